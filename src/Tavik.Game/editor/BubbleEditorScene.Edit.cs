/*
 * Applies the brushes' edits to the editor's board and handles pointer, zoom and cover-layer
 * input. Clicks and drags become a cell that goes to a brush, and the brushes call back into
 * methods such as CreateBubble and RotationBubble. Those two share the m_cells buffer, which is
 * refilled on each use. Zoom requests are dropped while the editor is busy or has no level, and
 * their coroutines hold the busy count until the board has settled.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.BubbleEditorNS;

/// <summary>The board operations the brushes call, the pointer input over the board, zoom and the cover
/// layer.</summary>
public sealed partial class BubbleEditorScene
{
    public const float kScaleSeconds = 0.25f;

    /// <summary>
    /// Scratch list for a bubble's footprint. RotationBubble must be done reading it before it
    /// calls CreateBubble, which overwrites it.
    /// </summary>
    private readonly List<Vector2Int> m_cells = new();

    public Bubble? CreateBubble(Vector2Int cell, BubbleDef def)
    {
        if (!BubbleDefBuilder.IsBuildable(def.prefabType)) return null;
        BubbleDefBuilder.Build(def);
        m_cells.Clear();
        m_board.m_storage.GetOffsetPointWithPattern(cell, def.patternType, def.rotation, m_cells);
        // Every cell is checked before any bubble is removed, so a footprint that sticks out
        // leaves the board unchanged.
        foreach (var c in m_cells)
            if (!m_board.IsValidOffsetPoint(c)) return null;
        // Walks a copy, so a change to m_cells during the removals cannot break the loop.
        foreach (var c in m_cells.ToArray())
        {
            var covering = m_board.GetBubble(c);
            if (covering != null)
            {
                Log.Info("Remove {0}, {1}", c, covering.def.prefabType);
                m_board.RemoveBubble(covering);
            }
            else Log.Info("Remove {0}, null", c);
        }
        var bubble = m_board.CreateBubble(cell, def);
        m_boardScroll.UpdateContentBoundsFromBoard();
        return bubble;
    }

    public void RemoveBubble(Vector2Int cell)
    {
        var b = m_board.GetBubble(cell);
        if (b != null) m_board.RemoveBubble(b);
    }

    public void PickAtBoard(Vector2Int cell)
    {
        var b = m_board.GetBubble(cell);
        if (b == null) return;
        // Cloned, so later changes to the brush's definition do not reach the bubble on the board.
        m_brushManager.SetBubbleDef(b.def.Clone());
        m_toolView.SetBrush(BrushName.Paint);
    }

    public void RotationBubble(Vector2Int cell)
    {
        var b = m_board.GetBubble(cell);
        if (b == null) return;
        var copy = b.def.Clone();
        // Turns a clone, so the placed bubble stays untouched if the new footprint does not fit.
        // The cast wraps 255 to 0.
        copy.rotation = (byte)(copy.rotation + 1);
        BubbleDefBuilder.Build(copy);
        // The clicked cell may be any cell of a larger bubble; the footprint has to be laid out
        // from the bubble's own position.
        var anchor = b.def.pos;
        m_cells.Clear();
        m_board.m_storage.GetOffsetPointWithPattern(anchor, copy.patternType, copy.rotation, m_cells);
        foreach (var c in m_cells)
            if (!m_board.IsValidOffsetPoint(c)) return;
        // Read before the removal, because the replacement gets a new view and would lose its
        // bugs.
        var bugs = b.view != null ? b.view.GetBugType() : 0;
        m_board.RemoveBubble(b);
        var made = CreateBubble(anchor, copy);
        if (made?.view != null && bugs > 0) made.view.SetBugType(bugs);
    }

    public void ToggleBubbleProperty(Vector2Int cell, BubblePropertyModify modify)
    {
        var b = m_board.GetBubble(cell);
        if (b != null) m_bubblePropertySystem.ToggleBubbleProperty(b, modify);
    }

    // ---- pointer input ----

    public void OnBoardClick(PointerButton button, Vector3 world)
    {
        var cell = m_board.m_boardGrid!.WorldPositionToOffsetPoint(world.x, world.y);
        if (!m_board.IsValidOffsetPoint(cell))
        {
            Log.Info("outside " + cell);
            return;
        }
        // Middle and right buttons go straight to the delete and copy brushes; any other button
        // paints with the selected one.
        if (button == PointerButton.Middle) m_brushManager.GetBrush(BrushName.Delete)?.Paint(cell);
        else if (button == PointerButton.Right) m_brushManager.GetBrush(BrushName.Copy)?.Paint(cell);
        else m_brushManager.Paint(cell);
    }

    /// <summary>
    /// Forgets the last cell, so a new drag can paint the cell where the previous one ended.
    /// </summary>
    public void OnBoardDragBegin(Vector3 world) => m_lastDragPosition = null;

    public void OnBoardDrag(Vector3 world)
    {
        var cell = m_board.m_boardGrid!.WorldPositionToOffsetPoint(world.x, world.y);
        if (!m_board.IsValidOffsetPoint(cell))
        {
            Log.Info("outside " + cell);
            return;
        }
        // A drag reports the same cell many times; painting once per cell entered keeps a toggling
        // brush from flickering on and off.
        if (m_lastDragPosition == cell) return;
        m_lastDragPosition = cell;
        m_brushManager.Paint(cell);
    }

    // ---- zoom and cover layer ----

    /// <summary>The three zoom steps of a width: 1, √(2n/11 + 1) and 2n/11 + 1.</summary>
    public static float[] CalculateBoardScale(int width)
    {
        // Width 11 gives a top of 3 and the steps 1, 1.73 and 3, each the same factor above the
        // one before.
        float top = 2f * width / 11f + 1f;
        return new[] { 1f, MathF.Sqrt(top), top };
    }

    /// <summary>The step nearest to the scale; on a tie the lower one.</summary>
    public static int NearestStep(float[] steps, float scale)
    {
        int best = 0;
        for (int i = 1; i < steps.Length; i++)
            if (MathF.Abs(steps[i] - scale) < MathF.Abs(steps[best] - scale)) best = i;
        return best;
    }

    public void SetBoardScaleUp()
    {
        if (IsBusy() || m_levelData == null) return;
        var steps = CalculateBoardScale(m_board.m_cellNumInRow);
        float scale = m_board.GetBoardScale();
        // Capped at the last index. At the top step the target equals the scale, and no routine
        // starts.
        float target = steps[Math.Min(NearestStep(steps, scale) + 1, 2)];
        if (!Mathf.Approximately(target, scale)) StartRoutine(ScaleBoardCo(target));
    }

    public void SetBoardScaleDown()
    {
        if (IsBusy() || m_levelData == null) return;
        var steps = CalculateBoardScale(m_board.m_cellNumInRow);
        float scale = m_board.GetBoardScale();
        float target = steps[Math.Max(NearestStep(steps, scale) - 1, 0)];
        // Already at the lowest step: zooming out then recentres the board instead.
        if (Mathf.Approximately(target, scale)) StartRoutine(ReFocusBoardCo());
        else StartRoutine(ScaleBoardCo(target));
    }

    private IEnumerator ScaleBoardCo(float target)
    {
        m_busyCount++;
        yield return null;
        var tr = m_board.m_ctrlTransform!;
        var tween = Tween.To(() => tr.LocalScale, v => tr.LocalScale = v, new Vector3(target, target, target), kScaleSeconds);
        while (!tween.IsDone) yield return null;
        // Sets the exact end value, which the next zoom compares against, before the bounds are
        // measured.
        tr.LocalScale = new Vector3(target, target, target);
        m_boardScroll.UpdateContentBoundsFromBoard();
        m_busyCount--;
    }

    private IEnumerator ReFocusBoardCo()
    {
        m_busyCount++;
        yield return null;
        GenerateLevel();
        m_board.m_ctrlTransform!.LocalPosition = Vector3.zero;
        m_boardScroll.ResetState();
        yield return null;
        m_boardScroll.UpdateContentBoundsFromBoard();
        m_busyCount--;
    }

    public void ToggleHideCoverLayer()
    {
        m_coverLayerIsHide = !m_coverLayerIsHide;
        SetHideCoverLayer(m_coverLayerIsHide);
    }

    public void SetHideCoverLayer(bool hide)
    {
        int mask = LayerMask.GetMask(EditorResource.kCoverLayerName);
        m_camera.CullingMask = hide ? ~mask : LayerMask.Everything;
    }
}
