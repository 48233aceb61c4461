namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the purchases in the main saved record.</summary>
    public partial class Data
    {
        public int iapCount;
        public int unpayOnReviveCount;
        public int notWatchVideoOnReviveCount;

        public bool isIapUser => iapCount > 0;
    }
}
