namespace Tavik.Bench;

/// <summary>Whether resident memory grows over a run. Single readings swing by 10–20 MB with collections and
/// level loads, so the check looks at the trend of many: the robust slope (the median of the slopes between
/// every pair of readings, which a few high or low ones cannot tilt) of the size settled right after each
/// memory release, over minute 2 to the end.</summary>
internal static class LeakCheck
{
    /// <summary>The median of the pairwise slopes, in bytes per minute; 0 with fewer than two readings.</summary>
    public static double RobustSlope(IReadOnlyList<(double minutes, long bytes)> readings)
    {
        var slopes = new List<double>();
        for (int i = 0; i < readings.Count; i++)
            for (int j = i + 1; j < readings.Count; j++)
            {
                double dt = readings[j].minutes - readings[i].minutes;
                if (dt > 1e-6) slopes.Add((readings[j].bytes - readings[i].bytes) / dt);
            }
        return Median(slopes);
    }

    /// <summary>The least-squares slope, in bytes per minute; 0 with fewer than two readings.</summary>
    public static double LeastSquaresSlope(IReadOnlyList<(double minutes, long bytes)> readings)
    {
        int n = readings.Count;
        if (n < 2) return 0;
        double mt = readings.Average(r => r.minutes), mb = readings.Average(r => (double)r.bytes);
        double num = 0, den = 0;
        foreach (var (t, b) in readings) { num += (t - mt) * (b - mb); den += (t - mt) * (t - mt); }
        return den > 0 ? num / den : 0;
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0) return 0;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}
