using Engine;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;

namespace Tovra.Tests.ContentModel;

/// <summary>Small in-memory content sets and the shipped set, for the content model tests.</summary>
internal static class ContentFixtures
{
    /// <summary>The shipped content, as the content manager of the (current) host loads it from the content folder.</summary>
    public static IContentCatalog Shipped(EngineHost host)
    {
        host.MakeCurrent();
        return ManagedContentCatalog.Instance;
    }

    public static PassengerLibrary Passengers() => new()
    {
        PassengerColors =
        [
            Color("Blue", "B", "#0000FF"), Color("Green", "G", "#00FF00"), Color("Orange", "O", "#FF8800"),
            Color("Yellow", "Y", "#FFFF00"), Color("Teal", "T", "#00FFFF"),
            // The same colour under a second id: one colour group.
            Color("Navy", "N", "#0000FF"),
        ],
        PassengerTypes =
        [
            new PassengerType { Id = "Normal", Weight = 1, AvailableForColors = ["Blue", "Green", "Teal", "Navy"] },
            new PassengerType { Id = "Heavy", Weight = 2, AvailableForColors = ["Orange", "Blue"] },
            new PassengerType { Id = "Large", Weight = 3, AvailableForColors = ["Yellow"] },
        ],
    };

    static PassengerProfile Color(string id, string abbreviation, string html)
    {
        Engine.Color.TryParseHtml(html, out var c);
        return new PassengerProfile { Id = id, Abbreviation = abbreviation, BaseColor = c, Patience = 20 };
    }

    /// <summary>A catalogue with the fixture passengers and default constants; the rest empty.</summary>
    public static ContentSet Catalog(PassengerLibrary? passengers = null, GameConstants? constants = null, StageLibrary? stages = null,
        LiftLibrary? lifts = null) =>
        new ContentSet(_ => null)
            .With(passengers ?? Passengers())
            .With(constants ?? new GameConstants())
            .With(stages ?? new StageLibrary())
            .With(new PickUpLibrary())
            .With(new ObstacleLibrary())
            .With(new PowerUpLibrary())
            .With(new GiftLibrary())
            .With(lifts ?? new LiftLibrary())
            .With(new NotificationsLibrary())
            .With(new WearablesLibrary())
            .With(new HUDScorePopupLibrary())
            .With(new AnimationSetupLibrary());

    public static List<PassengerSetup> Setups(params string[] pairs) =>
        pairs.Select(p => p.Split('/')).Select(p => new PassengerSetup(p[0], p[1])).ToList();

    public static HeadlessHost Host(int seed = 1) => new(new HostOptions { Seed = seed });
}
