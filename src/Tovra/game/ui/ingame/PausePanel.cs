/*
 * Drives the pause screen. Initialize attaches listeners once, and since the panel is kept, Show
 * puts back whatever an earlier showing may have changed: the tower view's position, the arrow,
 * the row spacing and the record. The tower view opens and closes by tweens that switch off input
 * for the whole canvas until they finish. Quitting runs through a confirmation popup, and Update
 * turns the back key into a press of the resume button when nothing lies over the screen.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Services;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The screen over a stage the player paused: the record floor (or the king title once the first tower is done),
/// the settings toggles, a tower view that slides up on demand, the way back and the way out after a confirmation.
/// Made once and kept; every showing takes the record and the settings afresh.
/// </summary>
public class PausePanel : ScreenBaseOverride
{
    /// <summary>
    /// Heights of the tower view's top edge above the screen's lower edge: closed, it waits 40
    /// units below that edge.
    /// </summary>
    public const float ExpanderClosedY = -40f;
    public const float ExpanderOpenY = 1990f;

    /// <summary>
    /// Changes when a slide starts, not when it ends.
    /// </summary>
    bool _expanderOpen;
    IGameManager? _gameManager;
    TovraScreenManager? _screenManager;
    ISoundManager? _soundManager;

    public Label? FloorNumberLabel { get; set; }
    public Image? TovraKingImage { get; set; }
    public Label? FloorInfoLabel { get; set; }
    public Button? MenuButton { get; set; }
    public Button? TowerExpanderButton { get; set; }
    public RectTransform? ExpanderHolder { get; set; }
    public Image? TowerExpanderArrowImage { get; set; }
    public Image? TowerExpanderBackground { get; set; }
    public Button? TowerExpanderCloseButton { get; set; }
    public Image? BlackBackground { get; set; }
    public SettingsSection SettingsSection { get; set; } = new();
    public List<HorizontalLayoutGroup> LayoutGroups { get; } = new();

    public bool IsTowerExpanderOpen => _expanderOpen;

    public override void Initialize()
    {
        base.Initialize();
        _gameManager = Extensions.GetGameManager();
        _screenManager = Extensions.GetScreenManager();
        _soundManager = Extensions.GetSoundManager();
        SettingsSection.Setup();
        MenuButton?.SafeAddListenerWithBackTap(ShowQuitConfirmation);
        TowerExpanderButton?.SafeAddListenerWithTap(ShowTowerExpander);
        TowerExpanderCloseButton?.SafeAddListenerWithBackTap(HideTowerExpander);
    }

    void ShowQuitConfirmation()
    {
        var popup = (_screenManager ?? Extensions.GetScreenManager())?.ShowPopup<GenericPopup>();
        // The submit button stays, as the back key does; the close button quits.
        popup?.Init(ScriptLocalization.Popups.QuitGameHead, ScriptLocalization.Popups.QuitAreYouSure, ScriptLocalization.Popups.QuitGameCancelButton,
            ScriptLocalization.Popups.QuitGameOKButton, null, Quit, PopupBase.EscapeButtonAction.SubmitButton);
    }

    /// <summary>
    /// Called by the confirmation popup. The quit is reported first because the report reads the
    /// stage and objective of the running session; without a current objective nothing is reported.
    /// </summary>
    void Quit()
    {
        var game = _gameManager ?? Extensions.GetGameManager();
        if (game?.StageSession is { CurrentObjective: { } objective } stageSession)
            Extensions.GetAnalyticsManager()?.ReportQuit(false, stageSession.Stage, objective.Objective);
        // The game is ended before the selection screen opens.
        game?.QuitCurrentGame();
        (_screenManager ?? Extensions.GetScreenManager())?.ShowScreen<SelectionPanel>();
        _soundManager?.PlayClip(AudioClips.Game.PauseQuit);
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        BlackBackground?.FadeTo(0.7f, 0.5f);
        SettingsSection.Update();
        base.Show(previousPanelResult, theme, isBackNav);
        if (EngineObject.IsAlive(ExpanderHolder))
        {
            // The panel can be hidden while the tower view is sliding; a surviving tween would
            // pull it away from its closed place.
            Tweens.Kill(ExpanderHolder);
            ExpanderHolder.AnchoredPosition = ExpanderHolder.AnchoredPosition with { Y = ExpanderClosedY };
        }
        if (EngineObject.IsAlive(TowerExpanderArrowImage)) TowerExpanderArrowImage.Transform.LocalRotation = Quaternion.Identity;
        var spacing = RowSpacing(_screenManager);
        foreach (var row in LayoutGroups)
        {
            if (!EngineObject.IsAlive(row)) continue;
            row.Spacing = spacing;
            // Applies the new spacing at once, so the row does not appear with its old layout
            // first.
            LayoutRebuilder.ForceRebuildLayoutImmediate(row.RectTransform);
        }
        ShowRecord();
    }

    /// <summary>A twenty-fifth of the interface's width, in its own units, whatever the window's pixels.</summary>
    public static float RowSpacing(ScreenManager? screens) => (screens?.ScreenWidth ?? Engine.Rendering.DrawList.VirtualWidth) / 25f;

    void ShowRecord()
    {
        var game = _gameManager ?? Extensions.GetGameManager();
        // Without a game manager this is false, and the record then reads 0.
        var king = game?.UserStats.HasCompletedTowerOne() == true;
        // The king image stands where the number does, so the number is blanked whenever the image
        // is shown.
        if (EngineObject.IsAlive(FloorNumberLabel))
            FloorNumberLabel.Text = king ? "" : (game?.RecordFloor ?? 0).ToString(CultureInfo.InvariantCulture);
        if (EngineObject.IsAlive(FloorInfoLabel))
            FloorInfoLabel.Text = (king ? ScriptLocalization.MainPanel.TovraKing : ScriptLocalization.MainPanel.HighestFloor) ?? "";
        if (EngineObject.IsAlive(TovraKingImage)) TovraKingImage.GameObject.SetActive(king);
    }

    public void ShowTowerExpander()
    {
        TowerExpanderArrowImage?.Transform.RotateTo(new Vector3(0f, 0f, -180f), 0.5f);
        // Given back when the slide completes, which keeps a second tap from starting the opposite
        // slide half way.
        SetInput(false);
        if (EngineObject.IsAlive(TowerExpanderBackground))
        {
            TowerExpanderBackground.FadeTo(0.7f, 0.5f);
            // The dimmed background now catches taps, so the pause buttons under it cannot be
            // pressed.
            TowerExpanderBackground.RaycastTarget = true;
        }
        _expanderOpen = true;
        ExpanderHolder?.AnchorPosYTo(ExpanderOpenY, 0.5f).WithEase(Ease.InOutBack).OnComplete(() => SetInput(true));
    }

    public void HideTowerExpander()
    {
        TowerExpanderArrowImage?.Transform.RotateTo(Vector3.Zero, 0.5f);
        if (EngineObject.IsAlive(TowerExpanderBackground))
        {
            TowerExpanderBackground.FadeTo(0f, 0.5f);
            // Let go at once, since an invisible image that still caught taps would block the
            // pause buttons.
            TowerExpanderBackground.RaycastTarget = false;
        }
        SetInput(false);
        _expanderOpen = false;
        ExpanderHolder?.AnchorPosYTo(ExpanderClosedY, 0.5f).WithEase(Ease.InOutBack).OnComplete(() => SetInput(true));
    }

    // The whole interface ignores taps while the tower view slides.
    void SetInput(bool on)
    {
        if (_screenManager?.CanvasGroup is { } group && EngineObject.IsAlive(group)) group.Interactable = on;
    }

    public override void Hide(bool wasBack)
    {
        base.Hide(wasBack);
        BlackBackground?.FadeTo(0f, 0.3f);
    }

    public override void Hidden()
    {
        base.Hidden();
        // Show moves the tower view back to its closed place without touching this flag, so it is
        // cleared here.
        _expanderOpen = false;
    }

    protected override void Update()
    {
        base.Update();
        if (!Input.BackPressed || _screenManager is not { } screens) return;
        // The press is left alone while input is off, as during a slide, and while a popup is
        // open, so that the quit confirmation gets the key for itself.
        if ((EngineObject.IsAlive(screens.CanvasGroup) && !screens.CanvasGroup.Interactable) || screens.IsShowingAnyPopup || PopupBase.Topmost(Host) != null) return;
        if (!screens.IsShowingScreen<PausePanel>()) return;
        // Goes through the resume button's own click, so the key and a tap do the same thing.
        BackButton?.OnClick.Invoke();
    }
}
