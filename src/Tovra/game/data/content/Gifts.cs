/*
 * Defines three kinds of content and the libraries that hold them: gifts, wearables and local
 * notifications. The gift and notification libraries hand their own list to the generic base
 * through Contents, while the wearables library is a plain content library with its own id lookup.
 * Gifts can be changed at run time: an UpdateconfigurableGift call sets the award and clears the
 * freeze units, after which AddFreezeUnitsToGift may set them again. The largest daily gift number
 * and a notification's payload are worked out on first use and then kept.
 */
using System.ComponentModel.DataAnnotations;
using System.Text.Json.Serialization;
using Varn.Data;

namespace Tovra.Data;

[JsonConverter(typeof(JsonStringEnumConverter<GiftType>))]
public enum GiftType
{
    None = 0,
    InGameCurrency = 1,
    PowerUp = 2,
    StageGift = 3,
    PrizeWheelGift = 4,
    DailyGift = 5,
    Other = 10,
}

/// <summary>Special-event gifts.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<SpecialGift>))]
public enum SpecialGift
{
    None = 0,
    TovraKingCrown = 1,
    CraneLift = 2,
    PuzzleGameMode = 3,
    DogDeliveryGameMode = 4,
}

/// <summary>
/// The award side of a gift as its users see it. AddFreezeUnitsToGift is not part of it, so setting
/// freeze units needs the Gift class itself.
/// </summary>
public interface IGift : IPickupBase
{
    List<string>? AwardedLiftIds { get; }
    bool HasLiftAward { get; }
    bool SetAsCurrentLift { get; }
    int AwardedCoins { get; }
    SpecialGift SpecialGift { get; }
    int FreezePowerupUnitsGiven { get; }
    bool HasCoinAward { get; }
    int DailyGiftMinimumDays { get; }
    void UpdateconfigurableGift(int coins);
    void UpdateconfigurableGift(List<string> liftIds);
    void UpdateconfigurableGift(int coins, List<string> liftIds);
}

/// <summary>What a gift box, a daily gift, a prize-wheel prize or a stage gift awards.</summary>
public sealed class Gift : IGift, IPickupBase, IUpdateable<Gift>
{
    public string Id { get; set; } = "";
    public GiftType GiftType { get; set; }
    public string? Template { get; set; }
    public string? OptionalTemplate { get; set; }
    public string? CollectEffectTemplate { get; set; }
    public string? Trail { get; set; }
    /// <summary>How long it stays in the shaft before expiring.</summary>
    public int ExpiryInSeconds { get; set; }
    /// <summary>The first of these lifts that the player does not own is awarded.</summary>
    [LiftId] public List<string>? AwardedLiftIds { get; set; }
    public bool SetAsCurrentLift { get; set; } = true;
    /// <summary>Coins of the gift, used when no lift is awarded.</summary>
    public int AwardedCoins { get; set; }
    /// <summary>The day number of a daily gift.</summary>
    public int DailyGiftMinimumDays { get; set; }
    public int FreezePowerupUnitsGiven { get; set; }
    public SpecialGift SpecialGift { get; set; }

    /// <summary>
    /// False for a null list as well as an empty one, so callers need no null check of their own.
    /// </summary>
    [JsonIgnore] public bool HasLiftAward => AwardedLiftIds is { Count: > 0 };
    [JsonIgnore] public bool HasCoinAward => AwardedCoins > 0;

    /// <summary>
    /// Leaves the lift ids as they are; use the overload with both arguments to set coins and lifts
    /// together. Freeze units drop to 0, so call AddFreezeUnitsToGift after this, not before.
    /// </summary>
    public void UpdateconfigurableGift(int coins)
    {
        AwardedCoins = coins;
        FreezePowerupUnitsGiven = 0;
    }

    /// <summary>
    /// Keeps the caller's list itself, not a copy, so later changes to that list show in the gift.
    /// The coins stay as they were.
    /// </summary>
    public void UpdateconfigurableGift(List<string> liftIds)
    {
        AwardedLiftIds = liftIds;
        FreezePowerupUnitsGiven = 0;
    }

    /// <summary>
    /// Replaces both awards at once. An empty list makes HasLiftAward false, which leaves the coins
    /// as the award.
    /// </summary>
    public void UpdateconfigurableGift(int coins, List<string> liftIds)
    {
        AwardedCoins = coins;
        AwardedLiftIds = liftIds;
        FreezePowerupUnitsGiven = 0;
    }

    /// <summary>Sets (does not add) the freeze units.</summary>
    public void AddFreezeUnitsToGift(int units) => FreezePowerupUnitsGiven = units;

    /// <summary>Gifts take nothing from a download.</summary>
    public void ReadValues(Gift source) { }

    public Gift Clone()
    {
        var copy = (Gift)MemberwiseClone();
        // MemberwiseClone copies only the reference to the list, so without this step a lift id
        // added to the copy would also appear in the source gift. The other properties are plain
        // values or strings and need no such step.
        copy.AwardedLiftIds = AwardedLiftIds == null ? null : [.. AwardedLiftIds];
        return copy;
    }

    public override string ToString() => Id;
}

/// <summary>What a gift from outside (a redeemed gift code) may give at most; more is refused, not credited.</summary>
public sealed class GiftConstants
{
    public const int DefaultMaxRedeemedCoins = 1000;
    public const int DefaultMaxRedeemedUnits = 10;

    /// <summary>
    /// The range allows 0, which permits no coins at all. The attribute is checked only when a
    /// validator runs; the setter itself accepts a negative number.
    /// </summary>
    [Range(0, int.MaxValue)] public int MaxRedeemedCoins { get; set; } = DefaultMaxRedeemedCoins;
    [Range(0, int.MaxValue)] public int MaxRedeemedUnits { get; set; } = DefaultMaxRedeemedUnits;
}

