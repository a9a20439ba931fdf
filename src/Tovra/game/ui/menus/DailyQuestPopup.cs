using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Varn;
using Varn.Extensions;
using Varn.Managers;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The daily quests: one entry per quest with its badge, title, summary, progress bar and claim button, the time
/// left until the next quests, and an all-done state once every quest is collected. Closing saves the statistics.
/// </summary>
public class DailyQuestPopup : PopupBase
{
    public const string QuestsCompleteClip = "QuestsComplete";

    IDailyQuestManager? _dailyQuestManager;
    Action? _onClose;
    float _updateTimer;
    bool _isCleaned;
    bool _subscribed;

    public Transform? ObjectiveParent { get; set; }
    public Template? ObjectivePrefab { get; set; }
    public Template? DividerPrefab { get; set; }
    public Label? ResetTimeText { get; set; }
    public CanvasGroup? ObjectivesContainer { get; set; }
    public GameObject? NoQuestsContainer { get; set; }
    /// <summary>Dims the list while a reward is revealed.</summary>
    public CanvasGroup? GiftBackground { get; set; }
    /// <summary>Where a claimed reward's coins fly to.</summary>
    public Button? CoinTally { get; set; }
    public float AllCompleteAnimationDelay { get; set; } = 0.25f;

    public List<DailyQuestListEntry> ListEntries { get; private set; } = new();

    /// <summary>Fills the popup from the current quests; <paramref name="onClose"/> is the opener's continuation.</summary>
    public void Load(Action? onClose)
    {
        if (!_isCleaned && ObjectiveParent != null)
        {
            // The template's layout placeholders.
            ObjectiveParent.DestroyAllChildren(true);
            _isCleaned = true;
        }
        _dailyQuestManager = Extensions.GetDailyQuestManager();
        SetScreenState();
        _onClose = onClose;
        ReturnRows();
        ListEntries = new List<DailyQuestListEntry>();
        var quests = _dailyQuestManager?.DailyQuests ?? [];
        for (int i = 0; i < quests.Count; i++)
        {
            if (ObjectivePrefab == null || ObjectiveParent == null) break;
            var row = Take(ObjectivePrefab);
            var entry = row.GetComponent<DailyQuestListEntry>()!;
            entry.Load(quests[i], TransitionTime, OnDailyQuestCollected, ToogleGiftBackground, CoinTally?.Transform);
            if (i < quests.Count - 1 && DividerPrefab != null) Take(DividerPrefab);
            ListEntries.Add(entry);
        }
        SetResetTimeText();
        _updateTimer = 0f;
        GiftBackground?.GameObject.SetActive(false);
        CoinTally?.GameObject.SetActive(true);
    }

    GameObject Take(Template template)
    {
        var row = PreloadPoolManager.Instance is { } pool
            ? pool.GetInstance(template, ObjectiveParent)
            : EngineObject.Instantiate(template, ObjectiveParent, false);
        row.Transform.LocalPosition = Vector3.Zero;
        row.Transform.SetAsLastSibling();
        return row;
    }

    void ReturnRows()
    {
        if (ObjectiveParent == null) return;
        for (int i = ObjectiveParent.ChildCount - 1; i >= 0; i--)
        {
            var child = ObjectiveParent.GetChild(i).GameObject;
            if (PreloadPoolManager.Instance is { } pool) pool.ReturnInstance(child);
            else EngineObject.Destroy(child);
            // A destroyed row leaves at the end of the frame; a new list must not count it.
            child.Transform.SetParent(null, false);
        }
    }

    /// <summary>The all-done state once every quest is collected (also when there are none), else the list.</summary>
    public void SetScreenState()
    {
        var quests = _dailyQuestManager?.DailyQuests;
        if (quests != null && quests.TrueForAll(q => q.IsCollected))
        {
            if (NoQuestsContainer != null)
            {
                NoQuestsContainer.SetActive(true);
                NoQuestsContainer.Transform.LocalScale = Vector3.One;
                NoQuestsContainer.Transform.PunchScale(new Vector3(0.25f, 0.25f, 0.25f), 0.75f, 8, 0.75f)
                    .WithDelay(TransitionTime + AllCompleteAnimationDelay);
            }
            ObjectivesContainer?.GameObject.SetActive(false);
            Extensions.GetSoundManager()?.PlayClip(QuestsCompleteClip);
            return;
        }
        NoQuestsContainer?.SetActive(false);
        if (ObjectivesContainer == null) return;
        ObjectivesContainer.GameObject.SetActive(true);
        ObjectivesContainer.Alpha = 1f;
    }

