namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the coin system in the main saved record.</summary>
    public partial class Data
    {
        public CoinSystemData coinSystemData;
    }
}

[Serializable]
public class CoinSystemData
{
    public long nextHarvestDate;
    public int harvestCount;
    public bool isEnableCoinToPlayLaterInited_v1;
    public int enableCoinToPlayLaterValue;
    public bool canHarvest;
}
