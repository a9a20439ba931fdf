using Engine;
using Engine.Animation;
using Camera = Engine.Rendering.Camera;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Varn.Extensions;
using Varn.Services;
using Varn.UI;

namespace Tovra.UI;

/// <summary>Debug references of the screen manager's scene; nothing in the game switches them.</summary>
public sealed class DebugConnections
{
    public Canvas? CanvasToEnable { get; set; }
    public Camera? CameraToEnable { get; set; }
    public GameObject? TovraLoaderObject { get; set; }
    public GameObject? TutorialCamOffsetObject { get; set; }

    /// <summary>Debug mode shows the canvas and camera; leaving it shows the loader and the tutorial camera offset.</summary>
    public void Toggle(bool debugMode)
    {
        if (debugMode)
        {
            if (EngineObject.IsAlive(CanvasToEnable)) CanvasToEnable.Enabled = true;
            if (EngineObject.IsAlive(CameraToEnable)) CameraToEnable.Enabled = true;
            return;
        }
        if (EngineObject.IsAlive(TovraLoaderObject)) TovraLoaderObject.SetActive(true);
        if (EngineObject.IsAlive(TutorialCamOffsetObject)) TutorialCamOffsetObject.SetActive(true);
    }
}

/// <summary>
/// The game's screen manager, the one in the scene "Main": every screen and popup goes through it, so every
/// transition makes its sound. It decides what follows the logo (consent, tutorial, daily gift, a shared gift code,
/// the main menu), turns the end of a stage into screens, routes gift codes that arrive by link, and drives the
/// white start overlay, the loader and the save-error message. Screens reach it through
/// <see cref="Extensions.GetScreenManager()"/>.
/// </summary>
public partial class TovraScreenManager : ScreenManager
{
    public const string TransitionZoomInClip = "TransitionZoomIn";
    public const string TransitionZoomOutClip = "TransitionZoomOut";
    public const string PopUpOpenClip = "PopUpOpen";
    public const string PopUpCloseClip = "PopUpClose";

    IGameManager? _gameManager;
    ISoundManager? _soundManager;
    IAdsManager? _adsManager;
    IDeeplinksHandler? _deeplinksHandler;
    readonly HashSet<PopupBase> _popupsWithCloseSound = new();

    // ---- scene content ----

    /// <summary>Where the lift carousel places its lifts.</summary>
    public Transform? PlacementDummy { get; set; }

    /// <summary>Covers the hand-over from the logo; opaque at creation and faded out when the start-up routing ends.</summary>
    public Image? WhiteOnStartOverlay { get; set; }

    /// <summary>The dimming backdrop of the loader and of the save-error message.</summary>
    public Image? LoaderBackgroundImage { get; set; }

    public Image? LoaderBackgroundSpinner { get; set; }
    public Label? ErrorMessageLabel { get; set; }
    public Button? CloseErrorMessageButton { get; set; }

    /// <summary>Lets the pointer reach the save-error message; on only while it is shown.</summary>
    public GraphicRaycaster? ErrorRayCaster { get; set; }

    /// <summary>The ease of the pop-in scale of buttons on many screens.</summary>
    public AnimationCurve ButtonAnimationCurve { get; set; } = new(new Keyframe(0f, 0f, 0f, 2.6f), new Keyframe(0.7f, 1.08f), new Keyframe(1f, 1f));

    public VisualGiftHandler? VisualGiftHandler { get; set; }
    public LiftScroller? LiftScroller { get; set; }
    public DebugConnections DebugConnections { get; set; } = new();

    /// <summary>The support address and privacy-policy page; read from the content's services settings when not set.</summary>
    public ServiceSettings? ServiceSettings { get; set; }

    /// <summary>True while the loader or the save-error message is up.</summary>
    public bool IsShowingLoadingPanel { get; set; }

    /// <summary>Set from the settings' developer section: the HUD turns its controls transparent while it is set.</summary>
    public bool UseDebugTransparentUI { get; set; }

    /// <summary>
    /// A developer preview of one screen or popup: when set, the start shows it instead of routing, with the
    /// white overlay gone at once.
    /// </summary>
    public Action<TovraScreenManager>? StartPreview { get; set; }

