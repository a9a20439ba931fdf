/*
 * Runs the commands a player or developer gives outside of play (upgrades, wheel spins, skips,
 * gifts, settings, erasing the data) and checks their effect in memory, in the files on disk and
 * in the recorded analytics. MetaWorld sets up the game with a wallet, analytics and gift codes
 * and wraps the checks the tests share. Small cases sit as named delegates in EdgeCases, which one
 * theory looks up by name and runs on a world of its own; longer scenarios are tests in their own
 * right. The two tests that need a play session use GameplayKit in place of MetaWorld.
 */
using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Gameplay;
using Tovra.Tests.Records;
using Tovra.User;
using Varn.Managers;

namespace Tovra.Tests.Flow;

/// <summary>A fresh data folder with the controller, the coin wallet (50 starting coins) and recording analytics, after one frame.</summary>
sealed class MetaWorld : IDisposable
{
    /// <summary>
    /// The wallet, analytics and gift codes are added before the one frame runs, so whatever the
    /// game starts up in that frame finds them in place.
    /// </summary>
    public MetaWorld(bool developer = false)
    {
        World = new RecordsWorld(developer: developer);
        Wallet = new GameObject("wallet").AddComponent<CoinManager>();
        Analytics = new GameObject("analytics").AddComponent<RecordingAnalyticsManager>();
        Codes = new GameObject("gift codes").AddComponent<FakeGiftCodes>();
        World.Host.RunFrame();
    }

    public RecordsWorld World { get; }
    public CoinManager Wallet { get; }
    public RecordingAnalyticsManager Analytics { get; }
    public FakeGiftCodes Codes { get; }
    public TestGameManager Game => World.Game;
    public UserProfile Profile => (UserProfile)Game.Profile;
    public UserStatsController Stats => (UserStatsController)Game.UserStats;
    public int Coins => Wallet.CurrentBalance;

    /// <summary>
    /// Spends the whole balance and then adds the wanted amount, so the result is exact whatever
    /// was there before: from 50, SetCoins(1000) goes 50, 0, 1000. The balance passes through the
    /// wallet's own methods; the tests' counts of profile saves rely on this not writing the
    /// profile.
    /// </summary>
    public void SetCoins(int coins)
    {
        Wallet.TryConsumeCost(Wallet.CurrentBalance, BalanceChangeReason.Purchase);
        Wallet.AddBalance(coins, BalanceChangeReason.DebugCoins);
    }

    /// <summary>
    /// Counts the successful saves of one file since the game began reporting, so a test either
    /// takes a count before the step it checks or reckons from the start of its world.
    /// </summary>
    public int Saves(TovraFile file) => Game.Reports.Count(r => r.succeeded && r.file == file);

    /// <summary>
    /// Reads the file itself and not the object in memory, so text found here proves that a save
    /// took place. A store that was never written makes the read throw.
    /// </summary>
    public string Stored(string store) => File.ReadAllText(World.File(store).FullName);

    public void Dispose() => World.Dispose();
}

