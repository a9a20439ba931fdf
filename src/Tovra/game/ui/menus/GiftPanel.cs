using Varn.UI;

namespace Tovra.UI;

/// <summary>The gift hub: daily gift, prize wheel and gift codes. Its buttons come with the gift-hub work.</summary>
public class GiftPanel : ScreenBaseOverride
{
}
