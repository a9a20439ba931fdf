using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tovra.UI;

namespace Tovra.Tests.Menus;

public class LevelCompleteTextTests
{
    /// <summary>A headline label with the effect, set up while inactive and then enabled.</summary>
    static LevelCompleteText Headline(string text, Action<LevelCompleteText>? setup = null)
    {
        var canvas = UIFactory.CreateScreenCanvas();
        var label = UIFactory.CreateLabel(canvas.Transform, "Headline", text, 80f);
        label.WordWrapping = false;
        label.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(1000f, 200f));
        label.GameObject.SetActive(false);
        var effect = label.GameObject.AddComponent<LevelCompleteText>();
        setup?.Invoke(effect);
        label.GameObject.SetActive(true);
        return effect;
    }

    [Fact]
    public void AnEmptyTextHasNoCharactersAndBlanksGetNoRecord()
    {
        using var host = new HeadlessHost(3);
        var empty = Headline("");
        host.RunFrames(30);
        Assert.Empty(empty.Chars);
        Assert.Equal(0, empty.TextComponent!.GlyphCount);

        var spaced = Headline("A  B C");
        Assert.Equal("ABC", string.Concat(spaced.Chars.Select(c => c.Info.Character)));
        Assert.Equal([0, 1, 2], spaced.Chars.Select(c => c.GlyphIndex));
        // The characters start empty: nothing shows until its punch begins.
        Assert.All(spaced.Chars, c => Assert.Equal(0f, c.Scale));
    }

    [Fact]
    public void AStraightLineTurnsEachCharacterAWholeTurnAndABentOneFollowsTheCurve()
    {
        using var host = new HeadlessHost(3);
        var straight = Headline("LEVEL");
        Assert.All(straight.Chars, c => Assert.Equal(360f, c.Rotation, 3));
        Assert.All(straight.Chars, c => Assert.Equal(0f, c.BasePosition.Y));

        var bent = Headline("LEVEL", e =>
        {
            e.BendCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
            e.BendScale = 100f;
        });
        var first = bent.Chars[0];
        var last = bent.Chars[^1];
        // A rising line: heights grow left to right and every character leans up by the same angle.
        Assert.True(first.BasePosition.Y < last.BasePosition.Y);
        var bounds = bent.TextComponent!.TextBounds;
        var expected = MathF.Atan2(100f, bounds.Width) * 57.29578f;
        Assert.All(bent.Chars, c => Assert.Equal(expected, c.Rotation, 1));
        Assert.Equal((first.BaselineOffset.X - bounds.XMin) / bounds.Width * 100f, first.BasePosition.Y, 2);
    }

    [Fact]
    public void CharactersPopInTurnAndEndAtTheCurvesFinalShare()
    {
        using var host = new HeadlessHost(3);
        // The default curve ends at 0.5, so the default scale of 2 leaves normal size.
        var effect = Headline("WIN");
        var label = effect.TextComponent!;
        host.RunFrames(3);
        Assert.True(effect.Chars[0].Scale > 0f);
        Assert.Equal((0f, 0f), (effect.Chars[1].Scale, effect.Chars[2].Scale));
        Assert.Equal(0f, label.Glyphs[2].Scale);
        host.RunFrames(8);
        Assert.True(effect.Chars[1].Scale > 0f);
        host.RunFrames(60 + 20);
        Assert.All(effect.Chars, c => Assert.Equal(1f, c.Scale, 4));
        for (int i = 0; i < label.GlyphCount; i++) Assert.Equal(1f, label.Glyphs[i].Scale, 4);

        var big = Headline("WIN", e => e.PunchCurve = AnimationCurve.Linear(0f, 0f, 1f, 1.5f));
        host.RunFrames(60 + 30);
        Assert.All(big.Chars, c => Assert.Equal(3f, c.Scale, 4));
    }

    [Fact]
    public void TheWaveStartsFlatAndReachesFullHeightOverItsRamp()
    {
        using var host = new HeadlessHost(3);
        var effect = Headline("UP", e =>
        {
            e.WaveAmplitude = 10f;
            e.WaveStartDelay = 0.5f;
            e.PunchTime = 0.1f;
        });
        var c = effect.Chars[0];
        // The share of the amplitude applied in each frame, read back from the wave's own formula.
        var shares = new List<float>();
        for (int frame = 0; frame < 60; frame++)
        {
            host.RunFrames(1);
            var sin = MathF.Sin(host.Time.Time * effect.WaveFreqencyScale);
            var share = MathF.Abs(sin) < 0.2f ? float.NaN : (c.Position.Y - c.BasePosition.Y) / (sin * effect.WaveAmplitude);
            shares.Add(share);
        }
        var known = shares.Where(s => !float.IsNaN(s)).ToList();
        Assert.Equal(0f, known[0], 4);
        int rising = known.FindIndex(s => s > 0.001f), full = known.FindIndex(s => s > 0.999f);
        Assert.True(rising > 0 && full > rising);
        // Each frame's share rises by a frame's part of the ramp until it is whole.
        Assert.InRange(full - rising + 1, 14, 16);
        Assert.All(known.Skip(full), s => Assert.Equal(1f, s, 3));
        Assert.Equal(c.Position.Y, effect.TextComponent!.Glyphs[0].Offset.Y, 3);
    }

    [Fact]
    public void OnlyAnOutsideTextChangeRestartsTheEffect()
    {
        using var host = new HeadlessHost(3);
        var effect = Headline("ONE");
        var records = effect.Chars;
        Assert.False(effect.WasForced);
        host.RunFrames(100);
        Assert.Same(records, effect.Chars);
        Assert.All(effect.Chars, c => Assert.Equal(1f, c.Scale, 4));

        // Another label changing leaves this one alone.
        var other = UIFactory.CreateLabel(UIFactory.CreateScreenCanvas().Transform, "Other", "x");
        other.Text = "changed";
        _ = other.GlyphCount;
        host.RunFrames(1);
        Assert.Same(records, effect.Chars);

        effect.TextComponent!.Text = "TWO!";
        host.RunFrames(1);
        Assert.NotSame(records, effect.Chars);
        Assert.Equal("TWO!", string.Concat(effect.Chars.Select(c => c.Info.Character)));
        Assert.Equal(0f, effect.Chars[^1].Scale);
        host.RunFrames(100);
        Assert.All(effect.Chars, c => Assert.Equal(1f, c.Scale, 4));
    }
}
