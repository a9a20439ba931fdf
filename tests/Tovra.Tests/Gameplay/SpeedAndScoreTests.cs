/*
 * Checks the numbers a stage session derives from time and events: game speed, spawn interval,
 * speed pickups, time bonus, score and stars. Tests start a stage through the shared kit, feed it
 * seconds with Refresh or events such as deaths and arrivals, then read the result. Running also
 * resumes the stage, because the schedules follow a clock that stands still while paused; pickups
 * run down either way. Stars are given only once FinishStage has been called.
 */
using Engine.Testing;
using Tovra.Data;
using Tovra.Gameplay;
using static Tovra.Tests.Gameplay.GameplayKit;

namespace Tovra.Tests.Gameplay;

public class SpeedAndScoreTests : IDisposable
{
    readonly GameplayKit _kit = new();

    public void Dispose() => _kit.Dispose();

    static Stage Endless(List<IntervalValue>? speeds, List<IntervalValue>? spawns = null) =>
        NewStage("Survival", GameMode.Survival, Plain("1")).With(e =>
        {
            e.SpeedFactorIntervals = speeds;
            // Past the last speed point the speed goes on rising by 0.1 for every 10 s.
            e.ContinousSpeedIncrease = new IntervalValue(10, 0.1f);
            e.PassengerSpawnIntervals = spawns;
        });

    StageSession Running(Stage stage)
    {
        var session = _kit.StartStage(_kit.Run(stage));
        session.Resume();
        return session;
    }

    /// <summary>
    /// Between points the speed runs in a straight line, starting from 1.2: 15 s gives 1.2 + 0.3 ×
    /// 15/30 = 1.35, and 45 s gives 1.5 + 0.5 × 15/30 = 1.75. At 80 s, 20 s past the last point, it
    /// is 2 + 0.1 × 2 = 2.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.2f)]
    [InlineData(15f, 1.35f)]
    [InlineData(29.9f, 1.499f)]
    [InlineData(30f, 1.6f)]
    [InlineData(30.1f, 1.50167f)]
    [InlineData(45f, 1.75f)]
    [InlineData(80f, 2.2f)]
    public void AnEndlessStageFollowsItsSpeedScheduleAndKeepsRisingPastIt(float seconds, float speed)
    {
        var stage = Running(Endless([new IntervalValue(30, 1.5f), new IntervalValue(60, 2f)]));
        stage.Refresh(seconds, true);
        Assert.Equal(speed, stage.GetCurrentGameSpeed(false), 3);
        // Passing true asks for the reciprocal of the speed.
        Assert.Equal(1f / speed, stage.GetCurrentGameSpeed(true), 3);
    }

    [Fact]
    public void AtTheLastPointsOwnSecondTheSpeedKeepsTheFramesBefore()
    {
        var stage = Running(Endless([new IntervalValue(30, 1.5f), new IntervalValue(60, 2f)]));
        // Reaching 60 s in two refreshes leaves an earlier speed to compare with, the one at 59 s.
        stage.Refresh(59f, true);
        var before = stage.GetCurrentGameSpeed(false);
        stage.Refresh(1f, true);
        Assert.Equal(before, stage.GetCurrentGameSpeed(false));
    }

    [Fact]
    public void SpawnIntervalsFollowTheirScheduleOrKeepTheObjectivesMinimum()
    {
        var scheduled = Running(Endless([new IntervalValue(30, 1.5f)], [new IntervalValue(10, 3f)]));
        scheduled.Refresh(5f, true);
        Assert.Equal(2.1f, scheduled.FixedSpawnInterval!.Value, 3);
        // The clock is now at 25 s, past the schedule's single point at 10 s, and the interval is
        // the same as before it.
        scheduled.Refresh(20f, true);
        Assert.Equal(2.1f, scheduled.FixedSpawnInterval!.Value, 3);

        var unscheduled = Running(Endless(null, []));
        unscheduled.Refresh(5f, true);
        Assert.Equal(2f, unscheduled.FixedSpawnInterval);
    }

