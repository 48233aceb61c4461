using Tavik.Engine;

namespace Tavik;

/// <summary>The loading panel of rewarded videos; while enabled it is the active instance, and each time it
/// opens it draws with the current game camera. Nothing opens it today: the video attempt has its own cover.</summary>
public class RewardVideoLoadingPanel : UIPanel
{
    public const string TemplatePath = "Panels/RewardVideoLoadingPanel";

    public static RewardVideoLoadingPanel? s_activeInstance { get => s_activeInstanceSlot.Value; set => s_activeInstanceSlot.Value = value; }
    private static readonly RuntimeStatic<RewardVideoLoadingPanel?> s_activeInstanceSlot = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        s_activeInstance = this;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (ReferenceEquals(s_activeInstance, this)) s_activeInstance = null;
    }

    protected override void OnOpenPanelStart()
    {
        var camera = GameCamera.s_currentInstance;
        if (m_canvas != null && camera != null) m_canvas.WorldCamera = camera.m_camera;
    }

    public static GameObject Build() =>
        UiKit.Dialog<RewardVideoLoadingPanel>("RewardVideoLoadingPanel", UiKit.Tr("LoadingVideo", "Loading video..."), UiKit.SkyTop, UiKit.SkyBottom, 700, (ui, p) =>
        {
            ui.BodyText("Text", UiKit.Tr("PleaseWait", "Please wait..."), 46, 600, 120);
        });
}
