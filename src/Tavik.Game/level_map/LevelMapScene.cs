/*
 * Builds the map scene's object tree and hands its parts to the components that use them. Build
 * creates the root, camera and canvas, then calls BuildWorld for the scrolling side and BuildHud
 * for the fixed side, and finally adds the panel layer, the black fade and the pop-up queue. The
 * LevelMap component is the meeting point: nearly every step stores what it made in one of its
 * fields. The root stays inactive during this wiring and is switched on last. Creation order also
 * matters because later siblings on a canvas draw over earlier ones.
 */
using Tavik.Engine;
using Tavik.LevelMapDataNS;
using Tavik.UINS;

namespace Tavik.LevelMapNS;

/// <summary>Builds the scene "LevelMap" in code: the camera, the scrolling world with its tiles, buttons and
/// pin, the HUD above it and the panel root.</summary>
public static class LevelMapScene
{
    /// <summary>
    /// Sorting order handed to the black fade. It has to stay above the map canvas, which is
    /// created with order 0, for the fade to cover the world, the HUD and the panels.
    /// </summary>
    public const int kBlackFadeOrder = 900;
    public static readonly Color kHudText = Color.Hex("#3B3552");

    public static void Build(Scene scene)
    {
        MapPanels.RegisterTemplates();

        var root = new GameObject("LevelMap");
        // Held inactive until the end of the method, so the map is not switched on while its
        // camera, HUD and managers are still unassigned. New references belong between this line
        // and the final SetActive(true).
        root.SetActive(false);
        var map = root.AddComponent<LevelMap>();
        map.m_mapData = LevelMapData.CreateDefault();
        map.m_levelItemViewDef = LevelItemViewDefScriptObject.CreateDefault();

        var cameraGo = new GameObject("Camera");
        cameraGo.Transform.SetParent(root.Transform, false);
        cameraGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraGo.AddComponent<Camera>();
        camera.OrthographicSize = 10f;
        camera.BackgroundColor = MapArt.kMeadowDark;
        map.m_camera = camera;

        var canvas = UIObjects.CreateCanvas("Canvas", camera, sortingOrder: 0);
        canvas.Transform.SetParent(root.Transform, false);
        canvas.GameObject.AddComponent<CanvasScaler>().Apply();
        map.m_uiRoot = canvas.GameObject;

        // The world comes first for two reasons: the HUD needs the scroller and canvas group it
        // returns, and the HUD must be the later sibling to draw over the map.
        var (scroller, rayCaster) = BuildWorld(map, canvas);
        BuildHud(map, canvas, scroller, rayCaster);
        // The feature icons' marks take turns at drawing the eye.
        new GameObject("RedDotController").AddComponent<RedDotController>().Transform.SetParent(root.Transform, false);

        // Created after World and Hud under the same canvas, so open panels draw over both.
        var panels = UIObjects.Create("Panels", canvas.Transform);
        ((RectTransform)panels.Transform).Stretch();
        var panelManager = panels.AddComponent<ScenePanelManager>();
        panelManager.m_panelRootTransform = panels.Transform;
        panelManager.m_cameraForUI = camera;
        map.m_scenePanelManager = panelManager;

        map.m_blackLoading = BlackLoading.Create(camera, kBlackFadeOrder);
        // Parented to the root and not to the canvas, since it is ordered by its own sorting
        // order. It starts hidden.
        map.m_blackLoading.Transform.SetParent(root.Transform, false);
        map.m_blackLoading.GameObject.SetActive(false);

        map.m_launchPopupManager = root.AddComponent<LevelMap_LaunchPopupManager>();

        // Added while the root is still inactive, so m_levelMap is set before the player is
        // switched on with the rest.
        if (App.s_autoplay) root.AddComponent<MapAutoPlayer>().m_levelMap = map;

        // From here on the tree is live; the fields set above are already filled in.
        root.SetActive(true);
    }

