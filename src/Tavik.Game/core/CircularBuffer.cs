namespace Tavik;

/// <summary>A fixed ring of reusable slots addressed by ever-growing sequence numbers. Every slot holds an
/// object made at construction; <see cref="MoveToNext"/> claims the next slot and the caller fills it.</summary>
public class CircularBuffer<T> where T : new()
{
    private readonly T[] m_data;
    private int m_headIndex = -1;
    private int m_tailIndex = -1;

    public CircularBuffer(int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), "a circular buffer needs at least one slot");
        m_data = new T[capacity];
        for (int i = 0; i < capacity; i++) m_data[i] = new T();
    }

    public int Capacity => m_data.Length;
    public int HeadIndex => m_headIndex;
    public int TailIndex => m_tailIndex;

    public int Count() => m_headIndex == -1 || m_tailIndex == -1 ? 0 : m_headIndex - m_tailIndex + 1;

    public void MoveToNext()
    {
        if (Count() == 0)
        {
            m_headIndex = m_tailIndex = 0;
            return;
        }
        bool full = m_headIndex - m_tailIndex + 1 >= m_data.Length;
        m_headIndex++;
        if (full) m_tailIndex++;
    }

    public T GetData(int index)
    {
        if (Count() == 0 || index < m_tailIndex || index > m_headIndex) return default!;
        return m_data[index % m_data.Length];
    }

    public T HeadData() => Count() == 0 ? default! : m_data[m_headIndex % m_data.Length];

    public T TailData() => Count() == 0 ? default! : m_data[m_tailIndex % m_data.Length];

    /// <summary>Empties the ring; the slots keep their objects for reuse.</summary>
    public void Reset() => m_headIndex = m_tailIndex = -1;
}
