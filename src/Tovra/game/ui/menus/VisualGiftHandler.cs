using Varn;

namespace Tovra.UI;

/// <summary>The gift reveal and claim overlay. The reveal comes with the gift-reveal work.</summary>
public class VisualGiftHandler : VarnBase
{
}
