namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the king levels in the main saved record.</summary>
    public partial class Data
    {
        [MadeOnLoad]
        public KingLevelData kingLevel;
    }
}

[Serializable]
public class KingLevelData
{
    public int levelInRound;
    public int level;
    public int playCount;
    public bool tutorialIsShow;
    public bool isOpen;
}
