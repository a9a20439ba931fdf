using System.Text.Json;
using Engine;
using Engine.Hosting;

namespace Tovra.Services;

/// <summary>
/// The flat keys of the content's service settings, one record the services share; addresses and keys are empty in
/// the repository and set per deployment. The file also holds blocks of their own (the REST client's), which this
/// reader ignores; a missing or unreadable file gives the defaults (no address, no collector, no key, the
/// game-analytics settings absent).
/// </summary>
public sealed class ServiceSettings
{
    public const string ResourcePath = "Settings/Services";

    string _supportEmailAddress = "";
    string _privacyPolicyUrl = "";

    /// <summary>Where players write when a save fails; the save-error message shows it. A null in the file reads as empty.</summary>
    public string SupportEmailAddress { get => _supportEmailAddress; set => _supportEmailAddress = value ?? ""; }

    /// <summary>The privacy-policy page the consent popup opens. A null in the file reads as empty.</summary>
    public string PrivacyPolicyUrl { get => _privacyPolicyUrl; set => _privacyPolicyUrl = value ?? ""; }

    /// <summary>The app's page in the store, shared in links and opened by the rate buttons; empty opens nothing.</summary>
    public string AppStoreUrl { get; set; } = "";

    /// <summary>The game's page on the social network; the menus' page buttons open it.</summary>
    public string FacebookPageUrl { get; set; } = "";

    /// <summary>The game's page on the photo-sharing network.</summary>
    public string InstagramPageUrl { get; set; } = "";

    /// <summary>The social network's graph address (a stand-in server), its app and page ids, invitation text and web address.</summary>
    public string FacebookGraphUrl { get; set; } = "";
    public string FacebookAppId { get; set; } = "";
    public string FacebookPageId { get; set; } = "";
    public string FacebookInvitationText { get; set; } = "";
    public string FacebookWebUrl { get; set; } = "";

    /// <summary>The link the social network's share offers, with its title, description and picture address; empty shares nothing.</summary>
    public string FacebookShareUrl { get; set; } = "";
    public string FacebookShareTitle { get; set; } = "";
    public string FacebookShareDescription { get; set; } = "";
    public string FacebookSharePictureUrl { get; set; } = "";

    /// <summary>Where the push stand-in registers and sends its tags; empty leaves push off.</summary>
    public string PushServiceUrl { get; set; } = "";

    /// <summary>Where every recorded line is also posted; empty posts nothing.</summary>
    public string AnalyticsCollectorUrl { get; set; } = "";

    /// <summary>Stands for the game-analytics configuration being present; without it its events are dropped.</summary>
    public bool GameAnalyticsSettingsPresent { get; set; }

    /// <summary>The attribution account's secret key; recorded only as set or not.</summary>
    public string AppsFlyerDevKey { get; set; } = "";

    public string AppsFlyerAppId { get; set; } = "";

    /// <summary>The log-collection service's base address; empty: no log is posted.</summary>
    public string LogglyBaseUrl { get; set; } = "";

    /// <summary>The log-collection customer token (36 characters, 8-4-4-4-12 hexadecimal); empty: no log is posted.</summary>
    public string LogglyToken { get; set; } = "";

    /// <summary>The source tag at the end of the log input address; empty: no log is posted.</summary>
    public string LogglySourceTag { get; set; } = "";

    /// <summary>The leaderboard service of the desktop game services; empty keeps the boards in the data folder.</summary>
    public string LeaderboardServiceUrl { get; set; } = "";

    /// <summary>The short-link service that keeps shared links; links of any other address are not opened.</summary>
    public string ShortLinkServiceUrl { get; set; } = "";

    /// <summary>Seven digits typed on the gift-code keypad that unlock every stage, with --dev only; empty: none.</summary>
    public string DeveloperUnlockCode { get; set; } = "";
    public string AppsFlyerCallbackObjectName { get; set; } = "";

    public static ServiceSettings Load(EngineHost host)
    {
        try
        {
            return ServiceOverrides.Apply(host, host.Resources.Load(ResourcePath, SettingsJsonContext.Default.ServiceSettings) ?? new ServiceSettings());
        }
        catch (JsonException e)
        {
            host.Log.Error("The service settings can not be read: " + e.Message);
            return ServiceOverrides.Apply(host, new ServiceSettings());
        }
    }
}
