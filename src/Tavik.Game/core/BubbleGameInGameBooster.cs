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
    public static Type GetTypeFromBubbleDef(BubbleDef bubbleDef) => bubbleDef.prefabType switch
    {
        BubblePrefab.Type.Lightning => Type.Lighting,
        BubblePrefab.Type.FireBall => Type.Fireball,
        BubblePrefab.Type.Rainbow => Type.Rainbow,
        BubblePrefab.Type.BigBomb => Type.Bomb,
        _ => Type.None,
    };
}
