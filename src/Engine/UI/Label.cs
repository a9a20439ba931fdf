using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.Hosting;

namespace Engine.UI;

public enum TextOverflow
{
    /// <summary>Lines that do not fit are drawn past the rect.</summary>
    Overflow,
    /// <summary>Lines that do not fit below are dropped.</summary>
    Truncate,
    /// <summary>Like truncate, with "..." closing the last line kept.</summary>
    Ellipsis,
    /// <summary>Everything is laid out and clipped to the rect.</summary>
    Masking,
}

/// <summary>
/// A label's look (the face of its font): a tint over the text colours and a weight. Swap it at run time. Its
/// <see cref="Materials"/> are the named styles a &lt;material="name"&gt; tag picks inside the text.
/// </summary>
public sealed record LabelLook(string Name, Color Tint, bool Bold = false)
{
    public static readonly LabelLook Default = new("Default", Color.White);

    /// <summary>Named styles of this face: each one's tint colours the tagged text, and its weight adds bold.</summary>
    public IReadOnlyList<LabelLook> Materials { get; init; } = [];

    /// <summary>The material of that name (ordinal), or none.</summary>
    public LabelLook? FindMaterial(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < Materials.Count; i++)
            if (name.Equals(Materials[i].Name, StringComparison.Ordinal)) return Materials[i];
        return null;
    }
}

/// <summary>
/// One visible character of a label as laid out, in the label's local units. The effect fields
/// (<see cref="Offset"/>, <see cref="Rotation"/>, <see cref="Scale"/>) move the character around its
/// <see cref="Pivot"/> (the middle of its box on the baseline); write them through <see cref="Label.Glyphs"/> and
/// call <see cref="Label.UpdateGlyphs"/> to redraw.
/// </summary>
public struct LabelGlyph
{
    public char Character;
    /// <summary>Index of the character in the label's text (tags included).</summary>
    public int TextIndex;
    public int Line;
    /// <summary>Pen position on the baseline, left edge of the character.</summary>
    public Vector2 Origin;
    public float Advance;
    public float Size;
    public float Ascent;
    public float Descent;
    /// <summary>The character's own colour: a tag colour when <see cref="HasTagColor"/>, else a multiplier on the label colour.</summary>
    public Color Color;
    public bool HasTagColor;
    public bool Bold;

    public Vector2 Offset;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;
    public float Scale;

    public readonly float Baseline => Origin.Y;
    public readonly Vector2 Pivot => new(Origin.X + Advance * 0.5f, Origin.Y);
    public readonly Rect Bounds => new(Origin.X, Origin.Y - Descent, Advance, Ascent + Descent);
    public readonly Vector2 BottomLeft => new(Origin.X, Origin.Y - Descent);
    public readonly Vector2 TopLeft => new(Origin.X, Origin.Y + Ascent);
    public readonly Vector2 TopRight => new(Origin.X + Advance, Origin.Y + Ascent);
    public readonly Vector2 BottomRight => new(Origin.X + Advance, Origin.Y - Descent);

    /// <summary>A corner (0 bottom left, 1 top left, 2 top right, 3 bottom right) after the effect fields.</summary>
    public readonly Vector2 Corner(int index)
    {
        var p = index switch { 0 => BottomLeft, 1 => TopLeft, 2 => TopRight, _ => BottomRight };
        return Transform(p);
    }

    /// <summary>A point of the character moved by the effect fields.</summary>
    public readonly Vector2 Transform(Vector2 p)
    {
        var pivot = Pivot;
        var d = (p - pivot) * Scale;
        float a = Rotation * MathUtil.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return pivot + Offset + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }
}

/// <summary>
/// Text on a canvas: line breaks, rich-text tags, size with optional auto-size, alignment, wrapping, overflow,
/// margins, a swappable look and per-character access for effects. The text is laid out again only when it or
/// its style or rect changes; moving the label only re-projects the characters.
/// </summary>
public sealed class Label : Graphic, ILayoutElement, IRectDimensionsListener, Engine.Localization.ITermTarget
{
    struct LineInfo
    {
        public int Start, End; // styled char range, End exclusive (without the break)
        public float Width, Ascent, Descent;
    }

