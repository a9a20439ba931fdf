using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Engine.Http;
using Engine.UI;
using Varn.Extensions;

namespace Varn.Data;

// PUT operations, cached data entries, image download and the data set.
public abstract partial class DataHandler<TDataSet, TAccessToken, TRefreshToken>
{
    public const string PlaceholderBody = "Placeholder";

    DataStoreStatus _status = DataStoreStatus.Loading;

    public TDataSet? Data { get; protected set; }

    public override DataStoreStatus Status
    {
        get => _status;
        protected set => _status = value;
    }

    public override bool IsFullyLoaded => _hasInitialized && Data != null && !Data.HasDirtyData;

    public virtual TDataSet GetDataSet() => new();

    /// <summary>The concrete client loads or prepares its entries here.</summary>
    protected abstract void InitializeDataSet(TDataSet dataSet, Dictionary<string, object?> parameters);

    protected virtual Dictionary<string, object?> GetDefaultSendParams() => new();

    public virtual void Refresh()
    {
        if (Data != null) StartTask(Initialize(Data));
    }

    /// <summary>Loads the data set: ready once no entry is dirty.</summary>
    protected IEnumerator Initialize(TDataSet dataSet)
    {
        Status = DataStoreStatus.Loading;
        InitializeDataSet(dataSet, new Dictionary<string, object?>());
        while (!IsFullyLoaded) yield return null;
        Status = DataStoreStatus.Ready;
    }

    // ---- PUT ----

    /// <summary>Puts JSON to the address exactly as given; the reply wrapper is always expected.</summary>
    public void PutData<TResult>(string url, object? value, Action<HttpResult<TResult>>? callback, IReadOnlyDictionary<string, string>? extraHeaders = null) =>
        SendJson("PUT", url, ToJson(value), callback, true, extraHeaders);

    public void PutData<TResult>(string route, IReadOnlyDictionary<string, object?>? query, object? value, Action<HttpResult<TResult>>? callback,
        bool isFullUrl = false, bool expectsHttpResultWrapper = true, IReadOnlyDictionary<string, string>? extraHeaders = null)
    {
        if (CreateApiUrl(route, isFullUrl) is not { } url)
        {
            callback.SafeInvoke(NoHostResult<TResult>());
            return;
        }
        SendJson("PUT", AddQueryParams(url, query), ToJson(value), callback, expectsHttpResultWrapper, extraHeaders);
    }

    /// <summary>A PUT of the query alone; its body is the text "Placeholder", declared as JSON.</summary>
    public void PutQuery<TResult>(string route, IReadOnlyDictionary<string, object?>? query, Action<HttpResult<TResult>>? callback,
        bool isFullUrl = false, bool expectsHttpResultWrapper = true, IReadOnlyDictionary<string, string>? extraHeaders = null)
    {
        if (CreateApiUrl(route, isFullUrl) is not { } url)
        {
            callback.SafeInvoke(NoHostResult<TResult>());
            return;
        }
        SendJson("PUT", AddQueryParams(url, query), PlaceholderBody, callback, expectsHttpResultWrapper, extraHeaders);
    }

    // ---- cached loads ----

    public void LoadItems<TViewModel, TData>(Action<TData[]>? callback, DataEntry<TData> entry, params (string Key, object? Value)[] parameters)
        where TViewModel : TData =>
        LoadItems<TViewModel, TData>(callback, null, entry, parameters);

    /// <summary>Answers from the entry while its parameters are unchanged; otherwise fetches the entry's route.</summary>
    public void LoadItems<TViewModel, TData>(Action<TData[]>? callback, Action<string, int>? error, DataEntry<TData> entry,
        params (string Key, object? Value)[] parameters) where TViewModel : TData
    {
        if (PrepareQuery(entry, parameters) is not { } query)
        {
            callback.SafeInvoke(entry.Data.ToArray());
            return;
        }
        GetArrayData<TViewModel>(entry.ApiRoute, query, items =>
        {
            entry.Load(items.Select(i => (TData)i!));
            callback.SafeInvoke(entry.Data.ToArray());
        }, error);
    }

