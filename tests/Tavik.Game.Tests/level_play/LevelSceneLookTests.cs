/*
 * Plays levels on the headless host and compares what the scene draws with the art, layout and
 * text it should come from. A test that needs a live level makes its own LevelRun, starts the
 * first level and steps frames until a condition holds, then reads the HUD, board, turret or
 * panels through the game's fields. Where another level is needed, StartGame is called on the
 * running game, so the wait has to tell the new level from the first one. Boxes are compared in
 * world space, with small tolerances. The backdrop seam test and the title test need no level and
 * read the art and language tables directly.
 */
using Tavik.BubbleGameNS;
using Tavik.Engine;
using Tavik.LevelMapDataNS;

namespace Tavik.Tests.LevelPlay;

/// <summary>What the level screen shows a player: the goal counter's picture, the board below the top bar,
/// the backdrop of the level's group, the title of the lose panel, the booster tutorial's spotlight, and a
/// tap on the aim pad.</summary>
public sealed class LevelSceneLookTests
{
    /// <summary>
    /// Looked up through the HUD's current top bar at each call. A missing link in the chain ends
    /// the test with a null reference, not with a failed assertion.
    /// </summary>
    private static GameTargetView TargetView(LevelRun run) => run.Game.m_hud.m_topUI!.m_curStyledTopBar!.m_gameTargetView!;

    /// <summary>
    /// Reads the colours from the bubbles' defs, so a def swapped by a test counts at once. Bubbles
    /// of other kinds are left out even if their def carries a colour number.
    /// </summary>
    private static HashSet<int> ColorsOnBoard(LevelRun run)
    {
        var colors = new HashSet<int>();
        foreach (var b in run.Game.m_board!.m_bubbles)
            if (b.def.prefabType == BubblePrefab.Type.Color) colors.Add(b.def.color);
        return colors;
    }

    /// <summary>
    /// Keeps the order of the view's image slots and passes over empty or hidden ones, so callers
    /// can compare both which colours show and in what order.
    /// </summary>
    private static Sprite?[] ShownColorSprites(GameTargetView view) =>
        view.m_colorImages.Where(i => i != null && i.GameObject.ActiveInHierarchy).Select(i => i!.Sprite).ToArray();

    [Fact]
    public void AClearAllGoal_ShowsTheColoursLeftOnTheBoard_AndFollowsThemAsTheyGo()
    {
        using var run = new LevelRun().StartFirstLevel();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
        var view = TargetView(run);
        // Sorted by colour number, because the array comparison below is element by element: the
        // counter must show its colours in rising order, not just the right set.
        var expected = ColorsOnBoard(run).OrderBy(c => c).Select(c => BubbleArt.Get(ArtNames.Color(c))).ToArray();
        // With a single colour the later step could not take one away, since the lowest and the
        // highest colour would be the same.
        Assert.True(expected.Length >= 2);
        Assert.Equal(expected, ShownColorSprites(view));
        // The single item picture belongs to collect goals and has to stay hidden while the colour
        // row is in use.
        Assert.False(view.m_targetImage!.GameObject.ActiveInHierarchy);

        // The pause menu shows the same colours beside the count.
        run.TapThroughAds(run.Game.m_hud.m_pauseButton!);
        var pause = run.WaitPanel<BubblePausePanel>();
        Assert.Equal(expected, pause.m_bubbleColorImages.Where(i => i != null && i.GameObject.ActiveInHierarchy).Select(i => i!.Sprite).ToArray());
        run.TapThroughAds(pause.m_closeButton!);
        run.Host.RunUntil(() => run.IsReadyToShoot, 600, "play goes on");

        // One colour taken off the board: the counter drops it at its next count.
        int gone = ColorsOnBoard(run).Min();
        var board = run.Game.m_board!;
        // Repaints the lowest colour into the highest: colours 1, 2 and 4 become 2 and 4. ToList
        // settles which bubbles are meant before any def changes. The highest colour stays the
        // same throughout, as only the lowest is being replaced.
        foreach (var b in board.m_bubbles.Where(b => b.def.prefabType == BubblePrefab.Type.Color && b.def.color == gone).ToList())
            b.def = new BubbleDef { prefabType = BubblePrefab.Type.Color, color = (byte)ColorsOnBoard(run).Max(), pos = b.def.pos };
        // Swapping defs is not a move in the game, so the test asks for the new count itself.
        view.SetupTarget(run.Game.m_gameTarget);
        Assert.DoesNotContain(BubbleArt.Get(ArtNames.Color(gone)), ShownColorSprites(view));
        Assert.Equal(ColorsOnBoard(run).Count, ShownColorSprites(view).Length);
    }

