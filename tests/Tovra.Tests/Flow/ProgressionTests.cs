/*
 * Checks what a player keeps from play: floor records, stars, completed stages, prompts used up,
 * and what reaches the disk. Each test runs an OutcomePlay, brings about a result with
 * DeliverNext, KillOne or SkipObjective, and then compares the statistics with the list of events
 * the play has gathered. Memory and disk are looked at separately, since a record counts at once
 * but is stored later.
 */
using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;
using Varn;
using static Tovra.Tests.Flow.OutcomePlay;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Flow;

public class ProgressionTests
{
    [Theory]
    [InlineData("School", true)]
    [InlineData("Tutorial", false)]
    public void ADeliveryAboveTheRecordFloorSetsTheRecordExceptInTheTutorial(string stageId, bool record)
    {
        using var play = new OutcomePlay([TowerStage(stageId, Quick("1", Item("Blue", 3)))]).Start();
        // Counted by a handler attached ahead of the delivery, as the record is announced during
        // it.
        var announced = 0;
        play.Game.NewHighestFloorAchieved += () => announced++;

        play.DeliverNext();

        var stats = play.Game.UserStats;
        var floor = play.Stage.HighestFloorWithArrivers;
        // Without a floor above 0 the tutorial case would prove nothing, since an unset record is
        // 0 as well.
        Assert.True(floor > 0);
        Assert.Equal(record ? floor : 0, stats.HighestFloor);
        Assert.Equal(record, stats.HasNewRecord);
        Assert.Equal(record ? 1 : 0, announced);
        // In the tutorial the delivery must leave no event behind at all.
        Assert.Equal(record ? ["ProgressChanged"] : [], play.Events);
    }

    [Fact]
    public void ASecondWinOfAStageSendsNoCompletionEventButKeepsTheBetterStars()
    {
        var stage = TowerStage("School", Quick("1", Item("Blue", 5)));
        (stage.ThreeStarDeathCount, stage.TwoStarDeathCount) = (0, 1);
        using var play = new OutcomePlay([stage], realLift: false).Start();
        var game = play.Game;

        play.KillOne();
        // Two deaths are beyond both limits, 0 for three stars and 1 for two, so the win is worth
        // one star.
        play.KillOne();
        game.SkipObjective();
        Assert.Equal(1, game.UserStats.GetStarsForStage("School"));
        // Ends the first run, so that its two deaths do not count in the second.
        game.QuitCurrentGame();

        game.StartNextObjective(stage, play.World.Tower, PlayingMode.Normal);
        play.WaitForObjective("1");
        game.SkipObjective();

        // The second run had no deaths, which earns three stars and replaces the one star kept
        // before.
        Assert.Equal(3, game.UserStats.GetStarsForStage("School"));
        // The analytics event is sent for the first win alone, while the play's own StageCompleted
        // comes with both.
        Assert.Single(play.Analytics.Events, e => e.StartsWith("tower School ", StringComparison.Ordinal));
        Assert.Equal(2, play.Events.Count(e => e == "StageCompleted"));
    }

    [Fact]
    public void ARecordPromptPausesPlayOnceAndIsUsedUp()
    {
        using var play = new OutcomePlay([TowerStage("School", Quick("1", Item("Blue", 3)))]);
        var prompt = new QueuedNotification(1);
        // The queue is put in place before Start, so the prompt is waiting when the first record
        // is set.
        play.Game.ShowProgressNotifications = new QueuedNotificationCollection { Notifications = [prompt] };
        play.Start();

        play.DeliverNext();
        Assert.Equal(["Paused False"], play.Events.Where(e => e.StartsWith("Paused", StringComparison.Ordinal)));
        Assert.True(prompt.HasBeenConsumed);
        // Checked before another frame runs, because the driver ends the pause as soon as it gets
        // one.
        Assert.Equal(SessionState.Paused, play.Stage.State);
        // The driver leaves the record screen at once.
        play.Until(() => play.Stage.IsRunning, 10, "play to go on");
        Assert.Equal(1, play.World.Logged("New floor record 1: no screen to show it on", LogType.Log));

        // Another delivery finds the prompt consumed, so the events still hold a single pause.
        play.DeliverNext();
        Assert.Single(play.Events, e => e.StartsWith("Paused", StringComparison.Ordinal));
        Assert.Single(play.Events, "UnPaused");
        Assert.True(play.Events.IndexOf("UnPaused") > play.Events.IndexOf("Paused False"));
    }

    /// <summary>
    /// Reads the record back through a second controller, so the answer comes from storage and not
    /// from the statistics the game holds in memory.
    /// </summary>
    static int StoredHighestFloor(IGameManager game)
    {
        var stored = new UserStatsController(game);
        stored.Load();
        return stored.HighestFloor;
    }

    [Fact]
    public void AFloorRecordSetDuringPlayReachesTheDiskWithTheTowerGameOver()
    {
        using var play = new OutcomePlay([TowerStage("School", Quick("1", Item("Blue", 3)))]).Start();
        var game = play.Game;

        play.DeliverNext();
        var floor = play.Stage.HighestFloorWithArrivers;
        Assert.Equal(floor, game.UserStats.HighestFloor);
        // Statistics are not written while an objective is played.
        Assert.Equal(0, StoredHighestFloor(game));

        // The third death ends the game, and that is the moment the statistics are written.
        for (var i = 0; i < 3; i++) play.KillOne();
        Assert.Equal("GameOver TooManyDead", play.Events[^1]);
        Assert.Equal(floor, StoredHighestFloor(game));
    }

    [Fact]
    public void TheOutroEndsWithItsEventEvenWhenTheProfileCannotBeWritten()
    {
        var tutorial = TowerStage("Tutorial", Quick("1", Item("Blue", 5)));
        using var play = new OutcomePlay([tutorial], realLift: false).Start();
        var game = play.Game;
        var outros = 0;
        game.StageOutroCompleted += _ => outros++;
        game.SkipObjective();
        // A folder in the profile's place: every write of it fails.
        var profile = game.GetFilePath("profile");
        // The file has to go first, since a folder cannot be created where a file of the same name
        // exists.
        File.Delete(profile);
        Directory.CreateDirectory(profile);

        // The failing write happens in here; the checks below show that it neither stops the event
        // nor undoes the progress in memory.
        game.HandleOutroCompleted();

        Assert.Equal(1, outros);
        Assert.Equal(SessionState.Done, play.Stage.State);
        Assert.True(game.UserStats.HasCompletedTutorial);
        Assert.Equal("Gold Mine", game.UserStats.CheckpointStage);
        // The failure is still reported, as an unsuccessful write of the user profile.
        Assert.Contains(game.Reports, r => r.file == TovraFile.UserProfile && !r.succeeded);
    }
}
