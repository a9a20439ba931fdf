using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Varn.Data;

namespace Tovra.Data;

[JsonConverter(typeof(JsonStringEnumConverter<GameMode>))]
public enum GameMode
{
    Tower = 0,
    Survival = 1,
    Challenge = 2,
    Crane = 3,
    DogDelivery = 4,
}

[JsonConverter(typeof(JsonStringEnumConverter<LiftShaftSide>))]
public enum LiftShaftSide
{
    Unspecified = 0,
    Left = 1,
    Right = 2,
}

/// <summary>One stage: its objectives, stars, scenery, pickups, rewards and the endless-mode schedules.</summary>
public sealed class Stage : IUpdateable<Stage>
{
    public const string TutorialId = "Tutorial";

    public string Id { get; set; } = "";
    public GameMode Mode { get; set; } = GameMode.Tower;
    /// <summary>Tower and endless stages: at most this many dead. Crane stages: at least this many moves left.</summary>
    public int ThreeStarDeathCount { get; set; }
    public int TwoStarDeathCount { get; set; }
    public List<Objective> Objectives { get; set; } = new();
    /// <summary>Seconds of thrust allowed in the whole stage; 0 is no limit.</summary>
    public int ThrustAllowance { get; set; }
    [JsonIgnore] public StageVisuals? Visuals { get; set; }
    /// <summary>The name of the visual set that code-built factories resolve into <see cref="Visuals"/>.</summary>
    public string? VisualsName { get; set; }
    /// <summary>Per passenger type, the look on this stage; resolved from <see cref="PassengerVisualIds"/> on first read.</summary>
    [JsonIgnore]
    public List<PassengerVisuals>? PassengerVisuals
    {
        get
        {
            if (_passengerVisuals == null && PassengerVisualIds != null && ContentLookup.CatalogOrNull is { } catalog)
            {
                var variations = catalog.Passengers.PassengerVisualVariations;
                _passengerVisuals = PassengerVisualIds
                    .Select(id => variations.FirstOrDefault(v => string.Equals(v.Id, id, StringComparison.Ordinal)))
                    .OfType<PassengerVisuals>()
                    .ToList();
            }
            return _passengerVisuals;
        }
        set => _passengerVisuals = value;
    }

    List<PassengerVisuals>? _passengerVisuals;

    /// <summary>Ids of the passenger visual variations this stage uses, one per passenger type that can spawn.</summary>
    public List<string>? PassengerVisualIds { get; set; }
    [PickupId] public string[]? AvailablePickups { get; set; }
    [JsonInclude] public int MaxSimultaneousPickups { get; internal set; } = 2;
    [JsonInclude, GiftId("None")] public string GiftId { get; internal set; } = "";
    [JsonInclude] public List<PassengerSetup>? PassengersToUnlock { get; internal set; }
    [JsonInclude] public List<string>? PassengerVariationsToUnlock { get; internal set; }
    [JsonInclude] public bool ShowAdOnCompletion { get; internal set; }
    [JsonInclude] public bool PreCreateNextObjective { get; internal set; } = true;
    [LiftId("None")] public string ForcedLiftId { get; set; } = "";
    /// <summary>Name of the material given to platforms that take a passenger colour.</summary>
    public string? ColoredPlatformMaterial { get; set; }
    /// <summary>Name of the ambient clip.</summary>
    public string? EnvironmentClip { get; set; }
    [JsonInclude] public float LiftVerticalStartPosition { get; internal set; } = -5f;
    [JsonInclude] public bool KeepPreviousObjectiveAlive { get; internal set; }
    public int Order { get; set; }
    [JsonInclude] public List<IntervalValue>? SpeedFactorIntervals { get; internal set; }
    [JsonInclude] public IntervalValue? ContinousSpeedIncrease { get; internal set; }
    [JsonInclude] public List<IntervalValue>? PassengerSpawnIntervals { get; internal set; }
    [StageId(nullValueText: "None")] public string UnlockedAtStage { get; set; } = "";
    public int CoinReward { get; set; }
    public int ForcedLiftPlacementFloor { get; set; }
    public bool DoubleTapEnabled { get; set; }
    [GiftId("None")] public string CraneLiftGift { get; set; } = "";
    /// <summary>Set by the catalogue at load: what the stage before this one unlocked.</summary>
    [JsonIgnore] public List<PassengerSetup>? MandatoryPassengerTypes { get; set; }

