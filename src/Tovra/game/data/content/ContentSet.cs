using Engine;
using Tovra.Core;
using Varn.Data;

namespace Tovra.Data;

/// <summary>
/// A set of content libraries outside the content manager: built in memory (fixtures) or read on first use, with the
/// framework's library reader, from the text of "Content/" + the library's type name. It serves tests and tools that
/// check a content set; the game's own access goes through the content manager.
/// </summary>
public sealed class ContentSet : IContentCatalog
{
    readonly Func<string, string?> _readText;
    readonly Dictionary<Type, object> _cache = new();

    /// <param name="readText">Gives the JSON text of a resource path, or null when there is none.</param>
    public ContentSet(Func<string, string?> readText) => _readText = readText;

    /// <summary>Reads through the engine's resource loader.</summary>
    public static ContentSet FromResources(ResourceLoader resources) => new(path => (resources.Load(path) as TextAsset)?.Text);

    /// <summary>The resource path of a library type.</summary>
    public static string ResourcePathOf(Type libraryType) => ContentLibraryLoader.ResourcePath(libraryType);

    public PassengerLibrary Passengers => Get<PassengerLibrary>();
    public PickUpLibrary Pickups => Get<PickUpLibrary>();
    public ObstacleLibrary Obstacles => Get<ObstacleLibrary>();
    public PowerUpLibrary PowerUps => Get<PowerUpLibrary>();
    public GameConstants GameConstants => Get<GameConstants>();
    public StageLibrary Stages => Get<StageLibrary>();
    public GiftLibrary Gifts => Get<GiftLibrary>();
    public LiftLibrary Lifts => Get<LiftLibrary>();
    public NotificationsLibrary Notifications => Get<NotificationsLibrary>();
    public WearablesLibrary Wearables => Get<WearablesLibrary>();
    public HUDScorePopupLibrary ScorePopups => Get<HUDScorePopupLibrary>();
    public AnimationSetupLibrary AnimationSetups => Get<AnimationSetupLibrary>();

    /// <summary>Every library type the content folder holds, in load order.</summary>
    public static IReadOnlyList<Type> LibraryTypes { get; } =
    [
        typeof(GiftLibrary), typeof(PickUpLibrary), typeof(PassengerLibrary), typeof(StageLibrary), typeof(GameConstants),
        typeof(NotificationsLibrary), typeof(LiftLibrary), typeof(ObstacleLibrary), typeof(PowerUpLibrary),
        typeof(WearablesLibrary), typeof(HUDScorePopupLibrary), typeof(AnimationSetupLibrary),
    ];

    /// <summary>Puts an already built library in place of the stored one (fixtures).</summary>
    public ContentSet With<T>(T library) where T : ContentLibrary
    {
        _cache[typeof(T)] = library;
        return this;
    }

    public T Get<T>() where T : ContentLibrary
    {
        if (_cache.TryGetValue(typeof(T), out var cached)) return (T)cached;
        var path = ResourcePathOf(typeof(T));
        var text = _readText(path) ?? throw new ContentException($"The content resource {path} is missing.");
        T library;
        try { library = (T)ContentLibraryLoader.Read(typeof(T), text); }
        catch (System.Text.Json.JsonException e) { throw new ContentException($"{path}: {e.Message}", e); }
        _cache[typeof(T)] = library;
        library.Init();
        return library;
    }
}
