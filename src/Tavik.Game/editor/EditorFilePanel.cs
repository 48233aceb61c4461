/*
 * Shows the saved levels as rows and leaves the user's choice in m_completionCode, with the
 * details of a load in m_context, for other code to read. The file manager and the current level
 * have to be set before StartCo runs, because it reads the levels and builds the rows from them. A
 * row's buttons call back into the panel, which refuses new work while IsBusy holds. Rename and
 * delete run as coroutines that raise m_busyCount and poll their overlay or question until it is
 * answered. The preview draws one level as tiles over the panel and gives way to the rename
 * overlay.
 */
using System.Collections;
using Tavik.Engine;
using Tavik.Widgets;

namespace Tavik.BubbleEditorNS;

/// <summary>One saved level in the file panel: its name and the rename, load and delete buttons.</summary>
public sealed class EditorFile_Row : Behaviour
{
    public Label? m_levelName;
    public Button? m_changeNameButton, m_loadButton, m_deleteButton;
    /// <summary>The row itself: a tap shows its level in the panel's preview.</summary>
    public Button? m_previewButton;
    /// <summary>
    /// The record this row stands for at present; a pooled row gets another one through SetInfo.
    /// </summary>
    [NonSerialized] public EditorLevelData? m_levelData;
    [NonSerialized] public EditorFilePanel? m_panel;
    /// <summary>
    /// Set once the listeners are on, so a row that comes back from the pool does not answer one
    /// tap twice.
    /// </summary>
    private bool m_wired;

    public void Wire(EditorFilePanel panel)
    {
        // Stored before the guard: the listeners read m_panel when tapped, so a row wired earlier
        // follows the panel given last.
        m_panel = panel;
        if (m_wired) return;
        m_wired = true;
        m_changeNameButton?.OnClick.AddListener(() => m_panel?.ChangeLevelName(this));
        m_loadButton?.OnClick.AddListener(() => m_panel?.LoadLevel(this));
        m_deleteButton?.OnClick.AddListener(() => m_panel?.DeleteRow(this));
        m_previewButton?.OnClick.AddListener(() => m_panel?.PreviewRow(this));
    }

    public void SetInfo(EditorLevelData record) => m_levelData = record;

    /// <summary>
    /// The caller passes true for the level now being edited, which locks its delete button. A row
    /// without a record shows an empty name.
    /// </summary>
    public void UpdateUI(bool disableDelete)
    {
        if (m_levelName != null) m_levelName.Text = m_levelData?.name ?? "";
        if (m_deleteButton != null) m_deleteButton.Interactable = !disableDelete;
    }
}

/// <summary>The rename overlay inside the file panel.</summary>
public sealed class EditorFile_Rename : Behaviour
{
    public enum UserAction { None = 0, Yes = 1, No = 2 }

    public CanvasGroup? m_canvasGroup;
    public Button? m_buttonYes, m_buttonNo;
    public TextInputField? m_inputField;
    [NonSerialized] public EditorLevelData? m_levelData;
    /// <summary>
    /// Stays true until the fade-out has ended. The panel's IsBusy, its back key and
    /// ChangeLevelNameCo all go by this flag.
    /// </summary>
    public bool m_isShow;
    /// <summary>
    /// Keeps its value after the overlay has gone, because ChangeLevelNameCo reads it once m_isShow
    /// has fallen.
    /// </summary>
    public UserAction m_userAction;
    private bool m_wired;

