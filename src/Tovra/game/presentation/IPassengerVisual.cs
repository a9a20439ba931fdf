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
    bool HasArrivedAtSeat { get; }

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
    void RefuseBoarding();
    void UnsuccessfulBoarding(ILift lift);
    /// <summary>Moves towards the shaft at walking speed (or the smaller forced speed); returns the speed used.</summary>
    float Walk(float deltaTime, float? forcedSpeed = null);
    float Run(float deltaTime, float? forcedSpeed = null);
}
