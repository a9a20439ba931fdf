/*
 * Checks the screens that follow a finished stage: the tower progress, the passenger unlock with
 * its sharing, and the stage-completed panel with its spin offer. The tests put a faked play
 * session into SessionOverride, open a panel, start it through its Animate or Init method and then
 * advance simulated time. The waits are chosen to fall just before and just after a panel's own
 * timers, so changing a delay in a panel means revisiting the numbers here. Input goes either
 * through screen taps on the host or straight to a button's OnClick.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.UI;
using Tovra.User;

namespace Tovra.Tests.Menus;

public class StageEndScreensTests
{
    /// <summary>
    /// The finished tutorial and the gift taken now keep start-up from opening another screen than
    /// the SelectionPanel. Calls made during start-up are dropped, since the tests compare the log
    /// with exact lists.
    /// </summary>
    static MenusWorld Started()
    {
        var world = new MenusWorld(game =>
        {
            game.UserStats.HasCompletedTutorial = true;
            game.UserStats.LastUnlockedGiftAt = PlayerClock.LocalNow;
        });
        world.WaitForStart();
        world.Game.Calls.Clear();
        return world;
    }

    /// <summary>
    /// A null passenger list means that the stage unlocked nobody, which sends the player past the
    /// passenger unlock screen.
    /// </summary>
    static IStageSession StageSession(Stage stage, List<PassengerSetup>? unlocked = null) =>
        Fake<IStageSession>.With(("Stage", stage), ("UnlockedPassengers", unlocked));

    /// <summary>The play session as the progress screen finds it: the finished stage, and the next one queued.</summary>
    static ITovraSession SessionAfter(MenusWorld world, Stage finished, Stage next, List<PassengerSetup>? unlocked = null, float progression = 0.3f) =>
        Fake<ITovraSession>.With(("CurrentStage", StageSession(next)), ("PreviousStage", StageSession(finished, unlocked)),
            ("HasMoreStages", true), ("NextStage", next),
            ("StageUnlockStatus", new Dictionary<string, bool> { ["Tutorial"] = true, ["Gold Mine"] = true, ["School"] = false }),
            ("ProgressionInTower", progression));

    /// <summary>
    /// Installs the session in the game before the panel opens and passes the same one in the outro
    /// data, so that whichever of the two the panel reads, it finds Gold Mine finished and School
    /// next.
    /// </summary>
    static StageOutroCompletedData ShowProgress(MenusWorld world, List<PassengerSetup>? unlocked = null)
    {
        var session = SessionAfter(world, world.Stage("Gold Mine"), world.Stage("School"), unlocked);
        world.Game.SessionOverride = session;
        var outro = new StageOutroCompletedData(session);
        world.Screens.ShowScreen<ProgressPanel>()!.AnimateProgress(outro);
        return outro;
    }

    /// <summary>
    /// The middle of the 1080 by 1920 screen, so the tap stands for a tap anywhere and not for one
    /// on a certain button.
    /// </summary>
    static void TapScreen(MenusWorld world) => world.Host.Tap(new Vector2(540f, 960f));

    // The stored checkpoint before "School": the tutorial's ("Gold Mine") makes a save due, "School" itself does not.
    [Theory]
    [InlineData("Tutorial", true, 7.6f)]
    [InlineData("School", false, 5.1f)]
    public void TheProgressScreenHandsOverByItselfLaterWhenItSavesTheCheckpoint(string checkpointFrom, bool saves, float handOver)
    {
        using var world = Started();
        // Sets the stored checkpoint through the game's own method; the call this records is
        // cleared at once so that it cannot be mistaken for the panel's save.
        world.Game.TrySaveCheckpoint(world.Stage(checkpointFrom));
        world.Game.Calls.Clear();
        ShowProgress(world);
        var panel = (ProgressPanel)world.Screens.CurrentScreen!;
        Assert.Equal(saves, panel.CheckpointSaveAvailable);
        Assert.True(panel.WasStageRecentlyUnlocked);

        // 2.55 s are 153 frames and the next 0.1 s are 6 more, so the save must fall between 2.55
        // s and 2.65 s after the animation starts.
        world.Host.RunFrames((int)(2.55f * 60f));
        Assert.DoesNotContain(world.Game.Calls, c => c.StartsWith("TrySaveCheckpoint", StringComparison.Ordinal));
        world.Host.RunFrames((int)(0.1f * 60f));
        Assert.Equal(saves ? ["PrepareForNextStage", "TrySaveCheckpoint(School)", "SaveUserStats"] : ["PrepareForNextStage"], world.Game.Calls);
        // Saved, or already there.
        Assert.Equal("School", world.Game.UserStats.CheckpointStage);

        // Runs to 0.05 s before the expected hand-over: 4.9 s more when the checkpoint is saved,
        // 2.4 s more when it is not. The 7 frames after that, about 0.12 s, carry the clock across
        // it. A save thus delays the hand-over by 2.5 s.
        world.Host.RunFrames((int)((handOver - 2.65f - 0.05f) * 60f));
        Assert.IsType<ProgressPanel>(world.Screens.CurrentScreen);
        world.Host.RunFrames(7);
        Assert.IsType<StageCompletedPanel>(world.Screens.CurrentScreen);
        Assert.Contains(world.Sounds.Played, p => p.Clip == "TowerProgress" && p.Delay == ProgressPanel.LevelFadeDelay);
    }

    // Zoomed onto the player's height, wherever that is in the tower, the pointer and its "You" stand on the screen.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void TheZoomBringsThePointerAndItsLabelIntoView(float progression)
    {
        using var world = Started();
        var session = SessionAfter(world, world.Stage("Gold Mine"), world.Stage("School"), progression: progression);
        world.Game.SessionOverride = session;
        var panel = world.Screens.ShowScreen<ProgressPanel>()!;
        panel.AnimateProgress(new StageOutroCompletedData(session));
        world.Wait(2.7f);
        var screen = new Rect(0f, 0f, 1080f, 1920f);
        foreach (var name in new[] { "Arrow", "You" })
        {
            var part = (RectTransform)panel.PointerRect!.Find(name)!;
            var rect = part.GetScreenSpacePixelRect();
            // With both the minimum and the maximum corner inside, the whole rectangle is inside.
            Assert.True(screen.Contains(rect.Min) && screen.Contains(rect.Max), $"{name} at {rect}");
        }
    }

    [Fact]
    public void ATapHandsOverOnlyOnceTheTowerHasArrivedAndOnlyOnce()
    {
        using var world = Started();
        // The unlocked passenger makes the hand-over lead to PassengerUnlockPanel, which sets it
        // apart from the ordinary StageCompletedPanel.
        ShowProgress(world, [new PassengerSetup("Blue", "Normal")]);
        world.Wait(2f);
        // At 2 s the tower is still moving, so this tap must be ignored. The one at 2.7 s comes
        // after the arrival and counts.
        TapScreen(world);
        world.Wait(0.2f);
        Assert.IsType<ProgressPanel>(world.Screens.CurrentScreen);

        world.Wait(0.5f);
        TapScreen(world);
        world.Wait(0.1f);
        Assert.IsType<PassengerUnlockPanel>(world.Screens.CurrentScreen);
        // The timer's own hand-over finds it done.
        world.Screens.ShowScreen<SelectionPanel>();
        world.Wait(3f);
        Assert.IsType<SelectionPanel>(world.Screens.CurrentScreen);
    }

    [Fact]
    public void AfterTheTutorialTheTowerIsRevealedAndTheMenuButtonWaits()
    {
        using var world = Started();
        // Just past the tutorial the pointer stands at the tower's foot.
        world.Game.SessionOverride = SessionAfter(world, world.Stage("Tutorial"), world.Stage("Gold Mine"), progression: 0f);
        var panel = world.Screens.ShowScreen<ProgressPanel>()!;
        panel.AnimateIntro();
        Assert.Equal(["TowerReveal"], world.Sounds.Stingers);
        // Far longer than the timed hand-over of the normal progress animation, which shows that
        // the intro waits for the player.
        world.Wait(20f);
        Assert.IsType<ProgressPanel>(world.Screens.CurrentScreen);
        Assert.Equal(1f, panel.MenuButton!.Transform.LocalScale.X, 0.01f);
        // One way on, once: the button, not the tap-anywhere hint beside it.
        var continueText = ScriptLocalization.Translate(ScriptTerms.PassengerUnlockedPanel.Continue);
        // The search includes inactive labels, so the filter has to pick the active ones before
        // they are counted.
        Assert.Single(panel.GetComponentsInChildren<Label>(true), l => l.GameObject.ActiveInHierarchy && l.Text == continueText);
        // It covers neither a floor of the tower nor the pointer and its "You".
        var button = ((RectTransform)panel.MenuButton.Transform).GetScreenSpacePixelRect();
        // Collects the names of the floors and pointer parts whose screen rectangles overlap the
        // button, so a failure tells what is covered.
        var covered = panel.TowerProgressVisualizer!.StageToggles.Select(e => (e.Stage, Rect: ((RectTransform)e.Toggle!.Transform).GetScreenSpacePixelRect()))
            .Concat(new[] { "Arrow", "You" }.Select(n => (Stage: n, Rect: ((RectTransform)panel.PointerRect!.Find(n)!).GetScreenSpacePixelRect())))
            .Where(p => p.Rect.Overlaps(button)).Select(p => p.Stage);
        Assert.Empty(covered);
        // Taps at the button's place on the screen instead of invoking OnClick, so something lying
        // over the button would make the test fail.
        world.Host.Tap(button.Center);
        world.Wait(0.5f);
        // The tutorial's previous stage session lists no passengers here.
        Assert.IsType<SelectionPanel>(world.Screens.CurrentScreen);
    }

    /// <summary>
    /// The middle colour sits at fill 0.5. At 0.75 the result is halfway between yellow (1, 0.922,
    /// 0.016) and green (0, 1, 0), which gives red 0.5, green 0.961 and blue 0.008 after rounding
    /// to three digits.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.922f, 0.016f)]
    [InlineData(0.75f, 0.5f, 0.961f, 0.008f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    public void TheFaderBlendsRedYellowGreenByTheFillAndKeepsItsAlpha(float fill, float r, float g, float b)
    {
        using var world = Started();
        // The alpha of 0.4 differs from that of an opaque colour, so the test notices if the fader
        // overwrites it.
        var image = UIFactory.CreateImage(world.Screens.Canvas!.Transform, "Fill", new Color(0f, 0f, 0f, 0.4f), null, ImageType.Filled);
        image.FillAmount = fill;
        image.GameObject.AddComponent<ProgressColorFader>();
        world.Host.RunFrames(2);
        Assert.Equal(new[] { r, g, b, 0.4f }, new[] { image.Color.R, image.Color.G, image.Color.B, image.Color.A }.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void WithOneColourTheFillDoesNotMatter()
    {
        using var world = Started();
        var fader = new GameObject("f").AddComponent<ProgressColorFader>();
        // Leaves just the first colour, red. With no second colour to blend towards, ColorAt has
        // to return it for an empty, a partial and a full fill.
        fader.Colors.RemoveRange(1, 2);
        Assert.All(new[] { 0f, 0.3f, 1f }, f => Assert.Equal(new Color(1f, 0f, 0f, 1f), fader.ColorAt(f)));
    }
}

public class PassengerUnlockPanelTests
{
    static MenusWorld Started() => new MenusWorld(game =>
    {
        game.UserStats.HasCompletedTutorial = true;
        game.UserStats.LastUnlockedGiftAt = PlayerClock.LocalNow;
    }).Also(w => w.WaitForStart());

    /// <summary>
    /// At 2.9 s nothing has opened yet; by 4 s there is either the biography or the share card, not
    /// both. For Black the popup holds the card back until it is closed, while Blue and Green get
    /// the card directly.
    /// </summary>
    [Theory]
    [InlineData("Blue", false)]
    [InlineData("Green", false)]
    [InlineData("Black", true)]
    public void TheBiographyOpensAfterThreeSecondsForColoursThatHaveOneAndTheCardSlidesInWhenItCloses(string colour, bool biography)
    {
        using var world = Started();
        var panel = world.Screens.ShowScreen<PassengerUnlockPanel>()!;
        panel.Init([new PassengerSetup(colour, "Normal")], null);
        world.Wait(2.9f);
        Assert.False(world.Screens.IsShowingPopup<BioPopup>());
        world.Wait(1.1f);
        Assert.Equal(biography, world.Screens.IsShowingPopup<BioPopup>());
        Assert.Equal(!biography, panel.ShareImageIsShowing);
        if (!biography) return;
        world.Screens.CurrentScreenOverridePopup!.BackButton!.OnClick.Invoke();
        world.Wait(1.2f);
        Assert.True(panel.ShareImageIsShowing);
    }

    [Fact]
    public void ATapOnTheCardWhileItIsOutDoesNothingAndTheShareButtonBringsItIn()
    {
        using var world = Started();
        var panel = world.Screens.ShowScreen<PassengerUnlockPanel>()!;
        // The whole test takes 2.2 s, less than the 3 s after which the panel acts by itself, so
        // the card can only have come in through the share button.
        panel.Init([new PassengerSetup("Black", "Normal")], null);
        world.Wait(1f);
        panel.ShareImageButton!.OnClick.Invoke();
        world.Wait(0.5f);
        Assert.Equal(0, panel.ShareCount);
        Assert.False(panel.ShareImageIsShowing);
        panel.ShareButton!.OnClick.Invoke();
        world.Wait(0.7f);
        Assert.True(panel.ShareImageIsShowing);
        // The first press of the share button just brings the card in; it does not count as a
        // share.
        Assert.Equal(0, panel.ShareCount);
    }

    // Where the unlock was opened from, and where going on leads.
    [Theory]
    [InlineData("selection", typeof(DogDeliveryListPanel))]
    [InlineData("outro", typeof(StageCompletedPanel))]
    [InlineData("intro", typeof(SelectionPanel))]
    public void GoingOnLeadsWhereTheUnlockCameFrom(string origin, Type next)
    {
        using var world = Started();
        Assert.IsType<SelectionPanel>(world.Screens.CurrentScreen);
        // Intro and selection both pass null data, so the screen shown before the unlock is what
        // tells them apart. The outro case is recognised by its data.
        if (origin != "selection")
        {
            world.Screens.ShowScreen<ProgressPanel>();
            world.Wait(1f);
        }
        var data = origin == "outro" ? new StageOutroCompletedData(MenusWorld.SessionAt(world.Stage("School"), false)) : null;
        var panel = world.Screens.ShowScreen<PassengerUnlockPanel>()!;
        panel.Init([new PassengerSetup("Blue", "Normal")], data);
        world.Wait(1f);
        panel.MenuButton!.OnClick.Invoke();
        // The button goes dead on the first press, before the next screen arrives, so a second
        // press cannot navigate twice.
        Assert.False(panel.MenuButton.Interactable);
        world.Wait(0.2f);
        Assert.IsType(next, world.Screens.CurrentScreen);
    }

    [Fact]
    public void SharingCapturesTheAreaForOneFrameSavesThePictureAndSaysWhere()
    {
        using var world = Started();
        var panel = world.Screens.ShowScreen<PassengerUnlockPanel>()!;
        panel.Init([new PassengerSetup("Blue", "Normal")], null);
        // Gives the card time to slide in by itself before the picture is taken.
        world.Wait(4.5f);
        var area = panel.ScreenShotRenderRect!;
        var shownIn = new List<bool>();
        panel.SharePassengerUnlock();
        for (var i = 0; i < 4; i++)
        {
            // Reads the state before running the frame, so entry 0 is the moment right after the
            // call and entry 1 the state after one frame.
            shownIn.Add(area.GameObject.ActiveSelf);
            world.Host.RunFrame();
        }
        // Shown from the start of the share through the end of the next frame, which draws it; hidden after it.
        Assert.Equal([true, false, false, false], shownIn);
        var result = Assert.IsType<Tovra.Services.ShareResult>(panel.LastShare);
        Assert.True(result.Saved, result.Error);
        Assert.Matches(@"[/\\]Shares[/\\]newPassengerShare-\d{8}-\d{6}\.png$", result.FilePath);
        var size = area.GetScreenSpacePixelRect(world.Screens.Canvas);
        var png = world.Host.Files.ReadAllBytes(result.FilePath!);
        // The picture must have the pixel size of the captured area, not that of the whole screen.
        Assert.Equal(((int)MathF.Round(size.Width), (int)MathF.Round(size.Height)), PngSize(png));
        Assert.Contains(System.IO.Path.GetFileName(result.FilePath!), world.Screens.StatusLabel!.Text);
        Assert.Equal(["share passenger unlock"], world.Analytics.Events.Where(e => e.StartsWith("share", StringComparison.Ordinal)));

        // A second share in the same second keeps both pictures.
        panel.SharePassengerUnlock();
        // File names carry a time down to the second, so two quick shares would collide unless the
        // name is made unique.
        world.Host.RunFrames(3);
        Assert.NotEqual(result.FilePath, panel.LastShare!.Value.FilePath);
        Assert.True(world.Host.Files.Exists(panel.LastShare.Value.FilePath!));
    }

    /// <summary>
    /// Reads width and height from the PNG header, where they are big-endian 32-bit numbers at
    /// offsets 16 and 20. The bytes 0, 0, 4, 56 give 4 * 256 + 56 = 1080. The array must hold at
    /// least 24 bytes.
    /// </summary>
    static (int, int) PngSize(byte[] png) =>
        ((png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19], (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
}

public class StageCompletedPanelTests
{
    static MenusWorld Started() => new MenusWorld(game =>
    {
        game.UserStats.HasCompletedTutorial = true;
        game.UserStats.LastUnlockedGiftAt = PlayerClock.LocalNow;
    }).Also(w => w.WaitForStart());

    /// <summary>
    /// Opens the panel with Harbour as the stage reached and the given stage as the one just
    /// finished. The session has to be in place before the panel is shown and initialised.
    /// </summary>
    static StageCompletedPanel ShowAfter(MenusWorld world, string completed)
    {
        world.Game.SessionOverride = Fake<ITovraSession>.With(("CurrentStage", Fake<IStageSession>.With(("Stage", world.Stage("Harbour")))),
            ("PreviousStage", Fake<IStageSession>.With(("Stage", PlayWorld.TowerStage(completed)))));
        var panel = world.Screens.ShowScreen<StageCompletedPanel>()!;
        panel.Init(null);
        return panel;
    }

    /// <summary>
    /// The offer depends on the stage just finished, not on the one reached, which is Harbour in
    /// each row.
    /// </summary>
    [Theory]
    [InlineData("Gold Mine", true)]
    [InlineData("School", true)]
    [InlineData("Carpark", true)]
    [InlineData("Subway", false)]
    [InlineData("Mall", false)]
    public void OnlyThreeEarlyStagesOfferASpin(string completed, bool offers)
    {
        using var world = Started();
        var panel = ShowAfter(world, completed);
        world.Wait(3f);
        Assert.Equal(offers, panel.IsOfferingSpin);
        Assert.Equal(offers, world.Clips.Contains("GiftOpen_PopsSingles1"));
    }

    [Fact]
    public void TheConfettiFliesWhenTheScreenOpensButNotWhenItIsCameBackTo()
    {
        using var world = Started();
        var panel = ShowAfter(world, "Subway");
        world.Wait(0.5f);
        var confetti = panel.Particles!.GetComponent<ScreenParticles>()!;
        // Keeps the number of particles thrown so far; the same number after the detour through
        // the settings proves that no second burst was fired.
        var thrown = confetti.Emitted;
        Assert.True(thrown > 0);

        world.Screens.ShowScreen<SettingsPanel>();
        world.Wait(1f);
        world.Screens.NavigateBack();
        world.Wait(1f);
        Assert.True(world.Screens.IsShowingScreen<StageCompletedPanel>());
        Assert.Equal(thrown, confetti.Emitted);
    }

    [Theory]
    [InlineData(false, "Free")]
    [InlineData(true, "100")]
    public void TheSpinPriceIsFreeUntilTheFreeSpinIsUsed(bool usedFreeSpin, string price)
    {
        using var world = Started();
        // Has to be set before the panel opens, since the label is checked without running another
        // frame.
        world.Game.UserStats.HasMadeFreeSpinOnPrizeWheel = usedFreeSpin;
        var panel = ShowAfter(world, "Gold Mine");
        Assert.Equal(price, panel.SpinWheelCostLabel!.Text);
    }

    [Fact]
    public void ContinueShowsTheHUDAndThenResumesIntoTheNextStage()
    {
        using var world = Started();
        var panel = ShowAfter(world, "Gold Mine");
        world.Wait(2f);
        world.Game.Calls.Clear();
        panel.ResumeGameButton!.OnClick.Invoke();
        // The recorded text includes the screen state at the time of the call, so this also checks
        // that the HUD was up before the game resumed.
        Assert.Equal(["ResumeToNextStage over the HUD"], world.Game.Calls);
        // The heading names the stage reached.
        Assert.Contains("Harbour", panel.StageCompletedHeadLabel!.Text);
    }
}

static class WorldExtensions
{
    /// <summary>
    /// Runs an action on a value and hands the same value back, which lets the one-expression
    /// Started methods wait for start-up and still return the world.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
