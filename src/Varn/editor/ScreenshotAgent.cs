using Engine;
using Engine.Rendering;

namespace Varn.Editor;

/// <summary>
/// An authoring helper put on a camera: after the camera's first rendered frame it hands its stored value to its
/// callback once and removes itself.
/// </summary>
public sealed class ScreenshotAgent : Behaviour
{
    int _superSampling;
    Action<int>? _callback;
    Camera? _camera;

    public void Setup(int superSampling, Action<int> callback)
    {
        _superSampling = superSampling;
        _callback = callback;
    }

    public void TakeSnaphot(int superSampling)
    {
        _callback?.Invoke(superSampling);
        Destroy(this);
    }

    protected override void OnEnable()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null) _camera.PostRender += OnPostRender;
    }

    protected override void OnDisable()
    {
        if (_camera != null) _camera.PostRender -= OnPostRender;
        _camera = null;
    }

    void OnPostRender(Camera _)
    {
        // Destroying is deferred to the end of the frame, so a second notice must not report again.
        if (IsDestroyed) return;
        TakeSnaphot(_superSampling);
    }
}
