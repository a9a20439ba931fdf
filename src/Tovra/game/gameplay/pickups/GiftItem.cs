using Varn;

namespace Tovra.Gameplay;

/// <summary>The end-of-stage gift box in the shaft.</summary>
public class GiftItem : VarnBase
{
}
