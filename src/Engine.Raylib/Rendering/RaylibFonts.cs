using System.Buffers.Binary;
using Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Engine.Raylib.Rendering;

/// <summary>One loaded font at one pixel size, with its glyphs copied out for quick lookup.</summary>
internal sealed unsafe class FontFace
{
    readonly int[] _lowMap = new int[0x2200];
    readonly Dictionary<int, int> _highMap = new();

    public FontFace(RlFont font, float ascentFraction)
    {
        Font = font;
        BaseSize = System.Math.Max(1, font.BaseSize);
        Padding = font.GlyphPadding;
        AscentFraction = ascentFraction;
        int n = font.GlyphCount;
        Glyphs = new GlyphInfo[n];
        Recs = new Rectangle[n];
        Array.Fill(_lowMap, -1);
        for (int i = 0; i < n; i++)
        {
            Glyphs[i] = font.Glyphs[i];
            Recs[i] = font.Recs[i];
            int cp = Glyphs[i].Value;
            if (cp >= 0 && cp < _lowMap.Length) _lowMap[cp] = i;
            else _highMap[cp] = i;
        }
        Fallback = Index('?');
        if (Fallback < 0) Fallback = 0;
    }

    public RlFont Font { get; }
    public int BaseSize { get; }
    public int Padding { get; }
    /// <summary>Where the baseline sits below the top of a line, as a fraction of the font size.</summary>
    public float AscentFraction { get; }
    public GlyphInfo[] Glyphs { get; }
    public Rectangle[] Recs { get; }
    public int Fallback { get; }

    int Index(int cp)
    {
        if (cp >= 0 && cp < _lowMap.Length) return _lowMap[cp];
        return _highMap.TryGetValue(cp, out var i) ? i : -1;
    }

    /// <summary>The glyph for a character, or the fallback glyph when the font lacks it.</summary>
    public int GlyphIndex(char c)
    {
        int i = Index(c);
        return i >= 0 ? i : Fallback;
    }

    /// <summary>Advance in pixels at the given font size.</summary>
    public float Advance(char c, float size)
    {
        int i = GlyphIndex(c);
        float adv = Glyphs[i].AdvanceX != 0 ? Glyphs[i].AdvanceX : Recs[i].Width;
        return adv * size / BaseSize;
    }
}

