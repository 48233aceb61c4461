/*
 * Holds an orthographic view and converts points between world, screen and viewport space.
 * Enabling a camera registers it with the current runtime's renderer and disabling removes it;
 * Main and EnabledCount search that renderer's list on each call. The conversions share one scale,
 * taken from the screen height and orthographic size, and use only the transform's position, so
 * rotation does not affect them.
 */
namespace Tavik.Engine;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>Orthographic camera. Lower depth draws first; kept scenes switch by changing depths.</summary>
public sealed class Camera : Behaviour
{
    [Serialized] private float m_orthographicSize = 5f;
    [Serialized] private float m_depth;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    /// <summary>Bit per layer; all by default.</summary>
    public int CullingMask = -1;
    public int EventMask = -1;
    public Vector3 TransparencySortAxis = new(0, 0, 1);
    internal int m_order;
    private static int s_nextOrder;

    /// <summary>
    /// The floor keeps the size above zero, since PixelsPerUnit divides by it; NaN fails the
    /// comparison too and becomes 1e-4.
    /// </summary>
    public float OrthographicSize { get => m_orthographicSize; set => m_orthographicSize = value > 1e-4f ? value : 1e-4f; }
    public float orthographicSize { get => OrthographicSize; set => OrthographicSize = value; }
    public float Depth { get => m_depth; set => m_depth = value; }
    public float depth { get => m_depth; set => m_depth = value; }

    public static Camera? Main
    {
        get
        {
            var all = Runtime.Current.Render.Cameras;
            Camera? best = null;
            // Tagged cameras win whatever their depth. The strict comparison means that on equal
            // depths the one earlier in the list stays.
            foreach (var c in all)
                if (c.IsActiveAndEnabled && c.GameObject.CompareTag("MainCamera") && (best == null || c.Depth < best.Depth)) best = c;
            if (best != null) return best;
            // Reached only when no active camera carries the tag; null comes back if none is
            // active at all.
            foreach (var c in all)
                if (c.IsActiveAndEnabled && (best == null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    public static int EnabledCount
    {
        get
        {
            int n = 0;
            foreach (var c in Runtime.Current.Render.Cameras) if (c.IsActiveAndEnabled) n++;
            return n;
        }
    }

    internal override void EngineEnable()
    {
        // Taken anew on each enable, so a camera switched off and on again gets a higher number
        // than those enabled before it.
        m_order = Interlocked.Increment(ref s_nextOrder);
        Runtime.Current.Render.AddCamera(this);
    }

    internal override void EngineDisable() => Runtime.Current.Render.RemoveCamera(this);

    /// <summary>Draws this camera once, now, into the texture (a screen capture); false when it could not.</summary>
    public bool RenderInto(Texture2D target) => Runtime.Current.Render.RenderCameraInto(this, target);

    /// <summary>
    /// A height of 600 with size 5 gives 600 / 10 = 60 pixels per unit, on both axes.
    /// </summary>
    private float PixelsPerUnit => Runtime.Current.Screen.Height / (2f * m_orthographicSize);

    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Runtime.Current.Screen;
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        // The camera's own position lands at the screen centre; z becomes the distance from the
        // camera along z, not a pixel value.
        return new Vector3((world.x - p.x) * ppu + s.Width / 2f, (world.y - p.y) * ppu + s.Height / 2f, world.z - p.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = Runtime.Current.Screen;
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        // Exact inverse of WorldToScreenPoint, apart from rounding: screen.z is an offset from the
        // camera's z, so passing 0 gives a point on the camera's own plane.
        return new Vector3((screen.x - s.Width / 2f) / ppu + p.x, (screen.y - s.Height / 2f) / ppu + p.y, p.z + screen.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 vp)
    {
        var s = Runtime.Current.Screen;
        return ScreenToWorldPoint(new Vector3(vp.x * s.Width, vp.y * s.Height, vp.z));
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = Runtime.Current.Screen;
        var sp = WorldToScreenPoint(world);
        return new Vector3(sp.x / s.Width, sp.y / s.Height, sp.z);
    }

    /// <summary>Half extents of the view in world units.</summary>
    public Vector2 HalfExtents
    {
        get
        {
            var s = Runtime.Current.Screen;
            // On an 800 by 600 screen with size 5 this is about (6.67, 5).
            return new Vector2(m_orthographicSize * s.Width / (float)s.Height, m_orthographicSize);
        }
    }
}
