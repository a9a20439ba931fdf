using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tovra.Gameplay;
using K = Tovra.Visuals.PropKit;

namespace Tovra.Visuals;

/// <summary>
/// The backdrops of the visual sets, built in code under the names the sets give: two tiles per set that stack
/// without seams ("Background_Mine", "Background_Mine_B"), the tower's end piece that holds the gift box and the
/// crowd ("BackgroundEnd_Mine") and the menus' backdrop ("MenuBackground_Mine"). Every tile is a back wall of
/// <see cref="Height"/> with the set's own shapes in front of it and a parallax layer; nothing crosses its top or
/// bottom edge, so the pieces line up whatever their order.
/// </summary>
public static class BackgroundTemplates
{
    public const float Width = 22f;
    /// <summary>
    /// A tile is two modules of six floors: taller than the deepest scroll plus the view, so the recycled pieces
    /// always cover the view.
    /// </summary>
    public const float Height = 2f * Module;
    const float Module = 15f;
    /// <summary>The wall's depth; everything of a tile stands between it and the platforms.</summary>
    public const float WallZ = 3f;
    const float DetailZ = 2.8f;
    const float ParallaxZ = 2.5f;
    const float VehicleZ = 2.2f;
    /// <summary>Where the gift box waits over the bottom of the end piece (the top of the last objective).</summary>
    public const float GiftHeight = 3.5f;

    public static readonly string[] Sets =
    [
        EnvironmentStyle.Tutorial, EnvironmentStyle.Mine, EnvironmentStyle.School, EnvironmentStyle.Subway, EnvironmentStyle.Carpark,
        EnvironmentStyle.Mall, EnvironmentStyle.Endless, EnvironmentStyle.Crane, EnvironmentStyle.Park,
    ];

    public enum Piece { Tile, TileB, End, Menu }

    public static string TemplateName(string set, Piece piece) => piece switch
    {
        Piece.Tile => "Background_" + set,
        Piece.TileB => "Background_" + set + "_B",
        Piece.End => "BackgroundEnd_" + set,
        _ => "MenuBackground_" + set,
    };

    public static void Register(EngineHost host) => Register(host.Resources);

    public static void Register(ResourceLoader resources)
    {
        foreach (var set in Sets)
            foreach (var piece in Enum.GetValues<Piece>())
            {
                var name = TemplateName(set, piece);
                if (!resources.IsRegistered(name)) resources.Register(name, Build(set, piece));
            }
    }

    public static Template Build(string set, Piece piece) => new(TemplateName(set, piece), go => Fill(go, set, piece));

    static void Fill(GameObject go, string set, Piece piece)
    {
        go.AddComponent<StageBackground>();
        var t = go.Transform;
        var look = Look.For(set);
        var b = piece == Piece.TileB;
        // The wall comes first: its bounds give the piece's height. An end piece stands just in front of the tile
        // it covers.
        var wallZ = piece == Piece.End ? WallZ - 0.05f : WallZ;
        K.Part(t, "Wall", Mesh.Box(Width, Height, 0.2f), new Vector3(0f, Height * 0.5f, wallZ), b ? look.WallB : look.Wall);
        for (var m = 0; m < 2; m++)
        {
            var module = new GameObject("Module", t).Transform;
            module.LocalPosition = new Vector3(0f, m * Module, 0f);
            // One set of vehicles a tile is enough to hear and see them.
            var vehicles = m == 0 && !b && piece != Piece.End;
            switch (set)
            {
                case EnvironmentStyle.Mine: Mine(module, look, b); break;
                case EnvironmentStyle.School: School(module, look, b); break;
                case EnvironmentStyle.Subway: Subway(module, look, b, vehicles); break;
                case EnvironmentStyle.Carpark: Carpark(module, look, b, vehicles); break;
                case EnvironmentStyle.Mall: Mall(module, look, b); break;
                case EnvironmentStyle.Endless: Lab(module, look, b); break;
                case EnvironmentStyle.Crane: Construction(module, look, b); break;
                case EnvironmentStyle.Park: Park(module, look, b); break;
                default: Plain(module, look, b); break;
            }
            Parallax(module, look, set);
        }
        if (piece == Piece.End) EndPiece(t, look);
    }

