namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the level chest in the main saved record.</summary>
    public partial class Data
    {
        public LevelChestDataV2 levelChest;
    }
}

[Serializable]
public class LevelChestDataV2
{
    public int level;
    public int openLevelTreasureCount;
}
