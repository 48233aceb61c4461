using Tavik.Engine;

namespace Tavik;

/// <summary>Drives every registered <see cref="GameSystem"/>: the frame tick, a long tick once at least
/// 0.1 s has gathered, the levels-loaded call, the offline time, and the central save
/// <see cref="CollectAndSaveData"/>. A plain object that <c>App</c> owns and calls.</summary>
public sealed class GameSystemManager
{
    public const float kLongTickInterval = 0.1f;
    public const string kSkipSaveLog = "Skip CollectAndSaveData";

    private static GameSystemManager? _instance { get => _instanceSlot.Value; set => _instanceSlot.Value = value; }
    private static readonly RuntimeStatic<GameSystemManager?> _instanceSlot = new();

    /// <summary>Raised inside every central save, after the systems' own save calls and before the player's
    /// record is written: the inventory file is written here.</summary>
    public static event Action? s_onCollectSaveDataEvent { add => s_onCollectSaveDataEventSlot.Value += value; remove => s_onCollectSaveDataEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action?> s_onCollectSaveDataEventSlot = new();

    private float m_longTickDeltaTime;
    private int m_lastSaveFrameCount;

    public static GameSystemManager Instance => _instance ??= new GameSystemManager();

    /// <summary>Frame time gathered since the last long tick.</summary>
    public float LongTickDeltaTime => m_longTickDeltaTime;

    public int LastSaveFrameCount => m_lastSaveFrameCount;

    /// <summary>The frame tick, with the unscaled frame time. Each system gets its frame tick and then, when due,
    /// its long tick of all the time gathered since the last one (this frame included).</summary>
    public void OnTick(float deltaTime)
    {
        m_longTickDeltaTime += deltaTime;
        if (!float.IsFinite(m_longTickDeltaTime))
        {
            // A bad frame time would otherwise stop the long ticks for the rest of the run.
            Log.Warning("GameSystemManager: frame time {0} ignored for the long tick", deltaTime);
            m_longTickDeltaTime = 0f;
        }
        bool longTick = m_longTickDeltaTime >= kLongTickInterval;
        float longDelta = m_longTickDeltaTime;

        var systems = Snapshot();
        try
        {
            foreach (var system in systems)
            {
                if (!IsRegistered(system)) continue;
                try { system.OnTick(deltaTime); }
                catch (Exception e) { LogHookFailure(system, nameof(GameSystem.OnTick), e); }
                if (!longTick || !IsRegistered(system)) continue;
                try { system.OnLongTick(longDelta); }
                catch (Exception e) { LogHookFailure(system, nameof(GameSystem.OnLongTick), e); }
            }
        }
        finally
        {
            ListPool<GameSystem>.Release(systems);
        }
        if (longTick) m_longTickDeltaTime = 0f;
    }

    public void OnRestoreOfflineTime(float seconds) => ForEach(nameof(GameSystem.OnRestoreOfflineTime), s => s.OnRestoreOfflineTime(seconds));

    public void OnLevelLoaded() => ForEach(nameof(GameSystem.OnLevelLoaded), s => s.OnLevelLoaded());

    public void OnSave() => ForEach(nameof(GameSystem.OnSave), s => s.OnSave());

    /// <summary>The central save, at most once per frame unless forced: every system's save call, the
    /// collect-save event, the player's record, the main saved record, the attribution flags, and a flush of
    /// the settings store. A step that fails is logged; the steps after it still run.</summary>
    public void CollectAndSaveData(bool force = false)
    {
        int frame = Time.FrameCount;
        if (frame == m_lastSaveFrameCount && !force)
        {
            Log.Info(kSkipSaveLog);
            return;
        }
        m_lastSaveFrameCount = frame;

        OnSave();
        DataSave2? playerData = null;
        Step("GetPlayerDataSave", () => playerData = GameResourceHelper.GetPlayerDataSave());
        RaiseCollectSaveData();
        if (playerData != null) Step("DataSave", () => playerData.Save());
        Step("GameStorage", GameStorage.Save);
        Step("AdjustTracker", () => AdjustTracker.Instance.Save());
        Step("Settings", () => Settings.Save());
    }

    private static void RaiseCollectSaveData()
    {
        var handlers = s_onCollectSaveDataEventSlot.Value;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "CollectAndSaveData: collect-save handler " + d.Method.DeclaringType?.Name); }
        }
    }

    private static void Step(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, "CollectAndSaveData: " + what); }
    }

    private static void ForEach(string hook, Action<GameSystem> call)
    {
        var systems = Snapshot();
        try
        {
            foreach (var system in systems)
                if (IsRegistered(system)) Run(system, hook, call);
        }
        finally
        {
            ListPool<GameSystem>.Release(systems);
        }
    }

    /// <summary>A copy of the registry, so a system enabled or disabled during a pass does not break it.</summary>
    private static List<GameSystem> Snapshot()
    {
        var list = ListPool<GameSystem>.Get();
        list.AddRange(GameSystem.s_instanceList);
        return list;
    }

    /// <summary>A system disabled by an earlier one in the same pass misses the rest of that pass.</summary>
    private static bool IsRegistered(GameSystem system) =>
        EngineObject.IsAlive(system) && GameSystem.s_instanceList.Contains(system);

    private static void Run(GameSystem system, string hook, Action<GameSystem> call)
    {
        try { call(system); }
        catch (Exception e) { LogHookFailure(system, hook, e); }
    }

    // One broken system must not starve the others of their ticks and saves.
    private static void LogHookFailure(GameSystem system, string hook, Exception e) =>
        Log.Exception(e, "GameSystem " + system.GetType().Name + "." + hook);
}
