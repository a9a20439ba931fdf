using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

public enum ScreenClass
{
    Phone,
    Tablet,
}

/// <summary>The device as the game sees it. On desktop the screen class is a setting, not a guess from the monitor.</summary>
public sealed class DeviceInfo
{
    public const string IdFileName = "device-id";
    /// <summary>
    /// The second copy of the id, written with it as "id check" (the check: the first 8 hex digits of the id's
    /// SHA-256), so that of two copies that disagree the sound one is known: the id names the player's scores and
    /// gift codes.
    /// </summary>
    public const string IdCopyFileName = "device-id.copy";
    readonly string _dataPath;
    readonly DataFiles _files;
    readonly Func<DateTime> _localNow;
    string? _uniqueId;

    internal DeviceInfo(string dataPath, DataFiles files, Func<DateTime> localNow)
    {
        _dataPath = dataPath;
        _files = files;
        _localNow = localNow;
    }

    /// <summary>
    /// A GUID kept in the data folder, so two data folders are two devices. Kept twice: a damaged file is set aside
    /// and mended from the other; a new id is made only when neither holds one.
    /// </summary>
    public string UniqueId
    {
        get
        {
            if (_uniqueId != null) return _uniqueId;
            var first = ReadId(Path.Combine(_dataPath, IdFileName), checkedCopy: false);
            var second = ReadId(Path.Combine(_dataPath, IdCopyFileName), checkedCopy: true);
            // The checked copy is the one to believe when both read and disagree.
            _uniqueId = second.Id ?? first.Id ?? Guid.NewGuid().ToString("N");
            Keep(first, _uniqueId, _uniqueId);
            Keep(second, _uniqueId, _uniqueId + " " + Check(_uniqueId));
            return _uniqueId;
        }
    }

    readonly record struct IdFile(string Path, string? Id, string? Text, bool Unreadable);

    IdFile ReadId(string path, bool checkedCopy)
    {
        if (!_files.Exists(path)) return new IdFile(path, null, null, false);
        string text;
        try { text = _files.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new IdFile(path, null, null, true);
        }
        var parts = text.Trim().Split(' ');
        var id = parts[0];
        // Ids are written in one form only: 32 lower-case hex digits. Anything else was changed after the write.
        var sound = IsWrittenId(id) && (checkedCopy ? parts.Length == 2 && parts[1] == Check(id) : parts.Length == 1);
        return new IdFile(path, sound ? id : null, text, false);
    }

    static bool IsWrittenId(string id)
    {
        if (id.Length != 32) return false;
        foreach (var c in id)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    internal static string Check(string id) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(id)))[..8];

    // A file that could not be read at all is left alone: it may still hold the id. One that holds anything else
    // than the id is set aside before it is written anew.
    void Keep(IdFile file, string id, string text)
    {
        if (file.Unreadable || file.Id == id) return;
        if (file.Text != null && DamagedFiles.SetAside(_files, file.Path, _localNow(), out _) == null) return;
        try { _files.WriteAllText(file.Path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public string Model => "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    public string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Window size in pixels (the virtual screen when headless).</summary>
    public int ScreenWidth { get; private set; } = 1080;
    public int ScreenHeight { get; private set; } = 1920;

    /// <summary>Dots per inch of the display.</summary>
    public float Dpi { get; private set; } = 96f;

    /// <summary>The window backend reports the screen it draws to; nothing else changes it.</summary>
    public void ReportScreen(int width, int height, float dpi)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        Dpi = dpi;
    }

    public ScreenClass ScreenClass { get; set; } = ScreenClass.Phone;

    /// <summary>Pixels per virtual point: the display's dots per inch over the 160 of a baseline phone screen.</summary>
    public float ScreenDensity => Dpi / 160f;

    /// <summary>
    /// The English name of the user's interface language ("English", "Swedish"), or "Unknown" when the system
    /// names none (an invariant locale).
    /// </summary>
    public string SystemLanguage
    {
        get
        {
            var c = CultureInfo.CurrentUICulture;
            if (c.Equals(CultureInfo.InvariantCulture) || string.IsNullOrEmpty(c.Name)) return "Unknown";
            var neutral = c.IsNeutralCulture || c.Parent.Equals(CultureInfo.InvariantCulture) ? c : c.Parent;
            return neutral.EnglishName;
        }
    }

    /// <summary>The culture behind <see cref="SystemLanguage"/>.</summary>
    public CultureInfo SystemCulture => CultureInfo.CurrentUICulture;

    // ---- haptics ----

    readonly List<int> _haptics = new();

    /// <summary>Haptic feedback kinds 0 to 3. Desktops have no motor: the request is only recorded.</summary>
    public void Haptic(int type)
    {
        if (type is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(type), type, "Haptic types are 0 to 3");
        _haptics.Add(type);
    }

    /// <summary>Whether the device can pulse at all; a desktop cannot.</summary>
    public bool SupportsHaptics => false;

    /// <summary>Haptic requests so far, oldest first.</summary>
    public IReadOnlyList<int> HapticLog => _haptics;

    // ---- web addresses ----

    /// <summary>
    /// Starts the program that opens a web address; given the file name and the argument list. Replaceable so tests
    /// never launch a browser.
    /// </summary>
    public Action<string, IReadOnlyList<string>> Launcher { get; set; } = DefaultLaunch;

    /// <summary>
    /// Opens an absolute http or https address in the user's browser. Anything else (files, other schemes, text
    /// that is not an address, an address with user information such as "user:pw@") is refused and false is
    /// returned. The address is handed over as one argument, never through a shell.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url, out var uri)) return false;
        var (program, args) = LaunchCommand(uri.AbsoluteUri);
        try
        {
            Launcher(program, args);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        // "https://trusted.example@elsewhere/" names elsewhere; credentials in an address also end up in histories and logs.
        if (parsed.UserInfo.Length > 0 || RawAuthority(url.Trim()).Contains('@')) return false;
        uri = parsed;
        return true;
    }

    // The text between "scheme://" and the path, as written (an empty user part still shows its "@").
    static ReadOnlySpan<char> RawAuthority(string url)
    {
        int start = url.IndexOf("//", StringComparison.Ordinal);
        if (start < 0) return [];
        var rest = url.AsSpan(start + 2);
        int end = rest.IndexOfAny('/', '?', '#');
        return end < 0 ? rest : rest[..end];
    }

    internal static (string Program, IReadOnlyList<string> Args) LaunchCommand(string url)
    {
        if (System.OperatingSystem.IsWindows()) return ("rundll32.exe", ["url.dll,FileProtocolHandler", url]);
        if (System.OperatingSystem.IsMacOS()) return ("open", [url]);
        return ("xdg-open", [url]);
    }

    static void DefaultLaunch(string program, IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
    }

    // ---- clipboard ----

    string _clipboard = "";

    /// <summary>Reads the system clipboard; the window host installs the real one, headless keeps text in memory.</summary>
    public Func<string>? ClipboardReader { get; set; }

    public Action<string>? ClipboardWriter { get; set; }

    public string ClipboardText
    {
        get => ClipboardReader?.Invoke() ?? _clipboard;
        set
        {
            _clipboard = value ?? "";
            ClipboardWriter?.Invoke(_clipboard);
        }
    }
}
