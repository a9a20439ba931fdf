/*
 * Plays whole stages in a PlayWorld to check that lift, session, checkpoint, tutorial and frame
 * cost work together. The lift tests and the allocation test begin with Started, which plays the
 * Climb stage until the lift is docked; the others build their own world and call
 * StartNextObjective themselves. Time passes just through the host's frames, 60 to a second, so
 * each wait is a count of frames.
 */
using Engine;
using Engine.Testing;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Flow;

/// <summary>Whole stages played headless with the real lift, floors and passengers.</summary>
public class PlayThroughTests
{
    static Stage Climb()
    {
        var objective = NewObjective("1", 4, Item("Blue", 10));
        // With both ends at 30 seconds the gap between passengers is fixed, which leaves a long
        // quiet stretch for the allocation test.
        objective.PassengerIntervalMin = objective.PassengerIntervalMax = 30f;
        var stage = TowerStage("School", objective);
        // Ten seconds of thrust, so that one second held costs a tenth of the full level.
        stage.ThrustAllowance = 10;
        return stage;
    }

    static PlayWorld Started(Stage stage, bool developer = false)
    {
        var world = new PlayWorld([stage], developer: developer);
        world.Game.StartNextObjective(stage, world.Tower, PlayingMode.Normal);
        // The pattern also copes with a lift that does not exist yet. Docked alone is not enough,
        // since the lift could still be moving into position.
        Assert.True(world.Host.RunUntil(() => world.Stage.Lift is { IsDocked: true, IsMovingIntoPosition: false }, 300));
        return world;
    }

    [Fact]
    public void HoldingUpForASecondClimbsOnThrustAndLettingGoDocksAtAFloor()
    {
        using var world = Started(Climb());
        var lift = world.Stage.Lift!;
        var start = lift.YPosition;
        // Taken before the climb, so the checks measure what was spent and not an absolute level.
        var thrust = world.Game.CurrentThrustLevel;

        world.Game.ResetMove();
        world.Game.RequestUpMove();
        // Sixty frames are one second of holding up.
        world.Host.RunFrames(60);
        Assert.False(lift.IsDocked);
        Assert.True(lift.YPosition > start + 0.5f, $"The lift rose from {start} to {lift.YPosition} only.");
        // One second of the stage's ten.
        Assert.Equal(thrust - 10f, world.Game.CurrentThrustLevel, 1);

        world.Game.ResetMove();
        Assert.True(world.Host.RunUntil(() => lift.IsDocked, 600));
        // The level is unchanged from the moment of letting go, so the way to the floor costs no
        // thrust.
        Assert.Equal(thrust - 10f, world.Game.CurrentThrustLevel, 1);
        Assert.Contains(lift.DockedLevel!, world.Objective.Levels);
    }

    [Fact]
    public void UnderStageCheckpointsANewSessionResumesAtTheStageBuiltLastWithTheStagesBeforeItPassed()
    {
        string[] ids = ["Tutorial", "Gold Mine", "School", "Subway", "Carpark", "Mall", "Park"];
        using var world = new PlayWorld(StageList(ids), new GameConstants { CheckpointMode = CheckpointMode.StartOfStage });
        // Index 5 is Mall, while the start below asks for School at index 2, so the result shows
        // which of the two wins.
        world.Game.LastBuiltStage = world.Tower.Stages[5];

        world.Game.StartNextObjective(world.Tower.Stages[2], world.Tower, PlayingMode.Normal);

        Assert.Equal("Mall", world.Stage.Stage.Id);
        // Four of the six tower stages passed (the tutorial is not counted), and Mall's single objective reached.
        Assert.Equal(5f / 6f, world.Game.Session!.ProgressionInTower, 4);
        // Moving on to the checkpoint stage must not count as a second session.
        Assert.Equal(1, world.Game.Profile.SessionCount);
    }

