/*
 * Checks how a label turns its text into glyphs: tags, line breaks, wrapping, automatic size,
 * looks, change events and allocation. Each test builds its own UITestKit, gets a label from Make
 * or UIFactory, sets properties and reads the results back. Layout values such as LineCount and
 * Glyphs are read straight after a property is set, with no frame in between, while the runs
 * handed to the draw list are read after a frame. Chars turns such a run into a string to compare.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public class LabelTests
{
    /// <summary>
    /// Glyphs are joined in run order. Blanks have no glyph and bold text sits in its own run, so
    /// an expected string is the visible text without spaces and without the parts of the other
    /// weight.
    /// </summary>
    static string Chars(ScreenTextRun run) => new(run.Glyphs.Select(g => g.Character).ToArray());

    /// <summary>
    /// The size is the box that wrapping, overflow and automatic sizing work against, so each test
    /// picks it to force or avoid a line break.
    /// </summary>
    static Label Make(UITestKit kit, string text, Vector2 size, float fontSize = 40)
    {
        var l = UIFactory.CreateLabel(kit.Root, "L", text, fontSize, TextAnchor.UpperLeft);
        l.RectTransform.PlaceCentered(Vector2.Zero, size);
        return l;
    }

    [Fact]
    public void RichTextTagsColourSizeAndBoldPartsAndUnknownTagsStayLiteral()
    {
        using var kit = new UITestKit();
        // "Go", "up" and "s" land in the regular run and "now" in the bold one. The unknown <i> is
        // kept as three ordinary characters, which gives "Goups<i>".
        var l = Make(kit, "Go <color=#FF0000>up</color> <b>now</b> <size=20>s</size><i>", new Vector2(1000, 200));
        // Half alpha shows that a colour tag replaces only red, green and blue, as the tag itself
        // gives no alpha.
        l.Color = new Color(0, 0, 1, 0.5f);
        kit.Host.RunFrame();
        Assert.Equal("Goups<i>", Chars(l.RegularRun));
        Assert.Equal("now", Chars(l.BoldRun));
        Assert.True(l.BoldRun.Bold);
        var glyphs = l.RegularRun.Glyphs;
        var u = glyphs.First(g => g.Character == 'u');
        var g0 = glyphs.First(g => g.Character == 'G');
        Assert.Equal(new Color(1, 0, 0, 0.5f), u.Color); // tag colour, label alpha
        Assert.Equal(new Color(0, 0, 1, 0.5f), g0.Color);
        Assert.Equal(20, glyphs.First(g => g.Character == 's').Size, 3);
        Assert.Equal(40, g0.Size, 3);
        // Both runs belong to one label, so they must sort to the same place in the drawing order.
        Assert.Equal(l.RegularRun.SortKey, l.BoldRun.SortKey);
        Assert.Contains(l.RegularRun, kit.Host.DrawList.TextRuns);
        Assert.Contains(l.BoldRun, kit.Host.DrawList.TextRuns);
    }

    [Fact]
    public void AMaterialTagStylesTextByItsLooksNamedStyleAndAnUnknownOneStaysLiteral()
    {
        using var kit = new UITestKit();
        var red = new Color(1, 0.1f, 0.1f);
        var l = Make(kit, "<material=\"digital-red\">10</material>s <material=\"neon\">x", new Vector2(1000, 200));
        // The tag's name is looked up among the Materials of the current look. The matching style
        // is bold as well as red, which is why "10" is expected in the bold run.
        l.Look = new LabelLook("Digital", Color.White) { Materials = [new LabelLook("digital-red", red, true)] };
        kit.Host.RunFrame();
        Assert.Equal("10", Chars(l.BoldRun));
        Assert.All(l.BoldRun.Glyphs, g => Assert.Equal(red, g.Color));
        Assert.Equal("s<material=\"neon\">x", Chars(l.RegularRun)); // spaces draw no glyph
        Assert.Equal(Color.White, l.RegularRun.Glyphs.First(g => g.Character == 's').Color);

        // The same text under a look without the style shows the tag as text.
        l.Look = LabelLook.Default;
        kit.Host.RunFrame();
        Assert.StartsWith("<material=", Chars(l.RegularRun), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("one\ntwo", 2)]
    [InlineData("one<br>two<br>three", 3)]
    [InlineData("one\\ntwo", 2)]
    [InlineData("", 1)]
    public void LineBreaks(string text, int lines)
    {
        // No frame is run, so LineCount must be current when read. The third case holds a
        // backslash followed by the letter n, not a newline, and still breaks the line; empty text
        // counts as one line.
        using var kit = new UITestKit();
        var l = Make(kit, text, new Vector2(1000, 500));
        Assert.Equal(lines, l.LineCount);
    }

    [Fact]
    public void WrappingAlignmentMarginsAndOverflow()
    {
        using var kit = new UITestKit();
        var l = Make(kit, "alpha beta gamma delta epsilon", new Vector2(300, 500));
        // The order is left, right, top, bottom, as the checks below show. It leaves 300 - 20 - 20
        // = 260 units for a line.
        l.Margins = new Padding(20, 20, 10, 0);
        Assert.True(l.LineCount >= 2);
        foreach (var g in l.Glyphs)
        {
            Assert.True(g.Bounds.XMax <= l.RectTransform.Rect.XMax - 20 + 0.01f);
            Assert.True(g.Bounds.XMin >= l.RectTransform.Rect.XMin + 20 - 0.01f);
        }
        // Y grows upwards, so the top margin of 10 is subtracted from the upper edge.
        Assert.Equal(l.RectTransform.Rect.YMax - 10, l.Glyphs[0].TopLeft.Y, 2);

        l.WordWrapping = false;
        Assert.Equal(1, l.LineCount);
        Assert.True(l.TextBounds.XMax > l.RectTransform.Rect.XMax); // overflows to the right

        l.WordWrapping = true;
        l.Alignment = TextAnchor.LowerRight;
        // The last glyph ends the last line, so with right alignment its right edge must meet the
        // margin.
        var last = l.Glyphs[^1];
        Assert.Equal(l.RectTransform.Rect.XMax - 20, last.Bounds.XMax, 1);

        // A height of 60 less the top margin of 10 leaves 50 units, room for one line at size 40
        // but not for two.
        l.RectTransform.SizeDelta = new Vector2(300, 60);
        l.Overflow = TextOverflow.Truncate;
        Assert.Equal(1, l.LineCount > 0 ? l.Glyphs.ToArray().Select(g => g.Line).Distinct().Count() : 0);
        // The dots are three separate glyphs that also have to fit inside the right margin, so
        // text must give way to them.
        l.Overflow = TextOverflow.Ellipsis;
        var gs = l.Glyphs.ToArray();
        Assert.Equal("...", new string(gs.TakeLast(3).Select(g => g.Character).ToArray()));
        Assert.True(gs.Max(g => g.Bounds.XMax) <= l.RectTransform.Rect.XMax - 20 + 0.01f);
    }

    [Fact]
    public void AutoSizePicksTheLargestSizeThatFitsBetweenMinAndMax()
    {
        using var kit = new UITestKit();
        var l = Make(kit, "A fairly long headline", new Vector2(400, 80));
        l.WordWrapping = false;
        l.EnableAutoSizing = true;
        l.FontSizeMin = 10;
        l.FontSizeMax = 100;
        float size = l.CurrentFontSize;
        // Both limits are left out of the range, so the size must come from fitting the text and
        // not from clamping to 10 or 100.
        Assert.InRange(size, 10.1f, 99f);
        Assert.True(l.TextBounds.Width <= 400.01f);
        l.FontSize = size + 3; // the fixed size is ignored while auto-sizing
        Assert.Equal(size, l.CurrentFontSize);
        l.Text = "Hi";
        Assert.True(l.CurrentFontSize > size); // short text grows, up to the height limit
        // Two hundred wide letters cannot fit into 400 units even at size 10, so the minimum wins
        // and the text overflows.
        l.Text = new string('W', 200);
        Assert.Equal(10, l.CurrentFontSize);
    }

    // A wrapping label's size would fit a long file name by cutting it; it shrinks until the name stands on one line,
    // and only at its smallest size is a word still cut.
    [Theory]
    [InlineData("Picture saved:\nPassengerUnlock-20261227-024800.png", 2, false)]
    [InlineData("Saved:\n" + "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", 3, true)]
    public void AutoSizeShrinksRatherThanCutAWord(string text, int lines, bool atSmallest)
    {
        using var kit = new UITestKit();
        var l = Make(kit, text, new Vector2(860, 380));
        l.WordWrapping = true;
        l.FontSizeMin = 30;
        l.FontSizeMax = 56;
        l.EnableAutoSizing = true;
        // The newline always costs one line. Two lines therefore mean the file name stayed whole,
        // and three mean the row of letters was cut once.
        Assert.Equal(lines, l.LineCount);
        // The upper end lies just below the maximum of 56, so the text must have shrunk, while the
        // minimum of 30 is allowed.
        Assert.InRange(l.CurrentFontSize, 30f, 55.9f);
        Assert.Equal(atSmallest, l.CurrentFontSize == 30f);
    }

    [Fact]
    public void LooksSwapAtRunTimeAndGlyphEffectsAreWrittenBackAndRedrawn()
    {
        using var kit = new UITestKit();
        var l = Make(kit, "AB C", new Vector2(600, 200));
        var changed = new List<Label>();
        // The event is static and reports other labels too, so Record filters by label and the
        // finally block must unsubscribe, or the handler would outlive this test.
        Label.AnyTextChanged += Record;
        try
        {
            kit.Host.RunFrame();
            Assert.Equal(3, l.GlyphCount); // the blank has no glyph
            // A bold look moves all glyphs from the regular run to the bold one, and going back to
            // the default look reverses it.
            var locked = new LabelLook("Locked", new Color(0.5f, 0.5f, 0.5f), Bold: true);
            l.Look = locked;
            kit.Host.RunFrame();
            Assert.Empty(l.RegularRun.Glyphs);
            Assert.Equal(3, l.BoldRun.Glyphs.Count);
            Assert.Equal(0.5f, l.BoldRun.Glyphs[0].Color.R, 3);
            l.Look = LabelLook.Default;
            kit.Host.RunFrame();
            Assert.Equal(3, l.RegularRun.Glyphs.Count);

            var before = l.RegularRun.Glyphs[1].Origin;
            // Drops whatever the first layout and the look changes recorded, so the checks below
            // count only later events.
            changed.Clear();
            // The ref writes into the label's own glyph element. UpdateGlyphs and the next frame
            // then carry the edited fields into the run.
            ref var g = ref l.Glyphs[1];
            g.Offset = new Vector2(0, 30);
            g.Scale = 2f;
            g.Rotation = 90f;
            var pivot = g.Pivot;
            l.UpdateGlyphs();
            kit.Host.RunFrame();
            Assert.Empty(changed); // a redraw of glyphs is not a text change
            var after = l.RegularRun.Glyphs[1];
            Assert.Equal(2f, after.Scale);
            Assert.Equal(90f, after.Rotation, 3);
            // The origin turns a quarter around the pivot, twice as far, and moves up by the offset.
            var d = before - (pivot + new Vector2(540, 960));
            // Adding (540, 960), the screen centre where the label sits, turns the local pivot
            // into the run's coordinates. A quarter turn maps (x, y) to (-y, x), so a distance of
            // (3, -10) becomes (10, 3) and, at scale 2, (20, 6).
            var expected = pivot + new Vector2(540, 960) + new Vector2(0, 30) + new Vector2(-d.Y, d.X) * 2f;
            Assert.Equal(expected.X, after.Origin.X, 2);
            Assert.Equal(expected.Y, after.Origin.Y, 2);

            l.Text = "AB C";
            kit.Host.RunFrame();
            Assert.Empty(changed); // same text
            l.Text = "New";
            kit.Host.RunFrame();
            Assert.Equal([l], changed);
            Assert.Equal(1f, l.Glyphs[0].Scale); // effect fields reset with the new layout
            // Unlike setting equal text, a forced update raises the event even though the text is
            // the same.
            l.ForceMeshUpdate();
            Assert.Equal(2, changed.Count);
        }
        finally
        {
            Label.AnyTextChanged -= Record;
        }

        void Record(Label x)
        {
            if (x == l) changed.Add(x);
        }
    }

    [Fact]
    public void TextGivenAsCharactersIsShownAndReadBackAsGivenAndACountWrittenSoAllocatesNothing()
    {
        using var kit = new UITestKit();
        var l = Make(kit, "before", new Vector2(1000, 200));
        l.SetCharacters("Go <b>up</b>".AsSpan());
        kit.Host.RunFrame();
        // TextLength counts the characters as given, tags and blank included: 3 + 3 + 2 + 4 = 12.
        Assert.Equal(("Go", "up", 12), (Chars(l.RegularRun), Chars(l.BoldRun), l.TextLength));
        Assert.Equal("Go <b>up</b>", l.Text);
        l.Text = "down";
        kit.Host.RunFrame();
        Assert.Equal(("down", "down"), (Chars(l.RegularRun), l.Text));

        // Room for the whole 16-character buffer is made before measuring starts, so it is not
        // counted.
        l.ReserveText(16);
        int value = 1000;
        long allocated = AllocationWindows.Least(() =>
        {
            Span<char> text = stackalloc char[16];
            for (int i = 0; i < 60; i++)
            {
                (value++).TryFormat(text, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
                // The number differs in each pass, so each frame has to lay out new text rather
                // than skip an unchanged one.
                l.SetCharacters(text[..n]);
                kit.Host.RunFrame();
            }
        });
        Assert.Equal(0, allocated);
        // The counter is captured and never reset, so it runs on however often the block is
        // executed. The increment leaves it one past the last number shown.
        Assert.Equal((value - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Chars(l.RegularRun));
    }

    [Fact]
    public void UnchangedLabelsAllocateNothingPerFrame()
    {
        using var kit = new UITestKit();
        var panel = UIFactory.CreateImage(kit.Root, "Panel", Color.White, Sprite.RoundedRectangle(100, 100, 20), ImageType.Sliced);
        panel.RectTransform.Stretch(40);
        var labels = new List<Label>();
        for (int i = 0; i < 20; i++)
        {
            var l = UIFactory.CreateLabel(panel.Transform, "L" + i, "Score <color=#FFCC00>" + i + "</color> <b>floors</b>", 36);
            l.RectTransform.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -80 - i * 60), new Vector2(-40, 50));
            labels.Add(l);
        }
        var moving = labels[0];
        // The first frames build the layout and the runs, and that cost must fall outside the
        // measured block.
        kit.Host.RunFrames(5);
        foreach (var l in labels) l.Text = l.Text; // same text: nothing to do
        long allocated = AllocationWindows.Least(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                // X alternates between 0 and 1, so the label really moves from one frame to the
                // next.
                moving.RectTransform.AnchoredPosition = new Vector2(i % 2, -80); // placement changes re-project, no relayout
                kit.Host.RunFrame();
            }
        });
        // Each of the 20 labels has regular and bold text and so gives two runs. This proves the
        // labels were drawn while nothing was allocated.
        Assert.True(kit.Host.DrawList.TextRuns.Count >= 40);
        Assert.Equal(0, allocated);
    }
}
