using System.Text.Json;
using Engine;
using Engine.Http;
using Engine.Json;
using Tovra.Data;
using Varn.Data;

namespace Tovra.Core;

/// <summary>
/// Where newer copies of the lift and stage libraries are published. Authored in the content settings; an empty
/// address fetches nothing and the shipped library stays.
/// </summary>
public sealed class ExternalLibrarySettings
{
    public const string ResourcePath = "Settings/ExternalLibraries";

    /// <summary>1 MiB: a library document is far smaller.</summary>
    public const long DefaultMaxDocumentBytes = 1L << 20;

    public string LiftsUrl { get; set; } = "";
    public string StagesUrl { get; set; } = "";

    /// <summary>Seconds a download may take before it counts as failed; the logo screen waits for the lifts that long at most.</summary>
    public float TimeoutSeconds { get; set; } = HttpRequest.DownloadTimeout;

    public long MaxDocumentBytes { get; set; } = DefaultMaxDocumentBytes;

    /// <summary>The settings in the content folder; the defaults, with empty addresses, when the file is missing or unreadable.</summary>
    public static ExternalLibrarySettings Load(ResourceLoader resources, LogStream log)
    {
        if (resources.Load(ResourcePath) is not TextAsset asset) return new ExternalLibrarySettings();
        try
        {
            return JsonText.Read(asset.Text, Tovra.Services.SettingsJsonContext.Default.ExternalLibrarySettings) ?? new ExternalLibrarySettings();
        }
        catch (JsonException e)
        {
            log.Error("The external library settings can not be read: " + e.Message);
            return new ExternalLibrarySettings();
        }
    }
}

// Newer lift and stage libraries fetched at start.
public partial class GameManager
{
    /// <summary>Fetch newer lift and stage libraries on the first frame (the "Main" scene sets it).</summary>
    public bool LoadExternalLibraries { get; set; }

    /// <summary>
    /// Fill the side modes' stage lists on the first frame, downloaded where an address is set, else from the tables
    /// the game ships (the "Main" scene sets it, with <see cref="LoadExternalLibraries"/>).
    /// </summary>
    public bool LoadStageTables { get; set; }

    /// <summary>The download settings; read from the content settings on the first frame when not set.</summary>
    public ExternalLibrarySettings? ExternalLibraries { get; set; }

    /// <summary>
    /// The lift constants, at once or, with external content, once the lift library's download has been dealt with;
    /// readiness waits for them, not for the stage library.
    /// </summary>
    void SetupLiftConstants()
    {
        var lifts = ContentLookup.Catalog.Lifts;
        if (!LoadExternalLibraries)
        {
            _liftConstants = lifts.Constants;
            return;
        }
        var settings = ExternalLibraries ??= ExternalLibrarySettings.Load(Host.Resources, Host.Log);
        var stages = ContentLookup.Catalog.Stages;
        lifts.ExternalLibUrl = settings.LiftsUrl;
        stages.ExternalLibUrl = settings.StagesUrl;
        LoadExternalLibrary<ExternalLiftLibrary, LiftProfile, LiftConstants>(lifts, () => _liftConstants = lifts.Constants);
        LoadExternalLibrary<ExternalStageLibrary, Stage, StageConstants>(stages, null);
        if (LoadStageTables) StartTask(StageTableDownloads.LoadAllAsync(stages, StageTableSettings.Load(Host.Resources)));
    }

    /// <summary>
    /// Starts the download of the library's published copy and returns; the completion runs once the download was
    /// dealt with (applied, ignored as not newer, or failed), and at once for a library without an address.
    /// </summary>
    void LoadExternalLibrary<TExternal, TItem, TConstants>(GenericContentLibrary<TItem, TConstants> library, Action? completion)
        where TExternal : ExternalLibrary<TItem, TConstants>
        where TItem : class, IUpdateable<TItem>
        where TConstants : class
    {
        if (string.IsNullOrWhiteSpace(library.ExternalLibUrl))
        {
            completion?.Invoke();
            return;
        }
        var settings = ExternalLibraries ?? new ExternalLibrarySettings();
        StartTask(library.DownloadExternalAsync<TExternal>((_, _) => completion?.Invoke(), settings.TimeoutSeconds, settings.MaxDocumentBytes));
    }
}
