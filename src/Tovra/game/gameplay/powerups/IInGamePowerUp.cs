using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>A power-up activated in play, as the HUD and the controller hold it.</summary>
public interface IInGamePowerUp
{
    bool HasBeenConsumed { get; }
    bool IsActiveOrPending { get; }
    IPowerUp? Type { get; }
    PowerUpImplementation.PowerUpState State { get; }

    /// <summary>The full duration until it is used, then what is left of it in objective time.</summary>
    float RemainingTime { get; }

    /// <summary>The new state, then the one before.</summary>
    event Action<PowerUpImplementation.PowerUpState, PowerUpImplementation.PowerUpState>? StateChanged;

    void Activate(IStageSession session, IPowerUp powerUp);
    void DestroyNow();
}
