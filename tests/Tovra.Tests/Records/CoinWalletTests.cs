/*
 * Checks the coin wallet: what it credits, refuses, announces and saves, and which sounds and
 * analytics reports go with it. The constructor places recording fakes and a CoinManager in a
 * RecordsWorld and runs one frame, so a test begins with the initial 50 coins already credited.
 * That first credit is also the first entry in _changes, which is why tests that count
 * announcements clear the list first. Results are read from the balance, the recorded changes, the
 * fakes and the save reports of the world's game.
 */
using Engine;
using Tovra.Data;

namespace Tovra.Tests.Records;

public sealed class CoinWalletTests : IDisposable
{
    readonly RecordsWorld _world = new();
    readonly RecordingSounds _sounds;
    readonly RecordingAnalytics _analytics;
    readonly FakeGiftCodes _giftCodes;
    readonly CoinManager _wallet;
    readonly List<CoinBalanceChangedData> _changes = new();

    public CoinWalletTests()
    {
        // The fakes are in the scene before the wallet, which is never given a reference to them.
        _sounds = new GameObject("sounds").AddComponent<RecordingSounds>();
        _analytics = new GameObject("analytics").AddComponent<RecordingAnalytics>();
        _giftCodes = new GameObject("gift codes").AddComponent<FakeGiftCodes>();
        _wallet = new GameObject("wallet").AddComponent<CoinManager>();
        // Subscribing has to come before the frame in which the wallet starts, or the initial
        // credit would go unrecorded.
        _wallet.BalanceChanged += _changes.Add;
        _world.Host.RunFrame();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Asserts that the purchase went through, so a test whose preparation fails stops here and not
    /// at a misleading later check.
    /// </summary>
    void Spend(int coins) => Assert.True(_wallet.TryConsumeCost(coins, BalanceChangeReason.Purchase));

    [Fact]
    public void ANewWalletStartsWithTheInitialCoinsAndSavesThem()
    {
        Assert.Equal(50, _wallet.CurrentBalance);
        var change = Assert.Single(_changes);
        Assert.Equal((50, 0, 50, BalanceChangeReason.InitialCoins), (change.BalanceChange, change.OldBalance, change.NewBalance, change.Reason));
        Assert.Equal(new DateTime(2019, 7, 1, 11, 45, 10, DateTimeKind.Utc), change.TimeStamp);

        var report = Assert.Single(_world.Game.Reports);
        Assert.Equal((true, 1, TovraFile.CoinStore), (report.succeeded, report.attempt, report.file));
        Assert.Equal(_world.File("ucs").FullName, report.filePath);
        // No save was asked for: crediting the coins is enough to write the store to disk.
        Assert.Contains("\"Balance\": 50", File.ReadAllText(report.filePath));
    }

    [Fact]
    public void AStoredWalletIsReadBackWithoutNewInitialCoins()
    {
        Spend(20);
        // A second wallet in the same world reads the store the first one wrote: 50 - 20 leaves
        // 30, and reading it back is not announced as a change.
        var again = new GameObject("wallet 2").AddComponent<CoinManager>();
        var changes = new List<CoinBalanceChangedData>();
        again.BalanceChanged += changes.Add;
        _world.Host.RunFrame();

        Assert.Equal(30, again.CurrentBalance);
        Assert.Empty(changes);
    }

    [Fact]
    public void SpendingMayReachZeroButNotBelow()
    {
        // Leaves 10 coins, so the next purchase lands exactly on zero.
        Spend(40);
        _changes.Clear();
        _sounds.Played.Clear();

        Spend(10);
        Assert.Equal(0, _wallet.CurrentBalance);
        var spent = Assert.Single(_changes);
        Assert.Equal((-10, 10, 0, BalanceChangeReason.Purchase), (spent.BalanceChange, spent.OldBalance, spent.NewBalance, spent.Reason));
        Assert.Equal(CoinManager.SpendClip, Assert.Single(_sounds.Played).Clip);

        // A refused purchase must leave no trace, so the number of saves is noted beside the
        // recorded changes and sounds.
        var writes = _world.Game.Reports.Count;
        Assert.False(_wallet.CanAffordCost(1));
        Assert.False(_wallet.TryConsumeCost(11, BalanceChangeReason.Purchase));
        Assert.Single(_changes);
        Assert.Single(_sounds.Played);
        Assert.Equal(writes, _world.Game.Reports.Count);
    }

    [Fact]
    public void NegativeAmountsAreRefused()
    {
        _changes.Clear();
        Assert.False(_wallet.TryConsumeCost(-30, BalanceChangeReason.Purchase));
        _wallet.AddBalance(-5, BalanceChangeReason.DebugCoins);
        _wallet.ClaimChallengeReward(-1);
        _wallet.ClaimPassengerBonus(-3, 1f);

        Assert.Equal(50, _wallet.CurrentBalance);
        Assert.Empty(_changes);
        // A negative cost is not affordable either, although it is below any balance.
        Assert.False(_wallet.CanAffordCost(-1));
        Assert.True(_world.Logged("Refused a negative cost of -30 coins"));
        Assert.True(_world.Logged("Refused a negative credit of -5 coins"));
    }

    [Fact]
    public void ABalanceAndAStockAtTheTopStayThereInsteadOfWrapping()
    {
        _changes.Clear();
        // 50 + (max - 60) gives max - 10, so the next credit has room for 10 coins only and the
        // one after for none. The announced amounts are what was really added, and a credit of 0
        // is still announced.
        _wallet.AddBalance(int.MaxValue - 60, BalanceChangeReason.DebugCoins);
        _wallet.ClaimChallengeReward(int.MaxValue);
        _wallet.ClaimPassengerBonus(25, 1f);

        Assert.Equal(int.MaxValue, _wallet.CurrentBalance);
        Assert.Equal([(int.MaxValue - 60, int.MaxValue - 10), (10, int.MaxValue), (0, int.MaxValue)],
            _changes.Select(c => (c.BalanceChange, c.NewBalance)));
        Assert.True(_wallet.TryConsumeCost(7, BalanceChangeReason.Purchase));
        Assert.Equal(int.MaxValue - 7, _wallet.CurrentBalance);

        var freeze = new PowerUp { Id = "Freeze" };
        var profile = new Tovra.User.UserProfile();
        // One below the top, so adding 2 would wrap to a negative stock if the sum were not
        // capped.
        profile.AcquirePowerUp(freeze, int.MaxValue - 1);
        profile.AcquirePowerUp(freeze, 2);
        profile.AcquirePowerUp(freeze, int.MaxValue);
        Assert.Equal(int.MaxValue, profile.GetPowerUp(freeze)!.RemainingUsages);
    }

    [Fact]
    public void ADoubledAdvertOfferIsACoinGiftWithTheCountUpSounds()
    {
        _changes.Clear();
        _wallet.ClaimAdOffer(doubled: true);

        Assert.Equal(130, _wallet.CurrentBalance);
        Assert.Equal(BalanceChangeReason.CoinGift, Assert.Single(_changes).Reason);
        // The credit is booked as CoinGift and not as WatchedAd, so it does not use up the
        // one-time advert bonus.
        Assert.False(_wallet.HasClaimedAdsBonus);
        // The tuples hold clip, delay and length: the end sound is delayed by exactly the length
        // of the counting sound, so one follows the other.
        Assert.Equal([(CoinManager.CountUpClip, 0f, 0.82f), (CoinManager.CountUpEndClip, 0.82f, 0f)], _sounds.Played);
        Assert.Equal(("gift", 80), Assert.Single(_analytics.Reports));
    }

    [Fact]
    public void ASingleCoinChallengeRewardPlaysOnlyTheSingleSound()
    {
        _wallet.ClaimChallengeReward(1);
        Assert.Equal(51, _wallet.CurrentBalance);
        Assert.Equal(CoinManager.CountUpSingleClip, Assert.Single(_sounds.Played).Clip);
        Assert.Equal(BalanceChangeReason.ChallengeReward, _changes[^1].Reason);
    }

    [Fact]
    public void ThePassengerBonusCountsUpForItsDuration()
    {
        _wallet.ClaimPassengerBonus(12, 2f);
        Assert.Equal(62, _wallet.CurrentBalance);
        Assert.Equal(2f, _changes[^1].Duration);
        Assert.Equal([CoinManager.CountUpClip, CoinManager.CountUpEndClip], _sounds.Played.Select(p => p.Clip));
        // The counting sound is 0.18 s shorter than the 2 s duration, and the end sound starts
        // where it stops.
        Assert.Equal(1.82f, _sounds.Played[0].Length, 0.0001f);
        Assert.Equal(1.82f, _sounds.Played[1].Delay, 0.0001f);
        Assert.Equal(("passengers", 12), Assert.Single(_analytics.Reports));
    }

    [Fact]
    public void DelayedPickupCoinsArriveAfterTheDelayWhileTheReportGoesAtOnce()
    {
        _world.Game.ConfirmPickup(new Pickup { Id = "Coins", Coins = 2 }, 0.5f);
        Assert.Equal(50, _wallet.CurrentBalance);
        Assert.Equal(("pickup", 2), Assert.Single(_analytics.Reports));

        _world.Host.RunFrames(27); // 0.45 s
        Assert.Equal(50, _wallet.CurrentBalance);
        // 33 frames in all are 0.55 s, just past the delay of 0.5 s.
        _world.Host.RunFrames(6);
        Assert.Equal(52, _wallet.CurrentBalance);
        Assert.Equal(BalanceChangeReason.CoinPickup, _changes[^1].Reason);
        Assert.Equal((CoinManager.CountUpDoubleClip, CoinManager.DoubleDelay, 0f), Assert.Single(_sounds.Played));
    }

    [Fact]
    public void ImmediatePickupCoinsArriveSilentlyAndEmptyPickupsDoNothing()
    {
        _world.Game.ConfirmPickup(new Pickup { Id = "Coins", Coins = 5 }, 0f);
        // A pickup without coins gives no credit, sound or report, even with a delay.
        _world.Game.ConfirmPickup(new Pickup { Id = "Lives", Coins = 0 }, 0.2f);
        // A third of a second, longer than the 0.2 s delay, so a late credit from the empty pickup
        // would show up.
        _world.Host.RunFrames(20);

        Assert.Equal(55, _wallet.CurrentBalance);
        Assert.Empty(_sounds.Played);
        Assert.Equal(("pickup", 5), Assert.Single(_analytics.Reports));
    }

    [Fact]
    public void OneTimeBonusesAreRecordedByTheirReasonAndTheNewestWins()
    {
        Assert.False(_wallet.HasClaimedShareBonus);
        _wallet.AddBalance(10, BalanceChangeReason.SharedInCoinStore);
        // Moves the time on so that the second share bonus can be told from the first by its time
        // stamp.
        _world.Clock.Advance(TimeSpan.FromHours(1));
        _wallet.AddBalance(20, BalanceChangeReason.SharedInCoinStore);
        _wallet.AddBalance(5, BalanceChangeReason.WatchedAd);
        _wallet.AddBalance(5, BalanceChangeReason.FacebookConnection);
        _wallet.AddBalance(5, BalanceChangeReason.InstagramConnection);

        var store = _wallet.Store!;
        // 50 + 10 + 20 = 80: the stored record is that of the second bonus, while both amounts
        // stay in the balance.
        Assert.Equal((20, 80), (store.ShareBonus!.BalanceChange, store.ShareBonus.NewBalance));
        Assert.Equal(new DateTime(2019, 7, 1, 12, 45, 10, DateTimeKind.Utc), store.ShareBonus.TimeStamp);
        Assert.True(_wallet.HasClaimedShareBonus && _wallet.HasClaimedAdsBonus && _wallet.HasClaimedFacebookLikeBonus && _wallet.HasClaimedInstagramFollowBonus);
        // The FacebookConnection credit sets HasClaimedFacebookLikeBonus but leaves this record
        // empty, so the two must not be taken for the same thing.
        Assert.Null(store.FacebookBonus);
    }

    [Fact]
    public void ClearingStartsOverWithTheInitialCoins()
    {
        Spend(45);
        _changes.Clear();

        _wallet.ClearBalance();

        // The 5 coins left do not carry over, and emptying the wallet is not announced separately;
        // listeners hear only of the new initial coins.
        Assert.Equal(50, _wallet.CurrentBalance);
        Assert.Equal(BalanceChangeReason.InitialCoins, Assert.Single(_changes).Reason);
        Assert.Contains("\"Balance\": 50", File.ReadAllText(_world.File("ucs").FullName));
    }

    [Fact]
    public void RedeemedGiftCoinsAreCredited()
    {
        _giftCodes.Redeem(new FakeGiftView("G", GiftType.InGameCurrency, 25));
        // A power-up gift goes through the same event but must add no coins, so the total is 50 +
        // 25.
        _giftCodes.Redeem(new FakeGiftView("P", GiftType.PowerUp, 0, "Freeze"));
        Assert.Equal(75, _wallet.CurrentBalance);
        Assert.Equal(BalanceChangeReason.CoinGift, _changes[^1].Reason);
    }

    [Fact]
    public void AFailedWalletWriteKeepsTheChangeAndTheControllerRetriesIt()
    {
        var file = _world.File("ucs");
        // A plain file takes the place of the store's folder, so the next write must fail.
        File.Delete(file.FullName);
        Directory.Delete(file.DirectoryName!, true);
        File.WriteAllText(file.DirectoryName!, "");

        // The controller deals with the failure, so the credit itself goes through.
        _wallet.AddBalance(7, BalanceChangeReason.DebugCoins);
        Assert.Equal(57, _wallet.CurrentBalance);
        Assert.False(_world.Game.Reports[^1].succeeded);
        // The store stays dirty after the failed write, which marks the 7 coins as not yet on
        // disk.
        Assert.True(_wallet.Store!.IsDirty);

        // With the blocking file gone the folder can be made again, and the retry succeeds as
        // attempt 2 without another call on the wallet.
        File.Delete(file.DirectoryName!);
        _world.Host.RunFrames(16);
        Assert.Equal((true, 2), (_world.Game.Reports[^1].succeeded, _world.Game.Reports[^1].attempt));
        Assert.Contains("\"Balance\": 57", File.ReadAllText(file.FullName));
    }
}
