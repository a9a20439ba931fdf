/*
 * Checks that an eight-pin wheel flicking a sprung needle stops repeatably at exactly zero speed,
 * and that its contacts match the pins that went by. Build assembles wheel, brake and needle, and
 * needs a host made before it. Spin gives the wheel one impulse, runs frames until both bodies
 * sleep and returns the figures the tests compare. The motor test calls Build itself and holds the
 * speed through Brake.MotorUntil.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class PrizeWheelTests
{
    /// <summary>A brake that grows as the wheel slows, set every fixed step as a wheel screen would.</summary>
    sealed class Brake : Behaviour
    {
        public Rigidbody2D Body = null!;
        public float MotorUntil = -1f;

        /// <summary>
        /// The motor line comes first, so the drag is worked out from the held speed: at 400 deg/s
        /// it is 5 * 0^20 = 0. It is about 0.6 at 40 deg/s and 5 at rest; the even power keeps it
        /// positive below 400.
        /// </summary>
        protected override void FixedUpdate()
        {
            if (Time.FixedTime < MotorUntil) Body.AngularVelocity = 400f;
            Body.AngularDrag = 5f * MathF.Pow(MathF.Abs(Body.AngularVelocity) / 400f - 1f, 20f);
        }
    }

    sealed class Wheel
    {
        public Rigidbody2D Body = null!;
        public Rigidbody2D Needle = null!;
        public BoxCollider2D NeedleCollider = null!;
        public readonly List<CircleCollider2D> Pins = new();
        public readonly List<Collider2D> Hits = new();
        public double Turned; // degrees, accumulated
        public float MaxNeedleDeflection;
    }

    const float PinRadius = 4f;

    static Wheel Build()
    {
        var w = new Wheel();
        var wheel = new GameObject("wheel");
        w.Body = wheel.AddComponent<Rigidbody2D>();
        w.Body.Inertia = 40f;
        wheel.AddComponent<Brake>().Body = w.Body;
        for (int i = 0; i < 8; i++)
        {
            var pin = new GameObject("pin" + i, wheel.Transform);
            // The needle at 90 degrees starts midway between the pins at 67.5 and 112.5, touching
            // neither.
            var a = (22.5f + 45f * i) * MathUtil.Deg2Rad;
            pin.Transform.LocalPosition = new Vector3(MathF.Cos(a) * PinRadius, MathF.Sin(a) * PinRadius, 0);
            var c = pin.AddComponent<CircleCollider2D>();
            c.Radius = 0.15f;
            w.Pins.Add(c);
        }
        var needle = new GameObject("needle");
        needle.Transform.Position = new Vector3(0, 4.6f, 0);
        w.Needle = needle.AddComponent<Rigidbody2D>();
        w.Needle.Inertia = 0.05f;
        w.Needle.AngularDrag = 0f;
        var hinge = needle.AddComponent<HingeJoint2D>();
        hinge.LowerAngle = -75f;
        hinge.UpperAngle = 75f;
        // With an inertia of 0.05, critical damping is 2 * sqrt(60 * 0.05), about 3.46.
        hinge.Stiffness = 60f;
        hinge.Damping = 3.5f; // about critical, so a flicked needle settles before the next pin
        w.NeedleCollider = needle.AddComponent<BoxCollider2D>();
        w.NeedleCollider.Size = new Vector2(0.1f, 0.8f);
        // Hangs the box from the pivot at y 4.6 down to 3.8, so it crosses a pin at the top of the
        // circle, which spans 3.85 to 4.15.
        w.NeedleCollider.Offset = new Vector2(0, -0.4f);
        w.Body.ContactBegan += c => w.Hits.Add(c.Collider);
        return w;
    }

    static (float Angle, float Velocity, int Contacts, int Passed, float Deflection, int Frames) Spin(float impulse)
    {
        using var host = new HeadlessHost(7);
        var w = Build();
        host.RunFrames(2);
        w.Body.AddTorque(impulse, ForceMode2D.Impulse);
        var last = w.Body.Rotation;
        var hinge = w.Needle.GetComponent<HingeJoint2D>()!;
        int frames = 0;
        while (frames < 60 * 60)
        {
            host.RunFrame();
            frames++;
            var now = w.Body.Rotation;
            // Rotation wraps at 360, so whole turns are summed from the change per frame. That
            // holds while a frame turns less than 180 degrees: an impulse of 400 on inertia 40 is
            // 10 rad/s, under 10 degrees a frame.
            w.Turned += MathUtil.DeltaAngle(last, now);
            last = now;
            w.MaxNeedleDeflection = MathF.Max(w.MaxNeedleDeflection, MathF.Abs(hinge.JointAngle));
            // The needle can still swing after the wheel stops, so both must sleep; failing that,
            // the loop ends at 3600 frames.
            if (w.Body.IsSleeping && w.Needle.IsSleeping) break;
        }
        // The needle rests at 90 degrees on the dial; pin i starts at 22.5 + 45 i and the wheel turns forwards.
        int passed = 0;
        for (int i = 0; i < 8; i++)
        {
            var start = 22.5 + 45 * i;
            // The second modulo lifts negatives: pin 2 at 112.5 gives -22.5, then 337.5. After a
            // turn of 430, pin 0 (67.5 away) has passed 1 + (int)(362.5 / 360) = 2 times.
            var toNeedle = ((90 - start) % 360 + 360) % 360;
            if (w.Turned > toNeedle) passed += 1 + (int)((w.Turned - toNeedle) / 360);
        }
        // A pin pressing on the needle at the end but short of it has touched without passing.
        var pinAtNeedle = w.Pins.Count(p => p.IsTouching(w.NeedleCollider) && p.WorldCenter.X > 0);
        // The collider a contact reports to the wheel has to be its own pin, not the needle's box.
        Assert.All(w.Hits, h => Assert.Contains(h, w.Pins));
        return (w.Body.Rotation, w.Body.AngularVelocity, w.Hits.Count - pinAtNeedle, passed, w.MaxNeedleDeflection, frames);
    }

    [Fact]
    public void The_same_impulse_under_a_fixed_step_always_stops_at_the_same_angle_at_exactly_zero()
    {
        var first = Spin(impulse: 400f);
        var second = Spin(impulse: 400f);
        Assert.Equal(first.Angle, second.Angle);
        Assert.Equal(first.Frames, second.Frames);
        Assert.Equal(0f, first.Velocity);
        Assert.True(first.Passed > 8, $"only {first.Passed} pins passed");
        Assert.True(first.Deflection > 20f);
        var other = Spin(impulse: 390f);
        Assert.NotEqual(first.Angle, other.Angle);
    }

    [Fact]
    public void A_motor_held_spin_coasts_down_under_the_rising_brake_to_exactly_zero()
    {
        (float Angle, int Frames) Run()
        {
            using var host = new HeadlessHost(3);
            var w = Build();
            // 1.81 lies between the fixed steps at 1.80 and 1.82, so rounding can't shift the last
            // motor step.
            w.Body.GetComponent<Brake>()!.MotorUntil = 1.81f;
            // Waiting past 2 s rules out a sleep before the motor lets go; a timeout gives -1,
            // which fails the check on Frames.
            int frames = host.RunUntil(() => w.Body.IsSleeping && host.Time.FixedTime > 2f, 60 * 60) ? host.Time.FrameCount : -1;
            Assert.Equal(0f, w.Body.AngularVelocity);
            return (w.Body.Rotation, frames);
        }
        var a = Run();
        var b = Run();
        Assert.True(a.Frames > 0);
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData(400f)]
    [InlineData(160f)]
    [InlineData(60f)]
    public void Each_pin_that_passes_the_needle_raises_one_contact(float impulse)
    {
        var r = Spin(impulse);
        Assert.Equal(r.Passed, r.Contacts);
        Assert.Equal(0f, r.Velocity);
        Assert.True(r.Frames < 60 * 60, "wheel and needle should both have gone to sleep");
    }
}