    /// <summary>
    /// Each row is one run of the collect test, with the kind of item that is placed on the board
    /// and must then appear in the counter.
    /// </summary>
    public static IEnumerable<object[]> CollectKinds => new[]
    {
        new object[] { BubblePrefab.Type.GemCollect },
        new object[] { BubblePrefab.Type.Power },
    };

    [Theory]
    [MemberData(nameof(CollectKinds))]
    public void ACollectGoal_ShowsTheItemItCollects_AndNoColours(BubblePrefab.Type kind)
    {
        using var run = new LevelRun().StartFirstLevel();
        var bubbles = new List<BubbleDef>();
        // Eleven colour bubbles in row 0. Odd columns get colour 2 on the negative side too: -5 %
        // 2 is -1 in C#, which is not 0.
        for (int x = -5; x <= 5; x++) bubbles.Add(new BubbleDef { pos = new Vector2Int(x, 0), prefabType = BubblePrefab.Type.Color, color = (byte)(x % 2 == 0 ? 1 : 2) });
        // This item and the next are the only two of the collected kind, which is where the "0/2"
        // at the end comes from. Their colours differ, yet both count towards the one goal.
        bubbles.Add(new BubbleDef { pos = new Vector2Int(0, 1), prefabType = kind, color = 1 });
        bubbles.Add(new BubbleDef { pos = new Vector2Int(2, 1), prefabType = kind, color = 2 });
        var def = new BubbleLevelDef { bubbles = bubbles.ToArray(), bubbleColors = new byte[] { 1, 2 }, ballCount = 30, scores = new[] { 100, 200, 300 } };
        run.Game.StartGame(new BubbleGameStartParam { levelDef = def });
        // The first level is already on screen and ready, so without the check on levelDef this
        // wait could end at once on the old level.
        run.Host.RunUntil(() => run.Run.IsGameShown && run.Context.levelDef == def && run.IsReadyToShoot, 1800, "collect level started");

        // The def above names no goal, so the game has to arrive at Collect from what the level
        // holds.
        Assert.Equal(BubbleGameTargetType.Collect, run.Game.m_gameTarget.m_targetType);
        var view = TargetView(run);
        // Same compares references, so the view must hold the very sprite object that these
        // getters return, not one that merely looks alike.
        var icon = kind == BubblePrefab.Type.Power ? BubbleArt.Get(ArtNames.Power) : PanelArt.Gem();
        Assert.Same(icon, view.m_targetImage!.Sprite);
        Assert.True(view.m_targetImage.GameObject.ActiveInHierarchy);
        Assert.Empty(ShownColorSprites(view));
        Assert.Equal("0/2", view.m_label!.Text);
    }

