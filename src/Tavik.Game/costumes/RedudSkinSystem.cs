using Tavik.Engine;

namespace Tavik.RedudSkin;

/// <summary>The rows of the skin definition text.</summary>
[Serializable]
public sealed class SkinPartDef
{
    public int unlockLevel;
    public string iapProductId = "";
    public string displayName = "";
    public string name = "";
    public SkinPart.PartType partType;
}

[Serializable]
public sealed class SkinSuitDef
{
    public int unlockLevel;
    public string iapProductId = "";
    public string displayName = "";
    public string name = "";
}

/// <summary>The costume definitions: the panda skeleton with every part's skin, and the texts that list
/// parts, suits, products, promotions and which slots each part type covers. All under "RedudSkin/".</summary>
public sealed class RedudSkinDataAsset
{
    public const string kSkeletonPath = "RedudSkin/RedudSkeleton";
    public const string kSkinDefPath = "RedudSkin/SkinDef";
    public const string kProductDefPath = "RedudSkin/ProductDef";
    public const string kPromotionDefPath = "RedudSkin/PromotionDef";
    public const string kSlotDefPath = "RedudSkin/SlotDef";

    public SkeletonData? skeletonDataAsset;
    public string skinJsonDef = "";
    public string m_slotDefAsset = "";
    public string promotionDef = "";
    public string productDef = "";

    [Serializable]
    public sealed class JsonSkinDef
    {
        public List<SkinPartDef> partDefs = new();
        public List<SkinSuitDef> suitDefs = new();
        public string baseSuitName = "";
        public List<string> defaultSuitNames = new();
        public List<string> defaultPartNames = new();
    }

    public string ReadSkinJsonDef() => skinJsonDef;
    public string ReadProductJsonDef() => productDef;
    public string ReadPromotionJsonDef() => promotionDef;

    /// <summary>The shipped definitions; a missing text reads as empty (and is logged).</summary>
    public static RedudSkinDataAsset LoadShipped() => new()
    {
        skeletonDataAsset = RedudSkeletonLibrary.Get(),
        skinJsonDef = Text(kSkinDefPath),
        productDef = Text(kProductDefPath),
        promotionDef = Text(kPromotionDefPath),
        m_slotDefAsset = Text(kSlotDefPath),
    };

    private static string Text(string path)
    {
        var t = Resources.Load<TextAsset>(path);
        if (t == null) { Log.Error("RedudSkinDataAsset: missing {0}", path); return ""; }
        return t.Text;
    }
}

public sealed class RedudSkinData
{
    public RedudSkinDataAsset dataAsset = null!;
    public RedudSkinDataAsset.JsonSkinDef jsonSkinDef = new();
}

/// <summary>The panda skeleton, read once per run from our skeleton file with the pictures painted in code.</summary>
public static class RedudSkeletonLibrary
{
    private sealed class Holder { public SkeletonData? data; public bool tried; }

    public static SkeletonData? Get()
    {
        var h = Runtime.Current.GetService(() => new Holder());
        if (h.tried) return h.data;
        h.tried = true;
        var text = Resources.Load<TextAsset>(RedudSkinDataAsset.kSkeletonPath);
        if (text == null) { Log.Error("RedudSkeleton: missing {0}", RedudSkinDataAsset.kSkeletonPath); return null; }
        h.data = SkeletonJson.Read(text.Text, RedudArt.GetSprite);
        return h.data;
    }

    public const string kPoseSkinName = "redud/pose";

    /// <summary>The pose skin with the base suit's parts: what a panda without a costume shows.</summary>
    public static Skin PlainSkin(SkeletonData data)
    {
        var skin = new Skin("SkinRedud");
        skin.CopySkin(data.FindSkin(kPoseSkinName));
        return skin;
    }
}