    string _text = "";
    // Text set as characters (SetCharacters) stays here until someone asks for it as a string.
    char[] _textChars = [];
    int _charsLength;
    bool _textInChars;
    float _fontSize = 36f;
    bool _autoSize;
    float _fontSizeMin = 18f, _fontSizeMax = 72f;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    bool _wrap = true;
    TextOverflow _overflow = TextOverflow.Overflow;
    Padding _margins;
    bool _richText = true;
    float _lineSpacing;
    float _characterSpacing;
    bool _bold;
    LabelLook _look = LabelLook.Default;

    readonly List<StyledChar> _chars = new();
    readonly List<LineInfo> _lines = new();
    readonly List<LabelGlyph> _glyphs = new();
    readonly ScreenTextRun _regular = new();
    readonly ScreenTextRun _boldRun = new();
    bool _parseDirty = true;
    bool _layoutDirty = true;
    Vector2 _laidOutSize = new(float.NaN, float.NaN);
    float _currentFontSize;
    Rect _textBounds;
    float _cachedPrefWidth = -1f;
    float _prefHeightForWidth = float.NaN, _cachedPrefHeight;

    static readonly HostEvent<Action<Label>> _anyTextChanged = new();

    /// <summary>Raised, with the label, whenever any label of the current host lays out its characters anew.</summary>
    public static event Action<Label>? AnyTextChanged
    {
        add => _anyTextChanged.Add(value);
        remove => _anyTextChanged.Remove(value);
    }

    /// <summary>Raised after this label laid out its characters anew (text, style or size changed, or forced).</summary>
    public event Action<Label>? TextChanged;

