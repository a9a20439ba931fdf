/*
 * Checks the prize wheel both through its screen and as a bare physics body. The screen tests
 * build a world with one gift per slot, open the panel, tap the spin button and run frames until
 * the wheel reports a result, so motor, coasting, needle and payout are exercised together. The
 * bare wheel leaves the screen out and lets a test set the needle's angle itself. Time moves only
 * when a test waits or runs frames, so a spin has to be driven to its end before its result is
 * read.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Tovra.Data;
using Tovra.UI;

namespace Tovra.Tests.Menus;

public class PrizeWheelTests
{
    static readonly Vector2 SpinButton = new(540f, 0.12f * 1920f);

    /// <summary>
    /// The slot number falls as the angle grows and wraps below zero: 0 degrees gives slot 2, 90
    /// gives slot 0, 100 has already wrapped to slot 7, and 180 gives slot 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(90f, 0)]
    [InlineData(100f, 7)]
    [InlineData(180f, 6)]
    public void TheWheelsAngleGivesTheSlotUnderTheNeedle(float z, int slot) => Assert.Equal(slot, PrizeWheelBehaviour.SlotAt(z));

    /// <summary>Slot gifts paying 10 × (slot + 1) coins; slot 4 gives lift "5" while it is not owned.</summary>
    static GiftWorld WithSlots(bool slots = true, int seed = 0)
    {
        var world = new GiftWorld(coins: 1000);
        if (slots)
            for (var i = 0; i < PrizeWheelBehaviour.SlotCount; i++)
                ContentLookup.Catalog.Gifts.Gifts.Add(GiftWorld.Gift(PrizeWheelBehaviour.SlotGiftPrefix + i, coins: 10 * (i + 1), lifts: i == 4 ? ["5"] : []));
        // Seed 0 means the host's random source is left as it is. Reseeding happens before the
        // screen opens, so a spin's draws come after it.
        if (seed != 0) world.Host.Random.Reseed(seed);
        return world;
    }

    /// <summary>
    /// Waits a second after Init so that the screen has settled before the caller taps the spin
    /// button.
    /// </summary>
    static PrizeWheelPanel Open(GiftWorld world, bool free, Action? finished)
    {
        var panel = world.Screens.ShowScreenNoAudio<PrizeWheelPanel>()!;
        panel.Init(free, finished);
        world.Wait(1f);
        return panel;
    }

    static IEnumerable<string> Pins(GiftWorld world) => world.Clips.Where(c => c.StartsWith("PrizeWheelPin", StringComparison.Ordinal));

    [Fact]
    public void AFreeSpinRunsTheMotorFor181SecondsThenCoastsToOneResultThatTheOverlayHandsOut()
    {
        using var world = WithSlots();
        var finished = 0;
        var panel = Open(world, true, () => finished++);
        var wheel = panel.Wheel!;
        Assert.True(wheel.CachedTransform.Find("LiftPrize PrizeWheelSlot4")!.GameObject.ActiveSelf);
        var results = new List<IGift?>();
        wheel.SpinFinished += results.Add;

        world.Host.Tap(SpinButton);
        Assert.Equal(PrizeWheelBehaviour.FreeSpinMotorTime, wheel.MotorTime);
        // The checks at 1.7 and 1.9 seconds after the tap lie on either side of the motor's end.
        world.Wait(1.7f);
        Assert.True(wheel.IsEngineOn);
        // Held at the motor's speed each step; a pin striking the needle takes a little within the step.
        Assert.InRange(wheel.Body!.AngularVelocity, PrizeWheelBehaviour.MotorSpeed * 0.8f, PrizeWheelBehaviour.MotorSpeed);
        world.Wait(0.2f);
        Assert.False(wheel.IsEngineOn);
        // A second press starts nothing.
        world.Host.Tap(SpinButton);
        Assert.Single(world.Clips, "PrizeWheelStart");

        // The limit is 5400 frames, 90 seconds at 60 frames a second, so a wheel that never rests
        // fails here and does not hang.
        Assert.True(world.Host.RunUntil(() => results.Count > 0, 60 * 90), "the wheel never stopped");
        world.Wait(3f);
        var gift = Assert.Single(results);
        // The expected slot is worked out from the angle where the wheel came to rest, so the test
        // does not depend on which slot wins.
        Assert.Equal(PrizeWheelBehaviour.SlotGiftPrefix + PrizeWheelBehaviour.SlotAt(Engine.MathUtil.ToEuler(wheel.CachedTransform.Rotation).Z), gift!.Id);
        Assert.True(world.Overlay.IsShowing);
        Assert.Contains("PrizeWheelWin", world.Clips);
        // The pins' clips turn round from the second.
        var pins = Pins(world).ToList();
        // At least four ticks are needed for the list to show the wrap: the clips run 2, 3, 4, 1
        // and then 2 again.
        Assert.True(pins.Count >= 4, $"{pins.Count} ticks");
        Assert.Equal(Enumerable.Range(0, pins.Count).Select(n => "PrizeWheelPin" + ((n + 1) % 4 + 1)), pins);

        world.Credits.Clear();
        world.Claim();
        Assert.Equal(1, finished);
        // A gift with lifts is left out of the exact credit check, so a win on slot 4 is not
        // compared here.
        if (gift.AwardedLiftIds == null) Assert.Equal([(BalanceChangeReason.WheelSpin, gift.AwardedCoins)], world.Credits);
        world.Wait(1f);
        Assert.False(panel.IsShowing);

        // The same screen shown again spins a fresh wheel; its pins go on with the next clip.
        world.Show<SettingsPanel>();
        Assert.Same(panel, Open(world, true, null));
        var again = new List<IGift?>();
        panel.Wheel!.SpinFinished += again.Add;
        world.Host.Tap(SpinButton);
        Assert.True(world.Host.RunUntil(() => again.Count > 0, 60 * 90));
        // The clips were not cleared between the spins, so this list holds both. If the first spin
        // made 10 ticks, the eleventh must be PrizeWheelPin4, which a count restarted for the new
        // wheel would miss.
        var all = Pins(world).ToList();
        Assert.True(all.Count > pins.Count);
        Assert.Equal(Enumerable.Range(0, all.Count).Select(n => "PrizeWheelPin" + ((n + 1) % 4 + 1)), all);
    }

    /// <summary>
    /// Each run builds and disposes its own world, so the seed is what tells the runs apart. The
    /// second element used seed 12, and running that seed again must give the same motor time and
    /// the same gift.
    /// </summary>
    [Fact]
    public void PaidSpinsDrawTheirMotorTimeFromTheSeededSourceAndRepeatExactly()
    {
        (float Motor, string Gift) Spin(int seed)
        {
            using var world = WithSlots(seed: seed);
            var wheel = Open(world, false, null).Wheel!;
            IGift? won = null;
            wheel.SpinFinished += g => won = g;
            world.Host.Tap(SpinButton);
            Assert.True(world.Host.RunUntil(() => won != null, 60 * 90));
            return (wheel.MotorTime, won!.Id);
        }
        var spins = new[] { 11, 12, 13 }.Select(Spin).ToList();
        Assert.All(spins, s => Assert.InRange(s.Motor, PrizeWheelBehaviour.MinMotorTime, PrizeWheelBehaviour.MaxMotorTime));
        Assert.Equal(3, spins.Select(s => s.Motor).Distinct().Count());
        Assert.Equal(spins[1], Spin(12));
    }

    [Fact]
    public void AMissingSlotGiftIsLoggedAndTheScreenStillFinishes()
    {
        // Without slot gifts there is nothing to claim, so the finished callback has to come from
        // the panel itself, with no overlay shown.
        using var world = WithSlots(slots: false);
        var finished = 0;
        var panel = Open(world, true, () => finished++);
        world.Host.Tap(SpinButton);
        Assert.True(world.Host.RunUntil(() => finished > 0, 60 * 90));
        Assert.Contains(world.Menus.Log, l => l.Text.Contains(PrizeWheelPanel.MissingGiftError, StringComparison.Ordinal));
        world.Wait(1f);
        Assert.False(panel.IsShowing);
        Assert.False(world.Overlay.IsShowing);
    }

    /// <summary>A bare wheel whose needle the test turns by hand.</summary>
    sealed class BareWheel : IDisposable
    {
        public BareWheel()
        {
            Host = new HeadlessHost(5);
            var go = new GameObject("wheel");
            Body = go.AddComponent<Rigidbody2D>();
            Body.Inertia = 40f;
            Needle = new GameObject("needle").Transform;
            Wheel = go.AddComponent<PrizeWheelBehaviour>();
            Wheel.NeedleTransform = Needle;
            // Counts reports whatever gift they carry, a null one included.
            Wheel.SpinFinished += g => Results++;
            Host.RunFrames(2);
        }

        public HeadlessHost Host { get; }
        public Rigidbody2D Body { get; }
        public Transform Needle { get; }
        public PrizeWheelBehaviour Wheel { get; }
        public int Results { get; private set; }

        /// <summary>The wheel at rest after its motor, with the needle at that angle.</summary>
        public void RestWithNeedleAt(float degrees)
        {
            // The 120 frames, two seconds, let the motor run out before the needle is placed.
            // Putting the body to sleep last means that later movement comes from the needle's
            // nudge and not from leftover coasting.
            Wheel.ApplySpeed(true);
            Host.RunFrames(120);
            Needle.LocalEulerAngles = new Vector3(0f, 0f, degrees);
            Body.Sleep();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(312f, 1)]
    [InlineData(320f, -1)]
    public void ANeedleHeldByAPinNudgesTheWheelAndNoResultComesWhileItStaysInTheBand(float needle, int direction)
    {
        using var wheel = new BareWheel();
        wheel.RestWithNeedleAt(needle);
        wheel.Host.RunFrames(3);
        // Multiplying by the direction lets one check serve both signs: at 320 degrees a speed of
        // -35 becomes 35 and passes, while a nudge the wrong way turns negative and fails.
        Assert.True(wheel.Body.AngularVelocity * direction > 30f, $"{wheel.Body.AngularVelocity}");
        wheel.Host.RunFrames(300);
        Assert.Equal(0, wheel.Results);

        // Free of the pin, the wheel rests and reports once, twitch or not.
        wheel.Needle.LocalEulerAngles = Vector3.Zero;
        Assert.True(wheel.Host.RunUntil(() => wheel.Results > 0, 60 * 30));
        // The impulse sets the wheel moving again after it has reported, and 600 more frames give
        // a second report time to appear if the wheel could make one.
        wheel.Body.AddTorque(20f, ForceMode2D.Impulse);
        wheel.Host.RunFrames(600);
        Assert.Equal(1, wheel.Results);
    }
}
