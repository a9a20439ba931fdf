using System.Text.Json;
using Engine;
using Engine.Hosting;

namespace Tovra.Services;

/// <summary>
/// The analytics and attribution part of the content's service settings. The file also holds other services'
/// keys, which this reader ignores; a missing or unreadable file gives the defaults (no collector, no key, the
/// game-analytics settings absent).
/// </summary>
public sealed class AnalyticsSettings
{
    public const string ResourcePath = "Settings/Services";

    /// <summary>Where every recorded line is also posted; empty posts nothing.</summary>
    public string AnalyticsCollectorUrl { get; set; } = "";

    /// <summary>Stands for the game-analytics configuration being present; without it its events are dropped.</summary>
    public bool GameAnalyticsSettingsPresent { get; set; }

    /// <summary>The attribution account's secret key; recorded only as set or not.</summary>
    public string AppsFlyerDevKey { get; set; } = "";

    public string AppsFlyerAppId { get; set; } = "";
    public string AppsFlyerCallbackObjectName { get; set; } = "";

    public static AnalyticsSettings Load(EngineHost host)
    {
        try
        {
            return host.Resources.Load<AnalyticsSettings>(ResourcePath) ?? new AnalyticsSettings();
        }
        catch (JsonException e)
        {
            host.Log.Error("The service settings can not be read: " + e.Message);
            return new AnalyticsSettings();
        }
    }
}