public sealed class GiftLibrary : GenericContentLibrary<Gift, GiftConstants>
{
    /// <summary>
    /// Null until MaxDailyGiftsDays is first read. Nothing in this class clears it, so gifts added
    /// or changed after that read do not alter the maximum.
    /// </summary>
    int? _maxDailyGiftsDays;

    /// <summary>
    /// Puts the default limits in place at construction, before any content is read into the
    /// library.
    /// </summary>
    public GiftLibrary() => AuthoredConstants = new();

    /// <summary>The one gift the interface fills at run time for rewards that are not authored.</summary>
    public Gift ConfigurableGift { get; set; } = new() { Id = "Configurable", GiftType = GiftType.Other };
    public List<Gift> Gifts { get; set; } = new();
    [JsonIgnore] public override List<Gift> Contents => Gifts;

    /// <summary>The largest day number over every authored gift, of every type.</summary>
    [JsonIgnore] public int MaxDailyGiftsDays => _maxDailyGiftsDays ??= Gifts.Count == 0 ? 0 : Gifts.Max(g => g.DailyGiftMinimumDays);

    /// <summary>The daily gifts in the order of their day numbers.</summary>
    [JsonIgnore] public IEnumerable<Gift> DailyGifts => Gifts.Where(g => g.GiftType == GiftType.DailyGift).OrderBy(g => g.DailyGiftMinimumDays);

    /// <summary>
    /// Filters anew at each enumeration and keeps the authored order, so it follows later changes
    /// to Gifts.
    /// </summary>
    [JsonIgnore] public IEnumerable<Gift> PrizeWheelGifts => Gifts.Where(g => g.GiftType == GiftType.PrizeWheelGift);
}

[JsonConverter(typeof(JsonStringEnumConverter<WearableSlot>))]
public enum WearableSlot
{
    Hat = 0,
    Glasses = 1,
}

public class WearableItem
{
    public string Id { get; set; } = "";
    /// <summary>
    /// JsonInclude lets the serializer use the protected setter, which it would otherwise leave
    /// alone.
    /// </summary>
    [JsonInclude] public virtual WearableSlot Slot { get; protected set; }
    public string? Template { get; set; }
    public string? Sprite { get; set; }
    /// <summary>The passenger's hair is hidden while it is worn.</summary>
    public bool HideHair { get; set; }
    public int Cost { get; set; }

    public override string ToString() => Id;
}

public sealed class WearableHat : WearableItem
{
    /// <summary>
    /// A hat's slot is fixed by its type: the setter drops what it is given, and the JSON neither
    /// stores nor supplies a slot.
    /// </summary>
    [JsonIgnore] public override WearableSlot Slot { get => WearableSlot.Hat; protected set { } }
}

public sealed class WearablesConstants;

public sealed class WearablesLibrary : ContentLibrary
{
    public WearablesConstants Constants { get; set; } = new();
    public List<WearableHat> Hats { get; set; } = new();

    /// <summary>
    /// A new list at each read, so adding to it does not change Hats, but the items in it are the
    /// same objects.
    /// </summary>
    [JsonIgnore] public List<WearableItem> AllWearables => [.. Hats];

    /// <summary>
    /// Ids must match in letter case too. An unknown id gives null, not an exception.
    /// </summary>
    public WearableHat? GetItemById(string? id) => Hats.FirstOrDefault(h => string.Equals(h.Id, id, StringComparison.Ordinal));
}

[JsonConverter(typeof(JsonStringEnumConverter<NotificationRepeatInterval>))]
public enum NotificationRepeatInterval
{
    None = 0,
    Minute = 1,
    Hour = 2,
    Day = 3,
    Week = 4,
    Month = 5,
    Year = 6,
}

/// <summary>One local-notification definition.</summary>
public sealed class Notification : IUpdateable<Notification>
{
    Dictionary<string, string>? _payload;

    public string Id { get; set; } = "";
    public string ContentKey { get; set; } = "";
    public string AndroidTitleKey { get; set; } = "";
    public string? AndroidLargeIconName { get; set; }
    public List<int> SessionIntervalMap { get; set; } = new();
    public int DelayInHours { get; set; }
    public NotificationRepeatInterval Interval { get; set; }
    [GiftId("None")] public string? ConnectedGiftId { get; set; }

    /// <summary>
    /// Built on first read with the Id of that moment; an Id set later does not reach it. Later
    /// reads give the same dictionary, so entries that a caller adds stay in it.
    /// </summary>
    [JsonIgnore] public Dictionary<string, string> Payload => _payload ??= new Dictionary<string, string>(StringComparer.Ordinal) { ["Id"] = Id };

    /// <summary>
    /// Throws, unlike Gift.ReadValues, which quietly does nothing, so code that updates or copies
    /// content records generically must leave notifications out.
    /// </summary>
    public void ReadValues(Notification source) => throw new NotSupportedException("Notification definitions take no downloaded values.");
    public Notification Clone() => throw new NotSupportedException("Notification definitions cannot be copied.");
    public override string ToString() => Id;
}

/// <summary>
/// Has no values; it fills the constants type parameter that the generic library base asks for.
/// </summary>
public sealed class NotifcationConstants;

public sealed class NotificationsLibrary : GenericContentLibrary<Notification, NotifcationConstants>
{
    public NotificationsLibrary() => AuthoredConstants = new();

    public List<Notification> Notifications { get; set; } = new();

    [JsonIgnore] public override List<Notification> Contents => Notifications;
}
