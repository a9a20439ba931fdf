using Engine.Hosting;

namespace Varn.UI;

/// <summary>
/// One back-key press is acted on once: whoever acts first in a frame claims it, and popups or screens that
/// see the same press later in that frame leave it alone.
/// </summary>
public sealed class BackKeyClaim
{
    int _claimedFrame = -1;

    static BackKeyClaim For(EngineHost host) => host.GetService(static _ => new BackKeyClaim());

    public static bool IsClaimed(EngineHost host) => For(host)._claimedFrame == host.Time.FrameCount;

    public static void Claim(EngineHost host) => For(host)._claimedFrame = host.Time.FrameCount;
}
