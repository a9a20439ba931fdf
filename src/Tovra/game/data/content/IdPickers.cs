/*
 * Supplies the ids that an authoring tool can offer for a text field marked with one of these
 * attributes. Each attribute overrides Items to read the matching library of ContentLookup.Catalog
 * at the moment of the request, so a catalogue must be available by then. Stage ids can come from
 * a separate authoring library instead. Nothing here checks that a stored id is one of the
 * choices.
 */
using Tovra.Core;
using Varn;
using Varn.Data;

namespace Tovra.Data;

// Authoring-tool choices for text fields that hold a content id. Each list is built anew when asked for, in
// catalogue order, from the libraries content records look things up in.

public sealed class StageIdAttribute(bool useAuthoringLibrary = false, string nullValueText = "") : SelectableStringAttribute(nullValueText)
{
    static readonly Engine.Hosting.HostSlot<Func<StageLibrary?>> _authoringLibrary = new();

    /// <summary>The game controller's authoring stage library, when it has one (current host).</summary>
    public static Func<StageLibrary?>? AuthoringLibrary
    {
        get => _authoringLibrary.Current;
        // Holds a function, not a library, so each request for stage ids gets the authoring
        // library as it is at that time.
        set => _authoringLibrary.Current = value;
    }

    public bool UseAuthoringLibrary { get; } = useAuthoringLibrary;

    public override string[] Items
    {
        get
        {
            // The catalogue is used in three cases: the field did not ask for the authoring
            // library, no function is set, or the function returns null.
            var library = (UseAuthoringLibrary ? AuthoringLibrary?.Invoke() : null) ?? ContentLookup.Catalog.Stages;
            return [.. library.Contents.Select(s => s.Id)];
        }
    }
}

public sealed class ChallengeIdAttribute() : SelectableStringAttribute()
{
    /// <summary>
    /// The mode is tested as well, so a stage in ChallengeStages with another mode is not offered.
    /// </summary>
    public override string[] Items => [.. ContentLookup.Catalog.Stages.ChallengeStages.Where(s => s.Mode == GameMode.Challenge).Select(s => s.Id)];
}

public sealed class DogStageIdAttribute() : SelectableStringAttribute()
{
    /// <summary>
    /// Narrowed by mode in the same way as the challenge ids.
    /// </summary>
    public override string[] Items => [.. ContentLookup.Catalog.Stages.DogStages.Where(s => s.Mode == GameMode.DogDelivery).Select(s => s.Id)];
}

public sealed class TowerIdAttribute(string nullValueText = "") : SelectableStringAttribute(nullValueText)
{
    public override string[] Items => [.. ContentLookup.Catalog.Stages.Towers.Select(t => t.Id)];
}

public sealed class PickupIdAttribute() : SelectableStringAttribute()
{
    public override string[] Items => [.. ContentLookup.Catalog.Pickups.Contents.Select(p => p.Id)];
}

public sealed class PowerupIdAttribute() : SelectableStringAttribute()
{
    public override string[] Items => [.. ContentLookup.Catalog.PowerUps.Contents.Select(p => p.Id)];
}

public sealed class ObstacleIdAttribute() : SelectableStringAttribute()
{
    public override string[] Items => [.. ContentLookup.Catalog.Obstacles.Contents.Select(o => o.Id)];
}

/// <summary>
/// The optional text goes to the base attribute; Notification.ConnectedGiftId, for one, passes
/// "None".
/// </summary>
public sealed class GiftIdAttribute(string nullValueText = "") : SelectableStringAttribute(nullValueText)
{
    public override string[] Items => [.. ContentLookup.Catalog.Gifts.Contents.Select(g => g.Id)];
}

public sealed class DailyGiftIdAttribute() : SelectableStringAttribute()
{
    /// <summary>
    /// Keeps the catalogue order, whereas GiftLibrary.DailyGifts sorts by day number.
    /// </summary>
    public override string[] Items => [.. ContentLookup.Catalog.Gifts.Contents.Where(g => g.GiftType == GiftType.DailyGift).Select(g => g.Id)];
}

/// <summary>Lift ids, shown by the lifts' names.</summary>
public sealed class LiftIdAttribute(string nullValueText = "") : SelectableStringAttribute(nullValueText)
{
    public override string[] Items => [.. ContentLookup.Catalog.Lifts.Contents.Select(l => l.Id)];
    /// <summary>
    /// Runs parallel to Items: the name at an index belongs to the id at the same index. A filter
    /// or sort added to one must be added to the other, or names would stand for the wrong lifts.
    /// </summary>
    public override string[] DisplayedValues => [.. ContentLookup.Catalog.Lifts.Contents.Select(l => l.Name)];
}

public sealed class PassengerColorIdAttribute() : SelectableStringAttribute()
{
    public override string[] Items => [.. ContentLookup.Catalog.Passengers.PassengerColors.Select(c => c.Id)];
}

public sealed class PassengerTypeIdAttribute() : SelectableStringAttribute()
{
    public override string[] Items => [.. ContentLookup.Catalog.Passengers.PassengerTypes.Select(t => t.Id)];
}

public sealed class PassengerVisualVariationIdAttribute() : SelectableStringAttribute()
{
    public override string[] Items => [.. ContentLookup.Catalog.Passengers.PassengerVisualVariations.Select(v => v.Id)];
}
