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

    /// <summary>The player's stored settings.</summary>
    IUserSettings Settings { get; }

    /// <summary>The player's stored statistics.</summary>
    IUserStatsController UserStats { get; }

    /// <summary>The settings were updated and their save asked for.</summary>
    event Action<IUserSettings>? SettingsChanged;

    /// <summary>An objective failed for good.</summary>
    event Action<ObjectiveFailedData>? GameOver;

    /// <summary>An objective was built; it starts next.</summary>
    event Action<ObjectiveLoadedData>? ObjectiveLoaded;

    /// <summary>A new stage session was created.</summary>
    event Action<StageLoadedData>? StageLoaded;

    /// <summary>The last objective of a stage was completed.</summary>
    event Action<StageCompletedData>? StageCompleted;

    /// <summary>The end-of-stage gift was collected and the outro ended.</summary>
    event Action<StageOutroCompletedData>? StageOutroCompleted;

    /// <summary>Raised before the stage session is paused.</summary>
    event Action<PausedData>? Paused;

    event Action? UnPaused;

    /// <summary>The play session was dropped; the flag tells whether for a restart.</summary>
    event Action<TovraSession, bool>? SessionDestroyed;

    /// <summary>The objective started running.</summary>
    event Action<IObjectiveSession>? ObjectiveStarted;
}
