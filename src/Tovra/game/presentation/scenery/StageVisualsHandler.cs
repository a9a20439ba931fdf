/*
 * Builds and moves the scenery in answer to direct calls and to the game manager's events.
 * BuildStageVisuals stacks pooled background pieces under StageVisualsRoot, which Start hangs
 * under AnimationRoot. RunObjectiveTransition gathers scenery, objectives and lift under
 * AnimationRoot, slides that one root down, then hands the objectives to LevelParent and sends the
 * lift to its floor. ResetVisuals returns the roots to their origin, while stage and session
 * events clear the scenery. The best-floor indicator travels separately: it is hung on the
 * platform of the record floor and must be taken back before that platform goes.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;
using Varn.Extensions;
using Varn.Services;

namespace Tovra.Visuals;

/// <summary>
/// The stage scenery: the background pieces stacked behind the floors with the tower's end piece above the last
/// objective, the parent under which objectives are built, the scroll from one objective to the next (after which the
/// lift is flown to its start floor) and the best-floor indicator.
/// </summary>
public class StageVisualsHandler : Singleton<StageVisualsHandler>, IStageVisualsHandler
{
    // A piece above this height over the view's top is not needed under an end piece.
    const float AboveViewMargin = 1f;
    /// <summary>
    /// World height under which a piece's origin counts as passed when a scroll starts, so the
    /// piece may be moved up.
    /// </summary>
    const float RecycleBelow = -1f;
    const float StackBelowView = 1f;
    const float ResetSeconds = 0.4f;
    const float IndicatorBelowPlatform = 0.5f;
    const float IndicatorDepth = 1f;
    const float RecordFadeSeconds = 0.5f;
    /// <summary>
    /// Longer than the fade, so the labels are gone from sight before the indicator is put away.
    /// </summary>
    const float RecordRemoveSeconds = 1.1f;

    /// <summary>
    /// Static delegates, so that starting a fade allocates no closure.
    /// </summary>
    static readonly Func<TextRenderer, float> LabelAlpha = static l => l.Color.A;
    static readonly Action<TextRenderer, float> SetLabelAlpha = static (l, a) => l.Color = l.Color.WithAlpha(a);

    Transform? _levelParent;
    Transform? _stageVisualsRoot;
    Transform? _animationRoot;
    GameObject? _topFloorIndicator;
    ParticleSystem? _topFloorFX;
    readonly List<TextRenderer> _indicatorLabels = new();
    /// <summary>
    /// Reused for each burst; its length sets both the number of particles and the capacity given
    /// to the effect.
    /// </summary>
    readonly Particle[] _recordBurst = new Particle[40];
    LineRenderer? _indicatorLine;

    readonly LogHelper _logger = LogHelper.CreateDefaults("StageVisuals");
    readonly List<StageBackground> _backgrounds = new();
    /// <summary>
    /// Can be destroyed without being cleared here, so read it through EndSection, which turns a
    /// dead object into null.
    /// </summary>
    GameObject? _endSection;
    IGameManager? _gameManager;
    GameCamera? _gameCamera;
    /// <summary>
    /// Taken once in Start from the camera's default bounds; without a camera it stays at its
    /// default value.
    /// </summary>
    Rect _viewBounds;
    IObjectPoolHandler? _poolHandler;
    bool _subscribed;

    /// <summary>The scroll: 1 s, in-out sine; its delay and duration reframe the camera in step.</summary>
    public TweenSetup ObjectiveChangeTween { get; set; } = new(1f, Ease.InOutSine, 0f, 1);
    /// <summary>The lift's flight to its start floor: 0.5 s, out sine, so it slows into the floor.</summary>
    public TweenSetup ObjectiveChangeLiftTween { get; set; } = new(0.5f, Ease.OutSine, 0f, 1);
    /// <summary>The crane's flight: the same, so a crane stage starts as soon as a tower stage.</summary>
    public TweenSetup ObjectiveChangeLiftTweenCraneMode { get; set; } = new(0.5f, Ease.OutSine, 0f, 1);
    /// <summary>The indicator's punch at each objective start: 0.6 s, then once more after 0.2 s.</summary>
    public TweenSetup IndicatorTween { get; set; } = new(0.6f, Ease.OutSine, 0.2f, 1);

    /// <summary>
    /// True from the start of a scroll until the lift has arrived. The path without a scroll leaves
    /// it untouched.
    /// </summary>
    public bool IsInTransition { get; private set; }

    public Transform LevelParent => _levelParent ??= Child("Levels");
    public Transform StageVisualsRoot => _stageVisualsRoot ??= Child("Stage visuals root");
    public Transform AnimationRoot => _animationRoot ??= Child("Animation root");
    public IReadOnlyList<StageBackground> Backgrounds => _backgrounds;
    public GameObject? EndSection => EngineObject.IsAlive(_endSection) ? _endSection : null;
    public GameObject TopFloorIndicator => _topFloorIndicator ??= BuildIndicator();

    /// <summary>The gift box of the stage in play, once its last objective is built.</summary>
    public GiftItem? GiftBox => EndSection?.GetComponentInChildren<GiftItem>() is { IsDestroyed: false } box ? box : null;

    /// <summary>
    /// Raised once the scroll's tween exists, with the tween and its settings, so listeners can
    /// move in step with it.
    /// </summary>
    public event Action<TweenHandle, TweenSetup>? ObjectiveTransitionStarted;

    Transform Child(string name) => new GameObject(name, CachedTransform).Transform;

    /// <summary>
    /// Only a handler that was found is kept; while there is none, each access asks again.
    /// </summary>
    IObjectPoolHandler? Pool => _poolHandler ??= this.GetPoolHandler();

    // ---- first frame ----

    protected override void Start()
    {
        // Reading the property creates the object.
        _ = AnimationRoot;
        // Drops the world position on purpose: the scenery root takes its local place under the
        // animation root, and from here on moves with it.
        StageVisualsRoot.SetParent(AnimationRoot, false);
        _gameManager = this.GetGameManager();
        _gameCamera = _gameManager?.GameCamera ?? GetObject<GameCamera>();
        if (_gameCamera != null)
        {
            _viewBounds = _gameCamera.DefaultBounds;
            // Objectives are built in the same raised frame as the camera.
            LevelParent.Position += new Vector3(0f, _gameCamera.AdjustmentOffset, 0f);
        }
        if (_gameManager != null)
        {
            Subscribe(_gameManager);
            // Scenery that exists already is kept only while the tutorial is still to be
            // completed.
            if (_gameManager.UserStats.HasCompletedTutorial) ClearScenery(false);
        }
        // Also builds the indicator, since the first read of TopFloorIndicator creates it.
        ResetIndicator();
    }

    /// <summary>
    /// The flag keeps a handler from being added twice, which would run it twice per event, and
    /// tells OnDestroy whether there is anything to remove.
    /// </summary>
    void Subscribe(IGameManager game)
    {
        if (_subscribed) return;
        _subscribed = true;
        game.StageLoaded += OnStageLoaded;
        game.SessionDestroyed += OnSessionDestroyed;
        game.ObjectiveLoaded += OnObjectiveLoaded;
        game.ObjectiveStarted += OnObjectiveStarted;
        game.NewHighestFloorAchieved += OnNewHighestFloorAchieved;
    }

    /// <summary>
    /// Without the removal the game manager would go on holding and calling this destroyed object.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_subscribed && _gameManager != null)
        {
            _gameManager.StageLoaded -= OnStageLoaded;
            _gameManager.SessionDestroyed -= OnSessionDestroyed;
            _gameManager.ObjectiveLoaded -= OnObjectiveLoaded;
            _gameManager.ObjectiveStarted -= OnObjectiveStarted;
            _gameManager.NewHighestFloorAchieved -= OnNewHighestFloorAchieved;
        }
        base.OnDestroy();
    }

    // ---- scenery ----

    void ClearScenery(bool keepBackgrounds)
    {
        // Keeps the end section as well as the backgrounds, so a caller that replaces the end
        // section has to destroy the old one itself.
        if (keepBackgrounds) return;
        if (EngineObject.IsAlive(_endSection)) EngineObject.Destroy(_endSection);
        _endSection = null;
        for (var i = 0; i < _backgrounds.Count; i++)
            if (EngineObject.IsAlive(_backgrounds[i])) EngineObject.Destroy(_backgrounds[i].GameObject);
        _backgrounds.Clear();
    }

    /// <summary>
    /// Compares stage instances, not contents: a further objective of the stage built last keeps
    /// its scenery, another stage starts from nothing. An end piece is considered only for the last
    /// objective of a tower stage.
    /// </summary>
    public void BuildStageVisuals(IObjectiveSession? objectiveSession, Stage stage)
    {
        var sameStage = _gameManager != null && ReferenceEquals(stage, _gameManager.LastBuiltStage);
        ClearScenery(sameStage);
        var visuals = stage.Visuals;
        var endPiece = false;

        if (objectiveSession is { IsLastObjective: true } && stage.IsTowerStage)
        {
            var root = objectiveSession.RootObject?.Transform;
            // The top of the last objective: a root at y = 4 with a height of 10 puts the end
            // piece at 14. A missing root counts as y = 0.
            var at = new Vector3(0f, (root?.Position.Y ?? 0f) + objectiveSession.Height, 0f);
            var template = Load(visuals?.FirstLayerEndPiece);
            if (template != null)
            {
                if (EngineObject.IsAlive(_endSection)) EngineObject.Destroy(_endSection);
                _endSection = EngineObject.Instantiate(template, at, Quaternion.Identity);
                // Placed in world space first and then parented with its position kept, because
                // the root may be displaced by earlier scrolls.
                _endSection.Transform.SetParent(StageVisualsRoot, true);
                var top = _viewBounds.YMax + AboveViewMargin;
                // Runs backwards since pieces are removed on the way. Those starting more than the
                // margin above the view go back to the pool; the end piece takes over up there.
                for (var i = _backgrounds.Count - 1; i >= 0; i--)
                {
                    if (_backgrounds[i].Transform.Position.Y <= top) continue;
                    ReturnToPool(_backgrounds[i]);
                    _backgrounds.RemoveAt(i);
                }
                endPiece = true;
            }
            else
            {
                // Without an end piece the outro still needs its box to fly into.
                _endSection = BackgroundTemplates.BareGiftSection(StageVisualsRoot, at);
            }
            // A tower stage's top cheers the lift on.
            if (GiftBox?.Transform.Parent is { } giftScenery) Tovra.Visuals.EndSection.Build(giftScenery, new Vector3(0f, -1.6f, 0f));
        }

        // Pieces that survived are reused as they stand. If the loop above removed them all, the
        // stack is built afresh.
        if (sameStage && _backgrounds.Count > 0) return;
        if (visuals == null) return;
        // Objectives stand on the view's lower edge: the stack starts a little below it so no edge shows.
        var y = _viewBounds.YMin - StackBelowView;
        foreach (var name in visuals.FirstLayerBackgrounds)
        {
            // A name without a template is skipped and leaves no gap, since y has not moved yet.
            if (Load(name) is not { } template) continue;
            var piece = TakeFromPool(template, new Vector3(0f, y, 0f));
            if (piece == null) continue;
            _backgrounds.Add(piece);
            // The next piece starts where this one's first renderer ends; without a renderer it
            // would start at the same height.
            y += piece.Renderer?.Bounds.Size.Y ?? 0f;
            // Below an end piece a single background is enough.
            if (endPiece) break;
        }
    }

    Template? Load(string? name) => string.IsNullOrEmpty(name) ? null : Host.Resources.Load<Template>(name);

    /// <summary>
    /// Without a pool handler a plain instance is made instead, and the result is null when the
    /// template carries no StageBackground.
    /// </summary>
    StageBackground? TakeFromPool(Template template, Vector3 position)
    {
        if (Pool is { } pool) return pool.GetInstance<StageBackground>(template, StageVisualsRoot, position, Quaternion.Identity);
        var go = EngineObject.Instantiate(template, position, Quaternion.Identity);
        go.Transform.SetParent(StageVisualsRoot, true);
        return go.GetComponent<StageBackground>();
    }

    void ReturnToPool(StageBackground piece)
    {
        if (Pool is { } pool) pool.AddInstanceToPool(piece);
        else EngineObject.Destroy(piece.GameObject);
    }

    public void SetupBuiltObjective(IObjectiveSession objectiveSession, bool isPending) { }

    // ---- the transition ----

    public void RunObjectiveTransition(IStageSession stageSession, Action<IObjectiveSession> completedCallback) =>
        StartTask(Transition(stageSession, completedCallback));

    /// <summary>
    /// Runs as a task over several frames. The order matters: bring the root to zero, recycle
    /// pieces, gather everything under the root, attach the parallax, then tween.
    /// </summary>
    IEnumerator Transition(IStageSession session, Action<IObjectiveSession> completedCallback)
    {
        var active = session.CurrentObjective ?? throw new InvalidOperationException("A transition needs a current objective.");
        var previous = session.PreviousObjective;
        var pending = session.PendingObjective;
        var delayed = session.DelayedDestroyObjective;
        var lift = session.Lift;
        var stage = session.Stage;

        // The first objective, or one revived or restarted, has nothing to scroll from: only the
        // lift flies in. Neither the callback nor ObjectiveTransitionStarted is triggered on this
        // path.
        if (previous == null || active.WasRevived || active.WasRestarted)
        {
            FlyLiftIn(lift, active, stage);
            AttachParallax(CameraTransform, false);
            yield break;
        }

        IsInTransition = true;
        var setup = ObjectiveChangeTween;
        // The root still carries the offset of the last scroll. Taking the scenery out with its
        // world position kept lets the root go back to zero without a visible jump; it is hung
        // back in below.
        StageVisualsRoot.SetParent(null, true);
        AnimationRoot.LocalPosition = Vector3.Zero;
        // A fixed distance if the previous objective has one, otherwise its floors times the level
        // height: 4 floors of 2.5 would scroll by 10.
        var movement = previous.HasFixedMovement
            ? previous.Objective.FixedTransitionMovement
            : ContentLookup.Catalog.Stages.Constants.LevelHeight * previous.Objective.NumberOfFloors;

        var scrolls = stage.Visuals?.SupportsBackgroundScrolling == true;
        for (var i = 0; i < _backgrounds.Count; i++)
        {
            var piece = _backgrounds[i].Transform;
            piece.SetParent(StageVisualsRoot, true);
            // Moves a passed piece to the top of the stack. With three pieces at -6, 4 and 14 and
            // a movement of 10, the first goes to 24. It fits without a seam there because piece
            // height and movement are equal.
            if (scrolls && piece.Position.Y < RecycleBelow) piece.Position += new Vector3(0f, movement * _backgrounds.Count, 0f);
        }

        StageVisualsRoot.SetParent(AnimationRoot, true);
        // Each reparenting keeps the world position, so nothing moves until the tween does.
        Attach(previous, AnimationRoot);
        Attach(active, AnimationRoot);
        Attach(pending, AnimationRoot);
        Attach(delayed, AnimationRoot);
        if (lift != null) lift.Visual.Transform.SetParent(AnimationRoot, true);
        // The layers already move with the root, so the inverted share pulls them back: for a
        // scroll of 10 down they rise by 8 and sink by only 2 in the end. Attaching records the
        // root's height, so it has to follow the reset to zero.
        AttachParallax(AnimationRoot, true);

        var tween = AnimationRoot.LocalMoveYTo(-movement, setup.Duration).WithEase(setup.Ease);
        tween.OnComplete(() =>
        {
            // The callback gets the objective being left and may destroy objects; Attach skips
            // dead roots, so the calls after it still work.
            completedCallback(previous);
            Attach(active, LevelParent);
            Attach(pending, LevelParent);
            Attach(previous, LevelParent);
            Attach(delayed, LevelParent);
            // Last, so that the floor the lift heads for already has its final parent.
            FlyLiftIn(lift, active, stage);
        });
        ObjectiveTransitionStarted?.Invoke(tween, setup);

        while (tween.IsActive || lift is { IsMovingIntoPosition: true }) yield return null;
        // Reached only when the tween has ended and the lift no longer reports moving into
        // position.
        IsInTransition = false;
        // From now on the layers follow 80 % of the camera's own vertical motion.
        AttachParallax(CameraTransform, false);
    }

    Transform? CameraTransform => _gameCamera != null && !_gameCamera.IsDestroyed ? _gameCamera.Transform : null;

    void AttachParallax(Transform? target, bool inverted)
    {
        // Without a target the layers keep the one they had.
        if (target == null) return;
        for (var i = 0; i < _backgrounds.Count; i++)
        {
            var layers = _backgrounds[i].ParallaxBackgrounds;
            for (var j = 0; j < layers.Count; j++) layers[j].Attach(target, inverted);
        }
    }

    static void Attach(IObjectiveSession? objective, Transform parent)
    {
        if (objective?.RootObject is { } root && EngineObject.IsAlive(root)) root.Transform.SetParent(parent, true);
    }

    void FlyLiftIn(ILift? lift, IObjectiveSession active, Stage stage)
    {
        if (lift == null || active.Levels.Count == 0) return;
        // The forced floor counts from 1: 3 gives index 2, while 0 or less means the lowest entry.
        // The next line caps it, so 9 on an objective with 4 levels gives index 3.
        var index = stage.ForcedLiftPlacementFloor > 0 ? stage.ForcedLiftPlacementFloor - 1 : 0;
        var floor = active.Levels[Math.Min(index, active.Levels.Count - 1)];
        var setup = stage.IsCraneStage ? ObjectiveChangeLiftTweenCraneMode : ObjectiveChangeLiftTween;
        lift.GetIntoPosition(setup, floor, LevelParent, active.Objective.LiftMovementDelay);
    }

    // ---- reset ----

    public void ResetVisuals(ITovraSession? session, Stage? nextStage)
    {
        _logger.LogDebug("ResetVisuals");
        // A session's own stage takes precedence over the argument, even when it is null.
        if (session != null) nextStage = session.CurrentStage?.Stage;
        // For another stage the scenery will not be reused, so the roots jump to rest. For the
        // same stage they glide back, along with the parallax layers.
        if (_gameManager == null || !ReferenceEquals(nextStage, _gameManager.LastBuiltStage))
        {
            RootsToRest();
            return;
        }
        // A scroll still running would fight the new tween over the same height.
        AnimationRoot.KillTweens();
        StageVisualsRoot.KillTweens();
        AnimationRoot.LocalMoveYTo(0f, ResetSeconds);
        StageVisualsRoot.LocalMoveYTo(0f, ResetSeconds);
        for (var i = 0; i < _backgrounds.Count; i++)
        {
            var layers = _backgrounds[i].ParallaxBackgrounds;
            for (var j = 0; j < layers.Count; j++) layers[j].Reset(ResetSeconds);
        }
    }

    void RootsToRest()
    {
        AnimationRoot.KillTweens();
        StageVisualsRoot.KillTweens();
        AnimationRoot.LocalPosition = Vector3.Zero;
        StageVisualsRoot.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// The indicator may hang on one of the stage's platforms and would be destroyed with it.
    /// </summary>
    public void PrepareForStageDestroy(IStageSession stageSession) => ResetIndicator();

    void OnStageLoaded(StageLoadedData data)
    {
        TopFloorIndicator.SetActive(false);
        RootsToRest();
        // Takes down everything built so far, so scenery for the loaded stage has to be built
        // after this event.
        ClearScenery(false);
    }

    void OnSessionDestroyed(TovraSession session, bool isRestart)
    {
        // A restart plays the same stage again, so its scenery stays.
        if (isRestart) return;
        RootsToRest();
        ClearScenery(false);
    }

    // ---- best-floor indicator ----

    void OnObjectiveLoaded(ObjectiveLoadedData data)
    {
        var objective = data.StageSession.CurrentObjective;
        var best = _gameManager?.UserStats.HighestFloor ?? 0;
        IPlatform? record = null;
        // Stops at the first platform whose floor in the tower equals the best floor; the loop
        // condition ends the outer search too.
        if (objective != null)
            for (var i = 0; i < objective.Levels.Count && record == null; i++)
                foreach (var platform in objective.Levels[i].Platforms)
                    if (platform.FloorInTower == best)
                    {
                        record = platform;
                        break;
                    }
        if (record == null || !data.StageSession.Stage.IsTowerStage)
        {
            ResetIndicator();
            return;
        }
        var indicator = TopFloorIndicator;
        var text = (Tovra.UI.ScriptLocalization.Leaderboards.Floor ?? "") + " " + best.ToString(CultureInfo.InvariantCulture);
        // Label and shadow are separate renderers and must carry the same text.
        for (var i = 0; i < _indicatorLabels.Count; i++) _indicatorLabels[i].Text = text;
        // From here the indicator moves with the platform. The world position and rotation set
        // below centre it on the camera and undo any tilt it has.
        indicator.Transform.SetParent(record.Transform, true);
        var x = CameraTransform?.LocalPosition.X ?? 0f;
        indicator.Transform.Position = new Vector3(x, record.Transform.Position.Y - IndicatorBelowPlatform, IndicatorDepth);
        indicator.Transform.Rotation = Quaternion.Identity;
        indicator.SetActive(true);
    }

    void OnObjectiveStarted(IObjectiveSession objective)
    {
        var indicator = TopFloorIndicator.Transform;
        if (!indicator.GameObject.ActiveSelf) return;
        indicator.KillTweens();
        // A punch stopped halfway leaves an odd scale, which the next punch would start from.
        indicator.LocalScale = Vector3.One;
        indicator.PunchScale(new Vector3(0.6f, 0.6f, 0.1f), IndicatorTween.Duration, 2, 1f).ApplySettings(IndicatorTween);
    }

    /// <summary>
    /// The line vanishes at once while the labels fade and the stars burst; the delayed step then
    /// puts the indicator away and makes it ready for the next objective.
    /// </summary>
    void OnNewHighestFloorAchieved()
    {
        var indicator = TopFloorIndicator;
        for (var i = 0; i < _indicatorLabels.Count; i++) Tweens.To(_indicatorLabels[i], LabelAlpha, SetLabelAlpha, 0f, RecordFadeSeconds);
        if (_indicatorLine != null) _indicatorLine.Enabled = false;
        if (_topFloorFX != null)
        {
            // The effect is not a child of the indicator, so it has to be moved there, and hiding
            // the indicator does not cut it short.
            _topFloorFX.Transform.SetPositionAndRotation(indicator.Transform.Position, Quaternion.Identity);
            ViewParticles.Burst(_topFloorFX, _recordBurst, _recordBurst.Length, Vector3.Zero, 0.5f, new MinMax(2f, 4f), new MinMax(0.6f, 1.1f),
                new MinMax(0.12f, 0.25f), new Color(1f, 0.85f, 0.25f), Color.White);
        }
        Delay(RecordRemoveSeconds, () =>
        {
            // Hidden first, so that labels and line do not flash up when they are restored.
            ResetIndicator();
            for (var i = 0; i < _indicatorLabels.Count; i++) SetLabelAlpha(_indicatorLabels[i], 1f);
            if (_indicatorLine != null) _indicatorLine.Enabled = true;
        });
    }

    void ResetIndicator()
    {
        var indicator = TopFloorIndicator;
        indicator.Transform.KillTweens();
        // Back beside this handler, out of reach of a platform's destruction. The scale is set
        // afterwards because keeping the world pose can change the local scale.
        indicator.Transform.SetParent(CachedTransform.Parent, true);
        indicator.Transform.LocalScale = Vector3.One;
        indicator.SetActive(false);
    }

    GameObject BuildIndicator()
    {
        var go = new GameObject("Top floor indicator", CachedTransform.Parent);
        var line = new GameObject("Line", go.Transform).AddComponent<LineRenderer>();
        // Local points let the line follow the indicator from platform to platform.
        line.UseWorldSpace = false;
        line.Width = 0.06f;
        line.Color = new Color(1f, 0.85f, 0.25f);
        line.SetPositions([new Vector3(-2.2f, 0f, 0f), new Vector3(2.2f, 0f, 0f)]);
        _indicatorLine = line;
        _indicatorLabels.Clear();
        // The shadow first, so the label is drawn over it.
        _indicatorLabels.Add(Label(go.Transform, "Shadow", "", new Vector3(0.03f, 0.22f, 0.02f), 0.36f, new Color(0f, 0f, 0f, 0.6f)));
        _indicatorLabels.Add(Label(go.Transform, "Best", "", new Vector3(0f, 0.25f, 0f), 0.36f));
        var fx = ViewParticles.Quiet(new GameObject("Top floor FX", CachedTransform.Parent), _recordBurst.Length);
        fx.GravityModifier = 0.6f;
        fx.EndAlphaMultiplier = 0f;
        fx.ParticleShape = SpriteShape.Star;
        _topFloorFX = fx;
        return go;
    }

    static TextRenderer Label(Transform parent, string name, string text, Vector3 position, float size, Color? color = null)
    {
        var label = new GameObject(name, parent).AddComponent<TextRenderer>();
        label.Transform.LocalPosition = position;
        label.Text = text;
        label.Size = size;
        label.Color = color ?? new Color(1f, 0.9f, 0.4f);
        return label;
    }
}
