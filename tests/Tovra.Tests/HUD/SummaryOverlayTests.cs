/*
 * Plays the stage summary overlay in a simulated HUD and checks when its entries appear, get
 * collected, pay coins and call back. Each test builds a Run, which starts the overlay at once on
 * a faked stage record, then moves time on with To and reads what was noted on the way. Clip times
 * and credits are gathered only while To runs frames, so To has to pass a moment before a test
 * asks about it.
 */
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.UI;
using static Tovra.Tests.Flow.OutcomePlay;

namespace Tovra.Tests.HUD;

/// <summary>The first-completion summary on the HUD's own overlay, fed a stage record of delivered and dead passengers.</summary>
public class SummaryOverlayTests
{
    sealed class Run : IDisposable
    {
        readonly HudPlay _hud;
        readonly Dictionary<string, float> _firstPlayed = new();
        /// <summary>
        /// Index of the first played clip not yet looked at, kept between calls of To so that no
        /// clip is timed twice.
        /// </summary>
        int _seen;
        readonly float _start;

        public Run(string colours, int dead = 0, bool tutorial = false)
        {
            _hud = new HudPlay([StageOf(GameMode.Tower, "School", Quick("1"))], coins: 0);
            var stage = StageOf(GameMode.Tower, tutorial ? Stage.TutorialId : "School", Quick("1"));
            var profiles = _hud.Play.World.Catalog.Passengers.PassengerColors;
            // Repeating an id adds another passenger of that colour, a string without ids gives an
            // empty list, and First throws for an id the catalogue lacks.
            var delivered = colours.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(id => Fake<IPassenger>.With(("Profile", profiles.First(p => p.Id == id)))).ToList();
            var stageSession = Fake<IStageSession>.With(("PassengersDelivered", delivered), ("DeadPassengers", dead), ("Stage", stage));
            Data = new StageCompletedData(Fake<ITovraSession>.With(("CurrentStage", stageSession)));
            _start = _hud.Host.Time.Time;
            Overlay.Init(Data, _hud.Sounds, _hud.Screens, _hud.Hud.CoinTally!.GameObject, () => FinishedAt = Since);
        }

        public StageCompletedData Data { get; }
        public SummaryOverlay Overlay => _hud.Hud.SummaryOverlay!;
        public float? FinishedAt { get; private set; }
        public float Since => _hud.Host.Time.Time - _start;
        public int Coins => _hud.Play.Wallet.CurrentBalance;
        public List<(float At, int Coins)> Credits { get; } = new();

        public SummaryPassengerVisualiser Entry(string colour) => Overlay.Passengers.First(p => p.UnlockColorId == colour);

        /// <summary>Runs frame by frame to <paramref name="seconds"/> after the start, noting when clips first play and coins arrive.</summary>
        public void To(float seconds)
        {
            while (Since < seconds)
            {
                var coins = Coins;
                _hud.Host.RunFrame();
                // Comparing the balance around a single frame gives the credit its time; two
                // credits within the same frame would show up as one sum.
                if (Coins != coins) Credits.Add((Since, Coins - coins));
                var played = _hud.Sounds.Played;
                // TryAdd keeps the first time a clip is heard, and the delay is added because a
                // clip can be queued before it sounds.
                for (; _seen < played.Count; _seen++) _firstPlayed.TryAdd(played[_seen].Clip, Since + played[_seen].Delay);
            }
        }

        /// <summary>
        /// NaN lies in no range and matches no expected time, so a clip that never played fails the
        /// check instead of reading as zero.
        /// </summary>
        public float At(string clip) => _firstPlayed.TryGetValue(clip, out var at) ? at : float.NaN;

        public void Tap(SummaryPassengerVisualiser entry) => _hud.Tap(entry.Button!);

        public void Dispose() => _hud.Dispose();
    }

