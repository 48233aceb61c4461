/*
 * Switches the game between screens. Screen controllers add themselves to a static list in Awake
 * and leave it in OnDestroy; the manager looks them up there by scene name. StartScene runs a
 * coroutine that waits for the target's LoadSceneCo, makes it the current scene, shows it, lets a
 * frame pass and raises the transition event. The generic base also keeps the latest controller of
 * each type reachable through a static Instance.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Base of the long-lived controller of one screen: it loads its engine scene and shows it with a
/// start parameter. Controllers register themselves with <see cref="GameSceneManager"/> when created.</summary>
public abstract class BaseGameScene : Behaviour
{
    public GameStartParam? m_gameStartContext;

    public abstract SceneName m_sceneName { get; }

    public virtual void OnRewardVideoComplete() { }

    public abstract IEnumerator LoadSceneCo(GameStartParam? context);

    public virtual void ShowScene(GameStartParam? context) => m_gameStartContext = context;

    public virtual void DestroyScene() { }

    public virtual bool IsSceneIsLoaded() => false;

    public virtual bool IsSceneUnloaded() => false;

    protected override void Awake() => GameSceneManager.AddScene(this);

    protected override void OnDestroy() => GameSceneManager.RemoveScene(this);
}

public abstract class BaseGameScene<T> : BaseGameScene where T : BaseGameScene<T>
{
    protected static T? sInstance { get => sInstanceSlot.Value; set => sInstanceSlot.Value = value; }
    private static readonly RuntimeStatic<T?> sInstanceSlot = new();

    /// <summary>
    /// Null until the controller's Awake has run and again after its OnDestroy; the `!` only quiets
    /// the compiler, so a call outside that span gets null.
    /// </summary>
    public static T Instance => sInstance!;

    protected override void Awake()
    {
        base.Awake();
        // The cast holds only when a class names itself as T; one that names another controller
        // type compiles but throws here.
        sInstance = (T)this;
    }

    protected override void OnDestroy()
    {
        // Clears the slot only for its current owner: if a newer controller of this type has taken
        // it, the older one's destruction must not wipe it.
        if (ReferenceEquals(sInstance, this)) sInstance = null;
        base.OnDestroy();
    }
}

/// <summary>Switches between screens: load the target's scene, show it, wait one frame, raise the event.</summary>
public class GameSceneManager : Singleton<GameSceneManager>
{
    private static List<BaseGameScene> s_scenes => s_scenesSlot.Value;
    private static readonly RuntimeStatic<List<BaseGameScene>> s_scenesSlot = new(() => new List<BaseGameScene>());

    public static event Action? s_onSceneTransitionEvent { add => s_onSceneTransitionEventSlot.Value += value; remove => s_onSceneTransitionEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action?> s_onSceneTransitionEventSlot = new();

    public bool m_isInTransition { get; private set; }
    public BaseGameScene? m_currentScene { get; private set; }

    public static IReadOnlyList<BaseGameScene> Scenes => s_scenes;

    public static void AddScene(BaseGameScene scene) => s_scenes.Add(scene);

    public static void RemoveScene(BaseGameScene scene) => s_scenes.Remove(scene);

    public void StartScene(SceneName sceneName, GameStartParam? context)
    {
        var target = GetScene(sceneName);
        if (target == null)
        {
            // No controller under that name: nothing to switch to.
            Log.Error("StartScene: no scene controller registered for {0}", sceneName);
            return;
        }
        StartScene(target, context);
    }

    public void StartScene(BaseGameScene targetScene, GameStartParam? context)
    {
        if (targetScene == null)
        {
            Log.Error("StartScene: no target scene");
            return;
        }
        StartRoutine(StartSceneCo(targetScene, context));
    }

    public void DestroyScene(SceneName sceneName)
    {
        var s = GetScene(sceneName);
        if (s == null) { Log.Error("DestroyScene: no scene controller registered for {0}", sceneName); return; }
        s.DestroyScene();
    }

    /// <summary>
    /// Searches in registration order, so of two controllers with the same name the one that woke
    /// first is returned.
    /// </summary>
    public BaseGameScene? GetScene(SceneName sceneName)
    {
        foreach (var s in s_scenes)
            if (s != null && s.m_sceneName == sceneName) return s;
        return null;
    }

    private IEnumerator StartSceneCo(BaseGameScene target, GameStartParam? context)
    {
        m_isInTransition = true;
        yield return target.LoadSceneCo(context);
        // Set only after loading has finished: until then m_currentScene still names the previous
        // screen. That screen's DestroyScene is not called here.
        m_currentScene = target;
        target.ShowScene(context);
        yield return null;
        // Listeners run while m_isInTransition is still true. Without the catch, a throwing
        // listener would end the coroutine and leave the flag set.
        try { s_onSceneTransitionEventSlot.Value?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Scene transition event"); }
        m_isInTransition = false;
        // The new screen is up: what the old one and the loading left behind is garbage now.
        MemoryRelease.Request();
    }
}
