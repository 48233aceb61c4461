using Tavik.Engine;

namespace Tavik;

/// <summary>The daily check-in's cycle of seven days: which day is collected next and from which local
/// midnight the next check-in is allowed. Missed days do not reset the cycle. The record is "checkInData" of
/// the main saved record.</summary>
public sealed class CheckInReward
{
    public const int kCheckInDayCount = 7;

    private static readonly RuntimeStatic<CheckInReward?> s_instanceSlot = new();

    public CheckInData data = new();
    public DateTime nextCheckInDate;

    public static CheckInReward Instance
    {
        get
        {
            var storage = GameStorage.GetData();
            var instance = s_instanceSlot.Value;
            // A new run (or a reset record) binds again.
            if (instance == null || (storage.checkInData != null && !ReferenceEquals(instance.data, storage.checkInData)))
            {
                instance = new CheckInReward();
                instance.Load();
                s_instanceSlot.Value = instance;
            }
            return instance;
        }
    }

    private void Load()
    {
        var storage = GameStorage.GetData();
        storage.checkInData ??= new CheckInData();
        data = storage.checkInData;
        nextCheckInDate = (OfferDates.FromStored(data.nextCheckInDate) ?? DateTime.MinValue).Date;
        if (data.rewardIndex >= kCheckInDayCount || data.rewardIndex < 0) data.rewardIndex = 0;
    }

    public static bool IsUnlocked => GameStorage.GetData().checkInIsUnlock;

    public bool HasCheckIn => IsUnlocked && nextCheckInDate <= Clock.Now;

    public int GetRewardIndex() => data.rewardIndex;

    public int GetCheckInCount() => data.checkInCount;

    public void SetCheckIn() => SetCheckIn(save: true);

    /// <summary>Records today's check-in; without <paramref name="save"/> the caller's save writes it (the
    /// panel records it in the save of its reward).</summary>
    public void SetCheckIn(bool save)
    {
        data.rewardIndex++;
        data.checkInCount++;
        if (data.rewardIndex >= kCheckInDayCount) data.rewardIndex = 0;
        nextCheckInDate = Clock.Now.Date.AddDays(1);
        data.nextCheckInDate = OfferDates.ToStored(nextCheckInDate);
        if (save) GameStorage.Save();
    }

    public TimeSpan TimeToNextCheckIn()
    {
        var left = nextCheckInDate - Clock.Now;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public void MoveToNextCheckIn()
    {
        data.nextCheckInDate = 0;
        nextCheckInDate = DateTime.MinValue;
    }

    [DeveloperAction("Check-in", "Make the next check-in due now")]
    private static void DebugMoveToNextCheckIn() => Instance.MoveToNextCheckIn();
}
