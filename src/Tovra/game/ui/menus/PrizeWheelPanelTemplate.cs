/*
 * Builds the prize wheel's screen in code. Register passes Build to Screen, and Build makes the
 * backdrop, heading, spin button and coin tally under the root, then leaves in the panel the
 * references it works with.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.User;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The prize wheel's screen: heading, spin button and coin tally.</summary>
public static class PrizeWheelPanelTemplate
{
    public static void Register(ResourceLoader resources) => Screen<PrizeWheelPanel>(resources, Build);

    static void Build(PrizeWheelPanel panel, RectTransform root)
    {
        var backdrop = UIFactory.CreateImage(root, "Backdrop", MenuLook.Night);
        backdrop.RectTransform.Stretch();
        panel.WheelCanvasGroups.Add(backdrop.GameObject.AddComponent<CanvasGroup>());
        // Under the tally; it dims with the wheel when the prize's headline comes.
        var heading = MenuLook.Term(root, "Heading", ScriptTerms.Misc.PrizeWheel, 88f, Color.White);
        // The anchors span the root's whole top edge, so the width is relative: in a root 1080
        // wide, -120 gives a heading of 960.
        heading.RectTransform.Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -300f), new Vector2(-120f, 160f));
        panel.WheelCanvasGroups.Add(heading.GameObject.AddComponent<CanvasGroup>());
        var spin = MenuLook.Button(root, "SpinButton", ScriptTerms.GiftPanel.SpinTheWheel, MenuLook.Green, out var caption);
        caption.FontSize = 64f;
        spin.RectTransform.Place(new Vector2(0.5f, 0.12f), new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(560f, 170f));
        spin.GameObject.AddComponent<EventTrigger>();
        panel.SpinButton = spin;
        // Backdrop, heading and spin button each put a group in this list and can fade together;
        // the tally adds none there and stays out of it.
        panel.WheelCanvasGroups.Add(spin.GameObject.AddComponent<CanvasGroup>());
        var tally = MenuWidgets.CoinTally(root, new Vector2(0.5f, 0.955f), Vector2.Zero, CoinTallyType.NoAddCoinsButton);
        panel.CoinTallyButton = tally.Transform;
    }
}
