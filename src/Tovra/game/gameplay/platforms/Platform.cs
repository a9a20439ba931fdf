/*
 * Runs one platform's crowd. CreatePassenger puts a newcomer in the queue, Refresh steps everyone
 * once a frame, PassengerArrived files those a lift drops off, and a confused arriver can move
 * from its own list back into the queue. The queue is sorted by distance from the centre line, and
 * Refresh relies on that to find each passenger's neighbours and the queue's tail. Setup must run
 * first, since nearly everything reads the session and visual it stores; StartObjective then ties
 * the platform to its own objective. Freeze holds until Unfreeze is called, because nothing here
 * compares the clock with the stored end time.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Visuals;
using Varn;

namespace Tovra.Gameplay;

/// <summary>
/// One side of a floor. It holds the queue towards the shaft, the passengers a lift left on it and the confused ones
/// that may turn back, steps them every frame, kills those out of patience, and creates new passengers when the
/// spawner asks. The level template carries it; the left side's object is turned half a turn, so on both sides its
/// own x axis points away from the shaft.
/// </summary>
public class Platform : VarnBase, IPlatform
{
    const float SpawnGateSeconds = 0.8f;
    const float SpawnGateDistance = 1.1f;
    /// <summary>
    /// Compared with a strict greater-than, so one waiting passenger of weight 2 still lets others
    /// spawn and one of weight 3 blocks the platform until it leaves the queue.
    /// </summary>
    const int SpawnGateMaxWeight = 2;

    IPlatformVisual _visual = null!;
    readonly List<IPassenger> _passengers = new();
    readonly List<IPassenger> _arrivers = new();
    readonly List<IPassenger> _confusedArrivers = new();
    /// <summary>
    /// Scratch list for the two passes of Refresh, first the confused who rejoined the queue, then
    /// the dead. It is cleared around each pass, so nothing may be kept in it between calls.
    /// </summary>
    readonly List<IPassenger> _passengerBuffer = new();
    /// <summary>
    /// Session time of the latest creation. Null until the first one, so the time gate in
    /// IsAvailable does not hold back the first passenger.
    /// </summary>
    float? _lastGeneration;
    int _floorInObjective;
    ILift? _dockedLift;
    IStageSession _session = null!;
    Transform? _originalVisualParent;
    IObjectiveSession? _objectiveSession;
    /// <summary>
    /// Only whether it has a value is read here: it marks the platform as frozen until Unfreeze
    /// clears it, even once the stored time has passed.
    /// </summary>
    float? _freezeEndsAt;
    Rect? _boundingRect;
    readonly NeutralPlatformColor _neutral = new();

    public int FloorInTower { get; private set; }
    public IColorProfile ColorProfile { get; private set; }
    public int Direction { get; private set; } = 1;
    public ILevel? ParentLevel { get; set; }

    /// <summary>
    /// A neutral colour from the start lets HasColorPresent and ToString work before Setup has
    /// supplied a profile.
    /// </summary>
    public Platform() => ColorProfile = _neutral;

    public IPlatformVisual Visual => _visual;
    public List<IPassenger> Passengers => _passengers;
    /// <summary>The passengers a lift left here that are not confused (or were unloaded by force).</summary>
    public IReadOnlyList<IPassenger> Arrivers => _arrivers;
    public IReadOnlyList<IPassenger> ConfusedArrivers => _confusedArrivers;
    public bool IsLeftSide => Direction == 1;
    public int Level => _floorInObjective;
    public float YPosition => Transform.Position.Y;
    public bool IsDocked => _dockedLift != null;
    public bool IsFrozen => _freezeEndsAt.HasValue;
    public float SafeEndOfPlatform => _session.EndOfPlatform;
    public float ActualEndOfPlatform => _session.StartOfShaft;
    public bool IsTopFloor => _objectiveSession != null && _floorInObjective == _objectiveSession.Objective.NumberOfFloors;

    /// <summary>
    /// Until StartObjective has run there is no own objective, so the session's current one stands
    /// in. Afterwards the platform keeps to its own, even when the session has moved on to a later
    /// objective.
    /// </summary>
    Objective? OwnObjective => (_objectiveSession ?? _session.CurrentObjective)?.Objective;

    /// <summary>Just outside the view, on the platform's own outward axis.</summary>
    public Vector3 SpawnPoint =>
        Position + Transform.Right * (_session.GameCamera.OutsideViewDistance - (OwnObjective?.SpawnPointOffset ?? 0f) + 0.5f);

    /// <summary>The platform behind the on-screen controls: floor 1 on the thumb's side, in the modes that show them.</summary>
    public bool IsUnderControls
    {
        get
        {
            var stage = _session.Stage;
            if (stage.IsCraneStage || stage.IsChallengeStage || stage.IsDogDeliveryStage) return false;
            if (_floorInObjective != 1) return false;
            return _session.UserSettings.UseLeftHandedMode ? IsLeftSide : !IsLeftSide;
        }
    }

    /// <summary>
    /// Whether a new passenger may be created here now. CreatePassenger does not check this itself,
    /// so the caller has to ask first.
    /// </summary>
    public bool IsAvailable
    {
        get
        {
            if (_freezeEndsAt.HasValue || IsUnderControls) return false;
            for (var i = 0; i < _passengers.Count; i++)
                if (_passengers[i].Type.Weight > SpawnGateMaxWeight) return false;
            // With the last creation at 10.0 s, a request at 10.5 s is refused (0.5 is under 0.8)
            // and one at 11.0 s passes this gate.
            if (_lastGeneration is { } last && _session.ElapsedTime - last < SpawnGateSeconds) return false;
            // Each queued passenger must have a Movement of at least 1.1 in either direction; a
            // single one below that blocks the platform.
            for (var i = 0; i < _passengers.Count; i++)
                if (MathF.Abs(_passengers[i].Movement) < SpawnGateDistance) return false;
            return true;
        }
    }

    /// <summary>The freeze power-up's tap area: 10 wide from the shaft outwards, almost a floor high.</summary>
    public Rect BoundingRect
    {
        get
        {
            // Computed once and kept, so a height change after the first read shows only when
            // StartObjective has cleared the cache.
            if (_boundingRect is { } cached) return cached;
            var start = _session.StartOfShaft;
            // World coordinates, with x as the lower edge on both sides. With the shaft starting
            // at 2, the left area runs from -12 to -2 and the right one from 2 to 12.
            var x = IsLeftSide ? -10f - start : start;
            var height = ContentLookup.Catalog.Stages.Constants.LevelHeight - 0.8f;
            var rect = new Rect(x, YPosition - 0.6f, 10f, height);
            _boundingRect = rect;
            return rect;
        }
    }

    /// <summary>
    /// Order matters: the session, visual, direction and floor are stored before SetColor, which
    /// passes the colour to the visual and builds the object's name from direction and floor.
    /// </summary>
    public void Setup(IStageSession session, IColorProfile? color, IPlatformVisual visual, int direction, int floorInObjective,
        int floorNumberInTower, float width, bool isTopFloor)
    {
        _floorInObjective = floorInObjective;
        _session = session;
        _passengers.Clear();
        _visual = visual;
        Direction = direction;
        FloorInTower = floorNumberInTower;

        _originalVisualParent = visual.Transform.Parent;
        // A manually generated visual dictates the height, so the platform moves to it before
        // becoming its parent. Any other visual is instead reset onto the platform's origin
        // further down.
        if (visual.WasManuallyGenerated) Transform.Position = new Vector3(0f, visual.Transform.Position.Y, 0f);
        visual.Transform.SetParent(Transform, true);
        SetColor(color, false, false);
        if (!visual.WasManuallyGenerated)
        {
            visual.Transform.LocalPosition = Vector3.Zero;
            visual.Transform.LocalRotation = Quaternion.Identity;
        }
        visual.Setup(session, floorInObjective, floorNumberInTower, IsLeftSide, isTopFloor);
    }

    public IPassenger CreatePassenger(IPassengerProfile profile, IPassengerType type, PassengerVisuals visuals, int passengerNumber)
    {
        var passenger = new Passenger(profile, type);
        var template = string.IsNullOrEmpty(visuals.Template) ? null : Host.Resources.Load<Template>(visuals.Template);
        if (template == null)
            throw new InvalidOperationException("The passenger look " + visuals.Id + " names the template '" + visuals.Template + "', which does not exist.");
        var at = SpawnPoint;
        at.Z -= profile.DepthOffset;
        var instance = EngineObject.Instantiate(template, at, Quaternion.Identity, Transform);
        var view = instance.GetComponent<IPassengerVisual>()
                   ?? throw new InvalidOperationException("The template '" + visuals.Template + "' has no passenger view.");
        // Stamped only once the template and its view have been found, so a creation that throws
        // does not start the spawn gate.
        _lastGeneration = _session.ElapsedTime;
        passenger.Setup(this, _session, view, _session.StartOfShaft, passengerNumber);
        view.Setup(_session, passenger, this, Direction);
        AddPassengerAndSort(passenger);
        return passenger;
    }

    /// <summary>
    /// The newcomer is added at the end and sorted in; since the sort is stable, it stands behind a
    /// passenger at exactly the same distance.
    /// </summary>
    void AddPassengerAndSort(IPassenger passenger)
    {
        _passengers.Add(passenger);
        PassengerSorting.SortByDistance(_passengers);
    }

    /// <summary>
    /// Arrivers are stepped whichever objective is current. On the current one, confused passengers
    /// are handled before the queue, so one that turns back gets its queue step in the same frame.
    /// </summary>
    public void Refresh(float deltaTime, bool hasLiftDocked, bool isCurrentObjective)
    {
        for (var i = 0; i < _arrivers.Count; i++) _arrivers[i].Refresh(deltaTime, this);
        if (!isCurrentObjective)
        {
            // A previous objective's queue stands still: no clock, no deaths.
            for (var i = 0; i < _confusedArrivers.Count; i++) _confusedArrivers[i].Refresh(deltaTime, this);
            return;
        }

        _passengerBuffer.Clear();
        // The queue is sorted by distance, so its last entry is the tail a returning passenger has
        // to line up behind.
        var last = _passengers.Count > 0 ? _passengers[^1] : null;
        var objective = _session.CurrentObjective;
        for (var i = 0; i < _confusedArrivers.Count; i++)
        {
            var confused = _confusedArrivers[i];
            if (confused.Visual.IsDestroyed) continue;
            var d = confused.AbsoluteXPosition;
            // The tail's width must fit between them: with the tail at 4.0 and 0.5 wide, a
            // confused passenger at 4.5 may turn back, while one at 4.4 keeps walking.
            var clearOfQueue = last == null || last.AbsoluteXPosition + last.Type.Width <= d;
            if (d >= _session.MinXPosForConfused && clearOfQueue && objective is not { IsCompleted: true })
            {
                confused.TurnAndEnqueue(this);
                AddPassengerAndSort(confused);
                _passengerBuffer.Add(confused);
                // It is now the farthest in the queue, so the next confused passenger is measured
                // against it and two cannot join on top of each other in one frame.
                last = confused;
            }
            else confused.Refresh(deltaTime, this);
        }
        // Removed after the walk, because removing inside the loop would shift the indexes and
        // skip the next passenger.
        for (var i = 0; i < _passengerBuffer.Count; i++) _confusedArrivers.Remove(_passengerBuffer[i]);
        _passengerBuffer.Clear();

        var usePatience = objective?.Objective.UsePatience ?? false;
        for (var i = 0; i < _passengers.Count; i++)
        {
            var p = _passengers[i];
            // The front neighbour is the one nearer the centre line. It may have been killed
            // earlier in this same walk, as the dead are still listed.
            var front = i > 0 ? _passengers[i - 1] : null;
            var behind = i + 1 < _passengers.Count ? _passengers[i + 1] : null;
            if (p.HasTimedOut)
            {
                // Died is raised inside Kill; the dead stay listed until the walk is over, so no list changes under it.
                p.Kill();
                front?.ClosePassengerDied(p);
                behind?.ClosePassengerDied(p);
                _passengerBuffer.Add(p);
                continue;
            }
            // InPanicSince being null makes this a single event per panic, so the neighbours are
            // not alarmed again every frame. Objectives without patience skip panic, but the
            // timeout check above does not look at that setting.
            if (usePatience && p.IsAboutToDie && p.InPanicSince == null)
            {
                p.Panic();
                behind?.ClosePassengerInPanic(p);
                front?.ClosePassengerInPanic(p);
            }
            p.Refresh(deltaTime, front, hasLiftDocked);
        }
        for (var i = 0; i < _passengerBuffer.Count; i++) _passengers.Remove(_passengerBuffer[i]);
        _passengerBuffer.Clear();
    }

    public void PassengerArrived(IPassenger passenger, bool isForcedUnload)
    {
        // Force wins over confusion: a confused passenger unloaded by force goes among the
        // arrivers, where Refresh never considers turning it back.
        if (isForcedUnload || !passenger.IsConfused)
        {
            _arrivers.Add(passenger);
            _visual.PassengerArrived(passenger);
        }
        else
        {
            _confusedArrivers.Add(passenger);
            _visual.ConfusedPassengerArrived(passenger);
        }
    }

    public void PassengerLeft(IPassenger passenger)
    {
        _passengers.Remove(passenger);
        _visual.PassengerLeft(passenger);
    }

    public bool HasColorPresent(IColorProfile colorProfile) => ColorProfile.Equals(colorProfile);

    public void SetColor(IColorProfile? color, bool pending, bool autoActivateColor)
    {
        // A null colour means neutral for the rules, while the visual still receives the null
        // itself.
        ColorProfile = color ?? _neutral;
        _visual.SetColor(color, pending, autoActivateColor);
        Rename();
    }

    public void SetToColorWithDelay(IColorProfile color, float fadeTime)
    {
        _visual.ResetToColor(color, fadeTime);
        // The profile changes at once and only the visual is given the fade time, so
        // HasColorPresent answers for the new colour while the old one may still be fading.
        ColorProfile = color;
        Rename();
    }

    void Rename() => GameObject.Name = ToString();

    public void Activate() => _visual.Activate();

    public void Hibernate()
    {
        SetToColorWithDelay(new NeutralPlatformColor(), 1f);
        ForEachPassenger(static p => p.Visual.Hibernate());
    }

    /// <summary>
    /// Only the waiting queue is frozen; arrivers and confused passengers carry on. While the
    /// freeze lasts IsAvailable is false. The caller must end it with Unfreeze, as FreezePowerUp
    /// does on completion.
    /// </summary>
    public void Freeze(float freezeTime)
    {
        _visual.Freeze();
        Extensions.GetSoundManager()?.PlayClip("PowerUpFreezeFreeze");
        for (var i = 0; i < _passengers.Count; i++) _passengers[i].Freeze(freezeTime);
        _freezeEndsAt = _session.ElapsedTime + freezeTime;
    }

    public void Unfreeze()
    {
        _visual.Unfreeze();
        Extensions.GetSoundManager()?.PlayClip("PowerUpFreezeUnfreeze");
        for (var i = 0; i < _passengers.Count; i++) _passengers[i].Unfreeze();
        _freezeEndsAt = null;
    }

    public void ReAttach(IPassenger passenger) => _passengers.Add(passenger);

    public void Dock(ILift lift) => _dockedLift = lift;

    public void Undock() => _dockedLift = null;

    // ---- life cycle: the passengers first (queue, arrivers, confused), then the platform's own part ----

    void ForEachPassenger(Action<IPassenger> call)
    {
        // The live lists are walked by index, so a callback must not remove passengers from them:
        // the one after a removed entry would be missed.
        for (var i = 0; i < _passengers.Count; i++) call(_passengers[i]);
        for (var i = 0; i < _arrivers.Count; i++) call(_arrivers[i]);
        for (var i = 0; i < _confusedArrivers.Count; i++) call(_confusedArrivers[i]);
    }

    public void StartObjective(IObjectiveSession session)
    {
        _objectiveSession = session;
        ForEachPassenger(p => p.StartObjective(session));
        _visual.StartObjective(session);
        // Drops the cached tap area so the next read uses the platform's present height.
        _boundingRect = null;
    }

    public void Pause() => ForEachPassenger(static p => p.Pause());
    public void Resume() => ForEachPassenger(static p => p.Resume());
    public void Revive(IReviveData data) => ForEachPassenger(p => p.Revive(data));
    public void FinishObjective(IObjectiveCompletedData data) => ForEachPassenger(p => p.FinishObjective(data));
    public void FinishStage(IStageCompletedData data) => ForEachPassenger(p => p.FinishStage(data));
    public void ObjectiveFailed(IObjectiveFailedData failedData) => ForEachPassenger(p => p.ObjectiveFailed(failedData));

    public void Restart()
    {
        ForEachPassenger(static p => p.Restart());
        _passengers.Clear();
        _arrivers.Clear();
        _dockedLift = null;
    }

    public void Destroy()
    {
        // Passengers go first, while the lists and the visual are still there. The visual then
        // returns to the parent it had before Setup, if it had one, and is destroyed last.
        ForEachPassenger(static p => p.Destroy());
        if (_originalVisualParent != null) _visual.Transform.SetParent(_originalVisualParent, true);
        _visual.Destroy();
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1} ({2})", Direction > 0 ? "Left" : "Right", _floorInObjective, ColorProfile.Id);
}
