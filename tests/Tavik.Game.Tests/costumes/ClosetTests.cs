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
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(passed);
        }
        var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        run.Host.RunUntil(() => TavikIAP.Instance.m_isIapInitialized || DesktopPlatformOptions.Current.StoreInit != DesktopStoreInit.Ready, 60, "store up");
        return run;
    }

    internal static int Gems => Player.Instance.m_inventory.GetItem(GameItemName.Name.Gem)!.value;

    internal static void SetGems(int gems) =>
        Player.Instance.m_inventory.ChangeGameItemValue(GameItemName.Name.Gem, gems - Gems, InventoryTrace.ChangedReason.Shop);

    internal static T WaitFor<T>(AppRun run, string what) where T : Behaviour
    {
        T? found = null;
        run.Host.RunUntil(() => (found = EngineObject.FindObjectOfType<T>()) != null, 600, what);
        return found!;
    }

    internal static void Idle(AppRun run, RedudClosetPanel closet) =>
        run.Host.RunUntil(() => !closet.IsBusy && EngineObject.FindObjectOfType<RedudClosetPopup>() == null, 900, "closet idle");

    /// <summary>Opens the closet from its map icon and claims the first visit's pop-ups.</summary>
    internal static RedudClosetPanel OpenCloset(AppRun run)
    {
        var icon = RedudClosetEntry.MapIcon(run.Map!)!;
        run.Host.RunUntil(() => icon.GameObject.ActiveInHierarchy && !run.Map!.IsBusy, 600, "closet icon shown");
        run.Host.Tap(icon.GameObject);
        var closet = WaitFor<RedudClosetPanel>(run, "closet open");
        for (int i = 0; i < 6; i++)
        {
            run.Host.RunUntil(() => (!closet.IsBusy && EngineObject.FindObjectOfType<RedudClosetPopup>() == null)
                || Claimable() != null, 900, "a pop-up or the idle closet");
            var button = Claimable();
            if (button == null) break;
            run.Host.Tap(button.GameObject);
            run.Host.Step(5);
        }
        Idle(run, closet);
        return closet;
    }

    /// <summary>The claim button of the pop-up on screen once it can be tapped.</summary>
    internal static Button? Claimable()
    {
        var popup = EngineObject.FindObjectOfType<RedudClosetPopup>();
        if (popup == null || popup.IsBusy || popup.m_canvas == null || !popup.m_canvas.Enabled) return null;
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
        Idle(run, closet);
    }

    internal static RedudCloset_SkinBarItem Cell(RedudClosetPanel closet, string product) =>
        closet.m_skinBarManager!.m_currentSkinBar!.m_items.First(i => i.m_data?.productInfo.productName == product);

    private static DesktopStoreDialog WaitStoreDialog(AppRun run)
    {
        DesktopStoreDialog? dialog = null;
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
        Assert.Equal("hero", closet.m_redudView!.m_skinState!.m_currentSuitData.GetCompleteSuit()?.name);

        run.Host.Tap(closet.m_gemButton!.GameObject);
        var shop = WaitFor<ShopPanel>(run, "shop open");
        run.Host.RunUntil(() => shop.m_curShopView != null && !shop.IsBusy(), 300, "shop idle");
        run.Host.Step(40);
        Assert.Same(shop.m_gemShopView, shop.m_curShopView);
        Assert.False(shop.m_autoClose);
        // The shop draws above every part of the closet, its tabs and cells included.
        Assert.True(shop.m_contentCanvas!.SortingOrder > closet.m_contentCanvas!.SortingOrder);
        Assert.True(shop.m_backgroundCanvas!.SortingOrder > closet.m_contentCanvas.SortingOrder);

        var bundle = shop.m_gemShopView!.m_items.OfType<ShopListItemSkinBundle>().Single(b => b.m_productName == "hero");
        run.Host.Tap(bundle.m_mainButton!.GameObject);
        var dialog = WaitStoreDialog(run);
        run.Host.Tap(dialog.m_confirmButton!.GameObject);
        // The shop celebrates the suit; claim it.
        var acquired = WaitFor<SkinAcquiredUI>(run, "the suit's pop-up");
        run.Host.RunUntil(() => Claimable() != null, 600, "claim shown");
        run.Host.Tap(Claimable()!.GameObject);
        run.Host.RunUntil(() => !EngineObject.IsAlive(acquired) && !shop.IsBusy(), 900, "pop-up gone");
        Assert.True(system.m_skinStore.GetSuit("hero")!.IsOwn());

        run.Host.Tap(shop.m_closeButton!.GameObject);
        Idle(run, closet);
        Assert.False(EngineObject.IsAlive(shop), "the closet closed the shop");
        // The panda in the closet wears the new suit.
        var state = closet.m_redudView!.m_skinState!;
        Assert.Same(state.m_previewCompleteSuitData, state.m_currentSuitData);
        Assert.Equal("hero", state.m_currentSuitData.GetCompleteSuit()?.name);

        // Leaving keeps it on: the closet's own outfits hold it now.
        run.Host.Tap(closet.m_closeButton!.GameObject);
        run.Host.RunUntil(() => !EngineObject.IsAlive(closet), 300, "closet closed");
        Assert.Equal("hero", system.GetCurrentSuit()!.GetCompleteSuit()?.name);
        Assert.Contains("\"suit_name\":\"hero\"", Settings.GetString(RedudSkinSaveData.kSettingsKey), StringComparison.Ordinal);
    }

    [Fact]
    public void ShortOfGems_TheShopOpensAboveTheCloset_AndClosingItWithoutBuyingTakesNothing()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        var closet = OpenCloset(run);
        SetGems(0);
        ShowTab(run, closet, SkinPart.PartType.None);
        var pirate = Cell(closet, "pirate");
        run.Host.Tap(pirate.m_mainButton!.GameObject);
        Idle(run, closet);
        run.Host.Tap(pirate.m_confirmButton!.GameObject);
        var shop = WaitFor<ShopPanel>(run, "shop open");
        run.Host.RunUntil(() => shop.m_curShopView != null && !shop.IsBusy(), 300, "shop idle");
        run.Host.Step(40);
        Assert.Same(shop.m_gemShopView, shop.m_curShopView);
        run.Host.Tap(shop.m_closeButton!.GameObject);
        Idle(run, closet);
        Assert.False(EngineObject.IsAlive(shop));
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
        int clicks = Played(GameSounds.kClosetClick);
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
        Assert.Contains(played[3], names);
        // It goes back to idle after a reaction.
        run.Host.RunUntil(() => anim.GetCurrent(0)?.AnimationName == "idle", 600, "idle again");

        // Without an animation on its first track the panda does not react.
        anim.ClearTracks();
        clicks = Played(GameSounds.kClosetClick);
        run.Host.Tap(view.GameObject);
        run.Host.Step(2);
        Assert.Equal(clicks, Played(GameSounds.kClosetClick));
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
        var shopCells = CellsInBars(closet);
        int made = pool.m_createdCount;
        Assert.Equal(shopCells.Count, made);
        // Every suit is listed, more than the viewport holds: the player scrolls to the end.
        Assert.True(suits.m_scrollRect!.Content!.SizeDelta.x > suits.m_scrollRect.ViewRect.Rect.width);
        suits.m_scrollRect.HorizontalNormalizedPosition = 1f;
        Assert.True(suits.m_scrollRect.HorizontalNormalizedPosition > 0.9f);

        run.Host.Tap(closet.m_closetTypeButton!.m_button!.GameObject);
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
        Assert.Subset(shopCells, CellsInBars(closet));
        var idle = pool.m_suitPool.Concat(pool.m_partPool).ToList();
        Assert.NotEmpty(idle);
        Assert.All(idle, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.All(idle, c => Assert.Same(suits.m_shared.m_itemPoolRoot, c.Transform.Parent));
        int owned = closet.m_storeState!.ownSuits.Count;
        Assert.Equal(Math.Max(3, owned), suits.m_items.Count);
        Assert.All(suits.m_items.Take(owned), c => Assert.Contains(c.m_data, closet.m_storeState.ownSuits));
        // A short list is padded with empty cells that show their mark and take no tap.
        var empty = suits.m_items.Skip(owned).ToList();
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
}
