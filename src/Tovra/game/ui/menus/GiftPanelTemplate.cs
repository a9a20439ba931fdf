/*
 * Builds the gift hub's controls and assigns them to GiftPanel, which later fills, animates and
 * wires them. Door makes the common shape of the three doors, and Build adds what differs: the
 * waiting shade and countdown, the price, or a fixed line. The first-run backdrop and arrow are
 * created inactive for GiftPanel.Show to switch on. Sibling order decides what draws on top, so
 * Build reorders the doors only after everything else exists.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.User;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The gift hub: its three doors (daily gift, prize wheel, gift codes), the coin tally and the first-run highlight.</summary>
public static class GiftPanelTemplate
{
    public static void Register(ResourceLoader resources) => Screen<GiftPanel>(resources, Build);

    static void BackdropAndHeading(RectTransform root, Color colour, string heading)
    {
        Backdrop(root, colour);
        Term(root, "Heading", heading, 96f, Color.White, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -260f), new Vector2(-120f, 220f), bold: false);
    }

    // A door: a parent that pops in, holding a big button with its caption.
    static (RectTransform Door, Button Button) Door(RectTransform root, string name, string term, Color colour, float y)
    {
        // The button must stay a direct child of the door, because GiftPanel.AnimateGiftButtons
        // scales the button's parent.
        var door = Rect(root, name, Mid, new Vector2(0f, y), new Vector2(820f, 300f));
        var button = MenuLook.Button(door, name + "Button", term, colour, out var caption);
        caption.FontSize = 72f;
        // The caption takes the upper 60 percent, 180 of 300 units; the lower 120 are left for the
        // second line that Build adds to each door.
        caption.RectTransform.Place(new Vector2(0f, 0.4f), Vector2.One, Vector2.Zero, Vector2.Zero);
        button.RectTransform.Stretch();
        return (door, button);
    }

    static void Build(GiftPanel panel, RectTransform root)
    {
        BackdropAndHeading(root, MenuLook.Purple, ScriptTerms.GiftPanel.GiftsHead);
        var doors = UIFactory.CreateRect("Doors", root);
        doors.Stretch();
        panel.GiftButtonsCanvas = doors.GameObject.AddComponent<CanvasGroup>();

        // Doors sit at 420, 60 and -300: a step of 360 less the height of 300 leaves gaps of 60.
        var (daily, dailyButton) = Door(doors, "DailyGift", ScriptTerms.GiftPanel.DailyGift, MenuLook.Green, 420f);
        // Its own canvas lifts it above the first-run backdrop.
        panel.DailyGiftButtonCanvas = daily.GameObject.AddComponent<Canvas>();
        // A nested canvas needs a raycaster of its own, or the daily button would get no taps.
        daily.GameObject.AddComponent<GraphicRaycaster>();
        panel.DailyGiftButton = dailyButton;
        var fill = UIFactory.CreateImage(dailyButton.Transform, "NotReady", Color.Black.WithAlpha(0.35f), Sprite.RoundedRectangle(200, 200, 40), ImageType.Sliced);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        panel.DailyGiftFill = fill.GameObject;
        // Created after the shade, so the countdown draws over it and stays readable.
        panel.NextDailyGiftTimeLabel = MenuLook.Text(dailyButton.Transform, "NextGiftIn", 48f, Color.White);
        panel.NextDailyGiftTimeLabel.RectTransform.Place(Vector2.Zero, new Vector2(1f, 0.4f), Vector2.Zero, Vector2.Zero);
        // Only prepared here; UpdateGiftLabelAndButton plays it when the gift is ready and rewinds
        // it when not.
        panel.NextGifTween = MenuLook.Pulse(dailyButton.GameObject, 1.06f, 0.6f);

        var (_, wheelButton) = Door(doors, "PrizeWheel", ScriptTerms.GiftPanel.SpinTheWheel, MenuLook.Blue, 60f);
        panel.SpinWheelButton = wheelButton;
        var price = MenuLook.Text(wheelButton.Transform, "Price", 60f, MenuLook.Yellow);
        price.Bold = true;
        price.RectTransform.Place(Vector2.Zero, new Vector2(1f, 0.4f), Vector2.Zero, Vector2.Zero);
        // Has no text yet: GiftPanel.Show writes the price or the word for free on each showing.
        panel.PriceWheelCostLabel = price;

        var (_, codesButton) = Door(doors, "GiftCodes", ScriptTerms.GiftPanel.GiftCodes, MenuLook.Orange, -300f);
        panel.GiftCodeButton = codesButton;
        MenuLook.Term(codesButton.Transform, "Redeem", ScriptTerms.GiftPanel.RedeemYourCode, 46f, Color.White)
            .RectTransform.Place(Vector2.Zero, new Vector2(1f, 0.4f), Vector2.Zero, Vector2.Zero);

        var tally = MenuWidgets.CoinTally(root, new Vector2(0.5f, 0.955f), Vector2.Zero, CoinTallyType.WithAddCoinsButton);
        // Either part may be null if the tally has none; GiftPanel checks both before use.
        panel.CoinTallyButton = tally.CurrentSetup?.Button;
        panel.CoinTallyAdButton = tally.AddImage?.GetComponent<Image>();
        panel.GoBackButton = MenuWidgets.BackButton(root);

        var firstRun = UIFactory.CreateImage(root, "FirstRunBackground", Color.Black.WithAlpha(0.75f));
        firstRun.RectTransform.Stretch();
        // Show fades this group from 0 to 1, which multiplies the image's own alpha, so the
        // backdrop ends at 0.75 and not fully black.
        panel.FirstRunBackground = firstRun.GameObject.AddComponent<CanvasGroup>();
        var arrow = UIFactory.CreateImage(root, "FirstRunArrow", MenuLook.Yellow, new Sprite("Arrow", SpriteShape.Arrow, new Vector2(120, 160)));
        // The arrow spans 600 to 760, so its lower edge is 30 above the daily door, whose top is
        // at 420 + 150 = 570.
        arrow.RectTransform.Place(Mid, Mid, new Vector2(0f, 680f), new Vector2(120f, 160f));
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        arrow.RaycastTarget = false;
        panel.FirstRunArrowImage = arrow;
        firstRun.GameObject.SetActive(false);
        arrow.GameObject.SetActive(false);
        // The highlighted door draws above the first-run backdrop.
        daily.Transform.SetAsLastSibling();
        // Has to follow the creation of the backdrop and arrow, since anything added to the root
        // later would be drawn over the doors.
        doors.Transform.SetAsLastSibling();
    }
}
