using System.Globalization;
using Engine;
using Engine.Hosting;
using Engine.Json;
using Tovra.Core;
using Varn;
using Varn.Managers;
using Varn.Services;

namespace Tovra.Data;

/// <summary>Reading a store or creating a fresh one, and writing store files.</summary>
public static class SaveUtils
{
    public const string CorruptedNameFormat = DamagedFiles.NameFormat;

    static readonly LogHelper _logger = LogHelper.CreateDefaults("SaveUtils");

    // Per host: the store file whose read stopped the start.
    static readonly HostSlot<SaveFileUnavailableException> _stoppedBy = new();

    /// <summary>
    /// The store file that could not be read and so stopped the host's start, or null. From then on no store is
    /// written or set aside: the stores in memory are fresh ones standing in for files that were never read.
    /// </summary>
    public static SaveFileUnavailableException? StartStoppedBy(EngineHost host) => _stoppedBy.Get(host);

    public const string Extension = ".td";
    public const string DebugFolder = "Debug";

    /// <summary>
    /// Where a store of that name lives: directly in the data folder with release security, else in its "Debug"
    /// subfolder, so plain files of a debug build never mix with encrypted ones.
    /// </summary>
    public static string GetFilePath(string persistentDataPath, string fileName, bool useReleaseSecurity) =>
        useReleaseSecurity
            ? persistentDataPath + "/" + fileName + Extension
            : persistentDataPath + "/" + DebugFolder + "/" + fileName + Extension;

    /// <summary>The encryption service of the scenes; null when there is none.</summary>
    public static IEncryptionService? Encrypter => EncryptionService.Instance;

    /// <summary>The game controller's answer; without a controller, release security follows the build.</summary>
    public static bool UseReleaseSecurity =>
        Extensions.GetGameManager()?.UseReleaseSecurity ?? !EngineHost.RequireCurrent().Application.IsDebugBuild;

    /// <summary>
    /// Writes the text to the file, encrypted when asked, through the engine's replace-on-success write, so a crash
    /// mid-write leaves the previous file. Where the host's files write in the background
    /// (<see cref="Engine.DataFiles.WritesInBackground"/>), encryption and writing happen on the data folder's writer thread
    /// and the callback gets the report on the main thread a frame or so later; otherwise the write is done when this
    /// returns, and a failure is raised to the caller after the callback got its report.
    /// </summary>
    public static void WriteAsync(FileInfo file, string text, bool encrypt, int attempt, TovraFile fileKind,
        Action<FileWriteResponse>? callback)
    {
        var host = EngineHost.RequireCurrent();
        var path = file.FullName;
        // Never fall back to plain text: a release file must not be written in the clear.
        var service = encrypt
            ? Encrypter ?? Fail(callback, new FileWriteResponse(path, false, attempt, fileKind,
                new InvalidOperationException("There is no encryption service to encrypt " + file.Name)))
            : null;
        if (host.Files.WritesInBackground)
        {
            host.Files.WriteInBackground(path, () => Utf8.GetBytes(service == null ? text : Encrypt(service, text)), failure =>
            {
                var response = new FileWriteResponse(path, failure == null, attempt, fileKind, failure);
                if (callback != null) host.MainThread.Post(() => callback(response));
            });
            return;
        }
        try
        {
            host.Files.WriteAllBytes(path, Utf8.GetBytes(service == null ? text : Encrypt(service, text)));
        }
        catch (Exception e)
        {
            callback?.Invoke(new FileWriteResponse(path, false, attempt, fileKind, e));
            throw;
        }
        callback?.Invoke(new FileWriteResponse(path, true, attempt, fileKind, null));
    }

    static readonly System.Text.UTF8Encoding Utf8 = new(false);

    static IEncryptionService Fail(Action<FileWriteResponse>? callback, FileWriteResponse response)
    {
        callback?.Invoke(response);
        throw response.exception!;
    }

