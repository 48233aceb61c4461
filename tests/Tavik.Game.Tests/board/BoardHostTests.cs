/*
 * Checks that the board host can serve as the level of a round. Two tests look at code rather than
 * play: one reflects over the host's assembly, the other searches the dependency offences reported
 * for the shooter. The round tests load a SolveTestWorld, shoot, run the round and then read the
 * counters and the goal on its game. The last two use the plainer BoardTestWorld for the shot
 * radii and for the lifetime of BoardLevel.Current.
 */
using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Board;

/// <summary>The board host plays the board as its level with no level controller beside it.</summary>
public class BoardHostTests
{
    [Fact]
    public void No_type_of_the_board_host_is_a_level_controller()
    {
        // IsAssignableFrom also accepts BubbleGame itself, so the class must be absent from this
        // assembly along with its subclasses.
        var controllers = typeof(BoardHostGame).Assembly.GetTypes()
            .Where(t => typeof(BubbleGame).IsAssignableFrom(t))
            .Select(t => t.FullName);
        Assert.Empty(controllers);
    }

    /// <summary>The shooter reaches its level through the board's interfaces, so the board host can stand in.</summary>
    [Fact]
    public void The_shooter_names_no_part_of_the_level_controller()
    {
        var deps = GameDependencies.Load();
        // The arrow before the name and the bracket after it force a whole-name match:
        // "BubbleGame" does not match an offence that names "BubbleGameContext".
        static bool NamesController(string offence) =>
            s_levelController.Any(name => offence.Contains(" -> " + name + " (", StringComparison.Ordinal));
        var named = deps.Offences("shooter", Array.Empty<string>()).Where(NamesController).ToList();
        Assert.True(named.Count == 0, "The shooter names the level controller:\n" + string.Join("\n", named));
        // The same reading finds the app's developer aids, which do reach the level controller.
        Assert.Contains(deps.Offences("app", Array.Empty<string>()), NamesController);
    }

    private static readonly string[] s_levelController = { "BubbleGame", "BubbleGameContext", "BubbleGameTarget" };

    [Fact]
    public void A_shot_is_played_and_announced_with_no_level_controller_in_the_scene()
    {
        using var w = new SolveTestWorld();
        // The roof leaves out columns −5 and −4, giving nine bubbles of colour 2, and two of
        // colour 1 fill the gap. The shot at (−5, −1) touches both, so three burst and nine stay.
        w.Load(Roof(2, -5, -4).Concat(new[] { Color(-5, 0, 1), Color(-4, 0, 1) }));
        Assert.Same(w.Game, BoardLevel.Current);
        int announced = 0;
        w.Game.m_onRoundCompletedEvent += () => announced++;

        w.Shoot(Shot(1), -5, -1);
        w.RunRound();
        Assert.Equal(9, w.Cells().Count);
        Assert.Equal(1, w.Game.m_roundCompletedCount);
        Assert.Equal(1, announced);
        Assert.Null(EngineObject.FindObjectOfType<BubbleGame>());
        Assert.Null(BubbleSceneManager.s_bubbleGame);
        Assert.Equal(0, w.Errors);
    }

    /// <summary>
    /// Twelve bubbles burst whatever the goal asks, so 5 is passed, 12 is met exactly and 13 is
    /// missed by one. The tally does not stop at the goal: it reads 12 even when the goal is 5.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(12, true)]
    [InlineData(13, false)]
    public void A_collect_goal_is_met_once_the_burst_bubbles_of_its_kind_reach_its_count(int count, bool met)
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(1));
        w.Game.m_goal.SetCollectGoal(Type.Color, count);
        w.Shoot(Shot(1), 0, -1);
        w.RunRound();
        Assert.Empty(w.Cells());
        // The roof's eleven and the shot that joined them.
        Assert.Equal(12, w.Game.m_goal.Collected(Type.Color));
        Assert.Equal(met, ((IBoardGoal)w.Game.m_goal).IsCompleted);
        Assert.True(w.Game.m_goal.m_changedCount > 0);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(0.37f)]
    public void The_hosts_shot_radii_keep_the_levels_proportions(float radius)
    {
        using var w = new BoardTestWorld();
        var level = new BubbleGameContext();
        level.SetCellRadius(radius);
        w.Game.SetCellRadius(radius);
        // The tuples compare floats exactly, so a host formula that rounds differently from the
        // level's fails here.
        Assert.Equal((level.cellRadius, level.cellInnerRadius, level.fireBallRadius), (w.Game.CellRadius, w.Game.CellInnerRadius, w.Game.FireBallRadius));
    }

    [Fact]
    public void The_runtimes_board_level_goes_with_its_host()
    {
        using var w = new BoardTestWorld();
        Assert.Same(w.Game, BoardLevel.Current);
        EngineObject.Destroy(w.Game);
        // The level is checked after a frame has run, not straight after Destroy.
        w.Step();
        Assert.Null(BoardLevel.Current);
    }
}
