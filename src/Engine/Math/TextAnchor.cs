namespace Engine;

/// <summary>Where text (or a child) sits inside its box; shared by world text and UI labels and layouts.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
