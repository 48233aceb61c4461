using Tavik.Engine;

namespace Tavik;

/// <summary>The board's wall colliders in the board's physics scene (board-local units): the top wall
/// follows the roof and the side walls follow the scrolling board, after every frame of a started run.</summary>
public class Wall : Behaviour
{
    public BoxCollider2D? m_leftWallCollider;
    public BoxCollider2D? m_rightWallCollider;
    public Transform? m_wallRootTransform;
    public Transform? m_topWallTransform;
    public Transform? m_leftWallTransform;
    public Transform? m_rightWallTransform;
    public Transform? m_sideWallTransform;
    /// <summary>The level whose board the walls follow; the runtime's when none is set.</summary>
    [NonSerialized] public IBoardLevel? m_level;
    [NonSerialized] public float m_sideWallHeight;

    protected override void OnEnable() => m_sideWallHeight = 0f;

    protected override void Start()
    {
        if (BoardLevel.Live(m_level) == null) m_level = BoardLevel.Current;
        if (m_leftWallCollider != null) m_leftWallTransform = m_leftWallCollider.Transform;
        if (m_rightWallCollider != null) m_rightWallTransform = m_rightWallCollider.Transform;
    }

    protected override void LateUpdate()
    {
        var level = BoardLevel.Live(m_level);
        if (level == null || !level.IsGameStarted) return;
        var board = level.Board;
        var manager = level.BoardManager;
        if (board == null || manager == null || board.m_bottomRowY == Board.kInvalidRowY) return;
        if (manager.m_boardScroller != null && manager.m_boardScroller.m_focusingTarget) return;
        if (m_sideWallHeight <= 0f && m_leftWallCollider != null) m_sideWallHeight = m_leftWallCollider.Size.y;
        if (m_topWallTransform != null && board.m_boardTopTransform != null)
        {
            var roof = board.GetBoardTopBoardPosition();
            var at = m_topWallTransform.LocalPosition;
            if (!Mathf.Approximately(at.y, roof.y)) m_topWallTransform.LocalPosition = new Vector3(at.x, roof.y, at.z);
        }
        var stage = level.Stage;
        if (m_sideWallTransform != null && stage != null)
        {
            var bottomWorld = new Vector3(0f, stage.BoardWorldBounds.min.y, 0f);
            float bottomLocal = board.m_boardTransform.InverseTransformPoint(bottomWorld).y;
            float y = bottomLocal + m_sideWallHeight / 2f - 10f;
            var at = m_sideWallTransform.LocalPosition;
            if (!Mathf.Approximately(at.y, y)) m_sideWallTransform.LocalPosition = new Vector3(at.x, y, at.z);
        }
    }

    /// <summary>A wall set under a parent: the root, the side walls' holder with the two side colliders, and
    /// the top wall whose collider's lower face lies on the roof line.</summary>
    public static Wall Create(Transform parent)
    {
        var root = new GameObject("Wall");
        root.Transform.SetParent(parent, false);
        var wall = root.AddComponent<Wall>();
        wall.m_wallRootTransform = root.Transform;
        var side = new GameObject("SideWall");
        side.Transform.SetParent(root.Transform, false);
        wall.m_sideWallTransform = side.Transform;
        wall.m_leftWallCollider = Box(side.Transform, "LeftWall", GameObjectLayer.s_wallLayer, new Vector2(1f, 60f), Vector2.zero);
        wall.m_rightWallCollider = Box(side.Transform, "RightWall", GameObjectLayer.s_wallLayer, new Vector2(1f, 60f), Vector2.zero);
        var top = Box(root.Transform, "TopWall", GameObjectLayer.s_topWallLayer, new Vector2(11f, 10f), new Vector2(0f, 5f));
        wall.m_topWallTransform = top.Transform;
        // Far above the board until the first run puts the roof in place.
        top.Transform.LocalPosition = new Vector3(0f, 1000f, 0f);
        return wall;
    }

    private static BoxCollider2D Box(Transform parent, string name, int layer, Vector2 size, Vector2 offset)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Layer = layer;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Offset = offset;
        return box;
    }
}
