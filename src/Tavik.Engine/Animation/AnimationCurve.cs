namespace Tavik.Engine;

/// <summary>One key of a curve: a value at a time, with the slopes going in and out of it.</summary>
[Serializable]
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = 0f; outTangent = 0f; }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }

    public readonly bool Equals(Keyframe o) => time == o.time && value == o.value && inTangent == o.inTangent && outTangent == o.outTangent;
    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);
}

/// <summary>A curve through keys: cubic Hermite between neighbouring keys (the left key's out-tangent and
/// the right key's in-tangent), clamped to the first and last value outside. An infinite tangent holds the
/// left value up to the next key (a step).</summary>
public sealed class AnimationCurve
{
    private Keyframe[] m_keys;

    public AnimationCurve() => m_keys = Array.Empty<Keyframe>();

    public AnimationCurve(params Keyframe[] keys) => m_keys = Sorted(keys);

    /// <summary>The keys in time order (a copy; assign to replace them).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])m_keys.Clone();
        set => m_keys = Sorted(value);
    }

    public Keyframe[] keys { get => Keys; set => Keys = value; }
    public int Length => m_keys.Length;
    public int length => m_keys.Length;
    public Keyframe this[int index] => m_keys[index];

    private static Keyframe[] Sorted(Keyframe[]? keys)
    {
        if (keys == null || keys.Length == 0) return Array.Empty<Keyframe>();
        var copy = (Keyframe[])keys.Clone();
        // Stable, so keys given at the same time keep their order.
        var order = new int[copy.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => copy[a].time != copy[b].time ? copy[a].time.CompareTo(copy[b].time) : a.CompareTo(b));
        var result = new Keyframe[copy.Length];
        for (int i = 0; i < order.Length; i++) result[i] = copy[order[i]];
        return result;
    }

    /// <summary>Adds a key with flat tangents; returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < m_keys.Length && m_keys[i].time <= key.time) i++;
        var next = new Keyframe[m_keys.Length + 1];
        Array.Copy(m_keys, 0, next, 0, i);
        next[i] = key;
        Array.Copy(m_keys, i, next, i + 1, m_keys.Length - i);
        m_keys = next;
        return i;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)m_keys.Length) return;
        var next = new Keyframe[m_keys.Length - 1];
        Array.Copy(m_keys, 0, next, 0, index);
        Array.Copy(m_keys, index + 1, next, index, m_keys.Length - index - 1);
        m_keys = next;
    }

    public float Evaluate(float t)
    {
        var k = m_keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int i = 1;
        while (k[i].time < t) i++;
        var a = k[i - 1];
        var b = k[i];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Flat at both ends: a smooth start and stop.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}