public class MetaGameCommandsTests
{
    /// <summary>
    /// Each key is both the test's display name and the key for finding its delegate. The indexer
    /// form replaces an earlier entry without complaint when a key is repeated, so a copied name
    /// would silently drop a case.
    /// </summary>
    static readonly Dictionary<string, Action<MetaWorld>> EdgeCases = new()
    {
        ["speed at its maximum is refused while capacity still upgrades"] = w =>
        {
            w.Profile.SpeedUpgrades = 7; // lift "1" has speed 3: 10 in all
            w.SetCoins(1000);
            // Taken after the setup, so that the comparison below shows the refused upgrade wrote
            // no profile.
            var saves = w.Saves(TovraFile.UserProfile);

            Assert.False(w.Game.TryUpgradeLiftSpeed());
            Assert.Equal((1000, 7, saves), (w.Coins, w.Profile.SpeedUpgrades, w.Saves(TovraFile.UserProfile)));

            // Capacity 3 + 3 bought: the price of level 4 is 80.
            Assert.True(w.Game.TryUpgradeLiftCapacity());
            // 1000 - 80 = 920, and the capacity bought goes from 3 to 4.
            Assert.Equal((920, 4), (w.Coins, w.Profile.CapacityUpgrades));
            Assert.Contains("\"CapacityUpgrades\": 4", w.Stored("profile"));
            // The event reads: lift 1, speed 7 and capacity 4 after the purchase, 0 and 1 of them
            // added by it, price 80. Being the single event, it also shows that the refused speed
            // upgrade reported nothing.
            Assert.Equal(["upgrade 1 7/4 +0/+1 80"], w.Analytics.Events);
        },
        ["a capacity upgrade costing the whole balance leaves 0"] = w =>
        {
            w.SetCoins(80);
            Assert.True(w.Game.TryUpgradeLiftCapacity());
            Assert.Equal(0, w.Coins);
            // The first purchase has already raised capacity to 4, so these 79 coins are held
            // against the price of the next level. A refusal must leave both the coins and the
            // level as they were.
            w.SetCoins(79);
            Assert.False(w.Game.TryUpgradeLiftCapacity());
            Assert.Equal((79, 4), (w.Coins, w.Profile.CapacityUpgrades));
        },
        ["the first wheel spin is free and the second costs 100"] = w =>
        {
            w.SetCoins(0);
            // CanSpinPrizeWheel is more than a question: a true answer uses up the free spin or
            // takes the coins. Calling it twice for one spin would therefore charge the player.
            Assert.True(w.Game.CanSpinPrizeWheel(out var free));
            Assert.True(free);
            // Nothing was saved by hand in between, so the call itself must have written the flag.
            // Without that, a restart of the game would give the free spin again.
            Assert.Contains("\"HasMadeFreeSpinOnPrizeWheel\": true", w.Stored("statsPrim"));

            Assert.False(w.Game.CanSpinPrizeWheel(out free));
            Assert.False(free);
            // 150 - 100 = 50: the second spin is granted as a paid one, with free set to false,
            // and the price is gone when the call returns.
            w.SetCoins(150);
            Assert.True(w.Game.CanSpinPrizeWheel(out free));
            Assert.Equal((false, 50), (free, w.Coins));
        },
        ["skipping a challenge of order 7 costs 35"] = w =>
        {
            var challenge = new Stage { Id = "C7", Mode = GameMode.Challenge, Order = 7 };
            // One coin short of the price of 35; the second attempt, with 100, leaves 65.
            w.SetCoins(34);
            Assert.False(w.Game.TrySkipChallenge(challenge));
            w.SetCoins(100);
            Assert.True(w.Game.TrySkipChallenge(challenge));
            Assert.Equal(65, w.Coins);
        },
        ["a crane reward of 0 credits nothing but is stamped and saved"] = w =>
        {
            // Gives the crane stage a completed record first; the claim is then looked up by the
            // same stage id and stored among the crane statistics.
            w.Stats.UpdateCompletedCraneStage("Crane1", 1, 2);
            w.Game.CollectCraneReward("Crane1", 0);
            // Still the 50 starting coins. The claim has to be stamped even for 0 coins, or the
            // reward would go on looking uncollected.
            Assert.Equal(50, w.Coins);
            Assert.True(w.Stats.HasClaimedRewardForCraneStage("Crane1"));
            Assert.Contains("RewardCollectedAt", w.Stored("statsCrane"));
        },
        ["a daily gift confirmed while locked logs and is still recorded"] = w =>
        {
            // Takes the gift that is due now, which leaves the following one locked, so that the
            // command below meets a locked gift.
            w.Stats.ConfirmGiftUnlock();
            var (unlockedAt, next) = (w.Stats.LastUnlockedGiftAt, w.Stats.NextGiftToUnlock);

            w.Game.ConfirmDailyGift("Day2", DailyGiftType.Lift, "4", 2);

            Assert.True(w.World.Logged("Trying to unlock the next gift when it's not unlockable, this is not allowed"));
            // The unlock time and the next gift stay put, so the refused unlock does not move the
            // calendar on, while the claim of Day2 is still listed and saved.
            Assert.Equal((unlockedAt, next), (w.Stats.LastUnlockedGiftAt, w.Stats.NextGiftToUnlock));
            Assert.Equal("Day2", Assert.Single(w.Stats.ClaimedDailyGifts).DailyGiftId);
            Assert.Contains("Day2", w.Stored("statsDG"));
        },
        ["a redeemed gift of 3 power-up units adds 3 to the stock"] = w =>
        {
            var freeze = ContentLookup.Catalog.PowerUps.GetItemById("Freeze")!;
            w.Profile.AcquirePowerUp(freeze, 2);
            // No game command is called here: the gift has to travel from the code service to the
            // profile through the game's own handling. 2 in stock and 3 redeemed make 5, in memory
            // and on disk.
            w.Codes.Redeem(new FakeGiftView("G3", GiftType.PowerUp, 0, "Freeze", 3));
            Assert.Equal(5, w.Game.GetUserPowerup(freeze)!.RemainingUsages);
            Assert.Contains("\"RemainingUsages\": 5", w.Stored("profile"));
        },
        ["vibration switched off sends no pulse"] = w =>
        {
            // Both the default pulse and a named one are tried, as they are separate ways into the
            // same method.
            w.Game.UpdateSettings(new UserSettings { UseVibro = false });
            w.Game.TriggerHapticFeedback();
            w.Game.TriggerHapticFeedback(HapticFeedbackType.ImpactHeavy);
            Assert.Empty(w.World.Host.Device.HapticLog);

            w.Game.UpdateSettings(new UserSettings { UseVibro = true });
            w.Game.TriggerHapticFeedback();
            w.Game.TriggerHapticFeedback(HapticFeedbackType.ImpactHeavy);
            // The device has no pulse of this kind.
            w.Game.TriggerHapticFeedback(HapticFeedbackType.Success);
            // Three triggers leave two entries: 0 for the default pulse and 3 for ImpactHeavy. The
            // unsupported kind is dropped without an exception.
            Assert.Equal([0, 3], w.World.Host.Device.HapticLog);
        },
    };

