/*
 * Plays stages through the real HUD with a driver doing the tapping, so the tests only start an
 * objective, step frames and read back what the driver did. Steering goes through hud.Game, whose
 * move requests the driver answers by pressing the HUD's up control. Results are read from the
 * recorded events, taps, clips and thrust presses, which add up over a whole test, so a count also
 * covers everything before it.
 */
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using static Tovra.Tests.Flow.OutcomePlay;

namespace Tovra.Tests.HUD;

public class HUDDriverTests
{
    [Fact]
    public void ATwoObjectiveStagePlaysThroughTheRealHUDWithTheDriverTappingItsButtons()
    {
        // One item per objective, so a single delivery completes each of them.
        var stage = StageOf(GameMode.Tower, "School", Quick("1", PlayWorld.Item("Blue", 1)), Quick("2", PlayWorld.Item("Green", 1)));
        using var hud = new HudPlay([stage], driver: true);
        hud.Game.StartNextObjective(stage, hud.Play.World.Tower, PlayingMode.Normal);
        hud.Play.WaitForObjective("1");

        hud.Play.DeliverNext();
        // The HUD asks for the next objective after its badge; the driver continues from the window.
        hud.Play.WaitForObjective("2");
        hud.Play.DeliverNext();
        hud.Play.Until(() => hud.Play.Events.Contains("StageCompleted"), 300, "the stage to complete");

        // One tap for each objective's window. The last objective reports StageCompleted and no
        // ObjectiveCompleted of its own, which is why two objectives give only one of each event.
        Assert.Equal(2, hud.Driver!.Taps.Count(t => t == "ContinueButton"));
        Assert.Equal(["ObjectiveCompleted", "StageCompleted"], hud.Play.Events.Where(e => e.EndsWith("Completed", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheDriverPressesTheUpControlTheFirstTimeUpIsAskedForAndLetsGoWhenItIsNotAnyMore()
    {
        // Nothing is delivered here, so the same objective stays in play for both asks.
        var stage = StageOf(GameMode.Tower, "School", Quick("1", PlayWorld.Item("Blue", 3)));
        using var hud = new HudPlay([stage], driver: true);
        hud.Game.StartNextObjective(stage, hud.Play.World.Tower, PlayingMode.Normal);
        hud.Play.WaitForObjective("1");
        hud.Seconds(0.5f);

        hud.Game.RequestUpMove();
        hud.Host.RunFrames(3);
        Assert.Equal(1, hud.ThrustPresses);
        Assert.Equal(MoveInput.Up, hud.Game.CurrentInput);
        hud.Game.ResetMove();
        hud.Host.RunFrames(3);
        Assert.Contains(Tovra.Core.AudioClips.Game.ArrowRelease, hud.Clips);

        // Later asks in the same objective are the bot's own.
        hud.Game.RequestUpMove();
        hud.Host.RunFrames(3);
        // Still 1 after a second ask, because the driver presses only once per objective.
        Assert.Equal(1, hud.ThrustPresses);
        Assert.Equal(1, hud.Driver!.Taps.Count(t => t == "UpButton"));
    }

    // A bot asks for up every tick whatever the stage does; the held control must not keep the pickup's popup open.
    [Fact]
    public void APopupThatPausesTheStageMakesTheDriverLetGoOfTheUpControlAndTapItClosedWhileTheBotKeepsAskingForUp()
    {
        var stage = StageOf(GameMode.Tower, "School", Quick("1", PlayWorld.Item("Blue", 3)));
        using var hud = new HudPlay([stage], driver: true);
        hud.Game.StartNextObjective(stage, hud.Play.World.Tower, PlayingMode.Normal);
        hud.Play.WaitForObjective("1");
        hud.Seconds(0.5f);
        // Asked within every frame, paused or not, before the driver looks.
        hud.Game.SessionUpdate += (_, _) => hud.Game.RequestUpMove();
        // Only steps frames; the asking itself is done by the SessionUpdate handler.
        void AskUp(int frames) => hud.Host.RunFrames(frames);

        AskUp(3);
        Assert.Equal(1, hud.ThrustPresses);
        // No release yet, so the one found after the popup must have been caused by it.
        Assert.DoesNotContain(Tovra.Core.AudioClips.Game.ArrowRelease, hud.Clips);

        hud.Hud.NewPickupSpawned(hud.Play.World.Catalog.Pickups.GetItemById(Pickup.Life)!);
        Assert.True(hud.Stage.IsPaused);
        // Three seconds at 60 frames a second, for the driver to let go and then close the popup.
        AskUp(3 * 60);

        Assert.Contains(Tovra.Core.AudioClips.Game.ArrowRelease, hud.Clips);
        // Single() also proves that just one pickup popup was created.
        Assert.Contains(hud.Screens.PopupArchive.Values.OfType<Tovra.UI.PickupPopup>().Single().BackButton!.GameObject.Name, hud.Driver!.Taps);
        Assert.False(hud.Screens.IsShowingPopup<Tovra.UI.PickupPopup>());
        Assert.True(hud.Stage.IsRunning);
        Assert.Equal(MoveInput.Up, hud.Game.CurrentInput);
    }
}
