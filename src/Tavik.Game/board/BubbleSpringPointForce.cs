using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Shock waves on the board: turns an event at a world point (a shot landing, an explosion, a black
/// hole swallowing a shot) into pushes on the springs of the bubbles around it. Each push is applied once,
/// one frame after the call, from a routine on this component.</summary>
public class BubbleSpringPointForce : Behaviour
{
    public const float kDirectionalForce = 250f;
    public const float kDirectionalRadius = 5f;
    public const float kCircleRadius = 6f;
    public const float kAbsorbForce = 200f;
    public const float kAbsorbRadius = 6f;

    public IBoardLevel? m_level;
    public ContactFilter2D m_contactFilter;

    protected override void Start()
    {
        m_level = BoardLevel.Current;
        // The board bubbles' layer is stored but not switched on: every board collider in the circle counts,
        // penetrable ones included.
        m_contactFilter = new ContactFilter2D
        {
            LayerMask = 1 << GameObjectLayer.s_onboardBubbleLayer,
            UseLayerMask = false,
        };
    }

    /// <summary>A push along <paramref name="direction"/>: bubbles behind the point are left alone.</summary>
    public void AddDirectionalForce(Vector3 worldPoint, Vector2 direction) =>
        StartRoutine(ApplyPushCo(worldPoint, direction, kDirectionalForce, kDirectionalRadius, true));

    /// <summary>A push outwards in every direction (explosions).</summary>
    public void AddCircleForce(Vector3 worldPoint, float baseForce) =>
        StartRoutine(ApplyPushCo(worldPoint, Vector2.zero, baseForce, kCircleRadius, false));

    /// <summary>A pull towards the point (a black hole swallowing a shot).</summary>
    public void AddAbsortForce(Vector3 worldPoint) => StartRoutine(ApplyPullCo(worldPoint));

    private IEnumerator ApplyPushCo(Vector3 worldPoint, Vector2 direction, float baseForce, float radius, bool directional)
    {
        yield return null;
        ApplyPush(worldPoint, direction, baseForce, radius, directional);
    }

    private IEnumerator ApplyPullCo(Vector3 worldPoint)
    {
        yield return null;
        ApplyPull(worldPoint);
    }

    private Board? GetBoard()
    {
        var level = BoardLevel.Live(m_level) ?? BoardLevel.Current;
        if (level == null) return null;
        var board = level.Board;
        return board != null ? board : null;
    }

    private bool QueryAround(Vector3 worldPoint, float radius, List<Collider2D> results, out Vector3 p)
    {
        p = Vector3.zero;
        var board = GetBoard();
        var physics = BoardPhysicsScene.Instance;
        if (board == null || physics == null || physics.physicsScene == null) return false;
        p = board.m_boardTransform.InverseTransformPoint(worldPoint);
        physics.physicsScene.OverlapCircle(new Vector2(p.x, p.y), radius, m_contactFilter, results);
        return true;
    }

    internal void ApplyPush(Vector3 worldPoint, Vector2 direction, float baseForce, float radius, bool directional)
    {
        var colliders = ListPool<Collider2D>.Get();
        try
        {
            if (!QueryAround(worldPoint, radius, colliders, out var p)) return;
            var dir = direction.magnitude > 1e-5f ? direction.normalized : Vector2.zero;
            int version = OnBoardBubble.NextVersion();
            foreach (var collider in colliders)
            {
                var bubble = BubbleOf(collider);
                if (bubble == null || bubble.searchVersion == version) continue;
                bubble.searchVersion = version;
                var toBubble = bubble.boardPosition - p;
                float d = toBubble.magnitude;
                if (d == 0f) continue;
                var n = d > 1e-5f ? toBubble / d : Vector3.zero;
                float factor = directional ? Mathf.Clamp01(n.x * dir.x + n.y * dir.y) : 1f;
                float strength = baseForce * (1f - Mathf.Clamp01(Math.Max(d, 1f) / radius)) * factor;
                var force = n * strength;
                if (force.sqrMagnitude > 1f && bubble.bubbleSpring != null)
                    bubble.bubbleSpring.AddForce(new Vector2(force.x, force.y));
            }
        }
        finally
        {
            ListPool<Collider2D>.Release(colliders);
        }
    }

    internal void ApplyPull(Vector3 worldPoint)
    {
        var colliders = ListPool<Collider2D>.Get();
        try
        {
            if (!QueryAround(worldPoint, kAbsorbRadius, colliders, out var p)) return;
            foreach (var collider in colliders)
            {
                var bubble = BubbleOf(collider);
                if (bubble == null) continue;
                var toPoint = p - bubble.boardPosition;
                float d = toPoint.magnitude;
                if (d <= 0.1f) continue;
                var n = d > 1e-5f ? toPoint / d : Vector3.zero;
                var force = n * (kAbsorbForce / Math.Max(d, 1f));
                if (force.sqrMagnitude > 1f && bubble.bubbleSpring != null)
                    bubble.bubbleSpring.AddForce(new Vector2(force.x, force.y));
            }
        }
        finally
        {
            ListPool<Collider2D>.Release(colliders);
        }
    }

    private static OnBoardBubble? BubbleOf(Collider2D collider)
    {
        if (collider == null) return null;
        var holder = collider.GetComponentInParent<BubbleCollider>(true);
        return holder != null ? holder.bubble : null;
    }
}
