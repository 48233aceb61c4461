/*
 * Opens the revive panel in a PanelWorld and checks its price, rewards, offers and closing pages.
 * A test sets up level, statistics or video options, calls ShowRevive, taps buttons and reads the
 * panel's completion code. That code stays None until a choice is final, then becomes Continue,
 * Shop or Close. While the panel is busy with a video or a sliding page, tests wait for m_isBusy
 * to clear before the next choice counts.
 */
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay;

public class RevivePanelTests : IDisposable
{
    private readonly PanelWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Show fills the panel from the game's present state, so level, targets and collected counts
    /// must be set before this call. It returns once the panel is fully open.
    /// </summary>
    private RevivePanel ShowRevive(int rewardLevel)
    {
        var panel = m_world.Create<RevivePanel>();
        panel.Show(m_world.Game, rewardLevel);
        m_world.Open(panel);
        m_world.Host.Step(2);
        return panel;
    }

    /// <summary>
    /// The reward level is held within 1 to 3: -1 and 0 become 1, and 7 becomes 3. At a base of
    /// 200, level 2 costs 200 × 1.5 = 300 and level 3 costs 200 × 2 = 400. Index 60 costs 400 in
    /// group 0 but 200 in group 3, so the index alone does not set the price.
    /// </summary>
    [Theory]
    // level (group, index), reward level asked -> reward level used, coin price. Level 12 and the player's
    // level 12 cost 200 a revive; level 61 costs 400; more revives cost 1.5 and 2 times as much.
    [InlineData(0, 11, -1, 1, 200)]
    [InlineData(0, 11, 0, 1, 200)]
    [InlineData(0, 11, 1, 1, 200)]
    [InlineData(0, 11, 2, 2, 300)]
    [InlineData(0, 11, 3, 3, 400)]
    [InlineData(0, 11, 7, 3, 400)]
    [InlineData(0, 60, 1, 1, 400)]
    [InlineData(3, 60, 1, 1, 200)]
    public void ThePriceFollowsTheLevelAndTheRewardLevel_AndOnlyThatLevelsRewardShows(int group, int index, int asked, int used, int price)
    {
        m_world.SetLevel(new LevelName(group, index));
        var panel = ShowRevive(asked);

        Assert.Equal(used, panel.m_rewardLevel);
        Assert.Equal(price, panel.m_coinCount);
        Assert.Equal(price.ToString(), panel.m_coinLabel!.Text);
        // Reward levels count from 1 and the list from 0, so level 2 must light entry 1 and no
        // other.
        for (int i = 0; i < panel.m_rewardLevels.Count; i++)
            Assert.Equal(i == used - 1, panel.m_rewardLevels[i].gameObject!.ActiveSelf);
        Assert.True(panel.m_canvas!.Enabled);
    }

    /// <summary>
    /// The boosters granted are one fewer than the reward level, while the bubbles stay at five.
    /// From 1000 coins the three cases leave 800, 700 and 600.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void PayingWithCoinsTakesThePriceOnce_AndGrantsFiveBubblesAndTheLevelsBoosters(int rewardLevel, int boosters)
    {
        m_world.Coins = 1000;
        var panel = ShowRevive(rewardLevel);
        int price = panel.m_coinCount;

        m_world.Tap(panel.m_playOnWithCoinButton!);
        Assert.Equal(RevivePanel.CompletionCode.Continue, panel.m_completionCode);
        Assert.Equal(1000 - price, m_world.Coins);
        Assert.Equal(ReviveSourceType.Coin, panel.m_reviveSourceType);
        Assert.Equal(5, panel.m_rewardedColorBubbleCount);
        Assert.Equal(boosters, panel.m_rewardedBubbleDefList.Count);
        // Each extra bubble must map to a real booster type, so a plain bubble in the list would
        // fail.
        Assert.All(panel.m_rewardedBubbleDefList, d => Assert.NotEqual(BubbleGameBoosters.Type.None, BubbleGameBoosters.GetBoosterTypeFromBubbleDef(d)));

        // The first choice wins: later taps change nothing.
        m_world.Tap(panel.m_playOnWithCoinButton!);
        m_world.Tap(panel.m_closeButton!);
        Assert.Equal(RevivePanel.CompletionCode.Continue, panel.m_completionCode);
        Assert.Equal(1000 - price, m_world.Coins);
        Assert.Equal(boosters, panel.m_rewardedBubbleDefList.Count);

        m_world.CloseAndWait(panel);
    }

