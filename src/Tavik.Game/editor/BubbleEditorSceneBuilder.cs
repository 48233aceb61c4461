/*
 * Builds the level editor's scene in code and keeps two backdrop layers of its board laid out.
 * Register hands Build to the scene manager; Build creates the object tree under an inactive root,
 * wires the components to each other, activates the root and then calls Setup on the tool view.
 * BuildToolPanel fills the tool view's item lists from the palette and the tables here, and works
 * out the panel's height from the same row sizes. From then on the width guide and the slot rings
 * poll the board in LateUpdate and lay themselves out again only when what they show has changed.
 */
using Tavik.Engine;

namespace Tavik.BubbleEditorNS;

/// <summary>Builds the scene "BubbleEditor" in code: the editor with its file manager and brushes, the camera
/// over the board, the board's moved transform with the width guide and the bubble views, the board's view
/// for the pointer, the tool panel and the panel root.</summary>
public static class BubbleEditorSceneBuilder
{
    public const float kToolWidth = 1080f;
    /// <summary>
    /// Used twice: Command makes its buttons 14 lower than this, and the panel's full and collapsed
    /// heights count it whole.
    /// </summary>
    public const float kCommandRowHeight = 104f;
    public const float kPadding = 14f;
    public const float kSpacing = 10f;
    public static readonly Color kPanelColor = new(0.13f, 0.12f, 0.22f, 0.96f);
    public static readonly Color kItemColor = new(0.26f, 0.25f, 0.38f, 1f);
    public static readonly Color kHighlight = Color.Hex("#FFD23F");
    public static readonly Color kBackground = new(0.36f, 0.52f, 0.72f, 1f);
    public static readonly Color kWidthGuide = new(0.52f, 0.7f, 0.9f, 1f);

    public static void Register() => SceneManager.Register(BubbleEditorSceneManager.kSceneName, Build);

    /// <summary>The kinds the bubble bar offers, with the variants that differ by a state or a tag, in the order
    /// their descriptors give.</summary>
    public static List<(string art, BubbleDef def)> BubbleItems()
    {
        // Each call makes new definitions, so lists from two calls share none. BuildToolPanel
        // calls this once for the items and once more just for the count.
        var list = new List<(string, BubbleDef)>();
        foreach (var kind in EditorPalette.InBarOrder)
            foreach (var item in kind.PaletteItems)
            {
                // Only the kinds that show a colour carry one: a colour on any other kind would add it to the
                // level's palette.
                var def = new BubbleDef { prefabType = kind.Kind };
                // The edit runs on a definition made for this item alone, so variants of one kind
                // cannot change each other.
                item.Edit?.Invoke(def);
                list.Add((item.Art, def));
            }
        return list;
    }

    /// <summary>
    /// The tool panel makes its brush buttons in this order, and each text is the button's face,
    /// since these items are given no art.
    /// </summary>
    public static readonly (BrushName brush, string text)[] kBrushes =
    {
        (BrushName.Paint, "放置"), (BrushName.Delete, "删除"), (BrushName.Copy, "复制"),
        (BrushName.Rotation, "转动"), (BrushName.PrimaryColor, "主色"), (BrushName.SecondColor, "副色"),
    };

    /// <summary>
    /// The art name picks the item's icon; the type's name is shown only if no sprite is found for
    /// it.
    /// </summary>
    public static readonly (BubblePropertyModify.PropertyType type, string art)[] kProperties =
    {
        (BubblePropertyModify.PropertyType.Wing, ArtNames.Wing(0)),
        (BubblePropertyModify.PropertyType.FireElf, ArtNames.FireElfMark),
        (BubblePropertyModify.PropertyType.Timbo, ArtNames.TimboPart),
        (BubblePropertyModify.PropertyType.SpiderWeb, ArtNames.Web),
        (BubblePropertyModify.PropertyType.Blocker, ArtNames.Blocker(0)),
        (BubblePropertyModify.PropertyType.Clouded, ArtNames.Cloud),
        (BubblePropertyModify.PropertyType.Cuttlefish, ArtNames.Ink),
        (BubblePropertyModify.PropertyType.Bug1, ArtNames.Spider(0)),
        (BubblePropertyModify.PropertyType.Bug2, ArtNames.Beetle(0)),
    };