    /// <summary>The colours of a set's backdrop: the wall and its variant, details, an accent and the far layer.</summary>
    sealed record Look(Color Wall, Color WallB, Color Detail, Color Accent, Color Far, Color Dark)
    {
        static Color C(float r, float g, float b) => new(r, g, b);

        public static Look For(string set) => set switch
        {
            EnvironmentStyle.Mine => new(C(0.3f, 0.22f, 0.17f), C(0.27f, 0.2f, 0.16f), C(0.5f, 0.35f, 0.2f), C(1f, 0.8f, 0.4f), C(0.22f, 0.17f, 0.14f), C(0.15f, 0.11f, 0.09f)),
            EnvironmentStyle.School => new(C(0.93f, 0.86f, 0.7f), C(0.9f, 0.82f, 0.66f), C(0.55f, 0.36f, 0.24f), C(0.45f, 0.7f, 0.9f), C(0.85f, 0.78f, 0.62f), C(0.2f, 0.32f, 0.25f)),
            EnvironmentStyle.Subway => new(C(0.82f, 0.86f, 0.84f), C(0.78f, 0.84f, 0.83f), C(0.2f, 0.55f, 0.58f), C(0.95f, 0.75f, 0.2f), C(0.7f, 0.75f, 0.74f), C(0.16f, 0.17f, 0.2f)),
            EnvironmentStyle.Carpark => new(C(0.55f, 0.56f, 0.58f), C(0.5f, 0.51f, 0.54f), C(0.68f, 0.68f, 0.7f), C(0.95f, 0.8f, 0.15f), C(0.45f, 0.46f, 0.5f), C(0.25f, 0.25f, 0.28f)),
            EnvironmentStyle.Mall => new(C(0.93f, 0.85f, 0.92f), C(0.9f, 0.82f, 0.9f), C(0.98f, 0.98f, 1f), C(0.95f, 0.45f, 0.6f), C(0.82f, 0.74f, 0.85f), C(0.45f, 0.38f, 0.5f)),
            EnvironmentStyle.Endless => new(C(0.13f, 0.15f, 0.26f), C(0.11f, 0.13f, 0.23f), C(0.3f, 0.34f, 0.5f), C(0.3f, 0.95f, 0.95f), C(0.18f, 0.2f, 0.34f), C(0.07f, 0.08f, 0.14f)),
            EnvironmentStyle.Crane => new(C(0.58f, 0.78f, 0.95f), C(0.55f, 0.76f, 0.94f), C(0.95f, 0.72f, 0.12f), C(1f, 1f, 1f), C(0.45f, 0.55f, 0.68f), C(0.3f, 0.3f, 0.33f)),
            EnvironmentStyle.Park => new(C(0.62f, 0.85f, 0.96f), C(0.6f, 0.83f, 0.95f), C(0.3f, 0.6f, 0.3f), C(1f, 0.75f, 0.8f), C(0.48f, 0.72f, 0.45f), C(0.4f, 0.28f, 0.18f)),
            _ => new(C(0.84f, 0.88f, 0.94f), C(0.82f, 0.86f, 0.93f), C(0.92f, 0.94f, 0.98f), C(0.6f, 0.75f, 0.95f), C(0.9f, 0.93f, 0.98f), C(0.55f, 0.6f, 0.7f)),
        };
    }

    static MeshRenderer Box(Transform t, string name, float w, float h, Vector3 at, Color color, float depth = 0.1f, float angle = 0f) =>
        K.Part(t, name, Mesh.Box(w, h, depth), at, color, angle == 0f ? default : new Vector3(0f, 0f, angle));

    static Vector3 At(float x, float y, float z = DetailZ) => new(x, y, z);

    // ---- the sets ----
    // The view is about eight units wide and the floors stand every 2.5 units from 1 up; what shows of the wall is
    // the shaft in the middle and the band between the props on a floor and the slab of the floor above.

