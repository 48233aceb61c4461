/*
 * Checks small helpers against results worked out by hand: distances along a polyline, cached
 * number texts, range mapping, vector conversions, transform setters, random directions and
 * variables that announce changes. The line tests build their input with MakeLine and then look up
 * segments or positions by distance from the first point. The transform test opens a HeadlessHost
 * before it creates game objects, and the random test seeds Rand first so that its draws repeat.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class MathUtilityTests
{
    /// <summary>
    /// The second argument of UpdateWithPoints limits how many points are used; passing the full
    /// length uses them all.
    /// </summary>
    private static Line MakeLine(params (float x, float y)[] points)
    {
        var line = new Line();
        line.UpdateWithPoints(points.Select(p => new Vector2(p.x, p.y)).ToList(), points.Length);
        return line;
    }

    [Fact]
    public void Line_MeasuresItsSegments()
    {
        // The first segment is a 3-4-5 triangle's long side, length 5, and the second runs
        // straight up for 6, so the total is 11.
        var line = MakeLine((0, 0), (3, 4), (3, 10));
        Assert.Equal(2, line.m_segmentCount);
        Assert.Equal(11f, line.m_totalDistance);
        var s1 = line.GetSegment(1);
        Assert.Equal((5f, 6f, 11f), (s1.startDistance, s1.distance, s1.endDistance));
        // Despite its name, normal is the unit vector along the segment, (3/5, 4/5), not one at
        // right angles to it.
        Assert.Equal(new Vector2(0.6f, 0.8f), line.GetSegment(0).normal);
    }

    /// <summary>
    /// The distance picks a segment and the rest is measured along it: 8 is 3 past the boundary at
    /// 5, so (3, 4) becomes (3, 7). Beyond the total of 11 the lookup fails unless clamped.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true, 0f, 0f)]
    [InlineData(2.5f, false, true, 1.5f, 2f)]
    [InlineData(5f, false, true, 3f, 4f)]     // a shared boundary belongs to the earlier segment
    [InlineData(8f, false, true, 3f, 7f)]
    [InlineData(11f, false, true, 3f, 10f)]   // exactly the total: the end point, no clamping needed
    [InlineData(12f, true, true, 3f, 10f)]    // beyond, clamped: the end point
    [InlineData(12f, false, false, 0f, 0f)]
    [InlineData(-1f, false, false, 0f, 0f)]
    public void Line_DistanceToPosition(float distance, bool clamp, bool ok, float x, float y)
    {
        var line = MakeLine((0, 0), (3, 4), (3, 10));
        Assert.Equal(ok, line.DistanceToPosition(out var pos, distance, clamp));
        // On failure only the return value is checked; the position is left open.
        if (ok)
        {
            Assert.Equal(x, pos.x, 5);
            Assert.Equal(y, pos.y, 5);
        }
    }

    [Fact]
    public void Line_ZeroLengthSegment_MapsToItsStart()
    {
        var line = MakeLine((1, 1), (1, 1), (4, 1));
        // Dividing by a length of 0 would give NaN, so an empty segment has a zero direction
        // instead.
        Assert.Equal(Vector2.zero, line.GetSegment(0).normal);
        Assert.True(line.DistanceToPosition(out var p, 0f, false));
        Assert.Equal(new Vector2(1, 1), p);
        // The empty segment uses up no distance, so 2 units are measured from (1, 1) along the
        // next one.
        Assert.True(line.DistanceToPosition(out p, 2f, false));
        Assert.Equal(new Vector2(3, 1), p);
    }

    [Fact]
    public void Line_Rebuilt_WithFewerPoints_UsesOnlyThose()
    {
        // Starts with three segments so that leftovers from the longer line would show up after
        // the rebuilds.
        var line = MakeLine((0, 0), (1, 0), (2, 0), (3, 0));
        var points = new List<Vector2> { new(0, 0), new(0, 2), new(5, 5) };
        line.UpdateWithPoints(points, 2);
        Assert.Equal((1, 2f), (line.m_segmentCount, line.m_totalDistance));
        line.UpdateWithPoints(points, 10); // more than the list holds: all of it
        Assert.Equal(2, line.m_segmentCount);
        line.UpdateWithPoints(points, 1);
        Assert.Equal((0, 0f), (line.m_segmentCount, line.m_totalDistance));
        // One point makes no segment, so even a clamped lookup at distance 0 has nothing to
        // return.
        Assert.False(line.DistanceToPosition(out _, 0f, true));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(42, "42")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10000")]
    [InlineData(-1, "-1")]
    [InlineData(int.MinValue, "-2147483648")]
    public void IntToStringStatic_GivesTheDecimalText(int n, string expected)
    {
        Assert.Equal(expected, IntToStringStatic.GetString(n));
    }

    [Fact]
    public void IntToStringStatic_SharesTheSmallTexts()
    {
        // Same compares references, not text. 9999 comes back as one shared string, while 10000 is
        // built anew on each call.
        Assert.Same(IntToStringStatic.GetString(9999), IntToStringStatic.GetString(9999));
        Assert.NotSame(IntToStringStatic.GetString(10000), IntToStringStatic.GetString(10000));
    }

    /// <summary>
    /// The value's share of the source range is applied to the target range: from 10 to 0, 2.5 is
    /// 0.75 of the way, so 1 to 2 gives 1.75. An empty source range would divide by zero and
    /// returns the target's start.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0f, 100f, 50f)]
    [InlineData(0f, 10f, -3f, 0f, 100f, 0f)]     // clamped below
    [InlineData(0f, 10f, 30f, 0f, 100f, 100f)]   // clamped above
    [InlineData(10f, 0f, 10f, 1f, 2f, 1f)]       // reversed range: srcFrom maps to desFrom
    [InlineData(10f, 0f, 2.5f, 1f, 2f, 1.75f)]
    [InlineData(10f, 0f, 50f, 1f, 2f, 1f)]       // reversed range clamps to the same interval
    [InlineData(2f, 4f, 3f, 10f, -10f, 0f)]
    [InlineData(3f, 3f, 7f, 5f, 9f, 5f)]         // empty source range
    public void Fit_ClampsThenMaps(float from, float to, float v, float dFrom, float dTo, float expected)
    {
        Assert.Equal(expected, MathUtil.Fit(from, to, v, dFrom, dTo), 5);
    }

    [Fact]
    public void VectorConversions()
    {
        Assert.Equal(new Vector2Int(3, -4), new Vector3Int(3, -4, 9).ToVector2());
        Assert.Equal(new Vector3Int(3, -4, 0), new Vector2Int(3, -4).ToVector3Int());
        // Fractions are cut towards zero, so −2.9 becomes −2; rounding down would give −3.
        Assert.Equal(new Vector3Int(1, -2, 0), new Vector3(1.9f, -2.9f, 0.5f).ToVector3Int());
        Assert.Equal(new Vector3(1, 2, 0), new Vector3(1, 2, 3).ClearZ());
        Assert.Equal(new Vector3(1, 2, 0), new Vector2(1, 2).ToVector3());
        // A scalar crossed with a vector is (−s × y, s × x), here (−2 × 3, 2 × 1).
        Assert.Equal(new Vector2(-6f, 2f), Mathfx.Cross(2f, new Vector2(1f, 3f)));
    }

    [Fact]
    public void TransformExtension_ReplacesOneCoordinate()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 20, 30);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);

        // World x = 0 under a parent at x = 10 needs local x = −10; the other two coordinates must
        // stay as they were.
        child.Transform.SetWorldX(0f);
        Assert.Equal(new Vector3(-10, 2, 3), child.Transform.LocalPosition);
        child.Transform.SetWorldY(25f);
        child.Transform.SetWorldZ(31f);
        Assert.Equal(new Vector3(0, 25, 31), child.Transform.Position);
        // The local setters ignore the parent's offset, so the values are stored as given.
        child.Transform.SetLocalX(4f);
        child.Transform.SetLocalY(5f);
        child.Transform.SetLocalZ(6f);
        Assert.Equal(new Vector3(4, 5, 6), child.Transform.LocalPosition);
    }

    [Fact]
    public void DirectionWithAngleVariant_StaysWithinTheVariant()
    {
        Rand.InitState(11);
        var dir = new Vector2(0f, 2f);
        for (int i = 0; i < 200; i++)
        {
            var d = RandomUtil.DirectionWithAngleVariant(dir, 30f);
            Assert.Equal(1f, d.magnitude, 4);
            // Angle is unsigned, so one range covers turns to both sides; the extra 0.01 allows
            // for float rounding.
            Assert.InRange(Vector2.Angle(dir, d), 0f, 30.01f);
        }
        // With no variance the result is just the input scaled to length 1, from (−3, 0) to (−1,
        // 0).
        var exact = RandomUtil.DirectionWithAngleVariant(new Vector2(-3f, 0f), 0f);
        Assert.Equal(-1f, exact.x, 5);
        Assert.Equal(0f, exact.y, 5);
    }

    [Fact]
    public void IntVariable_AnnouncesOnlyChanges_AndStartsFromItsInitialValue()
    {
        var v = Json.FromJson<IntVariable>("{\"m_initialValue\":7}");
        Assert.Equal(7, v.m_value);
        var seen = new List<int>();
        // Subscribed after loading, so the list holds changes made by SetValue and not the initial
        // value.
        v.m_onValueChangedEvent += seen.Add;
        v.SetValue(7);
        v.SetValue(9);
        v.SetValue(9);
        v.SetValue(2);
        Assert.Equal(new[] { 9, 2 }, seen);
        // The current value is run-time state and must stay out of the saved JSON, or it would be
        // stored beside the initial value.
        Assert.DoesNotContain("m_value", Json.ToJson(v));
    }

    [Fact]
    public void FloatVariable_AnnouncesOnlyChanges_AndStartsFromItsInitialValue()
    {
        var v = Json.FromJson<FloatVariable>("{\"m_initialValue\":0.5}");
        Assert.Equal(0.5f, v.m_value);
        var seen = new List<float>();
        v.m_onValueChangeEvent += seen.Add;
        // Equal to the loaded value, so nothing is announced; only the step to 1.25 reaches the
        // list.
        v.SetValue(0.5f);
        v.SetValue(1.25f);
        Assert.Equal(new[] { 1.25f }, seen);
    }
}