    private void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        // An answer is taken only while there is none, so the first one stands and a late tap
        // during the fade-out cannot turn a yes into a no.
        m_buttonYes?.OnClick.AddListener(() => { if (m_userAction == UserAction.None) m_userAction = UserAction.Yes; });
        m_buttonNo?.OnClick.AddListener(() => { if (m_userAction == UserAction.None) m_userAction = UserAction.No; });
        // Submitting the text field counts as pressing Yes.
        m_inputField?.m_onSubmit.AddListener(_ => { if (m_userAction == UserAction.None) m_userAction = UserAction.Yes; });
    }

    /// <summary>
    /// A call while the overlay is up is ignored and its record dropped; the caller then waits on
    /// the rename already running.
    /// </summary>
    public void StartRename(EditorLevelData record)
    {
        if (m_isShow) return;
        Wire();
        m_isShow = true;
        m_levelData = record;
        m_userAction = UserAction.None;
        // The template leaves this object inactive, so it is switched on before a coroutine is
        // started on it.
        GameObject.SetActive(true);
        StartRoutine(RenameCo());
    }

    /// <summary>
    /// Fades in, waits for an answer, and on Yes writes the typed text into the record in memory.
    /// Saving to disk is left to ChangeLevelNameCo, which waits for m_isShow to fall.
    /// </summary>
    private IEnumerator RenameCo()
    {
        if (m_canvasGroup != null) m_canvasGroup.Alpha = 0f;
        yield return null;
        if (m_inputField != null) m_inputField.text = m_levelData?.name ?? "";
        yield return Fade(1f, 0.25f);
        // Answers given while it faded in are dropped; the field takes the keyboard once it is up.
        m_userAction = UserAction.None;
        m_inputField?.ActivateInputField();
        while (m_userAction == UserAction.None) yield return null;
        if (m_userAction == UserAction.Yes && m_levelData != null && m_inputField != null) m_levelData.name = m_inputField.text;
        m_inputField?.DeactivateInputField();
        yield return Fade(0f, 0.1f);
        // The flag falls before the object is switched off, so whoever polls it does not depend on
        // this coroutine outliving the deactivation.
        m_isShow = false;
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Without a canvas group it ends at once, and the overlay still works, only unfaded.
    /// </summary>
    private IEnumerator Fade(float to, float seconds)
    {
        var g = m_canvasGroup;
        if (g == null) yield break;
        var t = Tween.To(() => g.Alpha, v => g.Alpha = v, to, seconds);
        while (!t.IsDone) yield return null;
        // Sets the exact end value, whatever the tween's last step left.
        g.Alpha = to;
    }
}

/// <summary>The saved levels, newest first, with rename, load and delete; a new empty level, or a new level
/// copied from a catalogue level chosen by group and number.</summary>
public sealed class EditorFilePanel : UIPanel
{
    /// <summary>
    /// How the panel was ended. Any value but None makes IsBusy true, and the methods that set it
    /// check for None first, so the first ending stands.
    /// </summary>
    public enum CompletionCode { None = 0, Close = 1, Load = 2, CreateLevel = 3 }

    /// <summary>
    /// What to load when the code is Load: a saved record in selectedLevel, or a catalogue level in
    /// levelName while selectedLevel is null.
    /// </summary>
    public sealed class Context
    {
        public EditorLevelData? selectedLevel;
        public LevelName levelName = LevelName.InvalidLevelName;
    }

    public const string TemplatePath = "Panels/EditorFilePanel";
    public const string kDeleteQuestion = "确定要删除";

    /// <summary>
    /// Hidden rows waiting for reuse; CreateLevelRow takes from here before it instantiates a new
    /// one.
    /// </summary>
    public readonly Stack<EditorFile_Row> m_rowPools = new();
    public RectTransform? m_rowContentTransform;
    [NonSerialized] public List<EditorLevelData> m_levels = new();
    /// <summary>
    /// The level being edited. It is compared by reference, so an equal copy of a record in
    /// m_levels would not count as current and could be deleted.
    /// </summary>
    [NonSerialized] public EditorLevelData? m_curLevel;
    [NonSerialized] public EditorLevelFileManager? m_fileManager;
    public EditorFile_Row? m_rowPrefab;
    public readonly List<EditorFile_Row> m_rowItems = new();
    public Button? m_createLevelButton;
    [NonSerialized] public CompletionCode m_completionCode;
    /// <summary>
    /// Counts the rename and delete coroutines at work. Each path out of them that comes after the
    /// increment must lower it again, or the panel stays busy for good.
    /// </summary>
    public int m_busyCount;
    public TextInputField? m_levelIndexInput;
    public Button? m_loadFromLevelButton;
    public Dropdown? m_levelGroupDropdown;
    public EditorFile_Rename? m_rename;
    public EditorFile_Preview? m_preview;
    [NonSerialized] public Context m_context = new();
    /// <summary>
    /// Makes Update start the preview's fade-out once, not anew in each frame after the panel is
    /// answered.
    /// </summary>
    private bool m_previewFaded;

