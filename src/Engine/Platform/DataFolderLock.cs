namespace Engine;

/// <summary>
/// Claims a data folder for one running copy of the game: an exclusive lock on a file in the folder, held until
/// disposed. The system drops the lock with the process, so a killed copy leaves nothing that blocks the next start.
/// The file itself stays; deleting it could let two copies lock two different files under one name.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tovra.lock";

    readonly FileStream _stream;

    DataFolderLock(string path, FileStream stream)
    {
        FilePath = path;
        _stream = stream;
    }

    /// <summary>The lock file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// The lock of the folder (created, readable by the user only, when missing), or null when another copy holds it.
    /// Other failures (a folder that cannot be made, no right to the file) are raised.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var full = Path.GetFullPath(folder);
        DataFiles.CreatePrivateDirectory(full);
        var path = Path.Combine(full, FileName);
        try
        {
            // An exclusive open is the lock: a sharing lock on Windows, an advisory whole-file lock on Unix.
            return new DataFolderLock(path, new FileStream(path, DataFiles.NewPrivateFile(FileMode.OpenOrCreate, FileAccess.ReadWrite)));
        }
        catch (IOException e) when (DataFiles.IsBlocked(e))
        {
            return null;
        }
    }

    /// <summary>
    /// Removes the temporary files that writes of earlier runs left when they were killed mid-way (names of the form
    /// "name.0123456789ab.tmp", see <see cref="DataFiles"/>), in the folder and the folders below it. Only while the
    /// lock is held: no other copy can be writing them. Anything else is left alone. The number removed.
    /// </summary>
    public int RemoveLeftoverTemporaryFiles()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        var files = new DataFiles();
        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*" + DataFiles.TempSuffix, options))
        {
            if (!IsLeftoverTemporary(Path.GetFileName(path))) continue;
            try
            {
                files.Delete(path);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    internal static bool IsLeftoverTemporary(string name)
    {
        const int HexLength = 12;
        var stem = name.Length - DataFiles.TempSuffix.Length;
        if (stem < HexLength + 2 || !name.EndsWith(DataFiles.TempSuffix, StringComparison.Ordinal)) return false;
        if (name[stem - HexLength - 1] != '.') return false;
        foreach (var c in name.AsSpan(stem - HexLength, HexLength))
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    public void Dispose() => _stream.Dispose();
}
