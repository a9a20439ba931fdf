using Engine;
using Engine.Json;
using Tovra.Services;
using Varn.Extensions;

namespace Varn.Services;

/// <summary>
/// The deep-link and share-link service. A link the app was opened with arrives on the first frames as the link
/// kit's session report; its custom data stays readable until consumed. Sharing builds a link from a
/// configuration, asks the short-link service for its address and hands it to the share sheet.
/// </summary>
public sealed class BranchService : Singleton<BranchService>, IDeeplinksHandler
{
    public const string InvitingUserKey = "InvitingUser";
    public const string UniqueIdKey = "UniqueId";
    public const string EmailSubjectParam = "$email_subject";
    public const string EmailBodyParam = "$email_body";

    LinkContent? _initialObject;
    bool _waitingForLink;
    Dictionary<string, string>? _queryParams;
    string _shortLinkService = "";

    /// <summary>The configuration of invites when the caller gives none.</summary>
    public LinkConfiguration DefaultConfiguration { get; set; } = new();

    public LogHelper Logger { get; set; } = LogHelper.CreateDefaults("BranchService", new Color(1f, 0.54f, 0f));

    public event Action? NewDeeplinkDetected;

    public IReadOnlyDictionary<string, string>? QueryParams => _queryParams;
    public bool HasBeenDeeplinked => _queryParams is { Count: > 0 };
    public bool IsReady => !_waitingForLink;
    public string? InvitingUserId => TryGetDeeplinkedData(InvitingUserKey, out var user) ? user : null;
    public string? CurrentLinkId => HasBeenDeeplinked && TryGetDeeplinkedData(UniqueIdKey, out var id) ? id : null;

    protected override void Start()
    {
        base.Start();
        _shortLinkService = ServiceSettings.Load(Host).ShortLinkServiceUrl;
        StartSession();
    }

    void StartSession()
    {
        var link = ServiceOverrides.For(Host).LaunchLink;
        if (string.IsNullOrEmpty(link)) return;
        if (!DesktopLinkKit.TryGetLinkId(link, _shortLinkService, out _))
        {
            Logger.LogWarning("The link the app was opened with is not one of the short-link service; it is ignored");
            return;
        }
        DesktopLinkKit.Open(Host, link, _shortLinkService, SessionCallback);
    }

    /// <summary>The link kit's report of the link that opened the app, or of none.</summary>
    public void SessionCallback(LinkContent? content, LinkProperties? properties, string? error)
    {
        _waitingForLink = false;
        if (error != null)
        {
            Logger.LogError("Error : " + error);
            return;
        }
        // Outside data: a link stored without its maps names nothing the game can use.
        if (content is { Metadata: null } || properties is { ControlParams: null })
        {
            Logger.LogWarning("The link the app was opened with has missing parts; it is ignored");
            return;
        }
        if (content == null || properties == null || properties.ControlParams.Count == 0)
        {
            Logger.LogDebug("Deeplinked object received with zero control params");
            return;
        }
        _initialObject = content;
        _queryParams = new Dictionary<string, string>(content.Metadata, StringComparer.Ordinal);
        Logger.LogInfo("Deeplink params : " + ForLog(content) + " " + ForLog(properties));
        Logger.LogInfo("Inviting user: " + GiftCodeText.Mask(InvitingUserId));
        NewDeeplinkDetected?.Invoke();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        base.OnApplicationFocus(hasFocus);
        // On return the desktop kit has no new link to report, and says so.
        if (!hasFocus) _waitingForLink = true;
        else if (_waitingForLink) SessionCallback(null, new LinkProperties(), null);
    }

    public void ConsumeLink()
    {
        _queryParams?.Clear();
        _initialObject = null;
    }

    public bool TryGetDeeplinkedData(string key, out string? value)
    {
        value = null;
        if (_initialObject == null) return false;
        return _initialObject.Metadata.TryGetValue(key, out value);
    }

    public void SendInvite(string localUserId, string localUserName, ILinkConfiguration? configuration, Action<bool>? done) =>
        ShareLink(configuration ?? DefaultConfiguration, (localUserId, localUserName), done);

    public void Share(ILinkConfiguration configuration, Action<bool>? done) => ShareLink(configuration, null, done);

    /// <summary>The content and properties of a link to share; an invite carries its user and a new id.</summary>
    public static (LinkContent Content, LinkProperties Properties) BuildLink(ILinkConfiguration configuration, (string Id, string Name)? invite)
    {
        var content = new LinkContent
        {
            ContentIndexMode = 1,
            Title = configuration.Title,
            ContentDescription = configuration.ContentDescription,
            ImageUrl = configuration.ImageUrl,
        };
        if (configuration.CustomMetaData != null)
            foreach (var (key, value) in configuration.CustomMetaData) content.Metadata[key] = value;
        if (invite is { } user)
        {
            content.CanonicalIdentifier = "invite-" + user.Id;
            content.Metadata[InvitingUserKey] = user.Id;
            content.Metadata[UniqueIdKey] = Guid.NewGuid().ToString();
        }
        var properties = new LinkProperties { Feature = "invite", Channel = configuration.Channel, Stage = "2" };
        properties.ControlParams[EmailSubjectParam] = configuration.EmailSubject;
        if (invite is { } sender) properties.ControlParams[EmailBodyParam] = configuration.EmailBody.Replace("{Username}", sender.Name, StringComparison.Ordinal);
        return (content, properties);
    }

    void ShareLink(ILinkConfiguration configuration, (string Id, string Name)? invite, Action<bool>? done)
    {
        var (content, properties) = BuildLink(configuration, invite);
        DesktopLinkKit.CreateShortUrl(Host, _shortLinkService, content, properties, (link, error) =>
        {
            if (error != null)
            {
                Logger.LogError("Creating a short URL failed: " + error);
                done.SafeInvoke(false);
                return;
            }
            if (link == null) return;
            Logger.LogInfo("Short URL created successfully with shared params: " + DesktopLinkKit.ForLog(link));
            ShareSheet.ShareLink(Host, configuration.Title, link, shared =>
            {
                if (shared) Logger.LogInfo("Link shared successfully, but the returned parameters were null");
                else Logger.LogError("Sharing of link failed: the share sheet was closed");
                done.SafeInvoke(shared);
            });
        });
    }

    /// <summary>The properties' text form for a log: the control parameters' values masked.</summary>
    public static string ForLog(LinkProperties properties)
    {
        var masked = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in properties.ControlParams) masked[key] = GiftCodeText.Mask(value);
        return JsonText.Write(new LinkProperties { Feature = properties.Feature, Channel = properties.Channel, Stage = properties.Stage, ControlParams = masked },
            JsonOptionSets.Rest);
    }

    /// <summary>The content's text form for a log: custom values, and the title where it shows them, masked.</summary>
    public static string ForLog(LinkContent content)
    {
        var title = content.Title ?? "";
        var masked = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in content.Metadata)
        {
            masked[key] = GiftCodeText.Mask(value);
            if (value.Length > 0) title = title.Replace(value, masked[key], StringComparison.Ordinal);
        }
        return JsonText.Write(new LinkContent
        {
            Title = title,
            ContentDescription = content.ContentDescription,
            ImageUrl = content.ImageUrl,
            CanonicalIdentifier = content.CanonicalIdentifier,
            ContentIndexMode = content.ContentIndexMode,
            Metadata = masked,
        }, JsonOptionSets.Rest);
    }
}
