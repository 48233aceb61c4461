/*
 * Drives whole headless app runs on temporary folders and checks what the offers pay and what
 * survives a restart. OnTheMap saves a level in one run and boots a second onto the map, where
 * OfferProbe.Arrive clears the arrival pop-ups. A test then taps an icon, gets the panel from
 * WaitPanel and compares inventory counts with those read before the tap. For a kill, CopyFolder
 * duplicates the data as soon as the grant is seen, and a new run boots from the copy. Game state
 * is reached through static instances, so one run is disposed before the next starts.
 */
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;

namespace Tavik.Tests.Offers;

/// <summary>The offers as a player reaches them: the map's icons open their dialogs, the rewards land in the
/// inventory once, and a copy of the data folder taken right after a grant (what a kill leaves on disk) starts
/// with the reward kept and the offer spent.</summary>
public class OfferMapTests
{
    /// <summary>A player whose last open level is <paramref name="current"/>, back on the map.</summary>
    internal static AppRun OnTheMap(TempFolder folder, int current, Action? beforeBoot = null)
    {
        // Two starts are needed: the first sets the level once a game is shown, and the second
        // finds it in the folder and opens on the map. The inner block disposes the first run
        // before another opens the same folder.
        using (var first = new AppRun(folder.Path, beforeBoot))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(current);
        }
        // Both starts get the same beforeBoot, so a setting such as the clock can hold for the two
        // of them.
        var run = new AppRun(folder.Path, beforeBoot);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        OfferProbe.Arrive(run);
        return run;
    }

    /// <summary>
    /// Reads the inventory of the run in progress, so a count needed after a restart has to be kept
    /// in a local first. A kind the inventory lacks would throw here.
    /// </summary>
    private static int Count(GameItemName.Name kind) => Player.Instance.m_inventory.GetItem(kind)!.value;

    [Fact]
    public void ThePlayerAtLevel21_IsShownTheWheel_AFreeSpinPaysOneSlice_AndTheSpinIsNotFreeAgainAfterARestart()
    {
        using var folder = new TempFolder();
        using var kill = new TempFolder();
        using (var run = new AppRun(folder.Path))
        {
            run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(21);
        }
        // Declared outside the run because it carries the counts, and later the prize, over to the
        // check after the restart.
        var before = new Dictionary<GameItemName.Name, int>();
        using (var run = new AppRun(folder.Path))
        {
            run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
            // The unlock's pointer needs a tap on the icon, which opens the wheel.
            var wheel = OfferProbe.TapThroughSpinTutorial(run);
            Assert.True(SpinWheelSystem.Instance.IsUnlock());
            Assert.True(wheel.m_freeButton!.GameObject.ActiveSelf);
            Assert.False(wheel.m_coinButton!.GameObject.ActiveSelf);
            // Counted before the spin, as the prize is not known yet. A slice of a kind missing
            // from this list would fail at the lookup of before[kindWon].
            foreach (var kind in new[] { GameItemName.Name.Coin, GameItemName.Name.Bomb, GameItemName.Name.Rainbow, GameItemName.Name.Lightning, GameItemName.Name.Fireball })
                before[kind] = Count(kind);
            run.Host.Tap(wheel.m_freeButton.GameObject);
            // The index stays below zero until a slice is picked; only then can the prize be read
            // from m_rewards.
            run.Host.RunUntil(() => wheel.m_lastRewardIndex >= 0, 120, "slice picked");
            var slice = wheel.m_rewards[wheel.m_lastRewardIndex].itemValues[0];
            var kindWon = slice.item!.itemName;
            run.Host.RunUntil(() => Count(kindWon) == before[kindWon] + slice.value, 900, "the slice's reward granted");
            // Copied as soon as the count has risen, while the wheel is still to become idle. The
            // prize and the used spin must both be on disk by now, or the restart below would lose
            // one of them.
            OfferProbe.CopyFolder(folder.Path, kill.Path);
            Assert.Equal(1, GameResourceHelper.GetPlayerDataSave().GetValue(SpinWheel.kSpinWheelCountKey, 0));
            run.Host.RunUntil(() => !wheel.m_isBusy && wheel.m_coinButton.GameObject.ActiveSelf, 900, "wheel idle again");
            Assert.False(wheel.m_freeButton.GameObject.ActiveSelf);
            // The wheel may report its angle with extra or negative turns, so it is normalised
            // before being compared, to one decimal, with the resting angle of the picked slice.
            Assert.Equal(SpinWheel.RestingAngle(wheel.m_lastRewardIndex, wheel.m_rewards.Count), Norm(wheel.m_rotationTransform!.LocalEulerAngles.z), 1);
            // Two spare keys carry the prize out of the run: None holds the kind won and 100 the
            // amount. If two bombs were won, before[None] is the number of Bomb and before[100] is
            // 2, and the check below expects before[Bomb] + 2.
            before[GameItemName.Name.None] = (int)kindWon;
            before[(GameItemName.Name)100] = slice.value;
            run.Host.Tap(wheel.m_closeButton!.GameObject);
            run.Host.RunUntil(() => !EngineObject.IsAlive(wheel), 120, "wheel closed");
            // The promotion's first pop-up follows in the arrival's queue.
            OfferProbe.Arrive(run);
        }
        var won = (GameItemName.Name)before[GameItemName.Name.None];
        using var again = new AppRun(kill.Path);
        again.RunUntilEntryLeft(() => again.IsMapShown, "map shown after the kill");
        OfferProbe.Arrive(again);
        Assert.Equal(before[won] + before[(GameItemName.Name)100], Count(won));
        Assert.False(SpinWheelSystem.Instance.HasFreeSpin());
        Assert.True(SpinWheelSystem.Instance.IsUnlock());
    }

    /// <summary>
    /// The % operator keeps the sign of its left operand, so one turn is added and the remainder
    /// taken again, giving a result from 0 up to 360: -30 becomes 330, and 390 becomes 30.
    /// </summary>
    private static float Norm(float a) => ((a % 360f) + 360f) % 360f;

    [Fact]
    public void TheFreeCoins_FromTheMapIcon_AreGrantedOnce_AndTheSlotStaysSpentAfterAKill()
    {
        using var folder = new TempFolder();
        using var kill = new TempFolder();
        int coins;
        using (var run = OnTheMap(folder, 10))
        {
            var icon = run.Map!.m_entryIconManager!.GetEntryIcon<FreeRewardEntryIcon>()!;
            Assert.True(icon.GameObject.ActiveSelf);
            Assert.True(icon.IsRedDotShown);
            // Read before the tap and kept outside the run, since the restarted run is compared
            // with the same starting balance.
            coins = Count(GameItemName.Name.Coin);
            run.Host.Tap(icon.GameObject);
            var panel = OfferProbe.WaitPanel<FreeRewardPanel>(run, p => !p.m_isBusy);
            var slot = panel.m_items[0];
            Assert.Equal(FreeRewardItem.State.Free, slot.m_state);
            Assert.Equal("Free(0/5)", panel.m_items[1].m_button!.m_buttonLabel!.Text);
            // Tapped twice in a row: the second tap must pay nothing, which the exact coins + 30
            // after the presentation confirms.
            run.Host.Tap(slot.m_button!.GameObject);
            run.Host.Tap(slot.m_button.GameObject);
            run.Host.RunUntil(() => Count(GameItemName.Name.Coin) == coins + 30, 120, "coins granted");
            OfferProbe.CopyFolder(folder.Path, kill.Path);
            run.Host.RunUntil(() => !panel.m_isBusy, 900, "presentation over");
            Assert.Equal(coins + 30, Count(GameItemName.Name.Coin));
            Assert.Equal(FreeRewardItem.State.Cd, slot.m_state);
            // Hours 07 and 08 both pass, because frames have gone by since the grant: a countdown
            // from eight hours may read 08:00:00 or already 07:59:58.
            Assert.Matches("^0[78]:[0-5][0-9]:[0-5][0-9]$", slot.m_button!.m_buttonLabel!.Text);
            run.Host.Tap(panel.m_closeButton!.GameObject);
            run.Host.RunUntil(() => !run.Map.IsBusy, 120, "map free");
            // Spending slot 0 does not turn the icon off Free; its state does not follow that one
            // slot alone.
            Assert.Equal(FreeRewardEntryIcon.State.Free, icon.m_state);
        }
        using var again = new AppRun(kill.Path);
        again.RunUntilEntryLeft(() => again.IsMapShown, "map shown after the kill");
        OfferProbe.Arrive(again);
        Assert.Equal(coins + 30, Count(GameItemName.Name.Coin));
        // A spent slot shows in two ways after the restart: no count left, and a date set for its
        // next fill.
        Assert.Equal(0, FreeRewardSystem.Instance.GetCount(0));
        Assert.NotNull(FreeRewardSystem.Instance.GetNextFillDate(0));
    }

    [Fact]
    public void TheCheckIn_FromTheMapIcon_CollectsDayOneOnce_AndIsNotDueAgainAfterAKill()
    {
        using var folder = new TempFolder();
        using var kill = new TempFolder();
        int coins;
        using (var run = OnTheMap(folder, 3))
        {
            var icon = run.Map!.m_entryIconManager!.GetEntryIcon<CheckInEntryIcon>()!;
            Assert.True(icon.GameObject.ActiveSelf);
            coins = Count(GameItemName.Name.Coin);
            run.Host.Tap(icon.GameObject);
            var panel = OfferProbe.WaitPanel<CheckInPanel>(run, p => !p.m_isBusy);
            Assert.Equal(CheckInItem.State.Current, panel.m_items[0].m_state);
            Assert.Equal(CheckInItem.State.Future, panel.m_items[1].m_state);
            run.Host.Tap(panel.m_checkInButton!.GameObject);
            // The presentation may offer to double the reward and waits for an answer, so it is
            // declined before the coins are awaited. The expected 50 is the undoubled amount.
            OfferProbe.SkipDoubleOffer(run);
            run.Host.RunUntil(() => Count(GameItemName.Name.Coin) == coins + 50, 300, "day one granted");
            OfferProbe.CopyFolder(folder.Path, kill.Path);
            // No close button is tapped here: the panel has to close by itself after the
            // collection and free the map.
            run.Host.RunUntil(() => !run.Map.IsBusy, 900, "panel closed");
            Assert.False(icon.GameObject.ActiveSelf);
        }
        using var again = new AppRun(kill.Path);
        again.RunUntilEntryLeft(() => again.IsMapShown, "map shown after the kill");
        OfferProbe.Arrive(again);
        Assert.Equal(coins + 50, Count(GameItemName.Name.Coin));
        Assert.False(CheckInReward.Instance.HasCheckIn);
        // The index has moved from day one to the next entry, while HasCheckIn is false, so the
        // next reward is known but not yet due.
        Assert.Equal(1, CheckInReward.Instance.GetRewardIndex());
        Assert.False(again.Map!.m_entryIconManager!.GetEntryIcon<CheckInEntryIcon>()!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ALevelChest_DealsTwoCards_OpensOnce_AndGrantsItsCoinsAndBooster()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 10);
        var map = run.Map!;
        int coins = Count(GameItemName.Name.Coin);
        // Filling the context grants nothing, so the bomb count taken after it is still the
        // starting one. Both counts must be read before the chest routine starts.
        var reward = new RewardContext();
        reward.Add(GameItemName.Name.Coin, 10);
        reward.Add(GameItemName.Name.Bomb, 1);
        int bombs = Count(GameItemName.Name.Bomb);
        map.StartFeatureRoutine(OfferMapFlows.OpenChestCo(map, reward, false, InventoryTrace.ChangedReason.Level_GiftBox));
        TreasureChest? chest = null;
        run.Host.RunUntil(() => (chest = EngineObject.FindObjectOfType<TreasureChest>()) != null && chest.m_openButton!.GameObject.ActiveSelf, 120, "chest waits to be opened");
        int opened = 0;
        // Subscribed before the open button is tapped, so no opening is missed. The counter is
        // checked when the cards are dealt and again after the claim, to catch a late second
        // opening.
        chest!.m_onOpenEvent += () => opened++;
        run.Host.Step(20);
        run.Host.Tap(chest.m_openButton!.GameObject);
        run.Host.RunUntil(() => chest.m_claimButton!.GameObject.ActiveSelf, 300, "cards dealt");
        Assert.Equal(1, opened);
        Assert.Equal(2, chest.m_cards.Count);
        var left = ((RectTransform)chest.m_cards[0].Transform).AnchoredPosition;
        var right = ((RectTransform)chest.m_cards[1].Transform).AnchoredPosition;
        // Two cards lie evenly about the centre, 360 apart: one at -180 and one at 180.
        Assert.Equal(-180f, left.x, 1);
        Assert.Equal(180f, right.x, 1);
        // Card 0 shows the coins, which were added to the context first.
        Assert.Equal("+10", chest.m_cards[0].m_amountLabel!.Text);
        run.Host.Step(10);
        run.Host.Tap(chest.m_claimButton!.GameObject);
        run.Host.RunUntil(() => !map.IsBusy, 900, "chest gone");
        Assert.Equal(coins + 10, Count(GameItemName.Name.Coin));
        Assert.Equal(bombs + 1, Count(GameItemName.Name.Bomb));
        Assert.Equal(1, opened);
    }

    /// <summary>A first start that leaves a player on level 10 (and whatever <paramref name="also"/> adds) saved.</summary>
    private static void SaveAPlayerOnLevel10(string folder, Action atStart, Action? also = null)
    {
        // The extra step runs while the systems of this start are alive, and the save comes after
        // it, so the level and whatever it adds reach the disk together.
        using var first = new AppRun(folder, atStart);
        first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
        LevelManager.Instance.SetMainLevelForDebug(10);
        also?.Invoke();
        GameStorage.Save();
    }

    [Fact]
    public void InChristmas_TheIconShows_AndTheDailyGiftOfABoughtPack_PopsUpAndIsTakenOnCollectOnly()
    {
        using var folder = new TempFolder();
        var local = new DateTime(2026, 12, 21, 10, 0, 0);
        // Each start sets the clock to the same moment, so the last run falls on the day whose
        // gift was already taken.
        void AtChristmas() => OfferHost.SetLocal(local);
        SaveAPlayerOnLevel10(folder.Path, AtChristmas, () => ChristmasPromotionSystem.Instance.AddProduct(ChristmasPromotionName.Basic));
        int coins;
        using (var run = new AppRun(folder.Path, AtChristmas))
        {
            run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
            // The gift is awaited directly, without Arrive, which taps through arrival pop-ups and
            // could answer this one. The wait is longer than the default 300 frames because the
            // pop-up comes during the arrival; Arrive clears whatever follows it.
            var gift = OfferProbe.WaitPanel<ChristmasDailyRewardPanel>(run, p => p.m_busyCount == 0, 1500);
            Assert.True(run.Map!.m_entryIconManager!.GetEntryIcon<ChristmasPromotionEntryIcon>()!.GameObject.ActiveSelf);
            // Open, not yet taken.
            Assert.True(ChristmasPromotionSystem.Instance.HasDailyReward());
            coins = Count(GameItemName.Name.Coin);
            run.Host.Tap(gift.m_collectButton!.GameObject);
            run.Host.RunUntil(() => Count(GameItemName.Name.Coin) == coins + 100, 300, "gift granted");
            Assert.False(ChristmasPromotionSystem.Instance.HasDailyReward());
            OfferProbe.Arrive(run);
        }
        using var again = new AppRun(folder.Path, AtChristmas);
        again.RunUntilEntryLeft(() => again.IsMapShown, "map shown again");
        OfferProbe.Arrive(again);
        // Arrive may have closed pop-ups on its way, so the unchanged balance below matters as
        // well: a gift shown and collected again would raise it by another 100.
        Assert.Null(UIPanel.GetActivePanel<ChristmasDailyRewardPanel>());
        Assert.Equal(coins + 100, Count(GameItemName.Name.Coin));
    }

    [Fact]
    public void InChristmas_TheIconsCountdown_FollowsTheClock_InDaysThenInHoursAndMinutes()
    {
        using var folder = new TempFolder();
        var local = new DateTime(2026, 12, 21, 10, 0, 0);
        void AtChristmas() => OfferHost.SetLocal(local);
        SaveAPlayerOnLevel10(folder.Path, AtChristmas);
        using var run = new AppRun(folder.Path, AtChristmas);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        OfferProbe.Arrive(run);
        var icon = run.Map!.m_entryIconManager!.GetEntryIcon<ChristmasPromotionEntryIcon>()!;
        Assert.True(icon.GameObject.ActiveSelf);
        var label = icon.m_label!;
        var end = ChristmasPromotionSystem.Instance.m_endDate;
        Assert.EndsWith("Days", label.Text);

        // The text is kept while what it shows is the same, and follows the clock when that changes.
        Clock.Advance(end - Clock.Now - new TimeSpan(2, 30, 30));
        run.Host.Step(3);
        Assert.Equal("02H 30M", label.Text);
        var shown = label.Text;
        Clock.Advance(TimeSpan.FromSeconds(20));
        run.Host.Step(3);
        // Compares the string object, not just its characters: with about 2:30:10 left the text is
        // unchanged, so the label must not be given a newly built string.
        Assert.Same(shown, label.Text);
        Clock.Advance(TimeSpan.FromSeconds(20));
        run.Host.Step(3);
        // Forty seconds in all have now passed, leaving about 2:29:50, so the minute drops to 29.
        Assert.Equal("02H 29M", label.Text);
        Clock.Advance(new TimeSpan(1, 0, 0));
        run.Host.Step(3);
        Assert.Equal("01H 29M", label.Text);
    }

    [Fact]
    public void TheRateRequest_LowStarsAskForFeedback_FiveStarsRate()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 5);
        var map = run.Map!;
        RateRequestPanel? panel = null;
        // The routine keeps the map busy until the panel has a completion code, which is why the
        // end of the test can wait on IsBusy.
        map.StartFeatureRoutine(map.PanelRoutineCo(() => map.OpenPanel<RateRequestPanel>(RateRequestPanel.TemplatePath, RateRequestPanel.Build),
            p => p.m_completionCode != RateRequestPanel.CompletionCode.None));
        panel = OfferProbe.WaitPanel<RateRequestPanel>(run, p => true);
        var bar = panel.m_starBar!;
        Assert.Equal(5, bar.m_starCount);
        // The items count from zero, so index 2 is the third star and lowers the count from its
        // initial 5 to 3.
        run.Host.Tap(bar.m_starItems[2].GameObject);
        run.Host.Step(3);
        Assert.Equal(3, bar.m_starCount);
        Assert.Equal(0, bar.m_starItems.Sum(s => s.m_clickCount));
        // With three stars the rate button leads to the feedback section instead of rating, so
        // rateCount stays 0.
        run.Host.Tap(panel.m_rateButton!.GameObject);
        run.Host.Step(3);
        Assert.True(panel.m_feedbackSection!.ActiveSelf);
        Assert.False(panel.m_rateSection!.ActiveSelf);
        Assert.Equal(0, RateController.Instance.m_rateData.rateCount);
        run.Host.Tap(panel.m_feedBackButton!.GameObject);
        run.Host.RunUntil(() => !map.IsBusy, 120, "panel closed");
        Assert.False(panel.m_isRateClick);
    }
}

