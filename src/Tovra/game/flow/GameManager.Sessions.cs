/*
 * Turns a request to play into a session, a stage session and built floors. StartNextObjective is
 * the way in: it makes or continues the play session, builds the current objective and, where the
 * stage asks for it, the pending one, then starts the task that runs the objective. A new session
 * takes its stage list from PrepareStages, which reads the stage that BuildObjective recorded
 * last, so building one objective can decide where a later session begins. Floors must exist
 * before SetPlatformColors runs, because it colours the platforms of the levels already added to
 * the objective session.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Visuals;
using Varn.Extensions;

namespace Tovra.Core;

// Starting play sessions, the objective task and building objectives.
public partial class GameManager
{
    /// <summary>
    /// Compared with the stage's Id when an objective starts; if the two differ, the first-level
    /// event is not sent and its flag stays set.
    /// </summary>
    const string GoldMineStageId = "Gold Mine";

    /// <summary>
    /// Written at the end of BuildObjective, for pending objectives too, and read by PrepareStages
    /// as the stage to resume at.
    /// </summary>
    Stage? _lastBuiltStage;
    /// <summary>
    /// Handed to the next stage session once and then cleared, so the session after that does not
    /// receive it again.
    /// </summary>
    Objective? _lastPlayedObjective;
    // Set when the tutorial's stage session is made; the first tower objective's start reports it once.
    bool _trackFirstLevel;
    IStageVisualsHandler? _stageVisualsHandler;

    /// <summary>The template built twice for every floor, once per side; its root carries the platform. Unset, the registered one.</summary>
    public Template? LevelPrefab { get; set; }

    /// <summary>How play sessions build their lift and floors.</summary>
    public GameplayFactories Factories { get; set; } = GameplayFactories.Default;

    /// <summary>
    /// Setting null drops the resume point: PrepareStages then goes by the start stage it is given,
    /// or by the tutorial count when there is none.
    /// </summary>
    public virtual Stage? LastBuiltStage
    {
        get => _lastBuiltStage;
        set => _lastBuiltStage = value;
    }

    /// <summary>Hands in a run built elsewhere (tests).</summary>
    internal void UseSession(TovraSession? session) => _session = session;

    /// <summary>The stage scenery, found on first use.</summary>
    IStageVisualsHandler VisualsHandler =>
        _stageVisualsHandler ??= this.GetStageVisualsHandler()
                                 ?? throw new InvalidOperationException("Play needs the stage visuals handler in the scene, and there is none.");

    Stage ActiveStage => (StageSession ?? throw new InvalidOperationException("No stage is being played.")).Stage;

    /// <summary>
    /// A null stage also continues a running session, since the pattern matches only a real stage
    /// that is not a tower stage. When a session continues, the tower and play mode passed in are
    /// not used.
    /// </summary>
    public virtual void StartNextObjective(Stage? stage, ITower? tower, PlayingMode playMode)
    {
        // A tower stage continues a running session; any other stage starts a new one.
        if (_session == null || stage is { IsTowerStage: false }) CreateNewTovraSession(tower, stage, playMode);
        Logger.LogDebug("Start new objective");
        Logger.LogDebug("Score is {0}", _userStats.HighestScore);

        // Read only after the session was possibly replaced, so it belongs to the new run.
        var stageSession = StageSession ?? throw new InvalidOperationException("The play session has no stage session to continue.");
        var preCreate = stageSession.Stage.PreCreateNextObjective;
        var objective = stageSession.SetupNextObjective(preCreate, _userStats);
        _waitingForArrivers = false;
        // The IsBuilt checks keep floors from being built twice. The current objective goes first
        // because the pending one is positioned from the objective before it.
        if (!objective.IsBuilt) BuildObjective(stageSession, objective, false);
        if (preCreate && stageSession.PendingObjective is { IsBuilt: false } pending) BuildObjective(stageSession, pending, true);

        // Listeners hear of the objective once its floors stand but before its task runs. The
        // session cannot be null here: it either existed already or was just made.
        ObjectiveLoaded.SafeInvoke(new ObjectiveLoadedData(_session!));
        StartTask(HandleGameAsync);
    }

    /// <summary>The objective task: sets up the lift, waits out the transition and the start, then spawns passengers.</summary>
    IEnumerator HandleGameAsync()
    {
        // Both sessions are taken once, so the task keeps working on the objective it began with
        // even if the current one changes while it waits.
        var stageSession = StageSession ?? throw new InvalidOperationException("The objective task needs a stage session.");
        var objSession = stageSession.CurrentObjective ?? throw new InvalidOperationException("The objective task needs a current objective.");
        SetupCurrentLift();

        var handler = VisualsHandler;
        // The clean-up of the previous objective is passed as a callback, which leaves its moment
        // to the transition.
        handler.RunObjectiveTransition(stageSession, stageSession.DestroyPreviousIfNeeded);
        while (handler.IsInTransition) yield return null;
        // A revived objective goes on with the lift as it was, so the preparation is left out.
        if (!objSession.WasRevived) ActiveLift?.PrepareForNewObjective();

        while (!stageSession.IsRunning) yield return null;
        if (stageSession.Stage.AllowPickups) _pickups.StartPickups();
        if (objSession.HasObstacles) _pickups.StartObstacles();

        // Created here but first stepped in the loop at the end, after the objective has started
        // and its listeners have been told.
        var spawning = _passengers.Spawn(stageSession, objSession);
        stageSession.StartObjective(objSession);
        ObjectiveStarted.SafeInvoke(objSession);
        // The flag survives objectives of other stages and is cleared only when this one starts,
        // so replaying the stage does not report again until a tutorial session sets it anew.
        if (_trackFirstLevel && stageSession.Stage is { IsTowerStage: true, Id: GoldMineStageId })
        {
            _analyticsManager?.ReportFTUEEvent(8);
            _trackFirstLevel = false;
        }

        // The spawner's steps are this task's own: as a task of its own it would resume this one a frame late.
        while (spawning.MoveNext()) yield return spawning.Current;
    }

    void CreateNewTovraSession(ITower? tower, Stage? stage, PlayingMode mode)
    {
        Logger.LogDebug("CreateNewTovraSession");
        ResetHasNewFloorRecord(false);
        // The raised count is saved at once and passed to the new session below as its number.
        _profile.SessionCount += 1;
        SaveProfile();

        // Worked out before the old run is cleaned up, so an empty list throws while that run is
        // still intact.
        var stages = PrepareStages(tower, stage, out var passed);
        if (stages.Count == 0) throw new InvalidOperationException("A new play session has no stage to play: every stage was passed or left out.");
        _session?.CleanUp();
        var lift = CurrentLiftProfile ?? throw new InvalidOperationException("The profile has no lift selected, so no play session can start.");
        var camera = GameCamera ?? throw new InvalidOperationException("Play needs the gameplay camera, and the controller has none.");
        _session = new TovraSession(this, mode, stages, passed, lift, _profile, camera, _profile.SessionCount, Factories);
        // Needs the play session assigned just above, from which it takes the next stage.
        CreateNewStageSession(tower);
    }

    /// <summary>The stages a new session plays, in order, and those it counts as already passed.</summary>
    internal List<Stage> PrepareStages(ITower? tower, Stage? startStage, out List<Stage> passed)
    {
        // Splits one ordered list at an index. With stages T, A, B, C, where T is a finished
        // tutorial, and no start or resume stage, the index is 1: T is passed and A, B, C are
        // played. Starting at B makes it 2: T and A are passed, B and C are played.
        Logger.LogDebug("PrepareStages");
        passed = new List<Stage>();
        var debugBuild = Host.Application.IsDebugBuild;
        // The debug stage is played alone, with nothing passed and no ignore filter applied.
        if (debugBuild && StageSource == StageSource.DebugStage)
            return [DebugStage ?? throw new InvalidOperationException("The stage source is the debug stage, but no debug stage is set.")];

        var library = debugBuild && StageSource == StageSource.DebugLibrary && DebugStageLibrary != null
            ? DebugStageLibrary
            : ContentLookup.Catalog.Stages;
        // The first matching arm wins. A null start stage, or one with none of these flags, gives
        // null and falls through to the tower's list.
        var source = startStage switch
        {
            { IsEndlessModeStage: true } => library.EndlessStages,
            { IsChallengeStage: true } => library.ChallengeStages.Where(s => s.IsChallengeStage).ToList(),
            { IsCraneStage: true } => library.CraneStages.Where(s => s.IsCraneStage).ToList(),
            { IsDogDeliveryStage: true } => library.DogStages.Where(s => s.IsDogDeliveryStage).ToList(),
            _ => null,
        };
        if (source == null)
        {
            if (tower == null) Logger.LogDebug("No tower was specified, consider providing a tower here");
            source = (tower ?? library.DefaultTower).Stages;
        }

        // Only the number of tutorial stages is taken, so this relies on them standing at the
        // front of the list.
        var skip = _userStats.HasCompletedTutorial ? source.Count(s => s.IsTutorial) : 0;
        var resumeAt = _lastBuiltStage;
        // Under the checkpoint modes a new session resumes at the stage built last, whatever was asked for.
        if (resumeAt == null || resumeAt.IsTutorial || resumeAt.IsEndlessModeStage || _gameConstants.CheckpointMode == CheckpointMode.Disabled)
        {
            // Without a start stage the tutorial count stands. A start stage that is not in the
            // list gives -1, which below means nothing passed and the whole list played, tutorials
            // included.
            if (startStage != null) skip = source.IndexOf(startStage);
        }
        else skip = source.IndexOf(resumeAt);

        if (skip > 0) passed = source.Take(skip).ToList();
        var stages = source.Skip(Math.Max(skip, 0));
        // Filtering comes after the split, so ignored stages do not shift the index and can still
        // appear among the passed ones. A debug build with its own ignore list does not consult
        // the settings.
        if (debugBuild && DebugIgnoredStages.Length > 0) stages = stages.Where(s => !DebugIgnoredStages.Contains(s.Id, StringComparer.Ordinal));
        else if (_settings.HasIgnoredStages) stages = stages.Where(s => !_settings.ShouldIgnoreStage(s));
        return stages.ToList();
    }

    /// <summary>The stages of a new session from the default tower, without those already passed.</summary>
    internal List<Stage> PrepareStages() => PrepareStages(null, null, out _);

    /// <summary>
    /// Call it only after the play session is assigned; it moves that session on to its next stage
    /// and announces it.
    /// </summary>
    void CreateNewStageSession(ITower? tower)
    {
        Logger.LogDebug("Create new session");
        var session = _session ?? throw new InvalidOperationException("A stage session needs a play session.");
        // A new stage brings its own props, scenery and passengers: the idle copies of the last one would only wait.
        Host.Resources.UnloadUnusedAssets();
        // Pools are optional: without a handler nothing is destroyed, and the lookup is repeated
        // at the next stage.
        if ((_poolManager ??= this.GetPoolHandler()) is { } pools)
        {
            pools.DestroyPool<PlatformProps>();
            pools.DestroyPool<StageBackground>();
            pools.DestroyPool<PassengerVisualComponent>();
        }
        var stageSession = session.CreateNextStageSession(tower, _lastPlayedObjective);
        _lastPlayedObjective = null;
        // Subscribed before the stage is announced, so a depletion raised from then on finds its
        // handler.
        stageSession.TimeDepleted += HandleTimeDepleted;
        stageSession.HealthDepleted += HandleHealthDepleted;
        var stage = stageSession.Stage;
        StageLoaded.SafeInvoke(new StageLoadedData(stage));

        if (stage.IsTowerStage)
        {
            _userStats.StageUnlocked(stage);
            // Writes nothing while an unfinished objective is running; the unlock then waits for a
            // later statistics save.
            SaveUserStats();
        }

        if (stage.IsTutorial)
        {
            _tutorialManager?.Init(this);
            _analyticsManager?.ReportFTUEEvent(1);
            // Only arms the report; the objective task sends it when the first tower stage's
            // objective starts.
            _trackFirstLevel = true;
        }
    }

    /// <summary>
    /// Builds the objective's root, then its floors from the bottom up, then colours the platforms.
    /// Throws when the template, the camera, a platform view or enough free platforms are missing.
    /// </summary>
    public virtual void BuildObjective(IStageSession session, IObjectiveSession objSession, bool isPending)
    {
        var stage = session.Stage;
        var objective = objSession.Objective;
        var height = ContentLookup.Catalog.Stages.Constants.LevelHeight;
        var template = LevelPrefab ?? Host.Resources.Load<Template>(PlayTemplates.Level)
            ?? throw new InvalidOperationException("There is no level template to build floors from.");
        var camera = GameCamera ?? throw new InvalidOperationException("Building an objective needs the gameplay camera.");
        var handler = VisualsHandler;

        var root = new GameObject(objective.Id);
        root.Transform.SetParent(handler.LevelParent, true);
        objSession.RootObject = root;
        // Each objective stands on top of the one before.
        if (session.GetPreviousObjective(objSession) is { } previous)
        {
            // With a floor height of 3 and 4 floors below, the root rises by 12 plus the previous
            // root's offset. An objective with fixed movement supplies its own distance instead of
            // that product.
            var below = previous.HasFixedMovement ? previous.Objective.FixedTransitionMovement : height * previous.Objective.NumberOfFloors;
            root.Transform.Position += new Vector3(0f, below + previous.RootObjectOffset, 0f);
        }

        handler.BuildStageVisuals(objSession, stage);
        var neutral = new NeutralPlatformColor();
        var baseNumber = ContentLookup.Catalog.Stages.GetLevelBaseNumber(stage, objective);
        var y0 = GameBounds.YMin + objective.BaseLevelOffset;
        // Searched once and kept as a list, because PlatformVisual walks it for both sides of
        // every floor. All are hidden first, including those made for other stages.
        var handPlaced = GameObject.FindObjectsOfType<IPlatformVisual>().Where(v => v.WasManuallyGenerated).ToList();
        foreach (var visual in handPlaced) visual.Hide();

        // Compares instances, not contents; the count check guards the index from the end when the
        // stage lists no objectives.
        var isLastObjective = stage.Objectives.Count > 0 && ReferenceEquals(stage.Objectives[^1], objective);
        var width = camera.DefaultWidth * 0.5f;
        // Half a turn about the vertical axis lets one template serve as the left side too.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (var f = 1; f <= objective.NumberOfFloors; f++)
        {
            // Floors count from 1, so the first stands at y0 itself: with y0 at -5 and a height of
            // 3, floor 3 stands at 1.
            var position = new Vector3(0f, y0 + height * (f - 1), 0f);
            var left = PlaceLevelTemplate(template, root.Transform, position, turned);
            var right = PlaceLevelTemplate(template, root.Transform, position, Quaternion.Identity);

            var isTopFloor = isLastObjective && f == objective.NumberOfFloors;
            // Special platforms are used only on the top floor of the stage's last objective, and
            // only if the stage has some; otherwise the normal set serves.
            var templates = isTopFloor && stage.Visuals is { SpecialPlatforms.Count: > 0 } ? stage.Visuals.SpecialPlatforms : stage.Visuals?.NormalPlatforms;
            // The right side draws first, so swapping these two lines changes which view lands on
            // which side for the same random sequence.
            var rightVisual = PlatformVisual(handPlaced, templates, stage, objective, f, false, right.Transform);
            var leftVisual = PlatformVisual(handPlaced, templates, stage, objective, f, true, left.Transform);

            left.Setup(session, neutral, leftVisual, 1, f, f + baseNumber, width, isTopFloor);
            right.Setup(session, neutral, rightVisual, -1, f, f + baseNumber, width, isTopFloor);
            // The number continues through the stage: with a base of 10, floors 1 to 3 become 11
            // to 13.
            objSession.CreateLevel(left, right, f + baseNumber);
        }

        // Must follow the loop, since it looks for neutral platforms in the levels created there.
        SetPlatformColors(objSession, stage, isPending, false);
        handler.SetupBuiltObjective(objSession, isPending);
        _lastBuiltStage = stage;
    }

    /// <summary>
    /// Position and rotation are local to the root, so the floors move with it.
    /// </summary>
    static IPlatform PlaceLevelTemplate(Template template, Transform root, Vector3 localPosition, Quaternion localRotation)
    {
        var instance = EngineObject.Instantiate(template, root);
        instance.Transform.LocalPosition = localPosition;
        instance.Transform.LocalRotation = localRotation;
        return instance.GetComponent<IPlatform>()
               ?? throw new InvalidOperationException("The level template '" + template.Name + "' carries no platform.");
    }

    /// <summary>The hand-placed view made for this floor and side, else a random template of the stage's set.</summary>
    IPlatformVisual PlatformVisual(List<IPlatformVisual> handPlaced, List<string>? templates, Stage stage, Objective objective, int floor,
        bool leftSide, Transform parent)
    {
        foreach (var visual in handPlaced)
            if (visual.IsPlatform(stage.Id, objective.Id, floor, leftSide)) return visual;

        // An empty or missing set gives no template, which ends in the error below. The upper
        // bound is the count, used as an exclusive limit for the index.
        var template = templates is { Count: > 0 } ? Host.Resources.Load<Template>(templates[Host.Random.Range(0, templates.Count)]) : null;
        if (template != null && EngineObject.Instantiate(template, parent).GetComponent<IPlatformVisual>() is { } made) return made;

        var message = string.Format(CultureInfo.InvariantCulture, "Failed to locate platform on level {0}, {1} side", floor, leftSide ? "left" : "right");
        Logger.LogError(message);
        // Reached when there is no template, it does not load, or its instance carries no platform
        // view; building stops there.
        throw new InvalidOperationException(message);
    }

    /// <summary>
    /// Gives neutral platforms the requirements' colours, the requirement wanting most platforms first: at most one
    /// platform of a colour per floor, none behind the on-screen controls, fixed placements in their order.
    /// </summary>
    internal void SetPlatformColors(IObjectiveSession objSession, Stage stage, bool isPending, bool autoActivateColor)
    {
        var requirements = objSession.Requirements;
        // Counted before any platform is coloured, for the exact-fit case further down.
        var total = requirements.Sum(r => r.PlatformsGenerated);
        var assigned = 0;
        var candidates = new List<IPlatform>();
        foreach (var requirement in requirements.OrderByDescending(r => r.PlatformsGenerated))
        {
            var color = PassengerColor(requirement);
            for (var k = 0; k < requirement.PlatformsGenerated; k++)
            {
                // Collected anew for every platform, because each colouring takes away a neutral
                // platform and closes its floor to that colour.
                candidates.Clear();
                foreach (var level in objSession.Levels)
                {
                    if (level.HasColorPresent(color)) continue;
                    foreach (var platform in level.Platforms)
                        if (!platform.IsUnderControls && platform.ColorProfile.IsNeutral) candidates.Add(platform);
                }
                // Lowest floor first; a stable sort keeps floor order and left before right on ties.
                var ordered = candidates.OrderBy(p => p.Level).ToList();
                // With 3 floors and a colour wanting 4 platforms, every floor has the colour by
                // the fourth pass, the list is empty and this throws.
                if (ordered.Count == 0)
                    throw new InvalidOperationException("The current objective (objective " + objSession.Objective.Id + ", " + stage.Id +
                                                        ") can not be built as there are not enough platforms to accomodate for the color settings.");

                // A fixed placement must still be among the candidates, so one that is already
                // coloured or under the controls throws. When the very first pick finds exactly as
                // many candidates as are wanted in total, say 4 and 4, it takes the lowest; every
                // other pick is random.
                IPlatform chosen;
                if (requirement.FixedPlatformPlacements is { } placements && k < placements.Count)
                    chosen = FindPlatform(ordered, placements[k]) ?? throw NoPlatformAt(placements[k]);
                else if (assigned == 0 && total == ordered.Count) chosen = ordered[0];
                else chosen = ordered[Host.Random.Range(0, ordered.Count)];

                chosen.SetColor(color, isPending, autoActivateColor);
                // Counts across all requirements, so the exact-fit case can apply only to the
                // first pick of a call.
                assigned++;
            }
        }
    }

    /// <summary>
    /// Null leaves the choice to the caller: colouring and random spawning throw, while the fixed
    /// schedule logs the entry and goes on.
    /// </summary>
    internal static IPlatform? FindPlatform(List<IPlatform> platforms, PlatformPlacement placement)
    {
        foreach (var platform in platforms)
            if (platform.Level == placement.Level && platform.IsLeftSide == placement.IsLeftSide) return platform;
        return null;
    }

    internal static string NoPlatformMessage(PlatformPlacement placement) => string.Format(CultureInfo.InvariantCulture,
        "Could not find a platform on level {0}, {1} side.", placement.Level, placement.IsLeftSide ? "left" : "right");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after "?? throw".
    /// </summary>
    internal static InvalidOperationException NoPlatformAt(PlatformPlacement placement) => new(NoPlatformMessage(placement));

    /// <summary>
    /// Looks the colour up by the requirement's id and throws when the library lacks it, so callers
    /// get no null.
    /// </summary>
    internal static PassengerProfile PassengerColor(ObjectiveItem requirement) =>
        ContentLookup.Catalog.Passengers.GetColorById(requirement.PassengerColorId)
        ?? throw new InvalidOperationException("The passenger colour '" + requirement.PassengerColorId + "' is not in the passenger library.");
}
