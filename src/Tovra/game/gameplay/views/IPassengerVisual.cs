using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Tovra.Data;
using Tovra.Gameplay;
using Varn.Helpers;

namespace Tovra.Visuals;

/// <summary>A passenger's view; it owns the passenger's position. Members stand in slot order.</summary>
public interface IPassengerVisual : IGameComponent
{
    Vector3 Position { get; }
    Transform Transform { get; }
    /// <summary>Relative to the platform, or to the seat once one is assigned.</summary>
    Vector3 LocalPosition { get; }
    /// <summary>World units per second of the last movement step.</summary>
    float ActualSpeed { get; }
    /// <summary>From <see cref="Load"/> until the entering curve passes 0.2.</summary>
    bool IsLoading { get; }
    Bounds Bounds { get; }
    /// <summary>The model's state machine; the tutorial sets and reads its parameters.</summary>
    Animator? Animator { get; }
    /// <summary>The view has removed itself; its passenger is skipped by every step.</summary>
    bool IsDestroyed { get; }
    /// <summary>The model's own sources, or null when the model has none.</summary>
    AudioSourcePool? Audio { get; }
    IPassenger? Passenger { get; }
    bool HasArrivedAtSeat { get; }
    /// <summary>Added by the lift view to a heavy passenger's seat.</summary>
    Vector3 SeatOffset { get; }

    void Setup(IStageSession session, IPassenger passenger, IPlatform platform, int direction);
    void SetupForCelebration(IStageSession stageSession, IPassengerProfile profile, AudioMixerGroup? endSectionGroup, bool forEndScene);
    void SetupForWardrobe(IPassengerProfile profile);
    void Refresh(float deltaTime, PassengerState state, float waitTime);
    void Kill();
    void Freeze();
    void UnFreeze();
    /// <summary>Moves towards the shaft at walking speed (or the smaller forced speed); returns the speed used.</summary>
    float Walk(float deltaTime, float? forcedSpeed = null);
    float Run(float deltaTime, float? forcedSpeed = null);
    void Enter(float deltaTime);
    void Exit(float deltaTime, IPlatform platform);
    void Leave(float deltaTime, IPlatform platform);
    void Load();
    void Unload(IPlatform platform);
    void WaitingStarted();
    void StateChanged(PassengerState newState, PassengerState oldState);
    void PrepareForBoarding(float deltaTime, bool reachedPlatformEnd);
    void UnsuccessfulBoarding(ILift lift);
    void Panic(float remainingTime);
    void ClosePassengerInPanic(IPassenger passenger);
    void ClosePassengerDied(IPassenger passenger);
    void TurnAndEnqueue(IPlatform platform);
    void Hibernate();
    /// <summary>Takes the seat the lift's view gives it; from then on its local position is relative to the seat.</summary>
    void AssignSeat(LiftSeat seat);
    void RefuseBoarding();
    void EnableHair(bool enable);
    /// <summary>The anchor of the model's first wearable anchor of that slot, or null.</summary>
    GameObject? GetAnchorForSlot(WearableSlot slot);
}
