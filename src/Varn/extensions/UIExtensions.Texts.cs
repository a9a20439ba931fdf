using Engine;
using Engine.Localization;
using Engine.Tweening;
using Engine.UI;

namespace Varn.Extensions;

public static partial class UIExtensions
{
    public static void SetText(this Label label, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        label.Text = value.ToString() ?? "";
    }

    /// <summary>The value's text when it has one, else <paramref name="defaultValue"/> when that is not empty; otherwise the label keeps its text.</summary>
    public static void SetTextOrDefault(this Label label, object? value, string? defaultValue = null)
    {
        var text = value?.ToString();
        if (!string.IsNullOrEmpty(text)) label.Text = text;
        else if (!string.IsNullOrEmpty(defaultValue)) label.Text = defaultValue;
    }

    /// <summary>
    /// The translation of <paramref name="key"/> (or of <paramref name="defaultKey"/> when the key is empty) in the
    /// current language, right-to-left text in display order. With both keys empty the label keeps its text. A term
    /// with no translation shows nothing, or its key in developer mode, as bound labels do.
    /// </summary>
    public static void SetTranslatedOrDefault(this Label label, string? key, string? defaultKey = null)
    {
        if (string.IsNullOrEmpty(key)) key = defaultKey;
        if (string.IsNullOrEmpty(key)) return;
        var text = LocalizationManager.Of(label.Host).Translate(key, fixRightToLeft: true);
        label.Text = text ?? (label.Host.Application.DeveloperMode ? key : "");
    }

    public static void SetTextFormat(this Label label, string format, params object?[] values) =>
        label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, values);

    /// <summary>
    /// Fades the label out, swaps in <paramref name="newText"/> and fades it back in, each half taking
    /// <paramref name="duration"/>. Null when the label already shows the text. The returned handle completes when
    /// the text swaps, so a completion callback set on it does not lose the swap or the fade back in.
    /// </summary>
    public static TweenHandle? CrossFadeTo(this Label label, string newText, float duration = 0.12f)
    {
        if (string.Equals(label.Text, newText, StringComparison.Ordinal)) return null;
        var fadeOut = Tweens.Sequence(label)
            .Append(label.FadeTo(0f, duration))
            .AppendCallback(() =>
            {
                if (!EngineObject.IsAlive(label)) return;
                label.Text = newText;
                label.FadeTo(1f, duration);
            });
        return fadeOut.Tween;
    }
}
