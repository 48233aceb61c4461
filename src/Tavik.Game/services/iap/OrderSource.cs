namespace Tavik;

/// <summary>Where a purchase was started; every purchase passes one and the order report names it.</summary>
public static class OrderSource
{
    public enum Type
    {
        LevelMap = 0,
        PreBoosters = 1,
        InGameBoosters = 2,
        Revive = 3,
        Activity = 4,
        Spin = 5,
        Promotion = 6,
        PigBank = 7,
        DontGiveUp = 8,
        SpecialOffer = 9,
        RedudSkin = 10,
        RegularSeason = 11,
    }
}
