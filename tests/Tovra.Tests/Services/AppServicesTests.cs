/*
 * Exercises the app services: rating and sharing prompts, version history, the saved user file,
 * the share sheets and the store link. Start builds the component in a MenusWorld, optionally
 * after writing stored settings, and gives it prompt queues and a store address known to the
 * tests. Prompt timing follows the world's clock, which tests move by hand, while dialogs need
 * real waits before KitModalHost shows them. Tests that open a dialog call WaitForStart before
 * Start.
 */
using System.Text.Json;
using Engine;
using Engine.Hosting;
using Engine.Http;
using Tovra.Services;
using Tovra.Tests.Menus;
using Varn;
using Varn.Services;

namespace Tovra.Tests.Services;

public class AppServicesTests
{
    /// <summary>The services made after the store is set up, with queues of two prompts due at once and ten minutes apart.</summary>
    static TovraAppServices Start(MenusWorld world, Action<EngineHost>? store = null)
    {
        store?.Invoke(world.Host);
        var go = new GameObject("app services");
        // The object stays inactive until the queues and the address are set, so the component
        // becomes active with its test values in place.
        go.SetActive(false);
        var app = go.AddComponent<TovraAppServices>();
        app.RateAppNotifications = Queue("RateTest");
        app.ShareAppNotifications = Queue("ShareTest");
        app.AppUrlOverride = "https://store.example/tovra";
        go.SetActive(true);
        return app;
    }

    /// <summary>
    /// Two notifications, each due after 0 minutes, let a test see both the first prompt and
    /// whether a second follows. MinimumMinutesBetween is 10, which is why the tests step the clock
    /// by 11.
    /// </summary>
    static QueuedNotificationCollection Queue(string key) =>
        new() { StoreKey = key, MinimumMinutesBetween = 10, Notifications = [new QueuedNotification(0), new QueuedNotification(0)] };

    [Theory]
    [InlineData("rate", false)]
    [InlineData("remind later", true)]
    [InlineData("don't show", true)]
    public void ARateAnswerEndsTheRatingPromptsWhileTheOthersLetTheNextOneComeAfterTheWait(string answer, bool asksAgain)
    {
        using var world = new MenusWorld();
        var app = Start(world);
        Assert.True(app.CanAskForRating);

        (answer switch { "rate" => (Action)app.OnRate, "remind later" => app.OnRemindMeLater, _ => app.OnDontShow })();
        // Any of the three answers stops the prompt at once; they differ only after the wait.
        Assert.False(app.CanAskForRating);
        world.Clock.Utc = world.Clock.Utc.AddMinutes(11);
        Assert.Equal(asksAgain, app.CanAskForRating);

        // Offline nothing is offered.
        NetworkStatus.Of(world.Host).Override = NetworkReachability.NotReachable;
        Assert.False(app.CanAskForRating);
        Assert.False(app.CanAskForSharing);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(null, true)]
    public void OnlyAStoredSharedFlagOfOneSuppressesTheSharePrompts(int? stored, bool asks)
    {
        using var world = new MenusWorld();
        var app = Start(world, host =>
        {
            // For null the key is not written at all, so that case covers a first start, apart
            // from a stored 0.
            if (stored is { } value) host.Settings.SetInt(TovraAppServices.HasSharedAppKey, value);
        });
        Assert.Equal(asks, app.CanAskForSharing);
    }

