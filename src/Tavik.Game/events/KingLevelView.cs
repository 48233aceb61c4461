using System.Collections;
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

/// <summary>The backdrop of the king levels' area: a tall picture hung from the area's top edge. Once the area
/// has the viewport's shape, whatever of the picture would hang below the area is cut off (not squeezed), so the
/// picture keeps its proportions on every screen.</summary>
public sealed class KingLevelBackgroundView : Behaviour
{
    public Image? m_renderer;
    /// <summary>The cut picture, once made.</summary>
    [NonSerialized] public Sprite? m_generatedBackgroundSprite;
    /// <summary>The picture's frame as painted, before the cut: what lies of it below the area goes.</summary>
    public RectTransform? m_mapTransform;
    public RectTransform? m_transform;
    [NonSerialized] public bool m_bgIsSetup;

    /// <summary>Cuts the picture's bottom to the area's bottom edge; once per shape of the area (the map's view
    /// can still change its height after set-up, when a bar comes to hang over the path).</summary>
    public void Setup(RectTransform rect)
    {
        if (m_bgIsSetup && MathF.Abs(rect.Rect.height - m_setupHeight) < 1e-4f) return;
        m_bgIsSetup = true;
        m_setupHeight = rect.Rect.height;
        if (m_renderer == null || m_transform == null || m_mapTransform == null || m_renderer.Sprite == null) return;
        var parent = m_transform.Parent;
        if (parent == null) return;
        // Every cut starts again from the picture as painted.
        m_original ??= (m_renderer.Sprite, m_transform.AnchoredPosition, m_transform.SizeDelta);
        var (sprite, position, size) = m_original.Value;
        m_renderer.Sprite = sprite;
        m_transform.AnchoredPosition = position;
        m_transform.SizeDelta = size;
        m_generatedBackgroundSprite = null;
        // Both bottoms in the parent's space, where the picture's anchored position lives.
        float d = BottomIn(parent, rect) - BottomIn(parent, m_mapTransform);
        if (d <= 0f) return;
        m_transform.AnchoredPosition += new Vector2(0f, d / 2f);
        float scale = m_transform.LocalScale.x;
        if (scale <= 0f) return;
        // Texture pixels: the picture is painted at its sprite's pixels per unit.
        float cut = d / scale * sprite.PixelsPerUnit;
        var r = sprite.Rect;
        cut = Math.Min(cut, r.height - 1f);
        m_generatedBackgroundSprite = Sprite.Create(sprite.Texture, new Rect(r.x, r.y + cut, r.width, r.height - cut), new Vector2(0.5f, 0.5f), sprite.PixelsPerUnit);
        m_renderer.Sprite = m_generatedBackgroundSprite;
        m_transform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, m_generatedBackgroundSprite.Rect.height / sprite.PixelsPerUnit);
    }

    [NonSerialized] private float m_setupHeight;
    [NonSerialized] private (Sprite sprite, Vector2 position, Vector2 size)? m_original;

    private static float BottomIn(Transform space, RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return space.InverseTransformPoint(corners[0]).y;
    }
}

/// <summary>The king levels' area that closes the map once king levels exist: a royal backdrop with the crown,
/// dimmed while king levels are closed; the map's pin stands under the crown while they are open.</summary>
public sealed class KingLevelView : Behaviour
{
    /// <summary>The backdrop picture: pixels, and map units per pixel times its scale.</summary>
    public const int kBackdropWidth = 540;
    public const int kBackdropHeight = 1200;
    public const float kBackdropScale = 2f;

    public RectTransform? m_transform;
    public GameObject? m_dimLayerGameObject;
    public KingLevelBackgroundView? m_bgView;
    public KingLevel_Crown? m_crown;
    public RectTransform? m_indicatorTransform;

    /// <summary>Gives the area the viewport's shape (its width kept), then cuts the backdrop to it.</summary>
    public void Layout(Bounds viewport)
    {
        if (m_transform == null) return;
        if (viewport.size.x > 0f && viewport.size.y > 0f)
        {
            float width = m_transform.Rect.width;
            m_transform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, width * (viewport.size.y / viewport.size.x));
        }
        if (m_bgView != null) m_bgView.Setup(m_transform);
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

