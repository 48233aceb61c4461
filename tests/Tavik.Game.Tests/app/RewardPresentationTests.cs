/*
 * Plays the two reward presentations, GameItemCollectEffect2 and GameItemCollectEffect, in a
 * headless RewardWorld and checks when the inventory, the disk and the screen change. Amounts and
 * save counts are read first, a Start helper creates the effect and calls Collect, and the host is
 * then stepped until m_isShow turns false. No frame runs inside the helpers, so checks made right
 * after Start see only what Collect did by itself. Flying copies and counters are judged later,
 * while frames run, and the amounts are read again at the end to catch a second grant.
 */
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.App;

public class RewardPresentationTests
{
    /// <summary>
    /// Returns with Collect done and no frame stepped. Each reward wraps the inventory's own item,
    /// so a grant shows up in w.Amount; with no rewards the param stays empty and Collect still
    /// runs.
    /// </summary>
    private static GameItemCollectEffect2 Start(RewardWorld w, params (GameItemName.Name kind, int value, int minutes)[] rewards)
    {
        var effect = GameItemCollectEffect2.Create(w.Root)!;
        effect.Setup(w.Camera, 50, false);
        var param = new GameItemCollectParam();
        foreach (var (kind, value, minutes) in rewards)
            param.AddItemData(new GameItemValue(w.Item(kind), value, minutes), new Vector3(0, -2, 0));
        effect.Collect(param, InventoryTrace.ChangedReason.Win_BannerGift);
        return effect;
    }

    /// <summary>
    /// The folder outlives the first world, which is disposed at the end of the inner block, so the
    /// second world knows only what reached the disk.
    /// </summary>
    [Fact]
    public void CoinsAndBombs_AreGrantedOnce_AndOnDiskBeforeAnythingFlies_ARestartKeepsThem()
    {
        using var folder = new TempFolder();
        using (var w = new RewardWorld(folder.Path))
        {
            w.Set(GameItemName.Name.Coin, 120);
            w.Set(GameItemName.Name.Bomb, 1);
            // Both baselines are read after the Set calls, so a save made by those is not counted
            // and the booster sum already holds the one bomb.
            int saves = w.Saves;
            int boosters = CurrencyBar.kBoosterKinds.Sum(w.Amount);
            var effect = Start(w, (GameItemName.Name.Coin, 30, 0), (GameItemName.Name.Bomb, 2, 0));

            // Granted and written inside Collect: a kill from here on loses nothing.
            Assert.True(effect.m_isShow);
            Assert.Equal(150, w.Amount(GameItemName.Name.Coin));
            Assert.Equal(150, w.Saved(GameItemName.Name.Coin));
            Assert.Equal(3, w.Saved(GameItemName.Name.Bomb));
            // Two rewards, one save: the grants are written together, not item by item.
            Assert.Equal(saves + 1, w.Saves);

            // The counters show the old amounts until the flights land, then the new ones.
            w.Host.Step(2);
            var coinView = effect.m_coinView!;
            Assert.Equal("120", coinView.m_label!.Text);
            Assert.Equal(boosters.ToString(), effect.m_boosterStockView!.m_sumLabel!.Text);
            var counted = new List<int>();
            // The condition doubles as a sampler: it notes the counter only when it differs from
            // the last noted value, so 120, 120, 150 would be kept as 120, 150.
            w.Host.RunUntil(() =>
            {
                if (counted.Count == 0 || counted[^1] != coinView.m_lastValue) counted.Add(coinView.m_lastValue);
                return !effect.m_isShow;
            }, 900, "presentation over");
            Assert.Equal(120, counted[0]);
            Assert.Equal(150, counted[^1]);
            // A jump straight from 120 to 150 would leave two entries; a third proves that the
            // counter passed through another value.
            Assert.True(counted.Count > 2, "the coin counter counts up: " + string.Join(",", counted));
            Assert.Equal((boosters + 2).ToString(), effect.m_boosterStockView.m_sumLabel.Text);

            // Once, not again on landing; one more forced save at the end.
            Assert.Equal(150, w.Amount(GameItemName.Name.Coin));
            Assert.Equal(3, w.Amount(GameItemName.Name.Bomb));
            Assert.Equal(saves + 2, w.Saves);
            Assert.Contains(w.Log.Entries, e => e.Text == "OnDropCoin 6");
            w.Host.StepSeconds(1);
            // The local still holds its reference, so this is true only through the engine type's
            // own equality, which counts a destroyed object as null. A reference check would fail
            // here.
            Assert.True(effect == null, "the effect removes itself");
        }
        using var restart = new RewardWorld(folder.Path);
        Assert.Equal(150, restart.Amount(GameItemName.Name.Coin));
        Assert.Equal(3, restart.Amount(GameItemName.Name.Bomb));
    }

