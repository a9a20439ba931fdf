/*
 * Holds a shaft's number, horizontal position and the set of platforms it serves; number and
 * position stay fixed after construction, while platforms can be attached at any time and looked
 * up.
 */
namespace Tovra.Gameplay;

/// <summary>A vertical shaft and the platforms it serves.</summary>
public interface ILiftShaft
{
    /// <summary>The 1-based shaft number.</summary>
    int Order { get; }
    float XPosition { get; }
    void AttachPlatform(IPlatform platform);
    bool HasPlatformAttached(IPlatform platform);
}

public sealed class LiftShaft(int order, float xPosition) : ILiftShaft
{
    readonly HashSet<IPlatform> _attachedPlatforms = new();

    public int Order { get; } = order;
    public float XPosition { get; } = xPosition;

    /// <summary>
    /// Attaching the same platform twice changes nothing, because the set ignores duplicates.
    /// </summary>
    public void AttachPlatform(IPlatform platform) => _attachedPlatforms.Add(platform);

    public bool HasPlatformAttached(IPlatform platform) => _attachedPlatforms.Contains(platform);

    public override string ToString() => "Shaft " + Order.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