    /// <summary>
    /// Hands out names and not the delegates, because the test runner can serialise strings and so
    /// list and run each case separately.
    /// </summary>
    public static TheoryData<string> EdgeCaseNames => new(EdgeCases.Keys);

    [Theory]
    [MemberData(nameof(EdgeCaseNames))]
    public void EdgeCasesOverAFreshDataFolder(string name)
    {
        using var world = new MetaWorld();
        EdgeCases[name](world);
    }

    /// <summary>
    /// Skips one stage of each kind with different fromDebug and save arguments, then compares
    /// stars, events and files. The order matters: the crane skip without a save must come before
    /// the dog skip with one, or its file would not show that a later save carries it along.
    /// </summary>
    [Fact]
    public void SkipsRecordThreeStarsAndReportOnlyWhenNotFromTheDeveloperButtons()
    {
        using var world = new MetaWorld();
        var game = world.Game;
        // C1 already has a record, so its skip must raise that record to three stars and not add a
        // second one.
        world.Stats.UpdateCompletedChallenge("C1", 1, 1);

        game.SkipChallenge("C1", 1, fromDebug: false, save: true);
        game.SkipCraneStage("Crane1", 2, fromDebug: false, save: false);
        game.SkipDogModeStage("Dog1", 3, fromDebug: true, save: true);

        Assert.Equal((3, 3, 3), (world.Stats.GetStarsForChallenge("C1"), world.Stats.GetStarsForCraneStage("Crane1"), world.Stats.GetStarsForDogStage("Dog1")));
        Assert.Single(world.Stats.CompletedChallenges);
        // The dog skip came from the developer buttons and is missing here; the other two were
        // reported in the order they were made.
        Assert.Equal(["challenge C1 3 True 0 Classic 0", "crane Crane1 3 True"], world.Analytics.Events);
        // The crane skip asked for no save, but the dog skip's save wrote every changed store.
        Assert.Contains("Crane1", world.Stored("statsCrane"));
        Assert.Contains("Dog1", world.Stored("statsDD"));
    }

