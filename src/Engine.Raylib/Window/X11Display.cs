using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Asks libX11 whether a display opens, before the window library tries: it crashes the process when the display
/// named by DISPLAY is gone (a stopped X server, a stale ssh session).
/// </summary>
internal static partial class X11Display
{
    const string Library = "libX11.so.6";

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when the display opens; false with the reason when it does not or libX11 is missing.</summary>
    public static bool CanOpen(string display, out string reason)
    {
        reason = "";
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                reason = $"the display {display} cannot be opened";
                return false;
            }
            XCloseDisplay(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libX11 is not installed";
            return false;
        }
    }
}
