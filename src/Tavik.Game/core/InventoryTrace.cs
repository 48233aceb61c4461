/*
 * Names the reasons for an item amount change and forwards a change to ZUBTrack; Inventory reports
 * to ZUBTrack directly, so code added to the method here does not see its changes.
 */
namespace Tavik;

public static class InventoryTrace
{
    /// <summary>Why an item amount changed; every change names one.</summary>
    public enum ChangedReason
    {
        /// <summary>
        /// Numbers are explicit, so inserting a name shifts no other; 0 is also what an unset
        /// ChangedReason holds.
        /// </summary>
        None = 0,
        Shop = 1,
        PigBank = 2,
        PreBooster = 3,
        InGameBooster = 4,
        Revive = 5,
        Init = 6,
        Cheat = 7,
        InGameBoosterShop = 8,
        Spin = 9,
        Restore = 10,
        EndlessTreasure = 11,
        FreeVideo = 12,
        PromotionShop = 13,
        EasterSale = 14,
        CheckIn = 15,
        SummerPack = 16,
        ValentinesTreasure = 17,
        SummerParty = 18,
        GoldPass = 19,
        DontGiveUp = 20,
        SpecialLevel = 21,
        Win_BannerGift = 22,
        Star_GiftBox = 23,
        Level_GiftBox = 24,
        /// <summary>
        /// Passed by Inventory.LoadFromFile only where the saved amount differs from the one in
        /// memory: 0 held and 50 saved is reported as 0 to 50.
        /// </summary>
        RestoreFromSave = 25,
        Win_LevelTreasure = 26,
        Win_Coin = 27,
        DorEdaTreasure = 28,
        Christmas = 29,
        InfinityProp = 30,
        Exchange = 31,
        BuySkin = 32,
    }

    /// <summary>Hands an amount change to the resource tracking.</summary>
    public static void ResourceChangedTrack(GameItemName.Name itemName, int oldValue, int newValue, ChangedReason reason) =>
        ZUBTrack.ResourceChangedTrack(itemName, oldValue, newValue, reason);
}
