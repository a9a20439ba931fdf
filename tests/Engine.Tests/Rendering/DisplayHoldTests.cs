using Engine.Raylib;
using Engine.Testing;

namespace Engine.Tests.Rendering;

public class DisplayHoldTests
{
    [XvfbFact]
    public void The_display_check_holds_its_connection_so_the_server_does_not_reset_before_the_window_connects()
    {
        // A server with no other client resets whenever its last connection leaves, refusing new ones for a moment.
        using var server = new XvfbServer(64, 64);
        using var check = X11Display.Open(server.Display, out var reason);
        Assert.True(check != null, reason);
        for (int i = 0; i < 300; i++)
        {
            using var window = X11Display.Open(server.Display, out reason);
            Assert.True(window != null, $"connection {i} after the check: {reason}");
        }
    }
}
