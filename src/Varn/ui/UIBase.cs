using Engine;

namespace Varn.UI;

/// <summary>Anything the screen manager reports as a screen.</summary>
public interface IPanelBase
{
    string Name { get; }
}

/// <summary>The outcome one screen hands to the screen shown after it.</summary>
public interface IPanelSubmitResult
{
    object? DataItem { get; }
}

/// <summary>Marker of an interface theme. The game has none, so screens always receive null.</summary>
public interface IGUITheme
{
}

public enum ScreenInTransitionMode
{
    /// <summary>Take the screen manager's mode.</summary>
    Inherit = -1,
    /// <summary>Slide.</summary>
    Default = 0,
    /// <summary>Slide over the old screen, which stays in place.</summary>
    Overlay = 1,
    /// <summary>The screen animates itself; the manager only waits.</summary>
    PanelControlled = 2,
    Fade = 3,
}

/// <summary>The factor applied to the screen width when a screen slides.</summary>
public enum ScreenAnimationDirection
{
    FromRight = 1,
    FromLeft = -1,
}

/// <summary>Screen orientations as the device knows them.</summary>
public enum DeviceOrientation
{
    Unset = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>The platforms the safe-area allowance knows; the desktop reserves nothing for a status bar.</summary>
public enum DevicePlatform
{
    Desktop = 0,
    Android = 1,
    IPhone = 2,
}

/// <summary>A plain data item handed on to the next screen.</summary>
public sealed class PanelResult<TDataType>(TDataType selectedDataItem) : IPanelSubmitResult
{
    public TDataType SelectedDataItem { get; set; } = selectedDataItem;
    public object? DataItem => SelectedDataItem;
}

/// <summary>Base of every interface component: screens, list rows, dividers.</summary>
public abstract class UIBase : VarnBase
{
    /// <summary>The theme last passed to <see cref="AdjustToTheme"/>.</summary>
    public IGUITheme? CurrentTheme { get; set; }

    /// <summary>The scene's screen manager; null when there is none.</summary>
    public static ScreenManager? ScreenManager => ScreenManager.Instance;

    public virtual void AdjustToTheme(IGUITheme? theme) => CurrentTheme = theme;
}
