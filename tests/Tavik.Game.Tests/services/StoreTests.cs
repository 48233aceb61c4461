using System.Collections;
using Tavik.Engine;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;

namespace Tavik.Tests.Services;

/// <summary>Buying through the shop and the desktop's stand-in store, as a player goes: the map's coin
/// button, the entry's price, the stand-in dialog, the coins arriving and staying across restarts.</summary>
public sealed class StoreTests
{
    private const string kCoins600 = "com.tavik.orvel.coins600";

    /// <summary>A returning player on the map (level 5 open), on the data folder.</summary>
    private static AppRun OnTheMap(TempFolder folder, Action? beforeBoot = null)
    {
        // The first run exists to leave a save behind: it reaches the first level, moves the main
        // level on and is disposed before the second run boots from the same folder. The index
        // counts from zero, so 4 means level 5.
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(4);
        }
        // The hook goes to this second boot, not to the preparing run, so a store option set in it
        // is in place before the store starts up.
        var run = new AppRun(folder.Path, beforeBoot);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        // A store that is set not to become ready would never raise the flag, so for it the second
        // condition ends the wait at once instead of letting the 60 frames run out.
        run.Host.RunUntil(() => TavikIAP.Instance.m_isIapInitialized || DesktopPlatformOptions.Current.StoreInit != DesktopStoreInit.Ready, 60, "store up");
        return run;
    }

    /// <summary>
    /// Read afresh from the current player at each use. Tests therefore keep an earlier amount in a
    /// local before they buy or restart.
    /// </summary>
    private static int Coins => Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value;

    /// <summary>Taps the map's coin button and steps until the shop's list has slid in.</summary>
    private static ShopPanel OpenShop(AppRun run)
    {
        // The waits go in order: the panel must exist before its state can be asked, then it must
        // be idle with its list laid out. The 40 further frames let the entries come to rest,
        // since callers tap and measure them by position.
        run.Host.Tap(run.Map!.m_hud!.m_coinShopButton!.GameObject);
        ShopPanel? shop = null;
        run.Host.RunUntil(() => (shop = EngineObject.FindObjectOfType<ShopPanel>()) != null, 30, "shop open");
        run.Host.RunUntil(() => !shop!.IsBusy() && shop.m_coinShopView!.m_isLayouted, 120, "shop idle");
        run.Host.Step(40);
        return shop!;
    }

    /// <summary>
    /// The slash makes the asset name match as a whole last path segment: "Coins600" finds a path
    /// ending in "/Coins600" but not one ending in "/MoreCoins600". First throws if the shop has no
    /// such entry.
    /// </summary>
    private static ShopListItem Entry(ShopPanel shop, string asset) =>
        shop.m_coinShopView!.m_items.First(i => i.m_productPath.EndsWith("/" + asset, StringComparison.Ordinal));

    /// <summary>
    /// Looked up through the current TavikIAP instance at each use, so after a restart it gives the
    /// new run's store and not a disposed one.
    /// </summary>
    private static DesktopStore Store => TavikIAP.Instance.Listener.DesktopStore!;

    /// <summary>
    /// The dialog has to exist and have finished its opening before it is returned, because callers
    /// tap its buttons straight away.
    /// </summary>
    private static DesktopStoreDialog WaitDialog(AppRun run)
    {
        DesktopStoreDialog? dialog = null;
        run.Host.RunUntil(() => (dialog = Store.Dialog) != null && dialog.IsShowCompleted(), 60, "stand-in store dialog open");
        return dialog!;
    }

    /// <summary>
    /// The loading view, the shop and the purchase flag are waited for together, as the purchase is
    /// over for the player once the three have let go. An idle shop meets the same conditions, so
    /// tap a price before calling this. It says nothing of the outcome: success, refusal and
    /// time-out end here alike.
    /// </summary>
    private static void WaitPurchaseOver(AppRun run, ShopPanel shop) =>
        run.Host.RunUntil(() => !AppResource.Instance.IsShowingIapLoadingView() && !shop.IsBusy() && !TavikIAP.Instance.m_isPurchasing, 600, "purchase over");

    /// <summary>
    /// Follows one purchase from tap to restart and checks the coins at each stage: unchanged while
    /// the dialog is open, 600 more after confirming, and the same amount after a second boot.
    /// </summary>
    [Fact]
    public void ABuyFromTheMapShop_IsConfirmedInTheStandInDialog_TheCoinsArriveAndAreSaved_AndARestartKeepsThemOnce()
    {
        using var folder = new TempFolder();
        int coinsAfter;
        string transaction;
        using (var run = OnTheMap(folder))
        {
            var shop = OpenShop(run);
            var entry = Entry(shop, "Coins600");
            Assert.Equal("USD 1.99", entry.m_priceLabel!.Text);
            // The later amounts are compared with this one and not with a fixed number, so the
            // test does not depend on what a new player starts with.
            int before = Coins;
            Assert.Equal(before, shop.m_coinItemView!.Shown);

            run.Host.Tap(entry.m_mainButton!.GameObject);
            var dialog = WaitDialog(run);
            Assert.True(AppResource.Instance.IsShowingIapLoadingView());
            // One price form on the button and in the dialog; a player is not offered the failure switch.
            Assert.Equal("USD 1.99", dialog.m_priceLabel!.Text);
            Assert.False(dialog.m_failureToggle!.GameObject.ActiveInHierarchy);
            Assert.Equal(before, Coins);
            run.Host.Tap(dialog.m_confirmButton!.GameObject);
            WaitPurchaseOver(run, shop);

            Assert.Equal(before + 600, Coins);
            // The player's coins are already checked above; the shop's counter is given one more
            // frame to show them.
            run.Host.Step();
            Assert.Equal(before + 600, shop.m_coinItemView.Shown);
            Assert.True(run.Log.Contains("Shop, BuyProductCo True"));
            // The purchase must leave the same trace everywhere: one transaction and one product
            // in the record, nothing pending at the store, and a purchase count of 1. Single also
            // fails if the transaction was recorded twice.
            var record = TavikIAP.Instance.m_productRecord;
            transaction = record.m_record.transactionID.Single();
            Assert.StartsWith("fake-", transaction);
            Assert.Equal(new[] { kCoins600 }, record.ProductIds);
            Assert.Empty(DesktopStore.ReadPending().purchases);
            Assert.Equal(1, GameStorage.GetData().iapCount);
            // The grant was saved before the pending purchase was closed.
            Assert.True(run.IndexOfLog("ConfirmPurchaseProduct, before, " + kCoins600) > 0);
            // Kept beyond the run, together with the transaction id, for comparison after the
            // restart.
            coinsAfter = Coins;

            // The shop stays open and closes on its button.
            run.Host.RunUntil(() => !shop.IsBusy(), 200, "shop idle after the purchase");
            run.Host.Tap(shop.m_closeButton!.GameObject);
            run.Host.RunUntil(() => !EngineObject.IsAlive(shop) && !run.Map!.IsBusy, 60, "shop closed");
        }

        // A restart on the same folder keeps the coins once, and nothing is delivered again.
        using var again = new AppRun(folder.Path);
        again.RunUntilEntryLeft(() => again.IsMapShown, "map shown again");
        again.Host.RunUntil(() => TavikIAP.Instance.m_isIapInitialized, 60, "store up again");
        // Ten more frames after the store is up give an unwanted second delivery the chance to
        // appear before the coins are compared.
        again.Host.Step(10);
        Assert.Equal(coinsAfter, Coins);
        Assert.Equal(0, again.CountLog("IAP, Start Restore Product"));
        Assert.True(TavikIAP.Instance.m_productRecord.HasTransaction(transaction));
    }

    /// <summary>
    /// Covers a purchase that is fully saved in the game but still open at the store. The second
    /// boot must recognise its transaction, close it at the store and leave the coins alone.
    /// </summary>
    [Fact]
    public void AKillAfterTheGrantSave_BeforeThePendingPurchaseIsClosed_DeliversItAgain_AndItIsOnlyClosed()
    {
        using var folder = new TempFolder();
        int coinsAfter;
        DesktopStore.PendingFile pendingAtConfirm;
        using (var run = OnTheMap(folder))
        {
            var shop = OpenShop(run);
            run.Host.Tap(Entry(shop, "Coins600").m_mainButton!.GameObject);
            run.Host.Tap(WaitDialog(run).m_confirmButton!.GameObject);
            // The pending entry lives just from the confirmation to the close, so it has to be
            // captured here. After WaitPurchaseOver the file would already be empty.
            run.Host.RunUntil(() => DesktopStore.ReadPending().purchases.Count == 1, 10, "pending purchase written");
            pendingAtConfirm = DesktopStore.ReadPending();
            WaitPurchaseOver(run, shop);
            coinsAfter = Coins;
        }
        // The state a kill leaves between the grant save and the close: everything saved, the purchase still open.
        File.WriteAllText(DesktopStore.PendingFilePath.Replace(Application.PersistentDataPath, folder.Path, StringComparison.Ordinal),
            Json.ToJson(pendingAtConfirm));

        using var again = new AppRun(folder.Path);
        again.RunUntilEntryLeft(() => again.IsMapShown, "map shown again");
        again.Host.RunUntil(() => TavikIAP.Instance.m_isIapInitialized, 60, "store up again");
        // Waiting for the closing log line proves that the store did deliver again. Without it,
        // unchanged coins could simply mean that nothing had happened yet.
        again.Host.RunUntil(() => again.CountLog("ConfirmPurchaseProduct, after, " + kCoins600) == 1, 30, "redelivery closed");
        again.Host.Step(3);
        Assert.Equal(coinsAfter, Coins);
        // No recovery was logged, and the record below still holds one product, so the redelivery
        // was neither granted nor recorded a second time.
        Assert.Equal(0, again.CountLog("IAP, Recover game item"));
        Assert.Empty(DesktopStore.ReadPending().purchases);
        Assert.Single(TavikIAP.Instance.m_productRecord.ProductIds);
    }

    /// <summary>
    /// Differs from the kill after the grant save in that the purchase record is lost too. The
    /// inventory file holds the coins along with the ids of granted transactions, so the coins must
    /// not come twice although the record no longer knows the purchase.
    /// </summary>
    [Fact]
    public void AKillAfterTheInventoryIsWritten_BeforeThePurchaseRecord_DeliversThePurchaseAgain_WithoutItsCoinsTwice()
    {
        using var folder = new TempFolder();
        int coinsAfter;
        string settingsBefore;
        DesktopStore.PendingFile pendingAtConfirm;
        string settingsPath = Path.Combine(folder.Path, SettingsStore.FileName);
        using (var run = OnTheMap(folder))
        {
            var shop = OpenShop(run);
            // Brings the settings file up to date before it is copied, so that writing the copy
            // back later undoes the purchase and nothing older.
            Settings.Save();
            settingsBefore = File.ReadAllText(settingsPath);
            run.Host.Tap(Entry(shop, "Coins600").m_mainButton!.GameObject);
            run.Host.Tap(WaitDialog(run).m_confirmButton!.GameObject);
            run.Host.RunUntil(() => DesktopStore.ReadPending().purchases.Count == 1, 10, "pending purchase written");
            pendingAtConfirm = DesktopStore.ReadPending();
            WaitPurchaseOver(run, shop);
            coinsAfter = Coins;
            // Read from the file and not from memory: the rebuilt state relies on the inventory on
            // disk already holding the coins.
            Assert.Equal(coinsAfter, SavedInventory.Amount(folder.Path, GameItemName.Name.Coin));
        }
        // The state a kill leaves inside the grant's save: the inventory written with the coins, the settings
        // (the purchase record, the main record) not yet, and the purchase still open at the store.
        File.WriteAllText(settingsPath, settingsBefore);
        // With the old settings and this entry in place, the folder holds new coins, an old
        // purchase record and an open purchase, all before the next boot reads them.
        File.WriteAllText(Path.Combine(folder.Path, DesktopStore.kPendingFileName), Json.ToJson(pendingAtConfirm));
        string transaction = pendingAtConfirm.purchases.Single().transactionId;

        using (var again = new AppRun(folder.Path))
        {
            again.RunUntilEntryLeft(() => again.IsMapShown, "map shown again");
            again.Host.RunUntil(() => TavikIAP.Instance.m_isIapInitialized, 60, "store up again");
            again.Host.RunUntil(() => again.CountLog("ConfirmPurchaseProduct, after, " + kCoins600) == 1, 60, "redelivery closed");
            again.Host.Step(3);
            Assert.Equal(coinsAfter, Coins);
            Assert.Equal(0, again.CountLog("IAP, Recover game item"));
            // The redelivery has to repair what the rollback removed. The transaction is in the
            // record again, and the purchase count, undone with the settings, is back at 1 and not
            // 2.
            Assert.True(TavikIAP.Instance.m_productRecord.HasTransaction(transaction));
            Assert.Equal(1, GameStorage.GetData().iapCount);
            Assert.Empty(DesktopStore.ReadPending().purchases);
        }
        // One more boot shows that the repaired state was itself saved and that a later start adds
        // no coins.
        using var third = new AppRun(folder.Path);
        third.RunUntilEntryLeft(() => third.IsMapShown, "map shown a third time");
        third.Host.Step(10);
        Assert.Equal(coinsAfter, Coins);
    }

    /// <summary>
    /// The list of granted transactions is optional in the inventory file: without it the items
    /// still load, and no transaction counts as granted.
    /// </summary>
    [Fact]
    public void AnInventoryFileWithoutTransactions_StillLoads()
    {
        using var folder = new TempFolder();
        int coins;
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            coins = Coins;
        }
        var path = Path.Combine(folder.Path, Inventory.kFileName);
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Takes out that one key and leaves the rest as the game wrote it, so a failure can be put
        // down to the missing list.
        node.Remove("grantedTransactions");
        File.WriteAllText(path, node.ToJsonString());
        using var again = new AppRun(folder.Path);
        // Loading the inventory is enough here, so the run stops at the end of initialisation and
        // does not go on to a level or the map.
        again.RunUntilInitCompleted();
        Assert.Equal(coins, Coins);
        Assert.False(Player.Instance.m_inventory.HasGrantedTransaction("fake-1"));
    }

    [Fact]
    public void TheBackKey_ClosesTheShopAsItsCloseButtonDoes()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var shop = OpenShop(run);
        run.Host.PressKey(KeyCode.Escape);
        run.Host.RunUntil(() => !EngineObject.IsAlive(shop) && !run.Map!.IsBusy, 120, "shop closed by the back key");
        // The panel is destroyed by now, but its managed object can still be read. Its code shows
        // that the back key took the same way out as the close button.
        Assert.Equal(ShopPanel.CompletionCode.Close, shop.m_completionCode);
        // The list of active panels must be empty too; a leftover entry would still be there for
        // the next key press to find.
        Assert.Null(UIPanel.s_activePanelList.Last?.Value);
    }

    /// <summary>
    /// The mark needs two things at once: the sale switch is on and the bundle's product removes
    /// ads. Both switch values are run, so neither condition can be dropped unnoticed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABundleThatRemovesTheAds_SaysSoBesideItsItems_OnlyWhileRemovingTheAdsIsOnSale(bool onSale)
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        // Set before the shop opens, so that the entries are built with this value.
        OnlineParamManager.s_isAnyIapRemoveAd = onSale;
        var shop = OpenShop(run);
        run.Host.Step(2);
        var bundles = shop.m_coinShopView!.m_items.OfType<ShopListItemBundle>().ToList();
        Assert.NotEmpty(bundles);
        foreach (var bundle in bundles)
            Assert.Equal(onSale && bundle.Product!.removeAd, bundle.m_noAdsMark!.ActiveSelf);
        // With the sale on, at least one bundle must show the mark. Without this check the loop
        // would also pass if no product removed ads, as it would then compare false with false
        // throughout.
        Assert.Equal(onSale, bundles.Any(b => b.m_noAdsMark!.ActiveSelf));
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, which is enough to span the rectangle. Taking the
    /// smaller and larger of each coordinate keeps width and height positive even if the part is
    /// mirrored, for example corners at x 30 and 10 give 10 to 30.
    /// </summary>
    private static Rect WorldRect(Component part)
    {
        var c = new Vector3[4];
        ((RectTransform)part.Transform).GetWorldCorners(c);
        return Rect.MinMaxRect(MathF.Min(c[0].x, c[2].x), MathF.Min(c[0].y, c[2].y), MathF.Max(c[0].x, c[2].x), MathF.Max(c[0].y, c[2].y));
    }

    /// <summary>
    /// Allows half a unit of rounding on each side: with an outer edge at 10, an inner edge at 9.6
    /// still counts as inside and one at 9.4 does not.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    /// <summary>
    /// Measures the shop as laid out, in world rectangles, so overlaps and empty bands are found
    /// without comparing pictures. Bundles and single packs have different layouts and are checked
    /// by separate rules.
    /// </summary>
    [Fact]
    public void EveryShopCard_IsFittedToWhatItShows_WithThePriceBesideTheItems()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var shop = OpenShop(run);
        var view = shop.m_coinShopView!;
        // Part of the list is hidden until it is expanded, and hidden entries would be measured in
        // a layout the player does not see. The 40 frames after the wait let the cards settle.
        run.Host.Tap(view.m_expandListButton!.GameObject);
        run.Host.RunUntil(() => !shop.IsBusy() && view.m_items.All(i => i.GameObject.ActiveInHierarchy), 240, "the whole list shown");
        run.Host.Step(40);

        int bundles = 0, packs = 0;
        foreach (var entry in view.m_items)
        {
            // Entries without a price button are not product cards, and the expand button is an
            // entry of the list with no product to measure.
            if (entry.m_mainButton == null || entry is ShopListItemExpandButton) continue;
            var card = WorldRect(entry);
            var price = WorldRect(entry.m_mainButton);
            Assert.True(Inside(price, card), entry.m_productPath + ": the price is inside its card");
            if (entry is ShopListItemBundle bundle)
            {
                bundles++;
                // Counts what is visible: the active item slots, and the no-ads mark as one more
                // slot when it shows. The next check expects one slot per item plus one for ad
                // removal, so four items with ad removal need five.
                var slots = bundle.m_shopBundleItems.Where(x => x != null && x.GameObject.ActiveInHierarchy).Select(x => WorldRect(x!))
                    .Concat(bundle.m_noAdsMark!.ActiveInHierarchy ? new[] { WorldRect(bundle.m_noAdsMark.Transform) } : Array.Empty<Rect>()).ToList();
                Assert.True(slots.Count == bundle.Product!.gameItems.Count + (bundle.Product.removeAd ? 1 : 0), entry.m_productPath + ": a slot per item");
                var title = WorldRect(bundle.m_titleLabel!);
                foreach (var slot in slots)
                {
                    Assert.True(Inside(slot, card), entry.m_productPath + ": its items are inside the card");
                    Assert.False(slot.Overlaps(price), entry.m_productPath + ": an item under the price button");
                    Assert.False(slot.Overlaps(title), entry.m_productPath + ": an item under the title");
                    // Side by side: the price stands level with the items, not in a band of its own.
                    Assert.InRange(price.center.y, slot.yMin, slot.yMax);
                }
                // No band of the card is left empty: the title and the row of items fill it, with a margin.
                float used = title.height + slots.Max(r => r.height);
                // The height in use is the title plus the tallest slot, and 80 units may be added
                // as margin. A title of 50 and slots of 120 would allow a card of up to 250.
                Assert.True(card.height <= used + 80f, entry.m_productPath + $": card {card.height} high for {used} of content");
            }
            else
            {
                packs++;
                // An entry that is neither a bundle nor a coin pack is taken to be a gem pack, so
                // a new kind of entry makes the cast throw here until it gets a branch of its own.
                var count = entry is ShopListItemCoin coin ? coin.m_coinCountLabel! : ((ShopListItemGem)entry).m_gemCountLabel!;
                // The label's parent is measured and not the label, because the parent holds the
                // bonus line as well and the two are centred as one block.
                var text = WorldRect(count.Transform.Parent!);
                Assert.True(Inside(text, card), entry.m_productPath + ": the count is inside its card");
                // The count (with its bonus line, if any) is centred down the card, as the icon and price are.
                Assert.Equal(card.center.y, text.center.y, 0);
                // A precision of 0 compares both centres rounded to whole units, so 100.2 and
                // 100.4 agree while 100.4 and 100.6 do not.
                Assert.Equal(card.center.y, price.center.y, 0);
            }
        }
        // Exact counts keep the loop from passing on a short or empty list. They have to be
        // changed along with the shop's catalogue.
        Assert.Equal(3, bundles);
        Assert.Equal(4, packs);
    }

    [Fact]
    public void APacksBonusLine_ReadsInTheLanguageChosen()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var shop = OpenShop(run);
        Assert.Equal("20% More", Entry(shop, "Coins1800").m_moreLabel!.Text);
        // A pack without a bonus has no such label at all, so code that reads it must expect null
        // and not an empty text.
        Assert.Null(Entry(shop, "Coins600").m_moreLabel);
        run.Host.Tap(shop.m_closeButton!.GameObject);
        run.Host.RunUntil(() => !run.Map!.IsBusy, 240, "shop closed");

        // The language changes while the shop is closed. The second shop is opened afresh and its
        // entry looked up again, so the test covers newly built texts and not a switch under an
        // open shop.
        LanguageManager2.Instance.SetCurrentLanguageCode("zh-CN");
        shop = OpenShop(run);
        Assert.Equal("多送20%", Entry(shop, "Coins1800").m_moreLabel!.Text);
    }

    /// <summary>
    /// Two answers are given by hand in the dialog; the other two come from the store's answer
    /// option, which is set before the tap and for which no dialog is awaited.
    /// </summary>
    public enum Refusal { DialogCancel, DialogFailureToggle, SwitchCancel, SwitchFail }

    /// <summary>
    /// The four ways must end alike: same coins, empty record, nothing pending, a purchase count of
    /// 0, and the shop still open for another try.
    /// </summary>
    [Theory]
    [InlineData(Refusal.DialogCancel)]
    [InlineData(Refusal.DialogFailureToggle)]
    [InlineData(Refusal.SwitchCancel)]
    [InlineData(Refusal.SwitchFail)]
    public void ACancelledOrFailedPurchase_GrantsAndRecordsNothing_AndLeavesNoPendingPurchase(Refusal how)
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var shop = OpenShop(run);
        int before = Coins;
        if (how == Refusal.SwitchCancel) DesktopPlatformOptions.Current.StoreAnswer = DesktopStoreAnswer.Cancel;
        if (how == Refusal.SwitchFail) DesktopPlatformOptions.Current.StoreAnswer = DesktopStoreAnswer.Fail;
        // The dialog's failure switch is a developer's: shown in developer mode only.
        if (how == Refusal.DialogFailureToggle) TavikRW.s_isGiven = true;
        run.Host.Tap(Entry(shop, "Coins1800").m_mainButton!.GameObject);
        if (how is Refusal.DialogCancel or Refusal.DialogFailureToggle)
        {
            var dialog = WaitDialog(run);
            if (how == Refusal.DialogCancel) run.Host.Tap(dialog.m_cancelButton!.GameObject);
            else
            {
                Assert.True(dialog.m_failureToggle!.GameObject.ActiveInHierarchy);
                run.Host.Tap(dialog.m_failureToggle.GameObject);
                // Confirms that the tap reached the switch. Otherwise the confirmation below would
                // be an ordinary purchase and the test would fail for a misleading reason.
                Assert.True(dialog.m_simulateFailure);
                run.Host.Tap(dialog.m_confirmButton!.GameObject);
            }
        }
        WaitPurchaseOver(run, shop);
        // A few frames more, so that a grant arriving just after the end of the purchase would
        // still be noticed.
        run.Host.Step(5);
        Assert.Equal(before, Coins);
        Assert.Empty(TavikIAP.Instance.m_productRecord.ProductIds);
        Assert.Empty(DesktopStore.ReadPending().purchases);
        // Cancelling is not told apart from failing in this result: both leave Fail.
        Assert.Equal(TavikIAP.PurchasingResult.Fail, TavikIAP.Instance.m_purchaseResult);
        Assert.True(run.Log.Contains("Shop, BuyProductCo False"));
        Assert.True(EngineObject.IsAlive(shop));
        Assert.Equal(0, GameStorage.GetData().iapCount);
    }

    /// <summary>Runs a routine on a probe object and steps until it ends.</summary>
    private static void RunRoutine(AppRun run, IEnumerator routine)
    {
        // A routine needs a live component to run on, so a throwaway object carries it. It is
        // destroyed after the routine has ended, because destroying it earlier could cut the
        // routine short.
        var probe = new GameObject("RoutineProbe").AddComponent<RoutineProbe>();
        var r = probe.StartRoutine(routine);
        run.Host.RunUntil(() => r.IsDone, 600, "routine done");
        EngineObject.Destroy(probe.GameObject);
    }

    /// <summary>
    /// Adds nothing of its own and serves as the component on which RunRoutine starts a routine.
    /// </summary>
    private sealed class RoutineProbe : Behaviour { }

    /// <summary>
    /// The purchase result is kept in the shared TavikIAP instance and outlives the IapBuyProduct
    /// that caused it. A later refused purchase or restore must not take the old Purchased for its
    /// own success.
    /// </summary>
    [Fact]
    public void AStaleSuccess_NeverGrantsAgain_NeitherToARefusedPurchaseNorToARestore()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        // The store confirms by itself, so the routines can be run directly, without shop or
        // dialog.
        DesktopPlatformOptions.Current.StoreAnswer = DesktopStoreAnswer.Confirm;
        var iap = TavikIAP.Instance;
        var product = iap.GetTavikProduct(kCoins600)!;
        var first = new IapBuyProduct();
        RunRoutine(run, first.BuyProductCo(product, OrderSource.Type.LevelMap));
        Assert.True(first.m_isSuccess);
        // This is the value that goes stale: it stays in the service while the next two attempts
        // are made.
        Assert.Equal(TavikIAP.PurchasingResult.Purchased, iap.m_purchaseResult);
        int coins = Coins;

        // The store goes away: the next purchase is refused, and the earlier "Purchased" must not count.
        iap.m_isIapInitialized = false;
        var refused = new IapBuyProduct();
        RunRoutine(run, refused.BuyProductCo(product, OrderSource.Type.LevelMap));
        Assert.False(refused.m_isSuccess);
        Assert.Equal(coins, Coins);
        // The store is marked ready again, so the restore is not turned away for the same reason
        // as the purchase before it.
        iap.m_isIapInitialized = true;

        // The desktop cannot restore on request: a restore after the purchase is no success either.
        var restore = new IapBuyProduct();
        RunRoutine(run, restore.RestoreProductCo());
        Assert.False(restore.m_isSuccess);
        // The restore leaves None, which shows that the old Purchased was cleared and not merely
        // ignored.
        Assert.Equal(TavikIAP.PurchasingResult.None, iap.m_purchaseResult);
        Assert.Equal(coins, Coins);
        Assert.Single(iap.m_productRecord.ProductIds);
    }

    /// <summary>
    /// Starts from a hand-written pending file with one product the game sells and one it does not
    /// know. The first must be granted once and closed; the second must be set aside without
    /// blocking later purchases.
    /// </summary>
    [Fact]
    public void APurchasePendingAtTheNextStart_IsDeliveredIntoTheRestoreQueue_AndGrantedOnce()
    {
        using var folder = new TempFolder();
        int coins;
        using (var run = OnTheMap(folder)) coins = Coins;
        // A purchase confirmed in a run that ended before it was delivered.
        var pending = new DesktopStore.PendingFile();
        pending.purchases.Add(new DesktopStore.PendingPurchase { productId = kCoins600, transactionId = "fake-left-over", time = 1 });
        // No product in the game answers to this id, so the delivery can be neither granted nor
        // closed.
        pending.purchases.Add(new DesktopStore.PendingPurchase { productId = "com.tavik.orvel.retired", transactionId = "fake-retired", time = 1 });
        File.WriteAllText(Path.Combine(folder.Path, DesktopStore.kPendingFileName), Json.ToJson(pending));

        using (var run = new AppRun(folder.Path))
        {
            run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
            run.Host.RunUntil(() => run.CountLog("IAP, Recover game item") == 1, 60, "left-over purchase granted");
            run.Host.Step(5);
            Assert.Equal(coins + 600, Coins);
            Assert.True(TavikIAP.Instance.m_productRecord.HasTransaction("fake-left-over"));
            Assert.Empty(TavikIAP.Instance.m_productsWillBeRestored);
            // The unknown product is moved from the restore queue to the parked list. The queue
            // has to end up empty, as the purchase attempted at the end of this run must not be
            // held back by it.
            Assert.Equal(new[] { "com.tavik.orvel.retired" }, TavikIAP.Instance.m_parkedRestores);
            // The unknown product stays open at the store; the granted one is closed.
            Assert.Equal(new[] { "fake-retired" }, DesktopStore.ReadPending().purchases.Select(p => p.transactionId));
            Assert.True(TavikIAP.Instance.PurchaseProduct(kCoins600), "a parked entry blocks no purchase");
        }

        using var third = new AppRun(folder.Path);
        third.RunUntilEntryLeft(() => third.IsMapShown, "map shown a third time");
        third.Host.RunUntil(() => TavikIAP.Instance.m_isIapInitialized, 60, "store up");
        third.Host.Step(10);
        Assert.Equal(coins + 600, Coins);
        // The granted purchase was closed and does not return. The unknown one is still open at
        // the store, so it is delivered and found invalid once more in this run.
        Assert.Equal(0, third.CountLog("IAP, Recover game item"));
        Assert.Equal(1, third.CountLog("RestoreIAPProduct Found invalid product, com.tavik.orvel.retired"));
    }

    /// <summary>
    /// Covers both sides of the time-out: one second before it the purchase still waits, after it
    /// the purchase has failed, and a delivery that comes later is still granted to the player.
    /// </summary>
    [Fact]
    public void AStoreThatNeverAnswers_EndsThePurchaseAfterItsTimeOut_AndALateDeliveryIsGrantedThroughTheRestoreQueue()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var shop = OpenShop(run);
        DesktopPlatformOptions.Current.StoreAnswer = DesktopStoreAnswer.Never;
        int before = Coins;
        var iap = TavikIAP.Instance;
        run.Host.Tap(Entry(shop, "Coins600").m_mainButton!.GameObject);
        run.Host.RunUntil(() => iap.m_isPurchasing, 30, "purchase started");
        // Stops one second short of the limit, at 60 frames a second: a limit of 30 seconds would
        // give 29 times 60, or 1740 steps. The remaining second fits well within the wait of
        // WaitPurchaseOver.
        run.Host.Step((int)((TavikIAP.kPurchaseTimeoutSeconds - 1f) * 60));
        Assert.True(iap.m_isPurchasing, "still waiting before the time-out");
        Assert.True(AppResource.Instance.IsShowingIapLoadingView());
        WaitPurchaseOver(run, shop);
        Assert.Equal(TavikIAP.PurchasingResult.Fail, iap.m_purchaseResult);
        // The id must be cleared on time-out, so that the late delivery is not matched to a
        // purchase that has already been reported as failed.
        Assert.Equal("", iap.m_productIdInPurchasing);
        Assert.Equal(before, Coins);
        Assert.True(run.Log.Contains("Shop, BuyProductCo False"));

        // The store answers after all: nobody asked any more, so the restore queue grants it.
        Store.DeliverUnasked(kCoins600);
        run.Host.RunUntil(() => Coins == before + 600, 10, "late delivery granted");
        Assert.True(run.Log.Contains("Add product:" + kCoins600 + " to restore queue"));
        // The wait above ends as soon as the coins match, so a few more frames are needed to show
        // that they are not granted twice.
        run.Host.Step(3);
        Assert.Equal(before + 600, Coins);
        Assert.Empty(DesktopStore.ReadPending().purchases);
    }

    [Fact]
    public void WithoutTheStore_PricesReadLoading_AndABuyStartsNothing()
    {
        using var folder = new TempFolder();
        // The option has to be set by the boot hook, since the store starts during the boot and a
        // later change would find it already up.
        using var run = OnTheMap(folder, () => DesktopPlatformOptions.Current.StoreInit = DesktopStoreInit.Off);
        // Gives the store time in which it could have come up, so the flag below is false because
        // the store is off and not because it was read too early.
        run.Host.Step(90);
        Assert.False(TavikIAP.Instance.m_isIapInitialized);
        var shop = OpenShop(run);
        var entry = Entry(shop, "Coins600");
        Assert.Equal("Loading", entry.m_priceLabel!.Text);
        // A missing product formats to the same text, so a caller may pass null while the prices
        // are not known.
        Assert.Equal("Loading", TavikIapUtility.GetFormatPrice(null));
        int before = Coins;
        run.Host.Tap(entry.m_mainButton!.GameObject);
        run.Host.RunUntil(() => UIPanel.GetActivePanel<NoConnectionPanel>() is { } notice && notice.IsShowCompleted(), 60, "no-connection notice");
        Assert.False(TavikIAP.Instance.m_isPurchasing);
        Assert.False(AppResource.Instance.IsShowingIapLoadingView());
        Assert.Equal(before, Coins);
        // The attempt was refused before it was counted, so being without the store does not add
        // to the tries.
        Assert.Equal(0, TavikIAP.Instance.m_productRecord.GetTryBuyCount());
    }

    /// <summary>
    /// The same entry is tapped twice, first offline and then online, so the connection is what
    /// makes the difference between nothing and a purchase.
    /// </summary>
    [Fact]
    public void Offline_ABuyStartsNothing_AndOnlineTheNoAdsBundleRemovesAdsForGood()
    {
        using var folder = new TempFolder();
        using (var run = OnTheMap(folder))
        {
            var shop = OpenShop(run);
            var noAds = Entry(shop, "NoAds");
            int before = Coins;
            DesktopPlatformOptions.Current.Offline = true;
            run.Host.Tap(noAds.m_mainButton!.GameObject);
            // The no-connection notice says why; the player continues.
            NoConnectionPanel? notice = null;
            run.Host.RunUntil(() => (notice = UIPanel.GetActivePanel<NoConnectionPanel>()) != null && notice.IsShowCompleted(), 60, "no-connection notice");
            // The shop remains busy while the notice is open, though no purchase is running, so
            // IsBusy alone does not mean that one has begun.
            Assert.True(shop.IsBusy());
            Assert.False(TavikIAP.Instance.m_isPurchasing);
            Assert.Equal(0, TavikIAP.Instance.m_productRecord.GetTryBuyCount());
            Assert.False(AdRemoveHelper.s_isAdRemoved);
            run.Host.Tap(notice!.m_continueButton!.GameObject);

            DesktopPlatformOptions.Current.Offline = false;
            DesktopPlatformOptions.Current.StoreAnswer = DesktopStoreAnswer.Confirm;
            // The notice must be gone and the shop idle before the second tap, or the tap could be
            // swallowed and WaitPurchaseOver would return without a purchase.
            run.Host.RunUntil(() => !shop.IsBusy() && !EngineObject.IsAlive(notice), 60, "notice closed, shop idle");
            run.Host.Tap(noAds.m_mainButton!.GameObject);
            WaitPurchaseOver(run, shop);
            // This bundle carries 1500 coins besides the ad removal, and both parts have to be
            // granted.
            Assert.Equal(before + 1500, Coins);
            Assert.True(AdRemoveHelper.s_isAdRemoved);
        }
        using var again = new AppRun(folder.Path);
        again.RunUntilEntryLeft(() => again.IsMapShown, "map shown again");
        Assert.True(AdRemoveHelper.s_isAdRemoved, "bought ad removal survives a restart");
    }
}
