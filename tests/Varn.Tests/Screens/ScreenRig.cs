/*
 * Builds a headless game with a screen manager in it, plus screens and popups that log their
 * life-cycle calls, so tests can drive navigation and compare the order of events. The rig's
 * constructor registers a template for each test panel under the manager's resource paths, creates
 * and wires the manager, lets the caller adjust it, and then runs a few frames. Panels and rig
 * reach the same log through the host, so a test acts on the manager, lets game time pass at 60
 * frames a second, and then reads or drains the log. Disposing the rig disposes the host.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Varn.UI;

namespace Varn.Tests.Screens;

/// <summary>What the test screens and popups did, in order, for one host.</summary>
public sealed class EventLog
{
    public List<string> Entries { get; } = new();
    /// <summary>
    /// Keeping the log with the host lets a panel made from a template find it without being handed
    /// a reference, and keeps the entries of two hosts apart.
    /// </summary>
    public static EventLog For(EngineHost host) => host.GetService(static _ => new EventLog());
}

public sealed class TestResult(object? data) : IPanelSubmitResult
{
    public object? DataItem { get; } = data;
}

/// <summary>A screen that logs its life cycle and remembers what it was handed.</summary>
public abstract class LoggedScreen : ScreenBaseOverride
{
    /// <summary>
    /// Taken from the latest Show call, so it is null both before the first Show and after a Show
    /// that passed no result.
    /// </summary>
    public IPanelSubmitResult? LastContent { get; private set; }
    /// <summary>
    /// Set by the test and handed out unchanged by GetResult; null until then.
    /// </summary>
    public IPanelSubmitResult? Result { get; set; }
    public int InitializeCount { get; private set; }
    List<string> Log => EventLog.For(Host).Entries;

    public override void Initialize() => InitializeCount++;

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        // Recorded and logged ahead of the base call, so this entry comes before anything that
        // base.Show sets off. The flag prints as True or False, so a forward navigation ends in
        // ".Show(False)".
        LastContent = previousPanelResult;
        Log.Add($"{Name}.Show({isBackNav})");
        base.Show(previousPanelResult, theme, isBackNav);
    }

    public override void Shown(bool isBackNav)
    {
        // Here the base call goes first, the reverse of Show and Hide: the entry means that
        // base.Shown has returned, and entries logged during it come earlier.
        base.Shown(isBackNav);
        Log.Add($"{Name}.Shown({isBackNav})");
    }

    public override void Hide(bool wasBack)
    {
        Log.Add($"{Name}.Hide({wasBack})");
        base.Hide(wasBack);
    }

    public override void Hidden()
    {
        base.Hidden();
        Log.Add($"{Name}.Hidden");
    }

    public override IPanelSubmitResult? GetResult() => Result;
}

public sealed class ScreenA : LoggedScreen { }
public sealed class ScreenB : LoggedScreen { }
public sealed class ScreenC : LoggedScreen { }
public sealed class ScreenD : LoggedScreen { }
/// <summary>
/// Has no template of its own, since the rig registers only ScreenE. It is left unsealed so that
/// ScreenE has another concrete screen type as its base.
/// </summary>
public class BaseOfE : LoggedScreen { }
public sealed class ScreenE : BaseOfE { }
/// <summary>Back navigation skips it.</summary>
public sealed class PassThroughScreen : LoggedScreen { }
/// <summary>Destroyed after hiding.</summary>
public sealed class UncachedScreen : LoggedScreen { }
/// <summary>Hides by switching its own canvas off.</summary>
public sealed class CanvasScreen : LoggedScreen { }
/// <summary>Reveals itself with a mask.</summary>
public sealed class RevealScreen : LoggedScreen { }

/// <summary>
/// Popup entries carry no back flag and there is none for Hide, so expected popup logs have a
/// different shape from screen logs.
/// </summary>
public abstract class LoggedPopup : PopupBase
{
    List<string> Log => EventLog.For(Host).Entries;
    /// <summary>
    /// Null until Shown first runs, which lets a test tell "not shown yet" from "shown with false".
    /// </summary>
    public bool? LastShownFlag { get; private set; }
    public int ShownCount { get; private set; }

    public override void Show(IPanelSubmitResult? result, IGUITheme? theme, bool isBackNav)
    {
        Log.Add($"{Name}.Show");
        base.Show(result, theme, isBackNav);
    }

    public override void Shown(bool isBackNav)
    {
        // Flag and count are set before the base call, so code that base.Shown triggers already
        // sees the new values; the log entry follows only afterwards.
        LastShownFlag = isBackNav;
        ShownCount++;
        base.Shown(isBackNav);
        Log.Add($"{Name}.Shown");
    }

    public override void Hidden()
    {
        base.Hidden();
        Log.Add($"{Name}.Hidden");
    }
}

public sealed class TestPopup : LoggedPopup { }
public sealed class OtherPopup : LoggedPopup { }
public sealed class CanvasPopup : LoggedPopup { }
public sealed class UncachedPopup : LoggedPopup { }

/// <summary>
/// A headless host with a root canvas, a screen manager with fader, status label, OK button and loader, and the
/// test screens and popups registered as templates where the manager looks for them.
/// </summary>
public sealed class ScreenRig : IDisposable
{
    /// <summary>
    /// Uses a plain ScreenManager; the other constructor takes a factory, so a test can put a
    /// derived manager on the object instead.
    /// </summary>
    public ScreenRig(Action<ScreenManager>? configure = null, bool overlays = true, bool start = true)
        : this(go => go.AddComponent<ScreenManager>(), configure, overlays, start) { }

    /// <summary>
    /// The factory receives a new game object and returns the manager for it. With start false no
    /// frames run here, so the test decides when the manager gets its first one.
    /// </summary>
    public ScreenRig(Func<GameObject, ScreenManager> makeManager, Action<ScreenManager>? configure = null, bool overlays = true,
        bool start = true)
    {
        // The host has to come first: the registrations need it, and the canvas and game objects
        // below are created without being passed one.
        Host = new HeadlessHost();
        Canvas = UIFactory.CreateScreenCanvas();
        RegisterScreen<ScreenA>();
        RegisterScreen<ScreenB>();
        RegisterScreen<ScreenC>();
        RegisterScreen<ScreenD>();
        RegisterScreen<ScreenE>();
        RegisterScreen<PassThroughScreen>(s => s.SupportsGoingBackTo = false);
        RegisterScreen<UncachedScreen>(s => s.SupportsCaching = false);
        RegisterScreen<CanvasScreen>(s =>
        {
            // Puts a canvas and raycaster on the screen's own object, apart from the rig's root
            // canvas, so switching them off affects this screen alone.
            s.Canvas = s.GameObject.AddComponent<Canvas>();
            s.RayCaster = s.GameObject.AddComponent<GraphicRaycaster>();
        });
        RegisterScreen<RevealScreen>(s =>
        {
            s.InTransitionMode = ScreenInTransitionMode.PanelControlled;
            s.OutTransitionMode = ScreenInTransitionMode.PanelControlled;
            s.PanelCanvasGroup = s.GameObject.AddComponent<CanvasGroup>();
            var mask = UIFactory.CreateRect("Mask", s.Transform);
            // The mask starts nearly closed, at a thousandth of its size in x and y, so a reveal
            // has to enlarge it a thousandfold to reach full scale.
            mask.LocalScale = new Vector3(0.001f, 0.001f, 1f);
            s.Mask = mask;
            s.BlackerImage = UIFactory.CreateImage(s.Transform, "Blacker", Color.Black);
        });
        RegisterPopup<TestPopup>();
        RegisterPopup<OtherPopup>();
        RegisterPopup<UncachedPopup>(p => p.SupportsCaching = false);
        RegisterPopup<CanvasPopup>(p =>
        {
            p.Canvas = p.GameObject.AddComponent<Canvas>();
            p.RayCaster = p.GameObject.AddComponent<GraphicRaycaster>();
        });

        var go = new GameObject("ScreenManager");
        Manager = makeManager(go);
        // These references are assigned only after the factory has returned, so code that runs
        // while the manager is being added cannot rely on them, but its first frame can.
        Manager.Canvas = Canvas;
        Manager.CanvasScaler = Canvas.GetComponent<CanvasScaler>();
        Manager.CanvasGroup = Canvas.GameObject.AddComponent<CanvasGroup>();
        // Only a default: configure runs later and can switch the fade back on.
        Manager.UseFadeInOnStart = false;
        if (overlays)
        {
            var faderImage = UIFactory.CreateImage(Canvas.Transform, "Fader", Color.Black);
            faderImage.RectTransform.Stretch();
            Fader = faderImage.GameObject.AddComponent<CanvasGroup>();
            // The label and the button below become children of the fader and so share its canvas
            // group, while the loader is placed beside it under the root canvas.
            Status = UIFactory.CreateLabel(Fader.Transform, "Status", "");
            OkButton = UIFactory.CreateButton(Fader.Transform, "Ok", "OK", Color.White);
            Loader = UIFactory.CreateImage(Canvas.Transform, "Loader", Color.White);
            Manager.Fader = Fader;
            Manager.StatusLabel = Status;
            Manager.MessageOkButton = OkButton;
            Manager.Loader = Loader;
        }
        // Comes after the wiring, so a test can override anything set above, and before the
        // frames, so its changes count from the start.
        configure?.Invoke(Manager);
        if (start) Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public ScreenManager Manager { get; }
    /// <summary>
    /// Null when the rig was built with overlays false, as are the three properties after it.
    /// </summary>
    public CanvasGroup? Fader { get; }
    public Label? Status { get; }
    public Button? OkButton { get; }
    public Image? Loader { get; }
    public List<string> Log => EventLog.For(Host).Entries;

    /// <summary>The screen's template as the manager finds it; the recipe builds a full-screen rect with the screen on it.</summary>
    public void RegisterScreen<T>(Action<T>? fill = null) where T : ScreenBase, new() =>
        Host.Resources.Register(ScreenManager.ScreensPath + typeof(T).Name, MakeTemplate(fill));

    /// <summary>
    /// The key is the popup path plus the type name, for example PopupsPath + "TestPopup", so
    /// renaming a popup class moves its template. The fill action runs last, on a fully built
    /// popup, and can replace any default part.
    /// </summary>
    public void RegisterPopup<T>(Action<T>? fill = null) where T : PopupBase, new() =>
        Host.Resources.Register(ScreenManager.PopupsPath + typeof(T).Name, new Template(typeof(T).Name, go =>
        {
            go.AddComponent<RectTransform>().Stretch();
            var popup = go.AddComponent<T>();
            var bg = UIFactory.CreateImage(go.Transform, "Background", Color.Black);
            bg.RectTransform.Stretch();
            popup.Background = bg.GameObject.AddComponent<CanvasGroup>();
            var panel = UIFactory.CreateRect("Panel", go.Transform);
            // The anchors are read from the popup itself, so the component must be added before
            // its panel is laid out. The panel is a sibling of the background, not a child, and so
            // stays outside the background's canvas group.
            panel.Place(popup.PopupOnAnchorMin, popup.PopupOnAnchorMax, Vector2.Zero, Vector2.Zero);
            popup.PopupRect = panel;
            popup.BackButton = UIFactory.CreateButton(panel, "Back", "Back", Color.White);
            popup.SubmitButton = UIFactory.CreateButton(panel, "Ok", "Ok", Color.White);
            fill?.Invoke(popup);
        }));

    /// <summary>
    /// The fill action is called inside the recipe, not at registration, so it runs when the recipe
    /// does and sees the screen with both buttons in place.
    /// </summary>
    static Template MakeTemplate<T>(Action<T>? fill) where T : ScreenBase, new() => new(typeof(T).Name, go =>
    {
        go.AddComponent<RectTransform>().Stretch();
        var screen = go.AddComponent<T>();
        screen.BackButton = UIFactory.CreateButton(go.Transform, "Back", "Back", Color.White);
        screen.SubmitButton = UIFactory.CreateButton(go.Transform, "Submit", "Submit", Color.White);
        fill?.Invoke(screen);
    });

    /// <summary>Runs a stretch of game time plus two frames, so everything due in it has happened.</summary>
    public void Wait(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds * 60f) + 2);

    /// <summary>The manager's slide time and a little more.</summary>
    public void WaitTransition() => Wait(0.45f);

    public void PressEscape() => Host.PressKey(Key.Escape);

    public List<string> TakeLog()
    {
        // Log is the live list that the panels write to, so it is copied before being cleared;
        // returning it directly would hand back an empty list. Each call yields just the entries
        // since the previous one.
        var copy = new List<string>(Log);
        Log.Clear();
        return copy;
    }

    public void Dispose() => Host.Dispose();
}
