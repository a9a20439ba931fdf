using Engine;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;
using Varn;

namespace Tovra.Tests.Data;

sealed class ProbeManager : Singleton<ProbeManager>;

/// <summary>
/// Two test classes (so the runner puts them side by side) that use the same singleton type, service getter and
/// static event at once, each in its own host.
/// </summary>
public abstract class PerHostStateTests
{
    static readonly CountdownEvent BothStarted = new(2);

    protected abstract string Name { get; }

    [Fact]
    public void Singletons_services_and_static_events_stay_with_their_host()
    {
        // Meet the other class so that both really run at the same time (when the runner runs classes in parallel).
        try { BothStarted.Signal(); }
        catch (InvalidOperationException) { }
        BothStarted.Wait(TimeSpan.FromSeconds(5));

        using var host = new HeadlessHost();
        var manager = new GameObject(Name).AddComponent<TestGameManager>();
        var probe = new GameObject(Name).AddComponent<ProbeManager>();
        var heard = new List<string>();
        DailyQuestEvents.OnAwardReceived += award => heard.Add(award.HUDScorePopup.Id);

        for (int i = 0; i < 300; i++)
        {
            DailyQuestEvents.RaiseAwardReceived(new HUDScoreAward(new HUDScorePopup { Id = Name }, 1));
            Assert.Same(manager, Extensions.GetGameManager());
            Assert.Same(probe, ProbeManager.Instance);
            host.RunFrame();
        }

        Assert.Equal(Enumerable.Repeat(Name, 300), heard);
        Assert.False(ProbeManager.InstanceNotFound);
    }
}

public sealed class PerHostStateTestsA : PerHostStateTests
{
    protected override string Name => "A";
}

public sealed class PerHostStateTestsB : PerHostStateTests
{
    protected override string Name => "B";
}
