/*
 * Shows the state of the win-streak event on screen: the pot of won items, the three visible
 * steps, the countdown to midnight and the level needed to join. The builders in
 * DorEdaTreasureWidgets create the objects, attach the behaviours and fill in their references,
 * and afterwards callers feed data through SetupItems, SetCount and SetState. No widget changes
 * the run; the pot and the step rewards arrive as arguments, while item worth and the required
 * level are read from DorEdaTreasureSystem. Longer animations are coroutines that wait on tweens,
 * and the behaviours check most references for null, so a partly wired widget skips the missing
 * piece.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik.DorEdaTreasureNS.UINS;

/// <summary>The pot's amount of one item kind.</summary>
public class DorEdaTreasureUI_CollectedItemUI : Behaviour
{
    public GameItemName.Name m_itemName;
    public Label? m_count;

    public void SetCount(int amount)
    {
        if (m_count != null) m_count.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", amount);
    }

    /// <summary>The amount of this widget's kind in a pot indexed by kind.</summary>
    public int AmountIn(GameItemValue?[]? pot)
    {
        // The pot array is indexed by the numeric value of the item kind, as DorEdaTreasureSystem
        // builds it. A missing pot, an empty slot or a kind outside the array counts as 0.
        int i = (int)m_itemName;
        return pot != null && i >= 0 && i < pot.Length && pot[i] != null ? pot[i]!.value : 0;
    }
}

/// <summary>The pop-up list of the pot with what it is worth.</summary>
public class DorEdaTreasureUI_CollectedItem_Preview : Behaviour
{
    public List<DorEdaTreasureUI_CollectedItemUI> m_items = new();
    public CanvasGroup? m_canvasGroup;
    public GameObject? m_contentGameObject;
    public GameObject? m_itemsGrid;
    public Label? m_valueLabel;
    /// <summary>
    /// Set from the start of Open or Close until its coroutine ends. While it is set, Open, Close
    /// and Toggle do nothing, so two animations never work on the same objects at once.
    /// </summary>
    [NonSerialized] public bool m_isOpeningOrClosing;
    public RectTransform? m_backgroundImage;
    [NonSerialized] public int m_openCount;
    /// <summary>
    /// Changes as soon as opening or closing begins, not when the animation ends;
    /// m_isOpeningOrClosing tells whether the change has finished.
    /// </summary>
    [NonSerialized] public bool m_isOpen;

    /// <summary>
    /// Hides the widgets of kinds the pot lacks and totals the worth of the rest. It only fills in
    /// content and does not open the list; a null pot hides every widget and shows a worth of 0.00.
    /// </summary>
    public void SetupItems(GameItemValue?[]? pot)
    {
        float worth = 0f;
        foreach (var item in m_items)
        {
            if (item == null) continue;
            int amount = item.AmountIn(pot);
            item.GameObject.SetActive(amount > 0);
            if (amount <= 0) continue;
            item.SetCount(amount);
            float weight = DorEdaTreasureSystem.GetPrize(item.m_itemName);
            // The coin weight is a price per 100 coins, while the other weights are per piece.
            // With a coin weight of 2, for example, 250 coins add 2 * 250 / 100 = 5.00, whereas 3
            // pieces of another kind with weight 2 add 6.00.
            worth += item.m_itemName == GameItemName.Name.Coin ? weight * amount / 100f : weight * amount;
        }
        if (m_valueLabel != null)
            m_valueLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} ${1:N2}", UiKit.Translate("Value", "Value"), worth);
    }

    public void Toggle()
    {
        if (m_isOpeningOrClosing) return;
        if (m_isOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (m_isOpeningOrClosing || m_isOpen) return;
        // BuildPreview leaves the object inactive, and CloseCo deactivates it again, so it is
        // switched on before the coroutine starts on it.
        GameObject.SetActive(true);
        m_isOpeningOrClosing = true;
        m_isOpen = true;
        m_openCount++;
        StartRoutine(OpenCo());
    }

    private IEnumerator OpenCo()
    {
        // The group is made transparent and its content hidden for one frame, so that the starting
        // layout is not seen before the growth begins.
        if (m_canvasGroup != null) m_canvasGroup.Alpha = 0f;
        if (m_itemsGrid != null) m_itemsGrid.SetActive(false);
        if (m_contentGameObject != null) m_contentGameObject.SetActive(false);
        // BuildPreview puts the lower anchor at zero, so an upper anchor of zero collapses the
        // anchored area into the lower left corner. The tween to one then stretches it over the
        // whole parent.
        if (m_backgroundImage != null) m_backgroundImage.AnchorMax = Vector2.zero;
        yield return null;
        if (m_canvasGroup != null) m_canvasGroup.Alpha = 1f;
        if (m_backgroundImage != null)
        {
            var grow = m_backgroundImage.DOAnchorMax(Vector2.one, 0.25f);
            while (!grow.IsDone) yield return null;
        }
        // The content appears only once the background has its full size, because it would
        // otherwise stand outside a background that is still growing.
        if (m_contentGameObject != null) m_contentGameObject.SetActive(true);
        if (m_itemsGrid != null) m_itemsGrid.SetActive(true);
        if (m_canvasGroup != null)
        {
            // The canvas group sits on the root, so this fade covers the background as well as the
            // newly shown content.
            m_canvasGroup.Alpha = 0f;
            var fade = m_canvasGroup.DOFade(1f, 0.15f);
            while (!fade.IsDone) yield return null;
        }
        m_isOpeningOrClosing = false;
    }

    public void Close()
    {
        // A close request during the opening is dropped, not queued; the caller has to ask again
        // once the opening is over.
        if (m_isOpeningOrClosing || !m_isOpen || !GameObject.ActiveInHierarchy) return;
        m_isOpeningOrClosing = true;
        m_isOpen = false;
        StartRoutine(CloseCo());
    }

    private IEnumerator CloseCo()
    {
        yield return null;
        // The flag is cleared before the object is deactivated, so the closed list is ready for
        // the next Open whatever deactivation does to a running coroutine.
        m_isOpeningOrClosing = false;
        GameObject.SetActive(false);
    }
}

/// <summary>The time left to the next local midnight, when the day's runs end.</summary>
public class DorEdaTreasureUI_Countdown : Behaviour
{
    public Label? m_label;
    [NonSerialized] public bool m_forceUpdate;

    /// <summary>
    /// Forces a refresh on the next Update, so a label shown again does not keep its old time until
    /// the next third frame.
    /// </summary>
    protected override void OnEnable() => m_forceUpdate = true;

    protected override void Update()
    {
        // The text shows whole seconds, so rebuilding it on every third frame is enough and saves
        // string work on the others.
        if (!m_forceUpdate && Time.FrameCount % 3 != 0) return;
        m_forceUpdate = false;
        if (m_label != null) m_label.Text = TimeToMidnight(Clock.Now);
    }

    public static string TimeToMidnight(DateTime now)
    {
        // Uses only the date and time passed in. For 21:05:30 the difference to the next day's
        // start is 02:54:30.
        var left = now.Date.AddDays(1) - now;
        // Hours come from TotalHours because at exactly midnight a full day is left: this gives
        // 24:00:00, where the Hours part alone would give 00.
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }
}

/// <summary>Fills the required number of passed levels into its label's translated text.</summary>
public class DorEdaTreasureUI_Label_LevelRequired : Behaviour
{
    public Label? m_label;
    public string m_key = "";
    public string m_english = "";

    private Action? m_onLanguageChanged;

    protected override void OnEnable()
    {
        // The delegate is created once and kept, so OnDisable removes the same handler that was
        // added here.
        m_onLanguageChanged ??= Localize;
        LanguageManager.s_onCurrentLanguageChangedEvent += m_onLanguageChanged;
        // Language changes are not heard while the widget is disabled, so the text is brought up
        // to date on each enable.
        Localize();
    }

    protected override void OnDisable()
    {
        if (m_onLanguageChanged != null) LanguageManager.s_onCurrentLanguageChangedEvent -= m_onLanguageChanged;
    }

    public void Localize()
    {
        if (m_label == null) return;
        string format = UiKit.Translate(m_key, m_english);
        // The number is 10 or 20, depending on the player's test group. A translation with a
        // malformed placeholder makes string.Format throw, and the raw text is then shown instead.
        try { m_label.Text = string.Format(CultureInfo.InvariantCulture, format, DorEdaTreasureSystem.GetLevelRequired()); }
        catch (FormatException) { m_label.Text = format; }
    }
}

/// <summary>One step of the streak bar: its reward, its number, and whether it is won and the last won.</summary>
public class DorEdaTreasureUI_LevelProgressBar_Item : Behaviour
{
    public Image? m_iconImage;
    public Label? m_countLabel;
    public Image? m_checkedImage;
    public Label? m_levelLabel;
    public Image? m_focusedLevelBackgrondImage;
    public Image? m_normalLevelBackgrondImage;
    [NonSerialized] public int m_level;

    /// <summary>
    /// A won step shows the check mark in place of its reward count. A null icon leaves the current
    /// sprite as it is.
    /// </summary>
    public void SetState(Sprite? icon, int count, bool ticked, bool focused, int level)
    {
        if (m_checkedImage != null) m_checkedImage.GameObject.SetActive(ticked);
        if (m_countLabel != null)
        {
            m_countLabel.GameObject.SetActive(!ticked);
            m_countLabel.Text = count.ToString(CultureInfo.InvariantCulture);
        }
        if (m_levelLabel != null) m_levelLabel.Text = level.ToString(CultureInfo.InvariantCulture);
        if (icon != null && m_iconImage != null) m_iconImage.Sprite = icon;
        SetFocused(focused);
        m_level = level;
    }

    public void SetFocused(bool focused)
    {
        if (m_focusedLevelBackgrondImage != null)
        {
            m_focusedLevelBackgrondImage.GameObject.SetActive(focused);
            // LevelUpCo leaves the plain background enlarged at 1.2 when it hides it, so both
            // scales are reset here before the cell is used for another state.
            m_focusedLevelBackgrondImage.Transform.LocalScale = Vector3.one;
        }
        if (m_normalLevelBackgrondImage != null)
        {
            m_normalLevelBackgrondImage.GameObject.SetActive(!focused);
            m_normalLevelBackgrondImage.Transform.LocalScale = Vector3.one;
        }
    }

    public bool IsFocusedState() => m_focusedLevelBackgrondImage != null && m_focusedLevelBackgrondImage.GameObject.ActiveSelf;

    /// <summary>Turns the step into a won one: the plain number swells and gives way to the focused one.</summary>
    public IEnumerator LevelUpCo()
    {
        // Ends in the same look as SetState with ticked and focused both true, but leaves m_level
        // and the texts untouched. Each tween is awaited, so the two backgrounds follow one
        // another for about half a second in total.
        yield return null;
        if (m_normalLevelBackgrondImage != null)
        {
            var swell = m_normalLevelBackgrondImage.Transform.DOScale(1.2f, 0.25f);
            while (!swell.IsDone) yield return null;
            m_normalLevelBackgrondImage.GameObject.SetActive(false);
        }
        if (m_focusedLevelBackgrondImage != null)
        {
            m_focusedLevelBackgrondImage.GameObject.SetActive(true);
            m_focusedLevelBackgrondImage.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
            var settle = m_focusedLevelBackgrondImage.Transform.DOScale(1f, 0.25f);
            while (!settle.IsDone) yield return null;
        }
        if (m_countLabel != null) m_countLabel.GameObject.SetActive(false);
        if (m_checkedImage != null) m_checkedImage.GameObject.SetActive(true);
    }
}

/// <summary>The three steps of the run around the streak: the last won step first, then the next two.</summary>
public class DorEdaTreasureUI_LevelProgressBar : Behaviour
{
    public Image? m_fillImage;
    public List<DorEdaTreasureUI_LevelProgressBar_Item> m_rewardItems = new();
    public GameItemIconManager? m_iconManager;

    /// <summary>The first step shown (0-based), as last set.</summary>
    [NonSerialized] public int m_startStep;

    public void SetState(int streak, List<RewardItem>? steps)
    {
        steps ??= new List<RewardItem>();
        int n = steps.Count;
        // Index of the last won step, or -1 when nothing is won yet.
        int f = streak - 1;
        // The window starts at the last won step but stops early enough to stay full. With 10
        // steps, streak 0 gives start 0 (steps 1 to 3), streak 4 gives 3 (steps 4 to 6) and streak
        // 10 gives 7 (steps 8 to 10). With fewer than three steps, n - 3 is negative and the outer
        // Max keeps the start at 0.
        int start = Math.Max(0, Math.Min(n - 3, Math.Max(f, 0)));
        m_startStep = start;
        for (int i = 0; i < m_rewardItems.Count && i < 3; i++)
        {
            var item = m_rewardItems[i];
            if (item == null) continue;
            int s = start + i;
            var reward = s >= 0 && s < n ? steps[s] : null;
            // Cells beyond the end of the list are hidden, so a null or empty list hides all of
            // them.
            item.GameObject.SetActive(reward != null);
            if (reward == null) continue;
            item.SetState(IconOf(reward.itemName), reward.value, s <= f, s == f, s + 1);
        }
        // Each gap between cells is half of the bar. The fill is normally 0 because the window
        // starts at the last won step; only near the end does it grow, as with 10 steps, where
        // streak 9 gives 0.5 and streak 10 gives 1. Streak 0 would give -0.5 and is clamped to 0.
        if (m_fillImage != null && m_fillImage.Type == ImageType.Filled && m_fillImage.FillMethod == FillMethod.Horizontal)
            m_fillImage.FillAmount = Math.Clamp((f - start) * 0.5f, 0f, 1f);
    }

    /// <summary>
    /// The built-in art is used only when no icon manager is set. A manager without an icon for the
    /// kind gives null, and the cell then keeps its sprite.
    /// </summary>
    private Sprite? IconOf(GameItemName.Name kind) => m_iconManager != null ? m_iconManager.GetIcon(kind)?.icon : PanelArt.ItemIcon(kind);

    public DorEdaTreasureUI_LevelProgressBar_Item? GetFocusItem() => m_rewardItems.Find(i => i != null && i.IsFocusedState());

    /// <summary>
    /// Levels are 1-based here, as SetState stores them, so the step at index 3 is found as level
    /// 4.
    /// </summary>
    public DorEdaTreasureUI_LevelProgressBar_Item? GetItemOfLevel(int level) => m_rewardItems.Find(i => i != null && i.m_level == level);

    /// <summary>
    /// Animates within the cells already shown and does not move the window. With 10 steps and
    /// streak 3 the bar shows steps 3 to 5, so winning step 4 moves the fill to 0.5; a later
    /// SetState(4) shifts the window to steps 4 to 6. Without a target cell, only the old focus is
    /// removed.
    /// </summary>
    public IEnumerator LevelUpAnimationCo(DorEdaTreasureUI_LevelProgressBar_Item? from, DorEdaTreasureUI_LevelProgressBar_Item? to)
    {
        yield return null;
        if (from != null) from.SetFocused(false);
        if (to == null) yield break;
        if (m_fillImage != null)
        {
            var fill = m_fillImage;
            // The target uses the cell's place in m_rewardItems: 0, 0.5 or 1 for the three cells.
            // The tween is not awaited, so the fill moves while the cell's own animation starts
            // 0.15 seconds later.
            Tween.To(() => fill.FillAmount, v => fill.FillAmount = v, m_rewardItems.IndexOf(to) * 0.5f, 0.5f);
        }
        yield return new WaitSeconds(0.15f);
        yield return to.LevelUpCo();
    }
}

/// <summary>Builds the event's widgets with the kit, for the map bar, the panels and the win and lose blocks.</summary>
public static class DorEdaTreasureWidgets
{
    public static readonly Color kIce = Color.Hex("#8FD8FF");
    public static readonly Color kIceDeep = Color.Hex("#2C8FD6");
    public static readonly Color kFrost = Color.Hex("#E8F8FF");

    /// <summary>The kinds a pot can hold, in display order.</summary>
    public static readonly GameItemName.Name[] kPotKinds =
    {
        GameItemName.Name.Coin, GameItemName.Name.Bomb, GameItemName.Name.Rainbow, GameItemName.Name.Fireball,
        GameItemName.Name.Lightning, GameItemName.Name.AddBubble, GameItemName.Name.SuperShooter, GameItemName.Name.FireElf,
    };

    /// <summary>The three-step bar: a track with its fill behind three round steps, each with its reward.</summary>
    public static DorEdaTreasureUI_LevelProgressBar BuildProgressBar(UiKit ui, float width = 420f, float height = 120f)
    {
        var root = ui.Box("ProgressBar", width, height);
        var bar = root.GameObject.AddComponent<DorEdaTreasureUI_LevelProgressBar>();
        float step = width / 3f;
        ui.Under(root, () =>
        {
            // The track is one step shorter than the bar, so it runs from the centre of the first
            // cell to the centre of the last. At width 420 a step is 140, the track is 280 and the
            // cells are centred at -140, 0 and 140.
            var track = ui.ImageAt("Track", PanelArt.BarFill(), width - step, 18, new Vector2(0, 8));
            track.Color = new Color(1f, 1f, 1f, 0.55f);
            var fill = ui.ImageAt("Fill", PanelArt.BarFill(), width - step, 18, new Vector2(0, 8));
            fill.Color = kIceDeep;
            // SetState updates the fill amount only for a horizontally filled image, so both this
            // type and the method below are needed.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            bar.m_fillImage = fill;
            for (int i = 0; i < 3; i++)
            {
                var cell = UiKit.Pin(ui.Box("Step" + i, step, height), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * step, 0));
                var item = cell.GameObject.AddComponent<DorEdaTreasureUI_LevelProgressBar_Item>();
                ui.Under(cell, () =>
                {
                    var normal = ui.ImageAt("Normal", PanelArt.Disc(), 62, 62, new Vector2(0, 8));
                    normal.Color = Color.Hex("#B9D9EE");
                    var focused = ui.ImageAt("Focused", PanelArt.Disc(), 70, 70, new Vector2(0, 8));
                    focused.Color = Color.Hex("#FFC933");
                    item.m_normalLevelBackgrondImage = normal;
                    item.m_focusedLevelBackgrondImage = focused;
                    item.m_levelLabel = ui.OutlinedAt("Level", "1", 34, new Vector2(60, 50), new Vector2(0, 8));
                    item.m_iconImage = ui.ImageAt("Icon", PanelArt.Coin(), 46, 46, new Vector2(-22, -38));
                    item.m_countLabel = ui.TextAt("Count", "0", 28, UiKit.DarkText, new Vector2(80, 36), new Vector2(26, -38), TextAnchor.MiddleLeft);
                    item.m_checkedImage = ui.ImageAt("Check", PanelArt.Check(), 40, 40, new Vector2(24, -38));
                });
                // Cells must be added from left to right, because the list index decides which
                // step a cell shows and how far the fill reaches.
                bar.m_rewardItems.Add(item);
            }
        });
        return bar;
    }

    /// <summary>One pot widget: the kind's icon and its amount.</summary>
    public static DorEdaTreasureUI_CollectedItemUI BuildCollectedItem(UiKit ui, GameItemName.Name kind, float size = 130f, Color? textColor = null)
    {
        var box = ui.Box("Item_" + kind, size, size);
        var item = box.GameObject.AddComponent<DorEdaTreasureUI_CollectedItemUI>();
        // The kind decides which pot slot AmountIn reads and which price SetupItems applies.
        item.m_itemName = kind;
        ui.Under(box, () =>
        {
            ui.ImageAt("Icon", PanelArt.ItemIcon(kind), size * 0.7f, size * 0.7f, new Vector2(0, size * 0.1f));
            item.m_count = textColor is { } c
                ? ui.TextAt("Count", "x0", size * 0.28f, c, new Vector2(size * 1.2f, size * 0.34f), new Vector2(0, -size * 0.36f))
                : ui.OutlinedAt("Count", "x0", size * 0.28f, new Vector2(size * 1.2f, size * 0.34f), new Vector2(0, -size * 0.36f));
        });
        return item;
    }

    /// <summary>A grid of one pot widget per kind.</summary>
    public static GridLayoutGroup BuildPotGrid(UiKit ui, List<DorEdaTreasureUI_CollectedItemUI> into, float width, float cell = 130f, int columns = 4)
    {
        var rt = ui.NewRect("Items");
        var grid = rt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(cell, cell);
        grid.Spacing = new Vector2(24, 20);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        // The height is that of two rows with one gap of 20, which fits the eight pot kinds in the
        // default four columns. In the preview, four cells of 110 with three gaps of 24 need 512
        // of the 520 available.
        rt.SizeDelta = new Vector2(width, cell * 2 + 20);
        UiKit.Fit(rt, false, true);
        ui.Under(rt, () =>
        {
            // Widgets are appended to the caller's list, which is not cleared first.
            foreach (var kind in kPotKinds) into.Add(BuildCollectedItem(ui, kind, cell));
        });
        return grid;
    }

    /// <summary>The pot's pop-up list with its worth, hidden until opened.</summary>
    public static DorEdaTreasureUI_CollectedItem_Preview BuildPreview(UiKit ui, float width = 560f)
    {
        var root = ui.Box("Preview", width, 330);
        var preview = root.GameObject.AddComponent<DorEdaTreasureUI_CollectedItem_Preview>();
        preview.m_canvasGroup = root.GameObject.AddComponent<CanvasGroup>();
        ui.Under(root, () =>
        {
            var bg = UiKit.Fill(ui.Image("Background", PanelArt.RoundedPanel(Color.Hex("#FFFFFF"), kFrost, 40, rim: Color.Hex("#9CCDEB")), width, 330));
            // Pins the lower left corner; OpenCo animates only the upper anchor, so this one has
            // to be zero for the growth to start from nothing.
            bg.RectTransform.AnchorMin = Vector2.zero;
            preview.m_backgroundImage = bg.RectTransform;
            var content = ui.Column("Content", 8, () =>
            {
                preview.m_valueLabel = ui.Text("Value", "", 40, UiKit.DarkText, width - 40, 56);
                var grid = BuildPotGrid(ui, preview.m_items, width - 40, 110);
                preview.m_itemsGrid = grid.GameObject;
                // BuildPotGrid passes no text colour, so the counts are made as outlined labels;
                // they are recoloured dark here for the light background.
                foreach (var i in preview.m_items) if (i.m_count != null) i.m_count.Color = UiKit.DarkText;
            }, padding: new RectOffset(0, 0, 16, 16));
            UiKit.Pin(content, new Vector2(0.5f, 0.5f), Vector2.zero);
            preview.m_contentGameObject = content.GameObject;
        });
        root.GameObject.SetActive(false);
        return preview;
    }

    /// <summary>The countdown label to midnight.</summary>
    public static DorEdaTreasureUI_Countdown BuildCountdown(UiKit ui, float fontSize, Color color, float width = 260f)
    {
        // The zeros are only a placeholder until the first Update writes the real time.
        var label = ui.Text("Countdown", "00:00:00", fontSize, color, width, fontSize * 1.3f);
        var countdown = label.GameObject.AddComponent<DorEdaTreasureUI_Countdown>();
        countdown.m_label = label;
        return countdown;
    }

    /// <summary>A label that names the required number of passed levels.</summary>
    public static DorEdaTreasureUI_Label_LevelRequired BuildLevelRequired(UiKit ui, float fontSize, Color color, float width, float height)
    {
        var label = ui.Text("LevelRequired", "", fontSize, color, width, height);
        var required = label.GameObject.AddComponent<DorEdaTreasureUI_Label_LevelRequired>();
        required.m_label = label;
        required.m_key = "DorEdaTreasure_LevelRequired";
        // Handed to Translate along with the key. The {0} is where Localize puts the required
        // level, so a changed text must keep it for the number to appear.
        required.m_english = "Pass level {0} to join!";
        return required;
    }
}
