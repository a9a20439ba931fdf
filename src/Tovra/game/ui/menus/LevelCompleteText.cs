using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tasks;
using Engine.UI;

namespace Tovra.UI;

/// <summary>
/// A headline effect for the label on the same object: whenever it is enabled or the label's text changes, the
/// characters are bent along <see cref="BendCurve"/>, pop in one after another with a scale punch, then bob on a
/// sine wave until the component is disabled.
/// </summary>
public class LevelCompleteText : Behaviour
{
    /// <summary>One visible character of the label and where the effect puts it.</summary>
    public sealed class CharacterTransform
    {
        public Vector3 Position;
        /// <summary>Degrees about the z axis, counter-clockwise.</summary>
        public float Rotation;
        public float Scale = 1f;
        /// <summary>The character's index among the label's glyphs.</summary>
        public int GlyphIndex;
        public LabelGlyph Info;
        /// <summary>The pivot: the middle of the character's box on its baseline.</summary>
        public Vector3 BaselineOffset;
        /// <summary>The position after bending, which the wave moves about.</summary>
        public Vector3 BasePosition;
    }

    const float Degrees = 57.29578f;
    const float Step = 0.0001f;

    public Label? TextComponent { get; set; }
    /// <summary>Height of the line across the text: 0 at the left edge of its bounds, 1 at the right.</summary>
    public AnimationCurve BendCurve { get; set; } = new(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, 0f));
    public float BendScale { get; set; }
    /// <summary>Scale over one punch, as a fraction of <see cref="PunchScale"/>; read unclamped.</summary>
    /// <summary>By default it overshoots and settles at 0.5, so the default scale of 2 ends at normal size.</summary>
    public AnimationCurve PunchCurve { get; set; } = new(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(0.55f, 0.7f), new Keyframe(1f, 0.5f));
    public float PunchTime { get; set; } = 1f;
    public float PunchScale { get; set; } = 2f;
    public float PunchDelayPerChar { get; set; } = 0.1f;
    public float WaveStartDelay { get; set; } = 0.5f;
    public float WaveAmplitude { get; set; } = 2f;
    public float WaveFreqencyScale { get; set; } = 1f;
    public float WaveDistribution { get; set; } = 0.1f;
    public float WaveRampUpTime { get; set; } = 0.25f;

    public List<CharacterTransform> Chars { get; private set; } = new();
    /// <summary>Set just before the effect's own rebuild, so that rebuild's notice is ignored once.</summary>
    public bool WasForced { get; private set; } = true;

    readonly Action<Label> _onTextChanged;

    public LevelCompleteText() => _onTextChanged = TextChanged;

    protected override void OnEnable()
    {
        base.OnEnable();
        Label.AnyTextChanged += _onTextChanged;
        Animate();
    }

    protected override void OnDisable()
    {
        Label.AnyTextChanged -= _onTextChanged;
        base.OnDisable();
    }

    void TextChanged(Label label)
    {
        if (!IsAlive(TextComponent) || label != TextComponent) return;
        if (WasForced)
        {
            WasForced = false;
            return;
        }
        StopAllTasks();
        Animate();
    }

    void Animate()
    {
        Initialise();
        if (!IsAlive(TextComponent)) return;
        Bend();
        if (!string.IsNullOrEmpty(TextComponent.Text)) StartTask(Animation());
    }

    void Initialise()
    {
        TextComponent = GetComponent<Label>();
        if (TextComponent == null) return;
        WasForced = true;
        TextComponent.ForceMeshUpdate();
        Chars = new List<CharacterTransform>();
        // The label lays out visible characters only, so blanks get no record.
        var glyphs = TextComponent.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            var pivot = g.Pivot;
            Chars.Add(new CharacterTransform
            {
                GlyphIndex = i,
                Info = g,
                BaselineOffset = new Vector3(pivot.X, pivot.Y, 0f),
            });
        }
    }

    void Bend()
    {
        var label = TextComponent!;
        var bounds = label.TextBounds;
        float minX = bounds.XMin, w = bounds.Width;
        foreach (var c in Chars)
        {
            float t = w > 0f ? (c.BaselineOffset.X - minX) / w : 0f;
            float y0 = BendCurve.Evaluate(t) * BendScale;
            float y1 = BendCurve.Evaluate(t + Step) * BendScale;
            var d = Vector3.Normalize(new Vector3(minX + w * (t + Step), y1, 0f) - new Vector3(c.BaselineOffset.X, y0, 0f));
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitX, d), -1f, 1f)) * Degrees;
            float s = Vector3.Cross(Vector3.UnitX, d).Z;
            c.Position = new Vector3(0f, y0, 0f);
            c.BasePosition = c.Position;
            c.Rotation = s > 0f ? angle : 360f - angle;
        }
        Render();
    }

    /// <summary>Writes every record into its glyph and has the label redraw.</summary>
    public void Render()
    {
        var label = TextComponent;
        if (!IsAlive(label)) return;
        // A pending layout runs (and may restart the effect) before the glyphs are written.
        int count = label.GlyphCount;
        var glyphs = label.Glyphs;
        var chars = Chars;
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.GlyphIndex >= count) continue;
            ref var g = ref glyphs[c.GlyphIndex];
            g.Offset = new Vector2(c.Position.X, c.Position.Y);
            g.Rotation = c.Rotation;
            g.Scale = c.Scale;
        }
        label.UpdateGlyphs();
    }

    IEnumerator Animation()
    {
        var chars = Chars;
        for (int i = 0; i < chars.Count; i++) StartTask(Punch(chars[i], PunchDelayPerChar * i));
        Render();
        yield return new WaitForSeconds(WaveStartDelay);
        float a = 0f, r = 0f;
        while (true)
        {
            float time = Time.Time;
            for (int i = 0; i < chars.Count; i++)
            {
                var c = chars[i];
                c.Position = c.BasePosition + new Vector3(0f, MathF.Sin(time * WaveFreqencyScale + WaveDistribution * i) * WaveAmplitude * a, 0f);
            }
            if (a < 1f)
            {
                a = Math.Clamp(r / WaveRampUpTime, 0f, 1f);
                r += Time.DeltaTime;
            }
            // Drawn this frame: tasks step before the frame is drawn.
            Render();
            yield return null;
        }
    }

    IEnumerator Punch(CharacterTransform c, float delay)
    {
        c.Scale = 0f;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        float e = 0f;
        const float start = 0f;
        float target = PunchScale;
        while (e < PunchTime)
        {
            yield return null;
            e += Time.DeltaTime;
            c.Scale = start + (target - start) * PunchCurve.EvaluateUnclamped(Math.Clamp(e / PunchTime, 0f, 1f));
            Render();
        }
        c.Scale = start + (target - start) * PunchCurve.EvaluateUnclamped(1f);
        Render();
    }
}
