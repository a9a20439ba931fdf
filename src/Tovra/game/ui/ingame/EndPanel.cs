using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn.UI;

namespace Tovra.UI;

/// <summary>The end of the tower: on to the endless mode, or back to the main menu.</summary>
public class EndPanel : ScreenBaseOverride
{
    public Button? LetsPlayButton { get; set; }
    public Button? MenuButton { get; set; }

    TovraScreenManager? _screenManager;
    int _shownInFrame = -1;
    IGameManager? _gameManager;
    ISoundManager? _soundManager;

    public override void Initialize()
    {
        base.Initialize();
        _gameManager = Extensions.GetGameManager();
        _screenManager = Extensions.GetScreenManager();
        _soundManager = Extensions.GetSoundManager();
        LetsPlayButton?.SafeAddListenerWithTap(LetsPlay);
        MenuButton?.SafeAddListenerWithTap(ToMenu);
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        base.Show(previousPanelResult, theme, isBackNav);
        _shownInFrame = Time.FrameCount;
        _soundManager?.PlayClip(AudioClips.Menus.StageCompletedHeadingAppear);
        if (EngineObject.IsAlive(LetsPlayButton)) LetsPlayButton.Interactable = true;
    }

    /// <summary>The finished game is quit before the HUD shows and the endless stage starts.</summary>
    void LetsPlay()
    {
        if (EngineObject.IsAlive(LetsPlayButton)) LetsPlayButton.Interactable = false;
        var endless = ContentLookup.Catalog.Stages.EndlessStage;
        _gameManager?.QuitCurrentGame();
        _screenManager?.ShowScreen<HUDPanel>();
        _gameManager?.StartNextObjective(endless, null, PlayingMode.Normal);
    }

    void ToMenu()
    {
        _gameManager?.QuitCurrentGame();
        _screenManager?.ShowScreen<SelectionPanel>();
    }

    protected override void Update()
    {
        base.Update();
        // The press that opened this screen belongs to the screen before it.
        if (!Input.BackPressed || _screenManager is not { } screens || _shownInFrame == Time.FrameCount) return;
        if ((EngineObject.IsAlive(screens.CanvasGroup) && !screens.CanvasGroup.Interactable) || screens.IsShowingAnyPopup) return;
        MenuButton?.OnClick.Invoke();
    }
}
