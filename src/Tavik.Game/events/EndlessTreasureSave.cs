namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the endless treasure in the main saved record.</summary>
    public partial class Data
    {
        public EndlessTreasureData endlessTreasureData;
    }
}

[Serializable]
public class EndlessTreasureData
{
    public long startDate;
    public bool isActivityStarted;
    public int level;
    public bool isRequirementMeet;
    public int unlockedLevel;
}
