using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;

namespace Tovra.Tests;

/// <summary>
/// The real game controller with what tests must pin down: release security set by the test (plain files in
/// "Debug/" unless told, whatever the build), its log lines in every build, every write report kept, a stage
/// session the test hands in (else the played one), pickups confirmed on demand, and the switches the pickup
/// effects and the colour swap set in play.
/// </summary>
class TestGameManager : GameManager, IGameManager
{
    Action<IPickup, PickupEventData>? _pickupConfirmed;

    // Warnings and debug lines in every build, so tests see the same lines in Debug and Release.
    public TestGameManager() => Logger = AllEnvironments("GameManager");

    public static LogHelper AllEnvironments(string tag)
    {
        const InternalLogType all = InternalLogType.Error | InternalLogType.Assert | InternalLogType.Warning |
                                    InternalLogType.Log | InternalLogType.Exception | InternalLogType.Debug;
        var logger = new LogHelper();
        foreach (var environment in Enum.GetValues<LoggingEnvironment>()) logger._environmentSettings.Add(new LogSettings(environment, all, tag));
        return logger;
    }

    public bool ReleaseSecurity { get; set; }
    public IStageSession? Stage { get; set; }
    public List<FileWriteResponse> Reports { get; } = new();
    /// <summary>The host's real time of each report, beside <see cref="Reports"/>.</summary>
    public List<double> ReportTimes { get; } = new();

    /// <summary>The endless score the test sets; the played one when none.</summary>
    public int? EndlessScoreValue { get; set; }

    public override bool UseReleaseSecurity => ReleaseSecurity;
    public override int EndlessScore => EndlessScoreValue ?? base.EndlessScore;
    public override IStageSession? StageSession => Stage ?? base.StageSession;

    public bool InvertControls { set => _invertControls = value; }
    public bool SwappingColors { set => _isSwappingColors = value; }

    /// <summary>A controller whose settings are set before its creation hook runs, as a scene sets them.</summary>
    public static T Create<T>(Action<T>? configure = null) where T : GameManager, new()
    {
        var holder = new GameObject("game");
        holder.SetActive(false);
        var game = holder.AddComponent<T>();
        configure?.Invoke(game);
        holder.SetActive(true);
        return game;
    }

    public override void FileWriteCompleted(FileWriteResponse response)
    {
        // Only main-thread reports: the others come back through the controller's hand-over.
        if (Host.MainThread.IsMainThread)
        {
            Reports.Add(response);
            ReportTimes.Add(Host.Time.RealtimeAsDouble);
        }
        base.FileWriteCompleted(response);
    }

    // Play raises this from the pickup flow, which reaches these handlers too; the wallet's tests raise it directly.
    event Action<IPickup, PickupEventData>? IGameManager.PickupConfirmed
    {
        add
        {
            _pickupConfirmed += value;
            PickupConfirmed += value;
        }
        remove
        {
            _pickupConfirmed -= value;
            PickupConfirmed -= value;
        }
    }

    public void ConfirmPickup(IPickup pickup, float collectDelay) => _pickupConfirmed?.Invoke(pickup, new PickupEventData { CollectDelay = collectDelay });
}
