using Tavik.LevelMapNS;
using Tavik.RegularSeason.UI;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.Services;
using Tavik.UINS;

namespace Tavik.Tests.LevelMapTests;

/// <summary>A returning player's arrival on the map at any point of the road: the one-time pop-ups that wait
/// for the player come once and are answered, then the map is the player's, and the next arrival shows none.</summary>
public class MapArrivalTests
{
    // Mid-month, so the season runs (it rests on a month's last two days); no Christmas, no Easter.
    private static readonly DateTime kDay = new(2026, 3, 3, 10, 0, 0);

    private const string kTreasureIntro = nameof(Tavik.DorEdaTreasureNS.UINS.DorEdaTreasureInfoPanel);
    private const string kSeason = nameof(RegularSeasonActivityUI);

    public static TheoryData<int, string[]> Levels => new()
    {
        // Level 1 unwon starts the level itself, not the map.
        { 2, Array.Empty<string>() },
        // The closet's pointer (a tutorial) first, then the automatic pop-ups, then the queue.
        { 31, new[] { MapProbe.kCloset, kTreasureIntro } },
        { 60, new[] { MapProbe.kCloset, kTreasureIntro, kSeason } },
        { 150, new[] { MapProbe.kCloset, kTreasureIntro, kSeason } },
        { 300, new[] { MapProbe.kCloset, kTreasureIntro, kSeason } },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void AReturningPlayer_AnyWhereOnTheRoad_AnswersTheOneTimePopups_ThenPlaysOn_AndTheNextArrivalShowsNone(int level, string[] popups)
    {
        using var folder = new TempFolder();
        using (var first = new AppRun(folder.Path, () => ServiceHost.SetLocal(kDay)))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(level - 1);
        }

        using (var run = new AppRun(folder.Path, () => ServiceHost.SetLocal(kDay)))
        {
            run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
            var answered = MapProbe.WaitArrived(run);
            Assert.Equal(popups, answered.Where(a => a != "offer").ToArray());
            AssertPlayable(run, level);
        }

        // A restart the same day: what showed once stays away, and the arrival ends by itself.
        using (var run = new AppRun(folder.Path, () => ServiceHost.SetLocal(kDay.AddHours(1))))
        {
            run.RunUntilEntryLeft(() => run.IsMapShown, "map shown again");
            run.Host.RunUntil(() => run.Map!.m_levelMapContext.showCompleted, 600, "second arrival over with nothing answered");
            Assert.Equal("completed", run.Map!.m_arrivalTrace[^1]);
            AssertPlayable(run, level);
        }
    }

    /// <summary>The pin stands on the level, and the HUD's level button opens its start panel.</summary>
    private static void AssertPlayable(AppRun run, int level)
    {
        var map = run.Map!;
        run.Host.RunUntil(() => map.m_hud!.m_rayCaster!.BlocksRaycasts && !map.IsBusy, 60, "map takes input");
        Assert.Equal(new LevelName(0, level - 1), map.m_levelMapContext.targetLevelName);
        Assert.Equal(map.GetLevelEntryMapPosition(level - 1), map.m_levelIndicator!.m_transform!.AnchoredPosition);
        run.Host.Tap(map.m_hud!.m_levelButton!.m_button!.GameObject);
        var panel = MapProbe.WaitStartPanel(run);
        Assert.Equal(level - 1, panel.m_levelName.index);
    }
}
