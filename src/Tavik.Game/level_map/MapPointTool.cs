using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapDataNS;
using Tavik.UINS;

namespace Tavik.LevelMapGeneration2NS;

/// <summary>A developer tool for laying out the map's level points by hand over one period of the map's
/// backdrop, one map width across. Each point is labelled with its number and theme, continuously; drag a
/// point to move it, tap it to step its theme. Save writes the points, in the map data's own form, to
/// "LevelMapPoints.json" in the data folder, from where they are copied into the map data.</summary>
public sealed class LevelMapGeneration2 : Behaviour
{
    public const string kFileName = "LevelMapPoints.json";
    public const int kSortingOrder = 700;

    public RectTransform? m_contentTransform;
    public Camera? m_camera;
    public ScrollRect? m_scrollRect;
    public RectTransform? m_mapPointContainerTransform;
    public readonly List<Image> m_backgroundMaps = new();
    public readonly List<MapPoint2> m_mapPoints = new();
    public Button? m_saveButton;
    public Button? m_closeButton;
    [NonSerialized] public LevelMapData? m_data;
    /// <summary>Canvas units per map unit, so the map's width fills the view.</summary>
    [NonSerialized] public float m_scale = 100f;
    [NonSerialized] public bool m_isLaidOut;

    protected override void Start()
    {
        if (m_saveButton != null) m_saveButton.OnClick.AddListener(() => Save());
        if (m_closeButton != null) m_closeButton.OnClick.AddListener(() => Destroy(GameObject));
        StartRoutine(StartCo());
    }

    private IEnumerator StartCo()
    {
        while (App.instanceExists && !App.Instance.m_isInitCompleted) yield return null;
        Layout();
        if (UILoading.instanceExists) UILoading.Instance.Hide(false);
    }

    /// <summary>The view is exactly one map width across; the content is one period of the map tall.</summary>
    public void Layout()
    {
        var data = m_data;
        if (data == null || m_contentTransform == null) return;
        var root = (RectTransform)Transform;
        float width = root.Rect.width > 0f ? root.Rect.width : 1080f;
        m_scale = width / data.mapSize.x;
        m_contentTransform.SizeDelta = new Vector2(width, data.mapSize.y * m_scale);
        float tile = Tavik.LevelMapNS.LevelMap.kTileHeight * m_scale;
        for (int i = 0; i < m_backgroundMaps.Count; i++)
        {
            var rt = m_backgroundMaps[i].RectTransform;
            rt.Place(new Vector2(0.5f, 0f), new Vector2(width, tile), new Vector2(0, i * tile), new Vector2(0.5f, 0f));
        }
        if (m_mapPointContainerTransform != null)
            foreach (var point in m_mapPointContainerTransform.GetComponentsInChildren<MapPoint2>(true))
                if (point.m_rectTransform != null) point.m_rectTransform.AnchoredPosition = point.m_mapPosition * m_scale;
        m_isLaidOut = true;
    }

    /// <summary>Every frame: the active points in hierarchy order, each numbered from 1 with its theme.</summary>
    protected override void Update()
    {
        m_mapPoints.Clear();
        if (m_mapPointContainerTransform == null) return;
        for (int i = 0; i < m_mapPointContainerTransform.ChildCount; i++)
        {
            var child = m_mapPointContainerTransform.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            var point = child.GameObject.GetComponent<MapPoint2>();
            if (point != null) m_mapPoints.Add(point);
        }
        for (int i = 0; i < m_mapPoints.Count; i++)
        {
            var point = m_mapPoints[i];
            point.SetupLayout();
            point.GameObject.Name = string.Format("{0}", i + 1);
            if (point.m_labelIndex != null) point.m_labelIndex.Text = string.Format("{0}.{1}", i + 1, point.themeIndex);
        }
    }

    /// <summary>The points as map data: positions in map units from the map's bottom centre.</summary>
    public LevelMapData ToData()
    {
        var data = DataAsset.Create<LevelMapData>();
        data.mapSize = m_data != null ? m_data.mapSize : Vector2.zero;
        data.levelEntryPoints = m_mapPoints.Select(p => new LevelMapPointData { position = p.m_mapPosition, themeIndex = p.themeIndex }).ToArray();
        return data;
    }

    public string Save()
    {
        string path = Path.Combine(Application.PersistentDataPath, kFileName);
        var data = ToData();
        string text = Json.ToJson(new PointFile { mapSize = data.mapSize, levelEntryPoints = data.levelEntryPoints }, pretty: true);
        if (FileIoUtility.SaveFile(path, text, moveOldFile: true)) Log.Info("LevelMapGeneration2: {0} points written to {1}", data.levelEntryPoints.Length, path);
        return path;
    }

    [Serializable]
    public sealed class PointFile
    {
        public Vector2 mapSize;
        public LevelMapPointData[] levelEntryPoints = Array.Empty<LevelMapPointData>();
    }

