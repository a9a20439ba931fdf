using System.Numerics;
using Engine;
using Engine.Tweening;
using Tovra.Data;
using Tovra.User;
using Tovra.Visuals;
using Varn;
using Varn.Extensions;

namespace Tovra.UI;

/// <summary>An item of a carousel: the transform the carousel moves, scales and bobs, and its rest scale.</summary>
public interface IScrollableItem
{
    Transform Transform { get; }
    Vector3 DefaultScale { get; set; }
}

/// <summary>
/// The swipe carousel of 3D items: the items hang under one root, the primary pointer drags the root sideways, the
/// row glides on and slows down, then snaps so the item nearest the centre line sits on it. The centred item is
/// scaled up, brought towards the camera and bobs. A carousel switches itself off on its first frame and moves only
/// once it is resumed.
/// </summary>
public abstract class ItemScroller<T> : VarnBase where T : class, IScrollableItem
{
    const float HoverHeight = 0.02f;

    T? _currentObject;
    T[]? _items;
    Vector3 _delta;
    Vector3 _lastPos;
    Vector3 _velocity;
    bool _stopped;
    float _minPosLimit;
    Vector3? _startPos;
    T? _lastObject;
    T? _lastSettledObject;
    Action<T>? _changeCallback;
    Action<T>? _settledCallback;
    float _zStartPos;
    float _yStartPos;
    bool _isMovingToCurrent;
    SequenceHandle _hoverLoop;

    /// <summary>The root that carries every item; dragging moves it along x.</summary>
    public Transform? ScrollRoot { get; set; }

    /// <summary>Drag gain; 0 makes drags move nothing while snapping and selecting still work.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Inertia: the percentage of its speed a gliding row keeps per second.</summary>
    public float Drag { get; set; } = 0.5f;

    /// <summary>The centred item's z and y moves; the value is how far it comes towards the camera.</summary>
    public TweenSetup HighlightMoveTweenSetup { get; set; } = new();

    /// <summary>The centred item's scale tweens; the value is the factor on its rest scale.</summary>
    public TweenSetup HighlightScaleTweenSetup { get; set; } = new();

    /// <summary>A selection by code; a duration of 0 or less jumps.</summary>
    public TweenSetup ItemSelectionTweenSetup { get; set; } = new();

    public TweenSetup SnappingTweenSetup { get; set; } = new();

    /// <summary>Below this x speed a released row snaps.</summary>
    public float StopSpeedThreshold { get; set; } = 0.035f;

    public T? CurrentObject => _currentObject;
    public bool IsSetUp => _items != null;
    public Transform Root => ScrollRoot ?? CachedTransform;

    protected override void Start()
    {
        base.Start();
        Enabled = false;
    }

    protected override void OnDisable()
    {
        _stopped = false;
        _hoverLoop.Kill();
        base.OnDisable();
    }

    /// <param name="items">At least one, ordered by increasing local x under the root.</param>
    public void Setup(IEnumerable<T> items, T? currentItem, Action<T>? changeCallback, Action<T>? settledCallback)
    {
        var root = Root;
        _startPos = _startPos is { } start ? new Vector3(start.X, root.Position.Y, root.Position.Z) : root.Position;
        _items = items.ToArray();
        _minPosLimit = -_items[^1].Transform.LocalPosition.X;
        _zStartPos = _items[0].Transform.LocalPosition.Z;
        _yStartPos = _items[0].Transform.LocalPosition.Y;
        _changeCallback = changeCallback;
        _settledCallback = settledCallback;
        if (currentItem != null) SelectItem(currentItem);
    }

    /// <summary>Centres the item, over the selection tween or at once.</summary>
    public void SelectItem(T item)
    {
        var root = Root;
        var centre = _startPos ?? root.Position;
        var targetX = root.Position.X + (centre.X - item.Transform.Position.X);
        if (ItemSelectionTweenSetup.Duration > 0f)
        {
            _isMovingToCurrent = true;
            // A kill (a press cannot come in between, a Disable can) must not leave the row frozen.
            root.LocalMoveXTo(targetX, ItemSelectionTweenSetup.Duration).ApplySettings(ItemSelectionTweenSetup)
                .OnKill(() => _isMovingToCurrent = false);
            return;
        }
        root.Position = new Vector3(targetX, centre.Y, centre.Z);
    }

