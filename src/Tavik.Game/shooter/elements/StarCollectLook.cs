/*
 * Runs one earned star as a coroutine that has to be stepped once a frame. FlyStar waits for the
 * star's opening animation, flies it to its place in the score bar, lights that place, reports to
 * the game and lets the particles die out. Each of the three waits is capped by kMaxStageSeconds
 * and ends the routine early if the game is no longer started or the star is gone.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>An earned star on screen: it plays in over the board, flies along a bend to the score bar shrinking,
/// lights its place there and bursts.</summary>
public sealed class StarCollectLook : ControllerView<StarCollectController>, IStarCollectLook
{
    protected override void Attach(StarCollectController controller) => controller.m_look = this;

    public IEnumerator FlyStar(IBoardLevel game, int starIndex, Transform root)
    {
        StarCollectEffect? star = null;
        try
        {
            var template = BubbleResource.Instance.m_starCollectEffectPrefab;
            if (template == null) yield break;
            var stage = game.Stage;
            var bounds = stage != null ? stage.WorldBounds : default;
            // The height is a share of half the stage above its centre: 0 would be the centre, 1
            // the top edge. Without a stage the star starts at the world origin.
            var at = new Vector3(bounds.center.x, bounds.center.y + StarCollectController.kSpawnHeight * bounds.extents.y, bounds.center.z);
            star = EngineObject.Instantiate(template, at, Quaternion.identity, root);
            star.gameObject.SetActive(true);
            if (star.m_transform == null) star.m_transform = star.transform;
            var t = star.m_transform;
            float start = Time.time;
            // NormalizedTime passes 1 when the animation has played through once.
            while (star.m_animator != null && star.m_animator.GetCurrentStateInfo(0).NormalizedTime <= 1f && Time.time - start < StarCollectController.kMaxStageSeconds)
            {
                yield return null;
                if (!game.IsGameStarted || star == null) yield break;
            }
            if (star.m_animator != null) star.m_animator.Enabled = false;
            var bar = game.StarBar;
            var world = bar != null ? bar.GetStarPosition(starIndex) : t.Position;
            // DOLocalPath works in the parent's space, so the world position is converted. Without
            // a bar the star's own position is the end point.
            var end = t.Parent != null ? t.Parent.InverseTransformPoint(world) : world;
            end.z = 0f;
            var from = new Vector3(t.LocalPosition.x, t.LocalPosition.y, 0f);
            // The bend is the midpoint pushed 1 unit to the right: from (0, 0) to (4, 10) the star
            // passes (3, 5).
            var middle = new Vector3((from.x + end.x) * 0.5f + 1f, (from.y + end.y) * 0.5f, 0f);
            t.DOLocalPath(new[] { from, middle, end }, StarCollectController.kFlightDuration);
            t.DOScale(StarCollectController.kFlightScale, StarCollectController.kFlightDuration);
            start = Time.time;
            while (Tween.IsTweening(t) && Time.time - start < StarCollectController.kMaxStageSeconds)
            {
                yield return null;
                if (!game.IsGameStarted || star == null) yield break;
            }
            var reach = star.m_particleOnReach;
            if (reach != null) reach.Play(true);
            // Measured after the flight, so the bar gets the star's full width at its shrunken
            // size.
            float width = star.m_renderer != null ? 2f * star.m_renderer.Bounds.extents.x : 0f;
            if (bar != null) bar.LightenStar(starIndex, width);
            if (star.m_renderer != null) star.m_renderer.Enabled = false;
            // An early end in one of the waits above skips this call, while stopping during the
            // particles below comes after it.
            game.OnStarCollected(starIndex);
            start = Time.time;
            while (reach != null && reach.IsAlive(true) && Time.time - start < StarCollectController.kMaxStageSeconds)
            {
                yield return null;
                if (!game.IsGameStarted || star == null) yield break;
            }
        }
        finally
        {
            // Also runs on every yield break above, so an abandoned star does not stay on screen.
            if (star != null) EngineObject.Destroy(star.gameObject);
        }
    }
}
