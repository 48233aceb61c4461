using Tavik.Engine;

namespace Tavik;

/// <summary>The rewards a chest shows, one card per reward, in order.</summary>
public class RewardContext
{
    [Serializable]
    public class RewardItem
    {
        public GameItemName.Name itemName;
        public int amount;
        /// <summary>Minutes of a timed reward; 0 for a counted one.</summary>
        public int time;
    }

    public List<RewardItem> items = new();

    public void Add(GameItemName.Name name, int amount, int time = 0) =>
        items.Add(new RewardItem { itemName = name, amount = amount, time = time });

    /// <summary>The rewards as item values, each bound to the player's item of its kind; a kind the game has
    /// no item for is logged and left out.</summary>
    public List<GameItemValue> ToItemValue()
    {
        var list = new List<GameItemValue>();
        foreach (var reward in items)
        {
            GameItem? item = Player.instanceExists ? Player.Instance.m_inventory.GetItem(reward.itemName) : null;
            if (item == null)
            {
                var resources = GameResources.Instance;
                item = resources != null ? resources.GetGameItem(reward.itemName) : null;
            }
            if (item == null)
            {
                Log.Warning("RewardContext: no item {0}", reward.itemName);
                continue;
            }
            list.Add(new GameItemValue(item, reward.amount, reward.time));
        }
        return list;
    }
}
