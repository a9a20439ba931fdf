/*
 * Runs the record screen in one of two forms, chosen by which Init overload is called. Both fill
 * the same labels, and _isInGame then decides where the proceed button leads. Initialize and Start
 * attach the listeners, while Show resets the button and the picture area for each showing.
 * Sharing is a coroutine that waits on the capture of ScreenShotRenderRect and then reports to
 * analytics.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Gameplay;
using Tovra.Services;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// Celebrates a new highest tower floor and lets the player share it as a picture. In play (the game paused behind
/// it) proceeding goes back to the stage; after a game over it goes on to the tower game-over screen.
/// </summary>
public class NewFloorRecordPanel : ScreenBaseOverride
{
    public const string SharePictureFile = "/floorShare.png";

    public Label? HeadlineBackgroundLabel { get; set; }
    public Label? HeadlineLabel { get; set; }
    public Label? ShareBackgroundLabel { get; set; }
    public Label? ShareLabel { get; set; }
    public Button? ShareButton { get; set; }
    public Button? ProccedButton { get; set; }
    public RectTransform? ScreenShotRenderRect { get; set; }
    public Label? SheetShareLabel { get; set; }
    public Label? SheetShareLabelBG { get; set; }

    /// <summary>
    /// Set by the game-over form and handed on when proceeding. While it is null the tower
    /// game-over screen is not opened, though the record flag is still reset.
    /// </summary>
    ObjectiveFailedData? _failedData;
    TovraScreenManager? _screenManager;
    IGameManager? _gameManager;
    int _progressFloor;
    bool _isInGame;
    /// <summary>
    /// Keeps the share listener from being added again if Start runs more than once.
    /// </summary>
    bool _wired;

    /// <summary>The floor of the in-game form.</summary>
    public int Floor => _progressFloor;

    public bool IsInGame => _isInGame;

    public override void Initialize()
    {
        base.Initialize();
        _screenManager = Extensions.GetScreenManager();
        _gameManager = Extensions.GetGameManager();
        ProccedButton?.SafeAddListenerWithBackTap(() =>
        {
            // Disabled at the first tap so that a second tap cannot navigate again; Show enables
            // it for the next showing. _isInGame is read at the tap, so this one listener serves
            // both forms.
            if (EngineObject.IsAlive(ProccedButton)) ProccedButton.Interactable = false;
            ProceedButton(_isInGame);
        });
    }

    protected override void Start()
    {
        base.Start();
        if (_wired) return;
        _wired = true;
        ShareButton?.SafeAddListenerWithTap(ShareScore);
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        base.Show(previousPanelResult, theme, isBackNav);
        if (EngineObject.IsAlive(ProccedButton)) ProccedButton.Interactable = true;
        if (EngineObject.IsAlive(ScreenShotRenderRect)) ScreenShotRenderRect.GameObject.SetActive(false);
    }

    /// <summary>The in-game form, for the floor just reached.</summary>
    public void Init(int floor)
    {
        _isInGame = true;
        _progressFloor = floor;
        FillLabels(floor);
        var sounds = Extensions.GetSoundManager();
        sounds?.PlayClip(AudioClips.Game.ShareMilestoneFloor);
        sounds?.PlayClip(AudioClips.Menus.QuestsComplete);
    }

    /// <summary>The game-over form: the record floor of the statistics, then on to the tower game-over screen.</summary>
    public void Init(ObjectiveFailedData data)
    {
        _failedData = data;
        _isInGame = false;
        // The floor goes straight to the labels and _progressFloor is left alone, so Floor speaks
        // for the in-game form only.
        FillLabels(Game.UserStats.HighestFloor);
    }

    /// <summary>
    /// Looks the manager up again if Initialize found none, keeps it, and throws when there is
    /// still none.
    /// </summary>
    IGameManager Game => _gameManager ??= Extensions.GetGameManager() ?? throw new InvalidOperationException("The record screen needs the game controller.");

    void FillLabels(int floor)
    {
        // A missing translation falls back to the bare number: floor 12 gives "12".
        var head = string.Format(CultureInfo.CurrentCulture, ScriptLocalization.Popups.TopFloorRecordHeadFloor ?? "{0}", floor);
        var share = string.Format(CultureInfo.CurrentCulture, ScriptLocalization.Popups.TopFloorRecordShareFloor ?? "{0}", floor);
        // Each text is drawn twice, a back copy and a front one, so both labels must get the same
        // string.
        foreach (var label in new[] { HeadlineBackgroundLabel, HeadlineLabel })
            if (EngineObject.IsAlive(label)) label.Text = head;
        foreach (var label in new[] { ShareBackgroundLabel, ShareLabel, SheetShareLabel, SheetShareLabelBG })
            if (EngineObject.IsAlive(label)) label.Text = share;
    }

    public void ProceedButton(bool isInGame)
    {
        var screens = _screenManager ?? Extensions.GetScreenManager();
        if (isInGame)
        {
            screens?.NavigateBack();
            return;
        }
        if (_failedData != null) screens?.ShowScreen<TowerGameOverPanel>()?.Init(_failedData);
        // Reached only in the game-over form; going back to the stage returns earlier and leaves
        // the flag as it is.
        Game.ResetHasNewFloorRecord(true);
    }

    public void ShareScore() => StartTask(ShareScoreAsync(Host.Application.PersistentDataPath + SharePictureFile));

    public IEnumerator ShareScoreAsync(string filePath)
    {
        // Read before the first yield, so the report carries the record as it stood when sharing
        // began.
        var floor = Game.UserStats.HighestFloor;
        if (EngineObject.IsAlive(ScreenShotRenderRect))
            yield return ScreenShare.CaptureAndShare(ScreenShotRenderRect, _screenManager?.Canvas, filePath, ScreenShare.FloorShare, FinishedSharing);
        // Runs once the capture step has ended, and also when there was no picture area to
        // capture.
        Extensions.GetAnalyticsManager()?.ReportFloorRecordShare(floor);
    }

    /// <summary>The share sheet's answer; nothing depends on it.</summary>
    public void FinishedSharing(ShareResult result)
    {
    }
}
