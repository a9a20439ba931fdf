/*
 * Builds the wardrobe's look in code: the popup panel, the hat button and eight hat models made of
 * simple meshes. Register ties the popup and the models to their ids and must run before either is
 * asked for. The icon name links the pieces: it picks the colour a model is built in, and HatIcon
 * goes from it to the library's hat and on to that hat's model. Build hands the popup the root and
 * button template its hat list needs.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Tovra.UI;

/// <summary>The hats' looks: a colour per hat and the picture of its model for its button.</summary>
public static class WardrobeLook
{
    /// <summary>
    /// The keys must match the icon names in Register letter for letter, case included; a name
    /// missing here gives a white hat, not an error.
    /// </summary>
    static readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal)
    {
        ["HatIcon_Cap"] = MenuLook.Blue,
        ["HatIcon_Beanie"] = MenuLook.Yellow,
        ["HatIcon_TopHat"] = MenuLook.Ink,
        ["HatIcon_HardHat"] = MenuLook.Orange,
        ["HatIcon_PartyHat"] = MenuLook.Purple,
        ["HatIcon_Cowboy"] = new Color(0.6f, 0.4f, 0.2f),
        ["HatIcon_Graduation"] = MenuLook.Night,
        ["HatIcon_Crown"] = MenuLook.Yellow,
    };

    /// <summary>
    /// The picture of the hat whose icon name this is: its own model, drawn once; the hat glyph for a name no hat
    /// of the library has.
    /// </summary>
    public static Sprite HatIcon(GameObject owner, string sprite)
    {
        // The glyph is also used when the hat's template is empty or not registered, as for a
        // picture asked for before Register has run.
        var template = Tovra.Data.ContentLookup.Catalog.Wearables.Hats.FirstOrDefault(h => string.Equals(h.Sprite, sprite, StringComparison.Ordinal))?.Template;
        return !string.IsNullOrEmpty(template) && owner.Host.Resources.IsRegistered(template) ? PictureLook.Hat(owner, template) : PictureLook.Hats;
    }

    public static Color HatColor(string sprite) => Colors.GetValueOrDefault(sprite, Color.White);
}

/// <summary>The wardrobe popup, its hat button and the hat models.</summary>
public static class WardrobePopupTemplate
{
    static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>
    /// Fills in the item's Button, WearableImage and Checkmark, which WearableListItem.Load works
    /// on; Load passes over a missing one without an error.
    /// </summary>
    public static readonly Template HatButton = new("WearableListItem", go =>
    {
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(150f, 150f);
        var background = go.AddComponent<Image>();
        background.Sprite = Sprite.RoundedRectangle(150, 150, 30, "HatButton");
        background.Color = PictureLook.PictureBack;
        var item = go.AddComponent<WearableListItem>();
        item.Button = go.AddComponent<Button>();
        item.Button.TargetGraphic = background;
        var icon = UIFactory.CreateImage(go.Transform, "Icon", Color.White, PictureLook.Hats);
        icon.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(130f, 130f));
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
        // The last number picks the mesh in BuildHat. Cap and cowboy hat share shape 0, beanie and
        // hard hat shape 1, so only the colour tells them apart. A new hat needs a row here and a
        // colour in WardrobeLook.
        foreach (var (id, sprite, shape) in new[]
                 {
                     ("Hat_Cap", "HatIcon_Cap", 0), ("Hat_Beanie", "HatIcon_Beanie", 1), ("Hat_TopHat", "HatIcon_TopHat", 2),
                     ("Hat_HardHat", "HatIcon_HardHat", 1), ("Hat_PartyHat", "HatIcon_PartyHat", 3), ("Hat_Cowboy", "HatIcon_Cowboy", 0),
                     ("Hat_Graduation", "HatIcon_Graduation", 5), ("Hat_Crown", "HatIcon_Crown", 4),
                 })
            resources.Register(id, new Template(id, go => BuildHat(go, WardrobeLook.HatColor(sprite), shape)));
    }

    static void Build(WardrobePopup popup, RectTransform panel)
    {
        // Low on the screen, so the passengers stand clear above it.
        popup.PopupOnAnchorMin = new Vector2(0.04f, 0.03f);
        popup.PopupOnAnchorMax = new Vector2(0.96f, 0.36f);
        // The on and off boxes are both 0.33 high (0.03 to 0.36 and -0.36 to -0.03), so the panel
        // moves without changing size, and the off box lies wholly below the bottom edge.
        popup.PopupOffAnchorMin = new Vector2(0.04f, -0.36f);
        popup.PopupOffAnchorMax = new Vector2(0.96f, -0.03f);
        panel.Place(popup.PopupOffAnchorMin, popup.PopupOffAnchorMax, Vector2.Zero, Vector2.Zero);
        // The hats are only tried on, never kept: the head and its line say so, and the button only closes.
        var head = MenuLook.Term(panel, "Head", ScriptTerms.Popups.WardrobeHead, 56f, MenuLook.Orange);
        head.Bold = true;
        // Head, line and hats take bands that meet but do not overlap: 0.87 to 0.97, 0.8 to 0.87
        // and 0.26 to 0.8. Moving a shared edge means changing both neighbours.
        head.RectTransform.Place(new Vector2(0.05f, 0.87f), new Vector2(0.95f, 0.97f), Vector2.Zero, Vector2.Zero);
        var line = MenuLook.Term(panel, "Preview", ScriptTerms.Popups.WardrobeText, 36f, MenuLook.Shade);
        line.RectTransform.Place(new Vector2(0.05f, 0.8f), new Vector2(0.95f, 0.87f), Vector2.Zero, Vector2.Zero);
        var root = UIFactory.CreateRect("Wearables", panel);
        root.Place(new Vector2(0.03f, 0.26f), new Vector2(0.97f, 0.8f), Vector2.Zero, Vector2.Zero);
        var grid = root.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(150f, 150f);
        grid.Spacing = new Vector2(20f, 20f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Five cells of 150 with four gaps of 20 make 830 across; eight hats fill two rows, 320
        // high.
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
        // Shapes 4 and up are put together in BuildTallHat; the return leaves 0 to 3 for the code
        // below, where the switch's default arm stands for 0.
        if (shape >= 4)
        {
            BuildTallHat(go, material, shape);
            return;
        }
        var part = new GameObject("Crown", go.Transform).AddComponent<MeshRenderer>();
        part.SharedMaterial = material;
        part.Mesh = shape switch
        {
            1 => Mesh.Sphere(0.19f, 14),
            2 => Mesh.Cylinder(0.15f, 0.3f, 14),
            3 => Mesh.Cone(0.15f, 0.35f, 14),
            _ => Mesh.Cylinder(0.18f, 0.12f, 14),
        };
        // The sphere stays on the hat's origin, half of it below; the other bodies are raised by
        // 0.08, while the brim keeps to the origin.
        part.Transform.LocalPosition = new Vector3(0f, shape == 1 ? 0f : 0.08f, 0f);
        if (shape is 0 or 2)
        {
            var brim = new GameObject("Brim", go.Transform).AddComponent<MeshRenderer>();
            brim.SharedMaterial = material;
            brim.Mesh = Mesh.Cylinder(0.26f, 0.02f, 16);
        }
    }

    static MeshRenderer HatPart(GameObject go, string name, Mesh mesh, Material material, Vector3 at)
    {
        var part = new GameObject(name, go.Transform).AddComponent<MeshRenderer>();
        part.SharedMaterial = material;
        part.Mesh = mesh;
        part.Transform.LocalPosition = at;
        return part;
    }

    // 4: a crown (a band with five jewelled points); 5: a mortarboard (a cap under a square board with a tassel).
    static void BuildTallHat(GameObject go, Material material, int shape)
    {
        if (shape == 4)
        {
            HatPart(go, "Band", Mesh.Cylinder(0.17f, 0.1f, 18), material, new Vector3(0f, -0.03f, 0f));
            var jewel = new Material(new Color(0.9f, 0.15f, 0.3f), Shader.Lit, "HatJewel");
            for (int i = 0; i < 5; i++)
            {
                // Steps of a fifth of a turn, 72 degrees. Point 0 has sine 0 and cosine 1, so it
                // stands at x 0, z -0.14; point 1 lands near x 0.13, z -0.04.
                float a = i * MathF.Tau / 5f;
                var at = new Vector3(MathF.Sin(a) * 0.14f, 0.01f, -MathF.Cos(a) * 0.14f);
                HatPart(go, "Point", Mesh.Cone(0.045f, 0.12f, 8), material, at);
                HatPart(go, "Jewel", Mesh.Sphere(0.025f, 8), jewel, at + new Vector3(0f, 0.1f, 0f));
            }
            return;
        }
        HatPart(go, "Cap", Mesh.Cylinder(0.15f, 0.1f, 16), material, new Vector3(0f, 0.04f, 0f));
        // Turned by 45 degrees, the 0.4 square points its corners along x and z, about 0.28 from
        // the middle, so the tassel at x 0.2 hangs under a corner.
        HatPart(go, "Board", Mesh.Box(new Vector3(0.4f, 0.025f, 0.4f)), material, new Vector3(0f, 0.1f, 0f)).Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        var tassel = new Material(MenuLook.Yellow, Shader.Lit, "HatTassel");
        HatPart(go, "Button", Mesh.Sphere(0.025f, 8), tassel, new Vector3(0f, 0.12f, 0f));
        HatPart(go, "Tassel", Mesh.Box(new Vector3(0.02f, 0.14f, 0.02f)), tassel, new Vector3(0.2f, 0.04f, 0f));
    }
}