    /// <summary>
    /// Builds the nested chain World, Viewport, ScrollContent, MapContent, storing the transforms
    /// in the map. The two parts the HUD also needs are returned instead of being looked up again.
    /// </summary>
    private static (ScrollRect scroller, CanvasGroup rayCaster) BuildWorld(LevelMap map, Canvas canvas)
    {
        var world = UIObjects.Create("World", canvas.Transform);
        ((RectTransform)world.Transform).Stretch();
        // Sits on World, so whatever is set on the group reaches the whole map below it but not
        // the HUD or the panels, which are siblings of World.
        var rayCaster = world.AddComponent<CanvasGroup>();
        map.m_worldGameObject = world;

        var viewport = UIObjects.Create("Viewport", world.Transform);
        var vrt = (RectTransform)viewport.Transform;
        vrt.Stretch();
        // Catches drags on the spaces between buttons.
        viewport.AddComponent<Image>().Color = Color.clear;
        // Clips the scrolled content to the viewport's rectangle.
        viewport.AddComponent<RectMask2D>();
        map.m_rootTransform = vrt;

        var content = UIObjects.Create("ScrollContent", viewport.Transform);
        var crt = (RectTransform)content.Transform;
        // Anchor and pivot are both bottom centre, so position zero puts the map's foot on the
        // viewport's foot, and any extra height or scale extends upwards from there. The height
        // given here is that of a single tile.
        crt.Place(new Vector2(0.5f, 0f), new Vector2(LevelMapData.kMapWidth, LevelMap.kTileHeight), Vector2.zero, new Vector2(0.5f, 0f));
        crt.LocalScale = new Vector3(LevelMap.kUnitScale, LevelMap.kUnitScale, 1f);
        map.m_scrollContentTransform = crt;

        var scroller = viewport.AddComponent<ScrollRect>();
        scroller.Content = crt;
        scroller.Viewport = vrt;
        scroller.Vertical = true;
        scroller.Horizontal = false;

        var mapContent = UIObjects.Create("MapContent", content.Transform);
        var mrt = (RectTransform)mapContent.Transform;
        // Uses the same unscaled size as its parent. The unit scale is inherited from
        // ScrollContent and must not be applied a second time here.
        mrt.Place(new Vector2(0.5f, 0f), new Vector2(LevelMapData.kMapWidth, LevelMap.kTileHeight), Vector2.zero, new Vector2(0.5f, 0f));
        map.m_mapContentTransform = mrt;
        // The layers are created from back to front: tiles, landmarks, clouds, the coming-soon
        // view, then the level entries. Moving one of these calls changes what covers what.
        map.m_tileRootTransform = Layer(mapContent.Transform, "Tiles");
        map.m_landmarkRootTransform = Layer(mapContent.Transform, "Landmarks");
        // The clouds drift under the level buttons, so they never hide a level, its stars or the pin.
        var clouds = UIObjects.Create("Clouds", mapContent.Transform);
        ((RectTransform)clouds.Transform).Stretch();
        map.m_cloudSystem = clouds.AddComponent<LevelMapCloudSystem>();
        map.m_cloudSystem.m_levelMap = map;
        map.m_comingSoonView = ComingSoonView.Build(mapContent.Transform);
        map.m_comingSoonView.GameObject.SetActive(false);
        map.m_entryRootTransform = Layer(mapContent.Transform, "Entries");
        MapKingLevelArea.BuildWorldParts(map, mrt);
        // A child of ScrollContent and not of MapContent: it scrolls and scales with the map, yet
        // comes after the whole of MapContent and so draws over the entries.
        map.m_levelIndicator = LevelEntryIndicator.Build(content.Transform);

        return (scroller, rayCaster);
    }

    /// <summary>
    /// Makes an empty rectangle stretched over its parent, so things placed in different layers
    /// share the same coordinates.
    /// </summary>
    private static RectTransform Layer(Transform parent, string name)
    {
        var go = UIObjects.Create(name, parent);
        var rt = (RectTransform)go.Transform;
        rt.Stretch();
        return rt;
    }

