using System.Diagnostics;
using Engine;

namespace Tovra.Tests.Program;

public sealed class SecondCopyTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tovra-copies-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // The lock file itself cannot be read while it is held.
    static Dictionary<string, string> Contents(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != DataFolderLock.FileName)
            .ToDictionary(f => f, File.ReadAllText);

    [Fact]
    public async Task ASecondCopyOnTheSameDataFolderSaysSoAndLeavesTheFirstAlone()
    {
        var data = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tovra.Desktop.dll"), "--headless", "--frames", "100000000", "--data-dir", data })
            psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        var firstOutput = Task.WhenAll(first.StandardOutput.ReadToEndAsync(), first.StandardError.ReadToEndAsync());
        (int Code, string Output) second;
        Dictionary<string, string> before;
        try
        {
            // The first copy takes the lock as it opens the file; a moment later it surely holds it.
            var lockFile = Path.Combine(data, DataFolderLock.FileName);
            for (int i = 0; i < 400 && !first.HasExited && !File.Exists(lockFile); i++) await Task.Delay(50);
            await Task.Delay(200);
            if (first.HasExited) Assert.Fail("the first copy stopped: " + string.Concat(await firstOutput));
            before = Contents(data);

            second = ProgramWindowTests.RunProgram(new Dictionary<string, string?>(), "--headless", "--frames", "3", "--data-dir", data);

            Assert.False(first.HasExited);
        }
        finally
        {
            if (!first.HasExited) first.Kill();
            await first.WaitForExitAsync();
        }
        Assert.True(second.Code == 1, $"exit {second.Code}: {second.Output}");
        Assert.Equal(Tovra.Desktop.Program.AlreadyRunningText(Path.GetFullPath(data)), second.Output.Trim());
        Assert.Equal(before, Contents(data));

        // The system dropped the killed copy's lock with it: the next start goes ahead.
        var next = ProgramWindowTests.RunProgram(new Dictionary<string, string?>(), "--headless", "--frames", "3", "--data-dir", data);
        Assert.True(next.Code == 0, $"exit {next.Code}: {next.Output}");
    }
}
