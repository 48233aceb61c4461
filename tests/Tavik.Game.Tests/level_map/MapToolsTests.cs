/*
 * Opens the map's developer actions "Level list" and "Point tool" in a headless run and checks
 * what they show, change and write. Each test starts from OnTheMap, which boots the game twice
 * over one temp folder: the first run stores the level reached, and the second comes up on the map
 * as a returning player's would. Panels and tools take several frames to open, so a test steps the
 * host until they are ready before it taps or reads them.
 */
using Tavik.Engine;
using Tavik.LevelMapDataNS;
using Tavik.LevelMapGeneration2NS;
using Tavik.LevelMapNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.UINS;

namespace Tavik.Tests.LevelMapTests;

/// <summary>The king level's start panel, the developer options of the map and its point authoring tool.</summary>
public class MapToolsTests
{
    /// <summary>
    /// The caller owns the run and must keep the folder alive longer than it. The tests do so by
    /// declaring the folder first, as using locals are disposed in reverse order.
    /// </summary>
    private static AppRun OnTheMap(TempFolder folder, int current = 20)
    {
        // The first run has to be disposed before the second opens the same folder, since the
        // folder is what carries the progress over.
        using (var first = new AppRun(folder.Path))
        {
            // On an empty folder the game goes to a level and not to the map, so the game scene is
            // what to wait for here.
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(current);
        }
        var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        return run;
    }

    private static T WaitPanel<T>(AppRun run) where T : UIPanel
    {
        // The condition assigns this local at each poll, so the panel returned is the one that
        // passed the last check.
        T? found = null;
        run.Host.RunUntil(() => (found = UIPanel.GetActivePanel<T>()) != null && found.IsShowCompleted(), 240, typeof(T).Name + " open");
        run.Host.Step(3);
        return found!;
    }

    [Fact]
    public void TheLevelList_FromTheDeveloperOptions_ClosesTheSettings_AndStartsTheChosenLevel()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        // The settings are opened first so that the check below can show that the level list
        // closed them.
        LevelSettingFlow.Show(run.Map!);
        WaitPanel<LevelSettingPanel>(run);
        Assert.True(DeveloperActions.Get("Map", "Level list")!.Run());
        var list = WaitPanel<LevelListPanel>(run);
        Assert.Null(UIPanel.GetActivePanel<LevelSettingPanel>());
        // A page at a time, opened on the page of the current level.
        int count = LevelManager.Instance.GetLevelCount(0);
        // The list opens on the current level's page, and that level has index 20 here, so page 0
        // is right only while a page holds more than 20 levels.
        Assert.Equal(0, list.m_page);
        Assert.Equal(Math.Min(count, LevelListPanel.kPerPage), list.m_levelButtons.Count);
        // With one page or less there is no next page to turn to, so paging is checked only when
        // the game has enough levels.
        if (count > LevelListPanel.kPerPage)
        {
            run.Host.Tap(list.m_nextButton!.GameObject);
            Assert.Equal(1, list.m_page);
            // Labels count from one and indexes from zero: with 50 to a page, the first button of
            // page 1 is index 50 and reads "51".
            Assert.Equal((LevelListPanel.kPerPage + 1).ToString(), list.m_levelButtons[0].GetComponentInChildren<Label>()!.Text);
            run.Host.Tap(list.m_previousButton!.GameObject);
            run.Host.Step(2);
        }
        // Button 4 stands for level index 4 only on page 0, which is why the list was turned back
        // above.
        run.Host.Tap(list.m_levelButtons[4].GameObject);
        var start = MapProbe.WaitStartPanel(run);
        Assert.Equal(new LevelName(0, 4), start.m_levelName);
        run.Host.Tap(start.m_closeButton!.GameObject);
        run.Host.RunUntil(() => !run.Map!.IsBusy && UIPanel.s_activePanelList.Count == 0, 240, "map free");
        // A flow that ended without releasing its hold on the map would leave this count above
        // zero.
        Assert.Equal(0, run.Map!.m_levelMapContext.busyCount);
    }

    [Fact]
    public void ThePointTool_NumbersItsPointsWithTheirThemes_MovesAndStepsThem_AndWritesThemAsMapData()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var map = run.Map!;
        Assert.True(DeveloperActions.Get("Map", "Point tool")!.Run());
        LevelMapGeneration2? tool = null;
        run.Host.RunUntil(() => (tool = EngineObject.FindObjectOfType<LevelMapGeneration2>()) != null && tool.m_isLaidOut, 120, "tool open");
        run.Host.Step(2);
        var data = map.m_mapData!;
        Assert.Equal(data.levelEntryPoints.Length, tool!.m_mapPoints.Count);
        var first = tool.m_mapPoints[0];
        Assert.Equal("1", first.GameObject.Name);
        // The label is the one-based number, a dot and the theme index: the first point with theme
        // 2 reads "1.2".
        Assert.Equal("1." + data.levelEntryPoints[0].themeIndex, first.m_labelIndex!.Text);
        Assert.Equal(new Vector2(0.5f, 0f), first.m_rectTransform!.AnchorMin);
        // One map width across: the content is as wide as the view.
        Assert.Equal(((RectTransform)tool.Transform).Rect.width, tool.m_contentTransform!.Rect.width, 1);

        // A tap steps the theme; a drag moves the point (in map units from the bottom centre).
        int theme = first.themeIndex;
        run.Host.Tap(first.GameObject);
        run.Host.Step();
        // The theme wraps round, so a tap on the last one goes back to 0.
        Assert.Equal((theme + 1) % LevelMapData.kThemeCount, first.themeIndex);
        Assert.Equal("1." + first.themeIndex, first.m_labelIndex.Text);
        var from = run.Host.ScreenCentreOf(first.GameObject);
        var before = first.m_mapPosition;
        run.Host.Drag(from, from + new Vector2(80, 0), 8);
        Assert.True(first.m_mapPosition.x > before.x + 0.2f, "dragged right: " + before + " -> " + first.m_mapPosition);
        Assert.Equal(before.y, first.m_mapPosition.y, 1);

        // A hidden point leaves the numbering.
        tool.m_mapPoints[1].GameObject.SetActive(false);
        // The renumbering comes with the next step: the hidden point drops out of the list, and
        // the point after it moves to index 1 and takes the name "2".
        run.Host.Step();
        Assert.Equal("2", tool.m_mapPoints[1].GameObject.Name);
        Assert.Equal(data.levelEntryPoints.Length - 1, tool.m_mapPoints.Count);

        string path = tool.Save();
        // The points are read back from the file that Save names, so the checks cover what was
        // written and not what the tool holds in memory.
        var written = Json.FromJson<LevelMapGeneration2.PointFile>(File.ReadAllText(path));
        Assert.Equal(data.mapSize, written.mapSize);
        Assert.Equal(tool.m_mapPoints.Count, written.levelEntryPoints.Length);
        Assert.Equal(first.m_mapPosition, written.levelEntryPoints[0].position);
        Assert.Equal(first.themeIndex, written.levelEntryPoints[0].themeIndex);
        var again = DataAsset.Create<LevelMapData>();
        again.mapSize = written.mapSize;
        again.levelEntryPoints = written.levelEntryPoints;
        // Null means that LevelMapData finds nothing wrong, so a file with one point fewer than
        // the shipped map is still valid map data.
        Assert.Null(LevelMapData.Problem(again));

        run.Host.Tap(tool.m_closeButton!.GameObject);
        run.Host.Step(2);
        Assert.Null(EngineObject.FindObjectOfType<LevelMapGeneration2>());
    }
}
