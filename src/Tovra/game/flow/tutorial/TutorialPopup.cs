using Engine;
using Engine.UI;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The popup that stops play in the tutorial to explain what its objective teaches: a headline, a picture and a
/// description, chosen by the objective's level number, and a back button that closes it.
/// </summary>
public class TutorialPopup : PopupBase
{
    /// <summary>What the popup shows for one objective level.</summary>
    public sealed class TutorialPopupSetup
    {
        /// <summary>The objective level number the setup is for.</summary>
        public int Order { get; set; }
        public string PopupDescriptionKey { get; set; } = "";
        public string PopupheadKey { get; set; } = "";
        /// <summary>The picture; its texture is drawn at the sprite's size.</summary>
        public Sprite? Sprite { get; set; }
    }

    // The three labels draw one layered headline.
    public Label? HeadlineLabel { get; set; }
    public Label? HeadlineShadowLabel { get; set; }
    public Label? HeadlineBackLabel { get; set; }
    public Label? DescLabel { get; set; }
    public RawImage? Image { get; set; }
    /// <summary>Switched on only while the content is filled in.</summary>
    public LayoutElement? LayoutElement { get; set; }
    public List<TutorialPopupSetup> TutorialPopupSetups { get; set; } = new();

    /// <summary>
    /// Fills the popup for the level and makes its back button hide it, then run <paramref name="closeCallback"/>.
    /// A level without a setup is logged and shows no texts, but the popup still closes.
    /// </summary>
    public void Init(int levelNumber, Action? closeCallback)
    {
        if (EngineObject.IsAlive(LayoutElement)) LayoutElement.Enabled = true;
        var setup = TutorialPopupSetups.FirstOrDefault(s => s.Order == levelNumber);
        if (setup == null) Host.Log.Error("The tutorial popup has no setup for objective level " + levelNumber + ".");

        ShowPicture(setup?.Sprite);
        var headline = setup == null ? "" : ScriptLocalization.Translate(setup.PopupheadKey) ?? "";
        SetText(HeadlineLabel, headline);
        SetText(HeadlineShadowLabel, headline);
        SetText(HeadlineBackLabel, headline);
        SetText(DescLabel, setup == null ? "" : ScriptLocalization.Translate(setup.PopupDescriptionKey) ?? "");
        if (EngineObject.IsAlive(LayoutElement)) LayoutElement.Enabled = false;

        BackButton?.SafeAddListeners(() => Hide(true), closeCallback);
    }

    void ShowPicture(Sprite? sprite)
    {
        if (!EngineObject.IsAlive(Image)) return;
        Image.Texture = sprite?.Texture;
        Image.Enabled = sprite?.Texture != null;
        if (sprite != null) Image.RectTransform.SizeDelta = sprite.Size;
    }

    static void SetText(Label? label, string text)
    {
        if (EngineObject.IsAlive(label)) label.Text = text;
    }
}
