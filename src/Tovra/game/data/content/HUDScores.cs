/*
 * Describes the bonus-score awards and works out what a granted one is worth. The library finds
 * the popup definition for an event kind, and a HUDScoreAward joins that definition with a
 * delivery count to give the score. The constants hold trigger counts and the passenger ids that
 * stand for each colour.
 */
using System.Text.Json.Serialization;
using Varn.Data;

namespace Tovra.Data;

[JsonConverter(typeof(JsonStringEnumConverter<HUDScoreEvents>))]
public enum HUDScoreEvents
{
    FullLift1 = 0,
    FullLift2 = 1,
    FullLift3 = 2,
    BlueFullLift = 3,
    GreenFullLift = 4,
    YellowFullLift = 5,
    OrangeFullLift = 6,
    Orange2FullLift = 7,
    PurpleFullLift = 8,
    DogFullLift = 9,
    CloseCall = 10,
    PerfectTiming = 11,
    ConfusedDelivery = 12,
    Streak1 = 13,
    FullLiftAll = 14,
}

/// <summary>The definition of one bonus-score award kind.</summary>
public sealed class HUDScorePopup : IUpdateable<HUDScorePopup>
{
    public string Id { get; set; } = "";
    public HUDScoreEvents EventType { get; set; }
    public string? PopupTemplate { get; set; }
    /// <summary>Score per delivered passenger.</summary>
    public int BaseScoreValue { get; set; }
    public string AnimationEndStateName { get; set; } = "Completed";
    public string ClipName { get; set; } = "";
    /// <summary>
    /// GetForEventType does not look at this flag, so a disabled definition can still be returned.
    /// </summary>
    public bool IsEnabled { get; set; } = true;
    public bool AddScreenShake { get; set; } = true;

    /// <summary>
    /// Deliberately empty: a popup keeps its authored values whatever the source holds.
    /// </summary>
    public void ReadValues(HUDScorePopup source) { }
    /// <summary>
    /// A shallow copy is enough because the properties are plain values and strings.
    /// </summary>
    public HUDScorePopup Clone() => (HUDScorePopup)MemberwiseClone();
    public override string ToString() => Id;
}

public sealed class HUDScorePopupConstants
{
    public int MinCapacityTriggerCount { get; set; } = 2;
    public int MinWeightTriggerCount { get; set; } = 3;
    public string BluePassengerId { get; set; } = PassengerProfile.Blue;
    public string GreenPassengerId { get; set; } = PassengerProfile.Green;
    public string PurplePassengerId { get; set; } = PassengerProfile.Purple;
    public string OrangePassengerId { get; set; } = PassengerProfile.Orange;
    public string YellowPassengerId { get; set; } = PassengerProfile.Yellow;
    public string Orange2PassengerId { get; set; } = PassengerProfile.Orange2;
    public string DogPassengerId { get; set; } = PassengerProfile.Black;

    /// <summary>
    /// Built from the current properties at each read, so a changed id is picked up. The dog's id
    /// counts as a colour here.
    /// </summary>
    [JsonIgnore] public IEnumerable<string> ColorIds => [BluePassengerId, GreenPassengerId, PurplePassengerId, OrangePassengerId, YellowPassengerId, Orange2PassengerId, DogPassengerId];
}

public sealed class HUDScorePopupLibrary : GenericContentLibrary<HUDScorePopup, HUDScorePopupConstants>
{
    public HUDScorePopupLibrary() => AuthoredConstants = new();

    public List<HUDScorePopup> Popups { get; set; } = new();

    /// <summary>
    /// Hides the base property and replaces a null with defaults, so readers need no null check.
    /// Code that holds the library as its base type still gets the base property.
    /// </summary>
    [JsonIgnore] public new HUDScorePopupConstants Constants => base.Constants ?? new();

    [JsonIgnore] public override List<HUDScorePopup> Contents => Popups;

    /// <summary>The first definition of the kind; a kind without one is never granted.</summary>
    public HUDScorePopup? GetForEventType(HUDScoreEvents kind) => Popups.FirstOrDefault(p => p.EventType == kind);
}

/// <summary>One granted bonus-score award.</summary>
public sealed class HUDScoreAward(HUDScorePopup popup, int deliveryCount)
{
    public HUDScorePopup HUDScorePopup { get; } = popup;
    /// <summary>Correct arrivers of the drop-off; 1 for awards of single passengers.</summary>
    public int DeliveryCount { get; } = deliveryCount;
    /// <summary>
    /// A base value of 50 with 4 correct arrivers gives 200. It is worked out at each read, so a
    /// later change to the popup's base value changes the score.
    /// </summary>
    public int Score => HUDScorePopup.BaseScoreValue * DeliveryCount;
}
