/*
 * Runs the stop between two stages, where the player picks a lift and plays on, quits, spins the
 * wheel or opens the quests. Show builds the lift selector and the heading, Init decides on the
 * spin offer, and Shown brings in the lifts and pops up a standing offer. Init belongs to a fresh
 * opening; on the way back from the prize wheel it is not called, so no new offer is made. Hide
 * takes the selector down and keeps its lift for a return by back navigation. Popups opened here
 * pause the selector and resume it through their callbacks.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Rendering;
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
/// The last screen between two tower stages: the stage reached, the lift carousel for the next stage, the coin and
/// star balances and, after three early stages, a prize-wheel spin. From here the player plays on, opens the daily
/// quests or quits to the main menu.
/// </summary>
public class StageCompletedPanel : ScreenBaseOverride
{
    /// <summary>The stages whose completion offers a prize-wheel spin.</summary>
    public static readonly string[] SpinOfferStages = ["School", "Carpark", "Gold Mine"];

    public Label? StageCompletedHeadLabel { get; set; }
    public Label? StageCompletedHeadBackLabel { get; set; }
    public Button? ResumeGameButton { get; set; }
    public Button? MenuButton { get; set; }
    public CoinTally? CoinTally { get; set; }
    public StarTally? StarTally { get; set; }
    public LiftSelectorConfiguration SelectorConfig { get; set; } = new();
    public LiftUpgradeWidget? LiftUpgradeWidget { get; set; }
    public ParticleSystem? Particles { get; set; }
    /// <summary>
    /// Its height is cut once by FitOffersToSafeArea, which measures ParentRect against the safe
    /// area.
    /// </summary>
    public RectTransform? OfferButtonArea { get; set; }
    public RectTransform? ParentRect { get; set; }
    /// <summary>
    /// Hidden while the daily quests popup is open and brought back by its callback.
    /// </summary>
    public Button? CoinTallyButton { get; set; }
    public LayoutGroup? OfferLayoutGroup { get; set; }
    public GameObject? SpinOfferGO { get; set; }
    public Button? SpinButton { get; set; }
    public Label? SpinWheelCostLabel { get; set; }
    public Image? OfferBG { get; set; }
    public Button? DailyQuestsButton { get; set; }

    IGameManager? _gameManager;
    IAdsManager? _adsManager;
    TovraScreenManager? _screenManager;
    /// <summary>
    /// The frame of the latest Show, compared in Update; -1 matches no frame before the first one.
    /// </summary>
    int _shownInFrame = -1;
    ISoundManager? _soundManager;
    LiftSelector? _liftSelector;
    /// <summary>
    /// Stored by Hide from the selector it takes down and handed to the new selector when Show runs
    /// as back navigation.
    /// </summary>
    ILiftProfile? _currentSelectedLift;
    readonly AnimationCurve _menuButtonCurve = ProgressPanel.MenuButtonCurve();
    /// <summary>
    /// Guards a subtraction that would shrink the offer area further on each run.
    /// </summary>
    bool _fitted;

    public LiftSelector? LiftSelector => _liftSelector;

    public override void Initialize()
    {
        base.Initialize();
        _gameManager = Extensions.GetGameManager();
        _screenManager = Extensions.GetScreenManager();
        _soundManager = Extensions.GetSoundManager();
        _adsManager = Extensions.GetAdsManager();
        MenuButton?.SafeAddListenerWithBackTap(QuitPressed);
        ResumeGameButton?.SafeAddListenerWithTap(ContinuePressed);
        SpinButton?.SafeAddListenerWithTap(SpinPressed);
        DailyQuestsButton?.SafeAddListenerWithTap(DailyQuestsPressed);
    }

    protected override void Start()
    {
        base.Start();
        FitOffersToSafeArea();
    }

    /// <summary>
    /// Takes the part of the parent that exceeds the safe area off the offer area's height. For a
    /// parent 2400 high, a safe value of 2300 and an area of 230, the area becomes 130. The flag is
    /// set only once all three rects are there.
    /// </summary>
    void FitOffersToSafeArea()
    {
        if (_fitted || !EngineObject.IsAlive(OfferButtonArea) || !EngineObject.IsAlive(ParentRect) || !EngineObject.IsAlive(SafeAreaParent)) return;
        _fitted = true;
        var height = ParentRect.GetScreenSpacePixelRect(_screenManager?.Canvas).Height;
        var safe = SafeAreaParent.SizeDelta.Y + SafeAreaParent.AnchoredPosition.Y;
        if (height > safe) OfferButtonArea.SizeDelta = OfferButtonArea.SizeDelta with { Y = OfferButtonArea.SizeDelta.Y - (height - safe) };
    }

    /// <summary>
    /// Grows the target from nothing to full size in 1 s after the delay. Earlier tweens are killed
    /// first, or Hide's shrinking could still pull against the new one. The curve is the caller's,
    /// else the screen manager's, else this screen's own.
    /// </summary>
    void PopIn(Transform target, float delay, AnimationCurve? curve = null)
    {
        Tweens.Kill(target);
        target.LocalScale = System.Numerics.Vector3.Zero;
        target.ScaleTo(1f, 1f).WithEase(curve ?? _screenManager?.ButtonAnimationCurve ?? _menuButtonCurve).WithDelay(delay);
    }

    void ShowOfferBackdrop(float delay)
    {
        if (!EngineObject.IsAlive(OfferBG)) return;
        // Ends a fade still running, such as the one Hide starts, before dimming to 0.3.
        Tweens.Kill(OfferBG);
        OfferBG.FadeTo(0.3f, 0.3f).WithDelay(delay);
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        if (EngineObject.IsAlive(Mask)) Mask.LocalScale = System.Numerics.Vector3.Zero;
        base.Show(previousPanelResult, theme, isBackNav);
        _shownInFrame = Time.FrameCount;
        if (_screenManager is { } screens && screens.HasAnyUnseenGiftCodes()) StartTask(ShowGiftInfoLater(screens));
        // A new selector for each showing, as Hide removes the lift of the old one. A fresh
        // opening passes null instead of a remembered lift.
        _liftSelector = LiftSelector.For(SelectorConfig, LiftUpgradeWidget, isBackNav ? _currentSelectedLift : null, 0);

        // Names the stage now reached, while Init looks at the one just completed. Missing
        // translations fall back step by step: without a format or a stage name, the id "School"
        // is shown as it is.
        var stageId = _gameManager?.Session?.CurrentStage?.Stage.Id ?? "";
        var format = ScriptLocalization.Translate(ScriptTerms.StageCompletedPanel.StageReached) ?? "{0}";
        var heading = string.Format(CultureInfo.InvariantCulture, format, ScriptLocalization.Translate("Stages/" + stageId) ?? stageId);
        foreach (var label in new[] { StageCompletedHeadLabel, StageCompletedHeadBackLabel })
        {
            if (!EngineObject.IsAlive(label)) continue;
            label.Text = heading;
            label.GetComponent<TweenAnimation>()?.Restart();
        }
        // Confetti belongs to a fresh arrival; a return by back navigation goes without.
        if (!isBackNav && EngineObject.IsAlive(Particles)) Particles.Play();
        _soundManager?.PlayClip(AudioClips.Menus.StageCompletedHeadingAppear);
        if (CoinTally?.CanvasGroup is { } coins && EngineObject.IsAlive(coins))
        {
            // Invisible for 0.75 s and fully shown at 1.5 s; the star balance below keeps the same
            // timing.
            coins.Alpha = 0f;
            coins.FadeTo(1f, 0.75f).WithDelay(0.75f);
        }
        if (EngineObject.IsAlive(MenuButton)) PopIn(MenuButton.Transform, 0.75f, _menuButtonCurve);
        if (StarTally?.Canvas is { } stars && EngineObject.IsAlive(stars))
        {
            stars.Alpha = 0f;
            stars.FadeTo(1f, 0.75f).WithDelay(0.75f);
        }
        if (EngineObject.IsAlive(StarTally) && _gameManager != null) StarTally.SetManualDisplayValue(_gameManager.UserStats.GetNumberOfStars());
    }

    /// <summary>
    /// Waits 2 s so the screen can build up first. Leaving within that time drops the popup, since
    /// Hide stops all tasks. The callback reads the field again and so resumes whichever selector
    /// is current.
    /// </summary>
    IEnumerator ShowGiftInfoLater(TovraScreenManager screens)
    {
        yield return new WaitForSeconds(2f);
        _liftSelector?.Pause();
        screens.ShowGiftInfoPopup(() => _liftSelector?.Resume());
    }

    /// <summary>Called by the opener after the screen was shown; the record is not read.</summary>
    public void Init(StageOutroCompletedData? data)
    {
        var game = _gameManager;
        // Shows the price once the free spin has been used, and the word for free before that or
        // when there is no game manager.
        if (EngineObject.IsAlive(SpinWheelCostLabel))
            SpinWheelCostLabel.Text = game?.UserStats.HasMadeFreeSpinOnPrizeWheel == true
                ? (game.Constants.SpinWheelCost).ToString(CultureInfo.InvariantCulture)
                : ScriptLocalization.Translate(ScriptTerms.CoinStore.Free) ?? "";
        // Clears whatever an earlier showing left behind, because the method returns early when no
        // offer is due.
        if (EngineObject.IsAlive(OfferLayoutGroup))
        {
            OfferLayoutGroup.GameObject.SetActive(false);
            OfferLayoutGroup.Transform.LocalScale = System.Numerics.Vector3.Zero;
        }
        if (EngineObject.IsAlive(SpinOfferGO))
        {
            SpinOfferGO.SetActive(false);
            SpinOfferGO.Transform.LocalScale = System.Numerics.Vector3.Zero;
        }
        OfferBG?.SetAlpha(0f);
        var completed = game?.Session?.PreviousStage?.Stage.Id;
        // The order matters: the game is asked for an offer only after the completed stage was
        // found in SpinOfferStages, so other stages never reach that call.
        if (game == null || completed == null || Array.IndexOf(SpinOfferStages, completed) < 0 || !game.TryShowPrizeWheelOffer(100f)) return;
        if (EngineObject.IsAlive(SpinButton)) SpinButton.Interactable = true;
        if (EngineObject.IsAlive(SpinOfferGO))
        {
            SpinOfferGO.SetActive(true);
            PopIn(SpinOfferGO.Transform, 1.75f);
        }
        ShowOfferBackdrop(1.5f);
        if (EngineObject.IsAlive(OfferLayoutGroup))
        {
            OfferLayoutGroup.GameObject.SetActive(true);
            // The row gets its full size at once; the offer inside it does the growing.
            OfferLayoutGroup.Transform.LocalScale = System.Numerics.Vector3.One;
            LayoutRebuilder.MarkLayoutForRebuild((RectTransform)OfferLayoutGroup.Transform);
        }
        _soundManager?.PlayClip(AudioClips.Menus.GiftOpen_PopsSingles1, 1.75f);
    }

    /// <summary>Whether the prize-wheel offer is up.</summary>
    public bool IsOfferingSpin => EngineObject.IsAlive(SpinOfferGO) && SpinOfferGO.ActiveSelf;

    public override void Shown(bool isBackNav)
    {
        base.Shown(isBackNav);
        _liftSelector?.InitLifts(0.65f, true, null);
        _soundManager?.PlayClip(AudioClips.Menus.StageCompletedLiftsAppear, 0.65f);
        // An offer that was still up when the player left, for instance to the coin store, was
        // shrunk by Hide and is popped up again here. PopIn kills its predecessor, so a pop
        // started by Init is replaced, not doubled.
        if (IsOfferingSpin)
        {
            PopIn(SpinOfferGO!.Transform, 1.5f);
            ShowOfferBackdrop(1f);
            _soundManager?.PlayClip(AudioClips.Menus.GiftOpen_PopsSingles1, 1f);
        }
        // Undoes the lock set by SpinPressed, so the wheel can be tried again after a visit to the
        // coin store.
        if (EngineObject.IsAlive(SpinButton)) SpinButton.Interactable = true;
    }

    public override void Hide(bool wasBack)
    {
        base.Hide(wasBack);
        // Shrinks the offer but leaves it active, since IsOfferingSpin goes by the active state
        // and Shown needs it to bring the offer back.
        if (IsOfferingSpin)
        {
            Tweens.Kill(SpinOfferGO!.Transform);
            SpinOfferGO.Transform.ScaleTo(0f, 0.3f);
        }
        if (EngineObject.IsAlive(OfferBG))
        {
            Tweens.Kill(OfferBG);
            OfferBG.FadeTo(0f, 0.3f);
        }
        StopAllTasks();
        if (_liftSelector != null) _currentSelectedLift = _liftSelector.RemoveLift();
    }

    protected override void Update()
    {
        base.Update();
        // The press that opened this screen belongs to the screen before it.
        if (!Input.BackPressed || _screenManager is not { } screens || _shownInFrame == Time.FrameCount) return;
        // The Back key does nothing while the screens do not take input or a popup is up;
        // otherwise it presses the menu button, so key and tap share QuitPressed.
        if ((EngineObject.IsAlive(screens.CanvasGroup) && !screens.CanvasGroup.Interactable) || screens.IsShowingAnyPopup) return;
        if (EngineObject.IsAlive(MenuButton) && MenuButton.IsInteractable()) MenuButton.OnClick.Invoke();
    }

    void ContinuePressed()
    {
        _screenManager?.ShowScreen<HUDPanel>();
        _gameManager?.ResumeToNextStage();
    }

    /// <summary>
    /// Pauses the lift selector behind the question; declining resumes it, accepting runs Quit. The
    /// popup is told to treat escape as its submit button.
    /// </summary>
    void QuitPressed()
    {
        _liftSelector?.Pause();
        var popup = _screenManager?.ShowPopup<GenericPopup>();
        if (popup == null) return;
        popup.Init(ScriptLocalization.Translate(ScriptTerms.Popups.QuitGameHead), ScriptLocalization.Translate(ScriptTerms.Popups.QuitTowerText),
            ScriptLocalization.Translate(ScriptTerms.Popups.QuitGameCancelButton), ScriptLocalization.Translate(ScriptTerms.Popups.QuitGameOKButton),
            () => _liftSelector?.Resume(), Quit, PopupBase.EscapeButtonAction.SubmitButton);
    }

    void Quit()
    {
        _soundManager?.PlayClip(AudioClips.Game.PauseQuit);
        _gameManager?.QuitCurrentGame();
        _screenManager?.ShowScreen<SelectionPanel>();
    }

    /// <summary>
    /// Locks the button first against a second press. With a spin available the wheel opens and the
    /// offer is switched off, so it does not pop up again on return; otherwise the coin store opens
    /// and the offer stays.
    /// </summary>
    void SpinPressed()
    {
        if (EngineObject.IsAlive(SpinButton)) SpinButton.Interactable = false;
        if (_gameManager is not { } game || _screenManager is not { } screens) return;
        if (game.CanSpinPrizeWheel(out var free))
        {
            // The callback shows this screen again without Init, so coming back from the wheel
            // does not ask for another offer.
            screens.ShowScreen<PrizeWheelPanel>()?.Init(free, () => screens.ShowScreen<StageCompletedPanel>());
            if (EngineObject.IsAlive(SpinOfferGO)) SpinOfferGO.SetActive(false);
            if (EngineObject.IsAlive(OfferLayoutGroup)) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)OfferLayoutGroup.Transform);
            return;
        }
        // Played by hand because the store is opened through the call without audio.
        _soundManager?.PlayClip(AudioClips.Menus.CoinStoreOpen);
        screens.ShowScreenNoAudio<CoinStorePanel>();
    }

    void DailyQuestsPressed()
    {
        var popup = _screenManager?.ShowPopup<DailyQuestPopup>();
        _liftSelector?.Pause();
        if (EngineObject.IsAlive(CoinTallyButton)) CoinTallyButton.GameObject.SetActive(false);
        // The callback undoes both steps above: it restarts the selector and shows the coin button
        // again.
        popup?.Load(() =>
        {
            _liftSelector?.Resume();
            if (EngineObject.IsAlive(CoinTallyButton)) CoinTallyButton.GameObject.SetActive(true);
        });
    }
}
