using System.Collections;
using Engine;
using Tovra.Data;
using Varn.Extensions;

namespace Tovra.Gameplay;

// Boarding by weight and colour while docked, one passenger at a time; unloading of the riders whose floor this is.
// The tasks run on the controller's component and are not stopped by its resets: each checks the floor, the
// objective and the stage itself when it resumes.
public sealed partial class Lift
{
    const string ObjectiveChangedWarning = "Leaving the async load cause the objective changed while waiting";

    public void TryLoadPassengers(List<IPassenger> boardablePassengers) =>
        _stageSession.CoroutineRunner.StartTask(PrepareLoadPassengersAsync(boardablePassengers));

    /// <summary>Chooses one batch that fits the free weight and the colour rule, then waits its turn to board.</summary>
    IEnumerator PrepareLoadPassengersAsync(List<IPassenger> waiting)
    {
        var session = LiftSession;
        var order = new LiftLoadOrder(waiting);
        session.LoadQueue.Enqueue(order);
        var batch = new Queue<IPassenger>();
        var batchWeight = 0;
        var free = Capacity - session.ReservedLoad - CurrentLoad;
        var colorLock = FirstOwnKindColor(session.Passengers);
        // One refusal closes its platform for the rest of the batch.
        var closed = new List<IPlatform?>();

        foreach (var passenger in order.AttemptedPassengers)
        {
            if (closed.Contains(passenger.Platform)) continue;
            var weight = passenger.Type.Weight;
            if (free < weight)
            {
                closed.Add(passenger.Platform);
                passenger.UnsuccessfulBoarding(this);
                continue;
            }
            if (colorLock != null && !ReferenceEquals(passenger.Profile, colorLock))
            {
                closed.Add(passenger.Platform);
                passenger.RefusedBoarding(colorLock);
                continue;
            }
            if (passenger.Profile.OnlyRidesWithSameProfile)
            {
                if (HasOtherColor(session.Passengers, passenger.Profile) || HasOtherColor(batch, passenger.Profile))
                {
                    closed.Add(passenger.Platform);
                    passenger.RefusedBoarding(null);
                    continue;
                }
                colorLock = passenger.Profile;
            }
            batchWeight += weight;
            passenger.PrepareForBoarding(this);
            batch.Enqueue(passenger);
            free -= weight;
        }

        order.ConfirmEnqueued(batch, batchWeight);
        LoadingStarted.SafeInvoke(new List<IPassenger>(batch));
        session.ReservedLoad += batchWeight;
        var objective = _stageSession.CurrentObjective;

        while (session.IsLoading) yield return null;

        if (!ReferenceEquals(_stageSession.CurrentObjective, objective))
        {
            session.ReservedLoad -= batchWeight;
            _logger.LogWarning(ObjectiveChangedWarning);
            yield break;
        }
        // A restart clears the queue under a waiting batch; its reserve must not stay behind.
        if (!session.LoadQueue.TryDequeue(out var next))
        {
            session.ReservedLoad -= batchWeight;
            yield break;
        }
        _stageSession.CoroutineRunner.StartTask(LoadAsync(next));
    }

    /// <summary>Boards one batch: each passenger once it has reached the shaft, per platform no sooner than the interval.</summary>
    IEnumerator LoadAsync(LiftLoadOrder order)
    {
        var session = LiftSession;
        var interval = session.Constants.BoardingInterval;
        var queue = order.EnqueuedPassengers;
        if (queue.Count > 0 && ReferenceEquals(queue.Peek().Platform, session.LastLoadedFromPlatform))
            while (_stageSession.ElapsedTime - session.LastLoadingTime < interval) yield return null;

        session.IsLoading = true;
        var loadTimes = new Dictionary<IPlatform, float>();
        while (queue.Count > 0 && CanBoardNow(session))
        {
            var passenger = queue.Dequeue();
            session.LastLoadingTime = _stageSession.ElapsedTime;
            var platform = passenger.Platform;
            if (platform != null && loadTimes.TryGetValue(platform, out var lastBoarding))
            {
                yield return new WaitForGameSeconds(_stageSession, interval - (_stageSession.ElapsedTime - lastBoarding));
                loadTimes.Remove(platform);
            }
            if (passenger.IsDead)
            {
                _logger.LogInfo("Aborting load of passenger {0} as the passenger died while waiting", passenger);
                continue;
            }
            if (passenger.Visual.IsDestroyed)
            {
                _logger.LogWarning("Passenger Visual for passenger {0} was destroyed when trying to Load, this should not happen", passenger);
                continue;
            }

            var aborted = !CanBoardNow(session);
            var left = false;
            while (!passenger.IsCloseEnoughToBoard)
            {
                yield return null;
                if (CanBoardNow(session)) continue;
                left = true;
                break;
            }
            if (left || aborted)
            {
                passenger.AbortBoarding(this);
                break;
            }
            session.LastLoadedFromPlatform = platform;
            if (platform != null) loadTimes[platform] = _stageSession.ElapsedTime;
            Load(passenger);
        }

        session.ReservedLoad -= order.LoadedWeight;
        while (queue.Count > 0) queue.Dequeue().AbortBoarding(this);
        session.IsLoading = false;
    }

