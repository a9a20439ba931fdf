/*
 * Assembles UI objects from components and hands back the main one, ready to be placed. The larger
 * widgets are built from CreateRect, CreateImage and CreateLabel, then their parts are wired to
 * the control that drives them. Child order matters, because UISystem draws children in hierarchy
 * order and tests hits from the top down. For that reason decorative parts stop being raycast
 * targets, which lets the graphic beneath them take the pointer.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Builds common UI widgets in code, the way screen templates do.</summary>
public static class UIFactory
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A new object with a rect transform under a parent (or at the scene root).</summary>
    public static RectTransform CreateRect(string name, Transform? parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>Places a rect with anchors, pivot, anchored position and size delta in one call.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition,
        Vector2 sizeDelta, Vector2? pivot = null)
    {
        // The size delta is added to the span between the anchors: with equal anchors it is the
        // size itself, while with stretched anchors a negative value insets the rect.
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? Center;
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>A centred rect of a fixed size at an offset from the parent's centre.</summary>
    public static RectTransform PlaceCentered(this RectTransform rt, Vector2 position, Vector2 size) =>
        rt.Place(Center, Center, position, size);

    /// <summary>A screen-overlay canvas with a 1080 × 1920 reference scaler and a raycaster.</summary>
    public static Canvas CreateScreenCanvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        // Sizes the root rect at once instead of at the next layout pass, so code that goes on
        // building the screen can already read it.
        canvas.UpdateRootRect(UISystem.For(go.Host));
        return canvas;
    }

    /// <summary>A world-space canvas under a game object: <paramref name="size"/> canvas units, each <paramref name="worldUnitsPerUnit"/> world units.</summary>
    public static Canvas CreateWorldCanvas(string name, Transform? parent, Vector2 size, float worldUnitsPerUnit = 0.01f)
    {
        var go = new GameObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        // No projection is set here, so the canvas relies on the system's DefaultProjection until
        // it is given its own.
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        go.AddComponent<GraphicRaycaster>();
        var rt = canvas.RectTransform;
        rt.SizeDelta = size;
        // At the default scale, a canvas of 400 by 200 units spans 4 by 2 world units.
        rt.LocalScale = new Vector3(worldUnitsPerUnit, worldUnitsPerUnit, worldUnitsPerUnit);
        return canvas;
    }

    /// <summary>
    /// The rect keeps its default placement, so callers position it afterwards. The sprite may be
    /// null, which leaves a plain image without a shape of its own.
    /// </summary>
    public static Image CreateImage(Transform parent, string name, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var rt = CreateRect(name, parent);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Type = type;
        return img;
    }

    /// <summary>
    /// As with CreateImage, placement is left to the caller; the widgets below either stretch the
    /// label or inset it.
    /// </summary>
    public static Label CreateLabel(Transform parent, string name, string text, float fontSize = 40f, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = CreateRect(name, parent);
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A rounded button with a centred caption child named "Label".</summary>
    public static Button CreateButton(Transform parent, string name, string caption, Color color, float fontSize = 44f)
    {
        // Sliced keeps the 24 pixel corners while the rect grows from the sprite's 200 by 80 to
        // 360 by 120.
        var img = CreateImage(parent, name, color, Sprite.RoundedRectangle(200, 80, 24), ImageType.Sliced);
        img.RectTransform.SizeDelta = new Vector2(360, 120);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var label = CreateLabel(img.Transform, "Label", caption, fontSize);
        label.RectTransform.Stretch();
        // The caption is drawn over the image and would otherwise be the topmost hit in its place.
        label.RaycastTarget = false;
        return button;
    }

    /// <summary>A box with a check mark and a caption; the check shows while on.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string caption, bool isOn = false)
    {
        var root = CreateRect(name, parent);
        root.SizeDelta = new Vector2(420, 90);
        var toggle = root.GameObject.AddComponent<Toggle>();
        var box = CreateImage(root, "Background", new Color(0.93f, 0.93f, 0.96f), Sprite.RoundedRectangle(80, 80, 16), ImageType.Sliced);
        // Anchored to the left edge with its centre at 45, the 80 wide box covers 5 to 85.
        box.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(45, 0), new Vector2(80, 80));
        var check = CreateImage(box.Transform, "Checkmark", new Color(0.2f, 0.7f, 0.35f), Sprite.RoundedRectangle(52, 52, 10), ImageType.Sliced);
        check.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(52, 52));
        check.RaycastTarget = false;
        var label = CreateLabel(root, "Label", caption, 40f, TextAnchor.MiddleLeft);
        // The caption takes the full width less 110, shifted right by 55, so it starts at 110 and
        // ends at the right edge. That leaves 25 clear of the box.
        label.RectTransform.Place(Vector2.Zero, Vector2.One, new Vector2(55, 0), new Vector2(-110, 0));
        label.RaycastTarget = false;
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        // The starting state is not a user's change, so no listener is told. The fade of zero
        // length then puts the check mark at the matching alpha without a visible transition.
        toggle.SetIsOnWithoutNotify(isOn);
        check.CrossFadeAlpha(isOn ? 1f : 0f, 0f, true);
        return toggle;
    }

    /// <summary>A horizontal slider: background, "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider CreateSlider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var root = CreateRect(name, parent);
        root.SizeDelta = new Vector2(600, 60);
        var bg = CreateImage(root, "Background", new Color(0.25f, 0.27f, 0.33f), Sprite.RoundedRectangle(100, 30, 15), ImageType.Sliced);
        // The middle half of a 60 high root is 30, the sprite's native height, so its 15 pixel
        // corners form round ends. The fill area uses the same anchors to lie exactly over the
        // background.
        bg.RectTransform.Place(new Vector2(0, 0.25f), new Vector2(1, 0.75f), Vector2.Zero, Vector2.Zero);
        var fillArea = CreateRect("Fill Area", root);
        fillArea.Place(new Vector2(0, 0.25f), new Vector2(1, 0.75f), Vector2.Zero, Vector2.Zero);
        var fill = CreateImage(fillArea, "Fill", new Color(0.98f, 0.72f, 0.2f), Sprite.RoundedRectangle(100, 30, 15), ImageType.Sliced);
        fill.RaycastTarget = false;
        var handleArea = CreateRect("Handle Slide Area", root);
        // The inset equals the handle's width. In a 600 wide root the area runs from 30 to 570, so
        // a 60 wide handle centred on either end stays inside the root.
        handleArea.Place(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-60, 0));
        var handle = CreateImage(handleArea, "Handle", Color.White, Sprite.Circle(60));
        handle.RectTransform.SizeDelta = new Vector2(60, 0);
        var slider = root.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // With no offset or extra size, the fill covers just the span of its anchors and the
        // handle sits centred on its own.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.RectTransform.AnchoredPosition = Vector2.Zero;
        handle.RectTransform.AnchoredPosition = Vector2.Zero;
        // The limits go in before the value, so the value is set against the final range, and
        // listeners hear nothing.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>
    /// A vertical scroll list: the root takes the pointer, "Viewport" clips, and "Content" (anchored to the top,
    /// laid out by a vertical group and sized by a fitter) holds the items.
    /// </summary>
    public static ScrollRect CreateScrollList(Transform parent, string name, Vector2 size, float spacing = 16f)
    {
        var bg = CreateImage(parent, name, new Color(0f, 0f, 0f, 0.25f), Sprite.RoundedRectangle(100, 100, 20), ImageType.Sliced);
        bg.RectTransform.SizeDelta = size;
        var scroll = bg.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var viewport = CreateRect("Viewport", bg.Transform);
        viewport.Stretch();
        // The mask also limits input: UISystem refuses hits on a graphic outside its clip, so
        // items scrolled out of view cannot be pressed.
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = CreateRect("Content", viewport);
        // With anchors and pivot at the top edge, a change in height moves only the bottom, and
        // the list grows downwards as items are added. The width follows the viewport.
        content.Place(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1f));
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        group.Padding = new Padding(16);
        // Items keep their own heights rather than sharing out spare room; the fitter then sizes
        // the content to their total.
        group.ChildForceExpandHeight = false;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }
}
