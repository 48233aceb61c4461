/*
 * Runs the costume system inside the app, partly by tapping through the map, closet and shop and
 * partly by calling RedudSkinSystem directly. OnTheMap starts the app twice on one temporary
 * folder, so the second start finds the progress saved by the first; the closet helpers pass on to
 * ClosetTests. The tests work on process-wide instances such as RedudSkinSystem.Instance and on
 * the save folder, so one run has to be disposed before the next starts. After a tap the tests
 * wait until the panel or map is idle before they look at the result or tap again.
 */
using Tavik.Engine;
using Tavik.RedudSkin;
using Tavik.RedudSkin.UI;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;

namespace Tavik.Tests.Costumes;

/// <summary>The closet as a player goes through it on the map, the costume save across restarts and cloud
/// restores, and the checks of the definitions.</summary>
public sealed class CostumeTests
{
    /// <summary>A returning player on the map with <paramref name="passed"/> levels passed. With
    /// <paramref name="closetUnlocked"/> the closet was unlocked before (its first-time pointer, which opens the
    /// closet, does not show on this arrival).</summary>
    private static AppRun OnTheMap(TempFolder folder, int passed, bool closetUnlocked = false)
    {
        // The first run lives in its own block so that it is disposed before the second one opens
        // the same folder.
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(passed);
            if (closetUnlocked)
            {
                // The unlock is saved at once, because the second run knows only what the folder
                // holds.
                RedudSkinSystem.Instance.SetUnlock();
                RedudSkinSystem.Instance.SavePlayerSuit();
            }
        }
        // The caller owns the returned run and must dispose it before the folder. Declaring the
        // folder first with using gives that order, as disposal goes backwards.
        var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        // A shown map may still be playing the arrival, so that is waited out before the caller
        // starts tapping.
        MapProbe.WaitArrived(run);
        return run;
    }

    // The closet's helpers are shared with the closet's own tests.
    private static int Gems => ClosetTests.Gems;

    private static T WaitFor<T>(AppRun run, string what) where T : Behaviour => ClosetTests.WaitFor<T>(run, what);

    private static void Idle(AppRun run, RedudClosetPanel closet) => ClosetTests.Idle(run, closet);

    /// <summary>Opens the closet from its map icon and goes through the first visit's pop-ups.</summary>
    private static RedudClosetPanel OpenCloset(AppRun run) => ClosetTests.OpenCloset(run);

    private static Button? Claimable() => ClosetTests.Claimable();

    private static RedudCloset_SkinBarItem Cell(RedudClosetPanel closet, string product) => ClosetTests.Cell(closet, product);

    [Fact]
    public void BuyingASuitInTheCloset_TakesItsGemsOnce_AndTheSuitIsWornAfterARestart_AndInALevel()
    {
        using var folder = new TempFolder();
        int price;
        using (var run = OnTheMap(folder, 25))
        {
            // The call takes a difference, not a new balance. Adding 200 minus the current gems
            // makes it exactly 200: with 50 gems it adds 150.
            Player.Instance.m_inventory.ChangeGameItemValue(GameItemName.Name.Gem, 200 - Gems, InventoryTrace.ChangedReason.Shop);
            var closet = OpenCloset(run);
            Assert.True(RedudSkinSystem.IsUnlock());
            // The first visit gave the free suit and put it on the preview.
            Assert.True(RedudSkinSystem.Instance.m_skinStore.GetSuit("farmer")!.IsOwn());

            // PartType.None is the tab of whole suits, where the pirate cell is found.
            run.Host.Tap(closet.m_categoryBar!.m_tabs.First(t => t.type == SkinPart.PartType.None).button.GameObject);
            Idle(run, closet);
            var pirate = Cell(closet, "pirate");
            // The price is read from the cell, so the test survives a change of prices. It must be
            // above zero, or the balance checks below would prove nothing.
            price = pirate.m_data!.productInfo.gem;
            Assert.True(price > 0);
            // The first tap only selects the cell and brings up its confirm button; gems are taken
            // on the second tap.
            run.Host.Tap(pirate.m_mainButton!.GameObject);
            Idle(run, closet);
            Assert.True(pirate.m_confirmButton!.GameObject.ActiveInHierarchy, "the selected cell offers the purchase");
            run.Host.Tap(pirate.m_confirmButton.GameObject);
            Idle(run, closet);
            Assert.Equal(200 - price, Gems);
            Assert.False(pirate.m_confirmButton.GameObject.ActiveInHierarchy, "an owned suit is not offered again");
            // A second confirm on the owned suit takes nothing.
            closet.OnBarItemConfirmClick(closet.m_skinBarManager!.m_currentSkinBar!, pirate.m_data);
            // Gives a late deduction time to show before the balance is read again.
            run.Host.Step(30);
            Assert.Equal(200 - price, Gems);

            run.Host.Tap(closet.m_closeButton!.GameObject);
            run.Host.RunUntil(() => !EngineObject.IsAlive(closet), 300, "closet closed");
            // Checked after the panel is gone, so the suit has to outlast the closet's preview.
            Assert.Equal("pirate", RedudSkinSystem.Instance.GetCurrentSuit()!.GetCompleteSuit()?.name);
        }

        // A new app on the same folder: the gems, the ownership and the worn suit can now come
        // only from what was saved.
        using (var again = new AppRun(folder.Path))
        {
            again.RunUntilEntryLeft(() => again.IsMapShown, "map after the restart");
            Assert.Equal(200 - price, Gems);
            var worn = RedudSkinSystem.Instance.GetCurrentSuit()!.GetCompleteSuit();
            Assert.Equal("pirate", worn?.name);
            Assert.True(worn!.IsOwn());
            // The level's panda takes the composed skin at its entry.
            var character = (RedudCharacter)BubbleSceneManager.s_bubbleGame!.m_mainCharacter!;
            character.ApplyCostume();
            // The sprite in the hat slot shows that the suit reached the drawn skeleton, beyond
            // being recorded as worn.
            Assert.Equal("pirate/hat", character.m_spineAnimation!.Skeleton!.FindSlot("hat")!.Attachment!.SpriteName);
        }
    }

    [Fact]
    public void LockedCloset_ExplainsTheLevelThatOpensIt_AndStaysLocked()
    {
        using var folder = new TempFolder();
        // Five passed levels leave the closet locked; the tests that need it open arrive with 25.
        using var run = OnTheMap(folder, 5);
        var icon = RedudClosetEntry.MapIcon(run.Map!)!;
        // The icon is visible even while the closet is locked, since tapping it is how the player
        // gets the explanation.
        Assert.True(icon.GameObject.ActiveSelf);
        run.Host.Tap(icon.GameObject);
        var explain = WaitFor<RedudSkinExplainUI>(run, "explanation");
        // The claim button is part of the condition because it is tapped next, and it may appear
        // later than the canvas.
        run.Host.RunUntil(() => explain.m_canvas!.Enabled && !explain.IsBusy && explain.m_claimButton!.GameObject.ActiveSelf, 120, "explanation open");
        Assert.True(explain.m_lockedInfoObject!.ActiveSelf, "the level that opens the closet is told");
        Assert.Null(EngineObject.FindObjectOfType<RedudClosetPanel>());
        run.Host.Tap(explain.m_claimButton!.GameObject);
        run.Host.RunUntil(() => !EngineObject.IsAlive(explain) && !run.Map!.IsBusy, 300, "explanation closed");
        Assert.False(RedudSkinSystem.IsUnlock());
    }

    /// <summary>
    /// Both cases start from a bought and worn wizard suit. A reset has to fall back to the base
    /// suit, while a restore has to bring the wizard back, each time in the composed skin as well
    /// as in the suit's name.
    /// </summary>
    [Theory]
    [InlineData("reset")]
    [InlineData("cloud")]
    public void AfterAResetOrACloudRestore_TheComposedSkinCarriesTheOutfit(string how)
    {
        using var folder = new TempFolder();
        using var run = new AppRun(folder.Path);
        run.RunUntilInitCompleted();
        var system = RedudSkinSystem.Instance;
        var wizard = system.m_skinStore.GetSuit("wizard")!;
        system.OnBoughtSuit(wizard);
        system.SetCurrentSuit(wizard);
        // Taken before the reset, as it is the text restored later. It equals the stored setting
        // without an explicit save here, so buying and wearing have already written it.
        string saved = RedudSkinSystem.GetDataForCloudSave();
        Assert.Equal(saved, Settings.GetString(RedudSkinSaveData.kSettingsKey));
        // A skin finds its attachments by slot index and name together, so the index is looked up
        // in the skeleton first.
        var hat = RedudSkeletonLibrary.Get()!.FindSlot("hat")!.Index;
        if (how == "reset")
        {
            system.ResetData();
            // The two paths leave different versions, 1 after a reset and -1 after a restore.
            Assert.Equal(1, system.m_suitChangedVersion);
            Assert.Equal("redud", system.GetCurrentSuit()!.GetCompleteSuit()?.name);
            // The base suit fills the hat slot with an attachment whose sprite is called none, so
            // the attachment itself is not null.
            Assert.Equal("none", system.GetCurrentSkin()!.GetAttachment(hat, "hat")!.SpriteName);
        }
        else
        {
            // Clears the outfit first, so that a wizard found afterwards can come only from the
            // restored text.
            system.ResetData();
            RedudSkinSystem.RestoreFromCloudSave(saved);
            Assert.Equal(-1, system.m_suitChangedVersion);
            Assert.Equal("wizard", system.GetCurrentSuit()!.GetCompleteSuit()?.name);
            // Without the outfit's part skins the panda would show the bare pose after a restore.
            Assert.Equal("wizard/hat", system.GetCurrentSkin()!.GetAttachment(hat, "hat")!.SpriteName);
        }
    }

    [Fact]
    public void DefinitionChecks_RefuseASuitWithAMissingPart_AndBadPartNames()
    {
        using var folder = new TempFolder();
        using var run = new AppRun(folder.Path);
        run.RunUntilInitCompleted();
        // Each odd entry trips one check. Pirate is complete and chef lacks a coat. Three part
        // names are malformed: one has no underscore, one has two, and pirate_hat ends in a word
        // that is not a part type. The name ghost_head is well formed but the skeleton has no skin
        // for it, redud is listed without parts, and one suit has an empty name.
        const string def = """
        {"partDefs":[
          {"name":"pirate_head"},{"name":"pirate_coat"},{"name":"pirate_pant"},
          {"name":"chef_head"},{"name":"chef_pant"},
          {"name":"nounderscore"},{"name":"a_b_head"},{"name":"pirate_hat"},
          {"name":"tutu_pant"},{"name":"ghost_head"}],
         "suitDefs":[{"name":"redud"},{"name":"pirate"},{"name":"chef"},{"name":""}],
         "baseSuitName":"redud"}
        """;
        // Chef is priced just like pirate, so only its missing coat can keep it from being sold.
        const string products = """
        {"partProducts":[{"productName":"tutu_pant","gem":5}],
         "suitProducts":[{"productName":"pirate","gem":10},{"productName":"chef","gem":10}]}
        """;
        // Drops what startup logged, so the counts below cover these definitions alone.
        run.Log.Clear();
        var data = new RedudSkinData
        {
            dataAsset = new RedudSkinDataAsset { skeletonDataAsset = RedudSkeletonLibrary.Get() },
            jsonSkinDef = RedudSkinSystem.ReadJsonSkinDef(def),
        };
        var store = new RedudSkinStore();
        // The store is filled before the shop gets it, because the shop checks its products
        // against the suits and parts in there.
        RedudSkinUtility.CreateStoreData(data, store);
        var shop = new RedudSkinShop();
        shop.OnInit(null, store, new RedudSkinSaveData(), products, "");

        foreach (var bad in new[] { "nounderscore", "a_b_head", "pirate_hat" })
            Assert.True(run.Log.Contains("error part name " + bad, LogLevel.Error), bad);
        // One message for each of the three malformed names, which also shows that the well-formed
        // ones add none.
        Assert.Equal(3, run.Log.Entries.Count(e => e.Text == "part type is not valid"));
        Assert.True(run.Log.Contains("suit name is empty", LogLevel.Error));
        Assert.True(run.Log.Contains("part(ghost_head) has no skin", LogLevel.Error));
        Assert.True(run.Log.Contains("Complete suit(chef) has no part Coat", LogLevel.Error));
        Assert.True(run.Log.Contains("Complete suit(redud) has no part Head", LogLevel.Error));
        // The chef suit could never be recorded as bought: it is not sold, so no gems are taken for it.
        Assert.Null(shop.GetProduct("chef"));
        Assert.True(run.Log.Contains("suit chef misses a part and is not sold", LogLevel.Error));
        // The counterpart to chef: a complete suit and a single part are still sold, so the check
        // does not turn away everything.
        Assert.NotNull(shop.GetProduct("pirate"));
        Assert.NotNull(shop.GetProduct("tutu_pant"));
        Assert.Null(store.GetPart("ghost_head"));
    }

    [Fact]
    public void ShippedDefinitions_PassTheSlotChecks_AndHoldADozenCostumesDrawnInCode()
    {
        using var folder = new TempFolder();
        using var run = new AppRun(folder.Path);
        run.RunUntilInitCompleted();
        var system = RedudSkinSystem.Instance;
        var skeleton = RedudSkeletonLibrary.Get()!;
        // Only errors from the slot check below may count, not those logged while starting.
        run.Log.Clear();
        var config = RedudSkinSlotConfig.LoadFromSettings(system.m_redudSkinDataAsset!.m_slotDefAsset);
        RedudSkinUtility.CheckSkinSlotDefValid(skeleton, system.m_skinStore.partsData, config);
        Assert.Equal(0, run.Log.Count(LogLevel.Error));
        // Base items are in the product map too but are left out of the count of costumes.
        var sold = system.m_skinShop.m_productMaps.Values.Where(p => !p.skinData.isBase).ToList();
        Assert.True(sold.Count >= 12, "costumes sold: " + sold.Count);
        // A part type is covered by a product of that type or by a sold suit, as a suit dresses
        // every part.
        foreach (var t in SkinPart.AllPartType)
            Assert.Contains(sold, p => p.partData?.partType == t || p.suitData != null);
        // Every piece a costume shows is painted.
        foreach (var part in system.m_skinStore.partsData.Where(p => !p.isBase))
            foreach (var e in part.skin!.Entries)
                Assert.True(e.Attachment.Sprite != null || e.Attachment.SpriteName == "none", part.name + " " + e.Name);
    }

    [Fact]
    public void SlotConfig_LaterListsWin_AndCompareSlotsLogsTheDifferences()
    {
        using var folder = new TempFolder();
        using var run = new AppRun(folder.Path);
        run.RunUntilInitCompleted();
        // The lists apply in the order head, coat, pant. The slot x is in the first and the last,
        // so it ends as Pant; body is in none of them and gives None.
        var c = RedudSkinSlotConfig.LoadFromSettings("""{"headSlots":["hat","x"],"coatSlots":["coat"],"pantSlots":["x"]}""");
        Assert.Equal(SkinPart.PartType.Pant, c.GetPartType("x"));
        Assert.Equal(SkinPart.PartType.Head, c.GetPartType("hat"));
        Assert.Equal(SkinPart.PartType.None, c.GetPartType("body"));
        run.Log.Clear();
        // Equal sets must log nothing, which makes the messages after the next call meaningful.
        RedudSkinUtility.CompareSlots("p", new HashSet<string> { "hat" }, new HashSet<string> { "hat" });
        Assert.Equal(0, run.Log.Count(LogLevel.Error));
        // The first set is the definition and the second is what was found. One extra slot gives
        // two messages: the sizes 1 and 2 differ, and coat is not defined.
        RedudSkinUtility.CompareSlots("p", new HashSet<string> { "hat" }, new HashSet<string> { "hat", "coat" });
        Assert.True(run.Log.Contains("CompareSlots p, slot count is not match 1 vs 2"));
        Assert.True(run.Log.Contains("CompareSlots p, coat is not exist in def"));
    }

    [Fact]
    public void TheMonthlyExchange_InItsWindow_GivesGemsForCoinsOncePerSlot()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25);
        Assert.True(RedudSkinSystem.IsUnlock(), "the arrival at the closet's level unlocked it");
        // Saturday 2026-08-01 is the month's first Saturday: the window is open.
        Clock.Set(new DateTime(2026, 8, 1, 12, 0, 0, DateTimeKind.Local).ToUniversalTime());
        var inventory = Player.Instance.m_inventory;
        // Brings the coins to exactly 3000 by adding the difference, enough to pay for the first
        // slot.
        inventory.ChangeGameItemValue(GameItemName.Name.Coin, 3000 - inventory.GetItem(GameItemName.Name.Coin)!.value, InventoryTrace.ChangedReason.Shop);
        // The arrival may have given gems, so the balance is noted here instead of being assumed.
        int gems = Gems;
        run.Host.Tap(run.Map!.m_hud!.m_coinShopButton!.GameObject);
        var shop = WaitFor<ShopPanel>(run, "shop open");
        run.Host.RunUntil(() => !shop.IsBusy(), 300, "shop idle");
        run.Host.Step(40);                                        // the top bar has slid in
        run.Host.Tap(shop.m_gemItemView!.m_button!.GameObject);
        // Waits for the view to change as well as for idleness, since the shop was opened on coins
        // and the exchange is listed in the gem view.
        run.Host.RunUntil(() => !shop.IsBusy() && ReferenceEquals(shop.m_curShopView, shop.m_gemShopView), 300, "gem view");
        // Single also fails when the exchange is listed twice or is missing because its window is
        // closed.
        var exchange = shop.m_gemShopView!.m_items.OfType<ShopListItem_GemCoinExchange>().Single();
        var slot = exchange.m_items[0];
        Assert.True(slot.button!.GameObject.ActiveInHierarchy);
        run.Host.Tap(slot.button.GameObject);
        run.Host.RunUntil(() => !shop.IsBusy(), 60, "exchanged");
        run.Host.Step(2);
        // Both amounts come from the slot itself, so the test does not depend on the exchange
        // rate.
        Assert.Equal(gems + slot.gemCount, Gems);
        Assert.Equal(3000 - slot.coinCount, inventory.GetItem(GameItemName.Name.Coin)!.value);
        Assert.False(slot.button.GameObject.ActiveSelf);
        // The button is hidden by now and cannot be tapped, so the handler is called directly to
        // reach its own check for a used slot.
        exchange.OnItemClick(slot);                              // a used slot does nothing
        run.Host.Step(5);
        Assert.Equal(gems + slot.gemCount, Gems);
        Assert.True(RedudSkinSystem.Instance.m_exchange.GetSlotStatus()[0]);
    }

    // ---- read on first need ----

    [Fact]
    public void FromAFreshStart_TheClosetOpensWithItsCostumes_ReadWhenFirstNeeded()
    {
        using var folder = new TempFolder();
        // The closet must be unlocked beforehand: on a first arrival the pointer would open it and
        // read the catalogue before the check below.
        using var run = OnTheMap(folder, 25, closetUnlocked: true);
        var system = RedudSkinSystem.Instance;
        Assert.False(system.IsCatalogueRead, "the costume shop's catalogue waits for the closet or the shop");
        var closet = OpenCloset(run);
        Assert.True(system.IsCatalogueRead);
        run.Host.Tap(closet.m_categoryBar!.m_tabs.First(t => t.type == SkinPart.PartType.None).button.GameObject);
        Idle(run, closet);
        // A cell without data gives a null name, which is filtered out before the comparison.
        var shown = closet.m_skinBarManager!.m_currentSkinBar!.m_items.Select(i => i.m_data?.productInfo.productName).ToHashSet();
        // This is the larger set in the comparison: a suit may be sold without being in the
        // closet, but not the other way round.
        var sold = system.m_skinShop.m_productMaps.Values.Where(p => p.suitData != null && !p.skinData.isBase).Select(p => p.productName).ToList();
        // Every suit the closet offers comes from the catalogue (the bundles are sold in the gem shop instead).
        Assert.Subset(sold.ToHashSet(), shown.Where(n => n != null).Select(n => n!).ToHashSet());
        // An empty closet would pass the subset check, so a minimum number is asked for too.
        Assert.True(shown.Count >= 6, "suits shown: " + shown.Count);
        Assert.True(Cell(closet, "pirate").m_data!.productInfo.gem > 0, "the catalogue's prices are there");
    }

    [Fact]
    public void FromAFreshStart_TheGemShopListsTheCostumeBundles_ReadOnItsFirstOpening()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 25, closetUnlocked: true);
        // Has to be checked before the clock is set and the shop opened, as the opening is what
        // reads the catalogue.
        Assert.False(RedudSkinSystem.Instance.IsCatalogueRead);
        // A Monday in the promotions' years: the catalogue is read with the date of its first need.
        Clock.Set(new DateTime(2026, 8, 3, 12, 0, 0, DateTimeKind.Local).ToUniversalTime());
        run.Host.Tap(run.Map!.m_hud!.m_gemShopButton!.GameObject);
        ShopPanel? shop = null;
        // The condition also stores the panel it finds, so that it can be used after the wait. The
        // current view can still be null while the panel exists, hence the separate check.
        run.Host.RunUntil(() => (shop = EngineObject.FindObjectOfType<ShopPanel>()) != null && shop.m_curShopView != null && !shop.IsBusy(), 240, "gem shop open");
        Assert.Same(shop!.m_gemShopView, shop.m_curShopView);
        var bundles = shop.m_gemShopView!.m_items.OfType<ShopListItemSkinBundle>().Select(b => b.m_productName).ToList();
        // The heroes' group is on offer every day from 2026 on and shows its one hero.
        Assert.Equal(new[] { "hero" }, bundles);
        Assert.True(RedudSkinSystem.Instance.IsCatalogueRead);
    }

    /// <summary>
    /// Loads the shipped definitions and replaces one text. The other two stay valid, so an error
    /// in the log can be put down to the replaced one.
    /// </summary>
    private static RedudSkinDataAsset Shipped(string part, string text)
    {
        var asset = RedudSkinDataAsset.LoadShipped();
        switch (part)
        {
            case "skins": asset.skinJsonDef = text; break;
            case "products": asset.productDef = text; break;
            case "promotions": asset.promotionDef = text; break;
        }
        return asset;
    }

    /// <summary>
    /// The broken texts fail in different ways: some are JSON cut off in the middle, while [1,2] is
    /// valid JSON but a list where an object is expected. Each must give its own log line and leave
    /// the game playable.
    /// </summary>
    [Theory]
    [InlineData("skins", "{\"partDefs\":[{\"name\":", "RedudSkin skin definition does not parse")]
    [InlineData("skins", "", "RedudSkin base suit  is missing")]
    [InlineData("products", "{\"suitProducts\":[", "RedudSkinShop product definition does not parse")]
    [InlineData("promotions", "[1,2]", "RedudSkinShop promotion definition does not parse")]
    public void ACostumeDefinitionThatCannotBeRead_WhenFirstNeeded_GivesTheLoggedDefault_AndLevelOneStillPlays(string part, string text, string line)
    {
        using var folder = new TempFolder();
        using var run = new AppRun(folder.Path);
        // Stops as soon as the system exists. The definitions can be swapped only between that
        // moment and their first reading, which the IsSetUp check confirms has not happened.
        run.Host.RunUntil(() => RedudSkinSystem.instanceExists, 30, "costumes made");
        var system = RedudSkinSystem.Instance;
        Assert.False(system.IsSetUp, "nothing of the costumes is read while the app is built");
        system.m_redudSkinDataAsset = Shipped(part, text);

        run.RunUntilEntryLeft(() => run.IsGameShown, "level 1 shown");
        // Reading the property is what counts as needing the shop. The first level does not ask
        // for it, so errors in products or promotions would otherwise not be provoked.
        _ = system.m_skinShop;
        Assert.True(run.Log.Contains(line, LogLevel.Error), line);
        // A bad definition is reported as an error; nothing may reach the log as an exception.
        Assert.Equal(0, run.Log.Count(LogLevel.Exception));
        // The panda wears what it has: the base suit, or the plain pose when the suits could not be read.
        Assert.NotNull(system.GetCurrentSkin());
        // Without readable skins the store holds no predefined suit. With only the shop's texts
        // broken, the base suit is still worn.
        if (part == "skins") Assert.DoesNotContain(system.m_skinStore.suitsData, s => s.suitType == SkinSuit.SuitType.Predefine);
        else Assert.Equal("redud", system.GetCurrentSuit()!.GetCompleteSuit()?.name);
        // A lost product list makes the lookup give null instead of throwing.
        if (part == "products") Assert.Null(system.m_skinShop.GetProduct("king"));
        // In the same way, lost promotions give an empty list.
        if (part == "promotions") Assert.Empty(system.m_skinShop.GetActivePromotions(0));
    }

    /// <summary>
    /// Up to 44 passed levels there is no reward, and it starts at 45. The figures fit the passed
    /// levels minus 20, capped at 1000: 45 gives 25, 1020 gives exactly 1000, and 5000 still gives
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData(44, 0)]
    [InlineData(45, 25)]
    [InlineData(1020, 1000)]
    [InlineData(5000, 1000)]
    public void RegularPlayerReward(int passed, int gems) => Assert.Equal(gems, RedudSkinSystem.CalculateRegularUserReward(passed));
}