/// <summary>The costumes: definitions, what the player owns and wears, the composed skin of the panda, the
/// shop of costumes and the monthly exchange. Its save lives under "RedudSkin", not in the main record.
/// <para>The definitions and the player's record are read when a costume is first needed (the panda puts its
/// costume on, the closet or a save asks), and the costume shop's catalogue when the shop is first needed, not
/// while the app is built: start-up does not wait for them.</para></summary>
[AppSystem(400)]
public class RedudSkinSystem : GameSystem<RedudSkinSystem>
{
    private RedudSkinDataAsset? m_dataAsset;
    private RedudSkinData? m_data;
    private readonly PlayerRedudState m_state = new();
    private readonly RedudSkinStore m_store = new();
    private readonly RedudSkinShop m_shop = new();
    private bool m_shopReady;

    public RedudSkinDataAsset? m_redudSkinDataAsset
    {
        get { Setup(); return m_dataAsset; }
        set => m_dataAsset = value;
    }

    public RedudSkinData? m_redudSkinData
    {
        get { Setup(); return m_data; }
    }

    public PlayerRedudState m_playerRedudState
    {
        get { Setup(); return m_state; }
    }

    public RedudSkinStore m_skinStore
    {
        get { Setup(); return m_store; }
    }

    /// <summary>The costume shop, its catalogue (products and promotions) read on first use.</summary>
    public RedudSkinShop m_skinShop
    {
        get
        {
            Setup();
            if (!m_shopReady)
            {
                m_shopReady = true;
                m_shop.OnInit(this);
            }
            return m_shop;
        }
    }

    /// <summary>Whether the definitions and the player's record have been read.</summary>
    public bool IsSetUp => m_data != null;

    /// <summary>Whether the costume shop's catalogue has been read.</summary>
    public bool IsCatalogueRead => m_shopReady;

    public RedudSkinExchange m_exchange = new();
    public int m_suitChangedVersion;

    /// <summary>Costumes are on for every build but the iPhone's; the desktop has them.</summary>
    public static bool s_shouldEnableSkin => Application.Platform != RuntimePlatform.IPhonePlayer;

    protected override void Awake()
    {
        base.Awake();
        m_exchange.OnStart();
        m_suitChangedVersion = 1;
    }

    // ---- static face for the callers that run with or without the system ----

    public static bool IsUnlock() => instanceExists && Instance.m_playerRedudState.m_saveData.isUnlock;

    public static string GetDataForCloudSave() => instanceExists ? Instance.m_playerRedudState.m_saveData.ToString() : "";

    public static void RestoreFromCloudSave(string? content)
    {
        if (instanceExists) Instance.RestoreFromCloudSaveData(content);
    }

    // ---- set-up ----

    /// <summary>Reads the definitions and the player's record, once; every use of them calls it first.</summary>
    public void Setup()
    {
        if (m_data != null) return;
        m_dataAsset ??= RedudSkinDataAsset.LoadShipped();
        m_data = new RedudSkinData { dataAsset = m_dataAsset, jsonSkinDef = ReadJsonSkinDef(m_dataAsset.ReadSkinJsonDef()) };
        CreateStoreData();
        CreateBaseSuit();
        LoadSaveData();
        UpdateOwnState();
        m_playerRedudState.m_curSuitData = CreateSuitFromSave();
        CreateSkin();
    }

    public static RedudSkinDataAsset.JsonSkinDef ReadJsonSkinDef(string? text)
    {
        RedudSkinDataAsset.JsonSkinDef def;
        try { def = Json.FromJson<RedudSkinDataAsset.JsonSkinDef>(text); }
        catch (Exception e) { Log.Error("RedudSkin skin definition does not parse: {0}", e.Message); def = new RedudSkinDataAsset.JsonSkinDef(); }
        foreach (var row in def.partDefs)
        {
            var pieces = (row.name ?? "").Split('_');
            var type = pieces.Length == 2 ? SkinPart.PartNameToType(pieces[1]) : SkinPart.PartType.None;
            if (type == SkinPart.PartType.None) Log.Error("error part name " + row.name);
            row.partType = type;
        }
        foreach (var row in def.suitDefs)
            if (string.IsNullOrEmpty(row.name)) Log.Error("suit name is empty");
        return def;
    }

    private void CreateStoreData()
    {
        RedudSkinUtility.CreateStoreData(m_redudSkinData!, m_skinStore);
        foreach (var p in m_skinStore.partsData) CollectSkinMetadata(p);
        foreach (var s in m_skinStore.suitsData) CollectSkinMetadata(s);
    }

