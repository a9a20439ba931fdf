/*
 * Checks the leaderboard screen and its rows without a real service. AnsweringBoards stands in for
 * the manager and calls back before GetLeaderboard returns, so one wait after loading is enough
 * for the panel to finish its fades. Loaded opens the panel, swaps in that manager and requests
 * the friends board; the tests then compare rows, badges, status text and popups with the board
 * they supplied. Row tests skip the panel and instantiate the item template directly.
 */
using Engine;
using Engine.UI;
using Tovra.Services;
using Tovra.UI;

namespace Tovra.Tests.Menus;

public class LeaderboardPanelTests
{
    /// <summary>A manager that answers every request at once with the board it was given.</summary>
    sealed class AnsweringBoards(bool ok, IReadOnlyList<ILeaderboardEntry>? entries, ILeaderboardEntry? local) : ILeaderboardManager
    {
        public List<(LeaderboardGroup Group, int Count)> Asked { get; } = new();
        /// <summary>
        /// Returns the local entry even when ok is false, unlike the callback, which then passes
        /// null.
        /// </summary>
        public ILeaderboardEntry? LocalPlayerEntry => local;
        public ILeaderboardService? GlobalLeaderboard { get; init; }

        public void GetLeaderboard(LeaderboardGroup group, int numberOfEntries,
            Action<bool, IReadOnlyList<ILeaderboardEntry>?, ILeaderboardEntry?, string?>? callback)
        {
            Asked.Add((group, numberOfEntries));
            // A failure passes no entries, no local entry and the text "offline"; a success passes
            // the given board and a null error.
            callback?.Invoke(ok, ok ? entries : null, ok ? local : null, ok ? null : "offline");
        }
    }

    /// <summary>
    /// An empty name becomes "Player" and the placement, so Entry(2) is called "Player2".
    /// </summary>
    static LeadeboardProxyEntry Entry(int placement, string name = "", int score = 1000) =>
        new() { Placement = placement, Name = name.Length > 0 ? name : "Player" + placement, Score = score };

    /// <summary>
    /// Placements start at 1 and scores fall by 1000 a place: 99,000 for the first, 98,000 for the
    /// second.
    /// </summary>
    static List<ILeaderboardEntry> Board(int count) => [.. Enumerable.Range(1, count).Select(i => Entry(i, score: 100000 - i * 1000))];

    /// <summary>
    /// The caller owns the returned world and has to dispose it.
    /// </summary>
    static (MenusWorld World, LeaderboardPanel Panel) Loaded(AnsweringBoards boards)
    {
        var world = new MenusWorld(game => game.PastTutorial());
        world.WaitForStart();
        var panel = world.Screens.ShowScreenNoAudio<LeaderboardPanel>()!;
        // Replaced after the panel is shown and before LoadGroup, so that the request below
        // reaches the given boards.
        panel.Manager = boards;
        panel.LoadGroup(LeaderboardGroup.Friends, true);
        world.Wait(1f);
        return (world, panel);
    }

    static string Term(string key) => ScriptLocalization.Translate(key)!;

