/*
 * Follows the objective window from the loading of an objective to the start of play, and the
 * badge, rewind or advert that leads to the next one. The first load is raised inside
 * StartNextObjective, so a test that records it must subscribe before that call. Returning
 * prepares a player who may skip, and WaitForButton steps frames until a button could really be
 * tapped. Moments are measured in engine time, which moves frame by frame, so the ranges allow a
 * millisecond early and two and a half frames late.
 */
using Engine;
using Engine.UI;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.Core;
using Tovra.UI;
using Tovra.User;
using static Tovra.Tests.Flow.OutcomePlay;

namespace Tovra.Tests.HUD;

public class HUDObjectiveWindowTests
{
    /// <summary>
    /// The optional change runs on each objective before the stage is built, after its level number
    /// is set, so it can override that too.
    /// </summary>
    static Stage ThreeObjectives(GameMode mode = GameMode.Tower, Action<Objective>? tune = null)
    {
        var objectives = new[] { "1", "2", "3" }.Select(id => Quick(id, PlayWorld.Item("Blue", 5))).ToArray();
        for (var i = 0; i < objectives.Length; i++)
        {
            objectives[i].LevelNumber = i + 1;
            tune?.Invoke(objectives[i]);
        }
        return StageOf(mode, "School", objectives);
    }

    /// <summary>
    /// Effective alpha takes in the parents' fades, so a button in a window that is still fading in
    /// does not count, even if it is active and interactable.
    /// </summary>
    static bool Tappable(Button? button) => button != null && button.GameObject.ActiveInHierarchy && button.IsInteractable() &&
                                            CanvasGroup.EffectiveAlpha(button.Transform) > 0.99f;

    /// <summary>A player who played the objectives before, with adverts switched off unless asked.</summary>
    static HudPlay Returning(Stage stage, bool adsDisabled = true, bool ads = false)
    {
        var hud = new HudPlay([stage], ads: ads);
        var stats = (UserStatsController)hud.Game.UserStats;
        stats.AdsDisabled = adsDisabled;
        // Progress on the objectives is what brings up the skip button; a fresh player's window
        // keeps it hidden.
        foreach (var objective in stage.Objectives) stats.UpdateTowerObjectiveProgress(stage, objective.Id);
        return hud;
    }

    /// <summary>
    /// Takes a function so the button is looked up again on each check; one that does not exist yet
    /// just counts as not tappable.
    /// </summary>
    static void WaitForButton(HudPlay hud, Func<Button?> button, string what) => hud.Play.Until(() => Tappable(button()), 600, what);

    /// <summary>
    /// The text picks the path taken to the window under test. With a delay of 2 s the window
    /// should fill between 2.249 s and about 2.292 s after the load: 2 s, the 0.25 s fade and the
    /// tolerance.
    /// </summary>
    [Theory]
    [InlineData("tower, first objective", 0.1f)]
    [InlineData("tower, later objective", 2f)]
    [InlineData("tower, after a skip", 0.2f)]
    [InlineData("challenge", 0.2f)]
    public void TheWindowOpensAfterItsDelayAndFillsOnceTheBackgroundHasDimmed(string situation, float delay)
    {
        var challenge = situation == "challenge";
        using var hud = Returning(ThreeObjectives(challenge ? GameMode.Challenge : GameMode.Tower));
        // Keeps the time and label of each load; the last entry belongs to the window being
        // measured.
        var loads = new List<(float At, string Label)>();
        hud.Game.ObjectiveLoaded += d => loads.Add((hud.Host.Time.Time, d.StageProgressionLabel));
        hud.Game.StartNextObjective(hud.Play.Stages[0], hud.Play.World.Tower, PlayingMode.Normal);
        if (situation == "tower, later objective")
        {
            hud.ContinueWindow();
            hud.Play.WaitForObjective("1");
            hud.Game.HandleObjectiveCompleted(false);
            // The first load is already in the list, so the second objective makes it two.
            hud.Play.Until(() => loads.Count == 2, 300, "the second objective");
        }
        else if (situation == "tower, after a skip")
        {
            WaitForButton(hud, () => hud.Hud.SkipObjectiveButton, "the skip button");
            hud.Tap(hud.Hud.SkipObjectiveButton!);
            // Ten frames are enough because a skip loads the next objective at once, while a
            // completed one waits for its badge.
            hud.Play.Until(() => loads.Count == 2, 10, "the skipped-to objective");
        }
        var (at, label) = loads[^1];
        // The window may still carry the previous objective's label, so only a match with the new
        // one shows that it has been filled.
        hud.Play.Until(() => hud.Hud.ObjectiveWindowProgressLabel!.Text == label, 300, "the window to fill");

        // The contents come when the background's 0.25 s fade ends, after the opening delay.
        Assert.InRange(hud.Host.Time.Time - at, delay + 0.25f - 0.001f, delay + 0.25f + 2.5f / 60f);
    }

