/*
 * Builds in code the animator state machine that drives a passenger model, and records which pose
 * each state stands for so that PoseOf can answer for it. Build declares the parameters, adds the
 * plain states and their transitions, then the Idle, Enter, Exit, Celebrate and Dying groups, and
 * last the triggers that fire from any state. Each group starts in a short "Pick" state that
 * compares ints with the ids of its animations. Set those ints before the trigger or together with
 * it: "Pick" waits 0.05 s at most, then takes a fallback.
 */
using Engine.Animation;
using Tovra.Data;

namespace Tovra.Animation;

/// <summary>The poses a passenger model takes; each state of the passenger controller shows one of them.</summary>
public enum PassengerPoseKind
{
    Stand,
    Breathe,
    LookAround,
    Tap,
    Walk,
    Run,
    Neutral,
    Step,
    SideStep,
    Hop,
    Skip,
    Riding,
    RidingPoint,
    ExitJump,
    ExitWave,
    ExitSpin,
    CelebrateJump,
    CelebrateSpin,
    CelebrateWave,
    CelebrateDance,
    PanicShake,
    PanicHop,
    Startled,
    Refuse,
}

/// <summary>A passenger controller and the pose each of its states shows.</summary>
public sealed class PassengerController
{
    /// <summary>
    /// Keyed by the state itself because names repeat: "Jump" exists under both Exit and Celebrate,
    /// and each group has its own "Pick".
    /// </summary>
    readonly Dictionary<AnimatorState, PassengerPoseKind> _poses = new();

    internal PassengerController(AnimatorController controller) => Controller = controller;

    public AnimatorController Controller { get; }

    internal void Map(AnimatorState state, PassengerPoseKind pose) => _poses[state] = pose;

    /// <summary>
    /// A null state, or one that was never mapped, reads as Stand, so callers need no check of
    /// their own.
    /// </summary>
    public PassengerPoseKind PoseOf(AnimatorState? state) =>
        state != null && _poses.TryGetValue(state, out var pose) ? pose : PassengerPoseKind.Stand;
}

/// <summary>The passenger model's state machine: its parameter names and the code-built controller.</summary>
public static class PassengerAnimation
{
    public const string WalkAnimationSpeed = "WalkAnimationSpeed";
    public const string RunAnimationSpeed = "RunAnimationSpeed";
    public const string Running = "Running";
    public const string Standing = "Standing";
    public const string Mirror = "Mirror";
    public const string Offset = "Offset";
    public const string Refusing = "Refusing";
    public const string Random = "Random";
    public const string IdleAnimID = "idleAnimID";
    public const string CelebrationAnimID = "celebrationAnimID";
    public const string DyingAnimID = "dyingAnimID";
    public const string LiftExitAnimID = "exitFromLiftAnimID";
    public const string EnterState = "EnterState";
    /// <summary>
    /// An int, not a flag: the value TutorialPointing moves a riding passenger to the pointing
    /// state, and any other value brings it back.
    /// </summary>
    public const string InTutorial = "InTutorial";
    /// <summary>
    /// Leads to "Stand" rather than straight into the idle group; idling follows from there if
    /// Standing is true.
    /// </summary>
    public const string Idle = "Idle";
    public const string WalkNow = "WalkNow";
    public const string RunNow = "RunNow";
    public const string Riding = "Riding";
    public const string NeutralPose = "NeutralPose";
    public const string ExitTrigger = "Exit";
    public const string EnterTrigger = "Enter";
    public const string CelebrationTrigger = "Celebrate";
    public const string Dying = "Dying";
    public const string PanicTrigger = "Panic";
    public const string RefuseBoardingTrigger = "RefuseBoarding";
    /// <summary>
    /// The name of a state, unlike the parameter names above; the trigger that leads to it is
    /// RefuseBoardingTrigger.
    /// </summary>
    public const string RefusedBoardingState = "Reject";

    // The parameters set or read every frame, by id.
    public static readonly int WalkAnimationSpeedId = Animator.ParameterId(WalkAnimationSpeed);
    public static readonly int RunAnimationSpeedId = Animator.ParameterId(RunAnimationSpeed);
    public static readonly int MirrorId = Animator.ParameterId(Mirror);
    public static readonly int OffsetId = Animator.ParameterId(Offset);
    public static readonly int RandomId = Animator.ParameterId(Random);