    // A lift handed over to a replacement boards no more: its state now belongs to the new lift.
    bool CanBoardNow(LiftSession session) =>
        ReferenceEquals(_liftSession, session) && session.DockedLevel != null && _stageSession.CurrentObjective is { IsActiveAndRunning: true };

    static IPassengerProfile? FirstOwnKindColor(List<IPassenger> riders)
    {
        for (var i = 0; i < riders.Count; i++)
            if (riders[i].Profile.OnlyRidesWithSameProfile) return riders[i].Profile;
        return null;
    }

    static bool HasOtherColor(IEnumerable<IPassenger> passengers, IPassengerProfile color)
    {
        foreach (var passenger in passengers)
            if (!string.Equals(passenger.Profile.Id, color.Id, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Load(IPassenger passenger)
    {
        var session = LiftSession;
        session.Passengers.Add(passenger);
        Visual.AssignVisualSeat(passenger.Visual, CurrentLoad);
        Visual.UpdateLoad(CurrentLoad, Capacity, [passenger], passenger.Type.Weight);
        passenger.LoadOntoLift(this);

        // The lift's bounds cover it and the passenger who boarded last, as they stood at that moment.
        var own = Visual.Bounds;
        var loaded = own;
        loaded.Encapsulate(own);
        loaded.Encapsulate(passenger.Visual.Bounds);
        session.BoundsDiff = loaded.Center.Y - own.Center.Y;
        session.LoadedBounds = loaded;
        UpdateAnalyticsData();
    }

    public void Unload(Dictionary<IPlatform, List<IPassenger>> arrivers)
    {
        var session = LiftSession;
        var gone = new List<IPassenger>();
        foreach (var list in arrivers.Values) gone.AddRange(list);
        var goneWeight = 0;
        foreach (var passenger in gone)
        {
            session.Passengers.Remove(passenger);
            goneWeight += passenger.Type.Weight;
        }
        foreach (var (platform, list) in arrivers)
            foreach (var passenger in list)
                passenger.UnloadOntoPlatform(platform, false);

        Visual.UpdateLoad(CurrentLoad, Capacity, gone, -goneWeight);
        if (CurrentLoad == 0) session.LoadedBounds = null;
        UpdateAnalyticsData();
    }

    /// <summary>
    /// At the end of an objective or the stage: seated riders get off on a random side of the docked floor, those
    /// still walking in go back to the platform on their side. The load display and the loaded bounds stay.
    /// </summary>
    void UnloadRemainingPassengers()
    {
        var session = LiftSession;
        var floor = session.DockedLevel;
        var random = Visual.GameObject.Host.Random;
        var riders = session.Passengers;
        if (floor != null)
        {
            // Both groups are taken before anybody moves.
            var seated = riders.FindAll(r => !r.IsLoading);
            var entering = riders.FindAll(r => r.IsLoading && !r.Visual.IsDestroyed);
            foreach (var rider in seated)
                rider.UnloadOntoPlatform(random.Value > 0.5f ? floor.LeftPlatform : floor.RightPlatform, true);
            foreach (var rider in entering)
                rider.ReAttachToPlatform(rider.XPosition < 0f ? floor.LeftPlatform : floor.RightPlatform);
        }
        riders.Clear();
    }

    void UpdateAnalyticsData() =>
        _stageSession.AnalyticsHandler?.UpdateRunningSessionMetaData(_stageSession, CurrentLoad, Capacity, Passengers);
}
