using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Tovra.Visuals;

// The names are the stage art's own: these components are placed inside background tiles by name.
#pragma warning disable CA1707

/// <summary>A train that crosses the background again and again, each run further out and at another track height.</summary>
public class Env_03_FastMovingTrain : Behaviour
{
    public float Speed { get; set; } = 12f;
    public float BufferSpeed { get; set; }
    public float Distance { get; set; }
    public int Direction { get; set; } = 1;
    public float MaxDistance { get; set; } = 50f;
    public float BufferXPos { get; set; }
    public float BufferYPos { get; set; }

    protected override void Start()
    {
        BufferSpeed = Speed;
        var p = Transform.Position;
        BufferXPos = p.X;
        BufferYPos = p.Y;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (MaxDistance > MathF.Abs(Distance))
        {
            Transform.Position += Transform.Right * (dt * BufferSpeed * Direction);
            Distance += dt * BufferSpeed;
            return;
        }
        var random = ViewRandom.For(Host);
        BufferSpeed = Speed - MathF.Round(random.Value * 6f);
        var x = MathF.Abs(BufferXPos) + random.Value * 50f;
        Transform.Position = new Vector3(x * Direction, BufferYPos + MathF.Round(random.Value * 3f) * 3.29f, Transform.Position.Z);
        Distance = 0f;
        MaxDistance = x + 35f;
    }
}

/// <summary>A car that drives up a ramp on one of four street levels, then starts again on another.</summary>
public class Env_04_MovingCar : Behaviour
{
    public float Speed { get; set; } = 2f;
    public float Distance { get; set; }
    public int Direction { get; set; } = 1;
    public float MaxDistance { get; set; } = 5f;

    protected override void Start() => Place(ViewRandom.For(Host));

    void Place(RandomSource random) =>
        Transform.Position = new Vector3(Direction * 2.67f, MathF.Round(random.Value * 3f) * 3.29f - 0.47f, Transform.Position.Z);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (MaxDistance > MathF.Abs(Distance))
        {
            var t = Transform;
            t.Position += t.Right * (dt * Speed * Direction) + t.Up * (dt * MathF.Abs(Speed * 0.125f));
            Distance += dt * Speed;
            return;
        }
        Place(ViewRandom.For(Host));
        Distance = 0f;
        MaxDistance = 7.67f;
    }
}

/// <summary>A hanging light swinging a few degrees either way.</summary>
public class Env_05_MovingLights : Behaviour
{
    public float Angle { get; set; }
    public float Speed { get; set; }

    protected override void Start()
    {
        var left = ViewRandom.For(Host).Value < 0.5f;
        Transform.LocalRotation = Engine.MathUtil.Euler(0f, 0f, left ? -3f : 3f);
        Angle = left ? 0f : 180f;
    }

    protected override void Update()
    {
        // Only looked at: a run that draws nothing leaves it hanging.
        if (Host.SkipsDrawing) return;
        if (Angle > 360f) Angle -= 360f;
        Speed = Time.DeltaTime * MathF.Sin(Angle * Engine.MathUtil.Deg2Rad) * 10f;
        var z = Engine.MathUtil.ToEuler(Transform.LocalRotation).Z;
        Transform.LocalRotation = Engine.MathUtil.Euler(0f, 0f, z + Speed);
        // Per frame, as the art was tuned.
        Angle += 1.4f;
    }
}