    private static void BuildHud(LevelMap map, Canvas canvas, ScrollRect scroller, CanvasGroup rayCaster)
    {
        var hudGo = UIObjects.Create("Hud", canvas.Transform);
        ((RectTransform)hudGo.Transform).Stretch();
        var hud = hudGo.AddComponent<LevelMapHud>();
        hud.m_rootCanvas = canvas;
        hud.m_worldScroller = scroller;
        hud.m_rayCaster = rayCaster;
        map.m_hud = hud;
        // The HUD and the bars controller refer to each other. The controller receives the top,
        // left, right and bottom bar transforms as they are built below.
        var controller = hudGo.AddComponent<LevelUIController>();
        controller.m_hud = hud;
        hud.m_contentUIController = controller;

        // The bands the map's view ends at: the top one grows under whatever hangs from the top bar across the
        // path (the event bar), the bottom one carries the play button. Nothing of the map is drawn under them.
        var topBandGo = UIObjects.Create("TopBand", hudGo.Transform);
        hud.m_topBand = topBandGo.AddComponent<Image>();
        hud.m_topBand.Sprite = MapArt.HudBand(true);
        // Lets touches pass through the picture to what lies behind it.
        hud.m_topBand.RaycastTarget = false;
        var topBandRt = (RectTransform)topBandGo.Transform;
        topBandRt.AnchorMin = new Vector2(0, 1);
        topBandRt.AnchorMax = new Vector2(1, 1);
        // With the pivot on the top edge, a larger SizeDelta.y moves only the lower edge down. The
        // zero width means exactly as wide as the parent, because the anchors span it.
        topBandRt.Pivot = new Vector2(0.5f, 1);
        topBandRt.SizeDelta = new Vector2(0, LevelMapHud.kTopBarHeight);
        topBandRt.AnchoredPosition = Vector2.zero;

        // The top bar: lives on the left, gems in the middle, coins on the right, in one row.
        var top = UIObjects.Create("TopBar", hudGo.Transform);
        var trt = (RectTransform)top.Transform;
        trt.AnchorMin = new Vector2(0, 1);
        trt.AnchorMax = new Vector2(1, 1);
        trt.Pivot = new Vector2(0.5f, 1);
        trt.SizeDelta = new Vector2(0, LevelMapHud.kTopBarHeight);
        trt.AnchoredPosition = Vector2.zero;
        // One transform is held in three fields, so moving it through any of them moves the bar
        // for all.
        hud.m_topBarTransform = trt;
        hud.m_contentTopRootContainer = trt;
        controller.m_topBarTransform = trt;

        // Three counters side by side, each a little smaller than the kit's pill so the row fits the width.
        const float pillScale = 0.82f;
        // Centres each counter in its own third of the row. With a width of 900 the step is 300,
        // so the centres lie at -300, 0 and 300 from the middle, which is 150, 450 and 750 from
        // the left edge.
        float step = LevelMapHud.kReferenceWidth / 3f;
        (hud.m_livesCountView, hud.m_livesTimeView) = CurrencyBar.LivesViews(top.Transform, new Vector2(0.5f, 0.5f), new Vector2(-step, 0));
        hud.m_addLiveButton = PlusButton(hud.m_livesCountView.Transform);
        hud.m_gemView = CurrencyBar.GemView(top.Transform, new Vector2(0.5f, 0.5f), Vector2.zero);
        hud.m_gemShopButton = PlusButton(hud.m_gemView.Transform);
        hud.m_coinView = CurrencyBar.CoinView(top.Transform, new Vector2(0.5f, 0.5f), new Vector2(step, 0));
        hud.m_coinShopButton = PlusButton(hud.m_coinView.Transform);
        // Scaling the counter also shrinks the plus button parented to it: its 76 units become
        // about 62, and its offset of 160 about 131.
        foreach (var pill in new Component[] { hud.m_livesCountView, hud.m_gemView, hud.m_coinView })
            pill.Transform.LocalScale = new Vector3(pillScale, pillScale, 1f);

        var main = UIObjects.Create("MainContent", hudGo.Transform);
        var mrt = (RectTransform)main.Transform;
        mrt.Stretch();
        hud.m_mainContentTransform = mrt;

        var left = Bar(main.Transform, "LeftBar", new Vector2(0, 0.5f));
        controller.m_leftBarTransform = left;
        var right = Bar(main.Transform, "RightBar", new Vector2(1, 0.5f));
        controller.m_rightBarTransform = right;
        // Anchored 560 above the bar's mid-height. The icon column on this side hangs from 440, so
        // moving either one changes the 120 units between them.
        hud.m_settingButton = RoundButton(right, "Settings", MapArt.Gear(), new Vector2(-90, 560), UiKit.Blue);
        // The closet stands across from the settings button, over the left icons.
        hud.m_redudSkinEntry = RedudSkinEntryView.Build(left, new Vector2(90, 560));

        // The features' icons stack down each side bar, under the top bar's reach.
        var leftIcons = IconColumn(left, "LeftIcons", new Vector2(0, 0.5f), new Vector2(20, 420), TextAnchor.UpperLeft);
        var rightIcons = IconColumn(right, "RightIcons", new Vector2(1, 0.5f), new Vector2(-20, 440), TextAnchor.UpperRight);
        var icons = main.AddComponent<EntryIconManager>();
        icons.m_entryIconRoot = main.Transform;
        EntryIconManager.BuildIcons(leftIcons, rightIcons);
        // Called once the root is set and both columns are filled. Icons created after this point
        // are not there for it to find.
        icons.Collect();
        map.m_entryIconManager = icons;
        hud.m_entryIconManager = icons;
        var drops = hudGo.AddComponent<Tavik.LevelNS.DropCollectionToEntryIconManager>();
        drops.m_canvas = canvas;
        map.m_dropCollectionManager = drops;

        // The bottom band: the rate button, the play button naming the current level, the focus button. The
        // band stays when the bars slide away, so the map's view keeps its edges.
        var bottomBandGo = UIObjects.Create("BottomBand", hudGo.Transform);
        PlaceAlongBottom((RectTransform)bottomBandGo.Transform);
        var bottomBand = bottomBandGo.AddComponent<Image>();
        bottomBand.Sprite = MapArt.HudBand(false);
        var bottom = UIObjects.Create("BottomBar", hudGo.Transform);
        var brt = (RectTransform)bottom.Transform;
        // Shown at its anchored position zero: the bars controller slides it down and back.
        PlaceAlongBottom(brt);
        controller.m_bottomBarTransform = brt;
        // The button's own caption is left empty; the visible text goes to the separate outlined
        // label given to LevelButton below.
        var play = new UiKit(bottom.Transform).ButtonAt("Play", "", new Vector2(500, 150), Vector2.zero, UiKit.Green);
        ((RectTransform)play.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(500, 150), new Vector2(0, 4));
        var levelButton = play.GameObject.AddComponent<LevelButton>();
        levelButton.m_button = play;
        levelButton.m_transform = (RectTransform)play.Transform;
        levelButton.m_label = new UiKit(play.Transform).OutlinedAt("Label", "", 64, new Vector2(480, 130), new Vector2(0, 4));
        hud.m_levelButton = levelButton;
        // Rate and focus mirror each other: the same inset, positive from the left edge and
        // negative from the right.
        hud.m_rateButton = RoundButton(bottom.Transform, "Rate", MapArt.RateGlyph(), new Vector2(LevelMapHud.kBandButtonInset, 4), UiKit.Orange, new Vector2(0, 0.5f), 124f);
        hud.m_focusButton = RoundButton(bottom.Transform, "Focus", MapArt.Chevron(), new Vector2(-LevelMapHud.kBandButtonInset, 4), UiKit.Orange, new Vector2(1, 0.5f), 124f);
        hud.m_focusButton.GameObject.SetActive(false);
    }

