/*
 * Describes one objective of a stage and turns its unit total into concrete passenger
 * requirements. GenerateObjectiveRequirements splits UnitsToDeliver into ObjectiveItem entries,
 * must-use setups first and random ones after, checks the sum, and then lets
 * RandomizePlatformColors hand out the platforms. The endless variant makes one item per endless
 * setup and ends in the same platform step. An item, given the arrived passengers, works out how
 * many are still missing. Colours and types are named by id and resolved through
 * ContentLookup.Catalog, so the passenger catalogue has to be filled before anything is generated.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using Engine;

namespace Tovra.Data;

/// <summary>
/// Stored by member name, so renaming a member breaks documents that use it. A document that leaves
/// the mode out gets Static, the zero value.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<ObjectiveRequirementMode>))]
public enum ObjectiveRequirementMode
{
    Static = 0,
    Generated = 1,
    Endless = 2,
    Fixed = 3,
}

/// <summary>Marks the presentation members that <see cref="Objective.ReadVisualData"/> copies.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class StaticDataAttribute : Attribute;

/// <summary>One screen of play inside a stage.</summary>
public sealed class Objective
{
    public const int EndlessCount = int.MaxValue;

    /// <summary>The most floors an objective can have: each floor is built, placed and walked in play.</summary>
    public const int MaxNumberOfFloors = 100;

    public string Id { get; set; } = "";
    public ObjectiveRequirementMode GenerationMode { get; set; }
    public List<ObjectiveItem>? Requirements { get; set; }
    /// <summary>Generated mode: the total passenger weight to deliver.</summary>
    public int UnitsToDeliver { get; set; }
    [System.ComponentModel.DataAnnotations.Range(int.MinValue, MaxNumberOfFloors)] public int NumberOfFloors { get; set; }
    /// <summary>Lives; 0 is no life limit.</summary>
    public int MaximumDeathCount { get; set; }
    /// <summary>Seconds; 0 is no time limit.</summary>
    public int MaxTime { get; set; }
    public int NumberOfMovesBeforeGameOver { get; set; }
    public float PassengerIntervalMin { get; set; } = 2f;
    public float PassengerIntervalMax { get; set; } = 4f;
    public int LevelNumber { get; set; }
    [StaticData] public bool UsePatience { get; set; } = true;
    [StaticData] public bool PlayerCanFail { get; set; } = true;
    [StaticData] public bool ShowSteeringButtons { get; set; } = true;
    [StaticData] public bool ShowPauseButton { get; set; } = true;
    [StaticData, JsonInclude] public float PatienceFactor { get; internal set; } = 1f;
    [StaticData] public float CameraSizeOffset { get; set; }
    [StaticData] public float CameraOffset { get; set; }
    [StaticData, JsonInclude] public bool UseCameraZoom { get; internal set; } = true;
    [StaticData] public float SpawnPointOffset { get; set; }
    [StaticData] public float BaseLevelOffset { get; set; }
    [StaticData, JsonInclude] public float FixedTransitionMovement { get; internal set; }
    [StaticData, JsonInclude] public float LowerLiftLimitOffset { get; internal set; }
    [StaticData, JsonInclude] public float UpperLiftLimitOffset { get; internal set; }
    [StaticData, JsonInclude] public float LiftMovementDelay { get; internal set; }

    /// <summary>The tip's text term.</summary>
    [StaticData, JsonInclude, JsonPropertyName("TipId")] public string? TipTerm { get; internal set; }

    /// <summary>The tip's translated text.</summary>
    [JsonIgnore] public string TipId => ContentLookup.TranslateTerm(TipTerm);

    public List<ObstaclePlatformPlacement>? Obstacles { get; set; }
    public LiftShaftSide LiftShaft { get; set; }
    [JsonInclude, JsonPropertyName("_endlessModePassengerTypes")] internal List<EndlessModePassengerSetup>? EndlessModePassengerTypes { get; set; }
    public List<ObjectivePickup>? ForcedPickups { get; set; }
    public List<PassengerSetup>? TestPassengerSetups { get; set; }
    [JsonInclude, JsonPropertyName("_testPassengerSetupsRecentlyUnlocked")] internal List<PassengerSetup>? TestPassengerSetupsRecentlyUnlocked { get; set; }
    public string? TestGeneratedItems { get; set; }

    /// <summary>
    /// Zero and negative values both mean no limit, here and in the two properties below.
    /// </summary>
    [JsonIgnore] public bool HasTimeLimit => MaxTime > 0;
    [JsonIgnore] public bool HasLifeLimit => MaximumDeathCount > 0;
    [JsonIgnore] public bool HasMovesLimit => NumberOfMovesBeforeGameOver > 0;
    [JsonIgnore] public bool HasCameraSizeOffset => CameraSizeOffset != 0f;
    [JsonIgnore] public bool HasCameraOffset => CameraOffset != 0f;
    /// <summary>Coins to skip the objective: a third of the units, rounded up.</summary>
    [JsonIgnore] public int SkipCost => (int)MathF.Ceiling(UnitsToDeliver / 3f);
    /// <summary>The platforms that can take a colour: two per floor but the first floor's.</summary>
    [JsonIgnore] public int MaxColoredPlatforms => 2 * NumberOfFloors - 2;
    [JsonIgnore] public IReadOnlyList<EndlessModePassengerSetup> EndlessSetups => EndlessModePassengerTypes ?? (IReadOnlyList<EndlessModePassengerSetup>)[];

    public void SetEndlessSetups(List<EndlessModePassengerSetup>? setups) => EndlessModePassengerTypes = setups;

    public void SetTestSetups(List<PassengerSetup>? possible, List<PassengerSetup>? recentlyUnlocked)
    {
        TestPassengerSetups = possible;
        TestPassengerSetupsRecentlyUnlocked = recentlyUnlocked;
    }

    /// <summary>Copies every presentation member from another objective.</summary>
    public void ReadVisualData(Objective other)
    {
        // GetProperties without flags finds public properties only, so a marked member is copied
        // only if it has a public getter. Rule values such as UnitsToDeliver or MaxTime carry no
        // mark and stay this objective's own.
        foreach (var property in typeof(Objective).GetProperties())
        {
            if (!property.IsDefined(typeof(StaticDataAttribute), false)) continue;
            // Some marked members have an internal setter, which a search for public setters would
            // report as missing. Without nonPublic, PatienceFactor or TipTerm would silently keep
            // their old values.
            var setter = property.GetSetMethod(nonPublic: true);
            setter?.Invoke(this, [property.GetValue(other)]);
        }
    }

    /// <summary>
    /// Splits <see cref="UnitsToDeliver"/> over passenger setups: the must-use setups first (those that fit), then
    /// random setups drawn from the possible ones. The caller's possible list is shuffled in place.
    /// </summary>
    public List<ObjectiveItem> GenerateObjectiveRequirements(List<PassengerSetup> possiblePassengers, List<PassengerSetup>? recentlyUnlocked, RandomSource? random = null)
    {
        var rng = ContentLookup.RandomOr(random);
        if (recentlyUnlocked == null)
        {
            var listed = string.Join("\n", possiblePassengers.Select(p => p.ColorId + ":" + p.TypeId));
            ContentLookup.Error("Exception about to happen! recentlyUnlocked is null. Objective " + Id + ". possiblePassengers:\n" + listed);
            recentlyUnlocked = [];
        }

        var items = new List<ObjectiveItem>();
        if (UnitsToDeliver <= 0) return items;

        foreach (var setup in possiblePassengers) WeightOf(setup);
        // A weight-1 setup is required because it can fill any leftover exactly. With only weights
        // 2 and 3, a remainder of 1 could not be delivered and the sum would miss UnitsToDeliver.
        var singleUnit = possiblePassengers.Where(p => WeightOf(p) == 1).ToList();
        if (singleUnit.Count == 0)
            throw new ContentException($"Objective {Id}: no possible passenger setup of weight 1 to generate requirements from.");
        var defaultSetup = rng.Element(singleUnit);

        var queue = new Queue<PassengerSetup>();
        // The budget only reserves room for the must-use setups; the real countdown is remaining,
        // further down. With 4 units and must-use weights 3, 2 and 1, the 3 leaves 1 unit, the 2
        // is skipped and the 1 still fits.
        var budget = UnitsToDeliver;
        foreach (var setup in recentlyUnlocked)
        {
            var weight = WeightOf(setup);
            if (weight > budget)
            {
                // A must-use setup that does not fit would break the sum; the objective is still playable without it.
                ContentLookup.Warn($"Objective {Id}: the must-use passenger {setup} (weight {weight}) does not fit into the {budget} units left and is skipped.");
                continue;
            }
            budget -= weight;
            queue.Enqueue(setup);
        }

        var maxTypes = ContentLookup.Catalog.GameConstants.MaxPassengerTypesPerObjective;
        // Must-use setups use up the type allowance first. With a maximum of 4 and 3 queued, one
        // random candidate is taken; with 4 or more queued, none.
        var take = maxTypes - queue.Count;
        rng.Shuffle(possiblePassengers);
        var candidates = take <= 0 ? new List<PassengerSetup>() : possiblePassengers.Take(take).ToList();

        var remaining = UnitsToDeliver;
        while (remaining > 0)
        {
            // The roll is an upper weight for this pass, not the amount delivered: a normal pass
            // adds a single passenger. Low rolls favour light setups, and since the roll never
            // exceeds remaining, a candidate within it cannot overshoot.
            var units = rng.Inclusive(1, remaining);
            // Once the queue is empty and no candidate is light enough for the roll, the filler
            // takes everything left and the loop ends. With 5 remaining, a roll of 2 and only a
            // weight-3 candidate, the filler gets 5 passengers although the 3 would have fitted
            // into the 5.
            if (queue.Count == 0 && !candidates.Any(c => WeightOf(c) <= units))
            {
                // Matched by type alone, so the leftover may join an item of another colour than
                // the default setup's. The sum still holds, because the type decides the weight,
                // which is 1 here.
                var filler = items.FirstOrDefault(i => string.Equals(i.PassengerTypeId, defaultSetup.TypeId, StringComparison.Ordinal));
                if (filler == null)
                {
                    filler = NewItem(defaultSetup, 1);
                    items.Add(filler);
                }
                filler.Count += remaining;
                break;
            }

            PassengerSetup chosen;
            // Must-use setups ignore the roll. Their weights add up to at most UnitsToDeliver and
            // no candidate is drawn before the queue is empty, so each of them gets in.
            if (queue.Count > 0 && queue.Any(q => WeightOf(q) <= remaining)) chosen = queue.Dequeue();
            else
            {
                var fitting = candidates.Where(c => WeightOf(c) <= units).ToList();
                chosen = rng.Element(fitting);
            }

            var weight = WeightOf(chosen);
            var item = items.FirstOrDefault(i =>
                string.Equals(i.PassengerTypeId, chosen.TypeId, StringComparison.Ordinal) &&
                string.Equals(i.PassengerColorId, chosen.ColorId, StringComparison.Ordinal));
            if (item == null)
            {
                item = NewItem(chosen, weight);
                items.Add(item);
            }
            item.Count += 1;
            remaining -= weight;
            // Another passenger of this weight would no longer fit: after a weight-3 draw that
            // leaves 2, the setup is dropped, while one that leaves 3 keeps it. Remove compares by
            // ids, so a must-use setup also drops its equal from the candidates.
            if (remaining < weight) candidates.Remove(chosen);
        }

        // Holds as long as each pass lowers remaining by exactly the weight it adds; the filler
        // branch settles the rest at weight 1.
        if (items.Sum(i => i.TotalWeight) != UnitsToDeliver)
            throw new InvalidOperationException("The units randomized did not match the units to deliver, this should never happen.");

        RandomizePlatformColors(items, -1, rng);
        return items;
    }

    /// <summary>Endless requirements: one never-fulfilled item per endless setup, each with one platform.</summary>
    public List<ObjectiveItem> GenerateObjectiveRequirementsForEndlessMode(RandomSource? random = null)
    {
        var setups = EndlessSetups;
        // Compares setups, not colours. There are never more colour groups than setups, so passing
        // this check leaves at least one platform for each group in the colour step.
        if (setups.Count > MaxColoredPlatforms)
            throw new InvalidOperationException("Can not use objective " + Id + " to run endless mode as it has to few floors");
        var items = new List<ObjectiveItem>(setups.Count);
        foreach (var setup in setups)
        {
            var item = NewItem(setup, WeightOf(setup));
            item.Count = EndlessCount;
            item.MinTimeBeforeSpawn = setup.MinTimeBeforeSpawn;
            items.Add(item);
        }
        // A cap of 1 gives each base colour a single platform. When two setups share a colour, the
        // first item carries that platform and the second stays at 0.
        RandomizePlatformColors(items, 1, ContentLookup.RandomOr(random));
        return items;
    }

    /// <summary>
    /// Gives each colour group 1 to 3 platforms (at most <paramref name="cap"/> when it is above 0), largest
    /// requirement first, never more in total than the objective's colourable platforms.
    /// </summary>
    public void RandomizePlatformColors(List<ObjectiveItem> items, int cap, RandomSource? random = null)
    {
        var rng = ContentLookup.RandomOr(random);
        // Only the first item of each colour group receives a number below. The others stay at 0,
        // so adding up PlatformsGenerated counts no platform twice.
        foreach (var item in items) item.PlatformsGenerated = 0;

        var groups = new List<ObjectiveItem>();
        foreach (var item in items)
        {
            var color = item.PassengerColor
                        ?? throw new ContentException($"Objective {Id}: the requirement {item} names the colour '{item.PassengerColorId}', which the passenger catalogue does not hold.");
            // Groups go by base colour, not by type: Red/Normal and Red/Heavy form one group,
            // represented by whichever comes first. Only that item's Count decides the group's
            // place in the order below.
            if (!groups.Any(g => ColorProfiles.AreEqual(g.PassengerColor, color))) groups.Add(item);
        }

        var available = MaxColoredPlatforms;
        var groupsLeft = groups.Count;
        // A colour takes one platform a floor, and its passengers spawn only on floors without it: a colour on every
        // floor could never be delivered.
        var perColor = Math.Min(3, Math.Max(1, NumberOfFloors - 1));
        // A stable sort keeps group order among equal counts.
        foreach (var representative in groups.OrderByDescending(g => g.Count).ToList())
        {
            // Keeps one platform back for each group still waiting. With 4 floors, 6 platforms and
            // 4 groups, the first bound is min(3, 6 - 4 + 1) = 3; if 3 are drawn, the other three
            // groups get a bound of 1 each. This relies on there being at least as many platforms
            // as groups at the start.
            var bound = Math.Min(perColor, available - groupsLeft + 1);
            if (cap > 0) bound = Math.Min(bound, cap);
            var platforms = rng.Inclusive(1, bound);
            representative.PlatformsGenerated = platforms;
            groupsLeft--;
            available -= platforms;
        }
    }

    /// <summary>A developer aid: generates many times from the test setups and writes the last result.</summary>
    public void TestGenerate(RandomSource? random = null)
    {
        List<ObjectiveItem> last = [];
        // With units to deliver, each pass goes through the sum check, so a single failing draw
        // ends the test with its exception. The passes also reshuffle TestPassengerSetups itself,
        // not a copy.
        for (var i = 0; i < 500; i++)
            last = GenerateObjectiveRequirements(TestPassengerSetups ?? [], TestPassengerSetupsRecentlyUnlocked ?? [], random);
        var text = new StringBuilder();
        foreach (var item in last) text.Append(item).Append('\n');
        text.Append("Sum: ").Append(last.Sum(i => i.TotalWeight).ToString(CultureInfo.InvariantCulture));
        TestGeneratedItems = text.ToString();
    }

    /// <summary>
    /// Count starts at 0 and is raised by the caller. Weights up to 2 get no instance limit (-1);
    /// from 3 up the limit is 1.
    /// </summary>
    static ObjectiveItem NewItem(PassengerSetup setup, int weight) => new()
    {
        PassengerColorId = setup.ColorId,
        PassengerTypeId = setup.TypeId,
        MaxActiveInstances = weight <= 2 ? -1 : 1,
    };

    int WeightOf(PassengerSetup setup) =>
        (setup.Type ?? throw new ContentException($"Objective {Id}: the passenger setup {setup} names the type '{setup.TypeId}', which the passenger catalogue does not hold.")).Weight;

    public override string ToString() => Id;
}

/// <summary>One requirement: so many passengers of a colour and type.</summary>
public sealed class ObjectiveItem
{
    string _colorId = "";
    string _typeId = "";
    /// <summary>
    /// These two keep the catalogue lookups. Each id setter clears its own one, since a changed id
    /// would otherwise still answer with the old colour or type.
    /// </summary>
    PassengerProfile? _color;
    PassengerType? _type;

    [PassengerColorId]
    public string PassengerColorId
    {
        get => _colorId;
        set { _colorId = value; _color = null; }
    }

    [PassengerTypeId]
    public string PassengerTypeId
    {
        get => _typeId;
        set { _typeId = value; _type = null; }
    }

    /// <summary><see cref="Objective.EndlessCount"/> means never fulfilled.</summary>
    public int Count { get; set; }
    /// <summary>-1: keep spawning until fulfilled; otherwise exactly this many.</summary>
    public int PassengersGenerated { get; set; } = -1;
    public int MaxActiveInstances { get; set; } = -1;
    public int PlatformsGenerated { get; set; } = 1;
    public List<PlatformPlacement>? FixedPlatformPlacements { get; set; }
    public List<PassengerPlatformPlacement> FixedPassengerPlacements { get; set; } = new();
    public float MinTimeBeforeSpawn { get; set; }

    [JsonIgnore] public bool HasInstanceLimit => MaxActiveInstances > 0;
    [JsonIgnore] public string UniqueId => PassengerColorId + ":" + PassengerTypeId;
    [JsonIgnore] public bool IsEndless => Count == Objective.EndlessCount;

    [JsonIgnore]
    public int TotalWeight => Count * (_type ??= ContentLookup.Catalog.Passengers.GetTypeById(_typeId)
                                       ?? throw new ContentException($"The requirement {this} names the type '{_typeId}', which the passenger catalogue does not hold.")).Weight;

    /// <summary>The colour of <see cref="PassengerColorId"/>, kept once found.</summary>
    [JsonIgnore] public PassengerProfile? PassengerColor => _color ??= ContentLookup.Catalog.Passengers.GetColorById(_colorId);

    /// <summary>Passengers still to deliver, given the arrived passengers' colour and type ids.</summary>
    public int Remaining(IEnumerable<PassengerSetup> arrived)
    {
        // Has to come before the subtraction, or arrivals would make an endless requirement
        // shrink.
        if (IsEndless) return int.MaxValue;
        var hasColor = !string.IsNullOrEmpty(PassengerColorId);
        var hasType = !string.IsNullOrEmpty(PassengerTypeId);
        // An item naming neither colour nor type is never reduced by arrivals. Without this line
        // both empty ids would act as wildcards in Matches, and every passenger would count.
        if (!hasColor && !hasType) return Count;
        var matching = 0;
        // A list is walked by index, so reads during play allocate nothing.
        if (arrived is List<PassengerSetup> list)
        {
            for (var i = 0; i < list.Count; i++)
                if (Matches(list[i], hasColor, hasType)) matching++;
        }
        else
        {
            foreach (var a in arrived)
                if (Matches(a, hasColor, hasType)) matching++;
        }
        // Drops below zero when more arrive than asked: 3 wanted and 5 arrived give -2, which is
        // why IsFulfilled tests for 0 or less.
        return Count - matching;
    }

    bool Matches(PassengerSetup arrived, bool hasColor, bool hasType) => Matches(arrived.ColorId, arrived.TypeId, hasColor, hasType);

    /// <summary>
    /// An id the item leaves empty is a wildcard: an item naming only Red accepts Red/Normal as
    /// well as Red/Heavy.
    /// </summary>
    bool Matches(string colorId, string typeId, bool hasColor, bool hasType) =>
        (!hasColor || string.Equals(colorId, PassengerColorId, StringComparison.Ordinal)) &&
        (!hasType || string.Equals(typeId, PassengerTypeId, StringComparison.Ordinal));

    /// <summary>Whether a passenger of this colour and type counts towards the requirement (an item naming neither counts none).</summary>
    public bool Counts(string colorId, string typeId)
    {
        var hasColor = !string.IsNullOrEmpty(PassengerColorId);
        var hasType = !string.IsNullOrEmpty(PassengerTypeId);
        return (hasColor || hasType) && Matches(colorId, typeId, hasColor, hasType);
    }

    public bool IsFulfilled(IEnumerable<PassengerSetup> arrived) => !IsEndless && Remaining(arrived) <= 0;

    public bool IsAvailable(float elapsedSeconds) => elapsedSeconds >= MinTimeBeforeSpawn;

    public IEnumerable<FixedPassengerRequirement> GetFixedPassengersRequirements()
    {
        foreach (var placement in FixedPassengerPlacements) yield return new FixedPassengerRequirement(placement, this);
    }

    public override string ToString()
    {
        if (string.IsNullOrEmpty(PassengerColorId) || string.IsNullOrEmpty(PassengerTypeId))
            return string.IsNullOrEmpty(PassengerTypeId) ? PassengerColorId : PassengerTypeId;
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}: {2} ({3})", PassengerColorId, PassengerTypeId, Count, PlatformsGenerated);
    }
}

/// <summary>
/// Holds the item itself beside the placement, so later changes to the item's Count or ids show
/// here too.
/// </summary>
public sealed class FixedPassengerRequirement(PassengerPlatformPlacement placement, ObjectiveItem parentItem)
{
    public PassengerPlatformPlacement Placement { get; } = placement;
    public ObjectiveItem ParentItem { get; } = parentItem;
}

/// <summary>A passenger setup of an endless objective, with the time before it may first spawn.</summary>
public sealed class EndlessModePassengerSetup
{
    public EndlessModePassengerSetup() { }

    public EndlessModePassengerSetup(string colorId, string typeId, float minTimeBeforeSpawn = 0f)
    {
        Setup = new PassengerSetup(colorId, typeId);
        MinTimeBeforeSpawn = minTimeBeforeSpawn;
    }

    /// <summary>
    /// Starts as an empty setup so the id setters below have a target while a document is read. The
    /// pair is stored through ColorId and TypeId, not as a nested object.
    /// </summary>
    [JsonIgnore] public PassengerSetup Setup { get; private set; } = new();
    public string ColorId { get => Setup.ColorId; set => Setup.ColorId = value; }
    public string TypeId { get => Setup.TypeId; set => Setup.TypeId = value; }
    public float MinTimeBeforeSpawn { get; set; }

    /// <summary>
    /// Hands over the inner setup, not a copy, so the receiver shares its cached lookups and any
    /// change made to it.
    /// </summary>
    public static implicit operator PassengerSetup(EndlessModePassengerSetup s) => s.Setup;

    public override string ToString() => Setup.ToString();
}
