/*
 * Runs the real splash scene in a headless host and follows it frame by frame from the logo to the
 * finished load of the game. The world class stores the hint counter, registers both scenes and
 * then loads the splash, in that order, because the splash uses them once it runs. The tests then
 * read the hint shown, the counter, the fades and the scenes present. Frames count as a sixtieth
 * of a second, so the frame counts below stand for fixed times.
 */
using Engine;
using Engine.Hosting;
using Tovra.Tests.Flow;
using Tovra.Tests.Records;
using Tovra.UI;
using Tovra.User;

namespace Tovra.Tests.Menus;

/// <summary>The start scene with the real splash, and a play scene whose controller is the test's.</summary>
sealed class SplashWorld : IDisposable
{
    /// <summary>
    /// Built without a game, because the play scene brings its own controller when the splash loads
    /// it.
    /// </summary>
    readonly RecordsWorld _world = new(withGame: false);

    public SplashWorld(int storedHints = 0, bool tutorialDone = false)
    {
        Host.Settings.SetInt(QMLogoPanel.LoadingHintId, storedHints);
        Analytics = new GameObject("analytics").AddComponent<RecordingAnalyticsManager>();
        Host.Scenes.Catalog = new SceneCatalog()
            .Add(QMLogoPanel.SceneName, _ => SplashScene.Build())
            .Add(QMLogoPanel.MainSceneName, _ => new GameObject("game").AddComponent<TestGameManager>());
        // The game manager does not exist until the play scene has loaded, so the tutorial flag
        // can only be set from this handler. It is attached before the splash starts so that the
        // load cannot be missed.
        Host.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == QMLogoPanel.MainSceneName && tutorialDone)
                ((UserStatsController)Tovra.Core.Extensions.GetGameManager()!.UserStats).HasCompletedTutorial = true;
        };
        Host.Scenes.LoadScene(QMLogoPanel.SceneName, LoadSceneMode.Additive);
        // Searched for straight after the load call, so this relies on the splash scene being
        // built within that call.
        Panel = GameObject.FindObjectOfType<QMLogoPanel>()!;
    }

    public HeadlessHost Host => _world.Host;
    public QMLogoPanel Panel { get; }
    public RecordingAnalyticsManager Analytics { get; }
    public string Hint => Panel.HintText!.Text;

    public void Dispose() => _world.Dispose();
}

public class SplashTests
{
    static string English(int hintIndex) => Tovra.UI.ScriptLocalization.Translate(ScriptTerms.LoadingHints.Keys[hintIndex])!;

    /// <summary>
    /// The stored count is the index of the next hint and goes up by one when it is shown. The list
    /// is not in number order: index 9, the tenth entry, is Loading18.
    /// </summary>
    [Theory]
    [InlineData(0, "LoadingHints/Loading1")]
    [InlineData(9, "LoadingHints/Loading18")]
    public void TheFirstTenHintsOfAnInstallationComeInListOrder(int stored, string expected)
    {
        using var world = new SplashWorld(stored);
        world.Host.RunFrame();
        Assert.Equal(Tovra.UI.ScriptLocalization.Translate(expected), world.Hint);
        Assert.Equal(stored + 1, world.Host.Settings.GetInt(QMLogoPanel.LoadingHintId));
    }

    [Fact]
    public void FromTheEleventhHintOnTheSeededRandomSourcePicks()
    {
        // The splash draws its loading picture first, then the hint.
        var replay = new RandomSource(7);
        // This draw is thrown away, as it only moves the replay past the picture. The test holds
        // while the host's source starts from seed 7 and the splash makes these two draws first,
        // with the same ranges.
        replay.Range(0, 4);
        var pick = replay.Range(0, ScriptTerms.LoadingHints.Keys.Count);

        using var world = new SplashWorld(10);
        var expected = English(pick);
        world.Host.RunFrame();
        Assert.Equal(expected, world.Hint);
        Assert.Equal(11, world.Host.Settings.GetInt(QMLogoPanel.LoadingHintId));
    }

    [Fact]
    public void TheSplashLoadsTheGameAtLowPriorityFadesOutOnceReadyAndUnloadsItself()
    {
        using var world = new SplashWorld();
        var scenes = world.Host.Scenes;
        var priorities = new List<LoadPriority>();
        // The logo fades for 0.5 s, the loading layer comes in, and 1.1 s after the start the game scene loads.
        for (int i = 0; i < 66; i++)
        {
            world.Host.RunFrame();
            priorities.Add(scenes.BackgroundLoadingPriority);
        }
        // After 66 frames, 1.1 seconds, the load is only just due, so the game scene must not be
        // there yet.
        Assert.Null(scenes.GetSceneByName(QMLogoPanel.MainSceneName));
        Assert.Equal(1, world.Analytics.FirstInitTimeReports);
        Assert.Equal(1f, world.Panel.LoadingCanvasGroup!.Alpha);
        Assert.Equal(0f, world.Panel.Logo!.GetComponent<Engine.UI.CanvasGroup>()!.Alpha);
        Assert.Same(world.Panel.Logo, world.Panel.CurrentLogo);
        Assert.False(world.Panel.LogoIpad!.GameObject.ActiveSelf);

        for (int i = 0; i < 40; i++)
        {
            world.Host.RunFrame();
            priorities.Add(scenes.BackgroundLoadingPriority);
        }
        Assert.NotNull(scenes.GetSceneByName(QMLogoPanel.MainSceneName));
        // Lowered while the game scene loads, restored once it is ready.
        var changes = priorities.Where((p, i) => i == 0 || p != priorities[i - 1]);
        Assert.Equal([LoadPriority.Normal, LoadPriority.Low, LoadPriority.Normal], changes);
        Assert.Equal((0f, 0f), (world.Panel.LoadingCanvasGroup.Alpha, world.Panel.Background!.GetComponent<Engine.UI.CanvasGroup>()!.Alpha));
        Assert.False(world.Panel.QmCamera!.Enabled);
        // The hints stop once the game is ready.
        Assert.Equal(1, world.Host.Settings.GetInt(QMLogoPanel.LoadingHintId));

        // Thirty seconds of frames leave ample time for the splash scene to go, while the game
        // scene has to stay.
        world.Host.RunFrames(30 * 60);
        Assert.Null(scenes.GetSceneByName(QMLogoPanel.SceneName));
        Assert.NotNull(scenes.GetSceneByName(QMLogoPanel.MainSceneName));
    }

    [Fact]
    public void APlayerWhoCompletedTheTutorialSeesTheLoadingLayerASecondLonger()
    {
        // Counts the frames from the loading layer's full opacity to the start of its fade. The
        // limit of 300 ends the loop if the layer never fades.
        static int FadeOutStart(bool tutorialDone)
        {
            using var world = new SplashWorld(tutorialDone: tutorialDone);
            var layer = world.Panel.LoadingCanvasGroup!;
            Assert.True(world.Host.RunUntil(() => layer.Alpha >= 1f, 120));
            var frames = 0;
            while (layer.Alpha >= 1f && frames < 300)
            {
                world.Host.RunFrame();
                frames++;
            }
            return frames;
        }
        // Subtracting cancels the time both runs share and leaves the extra second, 60 frames give
        // or take one. If neither layer faded, both counts would be 300 and the difference of 0
        // would fail.
        Assert.InRange(FadeOutStart(true) - FadeOutStart(false), 59, 61);
    }
}