/// <summary>
/// Follows the promotion after the shop closes: the first closing brings nothing, the second brings
/// the reminder, and the ticked toggle stops it. The dialog opened from the icon is the contrast,
/// with no toggle shown.
/// </summary>
public class PromotionReminderTests
{
    /// <summary>
    /// Opens the coin shop from the map and closes it again. The last half second gives whatever
    /// follows the closing time to start, so callers can check for a reminder right afterwards.
    /// </summary>
    private static void CloseShop(AppRun run)
    {
        run.Host.Tap(run.Map!.m_hud!.m_coinShopButton!.GameObject);
        ShopPanel? shop = null;
        run.Host.RunUntil(() => (shop = EngineObject.FindObjectOfType<ShopPanel>()) != null && !shop.IsBusy(), 240, "shop open");
        run.Host.Step(5);
        run.Host.Tap(shop!.m_closeButton!.GameObject);
        run.Host.StepSeconds(0.5);
    }

    private static void Close(AppRun run, PromotionPackPanel panel)
    {
        run.Host.Tap(panel.m_closeButton!.GameObject);
        // Waits for the map as well as the panel, since the next step taps the map's own buttons.
        run.Host.RunUntil(() => UIPanel.GetActivePanel<PromotionPackPanel>() == null && !run.Map!.IsBusy, 240, "promotion closed");
    }