    /// <summary>
    /// With nothing to fly, the presentation must still end by itself. The save check is a lower
    /// bound, so further saves while the bar is shown are allowed.
    /// </summary>
    [Fact]
    public void AnEmptyList_StillShowsTheBar_AndSaves()
    {
        using var w = new RewardWorld();
        int saves = w.Saves;
        var effect = Start(w);
        w.Host.RunUntil(() => !effect.m_isShow, 300, "presentation over");
        Assert.True(w.Saves >= saves + 1);
    }

    /// <summary>
    /// Copies are the value held between 1 and 7: 12 gives 7 and 0 still gives 1. Time is value
    /// times minutes times 60, so 2 rewards of 30 minutes add 3600 seconds.
    /// </summary>
    [Theory]
    // reward value, minutes -> copies flying, seconds added to the item's time
    [InlineData(1, 0, 1, 0)]
    [InlineData(7, 0, 7, 0)]
    [InlineData(12, 0, 7, 0)]
    [InlineData(0, 0, 1, 0)]
    [InlineData(2, 30, 2, 3600)]
    public void ABoosterFliesOneToSevenCopies_AndATimedOneAddsSeconds(int value, int minutes, int copies, int seconds)
    {
        using var w = new RewardWorld();
        var bomb = w.Item(GameItemName.Name.Bomb);
        int before = bomb.value;
        var effect = Start(w, (GameItemName.Name.Bomb, value, minutes));
        int most = 0;
        w.Host.RunUntil(() =>
        {
            // Copies come and go during the flight, so the peak is kept. The container may be
            // absent in some frames, and the false argument leaves inactive copies out.
            if (effect.m_flyObjectContainer != null)
                most = Math.Max(most, effect.m_flyObjectContainer.GameObject.GetComponentsInChildren<GameItemFly2>(false).Length);
            return !effect.m_isShow;
        }, 900, "presentation over");
        Assert.Equal(copies, most);
        Assert.Equal(seconds, (int)bomb.time);
        // A timed reward goes to the item's time only and leaves its count alone; an untimed one
        // raises the count by its value.
        Assert.Equal(seconds > 0 ? before : before + value, bomb.value);
    }

    [Fact]
    public void UnlimitedLivesMarkerValue_MakesLivesUnlimitedForGood()
    {
        using var w = new RewardWorld();
        // Lives must be limited beforehand, or the check after Start would prove nothing.
        w.Lives.ResetLivesForDebug();
        Assert.False(w.Lives.IsUnlimitedLivesForever());
        var effect = Start(w, (GameItemName.Name.UnlimitedLivesTime, LivesSystem.kUmlimitedLivesNumber, 0));
        Assert.True(w.Lives.IsUnlimitedLivesForever());
        w.Host.RunUntil(() => !effect.m_isShow, 900, "presentation over");
        // The number is a marker, not a quantity: it switches the lives over and must not remain
        // in the inventory as an amount.
        Assert.Equal(0, w.Amount(GameItemName.Name.UnlimitedLivesTime));
    }
}

/// <summary>
/// The test framework builds a new instance for each test case, so each gets its own world,
/// disposed after it.
/// </summary>
public class FullRewardPresentationTests : IDisposable
{
    private readonly RewardWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    private GameItemCollectEffect Start(bool offerDouble, bool defaultDouble, params (GameItemName.Name kind, int value, int minutes)[] rewards)
    {
        var effect = GameItemCollectEffect.Create(m_world.Root)!;
        effect.Setup(m_world.Camera, 50, "openbox");
        // Has to come before Collect, which grants at once when there is no offer and so needs to
        // know by then whether to double.
        if (defaultDouble) effect.SetDefaultIsDoubleReward(true);
        var items = rewards.Select(r => new GameItemValue(m_world.Item(r.kind), r.value, r.minutes)).ToList();
        // The caller's reward icon, taken over by the effect.
        var icon = new UiKit(m_world.Root).ImageAt("ChestIcon", PanelArt.Chest(false), new Vector2(200, 200), new Vector2(0, -300));
        effect.Collect(items, GameItemCollectEffect.CreateIconObject(icon), 1.5f, offerDouble, true, InventoryTrace.ChangedReason.Cheat);
        return effect;
    }

    /// <summary>
    /// Plays the presentation to its end and returns the highest number of active copies seen.
    /// Check anything that must hold before the first frame before calling this.
    /// </summary>
    private int MostCopies(GameItemCollectEffect effect)
    {
        int most = 0;
        m_world.Host.RunUntil(() =>
        {
            most = Math.Max(most, effect.m_flyObjectContainer!.GameObject.GetComponentsInChildren<GameItemFly>(false).Length);
            return !effect.m_isShow;
        }, 1200, "presentation over");
        return most;
    }

