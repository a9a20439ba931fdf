using Engine.Hosting;
using Varn.Data;

namespace Tovra.Services;

/// <summary>
/// What the command line sets for one run's services: one address that takes the place of every service address
/// (a developer's loopback server), and the link the app was opened with. Kept per host.
/// </summary>
public sealed class ServiceOverrides
{
    public const string HostName = "Override";

    /// <summary>Every service address of the run; null keeps the settings.</summary>
    public string? ServicesUrl { get; set; }

    /// <summary>The link the app was opened with; delivered by the link service on its first frames.</summary>
    public string? LaunchLink { get; set; }

    public static ServiceOverrides For(EngineHost host) => host.GetService(static _ => new ServiceOverrides());

    /// <summary>The address without a trailing slash, or null when it is not an absolute http(s) address.</summary>
    public static string? CleanAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme is not ("http" or "https") || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) ||
            !string.IsNullOrEmpty(uri.UserInfo)) return null;
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    public static RestServiceSettings Apply(EngineHost host, RestServiceSettings settings)
    {
        if (host.TryGetService<ServiceOverrides>()?.ServicesUrl is not { } url) return settings;
        settings.Hosts = [new RestServiceSettings.HostEntry { Name = HostName, Url = url }];
        settings.HostName = HostName;
        return settings;
    }

    public static ServiceSettings Apply(EngineHost host, ServiceSettings settings)
    {
        if (host.TryGetService<ServiceOverrides>()?.ServicesUrl is { } url) settings.ShortLinkServiceUrl = settings.LeaderboardServiceUrl = url;
        return settings;
    }
}
