using Tavik.Engine;
using Tavik.UINS;

namespace Tavik;

/// <summary>Builds the game scene "BubbleGame": the board with the solve engine and the turret, the level
/// controller with its stage, walls and backdrop, the HUD canvas with the top bar, the aim pad, the pause
/// and swap buttons and the level's panels, the path preview and the end-of-level emission; and, with
/// <see cref="App.s_autoplay"/>, the automated player.</summary>
public static class BubbleGameScene
{
    public const string kSceneName = BubbleSceneManager.kSceneName;
    public const int kBlackFadeOrder = 900;

    public sealed class Objects
    {
        public BubbleGame game = null!;
        public BubbleTurret turret = null!;
        public Camera camera = null!;
        public Canvas canvas = null!;
        public ScenePanelManager panels = null!;
        public PlayerAimInput aim = null!;
        public AutoPlayer? autoPlayer;
    }

    public static void Build(Scene scene) => Create();

    public static Objects Create()
    {
        var o = new Objects();
        BuildBoard(o);
        var game = o.game;
        var root = game.GameObject;
        var camera = o.camera;
        camera.BackgroundColor = BackdropArt.Get(0).camera;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);

        // The HUD canvas at the reference resolution, drawn by the level camera.
        var canvas = UIObjects.CreateCanvas("Canvas", camera, sortingOrder: 0);
        canvas.Transform.SetParent(camera.Transform, false);
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = BubbleHud.GetReferenceResolution();
        scaler.Apply();
        o.canvas = canvas;
        var hud = game.m_hud;
        hud.m_uiCanvas = canvas;
        hud.m_UITransform = (RectTransform)canvas.Transform;

        // The whole screen is the aiming pad; everything else on the canvas lies above it.
        var aimGo = UIObjects.Create("AimInput", canvas.Transform);
        ((RectTransform)aimGo.Transform).Stretch();
        var pad = UIObjects.Create("Trigger", aimGo.Transform);
        ((RectTransform)pad.Transform).Stretch();
        pad.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        pad.AddComponent<EventTrigger>();
        var aim = aimGo.AddComponent<PlayerAimInput>();
        aim.m_camera = camera;
        game.m_aimInput = aim;
        o.aim = aim;

        // Thin rails on the board's edges, shown when the view is wider than the board: shots bounce there.
        var walls = UIObjects.Create("SideWalls", canvas.Transform);
        ((RectTransform)walls.Transform).Stretch();
        foreach (var side in new[] { "Left", "Right" })
        {
            var rail = new UiKit(walls.Transform).ImageAt("Rail" + side, PanelArt.Capsule(), new Vector2(16, 100), Vector2.zero);
            rail.Type = ImageType.Sliced;
            rail.Color = new Color(1f, 1f, 1f, 0.45f);
            rail.RaycastTarget = false;
        }
        walls.SetActive(false);
        hud.m_sideWallUITransform = (RectTransform)walls.Transform;

        var topBar = TopBarUI.Create(canvas.Transform);
        hud.m_topUI = topBar;
        BuildBottomArea(hud, canvas.Transform);

        // The emission's tap-to-skip layer covers the screen while it runs.
        var emitGo = UIObjects.Create("EmitAllBubble", canvas.Transform);
        ((RectTransform)emitGo.Transform).Stretch();
        emitGo.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var emit = emitGo.AddComponent<EmitAllBubbleController>();
        var skip = new UiKit(emitGo.Transform).OutlinedAt("TapToSkip", UiKit.Tr("TapToSkip", "Tap to skip"), 56, new Vector2(700, 90), new Vector2(0, 0));
        emit.m_tapToSkipLabelTransform = skip.Transform;
        emitGo.SetActive(false);
        game.m_emitAllBubbleController = emit;

        var panelsGo = UIObjects.Create("Panels", canvas.Transform);
        ((RectTransform)panelsGo.Transform).Stretch();
        var panels = panelsGo.AddComponent<ScenePanelManager>();
        panels.m_panelRootTransform = panelsGo.Transform;
        panels.m_cameraForUI = camera;
        LevelPanels.AddTemplates(panels);
        FeaturePanels.AddTemplates(panels);
        game.m_scenePanelManager = panels;
        o.panels = panels;
        BoosterBar.Build(game, hud, hud.m_bottomUIRectTransform!, panels);

        game.m_blackLoading = BlackLoading.Create(camera, kBlackFadeOrder);
        game.m_blackLoading.GameObject.SetActive(false);

