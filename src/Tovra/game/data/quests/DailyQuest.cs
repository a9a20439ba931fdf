/*
 * Runs one daily quest from its drawn or stored record to the collected reward.
 * DailyQuestSetup.Instantiate adds the component and calls ApplySetup, then the manager calls
 * Load, which binds the record and, in the subclasses, subscribes to play events. Their handlers
 * filter by colour or award kind and pass matches to AddProgress, which caps the count at the goal
 * and announces the change to the quest's host. The static AllowsSpawn checks need no quest
 * object, so templates can be tested before one is created.
 */
using System.Numerics;
using Engine.Hosting;
using Tovra.User;
using Varn;

namespace Tovra.Data;

/// <summary>
/// One live daily quest. Its state is a statistics record, changed in place, so progress is saved with the
/// statistics.
/// </summary>
public abstract class DailyQuest : VarnBase
{
    static readonly HostEvent<Action<DailyQuest>> _progressUpdated = new();
    static readonly HostEvent<Action<DailyQuest>> _collected = new();

    /// <summary>Raised for every quest of the current host whose progress changed.</summary>
    public static event Action<DailyQuest>? OnProgressUpdated
    {
        add => _progressUpdated.Add(value);
        remove => _progressUpdated.Remove(value);
    }

    /// <summary>Raised for every quest of the current host whose reward was claimed.</summary>
    public static event Action<DailyQuest>? OnCollected
    {
        add => _collected.Add(value);
        remove => _collected.Remove(value);
    }

    public DailyQuestTemplate? Template { get; private set; }
    public DailyQuestData Data { get; private set; } = new();

    /// <summary>
    /// True only while the reward waits to be claimed, since collecting turns it false again. The
    /// equality test relies on AddProgress never passing the goal.
    /// </summary>
    public bool IsCompleted => Data.Progress == Data.Goal && !Data.Collected;
    public bool IsCollected => Data.Collected;

    /// <summary>The quest object's settings, copied from its template.</summary>
    internal abstract void ApplySetup(DailyQuestSetup setup);

    /// <summary>
    /// Takes the template and the record. Without a record a new one is drawn: one random value places both goal
    /// and reward between their bounds, so a harder quest pays more.
    /// </summary>
    public virtual void Load(DailyQuestTemplate template, DailyQuestData? data)
    {
        Template = template;
        if (data != null)
        {
            // The record is kept by reference, so progress is written into the caller's object.
            // The manager therefore hands in a clone of a scripted record, and the library's own
            // stays unchanged.
            Data = data;
            return;
        }
        // With goal bounds 15 to 40 and reward bounds 5 to 12, a value of 0.5 gives 27.5 and 8.5,
        // rounded to 28 and 8. The manager may still scale the reward after Load.
        var v = Host.Random.Value;
        Data = new DailyQuestData
        {
            TemplateId = template.Id,
            Goal = Round(Lerp(template.MinMaxGoal, v)),
            Reward = Round(Lerp(template.MinMaxCoinReward, v)),
            Progress = 0,
            Collected = false,
        };
    }

    public virtual void Collect()
    {
        // Set before the handlers run, so they already see IsCollected as true.
        Data.Collected = true;
        _collected.Handlers(Host)?.Invoke(this);
    }

    /// <summary>Whether this quest may be offered to the player.</summary>
    public abstract bool ShouldAllowSpawn(IReadOnlyList<PassengerSetup>? unlocked);

    protected void AddProgress(int amount)
    {
        // Also stops a collected quest, whose progress stays at the goal, and keeps the event from
        // being raised again after completion.
        if (Data.Progress >= Data.Goal) return;
        // At 9 of 10, an amount of 3 gives 10, not 12, so IsCompleted can still match.
        Data.Progress = Math.Min(Data.Progress + amount, Data.Goal);
        _progressUpdated.Handlers(Host)?.Invoke(this);
    }

    static float Lerp(Vector2 range, float t) => range.X + (range.Y - range.X) * t;

    /// <summary>
    /// Halves go to the even neighbour; the manager rounds scaled rewards the same way.
    /// </summary>
    internal static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}

/// <summary>Counts the correct arrivers of one colour.</summary>
public sealed class DeliveryCountDailyQuest : DailyQuest
{
    IDailyQuestEventSource? _events;

    public string TrackingTovraId { get; set; } = PassengerProfile.Blue;

    internal override void ApplySetup(DailyQuestSetup setup) => TrackingTovraId = setup.TrackingTovraId;

    public override void Load(DailyQuestTemplate template, DailyQuestData? data)
    {
        base.Load(template, data);
        _events ??= DailyQuestEvents.FindSource();
        // FindSource gives null when no host is current; the quest then keeps its record but hears
        // of no deliveries.
        if (_events != null) _events.PassengersSaved += Saved;
    }

    public override bool ShouldAllowSpawn(IReadOnlyList<PassengerSetup>? unlocked) => AllowsSpawn(TrackingTovraId, unlocked);

