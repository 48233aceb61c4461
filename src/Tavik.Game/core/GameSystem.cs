using Tavik.Engine;

namespace Tavik;

/// <summary>Base of every long-lived game feature (coins, lives, the offers, the events...). A system
/// enters the registry when it is enabled and leaves it when disabled; <see cref="GameSystemManager"/> drives
/// the registered systems once per frame, hands them the levels-loaded call and the offline time, and asks
/// each to save in the central save.</summary>
public abstract class GameSystem : Behaviour
{
    /// <summary>Every enabled system, in the order it was enabled.</summary>
    internal static List<GameSystem> s_instanceList => s_instanceListSlot.Value;
    private static readonly RuntimeStatic<List<GameSystem>> s_instanceListSlot = new(() => new List<GameSystem>());

    /// <summary>Offline seconds handed to this system and not yet used by it.</summary>
    protected internal float m_offlineTime;

    /// <summary>Set once the level catalogue was loaded and this system was told so.</summary>
    protected internal bool m_isLevelLoaded;

    public static IReadOnlyList<GameSystem> Registered => s_instanceList;

    protected override void OnEnable()
    {
        // No duplicate check: a system enabled again goes to the end.
        s_instanceList.Add(this);
    }

    protected override void OnDisable()
    {
        s_instanceList.Remove(this);
    }

    public virtual void OnRestoreOfflineTime(float offlineTime) => m_offlineTime += offlineTime;

    public virtual void OnTick(float deltaTime) { }

    public virtual void OnLongTick(float deltaTime) { }

    public virtual void OnLevelLoaded() => m_isLevelLoaded = true;

    public virtual void OnSave() { }

    public bool IsLevelLoaded => m_isLevelLoaded;
}

/// <summary>A game system reached through its static <see cref="Instance"/>, set at creation and cleared when
/// the system is destroyed.</summary>
public abstract class GameSystem<T> : GameSystem where T : GameSystem<T>
{
    protected static T? sInstance { get => sInstanceSlot.Value; set => sInstanceSlot.Value = value; }
    private static readonly RuntimeStatic<T?> sInstanceSlot = new();

    /// <summary>The system; null before its creation and after its destruction.</summary>
    public static T Instance => sInstance!;

    public static bool instanceExists => EngineObject.IsAlive(sInstance);

    protected override void Awake()
    {
        sInstance = (T)this;
    }

    protected override void OnDestroy()
    {
        sInstance = null;
    }
}
