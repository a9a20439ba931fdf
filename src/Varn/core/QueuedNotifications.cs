/*
 * Decides when a queue of prompts may show its next one and remembers the answers between runs. An
 * owner calls LoadOrCreate to get the stored queue or store a new one, then asks GetNotification
 * with its current count. It marks the returned prompt with Activate, which blocks further offers
 * until the prompt is answered. ConsumeQueuedNotification records the answer, closes the queue on
 * an acceptance or a "don't ask again", and writes the queue back under its store key. All times
 * are UTC and come from the engine's clock.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Hosting;

namespace Varn;

public enum ConfirmState
{
    /// <summary>
    /// The only state in which GetNotification offers a prompt.
    /// </summary>
    Unknown = 0,
    Confirmed = 1,
    Disabled = 2,
}

/// <summary>One prompt of a queue, shown once the caller's count reaches its trigger value.</summary>
[Serializable]
public sealed class QueuedNotification
{
    public int _triggerValue;

    public QueuedNotification()
    {
    }

    public QueuedNotification(int triggerValue) => _triggerValue = triggerValue;

    [JsonPropertyOrder(0), Engine.Json.Stored]
    public int TriggerValue
    {
        get => _triggerValue;
        set => _triggerValue = value;
    }

    /// <summary>
    /// Null means unanswered, true accepted, false declined; a declined prompt is consumed too.
    /// </summary>
    [JsonPropertyOrder(1), Engine.Json.Stored]
    public bool? Response { get; set; }

    /// <summary>Older data named the trigger "_minSessions".</summary>
    [JsonPropertyName("_minSessions"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? LegacyMinSessions
    {
        // Reading back null, together with the ignore condition, keeps the old name out of newly
        // written text. Reading "_minSessions": 5 sets TriggerValue to 5.
        get => null;
        set { if (value.HasValue) _triggerValue = value.Value; }
    }

    /// <summary>
    /// Not stored, so after a reload no prompt is active and one left unanswered can be offered
    /// again.
    /// </summary>
    [JsonIgnore] public bool IsActive { get; private set; }
    [JsonIgnore] public bool HasBeenConsumed => Response.HasValue;
    [JsonIgnore] public bool WasAccepted => Response == true;

    public void Respond(bool value)
    {
        Response = value;
        IsActive = false;
    }

    public void Activate() => IsActive = true;

    public override string ToString() => HasBeenConsumed
        ? string.Format(CultureInfo.InvariantCulture, "Trigger at {0}, consumed with value {1}", TriggerValue, Response)
        : string.Format(CultureInfo.InvariantCulture, "Trigger at {0}", TriggerValue);
}

/// <summary>
/// Prompts of one kind (rate, share, push permission...) that may be shown rarely: not before a first wait, not
/// soon after an answer, never after an acceptance or a "don't ask again". Kept as JSON in the settings store.
/// </summary>
[Serializable]
public sealed class QueuedNotificationCollection
{
    static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = false,
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(VarnJsonContext.Default, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
    };

    public QueuedNotificationCollection()
    {
        // The first wait counts from here; reading a stored queue replaces this with the stored
        // time.
        CreatedAt = UtcNow();
    }

    /// <summary>
    /// The settings key the queue is saved under. LoadOrCreate refuses an empty one, and
    /// ConsumeQueuedNotification then skips saving.
    /// </summary>
    [JsonPropertyOrder(0)] public string StoreKey { get; set; } = "";
    [JsonPropertyOrder(1)] public ConfirmState State { get; set; } = ConfirmState.Unknown;
    [JsonPropertyOrder(2)] public List<QueuedNotification> Notifications { get; set; } = new();
    [JsonPropertyOrder(3)] public DateTime? LastResponseGivenAt { get; set; }
    [JsonPropertyOrder(4)] public DateTime CreatedAt { get; set; }
    /// <summary>
    /// This flag and the next two are computed from State; they are written to the JSON but have no
    /// setter to read them back.
    /// </summary>
    [JsonPropertyOrder(5)] public bool IsConfirmed => State == ConfirmState.Confirmed;
    [JsonPropertyOrder(6)] public bool IsDisabled => State == ConfirmState.Disabled;
    [JsonPropertyOrder(7)] public bool IsOpen => State is not (ConfirmState.Confirmed or ConfirmState.Disabled);
    [JsonIgnore] public string? Id { get; set; }
    [JsonPropertyOrder(8)] public int MinimumMinutesBeforeFirstShow { get; set; }
    [JsonPropertyOrder(9)] public int MinimumMinutesBetween { get; set; }

    static DateTime UtcNow() => EngineHost.CurrentClock.GetUtcNow().UtcDateTime;

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>
    /// A JSON text of just "null" deserializes to null; throwing JsonException lets LoadOrCreate
    /// handle it like any unreadable text.
    /// </summary>
    public static QueuedNotificationCollection FromJson(string json) =>
        JsonSerializer.Deserialize<QueuedNotificationCollection>(json, JsonOptions)
        ?? throw new JsonException("The stored prompt queue is empty");

    /// <summary>
    /// The stored queue when there is one, else the source, which is then stored. A stored text that cannot be
    /// read would otherwise break its owner on every start: it is replaced by the source, with a warning.
    /// </summary>
    public static QueuedNotificationCollection LoadOrCreate(QueuedNotificationCollection source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (string.IsNullOrEmpty(source.StoreKey)) throw new ArgumentException("A prompt queue needs a store key", nameof(source));
        var host = EngineHost.RequireCurrent();
        var settings = host.Settings;
        if (settings.HasKey(source.StoreKey))
        {
            try
            {
                var stored = FromJson(settings.GetString(source.StoreKey));
                // An explicit null in the JSON replaces the property's initial list, and the loops
                // over Notifications need a list without null entries.
                stored.Notifications ??= new();
                stored.Notifications.RemoveAll(n => n == null);
                // The stored queue keeps its own waits and triggers; UpdateFrom brings in the
                // authored waits.
                return stored;
            }
            catch (JsonException e)
            {
                host.Log.Warning($"The stored prompt queue '{source.StoreKey}' could not be read ({e.Message}); starting a fresh one");
            }
        }
        // Reached when nothing is stored or the stored text failed to parse. The source object
        // itself is returned, not a copy, so later answers change it.
        settings.SetString(source.StoreKey, source.ToJson());
        return source;
    }

    /// <summary>
    /// Gives the first unanswered prompt in list order whose trigger is reached, without activating
    /// it. With triggers 3 and 10, the first answered and a count of 12, it gives the second.
    /// </summary>
    public QueuedNotification? GetNotification(int count)
    {
        if (State != ConfirmState.Unknown) return null;
        foreach (var n in Notifications) if (n.IsActive) return null;
        var now = UtcNow();
        // The wait ends exactly on the minute: created at 10:00 with 60 minutes, prompts may show
        // from 11:00 on.
        if (CreatedAt.AddMinutes(MinimumMinutesBeforeFirstShow) > now) return null;
        if (LastResponseGivenAt is { } last && last.AddMinutes(MinimumMinutesBetween) > now) return null;
        foreach (var n in Notifications)
            if (!n.HasBeenConsumed && n.TriggerValue <= count) return n;
        return null;
    }

    /// <summary>
    /// Looks ahead in list order, ignoring the count, the waits and whether a prompt is active.
    /// </summary>
    public QueuedNotification? GetNextNotification()
    {
        if (State is ConfirmState.Confirmed or ConfirmState.Disabled) return null;
        foreach (var n in Notifications)
            if (!n.HasBeenConsumed) return n;
        return null;
    }

    public void ConsumeQueuedNotification(QueuedNotification notification, bool response, bool disableFurtherShows)
    {
        ArgumentNullException.ThrowIfNull(notification);
        LastResponseGivenAt = UtcNow();
        notification.Respond(response);
        // An acceptance wins over disableFurtherShows. A plain refusal leaves the state open, so a
        // later prompt can follow after MinimumMinutesBetween.
        if (response) State = ConfirmState.Confirmed;
        else if (disableFurtherShows) State = ConfirmState.Disabled;
        // Saved last, so that the text holds the answer, its time and the new state together.
        if (!string.IsNullOrEmpty(StoreKey)) EngineHost.RequireCurrent().Settings.SetString(StoreKey, ToJson());
    }

    /// <summary>Takes over newer minimum waits from the authored source; the store is not written.</summary>
    public bool UpdateFrom(QueuedNotificationCollection source)
    {
        bool changed = false;
        if (MinimumMinutesBeforeFirstShow != source.MinimumMinutesBeforeFirstShow)
        {
            MinimumMinutesBeforeFirstShow = source.MinimumMinutesBeforeFirstShow;
            changed = true;
        }
        if (MinimumMinutesBetween != source.MinimumMinutesBetween)
        {
            MinimumMinutesBetween = source.MinimumMinutesBetween;
            changed = true;
        }
        return changed;
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("State: ").Append(State).Append('\n');
        foreach (var n in Notifications)
            sb.Append(string.Format(CultureInfo.InvariantCulture, "Min sessions: {0} Is consumed: {1}", n.TriggerValue, n.HasBeenConsumed)).Append('\n');
        return sb.ToString();
    }
}