    // ---- creation ----

    protected override void Awake()
    {
        base.Awake();
        _gameManager = this.GetGameManager();
        _soundManager = this.GetSoundManager();
        _adsManager = this.GetAdsManager();
        _deeplinksHandler = this.GetDeeplinksHandler();
        ServiceSettings ??= ServiceSettings.Load(Host);
        if (_gameManager != null)
        {
            _gameManager.GameOver += ShowGameOverScreen;
            _gameManager.StageCompleted += LoadCutscene;
            _gameManager.StageOutroCompleted += ShowProgressScreen;
            _gameManager.FileWriteErrorOccurred += ShowErrorMessage;
        }
        if (_deeplinksHandler != null) _deeplinksHandler.NewDeeplinkDetected += NewDeepLinkDetected;
        if (DailyQuestManager.Instance is { } quests) quests.QuestCompleted += ShowQuestCompleted;

        SetOverlay(Color.White, 1f);
        if (EngineObject.IsAlive(LoaderBackgroundImage)) LoaderBackgroundImage.SetAlpha(0f);
        if (EngineObject.IsAlive(LoaderBackgroundSpinner)) LoaderBackgroundSpinner.SetAlpha(0f);
        if (EngineObject.IsAlive(ErrorMessageLabel))
        {
            ErrorMessageLabel.Text = "";
            ErrorMessageLabel.GameObject.SetActive(false);
        }
        if (EngineObject.IsAlive(CloseErrorMessageButton))
        {
            CloseErrorMessageButton.Interactable = false;
            CloseErrorMessageButton.SafeAddListenerWithBackTap(HideErrorMessage);
        }
        if (EngineObject.IsAlive(ErrorRayCaster)) ErrorRayCaster.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_gameManager != null)
        {
            _gameManager.GameOver -= ShowGameOverScreen;
            _gameManager.StageCompleted -= LoadCutscene;
            _gameManager.StageOutroCompleted -= ShowProgressScreen;
            _gameManager.FileWriteErrorOccurred -= ShowErrorMessage;
        }
        if (_deeplinksHandler != null) _deeplinksHandler.NewDeeplinkDetected -= NewDeepLinkDetected;
        if (DailyQuestManager.Instance is { } quests) quests.QuestCompleted -= ShowQuestCompleted;
        base.OnDestroy();
    }

    // A sound manager that arrives after the screens (a scene loaded later) is still heard.
    ISoundManager? Sounds => _soundManager ??= this.GetSoundManager();

    void Play(string clip) => Sounds?.PlayClip(clip);

    // ---- framework overrides ----

    public override bool IsReady => _gameManager?.IsReady ?? false;

    public override bool EnableMultiTouch =>
        (_gameManager?.Constants ?? ContentLookup.Catalog.GameConstants).StartValues?.AllowTutorialSkip == true || base.EnableMultiTouch;

    protected override void AddStartScreen()
    {
        if (StartPreview != null)
        {
            SetOverlay(Color.White, 0f);
            StartPreview(this);
            return;
        }
        StartTask(StartUpRouting());
    }

    /// <summary>Plays the zoom-in, then shows the screen; hiding the screen before plays the zoom-out.</summary>
    public override T? ShowScreen<T>(IPanelSubmitResult? content = null) where T : class
    {
        Play(TransitionZoomInClip);
        return base.ShowScreen<T>(content);
    }

    /// <summary>As <see cref="ShowScreen{T}"/> without the zoom-in; the screen it hides still zooms out.</summary>
    public T? ShowScreenNoAudio<T>(IPanelSubmitResult? content = null) where T : ScreenBase => base.ShowScreen<T>(content);

    public override void HideScreen(ScreenBase screen, bool wasBack)
    {
        base.HideScreen(screen, wasBack);
        Play(TransitionZoomOutClip);
    }

    /// <summary>Plays the pop-up sound, shows the popup, and makes every hide of that popup play the close sound once.</summary>
    public override T? ShowPopup<T>(IPanelSubmitResult? content = null) where T : class
    {
        Play(PopUpOpenClip);
        var popup = base.ShowPopup<T>(content);
        // A question asked during a reveal (a rating, a video not watched) is answered over it.
        if (popup?.GetComponent<Canvas>() is { OverrideSorting: true } canvas)
            canvas.SortingOrder = VisualGiftHandler is { IsShowing: true } ? VisualGiftHandler.OverRevealOrder : MenuLook.OverEffectsOrder;
        if (popup != null && _popupsWithCloseSound.Add(popup))
        {
            popup.Hiding += () => Play(PopUpCloseClip);
            // A copy that is destroyed when hidden never hides again.
            popup.ScreenHidden += () =>
            {
                if (!popup.SupportsCaching) _popupsWithCloseSound.Remove(popup);
            };
        }
        return popup;
    }

    public override void NavigateBack()
    {
        base.NavigateBack();
        Play(Extensions.BackTapClip);
    }

    /// <summary>A quest reached its goal during play: its toast slides in.</summary>
    void ShowQuestCompleted(DailyQuest quest) => ShowPopup<DailyQuestCompletePopup>();

    // ---- loader and save-error message ----

    /// <summary>Dims the screens, shows the spinner and blocks input until <see cref="HideTovraLoader"/>.</summary>
    public void ShowTovraLoader(bool pauseLiftScroller = true, float duration = 0.3f)
    {
        if (EngineObject.IsAlive(ErrorMessageLabel)) ErrorMessageLabel.GameObject.SetActive(false);
        if (pauseLiftScroller && EngineObject.IsAlive(LiftScroller)) LiftScroller.Enabled = false;
        IsShowingLoadingPanel = true;
        if (EngineObject.IsAlive(LoaderBackgroundImage)) LoaderBackgroundImage.Transform.SetAsLastSibling();
        if (EngineObject.IsAlive(CanvasGroup)) CanvasGroup.Interactable = false;
        if (EngineObject.IsAlive(LoaderBackgroundImage))
        {
            Tweens.Kill(LoaderBackgroundImage);
            LoaderBackgroundImage.FadeTo(0.8f, duration);
        }
        if (EngineObject.IsAlive(LoaderBackgroundSpinner)) LoaderBackgroundSpinner.FadeTo(1f, duration);
    }

    public void HideTovraLoader(bool unPauseLiftScroller = true, float duration = 0.3f)
    {
        IsShowingLoadingPanel = false;
        if (EngineObject.IsAlive(CanvasGroup)) CanvasGroup.Interactable = true;
        if (unPauseLiftScroller && EngineObject.IsAlive(LiftScroller)) LiftScroller.Enabled = true;
        if (EngineObject.IsAlive(LoaderBackgroundImage))
        {
            Tweens.Kill(LoaderBackgroundImage);
            LoaderBackgroundImage.FadeTo(0f, duration);
        }
        if (EngineObject.IsAlive(LoaderBackgroundSpinner))
        {
            Tweens.Kill(LoaderBackgroundSpinner);
            LoaderBackgroundSpinner.FadeTo(0f, duration);
        }
        if (EngineObject.IsAlive(LoaderBackgroundImage)) LoaderBackgroundImage.Transform.SetAsFirstSibling();
    }

    /// <summary>
    /// Tells the player that a save failed for good, with the file, the error and where to write. The screens stay
    /// as they are underneath and the game goes on; only the message's own close button takes input.
    /// </summary>
    public void ShowErrorMessage(string fileName, Exception? error)
    {
        if (!EngineObject.IsAlive(ErrorMessageLabel)) return;
        ErrorMessageLabel.Text = "";
        ErrorMessageLabel.Text = SaveErrorText(fileName, error, ServiceSettings?.SupportEmailAddress ?? "");
        if (EngineObject.IsAlive(ErrorRayCaster)) ErrorRayCaster.Enabled = true;
        if (EngineObject.IsAlive(CloseErrorMessageButton)) CloseErrorMessageButton.Interactable = true;
        IsShowingLoadingPanel = true;
        if (EngineObject.IsAlive(LoaderBackgroundImage))
        {
            LoaderBackgroundImage.Transform.SetAsLastSibling();
            Tweens.Kill(LoaderBackgroundImage);
            LoaderBackgroundImage.FadeTo(0.8f, 0.5f);
        }
        ErrorMessageLabel.GameObject.SetActive(true);
    }

    public static string SaveErrorText(string fileName, Exception? error, string supportEmailAddress) =>
        "Something went wrong when we were trying to save the file: \n" + fileName + ".\n\n The error was: \n" + (error?.Message ?? "") +
        "\n\n Please contact us at \n " + supportEmailAddress + " \n and we will try to fix the problem!";

    /// <summary>The save-error message's close button.</summary>
    public void HideErrorMessage()
    {
        if (EngineObject.IsAlive(ErrorRayCaster)) ErrorRayCaster.Enabled = false;
        if (EngineObject.IsAlive(CloseErrorMessageButton)) CloseErrorMessageButton.Interactable = false;
        IsShowingLoadingPanel = false;
        if (EngineObject.IsAlive(CanvasGroup)) CanvasGroup.Interactable = true;
        if (EngineObject.IsAlive(LoaderBackgroundImage))
        {
            Tweens.Kill(LoaderBackgroundImage);
            LoaderBackgroundImage.FadeTo(0f, 0.5f);
            LoaderBackgroundImage.Transform.SetAsFirstSibling();
        }
        if (EngineObject.IsAlive(ErrorMessageLabel)) ErrorMessageLabel.GameObject.SetActive(false);
    }

    // ---- shared menu helpers ----

    public void ToggleLiftSelectorInteraction(bool on)
    {
        if (EngineObject.IsAlive(LiftScroller)) LiftScroller.Speed = on ? 1f : 0f;
    }

    public void AddBlackBackground() => SetOverlay(Color.Black, 1f);

    /// <summary>The tower progress screen clears the start overlay when it hides.</summary>
    public void RemoveBlackbackground() => SetOverlay(Color.White, 0f);

    /// <summary>Sets the start overlay at once; a clear overlay lets the pointer through.</summary>
    void SetOverlay(Color color, float alpha)
    {
        if (!EngineObject.IsAlive(WhiteOnStartOverlay)) return;
        Tweens.Kill(WhiteOnStartOverlay);
        WhiteOnStartOverlay.Color = color.WithAlpha(alpha);
        WhiteOnStartOverlay.RaycastTarget = alpha > 0f;
    }

    void FadeOutStartOverlay(float delay)
    {
        if (!EngineObject.IsAlive(WhiteOnStartOverlay)) return;
        var overlay = WhiteOnStartOverlay;
        overlay.Transform.SetAsLastSibling();
        overlay.FadeTo(0f, 1f).WithDelay(delay).OnComplete(() => overlay.RaycastTarget = false);
    }

    /// <summary>Opens the privacy-policy page in the browser; without an address it only warns.</summary>
    /// <summary>
    /// Tells the player that a video for a reward was not watched. Adverts are not part of the desktop game, so the
    /// words say so instead of reporting a failure to try again.
    /// </summary>
    public void ShowAdvertNotWatched(Action? closed = null) =>
        ShowPopup<GenericPopup>()?.Init(AdsManager.NoVideosHead, AdsManager.NoVideosText, null, ScriptLocalization.Popups.IAPSuccessButton, null, closed,
            PopupBase.EscapeButtonAction.None);

    public void OpenPrivacyPolicy()
    {
        var url = ServiceSettings?.PrivacyPolicyUrl ?? "";
        if (!OpenAddress(url)) Logger.LogWarning("The privacy policy can not be opened: \"{0}\" is not a web address", url);
    }

    /// <summary>
    /// Opens a page of the game's in the browser. A copy with no address set up for it says so in the game's words,
    /// so the button the player pressed is seen to answer.
    /// </summary>
    public bool OpenAddress(string? url)
    {
        if (Host.Device.OpenUrl(url)) return true;
        ShowNoAddress();
        return false;
    }

    public void ShowNoAddress() =>
        ShowPopup<GenericPopup>()?.Init(ScriptLocalization.Popups.NoAddressHead, ScriptLocalization.Popups.NoAddressText, null,
            ScriptLocalization.Popups.IAPSuccessButton, null, null, PopupBase.EscapeButtonAction.BackButton);
}
