using Tavik.Engine;

namespace Tavik;

/// <summary>The UI-side helpers of <see cref="GameUtility"/>.</summary>
public static partial class GameUtility
{
    // Scratch space, one per thread: runs on parallel threads never share it.
    [ThreadStatic] private static Vector3[]? s_threadCorners;
    private static Vector3[] s_corners => s_threadCorners ??= new Vector3[4];

    /// <summary>The smallest box holding the rectangle's bottom-left and top-right world corners, depth 0.</summary>
    public static Bounds GetBoundsInWorld(RectTransform rect)
    {
        rect.GetWorldCorners(s_corners);
        var a = s_corners[0];
        var b = s_corners[2];
        a.z = 0;
        b.z = 0;
        var bounds = new Bounds(a, Vector3.zero);
        bounds.Encapsulate(b);
        return bounds;
    }

    /// <summary>The first canvas on the object or its ancestors (its root canvas when <paramref name="root"/>).</summary>
    public static Canvas? GetCanvas(GameObject obj, bool root)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) return root ? c.RootCanvas : c;
        }
        return null;
    }

    /// <summary>Maps a world box into a rectangle's local space, re-based to a pivot of that rectangle.</summary>
    public static Rect WorldToCanvasBounds(RectTransform rect, Bounds world, Vector2 pivot)
    {
        var min = rect.InverseTransformPoint(world.min);
        var max = rect.InverseTransformPoint(world.max);
        var r = rect.Rect;
        var origin = new Vector2(r.xMin + r.width * pivot.x, r.yMin + r.height * pivot.y);
        return Rect.MinMaxRect(MathF.Min(min.x, max.x) - origin.x, MathF.Min(min.y, max.y) - origin.y,
            MathF.Max(min.x, max.x) - origin.x, MathF.Max(min.y, max.y) - origin.y);
    }
}
