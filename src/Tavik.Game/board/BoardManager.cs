using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Sits between the board model and everything that shows a bubble: builds a level's board over a
/// few frames, attaches shots, makes and takes back the views, colliders, springs and overlays of board
/// bubbles in a fixed order, keeps the roof anchors, answers which rows are on screen and keeps the colour
/// sets of the board and of the screen for the shot queue.</summary>
public class BoardManager : Behaviour
{
    public const int kColorStatCount = BubbleDef.kColorIndexLast + 1;
    public const int kBlockerDefaultOrder = 16;

    /// <summary>Set in the scene.</summary>
    public Board m_board;
    /// <summary>Set in the scene.</summary>
    public BoardScroller m_boardScroller;
    public IBoardLevel? m_level;
    /// <summary>The board's top row when the level finished loading: the roof row.</summary>
    public int m_levelStartTopRow { get; private set; } = Board.kInvalidRowY;
    /// <summary>Colours present in the rows on screen, ascending.</summary>
    public readonly List<byte> m_visualColors = new();
    public readonly int[] m_visualColorStats = new int[kColorStatCount];
    /// <summary>Colours present anywhere on the board, ascending.</summary>
    public readonly List<byte> m_onBoardColors = new();
    public readonly int[] m_onBoardColorStats = new int[kColorStatCount];
    public BubbleSmokeController? m_smokeController;
    public BubbleWingController? m_wingController;
    public readonly Queue<BubbleSpring> m_bubbleSpringPool = new();
    /// <summary>The level's bugs whose cell holds a bubble after the load, in level order.</summary>
    public readonly List<Vector3Int> m_levelBugs = new();

    private readonly List<BubbleDef> m_loadList = new();
    private readonly List<BubbleDef> m_boardDefs = new();

    // Rows this far above the top of the board area are still drawn: a tall bubble, a wing or a bug reaching
    // down into view, and the frame or two before the culling follows a scroll.
    private const int kDrawnRowsAboveScreen = 3;
    private ChildRenderCull? m_offScreenCull;

    protected override void Start()
    {
        m_level = BoardLevel.Current;
        var system = SolveEngine;
        if (system != null)
        {
            m_smokeController = system.GetBubbleController<BubbleSmokeController>();
            m_wingController = system.GetBubbleController<BubbleWingController>();
        }
    }

    private BubbleSystem? SolveEngine => Level?.BubbleSystem;

    private IBoardLevel? Level => BoardLevel.Live(m_level);

    private static IBoardBubbleViews Views => BoardBubbleViews.Current;

    public void SetupLayout() => m_boardScroller.Setup();

    protected override void LateUpdate() => CullRowsAboveScreen();

    /// <summary>The views of the rows above the board area are left out of drawing. On a tall board they are
    /// most of the board, and walking them every frame made a frame's cost grow with bubbles that never move.
    /// Views leaving the board (falling, back to their pool) leave the container and so the culling.</summary>
    private void CullRowsAboveScreen()
    {
        var container = m_board != null ? m_board.m_bubbleContainerTransform : null;
        if (container == null) return;
        if (m_offScreenCull == null)
            m_offScreenCull = container.GetComponent<ChildRenderCull>() ?? container.GameObject.AddComponent<ChildRenderCull>();
        var stage = Level?.Stage;
        bool cull = stage != null && m_board!.m_bubbles.Count > 0;
        if (m_offScreenCull.Enabled != cull) m_offScreenCull.Enabled = cull;
        if (!cull) return;
        long top = (long)GetVisibleTopRow(true, 0) + kDrawnRowsAboveScreen;
        float y = m_board!.OffsetPointToBoardPosition(new Vector2Int(0, (int)Math.Min(top, int.MaxValue))).y;
        m_offScreenCull.MaxY = y;
    }

    public bool IsAtRootRow(OnBoardBubble bubble) => bubble.pos.y == m_levelStartTopRow;

    /// <summary>The highest row on screen: the row at the top of the board area (or under the top bar), plus
    /// <paramref name="offset"/>, never above the board's top row.</summary>
    public int GetVisibleTopRow(bool worldTopOrUnderTopBar, int offset)
    {
        var stage = Level?.Stage;
        float y = worldTopOrUnderTopBar && stage != null
            ? stage.BoardWorldBounds.center.y + stage.BoardWorldBounds.extents.y
            : m_boardScroller.m_topRowTargetPositionY;
        long row = (long)m_board.WorldPositionToOffsetPoint(new Vector2(0f, y)).y + offset;
        return (int)Math.Min(row, m_board.m_topRowY);
    }

