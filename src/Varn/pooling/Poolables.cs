using Engine;

namespace Varn;

/// <summary>What the object pool needs of a pooled object.</summary>
public interface IPoolableObject
{
    Transform CachedTransform { get; }
    GameObject Object { get; }

    /// <summary>The instance id of the template the object was built from; the key of its pool.</summary>
    int ObjectId { get; }

    bool HasBeenResumed { get; }

    /// <summary>Called once, right after the object was built from its template.</summary>
    void InitPooledObject(int templateId);

    /// <summary>Called when the object is parked in its pool.</summary>
    void PoolNow(Transform? poolRoot);

    /// <summary>Called when the object leaves its pool to be used again.</summary>
    void ResumePooledObject();
}

/// <summary>A poolable component; it stays in place and active while parked unless told to deactivate.</summary>
public class PoolableVarnBase : VarnBase, IPoolableObject
{
    bool _disableWhenPooled;

    public bool DisableWhenPooled
    {
        get => _disableWhenPooled;
        set => _disableWhenPooled = value;
    }

    public GameObject Object => GameObject;

    public int ObjectId { get; set; }

    /// <summary>False on the first use after creation, true on every reuse.</summary>
    public bool HasBeenResumed { get; private set; }

    public virtual void InitPooledObject(int templateId) => ObjectId = templateId;

    public virtual void PoolNow(Transform? poolRoot)
    {
        if (_disableWhenPooled) GameObject.SetActive(false);
    }

    public virtual void ResumePooledObject()
    {
        HasBeenResumed = true;
        if (_disableWhenPooled) GameObject.SetActive(true);
    }
}

/// <summary>Parks under the pool root, inactive; comes back active at its parent's origin.</summary>
public class SimplePoolable : PoolableVarnBase
{
    public override void PoolNow(Transform? poolRoot)
    {
        base.PoolNow(poolRoot);
        CachedTransform.SetParent(poolRoot, true);
        GameObject.SetActive(false);
    }

    public override void ResumePooledObject()
    {
        base.ResumePooledObject();
        CachedTransform.LocalPosition = System.Numerics.Vector3.Zero;
        GameObject.SetActive(true);
    }
}
