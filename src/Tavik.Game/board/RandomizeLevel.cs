using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Replaces the random colour marker (9) in the bubbles of a freshly loaded level by real colours.
/// Works group by group: a random bubble and its coloured neighbours share a small palette made of the
/// colours already there, topped up from the level's shot colours. Seeded, so the same board, shot colours
/// and seed always give the same colours. One instance per level load.</summary>
public sealed class RandomizeLevel
{
    /// <summary>Scratch list of the neighbour search: the group being coloured.</summary>
    private readonly List<BubbleDef> m_tmpBubbleList = new();

    // Board snapshot: which bubble covers each cell, and the highest row any bubble reaches.
    private readonly Dictionary<Vector2Int, BubbleDef> m_cells = new();
    private readonly Dictionary<BubbleDef, int> m_searchStamps = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<BubbleDef> m_coloured = new(ReferenceEqualityComparer.Instance);
    private int m_topRow;
    private int m_nextSearchVersion = 1;

    private System.Random m_random = null!;
    private readonly List<byte> m_allPossibleColors = new();
    private int m_allPossibleColorCount;
    private readonly List<byte> m_aroundColors = new();
    // True when the shot colours offer nothing but the marker itself; a 9 picked then stays.
    private bool m_markerIsFinal;
    private bool m_emptyPaletteLogged;

    /// <summary>The routine the board manager runs and waits for. <paramref name="boardBubbles"/> are the
    /// definitions of the bubbles standing on the board, in the board's list order, already built for their
    /// kind; they are changed in place. <paramref name="shotColors"/> are the shot queue's colours in the
    /// order it gives them.</summary>
    public IEnumerator RandomizeCo(IReadOnlyList<BubbleDef> boardBubbles, IReadOnlyList<byte> shotColors, int seed)
    {
        var work = new List<BubbleDef>();
        foreach (var def in boardBubbles)
            if (HasRandomColor(def)) work.Add(def);
        if (work.Count == 0) yield break;

        SortBubbles(work);
        m_random = new System.Random(seed);
        m_allPossibleColors.Clear();
        m_allPossibleColors.AddRange(shotColors);
        m_allPossibleColors.Shuffle(m_random);
        m_allPossibleColorCount = m_allPossibleColors.Count;
        m_markerIsFinal = !m_allPossibleColors.Exists(c => c >= BubbleDef.kColorIndexStart && c < BubbleDef.kRandomColorIndex);
        TakeBoardSnapshot(boardBubbles);
        yield return null;

        ColourAll(work);
        yield return null;
    }

    private void ColourAll(List<BubbleDef> work)
    {
        BubbleDef? current = null;
        while (work.Count > 0)
        {
            if (current == null)
            {
                current = work[^1];
                work.RemoveAt(work.Count - 1);
            }
            if (!HasRandomColor(current) || (m_markerIsFinal && m_coloured.Contains(current)))
            {
                current = null;
                continue;
            }

            var group = m_tmpBubbleList;
            group.Clear();
            GetNeighbourBubbles(current, group, NextVersion(), ChooseAroundBubble);
            if (group.Count > 1) group.Shuffle(m_random);
            group.Add(current);

            BuildPalette(group);
            foreach (var def in group) PickColors(def);

            // current stays current: the check above drops it on the next turn once it is coloured.
            if (group.Count >= 2)
            {
                group.RemoveAt(group.Count - 1);
                group.Shuffle(m_random);
                AddAllAroundBubblesToList(work, group);
            }
        }
    }

    private void BuildPalette(List<BubbleDef> group)
    {
        m_aroundColors.Clear();
        BubblesToColors(group, m_aroundColors);
        int randomCount = 0, secondColorCount = 0;
        foreach (var def in group)
        {
            if (HasRandomColor(def)) randomCount++;
            if (def.extraPigment != 0) secondColorCount++;
        }
        int size = Math.Min(CalculateMaxFillColorCount(group.Count, randomCount, secondColorCount), m_allPossibleColorCount);
        if (m_aroundColors.Count < size)
        {
            // Rotate so consecutive groups start their top-up from different shot colours.
            if (m_allPossibleColors.Count > 0)
            {
                var first = m_allPossibleColors[0];
                m_allPossibleColors.RemoveAt(0);
                m_allPossibleColors.Add(first);
            }
            FillColor(m_aroundColors, m_allPossibleColors, size);
        }
    }

    private void PickColors(BubbleDef def)
    {
        var palette = m_aroundColors;
        bool picked = false;
        if (def.color == BubbleDef.kRandomColorIndex)
        {
            byte pigment = def.extraPigment;
            bool realPigment = pigment != 0 && pigment != BubbleDef.kRandomColorIndex;
            def.color = realPigment && palette.Count > 1 && palette.Contains(pigment)
                ? PickExcluding(pigment)
                : PickAny();
            picked = true;
        }
        if (def.extraPigment == BubbleDef.kRandomColorIndex)
        {
            def.extraPigment = palette.Count > 1 && palette.Contains(def.color)
                ? PickExcluding(def.color)
                : PickAny();
            picked = true;
        }
        if (def.fragileColor == BubbleDef.kRandomColorIndex)
        {
            def.fragileColor = PickAny();
            picked = true;
        }
        if (picked) m_coloured.Add(def);
    }

