/*
 * Checks the settings screen by pressing its controls in a running menu world and reading what
 * follows: saved settings, relabelled captions, popups and the player's stats. Each test opens the
 * screen through the same helper, which waits for the start and for the screen to settle. Most
 * outcomes appear in a popup, which takes some frames to open, so the tests wait between a click
 * and the next read. The last test also runs a local web server and so depends on real time as
 * well as on frames.
 */
using Engine;
using Engine.Testing;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Tests.Flow;
using Tovra.Tests.Tables;
using Tovra.UI;
using Varn;

namespace Tovra.Tests.Menus;

public class SettingsPanelTests
{
    static SettingsPanel Open(MenusWorld world)
    {
        world.WaitForStart();
        var panel = world.Screens.ShowScreenNoAudio<SettingsPanel>()!;
        world.Wait(1.5f);
        return panel;
    }

    /// <summary>
    /// Gives null when nothing is up, when the popup is of another type, and when it is still the
    /// current one but already closed. A null therefore means that no generic popup is open.
    /// </summary>
    static GenericPopup? Popup(MenusWorld world) => world.Screens.CurrentScreenOverridePopup as GenericPopup is { IsOpen: true } p ? p : null;

    /// <summary>
    /// Counts successful writes of the settings file alone, so saves of other files do not disturb
    /// the comparison. Tests compare it with an earlier count because the start may have saved too.
    /// </summary>
    static int SettingsSaves(MenusWorld world) => world.Game.Reports.Count(r => r.succeeded && r.file == TovraFile.Settings);

    [Fact]
    public void AFreshPlayerSeesMusicAndEffectsOnAndOneToggleWritesTheSettingsOnce()
    {
        using var world = new MenusWorld();
        var panel = Open(world);
        var section = panel.SettingsSection;
        Assert.Equal((true, true, false), (section.MusicToggle!.IsOn, section.SfxToggle!.IsOn, section.LeftHandToggle!.IsOn));
        Assert.False(section.VibroToggle!.GameObject.ActiveSelf);
        Assert.False(panel.DebugSettingsButton!.GameObject.ActiveSelf);
        Assert.Equal(world.Game.DisplayVersionInfo, panel.VersionLabel!.Text);
        Assert.All(panel.LayoutGroups, row => Assert.Equal(43.2f, row.Spacing, 3));

        // Showing again takes the stored values into the toggles and writes nothing.
        var before = SettingsSaves(world);
        // Filling the toggles from stored values could fire their change handlers and save again.
        // The unchanged count shows that it does not.
        world.Screens.NavigateBack();
        world.Wait(1.5f);
        world.Screens.ShowScreenNoAudio<SettingsPanel>();
        world.Wait(1.5f);
        Assert.Equal(before, SettingsSaves(world));

        // The toggle was fetched before the screen was left, so this relies on the second showing
        // using the same panel.
        section.MusicToggle.IsOn = false;
        world.Wait(0.5f);
        Assert.Equal(before + 1, SettingsSaves(world));
        Assert.False(world.Game.Settings.UseMusic);
    }

    [Fact]
    public void ChoosingALanguageRelabelsTheOpenScreenInTheSameFrame()
    {
        using var world = new MenusWorld();
        // The small Danish table must be registered before the reload that picks it up, and both
        // must come before the screen opens. It holds just the caption and the language name that
        // the test reads.
        world.Host.Resources.Register("Localization/Danish", new TextAsset("Danish", """{"PausePanel":{"Music":"Musik"},"Languages":{"Danish":"Dansk"}}"""));
        Engine.Localization.LocalizationManager.Of(world.Host).Reload();
        var panel = Open(world);
        var caption = panel.SettingsSection.MusicToggle!.GetComponentInChildren<Label>()!;
        Assert.Equal("Music", caption.Text);
        panel.LanguageSelectionButton!.OnClick.Invoke();
        world.Wait(0.6f);
        var popup = (LanguageSelectionPopup)world.Screens.CurrentScreenOverridePopup!;
        var danish = popup.UILanguages.Single(l => l.GameObject.Name == "Danish");
        Assert.True(popup.UILanguages.Single(l => l.GameObject.Name == "English").Toggle!.IsOn);

        // No frame runs between the switch and the checks, so the caption already on screen has to
        // change within this call.
        danish.Toggle!.IsOn = true;
        Assert.Equal("Musik", caption.Text);
        Assert.Equal("Danish", Engine.Localization.LocalizationManager.Of(world.Host).CurrentLanguage);
    }

    sealed class Collector : VarnBase, ILogPublisher
    {
        public bool Accepts { get; set; } = true;
        public int Posts { get; private set; }

        public void PublishLogContainer(ILogContainer container, Action<bool>? posted = null)
        {
            Posts++;
            posted?.Invoke(Accepts);
        }
    }

