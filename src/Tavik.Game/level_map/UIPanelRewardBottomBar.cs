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
    public static UIPanelRewardBottomBar Build(Transform parent, string rewardText)
    {
        var go = UIObjects.Create("RewardBottomBar", parent);
        var rt = (RectTransform)go.Transform;
        rt.Place(new Vector2(0.5f, 0f), new Vector2(860, 200), new Vector2(0, 60), new Vector2(0.5f, 0f));
        var bar = go.AddComponent<UIPanelRewardBottomBar>();
        bar.m_transform = rt;
        go.AddComponent<PanelSkinManager>();

        var plate = PanelKit.AddImage(go.Transform, "Plate", PanelArt.Capsule(), new Vector2(860, 170), new Vector2(0, 0));
        plate.Type = ImageType.Sliced;
        plate.Color = new Color(0.14f, 0.09f, 0.3f, 0.86f);
        PanelKit.AddImageSkin(plate, PanelArt.Capsule(), PanelArt.Capsule());

        var lightGo = UIObjects.Create("Light", go.Transform);
        ((RectTransform)lightGo.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(280, 280), new Vector2(-300, 10));
        var light = lightGo.AddComponent<Image>();
        light.Sprite = PanelArt.Glow();
        light.Color = new Color(1f, 0.9f, 0.4f, 0.7f);
        light.RaycastTarget = false;
        bar.m_lightTransform = (RectTransform)lightGo.Transform;

        var gift = PanelKit.AddImage(go.Transform, "Gift", PanelArt.Chest(false, 128), new Vector2(150, 150), new Vector2(-300, 14));
        bar.m_giftBox = gift.GameObject;
        var frameButton = lightGo.AddComponent<Button>();
        light.RaycastTarget = true;
        bar.m_giftFrameButton = frameButton;

        var play = PanelKit.AddButton(go.Transform, "Play", "", new Vector2(520, 120), new Vector2(110, 0), PanelKit.Purple);
        PanelKit.AddImage(play.Transform, "Icon", PanelArt.PlayVideo(), new Vector2(86, 86), new Vector2(-180, 4));
        PanelKit.AddOutlinedText(play.Transform, "Label", rewardText, 48, new Vector2(360, 100), new Vector2(50, 4));
        bar.m_playButton = play;
        return bar;
    }
}