    /// <summary>
    /// Changes a value in each store away from its default, erases the data, and then expects
    /// defaults in memory and no files on disk. A value left at its default beforehand would prove
    /// nothing, hence the 500 coins, 4 sessions, record floor 9 and switched-off vibration.
    /// </summary>
    [Fact]
    public void ErasingTheUserDataStartsOverWithTheStartingCoinsOneSessionAndAnEmptySettingsStore()
    {
        using var world = new MetaWorld();
        var game = world.Game;
        world.Stats.HighestFloor = 9;
        game.SaveUserStats();
        world.Profile.AppSessionCount = 4;
        game.UpdateSettings(new UserSettings { UseVibro = false });
        world.SetCoins(500);
        // Puts a key into the engine's settings store, which is separate from the game's own
        // settings file, and saves it so that the file holds it too.
        world.World.Host.Settings.SetInt("Seen", 1);
        world.World.Host.Settings.Save();
        // Checked before the erasing, since its absence afterwards means something only if the key
        // was there.
        Assert.True(world.World.Host.Settings.HasKey(GameManager.ProgressNotificationsKey));

        game.ResetUserStats();

        // 50 coins and not 500, 1 session and not 4 because the erased game counts as being in its
        // first session, and no record floor.
        Assert.Equal((50, 1, 0), (world.Coins, game.SessionCount, game.RecordFloor));
        Assert.True(game.Settings.UseVibro);
        Assert.False(world.World.Host.Settings.HasKey("Seen"));
        Assert.False(world.World.Host.Settings.HasKey(GameManager.ProgressNotificationsKey));
        // HasKey answers for the store in use; reading the file shows that the emptied store was
        // written back as well.
        Assert.DoesNotContain("Seen", File.ReadAllText(world.World.Host.Settings.FilePath));
        // The starting values are already in use at this point, yet the reset has left none of
        // these three files behind.
        Assert.False(world.World.File("statsPrim").Exists);
        Assert.False(world.World.File("profile").Exists);
        Assert.False(world.World.File("settings").Exists);
        Assert.Null(game.Session);
        Assert.True(game.IsReady);
    }

    /// <summary>
    /// Erasing during play has to tear the session down through the usual event, so that listeners
    /// hear of it, and leave no stage that still counts as active.
    /// </summary>
    [Fact]
    public void ErasingTheUserDataEndsARunningPlaySessionFirst()
    {
        using var kit = new GameplayKit();
        var run = kit.Run(GameplayKit.NewStage("Mine", GameMode.Tower, GameplayKit.Plain("1")));
        var stage = kit.StartStage(run);
        // Makes the run the game's current session. The stage was started before that, so there is
        // a live one to shut down.
        kit.Game.UseSession(run);
        var destroyed = new List<(TovraSession, bool)>();
        kit.Game.SessionDestroyed += (session, restart) => destroyed.Add((session, restart));

        kit.Game.ResetUserStats();

        // Raised exactly once, with restart false: listeners must not take the erasing for a new
        // attempt at the same stage.
        Assert.Equal([(run, false)], destroyed);
        Assert.False(stage.IsActive);
        Assert.Null(kit.Game.Session);
        Assert.Null(kit.Game.StageSession);
    }

    /// <summary>
    /// Overrides just the duration, so the state the test reads comes from the base class.
    /// </summary>
    sealed class TestPowerUp : PowerUpImplementation
    {
        public override float PowerUpDuration => 1f;
    }

    /// <summary>
    /// Three kinds of stock are told apart: no entry for the power-up throws, an entry with 0 units
    /// gives null and changes nothing, and 1 unit gives an active power-up and leaves 0.
    /// </summary>
    [Fact]
    public void APowerUpIsActivatedOnlyWhenAUnitWasTaken()
    {
        using var kit = new GameplayKit();
        // The path has to match the Template of the power-up below, which names the object to be
        // made from it.
        kit.Host.Resources.Register("PowerUps/Test", new Template("Test", go => go.AddComponent<TestPowerUp>()));
        var stage = kit.StartStage(kit.Run(GameplayKit.NewStage("Mine", GameMode.Tower, GameplayKit.Plain("1"))));
        var objective = (ObjectiveSession)stage.CurrentObjective!;
        objective.RootObject = new GameObject("Objective 1");
        kit.Game.Stage = stage;
        var freeze = new PowerUp { Id = "Freeze", Template = "PowerUps/Test" };

        Assert.Throws<InvalidOperationException>(() => kit.Game.ConsumePowerUp(freeze));

        var profile = (UserProfile)kit.Game.Profile;
        // Acquiring 0 units creates the entry without stock, which is what separates this case
        // from the exception above.
        profile.AcquirePowerUp(freeze, 0);
        // The base for both counts below: the refused attempt must add no report, and acquiring a
        // unit and consuming it must add one between them.
        var reports = kit.Game.Reports.Count;
        Assert.Null(kit.Game.ConsumePowerUp(freeze));
        Assert.Empty(objective.ActiveSession.ActivatedPowerUps);
        Assert.Equal(reports, kit.Game.Reports.Count);

        profile.AcquirePowerUp(freeze, 1);
        var active = Assert.IsType<TestPowerUp>(kit.Game.ConsumePowerUp(freeze));

        Assert.Equal(PowerUpImplementation.PowerUpState.Pending, active.State);
        Assert.Same(active, Assert.Single(objective.ActiveSession.ActivatedPowerUps));
        Assert.Equal(0, kit.Game.GetUserPowerup(freeze)!.RemainingUsages);
        Assert.Equal(TovraFile.UserProfile, Assert.Single(kit.Game.Reports.Skip(reports)).file);
    }

