using Tavik.Engine;

namespace Tavik;

/// <summary>Builds the game scene "BubbleGame": the board with the solve engine and the turret, the level
/// controller with its stage, walls and backdrop, the HUD canvas with the top bar, the aim pad, the pause
/// and swap buttons and the level's panels, the path preview and the end-of-level emission; and, with
/// <see cref="App.s_autoplay"/>, the automated player.</summary>
public static class BubbleGameScene
{
    public const string kSceneName = BubbleSceneManager.kSceneName;
    public const int kBlackFadeOrder = 900;

    /// <summary>The backdrop themes: sky, dusk and meadow.</summary>
    private static readonly (Color top, Color bottom, Color camera)[] s_themes =
    {
        (Color.Hex("#8FD3FF"), Color.Hex("#3D8FD8"), Color.Hex("#6FB6E8")),
        (Color.Hex("#C9A6F2"), Color.Hex("#5B56C8"), Color.Hex("#7F72D8")),
        (Color.Hex("#B8F0A6"), Color.Hex("#3FA66B"), Color.Hex("#6CC486")),
    };

    public sealed class Objects
    {
        public SolveDemoScene.Objects solve = null!;
        public BubbleGame game = null!;
        public Camera camera = null!;
        public Canvas canvas = null!;
        public ScenePanelManager panels = null!;
        public PlayerAimInput aim = null!;
        public AutoPlayer? autoPlayer;
    }

    public static void Build(Scene scene) => Create();

    public static Objects Create()
    {
        var solve = SolveDemoScene.CreateSolveScene();
        var o = new Objects { solve = solve, game = solve.game, camera = solve.board.camera };
        var game = o.game;
        var root = game.GameObject;
        var camera = o.camera;
        camera.BackgroundColor = s_themes[0].camera;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        game.m_runLevelFlow = true;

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

        var topBar = TopBarUI.Create(canvas.Transform);
        hud.m_topUI = topBar;
        BuildBottomArea(hud, canvas.Transform);

        // The emission's tap-to-skip layer covers the screen while it runs.
        var emitGo = UIObjects.Create("EmitAllBubble", canvas.Transform);
        ((RectTransform)emitGo.Transform).Stretch();
        emitGo.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var emit = emitGo.AddComponent<EmitAllBubbleController>();
        var skip = PanelKit.AddOutlinedText(emitGo.Transform, "TapToSkip", PanelKit.Tr("TapToSkip", "Tap to skip"), 56, new Vector2(700, 90), new Vector2(0, 0));
        emit.m_tapToSkipLabelTransform = skip.Transform;
        emitGo.SetActive(false);
        game.m_emitAllBubbleController = emit;

        var panelsGo = UIObjects.Create("Panels", canvas.Transform);
        ((RectTransform)panelsGo.Transform).Stretch();
        var panels = panelsGo.AddComponent<ScenePanelManager>();
        panels.m_panelRootTransform = panelsGo.Transform;
        panels.m_cameraForUI = camera;
        LevelPanels.AddTemplates(panels);
        game.m_scenePanelManager = panels;
        o.panels = panels;
        BoosterBar.Build(game, hud, hud.m_bottomUIRectTransform!, panels);

        game.m_blackLoading = BlackLoading.Create(camera, kBlackFadeOrder);
        game.m_blackLoading.GameObject.SetActive(false);

        BuildShooter(o, root);
        BuildBackground(game);
        game.m_stage.m_wall = Wall.Create(root.Transform);

        var hint = Templates.IsRegistered(BubbleTemplates.kFiveBubblesLeftHint) ? Templates.Load(BubbleTemplates.kFiveBubblesLeftHint) : null;
        if (hint != null)
        {
            var copy = EngineObject.Instantiate(hint, root.Transform, false);
            copy.SetActive(false);
            game.m_fiveBubblesLeftHint = copy.GetComponent<FiveBubblesLeftHint>();
        }

        var queue = solve.turret.m_shootBubbleQueue;
        queue.m_boardManager = solve.board.boardManager;

        if (App.s_autoplay)
        {
            o.autoPlayer = root.AddComponent<AutoPlayer>();
            o.autoPlayer.m_bubbleGame = game;
        }
        return o;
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

        var pause = PanelKit.AddButton(left.Transform, "PauseButton", "II", new Vector2(130, 130), Vector2.zero, PanelKit.Blue);
        var prt = (RectTransform)pause.Transform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0.5f);
        prt.AnchoredPosition = new Vector2(0, 30);
        hud.m_pauseButton = pause;

