/*
 * Checks the same kinds of menu decoration on a real screen canvas: clouds, the top bar's width
 * and the advert debug panel. The cloud tests build their clouds with Cloud and read them with X,
 * which gives the distance from the starting point. The first three tests step a bare
 * HeadlessHost, while the advert test runs inside a HudPlay so that real popups can open.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tovra.Services;
using Tovra.Tests.Flow;
using Tovra.Tests.HUD;
using Tovra.UI;
using static Tovra.Tests.Flow.OutcomePlay;

namespace Tovra.Tests.Menus;

public class MenuDecorationsTests
{
    /// <summary>
    /// The object is switched off while the component is added and its speed set, then switched on,
    /// so the cloud never becomes active with a default speed.
    /// </summary>
    static CloudMovementController Cloud(Transform canvas, float speed, float x = 0f)
    {
        var rect = UIFactory.CreateRect("Cloud", canvas);
        rect.AnchoredPosition = new Vector2(x, 0f);
        rect.GameObject.SetActive(false);
        var cloud = rect.GameObject.AddComponent<CloudMovementController>();
        cloud.SpeedModifier = speed;
        rect.GameObject.SetActive(true);
        return cloud;
    }

    /// <summary>
    /// Pass the same start as was given to Cloud, or the resting position is counted as swing.
    /// </summary>
    static float X(Component cloud, float start = 0f) => ((RectTransform)cloud.Transform).AnchoredPosition.X - start;

    [Fact]
    public void CloudsSwingTogetherScaledByTheirSpeedAndALateCloudJoinsTheRunningSwing()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateScreenCanvas().Transform;
        var fast = Cloud(canvas, 1f);
        var slow = Cloud(canvas, 0.5f, x: 300f);
        host.RunFrame();
        // On the first frame the swing is at its left end, -100. The slow cloud takes half of that
        // and stands at 250, which is -50 from its start of 300.
        Assert.Equal(-100f, X(fast), 0);
        Assert.Equal(-50f, X(slow, 300f), 0);
        host.RunUntil(() => host.Time.Time >= 20f, 2000);
        var late = Cloud(canvas, 1f);
        host.RunFrame();
        // The swing crosses 0 at 20 s. A cloud that began a swing of its own would stand near -100
        // here; the margin of 2 allows for the frames around the crossing.
        Assert.InRange(X(late), -2f, 2f);
        host.RunUntil(() => host.Time.Time >= 40f, 2000);
        host.RunFrame();
        Assert.Equal(100f, X(fast), 0);
        Assert.Equal(50f, X(slow, 300f), 0);
        Assert.Equal(X(fast), X(late), 3);
    }

    [Fact]
    public void EveryHostStartsItsOwnSwingAtTheLeft()
    {
        using (var first = new HeadlessHost())
        {
            Cloud(UIFactory.CreateScreenCanvas().Transform, 1f);
            // 600 frames are 10 s, enough to move the swing off its left end. A swing carried over
            // to the second host would then fail the final check.
            first.RunFrames(600);
            Assert.True(CloudMovementController.SharedSwing(first).X > -100f);
        }
        using var second = new HeadlessHost();
        var cloud = Cloud(UIFactory.CreateScreenCanvas().Transform, 1f);
        second.RunFrame();
        Assert.Equal(-100f, X(cloud), 0);
    }

    [Fact]
    public void TheTopBarKeepsItsElementAsWideAsTheControlRect()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateScreenCanvas().Transform;
        var control = UIFactory.CreateRect("Control", canvas).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 50f));
        var bar = UIFactory.CreateRect("Bar", canvas);
        var element = bar.GameObject.AddComponent<LayoutElement>();
        var offset = bar.GameObject.AddComponent<SetTopBarOffset>();
        offset.ControlRect = control;
        offset.TargetElement = element;
        host.RunFrame();
        Assert.Equal(300f, element.MinWidth);
        control.SizeDelta = new Vector2(420f, 50f);
        // The bar is resized together with the control: its own size change is what makes
        // SetTopBarOffset copy the width again, as MenuDecorationTests shows.
        bar.SizeDelta = new Vector2(10f, 10f);
        host.RunFrame();
        Assert.Equal(420f, element.MinWidth);
    }

    // The placeholder answers a rewarded request "failed" and a plain one "skipped": a popup for each request.
    [Fact]
    public void TheAdvertDebugPanelShowsTheFailurePopupOncePerUnfinishedRequest()
    {
        using var hud = new HudPlay([StageOf(Tovra.Data.GameMode.Tower, "School", Quick("1"))]);
        // The panel is not handed this manager, so it has to find it for itself.
        new GameObject("ads").AddComponent<AdsManager>();
        var panel = new GameObject("debug").AddComponent<AdsDebugPanel>();
        var shown = 0;
        // Popups are cached, so the instance opened here is the one the panel shows later, and a
        // single handler sees each showing. It is then hidden and given a second to settle, and
        // the count is cleared so that only the panel's requests are counted.
        var popup = hud.Screens.ShowPopup<GenericPopup>()!;
        popup.Showing += () => shown++;
        popup.Hide(false);
        hud.Host.RunFrames(60);
        shown = 0;
        panel.ShowRewardVideo();
        hud.Host.RunFrames(60);
        Assert.Equal(1, shown);
        Assert.Equal("Oh no!", popup.HeadlineLabel!.Text);
        // Hidden again before the next request, so that the second failure raises Showing anew and
        // brings the count to 2.
        popup.Hide(false);
        hud.Host.RunFrames(60);
        panel.ShowVideoAd();
        hud.Host.RunFrames(60);
        Assert.Equal(2, shown);
    }
}
