using System.Globalization;

namespace Tavik;

/// <summary>A level's identity: index within its group, and the group slot (0 = the main campaign).
/// Packed as group in the high 32 bits and index in the low 32 bits.</summary>
[Serializable]
public struct LevelName : IEquatable<LevelName>
{
    public int index;
    public int group;

    public LevelName(int group, int index)
    {
        this.group = group;
        this.index = index;
    }

    public static readonly LevelName InvalidLevelName = new(-1, -1);

    public readonly bool IsValid => index != -1 && group != -1;
    public readonly bool IsMainGroup => group == 0;
    public readonly LevelName WithIndex(int newIndex) => new(group, newIndex);

    public readonly long Packed => ((long)group << 32) | (uint)index;
    public static LevelName FromPacked(long packed) => new((int)(packed >> 32), (int)(packed & 0xFFFFFFFF));

    public readonly bool Equals(LevelName other) => index == other.index && group == other.group;
    public override readonly bool Equals(object? obj) => obj is LevelName n && Equals(n);
    public override readonly int GetHashCode() => HashCode.Combine(index, group);
    public static bool operator ==(LevelName a, LevelName b) => a.Equals(b);
    public static bool operator !=(LevelName a, LevelName b) => !a.Equals(b);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "LevelName_{0}:{1}", group, index);
}