        var swap = PanelKit.AddButton(right.Transform, "SwapButton", PanelKit.Tr("Swap", "Swap"), new Vector2(170, 110), Vector2.zero, PanelKit.Orange);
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
        drawer.m_bubbleGame = game;
        var highlightGo = new GameObject("Highlights");
        highlightGo.Transform.SetParent(shooter.Transform, false);
        var highlights = highlightGo.AddComponent<BubbleEffectRangeIndicatorController>();
        highlights.m_bubbleGame = game;
        var indicator = shooter.AddComponent<PhysicsIndicatorController>();
        indicator.m_drawer = drawer;
        indicator.m_collisionIndicator = highlights;
        indicator.m_bubbleGame = game;
        game.m_physicsIndicatorController = indicator;

        var turret = o.solve.turret;
        var countGo = new GameObject("ShotCount");
        countGo.Transform.SetParent(turret.Transform, false);
        countGo.Transform.LocalPosition = new Vector3(1.45f, -0.35f, 0f);
        var text = countGo.AddComponent<TextRenderer>();
        text.FontSize = 0.55f;
        text.Color = Color.white;
        text.SortingOrder = 40;
        turret.m_playerBubbleCountLabel = countGo.Transform;
        countGo.SetActive(false);
        BuildTurretRing(turret);
    }

    /// <summary>The ring round the front slot, the places of the three slots (the next shot smaller at the
    /// lower left, the third, when unlocked, at the lower right) and of the count label under the ring.</summary>
    private static void BuildTurretRing(BubbleTurret turret)
    {
        var go = new GameObject("TurretRing");
        go.Transform.SetParent(turret.Transform, false);
        var ring = go.AddComponent<TurretRingEffect>();
        ring.m_turret = turret;
        var ctrl = UIObjects.Create("Ctrl", go.Transform);
        ctrl.Layer = 0;
        ring.m_ctrlTransform = (RectTransform)ctrl.Transform;
        ring.m_ringTransform = ctrl.Transform;

        var art = new GameObject("Ring");
        art.Transform.SetParent(ctrl.Transform, false);
        art.Transform.LocalScale = new Vector3(1.45f, 1.45f, 1f);
        var ringRenderer = art.AddComponent<SpriteRenderer>();
        ringRenderer.Sprite = BubbleArt.Get(ArtNames.TurretRing);
        ringRenderer.SortingOrder = 8;

        var baseGo = new GameObject("FirstSlotBase");
        baseGo.Transform.SetParent(ctrl.Transform, false);
        baseGo.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
        var baseRenderer = baseGo.AddComponent<SpriteRenderer>();
        baseRenderer.Sprite = BubbleArt.Get(ArtNames.TurretBase);
        baseRenderer.SortingOrder = 7;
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
        }
        ring.m_slotTransforms = slots;
        var label = new GameObject("CountLabelMark");
        label.Transform.SetParent(go.Transform, false);
        label.Transform.LocalPosition = new Vector3(0f, -1.05f, 0f);
        ring.m_bubbleCountLabelTr = label.Transform;
        turret.m_ringEffect = ring;
    }

    private static void BuildBackground(BubbleGame game)
    {
        var go = new GameObject("Background");
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = -1000;
        var background = go.AddComponent<Background>();
        background.m_renderer = renderer;
        background.m_bubbleGame = game;
        var themes = new Background.BackgroundInfo[s_themes.Length];
        for (int i = 0; i < s_themes.Length; i++)
            themes[i] = new Background.BackgroundInfo
            {
                background = Background.Gradient(s_themes[i].top, s_themes[i].bottom, "LevelBackground" + i),
                cameraColor = s_themes[i].camera,
            };
        background.m_backgrounds = themes;
        go.Transform.Position = new Vector3(0f, 0f, 5f);
        game.m_background = background;
    }
}
