using System.Numerics;

namespace Engine.Rendering;

/// <summary>A value picked between two bounds for each particle (equal bounds give a constant).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float value) => new(value, value);

    internal float Pick(ref ParticleRandom random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();
}

/// <summary>
/// A particle system's own random sequence, held in the system itself: a new system's first particle then costs
/// no generator object. Seeded once from the host's source, so the main sequence is drawn from as before.
/// </summary>
internal struct ParticleRandom
{
    ulong _state;
    bool _seeded;

    public readonly bool IsSeeded => _seeded;

    public void Seed(int seed) => (_state, _seeded) = ((ulong)(uint)seed, true);

    /// <summary>A float in [0, 1).</summary>
    public float NextSingle()
    {
        // SplitMix64: one addition and three mixing steps per number.
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) * (1f / (1 << 24));
    }
}

/// <summary>A number of particles emitted at a time after the system started, optionally repeated.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

public enum ParticleShapeKind
{
    /// <summary>All from the origin, in random directions.</summary>
    Point,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, along +z opened by <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,
    /// <summary>From inside a box of <see cref="ParticleSystem.BoxSize"/>, along +z.</summary>
    Box,
    /// <summary>From inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outward.</summary>
    Sphere,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Rotation about the view axis in degrees (sprites) or about z (meshes).</summary>
    public float Rotation;
    public float AngularVelocity;

    public readonly float NormalizedAge => StartLifetime > 0f ? 1f - RemainingLifetime / StartLifetime : 1f;
}

