/*
 * Exercises the lift selector and its upgrade widget through real pointer input and button events
 * on a headless world. SelectorRig builds the selector with its layout and bottom bar, lets the
 * entrance play, and offers Swipe plus shortcuts to the centred lift, the visible buttons and the
 * number of profile writes. The selector tests cover centring, buying, saving, sounds and removal;
 * the widget tests feed a lift and its profile to the rig's widget and read its pips and buttons.
 * Content such as prices is changed on the shared catalog objects before the rig is built or the
 * widget is updated.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.Data;
using Tovra.UI;
using Tovra.Visuals;
using Varn.UI;

namespace Tovra.Tests.Menus;

/// <summary>A selector over the shared layout on the screens' canvas, with a bottom bar of two buttons.</summary>
sealed class SelectorRig
{
    public const float Spacing = 2.2f;
    static readonly Vector2 Start = new(540f, 1000f);

    public SelectorRig(WidgetWorld world, int minCapacity = 0, string? select = null, bool noSound = false)
    {
        World = world;
        var root = UIFactory.CreateRect("selector", world.World.Screens.Canvas!.Transform);
        root.Stretch();
        (Configuration, Widget) = MenuWidgets.LiftSelector(root);
        Configuration.Spacing = Spacing;
        var bar = UIFactory.CreateRect("bottom", root);
        UIFactory.CreateRect("button0", bar);
        UIFactory.CreateRect("button1", bar);
        Configuration.BottomButtonsRect = bar;
        Selector = new LiftSelector(Configuration, null, Widget, minCapacity);
        // Cleared just before the lifts are set up, so the list holds the entrance's sounds and
        // nothing from building the world.
        world.World.Sounds.Played.Clear();
        // With no lift named, the selector picks one itself; in these worlds that is lift "1".
        Selector.InitLifts(0f, noSound, select == null ? null : WidgetWorld.Lift(select));
        world.Wait(1.5f);
    }

    public WidgetWorld World { get; }
    public LiftSelectorConfiguration Configuration { get; }
    public LiftUpgradeWidget Widget { get; }
    public LiftSelector Selector { get; }

    public string Centred => Selector.CurrentSelected!.Lift.LiftId;
    public bool PlayShown => Configuration.PlayButton!.ActiveSelf;
    public bool BuyShown => Configuration.BuyLiftWithInGameCoinsButton!.GameObject.ActiveSelf;
    /// <summary>
    /// Counts write reports for the profile file since the world began, so tests take a count first
    /// and compare it with a later one.
    /// </summary>
    public int ProfileWrites => World.Game.Reports.Count(r => r.file == TovraFile.UserProfile);

    /// <summary>Drags the row by that many lifts (negative: to the right ones), 10 px a frame, and lets go.</summary>
    public void Swipe(int lifts, bool release = true)
    {
        var host = World.Host;
        // One lift is 2.2 units at 100 px each, so Swipe(1) drags 220 px to the left in 22 steps
        // of one frame.
        var dx = -lifts * Spacing * 100f;
        host.Inject(InputEvent.Down(Start));
        host.RunFrame();
        var steps = (int)MathF.Ceiling(MathF.Abs(dx) / 10f);
        for (var i = 1; i <= steps; i++)
        {
            host.Inject(InputEvent.Move(Start + new Vector2(dx * i / steps, 0f)));
            host.RunFrame();
        }
        host.RunFrame();
        // Without a release the finger stays down and the caller must inject the Up event itself.
        if (!release) return;
        host.Inject(InputEvent.Up(Start + new Vector2(dx, 0f)));
        World.Wait(0.5f);
    }
}

public class LiftSelectorTests
{
    [Fact]
    public void AnUnownedLiftOffersItsPriceButNeverBecomesTheCurrentLift()
    {
        using var world = new WidgetWorld(lockedLifts: "5, 4");
        // The price is set before the rig exists, so the selector already finds it when it fills
        // the buy label.
        WidgetWorld.Lift("5").InGameCoinCost = 300;
        var rig = new SelectorRig(world);
        Assert.Equal(("1", true, false), (rig.Centred, rig.PlayShown, rig.BuyShown));
        Assert.Equal("Classic!", rig.Configuration.NameLabel!.Text);
        Assert.Equal(rig.Configuration.NameLabel.Text, rig.Configuration.NameShadowLabel!.Text);

        rig.Swipe(1);
        Assert.Equal(("5", false, true), (rig.Centred, rig.PlayShown, rig.BuyShown));
        Assert.Equal("300", rig.Configuration.BuyLiftWithInGameCoinsLabel!.Text);
        Assert.Equal(rig.Configuration.LockedFontMaterial, rig.Configuration.NameBackLabel!.Look);
        // Lift "5" is centred, yet the current profile stays at "1": centring an unowned lift only
        // previews it.
        Assert.Equal("1", world.Game.CurrentLiftProfile!.Id);
        Assert.True(((LiftVisual)rig.Selector.CurrentSelected!.Visual!).IsDesaturated);
    }

    [Fact]
    public void SwipingAcrossOwnedLiftsMakesEachCurrentAndSavesOnceTheRowRests()
    {
        using var world = new WidgetWorld();
        var rig = new SelectorRig(world, select: "2");
        world.Wait(0.5f);
        // Taken after the row has settled, so a write caused by the entrance is not counted
        // against the swipe.
        var writes = rig.ProfileWrites;
        var changes = new List<string>();
        world.Game.LiftProfileChanged += (now, _) => changes.Add(now.Id);

        rig.Swipe(3, release: false);
        // The row runs "2", "1", "5", "4", so a drag by three lifts from "2" passes the other
        // three in this order.
        Assert.Equal(["1", "5", "4"], changes);
        world.Wait(0.5f);
        // Half a second with the finger still down brings no write, although the current lift has
        // changed three times.
        Assert.Equal(writes, rig.ProfileWrites);

        world.Host.Inject(InputEvent.Up(new Vector2(0f, 1000f)));
        world.Wait(1f);
        // Three changes end in a single write once the finger is up and the row has come to rest.
        Assert.Equal(("4", writes + 1), (rig.Centred, rig.ProfileWrites));
        Assert.Equal("4", world.Game.Profile.CurrentLift!.Id);
    }

    [Fact]
    public void ALiftTooSmallForTheMinimumShowsNoButtonButTheNotice()
    {
        using var world = new WidgetWorld(lockedLifts: "5");
        var rig = new SelectorRig(world, minCapacity: 100, select: "2");
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // The first round looks at the starting lift "2" without moving; the next three swipe
            // on by one. Lift "5" is locked and the others are owned, so the notice is checked for
            // both kinds.
            if (i > 0) rig.Swipe(1);
            seen.Add(rig.Centred);
            Assert.False(rig.PlayShown || rig.BuyShown, rig.Centred);
            Assert.Equal(1f, rig.Configuration.UnavailableInfoLabel!.Color.A, 3);
        }
        Assert.Equal(["2", "1", "5", "4"], seen);
    }

    [Fact]
    public void ABuyTheWalletCannotPayShrinksTheButtonAndOpensTheCoinStore()
    {
        using var world = new WidgetWorld(coins: 100, lockedLifts: "5");
        WidgetWorld.Lift("5").InGameCoinCost = 300;
        var rig = new SelectorRig(world, select: "5");
        world.World.Sounds.Played.Clear();
        // The price of 300 is above the balance of 100, so the buy must fail: balance and
        // ownership are compared with their old values at the end.
        rig.Configuration.BuyLiftWithInGameCoinsButton!.OnClick.Invoke();
        world.Wait(0.4f);
        Assert.Equal(0f, rig.Configuration.BuyLiftWithInGameCoinsButton.Transform.LocalScale.X, 3);
        Assert.IsType<CoinStorePanel>(world.World.Screens.CurrentScreen);
        Assert.Contains(CoinTally.CoinStoreOpenClip, world.Clips);
        Assert.Contains(TovraScreenManager.TransitionZoomInClip, world.Clips);
        Assert.Equal((100, false), (world.Wallet.CurrentBalance, world.Game.Profile.OwnsLift(WidgetWorld.Lift("5"))));
    }

    [Fact]
    public void APaidBuyTurnsTheModelToColourMakesItCurrentAndSavesAtOnce()
    {
        using var world = new WidgetWorld(coins: 500, lockedLifts: "5");
        WidgetWorld.Lift("5").InGameCoinCost = 300;
        var rig = new SelectorRig(world, select: "5");
        world.Wait(0.5f);
        var writes = rig.ProfileWrites;
        // Held from before the purchase, so the check afterwards shows that this same model
        // changes and is not replaced by another.
        var view = (LiftVisual)rig.Selector.CurrentSelected!.Visual!;
        Assert.True(view.IsDesaturated);

        rig.Configuration.BuyLiftWithInGameCoinsButton!.OnClick.Invoke();
        // Three frames are far shorter than the wait a swipe needs before saving, so the write
        // seen below belongs to the purchase. The balance goes from 500 to 200.
        world.Host.RunFrames(3);
        Assert.False(view.IsDesaturated);
        Assert.Equal(("5", 200), (world.Game.CurrentLiftProfile!.Id, world.Wallet.CurrentBalance));
        Assert.True(rig.ProfileWrites > writes);
        Assert.Equal((true, false), (rig.PlayShown, rig.BuyShown));
        Assert.Contains("GiftCollect", world.Clips);
    }

    [Fact]
    public void WithoutSoundsTheEntranceStillStartsTheMenuMusicWithTheBottomButtons()
    {
        using var world = new WidgetWorld();
        var rig = new SelectorRig(world, noSound: true);
        Assert.Equal([("MainMenuTheme", 0.728f)], world.World.Sounds.Music);
        // The sound switch silences the lifts' entrance clip, while the bottom buttons' clip and
        // the menu music still play.
        Assert.DoesNotContain("LiftTransitionLiftsIn", world.Clips);
        Assert.Contains("MainMenuIconsAppear", world.Clips);
        Assert.True(rig.Selector.InitComplete);
        world.Wait(1.2f);
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal(1f, rig.Configuration.BottomButtonsRect!.GetChild(i).LocalScale.X, 3));
    }

    [Fact]
    public void RemovingTheLiftsPoolsTheirViewsAndReturnsTheCentredLift()
    {
        using var world = new WidgetWorld();
        var rig = new SelectorRig(world, select: "5");
        // ToList takes the holders now; a lazy query would read MenuLifts only after RemoveLift
        // has run.
        var holders = rig.Selector.MenuLifts.Select(l => l.RootGO).ToList();
        Assert.Equal(["liftHolder0", "liftHolder1", "liftHolder2", "liftHolder3"], holders.Select(h => h.Name));
        Assert.Equal("5", rig.Selector.RemoveLift()!.Id);
        world.Wait(0.8f);
        // The holders are destroyed shortly after removal, so code that keeps a RootGO must check
        // that it is alive.
        Assert.All(holders, h => Assert.False(EngineObject.IsAlive(h)));
        Assert.False(rig.Selector.Scroller!.IsSetUp);
    }
}

public class LiftUpgradeWidgetTests
{
    // Per pip: B, P, M for filled Base, Plus, Minus; b, p, m when empty.
    [Theory]
    [InlineData(2, 3, "BBBPPppp", "+2")]
    [InlineData(-1, 3, "BBMppppp", "-1")]
    [InlineData(0, 3, "BBBppppp", null)]
    public void ThePipsShowTheBoughtLevelsShiftedByTheLiftsModifier(int modifier, int bought, string expected, string? modifierText)
    {
        using var world = new WidgetWorld();
        ContentLookup.Catalog.Lifts.AuthoredConstants = ContentJson.Read<LiftConstants>("""{ "MaxCapacityLevel": 8, "MaxSpeedLevel": 8 }""");
        var lift = WidgetWorld.Lift("1");
        lift.Capacity = modifier;
        world.Game.Profile.CapacityUpgrades = bought;
        var widget = new SelectorRig(world).Widget;
        widget.UpdateSelectedLift(lift, world.Game.Profile.GetLift(lift)!);
        world.Host.RunFrame();

        // Each pip becomes the first letter of its type, in upper case when filled and lower case
        // when empty.
        var shown = string.Concat(widget.CapacityAttributes.Select(s =>
            (s.Filled ? char.ToUpperInvariant : (Func<char, char>)char.ToLowerInvariant)(s.Type.ToString()[0])));
        Assert.Equal(expected, shown);
        var text = widget.CapacityModifierText!;
        Assert.Equal(modifierText != null, text.GameObject.ActiveSelf);
        if (modifierText == null) return;
        Assert.Equal(modifierText, text.Text);
        Assert.Equal(modifier < 0 ? widget.NegativeModifierColour : widget.PositiveModifierColour, text.Color);
        if (modifier <= 0) return;
        // The lift's own pips fade in one after the other.
        var alphas = widget.CapacityAttributes.Select(s => s.FillImage!.Color.A).ToList();
        // One frame after the update, pip 3, the first plus pip, has started to fade in while pip
        // 4 is still clear; 0.3 s later pip 4 is opaque.
        Assert.True(alphas[3] > 0f && alphas[4] == 0f, string.Join(" ", alphas));
        world.Wait(0.3f);
        Assert.Equal(1f, widget.CapacityAttributes[4].FillImage!.Color.A, 3);
    }

    [Theory]
    [InlineData("5", 3, false, false)]
    [InlineData("1", 7, true, false)]
    [InlineData("1", 3, true, true)]
    public void UpgradeButtonsWorkOnlyForAnOwnedLiftBelowTheMaximum(string liftId, int capacityBought, bool speedOn, bool capacityOn)
    {
        using var world = new WidgetWorld(lockedLifts: "5");
        world.Game.Profile.CapacityUpgrades = capacityBought;
        world.Game.Profile.SpeedUpgrades = 3;
        var widget = new SelectorRig(world).Widget;
        var lift = WidgetWorld.Lift(liftId);
        widget.UpdateSelectedLift(lift, world.Game.Profile.GetLift(lift)!);

        Assert.Equal((speedOn, capacityOn), (widget.UpgradeSpeedButton!.Interactable, widget.UpgradeCapacityButton!.Interactable));
        // A button that is off shows a dash in place of its cost.
        Assert.Equal(speedOn ? widget.SpeedUpgradeCost.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-", widget.UpgradeSpeedCostLabel!.Text);
        Assert.Equal(capacityOn ? widget.CapacityUpgradeCost.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-", widget.UpgradeCapacityCostLabel!.Text);
    }
}
