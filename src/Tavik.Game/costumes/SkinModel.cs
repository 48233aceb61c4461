using Tavik.Engine;

namespace Tavik.RedudSkin;

/// <summary>The three pieces a costume is made of, and the rules for their names.</summary>
public static class SkinPart
{
    public enum PartType
    {
        None = 0,
        Head = 1,
        Coat = 2,
        Pant = 3,
    }

    public static readonly IReadOnlyList<PartType> AllPartType = new[] { PartType.Head, PartType.Coat, PartType.Pant };
    public const int LastPartTypeIndex = 3;

    public static int PartTypeToIndex(PartType type) => (int)type;

    public static PartType PartNameToType(string? name) => name switch
    {
        "head" => PartType.Head,
        "coat" => PartType.Coat,
        "pant" => PartType.Pant,
        _ => PartType.None,
    };

    public static string? PartTypeToName(PartType type) => type switch
    {
        PartType.Head => "head",
        PartType.Coat => "coat",
        PartType.Pant => "pant",
        _ => null,
    };

    public static bool IsValidPartType(PartType type) => type != PartType.None;
}

public static class SkinSuit
{
    public enum SuitType
    {
        Base = 0,
        Predefine = 1,
        Custom = 2,
    }

    /// <summary>The name of every outfit assembled at run time.</summary>
    public const string kCustomName = "Custom";
}

/// <summary>What parts and suits share: level lock, store product, display name and key.</summary>
public abstract class SkinDataBase
{
    public int unlockLevel;
    public TavikIAPProduct? iapProduct;
    public bool isBase;
    public string displayName = "";
    public string name = "";
    public object? assetDef;

    public abstract bool IsOwn();

    public override string ToString() => name;
}

/// <summary>One costume piece: its part type, its skin of the panda skeleton and the suit it belongs to.</summary>
public sealed class SkinPartData : SkinDataBase
{
    public SkinPart.PartType partType;
    public Skin? skin;
    public SkinSuitData? suitData;
    public bool isOwn;

    public SkinPartData(string name, SkinPart.PartType partType, SkinSuitData? suit)
    {
        this.name = name;
        this.partType = partType;
        suitData = suit;
    }

    public override bool IsOwn() => isOwn;
}

/// <summary>A whole outfit: one part per type (slot 0 unused). Predefined suits come from the definitions;
/// what the player wears is always a Custom suit holding the same part objects.</summary>
public sealed class SkinSuitData : SkinDataBase
{
    public SkinSuit.SuitType suitType;
    public readonly SkinPartData?[] parts = new SkinPartData?[SkinPart.LastPartTypeIndex + 1];

    public SkinSuitData(string name, SkinSuit.SuitType type)
    {
        this.name = name;
        suitType = type;
    }

    public override bool IsOwn()
    {
        foreach (var p in parts) if (p != null && !p.IsOwn()) return false;
        return true;
    }

    public void AddPart(SkinPartData part)
    {
        if (!SkinPart.IsValidPartType(part.partType)) return;
        parts[(int)part.partType] = part;
    }

    public SkinPartData? GetPart(SkinPart.PartType type) => type == SkinPart.PartType.None ? null : parts[(int)type];

    public SkinSuitData AsCustom(string name)
    {
        var s = new SkinSuitData(name, SkinSuit.SuitType.Custom);
        s.CopyPart(this);
        return s;
    }

    public void CopyPart(SkinSuitData other)
    {
        for (int i = 0; i < parts.Length; i++) parts[i] = other.parts[i];
    }

    public bool IsAllPartSame(SkinSuitData other)
    {
        for (int i = 0; i < parts.Length; i++) if (!ReferenceEquals(parts[i], other.parts[i])) return false;
        return true;
    }

    /// <summary>The predefined suit whose three parts this outfit holds exactly, or none.</summary>
    public SkinSuitData? GetCompleteSuit()
    {
        foreach (var p in parts)
        {
            if (p == null) continue;
            var suit = p.suitData;
            if (suit == null || suit.suitType != SkinSuit.SuitType.Predefine) continue;
            return suit.IsAllPartSame(this) ? suit : null;
        }
        return null;
    }

    public bool IsCompleteSuit() => GetCompleteSuit() != null;
}

/// <summary>Every suit and part the definitions name, by name and by part type.</summary>
public sealed class RedudSkinStore
{
    public readonly List<SkinSuitData> suitsData = new();
    public readonly List<SkinPartData> partsData = new();
    public readonly Dictionary<string, SkinDataBase> productMap = new(StringComparer.Ordinal);
    public readonly List<SkinPartData>?[] classedPartsData = new List<SkinPartData>?[SkinPart.LastPartTypeIndex + 1];

    public void AddSuit(SkinSuitData suit)
    {
        suitsData.Add(suit);
        productMap[suit.name] = suit;
    }

    public void AddPart(SkinPartData part)
    {
        partsData.Add(part);
        productMap[part.name] = part;
        int i = (int)part.partType;
        (classedPartsData[i] ??= new List<SkinPartData>()).Add(part);
    }

    public SkinDataBase? Get(string? name) => name != null && productMap.TryGetValue(name, out var v) ? v : null;
    public SkinSuitData? GetSuit(string? name) => Get(name) as SkinSuitData;
    public SkinPartData? GetPart(string? name) => Get(name) as SkinPartData;
    public bool HasSuit(string? name) => GetSuit(name) != null;
    public bool HasPart(string? name) => GetPart(name) != null;
}

/// <summary>What the player owns and wears: the save record, the base suit, the worn outfit and the
/// composed skin every panda view shows.</summary>
public sealed class PlayerRedudState
{
    public readonly RedudSkinSaveData m_saveData = new();
    public SkinSuitData? m_baseSuit;
    public SkinSuitData? m_curSuitData;
    public Skin? m_curSkin;
}
