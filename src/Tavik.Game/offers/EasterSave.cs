/*
 * Keeps the Easter world's yearly progress inside the main saved record, with shared side-world
 * fields in a base type and the sale flags in a derived one, whose Reset clears both layers.
 */
namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the Easter world in the main saved record.</summary>
    public partial class Data
    {
        public EasterData easterData;
    }
}

[Serializable]
public abstract class MiniWorldData
{
    public int level;
    public int completeYear;
    public int activatedYear;
    public int state;
    public int panelOpenCount;

    public virtual void Reset()
    {
        level = 0;
        completeYear = 0;
        activatedYear = 0;
        state = 0;
        panelOpenCount = 0;
    }
}

[Serializable]
public class EasterData : MiniWorldData
{
    public bool promotionIsPurchased;
    public bool dailyPromotionPopup;

    public override void Reset()
    {
        // Clears level, years, state and panel count; without it only the sale flags would go.
        base.Reset();
        promotionIsPurchased = false;
        dailyPromotionPopup = false;
    }
}
