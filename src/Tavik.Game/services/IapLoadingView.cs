using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The veil over every screen while a purchase or a restore runs: it fades in on Show and out on
/// Hide (both on unscaled time, so it also works while the game is paused), and takes every tap meanwhile. A
/// Hide during the fade-in waits for it; a Show during the fade-out does nothing, so the veil ends hidden.</summary>
public sealed class IapLoadingView : Behaviour
{
    public const float kFadeInSeconds = 0.15f;
    public const float kFadeOutSeconds = 0.2f;
    public const int kSortingOrder = 19000;

    public CanvasGroup? m_canvasGroup;
    public bool m_isShowing;
    public bool m_isHiding;

    public bool IsShowing() => m_isShowing;
    public bool IsHiding() => m_isHiding;

    public void Show()
    {
        if (GameObject.ActiveSelf) return;
        GameObject.SetActive(true);
        if (m_canvasGroup != null) m_canvasGroup.alpha = 0f;
        m_isShowing = true;
        StartRoutine(FadeInCo());
    }

    public void Hide()
    {
        if (!GameObject.ActiveSelf || m_isHiding) return;
        m_isHiding = true;
        StartRoutine(FadeOutCo());
    }

    private IEnumerator FadeInCo()
    {
        yield return null;
        yield return FadeCo(1f, kFadeInSeconds);
        m_isShowing = false;
    }

    private IEnumerator FadeOutCo()
    {
        while (m_isShowing) yield return null;
        yield return FadeCo(0f, kFadeOutSeconds);
        GameObject.SetActive(false);
        m_isHiding = false;
    }

    private IEnumerator FadeCo(float to, float seconds)
    {
        var group = m_canvasGroup;
        if (group == null) yield break;
        float from = group.alpha;
        for (float t = 0f; t < seconds; t += Time.UnscaledDeltaTime)
        {
            group.alpha = Mathf.Lerp(from, to, t / seconds);
            yield return null;
        }
        group.alpha = to;
    }

    protected override void OnDisable()
    {
        // Deactivated from outside mid-fade: nothing is left half-way.
        m_isShowing = false;
        m_isHiding = false;
    }

    /// <summary>The veil: a screen canvas with a dark cover and a "please wait" line, inactive at first.</summary>
    public static IapLoadingView Create(Transform? parent = null)
    {
        var canvas = UIObjects.CreateCanvas("IapLoadingView", null, kSortingOrder);
        if (parent != null) canvas.Transform.SetParent(parent, false);
        canvas.GameObject.AddComponent<CanvasScaler>();
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var ui = new UiKit(canvas.Transform);
        var cover = ui.Layer("Cover");
        cover.GameObject.AddComponent<Image>().Color = new Color(0.04f, 0.05f, 0.12f, 0.6f);
        ui.OutlinedAt("Label", UiKit.Tr("PleaseWait", "Please wait..."), 64, new Vector2(900, 120), Vector2.zero);
        canvas.GameObject.SetActive(false);
        var view = canvas.GameObject.AddComponent<IapLoadingView>();
        view.m_canvasGroup = group;
        return view;
    }
}
