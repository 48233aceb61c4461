/*
 * Maps the game's item, booster, reason, order source and level end values to fixed strings, and
 * builds two analytics events from them. A balance change passes through the reason and item
 * lookups first, and either one returning null stops the report before anything is sent. A
 * purchase has no such gate, because its two lookups fall back to a placeholder string instead of
 * null. Both events are string-keyed dictionaries handed to the platform singleton after the
 * recorder's install call. Apart from its constant tables the class keeps no state; the level in a
 * balance event is read from the player when the event is built.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The vocabulary of the ZUB analytics back end: ZUB names for items, boosters, change reasons,
/// order sources and level end types, and the two ZUB events that do not come from the analytics facade,
/// "resource_change" and "order_finish". Events go through the platform bridge.</summary>
public static class ZUBTrack
{
    /// <summary>
    /// Fallback of the order source and level end lookups, so those always yield a string. The item
    /// and reason lookups return null instead, which callers must check.
    /// </summary>
    public const string kUnknown = "unknown";

    /// <summary>The ZUB resource id of an item kind; none for lives and timed items.</summary>
    public static string? GetZubItemName(GameItemName.Name item) => item switch
    {
        GameItemName.Name.Coin => "coins",
        GameItemName.Name.Gem => "gem",
        GameItemName.Name.Bomb => "item_in_1",
        GameItemName.Name.Rainbow => "item_in_2",
        GameItemName.Name.Fireball => "item_in_4",
        GameItemName.Name.Lightning => "item_in_3",
        GameItemName.Name.AddBubble => "item_pre_1",
        GameItemName.Name.SuperShooter => "item_pre_3",
        GameItemName.Name.FireElf => "item_pre_2",
        _ => null,
    };

    /// <summary>The ZUB name of a booster kind.</summary>
    public static string? GetZubItemName(BubbleGameBoosters.Type booster) => booster switch
    {
        BubbleGameBoosters.Type.Bomb => "item_in_1",
        BubbleGameBoosters.Type.Rainbow => "item_in_2",
        BubbleGameBoosters.Type.Lightning => "item_in_3",
        BubbleGameBoosters.Type.Fireball => "item_in_4",
        BubbleGameBoosters.Type.SuperShoot => "item_pre_3",
        BubbleGameBoosters.Type.FiveColorBubble => "item_pre_1",
        BubbleGameBoosters.Type.FireElf => "item_pre_2",
        _ => null,
    };

    /// <summary>The ZUB change reason; none for <c>None</c>, <c>RestoreFromSave</c> and unknown values.</summary>
    public static string? GetZubChangeReason(InventoryTrace.ChangedReason reason) => reason switch
    {
        InventoryTrace.ChangedReason.Shop => "shop_pay",
        InventoryTrace.ChangedReason.PigBank => "pigbank_pay",
        InventoryTrace.ChangedReason.PreBooster => "item_pre",
        InventoryTrace.ChangedReason.InGameBooster => "item_in",
        InventoryTrace.ChangedReason.Revive => "revive",
        InventoryTrace.ChangedReason.Init => "initget",
        InventoryTrace.ChangedReason.Cheat => "cheat",
        InventoryTrace.ChangedReason.InGameBoosterShop => "item_in_shop",
        InventoryTrace.ChangedReason.Spin => "spin",
        InventoryTrace.ChangedReason.Restore => "restore",
        InventoryTrace.ChangedReason.EndlessTreasure => "activity",
        InventoryTrace.ChangedReason.FreeVideo => "videogift",
        InventoryTrace.ChangedReason.PromotionShop => "main_pay",
        InventoryTrace.ChangedReason.EasterSale => "activity",
        InventoryTrace.ChangedReason.CheckIn => "checkIn",
        InventoryTrace.ChangedReason.SummerPack => "activity_pay",
        InventoryTrace.ChangedReason.ValentinesTreasure => "activity",
        InventoryTrace.ChangedReason.SummerParty => "activity",
        InventoryTrace.ChangedReason.GoldPass => "activity",
        InventoryTrace.ChangedReason.DontGiveUp => "dontgiveup_pay",
        InventoryTrace.ChangedReason.SpecialLevel => "difficult_pay",
        InventoryTrace.ChangedReason.Win_BannerGift => "bannergift",
        InventoryTrace.ChangedReason.Star_GiftBox => "boxaward",
        InventoryTrace.ChangedReason.Level_GiftBox => "boxaward",
        InventoryTrace.ChangedReason.Win_LevelTreasure => "win_levelTreasure",
        InventoryTrace.ChangedReason.Win_Coin => "win_coin",
        InventoryTrace.ChangedReason.DorEdaTreasure => "dorEda",
        InventoryTrace.ChangedReason.Christmas => "activity",
        InventoryTrace.ChangedReason.InfinityProp => "activity",
        InventoryTrace.ChangedReason.Exchange => "exchange",
        InventoryTrace.ChangedReason.BuySkin => "buySkin",
        _ => null,
    };

    /// <summary>
    /// Indexed by the numeric value of OrderSource.Type, so position is the mapping: value 3 gives
    /// "coins_revive". Inserting or reordering an entry renames every source after it.
    /// </summary>
    private static readonly string[] s_orderEntryNames =
        { "coins_bar", "item_pre", "item_in", "coins_revive", "activity", "spin", "promotion", "pigBank", "dontGiveUp", "specialOffer" };

    /// <summary>
    /// Runs parallel to the entry names under the same index; only positions 1 and 2 are "item". A
    /// source added to one table alone comes out as "unknown" from the other.
    /// </summary>
    private static readonly string[] s_orderPayReasons =
        { "coins", "item", "item", "coins", "coins", "coins", "coins", "coins", "coins", "coins" };

    /// <summary>The entry name of an order source; "unknown" past the named ones.</summary>
    public static string GetSourceOrderName(OrderSource.Type source)
    {
        int i = (int)source;
        // The bounds check covers negative values as well as those past the table: 9 gives
        // "specialOffer", 10 gives "unknown".
        return i >= 0 && i < s_orderEntryNames.Length ? s_orderEntryNames[i] : kUnknown;
    }

    /// <summary>
    /// Uses the same index and fallback as the entry name, so value 2 pairs "item_in" with "item".
    /// </summary>
    public static string GetPayReasonFromOrderSource(OrderSource.Type source)
    {
        int i = (int)source;
        return i >= 0 && i < s_orderPayReasons.Length ? s_orderPayReasons[i] : kUnknown;
    }

    public static string GetZubGameCompleteName(GameCompleteType type) => type switch
    {
        GameCompleteType.Lose => "fail",
        GameCompleteType.Quit => "exit",
        GameCompleteType.RestartFromMenu => "pause_replay",
        GameCompleteType.ReviveLose => "revive_fail",
        GameCompleteType.Win => "win",
        _ => kUnknown,
    };

    /// <summary>Every change of a tracked item's balance, with its reason. Changes restored from a save or
    /// without a reason are not changes of the player's doing and are not reported.</summary>
    public static void ResourceChangedTrack(GameItemName.Name itemName, int oldValue, int newValue, InventoryTrace.ChangedReason reason)
    {
        // The reason lookup gives null for these two as well, so without this early return each of
        // them would be logged as an error below.
        if (reason == InventoryTrace.ChangedReason.None || reason == InventoryTrace.ChangedReason.RestoreFromSave) return;
        string? zubReason = GetZubChangeReason(reason);
        // Only a reason the lookup has no arm for gets here. A new enum member therefore needs an
        // arm there, or its changes are logged and dropped.
        if (zubReason == null)
        {
            Log.Error("ResourceChangedTrack, no change reason {0}", reason.ToString());
            return;
        }
        string? zubItem = GetZubItemName(itemName);
        // Items without an id are expected, so they are skipped without a log entry. An unmapped
        // reason has already been logged by now, even for such an item.
        if (zubItem == null) return;

        AnalyticsRecorder.Install();
        // Widened to long because the difference of two ints can exceed int, and Math.Abs throws
        // on int.MinValue. The size is capped at int.MaxValue when stored. Going from 100 to 70
        // gives -30, sent as "cost" with 30; equal values give "cost" with 0.
        long diff = (long)newValue - oldValue;
        var param = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["resource_id"] = zubItem,
            ["change_type"] = newValue > oldValue ? "get" : "cost",
            ["change_num"] = (int)Math.Min(int.MaxValue, Math.Abs(diff)),
            ["change_before"] = oldValue,
            ["change_after"] = newValue,
            ["change_reason"] = zubReason,
            ["level_index"] = PassedLevel(),
        };
        var platform = PlatformSupport.Instance;
        platform.ZubTrack("resource_change", param);
        // The event describes the change, while this keeps the latest balance as a user property
        // under the same resource id.
        platform.ZubSetUserProp(zubItem, newValue);
    }

    /// <summary>A completed purchase.</summary>
    public static void OrderFinishTrack(string productName, float amount, bool isFirstPay, int level, int curCoins, OrderSource.Type orderSourceType)
    {
        AnalyticsRecorder.Install();
        // The level and coin count come from the caller here, unlike the balance event, which
        // looks the level up itself. A null product name is sent as an empty string, and the
        // first-payment flag as 1 or 0.
        var param = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["enter"] = GetSourceOrderName(orderSourceType),
            ["level_index"] = level,
            ["current_coins"] = curCoins,
            ["order_id"] = productName ?? "",
            ["pay_amount"] = amount,
            ["pay_reason"] = GetPayReasonFromOrderSource(orderSourceType),
            ["is_first_pay"] = isFirstPay ? 1 : 0,
        };
        PlatformSupport.Instance.ZubTrack("order_finish", param);
    }

    /// <summary>
    /// Checks for an instance before reading it, so a balance change reported while no player
    /// exists carries level 0.
    /// </summary>
    internal static int PassedLevel() => Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0;
}
