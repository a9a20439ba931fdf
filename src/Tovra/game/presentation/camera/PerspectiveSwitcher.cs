using System.Numerics;
using Engine;
using Engine.Rendering;
using Varn;

namespace Tovra.Visuals;

/// <summary>
/// A developer aid: with --dev the F key blends the camera on this object between an orthographic and a perspective
/// projection. It needs a <see cref="MatrixBlender"/> beside it.
/// </summary>
public class PerspectiveSwitcher : VarnBase
{
    Matrix4x4 _ortho;
    Matrix4x4 _perspective;
    MatrixBlender? _blender;
    bool _orthoOn;

    public float Fov { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public float OrthographicSize { get; set; } = 50f;
    public bool OrthoOn => _orthoOn;

    protected override void Start()
    {
        var camera = GetComponent<Camera>();
        var aspect = camera?.Aspect ?? 9f / 16f;
        _ortho = Projection.Orthographic(-OrthographicSize * aspect, OrthographicSize * aspect, -OrthographicSize, OrthographicSize, Near, Far);
        _perspective = Projection.Perspective(Fov, aspect, Near, Far);
        if (camera != null) camera.ProjectionMatrix = _ortho;
        _orthoOn = true;
        _blender = GetComponent<MatrixBlender>();
    }

    protected override void Update()
    {
        if (!Host.Application.DeveloperMode || !Input.GetKeyDown(Key.F)) return;
        _orthoOn = !_orthoOn;
        if (_orthoOn) _blender?.BlendToMatrix(_ortho, 1f, 8f, true);
        else _blender?.BlendToMatrix(_perspective, 1f, 8f, false);
    }
}
