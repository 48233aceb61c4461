/*
 * Lends smoke pictures to the controller: Take reuses a view from the pool or instantiates one
 * under the board's effect container, and Recycle resets, hides and stores it for the next Take.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The smokes on screen: pooled smoke pictures laid over a cell and its neighbours.</summary>
public sealed class SmokeLook : ControllerView<BubbleSmokeController>, ISmokeLook
{
    /// <summary>Pictures put away, to be taken again.</summary>
    public readonly Stack<SmokeView> m_pool = new();

    protected override void Attach(BubbleSmokeController controller) => controller.m_look = this;

    public ISmokePicture? Take(Board? board, IBoardLevel? level, Vector2Int cell)
    {
        // The board matters only when the pool has no usable view; if none can be made either, the
        // caller gets null.
        var view = Pooled() ?? Made(board);
        if (view == null) return null;
        view.gameObject.SetActive(true);
        if (level != null) view.Init(level, cell);
        return view;
    }

    private SmokeView? Pooled()
    {
        // Views destroyed while they lay in the pool are popped and dropped here.
        while (m_pool.Count > 0)
        {
            var pooled = m_pool.Pop();
            if (pooled != null) return pooled;
        }
        return null;
    }

    private static SmokeView? Made(Board? board)
    {
        var template = BubbleResource.Instance.m_smokeViewPrefab;
        if (template == null || board == null)
        {
            Log.Warning("CreateSmoke: no smoke view template; the smoke is not drawn");
            return null;
        }
        var view = EngineObject.Instantiate(template, board.m_effectContainerTransform, false);
        view.transform.LocalPosition = Vector3.zero;
        return view;
    }

    /// <summary>
    /// Recycle a picture once per Take: a second push would let two cells receive the same view.
    /// </summary>
    public void Recycle(ISmokePicture picture)
    {
        var view = (SmokeView)picture;
        view.ResetState();
        m_pool.Push(view);
        view.gameObject.SetActive(false);
    }
}
