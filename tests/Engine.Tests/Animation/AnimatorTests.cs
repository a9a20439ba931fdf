/*
 * Runs small state machines in a headless host and checks which state an animator is in after an
 * exact number of frames. The tests mostly build a controller through Make, step the host, and
 * then read the state info, a behaviour log or the warnings. A frame advances the clock by 1/60 s,
 * so durations in seconds turn into frame counts: 0.5 s is 30 frames. Changing a length, a speed
 * or a frame count therefore means working out the others again. Counting keeps its log in a
 * static list, which the tests that read it clear first.
 */
using Engine.Hosting;
using Engine.Animation;
using Engine.Testing;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The animator creates the instances itself, so a test cannot hold them beforehand; they write
    /// to one static list instead, and Tag, set in the AddBehaviour callback, tells them apart.
    /// </summary>
    sealed class Counting : StateMachineBehaviour
    {
        public static readonly List<string> Log = new();
        public string Tag = "";
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => Log.Add($"{Tag} enter {state.Name}");
        public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => Log.Add($"{Tag} exit {state.Name}");
        public override void OnStateMachineEnter(Animator animator, AnimatorStateMachine machine) => Log.Add($"{Tag} machine {machine.Name}");
    }

    /// <summary>
    /// Writes a parameter during machine entry, which shows that a behaviour can reach both the
    /// animator's parameters and its GameObject while the entry is under way.
    /// </summary>
    sealed class PickIdle : StateMachineBehaviour
    {
        public override void OnStateMachineEnter(Animator animator, AnimatorStateMachine machine)
        {
            // Behaviours see the animated object.
            animator.SetInteger("idleAnimID", animator.GameObject.Name.Length);
        }
    }

    /// <summary>
    /// Target of an animation event, which finds Synch by its name as a string, so renaming the
    /// method breaks the event without a compile error. It stores the frame of each call, which
    /// lets a test check when the event fired as well as how often.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public readonly List<int> Frames = new();
        public void Synch() => Frames.Add(Time.FrameCount);
    }

    /// <summary>
    /// Builds the whole controller before it is assigned, because assigning it is what sets the
    /// animator up: behaviours are created and the start state can be read with no frame run.
    /// Unless a builder sets DefaultMachine, the first state it adds is the one the animator starts
    /// in.
    /// </summary>
    static (Animator Animator, AnimatorController Controller) Make(HeadlessHost host, Action<AnimatorController, AnimatorStateMachine> build, string name = "model")
    {
        var c = new AnimatorController();
        var layer = c.AddLayer();
        build(c, layer.StateMachine);
        var go = new GameObject(name);
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        return (a, c);
    }

    [Fact]
    public void A_parameter_id_reaches_the_same_parameter_as_its_name_in_every_controller()
    {
        using var host = new HeadlessHost(1);
        var log = LogCapture.Attach(host);
        var (walker, _) = Make(host, (c, sm) =>
        {
            c.AddFloat("Speed", 1f).AddBool("Mirror").AddTrigger("Go");
            sm.AddState("Idle", 1f, loop: true);
        }, "walker");
        // Declares the shared parameters in another order than the walker, Speed being first there
        // and last here, so an id that was merely a position in the controller would reach the
        // wrong one.
        var (rider, riderController) = Make(host, (c, sm) =>
        {
            c.AddBool("Mirror", true).AddInt("Seat").AddFloat("Speed");
            sm.AddState("Idle", 1f, loop: true);
        }, "rider");
        // Ids come from a static call that takes no controller, so one id can be kept and used
        // with different animators.
        int speed = Animator.ParameterId("Speed"), mirror = Animator.ParameterId("Mirror"), seat = Animator.ParameterId("Seat");
        Assert.Equal(speed, Animator.ParameterId("Speed"));
        Assert.NotEqual(speed, mirror);

        walker.SetFloat(speed, 2.5f);
        rider.SetFloat(speed, 0.5f);
        rider.SetInteger(seat, 3);
        walker.SetBool(mirror, true);
        rider.SetBool(mirror, false);
        walker.SetTrigger(Animator.ParameterId("Go"));

        Assert.Equal((2.5f, true, true), (walker.GetFloat("Speed"), walker.GetBool("Mirror"), walker.IsTriggerSet("Go")));
        Assert.Equal((0.5f, false, 3), (rider.GetFloat("Speed"), rider.GetBool("Mirror"), rider.GetInteger("Seat")));
        Assert.Equal((2.5f, 0.5f, 3), (walker.GetFloat(speed), rider.GetFloat(speed), rider.GetInteger(seat)));
        Assert.Empty(log.Of(LogType.Warning));

        // A parameter the controller lacks, or of another kind, is refused by id as by name, naming it.
        walker.SetInteger(seat, 9);
        walker.SetBool(speed, true);
        Assert.Equal(0, walker.GetInteger(seat));
        Assert.Equal(2.5f, walker.GetFloat(speed));
        var warnings = log.Of(LogType.Warning);
        // The three are the two refused writes and the read of Seat just above, which also warns
        // and returns 0. Reading Speed as a float is valid and adds none.
        Assert.Equal(3, warnings.Count);
        Assert.Contains("int parameter 'Seat'", warnings[0], StringComparison.Ordinal);
        Assert.Contains("bool parameter 'Speed'", warnings[1], StringComparison.Ordinal);
        Assert.Contains("int parameter 'Seat'", warnings[2], StringComparison.Ordinal);

        // Another controller: the same ids now reach its parameters.
        walker.Controller = riderController;
        walker.SetInteger(seat, 4);
        // Mirror is true here although the rider set its own to false on the same controller, so
        // values belong to the animator and the controller only supplies the parameters.
        Assert.Equal((4, true), (walker.GetInteger("Seat"), walker.GetBool(mirror)));
    }

    [Fact]
    public void A_trigger_and_an_exit_time_reach_the_expected_states_on_the_expected_frames()
    {
        using var host = new HeadlessHost(1);
        var (a, _) = Make(host, (c, sm) =>
        {
            c.AddTrigger("Go");
            var idle = sm.AddState("Idle", 1f, loop: true);
            var jump = sm.AddState("Jump", 0.5f);
            var land = sm.AddState("Land", 1f);
            idle.AddTransition(jump).If("Go");
            // Exit time is in lengths of the state, so 1 means the end of the jump: 0.5 s, or 30
            // frames after it was entered.
            jump.AddTransition(land).AfterExitTime(1f);
        });
        host.RunFrames(4);
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);
        a.SetTrigger("Go");
        host.RunFrame(); // frame 5 takes the trigger
        Assert.Equal("Jump", a.GetCurrentStateInfo().Name);
        // Taking the transition uses the trigger up; if it stayed set, a later return to Idle
        // would jump again.
        Assert.False(a.IsTriggerSet("Go"));
        host.RunFrames(29); // frame 34: 29/30 of the jump
        Assert.Equal("Jump", a.GetCurrentStateInfo().Name);
        Assert.Equal(29f / 30f, a.GetCurrentStateInfo().NormalizedTime, 4);
        host.RunFrame(); // frame 35: the jump's 30th frame ends it
        Assert.Equal("Land", a.GetCurrentStateInfo().Name);
        Assert.Equal(35, host.Time.FrameCount);
    }

    [Fact]
    public void State_behaviours_enter_and_exit_once_each_and_hear_sub_machine_entry()
    {
        // The list is static and may still hold entries from another test.
        Counting.Log.Clear();
        using var host = new HeadlessHost(1);
        var (a, _) = Make(host, (c, sm) =>
        {
            c.AddBool("Walk");
            c.AddInt("idleAnimID");
            var idles = sm.AddStateMachine("Idles");
            // Both behaviours sit on the machine and not on a state. The Counting one hears the
            // machine being entered and also the enter and exit of Look, the state inside it.
            idles.AddBehaviour<Counting>(b => b.Tag = "m").AddBehaviour<PickIdle>();
            sm.DefaultMachine = idles;
            var look = idles.AddState("Look", 0.5f, loop: true);
            var walk = sm.AddState("Walk", 1f, loop: true);
            walk.AddBehaviour<Counting>(b => b.Tag = "s");
            look.AddTransition(walk).If("Walk");
            // Targets the machine rather than Look, so the way back goes through machine entry
            // again and ends in its starting state. That is why "m machine Idles" appears twice in
            // the expected log.
            walk.AddTransition(idles).IfNot("Walk");
        }, name: "passenger");
        host.RunFrames(3);
        // "passenger" has 9 letters, the number PickIdle stores on entry.
        Assert.Equal(9, a.GetInteger("idleAnimID"));
        a.SetBool("Walk", true);
        host.RunFrames(10);
        a.SetBool("Walk", false);
        host.RunFrames(10);
        // The order is part of the check: a machine reports its entry before the state inside it,
        // and the old state exits before the new one enters.
        Assert.Equal(new[]
        {
            "m machine Idles", "m enter Look", "m exit Look", "s enter Walk", "s exit Walk", "m machine Idles", "m enter Look",
        }, Counting.Log);
    }

    [Fact]
    public void Each_animator_gets_its_own_behaviour_instances()
    {
        using var host = new HeadlessHost(1);
        var c = new AnimatorController();
        var seen = new List<StateMachineBehaviour>();
        // seen.Add is the set-up callback and runs once per created instance, so the list collects
        // one behaviour for each animator given the controller. No frame is run, which shows that
        // the assignment creates them.
        c.AddLayer().StateMachine.AddState("A").AddBehaviour<Counting>(seen.Add);
        new GameObject("x").AddComponent<Animator>().Controller = c;
        new GameObject("y").AddComponent<Animator>().Controller = c;
        Assert.Equal(2, seen.Count);
        Assert.NotSame(seen[0], seen[1]);
    }

    [Fact]
    public void Speed_zero_freezes_normalized_time_and_one_resumes()
    {
        using var host = new HeadlessHost(1);
        var (a, _) = Make(host, (_, sm) => sm.AddState("Spin", 2f, loop: true));
        host.RunFrames(60);
        // 60 frames are 1 s, half of the 2 s state.
        Assert.Equal(0.5f, a.GetCurrentStateInfo().NormalizedTime, 4);
        a.Speed = 0f;
        host.RunFrames(30);
        Assert.Equal(0.5f, a.GetCurrentStateInfo().NormalizedTime, 4);
        a.Speed = 1.1f;
        host.RunFrames(60);
        // At speed 1.1, one second adds 1.1 / 2 = 0.55. The sum is 1.05, so the time of a looping
        // state is not wrapped to 0..1 but goes on counting loops.
        Assert.Equal(0.5f + 0.55f, a.GetCurrentStateInfo().NormalizedTime, 4);
    }

    [Fact]
    public void A_blended_transition_shows_the_next_state_until_its_duration_is_over()
    {
        using var host = new HeadlessHost(1);
        var (a, _) = Make(host, (c, sm) =>
        {
            c.AddTrigger("RefuseBoarding");
            var idle = sm.AddState("Idle", 1f, loop: true);
            var reject = sm.AddState("Reject", 1f);
            // The blend of 0.25 s takes 15 frames. During it the old state stays current and the
            // new one is next, so code asking about Reject should use IsCurrentOrNext to see it
            // from the start.
            idle.AddTransition(reject).If("RefuseBoarding").WithDuration(0.25f);
            reject.AddTransition(idle).AfterExitTime(1f);
        });
        host.RunFrames(2);
        Assert.False(a.IsCurrentOrNext("Reject"));
        a.SetTrigger("RefuseBoarding");
        host.RunFrame();
        Assert.True(a.IsInTransition());
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);
        Assert.True(a.IsCurrentOrNext("Reject"));
        // IsName also accepts the full name with the layer in front; "Base Layer" is the name
        // AddLayer gives when none is passed.
        Assert.True(a.GetNextStateInfo().IsName("Base Layer.Reject"));
        host.RunFrames(15);
        Assert.False(a.IsInTransition());
        Assert.Equal("Reject", a.GetCurrentStateInfo().Name);
        host.RunFrames(60);
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void An_exit_from_a_sub_machine_follows_the_parents_transition_for_it()
    {
        using var host = new HeadlessHost(1);
        var (a, _) = Make(host, (c, sm) =>
        {
            c.AddBool("Happy");
            var enter = sm.AddStateMachine("Enter");
            sm.DefaultMachine = enter;
            var run = enter.AddState("Run", 0.25f);
            // An exit transition names no target. It leaves the sub-machine, and the parent then
            // picks the next state from the transitions it holds for that machine.
            run.AddExitTransition().AfterExitTime(1f);
            var sad = sm.AddState("Sad");
            var cheer = sm.AddState("Cheer");
            // With Happy set both transitions would match, and the one added first is expected to
            // win. The unconditional one has to come last, as the fallback.
            sm.AddStateMachineTransition(enter, cheer).If("Happy");
            sm.AddStateMachineTransition(enter, sad);
        });
        a.SetBool("Happy", true);
        // Run lasts 15 frames, so 16 are enough to reach its end and leave.
        host.RunFrames(16);
        Assert.Equal("Cheer", a.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Animation_events_call_a_method_on_the_object_at_their_time_every_loop()
    {
        using var host = new HeadlessHost(1);
        var (a, _) = Make(host, (_, sm) => sm.AddState("Cut", 1f, loop: true).AddEvent(0.5f, "Synch"));
        var r = a.GameObject.AddComponent<Receiver>();
        host.RunFrames(130);
        // The 1 s state passes its middle at 0.5 s and 1.5 s, frames 30 and 90; the next would be
        // frame 150, beyond the 130 run.
        Assert.Equal(new[] { 30, 90 }, r.Frames);
    }

    [Fact]
    public void A_disabled_animator_or_one_on_an_inactive_object_does_not_run()
    {
        using var host = new HeadlessHost(1);
        var (a, _) = Make(host, (_, sm) => sm.AddState("Idle", 1f, loop: true));
        // Needed for the checks below, which expect the state and its time to survive being
        // switched off.
        a.KeepStateOnDisable = true;
        host.RunFrames(6);
        var t = a.GetCurrentStateInfo().NormalizedTime;
        a.Enabled = false;
        host.RunFrames(6);
        Assert.Equal(t, a.GetCurrentStateInfo().NormalizedTime);
        a.Enabled = true;
        a.GameObject.SetActive(false);
        host.RunFrames(6);
        Assert.Equal(t, a.GetCurrentStateInfo().NormalizedTime);
        a.GameObject.SetActive(true);
        host.RunFrames(6);
        // Only the 6 frames before and the 6 after the two pauses count: 12 / 60 = 0.2. The 12
        // frames spent disabled or inactive add nothing.
        Assert.Equal(0.2f, a.GetCurrentStateInfo().NormalizedTime, 4);
        // Switching off and on twice must leave one registration; a second would advance the
        // animator twice a frame.
        Assert.Equal(1, AnimatorSystem.For(host).Count);
    }

    [Fact]
    public void Play_switches_at_once_and_reports_the_exit_and_the_entry()
    {
        Counting.Log.Clear();
        using var host = new HeadlessHost(1);
        var (a, _) = Make(host, (_, sm) =>
        {
            sm.AddState("Idle").AddBehaviour<Counting>(b => b.Tag = "i");
            sm.AddState("Completed").AddBehaviour<Counting>(b => b.Tag = "c");
        });
        host.RunFrames(2);
        // The last argument is the normalized time to start at. The asserts follow with no frame
        // between, so the switch and both callbacks happen inside the call.
        a.Play("Completed", 0, 0.5f);
        Assert.Equal("Completed", a.GetCurrentStateInfo().Name);
        Assert.Equal(0.5f, a.GetCurrentStateInfo().NormalizedTime);
        Assert.Equal(new[] { "i enter Idle", "i exit Idle", "c enter Completed" }, Counting.Log);
    }

    [Fact]
    public void A_cross_fade_blends_into_the_state_over_its_time()
    {
        using var host = new HeadlessHost(1);
        var (a, _) = Make(host, (_, sm) => { sm.AddState("Idle", 1f, loop: true); sm.AddState("Cheer", 1f); });
        host.RunFrames(2);
        a.CrossFade("Cheer", 0.5f);
        Assert.True(a.IsCurrentOrNext("Cheer"));
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);
        // The fade of 0.5 s takes 30 frames, so after 29 it is still running and one more ends it.
        host.RunFrames(29);
        Assert.True(a.IsInTransition());
        host.RunFrame();
        Assert.Equal("Cheer", a.GetCurrentStateInfo().Name);
        // Cheer has been playing since the fade began, so it is already 30 frames into its 60 when
        // it becomes current.
        Assert.Equal(0.5f, a.GetCurrentStateInfo().NormalizedTime, 4);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_warned_about_and_change_nothing()
    {
        using var host = new HeadlessHost(1);
        var log = LogCapture.Attach(host);
        var (a, _) = Make(host, (c, sm) => { c.AddFloat("Speed", 2f); sm.AddState("Idle"); });
        // Speed exists but is a float, so setting it as a bool is refused like an unknown name.
        // The three calls give one warning apiece.
        a.SetBool("Speed", true);
        a.SetTrigger("Nope");
        a.Play("Nowhere");
        Assert.Equal(2f, a.GetFloat("Speed"));
        Assert.Equal(3, log.Of(LogType.Warning).Count);
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);
    }
}
