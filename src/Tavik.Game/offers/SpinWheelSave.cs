namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the spin wheel in the main saved record.</summary>
    public partial class Data
    {
        public int spinWheelFreeCount;
        public int spinWheelFreeVideoCount;
        public long spinWheelVideoNextFreeDate;
        public int spinWheelPassLevelCount;
        public bool spinWheelIsUnlock;
    }
}
