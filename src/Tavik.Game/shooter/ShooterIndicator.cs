using Tavik.Engine;

namespace Tavik;

/// <summary>The preview's shared state, read by the drawer and the effect-range highlights.</summary>
public class IndicatorContext
{
    /// <summary>The traced path in world space, start first.</summary>
    public readonly List<Vector2> collisionPoints = new();
    public Vector2Int targetCellPoint;
    /// <summary>The path ended at a bubble or at the top wall.</summary>
    public bool hasTargetCell;
    public Vector2Int hitCellPoint;
    public bool hasHitCell;
    public Vector2 dir;
    public Vector2 startPosition;
    /// <summary>The settling-cell marker may be shown.</summary>
    public bool showTargetCellHint;
    public BubbleDef? bubbleToShoot;
}

/// <summary>Draws the preview path; the scene picks one kind.</summary>
public abstract class ShooterIndicatorDrawer : Behaviour
{
    public abstract void SetContext(IndicatorContext context);
    public abstract void OnDraw();
    public abstract void StartDraw();
    public abstract void StopDraw();
    public abstract bool IsDrawing();

    /// <summary>Shows the marker on the empty cell where the shot would settle; hides it otherwise.</summary>
    public static void UpdateTargetCellMarker(Transform? marker, IndicatorContext? context, IBoardLevel? game)
    {
        if (marker == null) return;
        game = BoardLevel.Live(game);
        var board = game?.Board;
        if (context != null && board != null && context.hasTargetCell && context.showTargetCellHint
            && board.IsCellEmpty(context.targetCellPoint))
        {
            marker.LocalScale = Vector3.one * (2f * game!.CellRadius);
            marker.Position = board.OffsetPointToWorldPosition(context.targetCellPoint);
            marker.gameObject.SetActive(true);
        }
        else marker.gameObject.SetActive(false);
    }

    /// <summary>The preview colour of a shot: the skin's colour, white for boosters.</summary>
    protected static Color ShotColor(BubbleDef? def, bool indicator)
    {
        if (def == null || def.color == BubbleDef.kNoColorIndex) return Color.white;
        var desc = BubbleResource.Instance.GetColorDesc(def.color);
        return indicator ? desc.indicatorColor : desc.color;
    }
}

/// <summary>Traces the aimed path with a reflection limit on every aim update, fills the shared context and
/// drives one drawer and the effect-range highlights.</summary>
public class PhysicsIndicatorController : Behaviour
{
    public const int kDefaultReflections = 2;

    public BubbleEffectRangeIndicatorController? m_collisionIndicator;
    public ShooterIndicatorDrawer? m_drawer;
    public int m_bubbleLayerMask;
    public int m_wallLayerMask;
    [NonSerialized] public readonly IndicatorContext m_context = new();
    public int m_maxReflectionCount = kDefaultReflections;
    [NonSerialized] public IBoardLevel? m_level;
    [NonSerialized] public readonly BubblePathResult m_pathResult = new();

    protected override void Awake() => BindContext();

    /// <summary>Hands the context to the drawer and the highlights (again when they are set later).</summary>
    public void BindContext()
    {
        if (m_drawer != null) m_drawer.SetContext(m_context);
        if (m_collisionIndicator != null) m_collisionIndicator.m_indicatorContext = m_context;
        m_maxReflectionCount = kDefaultReflections;
    }

    protected override void Start()
    {
        // Scenes often set the drawer after adding this component, when Awake has already run.
        BindContext();
        m_bubbleLayerMask = LayerMask.GetMask(GameObjectLayer.s_onBoardBubbleLayerName);
        m_wallLayerMask = LayerMask.GetMask(GameObjectLayer.s_topWallLayerName, GameObjectLayer.s_wallLayerName);
        if (BoardLevel.Live(m_level) == null) m_level = BoardLevel.Current;
    }

    public void SetStartPosition(Vector2 worldPosition) => m_context.startPosition = worldPosition;