    public static void RegisterTemplate()
    {
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    /// <summary>
    /// Hands back the panel already active, if there is one, so asking twice does not stack two.
    /// The template is registered first because Templates.Load needs it.
    /// </summary>
    public static EditorFilePanel? GetOrCreate(ScenePanelManager manager)
    {
        RegisterTemplate();
        return manager.GetActivePanel<EditorFilePanel>() ?? manager.CreatePanel<EditorFilePanel>(Templates.Load(TemplatePath), autoDestroy: true);
    }

    /// <summary>
    /// Three things block the buttons: a running rename or delete, an ending already chosen, and a
    /// rename overlay still on screen.
    /// </summary>
    public bool IsBusy() => m_busyCount > 0 || m_completionCode != CompletionCode.None || (m_rename != null && m_rename.m_isShow);

    public void SetCurrentLevel(EditorLevelData? record) => m_curLevel = record;

    public void SetFileManager(EditorLevelFileManager manager) => m_fileManager = manager;

    /// <summary>
    /// The canvas stays off until StartCo has filled the rows, so the empty list is not seen.
    /// </summary>
    public override void OnInstantiateFromPrefab()
    {
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    protected override void Start()
    {
        base.Start();
        m_createLevelButton?.OnClick.AddListener(OnCreateLevelClick);
        m_loadFromLevelButton?.OnClick.AddListener(LoadFromLevel);
        StartRoutine(StartCo());
    }

    /// <summary>
    /// Loads, sorts and lists the levels over a few frames, then turns the canvas on. LoadPool must
    /// come before CreateLevelRow, which draws its rows from that pool.
    /// </summary>
    private IEnumerator StartCo()
    {
        m_levels = m_fileManager != null ? m_fileManager.GetAllFiles() : new List<EditorLevelData>();
        yield return null;
        UpdateLevelGroup();
        LoadPool();
        // Comparing b with a puts the newest first. The stored number is decoded before comparing
        // because a binary DateTime also carries its kind in the top bits, so the raw numbers need
        // not sort by time.
        m_levels.Sort((a, b) => DateTime.FromBinary(b.lastSaveDate).CompareTo(DateTime.FromBinary(a.lastSaveDate)));
        yield return null;
        CreateLevelRow();
        if (m_canvas != null) m_canvas.Enabled = true;
        // The preview's frame is measured on the window at rest, after it has grown in.
        while (!IsShowCompleted() && m_completionCode == CompletionCode.None) yield return null;
        // Opens on the current level, or on the first row when there is none. With no rows either
        // it passes null, which leaves an empty preview box. An answer given during the opening
        // animation skips this.
        if (m_completionCode == CompletionCode.None) ShowPreview(m_curLevel ?? (m_rowItems.Count > 0 ? m_rowItems[0].m_levelData : null));
    }

    protected override void Update()
    {
        base.Update();
        if (m_preview == null) return;
        // Drawn over the panel, the preview would lie on the rename overlay; and it fades as the panel goes.
        bool renaming = m_rename != null && m_rename.m_isShow;
        // Hidden just once per rename, since IsShown is false afterwards; ChangeLevelNameCo brings
        // the preview back.
        if (renaming && m_preview.IsShown) m_preview.Hide();
        if (m_completionCode != CompletionCode.None && !m_previewFaded)
        {
            m_previewFaded = true;
            if (m_preview.m_preview != null) m_preview.m_preview.Fadeout();
        }
    }

    public void ShowPreview(EditorLevelData? level)
    {
        if (m_preview != null && m_completionCode == CompletionCode.None) m_preview.Show(level);
    }

    public void PreviewRow(EditorFile_Row row)
    {
        // A tap on a row is dropped while the panel is busy, so the preview cannot return over the
        // rename overlay.
        if (!IsBusy()) ShowPreview(row.m_levelData);
    }

    public override void OnCloseClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    /// <summary>
    /// While the rename overlay is up the back key does nothing; it neither closes the panel nor
    /// answers the rename.
    /// </summary>
    public override void OnBackKeyClick()
    {
        if (m_rename == null || !m_rename.m_isShow) OnCloseClick();
    }

    public void OnCreateLevelClick()
    {
        if (!IsBusy()) m_completionCode = CompletionCode.CreateLevel;
    }

    public void LoadLevel(EditorFile_Row row)
    {
        if (IsBusy() || row.m_levelData == null) return;
        // The record is stored before the code is set, so whoever sees Load finds the level
        // already in place.
        m_context.selectedLevel = row.m_levelData;
        m_completionCode = CompletionCode.Load;
    }

    /// <summary>
    /// Copies from the catalogue by the number typed. The field counts from 1 and LevelName from 0:
    /// group 2 with "12" gives LevelName(2, 11). Empty text, text that is no number, and numbers
    /// below 1 are ignored without a message.
    /// </summary>
    public void LoadFromLevel()
    {
        // A saved record already in the context takes precedence over the typed number.
        if (IsBusy() || m_context.selectedLevel != null) return;
        if (m_levelIndexInput == null || !int.TryParse(m_levelIndexInput.text, out int k) || k < 1) return;
        int g = m_levelGroupDropdown != null ? m_levelGroupDropdown.value : 0;
        // The typed number may equal the count: in a group of 50, "50" passes and becomes index
        // 49, while "51" is refused.
        if (!LevelManager.instanceExists || LevelManager.Instance.GetLevelCount(g) < k) return;
        m_context.levelName = new LevelName(g, k - 1);
        m_completionCode = CompletionCode.Load;
    }

    public void ChangeLevelName(EditorFile_Row row)
    {
        if (!IsBusy()) StartRoutine(ChangeLevelNameCo(row));
    }

    public void DeleteRow(EditorFile_Row row)
    {
        if (!IsBusy()) StartRoutine(DeleteRowCo(row));
    }

    /// <summary>
    /// The position in the dropdown is used as the group number by LoadFromLevel, so a group
    /// without a name still gets an entry, its index, to keep the later ones in step.
    /// </summary>
    public void UpdateLevelGroup()
    {
        if (m_levelGroupDropdown == null) return;
        var names = new List<string>();
        if (LevelManager.instanceExists)
        {
            int count = LevelManager.Instance.GetGroupCount();
            for (int i = 0; i < count; i++) names.Add(LevelManager.Instance.GetLevelInfo(i)?.name ?? i.ToString());
        }
        m_levelGroupDropdown.SetOptions(names);
    }

    /// <summary>
    /// Gathers the rows already lying under the content into the pool and hides them.
    /// </summary>
    public void LoadPool()
    {
        if (m_rowContentTransform == null) return;
        for (int i = 0; i < m_rowContentTransform.ChildCount; i++)
        {
            var row = m_rowContentTransform.GetChild(i).GameObject.GetComponent<EditorFile_Row>();
            // Children that are not rows are passed over, and a row already pooled is not pushed
            // again, as it would then be handed out for two levels.
            if (row == null || m_rowPools.Contains(row)) continue;
            row.GameObject.SetActive(false);
            m_rowPools.Push(row);
        }
    }

    /// <summary>
    /// Rebuilds the list from m_levels in its present order. The rows in use go back to the pool
    /// first, so a rebuild after a delete makes no new objects as long as the pool suffices.
    /// </summary>
    public void CreateLevelRow()
    {
        foreach (var row in m_rowItems)
        {
            row.GameObject.SetActive(false);
            m_rowPools.Push(row);
        }
        m_rowItems.Clear();
        if (m_rowContentTransform == null || m_rowPrefab == null) return;
        int index = 0;
        foreach (var level in m_levels)
        {
            // A record without a file name gets no row.
            if (string.IsNullOrEmpty(level.fileName)) continue;
            var row = m_rowPools.Count > 0 ? m_rowPools.Pop() : Instantiate(m_rowPrefab, m_rowContentTransform, false);
            row.GameObject.SetActive(true);
            // Rows leave the pool in stack order, so their place among the siblings is set anew to
            // match the sorted levels.
            row.Transform.SetSiblingIndex(index++);
            row.Wire(this);
            row.SetInfo(level);
            m_rowItems.Add(row);
        }
        // The delete button is locked on the row whose record is the very object in m_curLevel.
        foreach (var row in m_rowItems) row.UpdateUI(ReferenceEquals(row.m_levelData, m_curLevel));
    }

    /// <summary>
    /// Runs the overlay for one row, then saves and refreshes that row if the answer was Yes. The
    /// count is raised before the first yield, so a second tap in the same frame is already
    /// refused.
    /// </summary>
    private IEnumerator ChangeLevelNameCo(EditorFile_Row row)
    {
        m_busyCount++;
        yield return null;
        if (m_rename != null && row.m_levelData != null)
        {
            m_rename.StartRename(row.m_levelData);
            while (m_rename.m_isShow) yield return null;
            // Update hid the preview for the rename. Hide leaves m_shown alone, so the same level
            // can be drawn again, whether the answer was Yes or No.
            ShowPreview(m_preview != null ? m_preview.m_shown : null);
            if (m_rename.m_userAction == EditorFile_Rename.UserAction.Yes && m_fileManager != null)
            {
                // By now RenameCo has written the new name into this record, so the save carries
                // it.
                m_fileManager.SaveToFile(row.m_levelData, false);
                row.UpdateUI(ReferenceEquals(row.m_levelData, m_curLevel));
            }
        }
        m_busyCount--;
    }

    private IEnumerator DeleteRowCo(EditorFile_Row row)
    {
        var level = row.m_levelData;
        // The current level is refused here too, not just by its locked button. This exit comes
        // before the count is raised, so there is nothing to lower.
        if (level == null || ReferenceEquals(level, m_curLevel)) yield break;
        m_busyCount++;
        yield return null;
        var manager = m_scenePanelManager;
        ConfirmPanel.RegisterTemplate();
        var confirm = manager != null
            ? manager.GetActivePanel<ConfirmPanel>() ?? manager.CreatePanel<ConfirmPanel>(Templates.Load(ConfirmPanel.TemplatePath), autoDestroy: true)
            : null;
        if (confirm == null)
        {
            Log.Error("Editor: the delete question could not be asked");
            // Lowered on this early exit as well, or IsBusy would hold from now on.
            m_busyCount--;
            yield break;
        }
        confirm.OpenPanel(false);
        confirm.SetContent(kDeleteQuestion + level.name + "?");
        while (confirm != null && confirm.m_completionCode == ConfirmPanel.CompletionCode.None) yield return null;
        // A question panel that turned null during the wait counts as a no, and the level is kept.
        if (confirm != null && confirm.m_completionCode == ConfirmPanel.CompletionCode.Yes && m_fileManager != null)
        {
            // The rebuild below walks m_levels again, so the level's row goes only if the record
            // has left that list or has no file name by then.
            m_fileManager.DeleteLevel(level);
            CreateLevelRow();
        }
        if (confirm != null) confirm.ClosePanel(false);
        m_busyCount--;
    }

    // ---- template ----

    public const float kWidth = 1000f;
    public static readonly Vector2 kListSize = new(900, 520);
    public static readonly Vector2 kPreviewSize = new(900, 300);
    public const float kRowHeight = 104f;

    /// <summary>
    /// Builds the panel in code and stores each part in the field the methods above read. Those
    /// fields are null-checked at use, so a part left out here switches its feature off without an
    /// error.
    /// </summary>
    private static GameObject Build() =>
        UiKit.Dialog<EditorFilePanel>("EditorFilePanel", "关卡文件", UiKit.SkyTop, UiKit.SkyBottom, kWidth, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            p.m_preview = EditorFile_Preview.Build(ui, kPreviewSize);
            var list = ui.Box("List", kListSize.x, kListSize.y);
            var listBg = list.GameObject.AddComponent<Image>();
            listBg.Color = new Color(0.2f, 0.22f, 0.35f, 0.12f);
            listBg.CornerRadius = 24f;
            list.GameObject.AddComponent<RectMask2D>();
            var content = UIObjects.Create("Rows", list);
            var crt = (RectTransform)content.Transform;
            // Anchored along the top edge of the list and as wide as it, with the pivot at the
            // top: when the height changes, the content grows downwards and the first row stays
            // put.
            crt.AnchorMin = new Vector2(0, 1);
            crt.AnchorMax = new Vector2(1, 1);
            crt.Pivot = new Vector2(0.5f, 1);
            crt.SizeDelta = new Vector2(0, 100);
            crt.AnchoredPosition = Vector2.zero;
            var group = content.AddComponent<VerticalLayoutGroup>();
            group.Spacing = 10;
            group.ChildAlignment = TextAnchor.UpperCenter;
            group.Padding = new RectOffset(0, 0, 12, 12);
            UiKit.Fit(crt, false, true);
            var scroll = list.GameObject.AddComponent<ScrollRect>();
            scroll.Viewport = list;
            scroll.Content = crt;
            scroll.Horizontal = false;
            p.m_rowContentTransform = crt;
            p.m_rowPrefab = BuildRow(new UiKit(crt));
            // This row serves as the model for Instantiate, so it is hidden until CreateLevelRow
            // shows it or a copy of it.
            p.m_rowPrefab.GameObject.SetActive(false);
            ui.Row("New", 20, () =>
            {
                p.m_createLevelButton = ui.Button("CreateLevel", "新建关卡", 360, 110, UiKit.Green);
            });
            ui.Row("FromCatalogue", 16, () =>
            {
                p.m_levelGroupDropdown = BuildDropdown(ui, "Group", 260, 90);
                p.m_levelIndexInput = TextInputField.Build(ui, "LevelIndex", "1..", 200, 84, TextInputField.ContentType.IntegerNumber);
                p.m_loadFromLevelButton = ui.Button("LoadFromLevel", "复制关卡", 300, 100, UiKit.Blue);
            });
            p.m_rename = BuildRename(ui);
        });

    /// <summary>
    /// Offsets run from the row's middle. The name box, 420 wide at -200, ends at 10, and the first
    /// button, 130 wide at 90, starts at 25. The buttons stand 140 apart, which leaves 10 between
    /// them.
    /// </summary>
    private static EditorFile_Row BuildRow(UiKit ui)
    {
        var rt = ui.Box("Row", kListSize.x - 40, kRowHeight);
        EditorFile_Row row = null!;
        ui.Under(rt, () =>
        {
            var bg = UiKit.Fill(ui.Block("Background", Color.white, kListSize.x - 40, kRowHeight, 20));
            // The background has to catch taps, as it is the surface of the row's own preview
            // button.
            bg.RaycastTarget = true;
            row = rt.GameObject.AddComponent<EditorFile_Row>();
            row.m_previewButton = rt.GameObject.AddComponent<Button>();
            row.m_previewButton.TargetGraphic = bg;
            row.m_levelName = ui.TextAt("Name", "", 38, UiKit.DarkText, new Vector2(420, 90), new Vector2(-200, 0), TextAnchor.MiddleLeft);
            row.m_changeNameButton = ui.ButtonAt("Rename", "改名", new Vector2(130, 80), new Vector2(90, 0), UiKit.Purple, 0.38f);
            row.m_loadButton = ui.ButtonAt("Load", "打开", new Vector2(130, 80), new Vector2(230, 0), UiKit.Green, 0.38f);
            row.m_deleteButton = ui.ButtonAt("Delete", "删除", new Vector2(130, 80), new Vector2(370, 0), UiKit.Red, 0.38f);
        });
        return row;
    }

    /// <summary>A dropdown: the caption on a light face, and the list of options that opens above it.</summary>
    public static Dropdown BuildDropdown(UiKit ui, string name, float width, float height)
    {
        var rt = ui.Box(name, width, height);
        Dropdown dropdown = null!;
        ui.Under(rt, () =>
        {
            var face = UiKit.Fill(ui.Block("Face", new Color(0.9f, 0.92f, 0.97f, 1f), width, height, 20));
            face.RaycastTarget = true;
            dropdown = rt.GameObject.AddComponent<Dropdown>();
            dropdown.m_captionText = UiKit.Fill(ui.Text("Caption", "", height * 0.45f, UiKit.DarkText, width, height));
            var list = ui.Column("Options", 4, () => { });
            // Pinned to the top edge of the face with its pivot at the bottom, so the list grows
            // upwards with more options and does not cover the caption.
            UiKit.Pin(list, new Vector2(0.5f, 1f), new Vector2(0, 0));
            list.Pivot = new Vector2(0.5f, 0f);
            var bg = list.GameObject.AddComponent<Image>();
            bg.Color = new Color(0.2f, 0.22f, 0.35f, 0.95f);
            bg.CornerRadius = 16f;
            ui.Under(list, () =>
            {
                var option = ui.Button("Option", "-", width, height, UiKit.Blue, 0.4f);
                // A hidden model for the option buttons, handed to the dropdown.
                option.GameObject.SetActive(false);
                dropdown.m_optionTemplate = option;
            });
            list.GameObject.SetActive(false);
            dropdown.m_list = list;
        });
        return dropdown;
    }

    private static EditorFile_Rename BuildRename(UiKit ui)
    {
        var layer = ui.Layer("Rename");
        var rename = layer.GameObject.AddComponent<EditorFile_Rename>();
        var dim = layer.GameObject.AddComponent<Image>();
        dim.Color = new Color(0.05f, 0.05f, 0.12f, 0.6f);
        rename.m_canvasGroup = layer.GameObject.AddComponent<CanvasGroup>();
        ui.Under(layer, () =>
        {
            var box = ui.Column("Box", 24, () =>
            {
                rename.m_inputField = TextInputField.Build(ui, "NameInput", "名称", 700, 96, TextInputField.ContentType.Standard);
                ui.Row("Buttons", 30, () =>
                {
                    rename.m_buttonNo = ui.Button("No", "取消", 260, 110, UiKit.Grey);
                    rename.m_buttonYes = ui.Button("Yes", "确定", 260, 110, UiKit.Green);
                });
            }, padding: new RectOffset(40, 40, 40, 40));
            var bg = box.GameObject.AddComponent<Image>();
            bg.Color = Color.white;
            bg.CornerRadius = 30f;
            UiKit.Free(box);
        });
        // Starts inactive; StartRename switches it on and RenameCo switches it off again.
        layer.GameObject.SetActive(false);
        return rename;
    }
}

/// <summary>The file panel's look at a level: its bubbles drawn small as a tile map over the panel, framed to
/// the preview box by a sprite mask. A level taller than the box shows its lowest rows, where play starts.</summary>
public sealed class EditorFile_Preview : Behaviour
{
    /// <summary>Bubble sizes in the box, canvas units.</summary>
    public const float kLargestBubble = 64f, kSmallestBubble = 20f;
    public const float kPadding = 12f;
    /// <summary>
    /// Distance between rows in bubble widths, half the square root of three, as in close-packed
    /// circles.
    /// </summary>
    private const float kRowStep = 0.8660254f;