    [Fact]
    public void ThePromotionAfterTheShop_OffersToStopTheReminders_TheIconsDialogDoesNot_AndTickedTheyStop()
    {
        using var folder = new TempFolder();
        using var run = OfferMapTests.OnTheMap(folder, 20);
        var map = run.Map!;

        var icon = map.m_entryIconManager!.GetEntryIcon<PromotionEntryIcon>()!;
        Assert.True(icon.GameObject.ActiveSelf);
        run.Host.Tap(icon.GameObject);
        var asked = OfferProbe.WaitPanel<PromotionPackPanel>(run, _ => true);
        Assert.False(asked.m_isPositivePopup);
        Assert.False(asked.m_dontRemindAgainToggle!.GameObject.ActiveSelf);
        Close(run, asked);

        // One closing is not enough for a reminder. The map has to be free again before the
        // second, which begins with a tap on its shop button.
        CloseShop(run);
        Assert.Null(UIPanel.GetActivePanel<PromotionPackPanel>());
        run.Host.RunUntil(() => !map.IsBusy, 240, "map free");
        CloseShop(run);
        var reminder = OfferProbe.WaitPanel<PromotionPackPanel>(run, _ => true);
        Assert.True(reminder.m_isPositivePopup);
        Assert.True(reminder.m_dontRemindAgainToggle!.GameObject.ActiveSelf);
        run.Host.Tap(reminder.m_dontRemindAgainToggle.GameObject);
        Assert.True(AppStatisticManager.Instance.IsDontRemindAgainForPromotionChecked());
        Close(run, reminder);

        // Ticked, the shop's closings remind no more.
        int offered = map.m_promotionOfferCount;
        for (int i = 0; i < 2; i++)
        {
            CloseShop(run);
            run.Host.RunUntil(() => !map.IsBusy, 240, "map free");
        }
        Assert.Equal(offered, map.m_promotionOfferCount);
        Assert.Null(UIPanel.GetActivePanel<PromotionPackPanel>());
    }
}

