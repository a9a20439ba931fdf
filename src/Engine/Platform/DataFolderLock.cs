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

    public void Dispose() => _stream.Dispose();
}
