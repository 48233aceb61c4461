/*
 * Keeps a stack of banner requests and lets LateUpdate move the platform's banner towards the top
 * one. RequestShow and RequestHide only edit the stack and add frames of delay; they do not touch
 * the platform. LateUpdate waits the delay out, then hides, shows or schedules a retry according
 * to m_state.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The banner ad. Scene objects push requests (top or bottom); the last request in the stack decides
/// where the banner shows, and when it is withdrawn the one before takes over. After every frame the
/// controller brings the platform's banner in line, retrying every 5 s while no banner is available.</summary>
public sealed class AdBannerController : Singleton<AdBannerController>
{
    public enum State
    {
        Hide = 0,
        WaitForAvailable = 1,
        Show = 2,
    }

    public sealed class Context
    {
        public object requester;
        public bool top;

        public Context(object requester, bool top)
        {
            this.requester = requester;
            this.top = top;
        }
    }

    public const float kRetrySeconds = 5f;

    public State m_state;
    public bool m_currentIsTop;
    public readonly List<Context> m_contexts = new();
    /// <summary>
    /// Frames left in which LateUpdate does nothing. Changes add to it, so a withdrawal followed at
    /// once by another request is handled as one change.
    /// </summary>
    public int m_forceDontCheckInFrame;
    public float m_nextTryShowBannerTime;

    protected override void Start() => m_forceDontCheckInFrame = 5;

    public Context? ContextForGameObject(object who)
    {
        // Requesters are compared by identity, so a request must be withdrawn with the same object
        // that made it.
        foreach (var c in m_contexts)
            if (ReferenceEquals(c.requester, who)) return c;
        return null;
    }

    public void RequestShow(object who, bool top)
    {
        var existing = ContextForGameObject(who);
        if (existing != null)
        {
            // A lone request is already on top: it is edited in place, and repeating it unchanged
            // adds no delay. With several, it is removed and added again to bring it to the top.
            if (m_contexts.Count == 1)
            {
                if (existing.top != top)
                {
                    existing.top = top;
                    m_forceDontCheckInFrame += 2;
                }
                return;
            }
            m_contexts.Remove(existing);
        }
        m_contexts.Add(new Context(who, top));
        m_forceDontCheckInFrame += 2;
    }

    public void RequestHide(object who)
    {
        var existing = ContextForGameObject(who);
        if (existing == null) return;
        m_contexts.Remove(existing);
        m_forceDontCheckInFrame += 6;
    }

    protected override void LateUpdate()
    {
        if (m_forceDontCheckInFrame > 0)
        {
            m_forceDontCheckInFrame--;
            return;
        }
        var platform = PlatformSupport.Instance;
        bool loadingView = AppResource.instanceExists && AppResource.Instance.IsShowingIapLoadingView();
        // This also ends a pending retry wait, so the banner is tried at once when the obstacle is
        // gone.
        if (m_contexts.Count == 0 || AdRemoveHelper.IsAdRemoved() || loadingView)
        {
            if (m_state == State.Show) platform.HideBanner();
            m_state = State.Hide;
            return;
        }
        var context = m_contexts[^1];
        if (m_state == State.WaitForAvailable && Time.UnscaledTime < m_nextTryShowBannerTime) return;
        if (m_state == State.Show)
        {
            // A change of side takes two frames: hide now, then show on the new side in the next
            // one.
            if (m_currentIsTop == context.top) return;
            m_state = State.Hide;
            platform.HideBanner();
            return;
        }
        if (NetworkHelper.HasInternet() && platform.HasBanner())
        {
            m_state = State.Show;
            m_currentIsTop = context.top;
            platform.ShowBanner(context.top);
        }
        else
        {
            m_state = State.WaitForAvailable;
            m_nextTryShowBannerTime = Time.UnscaledTime + kRetrySeconds;
        }
    }
}
