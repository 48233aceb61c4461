/*
 * Moves a transform along one axis: each method reads the position into a local, changes one
 * coordinate and assigns the whole vector back, since the assignment is what moves the transform.
 * SetWorldX with 5 turns (1, 2, 3) into (5, 2, 3). The World methods go through Position, the
 * Local ones through LocalPosition.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>Replace one coordinate of a transform's position, keeping the other two.</summary>
public static class TransformExtension
{
    public static void SetWorldX(this Transform transform, float value) { var p = transform.Position; p.x = value; transform.Position = p; }
    public static void SetWorldY(this Transform transform, float value) { var p = transform.Position; p.y = value; transform.Position = p; }
    public static void SetWorldZ(this Transform transform, float value) { var p = transform.Position; p.z = value; transform.Position = p; }

    public static void SetLocalX(this Transform transform, float value) { var p = transform.LocalPosition; p.x = value; transform.LocalPosition = p; }
    public static void SetLocalY(this Transform transform, float value) { var p = transform.LocalPosition; p.y = value; transform.LocalPosition = p; }
    public static void SetLocalZ(this Transform transform, float value) { var p = transform.LocalPosition; p.z = value; transform.LocalPosition = p; }
}
