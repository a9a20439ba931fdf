/*
 * Maps a visual set's id to a fixed bundle of colours and prop makers. Callers go through For,
 * which picks one switch arm and builds a new record on every call, so nothing is cached or shared
 * between callers here. Record equality compares the array members by reference, so two results
 * for the same id are not equal; compare Id instead. The id constants also drive
 * BackgroundTemplates, which switches on them for wall shapes and colours and builds its template
 * names from them.
 */
using Engine;
using K = Tovra.Visuals.PropKit;

namespace Tovra.Visuals;

/// <summary>
/// The look of one environment's platforms: slab, surface and trim colours, a palette (main, second, accent, dark)
/// and the decoration pieces its props choose from.
/// </summary>
public sealed record EnvironmentStyle(
    string Id,
    Color Slab,
    Color SlabB,
    Color Surface,
    Color Trim,
    Color[] Palette,
    PropMaker[] Back,
    PropMaker[] Far,
    PropMaker[] LeftOnly,
    PropMaker[] RightOnly,
    PropMaker Mandatory,
    PropMaker Target)
{
    /// <summary>
    /// Has no arm of its own in For: it is reached through the default, as are null, an unknown id
    /// or one in different case. The result then carries this Id, not the one asked for, so
    /// For("mine").Id is "Tutorial". BackgroundTemplates likewise draws it through its default
    /// cases.
    /// </summary>
    public const string Tutorial = "Tutorial";
    /// <summary>
    /// The text itself matters, as it becomes part of resource names: this one yields
    /// "Background_Mine_B" for the second tile.
    /// </summary>
    public const string Mine = "Mine";
    public const string School = "School";
    /// <summary>
    /// With Carpark, one of the two sets whose backdrops carry vehicles and their sound emitters.
    /// </summary>
    public const string Subway = "Subway";
    public const string Carpark = "Carpark";
    public const string Mall = "Mall";
    /// <summary>
    /// Its backdrop comes from the Lab method, and its far shapes are the same spheres as Mine's.
    /// </summary>
    public const string Endless = "Endless";
    public const string Crane = "Crane";
    /// <summary>
    /// A further set needs an arm in For and an entry in BackgroundTemplates.Sets; without the
    /// entry, Register creates no backdrops for it.
    /// </summary>
    public const string Park = "Park";

    /// <summary>
    /// Channels are fractions from 0 to 1, not bytes: Mine's slab, C(0.42f, 0.3f, 0.21f), is a
    /// brown. It is private, so the backdrop colours use a helper of their own.
    /// </summary>
    static Color C(float r, float g, float b) => new(r, g, b);

    /// <summary>The style of a visual set; an unknown set looks like the tutorial's.</summary>
    public static EnvironmentStyle For(string? id) => id switch
    {
        Mine => new(Mine, C(0.42f, 0.3f, 0.21f), C(0.36f, 0.27f, 0.2f), C(0.6f, 0.48f, 0.36f), C(0.55f, 0.4f, 0.25f),
            [C(0.5f, 0.36f, 0.24f), C(0.62f, 0.46f, 0.3f), C(0.78f, 0.6f, 0.3f), C(0.25f, 0.2f, 0.18f)],
            [K.Crate, K.Barrel, K.Rock], [K.Crate, K.Cart, K.Barrel], [K.Lantern, K.Rock], [K.Barrel, K.Lantern, K.Crate], K.Lantern, K.SignPost),
        School => new(School, C(0.78f, 0.7f, 0.58f), C(0.72f, 0.64f, 0.54f), C(0.92f, 0.88f, 0.8f), C(0.55f, 0.35f, 0.25f),
            [C(0.35f, 0.55f, 0.7f), C(0.86f, 0.78f, 0.6f), C(0.7f, 0.45f, 0.35f), C(0.3f, 0.28f, 0.3f)],
            [K.Books, K.Plant, K.Bin], [K.Locker, K.Books, K.Plant], [K.Plant, K.Books], [K.Locker, K.Bin, K.Books], K.Locker, K.SignPost),
        Subway => new(Subway, C(0.5f, 0.52f, 0.55f), C(0.45f, 0.47f, 0.5f), C(0.8f, 0.8f, 0.76f), C(0.95f, 0.95f, 0.92f),
            [C(0.4f, 0.45f, 0.52f), C(0.6f, 0.62f, 0.66f), C(0.3f, 0.55f, 0.65f), C(0.22f, 0.23f, 0.26f)],
            [K.Bench, K.Bin, K.SignPost], [K.Pillar, K.Bench, K.Bin], [K.Bin, K.Pillar], [K.SignPost, K.Bench, K.Bin], K.Pillar, K.SignPost),
        Carpark => new(Carpark, C(0.42f, 0.43f, 0.46f), C(0.38f, 0.39f, 0.42f), C(0.64f, 0.65f, 0.68f), C(0.92f, 0.92f, 0.9f),
            [C(0.55f, 0.56f, 0.6f), C(0.7f, 0.7f, 0.72f), C(0.85f, 0.75f, 0.3f), C(0.22f, 0.22f, 0.25f)],
            [K.TrafficCone, K.Bin, K.Barrel], [K.Pillar, K.TrafficCone, K.Crate], [K.TrafficCone, K.Pillar], [K.Bin, K.TrafficCone, K.Barrel], K.Pillar, K.SignPost),
        Mall => new(Mall, C(0.84f, 0.8f, 0.86f), C(0.78f, 0.74f, 0.82f), C(0.96f, 0.94f, 0.96f), C(0.68f, 0.6f, 0.74f),
            [C(0.9f, 0.88f, 0.92f), C(0.55f, 0.75f, 0.6f), C(0.85f, 0.55f, 0.7f), C(0.35f, 0.32f, 0.38f)],
            [K.Plant, K.ShoppingBag, K.Bench], [K.Plant, K.Bench, K.ShoppingBag], [K.ShoppingBag, K.Plant], [K.Bench, K.Plant, K.ShoppingBag], K.Lamp, K.SignPost),
        Endless => new(Endless, C(0.25f, 0.27f, 0.38f), C(0.22f, 0.24f, 0.34f), C(0.45f, 0.48f, 0.62f), C(0.7f, 0.75f, 0.95f),
            [C(0.35f, 0.38f, 0.55f), C(0.5f, 0.55f, 0.75f), C(0.55f, 0.85f, 0.9f), C(0.15f, 0.16f, 0.22f)],
            [K.Crystal, K.Orb, K.Rock], [K.Orb, K.Crystal, K.Pillar], [K.Crystal, K.Orb], [K.Orb, K.Crystal, K.Rock], K.Lamp, K.SignPost),
        Crane => new(Crane, C(0.55f, 0.56f, 0.6f), C(0.5f, 0.51f, 0.55f), C(0.74f, 0.76f, 0.8f), C(0.3f, 0.3f, 0.32f),
            [C(0.6f, 0.62f, 0.66f), C(0.75f, 0.6f, 0.4f), C(0.95f, 0.75f, 0.15f), C(0.25f, 0.25f, 0.28f)],
            [K.Girder, K.Toolbox, K.Barrel], [K.Crate, K.Girder, K.TrafficCone], [K.Toolbox, K.TrafficCone], [K.Girder, K.Barrel, K.Crate], K.Lamp, K.SignPost),
        Park => new(Park, C(0.42f, 0.3f, 0.2f), C(0.38f, 0.28f, 0.19f), C(0.5f, 0.72f, 0.38f), C(0.38f, 0.6f, 0.3f),
            [C(0.45f, 0.35f, 0.25f), C(0.32f, 0.6f, 0.32f), C(0.9f, 0.7f, 0.35f), C(0.25f, 0.22f, 0.2f)],
            [K.Bush, K.Bench, K.Rock], [K.Tree, K.Bush, K.Bench], [K.Tree, K.Bush], [K.Bench, K.Tree, K.Bush], K.Lamp, K.SignPost),
        _ => new(Tutorial, C(0.76f, 0.79f, 0.86f), C(0.7f, 0.74f, 0.82f), C(0.92f, 0.93f, 0.95f), C(0.98f, 0.98f, 1f),
            [C(0.8f, 0.82f, 0.88f), C(0.62f, 0.5f, 0.38f), C(0.45f, 0.6f, 0.8f), C(0.3f, 0.32f, 0.38f)],
            [K.Crate, K.Plant, K.Bin], [K.Plant, K.Crate, K.Bench], [K.Plant, K.Crate], [K.Crate, K.Bin, K.Plant], K.Lamp, K.SignPost),
    };
}
