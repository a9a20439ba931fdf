/*
 * Plays whole runs through ItemPlay and checks what a collected pickup does to the game: platform
 * colours, lift speed, inverted controls, thrust, lives, time and the pause. The tests wait until
 * the lift has reached its floor; all but the developer-key one then place an item and hold the
 * lift over it until the collection is confirmed. After that they advance the host by seconds and
 * read the game's state or count its events. Effects that last or arrive late are checked shortly
 * before and shortly after the moment they should change, so the order of the waits matters.
 */
using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;

namespace Tovra.Tests.Flow;

public class PickupEffectTests
{
    static ItemPlay Started(string[] pickups, Action<ContentSet>? content = null, GameMode mode = GameMode.Tower)
    {
        var play = new ItemPlay([ItemPlay.StageWith(mode, "School", pickups)], content: content).Start();
        play.Until(() => !play.Stage.Lift!.IsMovingIntoPosition, 600, "the lift to reach its floor");
        return play;
    }

    // The lift's body stands from its origin upwards: this puts the item inside it.
    static void Collect(ItemPlay play, string pickupId)
    {
        // The count is taken first because a test may collect more than once. The loop stops at
        // the first confirmation, and the assert fails if eight attempts bring none.
        var confirmed = play.Confirmed.Count;
        var item = play.Place(pickupId)!;
        for (var frame = 0; frame < 8 && play.Confirmed.Count == confirmed; frame++) play.HoldLiftAt(item.YPosition - 0.5f, 1);
        Assert.Equal(confirmed + 1, play.Confirmed.Count);
    }

    /// <summary>
    /// The query is lazy, so each call reads the colours the platforms have at that moment.
    /// </summary>
    static IEnumerable<IPlatform> Platforms(ItemPlay play) => play.Objective.Levels.SelectMany(l => l.Platforms);

    static bool AllNeutral(ItemPlay play) => Platforms(play).All(p => p.ColorProfile.Id == NeutralPlatformColor.NeutralId);

    /// <summary>
    /// With the run paused before the wheel is collected, the same half second must pass on the
    /// host's clock, so the swap may not depend on stage time.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWheelTurnsEveryPlatformNeutralForHalfASecondPausedOrNotThenDealsTheColoursOnce(bool paused)
    {
        using var play = Started([Pickup.Colorwheel]);
        var swaps = 0;
        play.Game.ColorSwapCompleted += () => swaps++;
        // Compared again once the swap ends: no passenger may spawn while the platforms are
        // neutral.
        var spawned = play.Play.Spawned.Count;
        if (paused) play.Game.Pause(false);

        Collect(play, Pickup.Colorwheel);
        var from = play.World.Host.Time.Time;
        Assert.True(AllNeutral(play));
        play.Until(() => swaps > 0, 120, "the colour swap to end");
        Assert.InRange(play.World.Host.Time.Time - from, 0.45f, 0.55f);
        Assert.Equal(spawned, play.Play.Spawned.Count);
        Assert.False(AllNeutral(play));
        // Runs on well past the swap, so a second completion event would be counted.
        play.Seconds(1f);
        Assert.Equal(1, swaps);
    }

    /// <summary>
    /// The first check falls 0.3 + 0.4 = 0.7 s after the first wheel, when its own half second is
    /// over, but only 0.4 s after the second. Still neutral and no event means that the second
    /// wheel replaced the first one's end instead of adding another.
    /// </summary>
    [Fact]
    public void ASecondWheelKeepsThePlatformsNeutralUntilHalfASecondAfterItWithOneEvent()
    {
        using var play = Started([Pickup.Colorwheel]);
        var swaps = 0;
        play.Game.ColorSwapCompleted += () => swaps++;
        Collect(play, Pickup.Colorwheel);
        play.Seconds(0.3f);
        Collect(play, Pickup.Colorwheel);
        var second = play.World.Host.Time.Time;
        play.Seconds(0.4f);
        Assert.True(AllNeutral(play));
        Assert.Equal(0, swaps);
        play.Until(() => swaps > 0, 120, "the colour swap to end");
        Assert.InRange(play.World.Host.Time.Time - second, 0.45f, 0.55f);
        play.Seconds(1f);
        Assert.Equal(1, swaps);
    }

