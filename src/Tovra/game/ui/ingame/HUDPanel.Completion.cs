/*
 * Takes the HUD from a completed stage to the claim of its gift. StageCompleted puts the controls
 * away, schedules stars and badge, then splits: challenge, crane and dog delivery stages hand over
 * to the challenge overlay, other stages go on through AfterStageBadge, ShowResultBoard and
 * ShowStageOutro. That path is chained by delays and tween completions, so a changed duration
 * shifts what follows it. Handlers subscribed to the gift in StageCompleted carry the last part,
 * once the outro has given the up control back. The stinger and spin sound are kept in fields
 * because one method starts them and a later one stops them.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.Visuals;
using Varn.Extensions;

namespace Tovra.UI;

// A completed stage: the badge and its stars, the result board and its count, and the outro up to the gift's claim.
public partial class HUDPanel
{
    public const float ResultBoardShownY = -1090f;
    /// <summary>
    /// Both the length of one row's count and the gap between row starts, so each row begins as the
    /// one before it ends.
    /// </summary>
    public const float RowCountSeconds = 0.75f;
    /// <summary>
    /// Star k (from 0) starts at first delay + k * step: 3, 3.45 and 3.9 s here, 2, 2.35 and 2.7 s
    /// with the side mode pair below.
    /// </summary>
    public const float TowerFirstStarDelay = 3f, TowerStarStep = 0.45f;
    public const float SideModeFirstStarDelay = 2f, SideModeStarStep = 0.35f;
    public const float SideModeCentredElementsY = 165f;
    /// <summary>
    /// ShowStar swaps the last character for the star's number, so the clip names may differ only
    /// in that one character.
    /// </summary>
    public const string StarClipBase = AudioClips.Game.ObjectiveCompleteBadgeAppearStar1;
    public const string StageCompleteStinger = "StageCompleteProgressToGift";

    static readonly Vector3 StarPunch = new(0.35f, 0.35f, 0.35f);
    static readonly Vector3 ValuePunch = new(0.5f, 0.5f, 1f);

    // ---- result board rows, the badge's effects ----
    public Label? FloorReachedCaptionLabel { get; set; }
    public Label? FloorReachedValueLabel { get; set; }
    public Label? DeliveredCaptionLabel { get; set; }
    public Label? DeliveredValueLabel { get; set; }
    public Label? SkillBonusCaptionLabel { get; set; }
    public Label? SkillBonusValueLabel { get; set; }
    public Label? SurvivorsCaptionLabel { get; set; }
    public Label? SurvivorsValueLabel { get; set; }
    /// <summary>
    /// Indexed like the stars. A list shorter than the number of stars is fine: those stars pop
    /// without particles.
    /// </summary>
    public List<ParticleSystem> StarParticles { get; } = new();
    public ParticleSystem? ObjectiveCompleteGlitter { get; set; }

    AudioSource? _stageCompletedStinger;
    /// <summary>
    /// Held from the lift's hit until the gift is opened, so that ShowClaimButton can stop it.
    /// </summary>
    AudioSource? _giftSpinSound;

    /// <summary>The stinger of the flight to the gift while it plays; tests and the outro's end read it.</summary>
    public AudioSource? StageCompletedStinger => _stageCompletedStinger;

    ILiftVisual? LiftView => _gameManager?.CurrentLift?.Visual;

    /// <summary>
    /// A null stage matches none of the patterns and so takes the tower path.
    /// </summary>
    static bool IsSideMode(Stage? stage) => stage is { IsChallengeStage: true } or { IsCraneStage: true } or { IsDogDeliveryStage: true };

    /// <summary>
    /// Stars are stored per mode, so the id has to be looked up in the store of the stage's own
    /// mode; modes not listed use the ordinary stage store.
    /// </summary>
    int StoredStars(Stage stage)
    {
        var stats = Game.UserStats;
        return stage.Mode switch
        {
            GameMode.Challenge => stats.GetStarsForChallenge(stage.Id),
            GameMode.Crane => stats.GetStarsForCraneStage(stage.Id),
            GameMode.DogDelivery => stats.GetStarsForDogStage(stage.Id),
            _ => stats.GetStarsForStage(stage.Id),
        };
    }

    // ---- the stage completed ----

    /// <summary>Raised before the game records the completion, so the stored stars and completion are the old ones.</summary>
    public void StageCompleted(StageCompletedData data)
    {
        var stageSession = data.StageSession;
        var stage = stageSession?.Stage;
        var stats = Game.UserStats;
        // Read now and passed along, because AfterStageBadge runs seconds later, when the stored
        // completion may already include this run.
        var completedBefore = stage != null && stats.HasCompletedStage(stage);
        var starsBefore = stats.GetNumberOfStars();
        var stars = stageSession?.StarsEarned ?? 0;
        // Stars gained over the stored result: 3 earned with 1 stored gives 2. It is zero or
        // negative when the replay is no better, and then the tally counts nothing up.
        var newStars = stage != null ? stars - StoredStars(stage) : 0;
        _analyticsManager?.ReportProgress(data);

        // From here the gift drives its own part through these handlers; nothing else in the
        // completion flow calls them.
        if (data.HasGiftToClaim && data.Gift is { } gift)
        {
            gift.ReadyToClaim += ShowClaimButton;
            gift.Collected += GiftHitByLift;
            gift.GiftAreaReached += GiftAreaReached;
        }

        StopPickupDisplays();
        _timerUpdateEnabled = false;
        ResetFlashingBorder();
        HideThrustControls();
        TogglePauseButton(false, false);
        ResetObstacleWarning();
        // The bar is cleared only once it has slid away, so its contents do not vanish while still
        // in view.
        ToplistRectTransform?.AnchorPosYTo(SafeAreaTopOffset, 0.5f).WithEase(Ease.OutSine).WithDelay(0.75f).OnComplete(ClearTopBar);
        PowerupsRectTransform?.AnchorPosYTo(0f, 1f).WithEase(Ease.OutSine).WithDelay(1f);

        if (EngineObject.IsAlive(StarHolder)) StarHolder.GameObject.SetActive(true);
        // The tower path leaves this group faded to 0 and inactive. The alpha is restored here,
        // and BadgeOn activates the object 0.7 s later.
        if (EngineObject.IsAlive(ObjectiveCompletedCanvasGroup)) ObjectiveCompletedCanvasGroup.Alpha = 1f;
        ShowStageFeedback(stage, stars);

        var sideMode = IsSideMode(stage);
        var tower = !sideMode;
        // Written for both kinds of stage, so the raised side mode position does not linger into a
        // later tower stage.
        if (EngineObject.IsAlive(ObjectiveCompleteCenteredElements))
            ObjectiveCompleteCenteredElements.AnchoredPosition = ObjectiveCompleteCenteredElements.AnchoredPosition with { Y = sideMode ? SideModeCentredElementsY : 0f };
        var first = sideMode ? SideModeFirstStarDelay : TowerFirstStarDelay;
        var step = sideMode ? SideModeStarStep : TowerStarStep;
        for (var k = 0; k < stars; k++) ShowStar(k, first + k * step, newStars, starsBefore);
        // The third tower star starts at 3.9 s and reaches full size at 4.2 s, so 4.6 s puts the
        // celebration after it.
        if (stars == 3 && tower) _soundManager?.PlayClip(AudioClips.Game.ThreeStarCelebration, 4.6f);

        Delay(0.7f, () => BadgeOn(tower));

        // With one star this is 5.45 s, with three 6.35 s. The 0.45 equals TowerStarStep, so the
        // tower badge stays 2.45 s after its last star starts, whatever their number.
        var fadeAt = stars * 0.45f + 5f;
        if (tower)
        {
            ObjectiveWindowCanvasGroup?.FadeTo(0f, 0.25f);
            ObjectiveWindowBackgroundFade?.FadeTo(0f, 0.25f);
            ResetObjectiveWindow();
            if (!EngineObject.IsAlive(ObjectiveCompletedCanvasGroup))
            {
                // With no badge to fade there is no tween completion to wait for, so a timer of
                // the same length (fadeAt plus the 0.1 s fade) keeps the result board coming.
                Tweens.After(fadeAt + 0.1f, () => AfterStageBadge(data, completedBefore), this);
                return;
            }
            ObjectiveCompletedCanvasGroup.FadeTo(0f, 0.1f).WithDelay(fadeAt).OnComplete(() => AfterStageBadge(data, completedBefore));
            return;
        }
        LiftView?.Mute();
        var overlay = EngineObject.IsAlive(ChallengeOverlay) ? ChallengeOverlay : null;
        if (EngineObject.IsAlive(StarTally) && EngineObject.IsAlive(overlay)) StarTally.Transform.SetParent(overlay.Transform, true);
        CoinTally?.CanvasGroup?.FadeTo(0f, 0.4f);
        if (overlay == null)
        {
            Logger.LogWarning("No challenge overlay in the HUD; the completed stage has no result screen");
            return;
        }
        // The result is read on the overlay's veil, so the badge, its stars and the line are drawn after it.
        if (EngineObject.IsAlive(ObjectiveCompletedCanvasGroup)) ObjectiveCompletedCanvasGroup.Transform.SetAsLastSibling();
        // Moved last, after the badge, so the line is drawn over the badge where the two share a
        // parent.
        if (EngineObject.IsAlive(StageFeedbackLabelsRoot)) StageFeedbackLabelsRoot.Transform.SetAsLastSibling();
        // Side modes leave this flow here, without AfterStageBadge or the result board. Three
        // stars pass 6.35 - 4 = 2.35 as the first argument, one star 1.45.
        overlay.InitChallengeCompleted(fadeAt - 4f, stars, this, ObjectiveCompletedCanvasGroup, StarTally);
    }

    void ShowStageFeedback(Stage? stage, int stars)
    {
        if (stage is { IsTutorial: true })
        {
            // Only objective "3" writes a tutorial line; in the others the label keeps its text,
            // and that text decides below whether the root shows.
            if (CurrentObjectiveSession?.Id == "3") SetFeedbackLine(ScriptLocalization.Translate(ScriptTerms.GamePanel.TutorialFeedback3) ?? "");
        }
        else
        {
            var term = stars switch
            {
                1 => ScriptTerms.StageCompletedPanel.Feedback1Stars,
                2 => ScriptTerms.StageCompletedPanel.Feedback2Stars,
                3 => ScriptTerms.StageCompletedPanel.Feedback3Stars,
                _ => null,
            };
            SetFeedbackLine(term != null ? ScriptLocalization.Translate(term) ?? "" : "");
        }
        // Goes by the label's final text, so no stars, a missing translation or a missing label
        // all hide the root instead of showing it empty.
        if (EngineObject.IsAlive(StageFeedbackLabelsRoot))
            StageFeedbackLabelsRoot.SetActive(EngineObject.IsAlive(StageFeedbackLabel) && !string.IsNullOrEmpty(StageFeedbackLabel.Text));
    }

    /// <summary>Star <paramref name="k"/> pops in at <paramref name="at"/>; the tally counts it up only when it is new.</summary>
    void ShowStar(int k, float at, int newStars, int starsBefore)
    {
        var number = (k + 1).ToString(CultureInfo.InvariantCulture);
        // Cuts the trailing "1" off the base clip and adds this star's number. The extra 0.2 s
        // lands the sound near the end of the 0.3 s scale-up.
        _soundManager?.PlayClip(StarClipBase[..^1] + number, at + 0.2f);
        Delay(at, () =>
        {
            if (EngineObject.IsAlive(StarTally))
            {
                // With 10 stars before and 2 new ones, the first two pops count to 11 and 12,
                // whichever stars were really missing; the third just shows the stored total.
                if (newStars >= k + 1) StarTally.AnimateStarValue(starsBefore + k + 1);
                else StarTally.SetManualDisplayValue(Game.UserStats.GetNumberOfStars());
            }
            if (k < StarParticles.Count && EngineObject.IsAlive(StarParticles[k])) StarParticles[k].Play();
        });
        // The sound, tally and particles are already scheduled, so a missing star object costs
        // only its own pop.
        if (!EngineObject.IsAlive(StarHolder) || k >= StarHolder.ChildCount) return;
        var star = StarHolder.GetChild(k);
        // Done at once, not at the star's time, so a star left at full size by an earlier
        // completion does not show during the delay.
        Tweens.Kill(star);
        star.LocalScale = Vector3.Zero;
        star.ScaleTo(1f, 0.3f).WithDelay(at).OnComplete(() => star.PunchScale(StarPunch, 0.5f, 7, 1f));
    }

    /// <summary>
    /// Runs 0.7 s into the completion, ahead of the first star at 2 or 3 s, so the badge is already
    /// up when the stars pop.
    /// </summary>
    void BadgeOn(bool tower)
    {
        if (EngineObject.IsAlive(ObjectiveCompletedCanvasGroup)) ObjectiveCompletedCanvasGroup.GameObject.SetActive(true);
        if (tower)
        {
            StarTally?.Canvas?.FadeTo(1f, 0.4f).WithDelay(0.3f);
            PlayClip(AudioClips.Game.ObjectiveCompleteLastBadgeAppear);
        }
        else
        {
            PlayClip(AudioClips.Game.ObjectiveCompleteBadgeAppear);
            _soundManager?.PlayClip(AudioClips.Game.ClappingMultipleHigh, 0f, 3f);
        }
        if (EngineObject.IsAlive(ObjectiveCompleteGlitter)) ObjectiveCompleteGlitter.Play();
    }

    void AfterStageBadge(StageCompletedData data, bool completedBefore)
    {
        // The score sheet and the rooftop have their own heads.
        HideStageFeedback();
        if (EngineObject.IsAlive(HideObjectiveWindowButton))
        {
            HideObjectiveWindowButton.GameObject.SetActive(false);
            HideObjectiveWindowButton.Interactable = false;
        }
        var summary = EngineObject.IsAlive(SummaryOverlay) ? SummaryOverlay : null;
        // The summary comes first only on a first completion. Both branches end in
        // ShowResultBoard, which the summary receives as its callback.
        if (completedBefore || summary == null) ShowResultBoard(data);
        else
        {
            LiftView?.Mute();
            summary.Init(data, _soundManager, _screenManager ?? Extensions.GetScreenManager(), CoinTally?.GameObject, () => ShowResultBoard(data));
        }
        if (EngineObject.IsAlive(ObjectiveCompletedCanvasGroup)) ObjectiveCompletedCanvasGroup.GameObject.SetActive(false);
        StarTally?.Canvas?.FadeTo(0f, 0.3f);
    }

    // ---- the result board ----

    static string Format(string? term, params object[] args) =>
        term == null ? "" : string.Format(CultureInfo.InvariantCulture, term, args);

    /// <summary>Fills the board's head and captions and drops it in; its arrival starts the count.</summary>
    public void ShowResultBoard(StageCompletedData data)
    {
        // The values stay blank while the board drops, so an earlier stage's numbers are not seen;
        // CountRow fills the four rows later.
        foreach (var label in new[] { FloorReachedValueLabel, DeliveredValueLabel, SkillBonusValueLabel, SurvivorsValueLabel, StageCompletedFeedbackHeadLabel })
            if (EngineObject.IsAlive(label)) label.Text = "";
        // The total gets its text below but stays transparent until ShowStageOutro fades it in
        // after the rows.
        if (EngineObject.IsAlive(StageCompletedFeedbackTotalScoreLabel)) StageCompletedFeedbackTotalScoreLabel.SetAlpha(0f);

        var stageSession = data.StageSession;
        var tutorial = stageSession?.Stage.IsTutorial == true;
        var deaths = data.DeadPassengers;
        string head;
        // The tutorial's head wins even when passengers died.
        if (tutorial) head = ScriptLocalization.Translate(ScriptTerms.GamePanel.FeedbackTutorial) ?? "";
        else if (deaths > 0)
        {
            // The translation is a comma-separated list of heads, so a head cannot contain a comma
            // itself. Split returns at least one entry even for empty text, which keeps the index
            // valid.
            var entries = (ScriptLocalization.Translate(ScriptTerms.GamePanel.RandomFeedback) ?? "").Split(',');
            head = entries[Host.Random.Range(0, entries.Length)];
        }
        else head = ScriptLocalization.Translate(ScriptTerms.GamePanel.FeedbackHeadNoLifeLost) ?? "";
        if (EngineObject.IsAlive(StageCompletedFeedbackHeadLabel)) StageCompletedFeedbackHeadLabel.Text = head;
        if (EngineObject.IsAlive(SurvivorsValueLabel)) SurvivorsValueLabel.Color = deaths > 0 ? NegativeLabelColor : PositiveLabelColor;

        var elapsed = TimeSpan.FromSeconds(stageSession?.ElapsedTime ?? 0f);
        // Total minutes, not the minutes part, so long runs do not wrap at the hour: 3725 s gives
        // 62 minutes and 5 seconds.
        SetText(FloorReachedCaptionLabel, Format(ScriptLocalization.Translate(ScriptTerms.GamePanel.StatsFloorReached),
            stageSession?.HighestFloorWithArrivers ?? 0, (int)elapsed.TotalMinutes, ExtensionMethods.FormatTwoDigits(elapsed.Seconds)));
        SetText(DeliveredCaptionLabel, Format(ScriptLocalization.Translate(ScriptTerms.GamePanel.StatsPassengerDelivered), data.PassengersDelivered));
        SetText(SkillBonusCaptionLabel, ScriptLocalization.Translate(ScriptTerms.GamePanel.SkillBonus) ?? "");
        var survivors = deaths switch
        {
            0 => ScriptLocalization.Translate(ScriptTerms.GamePanel.StatsSurvivorsNoDead) ?? "",
            1 => ScriptLocalization.Translate(ScriptTerms.GamePanel.StatsSurvivorsOneDead) ?? "",
            _ => Format(ScriptLocalization.Translate(ScriptTerms.GamePanel.StatsSurvivorsMultipleDeaths), deaths),
        };
        SetText(SurvivorsCaptionLabel, survivors);
        SetText(StageCompletedFeedbackTotalScoreLabel, Format(ScriptLocalization.Translate(ScriptTerms.GamePanel.YourScore), ExtensionMethods.FormatNumber(data.Score)));

        if (!EngineObject.IsAlive(StageCompletedFeedback))
        {
            // With no board to wait for, the outro starts directly; it must still run, since it
            // hands the up control back for the flight to the gift.
            ShowStageOutro(data);
            return;
        }
        StageCompletedFeedback.AnchorPosYTo(ResultBoardShownY, 0.6f).WithEase(Ease.InOutCubic)
            .OnStart(() => PlayClip(AudioClips.Game.ScoreScoreIn)).OnComplete(() => ShowStageOutro(data));
    }

    static void SetText(Label? label, string text)
    {
        if (EngineObject.IsAlive(label)) label.Text = text;
    }

    // ---- the outro ----

    /// <summary>The board's rows count in turn, then the total; then the player holds up to fly to the gift.</summary>
    public void ShowStageOutro(StageCompletedData data)
    {
        var deaths = data.DeadPassengers > 0;
        // The rows start at 0, 0.75, 1.5 and 2.25 s, and the last one ends at 3 s.
        CountRow(FloorReachedValueLabel, data.FloorBonus, 0f, "+ ");
        CountRow(DeliveredValueLabel, data.DeliveredPassengersBonus, RowCountSeconds, "+ ");
        CountRow(SkillBonusValueLabel, data.SkillScoreBonus, 2f * RowCountSeconds, "+ ");
        // The sign is carried by the prefix, so the value is made positive: -50 with a death reads
        // "- 50", not "- -50".
        CountRow(SurvivorsValueLabel, Math.Abs(data.DeadPassengersBonus), 3f * RowCountSeconds, deaths ? "- " : "+ ");

        // 3.75 s, one row's length after the last row ends, which leaves a short pause before the
        // total.
        const float totalAt = 5f * RowCountSeconds;
        Delay(totalAt, () =>
        {
            PlayClip(AudioClips.Game.StageCompleteScoreCountUpFinalScore);
            if (EngineObject.IsAlive(StageCompletedFeedbackTotalScoreLabel))
            {
                var total = StageCompletedFeedbackTotalScoreLabel;
                // Fade 0.4 s, punch 0.7 s, wait 1 s: the board starts to leave about 2.1 s after
                // the total appears.
                total.FadeTo(1f, 0.4f).OnComplete(() => total.Transform.PunchScale(ValuePunch, 0.7f, 2, 1f).OnComplete(() =>
                {
                    if (!EngineObject.IsAlive(StageCompletedFeedback)) return;
                    StageCompletedFeedback.AnchorPosYTo(SafeAreaTopOffset, 0.6f).WithEase(Ease.InOutCubic).WithDelay(1f)
                        .OnStart(() => PlayClip(AudioClips.Game.ScoreScoreOut));
                }));
            }
            // The player may fly as soon as the total starts to appear, without waiting for the
            // board to leave.
            ToggleThrustUpButton(true, true);
            LiftView?.ShowMoveUpArrow();
            if (EngineObject.IsAlive(UpButton))
            {
                // HideThrustControls left an endless punch on this transform. Killing it and
                // resetting the scale keeps two loops from stacking and starts the new one from
                // normal size.
                Tweens.Kill(UpButton.Transform);
                UpButton.Transform.LocalScale = Vector3.One;
                UpButton.Transform.PunchScale(PromptPunch, 0.85f, 1, 0f).WithEase(Ease.OutQuad).Repeat(-1, LoopMode.Restart);
            }
            if (data.StageSession?.Stage.IsTutorial == true) Delay(2f, () => ShowButtonFx(false));
        });
        Delay(totalAt + 1.75f, () =>
        {
            _stageCompletedStinger = _soundManager?.PlayStinger(StageCompleteStinger);
            if (_stageCompletedStinger is not { } stinger) return;
            // The stinger's own volume is remembered before muting, so the one-second fade-in ends
            // at that level and not at a fixed one.
            var volume = stinger.Volume;
            stinger.Volume = 0f;
            stinger.VolumeTo(volume, 1f);
        });
    }

    void CountRow(Label? label, int value, float at, string prefix)
    {
        Delay(at, () =>
        {
            // A zero row skips the counting sound but still gets its end clip, final text and
            // punch.
            if (value != 0)
            {
                var counting = _soundManager?.PlayClip(AudioClips.Game.StageCompleteScoreCountUp);
                // Cuts the sound off with the row, so it does not run on into the next one.
                if (counting != null) Delay(RowCountSeconds, counting.Stop);
            }
            if (EngineObject.IsAlive(label)) label.CountLabelToValue(0, value, RowCountSeconds, prefix: prefix);
        });
        Delay(at + RowCountSeconds, () =>
        {
            PlayClip(AudioClips.Game.StageCompleteScoreCountUpEnd);
            if (!EngineObject.IsAlive(label)) return;
            // The count is stopped before the final text is written, so no late tween step can
            // overwrite the exact value.
            Tweens.Kill(label);
            label.Text = prefix + ExtensionMethods.FormatNumber(value);
            label.Transform.PunchScale(ValuePunch, 0.7f, 2, 1f);
        });
    }

    // ---- the gift ----

    public void GiftAreaReached(GiftItem gift) => LiftView?.HideMoveUpArrow();

    public void GiftHitByLift(GiftItem gift)
    {
        if (_gameManager?.StageSession?.Stage.IsTutorial == true) _analyticsManager?.ReportFTUEEvent(4);
        // Faded out before stopping, so the music does not break off as the spin sound begins.
        if (_stageCompletedStinger is { IsPlaying: true } stinger) stinger.VolumeTo(0f, 0.2f).OnComplete(stinger.Stop);
        KillThrustTween();
        ToggleThrustUpButton(false, false);
        GiftBackground?.FadeTo(0.25f, 0.75f).WithDelay(0.5f);
        SetGiftPrompt(true);
        _giftSpinSound = _soundManager?.PlayClip(AudioClips.Game.StageCompleteGiftSpin);
    }

    /// <summary>The prompt comes in after the dim; it leaves at once when the gift is opened.</summary>
    void SetGiftPrompt(bool on)
    {
        if (!EngineObject.IsAlive(GiftTapPromptGroup)) return;
        var group = GiftTapPromptGroup;
        // A fade-in may still be waiting out its 0.5 s delay; left alive, it would bring the
        // prompt back after the gift was opened.
        Tweens.Kill(group);
        if (on) group.FadeTo(1f, 0.4f).WithDelay(0.5f);
        else group.Alpha = 0f;
    }

    /// <summary>The box was collected and tapped: the reveal opens, and its claim completes the outro.</summary>
    public void ShowClaimButton(GiftItem gift)
    {
        SetGiftPrompt(false);
        _giftSpinSound?.Stop();
        _giftSpinSound = null;
        PlayClip(AudioClips.Game.StageCompleteGiftOpen);
        var handler = (_screenManager ?? Extensions.GetScreenManager())?.VisualGiftHandler;
        if (handler == null)
        {
            Logger.LogError("No gift reveal to show the stage's gift; it is claimed at once");
            // Claiming directly lets the outro finish without a reveal; otherwise the claim is the
            // callback handed to the handler below.
            gift.Claim();
            return;
        }
        handler.Init(gift.Pickup, gift.Claim, CoinTally?.Transform, true, true, "");
    }

    /// <summary>Ends the up control's prompting and the tutorial's hints.</summary>
    public void KillThrustTween()
    {
        if (EngineObject.IsAlive(UpButton))
        {
            Tweens.Kill(UpButton.Transform);
            // The killed punch may stop at any scale, so the button is eased back to its normal
            // size.
            UpButton.Transform.ScaleTo(1f, 0.5f);
        }
        // From here on this undoes ShowButtonFx, including the background and finger that it shows
        // only when asked for a background.
        ObjectiveWindowBackgroundFade?.FadeTo(0f, 0.25f);
        if (EngineObject.IsAlive(ThrustUpParticleSystem)) ThrustUpParticleSystem.SetActive(false);
        HoldLabel?.FadeTo(0f, 0.25f);
        HoldBacking?.FadeTo(0f, 0.25f);
        if (EngineObject.IsAlive(TutorialFinger))
        {
            StopTweens(TutorialFinger);
            TutorialFinger.FadeTo(0f, 0.25f);
        }
        _tutorialArrowAudioSource?.Stop();
        // Cleared after stopping, so a repeated call finds no sound to stop.
        _tutorialArrowAudioSource = null;
    }
}
