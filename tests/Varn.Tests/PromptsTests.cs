/*
 * Tests QueuedNotificationCollection, a queue of prompts that become due at trigger values and
 * stop once the user accepts or opts out. Authored builds the source queue, GetNotification picks
 * what is due, and ConsumeQueuedNotification records the answer. LoadOrCreate ties a queue to the
 * host's settings under its StoreKey, so calling it again stands for a restart. Waits are measured
 * on the manual clock, which tests move by setting Utc. The last tests pin the stored JSON and
 * compare it with a serializer built at run time.
 */
using Engine;
using Engine.Hosting;
using Engine.Testing;

namespace Varn.Tests.Services;

public class PromptsTests : IDisposable
{
    static readonly DateTimeOffset Start = new(2026, 5, 1, 10, 0, 0, TimeSpan.Zero);
    readonly ManualClock _clock = new(Start);
    readonly HeadlessHost _host;
    readonly LogCapture _log;

    public PromptsTests()
    {
        _host = new HeadlessHost(new HostOptions { Clock = _clock });
        _log = LogCapture.Attach(_host);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Notifications are added in argument order, which is the order they are offered in. Call it
    /// once the host exists, since the creation time comes from the host's clock.
    /// </summary>
    static QueuedNotificationCollection Authored(int firstWait = 0, int between = 0, params int[] triggers)
    {
        var c = new QueuedNotificationCollection { StoreKey = "rate-prompts", MinimumMinutesBeforeFirstShow = firstWait, MinimumMinutesBetween = between };
        foreach (var t in triggers) c.Notifications.Add(new QueuedNotification(t));
        return c;
    }

    [Fact]
    public void First_unanswered_prompt_whose_trigger_is_reached_is_offered()
    {
        var c = Authored(0, 0, 3, 10);
        // 12 reaches both triggers, 3 and 10, and the first in the list wins. Once that one is
        // activated nothing is offered, although 12 still reaches the second.
        Assert.Equal(3, c.GetNotification(12)!.TriggerValue);
        Assert.Null(c.GetNotification(2));
        c.Notifications[0].Activate();
        Assert.Null(c.GetNotification(12));
    }

    [Fact]
    public void First_show_waits_the_minimum_minutes_from_creation()
    {
        var c = Authored(60, 0, 1);
        _clock.Utc = Start.AddMinutes(59);
        Assert.Null(c.GetNotification(100));
        // The limit is inclusive: 59 minutes after creation is too early, exactly 60 is enough.
        _clock.Utc = Start.AddMinutes(60);
        Assert.NotNull(c.GetNotification(100));
    }

    [Fact]
    public void Plain_refusal_waits_between_prompts_then_offers_the_next()
    {
        var c = Authored(0, 1440, 1, 2);
        // Neither accepted nor switched off, so the state stays Unknown and the queue stays open.
        // The wait of 1440 minutes runs from this answer, and again the exact minute counts as
        // reached.
        c.ConsumeQueuedNotification(c.GetNotification(5)!, false, false);
        Assert.Equal(ConfirmState.Unknown, c.State);
        _clock.Utc = Start.AddMinutes(1439);
        Assert.Null(c.GetNotification(5));
        _clock.Utc = Start.AddMinutes(1440);
        Assert.Equal(2, c.GetNotification(5)!.TriggerValue);
    }

    [Theory]
    [InlineData(true, false, ConfirmState.Confirmed)]
    [InlineData(false, true, ConfirmState.Disabled)]
    public void Acceptance_or_never_again_is_final_also_after_a_restart(bool response, bool disable, ConfirmState expected)
    {
        var c = QueuedNotificationCollection.LoadOrCreate(Authored(0, 0, 1, 2));
        c.ConsumeQueuedNotification(c.GetNextNotification()!, response, disable);
        Assert.Equal(expected, c.State);

        // The source passed in is fresh and unanswered, so the state and the response can only
        // have come from the settings.
        var restarted = QueuedNotificationCollection.LoadOrCreate(Authored(0, 0, 1, 2));
        Assert.NotSame(c, restarted);
        Assert.Equal(expected, restarted.State);
        Assert.Equal(response, restarted.Notifications[0].Response);
        // Far beyond any wait, so the null results below come from the final state and not from
        // timing.
        _clock.Utc = Start.AddDays(400);
        Assert.Null(restarted.GetNotification(99));
        Assert.Null(restarted.GetNextNotification());
    }

    [Fact]
    public void Stored_queue_wins_over_edited_source_and_only_update_from_carries_waits()
    {
        // This call stores the queue. The later one gets a source with other triggers and a longer
        // first wait, yet returns the stored values and the first creation time.
        QueuedNotificationCollection.LoadOrCreate(Authored(10, 20, 3));
        _clock.Utc = Start.AddHours(5);
        var edited = Authored(30, 20, 7, 8);
        var loaded = QueuedNotificationCollection.LoadOrCreate(edited);
        Assert.Equal((10, 3, 1), (loaded.MinimumMinutesBeforeFirstShow, loaded.Notifications[0].TriggerValue, loaded.Notifications.Count));
        Assert.Equal(Start.UtcDateTime, loaded.CreatedAt);
        // Returns true because the first wait goes from 10 to 30, then false because nothing
        // differs any more.
        Assert.True(loaded.UpdateFrom(edited));
        Assert.False(loaded.UpdateFrom(edited));
        Assert.Equal(30, loaded.MinimumMinutesBeforeFirstShow);
    }

    [Fact]
    public void Stored_text_is_compact_json_in_field_order()
    {
        var c = QueuedNotificationCollection.LoadOrCreate(Authored(1, 2, 3));
        // Taken straight from the list: the clock has not moved, so the first wait of 1 minute
        // would make GetNotification return null.
        c.ConsumeQueuedNotification(c.Notifications[0], false, false);
        // The whole text is compared, so a renamed or reordered field, or State written as a name
        // instead of a number, is noticed. A response of false still counts as consumed; an
        // unanswered one is null.
        Assert.Equal(
            "{\"StoreKey\":\"rate-prompts\",\"State\":0,\"Notifications\":[{\"TriggerValue\":3,\"Response\":false}]," +
            "\"LastResponseGivenAt\":\"2026-05-01T10:00:00Z\",\"CreatedAt\":\"2026-05-01T10:00:00Z\",\"IsConfirmed\":false," +
            "\"IsDisabled\":false,\"IsOpen\":true,\"MinimumMinutesBeforeFirstShow\":1,\"MinimumMinutesBetween\":2}",
            _host.Settings.GetString("rate-prompts"));
        Assert.Equal("State: Unknown\nMin sessions: 3 Is consumed: True\n", c.ToString());
        Assert.Equal("Trigger at 3, consumed with value False", c.Notifications[0].ToString());
    }

    [Fact]
    public void Older_data_with_min_sessions_still_reads_its_trigger()
    {
        var c = QueuedNotificationCollection.FromJson("{\"StoreKey\":\"k\",\"Notifications\":[{\"_minSessions\":4,\"Response\":null}]}");
        Assert.Equal(4, c.Notifications[0].TriggerValue);
    }

    /// <summary>
    /// Three ways to be unusable: text that does not parse, valid JSON that yields no object, and
    /// JSON of the wrong shape. The source must then be returned itself and also written over the
    /// bad text.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    public void Corrupt_stored_queue_is_replaced_by_the_source_with_a_warning(string stored)
    {
        _host.Settings.SetString("rate-prompts", stored);
        var source = Authored(0, 0, 5);
        var loaded = QueuedNotificationCollection.LoadOrCreate(source);
        Assert.Same(source, loaded);
        Assert.Contains(_log, l => l.Type == LogType.Warning && l.Text.Contains("rate-prompts"));
        Assert.Equal(source.ToJson(), _host.Settings.GetString("rate-prompts"));
    }

    // The queue reads through metadata made when the framework is compiled; every earlier build read it through the
    // reader built from its types at run time, with the same options.
    static readonly System.Text.Json.JsonSerializerOptions AtRunTime = new()
    {
        WriteIndented = false,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    /// <summary>
    /// Turns a read into text that can be compared. Both readers' results are written with the same
    /// options, so a difference can only come from reading. Any exception other than JsonException
    /// still fails the test.
    /// </summary>
    static string Outcome(Func<string, QueuedNotificationCollection?> read, string text)
    {
        try { return read(text) is { } queue ? System.Text.Json.JsonSerializer.Serialize(queue, AtRunTime) : "null"; }
        catch (System.Text.Json.JsonException) { return "unreadable"; }
    }

    /// <summary>
    /// The inputs cover a date with an offset, the older trigger name, a key in the wrong case,
    /// unknown keys, a null list, an empty object, and values of the wrong type. The two readers
    /// must agree even where both refuse the text.
    /// </summary>
    [Theory]
    [InlineData("{\"StoreKey\":\"k\",\"State\":1,\"Notifications\":[{\"TriggerValue\":2,\"Response\":true},{\"_minSessions\":4}],\"LastResponseGivenAt\":\"2026-05-01T12:00:00+02:00\",\"CreatedAt\":\"2026-05-01T10:00:00Z\",\"MinimumMinutesBetween\":9}")]
    [InlineData("{\"storekey\":\"k\",\"IsConfirmed\":true,\"Id\":\"x\",\"Extra\":[1],\"Notifications\":null,\"LastResponseGivenAt\":null}")]
    [InlineData("{}")]
    [InlineData("{\"State\":\"Confirmed\"}")]
    [InlineData("{\"Notifications\":[null,{\"Response\":\"yes\"}]}")]
    public void The_queue_is_written_and_read_as_the_reader_built_at_run_time_does(string text)
    {
        var queue = Authored(3, 4, 1, 2);
        // One entry is answered and the other is not, so the written text holds both a set and a
        // null response.
        queue.ConsumeQueuedNotification(queue.Notifications[0], true, true);
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(queue, AtRunTime), queue.ToJson());
        Assert.Equal(Outcome(t => System.Text.Json.JsonSerializer.Deserialize<QueuedNotificationCollection>(t, AtRunTime), text),
            Outcome(QueuedNotificationCollection.FromJson, text));
    }
}
