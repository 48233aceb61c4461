using System.Text.Json;
using Tavik.Engine.RaylibBackend;
using Xunit.Abstractions;

namespace Tavik.Engine.Tests;

/// <summary>The Raylib backend's text without a window: glyphs laid out from the shipped fonts, their
/// distance-field atlases, and the per-glyph fallback.</summary>
public class FontSystemTests(ITestOutputHelper output) : IDisposable
{
    private const string Display = "fonts/Fredoka-SemiBold.ttf";
    private const string Cjk = "fonts/DroidSansFallback-subset.ttf";
    private static readonly string s_content = HostOptions.FindContentRoot();
    private readonly HeadlessHost m_host = new();
    private readonly FontSystem m_fonts = new(() => s_content);

    public void Dispose()
    {
        m_fonts.Dispose();
        m_host.Dispose();
    }

    private static Font DisplayWithCjk()
    {
        var font = new Font(Display, "Display");
        font.Fallbacks.Add(new Font(Cjk, "zh-CN"));
        return font;
    }

    private static IEnumerable<string> Texts(string language)
    {
        var path = Path.Combine(s_content, "Localization", language + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.String) yield return p.Value.GetString()!;
    }

    [Theory]
    [InlineData("关卡 3")]
    [InlineData("通过第10关即可参加！")]
    [InlineData("设置")]
    public void ChineseInTheDisplayFace_DrawsEveryGlyph_FromTheFallback(string text)
    {
        var font = DisplayWithCjk();

        m_fonts.Layout(font, text, 40, 0, 0);

        Assert.Equal(0, m_fonts.MissingCount);
        int drawn = text.EnumerateRunes().Count(r => r.Value != ' ');
        Assert.Equal(drawn, m_fonts.Placed.Count);
        foreach (var g in m_fonts.Placed) Assert.True(g.Glyph.W > 0 && g.Glyph.H > 0);
        // Digits and Latin come from the display face, the rest from the CJK face.
        var faces = m_fonts.Placed.Select(g => Path.GetFileName(g.Face.Path)).ToArray();
        var runes = text.EnumerateRunes().Where(r => r.Value != ' ').ToArray();
        for (int i = 0; i < runes.Length; i++)
            Assert.Equal(runes[i].Value < 0x2E80 ? "Fredoka-SemiBold.ttf" : "DroidSansFallback-subset.ttf", faces[i]);
    }

    [Fact]
    public void OneAtlasPerFace_ServesEverySize()
    {
        var font = new Font(Display, "Display");
        m_fonts.Layout(font, "Level 12 Play", 40, 0, 0);
        var before = m_fonts.AtlasBytes();
        var glyphs = m_fonts.Placed.Select(g => (g.Glyph.AX, g.Glyph.AY)).ToArray();

        foreach (var size in new[] { 9f, 14f, 24f, 64f, 115f, 230f })
        {
            m_fonts.Layout(font, "Level 12 Play", size, 0, 0);
            Assert.Equal(glyphs, m_fonts.Placed.Select(g => (g.Glyph.AX, g.Glyph.AY)).ToArray());
        }

        Assert.Equal(before, m_fonts.AtlasBytes());
        Assert.Equal(1, before.count);
    }

    [Fact]
    public void GlyphsScaleWithTheSize_AndSitOnTheBaseline()
    {
        var font = new Font(Display, "Display");
        m_fonts.Layout(font, "H", 20, 0, 0);
        var small = m_fonts.Placed[0];
        m_fonts.Layout(font, "H", 200, 0, 0);
        var big = m_fonts.Placed[0];

        // The same cell, placed ten times as far from the pen.
        Assert.Equal(small.Glyph, big.Glyph);
        Assert.Equal(small.X * 10, big.X, 1);
        // "H" is centred on the line's centre (y 0): its cell reaches above and below it.
        Assert.True(big.Y < 0);
        Assert.True(big.Y + big.Glyph.H * 200 / FontSystem.FontFace.BaseEm > 0);
    }

    /// <summary>Every text of a language laid out at the sizes the game uses: the atlases (CPU copy and
    /// texture alike) stay within a few megabytes, where the old per-size atlases took 34.5 MB.</summary>
    [Theory]
    [InlineData("en", 1L << 20)]
    [InlineData("zh-CN", 4L << 20)]
    public void AllTextsOfALanguage_FitTheAtlasBudget(string language, long budget)
    {
        var display = DisplayWithCjk();
        var body = new Font("fonts/DejaVuSans.ttf", "Body");
        body.Fallbacks.Add(new Font(Cjk, "zh-CN"));
        foreach (var text in Texts(language))
            foreach (var size in new[] { 13f, 30f, 115f })
            {
                m_fonts.Layout(display, text, size, 0, 0);
                m_fonts.Layout(body, text, size, 0, 0);
            }

        var (count, bytes) = m_fonts.AtlasBytes();
        output.WriteLine($"{language}: {count} atlases, {bytes} bytes of CPU copies");
        Assert.InRange(count, 2, 3);
        // Without a window there is no texture: the CPU copy is half of what the game holds.
        Assert.True(bytes * 2 <= budget, $"{language}: {bytes * 2} bytes of atlases, budget {budget}");
    }

    [Fact]
    public void DistanceField_OfADisc_MatchesTheDistanceToItsEdge()
    {
        // A disc of radius 30 fine pixels, three fine pixels per atlas pixel, spread 6 atlas pixels.
        const int n = 90, fine = 3, pad = 18;
        const float r = 30f, spread = 6f;
        var cover = new byte[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                cover[y * n + x] = MathF.Sqrt(dx * dx + dy * dy) <= r ? (byte)255 : (byte)0;
            }
        var cell = SdfRaster.Build(cover, n, n, fine, pad, spread, out int w, out int h);

        Assert.Equal((n + 2 * pad) / fine, w);
        Assert.Equal(w, h);
        float centre = (n / 2f + pad) / fine;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Atlas pixels from the edge, positive inside, as the field stores it.
                float dx = x + 0.5f - centre, dy = y + 0.5f - centre;
                float inside = r / fine - MathF.Sqrt(dx * dx + dy * dy);
                float expected = Math.Clamp(0.5f + inside / (2 * spread), 0f, 1f) * 255f;
                Assert.True(MathF.Abs(cell[y * w + x] - expected) <= 6f, $"({x},{y}): {cell[y * w + x]} for {expected:F1}");
            }
    }

    [Fact]
    public void ACharacterNoFaceHas_IsCountedMissing_AndTheRestStillDraws()
    {
        var font = new Font(Display, "Display");

        m_fonts.Layout(font, "A\u0B95B", 30, 0, 0);

        Assert.Equal(1, m_fonts.MissingCount);
        Assert.Equal(2, m_fonts.Placed.Count);
    }
}
