using Tovra.Core.BindingModels;
using Tovra.Core.ViewModels;
using Tovra.Data;
using Varn.Data;
using Varn.Extensions;

namespace Tovra.Services;

/// <summary>The game's data set: the gift-code service caches nothing.</summary>
public sealed class TovraDataSet : IDataSet
{
    public IEnumerable<DataEntryBase> AllEntries => [];
    public bool HasDirtyData => AllEntries.Any(e => e.IsDirty);
}

/// <summary>
/// The game's REST client and gift-code service, configured from the services settings. It never signs in: it
/// starts anonymously and takes the device's id as its user id.
/// </summary>
public class TovraDataHandler : DataHandler<TovraDataSet, DataHandlerBase.AccessTokenData, DataHandlerBase.RefreshToken>, IGiftCodeService
{
    public const string GetGiftToShareRoute = "GiftCodes/GetGiftToShare";
    public const string RedeemGiftRoute = "GiftCodes/RedeemGift";
    public const string DeviceIdKey = "deviceId";

    string? _uniqueId;
    readonly List<string> _usedGiftCodes = new();

    public event Action<IGiftView>? GiftRedeemed;

    /// <summary>Editor only (there is none here): redeem as a new random user each time.</summary>
    public bool FakeOtherUser { get; set; }

    public override string? UserId => _uniqueId;

    /// <summary>The scene's handler, kept while it lives.</summary>
    public static new TovraDataHandler? Instance => InstanceOf<TovraDataHandler>();

    protected override void Awake()
    {
        ApplySettings(ServiceOverrides.Apply(Host, RestServiceSettings.Load(Host.Resources, Host.Log)));
        base.Awake();
    }

    protected override void AnonymousInitDone() => _uniqueId = Host.Device.UniqueId;

    protected override void InitializeDataSet(TovraDataSet dataSet, Dictionary<string, object?> parameters) { }

    string? RedeemingUser => Host.Application.IsEditor && FakeOtherUser ? Guid.NewGuid().ToString("D") : UserId;

    public void GetGiftToShare(Action<int, IGiftCodeView?>? callback) =>
        GetDataResult<GiftCodeViewModel>(GetGiftToShareRoute, new Dictionary<string, object?> { [DeviceIdKey] = UserId }, result =>
        {
            var code = OutcomeOf(result, result.Data != null);
            LogOutcome("GetGiftToShare", code);
            callback.SafeInvoke(code, result.Data);
        });

    public void RedeemGift(string? giftCodeId, string shortGiftCode, Action<int, IGiftView?>? callback)
    {
        var model = new RedeemGiftBindingModel
        {
            GiftCodeId = giftCodeId,
            PrimaryThreshold = 0,
            SecondaryThreshold = 0,
            UserId = RedeemingUser,
            AppId = ClientId,
            ShortGiftCode = shortGiftCode,
        };
        PostObject<GiftViewModel>(RedeemGiftRoute, model, result =>
        {
            var code = OutcomeOf(result, result.Data != null);
            if (code == 200 && result.Data != null && BoundsProblem(result.Data, ContentLookup.Catalog.Gifts.Constants) is { } problem)
            {
                Logger.LogError("The redeemed gift {0} is refused: {1}", result.Data.Id ?? "", problem);
                code = Errors.UnknownError.Code;
            }
            LogOutcome("RedeemGift", code);
            // Only a whole success credits: a wrapper that says it succeeded with another code, or without a gift,
            // would credit a gift the screen then reports as failed.
            if (code == 200 && result.Data != null)
            {
                if (model.ShortGiftCode != null) _usedGiftCodes.Add(model.ShortGiftCode);
                GiftRedeemed?.Invoke(result.Data);
            }
            callback.SafeInvoke(code, result.Data);
        });
    }

    /// <summary>
    /// Why a gift from the server may not be credited, or null: its coins and units are numbers from outside, each
    /// at least 0 and at most what the gift library allows one gift.
    /// </summary>
    public static string? BoundsProblem(IGiftView gift, GiftConstants? limits)
    {
        limits ??= new GiftConstants();
        if (gift.InGameCurrency < 0 || gift.InGameCurrency > limits.MaxRedeemedCoins)
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} coins, where a gift gives 0 to {1}", gift.InGameCurrency, limits.MaxRedeemedCoins);
        if (gift.UnitsGiven < 0 || gift.UnitsGiven > limits.MaxRedeemedUnits)
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} units, where a gift gives 0 to {1}", gift.UnitsGiven, limits.MaxRedeemedUnits);
        return null;
    }

    public bool CanUseGiftCode(string? shortCode) => shortCode == null || !_usedGiftCodes.Contains(shortCode, StringComparer.Ordinal);

    /// <summary>
    /// The reply's most detailed code, where 200 stands only for a reply that succeeded and carries its record; a
    /// 200 that does not is an unknown error.
    /// </summary>
    public static int OutcomeOf(HttpResult result, bool hasData)
    {
        var code = result.MostDetailedStatusCode;
        if (code != 200) return code;
        return result.Succeeded && hasData ? 200 : Errors.UnknownError.Code;
    }

    void LogOutcome(string operation, int code)
    {
        if (code == 200) Logger.LogInfo(operation + " succeeded.");
        // No reply at all: no server is configured or reachable, which the screen tells the player.
        else if (code == Errors.UnknownStatus.Code) Logger.LogWarning("{0} got no reply: the gift-code server could not be reached", operation);
        else Logger.LogError("{0} failed with code {1}", operation, Errors.ToResultCode(code).ToString());
    }
}