    public RectTransform? m_box;
    public LevelPreview? m_preview;
    public BrickLevelPreviewMask? m_mask;
    [NonSerialized] public EditorLevelData? m_shown;
    /// <summary>
    /// A hexagon of this size, one over the square root of three, is exactly one unit wide, so
    /// positions come out in bubble widths.
    /// </summary>
    private readonly HexGrid m_hex = new(0.57735026f);

    public bool IsShown => m_preview != null && m_preview.GameObject.ActiveSelf;

    /// <summary>
    /// Redraws the preview from scratch for one level. A null level, or one without bubbles, clears
    /// the tiles and leaves the box empty. The level is remembered even if a part needed for
    /// drawing is absent.
    /// </summary>
    public void Show(EditorLevelData? level)
    {
        m_shown = level;
        if (m_preview == null || m_preview.m_tileMap == null || m_preview.m_grid == null || m_box == null) return;
        var map = m_preview.m_tileMap;
        // Ends a tween still running on the map before the colour is reset; otherwise it could go
        // on changing the fresh picture.
        Tween.Kill(map);
        map.Color = Color.white;
        map.ClearAllTiles();
        var one = BubbleArt.Get(ArtNames.Neutral);
        float d = one != null ? one.WorldSize.x : 1f;
        var grid = m_preview.m_grid;
        // Cells are half a bubble wide, so even and odd rows fit one square grid, and neighbours
        // in a row lie two cells apart.
        grid.CellSize = new Vector2(0.5f * d, kRowStep * d);
        // Start values that any cell replaces. With no tile set they stay at the extremes, which
        // is why Fit is called only when the map holds tiles.
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        if (level != null)
            foreach (var def in level.bubbles)
            {
                var sprite = SpriteOf(def);
                if (sprite == null) continue;
                // Half-bubble columns: odd rows sit half a bubble across, as on the board.
                var p = m_hex.OffsetPointToPixel(def.pos);
                // Turns bubble widths into cells: a bubble at x 3.5 on the second row, y 0.866,
                // lands in cell (7, 1). Rounding absorbs the float error.
                var cell = new Vector2Int(Mathf.RoundToInt(p.x * 2f), Mathf.RoundToInt(p.y / kRowStep));
                map.SetTile(cell, sprite);
                minX = Math.Min(minX, cell.x); maxX = Math.Max(maxX, cell.x);
                minY = Math.Min(minY, cell.y); maxY = Math.Max(maxY, cell.y);
            }
        if (map.TileCount > 0) Fit(minX, maxX, minY, maxY, d);
        m_preview.GameObject.SetActive(true);
        if (m_mask != null)
        {
            // The mask measures in world units: it must not take the canvas's scale.
            var parent = m_mask.Transform.Parent;
            var s = parent != null ? parent.LossyScale : Vector3.one;
            // Cancels the parent's scale: under a canvas scaled to 0.5 the mask gets 2, which
            // makes 1 in the world. An axis scaled to zero keeps 1 to avoid dividing by zero.
            m_mask.Transform.LocalScale = new Vector3(s.x != 0f ? 1f / s.x : 1f, s.y != 0f ? 1f / s.y : 1f, 1f);
            m_mask.GameObject.SetActive(true);
        }
    }