    static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.05f, expected + 0.05f);

    [Fact]
    public void NobodyDeliveredCallsBackAfterTheFadeWithNoCoins()
    {
        using var run = new Run("", dead: 2);
        run.To(1.45f);
        Assert.Null(run.FinishedAt);
        run.To(1.6f);
        Assert.NotNull(run.FinishedAt);
        Assert.Empty(run.Credits);
        Assert.All(run.Overlay.Passengers, p => Assert.False(p.GameObject.ActiveSelf));
        run.To(2f);
        Assert.Equal(2, run.Overlay.GraveParent!.ChildCount);
        Assert.InRange(run.At(AudioClips.Game.DeliveryDeadTovras), 0.99f, 1.05f);
    }

    /// <summary>
    /// Seven blues make one entry: its label and its single credit stop at 5 while the headline
    /// still counts 7. Untouched, it is credited at about 4.2 s, inside the 5 s run.
    /// </summary>
    [Fact]
    public void OnTheTutorialAnEntryPaysAtMostFiveWhileTheHeadlineCountsAll()
    {
        using var run = new Run("Blue Blue Blue Blue Blue Blue Blue", tutorial: true);
        Assert.Equal("+5", run.Entry("Blue").CoinsLabel!.Text);
        Assert.Contains(">7<", run.Overlay.DeliveredLabel!.Text, StringComparison.Ordinal);
        run.To(5f);
        Assert.Equal([5], run.Credits.Select(c => c.Coins));
    }

    // Entries appear 0.2 s apart from 0.3 s; left alone they are collected at 3 s and then every 0.5 s, each
    // credited 1.2 s later, and the overlay ends 2.2 s after the last.
    [Fact]
    public void UntouchedEntriesAreCollectedOneByOneAndTheOverlayEndsAfterTheLast()
    {
        // Red comes first in the record but is credited last, so the order of delivery does not
        // decide. The third entry is collected at 4 s and credited at 5.2 s, and the callback
        // follows at 4 + 2.2 = 6.2 s.
        using var run = new Run("Red Blue Red Green Blue Red");
        run.To(7f);
        Assert.Equal(0.3f, run.At("DeliveryAppear1"), 1);
        Assert.Equal(0.5f, run.At("DeliveryAppear2"), 1);
        Assert.Equal(0.7f, run.At("DeliveryAppear3"), 1);
        Assert.Equal(3f, run.At("DeliveryTap1"), 1);
        Assert.Equal(3.5f, run.At("DeliveryTap2"), 1);
        Assert.Equal(4f, run.At("DeliveryTap3"), 1);
        // Authored order: blue, green, then red.
        Assert.Equal([2, 1, 3], run.Credits.Select(c => c.Coins));
        Assert.Equal([4.2f, 4.7f, 5.2f], run.Credits.Select(c => MathF.Round(c.At, 1)));
        Assert.Equal(6.2f, run.FinishedAt!.Value, 1);
    }

    [Fact]
    public void TapsCollectOnlyReadyEntriesAndTheTapSoundsCountCollections()
    {
        // Red is the third entry and appears at 0.7 s, so the tap at 0.8 s comes too early and is
        // dropped, not remembered: the count is still 0 at 1.5 s. The second tap makes red the
        // first collected, hence DeliveryTap1.
        using var run = new Run("Blue Green Red");
        run.To(0.8f);
        run.Tap(run.Entry("Red"));
        run.To(1.5f);
        Assert.Equal(0, run.Overlay.CollectedCount);
        run.Tap(run.Entry("Red"));
        run.To(1.6f);
        Assert.Equal(1, run.Overlay.CollectedCount);
        // A tap lands a frame or two after it starts; the wait for the next automatic collection restarts there.
        var tapped = run.At("DeliveryTap1");
        Assert.InRange(tapped, 1.5f, 1.6f);
        Assert.Equal(["Blue", "Green"], run.Overlay.ReadyColors);
        run.To(7f);
        Near(tapped + 3f, run.At("DeliveryTap2"));
        Assert.Equal([1, 1, 1], run.Credits.Select(c => c.Coins));
        Near(tapped + 1.2f, run.Credits[0].At);
    }
}
