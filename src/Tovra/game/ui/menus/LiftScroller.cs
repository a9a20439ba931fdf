using Varn;

namespace Tovra.UI;

/// <summary>The menu's lift carousel. The carousel itself comes with the lift-selector work.</summary>
public class LiftScroller : VarnBase
{
    /// <summary>How fast a swipe moves the lifts; 0 holds them still.</summary>
    public float ScrollSpeed { get; set; } = 1f;
}
