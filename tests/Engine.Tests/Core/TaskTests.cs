/*
 * Checks when tasks, which are iterators started on a behaviour, and invokes addressed by name
 * run, wait, resume and end. StartTask runs a routine up to its first wait at once; after that the
 * tests advance frames by hand and compare what the routine recorded. The expected counts rest on
 * frames of 1/60 s, so 60 frames make one second. The routines come from TaskProbe or are declared
 * beside the test that needs them.
 */
using Engine.Hosting;
using Engine.Tasks;
using Engine.Testing;

namespace Engine.Tests.Core;

public class TaskTests
{
    sealed class Loader : Behaviour
    {
        public readonly List<string> Seen = new();

        public System.Collections.IEnumerator LoadAndLook(string scene)
        {
            var op = Host.Scenes.LoadSceneAsync(scene, LoadSceneMode.Additive);
            yield return op;
            // Written at the moment of resuming, so the entry shows whether the load was done,
            // whether its object could be found, and in which frame.
            Seen.Add($"{op.IsDone} {GameObject.Find("Built") != null} @{Time.FrameCount}");
        }
    }

    [Fact]
    public void A_task_that_yields_a_scene_load_resumes_in_the_frame_the_load_is_done()
    {
        using var host = new HeadlessHost();
        host.Scenes.Catalog = new SceneCatalog().Add("Other", _ => new GameObject("Built"));
        var loader = new GameObject("L").AddComponent<Loader>();
        loader.StartTask(loader.LoadAndLook("Other"));

        // Runs two frames more than the load takes, so a late resume would still be recorded and
        // then fail on its frame number.
        host.RunFrames(SceneManager.AsyncLoadFrames + 2);

        Assert.Equal([$"True True @{SceneManager.AsyncLoadFrames}"], loader.Seen);
    }

    [Fact]
    public void OneSecondWaitResumesAfterSixtyFramesAndFirstStepRunsInsideStart()
    {
        using var host = new HeadlessHost();
        // Moves the clock to frame 1, so the start is recorded as 1 and the end, sixty frames
        // later, as 61.
        host.RunFrame();
        var t = new GameObject("T").AddComponent<TaskProbe>();
        var handle = t.StartTask(t.WaitOneSecond());
        Assert.Equal(["begin@1"], t.Steps);

        // 59 frames are 59/60 s, just short of the wait; the sixtieth completes it.
        host.RunFrames(59);
        Assert.Single(t.Steps);
        Assert.False(handle.IsDone);
        host.RunFrame();
        Assert.Equal(["begin@1", "end@61"], t.Steps);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void TaskOnDeactivatedObjectNeverResumesEvenAfterReactivation()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("T").AddComponent<TaskProbe>();
        var handle = t.StartTask(t.EveryFrame());
        host.RunFrames(2);
        t.GameObject.SetActive(false);
        host.RunFrames(2);
        t.GameObject.SetActive(true);
        host.RunFrames(2);
        // One tick inside StartTask and one in each of the first two frames. Deactivation ends the
        // task for good, so the four later frames add nothing.
        Assert.Equal(3, t.Steps.Count);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void DisablingTheBehaviourAloneKeepsItsTasks()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("T").AddComponent<TaskProbe>();
        t.StartTask(t.EveryFrame());
        t.Enabled = false;
        host.RunFrames(2);
        // One tick at the start and one in each of the two frames: Enabled does not hold back
        // tasks, unlike deactivating the object.
        Assert.Equal(3, t.Steps.Count);
    }

    [Fact]
    public void NestedTaskRunsToTheEndAndEndsWithItsParent()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("T").AddComponent<TaskProbe>();
        t.StartTask(t.Parent());
        // Both routines get going within StartTask: the parent yields Child, which runs at once up
        // to its own first wait.
        Assert.Equal(["parent start", "child start"], t.Steps);
        // The child's 0.5 s take 30 frames; 40 leave room for both routines to finish.
        host.RunFrames(40);
        Assert.Equal(["parent start", "child start", "child end", "parent end"], t.Steps);

        t.Steps.Clear();
        var parent = t.StartTask(t.Parent());
        // The child is still waiting at this point. Stopping the parent has to end it too, or
        // "child end" would appear and the task count would not fall to zero.
        t.StopTask(parent);
        host.RunFrames(40);
        Assert.Equal(["parent start", "child start"], t.Steps);
        Assert.Equal(0, host.Tasks.Count);
    }

    [Fact]
    public void StopByNameStopsOnlyTasksStartedByThatName()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("T").AddComponent<TaskProbe>();
        t.StartTask(nameof(TaskProbe.EveryFrame));
        var direct = t.StartTask(t.EveryFrame());
        t.StopTask(nameof(TaskProbe.EveryFrame));
        host.RunFrame();
        Assert.False(direct.IsDone);
        // Both starts tick at once, which makes two; the frame after the stop adds one more, from
        // the directly started task alone.
        Assert.Equal(3, t.Steps.Count);

        t.StartTask(nameof(TaskProbe.WithArgument), 7);
        Assert.Equal("arg 7", t.Steps[^1]);
        Assert.Throws<MissingMethodException>(() => t.StartTask("NoSuchRoutine"));
    }

    [Fact]
    public void WaitsResumeWhereTheyShould()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("T").AddComponent<TaskProbe>();
        t.StartTask(t.EndOfFrame());
        // The routine waits before it records anything, so the list is still empty after the
        // start.
        Assert.Empty(t.Steps);
        host.RunFrame();
        Assert.Single(t.Steps);

        var flag = false;
        var resumed = false;
        t.StartTask(Until());
        host.RunFrames(3);
        Assert.False(resumed);
        // The condition captures this variable, so the next frame that evaluates it sees the
        // change and lets the routine go on.
        flag = true;
        host.RunFrame();
        Assert.True(resumed);

        System.Collections.IEnumerator Until()
        {
            yield return new WaitUntil(() => flag);
            resumed = true;
        }
    }

    [Fact]
    public void InvokesAddressedByMethodName()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("T").AddComponent<TaskProbe>();
        t.Invoke("Ping", 0.5f);
        Assert.True(t.IsInvoking("Ping"));
        // 29 frames are 29/60 s, below the delay of 0.5 s; the thirtieth reaches it.
        host.RunFrames(29);
        Assert.Equal(0, t.Calls);
        host.RunFrame();
        Assert.Equal(1, t.Calls);
        Assert.False(t.IsInvoking("Ping"));

        t.InvokeRepeating("Ping", 0f, 0.25f);
        host.RunFrames(60);
        // The single call from before plus five repeats, which fall due at 0, 0.25, 0.5, 0.75 and
        // 1 s within the sixty frames.
        Assert.Equal(1 + 5, t.Calls);
        t.CancelInvoke("Ping");
        host.RunFrames(60);
        Assert.Equal(6, t.Calls);
        Assert.Throws<MissingMethodException>(() => t.Invoke("Nope", 1f));
    }

    [Fact]
    public void WaitingAllocatesNothingPerFrame()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("T").AddComponent<TaskProbe>();
        // One wait object serves all fifty tasks, so the loops create nothing themselves, and 1000
        // s is long enough to keep them waiting while the frames are measured.
        var wait = new WaitForSeconds(1000f);
        for (int i = 0; i < 50; i++) t.StartTask(Loop());
        // These frames come first so that one-time allocations at the start stay outside the
        // measurement.
        host.RunFrames(10);
        Assert.Equal(0, AllocationWindows.Least(() => host.RunFrames(100)));

        System.Collections.IEnumerator Loop()
        {
            while (true) yield return wait;
        }
    }
}