    private static void CollectSkinMetadata(SkinDataBase item)
    {
        int unlock; string id, display;
        switch (item.assetDef)
        {
            case SkinPartDef p: unlock = p.unlockLevel; id = p.iapProductId; display = p.displayName; break;
            case SkinSuitDef s: unlock = s.unlockLevel; id = s.iapProductId; display = s.displayName; break;
            default: return;
        }
        TavikIAPProduct? product = null;
        if (!string.IsNullOrEmpty(id))
        {
            product = IapProductCollectionPrefab.Load()?.GetProduct(id);
            if (product == null) Log.Error("Cannot Found IAP product for " + id);
        }
        item.iapProduct = product;
        item.unlockLevel = unlock;
        item.displayName = display;
    }

    private void CreateBaseSuit()
    {
        var name = m_redudSkinData!.jsonSkinDef.baseSuitName;
        var suit = m_skinStore.GetSuit(name);
        if (suit == null)
        {
            // The definitions must name a base suit; without one the panda wears nothing extra.
            Log.Error("RedudSkin base suit {0} is missing", name);
            suit = new SkinSuitData(string.IsNullOrEmpty(name) ? "redud" : name, SkinSuit.SuitType.Base);
        }
        suit.isBase = true;
        foreach (var p in suit.parts)
        {
            if (p == null) continue;
            p.isOwn = true;
            p.isBase = true;
        }
        m_playerRedudState.m_baseSuit = suit;
    }

    // ---- the save ----

    private void LoadSaveData()
    {
        var save = m_playerRedudState.m_saveData;
        var text = Settings.GetString(RedudSkinSaveData.kSettingsKey);
        if (!string.IsNullOrEmpty(text)) save.FromString(text);
        InitSaveData();
    }

    /// <summary>Repairs a loaded record: base parts owned; worn names that are unknown or not owned fall
    /// back to the base suit's.</summary>
    private void InitSaveData()
    {
        var save = m_playerRedudState.m_saveData;
        var baseSuit = m_playerRedudState.m_baseSuit!;
        foreach (var p in baseSuit.parts) if (p != null) save.AddPart(p.name);
        foreach (var type in SkinPart.AllPartType)
        {
            var basePart = baseSuit.GetPart(type);
            var name = save.GetPartName(type);
            if (string.IsNullOrEmpty(name)) name = basePart?.name ?? "";
            if (!(m_skinStore.HasPart(name) && save.IsOwnPart(name))) name = basePart?.name ?? "";
            save.SetPartName(type, name);
        }
        var suitName = save.suit_name;
        bool suitOwned = m_skinStore.HasSuit(suitName) && (save.IsOwnSuit(suitName) || suitName == baseSuit.name);
        if (!suitOwned) save.suit_name = baseSuit.name;
    }

    public void UpdateOwnState()
    {
        var save = m_playerRedudState.m_saveData;
        foreach (var p in m_skinStore.partsData) p.isOwn = false;
        var def = m_redudSkinData!.jsonSkinDef;
        foreach (var n in def.defaultSuitNames) if (!string.IsNullOrEmpty(n)) save.AddSuit(n);
        foreach (var n in def.defaultPartNames) if (!string.IsNullOrEmpty(n)) save.AddPart(n);
        foreach (var n in save.ownParts)
        {
            var p = m_skinStore.GetPart(n);
            if (p != null) p.isOwn = true;
        }
        foreach (var n in save.ownSuits)
        {
            var s = m_skinStore.GetSuit(n);
            if (s == null) continue;
            foreach (var p in s.parts) if (p != null) p.isOwn = true;
        }
        // Base parts without a skin are not in the list above but stay owned.
        var baseSuit = m_playerRedudState.m_baseSuit;
        if (baseSuit != null) foreach (var p in baseSuit.parts) if (p != null) p.isOwn = true;
    }

