using Tavik.Engine;

namespace Tavik.Desktop;

/// <summary>TEMPORARY: what the window shows until the game's entry scene exists; replace it with that
/// scene. Built only from engine pieces: a camera, a gradient background, rows of shaded bubbles on the
/// hexagonal layout, a title and a button that answers clicks. All art is drawn here in code.</summary>
public static class StartupScene
{
    public const string Name = "Startup";

    /// <summary>Half the view height in world units; one unit is one bubble cell.</summary>
    private const float OrthoSize = 8.2f;
    private const int Columns = 8;
    private const int Rows = 7;
    private static readonly float RowStep = MathF.Sqrt(3f) / 2f;

    /// <summary>The nine bubble colours, far apart in hue and lightness.</summary>
    public static readonly Color[] BubbleColors =
    {
        Color.Hex("#E8413C"), // red
        Color.Hex("#2F7FE0"), // blue
        Color.Hex("#3DBA4E"), // green
        Color.Hex("#F6C623"), // yellow
        Color.Hex("#9B4FD6"), // purple
        Color.Hex("#F08A24"), // orange
        Color.Hex("#F25AA7"), // pink
        Color.Hex("#2EC6D8"), // cyan
        Color.Hex("#8B5A3C"), // brown
    };

    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = OrthoSize;
        cam.BackgroundColor = Color.Hex("#8FD0F4");

        float aspect = Screen.Width / (float)System.Math.Max(1, Screen.Height);
        float viewH = 2 * OrthoSize, viewW = viewH * aspect;

        var bg = new GameObject("Background");
        var bgTex = VerticalGradient(256, Color.Hex("#4FAEE8"), Color.Hex("#9ED8F6"), Color.Hex("#EAF8FF"));
        var bgSr = bg.AddComponent<SpriteRenderer>();
        bgSr.Sprite = Sprite.Create(bgTex, 1f);
        bgSr.SortingOrder = -100;
        bg.Transform.LocalScale = new Vector3((viewW + 0.5f) / bgTex.Width, (viewH + 0.5f) / bgTex.Height, 1);

        // A few large soft shapes give the sky some depth.
        var glow = Sprite.Create(SoftDisc(64), 64f);
        foreach (var (x, y, r, a) in new[] { (-3.2f, 6.3f, 3.2f, 0.22f), (3.6f, 2.2f, 2.6f, 0.16f), (-2.6f, -3.4f, 3.6f, 0.2f), (3.0f, -6.8f, 3.0f, 0.24f) })
        {
            var g = new GameObject("Glow");
            g.Transform.Position = new Vector3(x, y, 0);
            g.Transform.LocalScale = new Vector3(2 * r, 2 * r, 1);
            var sr = g.AddComponent<SpriteRenderer>();
            sr.Sprite = glow;
            sr.Color = new Color(1, 1, 1, a);
            sr.SortingOrder = -90;
        }

        var bubbleSprites = new Sprite[BubbleColors.Length];
        for (int i = 0; i < BubbleColors.Length; i++) bubbleSprites[i] = Sprite.Create(BubbleTexture(BubbleColors[i], 128), 128f);