    /// <summary>
    /// The neutral check right after the key press and the event count a second later must agree:
    /// without the gate the key starts no swap at all.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void TheDeveloperKeyBSwapsTheColoursOnlyWithTheDeveloperGate(bool developer, int expected)
    {
        using var play = new ItemPlay([ItemPlay.StageWith(GameMode.Tower, "School", [])], developer: developer).Start();
        play.Until(() => !play.Stage.Lift!.IsMovingIntoPosition, 600, "the lift to reach its floor");
        var swaps = 0;
        play.Game.ColorSwapCompleted += () => swaps++;
        play.World.Host.PressKey(Key.B);
        Assert.Equal(developer, AllNeutral(play));
        play.Seconds(1f);
        Assert.Equal(expected, swaps);
    }

    [Fact]
    public void InTheEndlessStageASwapGivesEachColourOnePlatform()
    {
        using var play = Started([Pickup.Colorwheel], mode: GameMode.Survival);
        var swaps = 0;
        play.Game.ColorSwapCompleted += () => swaps++;
        Collect(play, Pickup.Colorwheel);
        play.Until(() => swaps > 0, 120, "the colour swap to end");
        var coloured = Platforms(play).Where(p => p.ColorProfile.Id != NeutralPlatformColor.NeutralId).GroupBy(p => p.ColorProfile.Id).ToList();
        // Needed because the check on the groups would also pass if no platform had a colour.
        Assert.NotEmpty(coloured);
        Assert.All(coloured, g => Assert.Single(g));
    }

    /// <summary>
    /// Half the duration passes in a pause and the rest in play. For a duration of 8 s the checks
    /// fall at about 4 s, 7.7 s and 8.3 s. Were the effect held by the pause, only 4.3 s of it
    /// would be used up at the last check and the multiplier would still be changed.
    /// </summary>
    [Theory]
    [InlineData(Pickup.Lightning, 1.3f)]
    [InlineData(Pickup.Snail, 0.7f)]
    public void ASpeedPickupChangesTheMultiplierForItsDurationOnTheEngineClockAPauseIncluded(string pickupId, float multiplier)
    {
        using var play = Started([pickupId]);
        var duration = play.Pickups.GetItemById(pickupId)!.ActiveDuration;
        Collect(play, pickupId);
        Assert.Equal(multiplier, play.Stage.SpeedChangesMultiplier, 3);
        play.Game.Pause(false);
        play.Seconds(duration / 2f);
        Assert.Equal(multiplier, play.Stage.SpeedChangesMultiplier, 3);
        play.Game.UnPause();
        play.Seconds(duration / 2f - 0.3f);
        Assert.Equal(multiplier, play.Stage.SpeedChangesMultiplier, 3);
        play.Seconds(0.6f);
        Assert.Equal(1f, play.Stage.SpeedChangesMultiplier, 3);
    }

    // The snail turned into a six-second reverse.
    static void Reverse(ContentSet c)
    {
        // The item keeps its id, so it is still placed and collected as the snail. The speed
        // change is set to zero so that the inverted input is the effect under test.
        var snail = c.Pickups.GetItemById(Pickup.Snail)!;
        snail.Type = PickupType.InvertedControls;
        snail.SpeedChangePercentage = 0;
        snail.ActiveDuration = 6;
    }

