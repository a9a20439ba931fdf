namespace Tovra.Gameplay;

/// <summary>All mutable state of a lift, kept apart so a replacement lift can adopt it whole.</summary>
public sealed class LiftSession
{
}
