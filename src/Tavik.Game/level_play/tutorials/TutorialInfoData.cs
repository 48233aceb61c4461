using Tavik.Engine;

namespace Tavik;

/// <summary>The scene's table of the tutorials taught at level start, one list per level set.</summary>
public class TutorialInfoData : Behaviour
{
    public enum TutorialType
    {
        None = 0,
        Swipe = 1,
        Reflection = 2,
        Swap = 3,
        Collect = 4,
        Booster = 5,
    }

    [Serializable]
    public class TutorialInfo
    {
        public TutorialType tutorialType;
        public GameItemName.Name boosterName;
        /// <summary>A level number (index + 1).</summary>
        public int levelToUnlock;

        public TutorialInfo() { }

        public TutorialInfo(TutorialType type, GameItemName.Name booster, int level)
        {
            tutorialType = type;
            boosterName = booster;
            levelToUnlock = level;
        }
    }

    public List<TutorialInfo> m_tutorialInfoList = DefaultList();
    public List<TutorialInfo> m_tutorialInfoList2 = DefaultList();

    /// <summary>The scene's table: aiming, the shot off the wall and the swap on the first levels that need
    /// them; each booster is introduced on its own level, a few levels apart, so the player meets one new
    /// tool at a time.</summary>
    public static List<TutorialInfo> DefaultList() => new()
    {
        new(TutorialType.Swipe, GameItemName.Name.None, TutorialLevels.kSwipe),
        new(TutorialType.Reflection, GameItemName.Name.None, TutorialLevels.kReflection),
        new(TutorialType.Swap, GameItemName.Name.None, TutorialLevels.kSwap),
        new(TutorialType.Booster, GameItemName.Name.Bomb, 5),
        new(TutorialType.Booster, GameItemName.Name.Fireball, 8),
        new(TutorialType.Booster, GameItemName.Name.Rainbow, 11),
        new(TutorialType.Booster, GameItemName.Name.Lightning, 14),
        new(TutorialType.Collect, GameItemName.Name.None, TutorialLevels.kCollect),
    };
}
