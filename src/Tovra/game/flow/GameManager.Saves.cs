using System.Collections;
using System.Globalization;
using Engine.Tasks;
using Tovra.Data;
using Tovra.Services;
using Tovra.User;
using Varn.Extensions;

namespace Tovra.Core;

// Save files: the path rule, the save commands, the legacy statistics conversion, and the one completion handler of
// every write with its retries.
public partial class GameManager
{
    public const string LegacyStatsMovedName = "stats-old";

    /// <summary>A write result that arrived on another thread, waiting for the main thread.</summary>
    public sealed class EnqueuedWriteCallback
    {
        public EnqueuedWriteCallback(string filePath, int attempt, TovraFile file, Exception? exception)
        {
            FilePath = filePath;
            Attempt = attempt;
            File = file;
            Exception = exception;
        }

        public string FilePath { get; }
        public Exception? Exception { get; }
        public int Attempt { get; }
        public TovraFile File { get; }
        public bool Succeeded => Exception == null;
    }

    readonly Queue<EnqueuedWriteCallback> _pendingFileWriteCallbacks = new();
    // A lock of its own rather than the queue's monitor: monitors are managed code on this runtime and entering the
    // queue's was seen to allocate in a frame. The main thread only ever tries this one, never waiting for a writer.
    readonly System.Threading.Lock _pendingFileWriteCallbacksLock = new();

    /// <summary>The save file of that name: the data folder, then "/Debug" without release security, then name + ".td".</summary>
    public virtual string GetFilePath(string fileName) =>
        SaveUtils.GetFilePath(Host.Application.PersistentDataPath, fileName, UseReleaseSecurity);

    public virtual void SaveProfile(int attempt = 1) =>
        ReportedSave.Run(done => _profile.Save(TovraFile.UserProfile, done, attempt), FileWriteCompleted);

    /// <summary>Writes the changed statistics stores, unless an objective is being played: they then wait for a later save.</summary>
    public virtual void SaveUserStats(int attempt = 1)
    {
        if (IsStatsSaveHeldBack) return;
        ReportedSave.Run(done => _userStats.Save(done, attempt), FileWriteCompleted);
    }

    /// <summary>Stores the new settings (written on every call) and announces them.</summary>
    public virtual void UpdateSettings(IUserSettings newSettings)
    {
        _settings.Read(newSettings);
        SaveSettings(1);
        SettingsChanged.SafeInvoke(_settings);
    }

    void SaveSettings(int attempt) =>
        ReportedSave.Run(done => _settings.Save(TovraFile.Settings, done, attempt), FileWriteCompleted);

    /// <summary>
    /// Takes the statistics from the older single file, writes them into the eight stores and moves that file aside
    /// (to the first free "stats-old" name, so an earlier leftover is kept). False when the file could not be read;
    /// it is then set aside by the reader and the stores are loaded as usual.
    /// </summary>
    bool MigrateLegacyStats(FileInfo legacy)
    {
        var stats = new UserStatsController(this);
        if (!stats.ReadLegacyFile(legacy, UseReleaseSecurity)) return false;
        _userStats = stats;
        // Values that equal the defaults leave the primitives unchanged; the conversion still writes every store.
        stats.Primitives.MarkDirty();
        SaveUserStats();
        Host.Files.Move(legacy.FullName, FreeLegacyTarget());
        return true;
    }

    string FreeLegacyTarget()
    {
        var target = GetFilePath(LegacyStatsMovedName);
        for (int n = 1; Host.Files.Exists(target); n++)
            target = GetFilePath(LegacyStatsMovedName + "_" + n.ToString(CultureInfo.InvariantCulture));
        return target;
    }

