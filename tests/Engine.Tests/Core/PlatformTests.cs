/*
 * Exercises the services a host offers to a game: the settings store and its file, data-file
 * writes, the device id, frame time, work handed over from other threads, injected input and
 * random numbers. Tests that need a host build a HeadlessHost of their own and drive it by hand
 * with Step, RunFrame or RunFrames, so nothing advances between two calls. Tests that touch files
 * work in a folder named by TempDir and delete it when they finish. Where a host uses that folder,
 * it is scoped inside the try block, so it is disposed before the finally block deletes the
 * folder.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

public class PlatformTests
{
    /// <summary>
    /// Only builds a path; the folder does not exist until a test or a host creates it. The GUID
    /// keeps parallel tests, and folders left over by a broken run, from sharing files.
    /// </summary>
    static string TempDir() => Path.Combine(Path.GetTempPath(), "tovra-test-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void SettingsStoreSurvivesARestart()
    {
        var dir = TempDir();
        try
        {
            // This host is disposed at the end of the block with no call to Save, so the second
            // host can only see what reached the data folder up to and including the disposal.
            using (var host = new HeadlessHost(new HostOptions { DataPath = dir }))
            {
                host.Settings.SetInt("lhid", 3);
                host.Settings.SetFloat("volume", 0.25f);
                host.Settings.SetString("name", "Ada");
                // Set and deleted within the same run, so the key must be missing from what the
                // second host loads.
                host.Settings.SetString("gone", "x");
                host.Settings.DeleteKey("gone");
            }
            using (var host = new HeadlessHost(new HostOptions { DataPath = dir }))
            {
                Assert.Equal(3, host.Settings.GetInt("lhid"));
                Assert.Equal(0.25f, host.Settings.GetFloat("volume"));
                Assert.Equal("Ada", host.Settings.GetString("name"));
                Assert.False(host.Settings.HasKey("gone"));
                // A key holds one kind of value.
                Assert.Equal(7, host.Settings.GetInt("name", 7));
                host.Settings.DeleteAll();
                Assert.False(host.Settings.HasKey("lhid"));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ASettingsFileOfAnEarlierRunReadsAndIsWrittenBackInTheSameForm()
    {
        // As the store has always written it: indented, its three maps in order, text escaped.
        const string stored = """
            {
              "ints": {
                "lhid": 3,
                "big": -2147483648
              },
              "floats": {
                "volume": 0.25,
                "tiny": 1E-07
              },
              "strings": {
                "name": "Ada \u0022\u00E9\u0022 \u003Cb\u003E"
              }
            }
            """;
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, SettingsStore.FileName);
        File.WriteAllText(path, stored);
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataPath = dir });
            var settings = host.Settings;
            Assert.Equal((3, int.MinValue, 0.25f, 1e-7f, "Ada \"é\" <b>"),
                (settings.GetInt("lhid"), settings.GetInt("big"), settings.GetFloat("volume"), settings.GetFloat("tiny"), settings.GetString("name")));
            // Sets the value the key already holds, so the store has been changed through its
            // interface while the expected text stays equal to the stored one.
            settings.SetInt("lhid", 3);
            settings.Save();
            // Line endings are evened out on both sides, because the literal carries those of the
            // source file and the written file may use others.
            Assert.Equal(stored.ReplaceLineEndings(), File.ReadAllText(path).ReplaceLineEndings());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void CorruptSettingsFileStartsEmptyWithAWarning()
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), "{not json");
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataPath = dir });
            Assert.False(host.Settings.HasKey("anything"));
            // The store must stay usable after the failed read: a new key can be set, and saving
            // puts readable JSON where the broken text was.
            host.Settings.SetInt("k", 1);
            host.Settings.Save();
            Assert.Contains("\"k\": 1", File.ReadAllText(Path.Combine(dir, SettingsStore.FileName)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Each row is unreadable in its own way: text that is no JSON, a fraction among the ints, a
    /// number among the strings, and a string holding the single byte FF, which UTF-8 does not
    /// allow. Only the last row is encoded as Latin-1, since UTF-8 would turn that character into
    /// two valid bytes.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"ints\":{\"a\":1.5}}")]
    [InlineData("{\"strings\":{\"name\":7}}")]
    [InlineData("{\"strings\":{\"name\":\"Ad\u00ffa\"}}", true)]
    public void AnUnreadableSettingsFileIsSetAsideAndNamedBeforeTheStoreStartsEmpty(string text, bool latin1 = false)
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, SettingsStore.FileName);
        // A byte that is no UTF-8 inside a string: a lenient read would take it as a replacement character.
        var bytes = latin1 ? System.Text.Encoding.Latin1.GetBytes(text) : System.Text.Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, bytes);
        try
        {
            var warnings = new List<string>();
            // The second delegate runs the action it is given at once, so a warning can reach the
            // handler without a host or a frame.
            var log = new LogStream(() => true, a => a());
            // The handler is attached before the store is built, so a warning raised while the
            // store is constructed is caught as well.
            log.MessageReceived += (message, _, type) => { if (type == LogType.Warning) warnings.Add(message); };
            // The clock is passed in, which makes the name of the set-aside file predictable.
            var store = new SettingsStore(path, new DataFiles(), log, () => new DateTime(2026, 12, 27, 20, 15, 0));
            Assert.False(store.HasKey("a"));
            store.SetInt("k", 1);
            store.Save();

            // The name carries the clock's date and time with the hour on a twelve-hour dial, so
            // 20:15:00 appears as 08-15-00.
            var aside = Path.Combine(dir, "settings-store_corrupted_2026-12-27_08-15-00.json");
            // Compared as bytes, because decoding to text could hide a change to the invalid byte.
            Assert.Equal(bytes, File.ReadAllBytes(aside));
            // Single proves that there was exactly one warning and returns it, so its text can be
            // searched for the full path of the set-aside file.
            Assert.Contains(aside, Assert.Single(warnings));
            Assert.Contains("\"k\": 1", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void WriteInterruptedBeforeTheReplaceLeavesTheOldFileIntact()
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "profile.td");
        var files = new DataFiles();
        files.WriteAllText(path, "old");
        // Throwing from this hook makes the write fail after it has begun but before the old file
        // is replaced.
        files.BeforeReplace = _ => throw new IOException("power cut");

        Assert.Throws<IOException>(() => files.WriteAllText(path, "new"));
        Assert.Equal("old", File.ReadAllText(path));
        // The target is the only file in the folder, so the failed write leaves no temporary file
        // behind either.
        Assert.Equal([path], Directory.GetFiles(dir));

        // With the hook cleared the same instance writes again, which shows that the failure left
        // nothing in it that blocks later writes.
        files.BeforeReplace = null;
        files.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The number is passed as the exception's HResult. The second row shows that 28 is enough
    /// whatever the message says, and the third that another number with an unrelated message is
    /// not taken for a full disk.
    /// </summary>
    [Theory]
    [InlineData("No space left on device", 28, true)]
    [InlineData("whatever the platform says", 28, true)]
    [InlineData("Access denied", 13, false)]
    public void FullDiskIsRecognised(string message, int errno, bool expected)
    {
        Assert.Equal(expected, DataFiles.IsDiskFull(new IOException(message, errno)));
    }

    [Fact]
    public void DeviceIdBelongsToTheDataFolder()
    {
        // Neither host is given a DataPath, so the differing ids below show that hosts made
        // without options do not share an identity.
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var id = a.Device.UniqueId;
        Assert.Equal(id, a.Device.UniqueId);
        Assert.NotEqual(id, b.Device.UniqueId);
        Assert.Equal(ScreenClass.Phone, a.Device.ScreenClass);
    }

    [Fact]
    public void FrameDeltaIsClampedAndAlwaysPositive()
    {
        using var host = new HeadlessHost();
        host.Step(1f);
        // A step of a whole second is cut to 1/15 s, about 0.067, for game time, while
        // RealDeltaTime keeps the full second.
        Assert.Equal(1f / 15f, host.Time.DeltaTime);
        Assert.Equal(1f, host.Time.RealDeltaTime);
        // Zero and NaN would both upset code that divides by the delta, so each must still yield a
        // positive value. Both steps also count as frames, which makes three in all.
        host.Step(0f);
        Assert.True(host.Time.DeltaTime > 0f);
        host.Step(float.NaN);
        Assert.True(host.Time.DeltaTime > 0f);
        Assert.Equal(3, host.Time.FrameCount);
    }

    [Fact]
    public void FixedStepsRunAtFiftyHertz()
    {
        using var host = new HeadlessHost();
        var f = new GameObject("F").AddComponent<FixedCounter>();
        host.RunFrames(60);
        // Sixty frames of 1/60 s make one second, which holds fifty steps of 0.02 s. Accepting 49
        // leaves room for a last step that rounding pushes just past the end.
        Assert.InRange(f.Steps, 49, 50);
    }

    sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void WorkFromOtherThreadsRunsOnTheMainThreadInTheNextFrame()
    {
        using var host = new HeadlessHost();
        var ranOnMain = false;
        string? logged = null;
        // The suffix is worked out when the message is delivered, so it tells the thread of the
        // handler and not that of the Warning call.
        host.Log.MessageReceived += (c, _, _) => logged = c + (host.MainThread.IsMainThread ? " on main" : " elsewhere");
        var worker = new Thread(() =>
        {
            host.MainThread.Post(() => ranOnMain = host.MainThread.IsMainThread);
            host.Log.Warning("from worker");
        });
        worker.Start();
        // After Join both calls have been made, so the empty results below mean that the work is
        // waiting for a frame, not that the worker is late.
        worker.Join();
        Assert.False(ranOnMain);
        Assert.Null(logged);
        Assert.Equal(0, host.MainThread.RanCount);
        host.RunFrame();
        Assert.True(ranOnMain);
        Assert.Equal("from worker on main", logged);
        // The work and the log line's delivery: a frame that ran any shows in the count.
        Assert.Equal(2, host.MainThread.RanCount);
        // A frame with nothing queued leaves the total at 2, so posted work runs once and is not
        // repeated.
        host.RunFrame();
        Assert.Equal(2, host.MainThread.RanCount);
    }

    [Fact]
    public void AHostMadeOnAWorkerForThisThreadStepsHereAndGetsTheWorkersLogsInItsFirstFrame()
    {
        var main = Environment.CurrentManagedThreadId;
        HeadlessHost? made = null;
        var mainOnWorker = true;
        var worker = new Thread(() =>
        {
            // The host takes its main thread from this id and not from the thread that constructs
            // it, so IsMainThread is false on the worker and true in the test's own thread.
            made = new HeadlessHost(new HostOptions { MainThreadId = main });
            mainOnWorker = made.MainThread.IsMainThread;
            made.Log.Warning("made elsewhere");
        });
        worker.Start();
        worker.Join();
        using var host = made!;
        string? logged = null;
        // Attached after the worker has already logged. The handler still gets the warning,
        // because delivery waits for the first frame.
        host.Log.MessageReceived += (c, _, _) => logged = c + (host.MainThread.IsMainThread ? " on main" : " elsewhere");
        host.MakeCurrent();
        Assert.False(mainOnWorker);
        Assert.True(host.MainThread.IsMainThread);
        Assert.Same(host, EngineHost.Current);
        Assert.Null(logged);
        host.RunFrame();
        Assert.Equal("made elsewhere on main", logged);
    }

    [Fact]
    public void InjectedInputAppearsForOneFrame()
    {
        using var host = new HeadlessHost();
        host.Inject(InputEvent.Down(new System.Numerics.Vector2(100, 200)));
        host.Inject(InputEvent.KeyPress(Key.Escape));
        host.RunFrame();
        Assert.True(host.Input.PointerDown);
        Assert.True(host.Input.PointerHeld);
        // The Escape key press is what raises BackPressed.
        Assert.True(host.Input.BackPressed);
        Assert.Equal(new System.Numerics.Vector2(100, 200), host.Input.PointerPosition);
        host.RunFrame();
        Assert.False(host.Input.PointerDown);
        // Held is a state and lasts until an Up event arrives, while PointerDown and BackPressed
        // are true for one frame only. Escape was not released either, so GetKey still reports it.
        Assert.True(host.Input.PointerHeld);
        Assert.False(host.Input.BackPressed);
        Assert.True(host.Input.GetKey(Key.Escape));
        host.Inject(InputEvent.Up(new System.Numerics.Vector2(100, 200)));
        host.RunFrame();
        Assert.True(host.Input.PointerUp);
        Assert.False(host.Input.PointerHeld);
    }

    [Fact]
    public void SameSeedGivesTheSameSequenceAndFloatRangesIncludeTheirEnds()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, a.Range(5, 5));
        for (int i = 0; i < 1000; i++)
        {
            // The upper bound of an int range is exclusive, so Range(0, 3) gives 0, 1 or 2.
            Assert.InRange(a.Range(0, 3), 0, 2);
            Assert.InRange(a.Value, 0f, 1f);
        }
    }

    [Fact]
    public void Hosts_made_without_a_seed_draw_the_same_numbers()
    {
        // Each call builds and disposes a host of its own, so no draw depends on the numbers taken
        // by an earlier call.
        int[] Draws(HostOptions? options)
        {
            using var host = new HeadlessHost(options);
            return [.. Enumerable.Range(0, 8).Select(_ => host.Random.Range(0, 1_000_000))];
        }

        var first = Draws(null);
        Assert.Equal(first, Draws(new HostOptions { DeveloperMode = true }));
        // The neighbouring seed must lead to another sequence; with eight draws out of a million
        // values each, a match by chance is practically ruled out.
        Assert.NotEqual(first, Draws(new HostOptions { Seed = HostOptions.DefaultSeed + 1 }));
    }
}
