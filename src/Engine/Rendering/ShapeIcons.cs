/*
 * Turns an icon shape into filled triangles, appended as vertex triples to the caller's list.
 * Triangulate picks the parts for the shape, and a Pen holding the target rect, the list and the
 * segment count writes them: Box, Arc and Line all end in Quad, which maps unit coordinates into
 * the rect. The list is not cleared first, and a shape without a case adds nothing. With y up, Box
 * winds clockwise but an Arc with rising angles winds counter-clockwise, so vertex order does not
 * tell front from back.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The icon shapes: one-colour pictograms in one style (solid parts, open gaps where a second colour would be),
/// drawn on a square one unit across centred on the origin and stretched over the rect.
/// </summary>
internal static class Icons
{
    public static void Triangulate(SpriteShape shape, Rect r, int segments, List<Vector2> tris)
    {
        var pen = new Pen(r, tris, segments);
        switch (shape)
        {
            case SpriteShape.Gear:
                pen.Arc(Vector2.Zero, 0.15f, 0.34f, 0f, 360f);
                // Eight teeth stand 45 degrees apart; d points outward and n is d turned by 90
                // degrees. A tooth starts at 0.3, inside the ring's outer radius of 0.34, so it
                // stays joined where the ring's straight chords cut inside the circle.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * 45f * MathUtil.Deg2Rad;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var n = new Vector2(-d.Y, d.X);
                    pen.Quad(d * 0.3f - n * 0.085f, d * 0.48f - n * 0.065f, d * 0.48f + n * 0.065f, d * 0.3f + n * 0.085f);
                }
                break;
            case SpriteShape.GiftBox:
                // The ribbon is the space left open between x -0.05 and 0.05; the lid is set off
                // by the gap from y 0.08 to 0.13.
                pen.Box(-0.4f, -0.46f, -0.05f, 0.08f);
                pen.Box(0.05f, -0.46f, 0.4f, 0.08f);
                pen.Box(-0.47f, 0.13f, -0.05f, 0.3f);
                pen.Box(0.05f, 0.13f, 0.47f, 0.3f);
                // The bow: two loops over the ribbon's knot.
                pen.Quad(new(-0.03f, 0.33f), new(-0.34f, 0.5f), new(-0.36f, 0.33f), new(-0.03f, 0.33f));
                // The first and last corners coincide, so the quad's second triangle has no area
                // and the loop is a single triangle.
                pen.Quad(new(0.03f, 0.33f), new(0.36f, 0.33f), new(0.34f, 0.5f), new(0.03f, 0.33f));
                break;
            case SpriteShape.TopHat:
                pen.Box(-0.26f, -0.08f, 0.26f, 0.42f);
                pen.Box(-0.26f, -0.24f, 0.26f, -0.15f);
                pen.Box(-0.48f, -0.4f, 0.48f, -0.28f);
                break;
            case SpriteShape.Trophy:
                pen.Box(-0.3f, 0.12f, 0.3f, 0.44f);
                // The lower half circle bottoms out at 0.12 - 0.3 = -0.18, so the stem, whose top
                // is at -0.16, overlaps the cup.
                pen.Arc(new(0f, 0.12f), 0f, 0.3f, 180f, 360f);
                pen.Arc(new(-0.3f, 0.22f), 0.07f, 0.15f, 90f, 270f);
                // Starts at -90 because Arc sweeps straight from one number to the other; 270 to
                // 90 would pass through 180 and draw the left side.
                pen.Arc(new(0.3f, 0.22f), 0.07f, 0.15f, -90f, 90f);
                pen.Box(-0.06f, -0.3f, 0.06f, -0.16f);
                pen.Box(-0.16f, -0.36f, 0.16f, -0.3f);
                pen.Box(-0.27f, -0.47f, 0.27f, -0.38f);
                break;
            case SpriteShape.Checklist:
                for (int i = 0; i < 3; i++)
                {
                    float y = 0.3f - i * 0.3f;
                    // A tick: a short and a long stroke meeting at the bottom.
                    pen.Quad(new(-0.46f, y + 0.02f), new(-0.4f, y + 0.08f), new(-0.32f, y - 0.01f), new(-0.35f, y - 0.1f));
                    pen.Quad(new(-0.35f, y - 0.1f), new(-0.32f, y - 0.01f), new(-0.16f, y + 0.14f), new(-0.11f, y + 0.08f));
                    pen.Box(-0.04f, y - 0.06f, 0.46f, y + 0.06f);
                }
                break;
            case SpriteShape.Note:
                // The stretch turns radius 0.15 into a flat head, 0.18 by 0.1275.
                pen.Arc(new(-0.22f, -0.3f), 0f, 0.15f, 0f, 360f, new Vector2(1.2f, 0.85f));
                pen.Arc(new(0.26f, -0.2f), 0f, 0.15f, 0f, 360f, new Vector2(1.2f, 0.85f));
                pen.Box(-0.09f, -0.3f, -0.02f, 0.3f);
                pen.Box(0.39f, -0.2f, 0.46f, 0.42f);
                pen.Quad(new(-0.09f, 0.18f), new(-0.09f, 0.34f), new(0.46f, 0.46f), new(0.46f, 0.3f));
                break;
            case SpriteShape.Speaker:
                pen.Box(-0.46f, -0.14f, -0.24f, 0.14f);
                pen.Quad(new(-0.24f, -0.14f), new(-0.24f, 0.14f), new(0.02f, 0.38f), new(0.02f, -0.38f));
                pen.Arc(new(0.02f, 0f), 0.16f, 0.24f, -50f, 50f);
                pen.Arc(new(0.02f, 0f), 0.34f, 0.42f, -50f, 50f);
                break;
            case SpriteShape.Share:
            {
                Vector2 top = new(0.28f, 0.3f), left = new(-0.28f, 0f), bottom = new(0.28f, -0.3f);
                // The links run from centre to centre, so the discs of radius 0.15 cover their
                // square ends.
                pen.Line(left, top, 0.07f);
                pen.Line(left, bottom, 0.07f);
                pen.Arc(top, 0f, 0.15f, 0f, 360f);
                pen.Arc(left, 0f, 0.15f, 0f, 360f);
                pen.Arc(bottom, 0f, 0.15f, 0f, 360f);
                break;
            }
            case SpriteShape.Coin:
                pen.Arc(Vector2.Zero, 0f, 0.34f, 0f, 360f);
                pen.Arc(Vector2.Zero, 0.4f, 0.5f, 0f, 360f);
                break;
        }
    }

    /// <summary>Writes unit-square parts into the rect.</summary>
    readonly struct Pen(Rect rect, List<Vector2> tris, int segments)
    {
        Vector2 At(Vector2 p) => rect.Center + p * rect.Size;

        /// <summary>
        /// Corners must follow the outline in order, and the shape is cut along a to c, so that
        /// diagonal has to lie inside it.
        /// </summary>
        public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
        {
            tris.Add(At(a)); tris.Add(At(b)); tris.Add(At(c));
            tris.Add(At(a)); tris.Add(At(c)); tris.Add(At(d));
        }

        public void Box(float x0, float y0, float x1, float y1) => Quad(new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0));

        /// <summary>A band between two radii over an angle range (degrees, counter-clockwise); inner 0 is a pie.</summary>
        public void Arc(Vector2 center, float inner, float outer, float from, float to, Vector2? stretch = null)
        {
            var s = stretch ?? Vector2.One;
            // Steps follow the sweep: with 32 segments, 100 degrees gives 8.9, rounded up to 9.
            // The minimum of 3 keeps short arcs curved.
            int steps = System.Math.Max(3, (int)MathF.Ceiling(segments * MathF.Abs(to - from) / 360f));
            for (int i = 0; i < steps; i++)
            {
                float a0 = (from + (to - from) * i / steps) * MathUtil.Deg2Rad;
                // Uses the same formula as the next step's a0, so neighbouring pieces share their
                // edge without a crack.
                float a1 = (from + (to - from) * (i + 1) / steps) * MathUtil.Deg2Rad;
                var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * s;
                var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * s;
                Quad(center + d0 * inner, center + d0 * outer, center + d1 * outer, center + d1 * inner);
            }
        }

        public void Line(Vector2 a, Vector2 b, float width)
        {
            // The two points must differ, since normalizing a zero vector gives NaN.
            var d = Vector2.Normalize(b - a);
            var n = new Vector2(-d.Y, d.X) * (width * 0.5f);
            Quad(a - n, a + n, b + n, b - n);
        }
    }
}
