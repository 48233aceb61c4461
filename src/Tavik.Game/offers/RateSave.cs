namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the rate request in the main saved record.</summary>
    public partial class Data
    {
        public RateData rateData;
    }
}

[Serializable]
public class RateData
{
    public int positiveShowRateUICount;
    public int lastShowRateUILevelIndex;
    public int rateCount;
}
