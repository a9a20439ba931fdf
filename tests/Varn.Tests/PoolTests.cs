/*
 * Tests ObjectPoolManager, which parks returned objects in queues keyed by the InstanceId of their
 * template. GetInstance takes from the front of a queue or makes a new copy, and AddInstanceToPool
 * parks an object, refuses it or destroys it. The ObjectId on the poolable component leads a
 * returned object back to its queue. Two kinds are used, PassengerView as a simple poolable and
 * PlatformProp as a plain one, because they differ in where they wait while parked.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Varn.Managers;
using Engine.Testing;

namespace Varn.Tests.Services;

public class PassengerView : SimplePoolable;

public class PlatformProp : PoolableVarnBase;

/// <summary>Asks the pool for a copy from its own creation hook.</summary>
public class EagerSpawner : VarnBase
{
    /// <summary>
    /// Static because Awake has run by the time AddComponent returns, which leaves no moment to set
    /// fields on the instance. Both must be assigned before the component is added.
    /// </summary>
    public static Template? Template;
    public static ObjectPoolManager? Pool;
    public GameObject? Spawned;

    protected override void Awake() => Spawned = Pool!.GetInstance(Template!);
}

public class PoolTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly ObjectPoolManager _pool;
    readonly LogCapture _log;
    readonly Template _passenger = new("Passenger", go => go.AddComponent<PassengerView>());
    readonly Template _prop = new("Prop", go =>
    {
        // An offset that is not zero shows whether a new copy keeps the template's local position
        // once it is placed under a parent.
        go.Transform.LocalPosition = new Vector3(0, 5, 0);
        go.AddComponent<PlatformProp>().DisableWhenPooled = true;
    });

    public PoolTests()
    {
        // The log lines looked for include Info and Warning ones, which a Release build filters out.
        LogTypeMapping.OverrideEnvironment(_host, LoggingEnvironment.DebugPlayer);
        _log = LogCapture.Attach(_host);
        var root = new GameObject("PoolRoot");
        _pool = new GameObject("Pools").AddComponent<ObjectPoolManager>();
        // Parked simple poolables are moved under this transform, so it is set before any test
        // returns one.
        _pool.PoolRoot = root.Transform;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Keeps_max_count_copies_and_hands_them_out_oldest_first()
    {
        var made = Enumerable.Range(0, 4).Select(_ => _pool.GetInstance(_passenger)).ToList();
        // The limit is 3 here, so the fourth return finds the queue full and that object is
        // destroyed.
        foreach (var go in made) _pool.AddInstanceToPool(go.GetComponent<PassengerView>());
        Assert.Equal(3, _pool.ObjectPool[_passenger.InstanceId].Count);
        Assert.False(EngineObject.IsAlive(made[3]));
        Assert.All(made.Take(3), go => Assert.False(go.ActiveSelf));
        Assert.Same(_pool.PoolRoot, made[0].Transform.Parent);

        var next = Enumerable.Range(0, 4).Select(_ => _pool.GetInstance(_passenger)).ToList();
        // The queue is first in, first out, so copies come back in the order they were returned.
        // The fourth request finds it empty and gets a new copy.
        Assert.Equal(made.Take(3), next.Take(3));
        Assert.DoesNotContain(next[3], made);
        Assert.All(next, go => Assert.True(go.ActiveSelf));
    }

    [Fact]
    public void Reuse_is_told_apart_from_first_use_and_the_requested_placement_wins()
    {
        var view = _pool.GetInstance(_passenger).GetComponent<PassengerView>()!;
        Assert.False(view.HasBeenResumed);
        Assert.Equal(_passenger.InstanceId, view.ObjectId);
        _pool.AddInstanceToPool(view);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var again = _pool.GetInstance(_passenger, new Vector3(3, 4, 5), rotation);
        Assert.Same(view.GameObject, again);
        // This flag lets a component tell reuse from first use: it is false after the first
        // hand-out and true after the second.
        Assert.True(view.HasBeenResumed);
        Assert.Equal(new Vector3(3, 4, 5), again.Transform.Position);
        // A dot product near 1 means the same rotation, with room for rounding in the transform.
        Assert.True(Quaternion.Dot(rotation, again.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void Typed_form_places_new_and_reused_copies_under_the_parent()
    {
        var parent = new GameObject("Platform");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var prop = _pool.GetInstance<PlatformProp>(_prop, parent.Transform);
        Assert.Same(parent.Transform, prop.Transform.Parent);
        Assert.Equal(new Vector3(0, 5, 0), prop.Transform.LocalPosition);

        _pool.AddInstanceToPool(prop);
        Assert.False(prop.GameObject.ActiveSelf);
        Assert.Same(parent.Transform, prop.Transform.Parent); // not a simple poolable: stays where it is

        var other = new GameObject("Other");
        var again = _pool.GetInstance<PlatformProp>(_prop, other.Transform, new Vector3(1, 2, 3), null);
        Assert.Same(prop, again);
        Assert.True(again.GameObject.ActiveSelf);
        // The prop was still under Platform while parked, so the new parent has to come from this
        // request and not from where it waited.
        Assert.Same(other.Transform, again.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), again.Transform.Position);
    }

    [Fact]
    public void Returning_a_parked_object_twice_is_refused()
    {
        var view = _pool.GetInstance(_passenger).GetComponent<PassengerView>()!;
        _pool.AddInstanceToPool(view);
        // If the object were queued twice, the two requests below would both receive it, and two
        // owners would share one copy.
        _pool.AddInstanceToPool(view);
        Assert.Single(_pool.ObjectPool[_passenger.InstanceId]);
        Assert.Contains(_log, l => l.Type == LogType.Error && l.Text.Contains("already pooled"));
        var a = _pool.GetInstance(_passenger);
        var b = _pool.GetInstance(_passenger);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Null_or_destroyed_objects_are_not_pooled_and_destroyed_parked_ones_are_skipped()
    {
        _pool.AddInstanceToPool(null);
        Assert.Contains(_log, l => l.Type == LogType.Error && l.Text.EndsWith("Trying to add a null object to the object pool, this is not allowed", StringComparison.Ordinal));

        var first = _pool.GetInstance(_passenger);
        var second = _pool.GetInstance(_passenger);
        _pool.AddInstanceToPool(first.GetComponent<PassengerView>());
        _pool.AddInstanceToPool(second.GetComponent<PassengerView>());
        // The destroyed object is still at the front of the queue, so the next request has to pass
        // over it to reach the second.
        EngineObject.Destroy(first);
        Assert.Same(second, _pool.GetInstance(_passenger));
    }

    [Fact]
    public void Destroy_pool_takes_one_type_only_and_passes_over_empty_queues()
    {
        var view = _pool.GetInstance(_passenger);
        var prop = _pool.GetInstance<PlatformProp>(_prop, null);
        var spare = _pool.GetInstance<PlatformProp>(_prop, null);
        _pool.AddInstanceToPool(view.GetComponent<PassengerView>());
        _pool.AddInstanceToPool(prop);
        _pool.AddInstanceToPool(spare);
        _pool.GetInstance(_passenger); // leaves an empty queue behind
        EngineObject.Destroy(spare.GameObject);

        // The three calls meet three states: a passenger queue that is empty, a prop queue holding
        // one live and one destroyed object, and then no prop queue at all. None of them may
        // throw.
        _pool.DestroyPool<PassengerView>();
        _pool.DestroyPool<PlatformProp>();
        _pool.DestroyPool<PlatformProp>();
        Assert.False(EngineObject.IsAlive(prop));
        Assert.False(_pool.ObjectPool.ContainsKey(_prop.InstanceId));
        Assert.True(EngineObject.IsAlive(view)); // in use, untouched

        var other = new Template("Other", go => go.AddComponent<PassengerView>());
        var kept = _pool.GetInstance(other);
        _pool.AddInstanceToPool(kept.GetComponent<PassengerView>());
        // The only parked object is a passenger, so destroying the prop type must leave its queue
        // in place.
        _pool.DestroyPool<PlatformProp>();
        Assert.Single(_pool.ObjectPool[other.InstanceId]);
    }

    [Fact]
    public void Hand_placed_objects_go_to_key_zero_and_pool_size_zero_keeps_nothing()
    {
        var placed = new GameObject("Placed").AddComponent<PassengerView>();
        // This object did not come from GetInstance and carries no template id, so it is parked
        // under key 0.
        _pool.AddInstanceToPool(placed);
        Assert.Single(_pool.ObjectPool[0]);

        // With a limit of 0, a return finds no room even in an empty queue, and the object is
        // destroyed at once.
        _pool.SetPoolSize(0);
        var view = _pool.GetInstance(_passenger);
        _pool.AddInstanceToPool(view.GetComponent<PassengerView>());
        Assert.False(EngineObject.IsAlive(view));
    }

    [Fact]
    public void Request_from_a_creation_hook_works_before_the_pool_has_run_a_frame()
    {
        EagerSpawner.Template = _passenger;
        EagerSpawner.Pool = _pool;
        // No frame has run since the pool component was added, so GetInstance cannot depend on
        // anything prepared in a first update.
        var spawner = new GameObject("Spawner").AddComponent<EagerSpawner>();
        Assert.NotNull(spawner.Spawned);
        Assert.Equal(_passenger.InstanceId, spawner.Spawned!.GetComponent<PassengerView>()!.ObjectId);
    }

    [Fact]
    public void Poolable_lookup_logs_when_missing()
    {
        Assert.Null(_pool.GetPoolableObject(new GameObject("Plain")));
        Assert.Contains(_log, l => l.Text.EndsWith("No poolable component found on object: Plain", StringComparison.Ordinal));
    }

    [Fact]
    public void Returns_after_teardown_are_ignored()
    {
        var view = _pool.GetInstance(_passenger);
        // Objects may come back after the pool has gone. The late return must leave the view as it
        // was, still active, and log no error.
        EngineObject.Destroy(_pool.GameObject);
        _pool.AddInstanceToPool(view.GetComponent<PassengerView>());
        Assert.True(view.ActiveSelf);
        Assert.DoesNotContain(_log, l => l.Type == LogType.Error);
    }
}