    /// <summary>The tutorial's value of <see cref="InTutorial"/> while a rider points at the controls.</summary>
    public const int TutorialPointing = 2;

    // Ids of the animation settings' clip lists, as the states play them.
    static readonly (int Id, string Name, PassengerPoseKind Pose)[] IdleClips =
        [(1, "Breathe", PassengerPoseKind.Breathe), (2, "LookAround", PassengerPoseKind.LookAround), (3, "Tap", PassengerPoseKind.Tap)];
    /// <summary>
    /// As in the other clip tables, the first entry is also the fallback for a number that is not
    /// listed, so a table must not be empty and its order matters.
    /// </summary>
    static readonly (int Id, string Name, PassengerPoseKind Pose)[] ExitClips =
        [(1, "Jump", PassengerPoseKind.ExitJump), (2, "Wave", PassengerPoseKind.ExitWave), (3, "Spin", PassengerPoseKind.ExitSpin)];
    static readonly (int Id, string Name, PassengerPoseKind Pose)[] CelebrationClips =
    [
        (1, "Jump", PassengerPoseKind.CelebrateJump), (2, "Spin", PassengerPoseKind.CelebrateSpin),
        (3, "Wave", PassengerPoseKind.CelebrateWave), (4, "Dance", PassengerPoseKind.CelebrateDance),
    ];
    static readonly (int Id, string Name, PassengerPoseKind Pose)[] DyingClips =
        [(1, "Shake", PassengerPoseKind.PanicShake), (2, "Hop", PassengerPoseKind.PanicHop)];