    [Fact]
    public void OnlyEndlessStagesWithSpeedPointsChangeTheirSpeed()
    {
        // An empty list of points switches the speed schedule off altogether, even though the
        // stage still has its steady increase set.
        var pointless = Running(Endless([]));
        var tower = Running(NewStage("Mine", GameMode.Tower, Plain("1")));
        pointless.Refresh(100f, true);
        tower.Refresh(100f, true);
        Assert.Equal(1.2f, pointless.GetCurrentGameSpeed(false));
        Assert.Equal(1.2f, tower.GetCurrentGameSpeed(false));
        Assert.Null(tower.FixedSpawnInterval);
    }

    [Fact]
    public void OverlappingSpeedChangesAddUpAndTheLiftHearsEachEnd()
    {
        var stage = _kit.StartStage(_kit.Run(NewStage("Mine", GameMode.Tower, Plain("1"))));
        var lift = _kit.Lifts[0];
        // A change of 0 % is dropped: the lift hears nothing of it, and the counts below don't
        // include it.
        stage.HandleSpeedChange(new Pickup { SpeedChangePercentage = 0, ActiveDuration = 5f });
        Assert.Empty(lift.SpeedChanges);

        stage.HandleSpeedChange(new Pickup { SpeedChangePercentage = 20, ActiveDuration = 2f });
        stage.HandleSpeedChange(new Pickup { SpeedChangePercentage = -10, ActiveDuration = 4f });
        // The percentages are summed, 1 + 0.2 - 0.1 = 1.1; multiplying the two factors would give
        // 1.08.
        Assert.Equal(1.1f, stage.SpeedChangesMultiplier, 4);

        // Paused: the changes count down all the same.
        stage.Refresh(1.5f, true);
        Assert.Equal(2, lift.SpeedChanges.Count);
        stage.Refresh(0.5f, true);
        // At 2 s the 20 % change ends and leaves 0.9 active; at 4 s the other ends and the lift
        // hears (false, 1). With the two starts that makes four entries.
        stage.Refresh(2f, true);

        Assert.Equal(4, lift.SpeedChanges.Count);
        Assert.True(lift.SpeedChanges[2].Active);
        Assert.Equal(0.9f, lift.SpeedChanges[2].Multiplier, 4);
        Assert.Equal((false, 1f), lift.SpeedChanges[3]);
    }