    /// <summary>A column of icons hanging from a point of a side bar; hidden icons leave no gap.</summary>
    private static RectTransform IconColumn(RectTransform bar, string name, Vector2 anchor, Vector2 position, TextAnchor alignment)
    {
        var go = UIObjects.Create(name, bar);
        var rt = (RectTransform)go.Transform;
        // The pivot takes its x from the anchor and its y from the top, so the position names the
        // column's upper outer corner. The left column at (20, 420) starts 20 in from the edge and
        // reaches down from 420 to -780 around the bar's mid-height.
        rt.Place(anchor, new Vector2(EntryIconBuilder.kIconSize.x + 20f, 1200f), position, new Vector2(anchor.x, 1f));
        var column = go.AddComponent<VerticalLayoutGroup>();
        column.ChildAlignment = alignment;
        column.Spacing = 6f;
        go.AddComponent<MapIconColumnFit>();
        return rt;
    }

    /// <summary>A strip the bottom band's height along the foot of its parent, full width.</summary>
    private static void PlaceAlongBottom(RectTransform rt)
    {
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = new Vector2(1, 0);
        // With the pivot on the foot, an anchored y of zero rests on the parent's lower edge, and
        // minus the band's height puts the strip just out of sight below it.
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(0, LevelMapHud.kBottomBandHeight);
        rt.AnchoredPosition = Vector2.zero;
    }

