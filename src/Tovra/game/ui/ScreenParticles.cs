using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Tovra.Core;
using Tovra.Visuals;

namespace Tovra.UI;

/// <summary>What a screen's particle effect emits: a burst when played and, while it plays, a stream.</summary>
public sealed record ScreenEffectLook
{
    public Color[] Colors { get; init; } = [Color.White];
    public SpriteShape Shape { get; init; } = SpriteShape.Rectangle;
    /// <summary>The pieces' width to height.</summary>
    public Vector2 Proportions { get; init; } = Vector2.One;
    public int BurstCount { get; init; }
    /// <summary>Pieces a second while the system emits (its duration).</summary>
    public float Rate { get; init; }
    /// <summary>Half the width and height of the area the pieces start in, in effect units.</summary>
    public Vector2 Area { get; init; }
    /// <summary>The opening of the directions around straight up, in degrees; 360 sends them every way.</summary>
    public float Spread { get; init; } = 360f;
    public MinMax Speed { get; init; }
    public MinMax Lifetime { get; init; } = new(0.5f, 1f);
    public MinMax Size { get; init; } = new(0.2f, 0.3f);
    /// <summary>Turning speed in degrees a second, either way.</summary>
    public MinMax Spin { get; init; }
    public float Gravity { get; init; }
    public float Drag { get; init; } = 1f;
    public float EndSize { get; init; } = 1f;
    public float EndAlpha { get; init; } = 1f;
    public float Duration { get; init; } = 0.05f;
    public int Capacity => Math.Max(8, BurstCount + (int)MathF.Ceiling(Rate * (Duration + Lifetime.Max)));
}

/// <summary>
/// Keeps a screen's particle effect in front of the gameplay camera, over the interface element it belongs to:
/// particles are world renderers, so the effect draws on the effects layer above the menus. One effect unit is a
/// tenth of the screen's width, whatever the camera. The pieces come from the views' random source when the system
/// is played, so an effect never draws from the sequence play is seeded with.
/// </summary>
public sealed class ScreenParticles : Behaviour
{
    /// <summary>How far in front of the camera the effect plays, in world units.</summary>
    public const float Depth = 5f;
    public const float UnitsAcross = 10f;

    ParticleSystem? _system;
    Particle[] _buffer = [];
    bool _wasEmitting;
    float _owed;

    public RectTransform? Anchor { get; set; }
    public ScreenEffectLook Look { get; set; } = new();

    /// <summary>Pieces started by this effect since it was made (tests read it; drawing does not).</summary>
    public int Emitted { get; private set; }

    /// <summary>
    /// A particle effect under <paramref name="anchor"/>, not playing until asked: the system a screen's field holds
    /// and plays.
    /// </summary>
    public static ParticleSystem Create(RectTransform anchor, string name, ScreenEffectLook look, int sortingOrder = 1)
    {
        var go = new GameObject(name, anchor);
        go.SetActive(false);
        var system = go.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.Loop = false;
        system.RateOverTime = 0f;
        system.Duration = look.Duration;
        system.MaxParticles = look.Capacity;
        system.GravityModifier = look.Gravity;
        system.Drag = look.Drag;
        system.EndSizeMultiplier = look.EndSize;
        system.EndAlphaMultiplier = look.EndAlpha;
        system.ParticleShape = look.Shape;
        system.SizeScale = new Vector3(look.Proportions, 1f);
        system.SortingLayerName = MenuLook.EffectsLayer;
        system.SortingOrder = sortingOrder;
        var effect = go.AddComponent<ScreenParticles>();
        effect.Anchor = anchor;
        effect.Look = look;
        go.SetActive(true);
        return system;
    }

    protected override void Awake() => _system = GetComponent<ParticleSystem>();

    protected override void LateUpdate()
    {
        // Idle effects cost nothing: they wait for their screen to play them.
        if (_system == null || !_system.IsAlive())
        {
            _wasEmitting = false;
            return;
        }
        Place();
        var emitting = _system.IsEmitting;
        if (emitting && !_wasEmitting)
        {
            _owed = 0f;
            Emit(Look.BurstCount);
        }
        if (emitting && Look.Rate > 0f)
        {
            _owed += Look.Rate * Host.Time.DeltaTime;
            var whole = (int)_owed;
            _owed -= whole;
            Emit(whole);
        }
        _wasEmitting = emitting;
    }

