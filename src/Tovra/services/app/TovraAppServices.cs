using System.Globalization;
using Tovra.Core;
using Tovra.UI;
using Varn;
using Varn.Services;

namespace Tovra.Services;

/// <summary>
/// The game's app services: the rating prompts go by the stage order, the share prompts by the session count. The
/// phone kit's review dialog, generic dialog and share sheet stand on the kit modal host, where a person answers;
/// every way of closing one gives exactly one answer.
/// </summary>
public sealed class TovraAppServices : AppServices, ITovraAppServices
{
    public const string HasSharedAppKey = "HasSharedAppKey";

    bool _hasShared;
    IGameManager? _gameManager;

    /// <summary>The share prompts; the stored copy takes its place at start.</summary>
    public QueuedNotificationCollection ShareAppNotifications { get; set; } = new() { StoreKey = "ShareAppNotifications" };

    /// <summary>The app's store page; the service settings' address unless set.</summary>
    public string? AppUrlOverride { get; set; }

    public string AppUrl => AppUrlOverride ?? ServiceSettings.Load(Host).AppStoreUrl;

    protected override string StorePageUrl => AppUrl;

    protected override void StorePageNotOpened() => Extensions.GetScreenManager()?.ShowNoAddress();

    protected override void Init()
    {
        ShareAppNotifications = QueuedNotificationCollection.LoadOrCreate(ShareAppNotifications);
        _hasShared = Host.Settings.GetInt(HasSharedAppKey, 0) == 1;
        _gameManager = Extensions.GetGameManager();
        Logger.LogDebug("Share my app status: " + ShareAppNotifications);
    }

    IGameManager? Game => _gameManager ??= Extensions.GetGameManager();

    protected override int NotificationsThresholdValue => Game?.StageOrder ?? 0;

    int SessionCount => Game?.SessionCount ?? _appManager?.SessionCount ?? 0;

    public bool CanAskForSharing => IsOnline && !_hasShared && ShareAppNotifications.GetNotification(SessionCount) != null;

    // ---- rating ----

    public void ShowRateDialog()
    {
        // Escape, or a newer dialog, counts as remind-me-later, so one answer always arrives.
        string[] buttons = [Translate(ScriptTerms.Popups.QuitGameCancelButton), Translate(ScriptTerms.Popups.NativeRateRemindMeLater), Translate(ScriptTerms.Popups.NativeRateOK)];
        KitModalHost.For(Host).Show("", Translate(ScriptTerms.Popups.NativeHelpSupport), buttons, answer =>
        {
            if (answer == 2) OnRate();
            else if (answer == 0) OnDontShow();
            else OnRemindMeLater();
        });
    }

    public void OnRate() => AnswerRating(true);
    public void OnRemindMeLater() => AnswerRating(false);
    public void OnDontShow() => AnswerRating(false);

    void AnswerRating(bool rated)
    {
        Extensions.GetAnalyticsManager()?.ReportAppRate(rated);
        AnswerDue(RateAppNotifications, NotificationsThresholdValue, rated);
        if (rated) OpenAppStore();
    }

    public override void RatingDismissed() => AnswerDue(RateAppNotifications, NotificationsThresholdValue, false);

    protected override void ShowGenericDialog(string title, string text, string firstButton, string secondButton, Action<bool> answer) =>
        KitModalHost.For(Host).Show(title, text, [firstButton, secondButton], pressed => answer(pressed == 1));

    // ---- sharing ----

    public void ShowShareAppSheet(Action<bool>? callback, bool userTriggered)
    {
        if (!userTriggered)
        {
            if (AnswerDue(ShareAppNotifications, SessionCount, true)) Logger.LogInfo("share done");
            else Logger.LogInfo("The game was shared with no share reminder due");
        }
        ShareSheet.ShareLink(Host, Translate(ScriptTerms.Popups.TopFloorShareSheetText), AppUrl, shared => callback?.Invoke(shared));
        var analytics = Extensions.GetAnalyticsManager();
        if (userTriggered) analytics?.ReportPauseModalShare();
        else analytics?.ReportFriendsPopupShare();
    }

    public void ShowEndlessScoreShareSheet(float score, Action? callback)
    {
        var format = Translate(ScriptTerms.GameOverPanel.EndlessShareText);
        var message = string.Format(CultureInfo.InvariantCulture, format, score.ToString("F", CultureInfo.InvariantCulture));
        Logger.LogInfo(message + "\n" + AppUrl);
        ShareSheet.ShareLink(Host, message, AppUrl, _ => callback?.Invoke());
        Extensions.GetAnalyticsManager()?.ReportSurvialScoreShare(score);
    }

    public void SharingDismissed() => AnswerDue(ShareAppNotifications, SessionCount, false);
}
