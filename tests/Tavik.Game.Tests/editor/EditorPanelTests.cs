/*
 * Exercises the editor's info and file panels, its zoom and its tool panel, each test in an
 * EditorWorld that holds the editor without the map or the game. A panel button either changes the
 * level at once or sets a completion code and closes the panel, after which the editor does the
 * work. Tests therefore wait for the panel to be gone and the editor to be idle before they check
 * the board. What must outlast a session is checked by opening a second world over the same
 * folder.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Editor;

/// <summary>The info and file panels and the zoom, used through their buttons and fields.</summary>
public sealed class EditorPanelTests
{
    private static Vector2Int C(int x, int y) => new(x, y);

    /// <summary>
    /// Waits for the canvas as well as the show animation, so that the first tap on the returned
    /// panel is not lost.
    /// </summary>
    private static EditorInfoPanel OpenInfo(EditorWorld w)
    {
        w.Tap(w.Tools.m_infoButton!);
        EditorInfoPanel? panel = null;
        w.Host.RunUntil(() => (panel = UIPanel.GetActivePanel<EditorInfoPanel>()) != null && panel.IsShowCompleted() && panel.m_canvas!.Enabled, 120, "info open");
        return panel!;
    }

    private static EditorFilePanel OpenFiles(EditorWorld w)
    {
        w.Tap(w.Tools.m_fileButton!);
        EditorFilePanel? panel = null;
        w.Host.RunUntil(() => (panel = UIPanel.GetActivePanel<EditorFilePanel>()) != null && panel.IsShowCompleted() && panel.m_canvas!.Enabled, 120, "files open");
        return panel!;
    }

    /// <summary>
    /// Replaces the field's text: the tap gives it focus, Ctrl+A selects what is there, and typing
    /// overwrites it. Ctrl must be up again before the text is typed, and the last step lets the
    /// field take it in.
    /// </summary>
    private static void TypeInto(EditorWorld w, TextInputField field, string text)
    {
        w.Host.Tap(field.GameObject);
        w.Host.KeyDown(KeyCode.LeftControl);
        w.Host.PressKey(KeyCode.A);
        w.Host.KeyUp(KeyCode.LeftControl);
        w.Host.Type(text);
        w.Host.Step();
    }

    /// <summary>
    /// An even width goes up to the next odd one (12 gives 13), an odd one is kept (31), and text
    /// that is no number gives 11.
    /// </summary>
    [Theory]
    [InlineData("12", 13)]
    [InlineData("31", 31)]
    [InlineData("abc", 11)]
    public void TheWidthButton_ClosesThePanel_AndTheBoardTakesTheNewWidth_DroppingWhatNoLongerFits(string typed, int width)
    {
        using var w = new EditorWorld();
        // Starts at 15, whose row 0 runs from -7 to 7, so the bubble at column 7 sits on the edge
        // and is the first to go when the board shrinks.
        w.Editor.StartRoutine(w.Editor.ResizeLevelCo(15));
        w.WaitIdle();
        w.Tap(w.ColorItem(1));
        w.Click(C(7, 0));
        w.Click(C(0, 0));
        var panel = OpenInfo(w);
        Assert.Equal("15", panel.m_boardWidthInputField!.text);
        TypeInto(w, panel.m_boardWidthInputField, typed);
        w.Host.Tap(panel.m_setBoardWidthButton!.GameObject);
        // Checked straight after the tap, while the panel still exists; the resize itself comes
        // once it has closed.
        Assert.Equal(EditorInfoPanel.CompletionCode.SetBoardWidth, panel.m_completionCode);
        w.Host.RunUntil(() => panel == null && !w.Editor.IsBusy(), 120, "panel closed, board resized");
        Assert.Equal(width, w.Level.cellNumberInRow);
        Assert.Equal(width, w.Board.m_cellNumInRow);
        // Width 13 reaches only column 6 and 11 only column 5, so the edge bubble is dropped
        // there. At 31 it stays, and the middle one stays in all three cases.
        Assert.Equal(width > 15, w.At(7, 0) != null);
        Assert.NotNull(w.At(0, 0));
    }

    /// <summary>
    /// All the steps share one open info panel, so an action that closed it early would break those
    /// after it.
    /// </summary>
    [Fact]
    public void TheCurrentWidth_DoesNothing_ShotsBelow2Become1_AndScoresAreTakenFromTheFields()
    {
        using var w = new EditorWorld();
        // A list of the wrong length is put in before the panel opens, so that the panel has to
        // deal with it.
        w.Level.scores = new[] { 5 };
        var panel = OpenInfo(w);
        w.Host.Tap(panel.m_setBoardWidthButton!.GameObject);
        Assert.Equal(EditorInfoPanel.CompletionCode.None, panel.m_completionCode);

        // Anything under 1 is raised to 1, so 0 and -4 both give 1, while 1 and 35 pass unchanged.
        foreach (var (typed, shots) in new[] { ("0", 1), ("-4", 1), ("35", 35), ("1", 1) })
        {
            TypeInto(w, panel.m_bubbleCountInputField!, typed);
            w.Host.Tap(panel.m_setShootCountButton!.GameObject);
            Assert.Equal(shots, w.Level.shootCount);
        }

        // A score list that is not three long is replaced, shown, then follows what is typed.
        Assert.Equal(new[] { 1000, 2000, 3000 }, w.Level.scores);
        Assert.Equal("2000", panel.m_starScoresInputField[1]!.text);
        TypeInto(w, panel.m_starScoresInputField[1]!, "2500");
        // The panel reads its fields every frame.
        w.Host.Step();
        Assert.Equal(2500, w.Level.scores[1]);

        // The flags are written when toggled.
        w.Host.Tap(panel.m_blackThemeToggle!.GameObject);
        Assert.True(w.Level.isBlackTheme);

        // A queue colour picked from the palette shows the apply button; applying writes the queue up to
        // the first empty slot.
        w.Host.Tap(panel.m_queueItems[0].GameObject);
        // The palette must have finished moving, not merely be showing, or the tap could miss the
        // colour.
        w.Host.RunUntil(() => panel.m_colorPick!.IsShowing() && panel.m_colorPick.m_busyCount == 0, 60, "palette up");
        w.Host.Step(3);
        w.Host.Tap(panel.m_colorPick!.m_colors[4].GameObject);
        w.Host.RunUntil(() => !panel.m_colorPick.IsShowing() && !panel.IsBusy(), 60, "palette gone");
        Assert.Equal(4, panel.m_queueItems[0].m_colorIndex);
        Assert.True(panel.m_queueApplyButton!.GameObject.ActiveSelf);
        w.Host.Tap(panel.m_queueApplyButton.GameObject);
        // Only slot 0 was filled, so the queue stops at the empty slot 1 and holds the single
        // value 4.
        Assert.Equal(new byte[] { 4 }, w.Level.shootColorQueue);
        Assert.False(panel.m_queueApplyButton.GameObject.ActiveSelf);

        w.Host.Tap(panel.m_closeButton!.GameObject);
        w.Host.RunUntil(() => panel == null && !w.Editor.IsBusy(), 120, "closed");
    }

    /// <summary>
    /// The first world makes two levels, answers No and then Yes to the delete question, and is
    /// closed; a second world over the same folder shows which level is left.
    /// </summary>
    [Fact]
    public void DeleteAsks_ThenSetsTheFileAside_SoTheLevelDoesNotComeBack_AndNoKeepsIt()
    {
        using var folder = new TempFolder();
        string keptFile, goneFile;
        using (var w = new EditorWorld(folder.Path))
        {
            w.Click(C(0, 0));
            Assert.True(w.Editor.SaveCurrentLevel());
            // The first save gives the level its file name. Renaming and saving again keeps that
            // name, so goneFile still points at the right file at the end.
            goneFile = w.Level.fileName;
            w.Level.name = "first";
            Assert.True(w.Editor.SaveCurrentLevel());
            // A second level becomes the one being edited.
            w.Editor.CreateLevel();
            w.WaitIdle();
            w.Click(C(1, 0));
            w.Level.name = "second";
            Assert.True(w.Editor.SaveCurrentLevel());
            keptFile = w.Level.fileName;
            // Saved a minute apart: the newest is listed first.
            var firstLevel = w.Editor.m_fileManager.m_allLevelData.Single(l => l.name == "first");
            // The date is stored in DateTime's binary form, which also packs in the kind, so it is
            // converted, shifted and converted back. Without the shift the two saves could be too
            // close in time for a sure order.
            firstLevel.lastSaveDate = DateTime.FromBinary(w.Level.lastSaveDate).AddMinutes(-1).ToBinary();

            var panel = OpenFiles(w);
            Assert.Equal(new[] { "second", "first" }, panel.m_rowItems.Select(r => r.m_levelName!.Text));
            // The level being edited cannot be deleted.
            Assert.False(panel.m_rowItems[0].m_deleteButton!.Interactable);

            w.Host.Tap(panel.m_rowItems[1].m_deleteButton!.GameObject);
            ConfirmPanel? confirm = null;
            w.Host.RunUntil(() => (confirm = UIPanel.GetActivePanel<ConfirmPanel>()) != null && confirm.IsShowCompleted(), 120, "question open");
            Assert.Equal("确定要删除first?", confirm!.m_contentText!.Text);
            w.Host.Tap(confirm.m_buttonNo!.GameObject);
            // Here confirm is not fetched again, so it turns null when the panel is destroyed. The
            // next question is a new panel and has to be looked up afresh.
            w.Host.RunUntil(() => confirm == null && !panel.IsBusy(), 120, "question closed");
            Assert.Equal(2, panel.m_rowItems.Count);

            w.Host.Tap(panel.m_rowItems[1].m_deleteButton!.GameObject);
            w.Host.RunUntil(() => (confirm = UIPanel.GetActivePanel<ConfirmPanel>()) != null && confirm.IsShowCompleted(), 120, "question open");
            w.Host.Tap(confirm!.m_buttonYes!.GameObject);
            w.Host.RunUntil(() => confirm == null && !panel.IsBusy(), 120, "question closed");
            Assert.Single(panel.m_rowItems);
            Assert.False(File.Exists(Path.Combine(w.LevelFolder, goneFile)));
            // The file is renamed with .old added, not erased, so its contents remain on disk
            // while the listing passes over it.
            Assert.True(File.Exists(Path.Combine(w.LevelFolder, goneFile + ".old")));
        }
        using var again = new EditorWorld(folder.Path);
        // Entries without a file name are levels not yet saved, such as a newly created one; they
        // are left out so that only files from disk are compared.
        var listed = again.Editor.m_fileManager.m_allLevelData.Where(l => l.fileName != "").Select(l => l.fileName).ToList();
        Assert.Equal(new[] { keptFile }, listed);
    }

    [Fact]
    public void Rename_RewritesTheFileWithTheNewName_AndLoadOpensTheRowsLevel()
    {
        using var w = new EditorWorld();
        w.Click(C(0, 0));
        w.Level.name = "old name";
        Assert.True(w.Editor.SaveCurrentLevel());
        var first = w.Level;
        // Makes another level the current one, so that loading the row below is a real change.
        w.Editor.CreateLevel();
        w.WaitIdle();
        var panel = OpenFiles(w);
        var row = Assert.Single(panel.m_rowItems);
        w.Host.Tap(row.m_changeNameButton!.GameObject);
        var rename = panel.m_rename!;
        w.Host.RunUntil(() => rename.m_inputField!.isFocused, 60, "rename field up");
        Assert.Equal("old name", rename.m_inputField!.text);
        // TypeInto is not used because the rename field already has focus and would be tapped
        // again.
        w.Host.KeyDown(KeyCode.LeftControl);
        w.Host.PressKey(KeyCode.A);
        w.Host.KeyUp(KeyCode.LeftControl);
        w.Host.Type("new name");
        w.Host.Step();
        w.Host.PressKey(KeyCode.Return);
        w.Host.RunUntil(() => !panel.IsBusy(), 120, "renamed");
        Assert.Equal("new name", row.m_levelName!.Text);
        // Read from disk because nothing here calls save after the rename: confirming with Return
        // must write the file by itself.
        var onDisk = Json.FromJson<EditorLevelFile>(File.ReadAllText(Path.Combine(w.LevelFolder, first.fileName)));
        Assert.Equal("new name", onDisk.name);

        w.Host.Tap(row.m_loadButton!.GameObject);
        w.Host.RunUntil(() => panel == null && !w.Editor.IsBusy(), 120, "loaded");
        // Load hands back the object the file manager already holds, not a fresh one read from the
        // file.
        Assert.Same(first, w.Level);
        Assert.Equal("new name", w.Tools.m_curLevelNameLabel!.Text);
        Assert.NotNull(w.At(0, 0));
    }

    /// <summary>
    /// Checks the zoom steps as plain numbers first, then the buttons and the wheel on a live board
    /// of width 11.
    /// </summary>
    [Fact]
    public void TheZoomSteps_AreOneRoot3And3AtWidth11_AndTheWheelZooms()
    {
        Assert.Equal(new[] { 1f, MathF.Sqrt(3f), 3f }, BubbleEditorScene.CalculateBoardScale(11));
        var s31 = BubbleEditorScene.CalculateBoardScale(31);
        Assert.Equal(73f / 11f, s31[2], 4);
        Assert.Equal(1, BubbleEditorScene.NearestStep(s31, 3f));

        using var w = new EditorWorld();
        var scales = new List<float>();
        // From scale 1 the first two presses reach the top step, 3. The third has nowhere to go
        // and leaves it there, and two presses down return to 1, where the wheel check starts.
        foreach (var press in new[] { "up", "up", "up", "down", "down" })
        {
            w.Tap(press == "up" ? w.Tools.m_scaleUpButton! : w.Tools.m_scaleDownButton!);
            w.Host.RunUntil(() => !w.Editor.IsBusy(), 120, "zoomed");
            scales.Add(w.Board.GetBoardScale());
        }
        Assert.Equal(new[] { MathF.Sqrt(3f), 3f, 3f, MathF.Sqrt(3f), 1f }, scales, new FloatComparer());

        // The wheel over the board zooms in.
        w.Host.PointerMove(w.ScreenOf(C(0, 3)));
        w.Host.Runtime.Input.Raw.Wheel = 1f;
        w.Host.Step();
        w.Host.RunUntil(() => !w.Editor.IsBusy(), 120, "zoomed");
        Assert.Equal(MathF.Sqrt(3f), w.Board.GetBoardScale(), 4);
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        /// <summary>
        /// Square roots and animated scales are not exact, so values closer than 0.001 count as
        /// equal.
        /// </summary>
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Values within the tolerance can differ in their bits, and equal values must share a
        /// hash, so one constant serves for all.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void TheToolPanel_StartsExpanded_CollapsesOnce_AndRemembersIt()
    {
        using var folder = new TempFolder();
        using (var w = new EditorWorld(folder.Path))
        {
            Assert.True(w.Tools.m_isExpanded);
            Assert.Equal("隐藏面板", w.Tools.m_expandButtonText!.Text);
            float open = w.Tools.GetContentHeight();
            w.Tap(w.Tools.m_panelExpandButton!);
            // Comes while the first collapse is still running and must be ignored; if it counted,
            // the panel would end up expanded again.
            w.Tap(w.Tools.m_panelExpandButton!);
            w.Host.RunUntil(() => !w.Editor.IsBusy() && !w.Tools.m_isExpanding, 120, "collapsed");
            Assert.False(w.Tools.m_isExpanded);
            Assert.Equal("显示面板", w.Tools.m_expandButtonText.Text);
            Assert.True(w.Tools.GetContentHeight() < open / 2);
            // The fallback is 1, so reading 0 proves the collapsed state was really stored.
            Assert.Equal(0, Settings.GetInt(EditorToolManager.kPanelExpandKey, 1));
            // Written out before this world closes, so that the second world over the folder can
            // read it.
            Settings.Save();

            // Hiding the cover layer takes it out of the camera; a property choice shows it again.
            w.Tap(w.Tools.m_hideCoverButton!);
            w.Host.Step();
            Assert.Equal("显示覆盖层", w.Tools.m_hideCoverText!.Text);
            int cover = LayerMask.GetMask(EditorResource.kCoverLayerName);
            Assert.Equal(0, w.Editor.m_camera.CullingMask & cover);
        }
        using var again = new EditorWorld(folder.Path);
        Assert.False(again.Tools.m_isExpanded);
    }
}
