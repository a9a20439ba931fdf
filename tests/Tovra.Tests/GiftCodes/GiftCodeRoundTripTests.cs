/*
 * Plays a gift code through from one player to another, with two headless copies of the real main
 * scene talking to one local server. The sender shares a code from the popup and copies its link;
 * the receiver is launched with that link, finds the code filled in and redeems it. Further
 * redemptions by either side must be refused, and no log may reveal the code or its ids. Game
 * services are looked up through the current host, so Install makes its own host current before it
 * touches them.
 */
using Engine;
using Engine.Hosting;
using Engine.Testing;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Tovra.Tests.Records;
using Tovra.UI;
using Tovra.User;
using Varn;

namespace Tovra.Tests.GiftCodes;

/// <summary>Two installs with data folders of their own and one developer server: a gift sent by link and redeemed.</summary>
public class GiftCodeRoundTripTests
{
    /// <summary>The real play scene of one install, past its tutorial and daily gift, pointed at the server.</summary>
    sealed class Install : IDisposable
    {
        public Install(string servicesUrl, string? link = null)
        {
            // A fixed seed and a clock set by hand keep both installs repeatable.
            Host = new HeadlessHost(new HostOptions { Seed = 11, Clock = new ManualClock(new DateTime(2026, 3, 2, 12, 0, 0)) });
            Host.MakeCurrent();
            LogTypeMapping.OverrideEnvironment(Host, LoggingEnvironment.DebugPlayer);
            Log = LogCapture.Attach(Host);
            // The server address and launch link must be in place before the main scene loads,
            // because its start-up code may already use them. The sender has no link.
            ServiceOverrides.For(Host).ServicesUrl = servicesUrl;
            ServiceOverrides.For(Host).LaunchLink = link;
            Host.Scenes.Catalog = Desktop.Scenes.Build();
            Host.Scenes.LoadScene(Desktop.Scenes.Main);
            Host.RunFrame();
            // Headless frames run far ahead of real time: the client's frame-clock time-out would end a request
            // that a loaded machine is still answering.
            TovraDataHandler.Instance!.DefaultTimeOut = -1f;
            var stats = (UserStatsController)Extensions.GetGameManager()!.UserStats;
            stats.HasCompletedTutorial = true;
            stats.ConfirmGiftUnlock();
            Screens = Extensions.GetScreenManager()!;
        }

        public HeadlessHost Host { get; }
        public TovraScreenManager Screens { get; }
        public LogCapture Log { get; }

        public void Until(Func<bool> condition, string what)
        {
            // The other install may have run last, so the host is switched before waiting. The
            // limit is real time because the server answers outside the frame clock.
            Host.MakeCurrent();
            Assert.True(Host.RunUntilRealtime(condition, TimeSpan.FromSeconds(45)), what);
        }

        public int FreezeUnits
        {
            get
            {
                Host.MakeCurrent();
                var freeze = ContentLookup.Catalog.PowerUps.GetItemById("Freeze")!;
                // A profile that does not hold the power-up yet counts as 0 units.
                return ((UserProfile)Extensions.GetGameManager()!.Profile).GetPowerUp(freeze)?.RemainingUsages ?? 0;
            }
        }

        public int Redeem(string code)
        {
            Host.MakeCurrent();
            // Null means that no answer has come, which keeps it apart from every numeric answer.
            // This route goes straight to the data handler and skips the screens.
            int? answer = null;
            TovraDataHandler.Instance!.RedeemGift(null, code, (c, _) => answer = c);
            Until(() => answer != null, "the redemption was answered");
            return answer!.Value;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void AGiftSentByLinkIsRedeemedOnceOnTheOtherInstallAndNeverByItsSender()
    {
        // Declared first, the server is disposed last, after both installs that talk to it.
        using var server = new DevServerListener(0);
        using var sender = new Install(server.BaseUrl);
        sender.Until(() => sender.Screens.IsShowingScreen<SelectionPanel>(), "the sender reached the main menu");
        // A new install's menu asks to sign in to the game services first.
        var signIn = KitModalHost.For(sender.Host);
        sender.Until(() => signIn.IsShowing, "the sign-in was asked");
        // The sign-in question has to be dismissed before the gift popup is used.
        Assert.True(signIn.Press(DesktopGameServices.NotNowButton));
        bool sent = false;
        sender.Screens.ShowPopup<SendGiftPopup>()!.Init(null, () => sent = true);
        sender.Host.RunFrames(40);
        var popup = (SendGiftPopup)sender.Screens.CurrentScreenOverridePopup!;
        popup.SubmitButton!.OnClick.Invoke();
        var sheet = KitModalHost.For(sender.Host);
        sender.Until(() => sheet.IsShowing, "the share sheet opened");
        var code = popup.CurrentGiftCode!.Code!;
        Assert.Equal("A Tovra gift for you: " + code, sheet.Title);
        // Copying the link puts it on the sender's clipboard and also completes the share, which
        // runs the popup's submit continuation.
        Assert.True(sheet.Press(ShareSheet.CopyLinkButton));
        sender.Until(() => sent, "the share completed");
        var link = sender.Host.Device.ClipboardText;
        Assert.True(Varn.Services.DesktopLinkKit.TryGetLinkId(link, server.BaseUrl, out var linkId));

        // The receiver can be created only now, since the link is part of its launch.
        using var receiver = new Install(server.BaseUrl, link);
        // Read before redeeming, so the later checks measure the gain and not a fixed total.
        var before = receiver.FreezeUnits;
        receiver.Until(() => receiver.Screens.CurrentScreen is GiftCodesPanel { PadField.IsComplete: true }, "the linked code was filled in");
        var panel = (GiftCodesPanel)receiver.Screens.CurrentScreen!;
        Assert.Equal(code, panel.PadField!.CurrentInput);
        receiver.Host.RunFrames(60);
        panel.SubmitButton!.OnClick.Invoke();
        var overlay = receiver.Screens.VisualGiftHandler!;
        receiver.Until(() => overlay.Gift != null, "the gift was revealed");
        Assert.Equal(2, overlay.RevealedFreezeUnits);
        // The units are already in the profile when the gift is revealed; Claim, called below,
        // only closes the flow. The pending link has been cleared by then too.
        Assert.Equal(before + 2, receiver.FreezeUnits);
        Assert.False(Varn.Services.BranchService.Instance!.HasBeenDeeplinked);
        overlay.Claim();
        receiver.Until(() => receiver.Screens.IsShowingScreen<SelectionPanel>(), "the receiver ended on the main menu");

        // The receiver is refused with 10 for a code it has already used, the sender with 13 for a
        // code of its own. Neither answer may change the number of units.
        Assert.Equal(10, receiver.Redeem(code));
        Assert.Equal(13, sender.Redeem(code));
        Assert.Equal(before + 2, receiver.FreezeUnits);

        // Both logs are searched for the code, the link's id and the gift code's id.
        foreach (var (text, _) in sender.Log.Concat(receiver.Log))
        {
            Assert.DoesNotContain(code, text);
            Assert.DoesNotContain(linkId, text);
            Assert.DoesNotContain(popup.CurrentGiftCode.Id!, text);
        }
    }
}
