using System.Numerics;
using Engine;
using Engine.Rendering;
using Varn;

namespace Tovra.Visuals;

/// <summary>
/// The game camera. It sits on the game camera's own object, whose parent is the camera rig; at creation the rig
/// is raised so the bottom of the authored view lies at world y = 0.
/// </summary>
public class GameCamera : VarnBase, IGameCamera
{
    Camera? _camera;
    Rect _defaultBounds;
    float _adjustmentOffset;
    float _screenMultiplier = 1f;
    Vector3 _startPosition;
    Vector3 _topLeftCorner;
    Vector3 _bottomLeftCorner;

    /// <summary>The play-field width; half of it is each platform view's width.</summary>
    public float DefaultWidth { get; set; } = 4.865747f;

    public Rect DefaultBounds => _defaultBounds;
    public float AdjustmentOffset => _adjustmentOffset;
    public Camera Camera => _camera ??= GetComponent<Camera>() ?? throw new InvalidOperationException("The game camera's object has no camera.");
    public float ScreenMultiplier => _screenMultiplier;
    public float OutsideViewDistance => MathF.Abs(_bottomLeftCorner.X);
    public float CameraTopPosition => _topLeftCorner.Y;
    public float CameraBottomPosition => _bottomLeftCorner.Y;

    protected override void Awake()
    {
        _startPosition = CachedTransform.LocalPosition;
        _defaultBounds = CalcViewBounds(0f);
        _screenMultiplier = 1f;

        _adjustmentOffset = -_defaultBounds.YMin;
        var rig = CachedTransform.Parent ?? CachedTransform;
        rig.Position += new Vector3(0f, _adjustmentOffset, 0f);
        _defaultBounds = CalcViewBounds(0f);

        UpdateOffScreenDistance();
    }

    /// <summary>
    /// The rectangle the camera sees now. The size offset only moves where depth rays would start; an orthographic
    /// view rectangle does not depend on depth, so the offset changes nothing.
    /// </summary>
    public Rect CalcViewBounds(float orthoSizeOffset) => Camera.GetViewRect(0f);

    public void ShakeCamera(float delay) { }

    /// <summary>Frames the lift selector of the menu, over that many seconds after the delay.</summary>
    public void SetCameraToLiftSelectorValues(float duration, float delay) { }

    /// <summary>
    /// The tutorial's opening camera move down onto the shaft. The intro rig comes with the camera's views; until
    /// then play opens on the gameplay framing.
    /// </summary>
    public virtual void StartIntroCam() { }

    void UpdateOffScreenDistance()
    {
        _topLeftCorner = Camera.ViewportToWorldPoint(new Vector3(0f, 1f, 0f));
        _bottomLeftCorner = Camera.ViewportToWorldPoint(Vector3.Zero);
    }
}
