/*
 * Holds an image in one byte array, four bytes per pixel, and offers pixel access, scaling,
 * cropping, blurring and a PNG codec on top of it. Methods address pixels through offsets of the
 * form (y * Width + x) * 4, with the range check in Index for coordinates that come from callers.
 * Crop, Downsample and DecodePng build new pictures, while SetPixel, Fill, BoxBlur and ScaleInto
 * write into existing ones and raise the Version of the picture they wrote. The codec flips the
 * row order both ways, because memory runs bottom up and PNG runs top down. Encoding goes through
 * WriteChunk and Crc32; decoding collects the compressed chunks first, then undoes the row filters
 * one row at a time.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>
/// An RGBA picture, 8 bits per channel. Pixel (0, 0) is the bottom-left one, as on the screen; rows are stored
/// from the bottom up. PNG encoding and decoding are managed code, so pictures work without a window.
/// </summary>
public sealed class Picture
{
    /// <summary>
    /// The byte array starts zeroed, so a new picture is transparent black until something is
    /// written to it.
    /// </summary>
    public Picture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A picture needs a positive size, not {width}x{height}");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>Wraps pixels given bottom row first.</summary>
    public Picture(int width, int height, byte[] rgba) : this(width, height)
    {
        // The chained constructor has already rejected non-positive sizes, so only the length is
        // left to check. A 2x3 picture needs exactly 24 bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        // Copies the bytes, so later changes to the caller's array do not reach this picture.
        Buffer.BlockCopy(rgba, 0, Pixels, 0, rgba.Length);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, bottom row first. Whoever writes them directly calls <see cref="MarkChanged"/>.</summary>
    public byte[] Pixels { get; }

    /// <summary>Counts changes, so copies of the picture elsewhere (a GPU texture) know when to refresh.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        Version++;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
        // One change for the whole fill, however many pixels it wrote.
        Version++;
    }

    /// <summary>Draws this picture stretched over the whole of <paramref name="destination"/>, bilinear.</summary>
    public void ScaleInto(Picture destination)
    {
        // Equal sizes need no filtering, so the bytes are copied exactly.
        if (destination.Width == Width && destination.Height == Height)
        {
            Buffer.BlockCopy(Pixels, 0, destination.Pixels, 0, Pixels.Length);
            destination.Version++;
            return;
        }
        float sx = Width / (float)destination.Width, sy = Height / (float)destination.Height;
        for (int y = 0; y < destination.Height; y++)
        {
            // Maps pixel centres onto pixel centres, hence the half added before scaling and taken
            // off after. Going from 2 rows to 4, sy is 0.5: row 1 samples at 0.25, three quarters
            // row 0 and one quarter row 1. Row 0 would sample at -0.25, so the clamp holds it on
            // the edge row.
            float fy = System.Math.Clamp((y + 0.5f) * sy - 0.5f, 0f, Height - 1);
            // Truncation works as a floor because fy is not negative. On the last row y1 stays
            // equal to y0, which keeps the read inside the array.
            int y0 = (int)fy, y1 = System.Math.Min(y0 + 1, Height - 1);
            float ty = fy - y0;
            for (int x = 0; x < destination.Width; x++)
            {
                float fx = System.Math.Clamp((x + 0.5f) * sx - 0.5f, 0f, Width - 1);
                int x0 = (int)fx, x1 = System.Math.Min(x0 + 1, Width - 1);
                float tx = fx - x0;
                int o = (y * destination.Width + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    // The larger y is the upper row on screen, so y1 supplies the top. Each
                    // channel, alpha included, blends on its own, without weighting colour by
                    // alpha.
                    float top = Pixels[(y1 * Width + x0) * 4 + c] * (1 - tx) + Pixels[(y1 * Width + x1) * 4 + c] * tx;
                    float bottom = Pixels[(y0 * Width + x0) * 4 + c] * (1 - tx) + Pixels[(y0 * Width + x1) * 4 + c] * tx;
                    destination.Pixels[o + c] = (byte)System.Math.Clamp((int)MathF.Round(bottom * (1 - ty) + top * ty), 0, 255);
                }
            }
        }
        destination.Version++;
    }

    int Index(int x, int y)
    {
        // The cast to uint turns a negative coordinate into a huge number, so one comparison per
        // axis covers both ends. Without the check, an x just past the right edge would silently
        // land in the next row.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }

    /// <summary>A copy of a rectangle of this picture (clipped to it); x and y are its bottom-left pixel.</summary>
    public Picture Crop(int x, int y, int width, int height)
    {
        // Both corners are clamped rather than the size, so a rectangle hanging over an edge
        // shrinks. With x = -2 and width = 5, x0 is 0 and x1 is 3, giving 3 columns. No overlap at
        // all, or a zero size, throws below.
        int x0 = System.Math.Clamp(x, 0, Width), y0 = System.Math.Clamp(y, 0, Height);
        int x1 = System.Math.Clamp(x + width, 0, Width), y1 = System.Math.Clamp(y + height, 0, Height);
        if (x1 <= x0 || y1 <= y0) throw new ArgumentException($"The rectangle ({x}, {y}, {width}, {height}) lies outside the {Width}x{Height} picture");
        var result = new Picture(x1 - x0, y1 - y0);
        for (int row = y0; row < y1; row++)
            Buffer.BlockCopy(Pixels, (row * Width + x0) * 4, result.Pixels, (row - y0) * result.Width * 4, result.Width * 4);
        return result;
    }

    /// <summary>A picture of half the size per step (each pixel the mean of four), for cheap blurs.</summary>
    public Picture Downsample(int steps = 1)
    {
        var src = this;
        // Stops early once either side is down to 1 pixel: an 8x2 picture asked for 3 steps ends
        // at 4x1 after the first.
        for (int s = 0; s < steps && src.Width > 1 && src.Height > 1; s++)
        {
            // Integer halving drops the last column or row of an odd size, so 2 * x + 1 stays
            // inside the source. A width of 5 becomes 2 and column 4 is not read.
            var dst = new Picture(src.Width / 2, src.Height / 2);
            for (int y = 0; y < dst.Height; y++)
            for (int x = 0; x < dst.Width; x++)
            for (int c = 0; c < 4; c++)
            {
                int sum = src.Pixels[src.Index(2 * x, 2 * y) + c] + src.Pixels[src.Index(2 * x + 1, 2 * y) + c] +
                          src.Pixels[src.Index(2 * x, 2 * y + 1) + c] + src.Pixels[src.Index(2 * x + 1, 2 * y + 1) + c];
                // Adding 2 before dividing by 4 rounds to nearest, halves up: a sum of 10 gives 3.
                dst.Pixels[dst.Index(x, y) + c] = (byte)((sum + 2) / 4);
            }
            src = dst;
        }
        // When no step ran, a copy is returned, so the caller gets a picture it can change without
        // touching this one.
        return src == this ? Crop(0, 0, Width, Height) : src;
    }

    /// <summary>Blurs in place with a box of <paramref name="radius"/> pixels, vertically then horizontally, repeated.</summary>
    public void BoxBlur(int radius, int iterations = 1)
    {
        if (radius <= 0) return;
        // A second buffer is needed because the sliding window still reads source pixels behind
        // the one being written. Each iteration goes out to tmp and back, so the result ends in
        // Pixels.
        var tmp = new byte[Pixels.Length];
        for (int i = 0; i < iterations; i++)
        {
            BlurPass(Pixels, tmp, Width, Height, radius, vertical: true);
            BlurPass(tmp, Pixels, Width, Height, radius, vertical: false);
        }
        Version++;
    }

    /// <summary>
    /// Blurs along one axis with a running sum, so the cost per pixel does not grow with the
    /// radius. Here src and dst must be different arrays.
    /// </summary>
    static void BlurPass(byte[] src, byte[] dst, int w, int h, int r, bool vertical)
    {
        int lines = vertical ? w : h, len = vertical ? h : w;
        for (int line = 0; line < lines; line++)
        for (int c = 0; c < 4; c++)
        {
            // Byte offset of the k-th pixel on the current line for the current channel; the
            // vertical case steps by whole rows.
            int At(int k) => vertical ? ((k * w + line) * 4 + c) : ((line * w + k) * 4 + c);
            int sum = 0;
            // Edges repeat their outermost pixel.
            for (int k = -r; k <= r; k++) sum += src[At(System.Math.Clamp(k, 0, len - 1))];
            for (int k = 0; k < len; k++)
            {
                dst[At(k)] = (byte)((sum + r) / (2 * r + 1));
                // Moves the window one pixel on: the entering pixel is added and the leaving one
                // removed, with the same edge clamping as the first sum. In the example above, 40
                // + 40 - 10 = 70, which is 10 + 20 + 40.
                sum += src[At(System.Math.Min(k + r + 1, len - 1))] - src[At(System.Math.Max(k - r, 0))];
            }
        }
    }

    // ---- PNG ----

    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The picture as PNG bytes (8-bit RGBA, top row first as the format wants).</summary>
    public byte[] EncodePng()
    {
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], Height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(output, "IHDR", ihdr);

        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes its last block and
        // checksum. leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = Width * 4;
            var line = new byte[stride + 1];
            // Stored rows run bottom up, so walking them backwards emits the top row first. Each
            // line carries one extra leading byte for its filter number.
            for (int row = Height - 1; row >= 0; row--)
            {
                // Filter "Sub": neighbouring pixels of flat-shaded pictures are mostly alike.
                line[0] = 1;
                int start = row * stride;
                for (int i = 0; i < stride; i++)
                    line[i + 1] = (byte)(Pixels[start + i] - (i >= 4 ? Pixels[start + i - 4] : 0));
                z.Write(line);
            }
        }
        WriteChunk(output, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>Writes the picture as PNG, replacing the file; the old file stays whole if writing fails midway.</summary>
    public void SaveToFile(string path, DataFiles? files = null)
    {
        (files ?? new DataFiles()).WriteAllBytes(path, EncodePng());
    }

    /// <summary>Reads an 8-bit RGB or RGBA, non-interlaced PNG (what this engine and most tools write).</summary>
    public static Picture DecodePng(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        // Walks chunk by chunk until IEND or until fewer than 8 bytes, a chunk's length and type,
        // remain.
        while (pos + 8 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(png.Slice(pos + 4, 4));
            // The 12 counts the length, type and CRC fields around the data, 4 bytes each.
            if (len < 0 || pos + 12 + len > png.Length) throw new InvalidDataException("Truncated PNG chunk");
            var data = png.Slice(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                colorType = data[9];
                if (data[8] != 8 || (colorType != 6 && colorType != 2) || data[12] != 0)
                    throw new InvalidDataException("Only 8-bit RGB or RGBA PNG without interlacing is supported");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG without a header");
        int bpp = colorType == 6 ? 4 : 3;
        int stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // The zeros stand for the row above the first one, as the filters expect. The two buffers
        // swap after each row, so prev holds the finished row just above.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var image = new Picture(width, height);
        for (int row = 0; row < height; row++)
        {
            int filter = z.ReadByte();
            z.ReadExactly(cur);
            for (int i = 0; i < stride; i++)
            {
                // Here a is the same channel one pixel to the left, b the one above and c the one
                // above left. Bytes are restored in place from left to right, so cur[i - bpp] is
                // already final when it is read.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}"),
                };
            }
            // File row 0 is the top one and goes to the highest stored row: with height 3 it lands
            // in row 2.
            int dst = (height - 1 - row) * width * 4;
            for (int x = 0; x < width; x++)
            {
                image.Pixels[dst + x * 4] = cur[x * bpp];
                image.Pixels[dst + x * 4 + 1] = cur[x * bpp + 1];
                image.Pixels[dst + x * 4 + 2] = cur[x * bpp + 2];
                image.Pixels[dst + x * 4 + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return image;
    }

    /// <summary>
    /// Picks whichever neighbour lies closest to a + b - c. Ties go to a, then b, and that order
    /// must stay, or files written by other encoders decode wrongly. With a = 10, b = 20, c = 12
    /// the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length, so it starts at head[4..].
        uint crc = Crc32.Update(0xFFFFFFFFu, head[4..]);
        crc = Crc32.Update(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static class Crc32
    {
        static readonly uint[] Table = Build();

        static uint[] Build()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Shifts out one bit at a time, mixing in the reversed CRC-32 polynomial whenever
                // a set bit leaves. For n = 128 seven plain shifts leave 1, and the eighth gives
                // 0xEDB88320.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        /// <summary>
        /// Carries the raw register from call to call, so a checksum can run over several spans.
        /// The caller supplies the all-ones start and the final inversion.
        /// </summary>
        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
