namespace Tavik;

/// <summary>The bubble kinds. The byte value is stored in level files, so never renumber.</summary>
public static class BubblePrefab
{
    public enum Type : byte
    {
        None = 0,
        Color = 1,
        BallReward = 2,
        Animal_1 = 3,
        Animal_3 = 4,
        Animal_7 = 5,
        Empty = 6,
        Wood = 7,
        Iron = 8,
        DirectionalLaser = 9,
        Lightning = 10,
        Bomb = 11,
        ColorClone = 12,
        TintBomb = 13,
        Modified = 14,
        BlackHole = 15,
        Ice = 16,
        LittleSpirit = 17,
        Spirit = 18,
        FireBall = 19,
        Rainbow = 20,
        BigBomb = 21,
        Switch = 22,
        Volcano = 23,
        Smoke = 24,
        GemCollect = 25,
        Slate = 26,
        Iron2 = 27,
        Iron3 = 28,
        Wheel = 29,
        RandomBooster = 30,
        Chameleon = 31,
        Power = 32,
    }

    /// <summary>Highest kind value; per-kind tables hold LastIndex + 1 entries.</summary>
    public static readonly byte LastIndex = Enum.GetValues<Type>().Max(t => (byte)t);

    public static bool IsDefined(Type type) => (byte)type <= LastIndex;
}
