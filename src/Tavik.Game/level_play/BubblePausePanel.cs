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

    private static GameObject Build() =>
        UiKit.Dialog<BubblePausePanel>("BubblePausePanel", UiKit.Tr("Pause", "Paused"), Color.Hex("#4FB3FF"), UiKit.SkyBottom, 760, (ui, p) =>
        {
            ui.Column("Choices", 30, () =>
            {
                p.m_closeButton = ui.Button("ContinueButton", UiKit.Tr("Continue", "Continue"), 520, 130, UiKit.Green);
                p.m_restartButton = ui.Button("RestartButton", UiKit.Tr("Restart", "Restart"), 520, 130, UiKit.Orange);
                p.m_homeButton = ui.Button("HomeButton", UiKit.Tr("Home", "Levels"), 520, 130, UiKit.Blue);
            }, padding: new RectOffset(0, 0, 20, 0));
        });
}
