/*
 * Keeps inactive copies of templates ready, one pool per template instance id, and hands them out
 * by activating them. Awake seeds the authored pools; GetInstance seeds a missing one itself,
 * takes the first inactive copy, and adds a step of copies when none is free. ReturnInstance
 * deactivates a copy, puts it back under its pool's root and lets TrimPool destroy a surplus. The
 * active flag is the whole record of whether a copy is in use, so a copy that is deactivated
 * without being returned can be handed out again.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Varn.Managers;

/// <summary>One authored pool to fill at creation.</summary>
[Serializable]
public sealed class PreloadPoolConfig
{
    public string Id = "";
    public Template? template;
    /// <summary>
    /// Also becomes the pool's ExpandSize, so it sets how many copies are added when the pool runs
    /// out and how many may lie free before trimming.
    /// </summary>
    public int preloadAmount = 5;
}

/// <summary>Copies of one template; a copy is free while it is inactive.</summary>
public sealed class PreloadPool
{
    public PreloadPool(Transform rootTransform, int expandSize, Template template)
    {
        RootTransform = rootTransform;
        ExpandSize = expandSize;
        Template = template;
    }

    public Transform RootTransform { get; }
    /// <summary>
    /// Holds the copies in use as well as the free ones; handing a copy out does not take it off
    /// the list.
    /// </summary>
    public List<GameObject> Items { get; } = new();
    public int ExpandSize { get; }
    public Template Template { get; }

    /// <summary>The first inactive copy; copies destroyed by someone else are dropped first.</summary>
    public GameObject? GetNextFree()
    {
        Items.RemoveAll(go => !EngineObject.IsAlive(go));
        for (int i = 0; i < Items.Count; i++)
            if (!Items[i].ActiveSelf) return Items[i];
        return null;
    }

    /// <summary>When more than one step of copies is free, destroys the first step of them.</summary>
    public void TrimPool()
    {
        // With a step of 5, five free copies are left alone; a sixth passes the limit, and the
        // loop below destroys five and leaves one.
        int free = 0;
        for (int i = 0; i < Items.Count; i++)
            if (EngineObject.IsAlive(Items[i]) && !Items[i].ActiveSelf) free++;
        if (free <= ExpandSize) return;
        int toRemove = ExpandSize;
        for (int i = 0; i < Items.Count && toRemove > 0;)
        {
            var go = Items[i];
            if (EngineObject.IsAlive(go) && !go.ActiveSelf)
            {
                // The index stays put after a removal because the next copy has moved into this
                // slot.
                Items.RemoveAt(i);
                EngineObject.Destroy(go);
                toRemove--;
            }
            else
            {
                i++;
            }
        }
    }

    internal void AddCopies(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var go = EngineObject.Instantiate(Template, RootTransform);
            go.SetActive(false);
            Items.Add(go);
        }
    }
}

/// <summary>
/// Makes inactive copies of templates in advance so that handing one out later builds nothing. Pools grow in
/// steps and shrink again when too many copies are free.
/// </summary>
public class PreloadPoolManager : Singleton<PreloadPoolManager>
{
    readonly Dictionary<int, PreloadPool> _pools = new();
    readonly LogHelper _logger = LogHelper.CreateDefaults("PreloadPool");

    public Transform? poolsRoot;
    public int defaultAmount = 5;
    public List<PreloadPoolConfig> preloadTemplates = new();

    public Dictionary<int, PreloadPool> Pool => _pools;

    protected override void Awake()
    {
        base.Awake();
        foreach (var config in preloadTemplates)
        {
            if (config.template == null)
            {
                _logger.LogWarning("Preload entry '{0}' has no template", config.Id);
                continue;
            }
            // Two entries with the same template share one pool: the first sets the step, and
            // SeedPool returns early for the second.
            SeedPool(config.template, config.Id, config.preloadAmount);
        }
    }

    public void SeedPool(Template template, string name, int amount)
    {
        ArgumentNullException.ThrowIfNull(template);
        int key = template.InstanceId;
        if (_pools.ContainsKey(key)) return;
        if (amount < 1)
        {
            // An empty step would make hand-out expand by nothing for ever.
            _logger.LogWarning("Pool '{0}' asked for {1} copies; using 1", name, amount);
            amount = 1;
        }
        var root = new GameObject(string.Format(CultureInfo.InvariantCulture, "Pool({0})", name));
        root.Transform.SetParent(poolsRoot, true);
        root.Transform.Position = Vector3.Zero;
        root.Transform.LocalScale = Vector3.One;
        var pool = new PreloadPool(root.Transform, amount, template);
        _pools[key] = pool;
        pool.AddCopies(amount);
    }

    public void ExpandPool(Template template)
    {
        if (_pools.TryGetValue(template.InstanceId, out var pool)) pool.AddCopies(pool.ExpandSize);
    }

    public GameObject GetInstance(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_pools.ContainsKey(template.InstanceId)) SeedPool(template, template.Name, defaultAmount);
        var pool = _pools[template.InstanceId];
        // The loop ends because SeedPool keeps the step at 1 or more, so one round of AddCopies
        // gives GetNextFree an inactive copy to find.
        GameObject? copy;
        while ((copy = pool.GetNextFree()) == null) pool.AddCopies(pool.ExpandSize);
        if (parent != null)
        {
            copy.Transform.SetParent(parent, true);
            copy.Transform.LocalScale = Vector3.One;
        }
        copy.SetActive(true);
        return copy;
    }

    public void ReturnInstance(Template template, GameObject copy)
    {
        if (!_pools.TryGetValue(template.InstanceId, out var pool))
        {
            EngineObject.Destroy(copy);
            return;
        }
        Park(pool, copy);
    }

    /// <summary>
    /// Without the template, the owning pool is searched for by instance id through the pools'
    /// lists; the other overload needs one dictionary lookup.
    /// </summary>
    public void ReturnInstance(GameObject copy)
    {
        foreach (var pool in _pools.Values)
        {
            if (pool.Items.Exists(go => go.InstanceId == copy.InstanceId))
            {
                Park(pool, copy);
                return;
            }
        }
        EngineObject.Destroy(copy);
    }

    static void Park(PreloadPool pool, GameObject copy)
    {
        copy.SetActive(false);
        copy.Transform.SetParent(pool.RootTransform, true);
        // Trimming follows the deactivation so that this copy counts as free. It may be among
        // those destroyed, so a caller must not touch a copy after returning it.
        pool.TrimPool();
    }
}
