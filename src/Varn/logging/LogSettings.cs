/*
 * Carries the data LogHelper works with: filters and tags going in, remembered messages coming
 * out. LogHelper takes the first LogSettings whose environment matches the current one, tests its
 * type filter, then stores a LogItem if history is on and builds the line from the time format and
 * tag. GetContainerAndClear later copies the items into a LogContainer, whose CompactLogs turns
 * them into text.
 */
using Engine;

namespace Varn;

/// <summary>Settings shared by every environment of one logger.</summary>
[Serializable]
public sealed class GeneralLogSettings
{
    public Color _logColor = Color.White;

    public Color LogColor
    {
        get => _logColor;
        set => _logColor = value;
    }
}

/// <summary>How a logger behaves in one environment.</summary>
[Serializable]
public sealed class LogSettings
{
    public const string DefaultTimeStampFormat = "HH:mm:ss";

    public LoggingEnvironment _environment;
    /// <summary>
    /// Flags joined with |. Left at 0, it makes LogHelper drop each message before history or
    /// output.
    /// </summary>
    public InternalLogType _typeFilter;
    public string _tag = "";
    /// <summary>
    /// An empty format makes LogHelper leave the time out of the line.
    /// </summary>
    public string _timeStampFormat = DefaultTimeStampFormat;
    public bool _storeHistory;
    public bool _autoSendOnException;

    public LogSettings()
    {
    }

    public LogSettings(LoggingEnvironment environment, InternalLogType typeFilter, string tag)
    {
        _environment = environment;
        _typeFilter = typeFilter;
        _tag = tag;
    }

    public LoggingEnvironment Environment => _environment;
    public InternalLogType TypeFilter => _typeFilter;
    public string Tag => _tag;
    public string TimeStampFormat => _timeStampFormat;
    public bool StoreHistory => _storeHistory;
    public bool AutoSendOnException => _autoSendOnException;

    /// <summary>
    /// LogHelper reads the tag on each call, so a change shows from the next line on.
    /// </summary>
    public void SetTag(string tag) => _tag = tag ?? "";
}

/// <summary>One remembered message.</summary>
public sealed class LogItem
{
    public LogItem(DateTime timeStamp, LogType type, string message)
    {
        TimeStamp = timeStamp;
        Type = type;
        Message = message;
    }

    public DateTime TimeStamp { get; }
    public LogType Type { get; }
    public string Message { get; }

    /// <summary>
    /// LogHelper stamps items in UTC, so this time can differ from the local one in the console
    /// line. Example: "14:05:09 Error: Disk full".
    /// </summary>
    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:HH:mm:ss} {1}: {2}", TimeStamp, Type, Message);
}

/// <summary>A batch of remembered messages of one logger, ready for upload.</summary>
public sealed class LogContainer : ILogContainer
{
    public LogContainer(DateTime timeStamp, List<LogItem>? logs, string appName, LoggingEnvironment environment, string tag)
    {
        TimeStamp = timeStamp;
        Logs = logs;
        AppName = appName;
        Environment = environment;
        Tag = tag;
    }

    public DateTime TimeStamp { get; set; }
    public List<LogItem>? Logs { get; }
    public string AppName { get; set; }
    public LoggingEnvironment Environment { get; set; }
    public string Tag { get; set; }

    public bool ContainsLogs => Logs is { Count: > 0 };

    /// <summary>One line per distinct message, in order of first appearance.</summary>
    public string CompactLogs
    {
        get
        {
            if (Logs == null || Logs.Count == 0) return "";
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var sb = new System.Text.StringBuilder();
            foreach (var item in Logs)
            {
                // LogHelper tells messages apart before their arguments are filled in, so "Lost
                // {0}" with 5 and a plain "Lost 5" are two items with the same text. Only the
                // first is printed, with its own time and type.
                if (!seen.Add(item.Message)) continue;
                sb.Append(item.ToString()).Append('\n');
            }
            return sb.ToString();
        }
    }
}
