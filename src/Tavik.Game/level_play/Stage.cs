using Tavik.Engine;

namespace Tavik;

/// <summary>Fits the board, the turret area and the top bar into the screen: the world bounds of the view
/// and of the board, the world y of board row 0 and the camera size; and places the side and top walls in
/// the board's physics scene.</summary>
public class Stage : Behaviour, IBoardStage
{
    /// <summary>Height of the band at the bottom kept for the turret and the bottom HUD in the demo layout.</summary>
    public const float kBottomAreaHeight = 3.5f;
    /// <summary>Height of the HUD's top bar in the demo layout, in world units.</summary>
    public const float kTopBarHeight = 1.5f;
    /// <summary>Room between the turret's slot and the bottom edge of the board area.</summary>
    public const float kTurretGap = 0.1f;

    /// <summary>The UI rectangle below the board that holds the turret area; optional.</summary>
    public RectTransform? m_bottomLayoutRect;
    public RectTransform? m_rootRectTransform;
    public Wall? m_wall;
    public Camera m_camera;
    public Bounds m_worldBounds;
    public Bounds m_boardWorldBounds;
    public float m_zeroRowWorldPositionY;

    Bounds IBoardStage.WorldBounds => m_worldBounds;
    Bounds IBoardStage.BoardWorldBounds => m_boardWorldBounds;
    float IBoardStage.ZeroRowWorldPositionY => m_zeroRowWorldPositionY;
    public bool m_isBuildCompleted { get; set; }
    /// <summary>World height of the room below the board (the bottom layout rectangle).</summary>
    public float m_bottomAreaHeight { get; private set; }
    /// <summary>World height the top bar was given (0 when it has to find its own room).</summary>
    public float m_topBarHeight { get; private set; }

    /// <summary>The layout for a play mode; it completes within the call.</summary>
    public void BuildStage(BubbleGame bubbleGame, GameModeContext layoutContext)
    {
        m_isBuildCompleted = false;
        CalculateLayoutAsync(bubbleGame, layoutContext);
    }

    /// <summary>Board rows of 16 (Classic) or 12 (other modes) visible at 11 cells a row, the turret's
    /// height below, the top bar above (the roomy one when there is room, else the tight one); the camera
    /// shows all of it.</summary>
    public void CalculateLayoutAsync(BubbleGame bubbleGame, GameModeContext context)
    {
        BubbleView.kScale = 1f;
        float n = Board.sNumberCellInRow;
        float h = HexGrid.GetRowHeight(HexGrid.CellWidthToCellHeight(1f));
        float p = context.topPaddingRatio;
        float a = context.screenAspect > 0f ? context.screenAspect : 9f / 16f;
        float t = context.topRequiredRatio;
        float e = context.bannerRequiredRatio + context.boosterBarRequiredRatio;
        var mode = context.currentGameModeType;
        float k = mode == BubbleGameModeType.Classic ? 16f / 11f : 12f / 11f;
        float boardHeight = h * k * n - 0.1f * h;
        var turret = bubbleGame.m_turret;
        float turretHeight = h + (turret != null ? turret.m_designHeight : 1.15f) + 0.01f;

        float worldHeight, worldWidth, topBar = 0f;
        float bottom = m_bottomAreaHeight;
        if (mode == BubbleGameModeType.Classic || mode == BubbleGameModeType.ZuzeVuvuz)
        {
            float need = mode == BubbleGameModeType.Classic
                ? (boardHeight + turretHeight) / Math.Max(0.05f, 1f - p - e)
                : (boardHeight + 1.3f * turretHeight) / Math.Max(0.05f, 1f - p - e - t);
            bool narrow = a * need < n;
            worldHeight = narrow ? n / a : need;
            worldWidth = narrow ? n : a * need;
            float room = worldHeight - p * worldHeight - boardHeight;
            if (mode == BubbleGameModeType.ZuzeVuvuz)
            {
                topBar = t * worldHeight;
                bottom = room - topBar;
            }
            else if (room - turretHeight - e * worldHeight > t * worldHeight)
            {
                topBar = t * worldHeight;
                bottom = room - topBar;
            }
            else
            {
                // No room for the roomy bar: the tight one still gets its own band above the board, the view
                // growing (and widening a little) when the screen is too short for it.
                float tt = context.topTightRequiredRatio;
                if (tt > 0f && room - turretHeight - e * worldHeight < tt * worldHeight)
                {
                    worldHeight = (boardHeight + turretHeight) / Math.Max(0.05f, 1f - p - e - tt);
                    worldWidth = Math.Max(n, a * worldHeight);
                    room = worldHeight - p * worldHeight - boardHeight;
                }
                topBar = tt * worldHeight;
                bottom = room - topBar;
            }
        }
        else
        {
            worldHeight = 0f;
            worldWidth = n;
        }

        if (m_camera != null) m_camera.OrthographicSize = worldHeight / 2f;
        m_worldBounds = new Bounds(Vector3.zero, new Vector3(worldWidth, worldHeight, 0f));
        if (m_rootRectTransform != null) m_rootRectTransform.SizeDelta = new Vector2(worldWidth, worldHeight);
        m_bottomAreaHeight = bottom;
        m_topBarHeight = topBar;
        if (m_bottomLayoutRect != null && worldHeight > 0f)
        {
            var parent = m_bottomLayoutRect.Parent as RectTransform;
            float scale = parent != null && parent.Size.y > 0f ? parent.Size.y / worldHeight : 1f;
            m_bottomLayoutRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, bottom * scale);
        }
        if (bubbleGame.m_hud != null) bubbleGame.m_hud.SetupTopBar(context, m_worldBounds, topBar, p * worldHeight);

