/*
 * Loads each scene named in ScreenPreviews.Names into a headless host of its own and checks that
 * the places meant for a picture hold one. PictureSlots searches the open screens with static
 * calls that take no host, so MakeCurrent and the frames run must come first; it yields a slot
 * name with a sprite that may be null. The sweep judges icons against PictureLook.Icons and the
 * other slots with IsModelPicture, and gathers its faults before asserting. A second test builds
 * the pickup popup from its template and puts its gift sprites through the same IsModelPicture
 * check.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Tovra.Desktop;
using Tovra.UI;

namespace Tovra.Tests.Program;

/// <summary>
/// Every screen preview is walked for the places that show a picture of something (a hat, a passenger, a lift, a
/// reward, a round button's icon): each must hold a model's picture or one of the icons, never a plain shape.
/// </summary>
public class ScreenPicturesTests
{
    /// <summary>Where a picture belongs in the open screens, what kind it is, and the sprite it shows.</summary>
    static IEnumerable<(string Slot, Sprite? Sprite)> PictureSlots()
    {
        // A missing image yields a null sprite instead of being skipped, so an empty place still
        // reaches the check and fails it.
        foreach (var item in GameObject.FindObjectsOfType<WearableListItem>())
            yield return ("hat", item.WearableImage?.Sprite);
        foreach (var portrait in GameObject.FindObjectsOfType<PassengerImageVisualiser>())
            yield return ("portrait", portrait.Passenger?.Sprite);
        // The portrait is picked out by its object name: a popup with no image called Portrait
        // yields nothing here and so raises no fault.
        foreach (var bio in GameObject.FindObjectsOfType<BioPopup>())
            foreach (var image in bio.GetComponentsInChildren<Image>())
                if (image.GameObject.Name == "Portrait") yield return ("portrait", image.Sprite);
        foreach (var level in GameObject.FindObjectsOfType<GameLevelButton>())
            yield return ("reward", level.RewardAvailable);
        foreach (var list in GameObject.FindObjectsOfType<StageListPanel>())
            foreach (var thumb in list.LiftThumbs)
                yield return ("lift", thumb.ThumbGameObject?.GetComponent<Image>()?.Sprite);
        foreach (var over in GameObject.FindObjectsOfType<TowerGameOverPanel>())
            foreach (var thumb in over.LiftThumbs)
                yield return ("lift", thumb.ThumbGameObject?.GetComponent<Image>()?.Sprite);
        foreach (var day in GameObject.FindObjectsOfType<DailyGiftButton>())
        {
            foreach (var thumb in day.LiftThumbs)
                yield return ("lift", thumb.ThumbGameObject?.GetComponent<Image>()?.Sprite);
            // The gift type decides the rule: objects shown for Coins must hold one of the icons,
            // those of other types go under "day" and need a model's picture.
            foreach (var look in day.GiftButtonTypes)
                foreach (var shown in look.ObjectsToActivate)
                    yield return (look.Type == Tovra.User.DailyGiftType.Coins ? "icon" : "day", shown.GetComponent<Image>()?.Sprite);
        }
        // The picture is looked up by the child name "Set"; if that child is renamed the chain
        // gives null, which shows up as a fault.
        foreach (var tower in GameObject.FindObjectsOfType<TowerStageSelectionPanel>())
            foreach (var stage in tower.StageToggles)
                yield return ("set", stage.Toggle?.Transform.Find("Set")?.GetComponent<Image>()?.Sprite);
        foreach (var progress in GameObject.FindObjectsOfType<ProgressPanel>())
            foreach (var tower in progress.GetComponentsInChildren<TowerProgressVisualiser>())
                foreach (var stage in tower.StageToggles)
                    yield return ("set", stage.Toggle?.Transform.Find("Set")?.GetComponent<Image>()?.Sprite);
        foreach (var popup in GameObject.FindObjectsOfType<SendGiftPopup>())
            yield return ("found", popup.Transform.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i.GameObject.Name == "PowerUpPicture")?.Sprite);
        foreach (var menu in GameObject.FindObjectsOfType<SelectionPanel>())
            foreach (var button in new[] { menu.SettingsButton, menu.WardrobeButton, menu.DailyQuestsButton, menu.CoinGiftButton?.GetComponent<Button>() })
                yield return ("icon", button?.Transform.Find("Icon")?.GetComponent<Image>()?.Sprite);
        foreach (var settings in GameObject.FindObjectsOfType<SettingsPanel>())
            foreach (var toggle in new[] { settings.SettingsSection.MusicToggle, settings.SettingsSection.SfxToggle })
                yield return ("icon", toggle?.GetComponentsInChildren<Image>().FirstOrDefault(i => i.GameObject.Name == "Icon")?.Sprite);
    }

    /// <summary>
    /// False for a null sprite, for one with another kind of texture, and for a render target that
    /// has been released, since its picture can no longer be relied on.
    /// </summary>
    static bool IsModelPicture(Sprite? sprite) => sprite?.Texture is RenderTarget { IsReleased: false };

    [Fact]
    public void EveryPreviewShowsRealPicturesWhereAPictureBelongsAndDrawsThemAll()
    {
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        var faults = new List<string>();
        foreach (var scene in ScreenPreviews.Names)
        {
            // Disposed at the end of each pass, so every preview starts in a new host with the
            // same seed.
            using var host = new HeadlessHost(new HostOptions { Seed = 1 });
            host.MakeCurrent();
            host.Scenes.Catalog = Scenes.Build();
            // Seeding goes before LoadScene, so what it prepares is in place when the screen
            // starts up.
            ScreenPreviews.Seed(scene, host);
            host.Scenes.LoadScene(scene);
            host.RunFrames(90);
            foreach (var (slot, sprite) in PictureSlots())
            {
                // Counts places met, good or bad; the last assertion uses it to fail when a slot
                // name never turned up in any scene.
                found[slot] = found.GetValueOrDefault(slot) + 1;
                bool real = slot == "icon" ? PictureLook.Icons.Contains(sprite) : IsModelPicture(sprite);
                if (!real) faults.Add($"{scene}: a {slot} shows {sprite?.ToString() ?? "nothing"} ({sprite?.Shape})");
            }
            // A picture still pending after the 90 frames is a fault of its own, apart from what
            // the slots show.
            foreach (var pictures in GameObject.FindObjectsOfType<ModelPictures>())
                if (pictures.PendingCount > 0) faults.Add($"{scene}: {pictures.PendingCount} pictures were never drawn");
        }
        // Asserted after the loop, so a single run reports the faults of all scenes, each with its
        // scene name.
        Assert.Empty(faults);
        // Each kind of place was met, so the walk did look at them.
        Assert.All(new[] { "hat", "portrait", "reward", "lift", "icon", "day", "found", "set" }, slot => Assert.True(found.GetValueOrDefault(slot) > 0, slot + " never met"));
    }

    // A gift found in the shaft, or one that arrived from a friend, is shown as the gift box itself.
    [Fact]
    public void ThePickupPopupShowsAGiftAsTheGiftBoxModel()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        host.MakeCurrent();
        host.Scenes.Catalog = Scenes.Build();
        host.Scenes.LoadScene("ShowHUDPanel");
        host.RunFrames(2);
        var template = host.Resources.Load<Template>(Varn.UI.ScreenManager.PopupsPath + nameof(PickupPopup))!;
        var popup = EngineObject.Instantiate(template).GetComponentInChildren<PickupPopup>(true)!;
        host.RunFrames(3);
        // A missing setup gives a null sprite and therefore false, so it fails as an assertion and
        // not as a null reference.
        Assert.True(IsModelPicture(popup.FindSetup(Tovra.Data.Pickup.GiftBox)?.Sprite));
        Assert.True(IsModelPicture(popup.GiftReceivedSprite));
    }
}
