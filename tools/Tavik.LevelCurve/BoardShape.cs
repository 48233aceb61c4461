using Tavik.Engine;

namespace Tavik.LevelCurve;

/// <summary>What a level's board looks like as a structure: its outline, how much of its bounding box it
/// fills, and the share of its bubbles that the single best cut (one bubble taken away) drops.</summary>
public sealed record BoardShape(string outline, double fill, double bestCut)
{
    public static BoardShape Of(BubbleLevelDef def)
    {
        // Every cell a bubble covers, with the bubble it belongs to.
        var owner = new Dictionary<Vector2Int, int>();
        for (int i = 0; i < def.bubbles.Length; i++)
        {
            var b = def.bubbles[i].Clone();
            BubbleDefBuilder.Build(b);
            foreach (var d in BubblePattern.GetOffsetPoints(b.pos, b.patternType, b.rotation)) owner[b.pos + d] = i;
        }
        if (owner.Count == 0) return new BoardShape("", 0, 0);
        int top = owner.Keys.Max(c => c.y), bottom = owner.Keys.Min(c => c.y);
        double Across(Vector2Int c) => c.x + ((c.y & 1) == 0 ? 0.0 : 0.5);
        double left = owner.Keys.Min(Across), right = owner.Keys.Max(Across);
        int box = 0;
        for (int y = bottom; y <= top; y++)
            for (int x = -BoardRowWidth.kDefaultCellNumberInRow / 2; x <= BoardRowWidth.kDefaultCellNumberInRow / 2; x++)
            {
                var c = new Vector2Int(x, y);
                if (BoardRowWidth.IsInsideRow(c) && Across(c) >= left && Across(c) <= right) box++;
            }
        var outline = string.Join(";", owner.Keys.OrderBy(c => c.y).ThenBy(c => c.x).Select(c => c.x + "," + c.y));

        // The bubbles still held from the roof when bubble `cut` is gone, through their cells' neighbours.
        int Held(int cut)
        {
            var seen = new HashSet<int>();
            var stack = new Stack<Vector2Int>(owner.Where(p => p.Key.y == top && p.Value != cut).Select(p => p.Key));
            var visited = new HashSet<Vector2Int>(stack);
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                seen.Add(owner[c]);
                foreach (var d in HexGrid.s_oneCell_offsetNeighbors[c.y & 1])
                {
                    var n = c + d;
                    if (owner.TryGetValue(n, out int o) && o != cut && visited.Add(n)) stack.Push(n);
                }
            }
            return seen.Count;
        }
        int count = def.bubbles.Length, best = 0;
        for (int i = 0; i < count; i++) best = Math.Max(best, count - 1 - Held(i));
        return new BoardShape(outline, owner.Count / (double)Math.Max(1, box), best / (double)count);
    }
}
