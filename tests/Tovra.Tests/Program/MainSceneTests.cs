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

            // The controller writes nothing at start: the wallet stores a new player's coins, and the profile is
            // written only because routing starts the tutorial, which counts a play session.
            var stores = Directory.GetFiles(dir, "*.td", SearchOption.AllDirectories).Select(Path.GetFileName).Order(StringComparer.Ordinal);
            Assert.Equal(["profile.td", "ucs.td"], stores);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
