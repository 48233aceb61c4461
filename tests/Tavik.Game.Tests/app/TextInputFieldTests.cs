/*
 * Sends taps, key presses and typed text through a headless host to two fields built in the
 * constructor, one for free text and one for whole numbers. A tap has to focus a field before keys
 * reach it, and tapping the other field moves the focus. The small helpers wrap a key press in a
 * held modifier or give typed text a frame to arrive. Clipboard text is static, so each test that
 * pastes first copies or sets what it expects to get.
 */
using Tavik.Engine;

namespace Tavik.Tests.App;

/// <summary>The text field with the keyboard as a player uses it: caret, selection, clipboard, Enter and
/// Escape.</summary>
public sealed class TextInputFieldTests : IDisposable
{
    private readonly HeadlessHost m_host = new(new HostOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
    private readonly TextInputField m_field;
    private readonly TextInputField m_number;
    private readonly List<string> m_submitted = new();

    public TextInputFieldTests()
    {
        var canvas = UIObjects.CreateCanvas("c");
        var ui = new UiKit(canvas.Transform);
        var column = ui.Column("Fields", 40, () => { });
        ui.Under(column, () =>
        {
            ui.Space(10, 10);
        });
        m_field = TextInputField.Build(new UiKit(column), "Name", "name", 600, 100, TextInputField.ContentType.Standard);
        m_number = TextInputField.Build(new UiKit(column), "Number", "0", 600, 100, TextInputField.ContentType.IntegerNumber);
        // Collects each submitted text, so a test can tell a submit from a mere loss of focus.
        m_field.m_onSubmit.AddListener(m_submitted.Add);
        m_host.Step(2);
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// The modifier is down before the key and released after it; otherwise it would still be held
    /// for the keys that follow.
    /// </summary>
    private void Ctrl(KeyCode k)
    {
        m_host.KeyDown(KeyCode.LeftControl);
        m_host.PressKey(k);
        m_host.KeyUp(KeyCode.LeftControl);
    }

    private void Shift(KeyCode k)
    {
        m_host.KeyDown(KeyCode.LeftShift);
        m_host.PressKey(k);
        m_host.KeyUp(KeyCode.LeftShift);
    }

    /// <summary>
    /// Steps one frame after sending the text, so the field has taken it in before the caller reads
    /// the result.
    /// </summary>
    private void Type(string s)
    {
        m_host.Type(s);
        m_host.Step();
    }

    [Fact]
    public void TypingGoesInAtTheCaret_ArrowsHomeAndEndMoveIt_AndBackspaceAndDeleteRemoveAroundIt()
    {
        m_host.Tap(m_field.GameObject);
        Assert.True(m_field.isFocused);
        Type("helo");
        m_host.PressKey(KeyCode.LeftArrow);
        Type("l");
        Assert.Equal("hello", m_field.text);
        // The caret is drawn as a bar inside the label's text only; the field's own text stays
        // free of it.
        Assert.Equal("hell|o", m_field.m_textLabel!.Text);
        m_host.PressKey(KeyCode.Home);
        Type(">");
        m_host.PressKey(KeyCode.End);
        Type("!");
        Assert.Equal(">hello!", m_field.text);
        m_host.PressKey(KeyCode.Home);
        m_host.PressKey(KeyCode.Delete);
        m_host.PressKey(KeyCode.End);
        m_host.PressKey(KeyCode.Backspace);
        Assert.Equal("hello", m_field.text);
    }

    [Fact]
    public void ASelection_IsReplacedByTyping_CopiedAndPasted_AndCutRemovesIt()
    {
        m_host.Tap(m_field.GameObject);
        Type("bubble level");
        // Five steps left from the end select the five letters of the last word.
        Shift(KeyCode.LeftArrow);
        Shift(KeyCode.LeftArrow);
        Shift(KeyCode.LeftArrow);
        Shift(KeyCode.LeftArrow);
        Shift(KeyCode.LeftArrow);
        Assert.Equal("level", m_field.selectedText);
        Ctrl(KeyCode.C);
        Assert.Equal("level", Clipboard.Text);
        Type("board");
        Assert.Equal("bubble board", m_field.text);
        m_host.PressKey(KeyCode.Home);
        Ctrl(KeyCode.V);
        Assert.Equal("levelbubble board", m_field.text);
        Ctrl(KeyCode.A);
        Ctrl(KeyCode.X);
        Assert.Equal("", m_field.text);
        Assert.Equal("levelbubble board", Clipboard.Text);
    }

    [Fact]
    public void Paste_TakesTheFirstLine_AndWhatTheFieldAccepts()
    {
        Clipboard.Text = "-12a3\nsecond line";
        m_host.Tap(m_number.GameObject);
        Ctrl(KeyCode.V);
        // The integer field drops the letter from the first line, so -12a3 becomes -123.
        Assert.Equal("-123", m_number.text);
        // A minus sign only leads.
        m_host.PressKey(KeyCode.End);
        Type("-4");
        Assert.Equal("-1234", m_number.text);

        m_host.Tap(m_field.GameObject);
        Assert.False(m_number.isFocused);
        Ctrl(KeyCode.A);
        Ctrl(KeyCode.V);
        Assert.Equal("-12a3", m_field.text);
        // Longer than the limit, so the paste is cut to fit; the five characters already in the
        // field count towards it.
        Clipboard.Text = new string('x', 100);
        Ctrl(KeyCode.V);
        Assert.Equal(TextInputField.kDefaultCharacterLimit, m_field.text.Length);
    }

    [Fact]
    public void Enter_SubmitsAndLetsGo_EscapeGivesTheTextBack()
    {
        m_field.text = "kept";
        m_host.Tap(m_field.GameObject);
        Type("changed");
        // Escape restores the text the field held when it was tapped, and raises no submit.
        m_host.PressKey(KeyCode.Escape);
        Assert.False(m_field.isFocused);
        Assert.Equal("kept", m_field.text);
        Assert.Empty(m_submitted);

        m_host.Tap(m_field.GameObject);
        Type("new");
        m_host.PressKey(KeyCode.Return);
        Assert.False(m_field.isFocused);
        Assert.Equal(new[] { "new" }, m_submitted);
        // Keys after it let go change nothing.
        Type("more");
        Assert.Equal("new", m_field.text);
    }
}
