using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>The crown of the king levels' area at the top of the map: dull while closed, lit and gently
/// pulsing once open; opening plays a short flourish first.</summary>
public sealed class KingLevel_Crown : Behaviour
{
    public enum State { None = 0, Closed = 1, Idle = 2, PrepareToOpen = 3 }

    public Image? m_image;
    [NonSerialized] public State m_state;
    private Tweener? m_tween;

    public void SetState(State state)
    {
        m_tween?.Kill();
        m_tween = null;
        var t = Transform;
        switch (state)
        {
            case State.PrepareToOpen:
                t.LocalScale = new Vector3(0.7f, 0.7f, 1f);
                if (m_image != null) m_image.Color = Color.white;
                break;
            case State.Idle:
                if (m_image != null) m_image.Color = Color.white;
                if (m_state == State.PrepareToOpen)
                {
                    t.LocalScale = new Vector3(0.7f, 0.7f, 1f);
                    m_tween = t.DOScale(1f, 0.6f).SetEase(Ease.OutBack).OnComplete(Pulse);
                }
                else
                {
                    t.LocalScale = Vector3.one;
                    Pulse();
                }
                break;
            case State.Closed:
                t.LocalScale = Vector3.one;
                if (m_image != null) m_image.Color = new Color(0.55f, 0.55f, 0.6f, 1f);
                break;
        }
        m_state = state;
    }

    private void Pulse()
    {
        Transform.LocalScale = Vector3.one;
        m_tween = Transform.DOPunchScale(new Vector3(0.06f, 0.06f, 0f), 1.6f, 2, 0.5f).SetLoops(-1);
    }
}

/// <summary>The backdrop of the king levels' area.</summary>
public sealed class KingLevelBackgroundView : Behaviour
{
    public Image? m_renderer;
    [NonSerialized] public bool m_bgIsSetup;

    public void Setup(RectTransform rect)
    {
        if (m_bgIsSetup) return;
        m_bgIsSetup = true;
        if (m_renderer != null) ((RectTransform)m_renderer.Transform).Stretch();
    }
}

/// <summary>The king levels' area that closes the map once king levels exist: a royal backdrop with the crown,
/// dimmed while king levels are closed.</summary>
public sealed class KingLevelView : Behaviour
{
    public RectTransform? m_transform;
    public GameObject? m_dimLayerGameObject;
    public KingLevelBackgroundView? m_bgView;
    public KingLevel_Crown? m_crown;
    public RectTransform? m_indicatorTransform;

    public void Layout()
    {
        if (m_bgView != null && m_transform != null) m_bgView.Setup(m_transform);
    }

    public void SetCloseState()
    {
        if (m_dimLayerGameObject != null) m_dimLayerGameObject.SetActive(true);
        if (m_crown != null) m_crown.SetState(KingLevel_Crown.State.Closed);
    }

    public void SetStatePrepareOpen()
    {
        if (m_dimLayerGameObject != null) m_dimLayerGameObject.SetActive(false);
        if (m_crown != null) m_crown.SetState(KingLevel_Crown.State.PrepareToOpen);
    }

    public void SetOpenState()
    {
        if (m_dimLayerGameObject != null) m_dimLayerGameObject.SetActive(false);
        if (m_crown != null && m_crown.m_state != KingLevel_Crown.State.Idle) m_crown.SetState(KingLevel_Crown.State.Idle);
    }

    /// <summary>Built over the map's closing tile (map units: the tile is 5.12 tall).</summary>
    public static KingLevelView Build(Transform parent)
    {
        var go = UIObjects.Create("KingLevelView", parent);
        var rt = (RectTransform)go.Transform;
        rt.Stretch();
        var view = go.AddComponent<KingLevelView>();
        view.m_transform = rt;
        var bg = UIObjects.Create("Background", go.Transform);
        var bgImage = bg.AddComponent<Image>();
        bgImage.Sprite = PanelArt.RoundedPanel(Color.Hex("#8E6BEF"), Color.Hex("#4B2A9E"), 44);
        bgImage.Type = ImageType.Sliced;
        bgImage.RaycastTarget = false;
        view.m_bgView = go.AddComponent<KingLevelBackgroundView>();
        view.m_bgView.m_renderer = bgImage;
        ((RectTransform)bg.Transform).Stretch();
        var glow = UIObjects.Create("Glow", go.Transform);
        ((RectTransform)glow.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(4.2f, 4.2f), new Vector2(0, -0.7f));
        var glowImage = glow.AddComponent<Image>();
        glowImage.Sprite = PanelArt.Glow();
        glowImage.Color = new Color(1f, 0.85f, 0.4f, 0.6f);
        glowImage.RaycastTarget = false;
        var crownGo = UIObjects.Create("Crown", go.Transform);
        ((RectTransform)crownGo.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(2.6f, 2.08f), new Vector2(0, -0.6f));
        var crownImage = crownGo.AddComponent<Image>();
        crownImage.Sprite = KingLevelArt.Crown();
        crownImage.RaycastTarget = false;
        view.m_crown = crownGo.AddComponent<KingLevel_Crown>();
        view.m_crown.m_image = crownImage;
        var title = UIObjects.Create("Title", go.Transform);
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(6f, 0.9f), new Vector2(-2.6f, -2.0f));
        var label = title.AddComponent<Label>();
        label.Text = UiKit.Tr("KingLevel_Unlock", "King levels");
        LocalizedLabel.Attach(label, "KingLevel_Unlock", "King levels");
        label.FontSize = 0.6f;
        label.Color = Color.white;
        label.OutlineColor = Color.Hex("#3A1F7A");
        label.OutlineWidth = 0.04f;
        var dim = UIObjects.Create("Dim", go.Transform);
        ((RectTransform)dim.Transform).Stretch();
        var dimImage = dim.AddComponent<Image>();
        dimImage.Color = new Color(0.05f, 0.05f, 0.12f, 0.5f);
        dimImage.RaycastTarget = false;
        view.m_dimLayerGameObject = dim;
        var spot = UIObjects.Create("IndicatorPoint", go.Transform);
        ((RectTransform)spot.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0.1f, 0.1f), new Vector2(0, -0.6f));
        view.m_indicatorTransform = (RectTransform)spot.Transform;
        return view;
    }
}
