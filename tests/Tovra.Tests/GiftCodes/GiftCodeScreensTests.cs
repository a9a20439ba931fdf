/*
 * Drives the gift-code screen and the send-gift popup through their buttons, with recorded links
 * and fake gift codes in place of the real services. Screens sets up a menu world, opens the panel
 * or popup and waits for it to settle. A test chooses a reply in Codes or delivers a link through
 * Links, presses buttons, and then checks the recorded calls, the visible message and the screen
 * it ends on. Replies must be set before the button that triggers the request is pressed.
 */
using Engine;
using Tovra.Data;
using Tovra.Services;
using Tovra.Tests.Menus;
using Tovra.Tests.Records;
using Tovra.UI;
using Varn.UI;

namespace Tovra.Tests.GiftCodes;

/// <summary>The gift-code screen with its keypad and the send-gift popup, over recorded links and gift codes.</summary>
public class GiftCodeScreensTests
{
    sealed class Screens : IDisposable
    {
        public Screens()
        {
            World = new MenusWorld(game => game.UserStats.HasCompletedTutorial = true);
            // The world comes first because a game object belongs to the current host. The fake is
            // added before the wait so that it is present while the menus start.
            Codes = new GameObject("gift codes").AddComponent<FakeGiftCodes>();
            World.WaitForStart();
        }

        public MenusWorld World { get; }
        public FakeGiftCodes Codes { get; }
        public FakeLinks Links => World.Links;
        public TovraScreenManager Manager => World.Screens;

        public GiftCodesPanel OpenPanel(bool forced = false)
        {
            var panel = Manager.ShowScreen<GiftCodesPanel>()!;
            panel.Init(forced);
            World.Wait(1.5f);
            return panel;
        }

        public SendGiftPopup OpenPopup(Action? cancel, Action? submit)
        {
            var popup = Manager.ShowPopup<SendGiftPopup>()!;
            popup.Init(cancel, submit);
            World.Wait(0.5f);
            return popup;
        }

        /// <summary>
        /// Null when no override popup is set, when it is of another kind, or when it is no longer
        /// open, so a test cannot press a button on a message that has been closed.
        /// </summary>
        public GenericPopup? Message => Manager.CurrentScreenOverridePopup as GenericPopup is { IsOpen: true } p ? p : null;

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Presses the pad's buttons as a player would. The index is the distance from '0' or 'A', so
    /// 'F' presses character button 5; text must be digits and capital letters that have a button.
    /// </summary>
    static void Type(InputPadConnectedField pad, string text)
    {
        foreach (var c in text)
        {
            var button = char.IsAsciiDigit(c) ? pad.PadNumberButtons[c - '0'] : pad.PadCharacterButtons[c - 'A'];
            button.OnClick.Invoke();
        }
    }

    /// <summary>
    /// Finds the box that carries the highlight sprite itself, by reference; -1 means that no box
    /// is highlighted, as when the code is full.
    /// </summary>
    static int HighlightedBox(InputPadConnectedField pad) =>
        pad.FieldBoxes.FindIndex(b => ReferenceEquals(b.BoxImage!.Sprite, pad.HighlightSprite));

    [Fact]
    public void TheKeypadFillsItsSevenBoxesAndOnlyACompleteCodeCanBeSubmitted()
    {
        using var screens = new Screens();
        var panel = screens.OpenPanel();
        var pad = panel.PadField!;
        var changes = new List<(string, bool)>();
        pad.TextChanged += (t, c) => changes.Add((t, c));
        Assert.Equal((7, false, 0), (pad.FieldBoxes.Count, panel.SubmitButton!.Interactable, HighlightedBox(pad)));

        Type(pad, "12AB3C");
        // Six characters leave index 6, the last box, as the next to fill, and the code cannot be
        // submitted yet.
        Assert.Equal(("12AB3C", false, 6), (pad.CurrentInput, panel.SubmitButton.Interactable, HighlightedBox(pad)));
        Type(pad, "F");
        Assert.Equal(("12AB3CF", true, -1), (pad.CurrentInput, panel.SubmitButton.Interactable, HighlightedBox(pad)));
        Assert.Equal("12AB3CF", string.Concat(pad.FieldBoxes.Select(b => b.CharacterLabel!.Text)));
        // An eighth key is ignored without a notification: six keys, then one, make the 7 changes.
        Type(pad, "9");
        Assert.Equal(7, changes.Count);

        // The clear button takes away one character, not the whole text, which opens the last box
        // again.
        pad.ClearButton!.OnClick.Invoke();
        Assert.Equal(("12AB3C", false, 6), (pad.CurrentInput, panel.SubmitButton.Interactable, HighlightedBox(pad)));
        Assert.True(pad.FieldBoxes[6].EmptySpacer!.ActiveSelf);
        Assert.Contains(InputPadConnectedField.KeyClip, screens.World.Clips);

        pad.SetText("");
        // The list is emptied after SetText, so what follows can come from Erase alone. Erasing an
        // empty field still notifies once, with the text unchanged.
        changes.Clear();
        pad.Erase();
        Assert.Equal([("", false)], changes);
        Assert.Equal(0, HighlightedBox(pad));
    }

