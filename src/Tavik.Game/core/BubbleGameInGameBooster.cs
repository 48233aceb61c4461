namespace Tavik;

/// <summary>The in-game booster kinds that special bubbles stand for.</summary>
public static class BubbleGameInGameBooster
{
    public enum Type
    {
        None = 0,
        Bomb = 1,
        Rainbow = 2,
        Lighting = 3,
        Fireball = 4,
    }
}
