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

    /// <summary>The in-game booster kind a special bubble stands for; None for every other kind.</summary>
    public static Type GetTypeFromBubbleDef(BubbleDef bubbleDef) => BubbleGameBoosters.GetBoosterTypeFromBubbleDef(bubbleDef) switch
    {
        BubbleGameBoosters.Type.Lightning => Type.Lighting,
        BubbleGameBoosters.Type.Fireball => Type.Fireball,
        BubbleGameBoosters.Type.Rainbow => Type.Rainbow,
        BubbleGameBoosters.Type.Bomb => Type.Bomb,
        _ => Type.None,
    };
}
