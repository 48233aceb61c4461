/*
 * Plays the booster buttons of a running level and checks the turret, the stock and the HUD
 * together. A tap loads the booster as the bubble ready to shoot and costs nothing yet; firing
 * takes the item and one shot, while cancelling puts the old shots back. The remaining tests cover
 * refusals: locked boosters, wrong moments and the level at which the lock opens. Each test builds
 * its own BoosterRun, and those that load or fire wait for a ready turret before reading
 * baselines, since the shot count is compared later.
 */
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay.Boosters;

public class BoosterBarTests
{
    [Theory]
    [InlineData(GameItemName.Name.Rainbow)]
    [InlineData(GameItemName.Name.Lightning)]
    [InlineData(GameItemName.Name.Bomb)]
    public void TappingAStockedBoosterLoadsIt_AndFiringItSpendsOneItemAndOneShot(GameItemName.Name item)
    {
        using var r = new BoosterRun();
        var booster = r.Unlocked(item);
        int stock = r.Stock(item);
        Assert.True(stock > 0);
        r.Host.RunUntil(() => r.Level.IsReadyToShoot, 600, "turret ready");
        int shots = r.Turret.GetBubbleCount();

        r.Tap(booster);
        r.WaitLoaded();
        Assert.Equal(booster.m_boosterInfo!.bubbleDef.prefabType, r.Turret.GetReadyShootBubbleDef()!.prefabType);
        Assert.True(r.Game.m_hud.m_cancelBoosterButton!.GameObject.ActiveSelf);
        Assert.False(r.Game.m_hud.m_isBottomUIShow);
        // Loading is free. The item is taken only when the booster is fired, and this is what lets
        // a cancel cost nothing.
        Assert.Equal(stock, r.Stock(item));

        // The round counter is read before firing, because the wait below looks for a round
        // completed after this number.
        int rounds = r.Game.m_roundCompletedCount;
        r.FireBooster();
        Assert.Equal(stock - 1, r.Stock(item));
        Assert.False(r.Game.m_hud.m_cancelBoosterButton!.GameObject.ActiveSelf);
        r.WaitRoundsAfter(rounds);
        // The booster from stock takes the place of an ordinary bubble, so the turret ends one
        // shot lower.
        Assert.Equal(shots - 1, r.Turret.GetBubbleCount());
        Assert.Equal(1, r.Game.m_levelStatistic.m_inGamePlayerBoostersUsedCount);
        // The bottom bar comes back with the refill.
        r.Host.RunUntil(() => r.Game.m_hud.m_isBottomUIShow, 300, "bar back");
        Assert.Equal(stock - 1, int.Parse(booster.m_boosterView.m_invetoryCountLabel!.Text));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CancellingALoadedBoosterCostsNothing_AndPutsTheShotsBack(bool byBackKey)
    {
        using var r = new BoosterRun();
        var booster = r.Unlocked(GameItemName.Name.Rainbow);
        r.Host.RunUntil(() => r.Level.IsReadyToShoot, 600, "turret ready");
        var front = r.Turret.GetReadyShootBubbleDef()!.color;
        int shots = r.Turret.GetBubbleCount();
        int stock = r.Stock(GameItemName.Name.Rainbow);

        r.Tap(booster);
        r.WaitLoaded();
        // Both ways must end in the same state. The back key has to be used up by the cancel,
        // which is why no pause panel may be open afterwards.
        if (byBackKey) r.Host.PressKey(KeyCode.Escape);
        else r.Host.Tap(r.Game.m_hud.m_cancelBoosterButton!.GameObject);
        r.Host.RunUntil(() => r.Level.IsReadyToShoot, 300, "refilled");
        Assert.Null(r.Level.OpenPanel<BubblePausePanel>());

        Assert.False(r.Game.IsUsingBooster());
        Assert.Equal(stock, r.Stock(GameItemName.Name.Rainbow));
        Assert.Equal(shots, r.Turret.GetBubbleCount());
        // The count alone would not show a reshuffle, so the colour at the front is compared too.
        Assert.Equal(front, r.Turret.GetReadyShootBubbleDef()!.color);
        Assert.False(r.Turret.GetReadyShootBubbleDef()!.HasAnyTag(BubbleTagDef.Tag.Booster));
    }

    [Fact]
    public void AnUnlimitedBoosterIsNeverOfferedNorCharged()
    {
        using var r = new BoosterRun();
        var booster = r.Unlocked(GameItemName.Name.Lightning);
        // With an empty stock a normal booster would have to be bought, so a missing buy panel
        // shows that unlimited mode skips the stock check.
        r.Item(GameItemName.Name.Lightning).SetValue(0);
        booster.SetUnlimitedMode();
        Assert.True(booster.m_boosterView.m_unlimitedGameObject!.ActiveSelf);
        Assert.False(booster.m_boosterView.m_invetoryCountLabel!.GameObject.ActiveSelf);

        r.Tap(booster);
        r.WaitLoaded();
        Assert.Null(r.OpenBuyPanel);
        r.FireBooster();
        // The stock stays at 0 and does not drop to -1, and the mode is still on after the shot.
        Assert.Equal(0, r.Stock(GameItemName.Name.Lightning));
        Assert.True(booster.IsUnlimitedMode());
    }

    public enum Moment { Paused, BoardBusy, AnotherLoaded }

    [Theory]
    [InlineData(Moment.Paused)]
    [InlineData(Moment.BoardBusy)]
    [InlineData(Moment.AnotherLoaded)]
    public void ATapAtAWrongMomentDoesNothing(Moment moment)
    {
        using var r = new BoosterRun();
        var rainbow = r.Unlocked(GameItemName.Name.Rainbow);
        var lightning = r.Unlocked(GameItemName.Name.Lightning);
        r.Host.RunUntil(() => r.Level.IsReadyToShoot, 600, "turret ready");
        if (moment == Moment.AnotherLoaded)
        {
            r.Tap(lightning);
            r.WaitLoaded();
        }
        // The flag is set directly, without opening a pause panel, so the refusal can only come
        // from the paused state.
        if (moment == Moment.Paused) r.Level.Context.gameIsPaused = true;
        if (moment == Moment.BoardBusy)
        {
            // There is no wait after this shot, so the board is still busy when the booster is
            // clicked.
            r.Level.FireBestShot();
            Assert.True(r.Game.IsBusy());
        }

        // The click goes straight to the game, past the button, so the refusal is tested where the
        // booster would be loaded.
        r.Game.OnBoosterClick(rainbow);
        r.Host.Step(20);
        var expected = moment == Moment.AnotherLoaded ? lightning : null;
        Assert.Same(expected, r.Game.m_boosterController.m_usingBooster);
        Assert.Equal(2, r.Stock(GameItemName.Name.Rainbow));
        // The turret may have no ready bubble while the board is busy, and null then counts as "no
        // booster". The third case is left out because the lightning is rightly loaded there.
        if (moment != Moment.AnotherLoaded) Assert.False(r.Turret.GetReadyShootBubbleDef()?.HasAnyTag(BubbleTagDef.Tag.Booster) ?? false);
    }

    [Fact]
    public void ALockedBoosterDoesNothing()
    {
        using var r = new BoosterRun();
        // Button returns the booster with its lock in place, whereas Unlocked would open it.
        var booster = r.Button(GameItemName.Name.Bomb);
        Assert.True(booster.IsLocked());
        Assert.False(booster.m_boosterView.m_button!.Interactable);
        Assert.True(booster.m_boosterView.m_lockedImage!.GameObject.ActiveSelf);
        int stock = r.Stock(GameItemName.Name.Bomb);

        r.Tap(booster);
        r.Host.Step(30);
        Assert.False(r.Game.IsUsingBooster());
        Assert.Null(r.OpenBuyPanel);
        Assert.False(r.Turret.GetReadyShootBubbleDef()!.HasAnyTag(BubbleTagDef.Tag.Booster));
        Assert.Equal(stock, r.Stock(GameItemName.Name.Bomb));

        // Even a tap that reaches the controller is refused.
        r.Game.OnBoosterClick(booster);
        r.Host.Step(5);
        Assert.False(r.Game.IsUsingBooster());
    }

    [Theory]
    // level number, unlock level, group -> unlocked
    [InlineData(4, 5, 0, false)]
    [InlineData(5, 5, 0, false)]
    [InlineData(6, 5, 0, true)]
    [InlineData(1, 0, 0, true)]
    [InlineData(3, 5, 2, true)]
    public void TheLockFollowsTheLevelNumberAndGroup(int levelNumber, int unlockLevel, int group, bool unlocked)
    {
        // The level number must be above the unlock level: with 5 set, level 5 is locked and level
        // 6 is open. Group 2 ignores the limit, so its level 3 is open.
        using var r = new BoosterRun();
        var booster = r.Button(GameItemName.Name.Bomb);
        booster.m_boosterInfo!.unlockLevel = unlockLevel;
        Assert.Equal(unlocked, booster.IsUnlockedFor(new LevelName(group, levelNumber - 1)));
        Assert.True(booster.IsUnlockedFor(LevelName.InvalidLevelName));
        // Unlocking for the current level overrides the comparison, so the rows that were locked a
        // moment ago now report open.
        booster.UnLockCurrentLevel();
        Assert.True(booster.IsUnlockedFor(new LevelName(group, levelNumber - 1)));
    }
}
