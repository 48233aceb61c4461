namespace Tavik;

/// <summary>The boosters a player can use inside a level.</summary>
public static class BubbleGameBoosters
{
    public enum Type : int
    {
        None = 0,
        Bomb = 1,
        Rainbow = 2,
        Lightning = 3,
        Fireball = 4,
        SuperShoot = 5,
        FiveColorBubble = 6,
        FireElf = 7,
    }

    public const int FirstIndex = 1;
    public const int LastIndex = 7;

    public static Type IndexToType(int index) => (Type)index;

    public static int Value(Type type) => (int)type;

    /// <summary>The booster a loaded booster bubble stands for (its kind's descriptor says which).</summary>
    public static Type GetBoosterTypeFromBubbleDef(BubbleDef def) => BubbleKinds.Find(def.prefabType)?.Booster ?? Type.None;

    /// <summary>The inventory item that stocks a booster; only the first four boosters are items.</summary>
    public static GameItemName.Name GetGameItemNameFromType(Type type) => type switch
    {
        Type.Bomb => GameItemName.Name.Bomb,
        Type.Rainbow => GameItemName.Name.Rainbow,
        Type.Lightning => GameItemName.Name.Lightning,
        Type.Fireball => GameItemName.Name.Fireball,
        _ => GameItemName.Name.None,
    };
}
