/*
 * Runs the share step between the crown cutscene and EndPanel. Start wires the two buttons: one
 * captures a picture of the hidden ScreenShotRenderRect and shares it, the other moves on. A share
 * runs as a task and reports back through FinishedSharing, which keeps the result in LastShare.
 * The back key does the same as the proceed button.
 */
using System.Collections;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Services;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>The share screen after the crown cutscene: a picture of the achievement to share, then on to the end screen.</summary>
public class EndSharePanel : ScreenBaseOverride
{
    public Button? ShareButton { get; set; }
    public Button? ProceedButton { get; set; }
    public Image? BlackBackground { get; set; }
    public RectTransform? ScreenShotRenderRect { get; set; }

    TovraScreenManager? _screenManager;
    /// <summary>
    /// No frame has number -1, so the back key check in Update matches nothing until Show has
    /// stored a real frame.
    /// </summary>
    int _shownInFrame = -1;
    bool _wired;

    public Varn.LogHelper Logger { get; set; } = Varn.LogHelper.CreateDefaults(nameof(EndSharePanel));

    /// <summary>The last share's result, once it has finished.</summary>
    public ShareResult? LastShare { get; private set; }

    protected override void Start()
    {
        base.Start();
        _screenManager = Extensions.GetScreenManager();
        // The flag keeps a repeated Start from adding the listeners twice, which would run each
        // tap's action twice.
        if (_wired) return;
        _wired = true;
        ShareButton?.SafeAddListenerWithTap(Share);
        ProceedButton?.SafeAddListenerWithTap(() => (_screenManager ?? Extensions.GetScreenManager())?.ShowScreen<EndPanel>());
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        base.Show(previousPanelResult, theme, isBackNav);
        _shownInFrame = Time.FrameCount;
        BlackBackground?.FadeTo(0.7f, 0.5f);
        // The capture area stays hidden whenever the screen opens, so the player sees the card and
        // not the picture made for sharing.
        if (EngineObject.IsAlive(ScreenShotRenderRect)) ScreenShotRenderRect.GameObject.SetActive(false);
        this.GetSoundManager()?.PlayClip(AudioClips.Game.ShareMilestoneFloor);
    }

    public override void Hide(bool wasBack)
    {
        base.Hide(wasBack);
        BlackBackground?.FadeTo(0f, 0.3f);
    }

    public void Share() => StartTask(ShareScoreAsync(Host.Application.PersistentDataPath + "/" + ScreenShare.FloorShare + ".png"));

    public IEnumerator ShareScoreAsync(string filePath)
    {
        // Without a live capture area there is nothing to draw, so the task ends with no share, no
        // result and no analytics report.
        if (!EngineObject.IsAlive(ScreenShotRenderRect)) yield break;
        yield return ScreenShare.CaptureAndShare(ScreenShotRenderRect, (_screenManager ?? Extensions.GetScreenManager())?.Canvas, filePath,
            ScreenShare.FloorShare, FinishedSharing);
        // Sent after the capture routine has ended; it does not look at LastShare, so it counts
        // the attempt and not a saved picture.
        this.GetAnalyticsManager()?.ReportEndGameShare();
    }

    /// <summary>Logs what the share sheet actually did with the picture.</summary>
    public void FinishedSharing(ShareResult result)
    {
        LastShare = result;
        if (result.Saved) Logger.LogInfo("Sharing succeeded: the picture was saved as {0}", result.FilePath);
        else Logger.LogWarning("Sharing failed: {0}", result.Error);
    }

    protected override void Update()
    {
        base.Update();
        // The press that opened this screen belongs to the screen before it.
        if (!Input.BackPressed || _screenManager is not { } screens || _shownInFrame == Time.FrameCount) return;
        // Back is ignored while the screens' input is locked or a popup is up, so it cannot leave
        // this screen from underneath either.
        if ((EngineObject.IsAlive(screens.CanvasGroup) && !screens.CanvasGroup.Interactable) || screens.IsShowingAnyPopup) return;
        ProceedButton?.OnClick.Invoke();
    }
}