    /// <summary>Forgets the items: nothing is centred or highlighted and the carousel stops; the last settled item stays.</summary>
    public void Disable()
    {
        if (_items == null) return;
        _currentObject = null;
        _lastObject = null;
        Enabled = false;
        foreach (var item in _items) Tweens.Kill(item.Transform);
        Tweens.Kill(Root);
        _items = null;
    }

    /// <summary>Freezes the carousel and the tweens of its root and items.</summary>
    public void Pause()
    {
        if (_items == null) return;
        Enabled = false;
        foreach (var item in _items) Tweens.Pause(item.Transform);
        Tweens.Pause(Root);
    }

    public void Resume()
    {
        if (_items == null) return;
        Enabled = true;
        foreach (var item in _items) Tweens.Play(item.Transform);
        Tweens.Play(Root);
    }

    protected override void Update()
    {
        if (_isMovingToCurrent || _items == null) return;
        var root = Root;
        var input = Input;
        var held = input.PointerHeld;
        var centre = _startPos ?? root.Position;

        if (_currentObject != null && !_stopped && !held && MathF.Abs(_velocity.X) < StopSpeedThreshold)
        {
            _stopped = true;
            var targetX = root.LocalPosition.X + (centre.X - _currentObject.Transform.Position.X);
            root.LocalMoveXTo(targetX, SnappingTweenSetup.Duration).ApplySettings(SnappingTweenSetup).OnComplete(SettledOnItem);
        }
        if (input.PointerDown)
        {
            _stopped = false;
            _lastPos = new Vector3(input.PointerPosition, 0f);
            // An unfinished snap is dropped and reports nothing.
            Tweens.Kill(root);
        }
        if (held)
        {
            var position = new Vector3(input.PointerPosition, 0f);
            _delta = position - _lastPos;
            _velocity = _delta * (Speed / 100f);
            _lastPos = position;
        }
        if (_stopped) return;

        root.Translate(new Vector3(_velocity.X, 0f, 0f));
        var x = Math.Clamp(root.Position.X, _minPosLimit, 0f);
        root.Position = new Vector3(x, root.Position.Y, centre.Z);
        _velocity *= MathF.Pow(Drag / 100f, Time.DeltaTime);

        var nearest = _items[0];
        var best = float.MaxValue;
        for (var i = 0; i < _items.Length; i++)
        {
            var distance = MathF.Abs(centre.X - _items[i].Transform.Position.X);
            if (distance >= best) break;
            best = distance;
            nearest = _items[i];
        }
        _currentObject = nearest;
        if (ReferenceEquals(nearest, _lastObject)) return;
        Highlight(nearest);
    }

    void Highlight(T current)
    {
        if (_lastObject is { } last)
        {
            last.Transform.ScaleTo(last.DefaultScale, HighlightScaleTweenSetup.Duration).ApplySettings(HighlightScaleTweenSetup);
            last.Transform.LocalMoveZTo(_zStartPos, HighlightMoveTweenSetup.Duration).ApplySettings(HighlightMoveTweenSetup);
            last.Transform.LocalMoveYTo(_yStartPos, HighlightMoveTweenSetup.Duration).ApplySettings(HighlightMoveTweenSetup);
        }
        var transform = current.Transform;
        transform.ScaleTo(current.DefaultScale * HighlightScaleTweenSetup.FloatValue, HighlightScaleTweenSetup.Duration).ApplySettings(HighlightScaleTweenSetup);
        transform.LocalMoveZTo(_zStartPos - HighlightMoveTweenSetup.FloatValue, HighlightMoveTweenSetup.Duration).ApplySettings(HighlightMoveTweenSetup);

        _hoverLoop.Kill();
        _hoverLoop = Tweens.Sequence(transform)
            .Append(transform.LocalMoveYTo(_yStartPos + HoverHeight, 0.5f).WithEase(Ease.OutSine))
            .Append(transform.LocalMoveYTo(_yStartPos - HoverHeight, 1f).WithEase(Ease.InOutSine))
            .Append(transform.LocalMoveYTo(_yStartPos, 0.5f).WithEase(Ease.InSine))
            .Repeat(-1, LoopMode.Restart);

        _lastObject = current;
        _changeCallback?.Invoke(current);
    }

