/*
 * Builds decoration pieces out of coloured primitive meshes. The piece makers share the PropMaker
 * signature, so PropsTemplates can call whichever ones a style hands it, and it uses the method's
 * name as the object's name. A maker asks Holder for an empty object, adds one Part per primitive
 * and returns the holder. Part positions are relative to the holder, whose y = 0 is the platform's
 * top, so a part centred on its origin stands there when raised by half its height. Palette
 * entries are read by index without a length check, so a palette needs all four colours.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tovra.Visuals;

/// <summary>A decoration object builder: the parent, the object's name and its x along the platform.</summary>
public delegate GameObject PropMaker(Transform parent, string name, float x, Color[] palette);

/// <summary>
/// Small decoration pieces made of primitives, standing on a platform's top behind the walking line. Each takes
/// its colours from the environment's palette (four colours: main, second, accent, dark).
/// </summary>
public static class PropKit
{
    /// <summary>The depth of the props row: behind the passengers, who walk at z = 0.</summary>
    public const float BackZ = 0.38f;

    /// <summary>
    /// The position is local to the parent, so x counts from the parent's origin. The parts hang
    /// below this one object, so switching it on or off takes the whole piece along.
    /// </summary>
    public static GameObject Holder(Transform parent, string name, float x)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(x, 0f, BackZ);
        return go;
    }

    /// <summary>
    /// Returns the renderer so that a caller can go on to shape the part, as Rock and Bush do with
    /// its scale. The offsets used below treat a mesh's origin as its middle for boxes, cylinders
    /// and spheres, and as its base for cones.
    /// </summary>
    public static MeshRenderer Part(Transform parent, string name, Mesh mesh, Vector3 position, Color color, Vector3 euler = default)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        // Only tilted parts need this; a new object is taken to be unrotated.
        if (euler != default) go.Transform.LocalEulerAngles = euler;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material.Color = color;
        return renderer;
    }

    /// <summary>
    /// The band is 0.02 wider and deeper than the box, so it stands 0.01 proud on each side instead
    /// of sharing the box's faces.
    /// </summary>
    public static GameObject Crate(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Box", Mesh.RoundedBox(new Vector3(0.55f, 0.5f, 0.5f), 0.04f), new Vector3(0f, 0.25f, 0f), p[1]);
        Part(go.Transform, "Band", Mesh.Box(0.57f, 0.08f, 0.52f), new Vector3(0f, 0.25f, 0f), p[3]);
        return go;
    }

    /// <summary>
    /// The hoop's radius is 0.015 larger than the body's, otherwise it would be hidden inside it.
    /// </summary>
    public static GameObject Barrel(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Body", Mesh.Cylinder(0.22f, 0.6f, 12), new Vector3(0f, 0.3f, 0f), p[0]);
        Part(go.Transform, "Hoop", Mesh.Cylinder(0.235f, 0.06f, 12), new Vector3(0f, 0.45f, 0f), p[3]);
        return go;
    }

    /// <summary>
    /// The leaves reach down to 0.52 - 0.28 = 0.24, a little into the pot that ends at 0.3, so no
    /// gap shows. Their green is fixed, whatever the palette.
    /// </summary>
    public static GameObject Plant(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Pot", Mesh.Cylinder(0.16f, 0.3f, 10), new Vector3(0f, 0.15f, 0f), p[2]);
        Part(go.Transform, "Leaves", Mesh.Sphere(0.28f, 10), new Vector3(0f, 0.52f, 0f), new Color(0.3f, 0.62f, 0.3f));
        return go;
    }

    /// <summary>
    /// The pole ends at 1.5, inside the light, which spans 1.41 to 1.69.
    /// </summary>
    public static GameObject Lamp(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Pole", Mesh.Cylinder(0.04f, 1.5f, 8), new Vector3(0f, 0.75f, 0f), p[3]);
        Part(go.Transform, "Light", Mesh.Sphere(0.14f, 10), new Vector3(0f, 1.55f, 0f), new Color(1f, 0.93f, 0.65f));
        return go;
    }

    /// <summary>
    /// Flattened to about 0.21 in half height but centred at 0.12, so the rock sinks into the
    /// ground rather than balancing on a point.
    /// </summary>
    public static GameObject Rock(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        var rock = Part(go.Transform, "Rock", Mesh.Sphere(0.3f, 7), new Vector3(0f, 0.12f, 0f), p[1], new Vector3(10f, 30f, 5f));
        rock.Transform.LocalScale = new Vector3(1.2f, 0.7f, 0.9f);
        return go;
    }

    /// <summary>
    /// The cone starts at 0.04, the base's top. At the stripe's lower edge, 0.23 up the cone, the
    /// cone's radius is 0.14 * 0.54 = 0.076, so the 0.09 stripe encloses it.
    /// </summary>
    public static GameObject TrafficCone(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Base", Mesh.Box(0.34f, 0.04f, 0.34f), new Vector3(0f, 0.02f, 0f), p[3]);
        Part(go.Transform, "Cone", Mesh.Cone(0.14f, 0.5f, 10), new Vector3(0f, 0.04f, 0f), new Color(0.95f, 0.45f, 0.15f));
        Part(go.Transform, "Stripe", Mesh.Cylinder(0.09f, 0.06f, 10), new Vector3(0f, 0.3f, 0f), Color.White);
        return go;
    }

    /// <summary>
    /// The legs end at 0.32, inside the seat that spans 0.28 to 0.36. The back rest sits at
    /// positive z, the side away from the walking line.
    /// </summary>
    public static GameObject Bench(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Seat", Mesh.Box(0.9f, 0.08f, 0.3f), new Vector3(0f, 0.32f, 0f), p[1]);
        Part(go.Transform, "Back", Mesh.Box(0.9f, 0.3f, 0.06f), new Vector3(0f, 0.55f, 0.13f), p[1]);
        Part(go.Transform, "LegL", Mesh.Box(0.06f, 0.32f, 0.26f), new Vector3(-0.36f, 0.16f, 0f), p[3]);
        Part(go.Transform, "LegR", Mesh.Box(0.06f, 0.32f, 0.26f), new Vector3(0.36f, 0.16f, 0f), p[3]);
        return go;
    }

    /// <summary>
    /// Heights are chained: the books span 0 to 0.1, 0.1 to 0.19 and 0.19 to 0.29. A change to one
    /// thickness means moving the books above it.
    /// </summary>
    public static GameObject Books(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Book1", Mesh.Box(0.42f, 0.1f, 0.3f), new Vector3(0f, 0.05f, 0f), p[0]);
        Part(go.Transform, "Book2", Mesh.Box(0.38f, 0.09f, 0.28f), new Vector3(0.02f, 0.145f, 0f), p[2], new Vector3(0f, 12f, 0f));
        Part(go.Transform, "Book3", Mesh.Box(0.4f, 0.1f, 0.3f), new Vector3(-0.01f, 0.24f, 0f), p[1], new Vector3(0f, -8f, 0f));
        return go;
    }

    /// <summary>
    /// The cabinet's front face lies at z = 0.05 - 0.175 = -0.125; the handle spans -0.16 to -0.12,
    /// so it is just set into that face.
    /// </summary>
    public static GameObject Locker(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Cabinet", Mesh.Box(0.5f, 1.3f, 0.35f), new Vector3(0f, 0.65f, 0.05f), p[0]);
        Part(go.Transform, "Handle", Mesh.Box(0.04f, 0.16f, 0.04f), new Vector3(0.16f, 0.7f, -0.14f), p[3]);
        return go;
    }

    /// <summary>
    /// Trunk and crown share the 0.1 step back, and the crown starts at 0.7, well below the trunk's
    /// end at 0.9.
    /// </summary>
    public static GameObject Tree(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Trunk", Mesh.Cylinder(0.08f, 0.9f, 8), new Vector3(0f, 0.45f, 0.1f), new Color(0.45f, 0.3f, 0.18f));
        Part(go.Transform, "Crown", Mesh.Sphere(0.45f, 10), new Vector3(0f, 1.15f, 0.1f), p[1]);
        return go;
    }

    /// <summary>
    /// The scaled half height is 0.27 around 0.2, which buries the lowest 0.07.
    /// </summary>
    public static GameObject Bush(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        var bush = Part(go.Transform, "Bush", Mesh.Sphere(0.3f, 10), new Vector3(0f, 0.2f, 0f), p[1]);
        bush.Transform.LocalScale = new Vector3(1.4f, 0.9f, 1f);
        return go;
    }

    /// <summary>
    /// The lid spans 0.545 to 0.595 and so overlaps the bin's top edge at 0.55.
    /// </summary>
    public static GameObject Bin(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Bin", Mesh.Cylinder(0.18f, 0.55f, 10), new Vector3(0f, 0.275f, 0f), p[2]);
        Part(go.Transform, "Lid", Mesh.Cylinder(0.2f, 0.05f, 10), new Vector3(0f, 0.57f, 0f), p[3]);
        return go;
    }

    /// <summary>
    /// The handle starts exactly where the bag ends, at 0.36.
    /// </summary>
    public static GameObject ShoppingBag(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Bag", Mesh.Box(0.3f, 0.36f, 0.16f), new Vector3(0f, 0.18f, 0f), p[2]);
        Part(go.Transform, "Handle", Mesh.Box(0.16f, 0.1f, 0.02f), new Vector3(0f, 0.41f, 0f), p[3]);
        return go;
    }

    /// <summary>
    /// Cones have their origin at the base, hence y = 0. The opposite z angles lean the two tips
    /// apart: the large one towards -x, the small one towards +x.
    /// </summary>
    public static GameObject Crystal(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Crystal", Mesh.Cone(0.16f, 0.7f, 5), new Vector3(0f, 0f, 0f), p[2], new Vector3(0f, 0f, 8f));
        Part(go.Transform, "Small", Mesh.Cone(0.1f, 0.4f, 5), new Vector3(0.16f, 0f, 0f), p[0], new Vector3(0f, 0f, -14f));
        return go;
    }

    /// <summary>
    /// The orb's lowest point, 0.5 - 0.2 = 0.3, just touches the stand's top.
    /// </summary>
    public static GameObject Orb(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Stand", Mesh.Cylinder(0.1f, 0.3f, 8), new Vector3(0f, 0.15f, 0f), p[3]);
        Part(go.Transform, "Orb", Mesh.Sphere(0.2f, 12), new Vector3(0f, 0.5f, 0f), p[2]);
        return go;
    }

    /// <summary>
    /// The upper beam starts at 0.12, the lower one's top; its shift and turn keep the two ends
    /// from lining up.
    /// </summary>
    public static GameObject Girder(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Lower", Mesh.Box(1f, 0.12f, 0.2f), new Vector3(0f, 0.06f, 0f), p[2]);
        Part(go.Transform, "Upper", Mesh.Box(1f, 0.12f, 0.2f), new Vector3(0.05f, 0.18f, 0.02f), p[2], new Vector3(0f, 6f, 0f));
        return go;
    }

    /// <summary>
    /// The box keeps its red in every environment; only the handle follows the palette.
    /// </summary>
    public static GameObject Toolbox(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Box", Mesh.Box(0.4f, 0.2f, 0.2f), new Vector3(0f, 0.1f, 0f), new Color(0.85f, 0.2f, 0.2f));
        Part(go.Transform, "Handle", Mesh.Box(0.2f, 0.05f, 0.04f), new Vector3(0f, 0.24f, 0f), p[3]);
        return go;
    }

    /// <summary>
    /// The band is 0.01 proud of the pillar on each side and must share its z of 0.1 to stay
    /// centred on it.
    /// </summary>
    public static GameObject Pillar(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Pillar", Mesh.Box(0.35f, 1.9f, 0.35f), new Vector3(0f, 0.95f, 0.1f), p[0]);
        Part(go.Transform, "Band", Mesh.Box(0.37f, 0.12f, 0.37f), new Vector3(0f, 0.5f, 0.1f), p[2]);
        return go;
    }

    /// <summary>
    /// The board's front lies at z = -0.055, ahead of the post's at -0.03, so the post never shows
    /// through it.
    /// </summary>
    public static GameObject SignPost(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Post", Mesh.Cylinder(0.03f, 0.85f, 8), new Vector3(0f, 0.425f, 0f), p[3]);
        Part(go.Transform, "Board", Mesh.RoundedBox(new Vector3(0.38f, 0.26f, 0.05f), 0.03f), new Vector3(0f, 0.85f, -0.03f), p[2]);
        return go;
    }

    /// <summary>
    /// The glass hangs beside the hook, from x = 0.04 while the hook ends at 0.03, and both stop at
    /// a height of 1.3.
    /// </summary>
    public static GameObject Lantern(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Hook", Mesh.Cylinder(0.03f, 1.3f, 6), new Vector3(0f, 0.65f, 0.05f), p[3]);
        Part(go.Transform, "Glass", Mesh.Box(0.16f, 0.2f, 0.16f), new Vector3(0.12f, 1.2f, 0f), new Color(1f, 0.82f, 0.4f));
        return go;
    }

    /// <summary>
    /// The 90 degree turn lays each cylinder's axis across the cart, so one cylinder serves as a
    /// front and a back wheel: 0.42 long against a tub 0.4 deep. The load is centred on the tub's
    /// rim, so its upper half shows.
    /// </summary>
    public static GameObject Cart(Transform parent, string name, float x, Color[] p)
    {
        var go = Holder(parent, name, x);
        Part(go.Transform, "Tub", Mesh.Box(0.8f, 0.4f, 0.4f), new Vector3(0f, 0.32f, 0f), p[3]);
        Part(go.Transform, "Load", Mesh.Sphere(0.24f, 7), new Vector3(0f, 0.52f, 0f), p[1]);
        Part(go.Transform, "WheelL", Mesh.Cylinder(0.1f, 0.42f, 10), new Vector3(-0.25f, 0.1f, 0f), p[0], new Vector3(90f, 0f, 0f));
        Part(go.Transform, "WheelR", Mesh.Cylinder(0.1f, 0.42f, 10), new Vector3(0.25f, 0.1f, 0f), p[0], new Vector3(90f, 0f, 0f));
        return go;
    }

    /// <summary>A small thing to set on top of a chosen piece (a leaf's member).</summary>
    public static GameObject Topper(Transform parent, string name, float height, Color color, Mesh mesh)
    {
        // Unlike the other pieces this one skips Holder: its parent already stands at the row's
        // depth, and adding BackZ again would push it off the piece below.
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0f, height, 0f);
        // Raised by 0.08, half the height of a 0.16 block, which therefore rests exactly on the
        // given height.
        Part(go.Transform, "Piece", mesh, new Vector3(0f, 0.08f, 0f), color);
        return go;
    }
}
