/*
 * Checks what ZUBTrack reports to the "zub" sink when items change or an order completes, and the
 * name tables those reports draw on. The tests run inside a ServiceHost, act either through game
 * objects (Player, TavikAnalytics) or on ZUBTrack directly, then read the host's recorder and log.
 * A record carries its fields twice, as typed parameters and as JSON text under "raw", and the
 * coin and order tests look at both forms. The table tests call the static lookups alone, so they
 * don't depend on what has been recorded.
 */
using System.Text.Json;
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

public class ZUBTrackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with its own
    /// host, and Dispose closes it before the next case runs.
    /// </summary>
    private readonly ServiceHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Evaluated again on each access, so it must be read after the action under test; a list taken
    /// earlier would miss later records.
    /// </summary>
    private List<AnalyticsRecord> Zub => m_host.Sink("zub").ToList();

    /// <summary>
    /// Leaves out "raw", whose JSON repeats the other fields. The array keeps the parameters'
    /// order, so comparing it checks order and boxed type as well as value: an int 50 doesn't equal
    /// a long 50.
    /// </summary>
    private static (string, object?)[] Typed(AnalyticsRecord r) =>
        r.parameters.Where(kv => kv.Key != "raw").Select(kv => (kv.Key, kv.Value)).ToArray();

    [Fact]
    public void ACoinGainByTheShop_SendsResourceChange_AndSetsTheProperty()
    {
        // Ten levels, with 0 to 3 unlocked and won, lead to the level_index of 4 expected below.
        // The tests that skip this setup expect 0.
        var levels = CoreHost.AddSystem<LevelManager>("LevelManager");
        var info = levels.AddLevel(Enumerable.Range(0, 10).Select(_ => (LevelDef)new BubbleLevelDef()).ToList(), "Main", 0, false);
        for (int i = 0; i <= 3; i++) levels.UnlockLevel(new LevelName(0, i), false);
        for (int i = 0; i <= 3; i++) info.levels[i].status.winCount = 1;
        var player = CoreHost.AddSystem<Player>("Player");
        // The opening balance of 100 is set under a reason that isn't reported, and Clear then
        // drops whatever the setup recorded, so only the gain of 50 is left to check.
        player.m_inventory.SetGameItemValue(GameItemName.Name.Coin, 100, InventoryTrace.ChangedReason.None);
        m_host.Recorder.Clear();

        player.m_inventory.ChangeGameItemValue(GameItemName.Name.Coin, 50, InventoryTrace.ChangedReason.Shop);
        // One change gives two records, and their order matters: the change itself first, then the
        // property with the new balance.
        Assert.Equal(new[] { "resource_change", "setUserProp" }, Zub.Select(r => r.name));
        Assert.Equal(new (string, object?)[]
        {
            ("resource_id", "coins"), ("change_type", "get"), ("change_num", 50), ("change_before", 100),
            ("change_after", 150), ("change_reason", "shop_pay"), ("level_index", 4),
        }, Typed(Zub[0]));
        // The JSON must list the fields in the same order as the typed ones, with numbers
        // unquoted, because the text is compared whole.
        Assert.Equal("{\"resource_id\":\"coins\",\"change_type\":\"get\",\"change_num\":50,\"change_before\":100,\"change_after\":150,\"change_reason\":\"shop_pay\",\"level_index\":4}",
            Zub[0]["raw"]);
        // The property carries the resulting balance, 100 + 50 = 150, not the size of the change.
        Assert.Equal(new (string, object?)[] { ("name", "coins"), ("value", 150) }, Typed(Zub[1]));
    }

    /// <summary>
    /// Only a rise counts as "get"; an unchanged amount (7 to 7) is still sent, as a "cost" of 0.
    /// The size has no sign: 9 to 2 gives 7, not -7.
    /// </summary>
    [Theory]
    [InlineData(7, 7, "cost", 0)]
    [InlineData(9, 2, "cost", 7)]
    [InlineData(0, 3, "get", 3)]
    public void TheChangeType_AndItsSize(int before, int after, string type, int size)
    {
        ZUBTrack.ResourceChangedTrack(GameItemName.Name.Bomb, before, after, InventoryTrace.ChangedReason.InGameBooster);
        var r = Zub[0];
        Assert.Equal(("item_in_1", type, size, "item_in", 0), ((string)r["resource_id"]!, (string)r["change_type"]!, (int)r["change_num"]!, (string)r["change_reason"]!, (int)r["level_index"]!));
    }

    /// <summary>
    /// Two cases are dropped for their item and two for their reason. The amount goes from 1 to 2
    /// in all four, so the silence can't come from a lack of change.
    /// </summary>
    [Theory]
    [InlineData(GameItemName.Name.Lives, InventoryTrace.ChangedReason.Shop)]
    [InlineData(GameItemName.Name.UnlimitedLivesTime, InventoryTrace.ChangedReason.Shop)]
    [InlineData(GameItemName.Name.Coin, InventoryTrace.ChangedReason.None)]
    [InlineData(GameItemName.Name.Coin, InventoryTrace.ChangedReason.RestoreFromSave)]
    public void UntrackedItemsAndReasons_SendNothing(GameItemName.Name item, InventoryTrace.ChangedReason reason)
    {
        ZUBTrack.ResourceChangedTrack(item, 1, 2, reason);
        // Looks at the whole recorder rather than the "zub" sink alone, and the next line makes
        // sure that these skips are quiet, unlike an unmapped reason, which logs an error.
        Assert.Empty(m_host.Recorder.Records);
        Assert.Equal(0, m_host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void AnUnmappedReason_IsLoggedAndDropped()
    {
        // The cast makes a value with no enum name, which is why the expected message shows the
        // bare number 99.
        ZUBTrack.ResourceChangedTrack(GameItemName.Name.Coin, 1, 2, (InventoryTrace.ChangedReason)99);
        Assert.Empty(m_host.Recorder.Records);
        Assert.True(m_host.Log.Contains("ResourceChangedTrack, no change reason 99", LogLevel.Error));
    }

    /// <summary>
    /// Several reasons share one reported name, such as "activity" and "boxaward", so a reported
    /// name can't be turned back into a single reason. None and RestoreFromSave are left out
    /// because their lookup gives null.
    /// </summary>
    public static IEnumerable<object[]> Reasons => new[]
    {
        (InventoryTrace.ChangedReason.Shop, "shop_pay"), (InventoryTrace.ChangedReason.PigBank, "pigbank_pay"),
        (InventoryTrace.ChangedReason.PreBooster, "item_pre"), (InventoryTrace.ChangedReason.InGameBooster, "item_in"),
        (InventoryTrace.ChangedReason.Revive, "revive"), (InventoryTrace.ChangedReason.Init, "initget"),
        (InventoryTrace.ChangedReason.Cheat, "cheat"), (InventoryTrace.ChangedReason.InGameBoosterShop, "item_in_shop"),
        (InventoryTrace.ChangedReason.Spin, "spin"), (InventoryTrace.ChangedReason.Restore, "restore"),
        (InventoryTrace.ChangedReason.EndlessTreasure, "activity"), (InventoryTrace.ChangedReason.FreeVideo, "videogift"),
        (InventoryTrace.ChangedReason.PromotionShop, "main_pay"), (InventoryTrace.ChangedReason.EasterSale, "activity"),
        (InventoryTrace.ChangedReason.CheckIn, "checkIn"), (InventoryTrace.ChangedReason.SummerPack, "activity_pay"),
        (InventoryTrace.ChangedReason.ValentinesTreasure, "activity"), (InventoryTrace.ChangedReason.SummerParty, "activity"),
        (InventoryTrace.ChangedReason.GoldPass, "activity"), (InventoryTrace.ChangedReason.DontGiveUp, "dontgiveup_pay"),
        (InventoryTrace.ChangedReason.SpecialLevel, "difficult_pay"), (InventoryTrace.ChangedReason.Win_BannerGift, "bannergift"),
        (InventoryTrace.ChangedReason.Star_GiftBox, "boxaward"), (InventoryTrace.ChangedReason.Level_GiftBox, "boxaward"),
        (InventoryTrace.ChangedReason.Win_LevelTreasure, "win_levelTreasure"), (InventoryTrace.ChangedReason.Win_Coin, "win_coin"),
        (InventoryTrace.ChangedReason.DorEdaTreasure, "dorEda"), (InventoryTrace.ChangedReason.Christmas, "activity"),
        (InventoryTrace.ChangedReason.InfinityProp, "activity"), (InventoryTrace.ChangedReason.Exchange, "exchange"),
        (InventoryTrace.ChangedReason.BuySkin, "buySkin"),
    }.Select(p => new object[] { p.Item1, p.Item2 });

    [Theory]
    [MemberData(nameof(Reasons))]
    public void EveryReason_HasItsZubName(InventoryTrace.ChangedReason reason, string name) =>
        Assert.Equal(name, ZUBTrack.GetZubChangeReason(reason));

    [Fact]
    public void EveryReasonButTheTwoUnreported_IsMapped()
    {
        // Walks the enum itself, so a reason added without a mapping fails here even if nobody
        // extends the table above. Enum.GetValues sorts by numeric value, and the expected pair
        // relies on that order.
        var unmapped = Enum.GetValues<InventoryTrace.ChangedReason>().Where(r => ZUBTrack.GetZubChangeReason(r) == null);
        Assert.Equal(new[] { InventoryTrace.ChangedReason.None, InventoryTrace.ChangedReason.RestoreFromSave }, unmapped);
    }

    /// <summary>
    /// The numbers don't follow the order of the cases: Lightning is 3 and Fireball is 4. A null
    /// name marks an item that has none, and changes to Lives and UnlimitedLivesTime are
    /// accordingly not sent.
    /// </summary>
    [Theory]
    [InlineData(GameItemName.Name.Coin, "coins")]
    [InlineData(GameItemName.Name.Gem, "gem")]
    [InlineData(GameItemName.Name.Bomb, "item_in_1")]
    [InlineData(GameItemName.Name.Rainbow, "item_in_2")]
    [InlineData(GameItemName.Name.Fireball, "item_in_4")]
    [InlineData(GameItemName.Name.Lightning, "item_in_3")]
    [InlineData(GameItemName.Name.AddBubble, "item_pre_1")]
    [InlineData(GameItemName.Name.SuperShooter, "item_pre_3")]
    [InlineData(GameItemName.Name.FireElf, "item_pre_2")]
    [InlineData(GameItemName.Name.Lives, null)]
    [InlineData(GameItemName.Name.UnlimitedLivesTime, null)]
    [InlineData(GameItemName.Name.None, null)]
    public void ItemNames(GameItemName.Name item, string? name) => Assert.Equal(name, ZUBTrack.GetZubItemName(item));

    /// <summary>
    /// This overload has to agree with the item one although the enums use different names:
    /// FiveColorBubble and AddBubble both give "item_pre_1", SuperShoot and SuperShooter both give
    /// "item_pre_3".
    /// </summary>
    [Theory]
    [InlineData(BubbleGameBoosters.Type.Bomb, "item_in_1")]
    [InlineData(BubbleGameBoosters.Type.Rainbow, "item_in_2")]
    [InlineData(BubbleGameBoosters.Type.Lightning, "item_in_3")]
    [InlineData(BubbleGameBoosters.Type.Fireball, "item_in_4")]
    [InlineData(BubbleGameBoosters.Type.SuperShoot, "item_pre_3")]
    [InlineData(BubbleGameBoosters.Type.FiveColorBubble, "item_pre_1")]
    [InlineData(BubbleGameBoosters.Type.FireElf, "item_pre_2")]
    [InlineData(BubbleGameBoosters.Type.None, null)]
    public void BoosterNames(BubbleGameBoosters.Type booster, string? name) => Assert.Equal(name, ZUBTrack.GetZubItemName(booster));

    /// <summary>
    /// Only the two booster sources pay for "item"; the other mapped ones pay for "coins". Both
    /// lookups answer "unknown" for the rest, even for -1, which is cast in to show that a stray
    /// value doesn't throw.
    /// </summary>
    [Theory]
    [InlineData(OrderSource.Type.LevelMap, "coins_bar", "coins")]
    [InlineData(OrderSource.Type.PreBoosters, "item_pre", "item")]
    [InlineData(OrderSource.Type.InGameBoosters, "item_in", "item")]
    [InlineData(OrderSource.Type.Revive, "coins_revive", "coins")]
    [InlineData(OrderSource.Type.Activity, "activity", "coins")]
    [InlineData(OrderSource.Type.Spin, "spin", "coins")]
    [InlineData(OrderSource.Type.Promotion, "promotion", "coins")]
    [InlineData(OrderSource.Type.PigBank, "pigBank", "coins")]
    [InlineData(OrderSource.Type.DontGiveUp, "dontGiveUp", "coins")]
    [InlineData(OrderSource.Type.SpecialOffer, "specialOffer", "coins")]
    [InlineData(OrderSource.Type.RedudSkin, "unknown", "unknown")]
    [InlineData(OrderSource.Type.RegularSeason, "unknown", "unknown")]
    [InlineData((OrderSource.Type)(-1), "unknown", "unknown")]
    public void OrderSourceNames(OrderSource.Type source, string entry, string payReason)
    {
        Assert.Equal(entry, ZUBTrack.GetSourceOrderName(source));
        Assert.Equal(payReason, ZUBTrack.GetPayReasonFromOrderSource(source));
    }

    /// <summary>
    /// Types without a name of their own give "unknown" rather than null, unlike the item and
    /// reason lookups.
    /// </summary>
    [Theory]
    [InlineData(GameCompleteType.Lose, "fail")]
    [InlineData(GameCompleteType.Quit, "exit")]
    [InlineData(GameCompleteType.RestartFromMenu, "pause_replay")]
    [InlineData(GameCompleteType.ReviveLose, "revive_fail")]
    [InlineData(GameCompleteType.Win, "win")]
    [InlineData(GameCompleteType.None, "unknown")]
    [InlineData(GameCompleteType.Lose_Restart, "unknown")]
    [InlineData(GameCompleteType.Timeout, "unknown")]
    public void EndTypeNames(GameCompleteType type, string name) => Assert.Equal(name, ZUBTrack.GetZubGameCompleteName(type));

    [Fact]
    public void ACostumePurchase_ReportsItsOrder_WithUnknownEntryAndReason_AndAnEscapedId()
    {
        // Quotes and a backslash would break the JSON if the id were pasted in unescaped.
        const string id = "skin \"red\" \\ pack";
        TavikAnalytics.Instance.TrackOrderCompleted(id, 4.99f, true, OrderSource.Type.RedudSkin);
        var r = Zub.Single();
        Assert.Equal("order_finish", r.name);
        // No player or levels are set up here, so coins and level_index are 0. The flag passed as
        // true is reported as the number 1.
        Assert.Equal(new (string, object?)[]
        {
            ("enter", "unknown"), ("level_index", 0), ("current_coins", 0), ("order_id", id), ("pay_amount", 4.99f),
            ("pay_reason", "unknown"), ("is_first_pay", 1),
        }, Typed(r));
        // Parsing proves that the text is valid JSON and that the id comes back exactly as it went
        // in.
        using var raw = JsonDocument.Parse((string)r["raw"]!);
        Assert.Equal(id, raw.RootElement.GetProperty("order_id").GetString());
        Assert.True(m_host.Log.Contains("TrackOrderCompleted: " + id + ", RedudSkin", LogLevel.Info));
    }
}