    [Fact]
    public void TheFirstStartOfAVersionAddsOneRecordWithTheUtcTimeAndTheNextStartNone()
    {
        using var world = new MenusWorld();
        var started = world.Clock.GetUtcNow().UtcDateTime;
        var first = Start(world);
        // Three days pass between the starts, so a record rewritten by the second start would show
        // a later time than the one captured at the top.
        world.Clock.Utc = world.Clock.Utc.AddDays(3);
        EngineObject.Destroy(first.GameObject);
        // A frame runs after Destroy so that the first component is gone before the second one
        // starts on the same settings.
        world.Host.RunFrame();
        var second = Start(world);

        var record = Assert.Single(second.VersionHistory.Versions);
        Assert.Equal((world.Host.Application.Version, started), (record.Version, record.InstalledAt));
        Assert.True(second.HadVersionInstalledAt(record.Version, started));
        // The installation moment itself counts as installed, as the line above shows, while one
        // second earlier does not.
        Assert.False(second.HadVersionInstalledAt(record.Version, started.AddSeconds(-1)));
        // Parses the stored text directly, so renaming a property in the record breaks this test
        // even if the code could still read its own output.
        using var stored = JsonDocument.Parse(world.Host.Settings.GetString(AppServices.VersionHistoryKey));
        var version = stored.RootElement.GetProperty("Versions")[0];
        Assert.Equal(record.Version, version.GetProperty("Version").GetString());
        Assert.True(version.TryGetProperty("InstalledAt", out _) && version.TryGetProperty("VersionDetails", out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAppUserFileIsPlainJsonInDevelopmentAndEncryptedOtherwiseAndReadsBack(bool development)
    {
        using var world = new MenusWorld();
        var app = Start(world);
        app.DevelopmentModeOverride = development;
        ((UserPreferences)((AppUser)app.User).PreferencesInternal).UseMusic = false;
        app.SaveUser();

        var text = File.ReadAllText(Path.Combine(world.Host.Application.PersistentDataPath, AppServices.UserFileName));
        // The property name can be found in the text only if the file is readable JSON, so its
        // absence stands for the encrypted form.
        Assert.Equal(development, text.Contains("\"PreferencesInternal\"", StringComparison.Ordinal));
        if (development)
        {
            using var json = JsonDocument.Parse(text);
            var prefs = json.RootElement.GetProperty("PreferencesInternal");
            Assert.Equal((true, false), (prefs.GetProperty("UseSfx").GetBoolean(), prefs.GetProperty("UseMusic").GetBoolean()));
        }
        // Reads under the same mode that wrote the file. UseMusic was changed to false, and a new
        // user has it true, so a false here must come from the file.
        Assert.True(app.TryReadFromFile<AppUser>(AppServices.UserFileName, out var read));
        Assert.False(read!.Preferences.UseMusic);
    }

    [Fact]
    public void AnAppUserFileThatDoesNotReadIsSetAsideForANewUser()
    {
        using var world = new MenusWorld();
        var path = Path.Combine(world.Host.Application.PersistentDataPath, AppServices.UserFileName);
        // The bad file has to be in place before Start, so that the user is loaded from it.
        world.Host.Files.WriteAllText(path, "not a user");
        var app = Start(world);
        app.DevelopmentModeOverride = true;

        // A new user has music switched on. The unreadable file is moved to a name ending in
        // ".unreadable" with its content unchanged.
        Assert.True(app.User.Preferences.UseMusic);
        Assert.False(File.Exists(path));
        Assert.Equal("not a user", File.ReadAllText(path + ".unreadable"));
    }

    [Theory]
    [InlineData("copy", true)]
    [InlineData("close", false)]
    [InlineData("escape", false)]
    public void EveryShareSheetCompletesOnceHoweverItCloses(string how, bool shared)
    {
        using var world = new MenusWorld();
        world.WaitForStart();
        var app = Start(world);
        var answers = new List<bool>();
        app.ShowShareAppSheet(answers.Add, true);
        world.Wait(0.2f);
        var sheet = KitModalHost.For(world.Host);
        Assert.Contains("https://store.example/tovra", sheet.Text, StringComparison.Ordinal);

        switch (how)
        {
            case "copy": sheet.Press(ShareSheet.CopyLinkButton); break;
            case "close": sheet.Press(ShareSheet.CloseButton); break;
            default: world.Host.PressKey(Key.Escape); break;
        }
        world.Wait(0.5f);
        // The list must hold exactly one answer after the last wait: true for copying the link,
        // false for the close button or the Escape key.
        Assert.Equal([shared], answers);
    }

    [Fact]
    public void TheEndlessShareCarriesTheScoreWithTwoDecimalsAndTheStoreAddress()
    {
        using var world = new MenusWorld();
        world.WaitForStart();
        var app = Start(world);
        var closed = 0;
        app.ShowEndlessScoreShareSheet(65.4321f, () => closed++);
        world.Wait(0.2f);
        var sheet = KitModalHost.For(world.Host);
        // 65.4321 is cut to two decimals, 65.43, in the title, while the sheet's text is the bare
        // store address.
        Assert.Contains("65.43", sheet.Title, StringComparison.Ordinal);
        Assert.Equal("https://store.example/tovra", sheet.Text);
        sheet.Cancel();
        world.Wait(0.2f);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// The number is an index into the dialog's three buttons, with -1 for cancelling. Button 2
    /// ends the rating prompts; button 1 and cancelling let the next prompt come once the wait is
    /// over.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(-1, true)]
    public void TheReviewDialogAnswersTheRatingPromptAndClosingCountsAsRemindLater(int pressed, bool asksAgain)
    {
        using var world = new MenusWorld();
        world.WaitForStart();
        var app = Start(world);
        app.ShowRateDialog();
        world.Wait(0.2f);
        var dialog = KitModalHost.For(world.Host);
        Assert.Equal(3, dialog.Buttons.Count);
        if (pressed < 0) dialog.Cancel();
        else dialog.Press(dialog.Buttons[pressed]);
        world.Clock.Utc = world.Clock.Utc.AddMinutes(11);
        Assert.Equal(asksAgain, app.CanAskForRating);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("https://store.example/tovra", true)]
    public void TheStoreLinkOpensTheConfiguredPageOrWarns(string url, bool opens)
    {
        using var world = new MenusWorld();
        var app = Start(world);
        app.AppUrlOverride = url;
        app.OpenAppStore();
        // An empty address must open nothing, so the list of opened pages stays empty.
        Assert.Equal(opens ? [url] : [], world.Opened);
    }
}
