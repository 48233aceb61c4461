using Tavik.Engine;

namespace Tavik;

public static class RandomUtil
{
    /// <summary>A unit direction within ±<paramref name="angleVariant"/> degrees of <paramref name="dir"/>,
    /// drawn from the engine's random source.</summary>
    public static Vector2 DirectionWithAngleVariant(Vector2 dir, float angleVariant)
    {
        Vector2 n = dir.normalized;
        float angle = MathF.Atan2(n.y, n.x) * 57.29578f;
        angle += Rand.Range(-angleVariant, angleVariant);
        if (angle < 0f) angle += 360f;
        else if (angle > 360f) angle -= 360f;
        float rad = angle * 0.017453292f;
        return new Vector2(MathF.Cos(rad), MathF.Sin(rad));
    }
}
