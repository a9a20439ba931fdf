/*
 * Tests how the game controller turns move requests into lift calls, with a RecordingLift in place
 * of the real one. The nested Play builds a three-floor stage, starts it and clears the start-up
 * steps, so a test sees only the calls it caused. In tower mode a request is a hold that acts on
 * every frame; in crane mode it is a tap that is used up by one move. Tests set the recording
 * lift's height, floor and freedom directly and then run frames, because the controller acts on a
 * request during a frame.
 */
using Engine;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Flow;

/// <summary>
/// Stands in for the tutorial so that a test can take the controls away through IsControllingScene.
/// The fake raises no events, so their accessors simply drop the subscribers.
/// </summary>
sealed class FakeTutorial : VarnBase, ITutorialManager
{
    public bool IsControllingScene { get; set; }
    public int Inits { get; private set; }
    public event Action? TutorialStarted { add { } remove { } }
    public event Action? ReadyForInput { add { } remove { } }
    public event Action? PassengerReadyForDropoff { add { } remove { } }
    public event Action<bool>? ShowButtonFx { add { } remove { } }
    public event Action? DisableIntroCam { add { } remove { } }
    public void Init(IGameManager gameManager) => Inits++;
}

public class LiftInputTests
{
    /// <summary>
    /// One frame's duration, which is also the action time expected of the first step of a hold.
    /// </summary>
    const float Frame = HeadlessHost.FrameDelta;

    /// <summary>A running stage of three floors whose lift records the controller's calls.</summary>
    sealed class Play : IDisposable
    {
        public Play(GameMode mode = GameMode.Tower, bool developer = false, Action? beforeGame = null)
        {
            var objective = NewObjective("1", 3, Item("Blue", 10));
            // Equal minimum and maximum fix the interval at 30 seconds, far longer than these
            // tests run.
            objective.PassengerIntervalMin = objective.PassengerIntervalMax = 30f;
            var stage = TowerStage("School", objective);
            stage.Mode = mode;
            // Ten seconds of thrust, the figure the thrust checks are worked out from.
            stage.ThrustAllowance = 10;
            World = new PlayWorld([stage], developer: developer, recordingLift: true, beforeGame: beforeGame);
            if (mode == GameMode.Crane) World.Stages.CraneStages = [stage];
            World.Game.SessionUpdate += (_, _) => Updates++;
            World.Game.StartNextObjective(stage, World.Tower, PlayingMode.Normal);
            World.Host.RunFrames(3);
            // The first three frames may already have made lift calls, and those must not count.
            Lift.Steps.Clear();
            // A control starting a hold clears the move first, as the HUD's do.
            Game.ResetMove();
        }

        public PlayWorld World { get; }
        public TestGameManager Game => World.Game;
        /// <summary>
        /// The cast holds because the world is built with recordingLift; the stage must have its
        /// lift by then.
        /// </summary>
        public RecordingLift Lift => (RecordingLift)World.Stage.Lift!;
        /// <summary>
        /// Floors are numbered from one, so Floor(2) is Levels[1].
        /// </summary>
        public ILevel Floor(int number) => World.Objective.Levels[number - 1];
        public int Updates { get; private set; }

        /// <summary>
        /// A fresh array on each read, so clearing Steps later does not change one already taken.
        /// </summary>
        public string[] Calls => Lift.Steps.Select(s => s.Call).ToArray();

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void HoldingUpClimbsOnThrustWithARisingActionTimeAndLettingGoDocksAtANearFloor()
    {
        using var play = new Play();
        // 0.2 above the floor is near enough to dock when the hold ends; further down, a whole
        // unit away is not.
        play.Lift.Y = play.Floor(2).YPosition + 0.2f;
        var thrust = play.Game.CurrentThrustLevel;

        play.Game.RequestUpMove();
        play.World.Host.RunFrames(60);
        Assert.All(play.Lift.Steps, s => Assert.Equal("GoUp", s.Call));
        Assert.Equal(60, play.Lift.Steps.Count);
        Assert.Equal(Frame, play.Lift.Steps[0].Duration, 4);
        // Duration is the time since the hold began, not the length of a frame: 60 frames of a
        // sixtieth add up to one second.
        Assert.Equal(1f, play.Lift.Steps[^1].Duration, 3);
        // One second of the stage's ten.
        Assert.Equal(thrust - 10f, play.Game.CurrentThrustLevel, 2);

        play.Lift.Steps.Clear();
        play.Game.ResetMove();
        play.World.Host.RunFrames(10);
        Assert.All(play.Calls, c => Assert.Equal("Dock 2", c));
        // Docking neither spends nor refills thrust.
        Assert.Equal(thrust - 10f, play.Game.CurrentThrustLevel, 2);

        // Docked, nothing moves; away from every floor, the lift coasts.
        play.Lift.Steps.Clear();
        play.Lift.AtFloor = true;
        play.World.Host.RunFrame();
        Assert.Empty(play.Calls);
        play.Lift.AtFloor = false;
        play.Lift.Y = play.Floor(2).YPosition + 1f;
        play.World.Host.RunFrame();
        Assert.Equal(["HandleNoInput"], play.Calls);
    }

