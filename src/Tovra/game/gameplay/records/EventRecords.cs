using System.Globalization;
using Engine;
using Tovra.Data;

namespace Tovra.Gameplay;

// Records passed with the controller's events. Those that read the live sessions report the state that holds when
// a handler asks, so a handler may keep one and read it later.

public sealed class StageLoadedData(Stage stage)
{
    public Stage Stage { get; } = stage;
}

/// <summary>The objective just loaded; everything but the captured stage session is read live.</summary>
public sealed class ObjectiveLoadedData
{
    public ObjectiveLoadedData(ITovraSession session)
    {
        Session = session;
        StageSession = session.CurrentStage ?? throw new InvalidOperationException("An objective was loaded without a stage session.");
    }

    public ITovraSession Session { get; }
    public IStageSession StageSession { get; }

    IObjectiveSession Current => StageSession.CurrentObjective
                                 ?? throw new InvalidOperationException("The stage session has no current objective.");

    public Objective Objective => Current.Objective;
    public string Id => Objective.Id;
    public int MaxDead => Objective.MaximumDeathCount;
    public int RemainingLives => Current.RemainingLives;
    public int LevelNumber => Objective.LevelNumber;

    /// <summary>One colour per requirement, in order; a colour can appear more than once.</summary>
    public IEnumerable<IColorProfile> PassengerColors
    {
        get
        {
            var colors = ContentLookup.Catalog.Passengers.PassengerColors;
            foreach (var item in Current.Requirements)
                yield return colors.FirstOrDefault(c => string.Equals(c.Id, item.PassengerColorId, StringComparison.Ordinal))
                             ?? throw new ContentException($"The requirement {item} names the colour '{item.PassengerColorId}', which the passenger catalogue does not hold.");
        }
    }

    /// <summary>New items on every enumeration.</summary>
    public IEnumerable<IRequirementItem> Requirements
    {
        get
        {
            foreach (var item in Current.Requirements) yield return new RequirementItem(item);
        }
    }

    public float StageProgression => StageSession.Stage.GetPercentageOfObjective(Objective);
    public string StageProgressionLabel => StageSession.Stage.GetProgressLabelText(Objective);

    public int HighestFloorInStage
    {
        get
        {
            var floors = StageSession.Stage.FloorCount;
            foreach (var completed in Session.CompletedSessions) floors += completed.Stage.FloorCount;
            return floors;
        }
    }
}

public sealed class PassengerSpawnedData(IPassenger passenger, IStageSession session, IPlatform platform, int passengerNumber)
{
    public IPassenger Passenger { get; } = passenger;
    public IStageSession Session { get; } = session;
    public IPlatform Platform { get; } = platform;
    public int PassengerNumber { get; } = passengerNumber;
}

/// <summary>The passengers that got off at one docking, fixed when built.</summary>
public sealed class PassengerSavedData
{
    public PassengerSavedData(IStageSession session, IPassenger[] passengers)
    {
        Passengers = passengers;
        foreach (var passenger in passengers)
            if (!passenger.IsConfused) CorrectArriverCount++;
        Score = session.CalcScoreForArrivers(CorrectArriverCount);
        IsEndless = session.Stage.IsEndlessModeStage;
    }

    public int CorrectArriverCount { get; }
    /// <summary>Every passenger that got off, confused ones included.</summary>
    public IPassenger[] Passengers { get; }
    public int Score { get; }
    public bool IsEndless { get; }

    public IEnumerable<IPassenger> CorrectArrivers => Passengers.Where(p => !p.IsConfused);
    public IEnumerable<IPassenger> ConfusedArrivers => Passengers.Where(p => p.IsConfused);
}

public sealed class PausedData(bool usePausePanel)
{
    public bool UsePausePanel { get; } = usePausePanel;
}

