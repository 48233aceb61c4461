/*
 * Makes, places and gives back the parts a board bubble shows, taking bubbles, colliders, timbos,
 * overlays and cuttlefish from the factory and returning them to it. Callers hold the parts as
 * interfaces and the methods here cast them back to the concrete type, so a part has to return
 * through the method that matches the one that made it. No state is kept between calls. Volcano
 * drops and attached items stand apart: the first are instantiated or built here, the second are
 * destroyed outright.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The board's bubble views made from the running game's view pools (<see cref="BubbleFactory"/>) and
/// pictures (<see cref="BubbleResource"/>): the board says when a view or a part comes and goes, this says how.</summary>
internal sealed class BoardBubbleViewFactory : IBoardBubbleViews
{
    private static BubbleFactory Factory => BubbleFactory.Instance;

    public IBubbleView? CreateView(BubbleDef def, Transform parent)
    {
        var view = Factory.CreateBubbleViewFromPool(def, parent, true);
        // The null test runs on the type the pool returns, so an equality operator of that type
        // would decide it; through the interface, callers compare bare references.
        return view != null ? view : null;
    }

    public void RecycleView(IBubbleView view)
    {
        // Looked up once and tested, so giving a view back when no factory exists does nothing.
        var factory = BubbleFactory.Instance;
        if (factory != null) factory.RecycleBubble((BubbleView)view);
    }

    public IBubbleViewPart? CreateCollider(BubbleDef def, Transform physicsRoot, int layer)
    {
        var made = Factory.GetColliderForBubble(def, physicsRoot);
        if (made == null) return null;
        made.bubbleCollider.gameObject.Layer = layer;
        return made;
    }

    public void PlaceCollider(IBubbleViewPart collider, OnBoardBubble bubble, Quaternion rotation)
    {
        var holder = (BubbleColliderHolder)collider;
        var t = holder.bubbleCollider.transform;
        // The board position is used as a local one, so the collider's parent must share the
        // board's origin and scale.
        t.LocalPosition = bubble.boardPosition;
        t.LocalScale = Vector3.one * BubbleView.kScale;
        holder.bubbleCollider.bubble = bubble;
        t.LocalRotation = rotation;
    }

    public void FitFallingCollider(OnBoardBubble bubble, IBubbleView view)
    {
        var viewTransform = view.transform;
        var holder = bubble.bubbleColliderHolder;
        if (holder == null || holder.bubbleCollider == null)
        {
            // A bubble that gave its collider up (a wandering winged one) still needs one to land.
            var factory = BubbleFactory.Instance;
            if (factory != null)
            {
                holder = factory.GetCircleBubbleCollider(viewTransform);
                holder.bubbleCollider.bubble = bubble;
                bubble.bubbleColliderHolder = holder;
            }
        }
        if (holder != null && holder.bubbleCollider != null)
        {
            var colliderTransform = holder.bubbleCollider.transform;
            // Under the view the collider inherits its scale, so the local scale becomes one
            // instead of the kScale used on the board.
            colliderTransform.SetParent(viewTransform, false);
            colliderTransform.LocalPosition = Vector3.zero;
            colliderTransform.LocalScale = Vector3.one;
        }
    }

    public void RecycleCollider(IBubbleViewPart collider) => Factory.RecycleBubbleCollider((BubbleColliderHolder)collider);

    public IBubbleViewPart CreateTimbo(OnBoardBubble bubble, IBubbleView view)
    {
        var holder = Factory.GetTimboView(view.transform);
        if (holder.m_timboView != null) holder.m_timboView.OnCreated(bubble);
        return holder;
    }

    public void RemoveTimbo(IBubbleViewPart timbo)
    {
        var holder = (TimboViewHolder)timbo;
        // The view is told before its holder goes back, while the two still belong together.
        if (holder.m_timboView != null) holder.m_timboView.OnRemove();
        Factory.RemoveTimboView(holder);
    }

    public IBubbleViewPart CreateBlocker(IBubbleView view, bool closed, int defaultOrder)
    {
        var bubbleView = (BubbleView)view;
        var holder = Factory.GetBubbleSpriteRenderer(bubbleView.transform);
        holder.spriteRenderer.Sprite = BubbleResource.Instance.GetBlockerSprite(closed);
        // A positive order on the view wins over the default: 7 gives 7, while 0 or less gives
        // defaultOrder.
        holder.spriteRenderer.SortingOrder = bubbleView.m_blockerViewOrder > 0 ? bubbleView.m_blockerViewOrder : defaultOrder;
        holder.transform.LocalPosition = Vector3.zero;
        holder.transform.LocalRotation = Quaternion.identity;
        return holder;
    }

    public void RecycleOverlay(IBubbleViewPart overlay) => Factory.RecycleBubbleSpriteRenderer((BubbleSpriteRendererHolder)overlay);

    public IBubbleViewPart CreateCuttleFish(IBubbleView view) => Factory.GetCuttleFishView(view.transform);

    public void RecycleCuttleFish(IBubbleViewPart fish) => Factory.RecycleCuttleFishView((CuttleFishView)fish);

    public Behaviour CreateVolcanoDrop(Transform? parent)
    {
        var template = BubbleResource.Instance.m_volcanDropPrefab;
        if (template != null)
        {
            var made = EngineObject.Instantiate(template, parent, false);
            // A clone copies the template's active flag, so it is switched on in case the template
            // is kept inactive.
            made.gameObject.SetActive(true);
            return made;
        }
        // Without the template the drop still falls and lands, unseen.
        var go = new GameObject("VolcanoDrop");
        go.Transform.SetParent(parent, false);
        return go.AddComponent<VolcanoDropView>();
    }

    public bool TimbosHidden => TimboView.s_disableAllRenderers;

    public void DestroyAttached(IBubbleViewPart attached) => EngineObject.Destroy(((AttachedBubbleView)attached).gameObject);
}
