using System.Collections;
using Tavik.Engine;
using Tavik.MenuSceneNS;

namespace Tavik;

/// <summary>The scene manager of the entry screen: loads "EntryScene", shows it, and unloads it when the
/// player leaves it.</summary>
public sealed class EntrySceneManager : BaseGameScene<EntrySceneManager>
{
    public const string kSceneName = "EntryScene";

    /// <summary>The entry screen's controller; set when it is created, cleared when it is destroyed.</summary>
    public static EntryScene? s_entryScene { get => s_entrySceneSlot.Value; set => s_entrySceneSlot.Value = value; }
    private static readonly RuntimeStatic<EntryScene?> s_entrySceneSlot = new();

    public override SceneName m_sceneName => SceneName.Entry;

    public override IEnumerator LoadSceneCo(GameStartParam? context)
    {
        if (s_entryScene != null) yield break;
        var load = SceneManager.LoadSceneAsync(kSceneName, LoadSceneMode.Additive);
        while (!load.IsDone) yield return null;
        while (s_entryScene == null || !s_entryScene.m_isSetup) yield return null;
    }

    public override void ShowScene(GameStartParam? context)
    {
        base.ShowScene(context);
        if (s_entryScene == null)
        {
            Log.Error("EntrySceneManager.ShowScene: the entry scene is not loaded");
            return;
        }
        s_entryScene.ShowScene();
    }

    /// <summary>Unloads the scene that holds the entry screen, when there is one.</summary>
    public override void DestroyScene()
    {
        if (s_entryScene != null) SceneManager.UnloadSceneAsync(s_entryScene.GameObject.Scene);
    }

    public override bool IsSceneIsLoaded() => s_entryScene != null;

    public override bool IsSceneUnloaded() => s_entryScene == null;
}
