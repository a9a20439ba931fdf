using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Tovra.Visuals;

/// <summary>A trail a reward flies along: its template and how its horizontal and vertical motion are eased.</summary>
public sealed record Trail(Template? Prefab, PickupParticles.MovementType Movement = PickupParticles.MovementType.Linear);

/// <summary>
/// The effects of a collected reward: the burst where it was, and the trail that flies from there to the HUD element
/// that counts it, following the element if it moves.
/// </summary>
public static class PickupParticles
{
    public enum MovementType
    {
        Linear = 0,
        AcrossThenVertical = 1,
        VerticalThenAcross = 2,
    }

    /// <summary>Seconds a trail stays after its flight.</summary>
    public const float TrailLinger = 0.05f;

    /// <summary>How far in front of its target, along the main camera's view, a trail ends.</summary>
    public const float TargetOffset = 0.45f;

    public const string NullTrailError = "ParticleTrailSpawner cannot spawn a null trail.";
    public const string NullTargetError = "ParticleTrailSpawner cannot target a null transform.";

    /// <summary>Creates the collect effect at the position, without rotation or parent.</summary>
    public static GameObject SpawnCollectParticle(Template effect, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(effect);
        return EngineObject.Instantiate(effect, position, Quaternion.Identity);
    }

    /// <summary>The eases of the vertical and the horizontal motion of a trail.</summary>
    public static (Ease Vertical, Ease Horizontal) CalculateEaseTypes(MovementType movement) => movement switch
    {
        MovementType.Linear => (Ease.Linear, Ease.Linear),
        MovementType.AcrossThenVertical => (Ease.InSine, Ease.OutSine),
        MovementType.VerticalThenAcross => (Ease.Linear, Ease.InSine),
        _ => throw new ArgumentOutOfRangeException("movement", movement, "A trail has no such movement."),
    };

    /// <summary>Creates the trail at the start and flies it to the target in its lifetime; it is removed just after.</summary>
    public static GameObject SpawnParticleTrail(Trail? trail, Vector3 start, Transform? target, float lifetime, Transform? parent)
    {
        if (trail?.Prefab == null) throw new InvalidOperationException(NullTrailError);
        if (!EngineObject.IsAlive(target)) throw new InvalidOperationException(NullTargetError);
        var (vertical, horizontal) = CalculateEaseTypes(trail.Movement);

        var go = EngineObject.Instantiate(trail.Prefab, start, Quaternion.Identity);
        if (parent != null) go.Transform.SetParent(parent, true);
        var flight = go.AddComponent<TrailFlight>();
        flight.Setup(target, start, lifetime, horizontal, vertical);
        // A linear driver: the per-axis eases alone shape the flight.
        Tweens.To(flight, TrailFlight.GetProgress, TrailFlight.SetProgress, 1f, lifetime).WithEase(Ease.Linear);
        EngineObject.Destroy(go, lifetime + TrailLinger);
        return go;
    }

    /// <summary>Where a target stands in the world at a depth: HUD elements of a screen canvas are mapped through the main camera.</summary>
    public static Vector3 TargetWorldPosition(Transform target, float depth)
    {
        if (target is RectTransform rect && rect.Canvas is { RootCanvas.RenderMode: CanvasRenderMode.ScreenSpaceOverlay } && Camera.Main is { } camera)
        {
            var screen = rect.GetScreenBounds().Center;
            return camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, depth - camera.Transform.Position.Z));
        }
        return target.Position;
    }
}

/// <summary>The flight of one trail: at each step of its driver tween it places the trail between its start and its target.</summary>
public sealed class TrailFlight : Behaviour
{
    public static readonly Func<TrailFlight, float> GetProgress = static f => f.Progress;
    public static readonly Action<TrailFlight, float> SetProgress = static (f, i) => f.Step(i);

    Transform? _target;
    Vector3 _start;
    float _lifetime;
    Ease _horizontal;
    Ease _vertical;

    public float Progress { get; private set; }

    public void Setup(Transform target, Vector3 start, float lifetime, Ease horizontal, Ease vertical)
    {
        (_target, _start, _lifetime, _horizontal, _vertical) = (target, start, lifetime, horizontal, vertical);
    }

    void Step(float i)
    {
        Progress = i;
        var t = _lifetime > 0f ? Math.Clamp(_lifetime * i / _lifetime, 0f, 1f) : 1f;
        var offset = (Camera.Main?.Transform.Forward ?? Vector3.UnitZ) * PickupParticles.TargetOffset;
        // Read anew at every step, so a moving target is followed.
        if (!EngineObject.IsAlive(_target)) return;
        var end = PickupParticles.TargetWorldPosition(_target, _start.Z) + offset;
        Transform.Position = new Vector3(
            Lerp(_start.X, end.X, Eases.Evaluate(_horizontal, t)),
            Lerp(_start.Y, end.Y, Eases.Evaluate(_vertical, t)),
            Lerp(_start.Z, end.Z, Eases.Evaluate(Ease.InQuint, t)));
    }

    static float Lerp(float a, float b, float f) => a + (b - a) * Math.Clamp(f, 0f, 1f);
}
