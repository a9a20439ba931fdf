/*
 * Checks when and where pickups appear in a stage and what a placement leaves behind. Most tests
 * start a headless stage through Started, then place items, hold the lift or step frames, and read
 * the result from the game, the stage session and its holders. The rule table goes without a
 * stage: TheSpawnRulesAndTheSpacingOfHeights asks a PickupHolder about one faked session for each
 * row of SpawnCases, or calls GameManager.SpacedHeight for the height rows. Two clocks matter
 * throughout. A holder's own spacing counts stage seconds, while the session's spacing counts
 * engine seconds, which go on through a pause.
 */
using Engine;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;
using Varn.Helpers;
using static Tovra.Tests.Flow.ItemPlay;

namespace Tovra.Tests.Flow;

public class PickupSpawningTests
{
    /// <summary>
    /// Starts a play and steps it until the lift stands at its floor, so that a test does not
    /// measure a lift that is still on its way in. The content callback goes to the constructor,
    /// before Start, so edited spawn settings are in place when the stage is built. The caller owns
    /// the returned play and disposes it.
    /// </summary>
    static ItemPlay Started(Stage[] stages, Action<ContentSet>? content = null, bool developer = false)
    {
        var play = new ItemPlay(stages, developer, content).Start();
        play.Until(() => !play.Stage.Lift!.IsMovingIntoPosition, 600, "the lift to reach its floor");
        return play;
    }

    /// <summary>
    /// One holder results for each id, in the order given; the digit key test relies on that order.
    /// </summary>
    static Stage School(params string[] pickups) => StageWith(GameMode.Tower, "School", pickups);

    [Theory]
    // The first floor is in the lower part of the view; 9 is in its upper part.
    [InlineData(-1f, true)]
    [InlineData(9f, false)]
    public void ItemsAppearInAShaftInsideTheSpawnBandAndClearOfTheLiftOnTheSideWithTheRoom(float liftY, bool above)
    {
        // Both the view and the shaft positions are read once, ahead of the rounds, as the
        // yardstick for all twelve placements.
        using var play = Started([School(Pickup.Coin)]);
        var view = play.World.Camera.CalcViewBounds(0f);
        var band = play.Pickups.Constants.SpawnAreaLimits;
        var shafts = play.Objective.Shafts.Select(s => s.XPosition).ToList();
        // The position is drawn at random, so a single placement could meet the limits by luck;
        // twelve rounds sample the draw.
        for (var i = 0; i < 12; i++)
        {
            // The lift is put back each round, because the clearance below is measured from liftY
            // and not from wherever the lift has drifted to.
            play.HoldLiftAt(liftY, 1);
            var item = play.Place(Pickup.Coin)!;
            var at = item.Position;
            Assert.Contains(at.X, shafts);
            // The band's limits are fractions of the view's height, counted from its lower edge:
            // on a view from 0 to 10, a band of 0.5 to 0.9 would allow heights from 5 to 9.
            Assert.InRange(at.Y, view.YMin + view.Height * band.Min, view.YMin + view.Height * band.Max);
            // With the lift low the room is above it, so the item has to be at least 3 units
            // higher; with the lift high the same distance is asked for below.
            if (above) Assert.True(at.Y >= liftY + 3f, $"{at.Y} is not 3 above the lift at {liftY}");
            else Assert.True(at.Y <= liftY - 3f, $"{at.Y} is not 3 below the lift at {liftY}");
            // An item left alive would push the next round's height away from itself, so it goes
            // before the next one is placed.
            item.Expire();
        }
    }

    [Fact]
    public void AHolderPlacesItsFirstItemOnceTheStageRanItsSpacingAndTheNextNoSoonerThanItsSpacingAfter()
    {
        using var play = Started([School(Pickup.Coin)], content: c =>
        {
            var coins = c.Pickups.GetItemById(Pickup.Coin)!;
            // The lower end, 20, is the spacing that both ranges below start from. The short
            // expiry on the next line takes the first coin away long before a second one can be
            // due.
            coins.SpawnFrequency = new IntRange(20, 30);
            coins.ExpiryInSeconds = 4;
        });
        var placedAt = new List<float>();
        // The condition doubles as a recorder: it notes the stage time on the first check that
        // sees a higher spawn count. Two waits of at most 30.1 seconds make 60.2, so the limit of
        // 90 seconds leaves room.
        play.Until(() =>
        {
            if (play.Stage.PickupHolders![0].SpawnCount > placedAt.Count) placedAt.Add(play.Stage.ElapsedTime);
            return placedAt.Count == 2;
        }, 60 * 90, "two coins");

        // The upper end is 20 + 1 + 9 = 30 seconds, with 0.1 on top as tolerance.
        Assert.InRange(placedAt[0], 20f, 20f + 1f + 9f + 0.1f);
        // The spacing, then at most the next try a second later and the drawn wait of 0 to 9 seconds.
        Assert.InRange(placedAt[1] - placedAt[0], 20f, 20f + 1f + 9f + 0.1f);
        // The session's usage record and the holder's own counter are kept apart, and both have to
        // show the two placements.
        Assert.Equal(2, play.Game.SpawnedPickups[Pickup.Coin].Usages);
        Assert.Equal(2, play.Stage.PickupHolders![0].SpawnCount);
    }

