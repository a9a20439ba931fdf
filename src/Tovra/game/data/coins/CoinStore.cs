using System.Text.Json.Serialization;
using Engine.Json;
using Tovra.Data;

namespace Tovra.Data;

/// <summary>Why the balance changed; stored by value.</summary>
public enum BalanceChangeReason
{
    Purchase = -1,
    Unknown = 0,
    FacebookConnection = 1,
    CoinPickup = 2,
    DailyBonus = 3,
    DebugCoins = 4,
    WatchedAd = 5,
    InitialCoins = 6,
    CoinGift = 7,
    InstagramConnection = 8,
    PassengerBonus = 9,
    WheelSpin = 10,
    ChallengeReward = 11,
    DailyQuestReward = 12,
    SharedInCoinStore = 13,
}

/// <summary>One change of the balance, announced to listeners and kept as the record of a one-time bonus.</summary>
public sealed class CoinBalanceChangedData
{
    // Internal rather than private, like the setters below: the save files' generated metadata creates and fills records.
    [JsonConstructor] internal CoinBalanceChangedData() { }

    public CoinBalanceChangedData(int balanceChange, int newBalance, BalanceChangeReason reason, float duration = 1f)
    {
        BalanceChange = balanceChange;
        NewBalance = newBalance;
        Reason = reason;
        Duration = duration;
        TimeStamp = PlayerClock.UtcNow;
    }

    /// <summary>Coins added; negative when spent.</summary>
    [Stored, JsonInclude] public int BalanceChange { get; internal set; }
    [Stored, JsonInclude] public DateTime TimeStamp { get; internal set; }
    [Stored, JsonInclude] public BalanceChangeReason Reason { get; internal set; }
    [Stored, JsonInclude] public int NewBalance { get; internal set; }
    /// <summary>Seconds the interface counts the shown balance up.</summary>
    [Stored, JsonInclude] public float Duration { get; internal set; }

    public int OldBalance => NewBalance - BalanceChange;
}

/// <summary>The wallet's stored state ("ucs"): the balance and the records of the one-time bonuses.</summary>
public sealed class CoinStore : Saveable
{
    public const string FileName = "ucs";

    int _balance;
    CoinBalanceChangedData? _facebookBonus;
    CoinBalanceChangedData? _adsBonus;
    CoinBalanceChangedData? _facebookLikeBonus;
    CoinBalanceChangedData? _instagramFollowBonus;
    CoinBalanceChangedData? _shareBonus;

    [Stored] public int Balance { get => _balance; set => SetField(ref _balance, value); }
    /// <summary>Carried in the file; nothing sets it.</summary>
    [Stored] public CoinBalanceChangedData? FacebookBonus { get => _facebookBonus; set => SetField(ref _facebookBonus, value); }
    [Stored] public CoinBalanceChangedData? AdsBonus { get => _adsBonus; set => SetField(ref _adsBonus, value); }
    [Stored] public CoinBalanceChangedData? FacebookLikeBonus { get => _facebookLikeBonus; set => SetField(ref _facebookLikeBonus, value); }
    [Stored] public CoinBalanceChangedData? InstagramFollowBonus { get => _instagramFollowBonus; set => SetField(ref _instagramFollowBonus, value); }
    [Stored] public CoinBalanceChangedData? ShareBonus { get => _shareBonus; set => SetField(ref _shareBonus, value); }

    public bool HasGivenFacebookBonus => FacebookBonus != null;
    public bool HasGivenAdsBonus => AdsBonus != null;
    public bool HasGivenShareBonus => ShareBonus != null;
    public bool HasGivenInstagramFollowBonus => InstagramFollowBonus != null;
    public bool HasGivenFacebookLikeBonus => FacebookLikeBonus != null;

    public bool CanAffordCost(int cost) => cost >= 0 && Balance - cost >= 0;

    /// <summary>Adds the coins; a credit for one of the one-time bonuses also becomes that bonus's record.</summary>
    public CoinBalanceChangedData Credit(int amount, BalanceChangeReason reason, float duration = 1f)
    {
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount), amount, "A credit cannot be negative");
        lock (editLock)
        {
            // A balance at the top stays there rather than wrapping to a debt; the change says what was added.
            var before = Balance;
            Balance = int.CreateSaturating((long)before + amount);
            var change = new CoinBalanceChangedData(Balance - before, Balance, reason, duration);
            switch (reason)
            {
                case BalanceChangeReason.FacebookConnection: FacebookLikeBonus = change; break;
                case BalanceChangeReason.WatchedAd: AdsBonus = change; break;
                case BalanceChangeReason.InstagramConnection: InstagramFollowBonus = change; break;
                case BalanceChangeReason.SharedInCoinStore: ShareBonus = change; break;
            }
            return change;
        }
    }

    /// <summary>Takes the coins when the balance suffices; null when it does not.</summary>
    public CoinBalanceChangedData? Spend(int cost, BalanceChangeReason reason)
    {
        if (cost < 0) throw new ArgumentOutOfRangeException(nameof(cost), cost, "A cost cannot be negative");
        lock (editLock)
        {
            if (!CanAffordCost(cost)) return null;
            Balance -= cost;
            return new CoinBalanceChangedData(-cost, Balance, reason);
        }
    }

    public CoinBalanceChangedData AddFacebookBonus(int amount) => Credit(amount, BalanceChangeReason.FacebookConnection);
    public CoinBalanceChangedData AddAdOfferReward(int amount) => Credit(amount, BalanceChangeReason.CoinGift);
    public CoinBalanceChangedData AddPassengerBonus(int amount, float duration) => Credit(amount, BalanceChangeReason.PassengerBonus, duration);
    public CoinBalanceChangedData AddChallengeReward(int amount) => Credit(amount, BalanceChangeReason.ChallengeReward);
}