    /// <summary>"New quests in …" with the hours and minutes left, never below 0.</summary>
    public void SetResetTimeText()
    {
        _dailyQuestManager ??= Extensions.GetDailyQuestManager();
        if (_dailyQuestManager == null || !EngineObject.IsAlive(ResetTimeText)) return;
        var left = _dailyQuestManager.QuestResetTime - PlayerClock.LocalNow;
        var hours = Math.Max(0, left.Hours);
        var minutes = Math.Max(0, left.Minutes);
        ResetTimeText.Text = string.Format(CultureInfo.InvariantCulture,
            ScriptLocalization.Translate(ScriptTerms.DailyQuests.DailyQuestResetTime) ?? "{0}h {1}m", hours, minutes);
    }

    protected override void Update()
    {
        base.Update();
        _updateTimer += Host.Time.DeltaTime;
        if (_updateTimer <= 1f) return;
        SetResetTimeText();
        _updateTimer = 0f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        DailyQuestManager.OnNewDailyQuests += OnNewDailyQuests;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (_subscribed) DailyQuestManager.OnNewDailyQuests -= OnNewDailyQuests;
        _subscribed = false;
        base.OnDisable();
    }

    void OnNewDailyQuests() => Load(_onClose);

    void OnDailyQuestCollected()
    {
        if (!ListEntries.TrueForAll(e => e.IsCollected)) return;
        if (ObjectivesContainer == null)
        {
            SetScreenState();
            return;
        }
        ObjectivesContainer.FadeTo(0f, 0.5f).WithDelay(0.25f).WithEase(Ease.OutExpo).OnComplete(SetScreenState);
    }

    /// <summary>Dims the list while a reward is shown, and brings it back after.</summary>
    public void ToogleGiftBackground()
    {
        if (GiftBackground == null) return;
        var background = GiftBackground;
        Tweens.Kill(background);
        if (background.Alpha <= 0f)
        {
            background.GameObject.SetActive(true);
            background.FadeTo(1f, 0.75f);
        }
        else
        {
            background.FadeTo(0f, 0.75f).OnComplete(() => background.GameObject.SetActive(false));
        }
    }

    public override void Hide(bool wasBack)
    {
        ReturnRows();
        CoinTally?.GameObject.SetActive(false);
        base.Hide(wasBack);
    }

    public override void TogglePopup(bool on)
    {
        base.TogglePopup(on);
        if (on) return;
        _onClose?.Invoke();
        // Quest progress and collections are stored with the statistics.
        Extensions.GetGameManager()?.SaveUserStats(1);
    }
}

/// <summary>One quest of the quest list: its texts, its progress and its claim.</summary>
public class DailyQuestListEntry : Behaviour
{
    DailyQuest? _dailyQuest;
    Action? _onCollected;
    Action? _toggleGiftBg;
    Transform? _coinButton;
    bool _claimInProgress;

    public Image? Badge { get; set; }
    public Label? Title { get; set; }
    public Label? Summary { get; set; }
    public Label? ProgressText { get; set; }
    public Label? RewardText { get; set; }
    public Label? ClaimText { get; set; }
    public Image? ProgressBar { get; set; }
    public Button? ClaimButton { get; set; }
    public GameObject? Checkmark { get; set; }
    public CanvasGroup? CanvasGroup { get; set; }

    public DailyQuest? Quest => _dailyQuest;
    public bool IsCollected => _dailyQuest?.IsCollected ?? true;