        float top = -worldHeight / 2f + bottom;
        m_boardWorldBounds = new Bounds(new Vector3(0f, top + boardHeight / 2f, 0f), new Vector3(n, boardHeight, 0f));
        m_zeroRowWorldPositionY = top + h / 2f;
        var board = bubbleGame.m_board;
        if (board != null)
        {
            board.Transform.Position = new Vector3(0f, m_zeroRowWorldPositionY, 0f);
            board.InitBoard(1f);
            var roof = board.m_boardTopTransform != null ? board.m_boardTopTransform.GetComponentInChildren<SpriteRenderer>(includeInactive: true) : null;
            if (roof != null && roof.DrawMode == SpriteDrawMode.Tiled) roof.Size = new Vector2(n, roof.Size.y);
        }
        m_isBuildCompleted = true;
    }

    /// <summary>Where the turret's front slot sits: just under the board area.</summary>
    public Vector3 GetTurretPosition(BubbleTurret? turret)
    {
        float h = HexGrid.GetRowHeight(HexGrid.CellWidthToCellHeight(1f));
        float design = turret != null ? turret.m_designHeight : 1.15f;
        float top = m_worldBounds.center.y - m_worldBounds.extents.y + m_bottomAreaHeight;
        return new Vector3(0f, top - h / 2f - kTurretGap - design / 2f, 0f);
    }

    /// <summary>The board row whose centre line is nearest to a world y.</summary>
    public int GetWorldRowY(float worldPositionY)
    {
        var board = BubbleSceneManager.s_bubbleGame != null ? BubbleSceneManager.s_bubbleGame.m_board : null;
        float rowHeight = board != null && board.m_rowHeight > 0f ? board.m_rowHeight : HexGrid.GetRowHeight(HexGrid.CellWidthToCellHeight(1f));
        float rows = (worldPositionY - m_zeroRowWorldPositionY) / rowHeight;
        if (float.IsInfinity(rows) || float.IsNaN(rows)) return int.MinValue;
        double rounded = Math.Round(rows, MidpointRounding.ToEven);
        return rounded <= int.MinValue ? int.MinValue : rounded >= int.MaxValue ? int.MaxValue : (int)rounded;
    }

    /// <summary>Puts the walls into the board's physics scene beside the board and over its roof.</summary>
    public void SetupWall(IBoardLevel level)
    {
        var wall = m_wall;
        var physics = BubbleSceneManager.boardPhysicsScene != null ? BubbleSceneManager.boardPhysicsScene : BoardPhysicsScene.Instance;
        if (wall == null || physics == null) return;
        // The physics scene works in board-local units with the board at its origin.
        if (wall.m_wallRootTransform != null && wall.m_wallRootTransform.Parent != physics.wallTransform)
        {
            wall.m_wallRootTransform.SetParent(physics.wallTransform, false);
            wall.m_wallRootTransform.LocalPosition = Vector3.zero;
        }
        if (wall.m_sideWallTransform != null) wall.m_sideWallTransform.LocalPosition = Vector3.zero;
        var board = level.Board;
        float r = board != null ? board.m_cellRadius : 0.5f;
        float s = Board.sBoardScale;
        float x = m_boardWorldBounds.center.x, extent = m_boardWorldBounds.extents.x;
        var size = new Vector2(1f, 60f * s);
        if (wall.m_leftWallCollider != null)
        {
            wall.m_leftWallCollider.Size = size;
            wall.m_leftWallCollider.Transform.LocalPosition = new Vector3(x - extent - 0.5f + 0.1f * r, 0f, 0f);
        }
        if (wall.m_rightWallCollider != null)
        {
            wall.m_rightWallCollider.Size = size;
            wall.m_rightWallCollider.Transform.LocalPosition = new Vector3(x + extent + 0.5f - 0.1f * r, 0f, 0f);
        }
        var top = wall.m_topWallTransform != null ? wall.m_topWallTransform.GetComponent<BoxCollider2D>() : null;
        if (top != null) top.Size = new Vector2(2f * extent, top.Size.y);
        wall.m_level = level;
        wall.m_sideWallHeight = 0f;
    }

    public float GetBannerHeightPecentage()
    {
        int height = Screen.Height;
        return height > 0 ? PlatformSupport.Instance.GetBannerHeight() / height : 0f;
    }

    /// <summary>The layout of the board demos: the camera's view, a fixed band at the bottom for the turret
    /// and one at the top for the bar; the board gets cells one unit wide.</summary>
    public void CalculateLayout(Board board, BubbleHud? hud)
    {
        var half = m_camera != null ? m_camera.HalfExtents : new Vector2(6f, 10f);
        var centre = m_camera != null ? m_camera.transform.Position : Vector3.zero;
        m_worldBounds = new Bounds(new Vector3(centre.x, centre.y, 0f), new Vector3(half.x * 2f, half.y * 2f, 0f));
        float bottom = centre.y - half.y + kBottomAreaHeight;
        float top = centre.y + half.y;
        m_boardWorldBounds = new Bounds(new Vector3(0f, (bottom + top) / 2f, 0f),
            new Vector3(Board.sNumberCellInRow, top - bottom, 0f));
        m_zeroRowWorldPositionY = bottom;
        m_bottomAreaHeight = kBottomAreaHeight;
        if (hud != null)
            hud.m_topBarBounds = new Bounds(new Vector3(centre.x, top - kTopBarHeight / 2f, 0f), new Vector3(half.x * 2f, kTopBarHeight, 0f));
        BubbleView.kScale = 1f;
        board.InitBoard(1f);
        m_isBuildCompleted = true;
    }
}
