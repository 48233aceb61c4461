using Tavik.Engine;

namespace Tavik;

/// <summary>One playable level: the bubbles at the start, the bugs on them, the shots, the star scores and
/// the shot colours. Stored by the JSON serializer under these field names.</summary>
[Serializable]
public class BubbleLevelDef : LevelDef
{
    public BubbleDef[] bubbles;
    /// <summary>(x, y) the cell of the bubble the bug sits on; z 0 a spider, anything else a beetle.</summary>
    public Vector3Int[] bugs;
    public int ballCount;
    /// <summary>Star thresholds in star order; a score at or above an entry earns that star.</summary>
    public int[] scores;
    /// <summary>Colours of the predefined first shots, in order.</summary>
    public byte[] shootQueue;
    /// <summary>Colours the shot queue draws from, and so the palette of random level colours.</summary>
    public byte[] bubbleColors;
    public int gemCount;

    /// <summary>The anchor lies inside its row at the current board width.</summary>
    public static bool IsValidBubblePoint(Vector2Int pos) => BoardRowWidth.IsInsideRow(pos);

    /// <summary>Appends copies of the level's bubbles that can be placed, in level order. A bubble outside
    /// its row is logged and skipped; empty entries and kinds the board cannot build are skipped with one
    /// warning for the level; a second pigment that is no colour at all is logged and cleared so
    /// the colour tables downstream are never indexed past their end.</summary>
    public void GetLoadableBubbles(List<BubbleDef> result)
    {
        if (bubbles == null) return;
        int empty = 0, unknown = 0;
        var kinds = new SortedSet<int>();
        foreach (var def in bubbles)
        {
            if (def == null)
            {
                empty++;
                continue;
            }
            if (!BubbleDefBuilder.IsBuildable(def.prefabType))
            {
                // A kind the board cannot build would fail for every such bubble; one line says it all.
                unknown++;
                kinds.Add((int)def.prefabType);
                continue;
            }
            if (!IsValidBubblePoint(def.pos))
            {
                Log.Error("Found invalid point in level " + def.pos);
                continue;
            }
            var copy = def.Clone();
            SanitizeBubble(copy);
            result.Add(copy);
        }
        // The reader turns a null entry into a bubble of kind 0, so both are counted together.
        if (empty + unknown > 0)
            Log.Warning("Level bubbles skipped: {0} empty or of no known kind ({1})", empty + unknown, string.Join(", ", kinds));
    }

    /// <summary>Clears an <c>extraPigment</c> outside 0..9; returns whether it had to.</summary>
    public static bool SanitizeBubble(BubbleDef def)
    {
        if (def.extraPigment <= BubbleDef.kColorIndexLast) return false;
        Log.Warning("Invalid extraPigment {0} at {1} in level, treated as 0", def.extraPigment, def.pos);
        def.extraPigment = BubbleDef.kNoColorIndex;
        return true;
    }

    /// <summary>Number of gem bubbles, as the editor writes into <see cref="gemCount"/>.</summary>
    public int CountGemBubbles()
    {
        if (bubbles == null) return 0;
        int count = 0;
        foreach (var def in bubbles)
            if (def != null && def.prefabType == BubblePrefab.Type.GemCollect) count++;
        return count;
    }
}
