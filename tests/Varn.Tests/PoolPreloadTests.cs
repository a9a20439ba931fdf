/*
 * Tests PreloadPoolManager, which fills a pool with inactive copies when it is created and then
 * hands them out and takes them back. Manager builds one from a recipe with a single "coins"
 * config. The tests compare what GetInstance and ReturnInstance do with the pool's Items list,
 * found by the template's InstanceId. A copy counts as free when it is inactive, so activity is
 * the state that hand-out, return and trim all share.
 */
using Engine;
using Engine.Hosting;
using Varn.Managers;
using Engine.Testing;

namespace Varn.Tests.Services;

public class PoolPreloadTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log;
    readonly Template _coin = new("Coin", _ => { });
    readonly GameObject _root = new("PoolsRoot");

    public PoolPreloadTests()
    {
        // The log lines looked for include Info and Warning ones, which a Release build filters out.
        LogTypeMapping.OverrideEnvironment(_host, LoggingEnvironment.DebugPlayer);
        _log = LogCapture.Attach(_host);
    }

    public void Dispose() => _host.Dispose();

    PreloadPoolManager Manager(int amount)
    {
        // Root and config are set inside the recipe because the pool must already be seeded when
        // Instantiate returns: the tests read m.Pool straight away.
        var recipe = new Template("Preload", go =>
        {
            var m = go.AddComponent<PreloadPoolManager>();
            m.poolsRoot = _root.Transform;
            m.preloadTemplates.Add(new PreloadPoolConfig { Id = "coins", template = _coin, preloadAmount = amount });
        });
        return EngineObject.Instantiate(recipe).GetComponent<PreloadPoolManager>()!;
    }

    [Fact]
    public void Creation_seeds_a_named_root_with_inactive_copies()
    {
        var m = Manager(5);
        var root = Assert.Single(_root.Transform).GameObject;
        Assert.Equal("Pool(coins)", root.Name);
        var pool = m.Pool[_coin.InstanceId];
        Assert.Equal(5, pool.Items.Count);
        Assert.All(pool.Items, go => Assert.Equal((false, root.Transform), (go.ActiveSelf, go.Transform.Parent)));
    }

    [Fact]
    public void Hand_out_reuses_seeded_copies_then_expands_by_one_step()
    {
        var m = Manager(5);
        var seeded = m.Pool[_coin.InstanceId].Items.ToList();
        var parent = new GameObject("Stage");
        var handed = Enumerable.Range(0, 6).Select(_ => m.GetInstance(_coin, parent.Transform)).ToList();
        Assert.Equal(seeded, handed.Take(5));
        // Five requests use up the seeded copies. The sixth finds none free, so the pool grows by
        // its step of 5 to 10 and hands out the first new copy, at index 5.
        Assert.Equal(10, m.Pool[_coin.InstanceId].Items.Count);
        Assert.Same(m.Pool[_coin.InstanceId].Items[5], handed[5]);
        Assert.All(handed, go => Assert.True(go.ActiveSelf && go.Transform.Parent == parent.Transform));
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(5, 5)]
    public void Trim_keeps_a_step_of_free_copies(int free, int expectedFree)
    {
        var m = Manager(5);
        var handed = Enumerable.Range(0, 10).Select(_ => m.GetInstance(_coin)).ToList();
        // Switching copies off directly frees them without trimming, so the single ReturnInstance
        // below meets exactly the wanted number of free copies. With 7 free, the first 5 leave the
        // pool and handed[5] and handed[6] stay. With 5 free, nothing is removed.
        foreach (var go in handed.Take(free - 1)) go.SetActive(false); // given back in effect, without a trim
        m.ReturnInstance(_coin, handed[free - 1]);
        var pool = m.Pool[_coin.InstanceId];
        Assert.Equal(expectedFree, pool.Items.Count(go => !go.ActiveSelf));
        Assert.Equal(free == 7 ? handed.Skip(5).Take(2) : handed.Take(5), pool.Items.Where(go => !go.ActiveSelf));
    }

    [Fact]
    public void Unknown_template_gets_a_default_pool_and_strays_are_destroyed()
    {
        var m = Manager(5);
        var gem = new Template("Gem", _ => { });
        // Set after creation on purpose: the amount is read when the first request for an unknown
        // template makes its pool.
        m.defaultAmount = 3;
        var copy = m.GetInstance(gem);
        Assert.Equal(3, m.Pool[gem.InstanceId].Items.Count);

        m.ReturnInstance(copy);
        Assert.False(copy.ActiveSelf);
        Assert.True(EngineObject.IsAlive(copy));

        var stray = new GameObject("Stray");
        // No pool holds this object, so it is destroyed instead of parked. The form that names a
        // template does the same when that template has no pool.
        m.ReturnInstance(stray);
        Assert.False(EngineObject.IsAlive(stray));
        var other = new GameObject("Other");
        m.ReturnInstance(new Template("Never", _ => { }), other);
        Assert.False(EngineObject.IsAlive(other));
    }

    [Fact]
    public void Destroyed_copies_are_dropped_on_the_next_hand_out()
    {
        var m = Manager(2);
        var pool = m.Pool[_coin.InstanceId];
        // The dead copy would be first in line. The next request drops it from Items and gives out
        // the other one, without growing the pool.
        EngineObject.Destroy(pool.Items[0]);
        var copy = m.GetInstance(_coin);
        Assert.Single(pool.Items);
        Assert.Same(pool.Items[0], copy);
    }

    [Fact]
    public void Amount_zero_is_raised_to_one_so_hand_out_ends()
    {
        var m = Manager(0);
        Assert.Single(m.Pool[_coin.InstanceId].Items);
        Assert.Contains(_log, l => l.Type == LogType.Warning && l.Text.EndsWith("Pool 'coins' asked for 0 copies; using 1", StringComparison.Ordinal));
        m.GetInstance(_coin);
        // The one copy is in use, so this request has to expand. A step of 0 would add nothing to
        // hand out; the raised step of 1 brings the count to 2.
        Assert.NotNull(m.GetInstance(_coin));
        Assert.Equal(2, m.Pool[_coin.InstanceId].Items.Count);
    }
}
