using Tavik.Engine;

namespace Tavik.Tests.App;

public class RedDotTests : IDisposable
{
    private readonly RewardWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    private RedDotView Mark(string name)
    {
        var go = UIObjects.Create(name, m_world.Root);
        go.SetActive(false);
        var view = UIObjects.Create("View", go.Transform);
        view.AddComponent<Image>().Sprite = PanelArt.Disc();
        var dot = go.AddComponent<RedDotView>();
        dot.m_viewGameObject = view;
        go.SetActive(true);
        return dot;
    }

    [Fact]
    public void TheSwitchShowsAndHidesEveryMark_AndMarksEnabledLaterTakeItsValue()
    {
        var a = Mark("A");
        Assert.False(a.m_viewGameObject!.ActiveSelf);
        RedDotView.SetVisible(true);
        Assert.True(a.m_viewGameObject.ActiveSelf);
        var b = Mark("B");
        Assert.True(b.m_viewGameObject!.ActiveSelf);
        RedDotView.SetVisible(false);
        Assert.False(a.m_viewGameObject.ActiveSelf);
        Assert.False(b.m_viewGameObject.ActiveSelf);
        b.GameObject.SetActive(false);
        RedDotView.SetVisible(true);
        Assert.False(b.m_viewGameObject.ActiveSelf);
        b.GameObject.SetActive(true);
        Assert.True(b.m_viewGameObject.ActiveSelf);
        Assert.Equal(new[] { a, b }, RedDotView.Marks.dots);
    }

    [Fact]
    public void MarksTakeTurns_InOrder_OneToTwoSecondsApart_AndADisabledMarkReleasesItsTurn()
    {
        var marks = new[] { Mark("A"), Mark("B"), Mark("C") };
        new GameObject("RedDotController").AddComponent<RedDotController>();
        var order = new List<string>();
        var starts = new List<double>();
        double now = 0;
        RedDotView? last = null;
        while (order.Count < 5)
        {
            m_world.Host.Step();
            now += 1.0 / 60.0;
            var playing = RedDotView.Marks.currentAnimatingDot;
            if (playing != null && !ReferenceEquals(playing, last))
            {
                order.Add(playing.Name);
                starts.Add(now);
            }
            last = playing;
            Assert.True(now < 30, "turns stopped");
        }
        Assert.Equal(new[] { "A", "B", "C", "A", "B" }, order);
        for (int i = 1; i < starts.Count; i++)
            Assert.InRange(starts[i] - starts[i - 1], 1.0 + RedDotView.kAttentionSeconds - 0.05, 2.0 + RedDotView.kAttentionSeconds + 0.1);

        var current = RedDotView.Marks.currentAnimatingDot!;
        current.GameObject.SetActive(false);
        Assert.Null(RedDotView.Marks.currentAnimatingDot);
        Assert.DoesNotContain(current, RedDotView.Marks.dots);
    }
}