    public static void Build(Scene scene)
    {
        // Both instances are read for their side effect alone, ahead of the first component that
        // is added below.
        _ = EditorResource.Instance;
        _ = BubbleResource.Instance;
        var root = new GameObject("BubbleEditor");
        // The root stays inactive until the references below are set, so no component of the tree
        // is active with half of its fields missing. New objects belong between this line and the
        // activation at the end.
        root.SetActive(false);
        var editor = root.AddComponent<BubbleEditorScene>();
        editor.m_fileManager = root.AddComponent<EditorLevelFileManager>();
        editor.m_bubblePropertySystem = root.AddComponent<BubblePropertySystem>();

        var brushes = new GameObject("Brushes");
        brushes.Transform.SetParent(root.Transform, false);
        editor.m_brushManager = brushes.AddComponent<BubbleBrushManager>();
        AddBrush<BubbleBrushPaint>(brushes);
        AddBrush<BubbleBrushDelete>(brushes);
        AddBrush<BubbleBrushCopy>(brushes);
        AddBrush<BubbleBrushRotation>(brushes);
        AddBrush<BubbleBrushPrimaryColor>(brushes);
        AddBrush<BubbleBrushSecondColor>(brushes);

        var cameraGo = new GameObject("Camera");
        cameraGo.Transform.SetParent(root.Transform, false);
        cameraGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraGo.AddComponent<Camera>();
        // Half the height of the view in world units. At board scale 1 the camera spans 20 units,
        // about 23 rows of 0.866; EditorGridSlots reads this value to find the rows in view.
        camera.OrthographicSize = 10f;
        camera.BackgroundColor = kBackground;
        editor.m_camera = camera;

        var boardGo = new GameObject("Board");
        boardGo.Transform.SetParent(root.Transform, false);
        var board = boardGo.AddComponent<EditorBoard>();
        var ctrl = new GameObject("BoardCtrl");
        ctrl.Transform.SetParent(boardGo.Transform, false);
        board.m_ctrlTransform = ctrl.Transform;
        board.m_boardGrid = ctrl.AddComponent<BoardGrid>();
        var guide = new GameObject("WidthGuide");
        // The guide, the slots and the bubbles all hang under BoardCtrl, the transform that is
        // moved and scaled, so scrolling and zooming carries them together and their own local
        // positions stay in board units.
        guide.Transform.SetParent(ctrl.Transform, false);
        var guideRenderer = guide.AddComponent<SpriteRenderer>();
        guideRenderer.Sprite = BubbleArt.Get(ArtNames.White);
        guideRenderer.Color = kWidthGuide;
        // The guide at -10 sorts behind the slot rings at -5.
        guideRenderer.SortingOrder = -10;
        guide.AddComponent<EditorWidthGuide>().m_board = board;
        var slots = new GameObject("Slots");
        slots.Transform.SetParent(ctrl.Transform, false);
        var slotView = slots.AddComponent<EditorGridSlots>();
        slotView.m_board = board;
        slotView.m_camera = camera;
        var container = new GameObject("Bubbles");
        container.Transform.SetParent(ctrl.Transform, false);
        board.m_bubbleContainerTr = container.Transform;
        board.m_editor = editor;
        editor.m_board = board;

        var canvas = UIObjects.CreateCanvas("Canvas", camera, sortingOrder: 0);
        canvas.Transform.SetParent(root.Transform, false);
        canvas.GameObject.AddComponent<CanvasScaler>().Apply();
        editor.m_canvasTransform = (RectTransform)canvas.Transform;

        // This view stretches over the whole canvas, so it is made before the tool panel and the
        // panel root, which then follow it as later siblings.
        var view = UIObjects.Create("BoardView", canvas.Transform);
        ((RectTransform)view.Transform).Stretch();
        var viewImage = view.AddComponent<Image>();
        viewImage.Color = Color.clear;
        var scroll = view.AddComponent<EditorBoardScroll>();
        scroll.m_viewImage = viewImage;
        editor.m_boardScroll = scroll;

        editor.m_toolView = BuildToolPanel(canvas.Transform);

        var panels = UIObjects.Create("Panels", canvas.Transform);
        ((RectTransform)panels.Transform).Stretch();
        var panelManager = panels.AddComponent<ScenePanelManager>();
        panelManager.m_panelRootTransform = panels.Transform;
        panelManager.m_cameraForUI = camera;
        editor.m_panelManager = panelManager;

        // Setup comes after activation and after the board, scroll view and panel manager are
        // assigned, as it is handed the finished editor.
        root.SetActive(true);
        editor.m_toolView.Setup(editor);
    }

