using Engine;
using Varn;

namespace Tovra.Gameplay;

/// <summary>The end-of-stage gift box in the shaft.</summary>
public class GiftItem : VarnBase
{
    bool _giftAreaPassed;

    /// <summary>Raised once, when the lift first reaches the gift area.</summary>
    public event Action<GiftItem>? GiftAreaReached;
    /// <summary>Raised when the lift touches the box.</summary>
    public event Action<GiftItem>? Collected;

    /// <summary>Where the camera ends its ride to the box.</summary>
    public Transform? CameraEndPosition { get; set; }

    /// <summary>The lift reached the gift area: announced the first time only.</summary>
    public virtual void GiftArea()
    {
        if (_giftAreaPassed) return;
        _giftAreaPassed = true;
        GiftAreaReached?.Invoke(this);
    }

    protected void RaiseCollected() => Collected?.Invoke(this);
}