    /// <summary>Appends the bubbles of the rows from <paramref name="fromRow"/> (the bottom row when it is
    /// <see cref="int.MinValue"/>) up to the visible top row, each once, skipping those marked for removal
    /// and those <paramref name="chooseFunc"/> rejects.</summary>
    public void GetVisibleBubbles(List<OnBoardBubble> list, bool worldTopOrUnderTopBar, int offset,
        Func<OnBoardBubble, bool>? chooseFunc, int fromRow)
    {
        if (m_board.m_bottomRowY == Board.kInvalidRowY) return;
        int top = GetVisibleTopRow(worldTopOrUnderTopBar, offset);
        // Rows below the board's bottom share storage with rows in use: never read them.
        int from = fromRow == int.MinValue ? m_board.m_bottomRowY : Math.Max(fromRow, m_board.m_bottomRowY);
        int version = OnBoardBubble.NextVersion();
        for (long y = from; y <= top; y++)
        {
            foreach (var cell in m_board.m_ringBuffer.GetRow((int)y))
            {
                var bubble = cell.bubble;
                if (bubble.searchVersion == version) continue;
                bubble.searchVersion = version;
                if (bubble.isMarkedTobeRemoved) continue;
                if (chooseFunc != null && !chooseFunc(bubble)) continue;
                list.Add(bubble);
            }
        }
    }

    // ---- building ----

    /// <summary>Normalises the definition for its kind and enters it into the board (null when refused).</summary>
    public OnBoardBubble? CreateOnBoardBubble(BubbleDef def)
    {
        BubbleDefBuilder.Build(def);
        return m_board.CreateBubble(def);
    }

    /// <summary>The colours a level's shots draw from, as the shot queue takes them: the level's colours in
    /// 1 to 8, in order; the single colour 1 when there are none.</summary>
    public static void GetLevelShotColors(BubbleLevelDef levelDef, List<byte> colors)
    {
        if (levelDef.bubbleColors != null)
            foreach (var c in levelDef.bubbleColors)
                if (c >= BubbleDef.kColorIndexStart && c < BubbleDef.kRandomColorIndex) colors.Add(c);
        if (colors.Count == 0) colors.Add(BubbleDef.kColorIndexStart);
    }

    /// <summary>Builds the board of a level over several frames: the bubbles, their random colours, their
    /// views, then the roof. <paramref name="shotColors"/> are the shot queue's colours in its order.</summary>
    public IEnumerator LoadLevelAsync(BubbleLevelDef levelDef, IReadOnlyList<byte> shotColors)
    {
        yield return null;

        m_loadList.Clear();
        m_levelBugs.Clear();
        if (levelDef == null)
        {
            Log.Error("LoadLevelAsync: no level definition");
        }
        else
        {
            levelDef.GetLoadableBubbles(m_loadList);
            DropRowsBeyondBuffer(m_loadList);
            foreach (var def in m_loadList)
            {
                try
                {
                    CreateOnBoardBubble(def);
                }
                catch (Exception e)
                {
                    BoardServices.Current.ReportException(e);
                }
            }
        }
        m_loadList.Clear();
        yield return null;

        m_boardDefs.Clear();
        foreach (var bubble in m_board.m_bubbles) m_boardDefs.Add(bubble.def);
        var level = Level;
        int seed = level != null ? level.LevelSeed : 0;
        yield return new RandomizeLevel().RandomizeCo(m_boardDefs, shotColors, seed);
        m_boardDefs.Clear();
        // The colouring wrote every definition in place.
        m_board.m_colorStats.MarkAll();

        for (var node = m_board.m_bubbles.First; node != null; node = node.Next)
            CreateOnBoardBubbleView(node.Value);

        m_levelStartTopRow = m_board.m_topRowY;
        AddTopRowToRoof();
        if (levelDef != null) CollectLevelBugs(levelDef);
    }

    /// <summary>A level taller than the cell store would make rows share storage: its lowest rows are left
    /// out (one log line), so the roof and the rows under it load whole.</summary>
    private void DropRowsBeyondBuffer(List<BubbleDef> defs)
    {
        if (defs.Count == 0) return;
        int height = m_board.m_ringBuffer.m_height;
        int top = int.MinValue;
        foreach (var def in defs) top = Math.Max(top, def.pos.y);
        // One row of margin for a three-cell bubble reaching a row above or below its anchor.
        long lowest = (long)top - height + 2;
        int removed = defs.RemoveAll(d => d.pos.y < lowest);
        if (removed > 0)
            Log.Error("Level is taller than the board's {0} rows: {1} bubbles below row {2} skipped", height, removed, lowest);
    }

