/*
 * Plays side-mode stages in a headless HUD and checks the overlay shown when a stage is won or
 * lost. A stage is built with a small objective and started through HudPlay; the result face is
 * then reached by real play, or opened directly through InitChallengeCompleted or HandleGameOver.
 * Faces fade in, so each test waits for a button or the canvas to be ready before it taps or
 * measures. The last test works out colour contrast with the helpers above it, blending the veil
 * over several backgrounds.
 */
using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.Tests.Flow;
using Tovra.Tests.Menus;
using Tovra.UI;
using static Tovra.Tests.Flow.OutcomePlay;

namespace Tovra.Tests.HUD;

/// <summary>The side modes' overlay in the HUD: the completed face's way to the list and the failed face's retry.</summary>
public class ChallengeOverlayTests
{
    /// <summary>
    /// A challenge that needs five Blue passengers. Its Order is what decides whether the next
    /// button asks for an advert.
    /// </summary>
    static Stage Challenge(int order)
    {
        var stage = StageOf(GameMode.Challenge, "Challenge " + order, Quick("1", PlayWorld.Item("Blue", 5)));
        stage.Order = order;
        return stage;
    }

    /// <summary>
    /// 3 is the last order without an advert and 4 the first with one.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    public void OnlyFromTheFourthChallengeOnDoesNextAskForAnAdvert(int order, int adverts)
    {
        using var hud = new HudPlay([Challenge(order)]).Start();
        var ads = new GameObject("ads").AddComponent<AnsweringAds>();
        var overlay = hud.Hud.ChallengeOverlay!;
        // Opens the completed face without playing the stage, since only what follows the next
        // button matters here.
        overlay.InitChallengeCompleted(1f, 2, hud.Hud, hud.Hud.ObjectiveCompletedCanvasGroup, hud.Hud.StarTally);
        // The button is not usable from the start, so a tap sent at once could be lost.
        hud.Play.Until(() => overlay.NextButton!.Interactable, 200, "the next button");
        hud.Tap(overlay.NextButton!);
        hud.Host.RunFrames(10);
        // Counts requests made for a completed objective only; adverts asked for elsewhere would
        // not disturb the number.
        Assert.Equal(adverts, ads.Requests.Count(r => r.Source == AdSource.ObjectiveComplete));
        // The challenge list is reached in every row, so an answered advert does not block the way
        // there.
        Assert.IsType<ChallengeListPanel>(hud.Screens.CurrentScreen);
    }

    [Fact]
    public void RetryAfterAFailureRestartsTheStageAndLeavesTheOverlayHiddenWithEveryButtonOff()
    {
        using var hud = new HudPlay([Challenge(2)]).Start();
        hud.Game.HandleGameOver(FailReason.ChallengeFailedOutOutLives);
        var overlay = hud.Hud.ChallengeOverlay!;
        hud.Play.Until(() => overlay.RetryFromFailButton!.Interactable, 300, "the retry button");
        hud.Tap(overlay.RetryFromFailButton!);
        // Gives the overlay time to go away after the tap before its state is read.
        hud.Seconds(0.7f);
        Assert.False(overlay.ChallengeHUDCanvas!.GameObject.ActiveSelf);
        // Includes the buttons of the completed face, which was never shown: any button left on
        // could take a tap meant for the restarted game.
        Assert.All(new[] { overlay.RetryOnCompleteButton, overlay.NextButton, overlay.ChallengeListMenuButton, overlay.RetryFromFailButton, overlay.SaveAndSkipButton },
            b => Assert.False(b!.Interactable));
        // Hiding the overlay alone would not do; the session has to have left its game-over state.
        Assert.NotEqual(SessionState.GameOver, hud.Stage.State);
    }

    [Fact]
    public void AChallengeWhoseOnlyNeededPassengerRanOutOfPatienceEndsOnTheFailedFaceThatSaysWhy()
    {
        // One Green passenger is needed and only one is generated, so losing that one makes the
        // objective impossible to reach.
        var green = PlayWorld.Item("Green", 1, generated: 1);
        green.FixedPassengerPlacements = [new PassengerPlatformPlacement { Level = 3, IsLeftSide = false }];
        var objective = Quick("1", green);
        // Fixed mode goes with the placement set above, so the passenger waits at a known
        // platform.
        objective.GenerationMode = ObjectiveRequirementMode.Fixed;
        var stage = StageOf(GameMode.Challenge, "Challenge 1", objective);
        using var hud = new HudPlay([stage]).Start();
        var overlay = hud.Hud.ChallengeOverlay!;

        // Nothing steers during the wait, so the passenger's patience runs out through play itself
        // and not through a forced game over.
        hud.Play.Until(() => overlay.RetryFromFailButton!.Interactable, 90 * 60, "the failed face");

        Assert.Equal(SessionState.GameOver, hud.Stage.State);
        Assert.Equal(FailReason.ObjectiveUnreachable, hud.Hud.LastFailReason);
        Assert.Equal("Challenge failed", overlay.ChallengeFeedbackLabel!.Text);
        Assert.True(overlay.ChallengeReasonLabel!.GameObject.ActiveInHierarchy);
        Assert.Equal(ScriptLocalization.GameOverPanel.ObjectiveUnreachable, overlay.ChallengeReasonLabel.Text);
        // The check above compares the label with the localized text and would also pass if both
        // were empty; this one rules that out.
        Assert.False(string.IsNullOrEmpty(overlay.ChallengeReasonLabel.Text));
    }

