using Engine.Audio;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.User;
using Varn;
using Varn.Helpers;

namespace Tovra.Tests;

/// <summary>
/// The part of the game controller that tests share: settable settings and statistics, and the play events, raised
/// when a test says so. Records that no listener under test reads are passed as null.
/// </summary>
abstract class GameManagerDouble : VarnBase
{
    public IUserSettings Settings { get; set; } = new UserSettings();
    public IUserStatsController UserStats { get; set; } = new UserStatsController();

    public event Action<IUserSettings>? SettingsChanged;
    public event Action<ObjectiveFailedData>? GameOver;
    public event Action<ObjectiveLoadedData>? ObjectiveLoaded;
    public event Action<StageLoadedData>? StageLoaded;
    public event Action<StageCompletedData>? StageCompleted;
    public event Action<StageOutroCompletedData>? StageOutroCompleted;
    public event Action<PausedData>? Paused;
    public event Action? UnPaused;
    public event Action<TovraSession, bool>? SessionDestroyed;
    public event Action<IObjectiveSession>? ObjectiveStarted;

    public void RaiseSettingsChanged(IUserSettings settings)
    {
        Settings = settings;
        SettingsChanged?.Invoke(settings);
    }

    public void RaiseGameOver() => GameOver?.Invoke(null!);
    public void RaiseObjectiveLoaded(string id) => ObjectiveLoaded?.Invoke(new ObjectiveLoadedData(id));
    public void RaiseStageLoaded(Tovra.Data.Stage stage) => StageLoaded?.Invoke(new StageLoadedData(stage));
    public void RaiseStageCompleted() => StageCompleted?.Invoke(null!);
    public void RaiseStageOutroCompleted() => StageOutroCompleted?.Invoke(null!);
    public void RaisePaused(bool usePausePanel) => Paused?.Invoke(new PausedData(usePausePanel));
    public void RaiseUnPaused() => UnPaused?.Invoke();
    public void RaiseSessionDestroyed(bool isRestart) => SessionDestroyed?.Invoke(null!, isRestart);
    public void RaiseObjectiveStarted() => ObjectiveStarted?.Invoke(null!);
}

/// <summary>A game controller with no files and no play of its own; tests set its stage session and raise its events.</summary>
sealed class TestGameManager : GameManagerDouble, IGameManager
{
    public bool IsReady => true;
    public bool UseReleaseSecurity => false;
    public string GetFilePath(string fileName) => fileName;
    public IStageSession? StageSession { get; set; }
    public event Action<IPassenger>? PassengerDied { add { } remove { } }
    public event Action<IPickup, IPickupEventData>? PickupConfirmed { add { } remove { } }
    public void FileWriteCompleted(FileWriteResponse response) { }
}

/// <summary>A sound manager that plays nothing; its handles never play either.</summary>
class SilentSounds : VarnBase, ISoundManager
{
    public virtual AudioSource? PlayClip(string clip) => null;
    public AudioSource? PlayClipWithPan(string clip, float pan) => null;
    public AudioSource? PlayClipWithPan(ExtendedAudioClip clip, float pan) => null;
    public virtual PlayClipTask PlayClip(string clip, float delay) => Nothing(clip);
    public virtual PlayClipTask PlayClip(string clip, float delay, float duration) => Nothing(clip);
    public AudioSource? PlayClip(ExtendedAudioClip clip) => null;
    public AudioSource? PlayClipRandom(string basename) => null;
    public AudioSource? PlayStinger(string stinger) => null;
    public void PlayStinger(string stinger, float delay) { }
    public AudioSource? PlayMusic(string music) => null;
    public void PlayMusic(string music, float delay) { }

    protected static PlayClipTask Nothing(string clip) => new(null, clip, 0f);
}
