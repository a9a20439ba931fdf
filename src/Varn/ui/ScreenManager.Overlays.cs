/*
 * Covers the interface with a black fader, messages and a loading indicator, and fits screens to
 * the device's safe area, density and orientation. Messages and the loader share the one fader:
 * each brings it forward and darkens it, and each ends in FadeFromBlack, which also clears the
 * status text and hides the OK button. Timed messages and the loader run as tasks that wait and
 * then start that fade. SetupSafeArea must run for a screen before its layout can be relied on,
 * and it uses the density class only to size a status-bar strip. Rotation settings live on the
 * host rather than on the manager.
 */
using Varn.Extensions;
using System.Collections;
using DescriptionAttribute = System.ComponentModel.DescriptionAttribute;
using System.Reflection;
using Engine;
using Engine.Hosting;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;

namespace Varn.UI;

/// <summary>The device's automatic-rotation permissions and requested orientation, one set per host.</summary>
public sealed class DeviceOrientationState
{
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;
    public DeviceOrientation Orientation { get; set; } = DeviceOrientation.AutoRotation;

    public static DeviceOrientationState For(EngineHost host) => host.GetService(static _ => new DeviceOrientationState());
}

public partial class ScreenManager
{
    /// <summary>Screen density classes; each description starts with the lowest density of the class.</summary>
    public enum AndroidScreenSize
    {
        /// <summary>
        /// Both halves of a member matter. Classify parses the number before the space as the
        /// threshold, and StatusBarSafeSize multiplies by the member's numeric value, so editing
        /// either one changes layout.
        /// </summary>
        [Description("160 DPI")] MDPI = 1,
        [Description("240 DPI")] HDPI = 2,
        [Description("320 DPI")] XHDPI = 3,
        [Description("480 DPI")] XXHDPI = 4,
        [Description("680 DPI")] XXXHDPI = 5,
    }

#pragma warning disable IDE1006 // the platform's own spelling
    public enum iOSScreenSize
#pragma warning restore IDE1006
    {
        /// <summary>
        /// A density of 0 does not reach even this threshold, but Classify then falls back to the
        /// member with the lowest value, which is this one again.
        /// </summary>
        [Description("1 DPI")] OneX = 1,
        [Description("300 DPI")] TwoX = 2,
        [Description("400 DPI")] ThreeX = 3,
    }

    /// <summary>
    /// Filled by the first read of AndroidScreen and kept from then on, so DebugDpi has to be set
    /// before that read to have an effect.
    /// </summary>
    AndroidScreenSize? _androidSize;
    iOSScreenSize? _iOSSize;
    /// <summary>
    /// The running timer of a timed message; null when no message is waiting to be cleared.
    /// </summary>
    TaskHandle? _messageClear;
    /// <summary>
    /// Assembly-qualified name of the debug panel's screen type. Because it is a name and not a
    /// reference, ShowCurrentDebugPanel can still open the screen after StartUp has destroyed the
    /// panel object.
    /// </summary>
    string? _currentDebugType;

    /// <summary>The black layer over the whole interface; its alpha is the darkness.</summary>
    public CanvasGroup? Fader { get; set; }
    public Label? StatusLabel { get; set; }
    public Button? MessageOkButton { get; set; }
    /// <summary>The loading indicator; an image is faded as well as shown.</summary>
    public Component? Loader { get; set; }
    public bool UseFadeInOnStart { get; set; } = true;
    public bool UseDebugSafeArea { get; set; }
    public Rect DebugSafeArea { get; set; }
    /// <summary>Reserve a status-bar strip when the device reports no safe area of its own.</summary>
    public bool UseStatusBarAsSafeArea { get; set; }
    /// <summary>The platform the safe-area allowance assumes; the desktop reserves nothing.</summary>
    public DevicePlatform DebugPlatform { get; set; } = DevicePlatform.Desktop;
    /// <summary>Screen density assumed instead of the device's when above 0.</summary>
    public int DebugDpi { get; set; }
    public GameObject? DebugPanel { get; set; }
    /// <summary>
    /// Reflects the remembered screen type, not the object: a panel without a ScreenBase component
    /// leaves this false.
    /// </summary>
    public bool HasDebugPanel => _currentDebugType != null;

