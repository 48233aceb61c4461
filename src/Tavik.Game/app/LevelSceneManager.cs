using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapNS;

namespace Tavik;

/// <summary>The scene manager of the level map: loads "LevelMap" once, keeps it, and hands each start
/// context to the map.</summary>
public sealed class LevelSceneManager : BaseGameScene<LevelSceneManager>
{
    public const string kSceneName = "LevelMap";

    /// <summary>The map's controller; set when it is created, cleared when it is destroyed.</summary>
    public static LevelMap? s_levelMap { get => s_levelMapSlot.Value; set => s_levelMapSlot.Value = value; }
    private static readonly RuntimeStatic<LevelMap?> s_levelMapSlot = new();

    /// <summary>The controller of the map's physics scene; set and cleared by it.</summary>
    public static LevelMapPhysics? levelMapPhysics { get => levelMapPhysicsSlot.Value; set => levelMapPhysicsSlot.Value = value; }
    private static readonly RuntimeStatic<LevelMapPhysics?> levelMapPhysicsSlot = new();

    /// <summary>The level group the map shows; the main campaign.</summary>
    public static int levelGroupIndex { get => levelGroupIndexSlot.Value; set => levelGroupIndexSlot.Value = value; }
    private static readonly RuntimeStatic<int> levelGroupIndexSlot = new();

    public static event Action? s_onSceneStartEvent { add => s_onSceneStartEventSlot.Value += value; remove => s_onSceneStartEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action?> s_onSceneStartEventSlot = new();
    public static event Action? s_onSceneStopEvent { add => s_onSceneStopEventSlot.Value += value; remove => s_onSceneStopEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action?> s_onSceneStopEventSlot = new();

    /// <summary>Set by the map when its scene starts, cleared when it stops.</summary>
    public static bool s_sceneIsStarted { get => s_sceneIsStartedSlot.Value; set => s_sceneIsStartedSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_sceneIsStartedSlot = new();

    public override SceneName m_sceneName => SceneName.Level;

    public override IEnumerator LoadSceneCo(GameStartParam? context)
    {
        if (s_levelMap != null) yield break;
        var load = SceneManager.LoadSceneAsync(kSceneName, LoadSceneMode.Additive);
        while (!load.IsDone) yield return null;
        while (s_levelMap == null || !s_levelMap.m_isSetup) yield return null;
    }

    public override void ShowScene(GameStartParam? context)
    {
        base.ShowScene(context);
        if (s_levelMap == null)
        {
            Log.Error("LevelSceneManager.ShowScene: the level map is not loaded");
            return;
        }
        s_levelMap.ShowScene(context as LevelMapStartContext);
    }

    public static void OnSceneStart() => Raise(s_onSceneStartEventSlot.Value, nameof(s_onSceneStartEvent));

    public static void OnSceneStop() => Raise(s_onSceneStopEventSlot.Value, nameof(s_onSceneStopEvent));

    private static void Raise(Action? handlers, string name)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "LevelSceneManager." + name); }
        }
    }
}
