/*
 * Opens the second chest panel through its developer action, waits for the rewards, compares the
 * visible kinds and labels, then claims and waits for the chest to let go.
 */
using Tavik.Engine;
using Tavik.Tests.Core;
using Tavik.TreasureChestV2NS;

namespace Tavik.Tests.Offers;

public class TreasureChestV2Tests
{
    [Fact]
    public void TheSecondChest_ShowsOnlyTheKindsItHolds_WithTheirAmounts_AndItsClaimLetsTheOpenerGo()
    {
        using var folder = new TempFolder();
        using var run = OfferMapTests.OnTheMap(folder, 5);
        Assert.True(DeveloperActions.Get("Offers", "Show the second chest panel")!.Run());
        TreasureChestV2? chest = null;
        // The search runs again on each step, because the panel and its items appear only some
        // frames after the action.
        run.Host.RunUntil(() => (chest = EngineObject.FindObjectOfType<TreasureChestV2>()) != null && chest.m_itemsToShow.Count > 0, 120, "rewards shown");
        run.Host.Step(30);
        var shown = chest!.m_itemViews.Where(v => v.GameObject.ActiveSelf).ToDictionary(v => v.m_itemName, v => v.m_countLabel!.Text);
        Assert.Equal(new Dictionary<GameItemName.Name, string> { [GameItemName.Name.Coin] = "120", [GameItemName.Name.Bomb] = "X1" }, shown);
        Assert.True(chest.m_isShowing);
        Assert.True(chest.m_doubleButton!.GameObject.ActiveSelf);
        run.Host.Tap(chest.m_claimButton!.GameObject);
        // Being destroyed also counts as letting go, so the alive check comes before the flag.
        run.Host.RunUntil(() => !EngineObject.IsAlive(chest) || !chest.m_isShowing, 60, "chest let go");
        Assert.False(chest.m_isDoubled);
    }
}
