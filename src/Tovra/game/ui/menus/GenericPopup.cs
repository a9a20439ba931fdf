using Engine;
using Engine.UI;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The game's message popup: a headline, a text and up to two buttons, each with an optional callback. Every button
/// hides the popup before its callback runs, so a callback may open the next popup at once; every
/// <see cref="Init"/> replaces the callbacks of an earlier showing.
/// </summary>
public class GenericPopup : PopupBase
{
    // The three headline labels draw one layered headline.
    public Label? HeadlineLabel { get; set; }
    public Label? HeadlineShadowLabel { get; set; }
    public Label? HeadlineBackLabel { get; set; }
    public Label? InfoTextLabel { get; set; }
    public Label? CloseLabel { get; set; }
    public Label? SubmitLabel { get; set; }

    /// <summary>
    /// Sets the texts and callbacks. A button shows only when its caption is neither absent nor empty, so a popup
    /// with only a close caption is a plain notice and one with neither can close only by its escape action.
    /// </summary>
    public void Init(string? headline, string? infotext, string? submitText, string? cancelText, Action? submitAction = null,
        Action? cancelAction = null, EscapeButtonAction? backAction = null)
    {
        BackButton?.SafeAddListeners(() => Hide(true), cancelAction);
        SubmitButton?.SafeAddListeners(() => Hide(false), submitAction);
        CustomBackAction = backAction;
        SetText(HeadlineLabel, headline);
        SetText(HeadlineShadowLabel, headline);
        SetText(HeadlineBackLabel, headline);
        SetText(InfoTextLabel, infotext);
        SetText(SubmitLabel, submitText);
        SetText(CloseLabel, cancelText);
        bool submit = !string.IsNullOrEmpty(submitText), cancel = !string.IsNullOrEmpty(cancelText);
        Place(SubmitButton, ref _submitX, submit, cancel);
        Place(BackButton, ref _backX, cancel, submit);
    }

    float? _submitX, _backX;

    // A button alone stands in the middle; a pair keeps the places it was laid out at.
    static void Place(Button? button, ref float? laidOutX, bool shown, bool other)
    {
        if (!EngineObject.IsAlive(button)) return;
        button.GameObject.SetActive(shown);
        if (button.Transform is not RectTransform rect) return;
        laidOutX ??= rect.AnchoredPosition.X;
        rect.AnchoredPosition = rect.AnchoredPosition with { X = other ? laidOutX.Value : 0f };
    }

    static void SetText(Label? label, string? text)
    {
        if (EngineObject.IsAlive(label)) label.Text = text ?? "";
    }
}
