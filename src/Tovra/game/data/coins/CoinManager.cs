/*
 * Moves coins in and out of a CoinStore on behalf of the game. Start finds the services,
 * subscribes to pickups and redeemed gifts and then loads the store. A change runs in a fixed
 * order: refuse a negative amount, let the store work out the change under its lock, raise
 * BalanceChanged, then save. The sound and analytics services are optional and skipped when null.
 * Without a store the read properties describe an empty wallet, while a spend, credit or save that
 * gets as far as needing the store throws.
 */
using System.Collections;
using Engine.Tasks;
using Tovra.Core;
using Tovra.Services;
using Varn;

namespace Tovra.Data;

/// <summary>
/// The coin wallet: keeps the balance in "ucs", credits with a reason, spends only what the balance covers,
/// announces every change, plays the coin sounds and reports coin income. It credits collected coin pickups and
/// redeemed gift codes by itself; everything else asks it.
/// </summary>
public class CoinManager : Singleton<CoinManager>, ICoinManager
{
    public const string SpendClip = "CoinSpendComplete";
    public const string CountUpClip = "CoinCountUp";
    public const string CountUpEndClip = "CoinCountUpEnd";
    public const string CountUpSingleClip = "CoinCountUpSingle";
    public const string CountUpDoubleClip = "CoinCountUpDouble";
    /// <summary>
    /// Clip length for gifts and delayed pickups; a passenger bonus works out its own from the
    /// duration it is given.
    /// </summary>
    public const float CountUpLength = 0.82f;
    public const float DoubleDelay = 0.4f;
    /// <summary>
    /// Taken off a passenger bonus's duration to get its clip length: a duration of 1 leaves 0.82,
    /// the same as CountUpLength.
    /// </summary>
    const float PassengerBonusLead = 0.18f;

    static readonly LogHelper _logger = LogHelper.CreateDefaults("Coins");

    CoinStore? _store;
    IGameManager? _gameManager;
    IGiftCodeService? _giftCodes;
    ISoundManager? _sound;
    ICoinAnalytics? _analytics;

    /// <summary>
    /// Raised after the store has changed and before it is saved. A new wallet's initial credit is
    /// raised from within Start, so a listener that subscribes later has to read CurrentBalance for
    /// its first value.
    /// </summary>
    public event Action<CoinBalanceChangedData>? BalanceChanged;

    /// <summary>The loaded store; null before the wallet's first frame.</summary>
    public CoinStore? Store => _store;

    /// <summary>
    /// These reads fall back to 0 and false while no store is loaded, so they can be asked before
    /// Start has run.
    /// </summary>
    public int CurrentBalance => _store?.Balance ?? 0;
    public bool HasClaimedAdsBonus => _store?.HasGivenAdsBonus ?? false;
    public bool HasClaimedShareBonus => _store?.HasGivenShareBonus ?? false;
    public bool HasClaimedInstagramFollowBonus => _store?.HasGivenInstagramFollowBonus ?? false;
    public bool HasClaimedFacebookLikeBonus => _store?.HasGivenFacebookLikeBonus ?? false;

    /// <summary>
    /// Changing the wallet without a store raises an error, unlike reading it, because a credit
    /// dropped in silence would lose coins.
    /// </summary>
    CoinStore RequireStore => _store ?? throw new InvalidOperationException("The coin wallet has not loaded its store yet");

    static GameConstants Constants => ContentLookup.Catalog.GameConstants;

    protected override void Start()
    {
        base.Start();
        // The services come before LoadStore: it needs the game manager for the file path, and a
        // new wallet's first credit already saves through it.
        _gameManager = this.GetGameManager();
        _sound = this.GetSoundManager();
        _analytics = GetInterface<ICoinAnalytics>();
        _giftCodes = this.GetGiftCodeService();
        if (_gameManager != null) _gameManager.PickupConfirmed += OnPickupConfirmed;
        if (_giftCodes != null) _giftCodes.GiftRedeemed += OnGiftRedeemed;
        LoadStore();
    }

    protected override void OnDestroy()
    {
        // Uses the references kept by Start; a new search could return null or another object and
        // leave the handler attached.
        if (_gameManager != null) _gameManager.PickupConfirmed -= OnPickupConfirmed;
        if (_giftCodes != null) _giftCodes.GiftRedeemed -= OnGiftRedeemed;
        base.OnDestroy();
    }

    void LoadStore()
    {
        if (_gameManager == null)
        {
            _logger.LogError("The coin wallet found no game controller to tell it where its file is");
            return;
        }
        var file = new FileInfo(_gameManager.GetFilePath(CoinStore.FileName));
        CoinStore store;
        bool isNew;
        try
        {
            (store, isNew) = SaveUtils.ReadDataOrDefault<CoinStore>(file, _gameManager.UseReleaseSecurity);
        }
        catch (SaveFileUnavailableException)
        {
            // Already reported, naming the file; the start stops and the wallet stays without a store.
            return;
        }
        store.FileInfo = file;
        _store = store;
        // Must follow the assignment of _store, which AddBalance works on. Missing start values
        // give a credit of 0, which is still announced and saved.
        if (isNew) AddBalance(Constants.StartValues?.InitialCoinBalance ?? 0, BalanceChangeReason.InitialCoins);
    }

    public bool CanAffordCost(int cost) => _store != null && _store.CanAffordCost(cost);

