using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>A power-up activated in play.</summary>
public interface IInGamePowerUp
{
    bool IsActiveOrPending { get; }
    IPowerUp? Type { get; }
    void Activate(IStageSession session, IPowerUp powerUp);
    void DestroyNow();
}
