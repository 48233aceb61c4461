using Tavik.Engine;

namespace Tavik;

/// <summary>Builds the parts of the level's code-made panel templates in one look: a rounded body with a soft
/// shadow and a coloured header band (both with a darker hard-level variant), glossy capsule buttons, round
/// close buttons, icons, labels and coin prices.</summary>
public static class PanelKit
{
    public static readonly Color Green = Color.Hex("#43C24F");
    public static readonly Color Red = Color.Hex("#EC4B3E");
    public static readonly Color Grey = Color.Hex("#9AA0B2");
    public static readonly Color Blue = Color.Hex("#3A8FEA");
    public static readonly Color Purple = Color.Hex("#8C4FE0");
    public static readonly Color Orange = Color.Hex("#F49A22");
    public static readonly Color LightText = Color.Hex("#F1E9FF");
    public static readonly Color TextOutline = new(0.1f, 0.06f, 0.2f, 0.55f);

    /// <summary>The body of a dialog and the parts its skin switches.</summary>
    public sealed class Frame
    {
        /// <summary>Holds the shadow and the body; the show and hide animations scale it.</summary>
        public RectTransform window = null!;
        public RectTransform body = null!;
        public Image header = null!;
        public Label title = null!;
    }

    /// <summary>A centred body of the given size with its shadow and a header band of the given colours;
    /// each part carries a skin element with its hard-level variant.</summary>
    public static Frame AddFrame(Transform panel, Vector2 size, string title, Color headerTop, Color headerBottom, float headerHeight = 150f)
    {
        var window = UIObjects.Create("Window", panel);
        var wrt = (RectTransform)window.Transform;
        wrt.Place(new Vector2(0.5f, 0.5f), size, Vector2.zero);
        var shadow = AddImage(window.Transform, "Shadow", PanelArt.Shadow(), size + new Vector2(56, 56), new Vector2(0, -18));
        shadow.Type = ImageType.Sliced;

        var bodyImage = AddImage(window.Transform, "Body", PanelArt.RoundedPanel(PanelArt.kBodyNormal, PanelArt.kBodyNormalBottom), size, Vector2.zero);
        bodyImage.Type = ImageType.Sliced;
        bodyImage.RaycastTarget = true;
        AddImageSkin(bodyImage, PanelArt.RoundedPanel(PanelArt.kBodyNormal, PanelArt.kBodyNormalBottom), PanelArt.RoundedPanel(PanelArt.kBodyHard, PanelArt.kBodyHardBottom));
        var body = bodyImage.RectTransform;

        var headerGo = UIObjects.Create("Header", body);
        var hrt = (RectTransform)headerGo.Transform;
        hrt.AnchorMin = new Vector2(0, 1);
        hrt.AnchorMax = new Vector2(1, 1);
        hrt.Pivot = new Vector2(0.5f, 1);
        hrt.SizeDelta = new Vector2(0, headerHeight);
        hrt.AnchoredPosition = Vector2.zero;
        var header = headerGo.AddComponent<Image>();
        header.Sprite = PanelArt.RoundedPanel(headerTop, headerBottom, 44, topOnly: true);
        header.Type = ImageType.Sliced;
        header.RaycastTarget = false;
        AddImageSkin(header, header.Sprite, PanelArt.RoundedPanel(PanelArt.kHeaderHard, PanelArt.kHeaderHardBottom, 44, topOnly: true));

        var label = AddText(headerGo.Transform, "Title", title, 70, Color.white, Vector2.zero, Vector2.zero);
        ((RectTransform)label.Transform).Stretch();
        label.OutlineColor = TextOutline;
        label.OutlineWidth = 3f;
        return new Frame { window = wrt, body = body, header = header, title = label };
    }

    public static void AddImageSkin(Image image, Sprite? normal, Sprite? hard)
    {
        var skin = image.GameObject.AddComponent<PanelSkinImage>();
        skin.m_image = image;
        skin.m_skinSprites = new[] { normal, hard };
    }

    /// <summary>Dark text on the light body, light text on the hard look's dark body.</summary>
    public static void AddTextSkin(Label label)
    {
        var skin = label.GameObject.AddComponent<PanelSkinFontColor>();
        skin.m_text = label;
        skin.m_colors = new[] { label.Color, LightText };
    }

