using Tavik.Engine;
using Tavik.KingLevel.UI;
using Tavik.LevelMapNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;
using Tavik.Tests.Offers;
using Tavik.UINS;

namespace Tavik.Tests.Events;

/// <summary>The king levels' area at the map's top as a champion meets it in the shipped game: a screen of its
/// own, announced by its panel, then the map climbing to it while the pin walks onto its crown.</summary>
public class KingLevelAreaTests
{
    /// <summary>Every shipped main level won; the ice-age treasure's intro already behind the player.</summary>
    private static void Champion(TempFolder folder)
    {
        using var first = new AppRun(folder.Path);
        first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
        var main = LevelManager.Instance.GetLevelInfo(0)!;
        foreach (var level in main.levels)
        {
            level.status.unlock = 1;
            level.status.winCount = 1;
            level.status.playCount = 1;
            level.status.rate = 2;
        }
        main.lastUnlockedLevelIndex = main.levels.Count - 1;
        main.save!.m_dirty = true;
        LevelManager.Instance.Save();
        GameStorage.GetData().dorEdaTreasureDataV1.introIsPop = true;
        GameStorage.GetData().dorEdaTreasureDataV1.joinCountAcc = 1;
        GameSystemManager.Instance.CollectAndSaveData(true);
    }

    private static Vector3 PinWorld(LevelMap map) => map.m_levelIndicator!.Transform.Position;

    [Fact]
    public void TheChampionsArrival_ShowsThePanel_ThenClimbsToTheAreaWhileThePinWalksOntoIt_AndTheAreaFillsTheView()
    {
        using var folder = new TempFolder();
        Champion(folder);
        using var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        var map = run.Map!;
        int last = LevelManager.Instance.GetLevelCount(0) - 1;

        // The panel comes first, over the last level: neither the view nor the pin has moved up yet.
        KingLevelUnlockPanel? panel = null;
        run.Host.RunUntil(() => (panel = UIPanel.GetActivePanel<KingLevelUnlockPanel>()) != null && panel.IsShowCompleted(), 900, "unlock panel");
        var area = Assert.IsType<KingLevelArea>(map.m_kingLevelArea);
        Assert.True(KingLevelSystem.IsOpen());
        var scroller = map.m_hud!.m_worldScroller!;
        Assert.Equal(map.GetVerticalNormalizedPosition(new LevelName(0, last)), scroller.VerticalNormalizedPosition, 3);
        Assert.Equal(map.GetLevelEntryMapPosition(last), map.m_levelIndicator!.m_transform!.AnchoredPosition);
        Assert.Equal(KingLevel_Crown.State.PrepareToOpen, area.m_view!.m_crown!.m_state);
        Assert.False(area.m_view.m_dimLayerGameObject!.ActiveSelf);
        Assert.Single(UIPanel.s_activePanelList.OfType<KingLevelUnlockPanel>());

        // Half a second after the panel has closed the climb starts and takes a second: half-way up it is
        // neither at the bottom nor at the top, and the pin is on its way.
        run.Host.Tap(panel!.m_startButton!.GameObject);
        run.Host.RunUntil(() => map.m_isFocusingLevel, 120, "climb started");
        run.Host.StepSeconds(0.5);
        Assert.InRange(scroller.VerticalNormalizedPosition, map.GetVerticalNormalizedPosition(new LevelName(0, last)) + 0.001f, 0.999f);
        run.Host.RunUntil(() => !map.m_isFocusingLevel, 120, "climb over");
        Assert.Equal(1f, scroller.VerticalNormalizedPosition, 3);
        Assert.True(Vector3.Distance(area.m_indicatorTransform!.Position, PinWorld(map)) < 0.01f, "the pin stands on the area");
        MapProbe.WaitArrived(run);
        Assert.Equal(KingLevel_Crown.State.Idle, area.m_view.m_crown.m_state);
        Assert.Contains(run.Recorder.Records, r => r.name == "startKingLevel");
        Assert.Equal(1, run.Recorder.Records.Count(r => r.name == "startKingLevel"));

        // The play button plays the current king level, and the pin stays on the area.
        Assert.True(map.m_levelMapContext.targetLevelIsKingLevel);
        Assert.Equal(KingLevelSystem.GetCurrentLevel(), map.m_hud.m_levelButton!.m_levelName);
        Assert.True(Vector3.Distance(area.m_indicatorTransform.Position, PinWorld(map)) < 0.01f);

        // The area has the viewport's shape, fills the view at the top, and its backdrop is cut to it, not squeezed.
        var view = (RectTransform)area.Transform;
        var viewport = map.m_worldBounds;
        Assert.Equal(view.Rect.width * viewport.size.y / viewport.size.x, view.Rect.height, 3);
        Assert.True(MapProbe.ViewHeightInMap(map) <= view.Rect.height + 0.01f);
        var bg = area.m_view.m_bgView!;
        Assert.NotNull(bg.m_generatedBackgroundSprite);
        var corners = new Vector3[4];
        bg.m_transform!.GetWorldCorners(corners);
        var areaCorners = new Vector3[4];
        view.GetWorldCorners(areaCorners);
        Assert.Equal(areaCorners[0].y, corners[0].y, 3);
        Assert.Equal(areaCorners[1].y, corners[1].y, 3);
        var sprite = bg.m_generatedBackgroundSprite!;
        float pixelsPerMapUnit = sprite.PixelsPerUnit / bg.m_transform.LocalScale.x;
        Assert.Equal(view.Rect.height * pixelsPerMapUnit, sprite.Rect.height, 0);
        Assert.Equal(KingLevelView.kBackdropWidth, sprite.Rect.width);

        // Its title stands between the icon columns, clear of both.
        var label = area.Transform.Find("Title")!.GameObject.GetComponent<Label>()!;
        Assert.False(string.IsNullOrEmpty(label.Text));
        var titleCorners = new Vector3[4];
        ((RectTransform)label.Transform).GetWorldCorners(titleCorners);
        foreach (var icon in map.m_entryIconManager!.m_levelEntryIcons.Where(i => i.GameObject.ActiveInHierarchy))
        {
            var b = icon.GetBounds();
            Assert.True(titleCorners[2].x < b.min.x || titleCorners[0].x > b.max.x, icon.Name + " stands beside the title");
        }

        // The clouds dressed the arrival and are off once the map is the player's.
        Assert.False(map.m_cloudSystem!.Enabled);
    }

