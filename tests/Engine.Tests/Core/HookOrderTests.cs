/*
 * Tests the order in which behaviours get their hooks: Awake and OnEnable, then Start, then
 * updates, and at the end the quit hooks. Probes write labelled entries to a shared journal that
 * is compared with the expected sequence. Scenes are built at once, in steps over frames, or
 * within a time budget, and must wake their objects in the same order each way. Other tests cover
 * activation, enabling, failing updates, focus and pause. Hooks are deferred while a scene builds,
 * but run inside AddComponent or SetActive elsewhere.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

public class HookOrderTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_built_in_steps_wakes_its_objects_after_the_last_step_in_creation_order(bool overFrames)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Journal and label are set after AddComponent. This works because objects made during a
        // scene build wake after it, so Awake already sees both.
        Probe Make(string name)
        {
            var p = new GameObject(name).AddComponent<Probe>();
            p.Journal = journal;
            p.Label = name.ToLowerInvariant();
            return p;
        }
        IEnumerable<object?> Steps()
        {
            journal.Add("step 1");
            Make("A");
            yield return null;
            journal.Add("step 2");
            Make("B");
            // Switched off while the scene is still being built, so C gets no hook and is missing
            // from the expected entries.
            Make("C").GameObject.SetActive(false);
            yield return null;
            journal.Add("step 3");
            Make("D");
        }
        host.Scenes.Catalog = new SceneCatalog().AddSteps("Test", _ => Steps());
        var woken = new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "d.Awake", "d.OnEnable" };

        // The direct load runs the three steps and wakes the objects before it returns. No frame
        // has run, so there are no starts yet.
        if (!overFrames)
        {
            host.Scenes.LoadScene("Test");
            Assert.Equal(["step 1", "step 2", "step 3", .. woken], journal);
            return;
        }
        var op = host.Scenes.LoadSceneAsync("Test", LoadSceneMode.Additive);
        var stepFrames = new List<int>();
        int wokeAt = -1;
        // The limit of 20 frames turns a load that does not finish into a failed assert instead of
        // an endless loop.
        for (int frame = 1; frame <= 20 && !op.IsDone; frame++)
        {
            // Entries past this count were written by the coming frame, which tells the frames
            // that ran a step from the others.
            var before = journal.Count;
            host.RunFrame();
            if (journal.Skip(before).Any(e => e.StartsWith("step", StringComparison.Ordinal))) stepFrames.Add(frame);
            if (journal.Contains("a.Awake") && wokeAt < 0) wokeAt = frame;
            // Nothing of the scene wakes, starts or updates while it is being built, and it does not count as loaded.
            if (!op.IsDone) Assert.DoesNotContain(journal, e => e.EndsWith("Awake", StringComparison.Ordinal));
            if (!op.IsDone) Assert.False(host.Scenes.GetSceneByName("Test")?.IsLoaded ?? false);
        }
        Assert.True(op.IsDone);
        // The starts follow in the same frame, as after a load that builds at once.
        Assert.Equal(["step 1", "step 2", "step 3", .. woken, "a.Start", "b.Start", "d.Start"], journal);
        // A frame for each step, a step a frame.
        Assert.Equal(3, stepFrames.Count);
        // Three different frames with the last two after the first must be consecutive, such as 1,
        // 2 and 3.
        Assert.Equal(stepFrames[0] + 2, stepFrames[2]);
        // Waking belongs to the frame of the last step, not to the one after it.
        Assert.Equal(stepFrames[2], wokeAt);
        Assert.True(host.Scenes.GetSceneByName("Test")!.IsLoaded);
    }

    [Fact]
    public void LoadedSceneRunsEveryAwakeBeforeAnyStartAndStartBeforeUpdate()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Scenes.Catalog = new SceneCatalog().Add("Test", _ =>
        {
            foreach (var name in new[] { "A", "B", "C" })
            {
                var p = new GameObject(name).AddComponent<Probe>();
                p.Journal = journal;
                // Authored fields are set after AddComponent and must be visible to Awake.
                p.Label = name.ToLowerInvariant();
            }
        });

        host.Scenes.LoadScene("Test");
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable"], journal);

        host.RunFrame();
        // Skips the six waking entries checked above. One frame gives each probe its start and
        // also its first update.
        Assert.Equal(["a.Start", "b.Start", "c.Start"], journal.Skip(6));
        Assert.All(GameObject.FindObjectsOfType<Probe>(), p => Assert.Equal(1, p.Updates));
    }

    [Fact]
    public void InactiveObjectWaitsForItsFirstActivationAndEnableRunsSynchronously()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("X");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        // Adding a behaviour to an inactive object runs no hook; Awake waits for the first
        // activation.
        Assert.Empty(p.Journal);

        host.RunFrames(2);
        Assert.Empty(p.Journal);
        Assert.Equal(0, p.Updates);

        go.SetActive(true);
        // No frame has run since SetActive, so both hooks ran inside the call.
        Assert.Equal(["X.Awake", "X.OnEnable"], p.Journal);
        go.SetActive(false);
        go.SetActive(true);
        // Awake comes once in a lifetime, while OnEnable and OnDisable follow each change. Start
        // is still missing after two activations, as it waits for a frame.
        Assert.Equal(["X.Awake", "X.OnEnable", "X.OnDisable", "X.OnEnable"], p.Journal);
        host.RunFrame();
        Assert.Equal("X.Start", p.Journal[^1]);
    }

    // A behaviour that goes away before its first frame (an object put straight into a pool) starts only once it is
    // back, in the frame after, and once: by its object, its parent or its own enabled flag.
    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("behaviour")]
    public void A_behaviour_put_away_before_its_first_frame_starts_once_in_the_frame_after_it_comes_back(string how)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P");
        var go = new GameObject("X", parent.Transform);
        var p = go.AddComponent<Probe>();
        // Puts the behaviour away or brings it back by the means under test: its object, its
        // parent or its own flag.
        void Show(bool on)
        {
            switch (how)
            {
                case "object": go.SetActive(on); break;
                case "parent": parent.SetActive(on); break;
                default: p.Enabled = on; break;
            }
        }
        Show(false);
        host.RunFrames(3);
        Assert.DoesNotContain("X.Start", p.Journal);
        Assert.Equal(0, p.Updates);

        // Back and away again within one frame, then back for good.
        Show(true);
        Show(false);
        host.RunFrame();
        Assert.DoesNotContain("X.Start", p.Journal);
        Show(true);
        // Coming back does not start it by itself; the next frame does.
        Assert.DoesNotContain("X.Start", p.Journal);
        host.RunFrame();
        Assert.Single(p.Journal, "X.Start");
        Assert.Equal(1, p.Updates);
        Show(false);
        Show(true);
        host.RunFrames(2);
        Assert.Single(p.Journal, "X.Start");
        // One update from the frame of its start and two from the last frames. Going off and on
        // between frames costs no update and causes no second start.
        Assert.Equal(3, p.Updates);
    }

    [Fact]
    public void DisabledBehaviourGetsNoUpdateAndChildFollowsParentActivity()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P");
        var child = new GameObject("C", parent.Transform);
        var pp = parent.AddComponent<Probe>();
        var cp = child.AddComponent<Probe>();
        host.RunFrames(2);
        // Stops this one behaviour. The object stays active, so the child's probe goes on: 2
        // updates against 2 + 3 = 5.
        pp.Enabled = false;
        host.RunFrames(3);
        Assert.Equal(2, pp.Updates);
        Assert.Equal(5, cp.Updates);

        // Switching off the object does reach the child, which gets OnDisable and no more updates
        // though its own flag stays true.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Contains("C.OnDisable", cp.Journal);
        host.RunFrames(2);
        Assert.Equal(5, cp.Updates);
    }

    [Fact]
    public void ExceptionInOneUpdateIsLoggedWithStackTraceAndTheNextComponentStillUpdates()
    {
        // Needs the Log policy, since the headless host would otherwise throw at the end of the
        // first frame.
        using var host = new HeadlessHost { ExceptionPolicy = HostExceptionPolicy.Log };
        var logged = new List<(string Text, string Stack, LogType Type)>();
        host.Log.MessageReceived += (c, s, t) => logged.Add((c, s, t));
        var bad = new GameObject("Bad").AddComponent<Probe>();
        bad.ThrowInUpdate = true;
        // Created after the failing probe, so its count shows that the failure did not cut the
        // round of updates short.
        var good = new GameObject("Good").AddComponent<Probe>();

        host.RunFrames(3);

        Assert.Equal(3, good.Updates);
        Assert.Equal(3, logged.Count);
        var (text, stack, type) = logged[0];
        Assert.Equal(LogType.Exception, type);
        // The logged text joins the exception's type name and its message.
        Assert.Equal("InvalidOperationException: boom in Bad", text);
        Assert.Contains(nameof(Probe), stack);
    }

    [Fact]
    public void FocusAndPauseReachActiveBehaviours()
    {
        using var host = new HeadlessHost();
        var f = new GameObject("F").AddComponent<FocusProbe>();
        host.SendFocus(false);
        // Repeats the state the host already has, so it is not reported: four calls give three
        // events.
        host.SendFocus(false);
        host.SendPause(true);
        host.SendFocus(true);
        Assert.Equal(["focus False", "pause True", "focus True"], f.Events);
    }

    /// <summary>
    /// Both hooks write to one list, which makes their order relative to each other visible.
    /// </summary>
    sealed class FocusProbe : Behaviour
    {
        public readonly List<string> Events = new();
        protected override void OnApplicationFocus(bool hasFocus) => Events.Add("focus " + hasFocus);
        protected override void OnApplicationPause(bool paused) => Events.Add("pause " + paused);
    }

    /// <summary>Journals its first update, a task's steps and an invoke; its first object makes another as it wakes.</summary>
    sealed class WakeProbe : Probe
    {
        /// <summary>
        /// Set on one object of the scene. The object it makes leaves this false, so the making
        /// ends there.
        /// </summary>
        public bool MakesAnother;
        /// <summary>
        /// Limits the journal to the first update, so that its length does not depend on how many
        /// frames the load takes.
        /// </summary>
        bool _updated;

        protected override void Awake()
        {
            // Comes first, so that this object's Awake entry precedes those of the object made
            // below.
            base.Awake();
            if (!MakesAnother) return;
            // Made inactive, so that its journal is set before it wakes.
            var other = new GameObject("M");
            other.SetActive(false);
            var made = other.AddComponent<WakeProbe>();
            (made.Journal, made.Label) = (Journal, "m");
            // Wakes the new object inside this Awake, so m.Awake and m.OnEnable come before
            // a.OnEnable.
            other.SetActive(true);
            // Runs up to the first yield during the call, so "a.task 1" is also written before
            // a.OnEnable.
            StartTask(Steps());
            // A delay of zero still does not run Ping here; it comes in a frame, after the updates
            // and before the task resumes.
            Invoke(nameof(Ping), 0f);
        }

        System.Collections.IEnumerator Steps()
        {
            Journal.Add(Label + ".task 1");
            yield return null;
            Journal.Add(Label + ".task 2");
        }

        void Ping() => Journal.Add(Label + ".Ping");

        protected override void Update()
        {
            base.Update();
            if (!_updated) Journal.Add(Label + ".Update");
            _updated = true;
        }
    }

    /// <summary>No budget: a step a frame, and everything wakes in one; none to spare: a hook a frame; ample: all in one.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(3_600_000)]
    public void A_low_priority_load_with_a_frame_budget_builds_and_wakes_within_it_in_the_order_of_a_wake_at_once(int? budgetMs)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        IEnumerable<object?> Steps()
        {
            foreach (var name in new[] { "A", "B" })
            {
                journal.Add("step " + name);
                var p = new GameObject(name).AddComponent<WakeProbe>();
                (p.Journal, p.Label, p.MakesAnother) = (journal, name.ToLowerInvariant(), name == "A");
                // Splits the build in two: A in the first step, B in the second.
                if (name == "A") yield return null;
            }
        }
        host.Scenes.Catalog = new SceneCatalog().AddSteps("Test", _ => Steps());
        // What shows meanwhile keeps going every frame.
        var bystander = new GameObject("Splash").AddComponent<Probe>();
        // Starts the bystander and gives it an update before the load, so the count taken next is
        // a clean base.
        host.RunFrame();
        var before = bystander.Updates;
        // Null leaves the budget unset, which is a case of its own and differs from a budget of
        // zero.
        if (budgetMs is { } ms) host.Scenes.LowPriorityFrameBudget = TimeSpan.FromMilliseconds(ms);
        host.Scenes.BackgroundLoadingPriority = LoadPriority.Low;
        var op = host.Scenes.LoadSceneAsync("Test", LoadSceneMode.Additive);
        var hooksPerFrame = new List<int>();
        var stepFrames = new HashSet<int>();
        int frames = 0;
        // IsDone is tested first, so frames does not grow once the load is done and equals the
        // number of frames run.
        while (!op.IsDone && frames++ < 40)
        {
            var seen = journal.Count;
            host.RunFrame();
            var entries = journal.Skip(seen).ToList();
            // Counts awakes and starts, six in all for A, B and M. With a zero budget the first
            // such frame holds two, because M wakes inside A's Awake; b.Awake and the three starts
            // then take a frame each.
            hooksPerFrame.Add(entries.Count(e => e.EndsWith("Awake", StringComparison.Ordinal) || e.EndsWith("Start", StringComparison.Ordinal)));
            if (entries.Any(e => e.StartsWith("step", StringComparison.Ordinal))) stepFrames.Add(frames);
            if (!op.IsDone) Assert.InRange(op.Progress, 0f, 0.99f);
        }
        Assert.True(op.IsDone);
        // One update for each frame of the load, so neither building nor waking held the bystander
        // back.
        Assert.Equal(frames, bystander.Updates - before);
        // Lets entries that come after the load, such as the task's second part, reach the
        // journal. In that journal M updates last although it starts first, having been created
        // after B.
        host.RunFrames(2);
        // What an awake makes wakes at once, inside it, and starts first.
        Assert.Equal(["step A", "step B", "a.Awake", "m.Awake", "m.OnEnable", "a.task 1", "a.OnEnable", "b.Awake", "b.OnEnable",
                      "m.Start", "a.Start", "b.Start", "a.Update", "b.Update", "m.Update", "a.Ping", "a.task 2"], journal);
        // At once in one frame; sliced with no time to spare a hook a frame, M's awake inside A's.
        Assert.Equal(budgetMs == 0 ? [2, 1, 1, 1, 1] : [6], hooksPerFrame.Where(n => n > 0));
        // Comparing null with 0 gives false, so no budget falls in with zero: a frame for each of
        // the two steps. The ample budget runs both in one.
        Assert.Equal(budgetMs > 0 ? 1 : 2, stepFrames.Count);
        Assert.True(host.Scenes.GetSceneByName("Test")!.IsLoaded);
    }

    /// <summary>
    /// Counts instead of setting a flag, so that a second run of the hook would show.
    /// </summary>
    sealed class QuitCounter : Behaviour
    {
        public int Quits;
        protected override void OnApplicationQuit() => Quits++;
    }

    [Fact]
    public void A_host_shut_down_and_then_disposed_runs_the_quit_hooks_once_and_saves_its_settings_both_times()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tovra-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Has no using, because the moment of Dispose is part of what is tested.
            var host = new HeadlessHost(new HostOptions { DataPath = dir });
            var counter = new GameObject("Game").AddComponent<QuitCounter>();
            host.RunFrame();
            // As a window's run closes: the quit hooks, then the program's own end.
            host.Shutdown();
            // Set after Shutdown, so it can reach the disk through Dispose alone.
            host.Settings.SetInt("late", 7);
            host.Dispose();
            // Dispose after Shutdown must not run the hook a second time.
            Assert.Equal(1, counter.Quits);

            // A second host on the same directory has to read the value from what the first one
            // saved. It is disposed at the end of the try block, before the directory is deleted.
            using var again = new HeadlessHost(new HostOptions { DataPath = dir });
            Assert.Equal(7, again.Settings.GetInt("late"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