    [Fact]
    public void TheBoardsTopRow_SitsBelowTheTopBar_AndTheLauncherAboveTheBoosterBar()
    {
        using var run = new LevelRun().StartFirstLevel();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
        var bar = run.Game.m_hud.GetTopBarBounds();
        var board = run.Game.m_board!;
        // The highest bubble centre in world space plus one cell radius gives the upper edge of
        // the top row, not its middle.
        float top = board.m_bubbles.Max(b => board.m_boardTransform.TransformPoint(b.boardPosition).y) + board.m_cellRadius;
        Assert.True(top <= bar.min.y + 0.01f, $"top row's edge {top} under the bar's bottom {bar.min.y}");

        // The view is wider than the board here: rails stand on the board's edges, where shots bounce.
        var stage = run.Game.m_stage;
        // Confirms the condition that the rail checks rest on: the view has to be wider than the
        // board by more than 0.3, or there would be no open space beside the board.
        Assert.True(stage.m_worldBounds.size.x > stage.m_boardWorldBounds.size.x + 0.3f);
        var walls = run.Game.m_hud.m_sideWallUITransform!;
        Assert.True(walls.GameObject.ActiveInHierarchy);
        foreach (var side in new[] { -1f, 1f })
        {
            // Child 0 is the left rail and child 1 the right one; swapping them in the scene would
            // break the check on the next line.
            var rail = GameUtility.GetBoundsInWorld((RectTransform)walls.GetChild(side < 0 ? 0 : 1));
            // Multiplying by the side folds left and right into one check around x = 0. With a
            // half width of 5, a left rail centred at -5.1 gives 5.1 - 5 = 0.1, just outside the
            // board's edge and within range.
            Assert.InRange(side * rail.center.x - stage.m_boardWorldBounds.extents.x, 0f, 0.2f);
            // From the bar's lower edge (the bar hides the last few pixels) down past the board's middle.
            Assert.InRange(rail.max.y, bar.min.y - 0.5f, bar.min.y + 0.15f);
            Assert.True(rail.size.y > stage.m_boardWorldBounds.size.y * 0.5f, $"rail {rail.min.y}..{rail.max.y}");
        }

        // The launcher's base (its picture's lowest painted row) ends above the booster buttons.
        var launcher = run.Turret.m_ringEffect!.GameObject.GetComponentsInChildren<SpriteRenderer>(true).First(r => r.GameObject.Name == "Base");
        var px = BubbleArt.PixelsOf(ArtNames.LauncherBase, out int w, out int h);
        // Finds the first pixel row, counted from the bottom, that has a nearly solid pixel. The
        // transparent margin under the picture would otherwise count as part of the launcher.
        int lowest = Enumerable.Range(0, h).First(y => Enumerable.Range(0, w).Any(x => px[y * w + x].a > 200));
        // Turns the pixel row into a world height. If row 10 of 100 is the lowest painted one and
        // the sprite is 2 units tall, the base starts 0.2 above the sprite's lower bound.
        float baseBottom = launcher.Bounds.min.y + launcher.Bounds.size.y * lowest / h;
        var booster = GameUtility.GetBoundsInWorld((RectTransform)run.Game.m_boosterManager.m_boosters[0].Transform);
        Assert.True(baseBottom >= booster.max.y - 0.05f, $"launcher {baseBottom} over the boosters {booster.max.y}");
    }

