using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.LevelPlay.Rescue;

/// <summary>The rescue's top-bar STOP pressed while the pandas are still trapped: it answers the player (the
/// drill is stopped after the win), and the clock and the level go on as before.</summary>
public sealed class RescueStopHintTests
{
    [Fact]
    public void TheTopBarsStop_BeforeTheGoal_SaysWhatComesFirst_AndTheClockRunsOn()
    {
        using var run = new LevelRun().StartFirstLevel();
        var level = new LevelName(LevelManager.Instance.LevelNameToLevelGroup("Rescue"), 0);
        LevelManager.Instance.UnlockLevel(level, false);
        run.Game.StartGame(new BubbleGameStartParam { levelName = level });
        run.Host.RunUntil(() => run.Context.levelName.Equals(level) && run.IsReadyToShoot, 2400, "rescue level started");
        var manager = run.Game.m_zuzeVuvuzManager!;
        var stop = manager.m_stopButton!;
        var hint = stop.GameObject.GetComponent<RescueStopHint>()!;
        Assert.False(hint.IsShowing);

        float before = manager.m_playTime;
        run.TapThroughAds(stop);
        run.Host.Step(3);
        Assert.Equal(1, hint.m_shownCount);
        Assert.True(hint.IsShowing);
        Assert.Equal("Free the trapped pandas!", hint.m_hintLabel!.Text);
        run.Host.StepSeconds(1f);
        Assert.True(manager.m_playTime > before + 0.8f, "the clock runs on");
        Assert.False(run.Context.gameIsCompleted);
        Assert.Null(run.Game.m_scenePanelManager!.GetActivePanel<ZuzeVuvuz_StopPanel>());
        run.Host.StepSeconds(RescueStopHint.kShowSeconds);
        Assert.False(hint.IsShowing);
    }
}
