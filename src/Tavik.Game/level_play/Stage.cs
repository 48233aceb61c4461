using Tavik.Engine;

namespace Tavik;

/// <summary>The layout of the bubble scene: the visible play area, the board area, the zero-row line above
/// the turret and the game camera. Stand-in: the level play issue completes the layout (asynchronous, from
/// the HUD's real areas); this one lays out from the camera and two fixed bands.</summary>
public class Stage : Behaviour
{
    /// <summary>Height of the band at the bottom kept for the turret and the bottom HUD, in world units.</summary>
    public const float kBottomAreaHeight = 3.5f;
    /// <summary>Height of the HUD's top bar, in world units.</summary>
    public const float kTopBarHeight = 1.5f;

    public Bounds m_worldBounds;
    public Bounds m_boardWorldBounds;
    public float m_zeroRowWorldPositionY;
    public Camera m_camera;

    /// <summary>Lays the scene out around the camera, sets the views' scale and lays the board out with cells
    /// one unit wide. The HUD's top bar gets the top band.</summary>
    public void CalculateLayout(Board board, BubbleHud? hud)
    {
        var half = m_camera != null ? m_camera.HalfExtents : new Vector2(6f, 10f);
        var centre = m_camera != null ? m_camera.transform.Position : Vector3.zero;
        m_worldBounds = new Bounds(new Vector3(centre.x, centre.y, 0f), new Vector3(half.x * 2f, half.y * 2f, 0f));
        float bottom = centre.y - half.y + kBottomAreaHeight;
        float top = centre.y + half.y;
        m_boardWorldBounds = new Bounds(new Vector3(0f, (bottom + top) / 2f, 0f),
            new Vector3(Board.sNumberCellInRow, top - bottom, 0f));
        m_zeroRowWorldPositionY = bottom;
        if (hud != null)
            hud.m_topBarBounds = new Bounds(new Vector3(centre.x, top - kTopBarHeight / 2f, 0f), new Vector3(half.x * 2f, kTopBarHeight, 0f));
        BubbleView.kScale = 1f;
        board.InitBoard(1f);
    }
}