    /// <summary>
    /// The third request comes 9.5 s after the first collection, beyond its six seconds, but 5.5 s
    /// after the second, so it is still inverted. One second later the second has run 6.5 s and the
    /// input is normal again.
    /// </summary>
    [Fact]
    public void AReverseInvertsTheMoveRequestsAndASecondOneRestartsTheFullDuration()
    {
        using var play = Started([Pickup.Snail], Reverse);
        Collect(play, Pickup.Snail);
        play.Game.RequestUpMove();
        Assert.Equal(MoveInput.Down, play.Game.CurrentInput);
        play.Seconds(4f);
        Collect(play, Pickup.Snail);
        play.Seconds(5.5f);
        play.Game.RequestUpMove();
        Assert.Equal(MoveInput.Down, play.Game.CurrentInput);
        play.Seconds(1f);
        play.Game.RequestUpMove();
        Assert.Equal(MoveInput.Up, play.Game.CurrentInput);
    }

    /// <summary>
    /// The checks at 0.5 s and 0.8 s after the collection lie on either side of the landing. Thrust
    /// reads as a percentage of the allowance, so 2 s of 10 add 20 to the full 100. A restart
    /// between the two checks must drop the pending reward.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AThrustWithCoinsIsAddedWhenTheTrailLandsAndNeverAfterAReset(bool reset)
    {
        var stage = ItemPlay.StageWith(GameMode.Tower, "School", [Pickup.Coin]);
        stage.ThrustAllowance = 10;
        using var play = new ItemPlay([stage], content: c => c.Pickups.GetItemById(Pickup.Coin)!.ThrustSeconds = 2).Start();
        play.Until(() => !play.Stage.Lift!.IsMovingIntoPosition, 600, "the lift to reach its floor");
        Collect(play, Pickup.Coin);
        play.Seconds(0.5f);
        Assert.Equal(100f, play.Stage.RemainingThrust, 1);
        if (reset) play.Game.Restart();
        play.Seconds(0.3f);
        // Two seconds on an allowance of ten.
        Assert.Equal(reset ? 100f : 120f, play.Stage.RemainingThrust, 1);
    }

    [Theory]
    [InlineData(Pickup.Life, 0)]
    [InlineData(Pickup.Time10, 60)]
    public void TheDriverAddsLivesAtOnceAndSecondsWhenTheTrailLands(string pickupId, int maxTime)
    {
        using var play = new ItemPlay([ItemPlay.StageWith(GameMode.Tower, "School", [pickupId], maxTime)]).Start();
        play.Until(() => !play.Stage.Lift!.IsMovingIntoPosition, 600, "the lift to reach its floor");
        var pickup = play.Pickups.GetItemById(pickupId)!;
        // A life lost first, so the one collected has room under the objective's cap.
        if (pickup.Lives > 0) play.Play.KillOne();
        // Read after the kill, so the baseline already lacks the lost life.
        var lives = play.Objective.RemainingLives;
        Collect(play, pickupId);
        var time = play.Stage.RemainingTimeInSeconds;
        Assert.Equal(lives + pickup.Lives, play.Objective.RemainingLives);
        if (maxTime == 0) return;

        var delay = play.Confirmed[^1].CollectDelay;
        Assert.True(delay > 0f);
        play.Seconds(delay - 0.1f);
        // Just before the landing the extra seconds must be missing; the range accepts a countdown
        // that ran during the flight as well as one that was held.
        Assert.InRange(play.Stage.RemainingTimeInSeconds, time - delay, time);
        play.Seconds(0.2f);
        Assert.InRange(play.Stage.RemainingTimeInSeconds, time + pickup.ExtraSeconds - delay - 0.2f, time + pickup.ExtraSeconds);
    }

    /// <summary>
    /// The False in the event text is UsePausePanel: play stops for the popup without the pause
    /// panel. UnPaused has to be the last event, so nothing may pause or end the run afterwards.
    /// </summary>
    [Fact]
    public void AGiftSharingPickupPausesPlayForThePopupWhichTheDriverClosesAgain()
    {
        using var play = Started([Pickup.GiftBox]);
        Collect(play, Pickup.GiftBox);
        Assert.Contains("Paused False", play.Play.Events);
        play.Seconds(0.1f);
        Assert.Equal("UnPaused", play.Play.Events[^1]);
        Assert.True(play.Stage.IsRunning);
    }
}
