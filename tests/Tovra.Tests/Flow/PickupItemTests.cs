/*
 * Follows single pickup objects from placement to their return to the pool, by way of collection
 * or expiry, with the sounds, trails and rewards on that path. A collection is confirmed at once
 * together with a delay, and the reward is due when the trail has flown for that long. Two clocks
 * are compared: the stage's elapsed time, which stands still in a pause, and the host's time,
 * which runs on. The later tests cover the choice of the heart a trail flies to, the event
 * listeners of reused and destroyed objects, and the allocations of the frame step.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Testing;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.UI;

namespace Tovra.Tests.Flow;

public class PickupItemTests
{
    /// <summary>
    /// Serves as the tolerance for events that can only be noticed on a frame, and as the step when
    /// a test calls SessionUpdate itself.
    /// </summary>
    const float Frame = HeadlessHost.FrameDelta;

    static ItemPlay Started(string pickupId, int maxTime = 0, Action<ContentSet>? content = null)
    {
        var play = new ItemPlay([ItemPlay.StageWith(GameMode.Tower, "School", [pickupId], maxTime)], content: content).Start();
        play.Until(() => !play.Stage.Lift!.IsMovingIntoPosition, 600, "the lift to reach its floor");
        return play;
    }

    /// <summary>
    /// Turns a played sound into the text used in the test data: a delay of 0.3 and a length of 7.7
    /// give "PickUpSnailActive after 0.3 for 7.7". Without a delay only the clip name is given,
    /// even if there is a length. The invariant culture keeps the decimal point on every machine.
    /// </summary>
    static string Describe((string Clip, float Delay, float Length) played) =>
        played.Delay == 0f ? played.Clip
            : played.Clip + " after " + played.Delay.ToString(CultureInfo.InvariantCulture) +
              (played.Length > 0f ? " for " + played.Length.ToString(CultureInfo.InvariantCulture) : "");

    [Fact]
    public void TheLiftTouchingACoinOverSeveralFramesCollectsItOnceAndItsObjectIsBackInThePoolJustAfter()
    {
        using var play = Started(Pickup.Coin);
        var item = play.Place(Pickup.Coin)!;
        var go = item.GameObject;
        // Read while the item is in play and compared after its return, so the object must end
        // under the same parent.
        var pool = go.Transform.Parent;

        var wallet = play.Play.Wallet;
        var balance = wallet.CurrentBalance;
        var returnedAt = 0f;
        // Runs all eight frames even after the item is collected, since it is the continued
        // contact that must not collect it twice.
        for (var frame = 0; frame < 8; frame++)
        {
            // The lift's body stands from its origin upwards: this keeps the item inside it.
            play.HoldLiftAt(item.YPosition - 0.5f, 1);
            // Zero stands for "not seen yet", so only the first frame with the object inactive is
            // recorded.
            if (returnedAt == 0f && !go.ActiveSelf) returnedAt = play.World.Host.Time.Time;
        }

        var confirmed = Assert.Single(play.Confirmed);
        Assert.Equal((Pickup.Coin, PickupItem.CoinFlightTime), (confirmed.Id, confirmed.CollectDelay));
        Assert.Empty(play.Game.CurrentPickupItems);
        Assert.Equal(1, play.Played.Count(c => c == "PickUpCoinTrail"));
        Assert.InRange(returnedAt - confirmed.At, GenericPickupItem<IPickup, PickupEventData>.ReturnDelay, GenericPickupItem<IPickup, PickupEventData>.ReturnDelay + Frame);
        Assert.Same(pool, go.Transform.Parent);
        Assert.False(item.IsLive);

        // The coins reach the wallet when the trail lands.
        Assert.Equal(balance, wallet.CurrentBalance);
        play.Seconds(PickupItem.CoinFlightTime);
        Assert.Equal(balance + play.Pickups.GetItemById(Pickup.Coin)!.Coins, wallet.CurrentBalance);
    }

    /// <summary>
    /// Four seconds of play leave 10 - 4 = 6 s, and the five paused seconds must not reduce that.
    /// The item therefore ends at 10 s of stage time but 15 s of host time.
    /// </summary>
    [Fact]
    public void AnUntouchedItemShrinksFromNinePointSevenSecondsAndExpiresAtTenSecondsOfGameTimeEvenAcrossAPause()
    {
        using var play = Started(Pickup.Coin, content: c => c.Pickups.GetItemById(Pickup.Coin)!.ExpiryInSeconds = 10);
        var host = play.World.Host;
        var item = play.Place(Pickup.Coin)!;
        var placedAt = (Game: play.Stage.ElapsedTime, Engine: host.Time.Time);
        Assert.Equal(10f, item.RemainingTime, 3);

        play.Seconds(4f);
        play.Game.Pause(false);
        play.Seconds(5f);
        Assert.Equal(6f, item.RemainingTime, 1);
        play.Game.UnPause();

        float? shrankAt = null;
        // The condition is also the probe: it notes the stage time of the first frame on which the
        // shrink sound has been played, then keeps waiting for the item's end.
        play.Until(() =>
        {
            if (shrankAt == null && play.Played.Contains("PickUpCoinDisappear")) shrankAt = play.Stage.ElapsedTime;
            return !item.IsLive;
        }, 900, "the item to expire");

        Assert.InRange(shrankAt!.Value - placedAt.Game, 10f - PickupItem.ShrinkSeconds, 10f - PickupItem.ShrinkSeconds + 2 * Frame);
        Assert.InRange(play.Stage.ElapsedTime - placedAt.Game, 10f, 10f + Frame);
        // The pause held the clock: the expiry came five engine seconds later.
        Assert.InRange(host.Time.Time - placedAt.Engine, 15f, 15f + 3 * Frame);
        Assert.Equal(1, play.Played.Count(c => c == "PickUpCoinDisappear"));
        Assert.True(item.Transform.LocalScale.X < 0.05f);
        Assert.Empty(play.Game.CurrentPickupItems);
        // An expired item leaves the game's list just as a collected one does, but must not be
        // reported as collected.
        Assert.Empty(play.Confirmed);
    }

    /// <summary>
    /// Each row gives the pickup, whether the trail targets exist, the expected delay, the sounds
    /// separated by bars, whether the countdown is held during the flight, and the error to be
    /// logged.
    /// </summary>
    [Theory]
    [InlineData(Pickup.Coin, true, PickupItem.CoinFlightTime, "PickUpCoinTrail", false, null)]
    [InlineData(Pickup.Life, true, PickupItem.LifeAndTimeFlightTime, "PickUpHeartTrail", false, null)]
    [InlineData(Pickup.Time10, true, PickupItem.LifeAndTimeFlightTime, "PickUpWatchTrail", true, null)]
    [InlineData(Pickup.Snail, true, 0f, "PickUpSnailCollect|PickUpSnailActive after 0.3 for 7.7|PickUpSnailEnd after 8", false, null)]
    // Without its target the trail is not flown and the reward applies at once.
    [InlineData(Pickup.Coin, false, 0f, "PickUpCoinTrail", false, "Unable to find CoinTally transform.")]
    [InlineData(Pickup.Life, false, 0f, "PickUpHeartTrail", false, "No HeartTally transform(s) are registered.")]
    [InlineData(Pickup.Time10, false, 0f, "PickUpWatchTrail", false, "Unable to find TimeTally transform.")]
    public void ACollectedPickupFliesItsTrailToItsTargetAndReportsTheFlightAsItsDelay(string pickupId, bool withTargets, float delay,
        string sounds, bool holdsCountdown, string? error)
    {
        using var play = Started(pickupId, maxTime: 60);
        // The trail targets go with the HUD driver's object.
        if (!withTargets) EngineObject.Destroy(GameObject.FindObjectOfType<HeadlessHUDDriver>()!.GameObject);
        var item = play.Place(pickupId)!;
        // A watch shows the dial of its seconds only.
        var seconds = play.Pickups.GetItemById(pickupId)!.ExtraSeconds;
        Assert.All(item.TimeSetups, s => Assert.Equal(s.Seconds == seconds, s.Object.ActiveSelf));
        // Marks where the sounds of the collection begin, so those from the placing are skipped.
        var appeared = play.Sounds.Played.Count;
        var remaining = play.Stage.RemainingTimeInSeconds;

        // Collects without the lift. No frame runs before the next checks, so the confirmation,
        // the sounds and the trail must all come out of this call.
        item.Trigger();

        var confirmed = Assert.Single(play.Confirmed);
        Assert.Equal((pickupId, delay), (confirmed.Id, confirmed.CollectDelay));
        Assert.Equal(sounds.Split('|'), play.Sounds.Played.Skip(appeared).Select(Describe));
        // When no error is expected the search is for "transform", a word found in all three
        // messages, so none of them may have been logged.
        Assert.Equal(error == null ? 0 : 1, play.World.Logged(error ?? "transform", LogType.Error));

        var trailName = play.Pickups.GetItemById(pickupId)!.Trail;
        var trail = trailName == null ? null : GameObject.Find(trailName);
        // A trail object exists exactly when a delay is reported; the snail and the rows without
        // targets have neither.
        Assert.Equal(delay > 0f, trail != null);
        play.Seconds(1.5f);
        Assert.False(EngineObject.IsAlive(trail));
        // The held countdown, plus the watch's seconds the interface adds when the trail lands.
        if (holdsCountdown) Assert.Equal(remaining + seconds, play.Stage.RemainingTimeInSeconds, 2);
        else Assert.True(play.Stage.RemainingTimeInSeconds < remaining - 1.4f);
    }

    /// <summary>
    /// In "-xx" hearts 1 and 2 are used up and the right one, 2, is chosen; in "xx-" it is 1. With
    /// "---" none is used up, so the leftmost, 0, is taken.
    /// </summary>
    [Theory]
    // Hearts registered left to right; x marks a used-up heart.
    [InlineData("---", 0)]
    [InlineData("-xx", 2)]
    [InlineData("x--", 0)]
    [InlineData("xx-", 1)]
    public void ALifeTrailFliesToTheRightmostUsedUpHeartElseToTheLeftmostHeart(string used, int expected)
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        Assert.Null(TrailManager.GetHeartTarget());
        var hearts = used.Select((mark, i) =>
        {
            var heart = new GameObject("Heart " + i).AddComponent<UILife>();
            // The index becomes the x position, which makes the order in the string the order from
            // left to right.
            heart.Transform.Position = new Vector3(i, 0f, 0f);
            heart.Consumed = mark == 'x';
            return heart;
        }).ToList();

        Assert.Same(hearts[expected].Transform, TrailManager.GetHeartTarget());

        // Destroyed hearts must drop out of the lookup, which returns null again as it did before
        // the first one was added.
        foreach (var heart in hearts) EngineObject.Destroy(heart.GameObject);
        host.RunFrame();
        Assert.Null(TrailManager.GetHeartTarget());
    }

    /// <summary>
    /// Three rounds with the same object would leave three listeners if it subscribed on each
    /// placement, so a count of one shows that it subscribes once per object.
    /// </summary>
    [Fact]
    public void EachItemObjectHearsTheOutcomesOnceHoweverOftenItIsReusedAndNotAfterItIsDestroyed()
    {
        using var play = Started(Pickup.Coin);
        PickupItem? first = null;
        for (var round = 0; round < 3; round++)
        {
            var item = play.Place(Pickup.Coin)!;
            // The pool hands the same object out again once it is back.
            first ??= item;
            Assert.Same(first, item);
            item.Expire();
            // Gives the expired item time to get back into the pool; otherwise the next placement
            // could not hand out the same object.
            play.Seconds(0.1f);
        }
        Assert.Equal(1, play.ListenersOf<PickupItem>("GameOver"));
        Assert.Equal(1, play.ListenersOf<PickupItem>("ObjectiveCompleted"));
        EngineObject.Destroy(first!.GameObject);
        play.World.Host.RunFrame();
        Assert.Equal(0, play.ListenersOf<PickupItem>("GameOver") + play.ListenersOf<PickupItem>("ObjectiveCompleted"));

        // An obstacle goes with the objective's root object, and so do its listeners.
        play.PlaceObstacle(play.World.Catalog.Obstacles.GetItemById("Bird")!, new Vector3(-20f, 0f, 0f));
        Assert.Equal(1, play.ListenersOf<ObstacleItem>("GameOver"));
        EngineObject.Destroy(play.Objective.RootObject!);
        play.World.Host.RunFrame();
        Assert.Equal(0, play.ListenersOf<ObstacleItem>("GameOver") + play.ListenersOf<ObstacleItem>("StageCompleted"));
    }

    /// <summary>
    /// The slow bird and the coin with an expiry of zero both have to last through the 5.5 s of
    /// warm-up and the measured frames.
    /// </summary>
    [Fact]
    public void TheFrameStepOfALivePickupAndAFlyingObstacleAllocatesNothing()
    {
        var stage = ItemPlay.StageWith(GameMode.DogDelivery, "Dogs", []);
        using var play = new ItemPlay([stage], content: c =>
        {
            c.Obstacles.GetItemById("Bird")!.Speed = 0.1f;
            c.Pickups.GetItemById(Pickup.Coin)!.ExpiryInSeconds = 0;
        }).Start();
        play.Until(() => !play.Stage.Lift!.IsMovingIntoPosition, 600, "the lift to reach its floor");
        var coin = play.Place(Pickup.Coin)!;
        var bird = play.PlaceObstacle(play.World.Catalog.Obstacles.GetItemById("Bird")!, new Vector3(-1f, 20f, 0f));
        // Past the obstacle's first 5 s, so its leaving test runs too.
        play.Seconds(5.5f);

        // The session is fetched beforehand and the two updates are called directly, so the
        // measurement holds their work and not that of a whole host frame.
        var session = play.Stage;
        var allocated = AllocationWindows.Least(() =>
        {
            for (var frame = 0; frame < 120; frame++)
            {
                coin.SessionUpdate(session, Frame);
                bird.SessionUpdate(session, Frame);
            }
        });
        Assert.Equal(0, allocated);
        // Shows that the measured calls worked on live items and did not merely return early on
        // finished ones.
        Assert.True(coin.IsLive && bird.IsLive);
    }
}
