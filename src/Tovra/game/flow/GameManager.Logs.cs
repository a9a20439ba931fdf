using Engine;
using Varn;

namespace Tovra.Core;

// Log collection and upload: shortly after an exception, at most once a minute, and on request.
public partial class GameManager : ILogable
{
    /// <summary>Engine seconds an automatic upload waits after the exception that started it.</summary>
    public const float ExceptionUploadDelay = 1f;

    /// <summary>Engine seconds within which a further exception starts no upload of its own.</summary>
    public const float ExceptionUploadSpacing = 60f;

    LogMessageHandler? _logMessageHandler;
    float? _lastExceptionLogTime;

    /// <summary>
    /// Hands every batch of every loggable component to the scene's log publisher: with <paramref name="forceSend"/>
    /// all loggers, else only those set to send on exceptions. Without a publisher nothing is taken, so no history
    /// is cleared. Paths inside the data folder leave as relative ones.
    /// </summary>
    public virtual int SendAllLogs(bool forceSend = true, Action<bool>? posted = null)
    {
        var publisher = this.GetLogPublisher();
        if (publisher == null) return 0;
        var dataFolder = Host.Application.PersistentDataPath;
        var handed = 0;
        foreach (var source in GetAllInterfaces<ILogable>())
        {
            foreach (var batch in source.FetchLogContainers(!forceSend))
            {
                publisher.PublishLogContainer(new DataFolderRelativeLogs(batch, dataFolder), posted);
                handed++;
            }
        }
        return handed;
    }

    /// <summary>The controller's own batch, then the engine log's; each taken (and cleared) only when the sequence reaches it.</summary>
    public virtual IEnumerable<ILogContainer> FetchLogContainers(bool autoConfiguredOnly)
    {
        if (!autoConfiguredOnly || Logger.AutoSendOnException) yield return Logger.GetContainerAndClear();
        if (!autoConfiguredOnly || GeneralLogger.AutoSendOnException) yield return GeneralLogger.GetContainerAndClear();
    }

    /// <summary>Every engine log line: an exception outside the editor sends the logs a second later, at most once a minute.</summary>
    void HandleLogMessage(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception || Host.Application.IsEditor) return;
        var now = Time.Time;
        if (_lastExceptionLogTime is { } last && now - last < ExceptionUploadSpacing) return;
        _lastExceptionLogTime = now;
        Invoke(nameof(SendLogsAfterException), ExceptionUploadDelay);
    }

    void SendLogsAfterException()
    {
        Logger.LogInfo("Exception detected, sending applicable logs");
        SendAllLogs(false);
    }

    /// <summary>
    /// A path inside the data folder as a relative one, so that log lines never name the player's folders; any other
    /// path as it is.
    /// </summary>
    string InDataFolder(string path)
    {
        try
        {
            var relative = Path.GetRelativePath(Path.GetFullPath(Host.Application.PersistentDataPath), Path.GetFullPath(path));
            return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? path : relative;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path;
        }
    }

    /// <summary>
    /// A batch whose text names paths inside the data folder relative to it. Error texts of the system (a failed
    /// write's message) quote absolute paths, which hold the player's user name.
    /// </summary>
    sealed class DataFolderRelativeLogs(ILogContainer batch, string dataFolder) : ILogContainer
    {
        public DateTime TimeStamp { get => batch.TimeStamp; set => batch.TimeStamp = value; }
        public string AppName { get => batch.AppName; set => batch.AppName = value; }
        public string Tag { get => batch.Tag; set => batch.Tag = value; }
        public LoggingEnvironment Environment { get => batch.Environment; set => batch.Environment = value; }
        public bool ContainsLogs => batch.ContainsLogs;
        public string CompactLogs => WithoutDataFolder(batch.CompactLogs, dataFolder);

        internal static string WithoutDataFolder(string text, string dataFolder)
        {
            if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(dataFolder)) return text;
            string full;
            try { full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder)); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return text; }
            // A data folder at a drive's root would turn every path into nonsense; none is.
            if (string.Equals(Path.GetPathRoot(full), full, StringComparison.Ordinal)) return text;
            foreach (var root in new[] { full, Path.TrimEndingDirectorySeparator(dataFolder) }.Distinct(StringComparer.Ordinal))
            {
                text = text.Replace(root + "/", "", StringComparison.Ordinal).Replace(root + "\\", "", StringComparison.Ordinal)
                    .Replace(root, ".", StringComparison.Ordinal);
            }
            return text;
        }
    }
}