    // The tutorial's one gift is its third part's own: a gift drawn at random before it would use up the one a
    // session may have, and the part that promises the gift would wait for nothing.
    [Theory]
    [InlineData("School", true)]
    [InlineData(Stage.TutorialId, false)]
    public void EveryStageButTheTutorialDrawsPickupsAtRandom(string stageId, bool drawn)
    {
        // A range of 5 to 5 makes the gift due early, so that 30 seconds are ample for one to turn
        // up if the stage draws at random.
        using var play = Started([StageWith(GameMode.Tower, stageId, [Pickup.GiftBox])],
            content: c => c.Pickups.GetItemById(Pickup.GiftBox)!.SpawnFrequency = new IntRange(5, 5));
        // The loop may run out without failing: for the tutorial, no gift after 1800 frames, 30
        // seconds, is the expected result. For the other stage it ends at the first gift.
        for (var i = 0; i < 30 * 60 && !play.Game.SpawnedPickups.ContainsKey(Pickup.GiftBox); i++) play.World.Host.RunFrame();

        Assert.Equal(drawn, play.Game.SpawnedPickups.ContainsKey(Pickup.GiftBox));
        // The tutorial still gets an array of holders, an empty one, so its length can be read.
        Assert.Equal(drawn ? 1 : 0, play.Stage.PickupHolders!.Length);
    }

    /// <summary>One case of the spawn rules of a holder, or of the spacing of a drawn height beside an item at 5.</summary>
    public sealed record SpawnCase(string Name, object? Expected)
    {
        /// <summary>
        /// The defaults describe a situation in which a plain pickup may spawn, so a row names just
        /// what it changes and its answer hinges on that.
        /// </summary>
        public PickupType Kind { get; init; } = PickupType.General;
        public bool Forced { get; init; }
        public bool OnlyTime { get; init; }
        public bool TimeLimit { get; init; } = true;
        /// <summary>
        /// Counts while TimeLimit is set; without a limit the faked session reports 0 seconds left.
        /// </summary>
        public float Remaining { get; init; } = 60f;
        public bool LifeLimit { get; init; } = true;
        /// <summary>
        /// Measured against the faked objective's maximum of 3 deaths: 3 means that no life is
        /// lost, the default of 1 that two are.
        /// </summary>
        public int RemainingLives { get; init; } = 1;
        public int Waiting { get; init; } = 2;
        public GameMode Mode { get; init; } = GameMode.Tower;
        public bool StageCompleted { get; init; }
        /// <summary>
        /// Becomes the pickup's MaxPickupCount, where 0 sets no limit. It is held against the
        /// holder's spawns, and against the session's usages as well when CapPerSession is set: a
        /// cap of 1 with one earlier use refuses then, and allows otherwise.
        /// </summary>
        public int Cap { get; init; }
        public bool CapPerSession { get; init; }
        /// <summary>
        /// Engine seconds that must pass after the last recorded placement; 0 asks for none.
        /// </summary>
        public int SessionSpacing { get; init; }
        /// <summary>Engine seconds since the last recorded placement; none without one.</summary>
        public float? UsedAgo { get; init; }
        /// <summary>
        /// Takes effect together with UsedAgo, since without a recorded placement there is no usage
        /// to count on.
        /// </summary>
        public int SessionUses { get; init; } = 1;
        public int HolderSpawns { get; init; }
        /// <summary>Stage seconds since the holder's last spawn.</summary>
        public float SinceHolderSpawn { get; init; } = 100f;
        /// <summary>
        /// Turns the row into a height row: SpacedHeight is called with this value and RangeTop,
        /// and the remaining settings are ignored.
        /// </summary>
        public float? Drawn { get; init; }
        public float RangeTop { get; init; } = 10f;

