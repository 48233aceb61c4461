/*
 * Checks the two meters that charge boosters for free: the fireball's rises with consecutive shots
 * that change the board, the bomb's with bubbles that fly into it. Some tests fire real shots;
 * others call the bar's own methods to reach a given level quickly. A full meter pays for the
 * booster in place of the stock, and firing empties it. Bubbles count only when their flight
 * lands, so tests wait until m_movingEffects is empty before reading the bomb's meter.
 */
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay.Boosters;

public class BoosterEnergyTests
{
    /// <summary>Real shots: after each settled shot the combo meter holds the run of board-changing shots
    /// since the last shot that changed nothing, and the collect meter one step per bubble that flew in.</summary>
    [Fact]
    public void TheMetersFollowTheShots()
    {
        using var r = new BoosterRun();
        var combo = r.Unlocked(GameItemName.Name.Fireball);
        var collect = r.Unlocked(GameItemName.Name.Bomb);
        int expected = 0, rises = 0, breaks = 0;
        for (int shot = 0; shot < 6; shot++)
        {
            r.Host.RunUntil(() => r.Level.IsReadyToShoot || r.Level.Context.gameIsCompleted, 900, "ready");
            // A good shot can win the level before the six are used up, and there is then no
            // turret left to wait for.
            if (r.Level.Context.gameIsCompleted) break;
            int rounds = r.Game.m_roundCompletedCount;
            r.Level.FireBestShot();
            r.WaitRoundsAfter(rounds);
            // This repeats the meter's rule from the bar's counters: a rise adds one up to the
            // full level, and a reset empties the meter unless it is full. Two rises and a reset
            // give 1, 2, 0.
            if (r.Bar.m_comboIncreaseCount > rises) expected = Math.Min(expected + 1, combo.EnergyFullLevel);
            else if (r.Bar.m_comboResetCount > breaks && expected < combo.EnergyFullLevel) expected = 0;
            // The counters only grow, so keeping their last values shows which of them the next
            // shot moved.
            rises = r.Bar.m_comboIncreaseCount;
            breaks = r.Bar.m_comboResetCount;
            Assert.Equal(expected, combo.m_currentEnergyLevel);
            // Bubbles still in flight are not in the meter yet, so reading it earlier would give
            // too low a number.
            r.Host.RunUntil(() => r.Bar.m_bubbleCollectEffectController.m_movingEffects.Count == 0, 600, "flights landed");
            Assert.Equal(Math.Min(r.Bar.m_collectedCount, collect.EnergyFullLevel), collect.m_currentEnergyLevel);
        }
        // Without a single rise the loop would only have compared zeros, so at least one shot must
        // have charged the meter.
        Assert.True(rises > 0);
    }

