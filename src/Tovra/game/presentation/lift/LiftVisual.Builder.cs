using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Tovra.Services;
using Tovra.UI;
using Varn.Helpers;

namespace Tovra.Visuals;

public partial class LiftVisual
{
    /// <summary>The size of every model's body; its bottom sits at the view's origin, which docks at a floor's height.</summary>
    public static readonly Vector3 BodySize = new(1.9f, 1.8f, 1.2f);

    /// <summary>
    /// Builds a lift model in code: the parts every model has (body, doors, thrusters, docking puffs, speed streaks,
    /// cable, collider, seats, shaft-swap effects, unload roots and the interface layer) and the decorations a model
    /// adds. Only the model recipes use it.
    /// </summary>
    public sealed class Builder
    {
        readonly LiftVisual _view;
        readonly Transform _root;
        readonly Transform _model;
        readonly LiftModelAnimation _pose;

        internal Builder(LiftVisual view, string owner)
        {
            _view = view;
            _root = view.CachedTransform;
            _model = new GameObject("Model", _root).Transform;
            var animator = _model.GameObject.AddComponent<Animator>();
            animator.Controller = LiftModelAnimation.Controller;
            _pose = _model.GameObject.AddComponent<LiftModelAnimation>();
            view._animator = animator;

            var audio = AudioSystem.Of(view.GameObject.Host);
            audio.Clips.Resolver ??= SoundBank.Resolve;
            view._audioSource = view.GameObject.AddComponent<AudioSource>();
            view._audioSource.OutputAudioMixerGroup = audio.Mixer.FindGroup(AudioMixer.Sfx);
            view._clips = SoundBank.CreateModelDictionary(audio.Clips, owner);

            var collider = view.GameObject.AddComponent<BoxCollider2D>();
            collider.Size = new Vector2(BodySize.X, BodySize.Y);
            collider.Offset = new Vector2(0f, BodySize.Y / 2f);
            view._collider = collider;

            view._seatParent = new GameObject("Seats", _root).Transform;
            view._floorBounds = new Bounds(Vector3.Zero, new Vector3(1.4f, 0.5f, 0.6f));
            view._unloadEffectRoot = Empty("UnloadEffects", new Vector3(0f, 0.9f, -0.8f));
            view._perfectUnloadEffectRoot = Empty("PerfectUnloadEffects", new Vector3(0f, 0.9f, -0.8f));
            view._defaultUnloadVisuals = LiftEffects.DefaultUnloadVisuals();
            view._perfectUnloadVisuals = LiftEffects.PerfectUnloadVisuals();
        }

        public Transform Root => _root;
        /// <summary>The object the model's pose (door motion, the reveal hop) moves; decorations hang under it.</summary>
        public Transform Model => _model;
        public LiftVisual View => _view;

        public Transform Empty(string name, Vector3 localPosition, Transform? parent = null)
        {
            var t = new GameObject(name, parent ?? _root).Transform;
            t.LocalPosition = localPosition;
            return t;
        }

        /// <summary>A decoration: a mesh in a colour under the model (or a given parent).</summary>
        public MeshRenderer Part(string name, Mesh mesh, Vector3 position, Color color, Vector3? euler = null, Vector3? scale = null,
            Transform? parent = null, bool unlit = false)
        {
            var go = new GameObject(name, parent ?? _model);
            go.Transform.LocalPosition = position;
            if (euler is { } e) go.Transform.LocalEulerAngles = e;
            if (scale is { } s) go.Transform.LocalScale = s;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = new Material(color, unlit ? Shader.Unlit : Shader.Lit, name);
            return renderer;
        }

        /// <summary>The body: an open-fronted car shell of <see cref="BodySize"/>, so the riders show inside it.</summary>
        public MeshRenderer Body(Color walls, float wallThickness = 0.12f, float roofThickness = 0.2f, float floorThickness = 0.16f)
        {
            var body = Part("Body", LiftMeshes.Shell(BodySize, wallThickness, roofThickness, floorThickness), Vector3.Zero, walls);
            _view._mainRenderer = body;
            // The back wall inside in a lighter shade so the riders stand out against it.
            Part("BackPanel", Mesh.Box(BodySize.X - 2f * wallThickness, BodySize.Y - roofThickness - floorThickness, 0.02f),
                new Vector3(0f, floorThickness + (BodySize.Y - roofThickness - floorThickness) / 2f, BodySize.Z / 2f - wallThickness - 0.02f),
                Color.Lerp(walls, Color.White, 0.45f));
            return body;
        }