    /// <summary>
    /// The passenger controller: every parameter the views set, with each enter set-up's index parameter; an idle
    /// sub-state machine that picks a random idle each time it is entered; enter, exit, celebration and dying
    /// animations chosen by their ints; the refusal state "Reject". Triggers may restart the state they lead to, so
    /// none is left pending to cut a later animation short.
    /// </summary>
    public static PassengerController Build(AnimationSetupLibrary setups)
    {
        var controller = new AnimatorController("Passenger")
            .AddFloat(WalkAnimationSpeed).AddFloat(RunAnimationSpeed).AddFloat(Offset).AddFloat(Random)
            .AddBool(Running).AddBool(Standing).AddBool(Mirror).AddBool(Refusing)
            .AddInt(IdleAnimID).AddInt(CelebrationAnimID).AddInt(DyingAnimID).AddInt(LiftExitAnimID).AddInt(EnterState).AddInt(InTutorial)
            .AddTrigger(Idle).AddTrigger(WalkNow).AddTrigger(RunNow).AddTrigger(Riding).AddTrigger(NeutralPose)
            .AddTrigger(ExitTrigger).AddTrigger(EnterTrigger).AddTrigger(CelebrationTrigger).AddTrigger(Dying)
            .AddTrigger(PanicTrigger).AddTrigger(RefuseBoardingTrigger);
        // Several setups may share an index parameter, or name one declared above. Parameters is
        // read afresh for each setup, so a name is added once and keeps its first type.
        foreach (var setup in setups.Setups)
            if (!string.IsNullOrEmpty(setup.RandomIndexName) && !controller.Parameters.Any(p => p.Name == setup.RandomIndexName))
                controller.AddInt(setup.RandomIndexName);
        var result = new PassengerController(controller);
        var machine = controller.AddLayer().StateMachine;

        // Adds the state and its pose in one step. A state added directly to a machine must be
        // mapped by hand, as ByNumber does, or PoseOf reports it as Stand.
        AnimatorState State(AnimatorStateMachine owner, string name, float length, bool loop, PassengerPoseKind pose)
        {
            var state = owner.AddState(name, length, loop);
            result.Map(state, pose);
            return state;
        }

        // Standing still between animations: it hands over to idling, running or walking as the bools say.
        var stand = State(machine, "Stand", 0.1f, true, PassengerPoseKind.Stand);
        var walk = State(machine, "Walk", 0.6f, true, PassengerPoseKind.Walk);
        var run = State(machine, "Run", 0.42f, true, PassengerPoseKind.Run);
        var neutral = State(machine, "Neutral", 0.1f, false, PassengerPoseKind.Neutral);
        var riding = State(machine, "Riding", 2f, true, PassengerPoseKind.Riding);
        var pointing = State(machine, "RidingPoint", 1.2f, true, PassengerPoseKind.RidingPoint);
        var startled = State(machine, "Panic", 0.8f, false, PassengerPoseKind.Startled);
        // The behaviour raises Refusing on entry and no state here lowers it, so it is still true
        // after the passenger has gone back to "Stand".
        var reject = State(machine, RefusedBoardingState, 1.1f, false, PassengerPoseKind.Refuse).AddBehaviour<RejectionAnimation>();

        var idle = machine.AddStateMachine("Idle").AddBehaviour<RandomIdleState>();
        var pick = State(idle, "Pick", 0.05f, false, PassengerPoseKind.Stand);
        AnimatorState? firstIdle = null;
        foreach (var (id, name, pose) in IdleClips)
        {
            var variant = State(idle, name, 2.4f, false, pose).AddBehaviour<RandomStart>();
            pick.AddTransition(variant).When(IdleAnimID, ConditionMode.Equals, id);
            // After its 2.4 s a variant leaves the group for "Stand", which enters the group again
            // while Standing is true, so each round picks anew.
            variant.AddExitTransition().AfterExitTime();
            firstIdle ??= variant;
        }
        // Catches an IdleAnimID outside 1 to 3 when the 0.05 s are over; without it the passenger
        // would be stuck in "Pick". It is added after the id transitions so that a match goes
        // first.
        pick.AddTransition(firstIdle!).AfterExitTime();
        machine.AddStateMachineTransition(idle, stand);

        stand.AddTransition(run).If(Running);
        stand.AddTransition(idle).If(Standing);
        // With both bools false, a speed of 0.05 or less stays in "Stand". "Walk" does not test
        // the speed, so once started it goes on even at 0 until Running, Standing or a trigger
        // ends it.
        stand.AddTransition(walk).When(WalkAnimationSpeed, ConditionMode.Greater, 0.05f);
        walk.AddTransition(run).If(Running);
        run.AddTransition(walk).IfNot(Running);
        walk.AddTransition(idle).If(Standing);
        run.AddTransition(idle).If(Standing);
        // Both ways out wait for the end of the 0.1 s pose. A running passenger skips "Stand", so
        // this transition has to come before the unconditional one.
        neutral.AddTransition(run).If(Running).AfterExitTime();
        neutral.AddTransition(stand).AfterExitTime();
        // These two states have no other transitions of their own, so a rider stays in the pair
        // until a trigger such as Exit fires.
        riding.AddTransition(pointing).When(InTutorial, ConditionMode.Equals, TutorialPointing);
        pointing.AddTransition(riding).When(InTutorial, ConditionMode.NotEqual, TutorialPointing);
        startled.AddTransition(stand).AfterExitTime();
        reject.AddTransition(stand).AfterExitTime();

        var enter = machine.AddStateMachine("Enter");
        var enterPick = State(enter, "Pick", 0.02f, false, PassengerPoseKind.Step);
        // Shared by all setups: if two of them list animation 3, the first creates the state with
        // its name, length and pose, and the second only adds a transition to it. A number
        // therefore has to mean the same animation in each setup.
        var enterStates = new Dictionary<int, AnimatorState>();
        foreach (var setup in setups.Setups)
        {
            var enterValue = EnterStateValue(setup.Animation);
            foreach (var animation in setup.Animations)
            {
                if (!enterStates.TryGetValue(animation.AnimationNumber, out var state))
                {
                    // The number keeps the names apart, "WalkIn" with 2 giving "WalkIn2". The
                    // state lasts as long as the boarding delay but at least 0.3 s: a delay of 0.1
                    // gives 0.3, one of 0.8 gives 0.8.
                    state = State(enter, animation.Name + animation.AnimationNumber.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        MathF.Max(animation.BoardingDelay, 0.3f), false, EnterPose(animation.Name));
                    state.AddTransition(stand).AfterExitTime();
                    enterStates[animation.AnimationNumber] = state;
                }
                // Conditions on one transition must all hold. For a standing set with an index
                // parameter, animation 2 needs EnterState at 1 and the index at 2; without an
                // index name, EnterState alone decides.
                var t = enterPick.AddTransition(state).When(EnterState, ConditionMode.Equals, enterValue);
                if (!string.IsNullOrEmpty(setup.RandomIndexName)) t.When(setup.RandomIndexName, ConditionMode.Equals, animation.AnimationNumber);
            }
        }
        // When no set and index match, the passenger drops to "Stand" after 0.02 s instead of
        // playing a default entrance.
        enterPick.AddTransition(stand).AfterExitTime();

        // An exit animation hands over to "Run" after 0.7 s, and Running and Standing decide from
        // there. The next two groups loop and name no follow-up state, so they last until a
        // trigger ends them.
        var exit = ByNumber(result, machine, "Exit", LiftExitAnimID, ExitClips, 0.7f, false, run, "Run");
        var celebrate = ByNumber(result, machine, "Celebrate", CelebrationAnimID, CelebrationClips, 1.2f, true, null, "Celebration");
        var dying = ByNumber(result, machine, "Dying", DyingAnimID, DyingClips, 0.6f, true, null, "Alert");

        // Checked first each frame, in this order.
        (string Trigger, AnimatorState To)[] any =
        [
            (EnterTrigger, enterPick), (Riding, riding), (ExitTrigger, exit), (CelebrationTrigger, celebrate), (Dying, dying),
            (PanicTrigger, startled), (RefuseBoardingTrigger, reject), (NeutralPose, neutral), (RunNow, run), (WalkNow, walk), (Idle, stand),
        ];
        // The order settles ties: with Dying and Idle both set, Dying is taken first, but an Idle
        // still pending can then end it. Reset a trigger that is no longer wanted.
        foreach (var (trigger, to) in any) machine.AddAnyStateTransition(to).If(trigger).CanTransitionToSelf = true;
        return result;
    }

