using Tavik.Engine;

namespace Tavik;

/// <summary>Keeps a tall board's lowest row resting on a fixed line a few rows above the stage's zero-row
/// line, or, when the whole board fits, the roof row just under the HUD's top bar, easing the board there
/// vertically when asked to refocus. Only the board transform's y is ever changed.</summary>
public class BoardScroller : Behaviour
{
    /// <summary>Default rows between the zero-row line and the bottom-row line.</summary>
    public const int kBottomWorldRow = 5;
    /// <summary>Means "no tween planned".</summary>
    public const float kNoTarget = float.MinValue;
    public const float kArriveDistance = 0.001f;

    public Transform m_boardTransform;
    public IBoardLevel? m_level;
    public Board m_board;
    public float m_zeroRowWorldPositionY;
    public float m_bottomRowTargetPositionY;
    public float m_topRowTargetPositionY;
    public bool m_focusingTarget { get; private set; }
    public float m_startPosition;
    public float m_targetPosition = kNoTarget;
    public float m_scrollTimeStart;
    public float m_timeDuration;
    public int m_targetRow = int.MaxValue;

    protected override void Start() => TakeSceneReferences();

    private void TakeSceneReferences()
    {
        var level = BoardLevel.Current;
        if (level != null)
        {
            m_level = level;
            var board = level.Board;
            if (board != null) m_board = board;
        }
        if (m_board != null && m_board.m_boardTransform != null) m_boardTransform = m_board.m_boardTransform;
    }

    private BoardManager? Manager => Level?.BoardManager;

    private IBoardLevel? Level => BoardLevel.Live(m_level);

    /// <summary>Places the two resting lines from the stage and the HUD (after the stage layout).</summary>
    public void Setup()
    {
        if (m_board == null || m_boardTransform == null) TakeSceneReferences();
        var board = m_board!;
        int rows = GetBottomRowCount();
        var level = Level;
        var stage = level?.Stage;
        m_zeroRowWorldPositionY = stage != null ? stage.ZeroRowWorldPositionY : 0f;
        m_bottomRowTargetPositionY = m_zeroRowWorldPositionY + rows * board.m_rowHeight;
        var topBar = level?.TopBarBounds;
        float topBarBottom = topBar != null ? topBar.Value.min.y : m_bottomRowTargetPositionY + 12f * board.m_rowHeight;
        m_topRowTargetPositionY = topBarBottom - board.m_cellRadius - 0.4f;
    }

    /// <summary>Rows between the zero-row line and the bottom line: the desktop configuration may set them
    /// per row width.</summary>
    public static int GetBottomRowCount()
    {
        if (!GameBuild.IsPC) return kBottomWorldRow;
        var list = GameDataConfig.DefaultInstance.GetFileConfig().rowToHeightList;
        if (list == null) return kBottomWorldRow;
        foreach (var entry in list)
        {
            if (entry == null || entry.row != Board.sNumberCellInRow) continue;
            if (entry.height > 0) return entry.height;
            Log.Warning("BoardScroller: rows {0} for width {1} in the configuration is not a positive count; using {2}", entry.height, entry.row, kBottomWorldRow);
            return kBottomWorldRow;
        }
        return kBottomWorldRow;
    }

    /// <summary>Moves the board vertically so that board row <paramref name="boardRow"/> lies on world row
    /// <paramref name="worldRow"/> (rows counted from the zero-row line).</summary>
    public void SetBoardRowToWorldRow(int boardRow, int worldRow)
    {
        float target = m_zeroRowWorldPositionY + m_board.m_rowHeight * worldRow;
        float current = m_board.OffsetPointToWorldPosition(new Vector2Int(0, boardRow)).y;
        var local = m_boardTransform.LocalPosition;
        m_boardTransform.LocalPosition = new Vector3(0f, local.y + (target - current), 0f);
    }

    /// <summary>World y of the board's bottom row; of the level's roof row while the board is empty.</summary>
    public float GetBoardBottomPosition()
    {
        int row = m_board.m_bottomRowY;
        if (row == Board.kInvalidRowY)
        {
            var manager = Manager;
            row = manager != null && manager.m_levelStartTopRow != Board.kInvalidRowY ? manager.m_levelStartTopRow : 0;
        }
        return RowWorldY(row);
    }

    private float RowWorldY(int row) => m_board.OffsetPointToWorldPosition(new Vector2Int(0, row)).y;

    /// <summary>Where the bottom row should rest: on the bottom line when the board is taller than the window
    /// between the lines, otherwise where the roof row sits on the top line.</summary>
    public float GetBoardBottomRowTargetPosition()
    {
        int top = m_board.m_topRowY, bottom = m_board.m_bottomRowY;
        if (top == Board.kInvalidRowY || bottom == Board.kInvalidRowY) top = bottom = 0;
        float height = RowWorldY(top) - RowWorldY(bottom);
        if (height > m_topRowTargetPositionY - m_bottomRowTargetPositionY) return m_bottomRowTargetPositionY;
        return m_topRowTargetPositionY - m_board.m_rowHeight * (top - bottom);
    }

    /// <summary>Starts a refocus unless one runs or the board already rests within 0.001 of its target.</summary>
    public void RequestFocusTargetView()
    {
        if (m_focusingTarget) return;
        if (MathF.Abs(GetBoardBottomRowTargetPosition() - GetBoardBottomPosition()) >= kArriveDistance)
            m_focusingTarget = true;
    }

    /// <summary>Eases the board towards its resting height; re-plans from where the board stands whenever the
    /// bottom row or the target changes.</summary>
    public void TickFocusTargetView()
    {
        if (!m_focusingTarget) return;
        float target = GetBoardBottomRowTargetPosition();
        float current = GetBoardBottomPosition();
        int bottom = m_board.m_bottomRowY;
        float now = Time.time;
        if (m_targetPosition == kNoTarget || target != m_targetPosition || bottom != m_targetRow)
        {
            m_targetRow = bottom;
            m_startPosition = current;
            m_targetPosition = target;
            m_scrollTimeStart = now;
            m_timeDuration = GetScrollDuration(MathF.Abs(target - current));
        }
        float t = Mathf.Clamp01((now - m_scrollTimeStart) / m_timeDuration);
        float y = m_startPosition + (m_targetPosition - m_startPosition) * Easing.Evaluate(Ease.OutQuad, t);
        var local = m_boardTransform.LocalPosition;
        m_boardTransform.LocalPosition = new Vector3(local.x, local.y + (y - current), local.z);
        if (MathF.Abs(y - target) < kArriveDistance) OnFocusingComplete();
    }

    /// <summary>Up to 1 unit takes 0.3 s, 6 units or more take 1 s.</summary>
    public static float GetScrollDuration(float distance) =>
        0.3f + 0.7f * Mathf.Clamp01(MathF.Max(distance - 1f, 0f) / 5f);

    public void OnFocusingComplete()
    {
        m_targetPosition = kNoTarget;
        m_focusingTarget = false;
    }

    public void ResetState()
    {
        OnFocusingComplete();
        m_targetRow = int.MaxValue;
    }
}
