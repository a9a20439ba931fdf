using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Varn.Extensions;

public static partial class MiscExtensions
{
    /// <summary>
    /// Writes what the render target last drew to a PNG file (replacing it). With a background, each pixel becomes
    /// the background pixel at the same relative place times the drawn one, both taken as opaque.
    /// </summary>
    public static void SaveToFile(this RenderTarget target, string path, Picture? background = null)
    {
        var read = target.ReadPixels(EngineHost.RequireCurrent());
        // A copy: the backend may hand out its own picture, which must not be tinted in place.
        var image = new Picture(read.Width, read.Height, read.Pixels);
        if (background != null)
        {
            float sx = (float)background.Width / image.Width, sy = (float)background.Height / image.Height;
            for (int y = 0; y < image.Height; y++)
            {
                // A background smaller than half the target would round past its last pixel.
                int by = Math.Min(background.Height - 1, (int)MathF.Round(sy * y));
                for (int x = 0; x < image.Width; x++)
                {
                    int bx = Math.Min(background.Width - 1, (int)MathF.Round(sx * x));
                    var b = background.GetPixel(bx, by);
                    var c = image.GetPixel(x, y);
                    image.SetPixel(x, y, new Color(b.R * c.R, b.G * c.G, b.B * c.B, 1f));
                }
            }
        }
        image.SaveToFile(path);
    }
}
