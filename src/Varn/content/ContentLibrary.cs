using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using Engine;
using Engine.Hosting;
using Engine.Http;

namespace Varn.Data;

/// <summary>An item of a content library: keyed by its id, able to take downloaded values and to copy itself.</summary>
public interface IUpdateable<TItem>
{
    string Id { get; }

    /// <summary>Takes over the values a download may change from the downloaded item with the same id.</summary>
    void ReadValues(TItem source);

    TItem Clone();
}

public interface IContentLibrary<TItem, TConstants>
{
    string ExternalLibUrl { get; }
    int Version { get; }
    void ReadExternalValues<TExternal>(TExternal document) where TExternal : ExternalLibrary<TItem, TConstants>;
}

public enum ExternalLibraryResult
{
    Applied,
    Ignored,
    Failed,
}

public interface IExternalLibrary<TItem>
{
    int Version { get; set; }
}

/// <summary>
/// The base of every authored content library. Libraries live in content/ as JSON named "Content/" + type name.
/// </summary>
public abstract class ContentLibrary
{
    /// <summary>The resource folder of the library assets.</summary>
    public const string RootPath = "Content/";

    public virtual string ExternalLibUrl { get; set; } = "";

    public virtual int Version { get; set; } = 1;

    public string TimeStamp { get; set; } = "";

    public string DisplayName { get; set; } = "";

    /// <summary>Run once by the content manager right after loading.</summary>
    public virtual void Init()
    {
    }

    [JsonIgnore]
    public string VersionStamp =>
        (string.IsNullOrEmpty(DisplayName) ? CamelCaseToWords(GetType().Name) : DisplayName) + ", version: " +
        Version.ToString(CultureInfo.InvariantCulture);

    /// <summary>Authoring: a new version stamped with the UTC time as year-month-day hours:minutes:seconds.</summary>
    public void MarkDirty()
    {
        Version++;
        var now = EngineHost.CurrentClock.GetUtcNow().UtcDateTime;
        TimeStamp = now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    static string CamelCaseToWords(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && char.IsUpper(c) && (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1]))))
                sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }
}

