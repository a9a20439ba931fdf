using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>A power-up activated in play.</summary>
public interface IInGamePowerUp
{
    bool IsActiveOrPending { get; }
    IPowerUp? Type { get; }
    PowerUpImplementation.PowerUpState State { get; }

    /// <summary>Seconds the power-up still acts once active.</summary>
    float RemainingTime { get; }

    /// <summary>The new state, then the one before.</summary>
    event Action<PowerUpImplementation.PowerUpState, PowerUpImplementation.PowerUpState>? StateChanged;

    void Activate(IStageSession session, IPowerUp powerUp);
    void DestroyNow();
}
