/*
 * Sets up and drives a headless run for event tests in two stages. PrepareFolder plays up to the
 * first level on a new folder and sets the passed levels; OnTheMap then starts another run on the
 * same folder and returns it once the map has arrived and the store is settled. The accessors go
 * through the game's singletons, so they need a live run, and the Wait helpers step that run until
 * a screen can be used.
 */
using Tavik.EndlessTreasureNS;
using Tavik.Engine;
using Tavik.RegularSeason.UI;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;
using Tavik.Tests.Services;
using Tavik.UINS.EndlessTreasureNS;

namespace Tavik.Tests.Events;

/// <summary>A returning player on the map of a real headless run, with the game's clock at a chosen local
/// moment and enough levels passed for the season.</summary>
internal static class SeasonWorld
{
    public static readonly DateTime kMarch3 = new(2026, 3, 3, 10, 0, 0);

    /// <summary>Plays the first level once on a new folder, then sets the passed levels.</summary>
    public static void PrepareFolder(TempFolder folder, int passedLevels = 40)
    {
        // Disposed when the method returns, after the passed levels are set, so OnTheMap can open
        // the folder with this run already closed.
        using var first = new AppRun(folder.Path, () => ServiceHost.SetLocal(kMarch3));
        first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
        LevelManager.Instance.SetMainLevelForDebug(passedLevels);
    }

    public static AppRun OnTheMap(TempFolder folder, DateTime local)
    {
        var run = new AppRun(folder.Path, () => ServiceHost.SetLocal(local));
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        // With a StoreInit other than Ready the second condition is true at once, so tests of a
        // store that does not come up are not held here.
        run.Host.RunUntil(() => TavikIAP.Instance.m_isIapInitialized || DesktopPlatformOptions.Current.StoreInit != DesktopStoreInit.Ready, 60, "store up");
        return run;
    }

    public static RegularSeasonSystem Season => RegularSeasonSystem.Instance;
    public static EndlessTreasureSystem Treasure => EndlessTreasureSystem.Instance;

    public static int Amount(GameItemName.Name kind) => Player.Instance.m_inventory.GetItem(kind)!.value;

    public static DesktopStore Store => TavikIAP.Instance.Listener.DesktopStore!;

    public static DesktopStoreDialog WaitStoreDialog(AppRun run)
    {
        DesktopStoreDialog? dialog = null;
        // The condition assigns the dialog as it polls, so the object returned is the one that
        // passed the check.
        run.Host.RunUntil(() => (dialog = Store.Dialog) != null && dialog.IsShowCompleted(), 120, "stand-in store dialog open");
        return dialog!;
    }

    public static RegularSeasonActivityUI WaitSeasonScreenIdle(AppRun run)
    {
        RegularSeasonActivityUI? screen = null;
        run.Host.RunUntil(() => (screen = EngineObject.FindObjectOfType<RegularSeasonActivityUI>()) != null, 120, "season screen open");
        // Two waits, because IsBusy can be asked only of a screen that exists.
        run.Host.RunUntil(() => !screen!.IsBusy(), 900, "season screen idle");
        run.Host.Step(70);
        return screen!;
    }

    public static EndlessTreasurePanel WaitTreasureIdle(AppRun run)
    {
        EndlessTreasurePanel? panel = null;
        run.Host.RunUntil(() => (panel = UIPanel.GetActivePanel<EndlessTreasurePanel>()) != null && panel.IsShowCompleted() && !panel.IsBusy(), 300, "treasure panel idle");
        run.Host.Step(30);
        return panel!;
    }

    public static void WaitMapIdle(AppRun run) => run.Host.RunUntil(() => !run.Map!.IsBusy, 900, "map idle");
}
