using Engine;
using Engine.Hosting;
using Engine.Testing;
using Tovra.Desktop;
using Tovra.Services;

namespace Tovra.Tests.Program;

static class ProgramHost
{
    /// <summary>
    /// The program's scenes in a headless host that draws nothing, on a data folder, from the scene given;
    /// <paramref name="servicesUrl"/> points the outside services at a server of the test's; <paramref name="prepare"/> runs before the scene loads.
    /// </summary>
    public static HeadlessHost Start(string dataDir, string scene, int seed = 0, string? servicesUrl = null, Action<HeadlessHost>? prepare = null) =>
        Start(dataDir, scene, out _, seed, servicesUrl, prepare);

    /// <summary>As the other, with <paramref name="log"/> holding every line logged from before the scene loads.</summary>
    public static HeadlessHost Start(string dataDir, string scene, out LogCapture log, int seed = 0, string? servicesUrl = null,
        Action<HeadlessHost>? prepare = null)
    {
        var host = new HeadlessHost(new HostOptions { Seed = seed, DataPath = dataDir }) { SkipsDrawing = true };
        host.MakeCurrent();
        log = LogCapture.Attach(host);
        if (servicesUrl != null) ServiceOverrides.For(host).ServicesUrl = servicesUrl;
        prepare?.Invoke(host);
        host.Scenes.Catalog = Scenes.Build();
        host.Scenes.LoadScene(scene);
        return host;
    }
}
