/*
 * Shows spinning marks on the board cells a loaded shot would affect. The owner sets the context,
 * then StartShow picks one indicator for the bubble to shoot, RefreshData places its marks for the
 * current aim, Update turns them, and StopShow gives them back. StartShow places no marks itself,
 * so a RefreshData must follow it. The indicators share the controller's pool, material, level and
 * context, and each differs mainly in how RefreshData finds its cells.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>Marks the board cells that the loaded shot would affect if fired now: the group it would burst,
/// what a rainbow ball matches, a big bomb's area, a lightning ball's row, a fireball's line.</summary>
public class BubbleEffectRangeIndicatorController : Behaviour
{
    public const int kPreloaded = 10;

    public Transform? m_indicatorTransformPrefab;
    /// <summary>
    /// Holds only inactive marks; the ones on show are in the m_indicatorList of the indicator that
    /// took them.
    /// </summary>
    [NonSerialized] public readonly Stack<Transform> m_indicatorPool = new();
    [NonSerialized] public IndicatorContext? m_indicatorContext;
    public bool m_isShow { get; private set; }
    [NonSerialized] public ColorBubbleEffectRangeIndicator m_colorBubbleEffectIndicator = null!;
    [NonSerialized] public RainbowBubbleEffectIndicator m_rainbowBubbleEffectIndicator = null!;
    [NonSerialized] public BigBombBubbleEffectIndicator m_bigBombBubbleEffectIndicator = null!;
    [NonSerialized] public LightningBubbleEffectIndicator m_lightningBubbleEffectIndicator = null!;
    [NonSerialized] public FireBallBubbleEffectIndicator m_fireBallBubbleEffectIndicator = null!;
    [NonSerialized] public BubbleEffectIndicator? m_currentCollisionIndicator;
    [NonSerialized] public IBoardLevel? m_level;
    public Material? m_indicatorMaterial;
    private bool m_made;

    protected override void Start() => EnsureMade();

    /// <summary>
    /// Runs from Start and from ChooseIndicator, so the controller also works when it is asked to
    /// show before its own Start.
    /// </summary>
    private void EnsureMade()
    {
        // Checked before the m_made guard, so a level that is no longer live is replaced on later
        // calls too, while the indicators and pool are made once.
        if (BoardLevel.Live(m_level) == null) m_level = BoardLevel.Current;
        if (m_made) return;
        m_made = true;
        m_colorBubbleEffectIndicator = new ColorBubbleEffectRangeIndicator(this);
        m_rainbowBubbleEffectIndicator = new RainbowBubbleEffectIndicator(this);
        m_bigBombBubbleEffectIndicator = new BigBombBubbleEffectIndicator(this);
        m_lightningBubbleEffectIndicator = new LightningBubbleEffectIndicator(this);
        m_fireBallBubbleEffectIndicator = new FireBallBubbleEffectIndicator(this);
        for (int i = 0; i < kPreloaded; i++)
        {
            var t = MakeIndicator();
            t.gameObject.SetActive(false);
            m_indicatorPool.Push(t);
        }
    }

    protected override void Update()
    {
        if (m_isShow && m_currentCollisionIndicator != null) m_currentCollisionIndicator.Draw(Time.DeltaTime);
    }

    /// <summary>
    /// The first match wins and colour comes before the tags: a coloured bubble that also carries
    /// the BigBomb tag gets the colour indicator. Null means the shot has nothing to mark.
    /// </summary>
    public BubbleEffectIndicator? ChooseIndicator(BubbleDef? def)
    {
        EnsureMade();
        if (def == null) return null;
        if (def.color != BubbleDef.kNoColorIndex) return m_colorBubbleEffectIndicator;
        if (def.HasAnyTag(BubbleTagDef.Tag.MatchAllColor)) return m_rainbowBubbleEffectIndicator;
        if (def.HasAnyTag(BubbleTagDef.Tag.BigBomb)) return m_bigBombBubbleEffectIndicator;
        if (def.HasAnyTag(BubbleTagDef.Tag.Lightning)) return m_lightningBubbleEffectIndicator;
        if (def.HasAnyTag(BubbleTagDef.Tag.FireBall)) return m_fireBallBubbleEffectIndicator;
        return null;
    }

    public void StartShow()
    {
        // A repeated call changes nothing, even if the bubble to shoot is now another kind;
        // StopShow has to come first for a new choice to be made.
        if (m_isShow) return;
        var kind = ChooseIndicator(m_indicatorContext != null ? m_indicatorContext.bubbleToShoot : null);
        if (kind != m_currentCollisionIndicator)
        {
            if (m_currentCollisionIndicator != null) m_currentCollisionIndicator.Stop();
            m_currentCollisionIndicator = kind;
        }
        if (kind != null) kind.Start();
        // Set even when no indicator was chosen, so that state also needs a StopShow before the
        // next StartShow can choose again.
        m_isShow = true;
    }

    public void StopShow()
    {
        if (!m_isShow) return;
        if (m_currentCollisionIndicator != null) m_currentCollisionIndicator.Stop();
        // Forgetting the indicator makes a later RefreshData do nothing, so no marks appear while
        // the display is off.
        m_currentCollisionIndicator = null;
        m_isShow = false;
    }

    public void RefreshData()
    {
        if (m_currentCollisionIndicator != null) m_currentCollisionIndicator.RefreshData();
    }

    private Transform MakeIndicator()
    {
        // Without a prefab a mark is an empty object: placing and pooling work as usual, but
        // nothing is drawn.
        if (m_indicatorTransformPrefab == null)
        {
            var go = new GameObject("EffectRange");
            go.Transform.SetParent(transform, false);
            return go.Transform;
        }
        var t = Instantiate(m_indicatorTransformPrefab.gameObject, transform).Transform;
        // Every mark shares the one material, so a kind's start tints them all at once.
        if (m_indicatorMaterial != null)
            foreach (var r in t.gameObject.GetComponentsInChildren<SpriteRenderer>(true)) r.SharedMaterial = m_indicatorMaterial;
        return t;
    }

    /// <summary>
    /// The caller holds the mark until it recycles it. The pool makes more when it runs out, so the
    /// preloaded ten are no upper limit. A reused mark keeps its old position, scale and rotation,
    /// which the caller must set.
    /// </summary>
    public Transform GetIndicator()
    {
        var t = m_indicatorPool.Count > 0 ? m_indicatorPool.Pop() : MakeIndicator();
        t.gameObject.SetActive(true);
        return t;
    }

    /// <summary>
    /// Call once for each mark taken: the stack doesn't check for duplicates, and a mark pushed
    /// twice would be handed to two users.
    /// </summary>
    public void Recycle(Transform t)
    {
        t.gameObject.SetActive(false);
        m_indicatorPool.Push(t);
    }

    /// <summary>
    /// Empties the list as well, so calling it again, as Stop does after a refresh that found
    /// nothing, recycles no mark twice.
    /// </summary>
    public void RecycleAll(List<Transform> list)
    {
        foreach (var t in list) Recycle(t);
        list.Clear();
    }

    /// <summary>Same-coloured bubbles connected to the cell, each accepted by the filter.</summary>
    public static void FindMatchColor(Board board, Vector2Int cell, byte color, Func<OnBoardBubble, bool>? filter, List<OnBoardBubble> found)
    {
        // A fresh version number marks bubbles as visited without resetting the board first; a
        // bubble counts as seen only if it carries this search's number.
        int version = OnBoardBubble.NextVersion();
        var open = ListPool<Vector2Int>.Get();
        open.Add(cell);
        // A breadth-first search whose list grows as it is read, hence the index loop: a foreach
        // would throw once an element is added.
        for (int i = 0; i < open.Count; i++)
        {
            var p = open[i];
            // In offset coordinates the neighbours differ between even and odd rows, so the row's
            // parity picks the table.
            foreach (var d in HexGrid.s_oneCell_offsetNeighbors[p.y & 1])
            {
                var b = board.GetBubble(p + d);
                if (b == null || b.searchVersion == version) continue;
                // Stamped before the tests, so a bubble that is rejected is looked at only once
                // however many matches it touches.
                b.searchVersion = version;
                if (b.isMarkedTobeRemoved || b.def.color != color || (filter != null && !filter(b))) continue;
                found.Add(b);
                // Only accepted bubbles are searched from, so a bubble of another colour or one
                // refused by the filter blocks the way to those behind it.
                open.Add(b.pos);
            }
        }
        ListPool<Vector2Int>.Release(open);
    }

    /// <summary>The bubbles next to the cell, each accepted by the filter.</summary>
    public static void GetNeighbourBubbles(Board board, Vector2Int cell, Func<OnBoardBubble, bool> filter, List<OnBoardBubble> found)
    {
        // Its own version number makes this independent of a colour search just before it; a
        // bubble that one visited can still be found here. Results are added to the list without
        // clearing it.
        int version = OnBoardBubble.NextVersion();
        foreach (var d in HexGrid.s_oneCell_offsetNeighbors[cell.y & 1])
        {
            var b = board.GetBubble(cell + d);
            if (b == null || b.searchVersion == version) continue;
            b.searchVersion = version;
            if (filter(b)) found.Add(b);
        }
    }

    /// <summary>The cell lies inside its row's width.</summary>
    public static bool IsInRow(Vector2Int cell)
    {
        // Both kinds of row start at -half, and a short row ends one cell earlier: with half = 5 a
        // long row runs from -5 to 5 (11 cells) and a short one from -5 to 4 (10 cells).
        int half = Board.sMaxBubbleInRowHalf;
        int max = cell.y.IsLongRow() ? half : half - 1;
        return cell.x >= -half && cell.x <= max;
    }
}

/// <summary>One kind of highlight: it places pooled marks and spins them while shown.</summary>
public abstract class BubbleEffectIndicator
{
    /// <summary>
    /// Degrees per second: half a turn, negative for clockwise.
    /// </summary>
    public const float kTurnSpeed = -360f * 0.5f;

    public readonly List<Transform> m_indicatorList = new();
    /// <summary>
    /// Kept here rather than read from the marks, so marks placed by a refresh in mid-spin take the
    /// current angle and the motion doesn't jump.
    /// </summary>
    public float m_rotation;
    public readonly BubbleEffectRangeIndicatorController m_controller;

    protected BubbleEffectIndicator(BubbleEffectRangeIndicatorController controller) => m_controller = controller;

    protected IndicatorContext? Context => m_controller.m_indicatorContext;
    /// <summary>
    /// Looked up through Live on each use, so a level that has ended reads as null instead of being
    /// used.
    /// </summary>
    protected IBoardLevel? Game => BoardLevel.Live(m_controller.m_level);
    protected Board? CurrentBoard => Game?.Board;

    public virtual void Start()
    {
        m_rotation = 0f;
        // The material is shared by the marks, so this clears any tint left on it before the new
        // kind is shown.
        if (m_controller.m_indicatorMaterial != null) m_controller.m_indicatorMaterial.Color = Color.white;
    }

    public virtual void Stop() => m_controller.RecycleAll(m_indicatorList);

    public virtual void Draw(float deltaTime)
    {
        // Scaled by frame time, so the speed doesn't depend on the frame rate: a frame of 0.02 s
        // turns the marks by -3.6 degrees.
        m_rotation += deltaTime * kTurnSpeed;
        var rot = Quaternion.Euler(0f, 0f, m_rotation);
        foreach (var t in m_indicatorList) t.LocalRotation = rot;
    }

    /// <summary>
    /// An implementation calls BeginRefresh first and returns when it gives false; only after true
    /// may it use Context, Game and CurrentBoard as non-null.
    /// </summary>
    public abstract void RefreshData();

    /// <summary>Gives the marks back; true when the context has a cell to work from.</summary>
    protected bool BeginRefresh()
    {
        // Done before the check, so losing the target cell also clears the marks of the previous
        // aim.
        m_controller.RecycleAll(m_indicatorList);
        return Context != null && Context.hasTargetCell && CurrentBoard != null;
    }

    /// <summary>
    /// Uses the view's position when there is one, so the mark sits where the bubble is drawn;
    /// otherwise it is worked out from the bubble's cell.
    /// </summary>
    protected void MarkBubble(OnBoardBubble bubble)
    {
        var t = m_controller.GetIndicator();
        var board = CurrentBoard!;
        t.Position = bubble.bubbleView != null ? bubble.bubbleView!.transform.Position : board.OffsetPointToWorldPosition(bubble.pos);
        t.LocalScale = Vector3.one * BubbleView.kScale;
        t.LocalRotation = Quaternion.Euler(0f, 0f, m_rotation);
        m_indicatorList.Add(t);
    }

    /// <summary>
    /// Needs no bubble in the cell, so it can mark empty cells of an area as well.
    /// </summary>
    protected void MarkCell(Vector2Int cell)
    {
        var t = m_controller.GetIndicator();
        t.Position = CurrentBoard!.OffsetPointToWorldPosition(cell);
        t.LocalScale = Vector3.one * BubbleView.kScale;
        t.LocalRotation = Quaternion.Euler(0f, 0f, m_rotation);
        m_indicatorList.Add(t);
    }

    /// <summary>
    /// A colourless bubble that isn't behind a closed blocker and is either fragile or carries an
    /// effect tag; coloured bubbles are left to the colour search.
    /// </summary>
    protected static bool IsEffectNeighbour(OnBoardBubble b) =>
        b.def.color == BubbleDef.kNoColorIndex && !b.def.blockerCloseState
        && (b.def.fragile > 0 || b.def.HasAnyTag(BubbleTagDef.kEffectTag));
}

/// <summary>
/// Marks the same-coloured group the shot would join at its target cell, together with the bubbles
/// beside that cell that would react to it.
/// </summary>
public class ColorBubbleEffectRangeIndicator : BubbleEffectIndicator
{
    public bool m_colorIsSet;
    private readonly List<OnBoardBubble> m_found = new();
    // The filters read the refresh's colour and top row from here: made once, not per aim update.
    private byte m_refreshColor;
    private int m_refreshTop;
    private readonly Func<OnBoardBubble, bool> m_matchFilter;
    private readonly Func<OnBoardBubble, bool> m_neighbourFilter;

    public ColorBubbleEffectRangeIndicator(BubbleEffectRangeIndicatorController c) : base(c)
    {
        // Clouded bubbles and those above the refresh's top row are refused, which also stops the
        // search from passing through them.
        m_matchFilter = b => !b.def.HasAnyTag(BubbleTagDef.Tag.Clouded) && b.pos.y <= m_refreshTop;
        // A fragileColor of 0 accepts any shot; another value must equal the colour being shot.
        m_neighbourFilter = b => IsEffectNeighbour(b)
                 && !b.def.HasAnyTag(BubbleTagDef.Tag.Absorb | BubbleTagDef.Tag.Clouded | BubbleTagDef.Tag.Penetrable)
                 && (b.def.fragileColor == 0 || b.def.fragileColor == m_refreshColor);
    }

    public override void Start()
    {
        base.Start();
        m_colorIsSet = false;
    }

    public override void RefreshData()
    {
        if (!BeginRefresh()) return;
        var ctx = Context!;
        var board = CurrentBoard!;
        byte c = ctx.bubbleToShoot != null ? ctx.bubbleToShoot.color : (byte)0;
        var manager = Game!.BoardManager;
        // The visible top row from the board manager, or the board's own top row when there is no
        // manager.
        int top = manager != null ? manager.GetVisibleTopRow(true, 0) : board.m_topRowY;
        m_found.Clear();
        // Colour and top row must be stored before the two searches below, as the filters read
        // them while those run.
        m_refreshColor = c;
        m_refreshTop = top;
        BubbleEffectRangeIndicatorController.FindMatchColor(board, ctx.targetCellPoint, c, m_matchFilter, m_found);
        // Two on the board plus the shot make the smallest group of three; with one match nothing
        // bursts. The list is cleared before the neighbours are added, so they are marked whether
        // or not there is a group.
        if (m_found.Count < 2) m_found.Clear();
        BubbleEffectRangeIndicatorController.GetNeighbourBubbles(board, ctx.targetCellPoint, m_neighbourFilter, m_found);
        foreach (var b in m_found) MarkBubble(b);
    }
}

/// <summary>
/// Marks the connected group of each colour touching the target cell, with the reacting neighbours.
/// There is no minimum size, so a single adjacent bubble is marked too.
/// </summary>
public class RainbowBubbleEffectIndicator : BubbleEffectIndicator
{
    public readonly HashSet<OnBoardBubble> m_bubbles = new();
    private readonly List<OnBoardBubble> m_found = new();

    public RainbowBubbleEffectIndicator(BubbleEffectRangeIndicatorController c) : base(c) { }

    public override void RefreshData()
    {
        if (!BeginRefresh()) return;
        var ctx = Context!;
        var board = CurrentBoard!;
        m_bubbles.Clear();
        // One search per colour, each starting from the target cell, so a group of one colour
        // doesn't extend into another. The random colour is left out.
        foreach (var color in BubbleDef.kValidColorIndex)
        {
            if (color == BubbleDef.kRandomColorIndex) continue;
            m_found.Clear();
            BubbleEffectRangeIndicatorController.FindMatchColor(board, ctx.targetCellPoint, color, null, m_found);
            foreach (var b in m_found) m_bubbles.Add(b);
        }
        m_found.Clear();
        // Looser than the colour shot's filter: clouded neighbours are allowed and fragileColor
        // isn't compared.
        BubbleEffectRangeIndicatorController.GetNeighbourBubbles(board, ctx.targetCellPoint,
            b => IsEffectNeighbour(b) && !b.def.HasAnyTag(BubbleTagDef.Tag.Absorb | BubbleTagDef.Tag.Penetrable), m_found);
        foreach (var b in m_found) m_bubbles.Add(b);
        foreach (var b in m_bubbles) MarkBubble(b);
    }
}

public class BigBombBubbleEffectIndicator : BubbleEffectIndicator
{
    public readonly HashSet<Vector2Int> m_points = new();

    public BigBombBubbleEffectIndicator(BubbleEffectRangeIndicatorController c) : base(c) { }

    public override void RefreshData()
    {
        if (!BeginRefresh()) return;
        var target = Context!.targetCellPoint;
        var board = CurrentBoard!;
        m_points.Clear();
        // The offsets depend on the target's row, because the same shape has different offsets in
        // long and short rows.
        foreach (var d in HexGrid.GetRange2_OffsetPoints(target.y))
        {
            var cell = target + d;
            // Drops cells above the board's top row or beyond the row's ends; whether a bubble is
            // in the cell makes no difference.
            if (cell.y > board.m_topRowY || !BubbleEffectRangeIndicatorController.IsInRow(cell)) continue;
            if (m_points.Add(cell)) MarkCell(cell);
        }
    }
}

public class LightningBubbleEffectIndicator : BubbleEffectIndicator
{
    public readonly HashSet<Vector2Int> m_points = new();

    public LightningBubbleEffectIndicator(BubbleEffectRangeIndicatorController c) : base(c) { }

    public override void RefreshData()
    {
        if (!BeginRefresh()) return;
        var ctx = Context!;
        var board = CurrentBoard!;
        // The row struck is that of the bubble hit, which can differ from the row the shot would
        // land in; the landing row serves when nothing was hit.
        int row = ctx.hasHitCell ? ctx.hitCellPoint.y : ctx.targetCellPoint.y;
        m_points.Clear();
        if (row > board.m_topRowY) return;
        // The whole row, however wide the board.
        int half = Board.sMaxBubbleInRowHalf;
        // Runs to the width of a long row and lets IsInRow drop the extra cell of a short one:
        // with half = 5, x = 5 is skipped there.
        for (int x = -half; x <= half; x++)
        {
            var cell = new Vector2Int(x, row);
            if (BubbleEffectRangeIndicatorController.IsInRow(cell) && m_points.Add(cell)) MarkCell(cell);
        }
    }
}

public class FireBallBubbleEffectIndicator : BubbleEffectIndicator
{
    /// <summary>
    /// Reused by each cast so that aiming makes no new array; it has room for 50 hits.
    /// </summary>
    public readonly RaycastHit2D[] m_rayBuffer = new RaycastHit2D[50];
    /// <summary>
    /// Covers both the ordinary and the penetrable bubble layers, so the line marks bubbles of
    /// either.
    /// </summary>
    public int m_bubbleLayerMask;
    public readonly HashSet<Vector2Int> m_points = new();

    public FireBallBubbleEffectIndicator(BubbleEffectRangeIndicatorController c) : base(c) =>
        m_bubbleLayerMask = LayerMask.GetMask(GameObjectLayer.s_onBoardBubbleLayerName, GameObjectLayer.s_onBoardPenetrableBubbleLayerName);

    public override void RefreshData()
    {
        if (!BeginRefresh()) return;
        var ctx = Context!;
        var game = Game!;
        var board = CurrentBoard!;
        var physics = BoardPhysicsScene.Instance;
        // A zero direction can't be normalised into a line to cast along, so nothing is marked.
        if (physics == null || physics.physicsScene == null || ctx.dir == Vector2.zero) return;
        // The cast works in the board's local space, so the start is converted from world space
        // first.
        Vector2 origin = board.m_boardTransform.InverseTransformPoint(new Vector3(ctx.startPosition.x, ctx.startPosition.y, 0f));
        var dir = ctx.dir.normalized;
        var end = BubbleMovement.GetFireBallTargetPosition(game, origin, dir);
        // Limits the cast to the fireball's end position, so bubbles beyond it aren't marked.
        float distance = Vector2.Distance(origin, end);
        int n = physics.physicsScene.CircleCast(origin, game.FireBallRadius, dir, distance, m_bubbleLayerMask, m_rayBuffer);
        m_points.Clear();
        for (int i = 0; i < n; i++)
        {
            var holder = m_rayBuffer[i].Collider != null ? m_rayBuffer[i].Collider!.GetComponent<BubbleCollider>() : null;
            var b = holder != null ? holder.bubble : null;
            // Skips colliders that hold no bubble, and bubbles whose pattern is not the One type.
            if (b == null || b.def.patternType != BubblePattern.Type.One) continue;
            // Adding to the set first keeps a cell hit more than once from getting two marks on
            // top of each other.
            if (m_points.Add(b.pos)) MarkCell(b.pos);
        }
    }
}