        /// <summary>
        /// Replaces the text a record generates from its properties, so that a test run shows the
        /// case by its name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Expected is a bool for a holder row, and a float or null for a height row. Several rows sit
    /// just beside a limit: 59 and 61 engine seconds around a session spacing of 60, 19.9 and 20
    /// stage seconds around the holder's 20, 2.9 and 3 seconds left for a watch. Moving a limit in
    /// the rules means moving these numbers too.
    /// </summary>
    public static TheoryData<SpawnCase> SpawnCases() =>
    [
        new("a forced coin spawns with no passenger waiting", true) { Kind = PickupType.Coins, Forced = true, Waiting = 0 },
        new("a forced life spawns with full lives", true) { Kind = PickupType.Lives, Forced = true, RemainingLives = 3 },
        new("a forced watch spawns without a time limit", true) { Kind = PickupType.TimeChange, Forced = true, TimeLimit = false },
        new("a forced pickup keeps the session cap", false) { Forced = true, Cap = 1, CapPerSession = true, UsedAgo = 500f },
        new("a forced pickup keeps the session spacing", false) { Forced = true, SessionSpacing = 60, UsedAgo = 59f },
        new("the session spacing ends after its seconds", true) { SessionSpacing = 60, UsedAgo = 61f },
        new("a cap that is not per session leaves the session alone", true) { Cap = 1, UsedAgo = 500f },
        new("a watch needs a time limit", false) { Kind = PickupType.TimeChange, TimeLimit = false },
        new("a watch needs 3 seconds left", false) { Kind = PickupType.TimeChange, Remaining = 2.9f },
        new("a watch with 3 seconds left", true) { Kind = PickupType.TimeChange, Remaining = 3f },
        new("near the end only watches are chosen", false) { Kind = PickupType.Coins, OnlyTime = true },
        new("near the end a watch is chosen", true) { Kind = PickupType.TimeChange, OnlyTime = true, Remaining = 8f },
        new("a life needs a life limit", false) { Kind = PickupType.Lives, LifeLimit = false },
        new("a life needs a life lost", false) { Kind = PickupType.Lives, RemainingLives = 3 },
        new("no life in the endless stage, which shows no lives", false) { Kind = PickupType.Lives, Mode = GameMode.Survival },
        new("no forced life in the endless stage either", false) { Kind = PickupType.Lives, Mode = GameMode.Survival, Forced = true },
        new("coins in the endless stage", true) { Kind = PickupType.Coins, Mode = GameMode.Survival },
        new("coins need a waiting passenger", false) { Kind = PickupType.Coins, Waiting = 0 },
        new("no coins in a completed challenge", false) { Kind = PickupType.Coins, Mode = GameMode.Challenge, StageCompleted = true },
        new("no coins in a completed crane stage", false) { Kind = PickupType.Coins, Mode = GameMode.Crane, StageCompleted = true },
        new("coins in a completed tower stage", true) { Kind = PickupType.Coins, StageCompleted = true },
        new("the holder's cap", false) { Cap = 2, HolderSpawns = 2 },
        new("the holder's spacing in stage seconds", false) { HolderSpawns = 1, SinceHolderSpawn = 19.9f },
        new("the holder's spacing ended", true) { HolderSpawns = 1, SinceHolderSpawn = 20f },
        new("a height of 6 beside an item at 5 becomes 8", 8f) { Drawn = 6f },
        new("a height of 4 beside an item at 5 becomes 2", 2f) { Drawn = 4f },
        new("a height 3 away stays", 8f) { Drawn = 8f },
        new("a height moved out of its range is given up", null) { Drawn = 6f, RangeTop = 7.5f },
    ];

