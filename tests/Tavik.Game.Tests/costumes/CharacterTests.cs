/*
 * Runs the first level through LevelRun and checks two kinds of panda in it. The one beside the
 * turret is driven by taps and PlayAnimation, and the results are read as the animation name on
 * track 0 of its skeleton. The rescued ones are driven through the pandas manager, whose Step is
 * called by hand with a chosen time, so that flight time and landing can be checked to a tenth of
 * a second.
 */
using Tavik.Engine;
using Tavik.Tests.LevelPlay;

namespace Tavik.Tests.Costumes;

/// <summary>The panda beside the turret and the rescued pandas, in a running level.</summary>
public sealed class CharacterTests
{
    [Fact]
    public void PandaBesideTheTurret_FollowsTheRun_AndAnswersTapsOnlyWhenIdleAndNotTooSoon()
    {
        using var run = new LevelRun().StartFirstLevel();
        var panda = Assert.IsType<RedudCharacter>(run.Game.m_mainCharacter);
        var track = panda.m_spineAnimation!.AnimationState!;
        Assert.Equal(MainCharacter.State.Idle, panda.m_curState);
        Assert.Equal("idle", track.GetCurrent(0)!.AnimationName);
        // It stands left of the turret.
        Assert.True(panda.Transform.Position.x < run.Game.m_turret.GetBoundsInWorld().min.x);

        Assert.True(panda.OnTap(RedudCharacter.TapPart.Head));
        run.Host.Step(3);
        Assert.Equal("surprise", track.GetCurrent(0)!.AnimationName);
        Assert.False(panda.OnTap(RedudCharacter.TapPart.Stomach));      // within 0.2 s of the last tap
        run.Host.StepSeconds(0.3);
        // The reaction to the first tap does not block the second one: the state is still idle,
        // and 0.3 s is past the gap.
        Assert.True(panda.OnTap(RedudCharacter.TapPart.Stomach));
        run.Host.Step(2);
        Assert.Equal("laugh", track.GetCurrent(0)!.AnimationName);

        panda.PlayAnimation(MainCharacter.State.Nervours, false);
        run.Host.StepSeconds(2.5);
        Assert.Equal("nervous_loop", track.GetCurrent(0)!.AnimationName);
        Assert.False(panda.OnTap(RedudCharacter.TapPart.Head));          // not idle
        var entry = track.GetCurrent(0);
        panda.PlayAnimation(MainCharacter.State.Nervours, true);          // the same state changes nothing
        // Compares the entry itself and not its name, since restarting the same animation would
        // put a new entry on the track.
        Assert.Same(entry, track.GetCurrent(0));
        panda.PlayAnimation(MainCharacter.State.Fail, true);
        Assert.Equal("fail", track.GetCurrent(0)!.AnimationName);
        run.Host.StepSeconds(1.5);
        Assert.Equal("fail_loop", track.GetCurrent(0)!.AnimationName);
    }

    [Fact]
    public void RescuedPanda_FliesAtFiveUnitsASecond_LandsNearItsSpot_AndFillsTheRowsFirst()
    {
        using var run = new LevelRun().StartFirstLevel();
        var m = run.Game.m_pandasManager;
        // Clears what the level may have placed, so that the counts and free spots below depend on
        // this test alone.
        m.RemoveAllPandas();
        var field = m.m_landingField!;
        // The points are stored relative to the landing field. Adding the field's position puts
        // them in the space of targetPos.
        var firstRow = field.m_stepPoints[0].points.Select(p => (Vector2)(field.Transform.LocalPosition + new Vector3(p.x, p.y, 0))).ToList();
        var spot = field.m_points[0];
        var target = field.Transform.LocalPosition + new Vector3(spot.x, spot.y, 0);
        // 10 units straight above its spot (the start is moved half a unit down).
        var world = m.m_pandasContainer!.TransformPoint(target + new Vector3(0, 10.5f, 0));
        m.DropRedud(world);
        var flying = Assert.Single(m.m_flyingPandas);
        // 10 units at 5 units a second take 2 s.
        Assert.Equal(2f, flying.dropDuration, 3);
        // 19 steps make 1.9 s, just short of landing; the twentieth completes the 2 s.
        for (int i = 0; i < 19; i++) m.Step(0.1f);
        Assert.Single(m.m_flyingPandas);
        m.Step(0.1f);
        Assert.Empty(m.m_flyingPandas);
        Assert.Single(m.m_landedPandas);
        Assert.True(flying.showLanding);

        // One panda has landed already, so one fewer fills the row. The landed one and the targets
        // of those in flight must together cover the row's points, in whatever order.
        for (int i = 0; i < firstRow.Count - 1; i++) m.DropRedud(world);
        var landing = m.m_flyingPandas.Select(f => new Vector2(f.targetPos.x, f.targetPos.y)).Append(new Vector2(target.x, target.y)).ToList();
        foreach (var p in firstRow) Assert.Contains(landing, q => (q - p).sqrMagnitude < 1e-6f);
        m.RemoveAllPandas();
        Assert.Empty(m.m_flyingPandas);
        Assert.Empty(m.m_landedPandas);
    }
}
