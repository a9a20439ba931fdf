using Engine;
using Engine.Hosting;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Desktop;
using Tovra.Services;
using Tovra.UI;
using Tovra.User;
using Varn.UI;

namespace Tovra.Tests.Program;

/// <summary>The screens around play as a player meets them: what a reveal leaves behind, what the coin labels say, what the keys do.</summary>
public partial class MenuRoadTests
{
    /// <summary>A returning player on the menu, with the outside services pointed at a server of the test's.</summary>
    static void OnTheRoad(Action<Road> errand, bool farAlong = false, Action<string>? prepare = null)
    {
        var dataDir = ReturningPlayer(farAlong);
        prepare?.Invoke(dataDir);
        var log = new List<(string Text, LogType Type)>();
        try
        {
            using var server = new DevServerListener(0);
            using var host = ProgramHost.Start(dataDir, Scenes.Logo, 7, log, server.BaseUrl);
            var menu = ToTheMenu(host);
            TovraDataHandler.Instance!.DefaultTimeOut = -1f;
            errand(new Road(host, Extensions.GetScreenManager()!, menu, Extensions.GetGameManager()!, server, log));
            Assert.DoesNotContain(log, l => l.Type is LogType.Error or LogType.Exception);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    /// <summary>What the coin label shows, once its count has ended.</summary>
    static string SettledCoinLabel(Road road, CoinTally tally)
    {
        road.Host.RunFrames(150);
        return tally.Label!.Text;
    }

    static string Wallet(Road road) => ExtensionMethods.FormatNumber(road.Balance);

    [Fact]
    public void AQuestClaimedFromTheMenuPaysItsCoinsIntoTheWalletOnceAndTheLabelsShowIt() => OnTheRoad(road =>
    {
        var quest = Extensions.GetDailyQuestManager()!.DailyQuests[0];
        quest.Data.Progress = quest.Data.Goal;
        var reward = quest.Data.Reward;
        var coins = road.Balance;
        road.Press(() => road.Menu.DailyQuestsButton, "the menu's daily quests");
        var quests = road.Popup<DailyQuestPopup>();
        road.Press(() => quests.ListEntries[0].ClaimButton, "the quest's claim");
        // The reveal lies over the popup: its claim comes before the popup's own button.
        road.Press(() => road.Screens.VisualGiftHandler!.ClaimButton, "the revealed reward's claim");
        Assert.True(road.Host.RunUntil(() => road.Balance == coins + reward, 300), "the wallet holds " + road.Balance + ", not " + (coins + reward));
        var tally = quests.CoinTally!.GetComponent<CoinTally>()!;
        Assert.Equal(Wallet(road), SettledCoinLabel(road, tally));
        road.Press(() => quests.BackButton, "the quests' close button");
        road.Host.RunFrames(200);
        Assert.Equal(coins + reward, road.Balance);
        Assert.True(quest.IsCollected);
        Assert.Equal(Wallet(road), SettledCoinLabel(road, road.Menu.GetComponentInChildren<CoinTally>()!));
    });

    [Fact]
    public void AWonLiftIsRevealedOverADimmedScreenThatTakesNoTapsAndLeavesNothingBehind() => OnTheRoad(road =>
    {
        var hub = road.GiftHub();
        road.Press(() => hub.SpinWheelButton, "the hub's prize wheel");
        var wheel = road.Screen<PrizeWheelPanel>();
        // The free spin turns the same way each time; the wheel set two slots on, it stops on a lift's.
        Assert.True(road.Host.RunUntil(() => wheel.Wheel != null, 300), "the wheel never stood");
        var turned = wheel.Wheel!.CachedTransform;
        turned.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI / 2f) * turned.Rotation;
        road.Press(() => wheel.SpinButton, "the wheel's spin button");
        var overlay = road.Screens.VisualGiftHandler!;
        Assert.True(road.Host.RunUntil(() => overlay.Gift != null, 1800), "the wheel revealed nothing; " + road.Where);
        Assert.True(overlay.Gift!.AwardedLiftIds is { Count: > 0 }, "won " + overlay.Gift.Id + " at " + turned.EulerAngles);
        var bars = overlay.LiftUpgradeWidget!;
        Assert.True(bars.GameObject.ActiveInHierarchy, "the won lift shows no bars");
        // A press where the wheel's spin button stands reaches the reveal's backdrop, not the screen under it.
        road.Host.RunFrames(30);
        var ui = UISystem.For(road.Host);
        ui.ForceUpdateCanvases();
        var hit = ui.Raycast(wheel.SpinButton!.RectTransform.GetScreenBounds().Center);
        Assert.True(hit != null && hit.Transform.IsChildOf(overlay.Backdrop!.Transform), "the press reaches " + hit?.GameObject.Name);
        Assert.True(overlay.Backdrop!.GameObject.ActiveInHierarchy && overlay.Backdrop.Alpha > 0.99f, "nothing dims the wheel under the reveal");

        road.Press(() => overlay.ClaimButton, "the reveal's claim button");
        BackToTheMenu(road);
        road.Host.RunFrames(120);
        Assert.False(bars.GameObject.ActiveInHierarchy, "the won lift's bars stayed on the menu");
        Assert.False(overlay.Backdrop.GameObject.ActiveInHierarchy, "the reveal's backdrop stayed on the menu");
        PlayerHands.TapWhenShown(road.Host, () => road.Menu.StartGameButton, "the menu's play button after the reveal");
        Assert.True(road.Menu.GameModesOpen);
    });
}
