/*
 * Checks when, where and with what number passengers appear during an objective. Each test
 * describes an objective through Timed and Item, hands it to Spawns, which builds a play world and
 * starts the run, and then lets frames pass. Spawns collects the spawn events in two parallel
 * lists, the data and the stage time, and the assertions read numbers, platforms and intervals
 * from those. Stage time stands still during a pause, so differences between recorded times leave
 * paused time out.
 */
using Engine;
using Engine.Hosting;
using Tovra.Data;
using Tovra.Gameplay;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Flow;

public class SpawningTests
{
    const float Frame = HeadlessHost.FrameDelta;

    /// <summary>A started one-stage run that records every spawn with the stage time it came at.</summary>
    sealed class Spawns : IDisposable
    {
        public Spawns(Objective objective, PlayingMode mode = PlayingMode.Normal)
        {
            var stage = TowerStage("School", objective);
            World = new PlayWorld([stage]);
            // Only the first start is kept. The stage is looked up when the event comes, because
            // the run has not been started yet when this handler is added.
            World.Game.ObjectiveStarted += _ => StartedAt ??= World.Stage.ElapsedTime;
            World.Game.PassengerSpawned += data =>
            {
                Records.Add(data);
                Times.Add(data.Session.ElapsedTime);
            };
            // Started last, after both handlers are attached, so that the start and the first
            // spawn cannot be missed.
            World.Game.StartNextObjective(stage, World.Tower, mode);
        }

        public PlayWorld World { get; }
        public List<PassengerSpawnedData> Records { get; } = new();
        public List<float> Times { get; } = new();
        public float? StartedAt { get; private set; }

        /// <summary>
        /// Rounds up to whole frames, so the host never runs for less than the time asked for.
        /// </summary>
        public void RunSeconds(float seconds) => World.Host.RunFrames((int)MathF.Ceiling(seconds / Frame));

        public string[] Numbers => Records.Select(r => r.PassengerNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

        /// <summary>
        /// Gives the floor and side in short form: level 3 on the right becomes "3R".
        /// </summary>
        public string Where(int index) => Records[index].Platform.Level + (Records[index].Platform.IsLeftSide ? "L" : "R");

        public void Dispose() => World.Dispose();
    }

    static Objective Timed(float min, float max, params ObjectiveItem[] items)
    {
        // Equal bounds leave nothing to chance, so tests that need a known interval pass the same
        // value twice.
        var objective = NewObjective("1", 3, items);
        (objective.PassengerIntervalMin, objective.PassengerIntervalMax) = (min, max);
        return objective;
    }

    [Fact]
    public void TheFirstPassengerComesAfterTheStartOnAFloorWithoutItsColourTheNextAtADrawnIntervalAndNoneWhilePaused()
    {
        using var run = new Spawns(Timed(2f, 3f, Item("Blue", 10)));
        // Half a second is less than the 2 s minimum interval, so a passenger seen by now did not
        // wait for a drawn interval.
        run.RunSeconds(0.5f);

        Assert.NotNull(run.StartedAt);
        var first = Assert.Single(run.Records);
        Assert.Equal(1, first.PassengerNumber);
        Assert.Equal("Blue", first.Passenger.Profile.Id);
        Assert.False(first.Platform.IsUnderControls);
        Assert.False(first.Platform.ParentLevel!.LeftPlatform.ColorProfile.Id == "Blue" || first.Platform.ParentLevel.RightPlatform.ColorProfile.Id == "Blue");
        Assert.Contains(first.Passenger, run.World.Objective.Platforms.SelectMany(p => p.Passengers));

        // The run is now 4 s long. The second passenger is due about 3 s after the first at the
        // latest, while a third needs at least 2 + 2 = 4 s after the first, so exactly two are
        // expected.
        run.RunSeconds(3.5f);
        Assert.Equal(2, run.Records.Count);
        // The drawn wait, plus the frames the cycle's own waits let pass.
        Assert.InRange(run.Times[1] - run.Times[0], 2f, 3f + 3 * Frame);

        run.World.Stage.Pause();
        var clock = run.World.Stage.ElapsedTime;
        // Longer than the 3 s maximum interval, so a generator that ignored the pause would have
        // spawned again.
        run.RunSeconds(8f);
        Assert.Equal(2, run.Records.Count);
        Assert.Equal(clock, run.World.Stage.ElapsedTime);

        // The wait under way goes on where it stood: the pause counts for nothing.
        run.World.Game.Resume();
        Assert.True(run.World.Host.RunUntil(() => run.Records.Count == 3, 400));
        Assert.InRange(run.Times[2] - run.Times[1], 2f, 3f + 3 * Frame);
    }