    /// <summary>
    /// Running out of lives gives the same sentence in two modes, although the fail reasons differ.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Challenge, FailReason.ChallengeFailedOutOutLives, "Too many Tovras lost their patience!")]
    [InlineData(GameMode.Challenge, FailReason.ChallengeFailedOutOfTime, "Time ran out!")]
    [InlineData(GameMode.DogDelivery, FailReason.DogDeliveryOutOfLives, "Too many Tovras lost their patience!")]
    [InlineData(GameMode.Crane, FailReason.OutOfMoves, "No moves left!")]
    public void TheFailedFaceSaysInWordsWhyTheStageWasLost(GameMode mode, FailReason reason, string said)
    {
        var stage = StageOf(mode, "Stage 1", Quick("1", PlayWorld.Item("Blue", 5)));
        using var hud = new HudPlay([stage]).Start();
        // The reason is handed in directly, so no stage has to be lost in the matching way.
        hud.Game.HandleGameOver(reason);
        var overlay = hud.Hud.ChallengeOverlay!;
        hud.Play.Until(() => overlay.RetryFromFailButton!.Interactable, 300, "the failed face");
        Assert.True(overlay.ChallengeReasonLabel!.GameObject.ActiveInHierarchy);
        Assert.Equal(said, overlay.ChallengeReasonLabel.Text);
    }

    /// <summary>
    /// Relative luminance of an sRGB colour: each channel is made linear, then weighted by how
    /// bright it looks. The weights add up to 1, so white gives 1 and black 0. Alpha is ignored, so
    /// a see-through colour has to be blended first.
    /// </summary>
    static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>
    /// The lighter colour goes on top, so the order of arguments does not matter. Black and white
    /// give 1.05 / 0.05 = 21, equal colours give 1.
    /// </summary>
    internal static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Blends a see-through colour onto an opaque one: black with alpha 0.6 over white leaves 0.4
    /// in each channel.
    /// </summary>
    internal static Color Over(Color top, Color below) => new(top.R * top.A + below.R * (1f - top.A), top.G * top.A + below.G * (1f - top.A),
        top.B * top.A + below.B * (1f - top.A));

    /// <summary>The result's words and stars on the mode's veil, over the lightest and the darkest stage behind it.</summary>
    [Theory]
    [InlineData(GameMode.Challenge)]
    [InlineData(GameMode.Crane)]
    [InlineData(GameMode.DogDelivery)]
    public void TheCompletedFaceReadsAtFourAndAHalfToOneOnItsVeilWhateverTheStageBehind(GameMode mode)
    {
        // A single Blue is needed, so one delivery completes the stage.
        var stage = StageOf(mode, "Side " + mode, Quick("1", PlayWorld.Item("Blue", 1)));
        stage.Order = 2;
        using var hud = new HudPlay([stage]).Start();
        var overlay = hud.Hud.ChallengeOverlay!;
        // The crane's taps are not the steering this kit drives; its face is opened as the stage's end opens it.
        if (mode == GameMode.Crane) overlay.InitChallengeCompleted(1f, 3, hud.Hud, hud.Hud.ObjectiveCompletedCanvasGroup, hud.Hud.StarTally);
        else hud.Play.DeliverNext();
        hud.Play.Until(() => overlay.ChallengeHUDCanvas is { Alpha: > 0.99f }, 20 * 60, "the completed face");
        // The canvas counts as shown from an alpha of 0.99; the further second lets the words and
        // stars settle before their colours are read.
        hud.Seconds(1f);

        if (mode != GameMode.Crane)
        {
            // Drawn in hierarchy order: the words and the stars come after the veil, or the veil dims them.
            var order = hud.Hud.GetComponentsInChildren<Engine.UI.Graphic>(true).ToList();
            var veilAt = order.IndexOf(overlay.ChallengeBackgroundTintImage!);
            Assert.True(order.IndexOf(hud.Hud.StageFeedbackLabel!) > veilAt, "the result line is drawn under the veil");
            Assert.True(order.IndexOf(hud.Hud.StarHolder!.GetChild(0).GetComponent<Engine.UI.Image>()!) > veilAt, "the stars are drawn under the veil");
        }

        var veil = overlay.ChallengeBackgroundTintImage!.Color;
        var words = hud.Hud.StageFeedbackLabel!.Color;
        var star = hud.Hud.StarHolder!.GetChild(0).GetComponent<Engine.UI.Image>()!.Color;
        // White and black are the two ends of what can lie behind the veil; the third is a pale
        // blue in between.
        foreach (var behind in new[] { Color.White, Color.Black, new Color(0.6f, 0.75f, 0.95f) })
        {
            // Words and stars sit on the veil, so they are measured against the veil blended with
            // the stage and not against the stage itself.
            var backdrop = Over(veil, behind);
            Assert.True(Contrast(words, backdrop) >= 4.5, mode + ": the words read at " + Contrast(words, backdrop).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + ":1 over " + behind);
            Assert.True(Contrast(star, backdrop) >= 4.5, mode + ": the stars read at " + Contrast(star, backdrop).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + ":1 over " + behind);
        }
    }
}