    // ---- fader ----

    public void FadeFromBlack(float duration, Action? onComplete = null)
    {
        // With no fader the callback still runs, immediately, so callers that continue their work
        // in it are not left waiting.
        if (!EngineObject.IsAlive(Fader))
        {
            onComplete?.Invoke();
            return;
        }
        // Input is released when the fade starts, not when it ends, so the interface below can be
        // used while the black is still lifting.
        Fader.BlocksRaycasts = false;
        Fader.Interactable = false;
        Fader.FadeTo(0f, duration).OnComplete(() =>
        {
            // Text and button are cleared only at the end, so they fade out together with the
            // layer instead of vanishing at the start.
            if (EngineObject.IsAlive(StatusLabel)) StatusLabel.Text = "";
            if (EngineObject.IsAlive(MessageOkButton)) MessageOkButton.GameObject.SetActive(false);
            onComplete?.Invoke();
        });
    }

    public void FadeToBlack(float duration, float alpha = 1f, Action? onComplete = null)
    {
        if (!EngineObject.IsAlive(Fader))
        {
            onComplete?.Invoke();
            return;
        }
        // A fade still running on the layer would pull the alpha towards its own target, so it is
        // stopped before the new one starts.
        Tweens.Kill(Fader);
        Fader.Transform.SetAsLastSibling();
        Fader.FadeTo(alpha, duration).OnComplete(onComplete);
    }

    // ---- messages ----

    public virtual void ShowMessage(string message, float duration, bool blocksRaycasts)
    {
        // Both parts are required; if either is missing the message is logged and dropped, and no
        // timer is started.
        if (!EngineObject.IsAlive(Fader) || !EngineObject.IsAlive(StatusLabel))
        {
            _logger.LogWarning("Cannot show the message \"" + message + "\": no fader or status label is connected to the screen manager.");
            return;
        }
        // A new message owns the fader: an earlier message's timer must not clear it.
        CancelPendingMessageClear();
        Tweens.Kill(Fader);
        Fader.Transform.SetAsLastSibling();
        Fader.BlocksRaycasts = blocksRaycasts;
        Fader.Interactable = blocksRaycasts;
        Fader.FadeTo(0.9f, 0.4f);
        StatusLabel.Text = message;
        // Zero or a negative duration starts no timer, so the message stays until something clears
        // it. ShowDismissableMessage passes -1 for this reason.
        if (duration > 0f) _messageClear = StartTask(ClearMessageAfter(duration));
    }

    void CancelPendingMessageClear()
    {
        if (_messageClear == null) return;
        StopTask(_messageClear);
        _messageClear = null;
    }

    IEnumerator ClearMessageAfter(float duration)
    {
        yield return new WaitForSeconds(duration);
        // The handle is dropped before clearing because this task is about to finish; a later
        // CancelPendingMessageClear then has no finished task to stop.
        _messageClear = null;
        ClearMessage();
    }

    /// <summary>Whether a timed message is waiting to be cleared.</summary>
    public bool HasPendingMessageClear => _messageClear != null;

    public virtual void ShowDismissableMessage(string message, Action? callback = null)
    {
        if (!EngineObject.IsAlive(MessageOkButton)) throw new NotSupportedException("No OK button has been connected to the screen manager.");
        ShowMessage(message, -1f, true);
        MessageOkButton.GameObject.SetActive(true);
        // Pressing OK starts the 0.8 second fade, and the callback runs only when that fade has
        // completed, or at once if the fader is gone by then.
        MessageOkButton.SafeAddListener(() => FadeFromBlack(0.8f, callback));
    }

    public virtual void ClearMessage() => FadeFromBlack(0.8f);

    public virtual void ClearMessage(float duration) => FadeFromBlack(duration);

    // ---- loader ----

