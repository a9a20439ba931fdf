/*
 * Runs one headless scenario: an agent on a camera's object receives the number 4 and a callback,
 * and five frames must yield a single report, made in frame 1, after which the agent is gone from
 * the object.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Varn.Editor;

namespace Varn.Tests.Core;

public class ScreenshotAgentTests
{
    [Fact]
    public void TheAgentReportsItsValueOnceAfterItsCameraFirstRenderedAndRemovesItself()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera").AddComponent<Camera>();
        var agent = camera.GameObject.AddComponent<ScreenshotAgent>();
        var reports = new List<(int Value, int Frame)>();
        agent.Setup(4, v => reports.Add((v, host.Time.FrameCount)));
        Assert.Empty(reports);

        host.RunFrames(5);
        Assert.Equal([(4, 1)], reports);
        Assert.False(EngineObject.IsAlive(agent));
        Assert.Null(camera.GetComponent<ScreenshotAgent>());
    }
}
