/*
 * StartMove normalises the direction, takes the bubble's view under this object and starts one of
 * two coroutines. NormalMove traces the whole path once, flies it in board-local space and leaves
 * the view in place for attaching; FireBallMove aims at an exit point, reports the bubbles it
 * overlaps and gives the view back to the factory. Both split a frame's travel into short steps
 * and sweep a circle along them. Both end in a finally block that makes sure the listener hears of
 * the end, even when the flight was refused.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>What the flight tells the solve engine and the level controller.</summary>
public interface IShotFlightListener
{
    /// <summary>A pass-through bubble the shot crossed.</summary>
    void DestroyBubbleByPlayerBubble(OnBoardBubble bubble, EffectCauseReason cause);
    /// <summary>A bubble a fireball crossed.</summary>
    void OnBubbleOverlapByPlayerBubbleWhileMove(BubbleView view, OnBoardBubble bubble);
    /// <summary>The flight is over; the move can be ended and the shot attached.</summary>
    void OnPlayerBubbleMoveCompleted(PlayerBubbleInfo info);
}

/// <summary>Flies the fired bubble: an ordinary shot corner by corner along its traced path to the cell it
/// was traced to, destroying the pass-through bubbles it crosses; a fireball straight through the board.</summary>
public class BubbleMovement : Behaviour, IShotFlight
{
    /// <summary>
    /// Longest single step in board-local units. At board scale 1 and 60 frames a second an
    /// ordinary shot covers 0.667 a frame, flown as 0.5 and then 0.167.
    /// </summary>
    public const float kMaxStep = 0.5f;
    /// <summary>
    /// A squared distance: the target counts as reached within about 0.032 units.
    /// </summary>
    public const float kReachedSqr = 0.001f;
    /// <summary>
    /// Units per second, multiplied by the board scale and then capped; the cap takes effect above
    /// scale 5.
    /// </summary>
    public const float kSpeed = 40f, kMaxSpeed = 200f;
    public const float kFireBallSpeed = 50f, kMaxFireBallSpeed = 250f;

    public float m_timeScale = 1f;
    public int m_bubbleLayerMask;
    public int m_wallLayerMask;
    /// <summary>The level the shot flies in; taken from the board's level when not set.</summary>
    [NonSerialized] public IBoardLevel? m_level;
    /// <summary>The solve engine's side of the flight; set by the level controller.</summary>
    [NonSerialized] public IShotFlightListener? m_listener;
    public bool m_isMoving { get; private set; }
    /// <summary>
    /// Bubbles the current fireball has already met, cleared when the next one starts.
    /// </summary>
    [NonSerialized] public readonly HashSet<OnBoardBubble> m_bubbleHitByFireBubble = new();
    /// <summary>
    /// Shared by successive ordinary flights and read throughout the flight, so it must not be
    /// traced into again while a shot is moving.
    /// </summary>
    [NonSerialized] public readonly BubblePathResult m_pathResult = new();
    public Transform m_transform;
    [NonSerialized] public SortingGroup? m_sortingGroup;

    /// <summary>
    /// Limits a step of the ordinary sweep to two hits.
    /// </summary>
    private readonly RaycastHit2D[] m_sweepBuffer = new RaycastHit2D[2];
    private readonly RaycastHit2D[] m_fireBallBuffer = new RaycastHit2D[10];

    protected override void Awake() => m_transform = transform;

    protected override void Start()
    {
        m_bubbleLayerMask = LayerMask.GetMask(GameObjectLayer.s_onBoardBubbleLayerName);
        m_wallLayerMask = LayerMask.GetMask(GameObjectLayer.s_wallLayerName, GameObjectLayer.s_topWallLayerName);
        if (Level == null) m_level = BoardLevel.Current;
        m_sortingGroup = GetComponent<SortingGroup>();
    }

    public bool IsRunning() => m_isMoving;

    /// <summary>
    /// Start one flight at a time, checking IsRunning first: the trace result, hit set and buffers
    /// are shared between flights.
    /// </summary>
    public void StartMove(PlayerBubbleInfo info, Vector2 direction)
    {
        if (Level == null) m_level = BoardLevel.Current;
        float len = direction.magnitude;
        // A direction of (3, 4) becomes (0.6, 0.8). One too short to normalise becomes zero, which
        // both flights refuse but still report.
        info.dir = len > 0.00001f ? direction / len : Vector2.zero;
        // Set before the routine starts, so a flight that ends at once can still clear it.
        m_isMoving = true;
        var view = info.bubbleView;
        if (view != null)
        {
            // Keeps the world position so the bubble does not jump; the local scale is then set
            // afresh because keeping the world transform may change it.
            view.transform.SetParent(m_transform != null ? m_transform : transform, true);
            view.transform.LocalScale = Vector3.one * BubbleView.kScale;
            var group = view.GetComponent<SortingGroup>();
            if (group != null)
            {
                bool booster = info.bubbleDef.HasAnyTag(BubbleTagDef.Tag.Booster);
                group.SortingLayerName = booster ? "Foreground" : "Default";
                group.SortingOrder = booster ? 0 : -1;
            }
        }
        StartRoutine(info.bubbleDef.HasAnyTag(BubbleTagDef.Tag.FireBall) ? FireBallMove(info) : NormalMove(info));
    }

    private IBoardLevel? Level => BoardLevel.Live(m_level);

    private Board? CurrentBoard => Level?.Board;

    private IEnumerator NormalMove(PlayerBubbleInfo info)
    {
        var board = CurrentBoard;
        var view = info.bubbleView;
        // The finally block reports these values, so they must hold something usable before the
        // first early exit.
        Vector2Int targetCell = default;
        OnBoardBubble? hitBubble = null;
        Vector2 endDir = info.dir;
        bool completed = false;
        try
        {
            var level = Level;
            if (board == null || view == null || level == null || info.dir == Vector2.zero)
            {
                Log.Error("BubbleMovement: nothing to fly");
                // Even a refused flight names the cell the bubble is over.
                if (board != null && view != null) targetCell = board.WorldPositionToOffsetPoint(view.transform.Position);
                yield break;
            }
            var boardTransform = board.m_boardTransform;
            Vector3 pos = boardTransform.InverseTransformPoint(view.transform.Position);
            // Only pass-through bubbles are swept for; where the shot stops was settled by the
            // trace.
            int sweepMask = LayerMask.GetMask(GameObjectLayer.s_onBoardPenetrableBubbleLayerName);
            bool booster = info.bubbleDef.HasAnyTag(BubbleTagDef.Tag.Booster);
            if (info.bubbleDef.HasAnyTag(BubbleTagDef.Tag.Lightning)) info.cannotAttachToBoard = true;

            BubblePathUtil.GetMovePath(level, view.transform.Position, info.dir, 1000, m_pathResult);
            hitBubble = m_pathResult.bubble;
            targetCell = m_pathResult.hitOffsetPosition;
            endDir = m_pathResult.dir;
            // Lightning flies into the cell of the bubble it hits instead of the cell the trace
            // gave.
            if (info.bubbleDef.HasAnyTag(BubbleTagDef.Tag.Lightning) && hitBubble != null) targetCell = hitBubble.pos;

            float speed = Math.Clamp(Board.sBoardScale * kSpeed, 0f, kMaxSpeed);
            var world = BoardPhysicsScene.Instance != null ? BoardPhysicsScene.Instance.physicsScene : null;
            var path = m_pathResult.path;
            int last = path.Count - 1;
            // Every corner is flown, however many the trace found.
            for (int k = 1; k <= Math.Max(last, 1); k++)
            {
                // The last traced point is replaced by the cell's own position, so the shot ends
                // exactly in its cell.
                Vector3 target = k >= last
                    ? board.OffsetPointToBoardPosition(targetCell)
                    : boardTransform.InverseTransformPoint(path[k]);
                // Keeps the view's depth and makes the distance purely planar.
                target.z = pos.z;
                // A new leg starts in the same frame the corner was reached, with a full frame's
                // budget.
                float budget = speed * Time.DeltaTime;
                while (true)
                {
                    bool reached = false;
                    while (budget > 0f)
                    {
                        Vector3 delta = target - pos;
                        float dist = delta.magnitude;
                        float step = Math.Min(kMaxStep, budget);
                        Vector3 next = dist <= step ? target : pos + delta / dist * step;
                        float moved = Math.Min(dist, step);
                        budget -= moved;
                        // Sweeps the whole stretch before moving, so a fast shot does not jump
                        // over a bubble between two positions.
                        if (world != null && moved > 0f) SweepPassThrough(world, pos, next, info.cellInnerRadius, sweepMask);
                        pos = next;
                        view.transform.Position = boardTransform.TransformPoint(pos);
                        // A booster that leaves the top of the stage ends here, reporting the cell
                        // at that point and no hit bubble.
                        if (booster && level.Stage != null && view.transform.Position.y > level.Stage.WorldBounds.max.y)
                        {
                            targetCell = board.WorldPositionToOffsetPoint(view.transform.Position);
                            hitBubble = null;
                            yield break;
                        }
                        if ((target - pos).sqrMagnitude < kReachedSqr)
                        {
                            pos = target;
                            view.transform.Position = boardTransform.TransformPoint(pos);
                            reached = true;
                            break;
                        }
                        // A step without movement would leave the budget untouched and loop
                        // forever.
                        if (moved <= 0f) break;
                    }
                    if (reached) break;
                    yield return null;
                    // With a zero delta time the budget is zero and the loop merely waits another
                    // frame.
                    budget = speed * Time.DeltaTime;
                }
            }
            completed = true;
        }
        finally
        {
            // The level stays busy until the flight reports, so it always does.
            info.gridPoint = targetCell;
            info.hitOnBoardBubble = hitBubble;
            info.dir = endDir;
            // Cleared before the callback, so the listener already sees the flight as finished.
            // The result fields must be filled in by then too.
            m_isMoving = false;
            if (m_listener != null) m_listener.OnPlayerBubbleMoveCompleted(info);
            if (completed || board != null) Sounds.Play("bubble_collide");
        }
    }

    private void SweepPassThrough(PhysicsWorld2D world, Vector3 from, Vector3 to, float radius, int mask)
    {
        Vector2 delta = (Vector2)(to - from);
        float len = delta.magnitude;
        // Also keeps the division by length below from dividing by zero.
        if (len <= 0f) return;
        int n = world.CircleCast(from, radius, delta / len, len, mask, m_sweepBuffer);
        for (int i = 0; i < n; i++)
        {
            var bubble = BubbleOf(m_sweepBuffer[i]);
            // The circle can overlap one bubble in several steps and no hit set is kept here, so
            // this mark is what stops a repeated report.
            if (bubble == null || bubble.isMarkedTobeRemoved) continue;
            if (m_listener != null) m_listener.DestroyBubbleByPlayerBubble(bubble, EffectCauseReason.PlayerBubbleCollide);
        }
    }

    /// <summary>
    /// Null when the collider has no BubbleCollider or is no longer linked to a bubble, as after
    /// recycling.
    /// </summary>
    private static OnBoardBubble? BubbleOf(RaycastHit2D hit)
    {
        if (hit.Collider == null) return null;
        var holder = hit.Collider.GetComponent<BubbleCollider>();
        return holder != null ? holder.bubble : null;
    }

    /// <summary>Where a fireball leaves the play area: the far edge of the box spanning the board's width from
    /// the bottom of the screen to the board's top, one cell radius short of it. Board-local.</summary>
    public static Vector2 GetFireBallTargetPosition(IBoardLevel game, Vector2 start, Vector2 dir)
    {
        // The level must have both a board and a stage here.
        var board = game.Board!;
        var stage = game.Stage!;
        var boardBounds = stage.BoardWorldBounds;
        float minY = stage.WorldBounds.min.y;
        float maxY = Math.Min(boardBounds.max.y + game.CellRadius, board.GetBoardTopWorldPosition().y);
        var centreWorld = new Vector3(boardBounds.center.x, (minY + maxY) / 2f, 0f);
        Vector2 centre = board.m_boardTransform.InverseTransformPoint(centreWorld);
        var half = new Vector2(boardBounds.extents.x, (maxY - minY) / 2f);
        Vector2 min = centre - half, max = centre + half;

        // Distances along the ray between which it is inside the box. With x from -5 to 5, y from
        // 0 to 10, start (0, 2) and direction (0.6, 0.8), they become -2.5 and 8.33, so the exit
        // is (5, 8.67).
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? start.x : start.y, d = axis == 0 ? dir.x : dir.y;
            float lo = axis == 0 ? min.x : min.y, hi = axis == 0 ? max.x : max.y;
            // A ray parallel to this axis is not limited by it when it starts between the edges;
            // otherwise it misses the box, which the infinite tMin signals below.
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo || o > hi) { tMin = float.PositiveInfinity; break; }
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // A negative direction meets the high edge first, so the two are swapped into near and
            // far.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = Math.Max(tMin, t1);
            tMax = Math.Min(tMax, t2);
        }
        Vector2 point;
        // The box is missed or lies behind the start: fly one full box diagonal instead.
        if (tMin > tMax || tMax < 0f) point = start + dir * (2f * half.magnitude);
        else
        {
            var exit = start + dir * tMax;
            point = exit;
            // Starting outside the box, both crossings lie ahead and the higher one is taken, so a
            // downward shot ends where it enters.
            if (tMin >= 0f)
            {
                var entry = start + dir * tMin;
                if (entry.y > exit.y) point = entry;
            }
        }
        // Needs a unit direction. With radius 0.5, the exit (5, 8.67) above becomes (4.7, 8.27).
        return point - dir * game.CellRadius;
    }

    private IEnumerator FireBallMove(PlayerBubbleInfo info)
    {
        var board = CurrentBoard;
        var view = info.bubbleView;
        bool reported = false;
        try
        {
            // Set before the checks, so a refused fireball is not attached either.
            info.cannotAttachToBoard = true;
            m_bubbleHitByFireBubble.Clear();
            var level = Level;
            if (board == null || view == null || level == null || info.dir == Vector2.zero)
            {
                Log.Error("BubbleMovement: nothing to fly");
                yield break;
            }
            float radius = level.FireBallRadius;
            var dir = info.dir.normalized;
            var boardTransform = board.m_boardTransform;
            Vector3 pos = boardTransform.InverseTransformPoint(view.transform.Position);
            // Ordinary and pass-through bubbles are both reported, and neither stops the fireball.
            int mask = LayerMask.GetMask(GameObjectLayer.s_onBoardPenetrableBubbleLayerName, GameObjectLayer.s_onBoardBubbleLayerName);
            float speed = Math.Clamp(Board.sBoardScale * kFireBallSpeed, 0f, kMaxFireBallSpeed);
            var world = BoardPhysicsScene.Instance != null ? BoardPhysicsScene.Instance.physicsScene : null;
            Vector3 target = GetFireBallTargetPosition(level, pos, dir);
            target.z = pos.z;
            float budget = speed * Time.DeltaTime;
            while ((target - pos).sqrMagnitude >= kReachedSqr)
            {
                while (budget > 0f)
                {
                    Vector3 delta = target - pos;
                    float dist = delta.magnitude;
                    float step = Math.Min(kMaxStep, budget);
                    float moved = Math.Min(dist, step);
                    Vector3 next = dist <= step ? target : pos + delta / dist * step;
                    budget -= moved;
                    if (world != null && moved > 0f)
                    {
                        int n = world.CircleCast(pos, radius, dir, moved, mask, m_fireBallBuffer);
                        for (int i = 0; i < n; i++)
                        {
                            var bubble = BubbleOf(m_fireBallBuffer[i]);
                            // Add returns false for a bubble met in an earlier step, so one
                            // overlapped for several steps is reported once.
                            if (bubble == null || !m_bubbleHitByFireBubble.Add(bubble)) continue;
                            if (!bubble.isMarkedTobeRemoved && m_listener != null)
                                m_listener.OnBubbleOverlapByPlayerBubbleWhileMove(view, bubble);
                        }
                    }
                    pos = next;
                    view.transform.Position = boardTransform.TransformPoint(pos);
                    if ((target - pos).sqrMagnitude < kReachedSqr || moved <= 0f) break;
                }
                // The break above leaves only the inner loop; this one ends the flight without
                // waiting another frame.
                if ((target - pos).sqrMagnitude < kReachedSqr) break;
                yield return null;
                budget = speed * Time.DeltaTime;
            }
            // Set before the call, so an exception in the listener does not make the finally block
            // report a second time.
            reported = true;
            if (m_listener != null) m_listener.OnPlayerBubbleMoveCompleted(info);
            // Keeps the view for one more frame after the report, before it is recycled below.
            yield return null;
        }
        finally
        {
            if (!reported && m_listener != null) m_listener.OnPlayerBubbleMoveCompleted(info);
            if (view != null)
            {
                // A fireball never joins the board, so its view is returned here, or destroyed
                // when no factory exists.
                if (BubbleFactory.instanceExists) BubbleFactory.Instance.RecycleBubble(view);
                else Destroy(view.gameObject);
            }
            // Unlike in NormalMove, cleared after the report, so the listener still sees the
            // flight as running during the callback.
            m_isMoving = false;
        }
    }
}
