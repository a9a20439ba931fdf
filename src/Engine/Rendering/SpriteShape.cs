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
    /// <summary>A cog with a hole in its middle: settings.</summary>
    Gear,
    /// <summary>A wrapped box with a bow, the ribbon left open.</summary>
    GiftBox,
    /// <summary>A top hat with its band left open.</summary>
    TopHat,
    /// <summary>A cup with two handles on a foot.</summary>
    Trophy,
    /// <summary>Three ticked lines: tasks to do.</summary>
    Checklist,
    /// <summary>Two beamed notes: music.</summary>
    Note,
    /// <summary>A loudspeaker sending out two waves: sound effects.</summary>
    Speaker,
    /// <summary>Three dots joined by two lines: sharing.</summary>
    Share,
    /// <summary>A disc with a rim line inside its edge.</summary>
    Coin,
    /// <summary>A paw print: a pad under four toes.</summary>
    Paw,
}
