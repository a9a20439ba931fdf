/*
 * Keeps timed method calls for behaviours in one list, which Step scans against the engine clock.
 * Add binds the method name once and stores an entry. Cancelling only flags entries dead, so a
 * called method may add or cancel while Step walks the list by index; the sweep waits until that
 * walk is over.
 */
using Engine.Hosting;

namespace Engine.Tasks;

/// <summary>Delayed and repeating calls addressed by the method name of a behaviour.</summary>
public sealed class InvokeScheduler
{
    sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action Call = null!;
        public double Due;
        public float Repeat;
        public bool Dead;
    }

    readonly EngineHost _host;
    readonly List<Entry> _entries = new();
    int _dead;

    internal InvokeScheduler(EngineHost host) => _host = host;

    internal void Add(Behaviour owner, string name, float delay, float repeat)
    {
        var call = MethodLookup.BindAction(owner, name);
        _entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Call = call,
            Due = _host.Time.TimeAsDouble + System.Math.Max(0f, delay),
            Repeat = repeat,
        });
    }

    internal void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner == owner && (name == null || e.Name == name)) Kill(e);
    }

    internal void CancelAllOn(GameObject go)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner.GameObject == go) Kill(e);
    }

    internal bool IsPending(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    void Kill(Entry e)
    {
        e.Dead = true;
        _dead++;
    }

    internal void Step()
    {
        // The slack lets a call fire on time when summed frame deltas fall just short of its due
        // time.
        var now = _host.Time.TimeAsDouble + 1e-6;
        // Fixed before the loop, so entries added by a call wait for the next Step.
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Dead || e.Due > now) continue;
            if (e.Owner.IsDestroyed || !e.Owner.GameObject.ActiveInHierarchy) { Kill(e); continue; }
            // Due while its scene wakes: called once the scene is up.
            if (e.Owner.Waking) continue;
            // Settled before the call, so the method no longer finds its own one-shot pending. Due
            // moves on by one interval, so a late repeat catches up one call per Step.
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else Kill(e);
            try { e.Call(); }
            catch (Exception ex) { _host.LogException(ex); }
        }
        if (_dead > 16 && _dead * 2 > _entries.Count)
        {
            _entries.RemoveAll(x => x.Dead);
            _dead = 0;
        }
    }
}
