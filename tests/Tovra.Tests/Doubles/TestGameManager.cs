using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;

namespace Tovra.Tests;

/// <summary>
/// The real game controller with what tests must pin down: release security set by the test (plain files in
/// "Debug/" unless told, whatever the build), every write report kept, a stage session the test hands in, and
/// pickups confirmed on demand.
/// </summary>
class TestGameManager : GameManager, IGameManager
{
    Action<IPickup, IPickupEventData>? _pickupConfirmed;

    public bool ReleaseSecurity { get; set; }
    public IStageSession? Stage { get; set; }
    public List<FileWriteResponse> Reports { get; } = new();

    public override bool UseReleaseSecurity => ReleaseSecurity;
    public override IStageSession? StageSession => Stage;

    public override void FileWriteCompleted(FileWriteResponse response)
    {
        // Only main-thread reports: the others come back through the controller's hand-over.
        if (Host.MainThread.IsMainThread) Reports.Add(response);
        base.FileWriteCompleted(response);
    }

    // Play raises this from the pickup flow; the wallet's tests raise it directly.
    event Action<IPickup, IPickupEventData>? IGameManager.PickupConfirmed
    {
        add => _pickupConfirmed += value;
        remove => _pickupConfirmed -= value;
    }

    public void ConfirmPickup(IPickup pickup, float collectDelay) => _pickupConfirmed?.Invoke(pickup, new PickupData(collectDelay));

    sealed record PickupData(float CollectDelay) : IPickupEventData;
}
