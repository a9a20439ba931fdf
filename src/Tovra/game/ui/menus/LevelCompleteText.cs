using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tasks;
using Engine.UI;
using Varn;

namespace Tovra.UI;

/// <summary>
/// A headline effect on the label of the same object: the characters sit along a curve, pop in one after another
/// and then bob on a sine wave. It starts again whenever the label's text changes.
/// </summary>
public class LevelCompleteText : VarnBase
{
    /// <summary>One visible character: its effect, and its pivot and bent position.</summary>
    public sealed class CharacterTransform
    {
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        /// <summary>The character's place among the label's glyphs.</summary>
        public int GlyphIndex;
        public Vector3 BaselineOffset;
        public Vector3 BasePosition;
        /// <summary>Degrees about z, as the rotation was built.</summary>
        public float Angle;
    }

    public Label? TextComponent { get; set; }
    /// <summary>Height of the line across the text: 0 at the left edge of its bounds, 1 at the right.</summary>
    public AnimationCurve BendCurve { get; set; } = new(new Keyframe(0f, 0f), new Keyframe(1f, 0f));
    public float BendScale { get; set; }
    /// <summary>The scale over one punch, as a fraction of <see cref="PunchScale"/>.</summary>
    public AnimationCurve PunchCurve { get; set; } = new(new Keyframe(0f, 0f), new Keyframe(1f, 0.5f));
    public float PunchTime { get; set; } = 1f;
    public float PunchScale { get; set; } = 2f;
    public float PunchDelayPerChar { get; set; } = 0.1f;
    public float WaveStartDelay { get; set; } = 0.5f;
    public float WaveAmplitude { get; set; } = 2f;
    public float WaveFreqencyScale { get; set; } = 1f;
    public float WaveDistribution { get; set; } = 0.1f;
    public float WaveRampUpTime { get; set; } = 0.25f;

    readonly List<CharacterTransform> _chars = new();
    bool _wasForced = true;
    bool _subscribed;

    public IReadOnlyList<CharacterTransform> Chars => _chars;

    /// <summary>The wave's share of its full height, 0 until the wave starts.</summary>
    public float WaveFactor { get; private set; }

    public bool IsAnimating { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_subscribed)
        {
            Label.AnyTextChanged += TextChanged;
            _subscribed = true;
        }
        Animate();
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            Label.AnyTextChanged -= TextChanged;
            _subscribed = false;
        }
        IsAnimating = false;
        base.OnDisable();
    }

    void TextChanged(Label label)
    {
        if (!ReferenceEquals(label, TextComponent)) return;
        // The notice of the rebuild this component forced itself.
        if (_wasForced)
        {
            _wasForced = false;
            return;
        }
        StopAllTasks();
        Animate();
    }

    void Animate()
    {
        if (!Initialise()) return;
        Bend();
        IsAnimating = false;
        if (!string.IsNullOrEmpty(TextComponent!.Text)) StartTask(AnimateText());
    }

    bool Initialise()
    {
        TextComponent ??= GetComponent<Label>();
        _chars.Clear();
        if (!EngineObject.IsAlive(TextComponent)) return false;
        _wasForced = true;
        TextComponent.ForceMeshUpdate();
        // Should the rebuild raise no notice, the next real change must not be taken for it.
        _wasForced = false;
        var glyphs = TextComponent.Glyphs;
        for (var i = 0; i < glyphs.Length; i++)
        {
            // Blanks have no picture and take no part.
            if (char.IsWhiteSpace(glyphs[i].Character)) continue;
            var pivot = glyphs[i].Pivot;
            _chars.Add(new CharacterTransform { GlyphIndex = i, BaselineOffset = new Vector3(pivot.X, pivot.Y, 0f) });
        }
        return true;
    }

    void Bend()
    {
        var bounds = TextComponent!.TextBounds;
        var minX = bounds.X;
        var width = bounds.Width;
        foreach (var c in _chars)
        {
            var t = width > 0f ? (c.BaselineOffset.X - minX) / width : 0f;
            var y0 = BendCurve.Evaluate(t) * BendScale;
            var y1 = BendCurve.Evaluate(t + 0.0001f) * BendScale;
            var along = new Vector3(minX + width * (t + 0.0001f), y1, 0f) - new Vector3(c.BaselineOffset.X, y0, 0f);
            var direction = along.LengthSquared() > 0f ? Vector3.Normalize(along) : Vector3.UnitX;
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitX, direction), -1f, 1f)) * 57.29578f;
            var side = Vector3.Cross(Vector3.UnitX, direction).Z;
            c.Position = new Vector3(0f, y0, 0f);
            c.BasePosition = c.Position;
            c.Angle = side > 0f ? angle : 360f - angle;
            c.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, c.Angle * MathF.PI / 180f);
        }
        Render();
    }

    /// <summary>Writes each character's position, turn and size into the label's glyphs.</summary>
    void Render()
    {
        if (!EngineObject.IsAlive(TextComponent)) return;
        var glyphs = TextComponent.Glyphs;
        foreach (var c in _chars)
        {
            if (c.GlyphIndex >= glyphs.Length) continue;
            ref var glyph = ref glyphs[c.GlyphIndex];
            glyph.Offset = new Vector2(c.Position.X, c.Position.Y);
            glyph.Rotation = c.Angle;
            glyph.Scale = c.Scale.X;
        }
        TextComponent.UpdateGlyphs();
    }

    IEnumerator AnimateText()
    {
        IsAnimating = true;
        WaveFactor = 0f;
        for (var i = 0; i < _chars.Count; i++) StartTask(Punch(_chars[i], PunchDelayPerChar * i));
        Render();
        yield return new WaitForSeconds(WaveStartDelay);
        var ramp = 0f;
        var endOfFrame = new WaitForEndOfFrame();
        while (true)
        {
            var time = Time.Time;
            for (var i = 0; i < _chars.Count; i++)
            {
                var c = _chars[i];
                c.Position = c.BasePosition + new Vector3(0f, MathF.Sin(time * WaveFreqencyScale + WaveDistribution * i) * WaveAmplitude * WaveFactor, 0f);
            }
            if (WaveFactor < 1f)
            {
                WaveFactor = WaveRampUpTime > 0f ? Math.Clamp(ramp / WaveRampUpTime, 0f, 1f) : 1f;
                ramp += Time.DeltaTime;
            }
            yield return endOfFrame;
            Render();
        }
    }

    IEnumerator Punch(CharacterTransform c, float delay)
    {
        c.Scale = Vector3.Zero;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        var elapsed = 0f;
        var target = Vector3.One * PunchScale;
        var endOfFrame = new WaitForEndOfFrame();
        while (elapsed < PunchTime)
        {
            yield return endOfFrame;
            elapsed += Time.DeltaTime;
            c.Scale = target * PunchCurve.EvaluateUnclamped(Math.Clamp(elapsed / PunchTime, 0f, 1f));
            Render();
        }
        c.Scale = target * PunchCurve.EvaluateUnclamped(1f);
        Render();
    }
}