    [JsonIgnore] public bool IsTowerStage => Mode == GameMode.Tower;
    [JsonIgnore] public bool IsEndlessModeStage => Mode == GameMode.Survival;
    [JsonIgnore] public bool IsChallengeStage => Mode == GameMode.Challenge;
    [JsonIgnore] public bool IsCraneStage => Mode == GameMode.Crane;
    [JsonIgnore] public bool IsDogDeliveryStage => Mode == GameMode.DogDelivery;
    [JsonIgnore] public bool IsTutorial => string.Equals(Id, TutorialId, StringComparison.Ordinal);
    [JsonIgnore] public bool StageHasCoinReward => CoinReward > 0;
    [JsonIgnore] public bool HasCraneLiftGift => !string.IsNullOrEmpty(CraneLiftGift);
    [JsonIgnore] public bool HasForcedLift => !string.IsNullOrEmpty(ForcedLiftId);
    [JsonIgnore] public bool AllowPickups => AvailablePickups is { Length: > 0 };
    [JsonIgnore] public bool HasThrustLimit => ThrustAllowance > 0;
    [JsonIgnore]
    public int FloorCount
    {
        get
        {
            var floors = 0;
            for (var i = 0; i < Objectives.Count; i++) floors += Objectives[i].NumberOfFloors;
            return floors;
        }
    }

    [JsonIgnore]
    public float TotalTimeInStage
    {
        get
        {
            var seconds = 0;
            for (var i = 0; i < Objectives.Count; i++) seconds += Objectives[i].MaxTime;
            return seconds;
        }
    }
    [JsonIgnore] public bool HasGift => !string.IsNullOrEmpty(GiftId);

    /// <summary>The floor (from 1) the lift is placed at when an objective starts.</summary>
    [JsonIgnore] public int LiftPlacementFloor => ForcedLiftPlacementFloor > 0 ? ForcedLiftPlacementFloor : 1;

    public PassengerVisuals GetVisualsForType(string typeId) =>
        PassengerVisuals?.FirstOrDefault(v => string.Equals(v.TypeId, typeId, StringComparison.Ordinal))
        ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Could not find visuals for passenger type {0} in stage {1}", typeId, Id));

    public float GetPercentageOfObjective(Objective objective)
    {
        var index = Objectives.IndexOf(objective);
        return index < 0 || Objectives.Count == 0 ? 0f : (index + 1) / (float)Objectives.Count;
    }

    public string GetProgressLabelText(Objective objective) =>
        (Objectives.IndexOf(objective) + 1).ToString(CultureInfo.InvariantCulture) + "/" + Objectives.Count.ToString(CultureInfo.InvariantCulture);

    /// <summary>What a downloaded stage may change.</summary>
    public void ReadValues(Stage source)
    {
        Objectives = source.Objectives;
        ThrustAllowance = source.ThrustAllowance;
        AvailablePickups = source.AvailablePickups;
        GiftId = source.GiftId;
    }

    public Stage Clone() => (Stage)MemberwiseClone();

    /// <summary>Authoring and table readers: the members without public setters.</summary>
    public Stage With(Action<StageEditor> edit)
    {
        edit(new StageEditor(this));
        return this;
    }

    public override string ToString() => Id;

    /// <summary>Write access to the stage's authored-only members, for the table readers and tests.</summary>
    public readonly struct StageEditor(Stage stage)
    {
        public string GiftId { set => stage.GiftId = value; }
        public List<PassengerSetup>? PassengersToUnlock { set => stage.PassengersToUnlock = value; }
        public int MaxSimultaneousPickups { set => stage.MaxSimultaneousPickups = value; }
        public bool PreCreateNextObjective { set => stage.PreCreateNextObjective = value; }
        public bool KeepPreviousObjectiveAlive { set => stage.KeepPreviousObjectiveAlive = value; }
        public float LiftVerticalStartPosition { set => stage.LiftVerticalStartPosition = value; }
        public List<IntervalValue>? SpeedFactorIntervals { set => stage.SpeedFactorIntervals = value; }
        public IntervalValue? ContinousSpeedIncrease { set => stage.ContinousSpeedIncrease = value; }
        public List<IntervalValue>? PassengerSpawnIntervals { set => stage.PassengerSpawnIntervals = value; }
        public List<string>? PassengerVariationsToUnlock { set => stage.PassengerVariationsToUnlock = value; }
        public bool ShowAdOnCompletion { set => stage.ShowAdOnCompletion = value; }
    }
}