    /// <summary>
    /// The level indices count from zero. Each row picks one level from a group, and index 17
    /// expects Sky again, so the themes have to come round after Reef.
    /// </summary>
    [Theory]
    [InlineData(0, "Sky")]
    [InlineData(5, "Dusk")]
    [InlineData(9, "Meadow")]
    [InlineData(12, "Reef")]
    [InlineData(17, "Sky")]
    public void EachGroupOfLevels_HasItsOwnBackdrop_WhoseCloudsDrift(int levelIndex, string theme)
    {
        using var run = new LevelRun().StartFirstLevel();
        var level = new LevelName(0, levelIndex);
        run.Game.StartGame(new BubbleGameStartParam { levelName = level, themeIndex = LevelMapData.DefaultThemeIndex(levelIndex) });
        var layers = run.Game.m_background.m_layers!;
        // For the later rows the name check keeps the wait from ending on the first level, which
        // has already been set up.
        run.Host.RunUntil(() => run.Context.levelName.Equals(level) && run.Context.gameIsSetup && layers.m_theme != null, 1800, "level set up");
        run.Host.Step(5);
        Assert.Equal(theme, layers.m_theme!.name);
        Assert.Equal(BackdropArt.Get(LevelMapData.DefaultThemeIndex(levelIndex)).camera, run.Game.m_stage.m_camera.BackgroundColor);

        // The strips, and one of the theme's props standing still among them.
        var prop = layers.Prop!.m_spriteRender!;
        Assert.Contains(prop.Sprite!.Name, layers.m_theme.props.Select(l => l.name));
        // Takes the active renderers with a sprite, without the prop. The list is built once here
        // because the positions below are matched to it by index.
        var renderers = layers.GameObject.GetComponentsInChildren<SpriteRenderer>(false).Where(r => r.Sprite != null && !ReferenceEquals(r, prop)).ToList();
        // Both sides are sets, so a strip drawn by several renderers counts once. Sprites whose
        // name starts with "Part" are left out, as they are not among the theme's layers.
        Assert.Equal(layers.m_theme.layers.Select(l => l.name).ToHashSet(), renderers.Select(r => r.Sprite!.Name).Where(n => !n.StartsWith("Part", StringComparison.Ordinal)).ToHashSet());
        var propAt = prop.Transform.Position;
        var before = renderers.Select(r => r.Transform.Position).ToList();
        run.Run.Host.Step(30);
        // Collects names, not renderers: one moving copy is enough to mark a strip as drifting.
        // That also makes the check on still layers strict, since no copy of theirs may move.
        var moved = renderers.Where((r, i) => r.Transform.Position != before[i]).Select(r => r.Sprite!.Name).ToHashSet();
        var drifting = layers.m_theme.layers.Where(l => l.speed != 0f).Select(l => l.name);
        Assert.All(drifting, name => Assert.Contains(name, moved));
        Assert.All(layers.m_theme.layers.Where(l => l.speed == 0f), l => Assert.DoesNotContain(l.name, moved));
        Assert.Equal(propAt, prop.Transform.Position);
    }

    /// <summary>
    /// Walks the pixels of each theme's layers. A layer needs at least one pixel with an alpha
    /// above 20, so an empty picture fails even if it would tile perfectly.
    /// </summary>
    [Fact]
    public void EveryBackdropLayer_IsPaintedAndTilesWithoutASeam()
    {
        for (int t = 0; t < BackdropArt.kThemeCount; t++)
            foreach (var layer in BackdropArt.Get(t).layers)
            {
                var px = BackdropArt.PixelsOf(layer, out int w, out int h);
                Assert.Contains(px, p => p.a > 20);
                // A layer with no speed never brings its two edges together, so only the paint
                // check applies to it.
                if (layer.speed == 0f) continue;
                // A drifting strip wraps: across its right and left edges it changes no more than between
                // any two neighbouring columns inside it.
                int seam = 0, inside = 0;
                for (int y = 0; y < h; y++)
                {
                    // The largest alpha step between the first and the last column of the same
                    // row, which become neighbours when the strip wraps. Colour is not compared.
                    seam = Math.Max(seam, Math.Abs(px[y * w].a - px[y * w + w - 1].a));
                    for (int x = 1; x < w; x++) inside = Math.Max(inside, Math.Abs(px[y * w + x].a - px[y * w + x - 1].a));
                }
                // The strip's own roughness sets the limit. If the largest inner step is 30, a
                // seam of 34 passes and one of 35 fails.
                Assert.True(seam <= inside + 4, $"{layer.name} seam {seam}, inside {inside}");
            }
    }

