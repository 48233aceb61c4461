namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the daily reward in the main saved record.</summary>
    public partial class Data
    {
        public int lastDailyRewardDay;
    }
}
