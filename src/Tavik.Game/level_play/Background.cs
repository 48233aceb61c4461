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
    /// <summary>The theme's drifting layers over the gradient; hidden under a custom or the black backdrop.</summary>
    public BackdropLayers? m_layers;

    // The layers live beside the backdrop (its scale must not stretch them) and show with it.
    protected override void OnEnable()
    {
        if (m_layers != null) m_layers.GameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (m_layers != null) m_layers.GameObject.SetActive(false);
    }

    public void SetupTheme(bool isHardLevel)
    {
        var game = m_bubbleGame != null ? m_bubbleGame : BubbleSceneManager.s_bubbleGame;
        if (game == null || m_renderer == null) return;
        var context = game.m_gameContext;
        var stage = game.m_stage;
        var custom = m_customBackground != null ? m_customBackground : CustomResources.backgroundSprite;
        int theme = context.startParam != null ? context.startParam.themeIndex : 0;
        bool layered = !context.isBlackTheme;
        if (context.useCustomBackground && custom != null)
        {
            m_renderer.Sprite = custom;
            layered = false;
        }
        else if (m_backgrounds.Length > 0)
        {
            int i = ((theme % m_backgrounds.Length) + m_backgrounds.Length) % m_backgrounds.Length;
            var info = m_backgrounds[i];
            m_renderer.Sprite = info.background;
            if (stage != null && stage.m_camera != null) stage.m_camera.BackgroundColor = info.cameraColor;
        }
        if (m_layers != null && !layered) m_layers.Clear();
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
        if (m_layers != null && layered) m_layers.Setup(BackdropArt.Get(theme), region);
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

/// <summary>The moving part of a level backdrop: the theme's strips, each drawn twice side by side so a
/// drifting one wraps, and its ambient sprites (bubbles rising, stars twinkling). Everything is made at
/// the level's set-up; a frame only moves transforms.</summary>
public class BackdropLayers : Behaviour
{
    public const int kBaseOrder = -990;
    public const int kAmbientCount = 12;

    private sealed class Band
    {
        public SpriteRenderer first = null!, second = null!;
        public float width, speed, offset, y;
    }

    private readonly List<Band> m_bands = new();
    private readonly List<SpriteRenderer> m_ambient = new();
    private RandomSprite? m_prop;
    private readonly float[] m_phase = new float[kAmbientCount];
    private readonly float[] m_baseX = new float[kAmbientCount];
    private BackdropArt.Ambient m_ambientKind;
    private Bounds m_region;
    private float m_time;

    /// <summary>The theme shown, or null when none is.</summary>
    [NonSerialized] public BackdropArt.Theme? m_theme;

    public int BandCount => m_theme != null ? m_theme.layers.Length : 0;

    /// <summary>The theme's loose prop; it picks one of the theme's pictures each time it is shown.</summary>
    public RandomSprite? Prop => m_prop;

    /// <summary>Puts the theme's layers over the region (world units, the part of the stage the backdrop covers).</summary>
    public void Setup(BackdropArt.Theme theme, Bounds region)
    {
        m_theme = theme;
        m_region = region;
        m_time = 0f;
        while (m_bands.Count < theme.layers.Length) m_bands.Add(NewBand(m_bands.Count));
        for (int i = 0; i < m_bands.Count; i++)
        {
            var band = m_bands[i];
            bool used = i < theme.layers.Length;
            band.first.GameObject.SetActive(used);
            band.second.GameObject.SetActive(used);
            if (!used) continue;
            var layer = theme.layers[i];
            var sprite = BackdropArt.LayerSprite(layer);
            band.first.Sprite = band.second.Sprite = sprite;
            band.width = region.size.x;
            band.speed = layer.speed;
            band.offset = 0f;
            band.y = region.min.y + layer.y * region.size.y;
            var scale = new Vector3(band.width, band.width, 1f);
            band.first.Transform.LocalScale = band.second.Transform.LocalScale = scale;
            band.second.GameObject.SetActive(layer.speed != 0f);
            PlaceBand(band);
        }
        SetupAmbient(theme.ambient);
        SetupProp(theme, region);
    }

    private void SetupProp(BackdropArt.Theme theme, Bounds region)
    {
        if (m_prop == null)
        {
            var r = NewRenderer("Prop", kBaseOrder + 2 * theme.layers.Length);
            r.GameObject.SetActive(false);
            m_prop = r.GameObject.AddComponent<RandomSprite>();
            m_prop.m_spriteRender = r;
        }
        var go = m_prop.GameObject;
        // Off and on again: a new level shows a new pick.
        go.SetActive(false);
        m_prop.m_sprites.Clear();
        foreach (var layer in theme.props) m_prop.m_sprites.Add(BackdropArt.LayerSprite(layer));
        if (m_prop.m_sprites.Count == 0) return;
        // Drawn over the theme's strips, under the board.
        m_prop.m_spriteRender!.SortingOrder = kBaseOrder + 2 * theme.layers.Length;
        float width = region.size.x * theme.propWidth;
        go.Transform.LocalScale = new Vector3(width, width, 1f);
        go.Transform.Position = new Vector3(region.min.x + region.size.x * theme.propAt.x, region.min.y + region.size.y * theme.propAt.y, Transform.Position.z);
        go.SetActive(true);
    }

    /// <summary>Hides every layer (a custom or the black backdrop).</summary>
    public void Clear()
    {
        m_theme = null;
        foreach (var band in m_bands)
        {
            band.first.GameObject.SetActive(false);
            band.second.GameObject.SetActive(false);
        }
        SetupAmbient(BackdropArt.Ambient.None);
        if (m_prop != null) m_prop.GameObject.SetActive(false);
    }

    private Band NewBand(int index)
    {
        var band = new Band { first = NewRenderer("Band" + index + "A", kBaseOrder + 2 * index), second = NewRenderer("Band" + index + "B", kBaseOrder + 2 * index) };
        return band;
    }

    private SpriteRenderer NewRenderer(string name, int order)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.SortingOrder = order;
        return r;
    }

    private void SetupAmbient(BackdropArt.Ambient kind)
    {
        m_ambientKind = kind;
        if (kind != BackdropArt.Ambient.None)
            while (m_ambient.Count < kAmbientCount) m_ambient.Add(NewRenderer("Ambient" + m_ambient.Count, kBaseOrder + 1));
        for (int i = 0; i < m_ambient.Count; i++)
        {
            var r = m_ambient[i];
            r.GameObject.SetActive(kind != BackdropArt.Ambient.None);
            if (kind == BackdropArt.Ambient.None) continue;
            float u = (i + 0.5f) / kAmbientCount;
            m_phase[i] = (i * 0.618f) % 1f;
            m_baseX[i] = m_region.min.x + m_region.size.x * ((u * 7.31f) % 1f);
            if (kind == BackdropArt.Ambient.RisingBubbles)
            {
                r.Sprite = BubbleArt.Get(ArtNames.PartRing);
                r.Color = new Color(1f, 1f, 1f, 0.32f);
                float s = 0.35f + 0.45f * ((i * 0.37f) % 1f);
                r.Transform.LocalScale = new Vector3(s, s, 1f);
            }
            else
            {
                r.Sprite = BubbleArt.Get(ArtNames.PartSpark);
                r.Color = new Color(1f, 0.97f, 0.85f, 0.6f);
                float s = 0.3f + 0.3f * ((i * 0.53f) % 1f);
                r.Transform.LocalScale = new Vector3(s, s, 1f);
                float y = m_region.min.y + m_region.size.y * (0.45f + 0.5f * ((i * 0.291f + 0.13f) % 1f));
                r.Transform.Position = new Vector3(m_baseX[i], y, Transform.Position.z);
            }
        }
        PlaceAmbient();
    }

    protected override void Update()
    {
        if (m_theme == null) return;
        float dt = Time.DeltaTime;
        m_time += dt;
        foreach (var band in m_bands)
        {
            if (band.speed == 0f || band.width <= 0f) continue;
            band.offset += band.speed * dt;
            // Kept in (−width, 0], so the two copies always cover the view.
            while (band.offset <= -band.width) band.offset += band.width;
            while (band.offset > 0f) band.offset -= band.width;
            PlaceBand(band);
        }
        PlaceAmbient();
    }

    private void PlaceBand(Band band)
    {
        float z = Transform.Position.z;
        float left = m_region.min.x + band.offset;
        band.first.Transform.Position = new Vector3(left + band.width / 2f, band.y, z);
        band.second.Transform.Position = new Vector3(left + band.width * 1.5f, band.y, z);
    }

    private void PlaceAmbient()
    {
        if (m_ambientKind == BackdropArt.Ambient.None) return;
        float z = Transform.Position.z;
        float height = m_region.size.y;
        for (int i = 0; i < m_ambient.Count; i++)
        {
            var r = m_ambient[i];
            if (m_ambientKind == BackdropArt.Ambient.RisingBubbles)
            {
                // Each bubble takes 14 to 22 seconds to rise through the view and comes round again.
                float period = 14f + 8f * m_phase[i];
                float t = (m_time / period + m_phase[i]) % 1f;
                float y = m_region.min.y - 0.5f + (height + 1f) * t;
                float x = m_baseX[i] + 0.25f * MathF.Sin(m_time * 1.3f + 6.28f * m_phase[i]);
                r.Transform.Position = new Vector3(x, y, z);
            }
            else
            {
                float k = 0.5f + 0.5f * MathF.Sin(m_time * (0.8f + m_phase[i]) + 6.28f * m_phase[i]);
                var c = r.Color;
                r.Color = new Color(c.r, c.g, c.b, 0.15f + 0.55f * k);
            }
        }
    }
}
