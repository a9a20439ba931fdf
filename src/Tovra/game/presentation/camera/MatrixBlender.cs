using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tasks;
using Varn;

namespace Tovra.Visuals;

/// <summary>Blends the projection of the camera on its object toward a target matrix.</summary>
public class MatrixBlender : VarnBase
{
    Camera? _camera;
    TaskHandle? _blend;

    Camera? TargetCamera => EngineObject.IsAlive(_camera) ? _camera : _camera = GetComponent<Camera>();

    /// <summary>Starts a blend from the current projection; the last blend started wins. Null without a camera.</summary>
    public TaskHandle? BlendToMatrix(Matrix4x4 targetMatrix, float duration, float ease, bool reverse)
    {
        StopTask(_blend);
        _blend = null;
        var camera = TargetCamera;
        if (camera == null) return null;
        _blend = StartTask(LerpFromTo(camera, camera.ProjectionMatrix, targetMatrix, duration, ease, reverse, Host.Time));
        return _blend;
    }

    /// <summary>
    /// Each frame the entry-by-entry blend at weight t^ease (1 − (1 − t)^ease when reversed, which covers most of
    /// the way early); the target exactly once the time is up. Ends quietly when the camera goes.
    /// </summary>
    public static IEnumerator LerpFromTo(Camera camera, Matrix4x4 src, Matrix4x4 dest, float duration, float ease, bool reverse, EngineTime time)
    {
        var start = time.Time;
        while (time.Time - start < duration)
        {
            if (!EngineObject.IsAlive(camera)) yield break;
            var t = (time.Time - start) / duration;
            var w = reverse ? 1f - MathF.Pow(1f - t, ease) : MathF.Pow(t, ease);
            camera.ProjectionMatrix = Projection.Lerp(src, dest, w);
            yield return null;
        }
        if (EngineObject.IsAlive(camera)) camera.ProjectionMatrix = dest;
    }
}
