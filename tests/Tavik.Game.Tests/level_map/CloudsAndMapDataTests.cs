/*
 * Drives the cloud system by hand, one UpdateClouds call per simulated frame, and checks the
 * validation of authored map data. The cloud tests pass a view and a time step, then read the
 * system's row list, pool and made-count directly. A row stands on a multiple of five, with or
 * without a cloud; it is dropped when its cloud drifts out or its wait ends, and the same height
 * is then rolled again. The data tests check that Problem names what is wrong and that Checked
 * hands back usable data.
 */
using Tavik.Engine;
using Tavik.LevelMapDataNS;
using Tavik.LevelMapNS;

namespace Tavik.Tests.LevelMapTests;

/// <summary>The clouds' rows around the view, and the check of authored map data.</summary>
public class CloudsAndMapDataTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the host is up when the
    /// constructor creates the clouds' object. xUnit builds a new instance per test, so no rows or
    /// pooled views carry over.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    private readonly LevelMapCloudSystem m_clouds;

    public CloudsAndMapDataTests()
    {
        var go = UIObjects.Create("Clouds");
        m_clouds = go.AddComponent<LevelMapCloudSystem>();
        // A fixed seed repeats the same rolls on each run, so checks on random results, such as
        // the 300 to 500 clouds in 4000 rolls, do not vary.
        m_clouds.SetSeed(7);
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>A view 10.8 wide and 19 tall centred at (0, cy).</summary>
    private static Bounds View(float cy) => new(new Vector3(0, cy, 0), new Vector3(10.8f, 19f, 0));

    /// <summary>
    /// Heights come in list order, not sorted here: the growth test relies on that to compare
    /// neighbours.
    /// </summary>
    private int[] Rows() => m_clouds.m_clouds.Select(r => r.y).ToArray();

    [Fact]
    public void TheFirstPass_MakesOneRowAtTheNearestMultipleOfFive_WithACloudThatDriftsAtOnce()
    {
        m_clouds.UpdateClouds(View(12.5f), 0.016f);
        var row = Assert.Single(m_clouds.m_clouds);
        // 12.5 / 5 = 2.5 rounds to the even 2.
        Assert.Equal(10, row.y);
        Assert.True(row.hasCloud);
        Assert.Equal(0f, row.delayTime);
        // The view's left edge is -10.8 / 2 = -5.4, and a cloud starts one unit outside it. Its
        // height may stray by two from its row, hence 8 to 12 for row 10.
        Assert.Equal(-5.4f - 1f, row.pos.x, 3);
        Assert.InRange(row.pos.y, 8f, 12f);
        Assert.InRange(row.speed, m_clouds.m_cloudMoveSpeed.x, m_clouds.m_cloudMoveSpeed.y);
        Assert.InRange(row.scale, 0.7f, 1.1f);
        float x = row.pos.x;
        m_clouds.UpdateClouds(View(12.5f), 0.5f);
        Assert.Equal(x + 0.5f * row.speed, row.pos.x, 4);
    }

    [Fact]
    public void RowsGrowUpwardsToEighteenAboveTheView_AndDownwardsOneRowPerPass()
    {
        var view = View(50f);
        // A time step of zero keeps clouds and waits still, so only growth changes the list. Here
        // the view spans 40.5 to 59.5, so rows must reach at least 75 and go down to 25 or lower.
        for (int i = 0; i < 30; i++) m_clouds.UpdateClouds(view, 0f);
        // Every five units from the first row, up to beyond the top + 18 and down to below the bottom - 18.
        var rows = Rows();
        Assert.Equal(rows.Distinct().Count(), rows.Length);
        Assert.True(rows.Max() + 5 >= view.max.y + LevelMapCloudSystem.kSpawnRange);
        Assert.True(rows.Min() - 5 <= view.min.y - LevelMapCloudSystem.kSpawnRange);
        for (int i = 1; i < rows.Length; i++) Assert.Equal(rows[i - 1] + 5, rows[i]);

        // Scrolled far down: one new row below per pass.
        var low = View(0f);
        int lowest = rows.Min();
        m_clouds.UpdateClouds(low, 0f);
        Assert.Equal(lowest - 5, Rows().Min());
        m_clouds.UpdateClouds(low, 0f);
        Assert.Equal(lowest - 10, Rows().Min());
    }

    [Fact]
    public void ACloudPastTheRightEdge_IsDropped_AndItsHeightIsRolledAgainOnTheSamePass()
    {
        var view = View(12.5f);
        m_clouds.UpdateClouds(view, 0f);
        for (int i = 0; i < 10; i++) m_clouds.UpdateClouds(view, 0f);
        var first = m_clouds.m_clouds.Single(r => r.y == 10);
        Assert.NotNull(first.cloud);
        var view0 = first.cloud;
        // Moves the cloud out by hand instead of waiting for it to drift across the view.
        first.pos.x = view.max.x + 1.5f;
        m_clouds.UpdateClouds(view, 0f);
        Assert.DoesNotContain(first, m_clouds.m_clouds);
        Assert.Contains(10, Rows());
        // Its view went back to the pool.
        Assert.False(view0!.GameObject.ActiveSelf);
        Assert.Contains(view0, m_clouds.m_pools);
    }

    [Fact]
    public void AnEmptyRow_IsDroppedAfterItsWait_AndRolledAgain_WithAboutOneInTenGainingACloud()
    {
        var view = View(12.5f);
        m_clouds.UpdateClouds(view, 0f);
        for (int i = 0; i < 10; i++) m_clouds.UpdateClouds(view, 0f);
        var empty = m_clouds.m_clouds.First(r => !r.hasCloud);
        Assert.InRange(empty.delayTime, 0.2f, 0.5f);
        // 0.6 is longer than the longest wait of 0.5, so the wait has run out whatever was rolled;
        // the short second pass leaves time for the drop and the new roll.
        m_clouds.UpdateClouds(view, 0.6f);
        m_clouds.UpdateClouds(view, 0.01f);
        Assert.DoesNotContain(empty, m_clouds.m_clouds);
        Assert.Contains(empty.y, Rows());

        // Many rolls: about a tenth carry a cloud.
        int with = 0;
        for (int i = 0; i < 4000; i++) with += m_clouds.CreateCloud(0, view).hasCloud ? 1 : 0;
        // A tenth of 4000 is 400; the margin of 100 is over five standard deviations (about 19
        // each).
        Assert.InRange(with, 300, 500);
    }

    [Fact]
    public void CloudViews_AreReused_AndResetReturnsThemAll()
    {
        var view = View(12.5f);
        for (int frame = 0; frame < 3000; frame++) m_clouds.UpdateClouds(view, 1f / 60f);
        // Counted before the reset, which empties the row list.
        int shown = m_clouds.m_clouds.Count(r => r.cloud != null);
        Assert.True(m_clouds.m_madeCount <= 8, "views are pooled: " + m_clouds.m_madeCount);
        m_clouds.ResetState();
        Assert.Empty(m_clouds.m_clouds);
        Assert.True(m_clouds.m_pools.Count >= shown);
        Assert.All(m_clouds.m_pools, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void Rows_AreReused_AsTheyComeAndGo_WhileTheViewStaysAndWhileItScrolls()
    {
        // Compares by reference, so a recycled row object counts once however many heights it has
        // stood for.
        var seen = new HashSet<LevelMapCloudSystem.CloudInfo>(ReferenceEqualityComparer.Instance);
        int most = 0;
        for (int frame = 0; frame < 6000; frame++)
        {
            // A minute at rest, then a slow scroll up the map and back.
            float cy = frame < 3600 ? 12.5f : 12.5f + 40f * MathF.Sin((frame - 3600) / 2400f * MathF.PI);
            m_clouds.UpdateClouds(View(cy), 1f / 60f);
            foreach (var row in m_clouds.m_clouds) seen.Add(row);
            most = Math.Max(most, m_clouds.m_clouds.Count);
        }
        // Hundreds of rows were rolled; only a few more objects than ever stood at once were made.
        Assert.True(seen.Count <= 2 * most + 2, $"{seen.Count} rows made for at most {most} at once");
    }

    public static IEnumerable<object?[]> BrokenData()
    {
        yield return new object?[] { null, "no map data" };
        yield return new object?[] { new LevelMapPointData[0], "no level points" };
        yield return new object?[] { new[] { new LevelMapPointData { position = new Vector2(float.NaN, 1) } }, "a level point without a position" };
    }

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void BrokenMapData_IsNamedInTheLog_AndTheShippedPathIsUsed(LevelMapPointData[]? points, string problem)
    {
        LevelMapData? data = null;
        if (points != null)
        {
            data = DataAsset.Create<LevelMapData>();
            data.levelEntryPoints = points;
            // A valid size leaves the points as the only thing to complain about. With null points
            // no asset is made, so the null itself is checked.
            data.mapSize = new Vector2(10.8f, 28f);
        }
        Assert.Equal(problem, LevelMapData.Problem(data));
        var used = LevelMapData.Checked(data);
        Assert.Null(LevelMapData.Problem(used));
        Assert.Equal(LevelMapData.kPointsPerPeriod, used.levelEntryPoints.Length);
    }

    [Fact]
    public void AMapSizeOfZero_IsRefused_AndSoundDataIsKept()
    {
        var data = LevelMapData.CreateDefault();
        Assert.Same(data, LevelMapData.Checked(data));
        // The height is the period by which later rounds of the path are raised; at zero all
        // rounds would lie on top of one another.
        data.mapSize = new Vector2(10.8f, 0f);
        Assert.StartsWith("a map size of", LevelMapData.Problem(data));
        Assert.NotSame(data, LevelMapData.Checked(data));
    }
}
