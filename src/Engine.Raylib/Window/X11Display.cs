using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// A connection to an X display, opened through libX11 before the window library tries: that one crashes the
/// process when the display named by DISPLAY is gone (a stopped X server, a stale ssh session). It is held until the
/// window is up: an X server whose last client leaves resets and refuses connections for a moment, so a check that
/// closed at once would now and then make the window's own connection fail.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    const string Library = "libX11.so.6";

    IntPtr _handle;

    X11Display(IntPtr handle) => _handle = handle;

    /// <summary>A hold that holds nothing, where no X display is used.</summary>
    public static X11Display None => new(IntPtr.Zero);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>The open display; null with the reason when it does not open or libX11 is missing.</summary>
    public static X11Display? Open(string display, out string reason)
    {
        reason = "";
        try
        {
            var handle = XOpenDisplay(display);
            if (handle != IntPtr.Zero) return new X11Display(handle);
            reason = $"the display {display} cannot be opened";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libX11 is not installed";
            return null;
        }
    }

    public void Dispose()
    {
        if (_handle == IntPtr.Zero) return;
        XCloseDisplay(_handle);
        _handle = IntPtr.Zero;
    }
}
