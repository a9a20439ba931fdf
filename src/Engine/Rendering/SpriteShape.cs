namespace Engine;

/// <summary>
/// The generated shapes of UI images and world sprites. Each fills the rect it is drawn in: a UI image's rect, or a
/// world sprite's square one unit across.
/// </summary>
public enum SpriteShape
{
    Rectangle,
    /// <summary>Corners of a given radius.</summary>
    RoundedRectangle,
    /// <summary>A circle in a square rect.</summary>
    Ellipse,
    /// <summary>An ellipse outline of a given thickness.</summary>
    Ring,
    /// <summary>Pointing up.</summary>
    Triangle,
    Star,
    Heart,
    /// <summary>Pointing up.</summary>
    Arrow,
    Diamond,
    Cross,
    Hexagon,
    /// <summary>A rectangle outline of a given thickness: a screen border, a frame.</summary>
    Frame,
    /// <summary>A closed padlock: a body under an open-centred shackle.</summary>
    Padlock,
    /// <summary>A triangle pointing right: the sign for play.</summary>
    Play,
    /// <summary>A paw print: a pad under four toes.</summary>
    Paw,
}
