using Tavik.Engine;

namespace Tavik;

/// <summary>The star chest: stars won on levels fill it, 20 per opening. It also draws the reward every chest
/// of the game shows (coins and one booster). The chest's numbers are direct fields of the main saved
/// record; stars won but not yet flown into the chest wait in memory.</summary>
[AppSystem(520)]
public sealed class StarChestSystem : GameSystem<StarChestSystem>
{
    public const int kStarFullNumber = 20;
    public const int kUnlockLevel = 3;
    public static readonly int[] s_coinAmounts = { 5, 10, 15 };

    public static event Action? s_onStarValueChangedEvent
    {
        add => s_onStarValueChangedSlot.Value += value;
        remove => s_onStarValueChangedSlot.Value -= value;
    }
    private static readonly RuntimeStatic<Action?> s_onStarValueChangedSlot = new();

    [NonSerialized] public int m_starToCollect;

    private static GameStorage.Data D => GameStorage.GetData();
    private static StarChestSystem? Live => instanceExists ? Instance : null;

    protected override void Awake()
    {
        base.Awake();
        // The map unlocks the chest again on arrival when the player qualifies.
        D.starChestIsUnlocked = false;
    }

    public static bool IsUnlock() => D.starChestIsUnlocked;

    public static void SetUnlock()
    {
        var d = D;
        if (!d.starChestIsUnlocked)
        {
            d.starsInChest = 12;
            if (Live is { } s) s.m_starToCollect = 0;
        }
        d.starChestIsUnlocked = true;
    }

    public static int GetStars() => D.starsInChest;

    public static bool IsChestFull() => D.starsInChest >= kStarFullNumber;

    public static int StarToCollect => Live?.m_starToCollect ?? 0;

    /// <summary>Stars gained above the level's earlier best, from the third main level on.</summary>
    public static void OnStarCollectOnWin(LevelName levelName, int newStars)
    {
        if (newStars <= 0 || !levelName.IsValid || !levelName.IsMainGroup || levelName.index + 1 <= 2) return;
        if (Live is { } s) s.m_starToCollect += newStars;
    }

    /// <summary>Moves the waiting stars into the chest unless it is full; returns how many moved.</summary>
    public static int CollectStar()
    {
        var s = Live;
        if (s == null || s.m_starToCollect <= 0 || IsChestFull()) return 0;
        int moved = s.m_starToCollect;
        D.starsInChest += moved;
        s.m_starToCollect = 0;
        RaiseChanged();
        return moved;
    }

    public static void ConsumeStars()
    {
        var d = D;
        d.starsInChest = Math.Max(0, d.starsInChest - kStarFullNumber);
        d.openStarChestCount++;
        TavikAnalytics.Instance.OpenStarChest(d.openStarChestCount);
        RaiseChanged();
    }

    public static void AddStar(int count)
    {
        D.starsInChest += count;
        RaiseChanged();
    }

    private static void RaiseChanged() => s_onStarValueChangedSlot.Value?.Invoke();

    /// <summary>Coins from {5, 10, 15} and one booster, both drawn uniformly.</summary>
    public static RewardContext GetReward()
    {
        var reward = new RewardContext();
        reward.Add(GameItemName.Name.Coin, s_coinAmounts[Rand.Range(0, s_coinAmounts.Length)]);
        var resources = GameResources.Instance;
        var boosters = resources != null ? resources.m_boosterGameItems : Array.Empty<GameItem>();
        if (boosters.Length > 0) reward.Add(boosters[Rand.Range(0, boosters.Length)].itemName, 1);
        else Log.Warning("StarChestSystem: no booster items; the chest holds coins only");
        return reward;
    }

    public static bool IsHintTutorialShow() => D.isStarChestHintTutorialShow;
    public static void SetHintTutorialIsShow() => D.isStarChestHintTutorialShow = true;
    public static bool IsOpenTutorialShow() => D.isStarChestOpenTutorialShow;
    public static void SetOpenTutorialIsShow() => D.isStarChestOpenTutorialShow = true;

    public static void ResetTutorialForDebug()
    {
        D.isStarChestHintTutorialShow = false;
        D.isStarChestOpenTutorialShow = false;
    }

    [DeveloperAction("Star chest", "Add 20 stars")]
    private static void DebugAddStars() => AddStar(kStarFullNumber);

    [DeveloperAction("Star chest", "Unlock the star chest")]
    private static void DebugUnlock() => SetUnlock();
}
