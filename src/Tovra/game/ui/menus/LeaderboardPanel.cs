using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Services;
using Varn;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>One row of the leaderboard list: placement badge, name and score.</summary>
public class LeaderboardItem : UIListItem<ILeaderboardEntry>
{
    public Label? NameLabel { get; set; }
    /// <summary>Part of the row's look; nothing writes it.</summary>
    public Label? TimeLabel { get; set; }
    public Label? ScoreLabel { get; set; }
    public Label? PlacementLabel { get; set; }
    public Image? PlacementImage { get; set; }
    /// <summary>Badges by placement; a placement past the end takes the first.</summary>
    public Sprite[] PlacementSprites { get; set; } = [];

    public override void RefreshContent(int itemIndex)
    {
        base.RefreshContent(itemIndex);
        if (DataItem != null) SetupItem(DataItem);
    }

    public void SetupItem(ILeaderboardEntry entry)
    {
        if (EngineObject.IsAlive(NameLabel)) NameLabel.Text = CleanName(entry.Name);
        if (EngineObject.IsAlive(ScoreLabel)) ScoreLabel.Text = entry.Score.ToString("N0", CultureInfo.InvariantCulture);
        var placement = entry.Placement;
        // A private profile has no rank to show; the row stays as it was.
        if (placement < 0) return;
        if (EngineObject.IsAlive(PlacementLabel)) PlacementLabel.Text = placement.ToString(CultureInfo.InvariantCulture);
        if (EngineObject.IsAlive(PlacementImage)) PlacementImage.Sprite = PickSprite(PlacementSprites, placement);
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);

    public static bool IsOdd(int value) => value % 2 != 0;

    /// <summary>The element at the placement, or the first when the array is shorter; none for an empty array.</summary>
    public static Sprite? PickSprite(Sprite[] sprites, int placement) =>
        sprites.Length == 0 ? null : sprites[placement >= 0 && placement < sprites.Length ? placement : 0];

    /// <summary>Platform names can come wrapped in direction marks and curly quotes.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        return name.Replace("\u200E\u201C", "", StringComparison.Ordinal)
            .Replace("\u201D", "", StringComparison.Ordinal)
            .Replace("\u200E", "", StringComparison.Ordinal)
            .Replace("\u200F", "", StringComparison.Ordinal)
            .Replace("\u202C", "", StringComparison.Ordinal)
            .Replace("\u202A", "", StringComparison.Ordinal)
            .Trim();
    }
}

/// <summary>
/// The in-game list of a leaderboard's scores: the top player, the local player with a placement badge and the
/// other entries in a scrolling list, with loading, empty, private-profile and not-connected states. Nothing in the
/// game opens it; the platform's own board view is what the leaderboard button shows.
/// </summary>
public class LeaderboardPanel : UIListPanel<LeaderboardItem, ILeaderboardEntry>
{
    public CanvasGroup? ScrollGroup { get; set; }
    public LeaderboardItem? TopPlayerItem { get; set; }
    public LeaderboardItem? MyPlayerItem { get; set; }
    /// <summary>Kept with the layout; only <see cref="NumberOfEntriesAndroid"/> is asked for.</summary>
    public int NumberOfEntriesIOS { get; set; } = 10;
    public int NumberOfEntriesAndroid { get; set; } = 10;
    public GameObject? NotConnectedToGameCenterGO { get; set; }
    public GameObject? HighScoresPanelGO { get; set; }
    /// <summary>Part of the not-connected look; the code does not use it.</summary>
    public Button? ConnectToGameServicesButton { get; set; }
    public Label? InfoLabel { get; set; }
    public Image? SpinngerImage { get; set; }
    public ScrollRect? LeaderboardScroller { get; set; }
    public Image? LocalPlayerBottomTop3Image { get; set; }
    public GameObject? LocalPlayerBottomImageTop3GO { get; set; }
    public GameObject? LocalPlayerBottomImageNotTop3GO { get; set; }
    public Label? LocalPlayerBottomImageTop3Label { get; set; }
    public Label? LocalPlayerBottomImageNotTop3Label { get; set; }
    public Sprite[] LocalPlayerBottomPlacementSprites { get; set; } = [];
    public LogHelper Logger { get; set; } = LogHelper.CreateDefaults(nameof(LeaderboardPanel));
    /// <summary>Found at creation when not set by whoever opens the panel.</summary>
    public ILeaderboardManager? Manager { get; set; }
    public TovraScreenManager? TovraScreens { get; set; }
    /// <summary>The platform game services whose sign-in the not-connected state reflects.</summary>
    public IGameServices? GameServices { get; set; }
    public float ListFadeDuration { get; set; } = 0.4f;

    public override void Initialize()
    {
        base.Initialize();
        Manager ??= this.GetLeaderboardManager();
        TovraScreens ??= this.GetScreenManager();
        GameServices ??= DesktopGameServices.For(Host);
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        base.Show(previousPanelResult, theme, isBackNav);
        TopPlayerItem?.Hide();
        MyPlayerItem?.Hide();
        if (EngineObject.IsAlive(InfoLabel)) InfoLabel.Text = "";
        if (EngineObject.IsAlive(SpinngerImage)) SpinngerImage.Color = SpinngerImage.Color.WithAlpha(0f);
        var connected = Manager?.GlobalLeaderboard?.IsAvailable == true && GameServices?.LocalUser?.IsAuthenticated == true;
        NotConnectedToGameCenterGO?.SetActive(!connected && !Host.Application.IsEditor);
    }

