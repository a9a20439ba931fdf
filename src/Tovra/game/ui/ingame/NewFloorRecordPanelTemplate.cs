/*
 * Builds the record screen's widgets in code and hands them to the panel's properties, which the
 * panel later fills with text and listeners. Register ties Build to the panel type. Creation order
 * matters, because later siblings draw over earlier ones: the backdrop comes first and each dark
 * label copy comes before its bright one.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Varn.Extensions;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The floor record screen: the new highest floor, its share text and the captured picture.</summary>
public static class NewFloorRecordPanelTemplate
{
    public static void Register(ResourceLoader resources) => Screen<NewFloorRecordPanel>(resources, Build);

    static void Build(NewFloorRecordPanel panel, RectTransform root)
    {
        UIFactory.CreateImage(root, "Backdrop", MenuLook.Night.WithAlpha(0.9f)).RectTransform.Stretch();
        var burst = Image(root, "Burst", HUDLook.Star.WithAlpha(0.35f), new Sprite("Burst", SpriteShape.Star, new Vector2(600, 600)), Mid,
            new Vector2(0f, 380f), new Vector2(620f, 620f));
        // 0.2 radians, about 11 degrees, tilts the star behind the number.
        burst.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        Term(root, "Caption", ScriptTerms.Popups.TopFloorRecordHead, 72f, MenuLook.Paper, Mid, new Vector2(0f, 760f), new Vector2(1000f, 100f));
        // The dark copy sits 10 units below the orange one, at 370 against 380, and so reads as
        // its shadow. Both need the same font size and box or the glyphs would not line up.
        panel.HeadlineBackgroundLabel = Text(root, "HeadlineBack", 150f, MenuLook.Ink, Mid, new Vector2(0f, 370f), new Vector2(1000f, 200f));
        panel.HeadlineLabel = Text(root, "Headline", 150f, MenuLook.Orange, Mid, new Vector2(0f, 380f), new Vector2(1000f, 200f));
        panel.ShareBackgroundLabel = Text(root, "ShareBack", 58f, MenuLook.Ink, Mid, new Vector2(0f, -4f), new Vector2(920f, 180f));
        panel.ShareLabel = Text(root, "Share", 58f, Color.White, Mid, Vector2.Zero, new Vector2(920f, 180f));
        panel.ShareButton = Button(root, "ShareButton", ScriptTerms.CoinStore.Share, MenuLook.Purple, Mid, new Vector2(0f, -260f), new Vector2(420f, 140f), out _);
        var proceed = Button(root, "ProceedButton", ScriptTerms.PassengerUnlockedPanel.Continue, MenuLook.Green, Mid, new Vector2(0f, -460f),
            new Vector2(480f, 150f), out _);
        panel.ProccedButton = proceed;
        // The driver and the back key see it as the screen's way on.
        panel.SubmitButton = proceed;

        // A separate composition for the shared picture, with its own card, star and labels, so
        // the buttons and the backdrop stay out of it.
        var capture = Rect(root, "ShareCapture", Mid, new Vector2(0f, 380f), new Vector2(900f, 560f));
        // The zero anchor, position and size are placeholders; Stretch then makes the card fill
        // the capture area.
        Image(capture, "Card", MenuLook.Blue, Panel("ShareCardPanel"), Vector2.Zero, Vector2.Zero, Vector2.Zero).RectTransform.Stretch();
        Image(capture, "Star", HUDLook.Star, Sprite.Star(200, "CardStar"), Mid, new Vector2(0f, 110f), new Vector2(220f, 220f));
        panel.SheetShareLabelBG = Text(capture, "SheetShareBack", 60f, MenuLook.Ink, Mid, new Vector2(0f, -154f), new Vector2(840f, 200f));
        panel.SheetShareLabel = Text(capture, "SheetShare", 60f, Color.White, Mid, new Vector2(0f, -150f), new Vector2(840f, 200f));
        // Switched off once its children are built, so the picture does not cover the screen in
        // normal use.
        capture.GameObject.SetActive(false);
        panel.ScreenShotRenderRect = capture;
    }
}