    [Fact]
    public void AFullComboMeterLoadsTheFireballForFree_AndFiringItEmptiesTheMeterOnly()
    {
        using var r = new BoosterRun();
        var fireball = r.Unlocked(GameItemName.Name.Fireball);
        // The stock is emptied so that only the meter can pay for the booster.
        r.Item(GameItemName.Name.Fireball).SetValue(0);
        r.Host.RunUntil(() => r.Level.IsReadyToShoot, 600, "turret ready");

        // The board engine's report of board-changing shots, as after ten good shots in a row. The pop-up
        // first shows at the second one.
        for (int i = 0; i < fireball.EnergyFullLevel; i++)
        {
            Assert.False(fireball.IsEnergyFull());
            r.Bar.UpdateComboRewardBooster(true);
            // At i = 0 the run is one shot long and the pop-up stays hidden; at i = 1 it appears
            // and reads "x2".
            Assert.Equal(i >= 1, r.Bar.m_comboView!.GameObject.ActiveSelf);
            if (i == 1) Assert.EndsWith("x2", r.Bar.m_comboView.m_comboValueRenderer!.Text);
        }
        Assert.True(fireball.IsEnergyFull());
        Assert.True(fireball.m_boosterView.m_energyFullEffectGameObject!.ActiveSelf);
        Assert.True(EffectManager.Of(r.Game.m_bubbleSystem)!.m_comboHintFullEffect.GameObject.ActiveSelf);
        Assert.Equal(fireball.EnergyFullLevel, r.Bar.m_comboView!.m_shownCombo);
        // A full meter stays full through a shot that changes nothing.
        r.Bar.UpdateComboRewardBooster(false);
        Assert.True(fireball.IsEnergyFull());

        int shots = r.Turret.GetBubbleCount();
        r.Tap(fireball);
        r.WaitLoaded();
        Assert.Null(r.OpenBuyPanel);
        // No bubble is marked to be replaced: a booster paid by the meter comes on top of the
        // remaining shots.
        Assert.Null(r.Turret.m_bubbleDefWillBeReplaceByPlayerBooster);
        int rounds = r.Game.m_roundCompletedCount;
        r.FireBooster();
        Assert.Equal(0, fireball.m_currentEnergyLevel);
        Assert.Equal(0, r.Stock(GameItemName.Name.Fireball));
        r.WaitRoundsAfter(rounds);
        // The shot count is unchanged, whereas a booster from stock costs one shot. It is not
        // counted among the player's used boosters either.
        Assert.Equal(shots, r.Turret.GetBubbleCount());
        Assert.Equal(0, r.Game.m_levelStatistic.m_inGamePlayerBoostersUsedCount);
    }

    [Fact]
    public void ABoosterShotNeitherRaisesNorEmptiesTheComboMeter()
    {
        using var r = new BoosterRun();
        var fireball = r.Unlocked(GameItemName.Name.Fireball);
        var rainbow = r.Unlocked(GameItemName.Name.Rainbow);
        // Three reports bring the meter to 3, a level from which both a rise and a reset would
        // show.
        for (int i = 0; i < 3; i++) r.Bar.UpdateComboRewardBooster(true);
        r.Tap(rainbow);
        r.WaitLoaded();
        int rounds = r.Game.m_roundCompletedCount;
        r.FireBooster();
        r.WaitRoundsAfter(rounds);
        Assert.Equal(3, fireball.m_currentEnergyLevel);

        // The next ordinary shot counts again.
        rounds = r.Game.m_roundCompletedCount;
        int rises = r.Bar.m_comboIncreaseCount;
        r.Level.FireBestShot();
        r.WaitRoundsAfter(rounds);
        // What the best shot does depends on the board, so both outcomes are accepted: 4 if the
        // run went on, 0 if it broke.
        Assert.Equal(r.Bar.m_comboIncreaseCount > rises ? 4 : 0, fireball.m_currentEnergyLevel);
    }

    [Fact]
    public void AFullMeterPaysEvenWhenStockIsThere()
    {
        using var r = new BoosterRun();
        var bomb = r.Unlocked(GameItemName.Name.Bomb);
        // Both means of payment are available here, and the meter must be used first so that the
        // player keeps the item.
        int stock = r.Stock(GameItemName.Name.Bomb);
        r.Bar.SetEnergyLevelFull(BubblePrefab.Type.BigBomb);
        Assert.True(bomb.IsEnergyFull());
        r.Tap(bomb);
        r.WaitLoaded();
        r.FireBooster();
        Assert.Equal(stock, r.Stock(GameItemName.Name.Bomb));
        Assert.Equal(0, bomb.m_currentEnergyLevel);
    }

    public enum CollectCase { Charges, BarHidden, Locked, Full }

