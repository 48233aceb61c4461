/*
 * Hosts the level editor's scene by itself in a headless runtime and gives tests short ways to
 * reach its parts and work them. The constructor registers and loads the scene, waits for its
 * setup, shows it and returns only when it is idle with a level. The properties read the current
 * scene through a static on each use, so only the latest world's editor can be reached. Dispose
 * each world before opening the next one over the same folder.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Editor;

/// <summary>The editor's scene alone on a 546 × 972 headless screen over a data folder (a new one unless
/// given; a second world over the same folder is the editor opened again), set up and shown like the scene
/// switch shows it. Clicks go through the real pointer road onto board cells.</summary>
public sealed class EditorWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly CaptureLogSink Log = new();
    /// <summary>
    /// Set only when no path was given, so a folder passed in by a test is left for that test to
    /// dispose.
    /// </summary>
    private readonly TempFolder? m_ownedFolder;
    public readonly string DataPath;

    public EditorWorld(string? dataPath = null, Action<BubbleEditorScene>? beforeShow = null)
    {
        if (dataPath == null)
        {
            m_ownedFolder = new TempFolder();
            dataPath = m_ownedFolder.Path;
        }
        DataPath = dataPath;
        // Lets go of any runtime that is still current before a new host is made.
        Runtime.Detach();
        Host = new HeadlessHost(new HostOptions { DataPath = dataPath, ScreenWidth = 546, ScreenHeight = 972 });
        BubbleEditorSceneBuilder.Register();
        SceneManager.LoadSceneAsync(BubbleEditorSceneManager.kSceneName, LoadSceneMode.Additive);
        Host.RunUntil(() => BubbleEditorSceneManager.s_scene is { m_isSetup: true }, 60, "editor set up");
        // The scene is set up but not yet shown here, which is the one chance to change it before
        // its first show.
        beforeShow?.Invoke(Editor);
        Editor.ShowScene();
        WaitIdle();
    }

    public BubbleEditorScene Editor => BubbleEditorSceneManager.s_scene!;
    public EditorBoard Board => Editor.m_board;
    public EditorToolManager Tools => Editor.m_toolView;
    public EditorLevelData Level => Editor.m_levelData!;
    public string LevelFolder => Path.Combine(DataPath, EditorLevelFileManager.kFolderName);

    /// <summary>
    /// Being idle is not enough: the level must be there too, or Level would hand out null.
    /// </summary>
    public void WaitIdle() => Host.RunUntil(() => !Editor.IsBusy() && Editor.m_levelData != null, 120, "editor idle");

    /// <summary>
    /// The result holds only for the current zoom and camera, so ask again after either changes.
    /// </summary>
    public Vector2 ScreenOf(Vector2Int cell)
    {
        var world = Board.m_boardGrid!.OffsetPointToWorldPosition(cell);
        var p = Editor.m_camera.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    public void Click(Vector2Int cell) => Host.Click(ScreenOf(cell));

    /// <summary>A right (1) or middle (2) click on a cell.</summary>
    public void ClickWith(int button, Vector2Int cell)
    {
        var raw = Host.Runtime.Input.Raw;
        raw.MousePosition = ScreenOf(cell);
        raw.MouseButtons[button] = true;
        // Press and release each get a step of their own; set and cleared within one step, the
        // click would never be seen.
        Host.Step();
        raw.MouseButtons[button] = false;
        Host.Step();
    }

    public void Tap(EditorToolItem item) => Host.Tap(item.GameObject);

    public void Tap(Component c) => Host.Tap(c.GameObject);

    public EditorToolBrushItem BrushItem(BrushName name) => Tools.m_brushBarView.m_items.Single(i => i.m_brushName == name);

    /// <summary>
    /// nth counts from 0 in bar order among the items of that kind, and throws when there are too
    /// few.
    /// </summary>
    public EditorToolBubbleItem BubbleItem(BubblePrefab.Type kind, int nth = 0) =>
        Tools.m_bubbleBarView.m_items.Where(i => i.m_bubbleDef.prefabType == kind).ElementAt(nth);

    public EditorToolColorItem ColorItem(int c) => Tools.m_colorBarView.m_items.Single(i => i.colorIndex == c);

    public EditorToolPropertyItem PropertyItem(BubblePropertyModify.PropertyType p) =>
        Tools.m_propertyBarView.m_items.Single(i => i.m_bubblePropertyModify.propertyType == p);

    /// <summary>
    /// Null for a cell with no bubble.
    /// </summary>
    public BubbleDef? At(int x, int y) => Board.GetBubble(new Vector2Int(x, y))?.def;

    public void Dispose()
    {
        // Made current first so that the host shuts down against its own runtime. The folder goes
        // last, when nothing uses its files any more.
        Host.Runtime.MakeCurrent();
        Host.Dispose();
        Log.Dispose();
        m_ownedFolder?.Dispose();
    }
}
