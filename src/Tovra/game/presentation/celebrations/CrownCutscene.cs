/*
 * Builds the crown cutscene's object tree and its animator controller, and leaves the sequence at
 * rest until CutsceneController.StartCutscene enables the camera and the animator. From then on
 * one clock drives it: the Dance state's events call AnimatorHelp, whose triggers move the
 * controller's second layer from Waiting through Descend to Reveal. CrownMotion reads that layer
 * each frame and poses the crown from it, so no position is stored in the animation itself. The
 * timing and height constants are shared by the controller and the motion, which keeps the two in
 * step.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Tovra.Animation;
using Tovra.Data;

namespace Tovra.Visuals;

/// <summary>
/// The scene "Cutscene_Crown", built in code: a stage far from the play area seen only by its own camera, a crowd
/// of celebrators, the crown that comes down and is revealed, fireworks, and the fade that opens it.
/// </summary>
public static class CrownCutscene
{
    public const string SceneName = "Cutscene_Crown";
    /// <summary>
    /// Seconds into the dance. They must stay in this order and below CutsceneController.Length,
    /// because each is divided by that length to place its event and the first two also set the
    /// length of the descent.
    /// </summary>
    public const float SynchAt = 4f, SynchTwoAt = 9f, TurnOffAt = 16.5f;
    public const string DanceState = "Dance";
    public const string DescendState = "Descend", RevealState = "Reveal";
    /// <summary>
    /// Heights local to the cutscene's root: where the crown waits and where it settles.
    /// </summary>
    public const float CrownTop = 9f, CrownRest = 3.2f;

    // Far to the side of the play area, so the game camera never sees it.
    static readonly Vector3 Origin = new(1000f, 0f, 0f);

    // One of every colour, each as the type it comes in.
    public static readonly (string Color, string Type, float X, float Y)[] Celebrators =
    [
        (PassengerProfile.Blue, PassengerType.Normal, -3f, -0.4f), (PassengerProfile.Orange, PassengerType.Heavy, -2f, 0f),
        (PassengerProfile.Yellow, PassengerType.Large, -1f, -0.3f), (PassengerProfile.Green, PassengerType.Normal, 0f, 0.1f),
        (PassengerProfile.Purple, PassengerType.Confused, 1f, -0.3f), (PassengerProfile.Red, PassengerType.Normal, 2f, 0f),
        (PassengerProfile.Black, PassengerType.Normal, 3f, -0.4f),
    ];

    static readonly Color Gold = new(1f, 0.8f, 0.2f);

    /// <summary>The sequence: a 20 s dance carrying the events, and the crown's layer that follows the triggers.</summary>
    public static AnimatorController BuildController()
    {
        // The names must match what AnimatorHelp and CelebrationAnimation set on the animator: two
        // triggers for the crown's layer and the int that picks the dance.
        var controller = new AnimatorController("CrownCutscene")
            .AddParameter(AnimatorHelp.FirstTrigger, AnimatorParameterType.Trigger)
            .AddParameter(AnimatorHelp.NextTrigger, AnimatorParameterType.Trigger)
            .AddParameter(CelebrationAnimation.Celebration, AnimatorParameterType.Int);
        // Events are placed by fraction of the state, not by seconds: 4 / 20 = 0.2, 9 / 20 = 0.45
        // and 16.5 / 20 = 0.825. The dance has to be the first layer added, since CrownMotion
        // reads the crown's at index 1.
        controller.AddLayer().StateMachine.AddState(DanceState, CutsceneController.Length)
            .AddBehaviour<EnableCelebrationPassengers>()
            .AddEvent(SynchAt / CutsceneController.Length, nameof(AnimatorHelp.synch))
            .AddEvent(SynchTwoAt / CutsceneController.Length, nameof(AnimatorHelp.synchTwo))
            .AddEvent(TurnOffAt / CutsceneController.Length, nameof(AnimatorHelp.turnOff));
        var crown = controller.AddLayer("Crown").StateMachine;
        var waiting = crown.AddState("Waiting", 1f, true);
        // Lasts 9 − 4 = 5 s, exactly the gap between the two triggers, so the crown reaches its
        // rest height as the reveal begins.
        var descend = crown.AddState(DescendState, SynchTwoAt - SynchAt);
        var reveal = crown.AddState(RevealState, 3f, true);
        waiting.AddTransition(descend).If(AnimatorHelp.FirstTrigger);
        descend.AddTransition(reveal).If(AnimatorHelp.NextTrigger);
        return controller;
    }

    /// <summary>
    /// Returns the director without starting it; the caller has to call StartCutscene, as
    /// StartCutsceneOnAwake is left off.
    /// </summary>
    public static CutsceneController Build()
    {
        var layer = LayerMask.NameToLayer(EnableCelebrationPassengers.CutsceneLayer);
        var root = new GameObject("CrownCutscene");
        root.Transform.Position = Origin;

        var cameraObject = new GameObject("CutsceneCamera", root.Transform) { Layer = layer };
        cameraObject.Transform.LocalPosition = new Vector3(0f, 2.5f, -12f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 6f;
        // A mask with only the cutscene layer's bit. Whatever is added to the scene must be put in
        // that layer or this camera will not draw it.
        camera.CullingMask = 1 << layer;
        camera.BackgroundColor = new Color(0.08f, 0.07f, 0.2f);
        camera.Depth = -10f;
        // StartCutscene raises the depth to 0 and enables the camera; until then it must not draw
        // over the game.
        camera.Enabled = false;

        Model(root.Transform, "Backdrop", Mesh.Quad(40f, 30f), new Color(0.14f, 0.12f, 0.32f), new Vector3(0f, 3f, 4f), layer);
        Model(root.Transform, "Stage", Mesh.Box(new Vector3(9f, 0.6f, 3f)), new Color(0.55f, 0.2f, 0.35f), new Vector3(0f, -1.3f, 0f), layer);
        // The tower just topped rises behind the stage: a floor for each of its stages with their lit windows, flags on its roof.
        Color[] floors = [new(0.36f, 0.25f, 0.18f), new(0.8f, 0.7f, 0.52f), new(0.55f, 0.66f, 0.74f), new(0.5f, 0.52f, 0.58f), new(0.85f, 0.66f, 0.78f)];
        for (var i = 0; i < floors.Length; i++)
        {
            // Floors are 1.45 high at a pitch of 1.55, which leaves a gap of 0.1 between them; the
            // fifth is centred at −0.4 + 4 × 1.55 = 5.8, under the roof at 7.05. The windows sit
            // at z 2.69, just in front of the floors' face at 3.2 − 0.5 = 2.7, so the two surfaces
            // don't coincide.
            var y = -0.4f + i * 1.55f;
            Model(root.Transform, "TowerFloor", Mesh.Box(new Vector3(4.2f, 1.45f, 1f)), floors[i], new Vector3(0f, y, 3.2f), layer);
            for (var w = 0; w < 4; w++)
                Model(root.Transform, "Window", Mesh.Quad(0.55f, 0.6f), new Color(1f, 0.9f, 0.5f), new Vector3(-1.5f + w * 1f, y + 0.1f, 2.69f), layer);
        }
        Model(root.Transform, "Roof", Mesh.Box(new Vector3(4.6f, 0.3f, 1.2f)), new Color(0.25f, 0.22f, 0.35f), new Vector3(0f, 7.05f, 3.2f), layer);
        Color[] flags = [new(0.95f, 0.3f, 0.35f), new(0.98f, 0.82f, 0.2f), new(0.3f, 0.78f, 0.42f), new(0.25f, 0.55f, 0.95f)];
        for (var i = 0; i < 7; i++)
        {
            var x = -6f + i * 2f;
            Model(root.Transform, "Pole", Mesh.Box(new Vector3(0.08f, 1.2f, 0.08f)), new Color(0.9f, 0.9f, 0.95f), new Vector3(x, 7.55f, 2.5f), layer);
            // Seven flags share four colours, so the fifth starts again with the first.
            Model(root.Transform, "Flag", Mesh.Box(new Vector3(0.6f, 0.4f, 0.04f)), flags[i % flags.Length], new Vector3(x + 0.32f, 7.9f, 2.5f), layer);
        }
        for (var i = 0; i < 2; i++)
            Model(root.Transform, "Curtain", Mesh.Box(new Vector3(1.2f, 10f, 0.5f)), new Color(0.7f, 0.1f, 0.2f), new Vector3(i == 0 ? -5.6f : 5.6f, 3.5f, 1.5f), layer);

        var director = new GameObject("Director", root.Transform) { Layer = layer };
        var animator = director.AddComponent<Animator>();
        animator.Controller = BuildController();
        // Holds back the dance and its events until StartCutscene. AnimatorHelp is a separate,
        // enabled component, so it can set up the passengers before that.
        animator.Enabled = false;
        var help = director.AddComponent<AnimatorHelp>();
        var dance = director.AddComponent<CelebrationAnimation>();
        dance.Animator = animator;
        dance.CelebrationID = 1;

        var group = AudioSystem.Of(root.Host).Mixer.FindGroup(AudioMixer.Sfx);
        foreach (var (color, type, x, y) in Celebrators)
        {
            // No layer is given here: EnableCelebrationPassengers moves each place and the
            // passenger made under it when the dance state is entered.
            var place = new GameObject("Celebrator " + color, root.Transform);
            // The stage's top is at −1.3 + 0.3 = −1, so a celebrator listed at y 0 stands level
            // with it. The first one, at (−3, −0.4), lands at (−2.55, −1.4).
            place.Transform.LocalPosition = new Vector3(x * 0.85f, y - 1f, -0.5f);
            place.Transform.LocalScale = new Vector3(1.3f);
            var celebrator = place.AddComponent<CelebrationPassenger>();
            celebrator.Color = color;
            celebrator.Type = type;
            celebrator.EndSectionGroup = group;
            help.CelebrationPassengers.Add(celebrator);
        }

        var crown = new GameObject("Crown", root.Transform) { Layer = layer };
        crown.Transform.LocalPosition = new Vector3(0f, CrownTop, -1f);
        Model(crown.Transform, "Band", Mesh.Cylinder(1.1f, 0.7f, 24), Gold, Vector3.Zero, layer);
        for (var i = 0; i < 5; i++)
        {
            // Five points 72° apart on a circle of radius 0.9, the first at −Z, the side facing
            // the camera.
            var angle = i * MathF.Tau / 5f;
            var at = new Vector3(MathF.Sin(angle) * 0.9f, 0.3f, -MathF.Cos(angle) * 0.9f);
            Model(crown.Transform, "Point", Mesh.Cone(0.3f, 0.8f), Gold, at, layer);
            Model(crown.Transform, "Jewel", Mesh.Sphere(0.16f), new Color(0.9f, 0.15f, 0.3f), at + new Vector3(0f, 0.5f, 0f), layer);
        }
        crown.AddComponent<CrownMotion>().Animator = animator;

        var set = new GameObject("CrownSet", root.Transform) { Layer = layer };
        set.Transform.LocalPosition = new Vector3(0f, CrownRest, -0.8f);
        // A flat disc tipped a quarter turn about X so that its round face looks at the camera.
        Model(set.Transform, "Halo", Mesh.Cylinder(2.2f, 0.05f, 32), new Color(1f, 0.95f, 0.6f, 0.5f), Vector3.Zero, layer)
            .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var sparkle = new GameObject("Sparkles", set.Transform) { Layer = layer };
        var sparkles = sparkle.AddComponent<ParticleSystem>();
        sparkles.StartColor = Gold;
        sparkles.StartSize = 0.2f;
        sparkles.StartSpeed = 1.5f;
        sparkles.StartLifetime = 1.2f;
        sparkles.RateOverTime = 30f;
        set.SetActive(false);
        // Needed for the descent too, not just the reveal: AnimatorHelp.synch sets no trigger
        // while this is null.
        help.CrownScene = set;

        var fireworksObject = new GameObject("Fireworks", root.Transform) { Layer = layer };
        fireworksObject.Transform.LocalPosition = new Vector3(0f, 5f, -1.5f);
        var fireworks = fireworksObject.AddComponent<ParticleSystem>();
        fireworks.Loop = false;
        fireworks.PlayOnAwake = false;
        fireworks.Duration = 3f;
        fireworks.ShapeKind = ParticleShapeKind.Sphere;
        fireworks.StartSpeed = new MinMax(3f, 7f);
        fireworks.StartLifetime = new MinMax(1f, 2.2f);
        fireworks.StartSize = 0.22f;
        fireworks.StartColor = new Color(1f, 0.4f, 0.5f);
        fireworks.StartColorAlt = new Color(0.5f, 0.9f, 1f);
        fireworks.GravityModifier = 0.4f;
        fireworks.RateOverTime = 0f;
        // With the rate at 0, these four bursts are the only particles. All start within the 3 s
        // duration, which matters because the system doesn't loop; the last comes at 16.5 + 1.9 =
        // 18.4 s, before the cutscene ends at 20 s.
        foreach (var at in new[] { 0f, 0.6f, 1.2f, 1.9f }) fireworks.Bursts.Add(new ParticleBurst(at, 70));
        help.Fireworks = fireworks;

        // The fade covers everything, the interface included, until the sequence starts.
        var canvas = UIFactory.CreateScreenCanvas("CutsceneCanvas", 500, root.Transform);
        var fade = UIFactory.CreateImage(canvas.Transform, "Fade", Color.Black);
        fade.RectTransform.Stretch();
        fade.RaycastTarget = false;

        var controller = root.AddComponent<CutsceneController>();
        controller.FadeImage = fade;
        controller.MainAnimator = animator;
        controller.CutsceneCamera = camera;
        return controller;
    }

    /// <summary>
    /// The position is relative to the given parent, and each model gets its own material. The
    /// renderer is returned so that a caller can adjust the object further, as the halo does.
    /// </summary>
    static MeshRenderer Model(Transform parent, string name, Mesh mesh, Color color, Vector3 localPosition, int layer)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.LocalPosition = localPosition;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(color);
        return renderer;
    }

    /// <summary>The crown's pose from the sequence's crown layer: high while waiting, coming down, then turning in place.</summary>
    sealed class CrownMotion : Behaviour
    {
        public Animator? Animator { get; set; }

        protected override void LateUpdate()
        {
            // While the animator is off the crown keeps the place Build gave it. The layer count
            // is checked because index 1 is read next.
            if (Animator is not { Enabled: true } animator || animator.LayerCount < 2) return;
            var state = animator.GetCurrentStateInfo(1);
            // Holds for the waiting state, which neither branch below matches.
            var y = CrownTop;
            if (state.IsName(DescendState))
            {
                var t = Math.Clamp(state.NormalizedTime, 0f, 1f);
                // Eases out: fast at first, slowing into the rest height. At t = 0.5 the weight is
                // 1 − 0.25 = 0.75, giving 9 − 5.8 × 0.75 = 4.65; the clamp keeps it at 3.2 if the
                // state runs past its end.
                y = CrownTop + (CrownRest - CrownTop) * (1f - (1f - t) * (1f - t));
            }
            else if (state.IsName(RevealState))
            {
                // One bob of ±0.15 and one full turn for each 3 s pass of the state. The sine
                // starts at 0, so the height continues from the descent without a jump.
                y = CrownRest + 0.15f * MathF.Sin(state.NormalizedTime * MathF.Tau);
                Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, state.NormalizedTime * MathF.Tau);
            }
            Transform.LocalPosition = Transform.LocalPosition with { Y = y };
        }
    }
}
