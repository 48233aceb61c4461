namespace Tavik;

public static class MathUtil
{
    /// <summary>Clamps <paramref name="srcValue"/> into the source range (either way round), then maps it
    /// linearly onto the destination range. An empty source range maps to <paramref name="desFrom"/>.</summary>
    public static float Fit(float srcFrom, float srcTo, float srcValue, float desFrom, float desTo)
    {
        if (srcFrom == srcTo) return desFrom;
        float lo = MathF.Min(srcFrom, srcTo), hi = MathF.Max(srcFrom, srcTo);
        float clamped = srcValue < lo ? lo : srcValue > hi ? hi : srcValue;
        return desFrom + (desTo - desFrom) * (clamped - srcFrom) / (srcTo - srcFrom);
    }
}
