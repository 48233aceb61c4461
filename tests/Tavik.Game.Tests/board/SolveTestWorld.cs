using Tavik.Engine;

namespace Tavik.Tests.Board;

/// <summary>A headless bubble game scene with the solve engine and everything beside it (finder, flight,
/// drop manager with its floor), laid out as the game does on a 546 × 972 window, stepped frame by frame.
/// A small frame time lets the tests read the modifiers' timings to the millisecond.</summary>
public sealed class SolveTestWorld : IDisposable
{
    public const double kFineFrame = 0.001;

    public readonly HeadlessHost Host;
    public readonly CaptureLogSink Log = new();
    public readonly SolveDemoScene.Objects O;
    private int m_roundsSeen;

    public Tavik.Board Board => O.board.board;
    public BoardManager Manager => O.board.boardManager;
    public BoardHostGame Game => O.game;
    public BubbleSystem Engine => O.bubbleSystem;
    public BubbleDropManager Drops => O.dropManager;
    public EffectManager Effects => EffectManager.Of(Engine)!;
    public int Score => Engine.m_scoreController.m_score;
    public float Now => Time.time;

    public SolveTestWorld(double frameDelta = 1.0 / 60.0, int cellsInRow = 11)
    {
        // The flags below are for this world's host, also when a test makes it beside another world.
        Runtime.Detach();
        GameBuild.IsPC = true;
        BoardRowWidth.SetCellNumberInRow(cellsInRow);
        Host = new HeadlessHost(new HostOptions { ScreenWidth = 546, ScreenHeight = 972, FrameDelta = frameDelta });
        O = SolveDemoScene.CreateSolveScene();
        Host.RunUntil(() => BoardPhysicsScene.Instance != null, 10, "board physics scene");
        SolveDemoScene.SetupLayout(O);
        BubbleSystem.DirectionalLaserController.SeedPicker(7);
        foreach (var sound in new[] { BubbleDropManager.kDropSound, BubbleSoundController.kAbsorbSound })
            AudioSystem.Current.RegisterGroup(sound, new AudioClip(sound, 0.1f));
    }

    public void Dispose()
    {
        // This world's own runtime, also when a test made another world after it.
        Host.Runtime.MakeCurrent();
        Host.Dispose();
        Log.Dispose();
        // Debug builds recount the colours on every update: a drift means some colour change went unnoted.
        int drifts = BoardManager.s_colorStatDrifts;
        BoardManager.s_colorStatDrifts = 0;
        Assert.True(drifts == 0, $"the kept colour counts drifted {drifts} time(s) from the board");
    }

    // ---- fixture boards ----

    public static BubbleDef Color(int x, int y, byte color, byte extra = 0) =>
        new() { pos = new Vector2Int(x, y), prefabType = BubblePrefab.Type.Color, color = color, extraPigment = extra };

    public static BubbleDef Kind(BubblePrefab.Type kind, int x, int y, byte rotation = 0) =>
        new() { pos = new Vector2Int(x, y), prefabType = kind, rotation = rotation };

    public static BubbleDef Shot(byte color) => new() { prefabType = BubblePrefab.Type.Color, color = color };

    public static BubbleDef Shot(BubblePrefab.Type kind, byte rotation = 0) => new() { prefabType = kind, rotation = rotation };

    /// <summary>A roof row 0 of the given colour from x = −5 to 5, except the cells listed in
    /// <paramref name="gaps"/>.</summary>
    public static IEnumerable<BubbleDef> Roof(byte color, params int[] gaps)
    {
        for (int x = -5; x <= 5; x++)
            if (Array.IndexOf(gaps, x) < 0) yield return Color(x, 0, color);
    }

    /// <summary>Loads the level through the board manager's real load, places the board and starts the game.</summary>
    public void Load(IEnumerable<BubbleDef> bubbles)
    {
        var level = new BubbleLevelDef
        {
            bubbles = bubbles.ToArray(), bubbleColors = new byte[] { 1, 2, 3, 4 }, ballCount = 30, scores = new[] { 1, 2, 3 },
        };
        var colors = new List<byte>();
        BoardManager.GetLevelShotColors(level, colors);
        Game.LevelDef = level;
        SolveDemoScene.SetupShots(O, level, 1985);
        var routine = Manager.StartRoutine(Manager.LoadLevelAsync(level, colors));
        Host.RunUntil(() => routine.IsDone, 30, "level loaded");
        Manager.UpdateBubbleColorStats();
        Engine.OnLevelLoadComplete();
        var scroller = Manager.m_boardScroller;
        Game.IsGameStarted = true;
        scroller.RequestFocusTargetView();
        Host.RunUntil(() => !scroller.m_focusingTarget, 5000, "board placed");
        m_roundsSeen = Game.m_roundCompletedCount;
    }

    // ---- shots ----

    public void Shoot(BubbleDef def, int x, int y)
    {
        Assert.True(SolveHarness.Shoot(Game, def, new Vector2Int(x, y)), "the harness could not fire");
    }

    /// <summary>Steps until the shot's processing has completed; returns the seconds it took.</summary>
    public float RunRound(int maxFrames = 20000)
    {
        float start = Now;
        int target = m_roundsSeen + 1;
        Host.RunUntil(() => Game.m_roundCompletedCount >= target, maxFrames, "round completed");
        m_roundsSeen = Game.m_roundCompletedCount;
        return Now - start;
    }

    /// <summary>Fires and settles a shot, including the landing of everything it dropped.</summary>
    public void ShootAndSettle(BubbleDef def, int x, int y)
    {
        Shoot(def, x, y);
        RunRound();
        Host.RunUntil(() => !Drops.HasBubbleDroping() && !Engine.IsBusy(), 20000, "drops landed");
    }

    // ---- looking at the board ----

    public OnBoardBubble? At(int x, int y) => Board.GetBubble(new Vector2Int(x, y));

    public OnBoardBubble Bubble(int x, int y) => At(x, y) ?? throw new InvalidOperationException($"no bubble at ({x}, {y})");

    public HashSet<Vector2Int> Cells() => Board.m_bubbles.Select(b => b.pos).ToHashSet();

    public int Errors => Log.Count(LogLevel.Error) + Log.Count(LogLevel.Exception);

    public List<string> Sounds => AudioSystem.Current.Played.Select(p => p.Name).ToList();

    /// <summary>Whether the effect of the kind has been played (its pool made a particle).</summary>
    public bool Played(string burst) => Effects.Pool(burst)!.m_createdCount > 0;

    /// <summary>Fires through the real flight, from the turret's slot, in a direction.</summary>
    public void Fire(BubbleDef def, Vector2 direction) =>
        Assert.True(SolveHarness.Fire(Game, def, direction), "the harness could not fire");

    /// <summary>Steps frame by frame until <paramref name="done"/>, noting the time at which each watched bubble
    /// first left the board.</summary>
    public Dictionary<OnBoardBubble, float> RecordRemovals(IEnumerable<OnBoardBubble> watched, Func<bool> done, int maxFrames = 20000)
    {
        var pending = watched.ToList();
        var times = new Dictionary<OnBoardBubble, float>();
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Host.Step();
            foreach (var bubble in pending)
                if (!times.ContainsKey(bubble) && !bubble.isOnBoard) times[bubble] = Now;
        }
        Assert.True(done(), "the recording did not reach its end");
        return times;
    }
}