    [Theory]
    [InlineData(CollectCase.Charges, true)]
    [InlineData(CollectCase.BarHidden, false)]
    [InlineData(CollectCase.Locked, false)]
    [InlineData(CollectCase.Full, false)]
    public void ADroppedBubbleFliesIntoTheBombOnlyWhileItCanCharge(CollectCase which, bool taken)
    {
        using var r = new BoosterRun();
        // The locked case takes the booster as it is; the other cases open it first, so that only
        // their own condition can refuse the bubble.
        var bomb = which == CollectCase.Locked ? r.Button(GameItemName.Name.Bomb) : r.Unlocked(GameItemName.Name.Bomb);
        if (which == CollectCase.BarHidden) r.Bar.SetBarVisibility(false);
        if (which == CollectCase.Full) r.Bar.SetEnergyLevelFull(BubblePrefab.Type.BigBomb);
        int before = bomb.m_currentEnergyLevel;
        // The bubble carries nothing but a position, two units above the turret's first slot, from
        // which the flight starts.
        var bubble = new OnBoardBubble { boardPosition = r.Turret.GetSlotPosition(0) + new Vector3(0f, 2f, 0f) };

        Assert.Equal(taken, r.Bar.CollectBubble(bubble));
        // A refused bubble must not start a flight either, so the number of moving effects is
        // checked along with the return value.
        Assert.Equal(taken ? 1 : 0, r.Bar.m_bubbleCollectEffectController.m_movingEffects.Count);
        r.Host.RunUntil(() => r.Bar.m_bubbleCollectEffectController.m_movingEffects.Count == 0, 600, "flight landed");
        // The meter rises when the bubble lands and not when it is taken, so it is read after the
        // flight has ended.
        Assert.Equal(taken ? before + 1 : before, bomb.m_currentEnergyLevel);
        // The finished effect is back in the pool, ready for the next bubble.
        if (taken) Assert.Single(r.Bar.m_bubbleCollectEffectController.m_pool);
    }

    [Fact]
    public void TheRevivesBoostersFlyIntoTheBarAndFillTheirMeters()
    {
        using var r = new BoosterRun();
        var bomb = r.Unlocked(GameItemName.Name.Bomb);
        var fireball = r.Unlocked(GameItemName.Name.Fireball);
        var defs = new List<BubbleDef>
        {
            new() { prefabType = BubblePrefab.Type.BigBomb },
            new() { prefabType = BubblePrefab.Type.FireBall },
        };
        bool done = false;
        r.Game.StartRoutine(Then(r.Game.RewardReviveBoostersCo(defs), () => done = true));
        // Starting the routine does not fill the meters by itself; they fill as the boosters
        // arrive, so the bomb is not full yet.
        Assert.False(bomb.IsEnergyFull());
        r.Host.RunUntil(() => done, 1200, "boosters handed out");
        Assert.True(bomb.IsEnergyFull());
        Assert.True(fireball.IsEnergyFull());
        // Both meters are full now, and the bar names the bomb as the booster to use.
        Assert.Same(bomb, r.Bar.GetEnergyFullBooster());
    }

    /// <summary>
    /// Yielding the inner routine makes the runner finish it before it resumes here, so after is
    /// called only when all its steps are done.
    /// </summary>
    private static System.Collections.IEnumerator Then(System.Collections.IEnumerator routine, Action after)
    {
        yield return routine;
        after();
    }

    [Fact]
    public void AGameResetEmptiesTheMetersAndRecallsTheFlights()
    {
        using var r = new BoosterRun();
        var bomb = r.Unlocked(GameItemName.Name.Bomb);
        var fireball = r.Unlocked(GameItemName.Name.Fireball);
        r.Bar.UpdateComboRewardBooster(true);
        // The flight is started just before the reset, so that one is still on its way when the
        // bar is cleared.
        Assert.True(r.Bar.CollectBubble(new OnBoardBubble { boardPosition = Vector3.zero }));
        r.Bar.ResetState();
        Assert.Equal(0, fireball.m_currentEnergyLevel);
        Assert.Empty(r.Bar.m_bubbleCollectEffectController.m_movingEffects);
        // A flight that was only hidden would land within these frames and raise the meter, so the
        // zero is checked after them.
        r.Host.Step(120);
        Assert.Equal(0, bomb.m_currentEnergyLevel);
        // The unlock made for this level is dropped too, so the next game starts with the lock
        // decided afresh.
        Assert.False(bomb.m_currentLevelIsUnlocked);
    }
}
