using Tavik.Engine;

namespace Tavik;

/// <summary>Builds the game's code-made UI: dialogs that fit their content, columns and rows from the
/// engine's layout groups, and the common widgets (glossy capsule buttons, round close buttons, labels,
/// icons, coin prices) in one look.
///
/// A builder keeps the parent that new parts go under; a container runs its children's code with itself as
/// the parent. Building a part returns it, so a panel binds its fields while it builds:
/// <code>
/// UiKit.Dialog&lt;QuitPanel&gt;("QuitPanel", title, top, bottom, 820, (ui, p) =>
/// {
///     ui.Text("Text", message, 50, UiKit.DarkText, 720, 200);
///     ui.Row("Buttons", 30, () =>
///     {
///         p.m_noButton = ui.Button("No", stay, 330, 150, UiKit.Green);
///         p.m_yesButton = ui.Button("Yes", leave, 330, 150, UiKit.Red);
///     });
/// });
/// </code></summary>
public sealed class UiKit
{
    public static readonly Color Green = Color.Hex("#43C24F");
    public static readonly Color Red = Color.Hex("#EC4B3E");
    public static readonly Color Grey = Color.Hex("#9AA0B2");
    public static readonly Color Blue = Color.Hex("#3A8FEA");
    public static readonly Color Purple = Color.Hex("#8C4FE0");
    public static readonly Color Orange = Color.Hex("#F49A22");
    public static readonly Color LightText = Color.Hex("#F1E9FF");
    public static readonly Color TextOutline = new(0.1f, 0.06f, 0.2f, 0.85f);
    public static readonly Color TextShadow = new(0.05f, 0.03f, 0.12f, 0.4f);
    /// <summary>Captions on the light panel body: dark enough to read at small sizes.</summary>
    public static readonly Color CaptionText = Color.Hex("#5B4A70");
    public static readonly Color DarkText = PanelArt.kDarkText;
    public static readonly Color SkyTop = Color.Hex("#6CC6FF");
    public static readonly Color SkyBottom = Color.Hex("#2F7FE0");

    public const float ShowSeconds = 0.25f;
    public const float HideSeconds = 0.2f;
    public const float HeaderHeight = 150f;
    /// <summary>Room under a dialog's last row.</summary>
    public const float FootPadding = 56f;
    public const float RowSpacing = 30f;

    private readonly List<Transform> m_parents = new();

    public UiKit(Transform parent) => m_parents.Add(parent);

    /// <summary>Where new parts go.</summary>
    public Transform Parent => m_parents[^1];

    /// <summary>The window this builder made last (the dialog being built).</summary>
    public Frame? LastWindow { get; private set; }

    /// <summary>The parts of a dialog's window.</summary>
    public sealed class Frame
    {
        /// <summary>Holds the shadow and the body; the show and hide animations scale it.</summary>
        public RectTransform window = null!;
        /// <summary>The column of the dialog's content, under the header.</summary>
        public RectTransform body = null!;
        public Image bodyImage = null!;
        public Image header = null!;
        public Label title = null!;
    }

    // ---- panels ----

    /// <summary>A panel object of type T: a rect stretched over the screen's panel root, with canvas, canvas
    /// group and the panel component.</summary>
    public static T Panel<T>(string name) where T : UIPanel, new()
    {
        var go = UIObjects.Create(name);
        // A panel covers its whole parent (the screen's panel root), so its dimmer covers the screen.
        ((RectTransform)go.Transform).Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingLayerName = "UI";
        go.AddComponent<CanvasGroup>();
        var panel = go.AddComponent<T>();
        panel.m_canvas = canvas;
        return panel;
    }

    /// <summary>A whole dialog: the panel, its dimmer, and a window of the given width whose height fits the
    /// header and the content built by <paramref name="content"/> (stacked in a centred column). Hard-level
    /// variants of the body and header are registered as skins.</summary>
    public static GameObject Dialog<T>(string name, Term title, Color headerTop, Color headerBottom, float width, Action<UiKit, T> content,
        float spacing = RowSpacing, float dim = 0.55f, bool showHide = true)
        where T : UIPanel, new()
    {
        var panel = Panel<T>(name);
        panel.m_backgroundCanvasGroup = Dimmer(panel.Transform, dim);
        var ui = new UiKit(panel.Transform);
        ui.Window(width, title, headerTop, headerBottom, () => content(ui, panel), spacing);
        if (showHide) AddShowHide(panel.GameObject, "Window");
        return panel.GameObject;
    }

