/*
 * Checks the draw commands of tilemaps, sprite masks and UI rectangle masks, and the capture of
 * one camera into a texture. Each test builds a scene, steps the headless host so that its
 * renderer records a frame, and then reads the recorded commands for their order, kind and corner
 * positions. Changing the scene after a step needs another step before the commands are read
 * again.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

public class TilemapAndCaptureTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly Camera m_camera;

    public TilemapAndCaptureTests()
    {
        // The host's field initialiser has already run by the time this body does, so the camera
        // is created with a host in place.
        m_camera = new GameObject("camera").AddComponent<Camera>();
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// World size is pixels divided by ppu: a 50 px tile at the default 100 is 0.5 units wide.
    /// </summary>
    private static Sprite Tile(int px, float ppu = 100f) => Sprite.Create(new Texture2D(px, px), ppu);

    /// <summary>
    /// Puts the tilemap on a child of the grid object, so the cell size and gap that place its
    /// tiles come from the parent's Grid.
    /// </summary>
    private static Tilemap Map(Vector2 cellSize, Vector2 gap = default)
    {
        var go = new GameObject("grid");
        var grid = go.AddComponent<Grid>();
        grid.CellSize = cellSize;
        grid.CellGap = gap;
        var child = new GameObject("tiles");
        child.Transform.SetParent(go.Transform, false);
        return child.AddComponent<Tilemap>();
    }

    /// <summary>
    /// P0 and P2 are opposite corners of the quad, so their midpoint is its centre.
    /// </summary>
    private static Vector2 Centre(DrawCommand c) => new((c.P0.x + c.P2.x) / 2f, (c.P0.y + c.P2.y) / 2f);

    [Fact]
    public void Tiles_DrawCentredOnTheirGridCells_BottomRowFirst_AndRemovedByANullSprite()
    {
        var map = Map(new Vector2(1f, 0.5f), new Vector2(0.25f, 0f));
        // Tiles are set out of drawing order on purpose: (2, 1) goes in first but is expected
        // last, so the order must come from the cells and not from insertion.
        map.SetTile(new Vector2Int(2, 1), Tile(50));
        map.SetTile(new Vector2Int(0, 0), Tile(50));
        map.SetTile(new Vector2Int(1, 0), Tile(100));
        map.SetTile(new Vector2Int(5, 5), Tile(10));
        // Setting null takes the tile out again, which leaves three quads and a TileCount of 3.
        map.SetTile(new Vector2Int(5, 5), null);
        m_host.Step();

        var quads = m_host.Renderer.LastCommands.Where(c => c.Source == map).ToList();
        Assert.Equal(3, quads.Count);
        // Cell (x, y) centre: ((x + 0.5) * 1.25, (y + 0.5) * 0.5).
        Assert.Equal(new Vector2(0.625f, 0.25f), Centre(quads[0]));
        Assert.Equal(new Vector2(1.875f, 0.25f), Centre(quads[1]));
        Assert.Equal(new Vector2(3.125f, 0.75f), Centre(quads[2]));
        // Each tile at its sprite's own size.
        Assert.Equal(1f, quads[1].P2.x - quads[1].P0.x, 4);
        Assert.Equal(0.5f, quads[0].P2.x - quads[0].P0.x, 4);
        Assert.Equal(3, map.TileCount);
    }

    [Fact]
    public void ATilemapInsideAMask_IsClippedToTheMasksRectangle_AndOthersAreNot()
    {
        var inside = Map(Vector2.one);
        inside.SetTile(new Vector2Int(0, 0), Tile(100));
        inside.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        // Lies over the same cell as the masked map but keeps the default interaction, so it
        // should produce plain quads with no clip commands of its own.
        var outside = Map(Vector2.one);
        outside.SetTile(new Vector2Int(0, 0), Tile(100));

        var maskGo = new GameObject("mask");
        maskGo.Transform.Position = new Vector3(10f, 20f, 0f);
        var mask = maskGo.AddComponent<SpriteMask>();
        mask.Sprite = Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100f);
        // A quad 100 px wide standing on the sprite's middle, 30 px high.
        mask.SetGeometry(new[] { new Vector2(50, 50), new Vector2(50, 80), new Vector2(150, 80), new Vector2(150, 50) });
        m_host.Step();

        var cmds = m_host.Renderer.LastCommands;
        var mine = cmds.Where(c => c.Source == inside).Select(c => c.Kind).ToArray();
        Assert.Equal(new[] { DrawKind.ClipBegin, DrawKind.Quad, DrawKind.ClipEnd }, mine);
        var clip = cmds.First(c => c.Kind == DrawKind.ClipBegin);
        // The sprite's pivot is pixel (100, 50), at 100 pixels per unit. Corner (50, 50) is
        // therefore (-0.5, 0) from the mask's position (10, 20), giving (9.5, 20); corner (150,
        // 80) is (0.5, 0.3) from it, giving (10.5, 20.3).
        Assert.Equal(9.5f, clip.P0.x, 4);
        Assert.Equal(20f, clip.P0.y, 4);
        Assert.Equal(10.5f, clip.P2.x, 4);
        Assert.Equal(20.3f, clip.P2.y, 4);
        Assert.DoesNotContain(cmds, c => c.Source == outside && c.Kind != DrawKind.Quad);

        // No mask: nothing to clip to, the tiles draw whole.
        maskGo.SetActive(false);
        m_host.Step();
        Assert.Equal(new[] { DrawKind.Quad }, m_host.Renderer.LastCommands.Where(c => c.Source == inside).Select(c => c.Kind).ToArray());
    }

    [Fact]
    public void ACameraRenderedIntoATexture_GivesItThatCamerasPassNow()
    {
        m_camera.BackgroundColor = new Color(1f, 0f, 0f, 1f);
        var other = new GameObject("other camera").AddComponent<Camera>();
        // This camera sees only layer 5, where the hidden sprite is put, while m_camera sees only
        // layer 0. A capture that used the wrong camera would therefore list the wrong sprite.
        other.CullingMask = 1 << 5;
        var seen = new GameObject("seen").AddComponent<SpriteRenderer>();
        seen.Sprite = Tile(10);
        var hidden = new GameObject("hidden").AddComponent<SpriteRenderer>();
        hidden.Sprite = Tile(10);
        hidden.GameObject.Layer = 5;
        m_camera.CullingMask = 1;
        var target = new Texture2D(8, 6);
        // Read before the capture, so that the larger value afterwards shows the texture was
        // marked as changed.
        int version = target.Version;
        m_host.Step();

        Assert.True(m_camera.RenderInto(target));
        Assert.Equal(1, m_host.Renderer.Captures);
        Assert.Equal(new EngineObject?[] { seen }, m_host.Renderer.LastCapture.Select(c => c.Source).ToArray());
        // The last pixel of the 8 by 6 target, a corner away from the small sprite, should show
        // the red background.
        Assert.Equal(new Color32(255, 0, 0, 255), target.GetPixel(7, 5));
        Assert.True(target.Version > version);
    }

    [Fact]
    public void ARectMask_ClipsItsObjectAndWhatIsUnderIt_AndNothingAfter()
    {
        var canvas = UIObjects.CreateCanvas("UI");
        var view = UIObjects.Create("View", canvas.Transform);
        ((RectTransform)view.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(100, 50), Vector2.zero, new Vector2(0.5f, 0.5f));
        view.AddComponent<Image>();
        var mask = view.AddComponent<RectMask2D>();
        var inside = UIObjects.Create("Inside", view.Transform);
        inside.AddComponent<Image>();
        var after = UIObjects.Create("After", canvas.Transform);
        after.AddComponent<Image>();
        m_host.Step();

        // Only commands whose source is an Image get a name after their kind; the clip commands
        // are expected bare. The expected list also fixes the nesting: View and its child lie
        // between the clip pair, their later sibling After outside it.
        var kinds = m_host.Renderer.LastCommands.Select(c => c.Kind + (c.Source is Image i ? ":" + i.Name : "")).ToArray();
        Assert.Equal(new[] { "ClipBegin", "Quad:View", "Quad:Inside", "ClipEnd", "Quad:After" }, kinds);
        var clip = m_host.Renderer.LastCommands.First(c => c.Kind == DrawKind.ClipBegin);
        // The view is 100 canvas units wide, and commands carry scaled positions, so the width is
        // multiplied by the canvas's scale factor.
        Assert.Equal(100f * canvas.ScaleFactor, clip.P2.x - clip.P0.x, 2);

        mask.Enabled = false;
        m_host.Step();
        Assert.DoesNotContain(m_host.Renderer.LastCommands, c => c.Kind is DrawKind.ClipBegin or DrawKind.ClipEnd);
    }
}