    public bool TryConsumeCost(int cost, BalanceChangeReason reason)
    {
        if (cost < 0)
        {
            // A negative cost would add coins.
            _logger.LogError("Refused a negative cost of {0} coins ({1})", cost, reason);
            return false;
        }
        // Null means the balance is too small: with 10 coins a cost of 10 leaves 0, while a cost
        // of 11 changes nothing and plays no sound.
        var change = RequireStore.Spend(cost, reason);
        if (change == null) return false;
        BalanceChanged?.Invoke(change);
        _sound?.PlayClip(SpendClip);
        SaveStore(1);
        return true;
    }

    public void AddBalance(int coins, BalanceChangeReason reason)
    {
        if (!CheckCredit(coins, reason)) return;
        var change = RequireStore.Credit(coins, reason);
        BalanceChanged?.Invoke(change);
        SaveStore(1);
    }

    public void ClaimChallengeReward(int coins) => ClaimGift(coins, BalanceChangeReason.ChallengeReward);

    /// <summary>
    /// Credited as CoinGift and not as WatchedAd, so the store writes no AdsBonus record and
    /// HasClaimedAdsBonus stays as it was.
    /// </summary>
    public void ClaimAdOffer(bool doubled) => ClaimGift(Constants.AdOfferCoinsGiven * (doubled ? 2 : 1), BalanceChangeReason.CoinGift);

    void ClaimGift(int coins, BalanceChangeReason reason)
    {
        if (!CheckCredit(coins, reason)) return;
        var change = RequireStore.Credit(coins, reason);
        PlayCountUp(coins);
        BalanceChanged?.Invoke(change);
        SaveStore(1);
        _analytics?.ReportCoinGiftClaim(coins, null);
    }

    public void ClaimPassengerBonus(int coins, float duration)
    {
        if (!CheckCredit(coins, BalanceChangeReason.PassengerBonus)) return;
        var change = RequireStore.AddPassengerBonus(coins, duration);
        var length = duration - PassengerBonusLead;
        _sound?.PlayClip(CountUpClip, 0f, length);
        _sound?.PlayClip(CountUpEndClip, length);
        BalanceChanged?.Invoke(change);
        SaveStore(1);
        var session = _gameManager?.StageSession;
        _analytics?.ReportCoinPassengerBonus(coins, session, session?.CurrentObjective);
    }

    public void ClearBalance()
    {
        // A successful load replaces _store with another object, so callers should not hold on to
        // the old one from Store.
        _store?.Reset();
        LoadStore();
    }

    public CoinGroupSetup GetCoinsForGroup(CoinPurchaseGroup group) => Constants.GetCoinsForGroup(group);

    /// <summary>
    /// Writes the store. The controller's write report deals with a failure (retries, announcement), so the command
    /// that spent or credited goes on; without a controller the failure is raised.
    /// </summary>
    public void SaveStore(int attempt)
    {
        var store = RequireStore;
        if (_gameManager == null)
        {
            store.Save(TovraFile.CoinStore, null, attempt);
            return;
        }
        ReportedSave.Run(done => store.Save(TovraFile.CoinStore, done, attempt), _gameManager.FileWriteCompleted);
    }

    void OnPickupConfirmed(IPickup pickup, IPickupEventData data)
    {
        var coins = pickup.Coins;
        if (coins <= 0) return;
        // A delayed pickup is credited by a task once its delay has passed, an immediate one right
        // here and without a sound. The report below goes out at once in both cases.
        if (data.CollectDelay > 0f) StartTask(CreditPickupAfter(coins, data.CollectDelay));
        else AddBalance(coins, BalanceChangeReason.CoinPickup);
        var session = _gameManager?.StageSession;
        _analytics?.ReportCoinPickup(coins, session, session?.CurrentObjective);
    }

    IEnumerator CreditPickupAfter(int coins, float delay)
    {
        yield return new WaitForSeconds(delay);
        AddBalance(coins, BalanceChangeReason.CoinPickup);
        // Pickups of 1 and 2 coins have clips of their own, and 3 or more use the count-up.
        // OnPickupConfirmed has already dropped counts of 0 and below.
        switch (coins)
        {
            case 1:
                _sound?.PlayClip(CountUpSingleClip);
                break;
            case 2:
                _sound?.PlayClip(CountUpDoubleClip, DoubleDelay);
                break;
            default:
                PlayCountUp(coins);
                break;
        }
    }

    void OnGiftRedeemed(IGiftView gift)
    {
        if (gift.InGameCurrency > 0) AddBalance(gift.InGameCurrency, BalanceChangeReason.CoinGift);
    }

    void PlayCountUp(int coins)
    {
        if (coins == 1)
        {
            _sound?.PlayClip(CountUpSingleClip);
            return;
        }
        _sound?.PlayClip(CountUpClip, 0f, CountUpLength);
        _sound?.PlayClip(CountUpEndClip, CountUpLength);
    }

    /// <summary>
    /// Runs before the store is touched, because Credit throws on a negative amount. Zero passes
    /// and is announced and saved like a larger credit.
    /// </summary>
    static bool CheckCredit(int coins, BalanceChangeReason reason)
    {
        if (coins >= 0) return true;
        _logger.LogError("Refused a negative credit of {0} coins ({1})", coins, reason);
        return false;
    }
}
