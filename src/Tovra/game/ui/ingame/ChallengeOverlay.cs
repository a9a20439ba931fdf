using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn;

namespace Tovra.UI;

/// <summary>
/// The result overlay of the side modes, inside the HUD: after a completed stage it offers retry and the mode's
/// list; after a failed one retry, the list, or a skip paid in coins. Each button acts once per face.
/// </summary>
public class ChallengeOverlay : VarnBase
{
    public CanvasGroup? ChallengeHUDCanvas { get; set; }
    public Button? RetryOnCompleteButton { get; set; }
    public Button? NextButton { get; set; }
    public Button? ChallengeListMenuButton { get; set; }
    public Button? RetryFromFailButton { get; set; }
    public Button? SaveAndSkipButton { get; set; }
    public Label? SkipCostText { get; set; }
    public CanvasGroup? ChallengeFeedbackCanvasGroup { get; set; }
    public Label? ChallengeFeedbackLabel { get; set; }
    public Label? ChallengeFeedbackShadowLabel { get; set; }
    public Label? ChallengeFeedbackBGLabel { get; set; }
    /// <summary>Under the failure text: why the run failed, where the failure alone would not tell the player.</summary>
    public Label? ChallengeReasonLabel { get; set; }
    public Image? ChallengeBackgroundTintImage { get; set; }
    public Color ChallengeBackgroundColor { get; set; } = MenuLook.Blue;
    public Color CraneBackgroundColor { get; set; } = MenuLook.Orange;
    public Color DogBackgroundColor { get; set; } = MenuLook.Green;
    public TweenAnimation? NextButtonAnimation { get; set; }

    IGameManager? _gameManager;
    TovraScreenManager? _screenManager;
    IAdsManager? _adsManager;
    ISoundManager? _soundManager;
    RectTransform? _challengeFeedbackRectTransform;
    CanvasGroup? _deathCanvas;
    CanvasGroup? _objectiveCompletedCanvasGroup;
    HUDPanel? _hudPanel;

    enum Mode { None, Challenge, Crane, Dog }

    protected override void Awake()
    {
        base.Awake();
        _gameManager = Extensions.GetGameManager();
        _screenManager = Extensions.GetScreenManager();
        _adsManager = Extensions.GetAdsManager();
        _soundManager = Extensions.GetSoundManager();
        _challengeFeedbackRectTransform = ChallengeFeedbackCanvasGroup?.Transform as RectTransform;
        NextButton?.SafeAddListenerWithBackTap(NextButtonPressed);
        ChallengeListMenuButton?.SafeAddListenerWithBackTap(ListButtonPressed);
        RetryOnCompleteButton?.SafeAddListenerWithBackTap(RetryOnCompletePressed);
        RetryFromFailButton?.SafeAddListenerWithBackTap(RetryFromFailPressed);
        SaveAndSkipButton?.SafeAddListenerWithBackTap(SaveAndSkipPressed);
    }

    IGameManager Game => _gameManager ??= Extensions.GetGameManager() ?? throw new InvalidOperationException("The overlay needs the game controller.");

    // The HUD can be built before the controller; it is looked up again on first use.
    Stage? CurrentStage => (_gameManager ??= Extensions.GetGameManager())?.StageSession?.Stage;

    static Mode ModeOf(Stage? stage) =>
        stage == null ? Mode.None : stage.IsChallengeStage ? Mode.Challenge : stage.IsCraneStage ? Mode.Crane : stage.IsDogDeliveryStage ? Mode.Dog : Mode.None;

    IEnumerable<Button?> AllButtons => [RetryOnCompleteButton, NextButton, ChallengeListMenuButton, RetryFromFailButton, SaveAndSkipButton];

