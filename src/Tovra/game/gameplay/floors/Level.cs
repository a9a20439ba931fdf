/*
 * Joins two platforms into one floor and runs the exchange of passengers with a docked lift. Dock
 * records the lift and the platforms its shaft serves, unloads riders first and then offers those
 * waiting; Refresh repeats only the offer while the lift stays and has room. Undock and Restart
 * end the docking by clearing the lift reference, which is the floor's sole test for being docked.
 * Life cycle calls go to both platforms, whether the shaft serves them or not.
 */
using System.Globalization;
using Engine.Hosting;
using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>
/// One storey of an objective: the left and the right platform at one height. When a lift docks it decides who gets
/// off on which platform and offers the lift the passengers ready to board, then every frame while it stays.
/// </summary>
public sealed class Level : ILevel
{
    readonly IPlatform _left;
    readonly IPlatform _right;
    readonly IStageSession _session;
    readonly IPlatform[] _platforms;
    ILift? _dockedLift;
    IObjectiveSession? _objectiveSession;
    /// <summary>
    /// Filled by Dock and not emptied by Undock, so its content describes the present only while
    /// _dockedLift is set.
    /// </summary>
    readonly List<IPlatform> _dockedPlatforms = new();
    /// <summary>
    /// Reused by each call to GetBoardablePassengers, which saves a new list per frame but
    /// overwrites what an earlier caller received.
    /// </summary>
    readonly List<IPassenger> _boardable = new();

    public Level(IStageSession session, IPlatform left, IPlatform right, int levelInTower)
    {
        _session = session;
        _left = left;
        _right = right;
        LevelInTower = levelInTower;
        _platforms = [left, right];
        left.ParentLevel = this;
        right.ParentLevel = this;
    }

    public int LevelInTower { get; }
    /// <summary>
    /// Height is taken from the left platform and Number from the right, so both must be set up for
    /// the same floor.
    /// </summary>
    public float YPosition => _left.YPosition;
    public IPlatform LeftPlatform => _left;
    public IPlatform RightPlatform => _right;
    public IReadOnlyList<IPlatform> Platforms => _platforms;
    /// <summary>
    /// Evaluated lazily over the live queues, left first; changing a queue during the enumeration
    /// makes it throw, so copy before removing passengers.
    /// </summary>
    public IEnumerable<IPassenger> Passengers => _left.Passengers.Concat(_right.Passengers);
    public int Number => _right.Level;
    public IStageSession Session => _session;
    public ILift? DockedLift => _dockedLift;
    public IObjectiveSession? ObjectiveSession => _objectiveSession;

    public void Refresh(float deltaTime, bool isCurrentObjective)
    {
        var docked = _dockedLift != null;
        // Both queues run while a lift is docked, also the one a two-shaft lift does not serve.
        _left.Refresh(deltaTime, docked, isCurrentObjective);
        _right.Refresh(deltaTime, docked, isCurrentObjective);
        // The lift is read again here, after the platforms have refreshed, and a full one is
        // skipped. Floors of other objectives still step their queues but board nobody.
        if (!isCurrentObjective || _dockedLift is not { HasAnyRoom: true } lift) return;
        var boardable = GetBoardablePassengers();
        if (boardable.Count > 0) lift.TryLoadPassengers(boardable);
    }

    /// <summary>The ready passengers of the docked platforms in boarding order, in the floor's scratch list.</summary>
    public List<IPassenger> GetBoardablePassengers()
    {
        _boardable.Clear();
        for (var i = 0; i < _dockedPlatforms.Count; i++)
        {
            var queue = _dockedPlatforms[i].Passengers;
            for (var j = 0; j < queue.Count; j++)
                if (queue[j].IsReadyToBoard) _boardable.Add(queue[j]);
        }
        // Merges the queues by the comparer's order; without it all passengers from the first
        // docked platform would come before those from the second.
        PassengerSorting.InsertionSort(_boardable, PassengerComparer.Instance);
        return _boardable;
    }

    public bool HasColorPresent(IColorProfile colorProfile) => _left.HasColorPresent(colorProfile) || _right.HasColorPresent(colorProfile);