    /// <summary>
    /// Reads a language file from the content folder afresh at each call. Looking up a term that is
    /// not in the result throws, so a missing translation fails the test too.
    /// </summary>
    private static Dictionary<string, string> Table(string language) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(HostOptions.FindContentRoot(), "Localization", language + ".json")))!;

    [Theory]
    [InlineData(GameCompleteType.Lose, "Out of bubbles!")]
    [InlineData(GameCompleteType.ReviveLose, "Out of bubbles!")]
    [InlineData(GameCompleteType.RestartFromMenu, "You gave up the level")]
    [InlineData(GameCompleteType.Quit, "You left the level")]
    [InlineData(GameCompleteType.Timeout, "Time's up!")]
    public void TheLosePanelsTitle_SaysWhyTheLevelEnded(GameCompleteType reason, string english)
    {
        Assert.Equal(english, LosePanel.ReasonTerm(reason).english);
        var en = Table("en");
        // The English text exists both in code and in the "en" table; this keeps the two from
        // drifting apart.
        Assert.Equal(english, en[LosePanel.ReasonTerm(reason).term]);
        foreach (var lang in new[] { "zh-CN", "zh-TW", "ja", "ko", "ru" })
        {
            var table = Table(lang);
            // For the other languages only a non-blank entry is required; the wording itself is
            // not checked.
            Assert.False(string.IsNullOrWhiteSpace(table[LosePanel.ReasonTerm(reason).term]));
        }
    }

    /// <summary>
    /// The first value steers the test's branches: "out of shots" goes through the revive panel,
    /// "restart" through the pause menu's restart button, and the remaining value through its home
    /// button.
    /// </summary>
    public static IEnumerable<object[]> EndsByThePlayer => new[]
    {
        new object[] { "restart", "You gave up the level" },
        new object[] { "levels", "You left the level" },
        new object[] { "out of shots", "Out of bubbles!" },
    };

    [Theory]
    [MemberData(nameof(EndsByThePlayer))]
    public void EndingALevelAfterAShot_OpensTheLosePanelWithTheTitleOfHowItEnded(string how, string title)
    {
        using var run = new LevelRun().StartFirstLevel();
        if (how == "out of shots")
        {
            // With one shot left, firing it leads to the offer to revive. Closing that offer is
            // what brings up the lose panel.
            run.LeaveShots(1);
            run.FireBestShot();
            run.TapThroughAds(run.WaitPanel<RevivePanel>().m_closeButton!);
        }
        else
        {
            run.FireBestShot();
            run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
            run.TapThroughAds(run.Game.m_hud.m_pauseButton!);
            var pause = run.WaitPanel<BubblePausePanel>();
            run.TapThroughAds(how == "restart" ? pause.m_restartButton! : pause.m_homeButton!);
            // Restart and home both ask for confirmation first, and the lose panel comes only
            // after the OK button.
            run.TapThroughAds(run.WaitPanel<QuitGamePanel>().m_okButton!);
        }
        var lose = run.WaitPanel<LosePanel>();
        Assert.Equal(title, lose.m_reasonLabel!.Text);
        Assert.True(lose.m_reasonLabel.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheFirstBoosterTutorial_PutsItsTextOnAPanel_AndItsSpotlightOnTheBoostersSlot()
    {
        using var run = new LevelRun().StartFirstLevel();
        var level = new LevelName(0, 4);
        // Level names count from zero and this lookup from one, so index 4 is asked for as level
        // 5.
        var info = TutorialManager.BoosterIntroducedOn(level.index + 1);
        Assert.NotNull(info);
        run.Game.StartGame(new BubbleGameStartParam { levelName = level });
        TutorialPanel? tutorial = null;
        // The panel can be active before it accepts a touch, so both are awaited. The assignment
        // inside the condition keeps the panel for the checks below.
        run.Host.RunUntil(() => (tutorial = run.Game.m_scenePanelManager!.GetActivePanel<Tutorial_EnergyBooster_Unlock>()) != null && tutorial.m_isWaitingForTouch, 2400, "booster tutorial waiting");
        var panel = (Tutorial_EnergyBooster_Unlock)tutorial!;

        var slot = (RectTransform)run.Game.m_boosterManager.GetInventoryBooster(info!.boosterName)!.Transform;
        var slotBox = GameUtility.GetBoundsInWorld(slot);
        var spotBox = GameUtility.GetBoundsInWorld(panel.m_maskTransform!);
        // The spotlight must contain the slot on all four sides; an overlap or a matching centre
        // would not do.
        Assert.True(spotBox.min.x <= slotBox.min.x && spotBox.min.y <= slotBox.min.y && spotBox.max.x >= slotBox.max.x && spotBox.max.y >= slotBox.max.y,
            $"spotlight {spotBox.min}..{spotBox.max} does not cover the slot {slotBox.min}..{slotBox.max}");
        // Not a screen-wide glow either: the hole is about the slot's size.
        Assert.True(spotBox.size.x <= slotBox.size.x * 1.6f, $"spotlight {spotBox.size.x} wide for a slot {slotBox.size.x} wide");

        // The text has a rounded panel behind it that holds all of it.
        var desc = panel.m_descLabel!;
        // The Image must sit on the label's direct parent; a backing placed further up or beside
        // the label is not found here.
        var back = desc.Transform.Parent!.GetComponent<Image>();
        Assert.NotNull(back);
        Assert.True(back!.GameObject.ActiveInHierarchy && back.Color.a > 0.5f);
        var backBox = GameUtility.GetBoundsInWorld(back.RectTransform);
        var textBox = GameUtility.GetBoundsInWorld(desc.RectTransform);
        Assert.True(backBox.min.x <= textBox.min.x && backBox.max.x >= textBox.max.x && backBox.min.y <= textBox.min.y && backBox.max.y >= textBox.max.y);
    }

    /// <summary>
    /// Covers presses held for one to three frames with the pointer standing still, so the shot
    /// cannot depend on any drag.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AShortPressOnTheAimPad_WithoutADrag_FiresAShot(int framesHeld)
    {
        using var run = new LevelRun().StartFirstLevel();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
        // The press goes to a bare screen point and not to a chosen control, so nothing may be
        // lying over the pad.
        run.WaitNoAdOverlay();
        int shots = run.Game.m_levelStatistic.m_shootColorBubbleCount;
        var cam = run.Game.m_stage.m_camera;
        // A point 0.8 to the right of the loaded slot and 5 above it, in world units, turned into
        // the screen position that the input expects.
        var at = cam.WorldToScreenPoint(run.Turret.GetSlotPosition(0) + new Vector3(0.8f, 5f, 0f));
        var input = run.Host.Runtime.Input;
        // The pointer is placed before the button goes down, so the press starts on the pad and no
        // movement follows it.
        input.Raw.MousePosition = new Vector2(at.x, at.y);
        input.Raw.MouseButtons[0] = true;
        run.Host.Step(framesHeld);
        input.Raw.MouseButtons[0] = false;
        run.Host.RunUntil(() => run.Game.m_levelStatistic.m_shootColorBubbleCount > shots, 30, "the press fired a shot");
    }

    /// <summary>
    /// No frame is stepped between press and release, so code that only looks at whether the button
    /// is held would miss this tap.
    /// </summary>
    [Fact]
    public void AQuickTapOnTheAimPad_ThatComesAndGoesWithinAFrame_FiresAShot()
    {
        using var run = new LevelRun().StartFirstLevel();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
        run.WaitNoAdOverlay();
        int shots = run.Game.m_levelStatistic.m_shootColorBubbleCount;
        var cam = run.Game.m_stage.m_camera;
        var origin = run.Turret.GetSlotPosition(0);
        var at = cam.WorldToScreenPoint(origin + new Vector3(0.8f, 5f, 0f));

        // Between two frames the button went down on the pad and up again.
        run.Host.QuickClick(new Vector2(at.x, at.y));
        run.Host.RunUntil(() => run.Game.m_levelStatistic.m_shootColorBubbleCount > shots, 30, "the tap fired a shot");
    }

    [Fact]
    public void TheLaunchersShotsCaption_FollowsALanguageChangeMadeInsideTheLevel()
    {
        using var run = new LevelRun().StartFirstLevel();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
        // The same label object is kept through both changes, so the caption has to be updated in
        // place.
        var caption = run.Turret.m_ringEffect!.m_countCaption!;
        Assert.Equal("Shots", caption.Text);

        LanguageManager2.Instance.SetCurrentLanguageCode("zh-CN");
        run.Host.Step();
        Assert.Equal("zh-CN", LanguageManager2.Instance.GetCurrentLanguageCode());
        Assert.Equal("泡泡", caption.Text);

        // Checks the way back as well, and leaves the shared language manager on English at the
        // end.
        LanguageManager2.Instance.SetCurrentLanguageCode("en");
        run.Host.Step();
        Assert.Equal("Shots", caption.Text);
    }
}
