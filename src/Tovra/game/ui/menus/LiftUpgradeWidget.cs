using Varn;

namespace Tovra.UI;

/// <summary>The speed and capacity pips under the carousel's lift; its rows come with the lift-selector work.</summary>
public class LiftUpgradeWidget : VarnBase
{
}
