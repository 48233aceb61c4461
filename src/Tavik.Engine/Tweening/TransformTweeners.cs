/*
 * Three tweeners that move a transform: one turns it, one leads it along a path and one shakes its
 * scale or position. Each constructor stores its settings and then calls CaptureStart, which reads
 * the current pose, so the fields it uses must be set first. After that, Apply gets the eased
 * progress e and the number of finished incremental loops, and computes the pose afresh from the
 * stored start, so no error builds up from frame to frame. For rotation and path, MakeFrom swaps
 * the direction: the object jumps to the far pose at once and plays back to where it stood.
 */
namespace Tavik.Engine;

/// <summary>Turns a transform by euler angles: the shortest way, the exact difference, or added about
/// its own axes.</summary>
internal sealed class RotationTweener : Tweener
{
    private readonly Transform m_transform;
    private readonly bool m_local;
    private readonly RotateMode m_mode;
    private readonly Vector3 m_to;
    private Quaternion m_startRotation;
    /// <summary>
    /// Euler angles in degrees. The delta may exceed 180 or 360, which a quaternion could not hold,
    /// so the turn is worked out on angles and converted last.
    /// </summary>
    private Vector3 m_startEuler, m_delta;

    public RotationTweener(Transform transform, Vector3 to, float duration, RotateMode mode, bool local) : base(duration)
    {
        m_transform = transform;
        m_local = local;
        m_mode = mode;
        m_to = to;
        m_target = transform;
        CaptureStart();
    }

    private Quaternion Current => m_local ? m_transform.LocalRotation : m_transform.Rotation;

    private void Set(Quaternion q)
    {
        if (m_local) m_transform.LocalRotation = q;
        else m_transform.Rotation = q;
    }

    internal override void CaptureStart()
    {
        // MakeFrom has already stored the start and the delta; reading the jumped-to pose would
        // lose them.
        if (m_from) return;
        m_startRotation = Current;
        m_startEuler = m_startRotation.eulerAngles;
        ResolveEnd();
    }

    internal override void ResolveEnd()
    {
        if (m_from) return;
        // A relative turn takes the given angles as the delta in every mode. Otherwise, from 350
        // to 10, FastBeyond360 gives −340 and Fast gives +20.
        if (m_mode == RotateMode.LocalAxisAdd || m_relative) m_delta = m_to;
        else if (m_mode == RotateMode.FastBeyond360) m_delta = m_to - m_startEuler;
        else m_delta = new Vector3(Mathf.DeltaAngle(m_startEuler.x, m_to.x), Mathf.DeltaAngle(m_startEuler.y, m_to.y), Mathf.DeltaAngle(m_startEuler.z, m_to.z));
    }

    /// <summary>
    /// Length of the angle delta in degrees, so a speed for this tween is in degrees per second.
    /// </summary>
    internal override float Distance => m_delta.magnitude;

    internal override void Apply(int increments, float e)
    {
        if (m_mode == RotateMode.LocalAxisAdd)
        {
            // Multiplying on the right turns about the object's own axes. With a delta of 360
            // about y, two finished loops and e = 0.25, the angle is 810, a quarter turn past the
            // start. The very first pose is the stored rotation itself, free of rounding.
            Set(e == 0f && increments == 0 ? m_startRotation : m_startRotation * Quaternion.Euler(m_delta * (increments + e)));
            return;
        }
        // Gives back the rotation that was read, since a trip through euler angles could change it
        // slightly.
        if (e == 0f && increments == 0) { Set(m_from ? Quaternion.Euler(m_startEuler) : m_startRotation); return; }
        // The last pose of an absolute turn is the asked-for orientation itself.
        if (e == 1f && increments == 0 && !m_relative && !m_from) { Set(Quaternion.Euler(m_to)); return; }
        // Each axis runs on its own, so e outside 0..1 from a Back ease overshoots and finished
        // loops add whole deltas.
        Set(Quaternion.Euler(m_startEuler + m_delta * (increments + e)));
    }

    internal override void MakeFrom(bool relative)
    {
        // Read before the first Set, which overwrites the pose that the tween has to end at.
        var current = Current;
        var euler = current.eulerAngles;
        if (m_mode == RotateMode.LocalAxisAdd)
        {
            m_startRotation = current * Quaternion.Euler(m_to);
            m_delta = -m_to;
            Set(m_startRotation);
            return;
        }
        // With the object at 30 and m_to 90, a relative turn starts at 120 with delta −90 and ends
        // at 30. FastBeyond360 starts at 90 with delta −60.
        if (relative) { m_startEuler = euler + m_to; m_delta = -m_to; }
        else if (m_mode == RotateMode.FastBeyond360) { m_startEuler = m_to; m_delta = euler - m_to; }
        else
        {
            m_startEuler = m_to;
            // The delta runs from the given angles to the current ones: from 350 to 10 it is +20,
            // ending at 370, the same orientation as 10.
            m_delta = new Vector3(Mathf.DeltaAngle(m_to.x, euler.x), Mathf.DeltaAngle(m_to.y, euler.y), Mathf.DeltaAngle(m_to.z, euler.z));
        }
        m_startRotation = Quaternion.Euler(m_startEuler);
        Set(m_startRotation);
    }
}

