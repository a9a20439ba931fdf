using Engine;
using Tovra.Data;
using Tovra.Gameplay;

namespace Tovra.Visuals;

/// <summary>A platform's view; of the life cycle it hears only the objective start and the destroy.</summary>
public interface IPlatformVisual : IGameComponent
{
    Transform Transform { get; }
    /// <summary>Placed by hand in the scene for a given objective.</summary>
    bool WasManuallyGenerated { get; }

    void Setup(IStageSession session, int floorInObjective, int floorInTower, bool isLeftSide, bool isTopFloor);
    void SetColor(IColorProfile? color, bool isPending, bool autoActivateColor);
    void ResetToColor(IColorProfile? color, float fadeTime);
    void Activate();
    void PassengerArrived(IPassenger passenger);
    void ConfusedPassengerArrived(IPassenger passenger);
    void PassengerLeft(IPassenger passenger);
    void Freeze();
    void Unfreeze();
    void Highlight();
}
