using System.Runtime.CompilerServices;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.User;

namespace Tovra.Core;

// Commands of the menus, reward screens and developer buttons that change the player's records. Each asks for its
// own save and raises no event; the coin wallet announces its own balance changes.
public partial class GameManager
{
    bool _isDebugEnabled;

    /// <summary>Developer input asked for with <see cref="EnableDebug"/>; only ever set with --dev.</summary>
    internal bool IsDebugEnabled => _isDebugEnabled;

    // Found on the first frame; a command before then looks for it itself.
    ICoinManager? Wallet => _coinManager ??= this.GetCoinManager();

    /// <summary>
    /// The one gate of the developer keys and commands: --dev. A build without it never erases or hands out data
    /// because a key was pressed; a command that is refused says so.
    /// </summary>
    protected bool DeveloperGate([CallerMemberName] string command = "")
    {
        if (Host.Application.DeveloperMode) return true;
        Logger.LogWarning("{0} is a developer command and needs --dev; ignored", command);
        return false;
    }

    // ---- lift upgrades and coin payments ----

    public virtual bool TryUpgradeLiftSpeed() => TryUpgradeLift(1, 0);

    public virtual bool TryUpgradeLiftCapacity() => TryUpgradeLift(0, 1);

    /// <summary>Buys upgrade levels for the profile (they apply to whichever lift is selected); nothing changes unless all of it succeeds.</summary>
    bool TryUpgradeLift(int speedChange, int capacityChange)
    {
        var record = _profile.CurrentLiftData;
        if (record?.Profile is not { } lift) return false;
        var constants = _liftConstants ?? ContentLookup.Catalog.Lifts.Constants;
        if (_profile.GetTotalCapacity(lift) + capacityChange > constants.MaxCapacityLevel) return false;
        if (_profile.GetTotalSpeed(lift) + speedChange > constants.MaxSpeedLevel) return false;
        var cost = constants.GetSpeedUpgradeCost(_profile, speedChange) + constants.GetCapacityUpgradeCost(_profile, capacityChange);
        var wallet = Wallet;
        if (wallet == null || !wallet.CanAffordCost(cost)) return false;
        if (!_profile.TryUpgradeLift(speedChange, capacityChange)) return false;
        if (!wallet.TryConsumeCost(cost, BalanceChangeReason.Purchase))
        {
            _profile.TryUpgradeLift(-speedChange, -capacityChange);
            return false;
        }
        SaveProfile();
        // A running stage takes the new levels.
        _session?.SetLiftProfile(lift, _profile);
        AnalyticsManager?.ReportLiftUpgrade(record, _profile, speedChange, capacityChange, cost);
        return true;
    }

    /// <summary>Takes the lift's coin price; the caller then gives the lift with <see cref="TryUnlockLift"/>.</summary>
    public virtual bool TryBuyLiftWithInGameCoins(LiftProfile lift) => TryPay(lift.InGameCoinCost);

    /// <summary>Takes the skip price (order × multiplier); the caller then records the skip.</summary>
    public virtual bool TrySkipChallenge(Stage challenge) => TryPay(_gameConstants.GetCostToChallengeSkip(challenge));

    /// <summary>Takes the objective's skip price; it does not skip by itself.</summary>
    public virtual bool TrySkipObjective(Objective objective) => TryPay(objective.SkipCost);

    bool TryPay(int cost)
    {
        var wallet = Wallet;
        if (wallet == null || !wallet.CanAffordCost(cost) || !wallet.TryConsumeCost(cost, BalanceChangeReason.Purchase)) return false;
        SaveProfile();
        return true;
    }

    /// <summary>The first spin is free; every later one costs the spin price.</summary>
    public virtual bool CanSpinPrizeWheel(out bool isFreeSpin)
    {
        if (!_userStats.HasMadeFreeSpinOnPrizeWheel)
        {
            isFreeSpin = true;
            _userStats.HasMadeFreeSpinOnPrizeWheel = true;
            SaveUserStats();
        }
        else
        {
            isFreeSpin = false;
            var wallet = Wallet;
            var cost = _gameConstants.SpinWheelCost;
            if (wallet == null || !wallet.CanAffordCost(cost) || !wallet.TryConsumeCost(cost, BalanceChangeReason.WheelSpin)) return false;
        }
        SaveProfile();
        return true;
    }

    /// <summary>A draw of the host's random source; 100 or more always succeeds.</summary>
    public virtual bool TryShowPrizeWheelOffer(float chanceInPercentage) => Host.Random.Value <= chanceInPercentage / 100f;

    public virtual bool TryShowAdButtonOffer(float chanceInPercentage) => _gameConstants.AllowAnyAds && TryShowPrizeWheelOffer(chanceInPercentage);

    // ---- side-mode skips and rewards ----