    [Fact]
    public void AChampionWhoCameBack_LandsOnTheOpenArea_WithNoPanel_AndTheCampaignGrowingAgainWalksThePinBackDown()
    {
        using var folder = new TempFolder();
        Champion(folder);
        using (var run = new AppRun(folder.Path))
        {
            run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
            for (int i = 0; i < 900 && !KingLevelSystem.IsOpen(); i++) run.Host.Step();
            KingLevelUnlockPanel? panel = null;
            run.Host.RunUntil(() => (panel = UIPanel.GetActivePanel<KingLevelUnlockPanel>()) != null && panel.IsShowCompleted(), 900, "unlock panel");
            run.Host.Tap(panel!.m_startButton!.GameObject);
            MapProbe.WaitArrived(run);
        }
        using (var run = new AppRun(folder.Path))
        {
            run.RunUntilEntryLeft(() => run.IsMapShown, "map shown again");
            var map = run.Map!;
            MapProbe.WaitArrived(run);
            Assert.DoesNotContain("king open", map.m_arrivalTrace);
            Assert.Equal(1f, map.m_hud!.m_worldScroller!.VerticalNormalizedPosition, 3);
            Assert.True(Vector3.Distance(map.m_kingLevelArea!.m_indicatorTransform!.Position, PinWorld(map)) < 0.01f);

            // The last level unwon again (a new catalogue): the area closes and the pin walks down to it in 2 s.
            int last = LevelManager.Instance.GetLevelCount(0) - 1;
            LevelManager.Instance.GetLevel(new LevelName(0, last))!.status.winCount = 0;
            map.ShowScene(null);
            run.Host.RunUntil(() => map.m_arrivalTrace.Contains("king close"), 600, "closing");
            run.Host.StepSeconds(1);
            Assert.True(map.m_isFocusingLevel, "the walk down takes two seconds");
            MapProbe.WaitArrived(run);
            Assert.False(KingLevelSystem.IsOpen());
            Assert.Equal(map.GetLevelEntryMapPosition(last), map.m_levelIndicator!.m_transform!.AnchoredPosition);
            Assert.Equal(KingLevel_Crown.State.Closed, ((KingLevelArea)map.m_kingLevelArea).m_view!.m_crown!.m_state);
        }
    }
}