    public void LoadItem<TViewModel, TData>(Action<TData?>? callback, SingleDataEntry<TData> entry, params (string Key, object? Value)[] parameters)
        where TViewModel : TData =>
        LoadItem<TViewModel, TData>(callback, null, entry, parameters);

    public void LoadItem<TViewModel, TData>(Action<TData?>? callback, Action<string, int>? error, SingleDataEntry<TData> entry,
        params (string Key, object? Value)[] parameters) where TViewModel : TData
    {
        if (PrepareQuery(entry, parameters) is not { } query)
        {
            callback.SafeInvoke(entry.Data);
            return;
        }
        GetData<TViewModel>(entry.ApiRoute, query, item =>
        {
            entry.Load(item is null ? default : (TData)item);
            callback.SafeInvoke(entry.Data);
        }, error);
    }

    /// <summary>Stores the parameters in the entry; the query to fetch with, or null when the cache answers.</summary>
    Dictionary<string, object?>? PrepareQuery(DataEntryBase entry, (string Key, object? Value)[] parameters)
    {
        var query = GetDefaultSendParams();
        foreach (var (key, value) in parameters)
        {
            if (!entry.HasParameterWithValue(key, value)) entry.SetDirty();
            entry.SetParameter(key, value);
        }
        if (!entry.IsDirty) return null;
        if (entry.Parameters != null)
            foreach (var (key, value) in entry.Parameters) query.Add(key, value);
        return query;
    }

    // ---- images ----

    /// <summary>Downloads a PNG from the address as given (no host, headers or time-out) and hands it over as a sprite.</summary>
    public void GetSprite(string url, Action<Sprite>? callback) => StartTask(DownloadSprite(url, callback));

    IEnumerator DownloadSprite(string url, Action<Sprite>? callback)
    {
        // A picture is bytes: the text decoding would refuse it.
        var download = HttpRequest.Get(url);
        download.ExpectsText = false;
        var request = download.Send(Host);
        while (!request.IsDone) yield return null;
        Engine.Rendering.Picture? picture = null;
        if (!request.IsNetworkError && string.IsNullOrEmpty(request.Error))
        {
            try { picture = Engine.Rendering.Picture.DecodePng(request.Data); }
            catch (InvalidDataException) { }
        }
        if (picture == null)
        {
            Host.Log.Error("Failed to download team logo: " + ForLog(url));
            yield break;
        }
        // Our sprites have no pivot of their own: they are drawn from their corner, which is the 0, 0 the caller expects.
        callback.SafeInvoke(new Sprite(ForLog(url), SpriteShape.Rectangle, new Vector2(picture.Width, picture.Height)) { Texture = picture });
    }

    // ---- utilities ----

    /// <summary>Each public property of the object's type by name.</summary>
    public static Dictionary<string, object?> ConvertToDictionary(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var map = new Dictionary<string, object?>();
        foreach (var p in value.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.GetIndexParameters().Length == 0) map[p.Name] = p.GetValue(value);
        return map;
    }

    /// <summary>Reads a "Status" header such as "HTTP/1.1 200 OK" into its code and message.</summary>
    public static bool TryGetResponseCodeFromHeaders(IReadOnlyDictionary<string, string> headers, out int code, out string? message)
    {
        code = 200;
        message = null;
        string? status = null;
        foreach (var (name, value) in headers)
        {
            if (name.ToLowerInvariant() != "status") continue;
            status = value;
            break;
        }
        if (status == null) return false;
        var match = StatusLine.Match(status);
        if (!match.Success) return false;
        code = int.TryParse(match.Groups[1].Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
        message = match.Groups[2].Value;
        return true;
    }

    static readonly Regex StatusLine = new("HTT./.* (.*) (.*)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
}
