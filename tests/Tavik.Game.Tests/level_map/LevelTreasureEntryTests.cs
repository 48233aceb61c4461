using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.UINS;

namespace Tavik.Tests.LevelMapTests;

/// <summary>The levels that hold the level chest, as the player sees them on the map: the chest is the
/// level's button until it has been won.</summary>
public class LevelTreasureEntryTests
{
    [Fact]
    public void AChestLevelAhead_IsItsChest_WhichStartsTheLevelWhenOpen_AndIsAnOrdinaryButtonOnceWon()
    {
        using var folder = new TempFolder();
        // Chests sit on every eighth level from the fourth (indices 3, 11, ... 35, 43).
        const int chest = 35, next = 43;
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(chest);
        }
        using var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        var map = run.Map!;
        Assert.True(LevelChestSystem.HasChest(chest));
        Assert.False(LevelChestSystem.HasChest(chest - 1));

        // The current level holds the chest: its view is the chest, with no number and no face of its own.
        var view = Assert.IsType<LevelTreasureLevelEntryItem>(map.m_itemUpdate!.FindLevelEntryView(chest));
        Assert.Empty(view.GetComponentsInChildren<Label>(true));
        Assert.Equal(map.GetLevelEntryMapPosition(chest), view.m_rectTransform!.AnchoredPosition);
        Assert.IsType<LevelEntryItemView>(map.m_itemUpdate.FindLevelEntryView(chest - 1));

        // A tap on the chest opens the level's start panel, as a button would.
        run.Host.Tap(view.m_button!.GameObject);
        var panel = MapProbe.WaitStartPanel(run);
        Assert.Equal(chest, panel.m_levelName.index);
        run.Host.Tap(panel.m_closeButton!.GameObject);
        run.Host.RunUntil(() => UIPanel.GetActivePanel<NormalLevelStartPanel>() == null && !map.IsBusy, 300, "start panel closed");

        // The next chest, ahead and locked, answers a tap with nothing.
        map.MoveToLevelInstant(new LevelName(0, next));
        run.Host.Step(3);
        var locked = Assert.IsType<LevelTreasureLevelEntryItem>(map.m_itemUpdate.FindLevelEntryView(next));
        run.Host.StepSeconds(0.5);
        run.Host.Tap(locked.m_button!.GameObject);
        run.Host.Step(30);
        Assert.Null(UIPanel.GetActivePanel<NormalLevelStartPanel>());

        // Once the chest is won the level is an ordinary button again, its view reused later for another chest.
        map.MoveToLevelInstant(new LevelName(0, chest));
        run.Host.Step(3);
        LevelChestSystem.LevelUp(chest);
        map.m_itemUpdate.UpdateLevelEntry(chest);
        Assert.IsType<LevelEntryItemView>(map.m_itemUpdate.FindLevelEntryView(chest));
        Assert.NotEmpty(map.m_itemUpdate.m_treasureEntryPool);
        Assert.All(map.m_itemUpdate.m_treasureEntryPool, v => Assert.False(v.GameObject.ActiveSelf));
    }
}
