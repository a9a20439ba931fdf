/*
 * Runs the game's gift handler in a headless world whose HTTP traffic goes to a loopback server,
 * and checks the request bytes, result codes, raised events and log lines. A nested fixture joins
 * the handler to a reply function, which is either the developer server's Handle or a fixed JSON
 * answer. Its two helper calls pump the world until the handler's callback has run and then return
 * what the callback received. The two-device test forwards the second device's requests to the
 * first device's developer server, so both work on the same codes. The remaining tests feed in
 * refusals, contradictory wrappers and out-of-range gifts, and check that nothing is credited.
 */
using Engine;
using Engine.Testing;
using Tovra.Data;
using Tovra.Services;
using Tovra.Tests.Rest;
using Varn;
using Varn.Data;

namespace Tovra.Tests.GiftCodes;

/// <summary>The game's REST client and gift-code service, against the developer server's handlers or canned replies.</summary>
public class GiftCodeServiceTests
{
    /// <summary>
    /// One simulated device: its own world, handler and list of credited gifts. The device's unique
    /// id doubles as the user id in requests, so two instances act as two users.
    /// </summary>
    sealed class Service : IDisposable
    {
        public Service(Func<LoopbackRequest, LoopbackResponse>? reply = null)
        {
            // Reached only through Handle, called from a reply function; the client itself talks
            // to World.Server's address.
            Dev = new DevServer("http://127.0.0.1:1");
            // The default reply reads Dev on each request, so Dev has to be assigned before the
            // first one arrives.
            World = new RestWorld(reply ?? (r =>
            {
                var answer = Dev.Handle(r.Method, r.Target, r.BodyText);
                return LoopbackResponse.Json(answer.Json, answer.Status);
            }));
            // Both overrides are keyed by host and set before the handler is added, so nothing it
            // does on creation runs without them.
            LogTypeMapping.OverrideEnvironment(World.Host, LoggingEnvironment.DebugPlayer);
            ServiceOverrides.For(World.Host).ServicesUrl = World.Server.BaseUrl;
            Handler = new GameObject("TovraDataHandler").AddComponent<TovraDataHandler>();
            // Headless frames run far ahead of real time: the client's frame-clock time-out would end a request
            // that a loaded machine is still answering.
            Handler.DefaultTimeOut = -1f;
            // Each raised event stands for one credited gift, so the tests read "credited nothing"
            // as an empty list.
            Handler.GiftRedeemed += g => Events.Add(g);
        }

        public DevServer Dev { get; }
        public RestWorld World { get; }
        public TovraDataHandler Handler { get; }
        public List<IGiftView> Events { get; } = new();

        /// <summary>
        /// EventsBefore is the event count at the moment the callback runs: 1 after a first success
        /// shows that the gift was credited before the caller was answered.
        /// </summary>
        public (int Code, IGiftView? Gift, int EventsBefore) Redeem(string? id, string code)
        {
            (int, IGiftView?, int)? result = null;
            Handler.RedeemGift(id, code, (c, g) => result = (c, g, Events.Count));
            // The tuple is nullable so that "not answered yet" differs from an answer whose gift
            // is null.
            Assert.True(World.Wait(() => result != null), "the redemption was answered");
            return result!.Value;
        }

