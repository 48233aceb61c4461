using Tavik.Engine;

namespace Tavik;

/// <summary>Holds the skin elements of one dialog and switches them all between the normal look (0) and the
/// hard-level look (1).</summary>
public class PanelSkinManager : Behaviour
{
    /// <summary>The elements in the order they registered; never shrinks.</summary>
    public readonly List<BasePanelSkin> m_skins = new();

    public void AddSkin(BasePanelSkin skin) => m_skins.Add(skin);

    public void ChangeSkin(int index)
    {
        foreach (var skin in m_skins)
        {
            if (skin == null) continue;
            try { skin.SetSkin(index); }
            catch (Exception e) { Log.Exception(e, "PanelSkinManager.ChangeSkin " + skin.Name); }
        }
    }

    /// <summary>The hard-level flag as a skin index.</summary>
    public void ChangeSkin(bool hard) => ChangeSkin(hard ? 1 : 0);
}

/// <summary>One element with a look per skin index. It registers itself with the nearest manager the first
/// time it is enabled, and only then: an element that found no manager stays unregistered.</summary>
public abstract class BasePanelSkin : Behaviour
{
    public bool m_skinIsAdded { get; private set; }

    protected override void OnEnable()
    {
        if (m_skinIsAdded) return;
        m_skinIsAdded = true;
        var manager = GetComponentInParent<PanelSkinManager>();
        if (manager != null) manager.AddSkin(this);
    }

    public abstract void SetSkin(int index);

    /// <summary>A template whose look list is shorter than the index keeps its current look.</summary>
    protected static bool Has<T>(T[]? list, int index) => list != null && index >= 0 && index < list.Length;
}

/// <summary>Swaps an image's sprite; an empty entry hides the image for that look.</summary>
public class PanelSkinImage : BasePanelSkin
{
    public Image? m_image;
    public Sprite?[] m_skinSprites = Array.Empty<Sprite?>();

    public override void SetSkin(int index)
    {
        if (m_image == null) m_image = GetComponent<Image>();
        if (m_image == null || !Has(m_skinSprites, index)) return;
        var sprite = m_skinSprites[index];
        if (sprite != null) m_image.Sprite = sprite;
        m_image.Enabled = sprite != null;
    }
}

/// <summary>Sets a label's colour.</summary>
public class PanelSkinFontColor : BasePanelSkin
{
    public Label? m_text;
    public Color[] m_colors = Array.Empty<Color>();

    public override void SetSkin(int index)
    {
        if (m_text == null) m_text = GetComponent<Label>();
        if (m_text == null || !Has(m_colors, index)) return;
        m_text.Color = m_colors[index];
    }
}

/// <summary>Sets a label's font material.</summary>
public class PanelSkinFontMaterial : BasePanelSkin
{
    public Label? m_text;
    public Material?[] m_materials = Array.Empty<Material?>();

    public override void SetSkin(int index)
    {
        if (m_text == null) m_text = GetComponent<Label>();
        if (m_text == null || !Has(m_materials, index)) return;
        m_text.Material = m_materials[index];
    }
}

/// <summary>Re-skins many images and labels at once; a target marked disabled keeps its look.</summary>
public class PanelSkinBatch : BasePanelSkin
{
    [Serializable]
    public class ImageTarget
    {
        public Image?[] images = Array.Empty<Image?>();
        public Sprite?[] sprites = Array.Empty<Sprite?>();
        public bool disabled;
    }

    [Serializable]
    public class FontColorTarget
    {
        public Label?[] labels = Array.Empty<Label?>();
        public Color[] colors = Array.Empty<Color>();
        public bool disabled;
    }

    [Serializable]
    public class FontMaterialTarget
    {
        public Label?[] labels = Array.Empty<Label?>();
        public Material?[] materials = Array.Empty<Material?>();
        public bool disabled;
    }

    public ImageTarget[] imageTargets = Array.Empty<ImageTarget>();
    public FontColorTarget[] m_fontColorTargets = Array.Empty<FontColorTarget>();
    public FontMaterialTarget[] m_fontMaterialTargets = Array.Empty<FontMaterialTarget>();

    public override void SetSkin(int index)
    {
        foreach (var t in imageTargets)
        {
            if (t == null || t.disabled || !Has(t.sprites, index)) continue;
            foreach (var image in t.images)
                if (image != null) image.Sprite = t.sprites[index];
        }
        foreach (var t in m_fontColorTargets)
        {
            if (t == null || t.disabled || !Has(t.colors, index)) continue;
            foreach (var label in t.labels)
                if (label != null) label.Color = t.colors[index];
        }
        foreach (var t in m_fontMaterialTargets)
        {
            if (t == null || t.disabled || !Has(t.materials, index)) continue;
            foreach (var label in t.labels)
                if (label != null) label.Material = t.materials[index];
        }
    }
}

/// <summary>Pieces of the hard look that the level panels share.</summary>
public static class LevelPanelParts
{
    /// <summary>The tilted "HARD" badge at the top-left corner of a panel's body, hidden until a hard level
    /// shows it.</summary>
    public static GameObject HardLevelBadge(UiKit ui)
    {
        var hard = UiKit.Pin(ui.Image("Hard", PanelArt.Capsule(), 230, 64), new Vector2(0, 1), new Vector2(120, 8));
        hard.Color = Color.Hex("#D6246E");
        hard.Transform.LocalRotation = Quaternion.Euler(0, 0, 10);
        ui.Under(hard.Transform, () => UiKit.Fill(ui.Outlined("Label", UiKit.Tr("HardLevel", "HARD"), 40, 230, 64)));
        hard.GameObject.SetActive(false);
        return hard.GameObject;
    }
}
