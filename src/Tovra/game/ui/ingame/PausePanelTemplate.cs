/*
 * Builds the pause screen from back to front: the black backdrop, the card, the record, the
 * settings and button rows, then the tower view that covers them all when open. Each widget the
 * panel needs later is stored in one of its properties. Several start transparent, inactive or off
 * screen, because PausePanel's Show and expander methods bring them in.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The pause screen's template: "UI/screens/PausePanel".</summary>
public static class PausePanelTemplate
{
    public static void Register(ResourceLoader resources) => Screen<PausePanel>(resources, Build);

    static void Build(PausePanel panel, RectTransform root)
    {
        // The panel's own back-key check acts, so that a popup over it keeps the key.
        panel.SupportsGoingBackFrom = false;

        // Starts fully transparent; Show fades it to 0.7 and Hide back to 0.
        var black = UIFactory.CreateImage(root, "BlackBackground", Color.Black.WithAlpha(0f));
        black.RectTransform.Stretch();
        panel.BlackBackground = black;
        var paper = UIFactory.CreateImage(root, "Card", MenuLook.Night.WithAlpha(0.92f), Sprite.RoundedRectangle(200, 200, 56), ImageType.Sliced);
        // Placed by fractions of the screen, from 6 to 94 percent across and 16 to 90 percent up,
        // so it scales with the window.
        paper.RectTransform.Place(new Vector2(0.06f, 0.16f), new Vector2(0.94f, 0.9f), Vector2.Zero, Vector2.Zero);
        paper.RaycastTarget = false;
        MenuLook.Term(root, "Heading", ScriptTerms.PausePanel.Paused, 96f, Color.White).RectTransform
            .Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -300f), new Vector2(-120f, 160f));

        var record = UIFactory.CreateRect("Record", root).Place(Mid, Mid, new Vector2(0f, 420f), new Vector2(700f, 420f));
        // Lies in the same spot as the floor number below; ShowRecord decides which of the two is
        // seen.
        var king = UIFactory.CreateImage(record, "TovraKing", MenuLook.Yellow, new Sprite("Crown", SpriteShape.Star, new Vector2(240, 240)));
        king.RectTransform.PlaceCentered(new Vector2(0f, 60f), new Vector2(230f, 230f));
        king.RaycastTarget = false;
        // Hidden until ShowRecord finds that the first tower is done.
        king.GameObject.SetActive(false);
        panel.TovraKingImage = king;
        var number = MenuLook.Text(record, "FloorNumber", 200f, Color.White);
        number.Bold = true;
        number.RectTransform.PlaceCentered(new Vector2(0f, 60f), new Vector2(700f, 240f));
        panel.FloorNumberLabel = number;
        var caption = MenuLook.Text(record, "FloorInfo", 56f, MenuLook.Yellow);
        caption.RectTransform.PlaceCentered(new Vector2(0f, -120f), new Vector2(700f, 80f));
        panel.FloorInfoLabel = caption;

        var toggles = panel.SettingsSection.BuildToggleRow(root);
        toggles.RectTransform.Place(Mid, Mid, new Vector2(0f, -10f), new Vector2(960f, 260f));
        // Rows in this list get their spacing from Show, which derives it from the screen's width.
        panel.LayoutGroups.Add(toggles);

        var buttons = UIFactory.CreateRect("Buttons", root).Place(Mid, Mid, new Vector2(0f, -330f), new Vector2(960f, 150f));
        panel.LayoutGroups.Add(Line<HorizontalLayoutGroup>(buttons));
        var menu = MenuLook.Button(buttons, "MenuButton", ScriptTerms.GamePanel.MenuButton, MenuLook.Orange, out _);
        // Only the size is set, as the row's layout group takes care of the position.
        menu.RectTransform.SizeDelta = new Vector2(340f, 140f);
        panel.MenuButton = menu;
        var resume = MenuLook.Button(buttons, "ResumeButton", ScriptTerms.PausePanel.ResumeButton, MenuLook.Green, out _);
        resume.RectTransform.SizeDelta = new Vector2(420f, 140f);
        // Makes resume the button that the panel's back-key check presses.
        panel.BackButton = resume;

        var expand = MenuLook.Button(root, "TowerExpanderButton", ScriptTerms.MainPanel.TowerModeLabel, MenuLook.Blue, out var expandCaption);
        expand.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(520f, 130f));
        // Shifted 30 units to the left to make room for the arrow at the right end.
        expandCaption.RectTransform.Place(Vector2.Zero, Vector2.One, new Vector2(-30f, 0f), Vector2.Zero);
        var arrow = UIFactory.CreateImage(expand.Transform, "Arrow", Color.White, new Sprite("ExpanderArrow", SpriteShape.Arrow, new Vector2(60, 60)));
        arrow.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-60f, 0f), new Vector2(54f, 60f));
        arrow.RaycastTarget = false;
        panel.TowerExpanderButton = expand;
        panel.TowerExpanderArrowImage = arrow;

        // Created after the pause widgets so that it dims them, and before the tower view so that
        // it does not dim that.
        var dim = UIFactory.CreateImage(root, "TowerExpanderBackground", Color.Black.WithAlpha(0f));
        dim.RectTransform.Stretch();
        // Must not catch taps while invisible; ShowTowerExpander turns this on and
        // HideTowerExpander off.
        dim.RaycastTarget = false;
        panel.TowerExpanderBackground = dim;

        // The tower view waits below the lower edge and slides up over the screen.
        var holder = UIFactory.CreateRect("ExpanderHolder", root)
            .Place(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, PausePanel.ExpanderClosedY), new Vector2(-60f, 1880f), new Vector2(0.5f, 1f));
        // The pivot is on the top edge and the anchor on the screen's lower edge, so Y is the
        // height of the sheet's top. Open at 1990 with a height of 1880, the sheet ends 110 units
        // above the lower edge.
        panel.ExpanderHolder = holder;
        var sheet = UIFactory.CreateImage(holder, "Sheet", MenuLook.Blue, Sprite.RoundedRectangle(200, 200, 56), ImageType.Sliced);
        sheet.RectTransform.Stretch();
        // Everything from here on is a child of the holder and slides with it.
        TowerProgressVisualiserTemplate.Build(holder, new Vector2(40f, 760f));
        var close = MenuLook.Button(holder, "TowerExpanderCloseButton", null, MenuLook.Night, out var closeCaption);
        closeCaption.Text = "x";
        close.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-80f, -80f), new Vector2(110f, 110f));
        panel.TowerExpanderCloseButton = close;
        // The heading is 260 units narrower than the sheet, which keeps it clear of the close
        // button in the corner.
        MenuLook.Term(holder, "TowerHeading", ScriptTerms.TowerProgressPanel.TowerOne, 80f, Color.White).RectTransform
            .Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -90f), new Vector2(-260f, 120f));
    }
}
