/*
 * Edits the settings of one level, which SetLevel must supply before StartCo reads it one frame
 * after Start. Flags, shot count and scores go straight into the record, while picked colours wait
 * in their slots until the apply button writes them. A slot click runs PickColorCo, which shows
 * the UIColorPick palette and polls its completion code. Closing, leaving the editor and changing
 * the board width are only reported through the panel's own m_completionCode, for other code to
 * act on.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.BubbleEditorNS;

/// <summary>A colour slot of the info panel: the colour's picture, or an empty ring for 0.</summary>
public sealed class ColorItem : Behaviour
{
    public Image? m_icon;
    public Label? m_number;
    public Button? m_button;
    public int m_colorIndex;

    /// <summary>
    /// Stores the index and shows it. An index without a valid picture gets the faint ring, but any
    /// index above 0 still shows its number.
    /// </summary>
    public void SetColor(int c)
    {
        m_colorIndex = c;
        if (m_icon != null)
        {
            bool valid = EditorResource.IsValidColor(c);
            m_icon.Sprite = valid ? EditorResource.Instance.GetColorSprite(c) : null;
            m_icon.Color = valid ? Color.white : new Color(1f, 1f, 1f, 0.25f);
            m_icon.CornerRadius = valid ? 0f : 40f;
        }
        if (m_number != null) m_number.Text = c > 0 ? c.ToString() : "";
    }
}

/// <summary>The palette shown over the info panel; a colour or a click beside it ends the pick.</summary>
public sealed class UIColorPick : Behaviour, IPointerClickHandler
{
    public enum CompletionCode { None = 0, Color = 1, Cancel = 2 }

    public List<ColorItem> m_colors = new();
    /// <summary>
    /// Above zero during the fades, when clicks beside the palette are ignored.
    /// </summary>
    public int m_busyCount;
    /// <summary>
    /// Minus one means no pick yet. 0 is a real pick, the empty colour, so the test for a pick is
    /// &gt;= 0.
    /// </summary>
    public int m_pickedColorIndex = -1;
    public bool m_backgroundIsClick;
    public CanvasGroup? m_canvasGroup;
    public CompletionCode m_completionCode;

    public void Wire()
    {
        foreach (var c in m_colors)
        {
            var item = c;
            item.m_button?.OnClick.AddListener(() => OnItemClick(item));
        }
    }

    /// <summary>
    /// Just notes the pick; ShowCo looks at it once a frame and ends the palette.
    /// </summary>
    public void OnItemClick(ColorItem item) => m_pickedColorIndex = item.m_colorIndex;

    public bool IsShowing() => GameObject.ActiveSelf;

    public void Show()
    {
        if (IsShowing() || m_busyCount > 0) return;
        // Cleared before the coroutine starts, because PickColorCo polls this code as soon as Show
        // returns and must not read the previous answer.
        m_completionCode = CompletionCode.None;
        GameObject.SetActive(true);
        StartRoutine(ShowCo());
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (m_busyCount == 0) m_backgroundIsClick = true;
    }

    /// <summary>
    /// Fades in, waits for a pick or a click beside the palette, and sets the code before it fades
    /// out, so the caller can go on while the palette is still leaving.
    /// </summary>
    private IEnumerator ShowCo()
    {
        m_completionCode = CompletionCode.None;
        m_busyCount++;
        if (m_canvasGroup != null) m_canvasGroup.Alpha = 0f;
        yield return null;
        yield return Fade(1f, 0.25f);
        yield return new WaitSeconds(0.05f);
        m_busyCount--;
        // Picks made while it faded in are dropped.
        m_pickedColorIndex = -1;
        m_backgroundIsClick = false;
        yield return null;
        while (true)
        {
            // Tested before the colour, so if both arrive in one frame the pick is cancelled.
            if (m_backgroundIsClick) { m_completionCode = CompletionCode.Cancel; break; }
            if (m_pickedColorIndex >= 0) { m_completionCode = CompletionCode.Color; break; }
            yield return null;
        }
        m_busyCount++;
        yield return Fade(0f, 0.15f);
        m_busyCount--;
        GameObject.SetActive(false);
    }

    private IEnumerator Fade(float to, float seconds)
    {
        var g = m_canvasGroup;
        if (g == null) yield break;
        var t = Tween.To(() => g.Alpha, v => g.Alpha = v, to, seconds);
        while (!t.IsDone) yield return null;
        g.Alpha = to;
    }
}

/// <summary>The level's settings: width, shots, star scores, the three play flags, the fixed first shots,
/// the extra colours and (to read) the colours on the board. Everything but the width is written straight
/// into the level; a new width is asked of the editor through the completion code.</summary>
public sealed class EditorInfoPanel : UIPanel
{
    public enum CompletionCode { None = 0, Close = 1, SetBoardWidth = 2, ExitEditor = 3 }

    public sealed class Context
    {
        /// <summary>
        /// The width asked for, already clamped; meaningful when the code is SetBoardWidth.
        /// </summary>
        public int cellNumberInRow;
    }

    public const string TemplatePath = "Panels/EditorInfoPanel";
    public const int kQueueItems = 8;
    public const int kExtraItems = 6;
    public const int kBoardItems = 9;
    /// <summary>
    /// Shared by all levels, so UpdateScore clones it; writing star scores into this array would
    /// change the defaults.
    /// </summary>
    public static readonly int[] kDefaultScores = { 1000, 2000, 3000 };

    [NonSerialized] public CompletionCode m_completionCode;
    /// <summary>
    /// Above zero while a colour pick runs. It blocks the setting and apply buttons, but not close
    /// or exit.
    /// </summary>
    public int m_busyCount;
    public Button? m_setBoardWidthButton;
    public TextInputField? m_boardWidthInputField;
    public Button? m_setShootCountButton;
    public TextInputField? m_bubbleCountInputField;
    public Button? m_exitEditorButton;
    public Toggle? m_blackThemeToggle;
    public Toggle? m_useCustomBackground;
    public Toggle? m_dontCollectDropBubbleToggle;
    public UIColorPick? m_colorPick;
    public List<ColorItem> m_queueItems = new();
    public Button? m_queueApplyButton;
    public List<ColorItem> m_extraItems = new();
    public Button? m_extraApplyButton;
    public List<ColorItem> m_boardItems = new();
    public TextInputField?[] m_starScoresInputField = new TextInputField?[3];
    /// <summary>
    /// False until the score fields have been filled from the level; from then on the fields are
    /// the source and the level is written from them.
    /// </summary>
    public bool m_scoreIsInited;
    [NonSerialized] public Context m_context = new();
    [NonSerialized] public EditorLevelData? m_levelData;

    public static void RegisterTemplate()
    {
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    /// <summary>
    /// Returns the active panel if there is one, otherwise creates it from the registered template.
    /// </summary>
    public static EditorInfoPanel? GetOrCreate(ScenePanelManager manager)
    {
        RegisterTemplate();
        return manager.GetActivePanel<EditorInfoPanel>() ?? manager.CreatePanel<EditorInfoPanel>(Templates.Load(TemplatePath), autoDestroy: true);
    }

    public void SetLevel(EditorLevelData record) => m_levelData = record;

    public bool IsBusy() => m_busyCount > 0;

    public override void OnInstantiateFromPrefab()
    {
        // Kept off until StartCo has filled the fields, so blank settings are not seen.
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    protected override void Start()
    {
        base.Start();
        m_setBoardWidthButton?.OnClick.AddListener(OnSetBoardWidthClick);
        m_setShootCountButton?.OnClick.AddListener(OnSetShootCountClick);
        m_exitEditorButton?.OnClick.AddListener(OnExitEditorClick);
        // The toggles write into whatever record m_levelData holds when they change, not the one
        // set when the listener was added.
        m_blackThemeToggle?.m_onValueChanged.AddListener(v => { if (m_levelData != null) m_levelData.isBlackTheme = v; });
        m_useCustomBackground?.m_onValueChanged.AddListener(v => { if (m_levelData != null) m_levelData.useCustomBackground = v; });
        m_dontCollectDropBubbleToggle?.m_onValueChanged.AddListener(v => { if (m_levelData != null) m_levelData.dontCollectDropBubble = v; });
        foreach (var i in m_queueItems) { var item = i; item.m_button?.OnClick.AddListener(() => OnBubbleQueueItemClick(item)); }
        foreach (var i in m_extraItems) { var item = i; item.m_button?.OnClick.AddListener(() => OnExtraColorClick(item)); }
        m_queueApplyButton?.OnClick.AddListener(OnApplyBubbleQueueColorClick);
        m_extraApplyButton?.OnClick.AddListener(OnApplyExtraColorClick);
        // An apply button is shown only once a pick has changed a slot in its row.
        m_queueApplyButton?.GameObject.SetActive(false);
        m_extraApplyButton?.GameObject.SetActive(false);
        m_colorPick?.Wire();
        StartRoutine(StartCo());
    }

    /// <summary>
    /// Copies the level into the controls, then the colours found on its board, and turns the
    /// canvas on. Without a level the panel still appears, with its controls unfilled.
    /// </summary>
    private IEnumerator StartCo()
    {
        yield return null;
        var r = m_levelData;
        if (r != null)
        {
            if (m_boardWidthInputField != null) m_boardWidthInputField.text = r.cellNumberInRow.ToString();
            if (m_bubbleCountInputField != null) m_bubbleCountInputField.text = r.shootCount.ToString();
            // Set without notifying, so filling the toggles does not run the listeners that write
            // to the level.
            m_blackThemeToggle?.SetIsOnWithoutNotify(r.isBlackTheme);
            m_useCustomBackground?.SetIsOnWithoutNotify(r.useCustomBackground);
            m_dontCollectDropBubbleToggle?.SetIsOnWithoutNotify(r.dontCollectDropBubble);
            // Slots past the end of the list are set to 0: a queue of three colours fills the
            // first three slots and leaves the other five empty.
            for (int i = 0; i < m_queueItems.Count; i++) m_queueItems[i].SetColor(i < r.shootColorQueue.Count ? r.shootColorQueue[i] : 0);
            for (int i = 0; i < m_extraItems.Count; i++) m_extraItems[i].SetColor(i < r.extraColorBubbles.Count ? r.extraColorBubbles[i] : 0);
        }
        yield return null;
        if (r != null)
        {
            // Worked out from the bubbles once, at opening, and only for reading.
            var board = EditorLevelHelper.CalculateBubbleColor(r.bubbles, true);
            for (int i = 0; i < m_boardItems.Count; i++) m_boardItems[i].SetColor(i < board.Count ? board[i] : 0);
        }
        if (m_canvas != null) m_canvas.Enabled = true;
    }

    /// <summary>
    /// Missing fields, empty text, text that is no number and numbers too large for an int all give
    /// 0; the callers then turn 0 into a usable value.
    /// </summary>
    public static int ReadInputFieldAsNumber(TextInputField? field) =>
        field != null && int.TryParse(field.text, out int n) ? n : 0;

    public void OnSetBoardWidthClick()
    {
        if (IsBusy() || m_completionCode != CompletionCode.None || m_levelData == null) return;
        // An unreadable width arrives as 0 and is moved into the valid range by the clamp, so it
        // acts as a request and not as an error.
        int w = EditorBoard.ClampToValidBoardWidth(ReadInputFieldAsNumber(m_boardWidthInputField));
        // Asking for the present width does nothing, and the panel stays open to other input.
        if (w == m_levelData.cellNumberInRow) return;
        // The width goes in before the code, so whoever sees SetBoardWidth finds it there.
        m_context.cellNumberInRow = w;
        m_completionCode = CompletionCode.SetBoardWidth;
    }

    public void OnSetShootCountClick()
    {
        if (IsBusy() || m_completionCode != CompletionCode.None || m_levelData == null) return;
        int n = ReadInputFieldAsNumber(m_bubbleCountInputField);
        // Anything below 2 becomes 1, so an empty field, 0 or -5 all give one shot, while 25 stays
        // 25.
        m_levelData.shootCount = n < 2 ? 1 : n;
        // Written back so the field shows the value that was stored, not the text typed.
        if (m_bubbleCountInputField != null) m_bubbleCountInputField.text = m_levelData.shootCount.ToString();
    }

    public override void OnCloseClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    /// <summary>
    /// An ending already chosen is kept, so exit cannot replace a close or a width change.
    /// </summary>
    public void OnExitEditorClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.ExitEditor;
    }

    protected override void Update()
    {
        base.Update();
        // Scores have no apply button: they are read from the fields in each frame while a level
        // is set.
        if (m_levelData != null) UpdateScore();
    }

    /// <summary>Scores that are missing or not three long become 1000, 2000, 3000; then each field that
    /// holds a number writes it to its star.</summary>
    public void UpdateScore()
    {
        // Needs a level; Update checks for one before calling.
        var r = m_levelData!;
        if (r.scores == null || r.scores.Length != 3) r.scores = (int[])kDefaultScores.Clone();
        // The fields must be filled once before they are read back, and not again, or typing would
        // be overwritten in each frame.
        if (!m_scoreIsInited)
        {
            m_scoreIsInited = true;
            for (int i = 0; i < 3; i++)
                if (m_starScoresInputField[i] is { } f) f.text = r.scores[i].ToString();
        }
        // Text that is not a number leaves the old score, so clearing a field loses nothing. While
        // "1500" is typed the level passes through 1, 15 and 150.
        for (int i = 0; i < 3; i++)
            if (m_starScoresInputField[i] is { } f && int.TryParse(f.text, out int n)) r.scores[i] = n;
    }

    public void OnBubbleQueueItemClick(ColorItem item)
    {
        // The queue accepts the random colour index; the extra colours do not.
        if (!IsBusy()) StartRoutine(PickColorCo(item, m_queueApplyButton, allowRandom: true));
    }

    public void OnExtraColorClick(ColorItem item)
    {
        if (!IsBusy()) StartRoutine(PickColorCo(item, m_extraApplyButton, allowRandom: false));
    }

    /// <summary>
    /// Writes the slots to the level as the new queue, replacing the old list, and hides the button
    /// until the next change.
    /// </summary>
    public void OnApplyBubbleQueueColorClick()
    {
        if (IsBusy() || m_levelData == null) return;
        var list = new List<byte>();
        foreach (var i in m_queueItems)
        {
            // The queue ends at the first empty slot: 3, 5, 0, 2 is stored as 3, 5.
            if (i.m_colorIndex == 0) break;
            list.Add((byte)i.m_colorIndex);
        }
        m_levelData.shootColorQueue = list;
        m_queueApplyButton?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Unlike the queue, this row is a set: empty slots are skipped and repeats dropped, so 4, 0,
    /// 4, 2 is stored as 4, 2.
    /// </summary>
    public void OnApplyExtraColorClick()
    {
        if (IsBusy() || m_levelData == null) return;
        var list = new List<byte>();
        foreach (var i in m_extraItems)
            if (i.GameObject.ActiveSelf && i.m_colorIndex != 0 && !list.Contains((byte)i.m_colorIndex)) list.Add((byte)i.m_colorIndex);
        m_levelData.extraColorBubbles = list;
        m_extraApplyButton?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Shows the palette and puts the answer into the slot. The level itself is untouched until the
    /// apply button is pressed.
    /// </summary>
    private IEnumerator PickColorCo(ColorItem item, Button? apply, bool allowRandom)
    {
        var pick = m_colorPick;
        if (pick == null) yield break;
        m_busyCount++;
        yield return null;
        pick.Show();
        while (pick.m_completionCode == UIColorPick.CompletionCode.None) yield return null;
        // A cancel, the colour the slot already has, and the random index where it is not allowed
        // leave the slot and its apply button as they were. Picking 0 empties the slot.
        if (pick.m_completionCode == UIColorPick.CompletionCode.Color && pick.m_pickedColorIndex != item.m_colorIndex
            && (allowRandom || pick.m_pickedColorIndex != BubbleDef.kRandomColorIndex))
        {
            item.SetColor(pick.m_pickedColorIndex);
            apply?.GameObject.SetActive(true);
        }
        m_busyCount--;
    }

    // ---- template ----

    public const float kWidth = 1000f;

    /// <summary>
    /// Builds the panel in code and stores the controls in the fields that Start wires and StartCo
    /// fills.
    /// </summary>
    private static GameObject Build() =>
        UiKit.Dialog<EditorInfoPanel>("EditorInfoPanel", "关卡信息", UiKit.SkyTop, UiKit.SkyBottom, kWidth, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Row("Width", 20, () =>
            {
                ui.BodyText("Label", "列数", 40, 200, 80, TextAnchor.MiddleLeft);
                p.m_boardWidthInputField = TextInputField.Build(ui, "WidthInput", "11..101", 260, 84, TextInputField.ContentType.IntegerNumber);
                p.m_setBoardWidthButton = ui.Button("SetWidth", "设置", 200, 90, UiKit.Blue);
            });
            ui.Row("Shots", 20, () =>
            {
                ui.BodyText("Label", "步数", 40, 200, 80, TextAnchor.MiddleLeft);
                p.m_bubbleCountInputField = TextInputField.Build(ui, "ShotInput", "1..", 260, 84, TextInputField.ContentType.IntegerNumber);
                p.m_setShootCountButton = ui.Button("SetShots", "设置", 200, 90, UiKit.Blue);
            });
            ui.Row("Scores", 16, () =>
            {
                ui.BodyText("Label", "分数", 40, 140, 80, TextAnchor.MiddleLeft);
                for (int i = 0; i < 3; i++)
                    p.m_starScoresInputField[i] = TextInputField.Build(ui, "Star" + (i + 1), (i + 1) + "★", 230, 84, TextInputField.ContentType.IntegerNumber);
            });
            ui.Row("Flags", 16, () =>
            {
                p.m_blackThemeToggle = BuildToggle(ui, "BlackTheme", "深色主题");
                p.m_useCustomBackground = BuildToggle(ui, "CustomBackground", "自定义图片");
                p.m_dontCollectDropBubbleToggle = BuildToggle(ui, "DontCollect", "不收集掉落");
            });
            p.m_queueApplyButton = ColorRow(ui, "Queue", "发射队列", kQueueItems, p.m_queueItems, true);
            p.m_extraApplyButton = ColorRow(ui, "Extra", "额外颜色", kExtraItems, p.m_extraItems, true);
            // Built as not editable, so its slots take no clicks and there is no apply button to
            // keep.
            ColorRow(ui, "OnBoard", "已用颜色", kBoardItems, p.m_boardItems, false);
            p.m_exitEditorButton = ui.Button("ExitEditor", "返回地图", 420, 110, UiKit.Red);
            p.m_colorPick = BuildColorPick(ui);
        });

    public static Toggle BuildToggle(UiKit ui, string name, string text)
    {
        var rt = ui.Box(name, 290, 90);
        Toggle toggle = null!;
        ui.Under(rt, () =>
        {
            var face = UiKit.Fill(ui.Block("Face", new Color(0.85f, 0.88f, 0.95f, 1f), 290, 90, 24));
            face.RaycastTarget = true;
            var box = ui.ImageAt("Box", null, 56, 56, new Vector2(-108, 0));
            box.Color = Color.white;
            box.CornerRadius = 12f;
            var check = ui.ImageAt("Check", null, 36, 36, new Vector2(-108, 0));
            check.Color = UiKit.Green;
            check.CornerRadius = 8f;
            ui.TextAt("Label", text, 32, UiKit.DarkText, new Vector2(200, 80), new Vector2(32, 0));
            toggle = rt.GameObject.AddComponent<Toggle>();
            toggle.m_checkmark = check.GameObject;
            toggle.m_targetGraphic = face;
            // Starts unticked; StartCo sets it from the level.
            check.GameObject.SetActive(false);
        });
        return toggle;
    }

    /// <summary>A labelled row of colour slots, with an apply button when the slots can be edited.</summary>
    private static Button? ColorRow(UiKit ui, string name, string title, int count, List<ColorItem> items, bool editable)
    {
        // Assigned inside the row's builder, so this relies on ui.Row running it before it
        // returns. It stays null for a row that cannot be edited.
        Button? apply = null;
        ui.Row(name, 8, () =>
        {
            ui.BodyText("Label", title, 34, 170, 80, TextAnchor.MiddleLeft);
            for (int i = 0; i < count; i++) items.Add(BuildColorItem(ui, name + i, 70, editable));
            if (editable) apply = ui.Button("Apply", "应用", 130, 80, UiKit.Green);
        });
        return apply;
    }

    /// <summary>
    /// Makes one slot, used for the rows of the panel and, larger, for the palette. A slot that is
    /// not clickable gets no button and lets pointer hits through its ring.
    /// </summary>
    public static ColorItem BuildColorItem(UiKit ui, string name, float size, bool clickable)
    {
        var rt = ui.Box(name, size, size);
        ColorItem item = null!;
        ui.Under(rt, () =>
        {
            // A corner radius of half the size makes the square a circle: 35 for a slot of 70.
            var ring = UiKit.Fill(ui.Block("Slot", new Color(0.2f, 0.22f, 0.35f, 0.35f), size, size, size * 0.5f));
            ring.RaycastTarget = clickable;
            var icon = UiKit.Fill(ui.Image("Icon", null, size, size), 4);
            item = rt.GameObject.AddComponent<ColorItem>();
            item.m_icon = icon;
            item.m_number = UiKit.Fill(ui.Outlined("Number", "", size * 0.4f, size, size));
            if (clickable)
            {
                item.m_button = rt.GameObject.AddComponent<Button>();
                item.m_button.TargetGraphic = ring;
            }
            // Gives a new slot its empty look at once, before a colour is set.
            item.SetColor(0);
        });
        return item;
    }

    /// <summary>The palette over the whole panel: 0 (empty) and the nine colours.</summary>
    private static UIColorPick BuildColorPick(UiKit ui)
    {
        var layer = ui.Layer("ColorPick");
        var pick = layer.GameObject.AddComponent<UIColorPick>();
        // Covers the layer, so a click beside the palette lands on the object that carries
        // UIColorPick and is taken as a cancel.
        var dim = layer.GameObject.AddComponent<Image>();
        dim.Color = new Color(0.05f, 0.05f, 0.12f, 0.6f);
        pick.m_canvasGroup = layer.GameObject.AddComponent<CanvasGroup>();
        ui.Under(layer, () =>
        {
            var row = ui.Row("Palette", 12, () =>
            {
                // Starts at 0 so that a slot can be emptied again.
                for (int c = 0; c <= BubbleDef.kColorIndexLast; c++)
                {
                    var item = BuildColorItem(ui, "Pick" + c, 84, true);
                    item.SetColor(c);
                    pick.m_colors.Add(item);
                }
            }, padding: new RectOffset(20, 20, 20, 20));
            var bg = row.GameObject.AddComponent<Image>();
            bg.Color = new Color(1f, 1f, 1f, 0.95f);
            bg.CornerRadius = 30f;
            UiKit.Free(row);
        });
        // Must start inactive: IsShowing reads this state, and Show returns at once while it is
        // true.
        layer.GameObject.SetActive(false);
        return pick;
    }
}
