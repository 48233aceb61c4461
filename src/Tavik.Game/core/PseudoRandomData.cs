using System.Runtime.CompilerServices;
using Tavik.Engine;

namespace Tavik;

/// <summary>Weighted picker whose entries grow more likely the longer they lose: an entry's weight is
/// baseP × (m_reward × misses + 1). It owns a seeded generator, so the same seed and the same calls give
/// the same values. The order of the sums and their precision are part of that promise: keep them.</summary>
[Serializable]
public class PseudoRandomData<T>
{
    [Serializable]
    public class DataInfo
    {
        public T number = default!;
        public float baseP;
        /// <summary>Eligible draws lost since this entry last won.</summary>
        [NonSerialized] public int reward;
        /// <summary>Weight in the latest draw this entry was eligible for.</summary>
        [NonSerialized] public float calculatedBaseP;
    }

    private readonly List<DataInfo> m_data = new();
    /// <summary>Weight bonus per miss.</summary>
    public float m_reward = 1.0f;
    private readonly List<DataInfo> m_dataToPick = new(10);
    private XorShiftRandom m_random;
    private bool m_isInited;

    private static readonly EqualityComparer<T> s_comparer = EqualityComparer<T>.Default;

    public void SetRandom(uint seed)
    {
        m_random.SetSeed(seed);
        m_isInited = true;
    }

    public void AddNumber(T number, float propability) =>
        m_data.Add(new DataInfo { number = number, baseP = propability, reward = 0, calculatedBaseP = 0f });

    public bool HasNumber(T number)
    {
        for (int i = 0; i < m_data.Count; i++)
            if (s_comparer.Equals(m_data[i].number, number)) return true;
        return false;
    }

    public List<T> GetNumberList()
    {
        var list = new List<T>(m_data.Count);
        for (int i = 0; i < m_data.Count; i++) list.Add(m_data[i].number);
        return list;
    }

    public IEnumerable<T> GetNumbers()
    {
        foreach (var d in m_data) yield return d.number;
    }

    public void RemoveNumber(T number)
    {
        for (int i = 0; i < m_data.Count; i++)
        {
            if (s_comparer.Equals(m_data[i].number, number))
            {
                m_data.RemoveAt(i);
                return;
            }
        }
    }

    public int GetCount() => m_data.Count;

    /// <summary>Removes every entry; the generator keeps its place.</summary>
    public void Clear() => m_data.Clear();

    public void ResetReward()
    {
        for (int i = 0; i < m_data.Count; i++) m_data[i].reward = 0;
    }

    /// <summary>Draws among the entries not in <paramref name="ignoreList"/> and, when
    /// <paramref name="allowList"/> is non-empty, in it.</summary>
    public T Pick(List<T>? allowList, T[] ignoreList) => PickFiltered(allowList, ignoreList);

    public T PickWithIgnore(T[] ignoreList) => PickFiltered(null, ignoreList);

    /// <summary>An empty array allows every entry.</summary>
    public T PickWithAllow(T[] allowList) => PickFiltered(allowList, null);

    /// <summary>Draws over every entry with the weights kept from its last filtered draw.</summary>
    public T Pick() => PickCore(m_data);

    internal IReadOnlyList<DataInfo> Entries => m_data;

    private T PickFiltered(IList<T>? allow, T[]? ignore)
    {
        EnsureSeeded();
        m_dataToPick.Clear();
        bool useIgnore = ignore != null && ignore.Length > 0;
        bool useAllow = allow != null && allow.Count > 0;
        for (int i = 0; i < m_data.Count; i++)
        {
            var e = m_data[i];
            if (useIgnore && Contains(ignore!, e.number)) continue;
            if (useAllow && !Contains(allow!, e.number)) continue;
            float grown = (float)(m_reward * e.reward);
            e.calculatedBaseP = (float)(e.baseP * (float)(grown + 1f));
            m_dataToPick.Add(e);
        }
        return PickCore(m_dataToPick);
    }

    private T PickCore(List<DataInfo> list)
    {
        EnsureSeeded();
        if (list.Count == 0)
        {
            uint fallBack = m_random.NextUInt();
            if (m_data.Count == 0)
            {
                // Nothing to fall back on; the caller gets the element type's default.
                Log.Error("No Random Data to Pick, the picker has no entry");
                return default!;
            }
            Log.Error("No Random Data to Pick, fall back to Random");
            return m_data[XorShiftRandom.ToIndex(fallBack, m_data.Count)].number;
        }

        double sum = 0.0;
        for (int i = 0; i < list.Count; i++) sum += list[i].calculatedBaseP;
        float total = (float)sum;

        uint r = m_random.NextUInt();
        float d = (float)(total * XorShiftRandom.ToUnitFloat(r));

        DataInfo? winner = null;
        float lower = 0f;
        int last = list.Count - 1;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            float upper = (float)(lower + e.calculatedBaseP);
            if (winner == null && (i == last || (lower <= d && d < upper)))
            {
                winner = e;
                e.reward = 0;
            }
            else
            {
                e.reward++;
            }
            lower = upper;
        }
        return winner!.number;
    }

    private void EnsureSeeded()
    {
        if (m_isInited) return;
        m_isInited = true;
        float now = Runtime.TryCurrent != null ? Time.time : 0f;
        float mixed = (float)((float)(now * 1000f) + (float)RuntimeHelpers.GetHashCode(this));
        // Through a signed integer so a negative sum keeps its bits.
        m_random.SetSeed(unchecked((uint)(long)mixed));
    }

    private static bool Contains(IList<T> list, T value)
    {
        for (int i = 0; i < list.Count; i++)
            if (s_comparer.Equals(list[i], value)) return true;
        return false;
    }
}