    void SettledOnItem()
    {
        if (_currentObject != null && !ReferenceEquals(_currentObject, _lastSettledObject)) _settledCallback?.Invoke(_currentObject);
        _lastSettledObject = _currentObject;
    }
}

/// <summary>A lift of the menu's carousel: the lift record, its holder object and its view.</summary>
public sealed class SelectableMenuLift : IScrollableItem
{
    public SelectableMenuLift(UserLift lift, GameObject holder, ILiftVisual? visual)
    {
        Lift = lift;
        RootGO = holder;
        Visual = visual;
        DefaultScale = holder.Transform.LocalScale;
    }

    public UserLift Lift { get; }
    public LiftProfile? Profile => Lift.Profile;
    public GameObject RootGO { get; }
    public ILiftVisual? Visual { get; }
    public Transform Transform => RootGO.Transform;
    public Vector3 DefaultScale { get; set; }

    public void UpdateVisual() { }
}

/// <summary>A passenger of the wardrobe's carousel: its colour, type, model variation and view.</summary>
public sealed class SelectableMenuTovra : IScrollableItem
{
    public SelectableMenuTovra(GameObject holder, PassengerProfile profile, IPassengerType type, PassengerVisuals? visuals, IPassengerVisual? visual)
    {
        RootGo = holder;
        Profile = profile;
        Type = type;
        Visuals = visuals;
        Visual = visual;
        DefaultScale = holder.Transform.LocalScale;
    }

    public PassengerProfile Profile { get; }
    public IPassengerType Type { get; }
    public PassengerVisuals? Visuals { get; }
    public IPassengerVisual? Visual { get; }
    public GameObject RootGo { get; }
    public Transform Transform => RootGo.Transform;
    public Vector3 DefaultScale { get; set; }
}

/// <summary>A plain transform as a carousel item.</summary>
public sealed class SimpleScrollItem : IScrollableItem
{
    public SimpleScrollItem(Transform transform)
    {
        Transform = transform;
        DefaultScale = transform.LocalScale;
    }

    public Transform Transform { get; set; }
    public Vector3 DefaultScale { get; set; }
}

/// <summary>
/// The menu's lift carousel, the one in "Main"; the screen manager holds it to freeze it under loaders and popups.
/// The lifts come forward and grow a little when centred, and a swipe snaps in a quarter second.
/// </summary>
public sealed class LiftScroller : ItemScroller<SelectableMenuLift>
{
    public LiftScroller()
    {
        HighlightMoveTweenSetup = new TweenSetup(0.3f, Ease.OutSine, 0f, 1).SetFloat(0.6f);
        HighlightScaleTweenSetup = new TweenSetup(0.3f, Ease.OutBack, 0f, 1).SetFloat(1.3f);
        ItemSelectionTweenSetup = new TweenSetup(0f, Ease.OutSine, 0f, 1);
        SnappingTweenSetup = new TweenSetup(0.25f, Ease.OutSine, 0f, 1);
        Speed = 1f;
    }
}

/// <summary>The wardrobe's passenger carousel.</summary>
public sealed class TovraScroller : ItemScroller<SelectableMenuTovra>
{
    public TovraScroller()
    {
        HighlightMoveTweenSetup = new TweenSetup(0.3f, Ease.OutSine, 0f, 1).SetFloat(0.4f);
        HighlightScaleTweenSetup = new TweenSetup(0.3f, Ease.OutBack, 0f, 1).SetFloat(1.2f);
        ItemSelectionTweenSetup = new TweenSetup(0.3f, Ease.OutSine, 0f, 1);
        SnappingTweenSetup = new TweenSetup(0.25f, Ease.OutSine, 0f, 1);
    }
}

/// <summary>A stand-alone carousel over the active transforms below its own object, live from its first frame.</summary>
public sealed class TransformScroller : ItemScroller<SimpleScrollItem>
{
    readonly LogHelper _logger = LogHelper.CreateDefaults("TransformScroller");

    protected override void Start()
    {
        var items = new List<SimpleScrollItem>();
        foreach (var child in GameObject.GetComponentsInChildren<Transform>())
            if (!ReferenceEquals(child, CachedTransform) && child.GameObject.ActiveInHierarchy) items.Add(new SimpleScrollItem(child));
        if (items.Count == 0) return;
        Setup(items, null, item => _logger.Log("New item: " + item.Transform.GameObject.Name, LogType.Log), null);
    }
}
