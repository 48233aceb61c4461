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

    /// <summary>Draws from the shared random every frame in the routine phase, after the marks' controller.</summary>
    private sealed class Drawer : Behaviour
    {
        public readonly List<float> values = new();
        protected override void Start() => StartRoutine(DrawCo());

        private System.Collections.IEnumerator DrawCo()
        {
            while (true)
            {
                values.Add(Rand.Value);
                yield return null;
            }
        }
    }

    [Fact]
    public void Turns_DrawFromTheSharedRandom_OnTheFramesTheyAlwaysHave()
    {
        // The turns' waits come from the engine's random, between the draws of whatever else runs (a level's
        // own, with the map behind it): the frames the turns start and end on, and every value the other
        // drawer got, are those the routine has always given. A mark switched off mid-turn and back on, and a
        // spell with no mark, are in the run.
        var marks = new[] { Mark("A"), Mark("B"), Mark("C") };
        new GameObject("RedDotController").AddComponent<RedDotController>();
        var drawer = new GameObject("Drawer").AddComponent<Drawer>();
        Rand.InitState(20261227);
        var turns = new List<string>();
        RedDotView? last = null;
        for (int frame = 0; frame < 1500; frame++)
        {
            if (frame == 460) RedDotView.Marks.currentAnimatingDot!.GameObject.SetActive(false);
            if (frame == 470) foreach (var m in marks) m.GameObject.SetActive(true);
            if (frame == 800) foreach (var m in marks) m.GameObject.SetActive(false);
            if (frame == 900) foreach (var m in marks) m.GameObject.SetActive(true);
            m_world.Host.Step();
            var playing = RedDotView.Marks.currentAnimatingDot;
            if (!ReferenceEquals(playing, last)) turns.Add($"{frame}:{playing?.Name ?? "-"}");
            last = playing;
        }
        int hash = 17;
        foreach (var v in drawer.values) hash = unchecked(hash * 31 + BitConverter.SingleToInt32Bits(v));
        // Recorded from the routine as it was when each turn made a new wait, clip and routine.
        Assert.Equal("97:A 134:- 211:B 248:- 340:C 377:- 441:A 460:- 545:C 582:- 675:A 712:- 990:A 1027:- 1144:B 1181:- 1281:C 1318:- 1407:A 1444:-",
            string.Join(" ", turns));
        Assert.Equal(236207337, hash);
    }
}
