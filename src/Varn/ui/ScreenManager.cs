/*
 * Moves between screens by keeping a view list whose newest entry is last, and by pairing the hide
 * of one screen with the show of another. ShowScreen finds or creates the target, hides the last
 * entry and hands over to ShowScreenInternal; NavigateBack picks an older entry and uses the same
 * two steps. Transitions finish later, through tweens or tasks, in ScreenShowDone and
 * ScreenHideDone, which open the input gate, raise ScreenChanged, and cache or destroy what was
 * hidden. Popups follow a separate path and do not enter the view list. StartUp must have filled
 * the archives before preloaded screens and popups can be found.
 */
using System.Collections;
using System.Reflection;
using Engine;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;

namespace Varn.UI;

/// <summary>A screen template the scene holds, with the screen type its root carries.</summary>
public sealed record ScreenTemplate(Type ScreenType, Template Template);

/// <summary>
/// The one navigator of screens and popups in the scene: finds or creates screens by type, runs their in and
/// out transitions, keeps the back stack (the view list) and the catalogues of reusable screens and popups,
/// tracks the current popup and turns the back key into back navigation. Overlays and device adaptation are in
/// the other part of this class.
/// </summary>
public partial class ScreenManager : Singleton<ScreenManager>, IScreenManager
{
    public const string ScreensPath = "UI/screens/";
    public const string PopupsPath = "UI/screens/Popups/";

    /// <summary>
    /// The back stack, newest last. ShowScreen moves a screen that is already listed to the end, so
    /// it does not appear twice.
    /// </summary>
    readonly List<ScreenBase> _viewList = new();
    /// <summary>
    /// Keyed by KeyOf, the type's simple name. An entry may hold a destroyed object, so lookups
    /// test IsAlive before using it.
    /// </summary>
    readonly Dictionary<string, ScreenBase> _screenArchive = new(StringComparer.Ordinal);
    readonly Dictionary<string, PopupBase> _popupArchive = new(StringComparer.Ordinal);
    /// <summary>
    /// Popups whose ScreenHidden event is already handled; it stops a cached popup from being
    /// subscribed again on each show.
    /// </summary>
    readonly HashSet<PopupBase> _watchedPopups = new();
    /// <summary>
    /// Screens whose submit and cancel events are already handled; ScreenHideDone removes a screen
    /// from here when it destroys it.
    /// </summary>
    readonly HashSet<ScreenBase> _connectedScreens = new();
    RectTransform? _canvasTransform;
    PopupBase? _currentPopup;
    /// <summary>
    /// Recorded apart from CanvasGroup because the back key obeys the gate even when no group is
    /// connected.
    /// </summary>
    bool _inputGateOpen = true;
    bool _started;

    // ---- authored settings ----

    public ScreenInTransitionMode InTransitionMode { get; set; } = ScreenInTransitionMode.Default;
    public ScreenInTransitionMode OutTransitionMode { get; set; } = ScreenInTransitionMode.Default;
    public DeviceOrientation Orientation { get; set; } = DeviceOrientation.AutoRotation;
    /// <summary>Target frame rate applied at start; -1 keeps the platform's.</summary>
    public int FrameRate { get; set; } = -1;
    public bool EnableMultiTouchSetting { get; set; }
    public Canvas? Canvas { get; set; }
    public CanvasScaler? CanvasScaler { get; set; }
    /// <summary>The input gate of all screens: closed while a screen comes in.</summary>
    public CanvasGroup? CanvasGroup { get; set; }
    public float ScreenTransitionInDuration { get; set; } = 0.45f;
    public float ScreenTransitionOutDuration { get; set; } = 0.45f;
    public Ease ScreenEase { get; set; } = Ease.InOutSine;
    public string ScreenRootPath { get; set; } = ScreensPath;
    public string PopupsRootPath { get; set; } = PopupsPath;
    public List<ScreenBase> PreloadedScreens { get; } = new();
    public List<PopupBase> PreloadedPopups { get; } = new();
    /// <summary>Where hidden screens that support caching are kept.</summary>
    public Transform? ScreenCacheParent { get; set; }
    /// <summary>Screen templates held by the scene; when it has any, screens are copied from it instead of loaded.</summary>
    public List<ScreenTemplate> ScreenContainer { get; } = new();
    public ScreenBase? StartScreenObject { get; set; }
    public bool ForcePhoneScreenInEditor { get; set; } = true;