    public static Image AddImage(Transform parent, string name, Sprite? sprite, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var go = UIObjects.Create(name, parent);
        ((RectTransform)go.Transform).Place(anchor ?? new Vector2(0.5f, 0.5f), size, position);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
        img.PreserveAspect = sprite != null && sprite.Border.Equals(default(Vector4));
        return img;
    }

    /// <summary>A plain rounded rectangle of one colour.</summary>
    public static Image AddBlock(Transform parent, string name, Color color, Vector2 size, Vector2 position, float radius = 30f)
    {
        var go = UIObjects.Create(name, parent);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), size, position);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img;
    }

    public static Label AddText(Transform parent, string name, string text, float fontSize, Color color, Vector2 size, Vector2 position,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = UIObjects.Create(name, parent);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), size, position);
        var l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Alignment = alignment;
        return l;
    }

    /// <summary>White bold-looking text with a dark outline, for coloured backgrounds.</summary>
    public static Label AddOutlinedText(Transform parent, string name, string text, float fontSize, Vector2 size, Vector2 position,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var l = AddText(parent, name, text, fontSize, Color.white, size, position, alignment);
        l.OutlineColor = TextOutline;
        l.OutlineWidth = 3f;
        return l;
    }

    /// <summary>A big glossy capsule button with a darker lip below it and a white label.</summary>
    public static Button AddButton(Transform parent, string name, string text, Vector2 size, Vector2 position, Color color, float fontScale = 0.42f)
    {
        var go = UIObjects.Create(name, parent);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), size, position);

        var lip = AddImage(go.Transform, "Lip", PanelArt.ButtonFace(), size, new Vector2(0, -10));
        lip.Type = ImageType.Sliced;
        lip.Color = new Color(color.r * 0.62f, color.g * 0.62f, color.b * 0.62f, 1f);
        var face = AddImage(go.Transform, "Face", PanelArt.ButtonFace(), size, Vector2.zero);
        face.Type = ImageType.Sliced;
        face.Color = color;
        face.RaycastTarget = true;
        var gloss = AddImage(go.Transform, "Gloss", PanelArt.ButtonGloss(), size - new Vector2(16, 10), new Vector2(0, 2));
        gloss.Type = ImageType.Sliced;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = face;
        UIButtonSound.Add(b, UIButtonSound.ButtonType.Click);

        if (text.Length > 0)
        {
            var label = AddOutlinedText(go.Transform, "Label", text, size.y * fontScale, Vector2.zero, new Vector2(0, 2));
            ((RectTransform)label.Transform).Stretch();
        }
        return b;
    }

    /// <summary>The round red close button, usually on the corner of a dialog.</summary>
    public static Button AddCloseButton(Transform parent, Vector2 position, float size = 116f, Vector2? anchor = null)
    {
        var go = UIObjects.Create("CloseButton", parent);
        ((RectTransform)go.Transform).Place(anchor ?? new Vector2(1, 1), new Vector2(size, size), position);
        var img = go.AddComponent<Image>();
        img.Sprite = PanelArt.CloseCross();
        img.PreserveAspect = true;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    /// <summary>A coin icon and a price label side by side inside a parent (a button, usually).</summary>
    public static Label AddCoinPrice(Transform parent, string price, float fontSize, Vector2 position)
    {
        var group = UIObjects.Create("Price", parent);
        ((RectTransform)group.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(260, fontSize * 1.4f), position);
        AddImage(group.Transform, "Coin", PanelArt.Coin(), new Vector2(fontSize * 1.25f, fontSize * 1.25f), new Vector2(-fontSize * 1.1f, 0));
        var label = AddOutlinedText(group.Transform, "Value", price, fontSize, new Vector2(300, fontSize * 1.4f), new Vector2(fontSize * 0.3f + 150, 0), TextAnchor.MiddleLeft);
        return label;
    }

    /// <summary>A text that prefers the language service's translation and falls back to English when the
    /// service knows no better than the key itself.</summary>
    public static string Tr(string key, string english)
    {
        var text = LanguageManager2.Instance.GetTr(key);
        return string.IsNullOrEmpty(text) || text == key ? english : text;
    }
}
