/*
 * Pins down how Rigidbody2D turns under impulses, forces, drag, sleep, body types and hinge
 * limits. Each test makes a HeadlessHost first and then its bodies through Body. Time moves on
 * either in frames, 60 a second against 50 physics steps, or through PhysicsWorld2D.Step when a
 * single step is to be measured. Speeds and angles are in degrees, while torque over inertia gives
 * radians.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    static Rigidbody2D Body(float inertia = 1f, float drag = 0f)
    {
        var go = new GameObject("body");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Inertia = inertia;
        rb.AngularDrag = drag;
        return rb;
    }

    [Fact]
    public void An_impulse_torque_changes_the_angular_velocity_at_once_and_the_body_turns_in_fixed_steps()
    {
        using var host = new HeadlessHost(1);
        var rb = Body(inertia: 2f);
        rb.AddTorque(MathF.PI, ForceMode2D.Impulse); // pi / 2 rad/s = 90 deg/s
        Assert.Equal(90f, rb.AngularVelocity, 3);
        host.RunFrames(60); // one second: fifty 50 Hz steps
        Assert.Equal(90f, rb.Rotation, 2);
    }

    [Fact]
    public void Drag_divides_the_velocity_each_step_and_a_force_acts_over_one_step()
    {
        using var host = new HeadlessHost(1);
        var world = PhysicsWorld2D.For(host);
        var rb = Body(drag: 5f);
        rb.CanSleep = false;
        rb.AngularVelocity = 100f;
        world.Step(0.02f);
        // One step divides the speed by 1 + drag * step, here 1 + 5 * 0.02 = 1.1.
        Assert.Equal(100f / 1.1f, rb.AngularVelocity, 3);
        rb.AngularDrag = 0f;
        var w = rb.AngularVelocity;
        rb.AddTorque(1f);
        world.Step(0.02f);
        // Torque 1 on inertia 1 for 0.02 s adds 0.02 rad/s, about 1.146 deg/s. Drag was set to
        // zero so that nothing else changes the speed in this step.
        Assert.Equal(w + 0.02f * MathUtil.Rad2Deg, rb.AngularVelocity, 3);
    }

    [Fact]
    public void A_slow_body_falls_asleep_at_exactly_zero_and_wakes_on_a_torque()
    {
        using var host = new HeadlessHost(1);
        var rb = Body(drag: 0.1f);
        rb.AngularVelocity = 1.5f;
        host.RunFrames(20);
        Assert.False(rb.IsSleeping);
        Assert.NotEqual(0f, rb.AngularVelocity);
        host.RunUntil(() => rb.IsSleeping, 60);
        // Drag of 0.1 alone would still leave about 1.3 deg/s after these 80 frames at most, so
        // the zero comes from falling asleep.
        Assert.Equal(0f, rb.AngularVelocity);
        var angle = rb.Rotation;
        host.RunFrames(30);
        Assert.Equal(angle, rb.Rotation);
        rb.AddTorque(1f, ForceMode2D.Impulse);
        Assert.False(rb.IsSleeping);
        host.RunFrames(2);
        Assert.NotEqual(angle, rb.Rotation);
    }

    [Fact]
    public void Kinematic_bodies_hold_their_speed_and_static_ones_never_move()
    {
        using var host = new HeadlessHost(1);
        var k = Body(drag: 10f);
        k.BodyType = BodyType2D.Kinematic;
        k.AngularVelocity = -45f;
        var s = Body();
        s.BodyType = BodyType2D.Static;
        s.AddTorque(100f, ForceMode2D.Impulse);
        host.RunFrames(120);
        // -45 deg/s for two seconds is -90, which Rotation reports as 270. The drag of 10 has no
        // effect on a kinematic body.
        Assert.Equal(360f - 90f, k.Rotation, 2);
        Assert.Equal(0f, s.Rotation);
    }

    [Fact]
    public void A_hinge_stops_at_its_limits_and_springs_back_to_rest()
    {
        using var host = new HeadlessHost(1);
        var rb = Body(inertia: 0.1f, drag: 0f);
        var hinge = rb.GameObject.AddComponent<HingeJoint2D>();
        hinge.LowerAngle = -20f;
        hinge.UpperAngle = 20f;
        hinge.Stiffness = 2f;
        hinge.Damping = 0.6f;
        // Fast enough for 40 degrees in one 0.02 s step, twice the limit, so the stop has to hold
        // within a single step.
        rb.AngularVelocity = 2000f;
        float highest = 0f;
        for (int i = 0; i < 10; i++)
        {
            host.RunFrame();
            highest = MathF.Max(highest, hinge.JointAngle);
        }
        Assert.InRange(highest, 19.99f, 20.001f);
        host.RunFrames(300);
        Assert.True(rb.IsSleeping);
        Assert.InRange(hinge.JointAngle, -2f, 2f);
    }
}
