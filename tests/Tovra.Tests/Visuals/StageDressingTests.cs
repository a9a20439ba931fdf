/*
 * Covers stage decoration: which props a platform side shows, how props behave when pooled and
 * reused, how a parallax layer follows its target, and where trains start their runs. The props
 * tests build a small tree with PropsTree, whose piece counts set the odds, and then call Build on
 * an instance to make a choice; Choices repeats this for one seed and returns the containers
 * picked. Every test creates its own host before any object, since the random choices depend on
 * the host's seed.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Tovra.Visuals;
using Varn;
using Varn.Managers;
using Engine.Testing;

namespace Tovra.Tests.Visuals;

public class StageDressingTests
{
    /// <summary>
    /// A props tree with one piece shared by both sides, three left-only pieces and one right-only piece, and a
    /// target-only piece; the shared piece holds a leaf with two toppers.
    /// </summary>
    static Template PropsTree(int shared = 1, int leftOnly = 3, int rightOnly = 1) => new("Props_Test", go =>
    {
        var props = go.AddComponent<PlatformProps>();
        // Puts one random group with the given number of pieces into a container, creating the
        // container if the tree has none yet. A count of zero still leaves an empty group.
        void Group(string container, int count)
        {
            var root = go.Transform.Find(container)?.GameObject ?? new GameObject(container, go.Transform);
            var group = new GameObject(PropsContainer.RandomPrefix + "A", root.Transform);
            for (int i = 0; i < count; i++) new GameObject(container + i, group.Transform);
        }
        Group(PlatformProps.DecoLeftAndRight, shared);
        Group(PlatformProps.DecoOnlyLeft, leftOnly);
        Group(PlatformProps.DecoOnlyRight, rightOnly);
        var target = new GameObject(PlatformProps.DecoOnlyTarget, go.Transform);
        // A mandatory piece belongs to no random group, so it takes no part in a draw.
        new GameObject(PropsContainer.MandatoryName, target.Transform);
        // The leaf hangs on the first shared piece, reached as container, group, piece; without
        // shared pieces there is nothing to hold it.
        if (shared > 0)
        {
            var piece = go.Transform.Find(PlatformProps.DecoLeftAndRight)!.GetChild(0).GetChild(0);
            var leaf = new GameObject("Leaf", piece);
            leaf.AddComponent<LeafPropsContainer>();
            var toppers = new GameObject(PropsContainer.RandomPrefix + "Top", leaf.Transform);
            new GameObject("Ball", toppers.Transform);
            new GameObject("Block", toppers.Transform);
        }
        // Fill comes last, when the whole tree stands, so that it finds every container and group.
        props.Fill();
    });

    /// <summary>
    /// Returns the root name of the container shown by each build. Each call has a host of its own,
    /// so equal seeds start from the same state.
    /// </summary>
    static List<string> Choices(int seed, bool left, int builds)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = seed });
        var props = EngineObject.Instantiate(PropsTree()).GetComponent<PlatformProps>()!;
        var chosen = new List<string>();
        for (int i = 0; i < builds; i++)
        {
            props.Build(left);
            chosen.Add(props.ContainerToShow!.RootName);
            // A build may leave only one piece of a random group showing, whichever container won.
            Assert.Single(props.ContainerToShow.ActivatedObjects, o => o.ActiveInHierarchy && o.Transform.Parent!.Name.StartsWith(PropsContainer.RandomPrefix, StringComparison.Ordinal));
            // Hidden again so that the next build starts with nothing on show.
            props.ContainerToShow.Hide();
        }
        return chosen;
    }

    [Theory]
    [InlineData(true, PlatformProps.DecoOnlyLeft, PlatformProps.DecoOnlyRight)]
    [InlineData(false, PlatformProps.DecoOnlyRight, PlatformProps.DecoOnlyLeft)]
    public void ASideShowsItsOwnOrTheSharedDecorationWeightedByTheirChoices(bool left, string own, string other)
    {
        var chosen = Choices(7, left, 400);
        Assert.DoesNotContain(other, chosen);
        Assert.Contains(PlatformProps.DecoLeftAndRight, chosen);
        // Left: 3 own pieces against 1 shared; right: 1 against 1.
        var expected = left ? 0.75 : 0.5;
        // Over 400 draws the share has a standard deviation of about 0.022 at 0.75 and 0.025 at
        // 0.5, so 0.07 allows roughly three of them. The seed is fixed, so the result repeats from
        // run to run.
        Assert.InRange(chosen.Count(c => c == own) / 400.0, expected - 0.07, expected + 0.07);
    }

    [Fact]
    public void TheChoiceComesFromTheSeedSoPlatformsOfOneFrameDifferAndARunReplaysButPlaysDrawsStayAsTheyWere()
    {
        var first = Choices(11, true, 30);
        Assert.Equal(first, Choices(11, true, 30));
        Assert.True(first.Distinct().Count() > 1);
        Assert.NotEqual(first, Choices(12, true, 30));

        // Thirty builds on one host and none on the other must leave the next value of Random
        // equal. A build that drew from the host's own generator would shift every later draw in
        // play.
        using var dressed = new HeadlessHost(new HostOptions { Seed = 11 });
        var props = EngineObject.Instantiate(PropsTree()).GetComponent<PlatformProps>()!;
        for (int i = 0; i < 30; i++) props.Build(i % 2 == 0);
        var played = dressed.Random.Value;
        using var bare = new HeadlessHost(new HostOptions { Seed = 11 });
        Assert.Equal(bare.Random.Value, played);
    }

    [Fact]
    public void WithNothingToChooseFromTheSharedContainerComesFirst()
    {
        using var host = new HeadlessHost();
        var props = EngineObject.Instantiate(PropsTree(shared: 0, leftOnly: 0, rightOnly: 0)).GetComponent<PlatformProps>()!;
        // All weights are zero here, so even a left platform falls back to the shared container
        // instead of its own.
        props.Build(true);
        Assert.Same(props.LeftAndRight, props.ContainerToShow);
        Assert.True(props.LeftAndRight.IsShown);
    }

    [Fact]
    public void TargetDecorationShowsOnlyUntilThePropsArePooledAndALeafNeverPilesUpItsPieces()
    {
        using var host = new HeadlessHost();
        var pool = new GameObject("Pool").AddComponent<ObjectPoolManager>();
        // With no side pieces the shared container wins every build, which brings the leaf into
        // play each time.
        var template = PropsTree(leftOnly: 0, rightOnly: 0);
        var parent = new GameObject("Platform").Transform;
        var props = pool.GetInstance<PlatformProps>(template, parent);
        // A recognisable offset: it has to survive pooling and the move to another parent.
        props.CachedTransform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        // Inactive children are included, since the leaf need not be showing before the first
        // build.
        var leaf = props.GetComponentsInChildren<LeafPropsContainer>(true).Single();
        props.Build(true);
        props.SetAsTarget();
        Assert.True(props.TargetOnly.Mandatory!.ActiveInHierarchy);
        // Built again without hiding first, so a leaf that failed to clear its earlier choice
        // would now hold two pieces.
        props.Build(true);
        Assert.Single(leaf.Props.ActivatedObjects);

        pool.AddInstanceToPool(props);
        Assert.False(props.GameObject.ActiveSelf);
        Assert.False(props.TargetOnly.IsShown);
        var again = pool.GetInstance<PlatformProps>(template, new GameObject("Another").Transform);
        Assert.Same(props, again);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), again.CachedTransform.LocalPosition);
        // The reused instance is not marked as a target this time, so its mandatory piece must
        // stay hidden.
        again.Build(false);
        Assert.False(again.TargetOnly.Mandatory!.ActiveInHierarchy);
        Assert.Single(leaf.Props.ActivatedObjects);
        // Two toppers are on offer and just one may be active.
        Assert.Single(leaf.Props.RandomGroups[0], o => o!.ActiveInHierarchy);
    }

    [Fact]
    public void AMissingPieceIsSkippedWithAWarning()
    {
        using var host = new HeadlessHost();
        // Warnings are filtered out of Release builds unless the test asks for them.
        LogTypeMapping.OverrideEnvironment(host, LoggingEnvironment.DebugPlayer);
        var log = LogCapture.Attach(host);
        var props = EngineObject.Instantiate(PropsTree(shared: 1)).GetComponent<PlatformProps>()!;
        // This is the only piece in the shared group, and its slot stays behind as a dead
        // reference. Show must cope with it: the container counts as shown, nothing is activated,
        // and a warning is logged.
        EngineObject.Destroy(props.LeftAndRight.RandomGroups[0][0]);
        props.LeftAndRight.Show();
        Assert.True(props.LeftAndRight.IsShown);
        Assert.Empty(props.LeftAndRight.ActivatedObjects);
        Assert.Contains(log, l => l.Text.Contains("No props", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 0.8f)]
    [InlineData(true, -0.8f)]
    public void AParallaxLayerKeepsEightyPercentOfItsTargetsClimb(bool inverted, float perUnit)
    {
        using var host = new HeadlessHost();
        var target = new GameObject("Scenery").Transform;
        var tile = EngineObject.Instantiate(SceneryTestTile.Build()).GetComponent<StageBackground>()!;
        var layer = tile.ParallaxBackgrounds.Single();
        // Kept from before the attachment, both as the base of the expected climb and as the place
        // to which pooling must return the layer.
        var start = layer.Transform.LocalPosition;
        Assert.False(layer.IsAttached);

        layer.Attach(target, inverted);
        // The climb is split over two frames, 1 and then 1.5, so the layer has to add up its
        // steps: 2.5 × 0.8 = 2 units up, or 2 down when inverted.
        target.Position = new Vector3(0f, 1f, 0f);
        host.RunFrame();
        target.Position = new Vector3(0f, 2.5f, 0f);
        host.RunFrame();
        Assert.Equal(start.Y + 2.5f * perUnit, layer.Transform.LocalPosition.Y, 4);

        // Pooling detaches the layer and also undoes its shift, so a reused tile does not start
        // with the old climb.
        tile.PoolNow(null);
        Assert.False(layer.IsAttached);
        Assert.Equal(start, layer.Transform.LocalPosition);
        Assert.NotNull(tile.Renderer);
        Assert.Equal(SceneryTestTile.Height, tile.Renderer.Bounds.Size.Y, 3);
    }

    [Fact]
    public void EachTrainRunStartsUpToFiftyFurtherOutOnATrackAndRunsThirtyFiveBeyond()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 9 });
        var tile = EngineObject.Instantiate(SceneryTestTile.Build());
        var train = tile.GetComponentInChildren<Env_03_FastMovingTrain>()!;
        // At 600 units a second the train covers 10 a frame, so twelve runs fit within the frame
        // limit.
        train.Speed = 600f;
        host.RunFrame();
        var startX = MathF.Abs(train.BufferXPos);
        var startY = train.BufferYPos;

        var runs = 0;
        var lastMax = train.MaxDistance;
        for (int frame = 0; frame < 3000 && runs < 12; frame++)
        {
            host.RunFrame();
            // A new run shows as a changed maximum or a distance of zero; the second test catches
            // a run that happens to draw the same maximum as the last.
            if (train.MaxDistance == lastMax && train.Distance != 0f) continue;
            lastMax = train.MaxDistance;
            runs++;
            var x = MathF.Abs(train.Transform.Position.X);
            Assert.InRange(x - startX, 0f, 50f);
            // The run reaches 35 past the mirrored start: a train starting 60 out has a maximum of
            // 95.
            Assert.Equal(x + 35f, train.MaxDistance, 3);
            // On the left, heading right: the train starts out of sight on the side it was placed.
            Assert.True(train.Transform.Position.X < 0f);
            // Tracks lie 3.29 apart, so the height gives a whole number from 0 to 3; 6.58 above
            // the base is track 2.
            var track = (train.Transform.Position.Y - startY) / 3.29f;
            Assert.Equal(MathF.Round(track), track, 3);
            Assert.InRange(track, 0f, 3f);
        }
        // The loop also ends at its frame limit, so this keeps too few runs from passing
        // unnoticed.
        Assert.True(runs >= 12);
    }
}