    [Fact]
    public void ATowerStageContinuesTheRunningSessionWhileAChallengeStartsANewOne()
    {
        var tower = TowerStage("School", NewObjective("1", 2, Item("Blue", 1)), NewObjective("2", 2, Item("Green", 1)));
        var challenge = TowerStage("C1", NewObjective("1", 2, Item("Blue", 1)));
        challenge.Mode = GameMode.Challenge;
        using var world = new PlayWorld([tower]);
        world.Stages.ChallengeStages = [challenge];
        // The challenge was added after the library's Init had run in the constructor, so its
        // visuals are looked up here.
        challenge.Visuals = world.Stages.GetVisualSet(challenge.VisualsName);
        var stageLoads = 0;
        // Attached before the first start, so it counts the tower stage's load as well.
        world.Game.StageLoaded += _ => stageLoads++;

        world.Game.StartNextObjective(tower, world.Tower, PlayingMode.Normal);
        var session = world.Game.Session;
        world.Host.RunFrames(5);
        // The same stage is asked for again while its first objective is current. The session goes
        // on to objective 2, and the load count stays at 1.
        world.Game.StartNextObjective(world.Tower.Stages[0], world.Tower, PlayingMode.Normal);
        Assert.Same(session, world.Game.Session);
        Assert.Equal(("School", "2", 1), (world.Stage.Stage.Id, world.Objective.Id, stageLoads));
        // The next objective runs once the scroll to it has ended.
        Assert.True(world.Host.RunUntil(() => world.Visuals.IsInTransition, 10));
        // The wait before this one sees the scroll begin; without it, this condition could already
        // hold before the scroll had started.
        Assert.True(world.Host.RunUntil(() => !world.Visuals.IsInTransition && world.Stage.IsRunning, 300));

        world.Game.StartNextObjective(challenge, null, PlayingMode.Normal);
        Assert.NotSame(session, world.Game.Session);
        // The challenge has replaced the session and brought the second stage load.
        Assert.Equal(("C1", 2), (world.Stage.Stage.Id, stageLoads));
    }

    [Fact]
    public void TheTutorialStageStartsTheTutorialDriverAndReportsTheFirstStepOnce()
    {
        // Declared out here and filled in the callback, because the components need the host that
        // the world's constructor makes first.
        var tutorial = (FakeTutorial?)null;
        var analytics = (RecordingAnalyticsManager?)null;
        using var world = new PlayWorld([TowerStage(Stage.TutorialId, NewObjective("1", 2, Item("Blue", 1)))], beforeGame: () =>
        {
            tutorial = new GameObject("tutorial").AddComponent<FakeTutorial>();
            analytics = new GameObject("analytics").AddComponent<RecordingAnalyticsManager>();
        });
        world.Game.StartNextObjective(world.Tower.Stages[0], world.Tower, PlayingMode.Normal);
        world.Host.RunFrames(10);

        Assert.Equal(1, tutorial!.Inits);
        // The first tower stage's start is reported later, from its own objective.
        Assert.Equal(["FTUE 1"], analytics!.Events);
        Assert.True(world.Game.UserStats.HasUnlockedStage(world.Tower.Stages[0]));
    }

    [Fact]
    public void TheDeveloperTestRunPutsTheLiftAtAFloorWhereItDocks()
    {
        using var world = Started(Climb(), developer: true);
        var lift = world.Stage.Lift!;
        world.Game.ResetMove();
        world.Game.RequestUpMove();
        // Forty frames of climbing leave the lift between floors, which the check below confirms
        // before the key is tried.
        world.Host.RunFrames(40);
        world.Game.ResetMove();
        Assert.False(lift.IsDocked);

        world.Host.PressKey(Key.A);
        // Half a second is allowed, against the ten seconds that the test of letting go gives an
        // ordinary docking.
        Assert.True(world.Host.RunUntil(() => lift.IsDocked, 30));
        Assert.Contains(world.Objective.Levels, l => Math.Abs(l.YPosition - lift.YPosition) < 0.01f);
    }

    [Fact]
    public void ARunningStageFrameBetweenSpawnsAllocatesNothing()
    {
        using var world = Started(Climb());
        // Waits for the first passengers, so that the measured frames follow a spawn and come well
        // before the next.
        Assert.True(world.Host.RunUntil(() => world.Objective.Platforms.Any(p => p.Passengers.Count > 0), 120));
        // Past the platforms' colour fade-in, a one-off at the objective's start.
        world.Host.RunFrames(90);

        // A window of 120 frames is 2 seconds, which fits easily into the 30 seconds between
        // passengers.
        Assert.Equal(0, AllocationWindows.Least(() => world.Host.RunFrames(120)));
    }
}