    /// <summary>
    /// Reads a store, or creates a fresh one: IsNew is true when the file was missing or corrupt. A file that was
    /// read but cannot be decrypted, parsed or mended by the store's check is corrupt: it is moved aside under a
    /// "_corrupted_" name in the same folder. A file that cannot be read at all (another program holds it, access is
    /// refused), even after the engine's retries, is no corrupt file: nothing is moved or written, the program is
    /// asked to quit, the host's start counts as stopped (<see cref="StartStoppedBy"/>), and a
    /// <see cref="SaveFileUnavailableException"/> naming the file stops the caller.
    /// </summary>
    public static (T Data, bool IsNew) ReadDataOrDefault<T>(FileInfo file, bool encrypted) where T : class, new()
    {
        var host = EngineHost.RequireCurrent();
        var folder = file.DirectoryName;
        if (!string.IsNullOrEmpty(folder) && !host.Files.DirectoryExists(folder)) host.Files.CreateDirectory(folder);

        string? text = null;
        if (host.Files.Exists(file.FullName))
        {
            try { text = host.Files.ReadAllText(file.FullName); }
            catch (FileNotFoundException) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var unavailable = new SaveFileUnavailableException(file.FullName, e);
                _logger.LogError(unavailable.Message);
                if (StartStoppedBy(host) == null) _stoppedBy.Set(host, unavailable);
                host.Application.Quit();
                throw unavailable;
            }
        }
        if (text == null)
        {
            var fresh = new T();
            (fresh as Saveable)?.LoadComplete();
            return (fresh, true);
        }

        T data;
        try
        {
            data = ReadStore<T>(text, encrypted, file.Name);
        }
        catch (Exception e)
        {
            _logger.LogError("Failed to deserialize file {0} with the following error: {1}", file.Name, e.Message);
            if (StartStoppedBy(host) == null) Quarantine(file);
            var fresh = new T();
            (fresh as Saveable)?.CorruptFileReplaced();
            return (fresh, true);
        }
        // Outside the guard: a fault after the check is the program's, and must not cost the player a good file.
        (data as Saveable)?.LoadComplete();
        return (data, false);
    }

    /// <summary>
    /// The store a file's text holds: decrypted when asked, parsed, and mended by the store's own check. Any failure
    /// means the text is corrupt.
    /// </summary>
    public static T ReadStore<T>(string text, bool encrypted, string fileName) where T : class, new()
    {
        if (encrypted)
        {
            var service = Encrypter ?? throw new InvalidOperationException("There is no encryption service to decrypt " + fileName);
            text = Decrypt(service, text);
        }
        // An empty document or a bare null names no store: that is as unreadable as broken text.
        var data = JsonText.Read<T>(text, SaveJson.Options) ?? throw new System.Text.Json.JsonException("The file holds no store");
        (data as ICheckedStore)?.Check(new StoreCheck(fileName, _logger));
        return data;
    }

    /// <summary>The name an unreadable file is moved to: see <see cref="DamagedFiles.PathFor"/>.</summary>
    public static string GetCorruptedPath(FileInfo file, DateTime localNow, Func<string, bool> exists) =>
        DamagedFiles.PathFor(file.FullName, localNow, exists);

    static void Quarantine(FileInfo file)
    {
        var host = EngineHost.RequireCurrent();
        try
        {
            var target = GetCorruptedPath(file, host.Clock.GetLocalNow().DateTime, host.Files.Exists);
            host.Files.Move(file.FullName, target);
        }
        catch (Exception e)
        {
            // Start-up goes on with the fresh store; its next save replaces the unreadable file.
            _logger.LogError("Failed to move the unreadable file {0} aside: {1}", file.Name, e.Message);
        }
    }

    // One encrypter per service for every read and write: building one costs more than most stores take to encrypt.
    // The writer thread and the main thread take turns through its lock.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IEncryptionService, IEncrypter> _encrypters = new();

    static string Encrypt(IEncryptionService service, string text)
    {
        var encrypter = _encrypters.GetValue(service, s => s.GetEncrypter());
        lock (encrypter) return encrypter.EncryptToString(text);
    }

    static string Decrypt(IEncryptionService service, string digits)
    {
        var encrypter = _encrypters.GetValue(service, s => s.GetEncrypter());
        lock (encrypter) return encrypter.DecryptString(digits);
    }
}
