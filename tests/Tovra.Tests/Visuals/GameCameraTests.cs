/*
 * Checks how the game camera frames a stage, follows the lift, shakes, takes over from the intro
 * camera and keeps its framing across a game over. The tests on a CameraKit raise a game event,
 * place the lift with SetLift, let Follow apply it and read the size and local height back from
 * the kit. The two tests without a kit build their scene on a HeadlessHost, to choose the screen's
 * shape or the developer mode. Order matters: following and scrolling need a loaded objective to
 * have a framing to work towards. Time is counted in frames, 60 to the second.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Visuals;
using Varn;

namespace Tovra.Tests.Visuals;

public class GameCameraTests
{
    [Fact]
    public void WithTheDesktopDefaultsTheCameraIsAPhoneCameraWhoseViewStartsAtGroundLevel()
    {
        using var kit = new CameraKit();

        // The monitor's diagonal would call it a tablet; the screen class does not.
        Assert.True(VarnUtilities.IsTabletScreen());
        // A multiplier of 1 is the phone's value; the tablet row of the next test gets 4/3.
        Assert.Equal(1f, kit.Camera.ScreenMultiplier);
        Assert.Equal(1f, kit.Camera.RatioAdjustment);
        // A view 2S high whose lower edge lies at 0 is centred one S above the ground.
        Assert.Equal(0f, kit.Camera.DefaultBounds.YMin, 4);
        Assert.Equal(2f * GameCameraRig.OrthographicSize, kit.Camera.DefaultBounds.Height, 4);
        Assert.Equal(GameCameraRig.OrthographicSize - GameCameraRig.CameraLocalPosition.Y, kit.Camera.AdjustmentOffset, 4);
        Assert.Same(kit.Camera.Camera, Camera.Main);
        // The tutorial was played: the intro rig is gone and the game camera draws.
        Assert.Null(kit.Camera.IntroCamera);
        Assert.True(kit.Camera.Camera.Enabled);
    }

    /// <summary>
    /// Shapes are given as height per nine of width, with 16 as the reference. A taller phone
    /// widens the view: 19.5 / 16 = 1.21875. A tablet keeps that factor at 1 and gets a multiplier
    /// instead: 16 / 12 = 4/3.
    /// </summary>
    [Theory]
    [InlineData(16f, false, 1f, 1f)]
    [InlineData(19.5f, false, 1.21875f, 1f)]
    [InlineData(12f, true, 1f, 4f / 3f)]
    public void TheFramingAdaptsToTheScreensShape(float heightPerNineWidth, bool tablet, float adjustment, float multiplier)
    {
        using var host = new HeadlessHost();
        host.Device.ScreenClass = tablet ? ScreenClass.Tablet : ScreenClass.Phone;
        var rig = new GameObject("Rig");
        var cameraObject = new GameObject("Camera", rig.Transform);
        // Screen class, height, size and aspect are all set before GameCamera is added: no frame
        // runs before the asserts, so adding the component must already work from them. The height
        // of 7 against the size of 5.65 gives the -1.35 expected at the end.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 7f, -20f);
        var engineCamera = cameraObject.AddComponent<Camera>();
        engineCamera.OrthographicSize = 5.65f;
        engineCamera.Aspect = 9f / heightPerNineWidth;
        var camera = cameraObject.AddComponent<GameCamera>();

        Assert.Equal(adjustment, camera.RatioAdjustment, 5);
        Assert.Equal(multiplier, camera.ScreenMultiplier, 5);
        Assert.Equal(5.65f * adjustment, engineCamera.OrthographicSize, 4);
        // The tall phone is raised by 0.21875 times ReferenceYMovement; the other two rows have a
        // factor of 1 and so no offset.
        Assert.Equal((adjustment - 1f) * camera.ReferenceYMovement, camera.YOffset, 5);
        Assert.Equal(5.65f + camera.YOffset, camera.VerticalOffsetFromLift, 5);
        // The rig was raised with the authored size, before the ratio widened the view.
        Assert.Equal(-1.35f, camera.AdjustmentOffset, 4);
    }

    const float S = GameCameraRig.OrthographicSize;

    /// <summary>
    /// Without offsets both values grow with the floors: the size is S times floors / 4, the height
    /// 1.4125 per floor, so 6 floors give 1.5 S and 8.475. A size offset replaces the scaled size
    /// with S plus the offset, and a height offset replaces the height in the same way: 2 floors
    /// with 0.5 give 5.65 + 0.5 = 6.15, not 2.825.
    /// </summary>
    [Theory]
    [InlineData(4, 0f, 0f, GameMode.Tower, 1f, 0f, 5.65f)]
    [InlineData(6, 0f, 0f, GameMode.Tower, 1.5f, 0f, 8.475f)]
    [InlineData(6, 1.2f, 0f, GameMode.Tower, 1f, 1.2f, 8.475f)]
    [InlineData(2, 1.2f, 0.5f, GameMode.Tower, 1f, 1.2f, 6.15f)]
    [InlineData(2, 0f, 0f, GameMode.DogDelivery, 0.5f, 0f, 2.825f)]
    [InlineData(8, 0f, 0f, GameMode.DogDelivery, 2f, 0f, 11.3f)]
    public void AnObjectiveIsFramedByItsFloorsUnlessItSetsOffsets(int floors, float sizeOffset, float offset, GameMode mode,
        float sizeScale, float sizeAdd, float height)
    {
        using var kit = new CameraKit();
        // Level number 2 makes this a later objective. A first one would change the size at once
        // and break the last assert.
        kit.Game.RaiseObjectiveLoaded(kit.Session(CameraKit.Objective(floors, levelNumber: 2, sizeOffset: sizeOffset, offset: offset), mode));

        // Two-shaft objectives never frame smaller than 9.
        var size = S * sizeScale + sizeAdd;
        Assert.Equal(mode == GameMode.DogDelivery ? MathF.Max(size, 9f) : size, kit.Camera.TargetOrthoSize, 4);
        Assert.Equal(height, kit.Camera.TargetY, 4);
        // Later objectives keep the current framing until the scroll animates it.
        Assert.Equal(S, kit.Size, 4);
    }

    /// <summary>
    /// The zoom runs from 0.8 at rest to 1 at speed, and 0.4 already gives the midpoint 0.9. The
    /// speed of 3 shows that it stops at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(0.4f, 0.9f)]
    [InlineData(3f, 1f)]
    public void TheFirstObjectiveStartsCloseUpAndBreathesWithTheLiftsSpeed(float speed, float zoom)
    {
        using var kit = new CameraKit();
        var session = kit.Session(CameraKit.Objective(6));
        kit.Game.RaiseObjectiveLoaded(session);
        // Loading sets 0.8 S without the factor for the floors, while the height is already that
        // of six floors. The factor of 1.5 enters with the first Follow, as the last assert shows.
        Assert.Equal(0.8f * S, kit.Size, 4);
        Assert.Equal(8.475f, kit.LocalY, 4);

        kit.SetLift(0f, speed);
        kit.Follow(session);
        Assert.Equal(zoom * 1.5f * S, kit.Size, 3);
    }

    /// <summary>
    /// The rise fits a tenth of the lift's height, held between 0 and 1: 5 gives 0.5, 25 would give
    /// 2.5 but stops at 1, and a lift below ground does not pull the camera down.
    /// </summary>
    [Theory]
    [InlineData(25f, 1f)]
    [InlineData(5f, 0.5f)]
    [InlineData(-3f, 0f)]
    public void TheCameraRisesAtMostOneUnitWithTheLift(float liftY, float rise)
    {
        using var kit = new CameraKit();
        var session = kit.Session(CameraKit.Objective(4));
        kit.Game.RaiseObjectiveLoaded(session);
        kit.SetLift(liftY, 0f);
        kit.Follow(session);
        Assert.Equal(5.65f + rise, kit.LocalY, 4);
    }

    [Fact]
    public void WithoutCameraZoomTheFramingStaysPut()
    {
        using var kit = new CameraKit();
        // With zoom off, neither the close-up of 0.8 nor the 1.5 for six floors reaches the size.
        // The lift at 8 would otherwise raise the view, so the unchanged 8.475 shows that the rise
        // is off as well.
        var session = kit.Session(CameraKit.Objective(6, zoom: false));
        kit.Game.RaiseObjectiveLoaded(session);
        kit.SetLift(8f, 0f);
        kit.Follow(session);
        Assert.Equal(S, kit.Size, 4);
        Assert.Equal(8.475f, kit.LocalY, 4);
    }

    [Fact]
    public void TheScrollReframesOnTheExactTargetAndFollowWaitsForIt()
    {
        using var kit = new CameraKit();
        var first = kit.Session(CameraKit.Objective(4));
        kit.Game.RaiseObjectiveLoaded(first);
        var second = kit.Session(CameraKit.Objective(6, levelNumber: 2));
        kit.Game.RaiseObjectiveLoaded(second);

        // The two times add up to 0.6 s, or 36 frames. Ten frames land inside the scroll, and the
        // 30 that follow carry it past its end.
        kit.Camera.AnimateCamera(0.1f, 0.5f);
        kit.Host.RunFrames(10);
        var during = (kit.Size, kit.LocalY);
        kit.SetLift(9f, 0f);
        kit.Follow(second);
        // Compared without tolerance: a Follow during the scroll must not move the view at all,
        // even with the lift now at 9.
        Assert.Equal(during, (kit.Size, kit.LocalY));

        kit.Host.RunFrames(30);
        // Exact again, because the scroll has to finish on the target itself and not on a rounded
        // value close to it.
        Assert.Equal(kit.Camera.TargetOrthoSize, kit.Size);
        Assert.Equal(kit.Camera.TargetY, kit.LocalY);
        Assert.Equal(8.475f, kit.LocalY, 4);
    }

    [Fact]
    public void AScrollBeforeAnyObjectiveWasFramedKeepsTheFraming()
    {
        // No objective is loaded here, so the scroll has no target to go to. Its 0.2 s take 12
        // frames and 20 are run, so a wrong end value would show.
        using var kit = new CameraKit();
        var framing = (kit.Size, kit.LocalY, kit.Camera.OutsideViewDistance);
        kit.Camera.AnimateCamera(0f, 0.2f);
        kit.Host.RunFrames(20);
        Assert.Equal(framing, (kit.Size, kit.LocalY, kit.Camera.OutsideViewDistance));
    }

    [Fact]
    public void InTheOutroTheCameraClimbsWithTheLiftButNeverGoesDown()
    {
        using var kit = new CameraKit();
        var objective = CameraKit.Objective(4);
        kit.Game.RaiseObjectiveLoaded(kit.Session(objective));
        // The same objective in a completed session is what turns following into the outro. The
        // framing comes from the load before it.
        var outro = kit.Session(objective, state: SessionState.Completed);

        // The outro is tested by moving the lift's view and not through SetLift. A view at 6 puts
        // the camera at 10; back at 1 it would have to sink, but it keeps the highest place
        // reached.
        kit.LiftView.Transform.LocalPosition = new Vector3(0f, 6f, 0f);
        kit.Follow(outro);
        Assert.Equal(10f, kit.LocalY, 4);
        kit.LiftView.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        kit.Follow(outro, 3);
        Assert.Equal(10f, kit.LocalY, 4);

        // Not in a challenge: there the camera keeps its place.
        kit.LiftView.Transform.LocalPosition = new Vector3(0f, 20f, 0f);
        kit.Follow(kit.Session(objective, GameMode.Challenge, SessionState.Completed));
        Assert.Equal(10f, kit.LocalY, 4);
    }

    [Fact]
    public void ReachingTheGiftAreaReframesToTheFirstObjectiveOverFiveUnitsOfClimb()
    {
        using var kit = new CameraKit();
        var first = CameraKit.Objective(4);
        var last = CameraKit.Objective(8, levelNumber: 2);
        // The session is built by hand because the stage needs two objectives: the camera goes
        // from the framing of the last, 2 S for 8 floors, to that of the first, S for 4.
        var session = Fake<IStageSession>.With(
            ("Stage", new Stage { Id = "Stage", Mode = GameMode.Tower, Objectives = [first, last] }),
            ("CurrentObjective", Fake<IObjectiveSession>.With(("Objective", last))),
            ("State", SessionState.Completed), ("Lift", kit.Lift));
        kit.Game.Stage = session;
        kit.Game.RaiseObjectiveLoaded(session);
        // A later objective leaves the size alone until a scroll, so the starting size of 2 S is
        // set directly.
        kit.Camera.Camera.OrthographicSize = 2f * S;
        var gift = new GameObject("Gift").AddComponent<GiftItem>();
        kit.Game.RaiseStageCompleted(session, gift);

        kit.SetLift(20f, 0f);
        // The lift's height at this call is where the climb starts, so SetLift(20) has to come
        // first. At 22.5 half of the five units are done, giving 1.5 S; at 40 the climb is long
        // over and the size stays at S.
        gift.GiftArea();
        kit.SetLift(22.5f, 0f);
        kit.Follow(session);
        Assert.Equal(1.5f * S, kit.Size, 4);
        kit.SetLift(40f, 0f);
        kit.Follow(session);
        Assert.Equal(S, kit.Size, 4);
    }

    [Fact]
    public void GameOverStoresTheFramingAndLeavesItAndARevivePutsItBack()
    {
        using var kit = new CameraKit();
        var session = kit.Session(CameraKit.Objective(6));
        kit.Game.RaiseObjectiveLoaded(session);
        kit.SetLift(4f, 0f);
        kit.Follow(session);

        kit.Game.RaiseGameOver();
        // X holds the size and Y the local height. They are read before any frame runs, while the
        // camera still stands where the game over found it.
        var stored = kit.Camera.GameOverSizeAndPos;
        Assert.Equal(new Vector2(kit.Size, kit.LocalY), stored);
        kit.Host.RunFrames(100);
        Assert.Equal(GameCameraRig.OrthographicSize, kit.Size, 4);
        Assert.Equal(GameCameraRig.CameraLocalPosition.Y, kit.LocalY, 4);

        // The 100 frames brought the camera back to the rig's own framing, so an exact match after
        // the revive can come only from the stored pair.
        kit.Game.RaiseSessionRevived();
        kit.Host.RunFrames(2);
        Assert.Equal(stored, new Vector2(kit.Size, kit.LocalY));

        // A second game over after the revive stores its own framing.
        kit.Follow(session);
        // The lift goes from 4 to 10, which changes the rise and makes the second framing differ
        // from the first. Without that, a stale stored value would pass unnoticed.
        kit.SetLift(10f, 0f);
        kit.Follow(session);
        kit.Game.RaiseGameOver();
        Assert.NotEqual(stored, kit.Camera.GameOverSizeAndPos);
        Assert.Equal(new Vector2(kit.Size, kit.LocalY), kit.Camera.GameOverSizeAndPos);
    }

    /// <summary>
    /// Attribute arguments must be constants, so each row names its trigger here and the switch in
    /// the test turns the name into a call.
    /// </summary>
    public enum ShakeTrigger { Completed, Skipped, StageCompleted, Died, GameOver, BonusWithShake, BonusWithoutShake, Obstacle }

    /// <summary>
    /// Delays are in seconds, and a negative one means that no shake may follow: a skipped
    /// objective and a bonus without shake.
    /// </summary>
    [Theory]
    [InlineData(ShakeTrigger.Completed, 0.95f)]
    [InlineData(ShakeTrigger.Skipped, -1f)]
    [InlineData(ShakeTrigger.StageCompleted, 0.95f)]
    [InlineData(ShakeTrigger.Died, 0f)]
    [InlineData(ShakeTrigger.GameOver, 1.15f)]
    [InlineData(ShakeTrigger.BonusWithShake, 0f)]
    [InlineData(ShakeTrigger.BonusWithoutShake, -1f)]
    [InlineData(ShakeTrigger.Obstacle, 0f)]
    public void ShakesStartAfterTheirTriggersDelay(ShakeTrigger trigger, float delay)
    {
        using var kit = new CameraKit();
        var session = kit.Session(CameraKit.Objective(4), GameMode.Challenge);
        var shake = kit.Camera.CameraShake!;
        var start = kit.Host.Time.Time;
        switch (trigger)
        {
            case ShakeTrigger.Completed: kit.Game.RaiseObjectiveCompleted(session, false); break;
            case ShakeTrigger.Skipped: kit.Game.RaiseObjectiveCompleted(session, true); break;
            case ShakeTrigger.StageCompleted: kit.Game.RaiseStageCompleted(session, null); break;
            case ShakeTrigger.Died: kit.Game.RaisePassengerDied(); break;
            case ShakeTrigger.GameOver: kit.Game.RaiseGameOver(); break;
            case ShakeTrigger.BonusWithShake: kit.Game.RaiseBonus(true); break;
            case ShakeTrigger.BonusWithoutShake: kit.Game.RaiseBonus(false); break;
            case ShakeTrigger.Obstacle: kit.Camera.ShakeCamera(0f); break;
        }

        // 120 frames are 2 s, beyond the longest delay of 1.15 s, so a false result means that the
        // shake never came.
        var shook = kit.Host.RunUntil(() => shake.IsShaking, 120);
        if (delay < 0f)
        {
            Assert.False(shook);
            return;
        }
        Assert.True(shook);
        // The shake may not start early, and may be at most 0.05 s late, which is three frames.
        Assert.InRange(kit.Host.Time.Time - start, delay, delay + 0.05f);
    }

    [Fact]
    public void AShakeAskedForDuringAShakeIsDroppedAndTheRigComesBackToRest()
    {
        using var kit = new CameraKit();
        var shake = kit.Camera.CameraShake!;
        var rest = kit.RigPosition;
        shake.Shake(0f);
        kit.Host.RunFrames(10);
        Assert.True(shake.IsShaking);
        Assert.NotEqual(rest, kit.RigPosition);

        shake.Shake(0f);
        // A second request that restarted the shake would make it last 10 + 18 = 28 frames and
        // miss the range below. The limit of 60 keeps the loop from hanging if the shake never
        // ends.
        var frames = 0;
        while (shake.IsShaking && frames++ < 60) kit.Host.RunFrame();
        // 0.3 s of shaking from the first request only: 18 frames in all.
        Assert.InRange(10 + frames, 18, 20);
        Assert.Equal(rest, kit.RigPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTutorialDriverEndsTheIntroAndWithoutOneItPlaysThrough(bool driver)
    {
        using var kit = new CameraKit(tutorialDone: false, tutorialDriver: driver);
        var intro = kit.Camera.IntroCamera!;
        kit.Camera.StartIntroCam();
        kit.Tutorial?.RaiseTutorialStarted();
        // Stops six frames before the intro would end by itself, then runs twelve to land six
        // frames after. With a driver the intro must outlast that moment and wait for
        // RaiseDisableIntroCam.
        kit.Host.RunFrames((int)(GameCamera.IntroWithoutDriver * 60f) - 6);
        Assert.True(EngineObject.IsAlive(intro));
        kit.Host.RunFrames(12);
        Assert.Equal(driver, EngineObject.IsAlive(intro));
        Assert.Equal(!driver, kit.Camera.Camera.Enabled);

        kit.Tutorial?.RaiseDisableIntroCam();
        kit.Host.RunFrame();
        Assert.False(EngineObject.IsAlive(intro));
        Assert.True(kit.Camera.Camera.Enabled);
    }

    [Fact]
    public void TheIntroBlendEndsExactlyOnTheOrthographicProjection()
    {
        using var kit = new CameraKit(tutorialDone: false);
        var intro = kit.Camera.IntroCamera!;
        Assert.False(intro.Enabled);
        // Its cover is drawn by the intro camera only.
        var cover = kit.Camera.IntroPlane!.GameObject.Layer;
        Assert.False(kit.Camera.Camera.Sees(cover));
        Assert.True(intro.Sees(cover));
        kit.Camera.StartIntroCam();
        Assert.True(intro.Enabled);
        Assert.False(kit.Camera.Camera.Enabled);

        // Taken before the switch, as the starting point against which the progress of the blend
        // is measured.
        var natural = intro.ProjectionMatrix;
        kit.Camera.SwitchCameraMode(true);
        var size = kit.Size;
        var aspect = kit.Camera.Camera.Aspect;
        var ortho = Projection.Orthographic(-size * aspect, size * aspect, -size, size, 0.3f, 1000f);
        kit.Host.RunFrames(60);
        // Eased with power 8 from the end: most of the way is covered in the first half.
        var halfway = intro.ProjectionMatrix;
        Assert.NotEqual(ortho, halfway);
        // With power 8, 0.5^8 = 0.0039 of the way is left at half time, which is under the 1%
        // allowed here. A linear blend would still have 50% left.
        Assert.True(MathF.Abs(halfway.M11 - ortho.M11) < 0.01f * MathF.Abs(natural.M11 - ortho.M11));
        kit.Host.RunFrames(70);
        Assert.Equal(ortho, intro.ProjectionMatrix);

        kit.Camera.DisableIntroCam();
        kit.Host.RunFrame();
        Assert.False(EngineObject.IsAlive(intro));
        Assert.True(kit.Camera.Camera.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheProjectionSwitcherAnswersTheFKeyOnlyForDevelopers(bool developer)
    {
        using var host = new HeadlessHost(new HostOptions { DeveloperMode = developer });
        var cameraObject = new GameObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<MatrixBlender>();
        var switcher = cameraObject.AddComponent<PerspectiveSwitcher>();
        switcher.OrthographicSize = 8f;
        // The size of 8 is set after the component was added, so one frame runs before the
        // projection is read.
        host.RunFrame();
        var ortho = camera.ProjectionMatrix;
        Assert.Equal(Projection.Orthographic(-8f * camera.Aspect, 8f * camera.Aspect, -8f, 8f, 0.3f, 1000f), ortho);

        host.Inject(InputEvent.KeyPress(Key.F));
        // Seventy frames let the blend finish, so that the matrix can be compared exactly. Without
        // developer mode the key changes neither the flag nor the matrix.
        host.RunFrames(70);
        Assert.Equal(!developer, switcher.OrthoOn);
        var expected = developer ? Projection.Perspective(60f, camera.Aspect, 0.3f, 1000f) : ortho;
        Assert.Equal(expected, camera.ProjectionMatrix);
    }
}
