using System.Text;

namespace Engine;

/// <summary>
/// File access for the game. Every write goes to a temporary file of its own first (created new, never opened
/// through an existing entry), is flushed to disk and then replaces the old one, so a crash mid-write leaves the
/// previous version and two writers never share a temporary file. Files are created readable by the user only
/// (0600, folders 0700). A read that another program blocks is tried again for about a second. A full disk is
/// reported as an <see cref="IOException"/> whose message contains "disk full".
/// </summary>
public sealed class DataFiles
{
    public const string TempSuffix = ".tmp";

    const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode PrivateFolder = PrivateFile | UnixFileMode.UserExecute;

    // A name taken by something else (a planted link, a leftover) is skipped for a fresh one this many times.
    const int TempNameAttempts = 4;

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the target.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Test seam: the temporary name of one write of the given file; a fresh random name by default.</summary>
    internal Func<string, string> TempNameFor { get; set; } = UniqueTempName;

    /// <summary>Tries a read that another program blocks (sharing or access) gets before it fails; 1 tries once.</summary>
    public int BusyReadAttempts { get; set; } = 5;

    /// <summary>The wait between two tries of a blocked read.</summary>
    public TimeSpan BusyReadPause { get; set; } = TimeSpan.FromMilliseconds(250);

    public bool Exists(string path)
    {
        AfterQueuedWrite(path);
        return File.Exists(path);
    }
    public bool DirectoryExists(string path) => Directory.Exists(path);

    public string ReadAllText(string path)
    {
        AfterQueuedWrite(path);
        return ReadWaiting(() => File.ReadAllText(path, Encoding.UTF8));
    }

    public byte[] ReadAllBytes(string path)
    {
        AfterQueuedWrite(path);
        return ReadWaiting(() => File.ReadAllBytes(path));
    }

    public void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// True when the program hands its store writes to <see cref="WriteInBackground"/>'s writer thread; off by
    /// default, so a write is done when the call returns.
    /// </summary>
    public bool WritesInBackground { get; set; }

    readonly object _queueLock = new();
    readonly Queue<string> _queuedPaths = new();
    readonly Dictionary<string, QueuedWrite> _queuedWrites = new(StringComparer.Ordinal);
    bool _writerRunning;
    string? _writing;
    [ThreadStatic] static bool _onWriterThread;

    static bool IsWriterThread => _onWriterThread;

    /// <summary>
    /// Waits until a queued write of that file is on disk, so a read, a check, a move or a removal of it comes after
    /// the writes asked for before it, as it would with writes done at once.
    /// </summary>
    void AfterQueuedWrite(string path)
    {
        if (IsWriterThread) return;
        lock (_queueLock)
        {
            if (!_writerRunning) return;
            var full = Path.GetFullPath(path);
            while (_queuedWrites.ContainsKey(full) || _writing == full) Monitor.Wait(_queueLock);
        }
    }

    sealed class QueuedWrite(Func<byte[]> content)
    {
        public Func<byte[]> Content = content;
        public readonly List<Action<Exception?>> Done = new(1);
    }

    /// <summary>
    /// Queues a write for the folder's one writer thread, which makes the content there (so encrypting it costs
    /// the frame nothing) and writes it as <see cref="WriteAllBytes"/> does. Writes run in the order they were
    /// queued; a file queued again before its write began is written once, with the latest content, and every
    /// caller's <paramref name="done"/> gets that write's outcome (null when it succeeded), on the writer thread.
    /// </summary>
    public void WriteInBackground(string path, Func<byte[]> content, Action<Exception?>? done = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        var full = Path.GetFullPath(path);
        lock (_queueLock)
        {
            if (_queuedWrites.TryGetValue(full, out var waiting)) waiting.Content = content;
            else
            {
                waiting = new QueuedWrite(content);
                _queuedWrites.Add(full, waiting);
                _queuedPaths.Enqueue(full);
            }
            if (done != null) waiting.Done.Add(done);
            if (_writerRunning) return;
            _writerRunning = true;
        }
        // Started only while there is work and ended once the queue is empty: an idle folder holds no thread.
        ThreadPool.UnsafeQueueUserWorkItem(_ => WriteQueued(), null);
    }

    /// <summary>Whether queued writes are waiting or being written.</summary>
    public bool HasQueuedWrites
    {
        get { lock (_queueLock) return _writerRunning; }
    }

    /// <summary>
    /// Waits until every queued write has been written or has failed: for the end of a run, so its last saves are
    /// on disk before the process ends.
    /// </summary>
    public void WaitForQueuedWrites()
    {
        lock (_queueLock)
        {
            while (_writerRunning) Monitor.Wait(_queueLock);
        }
    }

    void WriteQueued()
    {
        _onWriterThread = true;
        while (true)
        {
            string path;
            QueuedWrite write;
            lock (_queueLock)
            {
                _writing = null;
                Monitor.PulseAll(_queueLock);
                if (!_queuedPaths.TryDequeue(out path!))
                {
                    _writerRunning = false;
                    _onWriterThread = false;
                    return;
                }
                write = _queuedWrites[path];
                _queuedWrites.Remove(path);
                _writing = path;
            }
            Exception? failure = null;
            try { WriteAllBytes(path, write.Content()); }
            catch (Exception e) { failure = e; }
            foreach (var done in write.Done)
            {
                // A caller's report that throws must not stop the writes queued behind it.
                try { done(failure); }
                catch (Exception) { }
            }
        }
    }

