/*
 * Shows and hides an object by playing one timeline for each direction. Show and Hide set the
 * state, clear the completion flag and start the asset; Update then watches the player and calls
 * OnShowCompleted or OnHideCompleted once when its time reaches the duration. The object stays
 * active during the hide timeline.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>An unused panel variant kept for completeness: it shows and hides by playing timeline assets.</summary>
public class UIPlayablePanel : Behaviour
{
    public enum State { None = 0, Open = 1, Close = 2 }

    public TimelineAsset? m_openPlayableAsset;
    public TimelineAsset? m_closePlayableAsset;
    protected TimelinePlayer? m_playableDirector;
    public bool m_isAnimationCompleted { get; private set; }
    public State m_state { get; protected set; }

    protected override void Awake()
    {
        m_playableDirector = GetComponent<TimelinePlayer>();
        if (m_playableDirector != null)
        {
            // Keeps the player idle: without an asset, Update has no end to detect until Show or
            // Hide supplies one.
            m_playableDirector.PlayOnAwake = false;
            m_playableDirector.Asset = null;
        }
        m_state = State.None;
    }

    public void Show()
    {
        // Only a repeated Show is ignored; calling it during a hide switches direction.
        if (m_state == State.Open) return;
        m_isAnimationCompleted = false;
        m_state = State.Open;
        GameObject.SetActive(true);
        OnBeforePlay();
        if (m_playableDirector != null && m_openPlayableAsset != null) m_playableDirector.Play(m_openPlayableAsset);
        OnShow();
    }

    public void Hide()
    {
        if (m_state == State.Close) return;
        m_isAnimationCompleted = false;
        m_state = State.Close;
        OnBeforePlay();
        if (m_playableDirector != null && m_closePlayableAsset != null) m_playableDirector.Play(m_closePlayableAsset);
        OnHide();
    }

    protected virtual void OnBeforePlay() { }
    protected virtual void OnShow() { }
    protected virtual void OnShowCompleted() { }
    protected virtual void OnHide() { }

    /// <summary>
    /// Deactivates the object, so an override must call the base method to keep that.
    /// </summary>
    protected virtual void OnHideCompleted()
    {
        if (m_playableDirector != null)
        {
            m_playableDirector.Stop();
            m_playableDirector.Asset = null;
        }
        GameObject.SetActive(false);
    }

    protected virtual void OnUpdate() { }

    protected override void Update()
    {
        if (m_isAnimationCompleted || m_state == State.None) return;
        OnUpdate();
        var d = m_playableDirector;
        if (d == null || d.Asset == null) return;
        if (d.Time == d.Duration)
        {
            // Set before the hooks, so a hook that calls Show or Hide can clear it again and start
            // the next run.
            m_isAnimationCompleted = true;
            if (m_state == State.Open) OnShowCompleted();
            else OnHideCompleted();
        }
    }
}
