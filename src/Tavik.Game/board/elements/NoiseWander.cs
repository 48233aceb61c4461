using Tavik.Engine;

namespace Tavik;

/// <summary>The noise wander shared by wings, spirits and reward elves: each frame the object's local x and
/// y move by the change of a pair of Perlin noise values, so it drifts smoothly and never jumps.</summary>
public struct NoiseWander
{
    public static readonly Vector2 kUnset = new(float.MaxValue, float.MaxValue);

    public float m_wanderTime;
    public Vector2 m_wanderStartPos;
    public Vector2 m_lastNoisePosition;

    public void Reset()
    {
        m_wanderStartPos = new Vector2(Rand.Value, Rand.Value);
        m_wanderTime = 0f;
        m_lastNoisePosition = kUnset;
    }

    /// <summary>The move of this frame for the given amplitude; advances the wander time.</summary>
    public Vector2 Step(float amplitude, float dt)
    {
        float sx = m_wanderStartPos.x, sy = m_wanderStartPos.y, t = m_wanderTime;
        var n = new Vector2(amplitude * Noise.Perlin(sx + t, sy), amplitude * Noise.Perlin(sx, sy + t));
        if (m_lastNoisePosition.x == float.MaxValue && m_lastNoisePosition.y == float.MaxValue) m_lastNoisePosition = n;
        var delta = n - m_lastNoisePosition;
        m_lastNoisePosition = n;
        m_wanderTime += dt;
        return delta;
    }

    /// <summary>Moves a transform towards a target at a speed (z set to 0); true once it is within 0.001,
    /// where it is put exactly on the target. <paramref name="remaining"/> is the distance left before the move.</summary>
    public static bool MoveTowards(Transform t, Vector3 target, float speed, float dt, out float remaining)
    {
        var p = t.Position;
        var to = new Vector2(target.x - p.x, target.y - p.y);
        remaining = to.magnitude;
        if (remaining < 0.001f)
        {
            t.Position = new Vector3(target.x, target.y, 0f);
            return true;
        }
        float step = speed * dt;
        var next = step >= remaining ? new Vector2(target.x, target.y) : new Vector2(p.x, p.y) + to / remaining * step;
        t.Position = new Vector3(next.x, next.y, 0f);
        return false;
    }
}
