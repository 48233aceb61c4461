/*
 * Plays levels in a headless run of the game and checks what appears on screen around a shot, a
 * booster and the start of play. Every test opens its own LevelRun on the first level, and two of
 * them then start another game inside that run. Control passes back and forth: the test acts, lets
 * frames pass until a named condition holds, then reads the state of the game objects. Most waits
 * come in order, because a shot or a booster needs a turret that is ready.
 */
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay;

/// <summary>What a shot and the start show: the colour trail, the third slot's unlock flight, and the aim
/// sweep test aid, through real frames of the headless game.</summary>
public sealed class ShotEffectTests
{
    [Fact]
    public void AFlyingColourBubble_DrawsATrail_ThatIsTakenBackWhenItLands()
    {
        using var run = new LevelRun().StartFirstLevel();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
        var flight = run.Game.m_bubbleSystem.m_bubbleMovement!;
        // Kept outside the polling lambda so the trail can still be inspected after landing, when
        // the flying bubble no longer leads to it.
        Transform? trail = null;
        run.FireBestShot();
        run.Host.RunUntil(() =>
        {
            var view = run.Game.m_bubbleSystem.m_context.playerBubble?.bubbleView as ColorBubbleView;
            if (view != null && view.m_baseTransform != null) trail ??= view.m_baseTransform.Find(BubbleTrailController.kTrailName);
            // Ending on a finished flight too makes a missing trail fail at the null check below
            // instead of running into the limit. This relies on the flight already running when
            // FireBestShot returns.
            return trail != null || !flight.IsRunning();
        }, 120, "trail seen or flight over");
        Assert.NotNull(trail);
        run.Host.RunUntil(() => !flight.IsRunning(), 300, "flight over");
        run.Host.Step();
        // Back in the controller's pool, hidden.
        Assert.Same(run.Game.m_trailController!.Transform, trail!.Parent);
        Assert.False(trail.GameObject.ActiveSelf);
        Assert.Single(run.Game.m_trailController.m_pools);
    }

    [Fact]
    public void TheSuperShooterPreBooster_FliesTheThirdSlotIn_BeforePlayStarts()
    {
        using var run = new LevelRun().StartFirstLevel();
        var level = new LevelName(0, 0);
        run.Game.StartGame(new BubbleGameStartParam { levelName = level, preBoosters = new() { BubbleGameBoosters.Type.SuperShoot } });
        run.Host.RunUntil(() => run.Game.GetComponentInChildren<BubbleGameNS.EffectNS.RewardSuperShooterEffect>() != null, 1800, "unlock flight");
        // While the flight effect exists the slot is still locked and play has not begun; both
        // change only by the time the turret is ready.
        Assert.False(run.Turret.m_slot3IsUnlock);
        Assert.False(run.Context.gameIsStarted);
        run.Host.RunUntil(() => run.IsReadyToShoot, 1800, "level started");
        Assert.True(run.Turret.m_slot3IsUnlock);
        Assert.Null(run.Game.GetComponentInChildren<BubbleGameNS.EffectNS.RewardSuperShooterEffect>());
    }

    [Fact]
    public void TheAimSweep_MovesTheAimAcrossTheRange_AndItsStopFiresNothing()
    {
        using var run = new LevelRun().StartFirstLevel();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
        var sweep = BubbleGameTestController.Of(run.Game)!;
        var aim = run.Game.m_aimInput;
        sweep.StartAutoSwipe();
        Assert.True(sweep.IsAutoSwiping());
        Assert.True(aim.IsInInject());
        // The sweep's ends mirror each other around x = 0, so a start at 4 would mean an end at
        // -4.
        Assert.Equal(-sweep.m_startPos.x, sweep.m_endPos.x, 3);
        Assert.True(sweep.m_startPos.x > aim.m_inputData.shootStartPos.x, "the sweep starts on the right");
        var start = (sweep.m_startPos, sweep.m_endPos);
        // A second start during a sweep must leave its range untouched.
        sweep.StartAutoSwipe();
        Assert.Equal(start, (sweep.m_startPos, sweep.m_endPos));

        run.Host.StepSeconds(5);
        float x = aim.m_pointerData.worldPos.x;
        // The sweep starts on the right, so the smaller x is its end; Min and Max put the bounds
        // in order. The margin of 1 shows the aim has left one end and is not resting at the
        // other.
        Assert.InRange(x, Math.Min(sweep.m_startPos.x, sweep.m_endPos.x) + 1f, Math.Max(sweep.m_startPos.x, sweep.m_endPos.x) - 1f);
        // Counted before the stop, so that a shot released by the stop itself, or in the 33 frames
        // after it, would show as a difference.
        int shots = run.Game.m_levelStatistic.m_shootColorBubbleCount;
        sweep.StopAutoSwipe();
        run.Host.Step(3);
        Assert.False(aim.IsInInject());
        run.Host.Step(30);
        Assert.Equal(shots, run.Game.m_levelStatistic.m_shootColorBubbleCount);
    }

    [Fact]
    public void AFiredFireball_IsShownByTheScreenEffect_FromTheTurret()
    {
        using var run = new LevelRun().StartFirstLevel();
        var level = new LevelName(0, 8);
        LevelManager.Instance.UnlockLevel(level, false);
        run.Game.StartGame(new BubbleGameStartParam { levelName = level });
        run.WaitLevelStarted(level);
        run.Host.RunUntil(() => run.IsReadyToShoot, 1800, "turret ready");
        // Exactly one fireball is owned, so the zero at the end proves that the shot used it up.
        Player.Instance.m_inventory.GetItem(GameItemName.Name.Fireball)!.SetValue(1);
        var fireball = run.Game.m_boosterManager.GetInventoryBooster(GameItemName.Name.Fireball)!;
        Assert.False(fireball.IsLocked());
        run.TapThroughAds(fireball.m_boosterView.m_button!);
        run.Host.RunUntil(() => run.Game.IsUsingBooster() && run.IsReadyToShoot, 300, "fireball loaded");
        var effect = EffectManager.Of(run.Game.m_bubbleSystem)!.m_fireBallEffect!;
        // Loading the booster does not start the effect, so the wait after the drag can only be
        // met by the shot.
        Assert.False(effect.m_isEffectRunning);
        var cam = run.Game.m_stage.m_camera;
        var origin = run.Turret.GetSlotPosition(0);
        run.WaitNoAdOverlay();
        // The drag runs straight up from 1.5 to 6 units above the turret's first slot. Its points
        // are turned into screen positions because input arrives there.
        run.Host.Drag(cam.WorldToScreenPoint(origin + new Vector3(0, 1.5f, 0)), cam.WorldToScreenPoint(origin + new Vector3(0, 6f, 0)), frames: 12);
        run.Host.RunUntil(() => effect.m_isEffectRunning, 60, "fireball effect");
        // Waiting for the effect to start has to come first, since "not running" is also true
        // before the shot.
        run.Host.RunUntil(() => !effect.m_isEffectRunning, 600, "effect over");
        Assert.Equal(0, Player.Instance.m_inventory.GetItem(GameItemName.Name.Fireball)!.value);
    }
}