    /// <summary>Puts the effect over its anchor's screen point, facing the viewer, at the size of the screen.</summary>
    void Place()
    {
        var camera = Extensions.GetGameManager()?.GameCamera is { } game && EngineObject.IsAlive(game) ? game.Camera : Camera.Main;
        if (camera == null || !EngineObject.IsAlive(camera)) return;
        var ui = UISystem.For(Host);
        var at = EngineObject.IsAlive(Anchor) ? Anchor.Position : new Vector3(ui.ScreenWidth / 2f, ui.ScreenHeight / 2f, 0f);
        var y = at.Y / ui.ScreenHeight;
        var left = camera.ViewportToWorldPoint(new Vector3(0f, y, Depth));
        var right = camera.ViewportToWorldPoint(new Vector3(1f, y, Depth));
        var unit = Vector3.Distance(left, right) / UnitsAcross;
        Transform.Position = camera.ViewportToWorldPoint(new Vector3(at.X / ui.ScreenWidth, y, Depth));
        Transform.Rotation = camera.Transform.Rotation;
        var parent = Transform.Parent?.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(Divide(unit, parent.X), Divide(unit, parent.Y), Divide(unit, parent.Z));
    }

    static float Divide(float value, float by) => MathF.Abs(by) > 1e-6f ? value / by : value;

    void Emit(int count)
    {
        if (_system == null || count <= 0) return;
        var look = Look;
        if (_buffer.Length < _system.MaxParticles) _buffer = new Particle[_system.MaxParticles];
        var random = ViewRandom.For(Host);
        var n = _system.GetParticles(_buffer);
        for (var i = 0; i < count && n < _buffer.Length; i++)
        {
            var angle = (90f + random.Range(-look.Spread / 2f, look.Spread / 2f)) * MathF.PI / 180f;
            var life = MathF.Max(random.Range(look.Lifetime.Min, look.Lifetime.Max), 0.001f);
            var spin = random.Range(look.Spin.Min, look.Spin.Max) * (random.Value < 0.5f ? -1f : 1f);
            _buffer[n++] = new Particle
            {
                Position = new Vector3(random.Range(-look.Area.X, look.Area.X), random.Range(-look.Area.Y, look.Area.Y), 0f),
                Velocity = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * random.Range(look.Speed.Min, look.Speed.Max),
                StartLifetime = life,
                RemainingLifetime = life,
                StartSize = random.Range(look.Size.Min, look.Size.Max),
                StartColor = look.Colors[random.Range(0, look.Colors.Length)],
                Rotation = random.Range(0f, 360f),
                AngularVelocity = spin,
            };
            Emitted++;
        }
        _system.SetParticles(_buffer, n);
    }
}

/// <summary>The screens' particle effects.</summary>
public static class ScreenEffects
{
    /// <summary>Paper pieces thrown up from the anchor, turning as they fall.</summary>
    public static readonly ScreenEffectLook Confetti = new()
    {
        Colors = [MenuLook.Yellow, MenuLook.Orange, MenuLook.Blue, MenuLook.Green, MenuLook.Purple, new Color(0.95f, 0.3f, 0.45f)],
        Proportions = new Vector2(1f, 0.55f),
        BurstCount = 90,
        Area = new Vector2(2.5f, 0.3f),
        Spread = 70f,
        Speed = new MinMax(9f, 16f),
        Lifetime = new MinMax(2.6f, 3.4f),
        Size = new MinMax(0.3f, 0.45f),
        Spin = new MinMax(120f, 480f),
        Gravity = 0.9f,
        Drag = 0.45f,
    };

    /// <summary>Star sparks flying out of an earned star.</summary>
    public static readonly ScreenEffectLook StarBurst = new()
    {
        Colors = [HUDLook.Star, MenuLook.Yellow, Color.White],
        Shape = SpriteShape.Star,
        BurstCount = 22,
        Area = new Vector2(0.2f, 0.2f),
        Speed = new MinMax(2.5f, 5.5f),
        Lifetime = new MinMax(0.5f, 0.9f),
        Size = new MinMax(0.3f, 0.55f),
        Spin = new MinMax(60f, 240f),
        Drag = 0.15f,
        EndSize = 0f,
    };

    /// <summary>Twinkles over the completed-objective badge for a few seconds.</summary>
    public static readonly ScreenEffectLook Glitter = new()
    {
        Colors = [Color.White, MenuLook.Yellow, new Color(1f, 0.95f, 0.7f)],
        Shape = SpriteShape.Diamond,
        Proportions = new Vector2(0.6f, 1f),
        BurstCount = 16,
        Rate = 30f,
        Duration = 2.5f,
        Area = new Vector2(3f, 2.2f),
        Speed = new MinMax(0.1f, 0.4f),
        Lifetime = new MinMax(0.6f, 1f),
        Size = new MinMax(0.25f, 0.5f),
        EndSize = 0f,
    };
}
