/*
 * Maps lift model names to recipes, static methods that assemble a car through a
 * LiftVisual.Builder. RegisterTemplates walks the catalogue and asks Template for each named
 * entry; Template picks the recipe and wraps it in a callback that adds the view component and
 * runs the recipe on it. The recipes follow one order: body, decorations, doors, thrusters, the
 * common parts and, where there is one, the theme. They share a frame in which Y is up from the
 * car's floor and negative Z is the open front, so front details have a Z of about -0.6 or less.
 * No recipe keeps state between builds.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tovra.Data;

namespace Tovra.Visuals;

/// <summary>
/// The twelve lift models, built in code under the lift catalogue's model names: each a low-poly car of the same
/// body size in its own palette, with its own decorations and, on ten of them, a themed reveal pose.
/// </summary>
public static class LiftModels
{
    /// <summary>
    /// Palette entries used by several recipes; changing one recolours each car that uses it, while
    /// colours declared inside a recipe affect that car alone.
    /// </summary>
    static readonly Color Orange = new(1f, 0.55f, 0.12f);
    static readonly Color Sky = new(0.55f, 0.85f, 1f);
    static readonly Color Gold = new(1f, 0.78f, 0.22f);
    static readonly Color Steel = new(0.28f, 0.3f, 0.36f);
    static readonly Color DarkCable = new(0.16f, 0.16f, 0.2f);

    /// <summary>
    /// Keys are matched by ordinal comparison, so case matters: "lift05" would miss the cupcake and
    /// fall back to the classic car. A new model needs its method and an entry here, since Names is
    /// read straight from these keys.
    /// </summary>
    static readonly Dictionary<string, Action<LiftVisual.Builder>> Recipes = new(StringComparer.Ordinal)
    {
        ["Lift01"] = Classic,
        ["Lift05"] = Cupcake,
        ["Lift06"] = Arcade,
        ["Lift21"] = Balloons,
        ["Lift13"] = Rocket,
        ["Lift10"] = Hamburger,
        ["Lift11"] = Crystal,
        ["Lift16"] = Capsule,
        ["Lift02"] = WildWest,
        ["Lift12"] = Jet,
        ["Lift14"] = Safe,
        ["Lift23"] = Crane,
    };

    /// <summary>The model names that have a recipe.</summary>
    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>
    /// Registers a model under every default model name of the catalogue (a name without a recipe of its own gets
    /// the classic car) and the speed icons' display under the library's name for it.
    /// </summary>
    public static void RegisterTemplates(EngineHost host, LiftLibrary lifts)
    {
        // Entries without a template name are skipped, because there is no name to register them
        // under.
        foreach (var entry in lifts.DefaultVisuals)
            if (!string.IsNullOrEmpty(entry.Template))
                host.Resources.Register(entry.Template, Template<LiftVisual>(entry.Template));
        // The library's own name for the display wins; when it is null or empty the built-in name
        // is used, so the display is registered under some name either way.
        host.Resources.Register(string.IsNullOrEmpty(lifts.AttributeDisplayTemplate) ? LiftInterface.AttributeDisplayName : lifts.AttributeDisplayTemplate,
            LiftInterface.AttributeDisplayTemplate);
    }

    /// <summary>A model's template with the given view class on its root.</summary>
    public static Template Template<T>(string modelName) where T : LiftVisual, new()
    {
        // The recipe is chosen when the template is created, not when the callback runs. An
        // unknown name gives the classic car, but the template and the builder still carry the
        // requested name. A null name throws here, as it can't be a dictionary key.
        var recipe = Recipes.GetValueOrDefault(modelName, Classic);
        return new Template(modelName, go =>
        {
            // The view component must be on the object first, because the builder wraps it and the
            // recipe works only through the builder.
            var builder = new LiftVisual.Builder(go.AddComponent<T>(), modelName);
            recipe(builder);
        });
    }

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ---- the models ----

    static void Classic(LiftVisual.Builder b)
    {
        // The plainest recipe and the fallback for unknown names, so it has to stay usable under a
        // name that isn't its own. It adds no theme.
        var blue = new Color(0.16f, 0.4f, 0.86f);
        var cream = new Color(0.98f, 0.93f, 0.8f);
        b.Body(blue);
        b.Part("RoofCap", Mesh.RoundedBox(V(2.04f, 0.16f, 1.32f), 0.05f), V(0f, 1.86f, 0f), cream);
        b.Part("Skirt", Mesh.RoundedBox(V(2.04f, 0.14f, 1.32f), 0.04f), V(0f, 0.04f, 0f), cream);
        b.Part("Indicator", Mesh.Box(0.56f, 0.2f, 0.04f), V(0f, 1.7f, -0.62f), new Color(0.1f, 0.1f, 0.16f));
        b.Part("IndicatorArrow", Mesh.Cone(0.07f, 0.12f, 3), V(0f, 1.65f, -0.65f), new Color(1f, 0.35f, 0.2f), unlit: true);
        b.Part("Lamp", Mesh.Sphere(0.14f, 10), V(0f, 2.02f, 0f), Gold);
        b.Part("LampBase", Mesh.Cylinder(0.18f, 0.08f, 10), V(0f, 1.96f, 0f), cream);
        // The first door colour has an alpha of 0.32, so what is behind the doors shows through;
        // the second is opaque. The other recipes keep the same pairing, with alphas from 0.25 to
        // 0.32.
        b.Doors(new Color(0.7f, 0.85f, 1f, 0.32f), cream);
        b.Thrusters(Orange, Sky);
        // The 2.16 matches the top of the lamp, its height of 2.02 plus its size of 0.14.
        b.Common(2.16f, DarkCable);
    }

    static void Cupcake(LiftVisual.Builder b)
    {
        var wrapper = new Color(0.98f, 0.45f, 0.62f);
        var light = new Color(1f, 0.75f, 0.84f);
        var frosting = new Color(1f, 0.95f, 0.88f);
        b.Body(wrapper);
        b.Part("Wrapper", Mesh.Box(2f, 0.46f, 0.06f), V(0f, 0.23f, -0.63f), wrapper);
        // Seven stripes spaced 0.29 apart run from -0.87 to 0.87, symmetric about the centre. The
        // wrapper's front face is at -0.63 - 0.03 = -0.66, and a stripe 0.02 thick centred at
        // -0.67 rests on it without sharing its front plane.
        for (var i = 0; i < 7; i++)
            b.Part("Stripe", Mesh.Box(0.1f, 0.46f, 0.02f), V(-0.87f + i * 0.29f, 0.23f, -0.67f), light);
        // Parts given this parent are placed relative to it, so the cherry's 0.92 is 2.78 above
        // the car's floor. Moving this one object moves the whole topping.
        var icing = b.Empty("Frosting", V(0f, 1.86f, 0f), b.Model);
        float[] xs = [-0.72f, -0.24f, 0.24f, 0.72f];
        // Four wide swirls make the bottom layer, and the two below narrow as they rise. The
        // spheres are squashed in height and overlap, which makes them read as one mass.
        foreach (var x in xs) b.Part("Swirl", Mesh.Sphere(0.36f, 12), V(x, 0.06f, 0f), frosting, scale: V(1f, 0.7f, 1.6f), parent: icing);
        b.Part("Swirl", Mesh.Sphere(0.44f, 12), V(0f, 0.34f, 0f), frosting, scale: V(1.5f, 0.75f, 1.2f), parent: icing);
        b.Part("Swirl", Mesh.Sphere(0.28f, 12), V(0f, 0.62f, 0f), frosting, scale: V(1.3f, 0.8f, 1f), parent: icing);
        Color[] sprinkles = [new(0.3f, 0.75f, 1f), new(1f, 0.85f, 0.2f), new(0.45f, 0.9f, 0.4f), new(0.95f, 0.3f, 0.5f)];
        // The scatter comes from the index instead of a random source, so each build looks the
        // same. For i = 5 the X is 0.1, the colour is number 5 % 4 = 1 and the turn is 185 % 180 =
        // 5 degrees.
        for (var i = 0; i < 10; i++)
            b.Part("Sprinkle", Mesh.Box(0.14f, 0.04f, 0.04f), V(-0.8f + i * 0.18f, 0.2f + 0.24f * MathF.Sin(i * 1.7f) * 0.5f + (i % 3) * 0.1f, -0.5f),
                sprinkles[i % sprinkles.Length], V(0f, 0f, i * 37f % 180f), parent: icing);
        b.Part("Cherry", Mesh.Sphere(0.2f, 12), V(0f, 0.92f, 0f), new Color(0.88f, 0.08f, 0.18f), parent: icing);
        b.Part("Stem", Mesh.Box(0.04f, 0.24f, 0.04f), V(0.06f, 1.14f, 0f), new Color(0.35f, 0.55f, 0.15f), V(0f, 0f, -20f), parent: icing);
        b.Doors(new Color(1f, 0.85f, 0.92f, 0.3f), light);
        b.Thrusters(new Color(1f, 0.45f, 0.7f), new Color(1f, 0.8f, 0.9f));
        b.Common(3.05f, new Color(0.5f, 0.2f, 0.3f));
        b.Theme<CupcakeSpecialEffects>();
    }

    static void Arcade(LiftVisual.Builder b)
    {
        var purple = new Color(0.36f, 0.14f, 0.62f);
        var neon = new Color(1f, 0.88f, 0.15f);
        var cyan = new Color(0.2f, 0.95f, 1f);
        b.Body(purple);
        b.Part("Marquee", Mesh.RoundedBox(V(2.06f, 0.4f, 0.5f), 0.06f), V(0f, 2.0f, -0.3f), new Color(0.15f, 0.06f, 0.3f));
        // The marquee's front face is at -0.3 - 0.25 = -0.55, where this panel's back begins, so
        // the lit face stands 0.04 proud of it.
        b.Part("MarqueeLight", Mesh.Box(1.8f, 0.26f, 0.04f), V(0f, 2.0f, -0.57f), neon, unlit: true);
        b.Part("NeonLeft", Mesh.Box(0.06f, 1.5f, 0.06f), V(-0.98f, 0.9f, -0.62f), cyan, unlit: true);
        b.Part("NeonRight", Mesh.Box(0.06f, 1.5f, 0.06f), V(0.98f, 0.9f, -0.62f), new Color(1f, 0.3f, 0.8f), unlit: true);
        // Tilted 15 degrees about X. The stick, knob and buttons are placed in the car's space and
        // not under the console, so moving or tilting it means moving them too.
        b.Part("Console", Mesh.Box(2.02f, 0.16f, 0.4f), V(0f, 0.5f, -0.74f), new Color(0.1f, 0.1f, 0.25f), V(-15f, 0f, 0f));
        b.Part("Stick", Mesh.Cylinder(0.03f, 0.22f, 8), V(-0.55f, 0.66f, -0.8f), Steel);
        b.Part("Knob", Mesh.Sphere(0.07f, 10), V(-0.55f, 0.78f, -0.8f), new Color(0.95f, 0.15f, 0.2f));
        b.Part("ButtonA", Mesh.Cylinder(0.07f, 0.06f, 10), V(0.4f, 0.6f, -0.82f), cyan);
        b.Part("ButtonB", Mesh.Cylinder(0.07f, 0.06f, 10), V(0.62f, 0.6f, -0.78f), new Color(1f, 0.3f, 0.8f));
        b.Doors(new Color(0.6f, 0.4f, 1f, 0.3f), cyan);
        b.Thrusters(new Color(0.7f, 0.35f, 1f), cyan);
        // The 2.2 is the marquee's top, its centre at 2.0 plus half of its 0.4 height.
        b.Common(2.2f, DarkCable, heroSeat: true);
        b.Theme<ArcadeSpecialEffects>();
    }

    static void Balloons(LiftVisual.Builder b)
    {
        var wicker = new Color(0.74f, 0.5f, 0.26f);
        var weave = new Color(0.55f, 0.34f, 0.15f);
        b.Body(wicker);
        b.Part("Basket", Mesh.RoundedBox(V(2.02f, 0.5f, 1.3f), 0.08f), V(0f, 0.25f, 0f), wicker);
        // The bands are 0.02 wider and deeper than the basket, so 0.01 shows on each side; at
        // equal size the faces would coincide and flicker.
        for (var i = 0; i < 3; i++) b.Part("Weave", Mesh.Box(2.04f, 0.05f, 1.32f), V(0f, 0.1f + i * 0.15f, 0f), weave);
        b.Part("Rim", Mesh.RoundedBox(V(2.04f, 0.1f, 1.32f), 0.04f), V(0f, 1.84f, 0f), weave);
        (float X, float Y, Color C)[] balloons =
        [
            (-0.62f, 2.5f, new Color(0.95f, 0.2f, 0.25f)),
            (0f, 2.72f, new Color(1f, 0.85f, 0.15f)),
            (0.62f, 2.5f, new Color(0.2f, 0.7f, 1f)),
        ];
        // Each balloon is built from one anchor point, so a new row in the table brings its own
        // string and knot.
        foreach (var (x, y, c) in balloons)
        {
            // The string spans from the rim's height of 1.86 up to y: for y = 2.5 it is 0.64 long
            // and centred at 2.18. Its X is pulled in to 0.7 of the balloon's and it tilts by the
            // balloon's offset, so the outer strings mirror each other and the middle one is
            // upright. A y of 1.86 or less would leave no length.
            b.Part("String", Mesh.Box(0.02f, y - 1.86f, 0.02f), V(x * 0.7f, (y + 1.86f) / 2f, 0f), new Color(0.95f, 0.95f, 0.95f), V(0f, 0f, -x * 12f));
            // Stretched by 1.2, the balloon reaches 0.36 below its centre, down to y - 0.16, which
            // is where the knot sits.
            b.Part("Balloon", Mesh.Sphere(0.3f, 12), V(x, y + 0.2f, 0f), c, scale: V(1f, 1.2f, 1f));
            b.Part("Knot", Mesh.Cone(0.06f, 0.08f, 6), V(x, y - 0.15f, 0f), c);
        }
        b.Doors(new Color(1f, 0.95f, 0.8f, 0.25f), weave);
        b.Thrusters(Orange, Sky);
        b.Common(3.15f, new Color(0.35f, 0.22f, 0.1f));
        b.Theme<BalloonsSpecialEffects>();
    }

    static void Rocket(LiftVisual.Builder b)
    {
        var white = new Color(0.95f, 0.95f, 0.97f);
        var red = new Color(0.9f, 0.14f, 0.18f);
        b.Body(white);
        // Depth is scaled to 0.66 to fit the round cone to the oblong car: about 1.96 wide and
        // 1.29 deep, close to the band's 1.28.
        b.Part("Nose", Mesh.Cone(0.98f, 0.95f, 14), V(0f, 1.8f, 0f), red, scale: V(1f, 1f, 0.66f));
        // The cone starts at 1.8 and is 0.95 high, so its point is at 2.75 and this ball caps it.
        // Change the nose and the tip together.
        b.Part("Tip", Mesh.Sphere(0.1f, 8), V(0f, 2.76f, 0f), Gold);
        b.Part("Band", Mesh.Box(2.0f, 0.12f, 1.28f), V(0f, 1.74f, 0f), red);
        b.Part("FinLeft", Mesh.Box(0.4f, 0.8f, 0.12f), V(-1.08f, 0.38f, 0f), red, V(0f, 0f, -24f));
        b.Part("FinRight", Mesh.Box(0.4f, 0.8f, 0.12f), V(1.08f, 0.38f, 0f), red, V(0f, 0f, 24f));
        b.Part("Bell", Mesh.Cone(0.42f, 0.3f, 12), V(0f, -0.02f, 0f), Steel, V(180f, 0f, 0f));
        // A quarter turn would face the disc straight forward; the extra 35 degrees lean it onto
        // the nose, whose front slopes about 34 degrees from upright (0.65 deep over 0.95 high).
        b.Part("Porthole", Mesh.Cylinder(0.16f, 0.04f, 14), V(0f, 2.1f, -0.5f), new Color(0.45f, 0.8f, 1f), V(-90f + 35f, 0f, 0f));
        b.Doors(new Color(0.75f, 0.9f, 1f, 0.3f), red);
        // A single thruster with no spread, in line with the one bell under the car.
        b.Thrusters(new Color(1f, 0.5f, 0.05f), new Color(1f, 0.85f, 0.4f), spread: 0.0f, count: 1);
        b.Common(2.86f, DarkCable, movingInMenu: true);
        b.Theme<RocketSpecialEffects>();
    }

    static void Hamburger(LiftVisual.Builder b)
    {
        var bun = new Color(0.93f, 0.6f, 0.26f);
        b.Body(bun);
        b.Part("BunBottom", Mesh.RoundedBox(V(2.06f, 0.34f, 1.34f), 0.14f), V(0f, 0.14f, 0f), bun);
        // From here the layers rise in small steps of height, 1.7, 1.8, 1.85 and 1.88, and overlap
        // slightly so that no gap shows between them.
        b.Part("Patty", Mesh.RoundedBox(V(2.1f, 0.16f, 1.38f), 0.06f), V(0f, 1.7f, 0f), new Color(0.4f, 0.2f, 0.1f));
        b.Part("Lettuce", Mesh.Box(2.16f, 0.07f, 1.42f), V(0f, 1.8f, 0f), new Color(0.35f, 0.8f, 0.2f), V(0f, 0f, 2f));
        // Turned 45 degrees so that its corners point outwards. Scaled to 1.59 by 1.05, it reaches
        // about 0.93 forward, past the lettuce's 0.71, so a corner hangs over the front.
        b.Part("Cheese", Mesh.Box(2.12f, 0.05f, 1.4f), V(0f, 1.85f, 0f), new Color(1f, 0.82f, 0.1f), V(0f, 45f, 0f), scale: V(0.75f, 1f, 0.75f));
        // The centre is at the filling's height, so the lower half of the sphere is sunk into the
        // car and the upper half forms the dome.
        b.Part("BunTop", Mesh.Sphere(0.5f, 14), V(0f, 1.88f, 0f), bun, scale: V(2.1f, 1.05f, 1.4f));
        // Seven seeds spaced 0.22 apart run from -0.66 to 0.66, with a cosine shifting each by up
        // to 0.1 in height to break up the row.
        for (var i = 0; i < 7; i++)
            b.Part("Sesame", Mesh.Sphere(0.05f, 6), V(-0.66f + i * 0.22f, 2.14f + 0.1f * MathF.Cos(i * 1.3f), -0.45f), new Color(1f, 0.97f, 0.85f),
                scale: V(1.4f, 0.7f, 1f));
        b.Doors(new Color(1f, 0.9f, 0.7f, 0.28f), new Color(0.4f, 0.2f, 0.1f));
        b.Thrusters(Orange, new Color(1f, 0.8f, 0.5f));
        b.Common(2.42f, new Color(0.3f, 0.16f, 0.08f));
        b.Theme<HamburgerSpecialEffects>();
    }

    static void Crystal(LiftVisual.Builder b)
    {
        var teal = new Color(0.12f, 0.62f, 0.74f);
        var stone = new Color(0.2f, 0.2f, 0.32f);
        b.Body(teal);
        b.Part("Base", Mesh.RoundedBox(V(2.06f, 0.22f, 1.32f), 0.06f), V(0f, 0.06f, 0f), stone);
        b.Part("Cap", Mesh.RoundedBox(V(2.06f, 0.18f, 1.32f), 0.06f), V(0f, 1.85f, 0f), stone);
        (float X, float H, float R, float Tilt, Color C)[] spikes =
        [
            (-0.66f, 0.5f, 0.2f, 16f, new Color(0.5f, 0.95f, 1f)),
            (-0.28f, 0.78f, 0.24f, 6f, new Color(0.85f, 0.45f, 1f)),
            (0.12f, 0.95f, 0.28f, -4f, new Color(0.55f, 1f, 0.9f)),
            (0.5f, 0.64f, 0.22f, -14f, new Color(0.95f, 0.55f, 1f)),
            (0.8f, 0.42f, 0.16f, -24f, new Color(0.5f, 0.85f, 1f)),
        ];
        // The crystals share one base height, so H alone sets how far each rises. The tilt falls
        // from 16 to -24 degrees as X grows, which fans them outwards; a new one should follow
        // that order.
        foreach (var (x, h, r, tilt, c) in spikes) b.Part("Crystal", Mesh.Cone(r, h, 5), V(x, 1.9f, -0.1f), c, V(0f, 20f, tilt));
        b.Part("Gem", Mesh.Sphere(0.12f, 6), V(0f, 1.62f, -0.64f), new Color(1f, 0.5f, 0.9f), unlit: true);
        b.Doors(new Color(0.55f, 1f, 1f, 0.3f), new Color(0.5f, 0.95f, 1f));
        b.Thrusters(new Color(0.45f, 0.85f, 1f), new Color(0.9f, 0.6f, 1f));
        b.Common(2.85f, stone);
        b.Theme<CrystalSpecialEffects>();
    }

    static void Capsule(LiftVisual.Builder b)
    {
        var lilac = new Color(0.56f, 0.5f, 0.95f);
        var white = new Color(0.96f, 0.96f, 1f);
        b.Body(lilac);
        // The dome is an empty holder at normal scale, with the glass's own scale on the child.
        // Stretching overwrites the holder's scale, so a scale needed for shape has to stay on the
        // parts below it.
        var dome = b.Empty("Dome", V(0f, 1.78f, 0f), b.Model);
        b.Part("Glass", Mesh.Sphere(0.5f, 16), V(0f, 0f, 0f), new Color(0.75f, 0.9f, 1f, 0.55f), scale: V(1.96f, 1.1f, 1.26f), parent: dome);
        b.Part("Antenna", Mesh.Cylinder(0.03f, 0.3f, 6), V(0f, 0.6f, 0f), white, parent: dome);
        b.Part("AntennaBall", Mesh.Sphere(0.08f, 8), V(0f, 0.78f, 0f), new Color(1f, 0.35f, 0.5f), unlit: true, parent: dome);
        b.Part("Belt", Mesh.RoundedBox(V(2.04f, 0.16f, 1.32f), 0.07f), V(0f, 0.9f, 0f), white);
        b.Part("Feet", Mesh.Cylinder(0.85f, 0.16f, 16), V(0f, 0.02f, 0f), white, scale: V(1.1f, 1f, 0.7f));
        // Only the dome and its antenna stretch with the climb and fall; the belt, feet and body
        // keep their shape.
        b.Bouncy(dome);
        var bow = b.Empty("GiftBow", V(0f, 2.5f, -0.2f), b.Model);
        var pink = new Color(1f, 0.3f, 0.55f);
        b.Part("Loop", Mesh.Cone(0.22f, 0.34f, 6), V(-0.17f, 0f, 0f), pink, V(0f, 0f, 90f), parent: bow);
        b.Part("Loop", Mesh.Cone(0.22f, 0.34f, 6), V(0.17f, 0f, 0f), pink, V(0f, 0f, -90f), parent: bow);
        b.Part("Knot", Mesh.Sphere(0.1f, 8), Vector3.Zero, pink, parent: bow);
        // The bow is built but starts inactive, and its object is handed to the theme below, so it
        // stays hidden until something activates it.
        bow.GameObject.SetActive(false);
        b.Doors(new Color(0.8f, 0.85f, 1f, 0.3f), white);
        b.Thrusters(new Color(0.6f, 0.5f, 1f), new Color(0.8f, 0.95f, 1f));
        b.Common(2.7f, DarkCable, movingInMenu: true);
        b.Theme<CapsuleSpecialEffects>(bow.GameObject);
    }

    static void WildWest(LiftVisual.Builder b)
    {
        var wood = new Color(0.58f, 0.33f, 0.15f);
        var plank = new Color(0.42f, 0.22f, 0.1f);
        b.Body(wood);
        // The two roof halves are mirrored in X and in tilt, so they meet as a ridge in the
        // middle; change them as a pair.
        b.Part("RoofLeft", Mesh.Box(1.12f, 0.1f, 1.36f), V(-0.5f, 1.92f, 0f), plank, V(0f, 0f, 12f));
        b.Part("RoofRight", Mesh.Box(1.12f, 0.1f, 1.36f), V(0.5f, 1.92f, 0f), plank, V(0f, 0f, -12f));
        b.Part("Sign", Mesh.Box(1.3f, 0.34f, 0.06f), V(0f, 2.22f, -0.2f), new Color(0.96f, 0.88f, 0.66f));
        // The frame is 0.1 larger than the sign each way and set 0.04 further back, which leaves a
        // border of 0.05 around it.
        b.Part("SignFrame", Mesh.Box(1.4f, 0.44f, 0.04f), V(0f, 2.22f, -0.16f), plank);
        // A five-sided cylinder turned a quarter about X, so its flat end faces the front as a
        // pentagon.
        b.Part("Star", Mesh.Cylinder(0.1f, 0.03f, 5), V(0f, 2.22f, -0.25f), Gold, V(-90f, 0f, 0f));
        b.Part("Chimney", Mesh.Cylinder(0.13f, 0.5f, 10), V(0.66f, 2.22f, 0.25f), new Color(0.12f, 0.12f, 0.14f));
        b.Part("ChimneyRing", Mesh.Cylinder(0.17f, 0.07f, 10), V(0.66f, 2.46f, 0.25f), Gold);
        b.Part("Lantern", Mesh.Sphere(0.09f, 8), V(-0.85f, 1.5f, -0.66f), new Color(1f, 0.75f, 0.25f), unlit: true);
        // Four planks spaced 0.62 apart run from -0.93 to 0.93, set towards the back of the car.
        for (var i = 0; i < 4; i++) b.Part("Plank", Mesh.Box(0.03f, 1.4f, 0.02f), V(-0.93f + i * 0.62f, 0.9f, 0.58f), plank);
        b.Doors(new Color(1f, 0.85f, 0.6f, 0.25f), plank);
        b.Thrusters(Orange, new Color(1f, 0.8f, 0.5f));
        b.Common(2.6f, new Color(0.25f, 0.14f, 0.06f));
        b.Theme<WildWestSpecialEffects>();
    }

    static void Jet(LiftVisual.Builder b)
    {
        var silver = new Color(0.82f, 0.86f, 0.92f);
        var stripe = new Color(1f, 0.45f, 0.1f);
        b.Body(silver);
        b.Part("StripeLeft", Mesh.Box(0.14f, 1.5f, 0.02f), V(-0.89f, 0.9f, -0.61f), stripe);
        b.Part("StripeRight", Mesh.Box(0.14f, 1.5f, 0.02f), V(0.89f, 0.9f, -0.61f), stripe);
        b.Part("Canopy", Mesh.RoundedBox(V(1.7f, 0.24f, 1.1f), 0.1f), V(0f, 1.9f, 0f), new Color(0.25f, 0.45f, 0.7f));
        b.Part("TailFin", Mesh.Box(0.08f, 0.5f, 0.5f), V(0f, 2.2f, 0.3f), stripe, V(-20f, 0f, 0f));
        // The wings reach about 1.7 from the centre, well beyond the body's half width of about 1,
        // so this car needs more room at its sides than the others.
        b.Part("WingLeft", Mesh.Box(0.8f, 0.08f, 0.6f), V(-1.3f, 0.95f, 0f), silver, V(0f, 0f, 8f));
        b.Part("WingRight", Mesh.Box(0.8f, 0.08f, 0.6f), V(1.3f, 0.95f, 0f), silver, V(0f, 0f, -8f));
        b.Part("EngineLeft", Mesh.Cylinder(0.14f, 0.5f, 12), V(-1.4f, 0.72f, 0f), Steel);
        b.Part("EngineRight", Mesh.Cylinder(0.14f, 0.5f, 12), V(1.4f, 0.72f, 0f), Steel);
        b.Doors(new Color(0.6f, 0.8f, 1f, 0.3f), stripe);
        b.Thrusters(new Color(0.35f, 0.7f, 1f), Sky, spread: 0.7f);
        // The recipe ends here with no theme, as the classic car's does.
        b.Common(2.46f, DarkCable, heroSeat: true);
    }

    static void Safe(LiftVisual.Builder b)
    {
        var steel = new Color(0.25f, 0.28f, 0.34f);
        b.Body(steel);
        b.Part("Cap", Mesh.RoundedBox(V(2.06f, 0.22f, 1.34f), 0.06f), V(0f, 1.86f, 0f), Gold);
        b.Part("Base", Mesh.RoundedBox(V(2.06f, 0.18f, 1.34f), 0.06f), V(0f, 0.05f, 0f), Gold);
        b.Part("Vault", Mesh.Cylinder(0.42f, 0.1f, 18), V(0f, 2.32f, 0f), new Color(0.36f, 0.38f, 0.44f), V(-90f, 0f, 0f));
        b.Part("Dial", Mesh.Cylinder(0.2f, 0.14f, 12), V(0f, 2.32f, -0.08f), Gold, V(-90f, 0f, 0f));
        for (var i = 0; i < 4; i++)
        {
            // Quarter turns measured clockwise from the top: i = 1 gives an offset of 0.24 to the
            // right and a turn of -90 degrees, so the spoke's long side points away from the dial.
            // Another number of spokes needs the loop limit, this angle and the turn in degrees
            // changed together.
            var a = i * MathF.PI / 2f;
            b.Part("Spoke", Mesh.Box(0.06f, 0.3f, 0.04f), V(MathF.Sin(a) * 0.24f, 2.32f + MathF.Cos(a) * 0.24f, -0.14f), Gold, V(0f, 0f, -i * 90f));
        }
        // Three rows 0.55 apart, centred on 0.9, with one bolt on each side of the doorway.
        foreach (var y in new[] { 0.35f, 0.9f, 1.45f })
        {
            b.Part("Bolt", Mesh.Sphere(0.06f, 8), V(-0.89f, y, -0.64f), Gold);
            b.Part("Bolt", Mesh.Sphere(0.06f, 8), V(0.89f, y, -0.64f), Gold);
        }
        b.Doors(new Color(0.7f, 0.75f, 0.85f, 0.3f), Gold);
        b.Thrusters(Orange, new Color(1f, 0.9f, 0.5f));
        b.Common(2.74f, DarkCable, heroSeat: true);
        b.Theme<SafeSpecialEffects>();
    }

    static void Crane(LiftVisual.Builder b)
    {
        var yellow = new Color(1f, 0.78f, 0.08f);
        var black = new Color(0.1f, 0.1f, 0.12f);
        b.Body(yellow);
        b.Part("Skirt", Mesh.Box(2.02f, 0.3f, 1.3f), V(0f, 0.15f, 0f), black);
        // Six yellow bars spaced 0.34 apart run from -0.85 to 0.85. Their backs meet the black
        // skirt's front face at -0.65, and the 40 degree lean makes the warning stripes.
        for (var i = 0; i < 6; i++) b.Part("Hazard", Mesh.Box(0.12f, 0.42f, 0.02f), V(-0.85f + i * 0.34f, 0.15f, -0.66f), yellow, V(0f, 0f, 40f));
        b.Part("Winch", Mesh.RoundedBox(V(1.2f, 0.3f, 0.8f), 0.06f), V(0f, 1.95f, 0f), black);
        // Turned 90 degrees about Z so that the drum lies across the car instead of standing up.
        b.Part("Drum", Mesh.Cylinder(0.16f, 0.9f, 12), V(0f, 2.2f, 0f), Steel, V(0f, 0f, 90f));
        b.Part("HookArm", Mesh.Box(0.08f, 0.36f, 0.08f), V(0.45f, 2.28f, -0.3f), Steel, V(0f, 0f, 30f));
        // Turned upside down so that the cone's point hangs downwards from the end of the hook
        // arm.
        b.Part("Claw", Mesh.Cone(0.12f, 0.22f, 6), V(0.56f, 2.1f, -0.3f), new Color(0.9f, 0.25f, 0.15f), V(180f, 0f, 0f));
        b.Part("Beacon", Mesh.Sphere(0.1f, 8), V(-0.45f, 2.18f, 0f), new Color(1f, 0.45f, 0.1f), unlit: true);
        b.Doors(new Color(1f, 0.95f, 0.7f, 0.28f), black);
        b.Thrusters(Orange, new Color(1f, 0.9f, 0.45f));
        b.Common(2.5f, black, heroSeat: true);
        b.Theme<PuzzleCraneSpecialEffects>();
    }
}
