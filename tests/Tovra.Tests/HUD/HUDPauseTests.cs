/*
 * Pauses a running objective and checks the ways back into play: leaving the pause panel, the
 * instant resume after a popup, and the resume by countdown. Each test starts from a OneLife
 * stage, pauses through hud.Game, steps time, and compares the HUD before and after.
 */
using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.UI;
using static Tovra.Tests.Flow.OutcomePlay;

namespace Tovra.Tests.HUD;

public class HUDPauseTests
{
    /// <summary>
    /// A single allowed death keeps the last heart beating from the start, which the freeze test
    /// needs.
    /// </summary>
    static Stage OneLife()
    {
        var objective = Quick("1", PlayWorld.Item("Blue", 5));
        objective.MaximumDeathCount = 1;
        return StageOf(GameMode.Tower, "School", objective);
    }

    [Fact]
    public void ThePausePanelFreezesTheHeartbeatAndTheWarningsAndGoingBackPlaysOnAtOnce()
    {
        using var hud = new HudPlay([OneLife()]).Start();
        var obstacle = hud.Play.World.Catalog.Obstacles.Obstacles[0];
        // Raised directly on the HUD, so no obstacle has to come up in play.
        hud.Hud.ObstacleIncoming(obstacle, new ObstaclePlatformPlacement { Level = 1, IsLeftSide = true }, hud.Objective.Levels[0], hud.Objective.StartShaft);
        hud.Seconds(0.8f);
        var heart = hud.Hearts()[^1].Transform;
        var warning = hud.Hud.ObstacleWarningParent!.GetChild(0);

        hud.Game.Pause(true);
        Assert.True(hud.Screens.IsShowingScreen<PausePanel>());
        // Taken right after pausing; half a second later both must match exactly, so any movement
        // in between fails.
        var (heartScale, warningScale) = (heart.LocalScale, warning.LocalScale);
        hud.Seconds(0.5f);
        Assert.Equal(heartScale, heart.LocalScale);
        Assert.Equal(warningScale, warning.LocalScale);

        hud.Screens.NavigateBack();
        hud.Host.RunFrames(3);
        Assert.True(hud.Stage.IsRunning);
        Assert.True(hud.Hud.UpButtonCanvasGroup!.BlocksRaycasts && hud.Hud.PauseCanvasGroup!.BlocksRaycasts);
        hud.Seconds(0.2f);
        // Proves that both animations go on after the pause, and that the equal scales were not
        // just animations that had ended.
        Assert.NotEqual(heartScale, heart.LocalScale);
        Assert.NotEqual(warningScale, warning.LocalScale);
    }

    // A popup that pauses play (a new gift's card) hides the pause button; closing it brings the button back only
    // where the objective has one.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClosingAPopupRestoresThePauseButtonAsTheObjectiveHasIt(bool objectiveShowsPause)
    {
        var stage = OneLife();
        stage.Objectives[0].ShowPauseButton = objectiveShowsPause;
        using var hud = new HudPlay([stage]).Start();
        hud.Game.Pause(false);
        hud.Seconds(0.5f);
        // Hidden while paused in both cases, so the later check really tests the restoring.
        Assert.Equal(0f, hud.Hud.PauseCanvasGroup!.Alpha);

        hud.Hud.ResumeFromPauseInstant();
        hud.Seconds(0.5f);
        Assert.True(hud.Stage.IsRunning);
        // Visibility and taking input are compared together, as a hidden button must not catch
        // taps either.
        Assert.Equal((objectiveShowsPause ? 1f : 0f, objectiveShowsPause), (hud.Hud.PauseCanvasGroup.Alpha, hud.Hud.PauseCanvasGroup.BlocksRaycasts));
    }

    [Fact]
    public void TheResumeCountdownShowsThreeTwoOneAndPlaysOnAfterOnePointNineFiveSeconds()
    {
        using var hud = new HudPlay([OneLife()]).Start();
        hud.Game.Pause(false);
        var shown = new List<string>();
        // Negative means still paused, as engine time is never below zero.
        var unpausedAt = -1f;
        hud.Game.UnPaused += () => unpausedAt = hud.Host.Time.Time;
        var start = hud.Host.Time.Time;

        hud.Hud.ResumeFromPauseCountdown();
        hud.Play.Until(() =>
        {
            var text = hud.Hud.CounterLabel!.Text;
            // Adds a text only when it changes, so each digit is listed once.
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
            return unpausedAt >= 0f;
        }, 300, "the countdown to end");

        Assert.Equal(["3", "2", "1"], shown);
        // Allows roughly a frame or two around 1.95 s.
        Assert.InRange(unpausedAt - start, 1.93f, 1.99f);
        hud.Host.RunFrames(3);
        Assert.True(hud.Stage.IsRunning);
        Assert.Equal(0f, hud.Hud.CounterLabel!.Color.A);
    }
}
