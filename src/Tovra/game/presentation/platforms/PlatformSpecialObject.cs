using System.Numerics;
using Engine;
using Tovra.Gameplay;
using Varn;

namespace Tovra.Visuals;

/// <summary>
/// A colour's own object on its platforms in place of the tinted surface, pooled. Passengers walking out past its
/// hide position are behind it.
/// </summary>
public class PlatformSpecialObject : SimplePoolable
{
    public Transform? HidePositionTransform { get; set; }

    /// <summary>The absolute world x beyond which a passenger is hidden.</summary>
    public float HidePosition => HidePositionTransform != null ? MathF.Abs(HidePositionTransform.Position.X) : float.PositiveInfinity;

    public void Show(IStageSession? session, PlatformVisual platformVisual)
    {
        CachedTransform.LocalRotation = Quaternion.Identity;
        CachedTransform.LocalScale = Vector3.One;
        CachedTransform.LocalPosition += new Vector3(0.5f, 0f, 0f);
    }
}
