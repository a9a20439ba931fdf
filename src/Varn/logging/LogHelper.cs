using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Hosting;

namespace Varn;

/// <summary>
/// A tagged logger with a filter per environment. Lines go to the engine's log as "#" + tag + " " + time + ": " +
/// message; the first occurrence of each message can be kept for upload as a batch.
/// </summary>
[Serializable]
public sealed partial class LogHelper : ILogger
{
    public const string GeneralPrefix = "#";

    public GeneralLogSettings _generalSettings = new();
    public List<LogSettings> _environmentSettings = new();

    // The settings of the environment last asked for; a new environment (another host's override) looks again.
    Resolved? _resolved;
    Dictionary<string, LogItem>? _history;
    List<LogItem>? _historyOrder;
    bool _managesGeneralLogs;
    EngineHost? _connectedHost;

    /// <summary>Forces the environment instead of asking the running program (tools and tests).</summary>
    internal LoggingEnvironment? EnvironmentOverride { get; set; }

    /// <summary>The host to write to; the thread's current host when not set.</summary>
    public EngineHost? Host { get; set; }

    public static LogHelper CreateDefaults(string tag) => CreateDefaults(tag, Color.White);

    public static LogHelper CreateDefaults(string tag, Color color)
    {
        var helper = new LogHelper();
        helper._generalSettings._logColor = color;
        helper._environmentSettings.Add(new LogSettings(LoggingEnvironment.Editor, AllTypes, tag));
        helper._environmentSettings.Add(new LogSettings(LoggingEnvironment.DebugPlayer, AllTypes, tag));
        helper._environmentSettings.Add(new LogSettings(LoggingEnvironment.ReleasePlayer,
            InternalLogType.Error | InternalLogType.Assert | InternalLogType.Exception, tag));
        return helper;
    }

    const InternalLogType AllTypes = InternalLogType.Error | InternalLogType.Assert | InternalLogType.Warning |
                                     InternalLogType.Log | InternalLogType.Exception | InternalLogType.Debug;

    EngineHost? CurrentHost => Host is { } h ? h : EngineHost.Current;

    public LoggingEnvironment Environment =>
        EnvironmentOverride ?? LogTypeMapping.CurrentEnvironment(CurrentHost);

    public bool IsValidEnvironment => Settings != null;

    public LogSettings? Settings
    {
        get
        {
            var env = Environment;
            if (_resolved is { } r && r.Environment == env) return r.Settings;
            return Resolve(env);
        }
    }

    // Apart from the getter: a lambda over the environment there would allocate its closure on every read, and
    // per-frame code asks WritesDebug each time.
    LogSettings? Resolve(LoggingEnvironment env)
    {
        LogSettings? settings = null;
        foreach (var s in _environmentSettings)
            if (s.Environment == env) { settings = s; break; }
        _resolved = new Resolved(env, settings);
        return settings;
    }

    sealed record Resolved(LoggingEnvironment Environment, LogSettings? Settings);

    public InternalLogType TypeFilter => Settings?.TypeFilter ?? 0;
    public string Tag => Settings?.Tag ?? "";
    public string TimeStampFormat => Settings?.TimeStampFormat ?? "";
    public bool StoreHistory => Settings?.StoreHistory ?? false;
    public bool AutoSendOnException => Settings?.AutoSendOnException ?? false;

    /// <summary>Changes the tag of the current entry; an inactive logger has none to change.</summary>
    public void SetTag(string tag) => Settings?.SetTag(tag);

    public void LogInfo(string message, params object?[] args) => Log(message, LogType.Log, args);

    /// <summary>Whether debug lines are written: per-frame code asks first, so its arguments are not boxed for nothing.</summary>
    public bool WritesDebug => IsValidEnvironment && (TypeFilter & InternalLogType.Debug) != 0;

    public void LogDebug(string message, params object?[] args)
    {
        if (!WritesDebug) return;
        Log(message, LogType.Log, args);
    }

    public void LogWarning(string message, params object?[] args) => Log(message, LogType.Warning, args);
    public void LogError(string message, params object?[] args) => Log(message, LogType.Error, args);
    public void LogException(string message, params object?[] args) => Log(message, LogType.Exception, args);

    public void Log(string message, LogType type, params object?[] args)
    {
        message ??= "";
        args ??= [];
        var settings = Settings;
        if (settings == null) return;
        if ((settings.TypeFilter & LogTypeMapping.ToInternal(type)) == 0) return;
        var host = CurrentHost;

        if (settings.StoreHistory) Remember(message, type, args, host);
        if (_managesGeneralLogs || host == null) return;

        if (!string.IsNullOrEmpty(settings.TimeStampFormat))
        {
            var now = host.Clock.GetLocalNow().DateTime;
            message = now.ToString(settings.TimeStampFormat, CultureInfo.InvariantCulture) + ": " + message;
        }
        if (!message.StartsWith(' ')) message = " " + message;

        string line = Environment == LoggingEnvironment.Editor
            ? "<color=#" + ToHex(_generalSettings._logColor) + "> " + GeneralPrefix + settings.Tag + "</color>" + message
            : GeneralPrefix + settings.Tag + message;

        Write(host.Log, line, type, args);
    }

