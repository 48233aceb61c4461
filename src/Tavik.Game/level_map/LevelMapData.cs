using Tavik.Engine;

namespace Tavik.LevelMapDataNS;

/// <summary>Where one level button stands on the map, and the backdrop its level is played on.</summary>
[Serializable]
public class LevelMapPointData
{
    /// <summary>Map-content units, y up from the map's bottom edge.</summary>
    public Vector2 position;
    public int themeIndex;
}

/// <summary>One period of the path of level buttons; the path repeats upwards every <see cref="mapSize"/>.y
/// for as many levels as the catalogue holds.</summary>
public sealed class LevelMapData : DataAsset
{
    public LevelMapPointData[] levelEntryPoints = Array.Empty<LevelMapPointData>();
    /// <summary>x: the map's width; y: the height of one period.</summary>
    public Vector2 mapSize;

    // The shipped path: two gentle S-bends per period over a map 10.8 units wide. The spacing leaves room
    // between two levels for the star row under the lower button and the pin standing on it; the swing keeps
    // the current level's glow clear of the HUD's icon columns at the sides.
    public const int kPointsPerPeriod = 16;
    public const float kMapWidth = 10.8f;
    public const float kLevelSpacing = 2.1f;
    public const float kFirstLevelY = 2.2f;
    public const float kSwing = 2.7f;
    public const int kThemeCount = 4;
    public const int kLevelsPerTheme = 4;

    /// <summary>The backdrop of a level on the shipped path: a new one every few levels, round the themes.</summary>
    public static int DefaultThemeIndex(int levelIndex)
    {
        int k = ((levelIndex % kPointsPerPeriod) + kPointsPerPeriod) % kPointsPerPeriod;
        return (k / kLevelsPerTheme) % kThemeCount;
    }

    public LevelMapPointData GetPointData(int levelIndex)
    {
        int n = levelEntryPoints.Length;
        if (n == 0) return new LevelMapPointData();
        int i = ((levelIndex % n) + n) % n;
        return levelEntryPoints[i];
    }

    public Vector2 GetPointPosition(int levelIndex)
    {
        int n = levelEntryPoints.Length;
        if (n == 0) return Vector2.zero;
        // Floor division, so a negative index does not land on the period above.
        int period = (int)MathF.Floor(levelIndex / (float)n);
        return GetPointData(levelIndex).position + new Vector2(0f, mapSize.y * period);
    }

    /// <summary>What makes the data unfit to lay levels out with, or null when it is sound.</summary>
    public static string? Problem(LevelMapData? data)
    {
        if (data == null) return "no map data";
        if (data.levelEntryPoints == null || data.levelEntryPoints.Length == 0) return "no level points";
        if (!(data.mapSize.x > 0f) || !(data.mapSize.y > 0f)) return "a map size of " + data.mapSize;
        foreach (var p in data.levelEntryPoints)
            if (p == null || !float.IsFinite(p.position.x) || !float.IsFinite(p.position.y)) return "a level point without a position";
        return null;
    }

    /// <summary>The data checked when the map loads it: broken data is named in the log and the shipped path
    /// is used instead, so the map still lays out and culls every level.</summary>
    public static LevelMapData Checked(LevelMapData? data)
    {
        var problem = Problem(data);
        if (problem == null) return data!;
        Log.Error("LevelMapData: {0}; the map uses its shipped path", problem);
        return CreateDefault();
    }

    /// <summary>The map's own path: the buttons swing left and right as they climb, and the backdrop theme
    /// changes every few levels.</summary>
    public static LevelMapData CreateDefault()
    {
        var data = DataAsset.Create<LevelMapData>();
        data.mapSize = new Vector2(kMapWidth, kPointsPerPeriod * kLevelSpacing);
        data.levelEntryPoints = new LevelMapPointData[kPointsPerPeriod];
        for (int k = 0; k < kPointsPerPeriod; k++)
        {
            float phase = k * MathF.PI * 2f / (kPointsPerPeriod / 2f);
            // A little wobble in the spacing keeps the path from looking ruled.
            float y = kFirstLevelY + k * kLevelSpacing + 0.06f * MathF.Sin(phase * 1.5f);
            data.levelEntryPoints[k] = new LevelMapPointData
            {
                position = new Vector2(kSwing * MathF.Sin(phase), y),
                themeIndex = DefaultThemeIndex(k),
            };
        }
        return data;
    }
}
