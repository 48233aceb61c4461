/*
 * Joins product and promotion definitions with the costume store and works out what each product
 * costs at the moment. OnInit loads products first, then promotions, because linking a promotion
 * needs its product in m_productMaps. UpdatePromotions decides which promotions are active, lets
 * groups choose their products and links the heaviest active promotion to each product;
 * UpdateProductInfo then turns that link, or the product's own row, into gem price, weight and
 * price type. UpdateProductStatusFromPromotion runs both steps again as time passes. Group choices
 * are remembered in the player's save data, so a restart within the same period shows the same
 * products.
 */
using System.Globalization;
using Tavik.Engine;

namespace Tavik.RedudSkin;

/// <summary>Turns the costume store into products with prices: gems, a store purchase, or free. Timed
/// promotions (single, or a group rotating a few products) take over a product's price and weight.</summary>
public sealed class RedudSkinShop
{
    public enum PriceType
    {
        Free = 0,
        Iap = 1,
        Gem = 2,
    }

    public class BaseProductInfo
    {
        public int gem;
        public PriceType priceType;
        public int weight;
        public bool isDisabled;
    }

    public sealed class ProductInfo : BaseProductInfo
    {
        public ProductAssetDef assetDef = null!;
        public SkinDataBase skinData = null!;
        /// <summary>
        /// The promotion whose row currently replaces this product's own price and weight; null
        /// means the product's own row applies.
        /// </summary>
        public PromotionInfo? promotionInfo;

        public TavikIAPProduct? iapProduct => skinData.iapProduct;
        public SkinSuitData? suitData => skinData as SkinSuitData;
        public SkinPartData? partData => skinData as SkinPartData;
        public string productName => skinData.name;
        public bool IsOwn => skinData.IsOwn();
        public bool IsBelongToSuit => partData?.suitData != null;

        public override string ToString() => productName;
    }

    public class PromotionInfo
    {
        /// <summary>
        /// Seven bits set, bit 0 for Monday to bit 6 for Sunday.
        /// </summary>
        public const int FullDayOfWeek = 127;
        public string productName = "";
        public PromotionAssetDef assetDef = null!;
        public DateTime startDate, endDate;
        public int daysOfWeek = FullDayOfWeek;
        /// <summary>
        /// True when both dates parsed and the end lies after the start; without it
        /// UpdatePromotionActiveState leaves isActive untouched, which starts as false.
        /// </summary>
        public bool hasTimeRange;
        public ProductInfo? productInfo;
        /// <summary>
        /// End of the current run of active days, or endDate when the promotion covers the whole
        /// week; null when it is not running.
        /// </summary>
        public DateTime? nextEndDate;
        public bool isActive;
    }

    public sealed class GroupPromotionInfo : PromotionInfo
    {
        /// <summary>
        /// The products the group shows now, one entry per product; UpdatePromotions also places
        /// them in m_promotions beside the single promotions.
        /// </summary>
        public readonly List<PromotionInfo> promotions = new();
        public RedudSkinSaveData.PromotionData saveData = null!;
        public string groupName => assetDef.groupName;
    }

    [Serializable]
    public sealed class ProductAssetDef
    {
        public string productName = "";
        public bool isDisabled;
        public int gem;
        public int weight;
    }

    [Serializable]
    public sealed class SkinAssetDef
    {
        public List<ProductAssetDef> partProducts = new();
        public List<ProductAssetDef> suitProducts = new();
    }

    [Serializable]
    public sealed class PromotionAssetDef
    {
        public string productName = "";
        public bool isDisabled;
        public int gem;
        public int weight;
        public string displayName = "";
        public string startDate = "";
        public string endDate = "";
        public string daysOfWeek = "";
        public bool hideInShop;
        public string groupName = "";
        public int maxDisplay;
        public List<string> productNames = new();
        public int groupVersion;

        public PromotionAssetDef Copy() => (PromotionAssetDef)MemberwiseClone();
    }

    [Serializable]
    public sealed class PromotionDefAsset
    {
        public List<PromotionAssetDef> promotionDefs = new();
    }

    /// <summary>
    /// The position in this list is the bit number in daysOfWeek, so the order must stay Monday
    /// first.
    /// </summary>
    public static readonly IReadOnlyList<DayOfWeek> sAllDaysOfWeek = new[]
    {
        DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday, DayOfWeek.Thursday, DayOfWeek.Friday, DayOfWeek.Saturday, DayOfWeek.Sunday,
    };

