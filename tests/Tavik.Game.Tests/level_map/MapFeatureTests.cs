/*
 * Runs the real game on a temporary folder and works its map through taps, as a player would, then
 * checks what opened, sounded or was recorded. Most tests start from OnTheMap, which leaves a
 * returning player on a settled map. They then tap a button or start a map routine, wait for the
 * dialog with WaitPanel, close it, and let WaitMapFree confirm that nothing is still held open.
 * Much of the state is static (the active panel list, the audio history, the system instances), so
 * sounds and platform calls are measured as a change from a count taken earlier.
 */
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.LevelPlay;
using Tavik.UINS;

namespace Tavik.Tests.LevelMapTests;

/// <summary>The map's own dialogs and HUD buttons in the running game: level taps, the shops, rating, the
/// closet, the chest intros, the icon tutorial and what the arrival does after a win.</summary>
public class MapFeatureTests
{
    /// <summary>
    /// A zero-based index, so the player stands on level 21 and the entry at kCurrent + 1 is the
    /// first locked one.
    /// </summary>
    private const int kCurrent = 20;

    /// <summary>
    /// Two runs share the folder: the first stores the player's position, and must be disposed
    /// before the second starts on the same data and arrives on the map. The caller owns the
    /// returned run and should declare the folder before it, since using declarations are disposed
    /// in reverse order.
    /// </summary>
    private static AppRun OnTheMap(TempFolder folder, int current = kCurrent)
    {
        using (var first = new AppRun(folder.Path))
        {
            // A fresh folder opens in the first level rather than on the map, so that is the state
            // to wait for before the position is changed.
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(current);
        }
        var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        // This also answers the one-time pop-ups of the arrival, so a test's first tap meets the
        // map and not a dialog.
        MapProbe.WaitArrived(run);
        return run;
    }

    /// <summary>
    /// The condition itself assigns the panel it finds, so the one returned is the one last
    /// checked. Being active is not enough: the panel must also have finished its showing before a
    /// test taps its buttons.
    /// </summary>
    private static T WaitPanel<T>(AppRun run) where T : UIPanel
    {
        T? found = null;
        run.Host.RunUntil(() => (found = UIPanel.GetActivePanel<T>()) != null && found.IsShowCompleted(), 240, typeof(T).Name + " open");
        run.Host.Step(3);
        return found!;
    }

    /// <summary>
    /// The busy count is asserted apart from the wait, so a dialog that takes a hold on the map and
    /// does not give it back fails the test here.
    /// </summary>
    private static void WaitMapFree(AppRun run)
    {
        run.Host.RunUntil(() => !run.Map!.IsBusy && UIPanel.s_activePanelList.Count == 0, 300, "map free");
        Assert.Equal(0, run.Map!.m_levelMapContext.busyCount);
    }

    /// <summary>
    /// The mark is an earlier Played.Count: with a mark of 5, the first five sounds are skipped and
    /// the names of the later ones are returned in order.
    /// </summary>
    private static List<string> SoundsSince(int mark) => AudioSystem.Current.Played.Skip(mark).Select(p => p.Name).ToList();

    private static void ScrollTo(AppRun run, int index)
    {
        run.Map!.MoveToLevelInstant(new LevelName(0, index));
        run.Host.Step(3);
    }

    [Fact]
    public void ATapOnALockedLevel_PlaysTheOpenSound_AndOpensNothing_WhileAnOpenOneOpensItsStartPanel()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var map = run.Map!;
        var locked = MapProbe.Entry(map, kCurrent + 1)!;
        // Checks the premise first: if this level were open, the silence tested below would prove
        // nothing.
        Assert.False(locked.m_levelItem!.status.isUnlock);
        int mark = AudioSystem.Current.Played.Count;
        run.Host.Tap(locked.m_button!.GameObject);
        run.Host.Step(30);
        // The whole list is compared, so a second sound during the 30 steps would fail as well.
        Assert.Equal(new[] { GameSounds.kUIOpen }, SoundsSince(mark));
        Assert.False(map.IsBusy);
        Assert.Empty(UIPanel.s_activePanelList);

