/*
 * Draws one frame's list into the target texture by kind: quads, meshes, texts, then glyph runs. A
 * later kind covers an earlier one whatever its order value, since sorting is only within a kind.
 * Positions come with y up and are flipped to raylib's y down.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The fallback backend: draws the draw list's screen items (quads, meshes, texts) into the virtual screen with
/// the default font. Used until a full renderer is installed.
/// </summary>
internal sealed class ScreenOnlyBackend(RenderTexture2D target) : IRenderBackend
{
    public void Render(DrawList list)
    {
        RL.BeginTextureMode(target);
        RL.ClearBackground(ToRl(list.ClearColor));
        foreach (var q in list.Quads.OrderBy(q => q.Order))
        {
            var r = q.Rect;
            // The position is where the pivot, here the centre, lands: X 100, Y 200, 50 by 80
            // gives (125, 1680) at height 1920.
            var rect = new Rectangle(r.X + r.Width / 2, DrawList.VirtualHeight - (r.Y + r.Height / 2), r.Width, r.Height);
            RL.DrawRectanglePro(rect, new Vector2(r.Width / 2, r.Height / 2), -q.Rotation, ToRl(q.Color));
        }
        foreach (var m in list.Meshes.OrderBy(m => m.SortKey))
        {
            // Leftover indices are skipped: 7 draw two triangles.
            for (int i = 0; i + 2 < m.Indices.Count; i += 3)
            {
                var a = m.Vertices[m.Indices[i]];
                var b = m.Vertices[m.Indices[i + 1]];
                var c = m.Vertices[m.Indices[i + 2]];
                // Flipping y reverses the winding; raylib wants counter-clockwise on screen.
                RL.DrawTriangle(Flip(a.Position), Flip(c.Position), Flip(b.Position), ToRl(a.Color));
                // The opposite winding too: raylib culls back faces, so either mesh winding shows.
                RL.DrawTriangle(Flip(a.Position), Flip(b.Position), Flip(c.Position), ToRl(a.Color));
            }
        }
        foreach (var t in list.Texts.OrderBy(t => t.Order))
            RL.DrawText(t.Text, (int)t.Position.X, (int)(DrawList.VirtualHeight - t.Position.Y), (int)t.Size, ToRl(t.Color));
        // DrawText takes the top edge, so the size is subtracted as well.
        foreach (var run in list.TextRuns.OrderBy(r => r.SortKey))
            foreach (var g in run.Glyphs)
                RL.DrawText(g.Character.ToString(), (int)g.Origin.X, (int)(DrawList.VirtualHeight - g.Origin.Y - g.Size), (int)g.Size, ToRl(g.Color));
        RL.EndTextureMode();
    }

    static Vector2 Flip(Vector2 p) => new(p.X, DrawList.VirtualHeight - p.Y);

    static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