    /// <summary>
    /// Single promotions plus the current entries of the groups, sorted heaviest first at the end
    /// of UpdatePromotions.
    /// </summary>
    public readonly List<PromotionInfo> m_promotions = new();
    public readonly List<PromotionAssetDef> m_sourcePromotionAssetDef = new();
    public readonly List<GroupPromotionInfo> m_groupPromotionList = new();
    public RedudSkinSystem? m_skinSystem;
    /// <summary>
    /// Indexed by the numeric part type; the lists are created in OnInit, before LoadProductDef
    /// fills them.
    /// </summary>
    public readonly List<ProductInfo>?[] m_classedPartsData = new List<ProductInfo>?[SkinPart.LastPartTypeIndex + 1];
    public readonly List<ProductInfo> m_suitList = new();
    public readonly List<ProductInfo> m_partList = new();
    public readonly Dictionary<string, ProductInfo> m_productMaps = new(StringComparer.Ordinal);
    public RedudSkinSaveData m_saveData = new();
    private RedudSkinStore m_store = new();

    public void OnInit(RedudSkinSystem system) => OnInit(system, system.m_skinStore, system.m_playerRedudState.m_saveData,
        system.m_redudSkinDataAsset?.ReadProductJsonDef(), system.m_redudSkinDataAsset?.ReadPromotionJsonDef());

    public void OnInit(RedudSkinSystem? system, RedudSkinStore store, RedudSkinSaveData save, string? productText, string? promotionText)
    {
        m_skinSystem = system;
        m_store = store;
        m_saveData = save;
        foreach (var t in SkinPart.AllPartType) m_classedPartsData[(int)t] = new List<ProductInfo>();
        // The order matters: promotions look up products and the save data set above, and the
        // final status pass reads the links that LoadPromotionDef has made.
        LoadProductDef(productText);
        LoadPromotionDef(promotionText);
        UpdateProductStatus();
    }

    public ProductInfo? GetProduct(string? name) => name != null && m_productMaps.TryGetValue(name, out var p) ? p : null;

    public static bool IsPromotionActive(PromotionInfo p) => p.isActive;

    private void LoadProductDef(string? text)
    {
        SkinAssetDef def;
        try { def = Json.FromJson<SkinAssetDef>(text); }
        catch (Exception e) { Log.Error("RedudSkinShop product definition does not parse: {0}", e.Message); def = new SkinAssetDef(); }
        foreach (var row in def.suitProducts)
        {
            // A row whose name is not in the store, or names a part instead of a suit, is skipped
            // without a log entry.
            if (m_store.Get(row.productName) is not SkinSuitData suit) continue;
            // A suit that misses a part could never be recorded as bought: it is not sold at all.
            if (!IsSuitWhole(suit))
            {
                Log.Error("RedudSkinShop: suit {0} misses a part and is not sold", suit.name);
                continue;
            }
            var p = CreateProduct(row, suit);
            m_suitList.Add(p);
            m_productMaps[p.productName] = p;
        }
        foreach (var row in def.partProducts)
        {
            if (m_store.Get(row.productName) is not SkinPartData part) continue;
            var p = CreateProduct(row, part);
            m_partList.Add(p);
            m_classedPartsData[(int)part.partType]?.Add(p);
            m_productMaps[p.productName] = p;
        }
    }

    /// <summary>Every part type present, each with its skin: what a purchase needs to be recorded and worn.</summary>
    public static bool IsSuitWhole(SkinSuitData suit)
    {
        foreach (var t in SkinPart.AllPartType)
        {
            var part = suit.GetPart(t);
            if (part == null || part.skin == null) return false;
        }
        return true;
    }

    /// <summary>
    /// Price, weight and price type stay at their defaults until UpdateProductInfo runs.
    /// </summary>
    private static ProductInfo CreateProduct(ProductAssetDef row, SkinDataBase item) => new() { assetDef = row, skinData = item };

    private void LoadPromotionDef(string? text)
    {
        PromotionDefAsset def;
        try { def = Json.FromJson<PromotionDefAsset>(text); }
        catch (Exception e) { Log.Error("RedudSkinShop promotion definition does not parse: {0}", e.Message); def = new PromotionDefAsset(); }
        m_sourcePromotionAssetDef.Clear();
        // Rows are checked and normalised first, so from here on an empty productName reliably
        // marks a group.
        foreach (var row in def.promotionDefs) if (InitPromotionAssetDef(row)) m_sourcePromotionAssetDef.Add(row);
        foreach (var row in m_sourcePromotionAssetDef)
        {
            if (!string.IsNullOrEmpty(row.productName)) continue;
            m_groupPromotionList.Add(CreateGroupPromotionInfo(row));
        }
        // Heavier groups choose first in UpdatePromotions, and what they choose is closed to the
        // lighter ones.
        m_groupPromotionList.Sort(static (a, b) => b.assetDef.weight.CompareTo(a.assetDef.weight));
        foreach (var row in m_sourcePromotionAssetDef)
        {
            if (string.IsNullOrEmpty(row.productName)) continue;
            var p = new PromotionInfo();
            CreatePromotion(p, row, row.productName);
            m_promotions.Add(p);
        }
        UpdatePromotions();
    }

