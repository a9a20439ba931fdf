using System.Numerics;

namespace Engine.Rendering;

/// <summary>A filled rectangle on the virtual screen (pixels, origin bottom left). <see cref="Order"/> is its sort key.</summary>
public readonly record struct ScreenQuad(Rect Rect, Color Color, float Rotation = 0f, int Order = 0);

/// <summary>A line of text on the virtual screen; <see cref="Position"/> is its top-left corner. <see cref="Order"/> is its sort key.</summary>
public readonly record struct ScreenText(string Text, Vector2 Position, float Size, Color Color, int Order = 0);

/// <summary>Which part of a camera's drawing a world item belongs to.</summary>
public enum WorldPass : byte
{
    /// <summary>Solid surfaces, nearest first, writing depth.</summary>
    Opaque,
    /// <summary>Blended surfaces, by sorting layer and order, then farthest first.</summary>
    Transparent,
    /// <summary>On an interface sorting layer: drawn among the screen items by sort key, after every camera's world.</summary>
    Interface,
}

/// <summary>How a camera prepares its part of the picture before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the viewport with the background colour and clears depth.</summary>
    SolidColor,
    /// <summary>Keeps the colours drawn by earlier cameras and clears depth.</summary>
    DepthOnly,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>One camera's view of a frame: matrices, where on the virtual screen (or which target) it draws.</summary>
public struct CameraView
{
    public Camera Camera;
    /// <summary>World to camera space (x right, y up, z forward).</summary>
    public Matrix4x4 View;
    /// <summary>Camera space to clip space, depth 0 at the near plane and 1 at the far plane.</summary>
    public Matrix4x4 Projection;
    /// <summary>Pixels of the virtual screen (or of the target), origin bottom left.</summary>
    public Rect PixelRect;
    public CameraClearFlags Clear;
    public Color Background;
    /// <summary>Null draws into the virtual screen.</summary>
    public RenderTarget? Target;
    public float Depth;
}

/// <summary>A mesh drawn in the world through one camera.</summary>
public struct WorldItem
{
    public Mesh Mesh;
    /// <summary>Mesh space to world space (row vectors, as System.Numerics).</summary>
    public Matrix4x4 Model;
    public Material Material;
    /// <summary>The material's shading, beside the item: the backend reads it for every item without going to the material.</summary>
    public ShadingKind Shading;
    /// <summary>The final colour: the material colour times the renderer's tint.</summary>
    public Color Color;
    /// <summary>Index into <see cref="DrawList.Views"/>.</summary>
    public int View;
    public WorldPass Pass;
    public long SortKey;
    /// <summary>Distance along the camera's forward axis.</summary>
    public float Depth;
    public Renderer Source;
    /// <summary>Emission order within the frame: breaks ties so equal items keep their order frame after frame.</summary>
    public int Sequence;
}

/// <summary>Text drawn in the world through one camera, with the UI font.</summary>
public struct WorldText
{
    public string Text;
    /// <summary>Text space to world space; text space has x right, y up, one unit per font size, origin at the first line's top left.</summary>
    public Matrix4x4 Model;
    public Color Color;
    public bool Bold;
    /// <summary>-1 left, 0 centre, 1 right: how each line sits in the block's width.</summary>
    public int Alignment;
    /// <summary>Width of the widest line in text units (lines are aligned within it).</summary>
    public float BlockWidth;
    public float LineSpacing;
    public int View;
    public WorldPass Pass;
    public long SortKey;
    public float Depth;
    public Renderer Source;
    public int Sequence;
}

/// <summary>
/// What one frame draws, built anew each frame and handed to the render backend. Order of drawing: every camera by
/// depth (its opaque items, then its transparent items and texts); then, by one sort key, the screen meshes, text
/// runs, quads, texts and the world items on interface sorting layers (see <see cref="MakeSortKey"/>).
/// </summary>
public sealed class DrawList
{
    public const int VirtualWidth = 1080;
    public const int VirtualHeight = 1920;

    public Color ClearColor { get; set; } = new(0.12f, 0.13f, 0.18f);
    public List<ScreenQuad> Quads { get; } = new();
    public List<ScreenText> Texts { get; } = new();

    /// <summary>Screen-space triangle meshes (the UI); owners keep their mesh objects and add them each frame.</summary>
    public List<ScreenMesh> Meshes { get; } = new();

    /// <summary>Screen-space glyph runs (labels); owners keep their run objects and add them each frame.</summary>
    public List<ScreenTextRun> TextRuns { get; } = new();

    /// <summary>The enabled cameras, lowest depth first.</summary>
    public List<CameraView> Views { get; } = new();

    /// <summary>World meshes in drawing order: by view, then pass, then nearest first (opaque) or by sort key and farthest first.</summary>
    /// <remarks>Room for a busy frame from the start, so a scene filling up does not grow the list in play.</remarks>
    public List<WorldItem> WorldItems { get; } = new(InitialWorldItems);

    /// <summary>World items the list holds before it first grows.</summary>
    public const int InitialWorldItems = 1024;

    /// <summary>World texts, ordered like the blended world items.</summary>
    public List<WorldText> WorldTexts { get; } = new();

    public void Clear()
    {
        Quads.Clear();
        Texts.Clear();
        Meshes.Clear();
        TextRuns.Clear();
        Views.Clear();
        WorldItems.Clear();
        WorldTexts.Clear();
    }

    /// <summary>
    /// The base of the one key that orders everything drawn after the cameras (canvases and interface-layer world
    /// items): overlay above world space, then the sorting layer value (<see cref="SortingLayer.GetLayerValueFromName"/>,
    /// -8..7), then the sorting order (-32768..32767). The low 40 bits are the owner's (a canvas's slots and
    /// hierarchy indices). Lower keys draw first.
    /// </summary>
    public static long LayerOrderBase(int sortingLayerValue, int order, bool overlay = true)
    {
        long layer = System.Math.Clamp(sortingLayerValue + 8, 0, 15);
        long ord = System.Math.Clamp(order, -32768, 32767) + 32768L;
        return ((overlay ? 1L : 0L) << 60) | (layer << 56) | (ord << 40);
    }

    /// <summary>
    /// The key of a world item on an interface layer: above the canvases of its layer whose sorting order is at most
    /// <paramref name="order"/>, below those with a higher one; <paramref name="sequence"/> (0..255) orders items of
    /// the same layer and order.
    /// </summary>
    public static long MakeSortKey(int sortingLayerValue, int order, int sequence)
    {
        var next = order >= 32767 ? LayerOrderBase(sortingLayerValue, 32767) + (1L << 40) : LayerOrderBase(sortingLayerValue, order + 1);
        return next - 256 + System.Math.Clamp(sequence, 0, 255);
    }

    /// <summary>The sorting layer value a key was made with.</summary>
    public static int SortKeyLayer(long key) => (int)((key >> 56) & 0xF) - 8;
}

/// <summary>Draws a frame's draw list. The window backend draws with the GPU; others record or ignore it.</summary>
public interface IRenderBackend
{
    void Render(DrawList list);
}

/// <summary>Draws nothing: the headless host's backend.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public static readonly NullRenderBackend Instance = new();
    public void Render(DrawList list) { }
}
