using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;

namespace Tovra.UI;

/// <summary>
/// Plays the in-game interface's part without drawing, for tests and unattended runs: where the player would close
/// the objective window it resumes the stage, after a completed objective it asks for the next one, after a revive
/// it plays on, and it leaves the record screen at once. It holds the targets pickup trails fly to: a coin counter, a
/// time display and three hearts. The drawn HUD takes its place in play.
/// </summary>
public sealed partial class HeadlessHUDDriver : VarnBase
{
    public const int HeartCount = 3;

    IGameManager? _game;
    Transform? _coinTarget;
    Transform? _timeTarget;
    // The frame of the last new floor record: a pause without the pause panel in that frame is the record screen's.
    int _recordFrame = -1;

    protected override void Start()
    {
        base.Start();
        _game = Extensions.GetGameManager() ?? throw new InvalidOperationException("The HUD driver needs the game controller in the scene.");
        _game.ObjectiveLoaded += OnObjectiveLoaded;
        _game.ObjectiveCompleted += OnObjectiveCompleted;
        _game.SessionRevived += OnSessionRevived;
        _game.NewHighestFloorAchieved += OnNewHighestFloor;
        _game.Paused += OnPaused;
        CreateTrailTargets();
    }

    // Placed as the HUD shows them: the coins top left, the time top right, the hearts in a row between.
    void CreateTrailTargets()
    {
        _coinTarget = new GameObject("Coin target", CachedTransform).Transform;
        _coinTarget.LocalPosition = new Vector3(-2f, 9.5f, 0f);
        _timeTarget = new GameObject("Time target", CachedTransform).Transform;
        _timeTarget.LocalPosition = new Vector3(2f, 9.5f, 0f);
        TrailManager.RegisterCoinTallyTransform(_coinTarget);
        TrailManager.RegisterTimeTransform(_timeTarget);
        for (var i = 0; i < HeartCount; i++)
        {
            var heart = new GameObject("Heart " + (i + 1).ToString(CultureInfo.InvariantCulture), CachedTransform);
            heart.Transform.LocalPosition = new Vector3(-0.5f + 0.5f * i, 9.5f, 0f);
            heart.AddComponent<UILife>();
        }
    }

    protected override void OnDestroy()
    {
        if (_game != null)
        {
            _game.ObjectiveLoaded -= OnObjectiveLoaded;
            _game.ObjectiveCompleted -= OnObjectiveCompleted;
            _game.SessionRevived -= OnSessionRevived;
            _game.NewHighestFloorAchieved -= OnNewHighestFloor;
            _game.Paused -= OnPaused;
        }
        TrailManager.DeregisterCoinTallyTransform(_coinTarget);
        TrailManager.DeregisterTimeTransform(_timeTarget);
        base.OnDestroy();
    }

    // The window closes a frame later at the earliest, once the objective task has begun any scroll to the new objective.
    void OnObjectiveLoaded(ObjectiveLoadedData data) => StartTask(NextFrame(static game => game.Resume()));

    void OnObjectiveCompleted(ObjectiveCompletedData data) =>
        StartTask(NextFrame(static game => game.StartNextObjective(null, null, PlayingMode.Normal)));

    void OnSessionRevived(IStageSession stageSession) => StartTask(NextFrame(static game => game.Resume()));

    void OnNewHighestFloor() => _recordFrame = Time.FrameCount;

    void OnPaused(PausedData data)
    {
        if (data.UsePausePanel || _recordFrame != Time.FrameCount) return;
        StartTask(NextFrame(static game => game.UnPause()));
    }

    IEnumerator NextFrame(Action<IGameManager> command)
    {
        yield return null;
        if (_game != null) command(_game);
    }
}
