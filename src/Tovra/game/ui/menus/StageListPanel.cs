using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Tovra.User;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>A lift thumbnail of a stage list, shown while that lift is the current lift.</summary>
public sealed class Thumb
{
    public string LiftId { get; set; } = "";
    public GameObject? ThumbGameObject { get; set; }

    /// <summary>Shows the thumbnails of the given lift and hides every other; none is shown without a lift.</summary>
    public static void ShowOnly(IReadOnlyList<Thumb> thumbs, string? liftId)
    {
        foreach (var thumb in thumbs)
            if (EngineObject.IsAlive(thumb.ThumbGameObject)) thumb.ThumbGameObject.SetActive(liftId != null && string.Equals(thumb.LiftId, liftId, StringComparison.Ordinal));
    }
}

/// <summary>
/// A side mode's stage list: numbered level buttons two to a row from the bottom up, a reward button behind every
/// stage with a reward, and the coming-soon item at the top. It decides each stage's state from the statistics,
/// lets the player claim the reward of the highest completed stage through the gift overlay, and scrolls to what
/// matters. The three modes differ only in what the subclasses answer.
/// </summary>
public abstract class StageListPanel : ScreenBaseOverride
{
    public const int ITEMS_PER_ROW = 2;
    public const string ComingSoonName = "comingSoon";
    public const string RewardNamePrefix = "reward ";

    protected IGameManager? _gameManager;
    protected TovraScreenManager? _screenManager;
    protected ISoundManager? _soundManager;

    // ---- authored ----

    /// <summary>The list area; faded out while a reward is shown.</summary>
    public CanvasGroup? ListCanvasGroup { get; set; }
    public Button? GoBackButton { get; set; }
    /// <summary>The coin tally's button; its first child is where a claimed reward's coins fly to.</summary>
    public Button? CoinTallyButton { get; set; }
    public Transform? ListParent { get; set; }
    public Template? ButtonPrefab { get; set; }
    public Template? ComingSoonPrefab { get; set; }
    public Label? CompletedLabel { get; set; }
    public Image? CoinTallyAdButton { get; set; }
    public ScrollRect? ScrollRect { get; set; }
    public Button? ChangeLiftButton { get; set; }
    public List<Thumb> LiftThumbs { get; } = new();

    /// <summary>The item the last rebuild scrolled to, if any.</summary>
    public GameObject? SnapTarget { get; private set; }

    // ---- what the modes answer ----

    /// <summary>The mode whose stages the list shows.</summary>
    protected abstract SideMode Mode { get; }

    List<Stage> Stages => Mode.Stages;

    int HighestCompleted(IUserStatsController stats) => Mode.HighestCompleted(stats);

    bool HasClaimedReward(IUserStatsController stats, string stageId) => Mode.HasClaimedReward(stats, stageId);

    bool UsesTowerGate => Mode.UsesTowerGate;

    /// <summary>Whether a stage without coins has a reward of another kind; the crane list's lift gifts.</summary>
    protected virtual bool HasOtherReward(Stage stage) => false;

    protected virtual void SetupOtherReward(GameLevelButton button, Stage stage, bool claimable) { }

    // ---- framework hooks ----

    public override void Initialize()
    {
        base.Initialize();
        _gameManager = this.GetGameManager();
        _screenManager = this.GetScreenManager();
        _soundManager = this.GetSoundManager();
        foreach (var button in new[] { ChangeLiftButton, GoBackButton })
        {
            var own = button;
            own?.SafeAddListenersWithTap([() => own.Interactable = false, () => (_screenManager ?? this.GetScreenManager())?.ShowScreen<SelectionPanel>()]);
        }
    }

    public override void Shown(bool isBackNav)
    {
        base.Shown(isBackNav);
        // The player left a stage to come here.
        if (_screenManager?.PreviousScreen is HUDPanel) _gameManager?.QuitCurrentGame();
    }

    /// <summary>Makes the list visible and usable and rebuilds it; true when the player comes back from a finished stage.</summary>
    public void Init(bool stageCompleted)
    {
        if (ListCanvasGroup != null)
        {
            ListCanvasGroup.Alpha = 1f;
            ListCanvasGroup.Interactable = true;
            ListCanvasGroup.BlocksRaycasts = true;
        }
        CoinTallyAdButton?.SetAlpha(1f);
        foreach (var button in new[] { CoinTallyButton, GoBackButton, ChangeLiftButton })
            if (EngineObject.IsAlive(button)) button.Interactable = true;
        UpdateList(stageCompleted);
    }

