/*
 * Covers the gift box at the end of a tower stage, from the lift entering its area to the claim
 * that completes the outro. One test leaves the work to the play's driver; the others go through
 * StartedByHand and move the lift or tap themselves. GiveGift arms the box by giving the stage a
 * gift, and it comes before SkipObjective, which begins the outro.
 */
using System.Numerics;
using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Flow;

public class GiftBoxTests
{
    static Stage GiftStage() => TowerStage("School", OutcomePlay.Quick("1", Item("Blue", 5)));

    /// <summary>
    /// Writes the property by reflection with the first gift of the catalogue. The catalogue
    /// belongs to the play's world, so the play has to be built before the stage can get its gift.
    /// </summary>
    static void GiveGift(OutcomePlay play, Stage stage) =>
        typeof(Stage).GetProperty(nameof(Stage.GiftId))!.SetValue(stage, play.World.Catalog.Gifts.Gifts[0].Id);

    [Fact]
    public void TheDriverFliesTheLiftIntoTheBoxTapsOnceAndClaimsTheGiftWhichEndsTheOutro()
    {
        var stage = GiftStage();
        using var play = new OutcomePlay([stage]).Start();
        GiveGift(play, stage);
        var game = play.Game;
        play.Until(() => !play.World.Stage.Lift!.IsMovingIntoPosition, 600, "the lift to reach its floor");
        var box = Assert.Single(GameObject.FindObjectsOfType<GiftItem>());
        var events = new List<string>();
        box.GiftAreaReached += _ => events.Add("GiftAreaReached");
        // The handlers record state at the moment of the event: the lift is already hidden when
        // the box is collected, and the box already inactive when it can be claimed.
        box.Collected += _ => events.Add("Collected " + play.World.Stage.Lift!.IsHidden);
        box.ReadyToClaim += b => events.Add("ReadyToClaim " + b.GameObject.ActiveSelf);
        game.StageOutroCompleted += _ => events.Add("StageOutroCompleted");

        game.SkipObjective();
        play.Until(() => events.Contains("StageOutroCompleted"), 60 * 60, "the outro to end");

        Assert.Equal(["GiftAreaReached", "Collected True", "ReadyToClaim False", "StageOutroCompleted"], events);
        Assert.True(box.IsDestroyed);
        Assert.Equal(SessionState.Done, play.World.Stage.State);
    }

    /// <summary>A stage under way with nobody playing the interface's part: the test is the player.</summary>
    static OutcomePlay StartedByHand(Stage stage)
    {
        // Without a driver nobody resumes the stage, so this does it after half a second. It
        // returns once the objective has begun and the lift stands at its floor; the caller
        // disposes the play.
        var play = new OutcomePlay([stage], withDriver: false);
        play.Game.StartNextObjective(stage, play.World.Tower, PlayingMode.Normal);
        play.Seconds(0.5f);
        play.Game.Resume();
        play.WaitForObjective("1");
        play.Until(() => !play.Lift.IsMovingIntoPosition, 600, "the lift to reach its floor");
        return play;
    }

    /// <summary>
    /// Press and release get a frame each, so a tap takes two frames of game time.
    /// </summary>
    static void Tap(OutcomePlay play)
    {
        play.World.Host.Inject(InputEvent.Down(new Vector2(540f, 960f)));
        play.World.Host.RunFrame();
        play.World.Host.Inject(InputEvent.Up(new Vector2(540f, 960f)));
        play.World.Host.RunFrame();
    }

    [Fact]
    public void APointerPressCountsAsTheTapOnlyOnceTheBoxIsCaughtAndTheAreaIsAnnouncedOnce()
    {
        var stage = GiftStage();
        using var play = StartedByHand(stage);
        GiveGift(play, stage);
        var game = play.Game;
        var box = Assert.Single(GameObject.FindObjectsOfType<GiftItem>());
        var events = new List<string>();
        box.GiftAreaReached += _ => events.Add("GiftAreaReached");
        box.Collected += _ => events.Add("Collected");
        box.ReadyToClaim += _ => events.Add("ReadyToClaim");
        game.StageOutroCompleted += _ => events.Add("StageOutroCompleted");
        game.SkipObjective();

        // In the area, out again and back in, short of the box.
        var area = box.GiftAreaBorder!.Bounds;
        // The middle height lies four units below the area's lower edge, so the lift truly leaves
        // before it enters again.
        foreach (var y in new[] { area.Min.Y, area.Min.Y - 4f, area.Min.Y })
        {
            play.Lift.YPosition = y - play.Lift.Bounds.Size.Y / 2f;
            play.World.Host.RunFrame();
        }
        Tap(play);
        Assert.Equal(["GiftAreaReached"], events);

        // The condition also does the steering: it asks for an upward move each time it is
        // checked, until the box is collected.
        play.Until(() =>
        {
            game.RequestUpMove();
            return box.IsCollected;
        }, 60 * 30, "the lift to reach the box");
        Assert.True(play.Lift.IsHidden);
        // A second without a tap shows that the caught box does not become claimable by itself.
        play.Seconds(1f);
        Assert.Equal(["GiftAreaReached", "Collected"], events);

        Tap(play);
        // Taken after the release frame, so slightly later than the press that counts. The
        // tolerance of 0.05 seconds, three frames at 60 a second, covers that.
        var tapped = play.World.Host.Time.Time;
        play.Until(() => events.Contains("ReadyToClaim"), 120, "the box to turn back");
        Assert.InRange(play.World.Host.Time.Time - tapped, GiftItem.TurnBackSeconds - 0.05f, GiftItem.TurnBackSeconds + 0.05f);
        Assert.False(box.GameObject.ActiveSelf);
        // A further tap must not announce the box again; the final list has ReadyToClaim once.
        Tap(play);

        // No frame runs between the claim and the check, so the outro has to complete within the
        // call.
        box.Claim();
        Assert.Equal(["GiftAreaReached", "Collected", "ReadyToClaim", "StageOutroCompleted"], events);
    }

    [Fact]
    public void AnUnarmedBoxIgnoresTheLift()
    {
        // GiveGift is left out here, so the stage has no gift set by the test.
        using var play = StartedByHand(GiftStage());
        var game = play.Game;
        var box = Assert.Single(GameObject.FindObjectsOfType<GiftItem>());
        var events = 0;
        box.GiftAreaReached += _ => events++;
        box.Collected += _ => events++;
        game.SkipObjective();
        // Quarter-unit steps with a frame at each carry the lift from its place to two units above
        // the box, so it passes the box rather than jumping over it.
        for (var y = play.Lift.YPosition; y < box.Transform.Position.Y + 2f; y += 0.25f)
        {
            play.Lift.YPosition = y;
            play.World.Host.RunFrame();
        }
        Assert.Equal(0, events);
        Assert.False(box.IsCollected);
    }
}
