using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Tovra.UI;

/// <summary>
/// Shared interface helpers: the one number format every player sees, the count-ups of labels and the listener
/// entries of pointer triggers.
/// </summary>
public static class ExtensionMethods
{
    /// <summary>
    /// A whole number grouped in thousands with commas ("1,234,567"), the same for every player whatever the
    /// device's culture.
    /// </summary>
    public static string FormatNumber(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>A whole number with at least two digits ("07", "125").</summary>
    public static string FormatTwoDigits(int value) => value.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Appends an entry for that event type to the trigger; the callback gets the pointer event.</summary>
    public static EventTrigger.Entry AddListener(this EventTrigger trigger, EventTriggerType type, Action<PointerEventData> callback) =>
        trigger.AddListener(type, callback);

    /// <summary>
    /// Counts the label from one whole number to another over the duration after the delay. The text (prefix, the
    /// number, appendix) is written when the count starts and whenever the shown number changes, which is also when
    /// <paramref name="onUpdate"/> runs; <paramref name="onComplete"/> runs at the end. A new count on the same label
    /// replaces a running one, so a label always ends on the value counted last. With
    /// <paramref name="resizeBackground"/> the coin tally on the label's parent fits its background to each text.
    /// </summary>
    public static TweenHandle CountLabelToValue(this Label label, int oldValue, int newValue, float duration, float delay = 0f,
        bool useCommaFormatting = true, bool resizeBackground = false, string prefix = "", string appendix = "",
        Action? onComplete = null, Action? onUpdate = null) =>
        Count(label, oldValue, newValue, duration, delay, prefix, appendix, onComplete, onUpdate,
            resizeBackground && label.Transform.Parent is { } parent ? parent.GameObject.GetComponent<CoinTally>() : null,
            useCommaFormatting ? static v => FormatNumber(v) : static v => v.ToString(CultureInfo.InvariantCulture));

    /// <summary>As <see cref="CountLabelToValue"/> for a time label: every number is written with two digits.</summary>
    public static TweenHandle CountTimeLabelToValue(this Label label, int oldValue, int newValue, float duration, float delay = 0f,
        bool useCommaFormatting = false, string prefix = "", string appendix = "", Action? onComplete = null, Action? onUpdate = null) =>
        Count(label, oldValue, newValue, duration, delay, prefix, appendix, onComplete, onUpdate, null, FormatTwoDigits);

    /// <summary>Stops a count running on the label, leaving its text.</summary>
    internal static void StopCount(Label label) => TweenEngine.For(label.Host).KillById(CountId(label));

    static (Type, Label) CountId(Label label) => (typeof(ExtensionMethods), label);

    static TweenHandle Count(Label label, int from, int to, float duration, float delay, string prefix, string appendix,
        Action? onComplete, Action? onUpdate, CoinTally? tally, Func<int, string> format)
    {
        StopCount(label);
        var shown = from;
        void Write(int value)
        {
            label.Text = prefix + format(value) + appendix;
            if (EngineObject.IsAlive(tally)) tally.UpdateRectSize();
        }
        return Tweens.Value(from, to, duration, v =>
            {
                var value = (int)MathF.Round(v);
                if (value == shown) return;
                shown = value;
                Write(value);
                onUpdate?.Invoke();
            }, label)
            .WithId(CountId(label))
            .WithDelay(delay)
            .OnStart(() => Write(shown))
            .OnComplete(onComplete);
    }
}
