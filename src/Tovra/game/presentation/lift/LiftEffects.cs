/*
 * Assembles particle systems in code and hands them over configured, for the caller to place, tint
 * and start as needed. The effects that belong to a car are made at once as children of a given
 * parent, through System, which sets position and direction. The unload bursts are templates
 * instead, made once per arriver count in an ordinary and a perfect set, and given out in
 * dictionaries keyed from 1. Two shared rotations decide which way the emitters blow.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Varn.Helpers;

namespace Tovra.Visuals;

/// <summary>The particle effects of the lift models: flames, idle glow, docking puffs, speed streaks, shaft-swap trails and the unload bursts.</summary>
public static class LiftEffects
{
    /// <summary>Arriver counts that have an unload effect of their own; more arrivers use the last.</summary>
    public const int UnloadEffectCount = 5;

    /// <summary>
    /// Static fields initialise from top to bottom, so PointUp has no value yet while BuildUnloads
    /// runs. Only the delegate it hands to each template reads PointUp, and nothing BuildUnloads
    /// does directly may rely on it.
    /// </summary>
    static readonly Template[] DefaultUnloads = BuildUnloads(false);
    static readonly Template[] PerfectUnloads = BuildUnloads(true);

    /// <summary>
    /// Turning +Z by +90 degrees about X gives -Y, and by -90 degrees gives +Y, so these aim an
    /// emitter that blows along its own +Z.
    /// </summary>
    static readonly Quaternion PointDown = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    static readonly Quaternion PointUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    /// <summary>
    /// Position and rotation are local to the parent, so the emitter moves and turns with it.
    /// </summary>
    static ParticleSystem System(string name, Transform parent, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        return go.AddComponent<ParticleSystem>();
    }

    /// <summary>A thruster's flame, blowing down under the car (up thrust) or up from its roof (down thrust).</summary>
    public static ParticleSystem Flame(string name, Transform parent, Vector3 position, bool downward, Color color)
    {
        var p = System(name, parent, position, downward ? PointDown : PointUp);
        // The flame stays off until the caller plays it.
        p.PlayOnAwake = false;
        p.ShapeKind = ParticleShapeKind.Cone;
        p.ConeAngle = 12f;
        p.ShapeRadius = 0.08f;
        p.RateOverTime = 55f;
        p.StartLifetime = new MinMax(0.18f, 0.32f);
        p.StartSpeed = new MinMax(2.2f, 3.2f);
        p.StartSize = new MinMax(0.16f, 0.26f);
        p.EndSizeMultiplier = 0.2f;
        p.EndAlphaMultiplier = 0f;
        p.StartColor = color;
        // The alternative colour lies 70% of the way from the flame's colour to a pale yellow, so
        // each flame keeps a hint of its own tint.
        p.StartColorAlt = Color.Lerp(color, new Color(1f, 0.95f, 0.6f), 0.7f);
        // Particles already emitted stay where they are in the world, so a moving car leaves its
        // flame behind instead of dragging it along.
        p.SimulationSpace = ParticleSimulationSpace.World;
        return p;
    }

    /// <summary>The small glow under a car at rest.</summary>
    public static ParticleSystem Idle(Transform parent, Vector3 position, Color color)
    {
        // PlayOnAwake and the simulation space are not set here and keep the engine's defaults,
        // unlike in Flame.
        var p = System("Idle", parent, position, PointDown);
        p.ShapeKind = ParticleShapeKind.Cone;
        p.ConeAngle = 30f;
        p.ShapeRadius = 0.12f;
        p.RateOverTime = 10f;
        p.StartLifetime = new MinMax(0.25f, 0.45f);
        p.StartSpeed = new MinMax(0.4f, 0.8f);
        p.StartSize = new MinMax(0.08f, 0.14f);
        p.EndAlphaMultiplier = 0f;
        p.StartColor = color;
        return p;
    }

    /// <summary>A puff of dust at the car's foot when it docks.</summary>
    public static ParticleSystem Puff(Transform parent, Vector3 position)
    {
        var p = System("DockingPuff", parent, position, Quaternion.Identity).SphereBurst(0.6f, 7, 0.12f);
        p.PlayOnAwake = false;
        p.StartLifetime = new MinMax(0.35f, 0.6f);
        p.StartSpeed = new MinMax(0.6f, 1.2f);
        p.StartSize = new MinMax(0.16f, 0.26f);
        // The dust swells as it fades: a particle of 0.16 ends near 0.29 and one of 0.26 near
        // 0.47.
        p.EndSizeMultiplier = 1.8f;
        p.EndAlphaMultiplier = 0f;
        p.Drag = 0.1f;
        p.StartColor = new Color(0.92f, 0.9f, 0.86f, 0.9f);
        return p;
    }

    /// <summary>Streaks rushing past the car while a speed change is active; tinted by the change.</summary>
    public static ParticleSystem SpeedStreaks(Transform parent)
    {
        // Sets no StartColor, so the tint has to come from whoever holds the returned system, who
        // also starts it.
        var p = System("SpeedStreaks", parent, new Vector3(0f, 1.6f, -0.7f), PointDown);
        p.PlayOnAwake = false;
        p.ShapeKind = ParticleShapeKind.Box;
        p.BoxSize = new Vector3(2.4f, 0.2f, 0.6f);
        p.RateOverTime = 26f;
        p.StartLifetime = new MinMax(0.3f, 0.5f);
        p.StartSpeed = new MinMax(3f, 5f);
        p.StartSize = new MinMax(0.5f, 0.8f);
        // Squeezes the particles into upright slivers: a size of 0.5 to 0.8 becomes 0.04 to 0.064
        // across at full height.
        p.SizeScale = new Vector3(0.08f, 1f, 1f);
        p.EndAlphaMultiplier = 0f;
        p.Duration = 1f;
        return p;
    }

    /// <summary>One side's trail and impact for a shaft swap.</summary>
    public static ShaftSwapEffects ShaftSwap(Transform parent, string side, float direction)
    {
        // The direction is a sign, 1 or -1, that both places the root and turns its emitters. With
        // 1 the root sits at x = 1.05, the impact blows towards +X and the trail, through the
        // inverse rotation, back towards -X.
        var root = new GameObject("ShaftSwap" + side, parent);
        root.Transform.LocalPosition = new Vector3(direction * 1.05f, 0.9f, -0.2f);
        var outward = Quaternion.CreateFromAxisAngle(Vector3.UnitY, direction * MathF.PI / 2f);
        var trail = System("Trail", root.Transform, Vector3.Zero, Quaternion.Inverse(outward));
        trail.ShapeKind = ParticleShapeKind.Box;
        trail.BoxSize = new Vector3(0.1f, 1.6f, 0.1f);
        trail.RateOverTime = 40f;
        trail.StartLifetime = new MinMax(0.2f, 0.35f);
        trail.StartSpeed = new MinMax(1.5f, 2.5f);
        trail.StartSize = new MinMax(0.4f, 0.6f);
        // Flattened in height rather than width, as this trail runs sideways where the speed
        // streaks run up and down.
        trail.SizeScale = new Vector3(1f, 0.08f, 1f);
        trail.EndAlphaMultiplier = 0f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.7f);
        trail.SimulationSpace = ParticleSimulationSpace.World;
        var impact = System("Impact", root.Transform, Vector3.Zero, outward).OneShot(0.5f, 12);
        impact.ShapeKind = ParticleShapeKind.Cone;
        impact.ConeAngle = 60f;
        impact.ShapeRadius = 0.3f;
        impact.StartLifetime = new MinMax(0.25f, 0.45f);
        impact.StartSpeed = new MinMax(1.5f, 3f);
        impact.StartSize = new MinMax(0.12f, 0.22f);
        impact.ParticleShape = SpriteShape.Star;
        impact.EndAlphaMultiplier = 0f;
        impact.StartColor = new Color(1f, 0.9f, 0.45f);
        var effects = root.AddComponent<ShaftSwapEffects>();
        effects.Author(trail, impact, 0.5f);
        return effects;
    }

    /// <summary>The ordinary unload bursts by arriver count, 1 to 5.</summary>
    public static IntToObjectDictionary DefaultUnloadVisuals() => Dictionary(DefaultUnloads);

    /// <summary>The bursts of an unload that filled the car exactly.</summary>
    public static IntToObjectDictionary PerfectUnloadVisuals() => Dictionary(PerfectUnloads);

    /// <summary>
    /// Keys are index plus one, so the first template answers to 1 and the last to 5. Each call
    /// makes a new dictionary over the same shared templates.
    /// </summary>
    static IntToObjectDictionary Dictionary(Template[] templates) =>
        new() { Items = templates.Select((t, i) => new IntToObjectMapping(i + 1, t)).ToList() };

    static Template[] BuildUnloads(bool perfect)
    {
        var templates = new Template[UnloadEffectCount];
        for (var i = 0; i < UnloadEffectCount; i++)
        {
            // A fresh variable per pass, because the delegate may run after the loop has ended:
            // capturing i itself would then give every template the value 5.
            var count = i + 1;
            templates[i] = new Template((perfect ? "PerfectUnload" : "Unload") + count, go => BuildUnload(go, count, perfect));
        }
        return templates;
    }

    /// <summary>
    /// Fills in one template's object. The effect grows with the arrivers: from 1 to 5 the first
    /// burst goes from 11 to 31 and the top start speed from 4.9 to 6.5.
    /// </summary>
    static void BuildUnload(GameObject go, int count, bool perfect)
    {
        var p = go.AddComponent<ParticleSystem>().OneShot(perfect ? 1.4f : 1.1f, 6 + 5 * count);
        // Only a perfect unload gets this additional burst, which goes from 7 for one arriver to
        // 19 for five.
        if (perfect) p.Bursts.Add(new ParticleBurst(0.25f, 4 + 3 * count));
        p.ShapeKind = ParticleShapeKind.Cone;
        p.ConeAngle = 55f;
        p.ShapeRadius = 0.4f;
        go.Transform.LocalRotation = PointUp;
        p.StartLifetime = new MinMax(0.6f, 1.1f);
        p.StartSpeed = new MinMax(2.5f, 4.5f + 0.4f * count);
        p.StartSize = new MinMax(0.2f, 0.34f);
        p.GravityModifier = 0.45f;
        p.EndAlphaMultiplier = 0.35f;
        p.AngularVelocity = new MinMax(-240f, 240f);
        p.ParticleShape = perfect ? SpriteShape.Star : SpriteShape.Diamond;
        p.StartColor = perfect ? new Color(1f, 0.86f, 0.2f) : new Color(0.55f, 1f, 0.6f);
        p.StartColorAlt = perfect ? new Color(1f, 0.45f, 0.15f) : new Color(0.35f, 0.8f, 1f);
        p.SimulationSpace = ParticleSimulationSpace.World;
        // PassengerUnloadEffect is handed the finished system, so it comes last.
        go.AddComponent<PassengerUnloadEffect>().Author(p);
    }
}
