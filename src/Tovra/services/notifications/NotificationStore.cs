using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Json;
using Tovra.Data;
using Varn;

namespace Tovra.Services;

/// <summary>How often the notifications of one definition were scheduled and opened.</summary>
public sealed class NotificationStat
{
    [Stored] public int TimesSent { get; set; }
    [Stored] public int TimesOpened { get; set; }
    public float ClickPercent => TimesSent == 0 ? 0f : TimesOpened / (float)TimesSent;
}

/// <summary>One scheduled local notification.</summary>
public sealed class LocalNotification
{
    [Stored] public DateTime CreatedAt { get; set; }
    [Stored] public string? Id { get; set; }
    [Stored] public string Type { get; set; } = "";
    [Stored] public DateTime SentAt { get; set; }
    [Stored] public NotificationRepeatInterval Interval { get; set; }
}

/// <summary>The notification store "uns": sends and opens, the push tags last sent, the permission requests and the daily bonuses.</summary>
public sealed class NotificationStore : Saveable
{
    public const string FileName = "uns";
    /// <summary>The stored text of a tag sent without a value.</summary>
    public const string NullTag = "<null>";

    static readonly JsonSerializerOptions Options = new(SaveJson.Options) { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Tag texts such as "&lt;null&gt;" are written as they are, not escaped for a web page.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public override JsonSerializerOptions SaveOptions => Options;

    [Stored] public Dictionary<string, NotificationStat> Stats { get; set; } = new(StringComparer.Ordinal);
    [Stored] public List<LocalNotification> Notifications { get; set; } = new();
    [Stored] public Dictionary<string, string> Tags { get; set; } = new(StringComparer.Ordinal);
    [Stored] public List<QueuedNotification> PrePermissionRequests { get; set; } = new();
    [Stored] public int BonusesCollected { get; set; }

    /// <summary>Runs an edit under the store's edit lock, which a save also takes.</summary>
    public void Edit(Action<NotificationStore> edit)
    {
        lock (editLock) edit(this);
        MarkDirty();
    }

    public NotificationStat StatFor(string id)
    {
        if (!Stats.TryGetValue(id, out var stat)) Stats[id] = stat = new NotificationStat();
        return stat;
    }
}