    /// <summary>
    /// Makes a full-height strip 200 wide along one side. The anchor's x serves as anchor and pivot
    /// alike, so 0 grows inwards from the left edge and 1 from the right; its y is not read.
    /// </summary>
    private static RectTransform Bar(Transform parent, string name, Vector2 anchor)
    {
        var go = UIObjects.Create(name, parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = new Vector2(anchor.x, 0);
        rt.AnchorMax = new Vector2(anchor.x, 1);
        rt.Pivot = new Vector2(anchor.x, 0.5f);
        rt.SizeDelta = new Vector2(200, 0);
        rt.AnchoredPosition = Vector2.zero;
        return rt;
    }

    private static Button PlusButton(Transform pill)
    {
        var plus = new UiKit(pill).ButtonAt("Add", "+", new Vector2(76, 76), new Vector2(160, 0), UiKit.Green, 0.7f);
        return plus;
    }

    /// <summary>
    /// The anchor is nullable because a Vector2 value such as (1, 0.5) cannot be a default
    /// argument; null means the middle of the right edge.
    /// </summary>
    private static Button RoundButton(Transform parent, string name, Sprite icon, Vector2 position, Color color, Vector2? anchor = null, float size = 140f)
    {
        var go = UIObjects.Create(name, parent);
        // The inner sizes are drawn for a 140 button and scaled by this factor. At 124 it is about
        // 0.886, so the 92 icon becomes about 81 and the gloss about 97 by 53.
        float k = size / 140f;
        ((RectTransform)go.Transform).Place(anchor ?? new Vector2(1, 0.5f), new Vector2(size, size), position);
        var face = new UiKit(go.Transform).ImageAt("Face", PanelArt.Disc(), new Vector2(size, size), Vector2.zero);
        face.Color = color;
        // The face is the surface that takes the taps, and also the graphic the button drives.
        face.RaycastTarget = true;
        new UiKit(go.Transform).ImageAt("Gloss", PanelArt.Disc(), new Vector2(110, 60) * k, new Vector2(0, 30) * k).Color = new Color(1, 1, 1, 0.25f);
        new UiKit(go.Transform).ImageAt("Icon", icon, new Vector2(92, 92) * k, Vector2.zero);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        return button;
    }
}