    [Fact]
    public void ARunningEndlessFrameWithSpeedChangesAllocatesNothing()
    {
        var stage = Running(Endless([new IntervalValue(30, 1.5f)], [new IntervalValue(10, 3f)]));
        stage.CurrentObjective!.CreateLevel(new FakePlatform(1, true), new FakePlatform(1, false), 1);
        stage.HandleSpeedChange(new Pickup { SpeedChangePercentage = 20, ActiveDuration = 100f });
        // One frame ahead of the measurement, so that first-time allocations don't count.
        stage.Refresh(0.1f, true);

        Assert.Equal(0, AllocationWindows.Least(() =>
        {
            // 200 frames are about 3.3 s, short of both schedule points and of the pickup's 100 s,
            // so nothing ends while measuring.
            for (var i = 0; i < 200; i++) stage.Refresh(1f / 60f, true);
        }));
        Assert.True(stage.GetCurrentGameSpeed(false) > 1.2f);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4, where rounding halves up
    /// would turn 2.5 into 3.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(3.4f, 3)]
    public void TheTimeBonusRoundsHalvesToEven(float secondsLeft, int bonus)
    {
        var stage = _kit.StartStage(_kit.Run(NewStage("Mine", GameMode.Tower, Plain("1"))));
        stage.SetRemainingTime(secondsLeft);
        Assert.Equal(bonus, stage.TimeBonus);
    }

    [Fact]
    public void TheScoreAddsItsPartsAndNeverFallsBelowZero()
    {
        var stage = _kit.StartStage(_kit.Run(NewStage("Mine", GameMode.Tower, Plain("1", lives: 5))));
        var objective = stage.CurrentObjective!;
        Assert.Equal(1000, stage.DeadPassengersBonus);

        // The confused arriver is left out of the count, so two arrivals make one delivery, worth
        // 250.
        stage.ConfirmArrivers([new FakePassenger("Blue"), new FakePassenger("Blue") { IsConfused = true }],
            new FakeLevel(new FakePlatform(2, true), new FakePlatform(2, false), 2));
        objective.ScoreBonusObtained(new HUDScoreAward(new HUDScorePopup { BaseScoreValue = 30 }, 3));
        stage.PassengerDied(new FakePassenger("Blue"));

        Assert.Equal(2, stage.HighestFloorWithArrivers);
        Assert.Equal(1, stage.DeliveredPassengers);
        Assert.Equal(3000, stage.FloorBonus);
        Assert.Equal(250, stage.DeliveredPassengersBonus);
        // A single death turns the 1000 of a stage without deaths into -250.
        Assert.Equal(-250, stage.DeadPassengersBonus);
        Assert.Equal(90, stage.SkillScoreBonus);
        Assert.Equal(3000 + 250 - 250 + 90, stage.Score);

        stage.Resume();
        // Running time lowers the score, and 10000 s would take it below zero if it weren't held
        // there.
        stage.Refresh(10000f, true);
        Assert.Equal(0, stage.Score);
    }

    [Fact]
    public void DeathsOfARestartedAttemptNoLongerCountButItsDeliveriesDo()
    {
        var stage = _kit.StartStage(_kit.Run(NewStage("Mine", GameMode.Tower, Plain("1"))));
        stage.ConfirmArrivers([new FakePassenger("Blue")], new FakeLevel(new FakePlatform(1, true), new FakePlatform(1, false), 1));
        stage.PassengerDied(new FakePassenger("Blue"));
        stage.Restart();
        Assert.Equal(0, stage.DeadPassengers);
        Assert.Equal(1, stage.DeliveredPassengers);
        Assert.Single(stage.PassengersDelivered);
    }

    /// <summary>
    /// With deaths as the measure, less is better: 3 still earn three stars, 5 two and 6 one. Crane
    /// and timed stages count what is left, so more is better: 5 moves or 20 s earn three, 3 moves
    /// or 10 s two.
    /// </summary>
    public static TheoryData<GameMode, bool, int, int> StarCases => new()
    {
        // mode, timed, the measure (dead, moves left or countdown), stars; thresholds 3 and 5, 100 s in the stage
        { GameMode.Tower, false, 3, 3 },
        { GameMode.Tower, false, 5, 2 },
        { GameMode.Tower, false, 6, 1 },
        { GameMode.Survival, false, 0, 3 },
        { GameMode.Challenge, false, 4, 2 },
        { GameMode.Crane, false, 5, 3 },
        { GameMode.Crane, false, 3, 2 },
        { GameMode.Crane, false, 2, 1 },
        { GameMode.Challenge, true, 20, 3 },
        { GameMode.Challenge, true, 10, 2 },
        { GameMode.DogDelivery, true, 9, 1 },
    };

    [Theory]
    [MemberData(nameof(StarCases))]
    public void StarsFollowTheStageKind(GameMode mode, bool timed, int measure, int stars)
    {
        // Ten lives leave room for the six deaths of the largest row.
        var objective = timed ? Timed("1", 100, lives: 10) : Plain("1", lives: 10);
        objective.NumberOfMovesBeforeGameOver = 10;
        var stageData = NewStage("S", mode, objective);
        // For a crane the thresholds are moves left, so the three-star one has to be the higher.
        stageData.ThreeStarDeathCount = mode == GameMode.Crane ? 5 : 3;
        stageData.TwoStarDeathCount = mode == GameMode.Crane ? 3 : 5;
        var stage = _kit.StartStage(_kit.Run(stageData));
        // Ten moves are allowed, so a lift that has made 10 - measure of them has measure left.
        if (mode == GameMode.Crane) _kit.Lifts[0].Moves = 10 - measure;
        else if (timed) stage.SetRemainingTime(measure);
        else for (var i = 0; i < measure; i++) stage.PassengerDied(new FakePassenger("Blue"));

        // Still 0 after the events, so the rating has to come from FinishStage.
        Assert.Equal(0, stage.StarsEarned);
        stage.FinishStage(new StageCompletedData(stage.TovraSession));
        Assert.Equal(stars, stage.StarsEarned);
    }
}
