namespace Tavik;

/// <summary>The item kinds. The value is also the item's slot in the inventory and its index in
/// "inventory.bin".</summary>
public static class GameItemName
{
    public enum Name
    {
        None = 0,
        Coin = 1,
        Gem = 2,
        Lives = 3,
        UnlimitedLivesTime = 4,
        Bomb = 5,
        Rainbow = 6,
        Fireball = 7,
        Lightning = 8,
        AddBubble = 9,
        SuperShooter = 10,
        FireElf = 11,
    }

    public const int firstIndex = 1;

    /// <summary>The greatest kind value.</summary>
    public static readonly int LastIndex = Enum.GetValues<Name>().Max(n => (int)n);

    public static Name IndexToName(int index) => (Name)index;

    public static int Value(Name name) => (int)name;
}
