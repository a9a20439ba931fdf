using System.Numerics;
using Engine;
using Engine.Rendering;
using Tovra.Data;
using Tovra.Gameplay;

namespace Tovra.Visuals;

/// <summary>A platform's view; of the life cycle it hears only the objective start and the destroy.</summary>
public interface IPlatformVisual : IGameComponent
{
    void Setup(IStageSession session, int floorInObjective, int floorInTower, bool isLeftSide, bool isTopFloor);
    Transform Transform { get; }
    /// <summary>The x extent of the coloured surface in the world.</summary>
    float Length { get; }
    /// <summary>Placed by hand in the scene for a given objective.</summary>
    bool WasManuallyGenerated { get; }
    /// <summary>The coloured surface's mesh, for effects drawn over it.</summary>
    Mesh? EffectsMesh { get; }
    Transform? EffectsTransform { get; }
    /// <summary>The local scale of the visible parts.</summary>
    Vector3 Scale { get; }
    bool IsLeftSide { get; set; }
    void Show();
    /// <summary>Hides a shared hand-placed view's tint before an objective is built.</summary>
    void Hide();
    void SetColor(IColorProfile? color, bool isPending, bool autoActivateColor);
    void ShowFriendsOnPlatform(IEnumerable<string> userIds);
    void PassengerArrived(IPassenger passenger);
    void ConfusedPassengerArrived(IPassenger passenger);
    void PassengerLeft(IPassenger passenger);
    void Highlight();
    /// <summary>Fades the colour in at once.</summary>
    void Activate();
    void ResetToColor(IColorProfile? color, float fadeTime);
    void Freeze();
    void Unfreeze();
    /// <summary>True while a special object is shown and the passenger has walked out as far as its hide position.</summary>
    bool IsPassengerHidden(IPassengerVisual passengerVisual);
    /// <summary>A hand-placed view belongs to that stage, objective, floor and side.</summary>
    bool IsPlatform(string stageId, string objectiveId, int level, bool leftSide);
}
