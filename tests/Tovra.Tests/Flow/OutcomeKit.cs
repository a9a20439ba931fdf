using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Flow;

/// <summary>
/// A run played through the controller's commands with the HUD driver, the headless views, a coin wallet and a
/// recording analytics service. With the real lift the test steers as a player would, holding up or down and
/// letting go near a floor; with the recording lift it docks by hand.
/// </summary>
sealed class OutcomePlay : IDisposable
{
    public OutcomePlay(Stage[] stages, GameConstants? constants = null, bool realLift = true, bool withDriver = true, int coins = 0,
        bool developer = false)
    {
        Stages = stages;
        World = new PlayWorld(stages.Where(s => s.IsTowerStage), constants, developer, recordingLift: !realLift, withDriver: withDriver);
        // The tower the statistics know as the first one.
        World.Tower.Id = "1";
        World.Stages.ChallengeStages = stages.Where(s => s.IsChallengeStage).ToList();
        World.Stages.CraneStages = stages.Where(s => s.IsCraneStage).ToList();
        World.Stages.DogStages = stages.Where(s => s.IsDogDeliveryStage).ToList();
        World.Stages.EndlessStages = stages.Where(s => s.IsEndlessModeStage).ToList();
        foreach (var stage in stages) stage.Visuals ??= World.Stages.GetVisualSet(stage.VisualsName);
        // Tall enough that the lift's screen margins leave every floor of a three-floor objective in reach.
        World.Camera.Camera.OrthographicSize = 8f;
        Analytics = new GameObject("analytics").AddComponent<RecordingAnalyticsManager>();
        Wallet = new GameObject("wallet").AddComponent<CoinManager>();
        World.Host.RunFrame();
        // The starting coins of a fresh wallet are replaced by the test's.
        if (Wallet.CurrentBalance > coins) Wallet.TryConsumeCost(Wallet.CurrentBalance - coins, BalanceChangeReason.Purchase);
        else if (Wallet.CurrentBalance < coins) Wallet.AddBalance(coins - Wallet.CurrentBalance, BalanceChangeReason.DebugCoins);

        Game.ObjectiveCompleted += _ => Events.Add("ObjectiveCompleted");
        Game.StageCompleted += _ => Events.Add("StageCompleted");
        Game.GameOver += d => Events.Add("GameOver " + d.Reason);
        Game.SessionRevived += _ => Events.Add("SessionRevived");
        Game.SessionRestarted += _ => Events.Add("SessionRestarted");
        Game.ProgressChanged += _ => Events.Add("ProgressChanged");
        Game.Paused += d => Events.Add("Paused " + d.UsePausePanel);
        Game.UnPaused += () => Events.Add("UnPaused");
        Game.PassengersSaved += d => Saved.Add(d);
        Game.PassengerSpawned += d => Spawned.Add(d);
    }

    public PlayWorld World { get; }
    public Stage[] Stages { get; }
    public TestGameManager Game => World.Game;
    public RecordingAnalyticsManager Analytics { get; }
    public CoinManager Wallet { get; }
    public IStageSession Stage => World.Stage;
    public IObjectiveSession Objective => World.Objective;
    public ILift Lift => Stage.Lift!;
    /// <summary>The controller's outcome events in the order raised.</summary>
    public List<string> Events { get; } = new();
    public List<PassengerSavedData> Saved { get; } = new();
    public List<PassengerSpawnedData> Spawned { get; } = new();

    /// <summary>An objective of three floors with 3 lives whose passengers come every 0.3 to 0.5 s.</summary>
    public static Objective Quick(string id, params ObjectiveItem[] items)
    {
        var objective = NewObjective(id, 3, items);
        objective.MaximumDeathCount = 3;
        (objective.PassengerIntervalMin, objective.PassengerIntervalMax) = (0.3f, 0.5f);
        return objective;
    }

    public static Stage StageOf(GameMode mode, string id, params Objective[] objectives)
    {
        var stage = TowerStage(id, objectives);
        stage.Mode = mode;
        return stage;
    }

    /// <summary>Starts the first stage and runs until its first objective is under way.</summary>
    public OutcomePlay Start()
    {
        Game.StartNextObjective(Stages[0], World.Tower, PlayingMode.Normal);
        return WaitForObjective(Stage.CurrentObjective!.Id);
    }

    public OutcomePlay WaitForObjective(string id)
    {
        Until(() => Stage is { IsRunning: true, CurrentObjective: { } o } && o.Id == id && o.ElapsedTime > 0f, 900, "objective " + id + " to run");
        return this;
    }

    public void Until(Func<bool> condition, int maxFrames, string what)
    {
        if (!World.Host.RunUntil(condition, maxFrames)) throw new Xunit.Sdk.XunitException("Gave up waiting for " + what + ".");
    }

    public void Seconds(float seconds) => World.Host.RunFrames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Flies the lift to the floor of the current objective and lets it dock there.</summary>
    public void DriveTo(ILevel floor)
    {
        var near = World.Catalog.Lifts.Constants.DockingDistance;
        Until(() =>
        {
            var lift = Lift;
            if (lift.IsDocked && ReferenceEquals(lift.DockedLevel, floor)) return true;
            var gap = floor.YPosition - lift.YPosition;
            if (MathF.Abs(gap) <= near) Game.ResetMove();
            else if (gap > 0f) Game.RequestUpMove();
            else Game.RequestDownMove();
            return false;
        }, 1200, "the lift to dock at floor " + floor.Number);
        Game.ResetMove();
    }

    /// <summary>The first passenger waiting at the shaft (any floor), once one is.</summary>
    public IPassenger NextWaiting()
    {
        IPassenger? found = null;
        Until(() => (found = Objective.Levels.SelectMany(l => l.Passengers).FirstOrDefault(p => p.IsReadyToBoard)) != null, 1200,
            "a passenger ready to board");
        return found!;
    }

    /// <summary>Picks the next waiting passenger up and leaves it on the floor of its colour.</summary>
    public PassengerSavedData DeliverNext() => Deliver(NextWaiting());

    public PassengerSavedData Deliver(IPassenger passenger)
    {
        var saves = Saved.Count;
        DriveTo(passenger.Platform!.ParentLevel!);
        Until(() => Lift.Passengers.Contains(passenger) && Lift.CanUndock && !Game.IsLockedForSingleInput, 600, "the passenger to board");
        DriveTo(FloorOfColor(passenger.Profile.Id));
        Until(() => Saved.Count > saves, 60, "the delivery");
        return Saved[^1];
    }

    /// <summary>Kills a passenger that waits or walks on a platform, once there is one.</summary>
    public IPassenger KillOne()
    {
        IPassenger? victim = null;
        Until(() => (victim = Objective.Levels.SelectMany(l => l.Passengers).FirstOrDefault(p => p is { IsDead: false, State: not PassengerState.Dying })) != null,
            600, "a passenger to kill");
        victim!.Kill();
        return victim;
    }

    public ILevel FloorOfColor(string colorId) =>
        Objective.Levels.First(l => l.Platforms.Any(p => string.Equals(p.ColorProfile.Id, colorId, StringComparison.Ordinal)));

    public void Dispose() => World.Dispose();
}
