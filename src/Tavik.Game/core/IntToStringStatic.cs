using System.Globalization;

namespace Tavik;

/// <summary>Shared texts of the small numbers shown every frame (shot count, scores, level numbers),
/// so counters don't allocate a string per update.</summary>
public static class IntToStringStatic
{
    private const int kCachedCount = 10000;
    private static readonly string[] s_stringList = Build();

    private static string[] Build()
    {
        var list = new string[kCachedCount];
        for (int i = 0; i < kCachedCount; i++) list[i] = string.Format(CultureInfo.InvariantCulture, "{0}", i);
        return list;
    }

    /// <summary>Decimal text of <paramref name="index"/>: shared for 0 to 9999, built on the spot otherwise.</summary>
    public static string GetString(int index) =>
        index >= 0 && index < kCachedCount ? s_stringList[index] : string.Format(CultureInfo.InvariantCulture, "{0}", index);
}
