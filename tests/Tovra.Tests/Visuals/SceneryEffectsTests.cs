/*
 * Exercises trails that fly to a target, effects that remove themselves once their particles are
 * done, and the sounds of passing vehicles. The trail and effect tests use TrailScene, a bare host
 * with one camera. The sound tests use a full play world: Emitter builds an audio emitter with its
 * particle system, at least one frame runs, AddVehicle appends live particles, and after further
 * frames the test looks at what was played. Positions are taken from the world's camera, because
 * hearing a vehicle depends on its height relative to the screen.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.Tests.Presentation;
using Tovra.Visuals;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Visuals;

public class SceneryEffectsTests
{
    // ---- trails ----

    sealed class TrailScene : IDisposable
    {
        /// <summary>
        /// The host is made current before any object is created, and the trail templates are
        /// registered before Coin loads one. The camera stands at z −10, so a point at z 0 is 10
        /// units deep.
        /// </summary>
        public TrailScene()
        {
            Host = new HeadlessHost(new HostOptions { Seed = 1 });
            Host.MakeCurrent();
            TrailTemplates.Register(Host);
            var cameraObject = new GameObject("Main camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.Position = new Vector3(0f, 5f, -10f);
            Camera = cameraObject.AddComponent<Camera>();
            Camera.Orthographic = true;
            Camera.OrthographicSize = 7f;
            Host.RunFrame();
        }

        public HeadlessHost Host { get; }
        public Camera Camera { get; }
        public Trail Coin => new(Host.Resources.Load<Template>(TrailTemplates.Coin));
        /// <summary>
        /// A trail ends at its target plus this shift along z, so every expected end position adds
        /// it.
        /// </summary>
        public static Vector3 Offset => Vector3.UnitZ * PickupParticles.TargetOffset;

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACoinTrailEndsJustInFrontOfItsTargetWhenItsTimeIsUpAndIsGoneJustAfter(bool hudTarget)
    {
        using var scene = new TrailScene();
        Transform target;
        Vector3 expected;
        var start = new Vector3(-2f, 1f, 0f);
        if (hudTarget)
        {
            // A HUD element of a screen canvas is followed where it shows, at the trail's depth.
            var canvas = UIFactory.CreateScreenCanvas("HUD");
            var coin = UIFactory.CreateImage(canvas.Transform, "Coin tally", Color.White);
            ((RectTransform)coin.Transform).PlaceCentered(new Vector2(300f, 700f), new Vector2(80f, 80f));
            // The canvas needs a frame before the element's screen bounds are read.
            scene.Host.RunFrame();
            target = coin.Transform;
            var screen = ((RectTransform)target).GetScreenBounds().Center;
            // ScreenToWorldPoint takes the distance from the camera as z: the start lies at z 0
            // and the camera at −10, which gives a depth of 10.
            expected = scene.Camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, start.Z + 10f)) + TrailScene.Offset;
        }
        else
        {
            target = new GameObject("Target").Transform;
            target.Position = new Vector3(2f, 9f, 0f);
            expected = target.Position + TrailScene.Offset;
        }

        var trail = PickupParticles.SpawnParticleTrail(scene.Coin, start, target, TrailTemplates.CoinLifetime, null);
        // After 39 frames the trail is still alive and within a thousandth of its end; four frames
        // later it has been destroyed.
        scene.Host.RunFrames(39);
        Assert.True(EngineObject.IsAlive(trail));
        Assert.InRange(Vector3.Distance(expected, trail.Transform.Position), 0f, 0.001f);
        scene.Host.RunFrames(4);
        Assert.False(EngineObject.IsAlive(trail));
    }

    [Fact]
    public void AcrossThenVerticalGoesMostlySidewaysFirstAndFollowsATargetThatMoves()
    {
        using var scene = new TrailScene();
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(4f, 10f, 0f);
        var start = Vector3.Zero;
        // Only the movement type is replaced; the template stays that of the coin trail.
        var trail = PickupParticles.SpawnParticleTrail(scene.Coin with { Movement = PickupParticles.MovementType.AcrossThenVertical }, start, target, 1f, null);

        // Half of the one-second flight. Even motion would be at x 2 and y 5; this movement has to
        // be past 2.4 across and still below 4 up.
        scene.Host.RunFrames(30);
        var half = trail.Transform.Position;
        Assert.True(half.X / 4f > 0.6f, "most of x in the first half: " + half.X);
        Assert.True(half.Y / 10f < 0.4f, "most of y in the second half: " + half.Y);

        // Moved in mid-flight, so arriving at the new place shows that the end is read from the
        // target along the way and not fixed at the start.
        target.Position = new Vector3(-1f, 6f, 0f);
        scene.Host.RunFrames(30);
        Assert.InRange(Vector3.Distance(target.Position + TrailScene.Offset, trail.Transform.Position), 0f, 0.001f);
    }

    /// <summary>
    /// Each row leaves out one thing and supplies the other, so the message tells which check
    /// refused the trail.
    /// </summary>
    [Theory]
    [InlineData(true, PickupParticles.NullTrailError)]
    [InlineData(false, PickupParticles.NullTargetError)]
    public void ATrailWithoutItsTemplateOrItsTargetIsRefused(bool missingTrail, string error)
    {
        using var scene = new TrailScene();
        var target = new GameObject("Target").Transform;
        var thrown = Assert.Throws<InvalidOperationException>(() =>
            PickupParticles.SpawnParticleTrail(missingTrail ? new Trail(null) : scene.Coin, Vector3.Zero, missingTrail ? target : null, 1f, null));
        Assert.Equal(error, thrown.Message);
        // 7 is no defined movement type, so the ease lookup has to throw and name its parameter
        // rather than fall back to some default.
        Assert.Equal("movement", Assert.Throws<ArgumentOutOfRangeException>(() => PickupParticles.CalculateEaseTypes((PickupParticles.MovementType)7)).ParamName);
    }

    [Fact]
    public void AnEffectWaitsForItsParticlesAndOneWhoseSystemsStartInactiveGoesOnTheNextFrame()
    {
        using var scene = new TrailScene();
        GameObject Effect(bool active)
        {
            var go = new GameObject("Effect");
            var child = new GameObject("Burst", go.Transform);
            // Set before the system is added, so an inactive effect's particle system never gets
            // to start.
            child.SetActive(active);
            var system = child.AddComponent<ParticleSystem>();
            system.Loop = false;
            // Emission lasts 0.2 seconds and a particle 0.3, so the last one is gone after about
            // 0.5 seconds, or 30 frames. The 40 frames run below cover that.
            system.Duration = 0.2f;
            system.StartLifetime = 0.3f;
            // Added last, when the child that it has to wait for is already in place.
            go.AddComponent<WaitForAllParticles>();
            return go;
        }

        var idle = Effect(false);
        var playing = Effect(true);
        // The idle effect has no active system to wait for and is gone after one frame, while the
        // playing one must survive it.
        scene.Host.RunFrame();
        Assert.False(EngineObject.IsAlive(idle));
        Assert.True(EngineObject.IsAlive(playing));
        scene.Host.RunFrames(40);
        Assert.False(EngineObject.IsAlive(playing));
    }

    // ---- vehicle sounds ----

    sealed class CountingEmitter : ParticleSystemAudioEmitter
    {
        /// <summary>
        /// Counts calls in place of sounding a clip, so a test sees only when the base class
        /// decides to play.
        /// </summary>
        public int Plays { get; private set; }
        public override void PlaySFX() => Plays++;
    }

    /// <summary>
    /// Scratch space shared by all AddVehicle calls. It has eight slots, so the live particles plus
    /// the added ones must not exceed eight or the index runs off its end.
    /// </summary>
    static readonly Particle[] Buffer = new Particle[8];

    /// <summary>One more live particle, as the traffic adds a vehicle.</summary>
    static void AddVehicle(ParticleSystem system, float zSpeed = 5f, int count = 1)
    {
        // The live particles are read first and the new ones appended, so none are lost: with two
        // alive and three added, five are written back. A lifetime of five seconds outlasts the
        // few frames that a test runs.
        var n = system.GetParticles(Buffer);
        for (var i = 0; i < count; i++)
            Buffer[n++] = new Particle { Velocity = new Vector3(0f, 0f, zSpeed), StartLifetime = 5f, RemainingLifetime = 5f, StartSize = 1f };
        system.SetParticles(Buffer, n);
    }

    static (T Emitter, ParticleSystem System) Emitter<T>(Vector3 position) where T : ParticleSystemAudioEmitter, new()
    {
        // The particle system is made for the object before the emitter is added to it.
        var go = new GameObject("Vehicles");
        go.Transform.Position = position;
        var system = ViewParticles.Quiet(go, 8);
        return (go.AddComponent<T>(), system);
    }

    /// <summary>
    /// Three vehicles appear in the same frame and must give a single play. A sideways distance of
    /// 30 does not matter, while a height difference of 40 silences the emitter.
    /// </summary>
    [Theory]
    [InlineData("level with the screen", 0f, 0f, 1)]
    [InlineData("off to the side but level", 30f, 0f, 1)]
    [InlineData("above the screen", 0f, 40f, 0)]
    [InlineData("below the screen", 0f, -40f, 0)]
    public void AnEmitterPlaysOnceForTheVehiclesOfAFrameOnlyWhenLevelWithTheScreen(string where, float x, float y, int plays)
    {
        using var world = new PlayWorld([TowerStage("Mine", NewObjective("1", 3, Item("Blue", 1)))]);
        var centre = world.Camera.Camera.Transform.Position;
        var (emitter, system) = Emitter<CountingEmitter>(new Vector3(centre.X + x, centre.Y + y, 2f));
        world.Host.RunFrame();
        AddVehicle(system, count: 3);
        world.Host.RunFrames(2);
        // Assert.True is used so that a failure can name the row.
        Assert.True(plays == emitter.Plays, where);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("game over")]
    [InlineData("completion")]
    public void AnEmitterIsSilentAfterAPauseAGameOverOrACompletionAndThePauseEndsWithTheUnpause(string silencer)
    {
        var stage = OutcomePlay.StageOf(GameMode.Tower, "Mine", OutcomePlay.Quick("1", Item("Blue", 5)));
        using var play = new OutcomePlay([stage]);
        play.Start();
        var (emitter, system) = Emitter<CountingEmitter>(play.World.Camera.Camera.Transform.Position with { Z = 2f });
        play.World.Host.RunFrame();
        // Three kills end the game and SkipObjective completes the objective. Each silencer acts
        // before the vehicle is added.
        switch (silencer)
        {
            case "pause": play.Game.Pause(false); break;
            case "game over": for (var i = 0; i < 3; i++) play.KillOne(); break;
            default: play.Game.SkipObjective(); break;
        }
        AddVehicle(system);
        play.World.Host.RunFrames(2);
        Assert.Equal(0, emitter.Plays);
        // Only a pause can be undone, so the other two cases end with the silence.
        if (silencer != "pause") return;

        // After the unpause a new vehicle is added, and the count for the whole test must be
        // exactly one.
        play.Game.UnPause();
        AddVehicle(system);
        play.World.Host.RunFrames(2);
        Assert.Equal(1, emitter.Plays);
    }

    /// <summary>
    /// The limit uses the size of the speed and includes 10 itself: 9.99 is slow, while 10 and −10
    /// are both fast. The sound starts at pan −1, or at 1 for a right-to-left train.
    /// </summary>
    [Theory]
    [InlineData(9.99f, false, AudioClips.Game.SubwayTrainSlow, -1f)]
    [InlineData(10f, false, AudioClips.Game.SubwayTrainFast, -1f)]
    [InlineData(-10f, true, AudioClips.Game.SubwayTrainFast, 1f)]
    public void ATrainIsFastFromTenUnitsASecondAlongTheTrackAndStartsOnItsSide(float speed, bool rightToLeft, string clip, float pan)
    {
        using var world = new PlayWorld([TowerStage("Mine", NewObjective("1", 3, Item("Blue", 1)))]);
        var sounds = new GameObject("sounds").AddComponent<RecordingSounds>();
        var (train, system) = Emitter<TrainAudioEmitter>(world.Camera.Camera.Transform.Position with { Z = 2f });
        train.RightToLeft = rightToLeft;
        world.Host.RunFrame();
        AddVehicle(system, speed);
        world.Host.RunFrames(2);
        // Compares the whole list, so a second play of the same train would fail as well.
        Assert.Equal([(clip, pan)], sounds.Played);
    }

    [Fact]
    public void ACarSweepsFromTheLeftToTheRightInASecond()
    {
        using var world = new PlayWorld([TowerStage("Mine", NewObjective("1", 3, Item("Blue", 1)))]);
        // The built sound manager is needed here because the test reads the pan of a live audio
        // source, not a recorded call.
        Tovra.Services.SoundManager.Build();
        var (_, system) = Emitter<CarRampAudioEmitter>(world.Camera.Camera.Transform.Position with { Z = 2f });
        world.Host.RunFrames(2);
        AddVehicle(system);
        world.Host.RunFrame();
        // Single also asserts that exactly one source carries the ramp clip.
        var source = GameObject.FindObjectsOfType<AudioSource>().Single(s => s.Clip?.Name == AudioClips.Game.CarparkCarRampDrive);
        // An even sweep from −1 to 1 moves by 2/60 a frame, so after the first it is near −0.97.
        // The wide range at the halfway point leaves room for easing.
        Assert.InRange(source.PanStereo, -1f, -0.9f);
        world.Host.RunFrames(30);
        Assert.InRange(source.PanStereo, -0.5f, 0.5f);
        world.Host.RunFrames(32);
        Assert.Equal(1f, source.PanStereo, 3);
    }
}
