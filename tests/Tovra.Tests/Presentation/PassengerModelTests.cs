/*
 * Checks how a passenger model is chosen by colour, tinted, given its sounds, reused from the pool
 * and driven by the behaviours on its animator states. Tests build a FloorKit first, because its
 * host, stage and content serve the rest, and dispose it at the end. Some load real looks from the
 * kit's content. Others use CustomModel, whose Template makes a small model in code and whose View
 * wraps it in a passenger view. Results are read straight after a call or after running the host
 * for some frames, and that choice matters because a frame can consume triggers and move the
 * animator on.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Tovra.Animation;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.Tests.Gameplay;
using Tovra.Visuals;
using Varn;
using Varn.Helpers;
using Varn.Managers;
using static Tovra.Tests.Gameplay.FloorKit;

namespace Tovra.Tests.Presentation;

/// <summary>A passenger view over a model made here: one body renderer in red, an animator, a source and the given clips.</summary>
static class CustomModel
{
    /// <summary>
    /// Differs from both the Blue the tests apply and the white of an untinted model, so leftover
    /// authored colour shows up in a comparison.
    /// </summary>
    public static readonly Color Red = new(0.9f, 0.1f, 0.1f);

    /// <summary>
    /// The callback fills the game object in dependency order: renderer, animator and audio source
    /// exist before Author receives them. Arguments left null get a fresh default, so a test names
    /// only the part it is about. Without clips the dictionary is empty rather than null, which is
    /// the case where the model makes no source pool.
    /// </summary>
    public static Template Template(bool useTint = true, AudioClipDictionary? clips = null, AnimatorController? controller = null, Material? body = null) =>
        new("Custom", go =>
        {
            var renderer = new GameObject("Body", go.Transform).AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Sphere(0.2f);
            renderer.SharedMaterial = body ?? new Material(Red);
            var animator = go.AddComponent<Animator>();
            animator.Controller = controller ?? PassengerAnimation.Build(new AnimationSetupLibrary()).Controller;
            var source = go.AddComponent<AudioSource>();
            source.OutputAudioMixerGroup = AudioSystem.Of(go.Host).Mixer.FindGroup(AudioMixer.Sfx);
            // No freeze particles are authored here, and the freeze test relies on that. The
            // celebration ids 1 to 4 are the ones the celebration test accepts.
            go.AddComponent<PassengerVisualComponent>().Author(new PassengerVisualComponent.Authoring
            {
                Animator = animator,
                TintRenderers = [renderer],
                UseTint = useTint,
                Clips = clips ?? new AudioClipDictionary(),
                AudioSource = source,
                AnimationSettings = new AnimationSettings { CelebrationClips = [1, 2, 3, 4] },
            });
        });

    /// <summary>
    /// The view knows a single setup, stored under colorId, so a test must set it up with that same
    /// colour. The default matches the kit.Color("Blue") used by the callers.
    /// </summary>
    public static PassengerVisual View(Template model, string colorId = "Blue") =>
        PassengerVisual.Build(new GameObject("View"), [new PassengerVisualSetup(colorId, model)]);

    /// <summary>
    /// Gives each clip a silent buffer of DefaultSampleRate samples. The length matters: a clip has
    /// to be still playing some frames later for the tests about busy sources.
    /// </summary>
    public static AudioClipDictionary Clips(params (string Name, bool Loop)[] clips)
    {
        var dictionary = new AudioClipDictionary();
        dictionary.ReplaceItems(clips.Select(c => new ExtendedAudioClip(c.Name, new AudioClip(c.Name, new float[AudioClip.DefaultSampleRate]), c.Loop, 1f)));
        return dictionary;
    }
}

public class PassengerSetupTests
{
    /// <summary>
    /// Runs the same missing colour through the three entry points of a view, so that none of them
    /// can skip the lookup. The expected message ends in a space, and the comparison is exact.
    /// </summary>
    [Theory]
    [InlineData("play")]
    [InlineData("celebration")]
    [InlineData("wardrobe")]
    public void EverySetupFailsForAColourItHasNoModelFor(string setup)
    {
        using var kit = new FloorKit();
        // The first look of the normal type is used because its view has no Yellow model. If the
        // content gained one, nothing would throw and this test would need another colour.
        var look = kit.Content.Passengers.PassengerVisualVariations.First(v => v.TypeId == PassengerType.Normal);
        var view = EngineObject.Instantiate(kit.Host.Resources.Load<Template>(look.Template!)!).GetComponent<PassengerVisual>()!;
        var yellow = kit.Color("Yellow");

        var error = Assert.Throws<InvalidOperationException>(() =>
        {
            // The row "wardrobe" is handled by the default arm, so a misspelt setup name would
            // also end up there.
            switch (setup)
            {
                case "play": view.Setup(kit.Stage, new FakePassenger("Yellow", PassengerType.Large), kit.Left(2), 1); break;
                case "celebration": view.SetupForCelebration(kit.Stage, yellow, null, false); break;
                default: view.SetupForWardrobe(yellow); break;
            }
        });
        Assert.Equal("Could not find a matching prefab for Yellow ", error.Message);
    }

    /// <summary>
    /// Reads parameters right after the setup, then props, tint, anchors and hair, and only then
    /// runs frames to see which idle state the animator reaches.
    /// </summary>
    [Fact]
    public void TheWardrobeShowsAStandingModelWithPropsAnchorsAndHairItCanHide()
    {
        using var kit = new FloorKit();
        // Leaves a single idle clip to choose from, set before the view is instantiated, so the
        // random pick at the end can only be 2.
        kit.Content.AnimationSetups.Settings.IdleClips = [2];
        var look = kit.Content.Passengers.PassengerVisualVariations.First(v => v.Id == "NormalMiner");
        var view = EngineObject.Instantiate(kit.Host.Resources.Load<Template>(look.Template!)!).GetComponent<PassengerVisual>()!;

        view.SetupForWardrobe(kit.Color("Red"));
        var model = view.CurrentVisual!;
        var animator = view.Animator!;
        Assert.True(animator.GetBool(PassengerAnimation.Standing));
        Assert.False(animator.GetBool(PassengerAnimation.Running));
        // Read before a frame has run, since a transition taken on this trigger would use it up.
        Assert.True(animator.IsTriggerSet(PassengerAnimation.Idle));
        // Assert.All passes on an empty collection, so this check keeps the next one from
        // succeeding with no props at all. The hair elements get the same guard below.
        Assert.NotEmpty(model.Props);
        Assert.All(model.Props, p => Assert.True(p.ActiveSelf));
        Assert.All(model.TintRenderers, r => Assert.Equal(kit.Color("Red").BaseColor, r.SharedMaterial.Color));

        var hat = view.GetAnchorForSlot(WearableSlot.Hat)!;
        var glasses = view.GetAnchorForSlot(WearableSlot.Glasses)!;
        Assert.True(hat.Transform.Position.Y > glasses.Transform.Position.Y, "the hat sits above the glasses");
        view.EnableHair(false);
        Assert.NotEmpty(model.HairElements);
        Assert.All(model.HairElements, h => Assert.False(h.ActiveSelf));
        view.EnableHair(true);
        Assert.All(model.HairElements, h => Assert.True(h.ActiveSelf));

        // Standing, it idles with one of the model's idle clips.
        kit.RunSeconds(0.5f);
        Assert.Equal(2, animator.GetInteger(PassengerAnimation.IdleAnimID));
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle.LookAround"), animator.GetCurrentStateInfo().FullPath);
    }

    /// <summary>
    /// The setup picks the dance and speed at once but holds back the trigger. The test therefore
    /// first sees the trigger unset, then runs frames until a state under "Celebrate." is reached.
    /// </summary>
    [Fact]
    public void ACelebratingModelDancesAtItsOwnPaceAfterARandomDelayOnTheEndSectionsGroup()
    {
        using var kit = new FloorKit();
        var endSection = AudioSystem.Of(kit.Host).Mixer.FindGroup(AudioMixer.EndSection)!;
        var view = CustomModel.View(CustomModel.Template(clips: CustomModel.Clips(("Cheer", false))));

        view.SetupForCelebration(kit.Stage, kit.Color("Blue"), endSection, true);
        var animator = view.Animator!;
        Assert.Contains(animator.GetInteger(PassengerAnimation.CelebrationAnimID), new[] { 1, 2, 3, 4 });
        // The speed is random, so only its range can be checked: up to a tenth slower or faster
        // than 1.
        Assert.InRange(animator.Speed, 0.9f, 1.1f);
        Assert.False(animator.IsTriggerSet(PassengerAnimation.CelebrationTrigger));
        // The template put its source in the Sfx group, so finding the end section's group here
        // shows that the setup rerouted it.
        Assert.Same(endSection, Assert.Single(view.Audio!.Sources).OutputAudioMixerGroup);
        Assert.True(kit.Host.RunUntil(() => animator.GetCurrentStateInfo().FullPath.Contains("Celebrate.", StringComparison.Ordinal), 130));
    }

    /// <summary>
    /// The setup itself succeeds without particles; only Freeze throws, and its message names the
    /// current model's game object.
    /// </summary>
    [Fact]
    public void FreezingAModelWithoutFreezeParticlesIsAnError()
    {
        using var kit = new FloorKit();
        var view = CustomModel.View(CustomModel.Template());
        view.SetupForWardrobe(kit.Color("Blue"));
        var error = Assert.Throws<InvalidOperationException>(view.Freeze);
        Assert.Equal($"The passenger visual with name {view.CurrentVisual!.GameObject} is missing freeze particles.", error.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AModelWearsACopyOfItsMaterialInTheColourOrInWhite(bool useTint)
    {
        using var kit = new FloorKit();
        // The unlit shader and the red colour are two separate marks. The worn copy must keep the
        // first and replace the second, while the authored material keeps both.
        var authored = new Material(CustomModel.Red, Shader.Unlit, "Authored");
        var view = CustomModel.View(CustomModel.Template(useTint, body: authored));

        view.SetupForWardrobe(kit.Color("Blue"));
        var worn = view.CurrentVisual!.TintRenderers[0].SharedMaterial;
        Assert.Same(view.TintedMaterial, worn);
        Assert.NotSame(authored, worn);
        Assert.Equal(CustomModel.Red, authored.Color);
        Assert.Same(Shader.Unlit, worn.Shader);
        // With tinting off the copy turns white instead of keeping its authored red, so a model
        // never shows the colour it was authored in.
        Assert.Equal(useTint ? kit.Color("Blue").BaseColor : Color.White, worn.Color);
    }
}

public class PassengerModelAudioTests
{
    /// <summary>
    /// Taken from the colour ids known to the code, so a new id adds a row to the theory without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Colours => new(Tovra.Data.ContentCheck.CodeIds.Colors);

    [Theory]
    [MemberData(nameof(Colours))]
    public void EveryColoursModelHasTheSharedVariationsAndPrefersItsOwnClips(string colour)
    {
        using var kit = new FloorKit();
        // Finds a look by way of the type: the first passenger type offered in this colour, then
        // the first variation of that type. First throws when there is none, so a colour without a
        // type or look fails here.
        var type = kit.Content.Passengers.PassengerTypes.First(t => t.AvailableForColors.Contains(colour));
        var look = kit.Content.Passengers.PassengerVisualVariations.First(v => v.TypeId == type.Id);
        var view = EngineObject.Instantiate(kit.Host.Resources.Load<Template>(look.Template!)!).GetComponent<PassengerVisual>()!;
        view.SetupForWardrobe(kit.Color(colour));
        var clips = view.CurrentVisual!.Clips;

        foreach (var baseName in new[] { "Explode", "EnterLift", "ExitLift", "Alert" }) Assert.NotEmpty(clips.GetVariations(baseName));
        // The clip is looked up by its plain name, but the audio behind it carries the key built
        // for this colour's owner. That tells the model's own clip from a shared one of the same
        // name.
        Assert.Equal(SoundBank.ModelKey(SoundBank.PassengerOwner(colour), "Alert"), clips["Alert"].Clip!.Name);
        Assert.NotNull(view.Audio);
    }

    /// <summary>
    /// Between the edges the rows follow 0.32 of pan per world unit: 1.25 gives 0.4 and 2.5 gives
    /// 0.8. Beyond them the pan is held, so 9, which would come to 2.88, still gives 0.8.
    /// </summary>
    [Theory]
    [InlineData(-2.5f, -0.8f)]
    [InlineData(-4f, -0.8f)]
    [InlineData(0f, 0f)]
    [InlineData(1.25f, 0.4f)]
    [InlineData(2.5f, 0.8f)]
    [InlineData(9f, 0.8f)]
    public void ThePanIsTheCamerasViewportXMappedOntoEightTenthsEitherSide(float x, float pan)
    {
        using var kit = new FloorKit();
        Assert.Equal(pan, PassengerVisualComponent.PanOf(kit.Stage.GameCamera.Camera, new Vector3(x, 3f, 0f)), 4);
    }

    /// <summary>
    /// No frame runs between the two plays, so the first source is still busy when the second clip
    /// asks for one. The pool then grows from one source to two, and the new one copies the mixer
    /// group.
    /// </summary>
    [Fact]
    public void ABusyModelAddsASourceInItsFirstSourcesGroup()
    {
        using var kit = new FloorKit();
        var model = CustomModel.Template(clips: CustomModel.Clips(("One", false), ("Two", false), ("Three", false))).Instantiate<PassengerVisualComponent>();
        var first = model.SourcePool!.Sources[0];

        Assert.Same(first, model.PlayClip("One"));
        var second = model.PlayClip("Two");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(first.OutputAudioMixerGroup, second.OutputAudioMixerGroup);
        Assert.Equal(2, model.SourcePool.Sources.Count);
        // An unknown name and a null name both give null instead of throwing.
        Assert.Null(model.PlayClip("Four"));
        Assert.Null(model.PlayClip(null));
    }

    [Fact]
    public void AModelWithoutClipsHasNoSourcePoolAndPlaysNothing()
    {
        using var kit = new FloorKit();
        var model = CustomModel.Template().Instantiate<PassengerVisualComponent>();
        Assert.Null(model.SourcePool);
        Assert.Null(model.PlayClip("Alert"));
        Assert.Null(model.PlayClipRandom("Alert"));
    }

    /// <summary>
    /// Upsets each property that resuming must restore (position, rotation, speed, materials,
    /// active state), returns the model by destroying its view, and spawns again in the same
    /// colour.
    /// </summary>
    [Fact]
    public void AModelResumedFromThePoolStandsAtTheOriginShownAndAnimating()
    {
        using var kit = new FloorKit();
        // The pool manager has to be there before the first view is destroyed, otherwise there is
        // no pool to take the model back.
        new GameObject("Pool").AddComponent<ObjectPoolManager>();
        var first = kit.Spawn(kit.Left(2), "Blue", start: false);
        var model = View(first).CurrentVisual!;
        model.Transform.LocalPosition = new Vector3(0.3f, 0.2f, 0.1f);
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        model.Animator!.Speed = 0f;
        first.Visual.Freeze();
        first.Visual.Destroy();

        var next = kit.Spawn(kit.Right(2), "Blue", start: false);
        // The checks below mean something only if this is the recycled instance; a newly made
        // model would meet them anyway.
        Assert.Same(model, View(next).CurrentVisual);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, model.Transform.LocalRotation);
        Assert.True(model.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, model.Animator.Speed);
        var plain = PassengerModels.LoadMaterial(kit.Host, kit.Content.Passengers.Constants.CarMaterial);
        Assert.All(model.AdditionalIceRenders, r => Assert.Same(plain, r.SharedMaterial));
    }
}

public class PassengerStateBehaviourTests
{
    /// <summary>
    /// Makes a controller with two states where "Leave" moves A to B. As A is added first, it is
    /// the state entered on the first frame. The callback attaches the behaviour under test to A,
    /// so one frame tests its entry and a "Leave" plus another frame tests its exit.
    /// </summary>
    static AnimatorController TwoStates(Action<AnimatorState> first, params (string Name, AnimatorParameterType Type)[] parameters)
    {
        var controller = new AnimatorController();
        foreach (var (name, type) in parameters) controller.AddParameter(name, type);
        controller.AddTrigger("Leave");
        var machine = controller.AddLayer().StateMachine;
        var a = machine.AddState("A", 10f, true);
        var b = machine.AddState("B", 10f, true);
        first(a);
        a.AddTransition(b).If("Leave");
        return controller;
    }

    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 5 }, 5)]
    public void ARandomAnimationBehaviourSetsOneOfItsIdsOrZeroWhenItHasNone(int[] ids, int expected)
    {
        using var kit = new FloorKit();
        // Starts "pick" at 9, a value neither row expects, so the final 0 or 5 must have been
        // written by the behaviour.
        var controller = new AnimatorController().AddInt("pick", 9).AddTrigger("Go");
        var machine = controller.AddLayer().StateMachine;
        var start = machine.AddState("Start");
        // The behaviour sits on the sub state machine, not on a state, so it has to run when "Go"
        // leads into that machine.
        var sub = machine.AddStateMachine("Sub").AddBehaviour<RandomAnimationBehavior>(b =>
        {
            b.m_parameterName = "pick";
            b.m_stateIDArray = ids;
        });
        sub.AddState("Inside");
        start.AddTransition(sub).If("Go");
        var animator = new GameObject("A").AddComponent<Animator>();
        animator.Controller = controller;
        kit.Host.RunFrame();
        Assert.Equal(9, animator.GetInteger("pick"));

        animator.SetTrigger("Go");
        kit.Host.RunFrame();
        Assert.Equal(expected, animator.GetInteger("pick"));
    }

    // What the second state machine holds after entering the state, and after leaving it again with its values cleared.
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, true, true)]
    public void SetParameterDrivesTheSecondStateMachineOnTheEventsItsEntriesAreMarkedFor(bool inEnter, bool inExit, bool setOnEnter, bool setOnExit)
    {
        using var kit = new FloorKit();
        var use = new ParameterUse(inEnter, inExit);
        var controller = TwoStates(a => a.AddBehaviour<SetParameter>(p =>
        {
            p.Bools = [new ParameterTypeBool("Open", true, use)];
            p.Ints = [new ParameterTypeInt("Gear", 3, use)];
            p.Floats = [new ParameterTypeFloat("Spin", 0.5f, use)];
            p.Triggers = [new ParameterTypeTrigger("Honk", use)];
        }), ("Open", AnimatorParameterType.Bool));
        var car = new AnimatorController().AddBool("Open").AddInt("Gear").AddFloat("Spin").AddTrigger("Honk");
        car.AddLayer().StateMachine.AddState("Parked");

        var root = new GameObject("Lift");
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        // The second animator is two levels below the first, so it must be found deeper than the
        // direct children.
        var second = new GameObject("Car", new GameObject("Body", root.Transform).Transform).AddComponent<Animator>();
        second.Controller = car;
        // Nothing in the second machine takes these values, so what was set stays readable.
        void Check(bool set)
        {
            Assert.Equal(set, second.GetBool("Open"));
            Assert.Equal(set ? 3 : 0, second.GetInteger("Gear"));
            Assert.Equal(set ? 0.5f : 0f, second.GetFloat("Spin"));
            Assert.Equal(set, second.IsTriggerSet("Honk"));
            // The first animator also has a parameter called "Open". It must stay false, which
            // shows the values go to the second animator only.
            Assert.False(animator.GetBool("Open"));
        }

        kit.Host.RunFrame();
        Check(setOnEnter);
        // Clears what entering A had set, so the second check sees only what leaving A sets.
        second.Rebind();
        animator.SetTrigger("Leave");
        kit.Host.RunFrame();
        Check(setOnExit);
    }

    /// <summary>
    /// Walks one model through a one-shot, a loop and a stop, then repeats the loop with its pitch
    /// changed from outside. Any-state transitions let each trigger apply whatever state is
    /// current.
    /// </summary>
    [Fact]
    public void AClipStateStopsItsLoopWhenLeftButLetsAOneShotOrARepitchedLoopPlayOn()
    {
        using var kit = new FloorKit();
        var controller = new AnimatorController().AddTrigger("Hum").AddTrigger("Beep").AddTrigger("Stop");
        var machine = controller.AddLayer().StateMachine;
        var idle = machine.AddState("Idle", 1f, true);
        var hum = machine.AddState("Hum", 10f, true).AddBehaviour<PlayAudioClipOnStateEnter>(b =>
        {
            b.ClipName = "Hum";
            b.Pitch = 1.2f;
        });
        var beep = machine.AddState("Beep", 10f, true).AddBehaviour<PlayRandomClipOnStateEnter>(b => b.ClipBasename = "Be");
        machine.AddAnyStateTransition(hum).If("Hum");
        machine.AddAnyStateTransition(beep).If("Beep");
        machine.AddAnyStateTransition(idle).If("Stop");
        var model = CustomModel.Template(clips: CustomModel.Clips(("Hum", true), ("Beep", false)), controller: controller)
            .Instantiate<PassengerVisualComponent>();
        var animator = model.Animator!;
        kit.Host.RunFrame();

        // Returns the last playing source in the pool, which is the newly added one when an
        // earlier clip is still busy. Last throws if nothing plays, so the first "Stop" depends on
        // the one-shot still sounding.
        AudioSource Enter(string trigger)
        {
            animator.SetTrigger(trigger);
            kit.Host.RunFrame();
            return model.SourcePool!.Sources.Last(s => s.IsPlaying);
        }

        var shot = Enter("Beep");
        Assert.False(shot.Loop);
        // The one-shot still plays, so the next clip state takes another source.
        var loop = Enter("Hum");
        Assert.NotSame(shot, loop);
        Assert.True(loop.Loop);
        Assert.Equal(1.2f, loop.Pitch);
        Assert.True(shot.IsPlaying, "a one-shot plays to its end");
        Enter("Stop");
        Assert.False(loop.IsPlaying, "a looping clip stops with its state");

        loop = Enter("Hum");
        // The state started this loop at 1.2. With the pitch now 0.7 the source no longer looks
        // like the one the state set going, so leaving the state does not stop it.
        loop.Pitch = 0.7f;
        Enter("Stop");
        Assert.True(loop.IsPlaying, "a loop someone re-pitched is left alone");
    }

    [Fact]
    public void AClipStateOnAModelWithoutClipsRemembersNoSource()
    {
        using var kit = new FloorKit();
        PlayAudioClipOnStateEnter? behaviour = null;
        var controller = TwoStates(a => a.AddBehaviour<PlayAudioClipOnStateEnter>(b =>
        {
            b.ClipName = "Hum";
            // Keeps the behaviour in a local so that its Source can be read after the state has
            // been entered.
            behaviour = b;
        }));
        var model = CustomModel.Template(controller: controller).Instantiate<PassengerVisualComponent>();
        kit.Host.RunFrame();
        Assert.True(model.Animator!.GetCurrentStateInfo().IsName("A"));
        Assert.NotNull(behaviour);
        Assert.Null(behaviour.Source);
    }
}