        var board = new GameObject("Board");
        var grid = Layout();
        float top = 5.3f;
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                if (grid[r, c] < 0) continue;
                var b = new GameObject($"Bubble {r},{c}");
                b.Transform.SetParent(board.Transform, false);
                // Odd rows sit half a cell to the right of even ones.
                float x = c - (Columns - 1) / 2f + (r % 2 == 1 ? 0.25f : -0.25f);
                b.Transform.LocalPosition = new Vector3(x, top - r * RowStep, 0);
                var sr = b.AddComponent<SpriteRenderer>();
                sr.Sprite = bubbleSprites[grid[r, c]];
            }
        }

        var title = Label("Title", "Tavik", new Vector2(0, 6.95f), 1.35f, Color.white, 22);
        var outline = title.GameObject.AddComponent<TextOutline>();
        outline.Color = Color.Hex("#1B5C93");
        outline.Width = 0.045f;
        outline.ShadowOffset = new Vector2(0.04f, -0.1f);
        var subtitle = Label("Subtitle", "a bubble shooter", new Vector2(0, -1.35f), 0.42f, Color.Hex("#1D4E7A"), 20);
        subtitle.Color = new Color(subtitle.Color.r, subtitle.Color.g, subtitle.Color.b, 0.8f);

        var button = new GameObject("PlayButton");
        button.Transform.Position = new Vector3(0, -4.2f, 0);
        var size = new Vector2(3.8f, 1.25f);
        var shadow = Shape(button, "Shadow", size, new Vector2(0, -0.13f), Color.Hex("#237A33"), 10);
        var face = Shape(button, "Face", size, Vector2.zero, Color.Hex("#3DBA4E"), 11);
        var shine = Shape(face.GameObject, "Shine", new Vector2(size.x - 0.5f, 0.34f), new Vector2(0, 0.3f), new Color(1, 1, 1, 0.22f), 12);
        shine.CornerRadius = 0.17f;
        var playShadow = Label("PlayShadow", "Play", Vector2.zero, 0.62f, new Color(0, 0, 0, 0.25f), 13);
        playShadow.Transform.SetParent(face.Transform, false);
        playShadow.Transform.LocalPosition = new Vector3(0.03f, -0.05f, 0);
        var play = Label("PlayLabel", "Play", Vector2.zero, 0.62f, Color.white, 14);
        play.Transform.SetParent(face.Transform, false);
        play.Transform.LocalPosition = Vector3.zero;

        var behaviour = button.AddComponent<StartupButton>();
        behaviour.Camera = cam;
        behaviour.Face = face;
        behaviour.Shadow = shadow;
        behaviour.Label = title;
        behaviour.Size = size;

        BuildDialogs(cam);
    }

    /// <summary>A UI button that opens stacked dialogs; the back key closes the top one, or quits when
    /// none is open.</summary>
    private static void BuildDialogs(Camera cam)
    {
        new GameObject("BackKey").AddComponent<BackKeyBehaviour>();
        BackKeyBehaviour.s_onBackKeyNoPanelEvent -= QuitOnBack;
        BackKeyBehaviour.s_onBackKeyNoPanelEvent += QuitOnBack;
        ShowcasePanel.RegisterTemplate();

        var canvas = UIObjects.CreateCanvas("StartupUI", cam, sortingOrder: 0);
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        var panels = UIObjects.Create("Panels", canvas.Transform);
        ((RectTransform)panels.Transform).Stretch();
        var manager = panels.AddComponent<ScenePanelManager>();
        manager.m_panelRootTransform = panels.Transform;
        manager.m_cameraForUI = cam;

        var board = PanelBuilder.AddButton(canvas.Transform, "BoardButton", "Board", new Vector2(420, 120), new Vector2(-230, -760), PanelBuilder.Green);
        board.OnClick.AddListener(() => DemoScenes.Open(DemoScenes.BoardDemo));
        var open = PanelBuilder.AddButton(canvas.Transform, "DialogsButton", "Dialogs", new Vector2(420, 120), new Vector2(230, -760), PanelBuilder.Blue);
        open.OnClick.AddListener(() =>
        {
            var panel = manager.CreatePanel<ShowcasePanel>(Templates.Load(ShowcasePanel.TemplatePath), autoDestroy: true);
            if (panel != null) panel.OpenPanel(false);
        });
    }

    private static void QuitOnBack()
    {
        Log.Info("Startup: back key, quitting");
        Application.Quit();
    }

    /// <summary>Colours for the rows: neighbours often match, as on a real board, the last row is
    /// ragged, and every colour shows at least once.</summary>
    private static int[,] Layout()
    {
        var grid = new int[Rows, Columns];
        for (int seed = 1; ; seed++)
        {
            var rng = new System.Random(seed);
            var used = new bool[BubbleColors.Length];
            for (int r = 0; r < Rows; r++)
                for (int c = 0; c < Columns; c++)
                {
                    grid[r, c] = -1;
                    if (r == Rows - 1 && rng.NextDouble() < 0.45) continue;
                    int color = rng.Next(BubbleColors.Length);
                    if (c > 0 && grid[r, c - 1] >= 0 && rng.NextDouble() < 0.3) color = grid[r, c - 1];
                    else if (r > 0 && grid[r - 1, c] >= 0 && rng.NextDouble() < 0.25) color = grid[r - 1, c];
                    grid[r, c] = color;
                    used[color] = true;
                }
            if (Array.TrueForAll(used, u => u) || seed >= 100) return grid;
        }
    }

    private static TextRenderer Label(string name, string text, Vector2 pos, float size, Color color, int order)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(pos.x, pos.y, 0);
        var t = go.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.SortingOrder = order;
        return t;
    }

    private static ShapeRenderer Shape(GameObject parent, string name, Vector2 size, Vector2 offset, Color color, int order)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(offset.x, offset.y, 0);
        var s = go.AddComponent<ShapeRenderer>();
        s.Shape = ShapeKind.RoundedRectangle;
        s.Size = size;
        s.CornerRadius = size.y / 2;
        s.Color = color;
        s.SortingOrder = order;
        return s;
    }

    // ---- art drawn in code ----

    private static float Smooth(float e0, float e1, float x)
    {
        float t = System.Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Three-stop gradient, top to bottom (row 0 is the bottom row).</summary>
    public static Texture2D VerticalGradient(int height, Color topColor, Color midColor, Color bottomColor)
    {
        var tex = new Texture2D(4, height, "SkyGradient");
        for (int y = 0; y < height; y++)
        {
            float t = 1f - (y + 0.5f) / height; // 0 at the top
            var c = t < 0.5f ? Mix(topColor, midColor, Smooth(0, 0.5f, t)) : Mix(midColor, bottomColor, Smooth(0.5f, 1f, t));
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>White with a soft falloff to clear: a blurred circle.</summary>
    public static Texture2D SoftDisc(int size)
    {
        var tex = new Texture2D(size, size, "SoftDisc");
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - c) / c, dy = (y + 0.5f - c) / c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = 1f - Smooth(0.15f, 1f, d);
                tex.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A glossy bubble: lighter towards the upper left, darker at the rim, a thin dark rim
    /// line, a little light bounced in at the lower right and a soft highlight at ten o'clock.
    /// Drawn at about twice its size on screen, so it stays smooth when scaled down.</summary>
    public static Texture2D BubbleTexture(Color baseColor, int size)
    {
        var tex = new Texture2D(size, size, "Bubble");
        float c = size / 2f, R = size / 2f - 2f;
        var light = Mix(baseColor, Color.white, 0.5f);
        var dark = Mix(baseColor, Color.black, 0.32f);
        var rim = Mix(baseColor, Color.black, 0.55f);
        // Highlight centre and axes: at ten o'clock, stretched along the rim.
        float ha = 140f * MathF.PI / 180f;
        var radial = new Vector2(MathF.Cos(ha), MathF.Sin(ha));
        var tangent = new Vector2(-radial.y, radial.x);
        var hc = radial * 0.52f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f - c, py = y + 0.5f - c; // y up
                float d = MathF.Sqrt(px * px + py * py);
                float cover = System.Math.Clamp(R - d + 0.5f, 0f, 1f);
                float nx = px / R, ny = py / R, nd = d / R;

                float gx = nx + 0.38f, gy = ny - 0.42f;
                float t = System.Math.Clamp(MathF.Sqrt(gx * gx + gy * gy) / 1.5f, 0f, 1f);
                var col = t < 0.4f ? Mix(light, baseColor, Smooth(0, 0.4f, t)) : Mix(baseColor, dark, Smooth(0.4f, 1f, t));

                float bounce = Smooth(0.5f, 0.86f, nd) * (1f - Smooth(0.86f, 0.97f, nd)) * MathF.Max(0f, 0.6f * nx - 0.8f * ny);
                col = Mix(col, light, bounce * 0.45f);

                col = Mix(col, rim, Smooth(0.86f, 1.0f, nd) * 0.8f);

                var q = new Vector2(nx, ny) - hc;
                float u = Vector2.Dot(q, tangent) / 0.33f, v = Vector2.Dot(q, radial) / 0.17f;
                float e = MathF.Sqrt(u * u + v * v);
                col = Mix(col, Color.white, (1f - Smooth(0.2f, 1f, e)) * 0.85f);

                col.a = cover * baseColor.a;
                tex.SetPixel(x, y, col);
            }
        }
        tex.Apply();
        return tex;
    }
}

