namespace Engine.UI;

/// <summary>Something that limits drawing and pointer hits of the objects below it to a screen rectangle.</summary>
public interface IClipRegion
{
    bool IsClipping { get; }

    /// <summary>The clip in virtual-screen pixels for this frame.</summary>
    Rect GetScreenClip(Canvas canvas);
}

/// <summary>Clips its children to its rect (shrunk by <see cref="Padding"/>), on screen and for pointer hits.</summary>
public sealed class RectMask2D : Behaviour, IClipRegion
{
    public Padding Padding { get; set; }

    public bool IsClipping => IsActiveAndEnabled;

    public Rect GetScreenClip(Canvas canvas)
    {
        var rt = (RectTransform)Transform;
        var r = rt.GetScreenBounds(canvas);
        var size = rt.Rect.Size;
        float sx = size.X > 0 ? r.Width / size.X : 1f, sy = size.Y > 0 ? r.Height / size.Y : 1f;
        return Rect.MinMax(r.XMin + Padding.Left * sx, r.YMin + Padding.Bottom * sy,
            MathF.Max(r.XMin + Padding.Left * sx, r.XMax - Padding.Right * sx),
            MathF.Max(r.YMin + Padding.Bottom * sy, r.YMax - Padding.Top * sy));
    }

    protected override void Awake() => UIParts.RectOf(GameObject).ClipPart = this;
    protected override void OnEnable() => UIParts.RectOf(GameObject).ClipPart = this;

    protected override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.ClipPart == this) rt.ClipPart = null;
    }
}

/// <summary>
/// Clips its children to the screen bounds of its rect as it is scaled and moved, so scaling the mask object opens
/// or closes a reveal. The graphic on the same object is drawn only when <see cref="ShowMaskGraphic"/> is set.
/// </summary>
public sealed class Mask : Behaviour, IClipRegion
{
    public bool ShowMaskGraphic { get; set; } = true;

    public bool IsClipping => IsActiveAndEnabled;

    public Rect GetScreenClip(Canvas canvas) => ((RectTransform)Transform).GetScreenBounds(canvas);

    protected override void Awake() => UIParts.RectOf(GameObject).ClipPart = this;
    protected override void OnEnable() => UIParts.RectOf(GameObject).ClipPart = this;

    protected override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.ClipPart == this) rt.ClipPart = null;
    }
}
