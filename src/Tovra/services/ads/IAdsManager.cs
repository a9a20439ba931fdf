namespace Tovra.Services;

/// <summary>The advert service.</summary>
public interface IAdsManager
{
    /// <summary>Raised with the consent answer once the advert service has started.</summary>
    event Action<bool>? AdsManagerInitialized;
}
