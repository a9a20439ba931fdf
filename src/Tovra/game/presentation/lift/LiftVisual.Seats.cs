using System.Globalization;
using System.Text;
using Engine;
using Tovra.Gameplay;
using Tovra.UI;
using Varn.Extensions;

namespace Tovra.Visuals;

// Who rides: the riders' views sit on seats inside the car, and the capacity strip above it has one cell per unit
// of capacity. A heavier rider widens its cell by its weight while as many spare cells fold away to the end, so the
// strip keeps its width; a freed cell in the middle folds away and comes back empty at the end.
public partial class LiftVisual
{
    public void StartObjective(IObjectiveSession session)
    {
        _session = session;
        _seating.CreateSeats(Capacity);
        ClearLoaded();
    }

    /// <summary>A replacement view takes the old view's seats and place; the same view gets seats and cells for any capacity gained.</summary>
    public void Revive(IReviveData data)
    {
        if (data.LiftTransferData is { } transfer)
        {
            _session = data.Session.CurrentObjective;
            _seating.SetupSeatsFromExisting(transfer.ExistingSeats, Capacity);
            CachedTransform.Position = transfer.PreviousLiftPosition;
            return;
        }
        var added = _seating.AddAdditionalSeats(Capacity);
        for (var i = 0; i < added; i++) _capacitySlots.Add(CreateCapacitySlot());
    }

    public void Disconnect(LiftTransferData transferData)
    {
        _seating.Disconnect(transferData);
        transferData.PreviousLiftPosition = CachedTransform.Position;
    }

    public void AssignVisualSeat(IPassengerVisual passenger, int currentLoad) => _seating.AssignVisualSeat(passenger);

    public void UpdateLoad(int load, int capacity, IEnumerable<IPassenger> passengers, int loadChange)
    {
        if (loadChange > 0)
        {
            foreach (var passenger in passengers) FillCapacitySlot(passenger);
            if (load >= capacity)
                foreach (var slot in _capacitySlots) slot.IndicateFull();
            return;
        }
        var any = false;
        foreach (var _ in passengers)
        {
            any = true;
            break;
        }
        if (!any) return;
        ClearCapacitySlot(passengers);
        if (loadChange < 0) _seating.UnloadSeats(passengers);
    }

    public void UpdateLoad(int load, int capacity, IEnumerable<IPassenger> existingPassengers)
    {
        foreach (var passenger in existingPassengers) FillCapacitySlot(passenger);
    }

    /// <summary>An empty strip of that many cells, for a copy with no simulated lift (the gift reveal).</summary>
    public void DisplayCapacitySlots(int capacity)
    {
        for (var i = 0; i < capacity; i++) _capacitySlots.Add(CreateCapacitySlot());
    }

    CapacitySlot CreateCapacitySlot()
    {
        var slot = _capacitySlotPrefab.Instantiate<CapacitySlot>(_capacityParent);
        slot.GameObject.Name = "CapacitySlot";
        return slot;
    }

    void FillCapacitySlot(IPassenger passenger)
    {
        CapacitySlot? free = null;
        foreach (var slot in _capacitySlots)
        {
            if (slot.IsTaken) continue;
            if (free == null || CompareSlots(slot, free) < 0) free = slot;
        }
        if (free == null)
        {
            _logger.LogError("Failed to find a free slot when loading. Tried to load a {0} passenger with weight {1}", passenger.Profile.Id, passenger.Type.Weight);
            return;
        }
        free.Load(passenger);
        UpdateVisibleSlots();
    }

    /// <summary>
    /// Clears the cells of the riders who left, matched by colour: among riders of one colour the last cell of that
    /// colour clears first. A strip out of step with the riders is logged and left as it is, so the delivery goes on.
    /// </summary>
    void ClearCapacitySlot(IEnumerable<IPassenger> passengers)
    {
        foreach (var passenger in passengers)
        {
            CapacitySlot? lastLoaded = null;
            CapacitySlot? toClear = null;
            foreach (var slot in _capacitySlots)
            {
                if (slot.IsTaken) lastLoaded = slot;
                if (slot.IsLoadedWith(passenger.Profile)) toClear = slot;
            }
            if (lastLoaded == null)
            {
                _logger.LogError(ConstructErrorMessage("Could not find last loaded", passengers));
                return;
            }
            if (toClear == null)
            {
                _logger.LogError(ConstructErrorMessage("Could not find any slot with color " + passenger.Profile.Id, passengers));
                return;
            }
            toClear.Unload(toClear == lastLoaded);
        }
        UpdateVisibleSlots();
    }

    /// <summary>Cells folded away for the extra units heavier riders take; the order kept is the strip's order of preference.</summary>
    void UpdateVisibleSlots()
    {
        var extra = 0;
        foreach (var slot in _capacitySlots)
        {
            slot.Show();
            extra += slot.ExtraWeight;
        }
        _capacitySlots.Sort(CompareSlots);
        for (var i = _capacitySlots.Count - extra; i < _capacitySlots.Count; i++)
            if (i >= 0) _capacitySlots[i].Hide();
    }

    static int CompareSlots(CapacitySlot a, CapacitySlot b)
    {
        var byAvailability = a.Availability.CompareTo(b.Availability);
        return byAvailability != 0 ? byAvailability : a.SiblingOrder.CompareTo(b.SiblingOrder);
    }

    void ClearLoaded()
    {
        foreach (var slot in _capacitySlots) slot.Unload(true);
    }

    string ConstructErrorMessage(string baseMsg, IEnumerable<IPassenger> passengers)
    {
        var text = new StringBuilder();
        text.Append(baseMsg).Append('\n');
        for (var i = 0; i < _capacitySlots.Count; i++)
            text.Append(string.Format(CultureInfo.InvariantCulture, "Slot {0}: {1}", i + 1, _capacitySlots[i])).Append('\n');
        text.Append("Tried to unload: ").Append(passengers.ToCommaDelimited()).Append('\n');
        return text.ToString();
    }
}
