using Engine;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Desktop;
using Tovra.Gameplay;
using Tovra.UI;
using Tovra.Visuals;
using Varn.UI;
using Engine.Testing;

namespace Tovra.Tests.Program;

// Runs of the program make temporary data folders that the autoplay test counts, so these never overlap.
[Collection("Program autoplay")]
public class TutorialSceneTests
{
    static HeadlessHost Load(string scene, out LogCapture log)
    {
        var host = new HeadlessHost(new HostOptions { Seed = 3 });
        host.MakeCurrent();
        log = LogCapture.Attach(host);
        host.Scenes.Catalog = Scenes.Build();
        host.Scenes.LoadScene(scene);
        return host;
    }

    [Fact]
    public void ANewPlayersStartRunsTheShippedTutorialUpToItsFirstPopupAndOnPastIt()
    {
        using var host = Load(Scenes.Main, out var log);
        var tutorial = TutorialManager.Instance!;
        var game = Extensions.GetGameManager()!;
        var events = new List<string>();
        tutorial.TutorialStarted += () => events.Add("TutorialStarted");
        tutorial.DisableIntroCam += () => events.Add("DisableIntroCam");
        tutorial.ReadyForInput += () => events.Add("ReadyForInput");
        tutorial.ShowButtonFx += on => events.Add("ShowButtonFx " + on);
        game.Paused += data => events.Add("Paused " + data.UsePausePanel);
        game.UnPaused += () => events.Add("UnPaused");
        var first = (IPassenger?)null;
        game.PassengerSpawned += data => first ??= data.Passenger;

        Assert.True(host.RunUntil(() => PopupBase.Topmost(host) is TutorialPopup, 900));
        var popup = (TutorialPopup)PopupBase.Topmost(host)!;
        Assert.Equal("Fly the lift", popup.HeadlineLabel!.Text);
        // The one blue Tovra waits upstairs; its floor, where the lift starts, was pointed at as it set off.
        Assert.Equal((2, PassengerState.Waiting), (first!.Platform!.Level, first.State));
        var destination = game.StageSession!.CurrentObjective!.FindHighestPlatformOfColor(first.Profile)!;
        Assert.Equal(1, destination.Level);
        Assert.True(Engine.Tweening.Tweens.IsTweening(((PlatformVisual)destination.Visual).TintRenderer!));

        // The player reads it for a second and taps its button.
        host.RunFrames(60);
        host.Tap(popup.BackButton!.RectTransform.GetScreenBounds().Center);
        Assert.Null(PopupBase.Topmost(host));
        host.RunFrames(2);
        Assert.True(game.StageSession.IsRunning);
        Assert.Equal(["TutorialStarted", "DisableIntroCam", "Paused False", "UnPaused", "ReadyForInput", "ShowButtonFx True"], events);
        Assert.DoesNotContain(log, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }

    [Fact]
    public void AfterTheSplashAPlayersTapReachesTheTutorialPopup()
    {
        using var host = Load(Scenes.Logo, out _);
        Assert.True(host.RunUntil(() => PopupBase.Topmost(host) is TutorialPopup, 1500));
        // The splash scene is still loaded, faded out above the game's screens.
        Assert.NotNull(GameObject.Find("Splash"));
        var button = ((TutorialPopup)PopupBase.Topmost(host)!).BackButton!;
        host.RunFrames(30);
        host.Tap(button.RectTransform.GetScreenBounds().Center);
        Assert.Null(PopupBase.Topmost(host));
    }

    [Fact]
    public void TheBotPlaysTheShippedTutorialWithTheDriverThroughAPopupForEachLevelToItsCompletion()
    {
        using var watch = new AutoplayWatch(Tovra.Data.Stage.TutorialId);
        var shown = new List<(int Level, string Headline)>();
        var dropoffs = 0;
        TutorialPopup? open = null;
        while (!watch.Run.IsFinished && watch.Frames < AutoplayWatch.MaxFrames)
        {
            watch.Step();
            if (watch.Frames == 1) TutorialManager.Instance!.PassengerReadyForDropoff += () => dropoffs++;
            // Open, if perhaps under the popup of the gift collected meanwhile.
            var popup = GameObject.FindObjectOfType<TutorialPopup>() is { IsOpen: true } tutorialPopup ? tutorialPopup : null;
            if (popup != null && popup != open) shown.Add((watch.Game!.StageSession!.CurrentObjective!.Objective.LevelNumber, popup.HeadlineLabel!.Text));
            open = popup;
        }

        Assert.StartsWith("AUTOPLAY Tutorial: StageCompleted", watch.Run.ResultLine());
        Assert.Equal([(1, "Fly the lift"), (2, "Match the colours"), (3, "Grab the gift")], shown);
        Assert.Equal(1, dropoffs);
    }

    [Fact]
    public void ThePopupsPreviewShowsTheFirstLevelsPopupAndLeavesItOpen()
    {
        using var host = Load(ScreenPreviews.Prefix + nameof(TutorialPopup), out _);
        host.RunFrames(150);
        var popup = Assert.IsType<TutorialPopup>(PopupBase.Topmost(host));
        Assert.Equal(("Fly the lift", true), (popup.HeadlineLabel!.Text, popup.Image!.Enabled));
    }

    [Fact]
    public void TheFirstPopupSaysThatLettingGoSinksTheLiftAndShowsTheBandInWhichLettingGoDocks()
    {
        using var host = Load(ScreenPreviews.Prefix + nameof(TutorialPopup), out _);
        host.RunFrames(150);
        var popup = Assert.IsType<TutorialPopup>(PopupBase.Topmost(host));
        var text = popup.DescLabel!.Text;
        // Letting go sinks the lift; it stops only when let go at a floor. Both texts say so in that order.
        foreach (var said in new[] { text, ScriptLocalization.Translate(ScriptTerms.LoadingHints.Loading1)! })
            Assert.Matches(@"(?i)let go[^.]*sink.*let go[^.]*floor", said);

        var picture = Assert.IsType<Engine.Rendering.Picture>(popup.Image!.Texture);
        // Inside the shaft, just below and above the dock line, against the empty shaft higher up.
        foreach (var dy in new[] { -8, 8 })
        {
            var band = picture.GetPixel(262, (int)TutorialPictures.UpperDock + dy);
            Assert.True(band.G > band.R + 0.2f && band.G > band.B + 0.2f, "no docking band at " + dy + ": " + band);
        }
        var shaft = picture.GetPixel(262, (int)TutorialPictures.UpperDock + 60);
        Assert.False(shaft.G > shaft.R + 0.2f && shaft.G > shaft.B + 0.2f);
    }

    /// <summary>
    /// The first two pictures show the level the player is about to play: each coloured platform on the side of the
    /// shaft where the level builds it, and the first Tovra waiting on the side where it comes.
    /// </summary>
    [Theory]
    [InlineData(0, "1", new[] { 60f, 230f })]
    [InlineData(1, "2", new[] { 30f, 130f, 230f })]
    public void APicturesPlatformsAndTovraStandOnTheSidesOfTheShaftWhereItsLevelPutsThem(int pictureIndex, string objectiveId, float[] floorHeights)
    {
        using var host = Load(ScreenPreviews.Prefix + nameof(TutorialPopup), out _);
        var catalog = Tovra.Data.ContentLookup.Catalog;
        var marks = TutorialPictures.ColorMarks.From(catalog.Passengers);
        var picture = Assert.IsType<Engine.Rendering.Picture>((pictureIndex == 0 ? TutorialPictures.FlyTheLift(marks) : TutorialPictures.MatchTheColours(marks)).Texture);
        var objective = catalog.Stages.AllTowerStages.Single(s => s.Id == "Tutorial").Objectives.Single(o => o.Id == objectiveId);
        static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.1f;
        // A platform's strip lies on its slab; a Tovra's body a little above its floor, clear of the shaft.
        static int SideX(bool left) => left ? 130 : 470;
        foreach (var requirement in objective.Requirements!)
        {
            var colour = requirement.PassengerColorId == "Blue" ? marks.Blue.Color : marks.Green.Color;
            foreach (var platform in requirement.FixedPlatformPlacements!)
            {
                var y = (int)floorHeights[platform.Level - 1] + 20;
                Assert.True(Near(picture.GetPixel(SideX(platform.IsLeftSide), y), colour), $"{requirement.PassengerColorId} platform of level {platform.Level} is not on its side");
                Assert.False(Near(picture.GetPixel(SideX(!platform.IsLeftSide), y), colour), $"{requirement.PassengerColorId} platform of level {platform.Level} is on both sides");
            }
        }
        if (pictureIndex != 0) return;
        var first = objective.Requirements![0].FixedPassengerPlacements![0];
        var feet = (int)floorHeights[first.Level - 1] + 16;
        Assert.True(Near(picture.GetPixel(SideX(first.IsLeftSide), feet + 8), marks.Blue.Color), "the waiting Tovra is not on its side");
        Assert.False(Near(picture.GetPixel(SideX(!first.IsLeftSide), feet + 8), marks.Blue.Color), "a Tovra waits on the other side too");
    }

    /// <summary>The player taps the popup's button and, as it closes, goes straight for the up control and holds it.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(12)]
    public void APressOnTheUpControlThatStartsWhileThePopupClosesLiftsTheLiftUntilLetGo(int framesAfterTheTap)
    {
        using var host = Load(Scenes.Main, out var log);
        var game = Extensions.GetGameManager()!;
        Assert.True(host.RunUntil(() => PopupBase.Topmost(host) is TutorialPopup, 900));
        var popup = (TutorialPopup)PopupBase.Topmost(host)!;
        var hud = GameObject.FindObjectOfType<HUDPanel>()!;
        host.RunFrames(60);
        host.Tap(popup.BackButton!.RectTransform.GetScreenBounds().Center);
        host.RunFrames(framesAfterTheTap);

        var up = ((Engine.UI.RectTransform)hud.UpButton!.Transform).GetScreenBounds().Center;
        host.Inject(InputEvent.Down(up));
        Assert.True(host.RunUntil(() => game.CurrentInput == MoveInput.Up, 90), "the held press never reached the lift; input " + game.CurrentInput);
        host.RunFrames(30);
        Assert.Equal(MoveInput.Up, game.CurrentInput);

        host.Inject(InputEvent.Up(up));
        host.RunFrames(2);
        Assert.NotEqual(MoveInput.Up, game.CurrentInput);
    }
}