    [Theory]
    [MemberData(nameof(SpawnCases))]
    public void TheSpawnRulesAndTheSpacingOfHeights(SpawnCase c)
    {
        if (c.Drawn is { } drawn)
        {
            // The item stands at 5, the spacing is 3 and the range starts at 0. A drawn 6 lies
            // above the item and moves to 5 + 3 = 8, a drawn 4 lies below and moves to 5 - 3 = 2,
            // and 8 is already far enough. With a top of 7.5 the moved 8 falls outside, which
            // gives null.
            Assert.Equal(c.Expected, GameManager.SpacedHeight(drawn, 5f, 3f, 0f, c.RangeTop));
            return;
        }

        using var host = new HeadlessHost();
        host.MakeCurrent();
        // Exactly the amount that belongs to the row's kind is filled in, and a general pickup
        // carries none. The lower end of SpawnFrequency, 20, is what the holder's spacing rows are
        // measured against.
        var pickup = new Pickup
        {
            Id = "Test", Type = c.Kind, SpawnFrequency = new IntRange(20, 30), MaxPickupCount = c.Cap,
            Coins = c.Kind == PickupType.Coins ? 5 : 0, Lives = c.Kind == PickupType.Lives ? 1 : 0, ExtraSeconds = c.Kind == PickupType.TimeChange ? 5 : 0,
        };
        pickup.SetSpawnLimits(c.CapPerSession, c.SessionSpacing);

        // Keyed by pickup id; it stays empty for a row without UsedAgo, which stands for a session
        // that has not placed this pickup.
        var usages = new Dictionary<string, PickupUsage>();
        if (c.UsedAgo is { } ago)
        {
            // A new usage already counts as the first one, which is why the loop that confirms
            // further uses starts at 1.
            var usage = new PickupUsage(pickup);
            for (var i = 1; i < c.SessionUses; i++) usage.ConfirmUsage();
            usages[pickup.Id] = usage;
            // The usage ages by letting the engine clock run: 59 seconds become 59 / FrameDelta
            // frames. Rounding keeps a float error from dropping the last frame.
            host.RunFrames((int)MathF.Round(ago / HeadlessHost.FrameDelta));
        }

        var holder = new PickupHolder(pickup);
        // Serves as the stage's elapsed time, well past the spacing of 20. A SinceHolderSpawn of
        // 19.9 puts the last spawn at 180.1, just too recent, and 20 puts it at 180, just old
        // enough.
        const float now = 200f;
        for (var i = 0; i < c.HolderSpawns; i++) holder.Spawn(now - c.SinceHolderSpawn, Fake<IPickupItem>.With());

        // One setting answers for both modes, so the challenge row and the crane row can share
        // StageCompleted.
        var stats = Fake<IUserStatsController>.With(("HasCompletedChallenge", c.StageCompleted), ("HasCompletedCraneStage", c.StageCompleted));
        var objective = Fake<IObjectiveSession>.With(("PlatformPassengers", c.Waiting), ("RemainingLives", c.RemainingLives),
            ("Objective", new Objective { Id = "1", MaximumDeathCount = 3 }));
        var session = Fake<IStageSession>.With(("HasTimeLimit", c.TimeLimit), ("RemainingTimeInSeconds", c.TimeLimit ? c.Remaining : 0f),
            ("HasLiftLimit", c.LifeLimit), ("CurrentObjective", objective), ("ElapsedTime", now),
            ("Stage", new Stage { Id = "Stage", Mode = c.Mode }), ("GameManager", Fake<IGameManager>.With(("UserStats", stats))));

        // The usages are handed in as an argument, so the session's history and the holder's own
        // spawns can be set independently in a row.
        Assert.Equal(c.Expected, holder.CanSpawn(session, c.Forced, c.OnlyTime, usages));
    }

    [Fact]
    public void APlacementGivenUpForItsHeightCountsAsAUsageAndTheSessionSpacingHoldsThroughAPauseAndAnotherStage()
    {
        // This stage has no pickups of its own, so no holder there can place a coin and renew the
        // usage while the test waits.
        var carpark = StageWith(GameMode.Tower, "Carpark", []);
        // Sets no session cap but a session spacing of 60 engine seconds, so a refusal further
        // down cannot come from a cap.
        using var play = Started([School(Pickup.Coin), carpark], content: c => c.Pickups.GetItemById(Pickup.Coin)!.SetSpawnLimits(false, 60));
        var host = play.World.Host;
        var coins = play.Pickups.GetItemById(Pickup.Coin)!;

        // With the lift this high the band below it is narrower than the spacing: a second item never fits.
        play.HoldLiftAt(4.5f, 1);
        Assert.NotNull(play.Place(Pickup.Coin));
        Assert.Null(play.Place(Pickup.Coin));
        var usage = play.Game.SpawnedPickups[Pickup.Coin];
        // Two usages for one item: the attempt that returned null was counted as well.
        Assert.Equal(2, usage.Usages);
        // The second attempt is the latest usage, so the 60 seconds run from here.
        var usedAt = host.Time.Time;

        play.Game.Pause(false);
        // Half of the spacing passes in engine time while the stage is paused.
        play.Seconds(30f);
        Assert.True(usage.NeedsCooldown);
        play.Game.QuitCurrentGame();
        play.Game.StartNextObjective(carpark, play.World.Tower, PlayingMode.Normal);
        play.Play.WaitForObjective("1");
        // About 29 seconds are still to go after the pause, less what the new stage's start took,
        // so 40 seconds of frames suffice.
        play.Until(() => host.Time.Time - usedAt >= 59f, 60 * 40, "59 s after the placement");

        // A fresh holder has no spawns behind it, which rules out its own cap and spacing as the
        // reason for a refusal.
        var holder = new PickupHolder(coins);
        Assert.Equal("Carpark", play.Stage.Stage.Id);
        // Rules out the other reasons for a refusal: the stage has run longer than the coin's
        // spacing and a passenger is waiting.
        Assert.True(play.Stage.ElapsedTime > coins.SpawnFrequency.Min && play.Objective.PlatformPassengers > 0);
        Assert.False(holder.CanSpawn(play.Stage, false, false, play.Game.SpawnedPickups));
        // Takes the age of the usage from 59 to 61 seconds, past the 60.
        play.Seconds(2f);
        Assert.False(usage.NeedsCooldown);
        Assert.True(holder.CanSpawn(play.Stage, false, false, play.Game.SpawnedPickups));
    }

