using System.Collections;
using Engine;
using Engine.Hosting;
using Tovra.Core;

namespace Tovra.Tests.Flow;

public class TaskGroupTests
{
    sealed class Owner : Behaviour;

    static IEnumerator Count(int[] steps, int index, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            steps[index]++;
            yield return null;
        }
    }

    // Stopping must reach every task still running, not only the last one started, as a restarted objective starts
    // its tasks anew while an earlier one may still run.
    [Fact]
    public void StopEndsEveryTaskStillRunningAndTheGroupStartsAgainAfterwards()
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var group = new TaskGroup(owner);
        var steps = new int[4];
        group.Start(Count(steps, 0, 1000));
        group.Start(Count(steps, 1, 1));
        group.Start(Count(steps, 2, 1000));
        host.RunFrames(3);
        group.Stop();
        var stopped = (int[])steps.Clone();
        host.RunFrames(3);
        Assert.Equal(stopped, steps);
        Assert.Equal([4, 1, 4, 0], stopped);

        group.Start(Count(steps, 3, 1000));
        host.RunFrames(2);
        Assert.Equal(3, steps[3]);
    }
}
