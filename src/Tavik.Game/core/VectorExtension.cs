/*
 * Converts between the engine's 2D and 3D vectors; z is dropped, truncated or set to 0, so a round
 * trip through 2D loses it.
 */
using Tavik.Engine;

namespace Tavik;

public static class VectorExtension
{
    public static Vector2Int ToVector2(this Vector3Int v) => new(v.x, v.y);

    public static Vector3Int ToVector3Int(this Vector2Int v) => new(v.x, v.y, 0);

    /// <summary>Each coordinate truncated toward zero.</summary>
    public static Vector3Int ToVector3Int(this Vector3 v) => new((int)v.x, (int)v.y, (int)v.z);

    public static Vector3 ClearZ(this Vector3 v) => new(v.x, v.y, 0f);

    public static Vector3 ToVector3(this Vector2 v) => new(v.x, v.y, 0f);
}