    /// <summary>
    /// Runs the same commands with and without developer mode. Without it each must leave the game
    /// unchanged and log a warning, so the expected values below come in pairs.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeveloperCommandsActOnlyWithDevMode(bool developer)
    {
        using var world = new MetaWorld(developer);
        var game = world.Game;
        // Takes lift 4 away, leaving 3 owned, so that unlocking them all has a visible effect: 4
        // with developer mode, still 3 without.
        world.Profile.GetLift("4")!.AquiredAt = null;
        // Two unlocks move the next gift on, so that the reset back to 1 can be seen.
        world.Stats.ConfirmGiftUnlock();
        world.Stats.ConfirmGiftUnlock();
        var nextGift = world.Stats.NextGiftToUnlock;

        game.EnableDebug();
        game.UnlockAllStagesAndPassengers();
        game.UnlockAllLifts();
        // Kept now because the locking further down changes the count again.
        var ownedAfterUnlock = game.OwnedLifts.Count;
        game.AddDebugCoins(10);
        game.ResetUnlockedGifts();

        Assert.Equal(developer, game.IsDebugEnabled);
        Assert.Equal(developer, game.Constants.BypassHasCompletedTowerOne);
        string[] tower = developer ? ["Tutorial", "Gold Mine", "School", "Harbour"] : [];
        Assert.Equal(tower, world.Stats.CompletedStages);
        Assert.Equal(tower, world.Stats.UnlockedStages);
        Assert.Equal(developer ? ["Blue:Normal", "Red:Normal"] : [], world.Stats.UnlockedPassengerTypes.Select(p => p.ColorId + ":" + p.TypeId));
        Assert.Equal(developer ? 4 : 3, ownedAfterUnlock);
        // 50 + 10 when the command is allowed.
        Assert.Equal(developer ? 60 : 50, world.Coins);
        Assert.Equal(developer ? 1 : nextGift, world.Stats.NextGiftToUnlock);
        // A refused command must not even create the store's file.
        if (developer) Assert.Contains("Harbour", world.Stored("statsSimple"));
        else Assert.False(world.World.File("statsSimple").Exists);

        // Back to the default lifts, of which two are locked.
        game.Constants.StartValues!.LockedLifts = ["4", "5"];
        game.LockAllLifts();
        // With developer mode the 4 owned lifts drop to 2; without it the 3 from the start remain.
        Assert.Equal(developer ? 2 : 3, game.OwnedLifts.Count);

        if (!developer) game.SpawnGiftBox();
        // Seven refused commands, seven warnings: the five in the first group, LockAllLifts and
        // SpawnGiftBox. The last is called just in the run without developer mode, so a new
        // command added to this test changes the 7.
        Assert.Equal(developer ? 0 : 7, world.World.Log.Count(l => l.Type == LogType.Warning && l.Text.Contains("needs --dev")));
    }

    /// <summary>
    /// ReadDeveloperKeys returns true when the reset key was acted on, not for any key: M brings
    /// coins yet returns false, and R returns true under developer mode alone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheResetAndCoinKeysWorkOnlyWithDevMode(bool developer)
    {
        using var world = new MetaWorld(developer);
        var host = world.World.Host;
        world.Stats.HighestFloor = 4;

        host.Inject(InputEvent.KeyPress(Key.M));
        host.RunFrame();
        Assert.False(world.Game.ReadDeveloperKeys());
        // 50 + 3 with developer mode, untouched without it.
        Assert.Equal(developer ? 53 : 50, world.Coins);

        // M is let go first, so that the second reading deals with R alone.
        host.Inject(InputEvent.KeyRelease(Key.M));
        host.Inject(InputEvent.KeyPress(Key.R));
        host.RunFrame();
        Assert.Equal(developer, world.Game.ReadDeveloperKeys());
        // The record floor of 4 is wiped by the reset or survives the ignored key.
        Assert.Equal(developer ? 0 : 4, world.Game.RecordFloor);
    }

