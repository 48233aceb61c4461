/*
 * Opens real screens in a headless app, on the map, in a level or in the editor, and checks small
 * widgets there by their state and by the draw commands of the last frame. Most map tests start
 * from OnTheMap, which plays a first launch to prepare the save and then starts a second one on
 * the same folder. Taps and moves take effect as the host steps, so tests wait with RunUntil for a
 * panel and step again before they read what was drawn. DrawnBy and WorldRectOf turn commands and
 * rectangles into comparable values.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;
using Tavik.UINS;

namespace Tavik.Tests.App;

/// <summary>The shared widgets where the screens use them, seen as a player sees those screens.</summary>
public class PlacedWidgetTests
{
    /// <summary>
    /// Two launches on one folder: the first gets to level 1 and sets the main level to 3, the
    /// second then comes up on the map. The first is disposed before the second starts. The caller
    /// owns the returned run and declares its folder first, so that the run is disposed before the
    /// folder.
    /// </summary>
    private static AppRun OnTheMap(TempFolder folder)
    {
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(3);
        }
        var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        return run;
    }

    [Fact]
    public void TheEntryScreen_ShowsTheVersionUnderTheName()
    {
        using var run = new AppRun();
        Label? version = null;
        // The condition stores the label it finds, so after the wait the variable holds the very
        // label that passed all the checks.
        run.Host.RunUntil(() => (version = EngineObject.FindObjectsOfType<Label>().FirstOrDefault(l => l.GameObject.Name == "Version"
            && l.GetComponentInParent<Tavik.MenuSceneNS.EntryScene>() != null && l.IsActiveAndEnabled && l.Text.Length > 0)) != null, 600, "entry version shown");
        Assert.Equal("Version: " + Application.Version, version!.Text);
    }

    [Fact]
    public void TheLivesShopsLoadingVideo_TurnsItsSpinner_WhileNoVideoIsReady()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        DesktopPlatformOptions.Current.VideoAvailable = false;
        // Without lives, the tap on the level button brings up the lives shop instead of a level.
        LivesSystem.Instance.ResetLivesForDebug();
        run.Host.Tap(run.Map!.m_hud!.m_levelButton!.m_button!.GameObject);
        LivesShopPanel? lives = null;
        run.Host.RunUntil(() => (lives = UIPanel.GetActivePanel<LivesShopPanel>()) != null && lives.IsShowCompleted(), 240, "lives panel open");
        run.Host.Step(3);
        // Inactive children are searched too, so a hidden spinner fails on the message below and
        // not on Single.
        var spinner = lives!.GetComponentsInChildren<UIVideoLoadingRotation>(includeInactive: true).Single();
        Assert.True(spinner.GameObject.ActiveInHierarchy, "the loading look shows while no video is ready");
        float before = spinner.Transform.LocalEulerAngles.z;
        run.Host.StepSeconds(1.0);
        float after = spinner.Transform.LocalEulerAngles.z;
        // A turn every 5 s: a second turns it by about 72 degrees.
        float turned = ((before - after) % 360f + 360f) % 360f;
        // The angle falls as the spinner turns and may pass zero: from 30 to 318 the difference is
        // -288, and adding 360 gives 72. The range leaves 12 degrees either way for frame timing.
        Assert.InRange(turned, 60f, 84f);
    }

    [Fact]
    public void TheSocialSignInsLoadingLook_RunsItsDots()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        run.Host.Tap(run.Map!.m_hud!.m_settingButton!.GameObject);
        LevelSettingPanel? panel = null;
        run.Host.RunUntil(() => (panel = UIPanel.GetActivePanel<LevelSettingPanel>()) != null && panel.m_isReady, 120, "settings open");
        run.Host.Tap(panel!.m_loginButton!.GameObject);
        run.Host.RunUntil(() => panel.m_loginStatePanel != null, 120, "loading made");
        var dots = panel.m_loginStatePanel!.GetComponentInChildren<UIImageAnimation>()!;
        var image = dots.GetComponent<Image>()!;
        var seen = new HashSet<Sprite?>();
        // The loading look may end by itself, so the loop stops when its object goes inactive;
        // pictures taken after that would say nothing about the dots.
        for (int i = 0; i < 24 && panel.m_loginStatePanel?.m_loadingStateGameObject?.ActiveSelf == true; i++)
        {
            seen.Add(image.Sprite);
            run.Host.Step();
        }
        Assert.True(seen.Count >= 3, "the dots run round while connecting: " + seen.Count + " frames seen");
        // What was shown must come from the animation's own list, so a picture left over from
        // another source would fail.
        Assert.All(seen, s => Assert.Contains(s, dots.m_sprites));
    }
    [Fact]
    public void AFreeRewardButtonThatCannotBeUsed_IsDrawnGrey_AndAUsableOneInColour()
    {
        using var folder = new TempFolder();
        using var run = Tavik.Tests.Offers.OfferMapTests.OnTheMap(folder, 10);
        DesktopPlatformOptions.Current.VideoAvailable = false;
        var icon = run.Map!.m_entryIconManager!.GetEntryIcon<FreeRewardEntryIcon>()!;
        run.Host.Tap(icon.GameObject);
        var panel = Tavik.Tests.Offers.OfferProbe.WaitPanel<FreeRewardPanel>(run, p => !p.m_isBusy);
        run.Host.Step(2);
        // Colour is read from the material: saturation 1 for a button that can be used, 0 for one
        // that cannot. The material must also be the gray effect's own, or the effect would be
        // changing something that is not drawn.
        foreach (var slot in panel.m_items)
        {
            var button = slot.m_button!;
            bool usable = button.m_button!.Interactable;
            var material = button.m_buttonGrayImage!.Material!;
            Assert.Same(button.m_grayEffect!.m_bubbleGrayMaterial, material);
            Assert.Equal(usable ? 1f : 0f, material.GetFloat(UIGrayImage.kSaturationKey));
        }
        // Both kinds must be on the panel, otherwise the loop above would have proved one half of
        // the rule or nothing.
        Assert.Contains(panel.m_items, s => s.m_button!.m_button!.Interactable);
        Assert.Contains(panel.m_items, s => !s.m_button!.m_button!.Interactable);
    }

    [Fact]
    public void TheLivesShopsRefill_LosesItsColour_WhileItWouldAddNoLives_AndGetsItBack()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        LivesSystem.Instance.ResetLivesForDebug();
        run.Host.Tap(run.Map!.m_hud!.m_levelButton!.m_button!.GameObject);
        LivesShopPanel? lives = null;
        run.Host.RunUntil(() => (lives = UIPanel.GetActivePanel<LivesShopPanel>()) != null && lives.IsShowCompleted(), 240, "lives panel open");
        run.Host.Step(2);
        var refill = lives!.m_refillItem.button!;
        var gray = lives.m_refillGray!;
        Assert.Same(gray, refill.GetComponent<UIGrayButton>());
        // Fetched once and read again after each change, so the test also needs the button to keep
        // this material while its colour changes.
        var material = refill.TargetGraphic!.Material!;
        Assert.Same(gray.m_bubbleGrayMaterial, material);

        // One entry per look, with lives, usability and saturation together, so a colour that lags
        // behind the button shows up in the comparison.
        var seen = new List<(int lives, bool usable, float saturation)>();
        void Look() => seen.Add((LivesSystem.Instance.GetLivesCount(), refill.Interactable, material.GetFloat(UIGrayButton.kSaturationKey)));
        Look();
        LivesSystem.Instance.SetLivesFull();
        run.Host.Step(2);
        Look();
        LivesSystem.Instance.DecreaseLives();
        run.Host.Step(2);
        Look();
        // At zero lives the refill is usable, at the full count it is not, and one life below full
        // it is usable again. The last step shows that the colour comes back.
        Assert.Equal(new[] { (0, true, 1f), (LivesSystem.kLivesFullCount, false, 0f), (LivesSystem.kLivesFullCount - 1, true, 1f) }, seen);
    }

    [Fact]
    public void TheBoardGridAid_ReadsAPointOnTheLevelsBoardAsCells_AndASecondPressTakesItAway()
    {
        using var run = new Tavik.Tests.LevelPlay.LevelRun().StartFirstLevel();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "ready to shoot");
        var action = DeveloperActions.Get("Aids", "Read points on the board as cells")!;
        // The same action switches the aid on here and off further down, so the order of the two
        // runs matters.
        Assert.True(action.Run());
        var board = run.Game.m_board!;
        var aid = board.m_boardTopTransform.GetComponent<TestGrid>()!;
        // A column is one bubble wide, twice the radius; rows have their own height. Dividing by
        // these turns the point into cells.
        float w = board.m_cellRadius * 2f, h = board.m_rowHeight;
        Assert.True(w > 0f && h > 0f);
        // Three and a half bubbles across, two rows and a quarter down.
        aid.m_valueX = 3.5f * w;
        aid.m_valueY = -2.25f * h;
        run.Host.Step();
        Assert.Equal(3.5f, aid.m_out.x, 3);
        // Down the board is negative y, so -2.25 row heights must come back as -2.25 with its sign
        // and its fraction.
        Assert.Equal(-2.25f, aid.m_out.y, 3);
        // One bubble left of the origin: the reading goes below zero and is not held at the first
        // column.
        aid.m_valueX = -w;
        run.Host.Step();
        Assert.Equal(-1f, aid.m_out.x, 3);

        Assert.True(action.Run());
        run.Host.Step();
        Assert.Null(board.m_boardTopTransform.GetComponent<TestGrid>());
    }

    [Fact]
    public void TheShopsBackdrop_StaysAStepBelowItsContent_WhenTheContentIsResorted()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        run.Host.Tap(run.Map!.m_hud!.m_coinShopButton!.GameObject);
        ShopPanel? shop = null;
        // The shop counts as open once it is no longer busy; its canvases are read after that.
        run.Host.RunUntil(() => (shop = EngineObject.FindObjectOfType<ShopPanel>()) != null && !shop.IsBusy(), 240, "shop open");
        var content = shop!.m_contentCanvas!;
        var backdrop = shop.m_backgroundCanvas!;
        Assert.Same(content, backdrop.GetComponent<CanvasSortingOrder>()!.m_targetCanvas);
        Assert.True(backdrop.OverrideSorting);
        Assert.Equal(content.SortingOrder + ShopPanel.kBackgroundOrderOffset, backdrop.SortingOrder);

        // Should the content be resorted while open, the backdrop follows on the next frame.
        content.SortingOrder += 25;
        // The backdrop catches up during a frame, so it cannot be compared right after the change.
        run.Host.Step();
        // With the content at 100 the change makes it 125 and the backdrop must be at 115. The
        // plain 10 also pins the value of the offset constant used above.
        Assert.Equal(content.SortingOrder - 10, backdrop.SortingOrder);
        Assert.True(backdrop.SortingOrder < content.SortingOrder);
    }

    /// <summary>
    /// Commands of the latest frame whose source is this very object. Being matched by reference,
    /// another widget that looks the same is not counted.
    /// </summary>
    private static List<DrawCommand> DrawnBy(HeadlessHost host, object source) =>
        host.Renderer.LastCommands.Where(c => ReferenceEquals(c.Source, source)).ToList();

    [Fact]
    public void TheStartPanelsBestScore_FillsInTheHighlightYellow_AndFadesOutWithThePanel()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        // Level 2 was won with a score past its stars: the bar is full.
        run.Host.Tap(MapProbe.Entry(run.Map!, 1)!.m_button!.GameObject);
        var panel = MapProbe.WaitStartPanel(run);
        run.Host.Step(2);
        var fill = panel.m_bestScoreBar!.m_fillImage!;
        Assert.NotNull(fill.GetComponent<UIImageFillEffect>());
        var drawn = DrawnBy(run.Host, fill);
        Assert.NotEmpty(drawn);
        Color yellow = UIImageFillEffect.kFill;
        Assert.All(drawn, c =>
        {
            Assert.True(c.VertexColors);
            // All four corners are compared, since a gradient or a tint on one side would leave
            // some of them right.
            Assert.All(new[] { c.C0, c.C1, c.C2, c.C3 }, v => Assert.Equal(yellow, v));
        });

        // Closing fades the whole panel: the fill goes with it instead of staying solid on an empty screen.
        run.Host.Tap(panel.m_closeButton!.GameObject);
        // Alpha of the fill's first command per frame, for as long as the panel is active and up
        // to 30 frames. Frames that draw no fill add nothing.
        var alphas = new List<float>();
        for (int i = 0; i < 30 && UIPanel.GetActivePanel<NormalLevelStartPanel>() != null; i++)
        {
            run.Host.Step();
            var now = DrawnBy(run.Host, fill);
            if (now.Count > 0) alphas.Add(now[0].C0.a);
        }
        // At least one value strictly between solid and gone, so a fill that simply vanishes with
        // the panel does not pass.
        Assert.Contains(alphas, a => a > 0.05f && a < 0.95f);
        // Compares neighbours: the alpha may hold or fall but not rise, with a small slack for
        // rounding.
        Assert.All(alphas.Zip(alphas.Skip(1)), p => Assert.True(p.Second <= p.First + 1e-4f));
    }

    [Fact]
    public void TheLevelBackdrop_ShowsOneOfItsThemesProps_PickedAgainEachTimeALevelIsSetUp()
    {
        using var run = new Tavik.Tests.LevelPlay.LevelRun().StartFirstLevel();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "ready to shoot");
        var background = run.Game.m_background;
        var layers = background.m_layers!;
        var prop = layers.Prop!;
        var renderer = prop.m_spriteRender!;
        Assert.True(prop.GameObject.ActiveInHierarchy);
        // The prop offers as many pictures as the theme has, so the checks on its list below cover
        // the whole theme.
        Assert.Equal(layers.m_theme!.props.Length, prop.m_sprites.Count);
        Assert.Contains(renderer.Sprite, prop.m_sprites);
        Assert.NotEmpty(DrawnBy(run.Host, renderer));
        // Behind the board: under every bubble drawn.
        Assert.True(renderer.SortingOrder < 0);

        // Twelve set-ups make a run of equal picks unlikely: with two equally likely pictures it
        // would happen once in 2048 runs.
        var seen = new HashSet<Sprite?>();
        for (int i = 0; i < 12; i++)
        {
            background.SetupTheme(false);
            run.Host.Step();
            Assert.Contains(renderer.Sprite, prop.m_sprites);
            seen.Add(renderer.Sprite);
        }
        Assert.True(seen.Count >= 2, "a new set-up picks again: " + seen.Count + " pictures seen");

        // The pick leaves the shared random source alone, so seeded plays do not change with the scenery.
        Rand.InitState(4242);
        // The first draw after seeding, kept as the reference. The seed is then set again, so the
        // same number must come out unless something draws from the source in between.
        int untouched = Rand.Range(0, int.MaxValue);
        Rand.InitState(4242);
        // Switching the prop off and on makes it pick again between the seeding and the draw.
        prop.Enabled = false;
        prop.Enabled = true;
        Assert.Equal(untouched, Rand.Range(0, int.MaxValue));
    }

    [Fact]
    public void ShotsBoughtForTheStart_AreToldAsAGainOverTheTurretsCount_JustAboveTheHud()
    {
        using var folder = new TempFolder();
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(20);
            // Without this flag in the save, the start panel of the next launch would not offer
            // its booster bar.
            GameStorage.GetData().preWarBoosterBarIsUnlock = true;
            GameStorage.Save();
        }
        using var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        // One item in stock, so the slot tapped below has something to use.
        Player.Instance.m_inventory.GetItem(GameItemName.Name.AddBubble)!.SetValue(1);
        // Entries count from zero: as index 1 is level 2, index 18 is level 19, already passed
        // with the main level at 20.
        run.Host.Tap(MapProbe.Entry(run.Map!, 18)!.m_button!.GameObject);
        var panel = MapProbe.WaitStartPanel(run);
        var slot = panel.m_preWarBoosters.m_slots.Single(s => s.gameItem!.itemName == GameItemName.Name.AddBubble);
        run.Host.Tap(slot.button!.GameObject);
        run.Host.Tap(panel.m_playButton!.GameObject);
        // Told while the level starts, as the first of the bought shots reaches the turret.
        Label? Told() => BubbleSceneManager.s_bubbleGame?.m_shotsGainInfo?.m_countLabel is { } l && l.GameObject.ActiveInHierarchy ? l : null;
        run.Host.RunUntil(() => Told() != null, 1800, "gain told");
        // One more frame, so that the last commands come from a frame with the label already on.
        run.Host.Step();
        var game = run.Game!;
        var gain = game.m_shotsGainInfo!;
        var label = gain.m_countLabel!;
        Assert.Equal("+ 5", label.Text);
        var hud = game.m_hud.m_uiCanvas!;
        var group = gain.m_sortingGroup!;
        // The same sorting layer and one order higher: just above the HUD, without jumping over
        // whatever is sorted further up.
        Assert.Equal(hud.SortingLayerName, group.SortingLayerName);
        Assert.Equal(hud.SortingOrder + 1, group.SortingOrder);
        // Over the count on the turret, drawn after it and after the HUD under it.
        var count = game.m_turret!.GetBubbleDropTarget().Position;
        Assert.InRange(label.Transform.Position.x - count.x, -0.3f, 0.3f);
        Assert.InRange(label.Transform.Position.y - count.y, 0f, 2.5f);
        var commands = run.Host.Renderer.LastCommands;
        // The gain's first command is set against the last one of the HUD, so it must follow
        // everything the HUD canvas drew.
        int told = commands.FindIndex(c => c.Kind == DrawKind.Text && ReferenceEquals(c.Source, label));
        int counted = commands.FindIndex(c => c.Source is TextRenderer t && t.Transform.IsChildOf(game.m_turret.m_playerBubbleCountLabel!));
        int hudDrawn = commands.FindLastIndex(c => c.Source is Graphic g && ReferenceEquals(g.Canvas, hud));
        // A search that finds nothing gives -1, which would let the order check below pass for a
        // count or HUD that was not drawn.
        Assert.True(told >= 0 && counted >= 0 && hudDrawn >= 0);
        Assert.True(told > counted && told > hudDrawn, $"gain {told}, count {counted}, HUD {hudDrawn}");

        run.Host.StepSeconds(1.5);
        Assert.False(label.GameObject.ActiveSelf);
        // The five shots told must also have arrived: a level with 30 shots would now have 35.
        Assert.Equal(game.m_gameContext.levelDef!.ballCount + 5, game.m_turret.GetBubbleCount());
    }

    /// <summary>
    /// Waits for the panel to finish opening and for its preview to show, then steps twice so the
    /// last frame's commands include the preview's tiles.
    /// </summary>
    private static EditorFilePanel OpenEditorFiles(Tavik.Tests.Editor.EditorWorld w)
    {
        w.Tap(w.Tools.m_fileButton!);
        EditorFilePanel? panel = null;
        w.Host.RunUntil(() => (panel = UIPanel.GetActivePanel<EditorFilePanel>()) != null && panel.IsShowCompleted() && panel.m_preview!.IsShown, 180, "files open");
        w.Host.Step(2);
        return panel!;
    }

    /// <summary>
    /// Drops the depth and keeps the lower left corner and the size, in the same world units as the
    /// corner points of the draw commands it is compared with.
    /// </summary>
    private static Rect WorldRectOf(RectTransform rt)
    {
        var b = GameUtility.GetBoundsInWorld(rt);
        return new Rect(b.min.x, b.min.y, b.size.x, b.size.y);
    }

    [Fact]
    public void TheEditorsFilePanel_PreviewsTheLevel_OverThePanel_FramedToItsBox_AndATappedRowsLevelInstead()
    {
        using var folder = new TempFolder();
        using var w = new Tavik.Tests.Editor.EditorWorld(folder.Path);
        w.Tap(w.ColorItem(3));
        // Seven bubbles along row 0, from -3 to 3; with the one placed on row 1 below, that makes
        // the 8 expected.
        for (int x = -3; x <= 3; x++) w.Click(new Vector2Int(x, 0));
        w.Tap(w.ColorItem(5));
        w.Click(new Vector2Int(0, 1));
        w.Tap(w.Tools.m_saveButton!);
        int drawnBubbles = w.Level.bubbles.Count;
        Assert.Equal(8, drawnBubbles);

        // A second saved level, far taller than the preview box.
        var tall = new EditorLevelData { name = "Tall", cellNumberInRow = w.Level.cellNumberInRow };
        // 40 rows of 5 make 200 bubbles, with colours running 1 to 4 and round again.
        for (int y = 0; y < 40; y++)
            for (int x = -2; x <= 2; x++) tall.bubbles.Add(new BubbleDef { pos = new Vector2Int(x, y), color = (byte)(1 + (y % 4)), prefabType = BubblePrefab.Type.Color });
        // Saved and added to the manager before the panel opens, so that the list has a row for
        // it.
        Assert.True(w.Editor.m_fileManager.SaveToFile(tall, false));
        w.Editor.m_fileManager.AddLevel(tall);

        var panel = OpenEditorFiles(w);
        var view = panel.m_preview!;
        var map = view.m_preview!.m_tileMap!;
        // The panel opens on the level being edited, not on the first one in its list.
        Assert.Same(w.Level, view.m_shown);
        Assert.Equal(drawnBubbles, map.TileCount);

        var box = WorldRectOf(view.m_box!);
        var commands = w.Host.Renderer.LastCommands;
        // The tile map's own clip command; its P0 is the lower left corner of the mask and its P2
        // the upper right.
        int clip = commands.FindIndex(c => c.Kind == DrawKind.ClipBegin && ReferenceEquals(c.Source, map));
        Assert.True(clip >= 0, "the tiles are drawn inside the mask");
        // The mask is the box: its width, standing on its bottom edge, a hair lower than the box.
        Assert.Equal(box.xMin, commands[clip].P0.x, 3);
        Assert.Equal(box.xMax, commands[clip].P2.x, 3);
        Assert.Equal(box.yMin, commands[clip].P0.y, 3);
        Assert.InRange(box.yMax - commands[clip].P2.y, 0f, 0.05f);
        var tiles = commands.Where(c => c.Kind == DrawKind.Quad && ReferenceEquals(c.Source, map)).ToList();
        Assert.Equal(drawnBubbles, tiles.Count);
        // One step over the panel's canvas: after the panel's own pictures, the box's backdrop among them.
        var group = view.m_preview.GetComponent<SortingGroup>()!;
        Assert.Equal(panel.m_canvas!.SortingOrder + 1, group.SortingOrder);
        Assert.Equal(panel.m_canvas.SortingLayerName, group.SortingLayerName);
        // The backdrop has to come before the clip begins, or it would cover the tiles.
        int backdrop = commands.FindIndex(c => ReferenceEquals(c.Source, view.m_box!.GetComponent<Image>()));
        Assert.True(backdrop >= 0 && backdrop < clip);
        // The middle of a tile lies halfway between its opposite corners P0 and P2. Testing the
        // middle leaves room for a tile whose edge touches the border of the box.
        Assert.All(tiles, t => Assert.True(box.Contains(new Vector2((t.P0.x + t.P2.x) / 2f, (t.P0.y + t.P2.y) / 2f))));

        // The tall level: a tap on its row shows it; it stands on the box's bottom and the mask cuts its top.
        var row = panel.m_rowItems.Single(r => r.m_levelData!.name == "Tall");
        w.Host.Tap(row.m_levelName!.GameObject);
        w.Host.Step(2);
        Assert.Same(row.m_levelData, view.m_shown);
        Assert.Equal(tall.bubbles.Count, map.TileCount);
        var tallTiles = w.Host.Renderer.LastCommands.Where(c => c.Kind == DrawKind.Quad && ReferenceEquals(c.Source, map)).ToList();
        // Both corners go into the minimum and the maximum, so the result does not depend on which
        // of them is the lower one.
        float bottom = tallTiles.Min(c => Math.Min(c.P0.y, c.P2.y)), top = tallTiles.Max(c => Math.Max(c.P0.y, c.P2.y));
        Assert.True(top - bottom > box.height, "taller than the box");
        // Standing on the bottom means within a tenth of the box's height above it. A level
        // centred in the box would begin far below and fail.
        Assert.InRange(bottom - box.yMin, 0f, box.height * 0.1f);
        Assert.Contains(w.Host.Renderer.LastCommands, c => c.Kind == DrawKind.ClipBegin && ReferenceEquals(c.Source, map));

        // Closing fades the tiles out with the panel.
        w.Host.Tap(panel.m_closeButton!.GameObject);
        // Six frames are enough to be inside the fade; the test asks for a start of it, not for
        // its end.
        w.Host.Step(6);
        Assert.True(map.Color.a < 1f, "fading: " + map.Color.a);
    }
}
