using System.Numerics;
using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>A half line: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Projection matrices in the engine's convention: camera space x right, y up, z forward; depth 0..1.</summary>
public static class Projection
{
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) =>
        Matrix4x4.CreateOrthographicOffCenterLeftHanded(left, right, bottom, top, near, far);

    /// <summary>A perspective projection with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
            System.Math.Clamp(fieldOfView, 0.01f, 179.9f) * MathUtil.Deg2Rad, MathF.Max(aspect, 1e-5f), MathF.Max(near, 1e-5f), MathF.Max(far, near + 1e-4f));

    /// <summary>Entry-by-entry interpolation of two matrices (projection blends).</summary>
    public static Matrix4x4 Lerp(Matrix4x4 a, Matrix4x4 b, float t) => a + (b - a) * t;
}

/// <summary>
/// Looks into the world along its transform's forward axis and draws what it sees into its viewport of the virtual
/// screen (or into its target). Cameras draw lowest <see cref="Depth"/> first. Every conversion works headless.
/// </summary>
public sealed class Camera : Behaviour
{
    bool _orthographic = true;
    float _orthographicSize = 5f;
    float _fieldOfView = 60f;
    float _near = 0.3f;
    float _far = 1000f;
    float? _aspect;
    Matrix4x4? _projectionOverride;
    Rect _rect = new(0, 0, 1, 1);