    [Theory]
    [InlineData("ABC1234", false, "ABC1234")]
    // Redeemed in this run already: the player may still type it.
    [InlineData("ABC1234", true, "")]
    [InlineData("ABC123456", false, "")]
    [InlineData("ABC123X", false, "")]
    [InlineData("abc1234", false, "")]
    [InlineData("ABC12", false, "")]
    public void OnlyALinkedCodeOfSevenDigitsAndLettersAToFIsFilledIn(string linked, bool used, string filled)
    {
        using var screens = new Screens();
        // The code is marked as used before the link arrives, so the screen sees it as used when
        // it opens.
        if (used) screens.Codes.UsedCodes.Add(linked);
        screens.Links.DeliverGift("3f2a-77", linked);
        var panel = screens.OpenPanel();
        Assert.Equal(filled, panel.PadField!.CurrentInput);
        // Used and malformed codes both leave the pad empty, but a malformed one also logs a
        // warning. ABC123456 and ABC12 have the wrong length, ABC123X has a letter beyond F, and
        // abc1234 is in lower case.
        bool malformed = !used && filled.Length == 0;
        Assert.Equal(malformed, screens.World.Log.Any(l => l.Type == LogType.Warning && l.Text.Contains("is ignored", StringComparison.Ordinal)));
        // The warning must not quote the code, nor may any other log line.
        Assert.DoesNotContain(screens.World.Log, l => l.Text.Contains(linked, StringComparison.Ordinal));

        // A newer link while the screen is open fills the keypad again.
        screens.Links.DeliverGift("9c1d-02", "FEDCBA9");
        Assert.Equal("FEDCBA9", panel.PadField.CurrentInput);
    }

    [Fact]
    public void ALinkedCodeIsRedeemedWithItsIdATypedOneWithoutAndSuccessRevealsTheUnitsThenTheMainMenu()
    {
        using var screens = new Screens();
        screens.Links.DeliverGift("3f2a-77", "ABC1234");
        // A refusal first: the message it opens has to be dismissed before the player can go on.
        screens.Codes.RedeemReply = (12, null);
        var panel = screens.OpenPanel();
        panel.SubmitButton!.OnClick.Invoke();
        screens.World.Wait(0.5f);
        screens.Message!.SubmitButton!.OnClick.Invoke();
        screens.World.Wait(0.5f);

        // A refusal leaves the link, so the same code goes with its id again; another code goes without.
        var pad = panel.PadField!;
        pad.ClearButton!.OnClick.Invoke();
        // Clearing one character and typing 5 turns ABC1234 into ABC1235. That is no longer the
        // linked code, so the link's id must not go with it.
        Type(pad, "5");
        panel.SubmitButton.OnClick.Invoke();
        screens.World.Wait(0.5f);
        screens.Message!.SubmitButton!.OnClick.Invoke();
        screens.World.Wait(0.5f);

        screens.Codes.RedeemReply = (200, new FakeGiftView("GiftCodeFreeze", GiftType.PowerUp, 0, "Freeze", 2));
        // Setting the linked code again brings its id back, because neither refusal used up the
        // link.
        pad.SetText("ABC1234");
        panel.SubmitButton.OnClick.Invoke();
        Assert.Equal([("3f2a-77", "ABC1234"), (null, "ABC1235"), ("3f2a-77", "ABC1234")], screens.Codes.Redeems);
        // The link is consumed once, by the success, and the two refusals before it do not count.
        // The panel drops its id as well.
        Assert.Equal(1, screens.Links.Consumed);
        Assert.Null(panel.LinkedGiftCodeId);
        var overlay = screens.Manager.VisualGiftHandler!;
        Assert.Equal(2, overlay.RevealedFreezeUnits);
        // With the gift revealed there is no way back: the button is hidden at once and the input
        // fades out over the next half second.
        Assert.False(panel.GoBackButton!.GameObject.ActiveSelf);
        screens.World.Wait(0.5f);
        Assert.Equal(0f, panel.InputAndPadCanvasGroup!.Alpha);

        overlay.Claim();
        // Claim leaves the screen after the handler's own delay; the extra time lets the change of
        // screen finish.
        screens.World.Wait(VisualGiftHandler.RedeemDelay + 1.5f);
        Assert.True(screens.Manager.IsShowingScreen<SelectionPanel>());
    }

