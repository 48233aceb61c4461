using Tavik.Engine;

namespace Tavik;

/// <summary>Pointy-top hexagon geometry of the board. Cells are addressed in offset points (column, row);
/// geometry and distances use axial ("cube") points. Odd rows sit half a cell to the right.</summary>
public sealed class HexGrid
{
    private const float kSqrt3 = 1.7320508f;
    private const float kHalfSqrt3 = 0.8660254f;

    // Axial directions, and the six of them clockwise from East.
    public static readonly Vector2Int East = new(1, 0);
    public static readonly Vector2Int NorthEast = new(0, 1);
    public static readonly Vector2Int NorthWest = new(-1, 1);
    public static readonly Vector2Int West = new(-1, 0);
    public static readonly Vector2Int SouthWest = new(0, -1);
    public static readonly Vector2Int SouthEast = new(1, -1);
    public static readonly Vector2Int[] MainDirections = { East, SouthEast, SouthWest, West, NorthWest, NorthEast };

    /// <summary>[row parity]: offset deltas of a one-cell bubble's neighbours, in MainDirections order.</summary>
    public static readonly Vector2Int[][] s_oneCell_offsetNeighbors =
    {
        new[] { new Vector2Int(1, 0), new Vector2Int(0, -1), new Vector2Int(-1, -1), new Vector2Int(-1, 0), new Vector2Int(-1, 1), new Vector2Int(0, 1) },
        new[] { new Vector2Int(1, 0), new Vector2Int(1, -1), new Vector2Int(0, -1), new Vector2Int(-1, 0), new Vector2Int(0, 1), new Vector2Int(1, 1) },
    };

    /// <summary>[row parity]: the 19 cells within distance 2 of an anchor (anchor included), as offset deltas.</summary>
    public static readonly Vector2Int[][] s_radius2_offsetPoints = { BuildRadius2(0), BuildRadius2(1) };

    /// <summary>[row parity][rotation]: the ten cells around a Flat3 bubble, as offset deltas from its anchor.</summary>
    public static readonly Vector2Int[][][] s_horizontal3_offsetNeighbors =
    {
        new[] { BuildFlat3Neighbours(0, 0), BuildFlat3Neighbours(0, 1), BuildFlat3Neighbours(0, 2) },
        new[] { BuildFlat3Neighbours(1, 0), BuildFlat3Neighbours(1, 1), BuildFlat3Neighbours(1, 2) },
    };

    public float m_cellSize { get; }

    public readonly Matrix2x2 m_cubeToPixelMatrix;
    public readonly Matrix2x2 m_pixelToCubeMatrix;

    /// <param name="cellSize">Hexagon size, centre to corner.</param>
    public HexGrid(float cellSize)
    {
        m_cellSize = cellSize;
        m_cubeToPixelMatrix = new Matrix2x2(new Vector2(kSqrt3, 0f), new Vector2(kHalfSqrt3, 1.5f));
        m_pixelToCubeMatrix = new Matrix2x2(new Vector2(0.57735026f, -0f), new Vector2(-0.33333334f, 0.6666667f));
    }

    /// <summary>Corner-to-corner height of a hexagon of the given flat-to-flat width.</summary>
    public static float CellWidthToCellHeight(float width) => width / kHalfSqrt3;

    /// <summary>Vertical distance between two rows.</summary>
    public static float GetRowHeight(float cellHeight) => cellHeight * 3f * 0.25f;

    /// <summary>Cell centre in board-local units.</summary>
    public Vector3 CubeToPixel(Vector2Int cube)
    {
        var p = m_cubeToPixelMatrix.Multiply(cube.x, cube.y);
        return new Vector3(p.x * m_cellSize, p.y * m_cellSize, 0f);
    }

    public Vector3 OffsetPointToPixel(Vector2Int offset) => CubeToPixel(OffsetPointToCubePoint(offset));

    /// <summary>The cell a board-local position falls in.</summary>
    public Vector2Int PixelToCube(Vector2 pixel)
    {
        var f = m_pixelToCubeMatrix.Multiply(pixel.x, pixel.y);
        return CubeRound(f.x / m_cellSize, f.y / m_cellSize);
    }

    public Vector2Int PixelToOffsetPoint(Vector2 pixel) => CubePointToOffsetPoint(PixelToCube(pixel));

