using System.Numerics;
using System.Text.Json.Serialization;
using Engine;
using Tovra.User;
using Varn.Data;

namespace Tovra.Data;

/// <summary>The kinds of daily quest, each a component of its own.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<DailyQuestKind>))]
public enum DailyQuestKind
{
    DeliveryCount = 0,
    Explosion = 1,
    BonusScore = 2,
}

/// <summary>
/// A template's quest object: which kind of quest component it carries and that component's settings.
/// </summary>
public sealed class DailyQuestSetup
{
    public DailyQuestKind Kind { get; set; }
    /// <summary>Colour id the delivery and explosion kinds count.</summary>
    public string TrackingTovraId { get; set; } = PassengerProfile.Blue;
    /// <summary>Award kind the bonus-score kind counts.</summary>
    public HUDScoreEvents TrackingEvent { get; set; } = HUDScoreEvents.FullLift1;

    /// <summary>Whether the quest may be offered to a player with these unlocked passengers.</summary>
    public bool ShouldAllowSpawn(IReadOnlyList<PassengerSetup>? unlocked) => Kind switch
    {
        DailyQuestKind.BonusScore => BonusScoreDailyQuest.AllowsSpawn(TrackingEvent, unlocked),
        _ => DeliveryCountDailyQuest.AllowsSpawn(TrackingTovraId, unlocked),
    };

    /// <summary>A live copy of the quest object under the parent, its component set up but not loaded.</summary>
    public DailyQuest Instantiate(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        DailyQuest quest = Kind switch
        {
            DailyQuestKind.DeliveryCount => go.AddComponent<DeliveryCountDailyQuest>(),
            DailyQuestKind.Explosion => go.AddComponent<ExplosionDailyQuest>(),
            _ => go.AddComponent<BonusScoreDailyQuest>(),
        };
        quest.ApplySetup(this);
        return quest;
    }
}

/// <summary>One kind of quest the library offers.</summary>
public sealed class DailyQuestTemplate : IUpdateable<DailyQuestTemplate>
{
    public string Id { get; set; } = "";
    public string? Badge { get; set; }
    /// <summary>Smallest and largest goal.</summary>
    [JsonConverter(typeof(ContentJson.Vector2Converter))] public Vector2 MinMaxGoal { get; set; }
    /// <summary>Smallest and largest reward before the set is scaled.</summary>
    [JsonConverter(typeof(ContentJson.Vector2Converter))] public Vector2 MinMaxCoinReward { get; set; }
    public DailyQuestSetup Quest { get; set; } = new();
    public bool IsEnabled { get; set; } = true;

    [JsonIgnore] public string TitleTerm => "DailyQuests/" + Id + "Title";
    [JsonIgnore] public string SummaryTerm => "DailyQuests/" + Id + "Summary";

    /// <summary>Templates take nothing from downloads.</summary>
    public void ReadValues(DailyQuestTemplate source) { }

    public DailyQuestTemplate Clone() => (DailyQuestTemplate)MemberwiseClone();

    public override string ToString() => Id;
}

public sealed class DailyQuestConstants
{
    public int DailyQuestCount { get; set; } = 3;

    /// <summary>
    /// This is used to globally limit the total reward for a set of daily quests. Each day, the total reward will
    /// add up to approx this value.
    /// </summary>
    public int DailyQuestTargetRewards { get; set; } = 20;
}

/// <summary>The fixed quests of one of the first days.</summary>
public sealed class ScritpedDailyQuestSet
{
    public int Day { get; set; }
    public List<DailyQuestData> QuestData { get; set; } = new();
}

/// <summary>The daily quest templates and the scripted sets of the first days.</summary>
public sealed class DailyQuestLibrary : GenericContentLibrary<DailyQuestTemplate, DailyQuestConstants>
{
    public DailyQuestLibrary() => AuthoredConstants = new();

    public List<DailyQuestTemplate> Templates { get; set; } = new();
    public List<ScritpedDailyQuestSet> ScriptedQuests { get; set; } = new();

    [JsonIgnore] public new DailyQuestConstants Constants => base.Constants ?? new();

    [JsonIgnore] public override List<DailyQuestTemplate> Contents => Templates;

    /// <summary>The quests the game ships with.</summary>
    public static DailyQuestLibrary Shipped() => new()
    {
        Templates =
        [
            Delivery("DeliverBlue", PassengerProfile.Blue, 15, 40, 5, 12),
            Delivery("DeliverGreen", PassengerProfile.Green, 12, 35, 5, 12),
            Delivery("DeliverYellow", PassengerProfile.Yellow, 8, 25, 6, 14),
            Delivery("DeliverOrange", PassengerProfile.Orange, 8, 25, 6, 14),
            Delivery("DeliverOrange2", PassengerProfile.Orange2, 8, 25, 6, 14),
            Delivery("DeliverPurple", PassengerProfile.Purple, 6, 20, 7, 15),
            Delivery("DeliverDog", PassengerProfile.Black, 6, 20, 7, 15),
            Template("ExplodeBlue", new DailyQuestSetup { Kind = DailyQuestKind.Explosion, TrackingTovraId = PassengerProfile.Blue }, 3, 8, 4, 8),
            Template("ExplodeGreen", new DailyQuestSetup { Kind = DailyQuestKind.Explosion, TrackingTovraId = PassengerProfile.Green }, 3, 8, 4, 8),
            Bonus("FullBlue", HUDScoreEvents.BlueFullLift, 2, 6, 6, 12),
            Bonus("FullGreen", HUDScoreEvents.GreenFullLift, 2, 6, 6, 12),
            Bonus("FullYellow", HUDScoreEvents.YellowFullLift, 1, 4, 7, 14),
            Bonus("FullPurple", HUDScoreEvents.PurpleFullLift, 1, 3, 8, 15),
            Bonus("FullDog", HUDScoreEvents.DogFullLift, 1, 3, 8, 15),
            Bonus("PerfectTiming", HUDScoreEvents.PerfectTiming, 3, 10, 5, 12),
            Bonus("FullLiftAll", HUDScoreEvents.FullLiftAll, 5, 15, 5, 12),
        ],
        ScriptedQuests =
        [
            new ScritpedDailyQuestSet
            {
                Day = 1,
                QuestData = [new DailyQuestData("DeliverBlue", 10, 5), new DailyQuestData("FullGreen", 2, 7), new DailyQuestData("PerfectTiming", 3, 8)],
            },
        ],
    };

    static DailyQuestTemplate Delivery(string id, string color, float minGoal, float maxGoal, float minReward, float maxReward) =>
        Template(id, new DailyQuestSetup { Kind = DailyQuestKind.DeliveryCount, TrackingTovraId = color }, minGoal, maxGoal, minReward, maxReward);

    static DailyQuestTemplate Bonus(string id, HUDScoreEvents award, float minGoal, float maxGoal, float minReward, float maxReward) =>
        Template(id, new DailyQuestSetup { Kind = DailyQuestKind.BonusScore, TrackingEvent = award }, minGoal, maxGoal, minReward, maxReward);

    static DailyQuestTemplate Template(string id, DailyQuestSetup quest, float minGoal, float maxGoal, float minReward, float maxReward) => new()
    {
        Id = id,
        Badge = "QuestBadge" + quest.Kind,
        MinMaxGoal = new Vector2(minGoal, maxGoal),
        MinMaxCoinReward = new Vector2(minReward, maxReward),
        Quest = quest,
    };
}
