/*
 * Getting a view, sprite or circle collider dequeues an idle one or instantiates it, then parents
 * and activates it. The matching recycle call deactivates it, hangs it under the factory and
 * queues it again. Bubble views have one queue per kind, found through m_pools, which EnsurePools
 * builds on first use so that calls made before Start also work. Start then preloads those queues
 * over several frames. Timbo covers and slate colliders skip the queues and are destroyed when
 * given back.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Hands out and takes back bubble views by kind, extra sprites, bubble colliders and cuttlefish
/// views, all pooled, so a level never instantiates a view it can reuse.</summary>
public class BubbleFactory : Singleton<BubbleFactory>
{
    [Serializable]
    public class BubblePoolContext
    {
        /// <summary>Views made ahead.</summary>
        public int preloadCount;
        /// <summary>Most views kept in the pool; 0 keeps every one.</summary>
        public int maxCount;
        /// <summary>
        /// Idle views only; a view in use is in no queue and comes back only through RecycleBubble.
        /// </summary>
        [NonSerialized] public Queue<BubbleView> pool = new();
        /// <summary>Its kind names the pool; preloaded views are made from it.</summary>
        public BubbleDef bubbleDef = new();
    }

    /// <summary>
    /// Counted across kinds, not per kind: with preload counts of 60 and 70, the pause falls after
    /// the 40th view of the second kind.
    /// </summary>
    public const int kPreloadPerFrame = 100;

    /// <summary>Views instantiated so far (not taken from a pool).</summary>
    [NonSerialized] public int m_createdViewCount;

    public List<BubblePoolContext> m_poolDef = new();
    /// <summary>
    /// Indexed by kind value minus one, null where a kind has no setting. Zero length means not
    /// built yet.
    /// </summary>
    [NonSerialized] public BubblePoolContext?[] m_pools = Array.Empty<BubblePoolContext?>();
    public Transform m_transform;
    [NonSerialized] public readonly Queue<BubbleSpriteRendererHolder> m_bubbleSpriteRendererHolderPool = new();
    [NonSerialized] public readonly Queue<BubbleColliderHolder> m_circleBubbleColliderHolderPool = new();
    public BubbleResource? m_bubbleResources;
    [NonSerialized] public readonly Queue<CuttleFishView> m_cuttleFishViewPool = new();

    protected override void Awake()
    {
        base.Awake();
        // A duplicate factory stops here without taking its transform; EnsurePools fills it in if
        // the duplicate is used after all.
        if (Instance != this) return;
        m_transform = transform;
    }

    protected override void Start()
    {
        // Must come before PreloadCo, which walks m_pools as it stands and would find nothing in
        // the unbuilt array.
        EnsurePools();
        StartRoutine(PreloadCo());
    }

    /// <summary>The pools by kind, from the first pool setting of each kind.</summary>
    private void EnsurePools()
    {
        if (m_pools.Length > 0) return;
        if (m_transform == null) m_transform = transform;
        m_bubbleResources = BubbleResource.Instance;
        var pools = new BubblePoolContext?[BubblePrefab.LastIndex];
        foreach (var def in m_poolDef)
        {
            if (def?.bubbleDef == null) continue;
            // Kind value 1 lands in slot 0 and value LastIndex in the last slot. Value 0 gives -1
            // and is skipped, as is a later setting for a slot already taken.
            int index = (int)def.bubbleDef.prefabType - 1;
            if (index < 0 || index >= pools.Length || pools[index] != null) continue;
            def.pool ??= new Queue<BubbleView>();
            pools[index] = def;
        }
        // Assigned only once filled, because a non-empty m_pools is what marks the pools as built.
        m_pools = pools;
    }

    private IEnumerator PreloadCo()
    {
        int made = 0;
        foreach (var pool in m_pools)
        {
            if (pool == null) continue;
            for (int i = 0; i < pool.preloadCount; i++)
            {
                // This overload neither activates nor constructs, so a preloaded view stays
                // inactive until it is taken.
                var view = CreateBubble(pool.bubbleDef, m_transform);
                // A missing template has already been logged; leaving the loop avoids repeating
                // the error for the rest of the count.
                if (view == null) break;
                pool.pool.Enqueue(view);
                if (++made % kPreloadPerFrame == 0) yield return null;
            }
        }
    }

    /// <summary>
    /// Null for a kind that is out of range or has no setting; callers then create and destroy its
    /// views unpooled.
    /// </summary>
    private BubblePoolContext? PoolOf(BubblePrefab.Type kind)
    {
        EnsurePools();
        int index = (int)kind - 1;
        return index >= 0 && index < m_pools.Length ? m_pools[index] : null;
    }

    /// <summary>A view for the definition under the parent: reused from the kind's pool, or made.</summary>
    public BubbleView? CreateBubbleViewFromPool(BubbleDef def, Transform parent, bool construct)
    {
        var pool = PoolOf(def.prefabType);
        if (pool != null && pool.pool.Count > 0)
        {
            var view = pool.pool.Dequeue();
            view.transform.SetParent(parent, false);
            // Called before SetupBubbleView activates the view, and even when construct is false.
            // A newly made view does not get this call.
            view.OnSpawnFromPool(def);
            SetupBubbleView(def, view, construct);
            return view;
        }
        return CreateBubble(def, parent, construct);
    }

    /// <summary>A new, inactive instance of the kind's template under the parent.</summary>
    public BubbleView? CreateBubble(BubbleDef def, Transform parent)
    {
        EnsurePools();
        // Falls back to the current resource instance when the one kept by EnsurePools is gone.
        var template = (m_bubbleResources != null ? m_bubbleResources : BubbleResource.Instance).GetPrefab(def.prefabType);
        if (template == null)
        {
            Log.Error("CreateBubble: no view template for {0}", def.prefabType);
            return null;
        }
        // Switches off the template itself, so the clone starts inactive and SetupBubbleView
        // decides when it goes live.
        template.gameObject.SetActive(false);
        m_createdViewCount++;
        return Instantiate(template, parent, false);
    }

    public BubbleView? CreateBubble(BubbleDef def, Transform parent, bool construct)
    {
        var view = CreateBubble(def, parent);
        if (view != null) SetupBubbleView(def, view, construct);
        return view;
    }

    /// <summary>
    /// Sets scale and rotation but not position, which is left to the caller. Activation comes
    /// first, so Construct runs on an active object.
    /// </summary>
    public static void SetupBubbleView(BubbleDef def, BubbleView view, bool construct)
    {
        var t = view.transform;
        t.LocalScale = new Vector3(BubbleView.kScale, BubbleView.kScale, BubbleView.kScale);
        t.LocalRotation = Quaternion.identity;
        view.gameObject.SetActive(true);
        if (construct) view.Construct(def);
    }

    /// <summary>Back to its kind's pool, or destroyed when the kind has no pool or the pool is full.</summary>
    public void RecycleBubble(BubbleView view)
    {
        if (view == null) return;
        // The queue follows the definition the view holds now, read before ResetState runs. A view
        // without a definition is destroyed.
        var pool = view.m_def != null ? PoolOf(view.m_def.prefabType) : null;
        // With maxCount 20, a view returned to 19 idle ones is kept and one returned to 20 is
        // destroyed.
        if (pool != null && (pool.maxCount <= 0 || pool.pool.Count < pool.maxCount))
        {
            view.ResetState();
            view.gameObject.SetActive(false);
            // Moved under the factory so that destroying the former parent does not take the idle
            // view with it.
            view.transform.SetParent(m_transform, false);
            pool.pool.Enqueue(view);
            return;
        }
        view.ResetState();
        Destroy(view.gameObject);
    }

    /// <summary>
    /// Sprite and local placement are not reset here, so a reused holder keeps its last user's
    /// values until the caller sets them.
    /// </summary>
    public BubbleSpriteRendererHolder GetBubbleSpriteRenderer(Transform parent)
    {
        BubbleSpriteRendererHolder holder;
        if (m_bubbleSpriteRendererHolderPool.Count > 0)
        {
            holder = m_bubbleSpriteRendererHolderPool.Dequeue();
            holder.transform.SetParent(parent, false);
        }
        else
        {
            var template = BubbleResource.Instance.m_bubbleSpriteRendererPrefab!;
            var go = Instantiate(template, parent, false);
            holder = new BubbleSpriteRendererHolder { transform = go.Transform, spriteRenderer = go.GetComponent<SpriteRenderer>()! };
        }
        holder.transform.gameObject.SetActive(true);
        return holder;
    }

    /// <summary>
    /// Call once per use: a holder queued twice would be handed to two bubbles.
    /// </summary>
    public void RecycleBubbleSpriteRenderer(BubbleSpriteRendererHolder holder)
    {
        if (holder.transform == null) return;
        holder.transform.gameObject.SetActive(false);
        holder.transform.SetParent(m_transform, false);
        m_bubbleSpriteRendererHolderPool.Enqueue(holder);
    }

    /// <summary>Not pooled: a new cover each time.</summary>
    public TimboViewHolder GetTimboView(Transform parent)
    {
        var template = BubbleResource.Instance.m_timboViewPrefab;
        if (template == null)
        {
            Log.Error("GetTimboView: no timbo view template");
            // An empty holder instead of null, which RemoveTimboView accepts.
            return new TimboViewHolder();
        }
        var view = Instantiate(template, parent, false);
        view.gameObject.SetActive(true);
        return new TimboViewHolder { m_timboView = view };
    }

    public void RemoveTimboView(TimboViewHolder holder)
    {
        if (holder.m_timboView != null) Destroy(holder.m_timboView.gameObject);
        holder.m_timboView = null;
    }

    /// <summary>By the definition's pattern: a pooled circle for one cell, a new slate collider for three,
    /// nothing for the patterns no bubble uses.</summary>
    public BubbleColliderHolder? GetColliderForBubble(BubbleDef def, Transform parent)
    {
        switch (def.patternType)
        {
            case BubblePattern.Type.One:
                return GetCircleBubbleCollider(parent);
            case BubblePattern.Type.Flat3:
            {
                var go = Instantiate(BubbleResource.Instance.m_slateBubbleColliderPrefab!, parent, false);
                go.SetActive(true);
                // The type stored here later makes RecycleBubbleCollider destroy this collider
                // instead of queuing it.
                return new BubbleColliderHolder { type = BubblePattern.Type.Flat3, bubbleCollider = go.GetComponent<BubbleCollider>()! };
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// The collider's bubble is not set here; until the caller links it, hits on it lead to no
    /// bubble.
    /// </summary>
    public BubbleColliderHolder GetCircleBubbleCollider(Transform parent)
    {
        BubbleColliderHolder holder;
        if (m_circleBubbleColliderHolderPool.Count > 0)
        {
            holder = m_circleBubbleColliderHolderPool.Dequeue();
            holder.bubbleCollider.transform.SetParent(parent, false);
        }
        else
        {
            var go = Instantiate(BubbleResource.Instance.m_circleBubbleColliderPrefab!, parent, false);
            holder = new BubbleColliderHolder { type = BubblePattern.Type.One, bubbleCollider = go.GetComponent<BubbleCollider>()! };
        }
        holder.SetActive(true);
        return holder;
    }

    public void RecycleBubbleCollider(BubbleColliderHolder holder)
    {
        if (holder.bubbleCollider == null) return;
        // Unlinked first in both cases, so a cast that still meets this collider does not lead
        // back to the removed bubble.
        holder.bubbleCollider.bubble = null;
        if (holder.type == BubblePattern.Type.One)
        {
            holder.SetActive(false);
            holder.bubbleCollider.transform.SetParent(m_transform, false);
            m_circleBubbleColliderHolderPool.Enqueue(holder);
            return;
        }
        Destroy(holder.bubbleCollider.gameObject);
        // Makes a second recycle of the same holder return at the null check above.
        holder.bubbleCollider = null!;
    }

    public CuttleFishView GetCuttleFishView(Transform parent)
    {
        CuttleFishView view;
        if (m_cuttleFishViewPool.Count > 0)
        {
            view = m_cuttleFishViewPool.Dequeue();
            view.transform.SetParent(parent, false);
        }
        else
        {
            var template = BubbleResource.Instance.m_cuttleFishViewPrefab;
            if (template != null) view = Instantiate(template, parent, false);
            else
            {
                // Without a template a bare object carrying the component is built, so callers
                // still get a view.
                var go = new GameObject("CuttleFishView");
                go.Transform.SetParent(parent, false);
                view = go.AddComponent<CuttleFishView>();
            }
        }
        view.gameObject.SetActive(true);
        return view;
    }

    /// <summary>
    /// Only deactivates and stores the view; no state is reset, so the next user must set what it
    /// needs.
    /// </summary>
    public void RecycleCuttleFishView(CuttleFishView view)
    {
        if (view == null) return;
        view.gameObject.SetActive(false);
        m_cuttleFishViewPool.Enqueue(view);
        view.transform.SetParent(m_transform, false);
    }
}