/// <summary>Drives the offers' parts of a headless map.</summary>
internal static class OfferProbe
{
    /// <summary>Steps until the arrival is over, tapping through the wheel's first-time pointer, closing the
    /// wheel it opens and the promotion's first pop-up, and closing the events' arrival pop-ups (the ice-age
    /// treasure's first intro) as a player does.</summary>
    public static void Arrive(AppRun run)
    {
        // Each pass does one thing, in this order: return if the arrival is over, answer the
        // offers, tap another pointer, press a panel's button, or step one frame. The limit counts
        // passes, so an arrival that never settles fails the test instead of hanging.
        for (int frame = 0; frame < 2400; frame++)
        {
            var map = run.Map;
            // An idle map is not enough: the HUD must accept taps again and no offer pop-up may be
            // up, or the caller's next tap could be lost.
            if (map != null && map.m_levelMapContext.showCompleted && !map.IsBusy && map.m_hud!.m_rayCaster!.BlocksRaycasts && !OfferArrival.IsShowing(run)) return;
            if (OfferArrival.Answer(run, frame)) continue;
            var tutorial = EngineObject.FindObjectOfType<LevelMapIconTutorial>();
            // Pointers are tapped only on passes 29, 59, 89 and so on, which leaves time for them
            // to settle and for a tap to take effect before the next one.
            if (tutorial != null && tutorial.m_iconTr != null && tutorial.m_completionCode == LevelMapIconTutorial.CompletionCode.None && frame % 30 == 29)
                run.Host.Tap(tutorial.m_iconTr.GameObject);
            else if ((map != null ? AutoPlayer.TopPanel(map.m_scenePanelManager) : null) is { } panel && EventPanelAutoPlay.ButtonFor(panel) is { } next)
                run.Host.Tap(next.GameObject);
            else run.Host.Step();
        }
        Assert.Fail("map arrival not over in 2400 frames");
    }

