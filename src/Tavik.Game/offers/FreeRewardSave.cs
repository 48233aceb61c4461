namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the free reward in the main saved record.</summary>
    public partial class Data
    {
        public FreeRewardData freeRewardData;
    }
}

[Serializable]
public class FreeRewardData
{
    public bool freeRewardIsUnlock;
    public int day;
    public int[] freeCount;
    public long[] nextFillDates;
}