    /// <summary>The height of the open band over the k-th floor of a module.</summary>
    static float Band(int k) => FirstFloor + k * FloorStep + 1.45f;
    const float FirstFloor = 1f;
    const float FloorStep = 2.5f;
    const int FloorsPerModule = 6;

    static void Plain(Transform t, Look look, bool b)
    {
        // Soft bands on every floor and round windows: a calm room to learn in.
        for (var k = 0; k < FloorsPerModule; k++)
        {
            Box(t, "Band", Width, 0.14f, At(0f, Band(k) + 0.45f), look.Detail);
            var x = ((k % 2 == 0) ^ b ? -2.6f : 2.6f);
            K.Part(t, "Window", Mesh.Cylinder(0.42f, 0.1f, 20), At(x, Band(k)), look.Accent, new Vector3(90f, 0f, 0f));
            K.Part(t, "Frame", Mesh.Cylinder(0.5f, 0.08f, 20), At(x, Band(k), DetailZ + 0.05f), look.Dark, new Vector3(90f, 0f, 0f));
        }
        foreach (var x in new[] { -1.25f, 1.25f }) Box(t, "ShaftEdge", 0.18f, Module, At(x, Module * 0.5f), look.Dark);
    }

    static void Mine(Transform t, Look look, bool b)
    {
        // Timbers frame the shaft, cross beams under every floor, lamps swing in the gap, gold glints in the rock.
        foreach (var x in new[] { -1.35f, 1.35f }) Box(t, "Timber", 0.35f, Module, At(x, Module * 0.5f), look.Detail, 0.4f);
        for (var k = 0; k < FloorsPerModule; k++)
        {
            Box(t, "Beam", Width, 0.3f, At(0f, Band(k) + 0.4f), look.Detail, 0.4f);
            if (k % 2 == (b ? 1 : 0))
            {
                var lamp = new GameObject("Lamp", t);
                lamp.Transform.LocalPosition = At((k % 4 < 2) ? -2.6f : 2.6f, Band(k) + 0.3f, DetailZ - 0.3f);
                K.Part(lamp.Transform, "Cord", Mesh.Box(0.04f, 0.35f, 0.04f), new Vector3(0f, -0.18f, 0f), look.Dark);
                K.Part(lamp.Transform, "Shade", Mesh.Cone(0.2f, 0.2f, 10), new Vector3(0f, -0.4f, 0f), look.Dark);
                K.Part(lamp.Transform, "Bulb", Mesh.Sphere(0.11f, 10), new Vector3(0f, -0.5f, 0f), look.Accent);
                lamp.AddComponent<Env_05_MovingLights>();
            }
            var rock = K.Part(t, "Rock", Mesh.Sphere(0.35f, 7), At((k % 2 == 0) ^ b ? 3.3f : -3.3f, Band(k) - 0.2f), look.Far, new Vector3(k * 20f, k * 35f, 0f));
            rock.Transform.LocalScale = new Vector3(1.5f, 0.8f, 0.4f);
            K.Part(t, "Gold", Mesh.Sphere(0.1f, 6), At((k % 2 == 0) ^ b ? 3.1f : -3.1f, Band(k) - 0.15f, DetailZ - 0.2f), look.Accent);
        }
    }

    static void School(Transform t, Look look, bool b)
    {
        // Windows with bars, a skirting on every floor, a board or posters between the floors.
        for (var k = 0; k < FloorsPerModule; k++)
        {
            var x = (k % 2 == 0) ^ b ? -2.7f : 2.7f;
            Box(t, "WindowFrame", 1.5f, 0.85f, At(x, Band(k)), look.Detail);
            Box(t, "Glass", 1.3f, 0.68f, At(x, Band(k), DetailZ - 0.05f), look.Accent);
            Box(t, "Bar", 0.07f, 0.68f, At(x, Band(k), DetailZ - 0.1f), look.Detail);
            Box(t, "Skirting", Width, 0.18f, At(0f, FirstFloor + k * FloorStep + 0.1f), look.Detail);
            if (k % 3 == 1)
            {
                Box(t, "Board", 1.6f, 0.7f, At(-x, Band(k)), look.Dark);
                Box(t, "Chalk", 1f, 0.05f, At(-x, Band(k) + 0.1f, DetailZ - 0.1f), Color.White);
            }
            else
            {
                Box(t, "Poster", 0.5f, 0.65f, At(-x, Band(k)), k % 2 == 0 ? new Color(0.95f, 0.55f, 0.45f) : new Color(0.55f, 0.8f, 0.5f));
            }
        }
        foreach (var x in new[] { -1.25f, 1.25f }) Box(t, "ShaftEdge", 0.2f, Module, At(x, Module * 0.5f), look.Detail);
    }

