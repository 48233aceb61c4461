using Tavik.Engine;
using Tavik.Tests.Core;
using Tavik.Widgets;

namespace Tavik.Tests.App;

public class SmallWidgetTests
{
    [Theory]
    [InlineData(3, 0, 0, 0f, 0f, 0f, 360f, 450f, 450f)]
    [InlineData(15, 30, 0, 0f, 0f, 0f, 345f, 270f, 450f)]
    [InlineData(0, 0, 15, 10f, 20f, 30f, 440f, 428.5f, 330f)]
    public void TheHands_StandAtTheirAngles(int h, int m, int s, float ho, float mo, float so, float hour, float minute, float second)
    {
        var (a, b, c) = Tavik.Widgets.Clock.Angles(new DateTime(2025, 1, 1, h, m, s), ho, mo, so);
        Assert.Equal(hour, a, 3);
        Assert.Equal(minute, b, 3);
        Assert.Equal(second, c, 3);
    }

    [Fact]
    public void TheClock_StartsAtTheGamesTime_AndSpinsBackwards()
    {
        using var core = new CoreHost();
        var go = new GameObject("Clock");
        var hand = new GameObject("Second");
        hand.Transform.SetParent(go.Transform, false);
        go.SetActive(false);
        var clock = go.AddComponent<Tavik.Widgets.Clock>();
        clock.m_secondTransform = hand.Transform;
        go.SetActive(true);
        var shown = clock.m_shownTime;
        Assert.Equal(Engine.Clock.Now, shown);
        core.Host.Step(61);
        // 60 frames of 1/60 s: 3000 s back.
        Assert.Equal(-3000, (clock.m_shownTime - shown).TotalSeconds, 1);
        float expected = Tavik.Widgets.Clock.Angles(clock.m_shownTime, 0, 0, 0).second;
        Assert.Equal(Quaternion.Euler(0, 0, expected).eulerAngles.z, hand.Transform.LocalEulerAngles.z, 2);
    }

    [Fact]
    public void WhileTheGameIsPaused_PlayingClipsRunOnUnscaledTime()
    {
        using var core = new CoreHost();
        var go = new GameObject("Box");
        var player = go.AddComponent<ClipPlayer>();
        var clip = new AnimationClip { Length = 10f };
        clip.Track("", AnimProperty.LocalPositionX).Key(0, 0).Key(10, 10);
        player.AddClip(clip, "Idle");
        go.AddComponent<LegecyAnimationHelper>();
        player.Play("Idle");
        core.Host.Step();
        Time.TimeScale = 0f;
        core.Host.Step(60);
        Assert.Equal(1f, player["Idle"]!.Time, 1);
        Assert.Equal(clip.Tracks[0].Evaluate(1f), go.Transform.LocalPosition.x, 3);
        Assert.True(go.Transform.LocalPosition.x > 0f);
        Time.TimeScale = 1f;
    }
}