    [Fact]
    public void AGiftOfNoUnitsRevealsNothingAndStillEndsOnTheMainMenu()
    {
        using var screens = new Screens();
        screens.Codes.RedeemReply = (200, new FakeGiftView("g", GiftType.PowerUp, 0, "Freeze", 0));
        var panel = screens.OpenPanel();
        Type(panel.PadField!, "ABCDEF1");
        panel.SubmitButton!.OnClick.Invoke();
        Assert.Equal(0, screens.Manager.VisualGiftHandler!.RevealedFreezeUnits);
        // The code was typed, so there is no link to consume even though the redemption succeeded.
        Assert.Equal(0, screens.Links.Consumed);
        screens.Manager.VisualGiftHandler.Claim();
        screens.World.Wait(VisualGiftHandler.RedeemDelay + 1.5f);
        Assert.True(screens.Manager.IsShowingScreen<SelectionPanel>());
    }

    [Theory]
    [InlineData(12, "GiftCodeNotFound")]
    [InlineData(13, "TryingToRedeemSentGift")]
    // A success without its gift, and a code without a term of its own.
    [InlineData(200, "UnknownError")]
    [InlineData(503, "UnknownError")]
    public void ARefusalShowsItsTextAndSubmittingAgainNeedsAChange(int code, string term)
    {
        using var screens = new Screens();
        screens.Codes.RedeemReply = (code, null);
        var panel = screens.OpenPanel();
        Type(panel.PadField!, "ABCDEF1");
        panel.SubmitButton!.OnClick.Invoke();
        screens.World.Wait(0.5f);
        var message = screens.Message;
        Assert.NotNull(message);
        Assert.Equal(Tovra.Core.Extensions.ToErrorString(term), message.InfoTextLabel!.Text);
        // Comparing with the term's own text would also pass if a missing term fell back to the
        // unknown error. This requires the two known refusals to have different texts, and the
        // other two cases to share the general one.
        Assert.Equal(term == "UnknownError", message.InfoTextLabel.Text == Tovra.Core.Extensions.ToErrorString("UnknownError"));
        Assert.Null(screens.Manager.VisualGiftHandler!.Gift);
        message.SubmitButton!.OnClick.Invoke();
        screens.World.Wait(0.5f);
        Assert.True(screens.Manager.IsShowingScreen<GiftCodesPanel>());
        // The same refused code cannot be sent twice in a row without touching the pad.
        Assert.False(panel.SubmitButton.Interactable);
        // Removing the final 1 and typing it again gives the same ABCDEF1. Any edit counts as a
        // change, even one that ends on the same text.
        panel.PadField!.ClearButton!.OnClick.Invoke();
        Type(panel.PadField, "1");
        Assert.True(panel.SubmitButton.Interactable);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void BackLeadsToTheMainMenuWhenForcedAndBackToTheHubOtherwise(bool forced, bool byEscape)
    {
        using var screens = new Screens();
        // The gift hub is opened first so that an unforced panel has a screen to return to.
        screens.Manager.ShowScreen<GiftPanel>();
        screens.World.Wait(1.5f);
        var panel = screens.OpenPanel(forced);
        // Escape and the back button must lead to the same place when the panel is not forced.
        if (byEscape) screens.World.Host.PressKey(Key.Escape);
        else panel.GoBackButton!.OnClick.Invoke();
        screens.World.Wait(1.5f);
        Assert.True(forced ? screens.Manager.IsShowingScreen<SelectionPanel>() : screens.Manager.IsShowingScreen<GiftPanel>());
    }

    [Fact]
    public void ASharedCodeIsReportedOnceWhicheverOfTheShareAndTheReturnComesFirst()
    {
        using var screens = new Screens();
        screens.Codes.ShareReply = (200, new FakeGiftCodeView("3f2a-77", "ABC1234"));
        int submitted = 0, cancelled = 0;
        var popup = screens.OpenPopup(() => cancelled++, () => submitted++);
        popup.SubmitButton!.OnClick.Invoke();
        var (configuration, done) = Assert.Single(screens.Links.Shares);
        Assert.Equal("A Tovra gift for you: ABC1234", configuration.Title);
        // The link carries both the id and the code, which is what lets the receiving side redeem
        // with the id.
        Assert.Equal(["GiftCodeId", "GiftCode"], configuration.CustomMetaData!.Keys);
        Assert.Equal(["3f2a-77", "ABC1234"], configuration.CustomMetaData.Values);
        Assert.True(popup.IsSharing);

        // The share reports false, yet it still counts as submitted and not as cancelled. The
        // focus that returns afterwards must not report it a second time.
        done!(false);
        screens.World.Host.SendFocus(true);
        Assert.Equal((1, 1, 0), (screens.World.Analytics.GiftCodeShares, submitted, cancelled));

        // A second share completed by the return of focus first; a later report changes nothing.
        popup = screens.OpenPopup(() => cancelled++, () => submitted++);
        popup.SubmitButton!.OnClick.Invoke();
        // Losing and regaining focus completes the share without any report from the share sheet.
        // The late report for it then changes nothing, so the totals stay at one per share.
        screens.World.Host.SendFocus(false);
        screens.World.Host.SendFocus(true);
        screens.Links.Shares[^1].Done!(true);
        Assert.Equal((2, 2, 0), (screens.World.Analytics.GiftCodeShares, submitted, cancelled));
        Assert.Equal("A Tovra gift for you: ABC1234", screens.Links.Shares[^1].Configuration.Title);
    }

    [Theory]
    [InlineData(503, "3f2a-77", "ABC1234")]
    [InlineData(200, null, null)]
    [InlineData(200, "3f2a-77", "ABC12")]
    public void AFailedFetchOffersARetryWithTheSameContinuationsAndDiscardCancelsOnce(int code, string? id, string? shortCode)
    {
        using var screens = new Screens();
        // Three ways to fail: an error code, a success without a gift code, and a success whose
        // code has 5 characters instead of 7. In none of them may a share be started.
        screens.Codes.ShareReply = (code, id == null ? null : new FakeGiftCodeView(id, shortCode));
        int submitted = 0, cancelled = 0;
        var popup = screens.OpenPopup(() => cancelled++, () => submitted++);
        popup.SubmitButton!.OnClick.Invoke();
        screens.World.Wait(0.5f);
        Assert.Empty(screens.Links.Shares);
        Assert.Equal(Tovra.UI.ScriptLocalization.Translate(ScriptTerms.Errors.NoInternet), screens.Message!.InfoTextLabel!.Text);

        // The message's submit button is the retry. It brings the same popup back, ready to submit
        // and still holding both continuations, without running either.
        screens.Message.SubmitButton!.OnClick.Invoke();
        screens.World.Wait(0.5f);
        Assert.True(screens.Manager.IsShowingPopup<SendGiftPopup>());
        Assert.True(popup.SubmitButton.Interactable);
        popup.SubmitButton.OnClick.Invoke();
        screens.World.Wait(0.5f);
        // The back button discards the gift after the second failure. Two requests were made, one
        // per submit, and cancel runs once although there were two failures.
        screens.Message!.BackButton!.OnClick.Invoke();
        screens.World.Wait(0.5f);
        Assert.Equal((0, 1, 2), (submitted, cancelled, screens.Codes.ShareRequests));
        Assert.False(screens.Manager.IsShowingAnyPopup);
        Assert.Contains(SendGiftPopup.QuitClip, screens.World.Clips);
    }
}
