using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The smoke laid over a smoke bubble and the cells around it. At every shot the open smokes close
/// (stage 0) and the smokes that were closed open (stage 1); smokes above the view change without animation.
/// A removed smoke is hidden, then its view goes back to the pool.</summary>
[BoardElement(30)]
public class BubbleSmokeController : BubbleController, BubbleSystem.IChangeState, BubbleSystem.IResetState
{
    /// <summary>Rows above the visible top that still animate.</summary>
    public const int kAnimatedRowsAboveTop = 2;
    /// <summary>Longest wait for a removed smoke to finish hiding.</summary>
    public const float kMaxHideSeconds = 3f;

    public readonly List<BubbleSmokeHolder> m_smokes = new();
    public readonly Stack<SmokeView> m_pool = new();
    public readonly List<BubbleSmokeHolder> m_smokeToUpdateList = new();
    public int m_hidingCount;

    /// <summary>Removed smokes still hiding, and smokes of the board still opening or closing.</summary>
    public override bool GetIsRunning()
    {
        if (m_hidingCount > 0) return true;
        foreach (var smoke in m_smokes)
            if (smoke.smokeView != null && smoke.smokeView.m_isAnimating && smoke.smokeView.gameObject.ActiveInHierarchy) return true;
        return false;
    }

    private int VisibleTopRow()
    {
        var manager = m_bubbleSystem.m_boardManager;
        return manager != null ? manager.GetVisibleTopRow(true, kAnimatedRowsAboveTop) : int.MaxValue;
    }

    public BubbleSmokeHolder CreateSmoke(Vector2Int targetPoint)
    {
        var holder = new BubbleSmokeHolder { gridPoint = targetPoint };
        var view = TakeView();
        if (view != null)
        {
            view.gameObject.SetActive(true);
            var level = BoardLevel.Live(m_bubbleSystem.m_level);
            if (level != null) view.Init(level, targetPoint);
            holder.smokeView = view;
        }
        m_smokes.Add(holder);
        return holder;
    }

    private SmokeView? TakeView()
    {
        while (m_pool.Count > 0)
        {
            var pooled = m_pool.Pop();
            if (pooled != null) return pooled;
        }
        var template = BubbleResource.Instance.m_smokeViewPrefab;
        var board = m_bubbleSystem.m_board;
        if (template == null || board == null)
        {
            Log.Warning("CreateSmoke: no smoke view template; the smoke is not drawn");
            return null;
        }
        var view = EngineObject.Instantiate(template, board.m_effectContainerTransform, false);
        view.transform.LocalPosition = Vector3.zero;
        return view;
    }

    /// <summary>A smoke cloud over the bubble's cell, hidden at once until its row's turn; the bubble holds it.</summary>
    public void AddHiddenSmoke(OnBoardBubble bubble)
    {
        var smoke = CreateSmoke(bubble.pos);
        HideSmoke(smoke, true);
        bubble.smokePart = smoke;
    }

    /// <summary>The bubble's smoke goes; the bubble no longer holds it.</summary>
    public void RemoveSmoke(OnBoardBubble bubble)
    {
        if (bubble.smokePart is BubbleSmokeHolder smoke) RemoveSmoke(smoke);
        bubble.smokePart = null;
    }

    public void RemoveSmoke(BubbleSmokeHolder smoke)
    {
        m_smokes.Remove(smoke);
        if (smoke.smokeView == null) return;
        m_hidingCount++;
        m_bubbleSystem.RunForget(token => HideThenRecycleTask(smoke, token), "BubbleSmokeController.HideThenRecycleTask");
    }

    public void ShowSmoke(BubbleSmokeHolder smoke, bool instant)
    {
        if (smoke.smokeView != null) smoke.smokeView.Show(instant);
    }

    public void HideSmoke(BubbleSmokeHolder smoke, bool instant)
    {
        if (smoke.smokeView != null) smoke.smokeView.Hide(instant);
    }

    protected override void OnLevelLoadComplete()
    {
        if (m_smokes.Count == 0) return;
        int top = VisibleTopRow();
        var board = m_bubbleSystem.m_board;
        foreach (var smoke in m_smokes)
        {
            var bubble = board != null ? board.GetBubble(smoke.gridPoint) : null;
            bool instant = smoke.gridPoint.y > top;
            if (bubble != null && bubble.def.smokeCloseState) HideSmoke(smoke, instant);
            else ShowSmoke(smoke, instant);
        }
    }

    public bool ChangeBubbleState(int stage, int topRow)
    {
        if (m_smokes.Count == 0) return false;
        m_smokeToUpdateList.Clear();
        m_smokeToUpdateList.AddRange(m_smokes);
        if (stage == 0)
            foreach (var smoke in m_smokeToUpdateList) smoke.updated = false;
        m_bubbleSystem.StartRoutine(SwitchStateCoroutine(m_smokeToUpdateList, stage));
        return true;
    }

    public IEnumerator SwitchStateCoroutine(List<BubbleSmokeHolder> updateList, int stage)
    {
        int top = VisibleTopRow();
        foreach (var smoke in updateList)
        {
            var view = smoke.smokeView;
            if (view == null || view.m_isAnimating || smoke.updated) continue;
            bool instant = smoke.gridPoint.y > top;
            if (stage == 0 && view.m_state == SmokeView.State.Open)
            {
                view.Hide(instant);
                smoke.updated = true;
            }
            else if (stage == 1 && view.m_state == SmokeView.State.Close) view.Show(instant);
        }
        yield break;
    }

    public async Task HideThenRecycleTask(BubbleSmokeHolder smoke, CancellationToken token)
    {
        var view = smoke.smokeView;
        try
        {
            if (view == null) return;
            if (view.m_state == SmokeView.State.Open) view.Hide(false);
            float start = Time.time;
            while (view != null && view.gameObject.ActiveInHierarchy && view.m_isAnimating && Time.time - start < kMaxHideSeconds)
                await Frame.Next(token);
        }
        finally
        {
            // Also on a reset or a failure: the count must come down, and the view goes back to the pool.
            Recycle(smoke, view);
        }
    }

    private void Recycle(BubbleSmokeHolder smoke, SmokeView? view)
    {
        if (smoke.smokeView == null) return;
        smoke.smokeView = null;
        m_hidingCount = Math.Max(0, m_hidingCount - 1);
        if (view == null) return;
        view.ResetState();
        m_pool.Push(view);
        view.gameObject.SetActive(false);
    }

    /// <summary>A new play: the hiding count comes down as the cancelled recycling tasks end.</summary>
    public void ResetState() => m_smokeToUpdateList.Clear();
}