/// <summary>TEMPORARY, part of the start-up scene: an outline and a drop shadow for a label, made of
/// copies of it drawn behind, which follow its text and size.</summary>
public sealed class TextOutline : Behaviour
{
    public Color Color = Color.black;
    public float Width = 0.04f;
    public Vector2 ShadowOffset = new(0.03f, -0.06f);
    private TextRenderer? m_source;
    private readonly List<TextRenderer> m_copies = new();

    protected override void Start()
    {
        m_source = GetComponent<TextRenderer>();
        if (m_source == null) return;
        var shadow = new Color(0, 0, 0, 0.25f);
        int order = m_source.SortingOrder;
        AddCopy(ShadowOffset + new Vector2(0, -Width), shadow, order - 2);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            AddCopy(new Vector2(MathF.Cos(a), MathF.Sin(a)) * Width, Color, order - 1);
        }
        LateUpdate();
    }

    private void AddCopy(Vector2 offset, Color color, int order)
    {
        var go = new GameObject(Name + " outline");
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = new Vector3(offset.x, offset.y, 0);
        var t = go.AddComponent<TextRenderer>();
        t.Color = color;
        t.SortingOrder = order;
        m_copies.Add(t);
    }

    protected override void LateUpdate()
    {
        if (m_source == null) return;
        foreach (var t in m_copies)
        {
            t.Text = m_source.Text;
            t.FontSize = m_source.FontSize;
            t.Font = m_source.Font;
            t.Alignment = m_source.Alignment;
        }
    }
}

