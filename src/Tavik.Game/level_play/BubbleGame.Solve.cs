using Tavik.Engine;

namespace Tavik;

// The level controller's side of a shot, as far as the solve engine needs it. Stand-in: the level play issue
// completes it (the turret refill, the win and loss, the HUD).
public partial class BubbleGame : IShotFlightListener
{
    /// <summary>Set in the scene.</summary>
    public BubbleTurret? m_turret;
    public BoosterManager m_boosterManager = new();
    /// <summary>Shots whose processing has completed.</summary>
    [NonSerialized] public int m_roundCompletedCount;
    /// <summary>Shots that made a colour match themselves.</summary>
    [NonSerialized] public int m_colorMatchShotCount;
    /// <summary>Raised at the end of every shot's processing.</summary>
    public event Action? m_onRoundCompletedEvent;

    /// <summary>The turret fired: the shot goes to the solve engine, which flies it.</summary>
    public void OnShootBubble(BubbleView view, bool isBooster, bool isEnergyBooster, Vector2 dir)
    {
        if (m_bubbleSystem == null) return;
        var flight = m_bubbleSystem.m_bubbleMovement;
        if (flight != null && flight.m_listener == null) flight.m_listener = this;
        m_bubbleSystem.ShootPlayerBubble(view, dir);
    }

    public void OnPlayerBubbleMoveCompleted(PlayerBubbleInfo playerBubbleInfo)
    {
        if (m_bubbleSystem != null) m_bubbleSystem.EndPlayerBubbleMove(playerBubbleInfo);
    }

    public void DestroyBubbleByPlayerBubble(OnBoardBubble bubble, EffectCauseReason cause)
    {
        if (m_bubbleSystem != null) m_bubbleSystem.DestroyBubbleByPlayerBubble(bubble, cause);
    }

    public void OnBubbleOverlapByPlayerBubbleWhileMove(BubbleView view, OnBoardBubble bubble)
    {
        if (m_bubbleSystem != null) m_bubbleSystem.OnBubbleOverlapByPlayerBubbleWhileMove(view, bubble);
    }

    /// <summary>Once at the end of every shot's processing.</summary>
    public void OnRoundCompleted()
    {
        if (m_bubbleSystem != null && m_bubbleSystem.IsPlayerBubbleCauseColorMatch()) m_colorMatchShotCount++;
        m_gameTarget.CheckTargetCompleted();
        m_roundCompletedCount++;
        m_onRoundCompletedEvent?.Invoke();
    }

    public bool IsBusy()
    {
        if (m_bubbleSystem == null) return false;
        var flight = m_bubbleSystem.m_bubbleMovement;
        return m_bubbleSystem.IsBusy() || (flight != null && flight.IsRunning()) || (m_turret != null && m_turret.IsBusy);
    }

    public partial class BubbleGameTarget
    {
        /// <summary>Clear-all: done when no colour bubble is left; the others when the collected count reaches
        /// the target.</summary>
        public void CheckTargetCompleted()
        {
            if (m_isTargetCompleted || m_targetType == BubbleGameTargetType.None) return;
            m_isTargetCompleted = m_targetType == BubbleGameTargetType.ClearAllColorBubble
                ? GetTargetCurrentCount() == 0
                : GetTargetCurrentCount() >= m_targetCount;
        }
    }
}

/// <summary>The in-level boosters bar, as far as the board calls it. Stand-in: the level play issue completes
/// it; here the bar is not shown, so it takes no bubble and only counts the combo reports.</summary>
public class BoosterManager
{
    public int m_comboIncreaseCount;
    public int m_comboResetCount;
    /// <summary>When set, landed bubbles are taken (for tests of the collect path).</summary>
    public bool m_acceptCollect;
    public int m_collectedCount;

    public bool CollectBubble(OnBoardBubble bubble)
    {
        if (!m_acceptCollect) return false;
        m_collectedCount++;
        var game = BubbleSceneManager.s_bubbleGame;
        var manager = game != null ? game.m_boardManager : null;
        if (manager != null) manager.DestroyBubbleView(bubble);
        return true;
    }

    public void UpdateComboRewardBooster(bool increase)
    {
        if (increase) m_comboIncreaseCount++;
        else m_comboResetCount++;
    }
}
