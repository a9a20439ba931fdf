using Engine;
using Engine.Hosting;
using Tovra.Desktop;

namespace Tovra.Tests.Program;

static class ProgramHost
{
    /// <summary>The program's scenes in a headless host that draws nothing, on a data folder, from the scene given.</summary>
    public static HeadlessHost Start(string dataDir, string scene, int seed = 0, List<(string Text, LogType Type)>? log = null)
    {
        var host = new HeadlessHost(new HostOptions { Seed = seed, DataPath = dataDir }) { SkipsDrawing = true };
        host.MakeCurrent();
        if (log != null) host.Log.MessageReceived += (text, _, type) => log.Add((text, type));
        host.Scenes.Catalog = Scenes.Build();
        host.Scenes.LoadScene(scene);
        return host;
    }
}