    public void WriteAllBytes(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        if (!IsWriterThread) AfterQueuedWrite(full);
        var dir = Path.GetDirectoryName(full);
        Wrap(() =>
        {
            if (!string.IsNullOrEmpty(dir)) CreatePrivateDirectory(dir);
            WriteThroughTemporary(full, bytes);
            return 0;
        });
    }

    /// <summary>
    /// Writes a file only its owner may read or write, for keys and tokens. Every write here is already created
    /// that way; the name keeps the need visible where a secret is stored.
    /// </summary>
    public void WriteAllBytesOwnerOnly(string path, byte[] bytes) => WriteAllBytes(path, bytes);

    /// <summary>
    /// Adds text to the end of a file, creating it (readable by the user only) when missing. For logs, not stores:
    /// a crash mid-write may cut the last line but never loses the earlier ones.
    /// </summary>
    public void AppendAllText(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        var bytes = new UTF8Encoding(false).GetBytes(text);
        Wrap(() =>
        {
            if (!string.IsNullOrEmpty(dir)) CreatePrivateDirectory(dir);
            using var stream = new FileStream(full, NewPrivateFile(FileMode.Append, FileAccess.Write, FileShare.Read));
            stream.Write(bytes, 0, bytes.Length);
            return 0;
        });
    }

    public long Length(string path)
    {
        AfterQueuedWrite(path);
        return Wrap(() => File.Exists(path) ? new FileInfo(path).Length : 0L);
    }

    public void Move(string from, string to)
    {
        AfterQueuedWrite(from);
        AfterQueuedWrite(to);
        Wrap(() => { File.Move(from, to); return 0; });
    }

    public void Delete(string path)
    {
        AfterQueuedWrite(path);
        Wrap(() => { if (File.Exists(path)) File.Delete(path); return 0; });
    }
    public void CreateDirectory(string path) => Wrap(() => { CreatePrivateDirectory(path); return 0; });

    /// <summary>Creates the folder and any missing parents readable by the user only; an existing folder is left as it is.</summary>
    internal static void CreatePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, PrivateFolder);
    }

    /// <summary>Options of a file created readable by the user only; by default created new, so a name already taken fails.</summary>
    internal static FileStreamOptions NewPrivateFile(FileMode mode = FileMode.CreateNew, FileAccess access = FileAccess.Write,
        FileShare share = FileShare.None)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
        return options;
    }

    static string UniqueTempName(string path) => path + "." + Guid.NewGuid().ToString("N")[..12] + TempSuffix;

    void WriteThroughTemporary(string path, byte[] bytes)
    {
        var (temp, stream) = CreateTemporary(path);
        try
        {
            using (stream)
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(true);
            }
            BeforeReplace?.Invoke(path);
            File.Move(temp, path, true);
        }
        catch
        {
            // Only the file this write created: whatever else lies beside it is not ours to remove.
            TryDelete(temp);
            throw;
        }
    }

    (string Name, FileStream Stream) CreateTemporary(string path)
    {
        for (int attempt = 1; ; attempt++)
        {
            var temp = TempNameFor(path);
            try
            {
                return (temp, new FileStream(temp, NewPrivateFile()));
            }
            catch (IOException e) when (IsNameTaken(e) && attempt < TempNameAttempts)
            {
            }
        }
    }

    T ReadWaiting<T>(Func<T> read)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return Wrap(read);
            }
            catch (Exception e) when (IsBlocked(e) && attempt < BusyReadAttempts)
            {
                Pause(BusyReadPause);
            }
        }
    }

    // Store reads happen at start-up, synchronously; blocking this thread briefly is the only way to give the
    // program that holds the file its moment.
#pragma warning disable RS0030
    static void Pause(TimeSpan span) => Thread.Sleep(span);
#pragma warning restore RS0030

    static T Wrap<T>(Func<T> action)
    {
        try
        {
            return action();
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            throw new IOException($"disk full: {e.Message}", e);
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A file held or refused by someone else, rather than missing or broken: access denied, or a sharing or lock
    /// violation (ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION on Windows, a held lock, EWOULDBLOCK, on Unix).
    /// </summary>
    public static bool IsBlocked(Exception e)
    {
        if (e is UnauthorizedAccessException) return true;
        if (e is not IOException || e is FileNotFoundException or DirectoryNotFoundException) return false;
        var code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 32 or 33 : code is 11;
    }

    /// <summary>EEXIST on Unix, ERROR_FILE_EXISTS or ERROR_ALREADY_EXISTS on Windows.</summary>
    static bool IsNameTaken(IOException e)
    {
        var code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 80 or 183 : code == 17;
    }

    /// <summary>ENOSPC on Unix, ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL on Windows.</summary>
    internal static bool IsDiskFull(IOException e)
    {
        var code = e.HResult & 0xFFFF;
        if (code == 28 && !OperatingSystem.IsWindows()) return true;
        if (OperatingSystem.IsWindows() && (code == 112 || code == 39)) return true;
        var msg = e.Message;
        return msg.Contains("No space left", StringComparison.OrdinalIgnoreCase) ||
               msg.Contains("disk full", StringComparison.OrdinalIgnoreCase) ||
               msg.Contains("not enough space", StringComparison.OrdinalIgnoreCase);
    }
}
