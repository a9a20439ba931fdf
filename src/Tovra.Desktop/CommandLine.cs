/*
 * Turns the program's arguments into one immutable record of options, or into null and a message
 * for the first problem found. Parse walks the arguments once, letting its local reader take the
 * value that follows an option, and replaces the record with a changed copy at each step. Only
 * after the walk does it test which options may stand together, so their order on the command line
 * does not matter there. BotRuntime parses the same arguments to decide whether to start the
 * program again, and hands them on unchanged to the new process.
 */
using System.Globalization;

namespace Tovra.Desktop;

/// <summary>The program's options.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// Nothing ties this text to the switch in Parse, so a new option or a changed limit has to be
    /// written in both places. The indentation of the closing quotes is stripped from each line,
    /// which leaves the option names two spaces in.
    /// </summary>
    public const string Usage = """
        Usage: Tovra.Desktop [options]

          --data-dir DIR      folder for save files and settings (default: the user's data folder)
          --size WxH          window size in pixels, for example 540x960
          --frames N          quit after N frames
          --screenshot FILE   save the last frame as a PNG, then quit
          --headless          run the frame loop with no window (600 frames unless --frames is given)
          --seed N            seed of the random source
          --scene NAME        start in this scene instead of the logo splash
          --dev               developer commands and keys
          --test-scenario N   run as a test lab's game loop, testing scenario N
          --test-results FILE where the test scenario or the autoplay run writes its results
          --autoplay STAGE    the bot plays the stage, prints one result line and exits: 0 when
                              completed, 1 otherwise, 2 for an unknown stage
          --bot NAME          who plays the --autoplay stage: part (the default), planner or newcomer
          --link URL          open the app with this share link (links of the configured short-link
                              service only)
          --services URL      every service address of this run (a developer server's address)
          --dev-server PORT   run no game: serve the gift codes and short links on 127.0.0.1:PORT
                              until stopped (Ctrl+C)
          --gallery DIR       save a picture of every screen preview and developer gallery into DIR
                              (each after --frames frames, 240 unless given), then exit
          --until-menu        developer: print MENU and quit once the main menu's first frame is
                              shown, with a line naming the longest frame before it (start-up timing)
          --help              show this text
        """;

    public string? DataDir { get; init; }
    /// <summary>
    /// Set together with Height by --size, so either both are null or both hold a value.
    /// </summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>
    /// Null means the option was not given, which leaves the number of frames to the kind of run; a
    /// given value is at least 1.
    /// </summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    public int? Seed { get; init; }
    public string? Scene { get; init; }
    public bool Developer { get; init; }
    public bool Help { get; init; }
    public int? TestScenario { get; init; }
    /// <summary>
    /// An autoplay run appends its result line to this file, so earlier lines stay.
    /// </summary>
    public string? TestResultsPath { get; init; }
    /// <summary>
    /// Holds the stage id as typed. AutoplayRun.FindStage compares it by ordinal, so upper and
    /// lower case matter.
    /// </summary>
    public string? Autoplay { get; init; }
    /// <summary>
    /// Not nullable: without --bot it is Part, the enum's zero value, so an explicit "--bot part"
    /// looks the same as no option.
    /// </summary>
    public AutoplayBot Bot { get; init; }
    public string? Link { get; init; }
    public string? ServicesUrl { get; init; }
    public int? DevServerPort { get; init; }
    public string? GalleryDir { get; init; }
    public bool UntilMenu { get; init; }

    /// <summary>Parses the arguments; on failure returns null with a message naming the problem.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        // An out parameter must be set before any return; it stays empty when parsing succeeds.
        error = "";
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advances the loop's own index, so the value is not read again as an option. A
            // following argument that starts with two dashes counts as a missing value and is left
            // in place: "--scene --dev" fails for --scene. A single dash passes, which lets
            // "--seed -5" through.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on after this, so a bad argument beside --help still returns
                    // null with its error.
                    result = result with { Help = true };
                    break;
                case "--headless":
                    result = result with { Headless = true };
                    break;
                case "--until-menu":
                    result = result with { UntilMenu = true };
                    break;
                case "--dev":
                    result = result with { Developer = true };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a folder"; return null; }
                    result = result with { DataDir = dir };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot needs a file name"; return null; }
                    result = result with { ScreenshotPath = file };
                    break;
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) { error = "--scene needs a scene name"; return null; }
                    result = result with { Scene = scene };
                    break;
                case "--frames":
                    // A missing value arrives as null, which TryParse refuses like any other
                    // non-number. NumberStyles.None takes digits only, so "+60", "-1" and " 60"
                    // fail too.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    { error = "--frames needs a whole number of at least 1"; return null; }
                    result = result with { Frames = frames };
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    { error = "--seed needs a whole number"; return null; }
                    result = result with { Seed = seed };
                    break;
                case "--size":
                    var size = Value();
                    var parts = size?.Split('x', 'X');
                    // "540x960" splits into exactly two parts, while "540" gives one and "1x2x3"
                    // gives three; a missing value leaves parts null and fails the same pattern.
                    // The length test must come first, as it guards the two indexes. Each side may
                    // run from 100 to 16384 inclusive.
                    if (parts is not { Length: 2 } ||
                        !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
                        w < 100 || h < 100 || w > 16384 || h > 16384)
                    { error = "--size needs WIDTHxHEIGHT, for example 540x960"; return null; }
                    result = result with { Width = w, Height = h };
                    break;
                case "--test-scenario":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var scenario))
                    { error = "--test-scenario needs a whole number"; return null; }
                    result = result with { TestScenario = scenario };
                    break;
                case "--autoplay":
                    var stage = Value();
                    if (string.IsNullOrWhiteSpace(stage)) { error = "--autoplay needs a stage name"; return null; }
                    result = result with { Autoplay = stage };
                    break;
                case "--bot":
                    // TryParse ignores case and also accepts numbers: "1" gives Planner, while "7"
                    // parses but names no member, so IsDefined is needed to turn it away.
                    if (!Enum.TryParse<AutoplayBot>(Value(), true, out var bot) || !Enum.IsDefined(bot))
                    { error = "--bot needs part, planner or newcomer"; return null; }
                    result = result with { Bot = bot };
                    break;
                case "--link":
                    var link = Value();
                    if (string.IsNullOrWhiteSpace(link) || link.Length > 2048) { error = "--link needs a web address"; return null; }
                    result = result with { Link = link };
                    break;
                case "--services":
                    // The cleaned address is what gets stored, not the text as typed; null from
                    // CleanAddress means it was refused.
                    var services = Tovra.Services.ServiceOverrides.CleanAddress(Value());
                    if (services == null) { error = "--services needs an http or https address without query, for example http://127.0.0.1:8080"; return null; }
                    result = result with { ServicesUrl = services };
                    break;
                case "--dev-server":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
                    { error = "--dev-server needs a port number from 1 to 65535"; return null; }
                    result = result with { DevServerPort = port };
                    break;
                case "--gallery":
                    var gallery = Value();
                    if (string.IsNullOrWhiteSpace(gallery)) { error = "--gallery needs a folder"; return null; }
                    result = result with { GalleryDir = gallery };
                    break;
                case "--test-results":
                    var results = Value();
                    if (string.IsNullOrWhiteSpace(results)) { error = "--test-results needs a file name"; return null; }
                    result = result with { TestResultsPath = results };
                    break;
                default:
                    // Reached by a stray value as well: in "--frames 60 70" the 70 is read as an
                    // option. Names must match exactly, case included.
                    error = $"Unknown option: {arg}";
                    return null;
            }
        }
        // The combination checks run in this order and stop at the first failure, so arguments
        // that break several rules report just one.
        if (result.Headless && result.ScreenshotPath != null)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless";
            return null;
        }
        if (result.GalleryDir != null && (result.Headless || result.Scene != null || result.ScreenshotPath != null ||
                                          result.Autoplay != null || result.TestScenario != null))
        {
            error = "--gallery shows every preview in the window; it cannot be combined with --headless, --scene, --screenshot, --autoplay or --test-scenario";
            return null;
        }
        if (result.Autoplay != null && (result.Scene != null || result.TestScenario != null))
        {
            error = "--autoplay plays the stage in the play scene; it cannot be combined with --scene or --test-scenario";
            return null;
        }
        if (result.Bot != AutoplayBot.Part && result.Autoplay == null)
        {
            error = "--bot chooses who plays the --autoplay stage; it needs --autoplay";
            return null;
        }
        // The option and its port make exactly two arguments, so any other count means something
        // else was given, even --help or a repeated --dev-server.
        if (result.DevServerPort != null && args.Count != 2)
        {
            error = "--dev-server runs no game; it takes no other option";
            return null;
        }
        // && binds before ||, giving two separate cases: a scenario without a results file, or a
        // results file with neither a scenario nor an autoplay run to write it. Autoplay without a
        // results file passes.
        if (result.TestScenario != null && result.TestResultsPath == null ||
            result.TestResultsPath != null && result.TestScenario == null && result.Autoplay == null)
        {
            error = "--test-scenario and --test-results go together";
            return null;
        }
        return result;
    }
}