    /// <summary>The level's bugs that can sit where they are placed: inside their row, on a bubble of the
    /// board, one bug per bubble. Others are logged and skipped.</summary>
    private void CollectLevelBugs(BubbleLevelDef levelDef)
    {
        if (levelDef.bugs == null) return;
        int version = OnBoardBubble.NextVersion();
        foreach (var bug in levelDef.bugs)
        {
            var cell = new Vector2Int(bug.x, bug.y);
            if (!BubbleLevelDef.IsValidBubblePoint(cell))
            {
                Log.Error("Found invalid bug point in level " + cell);
                continue;
            }
            var bubble = m_board.GetBubble(cell);
            if (bubble == null)
            {
                Log.Error("Found bug without a bubble in level " + cell);
                continue;
            }
            if (bubble.searchVersion == version)
            {
                Log.Error("Found a second bug on one bubble in level " + cell);
                continue;
            }
            bubble.searchVersion = version;
            m_levelBugs.Add(bug);
        }
    }

    /// <summary>Every bubble with a cell in the roof row becomes a roof anchor, in the row's order.</summary>
    public void AddTopRowToRoof()
    {
        if (m_levelStartTopRow == Board.kInvalidRowY) return;
        foreach (var cell in m_board.m_ringBuffer.GetRow(m_levelStartTopRow))
            if (cell.GridPoint.y == m_levelStartTopRow) AddToRoof(cell.bubble);
    }

    public void AddToRoof(OnBoardBubble bubble)
    {
        bubble.nailedNode ??= new LinkedListNode<OnBoardBubble>(bubble);
        if (bubble.nailedNode.List == null) m_board.m_nailedBubbles.AddLast(bubble.nailedNode);
    }

    // ---- views and attachments ----

    /// <summary>A view for the bubble at its cell, with its collider, spring and overlays.</summary>
    public IBubbleView? CreateOnBoardBubbleView(OnBoardBubble bubble)
    {
        var view = Views.CreateView(bubble.def, m_board.m_bubbleContainerTransform);
        bubble.boardPosition = m_board.OffsetPointToBoardPosition(bubble.pos);
        if (view == null)
        {
            // Still give it its collider and spring, so shots and searches see the bubble.
            SetupOnBoardBubbleView(bubble);
            return null;
        }
        view.transform.LocalPosition = bubble.boardPosition;
        AttachBubbleViewOnBoard(bubble, view);
        if (bubble.def.HasAnyTag(BubbleTagDef.Tag.Blocker)) CreateBlockerForBubble(bubble);
        if (bubble.def.HasAnyTag(BubbleTagDef.Tag.Wing) && m_wingController != null) m_wingController.CreateWing(bubble);
        if (bubble.def.HasAnyTag(BubbleTagDef.Tag.Cuttlefish))
            bubble.cuttleFishState = new CuttleFishViewState { fishPart = Views.CreateCuttleFish(view) };
        return bubble.view;
    }

    public void AttachBubbleViewOnBoard(OnBoardBubble bubble, IBubbleView view)
    {
        bubble.view = view;
        view.AttachToOnBoardBubble(bubble);
        SetupOnBoardBubbleView(bubble);
    }

    public void SetupOnBoardBubbleView(OnBoardBubble bubble)
    {
        TryCreateCollider(bubble);
        TryCreateBubbleSpring(bubble);
        TryCreateTimbo(bubble);
        TryCreateSmoke(bubble);
    }

    public void TryCreateCollider(OnBoardBubble bubble)
    {
        if (bubble.colliderPart == null)
        {
            var physics = BoardPhysicsScene.Instance;
            if (physics == null)
            {
                Log.Error("TryCreateCollider {0}: no board physics scene", bubble.pos);
                return;
            }
            var made = Views.CreateCollider(bubble.def, physics.boardTransform, GetTargetBubbleLayer(bubble));
            if (made == null) return;
            bubble.colliderPart = made;
        }
        var view = bubble.view;
        Views.PlaceCollider(bubble.colliderPart, bubble, BoardViewParts.IsLive(view) ? view!.transform.LocalRotation : Quaternion.identity);
    }

