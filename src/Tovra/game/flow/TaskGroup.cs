using System.Collections;
using Engine;
using Engine.Tasks;

namespace Tovra.Core;

/// <summary>
/// Tasks of one kind that an object the controller owns runs on the controller, so they end with it; stopped together,
/// every one still running, in the order they started.
/// </summary>
internal sealed class TaskGroup(Behaviour owner)
{
    readonly List<TaskHandle> _running = new();

    public void Start(IEnumerator routine)
    {
        _running.RemoveAll(static t => t.IsDone);
        _running.Add(owner.StartTask(routine));
    }

    public void Stop()
    {
        foreach (var task in _running) owner.StopTask(task);
        _running.Clear();
    }
}
