namespace Varn.Services;

/// <summary>The deep-link and share-link service.</summary>
public interface IDeeplinksHandler
{
    /// <summary>A link has been received.</summary>
    event Action? NewDeeplinkDetected;

    /// <summary>The text under <paramref name="key"/> in the custom data of the link that opened the app; false without a link or the key.</summary>
    bool TryGetDeeplinkedData(string key, out string? value);
}
