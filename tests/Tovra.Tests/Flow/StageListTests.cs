/*
 * Checks how PrepareStages splits a list of stages into those still to play and those already
 * passed. World builds a game with the seven tower stages and no driver, and the tests set what
 * influences the choice, such as the checkpoint mode, the last built stage, ignored stages or the
 * debug source, before they call it. The results are compared by stage id and in order.
 */
using Tovra.Core;
using Tovra.Data;
using Tovra.User;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Flow;

public class StageListTests
{
    /// <summary>
    /// The order matters: the expected lists are runs of these ids, cut at the stage where play
    /// starts.
    /// </summary>
    static readonly string[] TowerIds = ["Tutorial", "Gold Mine", "School", "Subway", "Carpark", "Mall", "Park"];

    static PlayWorld World(CheckpointMode mode = CheckpointMode.Disabled, bool tutorialDone = false)
    {
        var world = new PlayWorld(StageList(TowerIds), new GameConstants { CheckpointMode = mode }, withDriver: false);
        ((UserStatsController)world.Game.UserStats).HasCompletedTutorial = tutorialDone;
        return world;
    }

    /// <summary>
    /// An id found in the tower gives the tower's own stage object; any other id, such as
    /// "Elsewhere", gives a new stage that the tower does not hold.
    /// </summary>
    static Stage? ById(PlayWorld world, string? id) => id == null ? null : world.Tower.Stages.FirstOrDefault(s => s.Id == id) ?? TowerStage(id);

    [Theory]
    // Under a checkpoint mode the stage built last wins over the stage asked for.
    [InlineData(CheckpointMode.StartOfStage, "Mall", "School", false, "Mall,Park", "Tutorial,Gold Mine,School,Subway,Carpark")]
    [InlineData(CheckpointMode.StartOfObjective, "Carpark", null, true, "Carpark,Mall,Park", "Tutorial,Gold Mine,School,Subway")]
    [InlineData(CheckpointMode.Disabled, "Mall", "School", false, "School,Subway,Carpark,Mall,Park", "Tutorial,Gold Mine")]
    // A completed tutorial is left out when nothing else decides the start; the tutorial built last is no checkpoint.
    [InlineData(CheckpointMode.StartOfStage, null, null, true, "Gold Mine,School,Subway,Carpark,Mall,Park", "Tutorial")]
    [InlineData(CheckpointMode.StartOfStage, "Tutorial", null, true, "Gold Mine,School,Subway,Carpark,Mall,Park", "Tutorial")]
    [InlineData(CheckpointMode.Disabled, null, null, false, "Tutorial,Gold Mine,School,Subway,Carpark,Mall,Park", "")]
    // A start stage that is not in the tower starts at its first stage.
    [InlineData(CheckpointMode.Disabled, null, "Elsewhere", true, "Tutorial,Gold Mine,School,Subway,Carpark,Mall,Park", "")]
    public void ANewSessionStartsWhereTheCheckpointTheTutorialAndTheStartStageSay(CheckpointMode mode, string? lastBuilt, string? start,
        bool tutorialDone, string toPlay, string passed)
    {
        using var world = World(mode, tutorialDone);
        // With Mall built last and School asked for, a checkpoint mode starts at Mall and passes
        // the five stages before it; with checkpoints disabled, School wins and two are passed.
        world.Game.LastBuiltStage = ById(world, lastBuilt);

        var stages = world.Game.PrepareStages(world.Tower, ById(world, start), out var alreadyPassed);

        Assert.Equal(toPlay, string.Join(",", stages.Select(s => s.Id)));
        // Joining an empty list gives an empty string, so "" in the data means that no stage was
        // passed.
        Assert.Equal(passed, string.Join(",", alreadyPassed.Select(s => s.Id)));
    }

    [Fact]
    public void WithoutATowerTheLibrarysFirstTowerIsPlayedAndTheOmissionIsLogged()
    {
        using var world = World();
        var stages = world.Game.PrepareStages(null, null, out _);

        Assert.Equal(TowerIds, stages.Select(s => s.Id));
        Assert.Equal(1, world.Logged("No tower was specified, consider providing a tower here", Engine.LogType.Log));
    }

    [Fact]
    public void IgnoredStagesAreLeftOutTheDebugListInDebugBuildsOnly()
    {
        using var world = World();
        world.Game.UpdateSettings(new UserSettings { IgnoredStages = ["Subway"] });
        world.Game.DebugIgnoredStages = ["School"];

        var stages = world.Game.PrepareStages(world.Tower, null, out _).Select(s => s.Id).ToList();

        // The debug list replaces the player's list; a release build never reads it.
        var left = world.Host.Application.IsDebugBuild ? "School" : "Subway";
        Assert.DoesNotContain(left, stages);
        // Seven stages less one: had both ignore lists been applied together, five would remain.
        Assert.Equal(TowerIds.Length - 1, stages.Count);
    }

    [Fact]
    public void AChallengeStartsTheLibrarysChallengesWhileTheDebugStageCountsOnlyInDebugBuilds()
    {
        using var world = World();
        var first = TowerStage("C1");
        first.Mode = GameMode.Challenge;
        var second = TowerStage("C2");
        second.Mode = GameMode.Challenge;
        // A stray tower stage in the challenge list is not a challenge.
        world.Stages.ChallengeStages = [first, TowerStage("Stray"), second];

        // The start stage's mode selects the challenge list even though a tower is passed in.
        // Starting at C2 puts C1 among the passed stages, and "Stray" appears in neither result.
        Assert.Equal(["C2"], world.Game.PrepareStages(world.Tower, second, out var passed).Select(s => s.Id));
        Assert.Equal(["C1"], passed.Select(s => s.Id));

        world.Game.StageSource = StageSource.DebugStage;
        world.Game.DebugStage = second;
        var debug = world.Game.PrepareStages(world.Tower, null, out _);
        // In a debug build the debug stage is played alone. Otherwise the source setting has no
        // effect, and the whole tower is returned because the tutorial is not completed.
        Assert.Equal(world.Host.Application.IsDebugBuild ? ["C2"] : TowerIds, debug.Select(s => s.Id));
    }
}
