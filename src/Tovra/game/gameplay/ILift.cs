using Engine;
using Tovra.Data;
using Tovra.Visuals;
using Varn.Extensions;

namespace Tovra.Gameplay;

/// <summary>The player's lift: a car in a shaft that carries passengers between floors.</summary>
public interface ILift : IGameComponent
{
    /// <summary>The thrust speed the current thrust heads for.</summary>
    float TargetSpeed { get; }
    /// <summary>World y of the view; writing replaces only the y.</summary>
    float YPosition { get; set; }
    string LiftId { get; }
    bool IsDocked { get; }
    ILiftProfile Profile { get; }
    /// <summary>The riders in boarding order (the live list).</summary>
    List<IPassenger> Passengers { get; }
    ILiftVisual Visual { get; }
    /// <summary>Vertical speed of the last step, positive upward.</summary>
    float Speed { get; }
    bool IsLimited { get; }
    Bounds Bounds { get; }
    bool IsDocking { get; }
    bool HasAnyRoom { get; }
    bool CanUndock { get; }
    int Capacity { get; }
    float TotalSpeed { get; }
    bool IsMovingIntoPosition { get; }
    bool IsHidden { get; }
    int CurrentLoad { get; }
    ILevel? DockedLevel { get; }
    int RemainingCapacity { get; }
    ILevel? LastKnownFloor { get; }
    bool IsRunningControlledMovement { get; }
    int UsedMovements { get; }
    ILiftShaft? CurrentShaft { get; }
    bool IsMovingSideways { get; }

    void GoUp(float duration, float deltaTime);
    void GoDown(float duration, float deltaTime);
    void Dock(ILevel level, float duration, float deltaTime);
    bool HasRoomFor(IPassenger passenger);
    void Refresh(float deltaTime);
    void Load(IPassenger passenger);
    void Unload(Dictionary<IPlatform, List<IPassenger>> arrivers);
    void HandleNoInput(float duration, float deltaTime);
    void PrepareForNewObjective();
    void DrawGUI();

    event Action<ILift, ILevel>? Docked;
    event Action<ILift, ILevel>? Undocked;
    event Action<ILift, ILevel>? DockingStarted;
    event Action<List<IPassenger>>? LoadingStarted;

    /// <summary>
    /// Offers the ready passengers in the floor's order. The list is the floor's own scratch list, refilled on its
    /// next refresh: keep a copy of what outlives the call.
    /// </summary>
    void TryLoadPassengers(List<IPassenger> boardablePassengers);

    event Action<ILift, ILevel>? DockingAborted;

    void ThrustDepleted();
    void CompleteOutro();
    void GetIntoPosition(TweenSetup tweenSettings, ILevel floor, Transform parent, float delay);
    void HandleSpeedChanged(bool anySpeedChangeActive, float changeMultiplier);
    void GiftSequenceStarted();
    /// <summary>Hands the lift's state over for a replacement lift; the lift keeps only its view.</summary>
    LiftTransferData Disconnect();
    void MoveToFloor(ILevel targetFloor, int actualSteps, bool append);
    void SwapShaft();
}
