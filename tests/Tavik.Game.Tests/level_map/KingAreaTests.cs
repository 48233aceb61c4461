using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;

namespace Tavik.Tests.LevelMapTests;

/// <summary>A king-level area for the tests, recording what the arrival asks of it.</summary>
public sealed class ProbeKingArea : MapKingLevelArea
{
    public bool open;
    public readonly List<string> calls = new();
    public override bool IsOpen() => open;
    public override void SetOpen() { open = true; calls.Add("SetOpen"); }
    public override void SetClose() { open = false; calls.Add("SetClose"); }
    public override LevelName GetCurrentLevel() => new(5, 2);
    public override void SetCloseState() => calls.Add("CloseState");
    public override void SetOpenState() => calls.Add("OpenState");
    public override void SetStatePrepareOpen() => calls.Add("PrepareOpen");

    public override IEnumerator ShowKingLevelUnlockCo(LevelMap map)
    {
        calls.Add("Unlock panel");
        yield return null;
    }
}

public class KingAreaTests
{
    /// <summary>Steps through an arrival.</summary>
    private static void Arrive(AppRun run)
    {
        var map = run.Map!;
        for (int frame = 0; frame < 1500 && !map.m_levelMapContext.showCompleted; frame++)
        {
            run.Host.Step();
        }
        Assert.True(map.m_levelMapContext.showCompleted, "arrival over: " + string.Join(",", map.m_arrivalTrace) + " busy " + map.m_levelMapContext.busyCount + "/" + map.m_levelMapContext.m_lockedGameObjectList.Count + " setup " + map.m_isSetup + " focusing " + map.m_isFocusingLevel + " panels " + string.Join(",", UIPanel.s_activePanelList.Select(p => p.Name)));
        run.Host.Step(2);
    }

    [Fact]
    public void TheKingArea_OpensWhenTheCampaignIsComplete_StaysOpen_AndClosesWhenItNoLongerIs()
    {
        using var folder = new TempFolder();
        int last;
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            last = LevelManager.Instance.GetLevelCount(0) - 1;
            LevelManager.Instance.SetMainLevelForDebug(20);
        }
        using var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        var map = run.Map!;
        var area = UIObjects.Create("KingArea", map.m_mapContentTransform!).AddComponent<ProbeKingArea>();
        area.m_indicatorTransform = (RectTransform)UIObjects.Create("Stand", area.Transform).Transform;
        ((RectTransform)area.Transform).AnchoredPosition = map.GetLevelEntryMapPosition(last) + new Vector2(0, 3f);
        map.m_kingLevelArea = area;
        // The season ends with the campaign and queues its own pop-ups; this test is about the king area alone.
        EngineObject.Destroy(RegularSeasonSystem.Instance);
        run.Host.Step();
        Assert.False(RegularSeasonSystem.instanceExists);
        // The whole campaign passed but its last level (a season running meanwhile owes nothing yet).
        LevelManager.Instance.SetMainLevelForDebug(last);
        LevelManager.Instance.GetMainLevelInfo()!.lastUnlockedLevelIndex = last;
        var lastLevel = LevelManager.Instance.GetLevel(new LevelName(0, last))!;

        // The last level won: the area opens, its panel shows, the map climbs to the top and the pin onto the area.
        lastLevel.status.winCount = 1;
        map.ShowScene(null);
        run.Host.Step();
        Arrive(run);
        Assert.Equal(new[] { "SetOpen", "PrepareOpen", "Unlock panel", "OpenState" }, area.calls);
        Assert.Contains("king open", map.m_arrivalTrace);
        Assert.True(map.m_levelMapContext.targetLevelIsKingLevel);
        Assert.Equal(new LevelName(5, 2), map.m_levelMapContext.targetLevelName);
        Assert.Equal("Stage 3", map.m_hud!.m_levelButton!.m_label!.Text);
        Assert.Equal(1f, map.m_hud.m_worldScroller!.VerticalNormalizedPosition, 2);
        Assert.True(Vector3.Distance(area.m_indicatorTransform.Position, map.m_levelIndicator!.Transform.Position) < 0.05f);
        Assert.Equal(0, map.m_levelMapContext.busyCount);

        // Next visit: already open, nothing animates.
        area.calls.Clear();
        map.ShowScene(null);
        run.Host.Step();
        Arrive(run);
        Assert.Equal(new[] { "OpenState" }, area.calls);

        // The campaign incomplete again (new levels): the area closes and the pin walks back to the last level.
        area.calls.Clear();
        lastLevel.status.winCount = 0;
        map.ShowScene(null);
        run.Host.Step();
        Arrive(run);
        Assert.Equal(new[] { "SetClose", "CloseState" }, area.calls);
        Assert.Contains("king close", map.m_arrivalTrace);
        Assert.False(map.m_levelMapContext.targetLevelIsKingLevel);
        Assert.Equal(map.GetLevelEntryMapPosition(last), map.m_levelIndicator.m_transform!.AnchoredPosition);
        Assert.Equal(map.GetVerticalNormalizedPosition(new LevelName(0, last)), map.m_hud.m_worldScroller.VerticalNormalizedPosition, 2);
    }
}
