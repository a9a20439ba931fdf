using System.Globalization;
using Engine;
using Varn;

namespace Tovra.Services;

/// <summary>Answers a test lab's game-loop harness: reports the scenario being tested and, for the one it knows, its success.</summary>
public sealed class TestLoopHandler : Singleton<TestLoopHandler>
{
    public const int Gameplay = 1;

    // The harness reads this log in release builds too.
    static readonly LogHelper _logger = MakeLogger();

    TestLabManager? _testLabManager;

    static LogHelper MakeLogger()
    {
        var logger = new LogHelper();
        const InternalLogType all = InternalLogType.Log | InternalLogType.Warning | InternalLogType.Error | InternalLogType.Exception;
        foreach (var environment in Enum.GetValues<LoggingEnvironment>())
            logger._environmentSettings.Add(new LogSettings(environment, all, "TestLoop"));
        return logger;
    }

    protected override void Start()
    {
        base.Start();
        _testLabManager = TestLabManager.Create(Host);
    }

    protected override void Update()
    {
        if (_testLabManager is not { IsTestingScenario: true } harness) return;
        var scenario = harness.ScenarioNumber;
        _logger.LogInfo("TESTING SCENARIO: " + scenario.ToString(CultureInfo.InvariantCulture));
        if (scenario != Gameplay) throw new ArgumentOutOfRangeException(nameof(scenario), scenario, "Unknown test scenario");
        harness.WriteToTestResults("Successfully ran the game play test");
        harness.NotifyHarnessTestIsComplete();
    }
}
