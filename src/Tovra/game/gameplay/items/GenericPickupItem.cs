using System.Collections;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Tovra.Core;
using Tovra.Data;
using Varn;
using Varn.Extensions;
using Varn.Managers;

namespace Tovra.Gameplay;

/// <summary>
/// What every item in the shaft shares: from <see cref="Setup"/> on it tests each frame whether the lift touches it,
/// reports its collection once and expires after its content's game seconds. Collection and expiry both end in
/// <see cref="DestroyObject"/>, which runs once and hands the object back to the pre-made pool.
/// </summary>
/// <typeparam name="TContent">The content record of the item.</typeparam>
/// <typeparam name="TEventData">The record passed with the collection.</typeparam>
public abstract class GenericPickupItem<TContent, TEventData> : VarnBase
    where TContent : class, IPickupBase
    where TEventData : class, IPickupEventData, new()
{
    /// <summary>Engine seconds between an item's end and its return to the pool.</summary>
    public const float ReturnDelay = 0.03f;

    Renderer? _renderer;
    PolygonCollider2D? _collider;
    TContent? _pickup;
    IGameManager? _gameManager;
    IStageSession? _session;
    float _expiresAt;
    bool _isDestroyed;
    bool _triggered;
    float _spawnedAt;
    Action<IStageSession, float>? _sessionUpdate;
    bool _hearsUpdates;

    /// <summary>The item was collected: the lift touched it.</summary>
    public event Action<TContent, TEventData>? PickupCollected;

    /// <summary>The item's time ran out.</summary>
    public event Action<TContent>? PickupExpired;

    /// <summary>The item's main renderer, whose world box meets the lift's; set by the template, may be absent.</summary>
    public Renderer? Renderer
    {
        get => _renderer;
        set => _renderer = value;
    }

    /// <summary>The item's contact shape; set by the template, may be absent.</summary>
    public PolygonCollider2D? Collider
    {
        get => _collider;
        set => _collider = value;
    }

    public virtual TContent Pickup => _pickup ?? throw new InvalidOperationException("The shaft item " + Name + " has not been set up.");

    /// <summary>Game seconds left until expiry; 0 or below for an item without expiry.</summary>
    public virtual float RemainingTime => _expiresAt - SessionTime;

    /// <summary>Game seconds since <see cref="Setup"/>.</summary>
    public float ElapsedTime => SessionTime - _spawnedAt;

    /// <summary>Between <see cref="Setup"/> and the item's end.</summary>
    public bool IsLive => _pickup != null && !_isDestroyed;

    /// <summary>The controller found by <see cref="Setup"/>.</summary>
    protected IGameManager? GameManager => _gameManager;

    float SessionTime => _session?.ElapsedTime ?? 0f;

    public virtual void Setup(TContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        _gameManager = Extensions.GetGameManager() ?? throw new InvalidOperationException("A shaft item needs the game controller in the scene.");
        _sessionUpdate ??= SessionUpdate;
        if (!_hearsUpdates)
        {
            _gameManager.SessionUpdate += _sessionUpdate;
            _hearsUpdates = true;
        }
        _session = _gameManager.StageSession ?? throw new InvalidOperationException("A shaft item was set up without a stage session.");
        _spawnedAt = _session.ElapsedTime;
        _expiresAt = _spawnedAt + content.ExpiryInSeconds;
        _isDestroyed = false;
        _triggered = false;
        _pickup = content;
        if (content.ExpiryInSeconds > 0) StartTask(ExpireAsync, content.ExpiryInSeconds);
    }

    /// <summary>The per-frame step, heard from the controller's session update: the look, then the contact test.</summary>
    public void SessionUpdate(IStageSession stageSession, float dt)
    {
        VisualUpdate(stageSession, dt);
        // The look may have ended the item (an obstacle leaving the screen).
        if (_triggered || _isDestroyed) return;
        var lift = stageSession.Lift;
        if (lift == null) return;
        var touching = _collider != null && lift.Visual.Collider is { } liftCollider && _collider.IsTouching(liftCollider);
        var overlapping = _renderer != null && _renderer.Bounds.Intersects(lift.Bounds);
        if (touching || overlapping) Trigger();
    }

    /// <summary>The per-frame look of the item, before the contact test.</summary>
    protected virtual void VisualUpdate(IStageSession stageSession, float dt) { }

    /// <summary>The contact: collects the item once.</summary>
    public void Trigger()
    {
        if (_triggered) return;
        _triggered = true;
        Consume(new TEventData());
    }

    protected virtual void Consume(TEventData eventData)
    {
        RaiseCollectedEvent(eventData);
        DestroyObject();
    }

    protected void RaiseCollectedEvent(TEventData eventData)
    {
        var content = Pickup;
        OnCollected(content, eventData);
        PickupCollected.SafeInvoke(content, eventData);
    }

    /// <summary>Runs just before <see cref="PickupCollected"/> is raised.</summary>
    protected virtual void OnCollected(TContent content, TEventData eventData) { }

    public virtual void Expire()
    {
        if (_pickup != null && !_isDestroyed) PickupExpired.SafeInvoke(_pickup);
        DestroyObject();
    }

    IEnumerator ExpireAsync(int seconds)
    {
        var session = _gameManager?.StageSession;
        if (session == null) yield break;
        yield return new WaitForGameSeconds(session, seconds);
        Expire();
    }

    /// <summary>Ends the item once: nobody hears it any more, and its object goes back to the pool shortly after.</summary>
    public virtual void DestroyObject()
    {
        if (_isDestroyed) return;
        _isDestroyed = true;
        PickupCollected = null;
        PickupExpired = null;
        UnsubscribeFromUpdate();
        // The short wait lets the frame of the end still show the item; a task cannot run on an inactive object.
        if (GameObject.ActiveInHierarchy) Delay(ReturnDelay, ReturnToPool);
        else ReturnToPool();
    }

    void ReturnToPool()
    {
        if (PreloadPoolManager.Instance is { } pools) pools.ReturnInstance(GameObject);
        else EngineObject.Destroy(GameObject);
    }

    protected void UnsubscribeFromUpdate()
    {
        if (!_hearsUpdates || _gameManager == null) return;
        _gameManager.SessionUpdate -= _sessionUpdate;
        _hearsUpdates = false;
    }

    protected override void OnDestroy()
    {
        UnsubscribeFromUpdate();
        base.OnDestroy();
    }
}
