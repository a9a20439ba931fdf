using Engine;
using Engine.Audio;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn;
using Varn.Managers;
using Engine.Testing;

namespace Tovra.Tests.Records;

/// <summary>Records the effects asked for and plays nothing.</summary>
sealed class RecordingSounds : SilentSounds
{
    public List<(string Clip, float Delay, float Length)> Played { get; } = new();
    public List<(string Music, float Delay)> Music { get; } = new();

    public override void PlayMusic(string music, float delay) => Music.Add((music, delay));
    public List<string> Stingers { get; } = new();

    public override AudioSource? PlayStinger(string stinger)
    {
        Stingers.Add(stinger);
        return null;
    }

    public override AudioSource? PlayClip(string clip)
    {
        Played.Add((clip, 0f, 0f));
        return null;
    }

    public override PlayClipTask PlayClip(string clip, float delay)
    {
        Played.Add((clip, delay, 0f));
        return Nothing(clip);
    }

    public override PlayClipTask PlayClip(string clip, float delay, float duration)
    {
        Played.Add((clip, delay, duration));
        return Nothing(clip);
    }

    public override AudioSource? PlayMusic(string music)
    {
        Music.Add((music, 0f));
        return null;
    }
}

sealed class RecordingAnalytics : VarnBase, ICoinAnalytics
{
    public List<(string Kind, int Coins)> Reports { get; } = new();
    public void ReportCoinPickup(int coins, IStageSession? stage, IObjectiveSession? objective) => Reports.Add(("pickup", coins));
    public void ReportCoinPassengerBonus(int coins, IStageSession? stage, IObjectiveSession? objective) => Reports.Add(("passengers", coins));
    public void ReportCoinGiftClaim(int coins, IStageSession? stage) => Reports.Add(("gift", coins));
}

/// <summary>A gift-code service that records its calls and answers them with what the test sets, at once.</summary>
sealed class FakeGiftCodes : VarnBase, IGiftCodeService
{
    public event Action<IGiftView>? GiftRedeemed;
    public void Redeem(IGiftView gift) => GiftRedeemed?.Invoke(gift);

    public List<(string? GiftCodeId, string Code)> Redeems { get; } = new();
    public HashSet<string> UsedCodes { get; } = new(StringComparer.Ordinal);
    public (int Code, IGiftView? Gift) RedeemReply { get; set; } = (12, null);
    public (int Code, IGiftCodeView? Code2) ShareReply { get; set; } = (200, null);
    public int ShareRequests { get; private set; }

    public void GetGiftToShare(Action<int, IGiftCodeView?>? callback)
    {
        ShareRequests++;
        callback?.Invoke(ShareReply.Code, ShareReply.Code2);
    }

    public void RedeemGift(string? giftCodeId, string shortGiftCode, Action<int, IGiftView?>? callback)
    {
        Redeems.Add((giftCodeId, shortGiftCode));
        callback?.Invoke(RedeemReply.Code, RedeemReply.Gift);
    }

    public bool CanUseGiftCode(string? shortCode) => shortCode == null || !UsedCodes.Contains(shortCode);
}

sealed record FakeGiftCodeView(string? Id, string? Code) : IGiftCodeView;

sealed record FakeGiftView(string Id, GiftType Type, int InGameCurrency, string? GiftName = null, int UnitsGiven = 0) : IGiftView;

/// <summary>A headless host with a hand-moved clock, the test's game controller, the encryption service and captured log lines.</summary>
sealed class RecordsWorld : IDisposable
{
    /// <param name="withGame">False leaves the controller to <see cref="CreateGame"/>, so files can be laid out first.</param>
    public RecordsWorld(DateTime? localNow = null, string? contentPath = null, bool withGame = true, bool developer = false)
    {
        Clock = new ManualClock(localNow ?? new DateTime(2019, 7, 1, 13, 45, 10));
        Host = new HeadlessHost(new HostOptions { Seed = 7, Clock = Clock, ContentPath = contentPath, DeveloperMode = developer });
        // The log lines looked for include Info and Warning ones, which a Release build filters out.
        LogTypeMapping.OverrideEnvironment(Host, LoggingEnvironment.DebugPlayer);
        Log = LogCapture.Attach(Host);
        Content = ContentLookup.Use(RecordsContent.Create());
        new GameObject("encryption").AddComponent<EncryptionService>();
        if (withGame) CreateGame();
    }

