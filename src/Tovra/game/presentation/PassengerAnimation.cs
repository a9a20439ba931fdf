/*
 * Builds the animator controller for passenger models in code and holds the names through which
 * callers drive it. BuildController declares the parameters first, then adds the states, then
 * wires the transitions that read those parameters. Most moves start from a trigger that can
 * interrupt any state, while a few states hand over by themselves at their exit time. The refusal
 * state works the other way round: its behaviour writes a bool that outside code can read.
 */
using Engine;
using Engine.Animation;
using Tovra.Data;

namespace Tovra.Animation;

/// <summary>The passenger model's state machine: its parameter names and the code-built controller.</summary>
public static class PassengerAnimation
{
    public const string WalkAnimationSpeed = "WalkAnimationSpeed";
    public const string RunAnimationSpeed = "RunAnimationSpeed";
    public const string Running = "Running";
    public const string Standing = "Standing";
    public const string Mirror = "Mirror";
    public const string Offset = "Offset";
    /// <summary>
    /// Written by the refusal state itself on enter and exit; no transition below reads it.
    /// </summary>
    public const string Refusing = "Refusing";
    public const string Random = "Random";
    public const string IdleAnimID = "idleAnimID";
    public const string CelebrationAnimID = "celebrationAnimID";
    public const string DyingAnimID = "dyingAnimID";
    public const string LiftExitAnimID = "exitFromLiftAnimID";
    public const string EnterState = "EnterState";
    public const string InTutorial = "InTutorial";
    /// <summary>
    /// Also the name of a state, as is Riding. The trigger and the state are separate things that
    /// happen to share a spelling.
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
    /// A state name rather than a parameter, public so that callers can ask whether the refusal is
    /// playing.
    /// </summary>
    public const string RefusedBoardingState = "Reject";

    /// <summary>
    /// A controller with every parameter the views set, including each enter set-up's index parameter. The states
    /// follow the triggers and bools so state queries (such as a refusal already playing) answer as the model would.
    /// </summary>
    public static AnimatorController BuildController(AnimationSetupLibrary setups)
    {
        // Both speed factors start at 1 so that clips run at normal pace until a view changes
        // them. Of the four bools only Running steers a transition below.
        var controller = new AnimatorController("Passenger")
            .AddFloat(WalkAnimationSpeed, 1f).AddFloat(RunAnimationSpeed, 1f).AddFloat(Offset).AddFloat(Random)
            .AddBool(Running).AddBool(Standing).AddBool(Mirror).AddBool(Refusing)
            .AddInt(IdleAnimID).AddInt(CelebrationAnimID).AddInt(DyingAnimID).AddInt(LiftExitAnimID).AddInt(EnterState).AddInt(InTutorial)
            .AddTrigger(Idle).AddTrigger(WalkNow).AddTrigger(RunNow).AddTrigger(Riding).AddTrigger(NeutralPose)
            .AddTrigger(ExitTrigger).AddTrigger(EnterTrigger).AddTrigger(CelebrationTrigger).AddTrigger(Dying)
            .AddTrigger(PanicTrigger).AddTrigger(RefuseBoardingTrigger);
        // Runs after the fixed parameters so that the name check sees them too. Two set-ups
        // sharing an index name add one int, and a set-up naming EnterState adds none.
        foreach (var setup in setups.Setups)
            if (!string.IsNullOrEmpty(setup.RandomIndexName) && !controller.Parameters.Any(p => p.Name == setup.RandomIndexName))
                controller.AddInt(setup.RandomIndexName);

        var machine = controller.AddLayer().StateMachine;
        var walk = machine.AddState("Walk", 1f, loop: true);
        var run = machine.AddState("Run", 0.7f, loop: true);
        var idle = machine.AddState("Idle", 2f, loop: true);
        var neutral = machine.AddState("Neutral", 0.1f);
        var enter = machine.AddState("Enter", 1f);
        var riding = machine.AddState("Riding", 2f, loop: true);
        var exit = machine.AddState("ExitLift", 0.6f);
        var celebrate = machine.AddState("Celebrate", 1.5f, loop: true);
        var almostDead = machine.AddState("AlmostDead", 1f, loop: true);
        var panic = machine.AddState("NeighbourPanic", 0.8f);
        var reject = machine.AddState(RefusedBoardingState, 1f).AddBehaviour<RefusingFlag>();

        // Running is a level, not a pulse: it must stay true for as long as the passenger should
        // run, or the model drops back to walking.
        walk.AddTransition(run).If(Running);
        run.AddTransition(walk).IfNot(Running);
        idle.AddTransition(walk).If(WalkNow);
        // The guarded transition is listed ahead of the unconditional one, which would match as
        // well when Running is true.
        neutral.AddTransition(run).If(Running).AfterExitTime();
        neutral.AddTransition(walk).AfterExitTime();
        // Enter has no exit-time transition, so it holds until Riding or another trigger arrives.
        enter.AddTransition(riding).If(Riding);
        // Leads to Run whatever Running says; if it is false, Run then passes on to Walk.
        exit.AddTransition(run).AfterExitTime();
        panic.AddTransition(idle).AfterExitTime();
        reject.AddTransition(idle).AfterExitTime();
        // Riding, Celebrate and AlmostDead have no transitions of their own, so these any-state
        // triggers are the way out of them.
        machine.AddAnyStateTransition(idle).If(Idle);
        machine.AddAnyStateTransition(run).If(RunNow);
        machine.AddAnyStateTransition(neutral).If(NeutralPose);
        machine.AddAnyStateTransition(enter).If(EnterTrigger);
        machine.AddAnyStateTransition(riding).If(Riding);
        machine.AddAnyStateTransition(exit).If(ExitTrigger);
        machine.AddAnyStateTransition(celebrate).If(CelebrationTrigger);
        machine.AddAnyStateTransition(almostDead).If(Dying);
        machine.AddAnyStateTransition(panic).If(PanicTrigger);
        machine.AddAnyStateTransition(reject).If(RefuseBoardingTrigger);
        return controller;
    }

    /// <summary>The refusal state raises "Refusing" while it plays.</summary>
    sealed class RefusingFlag : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => animator.SetBool(Refusing, true);

        /// <summary>
        /// Clears the flag however the state ends, whether at its exit time or cut short by another
        /// trigger.
        /// </summary>
        public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => animator.SetBool(Refusing, false);
    }
}