    static void Subway(Transform t, Look look, bool b, bool vehicles)
    {
        // White tiles with grout lines, a coloured band on each floor, a tunnel the trains pass through.
        for (var i = 1; i < 30; i++) Box(t, "Grout", Width, 0.025f, At(0f, i * 0.5f), look.Far, 0.05f);
        for (var i = -4; i <= 4; i++) Box(t, "Grout", 0.025f, Module, At(i, Module * 0.5f), look.Far, 0.05f);
        for (var k = 0; k < FloorsPerModule; k++) Box(t, "Band", Width, 0.22f, At(0f, Band(k) + 0.25f, DetailZ - 0.05f), look.Detail);
        var y = Band(b ? 4 : 1) - 0.15f;
        Box(t, "Tunnel", Width, 0.95f, At(0f, y, DetailZ - 0.1f), look.Dark, 0.1f);
        Box(t, "Rail", Width, 0.05f, At(0f, y - 0.4f, DetailZ - 0.15f), new Color(0.6f, 0.6f, 0.62f));
        Box(t, "Sign", 1.2f, 0.35f, At(b ? -2.7f : 2.7f, Band(b ? 2 : 3), DetailZ - 0.1f), look.Detail);
        if (vehicles) Vehicles(t, "Train", new Vector3(b ? 13f : -13f, y - 0.05f, VehicleZ), b, TrainMesh, [new Color(0.85f, 0.3f, 0.28f), new Color(0.3f, 0.5f, 0.85f)],
            b ? new MinMax(11f, 14f) : new MinMax(6f, 9f), 4.5f, false);
    }

    static void Carpark(Transform t, Look look, bool b, bool vehicles)
    {
        // Concrete pillars by the shaft, yellow lines on every floor, ramps the cars drive down.
        foreach (var x in new[] { -1.5f, 1.5f }) Box(t, "Pillar", 0.5f, Module, At(x, Module * 0.5f), look.Detail, 0.5f);
        for (var k = 0; k < FloorsPerModule; k++) Box(t, "Line", Width, 0.1f, At(0f, FirstFloor + k * FloorStep + 0.15f), look.Accent);
        for (var i = 0; i < 2; i++)
        {
            var left = (i == 1) ^ b;
            var y = Band(1 + i * 3) - 0.1f;
            const float angle = 4f;
            var tilt = left ? -angle : angle;
            Box(t, "Ramp", Width, 0.18f, At(0f, y - 0.3f, DetailZ - 0.1f), look.Far, 0.6f, tilt);
            Box(t, "Rail", Width, 0.06f, At(0f, y + 0.2f, DetailZ - 0.15f), look.Accent, 0.05f, tilt);
            // Cars come in at the ramp's high end and drive down it.
            var start = new Vector3(left ? 12f : -12f, y - 0.1f + 12f * MathF.Tan(angle * MathF.PI / 180f), VehicleZ);
            if (vehicles) Vehicles(t, "Cars", start, left, CarMesh, [new Color(0.9f, 0.25f, 0.25f), new Color(0.25f, 0.45f, 0.9f)], new MinMax(3.5f, 4.5f), 2.2f, true,
                new Vector3(0f, 0f, tilt));
        }
    }

