using Engine;
using Engine.Hosting;

namespace Varn;

/// <summary>Log kinds as filter flags; Debug is ours, the others mirror the engine's.</summary>
[Flags]
public enum InternalLogType
{
    Error = 1,
    Assert = 2,
    Warning = 4,
    Log = 16,
    Exception = 32,
    Debug = 64,
}

/// <summary>Where the program runs; each logger has its own filter per environment.</summary>
public enum LoggingEnvironment
{
    Editor = 1,
    DebugPlayer = 2,
    ReleasePlayer = 4,
}

public static class LogTypeMapping
{
    /// <summary>The filter flag of an engine log type; unknown kinds count as plain messages.</summary>
    public static InternalLogType ToInternal(LogType type) => type switch
    {
        LogType.Error => InternalLogType.Error,
        LogType.Assert => InternalLogType.Assert,
        LogType.Warning => InternalLogType.Warning,
        LogType.Log => InternalLogType.Log,
        LogType.Exception => InternalLogType.Exception,
        _ => InternalLogType.Log,
    };

    static readonly HostSlot<LoggingEnvironment?> _override = new();

    /// <summary>
    /// Makes every logger of the host filter as in that environment, whatever the build; null goes back to the
    /// build's own. Tests that look for Info or Warning lines set it, since a Release build filters them out.
    /// </summary>
    public static void OverrideEnvironment(EngineHost host, LoggingEnvironment? environment) => _override.Set(host, environment);

    /// <summary>The environment of the host's loggers: its override, else the build's.</summary>
    public static LoggingEnvironment CurrentEnvironment(EngineHost? host) =>
        (host == null ? null : _override.Get(host)) ?? CurrentEnvironment(host?.Application);

    /// <summary>The environment of the running program.</summary>
    public static LoggingEnvironment CurrentEnvironment(AppInfo? app)
    {
        if (app == null) return LoggingEnvironment.DebugPlayer;
        if (app.IsEditor) return LoggingEnvironment.Editor;
        return app.IsDebugBuild ? LoggingEnvironment.DebugPlayer : LoggingEnvironment.ReleasePlayer;
    }
}

public interface ILogger
{
    void LogInfo(string message, params object?[] args);
    void LogDebug(string message, params object?[] args);
    void LogError(string message, params object?[] args);
    void LogWarning(string message, params object?[] args);
}

public interface ILogContainer
{
    DateTime TimeStamp { get; set; }
    string AppName { get; set; }
    string Tag { get; set; }
    string CompactLogs { get; }
    bool ContainsLogs { get; }
    LoggingEnvironment Environment { get; set; }
}

/// <summary>A component whose loggers' batches can be collected for upload.</summary>
public interface ILogable
{
    IEnumerable<ILogContainer> FetchLogContainers(bool autoConfiguredOnly);
}

/// <summary>Sends a batch to the remote log service.</summary>
public interface ILogPublisher
{
    /// <param name="posted">When given, told once whether the batch reached the service.</param>
    void PublishLogContainer(ILogContainer container, Action<bool>? posted = null);
}
