using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.User;

namespace Tovra.Tests.Records;

public class SettingsTests
{
    [Fact]
    public void NewSettingsTurnHighQualityOffOnlyOnTheBottomTier()
    {
        var low = new UserSettings(bottomGraphicsTier: true);
        var high = new UserSettings(bottomGraphicsTier: false);
        Assert.False(low.UseHighQuality);
        Assert.True(high.UseHighQuality);
        Assert.True(low.UseMusic && low.UseSfx && low.UseVibro && !low.UseLeftHandedMode);
        Assert.Empty(low.IgnoredStages!);
        Assert.False(low.HasIgnoredStages);
    }

    [Theory]
    [InlineData(new[] { "a", "b" }, new[] { "b", "a" }, true)]
    [InlineData(new[] { "a", "b" }, new[] { "a", "b" }, false)]
    [InlineData(new[] { "a" }, new[] { "a", "b" }, true)]
    [InlineData(new string[0], new string[0], false)]
    public void IgnoredStageListsDifferAsSequences(string[] mine, string[] theirs, bool changed)
    {
        var a = new UserSettings(false) { IgnoredStages = [.. mine] };
        var b = new UserSettings(false) { IgnoredStages = [.. theirs] };
        Assert.Equal(changed, a.HasChanges(b));
    }

    [Fact]
    public void ACopyReadFromTheSettingsHasNoChangesUntilAToggleMoves()
    {
        var game = new UserSettings(false) { UseVibro = false, IgnoredStages = ["School"] };
        var copy = new UserSettings(true);
        copy.Read(game);
        Assert.False(game.HasChanges(copy));

        copy.UseVibro = false; // the value it already has
        Assert.False(game.HasChanges(copy));
        copy.UseSfx = false;
        Assert.True(game.HasChanges(copy));
        copy.UseSfx = true;

        copy.IgnoredStages!.Add("Harbour");
        Assert.Equal(["School"], game.IgnoredStages);
        Assert.True(game.HasChanges(copy));
        Assert.True(copy.ShouldIgnoreStage(new Stage { Id = "Harbour" }));
        Assert.False(copy.ShouldIgnoreStage(new Stage { Id = "harbour" }));
    }
}

public class GameHelpersTests
{
    [Theory]
    [InlineData(1209880L, 12, 120, false)]
    [InlineData(100000L, 1, 10000, false)]
    [InlineData(310000L, 3, 0, false)]
    [InlineData(12345L, 1, 10, true)]
    [InlineData(9880L, 1, 10, true)]
    public void LeaderboardScoresSplitIntoFloorAndSeconds(long raw, int floor, int seconds, bool logged)
    {
        using var world = new RecordsWorld();
        Extensions.ToTovraScore(raw, out var f, out var s);
        Assert.Equal((floor, seconds), (f, s));
        Assert.Equal(logged, world.Logged("Failed to parse the incoming score, which was " + raw + ": "));
    }

    [Theory]
    [InlineData(5, true, 2)]
    [InlineData(7, true, 4)]
    [InlineData(9, true, 4)]
    [InlineData(5, false, 10)]
    public void IntegerDifficultyRoundsHalvesToEven(int value, bool invert, int expected)
    {
        using var world = new RecordsWorld();
        using var content = ContentLookup.Use(RecordsContent.Create("""{ "DifficultyMultiplier": 2 }"""));
        Assert.Equal(expected, Extensions.ApplyDifficulty(value, invert));
    }

    [Fact]
    public void FloatScalingUsesTheConstants()
    {
        using var world = new RecordsWorld();
        using (ContentLookup.Use(RecordsContent.Create("""{ "DifficultyMultiplier": 4 }""")))
        {
            Assert.Equal(2.5f, Extensions.ApplyDifficulty(10f, invert: true));
            Assert.Equal(40f, Extensions.ApplyDifficulty(10f, invert: false));
        }
        // Default game speed 1.2.
        Assert.Equal(7.2f, Extensions.ApplyGameSpeed(6f, invert: false), 0.0001f);
        Assert.Equal(5f, Extensions.ApplyGameSpeed(6f, invert: true), 0.0001f);
        Assert.Equal(10f, Extensions.ApplyDifficulty(10f, invert: true));
    }

    [Fact]
    public void ErrorTextsFallBackToTheUnknownError()
    {
        var content = Directory.CreateTempSubdirectory("tovra-terms-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "Localization"));
            File.WriteAllText(Path.Combine(content, "Localization", "English.json"),
                """{ "Errors": { "UnknownError": "Something went wrong", "Timeout": "The server took too long" } }""");
            using var world = new RecordsWorld(contentPath: content);

            Assert.Equal("The server took too long", Extensions.ToErrorString("Timeout"));
            Assert.Equal("Something went wrong", Extensions.ToErrorString("NoSuchCode"));
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void ClonesAreCopiesInOrderAndEmptyEntriesStayEmpty()
    {
        var quest = new DailyQuestData("Deliver", 10, 25);
        var quests = new List<DailyQuestData?> { quest, null }.Clone();
        Assert.Equal(2, quests.Count);
        Assert.NotSame(quest, quests[0]);
        Assert.Equal(quest, quests[0]);
        Assert.Null(quests[1]);

        // Content records clone through their own Clone().
        var setup = new PassengerSetup("Blue", "Normal");
        var setups = new List<PassengerSetup> { setup }.Clone();
        Assert.NotSame(setup, setups[0]);
        Assert.Equal(setup, setups[0]);
        Assert.Empty(((List<string>?)null).Clone());
    }

    [Fact]
    public void TapSoundsGoThroughTheSoundServiceWhenThereIsOne()
    {
        using var world = new RecordsWorld();
        Extensions.PlayTap(null); // no sound service yet: nothing happens
        var sounds = new GameObject("sounds").AddComponent<RecordingSounds>();
        Extensions.PlayTap(null);
        Extensions.PlayBackTap(null);
        Assert.Equal(["ButtonTap", "ButtonBackTap"], sounds.Played.Select(p => p.Clip));

        var called = false;
        Extensions.HandleError(null, 500, () => called = true, () => called = true);
        Assert.False(called);
    }
}
