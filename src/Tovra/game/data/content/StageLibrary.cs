using System.Text.Json.Serialization;
using Tovra.Data;
using Varn.Data;

namespace Tovra.Core;

/// <summary>
/// The stage catalogue: the towers of the main progression, the side-mode lists, the template stages of the stage
/// tables and the lists those tables produce once downloaded.
/// </summary>
public sealed class StageLibrary : GenericContentLibrary<Stage, StageConstants>
{
    List<Stage>? _allStages;
    List<Stage>? _allTowerStages;
    List<Stage>? _externallyLoadedChallenges;
    List<Stage>? _externallyLoadedCraneStages;
    List<Stage>? _externallyLoadedDogStages;

    public StageLibrary() => AuthoredConstants = new();

    public List<Tower> Towers { get; set; } = new();
    [JsonPropertyName("_challenges")] public List<Stage>? AuthoredChallenges { get; set; } = new();
    public List<Stage>? EndlessStages { get; set; } = new();
    [JsonPropertyName("_craneStages")] public List<Stage>? AuthoredCraneStages { get; set; } = new();
    [JsonPropertyName("_dogStages")] public List<Stage>? AuthoredDogStages { get; set; } = new();
    [JsonPropertyName("_challengesTsvUrl")] public string ChallengesTsvUrl { get; set; } = "";
    [JsonPropertyName("_craneStagessvUrl")] public string CraneStagesTsvUrl { get; set; } = "";
    [JsonPropertyName("_dogStagessvUrl")] public string DogStagesTsvUrl { get; set; } = "";
    public Stage? DefaultChallengeStage { get; set; }
    public Stage? DefaultCraneStage { get; set; }
    public Stage? DefaultDogStage { get; set; }
    /// <summary>The visual sets the stages name.</summary>
    public List<StageVisuals> VisualSets { get; set; } = new();

    /// <summary>The constants in force: downloaded ones once applied, else the authored ones.</summary>
    [JsonIgnore] public new StageConstants Constants => base.Constants ?? new();

    [JsonIgnore] public List<Stage> ChallengeStages
    {
        get => _externallyLoadedChallenges ?? AuthoredChallenges ?? [];
        set => AuthoredChallenges = value;
    }

    [JsonIgnore] public List<Stage> CraneStages
    {
        get => _externallyLoadedCraneStages ?? AuthoredCraneStages ?? [];
        set => AuthoredCraneStages = value;
    }

    [JsonIgnore] public List<Stage> DogStages
    {
        get => _externallyLoadedDogStages ?? AuthoredDogStages ?? [];
        set => AuthoredDogStages = value;
    }

    /// <summary>Stage lists built from downloaded tables; once set they replace the authored lists, even when empty.</summary>
    public void SetDownloadedChallenges(List<Stage> stages) => _externallyLoadedChallenges = stages;
    public void SetDownloadedCraneStages(List<Stage> stages) => _externallyLoadedCraneStages = stages;
    public void SetDownloadedDogStages(List<Stage> stages) => _externallyLoadedDogStages = stages;

    /// <summary>Every tower stage in order, then the endless stages, each stage object once.</summary>
    [JsonIgnore] public List<Stage> AllStages => _allStages ??= BuildAllStages();

    /// <summary>The progression order: every tower stage but the endless ones.</summary>
    [JsonIgnore] public List<Stage> AllTowerStages => _allTowerStages ??=
        Towers.SelectMany(t => t.Stages).Where(s => s.Mode != GameMode.Survival).Distinct(ReferenceEqualityComparer.Instance).Cast<Stage>().ToList();

    [JsonIgnore] public Stage EndlessStage =>
        EndlessStages is { Count: > 0 } list ? list[0] : throw new InvalidOperationException("The stage library has not yet been converted to support the new setup");

    /// <summary>Every passenger setup that progression unlocks, in tower order, duplicates kept.</summary>
    [JsonIgnore] public IEnumerable<PassengerSetup> PossiblePassengers =>
        AllTowerStages.SelectMany(s => s.PassengersToUnlock ?? (IEnumerable<PassengerSetup>)[]);

    [JsonIgnore] public Tower DefaultTower => Towers.Count > 0 ? Towers[0] : throw new ContentException("The stage library holds no tower.");

