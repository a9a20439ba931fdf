using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>One stage toggle of the tower's stage selection.</summary>
public sealed class StageToggleSetup
{
    public string Stage { get; set; } = "";
    public Toggle? Toggle { get; set; }
    public GameObject? LockedGO { get; set; }
    /// <summary>The star images, first star first.</summary>
    public GameObject? StarHolder { get; set; }

    /// <summary>Shows the first <paramref name="starsEarned"/> stars.</summary>
    public void SetupStarHolder(int starsEarned)
    {
        if (StarHolder == null) return;
        var holder = StarHolder.Transform;
        for (int i = 0; i < holder.ChildCount; i++) holder.GetChild(i).GameObject.SetActive(false);
        if (starsEarned == 0) return;
        for (int i = 0; i < holder.ChildCount && i < starsEarned; i++) holder.GetChild(i).GameObject.SetActive(true);
    }
}

/// <summary>
/// The screen on which the player picks a stage of tower one and starts it: a toggle per stage (stars when
/// unlocked, a lock otherwise), the checkpoint's progress while the tower is not yet completed, and a play button
/// that hops onto the chosen stage. Below, a coming-soon area links to the game's pages.
/// </summary>
public class TowerStageSelectionPanel : ScreenBaseOverride
{
    public const string TowerOneId = "1";
    public const string GoldMineId = "Gold Mine";
    static readonly Vector3 Tiny = new(0.001f, 0.001f, 0.001f);

    TovraScreenManager? _screenManager;
    IGameManager? _gameManager;
    ISoundManager? _soundManager;
    RectTransform? _playButtonRect;
    Toggle? _currentToggle;
    Vector2 _playButtonAnchorPos;
    StageToggleSetup? _lastToggle;
    bool _preselecting;

    public Button? PlayButton { get; set; }
    public List<StageToggleSetup> StageToggles { get; } = new();
    public LayoutGroup? TowerLayout { get; set; }
    public ToggleGroup? ToggleGroup { get; set; }
    public Slider? ProgressionSlider { get; set; }
    public Button? FacebookButton { get; set; }
    public Button? InstagramButton { get; set; }
    public VerticalLayoutGroup? ComingSoonLayoutGroup { get; set; }
    public GameObject? GoldMineImage { get; set; }
    public TweenAnimation? ArrowTween { get; set; }

    /// <summary>The stage the play button started last.</summary>
    public Stage? StartStage { get; private set; }
    public Toggle? CurrentToggle => _currentToggle;

    public override void Initialize()
    {
        base.Initialize();
        _screenManager = this.GetScreenManager();
        _gameManager = this.GetGameManager();
        _soundManager = this.GetSoundManager();
        if (PlayButton != null)
        {
            _playButtonRect = PlayButton.RectTransform;
            _playButtonAnchorPos = _playButtonRect.AnchoredPosition;
        }
        if (ComingSoonLayoutGroup != null)
        {
            ComingSoonLayoutGroup.Enabled = true;
            ComingSoonLayoutGroup.ForceRefresh();
        }
        PlayButton?.SafeAddListenerWithTap(Play);
        FacebookButton?.SafeAddListenerWithTap(SocialPages.OpenFacebook);
        InstagramButton?.SafeAddListenerWithTap(SocialPages.OpenInstagram);
        // The template wires each toggle to the selection handler.
        foreach (var entry in StageToggles)
        {
            var toggle = entry.Toggle;
            toggle?.OnValueChanged.AddListener(_ => ToggleStageSelection(toggle));
        }
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        base.Show(previousPanelResult, theme, isBackNav);
        ToggleGroup?.SetAllTogglesOff();
        ProgressionSlider?.GameObject.SetActive(false);
        if (PlayButton != null)
        {
            PlayButton.Interactable = false;
            Tweens.Kill(PlayButton.Transform);
            PlayButton.Transform.LocalScale = Tiny;
        }
        ComingSoonLayoutGroup?.ForceRefresh();
        if (_gameManager == null) return;
        var stats = _gameManager.UserStats;
        var library = ContentLookup.Catalog.Stages;

        // A pulse left from the last showing would stack with a new one.
        StopGoldMinePulse();
        var goldMine = library.GetItemById(GoldMineId);
        if (goldMine != null && stats.HasCompletedStage(goldMine))
        {
            ArrowTween?.Restart();
        }
        else
        {
            ArrowTween?.Pause();
            GoldMineImage?.Transform.PunchScale(new Vector3(0.15f, 0.15f, 1f), 1f, 0, 0f).Repeat(-1, LoopMode.Restart);
        }

        _lastToggle = null;
        foreach (var entry in StageToggles)
        {
            var stage = library.AllTowerStages.FirstOrDefault(s => s.Id == entry.Stage);
            var unlocked = stage != null && stats.HasUnlockedStage(stage);
            if (EngineObject.IsAlive(entry.Toggle)) entry.Toggle.Interactable = unlocked;
            entry.StarHolder?.SetActive(unlocked);
            entry.LockedGO?.SetActive(!unlocked);
            if (!unlocked) continue;
            entry.SetupStarHolder(stats.GetStarsForStage(entry.Stage));
            _lastToggle = entry;
        }

        var checkpoint = library.AllTowerStages.FirstOrDefault(s => s.Id == stats.CheckpointStage);
        if (checkpoint != null && !stats.HasCompletedTowerOne() && ProgressionSlider != null)
        {
            ProgressionSlider.GameObject.SetActive(true);
            ProgressionSlider.Value = (checkpoint.Order - 2) / 7f;
        }
    }

