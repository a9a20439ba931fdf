using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Flow;

public class GiftBoxTests
{
    static Stage GiftStage() => TowerStage("School", OutcomePlay.Quick("1", Item("Blue", 5)));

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
        box.Collected += _ => events.Add("Collected " + play.World.Stage.Lift!.IsHidden);
        box.ReadyToClaim += b => events.Add("ReadyToClaim " + b.GameObject.ActiveSelf);
        game.StageOutroCompleted += _ => events.Add("StageOutroCompleted");

        game.SkipObjective();
        play.Until(() => events.Contains("StageOutroCompleted"), 60 * 60, "the outro to end");

        Assert.Equal(["GiftAreaReached", "Collected True", "ReadyToClaim False", "StageOutroCompleted"], events);
        Assert.True(box.IsDestroyed);
        Assert.Equal(SessionState.Done, play.World.Stage.State);
    }
}
