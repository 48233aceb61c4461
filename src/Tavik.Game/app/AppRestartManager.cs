using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.MenuSceneNS;

namespace Tavik;

/// <summary>Restarts the app in place: shows the restart screen, unloads every scene, clears away every
/// object kept alive across scene loads (the app's own and any service that kept itself alive), and loads
/// the bootstrap scene alone, which starts the app again with one of everything.</summary>
public sealed class AppRestartManager : Singleton<AppRestartManager>
{
    public const string kRestartSceneName = "AppRestartUI";

    /// <summary>The kept scenes, unloaded first and in this order.</summary>
    public static readonly string[] kSceneUnloadOrder =
    {
        BubbleSceneManager.kSceneName, BoardPhysicsScene.kSceneName, LevelSceneManager.kSceneName,
        LevelMapPhysics.kSceneName, kLevelEditorSceneName,
    };

    public const string kLevelEditorSceneName = "BubbleEditor";

    /// <summary>A restart is running; a second request is ignored.</summary>
    public static bool s_isRestarting { get => s_isRestartingSlot.Value; set => s_isRestartingSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_isRestartingSlot = new();

    public void RestartApp()
    {
        if (s_isRestarting) return;
        s_isRestarting = true;
        Log.Info("AppRestartManager: restart");
        StartRoutine(RestartCo());
    }

    private IEnumerator RestartCo()
    {
        yield return null;
        // Nothing the player has done since the last save may be lost with the objects that hold it.
        if (App.instanceExists && App.Instance.m_isInitCompleted) App.Instance.CollectAndSaveData(true);
        // The new copy hands over the time from here on, not the whole run of this one.
        if (App.instanceExists && App.Instance.m_lastOnlineTimeStampSystem is { } offline) offline.SaveLeavingTimestamp();

        var restartUi = SceneManager.LoadSceneAsync(kRestartSceneName, LoadSceneMode.Additive);
        while (!restartUi.IsDone) yield return null;

        foreach (var name in kSceneUnloadOrder)
        {
            if (SceneManager.GetSceneByName(name) == null) continue;
            var unload = SceneManager.UnloadSceneAsync(name);
            while (!unload.IsDone) yield return null;
        }
        var others = new List<Scene>();
        for (int i = 0; i < SceneManager.SceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (scene.Name != kRestartSceneName) others.Add(scene);
        }
        foreach (var scene in others)
        {
            var unload = SceneManager.UnloadSceneAsync(scene);
            while (!unload.IsDone) yield return null;
        }

        yield return null;
        // Every kept root goes, not only the app's: a service left alive would run twice beside its new copy.
        foreach (var root in SceneManager.GetKeptAliveRoots())
            if (!ReferenceEquals(root, GameObject)) Destroy(root);
        yield return null;
        yield return null;
        s_isRestarting = false;
        SceneManager.LoadSceneAsync(App.kSceneName, LoadSceneMode.Single);
        // The new bootstrap scene brings its own restart manager.
        Destroy(GameObject);
    }

    /// <summary>The restart screen: a camera over everything and a label, until "App" replaces it.</summary>
    public static void BuildRestartScene(Scene scene)
    {
        var camera = new GameObject("AppRestartCamera").AddComponent<Camera>();
        camera.Depth = 90;
        camera.BackgroundColor = EntryScene.kSkyBottom;
        var canvas = UIObjects.CreateCanvas("AppRestartCanvas", camera, sortingOrder: 9000);
        canvas.GameObject.AddComponent<CanvasScaler>();
        var label = new UiKit(canvas.Transform).Outlined("Label", UiKit.Tr("Restarting", "Restarting..."), 72, 800, 160);
        ((RectTransform)label.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(800, 160), Vector2.zero);
    }
}
