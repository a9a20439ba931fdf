using Engine;
using Engine.Physics;
using Tovra.Gameplay;
using Varn.Extensions;

namespace Tovra.Visuals;

/// <summary>The lift's view, owned and driven by the lift; its world position is the lift's position.</summary>
public interface ILiftVisual : IGameComponent
{
    Transform Transform { get; }
    GameObject GameObject { get; }
    float Height { get; }
    Bounds Bounds { get; }
    bool IsMovingIntoPosition { get; }
    Collider2D? Collider { get; }

    void Move(float deltaY);
    void SetYPosition(float y);
    void SetXPosition(float x);
    void Setup(ILift lift, IStageSession session);
    /// <summary>Re-parents the view and tweens it to the target height, then calls done.</summary>
    void GetIntoPosition(TweenSetup tweenSettings, float targetY, Transform parent, float extraDelay, Action done);
    /// <summary>Detaches the seats into the transfer data and stores the view's world position there.</summary>
    void Disconnect(LiftTransferData transferData);
    void HandleUpThrust(float duration);
    void HandleDownThrust(float duration);
    void HandleGravity(float duration);
    void HandleDocking(float duration, ILevel level);
    void HandleConfirmedDocking(ILevel level);
    void ThrustDepleted();
    void UpdateCable(bool playSound);
    void HandleSpeedChanges(bool anySpeedChangeActive, float changeMultiplier);
    void HandleSwapShafts(ILiftShaft shaft, bool isComplete);
    void AssignVisualSeat(IPassengerVisual passenger, int currentLoad);
    void UpdateLoad(int load, int capacity, IEnumerable<IPassenger> passengers, int loadChange);
    void UpdateLoad(int load, int capacity, IEnumerable<IPassenger> existingPassengers);
    void PrepareForNewObjective();
}
