/*
 * Keeps a view for each attached item, cloned from a template and found again by bubble through
 * BoardViews. SetTemplate has to supply a template before Attach can make anything. A collected
 * item goes through TakeForCollect, Lift, PlayCollect and Destroy, with the view handed back and
 * forth as a plain object; Remove drops an item without the animation. Both ways out also take the
 * view off m_items, so Count covers only items still on their bubbles.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The attached items on screen: a view made from the item template hung on its bubble's view, and on
/// collect drawn uncovered above the board while its collect animation plays.</summary>
public sealed class AttachedItemLook : ControllerView<CollectAttachedBubbleController>, IAttachedItemLook
{
    private readonly List<AttachedBubbleView> m_items = new();
    private AttachedBubbleView? m_template;

    protected override void Attach(CollectAttachedBubbleController controller) => controller.m_look = this;

    public bool HasTemplate => m_template != null;

    public int Count => m_items.Count;

    public Sprite? SetTemplate(GameObject? template)
    {
        m_template = template != null ? template.GetComponent<AttachedBubbleView>() : null;
        // A template without a renderer gives null here too, so HasTemplate, not this result,
        // tells whether Attach can work.
        return m_template != null && m_template.m_renderer != null ? m_template.m_renderer.Sprite : null;
    }

    public bool Attach(OnBoardBubble bubble)
    {
        if (m_template == null) return false;
        var view = EngineObject.Instantiate(m_template);
        view.gameObject.SetActive(true);
        m_items.Add(view);
        BoardViews.SetItemOf(bubble, view);
        var carrier = BoardViews.Of(bubble);
        // A bubble without a view still gets its item registered and counted; only the parenting
        // is skipped.
        if (carrier != null) view.transform.SetParent(carrier.transform, false);
        view.transform.LocalPosition = Vector3.zero;
        return true;
    }

    public object? TakeForCollect(OnBoardBubble bubble)
    {
        var view = BoardViews.ItemOf(bubble);
        // Cutting the link first means a later Remove for this bubble finds nothing and cannot
        // destroy the item in mid-collect.
        BoardViews.SetItemOf(bubble, null);
        if (view == null) return null;
        m_items.Remove(view);
        if (view.m_coverSprite != null) view.m_coverSprite.gameObject.SetActive(false);
        if (view.m_renderer != null) view.m_renderer.SortingOrder = CollectAttachedBubbleController.kCollectSortingOrder;
        return view;
    }

    public void Lift(object item, Transform root) => ((AttachedBubbleView)item).transform.SetParent(root, true);

    public IEnumerator PlayCollect(object item)
    {
        var view = (AttachedBubbleView)item;
        var animator = view.m_animator;
        if (animator != null) animator.Play(CollectAttachedBubbleController.kCollectState, 0, 0f);
        yield return new WaitFrames(2);
        float start = Time.time;
        // Ends after one pass of the state, when the state does not exist, when the view or
        // animator is gone, or at the time cap, which stops a stalled animation from holding the
        // caller.
        while (view != null && animator != null && animator.HasState(0, StateAnimator.StringToHash(CollectAttachedBubbleController.kCollectState))
               && animator.GetCurrentStateInfo(0).NormalizedTime <= 1f && Time.time - start < CollectAttachedBubbleController.kMaxCollectSeconds)
            yield return null;
    }

    public void Destroy(object item)
    {
        var view = (AttachedBubbleView)item;
        if (view != null) EngineObject.Destroy(view.gameObject);
    }

    public void Remove(OnBoardBubble bubble)
    {
        var view = BoardViews.ItemOf(bubble);
        BoardViews.SetItemOf(bubble, null);
        if (view == null) return;
        m_items.Remove(view);
        EngineObject.Destroy(view.gameObject);
    }
}
