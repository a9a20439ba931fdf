/*
 * Starts tower stages in a PlayWorld and inspects what the build leaves behind: floor heights,
 * platform sides and views, colours, emptied pools and the errors of stages that cannot be built.
 * StartNextObjective does the building; the first objective is then world.Objective, and the one
 * after it already stands above as the stage's PendingObjective. TwoObjectives, HandPlaced and
 * Started prepare the stages, views and worlds the tests share. Floors are numbered from 1 in the
 * data while the Levels lists count from 0.
 */
using Engine.Hosting;
using System.Globalization;
using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;
using Tovra.Visuals;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Flow;

public class ObjectiveBuildTests
{
    // The shipped stage library's floor height.
    const float LevelHeight = 2.5f;

    /// <summary>
    /// Gives a first objective of 3 floors, set 0.5 above the base, and a second of 2 floors. A
    /// fixedMovement of 0 means that the rise between them follows from the floors.
    /// </summary>
    static Stage TwoObjectives(float fixedMovement = 0f)
    {
        // The movement is passed in as JSON, formatted with the invariant culture: where a comma
        // is the decimal sign, 7.5 would otherwise become 7,5 and break the JSON.
        var first = ContentJson.Read<Objective>("{ \"FixedTransitionMovement\": " + fixedMovement.ToString(CultureInfo.InvariantCulture) + " }");
        (first.Id, first.NumberOfFloors, first.MaximumDeathCount, first.BaseLevelOffset) = ("1", 3, 5, 0.5f);
        first.Requirements = [Item("Blue", 2), Item("Green", 1)];
        return TowerStage("Gold Mine", first, NewObjective("2", 2, Item("Blue", 2)));
    }

    /// <summary>
    /// Takes the floor number as the data counts it, so floor 1 is Levels[0].
    /// </summary>
    static float FloorY(IObjectiveSession objective, int floor) => objective.Levels[floor - 1].YPosition;

    /// <summary>
    /// Covers the two ways of placing the second objective. With 0 it stands the height of the
    /// first one above it, 3 * 2.5 = 7.5; with 7 it stands exactly 7 above.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(7f)]
    public void StartingATowerStageLoadsItOnceBuildsBothObjectivesStackedAndTurnsTheLeftPlatforms(float fixedMovement)
    {
        using var world = new PlayWorld([TwoObjectives(fixedMovement)]);
        var stageLoads = 0;
        var objectiveLoads = 0;
        // Both counters are attached before the start, so a load raised during the call itself is
        // counted.
        world.Game.StageLoaded += _ => stageLoads++;
        world.Game.ObjectiveLoaded += _ => objectiveLoads++;

        world.Game.StartNextObjective(world.Tower.Stages[0], world.Tower, PlayingMode.Normal);
        world.Host.RunFrames(5);

        // Two objectives are built, but ObjectiveLoaded is raised once, so the one standing ready
        // does not count as loaded yet.
        Assert.Equal((1, 1), (stageLoads, objectiveLoads));
        Assert.Equal(SessionState.Running, world.Stage.State);
        var current = world.Objective;
        Assert.Same(world.Visuals.LevelParent, current.RootObject!.Transform.Parent);
        // The 0.5 is the first objective's BaseLevelOffset, which puts its floors at 0.5, 3 and
        // 5.5 above the lower bound.
        var bottom = world.Game.GameBounds.YMin + 0.5f;
        for (var f = 1; f <= 3; f++)
        {
            Assert.Equal(bottom + LevelHeight * (f - 1), FloorY(current, f), 4);
            var level = current.Levels[f - 1];
            Assert.Equal((true, false), (level.LeftPlatform.IsLeftSide, level.RightPlatform.IsLeftSide));
            // The left side's own x axis points away from the shaft, to the left.
            Assert.Equal(-1f, level.LeftPlatform.Transform.Right.X, 4);
            Assert.Equal(1f, level.RightPlatform.Transform.Right.X, 4);
        }

        var pending = world.Stage.PendingObjective!;
        Assert.True(pending.IsBuilt);
        var rise = fixedMovement > 0f ? fixedMovement : LevelHeight * 3;
        Assert.Equal(rise, pending.RootObjectOffset, 4);
        // The second objective has no offset of its own, so its floor 2 lies one floor height
        // above the rise: 7.5 + 2.5 = 10, or 7 + 2.5 = 9.5 with the fixed movement.
        Assert.Equal(world.Game.GameBounds.YMin + rise + LevelHeight, FloorY(pending, 2), 4);
        Assert.Same(world.Tower.Stages[0], world.Game.LastBuiltStage);
    }

    /// <summary>
    /// Stands for a pooled type that has nothing to do with a stage's looks and must survive the
    /// emptying.
    /// </summary>
    sealed class OtherPoolable : Varn.SimplePoolable;

