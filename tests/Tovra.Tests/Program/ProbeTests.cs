/*
 * Runs one scene headless for 400 frames and writes out what it logged, the current screen and
 * stage state, and the path, alpha and pixel rectangle of the graphics that are not fully
 * transparent. Nothing is asserted, so the written text is the result.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tovra.UI;

namespace Tovra.Tests.Program;

public class ProbeTests
{
    [Fact]
    public void Probe()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tovra-probe-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new HostOptions { Seed = 1, DataPath = dir });
        host.ExceptionPolicy = HostExceptionPolicy.Log;
        host.MakeCurrent();
        var log = new List<string>();
        // Subscribed before the scene loads, so messages from loading are kept too.
        host.Log.MessageReceived += (t, s, ty) => { if (!t.Contains("No free")) log.Add(ty + ": " + t); };
        host.Scenes.Catalog = Tovra.Desktop.Scenes.Build();
        host.Scenes.LoadScene("ShowHUDPanel");
        host.RunFrames(400);
        var lines = new List<string>(log);
        var screens = Tovra.Core.Extensions.GetScreenManager()!;
        lines.Add("current " + screens.CurrentScreen + " stage " + Tovra.Core.Extensions.GetGameManager()?.StageSession?.State);
        foreach (var g in UISystem.For(host).DrawnGraphics)
        {
            var path = g.GameObject.Name;
            // Parents are put in front, so the path reads from the root down to the graphic.
            for (var t = g.Transform.Parent; t != null; t = t.Parent) path = t.GameObject.Name + "/" + path;
            if (CanvasGroup.EffectiveAlpha(g.Transform) > 0 && g.Color.A > 0) lines.Add($"{path} a={g.Color.A:0.00} {g.RectTransform.GetScreenSpacePixelRect()}");
        }
        File.WriteAllLines("/tmp/probe/out.txt", lines);
    }
}
