using Tavik.Engine;

namespace Tavik
{
    /// <summary>Where the ice-age treasure event stands for the player.</summary>
    public enum DorEdaTreasureActivityStateType
    {
        None = 0,
        Requirement = 1,
        Progress = 2,
        Collect = 3,
        ToOpen = 4,
        Completed = 5,
    }

    /// <summary>How a run of the ice-age treasure event was started.</summary>
    public enum DorEdaTreasureStartSource
    {
        Free = 0,
        Video = 1,
        Coin = 2,
    }
}

namespace Tavik.DorEdaTreasureNS
{
    /// <summary>One reward: an item kind and its amount.</summary>
    [Serializable]
    public class RewardItem
    {
        public GameItemName.Name itemName;
        public int value;
    }

    /// <summary>The reward of one step, in three variants by how far the player is in the campaign.</summary>
    [Serializable]
    public class LevelRewardItem
    {
        public RewardItem level1 = new();
        public RewardItem level2 = new();
        public RewardItem level3 = new();

        /// <summary>level2 for level indices 201 to 1000, level3 for 1001 to 9999, level1 otherwise.</summary>
        public RewardItem Get(int levelIndex) => levelIndex switch
        {
            >= 201 and <= 1000 => level2,
            >= 1001 and <= 9999 => level3,
            _ => level1,
        };
    }

    /// <summary>The event's step rewards (resource "DorEdaTreasureData"): one entry per step of a run.</summary>
    public sealed class DorEdaTreasureData : DataAsset
    {
        public const string kResourcePath = "DorEdaTreasureData";

        public List<LevelRewardItem> rewards = new();

        /// <summary>What a kind counts for in the pot's shown worth (coins per 100).</summary>
        public static float GetPrize(GameItemName.Name itemName) => itemName switch
        {
            GameItemName.Name.Coin => 1.0f,
            GameItemName.Name.Bomb => 1.2f,
            GameItemName.Name.Rainbow => 1.2f,
            GameItemName.Name.Fireball => 1.6f,
            GameItemName.Name.Lightning => 2.0f,
            GameItemName.Name.AddBubble => 0.93f,
            GameItemName.Name.SuperShooter => 0.6f,
            GameItemName.Name.FireElf => 0.8f,
            _ => 0f,
        };

        /// <summary>The shipped asset; a missing or empty one is replaced by a single coin step, since a run
        /// needs at least one.</summary>
        public static DorEdaTreasureData LoadOrDefault()
        {
            var asset = Resources.Load<DorEdaTreasureData>(kResourcePath);
            if (asset != null && asset.rewards.Count > 0)
            {
                foreach (var step in asset.rewards)
                    foreach (var r in new[] { step.level1, step.level2, step.level3 })
                        if (r != null && ((int)r.itemName < 0 || (int)r.itemName > GameItemName.LastIndex))
                        {
                            Log.Error("DorEdaTreasureData: item kind {0} out of range, counted as none", (int)r.itemName);
                            r.itemName = GameItemName.Name.None;
                        }
                return asset;
            }
            Log.Error("DorEdaTreasureData: resource \"{0}\" missing or without steps; one coin step stands in", kResourcePath);
            var fallback = DataAsset.Create<DorEdaTreasureData>();
            var coin = new RewardItem { itemName = GameItemName.Name.Coin, value = 50 };
            fallback.rewards.Add(new LevelRewardItem { level1 = coin, level2 = coin, level3 = coin });
            return fallback;
        }
    }

    /// <summary>The step rewards of a run that started at <see cref="levelStart"/>.</summary>
    public sealed class TargetReward
    {
        public int levelStart = -1;
        public readonly List<RewardItem> rewardItems = new();
    }

    /// <summary>The pot: the sum of the rewards of the steps won so far, per item kind.</summary>
    public sealed class CurrentReward
    {
        public int levelStart = -1;
        public int level;
        public GameItemValue?[]? items;
    }
}