    [Fact]
    public void PlayWaitsForTheContinueButtonWhichBringsInTheBarsAndTheControls()
    {
        using var hud = new HudPlay([ThreeObjectives()]);
        hud.Game.StartNextObjective(hud.Play.Stages[0], hud.Play.World.Tower, PlayingMode.Normal);
        WaitForButton(hud, () => hud.Hud.ContinueObjectiveButton, "the continue button");
        // Hidden because this player has no recorded progress, unlike one from Returning.
        Assert.False(hud.Hud.SkipObjectiveButton!.GameObject.ActiveSelf);
        // A second of waiting shows that the stage does not start by itself and that its clock
        // stands still.
        hud.Seconds(1f);
        Assert.False(hud.Stage.IsRunning);
        Assert.Equal(0f, hud.Objective.ElapsedTime);
        // The first of three objectives, so a third, converted the way the HUD does it.
        Assert.Equal(HUDPanel.ProgressSliderValue(1f / 3f), hud.Hud.ObjectiveWindowProgressSlider!.Value, 4);

        hud.Tap(hud.Hud.ContinueObjectiveButton!);
        Assert.True(hud.Stage.IsRunning);
        // Play starts with the tap, but the bars need time to slide in before their positions are
        // checked.
        hud.Seconds(0.8f);
        Assert.True(hud.Objective.ElapsedTime > 0f);
        Assert.Equal(HUDPanel.TopBarShownY, hud.Hud.ToplistRectTransform!.AnchoredPosition.Y, 1);
        Assert.Equal(HUDPanel.PowerUpBarShownY, hud.Hud.PowerupsRectTransform!.AnchoredPosition.Y, 1);
        Assert.True(hud.Hud.UpButtonCanvasGroup!.BlocksRaycasts && hud.Hud.PauseCanvasGroup!.BlocksRaycasts);
        Assert.Equal(-200f, hud.Hud.ObjectiveWindowRectTransform!.AnchoredPosition.Y);
        Assert.Equal(0f, hud.Hud.ObjectiveWindowCanvasGroup!.Alpha);
    }

