namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the piggy bank in the main saved record.</summary>
    public partial class Data
    {
        public int[] piggyBankStar;
        public int piggyBankCoin;
        public int piggyBankLevel;
        public bool piggyBankIsUnlock;
        public int piggyBankAutoPopup;
        public bool piggyBankDisableAutoPopupOnFull;
        public bool doNotSendPiggyBankFullEvent;
    }
}
