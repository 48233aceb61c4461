/*
 * Builds a tappable gift box and runs its opening and closing as one routine. A tap only raises
 * m_onClickEvent; the owner decides whether to call Open. OpenCo then plays the opening, sets
 * m_shouldReward, raises m_onOpenEvent and waits for RequestClose before it queues the closing
 * animation. Start leaves the box invisible, so SetState must be called to fade it in. The
 * skeleton and its painted sprites are kept per runtime and shared by the boxes.
 */
using System.Collections;
using Tavik.Engine;
using static Tavik.ArtColors;

namespace Tavik;

/// <summary>A gift box on a canvas: it idles while it can be tapped, opens on <see cref="Open"/> (its lid
/// flies off and the reward may be shown), and closes again once asked.</summary>
public class GiftBox2 : Behaviour
{
    public const string kSkeletonPath = "Widgets/GiftBox";

    public SkeletonGraphic? m_skeleton;
    public string m_openAnimationStr = "open";
    public string m_idleAnimationStr = "idle";
    public string m_closeAnimationStr = "close";
    public GameObject? m_clickableState, m_disabledState;
    public CanvasGroup? m_canvasGroup;
    public Button? m_openButton;
    /// <summary>
    /// True from Open until one frame after the closing animation is queued, so it can drop while
    /// the lid is still closing.
    /// </summary>
    public bool m_isOpening { get; private set; }
    public event Action? m_onClickEvent;
    public event Action? m_onOpenEvent;
    /// <summary>
    /// Stays true after closing, until the next Open clears it.
    /// </summary>
    public bool m_shouldReward { get; private set; }
    private bool m_requestClose;

    /// <summary>Makes a box of the given height under a canvas rectangle.</summary>
    public static GiftBox2 Create(Transform parent, float height)
    {
        var go = UIObjects.Create("GiftBox", parent);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(height, height);
        var box = go.AddComponent<GiftBox2>();
        box.m_canvasGroup = go.AddComponent<CanvasGroup>();
        var hit = go.AddComponent<Image>();
        // The clear image gives the button its tap area; the skeleton drawn over it ignores
        // raycasts.
        hit.Color = Color.clear;
        box.m_openButton = go.AddComponent<Button>();
        box.m_openButton.TargetGraphic = hit;
        var spine = UIObjects.Create("Skeleton", go.Transform);
        var srt = (RectTransform)spine.Transform;
        // Anchors and pivot share the bottom centre, so the skeleton stands on the lower edge of
        // the box's rectangle.
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = new Vector2(0.5f, 0f);
        srt.SizeDelta = new Vector2(height, height);
        srt.AnchoredPosition = Vector2.zero;
        box.m_skeleton = spine.AddComponent<SkeletonGraphic>();
        box.m_skeleton.RaycastTarget = false;
        var data = Skeleton();
        if (data != null) box.m_skeleton.Initialize(data);
        return box;
    }

    /// <summary>
    /// The tried flag lets a failed read be remembered: later calls return null without loading or
    /// logging again.
    /// </summary>
    private sealed class Holder { public SkeletonData? data; public bool tried; }

    /// <summary>The box's skeleton, read once per run.</summary>
    public static SkeletonData? Skeleton()
    {
        var h = Runtime.Current.GetService(() => new Holder());
        if (h.tried) return h.data;
        h.tried = true;
        var text = Resources.Load<TextAsset>(kSkeletonPath);
        h.data = text == null ? null : SkeletonJson.Read(text.Text, Picture);
        if (h.data == null) Log.Error("GiftBox2: no skeleton {0}", kSkeletonPath);
        return h.data;
    }

    protected override void Start()
    {
        if (m_openButton != null) m_openButton.OnClick.AddListener(() => m_onClickEvent?.Invoke());
        if (m_canvasGroup != null) m_canvasGroup.Alpha = 0f;
    }

    public void SetState(bool isClickable)
    {
        m_clickableState?.SetActive(isClickable);
        m_disabledState?.SetActive(!isClickable);
        if (m_openButton != null) m_openButton.Interactable = isClickable;
        if (m_canvasGroup != null)
        {
            // The tween's callback holds this local, so it keeps fading the same group even if the
            // field changes.
            var g = m_canvasGroup;
            // Each call restarts the fade from 0, even on a box that is already visible.
            Tween.Virtual(0f, 1f, 0.15f, v => g.Alpha = v);
        }
        if (isClickable) m_skeleton?.AnimationState?.SetAnimation(0, m_idleAnimationStr, true);
    }

