/*
 * Checks the label helpers: text with a fallback, formatted and translated text, and the
 * cross-fade between two texts. Translations come from a JSON file in the host's content folder,
 * so that test writes the file before it builds its UIKit. Cross-fades advance only with the
 * host's frames, at 60 per second, which is how the frame counts map to fade times.
 */
using Engine;
using Engine.Hosting;
using Engine.Localization;
using Engine.Tweening;
using Engine.UI;
using Varn.Extensions;

namespace Varn.Tests.UIExtensionsTests;

public class UIExtensionsTextTests
{
    /// <summary>
    /// Null and empty both count as missing; when the fallback is missing too, the label keeps its
    /// old text and is not cleared.
    /// </summary>
    [Theory]
    [InlineData("new", "fallback", "new")]
    [InlineData(null, "fallback", "fallback")]
    [InlineData("", "fallback", "fallback")]
    [InlineData(null, "", "old")]
    [InlineData(null, null, "old")]
    public void SetTextOrDefault_falls_back_then_leaves_the_text(string? value, string? fallback, string expected)
    {
        using var k = new UIKit();
        var label = UIFactory.CreateLabel(k.Root, "l", "old");
        label.SetTextOrDefault(value, fallback);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void SetText_and_SetTextFormat_write_the_value_text()
    {
        using var k = new UIKit();
        var label = UIFactory.CreateLabel(k.Root, "l", "old");
        label.SetText(42);
        Assert.Equal("42", label.Text);
        label.SetTextFormat("{0} of {1}", 3, "five");
        Assert.Equal("3 of five", label.Text);
        // Unlike SetTextOrDefault, SetText rejects null with an exception.
        Assert.Throws<ArgumentNullException>(() => label.SetText(null!));
    }

    /// <summary>
    /// A key without a term is not the same as no key: it blanks the label, or shows the key itself
    /// in developer mode, while a missing key and default leave the text alone.
    /// </summary>
    [Theory]
    [InlineData("Menu/Play", null, false, "Play")]
    [InlineData("", "Menu/Quit", false, "Quit")]
    [InlineData(null, "", false, "old")]
    [InlineData("Menu/Missing", null, false, "")]
    [InlineData("Menu/Missing", null, true, "Menu/Missing")]
    public void SetTranslatedOrDefault_uses_the_default_key_and_the_current_language(string? key, string? defaultKey, bool developer, string expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "varn-terms-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Localization"));
        File.WriteAllText(Path.Combine(root, "Localization", "English.json"), """{ "Menu/Play": "Play", "Menu/Quit": "Quit" }""");
        try
        {
            // The kit lives inside the try block, so the host is disposed before the finally block
            // deletes its content folder.
            using var k = new UIKit(new HostOptions { ContentPath = root, DeveloperMode = developer, Seed = 1 });
            var label = UIFactory.CreateLabel(k.Root, "l", "old");
            label.SetTranslatedOrDefault(key, defaultKey);
            Assert.Equal(expected, label.Text);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void CrossFadeTo_fades_out_swaps_the_text_and_fades_back_in()
    {
        using var k = new UIKit();
        var label = UIFactory.CreateLabel(k.Root, "l", "Hello");
        // Fading to the text already shown returns null and starts no tween.
        Assert.Null(label.CrossFadeTo("Hello"));
        Assert.False(Tweens.IsTweening(label));

        bool callerDone = false;
        // The 0.5 seconds apply to each direction: 30 frames out, then 30 back in. Frame 15 is
        // midway with the old text, frame 31 is just past the swap, and frame 62 is past the end.
        var fade = label.CrossFadeTo("World", 0.5f);
        Assert.NotNull(fade);
        fade!.Value.OnComplete(() => callerDone = true);
        k.Frames(15);
        Assert.InRange(label.Alpha, 0.01f, 0.99f);
        Assert.Equal("Hello", label.Text);
        k.Frames(16);
        Assert.Equal("World", label.Text);
        Assert.True(callerDone); // the caller's callback did not replace the swap
        Assert.True(label.Alpha < 0.2f);
        k.Frames(31);
        Assert.Equal(1f, label.Alpha, 3);
        Assert.Empty(k.Exceptions);
    }

    [Fact]
    public void A_cross_fade_on_a_destroyed_label_ends_quietly()
    {
        using var k = new UIKit();
        var label = UIFactory.CreateLabel(k.Root, "l", "Hello");
        label.CrossFadeTo("World", 0.2f);
        k.Frames(3);
        // The label goes 3 frames into a 12-frame fade-out, so the swap and fade-in would fall due
        // without it; 30 more frames cover both.
        EngineObject.Destroy(label.GameObject);
        k.Frames(30);
        Assert.Empty(k.Exceptions);
    }
}