    public void OnInput(Vector2 dir, bool show, BubbleDef? bubbleToShoot)
    {
        m_context.dir = dir;
        m_context.bubbleToShoot = bubbleToShoot;
        if (bubbleToShoot != null && show && dir != Vector2.zero)
        {
            bool fireBall = bubbleToShoot.HasAnyTag(BubbleTagDef.Tag.FireBall);
            m_maxReflectionCount = fireBall ? 0 : kDefaultReflections;
            UpdateKeyPointsFromPhysics();
            m_context.showTargetCellHint = !bubbleToShoot.HasAnyTag(BubbleTagDef.Tag.FireBall | BubbleTagDef.Tag.Lightning);
            if (m_drawer != null && !m_drawer.IsDrawing()) m_drawer.StartDraw();
            if (m_collisionIndicator != null && !m_collisionIndicator.m_isShow) m_collisionIndicator.StartShow();
            if (m_drawer != null) m_drawer.OnDraw();
            if (m_collisionIndicator != null) m_collisionIndicator.RefreshData();
        }
        else
        {
            if (m_drawer != null && m_drawer.IsDrawing()) m_drawer.StopDraw();
            if (m_collisionIndicator != null && m_collisionIndicator.m_isShow) m_collisionIndicator.StopShow();
        }
    }

    public void UpdateKeyPointsFromPhysics()
    {
        if (BoardLevel.Live(m_level) == null) m_level = BoardLevel.Current;
        var start = new Vector3(m_context.startPosition.x, m_context.startPosition.y, 0f);
        var dir = new Vector3(m_context.dir.x, m_context.dir.y, 0f);
        BubblePathUtil.GetMovePath(m_level, start, dir, m_maxReflectionCount, m_pathResult);
        m_context.collisionPoints.Clear();
        m_context.collisionPoints.AddRange(m_pathResult.path);
        m_context.hasTargetCell = m_pathResult.HasTargetCell;
        m_context.targetCellPoint = m_pathResult.hitOffsetPosition;
        if (m_pathResult.bubble != null)
        {
            m_context.hasHitCell = true;
            m_context.hitCellPoint = m_pathResult.bubble.pos;
        }
        else m_context.hasHitCell = false;
    }
}

/// <summary>One line per segment of the path, the last on its own renderer.</summary>
public class LineShooterIndicatorDrawer : ShooterIndicatorDrawer
{
    public bool m_isDrawing { get; private set; }
    [NonSerialized] public IndicatorContext? m_context;
    public LineRenderer? m_endLineRenderer;
    public List<LineRenderer> m_intermediaLineRenderers = new();
    public Transform? m_gridHintBubbleTransform;
    [NonSerialized] public IBoardLevel? m_level;

    protected override void Start()
    {
        if (BoardLevel.Live(m_level) == null) m_level = BoardLevel.Current;
    }

    public override void SetContext(IndicatorContext context) => m_context = context;
    public override bool IsDrawing() => m_isDrawing;

    public override void StartDraw()
    {
        m_isDrawing = true;
        if (m_endLineRenderer != null) m_endLineRenderer.gameObject.SetActive(true);
    }

    public override void StopDraw()
    {
        m_isDrawing = false;
        if (m_endLineRenderer != null) m_endLineRenderer.gameObject.SetActive(false);
        foreach (var r in m_intermediaLineRenderers) if (r != null) r.gameObject.SetActive(false);
        if (m_gridHintBubbleTransform != null) m_gridHintBubbleTransform.gameObject.SetActive(false);
    }

