/*
 * Draws the level curve as a 1500 by 600 PNG: grey bars for each level's rows, then a grid with
 * digit labels, then three smoothed series. Write maps levels and 0..1 values to pixels and hands
 * both mappings to Series, so every layer shares one scale. All drawing ends in Set, which clips
 * to one RGBA buffer. Nothing blends, so later calls cover earlier ones and the order in Write
 * decides what stays visible. The rows must come in ascending level order.
 */
using StbImageWriteSharp;

namespace Tavik.LevelCurve;

/// <summary>A small line plot drawn pixel by pixel, with a 3×5 digit font for the axes.</summary>
public static class Plot
{
    private const int kW = 1500, kH = 600, kLeft = 60, kRight = 20, kTop = 20, kBottom = 50;

    public static void Write(string path, List<Curve.LevelRow> rows)
    {
        var px = new byte[kW * kH * 4];
        // Besides the white ground this sets alpha to 255; a new array is all zeros, which is
        // transparent.
        Fill(px, 0, 0, kW, kH, (255, 255, 255));
        int n = rows.Count;
        // With no rows the method returns before File.Create, so a plot already at the path stays
        // as it was.
        if (n == 0) return;
        int maxLevel = rows[^1].level, minLevel = rows[0].level;
        int X(double level) => kLeft + (int)((level - minLevel) / Math.Max(1, maxLevel - minLevel) * (kW - kLeft - kRight));
        // Pixel rows grow downwards, hence 1 - v: 1 lands on row 20, 0 on row 550, and values
        // outside the range stick to those edges.
        int Y(double v) => kTop + (int)((1 - Math.Clamp(v, 0, 1)) * (kH - kTop - kBottom));
        int maxRows = Math.Max(1, rows.Max(r => r.rows));
        // Rows as grey bars behind everything.
        foreach (var r in rows)
        {
            int x = X(r.level);
            // The factor 1.25 keeps the tallest bar at four fifths of the plot's height.
            Fill(px, x, Y(r.rows / (double)(maxRows * 1.25)), Math.Max(1, (kW - kLeft - kRight) / n), Y(0) - Y(r.rows / (double)(maxRows * 1.25)), (225, 225, 225));
        }
        // Grid and axes.
        for (int i = 0; i <= 4; i++) Line(px, kLeft, Y(i / 4.0), kW - kRight, Y(i / 4.0), (200, 200, 200));
        for (int level = 50; level <= maxLevel; level += 50) Line(px, X(level), kTop, X(level), Y(0), (200, 200, 200));
        Line(px, kLeft, Y(0), kW - kRight, Y(0), (0, 0, 0));
        Line(px, kLeft, kTop, kLeft, Y(0), (0, 0, 0));
        for (int i = 0; i <= 4; i++) Text(px, kLeft - 40, Y(i / 4.0) - 7, (i * 25).ToString(), (0, 0, 0));
        for (int level = 0; level <= maxLevel; level += 50) Text(px, X(Math.Max(level, minLevel)) - 8, Y(0) + 12, level.ToString(), (0, 0, 0));

        Series(px, rows, X, Y, r => r.UsedShare, (60, 110, 220));
        Series(px, rows, X, Y, r => r.starsMean / 3.0, (240, 150, 40));
        Series(px, rows, X, Y, r => r.firstTry, (30, 160, 60), dots: true);
        StbImageWriteSharp.ImageWriter writer = new();
        using var stream = File.Create(path);
        writer.WritePng(px, kW, kH, ColorComponents.RedGreenBlueAlpha, stream);
    }

    private static void Series(byte[] px, List<Curve.LevelRow> rows, Func<double, int> x, Func<double, int> y, Func<Curve.LevelRow, double> value,
        (int r, int g, int b) c, bool dots = false)
    {
        if (dots)
            foreach (var r in rows) Fill(px, x(r.level) - 2, y(value(r)) - 2, 5, 5, Lighter(c));
        // The mean of the ten levels around each level, so the saw of easy and hard levels shows as a band.
        int? lx = null, ly = null;
        for (int i = 0; i < rows.Count; i++)
        {
            // The window counts rows, not level numbers: rows i-5 to i+4. The first five rows
            // share rows 0 to 9, and the last row averages only six.
            var window = rows.Skip(Math.Max(0, i - 5)).Take(10).ToList();
            int cx = x(rows[i].level), cy = y(window.Average(value));
            if (lx != null)
            {
                Line(px, lx.Value, ly!.Value, cx, cy, c);
                // The same segment one pixel lower thickens the curve.
                Line(px, lx.Value, ly.Value + 1, cx, cy + 1, c);
            }
            lx = cx;
            ly = cy;
        }
    }

    private static (int, int, int) Lighter((int r, int g, int b) c) => ((c.r + 255) / 2, (c.g + 255) / 2, (c.b + 255) / 2);

    private static void Set(byte[] px, int x, int y, (int r, int g, int b) c)
    {
        // Without this test an x past the right edge would colour the start of the next pixel row.
        if (x < 0 || y < 0 || x >= kW || y >= kH) return;
        int i = (y * kW + x) * 4;
        px[i] = (byte)c.r;
        px[i + 1] = (byte)c.g;
        px[i + 2] = (byte)c.b;
        px[i + 3] = 255;
    }

    private static void Fill(byte[] px, int x, int y, int w, int h, (int, int, int) c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) Set(px, i, j, c);
    }

    private static void Line(byte[] px, int x0, int y0, int x1, int y1, (int, int, int) c)
    {
        // Bresenham's line in integers, with dy kept negative. From (0,0) to (2,1), err starts at
        // 1 and the pixels are (0,0), (1,1), (2,1).
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            Set(px, x0, y0, c);
            if (x0 == x1 && y0 == y1) break;
            // Both tests below use this one value, so a single pass can step diagonally.
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    // 3×5 digits, a row of three bits per line.
    private static readonly int[][] s_digits =
    {
        new[] { 7, 5, 5, 5, 7 }, new[] { 2, 6, 2, 2, 7 }, new[] { 7, 1, 7, 4, 7 }, new[] { 7, 1, 7, 1, 7 }, new[] { 5, 5, 7, 1, 1 },
        new[] { 7, 4, 7, 1, 7 }, new[] { 7, 4, 7, 5, 7 }, new[] { 7, 1, 1, 1, 1 }, new[] { 7, 5, 7, 5, 7 }, new[] { 7, 5, 7, 1, 7 },
    };

    private static void Text(byte[] px, int x, int y, string text, (int, int, int) c)
    {
        const int scale = 3;
        foreach (char ch in text)
        {
            if (ch >= '0' && ch <= '9')
            {
                var glyph = s_digits[ch - '0'];
                // Bit 4 is the left column: a row of 6 lights the left and middle cells.
                for (int row = 0; row < 5; row++)
                    for (int col = 0; col < 3; col++)
                        if ((glyph[row] & (4 >> col)) != 0) Fill(px, x + col * scale, y + row * scale, scale, scale, c);
            }
            // Three cells of digit and one of gap, 12 pixels; a character that is not a digit
            // leaves a blank.
            x += 4 * scale;
        }
    }
}
