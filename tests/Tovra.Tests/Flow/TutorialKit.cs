using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Records;
using Tovra.UI;
using static Tovra.Core.TutorialManager;

namespace Tovra.Tests.Flow;

/// <summary>
/// A headless play scene with a stage named as the tutorial, the tutorial driver with the test's steps, a HUD panel,
/// recorded sounds and, when asked, the game's screen manager; the driver's events are recorded with their times.
/// </summary>
sealed class TutorialPlay : IDisposable
{
    /// <param name="hud">The game's screens with the HUD shown, which the HUD driver then plays through.</param>
    public TutorialPlay(IEnumerable<TutorialInfoStep> steps, Objective[] objectives, bool screens = false, bool hud = false, bool developer = false,
        Stage[]? laterStages = null)
    {
        Stage = PlayWorld.TowerStage(Tovra.Data.Stage.TutorialId, objectives);
        World = new PlayWorld([Stage, .. laterStages ?? []], developer: developer, beforeGame: () =>
        {
            Sounds = new GameObject("sounds").AddComponent<RecordingSounds>();
            Tutorial = new GameObject("tutorial").AddComponent<TutorialManager>();
        });
        Tutorial.InfoSteps = steps.ToList();
        if (screens || hud) Screens = MainInterface.Build(m => m.StartPreview = _ => { });
        if (hud)
        {
            Hud = Screens!.ShowScreenNoAudio<HUDPanel>() ?? throw new InvalidOperationException("The HUD did not show.");
            Hud.ThrustUpButtonPressed += () => ThrustPresses++;
        }
        Tutorial.TutorialStarted += () => Record("TutorialStarted");
        Tutorial.ReadyForInput += () => Record("ReadyForInput");
        Tutorial.PassengerReadyForDropoff += () => Record("PassengerReadyForDropoff");
        Tutorial.ShowButtonFx += on => Record("ShowButtonFx " + on);
        Tutorial.DisableIntroCam += () => Record("DisableIntroCam");
        Game.Paused += data => Record("Paused " + data.UsePausePanel);
        Game.UnPaused += () => Record("UnPaused");
        Game.StageCompleted += _ => Record("StageCompleted");
        Game.PassengerSpawned += data => Spawned.Add(data.Passenger);
    }

    public PlayWorld World { get; }
    public Stage Stage { get; }
    public RecordingSounds Sounds { get; private set; } = null!;
    public HUDPanel? Hud { get; }
    public int ThrustPresses { get; private set; }
    public TutorialManager Tutorial { get; private set; } = null!;
    public TovraScreenManager? Screens { get; }
    public TestGameManager Game => World.Game;
    public Engine.Hosting.HeadlessHost Host => World.Host;
    /// <summary>The driver's and the controller's events in order, each with the engine time it came at.</summary>
    public List<(string Event, float Time)> Events { get; } = new();
    public List<IPassenger> Spawned { get; } = new();

    public string[] EventNames => Events.Select(e => e.Event).ToArray();

    void Record(string name) => Events.Add((name, Host.Time.Time));

    public TutorialPlay Start()
    {
        Game.StartNextObjective(Stage, World.Tower, PlayingMode.Normal);
        return this;
    }

    /// <summary>Runs until the passengers with that spawn number or more have spawned.</summary>
    public IPassenger WaitForSpawn(int count)
    {
        Assert.True(Host.RunUntil(() => Spawned.Count >= count, 1200), $"Only {Spawned.Count} passengers spawned.");
        return Spawned[count - 1];
    }

    /// <summary>Taps the HUD's up control as a player would.</summary>
    public void TapUp() => Host.Tap(((RectTransform)Hud!.UpButton!.Transform).GetScreenSpacePixelRect().Center);

    public static TutorialInfoStep Step(string objectiveId, int passenger, PassengerState state, TriggerAnimationData[]? triggers = null,
        params (TutorialEventType Type, float Delay)[] events) =>
        new()
        {
            ObjectiveId = objectiveId, PassengerNumber = passenger, State = state, Triggers = [.. triggers ?? []],
            TutorialEventTypes = events.Select(e => new TutorialEventData { Type = e.Type, Delay = e.Delay }).ToList(),
        };

    public void Dispose() => World.Dispose();
}
