using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>A few clouds drifting over the map. The map is cut into rows every 5 units of height; a row either
/// carries one cloud, which waits a moment and drifts from the left edge of the view to the right, or stays
/// empty for a short while before it is rolled again. Rows exist only near the view and cloud views are
/// pooled. Positions are in the scroll content's units.</summary>
public sealed class LevelMapCloudSystem : Behaviour
{
    public const int kRowSpacing = 5;
    public static readonly int kVisibleRange = 20;
    public static readonly float kSpawnRange = 18f;
    public static readonly float kCloudRandom = 2f;
    public const float kCloudChance = 0.1f;

    public sealed class CloudInfo
    {
        public int y;
        public Vector3 pos;
        public Cloud? cloud;
        public float delayTime;
        public float speed;
        public bool hasCloud;
        public float scale;
    }

    public Func<Transform, Cloud>? m_cloudPrefab;
    public readonly List<CloudInfo> m_clouds = new();
    private readonly List<CloudInfo> m_tmpBuffer = new();
    // Rows are reused, so an idle map makes nothing new as its rows come and go. A dropped row waits a pass
    // before it is handed out again: the pass that dropped it never gets it back as a new row.
    private readonly Stack<CloudInfo> m_freeRows = new();
    private readonly List<CloudInfo> m_droppedRows = new();
    public readonly Queue<Cloud> m_pools = new();
    /// <summary>Drift speeds, map units per second (lowest, highest).</summary>
    public Vector2 m_cloudMoveSpeed = new(0.35f, 0.7f);
    /// <summary>The map hands the visible bounds over after every frame.</summary>
    [NonSerialized] public LevelMap? m_levelMap;
    /// <summary>Views made so far (read by tests: the pool keeps this small).</summary>
    public int m_madeCount { get; private set; }
    private System.Random? m_random;

    /// <summary>Draws from a given seed (tests); otherwise from the game's random.</summary>
    public void SetSeed(int seed) => m_random = new System.Random(seed);

    private float Value => m_random != null ? (float)m_random.NextDouble() : Rand.Value;

    private float Range(float lo, float hi) => lo + Value * (hi - lo);

    public void ResetState()
    {
        foreach (var row in m_clouds)
        {
            Release(row);
            m_droppedRows.Add(row);
        }
        m_clouds.Clear();
    }

    public Cloud GetCloud()
    {
        var cloud = m_pools.Count > 0 ? m_pools.Dequeue() : MakeCloud();
        cloud.GameObject.SetActive(true);
        return cloud;
    }

    private Cloud MakeCloud()
    {
        m_madeCount++;
        return m_cloudPrefab != null ? m_cloudPrefab(Transform) : Cloud.Build(Transform);
    }

    private void Release(CloudInfo row)
    {
        if (row.cloud == null) return;
        m_pools.Enqueue(row.cloud);
        row.cloud.GameObject.SetActive(false);
        row.cloud = null;
    }

    public CloudInfo CreateCloud(int targetY, Bounds visible, bool? hasCloud = null, float? delayTime = null)
    {
        float r = Range(-kCloudRandom, kCloudRandom);
        bool with = hasCloud ?? Value > 1f - kCloudChance;
        float delay = delayTime ?? (with ? Range(0f, 1f) : Range(0.2f, 0.5f));
        var row = m_freeRows.Count > 0 ? m_freeRows.Pop() : new CloudInfo();
        row.y = targetY;
        row.hasCloud = with;
        row.delayTime = delay;
        row.pos = new Vector3(visible.min.x - 1f, targetY + r, 0f);
        row.speed = Range(m_cloudMoveSpeed.x, m_cloudMoveSpeed.y);
        row.scale = Range(0.7f, 1.1f);
        row.cloud = null;
        m_clouds.Add(row);
        return row;
    }

    public void UpdateClouds(Bounds visible, float dt)
    {
        foreach (var dropped in m_droppedRows) m_freeRows.Push(dropped);
        m_droppedRows.Clear();
        float top = visible.max.y, bottom = visible.min.y, right = visible.max.x;
        for (int i = m_clouds.Count - 1; i >= 0; i--)
        {
            var row = m_clouds[i];
            bool gone = (row.hasCloud && row.pos.x > right + 1f) || row.pos.y > top + kVisibleRange || row.pos.y < bottom - kVisibleRange;
            if (gone)
            {
                Drop(i);
                continue;
            }
            if (row.hasCloud)
            {
                if (row.delayTime <= 0f) row.pos.x += dt * row.speed;
                else row.delayTime -= dt;
                if (bottom < row.pos.y + 0.5f && row.pos.y - 0.5f < top)
                {
                    if (row.cloud == null)
                    {
                        row.cloud = GetCloud();
                        row.cloud.Transform.LocalScale = row.cloud.m_defaultScale * row.scale;
                    }
                    if (row.cloud.m_transform != null) row.cloud.m_transform.AnchoredPosition = new Vector2(row.pos.x, row.pos.y);
                }
                else Release(row);
            }
            else if (row.delayTime > 0f) row.delayTime -= dt;
            else Drop(i);
        }
        m_clouds.Sort((a, b) => a.y.CompareTo(b.y));

        if (m_clouds.Count == 0)
        {
            int y = (int)MathF.Round(visible.center.y / kRowSpacing, MidpointRounding.ToEven) * kRowSpacing;
            CreateCloud(y, visible, true, 0f);
            return;
        }
        m_tmpBuffer.Clear();
        m_tmpBuffer.AddRange(m_clouds);
        for (int i = m_tmpBuffer.Count - 1; i >= 0; i--)
        {
            int y = m_tmpBuffer[i].y;
            bool highest = i == m_tmpBuffer.Count - 1;
            // One row into each gap per pass, and one more on top while the view needs it.
            if (top + kSpawnRange > y + kRowSpacing && (highest || m_tmpBuffer[i + 1].y != y + kRowSpacing))
                CreateCloud(y + kRowSpacing, visible);
        }
        int lowest = m_tmpBuffer[0].y;
        if (bottom - kSpawnRange < lowest - kRowSpacing) CreateCloud(lowest - kRowSpacing, visible);
        m_tmpBuffer.Clear();
    }

    private void Drop(int i)
    {
        var row = m_clouds[i];
        int last = m_clouds.Count - 1;
        m_clouds[i] = m_clouds[last];
        m_clouds.RemoveAt(last);
        Release(row);
        m_droppedRows.Add(row);
    }

    /// <summary>Moves the clouds on with the map's visible area, after the frame's other work.</summary>
    protected override void LateUpdate()
    {
        var map = m_levelMap;
        if (map == null || !map.m_isSetup) return;
        if (map.TryGetVisibleContentBounds(out var visible)) UpdateClouds(visible, Time.DeltaTime);
    }
}

/// <summary>One cloud's view.</summary>
public sealed class Cloud : Behaviour
{
    public RectTransform? m_transform;
    public Vector3 m_defaultScale = new(0.4f, 0.4f, 0.4f);

    public static Cloud Build(Transform parent)
    {
        var go = UIObjects.Create("Cloud", parent);
        var rt = (RectTransform)go.Transform;
        rt.Place(new Vector2(0.5f, 0f), new Vector2(6f, 3.5f), Vector2.zero);
        var image = go.AddComponent<Image>();
        image.Sprite = MapArt.Cloud();
        image.RaycastTarget = false;
        var cloud = go.AddComponent<Cloud>();
        cloud.m_transform = rt;
        return cloud;
    }
}