    public void Load(DailyQuest quest, float animateInDelay, Action? onCollected, Action? toggleGiftBg, Transform? coinButton)
    {
        _dailyQuest = quest;
        _onCollected = onCollected;
        _toggleGiftBg = toggleGiftBg;
        _coinButton = coinButton;
        _claimInProgress = false;
        var template = quest.Template;
        // A quest about one colour shows that passenger; the others the quests' checklist.
        if (Badge != null)
        {
            var tovra = template?.Quest is { Kind: DailyQuestKind.DeliveryCount or DailyQuestKind.Explosion } setup ? setup.TrackingTovraId : null;
            Badge.Sprite = string.IsNullOrEmpty(tovra) ? PictureLook.Quests : PictureLook.Portrait(Badge.GameObject, tovra);
            Badge.Color = string.IsNullOrEmpty(tovra) ? MenuLook.Orange : Color.White;
        }
        var data = quest.Data;
        SetText(Title, ScriptLocalization.Translate(template?.TitleTerm));
        var summary = ScriptLocalization.Translate(template?.SummaryTerm);
        SetText(Summary, summary == null ? "" : string.Format(CultureInfo.InvariantCulture, summary, data.Goal));
        SetText(ProgressText, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", data.Progress, data.Goal));
        SetText(RewardText, data.Reward.ToString(CultureInfo.InvariantCulture));
        if (ProgressBar != null)
        {
            ProgressBar.FillAmount = 0f;
            var fill = data.Goal > 0 ? Math.Clamp(data.Progress / (float)data.Goal, 0f, 1f) : 0f;
            ProgressBar.FillTo(fill, 1f).WithEase(Ease.OutExpo).WithDelay(animateInDelay);
        }
        ClaimButton?.SafeAddListenerWithTap(ClaimReward);
        SetState();
    }

    static void SetText(Label? label, string? text)
    {
        if (EngineObject.IsAlive(label)) label.Text = text ?? "";
    }

    public void SetState()
    {
        if (_dailyQuest == null) return;
        var collected = _dailyQuest.IsCollected;
        var completed = _dailyQuest.IsCompleted;
        ClaimButton?.GameObject.SetActive(!collected);
        Checkmark?.SetActive(collected);
        if (EngineObject.IsAlive(ClaimButton)) ClaimButton.Interactable = !collected && completed;
        if (CanvasGroup != null) CanvasGroup.Alpha = collected ? 0.5f : 1f;
        if (collected) return;
        SetText(ClaimText, ScriptLocalization.Translate(completed ? ScriptTerms.DailyQuests.DailyQuestClaim : ScriptTerms.DailyQuests.DailyQuestReward));
    }

    /// <summary>Pays the reward through the gift overlay; a second tap during a claim does nothing.</summary>
    public void ClaimReward()
    {
        if (_dailyQuest is not { IsCompleted: true } || _claimInProgress) return;
        _claimInProgress = true;
        _toggleGiftBg?.Invoke();
        var gift = ContentLookup.Catalog.Gifts.ConfigurableGift;
        gift.UpdateconfigurableGift(_dailyQuest.Data.Reward);
        Extensions.GetScreenManager()?.VisualGiftHandler?.Init(gift, GiftRedeemed, _coinButton, true, false, "");
    }

    void GiftRedeemed()
    {
        _toggleGiftBg?.Invoke();
        _dailyQuest?.Collect();
        SetState();
        _onCollected?.Invoke();
    }
}

/// <summary>The toast that slides in when a quest reaches its goal during play; a tap sends it off at once.</summary>
public class DailyQuestCompletePopup : PopupBase
{
    public const string FullGreenBadgeClip = "FullGreenBadge";

    public RectTransform? SlideOutContent { get; set; }
    public Button? ContentButton { get; set; }
    public float OnScreenTime { get; set; } = 1f;
    public float AnimateInTime { get; set; } = 0.5f;
    public float AnimateOutTime { get; set; } = 0.2f;
    public float SpawnDelay { get; set; } = 0.5f;
    // Whole on the screen, clear of its right edge.
    public float OnScreenX { get; set; } = -40f;
    public float OffScreenX { get; set; } = 610f;
    /// <summary>Its height below the screen's top: under the menu's lift headline, or in play just under the HUD's top
    /// bar, clear of the badge and the line a stage's end shows.</summary>
    public float MenuY { get; set; } = -640f;
    public float InPlayY { get; set; } = -350f;

    SequenceHandle? _sequence;

    public float TimeToAnimateOff => AnimateInTime + OnScreenTime + SpawnDelay + TransitionTime;

    protected override void OnEnable()
    {
        base.OnEnable();
        ContentButton?.SafeAddListenerWithBackTap(OnContentClicked);
        if (SlideOutContent == null) return;
        var content = SlideOutContent;
        var inPlay = Extensions.GetScreenManager()?.CurrentScreen is HUDPanel;
        content.AnchoredPosition = new Vector2(OffScreenX, inPlay ? InPlayY : MenuY);
        _sequence?.Kill();
        _sequence = Tweens.Sequence(this)
            .AppendInterval(TransitionTime)
            .AppendInterval(SpawnDelay)
            .Append(content.AnchorPosXTo(OnScreenX, AnimateInTime).WithEase(Ease.OutExpo))
            .AppendInterval(OnScreenTime)
            .Append(content.AnchorPosXTo(OffScreenX, AnimateOutTime).WithEase(Ease.InExpo))
            .OnComplete(CancelButtonClicked);
        Extensions.GetSoundManager()?.PlayClip(FullGreenBadgeClip);
    }

    /// <summary>Skips to the slide-out.</summary>
    public void OnContentClicked() => _sequence?.JumpTo(TimeToAnimateOff, true);
}

/// <summary>A screen class kept for the quest layouts; it has no behaviour of its own.</summary>
public class QuestsPanel : ScreenBaseOverride
{
}
