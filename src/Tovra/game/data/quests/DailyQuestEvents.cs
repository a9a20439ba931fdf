using Engine.Hosting;
using Varn;

namespace Tovra.Data;

/// <summary>A passenger as the quests see it: its colour id and whether it is confused.</summary>
public readonly record struct QuestPassenger(string ColorId, bool IsConfused);

/// <summary>One drop-off: the passengers that got off, in drop-off order.</summary>
public sealed class PassengersDropOff(IReadOnlyList<QuestPassenger> arrivers)
{
    public IReadOnlyList<QuestPassenger> Arrivers { get; } = arrivers;

    /// <summary>The arrivers that are not confused; only they count as delivered.</summary>
    public IEnumerable<QuestPassenger> CorrectArrivers
    {
        get
        {
            foreach (var arriver in Arrivers)
                if (!arriver.IsConfused) yield return arriver;
        }
    }
}

/// <summary>
/// The play events the delivery and explosion quests count. The game flow implements it; the quests find it in
/// the scene when they are loaded.
/// </summary>
public interface IDailyQuestEventSource
{
    event Action<PassengersDropOff>? PassengersSaved;
    event Action<QuestPassenger>? PassengerDied;
}

/// <summary>Where the quests hear of play: the scene's event source, and the awards of the score popups.</summary>
public static class DailyQuestEvents
{
    static readonly HostEvent<Action<HUDScoreAward>> _awardReceived = new();

    /// <summary>Every bonus-score award granted in the current host, after its popup is shown.</summary>
    public static event Action<HUDScoreAward>? OnAwardReceived
    {
        add => _awardReceived.Add(value);
        remove => _awardReceived.Remove(value);
    }

    public static void RaiseAwardReceived(HUDScoreAward award) => _awardReceived.Current?.Invoke(award);

    internal static IDailyQuestEventSource? FindSource() => EngineHost.Current == null ? null : VarnBase.GetInterface<IDailyQuestEventSource>();
}