/// <summary>
/// A library of items and one constants record. A downloaded document never changes the authored values: it
/// fills runtime copies, which are served from then on.
/// </summary>
public abstract class GenericContentLibrary<TItem, TConstants> : ContentLibrary, IContentLibrary<TItem, TConstants>, IEnumerable<TItem>
    where TItem : class, IUpdateable<TItem>
    where TConstants : class
{
    TConstants? _runtimeConstants;
    int? _runtimeVersion;

    /// <summary>The authored constants, stored as "Constants".</summary>
    [JsonPropertyName("Constants")]
    public TConstants? AuthoredConstants { get; set; }

    [JsonIgnore]
    public List<TItem> RuntimeContent { get; private set; } = new();

    public override int Version
    {
        get => _runtimeVersion ?? base.Version;
        set => base.Version = value;
    }

    [JsonIgnore]
    public bool HasReadExternal => _runtimeVersion.HasValue;

    [JsonIgnore]
    public TConstants? Constants => _runtimeVersion.HasValue ? _runtimeConstants : AuthoredConstants;

    /// <summary>What the library serves.</summary>
    [JsonIgnore]
    public abstract List<TItem> Contents { get; }

    /// <summary>For libraries that serve their downloaded copies once there are any.</summary>
    protected List<TItem> RuntimeOrAuthored(List<TItem> authored) =>
        HasReadExternal && RuntimeContent.Count > 0 ? RuntimeContent : authored;

    public TItem? GetItemById(string id)
    {
        var items = Contents;
        for (int i = 0; i < items.Count; i++)
            if (string.Equals(items[i].Id, id, StringComparison.Ordinal)) return items[i];
        return null;
    }

    public IEnumerator<TItem> GetEnumerator() => Contents.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Runs after a copy took the values of its downloaded item.</summary>
    protected virtual void ReadItem(TItem copy, TItem source)
    {
    }

    /// <summary>
    /// The download task of the library's document from <see cref="ContentLibrary.ExternalLibUrl"/>; nothing is sent
    /// until the task is first stepped. The document is taken only from a 200 reply whose body reads as the document,
    /// fits the library (<see cref="ContentShape"/>), passes its checks and holds at least one item, and applied when
    /// its version is higher; anything else keeps the current values
    /// and ends as <see cref="ExternalLibraryResult.Failed"/> with the reason. The callback always runs.
    /// </summary>
    public IEnumerator DownloadExternalAsync<TExternal>(Action<ExternalLibraryResult, string?>? callback,
        float timeoutSeconds = HttpRequest.DownloadTimeout, long maxBytes = HttpRequest.DownloadMaxResponseBytes)
        where TExternal : ExternalLibrary<TItem, TConstants>
    {
        var host = EngineHost.RequireCurrent();
        using var request = HttpRequest.Get(ExternalLibUrl);
        request.Timeout = timeoutSeconds;
        request.MaxResponseBytes = maxBytes;
        request.Send(host);
        while (!request.IsDone) yield return null;
        var result = ReadDownloadedResponse<TExternal>(request, out var failure);
        callback?.Invoke(result, failure);
    }

    /// <summary>
    /// Takes the document from a finished download (see <see cref="DownloadExternalAsync{TExternal}"/>); the failure
    /// reason, quoting the reply only as a short excerpt, is logged and given back.
    /// </summary>
    public ExternalLibraryResult ReadDownloadedResponse<TExternal>(HttpRequest request, out string? failure)
        where TExternal : ExternalLibrary<TItem, TConstants>
    {
        ArgumentNullException.ThrowIfNull(request);
        failure = request.DocumentFailure;
        TExternal? document = null;
        if (failure == null)
        {
            document = ParseDocument<TExternal>(request.Text, out failure);
            // A document without items would leave the library serving nothing new; it is most likely not ours.
            if (document != null && document.Items is not { Count: > 0 }) failure = "The document holds no items";
            else if (document != null) failure = CheckDownloaded(document);
        }
        if (failure != null || document == null)
        {
            failure = OutsideText.Excerpt(failure, OutsideText.FailureLength);
            var log = EngineHost.Current?.Log;
            log?.Warning($"{GetType().Name}: the download from {OutsideText.Excerpt(request.Url)} failed: {failure}");
            log?.Error(UnreadableDocumentText);
            return ExternalLibraryResult.Failed;
        }
        return ApplyIfNewer(document);
    }

    const string UnreadableDocumentText = "Failed to deserialize the loaded library, falling back on the local asset.";

    /// <summary>
    /// Reads a downloaded document (UTF-8 JSON, a byte-order mark allowed) and applies it when its version is
    /// higher than the library's; an unreadable body, or one that does not fit the library or fails its checks,
    /// leaves the library as it is.
    /// </summary>
    public ExternalLibraryResult ReadDownloadedDocument<TExternal>(byte[] body) where TExternal : ExternalLibrary<TItem, TConstants>
    {
        ArgumentNullException.ThrowIfNull(body);
        if (OutsideText.TryDecodeUtf8(body, out var text)) return ReadDownloadedDocument<TExternal>(text);
        EngineHost.Current?.Log.Error(UnreadableDocumentText);
        return ExternalLibraryResult.Failed;
    }

    public ExternalLibraryResult ReadDownloadedDocument<TExternal>(string text) where TExternal : ExternalLibrary<TItem, TConstants>
    {
        var document = ParseDocument<TExternal>(text, out var failure);
        var refusal = document == null ? null : CheckDownloaded(document);
        if (document == null || refusal != null)
        {
            var log = EngineHost.Current?.Log;
            if (refusal != null) log?.Warning($"{GetType().Name}: the downloaded document was refused: {OutsideText.Excerpt(refusal, OutsideText.FailureLength)}");
            else if (failure != null) log?.Error($"{GetType().Name} download: {OutsideText.Excerpt(failure, OutsideText.FailureLength)}");
            log?.Error(UnreadableDocumentText);
            return ExternalLibraryResult.Failed;
        }
        return ApplyIfNewer(document);
    }

    /// <summary>
    /// Why a downloaded document that reads must still not be taken (a value the game can not play with), or null.
    /// Runs after the document was found to fit the library (no null list or entry, every number finite and in its
    /// declared range) and before the version is compared, so a refused document is a failed download.
    /// </summary>
    protected virtual string? CheckDownloaded(ExternalLibrary<TItem, TConstants> document) => null;

    /// <summary>The document a downloaded text holds once it fits the library, else null with the reason.</summary>
    static TExternal? ParseDocument<TExternal>(string text, out string? failure) where TExternal : ExternalLibrary<TItem, TConstants>
    {
        TExternal? document;
        try
        {
            document = string.IsNullOrEmpty(text) ? null : System.Text.Json.JsonSerializer.Deserialize<TExternal>(text);
            failure = document == null ? "The reply is not a library document" : null;
            // Refused whole: a null entry or a number out of range must not reach the runtime copies.
            if (document != null && ContentShape.FindProblem(document) is { } problem)
            {
                document = null;
                failure = "The document does not fit the library: " + problem;
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            document = null;
            failure = "The reply is not a library document: " + e.Message;
        }
        return document;
    }

    ExternalLibraryResult ApplyIfNewer<TExternal>(TExternal document) where TExternal : ExternalLibrary<TItem, TConstants>
    {
        var log = EngineHost.Current?.Log;
        var name = GetType().Name;
        if (document.Version > Version)
        {
            log?.Info(string.Format(CultureInfo.InvariantCulture, "{0}: updated to version {1} from external source.", name, document.Version));
            ReadExternalValues(document);
            return ExternalLibraryResult.Applied;
        }
        log?.Info(string.Format(CultureInfo.InvariantCulture,
            "{0}: the external source was ignored as the version number ({1}) was lower than or equal to the current ({2}).",
            name, document.Version, Version));
        return ExternalLibraryResult.Ignored;
    }

    /// <summary>Applies a downloaded document item by item; items are never added, removed or reordered.</summary>
    public void ReadExternalValues<TExternal>(TExternal document) where TExternal : ExternalLibrary<TItem, TConstants>
    {
        ArgumentNullException.ThrowIfNull(document);
        var log = EngineHost.Current?.Log;
        var previousConstants = Constants;
        _runtimeVersion = document.Version;

        var items = document.Items;
        if (items == null)
            log?.Warning($"{GetType().Name}: the downloaded document has no \"Items\"; the current items are kept.");
        var snapshot = items == null ? new List<TItem>() : new List<TItem>(items);

        var copies = new List<TItem>(Contents.Count);
        foreach (var item in Contents) copies.Add(item.Clone());
        foreach (var copy in copies)
        {
            TItem? match = null;
            foreach (var candidate in snapshot)
            {
                if (candidate != null && string.Equals(candidate.Id, copy.Id, StringComparison.Ordinal))
                {
                    match = candidate;
                    break;
                }
            }
            if (match == null) continue;
            copy.ReadValues(match);
            ReadItem(copy, match);
        }
        RuntimeContent = copies;

        if (document.Constants == null)
        {
            // A library must never end up without constants.
            log?.Warning($"{GetType().Name}: the downloaded document has no \"Constants\"; the current constants are kept.");
            _runtimeConstants = previousConstants;
        }
        else
        {
            _runtimeConstants = document.Constants;
        }
    }
}

/// <summary>
/// The downloaded document of a library: "Constants", "Items" and "Version". It can be walked with foreach over
/// its items; it deliberately is not a collection type, so that JSON reads and writes it as an object.
/// </summary>
public class ExternalLibrary<TItem, TConstants> : IExternalLibrary<TItem>
{
    public TConstants? Constants { get; set; }
    public List<TItem>? Items { get; set; }
    public int Version { get; set; }

    /// <summary>The document for export; its version is always 2.</summary>
    public ExternalLibrary<TItem, TConstants> Create(IEnumerable<TItem> items, TConstants constants)
    {
        Items = new List<TItem>(items);
        Version = 2;
        Constants = constants;
        return this;
    }

    public List<TItem>.Enumerator GetEnumerator() => (Items ??= new List<TItem>()).GetEnumerator();
}
