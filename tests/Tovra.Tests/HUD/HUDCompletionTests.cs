/*
 * Completes stages and checks the timed ending on the HUD: badge, stars, tally, summary and result
 * board, then the flight to a gift and the reveal of a won lift. Completion skips the objective
 * and steps the host frame by frame, stamping each new clip with the time since the completion.
 * WaitingSummary and RecordingOverlay take the place of real overlays, so a test can hold the
 * sequence or read the arguments it was given. They must be assigned before a Completion is
 * created, because its constructor already ends the stage.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.UI;
using Tovra.User;
using static Tovra.Tests.Flow.OutcomePlay;

namespace Tovra.Tests.HUD;

/// <summary>A first-completion summary that only records its start, and finishes when the test says.</summary>
sealed class WaitingSummary : SummaryOverlay
{
    /// <summary>
    /// The callback the HUD handed over, null until Init has run. The sequence stays at the summary
    /// until a test calls it.
    /// </summary>
    public Action? Finish { get; private set; }
    /// <summary>
    /// A count rather than a flag, so that a summary opened twice is told apart from one opened
    /// once.
    /// </summary>
    public int Inits { get; private set; }

    /// <summary>
    /// Leaves out the base call, so nothing of the real summary starts and nothing calls the
    /// callback by itself.
    /// </summary>
    public override void Init(StageCompletedData data, Tovra.Services.ISoundManager? soundManager, TovraScreenManager? screenManager,
        GameObject? coinTally, Action? finishCallback)
    {
        Inits++;
        Finish = finishCallback;
    }
}

public class HUDCompletionTests
{
    /// <summary>A stage of one objective; the stars follow the deaths, none here: 3, 2 or 1 by the thresholds.</summary>
    static Stage StageWith(GameMode mode, int stars)
    {
        var stage = StageOf(mode, mode == GameMode.Tower ? "School" : "Challenge 2", Quick("1", PlayWorld.Item("Blue", 5)));
        // With no deaths a threshold of 0 is met and one of -1 can't be. For two stars this gives
        // -1 here and 0 on the next line; for one star both are -1.
        stage.ThreeStarDeathCount = stars >= 3 ? 0 : -1;
        stage.TwoStarDeathCount = stars >= 2 ? 0 : -1;
        return stage;
    }

    /// <summary>Completes the started stage and records each new clip with the seconds since the completion.</summary>
    sealed class Completion
    {
        readonly HudPlay _hud;
        /// <summary>
        /// Index of the first played clip not yet noted. It only moves forward, so the HUD's list
        /// of played sounds must not be cleared while a Completion is in use.
        /// </summary>
        int _seen;
        /// <summary>
        /// Frames run by RunTo alone. Time passed with hud.Seconds or Until is not counted, so
        /// after such a call Now falls behind the game.
        /// </summary>
        int _frames;

        /// <summary>
        /// Takes the clip count before skipping the objective, which leaves out earlier sounds, and
        /// notes at once afterwards, which stamps the clips asked for by the completion itself with
        /// time 0.
        /// </summary>
        public Completion(HudPlay hud)
        {
            _hud = hud;
            _seen = hud.Sounds.Played.Count;
            hud.Game.SkipObjective();
            Note();
        }

        /// <summary>
        /// Assumes 60 frames to the second, so 45 frames make 0.75 s.
        /// </summary>
        public float Now => _frames / 60f;
        public List<(float At, string Clip, float Delay)> Clips { get; } = new();

        void Note()
        {
            var played = _hud.Sounds.Played;
            // Stamps the moment a clip was requested. Its own delay is kept beside it and not
            // added, so a clip asked for at 0 with a delay of 3.2 has At 0.
            for (; _seen < played.Count; _seen++) Clips.Add((Now, played[_seen].Clip, played[_seen].Delay));
        }

        /// <summary>Runs until <paramref name="seconds"/> after the completion.</summary>
        public void RunTo(float seconds)
        {
            // Stops on the first frame at or past the target: 0.68 s is 40.8 frames, so 41 run.
            // The small tolerance keeps float rounding from adding a frame when the target falls
            // on one. A target already passed runs nothing, so calls must go up in time.
            while (Now < seconds - 1e-4f)
            {
                _hud.Host.RunFrame();
                _frames++;
                Note();
            }
        }

        /// <summary>
        /// Throws if the clip was never noted, which fails the test at the right place.
        /// </summary>
        public float FirstAt(string clip) => Clips.First(c => c.Clip == clip).At;
    }

    static float StarScale(HudPlay hud, int k) => hud.Hud.StarHolder!.GetChild(k).LocalScale.X;

    static int Sparks(ParticleSystem effect) => effect.GetComponent<ScreenParticles>()!.Emitted;

    [Fact]
    public void AFirstThreeStarTowerCompletionPopsTheStarsOnTimeThenTheSummaryThenTheBoard()
    {
        using var hud = new HudPlay([StageWith(GameMode.Tower, 3)]).Start();
        // Added to the object of the summary it replaces and assigned before the completion, so
        // that the HUD opens this one.
        var summary = hud.Hud.SummaryOverlay!.GameObject.AddComponent<WaitingSummary>();
        hud.Hud.SummaryOverlay = summary;
        var done = new Completion(hud);

        // The clip checks below need three earned stars. The first of them cuts the last character
        // off StarClipBase so that one prefix finds the clips of the three stars.
        Assert.Equal(3, hud.Stage.StarsEarned);
        // The star clips and the celebration are asked for at the event, each with its own delay.
        Assert.Equal([3.2f, 3.65f, 4.1f], done.Clips.Where(c => c.Clip.StartsWith(HUDPanel.StarClipBase[..^1], StringComparison.Ordinal))
            .Select(c => MathF.Round(c.Delay, 2)));
        Assert.Contains(done.Clips, c => c.Clip == "ThreeStarCelebration" && Math.Abs(c.Delay - 4.6f) < 1e-4f);
        Assert.Equal(["ObjectiveCompleteBadgeAppearStar1", "ObjectiveCompleteBadgeAppearStar2", "ObjectiveCompleteBadgeAppearStar3"],
            done.Clips.Where(c => c.Clip.StartsWith("ObjectiveCompleteBadgeAppearStar", StringComparison.Ordinal)).Select(c => c.Clip));

        // The badge's glitter starts with the badge.
        done.RunTo(0.68f);
        Assert.Equal(0, Sparks(hud.Hud.ObjectiveCompleteGlitter!));
        done.RunTo(0.75f);
        Assert.True(Sparks(hud.Hud.ObjectiveCompleteGlitter!) > 0);
        // Stars start 0.45 s apart, each 0.2 s before the delay of its clip: 3 against 3.2, 3.45
        // against 3.65, 3.9 against 4.1. Every star is checked just before and 0.34 s after its
        // start; 3.34 still lies before the next check at 3.42, so the times keep rising.
        foreach (var (k, at) in new[] { (0, 3f), (1, 3.45f), (2, 3.9f) })
        {
            done.RunTo(at - 0.03f);
            Assert.Equal(0f, StarScale(hud, k));
            Assert.Equal(0, Sparks(hud.Hud.StarParticles[k]));
            done.RunTo(at + 0.34f);
            Assert.True(StarScale(hud, k) > 0.6f, $"star {k} pops in at {at} s");
            Assert.True(Sparks(hud.Hud.StarParticles[k]) > 0, $"star {k} sparks at {at} s");
        }
        var badge = hud.Hud.ObjectiveCompletedCanvasGroup!;
        Assert.True(badge.GameObject.ActiveSelf);
        // The last moment the badge is checked at full alpha. Between here and 6.5 s it goes away
        // and the summary opens, in place of the badge and not on top of it.
        done.RunTo(6.33f);
        Assert.Equal(1f, badge.Alpha);
        Assert.Equal(0, summary.Inits);
        done.RunTo(6.5f);
        Assert.False(badge.GameObject.ActiveSelf);
        Assert.Equal(1, summary.Inits);
        var board = hud.Hud.StageCompletedFeedback!;
        var hidden = board.AnchoredPosition.Y;
        // A second and a half with the summary left open. The board hasn't moved, which shows that
        // it waits for the callback and not for a clock.
        done.RunTo(8f);
        Assert.Equal(hidden, board.AnchoredPosition.Y);

        summary.Finish!();
        done.RunTo(8.7f);
        // The last argument is a tolerance of one unit, enough for a drop that has nearly come to
        // rest.
        Assert.Equal(HUDPanel.ResultBoardShownY, board.AnchoredPosition.Y, 1f);
        Assert.Contains(done.Clips, c => c.Clip == "ScoreScoreIn");
    }

    // A quest reached by the stage's last delivery slides its toast in over the stage's end, clear of what the end shows.
    [Fact]
    public void AQuestToastOverTheStagesEndCoversNeitherItsLineNorItsStarsNorTheTopBar()
    {
        using var hud = new HudPlay([StageWith(GameMode.Tower, 3)]).Start();
        var done = new Completion(hud);
        // The second star starts at 3.45 s, so the toast arrives in the middle of the star
        // sequence.
        done.RunTo(3.5f);
        var toast = hud.Screens.ShowPopup<DailyQuestCompletePopup>()!;
        // Adds up the popup's own times, so that the toast is measured where it comes to rest and
        // a change to its timing needs no change here.
        hud.Seconds(toast.TransitionTime + toast.SpawnDelay + toast.AnimateInTime);

        static Rect On(Component c) => ((Engine.UI.RectTransform)c.Transform).GetScreenSpacePixelRect();
        var line = hud.Hud.StageFeedbackLabel!;
        // A hidden or empty line would make the overlap check pass without testing anything.
        Assert.True(line.GameObject.ActiveInHierarchy && line.Text.Length > 0, "no result line is shown");
        var shown = new List<(string, Rect)> { ("the result line", On(line)), ("the top bar", On(hud.Hud.ToplistRectTransform!)) };
        for (var k = 0; k < 3; k++) shown.Add(("star " + k, On(hud.Hud.StarHolder!.GetChild(k))));
        var at = On(toast.SlideOutContent!);
        // Selecting the names makes a failure say which pieces are covered.
        Assert.Empty(shown.Where(s => s.Item2.Overlaps(at)).Select(s => s.Item1));
    }

    // Stored stars of the stage before; the tally's text and whether its star punched, at each of the three stars.
    [Theory]
    [InlineData(false, 0, new[] { 1, 2, 3 }, new[] { true, true, true })]
    [InlineData(true, 3, new[] { 3, 3, 3 }, new[] { false, false, false })]
    [InlineData(true, 1, new[] { 2, 3, 3 }, new[] { true, true, false })]
    public void TheStarTallyCountsOnlyTheNewStarsAndOtherwiseShowsTheTotal(bool completedBefore, int storedStars, int[] shown, bool[] counted)
    {
        var stage = StageWith(GameMode.Tower, 3);
        using var hud = new HudPlay([stage]).Start();
        var stats = (UserStatsController)hud.Game.UserStats;
        // Gives the stage a past: first marked as completed, then given the row's stored stars. A
        // first completion skips both, which is also what makes the summary open at the end.
        if (completedBefore)
        {
            stats.StageCompleted(stage);
            stats.UpdateCompletedStarStage(stage.Id, storedStars);
        }
        var summary = hud.Hud.SummaryOverlay!.GameObject.AddComponent<WaitingSummary>();
        hud.Hud.SummaryOverlay = summary;
        var tally = hud.Hud.StarTally!;
        var done = new Completion(hud);
        for (var k = 0; k < 3; k++)
        {
            // Looks one or two frames after each star starts, while a punch would still be
            // running. With 1 stored star and 3 earned, two are new: the tally reads 2, then 3,
            // both with a punch, then stays at 3 without one. With 3 stored it reads 3 from the
            // start.
            done.RunTo(3f + 0.45f * k + 0.02f);
            Assert.Equal(shown[k].ToString(CultureInfo.InvariantCulture), tally.Label!.Text);
            Assert.Equal(counted[k], Tweens.IsTweening(tally.StarIcon!));
        }
        // A stage completed before skips the summary.
        done.RunTo(6.5f);
        Assert.Equal(completedBefore ? 0 : 1, summary.Inits);
    }

    [Fact]
    public void ATwoStarChallengeRaisesTheBadgeAndHandsTheOverlayItsDelay()
    {
        using var hud = new HudPlay([StageWith(GameMode.Challenge, 2)]).Start();
        // Records the arguments and opens nothing, so the badge and stars can be followed without
        // the real overlay.
        var overlay = hud.Hud.GameObject.AddComponent<RecordingOverlay>();
        hud.Hud.ChallengeOverlay = overlay;
        var done = new Completion(hud);

        Assert.Equal(2, hud.Stage.StarsEarned);
        Assert.Equal(HUDPanel.SideModeCentredElementsY, hud.Hud.ObjectiveCompleteCenteredElements!.AnchoredPosition.Y);
        // Two clips for two earned stars, 0.35 s apart where the tower stage has 0.45.
        Assert.Equal([2.2f, 2.55f], done.Clips.Where(c => c.Clip.StartsWith("ObjectiveCompleteBadgeAppearStar", StringComparison.Ordinal))
            .Select(c => MathF.Round(c.Delay, 2)));
        Assert.Equal((1.9f, 2), (MathF.Round(overlay.Completed!.Value.Delay, 2), overlay.Completed.Value.Stars));
        Assert.DoesNotContain(done.Clips, c => c.Clip == "ThreeStarCelebration");
        // Between the two stars: the first is up and the second still has no size.
        done.RunTo(2.33f);
        Assert.True(StarScale(hud, 0) > 0.6f);
        Assert.Equal(0f, StarScale(hud, 1));
        done.RunTo(2.7f);
        Assert.True(StarScale(hud, 1) > 0.6f);
        Assert.Equal(0f, StarScale(hud, 2));
        // An unearned star never sparks.
        done.RunTo(4f);
        Assert.Equal([true, true, false], hud.Hud.StarParticles.Select(p => Sparks(p) > 0));
    }

    [Fact]
    public void TheBoardCountsItsRowsInTurnPlaysTheCountSoundOnlyForRowsWithAValueAndThenPromptsTheUpControl()
    {
        using var hud = new HudPlay([StageWith(GameMode.Tower, 3)]).Start();
        var prior = CultureInfo.CurrentCulture;
        // A culture that groups with a narrow no-break space, which the font lacks.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            var done = new Completion(hud);
            // Taken after the completion, so it holds the finished session's figures, the same
            // ones the rows are compared with.
            var data = new StageCompletedData(hud.Game.Session!);
            // In the order of the label array below, as both are read by the same index. The bonus
            // for deaths loses its sign because the label writes the sign separately.
            var values = new[] { data.FloorBonus, data.DeliveredPassengersBonus, data.SkillScoreBonus, Math.Abs(data.DeadPassengersBonus) };
            // The stage has to give at least one row with points and one without, or the sound
            // rule would be tested on one side only.
            Assert.Contains(values, v => v != 0);
            Assert.Contains(values, v => v == 0);
            var h = hud.Hud;
            var rows = new[] { h.FloorReachedValueLabel!, h.DeliveredValueLabel!, h.SkillBonusValueLabel!, h.SurvivorsValueLabel! };

            // The rows count from the board's arrival, 0.6 s after it starts dropping.
            var start = done.Now + 0.6f;
            // Called directly at second 0, so the last check falls at 0.6 + 3.77 = 4.37 s. The
            // stage's own sequence would open its summary only at about 6.5 s and does not
            // interfere.
            h.ShowResultBoard(data);
            for (var i = 0; i < 4; i++)
            {
                // Rows take 0.75 s each, so they end at 0.75, 1.5, 2.25 and 3 s after the start.
                // The extra 0.02 s is a little more than one frame.
                done.RunTo(start + 0.75f * (i + 1) + 0.02f);
                Assert.Equal("+ " + values[i].ToString("N0", CultureInfo.InvariantCulture), rows[i].Text);
                // The next row has just begun; the one after it is still empty.
                if (i < 2) Assert.Equal("", rows[i + 2].Text);
            }
            // Must be gathered before 3.75 s after the start: the final score's clip begins with
            // the same prefix and would otherwise land in the list. The loop above stops at 3.02
            // s.
            var counts = done.Clips.Where(c => c.At >= start && c.Clip.StartsWith("StageCompleteScoreCountUp", StringComparison.Ordinal))
                .Select(c => c.Clip).ToList();
            // A row with points gives the counting clip and its end; a row of zero gives the end
            // alone.
            var expected = values.SelectMany(v => v != 0 ? new[] { "StageCompleteScoreCountUp", "StageCompleteScoreCountUpEnd" } : ["StageCompleteScoreCountUpEnd"]);
            Assert.Equal(expected, counts);

            Assert.False(h.UpButtonCanvasGroup!.BlocksRaycasts);
            done.RunTo(start + 3.77f);
            Assert.True(h.UpButtonCanvasGroup.BlocksRaycasts);
            Assert.Equal(start + 3.75f, done.FirstAt("StageCompleteScoreCountUpFinalScore"), 0.02f);
            // The number is grouped in the invariant way, with commas, although the current
            // culture is French.
            Assert.Equal(string.Format(CultureInfo.InvariantCulture, "Score: {0}", data.Score.ToString("N0", CultureInfo.InvariantCulture)),
                h.StageCompletedFeedbackTotalScoreLabel!.Text);
            Assert.DoesNotContain('\u202F', h.StageCompletedFeedbackTotalScoreLabel.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = prior;
        }
    }

    [Theory]
    [InlineData(0, "GamePanel/FeedbackHeadNoLifeLost", "GamePanel/StatsSurvivorsNoDead", true)]
    [InlineData(2, null, "GamePanel/StatsSurvivorsMultipleDeaths", false)]
    public void TheBoardHeadAndSurvivorsRowFollowTheDeaths(int deaths, string? head, string survivorsTerm, bool positive)
    {
        var stage = StageWith(GameMode.Tower, 1);
        // Leaves room for the two deaths of the second row, so that they don't end the run.
        stage.Objectives[0].MaximumDeathCount = 5;
        using var hud = new HudPlay([stage]).Start();
        // The deaths come before the completion, because the board's data is read from the session
        // afterwards.
        for (var i = 0; i < deaths; i++) hud.Play.KillOne();
        var done = new Completion(hud);
        var data = new StageCompletedData(hud.Game.Session!);
        Assert.Equal(deaths, data.DeadPassengers);
        var h = hud.Hud;
        h.ShowResultBoard(data);
        var translate = (string term) => Tovra.UI.ScriptLocalization.Translate(term)!;
        // Without a fixed head the label shows one of several phrases kept in a single
        // comma-separated text. The label must equal one of the parts exactly, spaces included.
        if (head != null) Assert.Equal(translate(head), h.StageCompletedFeedbackHeadLabel!.Text);
        else Assert.Contains(h.StageCompletedFeedbackHeadLabel!.Text, translate("GamePanel/RandomFeedback").Split(','));
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, translate(survivorsTerm), deaths), h.SurvivorsCaptionLabel!.Text);
        Assert.Equal(positive ? h.PositiveLabelColor : h.NegativeLabelColor, h.SurvivorsValueLabel!.Color);
        var elapsed = TimeSpan.FromSeconds(hud.Stage.ElapsedTime);
        // Minutes are the truncated total and not the minutes within the hour, so 3725 s would
        // read 62 and "05". Seconds are padded to two digits.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, translate("GamePanel/StatsFloorReached"), hud.Stage.HighestFloorWithArrivers,
            (int)elapsed.TotalMinutes, elapsed.Seconds.ToString("00", CultureInfo.InvariantCulture)), h.FloorReachedCaptionLabel!.Text);
        // The survivors row is the fourth and ends 0.6 + 3 = 3.6 s after the board is shown, so
        // its count is over by now.
        done.RunTo(5f);
        Assert.Equal((deaths > 0 ? "- " : "+ ") + Math.Abs(data.DeadPassengersBonus).ToString("N0", CultureInfo.InvariantCulture), h.SurvivorsValueLabel.Text);
    }
}

public class HUDOutroTests
{
    [Fact]
    public void HoldingUpFliesToTheGiftTheArrowHidesInItsAreaAndTheRevealsClaimEndsTheOutroOnce()
    {
        var stage = StageOf(GameMode.Tower, "School", Quick("1", PlayWorld.Item("Blue", 5)));
        // The driver plays the outro: it does the holding and tapping, and keeps the names of what
        // it tapped.
        using var hud = new HudPlay([stage], driver: true).Start();
        // A gift of coins only: one with a lift the player lacks gives the lift instead.
        var gift = hud.Play.World.Catalog.Gifts.Gifts.First(g => g.HasCoinAward && !g.HasLiftAward && g.FreezePowerupUnitsGiven == 0 && g.SpecialGift == SpecialGift.None);
        // Reflection sets the id because the gift is chosen from the running world's catalog,
        // which exists only after the stage was made.
        typeof(Stage).GetProperty(nameof(Stage.GiftId))!.SetValue(stage, gift.Id);
        var box = Assert.Single(GameObject.FindObjectsOfType<GiftItem>());
        var view = Assert.IsType<Tovra.Visuals.LiftVisual>(hud.Play.Lift.Visual);
        var reveal = hud.Screens.VisualGiftHandler!;
        var events = new List<string>();
        var arrowShown = false;
        // The handler reads arrowShown when the event fires and not when it is attached, so "True"
        // means the arrow had been visible before the lift reached the gift.
        box.GiftAreaReached += _ => events.Add("GiftAreaReached " + arrowShown);
        box.Collected += _ => events.Add("Collected");
        box.ReadyToClaim += _ => events.Add("ReadyToClaim");
        hud.Game.StageOutroCompleted += _ => events.Add("StageOutroCompleted " + reveal.IsShowing);
        // Read before the completion, so the final balance also shows that the coins were paid
        // once and that nothing else was added.
        var coins = hud.Play.Wallet.CurrentBalance;

        hud.Game.SkipObjective();
        var revealSeen = false;
        // The condition runs again and again while the game plays, and the two flags are only ever
        // switched on. That way a state which lasts a few frames is still remembered at the end.
        hud.Play.Until(() =>
        {
            arrowShown |= view.MoveUpArrow!.Color.A > 0.99f;
            revealSeen |= reveal.IsShowing;
            return events.Any(e => e.StartsWith("StageOutroCompleted", StringComparison.Ordinal));
        }, 60 * 60, "the outro to end");
        // Runs on for a while so that an event raised a second time would still reach the list.
        hud.Seconds(2f);

        Assert.Equal(["GiftAreaReached True", "Collected", "ReadyToClaim", "StageOutroCompleted False"], events);
        Assert.True(revealSeen);
        Assert.Contains("ClaimButton", hud.Driver!.Taps);
        Assert.True(view.MoveUpArrow!.Color.A < 0.01f);
        Assert.Equal(coins + gift.AwardedCoins, hud.Play.Wallet.CurrentBalance);
    }
}

/// <summary>A won lift revealed under the game's camera, however far the camera has zoomed in.</summary>
public class LiftRevealTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.55f)]
    public void TheRevealedLiftStandsClearOfItsPips(float zoom)
    {
        using var hud = new HudPlay([StageOf(GameMode.Tower, "School", Quick("1", PlayWorld.Item("Blue", 5)))]).Start();
        // 1: the camera's view as the menu has it; 0.55: as close as the stage's end brings it.
        var view = hud.Play.World.Camera;
        var camera = view.Camera;
        // A smaller orthographic size means a closer view: at 0.55 the lift appears about 1.8
        // times as large as at 1, which is the harder case for the pips around it.
        camera.OrthographicSize = view.OriginalSize * view.RatioAdjustment * zoom;
        // The lift has to be one the player lacks, since the case under test is a newly won lift.
        // Last throws if the profile owns the whole catalog.
        var lift = hud.Play.World.Catalog.Lifts.Lifts.Last(l => !hud.Game.Profile.OwnsLift(l));
        var gift = hud.Play.World.Catalog.Gifts.ConfigurableGift;
        gift.UpdateconfigurableGift(0, [lift.Id]);
        var reveal = hud.Screens.VisualGiftHandler!;
        reveal.Init(gift, null, null, true, true, "");
        hud.Seconds(2f);

        var bounds = reveal.GiftedGameObject!.GetComponent<Tovra.Visuals.LiftVisual>()!.Bounds;
        var corners = new[] { bounds.Min, bounds.Max }.Select(p => camera.WorldToScreenPoint(p)).ToList();
        // Projects two opposite corners of the lift's bounds to the screen and sorts them by
        // minimum and maximum, so it doesn't matter which corner ends up left or low.
        var body = Rect.MinMax(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
        var pips = reveal.LiftUpgradeWidget!;
        // Hidden pips would make the overlap check below say nothing about what the player sees.
        Assert.True(pips.GameObject.ActiveInHierarchy);
        foreach (var group in new[] { pips.SpeedGroupRect!, pips.CapacityGroupRect! })
            Assert.False(group.GetScreenSpacePixelRect().Overlaps(body), group.GameObject.Name + " at " + group.GetScreenSpacePixelRect() + " under the lift at " + body);
    }
}

/// <summary>A challenge overlay that only records how the HUD opened it.</summary>
sealed class RecordingOverlay : ChallengeOverlay
{
    /// <summary>
    /// Null until the HUD opens the overlay; a later opening would overwrite the earlier values.
    /// </summary>
    public (float Delay, int Stars)? Completed { get; private set; }

    public override void InitChallengeCompleted(float delay, int numberOfStars, HUDPanel hud, Engine.UI.CanvasGroup? objectiveBadgeCanvas, StarTally? starTally) =>
        Completed = (delay, numberOfStars);
}
