using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Base of the tutorial overlays: shown with the running level and one piece of data, finished
/// when the player has done the one thing it asks for. The manager polls <see cref="m_isCompleted"/> and
/// then closes and destroys the panel.</summary>
public class TutorialPanel : UIPanel
{
    [NonSerialized] public bool m_isCompleted;
    [NonSerialized] public BubbleGame? m_bubbleGame;
    [NonSerialized] public object? m_data;
    /// <summary>The overlay checks for the player's answer: the automated player answers then.</summary>
    [NonSerialized] public bool m_isWaitingForTouch;
    /// <summary>Logged when an aim lesson's demonstration starts waiting for the player's touch (start-up is
    /// measured up to it: from here on the level waits for the player).</summary>
    public const string kWaitsForTouchLogLine = "tvProfile: Lesson waits for the player's touch";
    /// <summary>A touch handed in by the automated player; counts inside the spotlight.</summary>
    [NonSerialized] public bool m_injectedTouch;

    public void Show(BubbleGame bubbleGame, object? data)
    {
        m_bubbleGame = bubbleGame;
        m_data = data;
        OpenPanel(false);
        OnShow();
    }

    protected virtual void OnShow() { }

    /// <summary>The automated player's tap on whatever the overlay points at.</summary>
    public void InjectTouch() => m_injectedTouch = true;

    protected InventoryBooster? Booster => m_data as InventoryBooster;

    /// <summary>The primary pointer is down in this frame.</summary>
    protected bool IsTouch() => m_injectedTouch || Input.GetMouseButton(0);

    /// <summary>A touch whose screen position lies in the spotlight as the panel's camera sees it.</summary>
    public bool IsTouchInside(RectTransform? mask)
    {
        if (m_injectedTouch) return true;
        if (!Input.GetMouseButton(0) || mask == null) return false;
        var camera = m_canvas != null ? m_canvas.RootCanvas.WorldCamera : null;
        return UISystem.RectangleContainsScreenPoint(mask, Input.MousePosition, camera);
    }

    /// <summary>The description: the term's translation, or the template's text when it has none.</summary>
    public static void SetDescription(Label? label, string term)
    {
        if (label == null) return;
        var text = LanguageManager2.Instance.GetTr(term);
        if (!string.IsNullOrEmpty(text) && text != term) label.Text = text;
    }

    /// <summary>The booster's term: prefix + item name.</summary>
    protected string BoosterTerm(string prefix)
    {
        var booster = Booster;
        return prefix + (booster != null ? booster.m_itemName.ToString() : "");
    }

    protected IEnumerator WaitOpenedCo()
    {
        while (m_state != State.Opened) yield return null;
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.Alpha = 0f;
    }

    /// <summary>Shows the mask group one order below the panel's canvas (keepOrder leaves it).</summary>
    protected void ShowMask(GameObject? maskGroup, bool keepOrder = false)
    {
        if (maskGroup == null) return;
        var group = maskGroup.GetComponent<Canvas>();
        if (!keepOrder && group != null && m_canvas != null) group.SortingOrder = m_canvas.SortingOrder - 1;
        maskGroup.SetActive(true);
    }

    protected static IEnumerator WaitTweenCo(Tweener? tween)
    {
        while (tween != null && tween.IsActive) yield return null;
    }

    /// <summary>Room left round a slot inside the spotlight, in canvas units.</summary>
    public const float kSpotlightMargin = 24f;

    /// <summary>Sizes the spotlight to the slot it explains (plus a margin) and gives the slot's centre in
    /// the world, where the spotlight goes; without a slot, the fallback point and the spotlight's own size.</summary>
    public static Vector3 FitSpotlight(RectTransform? spot, RectTransform? slot, Vector3 fallback)
    {
        if (spot == null || slot == null) return fallback;
        var bounds = GameUtility.GetBoundsInWorld(slot);
        var parent = spot.Parent;
        var scale = parent != null ? parent.LossyScale : Vector3.one;
        float sx = MathF.Abs(scale.x) > 1e-6f ? bounds.size.x / MathF.Abs(scale.x) : 0f;
        float sy = MathF.Abs(scale.y) > 1e-6f ? bounds.size.y / MathF.Abs(scale.y) : 0f;
        float side = MathF.Max(sx, sy) + 2f * kSpotlightMargin;
        if (side > 2f * kSpotlightMargin) spot.SizeDelta = new Vector2(side, side);
        return bounds.center;
    }

    /// <summary>Grows the spotlight from 0.2 and moves it to the world point; waits for both.</summary>
    protected static IEnumerator SpotlightToCo(RectTransform? mask, Vector3 target, float seconds, bool move)
    {
        if (mask == null) yield break;
        mask.LocalScale = Vector3.one * 0.2f;
        var grow = mask.DOScale(1f, seconds);
        Tweener? slide = null;
        if (move)
        {
            mask.AnchoredPosition = Vector2.zero;
            slide = mask.DOMove(new Vector3(target.x, target.y, mask.Position.z), seconds);
        }
        else mask.Position = new Vector3(target.x, target.y, mask.Position.z);
        yield return WaitTweenCo(grow);
        yield return WaitTweenCo(slide);
    }

    protected void Complete(params GameObject?[] hide)
    {
        foreach (var go in hide)
            if (go != null) go.SetActive(false);
        m_isWaitingForTouch = false;
        m_isCompleted = true;
    }

    /// <summary>Waits for a touch (inside the mask when one is given), one check per frame.</summary>
    protected IEnumerator WaitTouchCo(RectTransform? inside)
    {
        m_isWaitingForTouch = true;
        while (true)
        {
            if (inside != null ? IsTouchInside(inside) : IsTouch()) break;
            yield return null;
        }
        m_injectedTouch = false;
    }
}
