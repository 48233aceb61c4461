using Tavik.Engine;

namespace Tavik.Tests.LevelPlay;

/// <summary>The pause menu's ways back into the level, tapped as a player taps them.</summary>
public class PausePanelTests
{
    public static TheoryData<string> WaysBack => new() { "continue", "close" };

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void ContinueAndTheCloseButton_CloseThePauseMenu_AndTheSameRunGoesOn(string way)
    {
        using var run = new LevelRun().StartFirstLevel();
        run.FireBestShot();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
        int shotsLeft = run.Turret.GetBubbleCount();

        run.TapThroughAds(run.Game.m_hud.m_pauseButton!);
        var pause = run.WaitPanel<BubblePausePanel>();
        Assert.True(run.Context.gameIsPaused);
        Button button = way == "continue" ? pause.m_continueButton! : pause.m_closeButton!;
        run.TapThroughAds(button);
        run.Host.RunUntil(() => run.Game.m_scenePanelManager!.GetActivePanel<BubblePausePanel>() == null && !run.Context.gameIsPaused, 300, "pause menu gone");

        // Neither restarted nor left: the shots already taken stay taken, and the next shot flies.
        run.Host.RunUntil(() => run.IsReadyToShoot, 600, "play goes on");
        Assert.Equal(shotsLeft, run.Turret.GetBubbleCount());
        run.FireBestShot();
        run.Host.RunUntil(() => run.IsReadyToShoot || run.Context.gameIsCompleted, 900, "shot over");
        Assert.Equal(shotsLeft - 1, run.Turret.GetBubbleCount());
    }
}
