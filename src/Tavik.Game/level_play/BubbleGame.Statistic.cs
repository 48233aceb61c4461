/*
 * Counts what happens in one run of a level and reports it to analytics at the start, on a revive
 * and at the end. LevelStart zeroes the run's counters; the rest of BubbleGame then raises them,
 * directly or through UseBooster, as OnShootBubble and OnRoundCompleted do, and LevelRevive and
 * LevelEnd read them. A level without a valid name is still counted but sends no events.
 * ReviveResultInfo carries the outcome of a revive, of which LevelRevive reports how it was paid.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The outcome of the revive choice: shots and boosters to add, and how the revive was paid.</summary>
public class ReviveResultInfo
{
    public int colorBubbleCount;
    public readonly List<BubbleDef> boosterList = new();
    public ReviveSourceType sourceType;

    /// <summary>
    /// Empties the list in place, so code that kept a reference to boosterList sees it empty as
    /// well; copy the list first if it has to outlive a reset.
    /// </summary>
    public void Reset()
    {
        colorBubbleCount = 0;
        boosterList.Clear();
        sourceType = ReviveSourceType.None;
    }
}

public partial class BubbleGame
{
    /// <summary>The counters of one run that go to analytics.</summary>
    public class LevelStatistic
    {
        /// <summary>
        /// Booster type values index the arrays directly, so this has to stay above the highest
        /// type value that is to be counted; UseBooster ignores a type outside 0 to 7.
        /// </summary>
        public const int kBoosterTypeCount = 8;

        public LevelName m_levelName = LevelName.InvalidLevelName;
        public float m_startTime;
        public readonly int[] m_inGamePlayerBoosters = new int[kBoosterTypeCount];
        public int m_inGamePlayerBoostersUsedCount;
        public readonly int[] m_inGameEnergyBoosters = new int[kBoosterTypeCount];
        public int m_inGameEnergyBoostersUsedCount;
        /// <summary>
        /// Raised by OnShootBubble at launch, not at landing, and not for boosters; ColorShotCount
        /// reads it during the run.
        /// </summary>
        public int m_shootColorBubbleCount;
        public int m_reviveCount;
        public int m_watchVideoCount;
        public int m_extraBubbleCount;
        /// <summary>Shots the board's plus bubbles gave less those its minus bubbles took (not sent).</summary>
        public int m_boardShotCount;
        public int m_playerBubbleCauseColorMatchCount;
        /// <summary>
        /// LevelStart does not clear this one; SaveInitialInGameBoosterInfo overwrites entries 1 to
        /// 7 instead.
        /// </summary>
        public readonly int[] m_initialInGameBoosterInfo = new int[kBoosterTypeCount];

        /// <summary>Whether the run got shots from a video: before the start or from the goal card.</summary>
        private static bool BallsFromVideo(BubbleGameContext context) =>
            context.preBoostersByVideo.Contains(BubbleGameBoosters.Type.FiveColorBubble)
            || context.watchedRewardVideos.Contains(WatchVideoSource.InGame_GameStart);

        private static bool BoosterFromVideo(BubbleGameContext context) =>
            context.watchedRewardVideos.Contains(WatchVideoSource.RandomBooster);

        private static LevelStatus StatusOf(BubbleGameContext context) =>
            context.levelItem != null ? context.levelItem.status : new LevelStatus();

        /// <summary>
        /// The name is stored before the validity check because LevelEnd compares against it. The
        /// counters are reset for a play without a level name too, which then returns before the
        /// event.
        /// </summary>
        public void LevelStart(BubbleGameContext context, BubbleGameTargetType targetType)
        {
            m_levelName = context.levelName;
            m_startTime = Time.UnscaledTime;
            Array.Clear(m_inGamePlayerBoosters);
            Array.Clear(m_inGameEnergyBoosters);
            m_inGamePlayerBoostersUsedCount = 0;
            m_inGameEnergyBoostersUsedCount = 0;
            m_shootColorBubbleCount = 0;
            m_reviveCount = 0;
            m_watchVideoCount = 0;
            m_extraBubbleCount = 0;
            m_boardShotCount = 0;
            m_playerBubbleCauseColorMatchCount = 0;
            if (!context.levelName.IsValid) return;
            TavikAnalytics.Instance.LevelStart(context.levelName, StatusOf(context), targetType, context.preBoosters,
                BallsFromVideo(context), BoosterFromVideo(context));
        }

        /// <summary>
        /// The type value is the index: two player boosters of type 3 leave
        /// m_inGamePlayerBoosters[3] at 2 and raise the player total by 2. A bubble that maps to no
        /// booster type changes neither the array nor the total, so each total stays the sum of its
        /// array.
        /// </summary>
        public void UseBooster(BubbleDef def, bool isPlayerBooster)
        {
            var type = BubbleGameBoosters.GetBoosterTypeFromBubbleDef(def);
            int i = (int)type;
            if (type == BubbleGameBoosters.Type.None || i < 0 || i >= kBoosterTypeCount) return;
            if (isPlayerBooster)
            {
                m_inGamePlayerBoosters[i]++;
                m_inGamePlayerBoostersUsedCount++;
            }
            else
            {
                m_inGameEnergyBoosters[i]++;
                m_inGameEnergyBoostersUsedCount++;
            }
        }

        /// <summary>Sends the level-end event once per run of a real level.</summary>
        public void LevelEnd(BubbleGameContext context, bool win, int leftBubbleCount, int retryCount, int score, int rate,
            int switchSlotCount, LevelStatus levelStatus, int remainRows, BubbleGameTargetType targetType, GameCompleteType gameCompleteType)
        {
            // The name must equal the one LevelStart stored, so an end reported for another level
            // is dropped. Nothing here remembers that the event went out: for a win, the
            // gameIsCompleted check in ShowWinCo keeps it to one.
            if (!context.levelName.IsValid || !context.levelName.Equals(m_levelName)) return;
            float elapsed = Time.UnscaledTime - m_startTime;
            if (elapsed < 0f) return;
            // The balance at the time of the call: on a win OnWinLevel has already run, so coins
            // granted for a first win are included.
            var coinItem = Player.instanceExists ? Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin) : null;
            int coins = coinItem != null ? coinItem.value : 0;
            // Wider than the flag sent by LevelStart and LevelRevive: the five-bubbles-left and
            // revive videos count here as well.
            bool balls = BallsFromVideo(context)
                || context.watchedRewardVideos.Contains(WatchVideoSource.InGame_5BubbleLeft)
                || context.watchedRewardVideos.Contains(WatchVideoSource.Revive);
            TavikAnalytics.Instance.LevelComplete(context.levelName, (int)elapsed, win, leftBubbleCount,
                m_inGamePlayerBoostersUsedCount, m_inGameEnergyBoostersUsedCount, m_reviveCount, retryCount, score,
                m_shootColorBubbleCount, coins, rate, m_watchVideoCount, m_extraBubbleCount, switchSlotCount, levelStatus,
                targetType, context.preBoosters, balls, BoosterFromVideo(context), m_inGamePlayerBoosters,
                m_inGameEnergyBoosters, m_playerBubbleCauseColorMatchCount, context.watchedRewardVideos,
                m_initialInGameBoosterInfo, context.initialBubbleCount, context.extraStartBubbleCount, remainRows, gameCompleteType);
        }

        /// <summary>
        /// Sends m_reviveCount as it stands without raising it. The source becomes three flags of
        /// which at most one is true; ReviveSourceType.None leaves all three false.
        /// </summary>
        public void LevelRevive(BubbleGameContext context, ReviveResultInfo info)
        {
            if (!context.levelName.IsValid) return;
            TavikAnalytics.Instance.LevelRevive(context.levelName, StatusOf(context), context.preBoosters,
                BallsFromVideo(context), BoosterFromVideo(context), m_reviveCount,
                info.sourceType == ReviveSourceType.Coin, info.sourceType == ReviveSourceType.Video, info.sourceType == ReviveSourceType.IAP);
        }

        /// <summary>The inventory stock of each in-level booster kind.</summary>
        public void SaveInitialInGameBoosterInfo()
        {
            if (!Player.instanceExists) return;
            // Entry 0 is not written. A type with no inventory item, or one the player does not
            // hold, is stored as 0, so values of an earlier call do not linger.
            for (int t = 1; t < kBoosterTypeCount; t++)
            {
                var name = BubbleGameBoosters.GetGameItemNameFromType((BubbleGameBoosters.Type)t);
                var item = name != GameItemName.Name.None ? Player.Instance.m_inventory.GetItem(name) : null;
                m_initialInGameBoosterInfo[t] = item != null ? item.value : 0;
            }
        }
    }
}
