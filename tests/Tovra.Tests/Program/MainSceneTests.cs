namespace Tovra.Tests.Program;

public class MainSceneTests
{
    [Fact]
    public void ThePlaySceneRunsHeadlessAndANewPlayerStartsTheTutorial()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tovra-main-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Desktop.Program.Main(["--scene", "Main", "--headless", "--frames", "60", "--data-dir", dir]));

            // The controller writes nothing at start: the wallet stores a new player's coins, and routing starts the
            // tutorial, which counts a play session in the profile and marks the stage unlocked in the statistics.
            var stores = Directory.GetFiles(dir, "*.td", SearchOption.AllDirectories).Select(Path.GetFileName).ToList();
            Assert.Contains("ucs.td", stores);
            Assert.Contains("profile.td", stores);
            Assert.Contains("statsPrim.td", stores);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
