/*
 * Exercises the item carousel by feeding pointer events to a headless host and stepping it frame
 * by frame. The Carousel helper lays items out in a row, wires both callbacks to lists of item
 * indexes and offers a slow drag and a fast flick as gestures. Moving the row means moving its
 * root, so with the centre line at x 0 item i is centred when the root stands at -2 * i. Changed
 * tells which item came to the centre, Settled which one a completed snap ended on, and the tests
 * compare those lists with the root's position.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Tweening;
using Tovra.UI;
using Varn.Extensions;

namespace Tovra.Tests.Menus;

/// <summary>
/// The smallest concrete scroller. Its snap runs over several frames, so a test can interrupt it,
/// while the selection tween has no length.
/// </summary>
sealed class PlainScroller : ItemScroller<SimpleScrollItem>
{
    public PlainScroller()
    {
        SnappingTweenSetup = new TweenSetup(0.25f, Ease.OutSine, 0f, 1);
        ItemSelectionTweenSetup = new TweenSetup(0f, Ease.Linear, 0f, 1);
    }
}

/// <summary>A carousel of four items 2 apart under its root, live, with the centred and settled items recorded.</summary>
sealed class Carousel : IDisposable
{
    public const float Gap = 2f;

    public Carousel(int count = 4)
    {
        Host = new HeadlessHost(3);
        Scroller = new GameObject("carousel").AddComponent<PlainScroller>();
        for (var i = 0; i < count; i++)
        {
            // Items stand at x 0, 2, 4 and 6, which makes -6 the lowest position of the root.
            var item = new GameObject("item" + i, Scroller.CachedTransform).Transform;
            item.LocalPosition = new Vector3(Gap * i, 0f, 0f);
            Items.Add(new SimpleScrollItem(item));
        }
        // A scroller switches itself off on its first frame, so that frame has to pass before
        // Resume makes it live.
        Host.RunFrame();
        Setup(null);
        Scroller.Resume();
    }

    public HeadlessHost Host { get; }
    public PlainScroller Scroller { get; }
    public List<SimpleScrollItem> Items { get; } = new();
    public List<int> Changed { get; } = new();
    public List<int> Settled { get; } = new();
    public float RootX => Scroller.Root.Position.X;

    /// <summary>
    /// Both callbacks are stored as positions in Items, so tests can compare plain numbers.
    /// </summary>
    public void Setup(SimpleScrollItem? current) =>
        Scroller.Setup(Items, current, i => Changed.Add(Items.IndexOf(i)), i => Settled.Add(Items.IndexOf(i)));

    static readonly Vector2 Start = new(540f, 900f);

    /// <summary>Presses, moves the pointer by dx in steps of at most 10 px a frame, holds still for a frame and releases.</summary>
    public void Drag(float dx, bool release = true)
    {
        Host.Inject(InputEvent.Down(Start));
        Host.RunFrame();
        // A drag of -280 px takes 28 steps of 10 px; a dx of 0 still makes one step.
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(dx) / 10f));
        for (var i = 1; i <= steps; i++)
        {
            Host.Inject(InputEvent.Move(Start + new Vector2(dx * i / steps, 0f)));
            Host.RunFrame();
        }
        // The still frame takes the speed out of the pointer, so the release snaps from where the
        // row rests and does not glide.
        Host.RunFrame();
        if (release) Release(Start + new Vector2(dx, 0f));
    }

    /// <summary>A press, one fast move and a release in the next frame: the row glides on.</summary>
    public void Flick(float dx)
    {
        Host.Inject(InputEvent.Down(Start));
        Host.RunFrame();
        Host.Inject(InputEvent.Move(Start + new Vector2(dx, 0f)));
        Host.RunFrame();
        // No still frame comes before this release, so the speed of the single move carries over
        // into the glide.
        Release(Start + new Vector2(dx, 0f));
    }

    void Release(Vector2 at)
    {
        Host.Inject(InputEvent.Up(at));
        Host.RunFrame();
    }

    public void Dispose() => Host.Dispose();
}

public class ItemCarouselTests
{
    [Theory]
    [InlineData(3000f, 0f)]
    [InlineData(-3000f, -6f)]
    public void TheRowStaysBetweenZeroAndMinusTheLastItemsX(float dx, float limit)
    {
        using var carousel = new Carousel();
        carousel.Host.Inject(InputEvent.Down(new Vector2(540f, 900f)));
        carousel.Host.RunFrame();
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        // The pointer travels 100 px a frame, far more in total than the row can follow. The
        // extremes are gathered on every frame, because a brief overshoot that springs back would
        // not show in the final position.
        for (var i = 1; i <= 30; i++)
        {
            carousel.Host.Inject(InputEvent.Move(new Vector2(540f + dx * i / 30f, 900f)));
            carousel.Host.RunFrame();
            lowest = MathF.Min(lowest, carousel.RootX);
            highest = MathF.Max(highest, carousel.RootX);
        }
        Assert.True(lowest >= -6f - 1e-4f && highest <= 1e-4f, $"root went from {lowest} to {highest}");
        Assert.Equal(limit, carousel.RootX, 3);
    }

    [Fact]
    public void AFastReleaseGlidesThenSnapsOnceOntoTheNearestItem()
    {
        using var carousel = new Carousel();
        carousel.Flick(-60f);
        // Taken in the release frame, so further movement to the left comes from the glide and not
        // from the pointer.
        var released = carousel.RootX;
        carousel.Host.RunFrames(5);
        // Still gliding after the release, in the direction of the flick.
        Assert.True(carousel.RootX < released - 0.1f, $"{carousel.RootX} vs {released}");
        carousel.Host.RunFrames(200);
        // Single fails both when nothing has settled and when more than one snap was reported.
        var nearest = carousel.Settled.Single();
        Assert.Equal(-Carousel.Gap * nearest, carousel.RootX, 3);
        Assert.True(nearest >= 1, "a flick of 60 px glides past the first item");
        // Another 60 idle frames must not bring a second report.
        carousel.Host.RunFrames(60);
        Assert.Single(carousel.Settled);
    }

    [Fact]
    public void APressDuringASnapDropsItAndOnlyTheNextCompletedSnapSettles()
    {
        using var carousel = new Carousel();
        // Rest between items 1 and 2, nearer to 1, then let go: the snap starts.
        carousel.Drag(-280f);
        // Three frames in, the snap is on its way: the root has left its resting place near -2.8
        // and not yet reached item 1 at -2. From -2.8 item 1 is 0.8 away and item 2 is 1.2.
        carousel.Host.RunFrames(3);
        var during = carousel.RootX;
        Assert.InRange(during, -2.8f, -2.01f);
        carousel.Host.Inject(InputEvent.Down(new Vector2(540f, 900f)));
        // Forty frames are enough for a snap to finish, so the unchanged position and the empty
        // list show that the press stopped it.
        carousel.Host.RunFrames(40);
        Assert.Empty(carousel.Settled);
        Assert.Equal(during, carousel.RootX, 2);

        // Letting go starts a new snap, and this one is reported because it completes.
        carousel.Host.Inject(InputEvent.Up(new Vector2(540f, 900f)));
        carousel.Host.RunFrames(40);
        Assert.Equal([1], carousel.Settled);
        Assert.Equal(-2f, carousel.RootX, 3);
    }

    [Fact]
    public void SpeedZeroFreezesDraggingButTheRowStillSnaps()
    {
        using var carousel = new Carousel();
        // At -1.3 item 1 is 0.7 from the centre and item 0 is 1.3, so the snap has to go to item 1
        // even though the drag moves nothing.
        carousel.Scroller.Root.Position = new Vector3(-1.3f, 0f, 0f);
        carousel.Scroller.Speed = 0f;
        carousel.Drag(-300f);
        carousel.Host.RunFrames(40);
        Assert.Equal(-2f, carousel.RootX, 3);
        Assert.Equal([1], carousel.Settled);
    }

    [Fact]
    public void OfTwoItemsAsNearTheEarlierIsCentred()
    {
        using var carousel = new Carousel();
        carousel.Host.RunFrames(30);
        // Setup without a current item centres the first one, which is the report already in the
        // list.
        Assert.Equal([0], carousel.Changed);
        // The centre line (x 0) halfway between items 1 and 2.
        carousel.Scroller.Root.Position = new Vector3(-3f, 0f, 0f);
        // A press without a move looks again without moving the row.
        carousel.Host.Inject(InputEvent.Down(new Vector2(540f, 900f)));
        // With the root at -3, item 1 stands at -1 and item 2 at 1, equally far from the centre;
        // the lower index wins.
        carousel.Host.RunFrame();
        Assert.Equal(-3f, carousel.RootX, 4);
        Assert.Equal([0, 1], carousel.Changed);
    }

    [Fact]
    public void ANewSetupKeepsTheCentreLineAndDoesNotReportTheSettledItemAgain()
    {
        using var carousel = new Carousel();
        carousel.Drag(-200f);
        carousel.Host.RunFrames(40);
        Assert.Equal([1], carousel.Settled);

        // The root moves away before the new setup; the centre x stays that of the first.
        carousel.Scroller.Root.Position = new Vector3(-2f, 3f, 0f);
        // Item 2 lies 4 from the root, so centring it on the old line at x 0 gives -4. Had the
        // centre been taken from the moved root, the result would differ. The root's y of 3 is
        // left alone.
        carousel.Setup(carousel.Items[2]);
        Assert.Equal(-4f, carousel.RootX, 3);
        Assert.Equal(3f, carousel.Scroller.Root.Position.Y, 3);
        // Dragging back lands on item 1, the last one reported as settled, so Settled keeps its
        // single entry although a snap took place.
        carousel.Drag(200f);
        carousel.Host.RunFrames(40);
        Assert.Equal(-2f, carousel.RootX, 3);
        Assert.Equal([1], carousel.Settled);
    }

    [Fact]
    public void ACarouselSwitchesItselfOffOnItsFirstFrame()
    {
        // No Setup or Resume here: the bare component is left to its first frame, which is the
        // behaviour the Carousel helper has to work around.
        using var host = new HeadlessHost(3);
        var scroller = new GameObject("carousel").AddComponent<PlainScroller>();
        host.RunFrame();
        Assert.False(scroller.Enabled);
    }
}