    /// <summary>The view on the area's rectangle (map units), the backdrop hung from its top edge.</summary>
    public static KingLevelView Build(GameObject go)
    {
        var rt = (RectTransform)go.Transform;
        var view = go.AddComponent<KingLevelView>();
        view.m_transform = rt;
        var bg = UIObjects.Create("Background", go.Transform);
        var bgRt = (RectTransform)bg.Transform;
        var picture = KingLevelArt.Backdrop(kBackdropWidth, kBackdropHeight);
        var size = new Vector2(kBackdropWidth, kBackdropHeight) / picture.PixelsPerUnit;
        bgRt.Place(new Vector2(0.5f, 1f), size, Vector2.zero, new Vector2(0.5f, 1f));
        bgRt.LocalScale = new Vector3(kBackdropScale, kBackdropScale, 1f);
        // The top edge stays where it hangs; the cut is made about the centre.
        bgRt.Pivot = new Vector2(0.5f, 0.5f);
        bgRt.AnchoredPosition = new Vector2(0f, -size.y * kBackdropScale / 2f);
        var bgImage = bg.AddComponent<Image>();
        bgImage.Sprite = picture;
        bgImage.RaycastTarget = false;
        view.m_bgView = bg.AddComponent<KingLevelBackgroundView>();
        view.m_bgView.m_renderer = bgImage;
        view.m_bgView.m_transform = bgRt;
        var frame = UIObjects.Create("Frame", go.Transform);
        var frameRt = (RectTransform)frame.Transform;
        frameRt.Place(new Vector2(0.5f, 1f), size * kBackdropScale, Vector2.zero, new Vector2(0.5f, 1f));
        view.m_bgView.m_mapTransform = frameRt;
        var glow = UIObjects.Create("Glow", go.Transform);
        ((RectTransform)glow.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(6.4f, 6.4f), new Vector2(0, 0.6f));
        var glowImage = glow.AddComponent<Image>();
        glowImage.Sprite = PanelArt.Glow();
        glowImage.Color = new Color(1f, 0.85f, 0.4f, 0.6f);
        glowImage.RaycastTarget = false;
        var crownGo = UIObjects.Create("Crown", go.Transform);
        ((RectTransform)crownGo.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(3.6f, 2.88f), new Vector2(0, 0.6f));
        var crownImage = crownGo.AddComponent<Image>();
        crownImage.Sprite = KingLevelArt.Crown();
        crownImage.RaycastTarget = false;
        view.m_crown = crownGo.AddComponent<KingLevel_Crown>();
        view.m_crown.m_image = crownImage;
        // The title over the crown, in the middle of the screen's width: clear of both icon columns.
        var title = UIObjects.Create("Title", go.Transform);
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(6f, 1f), new Vector2(0, 3.1f));
        var label = title.AddComponent<Label>();
        label.Text = UiKit.Tr("KingLevel_Unlock", "King levels");
        LocalizedLabel.Attach(label, "KingLevel_Unlock", "King levels");
        label.FontSize = 0.7f;
        label.Color = Color.white;
        label.OutlineColor = Color.Hex("#3A1F7A");
        label.OutlineWidth = 0.05f;
        var dim = UIObjects.Create("Dim", go.Transform);
        ((RectTransform)dim.Transform).Stretch();
        var dimImage = dim.AddComponent<Image>();
        dimImage.Color = new Color(0.05f, 0.05f, 0.12f, 0.5f);
        dimImage.RaycastTarget = false;
        view.m_dimLayerGameObject = dim;
        // The pin stands on the crown's cushion.
        var spot = UIObjects.Create("IndicatorPoint", go.Transform);
        ((RectTransform)spot.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0.1f, 0.1f), new Vector2(0, -2.3f));
        view.m_indicatorTransform = (RectTransform)spot.Transform;
        return view;
    }
}

/// <summary>The king levels' area as the map's arrival drives it: shown once the catalogue has king levels,
/// open while the whole campaign is won. The opening's panel is the king levels' own.</summary>
public sealed class KingLevelArea : MapKingLevelArea
{
    public KingLevelView? m_view;

    public override bool IsAvailable() => KingLevelSystem.IsKingLevelEnabled();

    public override void Layout(Bounds viewport)
    {
        if (m_view == null) return;
        m_view.Layout(viewport);
        m_height = m_view.m_transform != null ? m_view.m_transform.Rect.height : base.Height;
    }

    [NonSerialized] private float m_height = LevelMap.kKingLevelViewHeight;

    public override float Height => m_height;

    public override bool IsOpen() => KingLevelSystem.IsOpen();

    public override void SetOpen()
    {
        KingLevelSystem.SetOpen();
        GrantSave.SaveNow();
    }

    public override void SetClose()
    {
        KingLevelSystem.SetClose();
        GrantSave.SaveNow();
    }

    public override LevelName GetCurrentLevel() => KingLevelSystem.GetCurrentLevel();

    public override void SetCloseState() => m_view?.SetCloseState();

    public override void SetOpenState() => m_view?.SetOpenState();

    public override void SetStatePrepareOpen() => m_view?.SetStatePrepareOpen();

    public override IEnumerator ShowKingLevelUnlockCo(LevelMap map) => map.ShowKingLevelUnlockPanelCo();

    [MapWorldPart]
    private static void Build(LevelMap map, RectTransform mapContent)
    {
        var go = UIObjects.Create("KingLevelArea", mapContent);
        var rt = (RectTransform)go.Transform;
        rt.Place(new Vector2(0.5f, 0f), new Vector2(LevelMapDataNS.LevelMapData.kMapWidth, LevelMap.kKingLevelViewHeight), Vector2.zero);
        var area = go.AddComponent<KingLevelArea>();
        area.m_view = KingLevelView.Build(go);
        area.m_indicatorTransform = area.m_view.m_indicatorTransform;
        map.m_kingLevelArea = area;
    }
}