    public void Hide()
    {
        if (m_preview != null) m_preview.GameObject.SetActive(false);
        if (m_mask != null) m_mask.GameObject.SetActive(false);
    }

    /// <summary>Scales the tiles to the box: the whole width, the whole height when it fits at a readable size.</summary>
    private void Fit(int minX, int maxX, int minY, int maxY, float d)
    {
        var box = m_box!.Rect;
        float w = box.width - 2f * kPadding, h = box.height - 2f * kPadding;
        // Columns are half bubbles, and the added 1 covers the two outer halves: cells 0 to 20
        // make 11 bubbles across. The height works the same way with the row step.
        float across = (maxX - minX) * 0.5f + 1f;
        float high = (maxY - minY) * kRowStep + 1f;
        // Takes the tighter fit within the limits. In a 900 by 300 box, 11 across and 4 rows would
        // allow about 76.7 and is held to 64; 40 rows would need about 7.9 and is raised to 20, so
        // they overflow.
        float bubble = Math.Clamp(Math.Min(w / across, h / high), kSmallestBubble, kLargestBubble);
        float scale = bubble / d;
        var grid = m_preview!.m_grid!;
        // The middle of the used cells. The extra half cell is there because a tile is centred in
        // its cell, not on the cell's corner.
        float cx = ((minX + maxX) * 0.5f + 0.5f) * grid.CellSize.x;
        float cy = ((minY + maxY) * 0.5f + 0.5f) * grid.CellSize.y;
        float y = -scale * cy;
        float contentHigh = high * bubble;
        if (contentHigh > h)
        {
            // The lowest row stands on the box's bottom edge; the mask cuts the rest away.
            float lowest = (minY + 0.5f) * grid.CellSize.y - d * 0.5f;
            // Solved so that the bottom edge of the lowest bubble, half a bubble under its centre,
            // meets the lower padding line.
            y = -h * 0.5f - scale * lowest;
        }
        var t = m_preview.Transform;
        t.LocalScale = new Vector3(scale, scale, 1f);
        t.LocalPosition = new Vector3(-scale * cx, y, 0f);
    }

