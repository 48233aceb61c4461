namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the daily check-in in the main saved record.</summary>
    public partial class Data
    {
        public bool autoPopupCheckIn;
        public bool checkInIsUnlock;
        public CheckInData checkInData;
    }
}

[Serializable]
public class CheckInData
{
    public long nextCheckInDate;
    public int rewardIndex;
    public int checkInCount;
}
