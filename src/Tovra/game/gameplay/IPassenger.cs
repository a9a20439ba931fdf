/*
 * Defines what a floor, a platform and a lift can ask of a passenger, with the state values and
 * the colour-and-type pair behind it. Stepping is split over three Refresh overloads, so the
 * passenger's current holder picks the step by the arguments it passes: the queueing platform, the
 * lift, or the platform of arrival. A floor reads IsReadyToBoard to offer passengers to a docked
 * lift, and Profile and Type to decide who gets off.
 */
using Tovra.Data;
using Tovra.Visuals;

namespace Tovra.Gameplay;

/// <summary>A passenger's state; the numbers are the stored values.</summary>
public enum PassengerState
{
    /// <summary>
    /// Because the numbers are stored, a new state needs an unused number and existing ones must
    /// keep theirs. An unassigned PassengerState is 0, which is Walking and not Inactive.
    /// </summary>
    Inactive = -1,
    Walking = 0,
    Running = 1,
    Queued = 2,
    Waiting = 3,
    Dying = 4,
    ReachedLift = 5,
    EnteringLift = 6,
    RidingLift = 7,
    ExitingLift = 8,
    WalkingAway = 9,
    PrepareForBoarding = 10,
    Celebrating = 11,
    TurnAndEnqueue = 12,
    Frozen = 13,
    Unfrozen = 14,
}

/// <summary>A colour and a body type.</summary>
public interface IPassengerData
{
    IPassengerProfile Profile { get; }
    IPassengerType Type { get; }
}

public class PassengerData : IPassengerData
{
    /// <summary>
    /// Leaves Profile and Type null although their types say otherwise; a subclass that uses it has
    /// to assign both through the protected setters before anything reads them.
    /// </summary>
    public PassengerData() { }

    public PassengerData(IPassengerProfile profile, IPassengerType type)
    {
        Profile = profile;
        Type = type;
    }

    public IPassengerProfile Profile { get; protected set; } = null!;
    public IPassengerType Type { get; protected set; } = null!;
}

/// <summary>A passenger in play: its rules and clocks; its position lives in its view.</summary>
public interface IPassenger : IPassengerData, IGameComponent
{
    IPassengerVisual Visual { get; }
    bool HasTimedOut { get; }
    PassengerState State { get; }
    float Movement { get; }
    bool IsWaitingOrQueued { get; }
    float ElapsedWaitTime { get; }
    float ElapsedWaitPercent { get; }
    IPlatform? Platform { get; }
    bool IsLoading { get; }
    /// <summary>
    /// Level checks this on docked platforms only, once at docking and again on each refresh while
    /// the lift has room, so a passenger who becomes ready later is still offered.
    /// </summary>
    bool IsReadyToBoard { get; }
    float? InPanicSince { get; }
    bool IsAboutToDie { get; }
    float XPosition { get; }
    bool IsConfused { get; }
    bool IsInActiveState { get; }
    float Patience { get; }
    int SpawnNumber { get; }
    float WalkSpeed { get; }
    float RunSpeed { get; }
    bool IsFrozen { get; }
    bool IsDead { get; }
    bool IsCloseEnoughToBoard { get; }
    float AbsoluteXPosition { get; }
    float CurrentSpeed { get; }

    event Action<IPassenger>? Died;
    event Action<IPassenger, PassengerState, PassengerState>? StateChanged;

    void Setup(IPlatform platform, IStageSession session, IPassengerVisual visual, float endOfPlatform, int passengerNumber);
    /// <summary>The queue step, by the platform.</summary>
    void Refresh(float deltaTime, IPassenger? passengerInFront, bool hasLiftDocked);
    void Kill();
    /// <summary>The riding step, by the lift.</summary>
    void Refresh(float deltaTime);
    void PrepareForBoarding(ILift lift);
    void LoadOntoLift(ILift lift);
    void UnloadOntoPlatform(IPlatform platform, bool isForcedUnload);
    /// <summary>The arrival step, by the platform it got off on.</summary>
    void Refresh(float deltaTime, IPlatform platform);
    void AbortBoarding(ILift lift);
    void UnsuccessfulBoarding(ILift lift);
    void Panic();
    void ClosePassengerDied(IPassenger dyingPassenger);
    void ClosePassengerInPanic(IPassenger panicingPassenger);
    void ReAttachToPlatform(IPlatform platform);
    void TurnAndEnqueue(IPlatform platform);
    void Freeze(float freezeTime);
    void Unfreeze();
    void RefusedBoarding(IPassengerProfile? alreadyLoadedPassenger);
}
