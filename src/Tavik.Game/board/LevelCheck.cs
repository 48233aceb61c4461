using Tavik.Engine;

namespace Tavik;

/// <summary>What makes a level definition unfit. <see cref="IsPlayable"/> is what the game refuses at the
/// start of a level; <see cref="Check"/> adds everything the board would log and skip while loading it
/// (bubbles outside their row, unknown kinds, crowded cells, stray bugs), so the packer can keep a level
/// that would not play as written out of the bundle.</summary>
public static class LevelCheck
{
    /// <summary>The board's cell store on a phone: a level must stay below it, with a row to spare for
    /// the three-cell bubbles that reach past their anchor.</summary>
    public const int kMaxRows = Board.kDefaultBufferHeight - 2;

    /// <summary>Whether a level definition can be played: it has bubbles, shots, star thresholds above 0
    /// and bubble colours that are all colours.</summary>
    public static bool IsPlayable(BubbleLevelDef? def, out string reason)
    {
        if (def == null) { reason = "no level definition"; return false; }
        if (def.scores == null || def.scores.Length == 0) { reason = "it has no score thresholds"; return false; }
        foreach (int s in def.scores)
            if (s <= 0) { reason = "a score threshold is not above 0"; return false; }
        if (def.bubbles == null || def.bubbles.Length == 0) { reason = "it has no bubbles"; return false; }
        if (def.ballCount <= 0) { reason = "it has no shots"; return false; }
        // The shot queue and the random board colours draw from this palette; without it every shot is red.
        if (def.bubbleColors == null || def.bubbleColors.Length == 0) { reason = "it has no bubble colours"; return false; }
        foreach (byte c in def.bubbleColors)
            if (!IsColor(c)) { reason = "bubble colour " + c + " is not a colour"; return false; }
        reason = "";
        return true;
    }

    /// <summary>Every reason the level would not play as written on a board <paramref name="cellsInRow"/>
    /// wide; empty when it is whole.</summary>
    public static List<string> Check(BubbleLevelDef? def, int cellsInRow = BoardRowWidth.kDefaultCellNumberInRow)
    {
        var problems = new List<string>();
        if (def == null)
        {
            problems.Add("no level definition");
            return problems;
        }
        if (BoardRowWidth.NormalizeCellNumberInRow(cellsInRow) != cellsInRow)
            problems.Add($"a board {cellsInRow} cells wide cannot be laid out (odd, {BoardRowWidth.kMinCellNumberInRow} to {BoardRowWidth.kMaxCellNumberInRow})");
        if (!IsPlayable(def, out var reason)) problems.Add(reason);
        CheckThresholds(def, problems);
        CheckColors(def, problems);
        CheckBubbles(def, cellsInRow, problems);
        return problems;
    }

    private static bool IsColor(byte c) => c >= BubbleDef.kColorIndexStart && c < BubbleDef.kRandomColorIndex;

    private static void CheckThresholds(BubbleLevelDef def, List<string> problems)
    {
        if (def.scores == null || def.scores.Length == 0) return;
        if (def.scores.Length != 3) problems.Add($"it has {def.scores.Length} star thresholds, not 3");
        for (int i = 1; i < def.scores.Length; i++)
            if (def.scores[i] <= def.scores[i - 1])
            {
                problems.Add($"star threshold {i + 1} ({def.scores[i]}) is not above star {i} ({def.scores[i - 1]})");
                break;
            }
    }

    private static void CheckColors(BubbleLevelDef def, List<string> problems)
    {
        var palette = def.bubbleColors ?? Array.Empty<byte>();
        if (palette.Distinct().Count() != palette.Length) problems.Add("a bubble colour is listed twice");
        foreach (byte c in def.shootQueue ?? Array.Empty<byte>())
            if (!IsColor(c) || Array.IndexOf(palette, c) < 0)
            {
                problems.Add($"the first shots hold colour {c}, which is not one of the level's colours");
                break;
            }
    }

    private static void CheckBubbles(BubbleLevelDef def, int cellsInRow, List<string> problems)
    {
        if (def.bubbles == null) return;
        int half = cellsInRow >> 1;
        bool InsideRow(Vector2Int p) => p.x >= -half && p.x <= (p.y.IsLongRow() ? half : half - 1);
        var taken = new Dictionary<Vector2Int, Vector2Int>();
        int top = int.MinValue, bottom = int.MaxValue, gems = 0;
        var palette = def.bubbleColors ?? Array.Empty<byte>();
        foreach (var raw in def.bubbles)
        {
            if (raw == null || raw.prefabType == BubblePrefab.Type.None)
            {
                problems.Add("a bubble without a kind");
                continue;
            }
            var at = raw.pos;
            if (!BubbleDefBuilder.IsBuildable(raw.prefabType))
            {
                problems.Add($"the bubble at {at} is of kind {(int)raw.prefabType}, which the board cannot build");
                continue;
            }
            if (raw.prefabType == BubblePrefab.Type.GemCollect) gems++;
            foreach (var (name, c) in new[] { ("colour", raw.color), ("second colour", raw.extraPigment), ("fragile colour", raw.fragileColor) })
            {
                if (c > BubbleDef.kColorIndexLast) problems.Add($"the bubble at {at} has {name} {c}, which is no colour");
                else if (IsColor(c) && Array.IndexOf(palette, c) < 0) problems.Add($"the bubble at {at} has {name} {c}, which is not one of the level's colours");
            }
            var def2 = raw.Clone();
            BubbleDefBuilder.Build(def2);
            var cells = BubblePattern.GetOffsetPoints(at, def2.patternType, def2.rotation);
            foreach (var d in cells)
            {
                var p = at + d;
                if (!InsideRow(p))
                {
                    problems.Add($"the bubble at {at} lies outside its row ({cellsInRow} cells wide)" + (d == Vector2Int.zero ? "" : $" at {p}"));
                    break;
                }
                if (taken.TryGetValue(p, out var other))
                {
                    problems.Add($"the bubble at {at} and the one at {other} share the cell {p}");
                    break;
                }
                taken[p] = at;
                top = Math.Max(top, p.y);
                bottom = Math.Min(bottom, p.y);
            }
        }
        if (top != int.MinValue && (long)top - bottom + 1 > kMaxRows)
            problems.Add($"it is {(long)top - bottom + 1} rows high; the board holds {kMaxRows}");
        if (def.gemCount != gems) problems.Add($"its gem count is {def.gemCount} but {gems} gem bubbles stand on the board");
        var bugged = new HashSet<Vector2Int>();
        foreach (var bug in def.bugs ?? Array.Empty<Vector3Int>())
        {
            var cell = new Vector2Int(bug.x, bug.y);
            if (!taken.ContainsKey(cell)) problems.Add($"the bug at {cell} sits on no bubble");
            else if (!bugged.Add(cell)) problems.Add($"two bugs sit on the bubble at {cell}");
        }
    }
}
