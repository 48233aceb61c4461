using Tavik.Engine;
using Tavik.KingLevel.UI;
using Tavik.RobotMatch;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.LevelPlay;
using Tavik.Tests.Offers;
using Tavik.UINS;

namespace Tavik.Tests.Events;

/// <summary>King levels as a player reaches them: a campaign of 260 levels all won, the map's arrival, the
/// unlock panel, the king level's start panel, a win and the ranking after it.</summary>
public class KingLevelPlayTests
{
    private static void SetLocal(DateTime local) => Clock.Set(DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime());

    /// <summary>A player who has won every level of a 260-level campaign, and knows the ice-age treasure.</summary>
    private static void Champion(TempFolder folder, string streaming)
    {
        using var first = new AppRun(folder.Path, () => Runtime.Current.Application.StreamingAssetsPath = streaming);
        first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
        var main = LevelManager.Instance.GetLevelInfo(0)!;
        Assert.Equal(260, main.levels.Count);
        foreach (var level in main.levels)
        {
            level.status.unlock = 1;
            level.status.winCount = 1;
            level.status.playCount = 1;
            level.status.rate = 2;
            level.status.score = 2000;
        }
        main.lastUnlockedLevelIndex = main.levels.Count - 1;
        main.save!.m_dirty = true;
        LevelManager.Instance.Save();
        // Not the subject here: the ice-age treasure's first intro is already behind the player.
        GameStorage.GetData().dorEdaTreasureDataV1.introIsPop = true;
        GameStorage.GetData().dorEdaTreasureDataV1.joinCountAcc = 1;
        GameSystemManager.Instance.CollectAndSaveData(true);
    }

    private static T WaitPanel<T>(AppRun run, int frames = 900) where T : UIPanel
    {
        T? found = null;
        run.Host.RunUntil(() => (found = UIPanel.GetActivePanel<T>()) != null && found.IsShowCompleted(), frames, typeof(T).Name + " open");
        return found!;
    }

    /// <summary>Steps until the arrival is over, closing its pop-ups (the season's screen, the events', the
    /// offers' one-time ones) as a player does.</summary>
    private static void FinishArrival(AppRun run)
    {
        for (int i = 0; i < 1800 && !(run.Map!.m_levelMapContext.showCompleted && !run.Map.IsBusy && !OfferArrival.IsShowing(run)); i++)
        {
            if (OfferArrival.Answer(run, i)) continue;
            var season = EngineObject.FindObjectOfType<Tavik.RegularSeason.UI.RegularSeasonActivityUI>();
            var panel = AutoPlayer.TopPanel(run.Map.m_scenePanelManager);
            var next = panel != null ? EventPanelAutoPlay.ButtonFor(panel) : null;
            if (season != null && !season.IsBusy() && season.m_closeButton != null) run.Host.Tap(season.m_closeButton.GameObject);
            else if (next != null) run.Host.Tap(next.GameObject);
            else run.Host.Step();
        }
        Assert.True(run.Map!.m_levelMapContext.showCompleted, "arrival over");
    }

    [Fact]
    public void AChampionGetsTheKingLevels_PlaysOne_AndClimbsTheWeeklyRanking()
    {
        using var folder = new TempFolder();
        string streaming = FixtureBundle.Make(folder, 260);
        Champion(folder, streaming);

        using var level = new LevelRun(folder.Path, () =>
        {
            Runtime.Current.Application.StreamingAssetsPath = streaming;
            SetLocal(new DateTime(2026, 12, 23, 10, 0, 0));
        });
        var run = level.Run;
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        var info = KingLevelSystem.GetLevelInfo()!;
        Assert.Equal(KingLevelSystem.BuildKingList(260)!.Count, info.levels.Count);

        // The first arrival with every main level won announces the king levels.
        var unlock = WaitPanel<KingLevelUnlockPanel>(run);
        Assert.True(KingLevelSystem.IsOpen());
        run.Host.Tap(unlock.m_startButton!.GameObject);
        FinishArrival(run);
        Assert.Contains(run.Recorder.Records, r => r.name == "startKingLevel");

        // A match began with the player and 29 robots; the map plays the current king level.
        var match = RobotMatchSystem.Instance;
        Assert.True(match.HasMatch());
        Assert.Equal(30, match.GetMatchUsers()!.Count);
        Assert.True(run.Map!.m_kingLevelRankIcon!.GameObject.ActiveSelf);
        var hud = run.Map.m_hud!;
        Assert.Equal(new LevelName(info.levelGroup, 0), hud.m_levelButton!.m_levelName);
        Assert.Equal("Stage 1", hud.m_levelButton.m_label!.Text);

        // Everyone is still at 0 on Wednesday morning's tick but the robots gained from the ticks before it.
        var local = match.GetLocalUser()!;
        int rankBefore = local.rank;
        run.Host.StepSeconds(0.5);
        run.Host.Tap(hud.m_levelButton.m_button!.GameObject);
        var start = WaitPanel<KingLevelStartPanel>(run);
        Assert.Equal("Stage 1", start.m_titleLabel!.Text);
        // The booster slots open only once the bar has been unlocked on the main levels.
        run.Host.RunUntil(() => !start.IsBusy, 120, "king panel idle");
        Assert.All(start.m_preWarBoosters.m_slots, s => Assert.Equal(GameStorage.GetData().preWarBoosterBarIsUnlock, s.m_isUnlocked));
        run.Host.Tap(start.m_playButton!.GameObject);
        level.WaitLevelStarted(new LevelName(info.levelGroup, 0));
        Assert.True(KingLevelSystem.IsKingLevel(level.Context.levelName));

        var win = level.PlayToWin();
        Assert.True(win.m_isKingLevel);
        Assert.Equal(1, KingLevelSystem.GetLevelInRound());
        Assert.Equal(1, GameStorage.GetData().kingLevel.level);
        run.Host.RunUntil(() => !win.IsBusy, 900, "win panel idle");
        run.Host.Tap(win.m_nextButton!.GameObject);

        // Back on the map the player's point counts in the ranking.
        run.Host.RunUntil(() => run.IsMapShown, 1800, "map again");
        FinishArrival(run);
        Assert.Equal(1, match.GetLocalUser()!.level);
        Assert.True(match.GetLocalUser()!.rank <= rankBefore);
        Assert.Equal("Stage 2", hud.m_levelButton.m_label!.Text);
    }

