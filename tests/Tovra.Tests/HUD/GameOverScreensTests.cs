/*
 * Ends a running objective through the real controller and checks what the screens after a lost
 * run then show. A test starts a HudPlay, writes the stored stats it depends on, calls Fail to get
 * the controller's own ObjectiveFailedData and hands that to a panel's Init through Open. The
 * order matters: stats and the random seed are set before Init, and the panel is read only after
 * the frames that Open runs. The survived-time test differs, as it builds its failure data by hand
 * from a faked session.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.UI;
using Tovra.User;
using static Tovra.Tests.Flow.OutcomePlay;

namespace Tovra.Tests.HUD;

/// <summary>The screens after a lost run: the tower's, the endless run's and the floor record, over the real controller.</summary>
public class GameOverScreensTests
{
    /// <summary>
    /// The two objectives are why a failure on the first one reads "1/2" on the progress label.
    /// </summary>
    static Stage Tower(string id = "School") => StageOf(GameMode.Tower, id, Quick("1", PlayWorld.Item("Blue", 5)), Quick("2", PlayWorld.Item("Blue", 5)));

    /// <summary>
    /// The game hands out its stats through a type the tests can't write to directly, so this casts
    /// to the controller, whose setters they use to prepare a case.
    /// </summary>
    static UserStatsController Stats(HudPlay hud) => (UserStatsController)hud.Game.UserStats;

    /// <summary>A real failure of the running objective, without waiting for the HUD's own way to the screens.</summary>
    static ObjectiveFailedData Fail(HudPlay hud, FailReason reason = FailReason.TooManyDead)
    {
        // Filled by the GameOver handler. The handler has to be attached before HandleGameOver,
        // and the event has to fire inside that call, because the variable is returned straight
        // afterwards; with a later event the caller would get null.
        ObjectiveFailedData? failure = null;
        hud.Game.GameOver += d => failure = d;
        hud.Game.HandleGameOver(reason);
        return failure!;
    }

    /// <summary>
    /// Init is passed in as a delegate because the panels start from different arguments: failure
    /// data in most tests, a plain floor number for the in-game record. It runs after the screen is
    /// shown but before the two frames, so what a test reads has had a chance to settle.
    /// </summary>
    static T Open<T>(HudPlay hud, Action<T> init) where T : Varn.UI.ScreenBase
    {
        var screen = hud.Screens.ShowScreen<T>()!;
        init(screen);
        hud.Host.RunFrames(2);
        return screen;
    }

    [Theory]
    [InlineData(1, 0.274f)]
    [InlineData(3, 0.622f)]
    [InlineData(5, 0.97f)]
    public void TheProgressSliderRunsFromAfterTheFirstObjectiveToJustShortOfTheEnd(int objective, float value)
    {
        var stage = PlayWorld.TowerStage("Subway", Enumerable.Range(1, 5).Select(i => Quick(i.ToString(CultureInfo.InvariantCulture))).ToArray());
        // The expected values lie on one straight line: 0.274 to 0.622 and 0.622 to 0.97 are both
        // 0.348 for two objectives, so 0.174 for each. The objective number counts from one, hence
        // the minus one in the index. The comparison is to three decimals.
        Assert.Equal(value, TowerGameOverPanel.SliderValue(stage, stage.Objectives[objective - 1]), 3);
        Assert.Equal(objective + "/5", stage.GetProgressLabelText(stage.Objectives[objective - 1]));
    }

    [Theory]
    [InlineData("Mall", "Mall")]
    [InlineData(null, null)]
    public void OnlyTheStoredCheckpointCarriesTheFlag(string? checkpoint, string? flagged)
    {
        // Two stages, so that the flag has a wrong place to land as well as the right one.
        using var hud = new HudPlay([Tower(), Tower("Mall")]).Start();
        Stats(hud).CheckpointStage = checkpoint;
        var failure = Fail(hud);
        var panel = Open<TowerGameOverPanel>(hud, p => p.Init(failure));
        // Gathers the stages whose flag is active rather than looking at one toggle, so a second
        // flag on another stage fails the test too. With no stored checkpoint the list has to be
        // empty.
        var flags = panel.TowerProgressVisualiser!.StageToggles.Where(e => e.CheckpointGameObject!.ActiveSelf).Select(e => e.Stage).ToList();
        Assert.Equal(flagged == null ? [] : [flagged], flags);
        Assert.Equal("1/2", panel.ProgressLabel!.Text);
    }

    // Every reason that can end on this screen has its own text; one without shows nothing, never a placeholder.
    [Theory]
    [InlineData(FailReason.TooManyDead, "Too many Tovras lost their patience!")]
    [InlineData(FailReason.TimeDepleted, "Time ran out!")]
    [InlineData(FailReason.OutOfMoves, "No moves left!")]
    [InlineData(FailReason.EndlessModeDeath, "")]
    public void TheReasonLineNamesTheFailure(FailReason reason, string text)
    {
        using var hud = new HudPlay([Tower()]).Start();
        var failure = Fail(hud, reason);
        var panel = Open<TowerGameOverPanel>(hud, p => p.Init(failure));
        Assert.Equal(text, panel.GameOverReasonLabel!.Text);
    }

    // A swipe in the carousel makes an owned lift current at once; the hide button puts the lift of before back.
    [Fact]
    public void TheHideButtonRestoresTheLiftOfBeforeTheCarousel()
    {
        using var hud = new HudPlay([Tower()]).Start();
        var before = hud.Game.CurrentLiftProfile!;
        // Picks a lift that differs from the current one, as restoring the same lift would prove
        // nothing. First throws if the catalog has no such lift.
        var other = hud.Play.World.Catalog.Lifts.Lifts.First(l => l.Id != before.Id && l.IsAvailable);
        Assert.True(hud.Game.TryUnlockLift(other));
        var failure = Fail(hud);
        var panel = Open<TowerGameOverPanel>(hud, p => p.Init(failure));
        hud.Seconds(2.7f);
        hud.Tap(panel.ChangeLiftButton!);
        var selector = panel.LiftSelector!;
        hud.Play.Until(() => selector.InitComplete, 200, "the carousel");
        Assert.Equal(TowerGameOverPanel.GameOverPanelScreenMode.TowerWithLiftSelector, panel.Mode);
        // Takes the place of the swipe: the current lift changes in the controller while the
        // carousel is open, which is the state the hide button has to undo.
        hud.Game.SetCurrentLift(other, false, true);
        hud.Tap(panel.HideLiftSelectorButton!);
        hud.Seconds(0.6f);
        Assert.Equal(TowerGameOverPanel.GameOverPanelScreenMode.TowerWithoutSelector, panel.Mode);
        // The controller and the panel each hold a current lift, and both must be back on the same
        // instance, not merely on an equal one.
        Assert.Same(before, hud.Game.CurrentLiftProfile);
        Assert.Same(before, panel.CurrentSelectedLift);
    }

    [Fact]
    public void ComingBackToTheTowerScreenReopensTheCarouselWithoutTheStingerAgain()
    {
        using var hud = new HudPlay([Tower()]).Start();
        var failure = Fail(hud);
        var panel = Open<TowerGameOverPanel>(hud, p => p.Init(failure));
        panel.ShowLiftSelector();
        // Opened right after ShowLiftSelector, with no frame between, so the store covers the
        // panel before the carousel can finish its setup.
        var store = hud.Screens.ShowScreenNoAudio<CoinStorePanel>()!;
        hud.Seconds(1f);
        // After a full second under the store the carousel is still not ready. This makes the
        // later check meaningful: its setup can only have completed after the return.
        Assert.False(panel.LiftSelector!.InitComplete);
        hud.Tap(store.BackButton!);
        hud.Seconds(2f);
        Assert.Same(panel, hud.Screens.CurrentScreen);
        Assert.Equal(TowerGameOverPanel.GameOverPanelScreenMode.TowerWithLiftSelector, panel.Mode);
        Assert.True(panel.LiftSelector.InitComplete);
        // The list covers the whole test, so a stinger played again on the return would show up as
        // a second entry.
        Assert.Equal([AudioClips.Menus.GameOverMenu], hud.Sounds.Stingers);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("sv-SE")]
    public void TheSurvivedTimeShowsWholeSecondsAndHundredthsInEveryCulture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Swedish writes decimals with a comma, so formatting by the current culture would
            // give ",40" in place of ".40" in that row.
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            // Not started, since the failure data below comes from a fake session. As it is
            // declared inside the try block, the HUD is disposed before the finally block puts the
            // culture back.
            using var hud = new HudPlay([Tower()]);
            // 83.4 seconds splits into "83" for the large label and ".40" for the small one; the
            // second zero shows that the hundredths are padded to two digits.
            var session = Fake<ITovraSession>.With(("CurrentStage", Fake<IStageSession>.With(("ElapsedTime", 83.4f))));
            var panel = Open<EndlessGameOverPanel>(hud, p => p.Init(new ObjectiveFailedData(FailReason.EndlessModeDeath, session, false)));
            Assert.Equal("83", panel.EndlessTimeLabel!.Text);
            Assert.Equal(".40", panel.EndlessTimeLabelEnd!.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(false, "Free")]
    [InlineData(true, "100")]
    public void TheSpinPriceIsFreeUntilTheFreeSpinIsUsed(bool spun, string price)
    {
        using var hud = new HudPlay([Tower()]).Start();
        // Written before Init, so the panel opens with the price the row asks for.
        Stats(hud).HasMadeFreeSpinOnPrizeWheel = spun;
        var failure = Fail(hud);
        var panel = Open<EndlessGameOverPanel>(hud, p => p.Init(failure));
        Assert.Equal(price, panel.SpinWheelCostLabel!.Text);
    }

    // The advert offer never shows with the shipped constants; the spin offer follows its 20 % draw.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheOffersFollowTheirDrawsAndStayOffWhenBothFail(bool spinDrawn)
    {
        using var hud = new HudPlay([Tower()]).Start();
        var failure = Fail(hud);
        // Searches for a seed whose first value falls on the wanted side of 0.2, which avoids
        // fixing a number that a change of generator would spoil. It relies on the spin offer
        // using the first value drawn after the reseed; another draw placed before it would break
        // the link. First throws if none of the 1000 seeds fits.
        var seed = Enumerable.Range(1, 1000).First(s => new RandomSource(s).Value <= 0.2f == spinDrawn);
        // Reseeds after the failure and just before the panel opens, so values drawn while the run
        // ended don't shift the sequence.
        hud.Host.Random.Reseed(seed);
        hud.Sounds.Played.Clear();
        var panel = Open<EndlessGameOverPanel>(hud, p => p.Init(failure));
        Assert.False(panel.AdOfferGO!.ActiveSelf);
        Assert.Equal(spinDrawn, panel.SpinOfferGO!.ActiveSelf);
        // With the advert offer off, the group that holds the offers depends on the spin offer
        // alone.
        Assert.Equal(spinDrawn, panel.OfferLayoutGroup!.GameObject.ActiveSelf);
        Assert.Equal(spinDrawn, hud.Sounds.Played.Contains((AudioClips.Menus.GiftOpen_PopsSingles1, 1.75f, 0f)));
    }

    // Every piece of the screen once the offers have popped in, and the line the carousel's lifts stand on.
    [Fact]
    public void NoPieceOfTheEndlessScreenStandsOverAnother()
    {
        using var hud = new HudPlay([Tower()]).Start();
        var failure = Fail(hud);
        hud.Host.Random.Reseed(Enumerable.Range(1, 1000).First(s => new RandomSource(s).Value <= 0.2f));
        var panel = Open<EndlessGameOverPanel>(hud, p => p.Init(failure));
        hud.Seconds(3f);
        // Casts without a check, so a missing piece stops the test with an exception instead of
        // dropping out of the comparison unnoticed.
        Rect Of(Component? c) => ((RectTransform)c!.Transform).GetScreenSpacePixelRect();
        var info = panel.SelectorConfig!;
        var upgrades = panel.LiftUpgradeWidget!;
        // The order counts: "offers" is read back below as index 5, and the names of a clashing
        // pair are joined in list order.
        var pieces = new List<(string Name, Rect Rect)>
        {
            ("clock", Of(panel.EndlessClock)), ("record", Of(panel.EndlessScoreLabel)), ("share", Of(panel.ShareButton)),
            ("lift name", Of(info.NameLabel)), ("lift description", Of(info.DescLabel)),
            ("offers", Of(panel.OfferBG)), ("speed", Of(upgrades.SpeedGroupRect)), ("capacity", Of(upgrades.CapacityGroupRect)),
            ("play", Of(panel.LiftSelectorPlayButton)), ("stage name", Of(panel.RetryButtonTransform)),
            ("menu", Of(panel.EndlessMainMenuButton)), ("coins", Of(panel.CoinStoreButton)), ("gifts", Of(panel.CoinGiftButton)),
        };
        Assert.True(panel.SpinOfferGO!.ActiveSelf);
        var spin = Of(panel.SpinOfferGO.Transform);
        // With two opposite corners inside the backdrop, the whole rectangle is inside it.
        Assert.True(pieces[5].Rect.Contains(new(spin.XMin, spin.YMin)) && pieces[5].Rect.Contains(new(spin.XMax, spin.YMax)), "the spin offer spills out of its backdrop");
        // The carousel stands its lifts on this line across the screen.
        var screen = Of(panel.ParentRect);
        // A strip one pixel high across the full width. YPosition is a fraction of the screen's
        // height, so 0.5 would put the strip half way along it.
        pieces.Add(("lift row", new Rect(screen.X, screen.Y + info.YPosition * screen.Height, screen.Width, 1f)));
        // The lift's name and its description are one block.
        var clashes = pieces.SelectMany((p, i) => pieces.Skip(i + 1).Where(q => q.Rect.Overlaps(p.Rect)).Select(q => p.Name + " / " + q.Name))
            .Where(c => c != "lift name / lift description");
        // Each pair was compared once, because a piece is only held against those after it. The
        // names of the clashing pairs are what a failure prints.
        Assert.Empty(clashes);
    }

    [Fact]
    public void TheInGameRecordShowsTheFloorAndPlaysBothClips()
    {
        using var hud = new HudPlay([Tower()]).Start();
        hud.Sounds.Played.Clear();
        var panel = Open<NewFloorRecordPanel>(hud, p => p.Init(25));
        Assert.Equal("Floor 25!", panel.HeadlineLabel!.Text);
        Assert.Equal("Floor 25!", panel.HeadlineBackgroundLabel!.Text);
        Assert.All(new[] { panel.ShareLabel, panel.ShareBackgroundLabel, panel.SheetShareLabel, panel.SheetShareLabelBG },
            l => Assert.Equal("I reached floor 25 in Tovra!", l!.Text));
        // The filter drops other clips but keeps the order, so the milestone clip has to come
        // before the quest clip.
        Assert.Equal([AudioClips.Game.ShareMilestoneFloor, AudioClips.Menus.QuestsComplete], hud.Clips.Where(c => c is "ShareMilestoneFloor" or "QuestsComplete"));
    }

    [Fact]
    public void TheGameOverRecordGoesOnToTheTowerScreenAndSavesTheClearedFlag()
    {
        using var hud = new HudPlay([Tower()]).Start();
        // Started from a failure, the panel is given no floor number, and its headline shows this
        // stored one.
        Stats(hud).HighestFloor = 12;
        Stats(hud).HasNewRecord = true;
        var failure = Fail(hud);
        var panel = Open<NewFloorRecordPanel>(hud, p => p.Init(failure));
        Assert.Equal("Floor 12!", panel.HeadlineLabel!.Text);
        // Counts the successful saves so far, as starting and failing the run may already have
        // saved. Only a rise after the tap shows that the cleared flag was written.
        var saves = hud.Game.Reports.Count(r => r is { succeeded: true, file: TovraFile.UserStats });
        hud.Seconds(1f);
        hud.Tap(panel.ProccedButton!);
        hud.Seconds(1f);
        Assert.IsType<TowerGameOverPanel>(hud.Screens.CurrentScreen);
        Assert.False(hud.Game.UserStats.HasNewRecord);
        Assert.True(hud.Game.Reports.Count(r => r is { succeeded: true, file: TovraFile.UserStats }) > saves);
    }
}
