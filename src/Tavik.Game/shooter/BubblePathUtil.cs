using Tavik.Engine;

namespace Tavik;

/// <summary>A traced shot path. Owned by its caller and reused for every trace.</summary>
public class BubblePathResult
{
    /// <summary>The board bubble the path ends at, or none.</summary>
    public OnBoardBubble? bubble;
    /// <summary>The wall that ended the path, or none.</summary>
    public Transform? wallTransform;
    /// <summary>World positions: the start, one point per reflection, the end point.</summary>
    public readonly List<Vector2> path = new();
    /// <summary>The board cell under the ball's centre at the end.</summary>
    public Vector2Int hitOffsetPosition;
    /// <summary>Side-wall contacts met, including one that ended the path.</summary>
    public int bounceCount;
    /// <summary>Ended at a side wall because the reflection limit was used up.</summary>
    public bool isSideWall;
    public bool isTopWall;
    /// <summary>Direction of travel at the end.</summary>
    public Vector2 dir;
    /// <summary>The trace ran out of passes without meeting a bubble or a wall.</summary>
    public bool isInfiniteLoop;

    /// <summary>Ended at a bubble or at the top wall, so there is a cell to settle in.</summary>
    public bool HasTargetCell => isTopWall || bubble != null;
}

/// <summary>Traces where a ball of one cell's size goes: straight from the turret, reflected by the side
/// walls, until it touches a board bubble or the top wall, or the reflection limit is used up. Works with
/// circle casts in the board's own physics world, in board-local coordinates.</summary>
public static class BubblePathUtil
{
    /// <summary>Wall casts a trace may make before it gives up.</summary>
    public const int kMaxPasses = 20;
    public const float kCastDistance = 1000f;

    // Scratch space, one per thread: runs on parallel threads never share it.
    [ThreadStatic] private static RaycastHit2D[]? s_threadRayCastBuffer;
    private static RaycastHit2D[] s_rayCastBuffer => s_threadRayCastBuffer ??= new RaycastHit2D[2];

    public static void GetMovePath(IBoardLevel? game, Vector3 startPosition, Vector3 direction, int maxBounceCount, BubblePathResult result)
    {
        var physics = BoardPhysicsScene.Instance;
        game = BoardLevel.Live(game);
        var board = game?.Board;
        if (board == null || physics == null || physics.physicsScene == null)
        {
            Log.Error("GetMovePath: no board or board physics");
            ResetResult(result, startPosition, Vector2.zero);
            result.isInfiniteLoop = true;
            return;
        }
        GetMovePath2(board, physics.physicsScene, game!.CellRadius, game.CellInnerRadius,
            startPosition, direction, maxBounceCount, result);
    }

    private static void ResetResult(BubblePathResult result, Vector3 startPosition, Vector2 dir)
    {
        result.path.Clear();
        result.path.Add(new Vector2(startPosition.x, startPosition.y));
        result.bubble = null;
        result.wallTransform = null;
        result.bounceCount = 0;
        result.isSideWall = false;
        result.isTopWall = false;
        result.isInfiniteLoop = false;
        result.hitOffsetPosition = default;
        result.dir = dir;
    }

