using System.Numerics;
using Engine;
using Tovra.Gameplay;

namespace Tovra.Visuals;

/// <summary>A passenger's view; it owns the passenger's position.</summary>
public interface IPassengerVisual : IGameComponent
{
    Vector3 Position { get; }
    Transform Transform { get; }
    Bounds Bounds { get; }
    /// <summary>From <see cref="Load"/> until the entering curve passes 0.2.</summary>
    bool IsLoading { get; }
    /// <summary>The view has removed itself; its passenger is skipped by every step.</summary>
    bool IsDestroyed { get; }
    IPassenger? Passenger { get; }
    bool HasArrivedAtSeat { get; }
    /// <summary>Added to a heavy rider's seat in a lift with a hero seat.</summary>
    Vector3 SeatOffset { get; }

    void Enter(float deltaTime);
    void Exit(float deltaTime, IPlatform platform);
    void Leave(float deltaTime, IPlatform platform);
    void Load();
    void Unload(IPlatform platform);
    void PrepareForBoarding(float deltaTime, bool reachedPlatformEnd);
    void Refresh(float deltaTime, PassengerState state, float waitTime);
    void Setup(IStageSession session, IPassenger passenger, IPlatform platform, int direction);
    void WaitingStarted();
    void StateChanged(PassengerState newState, PassengerState oldState);
    void Panic(float value);
    void ClosePassengerInPanic();
    void ClosePassengerDied();
    void Kill();
    void Freeze();
    void UnFreeze();
    void TurnAndEnqueue(IPlatform platform);
    void Hibernate();
    /// <summary>Takes the seat the lift's view gives it; from then on its local position is relative to the seat.</summary>
    void AssignSeat(LiftSeat seat);
    void RefuseBoarding();
    void UnsuccessfulBoarding(ILift lift);
    /// <summary>Moves towards the shaft at walking speed (or the smaller forced speed); returns the speed used.</summary>
    float Walk(float deltaTime, float? forcedSpeed = null);
    float Run(float deltaTime, float? forcedSpeed = null);
}
