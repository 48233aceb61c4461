namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the infinite boosters in the main saved record.</summary>
    public partial class Data
    {
        public InfinityPropData infinityPropData;
    }
}

[Serializable]
public class InfinityPropData
{
    public long startDate;
    public int collectedCount;
    public int collectionLevel;
    public bool isUnlocked;
}
