using Tavik.BubbleGameNS;
using Tavik.Tests.Core;

namespace Tavik.Tests.LevelPlay;

/// <summary>Share on a win panel changes nothing in play: the panel stays, and Next starts the next level with
/// every shot still in the turret.</summary>
public sealed class WinShareTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    public void ShareOnLevelOnesWin_KeepsThePanel_AndNextStartsLevelTwoUntouched(int framesAfterOpen)
    {
        using var run = new LevelRun().StartFirstLevel();
        for (int i = 0; i < 80 && !run.Context.gameIsCompleted; i++)
        {
            run.Host.RunUntil(() => run.IsReadyToShoot || run.Context.gameIsCompleted, 900, "ready or won");
            if (!run.Context.gameIsCompleted) run.FireBestShot();
        }
        WinPanel? win = null;
        run.Host.RunUntil(() => (win = run.Game.m_scenePanelManager!.GetActivePanel<WinPanel>()) != null, 1800, "win panel");
        run.Host.Step(framesAfterOpen);
        // Share pressed while the panel is still coming in, and once it has settled.
        run.Host.Tap(win!.m_shareButton!.GameObject);
        run.Host.RunUntil(() => !win.IsBusy && win.IsShowCompleted(), 900, "win panel idle");
        run.WaitNoAdOverlay();
        run.Host.Tap(win.m_shareButton.GameObject);
        run.Host.Step(60);
        Assert.Same(win, run.Game.m_scenePanelManager!.GetActivePanel<WinPanel>());
        Assert.Equal(new LevelName(0, 0), run.Context.levelName);

        run.TapThroughAds(win.m_nextButton!);
        run.WaitLevelStarted(new LevelName(0, 1));
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "level 2 ready");
        run.Host.Step(120);
        Assert.Equal(0, run.Game.m_levelStatistic.m_shootColorBubbleCount);
        Assert.Equal(run.Context.levelDef!.ballCount, run.Turret.GetBubbleCount());
    }
}
