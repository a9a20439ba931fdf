using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tasks;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// Plays the player's part in the interface for tests and unattended runs. With the HUD in the scene it taps the
/// real buttons by injected pointer input, one tap at a time: the objective window's continue or start, the
/// closing of the pickup and gift popups; it presses the up control the first time the bot asks for up in an
/// objective (so the HUD raises its thrust event) and holds it while the bot keeps asking and the stage plays (a pause or a popup lets it go), and it leaves the
/// record screen. Without a HUD it does the HUD's part itself: where the player would close the objective window
/// it resumes the stage, after a completed objective it asks for the next one, after a revive it plays on, and it
/// leaves the record screen at once; and it holds the targets pickup trails fly to, a coin counter, a time display
/// and three hearts, which the HUD's own take over once there is one.
/// </summary>
public sealed partial class HeadlessHUDDriver : VarnBase
{
    public const int HeartCount = 3;
    /// <summary>Engine seconds the objective window's button is shown before the driver taps it.</summary>
    public const float ObjectiveWindowReadingTime = 1.5f;

    IGameManager? _game;
    HUDPanel? _hud;
    GameObject? _trailTargets;
    // The frame of the last new floor record: a pause without the pause panel in that frame is the record screen's.
    int _recordFrame = -1;
    Vector2? _pressedAt;
    bool _holdingUp;
    bool _upPressedInObjective;
    float _windowButtonSince = float.MaxValue;

