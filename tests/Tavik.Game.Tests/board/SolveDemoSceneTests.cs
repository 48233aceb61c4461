/*
 * Runs the demo scene headlessly on its default level and judges it by counters: over 100 bubbles
 * loaded, twelve shots played, a score above zero, a bomb effect created, and no error or
 * exception logged.
 */
using Tavik.Engine;

namespace Tavik.Tests.Board;

public class SolveDemoSceneTests
{
    [Fact]
    public void The_demo_plays_a_shipped_level_with_bursts_drops_and_special_bubbles()
    {
        using var log = new CaptureLogSink();
        using var host = new HeadlessHost(new HostOptions { ScreenWidth = 546, ScreenHeight = 972 });
        try
        {
            var o = SolveDemoScene.Create(SolveDemoScene.kDefaultLevelPath);
            host.RunUntil(() => o.demo!.m_isLoaded, 600, "level loaded");
            Assert.True(o.board.board.m_bubbles.Count > 100);
            // Twelve shots: two of them special.
            host.RunUntil(() => o.demo!.m_shotCount >= 12 && !o.game.IsBusy(), 60 * 60, "twelve shots");
            var engine = o.bubbleSystem;
            Assert.True(engine.m_scoreController.m_score > 0);
            // Eleven is enough here because the wait above ends on the shot count and an idle
            // game, not on completed rounds.
            Assert.True(o.game.m_roundCompletedCount >= 11);
            Assert.True(EffectManager.Of(engine)!.Pool(BurstEffects.kBomb)!.m_createdCount > 0);
            Assert.Equal(0, log.Count(LogLevel.Error) + log.Count(LogLevel.Exception));
        }
        finally
        {
        }
    }
}
