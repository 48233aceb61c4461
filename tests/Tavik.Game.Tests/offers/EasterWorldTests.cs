/*
 * Boots the full game on chosen dates and checks that the Easter world's state follows the
 * calendar, then opens its dialogs from the map. BootAt makes one complete start and returns the
 * state, while the map tests keep a single AppRun open and trigger changes through
 * DeveloperActions. The starts in the date test share a folder, so each later one continues from
 * the save of those before it.
 */
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.UINS;

namespace Tavik.Tests.Offers;

/// <summary>The shipped Easter world in the real game: its level group is in the catalogue, so its state follows
/// the calendar across restarts, the developer's dates reach it, and its dialogs open from the map.</summary>
public class EasterWorldTests
{
    private static void At(DateTime local) => OfferHost.SetLocal(local);

    /// <summary>
    /// The date is set through the callback given to AppRun. The app is disposed on return, so only
    /// the state value leaves the method.
    /// </summary>
    private static MiniWorldState BootAt(string folder, DateTime local)
    {
        using var run = new AppRun(folder, () => At(local));
        run.RunUntilEntryLeft(() => run.IsGameShown || run.IsMapShown, "game shown");
        // Five levels must be present on every date, which keeps a None result from merely meaning
        // that the level group is missing.
        Assert.Equal(5, EasterSystem.Instance.GetLevelInfo()!.levels.Count);
        return EasterSystem.Instance.GetState();
    }

    [Fact]
    public void TheShippedWorld_IsAnnouncedStartedAndEndedByTheDates_AcrossRestarts()
    {
        using var folder = new TempFolder();
        // Kept in ascending order, as a player would live through them on one save. The list
        // covers late evening on 28 March, still Foreshow, and the single step from Ended on 6
        // April to None on 7 April.
        var dates = new (DateTime when, MiniWorldState state)[]
        {
            (new DateTime(2027, 3, 10, 12, 0, 0), MiniWorldState.None),
            (new DateTime(2027, 3, 20, 12, 0, 0), MiniWorldState.Foreshow),
            (new DateTime(2027, 3, 28, 23, 0, 0), MiniWorldState.Foreshow),
            (new DateTime(2027, 4, 1, 12, 0, 0), MiniWorldState.Started),
            (new DateTime(2027, 4, 6, 12, 0, 0), MiniWorldState.Ended),
            (new DateTime(2027, 4, 7, 12, 0, 0), MiniWorldState.None),
        };
        foreach (var (when, state) in dates) Assert.True(state == BootAt(folder.Path, when), $"{when:d MMM}: expected {state}");
    }

    [Fact]
    public void TheDevelopersEasterDates_MoveTheWorldToForeshowThenStarted()
    {
        using var folder = new TempFolder();
        // January lies outside the event, so the world starts at None and the changes below come
        // from the developer dates.
        using var run = OfferMapTests.OnTheMap(folder, 5, () => At(new DateTime(2027, 1, 10, 12, 0, 0)));
        Assert.Equal(MiniWorldState.None, EasterSystem.Instance.GetState());
        Assert.True(DeveloperActions.Get("Dates", "Easter: move the date to 20 March (foreshow)")!.Run());
        Assert.Equal(MiniWorldState.Foreshow, EasterSystem.Instance.GetState());
        Assert.True(DeveloperActions.Get("Dates", "Easter: move the date to 1 April (started)")!.Run());
        Assert.Equal(MiniWorldState.Started, EasterSystem.Instance.GetState());
        Assert.True(EasterSystem.Instance.HasPromotion());
        // Takes the moved date back, so it is not left in force when the test ends.
        DeveloperActions.Get("Dates", "Back to today")!.Run();
    }

    /// <summary>
    /// The dialogs are opened by developer actions, so the test does not depend on the date. The
    /// map must be idle again before the next one is opened.
    /// </summary>
    [Fact]
    public void TheRulesAndTheFinish_OpenFromTheMap_AndAPayingPlayersFinishLeadsToThePack()
    {
        using var folder = new TempFolder();
        using var run = OfferMapTests.OnTheMap(folder, 5);
        var map = run.Map!;

        DeveloperActions.Get("Offers", "Open the Easter rules")!.Run();
        var help = OfferProbe.WaitPanel<EasterHelpPanel>(run, _ => true);
        run.Host.Tap(help.m_closeButton!.GameObject);
        run.Host.RunUntil(() => !map.IsBusy, 240, "map idle after the rules");

        DeveloperActions.Get("Offers", "Open the Easter finish")!.Run();
        var finish = OfferProbe.WaitPanel<EasterCompletePanel>(run, _ => true);
        Assert.Equal("Finish", finish.m_buttonLabel!.Text);
        run.Host.Tap(finish.m_button!.GameObject);
        run.Host.RunUntil(() => !map.IsBusy, 240, "map idle after the finish");
        // With no purchase on record the button simply closes the finish, and no pack may follow.
        Assert.Null(UIPanel.GetActivePanel<EasterSalePanel>());

        // One purchase makes the player a paying one; the same dialog then changes its label and
        // leads to the pack.
        GameStorage.GetData().iapCount = 1;
        DeveloperActions.Get("Offers", "Open the Easter finish")!.Run();
        finish = OfferProbe.WaitPanel<EasterCompletePanel>(run, _ => true);
        Assert.Equal("Easter pack", finish.m_buttonLabel!.Text);
        run.Host.Tap(finish.m_button!.GameObject);
        var sale = OfferProbe.WaitPanel<EasterSalePanel>(run, _ => true);
        Assert.True(sale.m_payUserOnly);
        // The map stays busy across the change from finish to pack, until the pack itself is
        // closed.
        Assert.True(map.IsBusy);
        run.Host.Tap(sale.m_closeButton!.GameObject);
        run.Host.RunUntil(() => !map.IsBusy, 240, "map idle after the pack");
    }
}
