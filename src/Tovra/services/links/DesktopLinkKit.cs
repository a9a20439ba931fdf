using System.Text;
using Engine.Hosting;
using Engine.Http;
using Engine.Json;
using Tovra.Services;

namespace Varn.Services;

/// <summary>The content of a shared link: what it shows and its custom data.</summary>
public sealed class LinkContent
{
    public string? Title { get; set; }
    public string? ContentDescription { get; set; }
    public string? ImageUrl { get; set; }
    public string? CanonicalIdentifier { get; set; }
    public int ContentIndexMode { get; set; }
    public Dictionary<string, string> Metadata { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>How a link is shared: feature, channel, stage and control parameters.</summary>
public sealed class LinkProperties
{
    public string? Feature { get; set; }
    public string? Channel { get; set; }
    public string? Stage { get; set; }
    public Dictionary<string, string> ControlParams { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>A link as the short-link service keeps it.</summary>
public sealed class SharedLink
{
    public LinkContent? Content { get; set; }
    public LinkProperties? Properties { get; set; }
}

/// <summary>The short-link service's answer to a new link.</summary>
public sealed class CreatedLink
{
    public string? Url { get; set; }
}

/// <summary>
/// The desktop stand-in of the link kit: a short-link service that keeps each link's content and properties by id
/// (POST {base}/links answers {base}/links/{id}; GET of that address gives them back). Only links of the configured
/// service are opened, and what comes back is checked before the game sees it.
/// </summary>
public static class DesktopLinkKit
{
    public const string LinksPath = "/links";
    public const int MaxIdLength = 64;
    public const int MaxEntries = 16;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 512;
    const long MaxReplyBytes = 64 << 10;
    const float RequestTimeout = 10f;

    /// <summary>The id of a link of the service at <paramref name="serviceUrl"/>; false for any other address.</summary>
    public static bool TryGetLinkId(string? link, string? serviceUrl, out string id)
    {
        id = "";
        var service = ServiceOverrides.CleanAddress(serviceUrl);
        if (service == null || string.IsNullOrEmpty(link)) return false;
        var prefix = service + LinksPath + "/";
        if (!link.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var rest = link[prefix.Length..];
        if (rest.Length == 0 || rest.Length > MaxIdLength) return false;
        foreach (var c in rest)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        id = rest;
        return true;
    }

    /// <summary>A short link as a log may show it: without its id, which opens the gift.</summary>
    public static string ForLog(string? link)
    {
        if (string.IsNullOrEmpty(link)) return "(none)";
        int slash = link.LastIndexOf('/');
        return slash < 0 ? "(link)" : link[..(slash + 1)] + "…";
    }

    /// <summary>Asks the service for a short link; exactly one of the link and the error arrives, on the main thread.</summary>
    public static void CreateShortUrl(EngineHost host, string? serviceUrl, LinkContent content, LinkProperties properties,
        Action<string?, string?> done)
    {
        var service = ServiceOverrides.CleanAddress(serviceUrl);
        if (service == null)
        {
            host.MainThread.Post(() => done(null, "no short-link service is configured"));
            return;
        }
        var body = JsonText.Write(new SharedLink { Content = content, Properties = properties }, JsonOptionSets.Rest);
        var request = new HttpRequest("POST", service + LinksPath)
        {
            Body = Encoding.UTF8.GetBytes(body), ContentType = "application/json", Timeout = RequestTimeout, MaxResponseBytes = MaxReplyBytes,
        };
        request.Completed += r =>
        {
            using (r)
            {
                if (Failure(r) is { } error) { done(null, error); return; }
                if (!JsonText.TryRead<CreatedLink>(r.Text, JsonOptionSets.Rest, out var created, out _) ||
                    !TryGetLinkId(created?.Url, service, out _))
                {
                    done(null, "the service answered no link of its own");
                    return;
                }
                done(created!.Url, null);
            }
        };
        request.Send(host);
    }

    /// <summary>Fetches a link of the service; the content and properties, or an error, arrive on the main thread.</summary>
    public static void Open(EngineHost host, string link, string? serviceUrl, Action<LinkContent?, LinkProperties?, string?> done)
    {
        if (!TryGetLinkId(link, serviceUrl, out _))
        {
            host.MainThread.Post(() => done(null, null, "not a link of the short-link service"));
            return;
        }
        var request = new HttpRequest("GET", link) { Timeout = RequestTimeout, MaxResponseBytes = MaxReplyBytes };
        request.Completed += r =>
        {
            using (r)
            {
                if (Failure(r) is { } error) { done(null, null, error); return; }
                if (!JsonText.TryRead<SharedLink>(r.Text, JsonOptionSets.Rest, out var shared, out _) || shared?.Content == null ||
                    !IsSafe(shared.Content.Metadata) || !IsSafe(shared.Properties?.ControlParams))
                {
                    done(null, null, "the link's data can not be read");
                    return;
                }
                done(shared.Content, shared.Properties ?? new LinkProperties(), null);
            }
        };
        request.Send(host);
    }

    static string? Failure(HttpRequest r) =>
        r.IsNetworkError || !string.IsNullOrEmpty(r.Error) ? r.Error ?? "network error"
        : r.ResponseCode is < 200 or >= 300 ? "HTTP " + r.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : null;

    // Outside data: a bounded number of short entries, no control characters.
    static bool IsSafe(Dictionary<string, string>? map)
    {
        if (map == null) return true;
        if (map.Count > MaxEntries) return false;
        foreach (var (key, value) in map)
        {
            if (key.Length is 0 or > MaxKeyLength || value == null || value.Length > MaxValueLength) return false;
            if (key.Any(char.IsControl) || value.Any(char.IsControl)) return false;
        }
        return true;
    }
}
