using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Varn.Extensions;

public static partial class TransformExtensions
{
    /// <summary>Moves the node to the world point at a viewport point (0 to 1 across the view), keeping its depth from the camera along z.</summary>
    public static void PlaceInScreenSpace(this Transform node, Vector2 viewportPoint, Camera camera) =>
        node.Position = GetScreenSpacePosition(node, viewportPoint, camera);

    public static void PlaceInScreenSpace(this Transform node, float x, float y, Camera camera) =>
        PlaceInScreenSpace(node, new Vector2(x, y), camera);

    /// <summary>Where <see cref="PlaceInScreenSpace(Transform, Vector2, Camera)"/> would move the node, without moving it.</summary>
    public static Vector3 GetScreenSpacePosition(this Transform node, Vector2 viewportPoint, Camera camera) =>
        camera.ViewportToWorldPoint(new Vector3(viewportPoint.X, viewportPoint.Y, node.Position.Z - camera.Transform.Position.Z));
}
