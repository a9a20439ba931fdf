/*
 * Tests what becomes of an exception that escapes game code. HeadlessHost catches it, lets the
 * frame go on and throws at the frame's end, or on Dispose if no frame follows. With the Log
 * policy, which EngineHost has by default, it is logged and the frames continue. Faulty supplies
 * failures in an update, a task and an invoke, and Sources adds those of tweens, posted callbacks
 * and frame steps.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Tweening;
using Engine.Testing;

namespace Engine.Tests.Core;

public class ExceptionPolicyTests
{
    /// <summary>
    /// Fails in each update until Throw is cleared. LateUpdates counts the frames that got past the
    /// failing update.
    /// </summary>
    public sealed class Faulty : Behaviour
    {
        public bool Throw = true;
        public int LateUpdates;

        protected override void Update()
        {
            if (Throw) FailInUpdate();
        }

        protected override void LateUpdate() => LateUpdates++;

        static void FailInUpdate() => throw new InvalidOperationException("update failed");

        public IEnumerator FailingTask()
        {
            // Puts the failure after the first wait, so that it escapes from a resumed task and
            // not from the StartTask call.
            yield return null;
            throw new InvalidOperationException("task failed");
        }

        public void FailingInvoke() => throw new InvalidOperationException("invoke failed");
    }

    [Fact]
    public void An_exception_escaping_update_fails_the_frame_with_its_own_stack_trace_after_the_frame_ran()
    {
        using var host = new HeadlessHost();
        var faulty = new GameObject("F").AddComponent<Faulty>();

        var e = Assert.Throws<InvalidOperationException>(host.RunFrame);

        Assert.Equal("update failed", e.Message);
        // The host throws later than the failure happened, so the trace must still name the method
        // that failed.
        Assert.Contains(nameof(Faulty) + ".FailInUpdate", e.StackTrace);
        // The frame went on to its end before failing.
        Assert.Equal(1, faulty.LateUpdates);
        faulty.Throw = false;
        host.RunFrame();
        Assert.Equal(2, faulty.LateUpdates);
    }

    /// <summary>
    /// Pairs the expected message with an action that sets up the failure. Nothing is thrown while
    /// arming; each failure comes out of a later frame.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost, Faulty>> Sources => new()
    {
        { "task failed", (_, f) => f.StartTask(f.FailingTask()) },
        { "invoke failed", (_, f) => f.Invoke(nameof(Faulty.FailingInvoke), 0f) },
        { "tween failed", (_, f) => f.Transform.MoveXTo(1f, 0.01f).OnComplete(() => throw new InvalidOperationException("tween failed")) },
        { "callback failed", (h, _) => h.MainThread.Post(() => throw new InvalidOperationException("callback failed")) },
        { "step failed", (h, _) => h.AddFrameStep(FrameSlot.AfterAnimators, () => throw new InvalidOperationException("step failed")) },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Tasks_invokes_tweens_callbacks_and_frame_steps_fail_the_frame_too(string message, Action<HeadlessHost, Faulty> arm)
    {
        using var host = new HeadlessHost();
        var faulty = new GameObject("F").AddComponent<Faulty>();
        faulty.Throw = false;
        arm(host, faulty);

        // Five frames leave room for sources that need more than one, such as the task's wait or
        // the 0.01 s tween.
        var e = Record.Exception(() => host.RunFrames(5));

        Assert.Equal(message, Assert.IsType<InvalidOperationException>(e).Message);
    }

    [Fact]
    public void Several_escapes_in_one_frame_come_together_and_one_without_a_frame_fails_on_dispose()
    {
        // Has no using, because Dispose is expected to throw and is called by the test itself.
        var host = new HeadlessHost();
        new GameObject("A").AddComponent<Faulty>();
        new GameObject("B").AddComponent<Faulty>();
        var all = Assert.Throws<AggregateException>(host.RunFrame);
        Assert.Equal(2, all.InnerExceptions.Count);

        // Guard keeps the exception instead of passing it on. No frame may run in between, as the
        // two Faulty objects would fail again and change what Dispose throws.
        host.Guard(() => throw new InvalidOperationException("outside a frame"));
        var e = Assert.Throws<InvalidOperationException>(host.Dispose);
        Assert.Equal("outside a frame", e.Message);
    }

    [Fact]
    public void With_the_log_policy_the_guard_logs_and_the_frames_go_on()
    {
        using var host = new HeadlessHost { ExceptionPolicy = HostExceptionPolicy.Log };
        var log = LogCapture.Attach(host);
        new GameObject("F").AddComponent<Faulty>();

        host.RunFrames(3);

        Assert.Equal(3, log.CountOf(LogType.Exception));
    }

    [Fact]
    public void The_program_host_logs_and_goes_on_by_default()
    {
        var data = Path.Combine(Path.GetTempPath(), "tovra-policy-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its data directory.
            using var host = new EngineHost(new HostOptions { DataPath = data });
            Assert.Equal(HostExceptionPolicy.Log, host.ExceptionPolicy);
            new GameObject("F").AddComponent<Faulty>();
            // The check is that this does not throw although the update fails.
            host.Step(HeadlessHost.FrameDelta);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
