using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;

namespace Tovra.Core;

/// <summary>The game controller, the hub that raises the game's events; reached through <see cref="Extensions.GetGameManager()"/>.</summary>
public interface IGameManager
{
    /// <summary>True once the controller has its lift constants.</summary>
    bool IsReady { get; }

    /// <summary>True unless this is a debug build: save files are then encrypted and lie directly in the data folder.</summary>
    bool UseReleaseSecurity { get; }

    /// <summary>The save file of that name: the data folder, "/Debug" without release security, then name + ".td".</summary>
    string GetFilePath(string fileName);

    /// <summary>The current stage session; null outside a stage.</summary>
    IStageSession? StageSession { get; }

    event Action<IPassenger>? PassengerDied;

    /// <summary>A pickup was collected in play.</summary>
    event Action<IPickup, IPickupEventData>? PickupConfirmed;

    /// <summary>The report of a save-file write; a failed one is retried with the next attempt number.</summary>
    void FileWriteCompleted(FileWriteResponse response);

    // What the analytics service reads and hears.

    /// <summary>The lift selected in the profile.</summary>
    LiftProfile? CurrentLiftProfile { get; }

    /// <summary>The player's record tower floor.</summary>
    int RecordFloor { get; }

    /// <summary>The player's number of app sessions (not play sessions).</summary>
    int SessionCount { get; }

    /// <summary>A fresh random number of seconds within the controller's stagger range on every read.</summary>
    float RandomStaggerValue { get; }

    /// <summary>An objective failed for good.</summary>
    event Action<ObjectiveFailedData>? GameOver;

    /// <summary>A new stage session was created.</summary>
    event Action<StageLoadedData>? StageLoaded;

    /// <summary>An objective other than the last was completed or skipped.</summary>
    event Action<ObjectiveCompletedData>? ObjectiveCompleted;

    /// <summary>Progression was recorded and the statistics save requested.</summary>
    event Action<IUserStatsController>? ProgressChanged;

    /// <summary>The objective started running.</summary>
    event Action<IObjectiveSession>? ObjectiveStarted;

    /// <summary>The platform colour swap finished.</summary>
    event Action? ColorSwapCompleted;
}