    /// <summary>
    /// Colours in the numbered range have their own picture; any other bubble is drawn neutral, so
    /// it still shows where it sits.
    /// </summary>
    private static Sprite? SpriteOf(BubbleDef def)
    {
        if (def.color >= BubbleDef.kColorIndexStart && def.color <= BubbleDef.kColorIndexLast) return BubbleArt.Get(ArtNames.Color(def.color));
        return BubbleArt.Get(ArtNames.Neutral);
    }

    public static EditorFile_Preview Build(UiKit ui, Vector2 size)
    {
        var box = ui.Box("Preview", size.x, size.y);
        var bg = box.GameObject.AddComponent<Image>();
        bg.Color = new Color(0.12f, 0.14f, 0.26f, 0.85f);
        bg.CornerRadius = 24f;
        bg.RaycastTarget = false;
        var view = box.GameObject.AddComponent<EditorFile_Preview>();
        view.m_box = box;

        // The tiles are world objects inside the panel: a sorting group one step over the panel's canvas.
        var previewGo = new GameObject("LevelPreview");
        // Inactive until Show has laid the tiles. IsShown reads this same state.
        previewGo.SetActive(false);
        previewGo.Transform.SetParent(box, false);
        var grid = previewGo.AddComponent<Grid>();
        previewGo.AddComponent<SortingGroup>();
        previewGo.AddComponent<CanvasSortingLayerOffset>().m_orderOffset = 1;
        var tilesGo = new GameObject("Tiles");
        tilesGo.Transform.SetParent(previewGo.Transform, false);
        var map = tilesGo.AddComponent<Tilemap>();
        // Tiles are drawn only where the sprite mask covers them, which cuts off the rows that
        // overflow the box.
        map.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        var preview = previewGo.AddComponent<LevelPreview>();
        preview.m_grid = grid;
        preview.m_tileMap = map;
        view.m_preview = preview;

        var maskGo = new GameObject("Mask");
        maskGo.SetActive(false);
        maskGo.Transform.SetParent(box, false);
        var mask = maskGo.AddComponent<SpriteMask>();
        var texture = new Texture2D(4, 4, "EditorPreviewMask");
        // At one pixel per unit the 4 by 4 texture makes a sprite four units wide, centred on its
        // pivot.
        mask.Sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1f);
        var frame = maskGo.AddComponent<BrickLevelPreviewMask>();
        frame.m_viewTr = box;
        view.m_mask = frame;
        return view;
    }
}
