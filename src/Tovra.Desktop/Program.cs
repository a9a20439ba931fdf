using System.Runtime.InteropServices;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Tovra.Services;

namespace Tovra.Desktop;

public static class Program
{
    /// <summary>Frames a headless run takes when no --frames is given.</summary>
    public const int DefaultHeadlessFrames = 600;
    /// <summary>Frames drawn before a pictured autoplay frame, so that what they draw has settled.</summary>
    const int PictureWarmUpFrames = 3;

    /// <summary>
    /// How much of a frame the play scene's objects may take to wake behind the splash (it loads at low priority),
    /// so that the splash keeps moving: within one frame at 60 a second, beside the splash's own drawing.
    /// </summary>
    public static readonly TimeSpan SplashWakeBudget = TimeSpan.FromMilliseconds(10);

    /// <summary>The game's own name, maker and identifier, which the engine is given.</summary>
    public static readonly ProductInfo Product = new("Tovra", "Tovra Studio", "com.tovra.game");

    public static string AlreadyRunningText(string dataPath) => $"Tovra is already running with the data folder {dataPath}.";

    public static int Main(string[] args) => BotRuntime.RunWithBotSettings(args) ?? Run(args, Path.GetTempPath());

    /// <summary>
    /// Runs the program with the fresh data folders of previews, galleries and autoplays made under
    /// <paramref name="scratchFolder"/> instead of the system's temporary folder, so a test can watch its own.
    /// </summary>
    public static int Run(string[] args, string scratchFolder)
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
        return options.GalleryDir is { } gallery ? RunGallery(options, gallery, scratchFolder) : RunOnce(options, scratchFolder);
    }

    /// <summary>Frames each gallery picture waits for, so that screens have finished opening.</summary>
    public const int DefaultGalleryFrames = 240;

    /// <summary>The scenes a gallery run pictures: every screen preview, then the developer galleries.</summary>
    public static IReadOnlyList<string> GalleryScenes(SceneCatalog catalog) =>
        [.. ScreenPreviews.Names.Order(StringComparer.Ordinal),
         .. catalog.Names.Where(n => n.EndsWith("Gallery", StringComparison.Ordinal)).Order(StringComparer.Ordinal)];

    /// <summary>One picture per scene, each run over a fresh data folder of its own; fails when any picture is missing.</summary>
    static int RunGallery(CommandLine options, string folder, string scratchFolder)
    {
        Directory.CreateDirectory(folder);
        var failed = new List<string>();
        foreach (var scene in GalleryScenes(Scenes.Build(null)))
        {
            var picture = Path.Combine(folder, scene + ".png");
            var data = options.DataDir ?? Path.Combine(scratchFolder, "tovra-gallery-" + Guid.NewGuid().ToString("N"));
            try
            {
                if (File.Exists(picture)) File.Delete(picture);
                var code = RunOnce(options with
                {
                    GalleryDir = null, Scene = scene, ScreenshotPath = picture, DataDir = data,
                    Frames = options.Frames ?? ScreenPreviews.GalleryFrames(scene) ?? DefaultGalleryFrames,
                }, scratchFolder);
                if (code != 0 || !File.Exists(picture)) failed.Add(scene);
            }
            finally
            {
                if (options.DataDir == null && Directory.Exists(data)) Directory.Delete(data, true);
            }
        }
        Console.WriteLine(failed.Count == 0
            ? $"Gallery: {GalleryScenes(Scenes.Build(null)).Count} pictures in {folder}"
            : $"Gallery: no picture of {string.Join(", ", failed)}");
        return failed.Count == 0 ? 0 : 1;
    }

    static int RunOnce(CommandLine options, string scratchFolder)
    {
        if (options.DevServerPort is { } port) return DevServerRun.Run(port);

        var autoplay = options.Autoplay is { } stageId ? new AutoplayRun(stageId, options.TestResultsPath, options.Bot) : null;
        var catalog = Scenes.Build(autoplay == null ? null : autoplay.Start);
        var startScene = options.Scene ?? (autoplay != null ? Scenes.Main : Scenes.Logo);
        if (!catalog.Contains(startScene))
        {
            Console.Error.WriteLine($"Unknown scene: {startScene}. Scenes: {string.Join(", ", catalog.Names)}");
            return 2;
        }
        var reason = "";
        using var display = options.Headless ? null : RaylibWindowHost.HoldDisplay(Product.Name, out reason);
        if (!options.Headless && display == null)
        {
            Console.Error.WriteLine(reason);
            return 1;
        }

        var freshData = FreshDataFolder(options, startScene, scratchFolder);
        try
        {
            return Run(options, catalog, startScene, freshData ?? options.DataDir, autoplay, keepsStartProfile: freshData == null);
        }
        finally
        {
            if (freshData != null && Directory.Exists(freshData)) Directory.Delete(freshData, true);
        }
    }

    /// <summary>
    /// A screen preview or an autoplay run without --data-dir runs over a fresh data folder of its own, removed when
    /// the run ends, so the player's saves are never touched.
    /// </summary>
    public static string? FreshDataFolder(CommandLine options, string startScene, string scratchFolder)
    {
        if (options.DataDir != null) return null;
        var kind = options.Autoplay != null ? "autoplay" : ScreenPreviews.IsPreview(startScene) ? "preview" : null;
        return kind == null ? null : Path.Combine(scratchFolder, "tovra-" + kind + "-" + Guid.NewGuid().ToString("N"));
    }

    static PosixSignalRegistration StopOn(PosixSignal signal, EngineHost host) =>
        PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            host.MainThread.Post(host.Application.Quit);
        });

    /// <summary>--until-menu: the line a start-up timing waits for, once the main menu is on screen.</summary>
    public const string MenuShownLine = "MENU";

    /// <summary>--until-menu: the start of the line after <see cref="MenuShownLine"/>, naming the longest frame on the way.</summary>
    public const string LongestFrameLine = "longest frame ";

    /// <summary>The longest time between two shown frames until the menu shows: a frozen splash shows as one long frame.</summary>
    sealed class FrameWatch
    {
        readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
        double _last;
        double _longest;
        int _frames;
        int _longestAt;

        public void Shown()
        {
            var now = _clock.Elapsed.TotalMilliseconds;
            _frames++;
            if (_frames > 1 && now - _last > _longest) (_longest, _longestAt) = (now - _last, _frames);
            _last = now;
        }

        public string Line() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{LongestFrameLine}{_longest:0.0} ms (frame {_longestAt} of {_frames})");
    }

    static void QuitAtMenu(EngineHost host, FrameWatch watch)
    {
        watch.Shown();
        if (host.Application.QuitRequested || Tovra.Core.Extensions.GetScreenManager()?.CurrentScreen is not Tovra.UI.SelectionPanel) return;
        Console.WriteLine(MenuShownLine);
        Console.WriteLine(watch.Line());
        host.Application.Quit();
    }

    static int Run(CommandLine options, SceneCatalog catalog, string startScene, string? dataDir, AutoplayRun? autoplay, bool keepsStartProfile)
    {
        // Without --seed each run plays differently; a host's own default seed is fixed so that tests repeat.
        var seed = options.Seed ?? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);

        // One running copy per data folder: two copies would overwrite each other's saves.
        var dataPath = Path.GetFullPath(dataDir ?? AppInfo.DefaultDataPath(Product.Name));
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
        // A fresh data folder is removed at the end of the run, and its profile with it.
        using var profile = keepsStartProfile ? StartProfile.Begin(dataPath) : null;
        var leftovers = folderLock.RemoveLeftoverTemporaryFiles();

        // A headless autoplay only needs the outcome; other headless runs keep their frames as they were.
        // A picture of an autoplay's end needs only the frames from its end screen on drawn.
        var picturesEnd = autoplay != null && !options.Headless && options.ScreenshotPath != null;
        if (picturesEnd) autoplay!.DrawsFromEndScreen = true;
        // Frame N comes before the end screen: it is pictured, so it and the few before it are drawn.
        var drawnAfter = picturesEnd && options.Frames is { } pictured ? pictured - 1 - PictureWarmUpFrames : int.MaxValue;
        var hostOptions = new HostOptions
        {
            DataPath = dataPath, DeveloperMode = options.Developer, Seed = seed, Product = Product,
            MainThreadId = Environment.CurrentManagedThreadId,
        };
        var skipsDrawing = options.Headless && autoplay != null || picturesEnd && drawnAfter > 0;
        PreparedHost? Prepare() => PreparedHost.Make(options, catalog, startScene, autoplay, hostOptions, skipsDrawing, leftovers);

        var windowOptions = options.Headless ? null : new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = options.ScreenshotPath != null ? options.Frames ?? 2 : options.Frames ?? (options.TestScenario != null ? DefaultHeadlessFrames : null),
            ScreenshotPath = options.ScreenshotPath,
            // A picture of frame N shows the same moment however fast the machine draws.
            FixedFrameDelta = options.ScreenshotPath != null && options.Frames != null ? HeadlessHost.FrameDelta : null,
            // Its frames step fixed, so nothing is gained by waiting for the display's pace.
            Unpaced = picturesEnd,
        };
        RaylibWindowHost.Window? window = null;
        PreparedHost? prepared;
        if (windowOptions != null)
        {
            // Opening the window waits on the display and the GL driver for a good part of the start, and needs no
            // host: the host is made and the start scene built on another thread meanwhile.
            var making = Task.Factory.StartNew(Prepare, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            string reason;
            try { window = RaylibWindowHost.Open(windowOptions, Product.Name, out reason); }
            catch
            {
                making.GetAwaiter().GetResult()?.Dispose();
                throw;
            }
            try { prepared = making.GetAwaiter().GetResult(); }
            catch
            {
                window?.Dispose();
                throw;
            }
            prepared?.Host.MakeCurrent();
            if (window == null)
            {
                prepared?.Host.Log.Error(reason);
                prepared?.Dispose();
                return prepared == null ? 2 : 1;
            }
        }
        else prepared = Prepare();
        if (prepared == null)
        {
            window?.Dispose();
            return 2;
        }
        using var started = prepared;
        var host = prepared.Host;
        var harness = prepared.Harness;

        var frameWatch = new FrameWatch();
        int code;
        if (options.Headless)
        {
            var frames = options.Frames ?? autoplay?.DefaultFrames ?? DefaultHeadlessFrames;
            for (int i = 0; i < frames && !host.Application.QuitRequested; i++)
            {
                host.Step(HeadlessHost.FrameDelta);
                if (options.UntilMenu) QuitAtMenu(host, frameWatch);
            }
            code = 0;
        }
        else
        {
            using var stopWarming = new CancellationTokenSource();
            code = RaylibWindowHost.Run(host, window!, windowOptions! with
            {
                // With a sound device the music renders from the first frame on: the collection its samples set off
                // then finds a small heap, where at the splash's end, with the game scene loaded, it held a frame.
                OnWindowReady = ready => Tovra.Services.SoundManager.WarmMusic(ready, stopWarming.Token),
                OnWindowClosing = _ => stopWarming.Cancel(),
                OnFrameShown = options.UntilMenu ? (shown, _) => QuitAtMenu(shown, frameWatch)
                    : drawnAfter < int.MaxValue ? (shown, _) => { if (shown.Time.FrameCount >= drawnAfter) shown.SkipsDrawing = false; }
                    : null,
            });
        }
        // Frames that ran out before the game said the test was complete fail the run.
        if (harness != null && code == 0 && !harness.IsComplete) code = 1;
        // A save file that could not be read stopped the start; the log named it.
        if (Tovra.Data.SaveUtils.StartStoppedBy(host) != null) code = 1;
        if (autoplay != null)
        {
            Console.WriteLine(autoplay.ResultLine());
            autoplay.WriteResults(host);
            if (code == 0) code = autoplay.ExitCode;
        }
        return code;
    }

    /// <summary>A run's host with its start scene built, and what it holds until the run ends.</summary>
    sealed class PreparedHost : IDisposable
    {
        PreparedHost(EngineHost host) => Host = host;

        public EngineHost Host { get; }
        public TestLabManager? Harness { get; private set; }
        PosixSignalRegistration? _interrupted;
        PosixSignalRegistration? _terminated;

        /// <summary>Makes the host and builds the start scene; null, having said why, when the run cannot start.</summary>
        public static PreparedHost? Make(CommandLine options, SceneCatalog catalog, string startScene, AutoplayRun? autoplay,
            HostOptions hostOptions, bool skipsDrawing, int leftovers)
        {
            var prepared = new PreparedHost(new EngineHost(hostOptions) { SkipsDrawing = skipsDrawing });
            var started = false;
            try
            {
                started = prepared.Start(options, catalog, startScene, autoplay, leftovers);
                return started ? prepared : null;
            }
            finally
            {
                if (!started) prepared.Dispose();
            }
        }

        bool Start(CommandLine options, SceneCatalog catalog, string startScene, AutoplayRun? autoplay, int leftovers)
        {
            var host = Host;
            // Asked to stop from outside (Ctrl+C, the session ending): the run ends after the frame as a closed
            // window's does, through the quit hooks and the last saves.
            _interrupted = StopOn(PosixSignal.SIGINT, host);
            _terminated = StopOn(PosixSignal.SIGTERM, host);
            // Saves are encrypted and written on the data folder's own writer thread, so a save costs a frame nothing.
            host.Files.WritesInBackground = true;
            host.Log.EchoToConsole = true;
            host.Log.EchoInfoToConsole = options.Developer;
            if (leftovers > 0) host.Log.Info($"Removed {leftovers} temporary files that earlier runs left in {host.Application.PersistentDataPath}");
            host.Scenes.Catalog = catalog;
            host.Scenes.LowPriorityFrameBudget = SplashWakeBudget;
            var overrides = ServiceOverrides.For(host);
            overrides.ServicesUrl = options.ServicesUrl;
            overrides.LaunchLink = options.Link;
            // A test lab run: the game reports to the harness, which ends the run once told the test is complete.
            Harness = options.TestScenario is { } scenario
                ? TestLabManager.Launch(host, scenario, options.TestResultsPath!)
                : null;
            if (autoplay != null && AutoplayRun.FindStage(Tovra.Data.ContentLookup.Catalog.Stages, options.Autoplay!) == null)
            {
                Console.Error.WriteLine($"Unknown stage: {options.Autoplay}. Stages: {string.Join(", ", AutoplayRun.StageNames(Tovra.Data.ContentLookup.Catalog.Stages))}");
                return false;
            }
            ScreenPreviews.Seed(startScene, host);
            host.Scenes.LoadScene(startScene);
            return true;
        }

        public void Dispose()
        {
            _terminated?.Dispose();
            _interrupted?.Dispose();
            Host.Dispose();
        }
    }
}
