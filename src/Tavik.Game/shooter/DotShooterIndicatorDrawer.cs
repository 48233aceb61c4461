/*
 * Draws the aim preview as a row of dots moving along a polyline. SetContext supplies the path,
 * StartDraw switches drawing on, and OnDraw rebuilds m_line from the context's collision points.
 * While drawing is on, Update moves the dots along that line, fills the gaps at both ends of the
 * row and refreshes the target cell marker. Dots that run past the end are hidden and wait in
 * m_dotPool until the row needs them again.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>One aim dot: its sprite and its distance along the preview path.</summary>
public class ShooterDot : Behaviour
{
    public SpriteRenderer? m_renderer;
    [NonSerialized] public float distance;
}

/// <summary>Dots that march along the preview path, entering near the turret and leaving at its end.</summary>
public class DotShooterIndicatorDrawer : ShooterIndicatorDrawer
{
    /// <summary>
    /// Shared by the dots made here, so one colour change in OnDraw tints the whole row, pooled
    /// dots included.
    /// </summary>
    [NonSerialized] public Material? m_pointDotMaterial;
    /// <summary>
    /// Kept in rising distance, so First is the dot nearest the start of the path. Update reads
    /// only the two ends when it fills the row and relies on this order.
    /// </summary>
    [NonSerialized] public readonly LinkedList<ShooterDot> m_dotList = new();
    public float dotMoveSpeed = 0.8f;
    public float firstDotOffset = 0.5f;
    public float dotGap = 0.2f;
    public Transform? dotRootTr;
    public float m_distanceSpeed = 1f;
    [NonSerialized] public readonly Queue<ShooterDot> m_dotPool = new();
    public Transform? m_gridHintBubbleTransform;
    [NonSerialized] public readonly Line m_line = new();
    public bool m_isDrawing { get; private set; }
    public ShooterDot? m_shooterDotPrefab;
    [NonSerialized] public IndicatorContext? m_indicatorContext;
    [NonSerialized] public IBoardLevel? m_level;
    [NonSerialized] private readonly List<Vector2> m_points = new();

    private Transform Root => dotRootTr != null ? dotRootTr : transform;

    protected override void Start()
    {
        if (BoardLevel.Live(m_level) == null) m_level = BoardLevel.Current;
        // A copy of the prefab's material, because OnDraw changes the colour and the prefab's own
        // material must keep its look.
        if (m_shooterDotPrefab != null && m_shooterDotPrefab.m_renderer != null && m_shooterDotPrefab.m_renderer.SharedMaterial != null)
            m_pointDotMaterial = new Material(m_shooterDotPrefab.m_renderer.SharedMaterial);
        if (m_pointDotMaterial == null) m_pointDotMaterial = new Material("Sprites/Default");
    }

    public override void SetContext(IndicatorContext context) => m_indicatorContext = context;
    public override bool IsDrawing() => m_isDrawing;

    public void SetDistanceSpeed(float speed) => m_distanceSpeed = speed;

    public override void StartDraw()
    {
        if (m_isDrawing) return;
        m_isDrawing = true;
        Root.gameObject.SetActive(true);
        // StopDraw leaves its dots in the list, so they are returned to the pool here and the new
        // row is built from empty.
        foreach (var dot in m_dotList) Recycle(dot);
        m_dotList.Clear();
    }

    public override void StopDraw()
    {
        if (!m_isDrawing) return;
        m_isDrawing = false;
        if (dotRootTr != null) dotRootTr.gameObject.SetActive(false);
        if (m_gridHintBubbleTransform != null) m_gridHintBubbleTransform.gameObject.SetActive(false);
    }

    public override void OnDraw()
    {
        // Fewer than two points make no segment; the line and colour of the last valid path then
        // stay in use.
        if (m_indicatorContext == null || m_indicatorContext.collisionPoints.Count < 2) return;
        m_points.Clear();
        var root = Root;
        foreach (var p in m_indicatorContext.collisionPoints)
        {
            // Dots are placed by LocalPosition under the root, so the line has to be measured in
            // the root's local space as well.
            var local = root.InverseTransformPoint(new Vector3(p.x, p.y, 0f));
            m_points.Add(new Vector2(local.x, local.y));
        }
        m_line.UpdateWithPoints(m_points, m_points.Count);
        if (m_pointDotMaterial != null) m_pointDotMaterial.Color = ShotColor(m_indicatorContext.bubbleToShoot, false);
    }

    protected override void Update()
    {
        if (!m_isDrawing) return;
        float total = m_line.m_totalDistance;
        float advance = Time.DeltaTime * dotMoveSpeed * m_distanceSpeed;
        // Walks from the far end. The previous node is read first because Remove detaches the
        // current one from the list.
        for (var node = m_dotList.Last; node != null;)
        {
            var prev = node.Previous;
            var dot = node.Value;
            dot.distance += advance;
            if (dot.distance > total)
            {
                m_dotList.Remove(node);
                Recycle(dot);
            }
            else Place(dot);
            node = prev;
        }

        // An empty row starts both ends at the total. With total 1.2, gap 0.2 and offset 0.5, the
        // first loop adds dots at 1.0, 0.8 and 0.6 and stops at 0.4; the second loop does not run.
        float first = m_dotList.Count > 0 ? m_dotList.First!.Value.distance : total;
        float last = m_dotList.Count > 0 ? m_dotList.Last!.Value.distance : total;
        // The gap must be positive, or the loops below would never reach their limits.
        if (dotGap > 0f && total > 0f)
        {
            while (first > 0f)
            {
                first -= dotGap;
                if (first < firstDotOffset) break;
                m_dotList.AddFirst(Take(first));
            }
            // Does work when the path has grown: with the last dot at 1.0 and a total of 1.5 it
            // adds 1.2 and 1.4, then stops at 1.6.
            while (last < total)
            {
                last += dotGap;
                if (last > total) break;
                m_dotList.AddLast(Take(last));
            }
        }
        UpdateTargetCellMarker(m_gridHintBubbleTransform, m_indicatorContext, m_level);
    }

    private void Place(ShooterDot dot)
    {
        if (m_line.DistanceToPosition(out var p, dot.distance, true)) dot.transform.LocalPosition = new Vector3(p.x, p.y, 0f);
    }

    private ShooterDot Take(float distance)
    {
        ShooterDot dot;
        // A pooled dot already has its parent and material, so it only needs waking and a new
        // distance.
        if (m_dotPool.Count > 0)
        {
            dot = m_dotPool.Dequeue();
            dot.gameObject.SetActive(true);
        }
        else if (m_shooterDotPrefab != null)
        {
            dot = Instantiate(m_shooterDotPrefab.gameObject, Root).GetComponent<ShooterDot>()!;
            dot.gameObject.SetActive(true);
            if (dot.m_renderer != null) dot.m_renderer.SharedMaterial = m_pointDotMaterial;
        }
        else
        {
            var go = new GameObject("Dot");
            go.Transform.SetParent(Root, false);
            dot = go.AddComponent<ShooterDot>();
            dot.m_renderer = go.AddComponent<SpriteRenderer>();
            dot.m_renderer.SharedMaterial = m_pointDotMaterial;
        }
        dot.distance = distance;
        Place(dot);
        return dot;
    }

    private void Recycle(ShooterDot dot)
    {
        dot.gameObject.SetActive(false);
        m_dotPool.Enqueue(dot);
    }
}