    /// <summary>The value of <see cref="EnterState"/> for an enter set: 1 standing, 2 walking, 0 running.</summary>
    public static int EnterStateValue(EnterAnimationState state) => state switch
    {
        EnterAnimationState.EnterFromStanding => 1,
        EnterAnimationState.EnterFromRunning => 0,
        _ => 2,
    };

    /// <summary>
    /// A name not listed here shows as a Step, so new names in the setups still get a pose.
    /// </summary>
    static PassengerPoseKind EnterPose(string name) => name switch
    {
        "WalkIn" => PassengerPoseKind.Walk,
        "RunIn" => PassengerPoseKind.Run,
        "HopIn" or "JumpIn" => PassengerPoseKind.Hop,
        "SkipIn" => PassengerPoseKind.Skip,
        "SideStep" => PassengerPoseKind.SideStep,
        _ => PassengerPoseKind.Step,
    };

    /// <summary>A sub-state machine whose entry picks one of its states by an int; each state plays a clip variation.</summary>
    static AnimatorState ByNumber(PassengerController result, AnimatorStateMachine machine, string name, string parameter,
        (int Id, string Name, PassengerPoseKind Pose)[] clips, float length, bool loop, AnimatorState? then, string clipBase)
    {
        var sub = machine.AddStateMachine(name);
        var first = sub.AddState("Pick", 0.02f);
        result.Map(first, PassengerPoseKind.Neutral);
        AnimatorState? fallback = null;
        foreach (var (id, clipName, pose) in clips)
        {
            // Each state of the group gets the same clip base name, so the sound is drawn at
            // random and does not depend on the number picked.
            var state = sub.AddState(clipName, length, loop).AddBehaviour<PlayRandomClipOnStateEnter>(b => b.ClipBasename = clipBase);
            result.Map(state, pose);
            first.AddTransition(state).When(parameter, ConditionMode.Equals, id);
            if (then != null) state.AddTransition(then).AfterExitTime();
            fallback ??= state;
        }
        // With DyingAnimID at 2 the pick goes to "Hop"; at 7 nothing matches, and after 0.02 s it
        // goes to "Shake", the first in its table.
        first.AddTransition(fallback!).AfterExitTime();
        // Callers aim their trigger at the pick state, so the number is compared again each time
        // the trigger fires.
        return first;
    }
}
