/*
 * Drives the whole app headless, from the level map through the settings panel into the level
 * editor, and on into test play and back. MapRun gives a run resting on the map, OpenEditor walks
 * through the settings to a ready editor, and Click turns a board cell into a screen click. Scenes
 * are found through statics such as BubbleEditorSceneManager.s_scene, so a scene reference taken
 * before a switch must be fetched again after it. Waits follow each switch, because a new scene
 * can be shown while the old one is still unloading.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;
using Tavik.UINS;

namespace Tavik.Tests.Editor;

/// <summary>The editor reached the way a player reaches it: the map's settings, the editor row; test play
/// in the real game scene and the way back.</summary>
public sealed class EditorFlowTests
{
    /// <summary>
    /// Uses two runs over one folder: the first plays into the first level and moves the main level
    /// to 3, and the second finds that progress and comes up on the map. The caller disposes the
    /// returned run and keeps the folder alive until then.
    /// </summary>
    private static AppRun MapRun(TempFolder folder)
    {
        // This run must be disposed before the second one opens the same folder, hence the inner
        // block.
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(3);
        }
        var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        return run;
    }

    /// <summary>
    /// Needs a map that has arrived and is idle. The returned scene is good only until the next
    /// scene switch.
    /// </summary>
    private static BubbleEditorScene OpenEditor(AppRun run)
    {
        run.Host.Tap(run.Map!.m_hud!.m_settingButton!.GameObject);
        LevelSettingPanel? panel = null;
        // The lambda fetches the panel again on each poll, because it does not exist yet when the
        // wait begins. It must be both ready and fully shown before its button is tapped.
        run.Host.RunUntil(() => (panel = UIPanel.GetActivePanel<LevelSettingPanel>()) is { m_isReady: true } && panel.IsShowCompleted(), 120, "settings open");
        Assert.True(panel!.m_levelEditorButton!.GameObject.ActiveInHierarchy, "the editor row shows on the desktop");
        run.Host.Tap(panel.m_levelEditorButton.GameObject);
        run.Host.RunUntil(() => BubbleEditorSceneManager.s_scene is { m_isSetup: true, m_levelData: not null } s && !s.IsBusy(), 600, "editor shown");
        // The editor can be ready while the map is still winding down, so a second wait keeps
        // later steps from running against a half-stopped map.
        run.Host.RunUntil(() => !LevelSceneManager.s_sceneIsStarted && !run.Map.IsBusy, 240, "map stopped and released");
        return BubbleEditorSceneManager.s_scene!;
    }

    /// <summary>
    /// Goes from cell to world to screen through the editor's own grid and camera, so the click
    /// lands right at the current zoom. Columns are centred on 0: at width 11 an even row runs from
    /// -5 to 5.
    /// </summary>
    private static void Click(AppRun run, BubbleEditorScene editor, int x, int y)
    {
        var world = editor.m_board.m_boardGrid!.OffsetPointToWorldPosition(new Vector2Int(x, y));
        var p = editor.m_camera.WorldToScreenPoint(world);
        run.Host.Click(new Vector2(p.x, p.y));
    }

    /// <summary>
    /// One long journey in which each stage uses what the last one left: paint a level, test play
    /// it, go home to the editor, copy a catalogue level, then exit to the map.
    /// </summary>
    [Fact]
    public void TestPlay_PlaysTheEditedLevelInTheGame_AndLeavingItComesBackToTheEditorWithTheLevel()
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder);
        var editor = OpenEditor(run);
        Assert.Equal(BubbleEditorScene.kCameraDepth, editor.m_camera.Depth);
        var tools = editor.m_toolView;
        run.Host.Tap(tools.m_colorBarView.m_items[1].GameObject);
        for (int x = -5; x <= 5; x++) Click(run, editor, x, 0);
        run.Host.Tap(tools.m_colorBarView.m_items[3].GameObject);
        // Odd rows are one cell shorter, so row 1 stops at 4. That gives 11 + 10 = 21 bubbles, the
        // count checked from here to the return.
        for (int x = -5; x <= 4; x++) Click(run, editor, x, 1);
        Assert.Equal(21, editor.m_board.m_storage.Count);
        // Read now because this editor scene is unloaded during the test play; the name is
        // compared with the new scene's level later.
        string name = editor.m_levelData!.name;

        // Two quick presses start one test play.
        run.Host.Tap(tools.m_playButton!.GameObject);
        run.Host.Tap(tools.m_playButton.GameObject);
        run.Host.RunUntil(() => run.IsGameShown, 900, "test level shown");
        run.Host.RunUntil(() => BubbleEditorSceneManager.s_scene == null, 120, "editor scene unloaded");
        // The start parameters carry the level definition itself and no valid level name, so the
        // game has no catalogue entry to look up for this play.
        var param = Assert.IsType<BubbleGameStartParam>(BubbleSceneManager.Instance.m_gameStartContext);
        Assert.True(param.isFromEditor);
        Assert.False(param.levelName.IsValid);
        Assert.Equal(11, param.numberCellInRow);
        Assert.Equal(21, param.levelDef!.bubbles.Length);
        // The palette items at positions 1 and 3 arrive as colour values 2 and 4, so a position in
        // the bar is not the value the game receives.
        Assert.Equal(new byte[] { 2, 4 }, param.levelDef.bubbleColors);
        Assert.Equal(21, run.Game!.m_boardManager.m_board.m_bubbles.Count);

        // Home from the pause menu goes back to the editor, which shows the tested level again.
        run.Host.RunUntil(() => !run.Game!.IsBusy(), 240, "board settled");
        run.Host.PressKey(KeyCode.Escape);
        run.Host.RunUntil(() => run.Game!.m_scenePanelManager!.GetActivePanel<BubblePausePanel>() is { } p && p.IsShowCompleted(), 120, "pause open");
        // The platform overlay has to be down before the home button is tapped, even though the
        // pause panel is already fully shown.
        run.Host.RunUntil(() => !PlatformSupport.CastToPlatform<DesktopPlatformSupport>()!.IsOverlayUp, 120, "interstitial over");
        run.Host.Tap(run.Game!.m_scenePanelManager!.GetActivePanel<BubblePausePanel>()!.m_homeButton!.GameObject);
        run.Host.RunUntil(() => BubbleEditorSceneManager.s_scene is { m_isSetup: true, m_levelData: not null } s && !s.IsBusy(), 600, "editor back");
        run.Host.RunUntil(() => !BubbleSceneManager.s_sceneIsStarted, 240, "game stopped");
        var back = BubbleEditorSceneManager.s_scene!;
        // Coming back builds a new scene, so editor and tools from above are stale and only back
        // may be used. The level has to survive the switch outside the scene.
        Assert.NotSame(editor, back);
        Assert.Equal(name, back.m_levelData!.name);
        Assert.Equal(21, back.m_board.m_storage.Count);
        Assert.Equal(0, back.m_board.m_storage.m_bottomRowY);
        Assert.False(LevelSceneManager.s_sceneIsStarted);

        // A new level copied from the catalogue's first level: its bubbles, shots, scores and queue.
        run.Host.Tap(back.m_toolView.m_fileButton!.GameObject);
        EditorFilePanel? files = null;
        run.Host.RunUntil(() => (files = UIPanel.GetActivePanel<EditorFilePanel>()) != null && files.IsShowCompleted() && files.m_canvas!.Enabled, 120, "files open");
        Assert.Equal("Main", files!.m_levelGroupDropdown!.m_captionText!.Text);
        run.Host.Tap(files.m_levelIndexInput!.GameObject);
        run.Host.Type("0");
        run.Host.Step();
        run.Host.Tap(files.m_loadFromLevelButton!.GameObject);
        // Index 0 is refused: the panel stays open with no completion code, so the same field can
        // be corrected below.
        Assert.Equal(EditorFilePanel.CompletionCode.None, files.m_completionCode);
        // Removes the 0, leaving the field to hold just 1. The field counts from one and LevelName
        // from zero, so 1 means LevelName(0, 0).
        run.Host.PressKey(KeyCode.Backspace);
        run.Host.Type("1");
        run.Host.Step();
        run.Host.Tap(files.m_loadFromLevelButton.GameObject);
        // Nothing assigns files here, so the wait ends only because == null turns true for a
        // destroyed panel. A pattern such as "is null" would not use that operator and would keep
        // waiting.
        run.Host.RunUntil(() => files == null && !back.IsBusy(), 240, "copied level shown");
        var first = (BubbleLevelDef)LevelManager.Instance.GetLevel(new LevelName(0, 0))!.levelDef;
        var copy = back.m_levelData!;
        Assert.Equal(first.bubbles.Length, back.m_board.m_storage.Count);
        Assert.Equal(first.ballCount, copy.shootCount);
        Assert.Equal(first.scores, copy.scores);
        // Equal but separate arrays: with a shared one, editing the copy's scores would change the
        // catalogue level too.
        Assert.NotSame(first.scores, copy.scores);
        Assert.Equal(first.shootQueue, copy.shootColorQueue);
        Assert.Equal("", copy.fileName);
        // It hangs from row 0 downwards; on the editor's board it starts at row 0 or 1, keeping the parity of
        // its rows.
        Assert.Equal(first.bubbles.Min(b => b.pos.y) & 1, back.m_board.m_storage.m_bottomRowY);

        // The info panel's way out goes back to the map.
        run.Host.Tap(back.m_toolView.m_infoButton!.GameObject);
        EditorInfoPanel? info = null;
        run.Host.RunUntil(() => (info = UIPanel.GetActivePanel<EditorInfoPanel>()) != null && info.IsShowCompleted(), 120, "info open");
        run.Host.Tap(info!.m_exitEditorButton!.GameObject);
        run.Host.RunUntil(() => run.IsMapShown && BubbleEditorSceneManager.s_scene == null, 600, "map shown, editor unloaded");
        run.Host.RunUntil(() => !run.Map!.IsBusy, 600, "map idle");
    }

    /// <summary>
    /// With developer mode on, the editor is reached through an action in the settings' developer
    /// panel instead of the usual row, which is hidden.
    /// </summary>
    [Fact]
    public void InDeveloperMode_TheEditorsDeveloperAction_OpensTheEditorFromTheSettings()
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder);
        // Both flags are set before the settings open, since the panel loads its developer part
        // while it comes up.
        TavikRW.s_shouldGive = TavikRW.s_isGiven = true;
        run.Host.Tap(run.Map!.m_hud!.m_settingButton!.GameObject);
        LevelSettingPanel? panel = null;
        run.Host.RunUntil(() => (panel = UIPanel.GetActivePanel<LevelSettingPanel>()) is { m_debugPanel: not null }, 120, "developer panel loaded");
        run.Host.Step(2);
        Assert.False(panel!.m_levelEditorButton!.GameObject.ActiveSelf);
        var debug = panel.m_debugPanel!;
        // The Features page, then its group switch until the editor's group shows.
        run.Host.Tap(debug.m_tabs[3].GameObject);
        run.Host.Step();
        int group = Array.IndexOf(debug.m_featureGroupNames, "Editor");
        Assert.True(group >= 0);
        // Each tap moves to another group. The count limits the loop to one tap per group, so a
        // group that never shows ends in a failed test and not an endless loop.
        for (int i = 0; i < debug.m_featureGroupNames.Length && !debug.m_featureGroups[group].GameObject.ActiveInHierarchy; i++)
            run.Host.Tap(debug.m_featureGroupButton!.GameObject);
        var action = debug.m_featureButtons.Single(b => b.Action?.Key == "Editor/Open the level editor");
        run.Host.Tap(action.GameObject);
        run.Host.RunUntil(() => BubbleEditorSceneManager.s_scene is { m_isSetup: true, m_levelData: not null } s && !s.IsBusy(), 600, "editor shown");
        run.Host.RunUntil(() => !LevelSceneManager.s_sceneIsStarted, 240, "map stopped");
    }

    /// <summary>
    /// The row width is a static shared by the scenes, and a loaded game scene has its board built
    /// for the old one. Going from 11 to 13 must therefore replace the scene.
    /// </summary>
    [Fact]
    public void TestPlayOfAWiderLevel_UnloadsTheGameSceneFirst_SoTheBoardIsBuiltForTheNewWidth()
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder);
        // The game scene is kept loaded from the first level, at width 11.
        Assert.NotNull(run.Game);
        Assert.Equal(11, BoardRowWidth.sNumberCellInRow);
        var editor = OpenEditor(run);
        editor.StartRoutine(editor.ResizeLevelCo(13));
        run.Host.RunUntil(() => !editor.IsBusy(), 60, "resized");
        run.Host.Tap(editor.m_toolView.m_colorBarView.m_items[0].GameObject);
        // Columns 6 and -6 are the outermost at width 13 and lie outside the -5 to 5 of width 11,
        // so a board still built for 11 could not hold all three bubbles.
        Click(run, editor, 6, 0);
        Click(run, editor, -6, 0);
        Click(run, editor, 0, 0);
        Assert.Equal(3, editor.m_board.m_storage.Count);
        // Kept for comparison only: run.Game must be another object once the test level is shown.
        var oldGame = run.Game;
        run.Host.Tap(editor.m_toolView.m_playButton!.GameObject);
        run.Host.RunUntil(() => run.IsGameShown, 900, "test level shown");
        Assert.NotSame(oldGame, run.Game);
        Assert.Equal(13, BoardRowWidth.sNumberCellInRow);
        Assert.Equal(3, run.Game!.m_boardManager.m_board.m_bubbles.Count);
    }
}