    /// <summary>
    /// The report of every save-file write. A failure is logged, reported to analytics and retried after the retry
    /// delay with the next attempt number, unless its error is never retried or the attempts are used up: then
    /// <see cref="FileWriteErrorOccurred"/> announces it. A report from another thread waits for the main thread.
    /// </summary>
    public virtual void FileWriteCompleted(FileWriteResponse response)
    {
        if (!Host.MainThread.IsMainThread)
        {
            var waiting = new EnqueuedWriteCallback(response.filePath, response.attempt, response.file, response.exception);
            lock (_pendingFileWriteCallbacksLock) _pendingFileWriteCallbacks.Enqueue(waiting);
            return;
        }
        if (response.succeeded)
        {
            // Asked first: the line would be made for every save even where debug lines are not written.
            if (Logger.WritesDebug) Logger.LogDebug("Writing file " + InDataFolder(response.filePath) + " completed");
            return;
        }

        var message = response.exception?.Message ?? "";
        Logger.LogError("Failed to write file: " + message);
        if (_gameConstants.IsNonRetryableWriteError(message) || response.attempt >= _gameConstants.FileWriteRetryAttempts)
            FileWriteErrorOccurred.SafeInvoke(response.filePath, response.exception);
        else
            StartTask(RetryWrite(response));
        AnalyticsManager?.ReportException(new IOException(string.Format(CultureInfo.InvariantCulture,
            "Failed to write the file {0}, on attempt {1}. Original exception was: {2}", response.filePath, response.attempt, message)));
    }

    // Found on the first frame; a write that fails before then looks for it itself.
    IAnalyticsManager? AnalyticsManager => _analyticsManager ??= this.GetAnalyticsManager();

    /// <summary>Statistics are not written while an objective is being played and not yet completed.</summary>
    bool IsStatsSaveHeldBack => StageSession is { CurrentObjective: { IsCompleted: false }, IsRunning: true };

    IEnumerator RetryWrite(FileWriteResponse failed)
    {
        // Real seconds: a paused game still retries its writes.
        yield return new WaitForSecondsRealtime(_gameConstants.FileWriteRetryDelay);
        var next = failed.attempt + 1;
        Action? retry;
        switch (failed.file)
        {
            case TovraFile.UserProfile:
                retry = () => SaveProfile(next);
                break;
            case TovraFile.UserStats:
                // Held back during play: the stores stay changed and the next save writes them.
                retry = IsStatsSaveHeldBack ? null : () => SaveUserStats(next);
                break;
            case TovraFile.Settings:
                retry = () => SaveSettings(next);
                break;
            case TovraFile.UserNotificationStore:
                retry = _notificationsManager == null ? null : () => _notificationsManager.SaveStore(next);
                break;
            case TovraFile.CoinStore:
                retry = _coinManager == null ? null : () => _coinManager.SaveStore(next);
                break;
            default:
                Logger.LogError("An unmonitored file with path " + InDataFolder(failed.filePath) + " was detected");
                yield break;
        }
        // Only a retry that writes says so.
        if (retry == null) yield break;
        Logger.LogWarning("Doing a new attempt to save the {0} file as it failed attempt {1} with exception {2}",
            failed.file.ToString(), failed.attempt.ToString(CultureInfo.InvariantCulture), failed.exception?.Message ?? "");
        retry();
    }

    /// <summary>Hands the write results of other threads to <see cref="FileWriteCompleted"/>, one per frame.</summary>
    IEnumerator HandOverWriteResults()
    {
        while (true)
        {
            EnqueuedWriteCallback? next = null;
            // While a writer holds the queue, its report is taken a frame later.
            if (_pendingFileWriteCallbacksLock.TryEnter())
            {
                try
                {
                    if (_pendingFileWriteCallbacks.Count > 0) next = _pendingFileWriteCallbacks.Dequeue();
                }
                finally
                {
                    _pendingFileWriteCallbacksLock.Exit();
                }
            }
            if (next != null)
            {
                try
                {
                    FileWriteCompleted(new FileWriteResponse(next.FilePath, next.Succeeded, next.Attempt, next.File, next.Exception));
                }
                catch (Exception e)
                {
                    // A failing listener must not end the hand-over for the rest of the run.
                    Host.Log.Exception(e);
                }
            }
            yield return null;
        }
    }
}
