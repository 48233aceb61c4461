namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the star chest in the main saved record.</summary>
    public partial class Data
    {
        public int starsInChest;
        public bool starChestIsUnlocked;
        public bool isStarChestHintTutorialShow;
        public bool isStarChestOpenTutorialShow;
        public int openStarChestCount;
    }
}
