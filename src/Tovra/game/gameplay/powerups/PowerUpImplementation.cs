using System.Collections;
using System.Globalization;
using Engine;
using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>
/// The base of every power-up in play: its state, when it was used, what is left of it, its completion after some
/// game time and its destruction. It sets its objective session itself when activated; the stage tree's life-cycle
/// calls never reach it.
/// </summary>
public abstract class PowerUpImplementation : GameComponent, IInGamePowerUp
{
    public enum PowerUpState
    {
        Pending = 0,
        Active = 1,
        Completed = 2,
        Wasted = 3,
    }

    bool _destroyed;

    public PowerUpState State { get; private set; } = PowerUpState.Pending;

    /// <summary>Seconds of objective time at which it was used; none until then.</summary>
    public float? ConsumedAt { get; private set; }

    public virtual IPowerUp? Type { get; protected set; }
    public IStageSession? Session { get; private set; }

    /// <summary><see cref="DestroyNow"/> has run.</summary>
    public new bool IsDestroyed => _destroyed;

    /// <summary>Whether a completed power-up may destroy itself; otherwise its objective session does.</summary>
    public virtual bool IsReadyToBeDestroyed { get; set; }

    public event Action<PowerUpState, PowerUpState>? StateChanged;

    public virtual bool HasBeenConsumed => ConsumedAt.HasValue;

    /// <summary>Also true when wasted: only a completed power-up has ended.</summary>
    public virtual bool IsActiveOrPending => State != PowerUpState.Completed;

    public virtual float RemainingTime => ConsumedAt is { } at && ObjectiveSession != null
        ? PowerUpDuration - (ObjectiveSession.ElapsedTime - at)
        : PowerUpDuration;

    public abstract float PowerUpDuration { get; }

    public virtual void Activate(IStageSession session, IPowerUp powerUp)
    {
        Session = session;
        ObjectiveSession = session.CurrentObjective;
        Type = powerUp;
        SetState(PowerUpState.Pending);
    }

    protected void SetState(PowerUpState state)
    {
        if (state == State) return;
        var old = State;
        State = state;
        StateChanged?.Invoke(state, old);
    }

    /// <summary>Marks the power-up used at the objective's current time.</summary>
    public virtual void Consume()
    {
        ConsumedAt = ObjectiveSession?.ElapsedTime ?? 0f;
        SetState(PowerUpState.Active);
    }

    /// <summary>Ends it: completed once used, wasted before.</summary>
    public virtual void Complete() => SetState(HasBeenConsumed ? PowerUpState.Completed : PowerUpState.Wasted);

    public void CompleteInSeconds(float delay) => StartTask(nameof(CompleteAsync), delay);

    IEnumerator CompleteAsync(float delay)
    {
        if (Session != null) yield return new WaitForGameSeconds(Session, delay);
        Complete();
        while (!IsReadyToBeDestroyed) yield return null;
        DestroyNow();
    }

    public virtual void DestroyNow()
    {
        if (_destroyed) return;
        if (State == PowerUpState.Active) Complete();
        _destroyed = true;
        EngineObject.Destroy(GameObject);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}: {1}", Type?.Id, State);
}