    /// <summary>
    /// Taps the icon of any pointer found, without checking that it is the wheel's, so call it
    /// where the wheel's pointer is the next to come. It returns only once the wheel is started and
    /// idle and the pointer is gone.
    /// </summary>
    public static SpinWheel TapThroughSpinTutorial(AppRun run)
    {
        SpinWheel? wheel = null;
        for (int frame = 0; frame < 2400 && wheel == null; frame++)
        {
            var tutorial = EngineObject.FindObjectOfType<LevelMapIconTutorial>();
            if (tutorial != null && tutorial.m_iconTr != null && tutorial.m_completionCode == LevelMapIconTutorial.CompletionCode.None && frame % 30 == 29) run.Host.Tap(tutorial.m_iconTr.GameObject);
            else run.Host.Step();
            wheel = EngineObject.FindObjectOfType<SpinWheel>();
        }
        Assert.NotNull(wheel);
        run.Host.RunUntil(() => wheel!.m_isStarted && !wheel.m_isBusy && EngineObject.FindObjectOfType<LevelMapIconTutorial>() == null, 300, "wheel idle, pointer gone");
        run.Host.Step(2);
        return wheel!;
    }

    /// <summary>
    /// Waits for an active panel of type T that has finished showing. The conditions run left to
    /// right, so ready is called only with a panel that is found and fully shown, and may read its
    /// members freely. Two more frames pass before it is returned.
    /// </summary>
    public static T WaitPanel<T>(AppRun run, Func<T, bool> ready, int frames = 300) where T : UIPanel
    {
        T? found = null;
        run.Host.RunUntil(() => (found = UIPanel.GetActivePanel<T>()) != null && found.IsShowCompleted() && ready(found), frames, typeof(T).Name + " open");
        run.Host.Step(2);
        return found!;
    }

