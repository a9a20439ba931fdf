/*
 * Reads the build manifest embedded in the program's assembly and checks its keys and the form of
 * its start time.
 */
using System.Text.Json;

namespace Tovra.Tests.Program;

public class BuildManifestTests
{
    [Fact]
    public void TheProgramCarriesABuildManifestWithEveryKey()
    {
        using var stream = typeof(Desktop.Program).Assembly.GetManifestResourceStream(Engine.AppInfo.ManifestResourceName);
        Assert.NotNull(stream);
        using var doc = JsonDocument.Parse(stream);
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        // The comparison is ordered and complete, so a key that is added, missing or moved fails.
        Assert.Equal(
            ["scmCommitId", "scmBranch", "buildNumber", "buildStartTime", "projectId", "bundleId", "engineVersion", "XCodeVersion", "cloudBuildTargetName"],
            keys);
        var start = doc.RootElement.GetProperty("buildStartTime").GetString();
        // The exact format allows no fractions of a second or offset, and a null value fails to
        // parse too.
        Assert.True(DateTime.TryParseExact(start, "yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal, out _), start);
    }
}
