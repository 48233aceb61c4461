/*
 * Turns the measured plays into docs/level-curve.md, a plot beside it and a summary returned as
 * text. Write reads a level's JSON definition, joins it with that level's plays into a LevelRow,
 * and passes the finished rows to the formatters and to Plot. Table embeds the text of Summary and
 * Boards, so the same rows feed the document and the returned summary. The plays argument serves
 * as a divisor and multiplier next to figures taken from the runs themselves, so shares and win
 * counts agree only when a level has exactly that many runs.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tavik.LevelCurve;

/// <summary>The table and the plot of a measured curve, in docs/.</summary>
public static class Curve
{
    /// <summary>
    /// The medians of shots used, given and gained from the board come from won plays, or from all
    /// plays when none was won. The star figures cover all plays with a loss as 0, and scoreMedian
    /// covers wins only and is 0 without one. firstTry is the share of all the level's plays that
    /// were won, whatever their seed.
    /// </summary>
    public sealed record LevelRow(int level, string kinds, int rows, int colours, int bubbles, int shots, int[] scores,
        double firstTry, double usedMedian, double starsMean, int scoreMedian, int threeStars, int broken, string? failure,
        double givenMedian, double backMedian, bool hard = false, BoardShape? shape = null, double medianStars = 0)
    {
        /// <summary>Shots used of the shots given, in the median won play (the median play when none was won).</summary>
        public double UsedShare => usedMedian / Math.Max(1.0, givenMedian);

        /// <summary>The level's shots, and the median shots its plus and minus bubbles gave and took.</summary>
        public string Given => backMedian == 0 ? shots.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", shots, backMedian > 0 ? "+" : "-", Math.Abs(backMedian));
    }

    /// <summary>
    /// Keyed by number, so a type in a level file that the enum does not define throws on lookup.
    /// </summary>
    private static readonly Dictionary<int, string> s_kindNames = Enum.GetValues<BubblePrefab.Type>().ToDictionary(t => (int)t, t => t.ToString());

    /// <summary>
    /// The keys of results are level numbers from 1, and levels past the end of files are skipped.
    /// A level needs at least one run and one bubble, because Average and Max throw on an empty
    /// sequence. The sorted dictionary makes the rows ascend by level, which the block labels in
    /// Summary rely on.
    /// </summary>
    public static string Write(string root, List<string> files, SortedDictionary<int, List<PlayResult>> results, int plays)
    {
        var rows = new List<LevelRow>();
        foreach (var (level, runs) in results.Where(p => p.Key <= files.Count))
        {
            var def = Tavik.Engine.Json.FromJson<BubbleLevelDef>(File.ReadAllText(Path.Combine(root, "content", "levels", files[level - 1])));
            var kinds = def.bubbles.Where(b => b.prefabType != BubblePrefab.Type.Color).Select(b => s_kindNames[(int)b.prefabType]).Distinct().ToList();
            // One mask with the tags of all the bubbles, so a tag is listed once however many
            // bubbles carry it.
            var tags = def.bubbles.Aggregate(BubbleTagDef.Tag.None, (t, b) => t | b.tags);
            foreach (var tag in Enum.GetValues<BubbleTagDef.Tag>())
                if (tag != BubbleTagDef.Tag.None && tag != BubbleTagDef.Tag.AutoSwitchAbsorbState && (tags & tag) != 0) kinds.Add(tag.ToString());
            if (def.bugs != null && def.bugs.Length > 0) kinds.Add("Bugs");
            if (def.bubbles.Any(b => b.color == BubbleDef.kRandomColorIndex)) kinds.Add("RandomColour");
            if (def.bubbles.Any(b => b.extraPigment != 0)) kinds.Add("TwoColour");
            // Counts both end rows: bubbles from y = -3 to y = 4 give 8. Only a bubble's own
            // position counts, not the further cells its pattern covers.
            int height = def.bubbles.Max(b => b.pos.y) - def.bubbles.Min(b => b.pos.y) + 1;
            // Stars are worked out again from the score and the thresholds in the level file; the
            // stars stored in the play are not used.
            var stars = runs.Select(r => r.won ? BubbleGame.ScoreToStar(r.score, def.scores) : 0).ToList();
            var wins = runs.Where(r => r.won).ToList();
            var counted = wins.Count > 0 ? wins : runs;
            // The cast drops the half of an even median: scores 1000 and 1001 give 1000. Only the
            // first broken play's failure text is kept, while the broken count covers them all.
            rows.Add(new LevelRow(level, string.Join(" ", kinds), height, def.bubbleColors.Length, def.bubbles.Length, def.ballCount, def.scores,
                runs.Count(r => r.won) / (double)runs.Count,
                Median(counted.Select(r => (double)r.shotsUsed)), stars.Average(), (int)Median(wins.Select(r => (double)r.score)),
                stars.Count(s => s == 3), runs.Count(r => r.Broken), runs.FirstOrDefault(r => r.Broken)?.failure,
                Median(counted.Select(r => (double)r.shotsGiven)), Median(counted.Select(r => (double)r.shotsFromBoard)), def.isHard, BoardShape.Of(def), Median(stars.Select(x => (double)x))));
        }
        string docs = Path.Combine(root, "docs");
        Directory.CreateDirectory(docs);
        string table = Table(rows, plays);
        File.WriteAllText(Path.Combine(docs, "level-curve.md"), table);
        Plot.Write(Path.Combine(docs, "level-curve.png"), rows);
        return Summary(rows, plays);
    }

    /// <summary>
    /// Sorts first, then takes the middle value or the mean of the middle two: 3, 1, 2, 10 gives
    /// 2.5. An empty input gives 0, which a level without wins needs for its score.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0) return 0;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static string Summary(List<LevelRow> rows, int plays)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| levels | first-try wins | shots used / given | stars (mean) | three-star plays | rows | colours | broken plays |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|");
        // Integer division puts levels 1 to 25 in block 0 and 26 to 50 in block 1.
        foreach (var block in rows.GroupBy(r => (r.level - 1) / 25))
        {
            var b = block.ToList();
            // The label runs from the first to the last measured level of the block, so a partial
            // run shows a shorter range. Levels weigh equally in the averages. With 25 levels of
            // 10 plays, 30 three-star plays are 30 / 250 = 12%.
            sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "| {0}-{1} | {2:P0} | {3:F2} | {4:F2} | {5:P0} | {6:F1} | {7:F1} | {8} |",
                b[0].level, b[^1].level, b.Average(r => r.firstTry), b.Average(r => r.UsedShare),
                b.Average(r => r.starsMean), b.Sum(r => r.threeStars) / (double)(b.Count * plays), b.Average(r => r.rows), b.Average(r => r.colours), b.Sum(r => r.broken)));
        }
        return sb.ToString();
    }

    /// <summary>The boards as a designer reads them, and how the plays met them: outlines, air, set pieces,
    /// the hard levels against their tens, stars.</summary>
    private static string Boards(List<LevelRow> rows)
    {
        var sb = new StringBuilder();
        // The shape is optional in a row; without any, the section is left out, as its averages
        // would have nothing to work on.
        var shapes = rows.Where(r => r.shape != null).ToList();
        if (shapes.Count == 0) return "";
        sb.AppendLine("## Boards and stars");
        sb.AppendLine();
        sb.AppendLine("Fill: the share of the bounding box of a board's bubbles they cover. Best cut: the share of a board's bubbles");
        sb.AppendLine("that fall when the single best bubble is taken away (what one well-aimed shot can bring down). Hard levels:");
        sb.AppendLine("the several-seed wins of each ten's hard level against the other levels of its ten.");
        sb.AppendLine();
        var fills = shapes.Select(r => r.shape!.fill).OrderBy(f => f).ToList();
        // Pairs a hard level with the mean of the other levels in its ten; levels 11 to 20 share
        // index 1.
        var hardTens = rows.Where(r => r.hard).Select(h =>
        {
            var others = rows.Where(r => !r.hard && (r.level - 1) / 10 == (h.level - 1) / 10).ToList();
            // With no other level measured in the ten, the hard level is compared with itself, so
            // its gap is 0 and it does not count as 15 points below.
            return (hard: h.firstTry, others: others.Count > 0 ? others.Average(r => r.firstTry) : h.firstTry);
        }).ToList();
        sb.AppendLine("| measure | value |");
        sb.AppendLine("|---|---|");
        // Outlines are lists of absolute cells, so a shifted or mirrored copy of a board counts as
        // distinct.
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "| distinct outlines | {0} of {1} |", shapes.Select(r => r.shape!.outline).Distinct().Count(), shapes.Count));
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "| median fill of the bounding box | {0:F2} |", Median(fills)));
        // The cut bubble itself is not in the share: of 40 bubbles, a cut that leaves 31 held
        // drops 8, which is 0.2 and counts.
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "| levels where one cut drops a fifth or more | {0} ({1:P0}) |", shapes.Count(r => r.shape!.bestCut >= 0.2), shapes.Count(r => r.shape!.bestCut >= 0.2) / (double)shapes.Count));
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "| mean share the best cut drops | {0:P1} |", shapes.Average(r => r.shape!.bestCut)));
        // Average throws on an empty list, so the line is skipped when no hard level was measured.
        if (hardTens.Count > 0)
            sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "| hard levels' wins over the seeds, against the rest of their tens | {0:P0} against {1:P0} ({2} hard levels, {3} of them at least 15 points below) |",
                hardTens.Average(t => t.hard), hardTens.Average(t => t.others), hardTens.Count, hardTens.Count(t => t.others - t.hard >= 0.15)));
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "| levels where some play reaches three stars | {0} of {1} |", rows.Count(r => r.threeStars > 0), rows.Count));
        // Losses weigh as 0 stars: plays of 0, 0, 2 and 3 have a median of 1 and do not count.
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "| levels whose median play reaches two stars | {0} of {1} |", rows.Count(r => r.medianStars >= 2), rows.Count));
        return sb.ToString();
    }

    /// <summary>
    /// The figures in the introduction, such as the slack and the level limits, are plain text that
    /// nothing here computes, so a change to the calibration must be repeated by hand.
    /// </summary>
    private static string Table(List<LevelRow> rows, int plays)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Level curve");
        sb.AppendLine();
        sb.AppendLine($"Measured by `tools/Tavik.LevelCurve` (`dotnet run --project tools/Tavik.LevelCurve -c Release -- measure`): the automated");
        sb.AppendLine($"player plays every shipped main level headless, {plays} times, each with the seed of that play (the first play is");
        sb.AppendLine("the seed a new player gets), each play in a fresh game, as the winnability test plays them. Shots and star");
        sb.AppendLine("thresholds come from its `calibrate` command: an ordinary level gives what the plays need at the curve's win rate");
        sb.AppendLine("(every seed to level 150, all but one after it) times a slack that falls evenly from 1.8 on level 1 to 1.0 on level");
        sb.AppendLine("300; the hard level of a ten gives only what its first play needs with a margin; never fewer than the first play");
        sb.AppendLine("needs with its margin (it must still win with the margin taken away); the showcase levels of the wheel, the black");
        sb.AppendLine("hole, the smoke and the switch never fewer than their element tests' careful player needs. One star for any win (below every win's");
        sb.AppendLine("score without the shots fired off after it), two at the median win, three for the best (a little under the best");
        sb.AppendLine("score). Shots used are the colour shots the player fired of the shots given: the level's shots and, after a + or -,");
        sb.AppendLine("the median number its plus bubbles gave back less those its minus bubbles took; boosters fired from the turret and");
        sb.AppendLine("the shots fired off after a win are not counted. The plot: `level-curve.png` (green: first-try wins, a dot per level");
        sb.AppendLine("and the mean of ten; blue: median shots used per shot given; orange: mean stars / 3; grey bars: rows).");
        sb.AppendLine();
        sb.AppendLine("## By 25 levels");
        sb.AppendLine();
        // Append, since the summary already ends with a line break and a blank line would follow
        // otherwise.
        sb.Append(Summary(rows, plays));
        sb.AppendLine();
        sb.Append(Boards(rows));
        sb.AppendLine();
        sb.AppendLine("## Every level");
        sb.AppendLine();
        sb.AppendLine("| level | kinds and elements | rows | colours | bubbles | fill | best cut | shots given | first-try wins | shots used (median) | stars (mean) | three stars | score (median) | thresholds |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            // The placeholders are out of numeric order: 14 marks a hard level beside its number,
            // 15 and 16 fill the shape columns, and 13 puts the failure after the closing bar.
            // Rounding restores the win count from its share: 0.29 * 100 is slightly below 29 in
            // floating point, and a bare cast would print 28.
            sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "| {0}{14} | {1} | {2} | {3} | {4} | {15:F2} | {16:P0} | {5} | {6}/{7} | {8} | {9:F2} | {10} | {11} | {12} |{13}",
                r.level, r.kinds.Length == 0 ? "-" : r.kinds, r.rows, r.colours, r.bubbles, r.Given, (int)Math.Round(r.firstTry * plays), plays,
                r.usedMedian, r.starsMean, r.threeStars, r.scoreMedian, string.Join(" / ", r.scores), r.failure == null ? "" : " broken: " + r.failure,
                r.hard ? " (hard)" : "", r.shape?.fill ?? 0, r.shape?.bestCut ?? 0));
        }
        return sb.ToString();
    }
}
