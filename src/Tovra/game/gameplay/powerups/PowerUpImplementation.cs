using Engine;
using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>The base of every power-up in play; it sets its objective session itself when activated.</summary>
public abstract class PowerUpImplementation : GameComponent, IInGamePowerUp
{
    public enum PowerUpState
    {
        Pending = 0,
        Active = 1,
        Completed = 2,
        Wasted = 3,
    }

    PowerUpState _state = PowerUpState.Pending;

    /// <summary>Every change raises <see cref="StateChanged"/>.</summary>
    public PowerUpState State
    {
        get => _state;
        protected set
        {
            if (_state == value) return;
            var old = _state;
            _state = value;
            StateChanged?.Invoke(value, old);
        }
    }

    public event Action<PowerUpState, PowerUpState>? StateChanged;

    public virtual float RemainingTime => 0f;
    public virtual IPowerUp? Type { get; protected set; }
    public IStageSession? Session { get; private set; }

    /// <summary>Also true when wasted: only a completed power-up has ended.</summary>
    public virtual bool IsActiveOrPending => State != PowerUpState.Completed;

    public virtual void Activate(IStageSession session, IPowerUp powerUp)
    {
        Session = session;
        ObjectiveSession = session.CurrentObjective;
        Type = powerUp;
    }

    public virtual void DestroyNow()
    {
        // The engine marks the component destroyed with its object, so a second call does nothing.
        if (IsDestroyed) return;
        EngineObject.Destroy(GameObject);
    }

    public override string ToString() => (Type?.Id ?? "") + ": " + State;
}
