/*
 * Keeps three menu buttons in step with the game: the daily-quest dot, the gift marker and the
 * leaderboard button. The dot follows quest events and the gift marker is polled, both only
 * between OnEnable and OnDisable, while the leaderboard button decides at the tap which board to
 * open. A missing quest or game manager leaves the marker concerned hidden.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Varn;

namespace Tovra.UI;

/// <summary>The daily-quest button's pulsing dot, shown while a quest waits to be claimed.</summary>
public class DailyQuestsMenuButton : Behaviour
{
    TweenHandle _punchTween;

    public GameObject? NotificationIcon { get; set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
        // These events are static, so OnDisable has to remove the handlers again, or a disabled
        // button would go on being called.
        DailyQuest.OnCollected += QuestChanged;
        DailyQuest.OnProgressUpdated += QuestChanged;
        if (NotificationIcon == null) return;
        // Ends a punch still running from an earlier showing and restores the scale, so that the
        // new endless punch does not start from a half-swollen size.
        _punchTween.Kill();
        NotificationIcon.Transform.LocalScale = Vector3.One;
        _punchTween = NotificationIcon.Transform.PunchScale(new Vector3(0.075f, 0.075f, 1f), 1.6f, 3, 0f)
            .Repeat(-1, LoopMode.Restart).WithEase(Ease.OutQuad);
    }

    protected override void OnDisable()
    {
        DailyQuest.OnCollected -= QuestChanged;
        DailyQuest.OnProgressUpdated -= QuestChanged;
        base.OnDisable();
    }

    void QuestChanged(DailyQuest quest) => Refresh();

    void Refresh() => NotificationIcon?.SetActive(Extensions.GetDailyQuestManager()?.ShowNotification == true);
}

/// <summary>The gift-hub button, with a marker while the next daily gift can be opened; the marker is checked every 10 s.</summary>
public class GiftPanelButton : VarnBase
{
    IGameManager? _gameManager;
    TovraScreenManager? _screenManager;

    public Button? GiftButton { get; set; }
    public GameObject? NewGiftObject { get; set; }

    protected override void Awake()
    {
        base.Awake();
        _gameManager = Extensions.GetGameManager();
        _screenManager = Extensions.GetScreenManager();
        GiftButton?.SafeAddListenerWithTap(() => (_screenManager ??= Extensions.GetScreenManager())?.ShowScreen<GiftPanel>());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        InvokeRepeating(UpdateGiftButton, 0f, 10f);
    }

    protected override void OnDisable()
    {
        CancelInvoke(UpdateGiftButton);
        base.OnDisable();
    }

    /// <summary>
    /// Looks the game manager up again if Awake found none; until there is one, the comparison with
    /// true is false and the marker stays off.
    /// </summary>
    public void UpdateGiftButton() =>
        NewGiftObject?.SetActive((_gameManager ??= Extensions.GetGameManager())?.UserStats.CanUnlockNextGift == true);
}

/// <summary>The platform leaderboard button: the tower board from the main menu, the endless board elsewhere.</summary>
public class LeaderboardButton : VarnBase
{
    public Button? Button { get; set; }
    public Sprite? LeaderboardAndroidOnSprite { get; set; }
    public Sprite? LeaderboardAndroidOffSprite { get; set; }

    protected override void Awake()
    {
        base.Awake();
        if (Button == null) return;
        if (Button.Image != null) Button.Image.Sprite = LeaderboardAndroidOffSprite;
        Button.SpriteState = Button.SpriteState with { Pressed = LeaderboardAndroidOnSprite };
        Button.SafeAddListenerWithTap(() =>
        {
            // Read at the tap, since the screen may have changed after Awake. Without a screen
            // manager the comparison also yields the endless board.
            var endless = Extensions.GetScreenManager()?.IsShowingScreen<SelectionPanel>() != true;
            Extensions.GetLeaderboardManager()?.GlobalLeaderboard?.ShowLeaderboard(endless);
        });
    }
}