    /// <summary>
    /// Accepts a row and brings it into one of two forms: a single promotion with an empty
    /// groupName, or a group with an empty productName and at least one entry in productNames. It
    /// changes the row itself.
    /// </summary>
    private static bool InitPromotionAssetDef(PromotionAssetDef row)
    {
        if (row.isDisabled || (string.IsNullOrEmpty(row.productName) && string.IsNullOrEmpty(row.groupName))) return false;
        row.productNames ??= new List<string>();
        if (string.IsNullOrEmpty(row.productName))
        {
            if (row.productNames.Count == 0) return false;
            // The prefixed name is also the key of the group's memory in the save data, so
            // changing the prefix would lose the remembered rotation.
            row.groupName = "group_" + row.groupName;
            row.productName = "";
            // Keeps the count between 1 and the number of names: 0 becomes 1, and 5 with three
            // names becomes 3.
            row.maxDisplay = row.maxDisplay <= 0 ? 1 : Math.Min(row.maxDisplay, row.productNames.Count);
        }
        else row.groupName = "";
        return true;
    }

    internal static void CreatePromotion(PromotionInfo info, PromotionAssetDef row, string productName)
    {
        info.productName = productName;
        info.assetDef = row;
        UpdateWeekInfo(info);
        info.hasTimeRange = false;
        // A date that does not parse, such as an empty one, is logged and leaves hasTimeRange
        // false, so the promotion stays inactive.
        try
        {
            info.startDate = DateTime.Parse(row.startDate, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal);
            info.endDate = DateTime.Parse(row.endDate, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal);
            info.hasTimeRange = info.endDate > info.startDate;
        }
        catch (FormatException e) { Log.Error(e.Message); }
    }

    private static void UpdateWeekInfo(PromotionInfo info)
    {
        var days = info.assetDef.daysOfWeek;
        if (string.IsNullOrEmpty(days)) { info.daysOfWeek = PromotionInfo.FullDayOfWeek; return; }
        int mask = 0;
        foreach (char c in days)
        {
            // Digit 1 is Monday and 7 is Sunday: "67" sets bits 5 and 6, giving the mask 96.
            int i = c - '1';
            if (i >= 0 && i <= 7) mask |= 1 << i;
        }
        info.daysOfWeek = mask;
    }

    private GroupPromotionInfo CreateGroupPromotionInfo(PromotionAssetDef row)
    {
        var g = new GroupPromotionInfo();
        CreatePromotion(g, row, "");
        g.saveData = m_saveData.GetOrCreatePromotionData(row.groupName);
        // A new groupVersion in the definition forgets what was shown and starts the rotation
        // over. With 1 saved and 2 in the row, the memory is cleared and 2 stored, so the next
        // start keeps it.
        if (g.saveData.groupVersion != row.groupVersion)
        {
            g.saveData.Reset();
            g.saveData.groupVersion = row.groupVersion;
        }
        return g;
    }

    public static void UpdatePromotionActiveState(PromotionInfo p, DateTime now)
    {
        if (!p.hasTimeRange) return;
        p.nextEndDate = FindPromotionNextEndDate(p, now);
        // Both the start and the end instant count as active.
        p.isActive = p.nextEndDate != null && p.startDate <= now && now <= p.nextEndDate.Value;
    }

    /// <summary>
    /// Gives the moment the running stretch ends, or null before the start or on a weekday outside
    /// the mask.
    /// </summary>
    public static DateTime? FindPromotionNextEndDate(PromotionInfo p, DateTime now)
    {
        if (now < p.startDate) return null;
        if ((p.daysOfWeek & PromotionInfo.FullDayOfWeek) == PromotionInfo.FullDayOfWeek) return p.endDate;
        int i = 0;
        for (int k = 0; k < sAllDaysOfWeek.Count; k++) if (sAllDaysOfWeek[k] == now.DayOfWeek) i = k;
        if ((p.daysOfWeek & (1 << i)) == 0) return null;
        // Counts the consecutive active days from today. With mask 96 on a Saturday, Sunday is set
        // and Monday is not, so d is 2 and the result is Monday 00:00; on Sunday d is 1 and the
        // result is the same Monday. The stable end lets a group keep its products for the whole
        // stretch.
        int d = 1;
        while (d < 7 && (p.daysOfWeek & (1 << ((i + d) % 7))) != 0) d++;
        return now.Date.AddDays(d);
    }

