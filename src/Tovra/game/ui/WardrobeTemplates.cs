using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Varn.UI;

namespace Tovra.UI;

/// <summary>The hats' looks: a button icon per hat and a small low-poly model per hat template.</summary>
public static class WardrobeLook
{
    static readonly Dictionary<string, (SpriteShape Shape, Color Color)> Icons = new(StringComparer.Ordinal)
    {
        ["HatIcon_Cap"] = (SpriteShape.Ellipse, MenuLook.Blue),
        ["HatIcon_Beanie"] = (SpriteShape.Ellipse, MenuLook.Yellow),
        ["HatIcon_TopHat"] = (SpriteShape.Rectangle, MenuLook.Ink),
        ["HatIcon_HardHat"] = (SpriteShape.Ellipse, MenuLook.Orange),
        ["HatIcon_PartyHat"] = (SpriteShape.Triangle, MenuLook.Purple),
        ["HatIcon_Cowboy"] = (SpriteShape.Hexagon, new Color(0.6f, 0.4f, 0.2f)),
        ["HatIcon_Graduation"] = (SpriteShape.Diamond, MenuLook.Night),
        ["HatIcon_Crown"] = (SpriteShape.Star, MenuLook.Yellow),
    };

    public static Sprite HatIcon(string sprite) =>
        new(sprite, Icons.TryGetValue(sprite, out var look) ? look.Shape : SpriteShape.Ellipse, new Vector2(120, 120));

    public static Color HatColor(string sprite) => Icons.TryGetValue(sprite, out var look) ? look.Color : Color.White;
}

/// <summary>The wardrobe popup, its hat button and the hat models.</summary>
public static class WardrobeTemplates
{
    static readonly Vector2 Mid = new(0.5f, 0.5f);

    public static readonly Template HatButton = new("WearableListItem", go =>
    {
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(150f, 150f);
        var background = go.AddComponent<Image>();
        background.Sprite = Sprite.RoundedRectangle(150, 150, 30, "HatButton");
        background.Color = MenuLook.Blue;
        var item = go.AddComponent<WearableListItem>();
        item.Button = go.AddComponent<Button>();
        item.Button.TargetGraphic = background;
        var icon = UIFactory.CreateImage(go.Transform, "Icon", Color.White, Sprite.Circle(120, "HatIcon"));
        icon.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(100f, 100f));
        icon.RaycastTarget = false;
        item.WearableImage = icon;
        // A frame for the hat being tried on, not a green tick of a choice kept.
        var tick = UIFactory.CreateImage(go.Transform, "Checkmark", MenuLook.Yellow, Sprite.Frame(150, 150, 12, "HatSelected"));
        tick.RectTransform.Stretch();
        tick.RaycastTarget = false;
        item.Checkmark = tick.GameObject;
    });

    public static void Register(ResourceLoader resources)
    {
        ScreenTemplates.Popup<WardrobePopup>(resources, Build);
        foreach (var (id, sprite, shape) in new[]
                 {
                     ("Hat_Cap", "HatIcon_Cap", 0), ("Hat_Beanie", "HatIcon_Beanie", 1), ("Hat_TopHat", "HatIcon_TopHat", 2),
                     ("Hat_HardHat", "HatIcon_HardHat", 1), ("Hat_PartyHat", "HatIcon_PartyHat", 3), ("Hat_Cowboy", "HatIcon_Cowboy", 0),
                     ("Hat_Graduation", "HatIcon_Graduation", 2), ("Hat_Crown", "HatIcon_Crown", 2),
                 })
            resources.Register(id, new Template(id, go => BuildHat(go, WardrobeLook.HatColor(sprite), shape)));
    }

    static void Build(WardrobePopup popup, RectTransform panel)
    {
        // Low on the screen, so the passengers stand clear above it.
        popup.PopupOnAnchorMin = new Vector2(0.04f, 0.03f);
        popup.PopupOnAnchorMax = new Vector2(0.96f, 0.36f);
        popup.PopupOffAnchorMin = new Vector2(0.04f, -0.36f);
        popup.PopupOffAnchorMax = new Vector2(0.96f, -0.03f);
        panel.Place(popup.PopupOffAnchorMin, popup.PopupOffAnchorMax, Vector2.Zero, Vector2.Zero);
        // The hats are only tried on, never kept: the head and its line say so, and the button only closes.
        var head = MenuLook.Term(panel, "Head", ScriptTerms.Popups.WardrobeHead, 56f, MenuLook.Orange);
        head.Bold = true;
        head.RectTransform.Place(new Vector2(0.05f, 0.87f), new Vector2(0.95f, 0.97f), Vector2.Zero, Vector2.Zero);
        var line = MenuLook.Term(panel, "Preview", ScriptTerms.Popups.WardrobeText, 36f, MenuLook.Shade);
        line.RectTransform.Place(new Vector2(0.05f, 0.8f), new Vector2(0.95f, 0.87f), Vector2.Zero, Vector2.Zero);
        var root = UIFactory.CreateRect("Wearables", panel);
        root.Place(new Vector2(0.03f, 0.26f), new Vector2(0.97f, 0.8f), Vector2.Zero, Vector2.Zero);
        var grid = root.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(150f, 150f);
        grid.Spacing = new Vector2(20f, 20f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 5;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        popup.WearablesRoot = root;
        popup.HatButtonTemplate = HatButton;
        var close = MenuLook.Button(panel, "CloseButton", ScriptTerms.Misc.Back, MenuLook.Green, out _);
        close.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(360f, 120f));
        popup.BackButton = close;
        popup.OnAlpha = 0.2f;
    }

    static void BuildHat(GameObject go, Color color, int shape)
    {
        var material = new Material(color, Shader.Lit, go.Name);
        var part = new GameObject("Crown", go.Transform).AddComponent<MeshRenderer>();
        part.SharedMaterial = material;
        part.Mesh = shape switch
        {
            1 => Mesh.Sphere(0.19f, 14),
            2 => Mesh.Cylinder(0.15f, 0.3f, 14),
            3 => Mesh.Cone(0.15f, 0.35f, 14),
            _ => Mesh.Cylinder(0.18f, 0.12f, 14),
        };
        part.Transform.LocalPosition = new Vector3(0f, shape == 1 ? 0f : 0.08f, 0f);
        if (shape is 0 or 2)
        {
            var brim = new GameObject("Brim", go.Transform).AddComponent<MeshRenderer>();
            brim.SharedMaterial = material;
            brim.Mesh = Mesh.Cylinder(0.26f, 0.02f, 16);
        }
    }
}
