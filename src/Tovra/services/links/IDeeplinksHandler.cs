using System.Globalization;

namespace Varn.Services;

/// <summary>The deep-link and share-link service.</summary>
public interface IDeeplinksHandler
{
    /// <summary>The inviting user of the link that opened the app; null without one.</summary>
    string? InvitingUserId { get; }

    /// <summary>The invite's "UniqueId" while a link is held; null otherwise.</summary>
    string? CurrentLinkId { get; }

    bool HasBeenDeeplinked { get; }

    /// <summary>The custom data of the link that opened the app.</summary>
    IReadOnlyDictionary<string, string>? QueryParams { get; }

    /// <summary>False from losing focus until the link kit reports again.</summary>
    bool IsReady { get; }

    /// <summary>A link has been received.</summary>
    event Action? NewDeeplinkDetected;

    /// <summary>Forgets the link, so it is handled once.</summary>
    void ConsumeLink();

    void SendInvite(string localUserId, string localUserName, ILinkConfiguration? configuration, Action<bool>? done);

    void Share(ILinkConfiguration configuration, Action<bool>? done);

    /// <summary>The text under <paramref name="key"/> in the custom data of the link that opened the app; false without a link or the key.</summary>
    bool TryGetDeeplinkedData(string key, out string? value);

    /// <summary>As the text form, converted to <typeparamref name="T"/>; a failed conversion gives false and the default.</summary>
    bool TryGetDeeplinkedData<T>(string key, out T? value)
    {
        value = default;
        if (!TryGetDeeplinkedData(key, out var text) || text == null) return false;
        try
        {
            value = (T)Convert.ChangeType(text, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            value = default;
            return false;
        }
    }
}

/// <summary>What a shared link shows and carries.</summary>
public interface ILinkConfiguration
{
    string Title { get; }
    string ContentDescription { get; }
    string ImageUrl { get; }
    string EmailBody { get; }
    string EmailSubject { get; }
    IReadOnlyDictionary<string, string>? CustomMetaData { get; }
    string Channel { get; set; }
}