    /// <summary>The dialog window: a shadow and a rounded body, a column sized to its content, whose first
    /// row is the coloured header band with the title.</summary>
    public Frame Window(float width, Term title, Color headerTop, Color headerBottom, Action content, float spacing = RowSpacing)
    {
        var window = NewRect("Window");
        var wg = window.GameObject.AddComponent<VerticalLayoutGroup>();
        wg.ChildAlignment = TextAnchor.UpperCenter;
        Fit(window, horizontal: true, vertical: true);

        var shadow = UIObjects.Create("Shadow", window);
        var srt = (RectTransform)shadow.Transform;
        srt.Stretch();
        srt.OffsetMin = new Vector2(-28, -46);
        srt.OffsetMax = new Vector2(28, 10);
        shadow.AddComponent<LayoutElement>().IgnoreLayout = true;
        var si = shadow.AddComponent<Image>();
        si.Sprite = PanelArt.Shadow();
        si.Type = ImageType.Sliced;
        si.RaycastTarget = false;

        var bodyGo = UIObjects.Create("Body", window);
        var body = (RectTransform)bodyGo.Transform;
        body.SizeDelta = new Vector2(width, 400);
        var bodyImage = bodyGo.AddComponent<Image>();
        var normal = PanelArt.RoundedPanel(PanelArt.kBodyNormal, PanelArt.kBodyNormalBottom);
        bodyImage.Sprite = normal;
        bodyImage.Type = ImageType.Sliced;
        ImageSkin(bodyImage, normal, PanelArt.RoundedPanel(PanelArt.kBodyHard, PanelArt.kBodyHardBottom));
        var column = bodyGo.AddComponent<VerticalLayoutGroup>();
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.Spacing = spacing;
        column.Padding = new RectOffset(0, 0, 0, FootPadding);
        Fit(body, horizontal: false, vertical: true);

        var frame = new Frame { window = window, body = body, bodyImage = bodyImage };
        LastWindow = frame;
        Under(body, () =>
        {
            var headerGo = UIObjects.Create("Header", body);
            ((RectTransform)headerGo.Transform).SizeDelta = new Vector2(width, HeaderHeight);
            var header = headerGo.AddComponent<Image>();
            header.Sprite = PanelArt.RoundedPanel(headerTop, headerBottom, 44, topOnly: true);
            header.Type = ImageType.Sliced;
            header.RaycastTarget = false;
            ImageSkin(header, header.Sprite, PanelArt.RoundedPanel(PanelArt.kHeaderHard, PanelArt.kHeaderHardBottom, 44, topOnly: true));
            frame.header = header;
            Under(header.Transform, () => frame.title = Fill(Outlined("Title", title, 70, width, HeaderHeight)));
            content();
        });
        return frame;
    }

    /// <summary>Show: the window scales from 0.8 and the panel fades in; Hide: the reverse. Unscaled, so
    /// panels animate while the game is paused.</summary>
    public static StateAnimator AddShowHide(GameObject panel, string windowPath = "Window")
    {
        var animator = panel.AddComponent<StateAnimator>();
        animator.UnscaledTime = true;
        var show = new AnimationClip { Name = "Show", Length = ShowSeconds };
        show.Track("", AnimProperty.Alpha).Key(0, 0).Key(ShowSeconds * 0.6f, 1);
        show.Track(windowPath, AnimProperty.LocalScale).Key(0, 0.8f).Key(ShowSeconds * 0.7f, 1.05f).Key(ShowSeconds, 1f);
        var hide = new AnimationClip { Name = "Hide", Length = HideSeconds };
        hide.Track("", AnimProperty.Alpha).Key(0, 1).Key(HideSeconds, 0);
        hide.Track(windowPath, AnimProperty.LocalScale).Key(0, 1f).Key(HideSeconds, 0.85f);
        animator.AddState("Show", show);
        animator.AddState("Hide", hide);
        return animator;
    }

    /// <summary>A full-screen root with its own canvas drawn over the panels' order (effects, wheels, overlays
    /// built as templates).</summary>
    public static GameObject OverlayRoot(string name, out Canvas canvas)
    {
        var go = UIObjects.Create(name);
        ((RectTransform)go.Transform).Stretch();
        canvas = go.AddComponent<Canvas>();
        canvas.SortingLayerName = "UI";
        canvas.OverrideSorting = true;
        return go;
    }

