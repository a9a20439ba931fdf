using System.Text.RegularExpressions;

namespace Tovra.Tests.Code;

/// <summary>
/// The game's layers, read from its source: gameplay never reaches the interface or the views' own classes (only the
/// contracts in gameplay/views), and data never reaches the flow or the interface. A tie still to cut is listed by
/// file and type; the list may only shrink.
/// </summary>
public partial class LayerTests
{
    // (the layer a tie starts in, the layer it must not reach)
    static readonly (string From, string To)[] Forbidden =
    [
        ("gameplay", "ui"),
        ("gameplay", "presentation"),
        ("data", "flow"),
        ("data", "ui"),
    ];

    // Ties that exist today and wait to be cut: "file under game/ -> type".
    static readonly string[] KnownTies =
    [
        "data/coins/CoinManager.cs -> IGameManager",
        "data/user/UserStatsController.cs -> IGameManager",
        "gameplay/items/GiftBoxScenery.cs -> GiftTemplates",
        "gameplay/items/ItemTemplates.cs -> SoundBank",
        "gameplay/items/ItemTemplates.cs -> TrailTemplates",
        "gameplay/items/PickupItem.cs -> AudioClips",
        "gameplay/items/PickupItem.cs -> PickupParticles",
        "gameplay/items/PickupItem.cs -> PlayClipTask",
        "gameplay/items/PickupItem.cs -> Trail",
        "gameplay/items/TrailManager.cs -> CoinTally",
        "gameplay/items/TrailManager.cs -> UILife",
        "gameplay/powerups/FreezePowerUp.cs -> ViewParticles",
    ];

    [Fact]
    public void NoLayerReachesALayerItMustNotBeyondTheTiesListedToCut()
    {
        var game = Path.Combine(RepositoryRoot(), "src", "Tovra", "game");
        var files = Directory.GetFiles(game, "*.cs", SearchOption.AllDirectories)
            .Select(f => (Path: Path.GetRelativePath(game, f).Replace('\\', '/'), Code: Code(File.ReadAllText(f))))
            .ToList();
        // Where each of the game's types is declared; a name declared in two layers tells nothing and is left out.
        var owners = files
            .SelectMany(f => Declared().Matches(f.Code).Select(m => (Type: m.Groups[1].Value, Layer: Layer(f.Path))))
            .GroupBy(d => d.Type)
            .Where(g => g.Select(d => d.Layer).Distinct().Count() == 1)
            .ToDictionary(g => g.Key, g => g.First().Layer);

        var ties = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (path, code) in files)
        {
            var from = Layer(path);
            // A property or method named as some type is the member wherever the file uses the bare name.
            var members = Properties().Matches(code).Concat(Methods().Matches(code)).Select(m => m.Groups[1].Value).ToHashSet();
            foreach (var name in Identifiers().Matches(code).Select(m => m.Value).Distinct())
            {
                if (!members.Contains(name) && owners.TryGetValue(name, out var to) && Forbidden.Contains((from, to))) ties.Add($"{path} -> {name}");
            }
        }

        Assert.Empty(ties.Except(KnownTies));
        Assert.Empty(KnownTies.Except(ties));
    }

    [Theory]
    [InlineData("gameplay/lift/Lift.cs", "gameplay")]
    [InlineData("gameplay/views/ILiftVisual.cs", "views")]
    [InlineData("presentation/lift/LiftVisual.cs", "presentation")]
    [InlineData("Extensions.cs", "")]
    [InlineData("ui/menus/SelectionPanel.cs", "ui")]
    public void AFileBelongsToTheFirstFolderUnderTheGameButViewContractsStandApart(string path, string layer) =>
        Assert.Equal(layer, Layer(path));

    [Fact]
    public void CommentsTextsMembersAndNamespacesAreNoTies() =>
        Assert.Equal(["var", "new", "HUDPanel", "hud", "ViewParticles"],
            Identifiers().Matches(Code("var x = \"UILife\"; // TrailManager\n/* BotPlayer */ new HUDPanel(); hud.CoinTally; Tovra.Visuals.ViewParticles.Burst()"))
                .Select(m => m.Value));

    // The contracts gameplay calls its views through are its own, not presentation's.
    static string Layer(string path) =>
        path.StartsWith("gameplay/views/", StringComparison.Ordinal) ? "views"
        : path.Contains('/', StringComparison.Ordinal) ? path[..path.IndexOf('/', StringComparison.Ordinal)] : "";

    // The source without its comments and text literals, which name types without tying to them, and with the
    // game's namespaces taken off qualified names.
    static string Code(string source) => Namespaces().Replace(Noise().Replace(source, " "), "");

    [GeneratedRegex(@"\b(?:Tovra|Varn)\.(?:[A-Z]\w*\.)?(?=[A-Z]\w*\.[A-Z]|[A-Z]\w*\b(?!\.))")]
    private static partial Regex Namespaces();

    [GeneratedRegex(@"\b(\w+)\s*(?:\{\s*(?:get|set|init)\b|=>)")]
    private static partial Regex Properties();

    [GeneratedRegex(@"\b(?!(?:new|return|await|throw|is|as|in|case|else|yield)\b)(?:void|[\w<>\[\]]+\??)\s+(\w+)\s*\(")]
    private static partial Regex Methods();

    [GeneratedRegex("""//[^\n]*|/\*.*?\*/|@"(?:[^"]|"")*"|"(?:\\.|[^"\\\n])*"|'(?:\\.|[^'\\\n])'""", RegexOptions.Singleline)]
    private static partial Regex Noise();

    // Top-level types only: a nested type's short name is often some member's name as well.
    [GeneratedRegex(@"^(?:\w+\s+)*(?:class|interface|struct|record|enum)\s+([A-Z]\w*)", RegexOptions.Multiline)]
    private static partial Regex Declared();

    // A name as a type is used: not a member reached through a dot, not a property being declared or set.
    [GeneratedRegex(@"(?<![.\w])[A-Za-z_]\w*\b(?!\s*(?:\{\s*(?:get|set|init)\b|=>|=(?![=>])))")]
    private static partial Regex Identifiers();

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tovra.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("The test runs outside the repository: no Tovra.slnx above " + AppContext.BaseDirectory);
    }
}
