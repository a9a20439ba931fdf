/*
 * Exercises LogHelper and the capture of engine output on a headless host. Its manual clock starts
 * at 13:05:09 UTC, so expected lines can hold a literal time. A test sets up a logger, usually
 * through Make, pins its environment and writes through it. It then reads what reached the host
 * from LogCapture, or what the logger stored from GetContainerAndClear. The two routes are
 * separate: a logger joined to the output stores messages without writing them. Some tests edit
 * _environmentSettings by index, which relies on the order Editor, DebugPlayer, ReleasePlayer that
 * the defaults test asserts.
 */
using Engine;
using Engine.Hosting;
using Engine.Testing;

namespace Varn.Tests.Services;

public class LoggingTests : IDisposable
{
    /// <summary>
    /// The product name given here comes back as AppName in the history batch, so the two must
    /// change together.
    /// </summary>
    readonly HeadlessHost _host = new(new HostOptions { Clock = new ManualClock(new DateTimeOffset(2026, 3, 4, 13, 5, 9, TimeSpan.Zero)), Product = new("Tovra", "Tovra Studio", "com.tovra.game") });
    readonly LogCapture _lines;

    public LoggingTests()
    {
        _lines = LogCapture.Attach(_host);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sets the history flag on every settings entry rather than on the one for env, so the flag
    /// holds whichever entry the override selects.
    /// </summary>
    static LogHelper Make(LoggingEnvironment env, string tag = "Pool", bool history = false)
    {
        var log = LogHelper.CreateDefaults(tag);
        log.EnvironmentOverride = env;
        foreach (var s in log._environmentSettings) s._storeHistory = history;
        return log;
    }

    [Fact]
    public void Defaults_have_three_entries_with_the_documented_filters()
    {
        var log = LogHelper.CreateDefaults("X");
        // Order matters as well as content, because other tests reach entries by index. In bits,
        // 119 holds everything in 35 plus 84, so release lets through a strict subset of what the
        // other two environments do.
        Assert.Collection(log._environmentSettings,
            e => Assert.Equal((LoggingEnvironment.Editor, 119), (e.Environment, (int)e.TypeFilter)),
            e => Assert.Equal((LoggingEnvironment.DebugPlayer, 119), (e.Environment, (int)e.TypeFilter)),
            e => Assert.Equal((LoggingEnvironment.ReleasePlayer, 35), (e.Environment, (int)e.TypeFilter)));
        Assert.All(log._environmentSettings, e => Assert.Equal(("X", "HH:mm:ss", false, false),
            (e.Tag, e.TimeStampFormat, e.StoreHistory, e.AutoSendOnException)));
    }

    [Fact]
    public void One_logger_filters_by_the_environment_each_host_sets()
    {
        // A shared (static) logger, heard from two hosts that pin different environments.
        var shared = LogHelper.CreateDefaults("Shared");
        using var release = new HeadlessHost();
        LogTypeMapping.OverrideEnvironment(release, LoggingEnvironment.ReleasePlayer);
        var releaseLog = LogCapture.Attach(release);
        using var debug = new HeadlessHost();
        LogTypeMapping.OverrideEnvironment(debug, LoggingEnvironment.DebugPlayer);
        var debugLog = LogCapture.Attach(debug);

        // Release comes round again after debug to show that the shared logger looks up the
        // environment on each call. If it kept the first or last one it saw, the counts would
        // differ from two errors for release and three lines for debug.
        foreach (var host in new[] { release, debug, release })
        {
            host.MakeCurrent();
            shared.LogInfo("info");
            shared.LogWarning("warning");
            shared.LogError("error");
        }

        Assert.Equal([LogType.Error, LogType.Error], releaseLog.Select(l => l.Type));
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error], debugLog.Select(l => l.Type));
    }

    [Fact]
    public void Player_line_is_tag_time_and_message()
    {
        var log = Make(LoggingEnvironment.DebugPlayer);
        log.LogInfo("Ready {0}", 3);
        log.LogWarning("Careful");
        log.LogError("Broken");
        log.LogException("Crashed {0}", "hard");
        Assert.Equal(new[]
        {
            ("#Pool 13:05:09: Ready 3", LogType.Log),
            ("#Pool 13:05:09: Careful", LogType.Warning),
            ("#Pool 13:05:09: Broken", LogType.Error),
            ("#Pool 13:05:09: Crashed hard", LogType.Exception),
        }, _lines);
    }

    [Fact]
    public void Editor_line_carries_the_colour_and_an_empty_time_format_only_adds_a_space()
    {
        var log = LogHelper.CreateDefaults("Ui", new Color(1f, 0.5f, 0f));
        log.EnvironmentOverride = LoggingEnvironment.Editor;
        // Entry 0 is the Editor one. With an empty format just a space is left between the colour
        // tag and the message, with neither time nor colon. The colour shows the rounding too: 0.5
        // of 255 is 127.5, written as 80 in hex, which is 128.
        log._environmentSettings[0]._timeStampFormat = "";
        log.LogInfo("hello");
        Assert.Equal("<color=#FF8000> #Ui</color> hello", Assert.Single(_lines).Text);
    }

    [Theory]
    [InlineData(LoggingEnvironment.ReleasePlayer, "Error")]
    [InlineData(LoggingEnvironment.DebugPlayer, "Info,Warning,Debug,Error")]
    public void Filter_per_environment(LoggingEnvironment env, string expected)
    {
        var log = Make(env);
        log.LogInfo("Info");
        log.LogWarning("Warning");
        log.LogDebug("Debug");
        log.LogError("Error");
        // Splitting on colon plus space leaves the time whole, since its colons have no space
        // after them. "#Pool 13:05:09: Error" gives "#Pool 13:05:09" and "Error", so index 1 is
        // the message.
        Assert.Equal(expected, string.Join(",", _lines.Select(l => l.Text.Split(": ")[1])));
    }

    [Fact]
    public void Debug_needs_the_log_flag_as_well()
    {
        var log = Make(LoggingEnvironment.DebugPlayer);
        // Entry 1 is the DebugPlayer one. The Debug flag is set but Log is not, and that alone
        // must silence LogDebug.
        log._environmentSettings[1]._typeFilter = InternalLogType.Debug | InternalLogType.Error;
        log.LogDebug("quiet");
        Assert.Empty(_lines);
    }

    [Theory]
    [InlineData(LoggingEnvironment.DebugPlayer)]
    [InlineData(LoggingEnvironment.Editor)]
    public void Logger_without_an_entry_for_the_environment_is_silent(LoggingEnvironment env)
    {
        var log = new LogHelper { EnvironmentOverride = env };
        // The entry is for another environment and has history and auto send switched on. If the
        // lookup fell back to it, the asserts on AutoSendOnException and on stored logs would
        // notice.
        log._environmentSettings.Add(new LogSettings(LoggingEnvironment.ReleasePlayer, (InternalLogType)119, "R") { _storeHistory = true, _autoSendOnException = true });
        log.LogError("x");
        Assert.False(log.IsValidEnvironment);
        Assert.False(log.AutoSendOnException);
        Assert.Empty(_lines);
        Assert.False(log.GetContainerAndClear().ContainsLogs);
    }

    [Fact]
    public void History_keeps_the_first_formatting_of_each_text_and_falls_back_on_bad_placeholders()
    {
        var log = Make(LoggingEnvironment.DebugPlayer, history: true);
        log.LogInfo("Coins {0}", 5);
        // History is keyed by the text before formatting, so this call adds no second entry and
        // "Coins 5" stays. The line itself is still written, which is why the warning below sits
        // at index 2 of the captured lines.
        log.LogInfo("Coins {0}", 9);
        // Placeholder {1} has no argument, which string formatting rejects. The raw text must then
        // be logged and stored instead of an exception reaching the caller.
        log.LogWarning("Odd {1}", "only one");
        var batch = (LogContainer)log.GetContainerAndClear();
        Assert.Equal(new[] { "Coins 5", "Odd {1}" }, batch.Logs!.Select(i => i.Message));
        Assert.Equal("13:05:09 Log: Coins 5\n13:05:09 Warning: Odd {1}\n", batch.CompactLogs);
        Assert.Equal(("Tovra", "Pool", LoggingEnvironment.DebugPlayer), (batch.AppName, batch.Tag, batch.Environment));
        Assert.Equal("#Pool 13:05:09: Odd {1}", _lines[2].Text);
        // The first call emptied the history, so a second one straight after it finds nothing.
        Assert.False(log.GetContainerAndClear().ContainsLogs);
    }

    [Fact]
    public void Connected_logger_collects_engine_messages_but_not_our_own_lines()
    {
        var general = Make(LoggingEnvironment.DebugPlayer, "General", history: true);
        // From here on the logger stores what the host's log receives, and its own calls go to
        // history without producing an output line.
        general.ConnectToOutput();
        var other = Make(LoggingEnvironment.DebugPlayer, "Coins");

        other.LogError("from a logger");
        _host.Log.Info("engine says hi");
        // A message is taken for a logger's own line when its very first character is '#'. The
        // leading space keeps this one in the batch, while the next message is dropped although no
        // logger wrote it.
        _host.Log.Write(" #leading space", "", LogType.Warning);
        _host.Log.Write("#not ours but prefixed", "", LogType.Log);
        _host.Log.Write("assert hit", "", LogType.Assert);
        general.LogInfo("general never writes");

        var batch = (LogContainer)general.GetContainerAndClear();
        // An engine Assert is stored as Error. The logger's own call comes last, in call order
        // with the engine messages.
        Assert.Equal(new[] { ("engine says hi", LogType.Log), (" #leading space", LogType.Warning), ("assert hit", LogType.Error), ("general never writes", LogType.Log) },
            batch.Logs!.Select(i => (i.Message, i.Type)));
        Assert.DoesNotContain(_lines, l => l.Text.Contains("general never writes"));
    }

    [Fact]
    public void Captured_exception_keeps_a_cleaned_stack_trace()
    {
        var general = Make(LoggingEnvironment.DebugPlayer, "General", history: true);
        general.ConnectToOutput();
        // One frame for each cleaning rule: engine frames at both ends, a game frame with a source
        // file, a frame without a file, and a blank line. Only the Lift frame survives, without
        // its leading "Tovra." and its argument list, and with its file and line in brackets.
        const string trace = "   at Engine.LogStream.Exception(Exception e) in /src/Engine/LogStream.cs:line 50\n" +
                             "   at Tovra.Game.Lift.Move(Single dy) in /src/Tovra/Lift.cs:line 12\n" +
                             "   at Tovra.Game.NoFile.Run()\n\n" +
                             "   at Engine.Tasks.TaskRunner.Step() in /src/Engine/TaskRunner.cs:line 9\n";
        _host.Log.Write("NullReferenceException: boom", trace, LogType.Exception);
        var item = Assert.Single(((LogContainer)general.GetContainerAndClear()).Logs!);
        Assert.Equal(LogType.Error, item.Type);
        Assert.Equal("NullReferenceException: boom\nGame.Lift.Move (/src/Tovra/Lift.cs:line 12)\n", item.Message);
    }

    [Fact]
    public void Engine_type_mapping()
    {
        Assert.Equal(InternalLogType.Exception, LogTypeMapping.ToInternal(LogType.Exception));
        Assert.Equal(InternalLogType.Warning, LogTypeMapping.ToInternal(LogType.Warning));
        // 99 is not a value the mapping knows, so it must fall through to Log rather than throw.
        Assert.Equal(InternalLogType.Log, LogTypeMapping.ToInternal((LogType)99));
    }
}
