using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Keeps a copy of the last frame's draw list so tests can assert what was drawn, in which order and where.
/// Copies allocate; use it in tests, not in play.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    public int FrameCount { get; private set; }
    public List<CameraView> Views { get; } = new();
    public List<WorldItem> WorldItems { get; } = new();
    public List<WorldText> WorldTexts { get; } = new();
    public List<ScreenMesh> Meshes { get; } = new();
    public List<ScreenTextRun> TextRuns { get; } = new();
    public List<ScreenQuad> Quads { get; } = new();
    public List<ScreenText> Texts { get; } = new();

    public void Render(DrawList list)
    {
        FrameCount++;
        Views.Clear(); Views.AddRange(list.Views);
        WorldItems.Clear(); WorldItems.AddRange(list.WorldItems);
        WorldTexts.Clear(); WorldTexts.AddRange(list.WorldTexts);
        Meshes.Clear(); Meshes.AddRange(list.Meshes);
        TextRuns.Clear(); TextRuns.AddRange(list.TextRuns);
        Quads.Clear(); Quads.AddRange(list.Quads);
        Texts.Clear(); Texts.AddRange(list.Texts);
    }

    /// <summary>The renderers drawn in the last frame, in drawing order (each once), optionally through one camera only.</summary>
    public List<Renderer> DrawnRenderers(Camera? camera = null)
    {
        var result = new List<Renderer>();
        var seen = new HashSet<Renderer>();
        foreach (var v in DrawOrder())
        {
            if (camera != null && Views[v.View].Camera != camera) continue;
            if (seen.Add(v.Source)) result.Add(v.Source);
        }
        return result;
    }

    public bool WasDrawn(Renderer r, Camera? camera = null) => DrawnRenderers(camera).Contains(r);

    /// <summary>Where on the virtual screen (pixels, origin bottom left) a renderer's first item was drawn, or null.</summary>
    public Vector2? ScreenPosition(Renderer r, Camera? camera = null)
    {
        foreach (var v in DrawOrder())
        {
            if (v.Source != r) continue;
            var view = Views[v.View];
            if (camera != null && view.Camera != camera) continue;
            var clip = Vector4.Transform(new Vector4(v.Position, 1f), view.View * view.Projection);
            if (MathF.Abs(clip.W) < 1e-12f) continue;
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            var rect = view.PixelRect;
            return new Vector2(rect.X + (ndc.X + 1f) * 0.5f * rect.Width, rect.Y + (ndc.Y + 1f) * 0.5f * rect.Height);
        }
        return null;
    }

    /// <summary>Every drawn world thing (meshes and texts) in the order the window backend draws them.</summary>
    public List<(Renderer Source, int View, WorldPass Pass, Vector3 Position)> DrawOrder()
    {
        var result = new List<(Renderer, int, WorldPass, Vector3)>();
        int ti = 0;
        for (int i = 0; i <= WorldItems.Count; i++)
        {
            bool haveItem = i < WorldItems.Count;
            while (ti < WorldTexts.Count)
            {
                var t = WorldTexts[ti];
                if (haveItem)
                {
                    var it = WorldItems[i];
                    bool textFirst = t.View < it.View || (t.View == it.View && ((int)t.Pass < (int)it.Pass ||
                                     (t.Pass == it.Pass && it.Pass != WorldPass.Opaque && !RenderSystem.DrawsBefore(it, t))));
                    if (!textFirst) break;
                }
                result.Add((t.Source, t.View, t.Pass, t.Model.Translation));
                ti++;
            }
            if (haveItem)
            {
                var it = WorldItems[i];
                result.Add((it.Source, it.View, it.Pass, it.Model.Translation));
            }
        }
        return result;
    }
}
