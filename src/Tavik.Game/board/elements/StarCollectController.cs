using System.Collections;
using Tavik.Engine;

namespace Tavik;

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
        StarCollectEffect? star = null;
        try
        {
            yield return null;
            var game = Game;
            var template = BubbleResource.Instance.m_starCollectEffectPrefab;
            if (game == null || template == null || m_bubbleSystem.m_rootTransform == null) yield break;
            var stage = game.Stage;
            var bounds = stage != null ? stage.WorldBounds : default;
            var at = new Vector3(bounds.center.x, bounds.center.y + kSpawnHeight * bounds.extents.y, bounds.center.z);
            star = EngineObject.Instantiate(template, at, Quaternion.identity, m_bubbleSystem.m_rootTransform);
            star.gameObject.SetActive(true);
            if (star.m_transform == null) star.m_transform = star.transform;
            var t = star.m_transform;
            float start = Time.time;
            while (star.m_animator != null && star.m_animator.GetCurrentStateInfo(0).NormalizedTime <= 1f && Time.time - start < kMaxStageSeconds)
            {
                yield return null;
                if (!game.IsGameStarted || star == null) yield break;
            }
            if (star.m_animator != null) star.m_animator.Enabled = false;
            var bar = game.StarBar;
            var world = bar != null ? bar.GetStarPosition(starIndex) : t.Position;
            var end = t.Parent != null ? t.Parent.InverseTransformPoint(world) : world;
            end.z = 0f;
            var from = new Vector3(t.LocalPosition.x, t.LocalPosition.y, 0f);
            var middle = new Vector3((from.x + end.x) * 0.5f + 1f, (from.y + end.y) * 0.5f, 0f);
            t.DOLocalPath(new[] { from, middle, end }, kFlightDuration);
            t.DOScale(kFlightScale, kFlightDuration);
            start = Time.time;
            while (Tween.IsTweening(t) && Time.time - start < kMaxStageSeconds)
            {
                yield return null;
                if (!game.IsGameStarted || star == null) yield break;
            }
            var reach = star.m_particleOnReach;
            if (reach != null) reach.Play(true);
            float width = star.m_renderer != null ? 2f * star.m_renderer.Bounds.extents.x : 0f;
            if (bar != null) bar.LightenStar(starIndex, width);
            if (star.m_renderer != null) star.m_renderer.Enabled = false;
            game.OnStarCollected(starIndex);
            start = Time.time;
            while (reach != null && reach.IsAlive(true) && Time.time - start < kMaxStageSeconds)
            {
                yield return null;
                if (!game.IsGameStarted || star == null) yield break;
            }
        }
        finally
        {
            if (star != null) EngineObject.Destroy(star.gameObject);
            m_bubbleSystem.RemoveBusyLock(busyLock);
        }
    }
}
