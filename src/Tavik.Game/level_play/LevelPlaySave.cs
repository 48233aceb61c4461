namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of a running level (its offers and the win's gems) in the main saved record.</summary>
    public partial class Data
    {
        [MadeOnLoad]
        public List<int> specialLevelOfferMarked;
        public int dontGiveUpCloseReviveCount;
        public int dontGiveUpShowCount;
        public float dontGiveUpShowCd;
        public int rewardGemCount;
    }
}