/// <summary>
/// Emits, moves and draws particles: a rate over time and bursts, lifetime, speed, size, colour, gravity, an
/// emission shape, prewarm, local or world simulation. Particles are drawn as small sprites facing the camera or
/// as meshes (vehicles, debris). Plays when activated if <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    // Sized to the most the system can have alive when it starts (again on its first step, for settings made just
    // after) or when handed particles.
    Particle[] _particles = [];
    int _count;
    bool _playing;
    bool _emitting;
    bool _paused;
    float _time;
    float _emitAccumulator;
    int[] _burstDone = [];
    int _loopIndex;
    bool _prewarmPending;
    ParticleRandom _random;

    public ParticleSystem() : base(DefaultMaterials.Particle) { }

    // ---- main ----

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    /// <summary>A looping system starts as if it had already run one full cycle.</summary>
    public bool Prewarm { get; set; }
    public float StartDelay { get; set; }
    public MinMax StartLifetime { get; set; } = 5f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    public MinMax StartRotation { get; set; } = 0f;
    public MinMax AngularVelocity { get; set; } = 0f;

    /// <summary>The colour of new particles; may change at run time (particles already out keep theirs).</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle's colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorAlt { get; set; }

    /// <summary>Multiplies the world's gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public bool PlayOnAwake { get; set; } = true;
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Scale applied to particle movement (and to emission over time).</summary>
    public float SimulationSpeed { get; set; } = 1f;

    // ---- emission ----

    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    public bool EmissionEnabled { get; set; } = true;

    // ---- shape ----

    public ParticleShapeKind ShapeKind { get; set; } = ParticleShapeKind.Cone;
    public float ConeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 1f;
    public Vector3 BoxSize { get; set; } = Vector3.One;

    // ---- over lifetime ----

    /// <summary>Size at the end of life as a fraction of the start size (linear in between).</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    /// <summary>Alpha at the end of life as a fraction of the start alpha.</summary>
    public float EndAlphaMultiplier { get; set; } = 1f;

    /// <summary>Velocity kept per second (1 keeps all; 0.5 halves it each second).</summary>
    public float Drag { get; set; } = 1f;

    // ---- drawing ----

    /// <summary>Draws each particle as this mesh (scaled by its size, turned toward its velocity if <see cref="AlignToVelocity"/>); null draws sprites.</summary>
    public Mesh? ParticleMesh { get; set; }
    public SpriteShape ParticleShape { get; set; } = SpriteShape.Ellipse;
    /// <summary>Scales each particle's size per axis (long cars, flat confetti).</summary>
    public Vector3 SizeScale { get; set; } = Vector3.One;
    public bool AlignToVelocity { get; set; }

    internal override bool AlwaysBlended => ParticleMesh == null;

    // ---- state ----

    /// <summary>Started and not stopped; a finished non-looping system plays until its last particle is gone.</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsEmitting => _playing && _emitting && !_paused;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive() => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public new float Time => _time;


    /// <summary>Starts emitting (with the child systems when asked); a paused system resumes.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren) ForChildren(p => p.Play(false));
        if (_paused)
        {
            _paused = false;
            return;
        }
        if (_playing && _emitting) return;
        EnsureCapacity(PeakCount);
        _playing = true;
        _emitting = true;
        _time = -StartDelay;
        _emitAccumulator = 0f;
        _loopIndex = 0;
        ResetBursts();
        // Settings made right after activation still count: the prewarm waits for the first step.
        _prewarmPending = true;
    }

    /// <summary>Stops playing at once; live particles finish their lives (the system stays alive) unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren) ForChildren(clear, static (p, c) => p.Stop(false, c));
        _playing = false;
        _emitting = false;
        _paused = false;
        if (clear) _count = 0;
    }

    public void Pause(bool withChildren = true)
    {
        if (withChildren) ForChildren(p => p.Pause(false));
        if (_playing) _paused = true;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren) ForChildren(p => p.Clear(false));
        _count = 0;
    }

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Copies live particles into the buffer; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = System.Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of the buffer.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        count = System.Math.Clamp(count, 0, buffer.Length);
        EnsureCapacity(count);
        Array.Copy(buffer, _particles, count);
        _count = count;
    }

    /// <summary>Advances the system by a time step at once (tests, prewarm).</summary>
    public void Simulate(float seconds, float step = 1f / 30f)
    {
        while (seconds > 1e-6f)
        {
            float dt = MathF.Min(step, seconds);
            Step(dt);
            seconds -= dt;
        }
    }

    void ForChildren(Action<ParticleSystem> action) => ForChildren(action, static (p, a) => a(p));

    // With its state passed in, a call like Stop(clear) needs no closure: stopping a thruster every few frames allocates nothing.
    void ForChildren<TState>(TState state, Action<ParticleSystem, TState> action)
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var p in t.GetChild(i).GetComponentsInChildren<ParticleSystem>(true))
                action(p, state);
    }

    void ResetBursts()
    {
        if (_burstDone.Length != Bursts.Count) _burstDone = new int[Bursts.Count];
        else Array.Clear(_burstDone);
    }

    void SyncBursts()
    {
        // Bursts added after Play are counted from the current cycle on.
        if (_burstDone.Length != Bursts.Count) Array.Resize(ref _burstDone, Bursts.Count);
    }

    void PrewarmCycle()
    {
        float d = MathF.Max(Duration, 0.01f);
        Simulate(d, 1f / 20f);
    }

    internal override void OnRendererEnable()
    {
        if (PlayOnAwake) Play(false);
    }

    internal override void OnRendererDisable()
    {
        // An inactive system keeps nothing on screen and starts afresh when shown again.
        _playing = false;
        _emitting = false;
        _paused = false;
        _count = 0;
    }

    /// <summary>Called once per frame by the render system.</summary>
    internal void FrameStep(float dt)
    {
        if (_paused || (!_playing && _count == 0)) return;
        Step(dt * SimulationSpeed);
    }

    void Step(float dt)
    {
        if (_prewarmPending)
        {
            _prewarmPending = false;
            // Settings made right after activation count here too: the buffer is sized once for them.
            EnsureCapacity(PeakCount);
            if (Prewarm && Loop && StartDelay <= 0f && _emitting) PrewarmCycle();
        }
        if (dt <= 0f) return;
        AgeParticles(dt);
        if (_playing && _emitting) EmitStep(dt);
        // A finished cycle keeps the system playing until its last particle is gone.
        if (!_emitting && _count == 0) _playing = false;
    }

    void AgeParticles(float dt)
    {
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0f)
            gravity = Transform.InverseTransformDirection(gravity);
        float keep = Drag >= 1f ? 1f : MathF.Pow(MathF.Max(Drag, 0f), dt);
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) continue;
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            // Survivors keep their emission order.
            _particles[write++] = p;
        }
        _count = write;
    }

    void EmitStep(float dt)
    {
        float before = _time;
        _time += dt;
        if (_time < 0f) return;
        float from = MathF.Max(before, 0f);
        float duration = MathF.Max(Duration, 0.01f);

        if (EmissionEnabled && RateOverTime > 0f)
        {
            float span = MathF.Min(_time, Loop ? _time : duration) - MathF.Min(from, Loop ? from : duration);
            _emitAccumulator += MathF.Max(span, 0f) * RateOverTime;
            while (_emitAccumulator >= 1f)
            {
                _emitAccumulator -= 1f;
                Spawn();
            }
        }
        if (EmissionEnabled)
        {
            SyncBursts();
            for (int b = 0; b < Bursts.Count && b < _burstDone.Length; b++)
            {
                var burst = Bursts[b];
                int cycles = burst.Cycles <= 0 ? int.MaxValue : burst.Cycles;
                while (_burstDone[b] < cycles)
                {
                    float at = burst.Time + _burstDone[b] * MathF.Max(burst.Interval, 0.001f);
                    if (at > _time || (at >= duration + 1e-5f && _burstDone[b] > 0)) break;
                    _burstDone[b]++;
                    Emit(burst.Count);
                }
            }
        }
        if (_time >= duration)
        {
            if (Loop)
            {
                _time -= duration;
                _loopIndex++;
                ResetBursts();
            }
            else
            {
                _emitting = false;
            }
        }
    }

    /// <summary>
    /// The most particles the system can have alive at once: what its rate keeps alive over the longest lifetime
    /// plus its bursts, within <see cref="MaxParticles"/>; a system that emits nothing itself holds up to its maximum.
    /// </summary>
    internal int PeakCount
    {
        get
        {
            var max = System.Math.Max(MaxParticles, 0);
            var rate = System.Math.Max(RateOverTime, 0f);
            if (rate <= 0f && Bursts.Count == 0) return max;
            var life = System.Math.Max(StartLifetime.Max, StartLifetime.Min);
            double peak = System.Math.Ceiling(rate * life) + 1;
            // A looping system's bursts come again each cycle while those of earlier cycles still live.
            double cycles = Loop && Duration > 0f ? System.Math.Ceiling(life / Duration) + 1 : 1;
            for (int i = 0; i < Bursts.Count; i++) peak += System.Math.Max(Bursts[i].Count, 0) * (double)System.Math.Max(Bursts[i].Cycles, 1) * cycles;
            return (int)System.Math.Min(peak, max);
        }
    }

    void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        // Settings changed after the start: grow once to the new peak rather than step by step.
        Array.Resize(ref _particles, System.Math.Max(n, System.Math.Max(PeakCount, _particles.Length * 2)));
    }

    void Spawn()
    {
        if (_count >= System.Math.Max(MaxParticles, 0)) return;
        EnsureCapacity(_count + 1);
        if (!_random.IsSeeded) _random.Seed(Host.Random.NextSeed());
        ref var rng = ref _random;
        Vector3 pos, dir;
        switch (ShapeKind)
        {
            case ParticleShapeKind.Point:
                pos = Vector3.Zero;
                dir = RandomDirection(ref rng);
                break;
            case ParticleShapeKind.Box:
                pos = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * BoxSize;
                dir = Vector3.UnitZ;
                break;
            case ParticleShapeKind.Sphere:
                dir = RandomDirection(ref rng);
                pos = dir * ShapeRadius * MathF.Cbrt(rng.NextSingle());
                break;
            default:
            {
                float a = rng.NextSingle() * MathF.Tau;
                float r = MathF.Sqrt(rng.NextSingle());
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                pos = disc * ShapeRadius;
                float spread = MathF.Tan(System.Math.Clamp(ConeAngle, 0f, 89f) * MathUtil.Deg2Rad);
                dir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                break;
            }
        }
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            dir = Transform.TransformDirection(dir);
        }
        var color = StartColor;
        if (StartColorAlt is { } alt) color = Color.Lerp(StartColor, alt, rng.NextSingle());
        float life = MathF.Max(StartLifetime.Pick(ref rng), 0.001f);
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = dir * StartSpeed.Pick(ref rng),
            StartLifetime = life,
            RemainingLifetime = life,
            StartSize = StartSize.Pick(ref rng),
            StartColor = color,
            Rotation = StartRotation.Pick(ref rng),
            AngularVelocity = AngularVelocity.Pick(ref rng),
        };
    }

    static Vector3 RandomDirection(ref ParticleRandom rng)
    {
        float z = rng.NextSingle() * 2f - 1f;
        float a = rng.NextSingle() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }

    // ---- bounds and drawing ----

    public override Bounds LocalBounds
    {
        get
        {
            if (_count == 0) return default;
            var world = SimulationSpace == ParticleSimulationSpace.World;
            var inv = world ? Transform.WorldToLocalMatrix : Matrix4x4.Identity;
            var b = ParticleBox(0, world, inv);
            for (int i = 1; i < _count; i++) b.Encapsulate(ParticleBox(i, world, inv));
            return b;
        }
    }

    Bounds ParticleBox(int i, bool world, Matrix4x4 inv)
    {
        ref var p = ref _particles[i];
        var pos = world ? Vector3.Transform(p.Position, inv) : p.Position;
        float s = CurrentSize(p) * MathF.Max(SizeScale.X, MathF.Max(SizeScale.Y, SizeScale.Z));
        return new Bounds(pos, new Vector3(s));
    }

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds { Center = Transform.Position };
            if (SimulationSpace == ParticleSimulationSpace.Local) return TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);
            var b = new Bounds(_particles[0].Position, Vector3.Zero);
            for (int i = 0; i < _count; i++)
            {
                float s = CurrentSize(_particles[i]) * MathF.Max(SizeScale.X, MathF.Max(SizeScale.Y, SizeScale.Z));
                b.Encapsulate(new Bounds(_particles[i].Position, new Vector3(s)));
            }
            return b;
        }
    }

    float CurrentSize(in Particle p) => p.StartSize * MathUtil.LerpUnclamped(1f, EndSizeMultiplier, p.NormalizedAge);

    internal override void Emit(ref EmitContext ctx)
    {
        if (_count == 0) return;
        var material = DrawMaterial;
        var mesh = ParticleMesh ?? Primitives.Sprite(ParticleShape, 0f);
        bool world = SimulationSpace == ParticleSimulationSpace.World;
        var toWorld = Transform.LocalToWorldMatrix;
        var facing = Matrix4x4.CreateFromQuaternion(ctx.CameraRotation);
        var lossy = world ? Vector3.One : Transform.LossyScale;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var pos = world ? p.Position : Vector3.Transform(p.Position, toWorld);
            float size = CurrentSize(p);
            var scale = Matrix4x4.CreateScale(SizeScale * size * lossy);
            Matrix4x4 rot;
            if (ParticleMesh == null)
            {
                rot = Matrix4x4.CreateRotationZ(p.Rotation * MathUtil.Deg2Rad) * facing;
            }
            else if (AlignToVelocity && p.Velocity.LengthSquared() > 1e-8f)
            {
                var v = world ? p.Velocity : Vector3.TransformNormal(p.Velocity, toWorld);
                rot = Matrix4x4.CreateFromQuaternion(MathUtil.LookRotation(v));
            }
            else
            {
                var q = world ? Quaternion.Identity : Transform.Rotation;
                rot = Matrix4x4.CreateRotationZ(p.Rotation * MathUtil.Deg2Rad) * Matrix4x4.CreateFromQuaternion(q);
            }
            var model = scale * rot * Matrix4x4.CreateTranslation(pos);
            var tint = p.StartColor;
            tint.A *= MathUtil.LerpUnclamped(1f, EndAlphaMultiplier, p.NormalizedAge);
            AddItem(ref ctx, mesh, model, material, tint);
        }
    }
}
