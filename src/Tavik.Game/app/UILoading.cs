using Tavik.Engine;

namespace Tavik.UINS;

/// <summary>The loading screen over everything: its own camera and canvas, shown with a short fade and hidden
/// at once. It starts closed. While it is shown the back key is ignored.</summary>
public sealed class UILoading : Singleton<UILoading>
{
    public enum State
    {
        Close = 0,
        Open = 1,
    }

    public const float kShowAlpha = 0.2f;
    public const float kShowFadeSeconds = 0.1f;

    public Canvas? m_canvas;
    public CanvasGroup? m_canvasGroup;
    public Camera? m_camera;
    public State m_state { get; private set; } = State.Close;

    private Tweener? m_fade;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return;
        if (m_canvas != null) m_canvasGroup = m_canvas.GetComponent<CanvasGroup>();
        m_state = State.Close;
        GameObject.SetActive(false);
        SetParts(false);
    }

    public void Show()
    {
        if (m_state == State.Open) return;
        m_state = State.Open;
        SetParts(true);
        if (m_canvasGroup != null)
        {
            m_fade?.Kill();
            m_canvasGroup.alpha = kShowAlpha;
            // Unscaled: the loading screen also shows while the game's time is stopped.
            m_fade = m_canvasGroup.DOFade(1f, kShowFadeSeconds).SetUpdate(true);
        }
    }

    /// <summary>Hides the screen at once; <paramref name="instant"/> changes nothing, there is no fade out.</summary>
    public void Hide(bool instant)
    {
        if (m_state == State.Close) return;
        m_state = State.Close;
        m_fade?.Kill();
        m_fade = null;
        SetParts(false);
    }

    public bool IsShow() => m_canvas != null && m_canvas.GameObject.ActiveInHierarchy;

    private void SetParts(bool active)
    {
        if (m_camera != null) m_camera.GameObject.SetActive(active);
        if (m_canvas != null) m_canvas.GameObject.SetActive(active);
    }

    /// <summary>Builds the loading screen's three objects in the scene being built: the holder, its camera and
    /// its canvas (a dark cover with a label and a picture).</summary>
    public static UILoading Create()
    {
        var cameraGo = new GameObject("UILoadingCamera");
        var camera = cameraGo.AddComponent<Camera>();
        camera.Depth = 40;
        camera.OrthographicSize = 10f;
        camera.BackgroundColor = new Color(0.08f, 0.1f, 0.18f, 1f);

        var canvas = UIObjects.CreateCanvas("UILoadingCanvas", camera, sortingOrder: 5000);
        canvas.GameObject.AddComponent<CanvasScaler>();
        canvas.GameObject.AddComponent<CanvasGroup>();
        var cover = UIObjects.Create("Cover", canvas.Transform);
        ((RectTransform)cover.Transform).Stretch();
        var image = cover.AddComponent<Image>();
        image.Color = new Color(0.08f, 0.1f, 0.18f, 0.92f);
        var label = new UiKit(canvas.Transform).TextAt("Label", "Loading...", 72, Color.white, new Vector2(100, 100), Vector2.zero);
        ((RectTransform)label.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(800, 160), Vector2.zero);
        // Over the label one of the boosters, another each time the screen shows.
        var picture = new UiKit(canvas.Transform).ImageAt("Picture", PanelArt.Bomb(), 220, 220, new Vector2(0, 200));
        picture.RaycastTarget = false;
        picture.GameObject.AddComponent<UIRandomImage>().m_sprites = new Sprite?[]
        {
            PanelArt.Bomb(), PanelArt.Rainbow(), PanelArt.Lightning(), PanelArt.Fireball(), PanelArt.FireElf(), PanelArt.AddBubble(),
        };

        var holder = new GameObject("UILoading");
        holder.SetActive(false);
        var loading = holder.AddComponent<UILoading>();
        loading.m_canvas = canvas;
        loading.m_camera = camera;
        holder.SetActive(true);
        return loading;
    }
}