    public string Text
    {
        get
        {
            if (_textInChars)
            {
                _text = new string(_textChars, 0, _charsLength);
                _textInChars = false;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (CurrentText.SequenceEqual(value))
            {
                if (_textInChars) (_text, _textInChars) = (value, false);
                return;
            }
            _text = value;
            _textInChars = false;
            _parseDirty = true;
            TextStyleChanged();
        }
    }

    /// <summary>
    /// Sets the text from characters without making a string of them, so that a number changing every frame (a
    /// count-up) costs nothing; <see cref="Text"/> makes the string when it is asked for.
    /// </summary>
    public void SetCharacters(ReadOnlySpan<char> text)
    {
        if (CurrentText.SequenceEqual(text)) return;
        if (_textChars.Length < text.Length) _textChars = new char[System.Math.Max(text.Length, 2 * _textChars.Length)];
        text.CopyTo(_textChars);
        _charsLength = text.Length;
        _textInChars = true;
        _parseDirty = true;
        TextStyleChanged();
    }

    /// <summary>Makes room for text of up to that many characters set by <see cref="SetCharacters"/>, ahead of the frames that set it.</summary>
    public void ReserveText(int length)
    {
        if (_textChars.Length >= length) return;
        var grown = new char[length];
        _textChars.AsSpan(0, _charsLength).CopyTo(grown);
        _textChars = grown;
    }

    /// <summary>The number of characters of the text, tags included, without making a string of it.</summary>
    public int TextLength => CurrentText.Length;

    ReadOnlySpan<char> CurrentText => _textInChars ? _textChars.AsSpan(0, _charsLength) : _text.AsSpan();

    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = MathF.Max(0f, value); TextStyleChanged(); } }
    }

    /// <summary>
    /// Chooses the largest size between <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/> at which the text fits
    /// without cutting a word across two lines.
    /// </summary>
    public bool EnableAutoSizing
    {
        get => _autoSize;
        set { if (_autoSize != value) { _autoSize = value; TextStyleChanged(); } }
    }

    public float FontSizeMin
    {
        get => _fontSizeMin;
        set { if (_fontSizeMin != value) { _fontSizeMin = MathF.Max(0f, value); TextStyleChanged(); } }
    }

    public float FontSizeMax
    {
        get => _fontSizeMax;
        set { if (_fontSizeMax != value) { _fontSizeMax = MathF.Max(0f, value); TextStyleChanged(); } }
    }

    /// <summary>The size the text is drawn at (after auto-size).</summary>
    public float CurrentFontSize { get { EnsureLayout(); return _currentFontSize; } }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; TextStyleChanged(false); } }
    }

    public bool WordWrapping
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; TextStyleChanged(); } }
    }

    public TextOverflow Overflow
    {
        get => _overflow;
        set { if (_overflow != value) { _overflow = value; TextStyleChanged(false); } }
    }

    /// <summary>Insets of the text area inside the rect.</summary>
    public Padding Margins
    {
        get => _margins;
        set { if (_margins != value) { _margins = value; TextStyleChanged(); } }
    }

    public bool RichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; _parseDirty = true; TextStyleChanged(); } }
    }

    /// <summary>Extra pixels between lines.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing != value) { _lineSpacing = value; TextStyleChanged(); } }
    }

    /// <summary>Extra pixels after every character.</summary>
    public float CharacterSpacing
    {
        get => _characterSpacing;
        set { if (_characterSpacing != value) { _characterSpacing = value; TextStyleChanged(); } }
    }

    /// <summary>The whole text bold (tags add bold to parts).</summary>
    public bool Bold
    {
        get => _bold;
        set { if (_bold != value) { _bold = value; TextStyleChanged(); } }
    }

    public LabelLook Look
    {
        get => _look;
        set { value ??= LabelLook.Default; if (_look != value) { _look = value; _parseDirty = true; TextStyleChanged(); } }
    }

    /// <summary>The visible characters as laid out; write effect fields in place, then call <see cref="UpdateGlyphs"/>.</summary>
    public Span<LabelGlyph> Glyphs { get { EnsureLayout(); return CollectionsMarshal.AsSpan(_glyphs); } }

    public int GlyphCount { get { EnsureLayout(); return _glyphs.Count; } }

    public int LineCount { get { EnsureLayout(); return _lines.Count; } }

    /// <summary>The box around the visible characters, in local units.</summary>
    public Rect TextBounds { get { EnsureLayout(); return _textBounds; } }

    /// <summary>Redraws the characters after their effect fields were changed.</summary>
    public void UpdateGlyphs() => SetVerticesDirty();

    /// <summary>Lays the text out now (resetting effect fields) and raises the text-changed notices.</summary>
    public void ForceMeshUpdate()
    {
        _layoutDirty = true;
        EnsureLayout();
        SetVerticesDirty();
    }

    ITextMeasurer Measurer => (IsAlive(this) ? Host.TryGetService<ITextMeasurer>() : null) ?? ApproximateTextMeasurer.Instance;

    void TextStyleChanged(bool affectsSize = true)
    {
        _layoutDirty = true;
        _cachedPrefWidth = -1f;
        _prefHeightForWidth = float.NaN;
        SetVerticesDirty();
        if (affectsSize) SetLayoutDirty();
    }

    void EnsureParsed()
    {
        if (!_parseDirty) return;
        _parseDirty = false;
        RichTextParser.Parse(CurrentText, _richText, _chars, _look);
    }

    void EnsureLayout()
    {
        if (!IsAlive(this)) return;
        var size = RectTransform.Rect.Size;
        if (!_layoutDirty && size == _laidOutSize) return;
        _layoutDirty = false;
        _laidOutSize = size;
        LayoutGlyphs(size);
        SetVerticesDirty();
        try { TextChanged?.Invoke(this); }
        catch (Exception e) { Host.LogException(e); }
        try { _anyTextChanged.Handlers(Host)?.Invoke(this); }
        catch (Exception e) { Host.LogException(e); }
    }

    // ---- measuring and laying out ----

    float Ascent(float size, ITextMeasurer m) => m.LineHeight(size) * 0.78f;

    float Advance(in StyledChar c, float baseSize, ITextMeasurer m)
    {
        float s = c.SizeAt(baseSize);
        float adv = m.Advance(c.Char, s) + _characterSpacing;
        if (c.Bold || _bold || _look.Bold) adv *= 1.05f;
        return adv;
    }

    /// <summary>Breaks the styled text into lines at a width limit (no limit when not wrapping); returns the total height.</summary>
    // Whether the last line breaking had to cut a word too long for a line.
    bool _cutWord;

    float BreakLines(float baseSize, float maxWidth, bool wrap, List<LineInfo> lines, out float widest)
    {
        EnsureParsed();
        var m = Measurer;
        lines.Clear();
        widest = 0f;
        _cutWord = false;
        int n = _chars.Count;
        int lineStart = 0;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = 0; i <= n; i++)
        {
            bool end = i == n;
            char c = end ? '\n' : _chars[i].Char;
            if (c == '\n')
            {
                AddLine(lines, lineStart, i, width, baseSize, m);
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            float adv = Advance(_chars[i], baseSize, m);
            if (wrap && width + adv > maxWidth + 0.01f && i > lineStart && c != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(lines, lineStart, lastSpace, widthAtSpace, baseSize, m);
                    lineStart = lastSpace + 1;
                    width = 0f;
                    for (int k = lineStart; k < i; k++) width += Advance(_chars[k], baseSize, m);
                }
                else
                {
                    AddLine(lines, lineStart, i, width, baseSize, m);
                    lineStart = i;
                    width = 0f;
                    _cutWord = true;
                }
                lastSpace = -1;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += adv;
        }
        float total = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.Width > widest) widest = l.Width;
            total += l.Ascent + l.Descent + (i > 0 ? _lineSpacing : 0f);
        }
        return total;
    }

    void AddLine(List<LineInfo> lines, int start, int end, float width, float baseSize, ITextMeasurer m)
    {
        float lineHeight = m.LineHeight(baseSize), asc = Ascent(baseSize, m);
        bool first = true;
        float w = width;
        for (int k = start; k < end; k++)
        {
            float s = _chars[k].SizeAt(baseSize);
            float lh = m.LineHeight(s), a = Ascent(s, m);
            if (first) { lineHeight = lh; asc = a; first = false; }
            else { lineHeight = MathF.Max(lineHeight, lh); asc = MathF.Max(asc, a); }
        }
        // Trailing blanks do not count for alignment.
        for (int k = end - 1; k >= start && _chars[k].Char == ' '; k--) w -= Advance(_chars[k], baseSize, m);
        lines.Add(new LineInfo { Start = start, End = end, Width = MathF.Max(0f, w), Ascent = asc, Descent = MathF.Max(0f, lineHeight - asc) });
    }

    float ChooseSize(Vector2 area)
    {
        if (!_autoSize) return _fontSize;
        float lo = MathF.Min(_fontSizeMin, _fontSizeMax), hi = MathF.Max(_fontSizeMin, _fontSizeMax);
        if (Fits(hi, area)) return hi;
        if (!Fits(lo, area)) return lo;
        for (int iter = 0; iter < 12 && hi - lo > 0.25f; iter++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(mid, area)) lo = mid; else hi = mid;
        }
        return MathF.Floor(lo * 4f) / 4f;
    }

    bool Fits(float size, Vector2 area)
    {
        float h = BreakLines(size, area.X, _wrap, _lines, out float widest);
        // A smaller size is better than a word cut in two (a file name, a long compound).
        return h <= area.Y + 0.01f && widest <= area.X + 0.01f && !_cutWord;
    }

    void LayoutGlyphs(Vector2 rectSize)
    {
        EnsureParsed();
        var m = Measurer;
        var area = new Vector2(MathF.Max(0f, rectSize.X - _margins.Horizontal), MathF.Max(0f, rectSize.Y - _margins.Vertical));
        float size = ChooseSize(area);
        _currentFontSize = size;
        float total = BreakLines(size, area.X, _wrap, _lines, out _);
        _glyphs.Clear();

        // Lines that do not fit below are dropped when truncating; the first line always stays.
        int lineCount = _lines.Count;
        bool truncated = false;
        if (_overflow is TextOverflow.Truncate or TextOverflow.Ellipsis)
        {
            float h = 0f;
            for (int i = 0; i < _lines.Count; i++)
            {
                var l = _lines[i];
                h += l.Ascent + l.Descent + (i > 0 ? _lineSpacing : 0f);
                if (h > area.Y + 0.01f && i > 0) { lineCount = i; truncated = true; break; }
            }
            if (truncated)
            {
                total = 0f;
                for (int i = 0; i < lineCount; i++) total += _lines[i].Ascent + _lines[i].Descent + (i > 0 ? _lineSpacing : 0f);
            }
        }

        var rect = RectTransform.Rect;
        float left = rect.XMin + _margins.Left, top = rect.YMax - _margins.Top;
        float y = top - (area.Y - total) * _alignment.FromTop();
        float bx0 = float.MaxValue, by0 = float.MaxValue, bx1 = float.MinValue, by1 = float.MinValue;
        var baseColor = Color.White;
        for (int li = 0; li < lineCount; li++)
        {
            var line = _lines[li];
            if (li > 0) y -= _lineSpacing;
            float baseline = y - line.Ascent;
            int end = line.End;
            float lineWidth = line.Width;
            float dotAdvance = 0f;
            bool ellipsis = truncated && li == lineCount - 1 && _overflow == TextOverflow.Ellipsis;
            if (ellipsis)
            {
                dotAdvance = m.Advance('.', size) + _characterSpacing;
                while (end > line.Start && lineWidth + dotAdvance * 3 > area.X)
                {
                    end--;
                    lineWidth -= Advance(_chars[end], size, m);
                }
                lineWidth = MathF.Max(0f, lineWidth) + dotAdvance * 3;
            }
            float x = left + (area.X - lineWidth) * _alignment.Horizontal();
            for (int k = line.Start; k < end; k++)
            {
                var sc = _chars[k];
                float adv = Advance(sc, size, m);
                if (!char.IsWhiteSpace(sc.Char))
                {
                    float s = sc.SizeAt(size);
                    var g = MakeGlyph(sc.Char, sc.SourceIndex, li, new Vector2(x, baseline), adv, s, m,
                        sc.HasColor ? sc.Color : baseColor, sc.Bold || _bold || _look.Bold);
                    g.HasTagColor = sc.HasColor;
                    _glyphs.Add(g);
                    Grow(ref bx0, ref by0, ref bx1, ref by1, g.Bounds);
                }
                x += adv;
            }
            if (ellipsis)
            {
                int idx = end < _chars.Count ? _chars[Math.Max(end - 1, 0)].SourceIndex : CurrentText.Length;
                for (int d = 0; d < 3; d++)
                {
                    var g = MakeGlyph('.', idx, li, new Vector2(x, baseline), dotAdvance, size, m, baseColor, _bold || _look.Bold);
                    _glyphs.Add(g);
                    Grow(ref bx0, ref by0, ref bx1, ref by1, g.Bounds);
                    x += dotAdvance;
                }
            }
            y -= line.Ascent + line.Descent;
        }
        _textBounds = _glyphs.Count == 0 ? new Rect(left, top, 0, 0) : Rect.MinMax(bx0, by0, bx1, by1);
    }

    LabelGlyph MakeGlyph(char c, int index, int line, Vector2 origin, float advance, float size, ITextMeasurer m, Color color, bool bold)
    {
        float asc = Ascent(size, m);
        return new LabelGlyph
        {
            Character = c,
            TextIndex = index,
            Line = line,
            Origin = origin,
            Advance = advance,
            Size = size,
            Ascent = asc,
            Descent = MathF.Max(0f, m.LineHeight(size) - asc),
            Color = color,
            Bold = bold,
            Scale = 1f,
        };
    }

    static void Grow(ref float x0, ref float y0, ref float x1, ref float y1, Rect r)
    {
        x0 = MathF.Min(x0, r.XMin); y0 = MathF.Min(y0, r.YMin);
        x1 = MathF.Max(x1, r.XMax); y1 = MathF.Max(y1, r.YMax);
    }

    /// <summary>The size the text wants at a font size: unwrapped width, and height when wrapped at a width.</summary>
    public Vector2 GetPreferredValues(float wrapWidth)
    {
        float size = _autoSize ? MathF.Max(_fontSizeMin, _fontSizeMax) : _fontSize;
        var scratch = ScratchLines;
        BreakLines(size, float.MaxValue, false, scratch, out float widest);
        float inner = MathF.Max(0f, wrapWidth - _margins.Horizontal);
        float h = BreakLines(size, inner, _wrap, scratch, out _);
        return new Vector2(widest + _margins.Horizontal, h + _margins.Vertical);
    }

    [ThreadStatic] static List<LineInfo>? _scratchLines;
    static List<LineInfo> ScratchLines => _scratchLines ??= new List<LineInfo>();

    // ---- drawing ----

    protected override void PopulateMesh(ref MeshWriter writer) { }

    protected override void Rebuild(Canvas root)
    {
        EnsureLayout();
        _regular.Glyphs.Clear();
        _boldRun.Glyphs.Clear();
        _boldRun.Bold = true;
        var w = ScreenWriter(root);
        var o = w.ToScreen(Vector2.Zero);
        var ax = w.ToScreen(Vector2.UnitX) - o;
        float pixelScale = ax.Length();
        float angle = MathF.Atan2(ax.Y, ax.X) * MathUtil.Rad2Deg;
        var tint = _look.Tint;
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            var baseColor = g.HasTagColor ? g.Color.WithAlpha(g.Color.A * Color.A) : Color * g.Color;
            var color = VertexColor(baseColor * tint);
            var origin = w.ToScreen(g.Transform(g.Origin));
            var sg = new ScreenGlyph(g.Character, origin, g.Size * pixelScale, color, g.Rotation + angle, g.Scale);
            (g.Bold ? _boldRun : _regular).Glyphs.Add(sg);
        }
    }

    // Glyphs take their size and turn from the matrix too: placing them again is building them again.
    protected override void Reproject(Canvas root) => Rebuild(root);

    protected override void ApplyFrame(long sortKey)
    {
        Rect? clip = FrameHasClip ? FrameClip : null;
        if (_overflow == TextOverflow.Masking && FrameCanvas != null)
        {
            var own = RectTransform.GetScreenBounds(FrameCanvas);
            clip = clip is { } c ? Intersect(c, own) : own;
        }
        _regular.SortKey = sortKey;
        _boldRun.SortKey = sortKey;
        _regular.Clip = clip;
        _boldRun.Clip = clip;
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    internal override void Emit(DrawList list)
    {
        if (_regular.Glyphs.Count > 0) list.TextRuns.Add(_regular);
        if (_boldRun.Glyphs.Count > 0) list.TextRuns.Add(_boldRun);
    }

    /// <summary>The glyph runs this label draws (regular and bold characters).</summary>
    public ScreenTextRun RegularRun => _regular;
    public ScreenTextRun BoldRun => _boldRun;

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;

    public float PreferredWidth
    {
        get
        {
            if (_cachedPrefWidth < 0f) _cachedPrefWidth = GetPreferredValues(float.MaxValue).X;
            return _cachedPrefWidth;
        }
    }

    public float PreferredHeight
    {
        get
        {
            float w = IsAlive(this) ? RectTransform.Rect.Width : 0f;
            if (w != _prefHeightForWidth)
            {
                _prefHeightForWidth = w;
                _cachedPrefHeight = GetPreferredValues(w).Y;
            }
            return _cachedPrefHeight;
        }
    }

    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>A new width wraps the text differently, so the height it wants changes.</summary>
    public void OnRectDimensionsChanged()
    {
        _prefHeightForWidth = float.NaN;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