    /// <summary>
    /// Follows the balance through a purchase, a refusal and a payment of the exact amount. The
    /// lift costs 40 of the 50 coins; skipping an objective of 33 units costs 11, so the 10 left
    /// over are one too few.
    /// </summary>
    [Fact]
    public void PaymentsTakeTheirPriceAndSaveTheProfileOrChangeNothing()
    {
        using var world = new MetaWorld();
        var game = world.Game;
        var lift = ContentLookup.Catalog.Lifts.GetItemById("3")!;
        lift.InGameCoinCost = 40;
        var objective = new Objective { UnitsToDeliver = 33 };

        Assert.True(game.TryBuyLiftWithInGameCoins(lift));
        Assert.False(game.TrySkipObjective(objective));
        Assert.Equal(10, world.Coins);
        // One save for the lift and none for the refused skip.
        Assert.Equal(1, world.Saves(TovraFile.UserProfile));

        world.SetCoins(11);
        Assert.True(game.TrySkipObjective(objective));
        Assert.Equal(0, world.Coins);
        // The second payment adds one save. Setting the coins by hand in between adds none.
        Assert.Equal(2, world.Saves(TovraFile.UserProfile));
    }

    /// <summary>
    /// The chance is a percentage: 0 never shows the offer, 100 does so each time, and 250 acts
    /// like 100 and causes no error. Twenty draws make a wrong comparison hard to miss.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(100f, true)]
    [InlineData(250f, true)]
    public void OfferDrawsAtTheEndsOfTheirRange(float chance, bool shown)
    {
        using var world = new MetaWorld();
        var game = world.Game;
        // The draw is uniform over [0, 1]; exactly 0 is one value in sixteen million.
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(shown, game.TryShowPrizeWheelOffer(chance)));
        // The ad offer has a second condition: until ads are allowed it stays hidden even at 100
        // or 250. Once they are, it follows the chance as the wheel offer does.
        Assert.All(Enumerable.Range(0, 20), _ => Assert.False(game.TryShowAdButtonOffer(chance)));
        game.Constants.AllowAnyAds = true;
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(shown, game.TryShowAdButtonOffer(chance)));
    }

    /// <summary>
    /// Walks through small commands that each set one flag or list entry, and reads the file once
    /// after the last of them.
    /// </summary>
    [Fact]
    public void PassengersModesAndPopupFlagsAreSavedExceptTheDogModePopup()
    {
        using var world = new MetaWorld();
        var game = world.Game;
        var blue = new PassengerSetup("Blue", "Normal");

        game.UnlockPassenger(blue);
        // Unlocking the same passenger again must not add a second entry, or locking it once would
        // leave one behind.
        game.UnlockPassenger(blue);
        Assert.Single(world.Stats.UnlockedPassengerTypes);
        game.LockPassenger(blue);
        Assert.Empty(world.Stats.UnlockedPassengerTypes);

        game.UnlockGameModeFromGift(SpecialGift.DogDeliveryGameMode);
        game.UnlockGameModeFromGift(SpecialGift.PuzzleGameMode);
        game.ConfirmGameModesPopupSeen();
        // Must stay the last of the four: a save of the same statistics after it would write this
        // flag as well, and the check that it is missing from the file would fail.
        game.ConfirmDogModeTutorialPopupSeen();
        var stored = world.Stored("statsPrim");
        Assert.Contains("\"DogModeUnlockedOverride\": true", stored);
        Assert.Contains("\"PuzzleModeUnlockedFromGift\": true", stored);
        Assert.Contains("\"HasSeenGameModesPopup\": true", stored);
        Assert.DoesNotContain("\"HasSeenDogModeTutorialPopup\": true", stored);
        // The unsaved flag is not lost: the store is marked as changed, so a later save will pick
        // it up.
        Assert.True(world.Stats.Primitives.IsDirty);

        game.UpdateUserGDPRStatus(true);
        // This answer belongs to the profile and not to the statistics, and it is written straight
        // away.
        Assert.Contains("\"UserAnsweredGDPR\": true", world.Stored("profile"));
    }
}
