namespace Engine.UI;

/// <summary>
/// A listener list with two parts: authored listeners, which belong to the screen's layout and stay, and listeners
/// added by code. <see cref="RemoveAllListeners"/> removes only the code-added ones. Invoking calls the authored
/// listeners, then the code-added ones, each in the order added; an exception in one is logged and the rest run.
/// </summary>
public class UIEvent
{
    readonly List<Action> _persistent = new();
    readonly List<Action> _runtime = new();
    Action[] _calls = [];
    bool _dirty = true;

    public int PersistentListenerCount => _persistent.Count;
    public int ListenerCount => _runtime.Count;

    /// <summary>Adds a listener that is part of the layout (kept by <see cref="RemoveAllListeners"/>).</summary>
    public void AddPersistentListener(Action call) { _persistent.Add(call); _dirty = true; }
    public void RemovePersistentListener(Action call) { _persistent.Remove(call); _dirty = true; }

    public void AddListener(Action call) { _runtime.Add(call); _dirty = true; }
    public void RemoveListener(Action call) { _runtime.Remove(call); _dirty = true; }

    /// <summary>Removes every listener added by code; authored listeners stay.</summary>
    public void RemoveAllListeners() { _runtime.Clear(); _dirty = true; }

    public void Invoke()
    {
        if (_dirty)
        {
            _calls = [.. _persistent, .. _runtime];
            _dirty = false;
        }
        // A snapshot, so listeners may add or remove listeners while running.
        var calls = _calls;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](); }
            catch (Exception e) { Log(e); }
        }
    }

    internal static void Log(Exception e)
    {
        var host = Hosting.EngineHost.Current;
        if (host != null) host.LogException(e);
        else throw new InvalidOperationException("A UI listener failed with no host running", e);
    }
}

/// <summary>A listener list with an argument; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    readonly List<Action<T>> _persistent = new();
    readonly List<Action<T>> _runtime = new();
    Action<T>[] _calls = [];
    bool _dirty = true;

    public int PersistentListenerCount => _persistent.Count;
    public int ListenerCount => _runtime.Count;

    public void AddPersistentListener(Action<T> call) { _persistent.Add(call); _dirty = true; }
    public void RemovePersistentListener(Action<T> call) { _persistent.Remove(call); _dirty = true; }
    public void AddListener(Action<T> call) { _runtime.Add(call); _dirty = true; }
    public void RemoveListener(Action<T> call) { _runtime.Remove(call); _dirty = true; }
    public void RemoveAllListeners() { _runtime.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty)
        {
            _calls = [.. _persistent, .. _runtime];
            _dirty = false;
        }
        var calls = _calls;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](value); }
            catch (Exception e) { UIEvent.Log(e); }
        }
    }
}