        /// <summary>Two sliding glass doors that close while the lift flies and open when it rests.</summary>
        public void Doors(Color glass, Color frame)
        {
            var doors = new GameObject("Doors", _model).Transform;
            var width = (BodySize.X - 0.24f) / 2f;
            var height = BodySize.Y - 0.36f;
            Transform Door(string name, float side)
            {
                var hinge = Empty(name, new Vector3(side * (BodySize.X / 2f - 0.12f), 0.16f, -BodySize.Z / 2f - 0.03f), doors);
                Part("Glass", Mesh.Box(width, height, 0.03f), new Vector3(-side * width / 2f, height / 2f, 0f), glass, parent: hinge);
                Part("Edge", Mesh.Box(0.05f, height, 0.05f), new Vector3(-side * (width - 0.025f), height / 2f, -0.01f), frame, parent: hinge);
                return hinge;
            }
            _pose.SetDoors(Door("DoorLeft", -1f), Door("DoorRight", 1f));
        }

        /// <summary>Flames under the car (up), on its roof (down) and a small idle glow, each with its cone.</summary>
        public void Thrusters(Color flame, Color glow, float spread = 0.62f, int count = 2)
        {
            var parent = Empty("Thrusters", Vector3.Zero);
            for (var i = 0; i < count; i++)
            {
                var x = count == 1 ? 0f : -spread + 2f * spread * i / (count - 1);
                var up = LiftEffects.Flame("Up", parent, new Vector3(x, -0.05f, 0f), true, flame);
                _view._upwardThrusters.Add(up);
                _view._upFX.Add(Part("UpCone", Mesh.Cone(0.14f, 0.5f, 10), new Vector3(x, -0.02f, 0f), flame.WithAlpha(0.85f),
                    new Vector3(180f, 0f, 0f), parent: parent, unlit: true).GameObject);
                var down = LiftEffects.Flame("Down", parent, new Vector3(x, BodySize.Y + 0.05f, 0f), false, flame);
                _view._downwardThrusters.Add(down);
                _view._downFX.Add(Part("DownCone", Mesh.Cone(0.1f, 0.35f, 10), new Vector3(x, BodySize.Y + 0.02f, 0.1f), flame.WithAlpha(0.85f),
                    parent: parent, unlit: true).GameObject);
            }
            _view._idleThrusters.Add(LiftEffects.Idle(parent, new Vector3(0f, -0.04f, 0f), glow));
            _view._idleFX.Add(Part("IdleGlow", Mesh.Cone(0.18f, 0.14f, 12), new Vector3(0f, -0.01f, 0f), glow.WithAlpha(0.8f),
                new Vector3(180f, 0f, 0f), parent: parent, unlit: true).GameObject);
        }

        /// <summary>The parts every model has besides body, doors and thrusters; <paramref name="top"/> is the model's highest point.</summary>
        public void Common(float top, Color cable, bool heroSeat = false, bool movingInMenu = false)
        {
            var view = _view;
            view._useMovingAnimationInMenu = movingInMenu;
            if (heroSeat) view._heroSeat = Empty("HeroSeat", new Vector3(0.42f, 0f, 0.22f));
            view._dockingParticles.Add(LiftEffects.Puff(_root, new Vector3(-0.85f, 0.05f, -0.3f)));
            view._dockingParticles.Add(LiftEffects.Puff(_root, new Vector3(0.85f, 0.05f, -0.3f)));
            view._speedChangeParticles.Add(LiftEffects.SpeedStreaks(_root));
            view._shaftSwapFX.Add(LiftEffects.ShaftSwap(_root, "Left", -1f));
            view._shaftSwapFX.Add(LiftEffects.ShaftSwap(_root, "Right", 1f));

            var line = new GameObject("Cable", _root).AddComponent<LineRenderer>();
            line.Transform.LocalPosition = new Vector3(0f, BodySize.Y, 0f);
            line.PositionCount = 2;
            line.Width = 0.07f;
            line.Color = cable;
            view._liftCable = line;

            var (strip, arrivers, arrow) = LiftInterface.Build(_root, top);
            view._capacityParent = strip;
            view._capacitySlotPrefab = LiftInterface.CapacitySlotTemplate;
            view._arriversScoreLabel = arrivers;
            view._moveUpArrow = arrow;
        }

        /// <summary>The model's themed effects, on the view's own object.</summary>
        public T Theme<T>(params GameObject[] giftObjects) where T : LiftSpecialEffects, new()
        {
            var theme = _view.GameObject.AddComponent<T>();
            theme.Author(_view._animator, giftObjects);
            _view._liftSpecialEffects = theme;
            return theme;
        }

        /// <summary>A part that squashes and stretches with the capsule's climb and fall.</summary>
        public void Bouncy(Transform part) => _pose.SetBouncy(part);
    }
}
