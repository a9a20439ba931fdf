using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Hosting;
using Engine.Http;
using Varn;

namespace Tovra.Services;

/// <summary>
/// Where the desktop stand-ins of the outside analytics facilities put what they are handed: one JSON line per call,
/// appended to <see cref="FileName"/> in the data folder in call order, e.g.
/// {"facility":"custom","name":"Quit","params":{"Stage":"Harbour","FromGameOver":false,"SessionCount":3}}.
/// Whole numbers stay integers, floats always carry a decimal point, flags are booleans and enumerations their
/// names. The file rolls over to <see cref="RolledFileName"/> at <see cref="MaxFileBytes"/>. With a collector
/// address set, each line is also posted there, one after another in call order.
/// </summary>
public sealed class AnalyticsRecorder
{
    public const string FileName = "analytics.jsonl";
    public const string RolledFileName = "analytics.1.jsonl";
    public const long MaxFileBytes = 1024 * 1024;

    // A collector that never answers must not make the queue grow without end.
    const int MaxQueuedPosts = 1000;
    const float PostTimeout = 10f;

    // The lines are data, never pasted into a page, so quotes and letters stay readable.
    static readonly JsonWriterOptions LineFormat = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly EngineHost _host;
    readonly string _collectorUrl;
    readonly ArrayBufferWriter<byte> _buffer = new(512);
    readonly Queue<string> _posts = new();
    long _length = -1;
    bool _posting;
    bool _fileFailed;
    bool _collectorFailed;

    public AnalyticsRecorder(EngineHost host, string collectorUrl)
    {
        _host = host;
        _collectorUrl = collectorUrl;
        FilePath = Path.Combine(host.Application.PersistentDataPath, FileName);
    }

    public string FilePath { get; }

    /// <summary>Where the recorder's own warnings go.</summary>
    public LogHelper Logger { get; set; } = LogHelper.CreateDefaults("Analytics");

    /// <summary>Records one call; <paramref name="kind"/> tells apart the calls of a facility with several.</summary>
    public void Record(string facility, string? kind, string name, EventParams? parameters = null, float? value = null)
    {
        var line = Format(facility, kind, name, parameters, value);
        Append(line);
        if (_collectorUrl.Length > 0) QueuePost(line);
    }

    string Format(string facility, string? kind, string name, EventParams? parameters, float? value)
    {
        _buffer.Clear();
        using (var json = new Utf8JsonWriter(_buffer, LineFormat))
        {
            json.WriteStartObject();
            json.WriteString("facility", facility);
            if (kind != null) json.WriteString("kind", kind);
            json.WriteString("name", name);
            if (value is { } v)
            {
                json.WritePropertyName("value");
                WriteFloat(json, v);
            }
            if (parameters != null)
            {
                json.WriteStartObject("params");
                foreach (var (key, item) in parameters)
                {
                    json.WritePropertyName(key);
                    WriteValue(json, item);
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }

    static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case float f: WriteFloat(json, f); break;
            case double d: WriteFloat(json, d); break;
            case Enum e: json.WriteStringValue(e.ToString()); break;
            default: json.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    // A float written as "3" would read back as a whole number; the decimal point keeps its kind.
    static void WriteFloat(Utf8JsonWriter json, double value)
    {
        if (!double.IsFinite(value))
        {
            json.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var text = value is > float.MinValue and < float.MaxValue && (float)value == value
            ? ((float)value).ToString("R", CultureInfo.InvariantCulture)
            : value.ToString("R", CultureInfo.InvariantCulture);
        if (text.IndexOfAny(['.', 'E', 'e']) < 0) text += ".0";
        json.WriteRawValue(text, skipInputValidation: true);
    }

    void Append(string line)
    {
        var files = _host.Files;
        try
        {
            if (_length < 0) _length = files.Length(FilePath);
            var bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (_length > 0 && _length + bytes > MaxFileBytes)
            {
                var rolled = Path.Combine(_host.Application.PersistentDataPath, RolledFileName);
                files.Delete(rolled);
                files.Move(FilePath, rolled);
                _length = 0;
            }
            files.AppendAllText(FilePath, line + "\n");
            _length += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _length = -1;
            if (_fileFailed) return;
            _fileFailed = true;
            Logger.LogWarning("Analytics lines can not be written to {0}: {1}", FilePath, e.Message);
        }
    }

    void QueuePost(string line)
    {
        if (_posts.Count >= MaxQueuedPosts) return;
        _posts.Enqueue(line);
        if (!_posting) PostNext();
    }

    void PostNext()
    {
        if (_posts.Count == 0)
        {
            _posting = false;
            return;
        }
        _posting = true;
        var request = HttpRequest.PostJson(_collectorUrl, _posts.Dequeue());
        request.Timeout = PostTimeout;
        // Only the status counts: a reply that is not text must not read as a refused line.
        request.ExpectsText = false;
        request.Completed += OnPosted;
        request.Send(_host);
    }

    void OnPosted(HttpRequest request)
    {
        if (request.Error != null && !_collectorFailed)
        {
            _collectorFailed = true;
            Logger.LogWarning("The analytics collector did not take a line: {0}", request.Error);
        }
        PostNext();
    }
}