/// <summary>A completed or skipped objective, fixed when built.</summary>
public sealed class ObjectiveCompletedData : IObjectiveCompletedData
{
    public ObjectiveCompletedData(IStageSession session, bool wasSkipped)
    {
        var objective = session.CurrentObjective?.Objective
                        ?? throw new InvalidOperationException("An objective was completed without a current objective.");
        IsTutorial = session.Stage.IsTutorial;
        StageId = session.Stage.Id;
        ObjectiveId = int.TryParse(objective.Id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
        WasSkipped = wasSkipped;
        SkipCost = objective.SkipCost;
    }

    public bool IsTutorial { get; }
    public string StageId { get; }
    /// <summary>The objective's id as a number; 0 when it is not one.</summary>
    public int ObjectiveId { get; }
    public bool WasSkipped { get; }
    public int SkipCost { get; }
}

/// <summary>A failure; apart from the reason and the record flag, read live through the play session.</summary>
public sealed class ObjectiveFailedData(FailReason reason, ITovraSession session, bool endlessRecord) : IObjectiveFailedData
{
    readonly ITovraSession _session = session;

    public FailReason Reason { get; } = reason;
    public bool HasNewEndlessRecord { get; } = endlessRecord;

    public IStageSession? StageSession => _session.CurrentStage;
    public IObjectiveSession? ObjectiveSession => StageSession?.CurrentObjective;
    public int DeadPassengers => ObjectiveSession?.DeadPassengers ?? 0;
    public string? LevelName => ObjectiveSession?.Objective.Id;
    public float Progression => _session.ProgressionInTower;
    public int HighestLevel => StageSession?.HighestFloorWithArrivers ?? 0;
    public Stage? Stage => StageSession?.Stage;
    public bool CanReviveUsingCoins => _session.CanReviveUsingCoins;
    public bool CanReviveUsingAds => _session.CanReviveUsingAds(Reason);
    public int CurrentReviveCost => _session.CurrentReviveCost;
    public bool HasGift => _session.CanShareGiftCode;
}

/// <summary>A completed stage; apart from the gift box, read live through the play session's current stage.</summary>
public class StageCompletedData : IStageCompletedData
{
    public StageCompletedData(ITovraSession session, GiftItem? gift = null)
    {
        Session = session;
        Gift = gift;
    }

    public ITovraSession Session { get; }
    public GiftItem? Gift { get; }
    public IStageSession? StageSession => Session.CurrentStage;

    IStageSession Stage => StageSession ?? throw new InvalidOperationException("The play session has no current stage.");

    public int DeadPassengers => Stage.DeadPassengers;
    public int FloorBonus => Stage.FloorBonus;
    public int TimeBonus => Stage.TimeBonus;
    public int DeliveredPassengersBonus => Stage.DeliveredPassengersBonus;
    public int DeadPassengersBonus => Stage.DeadPassengersBonus;
    public int SkillScoreBonus => Stage.SkillScoreBonus;
    public bool HasGiftToClaim => EngineObject.IsAlive(Gift);
    public TimeSpan TimeToComplete => TimeSpan.FromSeconds(Stage.ElapsedTime);
    public int PassengersDelivered => Stage.PassengersDelivered.Count;
    public int Score => Stage.Score;
    public GameConstants Constants => ContentLookup.Catalog.GameConstants;
    public bool WasFinalStage => !Session.HasMoreStages;
}

/// <summary>The end of a stage's outro; it never carries a gift box.</summary>
public sealed class StageOutroCompletedData(ITovraSession session) : StageCompletedData(session);

/// <summary>One revive; the stage session writes the hand-over when it replaces the lift.</summary>
public sealed class ReviveData : IReviveData
{
    public ReviveData(ReviveMethod method, IStageSession session)
    {
        RevivedAt = session.ElapsedTime;
        Method = method;
        Session = session;
        FailReason = session.CurrentObjective?.FailedData?.Reason
                     ?? throw new InvalidOperationException("A revive needs a failed current objective.");
    }

    public float RevivedAt { get; }
    public ReviveMethod Method { get; }
    public LiftTransferData? LiftTransferData { get; set; }
    public ILift? NewLift { get; set; }
    public bool HasNewLift => LiftTransferData != null;
    public IStageSession Session { get; }
    public FailReason FailReason { get; }
}
