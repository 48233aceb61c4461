using Tavik.BubbleGameNS;
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay;

/// <summary>A reward shown over a level brings its own currency strip along the top edge, where the level's top
/// bar and its level pill stand.</summary>
public class RewardStripTests
{
    [Fact]
    public void TheWinVideosCoins_TheTopBarFadesUnderTheStrip_AndComesBackWhenItLeaves()
    {
        DesktopPlatformOptions.Current.VideoScript = DesktopVideoScript.WatchToEnd;
        using var run = new LevelRun().StartFirstLevel();
        var win = run.PlayToWin();
        var strip = win.m_rewardBottomBar!;
        run.Host.RunUntil(() => strip.GameObject.ActiveInHierarchy && strip.m_playButton!.Interactable, 600, "video strip");
        run.Host.StepSeconds(1);
        var top = run.Game.m_hud.m_topUI!;
        var bar = top.m_curStyledTopBar!;
        Assert.Equal(1f, bar.m_canvasGroup!.Alpha, 2);
        Assert.True(bar.m_levelView!.GameObject.ActiveInHierarchy);

        run.TapThroughAds(strip.m_playButton!);
        GameItemCollectEffect2? effect = null;
        run.Host.RunUntil(() => (effect = win.Transform.Parent!.GetComponentInChildren<GameItemCollectEffect2>()) != null && effect.m_isShow, 1200, "reward presentation");
        // Once the strip has slid into place and the coins fly into it, the level pill is gone from under it.
        run.Host.RunUntil(() => effect!.m_coinFlyerController!.IsFlying, 300, "coins flying");
        Assert.Equal(Vector2.zero, effect!.m_topBarTransform!.AnchoredPosition);
        Assert.True(bar.m_canvasGroup.Alpha < 0.05f, $"the top bar still shows at {bar.m_canvasGroup.Alpha} under the strip");

        run.Host.RunUntil(() => !effect.m_isShow, 600, "presentation over");
        run.Host.Step();
        Assert.Equal(1f, top.m_targetAlpha);
    }
}
