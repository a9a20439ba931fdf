/*
 * Covers the geometry of 2D colliders: touching, distance, transforms, convex hulls, ray casts and
 * area queries. The Box and Circle helpers add shapes while a test's headless host is alive, and
 * expected values are worked out by hand from sizes and centres. Exact contact counts as touching
 * throughout, so many cases sit right on an edge and would flip if a comparison became strict.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// Size is the full width and height, so a box of size 2 reaches 1 from its centre. The angle
    /// turns it about z.
    /// </summary>
    static BoxCollider2D Box(Vector2 at, Vector2 size, float degrees = 0f)
    {
        var go = new GameObject("box");
        go.Transform.Position = new Vector3(at, 0);
        go.Transform.Rotation = MathUtil.Euler(0, 0, degrees);
        var b = go.AddComponent<BoxCollider2D>();
        b.Size = size;
        return b;
    }

    static CircleCollider2D Circle(Vector2 at, float radius)
    {
        var go = new GameObject("circle");
        go.Transform.Position = new Vector3(at, 5); // world z plays no part
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// Each box reaches 1 from its centre, so they meet at exactly 2 apart. The 0.5 offset in y
    /// leaves them overlapping on that axis, and with no rotation the bounds must agree with the
    /// shapes.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]     // edges touch exactly
    [InlineData(1.5f, true)]   // overlap
    [InlineData(2.01f, false)] // a hair apart
    public void Boxes_count_touching_as_contact(float apart, bool touching)
    {
        using var host = new HeadlessHost(1);
        var a = Box(Vector2.Zero, new Vector2(2, 2));
        var b = Box(new Vector2(apart, 0.5f), new Vector2(2, 2));
        Assert.Equal(touching, a.IsTouching(b));
        Assert.Equal(touching, b.IsTouching(a));
        Assert.Equal(touching, a.BoundsIntersect(b));
    }

    /// <summary>
    /// Near the corner at (1,1) the straight-line distance decides: a centre at 1.4, 1.4 is about
    /// 0.566 away, more than the radius 0.5, while 1.3, 1.3 is about 0.424 away and touches.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, true)]    // circle of 0.5 touching the box's right edge
    [InlineData(1.51f, 0f, false)]
    [InlineData(1.4f, 1.4f, false)] // near the corner but outside its rounding
    [InlineData(1.3f, 1.3f, true)]
    [InlineData(0.2f, 0.1f, true)]  // centre inside
    public void Circles_against_boxes_use_the_true_distance(float x, float y, bool touching)
    {
        using var host = new HeadlessHost(1);
        var box = Box(Vector2.Zero, new Vector2(2, 2));
        var c = Circle(new Vector2(x, y), 0.5f);
        Assert.Equal(touching, c.IsTouching(box));
        Assert.Equal(touching, box.IsTouching(c));
    }

    [Fact]
    public void Corner_near_misses_overlap_in_bounds_but_not_in_shape()
    {
        using var host = new HeadlessHost(1);
        var box = Box(Vector2.Zero, new Vector2(2, 2));
        var c = Circle(new Vector2(1.4f, 1.4f), 0.5f);
        // The circle's bounds begin at 0.9 on both axes, inside the box's edge at 1, though the
        // shapes are still about 0.066 apart.
        Assert.True(box.BoundsIntersect(c));
        Assert.False(box.IsTouching(c));
        Assert.Equal(new Vector2(0.4f, 0.4f).Length() - 0.5f, box.Distance(c), 4);
    }

    [Fact]
    public void Rotation_and_scale_of_the_transform_place_the_shape()
    {
        using var host = new HeadlessHost(1);
        var diamond = Box(Vector2.Zero, new Vector2(2, 2), 45f);
        Assert.True(diamond.OverlapPoint(new Vector2(0, 1.4f)));   // the top corner reaches sqrt(2)
        // Turned by 45 degrees, the square covers points whose absolute x and y add up to at most
        // about 1.414; here the sum is 1.8.
        Assert.False(diamond.OverlapPoint(new Vector2(0.9f, 0.9f)));
        diamond.Transform.LocalScale = new Vector3(-2, 1, 1);       // mirrored too
        // Scale applies before rotation, so the box now reaches 2 along its turned x axis. The
        // point lies about 1.414 along that axis and 0.707 across it, which the unscaled box would
        // miss.
        Assert.True(diamond.OverlapPoint(new Vector2(1.5f, 0.5f)));
        var circle = Circle(Vector2.Zero, 1f);
        circle.Transform.LocalScale = new Vector3(1, 3, 1);
        // Radius 1 with a y scale of 3 gives a height of 2 × 3 = 6.
        Assert.Equal(6f, circle.Bounds.Size.Y, 4);
    }

    [Fact]
    public void A_convex_polygon_is_the_hull_of_its_points()
    {
        using var host = new HeadlessHost(1);
        var go = new GameObject("tri");
        var poly = go.AddComponent<PolygonCollider2D>();
        poly.Points = [new(0, 0), new(0, 2), new(2, 0), new(0.2f, 0.2f)]; // clockwise, with an inner point
        Assert.Equal(3, poly.Points.Length);
        // The slanted edge is the line x + y = 2, so (1,1) lies on it and (1.1,1.1) is just
        // outside.
        Assert.True(poly.OverlapPoint(new Vector2(1, 1)));                // on the hypotenuse
        Assert.False(poly.OverlapPoint(new Vector2(1.1f, 1.1f)));
        var c = Circle(new Vector2(-0.5f, 1f), 0.5f);
        Assert.True(poly.IsTouching(c));
        // Points on one line enclose no area, so the collider must refuse them when they are
        // assigned.
        Assert.Throws<ArgumentException>(() => poly.Points = [new(0, 0), new(1, 1), new(2, 2)]);
    }

    /// <summary>
    /// The last two cases have no area: equal points shrink to one and points on a line to its two
    /// ends. ConvexHull accepts these, although a polygon collider does not.
    /// </summary>
    [Theory]
    // Any order, repeated points, points inside and on an edge: the hull runs counter-clockwise from the lowest x, then y.
    [InlineData("2,0 0,2 0,0 2,2 1,1 0,0 2,0", "0,0 2,0 2,2 0,2")]
    [InlineData("1,1 0,0 0,0 0,0 2,0 1,0 1,2", "0,0 2,0 1,2")]
    [InlineData("0,1 0,0 -1,0 0,-1 1,0 0,-1", "-1,0 0,-1 1,0 0,1")]
    [InlineData("3,3 3,3", "3,3")]
    [InlineData("0,0 1,1 2,2 1,1", "0,0 2,2")]
    public void The_hull_of_points_is_each_corner_once_counter_clockwise(string points, string hull)
    {
        // Parses "x,y" pairs separated by spaces, with the invariant culture so the machine's
        // settings play no part. The comparison is ordered, so the starting corner and the winding
        // are checked too.
        static Vector2[] Read(string text) => [.. text.Split(' ').Select(p => p.Split(',')).Select(xy => new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture)))];
        Assert.Equal(Read(hull), Geometry2D.ConvexHull(Read(points)));
    }

    [Fact]
    public void A_ray_returns_the_distance_to_the_first_collider_it_meets()
    {
        using var host = new HeadlessHost(1);
        var far = Box(new Vector2(10, 0), new Vector2(2, 2));
        var near = Circle(new Vector2(5, 0), 1f);
        // The direction has length 2, yet the distance must be 4 in world units, from the origin
        // to the circle's near edge at 5 - 1.
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(2, 0));
        Assert.Same(near, hit.Collider);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(new Vector2(4, 0), hit.Point);
        Assert.Equal(-Vector2.UnitX, hit.Normal);

        // Disabling the circle takes it out of the query, so the ray goes on to the box, whose
        // near face is at 10 - 1 = 9. A limit of 8.9 then falls just short.
        near.Enabled = false;
        hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.Same(far, hit.Collider);
        Assert.Equal(9f, hit.Distance, 4);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 8.9f));
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitY));
        // A ray that starts inside a collider hits it at distance 0.
        Assert.Equal(0f, Physics2D.Raycast(new Vector2(10, 0.5f), Vector2.UnitY).Distance);
        // Going up by 2 in both x and y reaches the box's lower left corner at (9,-1), hence a
        // distance of 2√2.
        var diagonal = Physics2D.Raycast(new Vector2(7, -3), new Vector2(1, 1));
        Assert.Same(far, diagonal.Collider);
        Assert.Equal(2f * MathF.Sqrt(2f), diagonal.Distance, 4);
    }

    [Fact]
    public void Area_queries_find_colliders_by_shape_and_layer()
    {
        using var host = new HeadlessHost(1);
        var box = Box(Vector2.Zero, new Vector2(2, 2));
        var c = Circle(new Vector2(4, 0), 1f);
        c.GameObject.Layer = 3;
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(1, 1)));
        // The query circle ends at x = 3, exactly where the collider begins, so touching is enough
        // for a match.
        Assert.Same(c, Physics2D.OverlapCircle(new Vector2(2.5f, 0), 0.5f));
        // The mask has every bit set except that of layer 3, which hides the circle.
        Assert.Null(Physics2D.OverlapCircle(new Vector2(2.5f, 0), 0.5f, ~(1 << 3)));
        Assert.Same(box, Physics2D.OverlapBox(new Vector2(1.5f, 1.5f), new Vector2(1, 1)));
        // Turned by 45 degrees, this box reaches only about 0.354 from its centre, down to 1.446,
        // and so misses the corner at 1.
        Assert.Null(Physics2D.OverlapBox(new Vector2(1.8f, 1.8f), new Vector2(0.5f, 0.5f), 45f));
        var all = new List<Collider2D>();
        // The query spans x from 1 to 3 and touches the box on one side and the circle on the
        // other; the return value is the number found.
        Assert.Equal(2, Physics2D.OverlapCircleAll(new Vector2(2, 0), 1f, all));
        // Deactivating the game object must remove its colliders from queries without a frame
        // being run.
        box.GameObject.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1, 1)));
    }
}