    [Theory]
    [InlineData("\u200E\u201CMara\u201D\u200E", "Mara")]
    // A curly opening quote goes only behind a direction mark.
    [InlineData("  \u202AJo \u201CJo\u201D\u202C\u200F ", "Jo \u201CJo")]
    [InlineData("Plain", "Plain")]
    [InlineData("\u200E\u200F", "")]
    public void NamesLoseTheirDirectionMarksCurlyQuotesAndOuterBlanks(string raw, string shown)
    {
        using var world = new MenusWorld();
        var row = EngineObject.Instantiate(world.Host.Resources.Load<Template>(LeaderboardPanelTemplate.ItemTemplate)!).GetComponent<LeaderboardItem>()!;
        // A name made up of direction marks still has a length, so Entry passes it on unchanged
        // and the row itself has to reduce it to nothing.
        row.SetupItem(Entry(4, raw, 1234567));
        Assert.Equal((shown, "1,234,567", "4"), (row.NameLabel!.Text, row.ScoreLabel!.Text, row.PlacementLabel!.Text));
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    [InlineData(50, 0)]
    [InlineData(0, 0)]
    public void APlacementPastTheSpritesTakesTheFirst(int placement, int sprite)
    {
        // With four sprites the valid indexes are 0 to 3, so placement 4 is the first to fall back
        // to sprite 0.
        Sprite[] sprites = [Sprite.Circle(10, "s0"), Sprite.Circle(10, "s1"), Sprite.Circle(10, "s2"), Sprite.Circle(10, "s3")];
        Assert.Same(sprites[sprite], LeaderboardItem.PickSprite(sprites, placement));
    }

    [Fact]
    public void APrivateEntryLeavesTheRowAsItWasAndInactive()
    {
        using var world = new MenusWorld();
        var row = EngineObject.Instantiate(world.Host.Resources.Load<Template>(LeaderboardPanelTemplate.ItemTemplate)!).GetComponent<LeaderboardItem>()!;
        // Gives the row a placement text and a sprite first, so there is something the private
        // entry could wrongly overwrite.
        row.SetupItem(Entry(2));
        var sprite = row.PlacementImage!.Sprite;
        row.Hide();
        // Name and score do take the new values. The placement text "2", its sprite and the
        // inactive state are what a placement of -1 leaves untouched.
        row.SetupItem(Entry(-1, "Hidden", 5));
        Assert.Equal(("Hidden", "5", "2", false), (row.NameLabel!.Text, row.ScoreLabel!.Text, row.PlacementLabel!.Text, row.GameObject.ActiveSelf));
        Assert.Same(sprite, row.PlacementImage.Sprite);
    }

    // Entries on the board, the local placement, then what shows: the list's rows, the badge text, which badge, the
    // status text and whether the private-profile popup opens.
    [Theory]
    [InlineData(1, 1, 0, "1", true, "Leaderboards/SingleScore", false)]
    [InlineData(5, 2, 4, "2", true, "", false)]
    [InlineData(5, 7, 4, "7", false, "", false)]
    [InlineData(12, 0, 11, "-", false, "", false)]
    [InlineData(5, -1, 4, "-1", null, "", true)]
    [InlineData(1, -1, 0, "-1", null, "", true)]
    public void TheLocalPlayerGetsItsBadgeAndTheRestFillTheList(int count, int placement, int rows, string badge, bool? top3, string info, bool popup)
    {
        var board = Board(count);
        // The local entry is separate from the board, so its placement can lie beyond the board's
        // length, as 7 does with 5 entries.
        var local = Entry(placement, "Me");
        var (world, panel) = Loaded(new AnsweringBoards(true, board, local));
        using var _ = world;
        // The first entry has its own row above the list, so 5 entries leave 4 rows and a single
        // entry leaves none.
        Assert.Equal(rows, panel.MainContainer!.Items.Count);
        // Both labels receive the text, whichever badge is visible; placement 0 reads "-".
        Assert.Equal((badge, badge), (panel.LocalPlayerBottomImageTop3Label!.Text, panel.LocalPlayerBottomImageNotTop3Label!.Text));
        // A null top3 means that neither badge shows, which is the case for a private profile.
        Assert.Equal((top3 == true, top3 == false),
            (panel.LocalPlayerBottomImageTop3GO!.ActiveSelf, panel.LocalPlayerBottomImageNotTop3GO!.ActiveSelf));
        if (top3 == true) Assert.Same(panel.LocalPlayerBottomPlacementSprites[placement], panel.LocalPlayerBottomTop3Image!.Sprite);
        // Where no status is expected, the label is checked for being fully transparent, not for
        // its text.
        if (info.Length > 0) Assert.Equal(Term(info), panel.InfoLabel!.Text);
        else Assert.Equal(0f, panel.InfoLabel!.Color.A, 3);
        Assert.Equal(("Player1", "Me"), (panel.TopPlayerItem!.NameLabel!.Text, panel.MyPlayerItem!.NameLabel!.Text));
        Assert.True(panel.TopPlayerItem.GameObject.ActiveSelf && panel.MyPlayerItem.GameObject.ActiveSelf);
        // Scrolling is enabled for the board of 12 and disabled for the boards of 5 and 1.
        Assert.Equal(count > 10, panel.LeaderboardScroller!.Enabled);
        var shown = world.Screens.CurrentScreenOverridePopup as GenericPopup;
        Assert.Equal(popup, shown != null);
        if (popup) Assert.Equal(Term(ScriptTerms.Leaderboards.PrivateProfileHeader), shown!.HeadlineLabel!.Text);
        if (rows > 0)
        {
            // Index 0 of the list is the second-placed player, because the first is not among the
            // list's items.
            var second = panel.MainContainer.Items[0];
            Assert.Equal(("Player2", "98,000"), (second.NameLabel!.Text, second.ScoreLabel!.Text));
            Assert.Equal(1f, panel.ScrollGroup!.Alpha, 3);
        }
    }

    [Theory]
    [InlineData(false, "Leaderboards/NoConnection")]
    [InlineData(true, "Leaderboards/NoScoresYet")]
    public void AFailedOrEmptyBoardSaysSoAndShowsNoRows(bool ok, string info)
    {
        // A local entry is supplied in both cases. It arrives when the empty board succeeds, and
        // the player's own row must stay hidden even then.
        var boards = new AnsweringBoards(ok, [], Entry(0, "Me"));
        var (world, panel) = Loaded(boards);
        using var _ = world;
        // One load makes one request, for ten entries.
        Assert.Equal([(LeaderboardGroup.Friends, 10)], boards.Asked);
        Assert.Equal(Term(info), panel.InfoLabel!.Text);
        Assert.Empty(panel.MainContainer!.Items);
        Assert.False(panel.MyPlayerItem!.GameObject.ActiveSelf);
        // The spinner has to fade out after a failure as well, not just after a filled board.
        Assert.Equal(0f, panel.SpinngerImage!.Color.A, 3);
    }

    [Fact]
    public void TheNotConnectedNoticeShowsUntilTheGlobalBoardIsAvailableForASignedInPlayer()
    {
        using var world = new MenusWorld();
        world.WaitForStart();
        var panel = world.Screens.ShowScreenNoAudio<LeaderboardPanel>()!;
        Assert.True(panel.NotConnectedToGameCenterGO!.ActiveSelf);

        // The board is available now but nobody is signed in, so the first Show below must keep
        // the notice. It takes both conditions to remove it.
        panel.Manager = new AnsweringBoards(true, [], null) { GlobalLeaderboard = Fake<ILeaderboardService>.With(("IsAvailable", true)) };
        panel.Show(null, null, false);
        Assert.True(panel.NotConnectedToGameCenterGO.ActiveSelf);
        // The sign-in is read from the host's settings; showing the panel again makes it look
        // anew.
        world.Host.Settings.SetInt(DesktopGameServices.SignedInKey, 1);
        panel.Show(null, null, false);
        Assert.False(panel.NotConnectedToGameCenterGO.ActiveSelf);
    }
}
