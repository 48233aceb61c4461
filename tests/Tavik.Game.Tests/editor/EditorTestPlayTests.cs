using Tavik.BubbleEditorNS;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;
using Tavik.Tests.LevelPlay;
using Tavik.UINS;

namespace Tavik.Tests.Editor;

/// <summary>A test play won from the editor, after a real level 1 was won in the same run: it is named as the
/// editor's, shows its own score, and records nothing.</summary>
public sealed class EditorTestPlayTests
{
    [Fact]
    public void AWonTestPlay_ShowsItsOwnScoreUnderTheEditorsName_AndRecordsNothing()
    {
        using var folder = new TempFolder();
        using var run = new LevelRun(folder.Path).StartFirstLevel();
        // A real level 1 won first leaves its score in the game's records.
        var win = run.PlayToWin();
        int levelOneScore = run.Context.newScore;
        Assert.True(levelOneScore > 0);
        run.TapThroughAds(win.m_closeButton!);
        run.Host.RunUntil(() => run.Run.IsMapShown && run.Run.Map!.m_levelMapContext.showCompleted && !run.Run.Map.IsBusy, 1800, "map idle");
        MapProbe.WaitArrived(run.Run);
        string levelsBefore = File.ReadAllText(Path.Combine(folder.Path, "LD_Main"));

        var map = run.Run.Map!;
        run.Host.Tap(map.m_hud!.m_settingButton!.GameObject);
        LevelSettingPanel? settings = null;
        run.Host.RunUntil(() => (settings = UIPanel.GetActivePanel<LevelSettingPanel>()) is { m_isReady: true } && settings.IsShowCompleted(), 120, "settings open");
        run.Host.Tap(settings!.m_levelEditorButton!.GameObject);
        run.Host.RunUntil(() => BubbleEditorSceneManager.s_scene is { m_isSetup: true, m_levelData: not null } s && !s.IsBusy(), 600, "editor shown");
        var editor = BubbleEditorSceneManager.s_scene!;
        // A row of one colour and a row of another: a board won in a few shots.
        var tools = editor.m_toolView;
        run.Host.Tap(tools.m_colorBarView.m_items[1].GameObject);
        for (int x = -5; x <= 5; x++) Click(run, editor, x, 0);
        run.Host.Tap(tools.m_colorBarView.m_items[3].GameObject);
        for (int x = -5; x <= 4; x++) Click(run, editor, x, 1);
        run.Host.Tap(tools.m_playButton!.GameObject);
        run.Host.RunUntil(() => run.Run.IsGameShown && BubbleEditorSceneManager.s_scene == null, 900, "test level shown");
        run.Host.RunUntil(() => run.IsReadyToShoot, 600, "test level ready");

        var hudLabel = run.Game.m_hud.m_topUI!.m_curStyledTopBar!.m_levelView!.m_levelLabel!;
        Assert.Equal("Level editor", hudLabel.Text);
        var testWin = run.PlayToWin();
        run.Host.Step(120);
        Assert.Equal(run.Game.Score, run.Context.newScore);
        Assert.NotEqual(levelOneScore, run.Context.newScore);
        Assert.Equal(0, run.Context.lastScore);
        Assert.Equal("Level editor", testWin.m_levelNameValueLabel!.Text);
        // Level 1's record is as its own win left it.
        Assert.Equal(levelsBefore, File.ReadAllText(Path.Combine(folder.Path, "LD_Main")));
        Assert.Equal(levelOneScore, LevelManager.Instance.GetLevel(new LevelName(0, 0))!.status.score);
    }

    private static void Click(LevelRun run, BubbleEditorScene editor, int x, int y)
    {
        var world = editor.m_board.m_boardGrid!.OffsetPointToWorldPosition(new Vector2Int(x, y));
        var p = editor.m_camera.WorldToScreenPoint(world);
        run.Host.Click(new Vector2(p.x, p.y));
    }
}
