using Engine;
using Engine.Hosting;
using Tovra.Desktop;
using Tovra.Services;

namespace Tovra.Tests.Program;

static class ProgramHost
{
    /// <summary>
    /// The program's scenes in a headless host that draws nothing, on a data folder, from the scene given;
    /// <paramref name="servicesUrl"/> points the outside services at a server of the test's; <paramref name="prepare"/> runs before the scene loads.
    /// </summary>
    public static HeadlessHost Start(string dataDir, string scene, int seed = 0, List<(string Text, LogType Type)>? log = null, string? servicesUrl = null,
        Action<HeadlessHost>? prepare = null)
    {
        var host = new HeadlessHost(new HostOptions { Seed = seed, DataPath = dataDir }) { SkipsDrawing = true };
        host.MakeCurrent();
        if (log != null) host.Log.MessageReceived += (text, _, type) => log.Add((text, type));
        if (servicesUrl != null) ServiceOverrides.For(host).ServicesUrl = servicesUrl;
        prepare?.Invoke(host);
        host.Scenes.Catalog = Scenes.Build();
        host.Scenes.LoadScene(scene);
        return host;
    }
}
