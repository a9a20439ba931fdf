/*
 * Checks how the static Instance of Singleton<T> finds, keeps and forgets a component. The store
 * belongs to the type argument and is static, so it is reached without an object, while the
 * objects it can find live in the current HeadlessHost. Each test therefore creates its host
 * before any GameObject and reads Instance afterwards.
 */
using Engine;
using Engine.Hosting;

namespace Varn.Tests.Core;

public sealed class LateManager : Singleton<LateManager> { }
public sealed class DestroyedManager : Singleton<DestroyedManager> { }
public sealed class PairManager : Singleton<PairManager> { }
public class BaseManager : Singleton<BaseManager> { }
/// <summary>
/// Inherits from BaseManager and not from a Singleton of its own, so GameSideManager.Instance and
/// BaseManager.Instance read the same store.
/// </summary>
public sealed class GameSideManager : BaseManager { }

public class SingletonTests
{
    [Fact]
    public void FindsAnObjectOfASceneLoadedAfterTheFirstRead()
    {
        using var host = new HeadlessHost();
        LateManager? built = null;
        // The factory runs when the scene is loaded, so built stays null during the first, failing
        // read.
        host.Scenes.Catalog.Add("late", _ => built = new GameObject("late").AddComponent<LateManager>());

        Assert.Null(LateManager.Instance);
        Assert.True(LateManager.InstanceNotFound);

        host.Scenes.LoadScene("late", LoadSceneMode.Additive);
        Assert.NotNull(built);
        Assert.Same(built, LateManager.Instance);
        // The flag was set by the failed read and stays true even though Instance now returns an
        // object; it is no test for present absence.
        Assert.True(LateManager.InstanceNotFound);
    }

    [Fact]
    public void DestroyedInstanceIsForgottenAndAnotherLiveOneFound()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("a").AddComponent<DestroyedManager>();
        host.RunFrame();
        Assert.Same(first, DestroyedManager.Instance);

        EngineObject.Destroy(first.GameObject);
        host.RunFrame();
        Assert.Null(DestroyedManager.Instance);

        var second = new GameObject("b").AddComponent<DestroyedManager>();
        Assert.Same(second, DestroyedManager.Instance);
    }

    [Fact]
    public void KeepsTheFirstFoundAndNeverFindsAnInactiveOne()
    {
        using var host = new HeadlessHost();
        var hidden = new GameObject("hidden");
        hidden.AddComponent<PairManager>();
        hidden.SetActive(false);
        Assert.Null(PairManager.Instance);

        // With the hidden object passed over, the first read settles on the older of two active
        // candidates.
        var first = new GameObject("first").AddComponent<PairManager>();
        new GameObject("second").AddComponent<PairManager>();
        Assert.Same(first, PairManager.Instance);

        // Deactivated is not destroyed: the stored instance stays.
        first.GameObject.SetActive(false);
        Assert.Same(first, PairManager.Instance);
    }

    [Fact]
    public void SubclassIsFoundThroughItsBaseStore()
    {
        using var host = new HeadlessHost();
        var game = new GameObject("gm").AddComponent<GameSideManager>();
        Assert.Same(game, BaseManager.Instance);
    }

    [Fact]
    public void NoHostMeansNoInstance()
    {
        var host = new HeadlessHost();
        new GameObject("gm").AddComponent<GameSideManager>();
        host.Dispose();
        Assert.Null(GameSideManager.Instance);
    }
}
