using Varn.UI;

namespace Tovra.UI;

/// <summary>The coin store. Its offers come with the coin-store work.</summary>
public class CoinStorePanel : ScreenBaseOverride
{
}
