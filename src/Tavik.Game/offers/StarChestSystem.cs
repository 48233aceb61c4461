using Tavik.Engine;

namespace Tavik;

// Stand-in until the offers issue (offers and daily rewards: the star chest) lands: the chest's content, drawn
// as its reward table says (coins from three amounts and one random booster).
/// <summary>The star chest.</summary>
public static class StarChestSystem
{
    private static readonly int[] s_coinAmounts = { 50, 100, 150 };
    private static readonly GameItemName.Name[] s_boosters =
    {
        GameItemName.Name.Bomb, GameItemName.Name.Rainbow, GameItemName.Name.Fireball, GameItemName.Name.Lightning,
    };

    /// <summary>Stars waiting in the chest; kept in memory until the chest issue saves them.</summary>
    public static int s_stars { get => s_starsSlot.Value; set => s_starsSlot.Value = value; }
    private static readonly RuntimeStatic<int> s_starsSlot = new();

    /// <summary>Adds the stars a win earned above the level's earlier best.</summary>
    public static void OnStarCollectOnWin(LevelName levelName, int newStars)
    {
        if (newStars > 0) s_stars += newStars;
    }

    public static RewardContext GetReward()
    {
        var reward = new RewardContext();
        reward.Add(GameItemName.Name.Coin, s_coinAmounts[Rand.Range(0, s_coinAmounts.Length)]);
        reward.Add(s_boosters[Rand.Range(0, s_boosters.Length)], 1);
        return reward;
    }
}

// Stand-in until the offers issue (offers and daily rewards: the treasure chest) lands.
/// <summary>The rewards of a chest, one card per reward.</summary>
public class RewardContext
{
    public readonly List<(GameItemName.Name name, int value)> rewards = new();

    public void Add(GameItemName.Name name, int value) => rewards.Add((name, value));

    /// <summary>The rewards as item values, each bound to the player's item of its kind.</summary>
    public List<GameItemValue> ToItemValue()
    {
        var list = new List<GameItemValue>();
        foreach (var (name, value) in rewards)
        {
            GameItem? item = Player.instanceExists ? Player.Instance.m_inventory.GetItem(name) : null;
            if (item == null)
            {
                var resources = GameResources.Instance;
                item = resources != null ? resources.GetGameItem(name) : null;
            }
            if (item == null)
            {
                Log.Warning("RewardContext: no item {0}", name);
                continue;
            }
            list.Add(new GameItemValue(item, value));
        }
        return list;
    }
}