    /// <summary>The trace itself, against an explicit board, world and radii.</summary>
    public static void GetMovePath2(Board board, PhysicsWorld2D world, float r, float ri, Vector3 startPosition,
        Vector3 direction, int maxBounceCount, BubblePathResult result)
    {
        var boardTransform = board.m_boardTransform;
        Vector2 d = Normalized(direction);
        Vector2 p = boardTransform.InverseTransformPoint(startPosition);

        int bubbleMask = LayerMask.GetMask(GameObjectLayer.s_onBoardBubbleLayerName);
        int wallMask = LayerMask.GetMask(GameObjectLayer.s_wallLayerName, GameObjectLayer.s_topWallLayerName);
        int bubbleTestMask = LayerMask.GetMask(GameObjectLayer.s_collisionTestLayerName, GameObjectLayer.s_wallLayerName,
            GameObjectLayer.s_topWallLayerName);
        int wallLayer = GameObjectLayer.s_wallLayer;
        int topWallLayer = GameObjectLayer.s_topWallLayer;

        ResetResult(result, startPosition, d);
        // A zero direction can go nowhere: the shot stays in the cell it starts in.
        if (d == Vector2.zero)
        {
            result.hitOffsetPosition = board.BoardPositionToOffsetPoint(p);
            return;
        }
        var buffer = s_rayCastBuffer;
        int pass = 1;
        while (true)
        {
            p += d * (r * 0.01f);

            // Narrow test first, so the shot slips through gaps wider than the inner radius.
            int n = world.CircleCast(p, ri, d, kCastDistance, bubbleMask, buffer);
            if (n > 0)
            {
                var bubbleCollider = buffer[0].Collider!;
                var bubbleObject = bubbleCollider.gameObject;
                int ownLayer = bubbleObject.Layer;
                bubbleObject.Layer = GameObjectLayer.s_collisionTestLayer;
                int n2 = world.CircleCast(p, r, d, kCastDistance, bubbleTestMask, buffer);
                bubbleObject.Layer = ownLayer;

                // Only the slots this cast filled are read.
                int hi = 0;
                if (n2 > 1 && buffer[0].Distance == 0f && buffer[0].Layer == wallLayer) hi = 1;
                if (n2 > 0 && buffer[hi].Collider == bubbleCollider)
                {
                    var h = buffer[hi];
                    result.path.Add(boardTransform.TransformPoint(h.Centroid + d * r));
                    var holder = bubbleObject.GetComponent<BubbleCollider>();
                    result.bubble = holder != null ? holder.bubble : null;
                    result.hitOffsetPosition = board.BoardPositionToOffsetPoint(h.Centroid);
                    result.dir = d;
                    return;
                }
            }

            n = world.CircleCast(p, r, d, kCastDistance, wallMask, buffer);
            pass++;
            int taken = -1;
            for (int i = 0; i < n; i++)
            {
                int layer = buffer[i].Layer;
                if (layer == wallLayer)
                {
                    if (buffer[i].Distance == 0f && i < n - 1) continue;
                    taken = i;
                    break;
                }
                if (layer == topWallLayer) taken = i;
                break;
            }

            if (taken < 0)
            {
                if (pass < kMaxPasses) continue;
                GiveUp(board, p, d, result);
                return;
            }

            var hit = buffer[taken];
            if (hit.Layer == topWallLayer)
            {
                result.path.Add((Vector2)boardTransform.TransformPoint(hit.Centroid) + d * r);
                result.wallTransform = hit.Transform;
                result.hitOffsetPosition = board.BoardPositionToOffsetPoint(hit.Centroid);
                result.isTopWall = true;
                result.dir = d;
                return;
            }

            Vector2 w = boardTransform.TransformPoint(hit.Centroid);
            result.bounceCount++;
            if (result.bounceCount > maxBounceCount)
            {
                result.wallTransform = hit.Transform;
                result.hitOffsetPosition = board.BoardPositionToOffsetPoint(hit.Centroid);
                result.isSideWall = true;
                result.dir = d;
                result.path.Add(w + d * r);
                return;
            }
            result.path.Add(w);
            p = hit.Centroid;
            var normal = hit.Normal;
            d = Normalized(d - 2f * Vector2.Dot(d, normal) * normal);
            result.dir = d;
            if (pass >= kMaxPasses)
            {
                GiveUp(board, p, d, result);
                return;
            }
        }
    }

    /// <summary>Out of passes: the path keeps what it has, and the shot settles under its last point.</summary>
    private static void GiveUp(Board board, Vector2 p, Vector2 d, BubblePathResult result)
    {
        Log.Error("Infinite Loop");
        result.isInfiniteLoop = true;
        result.hitOffsetPosition = board.BoardPositionToOffsetPoint(p);
        result.dir = d;
    }

    private static Vector2 Normalized(Vector2 v)
    {
        float len = v.magnitude;
        return len > 0.00001f ? v / len : Vector2.zero;
    }
}