        mark = AudioSystem.Current.Played.Count;
        run.Host.Tap(MapProbe.Entry(map, kCurrent)!.m_button!.GameObject);
        // Only the first sound is compared, because the panel that opens may add sounds of its
        // own.
        Assert.Equal(GameSounds.kUIOpen, SoundsSince(mark).First());
        var panel = MapProbe.WaitStartPanel(run);
        run.Host.Tap(panel.m_closeButton!.GameObject);
        WaitMapFree(run);
    }

    [Fact]
    public void AfterAWin_TheLabelledInterstitialShows_ThePinArrivesWithTheUnlockChime_AndTheMapKnowsAVideoIsReady()
    {
        // This test plays and wins a level instead of using OnTheMap, because the advert and the
        // walking pin belong to an arrival that follows a win.
        using var run = new LevelRun().StartFirstLevel();
        var win = run.PlayToWin();
        run.Host.Tap(win.m_closeButton!.GameObject);
        run.Host.RunUntil(() => run.Run.IsMapShown && !BubbleSceneManager.s_sceneIsStarted, 600, "map shown");
        var map = run.Run.Map!;
        var overlay = EngineObject.FindObjectOfType<DesktopAdOverlay>();
        Assert.NotNull(overlay);
        run.Host.Step();
        Assert.True(overlay.m_interstitialRoot!.ActiveSelf);
        Assert.Contains(overlay.m_interstitialRoot.GetComponentsInChildren<Label>(), l => l.Text == DesktopAdOverlay.kInterstitialTitle);

        // Waiting for the walk to begin comes first; otherwise the wait for a pin at rest could be
        // met before it had set off.
        run.Host.RunUntil(() => map.m_levelIndicator!.m_isMoving, 300, "pin walking");
        // Taken while the pin is walking, so the chime has to sound between here and the end of
        // the walk.
        int mark = AudioSystem.Current.Played.Count;
        run.Host.RunUntil(() => !map.m_levelIndicator!.m_isMoving, 120, "pin arrived");
        Assert.Contains(GameSounds.kLevelUnlock, SoundsSince(mark));
        MapProbe.WaitArrived(run.Run);
        Assert.True(map.m_levelMapContext.hasRewardVideo);

        // Without a video to offer, the idle step learns it too.
        DesktopPlatformOptions.Current.VideoAvailable = false;
        run.Host.StepSeconds(1.5);
        Assert.False(map.m_levelMapContext.hasRewardVideo);
    }

    [Fact]
    public void TheShopFromTheMap_OffersThePromotionAfterEverySecondClosing_AndTheGemShopWaitsForTheCostumes()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var map = run.Map!;
        var hud = map.m_hud!;
        var offered = new List<int>();
        for (int visit = 1; visit <= 4; visit++)
        {
            run.Host.Tap(hud.m_coinShopButton!.GameObject);
            ShopPanel? shop = null;
            run.Host.RunUntil(() => (shop = EngineObject.FindObjectOfType<ShopPanel>()) != null && !shop.IsBusy(), 240, "shop open");
            run.Host.Step(5);
            Assert.True(map.IsBusy);
            run.Host.Tap(shop!.m_closeButton!.GameObject);
            // Leaves time for the closing to reach the promotion before its counter is read.
            run.Host.StepSeconds(0.5);
            // The list's length is the number of offers already seen. Visit 1 leaves the counter
            // at 0; visit 2 raises it to 1, above 0, and is noted; visit 3 leaves 1 against 1;
            // visit 4 raises it to 2 and is noted.
            if (map.m_promotionOfferCount > offered.Count)
            {
                offered.Add(visit);
                // The promotion's dialog is closed as a player does.
                var promotion = WaitPanel<PromotionPackPanel>(run);
                run.Host.Tap(promotion.m_closeButton!.GameObject);
                run.Host.RunUntil(() => UIPanel.GetActivePanel<PromotionPackPanel>() == null, 240, "promotion closed");
            }
            run.Host.RunUntil(() => !map.IsBusy, 240, "map free after the shop");
        }
        Assert.Equal(new[] { 2, 4 }, offered);
        Assert.Equal(0, map.m_levelMapContext.busyCount);

        // Gems buy costumes: until they unlock, the gem button opens nothing (the arrival past level 20 has
        // unlocked them, so they are locked again here).
        Tavik.RedudSkin.RedudSkinSystem.Instance.m_playerRedudState.m_saveData.isUnlock = false;
        run.Host.Tap(hud.m_gemShopButton!.GameObject);
        run.Host.Step(10);
        Assert.Null(EngineObject.FindObjectOfType<ShopPanel>());
        Tavik.RedudSkin.RedudSkinSystem.Instance.SetUnlock();
        run.Host.Tap(hud.m_gemShopButton.GameObject);
        ShopPanel? gems = null;
        run.Host.RunUntil(() => (gems = EngineObject.FindObjectOfType<ShopPanel>()) != null && gems.m_curShopView != null && !gems.IsBusy(), 240, "gem shop open");
        // Both shops are a ShopPanel, so finding one is not proof enough: the view on display must
        // be the gem view.
        Assert.Same(gems!.m_gemShopView, gems.m_curShopView);
        run.Host.Tap(gems.m_closeButton!.GameObject);
        run.Host.RunUntil(() => !map.IsBusy, 240, "map free");
    }

    [Fact]
    public void TheRateButton_FromTheHud_AsksThePlatform_AndLeavesTheMapFree()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var hud = run.Map!.m_hud!;
        // Counted before the tap, so that only the requests this test causes are judged.
        int rates = run.Recorder.Records.Count(r => r.sink == "platform" && r.name == "Rate");
        // The rate request asks first; its Rate (five stars as it opens) asks the platform.
        run.Host.Tap(hud.m_rateButton!.GameObject);
        var request = WaitPanel<RateRequestPanel>(run);
        run.Host.Tap(request.m_rateButton!.GameObject);
        run.Host.Step(3);
        Assert.Equal(rates + 1, run.Recorder.Records.Count(r => r.sink == "platform" && r.name == "Rate"));
        WaitMapFree(run);
    }

    /// <summary>
    /// Chests stand at indices 3, 11, 19 and so on, and the bar counts the levels passed since the
    /// last one. At index 10, levels 4 to 9 by index are passed: 6 of 8, or 0.75. At index 4 none
    /// is passed yet. The first stretch has only four levels, so index 1 gives 1 of 4, or 0.25.
    /// </summary>
    [Theory]
    [InlineData(10, "6/8", 0.75f)]
    [InlineData(4, "0/8", 0f)]
    [InlineData(1, "1/4", 0.25f)]
    public void TheLevelChestIntro_FadesInTheCount_AndFillsTheBar(int passed, string label, float fill)
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, passed);
        var map = run.Map!;
        Assert.True(map.StartFeatureRoutine(map.ShowLevelTreasureIntroCo()));
        var panel = WaitPanel<LevelChestIntroPanel>(run);
        // The label fades and the bar fills over time, so the final values are read only after
        // this pause.
        run.Host.StepSeconds(0.6);
        Assert.Equal(label, panel.m_progressLabel!.Text);
        Assert.Equal(1f, panel.m_progressLabel.Color.a, 2);
        Assert.Equal(fill, panel.m_fillImage!.FillAmount, 3);
        Assert.True(map.IsBusy);
        run.Host.Tap(panel.m_continueButton!.GameObject);
        WaitMapFree(run);
    }

    [Fact]
    public void TheLevelChestIntro_ReadsCompleted_WhenNoChestIsLeft()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        // Progress is called directly with the highest index, without opening the panel; the run
        // is there to have the levels loaded.
        var (label, fill) = LevelChestIntroPanel.Progress(LevelManager.Instance.GetLevelCount(0) - 1);
        Assert.Equal("Completed", label);
        Assert.Equal(1f, fill);
    }

    [Fact]
    public void TheStarChestIntro_EndsWithCloseFromEitherButton()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var map = run.Map!;
        // Both buttons are tried in one run. Each round ends with the map free, so that the next
        // intro is allowed to start.
        foreach (var pick in new Func<StarChestIntroPanel, Button>[] { p => p.m_continueButton!, p => p.m_closeButton! })
        {
            Assert.True(map.StartFeatureRoutine(map.ShowStarChestIntroCo()));
            var panel = WaitPanel<StarChestIntroPanel>(run);
            run.Host.Tap(pick(panel).GameObject);
            Assert.Equal(StarChestIntroPanel.CompletionCode.Close, panel.m_completionCode);
            WaitMapFree(run);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheIconTutorial_EndsOnATapInTheSpotlight_OrAnywhereUnlessTheIconMustBeTapped(bool needClick)
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var map = run.Map!;
        var icon = EntryIconBuilder.Create<ProbeEntryIcon>(map.m_hud!.m_levelButton!.Transform.Parent!, "Probe", PanelArt.Gem(), UiKit.Green, "Probe", shown: true);
        map.m_entryIconManager!.Add(icon);
        run.Host.Step(2);
        // Stays None until the tutorial calls back, which lets the test tell a tap that was
        // ignored from one that ended it.
        var code = LevelMapIconTutorial.CompletionCode.None;
        map.StartRoutine(map.ShowIconTutorialCo(icon.m_rectTransform!, needClick, "A probe", c => code = c));
        LevelMapIconTutorial? overlay = null;
        run.Host.RunUntil(() => (overlay = EngineObject.FindObjectOfType<LevelMapIconTutorial>()) != null && overlay.m_hintTransform!.GameObject.ActiveSelf, 120, "tutorial shown");
        run.Host.Step(3);
        Assert.True(map.IsBusy);
        Assert.True(overlay!.m_dialogTransform!.GameObject.ActiveSelf);
        Assert.Equal(needClick, overlay.m_fingerGameObject!.ActiveSelf);
        // The icon stands in the middle of the screen, left of centre by a hair or right: the pointer faces it.
        var iconScreen = run.Host.ScreenCentreOf(icon.GameObject);

        // A tap in a corner, far from the icon.
        run.Host.Click(new Vector2(20, 20));
        run.Host.Step(2);
        // Without needClick the corner tap already ends the tutorial, and the icon's own click
        // must not have run.
        if (!needClick)
        {
            Assert.Equal(LevelMapIconTutorial.CompletionCode.Close, code);
            WaitMapFree(run);
            Assert.Equal(0, icon.clicksOpened);
            return;
        }
        Assert.Equal(LevelMapIconTutorial.CompletionCode.None, code);
        // Confirms that the point about to be clicked lies inside the spotlight, so the result
        // below comes from that rule.
        Assert.True(overlay.IsInSpotlight(iconScreen));
        run.Host.Click(iconScreen);
        run.Host.Step(2);
        Assert.Equal(LevelMapIconTutorial.CompletionCode.ClickIcon, code);
        run.Host.RunUntil(() => !map.IsBusy, 120, "map free");
        Assert.Null(EngineObject.FindObjectOfType<LevelMapIconTutorial>());
    }

    [Fact]
    public void AnArrivalWithAFeatureReachedNow_PointsAtItsIcon_AndATapOnTheIconOpensTheFeature()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var map = run.Map!;
        var icon = EntryIconBuilder.Create<ProbeEntryIcon>(map.m_entryIconManager!.Transform, "Probe", PanelArt.Gem(), UiKit.Green, "Probe", shown: true);
        map.m_entryIconManager.Add(icon);
        icon.featureOn = true;
        icon.reached = true;
        icon.wantTutorial = true;
        // The arrival in OnTheMap ended before this icon existed, so the scene is shown again to
        // run a new arrival that can find it.
        map.ShowScene(null);
        LevelMapIconTutorial? overlay = null;
        run.Host.RunUntil(() => (overlay = EngineObject.FindObjectOfType<LevelMapIconTutorial>()) != null && overlay.m_hintTransform!.GameObject.ActiveSelf, 900, "tutorial shown");
        Assert.True(map.m_isInTutorialStage);
        Assert.Equal(1, icon.unlockCalls);
        run.Host.Step(3);
        run.Host.Click(run.Host.ScreenCentreOf(icon.GameObject));
        // The probe icon answers a click with this dialog, so its opening shows that the tap on
        // the spotlight went on to the icon's feature.
        var dialog = WaitPanel<AppQuitConfirmPanel>(run);
        Assert.Equal(1, icon.clicksOpened);
        run.Host.Tap(dialog.m_noButton!.GameObject);
        MapProbe.WaitArrived(run);
        Assert.False(map.m_isInTutorialStage);
        Assert.False(icon.wantTutorial);
        Assert.Equal(0, map.m_levelMapContext.busyCount);
    }

    /// <summary>
    /// Each link is paired with whether it may open. The refused ones are absolute addresses of
    /// another scheme, or text with no scheme. The path with a leading slash matters because .NET
    /// on Unix reads it as an absolute file address, so being absolute cannot be the only test.
    /// </summary>
    public static IEnumerable<object[]> Links()
    {
        yield return new object[] { "https://example.org/privacy", true };
        yield return new object[] { "http://example.org/privacy", true };
        yield return new object[] { "file:///etc/passwd", false };
        yield return new object[] { "javascript:alert(1)", false };
        yield return new object[] { "/privacy.html", false };
        yield return new object[] { "example.org; rm -rf ~", false };
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void ThePrivacyRow_OpensOnlyAnAbsoluteWebAddress(string link, bool opened)
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var config = GameDataConfig.DefaultInstance.GetConfig()!;
        config.privacyLink = link;
        var calls = new List<string>();
        // Replaces the opener with a recorder, so no browser starts and each address passed on can
        // be compared.
        run.Host.Runtime.Application.UrlOpener = calls.Add;
        LevelSettingFlow.Show(run.Map!);
        var panel = WaitPanel<LevelSettingPanel>(run);
        run.Host.Tap(panel.m_privacyButton!.GameObject);
        // The expected text is the parsed address in its normalised form; for a refused link the
        // empty array demands that the opener was not called at all.
        Assert.Equal(opened ? new[] { new Uri(link).AbsoluteUri } : Array.Empty<string>(), calls);
        run.Host.Tap(panel.m_closeButton!.GameObject);
        WaitMapFree(run);
    }
}