    [Fact]
    public void TheFinalRankingGrantsTheRanksReward_AndANewMatchBegins()
    {
        using var folder = new TempFolder();
        string streaming = FixtureBundle.Make(folder, 260);
        Champion(folder, streaming);
        // Last week's match, stored with the player far ahead: 400 king levels.
        using (var first = new AppRun(folder.Path, () =>
        {
            Runtime.Current.Application.StreamingAssetsPath = streaming;
            SetLocal(new DateTime(2026, 12, 16, 10, 0, 0));
        }))
        {
            first.RunUntilEntryLeft(() => first.IsMapShown, "map shown");
            // The unlock panel first, then the arrival's first-time pointers and pop-ups; the match starts after them.
            for (int i = 0; i < 1800 && !RobotMatchSystem.Instance.HasMatch(); i++)
            {
                var panel = UIPanel.GetActivePanel<KingLevelUnlockPanel>();
                var next = panel != null ? EventPanelAutoPlay.ButtonFor(panel) : null;
                if (next != null) first.Host.Tap(next.GameObject);
                else if (!OfferArrival.Answer(first, i)) first.Host.Step();
            }
            Assert.True(RobotMatchSystem.Instance.HasMatch());
            GameStorage.GetData().kingLevel.levelInRound = 400;
            RobotMatchSystem.Instance.UpdateRank(400);
            GameSystemManager.Instance.CollectAndSaveData(true);
        }
        using var run = new AppRun(folder.Path, () =>
        {
            Runtime.Current.Application.StreamingAssetsPath = streaming;
            SetLocal(new DateTime(2026, 12, 23, 10, 0, 0));
        });
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        var final = WaitPanel<KingLevelRankPanel>(run);
        Assert.True(final.m_shouldCollectUserReward);
        Assert.Equal(1, RobotMatchSystem.Instance.GetLocalUser()!.rank);
        var reward = final.m_resource!.GetReward(1)!;
        int coins = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value;
        run.Host.RunUntil(() => !final.IsBusy() && !final.m_listView!.IsBusy(), 300, "list shown");
        run.Host.Tap(final.m_continueButton!.GameObject);
        run.Host.RunUntil(() => final == null, 900, "final ranking closed");
        Assert.Equal(coins + reward.amount, Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value);

        // A new week's match follows at once, and its ranking shows.
        var fresh = WaitPanel<KingLevelRankPanel>(run);
        Assert.False(fresh.m_shouldCollectUserReward);
        Assert.Equal(0, RobotMatchSystem.Instance.GetLocalUser()!.level);
        Assert.Equal(0, KingLevelSystem.GetLevelInRound());
        Assert.Equal(new DateTime(2026, 12, 28), RobotMatchSystem.Instance.GetMatchEndDateTime());
    }

    [Fact]
    public void TheDeveloperJump_FinishesTheMainLevels_SoTheNextArrivalOpensTheKingLevels()
    {
        using var folder = new TempFolder();
        string streaming = FixtureBundle.Make(folder, 260);
        using (var first = new AppRun(folder.Path, () => Runtime.Current.Application.StreamingAssetsPath = streaming))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            Assert.True(DeveloperActions.Get("King levels", "Finish the main levels")!.Run());
            Assert.True(LevelManager.Instance.IsAllLevelCompleted(0));
            GameSystemManager.Instance.CollectAndSaveData(true);
        }
        using var run = new AppRun(folder.Path, () => Runtime.Current.Application.StreamingAssetsPath = streaming);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        WaitPanel<KingLevelUnlockPanel>(run);
        Assert.True(KingLevelSystem.IsOpen());
    }
}
