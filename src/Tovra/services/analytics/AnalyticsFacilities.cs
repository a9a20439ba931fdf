using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Engine.Hosting;
using Varn;

namespace Tovra.Services;

/// <summary>
/// The host's stand-ins for the outside facilities the analytics service reports to, one sink each: the engine's
/// analytics (custom events), the game-analytics SDK, the social network's app events, the crash reporter's
/// metadata, the user-report service and the attribution SDK. All but the crash metadata record into the one
/// <see cref="AnalyticsRecorder"/>.
/// </summary>
public sealed class AnalyticsFacilities
{
    AnalyticsFacilities(EngineHost host)
    {
        Settings = ServiceSettings.Load(host);
        Recorder = new AnalyticsRecorder(host, Settings.AnalyticsCollectorUrl);
        CustomEvents = new CustomEventSink(Recorder);
        GameAnalytics = new GameAnalyticsSdk(Recorder);
        GameAnalyticsGuard = new GameAnalyticsGuard(GameAnalytics, Settings.GameAnalyticsSettingsPresent);
        AppEvents = new AppEventSink(Recorder);
        CrashMetadata = new CrashMetadata(host);
        UserReports = new UserReportSink(Recorder);
        Attribution = new AttributionSdk(Recorder);
    }

    public static AnalyticsFacilities For(EngineHost host) => host.GetService(static h => new AnalyticsFacilities(h));

    public ServiceSettings Settings { get; }
    public AnalyticsRecorder Recorder { get; }
    public CustomEventSink CustomEvents { get; }
    public GameAnalyticsSdk GameAnalytics { get; }
    public GameAnalyticsGuard GameAnalyticsGuard { get; }
    public AppEventSink AppEvents { get; }
    public CrashMetadata CrashMetadata { get; }
    public UserReportSink UserReports { get; }
    public AttributionSdk Attribution { get; }
}

/// <summary>The engine's analytics: a named event with parameters.</summary>
public sealed class CustomEventSink(AnalyticsRecorder recorder)
{
    public void CustomEvent(string name, EventParams parameters) => recorder.Record("custom", null, name, parameters);
}

public enum ResourceFlow
{
    Source = 1,
    Sink = 2,
}

public enum ProgressionStatus
{
    Complete = 2,
    Fail = 3,
}

/// <summary>The game-analytics SDK: design, resource and progression events.</summary>
public sealed class GameAnalyticsSdk(AnalyticsRecorder recorder)
{
    const string Facility = "gameanalytics";

    public void Initialize() => recorder.Record(Facility, "initialize", "Initialize");

    public void DesignEvent(string eventId) => recorder.Record(Facility, "design", eventId);

    public void DesignEvent(string eventId, float value) => recorder.Record(Facility, "design", eventId, value: value);

    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) =>
        recorder.Record(Facility, "resource", flow.ToString(), new EventParams
        {
            { "currency", currency },
            { "amount", amount },
            { "itemType", itemType },
            { "itemId", itemId },
        });

    public void ProgressionEvent(ProgressionStatus status, string progression01, string progression02) =>
        recorder.Record(Facility, "progression", status.ToString(), new EventParams
        {
            { "progression01", progression01 },
            { "progression02", progression02 },
        });
}

/// <summary>Passes game-analytics events on only while the SDK's settings are present; drops them quietly otherwise.</summary>
public sealed class GameAnalyticsGuard(GameAnalyticsSdk sdk, bool settingsPresent)
{
    public bool SettingsPresent => settingsPresent;

    public void DesignEvent(string eventId)
    {
        if (settingsPresent) sdk.DesignEvent(eventId);
    }

    public void DesignEvent(string eventId, float value)
    {
        if (settingsPresent) sdk.DesignEvent(eventId, value);
    }

    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId)
    {
        if (settingsPresent) sdk.ResourceEvent(flow, currency, amount, itemType, itemId);
    }

    public void ProgressionEvent(ProgressionStatus status, string progression01, string progression02)
    {
        if (settingsPresent) sdk.ProgressionEvent(status, progression01, progression02);
    }
}

/// <summary>The social network's app events: a name, an optional value to sum and parameters.</summary>
public sealed class AppEventSink(AnalyticsRecorder recorder)
{
    public void LogAppEvent(string name, float? valueToSum, EventParams? parameters) =>
        recorder.Record("appevent", null, name, parameters, valueToSum);
}

/// <summary>Error events and exceptions for the user-report service.</summary>
public sealed class UserReportSink(AnalyticsRecorder recorder)
{
    const string Facility = "userreport";

    public void Error(string message) => recorder.Record(Facility, "error", message);

    public void Exception(Exception exception) =>
        recorder.Record(Facility, "exception", exception.GetType().Name, new EventParams
        {
            { "Message", exception.Message },
            { "StackTrace", exception.StackTrace ?? "" },
        });
}

/// <summary>The install-attribution SDK. The developer key is a secret: only whether one is set is recorded.</summary>
public sealed class AttributionSdk(AnalyticsRecorder recorder)
{
    const string Facility = "attribution";

    public void SetDeveloperKey(string key) =>
        recorder.Record(Facility, null, "SetDeveloperKey", new EventParams { { "KeySet", key.Length > 0 } });

    public void SetIsDebug(bool isDebug) => recorder.Record(Facility, null, "SetIsDebug", new EventParams { { "IsDebug", isDebug } });

    public void SetAppId(string appId) => recorder.Record(Facility, null, "SetAppId", new EventParams { { "AppId", appId } });

    public void Start(string key, string callbackObjectName) =>
        recorder.Record(Facility, null, "Start", new EventParams
        {
            { "KeySet", key.Length > 0 },
            { "CallbackObject", callbackObjectName },
        });
}

/// <summary>
/// The crash reporter's metadata: key and text, a later value replacing the earlier. Whenever the engine reports an
/// exception that nothing handled, the metadata and the exception are written to <see cref="FileName"/> in the
/// data folder.
/// </summary>
public sealed class CrashMetadata
{
    public const string FileName = "crash.json";

    static readonly LogHelper _logger = LogHelper.CreateDefaults("Crash");
    static readonly JsonSerializerOptions ReportFormat = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly EngineHost _host;
    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    string? _lastWritten;

    public CrashMetadata(EngineHost host)
    {
        _host = host;
        FilePath = Path.Combine(host.Application.PersistentDataPath, FileName);
        host.Log.MessageReceived += OnLogMessage;
    }

    public string FilePath { get; }
    public IReadOnlyDictionary<string, string> Values => _values;

    public void Set(string key, string value) => _values[key] = value;

    void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception) return;
        var report = JsonSerializer.Serialize(new CrashReport(condition, stackTrace, _values), ReportFormat);
        // An exception repeated every frame rewrites nothing.
        if (report == _lastWritten) return;
        try
        {
            _host.Files.WriteAllText(FilePath, report);
            _lastWritten = report;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("The crash report can not be written: {0}", e.Message);
        }
    }

    sealed record CrashReport(string Exception, string StackTrace, IReadOnlyDictionary<string, string> Metadata);
}
