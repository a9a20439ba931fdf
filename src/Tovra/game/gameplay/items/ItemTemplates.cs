/*
 * Registers with the host's resources the templates that the content catalog names for pickups and
 * obstacles, so that the items can be loaded by name. Register walks both libraries, picks a mesh
 * and colour per entry, and binds them to a builder that assembles the object it is given: model,
 * contact shape, item component and extras. Effect and trail names are gathered on the way and
 * registered last, once each. ObstacleItem and PickupItem load those by the same names when they
 * are collected.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Tovra.Data;
using Tovra.Services;

namespace Tovra.Gameplay;

/// <summary>
/// The shaft items' templates under the names the pickup and obstacle libraries give: each pickup and obstacle with
/// its model, renderer and contact shape, the collect and hit effects, and the trails of the pickups that fly to
/// the HUD.
/// </summary>
public static class ItemTemplates
{
    /// <summary>The extra seconds a watch model comes in.</summary>
    public static readonly int[] WatchSeconds = [5, 10, 15, 20];

    /// <summary>Seconds a collect or hit effect stays.</summary>
    public const float EffectSeconds = 1f;

    /// <summary>
    /// World units; pickup meshes and their contact radius both derive from it, so the look and the
    /// reach change together.
    /// </summary>
    const float ItemSize = 0.8f;

    /// <summary>
    /// Entries with an empty template, effect or trail name are skipped for that name only; an
    /// obstacle without a template can still contribute its effect.
    /// </summary>
    public static void Register(EngineHost host, IContentCatalog content)
    {
        var resources = host.Resources;
        // Sets, because several pickups and obstacles may share one effect or trail; names are
        // compared exactly, case included.
        var effects = new HashSet<string>(StringComparer.Ordinal);
        var trails = new HashSet<string>(StringComparer.Ordinal);

        foreach (var pickup in content.Pickups.Pickups)
        {
            if (!string.IsNullOrEmpty(pickup.Template))
            {
                // Taken out of the record here, so the builder below captures just the look and
                // the type.
                var type = pickup.Type;
                var look = PickupLook(type, pickup.SpeedChangePercentage);
                resources.Register(pickup.Template, new Template(pickup.Template, go => BuildPickup(go, look, type)));
            }
            if (!string.IsNullOrEmpty(pickup.CollectEffectTemplate)) effects.Add(pickup.CollectEffectTemplate);
            if (!string.IsNullOrEmpty(pickup.Trail)) trails.Add(pickup.Trail);
        }

        var audio = AudioSystem.Of(host).Clips;
        foreach (var obstacle in content.Obstacles.Obstacles)
        {
            if (!string.IsNullOrEmpty(obstacle.Template))
            {
                var (mesh, color) = ObstacleLook(obstacle);
                // A copy of the names, which the builder reads whenever it runs.
                var clips = obstacle.AudioClips.ToArray();
                resources.Register(obstacle.Template, new Template(obstacle.Template, go => BuildObstacle(go, mesh, color, clips, audio)));
            }
            if (!string.IsNullOrEmpty(obstacle.CollectEffectTemplate)) effects.Add(obstacle.CollectEffectTemplate);
        }

        foreach (var name in effects) resources.Register(name, new Template(name, BuildEffect));
        Tovra.Visuals.TrailTemplates.Register(resources);
        // Runs after the shared trail templates are registered, so a trail known there keeps its
        // own look and only the remaining names get this plain white sphere.
        foreach (var name in trails)
            if (!resources.IsRegistered(name)) resources.Register(name, Tovra.Visuals.TrailTemplates.Build(name, Color.White, Mesh.Sphere(0.15f), 0.06f));
    }

    /// <summary>
    /// The guarded speed arm must stay above the plain one: -30 gives the green sphere, while 0 or
    /// 30 falls through to the yellow cone. A type without an arm gets the violet box.
    /// </summary>
    static (Mesh Mesh, Color Color) PickupLook(PickupType type, int speedChange) => type switch
    {
        PickupType.Coins => (Mesh.Cylinder(ItemSize / 2f, 0.15f), new Color(1f, 0.8f, 0.15f)),
        PickupType.Lives => (Mesh.Sphere(ItemSize / 2f), new Color(0.9f, 0.2f, 0.3f)),
        PickupType.TimeChange => (Mesh.Cylinder(ItemSize / 2f, 0.2f), new Color(0.95f, 0.95f, 0.9f)),
        PickupType.SpeedChange when speedChange < 0 => (Mesh.Sphere(ItemSize / 2f), new Color(0.4f, 0.75f, 0.3f)),
        PickupType.SpeedChange => (Mesh.Cone(ItemSize / 2f, ItemSize), new Color(1f, 0.9f, 0.2f)),
        PickupType.ColorSwap => (Mesh.Sphere(ItemSize / 2f), new Color(0.3f, 0.6f, 1f)),
        PickupType.GiftSharing => (Mesh.Box(new Vector3(ItemSize * 0.9f)), new Color(0.95f, 0.4f, 0.7f)),
        _ => (Mesh.Box(new Vector3(ItemSize * 0.8f)), new Color(0.6f, 0.35f, 0.85f)),
    };

    static (Mesh Mesh, Color Color) ObstacleLook(IObstacle obstacle) => obstacle.Direction == ObstacleDirection.Vertical
        ? (Mesh.Box(new Vector3(0.7f, 0.7f, 0.7f)), new Color(0.6f, 0.45f, 0.3f))
        : (Mesh.Sphere(0.4f), new Color(0.35f, 0.45f, 0.8f));

    /// <summary>A round contact shape of the item's size, in the object's own plane.</summary>
    static PolygonCollider2D AddContactShape(GameObject go, float radius)
    {
        var collider = go.AddComponent<PolygonCollider2D>();
        // Eight corners, 45 degrees apart: corner 0 lies at (radius, 0) and corner 2 at (0,
        // radius). The flat sides run slightly inside the circle.
        var points = new Vector2[8];
        for (var i = 0; i < points.Length; i++)
        {
            var angle = i * MathF.Tau / points.Length;
            points[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        collider.Points = points;
        collider.IsTrigger = true;
        return collider;
    }

    /// <summary>
    /// The mesh sits on a child, so turning a disc leaves the item's root and its contact shape
    /// unrotated. A coin is 0.15 high and 0.8 wide, below half its width, so it is turned; a sphere
    /// or box is not.
    /// </summary>
    static MeshRenderer AddModel(GameObject go, Mesh mesh, Color color)
    {
        var model = new GameObject("Model", go.Transform);
        // Discs (coins, watch faces) stand facing the camera.
        if (mesh.Bounds.Size.Y < mesh.Bounds.Size.X / 2f) model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(color);
        return renderer;
    }

    static void BuildPickup(GameObject go, (Mesh Mesh, Color Color) look, PickupType type)
    {
        var item = go.AddComponent<PickupItem>();
        item.Renderer = AddModel(go, look.Mesh, look.Color);
        item.Collider = AddContactShape(go, ItemSize / 2f);
        if (type == PickupType.GiftSharing)
        {
            // The plain box keeps the reach the lift must touch; what shows is the gift box its popup pictures.
            item.Renderer.Enabled = false;
            // Shown 0.96 wide, while the hidden reach box measures 0.72.
            GiftBoxScenery.Model(go.Transform, ItemSize * 1.2f);
            return;
        }
        // Only watches need dials; the other types are complete here.
        if (type != PickupType.TimeChange) return;
        // One dial per watch size; the pickup's seconds pick the one shown.
        foreach (var seconds in WatchSeconds)
        {
            // Every dial is built; PickupItem.Setup later shows the one whose seconds equal the
            // pickup's extra seconds and hides the others.
            var dial = new GameObject("Time" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), go.Transform);
            // The turned watch disc is 0.2 thick, so its face lies at -0.1; the dial sits just in
            // front of it.
            dial.Transform.LocalPosition = new Vector3(0f, 0f, -0.11f);
            var hand = new GameObject("Hand", dial.Transform).AddComponent<MeshRenderer>();
            // The hand grows with the seconds: 0.15 long for 5, 0.3 for 20.
            hand.Mesh = Mesh.Box(new Vector3(0.05f, 0.1f + seconds / 100f, 0.02f));
            hand.Material = new Material(new Color(0.15f, 0.15f, 0.2f));
            item.TimeSetups.Add(new TimePickupSetup(seconds, dial));
        }
    }

    static void BuildObstacle(GameObject go, Mesh mesh, Color color, string[] clips, AudioClipLibrary audio)
    {
        var item = go.AddComponent<ObstacleItem>();
        item.Renderer = AddModel(go, mesh, color);
        item.Collider = AddContactShape(go, 0.35f);
        item.explosionSpawnPosition = new GameObject("Explosion spawn", go.Transform).Transform;
        item.audioSource = go.AddComponent<AudioSource>();
        // Setup binds these clips to the audio source above and then picks among them by name
        // prefix, so the names must keep the idle and collision prefixes.
        item.audioClips.ReplaceItems(clips.Select(name => SoundBank.CreateRecord(audio, name)));
        var controller = new AnimatorController("Obstacle");
        // A looping state keeps the animator running; ObstacleItem sets its speed to 1 on setup
        // and 0 to freeze it.
        controller.AddLayer().StateMachine.AddState("Fly", 0.6f, loop: true);
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        item.ModelAnimator = animator;
    }

    static void BuildEffect(GameObject go)
    {
        var burst = go.AddComponent<ParticleSystem>().SphereBurst(0.4f, 14, 0.2f);
        burst.StartLifetime = new MinMax(0.3f, 0.5f);
        burst.StartSpeed = new MinMax(1.5f, 3f);
        burst.StartSize = new MinMax(0.08f, 0.16f);
        // Particles live at most 0.5 seconds, within the second the object stays; the effect
        // removes itself, so whoever spawns it need not keep track of it.
        EngineObject.Destroy(go, EffectSeconds);
    }
}
