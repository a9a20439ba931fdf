using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using Engine;
using Engine.Hosting;
using Engine.Http;
using Tovra.Data;
using Tovra.Services;

namespace Tovra.Core;

/// <summary>The three side-mode stage tables.</summary>
public enum StageTable
{
    Challenges = 0,
    CraneStages = 1,
    DogStages = 2,
}

/// <summary>
/// Where the stage tables are downloaded from. Authored in the content settings; an empty address means the game
/// reads the table it ships with.
/// </summary>
public sealed class StageTableSettings
{
    public const string ResourcePath = "Settings/StageTables";

    public string ChallengesUrl { get; set; } = "";
    public string CraneStagesUrl { get; set; } = "";
    public string DogStagesUrl { get; set; } = "";

    /// <summary>Seconds a table download may take before it counts as failed.</summary>
    public float TimeoutSeconds { get; set; } = HttpRequest.DownloadTimeout;

    /// <summary>The largest table accepted, in bytes.</summary>
    public long MaxTableBytes { get; set; } = HttpRequest.DownloadMaxResponseBytes;

    public string UrlOf(StageTable table) => table switch
    {
        StageTable.Challenges => ChallengesUrl,
        StageTable.CraneStages => CraneStagesUrl,
        _ => DogStagesUrl,
    };

    /// <summary>The settings in the content folder; all addresses empty when the file is missing or unreadable.</summary>
    public static StageTableSettings Load(ResourceLoader resources)
    {
        if (resources.Load(ResourcePath) is not TextAsset asset) return new StageTableSettings();
        try
        {
            return JsonSerializer.Deserialize<StageTableSettings>(asset.Text, SettingsJson.CaseInsensitive)
                   ?? new StageTableSettings();
        }
        catch (JsonException e)
        {
            EngineHost.Current?.Log.Error("The stage table settings can not be read: " + e.Message);
            return new StageTableSettings();
        }
    }
}

/// <summary>
/// Fetches the stage tables over HTTP and hands the stages they build to the stage catalogue. Only a 200 reply whose
/// body reads as a table of at least one stage is taken: anything else (an error, a time-out, an oversized reply, a
/// 204, a redirect not followed, a web page that reads as no stages) is a failed download that changes nothing, and
/// the catalogue keeps serving the list it had. Failure texts quote downloaded text only as a short excerpt.
/// </summary>
public static class StageTableDownloads
{
    /// <summary>Resource paths of the tables shipped in the content folder.</summary>
    public static string ShippedPath(StageTable table) => table switch
    {
        StageTable.Challenges => "Tables/Challenges",
        StageTable.CraneStages => "Tables/CraneStages",
        _ => "Tables/DogStages",
    };

    public static IEnumerator LoadChallengesFromUrlAsync(StageLibrary library, string url, Action<bool, string?>? callback) =>
        LoadFromUrlAsync(library, StageTable.Challenges, url, callback);

    public static IEnumerator LoadCraneStagesFromUrlAsync(StageLibrary library, string url, Action<bool, string?>? callback) =>
        LoadFromUrlAsync(library, StageTable.CraneStages, url, callback);

    public static IEnumerator LoadCDogStagesFromUrlAsync(StageLibrary library, string url, Action<bool, string?>? callback) =>
        LoadFromUrlAsync(library, StageTable.DogStages, url, callback);

    /// <summary>Starts the download of one table from the library's address as a task of the runner.</summary>
    public static void ReadExternalChallenges(Behaviour runner, StageLibrary library, Action<bool, string?>? callback) =>
        runner.StartTask(LoadChallengesFromUrlAsync(library, library.ChallengesTsvUrl, callback));

    public static void ReadExternalCraneStages(Behaviour runner, StageLibrary library, Action<bool, string?>? callback) =>
        runner.StartTask(LoadCraneStagesFromUrlAsync(library, library.CraneStagesTsvUrl, callback));

    public static void ReadExternalDogStages(Behaviour runner, StageLibrary library, Action<bool, string?>? callback) =>
        runner.StartTask(LoadCDogStagesFromUrlAsync(library, library.DogStagesTsvUrl, callback));

    public const string NoStagesText = "The table holds no stages";

    /// <summary>
    /// The download task of one table; nothing is sent until the task is first stepped. The time-out and the size
    /// cap come from the settings given (their defaults without).
    /// </summary>
    public static IEnumerator LoadFromUrlAsync(StageLibrary library, StageTable table, string url, Action<bool, string?>? callback,
        StageTableSettings? limits = null)
    {
        var host = EngineHost.RequireCurrent();
        limits ??= new StageTableSettings();
        using var request = HttpRequest.Get(url);
        request.Timeout = limits.TimeoutSeconds;
        request.MaxResponseBytes = limits.MaxTableBytes;
        request.Send(host);
        while (!request.IsDone) yield return null;

        if (request.DocumentFailure is { } reason)
        {
            var error = OutsideText.Excerpt(reason, OutsideText.FailureLength);
            host.Log.Error(DownloadFailedText(table) + error);
            callback?.Invoke(false, error);
            yield break;
        }

        if (TryRead(library, table, request.Text, host.Log, out var failure)) callback?.Invoke(true, null);
        else callback?.Invoke(false, failure);
    }

