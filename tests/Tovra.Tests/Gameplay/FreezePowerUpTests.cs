/*
 * Plays the freeze power-up through a running game, once directly and once from its HUD button.
 * Using it yields a pending power-up; a tap on a platform activates it and stops the waiting
 * clocks of that platform's passengers, and after three seconds of game time it completes and the
 * clocks run again. FreezePlay prepares the game for the direct tests, while the HUD test uses its
 * own harness. Both play the same stage and share the static helpers that find a waiting platform,
 * its screen centre and its wait times.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.Tests.HUD;
using Tovra.UI;
using static Tovra.Tests.Flow.PlayWorld;
using PowerUpState = Tovra.Gameplay.PowerUpImplementation.PowerUpState;

namespace Tovra.Tests.Gameplay;

public class FreezePowerUpTests
{
    /// <summary>A running three-floor stage whose passengers wait with patience, one freeze unit in the stock.</summary>
    sealed class FreezePlay : IDisposable
    {
        /// <summary>
        /// Returns with play under way, one unit owned and at least one passenger waiting, so a
        /// test can use the freeze at once. If nobody waits within the limit, setup fails with the
        /// given description.
        /// </summary>
        public FreezePlay()
        {
            Play = new OutcomePlay([WaitingStage()], realLift: false).Start();
            Freeze = Play.World.Catalog.PowerUps.GetItemById("Freeze")!;
            Play.Game.Profile.AcquirePowerUp(Freeze, 1);
            Play.Until(() => Queue() != null, 1800, "a passenger to wait on a platform");
        }

        public OutcomePlay Play { get; }
        public PowerUp Freeze { get; }
        public List<(PowerUpState New, PowerUpState Old)> Changes { get; } = new();

        /// <summary>
        /// Searches afresh on each call and may give another platform later, so tests keep the
        /// first result in a local.
        /// </summary>
        public IPlatform? Queue() => WaitingPlatform(Play.Objective);

        /// <summary>
        /// The listener is attached after the unit is consumed, so Changes covers what follows the
        /// pending state and starts out empty.
        /// </summary>
        public FreezePowerUp Use()
        {
            var used = Assert.IsType<FreezePowerUp>(Play.Game.ConsumePowerUp(Freeze));
            used.StateChanged += (n, o) => Changes.Add((n, o));
            return used;
        }

        public Vector2 ScreenPoint(float x, float y)
        {
            var screen = Play.World.Camera.Camera.WorldToScreenPoint(new Vector3(x, y, 0f));
            return new Vector2(screen.X, screen.Y);
        }

        public Vector2 OnPlatform(IPlatform platform) => Centre(Play.World.Camera.Camera, platform);

        public void Tap(Vector2 at) => Play.World.Host.Tap(at);

        public void Dispose() => Play.Dispose();
    }

    /// <summary>Passengers that wait with patience; played with a lift that never docks by itself, so they walk to the shaft and stay.</summary>
    static Stage WaitingStage()
    {
        // Twenty permitted deaths leave room for passengers who lose patience while the fake lift
        // fails to collect them.
        var objective = OutcomePlay.Quick("1", Item("Blue", 50, platforms: 2));
        objective.MaximumDeathCount = 20;
        return OutcomePlay.StageOf(GameMode.Tower, "School", objective);
    }

    /// <summary>
    /// Goes through the floors in order and takes the first platform where someone has waited
    /// longer than 0.1 seconds, or null. Passengers still walking in with no wait time do not
    /// count.
    /// </summary>
    static IPlatform? WaitingPlatform(IObjectiveSession objective) =>
        objective.Levels.SelectMany(l => l.Platforms).FirstOrDefault(p => p.Passengers.Any(q => q.ElapsedWaitTime > 0.1f));

    /// <summary>
    /// Takes the middle of the platform's world rectangle at depth 0 and projects it: with X 1 and
    /// Width 2 the world x is 2.
    /// </summary>
    static Vector2 Centre(Camera camera, IPlatform platform)
    {
        var rect = platform.BoundingRect;
        var screen = camera.WorldToScreenPoint(new Vector3(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f, 0f));
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>
    /// Copies the numbers in queue order, so a later comparison sees a change in any wait and also
    /// a passenger joining or leaving.
    /// </summary>
    static float[] Waits(IPlatform platform) => platform.Passengers.Select(p => p.ElapsedWaitTime).ToArray();

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    public void ATapOnAPlatformHoldsItsQueueForTheFreezeTimeInGameSecondsAndOnlyThatTapCounts(float pause)
    {
        using var play = new FreezePlay();
        var freeze = play.Use();
        Assert.Equal(PowerUpState.Pending, freeze.State);
        Assert.Empty(play.Changes);
        Assert.Equal(3f, freeze.RemainingTime);

        // Between the shafts and on a selected button over the platform, nothing is tapped.
        var platform = play.Queue()!;
        var lift = play.Play.Lift;
        // World x 0 lies between the two shafts. The missed tap must not use up the pending
        // freeze.
        play.Tap(play.ScreenPoint(0f, lift.YPosition + 0.5f));
        var canvas = UIFactory.CreateScreenCanvas("Over the platform", 50);
        var button = UIFactory.CreateButton(canvas.Transform, "Cover", "", Color.White);
        var at = play.OnPlatform(platform);
        ((RectTransform)button.Transform).Place(Vector2.Zero, Vector2.Zero, at, new Vector2(200f, 200f), new Vector2(0.5f, 0.5f));
        play.Play.World.Host.RunFrame();
        play.Tap(at);
        Assert.Same(button.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        Assert.Equal(PowerUpState.Pending, freeze.State);
        Assert.Null(freeze.ActivePlatform);
        // Removing the cover lets the tap at the same screen point reach the platform.
        EngineObject.Destroy(canvas.GameObject);

        play.Tap(at);
        Assert.Equal(PowerUpState.Active, freeze.State);
        Assert.Equal([(PowerUpState.Active, PowerUpState.Pending)], play.Changes);
        Assert.Same(platform, freeze.ActivePlatform);
        Assert.All(platform.Passengers, p => Assert.True(p.IsFrozen));
        var held = Waits(platform);
        var frozenAt = play.Play.Stage.ElapsedTime;

        // The five-second pause outlasts the three-second freeze, so a freeze timed by the wall
        // clock would have ended before play resumes.
        if (pause > 0f)
        {
            play.Play.Game.Pause(false);
            play.Play.Seconds(pause);
            Assert.Equal(PowerUpState.Active, freeze.State);
            play.Play.Game.UnPause();
        }
        play.Play.Seconds(1f);
        Assert.Equal(held, Waits(platform));
        // One of the three seconds has been played, leaving 2 with a tolerance of 0.1; the pause
        // must not count.
        Assert.InRange(freeze.RemainingTime, 1.9f, 2.1f);
        // A second tap on another spot of the platform does nothing more.
        play.Tap(at + new Vector2(60f, 0f));
        play.Play.Until(() => freeze.State != PowerUpState.Active, 600, "the freeze to end");

        // Measured on the stage clock, the span is about three seconds with or without the pause.
        Assert.InRange(play.Play.Stage.ElapsedTime - frozenAt, 2.95f, 3.1f);
        Assert.Equal(PowerUpState.Completed, freeze.State);
        // The two entries are Pending to Active and Active to Completed. A restart by the second
        // tap would have added more.
        Assert.Equal(2, play.Changes.Count);
        Assert.All(platform.Passengers, p => Assert.False(p.IsFrozen));
        play.Play.Seconds(0.5f);
        // One passenger with a longer wait than all the held values proves that a clock moved on,
        // even if the queue has changed since.
        Assert.Contains(platform.Passengers, p => held.All(h => p.ElapsedWaitTime > h));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnObjectiveEndingMidFreezeUnfreezesAndDestroysItOnceAndAWaitingOneGoesQuietly(bool tapped)
    {
        using var play = new FreezePlay();
        var freeze = play.Use();
        var platform = play.Queue()!;
        if (tapped) play.Tap(play.OnPlatform(platform));
        play.Play.Seconds(0.5f);

        play.Play.Stage.FinishObjective(new ObjectiveCompletedData(play.Play.Stage, false));
        // A second request to destroy, after the objective's end has already dealt with the
        // power-up, must not raise Completed again.
        freeze.DestroyNow();
        play.Play.World.Host.RunFrame();

        Assert.True(freeze.IsDestroyed);
        Assert.False(EngineObject.IsAlive(freeze.GameObject));
        // An untapped freeze goes from Pending to destroyed without raising a state change.
        Assert.Equal(tapped ? [(PowerUpState.Active, PowerUpState.Pending), (PowerUpState.Completed, PowerUpState.Active)] : [], play.Changes);
        Assert.All(platform.Passengers, p => Assert.False(p.IsFrozen));
    }

    [Fact]
    public void TheHUDButtonFreezesTheTappedPlatformRunsItsRingAndComesBackWhenTheFreezeEnds()
    {
        using var hud = new HudPlay([WaitingStage()], realLift: false);
        var freeze = hud.Play.World.Catalog.PowerUps.GetItemById(PowerUp.Freeze)!;
        hud.Game.Profile.AcquirePowerUp(freeze, 2);
        hud.Start();
        IPlatform? platform = null;
        // The condition also stores the platform it found, so the later tap goes to the same
        // platform that ended the wait.
        hud.Play.Until(() => (platform = WaitingPlatform(hud.Objective)) != null, 1800, "a passenger to wait");
        var button = hud.Hud.PowerupsRectTransform!.GetComponentInChildren<PowerUpButton>()!;

        hud.Tap(button.Button!);
        var power = Assert.IsType<FreezePowerUp>(button.CurrentInGamePowerUp);
        Assert.Equal(PowerUpState.Pending, power.State);
        // The button tap made the freeze pending; this second tap chooses the platform.
        hud.Host.Tap(Centre(hud.Play.World.Camera.Camera, platform!));

        Assert.Equal(PowerUpState.Active, power.State);
        Assert.All(platform!.Passengers, p => Assert.True(p.IsFrozen));
        var held = Waits(platform!);
        hud.Seconds(1.5f);
        Assert.Equal(held, Waits(platform));
        Assert.Equal(1f, button.TimeLeftCircle!.Color.A, 2);
        // Half of the three seconds is left after 1.5, so the ring should be near 0.5.
        Assert.InRange(button.TimeLeftCircle.FillAmount, 0.4f, 0.6f);
        Assert.False(button.Button!.Interactable);

        // 1.5 + 1.6 = 3.1 seconds, just past the end of the freeze.
        hud.Seconds(1.6f);
        Assert.Equal(PowerUpState.Completed, power.State);
        Assert.All(platform.Passengers, p => Assert.False(p.IsFrozen));
        Assert.True(button.Button.Interactable);
        // Two units were acquired before the HUD started and one was used.
        Assert.Equal("1", button.CountLabel!.Text);
        hud.Seconds(0.5f);
        Assert.Contains(platform.Passengers, p => held.All(h => p.ElapsedWaitTime > h));
    }
}