    /// <summary>One full-screen layer of a full-screen panel (its backdrop, its content): a canvas of its own on the
    /// UI layer, with a scaler and a group, so the panel can order and fade its layers apart.</summary>
    public static Canvas LayerCanvas(string name, Transform parent)
    {
        var go = UIObjects.Create(name, parent);
        ((RectTransform)go.Transform).Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingLayerName = "UI";
        canvas.OverrideSorting = true;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<CanvasGroup>();
        return canvas;
    }

    /// <summary>A full-screen dimming image that also blocks clicks to what lies below.</summary>
    public static CanvasGroup Dimmer(Transform panel, float alpha = 0.55f)
    {
        var go = UIObjects.Create("Background", panel);
        ((RectTransform)go.Transform).Stretch();
        var img = go.AddComponent<Image>();
        img.Color = new Color(0.05f, 0.05f, 0.12f, alpha);
        return go.AddComponent<CanvasGroup>();
    }

    // ---- containers ----

    /// <summary>Runs <paramref name="children"/> with <paramref name="parent"/> as the parent of new parts.</summary>
    public void Under(Transform parent, Action children)
    {
        m_parents.Add(parent);
        try { children(); }
        finally { m_parents.RemoveAt(m_parents.Count - 1); }
    }

    /// <summary>A column: children top to bottom, centred across, the column sized to them.</summary>
    public RectTransform Column(string name, float spacing, Action children, TextAnchor alignment = TextAnchor.UpperCenter, RectOffset padding = default) =>
        Line<VerticalLayoutGroup>(name, spacing, children, alignment, padding);

    /// <summary>A row: children left to right, centred down, the row sized to them.</summary>
    public RectTransform Row(string name, float spacing, Action children, TextAnchor alignment = TextAnchor.MiddleCenter, RectOffset padding = default) =>
        Line<HorizontalLayoutGroup>(name, spacing, children, alignment, padding);

    private RectTransform Line<TGroup>(string name, float spacing, Action children, TextAnchor alignment, RectOffset padding)
        where TGroup : HorizontalOrVerticalLayoutGroup, new()
    {
        var rt = NewRect(name);
        var g = rt.GameObject.AddComponent<TGroup>();
        g.Spacing = spacing;
        g.ChildAlignment = alignment;
        g.Padding = padding;
        Fit(rt, true, true);
        Under(rt, children);
        return rt;
    }

    /// <summary>A fixed-size box in the layout whose children are placed freely inside it (animated parts,
    /// parts that take turns in one place).</summary>
    public RectTransform Box(string name, float width, float height, Action? children = null)
    {
        var rt = NewRect(name);
        rt.SizeDelta = new Vector2(width, height);
        if (children != null) Under(rt, children);
        return rt;
    }

    /// <summary>A fixed-size place for parts that come and go (each placed freely, often sliding in): it
    /// takes room in the layout only while one of them shows, so a dialog has no hole when none does.</summary>
    public RectTransform Slot(string name, float width, float height, Action children)
    {
        var rt = Box(name, width, height, children);
        rt.GameObject.AddComponent<UiSlot>();
        return rt;
    }

    /// <summary>An empty gap in a column or row.</summary>
    public RectTransform Space(float width, float height) => Box("Space", width, height);

    /// <summary>A layer over the whole parent, outside its layout (tutorial layers, overlays).</summary>
    public RectTransform Layer(string name, Action? children = null)
    {
        var rt = NewRect(name);
        rt.Stretch();
        Free(rt);
        if (children != null) Under(rt, children);
        return rt;
    }

    /// <summary>Takes a part out of its parent's layout and pins it to an anchor of the parent (close
    /// buttons and badges on a dialog's corner).</summary>
    public static T Pin<T>(T part, Vector2 anchor, Vector2 position) where T : Component
    {
        var rt = (RectTransform)part.Transform;
        Free(rt);
        rt.Place(anchor, rt.SizeDelta, position);
        return part;
    }

    /// <summary>Takes a part out of its parent's layout where it stands.</summary>
    public static T Free<T>(T part) where T : Component
    {
        var le = part.GameObject.GetComponent<LayoutElement>() ?? part.GameObject.AddComponent<LayoutElement>();
        le.IgnoreLayout = true;
        return part;
    }