    // Moves the colour to the end of the palette and picks from the others, so a bubble's two colours differ.
    private byte PickExcluding(byte color)
    {
        m_aroundColors.Remove(color);
        m_aroundColors.Add(color);
        return m_aroundColors[m_random.Next(m_aroundColors.Count - 1)];
    }

    private byte PickAny()
    {
        int index = m_random.Next(m_aroundColors.Count);
        if (m_aroundColors.Count > 0) return m_aroundColors[index];
        // No colour in the group and none offered by the shot queue: a plain colour keeps the level playable.
        if (!m_emptyPaletteLogged)
        {
            Log.Warning("RandomizeLevel: no colours to choose from, using colour {0}", BubbleDef.kColorIndexStart);
            m_emptyPaletteLogged = true;
        }
        return BubbleDef.kColorIndexStart;
    }

    /// <summary>Appends, for each bubble of <paramref name="bubbles"/> in order, its neighbours that still
    /// carry a random colour, so those are served next (the work list is taken from its end).</summary>
    public void AddAllAroundBubblesToList(List<BubbleDef> work, List<BubbleDef> bubbles)
    {
        foreach (var def in bubbles)
            GetNeighbourBubbles(def, work, NextVersion(), ChooseAroundRandomBubble);
    }

    public static bool HasRandomColor(BubbleDef def) =>
        def.color == BubbleDef.kRandomColorIndex
        || def.extraPigment == BubbleDef.kRandomColorIndex
        || def.fragileColor == BubbleDef.kRandomColorIndex;

    public static bool ChooseAroundBubble(BubbleDef def) => def.color != 0 || def.fragileColor != 0;

    public static bool ChooseAroundRandomBubble(BubbleDef def) => HasRandomColor(def);

    /// <summary>How many colours a group's palette should hold.</summary>
    public static int CalculateMaxFillColorCount(int bubbleCount, int randomBubbleCount, int secondColorCount)
    {
        if (bubbleCount >= 4)
            return secondColorCount > 0 ? 4 : randomBubbleCount == bubbleCount ? 2 : 3;
        if (bubbleCount == 3)
            return secondColorCount > 0 ? 3 : 2;
        if (secondColorCount > 0) return 2;
        return bubbleCount == 2 && randomBubbleCount <= 1 ? 2 : 1;
    }

    /// <summary>Appends the real colours (1..8) the bubbles already show, each once. The marker 9 never
    /// counts as a present colour.</summary>
    public static void BubblesToColors(IReadOnlyList<BubbleDef> bubbles, List<byte> colors)
    {
        foreach (var def in bubbles)
        {
            AddPresentColor(colors, def.color);
            AddPresentColor(colors, def.extraPigment);
            AddPresentColor(colors, def.fragileColor);
        }
    }

    private static void AddPresentColor(List<byte> colors, byte color)
    {
        if (color >= BubbleDef.kColorIndexStart && color < BubbleDef.kRandomColorIndex && !colors.Contains(color))
            colors.Add(color);
    }

    /// <summary>Tops <paramref name="colorsToFill"/> up to <paramref name="maxFill"/> colours from
    /// <paramref name="allPossibleColors"/>, in that list's order, skipping colours already present.</summary>
    public static void FillColor(List<byte> colorsToFill, IReadOnlyList<byte> allPossibleColors, int maxFill)
    {
        foreach (var color in allPossibleColors)
        {
            if (colorsToFill.Count >= maxFill) return;
            if (!colorsToFill.Contains(color)) colorsToFill.Add(color);
        }
    }

    /// <summary>Highest row first; within a row the outermost column first. Stable, so equal keys keep
    /// the board's order.</summary>
    public static void SortBubbles(List<BubbleDef> bubbles)
    {
        var sorted = bubbles.OrderByDescending(b => b.pos.y).ThenByDescending(b => Math.Abs(b.pos.x)).ToList();
        bubbles.Clear();
        bubbles.AddRange(sorted);
    }

    private int NextVersion() => m_nextSearchVersion++;

    private void TakeBoardSnapshot(IReadOnlyList<BubbleDef> boardBubbles)
    {
        m_cells.Clear();
        m_searchStamps.Clear();
        m_coloured.Clear();
        m_topRow = int.MinValue;
        foreach (var def in boardBubbles)
        {
            foreach (var delta in BubblePattern.GetOffsetPoints(def.pos, def.patternType, def.rotation))
            {
                var cell = def.pos + delta;
                // The board refuses a bubble over an occupied cell, so the first one keeps it.
                if (m_cells.TryAdd(cell, def) && cell.y > m_topRow) m_topRow = cell.y;
            }
        }
    }

    // The neighbours of a bubble, each taken once per search version and only when the filter accepts it.
    private void GetNeighbourBubbles(BubbleDef def, List<BubbleDef> result, int version, Func<BubbleDef, bool> filter)
    {
        foreach (var delta in HexGrid.GetNeighbourOffsetPoints(def.pos, def.patternType, def.rotation))
        {
            var cell = def.pos + delta;
            if (cell.y > m_topRow || !BoardRowWidth.IsInsideRow(cell)) continue;
            if (!m_cells.TryGetValue(cell, out var other)) continue;
            if (m_searchStamps.TryGetValue(other, out var stamp) && stamp == version) continue;
            if (!filter(other)) continue;
            m_searchStamps[other] = version;
            result.Add(other);
        }
    }
}