/// <summary>TEMPORARY, part of the start-up scene: a button that counts clicks into the title and
/// changes colour. A click is a press and a release both over the button.</summary>
public sealed class StartupButton : Behaviour
{
    public Camera Camera;
    public ShapeRenderer Face;
    public ShapeRenderer Shadow;
    public TextRenderer Label;
    public Vector2 Size;
    public int Clicks;

    private bool m_pressed;
    private Color m_faceColor;

    protected override void Start() => m_faceColor = Face.Color;

    protected override void Update()
    {
        if (Camera == null || Face == null) return;
        bool over = Contains(Camera.ScreenToWorldPoint(Input.MousePosition));
        if (Input.GetMouseButtonDown(0)) m_pressed = over;
        if (Input.GetMouseButtonUp(0))
        {
            if (m_pressed && over) Click();
            m_pressed = false;
        }
        bool held = m_pressed && over && Input.GetMouseButton(0);
        Face.Transform.LocalPosition = new Vector3(0, held ? -0.08f : 0f, 0);
        Face.Color = held ? Color.Lerp(m_faceColor, Color.black, 0.15f) : m_faceColor;
    }

    private bool Contains(Vector3 world)
    {
        var p = Transform.Position;
        return MathF.Abs(world.x - p.x) <= Size.x / 2 && MathF.Abs(world.y - p.y) <= Size.y / 2;
    }

    private void Click()
    {
        Clicks++;
        if (Label != null)
        {
            Label.Text = Clicks == 1 ? "Tavik: 1 click" : $"Tavik: {Clicks} clicks";
            // Keep the title inside the view as the count grows.
            float room = Camera.HalfExtents.x * 2f * 0.9f;
            while (Label.Measure().x > room && Label.FontSize > 0.3f) Label.FontSize *= 0.92f;
        }
        var colors = StartupScene.BubbleColors;
        m_faceColor = colors[(2 + Clicks) % colors.Length];
        if (Shadow != null) Shadow.Color = Color.Lerp(m_faceColor, Color.black, 0.4f);
    }
}