    /// <summary>Stretches a part over its parent (a label over its button).</summary>
    public static T Fill<T>(T part, float inset = 0f) where T : Component
    {
        // A filled part takes its parent's size, not its content's.
        if (part.GameObject.GetComponent<ContentSizeFitter>() is { } fitter)
            fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.Unconstrained;
        var rt = (RectTransform)part.Transform;
        rt.Stretch();
        if (inset != 0f)
        {
            rt.OffsetMin = new Vector2(inset, inset);
            rt.OffsetMax = new Vector2(-inset, -inset);
        }
        return part;
    }

    /// <summary>Sizes a rect to its content (its layout group or label) along the chosen axes.</summary>
    public static ContentSizeFitter Fit(Component part, bool horizontal, bool vertical)
    {
        var f = part.GameObject.GetComponent<ContentSizeFitter>() ?? part.GameObject.AddComponent<ContentSizeFitter>();
        f.HorizontalFit = horizontal ? ContentSizeFitter.FitMode.PreferredSize : ContentSizeFitter.FitMode.Unconstrained;
        f.VerticalFit = vertical ? ContentSizeFitter.FitMode.PreferredSize : ContentSizeFitter.FitMode.Unconstrained;
        return f;
    }

    // ---- parts ----

    /// <summary>A plain rect under the current parent.</summary>
    public RectTransform NewRect(string name)
    {
        var go = UIObjects.Create(name, Parent);
        return (RectTransform)go.Transform;
    }

    /// <summary>A band across the top edge, the given height tall (a full-screen panel's bar).</summary>
    public RectTransform TopBand(string name, float height)
    {
        var band = NewRect(name);
        band.AnchorMin = new Vector2(0, 1);
        band.AnchorMax = new Vector2(1, 1);
        band.Pivot = new Vector2(0.5f, 1);
        band.SizeDelta = new Vector2(0, height);
        band.AnchoredPosition = Vector2.zero;
        return band;
    }

    /// <summary>A picture of the given size; nine-sliced sprites are drawn sliced, others keep their aspect.</summary>
    public Image Image(string name, Sprite? sprite, float width, float height)
    {
        var rt = NewRect(name);
        rt.SizeDelta = new Vector2(width, height);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
        bool sliced = sprite != null && !sprite.Border.Equals(default(Vector4));
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.PreserveAspect = sprite != null && !sliced;
        return img;
    }

    /// <summary>A picture placed freely at a point of the parent (parts of a widget).</summary>
    public Image ImageAt(string name, Sprite? sprite, float width, float height, Vector2 position, Vector2? anchor = null)
    {
        var img = Image(name, sprite, width, height);
        Pin(img, anchor ?? new Vector2(0.5f, 0.5f), position);
        return img;
    }

    public Image ImageAt(string name, Sprite? sprite, Vector2 size, Vector2 position, Vector2? anchor = null) =>
        ImageAt(name, sprite, size.x, size.y, position, anchor);

    /// <summary>A label of a fixed size placed freely at a point of the parent.</summary>
    public Label TextAt(string name, Term text, float fontSize, Color color, Vector2 size, Vector2 position, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var l = Text(name, text, fontSize, color, MathF.Max(size.x, 1e-3f), MathF.Max(size.y, 1e-3f), alignment);
        ((RectTransform)l.Transform).SizeDelta = size;
        return Pin(l, new Vector2(0.5f, 0.5f), position);
    }

    /// <summary>White outlined text of a fixed size placed freely at a point of the parent.</summary>
    public Label OutlinedAt(string name, Term text, float fontSize, Vector2 size, Vector2 position, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        return Headline(TextAt(name, text, fontSize, Color.white, size, position, alignment));
    }

    /// <summary>A capsule button placed freely at a point of the parent.</summary>
    public Button ButtonAt(string name, Term text, Vector2 size, Vector2 position, Color color, float fontScale = 0.42f) =>
        Pin(Button(name, text, size.x, size.y, color, fontScale), new Vector2(0.5f, 0.5f), position);

