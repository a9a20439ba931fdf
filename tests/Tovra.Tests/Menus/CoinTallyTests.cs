/*
 * Drives a coin tally label through wallet changes and checks its text, its width and the colour
 * it has while counting. Tally builds the widget by hand on a test canvas, and the tests then
 * change the wallet and wait, so the label is judged at chosen moments of the count. The last test
 * runs the label's time count directly, without a wallet.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.Data;
using Tovra.UI;

namespace Tovra.Tests.Menus;

public class CoinTallyTests
{
    static readonly Color Authored = Color.White;

    static CoinTally Tally(WidgetWorld world, float startWidth = 40f, float spacing = 20f, bool active = true)
    {
        var parent = UIFactory.CreateRect("screen", world.World.Screens.Canvas!.Transform);
        var background = UIFactory.CreateRect("background", parent);
        var icon = UIFactory.CreateRect("icon", background);
        var label = UIFactory.CreateLabel(background, "label", "");
        label.Color = Authored;
        // The object is off while the component is added and filled in, so that the tally first
        // becomes enabled with its label, icon and setup in place.
        background.GameObject.SetActive(false);
        var tally = background.GameObject.AddComponent<CoinTally>();
        tally.CoinTallyType = CoinTallyType.NoAddCoinsButton;
        tally.Label = label;
        tally.Color = MenuLook.Yellow;
        tally.CoinIcon = icon;
        tally.CoinTallySetups.Add(new CoinTallySetup("test", CoinTallyType.NoAddCoinsButton, new Vector2(startWidth, 50f), 4f, spacing));
        background.GameObject.SetActive(true);
        // The tally has been enabled once by now; switching off the parent hides it while its own
        // object stays active.
        if (!active) parent.GameObject.SetActive(false);
        return tally;
    }

    static float Width(CoinTally tally) => ((RectTransform)tally.Transform).SizeDelta.X;

    [Fact]
    public void TheBackgroundWidensWithTheCharactersOfTheBalance()
    {
        using var world = new WidgetWorld(coins: 999);
        var tally = Tally(world);
        // The width is the start width plus the spacing for each character after the first: "999"
        // gives 40 + 2 × 20 = 80, and "1,000", whose comma counts too, gives 40 + 4 × 20 = 120.
        Assert.Equal(("999", 80f), (tally.Label!.Text, Width(tally)));
        world.Wallet.AddBalance(1, BalanceChangeReason.CoinGift);
        world.Wait(1.2f);
        Assert.Equal(("1,000", 120f), (tally.Label.Text, Width(tally)));
        Assert.Equal(4f, tally.Label.Margins.Right);
    }

    [Fact]
    public void APurchaseCountsDownAfterASecondUntintedWhileACreditCountsUpAtOnceTinted()
    {
        using var world = new WidgetWorld(coins: 1000);
        var tally = Tally(world);
        // The spending shows nothing at 0.9 s, is under way at 1.5 s and done by 2.5 s, in the
        // authored colour throughout. The later gift is already moving and yellow at 0.4 s, then
        // returns to the authored colour.
        world.Wallet.TryConsumeCost(400, BalanceChangeReason.Purchase);
        world.Wait(0.9f);
        Assert.Equal("1,000", tally.Label!.Text);
        world.Wait(0.6f);
        Assert.NotEqual("1,000", tally.Label.Text);
        Assert.Equal(Authored, tally.Label.Color);
        world.Wait(1f);
        Assert.Equal("600", tally.Label.Text);
        Assert.Equal(Authored, tally.Label.Color);

        world.Wallet.AddBalance(300, BalanceChangeReason.CoinGift);
        world.Wait(0.4f);
        Assert.NotEqual("600", tally.Label.Text);
        Assert.Equal(MenuLook.Yellow, tally.Label.Color);
        world.Wait(1.2f);
        Assert.Equal(("900", Authored), (tally.Label.Text, tally.Label.Color));
    }

    [Fact]
    public void AnInactiveTallyShowsTheNewBalanceWhenEnabledWithoutCounting()
    {
        using var world = new WidgetWorld(coins: 100);
        var tally = Tally(world, active: false);
        world.Wallet.AddBalance(50, BalanceChangeReason.CoinGift);
        world.Wait(0.5f);
        tally.Transform.Parent!.GameObject.SetActive(true);
        Assert.Equal("150", tally.Label!.Text);
        // A few more frames would reveal a count that started late; the text and colour must hold
        // still.
        world.Host.RunFrames(3);
        Assert.Equal(("150", Authored), (tally.Label.Text, tally.Label.Color));
    }

    [Fact]
    public void ACreditMadeWhileAPurchaseWaitsToCountEndsOnTheWalletsBalance()
    {
        using var world = new WidgetWorld(coins: 1000);
        var tally = Tally(world);
        // The credit arrives 0.2 s into the purchase's one-second wait, so both changes are
        // pending together. The label has to settle on 1000 - 400 + 50 = 650, not on 600 or 1,050.
        world.Wallet.TryConsumeCost(400, BalanceChangeReason.Purchase);
        world.Wait(0.2f);
        world.Wallet.AddBalance(50, BalanceChangeReason.CoinGift);
        world.Wait(3f);
        Assert.Equal(650, world.Wallet.CurrentBalance);
        Assert.Equal("650", tally.Label!.Text);
        Assert.Equal(Authored, tally.Label.Color);
    }

    [Fact]
    public void ATimeCountWritesTwoDigitsAndReportsEachShownNumberOnce()
    {
        using var world = new WidgetWorld();
        var label = UIFactory.CreateLabel(world.World.Screens.Canvas!.Transform, "time", "--");
        var written = new List<string>();
        // TextChanged catches the opening "05", which onUpdate does not report. Since onUpdate
        // reads the label itself, the text has to be written before the callback runs.
        label.TextChanged += l => written.Add(l.Text);
        var updates = new List<string>();
        var completed = 0;
        label.CountTimeLabelToValue(5, 12, 0.5f, 0.2f, onComplete: () => completed++, onUpdate: () => updates.Add(label.Text));
        world.Wait(0.1f);
        Assert.Equal("--", label.Text);
        world.Wait(1f);
        Assert.Equal("12", label.Text);
        Assert.Contains("05", written);
        Assert.Contains("09", written);
        Assert.Equal(1, completed);
        // One report per number shown after the first, each shown number once.
        Assert.Equal(["06", "07", "08", "09", "10", "11", "12"], updates);
    }
}