    // The bar's box is drawn when it holds something: counters and hearts, a clock, moves or the coins; the tutorial's
    // parts, which can not be failed and hide the coins, show none of them.
    [Theory]
    [InlineData("School", true, true)]
    [InlineData(Stage.TutorialId, false, false)]
    [InlineData(Stage.TutorialId, true, true)]
    public void TheTopBarDrawsItsBoxOnlyWithSomethingInIt(string stageId, bool canFail, bool drawn)
    {
        var stage = StageOf(GameMode.Tower, stageId, Quick("1", PlayWorld.Item("Blue", 5)));
        // The second and third cases share the tutorial id and differ only here, which shows that
        // the id alone does not remove the box.
        stage.Objectives[0].PlayerCanFail = canFail;
        using var hud = new HudPlay([stage]);
        hud.Game.StartNextObjective(stage, hud.Play.World.Tower, PlayingMode.Normal);
        WaitForButton(hud, () => hud.Hud.ContinueObjectiveButton, "the continue button");
        hud.Tap(hud.Hud.ContinueObjectiveButton!);
        hud.Seconds(0.8f);

        Assert.Equal(HUDPanel.TopBarShownY, hud.Hud.ToplistRectTransform!.AnchoredPosition.Y, 1);
        // The bar slides in for all three cases; only its background child differs.
        Assert.Equal(drawn, hud.Hud.ToplistRectTransform.Find("Background")!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Hiding either one is enough to leave the window out.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AnObjectiveThatHidesThePauseOrTheSteeringOpensNoWindowAndPlaysAtOnce(bool pause, bool steering)
    {
        using var hud = new HudPlay([ThreeObjectives(tune: o => (o.ShowPauseButton, o.ShowSteeringButtons) = (pause, steering))]);
        hud.Game.StartNextObjective(hud.Play.Stages[0], hud.Play.World.Tower, PlayingMode.Normal);
        Assert.True(hud.Stage.IsRunning);
        // A first window would be filled after about 0.35 s, so one second is long enough to show
        // that none comes.
        hud.Seconds(1f);
        Assert.Equal(0f, hud.Hud.ObjectiveWindowBackgroundFade!.Alpha);
        Assert.Equal(0f, hud.Hud.ObjectiveWindowCanvasGroup!.Alpha);
    }

    /// <summary>
    /// Adverts switched off, an objective exempted from them, and neither; only the last asks for
    /// an advert, which costs one extra frame.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void APlayedObjectiveShowsTheBadgeAndAsksForTheNextObjectiveAfterItOrAfterTheAdvertsAnswer(bool adsDisabled, bool skipPair, bool asks)
    {
        var constants = new GameConstants();
        // Names the objective that is about to be completed, so the exemption applies to this
        // step.
        if (skipPair) constants.SkipAdsStageObjectives = [new StageObjectivePair { StageId = "School", ObjectiveId = "1", Enabled = true }];
        var stage = ThreeObjectives();
        using var hud = new HudPlay([stage], constants, ads: true);
        ((UserStatsController)hud.Game.UserStats).AdsDisabled = adsDisabled;
        hud.Start();
        var badge = hud.Hud.ObjectiveCompletedCanvasGroup!.GameObject;
        int? loadedFrame = null;
        // Subscribed after the first objective has started, so only the next load sets the frame.
        hud.Game.ObjectiveLoaded += _ => loadedFrame = hud.Host.Time.FrameCount;
        var start = hud.Host.Time.Time;
        hud.Game.HandleObjectiveCompleted(false);

        float? on = null, off = null;
        int? offFrame = null;
        // The condition also works as a probe: it samples the badge on each check until the next
        // objective loads.
        hud.Play.Until(() =>
        {
            if (on == null && badge.ActiveSelf) on = hud.Host.Time.Time - start;
            // The badge is also inactive before it appears, so its end only counts once its start
            // has been seen.
            if (on != null && off == null && !badge.ActiveSelf) (off, offFrame) = (hud.Host.Time.Time - start, hud.Host.Time.FrameCount);
            return loadedFrame != null;
        }, 300, "the next objective");

        // Shown at 0.7 s and gone at 1.8 s, so the badge is up for 1.1 s.
        Assert.InRange(on!.Value, 0.7f - 0.001f, 0.7f + 2.5f / 60f);
        Assert.InRange(off!.Value, 1.8f - 0.001f, 1.8f + 2.5f / 60f);
        // The placeholder answers an advert on the frame after it is asked for.
        Assert.Equal(offFrame!.Value + (asks ? 1 : 0), loadedFrame!.Value);
        Assert.Equal("2", hud.Stage.CurrentObjective!.Id);
    }

    [Fact]
    public void ASkippedObjectiveRewindsTheWindowInsteadOfABadgeAndAsksForTheNextObjectiveAtOnce()
    {
        using var hud = Returning(ThreeObjectives());
        var order = new List<string>();
        hud.Game.ObjectiveCompleted += d => order.Add("completed " + d.WasSkipped);
        hud.Game.ObjectiveLoaded += _ => order.Add("loaded " + hud.Stage.CurrentObjective!.Id);
        hud.Game.StartNextObjective(hud.Play.Stages[0], hud.Play.World.Tower, PlayingMode.Normal);
        WaitForButton(hud, () => hud.Hud.SkipObjectiveButton, "the skip button");
        // Drops the first objective's load, leaving only what the skip causes.
        order.Clear();

        // The next objective loads while the HUD still handles the completion, before this test's own handler hears it.
        hud.Tap(hud.Hud.SkipObjectiveButton!);
        Assert.Equal(["loaded 2", "completed True"], order);
        Assert.True(hud.Hud.UserSkippingObjective);
        Assert.Equal(1f, hud.Hud.ObjectiveWindowCanvasGroup!.Alpha);
        hud.Play.Until(() => hud.Hud.RewindCanvas!.Alpha > 0.99f, 60, "the rewind");
        Assert.True(hud.Hud.RewindController!.Enabled);

        // Sampled throughout the change of windows and kept once true, so even a badge shown for a
        // single sample would fail the test.
        var badgeSeen = false;
        hud.Play.Until(() =>
        {
            badgeSeen |= hud.Hud.ObjectiveCompletedCanvasGroup!.GameObject.ActiveSelf;
            return Tappable(hud.Hud.ContinueObjectiveButton);
        }, 600, "the next window's continue button");
        Assert.False(badgeSeen);
        Assert.Equal(0f, hud.Hud.RewindCanvas!.Alpha);
        Assert.False(hud.Hud.RewindController.Enabled);
        Assert.Equal("2/3", hud.Hud.ObjectiveWindowProgressLabel!.Text);
        // The label changes at once, but the slider needs time to move to two thirds.
        hud.Seconds(1.5f);
        Assert.Equal(HUDPanel.ProgressSliderValue(2f / 3f), hud.Hud.ObjectiveWindowProgressSlider!.Value, 4);

        hud.Tap(hud.Hud.ContinueObjectiveButton!);
        Assert.True(hud.Stage.IsRunning);
        hud.Seconds(0.3f);
        Assert.False(hud.Hud.UserSkippingObjective);
    }

    [Fact]
    public void ASkipWithAdvertsOnIsRefusedByThePlaceholderAndTheWindowStaysAsItWas()
    {
        // With adverts on and not switched off for this player, a skip depends on an advert, which
        // the placeholder refuses.
        using var hud = Returning(ThreeObjectives(), adsDisabled: false, ads: true);
        hud.Game.StartNextObjective(hud.Play.Stages[0], hud.Play.World.Tower, PlayingMode.Normal);
        WaitForButton(hud, () => hud.Hud.SkipObjectiveButton, "the skip button");
        var completions = 0;
        hud.Game.ObjectiveCompleted += _ => completions++;

        hud.Tap(hud.Hud.SkipObjectiveButton!);
        // The placeholder answers one frame after it is asked, so three frames cover the refusal.
        hud.Host.RunFrames(3);
        Assert.Equal(0, completions);
        Assert.Equal("1", hud.Stage.CurrentObjective!.Id);
        Assert.True(Tappable(hud.Hud.SkipObjectiveButton));
        // The refused skip must leave the continue button working.
        hud.Tap(hud.Hud.ContinueObjectiveButton!);
        Assert.True(hud.Stage.IsRunning);
    }

    [Fact]
    public void ATipOpensItsRoomAndSlidesItsPanelIn2Point4SecondsAfterTheWindowIsAskedForWhateverTheDelay()
    {
        // Holds nothing but a tip id; ReadVisualData then applies it to each objective.
        var tip = ContentJson.Read<Objective>("""{"TipId":"Tips/Tip1"}""");
        using var hud = new HudPlay([ThreeObjectives(tune: o => o.ReadVisualData(tip))]);
        var asked = -1f;
        hud.Game.ObjectiveLoaded += _ => asked = hud.Host.Time.Time;
        hud.Game.StartNextObjective(hud.Play.Stages[0], hud.Play.World.Tower, PlayingMode.Normal);
        var panel = hud.Hud.TipPanel!;
        // The panel rising above its hidden position marks the start of the slide.
        hud.Play.Until(() => panel.AnchoredPosition.Y > HUDPanel.TipPanelHiddenY, 300, "the tip panel to move");
        // Measured from the load: the 2.4 s already contain this window's 0.1 s opening delay.
        Assert.InRange(hud.Host.Time.Time - asked, 2.4f - 0.001f, 2.4f + 2.5f / 60f);
        Assert.Equal(HUDPanel.TipRoomHeight, hud.Hud.TipLayoutElement!.PreferredHeight);
        Assert.False(string.IsNullOrEmpty(hud.Hud.TipLabel!.Text));
        hud.Seconds(2f);
        Assert.Equal(1f, hud.Hud.TipLightOnImage!.Color.A);
        Assert.Contains(AudioClips.Game.ObjectiveTip, hud.Clips);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstEndlessRunWaitsBehindItsHowToPlayPopupAndLaterRunsStartByThemselves(bool seenBefore)
    {
        using var hud = new HudPlay([StageOf(GameMode.Survival, "Endless", Quick("1", PlayWorld.Item("Blue", 5)))]);
        if (seenBefore) ((UserStatsController)hud.Game.UserStats).HasSeenEndlessTutorialPopup = true;
        hud.Game.StartNextObjective(hud.Play.Stages[0], hud.Play.World.Tower, PlayingMode.Normal);
        hud.Seconds(1.5f);
        var popup = hud.Screens.CurrentScreenOverridePopup as EndlessTutorialPopup;
        // The cast gives null when no such popup is up, and the pattern treats that as not open.
        Assert.Equal(!seenBefore, popup is { IsOpen: true });
        Assert.Equal(seenBefore, hud.Stage.IsRunning);
        // True in both cases, because the first run sets it as soon as the popup has been shown.
        Assert.True(hud.Game.UserStats.HasSeenEndlessTutorialPopup);
        if (seenBefore) return;

        hud.Tap(popup!.BackButton!);
        hud.Host.RunFrames(3);
        Assert.True(hud.Stage.IsRunning);
    }
}