    [Theory]
    // A minimum interval of 0 spawns a single passenger.
    [InlineData(0f, -1, -1, 1)]
    // Two requirements of one colour and type count their spawns together.
    [InlineData(0.1f, 2, 3, 3)]
    [InlineData(0.1f, 3, 2, 3)]
    // Nothing to generate: the generator is done at once.
    [InlineData(0.1f, 0, 0, 0)]
    public void TheGeneratorSpawnsWhatTheCountsAndIntervalAllow(float minInterval, int firstCount, int secondCount, int expected)
    {
        // Both items ask for Blue, so one spawn counts towards both: with 2 and 3 the generator
        // stops at 3, not 5, whichever comes first. With -1 there is no count to reach, so the
        // generator is not reported as done even after its single passenger.
        using var run = new Spawns(Timed(minInterval, minInterval,
            Item("Blue", 5, generated: firstCount), Item("Blue", 5, platforms: 0, generated: secondCount)));
        run.RunSeconds(6f);

        Assert.Equal(expected, run.Records.Count);
        Assert.Equal(Enumerable.Range(1, expected).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), run.Numbers);
        Assert.Equal(firstCount >= 0 ? 1 : 0, run.World.Logged("Done generating passengers", LogType.Log));
        Assert.Equal(firstCount >= 0, ((ObjectiveSession)run.World.Objective).InstantiationIsComplete);
    }

    [Fact]
    public void WithNoFreePlatformTheGeneratorWarnsRetriesASecondLaterAndStillSpawnsEveryPassenger()
    {
        // The blue platform stands on floor 2, and floor 1's other side is under the controls: every blue passenger
        // must start from floor 1 on the left, which stays blocked while the one before is close.
        var blue = Item("Blue", 3, generated: 3);
        // A passenger does not start on a floor that has its own colour, so fixing the blue
        // platform on floor 2 rules out that whole floor.
        blue.FixedPlatformPlacements = [new PlatformPlacement { Level = 2, IsLeftSide = true }];
        var objective = Timed(0.1f, 0.1f, blue);
        objective.NumberOfFloors = 2;
        using var run = new Spawns(objective);
        run.RunSeconds(15f);

        Assert.Equal(["1", "2", "3"], run.Numbers);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal("1L", run.Where(i)));
        const string warning = "No free platforms available, please overlook the current objective configuration.";
        // LogTimes is parallel to Log, so the index is taken before filtering and used to look up
        // when each warning came.
        var warned = run.World.Log.Select((line, i) => (line, i)).Where(l => l.line.Type == LogType.Warning && l.line.Text.Contains(warning))
            .Select(l => run.World.LogTimes[l.i]).ToList();
        Assert.NotEmpty(warned);
        // Compares neighbouring warnings. A single warning would give no pairs and pass here, and
        // the check above covers the case of none.
        Assert.All(warned.Zip(warned.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 1f - 0.001f));
    }

    [Fact]
    public void PlacementsForAllPassengersOrInTurnChooseThePlatformAndAFixedScheduleNumbersFromZero()
    {
        var always = Item("Blue", 3, generated: 3);
        always.FixedPassengerPlacements = [new PassengerPlatformPlacement { Level = 3, IsLeftSide = false, UseForAllPassengers = true }];
        using (var run = new Spawns(Timed(0.1f, 0.1f, always)))
        {
            run.RunSeconds(3f);
            Assert.Equal(["3R", "3R", "3R"], Enumerable.Range(0, 3).Select(run.Where));
        }

        var inTurn = Item("Blue", 3, generated: 3);
        inTurn.FixedPassengerPlacements = [new PassengerPlatformPlacement { Level = 3, IsLeftSide = false }, new PassengerPlatformPlacement { Level = 2, IsLeftSide = true }];
        using (var run = new Spawns(Timed(1f, 1f, inTurn)))
        {
            run.RunSeconds(4f);
            // The two placements are used up in order, one per passenger. The third passenger has
            // none left and still spawns, so only the total is checked for it.
            Assert.Equal(["3R", "2L"], Enumerable.Range(0, 2).Select(run.Where));
            Assert.Equal(3, run.Records.Count);
        }

        var scheduled = Item("Blue", 3);
        scheduled.FixedPassengerPlacements =
        [
            new PassengerPlatformPlacement { Level = 2, IsLeftSide = true, TimeOfSpawn = 1f },
            new PassengerPlatformPlacement { Level = 9, IsLeftSide = true, TimeOfSpawn = 0.5f },
            new PassengerPlatformPlacement { Level = 3, IsLeftSide = false, TimeOfSpawn = 0f },
        ];
        // Sorted by TimeOfSpawn the entries are 0 s (3R), 0.5 s (level 9, which does not exist)
        // and 1 s (2L). The skipped entry takes no number, so 2L is "1" and not "2".
        var fixedObjective = Timed(1f, 1f, scheduled);
        fixedObjective.GenerationMode = ObjectiveRequirementMode.Fixed;
        using (var run = new Spawns(fixedObjective))
        {
            run.RunSeconds(3f);
            // Earliest first; the entry naming no platform is reported and skipped.
            Assert.Equal(["0", "1"], run.Numbers);
            Assert.Equal(["3R", "2L"], Enumerable.Range(0, 2).Select(run.Where));
            // TimeOfSpawn counts from the start of the objective, so the time is measured from
            // StartedAt and not from the previous spawn.
            Assert.InRange(run.Times[1] - run.StartedAt!.Value, 1f, 1f + 3 * Frame);
            Assert.Equal(1, run.World.Logged("Could not find a platform on level 9, left side.", LogType.Error));
        }
    }
}
