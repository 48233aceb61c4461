using Tavik.BubbleGameNS;
using Tavik.Engine;

namespace Tavik.LevelCurve;

/// <summary>One play of a level by the automated player. Shots used are the colour shots the player fired of
/// the shots given (the level's, any it was granted, and those the board's plus bubbles gave less those its
/// minus bubbles took: <see cref="shotsFromBoard"/>); boosters fired from the turret and the shots fired off
/// after a win are not among them. <see cref="shotsLeft"/>: the turret's shots when the win began (each is
/// fired off for its points).</summary>
public sealed record PlayResult(int level, int seed, bool won, int shotsUsed, int shotsGiven, int stars, int score, int bubblesLeft, string? failure, int shotsLeft = 0, int shotsFromBoard = 0)
{
    /// <summary>The score of the win without the shots fired off after it: what a win that used its last shot
    /// would have scored.</summary>
    public int BoardScore => Math.Max(0, score - shotsLeft * BubbleScoreController.EmitBubbleScore);

    /// <summary>The play ended in a way no player could: an error or exception in the log, a shot that
    /// never ended, a level that never came to a result.</summary>
    public bool Broken => failure != null;
}

/// <summary>The real game run headless, over a data folder of its own, in which the automated player plays
/// any main level with any of its ten seeds: the level is started as the map would start it, the player
/// fires through the aim input and presses the panels' buttons, and the run watches for the result.</summary>
public sealed class LevelPlayRunner : IDisposable
{
    /// <summary>Frames a single shot may take from the turret being ready to the next shot being allowed
    /// (at 60 frames a second, well beyond any flight, burst and drop).</summary>
    public const int kMaxFramesPerShot = 60 * 45;
    public const int kMaxFramesToStart = 60 * 60;

