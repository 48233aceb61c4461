namespace Tavik.Engine;

/// <summary>Places cells in its object's space: cell (x, y) has its centre at ((x + 0.5) · (size + gap),
/// (y + 0.5) · (size + gap)).</summary>
public sealed class Grid : Behaviour
{
    public Vector2 CellSize = Vector2.one;
    public Vector2 CellGap = Vector2.zero;

    public Vector3 GetCellCenterLocal(Vector2Int cell) =>
        new((cell.x + 0.5f) * (CellSize.x + CellGap.x), (cell.y + 0.5f) * (CellSize.y + CellGap.y), 0f);

    public Vector3 GetCellCenterWorld(Vector2Int cell) => Transform.TransformPoint(GetCellCenterLocal(cell));
}

/// <summary>How a renderer meets the sprite masks: not at all, or drawn only inside the mask's rectangle.</summary>
public enum SpriteMaskInteraction { None, VisibleInsideMask }

/// <summary>A grid of sprites drawn as one item: each tile is its sprite at its own size, centred on its cell
/// of the <see cref="Grid"/> on this object or a parent, tinted by <see cref="Color"/>. Tiles draw in row
/// order, bottom row first.</summary>
public sealed class Tilemap : Renderer
{
    private readonly SortedDictionary<Vector2Int, Sprite> m_tiles = new(CellOrder.Instance);
    public Color Color = Color.white;
    public SpriteMaskInteraction MaskInteraction;

    public Color color { get => Color; set => Color = value; }
    public int TileCount => m_tiles.Count;

    public Grid? LayoutGrid => GetComponentInParent<Grid>();

    public void SetTile(Vector2Int cell, Sprite? sprite)
    {
        if (sprite == null) m_tiles.Remove(cell);
        else m_tiles[cell] = sprite;
    }

    public Sprite? GetTile(Vector2Int cell) => m_tiles.TryGetValue(cell, out var s) ? s : null;

    public void ClearAllTiles() => m_tiles.Clear();

    private Vector3 CellCenterLocal(Grid? grid, Vector2Int cell)
    {
        if (grid == null) return new Vector3(cell.x + 0.5f, cell.y + 0.5f, 0f);
        // The grid may sit on a parent: its cell centre is taken into this object's space.
        var world = grid.GetCellCenterWorld(cell);
        return Transform.InverseTransformPoint(world);
    }

    public override Bounds Bounds
    {
        get
        {
            var grid = LayoutGrid;
            bool any = false;
            var b = new Bounds(Transform.Position, Vector3.zero);
            foreach (var (cell, sprite) in m_tiles)
            {
                var c = Transform.TransformPoint(CellCenterLocal(grid, cell));
                var half = (Vector3)(sprite.WorldSize * 0.5f);
                if (!any) { b = new Bounds(c, Vector3.zero); any = true; }
                b.Encapsulate(c - half);
                b.Encapsulate(c + half);
            }
            return b;
        }
    }

    protected internal override void Emit(RenderPass pass)
    {
        if (m_tiles.Count == 0 || Color.a <= 0f) return;
        bool clipped = MaskInteraction == SpriteMaskInteraction.VisibleInsideMask && SpriteMask.BeginClip(this, pass);
        var grid = LayoutGrid;
        var m = Transform.WorldMatrix;
        foreach (var (cell, sp) in m_tiles)
        {
            var c = CellCenterLocal(grid, cell);
            var size = sp.WorldSize;
            float x0 = c.x - sp.Pivot.x * size.x, y0 = c.y - sp.Pivot.y * size.y;
            float x1 = x0 + size.x, y1 = y0 + size.y;
            var cmd = NewCommand(DrawKind.Quad, Color);
            cmd.Texture = sp.Texture;
            cmd.P0 = SpriteRenderer.Xf(m, x0, y0);
            cmd.P1 = SpriteRenderer.Xf(m, x0, y1);
            cmd.P2 = SpriteRenderer.Xf(m, x1, y1);
            cmd.P3 = SpriteRenderer.Xf(m, x1, y0);
            cmd.Uv = sp.Uv;
            pass.Commands.Add(cmd);
        }
        if (clipped) SpriteMask.EndClip(this, pass);
    }