public interface ITower
{
    string Id { get; }
    List<Stage> Stages { get; }
}

public sealed class Tower : ITower
{
    public Tower() { }
    public Tower(string id) => Id = id;

    public string Id { get; set; } = "";
    public List<Stage> Stages { get; set; } = new();

    public override string ToString() => Id;
}

/// <summary>The stage catalogue's constants.</summary>
public sealed class StageConstants
{
    /// <summary>World units between two floors.</summary>
    public float LevelHeight { get; set; }
    public string? CraneTemplate { get; set; }
    public CustomVisualLibrary? CustomVisualLibrary { get; set; }
}

/// <summary>A stage's visual set; templates are names that code-built factories resolve.</summary>
public sealed class StageVisuals
{
    public string Id { get; set; } = "";
    public List<string> NormalPlatforms { get; set; } = new();
    [JsonInclude] public List<string> DeadEndPlatforms { get; internal set; } = new();
    public List<string> SpecialPlatforms { get; set; } = new();
    public List<string> FirstLayerBackgrounds { get; set; } = new();
    [JsonInclude] public string? MenuBackgroundTemplate { get; internal set; }
    public string? FirstLayerEndPiece { get; set; }
    [JsonConverter(typeof(ContentJson.Vector3Converter))] public Vector3 IcePlatformPosOffset { get; set; } = Vector3.Zero;
    [JsonConverter(typeof(ContentJson.Vector3Converter))] public Vector3 IcePlatformSizeOffset { get; set; } = Vector3.One;

    [JsonIgnore] public bool SupportsBackgroundScrolling => FirstLayerBackgrounds.Count > 1;
}

/// <summary>One point of a time schedule: at <see cref="Seconds"/> the value is <see cref="Value"/>.</summary>
public sealed class IntervalValue
{
    string _seconds = "0";
    int? _parsed;

    public IntervalValue() { }

    public IntervalValue(int seconds, float value)
    {
        _seconds = seconds.ToString(CultureInfo.InvariantCulture);
        Value = value;
    }

    /// <summary>The authored seconds text.</summary>
    [JsonPropertyName("Seconds")]
    public string SecondsText
    {
        get => _seconds;
        set { _seconds = value; _parsed = null; }
    }

    /// <summary>The seconds as a whole number, parsed on first read.</summary>
    [JsonIgnore]
    public int Seconds => _parsed ??= int.TryParse(_seconds, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
        ? s
        : throw new ContentException($"The schedule point '{_seconds}' does not hold a whole number of seconds.");

    public float Value { get; set; }

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture) + "@" + _seconds;
}

/// <summary>A fixed platform: the floor and side.</summary>
public class PlatformPlacement
{
    public int Level { get; set; }
    public bool IsLeftSide { get; set; }
}

public class TimedPlatformPlacement : PlatformPlacement
{
    public float TimeOfSpawn { get; set; }

    public bool IsAvailable(float elapsedSeconds) => elapsedSeconds >= TimeOfSpawn;
}

public class PassengerPlatformPlacement : TimedPlatformPlacement
{
    public bool UseForAllPassengers { get; set; }
}

/// <summary>When and in which shaft an obstacle comes.</summary>
public sealed class ObstaclePlatformPlacement : TimedPlatformPlacement
{
    IObstacle? _obstacle;

    [ObstacleId] public string? ObstacleId { get; set; }
    public LiftShaftSide Shaft { get; set; }

    /// <summary>Looked up by <see cref="ObstacleId"/> on first read and kept; setting it also sets the id.</summary>
    [JsonIgnore]
    public IObstacle? Obstacle
    {
        get => _obstacle ??= string.IsNullOrEmpty(ObstacleId) ? null : ContentLookup.Catalog.Obstacles.GetItemById(ObstacleId);
        set
        {
            _obstacle = value;
            ObstacleId = value?.Id;
        }
    }
}
