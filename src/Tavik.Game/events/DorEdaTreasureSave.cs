namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the win-streak treasure in the main saved record.</summary>
    public partial class Data
    {
        [MadeOnLoad]
        public DorEdaTreasureData dorEdaTreasureDataV1;
    }
}

[Serializable]
public class DorEdaTreasureData
{
    public bool introIsPop;
    public bool dateIsSatisfied;
    public long joinDate;
    public int joinCount;
    public int joinCountAcc;
    public bool activityStarted;
    public int rewardStartLevel;
    public int rewardWinStreakCount;
    public int startLevelIndex;
    public int winStreakCount;
    public int abTestValue;
}
