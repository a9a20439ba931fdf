/*
 * Steps menu decorations through exact frame counts in a headless host and checks where they
 * stand: swinging clouds, a scrolling background, a follower, a top bar, a billboard and the
 * advert debug panel. Each test builds its objects by hand, runs frames and reads the result back
 * from the components. The first three tests need only a HeadlessHost; the billboard and advert
 * tests use MenusWorld for its game controller, screens, log and recorded sounds. Frame counts are
 * worked out at 60 frames to the second.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tovra.Services;
using Tovra.UI;

namespace Tovra.Tests.Menus;

public class MenuDecorationTests
{
    /// <summary>
    /// No host is passed in, so one must exist before the call. The anchor is the resting point
    /// that the swing is added to, and the speed is set before the first frame runs.
    /// </summary>
    static CloudMovementController Cloud(float speed, Vector2 anchor)
    {
        var go = new GameObject("Cloud");
        go.AddComponent<RectTransform>().AnchoredPosition = anchor;
        var cloud = go.AddComponent<CloudMovementController>();
        cloud.SpeedModifier = speed;
        return cloud;
    }

    /// <summary>
    /// Takes the resting point away so that only the swing is left: a cloud anchored at -300 and
    /// standing at -250 has an offset of 50.
    /// </summary>
    static float Offset(CloudMovementController cloud, Vector2 anchor) => cloud.GetComponent<RectTransform>()!.AnchoredPosition.X - anchor.X;

    /// <summary>
    /// The shared swing goes from -100 to 100 in 40 s and then back, and a cloud adds the swing
    /// times its SpeedModifier to its anchor. At 40 s the full cloud is therefore 100 from its
    /// anchor and the half cloud 50.
    /// </summary>
    [Fact]
    public void CloudsSwingTogetherEachByItsShareAndEveryHostStartsItsOwnSwing()
    {
        using var host = new HeadlessHost(3);
        var a = new Vector2(40f, 10f);
        var b = new Vector2(-300f, 0f);
        var full = Cloud(1f, a);
        var half = Cloud(0.5f, b);
        host.RunFrames(1);
        Assert.Equal(-100f, Offset(full, a), 0);

        host.RunFrames(40 * 60);
        var swing = CloudMovementController.SharedSwing(host).X;
        Assert.Equal(100f, swing, 0);
        // Compared without a tolerance: both clouds must use the very value SharedSwing reports
        // for this frame. The Y check after it shows that the swing leaves the height alone.
        Assert.Equal((swing, swing * 0.5f), (Offset(full, a), Offset(half, b)));
        Assert.Equal(10f, full.GetComponent<RectTransform>()!.AnchoredPosition.Y);

        // On the way back the swing passes 0 after another 20 s; a cloud made then joins it there.
        host.RunFrames(20 * 60);
        var late = Cloud(1f, a);
        host.RunFrames(1);
        Assert.Equal(CloudMovementController.SharedSwing(host).X, Offset(late, a));
        Assert.InRange(Offset(late, a), -2f, 2f);
        Assert.Equal(Offset(full, a), Offset(late, a));

        // The first host is still alive, with its swing near 0. A cloud stepped by the new host
        // must start at -100, so the swing belongs to a host and not to the process.
        using var other = new HeadlessHost(4);
        var own = Cloud(1f, a);
        other.RunFrames(1);
        Assert.Equal(-100f, Offset(own, a), 0);
    }

    /// <summary>
    /// A cycle is 180 frames. After 90 the anchors have risen by half a height, to 0.5 and 1.5.
    /// Another 120 make 210, which wraps to 30, and 30 / 180 is about 0.17; without the jump back
    /// it would be 1.17.
    /// </summary>
    [Fact]
    public void TheBackgroundSlidesUpByItsHeightEachCycleAndJumpsBack()
    {
        using var host = new HeadlessHost(3);
        var canvas = UIFactory.CreateScreenCanvas();
        var bg = UIFactory.CreateRect("Background", canvas.Transform);
        bg.Stretch();
        var scroller = bg.GameObject.AddComponent<BGScroller>();
        scroller.BgRect = bg;
        // The first frame is counted apart because it adds no scroll: 91 / 180 would round to 0.51
        // and fail the check for 0.5.
        host.RunFrames(1 + 90);
        Assert.Equal(0.5f, bg.AnchorMin.Y, 2);
        Assert.Equal(1.5f, bg.AnchorMax.Y, 2);
        Assert.Equal((0f, 1f), (bg.AnchorMin.X, bg.AnchorMax.X));
        host.RunFrames(90 + 30);
        Assert.InRange(bg.AnchorMin.Y, 0.15f, 0.18f);
    }

    [Fact]
    public void FollowersAndBarsTrackTheirTargets()
    {
        using var host = new HeadlessHost(3);
        var target = new GameObject("Target").Transform;
        var follower = new GameObject("Follower").AddComponent<MatchTransform>();
        follower.FollowTarget = target;
        follower.Offset = new Vector3(0f, 2f, -1f);
        target.Position = new Vector3(3f, 4f, 5f);
        // The offset is added to the target's position: (3, 4, 5) plus (0, 2, -1) gives (3, 6, 4).
        host.RunFrames(1);
        Assert.Equal(new Vector3(3f, 6f, 4f), follower.Transform.Position);

        var canvas = UIFactory.CreateScreenCanvas();
        var control = UIFactory.CreateRect("Control", canvas.Transform).PlaceCentered(Vector2.Zero, new Vector2(640f, 100f));
        var bar = UIFactory.CreateRect("Bar", canvas.Transform).PlaceCentered(Vector2.Zero, new Vector2(100f, 100f));
        var element = bar.GameObject.AddComponent<LayoutElement>();
        var offset = bar.GameObject.AddComponent<SetTopBarOffset>();
        offset.ControlRect = control;
        offset.TargetElement = element;
        host.RunFrames(1);
        Assert.NotEqual(640f, element.MinWidth);
        // Running a frame was not enough to copy the control's width here. Changing the bar's own
        // size is what brings the 640 across on the next frame.
        bar.SizeDelta = new Vector2(120f, 100f);
        host.RunFrames(1);
        Assert.Equal(640f, element.MinWidth);
    }

    [Fact]
    public void ABillboardTakesTheGameplayCamerasOrientation()
    {
        using var world = new MenusWorld();
        // Left inactive: only the camera's orientation is read.
        var rig = new GameObject("GameCamera");
        rig.SetActive(false);
        rig.AddComponent<Engine.Rendering.Camera>();
        world.Game.GameCamera = rig.AddComponent<Tovra.Visuals.GameCamera>();
        // Yaw, pitch and roll are all non-zero, so a board that ignored one of them would fail.
        // Roll turns about the viewing axis and does not show in Forward, which is why Up is
        // compared too.
        rig.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.2f);
        var board = new GameObject("Label").AddComponent<CameraFacingBillboard>();
        board.Transform.Position = new Vector3(2f, 1f, 0f);
        world.Host.RunFrames(1);
        Assert.Equal(rig.Transform.Forward.X, board.Transform.Forward.X, 4);
        Assert.Equal(rig.Transform.Forward.Y, board.Transform.Forward.Y, 4);
        Assert.Equal(rig.Transform.Up.Z, board.Transform.Up.Z, 4);
        Assert.Equal(rig.Transform.Up.Y, board.Transform.Up.Y, 4);
    }

    /// <summary>
    /// With the placeholder, each request ends unfinished and opens a popup. Without it, the
    /// world's AnsweringAds answers Finished, so the panel logs the completion and opens nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAdvertPanelShowsItsFailurePopupOncePerUnfinishedAdvert(bool placeholder)
    {
        using var world = new MenusWorld(game => game.PastTutorial());
        world.WaitForStart();
        var go = new GameObject("AdsDebugPanel");
        // The object stays inactive until its labels, buttons and advert manager are set, so the
        // panel first becomes active with all of them in place.
        go.SetActive(false);
        var canvas = world.Screens.Canvas!.Transform;
        var panel = go.AddComponent<AdsDebugPanel>();
        panel.TimeLabel = UIFactory.CreateLabel(canvas, "Clock", "");
        panel.RewardButton = UIFactory.CreateButton(canvas, "Reward", "Reward", MenuLook.Green);
        panel.VideoButton = UIFactory.CreateButton(canvas, "Video", "Video", MenuLook.Blue);
        if (placeholder) panel.AdsManager = new GameObject("Placeholder").AddComponent<AdsManager>();
        go.SetActive(true);
        // Counts openings by their sound over the whole run, so the checks compare against the
        // count taken before the first request.
        int Opened() => world.Clips.Count(c => c == TovraScreenManager.PopUpOpenClip);
        var before = Opened();

        panel.RewardButton.OnClick.Invoke();
        world.Wait(0.5f);
        var popup = world.Screens.CurrentScreenOverridePopup as GenericPopup;
        Assert.Equal(placeholder, popup != null);
        Assert.Equal(placeholder ? 1 : 0, Opened() - before);
        Assert.Equal(!placeholder, world.Log.Exists(l => l.Text == "show ad completed"));
        // The first popup has to be closed before the second request, or that request could not be
        // seen as a second opening.
        if (popup != null)
        {
            Assert.Equal(ScriptLocalization.Translate(ScriptTerms.Popups.AdsTFailedext), popup.InfoTextLabel!.Text);
            popup.BackButton!.OnClick.Invoke();
            world.Wait(0.5f);
        }
        panel.VideoButton.OnClick.Invoke();
        world.Wait(0.5f);
        Assert.Equal(placeholder ? 2 : 0, Opened() - before);
        // The clock shows seconds to at most two decimals, with trailing zeros dropped and a point
        // as separator: 4.5 reads "4.5", not "4.50".
        Assert.Equal(MathF.Round(world.Host.Time.Time, 2).ToString("0.##", CultureInfo.InvariantCulture), panel.TimeLabel.Text);
    }
}
