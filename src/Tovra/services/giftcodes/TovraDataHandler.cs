using Varn.Data;

namespace Tovra.Services;

/// <summary>The game's data set: the gift-code service caches nothing.</summary>
public sealed class TovraDataSet : IDataSet
{
    public IEnumerable<DataEntryBase> AllEntries => [];
    public bool HasDirtyData => AllEntries.Any(e => e.IsDirty);
}

/// <summary>
/// The game's REST client, configured from the services settings. It never signs in: it starts anonymously and
/// takes the device's id as its user id. The gift-code calls themselves come with the gift-code service.
/// </summary>
public class TovraDataHandler : DataHandler<TovraDataSet, DataHandlerBase.AccessTokenData, DataHandlerBase.RefreshToken>, IGiftCodeService
{
    string? _uniqueId;

    public event Action<IGiftView>? GiftRedeemed;

    public override string? UserId => _uniqueId;

    protected override void Awake()
    {
        ApplySettings(RestServiceSettings.Load(Host.Resources, Host.Log));
        base.Awake();
    }

    protected override void AnonymousInitDone() => _uniqueId = Host.Device.UniqueId;

    protected override void InitializeDataSet(TovraDataSet dataSet, Dictionary<string, object?> parameters) { }

    protected void OnGiftRedeemed(IGiftView gift) => GiftRedeemed?.Invoke(gift);
}
