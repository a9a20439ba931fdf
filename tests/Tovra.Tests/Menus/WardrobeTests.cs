/*
 * Tests the wardrobe popup with shipped content: the passenger carousel, the row of hats, and what
 * the selected passenger wears. The nested World builds the host, unlocks two passengers and loads
 * the popup once; tests then press hats, swipe the carousel or load the popup again. Results are
 * read from the models themselves, through the number of children on the hat anchor and the state
 * of the hair. Each action is followed by enough frames for the row to settle.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.ContentModel;
using Tovra.UI;
using Tovra.User;
using Tovra.Visuals;
using Varn.UI;

namespace Tovra.Tests.Menus;

public class WardrobeTests
{
    /// <summary>The shipped content and passenger models, a controller with Blue and Green unlocked, and the popup.</summary>
    sealed class World : IDisposable
    {
        /// <summary>
        /// The order matters: models and screen templates are registered before the popup template
        /// is loaded, and the passengers are unlocked before Popup.Load fills the row. Green is
        /// unlocked ahead of Blue, so Blue standing first shows that the row is sorted.
        /// </summary>
        public World()
        {
            Host = ContentFixtures.Host();
            var content = ContentFixtures.Shipped(Host);
            PlayTemplates.RegisterHeadless(Host, content);
            ScreenTemplates.Register(Host.Resources);
            var game = TestGameManager.Create<TestGameManager>();
            ((UserStatsController)game.UserStats).UnlockPassengers([new PassengerSetup("Green", "Normal"), new PassengerSetup("Blue", "Normal")]);
            var canvas = UIFactory.CreateScreenCanvas("Screens");
            var template = Host.Resources.Load<Template>(ScreenManager.PopupsPath + nameof(WardrobePopup))!;
            Popup = EngineObject.Instantiate(template, canvas.Transform, false).GetComponent<WardrobePopup>()!;
            Popup.Load(null);
            // Lets the carousel come to rest, so a passenger is selected before a test reads it.
            Host.RunFrames(40);
        }

        public HeadlessHost Host { get; }
        public WardrobePopup Popup { get; }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A worn hat hangs under this anchor, so its child count is 0 for a bare head and 1 for a hat.
    /// </summary>
    static GameObject Anchor(SelectableMenuTovra passenger) => passenger.Visual!.GetAnchorForSlot(WearableSlot.Hat)!;

    /// <summary>
    /// Searches inactive objects too. TrueForAll also holds for an empty list, so it is the false
    /// result with the beanie on that shows the model has hair to hide.
    /// </summary>
    static bool HairShown(SelectableMenuTovra passenger) =>
        passenger.RootGo.GetComponentInChildren<PassengerVisualComponent>(true)!.HairElements.TrueForAll(h => h.ActiveSelf);

    [Fact]
    public void PassengersStandInColourOrderTurnedAndTheFirstIsCentredWithTheFirstHatMarked()
    {
        using var world = new World();
        var scroller = world.Popup.PassengerScroller!;
        Assert.Equal(WardrobePopup.CarouselPosition, scroller.Transform.Position);
        Assert.Equal(["PassengerHolder0", "PassengerHolder1"], Enumerable.Range(0, scroller.Root.ChildCount).Select(i => scroller.Root.GetChild(i).GameObject.Name));
        Assert.Equal("Blue", world.Popup.CurrentSelection!.Profile.Id);
        // Adding 360 before the remainder brings a negative angle into range, so -60 and 300
        // compare as equal.
        Assert.Equal(300f, (world.Popup.CurrentSelection.Transform.LocalEulerAngles.Y + 360f) % 360f, 2);
        var hats = world.Popup.HatItems;
        Assert.Equal(ContentLookup.Catalog.Wearables.Hats.Select(h => h.Id), hats.Select(h => h.WearableId));
        Assert.Equal(hats.Select((_, i) => i == 0), hats.Select(h => h.Checkmark!.ActiveSelf));
    }

    [Fact]
    public void AHatStaysOnItsPassengerAsTheRowMovesOnAndAWearableWithoutAModelTakesTheOldOneOff()
    {
        using var world = new World();
        var popup = world.Popup;
        var blue = popup.CurrentSelection!;
        var beanie = popup.HatItems.First(h => h.WearableId == "Beanie");
        beanie.Button!.OnClick.Invoke();
        Assert.Equal(1, Anchor(blue).Transform.ChildCount);
        // The beanie hides the hair, which gives the later check for its return something to undo.
        Assert.False(HairShown(blue));
        Assert.True(beanie.Checkmark!.ActiveSelf);

        var scroller = popup.PassengerScroller!;
        var green = scroller.Root.GetChild(1).GameObject;
        // Twelve steps of -40 carry the finger from x 540 to 60, which moves the row on by one
        // passenger.
        Swipe(world.Host, -40f);
        Assert.Same(green, popup.CurrentSelection!.RootGo);
        Assert.Equal(1, Anchor(blue).Transform.ChildCount);
        Assert.Equal(0, Anchor(popup.CurrentSelection).Transform.ChildCount);

        // Back on the first, a wearable of no model takes the beanie off and shows the hair again.
        Swipe(world.Host, 40f);
        Assert.Same(blue.RootGo, popup.CurrentSelection!.RootGo);
        // A hat with no template and HideHair off, so selecting it must clear the anchor and bring
        // the hair back. The popup's row was built earlier and has no item for it, hence the
        // direct WearableSelected call.
        ContentLookup.Catalog.Wearables.Hats.Add(new WearableHat { Id = "Bare", Template = null, HideHair = false });
        popup.WearableSelected("Bare");
        world.Host.RunFrames(1);
        Assert.Equal(0, Anchor(blue).Transform.ChildCount);
        Assert.True(HairShown(blue));
        // The catalog is reached through a static lookup, so the added hat, last in the list, is
        // taken out again.
        ContentLookup.Catalog.Wearables.Hats.RemoveAt(ContentLookup.Catalog.Wearables.Hats.Count - 1);
    }

    /// <summary>A finger dragged across the screen, a step each frame, then lifted.</summary>
    static void Swipe(HeadlessHost host, float step)
    {
        var at = new System.Numerics.Vector2(540f, 1000f);
        host.Inject(InputEvent.Down(at));
        for (int i = 0; i < 12; i++)
        {
            at.X += step;
            host.Inject(InputEvent.Move(at));
            host.RunFrames(1);
        }
        host.Inject(InputEvent.Up(at));
        // After the finger lifts, the row needs time to glide and snap to a passenger before the
        // selection is read.
        host.RunFrames(90);
    }

    [Fact]
    public void ReopeningRebuildsTheRowWithoutHatsAndMarksTheFirstHatAgain()
    {
        using var world = new World();
        var popup = world.Popup;
        // The third hat is chosen so that the mark leaves the first one; finding it back there
        // after reloading then proves a reset.
        popup.HatItems[2].Button!.OnClick.Invoke();
        var worn = popup.CurrentSelection!;
        Assert.Equal(1, Anchor(worn).Transform.ChildCount);
        popup.Load(null);
        world.Host.RunFrames(40);
        var fresh = popup.CurrentSelection!;
        // A different root object shows that the passengers were built anew, not merely stripped
        // of their hats.
        Assert.NotSame(worn.RootGo, fresh.RootGo);
        Assert.Equal(0, Anchor(fresh).Transform.ChildCount);
        Assert.Equal(popup.HatItems.Select((_, i) => i == 0), popup.HatItems.Select(h => h.Checkmark!.ActiveSelf));
        // Still two children, so the old row was removed and the new one not added beside it.
        Assert.Equal(2, popup.PassengerScroller!.Root.ChildCount);
    }
}
