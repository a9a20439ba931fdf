/*
 * Runs the gift hub on the controls that the template assigned. Initialize wires the three doors,
 * and Show refreshes the controls, starts the repeating countdown, pops the doors in and then
 * either sets up the first-run highlight or clears it. UpdateGiftLabelAndButton reads the user's
 * stats on each tick and switches the daily gift between ready and waiting; Hide stops it. Update
 * turns the back key into a click on the back button when the hub may be left. Controls and
 * managers may be missing, so their uses are guarded and skipped.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Tovra.User;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The gift hub: three doors, the daily gift (with the time to the next one), the prize wheel (free the first time,
/// then for coins) and the gift codes. Right after the tutorial its first showing highlights the daily gift.
/// </summary>
public class GiftPanel : ScreenBaseOverride
{
    public const string ForeGroundLayer = "ForeGround";

    TovraScreenManager? _screenManager;
    IGameManager? _gameManager;
    ISoundManager? _soundManager;
    ICoinManager? _coinManager;
    /// <summary>
    /// True from Show until Hide, or until a tick finds that all daily gifts are claimed. It only
    /// reports the state; stopping the ticks takes CancelInvoke as well.
    /// </summary>
    bool _updating;

    public CanvasGroup? GiftButtonsCanvas { get; set; }
    public Button? GoBackButton { get; set; }
    public Button? DailyGiftButton { get; set; }
    /// <summary>Shown while the daily gift is not ready.</summary>
    public GameObject? DailyGiftFill { get; set; }
    public Button? SpinWheelButton { get; set; }
    public Button? GiftCodeButton { get; set; }
    public Label? PriceWheelCostLabel { get; set; }
    public Button? CoinTallyButton { get; set; }
    public Image? CoinTallyAdButton { get; set; }
    public Label? NextDailyGiftTimeLabel { get; set; }
    /// <summary>The daily-gift button's own canvas, raised above the rest for the first-run highlight.</summary>
    public Canvas? DailyGiftButtonCanvas { get; set; }
    public CanvasGroup? FirstRunBackground { get; set; }
    public Image? FirstRunArrowImage { get; set; }
    /// <summary>Pulses the daily-gift button while the gift is ready.</summary>
    public TweenAnimation? NextGifTween { get; set; }

    public bool IsUpdatingCountdown => _updating;

    public override void Initialize()
    {
        base.Initialize();
        // The hub handles the back key itself: the first-run highlight must not be left by it.
        SupportsGoingBackFrom = false;
        LookUp();
        DailyGiftButton?.SafeAddListenerWithTap(DisplayDailyGift);
        GiftCodeButton?.SafeAddListenerWithTap(() => _screenManager?.ShowScreenNoAudio<GiftCodesPanel>()?.Init(false));
        SpinWheelButton?.SafeAddListenerWithTap(OpenWheel);
    }

    /// <summary>
    /// Fills only the managers still null, so one that was not available in Initialize gets another
    /// chance in Show, and one already found is kept.
    /// </summary>
    void LookUp()
    {
        _screenManager ??= Extensions.GetScreenManager();
        _gameManager ??= Extensions.GetGameManager();
        _soundManager ??= Extensions.GetSoundManager();
        _coinManager ??= Extensions.GetCoinManager();
    }

    IUserStatsController? Stats => _gameManager?.UserStats;

    /// <summary>
    /// Needs both an early showing and a tutorial as the previous stage. A null anywhere in the
    /// chain compares unequal to true and gives no highlight.
    /// </summary>
    bool IsFirstRunHighlight =>
        ShowCount <= 1 && _gameManager?.Session?.PreviousStage?.Stage?.IsTutorial == true;

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        base.Show(previousPanelResult, theme, isBackNav);
        LookUp();
        // Minute mode shows seconds and so ticks at 1; the other label stops at minutes, where 10
        // is enough. Missing stats also give 10.
        var rate = Stats?.GiftUnlockCheckMode == TimeCheckMode.Minute ? 1f : 10f;
        // Cancelling first keeps a second Show without a Hide from running two countdowns side by
        // side.
        CancelInvoke(nameof(UpdateGiftLabelAndButton));
        // Set before the ticks start, because a tick may clear it when no gifts are left.
        _updating = true;
        InvokeMethodRepeating(UpdateGiftLabelAndButton, 0f, rate);
        if (EngineObject.IsAlive(GiftButtonsCanvas))
        {
            GiftButtonsCanvas.Alpha = 1f;
            GiftButtonsCanvas.Interactable = true;
        }
        if (EngineObject.IsAlive(CoinTallyAdButton)) CoinTallyAdButton.SetAlpha(1f);
        if (EngineObject.IsAlive(CoinTallyButton)) CoinTallyButton.Interactable = true;
        // DisplayDailyGift turns this button off, so each showing has to turn it on again.
        if (EngineObject.IsAlive(GoBackButton)) GoBackButton.Interactable = true;
        // Shows the coin price only once the free spin is known to be used; without stats the
        // comparison is false and the label says the spin is free.
        if (EngineObject.IsAlive(PriceWheelCostLabel))
            PriceWheelCostLabel.Text = Stats?.HasMadeFreeSpinOnPrizeWheel == true
                ? (_gameManager?.Constants ?? ContentLookup.Catalog.GameConstants).SpinWheelCost.ToString(CultureInfo.InvariantCulture)
                : ScriptLocalization.Translate(ScriptTerms.CoinStore.Free) ?? "";
        AnimateGiftButtons();
        GoBackButton?.SafeAddListenerWithTap(() => _screenManager?.NavigateBack());

        if (IsFirstRunHighlight)
        {
            if (EngineObject.IsAlive(FirstRunBackground))
            {
                FirstRunBackground.GameObject.SetActive(true);
                FirstRunBackground.Alpha = 0f;
                // The backdrop fades in from 0.5 to 1.0, and the arrow starts at 1.0, just as the
                // backdrop is complete.
                FirstRunBackground.FadeTo(1f, 0.5f).WithDelay(0.5f);
            }
            if (EngineObject.IsAlive(FirstRunArrowImage))
            {
                FirstRunArrowImage.GameObject.SetActive(true);
                FirstRunArrowImage.SetAlpha(0f);
                FirstRunArrowImage.FadeTo(1f, 0.5f).WithDelay(1f);
            }
            if (EngineObject.IsAlive(DailyGiftButtonCanvas))
            {
                // Gives the daily gift its own place in the sorting, above the dark backdrop;
                // without the override its order would follow the parent canvas.
                DailyGiftButtonCanvas.OverrideSorting = true;
                DailyGiftButtonCanvas.SortingOrder = 2;
                DailyGiftButtonCanvas.SortingLayerName = ForeGroundLayer;
            }
            // Leaves before the highlight is cleared below and before the popup for unseen codes
            // could cover it.
            return;
        }
        // Undoes what an earlier first-run showing of this same panel may have left switched on.
        if (EngineObject.IsAlive(FirstRunBackground)) FirstRunBackground.GameObject.SetActive(false);
        if (EngineObject.IsAlive(FirstRunArrowImage)) FirstRunArrowImage.GameObject.SetActive(false);
        if (EngineObject.IsAlive(DailyGiftButtonCanvas)) DailyGiftButtonCanvas.OverrideSorting = false;
        if (_screenManager?.HasAnyUnseenGiftCodes() == true) _screenManager.ShowGiftInfoPopup(null);
    }

    /// <summary>
    /// Pops the doors in one after another: starts are 0.1 apart and each pop lasts 0.7, so the
    /// last ends at 0.75 + 0.7 = 1.45.
    /// </summary>
    public void AnimateGiftButtons()
    {
        (Button? Button, float Delay, string Clip)[] doors =
        [
            (DailyGiftButton, 0.55f, "GiftOpen_PopsSingles1"),
            (SpinWheelButton, 0.65f, "GiftOpen_PopsSingles2"),
            (GiftCodeButton, 0.75f, "GiftOpen_PopsSingles3"),
        ];
        foreach (var (button, delay, clip) in doors)
        {
            // Scales the button's parent, not the button, because the daily gift's ready pulse is
            // attached to the button itself.
            if (!EngineObject.IsAlive(button) || button.Transform.Parent is not { } door) continue;
            // A pop still waiting or running from an earlier showing would otherwise work on the
            // same door. The tiny scale then keeps the door out of sight during its delay.
            Tweens.Kill(door);
            door.LocalScale = new Vector3(0.001f);
            var pop = door.ScaleTo(1f, 0.7f).WithDelay(delay).OnStart(() => _soundManager?.PlayClip(clip));
            if (_screenManager != null) pop.WithEase(_screenManager.ButtonAnimationCurve);
        }
    }

    /// <summary>The daily gift's state and countdown; repeats while the hub shows.</summary>
    public void UpdateGiftLabelAndButton()
    {
        // Without stats the controls stay as they are and the next tick tries again.
        if (Stats is not { } stats) return;
        var can = stats.CanUnlockNextGift;
        if (EngineObject.IsAlive(DailyGiftButton)) DailyGiftButton.Interactable = can;
        if (EngineObject.IsAlive(NextDailyGiftTimeLabel)) NextDailyGiftTimeLabel.GameObject.SetActive(!can);
        if (EngineObject.IsAlive(DailyGiftFill)) DailyGiftFill.SetActive(!can);
        if (can)
        {
            // The check keeps each tick from starting a pulse that is already running.
            if (EngineObject.IsAlive(NextGifTween) && !NextGifTween.IsPlaying) NextGifTween.Play();
            if (EngineObject.IsAlive(NextDailyGiftTimeLabel)) NextDailyGiftTimeLabel.Text = "";
            return;
        }
        // Puts the pulse back to its start, so the waiting button is not left enlarged.
        if (EngineObject.IsAlive(NextGifTween)) NextGifTween.Rewind();
        if (!EngineObject.IsAlive(NextDailyGiftTimeLabel)) return;
        // Nothing is left to count down to, so the ticks end here; the next Show starts them
        // again.
        if (stats.HasClaimedAllDailyGifts)
        {
            NextDailyGiftTimeLabel.Text = ScriptLocalization.Translate(ScriptTerms.GiftPanel.MoreGiftsComing) ?? "";
            CancelInvoke(nameof(UpdateGiftLabelAndButton));
            _updating = false;
            return;
        }
        var left = stats.TimeToNextGiftUnlock ?? TimeSpan.Zero;
        string Two(int v) => string.Format(CultureInfo.InvariantCulture, "{0:00}", v);
        // With 3 hours, 5 minutes and 9 seconds left, the fallback patterns give "03:05:09" in
        // minute mode and "3h 05m" otherwise. The second pattern gets two values only, so a
        // translation using {2} would throw.
        NextDailyGiftTimeLabel.Text = stats.GiftUnlockCheckMode == TimeCheckMode.Minute
            ? string.Format(CultureInfo.InvariantCulture, ScriptLocalization.Translate(ScriptTerms.GiftPanel.NextDailyGiftInDebug) ?? "{0}:{1}:{2}", Two(left.Hours), Two(left.Minutes), Two(left.Seconds))
            : string.Format(CultureInfo.InvariantCulture, ScriptLocalization.Translate(ScriptTerms.GiftPanel.NextDailyGiftIn) ?? "{0}h {1}m",
                left.Hours.ToString(CultureInfo.InvariantCulture), Two(left.Minutes));
    }

    /// <summary>
    /// Both buttons go off before the panel opens, so a second tap or the back key cannot act
    /// during the change. Show and the countdown tick set them again.
    /// </summary>
    public void DisplayDailyGift()
    {
        if (EngineObject.IsAlive(DailyGiftButton)) DailyGiftButton.Interactable = false;
        if (EngineObject.IsAlive(GoBackButton)) GoBackButton.Interactable = false;
        _screenManager?.ShowScreen<DailyGiftPanel>();
    }

    void OpenWheel()
    {
        if (_gameManager == null) return;
        // A spin that is free or affordable opens the wheel, with a callback that returns to the
        // hub. Otherwise the coin store opens; its clip is played here, hence the call without
        // audio.
        if (_gameManager.CanSpinPrizeWheel(out var isFreeSpin))
        {
            _screenManager?.ShowScreen<PrizeWheelPanel>()?.Init(isFreeSpin, () => _screenManager?.ShowScreen<GiftPanel>());
            return;
        }
        _soundManager?.PlayClip(CoinTally.CoinStoreOpenClip);
        _screenManager?.ShowScreenNoAudio<CoinStorePanel>();
    }

    protected override void Update()
    {
        base.Update();
        if (!Input.BackPressed || _screenManager == null) return;
        // The key is ignored while the screens take no input or a popup is open.
        if (!EngineObject.IsAlive(_screenManager.CanvasGroup) || !_screenManager.CanvasGroup.Interactable || _screenManager.IsShowingAnyPopup) return;
        if (!EngineObject.IsAlive(GoBackButton) || !GoBackButton.Interactable || IsFirstRunHighlight) return;
        // Clicking the button, not navigating directly, gives the key the same listeners as a tap.
        GoBackButton.OnClick.Invoke();
    }

    public override void Hide(bool wasBack)
    {
        base.Hide(wasBack);
        CancelInvoke(nameof(UpdateGiftLabelAndButton));
        _updating = false;
    }
}