/// <summary>
/// The UI font from the system (DejaVu Sans, Noto Sans or Liberation Sans, else raylib's own), regular and bold,
/// loaded at a few pixel sizes with bilinear filtering; each draw picks the nearest size at or above the one asked.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    static readonly string[][] Candidates =
    [
        ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"],
        ["/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"],
        ["/usr/share/fonts/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf"],
        ["/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"],
        ["/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf", "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf"],
        ["C:/Windows/Fonts/arial.ttf", "C:/Windows/Fonts/arialbd.ttf"],
    ];

    static readonly int[] Sizes = [32, 64, 128];

    readonly string? _regularPath;
    readonly string? _boldPath;
    readonly FontFace?[] _regular = new FontFace?[Sizes.Length];
    readonly FontFace?[] _bold = new FontFace?[Sizes.Length];
    FontFace? _default;
    readonly Dictionary<string, float> _ascents = new(StringComparer.Ordinal);
    static int[]? _codepoints;

    public RaylibFonts()
    {
        foreach (var pair in Candidates)
        {
            if (!File.Exists(pair[0])) continue;
            _regularPath = pair[0];
            _boldPath = File.Exists(pair[1]) ? pair[1] : pair[0];
            break;
        }
    }

    public string FontName => _regularPath != null ? Path.GetFileNameWithoutExtension(_regularPath) : "raylib default";

    /// <summary>Every code point of the game's texts: Latin, Latin-1, Latin Extended-A, general punctuation and a few signs.</summary>
    static int[] Codepoints()
    {
        if (_codepoints != null) return _codepoints;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        for (int c = 0x2000; c < 0x2050; c++) list.Add(c);
        list.AddRange([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x2713, 0x2715, 0x00D7]);
        return _codepoints = list.Distinct().ToArray();
    }

    /// <summary>The face to draw at <paramref name="pixelSize"/> on screen.</summary>
    public FontFace Face(bool bold, float pixelSize)
    {
        var path = bold ? _boldPath : _regularPath;
        if (path == null) return _default ??= LoadDefault();
        int slot = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize * 0.95f) { slot = i; break; }
        }
        var faces = bold ? _bold : _regular;
        return faces[slot] ??= Load(path, Sizes[slot]);
    }

    /// <summary>
    /// Loads one face that no draw has asked for yet, the largest (slowest) first, so that a screen that first shows
    /// a size or weight does not wait for its glyphs in that frame; false once every face is there.
    /// </summary>
    public bool LoadNextFace()
    {
        if (_regularPath == null || _boldPath == null) return false;
        for (int slot = Sizes.Length - 1; slot >= 0; slot--)
        {
            if (_regular[slot] == null)
            {
                _regular[slot] = Load(_regularPath, Sizes[slot]);
                return true;
            }
            if (_bold[slot] == null)
            {
                _bold[slot] = Load(_boldPath, Sizes[slot]);
                return true;
            }
        }
        return false;
    }

    /// <summary>How many faces are loaded.</summary>
    public int LoadedFaces => _regular.Count(f => f != null) + _bold.Count(f => f != null);

    /// <summary>The face used for measuring (metrics scale with size, so one size serves).</summary>
    public FontFace MeasureFace(bool bold) => Face(bold, Sizes[^1]);

    static FontFace LoadDefault()
    {
        var f = Raylib_cs.Raylib.GetFontDefault();
        return new FontFace(f, 0.8f);
    }

    FontFace Load(string path, int size)
    {
        var cps = Codepoints();
        var font = Raylib_cs.Raylib.LoadFontEx(path, size, cps, cps.Length);
        if (font.GlyphCount == 0) return LoadDefault();
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font, AscentOf(path));
    }

    // Read once per file: each read of a whole font file is a large allocation, and the garbage collections those
    // brought about held up the frames that loaded a face.
    float AscentOf(string path)
    {
        if (_ascents.TryGetValue(path, out var known)) return known;
        return _ascents[path] = AscentFraction(path);
    }

    /// <summary>Ascent over (ascent − descent) from the font's hhea table: where stb places the baseline.</summary>
    internal static float AscentFraction(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + i * 16;
                if (data[rec] != 'h' || data[rec + 1] != 'h' || data[rec + 2] != 'e' || data[rec + 3] != 'a') continue;
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                float ascent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(off + 4));
                float descent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(off + 6));
                if (ascent - descent > 0) return ascent / (ascent - descent);
            }
        }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException or UnauthorizedAccessException)
        {
        }
        return 0.8f;
    }

    public void Dispose()
    {
        foreach (var arr in new[] { _regular, _bold })
            for (int i = 0; i < arr.Length; i++)
            {
                if (arr[i] is { } f) Raylib_cs.Raylib.UnloadFont(f.Font);
                arr[i] = null;
            }
    }
}

/// <summary>Text metrics from the real UI font, installed by the raylib backend for the UI's layout.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    readonly RaylibFonts _fonts;

    internal RaylibTextMeasurer(RaylibFonts fonts)
    {
        _fonts = fonts;
    }

    /// <summary>Line height as a multiple of the font size (the font size spans ascent to descent).</summary>
    public const float LineFactor = 1.15f;

    public float Advance(char c, float fontSize) => _fonts.MeasureFace(false).Advance(c, fontSize);

    /// <summary>Bold glyphs are wider; labels that set bold measure with this.</summary>
    public float AdvanceBold(char c, float fontSize) => _fonts.MeasureFace(true).Advance(c, fontSize);

    public float LineHeight(float fontSize) => fontSize * LineFactor;
}

internal static class ColorExtensions
{
    public static RlColor ToRl(this Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
