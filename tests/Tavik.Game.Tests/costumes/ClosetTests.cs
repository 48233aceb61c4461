/*
 * Plays through the closet in a complete AppRun. OnTheMap prepares a returning player with one run
 * and starts a second on the same folder; OpenCloset, ShowTab and Cell then lead a test to the
 * costume it needs. Taps start animations and pop-ups that take many frames, so the helpers wait
 * for an idle closet or an open pop-up before the next tap. Results are read from the panels on
 * screen and from singletons such as RedudSkinSystem and Player, which is why a run has to be up
 * whenever they are used.
 */
using Tavik.Engine;
using Tavik.RedudSkin;
using Tavik.RedudSkin.UI;
using Tavik.RedudSkin.UI.Closet;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;

namespace Tavik.Tests.Costumes;

/// <summary>The closet's screens as a player goes through them: the shop above it, the bars of cells, the
/// panda's taps, the purchase and reward pop-ups.</summary>
public sealed class ClosetTests
{
    /// <summary>A returning player on the map with <paramref name="passed"/> levels passed.</summary>
    internal static AppRun OnTheMap(TempFolder folder, int passed)
    {
        // The first run is disposed before the second starts, so the second knows the progress and
        // the unlock only from what was saved.
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(passed);
            // Unlocked already, so the map's first-time pointer does not open the closet on arrival: each test
            // opens it itself and meets the first visit there.
            RedudSkinSystem.Instance.SetUnlock();
            RedudSkinSystem.Instance.SavePlayerSuit();
        }
        var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        // Prices and purchases need the store. The second condition ends the wait at once when the
        // options do not ask for a ready store, as the flag might then never be set.
        run.Host.RunUntil(() => TavikIAP.Instance.m_isIapInitialized || DesktopPlatformOptions.Current.StoreInit != DesktopStoreInit.Ready, 60, "store up");
        return run;
    }

    internal static int Gems => Player.Instance.m_inventory.GetItem(GameItemName.Name.Gem)!.value;

    /// <summary>
    /// ChangeGameItemValue takes a difference, so the wanted amount less the present one is passed:
    /// going from 130 to 10 passes -120.
    /// </summary>
    internal static void SetGems(int gems) =>
        Player.Instance.m_inventory.ChangeGameItemValue(GameItemName.Name.Gem, gems - Gems, InventoryTrace.ChangedReason.Shop);

    /// <summary>
    /// Waits until a live component of the type exists. It may still be opening then, so callers
    /// that want to tap it have to wait further.
    /// </summary>
    internal static T WaitFor<T>(AppRun run, string what) where T : Behaviour
    {
        T? found = null;
        run.Host.RunUntil(() => (found = EngineObject.FindObjectOfType<T>()) != null, 600, what);
        return found!;
    }

    /// <summary>
    /// Both conditions are needed: a pop-up can stand open and wait for the player while the closet
    /// itself has nothing left to do.
    /// </summary>
    internal static void Idle(AppRun run, RedudClosetPanel closet) =>
        run.Host.RunUntil(() => !closet.IsBusy && EngineObject.FindObjectOfType<RedudClosetPopup>() == null, 900, "closet idle");

    /// <summary>Opens the closet from its map icon and claims the first visit's pop-ups.</summary>
    internal static RedudClosetPanel OpenCloset(AppRun run)
    {
        var icon = RedudClosetEntry.MapIcon(run.Map!)!;
        run.Host.RunUntil(() => icon.GameObject.ActiveInHierarchy && !run.Map!.IsBusy, 600, "closet icon shown");
        run.Host.Tap(icon.GameObject);
        var closet = WaitFor<RedudClosetPanel>(run, "closet open");
        // The first visit's pop-ups come one after another, so they are claimed in a loop. Six
        // rounds are the limit; if one were still open after that, the Idle below would fail.
        for (int i = 0; i < 6; i++)
        {
            run.Host.RunUntil(() => (!closet.IsBusy && EngineObject.FindObjectOfType<RedudClosetPopup>() == null)
                || Claimable() != null, 900, "a pop-up or the idle closet");
            var button = Claimable();
            // The wait ended without a button to claim, so it was the idle closet that ended it.
            if (button == null) break;
            run.Host.Tap(button.GameObject);
            // Gives the tap time to take effect, so that the next round does not find the same
            // button still open for a claim.
            run.Host.Step(5);
        }
        Idle(run, closet);
        return closet;
    }

    /// <summary>The claim button of the pop-up on screen once it can be tapped.</summary>
    internal static Button? Claimable()
    {
        var popup = EngineObject.FindObjectOfType<RedudClosetPopup>();
        // The pop-up object exists before and after the time it can be tapped, so a busy one or
        // one with its canvas off counts as not ready.
        if (popup == null || popup.IsBusy || popup.m_canvas == null || !popup.m_canvas.Enabled) return null;
        // The claim buttons are fields of separate types, so each type is matched by hand. Other
        // pop-ups, such as the one for unpaid pieces, give null and are never claimed by the
        // helpers. A new pop-up with a claim button needs its own line here.
        var button = popup switch
        {
            RedudSkinExplainUI e => e.m_claimButton,
            SkinAcquiredUI a => a.m_claimButton,
            MultipleSkinAcquiredUI m => m.m_claimButton,
            RegularUserReward r => r.m_claimButton,
            _ => null,
        };
        return button != null && button.GameObject.ActiveInHierarchy ? button : null;
    }

    internal static void ShowTab(AppRun run, RedudClosetPanel closet, SkinPart.PartType type)
    {
        run.Host.Tap(closet.m_categoryBar!.m_tabs.First(t => t.type == type).button.GameObject);
        // The bar is refilled after the tap, so cells may be looked up only once the closet is
        // idle again.
        Idle(run, closet);
    }

    /// <summary>
    /// Searches only the bar now on screen, so the product's tab has to be open. Empty padding
    /// cells have no data and are passed over; a product that is not listed throws.
    /// </summary>
    internal static RedudCloset_SkinBarItem Cell(RedudClosetPanel closet, string product) =>
        closet.m_skinBarManager!.m_currentSkinBar!.m_items.First(i => i.m_data?.productInfo.productName == product);

    private static DesktopStoreDialog WaitStoreDialog(AppRun run)
    {
        DesktopStoreDialog? dialog = null;
        // The dialog has to exist and to have finished opening, since the tests go on to tap its
        // confirm button.
        run.Host.RunUntil(() => (dialog = TavikIAP.Instance.Listener.DesktopStore!.Dialog) != null && dialog.IsShowCompleted(), 120, "stand-in store dialog open");
        return dialog!;
    }

    // ---- the shop above the closet ----

    [Fact]
    public void TheGemButton_OpensTheShopOnItsGemPage_AboveTheCloset_AndASuitBoughtThereIsWornAndKept()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        // A Monday in the promotions' years: the heroes' bundle is on offer in the gem page.
        Clock.Set(new DateTime(2026, 8, 3, 12, 0, 0, DateTimeKind.Local).ToUniversalTime());
        var closet = OpenCloset(run);
        var system = RedudSkinSystem.Instance;
        Assert.False(system.m_skinStore.GetSuit("hero")!.IsOwn());
        // The player tries the suit on first, then buys it in the shop.
        ShowTab(run, closet, SkinPart.PartType.None);
        run.Host.Tap(Cell(closet, "hero").m_mainButton!.GameObject);
        Idle(run, closet);
        // The current outfit reports the suit while it is only tried on, before the player owns
        // it.
        Assert.Equal("hero", closet.m_redudView!.m_skinState!.m_currentSuitData.GetCompleteSuit()?.name);

        run.Host.Tap(closet.m_gemButton!.GameObject);
        var shop = WaitFor<ShopPanel>(run, "shop open");
        // The panel can exist before it has chosen a page, so the page is awaited along with the
        // end of its work.
        run.Host.RunUntil(() => shop.m_curShopView != null && !shop.IsBusy(), 300, "shop idle");
        run.Host.Step(40);
        Assert.Same(shop.m_gemShopView, shop.m_curShopView);
        Assert.False(shop.m_autoClose);
        // The shop draws above every part of the closet, its tabs and cells included.
        Assert.True(shop.m_contentCanvas!.SortingOrder > closet.m_contentCanvas!.SortingOrder);
        Assert.True(shop.m_backgroundCanvas!.SortingOrder > closet.m_contentCanvas.SortingOrder);

        // The gem page mixes several kinds of items. OfType keeps the skin bundles, and Single
        // fails if the suit were offered twice.
        var bundle = shop.m_gemShopView!.m_items.OfType<ShopListItemSkinBundle>().Single(b => b.m_productName == "hero");
        run.Host.Tap(bundle.m_mainButton!.GameObject);
        var dialog = WaitStoreDialog(run);
        run.Host.Tap(dialog.m_confirmButton!.GameObject);
        // The shop celebrates the suit; claim it.
        var acquired = WaitFor<SkinAcquiredUI>(run, "the suit's pop-up");
        // The pop-up appears before its claim button can be tapped, which takes a second wait.
        run.Host.RunUntil(() => Claimable() != null, 600, "claim shown");
        run.Host.Tap(Claimable()!.GameObject);
        run.Host.RunUntil(() => !EngineObject.IsAlive(acquired) && !shop.IsBusy(), 900, "pop-up gone");
        Assert.True(system.m_skinStore.GetSuit("hero")!.IsOwn());

        run.Host.Tap(shop.m_closeButton!.GameObject);
        Idle(run, closet);
        Assert.False(EngineObject.IsAlive(shop), "the closet closed the shop");
        // The panda in the closet wears the new suit.
        var state = closet.m_redudView!.m_skinState!;
        // Checks for one object and not for equal content: the suit is worn by making the
        // complete-suit preview the current outfit.
        Assert.Same(state.m_previewCompleteSuitData, state.m_currentSuitData);
        Assert.Equal("hero", state.m_currentSuitData.GetCompleteSuit()?.name);

        // Leaving keeps it on: the closet's own outfits hold it now.
        run.Host.Tap(closet.m_closeButton!.GameObject);
        run.Host.RunUntil(() => !EngineObject.IsAlive(closet), 300, "closet closed");
        Assert.Equal("hero", system.GetCurrentSuit()!.GetCompleteSuit()?.name);
        // The line above reads the outfit in memory; this one reads the saved text, which has to
        // hold the suit as well.
        Assert.Contains("\"suit_name\":\"hero\"", Settings.GetString(RedudSkinSaveData.kSettingsKey), StringComparison.Ordinal);
    }

    [Fact]
    public void ShortOfGems_TheShopOpensAboveTheCloset_AndClosingItWithoutBuyingTakesNothing()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        var closet = OpenCloset(run);
        // Set only after the closet is open, because a pop-up claimed on the first visit can bring
        // gems of its own.
        SetGems(0);
        ShowTab(run, closet, SkinPart.PartType.None);
        var pirate = Cell(closet, "pirate");
        run.Host.Tap(pirate.m_mainButton!.GameObject);
        Idle(run, closet);
        // The first tap only selects the cell and tries the suit on. The confirm button asks for
        // the purchase, which with 0 gems leads to the shop.
        run.Host.Tap(pirate.m_confirmButton!.GameObject);
        var shop = WaitFor<ShopPanel>(run, "shop open");
        run.Host.RunUntil(() => shop.m_curShopView != null && !shop.IsBusy(), 300, "shop idle");
        run.Host.Step(40);
        Assert.Same(shop.m_gemShopView, shop.m_curShopView);
        run.Host.Tap(shop.m_closeButton!.GameObject);
        Idle(run, closet);
        Assert.False(EngineObject.IsAlive(shop));
        // Coming back from the shop must not complete the purchase: the balance stays at 0 and the
        // suit stays unowned.
        Assert.Equal(0, Gems);
        Assert.False(RedudSkinSystem.Instance.m_skinStore.GetSuit("pirate")!.IsOwn());
    }

    // ---- the panda ----

    private static int Played(string group) => AudioSystem.Current.Played.Count(r => r.Name == group);

    [Fact]
    public void ThePanda_CheersWithItsSound_AndEachTapPlaysTheNextOfItsShuffledReactions_WithTheClickSound()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        var closet = OpenCloset(run);
        Assert.True(Played(GameSounds.kClosetCheer) >= 1, "the first visit ends with a cheer");
        var view = closet.m_redudView!;
        var names = view.m_clickAnimationList.Select(c => c.animationName).ToHashSet();
        Assert.Equal(3, names.Count);

        var anim = view.m_skeleton!.AnimationState!;
        var played = new List<string>();
        // The list of played sounds only grows, so the count so far is the base and the test looks
        // at the increase.
        int clicks = Played(GameSounds.kClosetClick);
        // Four taps on three reactions: the first three make a full round and the fourth begins
        // the next.
        for (int i = 0; i < 4; i++)
        {
            run.Host.Tap(view.GameObject);
            run.Host.Step(2);
            played.Add(anim.GetCurrent(0)!.AnimationName);
        }
        Assert.Equal(clicks + 4, Played(GameSounds.kClosetClick));
        // The first three taps go through the whole list once, in its shuffled order.
        Assert.Equal(names, played.Take(3).ToHashSet());
        Assert.Equal(0, view.m_clickAnimationIndex);
        // Only membership is checked for the fourth, as the test does not fix the order of the
        // second round.
        Assert.Contains(played[3], names);
        // It goes back to idle after a reaction.
        run.Host.RunUntil(() => anim.GetCurrent(0)?.AnimationName == "idle", 600, "idle again");

        // Without an animation on its first track the panda does not react.
        anim.ClearTracks();
        clicks = Played(GameSounds.kClosetClick);
        run.Host.Tap(view.GameObject);
        run.Host.Step(2);
        Assert.Equal(clicks, Played(GameSounds.kClosetClick));
        // The ignored tap also leaves the track empty instead of starting an animation on it.
        Assert.Null(anim.GetCurrent(0));
    }

    // ---- the bars ----

    private static HashSet<RedudCloset_SkinBarItem> CellsInBars(RedudClosetPanel closet) =>
        closet.m_skinBarManager!.m_skinBars.SelectMany(b => b.m_items).ToHashSet();

    [Fact]
    public void ChangingTheClosetType_SlidesACopyOfTheOldBarAway_ScrollsBack_AndRefillsTheBarsFromThePool()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        var closet = OpenCloset(run);
        ShowTab(run, closet, SkinPart.PartType.None);
        var manager = closet.m_skinBarManager!;
        var suits = manager.m_currentSkinBar!;
        var pool = suits.m_shared!.GetPool();
        // Holds the cell objects themselves, so that the comparisons further down can tell a
        // reused cell from a new one.
        var shopCells = CellsInBars(closet);
        int made = pool.m_createdCount;
        // After the first fill the pool has made just the cells now in the bars, with none to
        // spare.
        Assert.Equal(shopCells.Count, made);
        // Every suit is listed, more than the viewport holds: the player scrolls to the end.
        Assert.True(suits.m_scrollRect!.Content!.SizeDelta.x > suits.m_scrollRect.ViewRect.Rect.width);
        suits.m_scrollRect.HorizontalNormalizedPosition = 1f;
        // The scroll position has to be well away from 0 here, or the return to 0 after the switch
        // would prove nothing.
        Assert.True(suits.m_scrollRect.HorizontalNormalizedPosition > 0.9f);

        run.Host.Tap(closet.m_closetTypeButton!.m_button!.GameObject);
        // The copy lives only while it slides, so it is caught straight after the tap and before
        // waiting for the closet to be idle.
        run.Host.RunUntil(() => manager.m_slidingCopy != null, 30, "the old bar's copy");
        var copy = manager.m_slidingCopy!;
        // The copy shows the old listing over the bar and cannot be tapped.
        Assert.True(copy.Transform.GetSiblingIndex() > suits.Transform.GetSiblingIndex());
        Assert.False(copy.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        run.Host.Step(8);
        Assert.True(((RectTransform)copy.Transform).AnchoredPosition.y < -100, "the copy slides down");
        Idle(run, closet);
        Assert.False(EngineObject.IsAlive(copy), "the copy is gone once the bar has grown back");
        Assert.Equal(RedudCloset_ClosetType.ClosetType.Owner, closet.m_closetType);
        Assert.Equal(0f, suits.m_scrollRect.HorizontalNormalizedPosition, 3);

        // The player's own suits: fewer cells, all from the first fill; the rest wait hidden in the pool.
        Assert.Equal(made, pool.m_createdCount);
        // A subset by identity: each cell now shown was made in the first fill.
        Assert.Subset(shopCells, CellsInBars(closet));
        // Released cells go to one of two pools, for suits and for parts. Both are joined here, as
        // either may hold cells that are not in use.
        var idle = pool.m_suitPool.Concat(pool.m_partPool).ToList();
        Assert.NotEmpty(idle);
        Assert.All(idle, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.All(idle, c => Assert.Same(suits.m_shared.m_itemPoolRoot, c.Transform.Parent));
        int owned = closet.m_storeState!.ownSuits.Count;
        // The bar is filled up to three cells: with one suit owned it holds that suit and two
        // empty cells.
        Assert.Equal(Math.Max(3, owned), suits.m_items.Count);
        Assert.All(suits.m_items.Take(owned), c => Assert.Contains(c.m_data, closet.m_storeState.ownSuits));
        // A short list is padded with empty cells that show their mark and take no tap.
        var empty = suits.m_items.Skip(owned).ToList();
        // This needs a player with fewer than three suits. With three or more there would be no
        // padding, and the checks below would have nothing to look at.
        Assert.NotEmpty(empty);
        foreach (var cell in empty)
        {
            Assert.Null(cell.m_data);
            Assert.Equal(RedudCloset_SkinBarItem.State.Empty, cell.m_state);
            Assert.True(cell.m_emptyMarkObject!.ActiveInHierarchy);
            Assert.False(cell.m_iconRoot!.GameObject.ActiveInHierarchy);
            Assert.False(cell.m_mainButton!.Interactable);
        }
        Assert.All(suits.m_items.Take(owned), c => Assert.False(c.m_emptyMarkObject!.ActiveSelf));
        int picks = 0;
        // Counts the clicks that reach the manager, so that a tap on an empty cell can be shown to
        // end at the cell.
        manager.m_onItemClick += (_, _) => picks++;
        run.Host.Tap(empty[0].GameObject);
        run.Host.Step(3);
        Assert.Equal(0, picks);

        // Back to the shop's listing: the same cells again, none made.
        run.Host.Tap(closet.m_closetTypeButton.m_button.GameObject);
        Idle(run, closet);
        Assert.Equal(RedudCloset_ClosetType.ClosetType.Shop, closet.m_closetType);
        Assert.Equal(made, pool.m_createdCount);
        Assert.Equal(shopCells, CellsInBars(closet));
        Assert.All(suits.m_items, c => Assert.NotNull(c.m_data));
    }

    // ---- purchase pop-ups ----

    private static string? SpriteOn(GameObject? spine, string slot) =>
        spine!.GetComponent<SkeletonGraphic>()!.Skeleton!.FindSlot(slot)!.Attachment?.SpriteName;

    /// <summary>
    /// Goes further than WaitFor: the canvas must be on and the opening finished. The 20 extra
    /// steps leave a margin before scale, alpha and sprites are read.
    /// </summary>
    private static T WaitOpen<T>(AppRun run, string what) where T : RedudClosetPopup
    {
        var popup = WaitFor<T>(run, what);
        run.Host.RunUntil(() => popup.m_canvas!.Enabled && !popup.IsBusy, 300, what + " open");
        run.Host.Step(20);
        return popup;
    }

    [Fact]
    public void LeavingWithUnpaidPieces_ShowsThePandaInThemWithTheirGemsAddedUp_AndTakingThemOffKeepsTheGems()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        var closet = OpenCloset(run);
        // More than the 50 gems the two pieces cost, so the purchase would be affordable and a
        // charge made by mistake would show in the balance.
        SetGems(500);
        ShowTab(run, closet, SkinPart.PartType.Coat);
        run.Host.Tap(Cell(closet, "hoodie_coat").m_mainButton!.GameObject);
        Idle(run, closet);
        ShowTab(run, closet, SkinPart.PartType.Pant);
        run.Host.Tap(Cell(closet, "jeans_pant").m_mainButton!.GameObject);
        Idle(run, closet);

        run.Host.Tap(closet.m_closeButton!.GameObject);
        // With unpaid pieces on the panda the close button does not close the closet; it brings up
        // this pop-up first.
        var popup = WaitOpen<BuyUnpaidPartPanel>(run, "unpaid pieces");
        // Sorted by name because the order of the pieces in the pop-up is not part of the test.
        Assert.Equal(new[] { "hoodie_coat", "jeans_pant" }, popup.m_parts.Select(p => p.productName).OrderBy(n => n));
        // The price is shown: 30 + 20 gems, not a store price.
        Assert.True(popup.m_gemLabel!.GameObject.ActiveInHierarchy);
        Assert.Equal("50", popup.m_gemLabel.Text);
        Assert.False(popup.m_iapLabel!.GameObject.ActiveSelf);
        Assert.True(popup.m_gemIconObject!.ActiveInHierarchy);
        // The panda wears the pieces tried on.
        Assert.True(popup.m_spineObject!.ActiveInHierarchy);
        // Read from the attachment in the skeleton's slot, which shows what the panda wears and
        // not merely what the pop-up lists.
        Assert.Equal("hoodie/coat", SpriteOn(popup.m_spineObject, "coat"));
        Assert.Equal("jeans/pant", SpriteOn(popup.m_spineObject, "pant"));
        Assert.Equal(1f, popup.m_mainTransform!.LocalScale.x, 2);

        // Closing the pop-up means leaving without the pieces, so the closet goes with it. Buying
        // them keeps the closet open.
        run.Host.Tap(popup.m_closeButton!.GameObject);
        run.Host.RunUntil(() => !EngineObject.IsAlive(closet), 600, "closet closed");
        Assert.Equal(500, Gems);
        var worn = RedudSkinSystem.Instance.GetCurrentSuit()!;
        // A body part with nothing on gives null and passes too; only the unpaid piece itself is
        // ruled out.
        Assert.NotEqual("hoodie_coat", worn.GetPart(SkinPart.PartType.Coat)?.name);
        Assert.NotEqual("jeans_pant", worn.GetPart(SkinPart.PartType.Pant)?.name);
    }

    [Fact]
    public void BuyingTheUnpaidPieces_ChargesTheGemsTheyShowed_AndTheClosetStaysOpen()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        var closet = OpenCloset(run);
        SetGems(500);
        ShowTab(run, closet, SkinPart.PartType.Coat);
        run.Host.Tap(Cell(closet, "hoodie_coat").m_mainButton!.GameObject);
        Idle(run, closet);
        run.Host.Tap(closet.m_closeButton!.GameObject);
        var popup = WaitOpen<BuyUnpaidPartPanel>(run, "unpaid pieces");
        // The charge is later compared with the number on the label, so what the player saw is
        // what must be paid.
        int shown = int.Parse(popup.m_gemLabel!.Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(30, shown);
        run.Host.Tap(popup.m_buyButton!.GameObject);
        Idle(run, closet);
        Assert.True(EngineObject.IsAlive(closet));
        Assert.Equal(500 - shown, Gems);
        Assert.True(RedudSkinSystem.Instance.m_skinStore.GetPart("hoodie_coat")!.IsOwn());
    }

    [Fact]
    public void AnUnpaidSuitSetsThePriceAlone_ItsStorePriceWhenSoldInTheStore()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        // Noon of the local day handed over in UTC, so the local date is 3 August in whatever time
        // zone the test runs.
        Clock.Set(new DateTime(2026, 8, 3, 12, 0, 0, DateTimeKind.Local).ToUniversalTime());
        // The closet is opened only for the state it sets up. Its panel is not used, since the
        // price is worked out without a pop-up.
        _ = OpenCloset(run);
        var shop = RedudSkinSystem.Instance.m_skinShop;
        var coat = shop.GetProduct("hoodie_coat")!;
        var pant = shop.GetProduct("jeans_pant")!;
        // Two pieces add up to 30 + 20 = 50. With the suit "pirate" among them the price is the
        // suit's 60 and not 60 + 50 = 110. The suit "hero" is sold in the store, so its gems are 0
        // and its label carries the price.
        var cases = new (RedudSkinShop.ProductInfo[] pieces, int gem, string? label)[]
        {
            (new[] { coat, pant }, 50, null),
            (new[] { coat, shop.GetProduct("pirate")!, pant }, 60, null),
            (new[] { shop.GetProduct("hero")! }, 0, TavikIapUtility.GetFormatPrice(shop.GetProduct("hero")!.iapProduct)),
        };
        foreach (var (pieces, gem, label) in cases) Assert.Equal((gem, label), BuyUnpaidPartPanel.Price(pieces));
        // Both sides of the last case come from GetFormatPrice, so a missing price or the loading
        // text would equal itself. These two checks make sure that a real price was compared.
        Assert.NotNull(cases[2].label);
        Assert.NotEqual(TavikIapUtility.kLoading, cases[2].label);
    }

    /// <summary>In the closet on a summer day, the player picks the store costume "hero" and confirms: its offer opens.</summary>
    private static (RedudClosetPanel closet, BuyIapProductPanel offer) OpenStoreCostumeOffer(AppRun run)
    {
        // The date is set before the closet opens, so that its listing is built for a day on which
        // the costume's promotion runs.
        Clock.Set(new DateTime(2026, 8, 3, 12, 0, 0, DateTimeKind.Local).ToUniversalTime());
        var closet = OpenCloset(run);
        ShowTab(run, closet, SkinPart.PartType.None);
        var hero = Cell(closet, "hero");
        run.Host.Tap(hero.m_mainButton!.GameObject);
        Idle(run, closet);
        run.Host.Tap(hero.m_confirmButton!.GameObject);
        return (closet, WaitOpen<BuyIapProductPanel>(run, "store costume"));
    }

    [Fact]
    public void AStoreCostume_ShowsItsPriceAndTheGemsItBrings_ThenTheSuitArrivesOnThePandaAndFliesIntoTheClosetIcon()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        var (closet, offer) = OpenStoreCostumeOffer(run);
        var product = RedudSkinSystem.Instance.m_skinShop.GetProduct("hero")!;
        int included = BuyIapProductPanel.IncludedGems(product.iapProduct);
        Assert.True(included > 0, "the bundle brings gems");
        Assert.Equal(included.ToString(System.Globalization.CultureInfo.InvariantCulture), offer.m_gemLabel!.Text);
        Assert.Equal(TavikIapUtility.GetFormatPrice(product.iapProduct), offer.m_priceLabel!.Text);
        // The hero bundle's promotion runs to 2099: no countdown of tens of thousands of days.
        Assert.True(product.promotionInfo!.nextEndDate!.Value.Year >= 2099);
        Assert.Equal("", offer.m_timeLabel!.Text);
        // Taken before the purchase as the base for both later checks of the balance.
        int gems = Gems;
        run.Host.Tap(offer.m_playButton!.GameObject);
        var dialog = WaitStoreDialog(run);
        run.Host.Tap(dialog.m_confirmButton!.GameObject);
        // The gems it brings fly into the counter first; the purchase granted them, once.
        var shown = WaitFor<GameItemCollectEffect>(run, "the gems shown arriving");
        Assert.Equal(gems + included, Gems);

        var acquired = WaitOpen<SkinAcquiredUI>(run, "suit acquired");
        // By now the gem effect has to be over. It may be destroyed or only hidden, and IsAlive
        // comes first so that m_isShow is read from a live object only.
        Assert.False(EngineObject.IsAlive(shown) && shown.m_isShow);
        // The panda wears the player's outfit with the new suit laid over it.
        Assert.Equal(SkinAcquiredUI.kRewardSkinName, acquired.m_rewardSkin!.Name);
        // The skeleton must wear this very skin object, so the hat read below comes from the
        // combined outfit.
        Assert.Same(acquired.m_rewardSkin, acquired.m_spineObject!.GetComponent<SkeletonGraphic>()!.Skeleton!.Skin);
        Assert.Equal("hero/hat", SpriteOn(acquired.m_spineObject, "hat"));
        Assert.True(acquired.m_particleSystem!.GameObject.ActiveInHierarchy);
        Assert.True(acquired.m_particleSystem.LiveCount > 0);
        run.Host.RunUntil(() => acquired.m_claimButton!.GameObject.ActiveSelf, 120, "claim shown after a while");
        Assert.False(acquired.m_closetIconImage!.GameObject.ActiveSelf);

        run.Host.Tap(acquired.m_claimButton!.GameObject);
        run.Host.RunUntil(() => acquired.m_flyerTr!.GameObject.ActiveSelf, 30, "flyer out");
        Assert.True(acquired.m_closetIconImage.GameObject.ActiveSelf);
        var target = acquired.m_closetIconImage.Transform.Position;
        // The distance at the start of the flight, which serves as the measure for its progress
        // below.
        float start = Vector2.Distance(acquired.m_flyerTr!.Position, target);
        // It flies on the pop-up's plane, where the canvas draws it.
        Assert.Equal(acquired.m_canvas!.Transform.Position.z, acquired.m_flyerTr.Position.z, 3);
        acquired.OnClaimClick();                             // a second tap during the flight does nothing
        run.Host.Step(130);
        Assert.True(Vector2.Distance(acquired.m_flyerTr.Position, target) < start * 0.5f, "the picture flies to the closet icon");
        // The claim is held back: the picture is already close to the icon while the pop-up still
        // reports no result.
        Assert.Equal(SkinAcquiredUI.CompletionCode.None, acquired.m_completionCode);
        Idle(run, closet);
        // Checked again at the end, as neither the gem effect nor the claim of the suit may add
        // the gems a second time.
        Assert.Equal(gems + included, Gems);
        Assert.True(RedudSkinSystem.Instance.m_skinStore.GetSuit("hero")!.IsOwn());
    }

    /// <summary>Taps <paramref name="button"/> and follows the pop-up frame by frame until it is gone: it must
    /// stay on screen while it fades to half and shrinks to 0.9, then go.</summary>
    private static void TapAndWatchItShrinkAway(AppRun run, RedudClosetPopup popup, Button button)
    {
        run.Host.Tap(button.GameObject);
        var group = popup.m_backgroundCanvasGroup!;
        var body = popup.m_mainTransform!;
        int frames = 0;
        bool midway = false;
        float lastAlpha = 1f, lastScale = 1f;
        // The values are read before each step because the step may destroy the pop-up. After the
        // loop they hold the last state seen on screen. The limit of 60 frames ends the loop if
        // the pop-up never goes.
        while (EngineObject.IsAlive(popup) && frames < 60)
        {
            lastAlpha = group.Alpha;
            lastScale = body.LocalScale.x;
            // Asks for a frame in which both values lie clearly between start and end, so a pop-up
            // that jumped straight to 0.5 and 0.9 would fail.
            if (lastAlpha > 0.55f && lastAlpha < 0.95f && lastScale > 0.91f && lastScale < 0.99f) midway = true;
            Assert.True(lastAlpha >= 0.5f - 1e-3f && lastScale >= 0.9f - 1e-3f, "never below half and 0.9: " + lastAlpha + ", " + lastScale);
            run.Host.Step();
            frames++;
        }
        Assert.False(EngineObject.IsAlive(popup), "gone after its animation");
        Assert.True(frames >= 6, "on screen for its close, not one frame: " + frames);
        Assert.True(midway, "seen fading and shrinking");
        // Compared to one decimal, because the last frame seen may fall a little short of the end:
        // 0.54 rounds to 0.5 and passes, 0.56 does not.
        Assert.Equal(0.5f, lastAlpha, 1);
        Assert.Equal(0.9f, lastScale, 1);
    }

    [Fact]
    public void TheLockedHint_ClosedLater_FadesToHalfAndShrinks_BeforeItGoes()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        var closet = OpenCloset(run);
        // The first costume that opens beyond the player's level, in whichever bar.
        RedudCloset_SkinBarItem? locked = null;
        // Stops at the first tab with a locked costume and leaves that tab open, since the cell is
        // tapped there further down.
        foreach (var type in new[] { SkinPart.PartType.None, SkinPart.PartType.Head, SkinPart.PartType.Coat, SkinPart.PartType.Pant })
        {
            ShowTab(run, closet, type);
            // The pattern also passes over empty cells, whose data is null.
            locked = closet.m_skinBarManager!.m_currentSkinBar!.m_items.FirstOrDefault(i => i.m_data is { isLocked: true });
            if (locked != null) break;
        }
        Assert.NotNull(locked);
        // Scrolled into view, where the player's finger reaches it.
        var bar = closet.m_skinBarManager!.m_currentSkinBar!;
        // Turns the cell's index into a scroll position from 0 to 1: index 4 of 9 cells gives 4 /
        // 8 = 0.5. Max avoids a division by zero when the bar holds a single cell.
        bar.m_scrollRect!.HorizontalNormalizedPosition = bar.m_items.IndexOf(locked!) / (float)Math.Max(1, bar.m_items.Count - 1);
        run.Host.Step(2);
        run.Host.Tap(locked!.m_mainButton!.GameObject);
        var hint = WaitOpen<LockedHintPanel>(run, "locked hint");
        // Alpha and scale must stand at 1 first, so that the fade and shrink watched next start
        // from the full size.
        Assert.Equal(1f, hint.m_backgroundCanvasGroup!.Alpha, 2);
        Assert.Equal(1f, hint.m_mainTransform!.LocalScale.x, 2);
        TapAndWatchItShrinkAway(run, hint, hint.m_laterButton!);
        Idle(run, closet);
        Assert.True(EngineObject.IsAlive(closet), "later keeps the player in the closet");
    }

    [Fact]
    public void TheStoreCostumePopUp_ClosedWithoutBuying_FadesToHalfAndShrinks_BeforeItGoes()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        var (closet, offer) = OpenStoreCostumeOffer(run);
        Assert.Equal(1f, offer.m_mainTransform!.LocalScale.x, 2);
        TapAndWatchItShrinkAway(run, offer, offer.m_closeButton!);
        Idle(run, closet);
        Assert.False(RedudSkinSystem.Instance.m_skinStore.GetSuit("hero")!.IsOwn());
    }

    [Fact]
    public void TheConfirmButtonOfASelectedCell_ShowsTheGemsWithTheirIcon_OrTheStorePrice_OrFree()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        Clock.Set(new DateTime(2026, 8, 3, 12, 0, 0, DateTimeKind.Local).ToUniversalTime());
        var closet = OpenCloset(run);
        ShowTab(run, closet, SkinPart.PartType.None);
        var shop = RedudSkinSystem.Instance.m_skinShop;
        foreach (var name in new[] { "pirate", "hero" })
        {
            var cell = Cell(closet, name);
            run.Host.Tap(cell.m_mainButton!.GameObject);
            Idle(run, closet);
            Assert.True(cell.m_confirmButton!.GameObject.ActiveInHierarchy, name);
            var product = shop.GetProduct(name)!;
            // The gem price decides which half of the button shows: above 0 the number with its
            // icon, otherwise the plain label with the store price, never both.
            bool gems = product.gem > 0;
            Assert.Equal(gems, cell.m_confirmGemLabel!.GameObject.ActiveInHierarchy);
            Assert.Equal(gems, cell.m_confirmGemIcon!.GameObject.ActiveInHierarchy);
            Assert.Equal(!gems, cell.m_confirmLabel!.GameObject.ActiveInHierarchy);
            if (gems) Assert.Equal(product.gem.ToString(System.Globalization.CultureInfo.InvariantCulture), cell.m_confirmGemLabel.Text);
            else Assert.Equal(TavikIapUtility.GetFormatPrice(product.iapProduct), cell.m_confirmLabel.Text);
        }
        // Guards the loop above: if both products had the same kind of price, one of the two forms
        // would go untested.
        Assert.True(shop.GetProduct("pirate")!.gem > 0 && shop.GetProduct("hero")!.gem <= 0, "one of each");
        // No gem price and no store price: the button offers it for free.
        var any = Cell(closet, "pirate");
        any.SetPrice(0, null);
        Assert.Equal(UiKit.Translate("Free", "Free"), any.m_confirmLabel!.Text);
        Assert.True(any.m_confirmLabel.GameObject.ActiveSelf);
        Assert.False(any.m_confirmGemLabel!.GameObject.ActiveSelf);
        Assert.False(any.m_confirmGemIcon!.GameObject.ActiveSelf);
    }

    // ---- reward pop-ups ----

    /// <summary>Steps the first visit until a pop-up of type <typeparamref name="T"/> is open, claiming the ones before.</summary>
    private static T ClaimUntil<T>(AppRun run) where T : RedudClosetPopup
    {
        // Unlike OpenCloset, this leaves the wanted pop-up open and unclaimed for the caller. It
        // gives up after six rounds with an exception.
        for (int i = 0; i < 6; i++)
        {
            run.Host.RunUntil(() => Claimable() != null, 900, "a pop-up to claim");
            // Tested before the tap, so that the pop-up the caller asked for is not claimed here.
            if (EngineObject.FindObjectOfType<RedudClosetPopup>() is T found) return found;
            run.Host.Tap(Claimable()!.GameObject);
            run.Host.RunUntil(() => EngineObject.FindObjectOfType<RedudClosetPopup>() == null || Claimable() != null
                || EngineObject.FindObjectOfType<RedudClosetPopup>() is T, 900, "the pop-up claimed");
        }
        throw new InvalidOperationException("no " + typeof(T).Name);
    }

    [Fact]
    public void TheFirstVisit_ListsTheFreeCostumes_AndAtTheClaimEveryPictureFliesIntoTheClosetIcon()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        var icon = RedudClosetEntry.MapIcon(run.Map!)!;
        run.Host.RunUntil(() => icon.GameObject.ActiveInHierarchy && !run.Map!.IsBusy, 600, "closet icon shown");
        run.Host.Tap(icon.GameObject);
        var closet = WaitFor<RedudClosetPanel>(run, "closet open");
        var popup = ClaimUntil<MultipleSkinAcquiredUI>(run);
        // The list is kept from before the claim, so the ownership check at the end looks at the
        // same products.
        var free = closet.GetFreeRewardProduct();
        // With fewer than two costumes no copy of the template's item would be needed, and the
        // copying would go untested.
        Assert.True(free.Count >= 2, "free costumes: " + free.Count);
        // One item per product: the template's item and copies of it, in the products' order.
        var items = popup.Items();
        Assert.Equal(free.Select(p => p.productName), items.Select(i => i.m_productInfo!.productName));
        Assert.All(items, i => Assert.True(i.m_iconImage!.ChildCount > 0, "a picture"));
        Assert.True(popup.m_particleSystem!.GameObject.ActiveInHierarchy);
        Assert.False(popup.m_closetIconImage!.GameObject.ActiveSelf);

        run.Host.Tap(popup.m_claimButton!.GameObject);
        // The pictures fly together: there is one entry in the flying list for each item.
        run.Host.RunUntil(() => popup.m_flying.Count == items.Count, 10, "the pictures take off");
        Assert.True(popup.m_closetIconImage.GameObject.ActiveSelf);
        // A second claim while the pictures are in the air; the completion code further down must
        // still be None afterwards.
        popup.OnClaimClick();
        var target = popup.m_closetIconImage.Transform.Position;
        run.Host.RunUntil(() => popup.m_flying.Count == 0, 120, "the pictures arrived");
        // A picture is hidden on arrival but keeps its place, so its distance to the icon can
        // still be measured.
        Assert.All(items, i => Assert.False(i.m_iconImage!.GameObject.ActiveSelf));
        Assert.All(items, i => Assert.True(Vector2.Distance(i.m_iconImage!.Position, target) < 1f));
        Assert.Equal(MultipleSkinAcquiredUI.CompletionCode.None, popup.m_completionCode);
        run.Host.RunUntil(() => popup.m_completionCode == MultipleSkinAcquiredUI.CompletionCode.Claim, 120, "claimed");
        // The closet then gives them and puts them on.
        run.Host.RunUntil(() => free.All(p => p.IsOwn), 120, "free costumes owned");
    }

    [Fact]
    public void TheSeveralCostumesPopUp_ReusesTheItemsItHolds_AndDropsTheSurplus()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        var closet = OpenCloset(run);
        var shop = RedudSkinSystem.Instance.m_skinShop;
        var three = new[] { "pirate", "chef", "wizard" }.Select(n => shop.GetProduct(n)!).ToList();
        // Opened directly instead of through the first visit, so that the test chooses how many
        // costumes it holds.
        var popup = RedudClosetPopups.MultipleAcquired(closet.m_popupRoot!, null, 300, three);
        run.Host.Step(3);
        var first = popup.Items();
        Assert.Equal(new[] { "pirate", "chef", "wizard" }, first.Select(i => i.m_productInfo!.productName));
        // From three costumes to one: one item is kept and filled with the new product, and the
        // other 3 - 1 = 2 are destroyed.
        popup.SetupItems(new[] { shop.GetProduct("sailor")! });
        run.Host.Step(2);
        var after = popup.Items();
        Assert.Single(after);
        // Found by identity among the old items, which shows that the item was refilled and not
        // made anew.
        Assert.Contains(after[0], first);
        Assert.Equal("sailor", after[0].m_productInfo!.productName);
        Assert.Equal(2, first.Count(i => !EngineObject.IsAlive(i)));
    }

    [Fact]
    public void ARegularPlayersGems_ArriveThroughTheRewardPresentation_AtTheClaim_AndAreKeptAcrossARestart()
    {
        using var folder = new TempFolder();
        // Declared outside the first run because it is compared in the second.
        int expected;
        using (var run = OnTheMap(folder, 170))
        {
            SetGems(10);
            var icon = RedudClosetEntry.MapIcon(run.Map!)!;
            run.Host.RunUntil(() => icon.GameObject.ActiveInHierarchy && !run.Map!.IsBusy, 600, "closet icon shown");
            run.Host.Tap(icon.GameObject);
            var closet = WaitFor<RedudClosetPanel>(run, "closet open");
            var popup = ClaimUntil<RegularUserReward>(run);
            Assert.Equal(150, popup.m_rewardedGem);
            Assert.Equal("X150", popup.m_gemLabel!.Text);
            Assert.True(popup.m_particleSystem!.GameObject.ActiveInHierarchy);
            // The pop-up announces 150 gems but does not grant them; the balance stays at 10 until
            // the claim.
            Assert.Equal(10, Gems);

            run.Host.Tap(popup.m_claimButton!.GameObject);
            var effect = WaitFor<GameItemCollectEffect>(run, "the reward presentation");
            Assert.True(effect.m_isShow);
            // 10 + 150 = 160 while the effect is still running: the gems are granted at its start
            // and not at its end.
            Assert.Equal(160, Gems);
            Assert.Equal(RegularUserReward.CompletionCode.None, popup.m_completionCode);
            popup.OnClaimClick();                              // once only
            run.Host.RunUntil(() => !EngineObject.IsAlive(popup), 900, "reward claimed");
            Assert.False(EngineObject.IsAlive(effect) && effect.m_isShow);
            Idle(run, closet);
            expected = Gems;
            // Had the second claim counted, the balance would be 310.
            Assert.Equal(160, expected);
        }
        using var again = new AppRun(folder.Path);
        again.RunUntilEntryLeft(() => again.IsMapShown, "map after the restart");
        // Gems now reads the player of the new run, which knows the balance only from the data
        // folder.
        Assert.Equal(expected, Gems);
    }

    // ---- the desktop's own background ----

    [Fact]
    public void ALoadedClosetBackground_IsDrawnOverTheBackdrop_AtItsOwnShape_CoveringTheScreen()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        // Twice as wide as high, so a picture squeezed to the shape of the screen would fail the
        // ratio checks.
        var sprite = Sprite.Create(new Texture2D(512, 256, "redudClosetBackground_test"));
        // The field is static, so it is filled before the closet opens and keeps its value until
        // it is set again.
        CustomResources.redudClosetBackgroundSprite = sprite;
        var closet = OpenCloset(run);
        var background = closet.m_backgroundObject!;
        Assert.True(background.GameObject.ActiveInHierarchy);
        Assert.Same(sprite, background.m_image!.Sprite);
        Assert.Equal(2f, background.m_aspectRatio, 3);
        var size = ((RectTransform)background.Transform).SizeDelta;
        var screen = ((RectTransform)closet.m_backgroundCanvas!.Transform).Rect.size;
        Assert.Equal(2f, size.x / size.y, 2);
        // Both sides must reach the screen's, with half a unit allowed for rounding. At a ratio of
        // 2, a screen of 1080 x 1920 takes a picture of at least 3840 x 1920.
        Assert.True(size.x >= screen.x - 0.5f && size.y >= screen.y - 0.5f, "covers " + screen + " with " + size);
        // It lies over the wardrobe of the backdrop, under the content.
        Assert.Equal(closet.m_backgroundCanvas.Transform, background.Transform.Parent);
        Assert.True(closet.m_backgroundCanvas.SortingOrder < closet.m_contentCanvas!.SortingOrder);
    }

    [Fact]
    public void WithoutALoadedBackground_TheClosetShowsItsOwnBackdrop()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        // Emptied explicitly, because another test in the same process may have left a sprite in
        // the static field.
        CustomResources.redudClosetBackgroundSprite = null;
        var closet = OpenCloset(run);
        Assert.False(closet.m_backgroundObject!.GameObject.ActiveSelf);
    }
}
