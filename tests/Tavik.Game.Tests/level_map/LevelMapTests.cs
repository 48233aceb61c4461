/*
 * Checks where levels stand on the map, then plays the map scene end to end through a headless
 * app. Most scene tests start from ReturningPlayer, which boots the app twice on one data folder,
 * so the second boot lands on the map with progress already saved. They then tap, drag or press
 * keys, step frames until a condition holds, and read the map's own state. Waiting matters
 * throughout: panels, scrolls and the arrival take many frames, and input goes in only once the
 * target is ready. The win test instead plays the first level to reach the map.
 */
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.LevelPlay;
using Tavik.UINS;

namespace Tavik.Tests.LevelMapTests;

public class LevelMapTests
{
    /// <summary>
    /// The point is level % points and the raise is level / points whole rounds times the period.
    /// Level 55 on 16 points stands on point 7 and is raised by 3 * 28 = 84; level 16 is the first
    /// of the second round, on point 0 and raised by 28.
    /// </summary>
    [Theory]
    [InlineData(1000, 20, 40f, 999, 19, 1960f)]
    [InlineData(56, 16, 28f, 55, 7, 84f)]
    [InlineData(56, 16, 28f, 16, 0, 28f)]
    [InlineData(10, 1, 3f, 4, 0, 12f)]
    public void ALevelStandsOnItsPointOfThePeriod_RaisedByOnePeriodPerRound(int levels, int points, float period, int level, int point, float raise)
    {
        using var host = new HeadlessHost();
        var data = DataAsset.Create<Tavik.LevelMapDataNS.LevelMapData>();
        data.mapSize = new Vector2(10.8f, period);
        // Each point gets its own x and y, so a lookup that lands on a neighbour cannot pass
        // unnoticed.
        data.levelEntryPoints = Enumerable.Range(0, points)
            .Select(i => new Tavik.LevelMapDataNS.LevelMapPointData { position = new Vector2(i * 0.1f, 1f + i), themeIndex = i % 3 }).ToArray();
        // Guards the data row itself: the lookups below take only the level index, not the number
        // of levels.
        Assert.InRange(level, 0, levels - 1);
        Assert.Same(data.levelEntryPoints[point], data.GetPointData(level));
        Assert.Equal(data.levelEntryPoints[point].position + new Vector2(0, raise), data.GetPointPosition(level));
    }

    [Fact]
    public void TheShippedPath_ClimbsEveryLevel_StaysOnTheMap_AndKeepsButtonsApart()
    {
        using var host = new HeadlessHost();
        var data = Tavik.LevelMapDataNS.LevelMapData.CreateDefault();
        // Neighbours are compared by level, not by point, so the step from the last point of a
        // period to the first of the next is held to the same rules wherever it falls in this
        // range.
        for (int i = 0; i < 60; i++)
        {
            var a = data.GetPointPosition(i);
            var b = data.GetPointPosition(i + 1);
            Assert.True(b.y > a.y, $"level {i + 2} stands above level {i + 1}");
            Assert.True((b - a).magnitude > LevelEntryItemView.kSize, $"levels {i + 1} and {i + 2} do not touch");
            // x is measured from the map's middle line, so the button's outer edge is |x| plus
            // half its size and must stay within half the map's width.
            Assert.InRange(MathF.Abs(a.x) + LevelEntryItemView.kSize / 2f, 0f, data.mapSize.x / 2f);
        }
    }

    /// <summary>
    /// A zero-based index: the button shows it as "Level 21". It is far enough up the road that
    /// level 0 is out of view.
    /// </summary>
    private const int kCurrent = 20;