    public virtual void ShowLoader(Func<bool> checkForDisable, bool blocksRaycasts, float dur)
    {
        if (EngineObject.IsAlive(Fader))
        {
            Fader.Transform.SetAsLastSibling();
            Fader.BlocksRaycasts = blocksRaycasts;
            Fader.Interactable = blocksRaycasts;
            Fader.FadeTo(dur, 0.4f);
        }
        if (EngineObject.IsAlive(Loader))
        {
            Loader.GameObject.SetActive(true);
            if (Loader is Graphic image) image.FadeTo(1f, dur);
            // Moved last after the fader was, so the indicator is drawn above the darkness and not
            // under it.
            Loader.Transform.SetAsLastSibling();
        }
        StartTask(WaitForLoadToEnd(checkForDisable));
    }

    /// <summary>
    /// The condition is tested before the first wait, so a load that has already finished goes
    /// straight to the fade, and after that once per frame.
    /// </summary>
    protected IEnumerator WaitForLoadToEnd(Func<bool> checkForDisable)
    {
        while (!checkForDisable()) yield return WaitForEndOfFrame.Instance;
        // The darkening fade from ShowLoader may still be running when a load is short; it must
        // stop before the layer is faded the other way.
        if (EngineObject.IsAlive(Fader)) Tweens.Kill(Fader);
        if (EngineObject.IsAlive(Loader) && Loader is Graphic image) image.FadeTo(0f, 0.3f);
        // The loader object is switched off only after the fade, which lasts the same 0.3 seconds
        // as the image's own, so the image is not cut off halfway.
        FadeFromBlack(0.3f, () =>
        {
            if (EngineObject.IsAlive(Loader)) Loader.GameObject.SetActive(false);
        });
    }

    // ---- device adaptation ----

    public Rect SafeArea => UseDebugSafeArea ? DebugSafeArea : UISystem.For(Host).SafeArea;

    public float StatusBarSafeSize
    {
        get
        {
            if (!UseStatusBarAsSafeArea) return 0f;
            // A safe area shorter than the screen means the device already keeps space free, so no
            // extra strip is added. Otherwise the strip is the class number times a platform unit:
            // Android XHDPI gives 3 * 24 = 72, iPhone TwoX gives 2 * 20 = 40.
            if (SafeArea.Height < ScreenHeight) return 0f;
            return DebugPlatform switch
            {
                DevicePlatform.IPhone => (int)iOSScreen * 20f,
                DevicePlatform.Android => (int)AndroidScreen * 24f,
                _ => 0f,
            };
        }
    }

    float Density => DebugDpi > 0 ? DebugDpi : Host.Device.Dpi;

    public AndroidScreenSize AndroidScreen => _androidSize ??= Classify<AndroidScreenSize>(Density);

#pragma warning disable IDE1006 // the platform's own spelling
    public iOSScreenSize iOSScreen => _iOSSize ??= Classify<iOSScreenSize>(Density);
#pragma warning restore IDE1006