    readonly LogHelper _logger = LogHelper.CreateDefaults("ScreenManager", FromHsv(0.72f, 0.63f, 0.95f));

    public LogHelper Logger => _logger;

    /// <summary>
    /// Converts hue, saturation and value, each from 0 to 1, to RGB. For 0.72, 0.63, 0.95 the hue
    /// falls in sector 4, c is about 0.60, x about 0.19 and m about 0.35, which gives roughly
    /// (0.54, 0.35, 0.95).
    /// </summary>
    static Color FromHsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1f - MathF.Abs(h * 6f % 2f - 1f)), m = v - c;
        (float r, float g, float b) = (int)(h * 6f) switch
        {
            0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }

    // ---- state ----

    public ScreenBase? CurrentScreen { get; private set; }
    public ScreenBase? PreviousScreen { get; private set; }
    public ScreenBaseOverride? CurrentScreenOverride => CurrentScreen as ScreenBaseOverride;
    public PopupBase? CurrentScreenOverridePopup => _currentPopup;
    public IReadOnlyList<ScreenBase> ViewList => _viewList;
    public IReadOnlyDictionary<string, ScreenBase> ScreenArchive => _screenArchive;
    public IReadOnlyDictionary<string, PopupBase> PopupArchive => _popupArchive;
    public bool IsInputGateOpen => _inputGateOpen;
    public virtual IGUITheme? CurrentTheme => null;

    public event Action<IGUITheme?>? ThemeChanged { add { } remove { } }
    /// <summary>
    /// Raised by ScreenShowDone once the in transition has ended, not when navigation begins; the
    /// flag is true for back navigation.
    /// </summary>
    public event Action<IPanelBase, bool>? ScreenChanged;

    /// <summary>
    /// StartUp checks this every frame after InitAsync, so an override that returns false holds
    /// back AddStartScreen.
    /// </summary>
    public virtual bool IsReady => true;
    public virtual ScreenBase? StartScreen => null;
    public virtual bool EnableMultiTouch => EnableMultiTouchSetting;

    public bool CanGoBack
    {
        get
        {
            // A single entry is the screen being shown, which leaves nothing to return to.
            if (_viewList.Count < 2) return false;
            foreach (var s in _viewList)
                if (s != CurrentScreen && EngineObject.IsAlive(s) && s.SupportsGoingBackTo) return true;
            return false;
        }
    }

    /// <summary>
    /// Compares exact types: a screen derived from T does not count as showing T.
    /// </summary>
    public bool IsShowingScreen<T>() where T : ScreenBase => CurrentScreen != null && CurrentScreen.GetType() == typeof(T);
    public bool WasShowingScreen<T>() where T : ScreenBase => PreviousScreen != null && PreviousScreen.GetType() == typeof(T);
    public bool IsShowingPopup<T>() where T : PopupBase => _currentPopup != null && _currentPopup.GetType() == typeof(T);
    public bool IsShowingAnyPopup => _currentPopup != null;

    // ---- hooks ----

    protected virtual void Init() { }
    protected virtual IEnumerator InitAsync() { yield break; }
    /// <summary>
    /// Called by StartUp after InitAsync has finished and IsReady is true, so an override can rely
    /// on whatever those waited for.
    /// </summary>
    protected virtual void AddStartScreen() { }

    // ---- start-up ----

    protected override void Start()
    {
        base.Start();
        // Start-up runs as a task because InitAsync and IsReady may take many frames.
        StartTask(StartUp());
    }

    IEnumerator StartUp()
    {
        CurrentScreen = StartScreenObject;
        if (CurrentScreen != null)
        {
            // The authored start screen is entered directly, without a transition, so it has to be
            // put in the view list here for later navigation to hide it or return to it.
            _viewList.Add(CurrentScreen);
            SetupSafeArea(CurrentScreen);
            CurrentScreen.Show(null, null, false);
        }
        _canvasTransform = Canvas?.RectTransform;
        if (EngineObject.IsAlive(Loader)) Loader.GameObject.SetActive(false);
        if (EngineObject.IsAlive(Fader)) Fader.Transform.SetAsLastSibling();
        if (EngineObject.IsAlive(StatusLabel)) StatusLabel.Text = "";
        if (EngineObject.IsAlive(MessageOkButton)) MessageOkButton.GameObject.SetActive(false);
        if (EngineObject.IsAlive(Fader))
        {
            // Begins fully black and then reveals the scene; with UseFadeInOnStart off the same
            // path runs with a duration of 0, so its completion work still takes place.
            Fader.Alpha = 1f;
            FadeFromBlack(UseFadeInOnStart ? 1f : 0f);
        }
        if (DebugPanel != null) EngineObject.Destroy(DebugPanel);
        if (FrameRate > 0) Host.Application.TargetFrameRate = FrameRate;
        HandleScreenOrientation(Orientation);
        // Add throws on a key that is already present, so the preloaded lists may hold only one
        // object per type name; a duplicate would stop start-up here.
        foreach (var s in PreloadedScreens) _screenArchive.Add(KeyOf(s.GetType()), s);
        foreach (var p in PreloadedPopups) _popupArchive.Add(KeyOf(p.GetType()), p);
        _started = true;
        // Init comes after the archives are filled, so screens shown from it can already use the
        // preloaded copies.
        Init();
        yield return StartTask(InitAsync());
        while (!IsReady) yield return WaitForEndOfFrame.Instance;
        AddStartScreen();
        // Screens added during initialisation may have been placed above the fader, so it is
        // brought to the front again.
        if (EngineObject.IsAlive(Fader)) Fader.Transform.SetAsLastSibling();
        _logger.LogInfo("Detected screen resolution: " + AndroidScreen);
    }

    /// <summary>True once the catalogues are built.</summary>
    public bool IsStarted => _started;

    /// <summary>
    /// The namespace is left out, so types with the same simple name share one archive entry. The
    /// same string completes the resource path, so a template must be named after its class.
    /// </summary>
    static string KeyOf(Type t) => t.Name;

    /// <summary>
    /// Looked up again for as long as it is null, so a canvas assigned after start-up is still
    /// picked up.
    /// </summary>
    RectTransform? CanvasTransform => _canvasTransform ??= Canvas?.RectTransform;

    // ---- navigation ----

    public virtual T? ShowScreen<T>(IPanelSubmitResult? content = null) where T : ScreenBase
    {
        var name = KeyOf(typeof(T));
        // Showing the active type again is an error and throws; callers that are unsure can test
        // IsShowingScreen first.
        if (CurrentScreen != null && CurrentScreen.GetType() == typeof(T))
        {
            if (_viewList.Count > 0 && _viewList[^1].GetType() == typeof(T)) _logger.LogError("This should not happen");
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Trying to show screen {0} when its already the active screen", name));
        }
        // Without explicit content, the outgoing screen's result becomes the input of the next
        // one. It is read here, before that screen is hidden.
        if (content == null && CurrentScreen != null) content = CurrentScreen.GetResult();

        T? screen = null;
        // A destroyed entry, or one of another type under the same name, leaves screen null and
        // leads to a fresh copy.
        if (_screenArchive.TryGetValue(name, out var cached) && EngineObject.IsAlive(cached)) screen = cached as T;
        if (screen != null)
        {
            screen.GameObject.SetActive(true);
        }
        else
        {
            screen = LoadScreen<T>(name);
            // Nothing to show: the missing template has been logged.
            if (screen == null) return null;
            // Only caching screens are archived; the others are destroyed once hidden and loaded
            // anew for the next show.
            if (screen.SupportsCaching) _screenArchive[name] = screen;
            if (CanvasTransform != null) screen.Transform.SetParent(CanvasTransform, false);
            if (_connectedScreens.Add(screen))
            {
                screen.ScreenSubmitted += OnScreenSubmitted;
                screen.ScreenCancelled += OnScreenCancelled;
            }
        }

        // Sliding modes need the screen placed off to the side before it is shown. Overlay also
        // brings it to the front so that it covers the screen it replaces, while the remaining
        // modes leave its position alone.
        var mode = EffectiveIn(screen);
        if (mode == ScreenInTransitionMode.Overlay)
        {
            screen.Transform.SetAsLastSibling();
            PrepareDefaultTransition(screen);
        }
        else if (mode == ScreenInTransitionMode.Default)
        {
            PrepareDefaultTransition(screen);
        }

        // Must come before the list changes: after the new screen is added, the last entry would
        // be the one about to be shown.
        if (_viewList.Count > 0) HideScreen(_viewList[^1], false);
        // The object name is compared as well as the reference, so a new copy replaces the entry
        // of an earlier copy. With A, B, C listed, showing A gives B, C, A, and going back cannot
        // pass through A twice.
        int same = _viewList.FindIndex(s => s == screen || (EngineObject.IsAlive(s) && s.GameObject.Name == screen.GameObject.Name));
        if (same >= 0) _viewList.RemoveAt(same);
        _viewList.Add(screen);
        ShowScreenInternal(screen, false, content);
        return screen;
    }

    [Obsolete("The AddScreen method has been replaced by the ShowScreen method for clarity.")]
    public T? AddScreen<T>(IPanelSubmitResult? content = null) where T : ScreenBase => ShowScreen<T>(content);

    public T? ResetAndAddScreen<T>(IPanelSubmitResult? content = null) where T : ScreenBase
    {
        // The current screen is kept so that ShowScreen can still hide it with its transition; all
        // older history is dropped.
        _viewList.RemoveAll(s => s != CurrentScreen);
        return ShowScreen<T>(content);
    }

    /// <summary>
    /// Nothing is checked until the delay has passed: the target may be the active screen by then,
    /// and the callback receives null if the screen could not be created.
    /// </summary>
    public void ShowScreenAsync<T>(float delay, Action<T?>? callback = null, IPanelSubmitResult? content = null) where T : ScreenBase =>
        Delay(delay, () =>
        {
            var screen = ShowScreen<T>(content);
            callback?.Invoke(screen);
        });

    /// <summary>
    /// Serves as the identity of the generic method, so that ShowScreenByType can recognise
    /// overrides of it by their base definition.
    /// </summary>
    static readonly MethodInfo ShowScreenDefinition =
        typeof(ScreenManager).GetMethods().First(m => m.Name == nameof(ShowScreen) && m.IsGenericMethodDefinition);

    /// <summary>
    /// Closes ShowScreen over a type known only at run time. The type must derive from ScreenBase,
    /// or the generic constraint makes the call throw.
    /// </summary>
    public ScreenBase? ShowScreenByType(Type screenType, IPanelSubmitResult? result = null)
    {
        // Looked up on the actual class so that a subclass's override runs.
        var method = GetType().GetMethods().First(m => m.Name == nameof(ShowScreen) && m.IsGenericMethodDefinition &&
                                                       m.GetBaseDefinition() == ShowScreenDefinition);
        try
        {
            return (ScreenBase?)method.MakeGenericMethod(screenType).Invoke(this, [result]);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps exceptions; throwing the inner one with its own stack trace gives
            // callers the same exception a direct ShowScreen call would. The statement after it is
            // not reached but satisfies the language's rule that each path returns or throws.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    T? LoadScreen<T>(string name) where T : ScreenBase
    {
        // The container replaces resource loading entirely: once it has any entry, a type missing
        // from it is an error and is not looked up in the resources.
        if (ScreenContainer.Count == 0)
        {
            var template = Host.Resources.Load<Template>(ScreensPath + name);
            var made = template == null ? null : EngineObject.Instantiate(template).GetComponent<T>();
            if (made == null) _logger.LogError("Unable to instantiate screen with name: " + name);
            return made;
        }
        // An entry for a subclass of T also matches, and the first match in list order wins.
        var entry = ScreenContainer.Find(e => e.ScreenType.IsAssignableTo(typeof(T)));
        if (entry == null)
        {
            _logger.LogError("Screen of type " + name + " was not found in the screen container.");
            return null;
        }
        return EngineObject.Instantiate(entry.Template).GetComponent<T>();
    }

    void OnScreenSubmitted(ScreenBase screen) { }

    void OnScreenCancelled(ScreenBase screen) => NavigateBack();

    /// <summary>
    /// A screen's own mode takes precedence; Inherit falls back to the manager's setting,
    /// separately for the in and out directions.
    /// </summary>
    ScreenInTransitionMode EffectiveIn(ScreenBase s) => s.InTransitionMode == ScreenInTransitionMode.Inherit ? InTransitionMode : s.InTransitionMode;
    ScreenInTransitionMode EffectiveOut(ScreenBase s) => s.OutTransitionMode == ScreenInTransitionMode.Inherit ? OutTransitionMode : s.OutTransitionMode;

    /// <summary>Places the screen one screen width to the side it comes in from.</summary>
    protected virtual void PrepareDefaultTransition(ScreenBase screen)
    {
        RequireSlidableCanvas();
        screen.Transform.SetLocalX(ScreenWidth * (int)screen.TransitionAnimationDirection);
    }

    void RequireSlidableCanvas()
    {
        // Screens slide in canvas units relative to the root canvas; a canvas placed in the world has no such frame.
        if (Canvas != null && Canvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay)
            throw new NotSupportedException("Render mode not supported.");
    }

    void SetInputGate(bool open)
    {
        // Set before the group is tested, so the back key is blocked during transitions even
        // without a CanvasGroup.
        _inputGateOpen = open;
        if (!EngineObject.IsAlive(CanvasGroup)) return;
        CanvasGroup.BlocksRaycasts = open;
        CanvasGroup.Interactable = open;
    }

    protected void ShowScreenInternal(ScreenBase screen, bool isBackNav, IPanelSubmitResult? content)
    {
        var root = CanvasTransform;
        // A cached screen may be sitting under ScreenCacheParent and has to return to the canvas
        // before it can be seen.
        if (root != null && screen.Transform.Parent != root)
        {
            screen.Transform.SetParent(root, true);
            // When going back, the returning screen takes the leaving screen's place in the
            // drawing order instead of the front, so that it does not cover the screen moving
            // away.
            if (isBackNav && CurrentScreen != null && CurrentScreen.Transform.Parent == root)
                screen.Transform.SetSiblingIndex(CurrentScreen.Transform.GetSiblingIndex());
        }
        // The gate stays closed until ScreenShowDone, so neither touches nor the back key can
        // start another navigation while the screen comes in.
        SetInputGate(false);
        // An out slide still running from an earlier hide would fight the in slide.
        Tweens.Kill(screen.Transform);
        // Mainly serves back navigation, where NavigateBack passes null. It must precede the
        // assignments below, because CurrentScreen still means the screen being left.
        if (content == null && CurrentScreen != null) content = CurrentScreen.GetResult();
        SetupSafeArea(screen);
        PreviousScreen = CurrentScreen;
        CurrentScreen = screen;
        screen.Show(content, CurrentTheme, isBackNav);
        switch (EffectiveIn(screen))
        {
            case ScreenInTransitionMode.Default:
                HandleDefaultTransition(screen, isBackNav);
                break;
            case ScreenInTransitionMode.Overlay:
                HandleOverlayTransition(screen, isBackNav);
                break;
            // The panel animates itself; the manager only waits for its standard in duration
            // before treating the screen as shown.
            case ScreenInTransitionMode.PanelControlled:
                StartTask(ShowAfter(screen, isBackNav, ScreenTransitionInDuration));
                break;
            case ScreenInTransitionMode.Fade:
                screen.FadeIn();
                screen.Transform.SetAsLastSibling();
                // The wait equals the screen's own fade time plus its delay, so Shown follows the
                // end of the fade.
                StartTask(ShowAfter(screen, isBackNav, screen.FadeTime + screen.FadeInDelay));
                break;
        }
        // A screen's own orientation holds only while it is current; the next screen without an
        // override restores the manager's setting.
        HandleScreenOrientation(screen.OverrideOrientation ? screen.Orientation : Orientation);
    }

    protected virtual void HandleDefaultTransition(ScreenBase screen, bool isBackNav) => HandleOverlayTransition(screen, isBackNav);

    protected virtual void HandleOverlayTransition(ScreenBase screen, bool isBackNav)
    {
        RequireSlidableCanvas();
        // The slide always ends at 0 and starts from wherever the screen is: off to the side after
        // PrepareDefaultTransition, or where its last out slide left it when returning.
        screen.Transform.LocalMoveXSnapped(0f, ScreenTransitionInDuration).WithEase(ScreenEase).WithDelay(screen.ShowDelay)
            .OnComplete(() => ScreenShowDone(screen, isBackNav));
    }

    IEnumerator ShowAfter(ScreenBase screen, bool isBackNav, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        ScreenShowDone(screen, isBackNav);
    }

    void ScreenShowDone(ScreenBase screen, bool isBackNav)
    {
        // The order matters to listeners: the screen has finished its own work and input is open
        // again before ScreenChanged is raised, so a handler may navigate further.
        screen.Shown(isBackNav);
        SetInputGate(true);
        ScreenChanged?.Invoke(screen, isBackNav);
    }

    public virtual void HideScreen(ScreenBase screen, bool wasBack)
    {
        screen.Hide(wasBack);
        // A screen shown again before its out transition ends must not be put away by that old transition.
        int shows = screen.ShowCount;
        switch (EffectiveOut(screen))
        {
            case ScreenInTransitionMode.Default:
                HandleDefaultOutTransition(screen, wasBack, shows);
                break;
            case ScreenInTransitionMode.Overlay:
                // Going forward, the covered screen stays still beneath the new one for the out
                // duration and is then put away; going back, the overlay itself has to slide off.
                if (wasBack) HandleDefaultOutTransition(screen, wasBack, shows);
                else StartTask(HideScreenAsync(screen, wasBack, shows));
                break;
            case ScreenInTransitionMode.PanelControlled:
                StartTask(HideScreenAsync(screen, wasBack, shows));
                break;
            case ScreenInTransitionMode.Fade:
                screen.FadeOut(() => ScreenHideDone(screen, wasBack, shows));
                break;
        }
    }

    /// <summary>
    /// Does not call Hide or animate; it only schedules the final put-away after the out duration.
    /// </summary>
    public void HandlePanelControlledOutTransition(ScreenBase screen, bool wasBack) =>
        StartTask(HideScreenAsync(screen, wasBack, screen.ShowCount));

    protected virtual void HandleDefaultOutTransition(ScreenBase screen, bool wasBack) =>
        HandleDefaultOutTransition(screen, wasBack, screen.ShowCount);

    void HandleDefaultOutTransition(ScreenBase screen, bool wasBack, int shows)
    {
        RequireSlidableCanvas();
        // A forward hide moves opposite to the side the screen came from, and a back hide returns
        // to that side. With width 1080 and a direction of 1, it enters from 1080, leaves forward
        // to -1080 and leaves back to 1080.
        float x = ScreenWidth * (int)screen.TransitionAnimationDirection * (wasBack ? 1f : -1f);
        screen.Transform.LocalMoveXSnapped(x, ScreenTransitionOutDuration).WithEase(ScreenEase).WithDelay(screen.HideDelay)
            .OnComplete(() => ScreenHideDone(screen, wasBack, shows));
    }

    IEnumerator HideScreenAsync(ScreenBase screen, bool wasBack, int shows)
    {
        yield return new WaitForSeconds(ScreenTransitionOutDuration);
        ScreenHideDone(screen, wasBack, shows);
    }

    void ScreenHideDone(ScreenBase screen, bool wasBack, int showsAtHide)
    {
        // The count taken at the hide identifies that hide. If it was 3 and the screen has been
        // shown again since, the count no longer matches and this late completion does nothing.
        if (!EngineObject.IsAlive(screen) || screen.ShowCount != showsAtHide) return;
        screen.Hidden();
        if (!screen.SupportsCaching)
        {
            // A destroyed screen cannot be gone back to, so it leaves the back stack with its object.
            _viewList.Remove(screen);
            _connectedScreens.Remove(screen);
            // References to the destroyed screen are dropped so that later navigation does not ask
            // it for a result.
            if (CurrentScreen == screen) CurrentScreen = null;
            if (PreviousScreen == screen) PreviousScreen = null;
            EngineObject.Destroy(screen.GameObject);
            return;
        }
        // A forward hide keeps the entry so it can be returned to, unless the screen refuses that;
        // a back hide removes it, because the user has left it.
        if (!screen.SupportsGoingBackTo || wasBack) _viewList.Remove(screen);
        if (ScreenCacheParent != null) screen.Transform.SetParent(ScreenCacheParent, false);
    }

    public virtual void NavigateBack()
    {
        // An empty list is logged as an error, whereas a list with one entry is the normal bottom
        // of the stack and returns silently.
        if (_viewList.Count == 0)
        {
            _logger.LogException("Last screen from view list is null when trying to go back, this should not happen. Current screen is: " +
                                 (CurrentScreen != null ? CurrentScreen.Name : ""));
            return;
        }
        var leave = _viewList[^1];
        if (_viewList.Count < 2) return;
        ScreenBase? target = null;
        // Searches from the newest entry down, skipping destroyed screens and those that do not
        // allow a return, so one step back may pass over several entries.
        for (int i = _viewList.Count - 1; i >= 0; i--)
        {
            var s = _viewList[i];
            if (s != leave && EngineObject.IsAlive(s) && s.SupportsGoingBackTo)
            {
                target = s;
                break;
            }
        }
        if (target == null) return;
        // The leaving screen is not removed from the list here; ScreenHideDone does that when its
        // out transition ends. CurrentScreen still refers to it during ShowScreenInternal, which
        // needs its result and its drawing position.
        HideScreen(leave, true);
        ShowScreenInternal(target, true, null);
    }

    public void ClearHistory() => _viewList.Clear();

    public void RemoveFromViewList(ScreenBase screen) => _viewList.Remove(screen);

    // ---- popups ----

    public virtual T? ShowPopup<T>(IPanelSubmitResult? content = null) where T : PopupBase
    {
        var name = KeyOf(typeof(T));
        T? popup = null;
        if (_popupArchive.TryGetValue(name, out var cached) && EngineObject.IsAlive(cached)) popup = cached as T;
        if (popup == null)
        {
            var template = Host.Resources.Load<Template>(PopupsPath + name);
            // Created directly under the canvas, unlike screens, which are given their parent
            // after loading.
            popup = template == null ? null : EngineObject.Instantiate(template, CanvasTransform, false).GetComponent<T>();
            if (popup == null)
            {
                _logger.LogError("Unable to instantiate popup with name: " + name);
                return null;
            }
            if (popup.SupportsCaching) _popupArchive[name] = popup;
        }
        SetupSafeArea(popup);
        popup.Show(content, CurrentTheme, false);
        // The newest popup becomes the current one, and any earlier popup still open is left as it
        // is.
        _currentPopup = popup;
        // Add returns false for a cached popup that was shown before, so the handler is attached
        // once per object.
        if (_watchedPopups.Add(popup))
        {
            var watched = popup;
            watched.ScreenHidden += () => OnPopupHidden(watched);
        }
        return popup;
    }

    void OnPopupHidden(PopupBase popup)
    {
        // Only the popup that is current clears the current popup; an older one closing leaves a newer one alone.
        if (_currentPopup == popup) _currentPopup = null;
        // A caching popup stays in the archive with its handler attached, ready for the next show.
        if (popup.SupportsCaching) return;
        // Nothing will show this copy again: the next show of its type makes a new one.
        _watchedPopups.Remove(popup);
        EngineObject.Destroy(popup.GameObject);
    }

    // ---- back key ----

    protected override void Update()
    {
        base.Update();
        // The key does nothing while a screen is coming in, when there is no current screen, or
        // when that screen does not allow being left this way.
        if (!Host.Input.BackPressed || !_inputGateOpen || CurrentScreen == null || !CurrentScreen.SupportsGoingBackFrom) return;
        // An open popup takes the key; one press moves one layer only.
        if (BackKeyClaim.IsClaimed(Host) || PopupBase.Topmost(Host) != null) return;
        // Claimed before navigating, so anything else that checks the claim during the same press
        // finds it already taken.
        BackKeyClaim.Claim(Host);
        NavigateBack();
    }
}
