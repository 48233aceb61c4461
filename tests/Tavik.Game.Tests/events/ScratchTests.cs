/*
 * Walks once through the season screen and the endless treasure panel in a single run, claiming a
 * reward in each and printing state and logged errors to the console. A second class prepares a
 * save folder in which collections wait in the season's cache, and does so when an environment
 * variable names the folder.
 */
using Tavik.Engine;
using Tavik.RegularSeason.UI;
using Tavik.UINS.EndlessTreasureNS;
using Tavik.Tests.Core;

namespace Tavik.Tests.Events;

public sealed class ScratchTests
{
    [Fact]
    public void Scratch()
    {
        using var folder = new TempFolder();
        SeasonWorld.PrepareFolder(folder);
        using var run = SeasonWorld.OnTheMap(folder, SeasonWorld.kMarch3);
        var season = SeasonWorld.Season;
        season.StartActivity();
        RegularSeasonSystem.AddCollectionInCache(150);
        var map = run.Map!;
        var prefab = Templates.Load(RegularSeasonActivityUI.TemplatePath)!.GetComponent<RegularSeasonActivityUI>()!;
        // The prefab is told before it is copied and again once the copy is shown, so the two
        // calls must stay around Instantiate.
        prefab.OnInstantiateFromPrefab();
        var screen = EngineObject.Instantiate(prefab, map.m_scenePanelManager!.Transform, false);
        screen.Show(season, map.m_camera, 500);
        prefab.OnPostInstantiateFromPrefab();
        screen = SeasonWorld.WaitSeasonScreenIdle(run);
        // The cached 150 pour in as the screen opens: 60 go to level 1, 80 to level 2, and 10 are
        // left.
        Assert.Equal(2, season.GetData().level);
        run.Host.Tap(screen.m_listView!.m_items[0].m_freeContainer!.m_claimButton!.GameObject);
        run.Host.Step(60);
        Assert.True(season.GetData().freeCollection[0]);
        foreach (var l in run.Log.Entries.Where(e => e.Text.Contains("xception") || e.Text.Contains("rror"))) Console.WriteLine(l.Text);
        run.Host.Tap(screen.m_closeButton!.GameObject);
        Assert.True(screen.IsCompleted());
        // The tap marks the screen completed; the test created this screen itself, so it also
        // closes it.
        screen.ClosePanel();
        run.Host.Step(2);
        // The requirement has to be met before the update, or the run does not start.
        SeasonWorld.Treasure.SetRequirementIsMeet();
        SeasonWorld.Treasure.UpdateActivityState();
        var panel = map.m_scenePanelManager.CreatePanel<EndlessTreasurePanel>(Templates.Load(EndlessTreasurePanel.TemplatePath), true)!;
        panel.OpenPanel();
        panel = SeasonWorld.WaitTreasureIdle(run);
        // Read after the season claim, so the 50 coins checked below come from the treasure card.
        int coins = SeasonWorld.Amount(GameItemName.Name.Coin);
        var c0 = panel.m_manager!.m_cards[0];
        Console.WriteLine($"card0 active {c0.GameObject.ActiveInHierarchy} level {c0.m_level} pos {c0.m_rectTransform!.AnchoredPosition} btn {c0.m_collectButton!.GameObject.ActiveInHierarchy} busy {panel.m_manager.IsBusy()} code {panel.m_completionCode}");
        run.Host.Tap(c0.m_collectButton!.GameObject);
        run.Host.Step(2);
        Console.WriteLine($"after busy {panel.m_manager.IsBusy()} level {SeasonWorld.Treasure.GetLevelInfo()}");
        run.Host.RunUntil(() => !panel.IsBusy(), 600, "claimed");
        Assert.Equal(coins + 50, SeasonWorld.Amount(GameItemName.Name.Coin));
        Assert.Equal(1, SeasonWorld.Treasure.GetLevelInfo().level);
        foreach (var l in run.Log.Entries.Where(e => e.Text.Contains("xception") || e.Text.Contains("rror"))) Console.WriteLine(l.Text);
    }
}

public sealed class ShotPrep
{
    [Fact]
    public void Prep()
    {
        var path = Environment.GetEnvironmentVariable("SEASON_SHOT_DIR");
        // Without the variable the test passes and does nothing.
        if (string.IsNullOrEmpty(path)) return;
        Directory.CreateDirectory(path);
        using (var first = new Tavik.Tests.App.AppRun(path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            // Level 40 is past the 35 that the season requires.
            LevelManager.Instance.SetMainLevelForDebug(40);
        }
        using var run = new Tavik.Tests.App.AppRun(path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        var screen = SeasonWorld.WaitSeasonScreenIdle(run);
        run.Host.Tap(screen.m_closeButton!.GameObject);
        Tavik.Tests.LevelMapTests.MapProbe.WaitArrived(run);
        // Added after the screen has closed, so the amount stays in the cache for the next
        // arrival.
        RegularSeasonSystem.AddCollectionInCache(int.Parse(Environment.GetEnvironmentVariable("SEASON_SHOT_CACHE") ?? "150"));
        GrantSave.SaveNow();
    }
}
