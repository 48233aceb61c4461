using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>One smoke cloud of the smoke controller.</summary>
public class BubbleSmokeHolder : IBubbleViewPart
{
    public Vector2Int gridPoint;
    /// <summary>Its picture, made by the view half.</summary>
    public ISmokePicture? smokeView;
    public bool updated;
}

/// <summary>A smoke cloud as drawn: open over its cells or closed, opening and closing animated.</summary>
public interface ISmokePicture
{
    /// <summary>False once the picture has been destroyed.</summary>
    bool IsAlive { get; }
    bool IsOpen { get; }
    bool IsClosed { get; }
    bool IsAnimating { get; }
    /// <summary>Its object is active in the scene.</summary>
    bool IsShown { get; }

    void Show(bool instant);
    void Hide(bool instant);
}

/// <summary>What the smokes' view half makes and takes back.</summary>
public interface ISmokeLook
{
    /// <summary>A smoke picture over the cell and its neighbours, from the pool or new on the board's effect layer;
    /// null (with a warning) when none can be made.</summary>
    ISmokePicture? Take(Board? board, IBoardLevel? level, Vector2Int cell);

    /// <summary>The picture reset, hidden and back in the pool.</summary>
    void Recycle(ISmokePicture picture);
}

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
    /// <summary>Set by the view half; without one a smoke is not drawn.</summary>
    public ISmokeLook? m_look;
    public readonly List<BubbleSmokeHolder> m_smokeToUpdateList = new();
    public int m_hidingCount;

    /// <summary>Removed smokes still hiding, and smokes of the board still opening or closing.</summary>
    public override bool GetIsRunning()
    {
        if (m_hidingCount > 0) return true;
        foreach (var smoke in m_smokes)
            if (Alive(smoke.smokeView) && smoke.smokeView!.IsAnimating && smoke.smokeView.IsShown) return true;
        return false;
    }

    private static bool Alive(ISmokePicture? picture) => picture != null && picture.IsAlive;

    private int VisibleTopRow()
    {
        var manager = m_bubbleSystem.m_boardManager;
        return manager != null ? manager.GetVisibleTopRow(true, kAnimatedRowsAboveTop) : int.MaxValue;
    }

    public BubbleSmokeHolder CreateSmoke(Vector2Int targetPoint)
    {
        var holder = new BubbleSmokeHolder { gridPoint = targetPoint };
        var view = m_look?.Take(m_bubbleSystem.m_board, BoardLevel.Live(m_bubbleSystem.m_level), targetPoint);
        if (view != null) holder.smokeView = view;
        m_smokes.Add(holder);
        return holder;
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
        if (!Alive(smoke.smokeView)) return;
        m_hidingCount++;
        m_bubbleSystem.RunForget(token => HideThenRecycleTask(smoke, token), "BubbleSmokeController.HideThenRecycleTask");
    }

    public void ShowSmoke(BubbleSmokeHolder smoke, bool instant)
    {
        if (Alive(smoke.smokeView)) smoke.smokeView!.Show(instant);
    }

    public void HideSmoke(BubbleSmokeHolder smoke, bool instant)
    {
        if (Alive(smoke.smokeView)) smoke.smokeView!.Hide(instant);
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
            if (!Alive(view) || view!.IsAnimating || smoke.updated) continue;
            bool instant = smoke.gridPoint.y > top;
            if (stage == 0 && view.IsOpen)
            {
                view.Hide(instant);
                smoke.updated = true;
            }
            else if (stage == 1 && view.IsClosed) view.Show(instant);
        }
        yield break;
    }

    public async Task HideThenRecycleTask(BubbleSmokeHolder smoke, CancellationToken token)
    {
        var view = smoke.smokeView;
        try
        {
            if (!Alive(view)) return;
            if (view!.IsOpen) view.Hide(false);
            float start = Time.time;
            while (Alive(view) && view.IsShown && view.IsAnimating && Time.time - start < kMaxHideSeconds)
                await Frame.Next(token);
        }
        finally
        {
            // Also on a reset or a failure: the count must come down, and the view goes back to the pool.
            Recycle(smoke, view);
        }
    }

    private void Recycle(BubbleSmokeHolder smoke, ISmokePicture? view)
    {
        if (!Alive(smoke.smokeView)) return;
        smoke.smokeView = null;
        m_hidingCount = Math.Max(0, m_hidingCount - 1);
        if (!Alive(view)) return;
        m_look?.Recycle(view!);
    }

    /// <summary>A new play: the hiding count comes down as the cancelled recycling tasks end.</summary>
    public void ResetState() => m_smokeToUpdateList.Clear();
}
