using Tavik.Engine;

namespace Tavik;

/// <summary>A polyline measured by distance: the dotted aim path walks it.</summary>
public class Line
{
    public class Segment
    {
        public Vector2 startPos;
        public Vector2 endPos;
        /// <summary>Unit direction from start to end; zero for a segment shorter than 1e-5.</summary>
        public Vector2 normal;
        public float startDistance;
        public float distance;

        public float endDistance => startDistance + distance;
    }

    private Segment[]? m_segments;

    public int m_segmentCount { get; private set; }
    public float m_totalDistance { get; private set; }

    public Segment GetSegment(int index)
    {
        if ((uint)index >= (uint)m_segmentCount) throw new ArgumentOutOfRangeException(nameof(index));
        return m_segments![index];
    }

    /// <summary>Rebuilds the line through the first <paramref name="maxPointCount"/> points
    /// (never more than the list holds).</summary>
    public void UpdateWithPoints(List<Vector2> points, int maxPointCount)
    {
        int pointCount = Math.Min(maxPointCount, points.Count);
        SetSegmentCount(Math.Max(0, pointCount - 1));
        for (int i = 0; i < m_segmentCount; i++)
        {
            m_segments![i].startPos = points[i];
            m_segments[i].endPos = points[i + 1];
        }
        ComputePath();
    }

    /// <summary>Makes <paramref name="count"/> segments available and in use; the array only grows.</summary>
    public void SetSegmentCount(int count)
    {
        if (count < 0) count = 0;
        if (m_segments == null) m_segments = new Segment[count];
        else if (m_segments.Length < count) Array.Resize(ref m_segments, count);
        for (int i = 0; i < count; i++) m_segments[i] ??= new Segment();
        m_segmentCount = count;
    }

    /// <summary>The point at <paramref name="distance"/> along the line. Outside the line it returns false
    /// (position zero) unless <paramref name="clamp"/> is set, which gives the end point.</summary>
    public bool DistanceToPosition(out Vector2 position, float distance, bool clamp)
    {
        Segment? found = null;
        for (int i = 0; i < m_segmentCount; i++)
        {
            var s = m_segments![i];
            if (s.startDistance <= distance && distance <= s.startDistance + s.distance)
            {
                found = s;
                break;
            }
        }
        if (found == null)
        {
            if (!clamp || m_segmentCount == 0)
            {
                position = Vector2.zero;
                return false;
            }
            found = m_segments![m_segmentCount - 1];
            distance = found.endDistance;
        }
        position = found.startPos + found.normal * (distance - found.startDistance);
        return true;
    }

    private void ComputePath()
    {
        float total = 0f;
        for (int i = 0; i < m_segmentCount; i++)
        {
            var s = m_segments![i];
            Vector2 dir = s.endPos - s.startPos;
            float length = dir.magnitude;
            s.normal = length > 1e-5f ? dir / length : Vector2.zero;
            s.distance = length;
            s.startDistance = i == 0 ? 0f : m_segments[i - 1].startDistance + m_segments[i - 1].distance;
            total = s.startDistance + s.distance;
        }
        m_totalDistance = total;
    }
}