    [Theory]
    // Limited at the screen edge, the action time starts again every frame.
    [InlineData(true, false, "GoUp", 0f)]
    // Inverted controls make the lift sink.
    [InlineData(false, true, "GoDown", 0.5f)]
    public void TheScreenLimitAndInvertedControlsShapeTheHold(bool limited, bool inverted, string call, float lastDuration)
    {
        using var play = new Play();
        // Both settings are in place before the request, since the hold is judged from its first
        // frame.
        play.Lift.Limited = limited;
        play.Game.InvertControls = inverted;
        play.Game.RequestUpMove();
        play.World.Host.RunFrames(30);

        Assert.All(play.Calls, c => Assert.Equal(call, c));
        // Thirty frames at 60 a second make 0.5; a limited lift stays at 0 however long the hold
        // lasts.
        Assert.Equal(lastDuration, play.Lift.Steps[^1].Duration, 3);
        // The current input is the direction after inversion: an upward request is held as Down.
        Assert.Equal(inverted ? MoveInput.Down : MoveInput.Up, play.Game.CurrentInput);
    }

    [Fact]
    public void WhilePausedOrHeldByTheTutorialNoLiftCallHappensButEveryFrameIsAnnounced()
    {
        // The cast gives the variable its type. The fake is created in beforeGame, so it exists
        // before the game does.
        var tutorial = (FakeTutorial?)null;
        using var play = new Play(beforeGame: () => tutorial = new GameObject("tutorial").AddComponent<FakeTutorial>());
        play.Game.RequestUpMove();
        play.World.Stage.Pause();
        var updates = play.Updates;
        var thrust = play.Game.CurrentThrustLevel;

        play.World.Host.RunFrames(20);
        Assert.Empty(play.Calls);
        // The session update goes on once per frame during the pause, while the lift gets no call
        // and the thrust stays as it was.
        Assert.Equal(updates + 20, play.Updates);
        Assert.Equal(thrust, play.Game.CurrentThrustLevel);

        // The request made before the pause is not repeated: it outlives both the pause and the
        // tutorial's hold.
        play.Game.Resume();
        tutorial!.IsControllingScene = true;
        play.World.Host.RunFrames(20);
        Assert.Empty(play.Calls);

        tutorial.IsControllingScene = false;
        play.World.Host.RunFrame();
        // The action time did not run on while the tutorial held the controls.
        var step = Assert.Single(play.Lift.Steps);
        Assert.Equal("GoUp", step.Call);
        // Twenty frames under the tutorial would have brought the action time to about a third of
        // a second; it starts at a single frame instead.
        Assert.Equal(Frame, step.Duration, 4);
    }

