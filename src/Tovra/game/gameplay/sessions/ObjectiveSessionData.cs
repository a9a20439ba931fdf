using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>One attempt at an objective: the first, and one more for every restart.</summary>
public sealed class ObjectiveSessionData
{
    readonly IStageSession _session;

    public ObjectiveSessionData(IStageSession session, Objective objective)
    {
        _session = session;
        NumberOfLives = objective.MaximumDeathCount;
    }

    public int DeadPassengers { get; set; }
    public float? StartTime { get; set; }
    public List<IPassenger> Arrivers { get; } = new();
    /// <summary>The arrivers' colour and type, kept beside them so requirement reads allocate nothing.</summary>
    public List<PassengerSetup> ArriverSetups { get; } = new();
    public float? EndTime { get; set; }
    public int NumberOfLives { get; set; }
    public float? RevivedAt { get; set; }
    public float? RestartedAt { get; set; }
    public IObjectiveFailedData? FailedData { get; set; }
    public IReviveData? ReviveData { get; set; }
    public List<IPassenger> SpawnedPassengers { get; } = new();
    public List<ObjectiveItem>? GeneratedRequirements { get; set; }
    public bool InstantiationIsComplete { get; set; }
    public List<PowerUpImplementation> ActivatedPowerUps { get; } = new();
    public List<HUDScoreAward> AchievedScoreBonuses { get; } = new();

    public bool IsCompleted => EndTime.HasValue;
    public bool WasRevived => RevivedAt.HasValue;

    /// <summary>Objective time: 0 until started, then the stage clock since the start, frozen at the end.</summary>
    public float ElapsedTime => StartTime is { } start ? (EndTime ?? _session.ElapsedTime) - start : 0f;

    public void AddArriver(IPassenger passenger)
    {
        Arrivers.Add(passenger);
        ArriverSetups.Add(new PassengerSetup(passenger.Profile.Id, passenger.Type.Id));
    }
}
