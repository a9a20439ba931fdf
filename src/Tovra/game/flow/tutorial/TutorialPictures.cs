using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Tovra.Data;

namespace Tovra.UI;

/// <summary>
/// The tutorial popup's pictures, painted in code: a card with the lift in its shaft and the floors beside it, and
/// what each level teaches drawn into it. Passengers carry their colour's shape mark, as they do in play.
/// </summary>
public static class TutorialPictures
{
    public const int Width = 600;
    public const int Height = 340;

    static readonly Color Card = new(0.86f, 0.91f, 0.97f);
    static readonly Color Shaft = new(0.3f, 0.32f, 0.38f);
    static readonly Color Slab = new(0.55f, 0.57f, 0.62f);
    static readonly Color LiftBody = new(0.98f, 0.82f, 0.2f);
    static readonly Color LiftWindow = new(0.97f, 0.96f, 0.92f);
    static readonly Color ArrowGreen = new(0.3f, 0.78f, 0.42f);
    static readonly Color GiftBox = new(0.6f, 0.35f, 0.85f);
    static readonly Color Ribbon = new(0.98f, 0.82f, 0.2f);

    const float ShaftLeft = 255f, ShaftRight = 345f;

    /// <summary>
    /// Level 1: a Tovra waits upstairs, the lift below with the up arrow, its floor's platform in its colour; at the
    /// upper floor a faint lift where it will dock and the green band in which letting go stops it there. Each stands
    /// on the side of the shaft where the level puts it, so the picture is the stage the player is about to see.
    /// </summary>
    public static Sprite FlyTheLift(ColorMarks marks)
    {
        var p = new Painter("TutorialFlyTheLift");
        p.Floor(60f, marks.Blue.Color, null);
        p.Floor(230f, null, null);
        p.Tovra(470f, 246f, marks.Blue);
        p.Lift(76f, 0);
        p.DockingWindow(UpperDock);
        p.Arrow(300f, 166f, 226f);
        return p.ToSprite();
    }

    /// <summary>Where the lift's floor stands when docked at the first picture's upper floor.</summary>
    public const float UpperDock = 246f;
    /// <summary>Half the height of the band in which letting go docks, in picture pixels.</summary>
    public const float DockingHalfBand = 14f;
    public static readonly Color DockingBand = new(0.3f, 0.85f, 0.4f);

    /// <summary>Level 2: two riders in the lift and the platforms of their colours on two floors.</summary>
    public static Sprite MatchTheColours(ColorMarks marks)
    {
        var p = new Painter("TutorialMatchTheColours");
        p.Floor(30f, null, null);
        p.Floor(130f, marks.Green.Color, null);
        p.Floor(230f, marks.Blue.Color, null);
        p.Tovra(120f, 246f, marks.Blue, small: true);
        p.Tovra(120f, 146f, marks.Green, small: true);
        p.Lift(46f, 2, marks);
        return p.ToSprite();
    }

    /// <summary>Level 3: the gift box in the shaft above the lift, the up arrow between.</summary>
    public static Sprite GrabTheGift(ColorMarks marks)
    {
        var p = new Painter("TutorialGrabTheGift");
        p.Floor(40f, null, null);
        p.Floor(190f, null, null);
        p.Lift(56f, 1, marks);
        p.Arrow(300f, 140f, 200f);
        p.Gift(300f, 262f);
        return p.ToSprite();
    }

    /// <summary>A passenger colour and its shape mark.</summary>
    public readonly record struct ColorMark(Color Color, string Mark);

    /// <summary>The two colours the tutorial teaches with, from the passenger library.</summary>
    public readonly record struct ColorMarks(ColorMark Blue, ColorMark Green)
    {
        public static ColorMarks From(PassengerLibrary passengers)
        {
            ColorMark Of(string id, Color fallback, string mark) =>
                passengers.GetColorById(id) is { } color ? new ColorMark(color.BaseColor, color.ShapeMark ?? mark) : new ColorMark(fallback, mark);
            return new ColorMarks(Of(PassengerProfile.Blue, new Color(0.25f, 0.55f, 0.95f), "Circle"),
                Of(PassengerProfile.Green, new Color(0.3f, 0.78f, 0.42f), "Triangle"));
        }
    }

