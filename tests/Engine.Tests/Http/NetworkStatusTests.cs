/*
 * Checks how NetworkStatus settles on a reachability: from a probe whose answer is cached for a
 * while, from a setting, or from an override in code. Replacing Probe keeps the first two tests
 * independent of the machine's real network.
 */
using Engine.Hosting;
using Engine.Http;

namespace Engine.Tests.Http;

public class NetworkStatusTests
{
    [Fact]
    public void Interfaces_decide_unless_a_setting_or_override_says_otherwise()
    {
        using var host = new HeadlessHost();
        var net = NetworkStatus.Of(host);
        net.Probe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, net.Reachability);

        // The probe still reports a network, so the setting must win over it.
        host.Settings.SetString(NetworkStatus.OverrideKey, "offline");
        Assert.Equal(NetworkReachability.NotReachable, net.Reachability);
        Assert.False(net.IsReachable);

        host.Settings.SetString(NetworkStatus.OverrideKey, "online");
        // The setting now says online, so this shows that the override in code wins over the
        // setting.
        net.Override = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, net.Reachability);

        net.Override = null;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, net.Reachability);
    }

    [Fact]
    public void The_probe_is_cached_for_a_moment_then_asked_again()
    {
        using var host = new HeadlessHost();
        var net = NetworkStatus.Of(host);
        int asked = 0;
        var answer = NetworkReachability.NotReachable;
        net.Probe = () => { asked++; return answer; };

        Assert.Equal(NetworkReachability.NotReachable, net.Reachability);
        answer = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The answer has changed, but after 30 frames the cached one still counts. After 120 more
        // it has expired, which makes two probe calls in all.
        host.RunFrames(30);
        Assert.Equal(NetworkReachability.NotReachable, net.Reachability);
        host.RunFrames(120);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, net.Reachability);
        Assert.Equal(2, asked);
    }

    [Fact]
    public void The_real_probe_answers_without_failing()
    {
        using var host = new HeadlessHost();
        var r = NetworkStatus.Of(host).Reachability;
        Assert.True(Enum.IsDefined(r));
    }
}