    // ---- the rebuild ----

    /// <summary>Builds the list anew from the statistics.</summary>
    public void UpdateList(bool stageCompleted)
    {
        if (_gameManager == null || ListParent == null) return;
        ListParent.DestroyAllChildren(true);
        var stats = _gameManager.UserStats;
        var stages = Stages;
        var highest = HighestCompleted(stats);
        var next = highest + 1;
        var claimPending = false;
        GameObject? snapTarget = null;
        GameObject? pending = null;
        var towerStages = ContentLookup.Catalog.Stages.AllTowerStages;
        var warned = false;

        foreach (var stage in stages)
        {
            Stage? towerStage = null;
            if (UsesTowerGate && !string.IsNullOrEmpty(stage.UnlockedAtStage))
            {
                towerStage = towerStages.FirstOrDefault(s => s.Id == stage.UnlockedAtStage);
                // The tables are downloaded: a gate naming no tower stage is no gate, and the order rule still holds.
                if (towerStage == null && !warned)
                {
                    warned = true;
                    Logger.LogWarning("The stage {0} waits for \"{1}\", which is no tower stage; it is listed without a tower gate", stage.Id, stage.UnlockedAtStage);
                }
            }
            var level = AddItem(stage.Id, ref pending);
            var order = stage.Order.ToString(CultureInfo.InvariantCulture);

            var claimable = stage.Order == highest && !HasClaimedReward(stats, stage.Id);
            GameLevelButton? reward = null;
            if (stage.StageHasCoinReward)
            {
                reward = AddItem(RewardNamePrefix + order, ref pending);
                reward.SetupAsReward(_soundManager, _gameManager, _screenManager, DisplayDailyGift, stage.CoinReward, stage.Id, claimable);
            }
            else if (HasOtherReward(stage))
            {
                reward = AddItem(RewardNamePrefix + order, ref pending);
                SetupOtherReward(reward, stage, claimable);
            }
            if (reward != null)
            {
                claimPending = claimable;
                if (stage.Order == highest) snapTarget = reward.GameObject;
            }

            if (towerStage != null && !stats.HasUnlockedStage(towerStage))
                level.SetupAsStageLocked(_gameManager, _screenManager, stage.UnlockedAtStage, stage.Id);
            else if (stage.Order > next)
                level.SetupAsLocked(_gameManager, _screenManager, order, stage.Id);
            else if (stage.Order == next && !claimPending)
            {
                level.SetupAsUnPlayed(_gameManager, _screenManager, _soundManager, order, stage.Id, stageCompleted);
                snapTarget ??= level.GameObject;
            }
            else if (stage.Order == next)
                level.SetupAsLocked(_gameManager, _screenManager, order, stage.Id);
            else
                level.SetupAsPlayed(_gameManager, _screenManager, order, stage.Id);
        }

        if (EngineObject.IsAlive(CompletedLabel))
            CompletedLabel.Text = highest.ToString(CultureInfo.InvariantCulture) + "/" + stages.Count.ToString(CultureInfo.InvariantCulture);
        if (ComingSoonPrefab != null)
        {
            var soon = EngineObject.Instantiate(ComingSoonPrefab, ListParent, false);
            soon.Transform.SetAsFirstSibling();
            soon.Name = ComingSoonName;
        }

        SnapTarget = null;
        if (ScrollRect != null)
        {
            // The new items are laid out first, or the position would be taken against the old content.
            UISystem.For(Host).ForceUpdateCanvases();
            if (highest == stages.Count)
            {
                ScrollRect.VerticalNormalizedPosition = 1f;
            }
            else if (next >= 5 && snapTarget != null && snapTarget.GetComponent<RectTransform>() is { } rect)
            {
                SnapTarget = snapTarget;
                ScrollRect.SnapTo(rect);
            }
            else
            {
                ScrollRect.VerticalNormalizedPosition = 0f;
            }
        }
        UpdateLiftButton(_gameManager.CurrentLiftProfile);
    }

    /// <summary>A new item from the button template, named, made the first child and placed beside its row partner.</summary>
    GameLevelButton AddItem(string name, ref GameObject? pending)
    {
        var item = EngineObject.Instantiate(ButtonPrefab!, ListParent, false);
        item.Name = name;
        item.Transform.SetAsFirstSibling();
        SwapOrStore(ref pending, item);
        return item.GetComponent<GameLevelButton>()!;
    }

