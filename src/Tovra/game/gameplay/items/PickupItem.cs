using System.Numerics;
using Engine;
using Engine.Tweening;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Tovra.Visuals;
using Clips = Tovra.Core.AudioClips.Game;
using Ids = Tovra.Data.Pickup;

namespace Tovra.Gameplay;

/// <summary>A model variant of a time pickup: the child shown for a pickup of that many extra seconds.</summary>
public sealed class TimePickupSetup(int seconds, GameObject model)
{
    public int Seconds { get; } = seconds;
    public GameObject Object { get; } = model;
}

/// <summary>
/// A pickup lying in the shaft: it pops up, shrinks away just before it expires and, when collected, sends its
/// trail to the HUD element its reward goes to; the reward applies when the trail lands.
/// </summary>
public class PickupItem : GenericPickupItem<IPickup, PickupEventData>, IPickupItem
{
    public const float CoinFlightTime = 0.65f;
    public const float LifeAndTimeFlightTime = 0.75f;
    /// <summary>How long the countdown stands still while a time trail flies.</summary>
    public const float TimeTrailCountdownHold = 1.55f;
    /// <summary>The shrink before expiry.</summary>
    public const float ShrinkSeconds = 0.3f;

    readonly List<TimePickupSetup> _timeSetups = new();
    string _id = "";
    float _time;
    bool _almostExpired;
    bool _collected;
    ISoundManager? _soundManager;
    PlayClipTask? _activeTrailSfxTask;
    PlayClipTask? _endTrailSfxTask;
    TweenHandle _scaleInAnimation;
    IGameManager? _outcomeSource;
    Action<ObjectiveFailedData>? _onGameOver;
    Action<ObjectiveCompletedData>? _onObjectiveCompleted;

    /// <summary>The model variants of a time pickup, filled by the template.</summary>
    public List<TimePickupSetup> TimeSetups => _timeSetups;

    public float YPosition => Position.Y;

    /// <summary>Seconds the item has lived while its stage ran.</summary>
    public float RunningTime => _time;

    public override void Setup(IPickup pickup)
    {
        var game = Extensions.GetGameManager() ?? throw new InvalidOperationException("A pickup item needs the game controller in the scene.");
        _soundManager = Extensions.GetSoundManager();
        ListenToOutcomes(game);
        _id = pickup.Id;
        _time = 0f;
        _almostExpired = false;
        _collected = false;
        Play(Sounds(_id).Appear);

        base.Setup(pickup);

        if (pickup.ExtraSeconds > 0)
            foreach (var setup in _timeSetups)
                setup.Object.SetActive(setup.Seconds == pickup.ExtraSeconds);

        CachedTransform.LocalScale = new Vector3(0.8f);
        _scaleInAnimation = Tweens.Sequence(CachedTransform)
            .Append(CachedTransform.ScaleTo(1.2f, 0.5f).WithEase(Ease.OutSine))
            .Append(CachedTransform.ScaleTo(1f, 0.3f).WithEase(Ease.InSine));
    }

    // One pair of outcome listeners per item object, however often the pool hands it out.
    void ListenToOutcomes(IGameManager game)
    {
        if (_outcomeSource != null) return;
        _onGameOver ??= OnGameOver;
        _onObjectiveCompleted ??= OnObjectiveCompleted;
        game.GameOver += _onGameOver;
        game.ObjectiveCompleted += _onObjectiveCompleted;
        _outcomeSource = game;
    }

    void StopListeningToOutcomes()
    {
        if (_outcomeSource == null) return;
        _outcomeSource.GameOver -= _onGameOver;
        _outcomeSource.ObjectiveCompleted -= _onObjectiveCompleted;
        _outcomeSource = null;
    }

    protected override void VisualUpdate(IStageSession stageSession, float dt)
    {
        if (!stageSession.IsRunning) return;
        _time += dt;
        var shrinkAt = Pickup.ExpiryInSeconds - ShrinkSeconds;
        if (_almostExpired || shrinkAt <= 0f || _time < shrinkAt) return;
        _almostExpired = true;
        CachedTransform.ScaleTo(0f, ShrinkSeconds).WithEase(Ease.OutQuad);
        if (!_collected) Play(Sounds(_id).Disappear);
    }

