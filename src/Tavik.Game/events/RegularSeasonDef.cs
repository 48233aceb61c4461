using Tavik.Engine;

namespace Tavik.RegularSeason;

/// <summary>The season ladder, "Resources/Events/RegularSeasonDef.json": item i is season level i.</summary>
public sealed class RegularSeasonDef : DataAsset
{
    [Serializable]
    public sealed class ItemDef
    {
        public int level;
        /// <summary>Collections needed to reach this level from the one before.</summary>
        public int collection;
        public List<GameItemValue> freeRewardItems = new();
        public List<GameItemValue> vipRewardItems = new();

        public List<GameItemValue> GetRewardItems(RegularSeasonRewardType type) =>
            type == RegularSeasonRewardType.Free ? freeRewardItems : vipRewardItems;
    }

    public int version;
    public List<ItemDef> items = new();

    /// <summary>The last item's level; a ladder whose last level points past its items stops at the last item.</summary>
    public int GetLastLevel() => items.Count == 0 ? 0 : Math.Clamp(items[^1].level, 0, items.Count - 1);

    protected override void OnEnable()
    {
        items ??= new List<ItemDef>();
        for (int i = 0; i < items.Count; i++)
        {
            items[i] ??= new ItemDef();
            items[i].freeRewardItems ??= new List<GameItemValue>();
            items[i].vipRewardItems ??= new List<GameItemValue>();
            if (items[i].collection < 0) items[i].collection = 0;
        }
    }
}
