using System.Reflection;

namespace Engine;

/// <summary>The name, maker and reverse-domain identifier a program gives itself.</summary>
public sealed record ProductInfo(string Name, string Company, string Identifier)
{
    /// <summary>A host nobody named, as tests make them.</summary>
    public static readonly ProductInfo Unnamed = new("Game", "", "local.game");
}

/// <summary>Facts about the running application and its folders.</summary>
public sealed class AppInfo
{
    public const string ManifestResourceName = "build_manifest.json";

    internal AppInfo(ProductInfo product, string persistentDataPath, string contentPath, bool developerMode)
    {
        _product = product;
        PersistentDataPath = persistentDataPath;
        ContentPath = contentPath;
        DeveloperMode = developerMode;
        var entry = Assembly.GetEntryAssembly();
        Version = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
                  ?? entry?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    readonly ProductInfo _product;
    public string ProductName => _product.Name;
    public string CompanyName => _product.Company;
    public string Identifier => _product.Identifier;

    public string Version { get; }

    /// <summary>The folder for the player's data: from --data-dir, else the user's data folder.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The folder of the shipped content (content/ beside the program).</summary>
    public string ContentPath { get; }

    /// <summary>Never true: there is no editor.</summary>
    public bool IsEditor => false;

#if DEBUG
    public bool IsDebugBuild => true;
#else
    public bool IsDebugBuild => false;
#endif

    /// <summary>Developer commands and keys (--dev).</summary>
    public bool DeveloperMode { get; }

    public string Platform => "Desktop";

    public int TargetFrameRate { get; set; } = 60;

    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>How often the game asked to go to the background; a window backend minimises on each new one.</summary>
    public int MoveToBackgroundRequests { get; private set; }

    /// <summary>Sends the app to the background (a phone's home screen, a minimised window); the game runs on.</summary>
    public void MoveToBackground() => MoveToBackgroundRequests++;

    /// <summary>The build manifest text generated at build time, or null when the program carries none.</summary>
    public string? ReadBuildManifest()
    {
        var entry = Assembly.GetEntryAssembly();
        using var stream = entry?.GetManifestResourceStream(ManifestResourceName);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The user's data folder for the game when no --data-dir is given.</summary>
    public static string DefaultDataPath(string productName)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), productName.ToLowerInvariant() + "-data");
        return Path.Combine(root, productName);
    }
}
