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
            useCommaFormatting ? WriteGrouped : WritePlain);

    /// <summary>As <see cref="CountLabelToValue"/> for a time label: every number is written with two digits.</summary>
    public static TweenHandle CountTimeLabelToValue(this Label label, int oldValue, int newValue, float duration, float delay = 0f,
        bool useCommaFormatting = false, string prefix = "", string appendix = "", Action? onComplete = null, Action? onUpdate = null) =>
        Count(label, oldValue, newValue, duration, delay, prefix, appendix, onComplete, onUpdate, null, WriteTwoDigits);

    /// <summary>Stops a count running on the label, leaving its text.</summary>
    internal static void StopCount(Label label) => TweenEngine.For(label.Host).KillById(CountId(label));

    static (Type, Label) CountId(Label label) => (typeof(ExtensionMethods), label);

    /// <summary>Writes a number into the characters given, as one of the formats above; false when they are too few.</summary>
    delegate bool NumberWriter(int value, Span<char> destination, out int written);

    static readonly NumberWriter WriteGrouped = static (int v, Span<char> d, out int n) => ((long)v).TryFormat(d, out n, "N0", CultureInfo.InvariantCulture);
    static readonly NumberWriter WritePlain = static (int v, Span<char> d, out int n) => v.TryFormat(d, out n, default, CultureInfo.InvariantCulture);
    static readonly NumberWriter WriteTwoDigits = static (int v, Span<char> d, out int n) => v.TryFormat(d, out n, "00", CultureInfo.InvariantCulture);

    static TweenHandle Count(Label label, int from, int to, float duration, float delay, string prefix, string appendix,
        Action? onComplete, Action? onUpdate, CoinTally? tally, NumberWriter format)
    {
        StopCount(label);
        var shown = from;
        // The text is put together in characters the label copies: a count-up makes no string per number.
        const int numberRoom = 32;
        label.ReserveText(prefix.Length + numberRoom + appendix.Length);
        void Write(int value)
        {
            Span<char> text = stackalloc char[prefix.Length + numberRoom + appendix.Length];
            prefix.CopyTo(text);
            format(value, text[prefix.Length..], out var digits);
            appendix.CopyTo(text[(prefix.Length + digits)..]);
            label.SetCharacters(text[..(prefix.Length + digits + appendix.Length)]);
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