    public IEnumerable<IPassenger> Dock(ILift lift)
    {
        var shaft = lift.CurrentShaft;
        if (shaft == null)
        {
            EngineHost.Current?.Log.Warning("The lift fired docking event but had no shaft, examine why this happens");
            // Leaves before the lift is recorded, so the floor does not count as docked and keeps
            // its earlier docking data.
            return [];
        }

        _dockedLift = lift;
        _dockedPlatforms.Clear();
        foreach (var platform in _platforms)
        {
            // Platforms the shaft does not touch get neither arrivals nor boarding, though Refresh
            // still tells them a lift is docked.
            if (!shaft.HasPlatformAttached(platform)) continue;
            platform.Dock(lift);
            _dockedPlatforms.Add(platform);
        }

        // Riders who may leave anywhere and find no platform of their colour all take one side, drawn once.
        var useLeftForConfused = _dockedPlatforms.Count == 1
            ? ReferenceEquals(_dockedPlatforms[0], _left)
            : EngineHost.RequireCurrent().Random.Value < 0.5f;

        var arrivers = new Dictionary<IPlatform, List<IPassenger>>();
        var all = new List<IPassenger>();
        foreach (var platform in _dockedPlatforms)
        {
            var leaving = new List<IPassenger>();
            foreach (var rider in lift.Passengers)
                if (GetsOffAt(rider, platform, useLeftForConfused)) leaving.Add(rider);
            // Each docked platform gets an entry, even an empty one, so the lift can look up any
            // of them.
            arrivers[platform] = leaving;
            all.AddRange(leaving);
        }
        // Unloading comes before the offer below so that places freed here can be taken in the
        // same docking.
        if (all.Count > 0) lift.Unload(arrivers);

        var boardable = GetBoardablePassengers();
        if (boardable.Count > 0) lift.TryLoadPassengers(boardable);
        return all;
    }

    /// <summary>
    /// A colour match wins over leaving anywhere. With red left and blue right, a green rider who
    /// exits anywhere and a draw of 0.3 gets true for the left and false for the right. A red rider
    /// is accepted on the left and turned away on the right by the loop, whatever the draw.
    /// </summary>
    bool GetsOffAt(IPassenger rider, IPlatform platform, bool useLeftForConfused)
    {
        if (platform.HasColorPresent(rider.Profile)) return true;
        if (!rider.Type.WillExitAnywhere) return false;
        foreach (var docked in _dockedPlatforms)
            if (docked.HasColorPresent(rider.Profile)) return false;
        if (_dockedPlatforms.Count == 1) return true;
        return ReferenceEquals(platform, _left) ? useLeftForConfused : !useLeftForConfused;
    }

    public void Undock()
    {
        _dockedLift = null;
        _left.Undock();
        _right.Undock();
    }

    public void Activate()
    {
        _left.Activate();
        _right.Activate();
    }

    // ---- life cycle, passed on left then right ----

    public void StartObjective(IObjectiveSession session)
    {
        _objectiveSession = session;
        _left.StartObjective(session);
        _right.StartObjective(session);
    }

    public void Revive(IReviveData data)
    {
        // Swaps the reference only if a lift is docked; otherwise boarding would go on being
        // offered to the replaced lift. The docked platforms stay as they were.
        if (data is { HasNewLift: true } && _dockedLift != null) _dockedLift = data.NewLift;
        _left.Revive(data);
        _right.Revive(data);
    }

    public void Restart()
    {
        // Without this the next Refresh would treat the lift as still docked and offer it
        // passengers.
        _dockedLift = null;
        _left.Restart();
        _right.Restart();
    }

    /// <summary>
    /// Pausing, resuming, finishing and failing leave the docking untouched, so a lift docked
    /// before a pause is still docked after it.
    /// </summary>
    public void Pause()
    {
        _left.Pause();
        _right.Pause();
    }

    public void Resume()
    {
        _left.Resume();
        _right.Resume();
    }

    public void FinishObjective(IObjectiveCompletedData data)
    {
        _left.FinishObjective(data);
        _right.FinishObjective(data);
    }

    public void FinishStage(IStageCompletedData data)
    {
        _left.FinishStage(data);
        _right.FinishStage(data);
    }

    public void ObjectiveFailed(IObjectiveFailedData failedData)
    {
        _left.ObjectiveFailed(failedData);
        _right.ObjectiveFailed(failedData);
    }

    public void Destroy()
    {
        _left.Destroy();
        _right.Destroy();
    }

    /// <summary>
    /// Floor number 3 gives "Floor 3", formatted the same under every system culture.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Floor {0}", Number);
}
