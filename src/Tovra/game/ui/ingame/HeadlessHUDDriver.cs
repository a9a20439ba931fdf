using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tasks;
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
public sealed class HeadlessHUDDriver : VarnBase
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
        _game.StageCompleted += OnStageCompleted;
        _game.PickupConfirmed += OnPickupConfirmed;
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
            _game.StageCompleted -= OnStageCompleted;
            _game.PickupConfirmed -= OnPickupConfirmed;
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

    // The interface's share of a pickup: lives at once, seconds when the trail lands, and the send-gift popup,
    // which pauses play and is closed again at once.
    void OnPickupConfirmed(IPickup pickup, PickupEventData data)
    {
        if (_game?.StageSession is not { } stage) return;
        if (pickup.Lives > 0 && stage.CurrentObjective is { } objective) stage.SetRemainingLives(objective.RemainingLives + pickup.Lives);
        if (pickup.ExtraSeconds > 0 && stage.HasTimeLimit) StartTask(AddSecondsLater(stage, pickup.ExtraSeconds, data.CollectDelay));
        if (pickup.Type == PickupType.GiftSharing && !stage.Stage.IsEndlessModeStage)
        {
            _game.Pause(false);
            StartTask(NextFrame(static game => game.UnPause()));
        }
    }

    static IEnumerator AddSecondsLater(IStageSession stage, int seconds, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        stage.SetRemainingTime(stage.RemainingTimeInSeconds + seconds);
    }

    // The outro as the player plays it: up to the box, a tap once it is caught, and the claim of the gift reveal.
    void OnStageCompleted(StageCompletedData data)
    {
        if (data.Gift is not { IsLive: true } gift) return;
        gift.ReadyToClaim += static box => box.Claim();
        StartTask(FlyToGift(gift));
    }

    IEnumerator FlyToGift(GiftItem gift)
    {
        while (!gift.IsCollected && gift.IsLive && _game != null)
        {
            _game.RequestUpMove();
            yield return null;
        }
        yield return null;
        if (gift.IsCollected && gift.IsLive) gift.EnableClaiming();
    }

    IEnumerator NextFrame(Action<IGameManager> command)
    {
        yield return null;
        if (_game != null) command(_game);
    }
}
