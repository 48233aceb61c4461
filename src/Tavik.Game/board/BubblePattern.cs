using Tavik.Engine;

namespace Tavik;

/// <summary>The cells a bubble covers, as offset deltas from its anchor cell, per anchor row parity.
/// The anchor (0, 0) always comes first.</summary>
public static class BubblePattern
{
    public enum Type : byte
    {
        One = 0,
        Triangle = 1,
        Seven = 2,
        Flat3 = 3,
    }

    private static readonly Vector2Int[][] s_one =
    {
        new[] { new Vector2Int(0, 0) },
        new[] { new Vector2Int(0, 0) },
    };

    private static readonly Vector2Int[][] s_triangle =
    {
        new[] { new Vector2Int(0, 0), new Vector2Int(-1, -1), new Vector2Int(0, -1) },
        new[] { new Vector2Int(0, 0), new Vector2Int(0, -1), new Vector2Int(1, -1) },
    };

    private static readonly Vector2Int[][] s_seven =
    {
        new[]
        {
            new Vector2Int(0, 0), new Vector2Int(-1, 0), new Vector2Int(1, 0), new Vector2Int(0, -1),
            new Vector2Int(0, 1), new Vector2Int(-1, -1), new Vector2Int(-1, 1),
        },
        new[]
        {
            new Vector2Int(0, 0), new Vector2Int(-1, 0), new Vector2Int(1, 0), new Vector2Int(0, -1),
            new Vector2Int(0, 1), new Vector2Int(1, -1), new Vector2Int(1, 1),
        },
    };

    // [parity][rotation]: rotation 0 is a horizontal line, 1 and 2 the same line turned 60 and 120 degrees.
    private static readonly Vector2Int[][][] s_flat3 =
    {
        new[]
        {
            new[] { new Vector2Int(0, 0), new Vector2Int(-1, 0), new Vector2Int(1, 0) },
            new[] { new Vector2Int(0, 0), new Vector2Int(-1, -1), new Vector2Int(0, 1) },
            new[] { new Vector2Int(0, 0), new Vector2Int(0, -1), new Vector2Int(-1, 1) },
        },
        new[]
        {
            new[] { new Vector2Int(0, 0), new Vector2Int(-1, 0), new Vector2Int(1, 0) },
            new[] { new Vector2Int(0, 0), new Vector2Int(0, -1), new Vector2Int(1, 1) },
            new[] { new Vector2Int(0, 0), new Vector2Int(1, -1), new Vector2Int(0, 1) },
        },
    };

    /// <summary>Number of rotations a Flat3 bubble can take.</summary>
    public const int kFlat3RotationCount = 3;

    /// <summary>Covered cells' deltas for an anchor; empty for an unknown pattern. A Flat3 rotation
    /// outside 0..2 is wrapped rather than trusted, so a stray value cannot index past the table.</summary>
    public static IReadOnlyList<Vector2Int> GetOffsetPoints(Vector2Int anchor, Type pattern, int rotation)
    {
        int parity = anchor.y & 1;
        return pattern switch
        {
            Type.One => s_one[parity],
            Type.Triangle => s_triangle[parity],
            Type.Seven => s_seven[parity],
            Type.Flat3 => s_flat3[parity][((rotation % kFlat3RotationCount) + kFlat3RotationCount) % kFlat3RotationCount],
            _ => Array.Empty<Vector2Int>(),
        };
    }
}
