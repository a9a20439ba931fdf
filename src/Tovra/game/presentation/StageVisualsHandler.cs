/*
 * Scrolls the stage from one objective to the next and owns the gift box above the last one. A
 * transition gathers the objective roots and the lift under a temporary animation root, tweens
 * that root down, then returns the objectives to the level parent and sends the lift to its start
 * floor. Without a previous objective, or after a revive or restart, only the lift flight happens.
 * The gift box is built separately once an objective's floors exist, and removed when the visuals
 * are reset.
 */
using System.Numerics;
using System.Collections;
using Engine;
using Engine.Tweening;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;
using Varn.Extensions;

namespace Tovra.Visuals;

/// <summary>
/// The stage scenery: the parent under which objectives are built, and the scroll from one objective to the next,
/// after which the lift is flown to its start floor.
/// </summary>
public class StageVisualsHandler : Singleton<StageVisualsHandler>, IStageVisualsHandler
{
    /// <summary>
    /// Both roots are created on first use, so LevelParent can be asked for before Start has run.
    /// </summary>
    Transform? _levelParent;
    Transform? _animationRoot;
    GiftItem? _giftBox;
    Transform? _giftScenery;

    /// <summary>The gift box of the stage in play, once its last objective is built.</summary>
    public GiftItem? GiftBox => _giftBox;

    public TweenSetup ObjectiveChangeTween { get; set; } = new(1f, Ease.InOutSine, 0f, 1);
    public TweenSetup ObjectiveChangeLiftTween { get; set; } = new(0.5f, Ease.OutSine, 0f, 1);
    public TweenSetup ObjectiveChangeLiftTweenCraneMode { get; set; } = new(0.5f, Ease.OutSine, 0f, 1);

    /// <summary>
    /// True from the start of a scroll until the lift has arrived as well; a lift flight without a
    /// scroll leaves it false.
    /// </summary>
    public bool IsInTransition { get; private set; }

    public Transform LevelParent => _levelParent ??= Child("Levels");
    Transform AnimationRoot => _animationRoot ??= Child("Animation");

    /// <summary>
    /// Raised once per scroll, after the tween has its completion handler, so listeners can run
    /// alongside the same tween and set-up.
    /// </summary>
    public event Action<TweenHandle, TweenSetup>? ObjectiveTransitionStarted;

    Transform Child(string name) => new GameObject(name, CachedTransform).Transform;

    /// <summary>
    /// Adds the offset to whatever position the parent has, so it must run once; without a camera
    /// the parent stays where it is.
    /// </summary>
    protected override void Start()
    {
        // Objectives are built in the same raised frame as the camera.
        if (GetInterface<IGameCamera>() is { } camera)
            LevelParent.Position += new System.Numerics.Vector3(0f, camera.AdjustmentOffset, 0f);
    }

    /// <summary>
    /// The callback receives the previous objective when a scroll ends. A transition that skips the
    /// scroll finishes without calling it.
    /// </summary>
    public void RunObjectiveTransition(IStageSession stageSession, Action<IObjectiveSession> completedCallback) =>
        StartTask(Transition(stageSession, completedCallback));

