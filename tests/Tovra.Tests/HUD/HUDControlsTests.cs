/*
 * Sends presses, hovers, keys and focus changes through the HudPlay harness and checks how the HUD
 * turns them into lift requests, pauses and layout. Most tests start a running objective first;
 * the crane test and the back key's window case start it by hand, because they need the opening
 * window or a lift that only records its calls. Results are read in three places: the game's
 * current input or state, the clips played, and the calls the recording lift received. Frames have
 * to run between an input and its check wherever the HUD animates or polls.
 */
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

public class HUDControlsTests
{
    static Stage Tower(string id = "School") => StageOf(GameMode.Tower, id, Quick("1", PlayWorld.Item("Blue", 5)));

    // The tutorial's "Hold" over the up control, with the screen dimmed (the first part) or not (the outro): drawn over
    // the dim, on a backing it reads on at 4.5:1 whatever the floor behind, and gone with the hint.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHoldHintReadsOverTheDimOnItsBackingAndLeavesWithIt(bool dimmed)
    {
        using var hud = new HudPlay([Tower()]).Start();
        var hold = hud.Hud.HoldLabel!;
        var backing = hud.Hud.HoldBacking!;
        hud.Hud.ShowButtonFx(dimmed);
        hud.Seconds(0.5f);

        // Child order is drawing order here, so a higher index lies on top: dim first, then the
        // backing, then the text. Inactive graphics are included so that the list doesn't depend
        // on what is showing.
        var order = hud.Hud.GetComponentsInChildren<Graphic>(true).ToList();
        var dim = hud.Hud.ObjectiveWindowBackgroundFade!.GetComponent<Graphic>()!;
        Assert.True(order.IndexOf(backing) > order.IndexOf(dim) && order.IndexOf(hold) > order.IndexOf(backing), "the hint is drawn under the dim");
        Assert.True(((RectTransform)backing.Transform).GetScreenSpacePixelRect().Contains(hold.RectTransform.GetScreenSpacePixelRect().Center));
        // The backing lets the floor shine through, so it is blended over white and over black.
        // These are the two extremes, and a floor colour lies between them.
        foreach (var behind in new[] { Color.White, Color.Black })
            Assert.True(ChallengeOverlayTests.Contrast(hold.Color, ChallengeOverlayTests.Over(backing.Color, behind)) >= 4.5, "the hint does not read over " + behind);

        // Ends the hint. Text and backing must both fade, or an empty plate would stay behind over
        // the control.
        hud.Hud.KillThrustTween();
        hud.Seconds(0.5f);
        Assert.Equal(0f, hold.Color.A, 0.01f);
        Assert.Equal(0f, backing.Color.A, 0.01f);
    }

    [Fact]
    public void TheHoldControlsRequestWhilePressedASlideReleasesThenRequestsAndAHoverRequestsNothing()
    {
        using var hud = new HudPlay([Tower()]).Start();
        var up = hud.Hud.UpButton!;
        var down = hud.Hud.DownButton!;
        // A point on neither control, used to move the pointer off them.
        var elsewhere = new System.Numerics.Vector2(540f, 960f);
        Assert.True(hud.Hud.UpButtonCanvasGroup!.BlocksRaycasts);
        hud.Sounds.Played.Clear();

        // A finger landing on the control enters it as it goes down: one press.
        hud.Press(up);
        Assert.Equal(MoveInput.Up, hud.Game.CurrentInput);
        Assert.Same(hud.Hud.UpButtonOn, hud.Hud.UpButtonImage!.Sprite);
        hud.Release(up);
        Assert.Equal(MoveInput.None, hud.Game.CurrentInput);
        Assert.Equal(1, hud.ThrustPresses);

        // A pointer that only passes over the control asks for nothing; leaving it still releases.
        hud.MoveTo(elsewhere);
        // Cleared again after the pointer has left, so that the check below sees only the sounds
        // of the hover.
        hud.Sounds.Played.Clear();
        hud.MoveTo(up);
        Assert.Equal(MoveInput.None, hud.Game.CurrentInput);
        hud.MoveTo(elsewhere);
        Assert.Equal(1, hud.ThrustPresses);
        // Leaving plays the release clip even though nothing was pressed, while the press count
        // stays at 1.
        Assert.Equal([AudioClips.Game.ArrowRelease], hud.Clips);

        // Held, sliding to the other control and back releases and requests each time.
        hud.MoveTo(up);
        hud.Press(up);
        hud.MoveTo(down);
        Assert.Equal(MoveInput.Down, hud.Game.CurrentInput);
        hud.MoveTo(up);
        Assert.Equal(MoveInput.Up, hud.Game.CurrentInput);
        hud.Release(up);
        Assert.Equal(MoveInput.None, hud.Game.CurrentInput);
        Assert.Same(hud.Hud.UpButtonOff, hud.Hud.UpButtonImage.Sprite);
        Assert.Same(hud.Hud.DownButtonOff, hud.Hud.DownButtonImage!.Sprite);
        // Up from 1 by two, as many as the requests for up in this hold; three press clips sound,
        // but one of them is for down.
        Assert.Equal(3, hud.ThrustPresses);
        // Starts with the release left over from the hover, as the clips weren't cleared in
        // between. After it each slide gives a release before the next press, so two directions
        // are never asked for at once.
        Assert.Equal([AudioClips.Game.ArrowRelease, AudioClips.Game.ArrowUpPress, AudioClips.Game.ArrowRelease, AudioClips.Game.ArrowDownPress,
            AudioClips.Game.ArrowRelease, AudioClips.Game.ArrowUpPress, AudioClips.Game.ArrowRelease], hud.Clips);
    }

