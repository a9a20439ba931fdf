using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.User;

namespace Tovra.Core;

// Commands of the menus, reward screens and developer buttons that change the player's records.
public partial class GameManager
{
    const string MetaGameWork = "the meta-game commands";

    bool _isDebugEnabled;

    /// <summary>Developer input asked for with <see cref="EnableDebug"/>; only ever set with --dev.</summary>
    internal bool IsDebugEnabled => _isDebugEnabled;

    /// <summary>
    /// The one gate of the developer keys and commands: --dev. A build without it never erases or hands out data
    /// because a key was pressed; a command that is refused says so.
    /// </summary>
    protected bool DeveloperGate([System.Runtime.CompilerServices.CallerMemberName] string command = "")
    {
        if (Host.Application.DeveloperMode) return true;
        Logger.LogWarning("{0} is a developer command and needs --dev; ignored", command);
        return false;
    }

    public virtual void EnableDebug()
    {
        if (!DeveloperGate()) return;
        _isDebugEnabled = true;
    }

    public virtual void ResetUserStats()
    {
        if (!DeveloperGate()) return;
        throw NotBuiltYet(MetaGameWork);
    }

    public virtual void UnlockAllStagesAndPassengers()
    {
        if (!DeveloperGate()) return;
        throw NotBuiltYet(MetaGameWork);
    }

    public virtual void UnlockAllLifts()
    {
        if (!DeveloperGate()) return;
        throw NotBuiltYet(MetaGameWork);
    }

    public virtual void LockAllLifts()
    {
        if (!DeveloperGate()) return;
        throw NotBuiltYet(MetaGameWork);
    }

    public virtual void AddDebugCoins(int coins)
    {
        if (!DeveloperGate()) return;
        throw NotBuiltYet(MetaGameWork);
    }

    public virtual void ResetUnlockedGifts()
    {
        if (!DeveloperGate()) return;
        throw NotBuiltYet(MetaGameWork);
    }

    public virtual bool TryUpgradeLiftSpeed() => throw NotBuiltYet(MetaGameWork);
    public virtual bool TryUpgradeLiftCapacity() => throw NotBuiltYet(MetaGameWork);
    public virtual bool TrySkipChallenge(Stage challenge) => throw NotBuiltYet(MetaGameWork);
    public virtual bool TrySkipObjective(Objective objective) => throw NotBuiltYet(MetaGameWork);
    public virtual bool CanSpinPrizeWheel(out bool isFreeSpin) => throw NotBuiltYet(MetaGameWork);
    public virtual bool TryBuyLiftWithInGameCoins(LiftProfile lift) => throw NotBuiltYet(MetaGameWork);
    public virtual bool TryShowPrizeWheelOffer(float chanceInPercentage) => throw NotBuiltYet(MetaGameWork);
    public virtual bool TryShowAdButtonOffer(float chanceInPercentage) => throw NotBuiltYet(MetaGameWork);
    public virtual void TriggerHapticFeedback() => throw NotBuiltYet(MetaGameWork);
    public virtual void TriggerHapticFeedback(HapticFeedbackType feedbackType) => throw NotBuiltYet(MetaGameWork);
    public virtual bool TryUnlockLift(ILiftProfile profile) => throw NotBuiltYet(MetaGameWork);
    public virtual void UnlockPassenger(PassengerSetup passenger) => throw NotBuiltYet(MetaGameWork);
    public virtual void LockPassenger(PassengerSetup passenger) => throw NotBuiltYet(MetaGameWork);
    public virtual ILiftProfile? GetActualLiftToClaim(IGift gift) => throw NotBuiltYet(MetaGameWork);
    public virtual void CollectChallengeReward(string id, int amount) => throw NotBuiltYet(MetaGameWork);
    public virtual void CollectCraneReward(string id, int amount) => throw NotBuiltYet(MetaGameWork);
    public virtual void CollectDogReward(string id, int amount) => throw NotBuiltYet(MetaGameWork);
    public virtual void SkipChallenge(string id, int order, bool fromDebug, bool save) => throw NotBuiltYet(MetaGameWork);
    public virtual void SkipCraneStage(string id, int order, bool fromDebug, bool save) => throw NotBuiltYet(MetaGameWork);
    public virtual void SkipDogModeStage(string id, int order, bool fromDebug, bool save) => throw NotBuiltYet(MetaGameWork);
    public virtual void UpdateUserGDPRStatus(bool status) => throw NotBuiltYet(MetaGameWork);
    public virtual void ConfirmGameModesPopupSeen() => throw NotBuiltYet(MetaGameWork);
    public virtual void UnlockGameModeFromGift(SpecialGift gift) => throw NotBuiltYet(MetaGameWork);
    public virtual void ConfirmDailyGift(string id, DailyGiftType type, string rewardedLift, int order) => throw NotBuiltYet(MetaGameWork);
    public virtual void ConfirmEndlessTutorialPopupSeen() => throw NotBuiltYet(MetaGameWork);
    public virtual void ConfirmCranePuzzlesTutorialPopupSeen() => throw NotBuiltYet(MetaGameWork);
    public virtual void ConfirmDogModeTutorialPopupSeen() => throw NotBuiltYet(MetaGameWork);
    public virtual void ConfirmWarehouseUpdateSeen() => throw NotBuiltYet(MetaGameWork);
    public virtual IUserPowerUp? GetUserPowerup(IPowerUp powerUp) => throw NotBuiltYet(MetaGameWork);
    public virtual IInGamePowerUp ConsumePowerUp(IPowerUp powerUp) => throw NotBuiltYet(MetaGameWork);
    public virtual void UnlockNextGift() => throw NotBuiltYet(MetaGameWork);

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

    /// <summary>The advert service's consent answer is kept in the profile.</summary>
    void OnAdsManagerInitialized(bool affectedByConsent)
    {
        _profile.UserAffectedByGDPR = affectedByConsent;
        SaveProfile();
    }
}