    /// <summary>
    /// A call reads as target floor, steps taken, and whether the tap was double. The steps are cut
    /// to what the floors allow: a double tap up from floor 2 of 3 gives "3 1 True", one step but
    /// still double. An empty call means that there is no floor that way.
    /// </summary>
    [Theory]
    [InlineData(1, MoveInput.Up, "MoveToFloor 2 1 False")]
    [InlineData(2, MoveInput.DoubleUp, "MoveToFloor 3 1 True")]
    [InlineData(3, MoveInput.DoubleDown, "MoveToFloor 1 -2 True")]
    [InlineData(2, MoveInput.Down, "MoveToFloor 1 -1 False")]
    [InlineData(3, MoveInput.Up, "")]
    public void ATapMovesWholeFloorsWithinTheObjectiveAndIsUsedUpOnce(int from, MoveInput input, string call)
    {
        using var play = new Play(GameMode.Crane);
        play.Lift.Floor = play.Floor(from);
        Action request = input switch
        {
            MoveInput.Up => play.Game.RequestUpMove,
            MoveInput.Down => play.Game.RequestDownMove,
            MoveInput.DoubleUp => play.Game.RequestDoubleUpMove,
            _ => play.Game.RequestDoubleDownMove,
        };

        // A tap while riders still board waits for the lift to be free.
        play.Lift.Undockable = false;
        request();
        play.World.Host.RunFrames(3);
        Assert.Empty(play.Calls);
        Assert.Equal(input, play.Game.CurrentInput);

        play.Lift.Undockable = true;
        play.World.Host.RunFrames(3);
        // Three frames with a free lift give one call at most, and the input is cleared even when
        // no move was possible.
        Assert.Equal(call == "" ? [] : [call], play.Calls);
        Assert.Equal(MoveInput.None, play.Game.CurrentInput);
        // Only the row that taps up from the top floor logs the warning, which names the direction
        // asked for.
        Assert.Equal(call == "" ? 1 : 0,
            play.World.Logged("Trying to invoke Up movement but the lift could not move in that direction", LogType.Warning));
    }

    /// <summary>
    /// Direction and freedom are separate answers: in the third row the lift is locked and
    /// CanMoveDown is still true. A caller has to look at both.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, true, false)]
    [InlineData(2, true, true, true, false)]
    [InlineData(3, false, true, false, true)]
    public void TheHudsQueriesFollowTheLiftsFloorAndFreedom(int floor, bool up, bool down, bool free, bool sideways)
    {
        using var play = new Play(GameMode.Crane);
        play.Lift.Floor = play.Floor(floor);
        play.Lift.Undockable = free;
        play.Lift.Sideways = sideways;

        Assert.Equal((up, down), (play.Game.CanMoveUp, play.Game.CanMoveDown));
        Assert.Equal(!free, play.Game.IsLockedForSingleInput);
        // The fake's flag and the query are opposites: Sideways set means that CanMoveSideways is
        // false.
        Assert.Equal(!sideways, play.Game.CanMoveSideways);
        Assert.False(play.Game.HasUsedAllSingleTapMoves);
    }

    [Fact]
    public void ATapWithoutAKnownFloorIsAnErrorAndAShaftSwapWaitsForNothing()
    {
        using var play = new Play(GameMode.Crane);
        // The frame below is expected to throw; with this policy the host logs the exception, so
        // the test can count it.
        play.World.Host.ExceptionPolicy = HostExceptionPolicy.Log;
        play.Game.RequestDoubleDownMove();
        play.World.Host.RunFrame();
        Assert.Equal(1, play.World.Logged("Trying to move the lift -2 steps when the lift is not docked, this is not possible", LogType.Exception));
        // The failed tap is used up too, so the error does not come back on the next frame.
        Assert.Equal(MoveInput.None, play.Game.CurrentInput);

        // A swap asked for while the lift cannot leave is dropped; asked for again, it happens once.
        play.Lift.Undockable = false;
        play.Game.RequestShaftSwap();
        play.World.Host.RunFrame();
        play.Lift.Undockable = true;
        play.World.Host.RunFrame();
        play.Game.RequestShaftSwap();
        play.World.Host.RunFrames(3);
        // A swap that had waited would have happened in the frame after the lift became free and
        // made two calls. This differs from a floor tap, which does wait.
        Assert.Equal(["SwapShaft"], play.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeveloperKeysActOnlyWithTheDeveloperSwitch(bool developer)
    {
        using var play = new Play(developer: developer);
        var host = play.World.Host;
        host.ExceptionPolicy = HostExceptionPolicy.Log;

        // The key stays down for ten frames, and each must give one GoUp with the switch on; the
        // release frame adds none.
        host.Inject(InputEvent.KeyPress(Key.Up));
        host.RunFrames(10);
        host.Inject(InputEvent.KeyRelease(Key.Up));
        host.RunFrame();
        Assert.Equal(developer ? 10 : 0, play.Calls.Count(c => c == "GoUp"));
        Assert.Equal(MoveInput.None, play.Game.CurrentInput);

        var frames = host.Time.FrameCount;
        host.PressKey(Key.E);
        host.RunFrame();
        Assert.Equal(developer ? 1 : 0, play.World.Logged("Debugging error from Editor", LogType.Exception));
        // The frames go on.
        Assert.Equal(frames + 3, host.Time.FrameCount);
        Assert.Equal(SessionState.Running, play.World.Stage.State);
    }
}
