using System.Text.Json;
using Engine;
using Engine.Json;
using Tovra.Services;

namespace Varn.Data;

/// <summary>
/// The REST client's deployment settings: the "Rest" block of the services settings file. Addresses, the client
/// secret, the social grant's password and the Basic user are empty in the repository and set per deployment.
/// </summary>
public sealed class RestServiceSettings
{
    public const string ResourcePath = "Settings/Services";
    public const string BlockName = "Rest";

    public sealed class HostEntry
    {
        public string Name { get; set; } = "";
        public string Url { get; set; } = "";
    }

    public List<HostEntry> Hosts { get; set; } = new();
    public string HostName { get; set; } = "";
    public string ApiRootPath { get; set; } = "api";
    public string ApiVersion { get; set; } = "";
    public bool SetVersionInHeader { get; set; }
    public string ClientId { get; set; } = "MobileApp";
    public string ClientSecret { get; set; } = "";
    public string SocialGrantPassword { get; set; } = "";
    public string BasicAuthUser { get; set; } = "";
    public string BasicAuthPassword { get; set; } = "";
    public bool AutoInitAnonymous { get; set; } = true;

    /// <summary>Seconds on the frame clock; 0 or less waits for ever.</summary>
    public float TimeOut { get; set; } = 15f;

    /// <summary>Seconds after which a request is reported as long; 0 or less never.</summary>
    public float LongRequestWarning { get; set; } = 5f;

    /// <summary>
    /// The block from the content folder. The file is shared with other services, so every other key is ignored;
    /// a missing or unreadable block gives the defaults and, when unreadable, one error line.
    /// </summary>
    public static RestServiceSettings Load(ResourceLoader resources, LogStream? log = null)
    {
        if (resources.Load(ResourcePath) is not TextAsset asset) return new RestServiceSettings();
        try
        {
            using var document = JsonDocument.Parse(asset.Text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The settings are not an object");
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (!member.Name.Equals(BlockName, StringComparison.OrdinalIgnoreCase)) continue;
                return JsonText.Read<RestServiceSettings>(member.Value.GetRawText(), SettingsJson.Lenient) ?? new RestServiceSettings();
            }
            return new RestServiceSettings();
        }
        catch (JsonException e)
        {
            log?.Error("The REST settings in " + ResourcePath + " can not be read: " + e.GetType().Name);
            return new RestServiceSettings();
        }
    }
}