    /// <summary>Offered only when a passenger of exactly that colour id is unlocked.</summary>
    public static bool AllowsSpawn(string colorId, IReadOnlyList<PassengerSetup>? unlocked)
    {
        // A null list counts as nothing unlocked, so the quest is not offered.
        if (unlocked == null) return false;
        foreach (var setup in unlocked)
            if (string.Equals(setup.ColorId, colorId, StringComparison.Ordinal)) return true;
        return false;
    }

    void Saved(PassengersDropOff dropOff)
    {
        // Each match is a separate step with its own progress event; three matches at 8 of 10
        // raise two events, and the third is ignored. Case is ignored here, unlike in AllowsSpawn.
        foreach (var arriver in dropOff.CorrectArrivers)
            if (string.Equals(arriver.ColorId, TrackingTovraId, StringComparison.OrdinalIgnoreCase)) AddProgress(1);
    }

    protected override void OnDestroy()
    {
        // Without this the source would keep calling a destroyed quest after the manager replaces
        // the set.
        if (_events != null) _events.PassengersSaved -= Saved;
        base.OnDestroy();
    }
}

/// <summary>Counts the passengers of one colour that die.</summary>
public sealed class ExplosionDailyQuest : DailyQuest
{
    IDailyQuestEventSource? _events;

    public string TrackingTovraId { get; set; } = PassengerProfile.Blue;

    internal override void ApplySetup(DailyQuestSetup setup) => TrackingTovraId = setup.TrackingTovraId;

    public override void Load(DailyQuestTemplate template, DailyQuestData? data)
    {
        base.Load(template, data);
        _events ??= DailyQuestEvents.FindSource();
        if (_events != null) _events.PassengerDied += Died;
    }

    /// <summary>
    /// Shares the delivery rule: a colour must be unlocked before its deaths can be asked for.
    /// </summary>
    public override bool ShouldAllowSpawn(IReadOnlyList<PassengerSetup>? unlocked) => DeliveryCountDailyQuest.AllowsSpawn(TrackingTovraId, unlocked);

    void Died(QuestPassenger passenger)
    {
        if (string.Equals(passenger.ColorId, TrackingTovraId, StringComparison.OrdinalIgnoreCase)) AddProgress(1);
    }

    protected override void OnDestroy()
    {
        if (_events != null) _events.PassengerDied -= Died;
        base.OnDestroy();
    }
}

/// <summary>Counts the bonus-score awards of one kind.</summary>
public sealed class BonusScoreDailyQuest : DailyQuest
{
    bool _subscribed;

    public HUDScoreEvents TrackingEvent { get; set; } = HUDScoreEvents.FullLift1;

    internal override void ApplySetup(DailyQuestSetup setup) => TrackingEvent = setup.TrackingEvent;

    public override void Load(DailyQuestTemplate template, DailyQuestData? data)
    {
        base.Load(template, data);
        // A second Load swaps the record but must not subscribe again, or each award would count
        // twice.
        if (_subscribed) return;
        DailyQuestEvents.OnAwardReceived += Awarded;
        _subscribed = true;
    }

    public override bool ShouldAllowSpawn(IReadOnlyList<PassengerSetup>? unlocked) => AllowsSpawn(TrackingEvent, unlocked);

    /// <summary>
    /// Awards tied to a colour need that passenger unlocked, and four kinds are open to everyone.
    /// Any other kind is refused, including the default FullLift1, so a setup must name a listed
    /// award to be offered.
    /// </summary>
    public static bool AllowsSpawn(HUDScoreEvents award, IReadOnlyList<PassengerSetup>? unlocked) => award switch
    {
        HUDScoreEvents.BlueFullLift or HUDScoreEvents.GreenFullLift or HUDScoreEvents.PerfectTiming or HUDScoreEvents.FullLiftAll => true,
        HUDScoreEvents.YellowFullLift => DeliveryCountDailyQuest.AllowsSpawn(PassengerProfile.Yellow, unlocked),
        HUDScoreEvents.OrangeFullLift => DeliveryCountDailyQuest.AllowsSpawn(PassengerProfile.Orange, unlocked),
        HUDScoreEvents.Orange2FullLift => DeliveryCountDailyQuest.AllowsSpawn(PassengerProfile.Orange2, unlocked),
        HUDScoreEvents.PurpleFullLift => DeliveryCountDailyQuest.AllowsSpawn(PassengerProfile.Purple, unlocked),
        HUDScoreEvents.DogFullLift => DeliveryCountDailyQuest.AllowsSpawn(PassengerProfile.Black, unlocked),
        _ => false,
    };

    void Awarded(HUDScoreAward award)
    {
        // IsCompleted is false again after collection; the bound in AddProgress then does the
        // stopping.
        if (award.HUDScorePopup.EventType == TrackingEvent && !IsCompleted) AddProgress(1);
    }

    protected override void OnDestroy()
    {
        // A quest destroyed before Load has no subscription to remove.
        if (_subscribed) DailyQuestEvents.OnAwardReceived -= Awarded;
        _subscribed = false;
        base.OnDestroy();
    }
}