    private SkinSuitData CreateSuitFromSave()
    {
        var save = m_playerRedudState.m_saveData;
        if (!save.isMixed)
        {
            var suit = m_skinStore.GetSuit(save.suit_name) ?? m_playerRedudState.m_baseSuit!;
            return suit.AsCustom(SkinSuit.kCustomName);
        }
        var mixed = new SkinSuitData(SkinSuit.kCustomName, SkinSuit.SuitType.Custom);
        foreach (var type in SkinPart.AllPartType)
        {
            var p = m_skinStore.GetPart(save.GetPartName(type));
            if (p != null) mixed.AddPart(p);
        }
        return mixed;
    }

    /// <summary>A new composed skin: the pose skin, then each worn part's skin on top, head to trousers.</summary>
    private void CreateSkin()
    {
        var skin = new Skin("SkinRedud");
        var data = m_redudSkinDataAsset?.skeletonDataAsset;
        if (data != null) skin.CopySkin(data.FindSkin(RedudSkeletonLibrary.kPoseSkinName));
        m_playerRedudState.m_curSkin = skin;
        var suit = m_playerRedudState.m_curSuitData;
        if (suit == null) return;
        foreach (var type in SkinPart.AllPartType) skin.AddSkin(suit.GetPart(type)?.skin);
        PaintSoon(skin);
    }

    /// <summary>Costume pieces are painted on first need: those the panda wears now are started at once.</summary>
    private static void PaintSoon(Skin skin)
    {
        foreach (var e in skin.Entries) e.Attachment.Sprite?.Texture.PaintSoon();
    }

    /// <summary>Adds the worn outfit's part skins onto the composed skin, head to trousers.</summary>
    public void RefreshPlayerSkin()
    {
        var skin = m_playerRedudState.m_curSkin;
        var suit = m_playerRedudState.m_curSuitData;
        if (skin == null || suit == null) return;
        foreach (var p in suit.parts) if (p?.skin != null) skin.AddSkin(p.skin);
        PaintSoon(skin);
    }

    public PlayerRedudState GetPlayerRedudState() => m_playerRedudState;
    public SkinSuitData? GetCurrentSuit() => m_playerRedudState.m_curSuitData;
    public Skin? GetCurrentSkin() => m_playerRedudState.m_curSkin;

    public void OnBoughtPart(SkinPartData part)
    {
        if (part.IsOwn()) return;
        part.isOwn = true;
        m_playerRedudState.m_saveData.AddPart(part.name);
    }

    public void OnBoughtSuit(SkinSuitData suit)
    {
        if (suit.IsOwn() || suit.suitType != SkinSuit.SuitType.Predefine)
        {
            Log.Error("Cannot buy suit");
            return;
        }
        var save = m_playerRedudState.m_saveData;
        foreach (var type in SkinPart.AllPartType)
        {
            var p = suit.GetPart(type);
            if (p == null) return;
            p.isOwn = true;
            save.AddPart(p.name);
        }
        save.AddSuit(suit.name);
    }

    /// <summary>Writes the closet's choice into the save: owned parts of the mixed outfit, the complete suit
    /// when owned, and which of the two is worn. True when anything changed.</summary>
    public bool SyncPreviewSuit(SkinSuitData? mixed, SkinSuitData? complete, bool isMixed)
    {
        var save = m_playerRedudState.m_saveData;
        if (complete != null) complete = complete.GetCompleteSuit();
        bool changed = save.isMixed != isMixed;
        save.isMixed = isMixed;
        if (mixed != null)
        {
            foreach (var p in mixed.parts)
            {
                if (p == null || !p.IsOwn() || save.GetPartName(p.partType) == p.name) continue;
                save.SetPartName(p.partType, p.name);
                changed = true;
            }
        }
        if (complete != null && complete.IsOwn() && complete.name != save.suit_name)
        {
            save.suit_name = complete.name;
            changed = true;
        }
        if (!changed) return false;
        m_playerRedudState.m_curSuitData = CreateSuitFromSave();
        m_suitChangedVersion++;
        return true;
    }

    public void SetCurrentSuit(SkinSuitData suit)
    {
        var complete = suit.GetCompleteSuit();
        if (complete != null) SyncPreviewSuit(null, complete, false);
        else SyncPreviewSuit(suit, null, true);
        RefreshPlayerSkin();
        SavePlayerSkinData(true);
    }

