using Tavik.Engine;

namespace Tavik;

/// <summary>The colour counts of the board kept up to date from the bubbles that changed since the last
/// flush, so a shot costs what it touched rather than a pass over every bubble. Counts are kept per row so the
/// rows on screen can be summed on their own. Adding or taking a bubble, replacing its definition or marking it
/// for removal touch it by themselves; code that repaints a bubble in place calls
/// <see cref="OnBoardBubble.NoteColorChanged"/>.</summary>
public sealed class BoardColorStats
{
    public const int kColorCount = BubbleDef.kColorIndexLast + 1;

    private readonly Dictionary<int, int[]> m_rows = new();
    private readonly int[] m_total = new int[kColorCount];
    private readonly List<OnBoardBubble> m_dirty = new();
    private bool m_allDirty = true;

    /// <summary>Bubbles waiting to be recounted (a full recount is pending when this is -1).</summary>
    public int PendingCount => m_allDirty ? -1 : m_dirty.Count;

    public void Touch(OnBoardBubble bubble)
    {
        if (m_allDirty || bubble.m_colorStatDirty) return;
        bubble.m_colorStatDirty = true;
        m_dirty.Add(bubble);
    }

    /// <summary>Recount everything at the next flush (after a load or a colouring pass over the board).</summary>
    public void MarkAll()
    {
        foreach (var bubble in m_dirty) bubble.m_colorStatDirty = false;
        m_dirty.Clear();
        m_allDirty = true;
    }

    /// <summary>Brings the counts up to date; <paramref name="bubbles"/> is read only for a full recount.</summary>
    public void Flush(LinkedList<OnBoardBubble> bubbles)
    {
        if (m_allDirty)
        {
            m_allDirty = false;
            foreach (var row in m_rows.Values) Array.Clear(row);
            Array.Clear(m_total);
            foreach (var bubble in bubbles)
            {
                bubble.m_colorStatCounted = false;
                Count(bubble);
            }
            return;
        }
        for (int i = 0; i < m_dirty.Count; i++)
        {
            var bubble = m_dirty[i];
            bubble.m_colorStatDirty = false;
            Uncount(bubble);
            Count(bubble);
        }
        m_dirty.Clear();
    }

    /// <summary>Counts on the whole board.</summary>
    public void CopyTotal(int[] into) => Array.Copy(m_total, into, kColorCount);

    /// <summary>Counts of the rows from <paramref name="fromRow"/> up to <paramref name="toRow"/>.</summary>
    public void SumRows(int fromRow, int toRow, int[] into)
    {
        Array.Clear(into);
        for (long y = fromRow; y <= toRow; y++)
        {
            if (!m_rows.TryGetValue((int)y, out var row)) continue;
            for (int c = 0; c < kColorCount; c++) into[c] += row[c];
        }
    }

    private void Count(OnBoardBubble bubble)
    {
        var def = bubble.def;
        if (!bubble.isOnBoard || bubble.isMarkedTobeRemoved || def.color == BubbleDef.kNoColorIndex) return;
        bubble.m_colorStatCounted = true;
        bubble.m_colorStatRow = def.pos.y;
        bubble.m_colorStatColor = def.color;
        bubble.m_colorStatPigment = def.extraPigment;
        Add(bubble.m_colorStatRow, def.color, 1);
        if (def.extraPigment != BubbleDef.kNoColorIndex) Add(bubble.m_colorStatRow, def.extraPigment, 1);
    }

    private void Uncount(OnBoardBubble bubble)
    {
        if (!bubble.m_colorStatCounted) return;
        bubble.m_colorStatCounted = false;
        Add(bubble.m_colorStatRow, bubble.m_colorStatColor, -1);
        if (bubble.m_colorStatPigment != BubbleDef.kNoColorIndex) Add(bubble.m_colorStatRow, bubble.m_colorStatPigment, -1);
    }

    private void Add(int rowY, byte color, int delta)
    {
        if (color >= kColorCount) return;
        if (!m_rows.TryGetValue(rowY, out var row))
        {
            row = new int[kColorCount];
            m_rows.Add(rowY, row);
        }
        row[color] += delta;
        m_total[color] += delta;
    }
}