/// <summary>Moves a transform along waypoints from where it stands. Catmull-Rom segments (mirrored end
/// controls) are sampled into an arc-length table, so the speed is even along the whole path.</summary>
internal sealed class PathTweener : Tweener
{
    private readonly Transform m_transform;
    private readonly bool m_local;
    private readonly Vector3[] m_points;
    private readonly PathType m_type;
    private readonly int m_resolution;
    private Vector3[] m_waypoints = Array.Empty<Vector3>();
    /// <summary>
    /// Running length at each sample, never falling, with m_resolution steps per segment. PointAt
    /// searches it to turn a distance into a curve position.
    /// </summary>
    private float[] m_table = Array.Empty<float>();
    private float m_length;

    public PathTweener(Transform transform, Vector3[] points, float duration, PathType type, int resolution, bool local) : base(duration)
    {
        m_transform = transform;
        m_local = local;
        // A copy, because Build reads the points again when the tween begins or its end is
        // resolved, and the caller may have changed the array by then. Null becomes a path that
        // stays at its start.
        m_points = points == null ? Array.Empty<Vector3>() : (Vector3[])points.Clone();
        m_type = type;
        // At least 1, as Build and PointAt divide by it.
        m_resolution = System.Math.Max(1, resolution);
        m_target = transform;
        CaptureStart();
    }

    /// <summary>Length of the sampled path.</summary>
    public float Length => m_length;

    private Vector3 Current => m_local ? m_transform.LocalPosition : m_transform.Position;

    private void Set(Vector3 p)
    {
        if (m_local) m_transform.LocalPosition = p;
        else m_transform.Position = p;
    }

    internal override void CaptureStart()
    {
        if (m_from) return;
        Build(Current, reversed: false);
    }

    internal override void ResolveEnd()
    {
        if (m_from) return;
        // Relative waypoints are offsets from the start: rebuild from the start already read.
        if (m_waypoints.Length > 0) Build(m_waypoints[0], reversed: false);
    }

    private void Build(Vector3 start, bool reversed)
    {
        int n = m_points.Length;
        if (m_waypoints.Length != n + 1) m_waypoints = new Vector3[n + 1];
        if (!reversed)
        {
            m_waypoints[0] = start;
            // Relative points are all measured from the start, not from one another: start 1 with
            // points 2 and 5 gives 3 and 6.
            for (int i = 0; i < n; i++) m_waypoints[i + 1] = m_relative ? start + m_points[i] : m_points[i];
        }
        else
        {
            // From(): out from the last point, back through the others, ending where the object stands.
            for (int i = 0; i < n; i++) m_waypoints[i] = m_relative ? start + m_points[n - 1 - i] : m_points[n - 1 - i];
            m_waypoints[n] = start;
        }
        int segments = m_waypoints.Length - 1;
        // One sample more than steps, so the table has an entry even without points, and table[0]
        // below is valid.
        int samples = segments * m_resolution + 1;
        if (m_table.Length != samples) m_table = new float[samples];
        m_length = 0f;
        if (segments <= 0) { m_table[0] = 0f; return; }
        var prev = m_waypoints[0];
        m_table[0] = 0f;
        for (int j = 1; j < samples; j++)
        {
            // j − 1 keeps a segment's last sample in that segment at u = 1. With resolution 10, j
            // = 10 is segment 0 at u = 1 and j = 11 is segment 1 at u = 0.1. The final sample is
            // the waypoint itself, so rounding does not move the end.
            int seg = (j - 1) / m_resolution;
            float u = (j - seg * m_resolution) / (float)m_resolution;
            var p = j == samples - 1 ? m_waypoints[segments] : Evaluate(seg, u);
            m_length += (p - prev).magnitude;
            m_table[j] = m_length;
            prev = p;
        }
    }

