using Engine.Hosting;

namespace Tovra.Services;

/// <summary>
/// The desktop stand-in of a device test lab's game-loop harness. The program launches it with a scenario number
/// and a results file (--test-scenario, --test-results); without a launch no scenario is being tested. Once told the
/// test is complete it ends the run.
/// </summary>
public sealed class TestLabManager
{
    readonly EngineHost? _host;
    readonly string? _resultsPath;

    readonly bool _launched;

    TestLabManager(EngineHost? host, int? scenario, string? resultsPath)
    {
        _host = host;
        ScenarioNumber = scenario ?? 0;
        _launched = scenario.HasValue;
        _resultsPath = resultsPath;
    }

    /// <summary>Makes the host's harness run of this scenario; the results file is written by the game.</summary>
    public static TestLabManager Launch(EngineHost host, int scenario, string resultsPath)
    {
        var manager = new TestLabManager(host, scenario, resultsPath);
        host.SetService(manager);
        return manager;
    }

    /// <summary>The harness of this host's run, or one that tests nothing when the run was not launched by it.</summary>
    public static TestLabManager Create(EngineHost host) => host.TryGetService<TestLabManager>() ?? new TestLabManager(null, null, null);

    /// <summary>A scenario is being tested: the run was launched with one, and it is not complete yet.</summary>
    public bool IsTestingScenario => _launched && !IsComplete;
    public int ScenarioNumber { get; }

    /// <summary>Set once the game has said the test is complete.</summary>
    public bool IsComplete { get; private set; }

    public void WriteToTestResults(string line)
    {
        if (_host == null || _resultsPath == null) return;
        _host.Files.AppendAllText(_resultsPath, line + "\n");
    }

    public void NotifyHarnessTestIsComplete()
    {
        if (_host == null) return;
        IsComplete = true;
        _host.Application.Quit();
    }
}