    public void SavePlayerSkinData(bool flush)
    {
        var save = m_playerRedudState.m_saveData;
        save.isDirty = false;
        Settings.SetString(RedudSkinSaveData.kSettingsKey, save.ToString());
        if (flush) Settings.Save();
    }

    public void SavePlayerSuit() => SavePlayerSkinData(true);

    // Nothing read yet, nothing changed: the stored record stays as it is.
    public override void OnSave()
    {
        if (IsSetUp) SavePlayerSkinData(false);
    }

    /// <summary>Back to the first day: the base suit, only default items, the closet's flags cleared.</summary>
    public void ResetData()
    {
        m_playerRedudState.m_saveData.Reset();
        AfterRecordReplaced();
        m_suitChangedVersion = 1;
    }

    public void RestoreFromCloudSaveData(string? text)
    {
        var save = m_playerRedudState.m_saveData;
        save.Reset();
        if (!string.IsNullOrEmpty(text)) save.FromString(text);
        AfterRecordReplaced();
        m_suitChangedVersion = -1;
    }

    private void AfterRecordReplaced()
    {
        InitSaveData();
        UpdateOwnState();
        m_playerRedudState.m_curSuitData = CreateSuitFromSave();
        // Composed as at set-up, with the outfit's part skins: the pose alone would show no costume.
        CreateSkin();
        SavePlayerSkinData(true);
    }

    public bool IsUnlockFlag() => m_playerRedudState.m_saveData.isUnlock;
    public void SetUnlock() => m_playerRedudState.m_saveData.isUnlock = true;
    public bool IsTutorialShow() => m_playerRedudState.m_saveData.tutorialIsShow;
    public void SetTutorialIsShow() => m_playerRedudState.m_saveData.tutorialIsShow = true;
    public bool IsRegularUserRewarded() => m_playerRedudState.m_saveData.regularUserRewarded;

    public void SetRegularUserRewarded(int amount)
    {
        var save = m_playerRedudState.m_saveData;
        save.regularUserRewarded = true;
        save.regularUserRewardCount = amount;
    }

    public static int CalculateRegularUserReward()
    {
        int level = Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0;
        return CalculateRegularUserReward(level);
    }

    public static int CalculateRegularUserReward(int passedLevel) => passedLevel < 45 ? 0 : Math.Min(passedLevel - 20, 1000);
}

/// <summary>Building the store from the definitions, and the checks of a skeleton against them.</summary>
public static class RedudSkinUtility
{
    public static string PartSkinName(string partName) => partName.Replace('_', '/');

