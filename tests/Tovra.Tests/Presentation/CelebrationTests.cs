/*
 * Checks how the end of a tower sounds and looks, stepping a headless host frame by frame at sixty
 * frames to the second. One class moves a celebrator of the end piece to chosen screen heights,
 * reads the crowd's volume back from the mixer and then ends the outro to watch it fade. The other
 * plays a tower stage, loads the crown cutscene on top of it and follows it along its timeline.
 * Each advance adds to the time already run, so changing one wait shifts the moments that later
 * assertions look at.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.Visuals;
using static Tovra.Tests.Flow.OutcomePlay;

namespace Tovra.Tests.Presentation;

public class EndSectionTests
{
    /// <summary>
    /// Gives the world point at the middle of the screen's width and at height y, where 0 is the
    /// bottom edge and 1 the top, then moves it onto the z = 0 plane.
    /// </summary>
    static Vector3 AtViewportY(Camera camera, float y) => camera.ViewportToWorldPoint(new Vector3(0.5f, y, 10f)) with { Z = 0f };

    [Fact]
    public void TheCrowdsVolumeFollowsItsHeightOnScreenOnceASecondAndFadesOutWhenTheOutroEnds()
    {
        using var play = new OutcomePlay([StageOf(GameMode.Tower, "School", Quick("1", PlayWorld.Item("Blue", 5)))]).Start();
        var host = play.World.Host;
        var camera = play.Stage.GameCamera.Camera;
        var mixer = AudioSystem.Of(host).Mixer;
        var section = EndSection.Build(play.World.Camera.Transform.Parent!, Vector3.Zero);
        // The section takes the height of its first celebrator for the whole crowd's, so moving
        // this one transform is enough to drive the volume.
        var reference = section.CelebrationPassengers[0].Transform;
        reference.Position = AtViewportY(camera, 1f);
        host.RunFrame();
        Assert.Equal(-40f, mixer.GetFloat(EndSection.EndSectionSfxVolume), 0.5f);

        // Lower on the screen: nothing changes until the next step a second after the last.
        reference.Position = AtViewportY(camera, 0.75f);
        // The last step fell on the single frame run above, so 50 frames stay within its second
        // and 12 more, 62 in all, pass the end of it. The height of 0.75 then gives -80 * (0.75 -
        // 0.5) = -20 dB.
        host.RunFrames(50);
        Assert.Equal(-40f, mixer.GetFloat(EndSection.EndSectionSfxVolume), 0.5f);
        host.RunFrames(12);
        Assert.Equal(-20f, mixer.GetFloat(EndSection.EndSectionSfxVolume), 0.5f);
        // A height of 0.3 lies in the lower half, where the volume is held at 0 dB; 61 frames are
        // enough to reach the next step.
        reference.Position = AtViewportY(camera, 0.3f);
        host.RunFrames(61);
        Assert.Equal(0f, mixer.GetFloat(EndSection.EndSectionSfxVolume), 0.5f);

        // The end of the outro takes the volume away from the height and starts the fade. It is
        // still above -80 dB after 82 frames and has arrived by 94, so the fade lasts about a
        // second and a half.
        play.Game.HandleOutroCompleted();
        host.RunFrames(2);
        Assert.False(section.IsControllingVolume);
        host.RunFrames(80);
        Assert.True(mixer.GetFloat(EndSection.EndSectionSfxVolume) > -80f);
        host.RunFrames(12);
        Assert.Equal(-80f, mixer.GetFloat(EndSection.EndSectionSfxVolume), 0.01f);
    }

    /// <summary>
    /// The cases fit -80 * (y - 0.5) held between -80 and 0 dB: the top edge gives -80 * 0.5 = -40,
    /// the middle gives 0, and 1.5 reaches the floor of -80, where 3 stays too.
    /// </summary>
    [Theory]
    [InlineData(1f, -40f)]
    [InlineData(0.5f, 0f)]
    [InlineData(-2f, 0f)]
    [InlineData(1.5f, -80f)]
    [InlineData(3f, -80f)]
    public void TheVolumeIsZeroInTheLowerHalfAndMutedHalfAScreenAboveTheTop(float viewportY, float db) =>
        Assert.Equal(db, EndSection.VolumeAt(viewportY), 0.001f);

    /// <summary>
    /// The crowd and the cutscene's celebrators are lists written in code, so a renamed or removed
    /// colour or type in the content would otherwise show only when the scenes are built.
    /// </summary>
    [Fact]
    public void ThePlaceholdersOfTheEndPieceAndTheCutsceneNameColoursAndTypesOfTheShippedLibraryThatGoTogether()
    {
        using var host = new Engine.Hosting.HeadlessHost(new Engine.Hosting.HostOptions());
        var content = ContentSet.FromResources(host.Resources);
        var passengers = content.Passengers;
        foreach (var (color, type, _, _) in EndSection.Crowd.Concat(CrownCutscene.Celebrators))
        {
            Assert.NotNull(passengers.GetColorById(color));
            var passengerType = passengers.GetTypeById(type);
            Assert.NotNull(passengerType);
            Assert.Contains(color, passengerType.AvailableForColors);
        }
        // An empty crowd would let both this loop and the one above pass over it without checking
        // anything.
        Assert.True(EndSection.Crowd.Length > 1);
        // Every tower stage has a look for the crowd's type.
        foreach (var stage in content.Stages.AllTowerStages)
            Assert.All(EndSection.Crowd, c => stage.GetVisualsForType(c.Type));
    }
}

public class CrownCutsceneTests
{
    /// <summary>The tower's final stage under way, with recorded sounds and the cutscene in the scene catalogue.</summary>
    sealed class Cutscene : IDisposable
    {
        /// <summary>
        /// Order matters here: the sounds must exist before play starts so that they record it, and
        /// the scene must be in the catalogue before it can be loaded. Loading is additive, which
        /// keeps the running stage that the celebrators take their looks from.
        /// </summary>
        public Cutscene(bool withLargeLooks = true)
        {
            var stage = StageOf(GameMode.Tower, "Mall", Quick("1", PlayWorld.Item("Blue", 5)));
            // Leaves the stage without a look for the Large type, so that celebrators of that type
            // cannot be dressed.
            if (!withLargeLooks) stage.PassengerVisualIds = ["NormalDefault", "HeavyDefault", "ConfusedDefault"];
            Play = new OutcomePlay([stage]);
            Sounds = new GameObject("sounds").AddComponent<Tovra.Tests.Records.RecordingSounds>();
            Host.Scenes.Catalog.Add(CrownCutscene.SceneName, _ => CrownCutscene.Build());
            Play.Start();
            var load = Host.Scenes.LoadSceneAsync(CrownCutscene.SceneName, LoadSceneMode.Additive);
            Play.Until(() => load.IsDone, 60, "the cutscene to load");
            Host.RunFrame();
            // Searches inactive objects as well, so the controller is found even if its object is
            // switched off until the start.
            Controller = load.Scene!.GetRootObjects().Select(r => r.GetComponentInChildren<CutsceneController>(true)).First(c => c != null)!;
        }

        public OutcomePlay Play { get; }
        public Engine.Hosting.HeadlessHost Host => Play.World.Host;
        public Tovra.Tests.Records.RecordingSounds Sounds { get; }
        public CutsceneController Controller { get; }
        public AnimatorHelp Help => Controller.MainAnimator!.GetComponent<AnimatorHelp>()!;
        /// <summary>
        /// A scene that can no longer be found by name counts as not loaded, the same as one that
        /// is found but unloaded.
        /// </summary>
        public bool SceneLoaded => Host.Scenes.GetSceneByName(CrownCutscene.SceneName) is { IsLoaded: true };

        public void Dispose() => Play.Dispose();
    }

    [Fact]
    public void StartedWithACallbackItClearsTheFadeDancesCrownsAndHandsBackAfterTwentySeconds()
    {
        using var cut = new Cutscene();
        var controller = cut.Controller;
        var calls = 0;
        // The assertions up to the first frames run below hold as soon as this call returns.
        controller.StartCutscene(() => calls++);
        Assert.Equal(0f, controller.CutsceneCamera!.Depth);
        Assert.True(controller.CutsceneCamera.Enabled);
        Assert.True(controller.MainAnimator!.Enabled);
        Assert.Contains(("CutSceneFinal", 0f, 0f), cut.Sounds.Played);
        Assert.Equal([("CutSceneFinal", 0f)], cut.Sounds.Music);
        Assert.Equal(1 << LayerMask.NameToLayer("Cutscene"), controller.CutsceneCamera.CullingMask);

        // The fade is still visible after 12 frames (0.2 s) and fully gone after 22 (0.37 s).
        cut.Host.RunFrames(12);
        Assert.True(controller.FadeImage!.Color.A > 0f);
        cut.Host.RunFrames(10);
        Assert.Equal(0f, controller.FadeImage.Color.A);

        // Every celebrator, its inactive parts included, is in the cutscene's layer.
        var cutsceneLayer = LayerMask.NameToLayer("Cutscene");
        // The camera's mask holds only this one layer, so a part left on another layer would be
        // missing from the picture.
        Assert.All(cut.Help.CelebrationPassengers, c =>
            Assert.All(c.GetComponentsInChildren<Transform>(true), t => Assert.Equal(cutsceneLayer, t.GameObject.Layer)));
        Assert.All(cut.Help.CelebrationPassengers, c => Assert.NotNull(c.Visual));

        var crownSet = cut.Help.CrownScene!;
        // Takes off the 22 frames already run, to stand at 4.1 s from the start. The later waits
        // lead to 9.1 s, with the crown set showing, and 16.6 s, with it hidden again and the
        // fireworks going.
        cut.Play.Seconds(4.1f - 22f / 60f);
        Assert.True(controller.MainAnimator.IsCurrentOrNext(CrownCutscene.DescendState, 1));
        Assert.False(crownSet.ActiveSelf);
        cut.Play.Seconds(5f);
        Assert.True(crownSet.ActiveSelf);
        cut.Play.Seconds(7.5f);
        Assert.False(crownSet.ActiveSelf);
        Assert.True(cut.Help.Fireworks!.IsAlive());

        // Stops at 19.9 s, just before the end; the 0.2 s after it crosses the 20 s mark, where
        // the callback is due.
        cut.Play.Seconds(20f - 16.6f - 0.1f);
        Assert.Equal(0, calls);
        Assert.True(cut.SceneLoaded);
        cut.Play.Seconds(0.2f);
        Assert.Equal(1, calls);
        Assert.False(controller.CutsceneCamera.Enabled);
        cut.Host.RunFrames(3);
        Assert.False(cut.SceneLoaded);
        // Runs on past the unloading to show that the callback is not called a second time.
        cut.Play.Seconds(2f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void StartedWithoutACallbackItStillUnloadsItsScene()
    {
        using var cut = new Cutscene();
        cut.Controller.StartCutscene(null);
        cut.Play.Seconds(20.2f);
        cut.Host.RunFrames(3);
        Assert.False(cut.SceneLoaded);
    }

    [Fact]
    public void APlaceholderWhoseTypeTheStageDoesNotDressLogsItsErrorWhileTheOthersAppear()
    {
        // The cutscene is never started here: loading it in the constructor is enough for the
        // celebrators to be dressed or to log their errors.
        using var cut = new Cutscene(withLargeLooks: false);
        var large = cut.Help.CelebrationPassengers.Where(c => c.Type == PassengerType.Large).ToList();
        Assert.NotEmpty(large);
        Assert.All(large, c => Assert.Null(c.Visual));
        Assert.All(cut.Help.CelebrationPassengers.Except(large), c => Assert.NotNull(c.Visual));
        // Exactly one error for each Large celebrator: the failed look is neither passed over in
        // silence nor reported repeatedly.
        Assert.Equal(large.Count, cut.Play.World.Logged("No passenger of type Large was found in the current stage.", LogType.Error));
    }
}