    void Remember(string message, LogType type, object?[] args, EngineHost? host)
    {
        _history ??= new Dictionary<string, LogItem>(StringComparer.Ordinal);
        _historyOrder ??= new List<LogItem>();
        if (_history.ContainsKey(message)) return;
        var utc = (host?.Clock ?? EngineHost.CurrentClock).GetUtcNow().UtcDateTime;
        var item = new LogItem(utc, type, TryFormat(message, args) ?? message);
        _history[message] = item;
        _historyOrder.Add(item);
    }

    static string? TryFormat(string message, object?[] args)
    {
        if (args.Length == 0) return message;
        try { return string.Format(CultureInfo.InvariantCulture, message, args); }
        catch (FormatException) { return null; }
    }

    static void Write(LogStream log, string line, LogType type, object?[] args)
    {
        if (args.Length > 0)
        {
            // A line whose placeholders do not fit still reaches the console, unformatted.
            line = TryFormat(line, args) ?? line;
        }
        switch (type)
        {
            case LogType.Error:
            case LogType.Assert:
                log.Error(line);
                break;
            case LogType.Exception:
                // Keeps the "#" start so that the capture of the engine's log recognises our own line.
                log.Write(line, System.Environment.StackTrace, LogType.Exception);
                break;
            case LogType.Log:
                log.Info(line);
                break;
            default:
                log.Warning(line);
                break;
        }
    }

    static string ToHex(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return B(c.R).ToString("X2", CultureInfo.InvariantCulture) + B(c.G).ToString("X2", CultureInfo.InvariantCulture) +
               B(c.B).ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>The remembered messages as a batch; the history starts over.</summary>
    public ILogContainer GetContainerAndClear()
    {
        var host = CurrentHost;
        var settings = Settings;
        List<LogItem>? items = _historyOrder is { Count: > 0 } ? new List<LogItem>(_historyOrder) : null;
        _history?.Clear();
        _historyOrder?.Clear();
        return new LogContainer((host?.Clock ?? EngineHost.CurrentClock).GetUtcNow().UtcDateTime, items,
            host?.Application.ProductName ?? "", settings?.Environment ?? Environment, settings?.Tag ?? "");
    }

    /// <summary>
    /// Collects every message of the engine's log through this logger. It then only remembers, never writes,
    /// so that nothing is written back into the log it listens to.
    /// </summary>
    public void ConnectToOutput()
    {
        var host = CurrentHost ?? EngineHost.RequireCurrent();
        if (_connectedHost == host) return;
        _connectedHost?.Log.MessageReceived -= OnEngineMessage;
        _connectedHost = host;
        Host ??= host;
        _managesGeneralLogs = true;
        host.Log.MessageReceived += OnEngineMessage;
    }

    void OnEngineMessage(string condition, string stackTrace, LogType type)
    {
        condition ??= "";
        if (condition.StartsWith(GeneralPrefix, StringComparison.Ordinal)) return;
        LogType stored;
        if (type == LogType.Exception && !string.IsNullOrEmpty(stackTrace))
        {
            condition += ProcessStackTrace(stackTrace);
            stored = LogType.Error;
        }
        else
        {
            stored = type switch
            {
                LogType.Warning => LogType.Warning,
                LogType.Log => LogType.Log,
                LogType.Error or LogType.Assert or LogType.Exception => LogType.Error,
                _ => throw new ArgumentOutOfRangeException(nameof(type)),
            };
        }
        Log(condition, stored);
    }

    // Frames of the engine's own logging and task dispatch say nothing about where a problem came from.
    static readonly string[] DroppedFrames = ["Engine.LogStream.", "Engine.Tasks.TaskRunner.", "System.Environment.get_StackTrace"];

    [GeneratedRegex(@"(?<=\.)(.+)(?=\()")]
    private static partial Regex MethodPattern();

    [GeneratedRegex(@"/(.)(.+)(?=\))")]
    private static partial Regex LocationPattern();

    // The .NET trace form: "at Type.Method(args) in /path/file.cs:line 12".
    [GeneratedRegex(@"(?<= in )(.+)$")]
    private static partial Regex DotNetLocationPattern();

    /// <summary>Shortens a stack trace to "method (location)" lines.</summary>
    public static string ProcessStackTrace(string stackTrace)
    {
        var sb = new System.Text.StringBuilder("\n");
        foreach (var raw in (stackTrace ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            bool drop = false;
            foreach (var frame in DroppedFrames)
                if (line.Contains(frame, StringComparison.Ordinal)) { drop = true; break; }
            if (drop) continue;

            int inAt = line.IndexOf(" in ", StringComparison.Ordinal);
            var head = inAt >= 0 ? line[..inAt] : line;
            var method = MethodPattern().Match(head);
            if (!method.Success) continue;
            var location = inAt >= 0 ? DotNetLocationPattern().Match(line) : LocationPattern().Match(line);
            if (!location.Success) continue;
            sb.Append(string.Format(CultureInfo.InvariantCulture, "{0} ({1})", method.Groups[1].Value, location.Value)).Append('\n');
        }
        return sb.ToString();
    }
}
