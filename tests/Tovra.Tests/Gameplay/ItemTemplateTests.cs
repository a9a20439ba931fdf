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
        Template Load(string? name) => host.Resources.Load<Template>(name!) ?? throw new Xunit.Sdk.XunitException("No template " + name);

        foreach (var pickup in content.Pickups.Pickups)
        {
            var item = EngineObject.Instantiate(Load(pickup.Template)).GetComponent<PickupItem>()!;
            Assert.NotNull(item.Collider);
            Assert.True(item.Renderer!.Bounds.Size.X > 0.3f, pickup.Id + " has no size");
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
}
