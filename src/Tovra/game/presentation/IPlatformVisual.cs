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
    /// <summary>A hand-placed view belongs to that stage, objective, floor within the objective and side.</summary>
    bool IsPlatform(string stageId, string objectiveId, int level, bool leftSide);
    /// <summary>Hides a hand-placed view's tint before an objective is built.</summary>
    void Hide();
}
