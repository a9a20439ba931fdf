using Engine.UI;
using Varn.Extensions;

namespace Tovra.Core;

/// <summary>Button and toggle wiring with the tap sounds: the callbacks run first, then the sound.</summary>
public static partial class Extensions
{
    public static void SafeAddListenerWithTap(this Button button, Action? callback) =>
        button.SafeAddListeners(callback, () => PlayTap(button));

    public static void SafeAddListenerWithBackTap(this Button button, Action? callback) =>
        button.SafeAddListeners(callback, () => PlayBackTap(button));

    public static void SafeAddListenerWithClip(this Button button, Action? callback, string clipName) =>
        button.SafeAddListeners(callback, () => GetSoundManager()?.PlayClip(clipName));

    /// <summary>On each click the state check picks which clip plays.</summary>
    public static void SafeAddListenerWithClipVariation(this Button button, Action? callback, Func<bool> stateCheck,
        string trueClip, string falseClip) =>
        button.SafeAddListeners(callback, () => GetSoundManager()?.PlayClip(stateCheck() ? trueClip : falseClip));

    public static void SafeAddListenersWithTap(this Button button, IEnumerable<Action?> callbacks) =>
        button.SafeAddListeners([.. callbacks, () => PlayTap(button)]);

    public static void SafeAddListenersWithBackTap(this Button button, IEnumerable<Action?> callbacks) =>
        button.SafeAddListeners([.. callbacks, () => PlayBackTap(button)]);

    /// <summary>Adds the callback and then the tap sound; the toggle's earlier listeners stay.</summary>
    public static void SafeAddListenerWithTap(this Toggle toggle, Action<bool>? callback)
    {
        if (callback != null) toggle.OnValueChanged.AddListener(callback);
        toggle.OnValueChanged.AddListener(_ => PlayTap(toggle));
    }

    public static void SafeAddListenerWithClip(this Toggle toggle, Action<bool>? callback, string clipName)
    {
        if (callback != null) toggle.OnValueChanged.AddListener(callback);
        toggle.OnValueChanged.AddListener(_ => GetSoundManager()?.PlayClip(clipName));
    }
}