    /// <summary>Opens the tool over the current screen with the map's own points.</summary>
    public static LevelMapGeneration2 Open(Camera? camera, LevelMapData data)
    {
        var canvas = UIObjects.CreateCanvas("LevelMapGeneration2", camera, kSortingOrder);
        canvas.GameObject.AddComponent<CanvasScaler>().Apply();
        var tool = canvas.GameObject.AddComponent<LevelMapGeneration2>();
        tool.m_camera = camera;
        tool.m_data = data;
        var ui = new UiKit(canvas.Transform);
        ui.Layer("Backdrop").GameObject.AddComponent<Image>().Color = Tavik.LevelMapNS.MapArt.kMeadowDark;

        var viewport = ui.Layer("Viewport");
        viewport.GameObject.AddComponent<Image>().Color = Color.clear;
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = UIObjects.Create("Content", viewport);
        var crt = (RectTransform)content.Transform;
        crt.Place(new Vector2(0.5f, 0f), new Vector2(1080, 2000), Vector2.zero, new Vector2(0.5f, 0f));
        var scroller = viewport.GameObject.AddComponent<ScrollRect>();
        scroller.Content = crt;
        scroller.Viewport = viewport;
        scroller.Vertical = true;
        scroller.Horizontal = false;
        tool.m_scrollRect = scroller;
        tool.m_contentTransform = crt;

        int tiles = Math.Max(1, (int)MathF.Ceiling(data.mapSize.y / Tavik.LevelMapNS.LevelMap.kTileHeight));
        for (int i = 0; i < tiles; i++)
        {
            var image = new UiKit(content.Transform).Image("Map" + i, Tavik.LevelMapNS.MapArt.Tile(i % Tavik.LevelMapNS.MapArt.kTileVariants), 1080, 500);
            image.RaycastTarget = false;
            image.PreserveAspect = false;
            UiKit.Free(image);
            tool.m_backgroundMaps.Add(image);
        }
        var container = UIObjects.Create("Points", content.Transform);
        var prt = (RectTransform)container.Transform;
        prt.Stretch();
        tool.m_mapPointContainerTransform = prt;
        foreach (var p in data.levelEntryPoints) MapPoint2.Build(prt, tool, p.position, p.themeIndex);

        var bar = ui.Row("Buttons", 30, () =>
        {
            tool.m_saveButton = ui.Button("Save", UiKit.Tr("Save", "Save"), 300, 120, UiKit.Green, 0.4f);
            tool.m_closeButton = ui.Button("Close", UiKit.Tr("Close", "Close"), 300, 120, UiKit.Red, 0.4f);
        });
        UiKit.Pin(bar, new Vector2(0.5f, 1f), new Vector2(0, -90));
        return tool;
    }
}

/// <summary>One level point of the tool: a numbered marker that can be dragged and whose theme a tap steps.</summary>
public sealed class MapPoint2 : Behaviour, IDragHandler, IBeginDragHandler, IPointerClickHandler
{
    public Label? m_labelIndex;
    public RectTransform? m_rectTransform;
    public int themeIndex;
    /// <summary>Map units from the map's bottom centre.</summary>
    [NonSerialized] public Vector2 m_mapPosition;
    [NonSerialized] public LevelMapGeneration2? m_tool;
    private bool m_dragged;

    /// <summary>Positions are measured from the bottom centre of the map.</summary>
    public void SetupLayout()
    {
        if (m_rectTransform == null) return;
        m_rectTransform.Pivot = new Vector2(0.5f, 0.5f);
        m_rectTransform.AnchorMin = new Vector2(0.5f, 0f);
        m_rectTransform.AnchorMax = new Vector2(0.5f, 0f);
    }

    public void OnBeginDrag(PointerEventData e) => m_dragged = true;

    public void OnDrag(PointerEventData e)
    {
        if (m_rectTransform == null || m_rectTransform.Parent is not RectTransform parent) return;
        if (!UISystem.ScreenPointToLocalPointInRectangle(parent, e.Position, e.PressEventCamera, out var local)) return;
        // The parent's local origin is its pivot (its centre); positions are from its bottom centre.
        var anchored = new Vector2(local.x, local.y + parent.Rect.height * parent.Pivot.y);
        m_rectTransform.AnchoredPosition = anchored;
        float scale = m_tool != null ? m_tool.m_scale : 100f;
        m_mapPosition = new Vector2(MathF.Round(anchored.x / scale, 2), MathF.Round(anchored.y / scale, 2));
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (m_dragged)
        {
            m_dragged = false;
            return;
        }
        themeIndex = (themeIndex + 1) % LevelMapData.kThemeCount;
    }

    public static MapPoint2 Build(RectTransform parent, LevelMapGeneration2 tool, Vector2 position, int theme)
    {
        var go = UIObjects.Create("Point", parent);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(120, 120);
        var ui = new UiKit(go.Transform);
        var face = ui.ImageAt("Face", PanelArt.Disc(), new Vector2(120, 120), Vector2.zero);
        face.Color = new Color(1f, 1f, 1f, 0.85f);
        face.RaycastTarget = true;
        var point = go.AddComponent<MapPoint2>();
        point.m_rectTransform = rt;
        point.m_labelIndex = ui.TextAt("Label", "", 40, PanelArt.kDarkText, new Vector2(120, 60), Vector2.zero);
        point.m_mapPosition = position;
        point.themeIndex = theme;
        point.m_tool = tool;
        point.SetupLayout();
        return point;
    }
}
