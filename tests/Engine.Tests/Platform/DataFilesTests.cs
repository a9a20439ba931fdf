using Engine.Hosting;
using Engine.Testing;

namespace Engine.Tests.Platform;

public sealed class DataFilesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tovra-files-" + Guid.NewGuid().ToString("N"));

    public DataFilesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    string[] Entries() => Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [UnixFact]
    public void ALinkPlantedAtTheTemporaryNameIsNeitherFollowedNorTouched()
    {
        var target = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(target, "not yours");
        var path = Path.Combine(_dir, "profile.td");
        var planted = path + DataFiles.TempSuffix;
        File.CreateSymbolicLink(planted, target);
        var names = new Queue<string>([planted, path + ".second" + DataFiles.TempSuffix]);
        var files = new DataFiles { TempNameFor = _ => names.Dequeue() };

        files.WriteAllText(path, "saved");

        Assert.Equal("saved", File.ReadAllText(path));
        Assert.Equal("not yours", File.ReadAllText(target));
        Assert.Equal(target, new FileInfo(planted).LinkTarget);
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
            mine = Directory.GetFiles(_dir, "profile.td.*" + DataFiles.TempSuffix).Single(f => f != other);
            throw new IOException("power cut");
        };

        Assert.Throws<IOException>(() => files.WriteAllText(path, "new"));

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
        files.BeforeReplace = _ => seen.Add(Directory.GetFiles(_dir, "*" + DataFiles.TempSuffix).Single());
        files.WriteAllText(path, "1");
        files.WriteAllText(path, "2");
        Assert.Equal(2, seen.Distinct().Count());
        Assert.Equal("2", File.ReadAllText(path));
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

        const UnixFileMode folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(folder, File.GetUnixFileMode(data));
        Assert.Equal(folder, File.GetUnixFileMode(Path.Combine(data, "Debug")));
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
        using (var first = DataFolderLock.TryAcquire(data))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryAcquire(data));
            Assert.NotNull(DataFolderLock.TryAcquire(Path.Combine(_dir, "other")));
        }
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
        string[] kept = ["profile.td", "notes.tmp", "profile.td.0123456789AB.tmp", "profile.td.0123456789a.tmp",
            ".0123456789ab.tmp", "profile.td.0123456789ab.tmp.bak", "profile.td_0123456789ab.tmp"];
        foreach (var name in kept) File.WriteAllText(Path.Combine(data, name), "x");

        using var held = DataFolderLock.TryAcquire(data)!;
        var removed = held.RemoveLeftoverTemporaryFiles();

        var left = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(data, f)).Order(StringComparer.Ordinal);
        Assert.Equal(kept.Append(DataFolderLock.FileName).Order(StringComparer.Ordinal), left);
        Assert.Equal(2, removed);
    }
}