    /// <summary>Objects tagged this way are found by <see cref="Main"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic
    {
        get => _orthographic;
        set { _orthographic = value; _settings++; }
    }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set { _orthographicSize = value; _settings++; }
    }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set { _fieldOfView = value; _settings++; }
    }

    public float NearClipPlane
    {
        get => _near;
        set { _near = value; _settings++; }
    }

    public float FarClipPlane
    {
        get => _far;
        set { _far = value; _settings++; }
    }

    /// <summary>Drawing order among cameras: lower first, so a higher one draws over it.</summary>
    public float Depth { get; set; }

    /// <summary>Bits of the object layers this camera draws.</summary>
    public int CullingMask { get; set; } = LayerMask.Everything;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The viewport as fractions of the virtual screen (or of the target).</summary>
    public Rect Rect
    {
        get => _rect;
        set { _rect = value; _settings++; }
    }

    /// <summary>Null draws into the virtual screen.</summary>
    public RenderTarget? TargetTexture
    {
        get => _target;
        set { _target = value; _settings++; }
    }

    /// <summary>The viewport in pixels of the virtual screen (or of the target), origin bottom left.</summary>
    public Rect PixelRect
    {
        get
        {
            if (_pixelRectSettings == _settings) return _pixelRect;
            float w = _target?.Width ?? DrawList.VirtualWidth;
            float h = _target?.Height ?? DrawList.VirtualHeight;
            float x0 = System.Math.Clamp(_rect.X, 0f, 1f), y0 = System.Math.Clamp(_rect.Y, 0f, 1f);
            float x1 = System.Math.Clamp(_rect.XMax, 0f, 1f), y1 = System.Math.Clamp(_rect.YMax, 0f, 1f);
            _pixelRect = new Rect(x0 * w, y0 * h, MathF.Max(0f, x1 - x0) * w, MathF.Max(0f, y1 - y0) * h);
            _pixelRectSettings = _settings;
            return _pixelRect;
        }
        set
        {
            float w = _target?.Width ?? DrawList.VirtualWidth;
            float h = _target?.Height ?? DrawList.VirtualHeight;
            Rect = new Rect(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the viewport unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set { _aspect = value; _settings++; }
    }

    public void ResetAspect()
    {
        _aspect = null;
        _settings++;
    }

    /// <summary>The projection in use: the one set here, else built from the settings above.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projectionOverride ?? NaturalProjection;
        set { _projectionOverride = value; _settings++; }
    }

    public bool HasProjectionOverride => _projectionOverride.HasValue;

    /// <summary>Drops a set projection matrix; the settings decide again.</summary>
    public void ResetProjectionMatrix()
    {
        _projectionOverride = null;
        _settings++;
    }

    /// <summary>The projection the settings give, ignoring any override.</summary>
    public Matrix4x4 NaturalProjection
    {
        get
        {
            // World-space graphics and every point converted ask for it: the matrix is made again only when a
            // setting it comes from has changed.
            if (_projectionSettings == _settings) return _projection;
            float aspect = Aspect;
            if (_orthographic)
            {
                float h = _orthographicSize, w = h * aspect;
                _projection = Projection.Orthographic(-w, w, -h, h, _near, _far);
            }
            else
            {
                _projection = Projection.Perspective(_fieldOfView, aspect, _near, _far);
            }
            _projectionSettings = _settings;
            return _projection;
        }
    }

    // Every setting the projection, the viewport or the screen mapping comes from counts up this stamp; the camera
    // transform's world version stamps its placement. What is made from them is kept while both stamps hold, so a
    // camera moved or set again in the middle of a frame converts as a fresh one would.
    int _settings = 1;
    RenderTarget? _target;
    int _pixelRectSettings, _projectionSettings;
    Rect _pixelRect;
    Matrix4x4 _projection;
    Transform? _viewTransform;
    int _viewVersion, _viewStamp;
    Vector3 _viewPosition;
    Quaternion _viewRotation;
    Matrix4x4 _worldToCamera;
    int _screenSettings, _screenViewStamp;
    Matrix4x4 _viewProjection, _worldToScreen, _inverseProjection;
    bool _hasInverseProjection;
    int _inverseSettings;

    /// <summary>Brings the view up to date with the camera's placement; true when it was already.</summary>
    bool ViewIsCurrent()
    {
        var t = Transform;
        int version = t.WorldVersion;
        if (ReferenceEquals(t, _viewTransform) && version == _viewVersion) return true;
        _viewPosition = t.Position;
        _viewRotation = t.Rotation;
        var m = Matrix4x4.CreateFromQuaternion(_viewRotation) * Matrix4x4.CreateTranslation(_viewPosition);
        _worldToCamera = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        (_viewTransform, _viewVersion) = (t, version);
        _viewStamp++;
        return false;
    }

    /// <summary>World to camera space: scale of the camera's transform is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            ViewIsCurrent();
            return _worldToCamera;
        }
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            ViewIsCurrent();
            return Matrix4x4.CreateFromQuaternion(_viewRotation) * Matrix4x4.CreateTranslation(_viewPosition);
        }
    }

    /// <summary>World to clip space: the view, then the projection. Kept until the camera moves or a setting changes.</summary>
    public Matrix4x4 ViewProjectionMatrix
    {
        get
        {
            RefreshScreenMatrices();
            return _viewProjection;
        }
    }

    /// <summary>
    /// World points to virtual-screen pixels (of the viewport's screen or target) in one matrix: a point times it gives
    /// x and y to divide by w. Kept until the camera moves or a setting changes.
    /// </summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            RefreshScreenMatrices();
            return _worldToScreen;
        }
    }

    void RefreshScreenMatrices()
    {
        if (ViewIsCurrent() && _screenSettings == _settings && _screenViewStamp == _viewStamp) return;
        var r = PixelRect;
        // Clip x and y (-1..1 once divided by w) to the viewport's pixels, w kept for the division.
        var toPixels = Matrix4x4.Identity;
        toPixels.M11 = r.Width * 0.5f;
        toPixels.M22 = r.Height * 0.5f;
        toPixels.M41 = r.X + r.Width * 0.5f;
        toPixels.M42 = r.Y + r.Height * 0.5f;
        _viewProjection = _worldToCamera * ProjectionMatrix;
        _worldToScreen = _viewProjection * toPixels;
        (_screenSettings, _screenViewStamp) = (_settings, _viewStamp);
    }

    /// <summary>The direction the camera looks in.</summary>
    public Vector3 Forward => Transform.Forward;

    // ---- conversions ----

    /// <summary>
    /// A viewport point (x, y in 0..1 across the viewport, z the distance in world units in front of the camera)
    /// to a world point.
    /// </summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var proj = ProjectionMatrix;
        float d = viewport.Z;
        // Depth of a camera-space point at distance d in front of the camera, after projection.
        float zc = d * proj.M33 + proj.M43;
        float wc = d * proj.M34 + proj.M44;
        float ndcZ = MathF.Abs(wc) > 1e-12f ? zc / wc : 0f;
        var ndc = new Vector4(viewport.X * 2f - 1f, viewport.Y * 2f - 1f, ndcZ, 1f);
        if (_inverseSettings != _settings)
        {
            _hasInverseProjection = Matrix4x4.Invert(proj, out _inverseProjection);
            _inverseSettings = _settings;
        }
        if (!_hasInverseProjection) return Transform.Position;
        var cam = Vector4.Transform(ndc, _inverseProjection);
        if (MathF.Abs(cam.W) < 1e-12f) return Transform.Position;
        var camPoint = new Vector3(cam.X, cam.Y, cam.Z) / cam.W;
        return Vector3.Transform(camPoint, CameraToWorldMatrix);
    }

    /// <summary>A world point to viewport coordinates (0..1 across the viewport) and its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(0.5f, 0.5f, cam.Z);
        return new Vector3((clip.X / clip.W + 1f) * 0.5f, (clip.Y / clip.W + 1f) * 0.5f, cam.Z);
    }

    /// <summary>A screen point (virtual-screen pixels, origin bottom left; z the distance) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var a = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _near));
        var b = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _near + 1f));
        var dir = b - a;
        return new Ray(a, dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Forward);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>
    /// The world rectangle the camera sees on the plane <paramref name="distance"/> in front of it, from the
    /// viewport's lower-left corner to its upper-right corner. For an orthographic camera this is the view rectangle
    /// whatever the distance.
    /// </summary>
    public Rect GetViewRect(float distance = 0f)
    {
        var a = ViewportToWorldPoint(new Vector3(0, 0, distance));
        var b = ViewportToWorldPoint(new Vector3(1, 1, distance));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>Whether the camera would draw objects of that layer.</summary>
    public bool Sees(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>
    /// Raised at the end of each frame in which this camera's view was in the draw list handed to the render
    /// backend (the headless one too).
    /// </summary>
    public event Action<Camera>? PostRender;

    internal void RaisePostRender() => PostRender?.Invoke(this);

    // ---- registry ----

    protected override void Awake() => RenderSystem.For(Host).Register(this);

    internal override void OnComponentDestroyed() => RenderSystem.For(Host).Unregister(this);

    /// <summary>The first enabled camera tagged "MainCamera" of the current host, else null.</summary>
    public static Camera? Main => EngineHost.Current is { } h ? RenderSystem.For(h).MainCamera : null;

    /// <summary>The enabled cameras of the current host, lowest depth first.</summary>
    public static IReadOnlyList<Camera> AllCameras => EngineHost.Current is { } h ? RenderSystem.For(h).EnabledCameras() : [];
}