    /// <summary>
    /// Reads a downloaded table text into the catalogue; a table that does not read or holds no stage is logged and
    /// leaves the catalogue as it was.
    /// </summary>
    public static bool TryRead(StageLibrary library, StageTable table, string text, LogStream log, out string? failure)
    {
        List<Stage> stages;
        try { stages = Read(library, table, text); }
        catch (Exception e)
        {
            failure = OutsideText.Excerpt(e.Message, OutsideText.FailureLength);
            log.Error(ReadFailedText(table) + failure);
            return false;
        }
        if (stages.Count == 0)
        {
            // A web page or any other text without stage rows reads as an empty table; it must not empty the mode.
            failure = NoStagesText;
            log.Error(ReadFailedText(table) + failure);
            return false;
        }
        Store(library, table, stages);
        failure = null;
        return true;
    }

    /// <summary>How long a frame of the start may spend reading a shipped table before the rest waits a frame.</summary>
    public static readonly TimeSpan ShippedReadFrameBudget = TimeSpan.FromMilliseconds(6);

    /// <summary>
    /// Reads the table shipped in the content folder into the catalogue, spread over frames: stages are read until
    /// the frame's budget is spent and the rest go on in the next. The catalogue gets the table whole, once, after
    /// its last stage. A stage of it that does not read is logged and left out, and the others are kept.
    /// </summary>
    public static IEnumerator ReadShippedInSteps(StageLibrary library, StageTable table, EngineHost host, TimeSpan frameBudget)
    {
        if (host.Resources.Load(ShippedPath(table)) is not TextAsset asset)
        {
            host.Log.Error("The shipped stage table " + ShippedPath(table) + " is missing.");
            yield break;
        }
        var errors = new List<string>();
        var stages = new List<Stage>();
        var frameStart = Stopwatch.GetTimestamp();
        foreach (var _ in StageTableReader.ReadSkippingFailuresInSteps(library, table, asset.Text, errors, stages))
        {
            if (Stopwatch.GetElapsedTime(frameStart) < frameBudget) continue;
            yield return null;
            frameStart = Stopwatch.GetTimestamp();
        }
        foreach (var error in errors) host.Log.Error(ReadFailedText(table) + error);
        Store(library, table, stages);
    }

    /// <summary>
    /// Fills all three side-mode lists at start: from the configured address, or from the shipped table when the
    /// address is empty or the download fails, so the side modes are there offline too. A shipped table is read a
    /// frame, from the next frame on.
    /// </summary>
    public static IEnumerator LoadAllAsync(StageLibrary library, StageTableSettings settings)
    {
        var host = EngineHost.RequireCurrent();
        foreach (var table in (StageTable[])[StageTable.Challenges, StageTable.CraneStages, StageTable.DogStages])
        {
            var url = settings.UrlOf(table);
            var downloaded = false;
            if (!string.IsNullOrWhiteSpace(url))
            {
                var task = LoadFromUrlAsync(library, table, url, (ok, _) => downloaded = ok, settings);
                while (task.MoveNext()) yield return task.Current;
            }
            if (downloaded) continue;
            // From the next frame on and a few stages a frame: read together with the game manager's start, or a
            // whole table at once, they held the splash still for a long frame.
            yield return null;
            var read = ReadShippedInSteps(library, table, host, ShippedReadFrameBudget);
            while (read.MoveNext()) yield return read.Current;
        }
    }

    public static List<Stage> Read(StageLibrary library, StageTable table, string text) => table switch
    {
        StageTable.Challenges => StageTableReader.ReadChallengesFromTsv(library, text),
        StageTable.CraneStages => StageTableReader.ReadCraneStagesFromTsv(library, text),
        _ => StageTableReader.ReadDogStagesFromTsv(library, text),
    };

    static void Store(StageLibrary library, StageTable table, List<Stage> stages)
    {
        switch (table)
        {
            case StageTable.Challenges: library.SetDownloadedChallenges(stages); break;
            case StageTable.CraneStages: library.SetDownloadedCraneStages(stages); break;
            default: library.SetDownloadedDogStages(stages); break;
        }
    }

    public static string DownloadFailedText(StageTable table) => table switch
    {
        StageTable.Challenges => "Failed to download challenges: ",
        StageTable.CraneStages => "Failed to download Crane stages: ",
        _ => "Failed to download Dog stages: ",
    };

    public static string ReadFailedText(StageTable table) => table switch
    {
        StageTable.Challenges => "Failed to load challenges from TSV: ",
        StageTable.CraneStages => "Failed to load Crane stages from TSV: ",
        _ => "Failed to load dog stages from TSV: ",
    };
}