    /// <summary>Shots pass through a penetrable bubble unless its blocker is closed.</summary>
    public static int GetTargetBubbleLayer(OnBoardBubble bubble) =>
        bubble.def.HasAnyTag(BubbleTagDef.Tag.Penetrable) && !bubble.def.blockerCloseState
            ? GameObjectLayer.s_onboardPenetrableBubbleLayer
            : GameObjectLayer.s_onboardBubbleLayer;

    public void TryCreateBubbleSpring(OnBoardBubble bubble)
    {
        if (bubble.bubbleSpring != null) return;
        var spring = m_bubbleSpringPool.Count > 0 ? m_bubbleSpringPool.Dequeue() : new BubbleSpring();
        spring.m_targetPosition = new Vector2(bubble.boardPosition.x, bubble.boardPosition.y);
        spring.Reset();
        spring.EnableSpring(true);
        bubble.bubbleSpring = spring;
    }

    public void TryCreateTimbo(OnBoardBubble bubble)
    {
        var view = bubble.view;
        if (!bubble.def.HasAnyTag(BubbleTagDef.Tag.Timbo) || bubble.timboPart != null || !BoardViewParts.IsLive(view)) return;
        bubble.timboPart = Views.CreateTimbo(bubble, view!);
        if (!bubble.IsNailed) AddToRoof(bubble);
    }

    public void TryCreateSmoke(OnBoardBubble bubble)
    {
        if (!bubble.def.HasAnyTag(BubbleTagDef.Tag.Smoke) || bubble.smokePart != null || m_smokeController == null) return;
        m_smokeController.AddHiddenSmoke(bubble);
    }

    public void CreateBlockerForBubble(OnBoardBubble bubble)
    {
        var view = bubble.view;
        if (!BoardViewParts.IsLive(view)) return;
        bubble.blockerPart = Views.CreateBlocker(view!, bubble.def.blockerCloseState, kBlockerDefaultOrder);
    }

    /// <summary>The board side of attaching a shot: its view enters the board at the cell of its definition.</summary>
    public bool AttachPlayerBubbleOnBoard(IBubbleView? view)
    {
        var bubble = BoardViewParts.IsLive(view) && view!.ShownDef != null ? m_board.CreateBubble(view.ShownDef) : null;
        if (bubble == null)
        {
            Log.Error("AttachPlayerBubbleOnBoard fail");
            return false;
        }
        bubble.boardPosition = m_board.OffsetPointToBoardPosition(bubble.pos);
        view!.transform.SetParent(m_board.m_bubbleContainerTransform, true);
        AttachBubbleViewOnBoard(bubble, view);
        return true;
    }

    /// <summary>Puts a bubble that left its cells back. When the board refuses it, nothing is built for it:
    /// no collider, spring or overlay, and no roof place.</summary>
    public bool ReAttachBubbleOnBoard(OnBoardBubble bubble)
    {
        if (!m_board.ReAttachBubbleOnBoard(bubble)) return false;
        bubble.boardPosition = m_board.OffsetPointToBoardPosition(bubble.pos);
        SetupOnBoardBubbleView(bubble);
        if (IsAtRootRow(bubble)) AddToRoof(bubble);
        return true;
    }

    // ---- removal ----

    /// <summary>Takes a bubble off the board and away from everything that belongs to its place, in this
    /// order: roof, bug, smoke, spring, collider (unless kept), cells.</summary>
    public void DetachBubbleOnBoard(OnBoardBubble bubble, bool keepBubbleCollider)
    {
        if (bubble.nailedNode != null && bubble.nailedNode.List != null) bubble.nailedNode.List.Remove(bubble.nailedNode);
        if (bubble.bubbleBug != null)
        {
            var system = SolveEngine;
            if (system != null) system.RemoveBug(bubble);
            bubble.bubbleBug = null;
        }
        if (bubble.smokePart != null)
        {
            if (m_smokeController != null) m_smokeController.RemoveSmoke(bubble);
            bubble.smokePart = null;
        }
        if (bubble.bubbleSpring != null)
        {
            m_bubbleSpringPool.Enqueue(bubble.bubbleSpring);
            bubble.bubbleSpring = null;
        }
        if (!keepBubbleCollider && bubble.colliderPart != null)
        {
            Views.RecycleCollider(bubble.colliderPart);
            bubble.colliderPart = null;
        }
        if (bubble.isOnBoard) m_board.RemoveBubble(bubble);
    }