    [Theory]
    [InlineData(true, "MoveToFloor 3 1 False", "MoveToFloor 4 2 True")]
    [InlineData(false, "MoveToFloor 3 1 False", "MoveToFloor 1 -1 False")]
    public void CraneTapsWithinTheWindowOnOneButtonMakeADoubleMoveAndOnTwoButtonsTwoSingles(bool sameButton, string first, string second)
    {
        var objective = Quick("1", PlayWorld.Item("Blue", 5));
        objective.NumberOfFloors = 4;
        var stage = StageOf(GameMode.Crane, "Crane 1", objective);
        // Lets the second tap on a button turn into a double move; without it the first row could
        // not give its "4 2 True".
        stage.DoubleTapEnabled = true;
        // Without the real lift the session gets a RecordingLift, which the cast below depends on.
        using var hud = new HudPlay([stage], realLift: false);
        hud.Game.StartNextObjective(stage, hud.Play.World.Tower, PlayingMode.Normal);
        var lift = (RecordingLift)hud.Stage.Lift!;
        // Places the lift on the second of four floors, leaving room for two steps up and one
        // down. The expected targets count from there: 2 + 1 = 3, 2 + 2 = 4 and 2 - 1 = 1. The
        // recording lift stays put, which is why the step down ends at 1 and not at 2.
        lift.Floor = hud.Stage.CurrentObjective!.Levels[1];
        hud.ContinueWindow();
        var up = hud.Hud.CraneModeThrustUpButton!;
        var down = hud.Hud.CraneModeThrustDownButton!;
        // The crane buttons don't accept taps at once after the window closes, and a tap sent too
        // early would be lost.
        hud.Play.Until(() => up.IsInteractable() && down.IsInteractable(), 120, "the crane buttons");

        // Two taps take four frames, well inside the 0.18 s window; the windows then expire with no move of their own.
        hud.Tap(up);
        hud.Tap(sameButton ? up : down);
        hud.Seconds(0.4f);

        Assert.Equal([first, second], lift.Steps.Select(s => s.Call).Where(c => c.StartsWith("MoveToFloor", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("running", true)]
    [InlineData("popup", false)]
    [InlineData("window", false)]
    public void TheBackKeyPausesOnlyARunningObjectiveWithNoPopupOpen(string situation, bool pauses)
    {
        using var hud = new HudPlay([Tower()]);
        var pauses0 = 0;
        // Counts only pauses that ask for the pause panel.
        hud.Game.Paused += d => pauses0 += d.UsePausePanel ? 1 : 0;
        if (situation == "window")
        {
            // Starts the objective but leaves its opening window up, which is the state this case
            // is about.
            hud.Game.StartNextObjective(hud.Play.Stages[0], hud.Play.World.Tower, PlayingMode.Normal);
            hud.Seconds(1.5f);
            // The pause button of an earlier showing would still stand at full alpha; make sure this is the window's gate.
            hud.Hud.TogglePauseButton(true, true);
            hud.Seconds(0.5f);
        }
        else
        {
            hud.Start();
            hud.Seconds(0.5f);
        }
        if (situation == "popup")
        {
            hud.Screens.ShowPopup<GenericPopup>()!.Init("Hi", "", "OK", "", null, null);
            hud.Seconds(0.5f);
        }

        hud.Host.PressKey(Key.Escape);
        hud.Seconds(0.5f);

        // Checks the event and the screen separately, so a pause without its panel or a panel
        // without a pause fails.
        Assert.Equal(pauses ? 1 : 0, pauses0);
        Assert.Equal(pauses, hud.Screens.IsShowingScreen<PausePanel>());
    }

    [Theory]
    [InlineData("School", true)]
    [InlineData(Tovra.Data.Stage.TutorialId, false)]
    public void LosingFocusPausesARunningStageButNeverTheTutorial(string stageId, bool pauses)
    {
        using var hud = new HudPlay([Tower(stageId)]).Start();
        hud.Host.SendFocus(false);
        hud.Host.RunFrame();
        Assert.Equal(pauses, hud.Stage.State == SessionState.Paused);
        // Gives the focus back before the HUD is disposed, so the host isn't left in the
        // background.
        hud.Host.SendFocus(true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLeftHandedSettingPutsTheSteeringInTheOtherLowerCornerAndThePauseButtonOpposite(bool leftHanded)
    {
        using var hud = new HudPlay([Tower()]).Start();
        // Changed while the stage is running, so the layout has to follow at once and not only at
        // the next start.
        hud.Game.UpdateSettings(new UserSettings { UseLeftHandedMode = leftHanded });
        hud.Host.RunFrame();

        var steering = HudPlay.Centre(hud.Hud.UpButton!);
        var pause = HudPlay.Centre(hud.Hud.PauseButton!);
        // 540 is the middle of the screen's width. Steering and pause must lie on opposite sides
        // of it, and both change sides with the setting.
        Assert.Equal(leftHanded, steering.X < 540f);
        Assert.Equal(leftHanded, pause.X > 540f);
        // Y grows upwards, so small values are near the lower edge.
        Assert.True(steering.Y < 700f && pause.Y < 300f, $"steering at {steering}, pause at {pause}: both belong low on the screen");
    }
}