    /// <summary>
    /// Copies follow the amount after doubling, up to 7: 4 doubled is 8 and flies 7, while 3
    /// doubled is 6 and flies 6.
    /// </summary>
    [Theory]
    // value, doubled by default -> copies, amount granted
    [InlineData(1, false, 1, 1)]
    [InlineData(9, false, 7, 9)]
    [InlineData(4, true, 7, 8)]
    [InlineData(3, true, 6, 6)]
    public void CopiesFollowTheAmount_WhichIsGrantedAndSavedAtOnce(int value, bool doubled, int copies, int granted)
    {
        int before = m_world.Amount(GameItemName.Name.Coin);
        int saves = m_world.Saves;
        var effect = Start(false, doubled, (GameItemName.Name.Coin, value, 0));
        Assert.True(effect.m_isShow);
        Assert.Equal(before + granted, m_world.Amount(GameItemName.Name.Coin));
        Assert.Equal(before + granted, m_world.Saved(GameItemName.Name.Coin));
        Assert.Equal(copies, MostCopies(effect));
        Assert.Equal(before + granted, m_world.Amount(GameItemName.Name.Coin));
        // One save comes with the grant, the other by the end of the presentation.
        Assert.Equal(saves + 2, m_world.Saves);
        Assert.Equal((before + granted).ToString(), effect.m_coinView!.m_label!.Text);
    }

    /// <summary>
    /// "No thanks" keeps the default, 5 or 10. Pressing double puts the video in charge: watched to
    /// the end gives 10, closed early gives 5 even where doubling was the default.
    /// </summary>
    [Theory]
    // video outcome (null: "no thanks"), doubled by default -> gems granted for 5
    [InlineData(null, false, 5)]
    [InlineData(null, true, 10)]
    [InlineData(DesktopVideoScript.WatchToEnd, false, 10)]
    [InlineData(DesktopVideoScript.CloseEarly, true, 5)]
    public void TheDoubleOffer_SettlesTheAmountsBeforeTheyAreGranted(DesktopVideoScript? video, bool defaultDouble, int granted)
    {
        DesktopPlatformOptions.Current.VideoSeconds = 0.3f;
        if (video != null) DesktopPlatformOptions.Current.VideoScript = video.Value;
        int before = m_world.Amount(GameItemName.Name.Gem);
        int shown = 0;
        var effect = Start(true, defaultDouble, (GameItemName.Name.Gem, 5, 0));
        // Subscribed after Collect has returned, so the offer has to appear in a later frame for
        // this count to reach 1.
        effect.m_onShowDoubleVideoEvent += () => shown++;
        // While the offer is open nothing is granted, unlike the case without an offer, where
        // Collect grants at once.
        Assert.Equal(before, m_world.Amount(GameItemName.Name.Gem));
        m_world.Host.RunUntil(() => shown == 1, 600, "double offer shown");
        var button = video == null ? effect.m_skipDoubleButton! : effect.m_doubleButton!;
        m_world.Host.StepSeconds(1.5);
        m_world.Host.Tap(button.GameObject);
        // Stops at the first change of the amount, whatever its size; the exact figure is checked
        // next, and again at the end in case landing grants twice.
        m_world.Host.RunUntil(() => m_world.Amount(GameItemName.Name.Gem) != before, 600, "granted");
        Assert.Equal(before + granted, m_world.Amount(GameItemName.Name.Gem));
        Assert.Equal(before + granted, m_world.Saved(GameItemName.Name.Gem));
        m_world.Host.RunUntil(() => !effect.m_isShow, 1200, "presentation over");
        Assert.Equal(before + granted, m_world.Amount(GameItemName.Name.Gem));
    }

    /// <summary>
    /// The item gets the total, 2 times 30 minutes or 3600 seconds, but a copy's label names the 30
    /// minutes of a single reward.
    /// </summary>
    [Fact]
    public void ATimedRewardAddsItsMinutesAsSeconds_AndItsCopiesSayTheMinutes()
    {
        var bomb = m_world.Item(GameItemName.Name.Bomb);
        var effect = Start(false, false, (GameItemName.Name.Bomb, 2, 30));
        Assert.Equal(3600, (int)bomb.time);
        // Copies appear some frames after Collect, and the label can be read only from one that is
        // flying.
        m_world.Host.RunUntil(() => effect.m_flyObjectContainer!.GameObject.GetComponentsInChildren<GameItemFly>(false).Length > 0, 600, "copies");
        var fly = effect.m_flyObjectContainer!.GameObject.GetComponentsInChildren<GameItemFly>(false)[0];
        Assert.True(fly.m_infitySignGameObject!.ActiveSelf);
        Assert.Equal("30Min", fly.m_timeLabel!.Text);
        m_world.Host.RunUntil(() => !effect.m_isShow, 1200, "presentation over");
    }
}