    public HeadlessHost Host { get; }
    public ManualClock Clock { get; }
    public TestGameManager Game { get; private set; } = null!;
    public LogCapture Log { get; }
    readonly IDisposable Content;

    public string DataPath => Host.Application.PersistentDataPath;

    /// <summary>A store file; plain files in "Debug/" until a controller says otherwise.</summary>
    public FileInfo File(string name) => new(Game?.GetFilePath(name) ?? SaveUtils.GetFilePath(DataPath, name, false));

    public TestGameManager CreateGame(Action<TestGameManager>? configure = null) => Game = CreateController(configure);

    /// <summary>A controller whose settings are set before its creation hook runs, as a scene sets them.</summary>
    public T CreateController<T>(Action<T>? configure = null) where T : GameManager, new() => TestGameManager.Create(configure);

    public bool Logged(string part, LogType type = LogType.Error) => Log.Any(l => l.Type == type && l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>Names of the files in the store folder (Debug without release security).</summary>
    public string[] StoreFolderFiles()
    {
        var folder = Path.GetDirectoryName(Game.GetFilePath("x"))!;
        return Directory.Exists(folder) ? Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).OrderBy(n => n, StringComparer.Ordinal).ToArray() : [];
    }

    public void Dispose()
    {
        Content.Dispose();
        Host.Dispose();
    }
}

/// <summary>A small content set: five lifts, a tower of four stages, three daily gifts, one power-up.</summary>
static class RecordsContent
{
    /// <summary>The lifts, as the catalogue's "Lifts" array.</summary>
    public const string LiftsJson = """
    [
      { "Id": "1", "Name": "Classic", "IsAvailable": true, "Capacity": 3, "Speed": 3, "LiftSelectorOrder": 2 },
      { "Id": "2", "Name": "Small", "IsAvailable": true, "Capacity": 2, "Speed": 4, "LiftSelectorOrder": 1 },
      { "Id": "3", "Name": "Hidden", "IsAvailable": false, "Capacity": 5, "Speed": 2, "LiftSelectorOrder": 3 },
      { "Id": "4", "Name": "Big", "IsAvailable": true, "Capacity": 8, "Speed": 1, "LiftSelectorOrder": 4 },
      { "Id": "5", "Name": "Fast", "IsAvailable": true, "Capacity": 4, "Speed": 6, "LiftSelectorOrder": 2 }
    ]
    """;

    const string TowersJson = """
    [
      { "Id": "1", "Stages": [
        { "Id": "Tutorial", "Order": 1, "PassengersToUnlock": [ { "ColorId": "Blue", "TypeId": "Normal" } ] },
        { "Id": "Gold Mine", "Order": 2, "PassengersToUnlock": [ { "ColorId": "Red", "TypeId": "Normal" } ] },
        { "Id": "School", "Order": 3 },
        { "Id": "Harbour", "Order": 5 }
      ] }
    ]
    """;

    const string GiftsJson = """
    [
      { "Id": "Day1", "GiftType": "DailyGift", "DailyGiftMinimumDays": 1 },
      { "Id": "Day2", "GiftType": "DailyGift", "DailyGiftMinimumDays": 2, "AwardedLiftIds": ["4", "5"] },
      { "Id": "Day3", "GiftType": "DailyGift", "DailyGiftMinimumDays": 3 }
    ]
    """;

    public static ContentSet Create(string? constantsJson = null, string? liftsJson = null)
    {
        var stages = new StageLibrary { Towers = ContentJson.Read<List<Tower>>(TowersJson) };
        stages.Init();
        return new ContentSet(_ => null)
            .With(new LiftLibrary { Lifts = ContentJson.Read<List<LiftProfile>>(liftsJson ?? LiftsJson) })
            .With(stages)
            .With(ContentJson.Read<GameConstants>(constantsJson ?? """{ "StartValues": { "InitialCoinBalance": 50, "LockedLifts": [] } }"""))
            .With(new GiftLibrary { Gifts = ContentJson.Read<List<Gift>>(GiftsJson) })
            .With(new PowerUpLibrary { PowerUps = [new PowerUp { Id = "Freeze" }] })
            .With(new PassengerLibrary());
    }
}

static class Golden
{
    /// <summary>The expected text of a golden file, with line ends as written by the save files.</summary>
    public static string Read(string name) =>
        System.IO.File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Records", "Golden", name)).ReplaceLineEndings("\n").TrimEnd('\n');
}
