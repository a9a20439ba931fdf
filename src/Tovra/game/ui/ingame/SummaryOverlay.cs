/*
 * Runs the summary overlay from its first fade to the finish callback. Init resets the state,
 * starts the label tweens and reveals one entry per delivered colour. Once an entry has appeared,
 * MakeCollectable queues a collect action that the entry's button and the automatic collection
 * share. Either way DeliveryPassengerClicked takes the action off the queue, counts it and credits
 * the coins after a delay. The overlay ends when the number collected equals the number of active
 * entries. Scene references are optional, and most steps skip a missing one.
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
using Tovra.Services;
using Tovra.Visuals;
using Varn;
using Varn.Extensions;

namespace Tovra.UI;

/// <summary>One colour's entry of the summary: the passenger picture, its coins and the button that collects them.</summary>
public class SummaryPassengerVisualiser : VarnBase
{
    /// <summary>
    /// Compared by exact, case-sensitive match with the profile id of each delivered passenger. It
    /// is also the key of the collect queue, so no two entries should share an id.
    /// </summary>
    public string UnlockColorId { get; set; } = "";
    public Image? CoinImage { get; set; }
    public Image? PassengerActiveImage { get; set; }
    public Button? Button { get; set; }
    public Label? CoinsLabel { get; set; }
    public TweenAnimation? HighlightAnimation { get; set; }
}

/// <summary>
/// Shown the first time a tower stage is completed: how many were delivered, how many died with a grave each, and
/// one entry per delivered colour paying a coin per passenger. The player taps the entries; those left are
/// collected one by one after a wait, and the last collection ends the overlay and calls the HUD back.
/// </summary>
public class SummaryOverlay : VarnBase
{
    public const string GraveName = "Grave";

    public CanvasGroup? SummaryCanvasGroup { get; set; }
    public Label? DeliveredLabel { get; set; }
    public Label? DeliveredBackLabel { get; set; }
    public Label? SubLabelBack { get; set; }
    public Label? SubLabel { get; set; }
    public Label? DeadLabel { get; set; }
    public Label? DeadLabelBack { get; set; }
    public Template? GravePrefab { get; set; }
    public Transform? GraveParent { get; set; }
    /// <summary>
    /// The list order sets the order in which entries are revealed and the number of their appear
    /// sound.
    /// </summary>
    public List<SummaryPassengerVisualiser> Passengers { get; } = new();
    public Template? Trail { get; set; }
    /// <summary>
    /// Seconds without a collection before the first automatic one; the subsequent delay then
    /// applies between the following ones.
    /// </summary>
    public float InitialAutoCollectDelay { get; set; } = 3f;
    public float SubsequentAutoCollectDelay { get; set; } = 0.5f;
    public Image? CollectTutorialHand { get; set; }

    ICoinManager? _coinManager;
    int _currentClickIndex;
    /// <summary>
    /// Stays zero until the first revealed entry becomes collectable, and is counted then.
    /// </summary>
    int _numberOfActivePassengerTypes;
    int _soundIndex;
    /// <summary>
    /// Each collection sets this back to zero, so a tap postpones the automatic collection.
    /// </summary>
    float _autoCollectTimer;
    float _autoCollectDelay;
    // Kept in the order the entries became ready: the automatic collection takes the first.
    readonly List<(string ColorId, Action Collect)> _collectActions = new();

    public int CollectedCount => _currentClickIndex;
    public int NumberOfActivePassengerTypes => _numberOfActivePassengerTypes;

    /// <summary>The colours ready to be collected, first ready first.</summary>
    public IEnumerable<string> ReadyColors => _collectActions.Select(a => a.ColorId);

    protected override void Awake()
    {
        base.Awake();
        _coinManager = Extensions.GetCoinManager();
    }

    protected override void OnDisable()
    {
        // The hand's punch repeats without end, so it has to be stopped when the overlay is
        // disabled.
        if (EngineObject.IsAlive(CollectTutorialHand)) StopHand();
        base.OnDisable();
    }

    /// <summary>
    /// The fade runs on the image and the punch on its transform. They are separate tween targets,
    /// so both must be killed. Callers make sure that the hand exists.
    /// </summary>
    void StopHand()
    {
        Tweens.Kill(CollectTutorialHand!);
        Tweens.Kill(CollectTutorialHand!.Transform);
    }

    static void ScaleAll(float scale, params Label?[] labels)
    {
        foreach (var label in labels)
            if (EngineObject.IsAlive(label)) label.Transform.LocalScale = new Vector3(scale);
    }

    static void TextAll(string text, params Label?[] labels)
    {
        foreach (var label in labels)
            if (EngineObject.IsAlive(label)) label.Text = text;
    }

    /// <summary>
    /// Starts the overlay over on each call: counters, queue, graves and entries are reset before
    /// anything is revealed. The callback is invoked after the last collection, or after a short
    /// wait if nobody was delivered.
    /// </summary>
    public virtual void Init(StageCompletedData data, ISoundManager? soundManager, TovraScreenManager? screenManager, GameObject? coinTally, Action? finishCallback)
    {
        // On an object that is still inactive Awake may not have run yet, so the manager is
        // fetched here as well.
        _coinManager ??= Extensions.GetCoinManager();
        _currentClickIndex = 0;
        _soundIndex = 0;
        var delivered = data.StageSession?.PassengersDelivered ?? [];
        var tutorial = data.StageSession?.Stage.IsTutorial == true;
        var curve = screenManager?.ButtonAnimationCurve;

        ScaleAll(0.001f, DeliveredLabel, DeliveredBackLabel);
        ScaleAll(0f, DeadLabel, DeadLabelBack, SubLabel, SubLabelBack);
        if (EngineObject.IsAlive(CollectTutorialHand)) CollectTutorialHand.GameObject.SetActive(tutorial);
        // A missing translation falls back to the bare number. Seven delivered passengers put
        // "<size=150%>7</size>" in the placeholder, so the number stands out from the words.
        var headline = string.Format(CultureInfo.CurrentCulture, ScriptLocalization.GamePanel.DeliveryPassengersDelivered ?? "{0}",
            "<size=150%>" + data.PassengersDelivered.ToString(CultureInfo.InvariantCulture) + "</size>");
        TextAll(headline, DeliveredLabel, DeliveredBackLabel);
        foreach (var label in new[] { DeliveredLabel, DeliveredBackLabel, SubLabel, SubLabelBack })
            if (EngineObject.IsAlive(label)) Curved(label.Transform.ScaleTo(1f, 0.75f), curve);

        GameObject.SetActive(true);
        if (tutorial && EngineObject.IsAlive(coinTally)) coinTally.SetActive(true);
        if (EngineObject.IsAlive(SummaryCanvasGroup))
        {
            var group = SummaryCanvasGroup;
            // The overlay accepts input only once it has fully faded in.
            group.FadeTo(1f, 1f).OnComplete(() =>
            {
                group.Interactable = true;
                group.BlocksRaycasts = true;
            });
        }
        if (tutorial && EngineObject.IsAlive(CollectTutorialHand))
        {
            var hand = CollectTutorialHand;
            hand.SetAlpha(0f);
            // Appears after a second and then punches on repeat until StopHand kills it.
            hand.FadeTo(1f, 0.25f).WithDelay(1f).OnComplete(() =>
                hand.Transform.PunchScale(new Vector3(0.25f, 0.25f, 0f), 1f, 1, 0f).Repeat(-1, LoopMode.Restart));
        }

        var dead = data.DeadPassengers;
        // One death has its own text, more are put into the plural text, and zero falls to the
        // last case. A missing text ends up empty, not null.
        var survivors = dead switch
        {
            1 => ScriptLocalization.GamePanel.StatsSurvivorsOneDead,
            > 1 => string.Format(CultureInfo.CurrentCulture, ScriptLocalization.GamePanel.StatsSurvivorsMultipleDeaths ?? "{0}", dead),
            _ => ScriptLocalization.GamePanel.StatsSurvivorsNoDead,
        } ?? "";
        TextAll(survivors, DeadLabel, DeadLabelBack);
        // Clears the graves left by an earlier Init. Going from the last child to the first keeps
        // the remaining indexes valid as children are removed.
        if (EngineObject.IsAlive(GraveParent))
            for (var i = GraveParent.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(GraveParent.GetChild(i).GameObject);
        // The graves hang on the start of this tween, so they appear with the label after its
        // one-second delay. The sound hangs on the back label alone and so plays once.
        if (EngineObject.IsAlive(DeadLabel))
            Curved(DeadLabel.Transform.ScaleTo(1f, 0.75f).WithDelay(1f), curve).OnStart(() => SpawnGraves(dead));
        if (EngineObject.IsAlive(DeadLabelBack))
            Curved(DeadLabelBack.Transform.ScaleTo(1f, 0.75f).WithDelay(1f), curve).OnStart(() => soundManager?.PlayClip(AudioClips.Game.DeliveryDeadTovras));

        _numberOfActivePassengerTypes = 0;
        _collectActions.Clear();
        // With no entry to collect, nothing else would end the overlay, so it closes itself. Both
        // branches call back after 1.5 seconds: a wait of 1 plus a fade of 0.5, or a plain timer.
        if (delivered.Count == 0)
        {
            if (EngineObject.IsAlive(SummaryCanvasGroup))
            {
                var group = SummaryCanvasGroup;
                group.Interactable = false;
                group.BlocksRaycasts = false;
                group.FadeTo(0f, 0.5f).WithDelay(1f).OnComplete(() => finishCallback?.Invoke());
            }
            else Tweens.After(1.5f, () => finishCallback?.Invoke(), this);
            return;
        }

        // Entries appear one after another at 0.3, 0.5, 0.7 seconds and so on. Skipped colours use
        // up neither a delay nor a number in s.
        var delay = 0.3f;
        var s = 1;
        foreach (var entry in Passengers)
        {
            if (!EngineObject.IsAlive(entry)) continue;
            // Must come before the count check, since it also hides entries whose colour was not
            // delivered.
            ResetEntry(entry);
            var n = delivered.Count(p => string.Equals(p.Profile.Id, entry.UnlockColorId, StringComparison.Ordinal));
            if (n == 0) continue;
            // A tutorial stage pays at most five coins per colour: eight delivered passengers
            // count as five.
            if (tutorial) n = Math.Min(n, 5);
            RevealEntry(entry, n, delay, s, soundManager, coinTally, data, finishCallback);
            s++;
            delay += 0.2f;
        }
        // The task compares against this delay, so it is set before the task starts.
        _autoCollectDelay = InitialAutoCollectDelay;
        StartTask(CR_AutoCollectCoins());
    }

    static TweenHandle Curved(TweenHandle tween, AnimationCurve? curve) => curve != null ? tween.WithEase(curve) : tween;

    void SpawnGraves(int dead)
    {
        if (GravePrefab == null || !EngineObject.IsAlive(GraveParent)) return;
        for (var i = 0; i < dead; i++) EngineObject.Instantiate(GravePrefab, GraveParent).Name = GraveName;
    }

    static void ResetEntry(SummaryPassengerVisualiser entry)
    {
        if (EngineObject.IsAlive(entry.PassengerActiveImage)) entry.PassengerActiveImage.SetAlpha(1f);
        entry.GameObject.SetActive(false);
        if (EngineObject.IsAlive(entry.CoinsLabel))
        {
            entry.CoinsLabel.SetAlpha(0f);
            entry.CoinsLabel.Text = "0";
        }
        if (EngineObject.IsAlive(entry.CoinImage)) entry.CoinImage.SetAlpha(1f);
        if (EngineObject.IsAlive(entry.Button))
        {
            // Without this, a second Init would leave the earlier collect action, with its old
            // amounts and callback, on the button.
            entry.Button.OnClick.RemoveAllListeners();
            entry.Button.Interactable = false;
        }
    }

    void RevealEntry(SummaryPassengerVisualiser entry, int n, float delay, int s, ISoundManager? sounds, GameObject? coinTally,
        StageCompletedData data, Action? finish)
    {
        entry.GameObject.SetActive(true);
        // Either way the entry becomes collectable at delay + 0.5: at the end of the label's fade,
        // or by a timer when there is no label.
        if (EngineObject.IsAlive(entry.CoinsLabel))
        {
            entry.CoinsLabel.Text = "+" + n.ToString(CultureInfo.InvariantCulture);
            entry.CoinsLabel.FadeTo(1f, 0.5f).WithDelay(delay)
                .OnStart(() => sounds?.PlayClip(AudioClips.Numbered(AudioClips.Game.DeliveryAppear1, s)))
                .OnComplete(() => MakeCollectable(entry, n, s, sounds, coinTally, data, finish));
        }
        else Tweens.After(delay + 0.5f, () => MakeCollectable(entry, n, s, sounds, coinTally, data, finish), this);
        // The size is read before the scale is set to zero, since it is what the tween grows back
        // to. The rotation below is handled in the same way.
        var size = entry.Transform.LocalScale;
        entry.Transform.LocalScale = Vector3.Zero;
        entry.Transform.ScaleTo(size, 0.5f).WithEase(Ease.OutBounce).WithDelay(delay).OnComplete(() =>
        {
            if (!EngineObject.IsAlive(entry.HighlightAnimation)) return;
            // A random start of up to half a second keeps the highlights from moving in step.
            entry.HighlightAnimation.StartDelay = Host.Random.Range(0f, 0.5f);
            entry.HighlightAnimation.Play();
        });
        var rotation = entry.Transform.LocalEulerAngles;
        entry.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 45f);
        entry.Transform.LocalRotateTo(rotation, 0.7f).WithEase(Ease.OutBounce).WithDelay(delay).OnComplete(() =>
        {
            // Falls at delay + 0.7, after the listener was added at delay + 0.5, so a tap finds
            // its action in place.
            if (EngineObject.IsAlive(entry.Button)) entry.Button.Interactable = true;
        });
    }

    void MakeCollectable(SummaryPassengerVisualiser entry, int n, int s, ISoundManager? sounds, GameObject? coinTally, StageCompletedData data,
        Action? finish)
    {
        // Done once, for the first entry. Init has activated all the shown entries by then, even
        // those still waiting to appear. Every active child of the parent is counted, so another
        // active object there would raise the total and the last collection would not be
        // recognised.
        if (s == 1 && entry.Transform.Parent is { } parent)
        {
            var active = 0;
            for (var i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).GameObject.ActiveSelf) active++;
            _numberOfActivePassengerTypes = active;
        }
        // The total is a field and is read when the action runs, while n and the other arguments
        // are fixed now.
        void Collect() => DeliveryPassengerClicked(entry, sounds, coinTally, n, _numberOfActivePassengerTypes, finish, data);
        if (EngineObject.IsAlive(entry.Button)) entry.Button.SafeAddListenerWithTap(Collect);
        _collectActions.Add((entry.UnlockColorId, Collect));
    }

    /// <summary>Collects one entry: its coins fly to the tally and are credited; the last one ends the overlay.</summary>
    public void DeliveryPassengerClicked(SummaryPassengerVisualiser entry, ISoundManager? sounds, GameObject? coinTally, int bonusGiven,
        int totalEntries, Action? finishCallback, StageCompletedData data)
    {
        // The queue serves as the guard against paying twice: an entry no longer in it, whether
        // tapped or collected automatically, gives -1 and is ignored.
        var ready = _collectActions.FindIndex(a => a.ColorId == entry.UnlockColorId);
        // A second tap in the same frame finds the entry collected already.
        if (ready < 0) return;
        _collectActions.RemoveAt(ready);
        // The first collection shows that the hint was understood, so the hand fades out and its
        // endless tween is stopped.
        if (_currentClickIndex == 0 && EngineObject.IsAlive(CollectTutorialHand))
        {
            var hand = CollectTutorialHand;
            hand.FadeTo(0f, 0.25f).OnComplete(StopHand);
        }
        _currentClickIndex++;
        _autoCollectTimer = 0f;
        // With three entries the third collection makes this true. It is kept in a local because
        // the delayed code below still needs it.
        var last = totalEntries == _currentClickIndex;
        if (EngineObject.IsAlive(entry.HighlightAnimation)) entry.HighlightAnimation.Rewind();
        if (EngineObject.IsAlive(entry.Button)) entry.Button.Interactable = false;
        entry.PassengerActiveImage?.FadeTo(0f, 1f);
        _soundIndex++;
        sounds?.PlayClip(AudioClips.Numbered(AudioClips.Game.DeliveryTap1, _soundIndex));
        if (EngineObject.IsAlive(entry.CoinsLabel))
        {
            var label = entry.CoinsLabel;
            label.Transform.PunchScale(new Vector3(1.8f, 1.8f, 1f), 0.2f, 10, 1f).OnComplete(() =>
            {
                entry.CoinImage?.FadeTo(0f, 0.3f);
                label.FadeTo(0f, 0.3f);
            });
        }
        if (last)
        {
            sounds?.PlayClip(AudioClips.Game.GiftReveal);
            sounds?.PlayClip(AudioClips.Game.Woohoo);
        }
        sounds?.PlayClip(AudioClips.Game.PickUpCoinTrail);
        // The coins fly to the tally's first child. Without a target only the trail is left out,
        // and the coins are still credited.
        var target = EngineObject.IsAlive(coinTally) && coinTally.Transform.ChildCount > 0 ? coinTally.Transform.GetChild(0) : null;
        if (Trail != null && target != null && EngineObject.IsAlive(entry.CoinImage))
            PickupParticles.SpawnParticleTrail(new Trail(Trail), entry.CoinImage.Transform.Position, target, 1.2f, entry.Transform);
        var tutorial = data.StageSession?.Stage.IsTutorial == true;
        // Waits the same 1.2 that is passed to the trail, so the credit arrives with the coins.
        Delay(1.2f, () =>
        {
            _coinManager?.ClaimPassengerBonus(bonusGiven, 0.3f);
            if (!last) return;
            if (tutorial) Extensions.GetAnalyticsManager()?.ReportFTUEEvent(3);
            if (!EngineObject.IsAlive(SummaryCanvasGroup))
            {
                finishCallback?.Invoke();
                return;
            }
            var group = SummaryCanvasGroup;
            // The overlay ends about 2.2 seconds after the last collection: 1.2 for the coins, 0.5
            // of waiting and 0.5 of fading.
            group.FadeTo(0f, 0.5f).WithDelay(0.5f).OnComplete(() =>
            {
                group.Interactable = false;
                group.BlocksRaycasts = false;
                finishCallback?.Invoke();
                if (tutorial && EngineObject.IsAlive(coinTally)) coinTally.SetActive(false);
            });
        });
    }

    /// <summary>Waits, then collects the entry that became ready first, and goes on while entries remain.</summary>
    public IEnumerator CR_AutoCollectCoins()
    {
        _autoCollectTimer = 0f;
        var endOfFrame = new WaitForEndOfFrame();
        // A collection during the wait resets the timer, so the loop measures the time since the
        // last one and not since it started.
        while (_autoCollectTimer < _autoCollectDelay)
        {
            yield return endOfFrame;
            _autoCollectTimer += Time.DeltaTime;
        }
        // The action removes itself from the queue, so the next round finds the next entry at
        // index 0.
        if (_collectActions.Count > 0) _collectActions[0].Collect();
        // An empty queue alone is not the end, because entries may still be appearing; the
        // collected count must have reached the total too.
        if (_collectActions.Count == 0 && _currentClickIndex >= _numberOfActivePassengerTypes) yield break;
        _autoCollectDelay = SubsequentAutoCollectDelay;
        // Each round is a new task with the shorter delay. If the player never taps, three entries
        // are collected after roughly 3, 3.5 and 4 seconds.
        StartTask(CR_AutoCollectCoins());
    }
}
