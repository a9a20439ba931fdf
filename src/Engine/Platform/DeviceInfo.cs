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
    const string IdFileName = "device-id";
    readonly string _dataPath;
    readonly DataFiles _files;
    string? _uniqueId;

    internal DeviceInfo(string dataPath, DataFiles files)
    {
        _dataPath = dataPath;
        _files = files;
    }

    /// <summary>A GUID kept in the data folder, so two data folders are two devices.</summary>
    public string UniqueId
    {
        get
        {
            if (_uniqueId != null) return _uniqueId;
            var path = Path.Combine(_dataPath, IdFileName);
            if (_files.Exists(path))
            {
                var text = _files.ReadAllText(path).Trim();
                if (Guid.TryParse(text, out _)) return _uniqueId = text;
            }
            _uniqueId = Guid.NewGuid().ToString("N");
            try { _files.WriteAllText(path, _uniqueId); }
            catch (IOException) { }
            return _uniqueId;
        }
    }

    public string Model => "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    public string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Window size in pixels (the virtual screen when headless).</summary>
    public int ScreenWidth { get; internal set; } = 1080;
    public int ScreenHeight { get; internal set; } = 1920;

    /// <summary>Dots per inch of the display.</summary>
    public float Dpi { get; internal set; } = 96f;

    public ScreenClass ScreenClass { get; set; } = ScreenClass.Phone;
}
