using System.Collections;
using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>A one-shot pointer at a map icon: the screen dims except for a spotlight that grows over the icon,
/// an arrow (or a tapping hand when only the icon may be tapped) stands beside it, and an optional dialog
/// explains the feature. It ends on the first press: inside the spotlight with ClickIcon, elsewhere with
/// Close unless only the icon may be tapped.</summary>
public sealed class LevelMapIconTutorial : Behaviour
{
    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        ClickIcon = 2,
    }

    public const float kGrowSeconds = 0.25f;
    public const float kDialogFadeSeconds = 0.4f;
    public const float kSpotScale = 1.2f;
    public const int kSortingOrder = 800;

    public RectTransform? m_hintTransform;
    public GameObject? m_arrowGameObject;
    public GameObject? m_fingerGameObject;
    public RectTransform? m_maskTransform;
    public Label? m_descLabel;
    public RectTransform? m_dialogTransform;
    public CanvasGroup? m_dialogGroup;
    public Canvas? m_canvas;
    public RectTransform? m_rootTransform;
    public CompletionCode m_completionCode { get; private set; }
    [NonSerialized] public RectTransform? m_iconTr;
    [NonSerialized] public bool m_needClick;
    [NonSerialized] public bool m_showDescDialog;
    private Camera? m_camera;

    public void Show(Camera? camera, RectTransform icon, bool needClick)
    {
        m_camera = camera;
        m_iconTr = icon;
        m_needClick = needClick;
        if (m_canvas != null) m_canvas.WorldCamera = camera;
        if (m_fingerGameObject != null) m_fingerGameObject.SetActive(needClick);
        if (m_arrowGameObject != null) m_arrowGameObject.SetActive(!needClick);
        StartRoutine(ShowCo());
    }

    public void SetDescription(string text)
    {
        if (m_descLabel != null) m_descLabel.Text = text;
        m_showDescDialog = true;
    }

    /// <summary>The icon's rectangle in the overlay's own space: centre and half-size.</summary>
    private (Vector2 centre, Vector2 extents) IconInOverlay()
    {
        var corners = new Vector3[4];
        m_iconTr!.GetWorldCorners(corners);
        var root = m_rootTransform!;
        var a = root.InverseTransformPoint(corners[0]);
        var b = root.InverseTransformPoint(corners[2]);
        var lo = Vector2.Min(new Vector2(a.x, a.y), new Vector2(b.x, b.y));
        var hi = Vector2.Max(new Vector2(a.x, a.y), new Vector2(b.x, b.y));
        return ((lo + hi) * 0.5f, (hi - lo) * 0.5f);
    }

    /// <summary>Whether a screen point lies in the spotlight.</summary>
    public bool IsInSpotlight(Vector2 screen)
    {
        if (m_maskTransform == null) return false;
        var corners = new Vector3[4];
        m_maskTransform.GetWorldCorners(corners);
        var cam = m_camera;
        Vector2 lo, hi;
        if (cam != null)
        {
            var a = cam.WorldToScreenPoint(corners[0]);
            var b = cam.WorldToScreenPoint(corners[2]);
            lo = Vector2.Min(new Vector2(a.x, a.y), new Vector2(b.x, b.y));
            hi = Vector2.Max(new Vector2(a.x, a.y), new Vector2(b.x, b.y));
        }
        else
        {
            lo = new Vector2(corners[0].x, corners[0].y);
            hi = new Vector2(corners[2].x, corners[2].y);
        }
        return screen.x >= lo.x && screen.x <= hi.x && screen.y >= lo.y && screen.y <= hi.y;
    }

    private IEnumerator ShowCo()
    {
        yield return null;
        if (m_canvas != null) m_canvas.Enabled = true;
        if (m_iconTr == null || m_maskTransform == null)
        {
            m_completionCode = CompletionCode.Close;
            Destroy(GameObject);
            yield break;
        }
        var (centre, extents) = IconInOverlay();
        float s = kSpotScale * MathF.Max(extents.x * 2f, extents.y * 2f);
        m_maskTransform.GameObject.SetActive(true);
        // Grown by its size, not its scale, so the soft hole and the dimming around it stay drawn at the
        // screen's own resolution.
        m_maskTransform.LocalScale = Vector3.one;
        m_maskTransform.SizeDelta = new Vector2(0.2f * s, 0.2f * s);
        m_maskTransform.AnchoredPosition = Vector2.zero;
        var grow = m_maskTransform.DOSizeDelta(new Vector2(s, s), kGrowSeconds);
        var move = m_maskTransform.DOAnchorPos(centre, kGrowSeconds);
        while ((grow.IsActive && !grow.IsComplete) || (move.IsActive && !move.IsComplete)) yield return null;

        if (m_showDescDialog && m_dialogTransform != null)
        {
            // Above or below the spotlight, whichever has more room, so it covers neither the icon nor the hand.
            float half = m_rootTransform != null ? m_rootTransform.Rect.height * 0.5f : 960f;
            float gap = s * 0.5f + m_dialogTransform.Rect.height * 0.5f + 40f;
            float y = centre.y > 0f ? centre.y - gap : centre.y + gap;
            float edge = half - m_dialogTransform.Rect.height * 0.5f - 20f;
            m_dialogTransform.AnchoredPosition = new Vector2(0, Math.Clamp(y, -edge, edge));
            m_dialogTransform.GameObject.SetActive(true);
            if (m_dialogGroup != null)
            {
                m_dialogGroup.Alpha = 0f;
                m_dialogGroup.DOFade(1f, kDialogFadeSeconds);
            }
        }

        if (m_hintTransform != null)
        {
            bool right = centre.x > 0f;
            m_hintTransform.LocalScale = right ? new Vector3(-1, 1, 1) : Vector3.one;
            float x = right ? centre.x - kSpotScale * extents.x : centre.x + kSpotScale * extents.x;
            // The pointer's picture reaches left from its pivot, so it stands just outside the spotlight.
            m_hintTransform.AnchoredPosition = new Vector2(x, centre.y);
            m_hintTransform.GameObject.SetActive(true);
        }
        yield return null;
        yield return null;

        while (m_completionCode == CompletionCode.None)
        {
            if (Input.GetMouseButton(0) || Input.TouchCount > 0)
            {
                if (IsInSpotlight(Input.MousePosition)) m_completionCode = CompletionCode.ClickIcon;
                else if (!m_needClick) m_completionCode = CompletionCode.Close;
            }
            if (m_completionCode == CompletionCode.None) yield return null;
        }
        if (m_hintTransform != null) m_hintTransform.GameObject.SetActive(false);
        m_maskTransform.GameObject.SetActive(false);
        yield return null;
        Destroy(GameObject);
    }

    /// <summary>Makes the overlay, hidden until <see cref="Show"/>, under <paramref name="parent"/>.</summary>
    public static LevelMapIconTutorial Create(Transform parent, Camera? camera)
    {
        var canvas = UIObjects.CreateCanvas("LevelMapIconTutorial", camera, kSortingOrder);
        canvas.Transform.SetParent(parent, false);
        canvas.GameObject.AddComponent<CanvasScaler>().Apply();
        var go = canvas.GameObject;
        var t = go.AddComponent<LevelMapIconTutorial>();
        t.m_canvas = canvas;
        t.m_rootTransform = (RectTransform)canvas.Transform;
        canvas.Enabled = false;
        var ui = new UiKit(go.Transform);

        // Swallows every tap while the overlay is up; the overlay reads the presses itself.
        var blocker = ui.Layer("Blocker");
        blocker.GameObject.AddComponent<Image>().Color = Color.clear;

        var mask = UIObjects.Create("Mask", go.Transform);
        var mrt = (RectTransform)mask.Transform;
        mrt.Place(new Vector2(0.5f, 0.5f), new Vector2(1, 1), Vector2.zero);
        // One picture: a soft round hole with a warm rim in a dimming wide enough to cover the screen from any
        // icon, so no edge or seam shows anywhere. It follows the spotlight's size.
        var hole = new UiKit(mask.Transform).ImageAt("Hole", MapArt.Spotlight(), new Vector2(1, 1), Vector2.zero);
        hole.RectTransform.Stretch();
        hole.RectTransform.LocalScale = new Vector3(MapArt.kSpotlightReach, MapArt.kSpotlightReach, 1f);
        hole.RaycastTarget = false;
        mask.SetActive(false);
        t.m_maskTransform = mrt;

        var hint = UIObjects.Create("Hint", go.Transform);
        var hrt = (RectTransform)hint.Transform;
        hrt.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 120), Vector2.zero, new Vector2(0f, 0.5f));
        var hk = new UiKit(hint.Transform);
        t.m_arrowGameObject = hk.ImageAt("Arrow", MapArt.PointerArrow(), new Vector2(120, 120), new Vector2(60, 0)).GameObject;
        t.m_fingerGameObject = hk.ImageAt("Finger", MapArt.PointerFinger(), new Vector2(170, 170), new Vector2(85, 0)).GameObject;
        hint.SetActive(false);
        t.m_hintTransform = hrt;

        var dialog = UIObjects.Create("Dialog", go.Transform);
        var drt = (RectTransform)dialog.Transform;
        drt.Place(new Vector2(0.5f, 0.5f), new Vector2(820, 260), Vector2.zero);
        t.m_dialogGroup = dialog.AddComponent<CanvasGroup>();
        var dk = new UiKit(dialog.Transform);
        var body = dk.ImageAt("Body", PanelArt.RoundedPanel(PanelArt.kBodyNormal, PanelArt.kBodyNormalBottom), new Vector2(820, 260), Vector2.zero);
        body.RaycastTarget = false;
        t.m_descLabel = dk.TextAt("Desc", "", 44, PanelArt.kDarkText, new Vector2(760, 220), Vector2.zero);
        dialog.SetActive(false);
        t.m_dialogTransform = drt;
        return t;
    }
}
