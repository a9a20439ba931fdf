using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale in a hierarchy. World axes: x right, y up, z away from the viewer.
/// Rotations compose as parent * local; Euler angles are degrees applied Z, then X, then Y.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    bool _matrixDirty = true;
    bool _inverseDirty = true;
    int _worldVersion;
    bool _hasChanged;
    // This transform and all below it are dirty and marked changed since: a further change need not walk them again.
    bool _subtreeMarked;
    // Whether a transform in this subtree hears its placement changes; null until asked after the tree changed.
    bool? _subtreeHears;

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IEnumerator<Transform> GetEnumerator() => _children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Set whenever the placement of this transform or an ancestor changes; cleared by whoever reads it.</summary>
    public bool HasChanged
    {
        get => _hasChanged;
        set
        {
            _hasChanged = value;
            if (!value) Unmark();
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The world scale, ignoring the skew a rotated parent can add.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_matrixDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent == null ? local : local * _parent.LocalToWorldMatrix;
                _matrixDirty = false;
                _worldVersion++;
                Unmark();
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// Grows each time the world matrix is made anew (the placement of this transform or an ancestor changed): what is
    /// worked out from the matrix can be kept until it grows.
    /// </summary>
    internal int WorldVersion
    {
        get
        {
            if (_matrixDirty) _ = LocalToWorldMatrix;
            return _worldVersion;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (_inverseDirty || _matrixDirty)
            {
                if (!Matrix4x4.Invert(LocalToWorldMatrix, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
                Unmark();
            }
            return _worldToLocal;
        }
    }

    // A subtree still marked from an earlier change is skipped unless something in it hears changes: with nothing
    // reading matrices in between (a headless frame) a moving parent walks its tree once, not at every change.
    void MarkDirty()
    {
        // Renderers hear the change from clean to dirty; while the matrix stays unread they have heard it already
        // (a renderer keeping its draw reads the matrix when it makes the draw again).
        if (!_matrixDirty) TellRenderers();
        _matrixDirty = true;
        _inverseDirty = true;
        _hasChanged = true;
        OnPlacementChanged();
        var all = true;
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (!child._subtreeMarked || child.SubtreeHears) child.MarkDirty();
            all &= child._subtreeMarked;
        }
        // A listener may have read a matrix meanwhile, which cleans this one.
        _subtreeMarked = all && _matrixDirty && _inverseDirty && _hasChanged;
    }

    void TellRenderers()
    {
        for (var r = Owner?.FirstRenderer; r != null; r = r.NextOnObject) r.DrawChanged();
    }

    void Unmark()
    {
        for (var t = this; t != null && t._subtreeMarked; t = t._parent) t._subtreeMarked = false;
    }

    bool SubtreeHears
    {
        get
        {
            if (_subtreeHears is { } known) return known;
            var hears = HearsPlacement;
            // Every child is asked, so each keeps its own answer.
            for (int i = 0; i < _children.Count; i++) hears |= _children[i].SubtreeHears;
            _subtreeHears = hears;
            return hears;
        }
    }

    /// <summary>The children changed: this transform and its ancestors ask again what their subtrees hear.</summary>
    void TreeChanged()
    {
        _subtreeHears = null;
        for (var t = _parent; t != null && t._subtreeHears != null; t = t._parent) t._subtreeHears = null;
    }

    /// <summary>A child joined: this transform and its ancestors no longer know their subtrees are all marked.</summary>
    void ChildJoined()
    {
        Unmark();
        TreeChanged();
    }

    /// <summary>Whether <see cref="OnPlacementChanged"/> must hear every change, also of an ancestor already changed.</summary>
    protected virtual bool HearsPlacement => false;

    /// <summary>Called after the placement of this transform or an ancestor changed.</summary>
    protected virtual void OnPlacementChanged() { }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localRotation = Quaternion.Normalize(rotation);
        LocalPosition = position;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, about local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves the transform under a new parent, keeping its world placement or its local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        if (parent != null && (parent == this || parent.IsChildOf(this)))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'");
        var go = GameObject;
        var wasRoot = _parent == null;
        SetParentInternal(parent, worldPositionStays);
        if (wasRoot && parent != null) go.Scene.RemoveRoot(go);
        var newScene = parent != null ? parent.GameObject.Scene : go.Scene;
        if (parent == null) newScene.AddRoot(go);
        if (newScene != go.Scene) SetSceneRecursive(newScene);
        var parentActive = parent == null || parent.GameObject.ActiveInHierarchy;
        go.Host.PropagateActive(go, parentActive && go.ActiveSelf);
    }

    void SetSceneRecursive(Scene scene)
    {
        GameObject.Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    internal void SetParentInternal(Transform? parent, bool worldPositionStays)
    {
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent.TreeChanged();
        }
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            parent.ChildJoined();
        }
        MarkDirty();
        if (worldPositionStays)
        {
            Rotation = rot;
            Position = pos;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, parentScale.X), SafeDiv(scale.Y, parentScale.Y), SafeDiv(scale.Z, parentScale.Z));
            MarkDirty();
        }
        OnParentChanged();
    }

    static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Called after the parent changed.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Removes a destroyed child from the child list (end of frame).</summary>
    internal void RemoveChildInternal(Transform child)
    {
        _children.Remove(child);
        TreeChanged();
    }

    internal void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _parent = other._parent;
        if (_parent != null)
        {
            _parent._children[_parent._children.IndexOf(other)] = this;
            _parent.ChildJoined();
        }
        _children.AddRange(other._children);
        other._children.Clear();
        other._parent = null;
        TreeChanged();
        // A new transform starts dirty, so its renderers would not hear of it.
        TellRenderers();
        MarkDirty();
    }

    internal Transform? RawParent => _parent;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return GameObject.Scene.IndexOfRoot(GameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            GameObject.Scene.MoveRoot(GameObject, index);
            OnSiblingOrderChanged();
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
        _parent.OnSiblingOrderChanged();
    }

    /// <summary>Called on a parent when its children were reordered.</summary>
    protected virtual void OnSiblingOrderChanged() { }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a name path such as "Panel/Button".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (!c.IsDestroyed && c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }
}
