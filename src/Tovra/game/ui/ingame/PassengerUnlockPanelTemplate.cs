/*
 * Builds the new-passenger screen and fills the panel's properties with the widgets that
 * PassengerUnlockPanel later animates. There are two versions of the picture: a card the player
 * sees, and a larger capture area that stays inactive until sharing. Positions given here for the
 * card and the button row only hold until the panel's Init and its tweens move them.
 */
using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.Tweening;
using Engine.UI;
using Tovra.Data;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The new-passenger screen: the title, the portraits of every passenger, the share card and its captured picture.</summary>
public static class PassengerUnlockPanelTemplate
{
    /// <summary>
    /// Build is passed through EndScreenParts.Between, so it supplies only the content particular
    /// to this screen.
    /// </summary>
    public static void Register(ResourceLoader resources) => Screen<PassengerUnlockPanel>(resources, EndScreenParts.Between<PassengerUnlockPanel>(Build));

    static void Build(PassengerUnlockPanel panel, RectTransform root)
    {
        var (titleBack, title) = EndScreenParts.ShadowedTerm(root, "Title", ScriptTerms.PassengerUnlockedPanel.NewTovraUnlocked, 92f, -170f);
        var shadow = MenuLook.Term(root, "TitleShadow", ScriptTerms.PassengerUnlockedPanel.NewTovraUnlocked, 92f, MenuLook.Orange.WithAlpha(0.6f));
        shadow.Bold = true;
        shadow.RectTransform.Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -173f), new Vector2(-80f, 150f));
        // The shadow was created last and would draw over the title. Taking the title's index
        // moves it back and pushes the title one place forward, in front of it.
        shadow.Transform.SetSiblingIndex(title.Transform.GetSiblingIndex());
        panel.TitleLabel = title;
        panel.TitleBackLabel = titleBack;
        panel.TitleShadowLabel = shadow;

        var portraits = UIFactory.CreateRect("Portraits", root).Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -400f), new Vector2(960f, 160f));
        var colours = ContentLookup.Catalog.Passengers.PassengerColors;
        // Keeps the divisor at one or more even when the catalogue has no colours.
        var count = Math.Max(1, colours.Count);
        for (var i = 0; i < colours.Count; i++)
        {
            // Spreads the portraits evenly around the centre. With 4 colours the step is 940 / 4 =
            // 235, which gives x = -352.5, -117.5, 117.5 and 352.5.
            var portrait = Image(portraits, "Portrait " + colours[i].Id, Color.White, null,
                Mid, new Vector2((i - (count - 1) * 0.5f) * (940f / count), 0f), new Vector2(120f, 120f));
            // Set after creation because the portrait lookup needs the image's own game object.
            portrait.Sprite = PictureLook.Portrait(portrait.GameObject, colours[i].Id);
            var visual = portrait.GameObject.AddComponent<PassengerImageVisualiser>();
            visual.UnlockColorId = colours[i].Id;
            visual.Passenger = portrait;
            // The panel calls Init on these once the biography has closed.
            panel.Passengers.Add(visual);
        }

        // The card holds the share picture; the capture area draws a larger copy for the shared picture.
        var card = UIFactory.CreateRect("ShareCard", root).Place(Mid, Mid, new Vector2(0f, -200f), new Vector2(640f, 760f));
        // The whole card is a button, so tapping the picture shares it. The label, picture and
        // close button are children of the card and move and turn with it.
        var cardButton = UIFactory.CreateButton(card, "ShareImageButton", "", MenuLook.Paper);
        cardButton.RectTransform.Stretch();
        if (cardButton.TargetGraphic is Image paper) paper.Sprite = Sprite.RoundedRectangle(200, 200, 40);
        panel.ShareImageButton = cardButton;
        panel.ShareImageHolder = card;
        var label = MenuLook.Term(card, "IJustUnlocked", ScriptTerms.PassengerUnlockedPanel.IJustUnlocked, 44f, Color.White);
        label.RectTransform.Place(new Vector2(0.05f, 0.8f), new Vector2(0.95f, 0.97f), Vector2.Zero, Vector2.Zero);
        panel.IJustUnlockedBackgroundLabel = label;
        panel.ShareImage = Image(card, "ShareImage", Color.White, null, Mid, new Vector2(0f, -40f), new Vector2(440f, 520f));
        var close = MenuLook.Button(card, "CloseShareButton", null, MenuLook.Orange, out var closeCaption);
        // The button is made without a term, so its caption is plain text that needs no
        // translation.
        closeCaption.Text = "X";
        close.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-10f, -10f), new Vector2(100f, 100f));
        panel.CloseShareButton = close;

        // Has its own opaque background and caption, so the captured picture does not depend on
        // where the card is.
        var capture = UIFactory.CreateRect("ScreenShotRenderRect", root).Place(Mid, Mid, new Vector2(0f, 100f), new Vector2(800f, 800f));
        UIFactory.CreateImage(capture, "Background", MenuLook.Purple).RectTransform.Stretch();
        var caption = MenuLook.Term(capture, "Caption", ScriptTerms.PassengerUnlockedPanel.IJustUnlocked, 56f, Color.White);
        caption.Bold = true;
        caption.RectTransform.Place(new Vector2(0.05f, 0.82f), new Vector2(0.95f, 0.98f), Vector2.Zero, Vector2.Zero);
        // Despite the property's name this is the caption's text label; Init tints it with the
        // profile's colour.
        panel.ShareImageLabelBackground = caption;
        panel.BigShareSprite = Image(capture, "BigShareSprite", Color.White, null, Mid, new Vector2(0f, -60f), new Vector2(520f, 600f));
        // Goes inactive after it is filled; otherwise it would lie over the card and the
        // portraits.
        capture.GameObject.SetActive(false);
        panel.ScreenShotRenderRect = capture;

        // Starts at the height of PassengerUnlockPanel.BottomRowStartY, below the lower edge; keep
        // the two equal.
        var row = Rect(root, "BottomButtons", Bottom, new Vector2(0f, -150f), new Vector2(960f, 150f));
        // The layout group spaces the buttons, which is why both are created at zero.
        Line<HorizontalLayoutGroup>(row, 40f);
        panel.ShareButton = Button(row, "ShareButton", ScriptTerms.Misc.ShareOK, MenuLook.Purple, Mid, Vector2.Zero, new Vector2(420f, 140f), out _);
        panel.MenuButton = Button(row, "MenuButton", ScriptTerms.PassengerUnlockedPanel.Continue, MenuLook.Green, Mid, Vector2.Zero, new Vector2(420f, 140f), out _);
        panel.BottomButtonsRect = row;
    }
}