    /// <summary>
    /// Rebuilds the links between promotions and products from the current time. It does not
    /// recompute prices, so UpdateProductInfo has to follow for the products concerned.
    /// </summary>
    public void UpdatePromotions()
    {
        // Must come before the next line: last round's group entries are still in m_promotions
        // here, and their products need unlinking too. The link from promotion to product stays,
        // which lets UpdateProductStatusFromPromotion refresh the product of a single promotion
        // that has ended.
        foreach (var p in m_promotions) if (p.productInfo != null) p.productInfo.promotionInfo = null;
        foreach (var g in m_groupPromotionList) foreach (var gp in g.promotions) m_promotions.Remove(gp);
        var now = Clock.Now;
        foreach (var p in m_promotions) UpdatePromotionActiveState(p, now);
        if (m_groupPromotionList.Count > 0)
        {
            var taken = new HashSet<string>(StringComparer.Ordinal);
            foreach (var g in m_groupPromotionList)
            {
                // Singles at least as heavy as the group block their product for it. A lighter
                // single does not, because the group's entry would win the product in the final
                // loop. Since group weights only fall, names added for one group also hold for the
                // next.
                foreach (var p in m_promotions)
                    if (p.isActive && p.assetDef.weight >= g.assetDef.weight) taken.Add(p.productName);
                UpdatePromotionActiveState(g, now);
                UpdateGroupPromotionProduct(g, taken);
                foreach (var gp in g.promotions) taken.Add(gp.productName);
            }
            // Group entries join after every group has chosen, so the loop over singles above does
            // not meet them.
            foreach (var g in m_groupPromotionList)
            {
                foreach (var gp in g.promotions)
                {
                    m_promotions.Add(gp);
                    gp.isActive = g.isActive;
                    gp.nextEndDate = g.nextEndDate;
                }
            }
        }
        SortByWeight(m_promotions);
        foreach (var p in m_promotions)
        {
            if (!p.isActive) continue;
            var product = GetProduct(p.productName);
            // The list is sorted heaviest first, so the first active promotion to reach a product
            // keeps it. At equal weight a single wins over a group entry that was appended behind
            // it.
            if (product == null || product.promotionInfo != null) continue;
            product.promotionInfo = p;
            p.productInfo = product;
        }
    }