    private readonly string m_dataPath = Path.Combine(Path.GetTempPath(), "tavik-curve-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_host;
    private readonly CaptureLogSink m_log = new();
    private AutoPlayer? m_player;

    public LevelPlayRunner()
    {
        m_host = new HeadlessHost(new HostOptions { DataPath = m_dataPath });
        AppScenes.Boot();
        m_host.RunUntil(() => App.instanceExists && App.Instance.m_isInitCompleted, 1200, "app init completed");
        // A new player lands in level 1, which opens with the aim demonstration: the first touch ends it.
        m_host.RunUntil(() =>
        {
            var demo = Game != null && Game.m_scenePanelManager != null ? Game.m_scenePanelManager.GetActivePanel<Tutorial_Swipe>() : null;
            if (demo != null && demo.m_isWaitingForTouch && !demo.m_isCompleted) demo.InjectTouch();
            return Game != null && BubbleSceneManager.s_sceneIsStarted && Game.m_gameContext.gameIsStarted;
        }, kMaxFramesToStart, "first level started");
    }

    public HeadlessHost Host => m_host;

    /// <summary>The board after each shot of the last play and at every change of its bubble count: the
    /// last aim, bubbles, colour bubbles, score, frame.</summary>
    public readonly List<string> Trace = new();
    /// <summary>The trace holds the whole board at each of its lines (<see cref="BoardPrint"/>).</summary>
    public bool TraceBoards { get; set; }
    public int FrameCount => m_host.FrameCount;

    private static BubbleGame? Game => BubbleSceneManager.s_bubbleGame;

    public int LevelCount => LevelManager.Instance.GetLevelCount(0);

    public BubbleLevelDef Level(int index) => (BubbleLevelDef)LevelManager.Instance.GetMainLevel(index)!.levelDef;

    /// <summary>The seed a level gets on its <paramref name="play"/>-th play (1 = the first).</summary>
    public static int SeedOfPlay(int play) => BubbleGame.SeedForPlayCount(play);

    /// <summary>Plays main level <paramref name="index"/> as its <paramref name="play"/>-th play (which picks
    /// the seed), optionally with another number of shots and other star thresholds (the thresholds count in
    /// the play too: the stars the score bar reaches fly with effects of their own), until it is won or lost.</summary>
    public PlayResult Play(int index, int play, int? shots = null, int[]? scores = null)
    {
        var def = Level(index);
        int given = def.ballCount;
        var thresholds = def.scores;
        if (shots != null) def.ballCount = shots.Value;
        if (scores != null) def.scores = scores;
        try
        {
            return PlayOnce(index, play, def);
        }
        finally
        {
            def.ballCount = given;
            def.scores = thresholds;
        }
    }

    private PlayResult PlayOnce(int index, int play, BubbleLevelDef def)
    {
        int seed = SeedOfPlay(play);
        string? failure = null;
        try
        {
            WaitIdle();
        }
        catch (TimeoutException e)
        {
            return new PlayResult(index + 1, seed, false, 0, def.ballCount, 0, 0, 0, "the previous play did not let go: " + e.Message);
        }
        var item = LevelManager.Instance.GetMainLevel(index)!;
        LevelManager.Instance.UnlockLevel(item.levelName, true);
        item.status.playCount = play - 1;
        FillLives();
        // The engine's own random draws (effects, pickers) start from the same state for every play.
        Rand.InitState(seed);
        m_log.Clear();
        Trace.Clear();
        var param = new BubbleGameStartParam { levelName = new LevelName(0, index) };
        var scenes = GameSceneManager.Instance;
        if (Game != null && ReferenceEquals(scenes.m_currentScene, scenes.GetScene(SceneName.BubbleGame))) Game.StartGame(param);
        else scenes.StartScene(SceneName.BubbleGame, param);

        var game = Game!;
        var context = game.m_gameContext;
        int lastShots = -1, sinceShot = 0, frames = 0, lastCount = -1, startFrame = -1;
        bool won = false, lost = false;
        int shotsLeft = -1;
        EnsurePlayer(game);
        while (true)
        {
            m_host.Step();
            frames++;
            // The turret's shots as the win begins, before they are fired off.
            if (shotsLeft < 0 && context.gameIsCompleted && game.m_turret != null) shotsLeft = game.m_turret.GetBubbleCount();
            if (context.levelResultStatus == LevelResultStatus.Win && context.stars >= 0 && context.gameIsCompleted && game.m_emitAllBubbleController != null && !game.m_emitAllBubbleController.m_isEmitting && HasPanel<WinPanel>(game))
            {
                won = true;
                break;
            }
            if (HasPanel<RevivePanel>(game) || HasPanel<LosePanel>(game))
            {
                lost = true;
                break;
            }
            int shotsNow = game.m_levelStatistic.m_shootColorBubbleCount;
            // Until the level has started the board may still be the last level's.
            bool started = context.gameIsStarted && game.m_board != null;
            // Frames in the trace count from the start of play, not from the call (the level's intro may wait
            // on what the last level left).
            if (started && startFrame < 0) startFrame = frames;
            int at = frames - startFrame;
            if (started && game.m_board!.m_bubbles.Count != lastCount)
            {
                lastCount = game.m_board.m_bubbles.Count;
                string aim = shotsNow > 0 && m_player != null ? $"aim {m_player.m_lastAim.dir.x:R},{m_player.m_lastAim.dir.y:R} valued {m_player.m_lastAim.value:R}, " : "";
                Trace.Add($"frame {at}: {aim}{lastCount} bubbles after {shotsNow} shots, score {game.Score}, turret {(game.m_turret != null ? game.m_turret.GetBubbleCount() : -1)}{Print(game)}");
            }
            if (shotsNow != lastShots)
            {
                if (started)
                    Trace.Add($"shot {shotsNow}: {game.m_board!.m_bubbles.Count} bubbles, {game.m_board.m_bubbles.Count(b => b.def.prefabType == BubblePrefab.Type.Color)} colour, score {game.Score}, frame {at}{Print(game)}");
                lastShots = shotsNow;
                sinceShot = 0;
            }
            else if (++sinceShot > kMaxFramesPerShot)
            {
                var top = AutoPlayer.TopPanel(game.m_scenePanelManager);
                failure = (context.gameIsStarted ? $"shot {shotsNow} never ended" : "the level never started")
                    + (top != null ? $" ({top.GetType().Name} open)" : "") + Stuck(game);
                break;
            }
            if (frames > kMaxFramesPerShot * (def.ballCount + 20))
            {
                failure = "the level never came to a result";
                break;
            }
        }
        var problem = m_log.Entries.FirstOrDefault(e => e.Level >= LogLevel.Error);
        if (failure == null && problem.Text != null) failure = problem.Level + ": " + FirstLine(problem.Text);
        var stats = game.m_levelStatistic;
        int used = stats.m_shootColorBubbleCount;
        int given = def.ballCount + stats.m_extraBubbleCount + stats.m_boardShotCount;
        int left = game.m_board != null ? game.m_board.m_bubbles.Count(b => b.def.prefabType == BubblePrefab.Type.Color) : 0;
        return new PlayResult(index + 1, seed, won && !lost, used, given,
            won ? context.stars : 0, won ? context.newScore : game.Score, won ? 0 : left, failure, won ? Math.Max(0, shotsLeft) : 0, stats.m_boardShotCount);
    }

    /// <summary>What keeps the turret from firing, for the report of a shot that never ended.</summary>
    private string Stuck(BubbleGame game)
    {
        var turret = game.m_turret;
        return $" [turret {(turret == null ? "none" : turret.IsBusy ? "busy" : "idle")}, ready {(turret?.GetReadyShootBubbleDef() != null ? "yes" : "no")}, "
            + $"can shoot {game.CanTurretShootBubble()}, game busy {game.IsBusy()}, completed {game.m_gameContext.gameIsCompleted}, player shots {m_player?.m_shotCount}, best shot {(turret?.GetReadyShootBubbleDef() is { } ready ? AutoPlayer.ChooseShot(game, ready).ToString() : "-")}]" + Up(game);
    }

    private static string Up(BubbleGame game)
    {
        if (game.m_turret == null || game.m_board == null) return "";
        var path = new BubblePathResult();
        BubblePathUtil.GetMovePath(game, game.m_turret.GetSlotPosition(0), new Vector3(0f, 1f, 0f), 1000, path);
        var c = path.hitOffsetPosition;
        var ph = BoardPhysicsScene.Instance;
        return $" physics {(ph == null ? "none" : ph.physicsScene == null ? "no world" : ph.GameObject.ActiveInHierarchy ? "active" : "inactive")} started {BubbleSceneManager.s_sceneIsStarted} scene {GameSceneManager.Instance.m_currentScene?.GetType().Name}" + $" up: target {path.HasTargetCell} loop {path.isInfiniteLoop} top {path.isTopWall} bubble {path.bubble?.pos} removed {path.bubble?.isMarkedTobeRemoved} cell {c} inside {BoardRowWidth.IsInsideRow(c)} empty {game.m_board.IsCellEmpty(c)} at {game.m_board.GetBubble(c)?.def.prefabType} points {path.path.Count} bubbles {game.m_board.m_bubbles.Count}";
    }

    private string Print(BubbleGame game) => TraceBoards ? ", board " + BoardPrint(game) : "";

    /// <summary>The board's every cell (kind, colour, direction) and the turret's colours, in board order.</summary>
    public static string BoardPrint(BubbleGame game)
    {
        var sb = new System.Text.StringBuilder();
        for (var node = game.m_board!.m_bubbles.First; node != null; node = node.Next)
            sb.Append(node.Value.pos.x).Append(',').Append(node.Value.pos.y).Append(':').Append(node.Value.def.prefabType).Append(node.Value.def.color).Append('r').Append(node.Value.def.rotation).Append(' ');
        if (game.m_turret != null) foreach (var slot in game.m_turret.m_slots) sb.Append('|').Append(slot.attachedBubble?.m_def.color);
        return sb.ToString();
    }

    private static string FirstLine(string text)
    {
        int n = text.IndexOf('\n');
        return n < 0 ? text : text[..n];
    }

    private static bool HasPanel<T>(BubbleGame game) where T : UIPanel
    {
        var panel = game.m_scenePanelManager != null ? game.m_scenePanelManager.GetActivePanel<T>() : null;
        return panel != null && panel.IsShowCompleted();
    }

    private void EnsurePlayer(BubbleGame game)
    {
        if (m_player != null && m_player.GameObject != null && ReferenceEquals(m_player.m_bubbleGame, game)) return;
        m_player = game.GameObject.GetComponent<AutoPlayer>() ?? game.GameObject.AddComponent<AutoPlayer>();
        m_player.m_bubbleGame = game;
        // No pause to watch the play; panels are pressed a moment after they open.
        m_player.m_shotDelay = 0f;
        m_player.m_panelDelay = 0.3f;
    }

    /// <summary>Steps until the last play has let go: its panels pressed and the next level started, or the
    /// map shown.</summary>
    private void WaitIdle()
    {
        var scenes = GameSceneManager.Instance;
        int frames = 0, settled = 0;
        while (true)
        {
            var game = Game;
            bool inGame = game != null && ReferenceEquals(scenes.m_currentScene, scenes.GetScene(SceneName.BubbleGame));
            bool idle = false;
            if (!scenes.m_isInTransition && scenes.m_currentScene != null)
            {
                if (inGame)
                    idle = BubbleSceneManager.s_sceneIsStarted && game!.m_gameContext.gameIsStarted && !game.m_gameContext.gameIsCompleted && !game.IsBusy()
                        && AutoPlayer.TopPanel(game.m_scenePanelManager) == null && game.m_turret != null && !game.m_turret.IsBusy;
                else
                    idle = MapIdle();
            }
            // The map must be settled for a moment: a win that goes back to it may still have its pop-ups or
            // the season's screen on the way, and a level started over them is stopped under the player.
            settled = idle ? settled + 1 : 0;
            if (idle && (inGame || settled >= kSettleFrames)) return;
            m_host.Step();
            if (++frames > kMaxFramesToStart) throw new TimeoutException("no level started and no map shown: " + Where());
        }
    }

    private const int kSettleFrames = 30;

    /// <summary>The map shown and settled with no pop-up; the pop-ups the map opens (event news, offers) are
    /// closed as a player closes them, without starting anything.</summary>
    private bool MapIdle()
    {
        var map = LevelSceneManager.s_levelMap;
        if (map == null || !LevelSceneManager.s_sceneIsStarted) return false;
        // The season's screen and the offers' one-time steps wait for the player's tap, as the map's automated
        // player gives it (a pointer is left a moment to settle).
        var target = LevelMapNS.MapAutoPlayer.ArrivalTapTarget(map, out bool held);
        if (target != null)
        {
            if (++m_heldFrames >= kSettleFrames)
            {
                m_heldFrames = 0;
                m_host.Tap(target);
            }
            return false;
        }
        m_heldFrames = 0;
        if (held) return false;
        var panel = AutoPlayer.TopPanel(map.m_scenePanelManager);
        if (panel != null)
        {
            var button = panel is Tavik.UINS.KingLevelStartPanel ? null : EventPanelAutoPlay.ButtonFor(panel);
            if (button != null) m_host.Tap(button.GameObject);
            else if (panel.IsShowCompleted() && !ReferenceEquals(panel, m_closing))
            {
                m_closing = panel;
                panel.OnBackKeyClick();
            }
            return false;
        }
        m_closing = null;
        return LevelMapNS.MapAutoPlayer.IsIdle(map);
    }

    private UIPanel? m_closing;
    private int m_heldFrames;

    private string Where()
    {
        var map = LevelSceneManager.s_levelMap;
        var scenes = GameSceneManager.Instance;
        string panel = map != null ? AutoPlayer.TopPanel(map.m_scenePanelManager)?.GetType().Name ?? "no panel" : "no map";
        string gamePanel = Game != null ? AutoPlayer.TopPanel(Game.m_scenePanelManager)?.GetType().Name ?? "no panel" : "no game";
        return $"scene {scenes.m_currentScene?.GetType().Name}, transition {scenes.m_isInTransition}, map started {LevelSceneManager.s_sceneIsStarted}, map {panel}, "
            + $"map idle {(map != null && LevelMapNS.MapAutoPlayer.IsIdle(map))} ({(map == null ? "" : $"setup {map.m_isSetup} shown {map.m_levelMapContext.showCompleted} busy {map.IsBusy} focusing {map.m_isFocusingLevel} tutorial {map.m_isInTutorialStage}")}), game started {BubbleSceneManager.s_sceneIsStarted}, game {gamePanel}; last log: "
            + string.Join(" | ", m_log.Entries.TakeLast(6).Select(e => FirstLine(e.Text)));
    }

    private static void FillLives()
    {
        var inventory = Player.Instance.m_inventory;
        inventory.SetGameItemValue(GameItemName.Name.Lives, 5, InventoryTrace.ChangedReason.Cheat);
    }

    public void Dispose()
    {
        m_host.Dispose();
        m_log.Dispose();
        try { Directory.Delete(m_dataPath, true); } catch { /* best effort */ }
    }
}
