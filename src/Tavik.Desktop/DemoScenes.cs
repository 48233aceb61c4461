using Tavik.Engine;

namespace Tavik.Desktop;

/// <summary>TEMPORARY, like the start-up scene: the engine demos reachable from it until the real entry
/// scene and the game scene exist. Escape goes back to the start-up screen.</summary>
public static class DemoScenes
{
    public const string BoardDemo = "DesktopBoardDemo";

    public static void Register()
    {
        SceneManager.Register(BoardDemo, scene =>
        {
            BoardDemoScene.Build(scene);
            new GameObject("BackToStart").AddComponent<BackToStartup>();
        });
    }

    public static void Open(string name) => SceneManager.LoadSceneAsync(name, LoadSceneMode.Single);
}

/// <summary>Escape leaves a demo for the start-up screen.</summary>
public sealed class BackToStartup : Behaviour
{
    protected override void Update()
    {
        if (!Input.BackKeyReleased) return;
        // The board's physics scene was loaded beside the demo; it goes too.
        if (SceneManager.GetSceneByName(BoardPhysicsScene.kSceneName) != null)
            SceneManager.UnloadSceneAsync(BoardPhysicsScene.kSceneName);
        SceneManager.LoadSceneAsync(StartupScene.Name, LoadSceneMode.Single);
        Enabled = false;
    }
}
