using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.App;

public class RewardPresentationTests
{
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

    [Fact]
    public void CoinsAndBombs_AreGrantedOnce_AndOnDiskBeforeAnythingFlies_ARestartKeepsThem()
    {
        using var folder = new TempFolder();
        using (var w = new RewardWorld(folder.Path))
        {
            w.Set(GameItemName.Name.Coin, 120);
            w.Set(GameItemName.Name.Bomb, 1);
            int saves = w.Saves;
            int boosters = CurrencyBar.kBoosterKinds.Sum(w.Amount);
            var effect = Start(w, (GameItemName.Name.Coin, 30, 0), (GameItemName.Name.Bomb, 2, 0));

            // Granted and written inside Collect: a kill from here on loses nothing.
            Assert.True(effect.m_isShow);
            Assert.Equal(150, w.Amount(GameItemName.Name.Coin));
            Assert.Equal(150, w.Saved(GameItemName.Name.Coin));
            Assert.Equal(3, w.Saved(GameItemName.Name.Bomb));
            Assert.Equal(saves + 1, w.Saves);

            // The counters show the old amounts until the flights land, then the new ones.
            w.Host.Step(2);
            var coinView = effect.m_coinView!;
            Assert.Equal("120", coinView.m_label!.Text);
            Assert.Equal(boosters.ToString(), effect.m_boosterStockView!.m_sumLabel!.Text);
            var counted = new List<int>();
            w.Host.RunUntil(() =>
            {
                if (counted.Count == 0 || counted[^1] != coinView.m_lastValue) counted.Add(coinView.m_lastValue);
                return !effect.m_isShow;
            }, 900, "presentation over");
            Assert.Equal(120, counted[0]);
            Assert.Equal(150, counted[^1]);
            Assert.True(counted.Count > 2, "the coin counter counts up: " + string.Join(",", counted));
            Assert.Equal((boosters + 2).ToString(), effect.m_boosterStockView.m_sumLabel.Text);

            // Once, not again on landing; one more forced save at the end.
            Assert.Equal(150, w.Amount(GameItemName.Name.Coin));
            Assert.Equal(3, w.Amount(GameItemName.Name.Bomb));
            Assert.Equal(saves + 2, w.Saves);
            Assert.Contains(w.Log.Entries, e => e.Text == "OnDropCoin 6");
            w.Host.StepSeconds(1);
            Assert.True(effect == null, "the effect removes itself");
        }
        using var restart = new RewardWorld(folder.Path);
        Assert.Equal(150, restart.Amount(GameItemName.Name.Coin));
        Assert.Equal(3, restart.Amount(GameItemName.Name.Bomb));
    }

    [Fact]
    public void AnEmptyList_StillShowsTheBar_AndSaves()
    {
        using var w = new RewardWorld();
        int saves = w.Saves;
        var effect = Start(w);
        w.Host.RunUntil(() => !effect.m_isShow, 300, "presentation over");
        Assert.True(w.Saves >= saves + 1);
    }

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
            if (effect.m_flyObjectContainer != null)
                most = Math.Max(most, effect.m_flyObjectContainer.GameObject.GetComponentsInChildren<GameItemFly2>(false).Length);
            return !effect.m_isShow;
        }, 900, "presentation over");
        Assert.Equal(copies, most);
        Assert.Equal(seconds, (int)bomb.time);
        Assert.Equal(seconds > 0 ? before : before + value, bomb.value);
    }

    [Fact]
    public void UnlimitedLivesMarkerValue_MakesLivesUnlimitedForGood()
    {
        using var w = new RewardWorld();
        w.Lives.ResetLivesForDebug();
        Assert.False(w.Lives.IsUnlimitedLivesForever());
        var effect = Start(w, (GameItemName.Name.UnlimitedLivesTime, LivesSystem.kUmlimitedLivesNumber, 0));
        Assert.True(w.Lives.IsUnlimitedLivesForever());
        w.Host.RunUntil(() => !effect.m_isShow, 900, "presentation over");
        Assert.Equal(0, w.Amount(GameItemName.Name.UnlimitedLivesTime));
    }
}