    /// <summary>A plain rounded rectangle of one colour.</summary>
    public Image Block(string name, Color color, float width, float height, float radius = 30f)
    {
        var img = Image(name, null, width, height);
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A label of a fixed size; a width of 0 sizes it to its text.</summary>
    public Label Text(string name, Term text, float fontSize, Color color, float width = 0, float height = 0, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = NewRect(name);
        rt.SizeDelta = new Vector2(width, height > 0 ? height : fontSize * 1.3f);
        var l = rt.GameObject.AddComponent<Label>();
        l.Text = text.Text;
        if (text.Key != null) LocalizedLabel.Attach(l, text.Key, text.English);
        l.FontSize = fontSize;
        l.Color = color;
        l.Alignment = alignment;
        if (width <= 0) Fit(l, horizontal: true, vertical: height <= 0);
        return l;
    }

    /// <summary>Dark text on the light body that turns light on the hard look's dark body.</summary>
    public Label BodyText(string name, Term text, float fontSize, float width = 0, float height = 0, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var l = Text(name, text, fontSize, DarkText, width, height, alignment);
        TextSkin(l);
        return l;
    }

    /// <summary>White text with a dark outline, for coloured backgrounds.</summary>
    public Label Outlined(string name, Term text, float fontSize, float width = 0, float height = 0, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        return Headline(Text(name, text, fontSize, Color.white, width, height, alignment));
    }

    // ---- text styles ----

    /// <summary>Puts a label in the display face (titles, buttons, numbers); body text keeps the plain one.</summary>
    public static Label Display(Label label)
    {
        label.Font = LanguageManager.DisplayFont;
        return label;
    }

    /// <summary>The display face with a dark outline and a soft drop shadow, both growing with the size, so
    /// that white text reads on any background.</summary>
    public static Label Headline(Label label)
    {
        Display(label);
        float edge = MathF.Max(2.5f, label.FontSize * 0.07f);
        label.OutlineColor = TextOutline;
        label.OutlineWidth = edge;
        label.ShadowColor = TextShadow;
        label.ShadowOffset = new Vector2(0f, -edge);
        return label;
    }

    /// <summary>A big glossy capsule button with a darker lip below it, and a white label unless the text is
    /// empty; <paramref name="content"/> builds what goes on its face instead (icons, prices).</summary>
    public Button Button(string name, Term text, float width, float height, Color color, float fontScale = 0.42f, Action? content = null)
    {
        var rt = NewRect(name);
        rt.SizeDelta = new Vector2(width, height);
        Button b = null!;
        Under(rt, () =>
        {
            var lip = Fill(Image("Lip", PanelArt.ButtonFace(), width, height));
            var lrt = lip.RectTransform;
            lrt.OffsetMin = new Vector2(0, -10);
            lrt.OffsetMax = new Vector2(0, -10);
            lip.Color = new Color(color.r * 0.62f, color.g * 0.62f, color.b * 0.62f, 1f);
            var face = Fill(Image("Face", PanelArt.ButtonFace(), width, height));
            face.Color = color;
            face.RaycastTarget = true;
            var gloss = Fill(Image("Gloss", PanelArt.ButtonGloss(), width, height));
            gloss.RectTransform.OffsetMin = new Vector2(8, 7);
            gloss.RectTransform.OffsetMax = new Vector2(-8, -3);
            b = rt.GameObject.AddComponent<Button>();
            b.TargetGraphic = face;
            UIButtonSound.Add(b, UIButtonSound.ButtonType.Click);
            if (text.Text.Length > 0)
            {
                var label = Fill(Outlined("Label", text, height * fontScale, width, height));
                label.RectTransform.OffsetMin = new Vector2(0, 2);
                label.RectTransform.OffsetMax = new Vector2(0, 2);
            }
            if (content != null)
            {
                // The face's own parts are centred in a row over it.
                var row = Row("Content", 16, content);
                Pin(row, new Vector2(0.5f, 0.5f), new Vector2(0, 2));
            }
        });
        return b;
    }

    /// <summary>The round red close button, pinned to the top-right corner of the current parent.</summary>
    public Button CloseButton(float size = 116f, Vector2? position = null)
    {
        var img = Image("CloseButton", PanelArt.CloseCross(), size, size);
        img.RaycastTarget = true;
        Pin(img, new Vector2(1, 1), position ?? new Vector2(-40, -40));
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    /// <summary>A coin and a price side by side; returns the price label.</summary>
    public Label CoinPrice(string price, float fontSize)
    {
        Label value = null!;
        Row("Price", fontSize * 0.2f, () =>
        {
            Image("Coin", PanelArt.Coin(), fontSize * 1.25f, fontSize * 1.25f);
            value = Outlined("Value", price, fontSize);
        });
        return value;
    }

    // ---- looks ----

    public static void ImageSkin(Image image, Sprite? normal, Sprite? hard)
    {
        var skin = image.GameObject.AddComponent<PanelSkinImage>();
        skin.m_image = image;
        skin.m_skinSprites = new[] { normal, hard };
    }

    /// <summary>Dark text on the light body, light text on the hard look's dark body.</summary>
    public static void TextSkin(Label label)
    {
        var skin = label.GameObject.AddComponent<PanelSkinFontColor>();
        skin.m_text = label;
        skin.m_colors = new[] { label.Color, LightText };
    }

    /// <summary>A term: a label made from it follows the language (see <see cref="Term"/>).</summary>
    /// <summary>The track colours of an on/off switch: green when on, slate grey when off.</summary>
    public static readonly Color SwitchOnTrack = Color.Hex("#34B544");
    public static readonly Color SwitchOffTrack = Color.Hex("#656E84");
    /// <summary>Laid over a switch's face while it is off, so the whole face reads as off at a glance.</summary>
    public static readonly Color SwitchOffDim = new(0.16f, 0.16f, 0.24f, 0.5f);

    /// <summary>The two looks of an on/off switch, made under the current parent (a button's face): on, a green
    /// track with its knob at the right and "ON" beside it; off, the face dimmed and a grey track with its knob at
    /// the left and "OFF". The caller shows one of the two.</summary>
    public (GameObject on, GameObject off) SwitchStates(Vector2 faceSize, float faceRadius, Vector2 trackSize, Vector2 trackPosition)
    {
        var on = Layer("On", () => SwitchTrack(true, trackSize, trackPosition)).GameObject;
        var off = Layer("Off", () =>
        {
            var dim = Fill(Block("Dim", SwitchOffDim, faceSize.x, faceSize.y, faceRadius));
            dim.RaycastTarget = false;
            SwitchTrack(false, trackSize, trackPosition);
        }).GameObject;
        return (on, off);
    }

    private void SwitchTrack(bool isOn, Vector2 size, Vector2 position)
    {
        var rim = Pin(Block("Rim", new Color(0.08f, 0.06f, 0.18f, 0.45f), size.x + 8f, size.y + 8f, (size.y + 8f) / 2f), new Vector2(0.5f, 0.5f), position);
        rim.RaycastTarget = false;
        var track = Pin(Block("Track", isOn ? SwitchOnTrack : SwitchOffTrack, size.x, size.y, size.y / 2f), new Vector2(0.5f, 0.5f), position);
        track.RaycastTarget = false;
        Under(track.Transform, () =>
        {
            float knob = size.y - 10f;
            float side = isOn ? 1f : -1f;
            var k = ImageAt("Knob", PanelArt.Disc(), knob, knob, new Vector2(side * (size.x - size.y) / 2f, 0));
            k.RaycastTarget = false;
            var state = OutlinedAt("State", isOn ? Tr("On", "ON") : Tr("Off", "OFF"), size.y * 0.56f, new Vector2(size.x - size.y, size.y), new Vector2(-side * size.y / 2f, 0));
            state.RaycastTarget = false;
        });
    }

    public static Term Tr(string key, string english) => new(key, english);

    /// <summary>The language service's translation, or English when the service knows no better than the
    /// key itself.</summary>
    public static string Translate(string key, string english)
    {
        var text = LanguageManager2.Instance.GetTr(key);
        return string.IsNullOrEmpty(text) || text == key ? english : text;
    }
}

/// <summary>Keeps a place in its parent's layout only while one of its children is active (see
/// <see cref="UiKit.Slot"/>); runs before the layout phase, so the layout of the same frame follows.</summary>
public sealed class UiSlot : Behaviour
{
    private LayoutElement? m_element;

    protected override void OnEnable() => Follow();
    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        m_element ??= GameObject.GetComponent<LayoutElement>() ?? GameObject.AddComponent<LayoutElement>();
        bool any = false;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject.ActiveSelf) { any = true; break; }
        if (m_element.IgnoreLayout == any) m_element.IgnoreLayout = !any;
    }
}
