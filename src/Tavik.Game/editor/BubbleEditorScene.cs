/*
 * Runs the level editor from scene load to unload and moves levels between the board, the level
 * record and the files. The manager loads the scene and waits until the editor has registered
 * itself in Awake and finished SetupCo; ShowScene then enables the camera and restores a level.
 * Long actions are coroutines that raise m_busyCount and must lower it again on each way out, or
 * later requests would be refused. The board is the working copy: GenerateLevel writes it into
 * m_levelData and has to run before a save or a test play. Leaving the editor ends in OnSceneStop,
 * which has the manager unload the scene.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.BubbleEditorNS;

/// <summary>The scene controller of the level editor: loads "BubbleEditor" when the editor is opened and
/// unloads it when the editor is left (for test play or for the map).</summary>
public sealed class BubbleEditorSceneManager : BaseGameScene<BubbleEditorSceneManager>
{
    public const string kSceneName = "BubbleEditor";

    /// <summary>The running editor; null while its scene is not loaded.</summary>
    public static BubbleEditorScene? s_scene { get => s_sceneSlot.Value; set => s_sceneSlot.Value = value; }
    private static readonly RuntimeStatic<BubbleEditorScene?> s_sceneSlot = new();

    /// <summary>The registered controller, or null before the bootstrap scene has made it.</summary>
    public static BubbleEditorSceneManager? Current => sInstance;

    public override SceneName m_sceneName => SceneName.BubbleEditor;

    public override IEnumerator LoadSceneCo(GameStartParam? context)
    {
        // An editor that is already registered is reused, without waiting again.
        if (s_scene != null) yield break;
        // The end of the load is not enough: SetupCo takes several more frames, so the second wait
        // watches m_isSetup.
        var load = SceneManager.LoadSceneAsync(kSceneName, LoadSceneMode.Additive);
        while (!load.IsDone) yield return null;
        while (s_scene == null || !s_scene.m_isSetup) yield return null;
    }

    /// <summary>
    /// Needs LoadSceneCo to have finished; without a running editor it only logs an error.
    /// </summary>
    public override void ShowScene(GameStartParam? context)
    {
        base.ShowScene(context);
        if (s_scene == null)
        {
            Log.Error("BubbleEditorSceneManager.ShowScene: the editor is not loaded");
            return;
        }
        s_scene.ShowScene();
    }

    public override void DestroyScene()
    {
        // Leaves s_scene set. The editor's OnDestroy clears it, so IsSceneUnloaded turns true only
        // once the object is really gone.
        if (s_scene != null) SceneManager.UnloadSceneAsync(kSceneName);
    }

    public override bool IsSceneIsLoaded() => s_scene != null;

    public override bool IsSceneUnloaded() => s_scene == null;
}

/// <summary>The level editor's screen: shows the default level or a new one, creates, loads and resizes
/// levels, opens the info and file panels, saves, starts a test play in the game scene and goes back to the
/// map. Long actions are routines that hold the busy count; requests while busy are dropped.</summary>
public sealed partial class BubbleEditorScene : Behaviour
{
    public const float kCameraDepth = 10f;

    public EditorBoardScroll m_boardScroll = null!;
    public EditorToolManager m_toolView = null!;
    public EditorBoard m_board = null!;
    public Camera m_camera = null!;
    public BubbleBrushManager m_brushManager = null!;
    public RectTransform? m_canvasTransform;
    public EditorLevelFileManager m_fileManager = null!;
    public ScenePanelManager m_panelManager = null!;
    public BubblePropertySystem m_bubblePropertySystem = null!;
    public bool m_isSetup;
    /// <summary>
    /// The cell painted last in the current drag; null at the start of a drag, so the first cell is
    /// always painted.
    /// </summary>
    public Vector2Int? m_lastDragPosition;
    public EditorLevelData? m_levelData;
    /// <summary>
    /// A count, not a flag, so routines may overlap: each adds one and takes back its own one, and
    /// the editor is free only at zero.
    /// </summary>
    public int m_busyCount;
    public bool m_coverLayerIsHide;
    /// <summary>The last save's failure, shown on the tool panel until the next save.</summary>
    public string m_lastError = "";

    protected override void Awake() => BubbleEditorSceneManager.s_scene = this;

    protected override void OnDestroy()
    {
        // Clears the slot only while it still names this instance, so a late destruction cannot
        // erase a newer editor.
        if (ReferenceEquals(BubbleEditorSceneManager.s_scene, this)) BubbleEditorSceneManager.s_scene = null;
    }

    protected override void Start() => StartRoutine(SetupCo());

    public bool IsBusy() => m_busyCount > 0;

    private IEnumerator SetupCo()
    {
        // Kept off during the set-up and until ShowSceneCo, so the unfinished board is not drawn.
        m_camera.Enabled = false;
        yield return null;
        m_brushManager.Setup(this);
        SetupBoardWidth(EditorBoard.kMinWidth);
        yield return null;
        m_boardScroll.SetViewHeight(m_toolView.GetContentHeight());
        m_board.OnSetup();
        m_boardScroll.OnSetup(this);
        yield return null;
        m_fileManager.LoadAllLevelData();
        m_toolView.SetBrush(BrushName.Paint);
        yield return null;
        // Releases the wait in LoadSceneCo and lets Update begin to control scrolling.
        m_isSetup = true;
        m_toolView.SetupDefaultSelection();
    }

    public void ShowScene() => StartRoutine(ShowSceneCo());

    private IEnumerator ShowSceneCo()
    {
        if (IsBusy()) yield break;
        m_busyCount++;
        yield return null;
        m_camera.Enabled = true;
        m_camera.Depth = kCameraDepth;
        // Given back before RestoreLevel, whose load or create routine takes its own count.
        m_busyCount--;
        RestoreLevel();
    }

    protected override void Update()
    {
        if (!m_isSetup) return;
        // Holding Left Control lets the board scroll instead of paint.
        m_boardScroll.EnableScroll(!Input.GetKey(KeyCode.LeftControl));
    }

    /// <summary>
    /// Falls back to a new level of the smallest width when the file manager has no default one.
    /// </summary>
    public void RestoreLevel()
    {
        var level = m_fileManager.GetDefaultLevelData();
        if (level != null) LoadLevel(level);
        else CreateLevel(EditorBoard.kMinWidth, LevelName.InvalidLevelName);
    }

    /// <summary>
    /// Keeps the width of the level being edited, or takes the smallest when there is none.
    /// </summary>
    public void CreateLevel() => CreateLevel(m_levelData != null ? m_levelData.cellNumberInRow : EditorBoard.kMinWidth, LevelName.InvalidLevelName);

    public void CreateLevel(int width, LevelName reference) => StartRoutine(CreateLevelCo(width, reference));

    public void LoadLevel(EditorLevelData record) => StartRoutine(LoadLevelCo(record));

    public void OnLevelLoaded() => m_toolView.SetLevelName(m_levelData != null ? m_levelData.name : "");

    public void SetupBoardWidth(int n)
    {
        // Forces an odd width through integer division: 10 and 11 both become 11, and 12 becomes
        // 13.
        n = n / 2 * 2 + 1;
        var screen = Runtime.Current.Screen;
        // A screen height of zero would divide by zero, so a 9:16 portrait shape is assumed
        // instead.
        float aspect = screen.Height > 0 ? screen.Width / (float)screen.Height : 0.5625f;
        // The orthographic size is half the visible height, so this makes exactly n units fit
        // across the screen: 11 cells at 0.5625 give about 9.78.
        m_camera.OrthographicSize = n / aspect * 0.5f;
        m_board.SetCellNumberInRow(n);
        if (m_boardScroll != null) m_boardScroll.PlaceCamera();
    }

    /// <summary>
    /// Drops the current record too, so the create and load routines set m_levelData only after
    /// this call.
    /// </summary>
    public void ResetState()
    {
        m_board.ResetState();
        m_boardScroll.ResetState();
        m_levelData = null;
    }

    public void PlayLevel() { if (!IsBusy()) StartRoutine(PlayLevelCo()); }

    public void ShowInfoPanel() { if (!IsBusy()) StartRoutine(ShowInfoPanelCo()); }

    public void ShowFilePanel() { if (!IsBusy()) StartRoutine(FilePanelCo()); }

    public void OnToolPanelExpandClick() { if (!IsBusy()) StartRoutine(ToolPanelExpandCo()); }

    /// <summary>Saves the level as the default one; an empty board is not saved. A failed write is shown
    /// on the tool panel.</summary>
    public bool SaveCurrentLevel()
    {
        // Refreshes the record first, since the bubble count tested below is otherwise that of the
        // last generation.
        GenerateLevel();
        if (m_levelData == null || m_levelData.bubbles.Count == 0) return false;
        return Save(m_levelData, true);
    }

    private bool Save(EditorLevelData record, bool isDefault)
    {
        bool ok = m_fileManager.SaveToFile(record, isDefault);
        // An empty text after a successful save also wipes an earlier failure from the tool panel.
        m_lastError = ok ? "" : "保存失败: " + m_fileManager.GetSaveDirectory();
        m_toolView.SetStatus(m_lastError);
        return ok;
    }

    /// <summary>The game's level definition of the board as it stands, stored in the record.</summary>
    public BubbleLevelDef? GenerateLevel()
    {
        var record = m_levelData;
        if (record == null) return null;
        // Moves the board before its bubbles are collected, so the stored positions start at row
        // 0.
        m_board.ResetBottomRowToZero();
        // New lists on each call, so lists handed out from the record earlier are not changed
        // under their holder.
        var defs = new List<BubbleDef>();
        var bugs = new List<Vector3Int>();
        m_board.GetAllBubbleDef(defs);
        m_board.GetAllBugs(bugs);
        record.bubbles = defs;
        record.bugs = bugs;
        record.generatedLevelDef = EditorLevelHelper.ToLevelDef(record);
        return record.generatedLevelDef;
    }

    // ---- routines ----

    private IEnumerator CreateLevelCo(int width, LevelName reference)
    {
        m_busyCount++;
        ResetState();
        var record = new EditorLevelData { createdDate = Tavik.Engine.Clock.Now.ToBinary() };
        m_levelData = record;
        BubbleLevelDef? refDef = null;
        // An invalid name, a missing level manager or a level of another type leaves refDef null,
        // and an empty level is created.
        if (reference.IsValid && LevelManager.instanceExists)
            refDef = LevelManager.Instance.GetLevel(reference)?.levelDef as BubbleLevelDef;
        if (refDef != null)
        {
            // A reference level overrides the requested width with the smallest one.
            width = EditorBoard.kMinWidth;
            // Scores, queue and colours are copied, so editing does not alter the game's own
            // definition. Missing scores become 1, 200, 300.
            record.scores = refDef.scores != null ? (int[])refDef.scores.Clone() : new[] { 1, 200, 300 };
            record.isHard = refDef.isHard;
            record.shootCount = refDef.ballCount;
            record.shootColorQueue = refDef.shootQueue != null ? new List<byte>(refDef.shootQueue) : new List<byte>();
            var extra = refDef.bubbleColors != null ? new List<byte>(refDef.bubbleColors) : new List<byte>();
            // Leaves only the colours the board itself does not supply: a list of 1, 2, 3 with 1
            // and 3 on the board keeps 2. Each Remove takes out one occurrence.
            foreach (var c in EditorLevelHelper.CalculateBubbleColor(refDef.bubbles, false)) extra.Remove(c);
            record.extraColorBubbles = extra;
        }
        // Also handles the 0 that FilePanelCo passes when the reference level cannot be found.
        width = EditorBoard.ClampToValidBoardWidth(width);
        record.cellNumberInRow = width;
        SetupBoardWidth(width);
        yield return null;
        if (refDef != null)
        {
            m_board.LoadLevelFromLevel(refDef);
            // Catalogue levels hang from row 0 downwards; the editor's board starts at row 0 upwards.
            m_board.ResetBottomRowToZero();
        }
        m_boardScroll.UpdateContentBoundsFromBoard();
        record.name = EditorLevelFileManager.CreateDefaultName();
        // Comes before AddLevel, so the new record, itself not yet saved, is not removed along
        // with the older ones.
        m_fileManager.RemoveAllNotSaveFile();
        m_fileManager.AddLevel(record);
        m_busyCount--;
        OnLevelLoaded();
    }

    private IEnumerator LoadLevelCo(EditorLevelData record)
    {
        m_busyCount++;
        yield return null;
        ResetState();
        m_levelData = record;
        // The width has to be in place before the bubbles are created, because it decides which
        // cells exist.
        SetupBoardWidth(record.cellNumberInRow);
        yield return null;
        m_board.CreateBubbles(record.bubbles);
        // Follows the bubbles, since bugs are carried by bubble views.
        m_board.CreateBugs(record.bugs);
        // A hand-made file may start below row 0, which would lie under the tool panel.
        m_board.ResetBottomRowToZero();
        m_boardScroll.UpdateContentBoundsFromBoard();
        m_busyCount--;
        OnLevelLoaded();
    }

    /// <summary>
    /// Changes the width of the open level in place. The record's bubble list is not touched here;
    /// the next GenerateLevel brings it in line with the board.
    /// </summary>
    public IEnumerator ResizeLevelCo(int width)
    {
        m_busyCount++;
        yield return null;
        if (m_levelData != null) m_levelData.cellNumberInRow = width;
        SetupBoardWidth(width);
        // Needs the new width to be set already, as that decides which bubbles now lie outside.
        m_board.RemoveInvalidPositionBubble();
        yield return null;
        m_boardScroll.UpdateContentBoundsFromBoard();
        m_busyCount--;
    }

    private IEnumerator ShowInfoPanelCo()
    {
        m_busyCount++;
        yield return null;
        // Brings the record up to date with the board before the panel receives it.
        GenerateLevel();
        yield return null;
        var panel = EditorInfoPanel.GetOrCreate(m_panelManager);
        if (panel == null || m_levelData == null)
        {
            Log.Error("Editor: the info panel could not be made");
            m_busyCount--;
            yield break;
        }
        panel.SetLevel(m_levelData);
        panel.OpenPanel(false);
        while (panel != null && panel.m_completionCode == EditorInfoPanel.CompletionCode.None) yield return null;
        // The answers are copied before the panel is closed. A panel destroyed during the wait
        // counts as a plain Close.
        var code = panel != null ? panel.m_completionCode : EditorInfoPanel.CompletionCode.Close;
        int width = panel != null ? panel.m_context.cellNumberInRow : 0;
        if (panel != null) panel.ClosePanel(false);
        // Released before the follow-up routine, which does its own counting.
        m_busyCount--;
        if (code == EditorInfoPanel.CompletionCode.ExitEditor) yield return GotoLevelmapCo();
        else if (code == EditorInfoPanel.CompletionCode.SetBoardWidth) yield return ResizeLevelCo(width);
    }

    private IEnumerator FilePanelCo()
    {
        m_busyCount++;
        yield return null;
        var panel = EditorFilePanel.GetOrCreate(m_panelManager);
        if (panel == null)
        {
            Log.Error("Editor: the file panel could not be made");
            m_busyCount--;
            yield break;
        }
        panel.SetCurrentLevel(m_levelData);
        panel.SetFileManager(m_fileManager);
        panel.OpenPanel(false);
        while (panel != null && panel.m_completionCode == EditorFilePanel.CompletionCode.None) yield return null;
        var code = panel != null ? panel.m_completionCode : EditorFilePanel.CompletionCode.Close;
        var selected = panel?.m_context.selectedLevel;
        var levelName = panel != null ? panel.m_context.levelName : LevelName.InvalidLevelName;
        if (panel != null) panel.ClosePanel(false);
        m_busyCount--;
        switch (code)
        {
            case EditorFilePanel.CompletionCode.Load:
                // A choice without a record is a level known only by name, so a new record is made
                // from it. The width 0 is a filler that CreateLevelCo replaces.
                if (selected != null) yield return LoadLevelCo(selected);
                else yield return CreateLevelCo(0, levelName);
                break;
            case EditorFilePanel.CompletionCode.CreateLevel:
                CreateLevel();
                break;
            default:
                OnLevelLoaded();
                break;
        }
    }

    private IEnumerator ToolPanelExpandCo()
    {
        m_busyCount++;
        yield return null;
        m_toolView.TogglePanelExpand();
        while (m_toolView.m_isExpanding) yield return null;
        // Measured only after the expansion has ended, because the content height is still
        // changing until then.
        m_boardScroll.SetViewHeight(m_toolView.GetContentHeight());
        m_boardScroll.UpdateContentBoundsFromBoard();
        m_busyCount--;
    }

    /// <summary>Saves the level as the default one and plays it in the game scene; the game comes back to
    /// the editor, which shows the default level again. A level that cannot be saved is not played: the
    /// editor would come back to an older copy of it, or to none.</summary>
    private IEnumerator PlayLevelCo()
    {
        m_busyCount++;
        yield return null;
        // Generated first, because Save writes the record and the game receives this same
        // definition.
        var def = GenerateLevel();
        yield return null;
        var record = m_levelData;
        if (def == null || record == null || def.bubbles == null || def.bubbles.Length == 0)
        {
            m_busyCount--;
            yield break;
        }
        // Runs before any scene change, so a failed write leaves the user in the editor with the
        // message on the tool panel.
        if (!Save(record, true))
        {
            m_busyCount--;
            yield break;
        }
        // Gives up the high depth set in ShowSceneCo, so that the editor no longer draws over the
        // scene that takes its place.
        m_camera.Depth = 0f;
        yield return null;
        var switcher = GameSceneManager.instanceExists ? GameSceneManager.Instance : null;
        if (switcher == null) { m_busyCount--; yield break; }
        // A game scene loaded for another row width is unloaded completely first, so that
        // StartScene does not reuse it with the wrong width.
        if (record.cellNumberInRow != BoardRowWidth.sNumberCellInRow)
        {
            var game = switcher.GetScene(SceneName.BubbleGame);
            if (game != null)
            {
                game.DestroyScene();
                while (!game.IsSceneUnloaded()) yield return null;
            }
        }
        switcher.StartScene(SceneName.BubbleGame, new BubbleGameStartParam
        {
            levelDef = def,
            levelName = LevelName.InvalidLevelName,
            isFromEditor = true,
            numberCellInRow = record.cellNumberInRow,
            blackTheme = record.isBlackTheme,
            useCustomBackground = record.useCustomBackground,
            dontCollectDropBubble = record.dontCollectDropBubble,
        });
        // While a single camera is enabled it is taken to be the editor's own. Waiting for a
        // second one keeps the screen from going blank when the editor unloads.
        yield return null;
        while (Camera.EnabledCount == 1) yield return null;
        m_busyCount--;
        yield return null;
        OnSceneStop();
    }

    /// <summary>
    /// The same handover as in PlayLevelCo, but to the map: the camera steps back, the next scene
    /// starts, and the editor unloads once another camera is on. The level is not saved on this
    /// path.
    /// </summary>
    public IEnumerator GotoLevelmapCo()
    {
        m_busyCount++;
        yield return null;
        m_camera.Depth = 0f;
        if (GameSceneManager.instanceExists) GameSceneManager.Instance.StartScene(SceneName.Level, null);
        yield return null;
        while (Camera.EnabledCount == 1) yield return null;
        yield return null;
        OnSceneStop();
        m_busyCount--;
    }

    /// <summary>
    /// Ends the editor by unloading its scene, which destroys this object too, so callers do it as
    /// their last real step.
    /// </summary>
    public void OnSceneStop()
    {
        var manager = BubbleEditorSceneManager.Current;
        if (manager != null) manager.DestroyScene();
    }
}
