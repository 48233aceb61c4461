namespace Tavik.Engine;

/// <summary>Easing curves for tweens. A tween that sets none uses <see cref="Tween.DefaultEase"/>.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InSine, OutSine, InOutSine,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
}

public enum LoopType
{
    /// <summary>Every loop plays from the start again.</summary>
    Restart,
    /// <summary>Odd loops play backwards.</summary>
    Yoyo,
    /// <summary>Every loop starts where the last one ended (a relative step per loop).</summary>
    Incremental,
}

public enum RotateMode
{
    /// <summary>The shortest way to the target angles.</summary>
    Fast,
    /// <summary>Exactly the difference of the angles: 0 → −360 turns a full circle.</summary>
    FastBeyond360,
    /// <summary>The angles are added about the object's own axes (with incremental loops, an endless spin).</summary>
    LocalAxisAdd,
}

public enum PathType { Linear, CatmullRom }

/// <summary>The plane a caller thinks of a path in. Positions always follow the path on all three axes
/// whatever the mode; it only names the caller's intent at the call site.</summary>
public enum PathMode { Ignore, Full3D, TopDown2D, Sidescroller2D }

/// <summary>The ease formulas. Every curve is exactly 0 at t ≤ 0 and exactly 1 at t ≥ 1, so a tween's
/// first and last values are its exact start and end.</summary>
public static class Easing
{
    /// <summary>Overshoot of the Back eases.</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (-2f * t + 2f) * (-2f * t + 2f) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                float u = -2f * t + 2f;
                return 1f - u * u * u / 2f;
            }
            case Ease.InBack:
            {
                const float s = BackOvershoot;
                return t * t * ((s + 1f) * t - s);
            }
            case Ease.OutBack:
            {
                const float s = BackOvershoot;
                float u = t - 1f;
                return 1f + (s + 1f) * u * u * u + s * u * u;
            }
            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                if (t < 0.5f)
                {
                    float u = 2f * t;
                    return u * u * ((s + 1f) * u - s) / 2f;
                }
                float v = 2f * t - 2f;
                return (v * v * ((s + 1f) * v + s) + 2f) / 2f;
            }
            default: return t;
        }
    }

    /// <summary>The eased value between two numbers at progress t (0..1).</summary>
    public static float EasedValue(float from, float to, float t, Ease ease)
    {
        float e = Evaluate(ease, t);
        if (e == 0f) return from;
        if (e == 1f) return to;
        return from + (to - from) * e;
    }

    public static Vector2 EasedValue(Vector2 from, Vector2 to, float t, Ease ease)
    {
        float e = Evaluate(ease, t);
        if (e == 0f) return from;
        if (e == 1f) return to;
        return Vector2.LerpUnclamped(from, to, e);
    }

    public static Vector3 EasedValue(Vector3 from, Vector3 to, float t, Ease ease)
    {
        float e = Evaluate(ease, t);
        if (e == 0f) return from;
        if (e == 1f) return to;
        return Vector3.LerpUnclamped(from, to, e);
    }
}

/// <summary>Lets code write <c>Ease.Evaluate(ease, t)</c> and <c>Ease.EasedValue(...)</c> on the enum itself.</summary>
public static class EaseMembers
{
    extension(Ease)
    {
        public static float Evaluate(Ease ease, float t) => Easing.Evaluate(ease, t);
        public static float EasedValue(float from, float to, float t, Ease ease) => Easing.EasedValue(from, to, t, ease);
        public static Vector2 EasedValue(Vector2 from, Vector2 to, float t, Ease ease) => Easing.EasedValue(from, to, t, ease);
        public static Vector3 EasedValue(Vector3 from, Vector3 to, float t, Ease ease) => Easing.EasedValue(from, to, t, ease);
    }
}
