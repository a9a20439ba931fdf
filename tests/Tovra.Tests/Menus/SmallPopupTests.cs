/*
 * Checks small popups and portraits: the passenger biography, the endless mode's tutorial popup,
 * and the portrait that hides a locked colour. The popups are shown through the screen manager and
 * then given their content and callback by Init, so showing comes before Init. The tests count or
 * record callbacks to see when the caller is let go on.
 */
using Engine;
using Engine.UI;
using Tovra.Data;
using Tovra.UI;

namespace Tovra.Tests.Menus;

public class SmallPopupTests
{
    static MenusWorld Started()
    {
        var world = new MenusWorld(game => game.PastTutorial(), content: json => MenuContent.Create(json));
        world.WaitForStart();
        return world;
    }

    /// <summary>
    /// Blue follows the flag, Black opens even when the flag is false, and Red closes even when it
    /// is true. When the popup closes at once the callback has already run by the end of Init, and
    /// otherwise it waits for the back button.
    /// </summary>
    [Theory]
    [InlineData("Orange2", true, true)]
    [InlineData("Black", false, true)]
    [InlineData("Blue", true, true)]
    [InlineData("Blue", false, false)]
    [InlineData("Green", false, false)]
    [InlineData("Red", true, false)]
    public void ABiographyShowsItsPortraitOrClosesAtOnceAndTheCallerGoesOn(string color, bool showPopup, bool shown)
    {
        using var world = Started();
        var popup = world.Screens.ShowPopup<BioPopup>()!;
        var closed = 0;
        popup.Init(color, showPopup, () => closed++);
        Assert.Equal(shown ? color : null, popup.ShownColorId);
        Assert.Equal(shown ? 0 : 1, closed);
        Assert.Equal(shown, popup.IsOpen);
        // Counting over all eight images also catches a portrait left on beside the right one.
        var visible = new[] { popup.BluePassengerImage, popup.GreenPassengerImage, popup.OrangePassengerImage, popup.YellowCarPassengerImage,
            popup.YellowForkliftPassengerImage, popup.PurplePassengerImage, popup.Orange2PassengerImage, popup.BlackPassengerImage }
            .Count(i => i!.GameObject.ActiveSelf);
        Assert.Equal(shown ? 1 : 0, visible);
        if (!shown) return;
        popup.BackButton!.OnClick.Invoke();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void AModePopupHidesBeforeItsActionAndASecondInitReplacesTheFirstAction()
    {
        using var world = Started();
        var popup = world.Screens.ShowPopup<EndlessTutorialPopup>()!;
        var ran = new List<string>();
        popup.Init(() => ran.Add("first"));
        // The action looks at the popup while it runs, so the entry "second" proves that the popup
        // had already closed.
        popup.Init(() => ran.Add(popup.IsOpen ? "open" : "second"));
        popup.BackButton!.OnClick.Invoke();
        Assert.Equal(["second"], ran);

        // The popup is reused, so a null action has to clear the one set before. Otherwise the
        // back button would add another entry to the list.
        world.Screens.ShowPopup<EndlessTutorialPopup>()!.Init(null);
        world.Wait(0.5f);
        popup.BackButton.OnClick.Invoke();
        Assert.False(popup.IsOpen);
        Assert.Equal(["second"], ran);
    }

    [Fact]
    public void APortraitOfALockedColourReadsAQuestionMarkAndTakesNoTap()
    {
        using var world = Started();
        world.Game.UserStats.UnlockPassengers([new PassengerSetup("Blue", "Normal")]);
        var holder = new GameObject("portraits");
        // The holder stays inactive while the fields are filled, so the portraits first wake with
        // their colour, image and label in place.
        holder.SetActive(false);
        PassengerImageVisualiser Portrait(string color)
        {
            var go = UIFactory.CreateButton(holder.Transform, color, "", MenuLook.Blue).GameObject;
            var portrait = go.AddComponent<PassengerImageVisualiser>();
            portrait.UnlockColorId = color;
            portrait.Passenger = go.GetComponent<Image>();
            // The holder is inactive, so the search has to include inactive objects to find the
            // label.
            portrait.NameLabel = go.GetComponentInChildren<Label>(true);
            return portrait;
        }
        var blue = Portrait("Blue");
        var black = Portrait("Black");
        holder.SetActive(true);
        Assert.Equal((ScriptLocalization.Translate("Misc/NameBlue"), true), (blue.NameLabel!.Text, blue.Passenger!.Enabled));
        Assert.Equal(("?", false), (black.NameLabel!.Text, black.Passenger!.Enabled));
        // Name and image are already right before Init. The button's state is checked after it.
        blue.Init();
        black.Init();
        Assert.True(blue.GetComponent<Button>()!.Interactable);
        Assert.False(black.GetComponent<Button>()!.Interactable);
    }
}
