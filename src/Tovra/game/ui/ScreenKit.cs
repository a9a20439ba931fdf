using System.Numerics;
using Engine;
using Engine.UI;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The pieces every code-built screen is made of, each placed in one call. One order for all of them: parent, name,
/// what it shows (term, size, colour, sprite), then where (one anchor or an anchor box, position, size), then options.
/// Templates import it with <c>using static Tovra.UI.ScreenKit;</c>.
/// </summary>
public static class ScreenKit
{
    public static readonly Vector2 Mid = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Registers screen <typeparamref name="T"/> where the screen manager looks for it; <paramref name="fill"/> lays it out over its stretched root.</summary>
    public static void Screen<T>(ResourceLoader resources, Action<T, RectTransform> fill) where T : ScreenBase, new() =>
        resources.Register(ScreenManager.ScreensPath + typeof(T).Name, new Template(typeof(T).Name, go =>
        {
            var screen = AddScreen<T>(go, out var root);
            fill(screen, root);
        }));

    /// <summary>Makes the object a full-screen screen: its stretched rect, the screen itself and the canvas group it fades.</summary>
    public static T AddScreen<T>(GameObject go, out RectTransform root) where T : ScreenBase, new()
    {
        root = go.AddComponent<RectTransform>();
        root.Stretch();
        var screen = go.AddComponent<T>();
        screen.PanelCanvasGroup = go.AddComponent<CanvasGroup>();
        return screen;
    }

    /// <summary>A full-screen colour behind everything the screen holds, taking the pointer.</summary>
    public static Image Backdrop(RectTransform root, Color color)
    {
        var backdrop = UIFactory.CreateImage(root, "Backdrop", color);
        backdrop.RectTransform.Stretch();
        return backdrop;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Rect(parent, name, anchor, anchor, position, size, pivot);

    public static RectTransform Rect(Transform parent, string name, Vector2 min, Vector2 max, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        UIFactory.CreateRect(name, parent).Place(min, max, position, size, pivot);

    /// <summary>An empty rect filling its parent.</summary>
    public static RectTransform Stretched(Transform parent, string name)
    {
        var rect = UIFactory.CreateRect(name, parent);
        rect.Stretch();
        return rect;
    }

    /// <summary>
    /// A picture that takes no pointer unless asked. Without a type, a rounded panel is sliced, so its corners keep
    /// their radius at any size; every other sprite is drawn whole.
    /// </summary>
    public static Image Image(Transform parent, string name, Color color, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size,
        ImageType? type = null, bool raycast = false) =>
        Image(parent, name, color, sprite, anchor, anchor, position, size, type, raycast);

    public static Image Image(Transform parent, string name, Color color, Sprite? sprite, Vector2 min, Vector2 max, Vector2 position, Vector2 size,
        ImageType? type = null, bool raycast = false)
    {
        var image = UIFactory.CreateImage(parent, name, color, sprite, type ?? (sprite?.Shape == SpriteShape.RoundedRectangle ? ImageType.Sliced : ImageType.Simple));
        image.RectTransform.Place(min, max, position, size);
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A plain rounded panel, named so that panels of one kind share their sprite.</summary>
    public static Sprite Panel(string name) => Sprite.RoundedRectangle(200, 200, 44, name);

    /// <summary>A label the code fills; bold unless asked, wrapping inside its box unless <paramref name="wrap"/> is false.</summary>
    public static Label Text(Transform parent, string name, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, bool bold = true,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = true) =>
        Text(parent, name, size, color, anchor, anchor, position, box, bold, alignment, wrap);

    public static Label Text(Transform parent, string name, float size, Color color, Vector2 min, Vector2 max, Vector2 position, Vector2 box,
        bool bold = true, TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = true) =>
        Placed(MenuLook.Text(parent, name, size, color, alignment), min, max, position, box, bold, wrap);

    /// <summary>A label showing a term's translation, following language changes.</summary>
    public static Label Term(Transform parent, string name, string term, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        bool bold = true, TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = true) =>
        Term(parent, name, term, size, color, anchor, anchor, position, box, bold, alignment, wrap);

    public static Label Term(Transform parent, string name, string term, float size, Color color, Vector2 min, Vector2 max, Vector2 position,
        Vector2 box, bool bold = true, TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = true) =>
        Placed(MenuLook.Term(parent, name, term, size, color, alignment), min, max, position, box, bold, wrap);

    static Label Placed(Label label, Vector2 min, Vector2 max, Vector2 position, Vector2 box, bool bold, bool wrap)
    {
        if (!wrap) label.WordWrapping = false;
        label.Bold = bold;
        label.RectTransform.Place(min, max, position, box);
        return label;
    }

    /// <summary>A rounded button in the menus' look (<see cref="MenuLook.Button"/>), placed.</summary>
    public static Button Button(Transform parent, string name, string? term, Color color, Vector2 anchor, Vector2 position, Vector2 size, out Label caption) =>
        Button(parent, name, term, color, anchor, anchor, position, size, out caption);

    public static Button Button(Transform parent, string name, string? term, Color color, Vector2 min, Vector2 max, Vector2 position, Vector2 size,
        out Label caption)
    {
        var button = MenuLook.Button(parent, name, term, color, out caption);
        button.RectTransform.Place(min, max, position, size);
        return button;
    }

    /// <summary>A button drawn as <paramref name="shape"/>, with an optional icon in ink at half its size (found again by <see cref="Icon"/>).</summary>
    public static Button IconButton(Transform parent, string name, Color color, Sprite shape, Vector2 anchor, Vector2 position, Vector2 size, Sprite? icon = null)
    {
        var button = UIFactory.CreateButton(parent, name, "", color);
        button.RectTransform.Place(anchor, anchor, position, size);
        if (button.GetComponent<Image>() is { } image) image.Sprite = shape;
        if (icon != null) Image(button.Transform, "Icon", PictureLook.IconInk, icon, Mid, Vector2.Zero, size * 0.5f);
        return button;
    }

    public static Transform Icon(Button button) => button.Transform.Find("Icon")!;

    /// <summary>A canvas group on the holder's object, at the given alpha.</summary>
    public static CanvasGroup Group(Component holder, float alpha = 1f)
    {
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        return group;
    }

    /// <summary>
    /// A row or column that places its children by their own sizes, centred by default; the screen lists it to lay
    /// it out again when it shows.
    /// </summary>
    public static T Line<T>(RectTransform rect, float spacing = 0f, TextAnchor alignment = TextAnchor.MiddleCenter) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var line = rect.GameObject.AddComponent<T>();
        line.Spacing = spacing;
        line.ChildAlignment = alignment;
        line.ChildControlWidth = false;
        line.ChildControlHeight = false;
        line.ChildForceExpandWidth = false;
        line.ChildForceExpandHeight = false;
        return line;
    }
}
