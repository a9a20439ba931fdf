/*
 * Drives the screen after an endless run. On a new game over, Show takes the lift from the game
 * and Init then resets the panel, draws the offers, fills the texts and opens the lift carousel.
 * On a return from the coin store, gifts or prize wheel, Show alone brings back what Hide shrank,
 * without drawing new offers. The carousel lives in _liftSelector, and _currentSelectedLift
 * carries the choice across hiding and reopening. Delayed work runs as tasks that HideLiftSelector
 * stops.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// Ends an endless run: the survived time and the record, the lift carousel open at once to play again, and side
/// trips to sharing, the coin store, the gifts, a prize-wheel spin and coins for watching an advert.
/// </summary>
public class EndlessGameOverPanel : ScreenBaseOverride
{

    /// <summary>
    /// Passed to both offer tests in TryShowOfferButtons, which are made separately, so one, both
    /// or neither may appear.
    /// </summary>
    public const float OfferChance = 20f;

    public Button? RestartButton { get; set; }
    public StarTally? StarTally { get; set; }
    public Button? ShareButton { get; set; }
    public Label? EndlessScoreLabel { get; set; }
    public Label? EndlessScoreBackLabel { get; set; }
    public RectTransform? KeepGoingTransform { get; set; }
    public Button? HideLiftSelectorButton { get; set; }
    public Button? LiftSelectorPlayButton { get; set; }
    public CanvasGroup? LiftSelectorTintImage { get; set; }
    public LiftSelectorConfiguration? SelectorConfig { get; set; }
    public LiftUpgradeWidget? LiftUpgradeWidget { get; set; }
    public GameObject? TitleAnimation { get; set; }
    public CanvasGroup? NoUndergroundCanvasGroup { get; set; }
    public RectTransform? RetryButtonTransform { get; set; }
    public List<Thumb> LiftThumbs { get; } = new();
    public GameObject? BottomMenu { get; set; }
    public Button? EndlessMainMenuButton { get; set; }
    public Transform? EndlessClock { get; set; }
    public Label? EndlessTimeLabel { get; set; }
    public Label? EndlessTimeLabelEnd { get; set; }
    public RectTransform? OfferButtonArea { get; set; }
    public RectTransform? ParentRect { get; set; }
    public LayoutGroup? OfferLayoutGroup { get; set; }
    public GameObject? AdOfferGO { get; set; }
    public GameObject? SpinOfferGO { get; set; }
    public Button? SpinButton { get; set; }
    public Button? WatchAdButton { get; set; }
    public Label? SpinWheelCostLabel { get; set; }
    public Button? CoinTallyButton { get; set; }
    public Image? CoinTallyAdButton { get; set; }
    public Button? CoinStoreButton { get; set; }
    public Button? CoinGiftButton { get; set; }
    public Image? OfferBG { get; set; }

    IGameManager? _gameManager;
    TovraScreenManager? _screenManager;
    ISoundManager? _soundManager;
    IAdsManager? _adsManager;
    ITovraAppServices? _appServices;
    IAnalyticsManager? _analyticsManager;
    RectTransform? _hideLiftSelectorRectTransform;
    LiftSelector? _liftSelector;
    /// <summary>
    /// The lift the carousel opens on. Show reads it from the game, and HideLiftSelector and Hide
    /// replace it with what the carousel gives back.
    /// </summary>
    ILiftProfile? _currentSelectedLift;
    /// <summary>
    /// True while the carousel counts as open. Hide reads it to decide whether there is still a
    /// carousel to take down.
    /// </summary>
    bool _liftsShowing = true;
    bool _wired;

    public LiftSelector? LiftSelector => _liftSelector;
    public bool LiftsShowing => _liftsShowing;

    LiftSelector? NewSelector(int minCapacity) => LiftSelector.For(SelectorConfig, LiftUpgradeWidget, _currentSelectedLift, minCapacity);

    public override void Initialize()
    {
        base.Initialize();
        _gameManager = Extensions.GetGameManager();
        _adsManager = Extensions.GetAdsManager();
        _analyticsManager = Extensions.GetAnalyticsManager();
        _screenManager = Extensions.GetScreenManager();
        _soundManager = Extensions.GetSoundManager();
        _appServices = Extensions.GetAppServices();
        _hideLiftSelectorRectTransform = HideLiftSelectorButton?.Transform as RectTransform;
    }

    protected override void Start()
    {
        base.Start();
        // Besides doubling the listeners, a second pass would shorten the offer area again, since
        // ShortenOfferArea subtracts from the current size.
        if (_wired) return;
        _wired = true;
        ShortenOfferArea();
        CoinStoreButton?.SafeAddListenerWithTap(OpenCoinStore);
        CoinGiftButton?.SafeAddListenerWithTap(() => NavigateTo<GiftPanel>());
        EndlessMainMenuButton?.SafeAddListenerWithBackTap(Quit);
        LiftSelectorPlayButton?.SafeAddListenerWithBackTap(PlayAgain);
        HideLiftSelectorButton?.SafeAddListenerWithBackTap(() => HideLiftSelector(true));
        ShareButton?.SafeAddListenerWithTap(Share);
        WatchAdButton?.SafeAddListenerWithTap(WatchAdOffer);
        SpinButton?.SafeAddListenerWithTap(SpinOffer);
    }

    /// <summary>
    /// Fetched on first use if Initialize has not found it yet. The panel cannot work without it,
    /// so a missing one throws here instead of failing later on a null.
    /// </summary>
    IGameManager Game => _gameManager ??= Extensions.GetGameManager() ?? throw new InvalidOperationException("The endless game-over screen needs the game controller.");

    /// <summary>
    /// Fetched lazily like Game, but may stay null, so callers check for that.
    /// </summary>
    TovraScreenManager? Screens => _screenManager ??= Extensions.GetScreenManager();

    // The offers keep clear of the part of the screen outside the safe area.
    void ShortenOfferArea()
    {
        if (!EngineObject.IsAlive(OfferButtonArea) || !EngineObject.IsAlive(ParentRect) || !EngineObject.IsAlive(SafeAreaParent)) return;
        // The area loses the height the safe area does not cover. With a parent 2000 high and a
        // safe size plus offset of 1900, it becomes 100 shorter.
        var height = ParentRect.Rect.Height;
        var safe = SafeAreaParent.SizeDelta.Y + SafeAreaParent.AnchoredPosition.Y;
        OfferButtonArea.SizeDelta = OfferButtonArea.SizeDelta with { Y = OfferButtonArea.SizeDelta.Y - (height - safe) };
    }

    /// <summary>The survived time as whole seconds and "." with hundredths, the same for every player.</summary>
    public static (string Seconds, string Hundredths) TimeTexts(float elapsed)
    {
        var (whole, hundredths) = HUDPanel.EndlessClockParts(elapsed);
        // Two digits keep the leading zero: 83 seconds and 7 hundredths give "83" and ".07", not
        // ".7".
        return (whole.ToString(CultureInfo.InvariantCulture), "." + hundredths.ToString("00", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Grows the target to full size over one second after the delay. It sets no starting scale, so
    /// the caller must have shrunk the target before, as Init and Hide do.
    /// </summary>
    void PopIn(Transform? target, float delay)
    {
        if (!EngineObject.IsAlive(target)) return;
        var pop = target.ScaleTo(1f, 1f).WithDelay(delay);
        if (Screens?.ButtonAnimationCurve is { } curve) pop.WithEase(curve);
    }

    void ShowOfferBackdrop(float delay)
    {
        if (!EngineObject.IsAlive(OfferBG)) return;
        // An earlier fade may still be waiting out its delay; left alive, it could change the
        // backdrop after this one. HideOfferBackdrop kills it for the same reason, so a backdrop
        // hidden early does not come back.
        Tweens.Kill(OfferBG);
        OfferBG.FadeTo(0.3f, 0.3f).WithDelay(delay);
    }

    void HideOfferBackdrop()
    {
        if (!EngineObject.IsAlive(OfferBG)) return;
        Tweens.Kill(OfferBG);
        OfferBG.FadeTo(0f, 0.3f);
    }

    bool AnyOfferActive => (EngineObject.IsAlive(AdOfferGO) && AdOfferGO.ActiveSelf) || (EngineObject.IsAlive(SpinOfferGO) && SpinOfferGO.ActiveSelf);

    /// <summary>Each offer still up pops in again after the delay, with its backdrop and sound.</summary>
    void PopInActiveOffers(float delay)
    {
        foreach (var offer in new[] { AdOfferGO, SpinOfferGO })
            if (EngineObject.IsAlive(offer) && offer.ActiveSelf) PopIn(offer.Transform, delay);
        if (!AnyOfferActive) return;
        ShowOfferBackdrop(delay);
        _soundManager?.PlayClip(AudioClips.Menus.GiftOpen_PopsSingles1, delay);
    }

    /// <summary>
    /// The record is drawn by a front label and a back label. Changing both through here keeps
    /// their text and scale equal, and a missing one is skipped.
    /// </summary>
    void RecordLabels(Action<Label> action)
    {
        foreach (var label in new[] { EndlessScoreLabel, EndlessScoreBackLabel })
            if (EngineObject.IsAlive(label)) action(label);
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        base.Show(previousPanelResult, theme, isBackNav);
        var screens = Screens;
        // Coming back from a side trip, the run is still the same one, so the texts and the offers
        // already drawn are kept and only the hidden parts return.
        if (screens != null && (screens.WasShowingScreen<CoinStorePanel>() || screens.WasShowingScreen<GiftPanel>() || screens.WasShowingScreen<PrizeWheelPanel>()))
        {
            var curve = screens.ButtonAnimationCurve;
            // Hide shrank these labels to 0.001, so they have to be grown again here.
            RecordLabels(label =>
            {
                var grow = label.Transform.ScaleTo(1f, 0.3f).WithDelay(1f);
                if (curve != null) grow.WithEase(curve);
            });
            PopInActiveOffers(1.5f);
            // This replaces the backdrop fade just queued for 1.5 seconds, because
            // ShowOfferBackdrop kills the earlier one. The backdrop so starts at 1 second, half a
            // second before the offers pop in.
            if (AnyOfferActive)
            {
                ShowOfferBackdrop(1f);
                _soundManager?.PlayClip(AudioClips.Menus.GiftOpen_PopsSingles1, 1f);
            }
            // SpinOffer disables the button on a tap. If the player was sent to the coin store
            // instead of the wheel, the offer is still up and must answer again.
            if (EngineObject.IsAlive(SpinButton)) SpinButton.Interactable = true;
            ShowLiftSelector();
            return;
        }
        // The play button's caption is the translated name of the stage; with no session or no
        // label it keeps the text it has.
        var stage = Game.StageSession?.Stage;
        if (stage != null && EngineObject.IsAlive(RetryButtonTransform) && RetryButtonTransform.GetComponentInChildren<Label>() is { } caption)
            caption.Text = ScriptLocalization.Translate("Stages/" + stage.Id) ?? "";
        // Init builds the carousel around this lift, so on a new game over Show has to run before
        // Init.
        _currentSelectedLift = Game.CurrentLiftProfile;
        UpdateThumbs();
        if (EngineObject.IsAlive(RestartButton)) RestartButton.Interactable = true;
    }

    void UpdateThumbs() => Thumb.ShowOnly(LiftThumbs, _currentSelectedLift?.Id);

    /// <summary>
    /// Puts the panel into its starting state for a finished run. The resets come first because the
    /// later steps build on them: offers are switched off and scaled to zero before
    /// TryShowOfferButtons may bring them back, and the labels are tiny before they pop in.
    /// </summary>
    public void Init(ObjectiveFailedData failedData)
    {
        var game = Game;
        if (EngineObject.IsAlive(EndlessClock)) EndlessClock.GameObject.SetActive(true);
        RecordLabels(label =>
        {
            label.Text = "";
            label.GameObject.SetActive(true);
            label.Transform.LocalScale = new Vector3(0.001f);
        });
        if (EngineObject.IsAlive(OfferLayoutGroup)) OfferLayoutGroup.GameObject.SetActive(false);
        foreach (var offer in new[] { AdOfferGO, SpinOfferGO })
        {
            if (!EngineObject.IsAlive(offer)) continue;
            offer.SetActive(false);
            offer.Transform.LocalScale = Vector3.Zero;
        }
        if (EngineObject.IsAlive(KeepGoingTransform)) KeepGoingTransform.AnchoredPosition = KeepGoingTransform.AnchoredPosition with { X = 900f };
        _liftsShowing = true;
        if (EngineObject.IsAlive(BottomMenu)) BottomMenu.SetActive(true);
        if (EngineObject.IsAlive(LiftSelectorTintImage)) LiftSelectorTintImage.Alpha = 1f;
        if (EngineObject.IsAlive(NoUndergroundCanvasGroup)) NoUndergroundCanvasGroup.Alpha = 0f;
        if (EngineObject.IsAlive(StarTally) && EngineObject.IsAlive(StarTally.CanvasGroup)) StarTally.CanvasGroup.Alpha = 0f;
        if (EngineObject.IsAlive(OfferBG)) OfferBG.SetAlpha(0f);
        if (EngineObject.IsAlive(KeepGoingTransform)) KeepGoingTransform.GameObject.SetActive(false);
        if (EngineObject.IsAlive(TitleAnimation)) TitleAnimation.SetActive(false);
        if (EngineObject.IsAlive(HideLiftSelectorButton)) HideLiftSelectorButton.GameObject.SetActive(false);
        // The spin is labelled free until the player has used the free one; after that the label
        // shows the cost.
        if (EngineObject.IsAlive(SpinWheelCostLabel))
            SpinWheelCostLabel.Text = game.UserStats.HasMadeFreeSpinOnPrizeWheel
                ? game.Constants.SpinWheelCost.ToString(CultureInfo.InvariantCulture)
                : ScriptLocalization.CoinStore.Free ?? "";
        TryShowOfferButtons();
        StartTask(OfferGiftLater(failedData));
        if (EngineObject.IsAlive(EndlessClock)) EndlessClock.LocalScale = Vector3.Zero;
        var (seconds, hundredths) = TimeTexts(failedData.StageSession?.ElapsedTime ?? 0f);
        if (EngineObject.IsAlive(EndlessTimeLabel)) EndlessTimeLabel.Text = seconds;
        if (EngineObject.IsAlive(EndlessTimeLabelEnd)) EndlessTimeLabelEnd.Text = hundredths;
        // A new record shows its own text without a number. Otherwise the best score goes into the
        // translated sentence with at most two decimals, so 83.50 reads 83.5 and 83 reads 83, with
        // the decimal sign of the player's culture.
        var record = failedData.HasNewEndlessRecord
            ? ScriptLocalization.GameOverPanel.EndlessNewRecord ?? ""
            : string.Format(CultureInfo.CurrentCulture, ScriptLocalization.GameOverPanel.EndlessYourRecord ?? "{0}",
                string.Format(CultureInfo.CurrentCulture, "{0:0.##}", game.UserStats.HighestEndlessScore));
        RecordLabels(label => label.Text = record);
        // The carousel stands in the world in front of the camera that still frames the run's lift, which would
        // stand over its middle lift; the run's lift is done with, as a new run or the menu makes its own.
        if (game.StageSession?.Lift is { IsHidden: false } runLift) runLift.Visual.GameObject.SetActive(false);
        // Each finished run gets a new selector, whereas ShowLiftSelector reuses the one made
        // here.
        _liftSelector = NewSelector(0);
        _liftSelector?.InitLifts(0.5f, false, _currentSelectedLift);
        RecordLabels(label => PopIn(label.Transform, 1.5f));
        PopIn(EndlessClock, 1.5f);
    }

    /// <summary>
    /// Asks the game for each offer and shows those granted whose object exists. Offers, backdrop
    /// and sound share the 1.75 second delay so they arrive together, a quarter second after the
    /// record and clock start to grow.
    /// </summary>
    void TryShowOfferButtons()
    {
        var game = Game;
        var any = false;
        if (game.TryShowAdButtonOffer(OfferChance) && EngineObject.IsAlive(AdOfferGO))
        {
            if (EngineObject.IsAlive(WatchAdButton)) WatchAdButton.Interactable = true;
            AdOfferGO.SetActive(true);
            PopIn(AdOfferGO.Transform, 1.75f);
            any = true;
        }
        if (game.TryShowPrizeWheelOffer(OfferChance) && EngineObject.IsAlive(SpinOfferGO))
        {
            if (EngineObject.IsAlive(SpinButton)) SpinButton.Interactable = true;
            SpinOfferGO.SetActive(true);
            PopIn(SpinOfferGO.Transform, 1.75f);
            any = true;
        }
        if (!any) return;
        ShowOfferBackdrop(1.75f);
        if (EngineObject.IsAlive(OfferLayoutGroup))
        {
            OfferLayoutGroup.GameObject.SetActive(true);
            // The group was inactive until the line above, so the layout is worked out at once to
            // have the offers in place before they grow.
            LayoutRebuilder.ForceRebuildLayoutImmediate(OfferLayoutGroup.RectTransform);
        }
        _soundManager?.PlayClip(AudioClips.Menus.GiftOpen_PopsSingles1, 1.75f);
    }

    /// <summary>
    /// Two seconds after the panel opens, at most one popup is shown: a gift from this run goes
    /// before unseen gift codes. The carousel is paused first and resumed by the popup's callback.
    /// Closing the carousel within the wait cancels this task.
    /// </summary>
    IEnumerator OfferGiftLater(ObjectiveFailedData failedData)
    {
        yield return new WaitForSeconds(2f);
        var screens = Screens;
        if (screens == null) yield break;
        if (failedData.HasGift)
        {
            _liftSelector?.Pause();
            screens.ShowPopup<SendGiftPopup>()?.Init(() => _liftSelector?.Resume(), null);
        }
        else if (screens.HasAnyUnseenGiftCodes())
        {
            _liftSelector?.Pause();
            screens.ShowGiftInfoPopup(() => _liftSelector?.Resume());
        }
    }

    /// <summary>
    /// Switches input for the screens' shared canvas group, not just this panel. EndPanel and
    /// EndSharePanel read the same flag before they answer the back key.
    /// </summary>
    void SetInput(bool on)
    {
        if (Screens?.CanvasGroup is { } group && EngineObject.IsAlive(group)) group.Interactable = on;
    }

    public void ShowLiftSelector()
    {
        SetInput(false);
        // After a side trip the selector still exists and only its lifts are set up again,
        // starting from the lift remembered by Hide.
        _liftSelector ??= NewSelector(0);
        _liftSelector?.InitLifts(0f, false, _currentSelectedLift);
        _liftsShowing = true;
    }

    public void HideLiftSelector(bool keepCurrentLift)
    {
        SetInput(false);
        LiftSelectorTintImage?.FadeTo(0f, 0.5f);
        // Input comes back when the half-second slide ends; with nothing to slide there is no such
        // moment, so it comes back at once.
        if (EngineObject.IsAlive(KeepGoingTransform)) KeepGoingTransform.AnchorPosXTo(0f, 0.5f).WithEase(Ease.OutSine).OnComplete(() => SetInput(true));
        else SetInput(true);
        _hideLiftSelectorRectTransform?.AnchorPosXTo(-345f, 0.5f).WithEase(Ease.OutSine);
        // Ends a waiting OfferGiftLater or ReopenCarouselLater, which would otherwise open a popup
        // or the carousel again after it was closed.
        StopAllTasks();
        // Tells Hide that the carousel is already closed, so it does not remove the lift a second
        // time.
        _liftsShowing = false;
        // Close gives back the lift to remember and receives a callback that makes a lift the
        // game's current one. UpdateThumbs comes after it because it shows the thumb of the
        // remembered lift.
        _currentSelectedLift = LiftSelector.Close(_liftSelector, _currentSelectedLift, keepCurrentLift, lift => Game.SetCurrentLift(lift, false, true));
        NoUndergroundCanvasGroup?.FadeTo(0f, 0.5f);
        UpdateThumbs();
    }

    /// <summary>
    /// Closes the carousel first so the lift choice is settled before the stage is reset. The
    /// restart itself may wait behind an advert.
    /// </summary>
    void PlayAgain()
    {
        HideLiftSelector(false);
        _soundManager?.PlayClip(AudioClips.Menus.MainMenuPlay);
        var game = Game;
        void Again()
        {
            NavigateTo<HUDPanel>();
            game.ResetToStartOfStage();
        }
        // No advert is shown if the player has them disabled, if there is no ads manager or if too
        // little time has passed since the last one. When one is shown, its result is ignored and
        // the run restarts either way.
        if (game.UserStats.AdsDisabled || _adsManager is not { MinTimeHasPassedSincePreviousAd: true } ads) Again();
        else ads.ShowAd(null, AdSource.ObjectiveRetry, (_, _) => Again(), false);
    }

    void Quit()
    {
        var game = Game;
        // Reported before the game is quit, while the session and its objective can still be read.
        // Without a current objective no report is sent.
        if (game.StageSession is { CurrentObjective: { } objective } stageSession)
            _analyticsManager?.ReportQuit(true, stageSession.Stage, objective.Objective);
        game.QuitCurrentGame();
        NavigateTo<SelectionPanel>();
        _soundManager?.PlayClip(AudioClips.Game.PauseQuit);
    }

    void OpenCoinStore()
    {
        _soundManager?.PlayClip(AudioClips.Menus.CoinStoreOpen);
        // The variant without audio is used because the store's opening clip is played just above.
        Screens?.ShowScreenNoAudio<CoinStorePanel>();
    }

    void Share()
    {
        // Stays disabled until the share sheet calls back, so a second tap cannot open another.
        // Without app services Shared is called directly, or the button would stay dead.
        if (EngineObject.IsAlive(ShareButton)) ShareButton.Interactable = false;
        void Shared()
        {
            if (EngineObject.IsAlive(ShareButton)) ShareButton.Interactable = true;
        }
        var services = _appServices ??= Extensions.GetAppServices();
        if (services == null)
        {
            Shared();
            return;
        }
        services.ShowEndlessScoreShareSheet(Game.StageSession?.ElapsedTime ?? 0f, Shared);
    }

    void WatchAdOffer()
    {
        if (EngineObject.IsAlive(WatchAdButton)) WatchAdButton.Interactable = false;
        if (_adsManager == null)
        {
            AdFailed();
            return;
        }
        _adsManager.ShowAd(Game.StageSession, AdSource.FreeCoins, (_, result) =>
        {
            // Only an advert watched to the end earns the coins; any other result shows the
            // notice, and closing that enables the button again.
            if (result == ShowResult.Finished) HideUIAndShowCoin(true);
            else AdFailed();
        }, true);
    }

    void AdFailed() =>
        Screens?.ShowAdvertNotWatched(() =>
        {
            if (EngineObject.IsAlive(WatchAdButton)) WatchAdButton.Interactable = true;
        });

    /// <summary>The advert's coins come as a gift, revealed over the panel with the offers out of the way.</summary>
    public void HideUIAndShowCoin(bool adOffer)
    {
        // Stays off while the gift is revealed; ClaimAdOffer enables it again.
        if (EngineObject.IsAlive(CoinTallyButton)) CoinTallyButton.Interactable = false;
        CoinTallyAdButton?.FadeTo(0f, 0.5f);
        var gift = ContentLookup.Catalog.Gifts.ConfigurableGift;
        // The catalogue's configurable gift is filled with the advert's coin amount before the
        // handler gets it, so this must come before Init.
        gift.UpdateconfigurableGift(Game.Constants.AdOfferCoinsGiven, []);
        Screens?.VisualGiftHandler?.Init(gift, ClaimAdOffer, CoinTallyButton?.Transform, true, false, "");
        _liftSelector?.HideSelectorUI();
        _liftSelector?.RemoveLift();
        HideOfferBackdrop();
        foreach (var offer in new[] { AdOfferGO, SpinOfferGO })
        {
            if (!EngineObject.IsAlive(offer) || !offer.ActiveSelf) continue;
            Tweens.Kill(offer.Transform);
            var shrink = offer.Transform.ScaleTo(0f, 0.3f);
            // Only the used advert offer is switched off after shrinking. The spin offer stays
            // active at zero scale, which lets PopInActiveOffers bring it back once the coins are
            // claimed.
            if (offer == AdOfferGO) shrink.OnComplete(() => offer.SetActive(false));
        }
        if (EngineObject.IsAlive(OfferLayoutGroup)) LayoutRebuilder.ForceRebuildLayoutImmediate(OfferLayoutGroup.RectTransform);
    }

    void ClaimAdOffer()
    {
        // The tally button works again after 1.5 seconds: 1.25 of delay and 0.25 of fading.
        CoinTallyAdButton?.FadeTo(1f, 0.25f).WithDelay(1.25f).OnComplete(() =>
        {
            if (EngineObject.IsAlive(CoinTallyButton)) CoinTallyButton.Interactable = true;
        });
        PopInActiveOffers(1f);
        // The carousel returns after the same one second delay as the remaining offers.
        StartTask(ReopenCarouselLater());
    }

    IEnumerator ReopenCarouselLater()
    {
        yield return new WaitForSeconds(1f);
        ShowLiftSelector();
    }

    void SpinOffer()
    {
        if (EngineObject.IsAlive(SpinButton)) SpinButton.Interactable = false;
        if (Game.CanSpinPrizeWheel(out var free))
        {
            Screens?.ShowScreen<PrizeWheelPanel>()?.Init(free, () => Screens?.ShowScreen<EndlessGameOverPanel>());
            // A spin that was started uses up the offer, so it is inactive when the wheel's
            // callback shows this panel again. If the player cannot spin, the offer is kept and
            // the coin store opens instead.
            if (EngineObject.IsAlive(SpinOfferGO)) SpinOfferGO.SetActive(false);
            if (EngineObject.IsAlive(OfferLayoutGroup)) LayoutRebuilder.ForceRebuildLayoutImmediate(OfferLayoutGroup.RectTransform);
            return;
        }
        OpenCoinStore();
    }

    /// <summary>
    /// Shrinks the labels and offers but leaves the offers active, so that Show can tell which ones
    /// to pop in again on return.
    /// </summary>
    public override void Hide(bool wasBack)
    {
        base.Hide(wasBack);
        HideOfferBackdrop();
        RecordLabels(label => label.Transform.ScaleTo(0.001f, 0.3f));
        foreach (var offer in new[] { AdOfferGO, SpinOfferGO })
        {
            if (!EngineObject.IsAlive(offer) || !offer.ActiveSelf) continue;
            Tweens.Kill(offer.Transform);
            offer.Transform.ScaleTo(0f, 0.3f);
        }
        if (!_liftsShowing || _liftSelector == null) return;
        _liftSelector.HideSelectorUI();
        // If RemoveLift gives back no lift, the earlier choice is kept, so the carousel has one to
        // open on next time.
        _currentSelectedLift = _liftSelector.RemoveLift() ?? _currentSelectedLift;
    }
}