    /// <summary>Off the board and marked as leaving; its view stays for its burst or fall.</summary>
    public void RemoveBubbleFromBoard(OnBoardBubble bubble, bool keepBubbleCollider)
    {
        DetachBubbleOnBoard(bubble, keepBubbleCollider);
        bubble.isMarkedTobeRemoved = true;
    }

    /// <summary>Gives back everything a bubble's view holds, in this order: detach, timbo, blocker lid,
    /// collider, collectable, bug, wings, cuttlefish, the view itself.</summary>
    public void DestroyBubbleView(OnBoardBubble bubble)
    {
        DetachBubbleOnBoard(bubble, false);
        if (bubble.timboPart != null) TryRemoveTimbo(bubble);
        if (bubble.blockerPart != null)
        {
            Views.RecycleOverlay(bubble.blockerPart);
            bubble.blockerPart = null;
        }
        if (bubble.colliderPart != null)
        {
            Views.RecycleCollider(bubble.colliderPart);
            bubble.colliderPart = null;
        }
        if (BoardViewParts.IsLive(bubble.attachedPart))
        {
            var system = SolveEngine;
            var collect = system != null ? system.m_collectAttachedBubbleController : null;
            if (collect != null) collect.RemoveAttachedBubble(bubble);
            else
            {
                Views.DestroyAttached(bubble.attachedPart!);
                bubble.attachedPart = null;
            }
        }
        if (bubble.bubbleBug != null)
        {
            var system = SolveEngine;
            if (system != null) system.RemoveBug(bubble);
            bubble.bubbleBug = null;
        }
        if (bubble.wingPart != null)
        {
            if (m_wingController != null) m_wingController.RemoveWing(bubble);
            bubble.wingPart = null;
        }
        RemoveCuttleFish(bubble, true, true, true);
        var view = bubble.view;
        if (BoardViewParts.IsLive(view)) Views.RecycleView(view!);
        bubble.view = null;
    }

    public void TryRemoveTimbo(OnBoardBubble bubble)
    {
        var timbo = bubble.timboPart;
        if (timbo == null) return;
        Views.RemoveTimbo(timbo);
        bubble.timboPart = null;
        if (bubble.nailedNode != null && bubble.nailedNode.List != null) bubble.nailedNode.List.Remove(bubble.nailedNode);
    }

    public void RemoveCuttleFish(OnBoardBubble bubble, bool removeCuttleFishView, bool removeInkView, bool removeState)
    {
        var state = bubble.cuttleFishState;
        if (state == null) return;
        if (removeCuttleFishView && BoardViewParts.IsLive(state.fishPart))
        {
            Views.RecycleCuttleFish(state.fishPart!);
            state.fishPart = null;
        }
        if (removeInkView && state.inkPart != null)
        {
            Views.RecycleOverlay(state.inkPart);
            state.inkPart = null;
        }
        if (removeState) bubble.cuttleFishState = null;
    }

    /// <summary>Empties the board: every bubble is detached, marked and loses its view; both colour sets are
    /// emptied.</summary>
    public void ClearBoardContent()
    {
        var node = m_board.m_bubbles.First;
        while (node != null)
        {
            var next = node.Next;
            var bubble = node.Value;
            DetachBubbleOnBoard(bubble, false);
            bubble.isMarkedTobeRemoved = true;
            DestroyBubbleView(bubble);
            node = next;
        }
        m_visualColors.Clear();
        m_onBoardColors.Clear();
        Array.Clear(m_visualColorStats);
        Array.Clear(m_onBoardColorStats);
        m_board.m_colorStats.MarkAll();
    }

    public void ResetBoard()
    {
        m_board.m_boardTransform.LocalPosition = Vector3.zero;
        ClearBoardContent();
    }

    // ---- per frame ----

    /// <summary>Steps the awake springs of the board after a physics step and moves their views.</summary>
    public void UpdateVisibleBubbleSpring(float dt)
    {
        if (m_board.m_bubbles.Count == 0) return;
        int visibleTop = GetVisibleTopRow(true, 3);
        if (visibleTop < m_board.m_bottomRowY)
        {
            // No row on screen: every spring comes to rest.
            for (var node = m_board.m_bubbles.First; node != null; node = node.Next)
            {
                var spring = node.Value.bubbleSpring;
                if (spring != null && !spring.m_isSleep) spring.Reset();
            }
            return;
        }
        // Only the rows on screen, and the few above it still drawn, are stepped: walking a tall board's every
        // bubble each step made its cost grow with bubbles that never move. A spring left swinging above the
        // screen goes on when its row comes back into view.
        int version = OnBoardBubble.NextVersion();
        for (long y = m_board.m_bottomRowY; y <= visibleTop; y++)
        {
            foreach (var cell in m_board.m_ringBuffer.GetRow((int)y))
            {
                var bubble = cell.bubble;
                if (bubble == null || bubble.searchVersion == version) continue;
                bubble.searchVersion = version;
                StepSpring(bubble, dt);
            }
        }
    }

