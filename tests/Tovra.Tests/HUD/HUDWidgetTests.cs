/*
 * Checks single HUD widgets: passenger slots, star tally, power-up button and pickup popup. The
 * slot, tally and shipped-content tests need only a bare headless host and instantiate the
 * templates themselves. The power-up and popup tests go through HudPlay, because they depend on a
 * running stage, on pausing and on taps. Timing is checked by running frames and then reading
 * scales, fills and recorded clips, so the number of frames before an assert is part of the test.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.UI;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.Tests.Records;
using Tovra.UI;
using static Tovra.Tests.Flow.OutcomePlay;
using PowerUpState = Tovra.Gameplay.PowerUpImplementation.PowerUpState;

namespace Tovra.Tests.HUD;

/// <summary>A power-up whose state and time the test sets.</summary>
sealed class SteeredPowerUp : PowerUpImplementation
{
    public void Become(PowerUpState state) => SetState(state);
    /// <summary>
    /// The remaining time never falls, so a ring that shrinks in a test is counting down by itself
    /// from the two seconds it was given.
    /// </summary>
    public override float RemainingTime => 2f;
    public override float PowerUpDuration => 2f;
}

public class HUDWidgetTests
{
    static IRequirementItem Requirement(string color) =>
        new RequirementItem(new ObjectiveItem { PassengerColorId = color, PassengerTypeId = PassengerType.Normal, Count = 2 });

    [Fact]
    public void TowerReelsSpinOnceMoreEachAndOnlyTheLastStopsTheReelSoundWhileChallengeSlotsPopInHalfASecondApart()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        host.MakeCurrent();
        var canvas = UIFactory.CreateScreenCanvas();
        var sounds = new GameObject("sounds").AddComponent<RecordingSounds>();
        var reel = new GameObject("reel").AddComponent<AudioSource>();
        // The clip loops, so it cannot run out by itself: when IsPlaying turns false, a slot has
        // stopped it.
        reel.Clip = new AudioClip("Reel", new float[AudioClip.DefaultSampleRate]);
        reel.Loop = true;
        reel.Play();
        LevelInfoPassengerSlot Slot() => EngineObject.Instantiate(HUDPanelTemplate.SlotTemplate, canvas.Transform).GetComponent<LevelInfoPassengerSlot>()!;

        string[] colors = ["Blue", "Green", "Yellow"];
        var slots = colors.Select(_ => Slot()).ToList();
        // Each slot gets its place, counted from one, and the total, which is how the third knows
        // it is the last. Every place adds 0.65 s to the returned length: 1.35, 2.0, 2.65.
        var lengths = colors.Select((c, i) => slots[i].Spin(i + 1, 3, Requirement(c), sounds, reel)).ToList();
        Assert.Equal([1.35f, 2.0f, 2.65f], lengths.Select(l => MathF.Round(l, 2)));
        // The reels slow down as they go, so each lands well before its plain loops: the second at 0.8 s, the third at 1.3 s.
        host.RunFrames(60);
        Assert.True(reel.IsPlaying);
        Assert.Contains("ObjectivePopUpTovraAppear2", sounds.Played.Select(p => p.Clip));
        Assert.DoesNotContain("ObjectivePopUpTovraAppear3", sounds.Played.Select(p => p.Clip));
        host.RunFrames(120);
        Assert.False(reel.IsPlaying);
        // The full list fixes the order as well: each reel plays its appear clip and then the
        // bounce of its own colour, before the next reel lands.
        Assert.Equal(["ObjectivePopUpTovraAppear1", "PokerReelBounceBlue", "ObjectivePopUpTovraAppear2", "PokerReelBounceGreen",
            "ObjectivePopUpTovraAppear3", "PokerReelBounceYellow"], sounds.Played.Select(p => p.Clip));
        Assert.All(slots, s => Assert.Equal(1f, s.FinalImage!.Color.A));

        var challenge = new[] { Slot(), Slot() };
        // The first slot's length is 1.55 s and the next one's is half a second more. No sound or
        // reel is involved, so null is passed for the reel.
        Assert.Equal([1.55f, 2.05f], challenge.Select((s, i) => MathF.Round(s.ShowForChallenge(i + 1, 2, Requirement(colors[i]), null), 2)));
        // The images are shrunk to nothing within the call itself, before any frame, so they
        // cannot flash at full size before popping in.
        Assert.All(challenge, s => Assert.Equal(Vector3.Zero, s.FinalImage!.Transform.LocalScale));
        host.RunFrames(140);
        Assert.All(challenge, s => Assert.Equal(1f, s.FinalImage!.Transform.LocalScale.X, 3));
    }

    [Fact]
    public void TheStarTallyGroupsThousandsForEveryPlayerAndItsPunchNeverGrowsOnItself()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Swedish groups thousands with a space, so the commas below can only come from
            // culture-independent formatting.
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
            using var host = new HeadlessHost(new HostOptions { Seed = 1 });
            host.MakeCurrent();
            var canvas = UIFactory.CreateScreenCanvas();
            var tally = EngineObject.Instantiate(HUDPanelTemplate.StarTallyTemplate, canvas.Transform).GetComponent<StarTally>()!;
            tally.SetManualDisplayValue(0);
            Assert.Equal("0", tally.Label!.Text);
            tally.SetManualDisplayValue(1234567);
            Assert.Equal("1,234,567", tally.Label.Text);

            var star = tally.StarIcon!;
            var rest = star.LocalScale;
            tally.AnimateStarValue(5);
            host.RunFrames(6);
            // Six frames land in the middle of the punch, so the next call interrupts it.
            Assert.NotEqual(rest, star.LocalScale);
            tally.AnimateStarValue(6);
            // The second call puts the icon back to its resting scale before punching again. If it
            // started from the enlarged scale, quick pickups would make the star grow step by
            // step.
            Assert.Equal(rest, star.LocalScale);
            Assert.Equal("6", tally.Label.Text);

            tally.GameObject.SetActive(false);
            // An inactive tally ignores the new value, so its label stays at 6.
            tally.AnimateStarValue(9);
            Assert.Equal("6", tally.Label.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void TheLastUsageOfAPowerUpShowsItsTipThenARingThatFreezesOnPauseAndEndsInTheNotOwnedLook()
    {
        var stage = StageOf(GameMode.Tower, "School", Quick("1", PlayWorld.Item("Blue", 5)));
        using var hud = new HudPlay([stage]);
        var freeze = hud.Play.World.Catalog.PowerUps.GetItemById(PowerUp.Freeze)!;
        // The steered power-up takes over the template key of the real one, and must do so before
        // the button is tapped and loads it.
        hud.Host.Resources.Register(freeze.Template!, new Template(freeze.Template!, go => go.AddComponent<SteeredPowerUp>()));
        // Owning exactly one makes the tap below the last usage.
        hud.Game.Profile.AcquirePowerUp(freeze, 1);
        hud.Start();
        var button = hud.Hud.PowerupsRectTransform!.GetComponentInChildren<PowerUpButton>()!;
        Assert.Equal("1", button.CountLabel!.Text);
        hud.Seconds(1f);

        hud.Tap(button.Button!);
        var power = Assert.IsType<SteeredPowerUp>(button.CurrentInGamePowerUp);
        Assert.Equal("0", button.CountLabel.Text);
        Assert.Equal(freeze.ToolTipInfo, button.ToolTipLabel!.Text);
        Assert.NotEmpty(button.ToolTipLabel.Text);
        // Long enough for the tip to shrink away again. The button stays shut because the power-up
        // is still in use, not because of the tip.
        hud.Seconds(4.3f);
        Assert.Equal(0f, button.ToolTip!.Transform.LocalScale.X, 3);
        Assert.False(button.Button!.Interactable);

        power.Become(PowerUpState.Active);
        hud.Seconds(0.5f);
        var ring = button.TimeLeftCircle!;
        Assert.Equal(1f, ring.Color.A, 2);
        // Half a second of two has passed, so a quarter of the ring is gone and about 0.75 is
        // left.
        Assert.InRange(ring.FillAmount, 0.7f, 0.8f);
        // Passing false pauses without opening the pause panel, so the HUD and its ring stay on
        // screen.
        hud.Game.Pause(false);
        var frozen = ring.FillAmount;
        hud.Seconds(0.5f);
        Assert.Equal(frozen, ring.FillAmount);
        hud.Game.UnPause();
        hud.Seconds(0.5f);
        // Another half second takes about 0.25 off the ring; asking for 0.2 leaves room for frame
        // rounding.
        Assert.True(ring.FillAmount < frozen - 0.2f);

        power.Become(PowerUpState.Completed);
        // The count reads "0" while the last one is running and changes to "-" only on completion,
        // when the button can be tapped again although none is owned.
        Assert.Equal("-", button.CountLabel.Text);
        Assert.False(button.BadgeImage!.GameObject.ActiveSelf);
        Assert.True(button.Button.Interactable);
        Assert.Equal(0f, ring.Color.A);
    }

    [Theory]
    [InlineData(Pickup.Life, "Popups/PickupCollectedHead", true)]
    [InlineData(Pickup.GiftBox, "Popups/PickupCollectedHeadGift", true)]
    [InlineData("Mystery", "Popups/PickupCollectedHead", false)]
    public void ANewPickupPausesBehindItsPopupUntilClosedAndOneWithNothingToShowPlaysOnAtOnce(string pickupId, string head, bool shows)
    {
        var stage = StageOf(GameMode.Tower, "School", Quick("1", PlayWorld.Item("Blue", 5)));
        using var hud = new HudPlay([stage]).Start();
        // "Mystery" is not in the catalog, so a bare pickup with only an id takes its place, for
        // which the popup has neither picture nor text.
        var pickup = hud.Play.World.Catalog.Pickups.GetItemById(pickupId) ?? new Pickup { Id = pickupId };

        hud.Hud.NewPickupSpawned(pickup);
        hud.Seconds(0.6f);

        // The popup is created in every row and found in the archive, so whether it is showing has
        // to be asked separately.
        var popup = hud.Screens.PopupArchive.Values.OfType<PickupPopup>().Single();
        Assert.Equal(shows, hud.Screens.IsShowingPopup<PickupPopup>());
        Assert.Equal(!shows, hud.Stage.IsRunning);
        Assert.Equal(shows ? 0 : 1, hud.Play.World.Logged("no picture or text for the pickup " + pickupId, LogType.Warning));
        if (!shows) return;
        Assert.Equal(Tovra.UI.ScriptLocalization.Translate(head), popup.HeadLabels[^1].Text);
        hud.Tap(popup.BackButton!);
        hud.Host.RunFrames(3);
        Assert.True(hud.Stage.IsRunning);
        Assert.True(hud.Hud.PauseCanvasGroup!.BlocksRaycasts);
    }

    [Fact]
    public void EveryShippedPickupHasAPictureAndATextInThePopupThatIntroducesIt()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        host.MakeCurrent();
        ScreenTemplates.Register(host.Resources);
        var popup = EngineObject.Instantiate(host.Resources.Load<Template>(Varn.UI.ScreenManager.PopupsPath + nameof(PickupPopup))!)
            .GetComponent<PickupPopup>()!;
        var content = Tovra.Data.ContentSet.FromResources(host.Resources);
        // A pickup added to the content without a setup in the popup, or with a description key
        // that has no translation, fails here.
        Assert.All(content.Pickups.Pickups, p =>
        {
            var setup = popup.FindSetup(p.Id);
            Assert.NotNull(setup);
            Assert.NotNull(Tovra.UI.ScriptLocalization.Translate(setup.PopupDescriptionKey));
        });
    }
}