    public void LoadGroup(LeaderboardGroup group, bool useFade)
    {
        ShowInfo(ScriptLocalization.Translate(ScriptTerms.Leaderboards.LoadingScores) ?? "");
        Fade(SpinngerImage, 1f, ListFadeDuration);
        HighScoresPanelGO?.SetActive(true);
        var d = useFade ? ListFadeDuration : 0f;
        LocalPlayerBottomImageTop3GO?.SetActive(false);
        LocalPlayerBottomImageNotTop3GO?.SetActive(false);
        Fade(ScrollGroup, 0f, d);
        Manager?.GetLeaderboard(group, NumberOfEntriesAndroid, (ok, entries, local, error) => ScoresLoaded(ok, entries, local, d));
    }

    void ScoresLoaded(bool ok, IReadOnlyList<ILeaderboardEntry>? entries, ILeaderboardEntry? local, float d)
    {
        if (!EngineObject.IsAlive(this)) return;
        if (!ok)
        {
            ShowInfo(ScriptLocalization.Translate(ScriptTerms.Leaderboards.NoConnection) ?? "");
            Fade(SpinngerImage, 0f, 0.2f);
            Extensions.HandleError(this, 1, null, null);
            return;
        }
        entries = entries?.ToList() ?? [];
        Logger.LogInfo("entriesArray in panel  = " + entries.Count.ToString(CultureInfo.InvariantCulture));
        if (entries.Count == 0)
        {
            SetupEmptyPanel(false);
            return;
        }
        Logger.LogInfo("local user found, name is = " + local?.Name);
        if (LeaderboardScroller != null) LeaderboardScroller.Enabled = entries.Count > 10;
        TopPlayerItem?.SetupItem(entries[0]);
        // A source that knows no local player leaves the local row out rather than failing.
        if (local != null) MyPlayerItem?.SetupItem(local);

        var placement = local?.Placement ?? 0;
        var text = placement == 0 ? "-" : placement.ToString(CultureInfo.InvariantCulture);
        if (EngineObject.IsAlive(LocalPlayerBottomImageTop3Label)) LocalPlayerBottomImageTop3Label.Text = text;
        if (EngineObject.IsAlive(LocalPlayerBottomImageNotTop3Label)) LocalPlayerBottomImageNotTop3Label.Text = text;
        if (placement is >= 1 and <= 3)
        {
            if (EngineObject.IsAlive(LocalPlayerBottomTop3Image))
                LocalPlayerBottomTop3Image.Sprite = LeaderboardItem.PickSprite(LocalPlayerBottomPlacementSprites, placement);
            LocalPlayerBottomImageTop3GO?.SetActive(true);
        }
        else if (placement < 0)
        {
            TovraScreens?.ShowPopup<GenericPopup>()?.Init(ScriptLocalization.Translate(ScriptTerms.Leaderboards.PrivateProfileHeader),
                ScriptLocalization.Translate(ScriptTerms.Leaderboards.PrivateProfileText), null,
                ScriptLocalization.Translate(ScriptTerms.Popups.IAPSuccessButton));
        }
        else
        {
            LocalPlayerBottomImageNotTop3GO?.SetActive(true);
        }
        MyPlayerItem?.GameObject.SetActive(local != null);
        TopPlayerItem?.GameObject.SetActive(true);

        if (entries.Count == 1 && placement >= 0)
        {
            SetupEmptyPanel(true);
            return;
        }
        var rest = entries.Skip(1).ToList();
        CreateItems(rest);
        UpdateItems(rest);
        Fade(InfoLabel, 0f, d);
        // The list opens at its first row (the engine counts 1 as the top).
        if (LeaderboardScroller != null) LeaderboardScroller.VerticalNormalizedPosition = 1f;
        Fade(SpinngerImage, 0f, ListFadeDuration);
        Fade(ScrollGroup, 1f, d);
    }

    public void ShowInfo(string message)
    {
        if (!EngineObject.IsAlive(InfoLabel)) return;
        // A quick answer arrives while the loading text still fades; the latest text wins.
        Tweens.Kill(InfoLabel);
        InfoLabel.CrossFadeTo(message, 0.12f);
    }

    // A newer fade replaces one still running, so an answer in the same frame as the request is not undone by it.
    static void Fade(Graphic? graphic, float alpha, float duration)
    {
        if (!EngineObject.IsAlive(graphic)) return;
        Tweens.Kill(graphic);
        graphic.FadeTo(alpha, duration);
    }

    static void Fade(CanvasGroup? group, float alpha, float duration)
    {
        if (!EngineObject.IsAlive(group)) return;
        Tweens.Kill(group);
        group.FadeTo(alpha, duration);
    }

    public void AutFailedOnIOS()
    {
        NotConnectedToGameCenterGO?.SetActive(false);
        ShowInfo(ScriptLocalization.Translate(ScriptTerms.Leaderboards.AutFailedIOS) ?? "");
    }

    public void SetupEmptyPanel(bool singleScoreOnly)
    {
        Fade(SpinngerImage, 0f, 0.4f);
        ShowInfo(ScriptLocalization.Translate(singleScoreOnly ? ScriptTerms.Leaderboards.SingleScore : ScriptTerms.Leaderboards.NoScoresYet) ?? "");
    }

    public void ShowFailPopup()
    {
        TovraScreens?.HideTovraLoader(false, 0.3f);
        TovraScreens?.ShowPopup<GenericPopup>()?.Init(ScriptLocalization.Translate(ScriptTerms.Popups.AdsFailedHead),
            ScriptLocalization.Translate(ScriptTerms.Leaderboards.NoConnection), null, ScriptLocalization.Translate(ScriptTerms.Popups.IAPSuccessButton));
    }

    public override void PrepareForTemplateSave()
    {
        base.PrepareForTemplateSave();
        HighScoresPanelGO?.SetActive(false);
    }
}
