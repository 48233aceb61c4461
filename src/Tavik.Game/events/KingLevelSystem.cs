using Tavik.Engine;

namespace Tavik;

/// <summary>King levels: once the main campaign is done, main levels from number 101 on come back as a track
/// of their own, the group "KingLevel", in a fixed mixed order that every device builds alike from the same
/// catalogue. Each king level won is a point in the weekly match against simulated opponents.</summary>
/// <remarks>The operations are static so panels and level play can ask without an instance: with no system
/// or no king group (a catalogue under <see cref="kMinMainLevelCount"/> main levels) no level is a king level
/// and nothing is offered.</remarks>
[AppSystem(320)]
public sealed class KingLevelSystem : GameSystem<KingLevelSystem>
{
    public const string kGroupName = "KingLevel";
    /// <summary>Fewer main levels than this make no king group.</summary>
    public const int kMinMainLevelCount = 250;
    /// <summary>The first main level index taken.</summary>
    public const int kFirstIndex = 100;
    public const int kChunkA = 50;
    public const int kChunkB = 500;
    /// <summary>The generator state every shuffled chunk starts from.</summary>
    public const uint kShuffleState = 536662045u;

    [NonSerialized] private LevelManager.LevelInfo? m_levelInfo;
    [NonSerialized] private KingLevelData m_saveData = new();
    private Action<LevelName>? m_onWin;
    private Action<LevelBundle, LevelBundleInfo>? m_onLoaded;

    protected override void Awake()
    {
        base.Awake();
        var data = GameStorage.GetData();
        data.kingLevel ??= new KingLevelData();
        m_saveData = data.kingLevel;
        m_onWin = OnWinLevelInstance;
        BubbleGameEvent.s_onGameLevelWinEvent += m_onWin;
    }

    protected override void Start()
    {
        m_onLoaded = (_, _) => BuildGroup();
        LevelManager.s_onLevelLoadedFromBundleEvent += m_onLoaded;
    }

    protected override void OnDestroy()
    {
        if (m_onWin != null) BubbleGameEvent.s_onGameLevelWinEvent -= m_onWin;
        if (m_onLoaded != null) LevelManager.s_onLevelLoadedFromBundleEvent -= m_onLoaded;
        base.OnDestroy();
    }

    private static KingLevelSystem? Live => instanceExists ? sInstance : null;

    /// <summary>The king-level group of the catalogue, or null when none was built.</summary>
    public static LevelManager.LevelInfo? GetLevelInfo() => Live?.m_levelInfo;

    /// <summary>King levels exist only when the catalogue gave a king group.</summary>
    public static bool IsKingLevelEnabled() => GetLevelInfo() is { levels.Count: > 0 };

    public static bool IsOpen() => Live?.m_saveData.isOpen ?? false;

    public static void SetOpen()
    {
        if (Live is { } s) s.m_saveData.isOpen = true;
    }

    public static void SetClose()
    {
        if (Live is { } s) s.m_saveData.isOpen = false;
    }

    public static bool IsKingLevel(LevelName name) => GetLevelInfo() is { } info && name.group == info.levelGroup;

    /// <summary>The king level to play next; past the last one the last one is played again. Invalid when there
    /// is no king group.</summary>
    public static LevelName GetCurrentLevel()
    {
        var info = GetLevelInfo();
        if (info == null || info.levels.Count == 0) return LevelName.InvalidLevelName;
        int level = Math.Clamp(Live!.m_saveData.level, 0, info.levels.Count - 1);
        return new LevelName(info.levelGroup, level);
    }

    public static int GetLevelInRound() => Live?.m_saveData.levelInRound ?? 0;

    public static void ClearLevelInRound()
    {
        if (Live is { } s) s.m_saveData.levelInRound = 0;
    }

    /// <summary>A won king level counts one point and moves the track past it; other levels change nothing.</summary>
    public static void OnWinLevel(LevelName name) => Live?.OnWinLevelInstance(name);

    private void OnWinLevelInstance(LevelName name)
    {
        if (!IsKingLevel(name)) return;
        m_saveData.levelInRound++;
        m_saveData.level = name.index + 1;
    }

    /// <summary>Builds and registers the king group from the loaded catalogue's main levels.</summary>
    public void BuildGroup()
    {
        if (!LevelManager.instanceExists) return;
        var levels = LevelManager.Instance;
        var main = levels.GetLevelInfo(0);
        var picks = BuildKingList(main?.levels.Count ?? 0);
        if (main == null || picks == null)
        {
            Log.Info("KingLevelSystem: {0} main levels, no king levels", main?.levels.Count ?? 0);
            return;
        }
        var defs = new List<LevelDef>(picks.Count);
        foreach (int index in picks) defs.Add(main.levels[index].levelDef);
        m_levelInfo = levels.AddLevel(defs, kGroupName, -1, false);
        // Past the end (the last one won, or a track shortened by a new catalogue) the last one is played again.
        if (m_saveData.level >= defs.Count)
        {
            Log.Warning("KingLevelSystem: stored king level {0} is past the {1} king levels; set to the last one", m_saveData.level, defs.Count);
            m_saveData.level = defs.Count - 1;
        }
        if (m_saveData.level < 0) m_saveData.level = 0;
        Log.Info("KingLevelSystem: {0} king levels in group {1}", defs.Count, m_levelInfo.levelGroup);
    }

    /// <summary>The last main index taken from a campaign of <paramref name="mainCount"/> levels: the highest
    /// index ending in 99 with at least 50 levels after it; -1 when it would not be above 100.</summary>
    public static int LastIndex(int mainCount)
    {
        int n = mainCount - 50;
        int last = n - n % 100 - 1;
        return last > kFirstIndex ? last : -1;
    }

    /// <summary>The main-level index of every king level, in king order; null when the campaign is too short.</summary>
    public static List<int>? BuildKingList(int mainCount)
    {
        int last = LastIndex(mainCount);
        if (last < 0) return null;
        var a = new List<int>();
        var b = new List<int>();
        for (int i = kFirstIndex; i <= last; i++)
        {
            int d = i % 10;
            (d == 4 || d == 9 ? a : b).Add(i);
        }
        ShuffleInChunks(a, kChunkA);
        ShuffleInChunks(b, kChunkB);
        int rounds = (int)MathF.Ceiling((a.Count + b.Count) / 3f);
        var list = new List<int>(rounds * 3);
        int ia = 0, ib = 0;
        for (int r = 0; r < rounds; r++)
        {
            list.Add(a[ia]);
            ia = (ia + 1) % a.Count;
            for (int k = 0; k < 2; k++)
            {
                list.Add(b[ib]);
                ib = (ib + 1) % b.Count;
            }
        }
        return list;
    }

    private static void ShuffleInChunks(List<int> list, int chunk)
    {
        for (int start = 0; start < list.Count; start += chunk)
            list.Shuffle(start, chunk, XorShiftRandom.FromState(kShuffleState));
    }
}