    [Fact]
    public void TooFewCoinsAskForTheShopAndTakeNothing()
    {
        var panel = ShowRevive(1);
        // One coin short of the price, 199 against 200. The balance is set after the panel opened,
        // so this also shows that it is read at the tap.
        m_world.Coins = panel.m_coinCount - 1;
        m_world.Tap(panel.m_playOnWithCoinButton!);
        Assert.Equal(RevivePanel.CompletionCode.Shop, panel.m_completionCode);
        Assert.Equal(panel.m_coinCount - 1, m_world.Coins);
        Assert.Equal(0, panel.m_rewardedColorBubbleCount);
    }

    [Fact]
    public void TheAddCoinsButtonAsksForTheShop()
    {
        var panel = ShowRevive(1);
        m_world.Tap(panel.m_addCoinButton!);
        Assert.Equal(RevivePanel.CompletionCode.Shop, panel.m_completionCode);
    }

    [Theory]
    // reward level, video available -> video offer shown
    [InlineData(1, true, true)]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, true, false)]
    public void TheVideoIsOfferedOnlyAtTheFirstRewardLevel_WhenOneIsReady(int rewardLevel, bool available, bool shown)
    {
        DesktopPlatformOptions.Current.VideoAvailable = available;
        var panel = ShowRevive(rewardLevel);
        // The offer appears only some time after opening, so the cases that expect none must wait
        // as well, or they would pass too early.
        m_world.StepSeconds(0.5);
        Assert.Equal(shown, panel.m_videoAdTransform!.GameObject.ActiveSelf);
        // Purchases are not allowed here, so the purchase offer never shows.
        Assert.False(panel.m_iapReviveTransform!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AWatchedVideoGrantsThreeBubbles_AndButtonsAreIgnoredWhileItPlays()
    {
        DesktopPlatformOptions.Current.VideoScript = DesktopVideoScript.WatchToEnd;
        m_world.Coins = 1000;
        var panel = ShowRevive(1);
        m_world.Host.RunUntil(() => panel.m_videoAdTransform!.GameObject.ActiveSelf, 60, "video offer");
        m_world.StepSeconds(0.5);

        m_world.Tap(panel.m_playOnWithVideoAdButton!);
        // The panel is busy from the tap on. PanelWorld makes videos last half a second, so the
        // next two taps fall within it and must leave both the code and the coins untouched.
        Assert.True(panel.m_isBusy);
        m_world.Tap(panel.m_playOnWithCoinButton!);
        m_world.Tap(panel.m_closeButton!);
        Assert.Equal(RevivePanel.CompletionCode.None, panel.m_completionCode);
        Assert.Equal(1000, m_world.Coins);

        m_world.Host.RunUntil(() => !panel.m_isBusy, 120, "video over");
        Assert.Equal(RevivePanel.CompletionCode.Continue, panel.m_completionCode);
        Assert.Equal(ReviveSourceType.Video, panel.m_reviveSourceType);
        // A video is worth less than coins: three bubbles instead of five, and no booster. It is
        // also recorded in the game context under its source.
        Assert.Equal(3, panel.m_rewardedColorBubbleCount);
        Assert.Empty(panel.m_rewardedBubbleDefList);
        Assert.Equal(new[] { WatchVideoSource.Revive }, m_world.Context.watchedRewardVideos);
    }

    [Fact]
    public void AVideoClosedEarlyLeavesThePanelOpenForAnotherChoice()
    {
        DesktopPlatformOptions.Current.VideoScript = DesktopVideoScript.CloseEarly;
        m_world.Coins = 1000;
        var panel = ShowRevive(1);
        m_world.Host.RunUntil(() => panel.m_videoAdTransform!.GameObject.ActiveSelf, 60, "video offer");
        m_world.StepSeconds(0.5);

        m_world.Tap(panel.m_playOnWithVideoAdButton!);
        m_world.Host.RunUntil(() => !panel.m_isBusy, 400, "video over");
        // A video broken off grants nothing and is not recorded, and the code stays None, so
        // paying with coins still works below.
        Assert.Equal(RevivePanel.CompletionCode.None, panel.m_completionCode);
        Assert.Empty(m_world.Context.watchedRewardVideos);

        m_world.Tap(panel.m_playOnWithCoinButton!);
        Assert.Equal(RevivePanel.CompletionCode.Continue, panel.m_completionCode);
        Assert.Equal(ReviveSourceType.Coin, panel.m_reviveSourceType);
    }

    /// <summary>
    /// Each kind of loss adds one page before the closing tap, so taps are 1 plus the number of
    /// losses: with both, two taps bring pages and the third closes.
    /// </summary>
    [Theory]
    // collected something, ice-age streak -> taps until the panel closes
    [InlineData(false, false, 1)]
    [InlineData(true, false, 2)]
    [InlineData(false, true, 2)]
    [InlineData(true, true, 3)]
    public void ClosingFirstShowsWhatWouldBeLost(bool collected, bool streak, int taps)
    {
        var statistic = m_world.Game.m_inGameCollectionStatistic;
        // The target exists in all four cases; with nothing collected for it, it adds no page.
        statistic.AddAnyOnboardColorBubbleCollectTarget();
        if (collected) statistic.CollectOnboardBubble(BubblePrefab.Type.Color, 27);
        if (streak)
        {
            // One step won: the first step's reward is coins.
            Tavik.Tests.Events.IceAge.Put(DorEdaTreasureActivityStateType.Progress, joins: 1, streak: 1);
        }
        // Gives the back key a handler, without which the key press below would prove nothing.
        new GameObject("BackKey").AddComponent<BackKeyBehaviour>();
        var panel = ShowRevive(1);

        // The back key never closes this panel.
        m_world.Host.PressKey(KeyCode.Escape);
        Assert.Equal(RevivePanel.CompletionCode.None, panel.m_completionCode);

        // Makes all taps but the last, so it does not run when one tap is enough. Each round waits
        // for the page to finish sliding before the next tap.
        for (int i = 1; i < taps; i++)
        {
            m_world.Tap(panel.m_closeButton!);
            Assert.Equal(RevivePanel.CompletionCode.None, panel.m_completionCode);
            m_world.Host.RunUntil(() => !panel.m_isBusy, 60, "page slid in");
        }
        if (collected)
        {
            Assert.True(panel.m_anyColorLoseTargetItem!.GameObject.ActiveSelf);
            Assert.Equal("27", panel.m_anyColorLoseTargetItem.m_label!.Text);
            Assert.False(panel.m_anyBoosterLoseTargetItem!.GameObject.ActiveSelf);
        }
        if (streak)
        {
            Assert.True(panel.m_dorEdaTreasure!.GameObject.ActiveSelf);
            // Single also fails if the panel holds no coin entry or more than one.
            var coinUi = panel.m_dorEdaTreasure.m_collectedItemUIs.Single(u => u.m_itemName == GameItemName.Name.Coin);
            Assert.True(coinUi.GameObject.ActiveSelf);
            // The expected amount is read from the treasure system, so the test does not depend on
            // the size of the configured reward.
            int coins = DorEdaTreasureSystem.GetCollectedItems()![(int)GameItemName.Name.Coin]!.value;
            Assert.True(coins > 0);
            Assert.Equal("x" + coins, coinUi.m_amountLabel!.Text);
            Assert.All(panel.m_dorEdaTreasure.m_collectedItemUIs.Where(u => u != coinUi), u => Assert.False(u.GameObject.ActiveSelf));
        }
        // The goal block gives way as soon as a loss page is shown, and stays when there is
        // nothing to lose.
        Assert.Equal(taps > 1, !panel.m_goalTransform!.GameObject.ActiveSelf);

        m_world.Tap(panel.m_closeButton!);
        Assert.Equal(RevivePanel.CompletionCode.Close, panel.m_completionCode);
        m_world.CloseAndWait(panel);
    }

    [Fact]
    public void TheGoalBlockShowsGemsForACollectGoalWithWhatIsLeft()
    {
        var gem = new BubbleDef { prefabType = BubblePrefab.Type.GemCollect };
        BubbleDefBuilder.Build(gem);
        var statistic = m_world.Game.m_inGameCollectionStatistic;
        statistic.AddOnboardBubbleCollectTarget(BubblePrefab.Type.GemCollect);
        statistic.CollectOnboardBubble(BubblePrefab.Type.GemCollect, 18);
        // The label shows what is left, not the whole target: 30 wanted less 18 collected gives
        // 12.
        m_world.Game.m_gameTarget.SetCollectTarget(30, gem);
        var panel = ShowRevive(1);

        Assert.True(panel.m_targetCollectGemGo!.ActiveSelf);
        Assert.False(panel.m_targetCollectBubbleGo!.ActiveSelf);
        Assert.Equal("12", panel.m_targetCountLabel!.Text);
    }

    [Fact]
    public void WhereRevivePurchasesAreAllowedTheFirstRevivesOfferTheProductFiveTimesThenTheVideoThreeTimes()
    {
        // Must be set before Show, which decides which offer the panel makes.
        OnlineParamManager.Instance.m_canReviveWithIap = true;
        var panel = m_world.Create<RevivePanel>();
        var offers = new List<bool>();
        for (int i = 0; i < 10; i++)
        {
            panel.Show(m_world.Game, 1);
            offers.Add(panel.m_canShowVideoAd);
        }
        // Nothing is bought or watched, so each Show counts as an offer passed over. Calls 1 to 5
        // offer the product, 6 to 8 the video, and 9 and 10 the product again in a new round. That
        // is why the stored counts end at 2 for the product and 0 for the video.
        Assert.Equal(new[] { false, false, false, false, false, true, true, true, false, false }, offers);
        Assert.Equal(2, GameStorage.GetData().unpayOnReviveCount);
        Assert.Equal(0, GameStorage.GetData().notWatchVideoOnReviveCount);

        // Later revives never offer either.
        panel.Show(m_world.Game, 2);
        // Reward level 2 leaves the stored count at 2, so such a revive does not use up a turn in
        // the cycle.
        Assert.False(panel.m_canShowVideoAd);
        Assert.Equal(2, GameStorage.GetData().unpayOnReviveCount);
    }

    [Fact]
    public void TheHardLevelLookAndMarkerFollowTheCatalogueItem()
    {
        // The same level index as in the default world, so only the hard flag can cause the
        // changed look.
        m_world.SetLevel(new LevelName(0, 11), hard: true);
        var panel = ShowRevive(1);
        Assert.True(panel.m_hardLevelGameObject!.ActiveSelf);
        // The header is found by its path in the panel's template, so renaming a node on that path
        // breaks this test.
        var header = panel.Transform.Find("Window/Body/Header")!.GameObject.GetComponent<Image>()!;
        var skin = header.GameObject.GetComponent<PanelSkinImage>()!;
        Assert.Same(skin.m_skinSprites[1], header.Sprite);
    }
}
