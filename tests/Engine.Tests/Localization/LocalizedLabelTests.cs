/*
 * Checks that a LocalizedLabel keeps the text of an ITermTarget on the same game object in step
 * with its term and the current language. Each test builds a host on sample tables, adds a label
 * and a recording target, and reads the target's text after changing the term, the language or the
 * label's state.
 */
using Engine.Localization;

namespace Engine.Tests.Localization;

public class LocalizedLabelTests
{
    /// <summary>
    /// Stands in for a text component. Writes through the interface are counted, while a test that
    /// sets the public Text directly leaves the count alone.
    /// </summary>
    sealed class TestText : Component, ITermTarget
    {
        public string Text { get; set; } = "";
        public int Writes;
        string ITermTarget.Text
        {
            get => Text;
            set { Text = value; Writes++; }
        }
    }

    [Fact]
    public void Switching_the_language_re_translates_a_bound_label_in_the_same_frame()
    {
        using var content = new TermContent();
        using var host = content.Host();
        var go = new GameObject("label");
        var text = go.AddComponent<TestText>();
        var label = go.AddComponent<LocalizedLabel>();
        label.Term = "Popups/QuitGameHead";
        // No frame has run yet, so assigning Term must write the text at once.
        Assert.Equal("Quit game?", text.Text);

        host.RunFrames(2);
        LocalizationManager.Of(host).SetLanguage("Swedish");
        // Read straight after SetLanguage with no further frame, so the label has to react to the
        // change itself.
        Assert.Equal("Avsluta spelet?", text.Text);

        label.Term = "Stages/Gold Mine";
        Assert.Equal("Guldgruvan", text.Text);
    }

    /// <summary>
    /// A missing term blanks the label for players, whereas developer mode shows the key. The
    /// placeholder set beforehand proves that the old text is overwritten in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "Popups/Missing")]
    public void A_missing_key_shows_its_key_in_developer_mode_only(bool developer, string shown)
    {
        using var content = new TermContent();
        using var host = content.Host(developer: developer);
        var go = new GameObject("label");
        var text = go.AddComponent<TestText>();
        text.Text = "placeholder";
        go.AddComponent<LocalizedLabel>().Term = "Popups/Missing";

        Assert.Equal(shown, text.Text);
    }

    [Fact]
    public void A_label_finds_a_target_added_after_it_and_catches_up_when_enabled_again()
    {
        using var content = new TermContent();
        using var host = content.Host();
        var go = new GameObject("label");
        var label = go.AddComponent<LocalizedLabel>();
        label.Term = "Popups/QuitGameHead";
        var text = go.AddComponent<TestText>();
        // The target did not exist when Term was set, so Refresh has to look for it again.
        label.Refresh();
        Assert.Equal("Quit game?", text.Text);

        // A disabled label must leave its text alone during a language change, then translate
        // afresh when enabled.
        label.Enabled = false;
        LocalizationManager.Of(host).SetLanguage("sv");
        Assert.Equal("Quit game?", text.Text);
        label.Enabled = true;
        Assert.Equal("Avsluta spelet?", text.Text);

        EngineObject.Destroy(go);
        // Runs a frame after Destroy before taking the count, so the later comparison shows only
        // whether the destroyed label still reacts to languages.
        host.RunFrame();
        int writes = text.Writes;
        LocalizationManager.Of(host).SetLanguage("en");
        Assert.Equal(writes, text.Writes);
    }
}
