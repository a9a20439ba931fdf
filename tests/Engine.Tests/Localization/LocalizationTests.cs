/*
 * Exercises language discovery, term lookup, right-to-left display and culture lookup against real
 * files in temporary folders. TermContent writes the term tables, its Host method starts a
 * headless host on them, and each manager test then asks LocalizationManager.Of for that host's
 * manager. Tables added by a test must be on disk before the host starts, and a log capture is
 * attached before the calls whose messages it counts. The expected texts depend on which keys each
 * sample table has and lacks, so edits to the tables affect several tests.
 */
using System.Globalization;
using Engine.Hosting;
using Engine.Localization;
using Engine.Testing;

namespace Engine.Tests.Localization;

/// <summary>A content folder with term tables, removed afterwards.</summary>
public sealed class TermContent : IDisposable
{
    /// <summary>
    /// Writes three tables, plus a language list on request. Without the list, the languages come
    /// from the tables found; with it, the list decides order, codes and which languages are
    /// enabled.
    /// </summary>
    public TermContent(bool withLanguagesFile = false)
    {
        // The random part of the name keeps folders apart when tests run side by side.
        Root = Path.Combine(Path.GetTempPath(), "tovra-terms-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(Root, "Localization");
        Directory.CreateDirectory(dir);
        // The only table with "Errors/UnknownError", which the fallback test relies on when
        // Swedish is current.
        File.WriteAllText(Path.Combine(dir, "English.json"), """
            {
              "Popups/QuitGameHead": "Quit game?",
              "Stages/Gold Mine": "Gold Mine",
              "Errors/UnknownError": "Something went wrong",
              "Languages/Swedish": "Swedish"
            }
            """);
        // Mixes a nested object with a flat key. Both forms must load as slash-separated keys, so
        // the nested entry is looked up as "Popups/QuitGameHead".
        File.WriteAllText(Path.Combine(dir, "Swedish.json"), """
            {
              "Popups": { "QuitGameHead": "Avsluta spelet?" },
              "Stages/Gold Mine": "Guldgruvan"
            }
            """);
        // Combines letters, a number and brackets, since each is treated differently when the line
        // is put in display order.
        File.WriteAllText(Path.Combine(dir, "Hebrew.json"), """{ "Popups/QuitGameHead": "לצאת 2 (כן)" }""");
        // German is listed but has no table, and Hebrew has a table but is disabled, so both must
        // be left out for different reasons.
        if (withLanguagesFile)
            File.WriteAllText(Path.Combine(dir, "Languages.json"), """
                [
                  // Read as leniently as content: any case, comments, a trailing comma.
                  { "name": "Swedish", "code": "sv", "NativeName": "Svenska" },
                  { "Name": "English", "Code": "en", "NativeName": "English" },
                  { "Name": "German", "Code": "de", "NativeName": "Deutsch" },
                  { "Name": "Hebrew", "Code": "he", "NativeName": "עברית", "RightToLeft": true, "enabled": false },
                ]
                """);
    }

    public string Root { get; }

    /// <summary>
    /// The caller owns the returned host. Declaring it after the content with using disposes it
    /// first, so the folder is deleted only once the host has closed.
    /// </summary>
    public HeadlessHost Host(string? dataPath = null, bool developer = false) =>
        new(new HostOptions { ContentPath = Root, DataPath = dataPath, DeveloperMode = developer, Seed = 1 });

    public void Dispose()
    {
        // A file still in use at cleanup must not fail a test that has passed; other kinds of
        // exception still surface.
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}

public class LocalizationTests
{
    [Fact]
    public void Only_languages_with_a_table_are_offered_and_found_by_name_or_code()
    {
        using var content = new TermContent();
        using var host = content.Host();
        var loc = LocalizationManager.Of(host);

        Assert.Equal(["English", "Swedish", "Hebrew"], loc.Languages.Select(l => l.Name));
        // Find accepts the code, the name in any case or the native name. German gives null
        // because no table backs it.
        Assert.Equal("Swedish", loc.Find("sv")!.Name);
        Assert.Equal("Swedish", loc.Find("SWEDISH")!.Name);
        Assert.Equal("Swedish", loc.Find("Svenska")!.Name);
        Assert.Null(loc.Find("German"));
        Assert.True(loc.Find("he")!.RightToLeft);
    }

    [Fact]
    public void A_languages_file_sets_the_order_codes_and_enabled_languages()
    {
        using var content = new TermContent(withLanguagesFile: true);
        using var host = content.Host();
        var loc = LocalizationManager.Of(host);

        Assert.Equal(["Swedish", "English"], loc.Languages.Select(l => l.Name));
        // English stays the default although the list puts Swedish first, so the default does not
        // follow the list order.
        Assert.Equal("English", loc.DefaultLanguage!.Name);
    }

    [Fact]
    public void Translate_uses_the_current_language_then_the_default_and_else_gives_none()
    {
        using var content = new TermContent();
        using var host = content.Host();
        var loc = LocalizationManager.Of(host);
        Assert.True(loc.SetLanguage("Swedish"));

        Assert.Equal("Avsluta spelet?", loc.Translate("Popups/QuitGameHead"));
        Assert.Equal("Guldgruvan", loc.Translate("Stages/Gold Mine"));
        // Swedish lacks this key, so the text comes from the default language, English. A key
        // missing from both gives null, as do an empty and a null key.
        Assert.Equal("Something went wrong", loc.Translate("Errors/UnknownError"));
        Assert.Null(loc.Translate("Errors/NoSuchCode"));
        Assert.Null(loc.Translate(""));
        Assert.Null(loc.Translate(null));
        Assert.True(loc.HasTranslation("Stages/Gold Mine"));
        Assert.False(loc.HasTranslation("Errors/NoSuchCode"));
        Assert.Contains("Popups/QuitGameHead", loc.TermKeys);
    }

    [Fact]
    public void The_chosen_language_is_remembered_and_an_unknown_one_changes_nothing()
    {
        using var content = new TermContent();
        // Kept outside the content folder and shared by both hosts below; it is the only thing
        // that carries the choice from one to the other.
        var data = Path.Combine(Path.GetTempPath(), "tovra-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = content.Host(data))
            {
                var loc = LocalizationManager.Of(host);
                var log = LogCapture.Attach(host);
                int changes = 0;
                loc.LanguageChanged += () => changes++;

                // "sv" switches the language and raises the event. "Swedish" names the language
                // already in use, so it succeeds without a second event, and "Klingon" fails with
                // a warning. That leaves exactly one change.
                Assert.True(loc.SetLanguage("sv"));
                Assert.True(loc.SetLanguage("Swedish"));
                Assert.False(loc.SetLanguage("Klingon"));

                Assert.Equal(1, changes);
                Assert.Equal("Swedish", loc.CurrentLanguage);
                Assert.Equal("sv", loc.CurrentLanguageCode);
                Assert.Equal(["Language not found: Klingon"], log.Of(LogType.Warning));
            }
            // The first host is disposed by now, so this one can know of Swedish only through the
            // data folder.
            using (var again = content.Host(data))
                Assert.Equal("Swedish", LocalizationManager.Of(again).CurrentLanguage);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Right_to_left_languages_are_put_in_display_order_unless_asked_not_to()
    {
        using var content = new TermContent();
        using var host = content.Host();
        var loc = LocalizationManager.Of(host);
        loc.SetLanguage("he");

        Assert.True(loc.IsRightToLeft);
        // The line is reversed and the brackets are swapped so that they still enclose the word:
        // plain reversal would give ")ןכ( 2 תאצל". Passing false for fixRightToLeft returns the
        // table's text as it stands.
        Assert.Equal("(ןכ) 2 תאצל", loc.Translate("Popups/QuitGameHead"));
        Assert.Equal("לצאת 2 (כן)", loc.Translate("Popups/QuitGameHead", fixRightToLeft: false));
    }

    /// <summary>
    /// Numbers and Latin words move as whole runs, so 12.5 does not turn into 5.21. The last case
    /// shows that each line is reversed by itself and the order of lines is kept.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("שלום", "םולש")]
    [InlineData("שלום 123", "123 םולש")]
    [InlineData("קומה 12.5 מטר", "רטמ 12.5 המוק")]
    [InlineData("שלום world", "world םולש")]
    [InlineData("א\nבג", "א\nגב")]
    public void Right_to_left_fix_mirrors_letters_but_keeps_numbers_and_latin_words(string text, string fixedText)
    {
        Assert.Equal(fixedText, RightToLeftText.Fix(text));
    }

    [Fact]
    public void Named_cultures_work_and_unknown_ones_fall_back_to_invariant()
    {
        var sv = Cultures.Get("sv-SE");
        Assert.Equal("sv-SE", sv.Name);
        // The decimal comma and the year-first date prove that Swedish data is in use, since the
        // invariant culture would give a point and 07/01/2019.
        Assert.Equal(",", sv.NumberFormat.NumberDecimalSeparator);
        Assert.Equal("2019-07-01 13:45:10", new DateTime(2019, 7, 1, 13, 45, 10).ToString(sv));
        Assert.True(Cultures.Exists("en-US"));
        // An unknown name, null and a malformed name must all return the invariant instance itself
        // instead of throwing.
        Assert.Same(CultureInfo.InvariantCulture, Cultures.Get("xx-NOTREAL"));
        Assert.Same(CultureInfo.InvariantCulture, Cultures.Get(null));
        Assert.Same(CultureInfo.InvariantCulture, Cultures.Get("not a culture!"));
    }

    [Fact]
    public void A_broken_table_is_logged_and_that_language_is_not_offered()
    {
        using var content = new TermContent();
        // The German text breaks off in mid-object, while the French is valid JSON whose value is
        // a number and not a text. Each must log one error and drop only its own language, hence
        // the count of 2.
        File.WriteAllText(Path.Combine(content.Root, "Localization", "German.json"), "{ \"a\": ");
        File.WriteAllText(Path.Combine(content.Root, "Localization", "French.json"), "{ \"a\": 5 }");
        using var host = content.Host();
        // Attached before the manager is first asked for, so that the errors from loading the
        // tables are captured.
        var log = LogCapture.Attach(host);

        var names = LocalizationManager.Of(host).Languages.Select(l => l.Name).ToList();

        Assert.DoesNotContain("German", names);
        Assert.DoesNotContain("French", names);
        Assert.Equal(2, log.Of(LogType.Error).Count);
    }

    [Fact]
    public void Without_any_table_nothing_translates_and_nothing_fails()
    {
        // This folder is never created, so the host starts on a content path that does not exist.
        var empty = Path.Combine(Path.GetTempPath(), "tovra-noterms-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new HostOptions { ContentPath = empty });
        var loc = LocalizationManager.Of(host);
        Assert.Empty(loc.Languages);
        // With no language the name is an empty string, not null, and the culture is the invariant
        // one.
        Assert.Equal("", loc.CurrentLanguage);
        Assert.Null(loc.Translate("Popups/QuitGameHead"));
        Assert.Same(CultureInfo.InvariantCulture, loc.Culture);
    }
}