    private static void SortByWeight(List<PromotionInfo> list)
    {
        // Heaviest first; the order keeps the earlier one first among equal weights.
        var sorted = list.Select((p, i) => (p, i)).OrderByDescending(t => t.p.assetDef.weight).ThenBy(t => t.i).Select(t => t.p).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    /// <summary>
    /// Chooses the group's products once per period and returns true if it chose. An inactive
    /// group, or one that already holds entries for this period, returns false and keeps its
    /// entries.
    /// </summary>
    private bool UpdateGroupPromotionProduct(GroupPromotionInfo g, HashSet<string> taken)
    {
        if (!g.isActive) { g.productInfo = null; return false; }
        // The day of the year on which the period ends identifies it; a period ending on 1
        // February has key 32.
        int key = g.nextEndDate?.DayOfYear ?? 0;
        var memory = g.saveData;
        // After a restart the saved key can match while promotions is still empty; the method then
        // goes on and restores the choice from memory.
        if (memory.endDayOfYear != 0 && memory.endDayOfYear == key && g.promotions.Count > 0) return false;
        memory.endDayOfYear = key;
        m_saveData.isDirty = true;
        int max = g.assetDef.maxDisplay;
        var chosen = new List<string>();
        // Products already recorded for this period come first, so a restart shows the same ones
        // even if one has been bought since.
        foreach (var d in memory.displayedProductInfoList)
        {
            if (chosen.Count >= max) break;
            if (d.key == key && GetProduct(d.productName) != null) chosen.Add(d.productName);
        }
        foreach (var gp in g.promotions) m_promotions.Remove(gp);
        g.promotions.Clear();
        if (chosen.Count < max) SelectPromotionProduct(g, key, max, chosen, taken);
        // Too few unseen products are left, so the memory is cleared and a new round begins. With
        // A, B, C and two places, none owned or taken, the first period shows A and B; the second
        // takes C, clears the memory and adds A.
        if (chosen.Count < max && memory.displayedProductInfoList.Count > 0)
        {
            memory.displayedProductInfoList.Clear();
            SelectPromotionProduct(g, key, max, chosen, taken);
        }
        foreach (var name in chosen)
        {
            var gp = new PromotionInfo
            {
                productName = name, assetDef = g.assetDef, hasTimeRange = g.hasTimeRange,
                startDate = g.startDate, endDate = g.endDate, daysOfWeek = g.daysOfWeek,
            };
            g.promotions.Add(gp);
            // Names picked before the memory was cleared are recorded again here, which keeps them
            // out of the next period's first pass.
            if (!memory.displayedProductInfoList.Exists(d => d.productName == name))
                memory.displayedProductInfoList.Add(new RedudSkinSaveData.ProductWithDate { productName = name, key = key });
        }
        return true;
    }

    /// <summary>
    /// Appends to chosen, in definition order, until max is reached. It passes over names already
    /// chosen, taken by another promotion, unknown to the shop, owned by the player, or shown in a
    /// different period that is still remembered.
    /// </summary>
    private void SelectPromotionProduct(GroupPromotionInfo g, int key, int max, List<string> chosen, HashSet<string> taken)
    {
        foreach (var name in g.assetDef.productNames)
        {
            if (chosen.Count >= max) break;
            if (chosen.Contains(name) || taken.Contains(name)) continue;
            var product = GetProduct(name);
            if (product == null || product.IsOwn) continue;
            if (g.saveData.displayedProductInfoList.Exists(d => d.productName == name && d.key != key)) continue;
            chosen.Add(name);
        }
    }

    /// <summary>
    /// Refreshes the group's time state and copies it to its entries without choosing products
    /// again.
    /// </summary>
    public void UpdateGroupPromotionState(GroupPromotionInfo g, DateTime now)
    {
        UpdatePromotionActiveState(g, now);
        foreach (var gp in g.promotions) { gp.isActive = g.isActive; gp.nextEndDate = g.nextEndDate; }
    }

    public static void UpdateProductInfo(ProductInfo p)
    {
        bool wasDisabled = p.isDisabled;
        int gem; int weight; bool disabled;
        // A linked promotion replaces gem, weight and the disabled flag together; its values are
        // not merged with the product's own row.
        if (p.promotionInfo != null) { gem = p.promotionInfo.assetDef.gem; weight = p.promotionInfo.assetDef.weight; disabled = p.promotionInfo.assetDef.isDisabled; }
        else if (p.assetDef != null) { gem = p.assetDef.gem; weight = p.assetDef.weight; disabled = p.assetDef.isDisabled; }
        else { p.isDisabled = true; return; }
        // A disabled product is left with the type Free, so isDisabled has to be checked before
        // priceType is trusted.
        p.priceType = PriceType.Free;
        p.gem = gem;
        p.weight = weight;
        p.isDisabled = disabled || (p.promotionInfo != null && !wasDisabled && !p.promotionInfo.isActive);
        if (!p.isDisabled)
            p.priceType = p.gem >= 1 ? PriceType.Gem : p.iapProduct != null ? PriceType.Iap : PriceType.Free;
    }

    /// <summary>
    /// Recomputes prices from the links as they stand, without looking at the clock for new or
    /// ended promotions.
    /// </summary>
    public void UpdateProductStatus()
    {
        foreach (var p in m_productMaps.Values) UpdateProductInfo(p);
    }

    public void UpdateProductStatusFromPromotion()
    {
        var now = Clock.Now;
        UpdatePromotions();
        foreach (var p in m_promotions)
        {
            // Promotions that have not been linked to a product have no price to refresh.
            if (p.productInfo == null) continue;
            UpdatePromotionActiveState(p, now);
            UpdateProductInfo(p.productInfo);
        }
    }

    /// <summary>Active promotions of items not owned and open at the level (0 or less skips the level test).</summary>
    public List<PromotionInfo> GetActivePromotions(int level)
    {
        var list = new List<PromotionInfo>();
        foreach (var p in m_promotions)
        {
            // Ownership is tested here as well as during selection, because an item can be bought
            // while its promotion is running.
            if (p.productInfo == null || !p.isActive || p.productInfo.IsOwn) continue;
            // An item with unlockLevel 5 is left out at level 4 and included at level 5.
            if (level > 0 && level < p.productInfo.skinData.unlockLevel) continue;
            list.Add(p);
        }
        return list;
    }
}
