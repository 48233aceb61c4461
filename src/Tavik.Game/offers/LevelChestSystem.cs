using Tavik.Engine;

namespace Tavik;

/// <summary>The chest on main level 4 (index 3) and every eighth level after it: the last level counted, and
/// the progress between two chest levels. The counted level starts again from the player's progress at every
/// start. The record is "levelChest" of the main saved record.</summary>
[AppSystem(530)]
public sealed class LevelChestSystem : GameSystem<LevelChestSystem>
{
    public const int kFirstChestIndex = 3;
    public const int kChestSpan = 8;

    public struct ChestPoint
    {
        public bool hasChest;
        public int nextChestIndex;
        public int previousChestIndex;
    }

    public static event Action? s_onChestStateChangedEvent
    {
        add => s_onChestStateChangedSlot.Value += value;
        remove => s_onChestStateChangedSlot.Value -= value;
    }
    private static readonly RuntimeStatic<Action?> s_onChestStateChangedSlot = new();

    [NonSerialized] public ChestPoint[] m_chestPoints = Array.Empty<ChestPoint>();

    private static LevelChestDataV2 Data
    {
        get
        {
            var d = GameStorage.GetData();
            d.levelChest ??= new LevelChestDataV2 { level = -1 };
            return d.levelChest;
        }
    }

    private static LevelChestSystem? Live => instanceExists ? Instance : null;

    protected override void Awake()
    {
        base.Awake();
        _ = Data;
    }

    public override void OnLevelLoaded()
    {
        base.OnLevelLoaded();
        Data.level = Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() - 1 : -1;
        m_chestPoints = CreateChestPoints(Player.instanceExists ? Player.Instance.GetPlayerMaxLevel() : 0);
    }

    public static ChestPoint[] CreateChestPoints(int levelCount)
    {
        var points = new ChestPoint[Math.Max(0, levelCount)];
        int last = levelCount - 1;
        for (int i = 0; i < points.Length; i++)
        {
            if (i < kFirstChestIndex)
            {
                points[i] = new ChestPoint { nextChestIndex = kFirstChestIndex > last ? -1 : kFirstChestIndex, previousChestIndex = -1 };
                continue;
            }
            int prev = kFirstChestIndex + (i - kFirstChestIndex) / kChestSpan * kChestSpan;
            int next = prev + kChestSpan;
            points[i] = new ChestPoint { hasChest = i == prev, previousChestIndex = prev, nextChestIndex = next > last ? -1 : next };
        }
        return points;
    }

    private static ChestPoint[] Points
    {
        get
        {
            var live = Live;
            int count = LevelManager.instanceExists && LevelManager.Instance.m_isLevelLoaded ? LevelManager.Instance.GetLevelCount(0) : 0;
            if (live == null) return CreateChestPoints(count);
            if (live.m_chestPoints.Length != count) live.m_chestPoints = CreateChestPoints(count);
            return live.m_chestPoints;
        }
    }

    private static bool CatalogueLoaded => LevelManager.instanceExists && LevelManager.Instance.m_isLevelLoaded;

    /// <summary>The point of a level: from the table once the catalogue has loaded (indices clamped into it),
    /// before that as if the campaign had no end.</summary>
    private static ChestPoint? PointOf(int levelIndex)
    {
        if (!CatalogueLoaded) return PointWithoutEnd(Math.Max(0, levelIndex));
        var points = Points;
        if (points.Length == 0) return null;
        return points[Math.Clamp(levelIndex, 0, points.Length - 1)];
    }

    private static ChestPoint PointWithoutEnd(int i)
    {
        if (i < kFirstChestIndex) return new ChestPoint { nextChestIndex = kFirstChestIndex, previousChestIndex = -1 };
        int prev = kFirstChestIndex + (i - kFirstChestIndex) / kChestSpan * kChestSpan;
        return new ChestPoint { hasChest = i == prev, previousChestIndex = prev, nextChestIndex = prev + kChestSpan };
    }

    public static int GetLevel() => Data.level;

    public static void LevelUp(int newLevelIndex) => Data.level = newLevelIndex;

    public static bool HasChest(int levelIndex) => PointOf(levelIndex)?.hasChest ?? false;

    public static int GetPreviousChestIndex(int levelIndex) => PointOf(levelIndex)?.previousChestIndex ?? -1;

    public static int GetTargetLevelIndex(int levelIndex) => PointOf(levelIndex)?.nextChestIndex ?? -1;

    public static int GetTargetLevelIndex() => GetTargetLevelIndex(Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() - 1 : 0);

    /// <summary>(fraction, levels done since the previous chest, levels between the two chests); (0, 0, 0)
    /// when no further chest lies in the campaign.</summary>
    public static (float fill, int pass, int full) GetProgress(int levelIndex)
    {
        int prev = GetPreviousChestIndex(levelIndex);
        int next = GetTargetLevelIndex(levelIndex);
        if (next == -1) return (0f, 0, 0);
        int span = Math.Max(1, next - prev);
        int done = levelIndex - prev;
        return (done / (float)span, done, span);
    }

    public static (bool hasChest, bool notReached) GetChestState(int levelIndex) => (HasChest(levelIndex), Data.level < levelIndex);

    /// <summary>A level chest was opened: counted in the record that the grant's save writes.</summary>
    public static void CollectReward()
    {
        var data = Data;
        data.openLevelTreasureCount++;
        TavikAnalytics.Instance.OpenLevelChest(data.openLevelTreasureCount);
        s_onChestStateChangedSlot.Value?.Invoke();
    }
}
