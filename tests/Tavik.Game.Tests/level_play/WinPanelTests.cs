/*
 * Opens a WinPanel in a headless world, steps the frames by hand, and checks what the panel shows,
 * when it lets the player leave and what ends up in the inventory and on disk. ShowWin writes the
 * win into the shared context and the chest system first, because the panel is created and shown
 * from that state. A test then either calls Open to look at the opening state or goes straight to
 * RunUntilIdle, taps a button and waits for m_completionCode to leave None. Platform options and
 * the ice-age state are static, so they are set before ShowWin. Baseline counts are read before
 * the step that might grant something.
 */
using Tavik.BubbleGameNS;
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay;

public class WinPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// world, and Dispose ends it afterwards.
    /// </summary>
    private readonly PanelWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>A won level 13 (index 12, no chest there) with the level before it already counted for the chest.</summary>
    private WinPanel ShowWin(int levelIndex = 12, int stars = 3, int newScore = 3480, int lastScore = 2100, int coinWin = 120, int rewardGem = 3,
        int chestCounted = -2, int group = 0)
    {
        m_world.SetLevel(new LevelName(group, levelIndex));
        var c = m_world.Context;
        c.stars = stars;
        c.newScore = newScore;
        c.lastScore = lastScore;
        c.coinWin = coinWin;
        c.rewardGem = rewardGem;
        // Here -2 means "not given": the level before this one is then the last one counted, so
        // index 12 gives LevelUp(11) and this win is still to be counted. A test passes 12 or more
        // to make the level one that the chest has already counted.
        LevelChestSystem.LevelUp(chestCounted == -2 ? levelIndex - 1 : chestCounted);
        var panel = m_world.Create<WinPanel>();
        panel.Show(m_world.Game);
        return panel;
    }

    /// <summary>
    /// Idle needs all three conditions: the show has finished, nothing holds the buttons, and the
    /// star bar has reported completion. A tap made earlier could be dropped by a busy panel, and
    /// the test would then wait for a code that never comes.
    /// </summary>
    private void RunUntilIdle(WinPanel panel) =>
        m_world.Host.RunUntil(() => panel.IsShowCompleted() && !panel.IsBusy && panel.m_starBar!.m_isStarAnimationCompleted, 900, "win panel idle");

    [Theory]
    // stars asked -> stars shown, seconds until the bar reports completion
    [InlineData(3, 3, 1.05f)]
    [InlineData(2, 2, 0.70f)]
    [InlineData(1, 1, 0.35f)]
    [InlineData(5, 3, 1.05f)]
    [InlineData(0, 0, 0f)]
    [InlineData(-2, 0, 0f)]
    public void TheStarsFlyIn035sApart(int asked, int shown, float completedAfter)
    {
        // The expected time is the number of stars shown times 0.35 s: three give 1.05 and two
        // give 0.70. The count is held between 0 and 3, so 5 behaves as 3 and -2 as 0.
        var panel = ShowWin(stars: asked);
        m_world.Open(panel);
        var bar = panel.m_starBar!;
        // The clock starts once the panel stops being busy. With no stars the completion flag can
        // end this wait as well as the next one, which leaves a measured time of about zero.
        m_world.Host.RunUntil(() => bar.m_isStarAnimationCompleted || !panel.IsBusy, 120, "stars started");
        float started = Time.time;
        m_world.Host.RunUntil(() => bar.m_isStarAnimationCompleted, 120, "stars completed");
        // Time moves in whole frames, so 0.04 s is allowed on both sides: three stars must
        // complete between 1.01 and 1.09 s.
        Assert.InRange(Time.time - started, completedAfter - 0.04f, completedAfter + 0.04f);

        // The position check below needs the last star at rest on its target, so another 0.4 s
        // passes, a little more than one gap between stars.
        m_world.StepSeconds(0.4);
        for (int i = 0; i < 3; i++)
        {
            var star = bar.m_stars[i]!;
            Assert.Equal(i < shown, star.transform!.GameObject.ActiveSelf);
            if (i < shown) Assert.Equal(star.targetTransform!.Position.x, star.transform.Position.x, 3);
        }
    }

    [Theory]
    // best before, this win -> "new best" stamp
    [InlineData(2100, 3480, true)]
    [InlineData(3480, 3480, false)]
    [InlineData(5000, 3480, false)]
    public void TheScoreCountsUp_AndANewBestScoreGetsItsStamp(int lastScore, int newScore, bool stamp)
    {
        // The stamp needs a strictly higher score: 3480 against an old best of 3480 leaves it
        // hidden.
        var panel = ShowWin(newScore: newScore, lastScore: lastScore);
        // The label counts from one while LevelName holds an index, so index 12 reads as 13.
        Assert.Equal("Level 13", panel.m_levelNameValueLabel!.Text);
        RunUntilIdle(panel);
        // The labels are read well after the panel is idle, so that a number still counting up is
        // not caught halfway.
        m_world.StepSeconds(1.5);
        // The invariant culture fixes the separator: 3480 must read "3,480" whatever the machine's
        // locale. The coin label's 120 is ShowWin's default coinWin.
        Assert.Equal(newScore.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), panel.m_scoreAnimation!.m_label!.Text);
        Assert.Equal("120", panel.m_coinAnimation!.m_label!.Text);
        Assert.Equal(stamp, panel.m_bestScoreStampTr!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    public void TheGemsAreShown_ButNotGrantedAgain(int gems)
    {
        // The win granted the gems with its coins before the panel opens; the panel only shows them.
        int before = m_world.Item(GameItemName.Name.Gem).value;
        // The gem count was read before the panel exists, so a grant made while it is created,
        // shown or settling breaks the equality below.
        var panel = ShowWin(rewardGem: gems);
        RunUntilIdle(panel);
        Assert.Equal(gems.ToString(), panel.m_mainLevelInfo!.m_gemLabel!.Text);
        Assert.Equal(before, m_world.Item(GameItemName.Name.Gem).value);

        m_world.Tap(panel.m_nextButton!);
        m_world.Host.RunUntil(() => panel.m_completionCode != WinPanel.CompletionCode.None, 300, "left");
        m_world.CloseAndWait(panel);
        // The count is checked again after closing, because leaving plays the gem overlay and a
        // grant could hide there.
        Assert.Equal(before, m_world.Item(GameItemName.Name.Gem).value);
    }

    [Fact]
    public void Share_TellsTheAnalyticsOnce_ThenOpensTheShareSheetOnce_AndTheWinIsKept()
    {
        var panel = ShowWin();
        RunUntilIdle(panel);
        var recorder = AnalyticsRecorder.Current;
        // Opening the panel may already have left records, so only those added after this point
        // are counted.
        int from = recorder.Records.Count;

        m_world.Tap(panel.m_shareButton!);
        m_world.Host.Step(2);

        var after = recorder.Records.Skip(from).Select(r => (r.sink, r.name)).ToList();
        // Single fails on no match as well as on two, so it proves that the event was sent and
        // that it was not repeated.
        Assert.Single(after, e => e == (EngineAnalytics.kSink, "ShareClick"));
        Assert.Single(after, e => e == ("platform", "Share"));
        // IndexOf gives -1 for a missing entry, which would pass as "earlier". The two Single
        // checks above rule that out, so this compares real positions.
        Assert.True(after.IndexOf((EngineAnalytics.kSink, "ShareClick")) < after.IndexOf(("platform", "Share")),
            "the share is told before the sheet opens: " + string.Join(", ", after));
        // Where it was shared from is still told.
        Assert.Single(after, e => e.name == EngineAnalytics.kSocialShare);
        // Sharing is not a way out: no code is set and the panel takes taps again.
        Assert.Equal(WinPanel.CompletionCode.None, panel.m_completionCode);
        Assert.False(panel.IsBusy);
    }

    [Theory]
    [InlineData("Next", WinPanel.CompletionCode.Next)]
    [InlineData("Retry", WinPanel.CompletionCode.Retry)]
    [InlineData("Close", WinPanel.CompletionCode.Close)]
    public void EachWayOutSetsItsCodeOnce_AfterTheOverlayHasPlayed(string button, WinPanel.CompletionCode code)
    {
        var panel = ShowWin();
        RunUntilIdle(panel);
        var buttons = new Dictionary<string, Button> { ["Next"] = panel.m_nextButton!, ["Retry"] = panel.m_retryButton!, ["Close"] = panel.m_closeButton! };

        m_world.Tap(buttons[button]);
        // The tap makes the panel busy at once, but the code stays None until the overlay has
        // played. Whoever waits for the code therefore does not remove the panel too early.
        Assert.True(panel.IsBusy);
        Assert.Equal(WinPanel.CompletionCode.None, panel.m_completionCode);
        // All three buttons are tapped while the overlay plays, including the one already used.
        // The first choice must win, so none of these taps may replace or repeat it.
        foreach (var other in buttons.Values) m_world.Tap(other);
        m_world.Host.RunUntil(() => panel.m_completionCode != WinPanel.CompletionCode.None, 300, "code set");
        Assert.Equal(code, panel.m_completionCode);
        // The gems rose from their label on the way out.
        Assert.True(panel.m_winCollect!.GameObject.ActiveSelf);

        // The same taps come again once the code is set, since a late one could still overwrite
        // it.
        foreach (var other in buttons.Values) m_world.Tap(other);
        Assert.Equal(code, panel.m_completionCode);
        m_world.CloseAndWait(panel);
    }

    [Fact]
    public void WithNothingToShowTheCodeComesOneFrameAfterTheTap()
    {
        var panel = ShowWin(rewardGem: 0);
        RunUntilIdle(panel);
        // Press and release are sent by hand with one frame after each, because the test counts
        // single frames. After the release frame the code is still None, and the next frame sets
        // it.
        m_world.Host.PointerDown(m_world.Host.ScreenCentreOf(panel.m_nextButton!.GameObject));
        m_world.Host.Step();
        m_world.Host.PointerUp(m_world.Host.ScreenCentreOf(panel.m_nextButton.GameObject));
        m_world.Host.Step();
        Assert.Equal(WinPanel.CompletionCode.None, panel.m_completionCode);
        m_world.Host.Step();
        Assert.Equal(WinPanel.CompletionCode.Next, panel.m_completionCode);
        // With no gems there is nothing to fly, so the collect overlay is never switched on.
        Assert.False(panel.m_winCollect!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ALevelWithAChestOpensItAfterTheStars_GrantsItsContent_AndHoldsTheButtonsMeanwhile()
    {
        // Level 12 (index 11) holds the second chest; the last counted level was index 10. No chest video
        // today, so nothing offers to double the content.
        DesktopPlatformOptions.Current.VideoAvailable = false;
        // With index 10 counted last, this win is the step that fills the bar, so the label goes
        // from 7/8 at opening to 8/8 when the chest opens.
        var panel = ShowWin(levelIndex: 11, chestCounted: 10);
        var chest = panel.m_levelChestUI!;
        m_world.Open(panel);
        Assert.Equal("7/8", chest.m_levelChestLabel!.Text);
        // The baseline is taken before the chest opens and holds only kinds that have an inventory
        // entry. A drawn kind without one would fail the test at the lookup below.
        var counts = Enum.GetValues<GameItemName.Name>().Where(n => m_world.Player.m_inventory.GetItem(n) != null)
            .ToDictionary(n => n, n => m_world.Item(n).value);

        m_world.Host.RunUntil(() => panel.m_starBar!.m_isStarAnimationCompleted, 120, "stars");
        // The stars are done but the chest has yet to open, so the panel stays busy and the tap on
        // Next must have no effect.
        Assert.True(panel.IsBusy);
        m_world.Tap(panel.m_nextButton!);
        Assert.Equal(WinPanel.CompletionCode.None, panel.m_completionCode);
        m_world.Host.RunUntil(() => chest.m_isCollecting, 60, "chest opening");
        Assert.Equal("8/8", chest.m_levelChestLabel.Text);
        Assert.Equal(1f, chest.m_levelChestProgressBarFillImage!.FillAmount);
        // The win is counted by the time the chest opens, which moves the counted level from 10 to
        // 11.
        Assert.Equal(11, LevelChestSystem.GetLevel());

        RunUntilIdle(panel);
        // The offer depends on a video being available. With none, the panel becomes idle without
        // a popup to answer.
        Assert.Null(EngineObject.FindObjectOfType<UI_DoubleReward>());
        var content = chest.m_itemValues!;
        Assert.NotEmpty(content);
        foreach (var value in content)
        {
            var kind = value.item!.itemName;
            int gems = kind == GameItemName.Name.Gem ? 3 : 0;
            Assert.Equal(counts[kind] + value.value + gems, m_world.Item(kind).value);
            var view = chest.m_itemViews.First(v => v.m_itemName == kind);
            Assert.True(view.GameObject.ActiveSelf);
            Assert.Equal("x" + value.value, view.m_countLabel!.Text);
            // Shown in the open, not under the buttons below the chest.
            var box = WorldRect((RectTransform)view.Transform.Parent);
            // The test compares rectangles in world space, so it catches an overlap even though
            // the slots and the buttons have different parents.
            foreach (var button in new[] { panel.m_nextButton!, panel.m_retryButton!, panel.m_shareButton! })
                Assert.False(box.Overlaps(WorldRect((RectTransform)button.Transform)), $"the chest's {kind} lies under {button.GameObject.Name}");
        }

        m_world.Tap(panel.m_nextButton!);
        m_world.Host.RunUntil(() => panel.m_completionCode != WinPanel.CompletionCode.None, 300, "left");
        Assert.Equal(WinPanel.CompletionCode.Next, panel.m_completionCode);
    }

    /// <summary>
    /// GetWorldCorners starts at the bottom left and goes clockwise, so corners 0 and 2 are the
    /// minimum and the maximum. This holds for a rectangle that is not rotated.
    /// </summary>
    private static Rect WorldRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].x, c[0].y, c[2].x, c[2].y);
    }

    public enum DoubleChoice { Double, NoThanks }

    [Theory]
    // the player's choice, how the video goes -> how many times the chest's content is granted
    [InlineData(DoubleChoice.Double, DesktopVideoScript.WatchToEnd, 2)]
    [InlineData(DoubleChoice.Double, DesktopVideoScript.Player, 2)]
    [InlineData(DoubleChoice.Double, DesktopVideoScript.CloseEarly, 1)]
    [InlineData(DoubleChoice.NoThanks, DesktopVideoScript.WatchToEnd, 1)]
    public void AnOpenedChest_OffersToDoubleItByVideo_AndGrantsWhatTheChoiceEarned_SavedAtOnce(DoubleChoice choice, DesktopVideoScript script, int times)
    {
        // The script decides how the video ends. Closing it early earns nothing extra, so that row
        // expects the same single grant as declining.
        DesktopPlatformOptions.Current.VideoScript = script;
        var panel = ShowWin(levelIndex: 11, chestCounted: 10, rewardGem: 0);
        var chest = panel.m_levelChestUI!;
        m_world.Open(panel);
        var counts = Enum.GetValues<GameItemName.Name>().Where(n => m_world.Player.m_inventory.GetItem(n) != null)
            .ToDictionary(n => n, n => m_world.Item(n).value);

        UI_DoubleReward? popup = null;
        // The condition also stores what it finds, so popup is set once the wait ends. The object
        // can exist before it is drawn, hence the further wait for its canvas before anything is
        // tapped.
        m_world.Host.RunUntil(() => (popup = EngineObject.FindObjectOfType<UI_DoubleReward>()) != null, 600, "double offer shown");
        m_world.Host.RunUntil(() => popup!.m_canvas!.Enabled, 30, "double offer drawn");
        m_world.Host.Step(3);
        // Kinds and amounts are copied now, so the later checks multiply what was first drawn even
        // if the chest's own list changes after the choice.
        var drawn = chest.m_itemValues!.Select(v => (kind: v.item!.itemName, value: v.value)).ToList();
        Assert.NotEmpty(drawn);
        // The content is granted and saved as it is shown: a game closed while the player chooses keeps it.
        // The buttons behind wait.
        Assert.True(panel.IsBusy);
        Assert.All(drawn, d => Assert.Equal(counts[d.kind] + d.value, m_world.Item(d.kind).value));
        Assert.All(drawn, d => Assert.Equal(counts[d.kind] + d.value, Tavik.Tests.Core.SavedInventory.Amount(m_world.DataPath, d.kind)));
        // The opening is counted along with the first grant. It must still be 1 after the choice,
        // because doubling does not open a second chest.
        Assert.Equal(1, GameStorage.GetData().levelChest!.openLevelTreasureCount);
        foreach (var (kind, value) in drawn)
        {
            var view = popup!.m_itemViews.First(v => v.m_itemName == kind);
            Assert.True(view.GameObject.ActiveSelf);
            Assert.Equal("x" + value, view.m_countLabel!.Text);
        }

        m_world.Tap(choice == DoubleChoice.Double ? popup!.m_doubleButton! : popup!.m_noThanksButton!);
        RunUntilIdle(panel);
        // The variable still refers to the popup after it is destroyed, so a null check would say
        // nothing. IsAlive asks whether the object still exists.
        Assert.False(EngineObject.IsAlive(popup));
        Assert.Equal(choice == DoubleChoice.Double && times == 2, chest.m_videoIsWatched);
        foreach (var (kind, value) in drawn)
        {
            // The double is a second grant on top of the first one. A drawn amount of 5 ends at
            // the baseline plus 10 after a full video, and at plus 5 after declining or closing
            // early.
            Assert.Equal(counts[kind] + times * value, m_world.Item(kind).value);
            // What a kill right now leaves on disk.
            Assert.Equal(counts[kind] + times * value, Tavik.Tests.Core.SavedInventory.Amount(m_world.DataPath, kind));
            var slot = chest.m_itemViews.First(v => v.m_itemName == kind);
            Assert.Equal("x" + (times * value), slot.m_countLabel!.Text);
        }
        Assert.Equal(1, GameStorage.GetData().levelChest!.openLevelTreasureCount);

        // Leaving shows the granted counts and grants nothing more.
        m_world.Tap(panel.m_nextButton!);
        m_world.Host.RunUntil(() => panel.m_completionCode != WinPanel.CompletionCode.None, 300, "left");
        // The overlay on the way out only shows the amounts, so the inventory must be the same as
        // before the tap.
        foreach (var (kind, value) in drawn) Assert.Equal(counts[kind] + times * value, m_world.Item(kind).value);
    }

    [Theory]
    // level counted for the chest before this win of level index 12 -> label at opening, label after, counted after
    [InlineData(11, "0/8", "1/8", 12)]
    [InlineData(12, "1/8", "1/8", 12)]
    [InlineData(15, "4/8", "4/8", 15)]
    public void ALevelWithoutAChestOnlyMovesTheProgress_AndACountedLevelLeavesItAlone(int counted, string atOpening, string after, int countedAfter)
    {
        // Index 11 holds a chest, so the bar starts over after it: a count of 11 reads 0/8, 12
        // reads 1/8 and 15 reads 4/8. Only the first row has a win still to count.
        var panel = ShowWin(levelIndex: 12, chestCounted: counted);
        m_world.Open(panel);
        var chest = panel.m_levelChestUI!;
        Assert.Equal(atOpening, chest.m_levelChestLabel!.Text);
        RunUntilIdle(panel);
        m_world.StepSeconds(0.5);
        Assert.Equal(after, chest.m_levelChestLabel.Text);
        // No chest was opened, so no content was ever drawn and the list stays null.
        Assert.Null(chest.m_itemValues);
        // The counted level never goes back: replaying index 12 with 15 counted leaves 15.
        Assert.Equal(countedAfter, LevelChestSystem.GetLevel());
    }

    [Fact]
    public void AWatchedVideoGrants20CoinsAndLeavesAsNextDoes()
    {
        DesktopPlatformOptions.Current.VideoScript = DesktopVideoScript.WatchToEnd;
        var panel = ShowWin(rewardGem: 0);
        RunUntilIdle(panel);
        var bar = panel.m_rewardBottomBar!;
        Assert.True(bar.GameObject.ActiveSelf);
        m_world.StepSeconds(1);
        // Coins are read a second after the panel has settled, so the difference measured below is
        // the video's reward alone.
        int coins = m_world.Coins;

        m_world.Tap(bar.m_playButton!);
        Assert.True(panel.IsBusy);
        m_world.Host.RunUntil(() => panel.m_completionCode != WinPanel.CompletionCode.None, 300, "video reward");
        Assert.Equal(WinPanel.CompletionCode.Next, panel.m_completionCode);
        Assert.Equal(coins + 20, m_world.Coins);
        // The whole list is compared, so a second report of the same video would fail as well as a
        // wrong source.
        Assert.Equal(new[] { WatchVideoSource.Win }, m_world.Context.watchedRewardVideos);
        Assert.False(panel.m_winCollect!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheVideoCoinsAreSavedAtOnce_ThenFlyIntoTheRewardBarsCoinCounter_BeforeThePanelLeaves()
    {
        DesktopPlatformOptions.Current.VideoScript = DesktopVideoScript.WatchToEnd;
        var panel = ShowWin(rewardGem: 0);
        RunUntilIdle(panel);
        m_world.StepSeconds(1);
        int coins = m_world.Coins;
        m_world.Tap(panel.m_rewardBottomBar!.m_playButton!);
        GameItemCollectEffect2? effect = null;
        // The effect is created only after the video, so the wait looks for it among the manager's
        // children until it appears.
        m_world.Host.RunUntil(() => (effect = m_world.Manager.GameObject.GetComponentInChildren<GameItemCollectEffect2>()) != null, 300, "reward presentation");
        Assert.True(effect!.m_isShow);
        // The coins are in the inventory and in the saved file while the panel is still open, so
        // quitting during the flight loses nothing.
        Assert.Equal(coins + 20, m_world.Coins);
        Assert.Equal(coins + 20, Tavik.Tests.Core.SavedInventory.Amount(m_world.DataPath, GameItemName.Name.Coin));
        Assert.Equal(WinPanel.CompletionCode.None, panel.m_completionCode);
        m_world.Host.Step(2);
        // The counter still shows the old amount although the inventory is already 20 higher. It
        // has to start low for the flying coins to raise it.
        Assert.Equal(coins.ToString(), effect.m_coinView!.m_label!.Text);

        m_world.Host.RunUntil(() => effect.m_coinFlyerController!.IsFlying, 120, "coins flying");
        // Passing false skips inactive objects, so only coins in flight are counted: five worth 4
        // each make up the 20.
        var flyers = effect.m_coinFlyerController!.GameObject.GetComponentsInChildren<CoinFlyer>(false);
        Assert.Equal(5, flyers.Length);
        Assert.All(flyers, f => Assert.Equal(4, f.m_coinValue));
        m_world.Host.RunUntil(() => panel.m_completionCode != WinPanel.CompletionCode.None, 600, "panel left");
        Assert.False(effect.m_isShow);
        Assert.Equal((coins + 20).ToString(), effect.m_coinView.m_label.Text);
        Assert.Equal(WinPanel.CompletionCode.Next, panel.m_completionCode);
        // The flight is presentation only, so its landing must not add the coins a second time.
        Assert.Equal(coins + 20, m_world.Coins);
    }

    [Theory]
    // level group, video ready, ice-age state -> video strip shown
    [InlineData(0, true, DorEdaTreasureActivityStateType.None, true)]
    [InlineData(0, false, DorEdaTreasureActivityStateType.None, false)]
    [InlineData(2, true, DorEdaTreasureActivityStateType.None, false)]
    [InlineData(0, true, DorEdaTreasureActivityStateType.Progress, false)]
    public void TheVideoStripShowsOnMainLevels_NeverWithTheIceAgeBlock(int group, bool video, DorEdaTreasureActivityStateType state, bool shown)
    {
        DesktopPlatformOptions.Current.VideoAvailable = video;
        // The event state is put in place before the panel is created, because the panel chooses
        // between the strip and the ice-age block when it shows.
        Tavik.Tests.Events.IceAge.Put(state, joins: 1);
        var panel = ShowWin(group: group);
        RunUntilIdle(panel);
        m_world.StepSeconds(0.5);
        Assert.Equal(shown, panel.m_rewardBottomBar!.GameObject.ActiveSelf);
        // In these rows only Progress brings up the ice-age block, and the video strip is hidden
        // there although a video is ready.
        Assert.Equal(state == DorEdaTreasureActivityStateType.Progress, panel.m_dorEdaTreasureBar!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheIceAgeCollectWaitsForTheChest_ThenEndsThePanelWithItsCode()
    {
        Tavik.Tests.Events.IceAge.Put(DorEdaTreasureActivityStateType.Collect, streak: 2);
        var panel = ShowWin(levelIndex: 11, chestCounted: 10);
        var block = panel.m_dorEdaTreasureBar!;
        m_world.Host.RunUntil(() => panel.m_levelChestUI!.m_isCollecting, 300, "chest opening");
        // The handler is called directly because the block is still hidden and cannot be tapped. A
        // collect during the chest opening must be ignored.
        block.OnCollectClick();
        Assert.Equal(WinPanel.CompletionCode.None, panel.m_completionCode);
        Assert.False(block.GameObject.ActiveSelf);

        // The opened chest offers to double its content; the player declines.
        UI_DoubleReward? popup = null;
        m_world.Host.RunUntil(() => (popup = EngineObject.FindObjectOfType<UI_DoubleReward>()) != null && popup.m_canvas!.Enabled, 600, "double offer shown");
        m_world.Host.Step(3);
        m_world.Tap(popup!.m_noThanksButton!);
        // The block comes in only after the double offer has been answered, and it must finish its
        // entry before a tap counts.
        m_world.Host.RunUntil(() => block.GameObject.ActiveSelf && !block.IsBusy, 600, "ice-age block in");
        m_world.Host.Step(2);
        m_world.Tap(block.m_collectButton!);
        // Collecting plays no overlay first, so the code is already set when the tap returns and
        // no wait is needed.
        Assert.Equal(WinPanel.CompletionCode.CollectDorEdaTreasure, panel.m_completionCode);
    }
}