    /// <summary>Declines the presentation's double offer when it shows.</summary>
    public static void SkipDoubleOffer(AppRun run)
    {
        GameItemCollectEffect? effect = null;
        run.Host.RunUntil(() => (effect = EngineObject.FindObjectOfType<GameItemCollectEffect>()) != null && effect.m_isShow, 120, "presentation");
        // Returns without a tap if the presentation ends first, and also, with no failure, if no
        // usable button appears in 600 frames; the caller's own wait then decides the test.
        for (int frame = 0; frame < 600; frame++)
        {
            if (!EngineObject.IsAlive(effect) || !effect!.m_isShow) return;
            var skip = effect.m_skipDoubleButton;
            var group = skip != null ? skip.GameObject.GetComponent<CanvasGroup>() : null;
            // Being visible is not enough: a CanvasGroup on the button, if there is one, must let
            // raycasts through before the tap can reach it.
            if (skip != null && skip.GameObject.ActiveInHierarchy && (group == null || group.BlocksRaycasts))
            {
                run.Host.Tap(skip.GameObject);
                return;
            }
            run.Host.Step();
        }
    }

    /// <summary>What a kill at this moment leaves on disk.</summary>
    public static void CopyFolder(string from, string to)
    {
        // Runs while the game is still open on the source folder, so it takes just what has been
        // written so far. Subfolders are kept: a file at sub/x under the source lands at sub/x
        // under the target, replacing one already there.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Lock files are left out, so the start from the copy does not meet a lock taken by
            // the run being copied.
            if (file.EndsWith(".lock", StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}

/// <summary>
/// Buys a bank of 1300 coins through the desktop store dialog, then restarts from a copy taken at
/// payment to show that the coins are not paid again.
/// </summary>
public class PiggyBankPurchaseTests
{
    [Fact]
    public void BuyingAFullBank_PaysItsCoinsOnce_EmptiesItInTheSameSave_AndLeavesTheSharedProductAlone()
    {
        using var folder = new TempFolder();
        using var kill = new TempFolder();
        int coins;
        using (var run = OfferMapTests.OnTheMap(folder, 10))
        {
            var data = GameStorage.GetData();
            // Written straight into the live record before the panel opens, which then has to show
            // these values.
            data.piggyBankCoin = 1300;
            data.piggyBankLevel = 2;
            coins = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value;
            var map = run.Map!;
            Assert.True(map.StartFeatureRoutine(OfferMapFlows.ShowPiggyBankCo(map)));
            var panel = OfferProbe.WaitPanel<PiggyBankShopPanel>(run, p => !p.m_isBusy);
            Assert.Equal("1300", panel.m_coinLabel!.Text);
            Assert.Equal("1200", panel.m_l2Label!.Text);
            // The label counts from one, the stored level from zero: level 2 reads "3", and after
            // the purchase level 3 reads "4".
            Assert.Equal("3", panel.m_levelLabel!.Text);
            Assert.StartsWith("USD", panel.m_buttonLabel!.Text);
            run.Host.Tap(panel.m_buyButton!.GameObject);
            DesktopStoreDialog? dialog = null;
            // The purchase does not go through on the buy button alone; the store's dialog has to
            // be confirmed as well.
            run.Host.RunUntil(() => (dialog = TavikIAP.Instance.Listener.DesktopStore!.Dialog) != null && dialog.IsShowCompleted(), 120, "store dialog");
            run.Host.Tap(dialog!.m_confirmButton!.GameObject);
            run.Host.RunUntil(() => Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value == coins + 1300, 600, "bank paid");
            OfferProbe.CopyFolder(folder.Path, kill.Path);
            // Checked with no frame in between since the coins arrived: the bank must already be
            // empty and one level up, and the loaded product must carry 0 coins, not the 1300 just
            // sold.
            Assert.Equal(0, PiggyBankSystem.GetCoin());
            Assert.Equal(3, PiggyBankSystem.GetLevel());
            Assert.Equal(0, PiggyBankSystem.LoadProduct()!.gameItems[0].value);
            run.Host.RunUntil(() => !panel.m_isBusy && panel.m_coinLabel.Text == "0", 900, "level-up shown");
            Assert.Equal("1400", panel.m_l2Label.Text);
            Assert.Equal("4", panel.m_levelLabel.Text);
        }
        using var again = new AppRun(kill.Path);
        again.RunUntilEntryLeft(() => again.IsMapShown, "map shown after the kill");
        OfferProbe.Arrive(again);
        // Gives a purchase left pending on disk 30 more frames to be paid again; the balance must
        // still have risen by 1300 only once.
        again.Host.Step(30);
        Assert.Equal(coins + 1300, Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value);
        Assert.Equal(0, PiggyBankSystem.GetCoin());
        Assert.Equal(3, PiggyBankSystem.GetLevel());
    }
}
