/*
 * Checks the engine's 2D casts and overlap queries against positions, distances and normals that
 * follow from simple geometry. A test builds colliders through PhysicsScene, runs a query with a
 * caller-owned buffer or list, then compares what came back using the Near helpers. Both test
 * classes hold a HeadlessHost, and because xUnit makes a new instance per test case, a theory row
 * starts with its own host and disposes it at the end. Targets mostly sit on layer 8 so that the
 * mask 1 << 8 selects them, while a mask of -1 has every bit set and lets any layer through.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

/// <summary>Shared scene building for the physics tests.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// The radius is set after AddComponent, so the collider already exists by then and queries
    /// must pick up the later value.
    /// </summary>
    public static CircleCollider2D Circle(Vector2 at, float radius, int layer = 0, string name = "circle")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// Size is the full width and height, not half extents: a 2 × 2 box at (5, 0) has its left face
    /// at x = 4. The angle is in degrees about z, counter-clockwise when positive.
    /// </summary>
    public static BoxCollider2D Box(Vector2 at, Vector2 size, float angle = 0f, int layer = 0, string name = "box")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.Euler(0, 0, angle);
        var b = go.AddComponent<BoxCollider2D>();
        b.Size = size;
        return b;
    }

    /// <summary>
    /// Points are relative to the object's position, so the vertex (1, 1) of a polygon placed at
    /// (10, 0) ends up at (11, 1). The array is handed over as it is, and several tests share one.
    /// </summary>
    public static PolygonCollider2D Polygon(Vector2 at, Vector2[] points, int layer = 0, string name = "polygon")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var p = go.AddComponent<PolygonCollider2D>();
        p.Points = points;
        return p;
    }

    /// <summary>
    /// The tolerance is absolute and inclusive. A NaN result fails too, since comparing NaN with
    /// &lt;= gives false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-4f, string what = "")
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Compares axis by axis, so the error may reach the tolerance on both x and y at once. A
    /// mismatch in x throws before y is looked at.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f, string what = "")
    {
        Near(expected.x, actual.x, tolerance, what + ".x");
        Near(expected.y, actual.y, tolerance, what + ".y");
    }
}

public class CircleCastTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Selects the shape Build creates, and with it how a row's Size is read: a circle takes its
    /// radius from Size.x, a box takes both values, and a polygon ignores Size.
    /// </summary>
    public enum Target { Circle, Box, Polygon }

    /// <summary>One cast against one collider. Expected values come from the geometry, worked out by hand.</summary>
    public sealed record Case(Target Kind, Vector2 At, Vector2 Size, float Angle,
                              Vector2 Origin, float Radius, Vector2 Dir, float Distance,
                              bool Hit, float ExpDistance = 0, Vector2 ExpNormal = default, Vector2 ExpPoint = default, Vector2 Scale = default);

    /// <summary>
    /// Local outline of the U, counter-clockwise from the lower left. The prongs span x = 0 to 1
    /// and x = 2 to 3 and reach y = 3. The shape is concave, so one sweep can meet it in two
    /// places.
    /// </summary>
    private static readonly Vector2[] s_notch =
    {
        new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3),
    };

    /// <summary>
    /// Expected distance is how far the ball's centre travels before contact, the normal points
    /// from target to ball, and the point lies on the target. For "box corner" the centre runs 0.3
    /// above the corner (4, 1), so it stops √(0.25 − 0.09) = 0.4 short: distance 3.6, normal (−0.4,
    /// 0.3) / 0.5 = (−0.8, 0.6). For the ball too wide for the notch, x = 11.45 is nearer the
    /// corner (11, 3) than (12, 3), giving 7 − √0.1575 ≈ 6.603. Starting in overlap gives distance
    /// 0; with concentric circles the normal falls back to the reverse of the cast direction.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        // Circle target, radius 1 at (5, 0); moving ball radius 0.5 from the origin.
        ["circle head-on"] = new(Target.Circle, new(5, 0), new(1, 0), 0, Vector2.zero, 0.5f, new(1, 0), 10,
            true, 5 - 1.5f, new(-1, 0), new(4, 0)),
        ["circle grazing, just inside"] = new(Target.Circle, new(5, 1.49f), new(1, 0), 0, Vector2.zero, 0.5f, new(1, 0), 10,
            true, 5 - MathF.Sqrt(1.5f * 1.5f - 1.49f * 1.49f),
            new(-MathF.Sqrt(1.5f * 1.5f - 1.49f * 1.49f) / 1.5f, -1.49f / 1.5f),
            new(5 - MathF.Sqrt(1.5f * 1.5f - 1.49f * 1.49f) / 1.5f, 1.49f - 1.49f / 1.5f)),
        ["circle grazing, just outside"] = new(Target.Circle, new(5, 1.51f), new(1, 0), 0, Vector2.zero, 0.5f, new(1, 0), 10, false),
        ["circle beyond the distance"] = new(Target.Circle, new(5, 0), new(1, 0), 0, Vector2.zero, 0.5f, new(1, 0), 3.4f, false),
        ["circle behind the origin"] = new(Target.Circle, new(-5, 0), new(1, 0), 0, Vector2.zero, 0.5f, new(1, 0), 10, false),
        ["circle overlapping at start"] = new(Target.Circle, new(0.8f, 0.6f), new(1, 0), 0, Vector2.zero, 0.5f, new(1, 0), 10,
            true, 0, new(-0.8f, -0.6f), new(0, 0)),
        ["circle touching at start"] = new(Target.Circle, new(1.5f + 5e-6f, 0), new(1, 0), 0, Vector2.zero, 0.5f, new(0, 1), 10,
            true, 0, new(-1, 0), new(0.5f, 0)),
        ["circle centred on the origin"] = new(Target.Circle, Vector2.zero, new(1, 0), 0, Vector2.zero, 0.5f, new(0, 1), 10,
            true, 0, new(0, -1), new(0, -1)),
        ["circle scaled by the larger axis"] = new(Target.Circle, new(5, 0), new(0.5f, 0), 0, Vector2.zero, 0.25f, new(1, 0), 10,
            true, 5 - 1.5f - 0.25f, new(-1, 0), new(3.5f, 0), Scale: new(2, -3)), // radius 0.5 × 3
        ["circle, unnormalised direction"] = new(Target.Circle, new(0, -5), new(1, 0), 0, Vector2.zero, 0.5f, new(0, -7), 10,
            true, 3.5f, new(0, 1), new(0, -4)),

        // Box 2 × 2 at (5, 0): left face at x = 4, corners at (4, ±1).
        ["box face"] = new(Target.Box, new(5, 0), new(2, 2), 0, new(0, 0.3f), 0.5f, new(1, 0), 10,
            true, 3.5f, new(-1, 0), new(4, 0.3f)),
        ["box corner"] = new(Target.Box, new(5, 0), new(2, 2), 0, new(0, 1.3f), 0.5f, new(1, 0), 10,
            true, 3.6f, new(-0.8f, 0.6f), new(4, 1)),
        ["box passing above the corner"] = new(Target.Box, new(5, 0), new(2, 2), 0, new(0, 1.51f), 0.5f, new(1, 0), 10, false),
        ["box turned 45°, corner first"] = new(Target.Box, new(5, 0), new(2, 2), 45, Vector2.zero, 0.5f, new(1, 0), 10,
            true, 5 - MathF.Sqrt(2) - 0.5f, new(-1, 0), new(5 - MathF.Sqrt(2), 0)),
        ["box overlapping at start"] = new(Target.Box, new(5, 0), new(2, 2), 0, new(3.7f, 0), 0.5f, new(1, 0), 10,
            true, 0, new(-1, 0), new(4, 0)),
        ["box, origin inside"] = new(Target.Box, new(5, 0), new(2, 2), 0, new(5, 0.5f), 0.5f, new(0, 1), 10,
            true, 0, new(0, -1), new(5, 0.5f)),

        // A U-shaped polygon at (10, 0): a notch 1 wide between x = 11 and 12, floor at y = 1.
        ["polygon notch, ball fits"] = new(Target.Polygon, new(10, 0), default, 0, new(11.5f, 10), 0.4f, new(0, -1), 20,
            true, 10 - 1 - 0.4f, new(0, 1), new(11.5f, 1)),
        ["polygon notch, ball too wide"] = new(Target.Polygon, new(10, 0), default, 0, new(11.45f, 10), 0.6f, new(0, -1), 20,
            true, 10 - 3 - MathF.Sqrt(0.36f - 0.45f * 0.45f),
            new(0.45f / 0.6f, MathF.Sqrt(0.36f - 0.45f * 0.45f) / 0.6f), new(11, 3)),
    };

    /// <summary>
    /// Hands xUnit just the key, so a row is reported under a readable name and CircleCast_Table
    /// looks the full case up again.
    /// </summary>
    public static IEnumerable<object[]> CaseNames() => s_cases.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Puts the target on layer 8, the layer the table test's mask selects and the one it expects
    /// back in the hit.
    /// </summary>
    private static Collider2D Build(Case c)
    {
        switch (c.Kind)
        {
            case Target.Circle:
                var circle = PhysicsScene.Circle(c.At, c.Size.x, 8);
                // A row that gives no scale has (0, 0) here, which means "leave it alone", so a
                // true zero scale can't be expressed in the table. With (2, −3) the larger
                // magnitude counts: 0.5 × 3 = 1.5, and the ball of radius 0.25 stops at 5 − 1.5 −
                // 0.25 = 3.25.
                if (c.Scale != default) circle.Transform.LocalScale = new Vector3(c.Scale.x, c.Scale.y, 1);
                return circle;
            case Target.Box:
                return PhysicsScene.Box(c.At, c.Size, c.Angle, 8);
            // Covers the polygon rows, which use the shared notch outline and ignore Size, Angle
            // and Scale.
            default:
                return PhysicsScene.Polygon(c.At, s_notch, 8);
        }
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void CircleCast_Table(string name)
    {
        var c = s_cases[name];
        var target = Build(c);
        // Larger than the single collider needs, so a duplicate hit would show up as a count above
        // 1 instead of being cut off.
        var hits = new RaycastHit2D[4];
        int n = Physics2D.CircleCast(c.Origin, c.Radius, c.Dir, c.Distance, 1 << 8, hits);
        // Miss rows leave their expected values at the defaults, so they must stop here before
        // those are compared.
        if (!c.Hit) { Assert.Equal(0, n); return; }
        Assert.Equal(1, n);
        var h = hits[0];
        Assert.Same(target, h.Collider);
        Assert.Same(target.Transform, h.Transform);
        Assert.Equal(8, h.Layer);
        // Distances are in world units whatever the length of the direction. The row with
        // direction (0, −7) travels 3.5 along (0, −1), which puts the centroid at (0, −3.5).
        var dir = c.Dir.normalized;
        PhysicsScene.Near(c.ExpDistance, h.Distance, 1e-4f, name + " distance");
        PhysicsScene.Near(c.Origin + dir * c.ExpDistance, h.Centroid, 1e-4f, name + " centroid");
        PhysicsScene.Near(c.ExpNormal, h.Normal, 1e-4f, name + " normal");
        PhysicsScene.Near(c.ExpPoint, h.Point, 1e-4f, name + " point");
        // Fraction is the travelled share of the requested distance, for example 3.5 / 10 = 0.35.
        PhysicsScene.Near(c.ExpDistance / c.Distance, h.Fraction, 1e-5f, name + " fraction");
        // Tighter than the per-axis check above: a normal whose parts are each within 1e-4 could
        // still be too long or short for this one.
        PhysicsScene.Near(1f, h.Normal.magnitude, 1e-5f, name + " unit normal");
    }

    /// <summary>
    /// The path from (0, −5) along (1, 1) runs square onto the lower-left face and meets it at its
    /// middle, about (4.293, −0.707). The table's turned box is met at a corner, so this covers
    /// contact with a slanted face.
    /// </summary>
    [Fact]
    public void CircleCast_TurnedBoxFace_CentroidSitsOneRadiusOffTheFace()
    {
        // A box turned 45° presents a face whose outward normal is (−1, −1)/√2 toward the lower left.
        var box = PhysicsScene.Box(new Vector2(5, 0), new Vector2(2, 2), 45, 8);
        var hits = new RaycastHit2D[1];
        var origin = new Vector2(0, -5);
        int n = Physics2D.CircleCast(origin, 0.25f, new Vector2(1, 1), 20, 1 << 8, hits);
        Assert.Equal(1, n);
        var h = hits[0];
        var faceNormal = new Vector2(-1, -1).normalized;
        PhysicsScene.Near(faceNormal, h.Normal);
        // The centroid is 0.25 off the face line x + y = 5 − √2 (through the left corner (5 − √2, 0)).
        float lineDistance = -(h.Centroid.x + h.Centroid.y - (5 - MathF.Sqrt(2))) / MathF.Sqrt(2);
        // The line distance is signed, positive on the ball's side, so a centroid that ended up
        // beyond the face would fail as well.
        PhysicsScene.Near(0.25f, lineDistance);
        PhysicsScene.Near(h.Centroid - faceNormal * 0.25f, h.Point);
        // The contact lies on the outline, so this also needs points on the edge to count as
        // covered despite rounding.
        Assert.True(box.OverlapPoint(h.Point));
    }

    /// <summary>
    /// Vectors as short as 9e-6 are expected to count as having no direction, rather than being
    /// normalised into an arbitrary one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1e-6f, 0f)]
    [InlineData(0f, -9e-6f)]
    public void CircleCast_ZeroDirection_GivesNoHits(float dx, float dy)
    {
        PhysicsScene.Circle(Vector2.zero, 1, 8); // even one the cast starts inside
        var hits = new RaycastHit2D[2];
        // The mask of -1 rules out filtering as the reason for an empty result; the circle around
        // the origin would otherwise give a hit at distance 0.
        Assert.Equal(0, Physics2D.CircleCast(Vector2.zero, 0.5f, new Vector2(dx, dy), 10, -1, hits));
        Assert.Equal(0, Physics2D.Raycast(Vector2.zero, new Vector2(dx, dy), 10, -1, hits));
    }

    /// <summary>
    /// With 3 slots for 5 colliders the result must be x = 3, 5, 7, not the first three found. With
    /// 8 slots all five come back in order and the count stays 5.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void CircleCast_NearestFirst_AFullBufferKeepsTheNearest(int bufferSize)
    {
        // Created in scrambled order so neither creation nor registration order is the answer.
        float[] xs = { 9, 3, 7, 5, 11 };
        var byX = new Dictionary<float, CircleCollider2D>();
        foreach (var x in xs) byX[x] = PhysicsScene.Circle(new Vector2(x, 0), 0.5f, 8);
        var hits = new RaycastHit2D[bufferSize];
        int n = Physics2D.CircleCast(Vector2.zero, 0.25f, Vector2.right, 100, 1 << 8, hits);
        // Take stops at the end of the array, so the larger buffer expects five entries.
        var expected = xs.OrderBy(x => x).Take(bufferSize).ToArray();
        Assert.Equal(expected.Length, n);
        for (int i = 0; i < n; i++)
        {
            Assert.Same(byX[expected[i]], hits[i].Collider);
            // Contact comes when the centres are 0.5 + 0.25 = 0.75 apart, so the circle at x = 3
            // is hit at 2.25.
            PhysicsScene.Near(expected[i] - 0.75f, hits[i].Distance);
        }
    }

    /// <summary>
    /// At x = 11.5 the centre is 0.5 from both corners (11, 3) and (12, 3), and the radius 0.6
    /// exceeds that. The four slots leave room for a second hit, so a count of 1 shows that
    /// contacts are merged per collider.
    /// </summary>
    [Fact]
    public void CircleCast_OneHitPerCollider_EvenForAConcaveShapeMetTwice()
    {
        // The ball is too wide for the notch and meets both prongs' corners at the same moment.
        var u = PhysicsScene.Polygon(new Vector2(10, 0), s_notch, 8);
        var hits = new RaycastHit2D[4];
        Assert.Equal(1, Physics2D.CircleCast(new Vector2(11.5f, 10), 0.6f, Vector2.down, 20, 1 << 8, hits));
        Assert.Same(u, hits[0].Collider);
    }

    [Fact]
    public void CircleCast_LayerMask_FiltersColliders_AndTheLayerIsReadAtQueryTime()
    {
        var near = PhysicsScene.Circle(new Vector2(3, 0), 0.5f, 8);
        var far = PhysicsScene.Circle(new Vector2(6, 0), 0.5f, 9);
        var hits = new RaycastHit2D[4];

        // The nearer circle is on layer 8, so it must neither be reported nor block the one behind
        // it.
        Assert.Equal(1, Physics2D.CircleCast(Vector2.zero, 0.1f, Vector2.right, 100, 1 << 9, hits));
        Assert.Same(far, hits[0].Collider);
        Assert.Equal(2, Physics2D.CircleCast(Vector2.zero, 0.1f, Vector2.right, 100, (1 << 8) | (1 << 9), hits));

        // Moved to another layer between two casts, with no step or frame in between.
        near.GameObject.Layer = 9;
        Assert.Equal(2, Physics2D.CircleCast(Vector2.zero, 0.1f, Vector2.right, 100, 1 << 9, hits));
        Assert.Same(near, hits[0].Collider);
        Assert.Equal(9, hits[0].Layer);
        // Switching back checks the other direction: a collider must also drop out of a mask at
        // once.
        near.GameObject.Layer = 8;
        Assert.Equal(1, Physics2D.CircleCast(Vector2.zero, 0.1f, Vector2.right, 100, 1 << 9, hits));
        Assert.Same(far, hits[0].Collider);
    }

    /// <summary>
    /// A circle cast takes no contact filter here, and triggers are reported like solid colliders.
    /// The other two circles leave the results by different routes, one through the component and
    /// one through its GameObject.
    /// </summary>
    [Fact]
    public void CircleCast_CountsTriggers_AndSkipsDisabledOrInactiveColliders()
    {
        var trigger = PhysicsScene.Circle(new Vector2(3, 0), 0.5f, 8);
        trigger.IsTrigger = true;
        var off = PhysicsScene.Circle(new Vector2(5, 0), 0.5f, 8);
        var hidden = PhysicsScene.Circle(new Vector2(7, 0), 0.5f, 8);
        var hits = new RaycastHit2D[4];
        Assert.Equal(3, Physics2D.CircleCast(Vector2.zero, 0.1f, Vector2.right, 100, 1 << 8, hits));
        Assert.Same(trigger, hits[0].Collider);

        off.Enabled = false;
        hidden.GameObject.SetActive(false);
        Assert.Equal(1, Physics2D.CircleCast(Vector2.zero, 0.1f, Vector2.right, 100, 1 << 8, hits));
        Assert.Same(trigger, hits[0].Collider);

        // Both routes must be reversible, with the same collider objects found again.
        off.Enabled = true;
        hidden.GameObject.SetActive(true);
        Assert.Equal(3, Physics2D.CircleCast(Vector2.zero, 0.1f, Vector2.right, 100, 1 << 8, hits));
    }

    [Fact]
    public void CircleCast_BoxEditedAtRunTime_UsesTheNewSize()
    {
        var box = PhysicsScene.Box(new Vector2(5, 0), new Vector2(2, 2), 0, 8);
        var hits = new RaycastHit2D[1];
        // This first cast matters: it makes the query work with the old shape, so a shape cached
        // and not refreshed would repeat 3.5 below.
        Physics2D.CircleCast(Vector2.zero, 0.5f, Vector2.right, 100, 1 << 8, hits);
        PhysicsScene.Near(3.5f, hits[0].Distance);
        box.Size = new Vector2(4, 2);
        box.Offset = new Vector2(-1, 0);
        Physics2D.CircleCast(Vector2.zero, 0.5f, Vector2.right, 100, 1 << 8, hits);
        PhysicsScene.Near(5f - 1f - 2f - 0.5f, hits[0].Distance); // left face now at x = 2
    }

    [Fact]
    public void Raycast_HitsFaces_AndStartingInsideGivesDistanceZero()
    {
        var box = PhysicsScene.Box(new Vector2(5, 0), new Vector2(2, 2), 0, 8);
        var circle = PhysicsScene.Circle(new Vector2(0, 5), 1, 8);
        var hits = new RaycastHit2D[2];

        // A ray has no radius, so it travels the full 4 to the face where the ball of radius 0.5
        // stops at 3.5.
        Assert.Equal(1, Physics2D.Raycast(new Vector2(0, 0.3f), Vector2.right, 100, 1 << 8, hits));
        Assert.Same(box, hits[0].Collider);
        PhysicsScene.Near(4f, hits[0].Distance);
        PhysicsScene.Near(new Vector2(-1, 0), hits[0].Normal);
        PhysicsScene.Near(new Vector2(4, 0.3f), hits[0].Point);

        // At x = 0.6 the half chord of the unit circle is √(1 − 0.36) = 0.8, so the ray enters at
        // y = 4.2 with normal (0.6, −0.8).
        Assert.Equal(1, Physics2D.Raycast(new Vector2(0.6f, 0), Vector2.up, 100, 1 << 8, hits));
        PhysicsScene.Near(5 - MathF.Sqrt(1 - 0.36f), hits[0].Distance);
        PhysicsScene.Near(new Vector2(0.6f, -MathF.Sqrt(1 - 0.36f)), hits[0].Normal);

        // From inside the box: distance 0, centroid at the origin, normal against the direction.
        Assert.Equal(1, Physics2D.Raycast(new Vector2(5.5f, 0.2f), Vector2.up, 0.5f, 1 << 8, hits));
        Assert.Equal(0f, hits[0].Distance);
        PhysicsScene.Near(new Vector2(5.5f, 0.2f), hits[0].Centroid);
        PhysicsScene.Near(new Vector2(0, -1), hits[0].Normal);

        // From inside the circle, off centre: the normal points from the centre toward the origin.
        Assert.Equal(1, Physics2D.Raycast(new Vector2(0.3f, 5.4f), Vector2.right, 10, 1 << 8, hits));
        Assert.Equal(0f, hits[0].Distance);
        // The offset from the centre is (0.3, 0.4), of length 0.5, which normalises to (0.6, 0.8).
        // The box instead reports the reversed direction.
        PhysicsScene.Near(new Vector2(0.6f, 0.8f), hits[0].Normal);
    }

    /// <summary>
    /// The overload without a buffer returns one hit that is tested as a bool: true when something
    /// was met, false for a miss.
    /// </summary>
    [Fact]
    public void SingleHitCast_ReturnsTheNearest_OrNothing()
    {
        var a = PhysicsScene.Circle(new Vector2(6, 0), 0.5f, 8);
        PhysicsScene.Circle(new Vector2(9, 0), 0.5f, 8);
        var hit = Physics2D.CircleCast(Vector2.zero, 0.5f, Vector2.right, 100, 1 << 8);
        Assert.True(hit);
        Assert.Same(a, hit.Collider);
        Assert.False(Physics2D.CircleCast(Vector2.zero, 0.5f, Vector2.up, 100, 1 << 8));
    }

    [Fact]
    public void Queries_AllocateNothingOnceWarm()
    {
        // Lays out 20 columns by 10 rows one unit apart, alternating between layers 8 and 9, so
        // the masked cast has colliders to reject.
        for (int i = 0; i < 200; i++) PhysicsScene.Circle(new Vector2(i % 20, i / 20), 0.4f, 8 + i % 2);
        var mover = PhysicsScene.Box(new Vector2(5, -3), new Vector2(1, 1), 0, 8);
        // Kept small on purpose in relation to the scene: the overlap circle covers more than the
        // 8 colliders found can hold, so the full-buffer path is measured too.
        var hits = new RaycastHit2D[2];
        var found = new Collider2D[8];
        // Room for 256 exceeds the 201 colliders in the scene, so the list itself need not grow
        // while bytes are counted.
        var list = new List<Collider2D>(256);
        var filter = new ContactFilter2D();
        void Run(int i)
        {
            // Moving the box makes the measured rounds include bringing a changed transform into
            // the physics world, not just repeated queries on a still scene.
            mover.Transform.Position = new Vector3(5 + i % 3, -3, 0);
            Physics2D.CircleCast(new Vector2(-1, 0.1f * (i % 10)), 0.3f, new Vector2(1, 0.2f), 1000, 1 << 8, hits);
            // At y = 0.5 the ray runs between rows, whose circles end at y = 0.4 and begin again
            // at 0.6, so this measures a long ray without a hit.
            Physics2D.Raycast(new Vector2(-1, 0.5f), Vector2.right, 1000, -1, hits);
            Physics2D.OverlapCircle(new Vector2(5, 5), 3, filter, found);
            Physics2D.OverlapCircle(new Vector2(5, 5), 3, filter, list);
            Physics2D.OverlapBox(new Vector2(5, 5), new Vector2(4, 2), 30, filter, list);
        }
        // Warm-up calls let one-time costs, such as compiling the methods and growing internal
        // buffers, happen before counting starts.
        for (int i = 0; i < 20; i++) Run(i);
        // The runtime can allocate on this thread once, when it swaps in a recompiled hot method (late
        // on a loaded machine); a query that allocates does so in every round, so the quietest round counts.
        long quietest = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            // The counter covers the current thread, so allocations made by other threads don't
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Run(i);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
    }
}

public class OverlapTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// After the toggles below, registration order would be c, d, a, b, while the expected order is
    /// still a, b, c, d. The collider at (10, 10) lies outside the query and must stay out.
    /// </summary>
    [Fact]
    public void OverlapCircle_ReportsInCreationOrder_EvenAfterRegistrationOrderChanged()
    {
        var a = PhysicsScene.Circle(new Vector2(0, 0), 0.5f, 8, "a");
        var b = PhysicsScene.Box(new Vector2(1, 0), new Vector2(1, 1), 0, 8, "b");
        var c = PhysicsScene.Circle(new Vector2(0, 1), 0.5f, 8, "c");
        var d = PhysicsScene.Circle(new Vector2(-1, 0), 0.5f, 8, "d");
        PhysicsScene.Circle(new Vector2(10, 10), 0.5f, 8, "far");
        // Re-enabling a registers it again, after the others.
        a.Enabled = false;
        a.Enabled = true;
        b.GameObject.SetActive(false);
        b.GameObject.SetActive(true);

        var list = new List<Collider2D>();
        Assert.Equal(4, Physics2D.OverlapCircle(Vector2.zero, 1f, new ContactFilter2D(), list));
        Assert.Equal(new Collider2D[] { a, b, c, d }, list);

        // An array too short for the four matches gets the first two in creation order, and the
        // return value is the number written, not the number matching.
        var array = new Collider2D[2];
        Assert.Equal(2, Physics2D.OverlapCircle(Vector2.zero, 1f, new ContactFilter2D(), array));
        Assert.Equal(new Collider2D[] { a, b }, array);
    }

    /// <summary>
    /// Two circles of radius 1 touch at a centre distance of 2. A gap of 4e-6 still counts as
    /// touching, one of 0.001 doesn't.
    /// </summary>
    [Theory]
    [InlineData("circle", 2.0f, true)]      // exactly touching
    [InlineData("circle", 2.000004f, true)] // within the touch slop
    [InlineData("circle", 2.001f, false)]
    [InlineData("circle", 1.2f, true)]
    [InlineData("box", 1.5f, true)]         // its left face touches at (1, 0)
    [InlineData("box", 1.501f, false)]
    [InlineData("box", 1.2f, true)]
    public void OverlapCircle_TouchingCounts(string shape, float x, bool expected)
    {
        if (shape == "circle") PhysicsScene.Circle(new Vector2(x, 0), 1f, 8);
        else PhysicsScene.Box(new Vector2(x, 0), new Vector2(1, 1), 0, 8);
        var list = new List<Collider2D>();
        Assert.Equal(expected ? 1 : 0, Physics2D.OverlapCircle(Vector2.zero, 1f, new ContactFilter2D(), list));
        // The returned count must agree with the list's own count.
        Assert.Equal(expected ? 1 : 0, list.Count);
    }

    /// <summary>
    /// The query box reaches x = 1, so a centre at 1.5 makes the faces meet exactly, and 1.5001
    /// leaves a gap of 1e-4, which is too wide to count.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(1.5001f, false)]
    [InlineData(1.499f, true)]
    public void OverlapBox_TouchingFaceCounts(float x, bool expected)
    {
        PhysicsScene.Box(new Vector2(x, 0), new Vector2(1, 1), 0, 8);  // left face at x − 0.5
        var list = new List<Collider2D>();
        Physics2D.OverlapBox(Vector2.zero, new Vector2(2, 2), 0, new ContactFilter2D(), list);
        Assert.Equal(expected, list.Count == 1);
    }

    [Fact]
    public void OverlapBox_TurnedQuery_MeetsOnlyWhatTheTurnedBoxCovers()
    {
        // A thin box turned 45° covers the diagonal, not the corner of its axis-aligned bounds.
        var onDiagonal = PhysicsScene.Circle(new Vector2(2, 2), 0.2f, 8);
        // The turned query's bounds reach about (4 + 0.25) / √2 ≈ 3.005 on both axes, so this
        // circle lies within them. A query that stopped at the bounds would wrongly report it.
        var offDiagonal = PhysicsScene.Circle(new Vector2(2.5f, -2.5f), 0.2f, 8);
        var list = new List<Collider2D>();
        Assert.Equal(1, Physics2D.OverlapBox(Vector2.zero, new Vector2(8, 0.5f), 45, new ContactFilter2D(), list));
        Assert.Same(onDiagonal, list[0]);
        // The list is reused, so the query has to replace its contents; with appended results
        // list[0] would still be onDiagonal.
        Assert.Equal(1, Physics2D.OverlapBox(Vector2.zero, new Vector2(8, 0.5f), -45, new ContactFilter2D(), list));
        Assert.Same(offDiagonal, list[0]);
    }

    [Fact]
    public void ContactFilter_DefaultReportsEverything_LayerMaskOnlyWhenSwitchedOn_TriggersOnlyWhenAllowed()
    {
        var onBubble = PhysicsScene.Circle(new Vector2(0, 0), 0.5f, 8);
        var penetrable = PhysicsScene.Circle(new Vector2(0.5f, 0), 0.5f, 9);
        var trigger = PhysicsScene.Circle(new Vector2(-0.5f, 0), 0.5f, 10);
        trigger.IsTrigger = true;
        var list = new List<Collider2D>();

        // A default struct has all fields zeroed, so even that state must let triggers through and
        // apply no mask.
        Assert.Equal(3, Physics2D.OverlapCircle(Vector2.zero, 1, default, list));

        // A mask stored but not switched on filters nothing.
        var stored = new ContactFilter2D { LayerMask = 1 << 8 };
        Assert.Equal(3, Physics2D.OverlapCircle(Vector2.zero, 1, stored, list));

        var masked = new ContactFilter2D();
        // SetLayerMask stores the mask and switches it on, unlike assigning LayerMask alone.
        masked.SetLayerMask(1 << 8);
        Assert.Equal(1, Physics2D.OverlapCircle(Vector2.zero, 1, masked, list));
        Assert.Same(onBubble, list[0]);

        var noTriggers = new ContactFilter2D { UseTriggers = false };
        Assert.Equal(2, Physics2D.OverlapCircle(Vector2.zero, 1, noTriggers, list));
        Assert.DoesNotContain(trigger, list);
        Assert.Contains(penetrable, list);
    }

    [Fact]
    public void OverlapPoint_ReportsShapesContainingThePoint()
    {
        var circle = PhysicsScene.Circle(new Vector2(0, 0), 1f, 8);
        var box = PhysicsScene.Box(new Vector2(1.5f, 0), new Vector2(1, 1), 30, 8);
        // The point is about 0.707 from the circle's centre and outside the turned box, so the
        // answer doesn't depend on which of two matches is picked.
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(0.5f, 0.5f)));
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(1.6f, 0.1f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 3)));
        Assert.True(circle.OverlapPoint(new Vector2(1, 0))); // on the outline
    }

    [Fact]
    public void AutoSyncTransforms_On_QueriesSeeMovesAtOnce_Off_TheyWaitForASyncOrAStep()
    {
        var world = Physics2D.DefaultWorld;
        var c = PhysicsScene.Circle(new Vector2(5, 0), 0.5f, 8);
        var hits = new RaycastHit2D[1];
        // Gives the hit distance, or −1 for a miss. Both radii are 0.5, so the distance is the
        // circle's x minus 1.
        float Cast() => Physics2D.CircleCast(Vector2.zero, 0.5f, Vector2.right, 100, 1 << 8, hits) == 1 ? hits[0].Distance : -1;

        Assert.True(world.AutoSyncTransforms);
        PhysicsScene.Near(4f, Cast());
        c.Transform.Position = new Vector3(8, 0, 0);
        PhysicsScene.Near(7f, Cast());

        world.AutoSyncTransforms = false;
        c.Transform.Position = new Vector3(10, 0, 0);
        // The circle is now at x = 10, yet the world still answers for x = 8. The overlap query
        // below must see that same old position.
        PhysicsScene.Near(7f, Cast());
        var list = new List<Collider2D>();
        Assert.Equal(1, Physics2D.OverlapCircle(new Vector2(8, 0), 0.1f, default, list));
        world.SyncTransforms();
        PhysicsScene.Near(9f, Cast());

        c.Transform.Position = new Vector3(12, 0, 0);
        PhysicsScene.Near(9f, Cast());
        // The count is taken after the stale result was confirmed, so the wait ends on a later
        // step, which must bring the new position in without an explicit sync.
        int steps = world.StepCount;
        m_host.RunUntil(() => world.StepCount > steps, 10, "a fixed step");
        PhysicsScene.Near(11f, Cast());
    }

    [Fact]
    public void OwnWorld2D_IsIsolated_AndReparentingMovesAColliderAcross()
    {
        // The callback builds the scene's contents when it is loaded. The collider sits under a
        // holder so that the scene has a root to reparent onto later.
        m_host.Runtime.Scenes.Register("PhysicsIsland", _ =>
        {
            var holder = new GameObject("holder");
            var go = new GameObject("island") { Layer = 8 };
            go.Transform.SetParent(holder.Transform);
            go.Transform.Position = new Vector3(5, 0, 0);
            go.AddComponent<CircleCollider2D>().Radius = 0.5f;
        });
        var op = SceneManager.LoadSceneAsync("PhysicsIsland", LoadSceneMode.Additive, ScenePhysics.OwnWorld2D);
        // Loading is asynchronous, so the host has to be run until the operation is done before
        // its scene can be used.
        m_host.RunUntil(() => op.IsDone, 5, "scene loaded");
        var scene = op.Scene!;
        var own = scene.GetPhysicsWorld2D();
        Assert.Same(own, scene.PhysicsWorld2D);
        Assert.NotSame(Physics2D.DefaultWorld, own);
        Assert.Equal(SimulationMode2D.Script, own.SimulationMode);

        var local = PhysicsScene.Circle(new Vector2(3, 0), 0.5f, 8, "default-world");
        var hits = new RaycastHit2D[4];
        // The mask lets every layer through, so finding one collider per world shows that the
        // worlds, not the layers, keep them apart.
        Assert.Equal(1, own.CircleCast(Vector2.zero, 0.5f, Vector2.right, 100, -1, hits));
        Assert.Equal("island", hits[0].Collider!.Name);
        Assert.Equal(1, Physics2D.CircleCast(Vector2.zero, 0.5f, Vector2.right, 100, -1, hits));
        Assert.Same(local, hits[0].Collider);

        // Reparenting under the island's holder moves the collider into that scene's world.
        var holder = scene.GetRootGameObjects()[0];
        // Passing true keeps the world position, so the circle stays at x = 3. It is then hit at 3
        // − 0.5 − 0.5 = 2, ahead of the island at x = 5.
        local.Transform.SetParent(holder.Transform, true);
        Assert.Same(own, local.World);
        Assert.Equal(0, Physics2D.CircleCast(Vector2.zero, 0.5f, Vector2.right, 100, -1, hits));
        Assert.Equal(2, own.CircleCast(Vector2.zero, 0.5f, Vector2.right, 100, -1, hits));
        Assert.Same(local, hits[0].Collider);
        PhysicsScene.Near(2f, hits[0].Distance);

        // Unloading the scene retires its world.
        SceneManager.UnloadSceneAsync(scene);
        // The unload is asynchronous too, so the host is stepped before the world is checked.
        m_host.Step(2);
        Assert.False(own.IsValid);
        // A reference kept after the unload remains callable: the cast reports no hits rather than
        // throwing.
        Assert.Equal(0, own.CircleCast(Vector2.zero, 0.5f, Vector2.right, 100, -1, hits));
    }
}
