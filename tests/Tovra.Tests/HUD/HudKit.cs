using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.Tests.Records;
using Tovra.UI;

namespace Tovra.Tests.HUD;

/// <summary>
/// A run played through the real HUD: the outcome kit's controller and views with the game's screen manager, its
/// screen templates and recorded sounds. Nothing routes at start; the test shows the HUD and starts its stage, and
/// taps and slides on the HUD by pointer input through the host's queue.
/// </summary>
sealed class HudPlay : IDisposable
{
    /// <param name="ads">Adds the advert placeholder, which the HUD finds when it is created.</param>
    public HudPlay(Stage[] stages, GameConstants? constants = null, bool realLift = true, int coins = 0, bool driver = false, bool ads = false)
    {
        Play = new OutcomePlay(stages, constants, realLift, withDriver: false, coins);
        Sounds = new GameObject("sounds").AddComponent<RecordingSounds>();
        if (ads) new GameObject("ads").AddComponent<Tovra.Services.AdsManager>();
        Screens = MainInterface.Build(m => m.StartPreview = _ => { });
        Host.RunFrames(2);
        Hud = Screens.ShowScreenNoAudio<HUDPanel>() ?? throw new InvalidOperationException("The HUD did not show.");
        // Its warnings in every build, so tests see the same lines in Debug and Release.
        Hud.Logger = TestGameManager.AllEnvironments("HUDPanel");
        Hud.ThrustUpButtonPressed += () => ThrustPresses++;
        if (driver) Driver = new GameObject("driver").AddComponent<HeadlessHUDDriver>();
        Host.RunFrames(2);
    }

    public OutcomePlay Play { get; }
    public HeadlessHost Host => Play.World.Host;
    public TestGameManager Game => Play.Game;
    public RecordingSounds Sounds { get; }
    public TovraScreenManager Screens { get; }
    public HUDPanel Hud { get; }
    public HeadlessHUDDriver? Driver { get; }
    public int ThrustPresses { get; private set; }
    public IStageSession Stage => Play.Stage;
    public IObjectiveSession Objective => Play.Objective;

    public List<string> Clips => Sounds.Played.Select(p => p.Clip).ToList();

    /// <summary>Starts the stage and, unless it opens no window, continues from its window as a player would.</summary>
    public HudPlay Start(int stage = 0)
    {
        Game.StartNextObjective(Play.Stages[stage], Play.World.Tower, PlayingMode.Normal);
        var objective = Stage.CurrentObjective!;
        if (objective.Objective is { ShowPauseButton: true, ShowSteeringButtons: true }) ContinueWindow();
        Play.WaitForObjective(objective.Id);
        return this;
    }

    public void ContinueWindow()
    {
        Button? button = null;
        Play.Until(() => (button = new[] { Hud.ContinueObjectiveButton, Hud.StartChallengeButton }.FirstOrDefault(Tappable)) != null, 600,
            "the window's continue or start button");
        Tap(button!);
    }

    static bool Tappable(Button? button) => button != null && button.GameObject.ActiveInHierarchy && button.IsInteractable() &&
                                            CanvasGroup.EffectiveAlpha(button.Transform) > 0.99f;

    public static Vector2 Centre(Component widget) => ((RectTransform)widget.Transform).GetScreenSpacePixelRect().Center;

    public void Tap(Component widget) => Host.Tap(Centre(widget));

    public void Press(Component widget)
    {
        Host.Inject(InputEvent.Down(Centre(widget)));
        Host.RunFrame();
    }

    public void MoveTo(Component widget) => MoveTo(Centre(widget));

    public void MoveTo(Vector2 at)
    {
        Host.Inject(InputEvent.Move(at));
        Host.RunFrame();
    }

    public void Release(Component widget)
    {
        Host.Inject(InputEvent.Up(Centre(widget)));
        Host.RunFrame();
    }

    public void Seconds(float seconds) => Play.Seconds(seconds);

    /// <summary>The top bar's hearts, in their row order.</summary>
    public List<UILife> Hearts()
    {
        var row = Hud.TopBarLivesParent!;
        return Enumerable.Range(0, row.ChildCount).Select(i => row.GetChild(i).GetComponent<UILife>()).OfType<UILife>().Where(h => !h.IsDestroyed).ToList();
    }

    public void Dispose() => Play.Dispose();
}