    /// <summary>The second item of a row takes its partner's place, so the earlier one comes first.</summary>
    public static void SwapOrStore(ref GameObject? pending, GameObject item)
    {
        if (pending != null)
        {
            item.Transform.SetSiblingIndex(pending.Transform.GetSiblingIndex());
            pending = null;
        }
        else
        {
            pending = item;
        }
    }

    public void UpdateLiftButton(ILiftProfile? profile) => Thumb.ShowOnly(LiftThumbs, profile?.Id);

    // ---- claiming ----

    /// <summary>Starts the claim of a coin reward.</summary>
    public void DisplayDailyGift(int award, string stageId)
    {
        HideListForGift();
        var gift = ContentLookup.Catalog.Gifts.ConfigurableGift;
        gift.UpdateconfigurableGift(award, new List<string>());
        _screenManager?.VisualGiftHandler?.Init(gift, HideDailyGift, CoinTallyButton?.Transform, true, false, stageId);
    }

    protected void HideListForGift()
    {
        if (EngineObject.IsAlive(GoBackButton)) GoBackButton.Interactable = false;
        if (ListCanvasGroup != null)
        {
            ListCanvasGroup.Interactable = false;
            ListCanvasGroup.BlocksRaycasts = false;
            ListCanvasGroup.FadeTo(0f, 0.4f);
        }
        GoBackButton?.GameObject.SetActive(false);
        if (EngineObject.IsAlive(CoinTallyButton)) CoinTallyButton.Interactable = false;
        CoinTallyAdButton?.FadeTo(0f, 0.5f);
    }

    /// <summary>Brings the list back after a claim, rebuilt; it takes input again some 3.2 s later.</summary>
    public void HideDailyGift()
    {
        void Rebuild()
        {
            if (EngineObject.IsAlive(CoinTallyButton)) CoinTallyButton.Interactable = true;
            _screenManager?.ShowTovraLoader(false, 0.5f);
            Delay(2.3f, () =>
            {
                UpdateList(false);
                var fade = ListCanvasGroup?.FadeTo(1f, 0.4f).WithDelay(0.5f);
                if (fade is { } f) f.OnComplete(ListBack);
                else ListBack();
            });
        }
        if (CoinTallyAdButton != null) CoinTallyAdButton.FadeTo(1f, 0.25f).OnComplete(Rebuild);
        else Rebuild();
    }

    void ListBack()
    {
        _screenManager?.HideTovraLoader(false, 0.3f);
        if (ListCanvasGroup != null)
        {
            ListCanvasGroup.Interactable = true;
            ListCanvasGroup.BlocksRaycasts = true;
        }
        GoBackButton?.GameObject.SetActive(true);
        if (EngineObject.IsAlive(GoBackButton)) GoBackButton.Interactable = true;
    }

    /// <summary>Whether the list takes input: shown, not faded for a claim.</summary>
    public bool IsListInteractive => ListCanvasGroup is not { } group || group.Interactable && group.BlocksRaycasts;

    protected Varn.LogHelper Logger { get; } = Varn.LogHelper.CreateDefaults("StageList");
}

public class ChallengeListPanel : StageListPanel
{
    protected override SideMode Mode => SideMode.Challenge;

    public void UpdateChallengeList(bool challengeCompleted) => UpdateList(challengeCompleted);
}

public class CraneListPanel : StageListPanel
{
    protected override SideMode Mode => SideMode.Crane;

    protected override bool HasOtherReward(Stage stage) => stage.HasCraneLiftGift;

    protected override void SetupOtherReward(GameLevelButton button, Stage stage, bool claimable) =>
        button.SetupAsReward(_soundManager, _gameManager!, _screenManager, ShowGiftedLift, stage.Id, stage.CraneLiftGift, claimable);

    public void UpdateCraneStageList(bool craneStageCompleted) => UpdateList(craneStageCompleted);

    /// <summary>Starts the claim of a lift gift.</summary>
    public void ShowGiftedLift(string giftId, string stageId)
    {
        var gift = ContentLookup.Catalog.Gifts.GetItemById(giftId);
        if (gift == null)
        {
            Logger.LogError("The crane stage {0} names the gift {1}, which the gift library does not hold", stageId, giftId);
            return;
        }
        HideListForGift();
        _screenManager?.VisualGiftHandler?.Init(gift, HideDailyGift, CoinTallyButton?.Transform, false, false, stageId);
    }
}

public class DogDeliveryListPanel : StageListPanel
{
    protected override SideMode Mode => SideMode.DogDelivery;

    public void UpdateDogDeliveryList(bool dogDeliveryCompleted) => UpdateList(dogDeliveryCompleted);
}
