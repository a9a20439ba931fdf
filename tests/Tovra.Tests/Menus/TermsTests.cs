/*
 * Checks the localization term table from four sides: the reflected shape of ScriptTerms, the
 * English text, the arguments callers format with, and the content and templates that name terms.
 * Categories, KeysOf and AllKeys walk the nested classes of ScriptTerms, and the expected sizes
 * and argument counts stand in two hand-kept dictionaries. Tests needing text create a host, load
 * the English asset and parse it into a key-to-text dictionary. A term added, removed or given
 * another placeholder therefore has to be matched in those dictionaries as well as in the table.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Engine.Localization;
using Tovra.Data;
using Tovra.Tests.ContentModel;
using Tovra.UI;

namespace Tovra.Tests.Menus;

public partial class TermsTests
{
    /// <summary>
    /// Expected number of terms per nested class of ScriptTerms. The values add up to the 533
    /// asserted below, so a new term changes its category's entry, that total and the test's name.
    /// </summary>
    static readonly Dictionary<string, int> CategorySizes = new()
    {
        ["CentralPanel"] = 4, ["CoinStore"] = 8, ["DailyQuests"] = 55, ["Errors"] = 8, ["GameOverPanel"] = 16,
        ["GamePanel"] = 40, ["GiftPanel"] = 13, ["Languages"] = 22, ["Leaderboards"] = 21, ["Lifts"] = 32,
        ["LoadingHints"] = 28, ["MainPanel"] = 23, ["Misc"] = 44, ["PassengerUnlockedPanel"] = 6, ["PausePanel"] = 12,
        ["Popups"] = 138, ["PowerUps"] = 4, ["StageCompletedPanel"] = 18, ["Stages"] = 9, ["Tips"] = 22,
        ["TowerProgressPanel"] = 10,
    };

    /// <summary>The terms callers format, with the highest argument index each caller passes.</summary>
    static readonly Dictionary<string, int> FormattedTerms = new()
    {
        ["MainPanel/ChallengeModeLockedText"] = 0, ["MainPanel/CraneModeLockedText"] = 0, ["MainPanel/DogModeLockedText"] = 0,
        ["Popups/ChallengeLockedText"] = 0, ["Popups/DailyGiftNotAvailableInfo"] = 0, ["Popups/TopFloorRecordHeadFloor"] = 0,
        ["Popups/TopFloorRecordShareFloor"] = 0, ["Misc/ShareText"] = 0, ["StageCompletedPanel/StageReached"] = 0,
        ["GiftPanel/NextDailyGiftIn"] = 1, ["GiftPanel/NextDailyGiftInDebug"] = 2, ["DailyQuests/DailyQuestResetTime"] = 1,
        ["GameOverPanel/EndlessYourRecord"] = 0, ["GameOverPanel/EndlessShareText"] = 0, ["GamePanel/YourScore"] = 0,
        ["GamePanel/StatsFloorReached"] = 2, ["GamePanel/StatsPassengerDelivered"] = 0, ["GamePanel/StatsSurvivorsMultipleDeaths"] = 0,
        ["GamePanel/DeliveryPassengersDelivered"] = 0, ["GamePanel/ChallangeNr"] = 1, ["GamePanel/CranePuzzleNr"] = 1,
        ["GamePanel/DogDeliveryNr"] = 1, ["Popups/PowerUpCollectedShareTitle"] = 0,
    };

    /// <summary>Addresses: left to each deployment.</summary>
    static readonly string[] AddressTerms = ["Popups/CreditsPrivacyURL", "Popups/CreditsEulaURL", "Popups/PowerUpCollectedShareImageUrl"];

    /// <summary>
    /// Captures the argument index of a format item, with or without alignment or format: {0},
    /// {1:00} and {0,5} give 0, 1 and 0. Braces around anything but digits do not match.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)(?:[:,][^}]*)?\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// GetNestedTypes returns public nested types, so a category has to be public to be seen by
    /// these tests.
    /// </summary>
    static IEnumerable<Type> Categories => typeof(ScriptTerms).GetNestedTypes();

    /// <summary>
    /// Reads the static Keys property by reflection. LoadingHints merely supplies the name "Keys"
    /// through nameof, and a category without such a property fails here with a null reference.
    /// </summary>
    static IReadOnlyList<string> KeysOf(Type category) =>
        (IReadOnlyList<string>)category.GetProperty(nameof(ScriptTerms.LoadingHints.Keys))!.GetValue(null)!;

    static List<string> AllKeys() => Categories.SelectMany(KeysOf).ToList();

    [Fact]
    public void TheTableHas533TermsIn21CategoriesEachListingItsKeysInOrdinalOrder()
    {
        // Both sides are sorted, so this compares the set of names and not the order in which
        // reflection returns the types.
        Assert.Equal(CategorySizes.Keys.Order(StringComparer.Ordinal), Categories.Select(c => c.Name).Order(StringComparer.Ordinal));
        foreach (var category in Categories)
        {
            var keys = KeysOf(category);
            // IsLiteral keeps the const fields and drops other public static fields, so the count
            // below compares constants with keys.
            var constants = category.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).ToList();
            Assert.Equal(CategorySizes[category.Name], keys.Count);
            Assert.Equal(keys.Count, constants.Count);
            Assert.All(keys, k => Assert.StartsWith(category.Name + "/", k));
            // Cuts the category and its slash, so "LoadingHints/Loading1" leaves "Loading1". The
            // next check then compares bare names in ordinal order.
            var names = keys.Select(k => k[(category.Name.Length + 1)..]).ToList();
            Assert.Equal(names.Order(StringComparer.Ordinal), names);
            // Each name's member replaces blanks and parentheses, and holds the key; the localized twin has the same member.
            foreach (var name in names)
            {
                // Each blank or parenthesis becomes its own underscore, so "Chinese (Simplified)"
                // gives Chinese__Simplified_, with two underscores in the middle and one at the
                // end.
                var member = name.Replace(' ', '_').Replace('(', '_').Replace(')', '_');
                Assert.Equal(category.Name + "/" + name, category.GetField(member)!.GetValue(null));
                Assert.NotNull(typeof(ScriptLocalization).GetNestedType(category.Name)!.GetProperty(member));
            }
        }
        // The sizes checked in the loop already add up to 533, so an equal distinct count means
        // that no key occurs twice across categories.
        Assert.Equal(533, AllKeys().Distinct().Count());
        Assert.Equal("Stages/Gold Mine", ScriptTerms.Stages.Gold_Mine);
        Assert.Equal("Languages/Chinese (Simplified)", ScriptTerms.Languages.Chinese__Simplified_);
        // Ordinal order compares character by character, so Loading10 comes straight after
        // Loading1, and Loading9 ends the list although there are 28 hints.
        Assert.Equal(["LoadingHints/Loading1", "LoadingHints/Loading10"], ScriptTerms.LoadingHints.Keys.Take(2));
        Assert.Equal("LoadingHints/Loading9", ScriptTerms.LoadingHints.Keys[^1]);
    }

    [Fact]
    public void EveryTermHasEnglishTextWhichItsPropertyReturns()
    {
        using var host = ContentFixtures.Host();
        // The ScriptLocalization properties read below are static and take no host, so this host
        // has to be the current one first.
        host.MakeCurrent();
        var english = LocalizationManager.ParseTable(((TextAsset)host.Resources.Load("Localization/English")!).Text);
        foreach (var category in Categories)
        {
            var localized = typeof(ScriptLocalization).GetNestedType(category.Name)!;
            foreach (var field in category.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral))
            {
                var key = (string)field.GetValue(null)!;
                Assert.True(english.TryGetValue(key, out var text), key + " has no English entry");
                // An empty text is accepted for address terms alone. A missing entry has already
                // failed on the line before, even for those.
                Assert.True(text.Length > 0 || AddressTerms.Contains(key), key + " is empty");
                Assert.Equal(text, localized.GetProperty(field.Name)!.GetValue(null));
            }
        }
        // The exemption works both ways: an address term that gains text in the shipped table
        // fails here.
        foreach (var address in AddressTerms) Assert.Equal("", english[address]);
        // An unknown key and an empty key both give null, neither an exception nor the key itself.
        Assert.Null(ScriptLocalization.Translate("Popups/NoSuchTerm"));
        Assert.Null(ScriptLocalization.Translate(""));
    }

    [Fact]
    public void PlaceholdersMatchWhatTheirCallersPass()
    {
        using var host = ContentFixtures.Host();
        host.MakeCurrent();
        var english = LocalizationManager.ParseTable(((TextAsset)host.Resources.Load("Localization/English")!).Text);
        // The quest entries format every quest summary with the goal.
        var quests = english.Keys.Where(k => k.StartsWith("DailyQuests/", StringComparison.Ordinal) && k.EndsWith("Summary", StringComparison.Ordinal)).ToHashSet();
        // The first argument is the superset: each shipped quest template must use a summary term
        // found in the English table. That justifies giving those terms one argument below.
        Assert.Subset(quests, DailyQuestLibrary.Shipped().Templates.Select(t => t.SummaryTerm).ToHashSet());
        foreach (var (key, text) in english)
        {
            // The highest index comes from FormattedTerms first, then 0 for a quest summary, else
            // -1 for text that is never formatted. With -1 the expected range is empty, so a
            // single placeholder fails.
            var highest = FormattedTerms.TryGetValue(key, out var h) ? h : quests.Contains(key) ? 0 : -1;
            // Repeats and order in the sentence don't matter: a text with {1}, {0} and {0} again
            // gives [0, 1].
            var used = Placeholder().Matches(text).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).Distinct().Order().ToList();
            // The match is exact in both directions. With a highest index of 2 the text must use
            // 0, 1 and 2; leaving out 1 fails just as using 3 does.
            Assert.True(used.SequenceEqual(Enumerable.Range(0, highest + 1)), $"{key}: \"{text}\" uses [{string.Join(",", used)}], its callers pass {highest + 1}");
            // Only formatted texts may hold braces, and those must format.
            if (highest < 0) Assert.DoesNotContain('{', text);
            else _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, Enumerable.Range(0, highest + 1).Select(i => (object)i).ToArray());
        }
        // The loop goes over the English entries, so a FormattedTerms key missing from the table
        // would go unnoticed there. Equal counts show that each one exists.
        Assert.Equal(FormattedTerms.Count, FormattedTerms.Keys.Count(english.ContainsKey));
        // The feedback list is split at commas: every entry is a word or two, none empty.
        Assert.All(english["GamePanel/RandomFeedback"].Split(','), e => Assert.False(string.IsNullOrWhiteSpace(e)));
    }

    [Fact]
    public void TheLanguagesListNamesTheTermTablesLanguagesAndOnlyEnglishIsOffered()
    {
        using var host = ContentFixtures.Host();
        var names = JsonDocument.Parse(((TextAsset)host.Resources.Load("Localization/Languages")!).Text).RootElement
            .EnumerateArray().Select(e => e.GetProperty("Name").GetString()).ToList();
        // Compares order as well as content. The keys are in ordinal order, so the names in the
        // JSON list have to be too.
        Assert.Equal(ScriptTerms.Languages.Keys.Select(k => k["Languages/".Length..]), names);
        var localization = LocalizationManager.Of(host);
        // The list names 22 languages, yet the manager offers one: being listed does not make a
        // language selectable.
        Assert.Equal(["English"], localization.Languages.Select(l => l.Name));
        Assert.Equal("English", localization.CurrentLanguage);
    }

    [Fact]
    public void ContentTermsReadInEnglishAndTheCheckNamesKeysWithoutText()
    {
        using var host = ContentFixtures.Host();
        var content = ContentFixtures.Shipped(host);
        Assert.Equal("Freeze", content.PowerUps.GetItemById("Freeze")!.ReceivedAsGiftHead);
        Assert.Equal("Hold to rise, let go to sink. Let go as you reach a floor to stop there.", content.Stages.GetItemById("Tutorial")!.Objectives[0].TipId);
        // TermKeys pairs a key with a description of what uses it, in the same style as the prefix
        // of the messages expected below.
        Assert.Contains(("DailyQuests/ExplodeBlueSummary", "daily quest ExplodeBlue"), ContentCheck.TermKeys(content, DailyQuestLibrary.Shipped()));

        // The lift's terms are built from its Id, so 77 asks for Lifts/Lift77Name and
        // Lifts/Lift77Description, which the table lacks.
        content.Lifts.Lifts.Add(new LiftProfile { Id = "77", Name = "Test" });
        var english = LocalizationManager.ParseTable(((TextAsset)host.Resources.Load("Localization/English")!).Text);
        english.Remove("Misc/NameRed");
        // One key is removed and another is left with empty text, since the check has to report
        // both cases with the same wording.
        english["Stages/School"] = "";
        // The messages are compared in sequence: stages, then lifts, then passenger colours,
        // whatever the order of the changes above.
        Assert.Equal(
        [
            "tower stage School: the term \"Stages/School\" has no English text",
            "lift 77: the term \"Lifts/Lift77Name\" has no English text",
            "lift 77: the term \"Lifts/Lift77Description\" has no English text",
            "passenger colour Red: the term \"Misc/NameRed\" has no English text",
        ], ContentCheck.Run(content, english));
    }

    [Fact]
    public void EveryTermTheScreenAndPopupTemplatesShowHasEnglishText()
    {
        using var host = ContentFixtures.Host();
        host.MakeCurrent();
        var english = LocalizationManager.ParseTable(((TextAsset)host.Resources.Load("Localization/English")!).Text);
        ScreenTemplates.Register(host.Resources);
        var paths = host.Resources.RegisteredUnder(Varn.UI.ScreenManager.ScreensPath).ToList();
        // Shows that the listing under the screens path takes in the popups too. Without it, an
        // empty or shortened listing would let the test pass with little checked.
        Assert.Contains(Varn.UI.ScreenManager.PopupsPath + nameof(PickupPopup), paths);
        var missing = new List<string>();
        foreach (var path in paths)
        {
            // Resources under the path that do not load as a Template are passed over.
            if (host.Resources.Load<Template>(path) is not { } template) continue;
            var shown = EngineObject.Instantiate(template);
            // Inactive children are included, because a label hidden at first can still be shown
            // later. Labels with no term are skipped.
            foreach (var label in shown.GetComponentsInChildren<LocalizedLabel>(includeInactive: true))
                if (!string.IsNullOrEmpty(label.Term) && !english.ContainsKey(label.Term)) missing.Add(path + ": " + label.Term);
            EngineObject.Destroy(shown);
        }
        // Misses are gathered first, so one failure names each template path and its missing term
        // together.
        Assert.Empty(missing);
    }
}
