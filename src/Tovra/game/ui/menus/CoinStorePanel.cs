/*
 * Runs the screen where the player earns free coins. Initialize looks up the services and shrinks
 * the cards, so CoinButtons must already be filled by then. Show reads amounts, connection and
 * claimed bonuses afresh, grows the cards and wires the buttons to Tap, which sends an offer down
 * its own route: a login, an advert, an opened page or the share dialog. The paying routes end in
 * AddBalance on the coin manager, whose change event also moves the CoinTally widget. Hide shrinks
 * the cards again, ready for the next Show.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Http;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Varn;
using Varn.Social;
using Varn.UI;

namespace Tovra.UI;

/// <summary>One free offer of the coin store: its group, its amount, its button (on its card) and its no-internet sign.</summary>
public sealed class CoinStoreButton
{
    public CoinPurchaseGroup Group { get; set; }
    public Label? CoinsLabel { get; set; }
    public Button? Button { get; set; }
    /// <summary>
    /// May stay null, as it does on the template's cards; the panel then skips the particle
    /// scaling.
    /// </summary>
    public Transform? ParticlesRoot { get; set; }
    /// <summary>
    /// Takes the button's place while there is no connection; Show switches the two in opposite
    /// directions.
    /// </summary>
    public GameObject? NoInternetGO { get; set; }

    /// <summary>
    /// Changes only whether the button reacts, not whether it is visible; without a live button it
    /// does nothing.
    /// </summary>
    public void Enable()
    {
        if (EngineObject.IsAlive(Button)) Button.Interactable = true;
    }

    public void Disable()
    {
        if (EngineObject.IsAlive(Button)) Button.Interactable = false;
    }

    /// <summary>The reason of the offer's credit; the share offer credits with its own.</summary>
    public BalanceChangeReason ChangeReason => Group switch
    {
        CoinPurchaseGroup.FacebookConnect or CoinPurchaseGroup.FacebookShare or CoinPurchaseGroup.FacebookLike => BalanceChangeReason.FacebookConnection,
        CoinPurchaseGroup.WatchAd => BalanceChangeReason.WatchedAd,
        CoinPurchaseGroup.InstagramFollow => BalanceChangeReason.InstagramConnection,
        _ => throw new ArgumentOutOfRangeException(nameof(Group), Group, "The share offer credits with a reason of its own"),
    };
}

/// <summary>
/// The coin store: coins for an advert, a like, a follow or a share, each once per player (the wallet's bonus record
/// disables a spent offer), and the social-network connection. Holds no state of its own.
/// </summary>
public class CoinStorePanel : ScreenBaseOverride
{
    /// <summary>
    /// The services are found in Initialize and may be null; calls on them are conditional, so a
    /// missing one skips its step instead of throwing.
    /// </summary>
    ICoinManager? _coinManager;
    IFacebookService? _facebook;
    IAdsManager? _adsManager;
    IAnalyticsManager? _analyticsManager;
    ISoundManager? _soundManager;
    IGameManager? _gameManager;
    TovraScreenManager? _screenManager;
    ITovraAppServices? _appServices;

    public List<CoinStoreButton> CoinButtons { get; } = new();
    public Template? CoinBurstFX { get; set; }

    public override void Initialize()
    {
        base.Initialize();
        _coinManager = Extensions.GetCoinManager();
        _appServices = Extensions.GetAppServices();
        _adsManager = Extensions.GetAdsManager();
        _analyticsManager = Extensions.GetAnalyticsManager();
        _soundManager = Extensions.GetSoundManager();
        _gameManager = Extensions.GetGameManager();
        _screenManager = Extensions.GetScreenManager();
        _facebook = Extensions.GetFacebookService();
        foreach (var offer in CoinButtons)
        {
            // The button's direct parent is taken as the card, here and in Show and Hide, so a
            // button nested any deeper would scale the wrong object.
            if (EngineObject.IsAlive(offer.Button) && offer.Button.Transform.Parent is { } card) card.LocalScale = new Vector3(0.01f);
            if (EngineObject.IsAlive(offer.ParticlesRoot)) offer.ParticlesRoot.LocalScale = new Vector3(0.01f);
        }
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        base.Show(previousPanelResult, theme, isBackNav);
        if (_screenManager?.WasShowingScreen<ProgressPanel>() == true) Transform.SetAsLastSibling();
        var online = NetworkStatus.Of(Host).IsReachable;
        foreach (var offer in CoinButtons)
        {
            if (_coinManager == null || !EngineObject.IsAlive(offer.Button)) continue;
            CoinGroupSetup setup;
            try
            {
                // Throws ContentException when the group has no amount. Reading it first means a
                // card without an amount is hidden before anything on it is filled or wired.
                setup = _coinManager.GetCoinsForGroup(offer.Group);
            }
            catch (ContentException e)
            {
                // An offer the tuning has no amount for is left out; the others stay usable.
                Logger.LogError(e.Message);
                offer.Button.Transform.Parent?.GameObject.SetActive(false);
                continue;
            }
            offer.Button.Transform.Parent?.GameObject.SetActive(true);
            // Grouped by thousands without decimals, so 1500 reads "1,500" whatever the device's
            // language.
            if (EngineObject.IsAlive(offer.CoinsLabel))
                offer.CoinsLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0:n0}", setup.Coins).Replace('\u00A0', ',');
            // The connection was read once at the top of Show, so a change while the screen is
            // open appears at the next showing.
            offer.Button.GameObject.SetActive(online);
            if (EngineObject.IsAlive(offer.NoInternetGO)) offer.NoInternetGO.SetActive(!online);
            // The bounce ends 0.95 seconds after Show (0.2 of delay and 0.75 of growth), the
            // particles' growth after 0.7.
            offer.Button.Transform.Parent?.ScaleTo(1f, 0.75f).WithEase(Ease.OutBounce).WithDelay(0.2f);
            offer.ParticlesRoot?.ScaleTo(1f, 0.5f).WithDelay(0.2f);
            // Without the service the player counts as logged out, which leaves the connect offer
            // as it was and disables the Facebook share.
            var loggedIn = _facebook?.IsLoggedIn ?? false;
            // FacebookShare is the one offer switched both ways. The others are only ever disabled
            // here, so an unclaimed offer keeps the state its button already had.
            switch (offer.Group)
            {
                case CoinPurchaseGroup.FacebookConnect: if (loggedIn) offer.Disable(); break;
                case CoinPurchaseGroup.FacebookShare: if (loggedIn) offer.Enable(); else offer.Disable(); break;
                case CoinPurchaseGroup.WatchAd: if (_coinManager.HasClaimedAdsBonus) offer.Disable(); break;
                case CoinPurchaseGroup.FacebookLike: if (_coinManager.HasClaimedFacebookLikeBonus) offer.Disable(); break;
                case CoinPurchaseGroup.InstagramFollow: if (_coinManager.HasClaimedInstagramFollowBonus) offer.Disable(); break;
                case CoinPurchaseGroup.Share: if (_coinManager.HasClaimedShareBonus) offer.Disable(); break;
            }
            var tapped = offer;
            // The listener keeps the setup read in this showing, so advert, like and follow pay
            // exactly the number on the label. The share offer takes its amount from the game
            // constants instead.
            offer.Button.SafeAddListenerWithTap(() => Tap(tapped, setup));
        }
    }

    public override void Hide(bool wasBack)
    {
        base.Hide(wasBack);
        foreach (var offer in CoinButtons)
        {
            if (EngineObject.IsAlive(offer.Button)) offer.Button.Transform.Parent?.ScaleTo(0f, 0.3f).WithEase(Ease.InSine);
            offer.ParticlesRoot?.ScaleTo(0f, 0.3f);
        }
    }

    /// <summary>
    /// Routes by group. The like and follow offers share OpenAndCredit, while the advert and share
    /// wait for a result before anything is paid.
    /// </summary>
    void Tap(CoinStoreButton offer, CoinGroupSetup setup)
    {
        switch (offer.Group)
        {
            case CoinPurchaseGroup.FacebookConnect:
                _facebook?.Init(() => FacebookInitSucceeded(offer), ConnectFailed);
                break;
            case CoinPurchaseGroup.FacebookShare:
                Logger.LogWarning("Facebook share not implemented yet");
                break;
            case CoinPurchaseGroup.WatchAd:
                _adsManager?.ShowAd(null, AdSource.FreeCoins, (session, result) => HandleAdResult(offer, setup, session, result), true);
                break;
            case CoinPurchaseGroup.FacebookLike:
                OpenAndCredit(offer, SocialPages.OpenFacebook, setup.Coins, BalanceChangeReason.FacebookConnection, () => _analyticsManager?.ReportFacebookLike(setup.Coins));
                break;
            case CoinPurchaseGroup.InstagramFollow:
                OpenAndCredit(offer, SocialPages.OpenInstagram, setup.Coins, BalanceChangeReason.InstagramConnection, () => _analyticsManager?.ReportInstagramFollow(setup.Coins));
                break;
            case CoinPurchaseGroup.Share:
                // Disable is handed over as the callback, so the offer is spent once a share is
                // confirmed and not when the dialog opens.
                ShowSharingDialog(offer.Disable);
                break;
        }
    }

    public LogHelper Logger { get; set; } = LogHelper.CreateDefaults("CoinStorePanel");

    // The page is only opened: the store cannot see whether the player liked or followed.
    void OpenAndCredit(CoinStoreButton offer, Action openPage, int coins, BalanceChangeReason reason, Action report)
    {
        openPage();
        // Disabled at once rather than with the credit, since a second tap within the following
        // second would otherwise pay twice.
        offer.Disable();
        Delay(1f, () =>
        {
            PlaySfx();
            // The button may be gone after the delay; the burst is then left out, but the credit
            // and the report still go ahead.
            if (EngineObject.IsAlive(offer.Button)) PlayFX(offer.Button.Transform);
            _coinManager?.AddBalance(coins, reason);
            report();
        });
    }

    /// <summary>The connection was accepted but not made: the player is told why, rather than left with nothing.</summary>
    void ConnectFailed()
    {
        // A login the player cancelled needs no message. The checks match FacebookHandler alone,
        // so another implementation of the service goes straight to the no-internet popup.
        if (_facebook is FacebookHandler { LastLogInCancelled: true }) return;
        if (_facebook is FacebookHandler { IsConfigured: false }) _screenManager?.ShowNoAddress();
        else _screenManager?.ShowPopup<GenericPopup>()?.Init(ScriptLocalization.Popups.AdsFailedHead, ScriptLocalization.Errors.NoInternet, null,
            ScriptLocalization.Popups.IAPSuccessButton, null, null, PopupBase.EscapeButtonAction.None);
    }

    /// <summary>
    /// Runs as the success callback of the service's Init. The offer is disabled before the
    /// permission request, and the outcome of that request is not used here.
    /// </summary>
    public void FacebookInitSucceeded(CoinStoreButton offer)
    {
        offer.Disable();
        _facebook?.AskForPublishPermissions(null, null);
    }

    /// <summary>
    /// Pays for a finished advert only. Any other result shows the not-watched message and leaves
    /// the offer enabled, so the player can try again.
    /// </summary>
    public void HandleAdResult(CoinStoreButton offer, CoinGroupSetup setup, Tovra.Gameplay.IStageSession? session, ShowResult result)
    {
        if (result == ShowResult.Finished)
        {
            PlaySfx();
            if (EngineObject.IsAlive(offer.Button)) PlayFX(offer.Button.Transform);
            // The reason is not Purchase, so CoinTally starts counting up without its one-second
            // delay.
            _coinManager?.AddBalance(setup.Coins, BalanceChangeReason.WatchedAd);
            offer.Disable();
            _analyticsManager?.ReportCoinAdReward(setup.Coins);
            return;
        }
        _screenManager?.ShowAdvertNotWatched();
    }

    /// <summary>
    /// Asks first, then opens the share sheet. The callback, the credit and the sound follow one
    /// second after a confirmed share, and the callback runs first.
    /// </summary>
    public void ShowSharingDialog(Action successCallback)
    {
        // Falls back to 0 without a game manager; the same number goes into the text and into the
        // credit.
        var coins = _gameManager?.Constants.CoinsGivenOnShareInCoinStore ?? 0;
        // The translation places the amount at {0}. If there is no translation the text is the
        // bare number, so 250 coins would read "250".
        var text = string.Format(CultureInfo.InvariantCulture, ScriptLocalization.Misc.ShareText ?? "{0}", coins);
        _screenManager?.ShowPopup<GenericPopup>()?.Init(ScriptLocalization.Misc.ShareHead, text, ScriptLocalization.Misc.ShareOK, ScriptLocalization.Misc.ShareCancel,
            () => _appServices?.ShowShareAppSheet(shared =>
            {
                // Only a share that went out pays; a sheet closed without sharing leaves the offer as it was.
                if (!shared) return;
                Delay(1f, () =>
                {
                    successCallback();
                    _coinManager?.AddBalance(coins, BalanceChangeReason.SharedInCoinStore);
                    PlaySfx();
                });
            }, false),
            () => _appServices?.SharingDismissed(), PopupBase.EscapeButtonAction.None);
    }

    /// <summary>
    /// Plays the counting clip for 0.82 seconds, then cuts it off and plays the closing clip. The
    /// source is checked because it may have gone in the meantime.
    /// </summary>
    public void PlaySfx()
    {
        var source = _soundManager?.PlayClip(AudioClips.Menus.CoinCountUp);
        Delay(0.82f, () =>
        {
            if (EngineObject.IsAlive(source)) source.Stop();
            _soundManager?.PlayClip(AudioClips.Menus.CoinCountUpEnd);
        });
    }

    public void PlayFX(Transform at)
    {
        if (CoinBurstFX == null) return;
        var burst = EngineObject.Instantiate(CoinBurstFX, at, false);
        // Relative to the object it is parented to, so the burst opens 160 units above the
        // button's own origin and moves with its card.
        burst.Transform.LocalPosition = new Vector3(0f, 160f, 1f);
        // A burst of a few short tweens; it is gone once they have played.
        EngineObject.Destroy(burst, 1.2f);
    }
}
