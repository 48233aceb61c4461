/*
 * Builds labels with a UiKit under the RewardWorld's root, steps a frame and reads the text
 * commands the renderer received, so the drawn result is checked and not just the label's
 * settings. TextsOf ties commands to their label by reference. The language test draws nothing: it
 * sets the fonts for a language code and reads the display font's fallback list.
 */
using Tavik.Engine;

namespace Tavik.Tests.App;

/// <summary>The kit's text styles as the draw list carries them: display face, outline and shadow on
/// headlines, the plain face on body text, and the display face's fallbacks following the language.</summary>
public class TextStyleTests : IDisposable
{
    private readonly RewardWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    private List<DrawCommand> TextsOf(Label label) =>
        m_world.Host.Renderer.LastCommands.Where(c => c.Kind == DrawKind.Text && ReferenceEquals(c.Source, label)).ToList();

    [Fact]
    public void AHeadline_DrawsOnce_InTheDisplayFace_WithItsOutlineAndShadow()
    {
        var ui = new UiKit(m_world.Root);
        var headline = ui.Outlined("Title", "Level 12", 70, 600, 100);
        var body = ui.BodyText("Text", "Pass level 10 to join!", 40, 600, 60);
        m_world.Host.Step();

        // A single command carries face, outline and shadow together; a second one would mean that
        // the text is drawn again for its effects.
        var draw = Assert.Single(TextsOf(headline));
        Assert.Same(LanguageManager.DisplayFont, draw.Font);
        Assert.Equal("Level 12", draw.Text);
        // The canvas scales 1080 units to the screen: the widths travel scaled like the font size.
        float scale = draw.FontSize / 70f;
        Assert.Equal(UiKit.TextOutline, draw.OutlineColor);
        // Outline and shadow offset are each 7% of the font size, here 70 * 0.07 = 4.9 canvas
        // units before scaling. The shadow falls straight down, hence the negative y below.
        Assert.Equal(70f * 0.07f * scale, draw.OutlineWidth, 3);
        Assert.Equal(UiKit.TextShadow, draw.ShadowColor);
        Assert.Equal(0f, draw.ShadowOffset.x, 3);
        Assert.Equal(-70f * 0.07f * scale, draw.ShadowOffset.y, 3);

        var plain = Assert.Single(TextsOf(body));
        Assert.NotSame(LanguageManager.DisplayFont, plain.Font);
        Assert.Equal(0f, plain.OutlineColor.a);
        Assert.Equal(0f, plain.ShadowColor.a);
    }

    [Fact]
    public void AFadingHeadline_FadesItsOutlineAndShadowWithIt()
    {
        var ui = new UiKit(m_world.Root);
        var group = ui.Box("Group", 600, 100);
        group.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Label headline = null!;
        ui.Under(group, () => headline = ui.Outlined("Title", "Next", 60, 600, 100));
        m_world.Host.Step();

        var draw = Assert.Single(TextsOf(headline));
        Assert.Equal(0.5f, draw.Color.a, 3);
        // The group's alpha multiplies the colour's own, so a partly clear outline ends at half of
        // its own alpha, not at 0.5.
        Assert.Equal(UiKit.TextOutline.a * 0.5f, draw.OutlineColor.a, 3);
        Assert.Equal(UiKit.TextShadow.a * 0.5f, draw.ShadowColor.a, 3);
    }

    [Theory]
    [InlineData("zh-CN", LanguageManager.kCjkFontPath)]
    [InlineData("ko", LanguageManager.kKoreanFontPath)]
    [InlineData("en", LanguageManager.kEnglishFontPath)]
    public void TheDisplayFace_FallsBackToTheLanguagesFont(string code, string first)
    {
        var manager = new GameObject("LanguageManager").AddComponent<LanguageManager>();
        manager.SetFonts(code);

        var fallbacks = LanguageManager.DisplayFont.Fallbacks.Select(f => f.Path).ToList();
        // The language's font leads and the English one closes the list; for en both checks name
        // the same path.
        Assert.Equal(first, fallbacks[0]);
        Assert.Equal(LanguageManager.kEnglishFontPath, fallbacks[^1]);
        Assert.Equal(LanguageManager.kDisplayFontPath, LanguageManager.DisplayFont.Path);
    }
}