    public virtual void SkipChallenge(string id, int order, bool fromDebug, bool save)
    {
        _userStats.UpdateCompletedChallenge(id, order, 3);
        if (save) SaveUserStats();
        if (!fromDebug)
            AnalyticsManager?.LogChallengeCompletedEvent(id, 3, true, 0f, CurrentLiftName, StageSession?.CurrentObjective?.RemainingLives ?? 0);
    }

    public virtual void SkipCraneStage(string id, int order, bool fromDebug, bool save)
    {
        _userStats.UpdateCompletedCraneStage(id, order, 3);
        if (save) SaveUserStats();
        if (!fromDebug) AnalyticsManager?.LogCranePuzzleCompletedEvent(id, 3, true);
    }

    public virtual void SkipDogModeStage(string id, int order, bool fromDebug, bool save)
    {
        _userStats.UpdateCompletedDogDeliveryStage(id, order, 3);
        if (save) SaveUserStats();
        if (!fromDebug) AnalyticsManager?.LogDogDeliveryCompletedEvent(id, 3, true, "");
    }

    string CurrentLiftName => ActiveLift?.Profile.Name ?? CurrentLiftProfile?.Name ?? "";

    public virtual void CollectChallengeReward(string id, int amount)
    {
        Wallet?.ClaimChallengeReward(amount);
        _userStats.UpdateChallengeRewardStatus(id);
        SaveUserStats();
    }

    public virtual void CollectCraneReward(string id, int amount)
    {
        if (amount > 0) Wallet?.ClaimChallengeReward(amount);
        _userStats.UpdateCraneRewardStatus(id);
        SaveUserStats();
    }

    public virtual void CollectDogReward(string id, int amount)
    {
        if (amount > 0) Wallet?.ClaimChallengeReward(amount);
        _userStats.UpdateDogRewardStatus(id);
        SaveUserStats();
    }

    // ---- lifts, passengers, modes and gifts ----

    /// <summary>The profile owns the lift from now; always true (a lift the profile has no record of only logs an error).</summary>
    public virtual bool TryUnlockLift(ILiftProfile profile)
    {
        Logger.LogDebug("Aquiring lift: " + profile.Name);
        _profile.AcquireLift(profile);
        SaveProfile();
        return true;
    }

    public virtual ILiftProfile? GetActualLiftToClaim(IGift gift) => _profile.CheckLiftInGift(gift);

    public virtual void UnlockPassenger(PassengerSetup passenger)
    {
        _userStats.UnlockPassengers([passenger]);
        SaveUserStats();
    }

    public virtual void LockPassenger(PassengerSetup passenger)
    {
        _userStats.LockPassengers([passenger]);
        SaveUserStats();
    }

    public virtual void UnlockGameModeFromGift(SpecialGift gift)
    {
        if (gift == SpecialGift.DogDeliveryGameMode) _userStats.SetDogDeliveryEnabled(true);
        else if (gift == SpecialGift.PuzzleGameMode) _userStats.PuzzleModeUnlockedFromGift = true;
        SaveUserStats();
    }

    /// <summary>Unlocks the next gift when it may be, and records the claim in any case.</summary>
    public virtual void ConfirmDailyGift(string id, DailyGiftType type, string rewardedLift, int order)
    {
        UnlockNextGift();
        _userStats.ConfirmDailyGift(id, type, rewardedLift, order);
        SaveUserStats();
    }

    /// <summary>Advances the daily-gift unlock when the period allows it; saves nothing by itself.</summary>
    public virtual void UnlockNextGift()
    {
        if (_userStats.CanUnlockNextGift) _userStats.ConfirmGiftUnlock();
        else Logger.LogError("Trying to unlock the next gift when it's not unlockable, this is not allowed");
    }

    /// <summary>Developer button (needs --dev): the daily gifts start over.</summary>
    public virtual void ResetUnlockedGifts()
    {
        if (!DeveloperGate()) return;
        _userStats.ResetUnlockedGifts();
        SaveUserStats();
    }

    // ---- consent, popups seen and notices ----

    public virtual void UpdateUserGDPRStatus(bool status)
    {
        _profile.UserAnsweredGDPR = status;
        SaveProfile();
    }

    public virtual void ConfirmGameModesPopupSeen()
    {
        _userStats.HasSeenGameModesPopup = true;
        SaveUserStats();
    }

    public virtual void ConfirmEndlessTutorialPopupSeen()
    {
        _userStats.HasSeenEndlessTutorialPopup = true;
        SaveUserStats();
    }

    public virtual void ConfirmCranePuzzlesTutorialPopupSeen()
    {
        _userStats.HasSeenCranePuzzlesTutorialPopup = true;
        SaveUserStats();
    }

    /// <summary>Not saved here: the mode screen unlocks the dog-mode passenger right after, which saves.</summary>
    public virtual void ConfirmDogModeTutorialPopupSeen() => _userStats.HasSeenDogModeTutorialPopup = true;

    public virtual void ConfirmWarehouseUpdateSeen() => UserUpdatedFromWarehouse = false;

