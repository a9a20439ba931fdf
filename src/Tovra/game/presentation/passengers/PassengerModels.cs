/*
 * Assembles passenger figures from primitive meshes, joints and materials at run time, so no model
 * asset is loaded. A Kit is made first, since it registers the named materials and holds what the
 * templates share; Model then turns ids into a shape and an outfit and returns a template whose
 * callback runs BuildModel for a new instance. BuildModel builds the body first, because hair,
 * anchors and props are placed from the eye height, head top and front it returns. The builders
 * gather their pieces in one Parts object, which is finally handed to PassengerVisualComponent and
 * PassengerPose. The face looks along negative Z and the feet stand near Y zero.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;
using Tovra.Animation;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;

namespace Tovra.Visuals;

/// <summary>
/// The passenger models, built in code: a rounded body in the colour with its shape mark on the camera side, eye
/// bulbs named "Eyes", arms and legs, hair with hat and glasses anchors, the variation's props, and particle
/// templates for death, freezing and running. Normal passengers are beans, heavy ones wide, large ones tall and
/// wide, confused ones carry a "?", and black passengers (and every dog variation) are dogs.
/// </summary>
public static class PassengerModels
{
    /// <summary>
    /// Registering and loading both put this prefix before the content name, so a change here keeps
    /// the two in step, while a path written out elsewhere would miss.
    /// </summary>
    public const string MaterialPrefix = "Materials/";

    /// <summary>The shapes of body a model can have.</summary>
    public enum BodyShape { Bean, Wide, Tall, Dog }

    /// <summary>What a variation adds to its models.</summary>
    public enum Outfit { None, Miner, Student, Worker, Collar }

    /// <summary>
    /// LegLength doubles as the height of the hip, and Height is the length of the whole body
    /// capsule above it, so the head top is LegLength + Height: 0.70 for Bean, 0.73 for Wide and
    /// 1.07 for Tall.
    /// </summary>
    sealed record BodySize(float Radius, float Height, float LegLength, float LegSpread, float ArmLength);

    /// <summary>
    /// The three radii are repeated as headRadius in BuildOutfit; change both together, or helmets,
    /// vests and backpacks no longer fit the body.
    /// </summary>
    static readonly BodySize Bean = new(0.17f, 0.56f, 0.14f, 0.07f, 0.22f);
    static readonly BodySize Wide = new(0.25f, 0.6f, 0.13f, 0.11f, 0.24f);
    static readonly BodySize Tall = new(0.31f, 0.9f, 0.17f, 0.14f, 0.3f);

    static readonly Color HairColor = new(0.25f, 0.16f, 0.1f);
    static readonly Color PupilColor = new(0.06f, 0.06f, 0.08f);
    static readonly Color NoseColor = new(0.08f, 0.07f, 0.08f);

    /// <summary>The shared materials of passenger parts that are not tinted, made once per host.</summary>
    internal sealed class Palette
    {
        /// <summary>
        /// Lit materials take the scene's light, while the unlit ones, such as the eye white, pupil
        /// and lamp, keep their plain colour in shade.
        /// </summary>
        public readonly Material Hair = new(HairColor, Shader.Lit, "PassengerHair");
        public readonly Material White = new(Color.White, Shader.Unlit, "PassengerEyeWhite");
        public readonly Material Pupil = new(PupilColor, Shader.Unlit, "PassengerPupil");
        public readonly Material Nose = new(NoseColor, Shader.Lit, "PassengerNose");
        public readonly Material Helmet = new(new Color(0.98f, 0.8f, 0.12f), Shader.Lit, "PassengerHelmet");
        public readonly Material Lamp = new(new Color(1f, 0.97f, 0.7f), Shader.Unlit, "PassengerLamp");
        public readonly Material HardHat = new(new Color(1f, 0.5f, 0.08f), Shader.Lit, "PassengerHardHat");
        public readonly Material Vest = new(new Color(0.75f, 1f, 0.15f), Shader.Lit, "PassengerVest");
        public readonly Material Stripe = new(new Color(0.92f, 0.94f, 0.96f), Shader.Lit, "PassengerStripe");
        public readonly Material Backpack = new(new Color(0.85f, 0.2f, 0.25f), Shader.Lit, "PassengerBackpack");
        public readonly Material Rim = new(new Color(0.1f, 0.1f, 0.14f), Shader.Lit, "PassengerGlasses");
        public readonly Material Collar = new(new Color(0.9f, 0.15f, 0.2f), Shader.Lit, "PassengerCollar");
        public readonly Material Tag = new(new Color(1f, 0.82f, 0.2f), Shader.Lit, "PassengerTag");
        public readonly Material Question = new(Color.White, Shader.Unlit, "PassengerQuestion");
    }

    /// <summary>The frozen look and the plain material, under their content names ("PassengerFrozen", "PassengerDefault").</summary>
    public static void RegisterMaterials(EngineHost host, PassengerConstants constants)
    {
        // Has to run before LoadMaterial is asked for these names, which is why the Kit
        // constructor calls it first.
        var resources = host.Resources;
        // An empty name registers nothing, so that the bare prefix never becomes a key;
        // LoadMaterial answers the same empty name with null.
        if (!string.IsNullOrEmpty(constants.FrozenMaterial))
            resources.Register(MaterialPrefix + constants.FrozenMaterial, new Material(new Color(0.7f, 0.9f, 1f), Shader.Lit, constants.FrozenMaterial));
        if (!string.IsNullOrEmpty(constants.CarMaterial))
            resources.Register(MaterialPrefix + constants.CarMaterial, new Material(new Color(0.22f, 0.24f, 0.32f), Shader.Lit, constants.CarMaterial));
    }

    /// <summary>A material registered under its content name, or null.</summary>
    public static Material? LoadMaterial(EngineHost host, string? name) =>
        string.IsNullOrEmpty(name) ? null : host.Resources.Load<Material>(MaterialPrefix + name);

    /// <summary>The body shape of a passenger type and colour in a variation.</summary>
    public static BodyShape ShapeFor(string typeId, string colorId, Outfit outfit) =>
        colorId == PassengerProfile.Black || outfit == Outfit.Collar ? BodyShape.Dog
        : typeId switch
        {
            PassengerType.Heavy => BodyShape.Wide,
            PassengerType.Large => BodyShape.Tall,
            _ => BodyShape.Bean,
        };

    /// <summary>
    /// Only the end of the id counts, and case matters: "CityMiner" gives Miner, "cityminer" gives
    /// None. The ending "Dog" gives Collar, which in turn makes ShapeFor choose the dog body for
    /// every colour and type.
    /// </summary>
    public static Outfit OutfitOf(string variationId) =>
        variationId.EndsWith("Miner", StringComparison.Ordinal) ? Outfit.Miner
        : variationId.EndsWith("Student", StringComparison.Ordinal) ? Outfit.Student
        : variationId.EndsWith("Worker", StringComparison.Ordinal) ? Outfit.Worker
        : variationId.EndsWith("Dog", StringComparison.Ordinal) ? Outfit.Collar
        : Outfit.None;

    /// <summary>Everything a host's model templates share: controller, content, materials and particle templates per colour.</summary>
    public sealed class Kit
    {
        /// <summary>
        /// Keyed by colour id, so the same colour in several variations shares one death template.
        /// </summary>
        readonly Dictionary<string, Template> _deaths = new(StringComparer.Ordinal);
        /// <summary>
        /// Stays null until a model or caller first asks for FreezeParticles.
        /// </summary>
        Template? _freeze;

        /// <summary>
        /// The order matters: the materials are registered before Default is looked up. If the
        /// content names no car material the lookup gives null, and an unregistered material of the
        /// same colour takes its place, so Default is never null.
        /// </summary>
        public Kit(EngineHost host, IContentCatalog content, PassengerController controller)
        {
            Host = host;
            Content = content;
            Controller = controller;
            RegisterMaterials(host, content.Passengers.Constants);
            WarmSprites();
            Default = LoadMaterial(host, content.Passengers.Constants.CarMaterial) ?? new Material(new Color(0.22f, 0.24f, 0.32f), Shader.Lit, "PassengerDefault");
        }

        public EngineHost Host { get; }
        public IContentCatalog Content { get; }
        public PassengerController Controller { get; }
        internal Palette Colors { get; } = new();
        internal Material Default { get; }

        public Template DeathParticles(IPassengerProfile color)
        {
            // The first profile seen for an id settles the template. The callback keeps that
            // profile and reads its BaseColor when the particles are built, not when the template
            // is made.
            if (!_deaths.TryGetValue(color.Id, out var template))
                _deaths[color.Id] = template = new Template("DeathParticles_" + color.Id, go => BuildDeathParticles(go, color.BaseColor));
            return template;
        }

        /// <summary>
        /// One template serves every colour, because the shards have fixed colours and take nothing
        /// from the passenger.
        /// </summary>
        public Template FreezeParticles => _freeze ??= new Template("FreezeParticles", BuildFreezeParticles);

        // Flat shapes are generated on first use: made here, marks and particles cost nothing the first time they show.
        static void WarmSprites()
        {
            // A throwaway object, needed because a shape's mesh is reached through a renderer's
            // Mesh property.
            var probe = new GameObject("SpriteWarmUp");
            var sprite = probe.AddComponent<SpriteRenderer>();
            foreach (var shape in Enum.GetValues<SpriteShape>())
            {
                // Shape and parameter are set before Mesh is read, since the read is what triggers
                // the generation.
                sprite.Shape = shape;
                sprite.ShapeParameter = 0f;
                _ = sprite.Mesh;
            }
            // The student's lenses use a ring with their own parameter, which the loop above,
            // running with parameter 0, does not cover.
            sprite.Shape = SpriteShape.Ring;
            sprite.ShapeParameter = LensRing;
            _ = sprite.Mesh;
            EngineObject.Destroy(probe);
        }
    }

    /// <summary>
    /// Shared by the warm-up and the lenses; with two separate values the warm-up would prepare a
    /// ring that no lens asks for.
    /// </summary>
    const float LensRing = 0.16f;

    /// <summary>The model template of one colour in one variation.</summary>
    public static Template Model(Kit kit, string variationId, string typeId, IPassengerProfile color)
    {
        // Outfit comes before shape because a collar overrides the type. For example a Heavy
        // passenger in "CityStudent" is Wide with backpack and glasses, but in "CityDog" it is a
        // dog. Confused has no shape of its own: it falls to Bean, or to Dog for black, and adds
        // the question mark.
        var outfit = OutfitOf(variationId);
        var shape = ShapeFor(typeId, color.Id, outfit);
        // Fetched outside the callback, so all instances of this model refer to one death
        // template.
        var death = kit.DeathParticles(color);
        var name = "Passenger_" + variationId + "_" + color.Id;
        // Nothing is built yet; the callback holds the choices made above and runs when the
        // template needs an instance.
        return new Template(name, go => BuildModel(go, kit, shape, outfit, typeId == PassengerType.Confused, color, death));
    }

    // ---- building ----

    sealed class Parts
    {
        /// <summary>
        /// Tint collects the pieces that wear the passenger's colour. Pieces left out, such as eye
        /// whites, pupils and the dog's nose, keep their palette material when the view works on
        /// this list.
        /// </summary>
        public readonly List<Renderer> Tint = new();
        /// <summary>
        /// The legs use the plain material and so are missing from Tint; they are listed here for
        /// the view to include them in the ice look.
        /// </summary>
        public readonly List<Renderer> Ice = new();
        public readonly List<GameObject> Hair = new();
        public readonly List<GameObject> Props = new();
        public readonly List<PassengerWearableAnchor> Anchors = new();
        /// <summary>
        /// Top is the renderer that reaches highest without hair or props: the body of an upright
        /// figure, the head of a dog. Body is the surface the shape mark is posed against.
        /// </summary>
        public Renderer? Top;
        public Renderer? Body;
        /// <summary>
        /// The rig has no slots for ears, so a dog's ears fill the arm slots. Extra takes the tail
        /// or the holder of the question mark, and the hind legs stay null on upright bodies.
        /// </summary>
        public Transform? LeftArm, RightArm, LeftLeg, RightLeg, HindLeft, HindRight, Extra;
    }

    /// <summary>
    /// Leaving out scale or rotation keeps the new object's own defaults. The material is assigned
    /// as shared, so pieces given the same material change together when it is changed.
    /// </summary>
    static MeshRenderer Part(string name, Transform parent, Mesh mesh, Vector3 at, Material material, Vector3? scale = null, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        if (scale is { } s) go.Transform.LocalScale = s;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// An empty object that serves as a turning point: a limb's mesh hangs below its joint, so
    /// rotating the joint swings the limb from hip or shoulder instead of spinning it about its
    /// middle.
    /// </summary>
    static Transform Joint(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    /// <summary>
    /// Takes degrees, while CreateFromAxisAngle wants radians. At 90 degrees an upright capsule or
    /// cylinder comes to lie along Z, as the dog's body and the helmet lamp do.
    /// </summary>
    static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    static void BuildModel(GameObject root, Kit kit, BodyShape shape, Outfit outfit, bool confused, IPassengerProfile color, Template death)
    {
        // A new material for each instance built, so tinting one passenger does not recolour
        // another of the same template.
        var tint = new Material(color.BaseColor, Shader.Lit, "Passenger");
        // Body, hair, props and anchors hang below this joint and move with it when the pose moves
        // it. The shape mark and the dust hang on the root instead and do not follow it.
        var pivot = Joint("Pivot", root.Transform, Vector3.Zero);
        var parts = new Parts();
        // All later placement rests on these three numbers. For a Bean the head top is 0.14 + 0.56
        // = 0.70, the eyes are at 0.70 - 0.17 * 0.62, about 0.595, and the front is at about
        // -0.20.
        var (eyeY, headTop, frontZ) = shape == BodyShape.Dog
            ? BuildDog(pivot, kit.Colors, kit.Default, tint, parts)
            : BuildBody(pivot, kit.Colors, kit.Default, tint, shape switch { BodyShape.Wide => Wide, BodyShape.Tall => Tall, _ => Bean }, parts);
        BuildHair(pivot, kit.Colors, shape, headTop, color.Id, parts);
        // A dog's head sits forward of its body at Z -0.17, so its hat anchor moves forward as
        // well; on upright bodies the head is above the origin.
        parts.Anchors.Add(new PassengerWearableAnchor(WearableSlot.Hat, Joint("HatAnchor", pivot, new Vector3(0f, headTop, shape == BodyShape.Dog ? -0.2f : 0f)).GameObject));
        parts.Anchors.Add(new PassengerWearableAnchor(WearableSlot.Glasses, Joint("GlassesAnchor", pivot, new Vector3(0f, eyeY, frontZ - 0.01f)).GameObject));
        BuildOutfit(pivot, kit.Colors, outfit, shape, eyeY, headTop, frontZ, parts);

        if (confused)
        {
            // The text gets a holder of its own so that the pose can move the holder as Extra
            // without touching the text object. It floats 0.2 above the head top, at 0.90 on a
            // Bean.
            var holder = Joint("Question", pivot, new Vector3(0f, headTop + 0.2f, 0f));
            var text = new GameObject("QuestionMark", holder).AddComponent<TextRenderer>();
            text.Text = "?";
            text.Size = 0.26f;
            text.Bold = true;
            text.Color = new Color(1f, 0.92f, 0.3f);
            parts.Extra = holder;
        }

        var mark = Joint("ShapeMark", root.Transform, Vector3.Zero);
        // The mark grows with the body it lies on, from 0.13 on a dog to 0.26 on a tall passenger.
        mark.LocalScale = new Vector3(shape switch { BodyShape.Wide => 0.2f, BodyShape.Tall => 0.26f, BodyShape.Dog => 0.13f, _ => 0.15f });
        var markView = mark.GameObject.AddComponent<ShapeMarkView>();
        // Only a PassengerProfile carries a mark; any other profile implementation passes null.
        markView.SetMark((color as PassengerProfile)?.ShapeMark);
        // Derived from the body colour, so that the mark stands out from the surface behind it.
        markView.Color = ShapeMarkView.ContrastFor(color.BaseColor);

        var dust = BuildRunningDust(root.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Controller = kit.Controller.Controller;
        var source = root.AddComponent<AudioSource>();
        // The view decides when a clip plays, so nothing may sound just because a model appears.
        source.PlayOnAwake = false;
        source.OutputAudioMixerGroup = AudioSystem.Of(kit.Host).Mixer.FindGroup(AudioMixer.Sfx);
        var library = kit.Content.AnimationSetups;
        // Comes after all the builders, because it passes on the lists they filled: a renderer
        // created later would be missing from tinting, ice and hair handling unless it is added to
        // the same list.
        root.AddComponent<PassengerVisualComponent>().Author(new PassengerVisualComponent.Authoring
        {
            TintRenderers = parts.Tint,
            AdditionalIceRenderers = parts.Ice,
            WearableAnchors = parts.Anchors,
            HairElements = parts.Hair,
            DeathParticles = death,
            FreezeParticles = kit.FreezeParticles,
            Animator = animator,
            RunningParticles = dust,
            Props = parts.Props,
            TopMostRenderer = parts.Top,
            AnimationLibrary = library,
            AnimationSettings = library.Settings,
            Clips = SoundBank.CreateModelDictionary(SoundBank.LibraryOf(kit.Host), SoundBank.PassengerOwners(color.Id)),
            AudioSource = source,
            SeatOffset = shape == BodyShape.Tall ? new Vector3(0f, 0f, 0.08f) : Vector3.Zero,
        });
        // Bound last, when animator, limbs, mark and dust all exist. Limbs the body lacks are
        // passed as null, such as the hind legs of an upright figure, and Extra is null when there
        // is neither tail nor question mark.
        root.AddComponent<PassengerPose>().Bind(animator, kit.Controller, new PassengerRig
        {
            Pivot = pivot,
            LeftArm = parts.LeftArm,
            RightArm = parts.RightArm,
            LeftLeg = parts.LeftLeg,
            RightLeg = parts.RightLeg,
            HindLeftLeg = parts.HindLeft,
            HindRightLeg = parts.HindRight,
            Extra = parts.Extra,
            Mark = mark,
            MarkSurface = parts.Body,
            RunningDust = dust.GetComponent<ParticleSystem>(),
            IsDog = shape == BodyShape.Dog,
        });
    }

    /// <summary>A bean, wide or tall body on two legs with two arms; returns the eye height, the head top and the front.</summary>
    static (float EyeY, float HeadTop, float FrontZ) BuildBody(Transform pivot, Palette colors, Material plain, Material tint, BodySize size, Parts parts)
    {
        var r = size.Radius;
        var hip = size.LegLength;
        // Side -1 is the left, at negative X, and +1 the right; the loops for arms, eyes and ears
        // use the same convention.
        for (int side = -1; side <= 1; side += 2)
        {
            var leg = Joint(side < 0 ? "LeftLeg" : "RightLeg", pivot, new Vector3(side * size.LegSpread, hip, 0f));
            // Whatever the hip height, the capsule reaches from 0.03 above the hip, hidden inside
            // the body, to 0.01 below Y zero, so neither a gap at the body nor one at the floor
            // shows.
            var shoe = Part("Leg", leg, Mesh.Capsule(0.05f, hip + 0.04f, 10), new Vector3(0f, -hip * 0.5f + 0.01f, -0.01f), plain);
            parts.Ice.Add(shoe);
            if (side < 0) parts.LeftLeg = leg; else parts.RightLeg = leg;
        }
        var body = Part("Body", pivot, Mesh.Capsule(r, size.Height, 18), new Vector3(0f, hip + size.Height * 0.5f, 0f), tint);
        parts.Tint.Add(body);
        parts.Body = body;
        var top = hip + size.Height;
        parts.Top = body;

        // The shoulders sit at 60 percent of the body's height, at 0.14 + 0.336 = 0.476 on a Bean.
        var shoulderY = hip + size.Height * 0.6f;
        for (int side = -1; side <= 1; side += 2)
        {
            var arm = Joint(side < 0 ? "LeftArm" : "RightArm", pivot, new Vector3(side * (r + 0.015f), shoulderY, 0f));
            // Centred 45 percent of its length below the joint, so a short end stands above the
            // shoulder and the arm turns just inside its upper tip.
            var limb = Part("Arm", arm, Mesh.Capsule(0.045f, size.ArmLength, 10), new Vector3(side * 0.02f, -size.ArmLength * 0.45f, 0f), tint);
            parts.Tint.Add(limb);
            if (side < 0) parts.LeftArm = arm; else parts.RightArm = arm;
        }

        var eyeY = top - r * 0.62f;
        // The cap keeps the eyes together on broad bodies: a Bean gets 0.071, while Wide (0.105)
        // and Tall (0.130) are both held at 0.1.
        var eyeSpread = MathF.Min(r * 0.42f, 0.1f);
        // Less than the full radius, so the bulbs are partly sunk into the body instead of
        // floating before it.
        var front = -r * 0.86f;
        for (int side = -1; side <= 1; side += 2)
        {
            var at = new Vector3(side * eyeSpread, eyeY, front);
            // Bulb, white and pupil are stepped forward so that each shows before the last: their
            // foremost points lie 0.055, 0.077 and 0.090 in front of the eye position. The bulb
            // takes the body colour and reads as a lid around the white.
            var bulb = Part("Eyes", pivot, Mesh.Sphere(0.055f, 12), at, tint);
            parts.Tint.Add(bulb);
            Part("EyeWhite", pivot, Mesh.Sphere(0.047f, 12), at + new Vector3(0f, 0.004f, -0.03f), colors.White);
            Part("Pupil", pivot, Mesh.Sphere(0.022f, 8), at + new Vector3(0f, 0.006f, -0.068f), colors.Pupil);
        }
        // The front is the foremost point of the bulbs, 0.055 being their radius; glasses are
        // placed from it.
        return (eyeY, top, front - 0.055f);
    }

    /// <summary>A dog: a long body, a head with snout, ears, four legs and a tail.</summary>
    static (float EyeY, float HeadTop, float FrontZ) BuildDog(Transform pivot, Palette colors, Material plain, Material tint, Parts parts)
    {
        const float hip = 0.15f;
        // Builds a joint at hip height with its leg below it, and lists the leg for the ice look;
        // the leg reaches a little into the body and just below Y zero.
        Transform Leg(string name, float x, float z)
        {
            var leg = Joint(name, pivot, new Vector3(x, hip, z));
            parts.Ice.Add(Part("Leg", leg, Mesh.Capsule(0.04f, hip + 0.05f, 8), new Vector3(0f, -hip * 0.5f + 0.01f, 0f), plain));
            return leg;
        }
        // The front pair takes the ordinary leg slots and the rear pair the hind slots, so a pose
        // written for two legs moves a dog's front legs.
        parts.LeftLeg = Leg("LeftLeg", -0.07f, -0.1f);
        parts.RightLeg = Leg("RightLeg", 0.07f, -0.1f);
        parts.HindLeft = Leg("HindLeftLeg", -0.07f, 0.12f);
        parts.HindRight = Leg("HindRightLeg", 0.07f, 0.12f);

        // Turned by 90 degrees, the capsule's length of 0.42 runs along Z, from -0.19 behind the
        // head to 0.23 at the tail.
        var body = Part("Body", pivot, Mesh.Capsule(0.13f, 0.42f, 16), new Vector3(0f, hip + 0.1f, 0.02f), tint, rotation: AboutX(90f));
        parts.Tint.Add(body);
        parts.Body = body;
        var head = Part("Head", pivot, Mesh.Sphere(0.13f, 16), new Vector3(0f, hip + 0.25f, -0.17f), tint);
        parts.Tint.Add(head);
        parts.Top = head;
        parts.Tint.Add(Part("Snout", pivot, Mesh.Sphere(0.07f, 12), new Vector3(0f, hip + 0.2f, -0.28f), tint, new Vector3(1f, 0.8f, 1.1f)));
        Part("Nose", pivot, Mesh.Sphere(0.028f, 8), new Vector3(0f, hip + 0.225f, -0.355f), colors.Nose);

        for (int side = -1; side <= 1; side += 2)
        {
            // The joint is at the top of the ear and the mesh hangs below and outside it, so the
            // ear flaps from where it is attached.
            var ear = Joint(side < 0 ? "LeftEar" : "RightEar", pivot, new Vector3(side * 0.09f, hip + 0.34f, -0.16f));
            parts.Tint.Add(Part("Ear", ear, Mesh.Sphere(0.06f, 10), new Vector3(side * 0.03f, -0.04f, 0f), tint, new Vector3(0.55f, 1.3f, 0.8f)));
            if (side < 0) parts.LeftArm = ear; else parts.RightArm = ear;
        }
        var eyeY = hip + 0.29f;
        for (int side = -1; side <= 1; side += 2)
        {
            var at = new Vector3(side * 0.055f, eyeY, -0.265f);
            parts.Tint.Add(Part("Eyes", pivot, Mesh.Sphere(0.04f, 10), at, tint));
            Part("EyeWhite", pivot, Mesh.Sphere(0.034f, 10), at + new Vector3(0f, 0.003f, -0.02f), colors.White);
            Part("Pupil", pivot, Mesh.Sphere(0.018f, 8), at + new Vector3(0f, 0.004f, -0.048f), colors.Pupil);
        }
        var tail = Joint("Tail", pivot, new Vector3(0f, hip + 0.16f, 0.26f));
        // The tilt leans the tip towards positive Z, away from the head.
        parts.Tint.Add(Part("TailTip", tail, Mesh.Capsule(0.03f, 0.18f, 8), new Vector3(0f, 0.06f, 0.04f), tint, rotation: AboutX(35f)));
        parts.Extra = tail;
        // The head top is the head's centre at 0.40 plus its radius of 0.13, giving 0.53. The
        // front is that of the eyes, not of the snout, which reaches about -0.36, so glasses rest
        // on the eyes.
        return (eyeY, hip + 0.38f, -0.3f);
    }

    static void BuildHair(Transform pivot, Palette colors, BodyShape shape, float headTop, string colorId, Parts parts)
    {
        // Dogs have no hair object at all, so their hair list stays empty.
        if (shape == BodyShape.Dog) return;
        var hair = Joint("Hair", pivot, new Vector3(0f, headTop, 0f));
        parts.Hair.Add(hair.GameObject);
        // Each colour wears its own cut, so two passengers side by side look like two people.
        var style = colorId.Length % 3;
        var spread = shape == BodyShape.Bean ? 0.07f : 0.11f;
        // The cut follows from the length of the colour id modulo 3: three letters give tufts,
        // four give spikes, five give the bun. It is therefore the same in every run, and ids with
        // the same remainder share a cut.
        switch (style)
        {
            // The outer tufts sit 0.02 lower than the middle one, following the curve of the head.
            case 0:
                for (int i = -1; i <= 1; i++)
                    Part("Tuft", hair, Mesh.Sphere(0.055f, 10), new Vector3(i * spread, -0.01f - MathF.Abs(i) * 0.02f, 0.02f), colors.Hair);
                break;
            // The outer spikes lean outwards by 0.35 radians, about 20 degrees; the minus sign
            // tips the one at positive X towards positive X.
            case 1:
                for (int i = -1; i <= 1; i++)
                    Part("Spike", hair, Mesh.Cone(0.045f, 0.12f, 8), new Vector3(i * spread, 0.02f, 0.01f), colors.Hair,
                        rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -i * 0.35f));
                break;
            default:
                Part("Bun", hair, Mesh.Sphere(0.07f, 12), new Vector3(0f, 0.03f, 0.04f), colors.Hair);
                Part("Fringe", hair, Mesh.Sphere(0.06f, 10), new Vector3(-spread * 0.6f, -0.02f, -0.04f), colors.Hair, new Vector3(1.4f, 0.6f, 1f));
                break;
        }
    }

    static void BuildOutfit(Transform pivot, Palette colors, Outfit outfit, BodyShape shape, float eyeY, float headTop, float frontZ, Parts parts)
    {
        // Each prop is a holder at the pivot's origin, so its pieces use the same coordinates as
        // the body, and switching the holder switches the whole prop.
        GameObject Prop(string name) => Joint(name, pivot, Vector3.Zero).GameObject;
        // Must match the radii of the body sizes, and for a dog the radius of its head.
        var headRadius = shape switch { BodyShape.Wide => 0.25f, BodyShape.Tall => 0.31f, BodyShape.Dog => 0.13f, _ => 0.17f };
        // None has no case and adds nothing.
        switch (outfit)
        {
            case Outfit.Miner:
            {
                var prop = Prop("MinerHelmet");
                // A sphere slightly wider than the head, flattened to 62 percent, so that it
                // covers the crown without reaching down over the face.
                Part("Helmet", prop.Transform, Mesh.Sphere(headRadius + 0.025f, 16), new Vector3(0f, headTop - 0.04f, 0f), colors.Helmet, new Vector3(1f, 0.62f, 1f));
                Part("Lamp", prop.Transform, Mesh.Cylinder(0.04f, 0.05f, 10), new Vector3(0f, headTop + 0.02f, -headRadius - 0.01f), colors.Helmet, rotation: AboutX(90f));
                Part("Light", prop.Transform, Mesh.Sphere(0.03f, 8), new Vector3(0f, headTop + 0.02f, -headRadius - 0.04f), colors.Lamp);
                parts.Props.Add(prop);
                break;
            }
            case Outfit.Student:
            {
                var prop = Prop("Backpack");
                // Its centre lies 0.04 behind the back and its half depth is 0.06, so it sinks
                // 0.02 into the body and leaves no gap.
                Part("Pack", prop.Transform, Mesh.RoundedBox(new Vector3(headRadius * 1.4f, 0.24f, 0.12f), 0.04f), new Vector3(0f, headTop * 0.58f, headRadius + 0.04f), colors.Backpack);
                parts.Props.Add(prop);
                var glasses = Prop("Glasses");
                for (int side = -1; side <= 1; side += 2)
                {
                    var lens = new GameObject("Lens", glasses.Transform).AddComponent<SpriteRenderer>();
                    // The lenses stand 0.035 before the bulbs, level with the foremost point of an
                    // upright figure's pupils, so the eye whites do not cover them.
                    lens.Transform.LocalPosition = new Vector3(side * 0.062f, eyeY + 0.006f, frontZ - 0.035f);
                    lens.Shape = SpriteShape.Ring;
                    lens.ShapeParameter = LensRing;
                    lens.Size = new Vector2(0.115f, 0.115f);
                    // A sprite is coloured directly instead of through a material, so the rim's
                    // colour is copied to match the bridge.
                    lens.Color = colors.Rim.Color;
                }
                Part("Bridge", glasses.Transform, Mesh.Box(0.03f, 0.012f, 0.012f), new Vector3(0f, eyeY + 0.02f, frontZ - 0.035f), colors.Rim);
                parts.Props.Add(glasses);
                break;
            }
            case Outfit.Worker:
            {
                var prop = Prop("HardHat");
                Part("Hat", prop.Transform, Mesh.Sphere(headRadius * 0.85f, 16), new Vector3(0f, headTop - 0.03f, 0f), colors.HardHat, new Vector3(1f, 0.6f, 1f));
                Part("Brim", prop.Transform, Mesh.Cylinder(headRadius * 0.95f, 0.02f, 18), new Vector3(0f, headTop - 0.035f, -0.02f), colors.HardHat);
                parts.Props.Add(prop);
                var vest = Prop("Vest");
                var beltY = headTop * 0.34f;
                Part("Band", vest.Transform, Mesh.Cylinder(headRadius + 0.012f, 0.1f, 20), new Vector3(0f, beltY, 0f), colors.Vest);
                // Thinner than the band but 0.004 wider in radius; at an equal radius the two
                // surfaces would coincide and the stripe would flicker or vanish.
                Part("Stripe", vest.Transform, Mesh.Cylinder(headRadius + 0.016f, 0.025f, 20), new Vector3(0f, beltY, 0f), colors.Stripe);
                parts.Props.Add(vest);
                break;
            }
            case Outfit.Collar:
            {
                var prop = Prop("Collar");
                var at = shape == BodyShape.Dog ? new Vector3(0f, 0.33f, -0.13f) : new Vector3(0f, headTop * 0.6f, 0f);
                // On a dog the band is tilted by 70 degrees to sit around the sloping neck between
                // body and head; a null rotation leaves it level.
                Part("Band", prop.Transform, Mesh.Cylinder(shape == BodyShape.Dog ? 0.1f : headRadius + 0.01f, 0.035f, 16), at, colors.Collar,
                    rotation: shape == BodyShape.Dog ? AboutX(70f) : null);
                Part("Tag", prop.Transform, Mesh.Sphere(0.025f, 8), at + new Vector3(0f, -0.05f, -0.07f), colors.Tag);
                parts.Props.Add(prop);
                break;
            }
        }
        // Props show only from their view's set-up on.
        foreach (var prop in parts.Props) prop.SetActive(false);
    }

    // ---- particles ----

    static GameObject BuildRunningDust(Transform root)
    {
        var go = new GameObject("RunningParticles", root);
        go.Transform.LocalPosition = new Vector3(0f, 0.03f, 0.08f);
        var dust = go.AddComponent<ParticleSystem>();
        dust.Loop = true;
        dust.Duration = 1f;
        // With lifetimes of 0.3 to 0.45 seconds this keeps about four to six puffs alive at a
        // time.
        dust.RateOverTime = 14f;
        dust.StartLifetime = new MinMax(0.3f, 0.45f);
        dust.StartSpeed = new MinMax(0.2f, 0.45f);
        dust.StartSize = new MinMax(0.05f, 0.09f);
        dust.EndSizeMultiplier = 2.2f;
        dust.EndAlphaMultiplier = 0f;
        dust.StartColor = new Color(0.85f, 0.8f, 0.72f, 0.8f);
        dust.ShapeKind = ParticleShapeKind.Sphere;
        dust.ShapeRadius = 0.05f;
        // Puffs stay where they were emitted while the passenger runs on; in local space the trail
        // would travel along with it.
        dust.SimulationSpace = ParticleSimulationSpace.World;
        dust.ParticleShape = SpriteShape.Ellipse;
        // Registered with the renderers when the model is built; the running pose starts and stops it.
        dust.PlayOnAwake = false;
        return go;
    }

    static void BuildDeathParticles(GameObject root, Color color)
    {
        // Sets what the three bursts have in common: they start around the same root, live in
        // world space and fade out to nothing.
        ParticleSystem Burst(string name, int count, MinMax speed, MinMax size, MinMax life, Color tint, float gravity)
        {
            var go = new GameObject(name, root.Transform);
            var p = go.AddComponent<ParticleSystem>().SphereBurst(0.5f, count, 0.12f);
            p.StartSpeed = speed;
            p.StartSize = size;
            p.StartLifetime = life;
            p.StartColor = tint;
            p.GravityModifier = gravity;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.EndAlphaMultiplier = 0f;
            return p;
        }
        // Only the pieces take the passenger's colour, which is why a template is needed per
        // colour. Gravity falls from 0.8 here to 0.3 for the stars and 0 for the puff, so pieces
        // drop, stars hang longer and the puff stays up.
        var pieces = Burst("FlyingPieces", 16, new MinMax(2f, 3.6f), new MinMax(0.05f, 0.1f), new MinMax(0.7f, 1.1f), color, 0.8f);
        // A cube of edge 1, so the start size alone decides how big a piece is; its material is
        // white so as not to alter the start colour.
        pieces.ParticleMesh = Mesh.Box(1f, 1f, 1f);
        pieces.SharedMaterial = new Material(Color.White, Shader.Lit, "PassengerPieces");
        pieces.AngularVelocity = new MinMax(200f, 520f);
        var stars = Burst("FlyingStars", 8, new MinMax(1.2f, 2.4f), new MinMax(0.08f, 0.14f), new MinMax(0.5f, 0.8f), new Color(1f, 0.92f, 0.35f), 0.3f);
        stars.ParticleShape = SpriteShape.Star;
        var puff = Burst("Puff", 10, new MinMax(0.3f, 0.8f), new MinMax(0.14f, 0.22f), new MinMax(0.5f, 0.7f), new Color(0.95f, 0.95f, 0.95f, 0.85f), 0f);
        puff.EndSizeMultiplier = 2.5f;
        puff.ParticleShape = SpriteShape.Ellipse;
    }

    static void BuildFreezeParticles(GameObject root)
    {
        // Shards vary between the pale blue start colour and the white alternative, and sink
        // slowly under weak gravity.
        var go = new GameObject("IceShards", root.Transform);
        var shards = go.AddComponent<ParticleSystem>().SphereBurst(0.4f, 14, 0.2f);
        shards.StartSpeed = new MinMax(0.8f, 1.8f);
        shards.StartSize = new MinMax(0.05f, 0.11f);
        shards.StartLifetime = new MinMax(0.5f, 0.9f);
        shards.StartColor = new Color(0.75f, 0.95f, 1f);
        shards.StartColorAlt = new Color(1f, 1f, 1f);
        shards.GravityModifier = 0.3f;
        shards.ParticleShape = SpriteShape.Diamond;
        shards.EndAlphaMultiplier = 0f;
        shards.SimulationSpace = ParticleSimulationSpace.World;
    }
}
