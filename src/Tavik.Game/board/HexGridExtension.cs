using Tavik.Engine;

namespace Tavik;

/// <summary>Offset ↔ axial conversions, hex distances and rotations on integer points.</summary>
public static class HexGridExtension
{
    /// <summary>Offset (x, y) → axial (q, r): q = x − (y >> 1). The shift rounds down, so row −1 gives −1.</summary>
    public static Vector2Int OffsetPointToCubePoint(this Vector2Int offset) => new(offset.x - (offset.y >> 1), offset.y);

    public static Vector2Int CubePointToOffsetPoint(this Vector2Int cube) => new(cube.x + (cube.y >> 1), cube.y);

    public static int CubePointDistance(this Vector2Int a, Vector2Int b)
    {
        int dq = a.x - b.x;
        int dr = a.y - b.y;
        return Math.Max(Math.Abs(dq), Math.Max(Math.Abs(dr), Math.Abs(dq + dr)));
    }

    /// <summary>Even rows, negative ones included, hold the full row of cells.</summary>
    public static bool IsLongRow(this int row) => (row & 1) == 0;

    // Counter-clockwise turns of an axial delta about the origin (rows grow upwards).
    public static Vector2Int HexPointRotate60(this Vector2Int p) => new(-p.y, p.x + p.y);
    public static Vector2Int HexPointRotate120(this Vector2Int p) => new(-p.x - p.y, p.x);
    public static Vector2Int HexPointRotate180(this Vector2Int p) => new(-p.x, -p.y);
    public static Vector2Int HexPointRotate240(this Vector2Int p) => new(p.y, -p.x - p.y);
    public static Vector2Int HexPointRotate300(this Vector2Int p) => new(p.x + p.y, -p.x);
}