    /// <summary>
    /// Parks one idle object of each of four types, starts a stage and sees which are still alive.
    /// Copies left from the last stage would otherwise be handed out again with its looks.
    /// </summary>
    [Fact]
    public void ANewStageEmptiesTheIdleProps_SceneryAndPassengerViewsOfTheLastButNoOtherPool()
    {
        using var world = new PlayWorld([TwoObjectives()]);
        var pool = new GameObject("pool").AddComponent<Varn.Managers.ObjectPoolManager>();
        var parked = new List<Varn.IPoolableObject>();
        void Park<T>(string name) where T : Component, Varn.IPoolableObject, new()
        {
            // Taking an instance and giving it straight back is what leaves it idle in the pool.
            // Each type comes with a template name of its own, hence the four queues checked
            // below.
            var item = pool.GetInstance<T>(new Template(name, go => go.AddComponent<T>()), null);
            pool.AddInstanceToPool(item);
            parked.Add(item);
        }
        Park<PlatformProps>("props");
        Park<StageBackground>("background");
        Park<PassengerVisualComponent>("passenger view");
        Park<OtherPoolable>("other");
        Assert.Equal(4, pool.ObjectPool.Count);

        world.Game.StartNextObjective(world.Tower.Stages[0], world.Tower, PlayingMode.Normal);
        world.Host.RunFrames(2);

        // In the order they were parked: props, background and passenger view are destroyed, the
        // unrelated one is alive.
        Assert.Equal([false, false, false, true], parked.Select(p => EngineObject.IsAlive(p.Object)));
        // The other copy is still parked, so it is handed out again.
        Assert.Contains(pool.ObjectPool.Values, queue => queue.Contains(parked[3]));
    }

    /// <summary>
    /// Places two views by hand for the same objective, floor and side, one for this stage and one
    /// for Harbour, so that the stage id alone decides which is used and which is hidden.
    /// </summary>
    [Fact]
    public void HandPlacedViewsServeTheirFloorOthersAreHiddenAndTheStagesTopFloorTakesTheSpecialViews()
    {
        var stage = TwoObjectives();
        // Filled in by the callback below, as views can be instantiated only once the world has
        // its host, and they have to exist before the game builds.
        PlatformVisual? mine = null, elsewhere = null;
        using var world = new PlayWorld([stage], beforeGame: () =>
        {
            mine = HandPlaced(stage.Id, "2", 2, true);
            elsewhere = HandPlaced("Harbour", "2", 2, true);
        });
        world.Game.StartNextObjective(stage, world.Tower, PlayingMode.Normal);

        var pending = world.Stage.PendingObjective!;
        // Floor 2 of objective 2, left side, as the view was marked; the build takes the very same
        // object and makes no copy.
        Assert.Same(mine, pending.Levels[1].LeftPlatform.Visual);
        Assert.False(elsewhere!.TintRenderer!.Enabled);
        Assert.True(mine!.TintRenderer!.Enabled);
        static string ViewName(IPlatform p) => ((PlatformVisual)p.Visual).GameObject.Name;
        // Floor 2 of the stage's last objective is its top floor.
        Assert.Equal("PlatformSpecial_Mine", ViewName(pending.Levels[1].RightPlatform));
        // The six platforms of the first objective and one on the lower floor of the second: none
        // of these is on the top floor, so each gets one of the two ordinary views.
        Assert.All(world.Objective.Platforms.Concat([pending.Levels[0].LeftPlatform]),
            p => Assert.Contains(ViewName(p), new[] { "Platform_Mine", "Platform_Mine_B" }));
    }

    // Shared between builds, so the build's hiding shows on its tint.
    static PlatformVisual HandPlaced(string stageId, string objectiveId, int level, bool left)
    {
        var template = EngineHost.RequireCurrent().Resources.Load<Template>("Platform_Mine")!;
        var visual = EngineObject.Instantiate(template).GetComponent<PlatformVisual>()!;
        (visual.StageId, visual.ObjectiveId, visual.FloorInTower, visual.IsLeftSide, visual.IsSharedPlatform) = (stageId, objectiveId, level, left, true);
        return visual;
    }

    /// <summary>
    /// The left-handed setting is applied before the start because the build reads it when deciding
    /// which platform lies under the controls. The caller owns the returned world and disposes it.
    /// </summary>
    static PlayWorld Started(Stage stage, bool leftHanded = false, int seed = 11)
    {
        var world = new PlayWorld([stage], seed: seed);
        if (leftHanded) world.Game.UpdateSettings(new UserSettings { UseLeftHandedMode = true });
        world.Game.StartNextObjective(stage, world.Tower, PlayingMode.Normal);
        return world;
    }

    /// <summary>
    /// A neutral platform has been given no colour and shows as "-", so free and coloured platforms
    /// can be compared as plain text.
    /// </summary>
    static string ColorOf(IPlatform platform) => platform.ColorProfile.IsNeutral ? "-" : platform.ColorProfile.Id;

