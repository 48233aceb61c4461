namespace Tavik;

/// <summary>Base of the board element controllers. The solve engine owns them in a fixed list and walks that
/// list in its order for every hook; a controller that counts running work, or reports it, holds the shot
/// open until it is done.</summary>
public abstract class BubbleController
{
    protected bool m_levelIsLoadCompleted;
    /// <summary>The controller's own running animations.</summary>
    protected int m_runningCount;
    public BubbleSystem m_bubbleSystem = null!;

    public virtual bool GetIsRunning() => false;

    protected virtual void OnInit() { }

    protected virtual void OnLevelLoadComplete() { }

    public bool IsRunning() => m_runningCount > 0 || GetIsRunning();

    public void Init(BubbleSystem bubbleSystem)
    {
        m_bubbleSystem = bubbleSystem;
        OnInit();
    }

    public void LevelLoadComplete()
    {
        m_levelIsLoadCompleted = true;
        OnLevelLoadComplete();
    }
}