    /// <summary>The highest class whose threshold the density reaches; the lowest class below every threshold.</summary>
    public static T Classify<T>(float density) where T : struct, Enum
    {
        // Field by field: the framework's generic sorting and searching would be compiled for the enum on first use,
        // some milliseconds of a stage's first frame.
        T lowest = default, result = default;
        // The starting values are sentinels: resultValue still at long.MinValue after the loop
        // means no threshold was reached. For AndroidScreenSize, a density of 400 passes 160, 240
        // and 320 but not 480 and gives XHDPI; 120 passes none and gives MDPI.
        long lowestValue = long.MaxValue, resultValue = long.MinValue;
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var value = Convert.ToInt64(field.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture);
            var v = (T)field.GetValue(null)!;
            if (value < lowestValue) (lowest, lowestValue) = (v, value);
            var desc = field.GetCustomAttribute<DescriptionAttribute>()?.Description ?? "";
            // "160 DPI" yields "160". A member without a description yields an empty string, which
            // fails to parse, so it can be chosen only as the lowest class.
            var first = desc.Split(' ', 2)[0];
            // Among the thresholds reached, the highest enum value wins, so the result does not
            // depend on the order in which reflection returns the fields.
            if (int.TryParse(first, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var threshold) &&
                density >= threshold && value > resultValue)
                (result, resultValue) = (v, value);
        }
        return resultValue > long.MinValue ? result : lowest;
    }

    /// <summary>
    /// Measured on the canvas when there is one, because screens slide in canvas units;
    /// ScreenHeight comes from the UI system, and SetupSafeArea divides it by the canvas scale.
    /// </summary>
    public float ScreenWidth => Canvas != null ? Canvas.RectTransform.Rect.Width : UISystem.For(Host).ScreenWidth;
    public float ScreenHeight => UISystem.For(Host).ScreenHeight;
    public int NativeWidth => CanvasScaler?.NativeWidth ?? 1080;
    public int NativeHeight => CanvasScaler?.NativeHeight ?? 1920;

    public void SetupSafeArea(ScreenBase screen)
    {
        var child = screen.SafeAreaParent;
        if (!EngineObject.IsAlive(child)) return;
        var r = SafeArea;
        float h = ScreenHeight;
        // A missing canvas or a scale of zero or less counts as 1, which keeps the division below
        // valid.
        float scale = Canvas != null && Canvas.ScaleFactor > 0f ? Canvas.ScaleFactor : 1f;
        float s = 1f / scale;
        float b = StatusBarSafeSize;
        child.SizeDelta = new System.Numerics.Vector2(s * r.Width, s * r.Height - s * b);
        child.AnchoredPosition = new System.Numerics.Vector2(s * r.X, s * r.Y);
        // With scale 2, screen height 2000 and a safe area at Y 60 with height 1840, the content
        // is 920 high, the top offset is 1000 - 920 - 30 = 50 and the bottom offset is 30.
        screen.SafeAreaTopOffset = s * h - s * r.Height - s * r.Y;
        screen.SafeAreaBottomOffset = s * r.Y;
    }

    /// <summary>Sets the rotation permissions for an orientation, then requests it.</summary>
    public static void HandleScreenOrientation(DeviceOrientation orientation)
    {
        var host = EngineHost.Current;
        if (host == null) return;
        var state = DeviceOrientationState.For(host);
        // The flags are passed as portrait, upside down, left, right. A value outside these cases
        // leaves the permissions as they were but is still recorded as the requested orientation.
        switch (orientation)
        {
            case DeviceOrientation.Portrait: SetRotations(state, true, false, false, false); break;
            case DeviceOrientation.PortraitUpsideDown: SetRotations(state, false, true, false, false); break;
            case DeviceOrientation.LandscapeLeft: SetRotations(state, false, false, true, false); break;
            case DeviceOrientation.LandscapeRight: SetRotations(state, false, false, false, true); break;
            case DeviceOrientation.AutoRotation: SetRotations(state, true, true, true, true); break;
        }
        state.Orientation = orientation;
    }

    static void SetRotations(DeviceOrientationState s, bool portrait, bool upsideDown, bool left, bool right)
    {
        s.AutorotateToPortrait = portrait;
        s.AutorotateToPortraitUpsideDown = upsideDown;
        s.AutorotateToLandscapeLeft = left;
        s.AutorotateToLandscapeRight = right;
    }

    // ---- debug panel ----

    public void SetCurrentDebugPanel(GameObject? panel)
    {
        ScreenBase? screen = null;
        if (panel == null)
        {
            if (DebugPanel != null) EngineObject.Destroy(DebugPanel);
            _currentDebugType = null;
        }
        else
        {
            screen = panel.GetComponent<ScreenBase>();
            _currentDebugType = screen?.GetType().AssemblyQualifiedName;
            if (screen != null) SetupSafeArea(screen);
        }
        // Runs with null when the panel is removed or carries no ScreenBase, so an override must
        // accept null. DebugPanel is assigned afterwards and still holds the previous panel during
        // this call.
        SetupDebugMode(screen);
        DebugPanel = panel;
    }

    public void ShowCurrentDebugPanel()
    {
        if (_currentDebugType == null) return;
        var type = Type.GetType(_currentDebugType);
        // Goes through ordinary navigation, so it throws if a screen of this type is already the
        // current one.
        if (type != null) ShowScreenByType(type);
    }

    protected virtual void SetupDebugMode(ScreenBase? screen) { }
}