    static void Mall(Transform t, Look look, bool b)
    {
        // Shop fronts with striped awnings between the floors, lights along the shaft.
        for (var k = 0; k < FloorsPerModule; k++)
        {
            var x = (k % 2 == 0) ^ b ? -2.7f : 2.7f;
            Box(t, "Shop", 2f, 0.9f, At(x, Band(k) - 0.05f), look.Detail);
            Box(t, "Glass", 1.7f, 0.55f, At(x, Band(k) - 0.12f, DetailZ - 0.05f), new Color(0.7f, 0.85f, 0.95f));
            Box(t, "Awning", 2.1f, 0.22f, At(x, Band(k) + 0.38f, DetailZ - 0.1f), k % 3 == 0 ? look.Accent : new Color(0.45f, 0.75f, 0.6f), 0.3f);
            K.Part(t, "Light", Mesh.Sphere(0.12f, 10), At(-x * 0.5f, Band(k) + 0.3f), new Color(1f, 0.95f, 0.75f));
        }
        foreach (var x in new[] { -1.25f, 1.25f }) Box(t, "Glass rail", 0.12f, Module, At(x, Module * 0.5f), look.Dark);
    }

    static void Lab(Transform t, Look look, bool b)
    {
        // Dark panels with glowing seams, pipes by the shaft, screens with a trace.
        for (var k = 0; k < FloorsPerModule; k++)
        {
            Box(t, "Seam", Width, 0.05f, At(0f, Band(k) + 0.45f), look.Accent, 0.05f);
            var x = (k % 2 == 0) ^ b ? -2.8f : 2.8f;
            Box(t, "Screen", 1.5f, 0.8f, At(x, Band(k)), look.Dark);
            Box(t, "Trace", 1.1f, 0.05f, At(x, Band(k), DetailZ - 0.05f), look.Accent, 0.05f, 12f);
            Box(t, "Trace", 0.5f, 0.05f, At(x + 0.35f, Band(k) + 0.15f, DetailZ - 0.05f), look.Accent, 0.05f, -25f);
        }
        foreach (var x in new[] { -1.5f, -1.25f, 1.25f, 1.5f }) K.Part(t, "Pipe", Mesh.Cylinder(0.08f, Module, 10), At(x, Module * 0.5f), look.Detail);
    }

    static void Construction(Transform t, Look look, bool b)
    {
        // Open sky behind a steel frame: columns by the shaft, beams and braces, clouds far away.
        foreach (var x in new[] { -1.35f, 1.35f }) Box(t, "Column", 0.25f, Module, At(x, Module * 0.5f), look.Detail, 0.3f);
        for (var k = 0; k < FloorsPerModule; k++)
        {
            Box(t, "Beam", Width, 0.18f, At(0f, Band(k) + 0.45f), look.Detail, 0.3f);
            var brace = (k % 2 == 0) ^ b ? 28f : -28f;
            Box(t, "Brace", 0.1f, 1.05f, At(-2.6f, Band(k), DetailZ), look.Detail, 0.1f, brace);
            Box(t, "Brace", 0.1f, 1.05f, At(2.6f, Band(k), DetailZ), look.Detail, 0.1f, -brace);
            var cloud = K.Part(t, "Cloud", Mesh.Sphere(0.35f, 10), At((k % 2 == 0) ^ b ? 3.4f : -3.4f, Band(k) - 0.1f, WallZ - 0.3f), look.Accent);
            cloud.Transform.LocalScale = new Vector3(2f, 0.7f, 0.3f);
        }
    }

    static void Park(Transform t, Look look, bool b)
    {
        // A sky with clouds, trees on both sides and blossoms.
        for (var k = 0; k < FloorsPerModule; k++)
        {
            var x = (k % 2 == 0) ^ b ? -2.9f : 2.9f;
            var cloud = K.Part(t, "Cloud", Mesh.Sphere(0.32f, 10), At(-x * 0.75f, Band(k) + 0.1f, WallZ - 0.3f), Color.White);
            cloud.Transform.LocalScale = new Vector3(2.2f, 0.8f, 0.3f);
            K.Part(t, "Crown", Mesh.Sphere(0.55f, 10), At(x, Band(k) - 0.1f, DetailZ - 0.05f), k % 3 == 0 ? look.Far : look.Detail);
            K.Part(t, "Blossom", Mesh.Sphere(0.09f, 6), At(x + 0.25f, Band(k) + 0.1f, DetailZ - 0.7f), look.Accent);
        }
        foreach (var x in new[] { -1.3f, 1.3f }) Box(t, "Vine", 0.12f, Module, At(x, Module * 0.5f), look.Detail);
    }

