namespace Tovra.Data;

/// <summary>The coin wallet.</summary>
public interface ICoinManager
{
    int CurrentBalance { get; }
    bool HasClaimedAdsBonus { get; }
    bool HasClaimedShareBonus { get; }
    bool HasClaimedInstagramFollowBonus { get; }
    bool HasClaimedFacebookLikeBonus { get; }

    /// <summary>Every change of the balance.</summary>
    event Action<CoinBalanceChangedData>? BalanceChanged;

    /// <summary>Spends the coins when the balance suffices (it may reach 0); false, and nothing changes, otherwise.</summary>
    bool TryConsumeCost(int cost, BalanceChangeReason reason);

    bool CanAffordCost(int cost);

    /// <summary>Credits the coins without a sound, announces and saves.</summary>
    void AddBalance(int coins, BalanceChangeReason reason);

    /// <summary>Deletes the stored wallet and starts a new one with the initial coins.</summary>
    void ClearBalance();

    void ClaimAdOffer(bool doubled);
    void ClaimPassengerBonus(int coins, float duration);
    void ClaimChallengeReward(int coins);
    CoinGroupSetup GetCoinsForGroup(CoinPurchaseGroup group);

    /// <summary>Writes the coin store; <paramref name="attempt"/> counts the retries of a failed write.</summary>
    void SaveStore(int attempt);
}