    /// <summary>Nearest axial cell to a fractional one: round all three cube coordinates (ties to even) and
    /// recompute the one that moved most, so the three still sum to zero.</summary>
    public static Vector2Int CubeRound(float q, float r)
    {
        float s = -q - r;
        int rq = (int)Math.Round((double)q, MidpointRounding.ToEven);
        int rr = (int)Math.Round((double)r, MidpointRounding.ToEven);
        int rs = (int)Math.Round((double)s, MidpointRounding.ToEven);
        float dq = MathF.Abs(rq - q);
        float dr = MathF.Abs(rr - r);
        float ds = MathF.Abs(rs - s);
        if (dq > dr && dq > ds) rq = -rr - rs;
        else if (dr > ds) rr = -rq - rs;
        return new Vector2Int(rq, rr);
    }

    public static Vector2Int CubePointToOffsetPoint(Vector2Int cube) => cube.CubePointToOffsetPoint();

    public static Vector2Int OffsetPointToCubePoint(Vector2Int offset) => offset.OffsetPointToCubePoint();

    public static void CubePointToOffsetPoint(int q, int r, out int x, out int y)
    {
        x = q + (r >> 1);
        y = r;
    }

    public static void OffsetPointToCubePoint(int x, int y, out int q, out int r)
    {
        q = x - (y >> 1);
        r = y;
    }

    /// <summary>Appends the axial points within <paramref name="range"/> of the start, the start included:
    /// 3·range·(range + 1) + 1 points.</summary>
    public static void GetRange(Vector2Int start, int range, List<Vector2Int> result)
    {
        for (int dq = -range; dq <= range; dq++)
        {
            int from = Math.Max(-range, -dq - range);
            int to = Math.Min(range, range - dq);
            for (int dr = from; dr <= to; dr++)
                result.Add(new Vector2Int(start.x + dq, start.y + dr));
        }
    }

    /// <summary>Offset deltas of the cells around a bubble anchored at <paramref name="offset"/>; empty for
    /// patterns without a neighbour table (Triangle, Seven).</summary>
    public static IReadOnlyList<Vector2Int> GetNeighbourOffsetPoints(Vector2Int offset, BubblePattern.Type pattern, int rotation)
    {
        int parity = offset.y & 1;
        return pattern switch
        {
            BubblePattern.Type.One => s_oneCell_offsetNeighbors[parity],
            BubblePattern.Type.Flat3 => s_horizontal3_offsetNeighbors[parity][WrapFlat3Rotation(rotation)],
            _ => Array.Empty<Vector2Int>(),
        };
    }

    public static IReadOnlyList<Vector2Int> GetRange2_OffsetPoints(int row) => s_radius2_offsetPoints[row & 1];

    private static int WrapFlat3Rotation(int rotation) =>
        ((rotation % BubblePattern.kFlat3RotationCount) + BubblePattern.kFlat3RotationCount) % BubblePattern.kFlat3RotationCount;

    private static Vector2Int[] BuildRadius2(int parity)
    {
        var anchor = new Vector2Int(0, parity);
        var cubes = new List<Vector2Int>(19);
        GetRange(OffsetPointToCubePoint(anchor), 2, cubes);
        var result = new Vector2Int[cubes.Count];
        for (int i = 0; i < cubes.Count; i++)
            result[i] = CubePointToOffsetPoint(cubes[i]) - anchor;
        return result;
    }

    // Neighbours of each of the pattern's cells in pattern order, first occurrence kept, the pattern's own
    // cells left out.
    private static Vector2Int[] BuildFlat3Neighbours(int parity, int rotation)
    {
        var anchor = new Vector2Int(0, parity);
        var cells = BubblePattern.GetOffsetPoints(anchor, BubblePattern.Type.Flat3, rotation);
        var result = new List<Vector2Int>(10);
        foreach (var delta in cells)
        {
            var cell = anchor + delta;
            foreach (var n in s_oneCell_offsetNeighbors[cell.y & 1])
            {
                var around = cell + n - anchor;
                if (result.Contains(around) || Contains(cells, around)) continue;
                result.Add(around);
            }
        }
        return result.ToArray();
    }

    private static bool Contains(IReadOnlyList<Vector2Int> list, Vector2Int p)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == p) return true;
        return false;
    }
}
