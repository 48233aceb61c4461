/*
 * Takes the pre-level boosters through the panels as a player would (ticked, bought, won by a
 * video or given by the tutorial) and checks what the level then starts with and what is left in
 * stock. Map tests go from OnTheMap to OpenStartPanel to PlayAndWait, which hands back the start
 * parameter of the game scene; the lose panel tests begin inside a level with LevelRun. Player,
 * GameStorage and LevelManager are reached through statics, so a test that needs a certain stock
 * sets it once its run is up and before the panel opens.
 */
using Tavik.BubbleGameNS;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.PreWarBoosterNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.LevelPlay;
using Tavik.UINS;

namespace Tavik.Tests.LevelMapTests.PreBoosters;

/// <summary>
/// A tick is only a choice on the panel and leaves the stock alone; the booster is spent when Play
/// is tapped. Many checks read the stock at both moments to keep the two apart.
/// </summary>
public class PreWarBoosterTests
{
    // A level past the bar's unlock level whose start runs no tutorial of its own.
    private const int kCurrent = 20;
    /// <summary>
    /// An index below kCurrent, so the level is already open, and close enough to the map's focus
    /// for its button to be shown.
    /// </summary>
    private const int kLevel = 18;

    /// <summary>A returning player on the map whose last open level has index <paramref name="current"/>.</summary>
    private static AppRun OnTheMap(TempFolder folder, int current, bool barUnlocked)
    {
        // The first run must be gone before the second opens the folder. The level and the bar's
        // flag reach the second run through what is saved there.
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(current);
            // The flag is written in both cases, so a test for a locked bar does not lean on the
            // default of a new save.
            GameStorage.GetData().preWarBoosterBarIsUnlock = barUnlocked;
            GameStorage.Save();
        }
        var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        // This also answers the one-time pop-ups of the arrival, which would otherwise stand
        // between the player and the level buttons.
        MapProbe.WaitArrived(run);
        return run;
    }

    /// <summary>
    /// This gives the live inventory item, so a test can keep it and read its value again after a
    /// purchase or a start. The item must exist, as null is not handled.
    /// </summary>
    private static GameItem Item(GameItemName.Name name) => Player.Instance.m_inventory.GetItem(name)!;

    private static int Coins => Item(GameItemName.Name.Coin).value;

    /// <summary>
    /// Single throws when the item has no slot or more than one, so a panel with a missing or
    /// doubled slot fails here.
    /// </summary>
    private static PreWarBoosterItemView Slot(IEnumerable<PreWarBoosterItemView> slots, GameItemName.Name name) =>
        slots.Single(s => s.gameItem!.itemName == name);

    /// <summary>
    /// Entry gives null for a culled button, so the level must be near the map's focus; the callers
    /// stay within two levels of the current one. WaitStartPanel also taps through the booster
    /// tutorial when it shows, so that tutorial is over on return.
    /// </summary>
    private static NormalLevelStartPanel OpenStartPanel(AppRun run, int level)
    {
        run.Host.Tap(MapProbe.Entry(run.Map!, level)!.m_button!.GameObject);
        return MapProbe.WaitStartPanel(run);
    }

    /// <summary>Play on the start panel, and the start parameter the game scene got.</summary>
    private static BubbleGameStartParam PlayAndWait(AppRun run, NormalLevelStartPanel panel)
    {
        run.Host.Tap(panel.m_playButton!.GameObject);
        run.Host.RunUntil(() => run.IsGameShown, 1200, "level shown");
        // The parameter is taken from the scene manager and not from the panel, so the tests see
        // what the level really received.
        return Assert.IsType<BubbleGameStartParam>(BubbleSceneManager.Instance.m_gameStartContext);
    }

    [Fact]
    public void BeforeTheUnlockLevel_TheSlotsAreLocked_AndATapNeitherTicksNorAsksToBuy()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, 2, barUnlocked: false);
        // With two in stock, only the lock can be the reason that the tap below does not tick the
        // slot.
        Item(GameItemName.Name.AddBubble).SetValue(2);
        var panel = OpenStartPanel(run, 1);
        // Opening the panel below the unlock level must not unlock the bar.
        Assert.False(GameStorage.GetData().preWarBoosterBarIsUnlock);
        Assert.False(panel.m_preWarBoosterTutorial.contentTransform!.GameObject.ActiveSelf);
        var slot = Slot(panel.m_preWarBoosters.m_slots, GameItemName.Name.AddBubble);
        Assert.True(slot.lockedStateGameObject!.ActiveSelf);
        Assert.False(slot.iconStateGameObject!.ActiveSelf);

        run.Host.Tap(slot.button!.GameObject);
        run.Host.Step(2);
        Assert.False(slot.IsChecked);
        // None means that the tap did not end the panel either, as the tap on an unlocked empty
        // slot does with BuyPreWarBooster.
        Assert.Equal(BaseLevelStartPanel.CompletionCode.None, panel.m_completionCode);
        var param = PlayAndWait(run, panel);
        Assert.Empty(param.preBoosters!);
        Assert.Equal(2, Item(GameItemName.Name.AddBubble).value);
    }

    [Theory]
    [InlineData(GameItemName.Name.AddBubble, BubbleGameBoosters.Type.FiveColorBubble)]
    [InlineData(GameItemName.Name.SuperShooter, BubbleGameBoosters.Type.SuperShoot)]
    [InlineData(GameItemName.Name.FireElf, BubbleGameBoosters.Type.FireElf)]
    public void ATickedBooster_IsSpentOnPlay_AndTheLevelStartsWithIt(GameItemName.Name name, BubbleGameBoosters.Type booster)
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, kCurrent, barUnlocked: true);
        Item(name).SetValue(2);
        var panel = OpenStartPanel(run, kLevel);
        var slot = Slot(panel.m_preWarBoosters.m_slots, name);
        Assert.True(slot.iconStateGameObject!.ActiveSelf);
        Assert.Equal("2", slot.stockLabel!.Text);
        run.Host.Tap(slot.button!.GameObject);
        Assert.True(slot.IsChecked);
        // The tick alone costs nothing: the stock is still 2 here and falls to 1 only after Play.
        Assert.Equal(2, Item(name).value);

        var param = PlayAndWait(run, panel);
        // Items and boosters are separate enums with different names, so this also checks the
        // mapping, such as AddBubble to FiveColorBubble.
        Assert.Equal(new[] { booster }, param.preBoosters);
        Assert.Equal(1, Item(name).value);
        var game = run.Game!;
        var turret = game.m_turret!;
        // Each booster leaves its own mark on the level: five more bubbles in the turret, an
        // unlocked third slot, or bubbles on the board that carry the fire elf tag.
        switch (booster)
        {
            case BubbleGameBoosters.Type.FiveColorBubble:
                Assert.Equal(game.m_gameContext.levelDef!.ballCount + 5, turret.GetBubbleCount());
                Assert.Equal(5, game.m_gameContext.extraStartBubbleCount);
                break;
            case BubbleGameBoosters.Type.SuperShoot:
                Assert.True(turret.m_slot3IsUnlock);
                break;
            case BubbleGameBoosters.Type.FireElf:
                var bubbles = new List<OnBoardBubble>();
                game.m_boardManager!.GetVisibleBubbles(bubbles, true, 0, b => b.def.HasAnyTag(BubbleTagDef.Tag.AttachedFireElf), int.MinValue);
                Assert.Equal(BubbleGame.kPreBoosterFireElfCount, bubbles.Count);
                break;
        }
    }

    [Fact]
    public void UntickingABooster_SpendsNothing()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, kCurrent, barUnlocked: true);
        Item(GameItemName.Name.AddBubble).SetValue(1);
        var panel = OpenStartPanel(run, kLevel);
        var slot = Slot(panel.m_preWarBoosters.m_slots, GameItemName.Name.AddBubble);
        run.Host.Tap(slot.button!.GameObject);
        Assert.True(slot.IsChecked);
        // The plus belongs to an empty slot that is not ticked, so it stays hidden here with one
        // in stock.
        Assert.False(slot.m_plusGameObject!.ActiveSelf);
        run.Host.Tap(slot.button!.GameObject);
        Assert.False(slot.IsChecked);

        var param = PlayAndWait(run, panel);
        Assert.Empty(param.preBoosters!);
        Assert.Equal(1, Item(GameItemName.Name.AddBubble).value);
        // The turret holds the level's own ball count, without the five that a ticked AddBubble
        // would bring.
        Assert.Equal(run.Game!.m_gameContext.levelDef!.ballCount, run.Game.m_turret!.GetBubbleCount());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    [InlineData(-1)]
    public void AnEmptySlot_OffersThePurchase_BuyingTakesThePriceAndTicksTheSlot(int coinsOverPrice)
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, kCurrent, barUnlocked: true);
        var fireElf = Item(GameItemName.Name.FireElf);
        // An empty stock turns the tap on the slot from a tick into a request to buy.
        fireElf.SetValue(0);
        int price = BuyPreWarBoosterPanel.PriceOf(GameItemName.Name.FireElf);
        // The case of one coin short needs a price above zero, or the purse would be set to a
        // negative amount.
        Assert.True(price > 0);
        int coins = price + coinsOverPrice;
        // The three cases are the exact price, 500 to spare and one coin short. Coins equal to the
        // price are enough, so only the last one fails to buy.
        bool bought = coins >= price;
        Item(GameItemName.Name.Coin).SetValue(coins);

        var panel = OpenStartPanel(run, kLevel);
        var slot = Slot(panel.m_preWarBoosters.m_slots, GameItemName.Name.FireElf);
        Assert.True(slot.m_plusGameObject!.ActiveSelf);
        run.Host.Tap(slot.button!.GameObject);
        // The start panel ends with this code and keeps the wanted item, and the buy panel then
        // opens for that item.
        Assert.Equal(BaseLevelStartPanel.CompletionCode.BuyPreWarBooster, panel.m_completionCode);
        Assert.Same(fireElf, panel.m_preWarBoosterWantToBuy);

        BuyPreWarBoosterPanel? buy = null;
        // The price is awaited along with the panel, because the label and the buy button are used
        // right after.
        run.Host.RunUntil(() => (buy = UIPanel.GetActivePanel<BuyPreWarBoosterPanel>()) != null && buy.IsShowCompleted() && buy.m_price > 0, 300, "buy panel open");
        Assert.Equal(price, buy!.m_price);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), buy.m_priceLabel!.Text);
        run.Host.Tap(buy.m_buyButton!.GameObject);
        if (bought)
        {
            Assert.Equal(BuyPreWarBoosterPanel.CompletionCode.Buy, buy.m_completionCode);
        }
        else
        {
            // Short of coins: the shop opens; the player closes it, and the buy panel comes again, which the
            // player closes too.
            Assert.Equal(BuyPreWarBoosterPanel.CompletionCode.Shop, buy.m_completionCode);
            // The old panel is remembered because the next wait assigns buy again and must not
            // accept the panel that is already closing.
            var first = buy;
            Tavik.Tests.Services.ShopProbe.Close(run.Host);
            Assert.True(run.Log.Contains("ShopPanel: opened from PreBoosters"));
            run.Host.RunUntil(() => (buy = UIPanel.GetActivePanel<BuyPreWarBoosterPanel>()) != null && buy != first && buy.IsShowCompleted(), 600, "buy panel again");
            run.Host.Tap(buy!.m_closeButton!.GameObject);
        }
        Assert.Equal(bought ? coins - price : coins, Coins);
        Assert.Equal(bought ? BuyPreWarBoosterPanel.kBundleCount : 0, fireElf.value);
        // The purchase must be in the save as soon as it is made, before Play, so the amounts are
        // read from the folder while the run is still going.
        if (bought)
            Assert.Equal((coins - price, BuyPreWarBoosterPanel.kBundleCount),
                (SavedInventory.Amount(folder.Path, GameItemName.Name.Coin), SavedInventory.Amount(folder.Path, GameItemName.Name.FireElf)));

        // A new start panel with the choice so far; the bought booster's slot is ticked.
        var again = MapProbe.WaitStartPanel(run);
        // The panel that asked for the purchase is finished; a new one takes its place and has to
        // be given the ticks.
        Assert.NotSame(panel, again);
        var againSlot = Slot(again.m_preWarBoosters.m_slots, GameItemName.Name.FireElf);
        Assert.Equal(bought, againSlot.IsChecked);
        Assert.Equal(BaseLevelStartPanel.CompletionCode.None, again.m_completionCode);
        var param = PlayAndWait(run, again);
        Assert.Equal(bought ? new[] { BubbleGameBoosters.Type.FireElf } : Array.Empty<BubbleGameBoosters.Type>(), param.preBoosters);
        // Play spends one of the bundle just bought. Without a purchase the stock stays at 0 and
        // does not go negative.
        Assert.Equal(bought ? BuyPreWarBoosterPanel.kBundleCount - 1 : 0, fireElf.value);
    }

    [Fact]
    public void AtTheUnlockLevel_TheTutorialRunsOnce_UnlocksTheBarForGood_AndFillsOnlyEmptySlotsToOne()
    {
        using var folder = new TempFolder();
        // Level indexes count from zero, so the level that the player sees as number kUnlockLevel
        // has index kUnlockLevel - 1.
        using var run = OnTheMap(folder, PreWarBoosterPicker.kUnlockLevel - 1, barUnlocked: false);
        // The three stocks cover the cases of the gift: 0 and -2 are both raised to 1, while 4 is
        // left as it is.
        Item(GameItemName.Name.AddBubble).SetValue(0);
        Item(GameItemName.Name.SuperShooter).SetValue(4);
        Item(GameItemName.Name.FireElf).SetValue(-2);
        var panel = OpenStartPanel(run, PreWarBoosterPicker.kUnlockLevel - 1);
        Assert.True(GameStorage.GetData().preWarBoosterBarIsUnlock);
        // This flag is static, so it belongs to no single panel and is still set when the next one
        // opens.
        Assert.True(NormalLevelStartPanel.m_preWarBoosterTutorialIsShow);
        Assert.Equal(1, Item(GameItemName.Name.AddBubble).value);
        Assert.Equal(4, Item(GameItemName.Name.SuperShooter).value);
        Assert.Equal(1, Item(GameItemName.Name.FireElf).value);
        Assert.All(panel.m_preWarBoosters.m_slots, s => Assert.True(s.iconStateGameObject!.ActiveSelf));
        // The bar is back in the panel and the tutorial layer is gone.
        Assert.NotSame(panel.m_preWarBoosterTutorial.contentTransform, panel.m_preWarBoosters.m_bar!.Parent);
        Assert.False(panel.m_preWarBoosterTutorial.contentTransform!.GameObject.ActiveSelf);

        // A second panel does not run it again.
        run.Host.Tap(panel.m_closeButton!.GameObject);
        // The local is never assigned again, so the comparison turns true only because a destroyed
        // engine object equals null.
        run.Host.RunUntil(() => panel == null && !run.Map!.IsBusy, 240, "panel closed");
        // The stock is emptied again so that a second run of the tutorial would show itself by
        // raising it to 1.
        Item(GameItemName.Name.AddBubble).SetValue(0);
        var again = OpenStartPanel(run, PreWarBoosterPicker.kUnlockLevel - 1);
        Assert.False(again.m_preWarBoosterTutorial.contentTransform!.GameObject.ActiveSelf);
        Assert.Equal(0, Item(GameItemName.Name.AddBubble).value);
        Assert.True(Slot(again.m_preWarBoosters.m_slots, GameItemName.Name.AddBubble).m_plusGameObject!.ActiveSelf);
    }

    [Fact]
    public void RetryFromTheLosePanel_WithATickedBooster_SpendsItAndStartsWithIt()
    {
        using var run = new LevelRun().StartFirstLevel();
        // The first level lies below the unlock level, so the bar is unlocked by hand to make the
        // slots of the lose panel usable.
        GameStorage.GetData().preWarBoosterBarIsUnlock = true;
        var addBubble = Item(GameItemName.Name.AddBubble);
        addBubble.SetValue(1);
        // One shot is left and then fired, so the level runs out of bubbles. The revive offer
        // comes first, and closing it leads to the lose panel.
        run.LeaveShots(1);
        run.FireBestShot();
        run.Host.Tap(run.WaitPanel<RevivePanel>().m_closeButton!.GameObject);
        var lose = run.WaitPanel<LosePanel>();
        run.Host.RunUntil(() => !lose.IsBusy, 120, "lose panel idle");
        var slot = Slot(lose.m_preWarBoosters.m_slots, GameItemName.Name.AddBubble);
        run.Host.Tap(slot.button!.GameObject);
        Assert.True(slot.IsChecked);

        run.Host.Tap(lose.m_playButton!.GameObject);
        // Play on the lose panel starts the same level again, index 0, and not the next one.
        run.WaitLevelStarted(new LevelName(0, 0));
        Assert.Equal(new[] { BubbleGameBoosters.Type.FiveColorBubble }, run.Context.preBoosters);
        Assert.Equal(0, addBubble.value);
        // The retry starts from the full ball count plus five, with nothing carried over from the
        // lost attempt.
        Assert.Equal(run.Context.levelDef!.ballCount + 5, run.Turret.GetBubbleCount());
    }

    [Fact]
    public void OnTheLosePanel_AnEmptySlotBuysThroughTheBuyPanel_AndTheNewLosePanelKeepsTheTicks()
    {
        using var run = new LevelRun().StartFirstLevel();
        GameStorage.GetData().preWarBoosterBarIsUnlock = true;
        Item(GameItemName.Name.AddBubble).SetValue(1);
        var superShooter = Item(GameItemName.Name.SuperShooter);
        superShooter.SetValue(0);
        int price = BuyPreWarBoosterPanel.PriceOf(GameItemName.Name.SuperShooter);
        // The purse holds exactly the price, so a purchase charged once leaves 0 coins.
        Item(GameItemName.Name.Coin).SetValue(price);
        run.LeaveShots(1);
        run.FireBestShot();
        run.Host.Tap(run.WaitPanel<RevivePanel>().m_closeButton!.GameObject);
        var lose = run.WaitPanel<LosePanel>();
        run.Host.RunUntil(() => !lose.IsBusy, 120, "lose panel idle");
        // AddBubble is ticked before the empty slot is tapped. That second tap ends this panel, so
        // the tick has to be carried over to the next one.
        run.Host.Tap(Slot(lose.m_preWarBoosters.m_slots, GameItemName.Name.AddBubble).button!.GameObject);
        run.Host.Tap(Slot(lose.m_preWarBoosters.m_slots, GameItemName.Name.SuperShooter).button!.GameObject);
        Assert.Equal(LosePanel.CompletionCode.BuyPreWarBooster, lose.m_completionCode);

        var buy = run.WaitPanel<BuyPreWarBoosterPanel>();
        run.Host.RunUntil(() => buy.m_price > 0, 10, "price shown");
        run.Host.Tap(buy.m_buyButton!.GameObject);
        Assert.Equal(0, Coins);
        Assert.Equal(BuyPreWarBoosterPanel.kBundleCount, superShooter.value);

        LosePanel? again = null;
        // The old lose panel may still be found for some frames, so the wait asks for a different
        // one that is idle.
        run.Host.RunUntil(() => (again = run.OpenPanel<LosePanel>()) != null && again != lose && !again.IsBusy, 600, "new lose panel");
        Assert.True(Slot(again!.m_preWarBoosters.m_slots, GameItemName.Name.AddBubble).IsChecked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWatchedVideo_WinsOneBoosterForThisAttempt_ThatCostsNoStockAndCannotBeUnticked(bool watched)
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, kCurrent, barUnlocked: true);
        // With every stock at 0, a booster in the start parameter can only have come from the
        // video.
        foreach (var name in PreWarBoosterPicker.kSlotItems) Item(name).SetValue(0);
        // The platform options are shared statics, set before the panel opens so that there is a
        // video for the bar to offer.
        DesktopPlatformOptions.Current.VideoAvailable = true;
        DesktopPlatformOptions.Current.VideoScript = watched ? DesktopVideoScript.WatchToEnd : DesktopVideoScript.CloseEarly;
        var panel = OpenStartPanel(run, kLevel);
        var bar = panel.m_rewardBottomBar!;
        // The bar slides in, so the tap waits for its tween to end and the button to stand still.
        run.Host.RunUntil(() => bar.GameObject.ActiveSelf && !Tween.IsTweening(bar.Transform), 120, "video bar in");
        run.Host.Tap(bar.m_playButton!.GameObject);
        Assert.True(panel.IsBusy);
        run.Host.RunUntil(() => !panel.IsBusy, 900, "video flow over");
        // A permanent check marks a booster won by video, as opposed to a tick that the player can
        // take back.
        var won = panel.m_preWarBoosters.m_slots.Where(s => s.isPermanentChecked).ToList();
        if (!watched)
        {
            // A video closed early wins nothing, and the bar stays up so that the player can try
            // again.
            Assert.Empty(won);
            Assert.True(bar.GameObject.ActiveSelf);
            Assert.Empty(PlayAndWait(run, panel).preBoosters!);
            return;
        }
        // The test does not assume which slot wins, only that exactly one does; the checks below
        // follow that slot's own item.
        var slot = Assert.Single(won);
        Assert.True(slot.IsChecked);
        Assert.False(bar.GameObject.ActiveSelf);
        // On an ordinary ticked slot this tap would take the tick away; a won one must keep it.
        run.Host.Tap(slot.button!.GameObject);
        Assert.True(slot.IsChecked);
        var save = panel.CreateSave();
        // The won item is listed both as checked and as permanently checked, so a panel built from
        // the save can tell it from a plain tick.
        Assert.Equal(new[] { slot.gameItem }, save.checkedGameItems);
        Assert.Equal(new[] { slot.gameItem }, save.permanentCheckedGameItems);

        var param = PlayAndWait(run, panel);
        // The item is turned into its booster through the map's own table, so the test needs no
        // second copy of the pairs.
        var booster = LevelMap.kPreGameBoosters.Single(b => b.item == slot.gameItem!.itemName).booster;
        Assert.Equal(new[] { booster }, param.preBoosters);
        Assert.Equal(new[] { booster }, param.preBoostersByVideo);
        // The won booster is not taken from stock, or the value would now be -1.
        Assert.Equal(0, slot.gameItem!.value);
    }

    [Fact]
    public void OnTheKingLevelsPanel_AWatchedVideo_WinsOneBoosterTheSameWay_AndCloseEndsIt()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder, kCurrent, barUnlocked: true);
        DesktopPlatformOptions.Current.VideoAvailable = true;
        DesktopPlatformOptions.Current.VideoScript = DesktopVideoScript.WatchToEnd;
        // The template must be registered before Templates.Load asks for its path. The panel is
        // created here directly, not by a tap on a level button.
        KingLevelStartPanel.RegisterTemplate();
        var panel = run.Map!.m_scenePanelManager!.CreatePanel<KingLevelStartPanel>(Templates.Load(KingLevelStartPanel.TemplatePath), autoDestroy: true)!;
        panel.Show(new LevelName(0, kLevel), null);
        run.Host.RunUntil(() => panel.IsShowCompleted() && !panel.IsBusy, 240, "king panel idle");
        // The title counts from one: index 18 is shown as "Stage 19".
        Assert.Equal("Stage " + (kLevel + 1), panel.m_titleLabel!.Text);
        Assert.All(panel.m_preWarBoosters.m_slots, s => Assert.True(s.m_isUnlocked));

        var bar = panel.m_rewardBottomBar!;
        run.Host.RunUntil(() => bar.GameObject.ActiveSelf && !Tween.IsTweening(bar.Transform), 120, "video bar in");
        run.Host.Tap(bar.m_playButton!.GameObject);
        Assert.True(panel.IsBusy);
        run.Host.RunUntil(() => !panel.IsBusy, 900, "video flow over");
        // Single with a condition both demands exactly one won slot and returns it.
        var slot = Assert.Single(panel.m_preWarBoosters.m_slots, s => s.isPermanentChecked);
        Assert.True(slot.IsChecked);
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.Equal(new[] { slot.gameItem }, panel.CreateSave().permanentCheckedGameItems);

        run.Host.Tap(panel.m_closeButton!.GameObject);
        Assert.Equal(BaseLevelStartPanel.CompletionCode.Close, panel.m_completionCode);
    }
}