        BuildShooter(o, root);
        game.m_shotsGainInfo = BuildShotsGain(canvas.Transform);
        BuildBackground(game);
        game.m_stage.m_wall = Wall.Create(root.Transform);

        var hint = Templates.IsRegistered(BubbleTemplates.kFiveBubblesLeftHint) ? Templates.Load(BubbleTemplates.kFiveBubblesLeftHint) : null;
        if (hint != null)
        {
            var copy = EngineObject.Instantiate(hint, root.Transform, false);
            copy.SetActive(false);
            game.m_fiveBubblesLeftHint = copy.GetComponent<FiveBubblesLeftHint>();
        }

        var queue = o.turret.m_shootBubbleQueue;
        queue.m_boardManager = game.m_boardManager;

        if (App.s_autoplay)
        {
            o.autoPlayer = root.AddComponent<AutoPlayer>();
            o.autoPlayer.m_bubbleGame = game;
        }
        return o;
    }

    /// <summary>Half the view's width in world units before the stage lays the level out: an 11-cell board
    /// with a little margin.</summary>
    public const float kHalfViewWidth = 6f;

    /// <summary>The level camera and the level controller's object with what the board and the solve engine
    /// need: the stage, the HUD, the bubble factory, the board with its scroller and manager, the solve engine
    /// with its shock waves, effects and collectables (all awake together), then the loose-bubble root, the
    /// finder, the shot flight, the turret and the drop manager with its floor; and a request for the board's
    /// physics scene.</summary>
    private static void BuildBoard(Objects o)
    {
        var scenes = Runtime.Current.Scenes;
        if (!scenes.IsRegistered(BoardPhysicsScene.kSceneName))
            scenes.Register(BoardPhysicsScene.kSceneName, s => BoardPhysicsScene.Build(s));
        if (scenes.GetSceneByName(BoardPhysicsScene.kSceneName) == null && BoardPhysicsScene.Instance == null)
            SceneManager.LoadSceneAsync(BoardPhysicsScene.kSceneName, LoadSceneMode.Additive, ScenePhysics.OwnWorld2D);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = camGo.AddComponent<Camera>();
        var screen = Runtime.Current.Screen;
        float aspect = screen.Width > 0 && screen.Height > 0 ? screen.Height / (float)screen.Width : 16f / 9f;
        camera.OrthographicSize = kHalfViewWidth * aspect;
        o.camera = camera;

        var root = new GameObject("BubbleGame");
        root.SetActive(false);
        var game = root.AddComponent<BubbleGame>();
        o.game = game;
        var stage = root.AddComponent<Stage>();
        stage.m_camera = camera;
        game.m_stage = stage;
        game.m_hud = root.AddComponent<BubbleHud>();
        BubbleGameCharacters.Build(game, root.Transform, camera);

        var factory = Child(root, "BubbleFactory").AddComponent<BubbleFactory>();
        factory.m_poolDef = DefaultPools();

        var boardGo = Child(root, "Board");
        var board = boardGo.AddComponent<Board>();
        var boardTransform = Child(boardGo, "BoardTransform");
        board.m_boardTransform = boardTransform.Transform;
        board.m_bubbleContainerTransform = Child(boardTransform, "Bubbles").Transform;
        board.m_effectContainerTransform = Child(boardTransform, "Effects").Transform;
        board.m_boardTopTransform = Child(boardTransform, "Top").Transform;
        var scroller = boardGo.AddComponent<BoardScroller>();
        scroller.m_board = board;
        scroller.m_boardTransform = boardTransform.Transform;
        var manager = boardGo.AddComponent<BoardManager>();
        manager.m_board = board;
        manager.m_boardScroller = scroller;
        game.m_boardManager = manager;

        var systemGo = Child(root, "BubbleSystem");
        var system = systemGo.AddComponent<BubbleSystem>();
        system.m_bubbleSpringPointForce = systemGo.AddComponent<BubbleSpringPointForce>();
        system.m_effectManager = systemGo.AddComponent<EffectManager>();
        system.m_collectAttachedBubbleController = systemGo.AddComponent<CollectAttachedBubbleController>();
        game.m_bubbleSystem = system;
        root.SetActive(true);

        system.m_rootTransform = Child(root, "LooseBubbles").Transform;
        system.m_bubbleFinder = Child(root, "BubbleFinder").AddComponent<BubbleFinder>();
        var movement = Child(root, "BubbleMovement").AddComponent<BubbleMovement>();
        movement.m_listener = game;
        system.m_bubbleMovement = movement;
        o.turret = Child(root, "Turret").AddComponent<BubbleTurret>();
        game.m_turret = o.turret;

        var dropRoot = Child(root, "DroppedBubbles");
        var floorObject = Child(root, "Floor");
        floorObject.Layer = GameObjectLayer.s_floorLayer;
        var floor = floorObject.AddComponent<BoxCollider2D>();
        floor.Size = new Vector2(100f, 1f);
        var drops = floorObject.AddComponent<BubbleDropManager>();
        drops.m_rootTransform = dropRoot.Transform;
        drops.m_floorCollider = floor;
        system.m_bubbleDropManager = drops;
    }

    /// <summary>Colour views are kept for reuse without limit; the other kinds a few each.</summary>
    public static List<BubbleFactory.BubblePoolContext> DefaultPools()
    {
        var pools = new List<BubbleFactory.BubblePoolContext>
        {
            new() { bubbleDef = new BubbleDef { prefabType = BubblePrefab.Type.Color, color = 1 } },
        };
        for (int k = 2; k <= BubblePrefab.LastIndex; k++)
        {
            var kind = (BubblePrefab.Type)k;
            if (kind == BubblePrefab.Type.BallReward || BubbleDefBuilder.GetBuilder(kind) == null) continue;
            pools.Add(new() { maxCount = 64, bubbleDef = new BubbleDef { prefabType = kind } });
        }
        return pools;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>The pause and swap buttons over the bottom area, and the side bars that slide out with it.</summary>
    private static void BuildBottomArea(BubbleHud hud, Transform canvas)
    {
        var bottom = UIObjects.Create("BottomUI", canvas);
        var brt = (RectTransform)bottom.Transform;
        brt.Stretch();
        hud.m_bottomUIRectTransform = brt;

        var bar = UIObjects.Create("BottomBar", bottom.Transform);
        var barRt = (RectTransform)bar.Transform;
        barRt.AnchorMin = new Vector2(0, 0);
        barRt.AnchorMax = new Vector2(1, 0);
        barRt.Pivot = new Vector2(0.5f, 0);
        barRt.SizeDelta = new Vector2(0, 180);
        barRt.AnchoredPosition = new Vector2(0, BubbleHud.kBottomBarY);
        hud.m_bottomBarTransform = barRt;
        var ctrl = UIObjects.Create("Ctrl", bar.Transform);
        var crt = (RectTransform)ctrl.Transform;
        crt.Stretch();
        hud.m_bottomBarCtrlRectTransform = crt;

        var left = BottomCorner(bottom.Transform, "LeftBar", 0f);
        hud.m_leftBarRectTransform = (RectTransform)left.Transform;
        var right = BottomCorner(bottom.Transform, "RightBar", 1f);
        hud.m_rightBarRectTransform = (RectTransform)right.Transform;

        var pause = new UiKit(left.Transform).ButtonAt("PauseButton", "II", new Vector2(130, 130), Vector2.zero, UiKit.Blue);
        var prt = (RectTransform)pause.Transform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0.5f);
        prt.AnchoredPosition = new Vector2(0, 30);
        hud.m_pauseButton = pause;

        var swap = new UiKit(right.Transform).ButtonAt("SwapButton", UiKit.Tr("Swap", "Swap"), new Vector2(170, 110), Vector2.zero, UiKit.Orange);
        var srt = (RectTransform)swap.Transform;
        srt.AnchorMin = srt.AnchorMax = new Vector2(0.5f, 0.5f);
        srt.AnchoredPosition = new Vector2(0, 30);
        hud.m_swapButton = swap;
    }

    /// <summary>A 200 × 200 holder pinned to the bottom-left (x 0) or bottom-right (x 1) corner.</summary>
    private static GameObject BottomCorner(Transform parent, string name, float x)
    {
        var go = UIObjects.Create(name, parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(x, 0);
        rt.Pivot = new Vector2(x, 0);
        rt.SizeDelta = new Vector2(200, 200);
        return go;
    }

    /// <summary>The path preview and the count of shots left under the turret.</summary>
    private static void BuildShooter(Objects o, GameObject root)
    {
        var game = o.game;
        var shooter = new GameObject("Shooter");
        shooter.Transform.SetParent(root.Transform, false);
        var drawerGo = new GameObject("Drawer");
        drawerGo.Transform.SetParent(shooter.Transform, false);
        var lineGo = new GameObject("Line");
        lineGo.Transform.SetParent(drawerGo.Transform, false);
        var line = lineGo.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.12f;
        line.StartColor = new Color(1, 1, 1, 0.85f);
        line.EndColor = new Color(1, 1, 1, 0.35f);
        line.SortingOrder = 20;
        var drawer = drawerGo.AddComponent<LineShooterIndicatorDrawerNew>();
        drawer.m_lineRenderer = line;
        var marker = new GameObject("Marker");
        marker.Transform.SetParent(shooter.Transform, false);
        // A light ring on the empty cell where the shot would settle.
        var markerRenderer = marker.AddComponent<SpriteRenderer>();
        markerRenderer.Sprite = BubbleArt.Get(ArtNames.PartRing);
        markerRenderer.Color = new Color(1f, 1f, 1f, 0.75f);
        markerRenderer.SortingOrder = 20;
        marker.SetActive(false);
        drawer.m_gridHintBubbleTransform = marker.Transform;
        drawer.m_level = game;
        var highlightGo = new GameObject("Highlights");
        highlightGo.Transform.SetParent(shooter.Transform, false);
        var highlights = highlightGo.AddComponent<BubbleEffectRangeIndicatorController>();
        highlights.m_level = game;
        BubbleTemplates.RegisterAll();
        highlights.m_indicatorTransformPrefab = Templates.Load(BubbleTemplates.kEffectRangeMark)?.Transform;
        highlights.m_indicatorMaterial = new Material(Material.Default) { Name = "EffectRange" };
        var indicator = shooter.AddComponent<PhysicsIndicatorController>();
        indicator.m_drawer = drawer;
        indicator.m_collisionIndicator = highlights;
        indicator.m_level = game;
        game.m_physicsIndicatorController = indicator;

        var turret = o.turret;
        var countGo = new GameObject("ShotCount");
        countGo.Transform.SetParent(turret.Transform, false);
        countGo.Transform.LocalPosition = new Vector3(1.45f, -0.35f, 0f);
        var text = countGo.AddComponent<TextRenderer>();
        text.FontSize = 0.36f;
        text.Color = Color.white;
        text.SortingOrder = 40;
        turret.m_playerBubbleCountLabel = countGo.Transform;
        countGo.SetActive(false);
        BuildTurretRing(turret);
    }

    /// <summary>The "+ n" told over the turret's count when shots are added (a revive, shots bought before the
    /// start): a sorting group just above the HUD canvas, whose label has a canvas of its own so that the group
    /// orders it, under the level's panels.</summary>
    private static NumberAddedInfoEffect BuildShotsGain(Transform canvas)
    {
        var go = UIObjects.Create("ShotsGain", canvas);
        go.SetActive(false);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(300, 120), Vector2.zero);
        go.AddComponent<SortingGroup>();
        var label = new UiKit(go.Transform).Outlined("Label", "", 72, 300, 120);
        label.Color = Color.Hex("#FFE36B");
        label.RaycastTarget = false;
        var own = label.GameObject.AddComponent<Canvas>();
        own.OverrideSorting = true;
        own.SortingLayerName = "UI";
        var gain = go.AddComponent<NumberAddedInfoEffect>();
        go.SetActive(true);
        return gain;
    }

    /// <summary>The launcher: its base with the cup the front shot sits in and the plate under it for the count
    /// of shots, the barrel that follows the aim, the sockets of the waiting shots (the next smaller at the
    /// lower left, the third, when unlocked, at the lower right), and the places of the three slots and of the
    /// count label.</summary>
    private static void BuildTurretRing(BubbleTurret turret)
    {
        // The base reaches well below the front slot: the layout keeps room for all of it.
        turret.m_designHeight = kLauncherDesignHeight;
        var go = new GameObject("TurretRing");
        go.Transform.SetParent(turret.Transform, false);
        var ring = go.AddComponent<TurretRingEffect>();
        ring.m_turret = turret;
        var ctrl = UIObjects.Create("Ctrl", go.Transform);
        ctrl.Layer = 0;
        ring.m_ctrlTransform = (RectTransform)ctrl.Transform;
        ring.m_ringTransform = ctrl.Transform;

        var art = new GameObject("Base");
        art.Transform.SetParent(ctrl.Transform, false);
        art.Transform.LocalPosition = new Vector3(0f, -BubbleArt.kLauncherBaseDrop, 0f);
        var baseArt = art.AddComponent<SpriteRenderer>();
        baseArt.Sprite = BubbleArt.Get(ArtNames.LauncherBase);
        baseArt.SortingOrder = 7;

        var barrelPivot = new GameObject("Barrel");
        barrelPivot.Transform.SetParent(ctrl.Transform, false);
        var barrelArt = new GameObject("Tube");
        barrelArt.Transform.SetParent(barrelPivot.Transform, false);
        barrelArt.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var barrel = barrelArt.AddComponent<SpriteRenderer>();
        barrel.Sprite = BubbleArt.Get(ArtNames.LauncherBarrel);
        barrel.SortingOrder = 6;
        ring.m_barrelTransform = barrelPivot.Transform;

        var baseGo = new GameObject("FirstSlotBase");
        baseGo.Transform.SetParent(ctrl.Transform, false);
        baseGo.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
        var baseRenderer = baseGo.AddComponent<SpriteRenderer>();
        baseRenderer.Sprite = BubbleArt.Get(ArtNames.TurretBase);
        baseRenderer.SortingOrder = 8;
        ring.m_fistSlotBase = baseGo;

        var places = new[] { new Vector3(0f, 0f, 0f), new Vector3(-1.4f, -0.3f, 0f), new Vector3(1.4f, -0.3f, 0f) };
        var scales = new[] { 1f, 0.72f, 0.72f };
        var slots = new Transform[places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            var mark = new GameObject("SlotMark" + i);
            mark.Transform.SetParent(go.Transform, false);
            mark.Transform.LocalPosition = places[i];
            mark.Transform.LocalScale = new Vector3(scales[i], scales[i], 1f);
            slots[i] = mark.Transform;
            if (i == 0) continue;
            // The waiting shots' sockets, their arms reaching in to the base.
            var socket = new GameObject("Socket" + i);
            socket.Transform.SetParent(ctrl.Transform, false);
            socket.Transform.LocalPosition = places[i];
            var socketArt = socket.AddComponent<SpriteRenderer>();
            socketArt.Sprite = BubbleArt.Get(ArtNames.LauncherSocket);
            socketArt.FlipX = i == 2;
            socketArt.SortingOrder = 7;
            if (i == 2) ring.m_thirdSocket = socket;
        }
        ring.m_slotTransforms = slots;
        // What the number on the plate counts.
        var caption = new GameObject("CountCaption");
        caption.Transform.SetParent(ctrl.Transform, false);
        caption.Transform.LocalPosition = new Vector3(0f, kCountCaptionY, 0f);
        var captionText = caption.AddComponent<TextRenderer>();
        captionText.Text = UiKit.Tr("Shots", "Shots");
        captionText.FontSize = 0.2f;
        captionText.Color = new Color(0.78f, 0.84f, 1f, 1f);
        captionText.SortingOrder = 40;
        ring.m_countCaption = captionText;
        var label = new GameObject("CountLabelMark");
        label.Transform.SetParent(go.Transform, false);
        label.Transform.LocalPosition = new Vector3(0f, kCountLabelY, 0f);
        ring.m_bubbleCountLabelTr = label.Transform;
        turret.m_ringEffect = ring;
    }

    /// <summary>The launcher's height for the layout: the front shot and the base below it.</summary>
    public const float kLauncherDesignHeight = 1.8f;
    /// <summary>Where the count of shots is written: on the base's plate, below the front shot.</summary>
    public const float kCountLabelY = -1.08f;
    public const float kCountCaptionY = -0.84f;

    private static void BuildBackground(BubbleGame game)
    {
        var go = new GameObject("Background");
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = -1000;
        var background = go.AddComponent<Background>();
        background.m_renderer = renderer;
        background.m_bubbleGame = game;
        var themes = new Background.BackgroundInfo[BackdropArt.kThemeCount];
        for (int i = 0; i < themes.Length; i++)
        {
            var theme = BackdropArt.Get(i);
            themes[i] = new Background.BackgroundInfo { background = BackdropArt.Gradient(theme), cameraColor = theme.camera };
        }
        background.m_backgrounds = themes;
        var layers = new GameObject("BackdropLayers");
        layers.Transform.Position = new Vector3(0f, 0f, 4.9f);
        background.m_layers = layers.AddComponent<BackdropLayers>();
        go.Transform.Position = new Vector3(0f, 0f, 5f);
        game.m_background = background;
    }
}
