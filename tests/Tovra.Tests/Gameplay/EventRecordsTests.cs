/*
 * Checks the record objects that accompany stage, objective and passenger events. Each test builds
 * a small run through GameplayKit, puts a stage session into a known state, constructs a record
 * and compares its properties with that state. Several tests change the session after the record
 * exists, because many values are looked up when read and not stored at construction. The kit
 * belongs to the test class instance and is disposed with it.
 */
using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using static Tovra.Tests.Gameplay.GameplayKit;

namespace Tovra.Tests.Gameplay;

public class EventRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no run, catalogue or host
    /// state passes from one case to the next.
    /// </summary>
    readonly GameplayKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void AnObjectiveLoadedRecordReadLateReportsTheObjectiveCurrentThen()
    {
        var third = Plain("3", lives: 4);
        // The last item has an empty type id, which the record must report as Normal; "Heavy" must
        // come through unchanged.
        third.Requirements = [Item("Green", 1), Item("Orange", 2, "Heavy"), Item("Green", 3, "")];
        third.LevelNumber = 3;
        var run = _kit.Run(NewStage("Before", GameMode.Tower, Plain("1", floors: 2)),
            NewStage("Mine", GameMode.Tower, Plain("1"), Plain("2"), third, Plain("4")));
        var before = _kit.StartStage(run);
        // Finishing the one objective of "Before" leaves its two floors counted as passed height
        // when the next stage starts.
        before.FinishObjective(new ObjectiveCompletedData(before, false));
        var stage = _kit.StartStage(run);
        var record = new ObjectiveLoadedData(run);
        Assert.Equal("1", record.Id);

        // StartStage has already set up objective "1", so two more steps lead to "3". The record
        // was made before them and must follow.
        stage.SetupNextObjective(false, _kit.Game.UserStats);
        stage.SetupNextObjective(false, _kit.Game.UserStats);

        Assert.Same(stage, record.StageSession);
        Assert.Equal("3", record.Id);
        Assert.Equal(4, record.MaxDead);
        Assert.Equal(4, record.RemainingLives);
        Assert.Equal(3, record.LevelNumber);
        Assert.Equal(0.75f, record.StageProgression);
        Assert.Equal("3/4", record.StageProgressionLabel);
        Assert.Equal(["Green", "Orange", "Green"], record.PassengerColors.Select(c => c.Id));
        Assert.Equal([("Green", "Normal", 1), ("Orange", "Heavy", 2), ("Green", "Normal", 3)],
            record.Requirements.Select(r => (((PassengerProfile)r.Profile).Id, r.Type.Id, r.Count)));
        // The items are made anew for each read, so compare their contents and not their
        // references.
        Assert.NotSame(record.Requirements.First(), record.Requirements.First());
        // The current stage has four objectives of three floors, the one still ahead included, and
        // the finished stage adds two: 12 + 2 = 14.
        Assert.Equal(3 * 4 + 2, record.HighestFloorInStage);
    }

    [Fact]
    public void ARequirementNamingAColourTheCatalogueLacksIsReportedAsContent()
    {
        var objective = Plain("1");
        objective.Requirements = [Item("Mauve", 1)];
        var run = _kit.Run(NewStage("Mine", GameMode.Tower, objective));
        _kit.StartStage(run);
        // ToList walks the whole sequence, so the colour lookup runs inside the lambda even if the
        // items are produced lazily.
        var error = Assert.Throws<ContentException>(() => new ObjectiveLoadedData(run).Requirements.ToList());
        Assert.Contains("Mauve", error.Message);
    }

    [Fact]
    public void ASavedPassengersRecordScoresOnlyTheCorrectArrivers()
    {
        var stage = _kit.StartStage(_kit.Run(NewStage("Mine", GameMode.Tower, Plain("1"))));
        // Being confused is what keeps this passenger out of the count and the score; its colour
        // plays no part in the checks.
        var confused = new FakePassenger("Green") { IsConfused = true };
        var record = new PassengerSavedData(stage, [new FakePassenger("Blue"), confused, new FakePassenger("Blue")]);

        Assert.Equal(2, record.CorrectArriverCount);
        Assert.Equal(stage.CalcScoreForArrivers(2), record.Score);
        Assert.Equal(500, record.Score);
        Assert.Equal(2, record.CorrectArrivers.Count());
        Assert.Same(confused, Assert.Single(record.ConfusedArrivers));
        Assert.Equal(3, record.Passengers.Length);
        Assert.False(record.IsEndless);
    }

    [Theory]
    [InlineData("Tutorial", "12", true, 12)]
    [InlineData("Mine", "12", false, 12)]
    [InlineData("Mine", "Intro", false, 0)]
    public void ACompletedObjectiveRecordReadsItsIdAsANumber(string stageId, string objectiveId, bool tutorial, int id)
    {
        var objective = Plain(objectiveId);
        objective.UnitsToDeliver = 7;
        var stage = _kit.StartStage(_kit.Run(NewStage(stageId, GameMode.Tower, objective)));
        var record = new ObjectiveCompletedData(stage, wasSkipped: true);
        Assert.Equal(tutorial, record.IsTutorial);
        Assert.Equal(id, record.ObjectiveId);
        Assert.Equal(stageId, record.StageId);
        Assert.True(record.WasSkipped);
        Assert.Equal(3, record.SkipCost);
    }

    [Fact]
    public void AFailureRecordReadsTheRunLiveAndKeepsItsReason()
    {
        var run = _kit.Run(NewStage("Mine", GameMode.Challenge, Plain("1")));
        var stage = _kit.StartStage(run);
        // Built before the failure and the death below, yet it must report one dead passenger
        // afterwards, so that count comes from the run at read time.
        var record = new ObjectiveFailedData(FailReason.TooManyDead, run, endlessRecord: true);
        stage.ObjectiveFailed(record);
        stage.PassengerDied(new FakePassenger("Blue"));

        Assert.Equal(1, record.DeadPassengers);
        Assert.Equal("1", record.LevelName);
        Assert.Same(stage.Stage, record.Stage);
        Assert.True(record.CanReviveUsingAds);
        Assert.Equal(30, record.CurrentReviveCost);
        Assert.True(record.HasNewEndlessRecord);

        var revive = new ReviveData(ReviveMethod.WatchedAd, stage);
        stage.Revive(revive);
        stage.ObjectiveFailed(new ObjectiveFailedData(FailReason.TimeDepleted, run, false));
        // The second failure has another reason. The revive data must keep the one in force when
        // it was built, TooManyDead.
        Assert.Equal(FailReason.TooManyDead, revive.FailReason);
        Assert.False(revive.HasNewLift);
    }

    [Fact]
    public void AStageCompletedRecordHasAGiftToClaimOnlyWhileItsBoxExists()
    {
        var run = _kit.Run(NewStage("Mine", GameMode.Tower, Plain("1")));
        var stage = _kit.StartStage(run);
        stage.Resume();
        // A single refresh of 90 seconds supplies the elapsed time that TimeToComplete is checked
        // against.
        stage.Refresh(90f, true);
        var box = new GameObject("Gift").AddComponent<GiftItem>();
        var withGift = new StageCompletedData(run, box);

        Assert.True(withGift.HasGiftToClaim);
        Assert.False(new StageCompletedData(run).HasGiftToClaim);
        Assert.False(new StageOutroCompletedData(run).HasGiftToClaim);
        Assert.Equal(TimeSpan.FromSeconds(90), withGift.TimeToComplete);
        Assert.Equal(stage.Score, withGift.Score);
        Assert.True(withGift.WasFinalStage);

        // The record must ask whether the box is still alive; a flag stored at construction would
        // stay true here.
        EngineObject.Destroy(box.GameObject);
        Assert.False(withGift.HasGiftToClaim);
    }
}