    [Fact]
    public void TwoLiveItemsOfOnePickupAreKeptApartSoTheYoungerExpiringLeavesTheOlderToBeCollected()
    {
        using var play = Started([School(Pickup.Coin)]);
        var older = play.Place(Pickup.Coin)!;
        PickupItem? younger = null;
        // A try returns null when its drawn height has no room beside the older coin, so up to 30
        // draws are allowed.
        for (var tries = 0; younger == null && tries < 30; tries++) younger = play.Place(Pickup.Coin);
        Assert.NotNull(younger);

        // Both items share one pickup id, so the list must drop the very item that expired and not
        // the first match for the id.
        younger.Expire();
        Assert.Equal([older], play.Game.CurrentPickupItems);
        // A copy the pool lets go of (a trim) takes no live item with it.
        play.Seconds(0.1f);
        EngineObject.Destroy(younger.GameObject);
        play.World.Host.RunFrame();
        Assert.Equal([older], play.Game.CurrentPickupItems);

        // Collecting the older coin has to work after its twin is gone, and it must be confirmed
        // exactly once.
        older.Trigger();
        Assert.Equal(Pickup.Coin, Assert.Single(play.Confirmed).Id);
        Assert.Empty(play.Game.CurrentPickupItems);
    }

    [Theory]
    [InlineData(GameMode.Tower, "Time5 Time10 Time5 Coins", "Time5 Coins")]
    [InlineData(GameMode.Survival, "Time5 Coins", "")]
    public void ANewPickupIsAnnouncedOncePerGroupAndNeverInTheEndlessStage(GameMode mode, string placed, string announced)
    {
        var ids = placed.Split(' ');
        // An id may be placed several times but needs a single holder, hence the distinct ids.
        using var play = Started([StageWith(mode, "Stage", ids.Distinct().ToArray())]);
        foreach (var id in ids) play.Place(id)!.Expire();

        // Time10 follows Time5 in the same group, so it brings no announcement of its own.
        // Dropping empty entries turns the endless stage's empty text into an empty list and not a
        // list with one empty id.
        Assert.Equal(announced.Split(' ', StringSplitOptions.RemoveEmptyEntries), play.FirstSeen);
        // Time10 counts as seen although it was not announced itself, because its group was. In
        // the endless stage nothing is marked as seen.
        foreach (var id in ids) Assert.Equal(announced.Length > 0, play.Game.UserStats.HasSeenPickup(play.Pickups.GetItemById(id)!));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ADigitKeyPlacesThePickupOfThatHolderAtOnceWithTheDeveloperSwitchOnly(bool developer, int expected)
    {
        using var play = Started([School(Pickup.Coin, Pickup.Life)], developer: developer);
        play.Until(() => play.Stage.PickupHolders != null, 120, "the pickup holders");
        // Key 2 stands for the second holder, index 1, which holds the life here.
        var second = play.Stage.PickupHolders![1];

        play.World.Host.PressKey(Key.Alpha2);

        // Compared by reference to the holder's own pickup, so a coin that happened to spawn would
        // not be counted.
        Assert.Equal(expected, play.Game.CurrentPickupItems.Count(i => ReferenceEquals(i.Pickup, second.Pickup)));
        Assert.Equal(expected, second.SpawnCount);
    }
}