    public override void OnDraw()
    {
        if (m_context == null) return;
        var points = m_context.collisionPoints;
        int n = points.Count;
        if (n < 2) return;
        for (int k = 0; k <= n - 3; k++)
        {
            var r = Intermediate(k);
            if (r == null) break;
            r.PositionCount = 2;
            r.SetPosition(1, points[k]);
            r.SetPosition(0, points[k + 1]);
            r.gameObject.SetActive(true);
        }
        if (m_endLineRenderer != null)
        {
            m_endLineRenderer.PositionCount = 2;
            m_endLineRenderer.SetPosition(1, points[n - 2]);
            m_endLineRenderer.SetPosition(0, points[n - 1]);
        }
        for (int i = Math.Max(0, n - 2); i < m_intermediaLineRenderers.Count; i++)
            if (m_intermediaLineRenderers[i] != null) m_intermediaLineRenderers[i].gameObject.SetActive(false);
        UpdateTargetCellMarker(m_gridHintBubbleTransform, m_context, m_level);
    }

    private LineRenderer? Intermediate(int index)
    {
        if (m_intermediaLineRenderers.Count == 0) return null;
        while (m_intermediaLineRenderers.Count <= index)
        {
            var first = m_intermediaLineRenderers[0];
            var copy = Instantiate(first.gameObject, first.transform.Parent);
            m_intermediaLineRenderers.Add(copy.GetComponent<LineRenderer>()!);
        }
        return m_intermediaLineRenderers[index];
    }
}

/// <summary>A coloured line fading out along the path, one renderer per segment.</summary>
public class LineShooterIndicatorDrawerNew : ShooterIndicatorDrawer
{
    public bool m_isDrawing { get; private set; }
    [NonSerialized] public IndicatorContext? m_context;
    /// <summary>The segment template; further segments are cloned from it.</summary>
    public LineRenderer? m_lineRenderer;
    public Transform? m_gridHintBubbleTransform;
    [NonSerialized] public IBoardLevel? m_level;
    /// <summary>The booster line pulses through this.</summary>
    public Gradient m_boosterModeGradient = Gradient.FromTo(Color.white, new Color(1f, 0.8f, 0.2f, 1f));
    public float m_defaultLineEndWidth;
    [NonSerialized] public readonly List<LineRenderer> m_lineRenderers = new();
    public int m_activateLineRendererCount { get; private set; }
    public float m_lineLength { get; private set; }
    private readonly List<float> m_segmentStart = new();

    /// <summary>A corner effect of the pool: its particles, the point it was last put on, its transform.</summary>
    public sealed class ParticleState
    {
        public ParticleSystem particleSystem = null!;
        public Vector3 targetPos;
        public Transform transform = null!;
    }

    /// <summary>One effect per reflection point, the (k − 1)-th for point k; kept for the whole scene.</summary>
    [NonSerialized] public readonly List<ParticleState> m_conerEffectTrList = new();
    /// <summary>The effect played at each reflection of the path; none draws no corners. The drawn-in-code
    /// corner glow is taken when the scene sets nothing.</summary>
    public ParticleSystem? m_cornerEffectPrefab;

    protected override void Awake()
    {
        if (m_cornerEffectPrefab == null)
        {
            var template = Templates.Load(BubbleTemplates.kIndicatorCorner);
            if (template != null) m_cornerEffectPrefab = template.GetComponent<ParticleSystem>();
        }
    }

    protected override void Start()
    {
        if (BoardLevel.Live(m_level) == null) m_level = BoardLevel.Current;
        EnsureTemplate();
    }

    private void EnsureTemplate()
    {
        if (m_lineRenderers.Count > 0 || m_lineRenderer == null) return;
        m_defaultLineEndWidth = m_lineRenderer.StartWidth;
        m_lineRenderers.Add(m_lineRenderer);
        m_lineRenderer.gameObject.SetActive(false);
        m_activateLineRendererCount = 0;
    }

    public override void SetContext(IndicatorContext context) => m_context = context;
    public override bool IsDrawing() => m_isDrawing;

    public override void StartDraw()
    {
        EnsureTemplate();
        m_isDrawing = true;
        if (m_lineRenderer != null) m_lineRenderer.gameObject.SetActive(true);
    }