    public static void CreateStoreData(RedudSkinData data, RedudSkinStore store)
    {
        var def = data.jsonSkinDef;
        foreach (var row in def.suitDefs)
        {
            if (string.IsNullOrEmpty(row.name)) continue;
            store.AddSuit(new SkinSuitData(row.name, SkinSuit.SuitType.Predefine) { assetDef = row });
        }
        foreach (var row in def.partDefs)
        {
            if (row.partType == SkinPart.PartType.None) { Log.Error("part type is not valid"); continue; }
            int us = row.name.IndexOf('_');
            var suit = store.GetSuit(us > 0 ? row.name[..us] : row.name);
            var part = new SkinPartData(row.name, row.partType, suit) { assetDef = row };
            suit?.AddPart(part);
            store.AddPart(part);
        }
        var skins = new Dictionary<string, Skin>(StringComparer.Ordinal);
        if (data.dataAsset.skeletonDataAsset != null)
            foreach (var s in data.dataAsset.skeletonDataAsset.Skins) skins[s.Name] = s;
        var parts = store.partsData;
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            var p = parts[i];
            if (skins.TryGetValue(PartSkinName(p.name), out var skin)) { p.skin = skin; continue; }
            parts[i] = parts[^1];
            parts.RemoveAt(parts.Count - 1);
            store.productMap.Remove(p.name);
            Log.Error("part(" + p.name + ") has no skin");
        }
        foreach (var suit in store.suitsData)
            foreach (var type in SkinPart.AllPartType)
                if (suit.GetPart(type) == null) Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Complete suit({0}) has no part {1}", suit.name, type));
    }

    /// <summary>Every slot that no skin fills is logged (marks carry over from skin to skin).</summary>
    public static void CheckSkinValid(SkeletonData skeleton)
    {
        var marks = new bool[skeleton.Slots.Count];
        foreach (var skin in skeleton.Skins)
        {
            foreach (var e in skin.Entries) marks[e.SlotIndex] = true;
            for (int i = 0; i < marks.Length; i++)
                if (!marks[i]) Log.Error("skin " + skin.Name + " has no slot " + skeleton.Slots[i].Name);
        }
    }

    /// <summary>Each part's skin must use exactly the slots its part type owns.</summary>
    public static void CheckSkinSlotDefValid(SkeletonData skeleton, IEnumerable<SkinPartData> parts, RedudSkinSlotConfig config)
    {
        foreach (var part in parts)
        {
            if (part.skin == null) continue;
            var used = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in part.skin.Entries) used.Add(skeleton.Slots[e.SlotIndex].Name);
            var defined = new HashSet<string>(config.GetSlotsByPartType(part.partType) ?? new List<string>(), StringComparer.Ordinal);
            CompareSlots(part.name, defined, used);
        }
    }

    public static void CompareSlots(string name, HashSet<string> defined, HashSet<string> used)
    {
        if (defined.Count != used.Count)
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "CompareSlots {0}, slot count is not match {1} vs {2}", name, defined.Count, used.Count));
        foreach (var s in used) if (!defined.Contains(s)) Log.Error("CompareSlots " + name + ", " + s + " is not exist in def");
        foreach (var s in defined) if (!used.Contains(s)) Log.Error("CompareSlots " + name + ", " + s + " is missed");
    }

    /// <summary>Puts a random attachment of a random skin on its slot (a look at the art during development).</summary>
    public static void RandomPart(Skeleton skeleton, AnimationState? state)
    {
        var skins = skeleton.Data.Skins;
        if (skins.Count == 0) return;
        var skin = skins[Rand.Range(0, skins.Count)];
        if (skin.Entries.Count == 0) return;
        var e = skin.Entries[Rand.Range(0, skin.Entries.Count)];
        skeleton.SetAttachment(e.SlotIndex, e.Name);
        skeleton.UpdateCache();
        Log.Info("skin name:" + skin.Name + " " + e.Name + ", " + e.Attachment.Name);
        state?.Apply(skeleton);
    }
}

/// <summary>Which skeleton slots the head piece, the coat and the trousers cover.</summary>
public sealed class RedudSkinSlotConfig
{
    [Serializable]
    public sealed class SkeletonPartSlotDef
    {
        public List<string> headSlots = new();
        public List<string> coatSlots = new();
        public List<string> pantSlots = new();
        public List<string> otherSlots = new();
    }

    public SkeletonPartSlotDef slotDef = new();
    public readonly Dictionary<string, SkinPart.PartType> slotTypeMap = new(StringComparer.Ordinal);

    public static RedudSkinSlotConfig LoadFromSettings(string? text)
    {
        var c = new RedudSkinSlotConfig();
        try { c.slotDef = Json.FromJson<SkeletonPartSlotDef>(text); }
        catch (Exception e) { Log.Error("RedudSkin slot definition does not parse: {0}", e.Message); }
        foreach (var s in c.slotDef.coatSlots) c.slotTypeMap[s] = SkinPart.PartType.Coat;
        foreach (var s in c.slotDef.headSlots) c.slotTypeMap[s] = SkinPart.PartType.Head;
        foreach (var s in c.slotDef.pantSlots) c.slotTypeMap[s] = SkinPart.PartType.Pant;
        return c;
    }

    public List<string>? GetSlotsByPartType(SkinPart.PartType type) => type switch
    {
        SkinPart.PartType.Head => slotDef.headSlots,
        SkinPart.PartType.Coat => slotDef.coatSlots,
        SkinPart.PartType.Pant => slotDef.pantSlots,
        _ => null,
    };

    public List<string> GetOtherSlots() => slotDef.otherSlots;

    public SkinPart.PartType GetPartType(string slot) => slotTypeMap.TryGetValue(slot, out var t) ? t : SkinPart.PartType.None;
}