    protected override void OnCollected(IPickup pickup, PickupEventData eventData)
    {
        _scaleInAnimation.Kill();
        _collected = true;
        PlayCollectionSounds(pickup);
        CachedTransform.KillTweens();

        var start = Renderer != null ? Renderer.Bounds.Center : Position;
        start.Z = 0f;
        if (LoadTemplate(pickup.CollectEffectTemplate) is { } effect) PickupParticles.SpawnCollectParticle(effect, start);
        if (LoadTemplate(pickup.Trail) is not { } trail) return;

        Transform? target;
        float flightTime;
        var holdsCountdown = false;
        if (pickup.Coins > 0) (target, flightTime) = (TrailManager.GetCoinTarget(), CoinFlightTime);
        else if (pickup.Lives > 0) (target, flightTime) = (TrailManager.GetHeartTarget(), LifeAndTimeFlightTime);
        else if (pickup.ExtraSeconds > 0) (target, flightTime, holdsCountdown) = (TrailManager.GetTimeTarget(), LifeAndTimeFlightTime, true);
        else throw new NotImplementedException("The pickup " + pickup.Id + " has a trail, but a trail flies only to coins, lives or seconds.");

        // The registry has logged the missing target; without a flight the reward applies at once.
        if (target == null) return;
        if (holdsCountdown) GameManager?.PauseCountdown(TimeTrailCountdownHold);
        PickupParticles.SpawnParticleTrail(new Trail(trail), start, target, flightTime, null);
        eventData.CollectDelay = flightTime;
    }

    Template? LoadTemplate(string? name) => string.IsNullOrEmpty(name) ? null : Host.Resources.Load<Template>(name);

    void PlayCollectionSounds(IPickup pickup)
    {
        var sounds = Sounds(_id);
        if (sounds.Collect != null)
        {
            Play(sounds.Collect);
            return;
        }
        if (sounds.SpeedChange is not { } kind || _soundManager == null) return;
        var duration = pickup.ActiveDuration;
        Play("PickUp" + kind + "Collect");
        _activeTrailSfxTask = _soundManager.PlayClip("PickUp" + kind + "Active", ShrinkSeconds, duration - ShrinkSeconds);
        _endTrailSfxTask = _soundManager.PlayClip("PickUp" + kind + "End", duration);
    }

    void Play(string? clip)
    {
        if (clip != null) _soundManager?.PlayClip(clip);
    }

    /// <summary>The clips of a pickup id; any other id plays nothing.</summary>
    static (string? Appear, string? Disappear, string? Collect, string? SpeedChange) Sounds(string id) => id switch
    {
        Ids.Life => (Clips.PickUpHeartAppear, Clips.PickUpHeartDisappear, Clips.PickUpHeartTrail, null),
        Ids.Coin or "CoinsEndless" => (Clips.PickUpCoinAppear, Clips.PickUpCoinDisappear, Clips.PickUpCoinTrail, null),
        Ids.Time5 or Ids.Time10 or Ids.Time15 or "Time20" => (Clips.PickUpWatchAppear, Clips.PickUpWatchDisappear, Clips.PickUpWatchTrail, null),
        Ids.Colorwheel => (Clips.PickUpColorSwapAppear, Clips.PickUpColorSwapDisappear, Clips.PickUpColorSwapActive, null),
        Ids.Snail => (Clips.PickUpSnailAppear, null, null, Ids.Snail),
        Ids.Lightning => (Clips.PickUpLightningAppear, null, null, Ids.Lightning),
        Ids.GiftBox or "FirstGiftBox" => (Clips.PickUpGiftAppear, null, null, null),
        _ => (null, null, null, null),
    };

    // The speed-change sounds outlive the item; the end of the objective silences them.
    void OnGameOver(ObjectiveFailedData data) => EndSpeedChangeSounds();

    void OnObjectiveCompleted(ObjectiveCompletedData data) => EndSpeedChangeSounds();

    void EndSpeedChangeSounds()
    {
        _activeTrailSfxTask?.Cancel();
        _endTrailSfxTask?.Cancel();
        StopListeningToOutcomes();
    }

    protected override void OnDestroy()
    {
        CachedTransform.KillTweens();
        GameManager?.EnsureRemovedFromLists(this);
        StopListeningToOutcomes();
        base.OnDestroy();
        Tweens.KillTree(GameObject);
    }
}
