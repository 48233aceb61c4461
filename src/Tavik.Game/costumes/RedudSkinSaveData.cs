/*
 * Holds the costume state that is saved as JSON, with hash sets beside the owned lists for quick
 * lookups. The lists are what gets serialized; the sets are derived from them by RebuildSets after
 * a text is read, and the add and remove methods change both together. Code that edits a list
 * directly leaves IsOwnPart and IsOwnSuit answering from the old set. The shop also keeps its
 * memory of rotating promotions here, through GetOrCreatePromotionData.
 */
using Tavik.Engine;

namespace Tavik.RedudSkin;

/// <summary>The player's costumes, one JSON text under the settings key "RedudSkin" (and the costume value
/// of a cloud copy): what is owned, what is worn, the closet's flags and the memory of rotating promotions.</summary>
[Serializable]
public sealed class RedudSkinSaveData : ISerializationHooks
{
    public const string kSettingsKey = "RedudSkin";

    public int version = 1;
    public string coat_name = "";
    public string head_name = "";
    public string pant_name = "";
    public string suit_name = "";
    public bool isMixed;
    public List<string> ownParts = new();
    public List<string> ownSuits = new();
    public bool regularUserRewarded;
    public int regularUserRewardCount;
    public bool isUnlock;
    public bool tutorialIsShow;
    public List<PromotionData> promotionDataList = new();

    [NonSerialized] public HashSet<string> ownPartSet = new(StringComparer.Ordinal);
    [NonSerialized] public HashSet<string> ownSuitMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised by the shop when a group promotion picks products for a period; the add, remove and
    /// set methods here leave it unchanged.
    /// </summary>
    [NonSerialized] public bool isDirty;

    [Serializable]
    public sealed class PromotionData
    {
        public string promotionName = "";
        /// <summary>
        /// Day of the year on which the period last chosen for ends; 0 means no choice has been
        /// made, so the shop selects again.
        /// </summary>
        public int endDayOfYear;
        public int groupVersion;
        public List<ProductWithDate> displayedProductInfoList = new();

        /// <summary>
        /// Keeps the name and groupVersion; the shop stores the new version itself after calling
        /// this.
        /// </summary>
        public void Reset()
        {
            displayedProductInfoList.Clear();
            endDayOfYear = 0;
        }
    }

    [Serializable]
    public sealed class ProductWithDate
    {
        public string productName = "";
        /// <summary>
        /// The endDayOfYear value of the period in which the product was put on display, which
        /// tells current entries from past ones.
        /// </summary>
        public int key;
    }

    /// <summary>
    /// The set decides whether the name is new, so a repeated call does not add a second list
    /// entry.
    /// </summary>
    public void AddPart(string name) { if (ownPartSet.Add(name)) ownParts.Add(name); }
    public void AddSuit(string name) { if (ownSuitMap.Add(name)) ownSuits.Add(name); }
    public void RemovePart(string name) { if (ownPartSet.Remove(name)) ownParts.Remove(name); }
    public void RemoveSuit(string name) { if (ownSuitMap.Remove(name)) ownSuits.Remove(name); }
    public bool IsOwnPart(string? name) => name != null && ownPartSet.Contains(name);
    public bool IsOwnSuit(string? name) => name != null && ownSuitMap.Contains(name);

    public string GetPartName(SkinPart.PartType type) => type switch
    {
        SkinPart.PartType.Head => head_name,
        SkinPart.PartType.Coat => coat_name,
        SkinPart.PartType.Pant => pant_name,
        _ => "",
    };

    public void SetPartName(SkinPart.PartType type, string name)
    {
        switch (type)
        {
            case SkinPart.PartType.Head: head_name = name; break;
            case SkinPart.PartType.Coat: coat_name = name; break;
            case SkinPart.PartType.Pant: pant_name = name; break;
        }
    }

    /// <summary>Reads a text over this record: keys present replace, absent keep. A text that does not
    /// parse is logged and the record keeps what it holds.</summary>
    public void FromString(string? text)
    {
        try { Json.FromJsonOverwrite(text, this); }
        catch (Exception e) { Log.Error("RedudSkinSaveData parse error: {0}", e.Message); }
        RebuildSets();
    }

    private void RebuildSets()
    {
        // JSON can set these lists to null, and the sets must be built after empty names are
        // dropped so that both hold the same names.
        ownParts ??= new List<string>();
        ownSuits ??= new List<string>();
        promotionDataList ??= new List<PromotionData>();
        ownParts.RemoveAll(string.IsNullOrEmpty);
        ownSuits.RemoveAll(string.IsNullOrEmpty);
        ownPartSet = new HashSet<string>(ownParts, StringComparer.Ordinal);
        ownSuitMap = new HashSet<string>(ownSuits, StringComparer.Ordinal);
    }

    public override string ToString() => Json.ToJson(this);

    /// <summary>
    /// Clears costumes, rewards and flags but keeps promotionDataList, whose entries the shop's
    /// groups hold by reference.
    /// </summary>
    public void Reset()
    {
        coat_name = head_name = pant_name = suit_name = "";
        isMixed = false;
        ownParts.Clear(); ownSuits.Clear();
        ownPartSet.Clear(); ownSuitMap.Clear();
        regularUserRewarded = false;
        regularUserRewardCount = 0;
        isUnlock = false;
        tutorialIsShow = false;
    }

    public PromotionData GetOrCreatePromotionData(string name)
    {
        foreach (var p in promotionDataList) if (p.promotionName == name) return p;
        var d = new PromotionData { promotionName = name };
        // Added to the saved list at once, so what the shop later writes into the returned object
        // is serialized with the record.
        promotionDataList.Add(d);
        return d;
    }

    void ISerializationHooks.OnBeforeSerialize() { }
    void ISerializationHooks.OnAfterDeserialize() => RebuildSets();
}
