/*
 * Runs the game headless three times on one data folder to check what happens when its profile
 * file is held open. The first run creates the stores, and the test then puts a known balance into
 * the wallet. The second run, made while the test holds the profile, must exit with code 1 and
 * leave the stores unchanged. The third, after the release, must succeed and keep the balance.
 */
using Tovra.Data;
using Tovra.Tests.Records;
using Tovra.User;

namespace Tovra.Tests.Program;

public sealed class HeldSaveFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tovra-held-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    (int Code, string Output) StartGame() =>
        ProgramWindowTests.RunProgram(new Dictionary<string, string?>(), "--scene", "Main", "--headless", "--frames", "60", "--data-dir", _dir);

    /// <summary>
    /// Base64 turns each store's bytes into a string, so two snapshots compare by content. The path
    /// is the key, so a store moved, added or removed differs as well.
    /// </summary>
    Dictionary<string, string> Stores() =>
        Directory.GetFiles(_dir, "*" + SaveUtils.Extension, SearchOption.AllDirectories).ToDictionary(f => f, f => Convert.ToBase64String(File.ReadAllBytes(f)));

    // The wallet as the program of this build keeps it: encrypted in a release build, plain in a debug one.
    static int Balance(string wallet)
    {
        using var world = new RecordsWorld(withGame: false);
        var (store, isNew) = SaveUtils.ReadDataOrDefault<CoinStore>(new FileInfo(wallet), SaveUtils.UseReleaseSecurity);
        // A default store would also have a balance to return, so a wallet that was not really
        // read has to fail here.
        Assert.False(isNew);
        return store.Balance;
    }

    static void SetBalance(string wallet, int coins)
    {
        using var world = new RecordsWorld(withGame: false);
        new CoinStore { FileInfo = new FileInfo(wallet), Balance = coins }.Save(TovraFile.CoinStore, null);
    }

    [Fact]
    public void AProfileAnotherProgramHoldsStopsTheStartUntouchedAndOnceReleasedTheGameLoadsTheSameCoins()
    {
        var first = StartGame();
        Assert.True(first.Code == 0, first.Output);
        var profile = Directory.GetFiles(_dir, UserProfile.FileName + SaveUtils.Extension, SearchOption.AllDirectories).Single();
        var wallet = Path.Combine(Path.GetDirectoryName(profile)!, CoinStore.FileName + SaveUtils.Extension);
        SetBalance(wallet, 1234);
        var before = Stores();

        (int Code, string Output) held;
        // FileShare.None refuses other openings only while this handle lives, so the start has to
        // happen inside the using.
        using (new FileStream(profile, FileMode.Open, FileAccess.Read, FileShare.None))
            held = StartGame();

        Assert.True(held.Code == 1, $"exit {held.Code}: {held.Output}");
        Assert.Contains($"The save file {profile} cannot be read", held.Output);
        // Nothing moved aside, replaced or written: not the held profile, not the wallet, not the statistics.
        Assert.Equal(before, Stores());

        var released = StartGame();
        Assert.True(released.Code == 0, released.Output);
        Assert.Equal(1234, Balance(wallet));
    }
}
