using System.Net.Sockets;
using System.Runtime.InteropServices;
using Tovra.Services;

namespace Tovra.Desktop;

/// <summary>The program as a developer server: the gift codes and short links on 127.0.0.1 until stopped.</summary>
static class DevServerRun
{
    public static int Run(int port)
    {
        DevServerListener listener;
        try { listener = new DevServerListener(port); }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"The developer server can not listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        using (listener)
        {
            using var stop = new ManualResetEventSlim();
            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                stop.Set();
            }
            using var interrupted = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminated = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            Console.WriteLine($"Developer server on {listener.BaseUrl} (start the game with --services {listener.BaseUrl}); Ctrl+C stops it.");
            // No frame loop runs in this mode: the main thread only waits for the signal.
            stop.Wait();
        }
        return 0;
    }
}