    /// <summary>Taps made so far, by the name of the object tapped.</summary>
    // Room for a long run's taps from the start: growing it would cost the frame of a tap.
    public List<string> Taps { get; } = new(256);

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
        KeepTrailTargets();
    }

    // Placed as the HUD shows them: the coins top left, the time top right, the hearts in a row between.
    void KeepTrailTargets()
    {
        var hud = Hud;
        if (hud != null && _trailTargets != null)
        {
            RemoveTrailTargets();
            return;
        }
        if (hud != null || _trailTargets != null) return;
        _trailTargets = new GameObject("Trail targets", CachedTransform);
        var coin = new GameObject("Coin target", _trailTargets.Transform).Transform;
        coin.LocalPosition = new Vector3(-2f, 9.5f, 0f);
        var time = new GameObject("Time target", _trailTargets.Transform).Transform;
        time.LocalPosition = new Vector3(2f, 9.5f, 0f);
        TrailManager.RegisterCoinTallyTransform(coin);
        TrailManager.RegisterTimeTransform(time);
        for (var i = 0; i < HeartCount; i++)
        {
            var heart = new GameObject("Heart " + (i + 1).ToString(CultureInfo.InvariantCulture), _trailTargets.Transform);
            heart.Transform.LocalPosition = new Vector3(-0.5f + 0.5f * i, 9.5f, 0f);
            heart.AddComponent<UILife>();
        }
    }

    void RemoveTrailTargets()
    {
        if (_trailTargets == null) return;
        TrailManager.DeregisterCoinTallyTransform(_trailTargets.Transform.GetChild(0));
        TrailManager.DeregisterTimeTransform(_trailTargets.Transform.GetChild(1));
        EngineObject.Destroy(_trailTargets);
        _trailTargets = null;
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
        RemoveTrailTargets();
        base.OnDestroy();
    }

    /// <summary>The scene's HUD, kept once found: a hidden HUD is still the one in charge.</summary>
    HUDPanel? Hud
    {
        get
        {
            if (!EngineObject.IsAlive(_hud)) _hud = GetObject<HUDPanel>();
            return EngineObject.IsAlive(_hud) ? _hud : null;
        }
    }

    // ---- without a HUD ----

    // The window closes a frame later at the earliest, once the objective task has begun any scroll to the new objective.
    void OnObjectiveLoaded(ObjectiveLoadedData data)
    {
        _upPressedInObjective = false;
        if (Hud == null) StartTask(NextFrame(static game => game.Resume()));
    }

    void OnObjectiveCompleted(ObjectiveCompletedData data)
    {
        if (Hud == null) StartTask(NextFrame(static game => game.StartNextObjective(null, null, PlayingMode.Normal)));
    }

    void OnSessionRevived(IStageSession stageSession)
    {
        _upPressedInObjective = false;
        if (Hud == null) StartTask(NextFrame(static game => game.Resume()));
    }

    void OnNewHighestFloor() => _recordFrame = Time.FrameCount;

    void OnPaused(PausedData data)
    {
        if (Hud != null || data.UsePausePanel || _recordFrame != Time.FrameCount) return;
        StartTask(NextFrame(static game => game.UnPause()));
    }

    // The interface's share of a pickup: lives at once, seconds when the trail lands, and the send-gift popup,
    // which pauses play and is closed again at once.
    void OnPickupConfirmed(IPickup pickup, PickupEventData data)
    {
        // A HUD applies lives, seconds and the send-gift pause itself; doing it here too would count them twice.
        if (Hud != null || _game?.StageSession is not { } stage) return;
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
        // With a HUD the gift reveal opens and its claim button is tapped.
        gift.ReadyToClaim += box =>
        {
            if (Hud == null) box.Claim();
        };
        StartTask(FlyToGift(gift));
    }

    IEnumerator FlyToGift(GiftItem gift)
    {
        // A HUD offers the flight once its result board has counted: the up control comes on.
        while (Hud is { } hud && !IsOn(hud.UpButtonCanvasGroup) && gift.IsLive) yield return null;
        while (!gift.IsCollected && gift.IsLive && _game != null)
        {
            _game.RequestUpMove();
            yield return null;
        }
        yield return null;
        // A player reads the dimmed screen's prompt before tapping the box.
        if (Hud != null) yield return new WaitForSeconds(GiftReadingTime);
        if (gift.IsCollected && gift.IsLive) gift.EnableClaiming();
    }

    /// <summary>Engine seconds between catching the stage's gift and tapping it, with a HUD.</summary>
    public const float GiftReadingTime = 1.5f;

    IEnumerator NextFrame(Action<IGameManager> command)
    {
        yield return null;
        if (_game != null) command(_game);
    }

    // ---- with the HUD: taps ----

    protected override void Update()
    {
        base.Update();
        KeepTrailTargets();
        if (_game == null) return;
        if (_pressedAt is { } at)
        {
            Host.Input.Enqueue(InputEvent.Up(at));
            _pressedAt = null;
            return;
        }
        var screens = Extensions.GetScreenManager();
        // A finger lifts to tap: held through a pause or a popup, the control would keep anything from being tapped.
        if (_holdingUp && Hud is { } held && (_game.CurrentInput != MoveInput.Up || IsInterrupted(screens)))
        {
            ReleaseUp(held);
            return;
        }
        if (ReadTutorialPopup() || Hud is not { } hud || _holdingUp || screens == null) return;

        var popup = screens.CurrentScreenOverridePopup;
        if (popup is { IsOpen: true } && popup is PickupPopup or SendGiftPopup or EndlessTutorialPopup)
        {
            if (popup.BackButton is { } close && IsTappable(close)) Tap(close);
            return;
        }
        if (screens.IsShowingScreen<NewFloorRecordPanel>())
        {
            var record = (NewFloorRecordPanel)screens.CurrentScreen!;
            if (record.SubmitButton is { } next && IsTappable(next)) Tap(next);
            // After a lost stage the record screen leads on to the game-over screen: only its button may go there.
            else if (record.IsInGame) screens.ShowScreen<HUDPanel>();
            return;
        }
        if (screens.VisualGiftHandler is { IsShowing: true, ClaimButton: { } claim })
        {
            if (IsTappable(claim)) Tap(claim);
            return;
        }
        if (!screens.IsShowingScreen<HUDPanel>()) return;
        if (ReadObjectiveWindow(hud)) return;
        if (!_upPressedInObjective && _game.CurrentInput == MoveInput.Up && hud.UpButton is { } up && IsOn(hud.UpButtonCanvasGroup))
        {
            _upPressedInObjective = true;
            _holdingUp = true;
            Host.Input.Enqueue(InputEvent.Down(Centre((RectTransform)up.Transform)));
            Taps.Add(up.GameObject.Name);
        }
    }

    // The window's button is tapped once it has been there for a reading time, as a player would look at the reels first.
    bool ReadObjectiveWindow(HUDPanel hud)
    {
        var button = hud.ContinueObjectiveButton is { } go && IsTappable(go) ? go
            : hud.StartChallengeButton is { } start && IsTappable(start) ? start : null;
        if (button == null)
        {
            _windowButtonSince = float.MaxValue;
            return false;
        }
        if (_windowButtonSince == float.MaxValue) _windowButtonSince = Time.Time;
        else if (Time.Time - _windowButtonSince >= ObjectiveWindowReadingTime) Tap(button);
        return true;
    }

    bool IsInterrupted(TovraScreenManager? screens) =>
        _game?.StageSession is { IsPaused: true } || PopupBase.Topmost(Host) != null || screens?.CurrentScreenOverridePopup is { IsOpen: true };

    void ReleaseUp(HUDPanel hud)
    {
        _holdingUp = false;
        if (hud.UpButton is { } up) Host.Input.Enqueue(InputEvent.Up(Centre((RectTransform)up.Transform)));
    }

    static bool IsOn(CanvasGroup? group) => EngineObject.IsAlive(group) && group.BlocksRaycasts && group.Alpha > 0.99f;

    /// <summary>A player would tap it: shown, fully faded in, interactable and reachable by the pointer.</summary>
    static bool IsTappable(Button button) =>
        EngineObject.IsAlive(button) && button.GameObject.ActiveInHierarchy && button.IsInteractable() &&
        CanvasGroup.AllowsRaycasts(button.Transform) && CanvasGroup.EffectiveAlpha(button.Transform) > 0.99f;

    void Tap(Button button)
    {
        var at = Centre(button.RectTransform);
        Host.Input.Enqueue(InputEvent.Down(at));
        _pressedAt = at;
        Taps.Add(button.GameObject.Name);
    }

    static Vector2 Centre(RectTransform rect) => rect.GetScreenSpacePixelRect().Center;
}
