/*
 * Adapts the running level to the interfaces the board works against. Reads are forwarded to the
 * game context, HUD, turret and goal at each access, with nothing cached here, so the board sees
 * current state. Calls in the other direction add to the level's counts, refresh the HUD or raise
 * the level's events. Members are implemented explicitly, so they are reachable only through an
 * interface reference.
 */
using Tavik.Engine;

namespace Tavik;

// The level as its board sees it: the board reads the level's state and parts through this and nothing else.
public partial class BubbleGame : IBoardLevel
{
    Board? IBoardLevel.Board => m_board;
    /// <summary>
    /// Compared with != because ?. and ?? would bypass any equality operator the type defines.
    /// </summary>
    BoardManager? IBoardLevel.BoardManager => m_boardManager != null ? m_boardManager : null;
    BubbleSystem? IBoardLevel.BubbleSystem => m_bubbleSystem != null ? m_bubbleSystem : null;

    bool IBoardLevel.IsGameStarted => m_gameContext.gameIsStarted;
    bool IBoardLevel.IsGameCompleted => m_gameContext.gameIsCompleted;
    int IBoardLevel.LevelSeed => m_gameContext.levelSeed;
    float IBoardLevel.CellRadius => m_gameContext.cellRadius;
    float IBoardLevel.CellInnerRadius => m_gameContext.cellInnerRadius;
    float IBoardLevel.FireBallRadius => m_gameContext.fireBallRadius;
    bool IBoardLevel.DontCollectDropBubble => m_gameContext.dontCollectDropBubble;

    IBoardStage? IBoardLevel.Stage => m_stage != null ? m_stage : null;
    Bounds? IBoardLevel.TopBarBounds => m_hud != null ? m_hud.GetTopbarBounds() : null;
    IBoardGoal? IBoardLevel.Goal => m_gameTarget;
    IBoardTurret? IBoardLevel.Turret => m_turret != null ? m_turret : null;
    IBoardBoosters? IBoardLevel.Boosters => m_boosterManager != null ? m_boosterManager : null;

    void IBoardLevel.OnBoardBubbleCollected(BubblePrefab.Type kind) => m_inGameCollectionStatistic?.CollectOnboardBubble(kind);

    /// <summary>
    /// The change is added as given, so a negative value lowers the count; no floor is applied.
    /// </summary>
    void IBoardLevel.CountBoardShots(int change) => m_levelStatistic.m_boardShotCount += change;

    int[]? IBoardLevel.StarScores => m_gameContext.levelDef != null ? m_gameContext.levelDef.scores : null;
    bool IBoardLevel.IsBlackTheme => m_gameContext.isBlackTheme;
    IBoardStarBar? IBoardLevel.StarBar
    {
        get
        {
            var bar = m_hud != null ? m_hud.GetStarProgressBar() : null;
            return bar != null ? bar : null;
        }
    }
    void IBoardLevel.OnStarCollected(int starIndex) => RaiseStarCollected(starIndex);

    /// <summary>
    /// Needs m_gameTarget to be set already; only a missing target definition yields null.
    /// </summary>
    Sprite? IBoardLevel.GoalIcon => m_gameTarget.m_targetDef != null ? m_gameTarget.m_targetDef.icon : null;
    Vector3? IBoardLevel.GemDropPoint => m_hud != null ? m_hud.GetGemDropPoint() : null;
    void IBoardLevel.OnGemCollectStart(Vector3 worldPosition) => RaiseGemCollectStart(worldPosition);
    /// <summary>
    /// Only refreshes the HUD; the gem count grows in OnGemCollected.
    /// </summary>
    void IBoardLevel.OnGemLanded()
    {
        if (m_hud != null) m_hud.UpdateTargetWithAnimation();
    }
    /// <summary>
    /// The count rises before the handlers run, so after a reset the first gem's handlers read 1.
    /// </summary>
    void IBoardLevel.OnGemCollected() => RaiseGemCollected();
    void IBoardLevel.ResetCollectedGems() => m_collectedGemCount = 0;

    public partial class BubbleGameTarget : IBoardGoal
    {
        bool IBoardGoal.IsCollectGoal => m_targetType == BubbleGameTargetType.Collect;
        bool IBoardGoal.IsCompleted => m_isTargetCompleted;
        void IBoardGoal.CheckCompleted() => CheckTargetCompleted();
        void IBoardGoal.TriggerChanged() => TriggerTargetChanged();
    }
}
