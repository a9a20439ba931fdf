/*
 * Checks how DataFiles writes through a temporary file and a replace, how its background queue
 * orders work, and how DataFolderLock keeps a folder to one holder. Each test works in a fresh
 * folder, made by the constructor and deleted by Dispose, and lists it with Entries to show that
 * nothing was left behind. The BeforeReplace hook runs once the temporary file is there and before
 * it takes the target's place, so tests use it to look at that moment or to break the write.
 * Queued results are read after WaitForQueuedWrites.
 */
using Engine.Hosting;
using Engine.Testing;

namespace Engine.Tests.Platform;

public sealed class DataFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tovra-files-" + Guid.NewGuid().ToString("N"));

    public DataFilesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Lists the top level alone, links and folders included. The ordinal sort makes the result
    /// comparable whatever order the file system returns.
    /// </summary>
    string[] Entries() => Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [UnixFact]
    public void ALinkPlantedAtTheTemporaryNameIsNeitherFollowedNorTouched()
    {
        var target = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(target, "not yours");
        var path = Path.Combine(_dir, "profile.td");
        var planted = path + DataFiles.TempSuffix;
        File.CreateSymbolicLink(planted, target);
        // The first name is taken by the link, so the write has to ask for another. Dequeue throws
        // on an empty queue, so a third request would fail the test.
        var names = new Queue<string>([planted, path + ".second" + DataFiles.TempSuffix]);
        var files = new DataFiles { TempNameFor = _ => names.Dequeue() };

        files.WriteAllText(path, "saved");

        Assert.Equal("saved", File.ReadAllText(path));
        Assert.Equal("not yours", File.ReadAllText(target));
        Assert.Equal(target, new FileInfo(planted).LinkTarget);
        // The second temporary name is missing here because that file became profile.td; the
        // planted link is still in place.
        Assert.Equal(["elsewhere.txt", "profile.td", "profile.td.tmp"], Entries());
    }

    [Fact]
    public void AFailedWriteRemovesOnlyItsOwnTemporaryFile()
    {
        var path = Path.Combine(_dir, "profile.td");
        var files = new DataFiles();
        files.WriteAllText(path, "old");
        // Another copy's write in progress, under the name the failed write would once have used.
        var other = path + DataFiles.TempSuffix;
        File.WriteAllText(other, "half of another write");
        string? mine = null;
        files.BeforeReplace = _ =>
        {
            // Single demands that exactly one temporary file besides the planted one exists at
            // this moment, which is the failing write's own.
            mine = Directory.GetFiles(_dir, "profile.td.*" + DataFiles.TempSuffix).Single(f => f != other);
            throw new IOException("power cut");
        };

        Assert.Throws<IOException>(() => files.WriteAllText(path, "new"));

        // The failure came before the replace, so the target was not touched.
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal("half of another write", File.ReadAllText(other));
        Assert.NotNull(mine);
        Assert.False(File.Exists(mine));
        Assert.Equal(["profile.td", "profile.td.tmp"], Entries());
    }

    [Fact]
    public void EveryWriteGoesThroughATemporaryNameOfItsOwn()
    {
        var path = Path.Combine(_dir, "ucs.td");
        var seen = new List<string>();
        var files = new DataFiles();
        // Single also proves that the first write's temporary file is gone by the time the second
        // write reaches this point.
        files.BeforeReplace = _ => seen.Add(Directory.GetFiles(_dir, "*" + DataFiles.TempSuffix).Single());
        files.WriteAllText(path, "1");
        files.WriteAllText(path, "2");
        Assert.Equal(2, seen.Distinct().Count());
        Assert.Equal("2", File.ReadAllText(path));
    }

    [Fact]
    public void QueuedWritesKeepTheirOrderAndAFileQueuedAgainIsWrittenOnceWithItsLatestContent()
    {
        var profile = Path.Combine(_dir, "profile.td");
        var stats = Path.Combine(_dir, "stats.td");
        var files = new DataFiles();
        var written = new List<string>();
        files.BeforeReplace = path => { lock (written) written.Add(Path.GetFileName(path)); };
        // started tells the test that the writer is already making p1, and gate holds it there.
        // Without the first, p2 could arrive early enough to replace p1, and the expected order
        // would no longer hold.
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var made = new List<string>();
        // Builds the content callback and notes when it is really called. The lists are locked
        // because callbacks can run on the writer's thread; the time limit lets a stuck test go on
        // and fail instead of hanging.
        Func<byte[]> Content(string text, bool wait = false) => () =>
        {
            if (wait)
            {
                started.Set();
                gate.Wait(TimeSpan.FromSeconds(30));
            }
            lock (made) made.Add(text);
            return System.Text.Encoding.UTF8.GetBytes(text);
        };
        var reports = new List<(string, Exception?)>();
        Action<Exception?> Report(string who) => e => { lock (reports) reports.Add((who, e)); };

        // The first write holds the writer while the rest queue up behind it.
        files.WriteInBackground(profile, Content("p1", wait: true), Report("p1"));
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        files.WriteInBackground(stats, Content("s1"), Report("s1"));
        files.WriteInBackground(profile, Content("p2"), Report("p2"));
        files.WriteInBackground(profile, Content("p3"), Report("p3"));
        files.WriteInBackground(stats, Content("s2"), Report("s2"));
        // Queued now: stats with s2 in place of s1, then profile with p3 in place of p2. A
        // replaced write keeps its place in the line, so stats still comes before profile.
        Assert.True(files.HasQueuedWrites);
        gate.Set();
        files.WaitForQueuedWrites();

        Assert.False(files.HasQueuedWrites);
        Assert.Equal("p3", File.ReadAllText(profile));
        Assert.Equal("s2", File.ReadAllText(stats));
        // The replaced contents were never made; the stores were written in the order first asked for.
        Assert.Equal(["p1", "s2", "p3"], made);
        Assert.Equal(["profile.td", "stats.td", "profile.td"], written);
        // A replaced write still gets its report, without an error, together with the write that
        // stood in for it: s1 with s2, p2 with p3.
        Assert.Equal(["p1", "s1", "s2", "p2", "p3"], reports.Select(r => r.Item1));
        Assert.All(reports, r => Assert.Null(r.Item2));
        Assert.Equal(["profile.td", "stats.td"], Entries());
    }

    [Fact]
    public void AReadARemovalOrAMoveOfAFileComesAfterTheWritesOfItQueuedBeforeIt()
    {
        var profile = Path.Combine(_dir, "profile.td");
        var moved = Path.Combine(_dir, "moved.td");
        var files = new DataFiles();
        // Slow content: each file operation below is asked for while the write before it is still on its way.
        Func<byte[]> Slowly(string text) => () =>
        {
            Thread.Sleep(150);
            return System.Text.Encoding.UTF8.GetBytes(text);
        };

        files.WriteInBackground(profile, Slowly("first"));
        // Nothing was on disk when the write was queued, so the answer has to take the queued
        // write into account.
        Assert.True(files.Exists(profile));
        Assert.Equal("first", files.ReadAllText(profile));
        files.WriteInBackground(profile, Slowly("second"));
        files.Move(profile, moved);
        // Read past DataFiles on purpose: by the time Move returns, the queued content must
        // already be under the new name.
        Assert.Equal("second", File.ReadAllText(moved));
        files.WriteInBackground(moved, Slowly("third"));
        files.Delete(moved);
        files.WaitForQueuedWrites();
        // Had the removal overtaken the third write, that write would have created the file again.
        Assert.Empty(Entries());
    }

    [Fact]
    public void AQueuedWriteCutShortKeepsThePreviousFileAndReportsItsFailureWhileTheNextWriteGoesOn()
    {
        var profile = Path.Combine(_dir, "profile.td");
        var coins = Path.Combine(_dir, "ucs.td");
        var files = new DataFiles();
        files.WriteAllText(profile, "old");
        // Fails the profile's write after its temporary file is made; the path check lets the
        // coins file through, which the last write below depends on.
        files.BeforeReplace = path => { if (path == profile) throw new IOException("power cut"); };
        Exception? failure = null, other = null;

        files.WriteInBackground(profile, () => "new"u8.ToArray(), e => failure = e);
        files.WriteInBackground(coins, () => throw new InvalidOperationException("no key"), e => other = e);
        files.WaitForQueuedWrites();

        Assert.Equal("power cut", Assert.IsType<IOException>(failure).Message);
        Assert.Equal("old", File.ReadAllText(profile));
        // Content that could not be made fails that write alone.
        Assert.Equal("no key", Assert.IsType<InvalidOperationException>(other).Message);
        // Neither failure leaves a temporary file, and the coins file was not created.
        Assert.Equal(["profile.td"], Entries());
        files.WriteInBackground(coins, () => "5"u8.ToArray());
        files.WaitForQueuedWrites();
        Assert.Equal("5", File.ReadAllText(coins));
    }

    [UnixFact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void NewFilesAndTheDataFolderAreTheUsersAlone()
    {
        var data = Path.Combine(_dir, "data");
        using (var host = new HeadlessHost(new HostOptions { DataPath = data }))
        {
            host.Files.WriteAllText(Path.Combine(data, "Debug", "profile.td"), "{}");
            host.Settings.SetInt("k", 1);
            host.Settings.Save();
        }

        // The modes are 700 for folders and 600 for files. They are set out in full because the
        // process umask alone would often let others read.
        const UnixFileMode folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(folder, File.GetUnixFileMode(data));
        Assert.Equal(folder, File.GetUnixFileMode(Path.Combine(data, "Debug")));
        // Takes in whatever the host itself stored in the folder, the settings among it, besides
        // the file written above.
        foreach (var file in Directory.GetFiles(data, "*", SearchOption.AllDirectories))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public async Task AReadThatAnotherProgramBlocksIsTriedAgainUntilItIsFree()
    {
        var path = Path.Combine(_dir, "profile.td");
        File.WriteAllText(path, "coins");
        // Tries enough for a slow machine to get round to the release; a free file is read at the next try.
        var files = new DataFiles { BusyReadAttempts = 2000, BusyReadPause = TimeSpan.FromMilliseconds(5) };

        // FileShare.None makes other opens of the file fail until this stream is disposed, about
        // 60 ms later. The read below spends that time in its retries, up to 2000 pauses of 5 ms.
        var held = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        var release = Task.Run(async () =>
        {
            await Task.Delay(60);
            held.Dispose();
        });
        Assert.Equal("coins", files.ReadAllText(path));
        await release;

        using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            // The file stays held for the whole block, so three tries run out and the last error
            // reaches the caller. IsBlocked must tell it from a missing file, whose exception is
            // an IOException too.
            files.BusyReadAttempts = 3;
            var error = Assert.ThrowsAny<IOException>(() => files.ReadAllText(path));
            Assert.True(DataFiles.IsBlocked(error));
        }
        Assert.False(DataFiles.IsBlocked(Assert.Throws<FileNotFoundException>(() => files.ReadAllText(path + ".gone"))));
    }

    [Fact]
    public void OneCopyAtATimeHoldsADataFolder()
    {
        var data = Path.Combine(_dir, "data");
        // The folder does not exist yet, so taking the lock has to create it.
        using (var first = DataFolderLock.TryAcquire(data))
        {
            Assert.NotNull(first);
            // The lock refuses a second holder even within one process, and it does so with null,
            // not an exception.
            Assert.Null(DataFolderLock.TryAcquire(data));
            Assert.NotNull(DataFolderLock.TryAcquire(Path.Combine(_dir, "other")));
        }
        // Disposing the first lock at the end of the block is what frees the folder.
        using var again = DataFolderLock.TryAcquire(data);
        Assert.NotNull(again);
    }

    [Fact]
    public void TheFolderLockRemovesOnlyTheTemporaryFilesThatKilledWritesLeft()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "Debug"));
        // What a write killed before its replace leaves beside the store.
        File.WriteAllText(Path.Combine(data, "Debug", "statsPrim.td." + Guid.NewGuid().ToString("N")[..12] + DataFiles.TempSuffix), "{}");
        File.WriteAllText(Path.Combine(data, "settings-store.json.0123456789ab" + DataFiles.TempSuffix), "{}");
        // The names removed are a store name, a dot, twelve lowercase hex digits and the suffix.
        // Each name here but the plain store misses that by one thing: no digits, capitals, eleven
        // digits, no store name, something after the suffix, or an underscore for the dot.
        string[] kept = ["profile.td", "notes.tmp", "profile.td.0123456789AB.tmp", "profile.td.0123456789a.tmp",
            ".0123456789ab.tmp", "profile.td.0123456789ab.tmp.bak", "profile.td_0123456789ab.tmp"];
        foreach (var name in kept) File.WriteAllText(Path.Combine(data, name), "x");

        using var held = DataFolderLock.TryAcquire(data)!;
        var removed = held.RemoveLeftoverTemporaryFiles();

        var left = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(data, f)).Order(StringComparer.Ordinal);
        // The lock's own file lies in the folder while it is held, so it belongs to the expected
        // list.
        Assert.Equal(kept.Append(DataFolderLock.FileName).Order(StringComparer.Ordinal), left);
        Assert.Equal(2, removed);
    }
}
