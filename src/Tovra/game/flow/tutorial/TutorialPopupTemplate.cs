/*
 * Builds the tutorial popup's widgets on a given panel and hands them to the popup as properties,
 * along with one content entry per row of the setup table. Nothing is shown here: the popup's Init
 * later picks the entry whose Order equals the objective's level number, fills the labels and
 * picture, and wires the back button.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.Data;

namespace Tovra.UI;

/// <summary>The tutorial popup's layout and its setups: one per tutorial level, each with its terms and picture.</summary>
public static class TutorialPopupTemplate
{
    /// <summary>The level, headline term and description term of each setup the popup is built with.</summary>
    public static readonly (int Order, string Head, string Text)[] Setups =
    [
        (1, ScriptTerms.Popups.TutorialStep1Head, ScriptTerms.Popups.TutorialStep1Text),
        (2, ScriptTerms.Popups.TutorialStep2Head, ScriptTerms.Popups.TutorialStep2Text),
        (3, ScriptTerms.Popups.TutorialStep3Head, ScriptTerms.Popups.TutorialStep3Text),
    ];

    public static void Build(TutorialPopup popup, RectTransform panel)
    {
        // Taller than the message popups, to make room for the picture.
        popup.PopupOnAnchorMin = new Vector2(0.07f, 0.22f);
        popup.PopupOnAnchorMax = new Vector2(0.93f, 0.8f);
        // The resting anchors lowered by 1.02 (0.22 to -0.8, 0.8 to -0.22): the height stays 0.58
        // and the whole panel lies below its parent's bottom edge, where it is placed first.
        popup.PopupOffAnchorMin = new Vector2(0.07f, -0.8f);
        popup.PopupOffAnchorMax = new Vector2(0.93f, -0.22f);
        panel.Place(popup.PopupOffAnchorMin, popup.PopupOffAnchorMax, Vector2.Zero, Vector2.Zero);
        popup.LayoutElement = panel.GameObject.AddComponent<LayoutElement>();
        popup.LayoutElement.Enabled = false;

        var (back, shadow, front) = MenuLook.Headline(panel, new Vector2(0.05f, 0.84f), new Vector2(0.95f, 0.97f), 84f);
        popup.HeadlineBackLabel = back;
        popup.HeadlineShadowLabel = shadow;
        popup.HeadlineLabel = front;

        var picture = UIFactory.CreateRect("Picture", panel);
        // Equal anchors pin the picture to a point, so its size is in units and not a share of the
        // panel; Init sets it again from the sprite's size.
        picture.Place(new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(TutorialPictures.Width, TutorialPictures.Height));
        popup.Image = picture.GameObject.AddComponent<RawImage>();
        popup.Image.RaycastTarget = false;

        popup.DescLabel = MenuLook.Text(panel, "Description", 50f, MenuLook.Ink);
        popup.DescLabel.RectTransform.Place(new Vector2(0.08f, 0.2f), new Vector2(0.92f, 0.38f), Vector2.Zero, Vector2.Zero);

        popup.BackButton = MenuLook.Button(panel, "OkButton", ScriptTerms.Popups.TutorialButton, MenuLook.Green, out _);
        popup.BackButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(400f, 130f));

        var marks = TutorialPictures.ColorMarks.From(ContentLookup.Catalog.Passengers);
        // Paired with Setups by index, so the order must match; a setup added without a picture
        // here would throw in the loop below.
        Sprite[] pictures = [TutorialPictures.FlyTheLift(marks), TutorialPictures.MatchTheColours(marks), TutorialPictures.GrabTheGift(marks)];
        for (var i = 0; i < Setups.Length; i++)
        {
            // Entries are appended, and Init takes the first with a matching Order, so a repeated
            // level number would never be shown.
            popup.TutorialPopupSetups.Add(new TutorialPopup.TutorialPopupSetup
            {
                Order = Setups[i].Order, PopupheadKey = Setups[i].Head, PopupDescriptionKey = Setups[i].Text, Sprite = pictures[i],
            });
        }
    }
}
