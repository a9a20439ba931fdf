/*
 * Checks how arguments are parsed, when a bot's run is started again with its own runtime settings
 * and what those are, and how the program exits. Parse answers refused arguments with null and a
 * message, which the tests read directly. The later tests call Main in this process and take its
 * return value as the exit code. Those that play frames pass a data folder under the temporary
 * directory and delete it in a finally block.
 */
using Tovra.Desktop;

namespace Tovra.Tests.Program;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        // The seed -7 starts with a dash yet must be read as a value, not as an option. The size
        // is split at the x into 540 wide and 960 high.
        var c = CommandLine.Parse(
            ["--data-dir", "/tmp/d", "--size", "540x960", "--frames", "30", "--screenshot", "out.png", "--seed", "-7", "--scene", "Main", "--dev"],
            out var error);
        Assert.NotNull(c);
        Assert.Equal("", error);
        Assert.Equal(("/tmp/d", 540, 960, 30, "out.png", -7, "Main", true),
            (c.DataDir, c.Width, c.Height, c.Frames, c.ScreenshotPath, c.Seed, c.Scene, c.Developer));
        Assert.False(c.Headless);
    }

    /// <summary>
    /// The first value is the setting already in the environment: any value, even "0", stops a
    /// second start, which would otherwise repeat itself. In the last case Parse returns null for
    /// the missing stage name, so WantsBotSettings has to accept null.
    /// </summary>
    [Theory]
    [InlineData(null, true, "--headless", "--autoplay", "Gold Mine", "--seed", "3")]
    [InlineData(null, true, "--autoplay", "Endless", "--frames", "900", "--screenshot", "end.png")]
    [InlineData("0", false, "--headless", "--autoplay", "Gold Mine")]
    [InlineData("150", false, "--autoplay", "Gold Mine")]
    [InlineData(null, false)]
    [InlineData(null, false, "--headless", "--until-menu")]
    [InlineData(null, false, "--scene", "Main", "--data-dir", "/tmp/d")]
    [InlineData(null, false, "--autoplay", "Gold Mine", "--help")]
    [InlineData(null, false, "--autoplay")]
    public void OnlyABotsRunStartsAgainWithTheBotsSettingsAndOnlyWhenTheyAreNotSetAlready(string? setAlready, bool again, params string[] args) =>
        Assert.Equal(again, BotRuntime.WantsBotSettings(CommandLine.Parse(args, out _), setAlready));

    [Theory]
    [InlineData(null, null, "300", "0")]
    [InlineData("1e", null, "1e", "0")]
    [InlineData(null, "1", "300", "1")]
    [InlineData("200", "1", "200", "1")]
    public void ABotsRunGetsTheBotsRuntimeSettingsExceptThoseGivenToIt(string? threshold, string? writeXorExecute, string expectedThreshold, string expectedWriteXorExecute)
    {
        // A null entry and a missing one both look up as null, which stands for a variable that is
        // not set.
        var given = new Dictionary<string, string?> { [BotRuntime.CallCountThresholdVariable] = threshold, [BotRuntime.WriteXorExecuteVariable] = writeXorExecute };
        var settings = BotRuntime.BotSettings(name => given.GetValueOrDefault(name)).ToDictionary(s => s.Name, s => s.Value);
        Assert.Equal("0", settings[BotRuntime.CallCountingDelayVariable]);
        // A setting given stays in the environment the run inherits; it is not set again.
        Assert.Equal(expectedThreshold, settings.GetValueOrDefault(BotRuntime.CallCountThresholdVariable) ?? threshold);
        Assert.Equal(expectedWriteXorExecute, settings.GetValueOrDefault(BotRuntime.WriteXorExecuteVariable) ?? writeXorExecute);
        // Three settings are returned in each case, and one more for each of the two not given:
        // five with neither given, four with one, three with both.
        Assert.Equal(3 + (threshold == null ? 1 : 0) + (writeXorExecute == null ? 1 : 0), settings.Count);
    }

    /// <summary>
    /// Covers missing values, values out of range or malformed, and options that exclude or need
    /// one another: a test scenario and its results file, for example, are refused when either
    /// comes alone.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "540")]
    [InlineData("--size", "10x10")]
    [InlineData("--data-dir")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--test-scenario", "one", "--test-results", "r.txt")]
    [InlineData("--test-scenario", "1")]
    [InlineData("--test-results", "r.txt")]
    [InlineData("--autoplay")]
    [InlineData("--autoplay", "Gold Mine", "--scene", "Main")]
    [InlineData("--autoplay", "Gold Mine", "--test-scenario", "1", "--test-results", "r.txt")]
    [InlineData("--gallery")]
    [InlineData("--gallery", "pictures", "--headless")]
    [InlineData("--gallery", "pictures", "--scene", "Main")]
    public void BadArgumentsAreRefusedWithAMessage(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void TheGalleryPicturesEveryPreviewAndDeveloperGalleryButNotThePlayScenes()
    {
        Assert.Equal("pictures", CommandLine.Parse(["--gallery", "pictures"], out _)?.GalleryDir);
        var scenes = Desktop.Program.GalleryScenes(Scenes.Build(null));
        // Superset takes the expected subset first: the gallery must hold every preview name and
        // may hold more.
        Assert.Superset(ScreenPreviews.Names.ToHashSet(), scenes.ToHashSet());
        Assert.Contains(Tovra.UI.HUDGallery.SceneName, scenes);
        Assert.DoesNotContain(Scenes.Main, scenes);
        Assert.DoesNotContain(Scenes.Logo, scenes);
    }

    [Fact]
    public void ATestScenarioRunPassesOnlyForTheGameplayScenarioAndANormalRunWritesNoResults()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tovra-harness-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The test does not create the folder itself; the program does, which is why the
            // cleanup first asks whether it exists.
            var results = Path.Combine(dir, "r.txt");
            var data = Path.Combine(dir, "data");
            Assert.Equal(0, Desktop.Program.Main(["--headless", "--test-scenario", "1", "--test-results", results, "--data-dir", data]));
            Assert.Equal(["Successfully ran the game play test"], File.ReadAllLines(results));

            var unknown = Path.Combine(dir, "r2.txt");
            // The number 2 parses, so this is no refusal (2) but a run that fails (1) after its 60
            // frames and leaves no results file.
            Assert.Equal(1, Desktop.Program.Main(["--headless", "--test-scenario", "2", "--test-results", unknown, "--frames", "60", "--data-dir", data]));
            Assert.False(File.Exists(unknown));

            // Removed so that the listing below shows only what a normal run leaves, which is the
            // data folder alone.
            File.Delete(results);
            Assert.Equal(0, Desktop.Program.Main(["--headless", "--frames", "60", "--data-dir", data]));
            Assert.Equal(["data"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, 2)]
    [InlineData(new[] { "--scene", "Nowhere" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "--headless", "--frames", "5" }, 0)]
    public void ExitCodes(string[] args, int expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tovra-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Only the headless case plays frames, so only it is given a data folder; the others
            // go to Main exactly as listed.
            var all = args.Contains("--headless") ? args.Concat(["--data-dir", dir]).ToArray() : args;
            Assert.Equal(expected, Desktop.Program.Main(all));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