    IEnumerator Transition(IStageSession session, Action<IObjectiveSession> completedCallback)
    {
        // The session is read once up front, so the completion handler works on these same
        // objectives even if the session has moved on by then.
        var active = session.CurrentObjective ?? throw new InvalidOperationException("A transition needs a current objective.");
        var previous = session.PreviousObjective;
        var pending = session.PendingObjective;
        var delayed = session.DelayedDestroyObjective;
        var lift = session.Lift;
        var stage = session.Stage;

        if (previous == null || active.WasRevived || active.WasRestarted)
        {
            FlyLiftIn(lift, active, stage);
            yield break;
        }

        IsInTransition = true;
        // The last scroll left this root at its end offset. It is reset before anything is
        // attached, because moving it afterwards would drag the objectives along.
        AnimationRoot.LocalPosition = System.Numerics.Vector3.Zero;
        // The distance is the height of the objective being left, unless it fixes its own. With a
        // level height of 3 and 10 floors, the root goes down to -30.
        var movement = previous.HasFixedMovement
            ? previous.Objective.FixedTransitionMovement
            : ContentLookup.Catalog.Stages.Constants.LevelHeight * previous.Objective.NumberOfFloors;

        Attach(previous, AnimationRoot);
        Attach(active, AnimationRoot);
        Attach(pending, AnimationRoot);
        Attach(delayed, AnimationRoot);
        // The lift rides along with the floors, so it keeps its place beside them during the
        // scroll.
        if (lift != null) lift.Visual.Transform.SetParent(AnimationRoot, true);

        var tween = AnimationRoot.LocalMoveYTo(-movement, ObjectiveChangeTween.Duration).WithEase(ObjectiveChangeTween.Ease);
        tween.OnComplete(() =>
        {
            // The callback comes first, while the objectives still hang under the animation root.
            // It may destroy some of them, which Attach tolerates. The lift flies last, once its
            // target floor is back under LevelParent.
            completedCallback(previous);
            Attach(active, LevelParent);
            Attach(pending, LevelParent);
            Attach(previous, LevelParent);
            Attach(delayed, LevelParent);
            FlyLiftIn(lift, active, stage);
        });
        ObjectiveTransitionStarted?.Invoke(tween, ObjectiveChangeTween);

        while (tween.IsActive || lift is { IsMovingIntoPosition: true }) yield return null;
        // Reached only when the tween has ended and the lift, if there is one, has settled.
        IsInTransition = false;
    }

    static void Attach(IObjectiveSession? objective, Transform parent)
    {
        // Skips a missing objective or a destroyed root, and keeps the world position so that
        // changing parents causes no visible jump.
        if (objective?.RootObject is { } root && EngineObject.IsAlive(root)) root.Transform.SetParent(parent, true);
    }

    void FlyLiftIn(ILift? lift, IObjectiveSession active, Stage stage)
    {
        if (lift == null || active.Levels.Count == 0) return;
        // The forced floor counts from one, and zero or less means the lowest index. Floor 3 gives
        // index 2, which the next line cuts to 1 in an objective with two floors.
        var index = stage.ForcedLiftPlacementFloor > 0 ? stage.ForcedLiftPlacementFloor - 1 : 0;
        var floor = active.Levels[Math.Min(index, active.Levels.Count - 1)];
        var setup = stage.IsCraneStage ? ObjectiveChangeLiftTweenCraneMode : ObjectiveChangeLiftTween;
        lift.GetIntoPosition(setup, floor, LevelParent, active.Objective.LiftMovementDelay);
    }

    public void ResetVisuals(ITovraSession? session, Stage? nextStage) => RemoveGiftBox();

    public void BuildStageVisuals(IObjectiveSession? objectiveSession, Stage stage) { }

    // The box waits above the top floor of the stage's last objective; it needs the floors, so it comes once they stand.
    public void SetupBuiltObjective(IObjectiveSession objectiveSession, bool isPending)
    {
        if (!objectiveSession.IsLastObjective || objectiveSession.Levels.Count == 0) return;
        // Clears an earlier box first, so repeated calls leave one box standing.
        RemoveGiftBox();
        var top = objectiveSession.Levels[^1].YPosition;
        var parent = objectiveSession.RootObject?.Transform ?? LevelParent;
        _giftBox = GiftBoxScenery.Build(parent, new Vector3(0f, top + GiftBoxScenery.HeightAboveTopFloor, 0f));
        // The box's parent is kept so that the whole scenery, including a tower's end section, can
        // be removed with it.
        _giftScenery = _giftBox.Transform.Parent;
        // A tower stage's top cheers the lift on.
        if (_giftScenery != null && Tovra.Core.Extensions.GetGameManager()?.StageSession?.Stage is { IsTowerStage: true }) EndSection.Build(_giftScenery, new Vector3(0f, -1.6f, 0f));
    }

    void RemoveGiftBox()
    {
        // Box and scenery are checked separately, since either may already be gone along with the
        // objective's root.
        if (_giftBox != null && !_giftBox.IsDestroyed) EngineObject.Destroy(_giftBox.GameObject);
        if (_giftScenery != null && !_giftScenery.IsDestroyed) EngineObject.Destroy(_giftScenery.GameObject);
        _giftBox = null;
        _giftScenery = null;
    }

    public void PrepareForStageDestroy(IStageSession stageSession) { }
}
