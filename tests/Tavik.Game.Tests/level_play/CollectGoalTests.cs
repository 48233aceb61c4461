using Tavik.BubbleGameNS;
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay;

/// <summary>A level with gems is won when its gems have left the board for the goal counter, whatever colour
/// bubbles are still on the board; the gems land on the counter before the win panel shows.</summary>
public class CollectGoalTests
{
    private static BubbleLevelDef GemLevel()
    {
        var bubbles = new List<BubbleDef>();
        // The roof alternates two colours, so no one shot clears it.
        for (int x = -5; x <= 5; x++)
            bubbles.Add(new BubbleDef { pos = new Vector2Int(x, 0), prefabType = BubblePrefab.Type.Color, color = (byte)((x & 1) == 0 ? 2 : 3) });
        for (int x = -5; x <= 4; x++)
            bubbles.Add(new BubbleDef
            {
                pos = new Vector2Int(x, -1),
                prefabType = x == 0 ? BubblePrefab.Type.GemCollect : BubblePrefab.Type.Color,
                color = (byte)(x >= -1 && x <= 1 ? 1 : (x & 1) == 0 ? 3 : 2),
            });
        return new BubbleLevelDef
        {
            bubbles = bubbles.ToArray(),
            bugs = Array.Empty<Vector3Int>(),
            ballCount = 20,
            scores = new[] { 10, 20, 30 },
            shootQueue = new byte[] { 1, 1, 1 },
            bubbleColors = new byte[] { 1, 2, 3 },
            gemCount = 1,
        };
    }

    [Fact]
    public void The_gem_leaving_for_its_counter_wins_the_level_with_colour_bubbles_left()
    {
        using var run = new LevelRun().StartFirstLevel();
        run.Game.StartGame(new BubbleGameStartParam { levelDef = GemLevel() });
        run.Host.RunUntil(() => run.Run.IsGameShown && !run.Context.levelName.IsValid, 1800, "gem level started");
        Assert.Equal(BubbleGameTargetType.Collect, run.Game.m_gameTarget.m_targetType);
        Assert.Equal(1, run.Game.m_gameTarget.GetTargetRemainCount());

        for (int shot = 0; shot < 10 && !run.Context.gameIsCompleted; shot++)
        {
            run.FireBestShot();
            run.Host.RunUntil(() => run.IsReadyToShoot || run.Context.gameIsCompleted, 900, "shot settled");
        }

        Assert.True(run.Context.gameIsCompleted, "the level did not end");
        // The goal is met as the gem leaves the board; it is still on its way to the counter.
        Assert.DoesNotContain(run.Game.m_board!.m_bubbles, b => b.def.prefabType == BubblePrefab.Type.GemCollect);
        Assert.Equal(0, run.Game.m_gameTarget.GetTargetRemainCount());
        // The goal was the gem, not the board: the roof's colour bubbles were still there when it was won.
        Assert.Contains(run.Game.m_board.m_bubbles, b => b.def.prefabType == BubblePrefab.Type.Color);
        Assert.NotNull(run.WaitPanel<WinPanel>());
        Assert.Equal(LevelResultStatus.Win, run.Context.levelResultStatus);
        // By the time the win panel shows, the gem has landed on its counter.
        Assert.Equal(1, run.Game.m_collectedGemCount);
    }
}
