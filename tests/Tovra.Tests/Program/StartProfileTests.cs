using Tovra.Desktop;

namespace Tovra.Tests.Program;

public class StartProfileTests
{
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "tovra-jitprofile-" + Guid.NewGuid().ToString("N"));

    static (int Code, string Output) Start(string data) =>
        ProgramWindowTests.RunProgram(new Dictionary<string, string?>(), "--headless", "--frames", "60", "--data-dir", data);

    /// <summary>A profile the last start left behind in any state: the next start runs as if there were none, and leaves a whole one.</summary>
    [Theory]
    [InlineData("random bytes")]
    [InlineData("empty")]
    [InlineData("cut short")]
    public void ADamagedProfileNeverBreaksAStartAndIsRecordedAnew(string damage)
    {
        var dir = NewFolder();
        try
        {
            var profile = Path.Combine(dir, StartProfile.FileName);
            var (cleanCode, cleanOutput) = Start(dir);
            Assert.Equal(0, cleanCode);
            var whole = File.ReadAllBytes(profile);
            Assert.NotEmpty(whole);

            var damaged = damage switch
            {
                "random bytes" => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 4096),
                "empty" => [],
                _ => whole[..(whole.Length / 2)],
            };
            File.WriteAllBytes(profile, damaged);
            var (code, output) = Start(dir);

            Assert.Equal((0, cleanOutput), (code, output));
            var recorded = File.ReadAllBytes(profile);
            Assert.True(recorded.Length > whole.Length / 2, "the profile was not recorded anew: " + recorded.Length + " bytes");
            Assert.NotEqual(damaged, recorded);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Called inside another program, as the tests call it, it records nothing: the file would be written when that
    /// process ends, into a folder removed by then.
    /// </summary>
    [Fact]
    public void TheProgramCalledInsideAnotherProcessRecordsNoProfile()
    {
        var dir = NewFolder();
        try
        {
            Assert.Equal(0, Desktop.Program.Main(["--headless", "--frames", "5", "--data-dir", dir]));
            Assert.True(Directory.Exists(dir));
            Assert.False(File.Exists(Path.Combine(dir, StartProfile.FileName)));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
