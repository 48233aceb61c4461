/*
 * Drives two stacked showcase panels in a headless host: the first panel's stack button opens the
 * second, Escape closes the top one, and the close button closes the one that is left. Each step
 * waits for an opening or a destruction to finish, because the back key has no effect on a panel
 * that is still opening. The template is registered in the constructor, before the test loads it
 * by its path.
 */
using Tavik.Engine;

namespace Tavik.Tests.App;

public class ShowcasePanelTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public ShowcasePanelTests()
    {
        ShowcasePanel.RegisterTemplate();
    }

    public void Dispose()
    {
        m_host.Dispose();
    }

    [Fact]
    public void PanelsStack_TheBackKeyClosesTheTopOneOnly_AfterItFinishedOpening()
    {
        new GameObject("BackKey").AddComponent<BackKeyBehaviour>();
        var root = UIObjects.Create("Panels");
        var manager = root.AddComponent<ScenePanelManager>();
        var first = manager.CreatePanel<ShowcasePanel>(Templates.Load(ShowcasePanel.TemplatePath), true)!;
        first.OpenPanel(false);
        m_host.RunUntil(first.IsShowCompleted, 60, "first open");
        Assert.Equal(50, first.m_canvas!.SortingOrder);

        m_host.Tap(first.m_stackButton!.GameObject);
        var second = UIPanel.GetActivePanel<ShowcasePanel>()!;
        Assert.NotSame(first, second);
        Assert.Equal(100, second.m_canvas!.SortingOrder);
        Assert.Contains("100", second.m_orderLabel!.Text);

        // While the top panel is still opening the key is swallowed.
        m_host.PressKey(KeyCode.Escape);
        Assert.True(second.IsOpenOrOpening());
        m_host.RunUntil(second.IsShowCompleted, 60, "second open");
        m_host.PressKey(KeyCode.Escape);
        Assert.Equal(UIPanel.State.Closing, second.m_state);
        Assert.True(first.IsShowCompleted());
        // The local still holds its reference, so this turns true through the engine's own
        // equality, which treats a destroyed object as null.
        m_host.RunUntil(() => second == null, 60, "second destroyed");

        // The dimmer of the top panel blocks clicks to the panel below it; the close button works.
        m_host.Tap(first.m_closeButton!.GameObject);
        m_host.RunUntil(() => first == null, 60, "first destroyed");
        Assert.Empty(UIPanel.s_activePanelList);
    }
}
