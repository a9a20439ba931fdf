/*
 * Checks how a host's Resources finds, converts, caches and drops content, both at once and
 * through LoadAsync. The constructor writes a small content folder for each test and Host opens a
 * host on it, so paths start at that folder and leave out the file extension. Both kinds of load
 * share one cache, and objects passed to Register are found by the same calls. Async requests move
 * on as the host runs frames, so tests run it until IsDone or a time limit in real time.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Testing;

namespace Engine.Tests.Platform;

public sealed class ResourceLoadTests : IDisposable
{
    // The bait file lies beside the content folder, inside this test's own folder.
    readonly string _root = Path.Combine(Path.GetTempPath(), "tovra-content-" + Guid.NewGuid().ToString("N"));
    readonly string _content;

    public ResourceLoadTests()
    {
        _content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(_content, "Content"));
        File.WriteAllText(Path.Combine(_content, "Content", "LiftLibrary.json"), """{ "lifts": [ { "id": 1, "name": "Basic" } ], "version": 3 }""");
        File.WriteAllText(Path.Combine(_content, "Content", "Broken.json"), "{ nope");
        File.WriteAllText(Path.Combine(_content, "Content", "Notes.txt"), "plain text");
        File.WriteAllText(Path.Combine(_root, "outside-content.txt"), "must not load");
    }

    public void Dispose()
    {
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// The file's keys are lower case and these names are not, so loading has to match them without
    /// regard to case.
    /// </summary>
    public sealed class LiftLibrary
    {
        public List<Lift> Lifts { get; set; } = new();
        public int Version { get; set; }
    }

    /// <summary>
    /// A record compares by value, which lets a test compare a loaded entry with a new one.
    /// </summary>
    public sealed record Lift(int Id, string Name);

    HeadlessHost Host() => new(new HostOptions { ContentPath = _content, Seed = 1 });

    [Fact]
    public void Json_content_loads_into_its_type_once()
    {
        using var host = Host();
        var lib = host.Resources.Load<LiftLibrary>("Content/LiftLibrary");
        Assert.NotNull(lib);
        Assert.Equal(3, lib.Version);
        Assert.Equal(new Lift(1, "Basic"), lib.Lifts.Single());
        // The second load returns the same object, so a change made to loaded content is seen by
        // its other users.
        Assert.Same(lib, host.Resources.Load<LiftLibrary>("Content/LiftLibrary"));
        Assert.Equal("plain text", host.Resources.Load<TextAsset>("Content/Notes")!.Text);
        // Missing content gives null, while broken JSON, at the end of this test, throws.
        Assert.Null(host.Resources.Load<LiftLibrary>("Content/Missing"));
        // Plain text is never read as JSON, whatever type is asked for.
        Assert.Null(host.Resources.Load<LiftLibrary>("Content/Notes"));
        Assert.Null(host.Resources.Load<string>("Content/Notes"));
        // The file is there on disk, so null shows that a path leading out of the content folder
        // is refused.
        Assert.Null(host.Resources.Load<TextAsset>("../outside-content"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => host.Resources.Load<LiftLibrary>("Content/Broken"));
    }

    // Loaded in a frame of its own, so that no local of the test keeps the object alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static string TextOf(HeadlessHost host, string path) => host.Resources.Load<TextAsset>(path)!.Text;

    /// <summary>
    /// The second collection reclaims objects whose finalizers had to run after the first.
    /// </summary>
    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void Unloading_reads_dropped_content_afresh_and_keeps_held_content_one_object()
    {
        using var host = Host();
        var held = host.Resources.Load<LiftLibrary>("Content/LiftLibrary");
        var template = new Template("Lift", _ => { });
        host.Resources.Register("Templates/Lift", template);
        Assert.Same(template, host.Resources.Load<Template>("Templates/Lift"));
        Assert.Equal("plain text", TextOf(host, "Content/Notes"));
        File.WriteAllText(Path.Combine(_content, "Content", "Notes.txt"), "edited");
        File.WriteAllText(Path.Combine(_content, "Content", "LiftLibrary.json"), """{ "lifts": [], "version": 4 }""");
        // An edit on disk is not noticed while the old object is still cached.
        Assert.Equal("plain text", TextOf(host, "Content/Notes"));

        // Unloading comes before the collection: it lets go of the cached content, and the
        // collection then clears what nobody else holds.
        host.Resources.UnloadUnusedAssets();
        Collect();

        Assert.Equal("edited", TextOf(host, "Content/Notes"));
        // The file now says version 4, but the test still holds the old object, so a load must
        // return that one and not a second.
        Assert.Same(held, host.Resources.Load<LiftLibrary>("Content/LiftLibrary"));
        // Registered objects have no file to be read from again, so unloading has to leave them in
        // place.
        Assert.Same(template, host.Resources.Load<Template>("Templates/Lift"));
        // The runtime may collect a local after its last use; this keeps held alive past the
        // checks above.
        GC.KeepAlive(held);
    }

    [Fact]
    public void Async_loads_finish_in_a_later_frame_with_full_progress()
    {
        using var host = Host();
        var request = host.Resources.LoadAsync<LiftLibrary>("Content/LiftLibrary");
        int completions = 0;
        // Subscribed before any frame runs, so the completion can't be missed.
        request.Completed += _ => completions++;
        Assert.False(request.IsDone);
        Assert.True(request.Progress < 1f);

        // The limit is in real time, since reading a file takes time that a count of frames does
        // not measure.
        Assert.True(host.RunUntilRealtime(() => request.IsDone, TimeSpan.FromSeconds(30)));

        Assert.Equal(1f, request.Progress);
        Assert.Equal(1, completions);
        var lib = Assert.IsType<LiftLibrary>(request.Asset);
        // The finished async load has put its object in the cache that Load reads.
        Assert.Same(lib, host.Resources.Load<LiftLibrary>("Content/LiftLibrary"));
    }

    [Fact]
    public void Async_loads_of_cached_registered_missing_and_broken_content()
    {
        using var host = Host();
        host.Resources.Register("UI/screens/Menu", "menu template");
        host.Resources.Load("Content/Notes");

        var cached = host.Resources.LoadAsync("Content/Notes");
        var registered = host.Resources.LoadAsync("UI/screens/Menu");
        var missing = host.Resources.LoadAsync("Content/Nothing");
        var broken = host.Resources.LoadAsync<LiftLibrary>("Content/Broken");
        // Even content already in the cache is not done at once, so callers can rely on the result
        // coming in a later frame.
        Assert.False(cached.IsDone);

        Assert.True(host.RunUntilRealtime(() => cached.IsDone && registered.IsDone && missing.IsDone && broken.IsDone, TimeSpan.FromSeconds(30)));

        Assert.Equal("plain text", Assert.IsType<TextAsset>(cached.Asset).Text);
        Assert.Equal("menu template", registered.Asset);
        Assert.Null(missing.Asset);
        Assert.Null(broken.Asset);
        // An async load puts the parse failure in Error and leaves Asset null, where Load throws.
        Assert.False(string.IsNullOrEmpty(broken.Error));
    }

    [Fact]
    public void A_path_with_a_nul_is_refused_by_the_next_frame()
    {
        using var host = Host();
        var request = host.Resources.LoadAsync("Content/Notes\0.txt");
        int completions = 0;
        request.Completed += _ => completions++;

        // One frame is enough here, as the path is refused without waiting for a file.
        host.RunFrames(1);

        Assert.True(request.IsDone);
        Assert.Equal(1, completions);
        Assert.Null(request.Asset);
        Assert.Contains("NUL", request.Error);
        // The direct load answers the same path with null and no exception.
        Assert.Null(host.Resources.Load("Content/Notes\0.txt"));
    }

    /// <summary>
    /// Loads from within a task and notes the progress on both sides of the wait.
    /// </summary>
    sealed class Preloader : Behaviour
    {
        public readonly List<float> Progress = new();
        public object? Loaded;

        protected override void Start() => StartTask(Load());

        IEnumerator Load()
        {
            var r = Host.Resources.LoadAsync<LiftLibrary>("Content/LiftLibrary");
            Progress.Add(r.Progress);
            // Yielding the request suspends the task until the load is done.
            yield return r;
            Progress.Add(r.Progress);
            // Set last, because the test waits for Loaded and then reads both progress values.
            Loaded = r.Asset;
        }
    }

    [Fact]
    public void A_task_can_wait_for_an_async_load()
    {
        using var host = Host();
        var p = new GameObject("preloader").AddComponent<Preloader>();
        Assert.True(host.RunUntilRealtime(() => p.Loaded != null, TimeSpan.FromSeconds(30)));
        Assert.Equal([0f, 1f], p.Progress);
    }
}