    public void Open()
    {
        if (m_isOpening) return;
        m_isOpening = true;
        m_shouldReward = false;
        // Drops any request made before this opening; one made after this point is kept until
        // OpenCo looks for it.
        m_requestClose = false;
        // Nothing in the open and close cycle turns the button back on; that takes a
        // SetState(true), which also restarts the idle animation.
        if (m_openButton != null) m_openButton.Interactable = false;
        StartRoutine(OpenCo());
    }

    public void RequestClose() => m_requestClose = true;

    private IEnumerator OpenCo()
    {
        yield return null;
        var state = m_skeleton?.AnimationState;
        var cur = state?.GetCurrent(0);
        // Ends the idle loop and hurries what is left of it: one second of idle plays out in 0.2
        // s.
        if (cur != null) { cur.Loop = false; cur.TimeScale = 5f; }
        // With nothing playing, the opening starts at once; otherwise it is queued behind the
        // idle. Without an animation state the entry is null, the wait below is skipped and the
        // reward is still released. The entry must stay on track 0 until it completes, as the wait
        // checks for both.
        var open = state == null ? null : cur == null ? state.SetAnimation(0, m_openAnimationStr, false) : state.AddAnimation(0, m_openAnimationStr, false, 0.1f);
        while (open != null && (state!.GetCurrent(0) != open || !open.IsComplete)) yield return null;
        // Set before the event, so its handlers already see it as true.
        m_shouldReward = true;
        m_onOpenEvent?.Invoke();
        // Lets at least one frame pass after the event, even when closing was requested during the
        // opening.
        do yield return null; while (!m_requestClose);
        state?.AddAnimation(0, m_closeAnimationStr, false, 0f);
        yield return null;
        m_isOpening = false;
    }

    // ---- the box's pictures ----

    private sealed class SpriteCache : Dictionary<string, Sprite?> { }

    private static Sprite? Picture(string name)
    {
        var cache = Runtime.Current.GetService(() => new SpriteCache());
        // Unknown names are cached as null, so a hit may return null as well.
        if (cache.TryGetValue(name, out var s)) return s;
        (int w, int h, Action<ArtCanvas>)? look = name switch
        {
            "giftbox/box" => (3, 3, k =>
            {
                k.Outlined(Sd.Box(0, -0.4f, 2.5f, 2.2f, 0.25f), Sphere(Hex(0xE8413C), -1f, 1f, 4f, 0.8f), 0.14f);
                // Painted after the body, so the ribbon lies on top of it.
                k.Fill(Sd.Box(0, -0.4f, 0.45f, 2.2f), Hex(0xF6C623));
            }
            ),
            "giftbox/lid" => (4, 2, k =>
            {
                k.Outlined(Sd.Box(0, -0.6f, 3.4f, 0.8f, 0.2f), Sphere(Hex(0xF25A55), -1.4f, 0.4f, 4f, 0.8f), 0.14f);
                k.Fill(Sd.Box(0, -0.6f, 0.5f, 0.8f), Hex(0xF6C623));
                // The two loops of the bow mirror each other in x and in angle.
                k.Outlined(Sd.Ellipse(-0.7f, 0.75f, 0.75f, 0.45f, 25f), Hex(0xF6C623), 0.1f);
                k.Outlined(Sd.Ellipse(0.7f, 0.75f, 0.75f, 0.45f, -25f), Hex(0xF6C623), 0.1f);
            }
            ),
            "giftbox/glow" => (4, 4, k => k.Fill(Sd.Circle(0, 0, 3.8f), Radial(WithAlpha(Hex(0xFFF3B0), 0.9f), WithAlpha(Hex(0xFFF3B0), 0f), 0, 0, 3.8f), 4f)),
            _ => null,
        };
        if (look == null) { cache[name] = null; return null; }
        var (cw, ch, paint) = look.Value;
        // The 64 here and the one given to Sprite.Create belong together: at 64 pixels to a unit,
        // the 3 by 3 box is 192 pixels wide and comes out 3 units wide again.
        var canvas = new ArtCanvas(64, cw, ch);
        paint(canvas);
        var texture = new Texture2D(canvas.Width, canvas.Height, "GiftBox " + name);
        texture.SetPixels32(canvas.ToPixels());
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, canvas.Width, canvas.Height), new Vector2(0.5f, 0.5f), 64);
        cache[name] = sprite;
        return sprite;
    }
}