    public void ResetChallengeOverlay()
    {
        if (EngineObject.IsAlive(ChallengeHUDCanvas))
        {
            Tweens.Kill(ChallengeHUDCanvas);
            ChallengeHUDCanvas.GameObject.SetActive(false);
            ChallengeHUDCanvas.Alpha = 0f;
            ChallengeHUDCanvas.Interactable = false;
            ChallengeHUDCanvas.BlocksRaycasts = false;
        }
        foreach (var button in AllButtons)
        {
            if (!EngineObject.IsAlive(button)) continue;
            Tweens.Kill(button.Transform);
            button.Interactable = false;
        }
        SetScale(NextButton, 0f);
        SetScale(ChallengeListMenuButton, 0f);
        SetScale(RetryOnCompleteButton, 0.001f);
        SetScale(RetryFromFailButton, 0.001f);
        SetScale(SaveAndSkipButton, 0.001f);
        if (EngineObject.IsAlive(ChallengeFeedbackCanvasGroup))
        {
            Tweens.Kill(ChallengeFeedbackCanvasGroup);
            ChallengeFeedbackCanvasGroup.Alpha = 0f;
            ChallengeFeedbackCanvasGroup.GameObject.SetActive(false);
            Tweens.Kill(ChallengeFeedbackCanvasGroup.Transform);
            ChallengeFeedbackCanvasGroup.Transform.LocalScale = new Vector3(0.001f);
        }
        SetFeedbackText("");
        SetReason("");
        if (EngineObject.IsAlive(NextButtonAnimation)) NextButtonAnimation.Pause();
    }

    static void SetScale(Component? widget, float scale)
    {
        if (EngineObject.IsAlive(widget)) widget.Transform.LocalScale = new Vector3(scale);
    }

    void SetFeedbackText(string text)
    {
        foreach (var label in new[] { ChallengeFeedbackLabel, ChallengeFeedbackShadowLabel, ChallengeFeedbackBGLabel })
            if (EngineObject.IsAlive(label)) label.Text = text;
    }

    void SetReason(string text)
    {
        if (!EngineObject.IsAlive(ChallengeReasonLabel)) return;
        ChallengeReasonLabel.Text = text;
        ChallengeReasonLabel.GameObject.SetActive(text.Length > 0);
    }

    /// <summary>
    /// Every failure is said in words: the lives and time icons of the HUD's banner lie under the overlay's veil,
    /// where a player can barely make them out.
    /// </summary>
    internal static string ReasonText(FailReason reason) => (reason switch
    {
        FailReason.TooManyDead or FailReason.ChallengeFailedOutOutLives or FailReason.DogDeliveryOutOfLives => ScriptLocalization.GameOverPanel.TooManyDead,
        FailReason.TimeDepleted or FailReason.ChallengeFailedOutOfTime or FailReason.DogDeliveryOutOfTime => ScriptLocalization.GameOverPanel.TimeDepleted,
        FailReason.OutOfMoves => ScriptLocalization.GameOverPanel.OutOfMoves,
        FailReason.HealthDepleted => ScriptLocalization.GameOverPanel.HealthDepleted,
        FailReason.ObjectiveUnreachable => ScriptLocalization.GameOverPanel.ObjectiveUnreachable,
        _ => null,
    }) ?? "";

    void ApplyTint(Mode mode)
    {
        Color? tint = mode switch
        {
            Mode.Challenge => ChallengeBackgroundColor,
            Mode.Crane => CraneBackgroundColor,
            Mode.Dog => DogBackgroundColor,
            _ => null,
        };
        if (tint is { } colour)
        {
            if (EngineObject.IsAlive(ChallengeBackgroundTintImage)) ChallengeBackgroundTintImage.Color = colour;
            if (EngineObject.IsAlive(ChallengeFeedbackBGLabel)) ChallengeFeedbackBGLabel.Color = colour;
        }
        if (EngineObject.IsAlive(ChallengeFeedbackBGLabel)) ChallengeFeedbackBGLabel.Color = ChallengeFeedbackBGLabel.Color.WithAlpha(1f);
    }

    static string FailureText(Mode mode) => mode switch
    {
        Mode.Challenge => ScriptLocalization.GamePanel.ChallengeFailed ?? "",
        Mode.Crane => ScriptLocalization.GamePanel.CraneStageFailed ?? "",
        Mode.Dog => ScriptLocalization.GamePanel.DogDeliveryFailed ?? "",
        _ => "",
    };

