using Tavik.Engine;

namespace Tavik;

/// <summary>One bubble, on the board, in the turret or in a level file. Level files store these fields by
/// name, so names, types and order are part of the file format.</summary>
[Serializable]
public class BubbleDef
{
    public const byte kNoColorIndex = 0;
    public const byte kColorIndexStart = 1;
    public const byte kColorIndexLast = 9;
    /// <summary>In level data this colour means "pick one at load".</summary>
    public const byte kRandomColorIndex = 9;
    public static readonly byte[] kValidColorIndex = { 1, 2, 3, 4, 5, 6, 7, 8, 9 };
    public static readonly int kColorNumber = kValidColorIndex.Length;

    /// <summary>Anchor cell in offset coordinates: x the column centred on 0, y the row growing upwards.</summary>
    public Vector2Int pos;
    public BubbleTagDef.Tag tags;
    public BubblePrefab.Type prefabType;
    public BubblePattern.Type patternType;
    public bool modifiedAddState;
    public bool blockerCloseState;
    public bool blackHoleCloseState;
    public bool smokeCloseState;
    [BubbleColor] public byte color;
    [BubbleColor] public byte extraPigment;
    public byte rotation;
    [BubbleColor] public byte fragileColor;
    /// <summary>Hits still needed to break the bubble; 0 = not fragile.</summary>
    public byte fragile;
    public BubbleGemType gemType;

    /// <summary>All fields are values, so a member-wise copy is independent.</summary>
    public BubbleDef Clone() => (BubbleDef)MemberwiseClone();

    public bool IsPenetrable() => (tags & BubbleTagDef.Tag.Penetrable) != 0;

    public override string ToString() =>
        $"{prefabType} {pos} color {color} tags {tags}";
}
