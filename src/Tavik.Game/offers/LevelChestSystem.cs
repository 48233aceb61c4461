using Tavik.Engine;

namespace Tavik;

// Stand-in until the offers issue (offers and daily rewards: the level chest) lands: the chest table (level
// index 3 and then every 8 levels, up to the last main level) and the counted level in the main saved record.
/// <summary>The chest every few main levels.</summary>
public static class LevelChestSystem
{
    public const int kFirstChestIndex = 3;
    public const int kChestSpan = 8;

    /// <summary>The index of the last main level counted for the chest.</summary>
    public static int GetLevel() => GameStorage.GetData().levelChest?.level ?? 0;

    public static void LevelUp(int newLevelIndex)
    {
        var data = GameStorage.GetData();
        data.levelChest ??= new LevelChestDataV2();
        data.levelChest.level = newLevelIndex;
    }

    public static bool HasChest(int levelIndex) =>
        levelIndex >= kFirstChestIndex && (levelIndex - kFirstChestIndex) % kChestSpan == 0 && levelIndex <= LastIndex;

    /// <summary>Progress towards the next chest: (fill, levels passed since the previous chest, levels between
    /// the two chests); (0, 0, 0) when no further chest exists.</summary>
    public static (float fill, int pass, int full) GetProgress(int levelIndex)
    {
        int prev = levelIndex < kFirstChestIndex ? -1 : kFirstChestIndex + (levelIndex - kFirstChestIndex) / kChestSpan * kChestSpan;
        int next = prev < 0 ? kFirstChestIndex : prev + kChestSpan;
        if (next > LastIndex) return (0f, 0, 0);
        int full = Math.Max(1, next - prev);
        int pass = levelIndex - prev;
        return (pass / (float)full, pass, full);
    }

    private static int LastIndex
    {
        get
        {
            if (!LevelManager.instanceExists || !LevelManager.Instance.m_isLevelLoaded) return int.MaxValue;
            return LevelManager.Instance.GetLevelCount(0) - 1;
        }
    }
}
