using Tavik.Engine;

namespace Tavik;

/// <summary>Moves the game's date to a day of the calendar (this year's, or next year's once it has passed),
/// so the dated offers can be tried today. The dated systems read the moved date at the next start.</summary>
public static class DeveloperDates
{
    public static void MoveTo(int month, int day)
    {
        var real = Clock.Now - Clock.DateOffset;
        var target = new DateTime(real.Year, month, day, real.Hour, real.Minute, real.Second, DateTimeKind.Local);
        if (target.Date < real.Date) target = target.AddYears(1);
        DeveloperDate.SetOffsetDays((int)Math.Round((target.Date - real.Date).TotalDays));
        if (ChristmasPromotionSystem.instanceExists) ChristmasPromotionSystem.Instance.UpdateState();
        if (EasterSystem.instanceExists) EasterSystem.Instance.Reload();
    }

    [DeveloperAction("Dates", "Back to today")]
    private static void BackToToday()
    {
        DeveloperDate.SetOffsetDays(0);
        if (ChristmasPromotionSystem.instanceExists) ChristmasPromotionSystem.Instance.UpdateState();
        if (EasterSystem.instanceExists) EasterSystem.Instance.Reload();
    }
}
