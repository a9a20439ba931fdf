using Varn;

namespace Tovra.UI;

/// <summary>The speed and capacity pips of a lift with their upgrade buttons. They come with the lift-upgrade work.</summary>
public class LiftUpgradeWidget : VarnBase
{
}
