using static Tavik.Tests.Board.SolveTestWorld;
using Tag = Tavik.BubbleTagDef.Tag;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Board;

/// <summary>The named stages of a shot's road, watched through real shots.</summary>
public class ShotRoadTests
{
    private static readonly string[] s_passStages =
    {
        "WaitForWork", "AttachShot", "ReleaseSpirits", "CountHangTime", "DrainRequests", "DropHanging", "AwaitShotEnd",
        "CheckTarget", "FireStage0", "GiveWingTargets", "DestroySpirits", "ScrollBoard", "AwaitIdle",
        "UpdateCombo", "MoveBugs", "StartVolcano", "AwaitStill", "FireStage1", "DropRemaining",
    };

    private static readonly string[] s_finishStages = { "AwaitDropStart", "SettleShot", "AwaitFocus", "CompleteRound" };

    [Fact]
    public void The_road_lists_the_pass_stages_in_their_order_and_then_the_finish()
    {
        var stages = BubbleSystem.ShotRoadStages;
        Assert.Equal(s_passStages.Concat(s_finishStages), stages.Select(s => s.m_name));
        Assert.Equal(s_finishStages, stages.Where(s => s.m_isFinish).Select(s => s.m_name));
    }

    // A roof of 2s with a chameleon (stage 0), a volcano (after the bugs) and a wheel (stage 1); two 1s hang
    // below it at the left.
    private static IEnumerable<BubbleDef> Fixture()
    {
        var chameleon = Color(-3, 0, 3);
        chameleon.tags |= Tag.Chameleon;
        return Roof(2, -3, 2, 4).Concat(new[]
        {
            chameleon, Kind(Type.Volcano, 2, 0), Kind(Type.Wheel, 4, 0), Color(-5, -1, 1), Color(-4, -1, 1),
        });
    }

    [Theory]
    // The shot bursts the hanging pair: the hang drop runs once the board has been quiet.
    [InlineData(1, -5, -2, "AttachShot,DrainRequests,FireStage0,DropHanging,UpdateCombo,MoveBugs,StartVolcano,FireStage1,DropRemaining")]
    // A miss: nothing is queued or removed, and the between-shot stages run all the same.
    [InlineData(4, 0, -1, "AttachShot,FireStage0,UpdateCombo,MoveBugs,StartVolcano,FireStage1,DropRemaining")]
    public void A_shot_takes_its_stages_once_each_in_the_road_order_and_the_finish_ends_its_round(
        byte color, int x, int y, string passes)
    {
        using var w = new SolveTestWorld(kFineFrame);
        w.Load(Fixture());
        var trace = new List<string>();
        int roundsAtFinish = -1;
        w.Engine.m_onShotStage += name =>
        {
            trace.Add(name);
            if (name == "CompleteRound") roundsAtFinish = w.Game.m_roundCompletedCount;
        };
        w.Shoot(Shot(color), x, y);
        w.RunRound();

        Assert.Equal(passes.Split(',').Concat(s_finishStages), trace);
        Assert.Equal(1, roundsAtFinish);
        Assert.Equal(1, w.Engine.m_colorBubbleController!.m_changeCount);
        Assert.Equal(1, w.Engine.m_wheelController.m_changeCount);
        Assert.Equal(0, w.Errors);

        // The next shot starts its road from the top, with fresh once-per-shot marks.
        trace.Clear();
        w.Shoot(Shot(4), 3, -2);
        w.RunRound();
        Assert.Equal(1, trace.Count(s => s == "UpdateCombo"));
        Assert.Equal("AttachShot", trace[0]);
        Assert.Equal("CompleteRound", trace[^1]);
    }
}
