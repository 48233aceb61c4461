using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

/// <summary>The banner's request stack and its retry. The desktop has no banner, so a standing request
/// waits and is retried every 5 s, and nothing is ever shown.</summary>
public class AdBannerTests : IDisposable
{
    private readonly CoreHost m_core = new();

    public void Dispose() => m_core.Dispose();

    [Fact]
    public void TheLastRequestDecides_AWithdrawnOneHandsBack_AndAMissingBannerIsRetriedEveryFiveSeconds()
    {
        var banner = new GameObject("Banner").AddComponent<AdBannerController>();
        var level = new GameObject("Level");
        var shop = new GameObject("Shop");
        m_core.Host.Step(8);
        Assert.Equal(AdBannerController.State.Hide, banner.m_state);

        banner.RequestShow(level, false);
        banner.RequestShow(shop, true);
        Assert.True(banner.ContextForGameObject(shop)!.top);
        Assert.Same(shop, banner.m_contexts[^1].requester);
        m_core.Host.Step(6);
        Assert.Equal(AdBannerController.State.WaitForAvailable, banner.m_state);
        float retry = banner.m_nextTryShowBannerTime;
        Assert.Equal(Time.UnscaledTime + AdBannerController.kRetrySeconds, retry, 1);
        m_core.Host.StepSeconds(2);
        Assert.Equal(retry, banner.m_nextTryShowBannerTime);
        m_core.Host.StepSeconds(3.2);
        Assert.True(banner.m_nextTryShowBannerTime > retry);

        // Asking again moves the level's request to the top of the stack.
        banner.RequestShow(level, false);
        Assert.Same(level, banner.m_contexts[^1].requester);
        Assert.Equal(2, banner.m_contexts.Count);

        banner.RequestHide(level);
        banner.RequestHide(shop);
        Assert.Null(banner.ContextForGameObject(shop));
        // Each withdrawal holds the check back six frames (and the last request two).
        m_core.Host.Step(13);
        Assert.Equal(AdBannerController.State.WaitForAvailable, banner.m_state);
        m_core.Host.Step(2);
        Assert.Equal(AdBannerController.State.Hide, banner.m_state);
    }
}