    /// <summary>
    /// A missing publisher and a refused post lead to the same text. Thanks appear only in the case
    /// where the collector accepts.
    /// </summary>
    [Theory]
    [InlineData("no publisher", SettingsPanel.LogsNotSent)]
    [InlineData("every post taken", SettingsPanel.LogsSent)]
    [InlineData("a post refused", SettingsPanel.LogsNotSent)]
    public void SendingTheLogsThanksOnlyWhenEveryBatchWasPosted(string collector, string text)
    {
        using var world = new MenusWorld();
        if (collector != "no publisher") new GameObject("collector").AddComponent<Collector>().Accepts = collector == "every post taken";
        var panel = Open(world);
        panel.SendLogsButton!.OnClick.Invoke();
        world.Wait(0.6f);
        var popup = Popup(world)!;
        Assert.Equal((SettingsPanel.LogsHeadline, text), (popup.HeadlineLabel!.Text, popup.InfoTextLabel!.Text));
    }

    [Fact]
    public void AResetAsksFirstAndCancellingChangesNothingWhileConfirmingResetsAndTellsSoAfterThreeQuarters()
    {
        using var world = new MenusWorld();
        var panel = Open(world);
        // The value 9 is a marker: it must survive the cancelled reset and fall to 0 in the
        // confirmed one.
        world.Game.UserStats.HighestFloor = 9;
        panel.ResetUserButton!.OnClick.Invoke();
        world.Wait(0.6f);
        Popup(world)!.BackButton!.OnClick.Invoke();
        world.Wait(0.6f);
        Assert.Equal(9, world.Game.UserStats.HighestFloor);

        panel.ResetUserButton.OnClick.Invoke();
        world.Wait(0.6f);
        Popup(world)!.SubmitButton!.OnClick.Invoke();
        // The stats are reset during the click itself, before a frame has run. Only the message is
        // delayed.
        Assert.Equal(0, world.Game.UserStats.HighestFloor);
        // Forty frames are about 0.67 seconds, short of the three quarters, so no popup may be up.
        // The further 0.4 seconds reach about 1.07 and pass it.
        world.Host.RunFrames(40);
        Assert.Null(Popup(world));
        world.Wait(0.4f);
        Assert.Equal(ScriptLocalization.Popups.ResetUserHead, Popup(world)!.HeadlineLabel!.Text);
    }

    /// <summary>
    /// The first Escape is spent on the credits popup and the settings screen stays. The second
    /// finds no popup in the way and leaves the screen.
    /// </summary>
    [Fact]
    public void TheBackKeyLeavesOnlyWhenNoPopupIsUp()
    {
        using var world = new MenusWorld();
        var panel = Open(world);
        panel.CreditsButton!.OnClick.Invoke();
        world.Wait(0.6f);
        world.Host.PressKey(Key.Escape);
        world.Wait(1f);
        Assert.True(world.Screens.IsShowingScreen<SettingsPanel>());
        world.Host.PressKey(Key.Escape);
        world.Wait(1.5f);
        Assert.False(world.Screens.IsShowingScreen<SettingsPanel>());
    }

    [Theory]
    [InlineData(200, "Challenges updated", "Challenge update ok, everything seems to be good!")]
    [InlineData(500, "Failed", "Challenge update failed with this error: ")]
    public void UnderDeveloperModeAChallengeTableUpdateReportsItsOutcome(int status, string headline, string text)
    {
        var table = TableKit.Table(TableKit.Row(TableKit.ChallengeWidth, (0, "3"), (3, "School"), (4, "1"), (15, "1"), (16, "B"), (26, "B:2")));
        // The server sends the same table in both cases and only the status differs, so the
        // failure comes from the status 500 and not from the table.
        using var server = new LoopbackHttpServer(_ => LoopbackResponse.Text(table, status));
        using var world = new MenusWorld(developer: true);
        // The shipped passengers and stages, whose colour letters and template stages the table names.
        using var content = ContentLookup.Use(((ContentSet)ContentLookup.Catalog).With(ContentManager.Passengers).With(ContentManager.Stages));
        // The address is set after the content has been switched, so that it lands on the
        // catalogue now in use.
        ContentLookup.Catalog.Stages.ChallengesTsvUrl = server.Url("/challenges.tsv");
        var panel = Open(world);
        Assert.True(panel.DebugSettingsButton!.GameObject.ActiveSelf);
        var update = panel.Developer!.UpdateChallengeButton!;

        update.OnClick.Invoke();
        Assert.False(update.Interactable);
        // The request goes over a real socket, so the wait is measured in real time. It looks for
        // the expected headline, and a popup with another headline does not end it.
        Assert.True(world.Host.RunUntilRealtime(() => Popup(world) is { } p && p.HeadlineLabel!.Text == headline, TimeSpan.FromSeconds(30)));
        var popup = Popup(world)!;
        Assert.StartsWith(text, popup.InfoTextLabel!.Text, StringComparison.Ordinal);
        if (status == 500) Assert.Contains("500", popup.InfoTextLabel.Text, StringComparison.Ordinal);
        popup.SubmitButton!.OnClick.Invoke();
        Assert.True(update.Interactable);
    }
}
