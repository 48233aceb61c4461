using Tavik.Engine;

namespace Tavik;

public static class Mathfx
{
    /// <summary>2D cross product of an out-of-plane scalar and a vector: (−s·a.y, s·a.x).</summary>
    public static Vector2 Cross(float s, Vector2 a) => new(-s * a.y, s * a.x);
}
