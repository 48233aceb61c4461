using Tavik.Engine;

namespace Tavik;

// Stand-in until the pause and quit panels land: the pause menu with its three choices, without the
// settings toggles and the ice-age treasure block of the real one.
/// <summary>The pause menu of a level: go on, restart or go home. The level's pause flow polls
/// <see cref="m_completionCode"/> and closes it.</summary>
public class BubblePausePanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        Restart = 2,
        Home = 3,
    }

    public const string TemplatePath = "Panels/BubblePausePanel";

    public Button? m_restartButton;
    public Button? m_homeButton;
    [NonSerialized] public CompletionCode m_completionCode;
    [NonSerialized] public BubbleGame? m_bubbleGame;

    protected override void Start()
    {
        base.Start();
        if (m_restartButton != null) m_restartButton.OnClick.AddListener(OnRestartClick);
        if (m_homeButton != null) m_homeButton.OnClick.AddListener(OnHomeClick);
    }

    public void Show(BubbleGame game)
    {
        m_bubbleGame = game;
        m_completionCode = CompletionCode.None;
        OpenPanel(false);
    }

    private void Choose(CompletionCode code)
    {
        if (m_completionCode != CompletionCode.None || !IsShowCompleted()) return;
        m_completionCode = code;
    }

    public void OnRestartClick() => Choose(CompletionCode.Restart);
    public void OnHomeClick() => Choose(CompletionCode.Home);
    public override void OnCloseClick() => Choose(CompletionCode.Close);
    public override void OnBackKeyClick() => OnCloseClick();

    public static void RegisterTemplate() => Templates.Register(TemplatePath, Build);

    private static GameObject Build()
    {
        var panel = PanelBuilder.CreatePanelObject<BubblePausePanel>("BubblePausePanel");
        panel.m_backgroundCanvasGroup = PanelBuilder.AddDimmer(panel.Transform);
        var frame = PanelKit.AddFrame(panel.Transform, new Vector2(760, 720), PanelKit.Tr("Pause", "Paused"), Color.Hex("#4FB3FF"), Color.Hex("#2F7FE0"));
        var body = frame.body;
        var resume = PanelKit.AddButton(body, "ContinueButton", PanelKit.Tr("Continue", "Continue"), new Vector2(520, 130), new Vector2(0, 110), PanelKit.Green);
        panel.m_closeButton = resume;
        panel.m_restartButton = PanelKit.AddButton(body, "RestartButton", PanelKit.Tr("Restart", "Restart"), new Vector2(520, 130), new Vector2(0, -50), PanelKit.Orange);
        panel.m_homeButton = PanelKit.AddButton(body, "HomeButton", PanelKit.Tr("Home", "Levels"), new Vector2(520, 130), new Vector2(0, -210), PanelKit.Blue);
        PanelBuilder.AddShowHide(panel.GameObject, "Window");
        return panel.GameObject;
    }
}
