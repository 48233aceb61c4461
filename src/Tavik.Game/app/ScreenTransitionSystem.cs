using Tavik.Engine;

namespace Tavik;

/// <summary>Keeps one picture of the screen for a transition: a camera drawn once into a screen-sized
/// texture, shown by a sprite renderer over the next screen and faded out.</summary>
public sealed class ScreenTransitionSystem : Behaviour
{
    public const float kFadeOutSeconds = 0.25f;

    private Texture2D? m_screenTexture;

    public bool m_hasScreenTexture { get; private set; }
    public Sprite? m_screenSprite { get; private set; }
    public Texture2D? ScreenTexture => m_screenTexture;

    protected override void Start() => EnsureTexture();

    private void EnsureTexture()
    {
        if (m_screenTexture != null) return;
        m_screenTexture = new Texture2D(Screen.Width, Screen.Height, "ScreenCapture") { Smooth = true };
        m_screenSprite = Sprite.Create(m_screenTexture, new Rect(0, 0, m_screenTexture.Width, m_screenTexture.Height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>Draws the camera once into the screen texture; the capture is kept until <see cref="ClearScreen"/>.</summary>
    public void SaveScreen(Camera camera)
    {
        EnsureTexture();
        if (camera.RenderInto(m_screenTexture!)) m_hasScreenTexture = true;
        else Log.Warning("ScreenTransitionSystem: the screen could not be captured");
    }

    public void ClearScreen() => m_hasScreenTexture = false;

    /// <summary>Shows the capture on the renderer in opaque white, and enables the renderer exactly when there is one.</summary>
    public void SetupRenderer(Camera camera, SpriteRenderer renderer)
    {
        if (m_hasScreenTexture)
        {
            renderer.Sprite = m_screenSprite;
            renderer.Color = Color.white;
        }
        renderer.Enabled = m_hasScreenTexture;
    }

    public void FadeOutScreen(SpriteRenderer renderer)
    {
        if (!renderer.Enabled) return;
        renderer.DOFade(0f, kFadeOutSeconds).OnComplete(() => renderer.Enabled = false);
    }
}
