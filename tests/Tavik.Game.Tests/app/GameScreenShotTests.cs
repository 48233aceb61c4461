using Tavik.Engine;

namespace Tavik.Tests.App;

/// <summary>The game screen of a new player: level 1 on the board, the turret loaded, and a drag that fires.</summary>
public sealed class GameScreenShotTests : IDisposable
{
    private readonly AppRun m_run = new();
    public void Dispose() => m_run.Dispose();

    [Fact]
    public void NewPlayer_LandsInLevel1_TheTurretLoads_AndADragFiresAShot()
    {
        m_run.RunUntilInitCompleted();
        m_run.RunUntilEntryLeft(() => m_run.IsGameShown, "game shown");
        var game = m_run.Game!;
        var turret = game.m_turret!;
        m_run.Host.RunUntil(() => turret.GetFrontBubbleView() != null && !turret.IsBusy, 600, "turret loaded");
        int before = turret.m_shootBubbleQueue.GetPlayerBubbleCount();
        var cam = game.m_stage.m_camera;
        var from = cam.WorldToScreenPoint(turret.GetSlotPosition(0) + new Vector3(0, 1.5f, 0));
        var to = cam.WorldToScreenPoint(turret.GetSlotPosition(0) + new Vector3(-1f, 6f, 0));
        m_run.Host.Drag(from, to, frames: 20);
        m_run.Host.RunUntil(() => turret.m_shootBubbleQueue.GetPlayerBubbleCount() < before, 120, "a shot was fired");
        m_run.Host.RunUntil(() => !game.IsBusy(), 600, "the shot settled");
        // The turret brings the next bubble up once the board has settled.
        m_run.Host.RunUntil(() => turret.GetFrontBubbleView() != null && !turret.IsBusy, 600, "turret refilled");
    }
}
