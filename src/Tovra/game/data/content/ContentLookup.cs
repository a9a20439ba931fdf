using Engine;
using Engine.Hosting;
using Engine.Localization;
using Tovra.Core;

namespace Tovra.Data;

/// <summary>The libraries the content records look each other up in (a colour by id, a pickup by id, ...).</summary>
public interface IContentCatalog
{
    PassengerLibrary Passengers { get; }
    PickUpLibrary Pickups { get; }
    ObstacleLibrary Obstacles { get; }
    PowerUpLibrary PowerUps { get; }
    GameConstants GameConstants { get; }
    StageLibrary Stages { get; }
    GiftLibrary Gifts { get; }
    LiftLibrary Lifts { get; }
    NotificationsLibrary Notifications { get; }
    WearablesLibrary Wearables { get; }
    HUDScorePopupLibrary ScorePopups { get; }
    AnimationSetupLibrary AnimationSetups { get; }
}

/// <summary>The game's catalogue: the content manager's libraries of the current host.</summary>
public sealed class ManagedContentCatalog : IContentCatalog
{
    public static ManagedContentCatalog Instance { get; } = new();

    ManagedContentCatalog() { }

    public PassengerLibrary Passengers => ContentManager.Passengers;
    public PickUpLibrary Pickups => ContentManager.Pickups;
    public ObstacleLibrary Obstacles => ContentManager.Obstacles;
    public PowerUpLibrary PowerUps => ContentManager.PowerUps;
    public GameConstants GameConstants => ContentManager.GameConstants;
    public StageLibrary Stages => ContentManager.Stages;
    public GiftLibrary Gifts => ContentManager.Gifts;
    public LiftLibrary Lifts => ContentManager.Lifts;
    public NotificationsLibrary Notifications => ContentManager.Notifications;
    public WearablesLibrary Wearables => ContentManager.Get<WearablesLibrary>();
    public HUDScorePopupLibrary ScorePopups => ContentManager.Get<HUDScorePopupLibrary>();
    public AnimationSetupLibrary AnimationSetups => ContentManager.Get<AnimationSetupLibrary>();
}

/// <summary>
/// Where content records find the other libraries: the content manager's, unless another catalogue is put in place
/// for the current host with <see cref="SetGlobal"/>, or with <see cref="Use"/> for the calling flow only (tests and
/// tools that check another content set; parallel tests with different content do not see each other's).
/// </summary>
public static class ContentLookup
{
    static readonly HostSlot<IContentCatalog> _global = new();
    static readonly AsyncLocal<IContentCatalog?> _scoped = new();

    public static void SetGlobal(IContentCatalog? catalog) => _global.Current = catalog;

    public static IDisposable Use(IContentCatalog catalog)
    {
        var previous = _scoped.Value;
        _scoped.Value = catalog;
        return new Scope(previous);
    }

    public static IContentCatalog Catalog => _scoped.Value ?? _global.Current ?? ManagedContentCatalog.Instance;

    /// <summary>The catalogue, or none when only the content manager could answer and no host is running.</summary>
    public static IContentCatalog? CatalogOrNull => _scoped.Value ?? _global.Current ?? (EngineHost.Current != null ? ManagedContentCatalog.Instance : null);

    /// <summary>A text term of the content in the current language; empty when no term table holds it or no host runs.</summary>
    internal static string TranslateTerm(string? key) =>
        string.IsNullOrEmpty(key) || EngineHost.Current is not { } host ? "" : LocalizationManager.Of(host).Translate(key, fixRightToLeft: true) ?? "";

    /// <summary>The engine's random source: the given one, else the current host's.</summary>
    internal static RandomSource RandomOr(RandomSource? random) =>
        random ?? EngineHost.Current?.Random ?? throw new InvalidOperationException("No random source: pass one or run inside an engine host.");

    internal static void Warn(string message) => EngineHost.Current?.Log.Warning(message);

    internal static void Error(string message) => EngineHost.Current?.Log.Error(message);

    sealed class Scope(IContentCatalog? previous) : IDisposable
    {
        bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _scoped.Value = previous;
        }
    }
}

/// <summary>Random choices of the content generators, on the engine's seedable source so runs repeat.</summary>
internal static class ContentRandom
{
    /// <summary>A whole number in [min, max], both ends included.</summary>
    public static int Inclusive(this RandomSource random, int min, int max) => random.Range(min, max + 1);

    public static T Element<T>(this RandomSource random, IReadOnlyList<T> items) => items[random.Range(0, items.Count)];

    public static void Shuffle<T>(this RandomSource random, IList<T> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
