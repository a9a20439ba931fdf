using Engine;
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

    /// <summary>The stored settings.</summary>
    IUserSettings Settings { get; }

    /// <summary>The stored statistics.</summary>
    IUserStatsController UserStats { get; }

    /// <summary>The world rectangle of play.</summary>
    Rect GameBounds { get; }

    /// <summary>The current stage session; null outside a stage.</summary>
    IStageSession? StageSession { get; }

    event Action<IPassenger>? PassengerDied;

    /// <summary>A pickup was collected in play.</summary>
    event Action<IPickup, IPickupEventData>? PickupConfirmed;

    /// <summary>The report of a save-file write; a failed one is retried with the next attempt number.</summary>
    void FileWriteCompleted(FileWriteResponse response);
}
