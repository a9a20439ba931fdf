/*
 * Starts the built desktop program as a separate process and judges it from outside, by its exit
 * code, its printed text and the screenshot it saves. RunProgram launches it with an adjusted
 * environment, and the tests that need a window point DISPLAY at an Xvfb server of their own.
 * Saved pictures are read back through PngImage and checked for size and variety of colour, or for
 * expected colours at known places. Each windowed test works in a uniquely named temporary folder
 * that is deleted at the end, whether or not the checks pass.
 */
using System.Diagnostics;
using Engine.Testing;

namespace Tovra.Tests.Program;

public class ProgramWindowTests
{
    internal static (int Code, string Output) RunProgram(IReadOnlyDictionary<string, string?> env, params string[] args) =>
        RunProgram(env, TimeSpan.FromMinutes(2), args);

    /// <summary>
    /// Runs the program to its end and returns its exit code with all of its standard output
    /// followed by all of its standard error, so the order between the two streams is lost. A run
    /// over the limit throws TimeoutException instead of returning.
    /// </summary>
    internal static (int Code, string Output) RunProgram(IReadOnlyDictionary<string, string?> env, TimeSpan limit, params string[] args)
    {
        // The program's assembly is expected beside the test assembly, and it is started through
        // the dotnet command.
        var dll = Path.Combine(AppContext.BaseDirectory, "Tovra.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so a null value is needed to take a
        // variable away; leaving it out of the dictionary would let the inherited one through.
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If the program filled a pipe that nobody was reading,
        // it would block and the wait would run to its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // Passing true also ends the processes the program started itself.
            p.Kill(true);
            throw new TimeoutException($"the program did not finish in {limit.TotalMinutes} minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The picture is the portrait screen and shows something: a blank frame has a colour or two.</summary>
    internal static void AssertPortraitPicture(string png)
    {
        var image = PngImage.Read(png);
        // The picture's size does not follow the window's: callers pass --size 450x800 and still
        // expect 1080 by 1920 here.
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        // A step of 40 samples 48 rows of 27 pixels, 1296 in all, which is enough to tell a drawn
        // screen from a blank one.
        for (int y = 0; y < image.Height; y += 40)
            for (int x = 0; x < image.Width; x += 40)
            {
                var (r, g, b, _) = image.Pixel(x, y);
                colours.Add((r, g, b));
            }
        Assert.True(colours.Count >= 4, $"only {colours.Count} distinct colours sampled");
    }

    [Fact]
    public void A_display_that_cannot_be_opened_is_reported_and_the_program_exits_with_an_error()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Takes the first display number from 600 to 899 with neither a socket nor a lock file, so
        // that no running X server answers to it.
        var n = Enumerable.Range(600, 300).First(i => !File.Exists($"/tmp/.X11-unix/X{i}") && !File.Exists($"/tmp/.X{i}-lock"));
        var (code, output) = RunProgram(new Dictionary<string, string?> { ["DISPLAY"] = $":{n}", ["WAYLAND_DISPLAY"] = null }, "--frames", "5");
        Assert.Equal(1, code);
        Assert.Equal($"No display found (the display :{n} cannot be opened). Tovra needs a desktop session with OpenGL 3.3, or run it with --headless.", output.Trim());
    }

    [XvfbFact]
    public void TwelveFramesUnderXvfbSaveAPortraitScreenshotOfTheSplash()
    {
        using var display = new Engine.Testing.XvfbServer();
        var dir = Path.Combine(Path.GetTempPath(), "tovra-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Only the outer folder exists at this point, so the test also relies on the program
            // creating the shots folder.
            var png = Path.Combine(dir, "shots", "frame.png");
            var (code, output) = RunProgram(
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null },
                // The splash lasts under 2 s of game time; at 15 to 60 frames a second, frame 12 falls inside it.
                "--frames", "12", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"), "--size", "450x800");
            // Comparing inside Assert.True lets the program's own output serve as the failure
            // message.
            Assert.True(code == 0, output);
            // A normal start is quiet: at most the one line that says there is no sound device.
            Assert.All(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.Equal(Engine.Raylib.Audio.RaylibAudio.NoDevice, line));

            AssertPortraitPicture(png);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [XvfbFact]
    public void AWindowRunWhoseGameCannotStartSaysWhyAndExitsWithTwo()
    {
        using var display = new Engine.Testing.XvfbServer();
        var dir = Path.Combine(Path.GetTempPath(), "tovra-nostage-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The game is made while the window opens; an unknown stage is found then, and the open window closes.
            var (code, output) = RunProgram(
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null },
                "--autoplay", "No Such Stage", "--frames", "30", "--data-dir", Path.Combine(dir, "data"), "--size", "270x480");
            Assert.Equal(2, code);
            Assert.StartsWith("Unknown stage: No Such Stage. Stages: ", output.Trim());
            // The result line of an autoplay run starts with this word, so its absence shows that
            // no run was reported.
            Assert.DoesNotContain("AUTOPLAY", output);
        }
        finally
        {
            // This test never creates the folder itself, and the program may stop before it does,
            // so deletion depends on it being there.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [XvfbFact]
    public void TheRenderShowcaseSceneShowsItsColoursWhereTheCameraPutsThem()
    {
        using var display = new Engine.Testing.XvfbServer();
        var dir = Path.Combine(Path.GetTempPath(), "tovra-showcase-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var png = Path.Combine(dir, "showcase.png");
            var (code, output) = RunProgram(
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null },
                "--scene", "RenderShowcase", "--frames", "30", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, output);
            var image = PngImage.Read(png);

            // The same scene built headless tells where the camera puts each sample.
            using var host = new Engine.Hosting.HeadlessHost();
            var camera = Engine.Raylib.Rendering.RenderShowcase.Build();
            Engine.Color At(System.Numerics.Vector3 world)
            {
                var p = camera.WorldToScreenPoint(world);
                // Screen points count y from the bottom and Pixel counts rows from the top: in a
                // picture 1920 high, a y of 0 is row 1919.
                var (r, g, b, _) = image.Pixel((int)p.X, image.Height - 1 - (int)p.Y);
                return Engine.Color.FromBytes(r, g, b);
            }
            // Each channel may differ by less than 0.06, about 15 steps of 255, which leaves room
            // for rounding.
            static void Near(Engine.Color expected, Engine.Color actual, string what) =>
                Assert.True(MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B))) < 0.06f,
                    $"{what}: expected {expected}, got {actual}");

            Near(Engine.Raylib.Rendering.RenderShowcase.Background, At(Engine.Raylib.Rendering.RenderShowcase.EmptySky), "empty sky");
            Near(Engine.Raylib.Rendering.RenderShowcase.SpriteColor, At(Engine.Raylib.Rendering.RenderShowcase.HeartCenter), "heart sprite");
            var box = At(Engine.Raylib.Rendering.RenderShowcase.BoxCenter);
            // Lighting changes the shade of the face, so red only has to lead green and blue by
            // 0.3 rather than match a fixed colour.
            Assert.True(box.R > box.G + 0.3f && box.R > box.B + 0.3f, $"lit red box face, got {box}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void WithoutADisplayTheProgramSaysSoAndFails()
    {
        // Both variables are removed, so no display is named at all, unlike the test that names
        // one which cannot be opened.
        var (code, output) = RunProgram(
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "3");
        Assert.NotEqual(0, code);
        Assert.Contains("No display", output);
    }
}

/// <summary>
/// The bot in the window: a minute of a busy process, so it runs alone rather than beside the suite's timing tests.
/// </summary>
[Collection(WindowAutoplayCollection.Name)]
public class WindowAutoplayTests
{
    [XvfbFact]
    public void TheBotPlaysTheTutorialInTheWindowThroughTheRealHUDAndPicturesTheScreenItEndsOn()
    {
        using var display = new Engine.Testing.XvfbServer();
        var dir = Path.Combine(Path.GetTempPath(), "tovra-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var png = Path.Combine(dir, "end.png");
            // The driver presses the HUD's own buttons (the objective window's continue, the popups, the gift); the
            // frames before the end screen are stepped without drawing, so the run takes about a minute.
            var (code, output) = ProgramWindowTests.RunProgram(
                // The software renderer would take every core; the run needs few.
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null, ["LP_NUM_THREADS"] = "2" },
                TimeSpan.FromMinutes(8),
                "--autoplay", "Tutorial", "--seed", "1", "--frames", "20000", "--screenshot", png,
                "--data-dir", Path.Combine(dir, "data"), "--size", "450x800");
            Assert.True(code == 0, output);
            // Exactly one line may carry the prefix; none or a second one fails here. Other output
            // is allowed around it.
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith(Desktop.AutoplayRun.LinePrefix, StringComparison.Ordinal));
            Assert.StartsWith("AUTOPLAY Tutorial: StageCompleted", line);
            Assert.EndsWith("end-screen ProgressPanel", line.TrimEnd());

            ProgramWindowTests.AssertPortraitPicture(png);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [XvfbFact]
    public void AFrameOfAStageInPlayIsPicturedWhenTheFramesEndBeforeTheEndScreen()
    {
        using var display = new Engine.Testing.XvfbServer();
        var dir = Path.Combine(Path.GetTempPath(), "tovra-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var png = Path.Combine(dir, "frame.png");
            // 900 frames are some 12 s into the stage: its floors, passengers, lift and HUD, not a blank frame.
            var (code, output) = ProgramWindowTests.RunProgram(
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null, ["LP_NUM_THREADS"] = "2" },
                TimeSpan.FromMinutes(4),
                "--autoplay", "Gold Mine", "--seed", "3", "--frames", "900", "--screenshot", png,
                "--data-dir", Path.Combine(dir, "data"), "--size", "450x800");
            // A stage still in play when the frames run out gives exit code 1, so here that code
            // is the expected result and 0 would be a failure.
            Assert.True(code == 1, output);
            Assert.Contains("AUTOPLAY Gold Mine: Unfinished", output);
            ProgramWindowTests.AssertPortraitPicture(png);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// Tests in this collection do not run in parallel with other collections. A test class joins by
/// giving the same name in its Collection attribute.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowAutoplayCollection
{
    /// <summary>
    /// Has to be a constant, because both attributes take it as an argument.
    /// </summary>
    public const string Name = "Window autoplay";
}
