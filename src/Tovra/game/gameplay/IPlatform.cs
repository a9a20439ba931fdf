using System.Numerics;
using Engine;
using Tovra.Data;
using Tovra.Visuals;

namespace Tovra.Gameplay;

/// <summary>One side of a floor: a colour, a queue of passengers towards the shaft and the arrivals on it.</summary>
public interface IPlatform : IGameComponent
{
    IColorProfile ColorProfile { get; }
    Transform Transform { get; }
    Vector3 SpawnPoint { get; }
    /// <summary>+1 on the left of the shaft, −1 on the right.</summary>
    int Direction { get; }
    bool IsAvailable { get; }
    /// <summary>The queue, nearest the shaft first (the live list).</summary>
    List<IPassenger> Passengers { get; }
    bool IsLeftSide { get; }
    bool IsTopFloor { get; }
    bool IsUnderControls { get; }
    float SafeEndOfPlatform { get; }
    float ActualEndOfPlatform { get; }
    /// <summary>The 1-based floor number within the objective.</summary>
    int Level { get; }
    IPlatformVisual Visual { get; }
    float YPosition { get; }
    Vector3 Position { get; }
    ILevel? ParentLevel { get; set; }
    int FloorInTower { get; }
    Rect BoundingRect { get; }
    bool IsDocked { get; }

    void Setup(IStageSession session, IColorProfile? color, IPlatformVisual visual, int direction, int floorInObjective,
        int floorNumberInTower, float width, bool isTopFloor);
    IPassenger CreatePassenger(IPassengerProfile profile, IPassengerType type, PassengerVisuals visuals, int passengerNumber);
    void Refresh(float deltaTime, bool hasLiftDocked, bool isCurrentObjective);
    void SetColor(IColorProfile? color, bool pending, bool autoActivateColor);
    void Undock();
    void PassengerArrived(IPassenger passenger, bool isForcedUnload);
    void PassengerLeft(IPassenger passenger);
    bool HasColorPresent(IColorProfile colorProfile);
    void Activate();
    void Hibernate();
    void SetToColorWithDelay(IColorProfile color, float fadeTime);
    void ReAttach(IPassenger passenger);
    void Freeze(float freezeTime);
    void Unfreeze();
    void Dock(ILift lift);
}
