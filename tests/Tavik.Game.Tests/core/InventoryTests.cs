/*
 * Tests how Inventory keeps item amounts and times, tells listeners about changes and stores them
 * on disk, and how Player builds on that. InventoryTests uses small inventories made in memory by
 * CoinInventory, together with hand-written files in the host's data folder. PlayerTests runs
 * against the game's own resources and creates Player as a system, since the starting items and
 * the avatar are settled at that point. IsDirty links the two sides: a change sets it, and a
 * successful Save clears it.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class InventoryTests : IDisposable
{
    private readonly CoreHost m_core = new();

    public void Dispose() => m_core.Dispose();

    private static GameItem Item(GameItemName.Name name)
    {
        var item = DataAsset.Create<GameItem>();
        item.itemName = name;
        return item;
    }

    private static (Inventory inventory, GameItem coin, List<int> events) CoinInventory(int coins)
    {
        var coin = Item(GameItemName.Name.Coin);
        // Holds Coin and Lives alone, which leaves Bomb as a kind without an item for the error
        // test.
        var inventory = new Inventory(new[] { coin, Item(GameItemName.Name.Lives) });
        // Set before the handler is attached, so the starting amount is not in the events. It does
        // not mark the inventory dirty either, which the tests for unchanged amounts rely on.
        coin.SetValue(coins);
        var events = new List<int>();
        // Stores the amount at the moment of the event, so an event raised before the new amount
        // is in place would show the old one.
        coin.m_onItemChangedEvent += i => events.Add(i.value);
        return (inventory, coin, events);
    }

    [Theory]
    [InlineData(3, -5, 0)]
    [InlineData(3, 4, 7)]
    [InlineData(10, -10, 0)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)] // a huge grant saturates, it never wraps to nothing
    public void ChangeGameItemValue_AddsWithAFloorOfZero(int start, int change, int expected)
    {
        var (inventory, coin, events) = CoinInventory(start);
        inventory.ChangeGameItemValue(GameItemName.Name.Coin, change, InventoryTrace.ChangedReason.Shop);
        Assert.Equal(expected, coin.value);
        // One event per change, and its amount is the limited result: 3 - 5 reports 0, not -2.
        Assert.Equal(new[] { expected }, events);
        Assert.True(inventory.IsDirty);
    }

    /// <summary>
    /// The second case asks for a change, but 0 - 1 is raised to 0 again. What counts is whether
    /// the amount differs afterwards, not whether the requested change is zero.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(0, -1)]
    public void AChangeThatChangesNothing_DoesNothing(int start, int change)
    {
        var (inventory, coin, events) = CoinInventory(start);
        coin.ChangeGameItemValue(change, InventoryTrace.ChangedReason.Shop);
        Assert.Equal(start, coin.value);
        Assert.Empty(events);
        Assert.False(inventory.IsDirty);
    }

    [Fact]
    public void SetToTheSameAmount_RaisesNoEvent_ButMarksDirty()
    {
        var (inventory, coin, events) = CoinInventory(4);
        // A set marks the inventory dirty even when the amount stays the same, unlike a change by
        // zero.
        inventory.SetGameItemValue(coin, 4, InventoryTrace.ChangedReason.Cheat);
        Assert.Empty(events);
        Assert.True(inventory.IsDirty);
        inventory.SetGameItemValue(coin, -2, InventoryTrace.ChangedReason.Cheat); // stored as given
        Assert.Equal(new[] { -2 }, events);
    }

    [Fact]
    public void TimeChanges_MarkDirty_AndRaiseTheItemEvent()
    {
        var (inventory, coin, events) = CoinInventory(1);
        // Times add up, 30 + 15 = 45, whether changed through the item or the inventory. They use
        // the same event as amounts, so a listener cannot tell from the event alone which of the
        // two moved.
        coin.ChangeGameItemTime(30f);
        inventory.ChangeGameItemTime(GameItemName.Name.Coin, 15f);
        Assert.Equal(45f, coin.time);
        Assert.Equal(2, events.Count);
        Assert.True(inventory.IsDirty);
    }

    [Fact]
    public void AKindWithoutAnItem_IsLoggedAndIgnored()
    {
        var (inventory, _, _) = CoinInventory(1);
        Assert.Null(inventory.GetItem(GameItemName.Name.Bomb));
        // Must end in a logged error without an exception and without a dirty mark, as nothing was
        // changed.
        inventory.ChangeGameItemValue(GameItemName.Name.Bomb, 3, InventoryTrace.ChangedReason.Shop);
        Assert.True(m_core.Log.Contains("no item of kind Bomb", LogLevel.Error));
        Assert.False(inventory.IsDirty);
    }

    [Theory]
    [InlineData(12, 12)]
    [InlineData(15, 15)]
    public void FullArraysInTheFile_AreRead_LongerOnesKept(int length, int expected)
    {
        // An entry's index is the number of its item kind, and Coin is 1. The 250 therefore
        // belongs to the coins.
        var data = Enumerable.Range(0, length).Select(i => i == 1 ? 250 : 0).ToArray();
        var record = new Inventory.SaveData { isSetup = true, dataList = data, timeList = new float[length] };
        File.WriteAllText(m_core.PathOf("inv.bin"), Json.ToJson(record));
        var (inventory, coin, _) = CoinInventory(0);
        inventory.LoadFromFile("inv.bin");
        Assert.Equal(250, coin.value);
        Assert.True(inventory.IsSetup());
        var saved = Json.FromJson<Inventory.SaveData>(inventory.ToJson());
        // With 15 entries the surplus ones survive a load and a save; they are not cut down to the
        // length of 12.
        Assert.Equal(expected, saved.dataList.Length);
        Assert.Equal(expected, saved.timeList.Length);
        Assert.Equal(250, saved.dataList[1]);
    }

    [Fact]
    public void LoadingAmountsEqualToTheItems_ChangesNothing_AndSavingTwiceWritesOnce()
    {
        var (inventory, coin, events) = CoinInventory(0);
        // A missing file leaves the items as they are, and IsSetup stays false.
        inventory.LoadFromFile("none.bin");
        Assert.False(inventory.IsDirty);
        Assert.False(inventory.IsSetup());
        Assert.Empty(events);

        // Changed through the item itself; the file written by the next Save shows that the
        // inventory hears of it.
        coin.ChangeGameItemValue(5, InventoryTrace.ChangedReason.Shop);
        Assert.True(inventory.Save());
        Assert.True(File.Exists(inventory.FilePath));
        // With the file gone, a second write would bring it back. Save returns true without
        // writing, so true means that nothing is left to store, not that a file was written.
        File.Delete(inventory.FilePath);
        Assert.True(inventory.Save());
        Assert.False(File.Exists(inventory.FilePath));
    }

    [Fact]
    public void NegativeAmountsInTheFile_AreDamage_TheCopyIsRead()
    {
        var record = new Inventory.SaveData { isSetup = true, dataList = new int[12], timeList = new float[12] };
        record.dataList[1] = 12;
        // The good record goes under the ".old" name, which the load falls back to, and the
        // negative one under the main name.
        File.WriteAllText(m_core.PathOf("neg.bin.old"), Json.ToJson(record));
        (record.dataList[1], record.timeList[1]) = (-40, -3f);
        File.WriteAllText(m_core.PathOf("neg.bin"), Json.ToJson(record));
        // Starts at 9 so that the three sources can be told apart: 9 would mean that nothing was
        // read, -40 that the damaged file was used, and 12 comes from the copy.
        var (inventory, coin, _) = CoinInventory(9);
        inventory.LoadFromFile("neg.bin");
        Assert.Equal(12, coin.value);
        Assert.Equal(0f, coin.time);
        Assert.True(m_core.Log.Contains("entry 1 of \"dataList\" is -40", LogLevel.Error));
        // The damaged file is kept under another name.
        Assert.True(File.Exists(m_core.PathOf("neg.bin.corrupt")));
    }

    [Fact]
    public void AFailedWrite_IsTriedAgainAtTheNextSave()
    {
        var (inventory, coin, _) = CoinInventory(0);
        inventory.LoadFromFile("retry.bin");
        coin.ChangeGameItemValue(3, InventoryTrace.ChangedReason.Shop);
        // A folder with the name of the temporary file makes the write fail without touching file
        // permissions.
        Directory.CreateDirectory(inventory.FilePath + ".tmp");
        Assert.False(inventory.Save());
        // The dirty mark has to outlive the failure; the next Save would otherwise see nothing to
        // do.
        Assert.True(inventory.IsDirty);
        Directory.Delete(inventory.FilePath + ".tmp");
        Assert.True(inventory.Save());
        Assert.False(inventory.IsDirty);
        Assert.Equal(3, Json.FromJson<Inventory.SaveData>(File.ReadAllText(inventory.FilePath)).dataList[1]);
    }
}

public class PlayerTests
{
    private static Dictionary<GameItemName.Name, int> Defaults()
    {
        // Takes the starting amounts from the game's resources, so the test follows the data when
        // they are rebalanced. ToDictionary throws if a kind is listed twice.
        var resources = GameResources.Instance!;
        return resources.m_defaultGameItemValues.ToDictionary(d => d.name, d => d.value);
    }

    [Fact]
    public void FirstRun_GrantsTheStartingItems_Once()
    {
        // Both hosts below work on this folder, which makes the second one a restart of the same
        // installation.
        using var folder = new TempFolder();
        Dictionary<GameItemName.Name, int> defaults;
        using (var core = new CoreHost(folder.Path))
        {
            defaults = Defaults();
            Assert.NotEmpty(defaults);
            // The grant happens while Player is being added, with no frame step in between.
            var player = CoreHost.AddSystem<Player>("Player");
            foreach (var (name, value) in defaults)
                Assert.Equal(value, player.m_inventory.GetItem(name)!.value);
            // Written right after the grant, with the grant recorded.
            var record = Json.FromJson<Inventory.SaveData>(File.ReadAllText(folder.Of("inventory.bin")));
            Assert.True(record.isSetup);
            Assert.Equal(defaults[GameItemName.Name.Coin], record.dataList[(int)GameItemName.Name.Coin]);

            // Makes the saved amount differ from the starting one, so a second grant after the
            // restart would show. The starting coins must be at least 100, as the amount stops at
            // zero.
            player.m_inventory.ChangeGameItemValue(GameItemName.Name.Coin, -100, InventoryTrace.ChangedReason.InGameBoosterShop);
            core.Host.Step(2);
            GameSystemManager.Instance.CollectAndSaveData(false);
        }
        using (new CoreHost(folder.Path))
        {
            var player = CoreHost.AddSystem<Player>("Player");
            Assert.Equal(defaults[GameItemName.Name.Coin] - 100, player.m_inventory.GetItem(GameItemName.Name.Coin)!.value);
        }
    }

    [Fact]
    public void EveryItemKind_HasOneItemAsset()
    {
        using var core = new CoreHost();
        var items = GameResources.Instance!.m_gameItems;
        // The asset kinds are sorted and compared with the full list of enum values except None,
        // so a missing asset fails the test as well as a doubled one.
        var kinds = Enum.GetValues<GameItemName.Name>().Where(n => n != GameItemName.Name.None).ToArray();
        Assert.Equal(kinds, items.Select(i => i.itemName).OrderBy(n => n).ToArray());
        // LastIndex has to grow with the enum when a kind is added.
        Assert.Equal(GameItemName.LastIndex, kinds.Length);
        // Booster kinds need numbers from 5 to 11, so renumbering the enum can break this.
        Assert.All(GameResources.Instance.m_boosterGameItems, i => Assert.InRange((int)i.itemName, 5, 11));
    }

    [Fact]
    public void PlayerLevel_FollowsTheMainCampaignProgress()
    {
        using var core = new CoreHost();
        var manager = CoreHost.AddSystem<LevelManager>("LevelManager");
        var player = CoreHost.AddSystem<Player>("Player");
        // With no levels loaded the player is at level 1, with none passed and none available.
        Assert.Equal(1, player.GetPlayerLevel());
        Assert.Equal(0, player.GetPlayerLevel_Pass());
        Assert.Equal(0, player.GetPlayerMaxLevel());

        var info = manager.AddLevel(Enumerable.Range(0, 10).Select(_ => (LevelDef)new BubbleLevelDef()).ToList(), "Main", 0, false);
        // Opens indexes 0 to 4, and the next line wins 0 to 3. The player level is the last open
        // index plus one, 5, while the passed count stays at 4 until index 4 is won as well.
        for (int i = 0; i <= 4; i++) manager.UnlockLevel(new LevelName(0, i), false);
        for (int i = 0; i < 4; i++) info.levels[i].status.winCount = 1;
        Assert.Equal(5, player.GetPlayerLevel());
        Assert.Equal(4, player.GetPlayerLevel_Pass());
        info.levels[4].status.winCount = 1;
        Assert.Equal(5, player.GetPlayerLevel_Pass());
        Assert.Equal(10, player.GetPlayerMaxLevel());
    }

    [Fact]
    public void AnInvalidSavedAvatar_IsReplaced_AndNotWrittenBack()
    {
        using var core = new CoreHost();
        // Set before Player exists, because Player takes the avatar over when it is created.
        GameStorage.GetData().playerProfileData.avatarIconId = 5000;
        var player = CoreHost.AddSystem<Player>("Player");
        Assert.NotEqual(5000, player.GetAvatarIconId());
        // The replacement lives in Player alone; the stored record keeps the id it had.
        Assert.Equal(5000, GameStorage.GetData().playerProfileData.avatarIconId);
    }
}