    /// <summary>Shapes blended into a picture, four samples a pixel for smooth edges; y runs up from the bottom row.</summary>
    sealed class Painter
    {
        const int Samples = 2;
        readonly string _name;
        readonly Picture _picture = new(Width, Height);

        public Painter(string name)
        {
            _name = name;
            RoundedRect(0f, 0f, Width, Height, 36f, Card);
            Rect(ShaftLeft, 0f, ShaftRight - ShaftLeft, Height, Shaft.WithAlpha(0.35f));
        }

        public Sprite ToSprite()
        {
            _picture.MarkChanged();
            return new Sprite(_name, SpriteShape.Rectangle, new Vector2(Width, Height)) { Texture = _picture };
        }

        // A slab on each side of the shaft; a coloured platform shows its colour on top.
        public void Floor(float y, Color? left, Color? right)
        {
            Rect(24f, y, ShaftLeft - 30f, 16f, Slab);
            Rect(ShaftRight + 6f, y, Width - 30f - ShaftRight, 16f, Slab);
            if (left is { } l) Rect(24f, y + 16f, ShaftLeft - 30f, 8f, l);
            if (right is { } r) Rect(ShaftRight + 6f, y + 16f, Width - 30f - ShaftRight, 8f, r);
        }

        // The lift box standing at y, with up to two riders in its window.
        public void Lift(float y, int riders, ColorMarks marks = default)
        {
            RoundedRect(ShaftLeft + 4f, y, ShaftRight - ShaftLeft - 8f, 78f, 12f, LiftBody);
            RoundedRect(ShaftLeft + 14f, y + 10f, ShaftRight - ShaftLeft - 28f, 56f, 8f, LiftWindow);
            if (riders >= 1) Tovra(riders == 1 ? 300f : 284f, y + 12f, marks.Blue, small: true);
            if (riders >= 2) Tovra(316f, y + 12f, marks.Green, small: true);
        }

        // The lift's outline where it docks, and across the shaft the band in which letting go stops it there.
        public void DockingWindow(float y)
        {
            RoundedRect(ShaftLeft + 4f, y, ShaftRight - ShaftLeft - 8f, 78f, 12f, LiftBody.WithAlpha(0.3f));
            Rect(ShaftLeft, y - DockingHalfBand, ShaftRight - ShaftLeft, 2f * DockingHalfBand, DockingBand.WithAlpha(0.75f));
            Rect(ShaftLeft, y - 1.5f, ShaftRight - ShaftLeft, 3f, Color.White);
        }

        public void Arrow(float x, float y0, float y1)
        {
            Rect(x - 9f, y0, 18f, y1 - y0 - 26f, ArrowGreen);
            Triangle(new Vector2(x - 26f, y1 - 30f), new Vector2(x + 26f, y1 - 30f), new Vector2(x, y1), ArrowGreen);
        }

        public void Gift(float x, float y)
        {
            Rect(x - 30f, y - 30f, 60f, 56f, GiftBox);
            Rect(x - 7f, y - 30f, 14f, 56f, Ribbon);
            Rect(x - 30f, y - 6f, 60f, 12f, Ribbon);
            Circle(x - 12f, y + 34f, 11f, Ribbon);
            Circle(x + 12f, y + 34f, 11f, Ribbon);
        }

        // A round body with eyes and the colour's mark on its belly; x is its middle, y its feet.
        public void Tovra(float x, float y, ColorMark color, bool small = false)
        {
            var k = small ? 0.62f : 1f;
            float w = 44f * k, h = 62f * k;
            RoundedRect(x - w * 0.5f, y, w, h, w * 0.5f, color.Color);
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                Circle(x + side * 9f * k, y + h - 16f * k, 7f * k, Color.White);
                Circle(x + side * 9f * k, y + h - 16f * k, 3.5f * k, Shaft);
            }
            Mark(x, y + 18f * k, 9f * k, color.Mark);
        }

