/*
 * Checks the LevelCompleteText effect on a headless host, frame by frame: which characters get a
 * record, how a bent line places them, how they pop in, and how the wave ramps up. The nested
 * Headline builds a label, attaches the effect and exposes the glyph scales. Tests step the host
 * by frame counts and read the effect's state afterwards, so their expectations depend on 1/60 s
 * frames.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Hosting;
using Engine.UI;
using Tovra.UI;

namespace Tovra.Tests.Menus;

public class LevelCompleteTextTests
{
    sealed class Headline : IDisposable
    {
        public Headline(string text, Action<LevelCompleteText>? configure = null)
        {
            // The Host property is initialised before this constructor body runs, so the host
            // already exists when the canvas is created.
            Label = UIFactory.CreateLabel(UIFactory.CreateScreenCanvas().Transform, "Headline", text, 80f);
            Label.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(900f, 200f));
            Host.RunFrame();
            // The object is inactive while the effect is added and configured, so a test's
            // settings are in place before the effect first becomes active.
            Label.GameObject.SetActive(false);
            Effect = Label.GameObject.AddComponent<LevelCompleteText>();
            configure?.Invoke(Effect);
            Label.GameObject.SetActive(true);
        }

        public HeadlessHost Host { get; } = new();
        public Label Label { get; }
        public LevelCompleteText Effect { get; }

        /// <summary>
        /// Records leave out blanks, so a record's index is not a glyph index; GlyphIndex leads
        /// from one to the other.
        /// </summary>
        public float Scale(int record) => Label.Glyphs[Effect.Chars[record].GlyphIndex].Scale;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void AnEmptyTextHasNoCharactersAndNoAnimation()
    {
        using var headline = new Headline("");
        headline.Host.RunFrames(5);
        Assert.Empty(headline.Effect.Chars);
        Assert.False(headline.Effect.IsAnimating);
    }

    [Fact]
    public void BlanksGetNoRecordAndAStraightLineTurnsEachCharacterAWholeTurn()
    {
        using var headline = new Headline("A B  C");
        Assert.Equal(3, headline.Effect.Chars.Count);
        Assert.Equal(['A', 'B', 'C'], headline.Effect.Chars.Select(c => headline.Label.Glyphs[c.GlyphIndex].Character));
        Assert.All(headline.Effect.Chars, c => Assert.Equal(360f, c.Angle, 3));
    }

    [Fact]
    public void ABentLineLiftsAndTurnsTheCharactersAlongItsCurve()
    {
        using var headline = new Headline("ABCD", e =>
        {
            // A straight rise from 0 to 1 with slope 1 at both ends, so the line climbs steadily
            // and every character gets a similar upward turn.
            e.BendCurve = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
            e.BendScale = 100f;
        });
        var chars = headline.Effect.Chars;
        // Rising to the right: each character higher than the one before, turned up by less than a quarter turn.
        for (var i = 1; i < chars.Count; i++) Assert.True(chars[i].BasePosition.Y > chars[i - 1].BasePosition.Y);
        Assert.All(chars, c => Assert.InRange(c.Angle, 0.01f, 89f));
    }

    // Characters start at nothing; a punch curve ending at 0.5 with the default punch scale of 2 leaves them at their size.
    [Fact]
    public void CharactersPopInOneAfterAnotherAndEndAtTheirSize()
    {
        using var headline = new Headline("ABC");
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(0f, headline.Scale(i)));
        // Six frames are 0.1 s: long enough for the first character to start growing, too short
        // for the third.
        headline.Host.RunFrames(6);
        Assert.True(headline.Scale(0) > 0f);
        Assert.Equal(0f, headline.Scale(2));
        headline.Host.RunFrames(90);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(1f, headline.Scale(i), 3));
    }

    [Fact]
    public void TheWaveGrowsFromNothingToFullHeightOverItsRamp()
    {
        using var headline = new Headline("ABC");
        var factors = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            headline.Host.RunFrame();
            factors.Add(headline.Effect.WaveFactor);
        }
        var lastZero = factors.FindLastIndex(f => f == 0f);
        // If full height is never reached this is -1, and the range check on the difference below
        // fails.
        var firstFull = factors.FindIndex(f => f >= 1f);
        // Nothing moves before the wave's delay, then the height grows over 0.25 s (15 frames of 1/60 s).
        Assert.InRange(lastZero, 28, 32);
        Assert.InRange(firstFull - lastZero, 14, 16);
        Assert.All(factors.Skip(lastZero).Take(firstFull - lastZero), f => Assert.InRange(f, 0f, 1f));
    }

    [Fact]
    public void OnlyATextChangeFromOutsideStartsTheEffectAgain()
    {
        using var headline = new Headline("ABC");
        headline.Host.RunFrames(120);
        // The record object itself is kept: finding the same instance 30 frames later shows that
        // the effect's own animation did not rebuild the records.
        var first = headline.Effect.Chars[0];
        Assert.Equal(1f, headline.Scale(0), 3);
        headline.Host.RunFrames(30);
        Assert.Same(first, headline.Effect.Chars[0]);
        headline.Label.Text = "WXYZ";
        headline.Host.RunFrame();
        Assert.Equal(4, headline.Effect.Chars.Count);
        // Index 3 exists only for the new four-character text, and its zero scale shows that the
        // pop-in began again.
        Assert.Equal(0f, headline.Scale(3));
    }
}
