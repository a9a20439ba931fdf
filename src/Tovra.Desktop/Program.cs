using Engine;
using Engine.Hosting;
using Engine.Raylib;

namespace Tovra.Desktop;

public static class Program
{
    /// <summary>Frames a headless run takes when no --frames is given.</summary>
    public const int DefaultHeadlessFrames = 600;

    public static string AlreadyRunningText(string dataPath) => $"Tovra is already running with the data folder {dataPath}.";

    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        var catalog = Scenes.Build();
        var startScene = options.Scene ?? Scenes.Logo;
        if (!catalog.Contains(startScene))
        {
            Console.Error.WriteLine($"Unknown scene: {startScene}. Scenes: {string.Join(", ", catalog.Names)}");
            return 2;
        }
        if (!options.Headless && !RaylibWindowHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 1;
        }

        // One running copy per data folder: two copies would overwrite each other's saves.
        var dataPath = Path.GetFullPath(options.DataDir ?? AppInfo.DefaultDataPath());
        DataFolderLock? folderLock;
        try { folderLock = DataFolderLock.TryAcquire(dataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The data folder {dataPath} cannot be used: {e.Message}");
            return 1;
        }
        if (folderLock == null)
        {
            Console.Error.WriteLine(AlreadyRunningText(dataPath));
            return 1;
        }
        using var heldLock = folderLock;

        var hostOptions = new HostOptions { DataPath = dataPath, DeveloperMode = options.Developer };
        if (options.Seed is { } seed) hostOptions = hostOptions with { Seed = seed };
        using var host = new EngineHost(hostOptions);
        host.Log.EchoToConsole = true;
        host.Log.EchoInfoToConsole = options.Developer;
        host.Scenes.Catalog = catalog;
        host.Scenes.LoadScene(startScene);

        if (options.Headless)
        {
            var frames = options.Frames ?? DefaultHeadlessFrames;
            for (int i = 0; i < frames && !host.Application.QuitRequested; i++) host.Step(HeadlessHost.FrameDelta);
            return 0;
        }

        return RaylibWindowHost.Run(host, new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = options.ScreenshotPath != null ? options.Frames ?? 2 : options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        });
    }
}
