/*
 * Checks that the built play scene can supply the templates which the content libraries name for
 * pickups and obstacles. Each test starts a headless host, makes it current and builds the play
 * scene, and after that reads the catalog and loads templates through the host's resources. Items
 * are instantiated rather than just looked up, so the components on the copy can be inspected too.
 */
using Engine;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Varn.Managers;

namespace Tovra.Tests.Gameplay;

public class ItemTemplateTests
{
    [Fact]
    public void ThePlaySceneHasThePoolAndATemplateWithItsPartsForEveryShaftItemEffectAndTrailTheLibrariesName()
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        PlayScene.Build(host);
        Assert.NotNull(PreloadPoolManager.Instance);
        var content = ContentLookup.Catalog;
        // A lookup that finds nothing fails here with the template's name, instead of surfacing
        // later as a null reference.
        Template Load(string? name) => host.Resources.Load<Template>(name!) ?? throw new Xunit.Sdk.XunitException("No template " + name);

        foreach (var pickup in content.Pickups.Pickups)
        {
            var item = EngineObject.Instantiate(Load(pickup.Template)).GetComponent<PickupItem>()!;
            Assert.NotNull(item.Collider);
            Assert.True(item.Renderer!.Bounds.Size.X > 0.3f, pickup.Id + " has no size");
            // A pickup that grants extra seconds must carry one time setup per entry of
            // WatchSeconds, in the same order; any other pickup must have none.
            Assert.Equal(pickup.ExtraSeconds > 0 ? ItemTemplates.WatchSeconds : [], item.TimeSetups.Select(s => s.Seconds));
            Load(pickup.CollectEffectTemplate);
            if (pickup.Trail != null) Load(pickup.Trail);
        }

        foreach (var obstacle in content.Obstacles.Obstacles)
        {
            var item = EngineObject.Instantiate(Load(obstacle.Template)).GetComponent<ObstacleItem>()!;
            Assert.NotNull(item.Collider);
            Assert.True(item.Renderer!.Bounds.Size.X > 0.3f, obstacle.Id + " has no size");
            Assert.NotNull(item.explosionSpawnPosition);
            Assert.NotNull(item.audioSource);
            Assert.NotNull(item.ModelAnimator);
            Assert.NotEmpty(item.audioClips.GetVariations(ObstacleItem.IdleClips));
            Assert.NotEmpty(item.audioClips.GetVariations(ObstacleItem.CollisionClips));
            Load(obstacle.CollectEffectTemplate);
        }
    }

    [Fact]
    public void AGiftInTheShaftIsDrawnAsTheGiftBoxWithItsRibbonsNotAsAPlainCube()
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        PlayScene.Build(host);
        var pickup = ContentLookup.Catalog.Pickups.Pickups.First(p => p.Type == PickupType.GiftSharing);
        var item = EngineObject.Instantiate(host.Resources.Load<Template>(pickup.Template!)!).GetComponent<PickupItem>()!;

        // Passing true also fetches inactive children, so the filter has to drop the hidden parts
        // before they count towards the four.
        var drawn = item.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true).Where(r => r.Enabled && r.GameObject.ActiveInHierarchy).ToList();
        Assert.True(drawn.Count >= 4, drawn.Count + " parts drawn");
        Assert.True(drawn.Select(r => r.Material!.Color).Distinct().Count() >= 2, "the gift is drawn in one colour");
        // The lift still catches it by the reach of its box.
        Assert.InRange(item.Renderer!.Bounds.Size.X, 0.5f, 1.2f);
    }
}