    public override void Shown(bool isBackNav)
    {
        base.Shown(isBackNav);
        if (TowerLayout != null) TowerLayout.Enabled = false;
        if (_lastToggle?.Toggle is not { } toggle) return;
        _preselecting = true;
        toggle.IsOn = true;
        _preselecting = false;
    }

    /// <summary>Every stage toggle calls this with itself when its on-state changes.</summary>
    public void ToggleStageSelection(Toggle toggle)
    {
        // The preselection keeps the pulse going; it invites the first tap on the first stage.
        if (!_preselecting) StopGoldMinePulse();
        toggle.Transform.ScaleTo(toggle.IsOn ? 1.3f : 1f, 0.25f).WithEase(Ease.InSine);
        if (!toggle.IsOn)
        {
            toggle.Interactable = true;
            return;
        }
        _currentToggle = toggle;
        // Tapping the chosen stage again must not switch it off.
        toggle.Interactable = false;
        if (PlayButton == null) return;
        var play = PlayButton;
        Tweens.Kill(play.Transform);
        play.Interactable = false;
        play.Transform.LocalScale = Vector3.Zero;
        play.Transform.ScaleTo(1f, 0.35f).WithEase(Ease.InOutSine).OnComplete(() =>
        {
            play.Interactable = true;
            play.Transform.ScaleTo(1.1f, 0.5f).WithEase(Ease.InOutSine).Repeat(-1, LoopMode.Yoyo);
        });
        play.Transform.SetParent(toggle.Transform, false);
        if (_playButtonRect != null) _playButtonRect.AnchoredPosition = _playButtonAnchorPos;
        toggle.Transform.SetAsLastSibling();
    }

    void StopGoldMinePulse()
    {
        if (GoldMineImage == null) return;
        Tweens.Kill(GoldMineImage.Transform);
        GoldMineImage.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Opens or closes the screen's input; for bindings in the template.</summary>
    public void ToggleInput(bool active)
    {
        if (PanelCanvasGroup == null) return;
        PanelCanvasGroup.BlocksRaycasts = active;
        PanelCanvasGroup.Interactable = active;
    }

    void Play()
    {
        if (PlayButton != null) PlayButton.Interactable = false;
        var entry = StageToggles.FirstOrDefault(e => e.Toggle == _currentToggle);
        var library = ContentLookup.Catalog.Stages;
        StartStage = entry == null ? null : library.AllTowerStages.FirstOrDefault(s => s.Id == entry.Stage);
        _soundManager?.PlayClip("MainMenuPlay");
        _screenManager?.ShowScreen<HUDPanel>();
        _gameManager?.StartNextObjective(StartStage, library.GetTowerById(TowerOneId), PlayingMode.Normal);
    }
}