        void Mark(float x, float y, float r, string mark)
        {
            switch (mark)
            {
                case "Triangle":
                    Triangle(new Vector2(x - r, y - r * 0.8f), new Vector2(x + r, y - r * 0.8f), new Vector2(x, y + r), Color.White);
                    break;
                case "Square":
                    Rect(x - r * 0.8f, y - r * 0.8f, r * 1.6f, r * 1.6f, Color.White);
                    break;
                default:
                    Circle(x, y, r * 0.8f, Color.White);
                    break;
            }
        }

        public void Rect(float x, float y, float w, float h, Color c) =>
            Fill(x, y, x + w, y + h, c, (px, py) => px >= x && px <= x + w && py >= y && py <= y + h);

        public void RoundedRect(float x, float y, float w, float h, float r, Color c)
        {
            r = MathF.Min(r, MathF.Min(w, h) * 0.5f);
            Fill(x, y, x + w, y + h, c, (px, py) =>
            {
                var dx = MathF.Max(MathF.Max(x + r - px, px - (x + w - r)), 0f);
                var dy = MathF.Max(MathF.Max(y + r - py, py - (y + h - r)), 0f);
                return px >= x && px <= x + w && py >= y && py <= y + h && dx * dx + dy * dy <= r * r;
            });
        }

        public void Circle(float cx, float cy, float r, Color c) =>
            Fill(cx - r, cy - r, cx + r, cy + r, c, (px, py) => (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r);

        public void Triangle(Vector2 a, Vector2 b, Vector2 d, Color c)
        {
            static float Side(Vector2 p, Vector2 q, float x, float y) => (q.X - p.X) * (y - p.Y) - (q.Y - p.Y) * (x - p.X);
            Fill(MathF.Min(a.X, MathF.Min(b.X, d.X)), MathF.Min(a.Y, MathF.Min(b.Y, d.Y)), MathF.Max(a.X, MathF.Max(b.X, d.X)),
                MathF.Max(a.Y, MathF.Max(b.Y, d.Y)), c, (px, py) =>
                {
                    float s1 = Side(a, b, px, py), s2 = Side(b, d, px, py), s3 = Side(d, a, px, py);
                    return (s1 >= 0f && s2 >= 0f && s3 >= 0f) || (s1 <= 0f && s2 <= 0f && s3 <= 0f);
                });
        }

        // Blends the colour over every pixel of the box by the share of its samples inside the shape.
        void Fill(float x0, float y0, float x1, float y1, Color c, Func<float, float, bool> inside)
        {
            int ix0 = Math.Max((int)MathF.Floor(x0), 0), iy0 = Math.Max((int)MathF.Floor(y0), 0);
            int ix1 = Math.Min((int)MathF.Ceiling(x1), Width - 1), iy1 = Math.Min((int)MathF.Ceiling(y1), Height - 1);
            var pixels = _picture.Pixels;
            for (var y = iy0; y <= iy1; y++)
            for (var x = ix0; x <= ix1; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                for (var sx = 0; sx < Samples; sx++)
                    if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples)) hits++;
                if (hits == 0) continue;
                var alpha = c.A * hits / (Samples * Samples);
                var i = (y * Width + x) * 4;
                var under = pixels[i + 3] / 255f;
                var outAlpha = alpha + under * (1f - alpha);
                pixels[i] = Blend(pixels[i], c.R, alpha, under, outAlpha);
                pixels[i + 1] = Blend(pixels[i + 1], c.G, alpha, under, outAlpha);
                pixels[i + 2] = Blend(pixels[i + 2], c.B, alpha, under, outAlpha);
                pixels[i + 3] = (byte)MathF.Round(outAlpha * 255f);
            }
        }

        static byte Blend(byte below, float above, float alpha, float under, float outAlpha)
        {
            if (outAlpha <= 0f) return 0;
            var value = (above * alpha + below / 255f * under * (1f - alpha)) / outAlpha;
            return (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
        }
    }
}
