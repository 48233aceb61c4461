/*
 * Gives a bug its picture, linked through BoardViews, and carries it from bubble to bubble. A walk
 * is one StartWalk, then Walk once per frame until it returns true. On the way the view hangs
 * under the board's bubble container; on arrival it is parented to the target bubble's view. A bug
 * without a view counts as arrived at once, so a caller waiting on Walk is not held up.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The bugs on screen: a spider or beetle picture sitting on its bubble's view, walking over the board to
/// the next one.</summary>
public sealed class BugLook : ControllerView<BubbleBugController>, IBugLook
{
    protected override void Attach(BubbleBugController controller) => controller.m_look = this;

    public void Make(BubbleBugContext bug, BubbleBugType requested, Transform? parent)
    {
        var resource = BubbleResource.Instance;
        // Any type other than Spider gets the beetle template.
        BubbleBugView? template = requested == BubbleBugType.Spider ? resource.m_spiderViewPrefab : resource.m_beetleViewPrefab;
        if (template == null)
        {
            Log.Error("CreateBug: no view for bug type {0}", requested);
            return;
        }
        var view = EngineObject.Instantiate(template, parent, false);
        view.gameObject.SetActive(true);
        if (view.m_renderer != null) view.m_renderer.SortingOrder = BubbleBugController.kBugSortingOrder;
        BoardViews.SetBugOf(bug, view);
    }

    public void Remove(BubbleBugContext bug)
    {
        var view = BoardViews.BugOf(bug);
        if (view != null)
        {
            // Destroy waits for the end of the frame; the bubble view it sits on may be reused before that.
            view.gameObject.SetActive(false);
            EngineObject.Destroy(view.gameObject);
        }
        BoardViews.SetBugOf(bug, null);
    }

    public void StartWalk(BubbleBugContext bug, Board? board)
    {
        var view = BoardViews.BugOf(bug);
        if (view == null) return;
        // Walk compares the local position with the target's boardPosition, so the view must leave
        // its bubble first; keeping the world position avoids a visible jump.
        if (board != null) view.transform.SetParent(board.m_bubbleContainerTransform, true);
        view.OnStartMove();
    }

    public bool Walk(BubbleBugContext bug, OnBoardBubble target)
    {
        var view = BoardViews.BugOf(bug);
        if (view == null) return true;
        float dt = Time.DeltaTime;
        view.OnMove(dt);
        var t = view.transform;
        var local = t.LocalPosition;
        var goal = new Vector2(target.boardPosition.x, target.boardPosition.y);
        // The step cannot overshoot: with a step of 0.1, a bug 0.25 away is left with 0.15, then
        // 0.05, then 0.
        var now = Vector2.MoveTowards(new Vector2(local.x, local.y), goal, BubbleBugController.kWalkSpeed * dt);
        t.LocalPosition = new Vector3(now.x, now.y, 0f);
        if ((goal - now).sqrMagnitude >= BubbleBugController.kArriveDistanceSqr) return false;
        view.OnEndMove();
        var bubbleView = BoardViews.Of(target);
        // If the target has no view, the bug stays under its current parent and the walk still
        // ends.
        if (bubbleView != null)
        {
            t.SetParent(bubbleView.transform, false);
            t.LocalPosition = Vector3.zero;
            t.LocalScale = Vector3.one;
        }
        return true;
    }

    public BubbleBugType? ShownType(BubbleBugContext bug)
    {
        var view = BoardViews.BugOf(bug);
        // Read from the view itself, so null means the bug has no picture.
        return view != null ? view.m_bugType : null;
    }
}