    public override void StopDraw()
    {
        m_isDrawing = false;
        if (m_lineRenderer != null) m_lineRenderer.gameObject.SetActive(false);
        if (m_gridHintBubbleTransform != null) m_gridHintBubbleTransform.gameObject.SetActive(false);
        for (int i = 0; i < m_activateLineRendererCount && i < m_lineRenderers.Count; i++) m_lineRenderers[i].gameObject.SetActive(false);
        m_activateLineRendererCount = 0;
        foreach (var corner in m_conerEffectTrList) corner.transform.gameObject.SetActive(false);
    }

    public override void OnDraw()
    {
        EnsureTemplate();
        if (m_context == null || m_lineRenderer == null) return;
        var points = m_context.collisionPoints;
        int n = points.Count;
        if (n < 2) return;
        m_lineLength = 0f;
        m_segmentStart.Clear();
        for (int k = 1; k < n; k++)
        {
            if (m_lineRenderers.Count < k)
            {
                var copy = Instantiate(m_lineRenderer.gameObject, m_lineRenderer.transform.Parent);
                m_lineRenderers.Add(copy.GetComponent<LineRenderer>()!);
            }
            var r = m_lineRenderers[k - 1];
            r.gameObject.SetActive(true);
            r.PositionCount = 2;
            r.SetPosition(0, points[k - 1]);
            r.SetPosition(1, points[k]);
            m_segmentStart.Add(m_lineLength);
            m_lineLength += Vector2.Distance(points[k - 1], points[k]);
        }
        for (int i = n - 1; i < m_activateLineRendererCount && i < m_lineRenderers.Count; i++) m_lineRenderers[i].gameObject.SetActive(false);
        m_activateLineRendererCount = n - 1;
        PlaceCorners(points);
        UpdateTargetCellMarker(m_gridHintBubbleTransform, m_context, m_level);

        var def = m_context.bubbleToShoot;
        var color = def != null && def.color != BubbleDef.kNoColorIndex
            ? ShotColor(def, true)
            : m_boosterModeGradient.Evaluate((MathF.Sin(Time.time) + 1f) / 2f);
        for (int i = 0; i < m_activateLineRendererCount; i++)
        {
            var r = m_lineRenderers[i];
            float s = m_segmentStart[i];
            float len = Vector2.Distance(points[i], points[i + 1]);
            r.StartColor = WithAlpha(color, Fade(s));
            r.EndColor = WithAlpha(color, Fade(s + len));
        }
        var opaque = WithAlpha(color, 1f);
        foreach (var corner in m_conerEffectTrList) corner.particleSystem.Main.StartColor = opaque;
    }

    /// <summary>An effect on every interior point of the path, taken from the pool or made when it is short;
    /// the rest of the pool is hidden.</summary>
    private void PlaceCorners(List<Vector2> points)
    {
        if (m_cornerEffectPrefab == null) return;
        int corners = points.Count - 2;
        for (int k = 1; k <= corners; k++)
        {
            if (m_conerEffectTrList.Count < k)
            {
                var ps = Instantiate(m_cornerEffectPrefab, transform, false);
                m_conerEffectTrList.Add(new ParticleState { particleSystem = ps, transform = ps.transform });
            }
            var corner = m_conerEffectTrList[k - 1];
            corner.targetPos = new Vector3(points[k].x, points[k].y, 0f);
            // The points are in world space, like the line's positions: the glow sits on the line wherever
            // the drawer is placed.
            corner.transform.Position = corner.targetPos;
            corner.transform.gameObject.SetActive(true);
        }
        for (int i = Math.Max(corners, 0); i < m_conerEffectTrList.Count; i++) m_conerEffectTrList[i].transform.gameObject.SetActive(false);
    }

    /// <summary>Alpha along the line: 1 at the turret, 0.01 at the end.</summary>
    public float Fade(float distance) =>
        1f - 0.99f * Math.Min(Math.Max(m_lineLength > 0f ? distance / m_lineLength : 0f, 0f), 1f);

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
}