    /// <summary>A player whose last open level is <paramref name="current"/> (the ones before won once),
    /// back for a second run on the same data folder.</summary>
    private static AppRun ReturningPlayer(TempFolder folder, int current)
    {
        // The first run must be disposed before the second boots, as both use the same folder and
        // the second is to read what the first left there.
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(current);
        }
        // The caller owns the returned run and disposes it. Callers declare the folder first, so
        // their using declarations end the run before the folder goes.
        var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        return run;
    }

    [Fact]
    public void AReturningPlayer_LandsOnTheMapFocusedOnTheCurrentLevel_AndOnlyTheLevelsNearTheViewExist()
    {
        using var folder = new TempFolder();
        using var run = ReturningPlayer(folder, kCurrent);
        var map = run.Map!;
        Assert.Equal(new LevelName(0, kCurrent), map.m_levelMapContext.targetLevelName);
        Assert.Equal("Level 21", map.m_hud!.m_levelButton!.m_label!.Text);

        // The current level stands a third of the way up the view, with the pin on it.
        float bottom = MapProbe.ViewBottomInMap(map), height = MapProbe.ViewHeightInMap(map);
        float y = map.GetLevelEntryMapPosition(kCurrent).y;
        // Compared to one decimal in map units, while the pin below must match the level's
        // position exactly.
        Assert.Equal(bottom + height / 3f, y, 1);
        var pin = map.m_levelIndicator!.m_transform!.AnchoredPosition;
        Assert.Equal(map.GetLevelEntryMapPosition(kCurrent), pin);

        // Buttons exist for the levels in view, not for far ones.
        var current = MapProbe.Entry(map, kCurrent)!;
        // Three neighbouring states: the current level is open, the one before was won once and
        // has one star, the one after is still locked.
        Assert.True(current.m_levelItem!.status.isUnlock);
        Assert.Equal(1, MapProbe.StarsOf(MapProbe.Entry(map, kCurrent - 1)!));
        Assert.False(MapProbe.Entry(map, kCurrent + 1)!.m_levelItem!.status.isUnlock);
        Assert.Null(MapProbe.Entry(map, 0));
        Assert.Null(MapProbe.Entry(map, 50));
        var shown = map.m_itemUpdate!.m_visibleLevelEntryList;
        foreach (var view in shown)
        {
            float vy = map.GetLevelEntryMapPosition(view.m_index).y;
            // The four units of slack allow for buttons kept just outside the view's edges.
            Assert.InRange(vy, bottom - 4f, bottom + height + 4f);
        }
        int created = map.m_itemUpdate.m_createdViewCount;
        // The upper bound is what proves pooling: views are made for a screenful of levels, not
        // for the whole road.
        Assert.InRange(created, shown.Count, 20);
        Assert.Equal(0, run.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void ScrollingToTheTop_ShowsTheLastLevels_FromThePool_AndScrollingBackBringsTheCurrentOneAgain()
    {
        using var folder = new TempFolder();
        using var run = ReturningPlayer(folder, kCurrent);
        var map = run.Map!;
        var scroller = map.m_hud!.m_worldScroller!;
        int created = map.m_itemUpdate!.m_createdViewCount;

        // The map's very top is the king levels' area, a screen of its own: the last level lies just below it.
        scroller.VerticalNormalizedPosition = 1f;
        run.Host.Step(2);
        Assert.NotNull(map.m_kingLevelArea);
        Assert.True(MapProbe.ViewHeightInMap(map) <= map.m_kingLevelArea!.Height + 0.01f, "the area fills the view at the top");
        int last = map.GetLevelCount() - 1;
        scroller.VerticalNormalizedPosition = map.GetVerticalNormalizedPosition(new LevelName(0, last));
        run.Host.Step(2);
        // (The last level holds a chest, so its view is the chest's.)
        var top = map.m_itemUpdate.FindLevelEntryView(last)!;
        Assert.False(top.m_levelItem!.status.isUnlock);
        Assert.Null(MapProbe.Entry(map, kCurrent));
        // The buttons that left the view wait parked off the map and are reused.
        Assert.InRange(map.m_itemUpdate.m_createdViewCount, created, created + 4);
        Assert.All(map.m_itemUpdate.m_levelEntryItemViewsPool, v => Assert.Equal(LevelMap.ItemUpdate.kParkedPosition, v.m_rectTransform!.AnchoredPosition));

        // The focus button brings the current level back with an eased scroll.
        run.Host.RunUntil(() => map.m_hud.m_focusButton!.GameObject.ActiveSelf, 30, "focus button shown");
        run.Host.Tap(map.m_hud.m_focusButton!.GameObject);
        Assert.True(map.m_isFocusingLevel);
        run.Host.RunUntil(() => !map.m_isFocusingLevel, 120, "focus over");
        // The eased scroll has to end where a direct focus on that level would put the map. The
        // extra frame after this lets the buttons follow before they are looked up.
        Assert.Equal(map.GetVerticalNormalizedPosition(new LevelName(0, kCurrent)), scroller.VerticalNormalizedPosition, 3);
        run.Host.Step();
        Assert.NotNull(MapProbe.Entry(map, kCurrent));
        Assert.Null(map.m_itemUpdate.FindLevelEntryView(last));
    }

    [Fact]
    public void DraggingScrollsTheMap_AndNeverPastItsEnds()
    {
        using var folder = new TempFolder();
        using var run = ReturningPlayer(folder, kCurrent);
        var map = run.Map!;
        var scroller = map.m_hud!.m_worldScroller!;
        var screen = run.Host.Runtime.Screen;
        // Clear of the play button, which lies across the bottom middle.
        var middle = new Vector2(screen.Width * 0.1f, screen.Height * 0.5f);
        float before = scroller.VerticalNormalizedPosition;

        // Dragging down shows the levels above; a fast drag slides the bars away until the map settles.
        var bars = map.m_hud.m_contentUIController!;
        run.Host.Drag(middle + new Vector2(0, screen.Height * 0.3f), middle - new Vector2(0, screen.Height * 0.3f), frames: 8);
        // The normalized position is 0 at the bottom of the road and 1 at the top, so climbing
        // raises it.
        Assert.True(scroller.VerticalNormalizedPosition > before);
        Assert.False(bars.m_uiIsShow);
        run.Host.RunUntil(() => bars.m_uiIsShow && !bars.m_isAnimating, 600, "bars back");
        Assert.Equal(Vector2.zero, bars.m_leftBarTransform!.AnchoredPosition);
        // Drags start inside the map's view: the bands above and below it do not scroll the map.
        // The whole road is long: drag until the map stops moving, then past that once more.
        DragUntilStill(() => run.Host.Drag(middle + new Vector2(0, screen.Height * 0.3f), middle - new Vector2(0, screen.Height * 0.3f), frames: 2));
        Assert.Equal(1f, scroller.VerticalNormalizedPosition, 3);
        var content = scroller.ContentBounds();
        // At the end the content's edge meets the view's edge, so no empty space shows beyond the
        // map. Precision 0 compares whole units.
        Assert.Equal(scroller.ViewRect.Rect.yMax, content.yMax, 0);

        DragUntilStill(() => run.Host.Drag(middle - new Vector2(0, screen.Height * 0.3f), middle + new Vector2(0, screen.Height * 0.3f), frames: 2));
        Assert.Equal(0f, scroller.VerticalNormalizedPosition, 3);
        Assert.Equal(scroller.ViewRect.Rect.yMin, scroller.ContentBounds().yMin, 0);
        Assert.NotNull(MapProbe.Entry(map, 1));

        void DragUntilStill(Action drag)
        {
            // NaN differs from any number, itself included, so the first pass runs wherever the
            // map stands. Each pass makes ten drags and then steps 120 frames for the motion to
            // die down; the loop ends when a full pass leaves the position unchanged, or after 400
            // passes.
            float last = float.NaN;
            for (int i = 0; i < 400 && scroller.VerticalNormalizedPosition != last; i++)
            {
                last = scroller.VerticalNormalizedPosition;
                for (int k = 0; k < 10; k++) drag();
                run.Host.Step(120);
            }
        }
    }

    [Fact]
    public void AnOpenLevel_ShowsItsStartPanel_CloseGoesBack_AndPlayStartsItWithItsTheme()
    {
        using var folder = new TempFolder();
        using var run = ReturningPlayer(folder, kCurrent);
        var map = run.Map!;
        // Index 18, shown as "Level 19": already won once, so it is open and its panel has one
        // star lit.
        var level = kCurrent - 2;
        run.Host.Tap(MapProbe.Entry(map, level)!.m_button!.GameObject);
        var panel = MapProbe.WaitStartPanel(run);
        Assert.True(map.IsBusy);
        Assert.Equal("Level " + (level + 1), panel.m_titleLabel!.Text);
        Assert.False(string.IsNullOrEmpty(panel.m_targetLabel!.Text));
        Assert.Equal(1, panel.m_starBar.starImages.Count(i => i.Sprite == panel.m_starBar.starOnSprite));
        // The goal shows the colours this level's board is made of.
        var boardColors = panel.m_levelDef!.bubbles.Where(b => b.prefabType == BubblePrefab.Type.Color).Select(b => (int)b.color).Distinct().OrderBy(c => c)
            .Select(c => BubbleArt.Get(ArtNames.Color(c))).ToArray();
        Assert.NotEmpty(boardColors);
        // Inactive slots are skipped, and order counts: the panel must list the colours by
        // ascending value, without repeats.
        Assert.Equal(boardColors, panel.m_targetColorImages.Where(i => i != null && i.GameObject.ActiveInHierarchy).Select(i => i!.Sprite).ToArray());

        // The close button: back to the idle map, no level.
        run.Host.Tap(panel.m_closeButton!.GameObject);
        // The variable is not reassigned; the comparison turns true once the engine has destroyed
        // the panel object.
        run.Host.RunUntil(() => panel == null && !map.IsBusy, 120, "panel closed");
        Assert.False(run.IsGameShown);

        // Right after a close the next start waits out the rest of the panel spacing.
        Assert.False(run.Log.Contains("Wait 0"));
        run.Host.Tap(MapProbe.Entry(map, level)!.m_button!.GameObject);
        panel = MapProbe.WaitStartPanel(run);
        Assert.True(run.Log.Contains("Wait 0"));
        run.Host.Tap(panel.m_playButton!.GameObject);
        run.Host.RunUntil(() => run.IsGameShown, 900, "level shown");
        var param = Assert.IsType<BubbleGameStartParam>(BubbleSceneManager.Instance.m_gameStartContext);
        Assert.Equal(new LevelName(0, level), param.levelName);
        Assert.Equal(map.m_mapData!.GetPointData(level).themeIndex, param.themeIndex);
        Assert.Empty(param.preBoosters!);
        // The map scene has stopped, and the start must also have released its hold on the map, or
        // it would still count as busy.
        Assert.False(LevelSceneManager.s_sceneIsStarted);
        Assert.False(map.IsBusy);
    }

    [Fact]
    public void WithNoLivesLeft_TheLivesPanelShows_AndNoLevelStarts()
    {
        using var folder = new TempFolder();
        using var run = ReturningPlayer(folder, kCurrent);
        var map = run.Map!;
        LivesSystem.Instance.ResetLivesForDebug();
        run.Host.Tap(map.m_hud!.m_levelButton!.m_button!.GameObject);
        LivesShopPanel? lives = null;
        // The panel is looked up afresh each frame and must have finished opening, since the next
        // step taps its close button.
        run.Host.RunUntil(() => (lives = UIPanel.GetActivePanel<LivesShopPanel>()) != null && lives.IsShowCompleted(), 240, "lives panel open");
        Assert.Null(UIPanel.GetActivePanel<NormalLevelStartPanel>());
        Assert.Equal("Out of lives", lives!.m_titleLabel!.Text);
        run.Host.Tap(lives.m_closeButton!.GameObject);
        run.Host.RunUntil(() => !map.IsBusy, 240, "map idle");
        // Thirty more frames give a start that was merely delayed the time to show itself.
        run.Host.Step(30);
        Assert.False(run.IsGameShown);
        Assert.Null(UIPanel.GetActivePanel<NormalLevelStartPanel>());
        Assert.True(LevelSceneManager.s_sceneIsStarted);

        // The top bar's add-lives button opens the same panel while lives are counted; with a life left it is
        // not titled as if none were.
        LivesSystem.Instance.AddLives(1);
        Assert.True(map.m_hud.m_addLiveButton!.GameObject.ActiveSelf);
        run.Host.Tap(map.m_hud.m_addLiveButton.GameObject);
        run.Host.RunUntil(() => (lives = UIPanel.GetActivePanel<LivesShopPanel>()) != null && lives.IsShowCompleted(), 240, "lives panel open again");
        Assert.True(map.IsBusy);
        Assert.Equal("Lives", lives!.m_titleLabel!.Text);
        run.Host.Tap(lives!.m_closeButton!.GameObject);
        // Both conditions are needed before going on: the map must be idle and the panel gone from
        // the active list.
        run.Host.RunUntil(() => !map.IsBusy && UIPanel.GetActivePanel<LivesShopPanel>() == null, 240, "map idle again");
        LivesSystem.Instance.SetUnlimitedLivesForever();
        run.Host.Step();
        Assert.False(map.m_hud.m_addLiveButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void AfterAWin_TheMapArrivesWithTheNextLevelOpen_ThePinWalksThere_AndItIsFocused()
    {
        using var run = new LevelRun().StartFirstLevel();
        var win = run.PlayToWin();
        // Read while the level is still up, for comparison with the stars on the map's button
        // later.
        int stars = run.Context.stars;
        run.Host.Tap(win.m_closeButton!.GameObject);
        run.Host.RunUntil(() => run.Run.IsMapShown && !BubbleSceneManager.s_sceneIsStarted, 600, "map shown");
        var map = run.Run.Map!;
        // The walk is under way before the arrival is over.
        run.Host.RunUntil(() => map.m_levelIndicator!.m_isMoving, 300, "pin walking");
        MapProbe.WaitArrived(run.Run);

        var next = new LevelName(0, 1);
        Assert.True(LevelManager.Instance.GetLevel(next)!.status.isUnlock);
        Assert.Equal(next, map.m_levelMapContext.targetLevelName);
        Assert.Equal(map.GetLevelEntryMapPosition(1), map.m_levelIndicator!.m_transform!.AnchoredPosition);
        Assert.Equal(map.GetVerticalNormalizedPosition(next), map.m_hud!.m_worldScroller!.VerticalNormalizedPosition, 3);
        Assert.Equal("Level 2", map.m_hud.m_levelButton!.m_label!.Text);
        Assert.Equal(stars, MapProbe.StarsOf(MapProbe.Entry(map, 0)!));
        Assert.True(MapProbe.Entry(map, 1)!.m_starRenderer!.GameObject.ActiveSelf);
        Assert.False(MapProbe.Entry(map, 2)!.m_levelItem!.status.isUnlock);
        // The unlock was written.
        Assert.Contains("\"unlock\":1", File.ReadAllText(Path.Combine(run.Run.DataPath, "LD_Main")));
    }

    [Fact]
    public void TheBackKeyOnTheIdleMap_AsksBeforeLeaving_NoStays_YesSavesAndQuits()
    {
        using var folder = new TempFolder();
        using var run = ReturningPlayer(folder, kCurrent);
        var map = run.Map!;
        // Waits until the panel is fully open, not merely present, so that the key or tap that
        // follows reaches a panel ready for it.
        AppQuitConfirmPanel WaitQuitPanel()
        {
            AppQuitConfirmPanel? found = null;
            run.Host.RunUntil(() => (found = UIPanel.GetActivePanel<AppQuitConfirmPanel>()) != null && found.IsShowCompleted(), 120, "quit panel open");
            return found!;
        }

        run.Host.PressKey(KeyCode.Escape);
        var panel = WaitQuitPanel();
        Assert.True(map.IsBusy);
        // The back key on the open panel means no.
        run.Host.PressKey(KeyCode.Escape);
        run.Host.RunUntil(() => panel == null, 120, "quit panel closed");
        Assert.False(map.IsBusy);
        Assert.False(run.Host.Runtime.HasQuit);

        run.Host.PressKey(KeyCode.Escape);
        panel = WaitQuitPanel();
        // Taken just before the tap, so the increase checked below belongs to the quit and not to
        // earlier saves.
        int saves = run.Saves;
        run.Host.Tap(panel.m_yesButton!.GameObject);
        run.Host.Step(3);
        Assert.True(run.Saves > saves);
        // Three frames in, the save is done but the app still runs; it quits only after
        // kQuitDelaySeconds, and the extra 0.1 steps clear of that boundary.
        Assert.False(run.Host.Runtime.HasQuit);
        run.Host.StepSeconds(LevelMap.kQuitDelaySeconds + 0.1);
        Assert.True(run.Host.Runtime.HasQuit);
    }
}