    /// <summary>
    /// The seeds vary the random part of the placement, while the checks name what must hold for
    /// each of them. With 6 platforms, 1 under the controls and 1 + 2 + 2 = 5 wanted, there is no
    /// slack: a single bad choice would leave a colour without a place.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    [InlineData(true, 4)]
    [InlineData(false, 5)]
    [InlineData(true, 6)]
    public void EachColourGetsItsPlatformsOnePerFloorAwayFromTheControlsAndAnExactFitStartsAtTheLowest(bool leftHanded, int seed)
    {
        // Three floors, five platforms free of the controls, and exactly five wanted.
        var stage = TowerStage("School", NewObjective("1", 3, Item("Yellow", 1), Item("Blue", 1, platforms: 2), Item("Green", 1, platforms: 2)));
        using var world = Started(stage, leftHanded, seed);
        var levels = world.Objective.Levels;

        // The controls cover the lowest floor on the side of the hand in use: right by default,
        // left in left-handed mode.
        var underControls = leftHanded ? levels[0].LeftPlatform : levels[0].RightPlatform;
        Assert.True(underControls.IsUnderControls);
        Assert.Equal("-", ColorOf(underControls));
        // Counting platforms and floors separately catches a colour placed twice on one floor: it
        // would give 2 platforms but 1 floor.
        foreach (var (color, count) in new[] { ("Blue", 2), ("Green", 2), ("Yellow", 1) })
        {
            var floors = levels.Where(l => l.Platforms.Any(p => ColorOf(p) == color)).ToList();
            Assert.Equal(count, world.Objective.Platforms.Count(p => ColorOf(p) == color));
            Assert.Equal(count, floors.Count);
        }
        // The requirements wanting most come first, equal ones in list order; the first takes the lowest free platform.
        var lowest = leftHanded ? levels[0].RightPlatform : levels[0].LeftPlatform;
        // Yellow heads the list but wants one platform. Blue and Green want two each, and Blue is
        // listed before Green, so Blue goes first.
        Assert.Equal("Blue", ColorOf(lowest));
    }

    /// <summary>
    /// Covers placements written into the stage and the two builds that must fail. A failed build
    /// throws out of StartNextObjective with a message naming the place, so that a faulty stage is
    /// noticed when it is started.
    /// </summary>
    [Fact]
    public void FixedPlacementsAreHonouredInOrderAndAShortageOfPlatformsOrViewsStopsTheBuild()
    {
        var placed = Item("Green", 1, platforms: 2);
        // As many placements as platforms wanted, so nothing is left for the random choice: floor
        // 3 right, then floor 2 left.
        placed.FixedPlatformPlacements = [new PlatformPlacement { Level = 3, IsLeftSide = false }, new PlatformPlacement { Level = 2, IsLeftSide = true }];
        using (var world = Started(TowerStage("School", NewObjective("1", 3, placed, Item("Blue", 1)))))
        {
            var levels = world.Objective.Levels;
            Assert.Equal(("Green", "Green"), (ColorOf(levels[2].RightPlatform), ColorOf(levels[1].LeftPlatform)));
            // The fixed places count towards the 2 wanted and do not come on top of them.
            Assert.Equal(2, world.Objective.Platforms.Count(p => ColorOf(p) == "Green"));
        }

        // Two floors hold one platform of a colour each: a third cannot be placed.
        var stage = TowerStage("Mall", NewObjective("1", 2, Item("Blue", 1, platforms: 3)));
        // Four platforms would be enough in number; the rule of one platform of a colour per floor
        // is what caps Blue at 2.
        using var crowded = new PlayWorld([stage]);
        var error = Assert.Throws<InvalidOperationException>(() => crowded.Game.StartNextObjective(stage, crowded.Tower, PlayingMode.Normal));
        Assert.Equal("The current objective (objective 1, Mall) can not be built as there are not enough platforms to accomodate for the color settings.",
            error.Message);

        // A stage with no platform views at all cannot be built either, and says where it stopped.
        var bare = TowerStage("Park", NewObjective("1", 2, Item("Blue", 1)));
        // Without a visuals name no platform view is found, and the right side of floor 1 is the
        // first one missed.
        bare.VisualsName = null;
        using var unseen = new PlayWorld([bare]);
        error = Assert.Throws<InvalidOperationException>(() => unseen.Game.StartNextObjective(bare, unseen.Tower, PlayingMode.Normal));
        Assert.Equal("Failed to locate platform on level 1, right side", error.Message);
        // Logged once as well as thrown, so the reason is in the log even if a caller catches the
        // exception.
        Assert.Equal(1, unseen.Logged("Failed to locate platform on level 1, right side", LogType.Error));
    }
}
