/*
 * Plays whole stages with the bots in a headless host and checks the result line, the end screen
 * and the exit code. Most tests make an AutoplayWatch, step it themselves or through PlayOut or
 * PlayToEnd, and then parse the line it returns. PlayOut stops at the stage's outcome, while
 * PlayToEnd goes on until the run has stopped at its end screen, so a test must use the one that
 * reaches what it asserts. The last class calls the program's own Run instead and reads the
 * results file it writes.
 */
using System.Globalization;
using Tovra.Desktop;
using Tovra.Gameplay;

namespace Tovra.Tests.Program;

public class AutoplayTests
{
    /// <summary>
    /// Cuts the number out between its label and the next space: "game-seconds 412.5 speed 300x"
    /// gives 412.5. A line without the label has no second part, so the index throws and the test
    /// fails.
    /// </summary>
    static float GameSeconds(string line) =>
        float.Parse(line.Split(" game-seconds ")[1].Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>
    /// The spaces around the name keep it from matching inside a longer word. Only whole numbers
    /// parse: "moves 7 game-seconds" gives 7, while game-seconds has a decimal and needs the method
    /// above.
    /// </summary>
    static int Field(string line, string name) =>
        int.Parse(line.Split(" " + name + " ")[1].Split(' ')[0], CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("Tutorial", 3)]
    [InlineData("Gold Mine", 3)]
    [InlineData("School", 3)]
    [InlineData("Subway", 3)]
    public void TheBotPlaysTheTowerStagesToTheirCompletionWithinTwentyMinutes(string stage, int seed) => PlaysToCompletion(stage, seed);

    // The planner is the player every tower stage is measured against.
    [Theory]
    [InlineData("Tutorial", 3)]
    [InlineData("Gold Mine", 3)]
    [InlineData("School", 3)]
    [InlineData("Subway", 3)]
    [InlineData("Carpark", 4)]
    [InlineData("Mall", 3)]
    public void ThePlannerPlaysEveryTowerStageToItsCompletionWithinTwentyMinutes(string stage, int seed) =>
        PlaysToCompletion(stage, seed, AutoplayBot.Planner);

    // A first-time player, slow to react and letting go only as the lift reaches its floor, gets through the first stages.
    [Theory]
    [InlineData("Tutorial", 3)]
    [InlineData("Gold Mine", 3)]
    [InlineData("School", 3)]
    [InlineData("Subway", 3)]
    public void TheNewcomerPlaysTheFirstTowerStagesToTheirCompletion(string stage, int seed) => PlaysToCompletion(stage, seed, AutoplayBot.Newcomer);

    /// <summary>
    /// The limit holds twice: PlayOut gives up after MaxFrames (72,000 frames, twenty minutes at 60
    /// a second), and the line's own game time is checked too. A run that gives up has no
    /// StageCompleted in its line, so the first assertion fails.
    /// </summary>
    static void PlaysToCompletion(string stage, int seed, AutoplayBot bot = AutoplayBot.Part)
    {
        using var watch = new AutoplayWatch(stage, seed, bot);
        var line = watch.PlayOut();

        Assert.StartsWith(AutoplayRun.LinePrefix + stage + ": StageCompleted stars ", line);
        Assert.True(GameSeconds(line) <= 20 * 60, line);
        Assert.InRange(Field(line, "stars"), 1, 3);
    }

    [Fact]
    public void InEveryObjectiveOfTheGoldMineTheCableHangsFromAboveThatObjectivesHighestPlatform()
    {
        using var watch = new AutoplayWatch("Gold Mine");
        var checkedObjectives = new List<string>();
        string? last = null;
        var framesInObjective = 0;
        while (!watch.Run.IsFinished && watch.Frames < AutoplayWatch.MaxFrames)
        {
            watch.Step();
            // Frames without a running objective or a lift view are skipped before the count, so
            // framesInObjective counts only frames in which the cable could be looked at.
            if (watch.Game?.StageSession is not { IsRunning: true, CurrentObjective: { } objective } || watch.Game.CurrentLift?.Visual is not Tovra.Visuals.LiftVisual view)
                continue;
            // The count restarts at 0 when the objective changes, so 1 is the second frame seen of
            // it and 600 comes about ten seconds later.
            framesInObjective = objective.Id == last ? framesInObjective + 1 : 0;
            last = objective.Id;
            // Once the lift has flown in, and again a while into the objective.
            if (framesInObjective is not (1 or 600) || view.Cable is not { } cable) continue;
            // The expected top follows the objective's own platforms: a highest platform at 10
            // puts it at 13.4. A cable still hung for the previous objective misses that unless
            // both have the same highest platform.
            var top = objective.FindHighestPlatform()!.YPosition + 3.4f;
            Assert.True(Math.Abs(cable.GetPosition(0).Y - top) < 1e-3f,
                $"objective {objective.Id}, frame {framesInObjective}: the cable's top is at {cable.GetPosition(0).Y}, not {top}");
            Assert.True(cable.GetPosition(0).Y > cable.GetPosition(1).Y, $"objective {objective.Id}: the cable hangs below the car");
            // Added at frame 1 only, so the later check at frame 600 does not list the objective
            // twice.
            if (framesInObjective == 1) checkedObjectives.Add(objective.Id);
        }
        // Proves the loop really checked something: an objective that was skipped, had no cable at
        // frame 1 or came out of order makes the lists differ.
        Assert.Equal(ContentLookupStage("Gold Mine").Objectives.Select(o => o.Id), checkedObjectives);
    }

    static Tovra.Data.Stage ContentLookupStage(string id) => Tovra.Data.ContentLookup.Catalog.Stages.GetItemById(id)!;

    [Fact]
    public void AfterTheGoldMineTheRunPlaysTheOutroThroughTheRealHUDToItsEndAndOnlyThenStops()
    {
        // PlayOut returns at the outcome, before the outro, so the run must not have ended or
        // asked to quit yet.
        using var watch = new AutoplayWatch("Gold Mine");
        var line = watch.PlayOut();
        Assert.StartsWith("AUTOPLAY Gold Mine: StageCompleted", line);
        var game = watch.Game!;
        Assert.False(watch.Run.HasEnded);
        Assert.False(watch.Host.Application.QuitRequested);
        var hud = Assert.Single(Engine.GameObject.FindObjectsOfType<Tovra.UI.HUDPanel>());
        var driver = Assert.Single(Engine.GameObject.FindObjectsOfType<Tovra.UI.HeadlessHUDDriver>());

        // Stops as soon as the outro is done; otherwise the bound lets it take OutroFrames + 1
        // steps before the assertion below fails.
        for (var i = 0; i <= AutoplayRun.OutroFrames && !watch.Run.IsOutroCompleted; i++) watch.Step();
        Assert.True(watch.Run.IsOutroCompleted, "the outro did not end within a minute");
        Assert.Equal(SessionState.Done, game.StageSession!.State);
        Assert.False(watch.Run.HasEnded);

        // The tower's progress screen follows and stands for a moment before the run stops.
        for (var i = 0; i <= AutoplayRun.OutroFrames && !watch.Run.HasEnded; i++) watch.Step();
        Assert.Equal("ProgressPanel", watch.Run.EndScreen);
        Assert.True(watch.Host.Application.QuitRequested);
        // Shows the headless driver pressed the HUD's real up button during the run, as a player
        // would.
        Assert.Contains(hud.UpButton!.GameObject.Name, driver.Taps);
        // Only the end screen is appended: score, game time and speed stay as they were at the
        // outcome, however long the outro and the progress screen take.
        Assert.Equal(line + " end-screen ProgressPanel", watch.Run.ResultLine());
    }

    // Endless has no completion: its run ends when deaths use up the score. Passengers come ever faster, and the bot
    // lasts about 23 minutes (seed 2: 23), so its end screen is the finish.
    [Theory]
    [InlineData("Endless", 2, "GameOver(EndlessModeDeath)", "EndlessGameOverPanel")]
    [InlineData("Challenge001", 3, "StageCompleted", "ChallengeOverlay")]
    [InlineData("CraneStage001", 3, "StageCompleted", "ChallengeOverlay")]
    [InlineData("DogDelivery001", 3, "StageCompleted", "ChallengeOverlay")]
    // A lost tower stage (the bot loses the Mall on this seed): its new floor record, then the tower's game-over screen.
    [InlineData("Mall", 11, "GameOver(TooManyDead)", "TowerGameOverPanel", 1)]
    public void EveryModePlaysToItsEndScreenAndThenStops(string stage, int seed, string outcome, string endScreen, int exitCode = 0)
    {
        using var watch = new AutoplayWatch(stage, seed);
        // The default cap would cut Endless short: about 23 minutes is some 82,800 frames, over
        // the 72,000 of MaxFrames.
        var line = watch.PlayToEnd(AutoplayRun.DefaultEndlessFrames);

        // The space after the outcome makes it match as a whole word, not as the start of a longer
        // one.
        Assert.StartsWith(AutoplayRun.LinePrefix + stage + ": " + outcome + " ", line);
        Assert.Equal(endScreen, watch.Run.EndScreen);
        // The end of Endless by deaths counts as success, exit code 0, while a lost tower stage
        // gives 1.
        Assert.Equal(exitCode, watch.Run.ExitCode);
        Assert.True(watch.Host.Application.QuitRequested);
    }

    // The pace rises without end, so even the strongest player's score runs out within the hour.
    [Fact]
    public void ThePlannerReachesTheEndOfEndlessWithinAnHour()
    {
        using var watch = new AutoplayWatch("Endless", 2, AutoplayBot.Planner);
        // Running out of frames would also end PlayOut, but then the line would not name the game
        // over asserted next.
        var line = watch.PlayOut(AutoplayRun.DefaultEndlessFrames);

        Assert.StartsWith(AutoplayRun.LinePrefix + "Endless: GameOver(EndlessModeDeath) ", line);
        Assert.True(GameSeconds(line) <= 60 * 60, line);
    }

    [Fact]
    public void TheBotSolvesTheFirstCranePuzzleWithinItsMovesAndNeverTapsWhileTheCraneIsLocked()
    {
        using var watch = new AutoplayWatch("CraneStage001");
        var line = watch.PlayOut();

        Assert.StartsWith("AUTOPLAY CraneStage001: StageCompleted", line);
        Assert.InRange(Field(line, "moves"), 1, 12);
        // Step counts this after each frame, when a press made while the crane is locked is still
        // pending, so a single early tap fails the test.
        Assert.Equal(0, watch.PressesWhileLocked);
    }

    [Fact]
    public void TheBotDeliversTheFirstDogDeliveryBySwappingShaftsAndKeepingClearOfItsObstacles()
    {
        using var watch = new AutoplayWatch("DogDelivery001");
        var line = watch.PlayOut();

        Assert.StartsWith("AUTOPLAY DogDelivery001: StageCompleted", line);
        // A swap is counted when the lift goes from not moving sideways to moving sideways, so one
        // long slide counts once.
        Assert.True(watch.Swaps >= 1, line);
    }
}

/// <summary>
/// Runs the program's entry in this process, with exit code 0 for a completed stage, 1 for an
/// unfinished one and 2 for a stage that does not exist.
/// </summary>
public class AutoplayProgramTests
{
    [Fact]
    public void TheProgramPrintsOneLineAndWritesItToTheResultsThenExitsByTheOutcome()
    {
        // The random name keeps runs side by side, or leftovers of a broken one, from sharing a
        // results file.
        var dir = Path.Combine(Path.GetTempPath(), "tovra-autoplay-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Handed to Run as the place for its temporary data folder, and kept apart from the
        // results so that it can be checked to be empty afterwards.
        var scratch = Path.Combine(dir, "scratch");
        Directory.CreateDirectory(scratch);
        try
        {
            var results = Path.Combine(dir, "results.txt");
            Assert.Equal(0, Desktop.Program.Run(["--headless", "--autoplay", "Gold Mine", "--seed", "3", "--test-results", results], scratch));
            var line = Assert.Single(File.ReadAllLines(results));
            Assert.StartsWith("AUTOPLAY Gold Mine: StageCompleted stars ", line);
            // Anchored at both ends, so a field added, dropped or reordered in the line fails
            // here.
            Assert.Matches(@"^AUTOPLAY Gold Mine: StageCompleted stars \d score \d+ deaths \d+ moves \d+ game-seconds \d+\.\d speed \d+x end-screen ProgressPanel$", line);
            // The fresh data folder is gone again.
            Assert.Empty(Directory.GetFileSystemEntries(scratch));

            // Out of frames: the line says so and the run counts as failed.
            Assert.Equal(1, Desktop.Program.Run(["--headless", "--autoplay", "Gold Mine", "--seed", "3", "--frames", "120", "--test-results", results], scratch));
            // Index 1, because a second run appends to the results file instead of replacing it.
            Assert.StartsWith("AUTOPLAY Gold Mine: Unfinished stars 0 ", File.ReadAllLines(results)[1]);

            Assert.Equal(2, Desktop.Program.Run(["--headless", "--autoplay", "Nowhere", "--test-results", results], scratch));
            // Still two lines: the refused stage wrote none.
            Assert.Equal(2, File.ReadAllLines(results).Length);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
