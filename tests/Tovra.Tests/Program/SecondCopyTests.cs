using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Testing;
using Tovra.Data;
using Tovra.User;

namespace Tovra.Tests.Program;

/// <summary>Copies of the program as a player starts them, each a process of its own, over one data folder.</summary>
public sealed class SecondCopyTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tovra-copies-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    string Data => Path.Combine(_dir, "data");

    static Dictionary<string, string> Stores(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*" + SaveUtils.Extension, SearchOption.AllDirectories).ToDictionary(f => f, f => Convert.ToBase64String(File.ReadAllBytes(f)))
            : [];

    static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tovra.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static Task<string[]> Output(Process p) => Task.WhenAll(p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());

    // A new player's start writes the wallet, then the profile and the statistics as the tutorial begins.
    static readonly string[] StartUpStores = [CoinStore.FileName, UserProfile.FileName, UserStatsPrimatives.FileName];

    /// <summary>The stores once the running copy's start-up saves are done: all there, and unchanged for a while.</summary>
    static async Task<Dictionary<string, string>> Settled(string folder, Process running, Task<string[]> output)
    {
        var last = Stores(folder);
        var unchanged = 0;
        for (int i = 0; i < 400; i++)
        {
            await Task.Delay(250);
            if (running.HasExited) Assert.Fail("the running copy stopped: " + string.Concat(await output));
            var now = Stores(folder);
            var names = now.Keys.Select(Path.GetFileNameWithoutExtension).ToHashSet();
            unchanged = StartUpStores.All(names.Contains) && now.SequenceEqual(last) ? unchanged + 1 : 0;
            if (unchanged == 2) return now;
            last = now;
        }
        throw new TimeoutException("the running copy did not finish its start-up saves");
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    const int SigTerm = 15;

    [UnixFact]
    public async Task ASecondCopyOnTheSameDataFolderSaysSoWhileTheFirstSavesOnAndAKilledCopyBlocksNothing()
    {
        using var first = Start("--scene", "Main", "--headless", "--frames", "100000000", "--data-dir", Data);
        var firstOutput = Output(first);
        (int Code, string Output) second;
        Dictionary<string, string> before;
        try
        {
            before = await Settled(Data, first, firstOutput);
            second = ProgramWindowTests.RunProgram(new Dictionary<string, string?>(), "--scene", "Main", "--headless", "--frames", "3", "--data-dir", Data);
            Assert.False(first.HasExited, "the first copy ended before the second was tried");
            // The first copy plays on and may save again meanwhile, so the stores are compared by name: the second
            // copy set none aside and removed none.
            var after = Stores(Data);
            Assert.All(before.Keys, store => Assert.True(after.ContainsKey(store), store + " is gone"));
            Assert.Empty(Directory.GetFiles(Data, "*_corrupted_*", SearchOption.AllDirectories));
            Assert.False(File.Exists(Path.Combine(Data, SettingsStore.FileName)));
            // Asked to stop, as the session's end asks it.
            Assert.Equal(0, SendSignal(first.Id, SigTerm));
            await first.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            if (!first.HasExited) first.Kill();
            await first.WaitForExitAsync();
        }
        Assert.True(second.Code == 1, $"exit {second.Code}: {second.Output}");
        Assert.Equal(Tovra.Desktop.Program.AlreadyRunningText(Path.GetFullPath(Data)), second.Output.Trim());

        // The first copy ended its run and wrote its last save on the way out; its stores are as it left them.
        Assert.True(first.ExitCode == 0, string.Concat(await firstOutput));
        Assert.True(File.Exists(Path.Combine(Data, SettingsStore.FileName)));
        var left = Stores(Data);
        Assert.All(before.Keys, store => Assert.True(left.ContainsKey(store), store + " is gone"));
        Assert.Empty(Directory.GetFiles(Data, "*" + DataFiles.TempSuffix, SearchOption.AllDirectories));

        // The system drops a killed copy's lock with it: the next start goes ahead.
        var lockFile = Path.Combine(Data, DataFolderLock.FileName);
        File.Delete(lockFile);
        using (var killed = Start("--scene", "Main", "--headless", "--frames", "100000000", "--data-dir", Data))
        {
            var killedOutput = Output(killed);
            // The copy takes the lock as it creates the file; a moment later it surely holds it.
            for (int i = 0; i < 400 && !killed.HasExited && !File.Exists(lockFile); i++) await Task.Delay(50);
            await Task.Delay(200);
            if (killed.HasExited) Assert.Fail("the copy to kill stopped: " + string.Concat(await killedOutput));
            killed.Kill();
            await killed.WaitForExitAsync();
        }
        var next = ProgramWindowTests.RunProgram(new Dictionary<string, string?>(), "--headless", "--frames", "3", "--data-dir", Data);
        Assert.True(next.Code == 0, $"exit {next.Code}: {next.Output}");
    }
}
