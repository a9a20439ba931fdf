using System.Collections;
using Engine;
using Engine.Hosting;
using Engine.Tasks;
using Engine.UI;

namespace Varn.Extensions;

public static partial class UIExtensions
{
    /// <summary>
    /// Replaces the click listeners code added before with the given ones, in order; absent ones are skipped.
    /// Listeners authored with the button's layout stay.
    /// </summary>
    public static void SafeAddListeners(this Button button, params Action?[] callbacks)
    {
        button.OnClick.RemoveAllListeners();
        foreach (var callback in callbacks)
            if (callback != null) button.OnClick.AddListener(callback);
    }

    public static void SafeAddListener(this Button button, Action? callback) => SafeAddListeners(button, callback);

    /// <summary>
    /// A click makes the button non-interactable and calls <paramref name="callback"/>; the button comes back once
    /// <paramref name="doneCheck"/> reports true, or when its object has been switched off meanwhile. Without a
    /// check it stays non-interactable until code enables it.
    /// </summary>
    public static void SafeAddAsyncListener(this Button button, Action? callback, Func<bool>? doneCheck = null)
    {
        SafeAddListener(button, () =>
        {
            button.Interactable = false;
            callback?.Invoke();
            if (doneCheck != null) CallDoneWatcher.For(button.Host).StartTask(WaitForCallDone(button, doneCheck));
        });
    }

    /// <summary>
    /// Waits for the end of the frame, then checks at each end of frame: from the second check on, a button whose
    /// object is no longer active is made interactable and the wait ends; a done check that reports true does the same.
    /// </summary>
    public static IEnumerator WaitForCallDone(this Button button, Func<bool> doneCheck)
    {
        yield return WaitForEndOfFrame.Instance;
        for (int check = 0; ; check++)
        {
            if (!EngineObject.IsAlive(button)) yield break;
            if ((check > 0 && !button.GameObject.ActiveInHierarchy) || doneCheck())
            {
                button.Interactable = true;
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    public static void SetNormalColor(this Button button, Color color) => button.Colors = button.Colors with { Normal = color };

    public static void SetPressedColor(this Button button, Color color) => button.Colors = button.Colors with { Pressed = color };
}

/// <summary>
/// Runs the waits of async buttons on an object of its own that lives across scenes: a wait run on the button would
/// end as soon as the button's screen is switched off, and the button would never be enabled again.
/// </summary>
internal sealed class CallDoneWatcher : Behaviour
{
    sealed class Slot
    {
        public CallDoneWatcher? Watcher;
    }

    public static CallDoneWatcher For(EngineHost host)
    {
        var slot = host.GetService(static _ => new Slot());
        if (!EngineObject.IsAlive(slot.Watcher) || !slot.Watcher!.GameObject.ActiveInHierarchy)
        {
            var go = new GameObject("[Button waits]");
            EngineObject.DontDestroyOnLoad(go);
            slot.Watcher = go.AddComponent<CallDoneWatcher>();
        }
        return slot.Watcher;
    }
}
