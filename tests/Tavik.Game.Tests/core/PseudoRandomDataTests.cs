/*
 * Checks the weighted picker, in which an entry grows heavier each time it loses a draw and drops
 * back to its base weight when it wins. ReferencePicker works out the same rules in plain code;
 * both are given the same seed and entries, and their sequences of picks must be equal. Since both
 * use up generator values in step, one extra or missing draw would shift all later picks. The
 * other tests fix single rules with small tables: zero weights, rounding, filters, clearing and an
 * empty picker.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class PseudoRandomDataTests
{
    /// <summary>The weighted draw written out plainly from its rules, over the reference generator.</summary>
    private sealed class ReferencePicker
    {
        /// <summary>
        /// m_entries and m_misses are parallel lists: index i in one belongs to index i in the
        /// other, so Add and Clear always change both.
        /// </summary>
        private readonly List<(byte number, float baseP)> m_entries = new();
        private readonly List<int> m_misses = new();
        private readonly ReferenceXorShift m_rng;
        private readonly float m_reward;
        public int FallBacks;

        public ReferencePicker(uint seed, float reward) { m_rng = ReferenceXorShift.Seeded(seed); m_reward = reward; }

        public void Add(byte n, float p) { m_entries.Add((n, p)); m_misses.Add(0); }

        public void Clear() { m_entries.Clear(); m_misses.Clear(); }

        /// <summary>
        /// Gathers the eligible entries with their grown weights, takes one generator value, and
        /// walks the weights as adjoining intervals until one contains d. The winner's miss count
        /// goes to 0 and each other eligible entry gains one; entries that were filtered out are
        /// left alone.
        /// </summary>
        public byte Pick(Func<byte, bool> eligible)
        {
            var idx = new List<int>();
            var w = new List<float>();
            for (int i = 0; i < m_entries.Count; i++)
            {
                if (!eligible(m_entries[i].number)) continue;
                idx.Add(i);
                // With a reward of 1.5, two misses and a base weight of 0.5, grown is 3 and the
                // weight is 0.5 × 4 = 2. The steps are done in float, in this order, because other
                // rounding could move an interval bound.
                float grown = m_reward * m_misses[i];
                w.Add(m_entries[i].baseP * (grown + 1f));
            }
            // With nothing eligible, the filter is ignored and an entry is drawn by index from the
            // whole table. This still uses one generator value but changes no miss count.
            if (idx.Count == 0)
            {
                FallBacks++;
                return m_entries[ReferenceXorShift.Index(m_rng.Draw(), m_entries.Count)].number;
            }
            // Summed in double and narrowed once at the end; TotalWeight_IsSummedInDoublePrecision
            // depends on this.
            double sum = 0;
            foreach (var x in w) sum += x;
            float total = (float)sum;
            float d = total * ReferenceXorShift.Unit(m_rng.Draw());
            float lower = 0f;
            int winner = -1;
            for (int k = 0; k < idx.Count; k++)
            {
                float upper = lower + w[k];
                // The lower bound belongs to the interval and the upper does not, so a zero weight
                // has an empty interval. The last eligible entry wins if no earlier one did, which
                // catches a d that rounding pushed past the final bound. Testing winner < 0 first
                // stops it from winning a second time.
                if (winner < 0 && (k == idx.Count - 1 || (lower <= d && d < upper))) { winner = idx[k]; m_misses[idx[k]] = 0; }
                else m_misses[idx[k]]++;
                lower = upper;
            }
            // winner is set by now, because idx is not empty and the last round of the loop forces
            // a choice.
            return m_entries[winner].number;
        }
    }

    [Fact]
    public void SeedOne_TwoEqualEntries_GiveTheHandComputedPicks()
    {
        // Draw 1: d = 2 × 528/2^23 → first. Draw 2: weights 1 and 2, d = 3 × 132099/2^23 ≈ 0.047 → first.
        // Draw 3: weights 1 and 3, d = 4 × 5170772/2^23 ≈ 2.47 → second.
        var p = new PseudoRandomData<byte>();
        p.SetRandom(1);
        p.AddNumber(10, 1f);
        p.AddNumber(20, 1f);
        Assert.Equal(10, p.PickWithIgnore(Array.Empty<byte>()));
        Assert.Equal(10, p.PickWithIgnore(Array.Empty<byte>()));
        Assert.Equal(1f, p.Entries[0].calculatedBaseP);
        // calculatedBaseP holds the weight used in the latest draw, not the next one: this entry
        // has lost twice by now and still shows 2.
        Assert.Equal(2f, p.Entries[1].calculatedBaseP); // lost once: twice the weight
        Assert.Equal(20, p.PickWithIgnore(Array.Empty<byte>()));
        Assert.Equal(3f, p.Entries[1].calculatedBaseP);
        // The third draw was won by the second entry, whose count went back to 0, and lost by the
        // first, which now has one miss.
        Assert.Equal(new[] { 1, 0 }, p.Entries.Select(e => e.reward).ToArray());
    }

    [Theory]
    [InlineData(4242u, 1.5f)]
    [InlineData(77u, 0.5f)]
    [InlineData(1u, 1f)]
    public void MixedFilteredDraws_MatchTheReference(uint seed, float reward)
    {
        using var log = new CaptureLogSink();
        var p = new PseudoRandomData<byte> { m_reward = reward };
        var reference = new ReferencePicker(seed, reward);
        p.SetRandom(seed);
        (byte n, float w)[] entries = { (1, 1f), (2, 2f), (3, 0.5f), (4, 3f), (5, 1f), (2, 0.25f) };
        // Number 2 is in the table twice, with weights 2 and 0.25. Each entry has its own miss
        // count, and a filter on 2 covers both.
        foreach (var (n, w) in entries) { p.AddNumber(n, w); reference.Add(n, w); }

        var got = new List<byte>();
        var expected = new List<byte>();
        for (int i = 0; i < 300; i++)
        {
            // Six kinds of call take turns, 50 times each, so miss counts built up under one
            // filter carry over into draws under another.
            switch (i % 6)
            {
                case 0: got.Add(p.PickWithIgnore(new byte[] { 2 })); expected.Add(reference.Pick(n => n != 2)); break;
                case 1: got.Add(p.PickWithAllow(new byte[] { 1, 3, 5 })); expected.Add(reference.Pick(n => n is 1 or 3 or 5)); break;
                // An entry must be in the first list and not in the second, so 5 is ruled out and
                // only 4 is left.
                case 2: got.Add(p.Pick(new List<byte> { 4, 5 }, new byte[] { 5 })); expected.Add(reference.Pick(n => n == 4)); break;
                // A null allow list means no limit, and so does the empty one in the next case.
                case 3: got.Add(p.Pick(null, Array.Empty<byte>())); expected.Add(reference.Pick(_ => true)); break;
                case 4: got.Add(p.PickWithAllow(Array.Empty<byte>())); expected.Add(reference.Pick(_ => true)); break;
                // No entry has the number 9, so this case takes the fallback each time: 300 / 6 =
                // 50 errors in the log.
                default: got.Add(p.PickWithAllow(new byte[] { 9 })); expected.Add(reference.Pick(_ => false)); break;
            }
        }
        Assert.Equal(expected, got);
        Assert.Equal(50, reference.FallBacks);
        Assert.Equal(50, log.Entries.Count(e => e.Level == LogLevel.Error && e.Text == "No Random Data to Pick, fall back to Random"));
    }

    [Fact]
    public void SeedZero_PicksTheFirstPositiveWeight_LowerBoundInclusive()
    {
        var p = new PseudoRandomData<string>();
        p.SetRandom(0);
        p.AddNumber("zero", 0f);
        p.AddNumber("b", 1f);
        p.AddNumber("c", 1f);
        // d is 0 in each draw. The interval of "zero" runs from 0 to 0 and is empty, so "b", which
        // starts at 0, wins. "c" grows with every loss but always starts above 0.
        for (int i = 0; i < 5; i++) Assert.Equal("b", p.PickWithIgnore(Array.Empty<string>()));
    }

    [Fact]
    public void AllWeightsZero_TheLastEligibleEntryWins()
    {
        var p = new PseudoRandomData<string>();
        p.SetRandom(99);
        p.AddNumber("a", 0f);
        p.AddNumber("b", 0f);
        p.AddNumber("c", 0f);
        // All intervals are empty, so the rule for the last eligible entry decides: "b" once "c"
        // is ignored, then "c". Misses do not help, since a base of 0 stays 0 when multiplied.
        Assert.Equal("b", p.PickWithIgnore(new[] { "c" }));
        Assert.Equal("c", p.PickWithIgnore(Array.Empty<string>()));
    }

    [Fact]
    public void TotalWeight_IsSummedInDoublePrecision()
    {
        // Seed 18268423 draws 4294966812 first: unit float 1 − 2^-23. In double the weights sum to
        // 2^24 + 2, so d rounds to 2^24, beyond every single-precision bound: the last entry wins.
        // A single-precision sum would stop at 2^24 and give d = 2^24 − 2, inside the first interval.
        Assert.Equal(4294966812u, ReferenceXorShift.Seeded(18268423).S);
        var p = new PseudoRandomData<byte>();
        p.SetRandom(18268423);
        // A float cannot hold 16777217, so adding 1 to the first bound rounds back to 16777216.
        // The first two entries therefore end at the same bound, and d is not below it.
        p.AddNumber(1, 16777216f);
        p.AddNumber(2, 1f);
        p.AddNumber(3, 1f);
        Assert.Equal(3, p.PickWithIgnore(Array.Empty<byte>()));
    }

    [Fact]
    public void FilteredOutEntries_KeepTheirMissCountsAndWeights()
    {
        var p = new PseudoRandomData<byte>();
        p.SetRandom(5);
        p.AddNumber(1, 1f);
        p.AddNumber(2, 1f);
        p.AddNumber(3, 1f);
        // A few unfiltered draws first, so that entry 3 may have a history worth keeping.
        for (int i = 0; i < 4; i++) p.PickWithIgnore(Array.Empty<byte>());
        int missesOf3 = p.Entries[2].reward;
        float weightOf3 = p.Entries[2].calculatedBaseP;
        for (int i = 0; i < 6; i++) p.PickWithIgnore(new byte[] { 3 });
        Assert.Equal(missesOf3, p.Entries[2].reward);
        Assert.Equal(weightOf3, p.Entries[2].calculatedBaseP);
        // The two eligible entries: one just won (0 misses), the other lost at least that draw.
        var eligible = new[] { p.Entries[0].reward, p.Entries[1].reward }.OrderBy(x => x).ToArray();
        Assert.Equal(0, eligible[0]);
        Assert.True(eligible[1] >= 1);
    }

    [Fact]
    public void Clear_KeepsTheGeneratorRunning()
    {
        var p = new PseudoRandomData<byte>();
        var reference = new ReferencePicker(31337, 1f);
        // Seeded once, outside the loop. Clear drops entries and miss counts, but later rounds go
        // on from where the generator stopped.
        p.SetRandom(31337);
        var got = new List<byte>();
        var expected = new List<byte>();
        for (int round = 0; round < 3; round++)
        {
            p.Clear();
            reference.Clear();
            // The number is also the weight, so the table is 1 to 4 with weights 1 to 4.
            for (byte n = 1; n <= 4; n++) { p.AddNumber(n, n); reference.Add(n, n); }
            for (int i = 0; i < 5; i++)
            {
                got.Add(p.PickWithIgnore(Array.Empty<byte>()));
                expected.Add(reference.Pick(_ => true));
            }
        }
        Assert.Equal(expected, got);
        Assert.NotEqual(got.Take(5), got.Skip(5).Take(5)); // not a replay of the first round
    }

    [Fact]
    public void EmptyPicker_LogsAnError_AndReturnsTheDefault()
    {
        using var log = new CaptureLogSink();
        var bytes = new PseudoRandomData<byte>();
        bytes.SetRandom(3);
        Assert.Equal(0, bytes.PickWithIgnore(Array.Empty<byte>()));
        Assert.Equal(0, bytes.Pick());
        var strings = new PseudoRandomData<string>();
        strings.SetRandom(3);
        Assert.Null(strings.PickWithAllow(new[] { "x" }));
        // One error for each of the three picks above, whichever method was called. The result is
        // the default of the type: 0 for a byte, null for a string.
        Assert.Equal(3, log.Count(LogLevel.Error));
        Assert.True(log.Contains("picker has no entry", LogLevel.Error));
    }

    [Fact]
    public void EntryOperations_KeepOrderAndRemoveTheFirstMatch()
    {
        var p = new PseudoRandomData<int>();
        p.SetRandom(8);
        foreach (int n in new[] { 4, 7, 4, 9 }) p.AddNumber(n, 1f);
        Assert.True(p.HasNumber(7));
        Assert.False(p.HasNumber(5));
        // Only the first 4 goes; the later one keeps its place after 7. Removing 5, which is not
        // in the list, changes nothing.
        p.RemoveNumber(4);
        p.RemoveNumber(5);
        Assert.Equal(new[] { 7, 4, 9 }, p.GetNumberList());
        Assert.Equal(new[] { 7, 4, 9 }, p.GetNumbers().ToArray());
        Assert.Equal(3, p.GetCount());
        for (int i = 0; i < 5; i++) p.PickWithIgnore(Array.Empty<int>());
        // Each draw has one winner among three entries, so at least two have a miss when the loop
        // ends and the reset has something to clear.
        Assert.Contains(p.Entries, e => e.reward > 0);
        p.ResetReward();
        Assert.All(p.Entries, e => Assert.Equal(0, e.reward));
    }

    [Fact]
    public void Unseeded_SeedsItselfOnFirstDraw()
    {
        using var host = new HeadlessHost();
        host.Step(3);
        var p = new PseudoRandomData<int>();
        p.AddNumber(1, 1f);
        p.AddNumber(2, 1f);
        // SetRandom was not called, so the sequence is not known in advance. The test can only ask
        // that each pick is one of the two entries.
        for (int i = 0; i < 20; i++) Assert.Contains(p.Pick(null, Array.Empty<int>()), new[] { 1, 2 });
    }
}