        public (int Code, IGiftCodeView? View) Share()
        {
            (int, IGiftCodeView?)? result = null;
            Handler.GetGiftToShare((c, v) => result = (c, v));
            Assert.True(World.Wait(() => result != null), "the share was answered");
            return result!.Value;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void TheRequestsGoOutExactlyAndTheServerRefusesTheSenderAndASecondRedemption()
    {
        using var sender = new Service();
        var device = sender.World.Host.Device.UniqueId;
        var (code, view) = sender.Share();
        Assert.Equal(200, code);
        // Taken straight after the share, so the last recorded request is the share itself.
        var share = sender.World.Server.Requests[^1];
        Assert.Equal(("GET", "/api/giftcodes/getgifttoshare?deviceId=" + device), (share.Method, share.Target));
        Assert.True(GiftCodeText.IsCode(view!.Code) && Guid.TryParse(view.Id, out _));

        // The sender's own code is refused, and so is any code sent with an id it does not have.
        Assert.Equal(13, sender.Redeem(view.Id, view.Code!).Code);
        Assert.Equal(12, sender.Redeem("other-id", view.Code!).Code);
        // Two redemptions have gone out by now, so the one before last is the one that carried the
        // matching id. The body is compared as text, which also pins the property order and the
        // null, zero and empty members.
        var body = sender.World.Server.Requests[^2].BodyText;
        Assert.Equal("{\"GiftCodeId\":\"" + view.Id + "\",\"UserId\":\"" + device +
                     "\",\"AppId\":\"MobileApp\",\"PrimaryThreshold\":0,\"SecondaryThreshold\":0,\"ReceivedGifts\":[],\"ShortGiftCode\":\"" + view.Code + "\"}", body);

        // Another device on the same server: a typed code goes without an id, is credited once, then counts as used.
        using var receiver = new Service(r =>
        {
            // Forwards to the sender's server instead of the receiver's own, which has never heard
            // of this code.
            var answer = sender.Dev.Handle(r.Method, r.Target, r.BodyText);
            return LoopbackResponse.Json(answer.Json, answer.Status);
        });
        Assert.True(receiver.Handler.CanUseGiftCode(view.Code));
        var redeemed = receiver.Redeem(null, view.Code!);
        Assert.StartsWith("{\"GiftCodeId\":null,", receiver.World.Server.Requests[^1].BodyText);
        // The 1 is EventsBefore: the event had already fired when the callback ran.
        Assert.Equal((200, 1), (redeemed.Code, redeemed.EventsBefore));
        Assert.Equal((Tovra.Data.GiftType.PowerUp, "Freeze", 2), (redeemed.Gift!.Type, redeemed.Gift.GiftName, redeemed.Gift.UnitsGiven));
        Assert.False(receiver.Handler.CanUseGiftCode(view.Code));
        // Codes compare exactly: another case is another code (a code of digits alone has no other case).
        if (view.Code!.Any(char.IsLetter)) Assert.True(receiver.Handler.CanUseGiftCode(view.Code!.ToLowerInvariant()));
        // The local "used" mark does not stop the request: the server answers 10, which the log
        // check below ties to GiftCodeMaxRedeemCountReached.
        Assert.Equal(10, receiver.Redeem(null, view.Code!).Code);
        Assert.Single(receiver.Events);
        Assert.Contains(receiver.World.Log, l => l.Text.Contains("RedeemGift succeeded.", StringComparison.Ordinal));
        Assert.Contains(receiver.World.Log, l => l.Type == LogType.Error && l.Text.Contains("RedeemGift failed with code Error: GiftCodeMaxRedeemCountReached", StringComparison.Ordinal));

        // Codes and ids are bearer values: no log line of either device shows one whole.
        foreach (var (text, _) in sender.World.Log.Concat(receiver.World.Log))
        {
            Assert.DoesNotContain(view.Code!, text);
            Assert.DoesNotContain(view.Id!, text);
        }
    }

    /// <summary>
    /// Six codes, each in both places a reply can hold it, make twelve cases.
    /// </summary>
    public static TheoryData<int, bool> Refusals()
    {
        var data = new TheoryData<int, bool>();
        foreach (var code in new[] { 10, 11, 12, 13, 14, 15 })
        {
            data.Add(code, false);
            data.Add(code, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusalArrivesAsItsCodeFromEitherPlaceAndCreditsNothing(int code, bool inErrorData)
    {
        // The identifier comes from the client's own table, so code and name in the canned reply
        // agree.
        var name = Errors.ToResultCode(code).Identifier;
        var resultCode = "{\"Code\":" + code + ",\"Identifier\":\"" + name + "\"}";
        // The refusal sits either in ErrorData.InternalCode or in the top-level ResultCode, and
        // the client must find it in both.
        var json = inErrorData
            ? "{\"Succeeded\":false,\"ResponseCode\":400,\"ErrorData\":{\"Message\":\"no\",\"InternalCode\":" + resultCode + "}}"
            : "{\"Succeeded\":false,\"ResponseCode\":400,\"ResultCode\":" + resultCode + "}";
        using var service = new Service(_ => LoopbackResponse.Json(json, 400));
        var (answer, gift, _) = service.Redeem(null, "ABCDEF1");
        Assert.Equal((code, null), (answer, gift));
        Assert.Empty(service.Events);
        // A refused code is not marked as used, so the player can try it again.
        Assert.True(service.Handler.CanUseGiftCode("ABCDEF1"));
    }

    [Theory]
    // A wrapper that claims success with a refusal's code, or without its record, is no success.
    [InlineData("{\"Succeeded\":true,\"ResponseCode\":200,\"ResultCode\":{\"Code\":12,\"Identifier\":\"GiftCodeNotFound\"},\"Data\":{\"Id\":\"g\",\"Type\":2,\"GiftName\":\"Freeze\",\"UnitsGiven\":2}}", 12)]
    [InlineData("{\"Succeeded\":true,\"ResponseCode\":200}", 1)]
    [InlineData("{\"Succeeded\":false,\"ResponseCode\":200,\"Data\":{\"Id\":\"g\",\"Type\":2,\"GiftName\":\"Freeze\",\"UnitsGiven\":2}}", 1)]
    public void OnlyASuccessWithCode200AndAGiftCredits(string json, int expected)
    {
        using var service = new Service(_ => LoopbackResponse.Json(json));
        // The first row claims success but carries code 12, and 12 wins. The other two carry no
        // result code and come back as 1, even where a gift record is present.
        Assert.Equal(expected, service.Redeem(null, "ABCDEF1").Code);
        Assert.Empty(service.Events);
        Assert.True(service.Handler.CanUseGiftCode("ABCDEF1"));
        Assert.Equal(expected, service.Share().Code);
    }

    /// <summary>
    /// Canned success for a gift with id "g". Invariant formatting keeps negative numbers valid
    /// JSON under any culture.
    /// </summary>
    static string Gift(int coins, int units) =>
        "{\"Succeeded\":true,\"ResponseCode\":200,\"Data\":{\"Id\":\"g\",\"Type\":1,\"GiftName\":\"Freeze\",\"InGameCurrency\":" +
        coins.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"UnitsGiven\":" + units.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}";

    /// <summary>
    /// Each row breaks one limit and leaves the other amount at zero. 1001 and 11 lie one past the
    /// accepted 1000 and 10; the int extremes would expose arithmetic that wraps around.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 0)]
    [InlineData(1001, 0)]
    [InlineData(-5, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(0, 11)]
    [InlineData(0, -1)]
    [InlineData(0, int.MaxValue)]
    public void AGiftBeyondWhatTheLibraryAllowsOneGiftIsRefusedLoggedAndCreditsNothing(int coins, int units)
    {
        using var service = new Service(_ => LoopbackResponse.Json(Gift(coins, units)));
        using var content = ContentLookup.Use(Tovra.Tests.Records.RecordsContent.Create());
        new GameObject("encryption").AddComponent<Varn.Managers.EncryptionService>();
        TestGameManager.Create<TestGameManager>();
        var wallet = new GameObject("wallet").AddComponent<CoinManager>();
        // Gives the new components their first frames before the wallet is used.
        service.World.Host.RunFrames(2);
        // Adds the difference, so the balance is 1000 whatever the wallet started with: from 250
        // it adds 750.
        wallet.AddBalance(1000 - wallet.CurrentBalance, BalanceChangeReason.CoinGift);

        var (code, _, _) = service.Redeem(null, "ABCDEF1");

        Assert.Equal(Errors.UnknownError.Code, code);
        Assert.Empty(service.Events);
        // A real wallet is present, so a coin gift that slipped past the check would show up here
        // and not only in the event list.
        Assert.Equal(1000, wallet.CurrentBalance);
        Assert.Contains(service.World.Log, l => l.Type == LogType.Error && l.Text.Contains("The redeemed gift g is refused: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limits are inclusive: exactly 1000 coins or exactly 10 units still pass.
    /// </summary>
    [Theory]
    [InlineData(1000, 0)]
    [InlineData(0, 10)]
    public void AGiftAtTheLibrarysMostIsCredited(int coins, int units)
    {
        using var service = new Service(_ => LoopbackResponse.Json(Gift(coins, units)));
        var (code, gift, _) = service.Redeem(null, "ABCDEF1");
        Assert.Equal((200, coins, units), (code, gift!.InGameCurrency, gift.UnitsGiven));
        Assert.Single(service.Events);
    }
}