    /// <summary>
    /// Gives a brush its own child object, named after its type. The component is not returned, so
    /// nothing here holds a reference to it.
    /// </summary>
    private static void AddBrush<T>(GameObject parent) where T : BubbleBrush, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<T>();
    }

    /// <summary>
    /// Builds the panel from top to bottom inside nested callbacks: what a callback creates goes
    /// under the object it was opened for. The buttons and labels are stored in the tool's fields
    /// and the items in its bar views as they are made, in display order.
    /// </summary>
    public static EditorToolManager BuildToolPanel(Transform canvas)
    {
        var ui = new UiKit(canvas);
        var panel = ui.NewRect("ToolPanel");
        var tool = panel.GameObject.AddComponent<EditorToolManager>();
        tool.m_transform = panel;
        var bg = panel.GameObject.AddComponent<Image>();
        bg.Color = kPanelColor;
        ui.Under(panel, () =>
        {
            var column = ui.Column("Content", kSpacing, () =>
            {
                ui.Row("Commands", 8, () =>
                {
                    tool.m_playButton = Command(ui, "Play", "试玩", 96, UiKit.Green);
                    tool.m_fileButton = Command(ui, "File", "文件", 96, UiKit.Blue);
                    tool.m_saveButton = Command(ui, "Save", "保存", 96, UiKit.Blue);
                    tool.m_copyButton = Command(ui, "Copy", "复制", 96, UiKit.Purple);
                    tool.m_hideCoverButton = Command(ui, "Cover", EditorToolManager.kHideCoverText, 176, UiKit.Purple, 0.3f);
                    // Command returns only the button, so the label is looked up beneath it; true
                    // includes inactive children. The expand button below needs the same.
                    tool.m_hideCoverText = tool.m_hideCoverButton.GetComponentInChildren<Label>(true);
                    tool.m_panelExpandButton = Command(ui, "Expand", EditorToolManager.kHidePanelText, 140, UiKit.Orange, 0.3f);
                    tool.m_expandButtonText = tool.m_panelExpandButton.GetComponentInChildren<Label>(true);
                    tool.m_infoButton = Command(ui, "Info", "信息", 96, UiKit.Orange);
                    tool.m_scaleUpButton = Command(ui, "ZoomIn", "放大", 96, UiKit.Grey);
                    tool.m_scaleDownButton = Command(ui, "ZoomOut", "变小", 96, UiKit.Grey);
                });
                ui.Row("Names", 20, () =>
                {
                    tool.m_curLevelNameLabel = ui.Text("LevelName", "", 34, UiKit.LightText, 480, 46, TextAnchor.MiddleLeft);
                    tool.m_statusLabel = ui.Text("Status", "", 30, UiKit.Red, 540, 46, TextAnchor.MiddleRight);
                });
                ui.Row("Brushes", 8, () =>
                {
                    foreach (var (brush, text) in kBrushes)
                    {
                        var item = Item<EditorToolBrushItem>(ui, "Brush" + brush, 160, 74, null, text);
                        item.m_brushName = brush;
                        tool.m_brushBarView.m_items.Add(item);
                    }
                });
                // The callbacks below index into this one list, so each item's definition is an
                // element of it and is not copied.
                var kinds = BubbleItems();
                // Thirteen items of 74 with 12 gaps of 6 take 1034 of the panel's 1080; a
                // fourteenth would need 1114. The row count worked out after the callback repeats
                // this number as 13 and 12, so change them together.
                const int perRow = 13;
                for (int start = 0; start < kinds.Count; start += perRow)
                {
                    // A for variable is shared by all passes of the loop, so the callback captures
                    // this copy, which keeps the row's own start whenever the callback runs.
                    int from = start;
                    ui.Row("Bubbles" + start / perRow, 6, () =>
                    {
                        // The last row may be short: with 27 kinds it starts at 26 and Math.Min
                        // stops it at 27, after one item.
                        for (int i = from; i < Math.Min(from + perRow, kinds.Count); i++)
                        {
                            var (art, def) = kinds[i];
                            var item = Item<EditorToolBubbleItem>(ui, "Bubble" + def.prefabType, 74, 74, art, def.prefabType.ToString());
                            item.m_bubbleDef = def;
                            tool.m_bubbleBarView.m_items.Add(item);
                        }
                    });
                }
                ui.Row("Colors", 10, () =>
                {
                    // Both ends are included, and the index serves as the item's value, its name
                    // and its fallback text.
                    for (int c = BubbleDef.kColorIndexStart; c <= BubbleDef.kColorIndexLast; c++)
                    {
                        var item = Item<EditorToolColorItem>(ui, "Color" + c, 90, 90, ArtNames.Color(c), c.ToString());
                        item.colorIndex = c;
                        tool.m_colorBarView.m_items.Add(item);
                    }
                });
                ui.Row("Properties", 10, () =>
                {
                    foreach (var (type, art) in kProperties)
                    {
                        var item = Item<EditorToolPropertyItem>(ui, "Property" + type, 100, 90, art, type.ToString());
                        // Each item owns its own modify object, with only the type set here.
                        item.m_bubblePropertyModify = new BubblePropertyModify { propertyType = type };
                        tool.m_propertyBarView.m_items.Add(item);
                    }
                });
            }, padding: new RectOffset(0, 0, (int)kPadding, (int)kPadding));
            // Anchor and pivot are both the top centre, so the column hangs from the panel's upper
            // edge and any spare height is left at the bottom.
            UiKit.Pin(column, new Vector2(0.5f, 1f), Vector2.zero);
            ((RectTransform)column.Transform).Pivot = new Vector2(0.5f, 1f);
        });
        // Integer division rounds up to whole rows before the result becomes a float: 27 kinds
        // give 39 / 13 = 3, and 26 give 38 / 13 = 2.
        float rows = (BubbleItems().Count + 12) / 13;
        // Adds up paddings, row heights and gaps, with 20 to spare; three bubble rows give 736.
        // The row heights are repeated here as plain numbers, so a row that is added or resized
        // above must be changed here too.
        tool.m_height = kPadding * 2 + kCommandRowHeight + 46 + 74 + rows * 74 + (rows - 1) * 6 + 90 + 90 + kSpacing * 5 + 20;
        panel.Place(new Vector2(0.5f, 0f), new Vector2(kToolWidth, tool.m_height), Vector2.zero, new Vector2(0.5f, 0f));
        // Both are offsets of a panel placed by its bottom edge. At 0 it shows in full; at a
        // height of 736 the collapsed offset is -(736 - 184) = -552, which leaves the top 184
        // units on screen.
        tool.m_expandedY = 0f;
        // Collapsed, the command row and the level's name stay in view.
        tool.m_collapsedY = -(tool.m_height - (kPadding + kCommandRowHeight + kSpacing + 46 + kSpacing));
        return tool;
    }

    /// <summary>
    /// At a row height of 104 the buttons are 90 high. The default font scale suits two characters;
    /// the two buttons with longer, changing texts pass 0.3.
    /// </summary>
    private static Button Command(UiKit ui, string name, string text, float width, Color color, float fontScale = 0.34f) =>
        ui.Button(name, text, width, kCommandRowHeight - 14, color, fontScale);

    /// <summary>A tool item: its highlight frame, a face with the icon (or a text when there is none).</summary>
    private static T Item<T>(UiKit ui, string name, float width, float height, string? art, string text) where T : EditorToolItem, new()
    {
        var rt = ui.Box(name, width, height);
        // Assigned inside the callback and returned after it, so this relies on Under running the
        // callback before it returns.
        T item = null!;
        ui.Under(rt, () =>
        {
            // The highlight is made first and the face is inset by 5 over it, so once active it
            // shows only as a border. It starts hidden, and the item gets its object to switch on
            // and off.
            var hl = UiKit.Fill(ui.Block("Highlight", kHighlight, width, height, 16));
            hl.GameObject.SetActive(false);
            var face = UiKit.Fill(ui.Block("Face", kItemColor, width, height, 14), 5);
            // The face is the graphic meant to take the pointer for the button added below.
            face.RaycastTarget = true;
            // Null when no art is named and also when the name yields no sprite; either way the
            // item falls back to its text.
            var sprite = art != null ? BubbleArt.Get(art) : null;
            Image? icon = null;
            // The text size follows the height up to a limit: 74 gives about 31, while 90 would
            // give 37.8 and is held to 34.
            if (sprite != null) icon = UiKit.Fill(ui.Image("Icon", sprite, width, height), 10);
            else UiKit.Fill(ui.Text("Label", text, Math.Min(34f, height * 0.42f), UiKit.LightText, width, height));
            var button = rt.GameObject.AddComponent<Button>();
            button.TargetGraphic = face;
            item = rt.GameObject.AddComponent<T>();
            item.m_button = button;
            item.m_backgroundImage = face;
            // Stays null for an item that shows text, so users of the icon must allow for that.
            item.m_iconImage = icon;
            item.m_hlGameObject = hl.GameObject;
        });
        return item;
    }
}