    private sealed class CellOrder : IComparer<Vector2Int>
    {
        public static readonly CellOrder Instance = new();

        public int Compare(Vector2Int a, Vector2Int b) => a.y != b.y ? a.y.CompareTo(b.y) : a.x.CompareTo(b.x);
    }
}

/// <summary>A mask for the renderers that draw inside it: its shape is the bounding rectangle of its
/// geometry (by default its sprite's rectangle; <see cref="SetGeometry"/> replaces it, in the sprite's pixels
/// measured from its bottom-left corner), taken into the world by its object.</summary>
public sealed class SpriteMask : Behaviour
{
    public Sprite? Sprite;
    private Vector2[]? m_geometry;

    private static readonly RuntimeStatic<List<SpriteMask>> s_active = new(() => new List<SpriteMask>());

    public Vector2[]? Geometry => m_geometry;

    /// <summary>Replaces the shape with these vertices (sprite pixels from the bottom-left corner of its rectangle).</summary>
    public void SetGeometry(Vector2[] vertices) => m_geometry = (Vector2[])vertices.Clone();

    protected internal override void OnEnable()
    {
        var list = s_active.Value;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => s_active.Value.Remove(this);

    /// <summary>The mask's rectangle in the world; empty without a sprite.</summary>
    public Rect WorldRect
    {
        get
        {
            var sp = Sprite;
            if (sp == null) return new Rect(Transform.Position.x, Transform.Position.y, 0f, 0f);
            float minX, minY, maxX, maxY;
            if (m_geometry != null && m_geometry.Length > 0)
            {
                minX = maxX = m_geometry[0].x;
                minY = maxY = m_geometry[0].y;
                foreach (var v in m_geometry)
                {
                    minX = MathF.Min(minX, v.x); maxX = MathF.Max(maxX, v.x);
                    minY = MathF.Min(minY, v.y); maxY = MathF.Max(maxY, v.y);
                }
            }
            else
            {
                minX = 0f; minY = 0f; maxX = sp.Rect.width; maxY = sp.Rect.height;
            }
            // Sprite pixels to the object's space: the pivot is the origin, PixelsPerUnit pixels a unit.
            float px = sp.Pivot.x * sp.Rect.width, py = sp.Pivot.y * sp.Rect.height, ppu = sp.PixelsPerUnit;
            var a = Transform.TransformPoint(new Vector3((minX - px) / ppu, (minY - py) / ppu, 0f));
            var b = Transform.TransformPoint(new Vector3((maxX - px) / ppu, (maxY - py) / ppu, 0f));
            float x0 = MathF.Min(a.x, b.x), y0 = MathF.Min(a.y, b.y);
            return new Rect(x0, y0, MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y));
        }
    }

    /// <summary>The first enabled mask of the runtime, which the renderers drawing inside a mask clip to.</summary>
    public static SpriteMask? Active
    {
        get
        {
            var list = s_active.Value;
            return list.Count > 0 ? list[0] : null;
        }
    }

    internal static bool BeginClip(Renderer source, RenderPass pass)
    {
        var mask = Active;
        if (mask == null) return false;
        var r = mask.WorldRect;
        var cmd = new DrawCommand
        {
            Kind = DrawKind.ClipBegin,
            Color = Color.white,
            SortingLayer = source.SortingLayerIndex,
            SortingOrder = source.SortingOrder,
            Source = source,
            P0 = new Vector2(r.xMin, r.yMin),
            P1 = new Vector2(r.xMin, r.yMax),
            P2 = new Vector2(r.xMax, r.yMax),
            P3 = new Vector2(r.xMax, r.yMin),
        };
        pass.Commands.Add(cmd);
        return true;
    }

    internal static void EndClip(Renderer source, RenderPass pass) =>
        pass.Commands.Add(new DrawCommand { Kind = DrawKind.ClipEnd, Source = source, SortingLayer = source.SortingLayerIndex, SortingOrder = source.SortingOrder });
}
