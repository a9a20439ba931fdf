using System.Text;

namespace Engine;

/// <summary>
/// File access for the game. Every write goes to a temporary file first and then replaces the old one, so a crash
/// mid-write leaves the previous version. A full disk is reported as an <see cref="IOException"/> whose message
/// contains "disk full".
/// </summary>
public sealed class DataFiles
{
    public const string TempSuffix = ".tmp";

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the target.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public bool Exists(string path) => File.Exists(path);
    public bool DirectoryExists(string path) => Directory.Exists(path);

    public string ReadAllText(string path) => Wrap(() => File.ReadAllText(path, Encoding.UTF8));
    public byte[] ReadAllBytes(string path) => Wrap(() => File.ReadAllBytes(path));

    public void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public void WriteAllBytes(string path, byte[] bytes) => Write(path, bytes, false);

    /// <summary>
    /// Writes a file only its owner may read or write (mode 0600 on Unix; on Windows the user's data folder is
    /// already private), for keys and tokens. The file never exists with wider rights, not even for a moment.
    /// </summary>
    public void WriteAllBytesOwnerOnly(string path, byte[] bytes) => Write(path, bytes, true);

    void Write(string path, byte[] bytes, bool ownerOnly)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + TempSuffix;
        Wrap(() =>
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                // A left-over temporary file keeps its old mode when opened again, so start from none.
                if (File.Exists(temp)) File.Delete(temp);
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            BeforeReplace?.Invoke(path);
            File.Move(temp, path, true);
            return 0;
        }, temp);
    }

    /// <summary>
    /// Adds text to the end of a file, creating it when missing. For logs, not stores: a crash mid-write may cut the
    /// last line but never loses the earlier ones.
    /// </summary>
    public void AppendAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Wrap(() => { File.AppendAllText(path, text, new UTF8Encoding(false)); return 0; });
    }

    public long Length(string path) => Wrap(() => File.Exists(path) ? new FileInfo(path).Length : 0L);

    public void Move(string from, string to) => Wrap(() => { File.Move(from, to); return 0; });
    public void Delete(string path) => Wrap(() => { if (File.Exists(path)) File.Delete(path); return 0; });
    public void CreateDirectory(string path) => Wrap(() => { Directory.CreateDirectory(path); return 0; });

    static T Wrap<T>(Func<T> action, string? tempToRemove = null)
    {
        try
        {
            return action();
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            TryDelete(tempToRemove);
            throw new IOException($"disk full: {e.Message}", e);
        }
        catch
        {
            TryDelete(tempToRemove);
            throw;
        }
    }

    static void TryDelete(string? path)
    {
        if (path == null) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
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
