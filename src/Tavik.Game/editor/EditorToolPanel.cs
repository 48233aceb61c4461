/*
 * Drives the editor's tool panel: it turns clicks into brush settings, shows which tool is active
 * and slides the panel open or shut. EditorToolManager.Setup wires the buttons to the scene and to
 * the click handlers, which move the highlight in an EditorToolBarView and pass the choice to the
 * editor's m_brushManager. The buttons and the bars' items must be in place before Setup, since it
 * binds only what it finds then. SetupDefaultSelection belongs after Setup, because SetBrush does
 * nothing without m_editor.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.BubbleEditorNS;

/// <summary>A button of a tool bar with its highlight.</summary>
public class EditorToolItem : Behaviour
{
    public Button? m_button;
    public Image? m_backgroundImage;
    public Image? m_iconImage;
    public GameObject? m_hlGameObject;

    /// <summary>
    /// Changes only the look. Go through EditorToolBarView.SetSelected, or the bar loses track of
    /// which item is lit.
    /// </summary>
    public void SetSelected(bool on)
    {
        if (m_hlGameObject != null) m_hlGameObject.SetActive(on);
    }
}

public sealed class EditorToolBrushItem : EditorToolItem
{
    public BrushName m_brushName;
}

public sealed class EditorToolBubbleItem : EditorToolItem
{
    /// <summary>
    /// Handed to the brush manager by OnBubbleItemClick as this very object, not a copy.
    /// </summary>
    public BubbleDef m_bubbleDef = new();
}

public sealed class EditorToolColorItem : EditorToolItem
{
    public int colorIndex;
}

public sealed class EditorToolPropertyItem : EditorToolItem
{
    public BubblePropertyModify m_bubblePropertyModify = new();
}

/// <summary>One bar of tool items, at most one of them highlighted.</summary>
public sealed class EditorToolBarView<T> where T : EditorToolItem
{
    public readonly List<T> m_items = new();
    public T? m_selected;

    /// <summary>
    /// Turns the old highlight off before the new one on, so two are never lit at once; null clears
    /// the bar.
    /// </summary>
    public void SetSelected(T? item)
    {
        if (ReferenceEquals(item, m_selected)) return;
        m_selected?.SetSelected(false);
        m_selected = item;
        m_selected?.SetSelected(true);
    }
}

/// <summary>The tool panel along the foot of the editor: the command buttons, the level's name, and the bars
/// of brushes, bubble kinds, colours and properties. It slides between expanded and collapsed (only the
/// command row shows), remembered under "BubbleEditor_PanelExpand".</summary>
public sealed class EditorToolManager : Behaviour
{
    /// <summary>
    /// Stored as 1 for expanded and 0 for collapsed.
    /// </summary>
    public const string kPanelExpandKey = "BubbleEditor_PanelExpand";
    public const float kSlideSeconds = 0.15f;
    public const string kHidePanelText = "隐藏面板";
    public const string kShowPanelText = "显示面板";
    public const string kShowCoverText = "显示覆盖层";
    public const string kHideCoverText = "隐藏覆盖层";

    public RectTransform? m_transform;
    /// <summary>
    /// Anchored y of the two resting places. GetContentHeight adds the current y to m_height: with
    /// a height of 300 and a collapsed y of -220, the panel takes 80 units.
    /// </summary>
    public float m_collapsedY, m_expandedY;
    /// <summary>
    /// True while ExpandCo runs; TogglePanelExpand ignores calls until it ends.
    /// </summary>
    public bool m_isExpanding;
    public bool m_isExpanded = true;
    public BubbleEditorScene? m_editor;
    public Button? m_playButton, m_fileButton, m_saveButton, m_copyButton, m_hideCoverButton, m_panelExpandButton;
    public Button? m_infoButton, m_scaleUpButton, m_scaleDownButton;
    public Label? m_expandButtonText, m_hideCoverText, m_curLevelNameLabel, m_statusLabel;
    public readonly EditorToolBarView<EditorToolBrushItem> m_brushBarView = new();
    public readonly EditorToolBarView<EditorToolBubbleItem> m_bubbleBarView = new();
    public readonly EditorToolBarView<EditorToolColorItem> m_colorBarView = new();
    public readonly EditorToolBarView<EditorToolPropertyItem> m_propertyBarView = new();
    /// <summary>The panel's height in canvas units.</summary>
    public float m_height;

    /// <summary>
    /// Meant to run once per panel: Bind adds listeners without removing earlier ones, so a second
    /// run would make each click act twice.
    /// </summary>
    public void Setup(BubbleEditorScene editor)
    {
        m_editor = editor;
        // With nothing stored the default 1 opens the panel expanded. This is read before the
        // position is set, as GetTargetAnchoredPosition depends on it; the panel is placed at
        // once, without a slide.
        m_isExpanded = Settings.GetInt(kPanelExpandKey, 1) > 0;
        if (m_transform != null) m_transform.AnchoredPosition = GetTargetAnchoredPosition();
        Bind(m_playButton, editor.PlayLevel);
        Bind(m_fileButton, editor.ShowFilePanel);
        Bind(m_saveButton, () => editor.SaveCurrentLevel());
        Bind(m_copyButton, () => SetBrush(BrushName.Copy));
        Bind(m_hideCoverButton, editor.ToggleHideCoverLayer);
        // The click goes to the editor, not straight to TogglePanelExpand.
        Bind(m_panelExpandButton, editor.OnToolPanelExpandClick);
        Bind(m_infoButton, editor.ShowInfoPanel);
        Bind(m_scaleUpButton, editor.SetBoardScaleUp);
        Bind(m_scaleDownButton, editor.SetBoardScaleDown);
        foreach (var i in m_brushBarView.m_items) { var item = i; Bind(item.m_button, () => OnBrushItemClick(item)); }
        foreach (var i in m_bubbleBarView.m_items) { var item = i; Bind(item.m_button, () => OnBubbleItemClick(item)); }
        foreach (var i in m_colorBarView.m_items) { var item = i; Bind(item.m_button, () => OnColorItemClick(item)); }
        foreach (var i in m_propertyBarView.m_items) { var item = i; Bind(item.m_button, () => OnPropertyItemClick(item)); }
        UpdateExpandText();
    }

    /// <summary>
    /// A missing button is skipped, so a panel without some of the buttons still works.
    /// </summary>
    private static void Bind(Button? b, Action a) => b?.OnClick.AddListener(a);

    /// <summary>
    /// Polls the cover state, because it can change without a click on this button, as in
    /// OnPropertyItemClick. The label names what a click will do, not the present state: a hidden
    /// layer gives the "show" text. It is written only when it differs.
    /// </summary>
    protected override void Update()
    {
        if (m_editor == null || m_hideCoverText == null) return;
        string text = m_editor.m_coverLayerIsHide ? kShowCoverText : kHideCoverText;
        if (m_hideCoverText.Text != text) m_hideCoverText.Text = text;
    }

    private void UpdateExpandText()
    {
        if (m_expandButtonText != null) m_expandButtonText.Text = m_isExpanded ? kHidePanelText : kShowPanelText;
    }

    public void SetBrush(BrushName name)
    {
        if (m_editor == null) return;
        m_editor.m_brushManager.SetBrush(name);
        // Find gives null when no item carries this brush, which clears the bar's highlight.
        m_brushBarView.SetSelected(m_brushBarView.m_items.Find(i => i.m_brushName == name));
    }

    public void OnBrushItemClick(EditorToolBrushItem item)
    {
        if (item.m_brushName != BrushName.None) SetBrush(item.m_brushName);
    }

    /// <summary>
    /// The bubble and property bars share one choice, so picking in one clears the other. The
    /// colour bar keeps its highlight.
    /// </summary>
    public void OnBubbleItemClick(EditorToolBubbleItem item)
    {
        m_bubbleBarView.SetSelected(item);
        m_propertyBarView.SetSelected(null);
        m_editor?.m_brushManager.SetBubbleDef(item.m_bubbleDef);
        SetBrush(BrushName.Paint);
    }

    public void OnPropertyItemClick(EditorToolPropertyItem item)
    {
        m_bubbleBarView.SetSelected(null);
        m_propertyBarView.SetSelected(item);
        m_editor?.m_brushManager.SetPropertyModify(item.m_bubblePropertyModify);
        SetBrush(BrushName.Paint);
        // A property is painted onto what the cover layer shows.
        m_editor?.SetHideCoverLayer(false);
    }

    public void OnColorItemClick(EditorToolColorItem item)
    {
        m_colorBarView.SetSelected(item);
        if (m_editor == null) return;
        m_editor.m_brushManager.SetColor(item.colorIndex);
        var current = m_editor.m_brushManager.GetCurrentBrushName();
        // A colour click keeps whichever colour brush is active: with SecondColor in hand only the
        // colour changes, while Paint or Copy gives way to PrimaryColor.
        if (current != BrushName.PrimaryColor && current != BrushName.SecondColor) SetBrush(BrushName.PrimaryColor);
    }

    /// <summary>
    /// The order matters: the colour click switches to PrimaryColor and the bubble click then
    /// switches to Paint, so the editor starts ready to paint. Reversed, it would start with a
    /// colour brush.
    /// </summary>
    public void SetupDefaultSelection()
    {
        if (m_colorBarView.m_items.Count > 0) OnColorItemClick(m_colorBarView.m_items[0]);
        if (m_bubbleBarView.m_items.Count > 0) OnBubbleItemClick(m_bubbleBarView.m_items[0]);
    }

    public void SetLevelName(string name)
    {
        if (m_curLevelNameLabel != null) m_curLevelNameLabel.Text = name;
    }

    public void SetStatus(string text)
    {
        if (m_statusLabel != null) m_statusLabel.Text = text;
    }

    /// <summary>The canvas height the panel takes from the bottom of the screen.</summary>
    public float GetContentHeight() => m_height + (m_transform != null ? m_transform.AnchoredPosition.y : 0f);

    public Vector2 GetTargetAnchoredPosition() => new(0, m_isExpanded ? m_expandedY : m_collapsedY);

    public void TogglePanelExpand()
    {
        if (!m_isExpanding) StartRoutine(ExpandCo());
    }

    /// <summary>
    /// Flips the state first and slides afterwards, since GetTargetAnchoredPosition reads
    /// m_isExpanded for the end point. Without a transform the state, the setting and the text
    /// still change.
    /// </summary>
    private IEnumerator ExpandCo()
    {
        m_isExpanding = true;
        yield return null;
        m_isExpanded = !m_isExpanded;
        Settings.SetInt(kPanelExpandKey, m_isExpanded ? 1 : 0);
        UpdateExpandText();
        var tr = m_transform;
        if (tr != null)
        {
            var tween = Tween.To(() => tr.AnchoredPosition, v => tr.AnchoredPosition = v, GetTargetAnchoredPosition(), kSlideSeconds);
            while (!tween.IsDone) yield return null;
            // Sets the exact resting place, whatever value the tween's last step left.
            tr.AnchoredPosition = GetTargetAnchoredPosition();
        }
        m_isExpanding = false;
    }
}
