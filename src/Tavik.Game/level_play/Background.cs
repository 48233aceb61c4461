using Tavik.Engine;

namespace Tavik;

/// <summary>The level's backdrop: a theme's picture and camera colour, scaled to cover the stage below the
/// top bar (the whole stage in the black theme or with the tight bar).</summary>
public class Background : Behaviour
{
    [Serializable]
    public class BackgroundInfo
    {
        [NonSerialized] public Sprite? background;
        public Color cameraColor;
    }

    public SpriteRenderer? m_renderer;
    public BackgroundInfo[] m_backgrounds = Array.Empty<BackgroundInfo>();
    [NonSerialized] public BubbleGame? m_bubbleGame;
    /// <summary>The desktop player's own background, when one is loaded.</summary>
    [NonSerialized] public Sprite? m_customBackground;

    public void SetupTheme(bool isHardLevel)
    {
        var game = m_bubbleGame != null ? m_bubbleGame : BubbleSceneManager.s_bubbleGame;
        if (game == null || m_renderer == null) return;
        var context = game.m_gameContext;
        var stage = game.m_stage;
        var custom = m_customBackground != null ? m_customBackground : CustomResources.backgroundSprite;
        if (context.useCustomBackground && custom != null)
        {
            m_renderer.Sprite = custom;
        }
        else if (m_backgrounds.Length > 0)
        {
            int theme = context.startParam != null ? context.startParam.themeIndex : 0;
            int i = ((theme % m_backgrounds.Length) + m_backgrounds.Length) % m_backgrounds.Length;
            var info = m_backgrounds[i];
            m_renderer.Sprite = info.background;
            if (stage != null && stage.m_camera != null) stage.m_camera.BackgroundColor = info.cameraColor;
        }
        if (stage == null || m_renderer.Sprite == null) return;
        var region = stage.m_worldBounds;
        var hud = game.m_hud;
        if (hud != null && !hud.IsTopBarInTightMode() && !context.isBlackTheme)
        {
            float top = hud.GetTopBarBounds().min.y;
            if (top < region.max.y && top > region.min.y)
            {
                float bottom = region.min.y;
                region = new Bounds(new Vector3(region.center.x, (top + bottom) / 2f, 0f), new Vector3(region.size.x, top - bottom, 0f));
            }
        }
        var size = m_renderer.Sprite.WorldSize;
        float scale = Math.Max(size.x > 0f ? region.size.x / size.x : 1f, size.y > 0f ? region.size.y / size.y : 1f);
        Transform.LocalPosition = new Vector3(0f, region.center.y, Transform.LocalPosition.z);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>A vertical gradient from a top to a bottom colour, as a small texture the renderer stretches.</summary>
    public static Sprite Gradient(Color top, Color bottom, string name)
    {
        const int w = 64, h = 64;
        var texture = new Texture2D(w, h, name);
        for (int y = 0; y < h; y++)
        {
            var c = (Color32)Color.Lerp(bottom, top, y / (float)(h - 1));
            for (int x = 0; x < w; x++) texture.SetPixel(x, y, c);
        }
        texture.Apply();
        return Sprite.Create(texture, 16f);
    }
}