    private Vector3 Evaluate(int seg, float u)
    {
        var w = m_waypoints;
        int last = w.Length - 1;
        var p1 = w[seg];
        var p2 = w[seg + 1];
        if (m_type == PathType.Linear) return Vector3.LerpUnclamped(p1, p2, u);
        // The curve goes through p1 at u = 0 and p2 at u = 1; the outer points only shape it. At
        // either end of the path the neighbour is mirrored, so a path of one segment comes out as
        // a straight line.
        var p0 = seg > 0 ? w[seg - 1] : p1 * 2f - p2;
        var p3 = seg + 2 <= last ? w[seg + 2] : p2 * 2f - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    /// <summary>The point at fraction s (0..1) of the path's length.</summary>
    private Vector3 PointAt(float s)
    {
        var w = m_waypoints;
        int segments = w.Length - 1;
        // Progress outside 0..1 is held at the ends, so a Back ease does not leave the path.
        if (segments <= 0 || s <= 0f) return w.Length > 0 ? w[0] : Current;
        if (s >= 1f || m_length <= 0f) return w[segments];
        float d = s * m_length;
        int lo = 0, hi = m_table.Length - 1;
        // Halves the range while table[lo] ≤ d, until lo and hi are neighbours around the
        // distance.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (m_table[mid] <= d) lo = mid; else hi = mid;
        }
        float span = m_table[hi] - m_table[lo];
        // With resolution 2 and table 0, 1, 4, s = 0.5 gives d = 2, so lo = 1, f = 1/3 and g =
        // 0.667: segment 0 at u = 0.667. A span of zero comes from repeated points and would
        // divide by zero.
        float f = span > 0f ? (d - m_table[lo]) / span : 0f;
        float g = (lo + f) / m_resolution;
        // If rounding brings g up to the segment count, the last segment is used at u = 1.
        int seg = System.Math.Min((int)g, segments - 1);
        return Evaluate(seg, g - seg);
    }

    internal override float Distance => m_length;

    internal override void Apply(int increments, float e)
    {
        var p = PointAt(e);
        // Each finished incremental loop shifts the path by its end minus its start, so the next
        // loop joins on where the last one stopped.
        if (increments != 0 && m_waypoints.Length > 1) p += (m_waypoints[^1] - m_waypoints[0]) * increments;
        Set(p);
    }

    internal override void MakeFrom(bool relative)
    {
        // Must come before Build, which reads m_relative to place the points.
        m_relative = relative;
        Build(Current, reversed: true);
        if (m_waypoints.Length > 0) Set(m_waypoints[0]);
    }
}

/// <summary>Swings a transform's local scale or position around where it stands and back: each swing back
/// goes past the start by up to elasticity × punch, the amplitude falls linearly to zero, and the last
/// value is exactly the start.</summary>
internal sealed class PunchTweener : Tweener
{
    private readonly Transform m_transform;
    private readonly bool m_scale;
    private readonly Vector3 m_punch;
    private readonly int m_vibrato;
    private readonly float m_elasticity;
    private Vector3 m_start;

    public PunchTweener(Transform transform, bool scale, Vector3 punch, float duration, int vibrato, float elasticity) : base(duration)
    {
        m_transform = transform;
        m_scale = scale;
        m_punch = punch;
        // With at least one swing there is a key between the two zero ends, and Key does not
        // divide by zero.
        m_vibrato = System.Math.Max(1, vibrato);
        m_elasticity = Mathf.Clamp01(elasticity);
        m_target = transform;
        // A punch shapes its own swings; a time-warping ease would skip the first ones.
        m_ease = Ease.Linear;
        CaptureStart();
    }

    internal override void CaptureStart() => m_start = m_scale ? m_transform.LocalScale : m_transform.LocalPosition;
    /// <summary>
    /// Nothing to work out: the punch is already an offset and the end is the start.
    /// </summary>
    internal override void ResolveEnd() { }
    internal override float Distance => m_punch.magnitude;

    internal override void MakeFrom(bool relative) =>
        Log.Warning("A punch has no From(): it always starts and ends where the object stands");

    /// <summary>Offset at swing key i: 0 at the start and the end, alternately +punch and −elasticity × punch
    /// in between, scaled down linearly.</summary>
    private Vector3 Key(int i)
    {
        int n = m_vibrato;
        if (i <= 0 || i > n) return Vector3.zero;
        // With n = 4 and elasticity 0.5, keys 0 to 5 are 0, +1, −0.375, +0.5, −0.125 and 0 times
        // the punch.
        float amplitude = (n + 1 - i) / (float)n;
        float sign = (i & 1) == 1 ? 1f : -m_elasticity;
        return m_punch * (amplitude * sign);
    }

    internal override void Apply(int increments, float e)
    {
        Vector3 value;
        // The ends use the stored start itself, so repeated punches do not drift. increments is
        // not used: a loop ends where it began, so there is nothing to add up.
        if (e <= 0f || e >= 1f) value = m_start;
        else
        {
            // n swings need n + 1 stretches between keys. With n = 4, e = 0.3 gives x = 1.5:
            // halfway from key 1 to key 2.
            float x = e * (m_vibrato + 1);
            int i = (int)x;
            float f = x - i;
            // Each swing eases in and out.
            float s = (1f - MathF.Cos(MathF.PI * f)) * 0.5f;
            value = m_start + Vector3.LerpUnclamped(Key(i), Key(i + 1), s);
        }
        if (m_scale) m_transform.LocalScale = value;
        else m_transform.LocalPosition = value;
    }
}