/// <summary>The band of the level's width behind the bubbles, from far below row 0 to far above.</summary>
public sealed class EditorWidthGuide : Behaviour
{
    public const float kHeight = 4000f;

    public EditorBoard? m_board;
    /// <summary>
    /// The width last laid out; -1 matches no real width, so the first LateUpdate with a board does
    /// the layout.
    /// </summary>
    private int m_width = -1;

    protected override void LateUpdate()
    {
        if (m_board == null || m_board.m_cellNumInRow == m_width) return;
        m_width = m_board.m_cellNumInRow;
        var r = GetComponent<SpriteRenderer>();
        // Dividing by the sprite's own size makes the result independent of the art: at width 11 a
        // sprite 2 units wide is scaled by 5.5. A missing sprite, or a size of zero, counts as 1
        // to avoid dividing by zero.
        var size = r?.Sprite != null ? r.Sprite.Bounds.size : Vector3.one;
        float sx = size.x > 0 ? size.x : 1f, sy = size.y > 0 ? size.y : 1f;
        Transform.LocalScale = new Vector3(m_width / sx, kHeight / sy, 1f);
        Transform.LocalPosition = Vector3.zero;
    }
}

/// <summary>Faint rings on the empty cells of the rows in view, so the designer sees where bubbles can go;
/// laid out again when the width, the zoom or the scroll changes what is in view.</summary>
public sealed class EditorGridSlots : Behaviour
{
    /// <summary>
    /// Limits the rings when zoomed far out. At width 101 it is reached after about 40 rows; rows
    /// fill from the bottom up, so the upper ones then go without.
    /// </summary>
    public const int kMaxSlots = 4000;
    public static readonly Color kSlotColor = new(1f, 1f, 1f, 0.22f);