    /// <summary>Scales the button to 1 along the screen manager's curve after the delay; then it can be tapped.</summary>
    void PopIn(Button? button, float delay, Action? whenReady = null)
    {
        if (!EngineObject.IsAlive(button)) return;
        var curve = (_screenManager ?? Extensions.GetScreenManager())?.ButtonAnimationCurve;
        var pop = button.Transform.ScaleTo(1f, 1f).WithDelay(delay);
        if (curve != null) pop.WithEase(curve);
        pop.OnComplete(() =>
        {
            button.Interactable = true;
            whenReady?.Invoke();
        });
    }

    void ShowBanner(float y, float delay)
    {
        if (!EngineObject.IsAlive(ChallengeFeedbackCanvasGroup)) return;
        if (EngineObject.IsAlive(_challengeFeedbackRectTransform))
            _challengeFeedbackRectTransform.AnchoredPosition = _challengeFeedbackRectTransform.AnchoredPosition with { Y = y };
        ChallengeFeedbackCanvasGroup.Alpha = 1f;
        ChallengeFeedbackCanvasGroup.GameObject.SetActive(true);
        var banner = ChallengeFeedbackCanvasGroup.Transform;
        banner.ScaleTo(1f, 0.3f).WithDelay(delay).OnComplete(() => banner.PunchScale(new Vector3(0.5f), 0.5f, 7, 1f));
    }

    void OpenRoot(Action whenOpen)
    {
        if (!EngineObject.IsAlive(ChallengeHUDCanvas))
        {
            whenOpen();
            return;
        }
        var root = ChallengeHUDCanvas;
        root.GameObject.SetActive(true);
        root.FadeTo(1f, 0.5f).OnComplete(() =>
        {
            whenOpen();
            root.Interactable = true;
            root.BlocksRaycasts = true;
        });
    }

    public virtual void InitChallengeCompleted(float delay, int numberOfStars, HUDPanel hud, CanvasGroup? objectiveBadgeCanvas, StarTally? starTally)
    {
        _objectiveCompletedCanvasGroup = objectiveBadgeCanvas;
        _hudPanel = hud;
        ApplyTint(ModeOf(CurrentStage));
        SetFeedbackText("");
        ShowBanner(825f, delay - 1f);
        if (numberOfStars == 3) _soundManager?.PlayClip(AudioClips.Game.Woohoo, Math.Max(0f, delay - 1f));
        OpenRoot(() =>
        {
            if (EngineObject.IsAlive(starTally) && EngineObject.IsAlive(starTally.CanvasGroup)) starTally.CanvasGroup.FadeTo(1f, 0.2f);
            PopIn(RetryOnCompleteButton, delay);
            PopIn(NextButton, delay, () =>
            {
                if (EngineObject.IsAlive(NextButtonAnimation)) NextButtonAnimation.Restart();
            });
            _soundManager?.PlayClip(AudioClips.Menus.GiftOpen_PopsSingles1, delay);
        });
    }

    public void InitChallengeGameOver(CanvasGroup? deathCanvas, HUDPanel hud)
    {
        _deathCanvas = deathCanvas;
        _hudPanel = hud;
        var mode = ModeOf(CurrentStage);
        ApplyTint(mode);
        var text = FailureText(mode);
        OpenRoot(() =>
        {
            PopIn(RetryFromFailButton, 0.5f);
            PopIn(ChallengeListMenuButton, 0.5f);
            PopIn(SaveAndSkipButton, 0.5f);
            _soundManager?.PlayClip(AudioClips.Menus.GiftOpen_PopsSingles1, 0.5f);
        });
        SetFeedbackText(text);
        SetReason(ReasonText(hud.LastFailReason));
        ShowBanner(600f, 0f);
        if (EngineObject.IsAlive(SkipCostText) && CurrentStage is { } stage)
            SkipCostText.Text = Game.Constants.GetCostToChallengeSkip(stage).ToString(CultureInfo.InvariantCulture);
    }

    // ---- the list ----

    void GoToList() => GoToList(ModeOf(CurrentStage));

    void GoToList(Mode mode)
    {
        var screens = _screenManager ?? Extensions.GetScreenManager();
        if (screens == null) return;
        switch (mode)
        {
            case Mode.Challenge: screens.ShowScreen<ChallengeListPanel>()?.Init(true); break;
            case Mode.Crane: screens.ShowScreen<CraneListPanel>()?.Init(true); break;
            case Mode.Dog: screens.ShowScreen<DogDeliveryListPanel>()?.Init(true); break;
        }
    }

