using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work handed to the main thread from other threads; drained once a frame.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();
    readonly int _mainThreadId;

    internal MainThreadQueue(int mainThreadId) => _mainThreadId = mainThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Thread-safe.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// <summary>Work run so far (diagnostics: a frame that ran some had something handed over from another thread).</summary>
    public long RanCount { get; private set; }

    internal void Drain(Action<Exception> onError)
    {
        // Only what was queued before this frame's drain began, so a callback that posts again waits a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            RanCount++;
            try { a(); }
            catch (Exception e) { onError(e); }
        }
    }
}