    /// <summary>The advert service's consent answer is kept in the profile.</summary>
    void OnAdsManagerInitialized(bool affectedByConsent)
    {
        _profile.UserAffectedByGDPR = affectedByConsent;
        SaveProfile();
    }

    // ---- power-ups ----

    public virtual IUserPowerUp? GetUserPowerup(IPowerUp powerUp) => AsContent(powerUp) is { } item ? _profile.GetPowerUp(item) : null;

    /// <summary>
    /// Takes one unit and activates the power-up in the running objective. Without a unit left, or without an
    /// objective to use it in, nothing is taken, saved or activated and none is returned. A power-up the profile
    /// never held is an invalid-operation error.
    /// </summary>
    public virtual IInGamePowerUp? ConsumePowerUp(IPowerUp powerUp)
    {
        var item = AsContent(powerUp) ?? throw new InvalidOperationException(
            "Trying to consume a power up of type " + powerUp.Id + " when it's not owned. This should not happen.");
        var objective = StageSession?.CurrentObjective;
        if (objective == null)
        {
            Logger.LogError("Trying to use the power up {0} with no objective running", powerUp.Id);
            return null;
        }
        if (!_profile.TryConsumePowerUp(item, 1)) return null;
        SaveProfile();
        return objective.ActivatePowerUp(powerUp);
    }

    static PowerUp? AsContent(IPowerUp powerUp) => powerUp as PowerUp ?? ContentLookup.Catalog.PowerUps.GetItemById(powerUp.Id);

    /// <summary>A redeemed gift code: a power-up gift's units go into the profile; every gift is recorded in the statistics.</summary>
    void OnGiftRedeemed(IGiftView gift)
    {
        if (gift.Type == GiftType.PowerUp)
        {
            var powerUp = string.IsNullOrEmpty(gift.GiftName) ? null : ContentLookup.Catalog.PowerUps.GetItemById(gift.GiftName);
            if (powerUp == null)
            {
                Logger.LogError("The redeemed gift {0} names the power-up {1}, which the library does not hold", gift.Id, gift.GiftName);
            }
            else
            {
                _profile.AcquirePowerUp(powerUp, gift.UnitsGiven);
                SaveProfile();
            }
        }
        _userStats.GiftRedeemed(gift);
        SaveUserStats();
    }

    // ---- haptic pulses ----

    public virtual void TriggerHapticFeedback() => TriggerHapticFeedback(HapticFeedbackType.SelectionChange);

    /// <summary>One pulse when the settings allow vibration; the device has the selection and impact kinds only, the others send nothing.</summary>
    public virtual void TriggerHapticFeedback(HapticFeedbackType feedbackType)
    {
        if (!_settings.UseVibro) return;
        if (feedbackType is >= HapticFeedbackType.SelectionChange and <= HapticFeedbackType.ImpactHeavy) Host.Device.Haptic((int)feedbackType);
    }

    // ---- developer commands ----

    public virtual void EnableDebug()
    {
        if (!DeveloperGate()) return;
        _isDebugEnabled = true;
    }

    /// <summary>Developer (needs --dev): every tower stage completed and unlocked, every passenger they unlock unlocked.</summary>
    public virtual void UnlockAllStagesAndPassengers()
    {
        if (!DeveloperGate()) return;
        _gameConstants.BypassHasCompletedTowerOne = true;
        var stages = ContentLookup.Catalog.Stages;
        foreach (var stage in stages.AllTowerStages)
        {
            _userStats.StageCompleted(stage);
            _userStats.StageUnlocked(stage);
        }
        // Saved here too, so the stages are kept when no stage unlocks a passenger.
        SaveUserStats();
        foreach (var passenger in stages.PossiblePassengers) UnlockPassenger(passenger);
    }

    public virtual void UnlockAllLifts()
    {
        if (!DeveloperGate()) return;
        _profile.AddAllLifts();
        SaveProfile();
    }

    public virtual void LockAllLifts()
    {
        if (!DeveloperGate()) return;
        _profile.ResetLifts();
        SaveProfile();
    }

    public virtual void AddDebugCoins(int coins)
    {
        if (!DeveloperGate()) return;
        Wallet?.AddBalance(coins, BalanceChangeReason.DebugCoins);
    }

    /// <summary>
    /// Erases all user data: a running play session is ended first, then every store's file is deleted and the user
    /// data is loaded afresh as at creation, the wallet starts over with the starting coins and the key-value settings
    /// store is emptied. The lift constants stay.
    /// </summary>
    public virtual void ResetUserStats()
    {
        Logger.LogDebug("Reseting user stats");
        if (_session != null) ResetGame(true, 0f, null, false);
        _userStats.Reset();
        _profile.Reset();
        _settings.Reset();
        this.GetNotificationManager()?.Reset();
        SetupUserData();
        Wallet?.ClearBalance();
        Host.Settings.DeleteAll();
        Host.Settings.Save();
    }
}