    // ---- shared parts ----

    /// <summary>A layer of far shapes that drifts at its own rate while the scenery scrolls.</summary>
    static void Parallax(Transform t, Look look, string set)
    {
        var layer = new GameObject("Parallax", t);
        layer.Transform.LocalPosition = new Vector3(0f, 0f, ParallaxZ);
        for (var i = 0; i < 4; i++)
        {
            var x = i % 2 == 0 ? -3.6f : 3.6f;
            var y = Band(i + 1) - 0.2f;
            var shape = set switch
            {
                EnvironmentStyle.Mine or EnvironmentStyle.Endless => Mesh.Sphere(0.45f, 8),
                EnvironmentStyle.Park or EnvironmentStyle.Crane => Mesh.Sphere(0.5f, 10),
                _ => Mesh.Box(0.6f, 0.7f, 0.1f),
            };
            var part = K.Part(layer.Transform, "Far", shape, new Vector3(x, y, 0f), look.Far);
            part.Transform.LocalScale = new Vector3(1f, 1f, 0.2f);
        }
        layer.AddComponent<ParallaxBackground>();
    }

    static readonly Mesh CarMesh = Mesh.RoundedBox(new Vector3(0.5f, 0.35f, 1.1f), 0.1f);
    static readonly Mesh TrainMesh = Mesh.RoundedBox(new Vector3(0.8f, 0.9f, 7f), 0.15f);

    /// <summary>
    /// Vehicles as particles of a vehicle mesh: the emitter is turned so its z runs along the road or track, and
    /// carries the sound emitter of its kind.
    /// </summary>
    static void Vehicles(Transform t, string name, Vector3 start, bool rightToLeft, Mesh mesh, Color[] colors, MinMax speed, float interval, bool cars,
        Vector3 tilt = default)
    {
        var go = new GameObject(name, t);
        go.Transform.LocalPosition = start;
        go.Transform.LocalEulerAngles = tilt + new Vector3(0f, rightToLeft ? -90f : 90f, 0f);
        var p = go.AddComponent<ParticleSystem>();
        p.ParticleMesh = mesh;
        p.AlignToVelocity = true;
        // The traffic places every vehicle; the system only moves and draws them.
        p.RateOverTime = 0f;
        p.MaxParticles = 8;
        var traffic = go.AddComponent<VehicleTraffic>();
        traffic.Interval = interval;
        traffic.Speed = speed;
        traffic.Distance = Width + 4f;
        traffic.Color = colors[0];
        traffic.AltColor = colors[1];
        if (cars) go.AddComponent<CarRampAudioEmitter>();
        else go.AddComponent<TrainAudioEmitter>().RightToLeft = rightToLeft;
    }

    /// <summary>The top of the tower: a roof edge, the gift box waiting above the last floor and the crowd that cheers.</summary>
    static void EndPiece(Transform t, Look look)
    {
        Box(t, "Roof", Width, 0.6f, At(0f, Module - 0.3f, DetailZ - 0.2f), look.Dark, 0.6f);
        Box(t, "Banner", 6f, 1f, At(0f, Module - 1.4f, DetailZ - 0.3f), look.Accent, 0.05f);
        var gift = GiftBoxScenery.Build(t, Vector3.Zero);
        gift.Transform.Parent!.LocalPosition = new Vector3(0f, GiftHeight, 0f);
    }

    /// <summary>The gift box alone, where a set has no end piece, so a tower stage's outro still has its box.</summary>
    public static GameObject BareGiftSection(Transform parent, Vector3 position)
    {
        var go = new GameObject("Gift section", parent);
        go.Transform.Position = position;
        var gift = GiftBoxScenery.Build(go.Transform, Vector3.Zero);
        gift.Transform.Parent!.LocalPosition = new Vector3(0f, GiftHeight, 0f);
        return go;
    }
}