    public EditorBoard? m_board;
    public Camera? m_camera;
    /// <summary>
    /// A pool that only grows: rings are reused from the front on every layout, and the surplus is
    /// deactivated, not destroyed.
    /// </summary>
    private readonly List<SpriteRenderer> m_slots = new();
    /// <summary>
    /// What the last layout was made for. The initial width of -1 forces the first one.
    /// </summary>
    private (int width, int rowMin, int rowMax) m_shown = (-1, 0, 0);

    protected override void LateUpdate()
    {
        // Returns without touching m_shown, so the layout is simply tried again next frame.
        if (m_board?.m_ctrlTransform == null || m_board.m_boardGrid == null || m_camera == null) return;
        var ctrl = m_board.m_ctrlTransform;
        // The floor keeps a zero scale from dividing by zero. The local scale is combined with
        // world positions below, which holds only while BoardCtrl's parents are unscaled, as Build
        // leaves them.
        float k = MathF.Max(1e-3f, ctrl.LocalScale.y);
        float half = m_camera.OrthographicSize;
        float camY = m_camera.Transform.Position.y;
        float y0 = ctrl.Position.y;
        // Turns the camera's lower edge into a board height, then into a row, with one row of
        // margin. With camera and board at 0 and scale 1, -10 / 0.866 = -11.5, floored to -12,
        // less 1 is -13; the upper edge gives 13 in the same way.
        int rowMin = (int)MathF.Floor((camY - half - y0) / k / BoardGrid.kRowHeight) - 1;
        int rowMax = (int)MathF.Ceiling((camY + half - y0) / k / BoardGrid.kRowHeight) + 1;
        int width = m_board.m_cellNumInRow;
        // A scroll that stays within the same rows costs nothing, because ring positions are
        // relative to the moved transform.
        if (m_shown == (width, rowMin, rowMax)) return;
        m_shown = (width, rowMin, rowMax);
        int h = width / 2, used = 0;
        var sprite = BubbleArt.Get(ArtNames.PartRing);
        for (int y = rowMin; y <= rowMax && used < kMaxSlots; y++)
        {
            // The same columns as EditorBoard.IsValidOffsetPoint: at width 11 a long row runs from
            // -5 to 5 and a short one from -5 to 4. Occupied cells are not tested and get a ring
            // too.
            int maxX = y.IsLongRow() ? h : h - 1;
            for (int x = -h; x <= maxX && used < kMaxSlots; x++)
            {
                // The pool is used up, so one more ring is made; its look is set once here and
                // only its position changes later.
                if (used == m_slots.Count)
                {
                    var go = new GameObject("Slot");
                    go.Transform.SetParent(Transform, false);
                    go.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
                    var r = go.AddComponent<SpriteRenderer>();
                    r.Sprite = sprite;
                    r.Color = kSlotColor;
                    r.SortingOrder = -5;
                    m_slots.Add(r);
                }
                var slot = m_slots[used++];
                slot.GameObject.SetActive(true);
                slot.Transform.LocalPosition = m_board.m_boardGrid.OffsetPointToBoardPosition(new Vector2Int(x, y));
            }
        }
        // Hides rings left over from a larger layout.
        for (int i = used; i < m_slots.Count; i++) m_slots[i].GameObject.SetActive(false);
    }
}
