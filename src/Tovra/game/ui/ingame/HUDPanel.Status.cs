/*
 * Keeps the HUD's play status in step with the stage session: clock, danger border, obstacle
 * warnings, requirement counters, hearts and pickup gains. SessionUpdate is called with the
 * running session and rewrites a label only when its shown value changes; the other entry points
 * react to single events such as a delivery, a death or a confirmed pickup. Pickups change the
 * session at once and the display later, so pending tasks, _pendingLives and _timeDisplayHeld
 * bridge the gap between the two. The border is shared by the clock, deaths and the endless score,
 * with _currentFlasherMode recording what it is playing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Varn.Extensions;

namespace Tovra.UI;

// The play status: the clock, the danger border, the obstacle warnings, deliveries, deaths and the pickups whose
// lives and seconds the HUD itself adds to the stage session.
public partial class HUDPanel
{
    /// <summary>
    /// Compared by reference in SecondsText, so _timePrefix must be assigned this constant itself
    /// and not a string built with the same text.
    /// </summary>
    public const string RedClockPrefix = "<material=\"digital-red\">";
    public const string PickupDisplayPendingMessage = "Pickup coroutine not null";
    const string AlertClip = "ObstacleAlert";

    // ".00" to ".99": the endless clock's fraction, written every frame without formatting.
    static readonly string[] Hundredths = Enumerable.Range(0, 100).Select(i => "." + i.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// The requirement counters in the top bar; PassengersSaved finds an entry by colour profile
    /// and type and takes one off its Count.
    /// </summary>
    readonly List<UIPassenger> _uiPassengers = new();
    string _timePrefix = "";
    bool _timerColorChanged;
    /// <summary>
    /// The whole second seen on the last update, which limits the pulse, sound and border call to
    /// once per second. It moves on even while the label is held, unlike _lastSeconds, which is the
    /// number the clock last wrote.
    /// </summary>
    int _lastSecond;
    int _lastSeconds;
    bool _timerUpdateEnabled;
    FlasherMode _currentFlasherMode;
    bool _colOn;
    /// <summary>
    /// Armed once a delivery leaves the endless score above 4, so that a run which starts low does
    /// not flash the border at its first deaths.
    /// </summary>
    bool _canShowEndlessFailBorder;
    List<ObstaclePlatformPlacement>? _activePlacements;
    TaskHandle? _timePickupCoroutine;
    /// <summary>
    /// Not null means a gain in lives is already in the session but not yet on the hearts;
    /// PassengerDied relies on this.
    /// </summary>
    TaskHandle? _lifePickupCoroutine;
    (int OldLives, int Gained) _pendingLives;
    // While a time pickup's count-up runs, the clock leaves the seconds label to it.
    bool _timeDisplayHeld;
    /// <summary>
    /// Texts for 0 to 999 seconds, filled on first use, one array for each style. The endless clock
    /// shares the plain array, so both clocks must format a plain number alike.
    /// </summary>
    readonly string?[] _plainSeconds = new string?[1000];
    readonly string?[] _redSeconds = new string?[1000];
    /// <summary>
    /// Starts at -1, which no running clock shows, so that the first 0 is written too.
    /// </summary>
    int _endlessWhole = -1, _endlessHundredths = -1;

    public bool TimerUpdateEnabled => _timerUpdateEnabled;

    // ---- the clock ----

    public void SessionUpdate(IStageSession session, float deltaTime)
    {
        if (session == null) return;
        if (session.Stage.IsEndlessModeStage)
        {
            if (_timerUpdateEnabled) WriteEndlessClock(session.ElapsedTime);
            return;
        }
        if (session.CurrentObjective is not { Objective.HasTimeLimit: true } objectiveSession || !_timerUpdateEnabled) return;
        var objective = objectiveSession.Objective;

        var remaining = session.RemainingTimeInSeconds;
        // The cast drops the fraction, so the red phase begins below 11 s: 10.9 gives 10 and
        // counts as the last ten seconds.
        var s = (int)remaining;
        if (s <= 10)
        {
            if (!_timerColorChanged)
            {
                _timerColorChanged = true;
                // The prefix changes before the label is written further down, so the 10 itself
                // already appears in red.
                _timePrefix = RedClockPrefix;
            }
            if (s != _lastSecond)
            {
                if (EngineObject.IsAlive(TimeSecLabel)) TimeSecLabel.Transform.PunchScale(new Vector3(0.7f, 0.7f, 1f), 0.7f, 2, 1f);
                PlayClip(AudioClips.Game.TimerCountdown);
                // The last pulse and sound still come when the clock stands at 0, but the border
                // is not started for a time that has run out. Mix is chosen when lives are limited
                // and at most one is left, so both dangers show.
                if (remaining > 0f)
                    FlashBorder(objectiveSession.RemainingLives <= 1 && objective.MaximumDeathCount != 0 ? FlasherMode.Mix : FlasherMode.OutOfTime);
            }
        }
        else if (_timerColorChanged)
        {
            // Reached when added time lifts the clock above ten seconds again, for example from 8
            // to 18.
            _timerColorChanged = false;
            _timePrefix = "";
            ResetFlashingBorder();
        }
        _lastSecond = s;
        // While a pickup's count-up owns the label, neither the text nor _lastSeconds is touched;
        // ReleaseTimeDisplay then forces a fresh write.
        if (s != _lastSeconds && !_timeDisplayHeld)
        {
            if (EngineObject.IsAlive(TimeSecLabel)) TimeSecLabel.Text = SecondsText(s);
            _lastSeconds = s;
        }
    }

    /// <summary>
    /// Returns the same string object for the same second and style, so a repeated value costs no
    /// new text. Numbers outside 0 to 999 are formatted on each call and not stored.
    /// </summary>
    string SecondsText(int s)
    {
        var red = ReferenceEquals(_timePrefix, RedClockPrefix);
        if (s < 0 || s >= _plainSeconds.Length) return _timePrefix + ExtensionMethods.FormatTwoDigits(s);
        var cache = red ? _redSeconds : _plainSeconds;
        return cache[s] ??= _timePrefix + ExtensionMethods.FormatTwoDigits(s);
    }

    /// <summary>
    /// The endless clock as "{0:00.00}" in the invariant culture split at the point (65.43 s: "65" and ".43"), the
    /// seconds not wrapped into minutes. Worked out in whole hundredths so that no frame formats or allocates.
    /// </summary>
    public static (int Whole, int Hundredths) EndlessClockParts(float elapsed)
    {
        // Rounding the whole value before splitting it carries correctly: 59.996 s becomes 6000
        // hundredths, so 60 and 0, where rounding the fraction alone would give 100 and overrun
        // the Hundredths table.
        var hundredths = (long)Math.Round(elapsed * 100.0, MidpointRounding.AwayFromZero);
        return ((int)(hundredths / 100), (int)(hundredths % 100));
    }

    void WriteEndlessClock(float elapsed)
    {
        var (whole, hundredths) = EndlessClockParts(elapsed);
        // The last value is stored only together with a write, so a label that is missing now gets
        // its text as soon as it exists.
        if (whole != _endlessWhole && EngineObject.IsAlive(EndlessTimeLabel))
        {
            EndlessTimeLabel.Text = whole < _plainSeconds.Length ? _plainSeconds[whole] ??= ExtensionMethods.FormatTwoDigits(whole) : ExtensionMethods.FormatTwoDigits(whole);
            _endlessWhole = whole;
        }
        if (hundredths != _endlessHundredths && EngineObject.IsAlive(EndlessTimeEndLabel))
        {
            EndlessTimeEndLabel.Text = Hundredths[hundredths];
            _endlessHundredths = hundredths;
        }
    }

    // ---- the danger border ----

    public void FlashBorder(FlasherMode mode)
    {
        if (!EngineObject.IsAlive(FlashingBorder)) return;
        var border = FlashingBorder;
        border.GameObject.SetActive(true);
        if (mode == _currentFlasherMode) return;
        // The earlier fade may be an endless loop, so it has to be killed before the new one
        // drives the same alpha.
        Tweens.Kill(border);
        switch (mode)
        {
            case FlasherMode.LastLife:
                border.Color = OutOfLivesColor.WithAlpha(0.5f);
                Loop(border.FadeTo(0f, 1.25f));
                break;
            case FlasherMode.OutOfTime:
                border.Color = OutOfTimeColor.WithAlpha(0.5f);
                Loop(border.FadeTo(0f, 1f));
                break;
            case FlasherMode.Mix:
                border.SetAlpha(0.5f);
                Loop(border.FadeTo(0f, 1f)).OnLoop(() =>
                {
                    // Each pass swaps between the time colour and the lives colour, keeping the
                    // current alpha so that the running fade is not disturbed.
                    border.Color = (_colOn ? OutOfTimeColor : OutOfLivesColor).WithAlpha(border.Color.A);
                    _colOn = !_colOn;
                });
                break;
            case FlasherMode.LastLifePersistent:
                // The persistent modes run the other way: from invisible up to half alpha within
                // 0.5 s, and then they stay there.
                border.Color = OutOfLivesColor.WithAlpha(0f);
                border.FadeTo(0.5f, 0.5f).WithEase(Ease.InOutSine);
                break;
            case FlasherMode.OutOfTimePersistent:
                border.Color = OutOfTimeColor.WithAlpha(0f);
                border.FadeTo(0.5f, 0.5f).WithEase(Ease.InOutSine);
                break;
            case FlasherMode.LowScoreInEndless:
                border.Color = OutOfLivesColor.WithAlpha(0.5f);
                Loop(border.FadeTo(0f, 1.25f)).OnLoop(() => PlayClip(AudioClips.Game.LifeHeartBeat));
                break;
            case FlasherMode.None:
                border.SetAlpha(0.5f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "The border has no such mode.");
        }
        _currentFlasherMode = mode;
    }

    /// <summary>
    /// Restart makes each pass begin again from the starting alpha, so the border jumps to 0.5 and
    /// fades out, rather than swinging back. The loop has no end of its own; FlashBorder or
    /// ResetFlashingBorder kills it.
    /// </summary>
    static TweenHandle Loop(TweenHandle fade) => fade.WithEase(Ease.InOutSine).Repeat(-1, LoopMode.Restart);

    public void ResetFlashingBorder()
    {
        // Forgetting the mode is what lets the next FlashBorder start the same mode anew instead
        // of returning early.
        _currentFlasherMode = FlasherMode.None;
        if (!EngineObject.IsAlive(FlashingBorder)) return;
        Tweens.Kill(FlashingBorder);
        FlashingBorder.GameObject.SetActive(false);
    }

    // ---- obstacle warnings ----

    public void ObstacleIncoming(IObstacle obstacle, ObstaclePlatformPlacement placement, ILevel? level, ILiftShaft? shaft)
    {
        _activePlacements ??= new List<ObstaclePlatformPlacement>();
        var alerts = obstacle.AudioClips.Where(c => c.StartsWith(AlertClip, StringComparison.Ordinal)).ToList();
        if (alerts.Count > 0) PlayClip(alerts[Host.Random.Range(0, alerts.Count)]);
        if (_activePlacements.Any(p => p.Level == placement.Level && p.IsLeftSide == placement.IsLeftSide)) return;
        if (!EngineObject.IsAlive(ObstacleWarningParent)) return;
        var template = string.IsNullOrEmpty(obstacle.WarningTemplate) ? null : Host.Resources.Load<Template>(obstacle.WarningTemplate);
        if (template == null)
        {
            Logger.LogWarning("The obstacle {0} names the warning '{1}', which no template holds", obstacle.Id, obstacle.WarningTemplate ?? "");
            return;
        }
        var warning = EngineObject.Instantiate(template, ObstacleWarningParent);
        warning.Name = "Obstacle";
        var rect = warning.GetComponent<RectTransform>() ?? warning.AddComponent<RectTransform>();
        rect.LocalScale = Vector3.One;
        // The warning punches three times, shrinks, and only then frees its placement, so the same
        // place cannot warn twice while the picture is visible.
        rect.PunchScale(new Vector3(0.25f), 0.65f, 4, 0.7f).WithEase(Ease.OutQuad).Repeat(3, LoopMode.Restart).OnComplete(() =>
        {
            if (!EngineObject.IsAlive(rect)) return;
            Tweens.Kill(rect);
            rect.ScaleTo(0f, 0.4f).OnComplete(() =>
            {
                _activePlacements?.Remove(placement);
                if (EngineObject.IsAlive(rect)) EngineObject.Destroy(rect.GameObject);
            });
        });

        var camera = _gameManager?.GameCamera?.Camera;
        if (placement.Level >= 1)
        {
            // Level 1 and above: the warning sits at the left or right screen edge, 100 units
            // inwards, at the height of the level's left platform whichever side is meant. Without
            // a level or camera it goes to half height.
            var y = level != null && camera != null ? camera.WorldToViewportPoint(level.LeftPlatform.Position).Y : 0.5f;
            rect.AnchorMin = rect.AnchorMax = new Vector2(placement.IsLeftSide ? 0f : 1f, y);
            rect.AnchoredPosition = new Vector2(placement.IsLeftSide ? 100f : -100f, 95f);
        }
        else
        {
            // Below level 1: the warning hangs from the top edge above the shaft, lowered by the
            // safe area, or in the middle when the shaft or camera is missing.
            var x = shaft != null && camera != null ? camera.WorldToViewportPoint(new Vector3(shaft.XPosition, _gameManager!.GameCamera!.CameraTopPosition, 0f)).X : 0.5f;
            rect.AnchorMin = rect.AnchorMax = new Vector2(x, 1f);
            rect.AnchoredPosition = new Vector2(0f, -150f - SafeAreaTopOffset);
        }
        // Added last, so a missing parent or template leaves the place free for a later warning.
        _activePlacements.Add(placement);
    }

    public void ResetObstacleWarning()
    {
        // The places are free at once, though the old pictures take another 0.25 s to shrink. They
        // are destroyed in the callbacks, after this loop, so the child indices stay valid while
        // it runs.
        _activePlacements?.Clear();
        if (!EngineObject.IsAlive(ObstacleWarningParent)) return;
        for (var i = 0; i < ObstacleWarningParent.ChildCount; i++)
        {
            var child = ObstacleWarningParent.GetChild(i);
            Tweens.Kill(child);
            child.ScaleTo(0f, 0.25f).OnComplete(() =>
            {
                if (EngineObject.IsAlive(child)) EngineObject.Destroy(child.GameObject);
            });
        }
    }

    // ---- deliveries ----

    static int CorrectWeight(PassengerSavedData data)
    {
        var weight = 0;
        foreach (var passenger in data.Passengers)
            if (!passenger.IsConfused) weight += passenger.Type.Weight;
        return weight;
    }

    /// <summary>
    /// Endless stages count delivered weight into one score, while other stages take arrivers off
    /// their matching counters one by one, whatever their weight. Confused passengers count in
    /// neither.
    /// </summary>
    public void PassengersSaved(PassengerSavedData data)
    {
        if (data.IsEndless)
        {
            var weight = CorrectWeight(data);
            if (weight <= 0) return;
            UpdateEndlessModeScoreCurrentLabel(weight, false);
            var score = Game.EndlessScore;
            if (score > 4)
            {
                _canShowEndlessFailBorder = true;
                _currentFlasherMode = FlasherMode.None;
                ResetFlashingBorder();
            }
            var clip = AudioClips.Numbered(AudioClips.PopUps.ObjectivePopUpHeartAppear1, Math.Min(weight, 6));
            if (EngineObject.IsAlive(EndlessScoreLabel))
            {
                var label = EndlessScoreLabel;
                StopTweens(label);
                label.Transform.LocalScale = Vector3.One;
                // Counting starts from the number now on the label, so a delivery during an
                // earlier count-up goes on from where that one stood; text that is no number
                // counts from 0. The duration grows with the weight, 0.9 s for a weight of 3.
                var shown = int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
                label.CountLabelToValue(shown, score, weight * 0.3f, 0f, false, onUpdate: () =>
                {
                    PlayClip(clip);
                    label.Transform.PunchScale(new Vector3(0.7f, 0.7f, 1f), 0.2f, 1, 0f);
                });
            }
            PlayDropOffSfx(data);
            return;
        }

        foreach (var arriver in data.Passengers)
        {
            if (arriver.IsConfused) continue;
            // Colour profiles are compared by content but types by reference, so counters and
            // passengers must share the same type objects.
            var counter = _uiPassengers.Find(c => ColorProfiles.AreEqual(c.Profile, arriver.Profile) && ReferenceEquals(c.Type, arriver.Type));
            // A counter at 0 is already met and sliding away, so further arrivers of that kind
            // leave it alone.
            if (counter == null || counter.Count <= 0) continue;
            counter.Transform.LocalScale = Vector3.One;
            Tweens.Kill(counter.Transform);
            counter.Transform.PunchScale(new Vector3(0.8f, 0.4f, 1f), 0.45f, 1, 0f);
            counter.Count--;
            // A counter at 2 shows 1 after the first arriver; the second brings it to 0, which
            // swaps the number for the tick image and sends the counter off.
            if (counter.Count > 0)
            {
                if (!EngineObject.IsAlive(counter.CountLabel)) continue;
                counter.CountLabel.Text = counter.Count.ToString(CultureInfo.InvariantCulture);
                Pop(counter.CountLabel.Transform);
                continue;
            }
            if (EngineObject.IsAlive(counter.ToggleImage))
            {
                counter.ToggleImage.GameObject.SetActive(true);
                Pop(counter.ToggleImage.Transform);
            }
            if (EngineObject.IsAlive(counter.CountLabel)) counter.CountLabel.GameObject.SetActive(false);
            SlideAway(counter);
        }
        PlayDropOffSfx(data);
    }

    static void Pop(Transform target)
    {
        // Scale is put back and the old tween killed first, or quick deliveries would punch from a
        // half-finished size.
        target.LocalScale = Vector3.One;
        Tweens.Kill(target);
        target.PunchScale(new Vector3(0.5f, 0.5f, 1f), 0.3f, 1, 0f).WithDelay(0.4f);
    }

    // A met requirement slides up out of the bar, then gives its room back.
    static void SlideAway(UIPassenger counter)
    {
        // Every missing piece shortens the animation but still ends with the counter hidden.
        if (!EngineObject.IsAlive(counter.Offset))
        {
            counter.GameObject.SetActive(false);
            return;
        }
        counter.Offset.AnchorPosYTo(360f, 0.65f).WithEase(Ease.InOutQuad).WithDelay(1f).OnComplete(() =>
        {
            if (!EngineObject.IsAlive(counter.Layout))
            {
                if (EngineObject.IsAlive(counter)) counter.GameObject.SetActive(false);
                return;
            }
            var layout = counter.Layout;
            // Only the width shrinks to 0, which closes the gap in the bar; keeping the minimum
            // height avoids a change in the row's height.
            var size = new Vector2(0f, layout.MinHeight);
            layout.MinSizeTo(size, 0.5f).WithEase(Ease.InOutSine);
            layout.PreferredSizeTo(size, 0.5f).WithEase(Ease.InOutSine).OnComplete(() =>
            {
                if (EngineObject.IsAlive(counter)) counter.GameObject.SetActive(false);
            });
        });
    }

    /// <summary>How much was delivered, and whether it filled the lift.</summary>
    public static string? DropOffClip(int total, int capacity) => total switch
    {
        <= 0 => null,
        1 => total == capacity ? AudioClips.Game.PassengerDropOff_4Complete : AudioClips.Game.PassengerDropOff_1,
        2 => total == capacity ? AudioClips.Game.PassengerDropOff_2Complete : AudioClips.Game.PassengerDropOff_2,
        3 => total == capacity ? AudioClips.Game.PassengerDropOff_3Complete : AudioClips.Game.PassengerDropOff_3,
        _ => total == capacity ? AudioClips.Game.PassengerDropOff_4Complete : AudioClips.Game.PassengerDropOff_4,
    };

    void PlayDropOffSfx(PassengerSavedData data)
    {
        // Without a lift the capacity is 0, which no positive weight equals, so a plain clip is
        // played and not a completing one.
        if (DropOffClip(CorrectWeight(data), _gameManager?.CurrentLift?.Capacity ?? 0) is { } clip) PlayClip(clip);
    }

    /// <summary>
    /// Shows the latest change alone, such as "+3" or "-1". A new call stops the running sequence
    /// and replaces its text; amounts are not added together.
    /// </summary>
    public void UpdateEndlessModeScoreCurrentLabel(int weight, bool death)
    {
        if (!EngineObject.IsAlive(EndlessScoreCurrentPassengersLabel)) return;
        var label = EndlessScoreCurrentPassengersLabel;
        label.Color = (death ? NegativeLabelColor : PositiveLabelColor).WithAlpha(0f);
        StopTweens(label);
        label.Text = (death ? "-" : "+") + weight.ToString(CultureInfo.InvariantCulture);
        Tweens.Sequence(label)
            .Append(label.FadeTo(1f, 0.15f))
            .Append(label.Transform.PunchScale(new Vector3(0.5f, 0.5f, 1f), 0.2f, 1, 0f))
            .AppendInterval(0.3f)
            .Append(label.FadeTo(0f, 0.2f));
    }

    // ---- deaths ----

    public void PassengerDied(IPassenger passenger)
    {
        if (CurrentObjectiveSession is not { } objective || !objective.Objective.UsePatience || !objective.Objective.ShowPauseButton) return;

        if (_gameManager?.StageSession?.Stage.IsEndlessModeStage == true)
        {
            var score = Game.EndlessScore;
            // The flag keeps the border quiet until the score has been above 4 once, so it warns
            // of a fall to 4 or less and not of a slow start.
            if (_canShowEndlessFailBorder && score <= 4) FlashBorder(FlasherMode.LowScoreInEndless);
            UpdateEndlessModeScoreCurrentLabel(passenger.Type.Weight, true);
            if (EngineObject.IsAlive(EndlessScoreLabel)) EndlessScoreLabel.Text = score.ToString(CultureInfo.InvariantCulture);
            return;
        }

        if (_lifePickupCoroutine != null)
        {
            // The pending gain is shown at once, then this loss, so the hearts keep matching the lives.
            Logger.LogError(PickupDisplayPendingMessage);
            StopTask(_lifePickupCoroutine);
            _lifePickupCoroutine = null;
            LivesChanged(_pendingLives.OldLives, _pendingLives.Gained);
        }

        var hearts = Hearts();
        // Takes the first unused heart in child order, so the last child is the one left at the
        // end and the one LastHeart lets beat.
        var heart = hearts.Find(h => !h.Consumed);
        if (heart != null)
        {
            heart.Consumed = true;
            heart.Transform.LocalScale = Vector3.One;
            Tweens.Kill(heart.Transform);
            heart.Transform.PunchScale(new Vector3(-0.5f, -0.5f, 1f), 0.3f, 1, 0f);
            heart.FillImage?.FadeTo(0f, 0.2f);
        }
        var last = LastHeart();
        // At 0 lives the beat is stopped and the heart set back to full scale; at 1 both the beat
        // and the border start. Higher counts need neither.
        switch (objective.RemainingLives)
        {
            case 0:
                if (last != null)
                {
                    Tweens.Kill(last);
                    last.LocalScale = Vector3.One;
                }
                break;
            case 1:
                if (last != null) StartHeartbeat(last, true);
                FlashBorder(FlasherMode.LastLife);
                break;
        }
    }

    List<UILife> Hearts()
    {
        var hearts = new List<UILife>();
        if (!EngineObject.IsAlive(TopBarLivesParent)) return hearts;
        for (var i = 0; i < TopBarLivesParent.ChildCount; i++)
            if (TopBarLivesParent.GetChild(i).GetComponent<UILife>() is { } life && !life.IsDestroyed) hearts.Add(life);
        return hearts;
    }

    /// <summary>
    /// Goes by position among the children alone, so the result may be a heart that is already
    /// used; callers use it to start, pause or stop the beat.
    /// </summary>
    Transform? LastHeart()
    {
        if (!EngineObject.IsAlive(TopBarLivesParent)) return null;
        for (var i = TopBarLivesParent.ChildCount - 1; i >= 0; i--)
            if (TopBarLivesParent.GetChild(i) is { } child && !child.GameObject.IsDestroyed) return child;
        return null;
    }

    /// <summary>The last life beats every 1.25 s, with the border, for as long as exactly one life is left.</summary>
    void StartHeartbeat(Transform heart, bool withSound)
    {
        heart.PunchScale(new Vector3(0.1f, 0.1f, 1f), 0.6f, 7, 1f).WithDelay(0.65f)
            .OnStart(() =>
            {
                // The sound is judged when the punch starts, not when it is scheduled, so a pause
                // during the wait silences it.
                if (withSound && _gameManager?.StageSession is { IsPaused: false } && GameObject.ActiveInHierarchy) PlayClip(AudioClips.Game.LifeHeartBeat);
            })
            .OnComplete(() =>
            {
                if (EngineObject.IsAlive(heart) && GameObject.ActiveInHierarchy && CurrentObjectiveSession is { RemainingLives: 1 })
                    StartHeartbeat(heart, withSound);
            });
    }

    // ---- pickups ----

    public void NewPickupSpawned(IPickup pickup)
    {
        Game.Pause(false);
        var popup = (_screenManager ?? Extensions.GetScreenManager())?.ShowPopup<PickupPopup>();
        if (popup == null)
        {
            ResumeFromPauseInstant();
            return;
        }
        popup.Init(pickup, ResumeFromPauseInstant);
        if (popup.FindSetup(pickup.Id) != null) return;
        // Nothing to introduce it with: play goes on at once.
        Logger.LogWarning("The pickup popup has no picture or text for the pickup {0}; it closes at once", pickup.Id);
        popup.Hide(true);
        ResumeFromPauseInstant();
    }

    /// <summary>
    /// Outside endless stages a gift-sharing pickup opens its popup and returns, so its lives and
    /// seconds are not applied. Other pickups may give both, the seconds only where the session has
    /// a time limit.
    /// </summary>
    public void PickupConfirmed(IPickup pickup, PickupEventData data)
    {
        if (pickup.Type == PickupType.GiftSharing && _gameManager?.StageSession?.Stage.IsEndlessModeStage != true)
        {
            Game.Pause(false);
            (_screenManager ?? Extensions.GetScreenManager())?.ShowPopup<SendGiftPopup>()?.Init(ResumeFromPauseInstant, ResumeFromPauseInstant);
            return;
        }
        if (pickup.Lives > 0) HandleLivesPickup(pickup, data);
        if (pickup.ExtraSeconds > 0 && _gameManager?.StageSession is { HasTimeLimit: true }) HandleTimePickup(pickup, data);
    }

    public void HandleLivesPickup(IPickup pickup, PickupEventData data)
    {
        var stageSession = _gameManager?.StageSession;
        if (stageSession?.CurrentObjective is not { } objective) return;
        var oldLives = objective.RemainingLives;
        // The session gets the lives before the delay, so a death in the meantime is already
        // measured against the new total; only the hearts wait.
        stageSession.SetRemainingLives(oldLives + pickup.Lives);
        if (data.CollectDelay > 0f)
        {
            // Kept so that PassengerDied can show this gain early if a life is lost before the
            // task has run.
            _pendingLives = (oldLives, pickup.Lives);
            _lifePickupCoroutine = StartTask(DelayedLivesChanged(data.CollectDelay, oldLives, pickup.Lives));
        }
        else LivesChanged(oldLives, pickup.Lives);
    }

    IEnumerator DelayedLivesChanged(float delay, int oldLives, int gained)
    {
        yield return new WaitForSeconds(delay);
        LivesChanged(oldLives, gained);
    }

    /// <summary>
    /// The seconds go to the session when the pickup is confirmed, as lives do: a pause before the trail lands
    /// stops only the count-up, never the time itself.
    /// </summary>
    public void HandleTimePickup(IPickup pickup, PickupEventData data)
    {
        if (_gameManager?.StageSession is not { } stageSession) return;
        var oldTime = stageSession.RemainingTimeInSeconds;
        stageSession.SetRemainingTime(oldTime + pickup.ExtraSeconds);
        // Set before the delay begins, or the next SessionUpdate would jump to the new total
        // before the count-up. With 12.6 s left and 10 added, the session holds 22.6 while the
        // label stays at 12 and later counts to 22.
        _timeDisplayHeld = true;
        if (data.CollectDelay > 0f) _timePickupCoroutine = StartTask(DelayedTimeAdded(data.CollectDelay, oldTime, pickup.ExtraSeconds));
        else TimeAdded(oldTime, pickup.ExtraSeconds);
    }

    IEnumerator DelayedTimeAdded(float delay, float oldTime, float additionalTime)
    {
        yield return new WaitForSeconds(delay);
        // Cleared here because TimeAdded does not touch the handle; LivesChanged, by contrast,
        // clears its own.
        _timePickupCoroutine = null;
        TimeAdded(oldTime, additionalTime);
    }

    /// <summary>Shows added seconds: the clock counts up from the old time and swells; the session already holds them.</summary>
    public void TimeAdded(float oldTime, float additionalTime)
    {
        if (!EngineObject.IsAlive(TimeSecLabel))
        {
            // The hold must end even without a label, or the clock would never write its seconds
            // again.
            ReleaseTimeDisplay();
            return;
        }
        var label = TimeSecLabel;
        label.CountTimeLabelToValue((int)oldTime, (int)(oldTime + additionalTime), 0.75f,
            onComplete: ReleaseTimeDisplay, onUpdate: () => PlayClip(AudioClips.Game.TimerCountUp));
        label.Transform.LocalScale = Vector3.One;
        var sequence = Tweens.Sequence(label.Transform);
        if (label.Transform.Parent is { } parent)
        {
            parent.LocalScale = Vector3.One;
            // The label and its parent swell together, and the label shrinks back 0.1 s sooner
            // than the parent.
            sequence.Append(parent.ScaleTo(1.3f, 0.4f).WithEase(Ease.OutSine)).Join(label.Transform.ScaleTo(1.3f, 0.4f).WithEase(Ease.OutSine))
                .Append(parent.ScaleTo(1f, 0.4f).WithEase(Ease.InSine)).Join(label.Transform.ScaleTo(1f, 0.3f).WithEase(Ease.InSine));
        }
        else
        {
            sequence.Append(label.Transform.ScaleTo(1.3f, 0.4f).WithEase(Ease.OutSine)).Append(label.Transform.ScaleTo(1f, 0.3f).WithEase(Ease.InSine));
        }
    }

    // The clock writes the seconds again at once, in its own style.
    void ReleaseTimeDisplay()
    {
        _timeDisplayHeld = false;
        // No clock value equals this, so the next running update writes the label even if the
        // second has not changed since its last write.
        _lastSeconds = int.MinValue;
    }

    /// <summary>Gives back up to <paramref name="newLives"/> used hearts, rightmost first.</summary>
    public void LivesChanged(int oldLives, int newLives)
    {
        // Deaths use hearts up from the first child, so giving back the rightmost used one keeps
        // the used hearts together when the children run from left to right.
        var hearts = Hearts().OrderByDescending(h => h.Transform.Position.X).ToList();
        if (newLives > 0)
        {
            ResetFlashingBorder();
            for (var gained = 0; gained < newLives; gained++)
            {
                var heart = hearts.Find(h => h.Consumed);
                // Hearts are refilled, not created: with one used heart, a gain of 2 refills that
                // one and stops.
                if (heart == null) break;
                // Done once, on the first heart given back, to settle animations still running on
                // the row. From a single life it is skipped; a beat in progress ends by the lives
                // check in StartHeartbeat.
                if (gained == 0 && oldLives >= 2)
                {
                    ResetFlashingBorder();
                    foreach (var h in hearts)
                    {
                        h.Transform.LocalScale = Vector3.One;
                        Tweens.Kill(h.Transform);
                    }
                }
                heart.Consumed = false;
                heart.Transform.LocalScale = Vector3.One;
                Tweens.Kill(heart.Transform);
                heart.Transform.PunchScale(new Vector3(0.5f, 0.5f, 1f), 0.3f, 1, 0f);
                heart.FillImage?.FadeTo(1f, 0.35f);
            }
        }
        // The gain is now on the hearts, so a following death must not show it a second time.
        _lifePickupCoroutine = null;
    }
}
