using Varn;

namespace Tovra.Visuals;

/// <summary>One seat of the lift view; a replacement lift's view takes the old view's seats.</summary>
public class LiftSeat : VarnBase
{
}