    private static void StepSpring(OnBoardBubble bubble, float dt)
    {
        var spring = bubble.bubbleSpring;
        if (spring == null || spring.m_isSleep) return;
        var view = bubble.view;
        if (!BoardViewParts.IsLive(view))
        {
            spring.Reset();
            return;
        }
        var t = view!.transform;
        var local = t.LocalPosition;
        var old = new Vector2(local.x, local.y);
        spring.m_position = old;
        spring.Tick(dt);
        if ((spring.m_position - old).sqrMagnitude >= 1e-10f)
            t.LocalPosition = new Vector3(spring.m_position.x, spring.m_position.y, 0f);
    }

    /// <summary>Brings the colour counts of the board and of the rows on screen up to date; true when either
    /// set changed. Only the bubbles that changed since the last call are recounted.</summary>
    public bool UpdateBubbleColorStats()
    {
        var stats = m_board.m_colorStats;
        stats.Flush(m_board.m_bubbles);
        stats.CopyTotal(m_onBoardColorStats);
        if (m_board.m_bottomRowY == Board.kInvalidRowY) Array.Clear(m_visualColorStats);
        else stats.SumRows(m_board.m_bottomRowY, GetVisibleTopRow(false, 1), m_visualColorStats);
#if DEBUG
        VerifyColorStats();
#endif
        bool changed = Rebuild(m_onBoardColors, m_onBoardColorStats);
        changed |= Rebuild(m_visualColors, m_visualColorStats);
        return changed;
    }

#if DEBUG
    private readonly int[] m_checkTotal = new int[kColorStatCount];
    private readonly int[] m_checkVisual = new int[kColorStatCount];

    /// <summary>Debug builds recount everything and compare, so a colour change that forgot to
    /// note itself shows up in every test run instead of as a wrong shot colour much later.</summary>
    private void VerifyColorStats()
    {
        int visibleTop = GetVisibleTopRow(false, 1);
        Array.Clear(m_checkTotal);
        Array.Clear(m_checkVisual);
        for (var node = m_board.m_bubbles.First; node != null; node = node.Next)
        {
            var bubble = node.Value;
            var def = bubble.def;
            if (def.color == 0 || bubble.isMarkedTobeRemoved) continue;
            bool visible = bubble.pos.y <= visibleTop;
            CountInto(def.color, visible);
            if (def.extraPigment != 0) CountInto(def.extraPigment, visible);
        }
        if (m_checkTotal.AsSpan().SequenceEqual(m_onBoardColorStats) && m_checkVisual.AsSpan().SequenceEqual(m_visualColorStats)) return;
        s_colorStatDrifts++;
        Log.Error("Colour counts drifted from the board: a colour change was not noted; recounting");
        Array.Copy(m_checkTotal, m_onBoardColorStats, kColorStatCount);
        Array.Copy(m_checkVisual, m_visualColorStats, kColorStatCount);
        m_board.m_colorStats.MarkAll();
    }

    private void CountInto(byte color, bool visible)
    {
        if (color >= kColorStatCount) return;
        m_checkTotal[color]++;
        if (visible) m_checkVisual[color]++;
    }
#endif

    /// <summary>Times a debug build found the kept colour counts wrong (tests watch it).</summary>
    public static int s_colorStatDrifts { get => s_colorStatDriftsSlot.Value; set => s_colorStatDriftsSlot.Value = value; }
    private static readonly RuntimeStatic<int> s_colorStatDriftsSlot = new();

    private static bool Rebuild(List<byte> colors, int[] stats)
    {
        int oldMask = 0;
        foreach (var c in colors) oldMask |= 1 << c;
        colors.Clear();
        int newMask = 0;
        for (int c = BubbleDef.kColorIndexStart; c <= BubbleDef.kColorIndexLast; c++)
        {
            if (stats[c] == 0) continue;
            colors.Add((byte)c);
            newMask |= 1 << c;
        }
        return oldMask != newMask;
    }
}
