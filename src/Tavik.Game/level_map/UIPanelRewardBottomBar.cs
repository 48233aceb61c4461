using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The rewarded-video strip at the bottom of the win, lose and start panels: a play button and a
/// gift frame under a slowly turning light. Its host slides it in and listens to its video event.</summary>
public class UIPanelRewardBottomBar : Behaviour
{
    public const string kDefaultVideoPage = "main";

    public RectTransform? m_lightTransform;
    /// <summary>The gift box, shown once the host's slide-in has ended.</summary>
    public GameObject? m_giftBox;
    /// <summary>The bar's own moving element, slid in by the host.</summary>
    public RectTransform? m_transform;
    public Button? m_playButton;
    public Button? m_giftFrameButton;
    public string m_videoPage = kDefaultVideoPage;

    /// <summary>Raised with whether the play button (rather than the gift frame) was tapped.</summary>
    public event Action<bool>? m_onVideoButtonClickEvent;

    protected override void Awake()
    {
        if (m_giftBox != null) m_giftBox.SetActive(false);
    }

    protected override void Start() => StartRoutine(StartCo());

    private IEnumerator StartCo()
    {
        yield return null;
        if (m_playButton != null) m_playButton.OnClick.AddListener(() => OnPlayVideoClick(true));
        if (m_giftFrameButton != null) m_giftFrameButton.OnClick.AddListener(() => OnPlayVideoClick(false));
        if (m_lightTransform != null)
            m_lightTransform.DOLocalRotate(new Vector3(0, 0, -360), 5f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        var moving = m_transform != null ? m_transform : Transform;
        while (Tween.IsTweening(moving)) yield return null;
        if (m_giftBox != null) m_giftBox.SetActive(true);
    }

    public void OnPlayVideoClick(bool fromButton)
    {
        var handlers = m_onVideoButtonClickEvent;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<bool>)d)(fromButton); }
            catch (Exception e) { Log.Exception(e, "UIPanelRewardBottomBar.m_onVideoButtonClickEvent"); }
        }
    }

    /// <summary>A strip with a gift, a turning light and a video button labelled with its reward.</summary>
    public static UIPanelRewardBottomBar Build(UiKit ui, string rewardText)
    {
        UIPanelRewardBottomBar bar = null!;
        var rt = ui.Box("RewardBottomBar", 860, 200, () =>
        {
            bar = ui.Parent.GameObject.AddComponent<UIPanelRewardBottomBar>();
            ui.Parent.GameObject.AddComponent<PanelSkinManager>();
            var plate = ui.ImageAt("Plate", PanelArt.Capsule(), 860, 170, Vector2.zero);
            plate.Color = new Color(0.14f, 0.09f, 0.3f, 0.86f);
            UiKit.ImageSkin(plate, PanelArt.Capsule(), PanelArt.Capsule());
            ui.Row("Content", 30, () =>
            {
                ui.Box("GiftPlace", 220, 170, () =>
                {
                    var light = ui.ImageAt("Light", PanelArt.Glow(), 280, 280, new Vector2(0, 10));
                    light.Color = new Color(1f, 0.9f, 0.4f, 0.7f);
                    light.RaycastTarget = true;
                    bar.m_lightTransform = light.RectTransform;
                    bar.m_giftFrameButton = light.GameObject.AddComponent<Button>();
                    bar.m_giftBox = ui.ImageAt("Gift", PanelArt.Chest(false, 128), 150, 150, new Vector2(0, 14)).GameObject;
                });
                bar.m_playButton = ui.Button("Play", "", 520, 120, UiKit.Purple, content: () =>
                {
                    ui.Image("Icon", PanelArt.PlayVideo(), 86, 86);
                    ui.Outlined("Label", rewardText, 48, 0, 100);
                });
            });
        });
        UiKit.Pin(rt, new Vector2(0.5f, 0f), new Vector2(0, 60));
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0, 60);
        bar.m_transform = rt;
        return bar;
    }
}