    static void FadeOut(CanvasGroup? group, float duration)
    {
        if (!EngineObject.IsAlive(group)) return;
        group.FadeTo(0f, duration).OnComplete(() => group.GameObject.SetActive(false));
    }

    // An advert service that arrives after the HUD is still asked.
    IAdsManager? Ads => _adsManager ??= Extensions.GetAdsManager();

    bool AdsAllowed => !Game.UserStats.AdsDisabled && Ads != null;

    void NextButtonPressed()
    {
        if (EngineObject.IsAlive(NextButton)) NextButton.Interactable = false;
        var stage = CurrentStage;
        var objectiveId = _gameManager?.StageSession?.CurrentObjective?.Id ?? "";
        var advert = stage is { Order: > 3 } && !Game.Constants.ShouldSkipAd(stage.Id, objectiveId) && AdsAllowed &&
                     Ads!.MinTimeHasPassedSincePreviousAd;
        if (advert) Ads!.ShowAd(null, AdSource.ObjectiveComplete, (_, _) => GoToList(), false);
        else GoToList();
    }

    void ListButtonPressed()
    {
        if (EngineObject.IsAlive(ChallengeListMenuButton)) ChallengeListMenuButton.Interactable = false;
        FadeOut(_deathCanvas, 0.1f);
        GoToList();
    }

    void RetryOnCompletePressed()
    {
        if (EngineObject.IsAlive(RetryOnCompleteButton)) RetryOnCompleteButton.Interactable = false;
        if (!AdsAllowed) Retry(_objectiveCompletedCanvasGroup);
        else Ads!.ShowAd(null, AdSource.ObjectiveRetry, (_, _) => Retry(_objectiveCompletedCanvasGroup), false);
    }

    void RetryFromFailPressed()
    {
        if (EngineObject.IsAlive(RetryFromFailButton)) RetryFromFailButton.Interactable = false;
        if (AdsAllowed && Ads!.MinTimeHasPassedSincePreviousAd)
            Ads.ShowAd(null, AdSource.ObjectiveRetry, (_, _) => Retry(_deathCanvas), false);
        else Retry(_deathCanvas);
    }

    void Retry(CanvasGroup? leaving)
    {
        if (EngineObject.IsAlive(ChallengeHUDCanvas)) ChallengeHUDCanvas.FadeTo(0f, 0.5f).OnComplete(ResetChallengeOverlay);
        else ResetChallengeOverlay();
        FadeOut(leaving, 0.5f);
        if (EngineObject.IsAlive(_hudPanel)) _hudPanel.ResetAndShowHUD(null, null, false, true);
        Game.ResetToStartOfStage();
    }

    void SaveAndSkipPressed()
    {
        if (EngineObject.IsAlive(SaveAndSkipButton)) SaveAndSkipButton.Interactable = false;
        var stage = CurrentStage;
        var mode = ModeOf(stage);
        // Only a side mode's stage can be skipped; anything else takes no coins.
        if (stage == null || mode == Mode.None) return;
        if (!Game.TrySkipChallenge(stage))
        {
            _soundManager?.PlayClip(AudioClips.Menus.CoinStoreOpen);
            (_screenManager ?? Extensions.GetScreenManager())?.ShowScreenNoAudio<CoinStorePanel>();
            return;
        }
        var objective = _gameManager?.StageSession?.CurrentObjective?.Objective;
        FadeOut(_deathCanvas, 0.1f);
        switch (mode)
        {
            case Mode.Challenge: Game.SkipChallenge(stage.Id, stage.Order, false, true); break;
            case Mode.Crane: Game.SkipCraneStage(stage.Id, stage.Order, false, true); break;
            case Mode.Dog: Game.SkipDogModeStage(stage.Id, stage.Order, false, true); break;
        }
        // The skip may end the stage's session; the list is the one of the mode played.
        GoToList(mode);
        if (objective != null) Extensions.GetAnalyticsManager()?.ReportSpendCoinsToSkip(stage, objective, Game.Constants.GetCostToChallengeSkip(stage));
    }
}
