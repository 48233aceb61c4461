using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>What the stars' view half shows.</summary>
public interface IStarCollectLook
{
    /// <summary>The earned star appears over the board under <paramref name="root"/> and flies to its place on the
    /// score bar, where the bar lights it and the level hears of it (<see cref="IBoardLevel.OnStarCollected"/>);
    /// it ends once the star's reach has played, or at once when the level stops. No stage waits longer than
    /// <see cref="StarCollectController.kMaxStageSeconds"/>.</summary>
    IEnumerator FlyStar(IBoardLevel game, int starIndex, Transform root);
}

/// <summary>The stars of a level: each score threshold passed earns one, which appears over the board and
/// flies to its place on the score bar. The engine stays busy while a star flies.</summary>
public class StarCollectController
{
    public const float kFlightDuration = 0.6f;
    public const float kFlightScale = 0.3f;
    public const float kSpawnHeight = 0.3f;
    /// <summary>Longest wait on any one stage of a star, so a broken effect cannot hold the level.</summary>
    public const float kMaxStageSeconds = 5f;

    public BubbleSystem m_bubbleSystem = null!;
    /// <summary>Set by the view half; without one a star is earned unseen.</summary>
    public IStarCollectLook? m_look;

    public void Init(BubbleSystem bubbleSystem) => m_bubbleSystem = bubbleSystem;

    private IBoardLevel? Game => BoardLevel.Live(m_bubbleSystem.m_level);

    public void OnScoreChange(int score)
    {
        var game = Game;
        if (score == 0 || game == null) return;
        if (game.StarBar == null) return;
        var thresholds = game.StarScores;
        if (thresholds == null) return;
        while (m_bubbleSystem.m_starCount < thresholds.Length && score >= thresholds[m_bubbleSystem.m_starCount])
        {
            int index = m_bubbleSystem.m_starCount;
            m_bubbleSystem.m_starCount++;
            if (!game.IsBlackTheme) m_bubbleSystem.StartRoutine(AddStarCo(index));
        }
    }

    public IEnumerator AddStarCo(int starIndex)
    {
        var busyLock = new object();
        m_bubbleSystem.AddBusyLock(busyLock);
        try
        {
            yield return null;
            var game = Game;
            var look = m_look;
            if (game == null || look == null || m_bubbleSystem.m_rootTransform == null) yield break;
            yield return look.FlyStar(game, starIndex, m_bubbleSystem.m_rootTransform);
        }
        finally
        {
            m_bubbleSystem.RemoveBusyLock(busyLock);
        }
    }
}
