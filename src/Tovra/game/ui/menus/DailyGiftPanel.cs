using Varn.UI;

namespace Tovra.UI;

/// <summary>The daily gifts of the gift hub. Its gift row comes with the gift-hub work.</summary>
public class DailyGiftPanel : ScreenBaseOverride
{
}
