using Tavik.Engine;

namespace Tavik;

/// <summary>A full-screen black cover that fades in and out (the game scene hides its set-up behind it).</summary>
public sealed class BlackLoading : Behaviour
{
    public Canvas? m_canvas;
    public float m_fadeInDuration = 0.15f;
    public float m_fadeOutDuration = 0.15f;
    public Image? m_blackImage;
    public bool m_isFading;

    private Tweener? m_fade;

    public bool IsFading() => m_isFading;

    /// <summary>Shows the cover and fades it from clear to black.</summary>
    public void StartFadeIn()
    {
        GameObject.SetActive(true);
        StopFade();
        if (m_blackImage != null) m_blackImage.Color = new Color(0f, 0f, 0f, 0f);
        m_isFading = true;
        if (m_blackImage == null)
        {
            m_isFading = false;
            return;
        }
        m_fade = m_blackImage.DOFade(1f, m_fadeInDuration).OnComplete(() => m_isFading = false);
    }

    /// <summary>Fades the cover out and hides it; nothing when it is not showing.</summary>
    public void StartFadeOut()
    {
        if (!GameObject.ActiveInHierarchy) return;
        m_isFading = true;
        StopFade();
        if (m_blackImage == null)
        {
            FadeOutDone();
            return;
        }
        m_fade = m_blackImage.DOFade(0f, m_fadeOutDuration).OnComplete(FadeOutDone);
    }

    private void FadeOutDone()
    {
        m_isFading = false;
        if (EngineObject.IsAlive(GameObject)) GameObject.SetActive(false);
    }

    private void StopFade()
    {
        m_fade?.Kill();
        m_fade = null;
    }

    protected override void OnDisable() => m_isFading = false;

    /// <summary>Builds a hidden cover: a root canvas over the camera's view (over the screen without one).</summary>
    public static BlackLoading Create(Camera? camera, int sortingOrder)
    {
        var canvas = UIObjects.CreateCanvas("BlackLoading", camera, sortingOrder);
        var go = canvas.GameObject;
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        var cover = go.AddComponent<BlackLoading>();
        cover.m_canvas = canvas;
        cover.m_blackImage = image;
        return cover;
    }
}
