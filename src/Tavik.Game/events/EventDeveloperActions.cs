using Tavik.Engine;
using Tavik.LevelMapNS;

namespace Tavik;

/// <summary>Developer actions that bring the king levels, the weekly match and the ice-age treasure to the
/// point where they can be tried at once; the map runs its arrival again to show them.</summary>
internal static class EventDeveloperActions
{
    /// <summary>Every main level won: the king levels open on the next arrival, with their unlock panel.</summary>
    [DeveloperAction("King levels", "Finish the main levels")]
    private static void FinishMainLevels()
    {
        if (!LevelManager.instanceExists) return;
        var main = LevelManager.Instance.GetLevelInfo(0);
        if (main == null || main.levels.Count == 0) return;
        if (!KingLevelSystem.IsKingLevelEnabled())
            Log.Warning("EventDeveloperActions: {0} main levels make no king levels ({1} are needed)", main.levels.Count, KingLevelSystem.kMinMainLevelCount);
        foreach (var level in main.levels)
        {
            var s = level.status;
            s.unlock = 1;
            if (s.winCount == 0)
            {
                s.winCount = 1;
                s.playCount = Math.Max(s.playCount, 1);
                s.rate = Math.Max(s.rate, 1);
                s.score = Math.Max(s.score, 1000);
            }
        }
        main.lastUnlockedLevelIndex = main.levels.Count - 1;
        if (main.save != null) main.save.m_dirty = true;
        LevelManager.Instance.Save();
        KingLevelSystem.SetClose();
        ArriveAgain();
    }

    /// <summary>The game's date moved to the next Monday: the week's match is over on the next arrival.</summary>
    [DeveloperAction("King levels", "End of the week")]
    private static void EndOfTheWeek()
    {
        var now = Clock.Now;
        int days = 7 - ((int)now.DayOfWeek + 6) % 7;
        DeveloperDate.SetOffsetDays(DeveloperDate.OffsetDays + days);
        ArriveAgain();
    }

    /// <summary>The current king level counted as won: a point in the match, shown on the next arrival.</summary>
    [DeveloperAction("King levels", "A king level won")]
    private static void KingLevelWon()
    {
        var level = KingLevelSystem.GetCurrentLevel();
        if (!level.IsValid) return;
        BubbleGameEvent.TriggerOnGameLevelWinEvent(level);
        ArriveAgain();
    }

    /// <summary>The ice-age treasure open today: enough passed levels, the opening date seen, no run or join today.</summary>
    [DeveloperAction("Ice-age treasure", "Open it now")]
    private static void OpenIceAge()
    {
        if (!DorEdaTreasureSystem.instanceExists || !LevelManager.instanceExists) return;
        int required = DorEdaTreasureSystem.GetLevelRequired();
        if (Player.instanceExists && Player.Instance.GetPlayerLevel_Pass() < required)
            LevelManager.Instance.SetMainLevelForDebug(required);
        DorEdaTreasureSystem.ResetForDebug();
        var data = GameStorage.GetData().dorEdaTreasureDataV1;
        data.dateIsSatisfied = true;
        data.introIsPop = false;
        data.joinCountAcc = 0;
        ArriveAgain();
    }

    /// <summary>The next day: a run still on ends with its pot, and the day's joins start again.</summary>
    [DeveloperAction("Ice-age treasure", "Next day")]
    private static void NextDay()
    {
        DeveloperDate.SetOffsetDays(DeveloperDate.OffsetDays + 1);
        ArriveAgain();
    }

    /// <summary>A streak of three steps won in a run.</summary>
    [DeveloperAction("Ice-age treasure", "Win three steps")]
    private static void WinThreeSteps()
    {
        if (!DorEdaTreasureSystem.IsActivityStarted())
            DorEdaTreasureSystem.StartActivity(Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0, DorEdaTreasureStartSource.Free);
        for (int i = 0; i < 3; i++) DorEdaTreasureSystem.OnWinNewLevel();
        ArriveAgain();
    }

    private static void ArriveAgain()
    {
        GrantSave.SaveNow();
        var map = LevelMap.Instance;
        if (map != null && LevelSceneManager.s_sceneIsStarted) map.ShowScene(null);
    }
}
