using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.UI;

namespace Tovra.Visuals;

/// <summary>
/// The lift models' interface layer: a world-space canvas that moves with the car and holds the capacity strip, the
/// "+N" label and the move-up arrow, the capacity cell template and the speed icons' display template. Canvas
/// units are a hundredth of a world unit.
/// </summary>
public static class LiftInterface
{
    /// <summary>The name the lift library gives the speed icons' display.</summary>
    public const string AttributeDisplayName = "LiftAttributeDisplay";

    /// <summary>The width of one capacity unit in the strip.</summary>
    public const int UnitWidth = 42;
    const int CellHeight = 42;
    const float WorldPerUnit = 0.01f;

    static readonly Sprite Rounded = Sprite.RoundedRectangle(64f, 64f, 14f, "Cell");
    static readonly Sprite Arrow = new("Arrow", SpriteShape.Arrow, new Vector2(96f));

    /// <summary>The capacity cell: widths for 0 to 3 units, a dark well, the rider's colour, its shape mark and a glare.</summary>
    public static readonly Template CapacitySlotTemplate = new("CapacitySlot", BuildSlot);

    /// <summary>The speed icons: lightning for a speed-up, a snail for a slow-down.</summary>
    public static readonly Template AttributeDisplayTemplate = new(AttributeDisplayName, BuildAttributeDisplay);

    /// <summary>The canvas under the car, its strip <paramref name="top"/> world units up and the label and arrow above it.</summary>
    public static (RectTransform Strip, Label Arrivers, Image Arrow) Build(Transform root, float top)
    {
        var canvas = UIFactory.CreateWorldCanvas("Interface", root, new Vector2(600f, 600f), WorldPerUnit);
        canvas.Transform.LocalPosition = new Vector3(0f, 0f, -0.75f);
        // World-space labels follow the game camera.
        canvas.Projection = MainCameraProjection.For(root.GameObject.Host);
        var stripY = (top + 0.32f) / WorldPerUnit;

        var holder = UIFactory.CreateRect("CapacityHolder", canvas.Transform).PlaceCentered(new Vector2(0f, stripY), new Vector2(600f, CellHeight + 12f));
        var row = UIFactory.CreateRect("Capacity", holder).PlaceCentered(Vector2.Zero, new Vector2(600f, CellHeight));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;

        var label = UIFactory.CreateLabel(canvas.Transform, "ArriversScore", "", 104f);
        label.RectTransform.PlaceCentered(new Vector2(0f, stripY + 110f), new Vector2(600f, 220f));
        label.RichText = true;
        label.Bold = true;
        label.RaycastTarget = false;
        label.Color = Color.White.WithAlpha(0f);

        var arrow = UIFactory.CreateImage(canvas.Transform, "MoveUpArrow", new Color(0.35f, 1f, 0.45f, 0f), Arrow);
        arrow.RectTransform.PlaceCentered(new Vector2(0f, stripY + 90f), new Vector2(90f, 110f));
        arrow.RaycastTarget = false;

        return (row, label, arrow);
    }

    static GameObject BuildSlot(Transform? parent)
    {
        var rect = UIFactory.CreateRect("CapacitySlot", parent);
        rect.SizeDelta = new Vector2(UnitWidth, CellHeight);
        var element = rect.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = UnitWidth;
        element.PreferredHeight = CellHeight;
        element.MinHeight = CellHeight;
        var group = rect.GameObject.AddComponent<CanvasGroup>();

        var well = UIFactory.CreateImage(rect, "Well", new Color(0.08f, 0.09f, 0.16f, 0.85f), Rounded, ImageType.Sliced);
        Inset(well.RectTransform, 2f);
        var color = UIFactory.CreateImage(rect, "Color", Color.White, Rounded, ImageType.Sliced);
        Inset(color.RectTransform, 5f);
        var mark = UIFactory.CreateImage(rect, "Mark", new Color(1f, 1f, 1f, 0.9f), ShapeMarks.SpriteFor(ShapeMarkView.Circle));
        mark.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(24f, 24f));
        // A thin highlight along the top: at full alpha it still lets the colour show.
        var glare = UIFactory.CreateImage(rect, "Glare", new Color(1f, 1f, 1f, 0.8f), Sprite.RoundedRectangle(32f, 8f, 4f, "Glare"), ImageType.Sliced);
        glare.RectTransform.Place(new Vector2(0.2f, 0.74f), new Vector2(0.8f, 0.86f), Vector2.Zero, Vector2.Zero);
        foreach (var image in new[] { well, color, mark, glare }) image.RaycastTarget = false;

        var slot = rect.GameObject.AddComponent<CapacitySlot>();
        slot.Author(color, mark, element,
            [new(0, 0), new(1, UnitWidth), new(2, 2 * UnitWidth), new(3, 3 * UnitWidth)], group, glare);
        return rect.GameObject;
    }

    static void Inset(RectTransform rect, float inset) => rect.Place(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2f * inset, -2f * inset));

    static GameObject BuildAttributeDisplay(Transform? parent)
    {
        var rect = UIFactory.CreateRect(AttributeDisplayName, parent);
        rect.SizeDelta = new Vector2(120f, 120f);
        var icons = UIFactory.CreateRect("Icons", rect).PlaceCentered(Vector2.Zero, new Vector2(120f, 120f));
        Image Icon(string name, Color fill, Sprite sprite, Color mark, Sprite symbol, Vector2 symbolSize)
        {
            var icon = UIFactory.CreateImage(icons, name, fill, sprite);
            icon.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(84f, 84f));
            icon.RaycastTarget = false;
            var inner = UIFactory.CreateImage(icon.RectTransform, "Symbol", mark, symbol);
            inner.RectTransform.PlaceCentered(Vector2.Zero, symbolSize);
            inner.RaycastTarget = false;
            return icon;
        }
        var lightning = Icon(LiftAttributeController.Lightning, new Color(1f, 0.84f, 0.1f), Sprite.Circle(84f),
            new Color(0.35f, 0.2f, 0f), new Sprite("Bolt", SpriteShape.Arrow, new Vector2(48f)), new Vector2(40f, 56f));
        var snail = Icon(LiftAttributeController.Snail, new Color(1f, 0.42f, 0.1f), Sprite.Circle(84f),
            new Color(0.3f, 0.1f, 0f), Sprite.Ring(48f, 10f, "Shell"), new Vector2(48f, 48f));
        rect.GameObject.AddComponent<LiftAttributeController>().Author(
            new LiftAttributeController.Attribute(LiftAttributeController.Lightning, lightning),
            new LiftAttributeController.Attribute(LiftAttributeController.Snail, snail));
        return rect.GameObject;
    }
}