    /// <summary>What the library serves: the downloaded stages once a download brought any, else every tower and endless stage.</summary>
    [JsonIgnore] public override List<Stage> Contents => RuntimeOrAuthored(AllStages);

    public Tower? GetTowerById(string? id) => Towers.FirstOrDefault(t => string.Equals(t.Id, id, StringComparison.Ordinal));

    public StageVisuals? GetVisualSet(string? id) => VisualSets.FirstOrDefault(v => string.Equals(v.Id, id, StringComparison.Ordinal));

    /// <summary>Floors that come before the objective's first floor in its stage's sequence.</summary>
    public int GetLevelBaseNumber(Stage stage, Objective? objective)
    {
        List<Stage>? sequence = stage.Mode switch
        {
            GameMode.Survival => EndlessStages,
            GameMode.Crane => AuthoredCraneStages,
            GameMode.Challenge => AuthoredChallenges,
            _ => Towers.FirstOrDefault(t => t.Stages.Contains(stage))?.Stages,
        };
        sequence ??= [stage];

        var stageIndex = sequence.IndexOf(stage);
        var total = 0;
        for (var i = 0; i < stageIndex; i++)
            if (!sequence[i].IsTutorial) total += sequence[i].FloorCount;

        var objectiveIndex = objective == null ? -1 : stage.Objectives.IndexOf(objective);
        for (var j = 0; j < objectiveIndex; j++) total += stage.Objectives[j].NumberOfFloors;
        return total;
    }

    /// <summary>Run once after loading: hands each stage what the stage before it unlocked, and resolves visual sets.</summary>
    public override void Init()
    {
        base.Init();
        List<PassengerSetup>? previous = null;
        foreach (var tower in Towers)
        {
            foreach (var stage in tower.Stages)
            {
                stage.MandatoryPassengerTypes = previous;
                previous = stage.PassengersToUnlock;
            }
        }

        foreach (var stage in AllStages.Concat(ChallengeStages).Concat(CraneStages).Concat(DogStages)
                     .Concat(new[] { DefaultChallengeStage, DefaultCraneStage, DefaultDogStage }.OfType<Stage>()))
        {
            if (stage.Visuals == null && !string.IsNullOrEmpty(stage.VisualsName)) stage.Visuals = GetVisualSet(stage.VisualsName);
        }
    }

    /// <summary>
    /// A downloaded document is taken only with stages that can be played: floors between levels, objectives of a
    /// floor or more, no negative count or time, and spawn intervals whose minimum is not above their maximum.
    /// </summary>
    protected override string? CheckDownloaded(ExternalLibrary<Stage, StageConstants> document)
    {
        if (document.Constants is { } constants && !(constants.LevelHeight > 0f)) return "The level height must be above 0";
        foreach (var stage in document.Items ?? [])
        {
            if (stage.Objectives is not { Count: > 0 }) return "Stage " + stage.Id + ": it has no objectives";
            foreach (var objective in stage.Objectives)
            {
                if (CheckObjective(objective) is { } refusal) return "Stage " + stage.Id + ": " + refusal;
            }
        }
        return null;
    }

    static string? CheckObjective(Objective objective)
    {
        var name = "objective " + objective.Id;
        if (objective.NumberOfFloors < 1) return name + " has no floor";
        if (objective.UnitsToDeliver < 0 || objective.MaximumDeathCount < 0 || objective.NumberOfMovesBeforeGameOver < 0)
            return name + " has a negative count";
        if (objective.MaxTime < 0 || objective.PassengerIntervalMin < 0f) return name + " has a negative time";
        if (!(objective.PassengerIntervalMin <= objective.PassengerIntervalMax)) return name + " has a spawn interval minimum above its maximum";
        foreach (var item in objective.Requirements ?? [])
        {
            if (item.Count < 0 || item.MinTimeBeforeSpawn < 0f) return name + " has a requirement with a negative count or time";
        }
        return null;
    }

    List<Stage> BuildAllStages()
    {
        var result = new List<Stage>();
        var seen = new HashSet<Stage>(ReferenceEqualityComparer.Instance);
        foreach (var stage in Towers.SelectMany(t => t.Stages).Concat(EndlessStages ?? []))
            if (seen.Add(stage)) result.Add(stage);
        return result;
    }
}

/// <summary>The document a download of the stage library is read into.</summary>
public sealed class ExternalStageLibrary : ExternalLibrary<Stage, StageConstants>;
