using Engine;
using Engine.Physics;
using Tovra.Gameplay;
using Varn.Extensions;

namespace Tovra.Visuals;

/// <summary>
/// The lift's view, owned and driven by the lift; its world position is the lift's position. The HUD mutes it and
/// shows its move-up arrow in the outro, the score popups hand it the deliveries that earned no award, the camera
/// and the scenery use its transform, pickups its collider, and the menus use it in menu mode.
/// </summary>
public interface ILiftVisual : IGameComponent
{
    Transform Transform { get; }
    GameObject GameObject { get; }
    /// <summary>The body's height, taken at <see cref="Setup"/>.</summary>
    float Height { get; }
    /// <summary>The body's world bounds now.</summary>
    Bounds Bounds { get; }
    bool IsMovingIntoPosition { get; }
    Collider2D? Collider { get; }

    void Setup(ILift lift, IStageSession session);
    void SetupForMenu(bool isLiftOwned);
    void HandleUpThrust(float duration);
    void HandleDownThrust(float duration);
    /// <summary>After a boarding (+weight), an unloading (−weight of the arrivers) or a restart (no riders, 0).</summary>
    void UpdateLoad(int load, int capacity, IEnumerable<IPassenger> passengers, int loadChange);
    void Move(float deltaY);
    void UpdateCable(bool playSound);
    void SetYPosition(float y);
    void SetXPosition(float x);
    void HandleConfirmedDocking(ILevel level);
    void HandleGravity(float duration);
    void HandleDocking(float duration, ILevel level);
    void PrepareForNewObjective();
    void AssignVisualSeat(IPassengerVisual passenger, int currentLoad);
    /// <summary>A replacement lift's view takes the riders over before it is revived.</summary>
    void UpdateLoad(int load, int capacity, IEnumerable<IPassenger> existingPassengers);
    void ThrustDepleted();
    void PlaySelectAnimation();
    void DeSelectInMenu();
    void ShowMoveUpArrow();
    void HideMoveUpArrow();
    void Mute();
    /// <summary>Re-parents the view and tweens it to the target height, then calls done.</summary>
    void GetIntoPosition(TweenSetup tweenSettings, float targetY, Transform parent, float extraDelay, Action done);
    void HandleSpeedChanges(bool anySpeedChangeActive, float changeMultiplier);
    /// <summary>Detaches the seats into the transfer data and stores the view's world position there.</summary>
    void Disconnect(LiftTransferData transferData);
    /// <summary>A delivery that earned no bonus award: the "+N" label and the unload effect.</summary>
    void HandleScore(IPassenger[] passengers);
    void HandleSwapShafts(ILiftShaft shaft, bool isComplete);
    void Desaturate(bool desaturate);
}
