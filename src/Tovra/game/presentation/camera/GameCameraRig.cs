using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Tovra.Visuals;

/// <summary>
/// The play scene's cameras as authored: the rig with the orthographic game camera behind the play plane, the shake
/// on the rig, and the intro rig with its perspective camera, animation and cover plane.
/// </summary>
public static class GameCameraRig
{
    /// <summary>
    /// A four-floor objective seen close up (at 0.8 of this) still shows the first few places of its platforms'
    /// queues; at full size the floors fill the middle three fifths of the picture, the rest is left to the HUD.
    /// </summary>
    public const float OrthographicSize = 7.1f;
    /// <summary>
    /// 1.35 above the authored size: the lowest floor of an objective then stands 1.35 above the level parent's
    /// origin, and four floors with their passengers sit in the middle of the view at the four-floor reference height.
    /// </summary>
    public static readonly Vector3 CameraLocalPosition = new(0f, 8.45f, -20f);
    public const float ShakeDuration = 0.3f;
    /// <summary>Smaller than the component's default: the whole view moves, and 0.7 world units is a tenth of it.</summary>
    public const float ShakeAmount = 0.12f;
    public const float IntroLength = 4.5f;
    public static readonly Color Background = new(0.36f, 0.55f, 0.78f);
    public static readonly Color IntroCover = new(0.11f, 0.13f, 0.22f);
    /// <summary>The layer of what only the intro camera draws.</summary>
    public static int IntroLayer => LayerMask.NameToLayer("Cutscene");

    /// <summary>Builds both rigs under <paramref name="parent"/> and returns the game camera.</summary>
    public static GameCamera Build(Transform? parent = null)
    {
        var rig = new GameObject("CameraRig", parent);
        var cameraObject = new GameObject("GameCamera", rig.Transform) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = CameraLocalPosition;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = OrthographicSize;
        camera.BackgroundColor = Background;
        // The intro's cover belongs to the intro camera alone.
        camera.CullingMask = LayerMask.Everything & ~(1 << IntroLayer);
        var shake = rig.AddComponent<CameraShake>();
        shake.ShakeDuration = ShakeDuration;
        shake.ShakeAmount = ShakeAmount;

        var introRig = new GameObject("IntroCameraRig", parent);
        var introObject = new GameObject("IntroCamera", introRig.Transform);
        var intro = introObject.AddComponent<Camera>();
        intro.Orthographic = false;
        intro.FieldOfView = 40f;
        intro.Depth = 1f;
        intro.BackgroundColor = Background;
        // Off until the tutorial's opening asks for it, so it never covers the game camera.
        intro.Enabled = false;
        var animator = introObject.AddComponent<Animator>();
        animator.Controller = IntroCameraMotion.BuildController(IntroLength);
        animator.Enabled = false;
        var motion = introObject.AddComponent<IntroCameraMotion>();
        motion.EndAt = cameraObject.Transform;
        var plane = new GameObject("IntroPlane", introObject.Transform) { Layer = IntroLayer };
        plane.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var cover = plane.AddComponent<SpriteRenderer>();
        cover.Size = new Vector2(3f, 3f);
        cover.Color = IntroCover;

        var game = cameraObject.AddComponent<GameCamera>();
        game.CameraShake = shake;
        game.IntroCamera = intro;
        game.IntroAnimator = animator;
        game.IntroPlane = cover;
        return game;
    }
}
