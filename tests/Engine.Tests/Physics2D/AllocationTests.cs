/*
 * Guards against per-frame garbage from animators and 2D physics. It measures an idle host for 60
 * frames, adds 50 animators and 5 spinning wheels, and requires 60 busy frames to allocate exactly
 * as much as the idle ones.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Hosting;
using Engine.Physics;
using Engine.Testing;

namespace Engine.Tests.Physics;

public class SteadyStateAllocationTests
{
    [Fact]
    public void Running_animators_and_spinning_bodies_allocate_nothing_per_frame()
    {
        using var host = new HeadlessHost(1);
        // Lets start-up work finish before the baseline is taken.
        host.RunFrames(30);
        var baseline = AllocationWindows.Least(() => host.RunFrames(60));

        var c = new AnimatorController();
        c.AddBool("Walk");
        var sm = c.AddLayer().StateMachine;
        var idle = sm.AddState("Idle", 0.5f, loop: true);
        var walk = sm.AddState("Walk", 0.3f, loop: true);
        idle.AddTransition(walk).If("Walk").WithDuration(0.1f);
        walk.AddTransition(idle).IfNot("Walk");
        int touches = 0;
        var animators = new List<Animator>();
        for (int i = 0; i < 50; i++)
        {
            var a = new GameObject("a" + i).AddComponent<Animator>();
            a.Controller = c;
            animators.Add(a);
        }
        for (int i = 0; i < 5; i++)
        {
            var wheel = new GameObject("wheel" + i);
            // Wheels stand 20 apart while a pin reaches only 4.2 from its hub, so no pin meets
            // another wheel's post.
            wheel.Transform.Position = new Vector3(i * 20, 0, 0);
            var rb = wheel.AddComponent<Rigidbody2D>();
            // Without sleep or drag the wheel keeps turning, so its pin passes the post again and
            // again.
            rb.CanSleep = false;
            rb.AngularDrag = 0f;
            rb.AngularVelocity = 300f;
            rb.ContactBegan += _ => touches++;
            var pin = new GameObject("pin", wheel.Transform);
            pin.Transform.LocalPosition = new Vector3(4, 0, 0);
            pin.AddComponent<CircleCollider2D>().Radius = 0.2f;
            var post = new GameObject("post");
            // The post spans 4.0 to 4.2 in height, right where the pin circling at radius 4 comes
            // by.
            post.Transform.Position = new Vector3(i * 20, 4.1f, 0);
            post.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 0.2f);
            post.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        }
        void Run()
        {
            for (int f = 0; f < 60; f++)
            {
                // Walk is set at frames 0, 20 and 40 and cleared at 10, 30 and 50, so transitions
                // keep running. The last change clears it, which is why the animators end in Idle.
                if (f % 10 == 0)
                    foreach (var a in animators) a.SetBool("Walk", f % 20 == 0);
                host.RunFrame();
            }
        }
        // An unmeasured first pass takes the one-time costs, such as first use of code paths.
        Run();
        var before = touches;
        var allocated = AllocationWindows.Least(Run, baseline);
        Assert.Equal(baseline, allocated);
        // Shows that contacts really happened; a run without any would prove nothing about their
        // cost.
        Assert.True(touches > before, "the pins should have touched their posts while measured");
        Assert.Equal("Idle", animators[0].GetCurrentStateInfo().Name);
    }
}
