/*
 * Builds a developer panel as a template and runs it while it is up. Register hands Build to
 * Templates; Build creates the object tree, stores each control in a field of the DebugPanel and
 * fills the page, tab and feature-group arrays that later calls index. Start then binds the
 * platform, date, restart, feature and tab controls, moves the diagnostic text to the enclosing
 * UIPanel and opens the first page, while the cheat and reset buttons stay exposed as fields for a
 * caller to bind. Update refreshes the date label and the diagnostic text. Switching a page or a
 * feature group changes which objects are active and then asks the enclosing LevelSettingPanel to
 * lay itself out again.
 */
using System.Globalization;
using System.Text;
using Tavik.Engine;

namespace Tavik;

/// <summary>A two-state button: a click flips it, and its label reads the name and the state.</summary>
public sealed class DebugToggle : Behaviour
{
    /// <summary>
    /// Read once in Awake, so it must be set before the object wakes; a button assigned later gets
    /// no click listener.
    /// </summary>
    public Button? m_button;
    public Label? m_label;
    public string m_caption = "";
    /// <summary>
    /// Fires only on a real change, after the state and the label already hold the new value.
    /// </summary>
    public readonly UiEvent<bool> m_onValueChanged = new();
    private bool m_isOn;

    public bool isOn
    {
        get => m_isOn;
        set
        {
            // Setting the value it already has does nothing, so a listener that writes the same
            // state back cannot start a loop.
            if (m_isOn == value) return;
            m_isOn = value;
            Draw();
            m_onValueChanged.Invoke(value);
        }
    }

    protected override void Awake()
    {
        // The click goes through the property, so it redraws and notifies in the same way as a
        // change made from code.
        if (m_button != null) m_button.OnClick.AddListener(() => isOn = !isOn);
        Draw();
    }

    /// <summary>
    /// The caption "Offline" with the state on gives "Offline: ON". Changing m_caption alone does
    /// not redraw; call this afterwards.
    /// </summary>
    public void Draw()
    {
        if (m_label != null) m_label.Text = m_caption + (m_isOn ? ": ON" : ": OFF");
    }
}

/// <summary>A button of the developer panel's Features page: a click runs the action it names.</summary>
public sealed class DeveloperActionButton : Behaviour
{
    /// <summary>
    /// The group and the label together are the key by which the action is found.
    /// </summary>
    public string m_group = "";
    public string m_label = "";

    /// <summary>
    /// Looked up anew on each read and not kept, so a click runs whatever entry the key names at
    /// that moment; with no entry the click does nothing.
    /// </summary>
    public DeveloperActions.Entry? Action => DeveloperActions.Get(m_group, m_label);

    protected override void Awake()
    {
        // The button is expected on this same object, which is where BuildFeatures adds this
        // component. The key is read at the click and not here, so BuildFeatures may fill it in
        // after adding the component.
        var button = GetComponent<Button>();
        if (button != null) button.OnClick.AddListener(() => Action?.Run());
    }
}

/// <summary>The developer panel the settings panel loads while the developer mode is on: cheats and resets
/// (bound by the settings panel), jumps to levels, the desktop platform's test switches, the game's date and
/// a restart, one page at a time. While it is up, a column of diagnostic lines shows at the top left of the screen.</summary>
public sealed class DebugPanel : Behaviour
{
    /// <summary>
    /// The key under which Register files the template; whoever loads the panel must use the same
    /// one.
    /// </summary>
    public const string TemplatePath = "DebugPanel";
    public const float kWidth = 840f;
    /// <summary>
    /// Three buttons of this width, as Grid puts in a row, take 792 of the 840 units of kWidth and
    /// leave 48 for the gaps. Widening them or adding a fourth column breaks that sum.
    /// </summary>
    public static readonly Vector2 kButtonSize = new(264, 84);
    public static readonly Vector2 kInputSize = new(200, 84);
    /// <summary>
    /// Five tabs take 780 of the 840 units and leave 60 for the gaps, so a sixth tab needs narrower
    /// ones.
    /// </summary>
    private const float kTabWidth = 156f;
    private const float kTabFont = 0.28f;

    /// <summary>
    /// Build assigns the controls from here to m_mask. This class adds no listeners to these
    /// buttons or to the quality toggle; it only reads the two level inputs, through the getters
    /// below.
    /// </summary>
    public Button? m_unlockAllLevelButton;
    public Button? m_addCoinButton;
    public Button? m_resetLivesButton;
    public Button? m_clearTodayButton;
    public Button? m_moveBackCheckInDayButton;
    public Button? m_startDebugLevelButton;
    public Button? m_showAdButton;
    public DebugToggle? m_highQualityToggle;
    public Button? m_clearTutorialButton;
    public Button? m_addStarButton;
    public Button? m_add3StarToPiggyBankButton;
    public Button? m_clearSpecialLevelOfferButton;
    public TextInputField? m_levelNameInput;
    public Button? m_jumpToLevelButton;
    public Button? m_resetGoldPassActivityButton;
    public Button? m_addCollectionButton;
    public Button? m_playAddStarAnimationButton;
    public Button? m_lockPreWarBoosterButton;
    public Button? m_cleanCoinButton;
    public TextInputField? m_setLevelNameInput;
    public Button? m_setLevelButton;
    public Button? m_openEditorButton;
    public Button? m_resetRateButton;
    public Button? m_rateButton;
    public Button? m_openChestButton;
    public Button? m_resetDorEdaTreasureButton;
    public Button? m_resetEndlessTreasureButton;
    public Button? m_saveToCloudButton;
    public Button? m_showAdDebugButton;
    public Button? m_addGemButton;
    public Button? m_resetRedudSkinButton;
    /// <summary>
    /// Build leaves it disabled and Start enables it.
    /// </summary>
    public RectMask2D? m_mask;

    // The desktop's own controls.
    public DebugToggle? m_offlineToggle;
    public DebugToggle? m_videoAvailableToggle;
    public Button? m_videoScriptButton;
    public Button? m_storeAnswerButton;
    public Button? m_storeInitButton;
    public Button? m_cloudSignInButton;
    public Button? m_dateBackButton;
    public Button? m_dateForwardButton;
    public Button? m_dateResetButton;
    public Label? m_dateLabel;
    public DebugToggle? m_autoRunToggle;
    public Button? m_restartButton;
    public Label? m_overlay;

    /// <summary>
    /// Kept between frames and cleared before use, so the diagnostic text does not need a new
    /// builder on each Update.
    /// </summary>
    private readonly StringBuilder m_lines = new();

    /// <summary>
    /// Gives 0 for an empty or unreadable field, so the caller cannot tell that from a typed 0.
    /// </summary>
    public int GetJumpToLevelName() => ReadInt(m_levelNameInput);

    public int GetSetToLevelName() => ReadInt(m_setLevelNameInput);

    /// <summary>
    /// Parses the same way in every locale. "12" gives 12 and "-3" gives -3, so negative numbers do
    /// reach the caller; an empty text, letters or a number too large for an int give 0, as does a
    /// missing field.
    /// </summary>
    private static int ReadInt(TextInputField? input) =>
        input != null && int.TryParse(input.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    protected override void Start()
    {
        if (m_mask != null) m_mask.Enabled = true;
        BindPlatformSwitches();
        BindDate();
        if (m_autoRunToggle != null)
        {
            // The toggle takes over the current mode before its listener is added, so opening the
            // panel does not itself start or stop a run.
            m_autoRunToggle.isOn = App.s_autoLoadLevelTestMode;
            var auto = GameObject.AddComponent<AutoRunLevel>();
            // ToggleRun is not told which state is wanted, so it is called only when the toggle
            // and the mode disagree; otherwise a toggle that already matches would flip the mode
            // away from it.
            m_autoRunToggle.m_onValueChanged.AddListener(on => { if (on != App.s_autoLoadLevelTestMode) auto.ToggleRun(); });
        }
        // The manager is looked for at the click, not at binding, so it may come into being after
        // the panel.
        if (m_restartButton != null)
            m_restartButton.OnClick.AddListener(() => { if (AppRestartManager.instanceExists) AppRestartManager.Instance.RestartApp(); });
        PlaceOverlay();
        // Comes before ShowPage(0), whose layout request then sees one feature group active and
        // the other pages hidden.
        BindFeatures();
        for (int i = 0; i < m_tabs.Length; i++)
        {
            // Each listener needs its own copy: the loop variable is shared by the closures and
            // would equal m_tabs.Length by the time a tab is clicked.
            int page = i;
            if (m_tabs[i] != null) m_tabs[i].OnClick.AddListener(() => ShowPage(page));
        }
        ShowPage(0);
    }

    // ---- desktop platform switches ----

    private static DesktopPlatformOptions Options => DesktopPlatformOptions.Current;

    /// <summary>
    /// Both toggles copy their option before they get a listener, so opening the panel writes
    /// nothing back. Later changes go straight into the current options object, which is fetched
    /// anew at each access.
    /// </summary>
    private void BindPlatformSwitches()
    {
        if (m_offlineToggle != null)
        {
            m_offlineToggle.isOn = Options.Offline;
            m_offlineToggle.m_onValueChanged.AddListener(on => Options.Offline = on);
        }
        if (m_videoAvailableToggle != null)
        {
            m_videoAvailableToggle.isOn = Options.VideoAvailable;
            m_videoAvailableToggle.m_onValueChanged.AddListener(on => Options.VideoAvailable = on);
        }
        // The getter and setter are passed as lambdas so that the button works on the live option
        // and not on a value copied at binding.
        BindCycle(m_videoScriptButton, "Video", () => Options.VideoScript, v => Options.VideoScript = v);
        BindCycle(m_storeAnswerButton, "Store", () => Options.StoreAnswer, v => Options.StoreAnswer = v);
        BindCycle(m_storeInitButton, "Store init", () => Options.StoreInit, v => Options.StoreInit = v);
        BindCycle(m_cloudSignInButton, "Cloud", () => Options.CloudSignIn, v => Options.CloudSignIn = v);
    }

    /// <summary>A button that steps a switch through its values, its label reading the current one.</summary>
    private static void BindCycle<T>(Button? button, string caption, Func<T> get, Action<T> set) where T : struct, Enum
    {
        // A control that was not built is skipped, so the caller need not test for it.
        if (button == null) return;
        var label = button.GetComponentInChildren<Label>();
        void Draw()
        {
            if (label != null) label.Text = caption + ": " + get();
        }
        Draw();
        button.OnClick.AddListener(() =>
        {
            // Steps in the order of Enum.GetValues and wraps: with three values, index 2 leads to
            // 3 % 3 = 0. A value that is not among them has index -1, which leads to the first
            // one.
            var values = Enum.GetValues<T>();
            int i = Array.IndexOf(values, get());
            set(values[(i + 1) % values.Length]);
            // Reads the option back instead of reusing the value just passed in, so the log and
            // the label show what the option really holds.
            Log.Info("DebugPanel: {0} {1}", caption, get());
            Draw();
        });
    }

    // ---- the game's date ----

    private void BindDate()
    {
        // The offset is read at the click, so repeated clicks add up: from 0, two clicks give -2.
        // The reset button passes 0.
        if (m_dateBackButton != null) m_dateBackButton.OnClick.AddListener(() => DeveloperDate.SetOffsetDays(DeveloperDate.OffsetDays - 1));
        if (m_dateForwardButton != null) m_dateForwardButton.OnClick.AddListener(() => DeveloperDate.SetOffsetDays(DeveloperDate.OffsetDays + 1));
        if (m_dateResetButton != null) m_dateResetButton.OnClick.AddListener(() => DeveloperDate.SetOffsetDays(0));
    }

    protected override void Update()
    {
        // Polled in each Update and not driven by the buttons, so the label also follows midnight
        // and offset changes made elsewhere.
        if (m_dateLabel != null)
        {
            int days = DeveloperDate.OffsetDays;
            // An offset of 3 adds " (+3 d)", one of -2 adds " (-2 d)", and 0 adds nothing.
            string text = Clock.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + (days == 0 ? "" : " (" + days.ToString("+0;-0", CultureInfo.InvariantCulture) + " d)");
            // The text is assigned only when it differs, so an unchanged date does not touch the
            // label.
            if (m_dateLabel.Text != text) m_dateLabel.Text = text;
        }
        DrawOverlay();
    }

    // ---- the diagnostic lines ----

    /// <summary>The lines sit over the whole screen, outside the dialog's window.</summary>
    private void PlaceOverlay()
    {
        // Without an overlay or an enclosing UIPanel nothing moves, and the text stays under the
        // panel's own root.
        if (m_overlay == null) return;
        var panel = GetComponentInParent<UIPanel>();
        if (panel == null) return;
        var rt = m_overlay.RectTransform;
        // From here on the text is no longer a child of this object, so switching pages or this
        // object on and off does not reach it; DrawOverlay sets its visibility.
        rt.SetParent(panel.Transform, false);
        rt.Place(new Vector2(0f, 1f), new Vector2(1000, 760), new Vector2(24, -24), new Vector2(0f, 1f));
    }

    private void DrawOverlay()
    {
        if (m_overlay == null) return;
        // Visibility follows this flag on each Update, whichever page is open.
        bool shown = TavikRW.s_isGiven;
        if (m_overlay.GameObject.ActiveSelf != shown) m_overlay.GameObject.SetActive(shown);
        // Leaves before any value is gathered, so a hidden overlay costs only the flag test.
        if (!shown) return;
        var online = OnlineParamManager.Instance;
        var b = m_lines.Clear();
        // Four line breaks put the first value on the fifth line.
        b.Append("\n\n\n").Append('\n');
        // The Chinese captions read, in order: country code, revival by in-app purchase allowed,
        // Firebase in use, ads removed, any in-app purchase removes ads, level GUID and, on the
        // last line, level selection.
        b.Append("国家码: ").Append(online.m_countryCode).Append('\n');
        b.Append("CountryReviveCode: ").Append(online.m_countryReviveCode).Append('\n');
        b.Append("可以使用内购复活: ").Append(online.m_canReviveWithIap).Append('\n');
        b.Append("使用FireBase: ").Append(TavikAnalytics.Instance.HasFirebase()).Append('\n');
        b.Append("移除广告: ").Append(AdRemoveHelper.s_isAdRemoved).Append('\n');
        b.Append("任何内购移除广告: ").Append(OnlineParamManager.s_isAnyIapRemoveAd).Append('\n');
        // Outside a level there may be no manager; the line then stays with an empty value, so the
        // lines below keep their places.
        b.Append("关卡GUID: ").Append(LevelManager.instanceExists ? LevelManager.Instance.m_guid : "").Append('\n');
        b.Append("Banner Height: ").Append(PlatformSupport.Instance.GetBannerHeight().ToString(CultureInfo.InvariantCulture)).Append('\n');
        b.Append(string.Format(CultureInfo.InvariantCulture, "dpi:{0}", Screen.Dpi)).Append('\n');
        b.Append(string.Format(CultureInfo.InvariantCulture, "Screen: Width:{0}   Height:{1}", Screen.Width, Screen.Height)).Append('\n');
        b.Append(string.Format(CultureInfo.InvariantCulture, "Screen resolution: Width:{0}", Screen.Width)).Append('\n');
        // Shows 0 when no remote configuration exists, the same as a configured 0.
        int coinLater = TavikRemoteConfig.instanceExists ? TavikRemoteConfig.Instance.m_unlockCoinToPlayLater : 0;
        b.Append(string.Format(CultureInfo.InvariantCulture, "UnlockCoinToPlayLaterValue:{0}", coinLater)).Append('\n');
        // Only tells online from offline: the local-network wording appears for any kind of
        // connection.
        b.Append(string.Format(CultureInfo.InvariantCulture, "Internet Reachability:{0}", NetworkHelper.HasInternet() ? "ReachableViaLocalAreaNetwork" : "NotReachable")).Append('\n');
        b.Append(string.Format(CultureInfo.InvariantCulture, "关卡选择:{0}", GameStorage.GetData().levelBundleSelection));
        string text = b.ToString();
        // The text is rebuilt on each Update but handed to the label only when a value has
        // changed.
        if (m_overlay.Text != text) m_overlay.Text = text;
    }

    // ---- the template ----

    public static void Register()
    {
        // May be called repeatedly; once the path is registered, further calls do nothing.
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    /// <summary>
    /// Creates and wires the objects but binds no panel listeners; that waits for Start, which
    /// relies on the fields filled here.
    /// </summary>
    private static GameObject Build()
    {
        var root = UIObjects.Create("DebugPanel");
        var rrt = (RectTransform)root.Transform;
        rrt.SizeDelta = new Vector2(kWidth, 100);
        var p = root.AddComponent<DebugPanel>();
        root.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.25f, 0.12f);
        p.m_mask = root.AddComponent<RectMask2D>();
        p.m_mask.Enabled = false;
        var column = root.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 14;
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.Padding = new RectOffset(0, 0, 10, 20);
        UiKit.Fit(rrt, horizontal: false, vertical: true);
        var ui = new UiKit(rrt);
        ui.BodyText("Title", "Developer", 40, kWidth, 50);
        // One page at a time, so the settings window stays on the screen.
        var pages = new RectTransform[5];
        // Tabs and pages are paired by index: tab 2 opens pages[2]. A new page needs both arrays
        // enlarged and the same index in each.
        var tabs = new Button[5];
        ui.Row("Tabs", 12, () =>
        {
            tabs[0] = Button(ui, "CheatsTab", "Cheats", UiKit.Grey, kTabWidth, kTabFont);
            tabs[1] = Button(ui, "PlatformTab", "Platform", UiKit.Grey, kTabWidth, kTabFont);
            tabs[2] = Button(ui, "DateTab", "Date & app", UiKit.Grey, kTabWidth, kTabFont);
            tabs[3] = Button(ui, "FeaturesTab", "Features", UiKit.Grey, kTabWidth, kTabFont);
            tabs[4] = Button(ui, "ResetsTab", "Resets", UiKit.Grey, kTabWidth, kTabFont);
        });
        pages[0] = ui.Column("CheatsPage", 12, () =>
        {
            ui.Row("Levels", 12, () =>
            {
                p.m_levelNameInput = TextInputField.Build(ui, "JumpToInput", "index", kInputSize.x, kInputSize.y, TextInputField.ContentType.IntegerNumber);
                p.m_jumpToLevelButton = Button(ui, "JumpToLevel", "Jump", UiKit.Blue, 190);
                p.m_setLevelNameInput = TextInputField.Build(ui, "SetLevelInput", "level", kInputSize.x, kInputSize.y, TextInputField.ContentType.IntegerNumber);
                p.m_setLevelButton = Button(ui, "SetLevel", "Set", UiKit.Orange, 190);
            });
            // Each cell creates its control and stores it in a field when Grid runs it. Their
            // order sets the positions, three to a row, so these nine fill three rows.
            Grid(ui, "Cheats",
                () => p.m_unlockAllLevelButton = Button(ui, "UnlockAllLevel", "Unlock all", UiKit.Green),
                () => p.m_addCoinButton = Button(ui, "AddCoin", "+1000 coins", UiKit.Orange),
                () => p.m_addGemButton = Button(ui, "AddGem", "+1000 gems", UiKit.Purple),
                () => p.m_cleanCoinButton = Button(ui, "CleanCoin", "Coins to 0", UiKit.Grey),
                () => p.m_resetLivesButton = Button(ui, "ResetLives", "Reset lives", UiKit.Red),
                () => p.m_lockPreWarBoosterButton = Button(ui, "LockPreWarBooster", "Lock pre-game", UiKit.Grey),
                () => p.m_showAdDebugButton = Button(ui, "ShowAdDebug", "Ad debug view", UiKit.Blue),
                () => p.m_highQualityToggle = Toggle(ui, "HighQuality", "Quality", UiKit.Purple),
                () => p.m_autoRunToggle = Toggle(ui, "AutoRun", "Auto run", UiKit.Green));
        });
        pages[1] = ui.Column("PlatformPage", 12, () =>
        {
            ui.BodyText("PlatformTitle", "Desktop stand-ins", 38, kWidth, 54);
            // Seven cells give rows of three, three and one. The captions are only starting texts:
            // Start adds the current value to those of the cycle buttons it binds.
            Grid(ui, "Platform",
                () => p.m_offlineToggle = Toggle(ui, "Offline", "Offline", UiKit.Red),
                () => p.m_videoAvailableToggle = Toggle(ui, "VideoAvailable", "Videos", UiKit.Blue),
                () => p.m_videoScriptButton = Button(ui, "VideoScript", "Video", UiKit.Blue, fontScale: 0.3f),
                () => p.m_storeAnswerButton = Button(ui, "StoreAnswer", "Store", UiKit.Orange, fontScale: 0.3f),
                () => p.m_storeInitButton = Button(ui, "StoreInit", "Store init", UiKit.Orange, fontScale: 0.3f),
                () => p.m_cloudSignInButton = Button(ui, "CloudSignIn", "Cloud", UiKit.Purple, fontScale: 0.3f),
                () => p.m_saveToCloudButton = Button(ui, "SaveToCloud", UiKit.Tr("CloudSave", "Cloud save"), UiKit.Purple, fontScale: 0.3f));
        });
        pages[2] = ui.Column("DatePage", 12, () =>
        {
            ui.BodyText("DateTitle", "Game date", 38, kWidth, 54);
            ui.Row("Date", 12, () =>
            {
                p.m_dateBackButton = Button(ui, "DateBack", "-1 day", UiKit.Blue, 180);
                // Built empty; the first Update writes the date.
                p.m_dateLabel = ui.BodyText("DateLabel", "", 36, 260, kButtonSize.y);
                p.m_dateForwardButton = Button(ui, "DateForward", "+1 day", UiKit.Blue, 180);
                p.m_dateResetButton = Button(ui, "DateReset", "Today", UiKit.Grey, 170);
            });
            p.m_restartButton = Button(ui, "Restart", "Restart the app", UiKit.Red, 420);
            ui.BodyText("FlowsTitle", "Map flows", 38, kWidth, 54);
            Grid(ui, "Flows",
                () => p.m_rateButton = Button(ui, "Rate", "Rate", UiKit.Orange, fontScale: 0.3f),
                () => p.m_openEditorButton = Button(ui, "OpenEditor", "Level editor", UiKit.Blue, fontScale: 0.3f),
                () => p.m_startDebugLevelButton = Button(ui, "StartDebugLevel", "Debug level", UiKit.Green, fontScale: 0.3f),
                () => p.m_openChestButton = Button(ui, "OpenChest", "Open chest", UiKit.Orange, fontScale: 0.3f),
                () => p.m_playAddStarAnimationButton = Button(ui, "PlayAddStarAnimation", "Star animation", UiKit.Purple, fontScale: 0.3f),
                () => p.m_showAdButton = Button(ui, "ShowAd", "Show ad", UiKit.Grey, fontScale: 0.3f));
        });
        pages[3] = ui.Column("FeaturesPage", 12, () => BuildFeatures(ui, p));
        pages[4] = ui.Column("ResetsPage", 12, () =>
        {
            ui.BodyText("ResetsTitle", "Offers and events", 38, kWidth, 54);
            Grid(ui, "Resets",
                () => p.m_clearTodayButton = Button(ui, "ClearToday", "Clear today", UiKit.Red, fontScale: 0.3f),
                () => p.m_moveBackCheckInDayButton = Button(ui, "NextCheckIn", "Check-in due", UiKit.Blue, fontScale: 0.3f),
                () => p.m_addStarButton = Button(ui, "AddStar", "+1 chest star", UiKit.Orange, fontScale: 0.3f),
                () => p.m_add3StarToPiggyBankButton = Button(ui, "Add3StarToPiggyBank", "Piggy +3 stars", UiKit.Orange, fontScale: 0.3f),
                () => p.m_clearSpecialLevelOfferButton = Button(ui, "ClearSpecialLevelOffer", "Hard-level offers", UiKit.Grey, fontScale: 0.3f),
                () => p.m_resetRateButton = Button(ui, "ResetRate", "Reset rating", UiKit.Grey, fontScale: 0.3f),
                () => p.m_resetGoldPassActivityButton = Button(ui, "ResetGoldPass", "Restart season", UiKit.Purple, fontScale: 0.3f),
                () => p.m_addCollectionButton = Button(ui, "AddCollection", "Season +50", UiKit.Purple, fontScale: 0.3f),
                () => p.m_resetDorEdaTreasureButton = Button(ui, "ResetDorEdaTreasure", "Reset ice age", UiKit.Blue, fontScale: 0.3f),
                () => p.m_resetEndlessTreasureButton = Button(ui, "ResetEndlessTreasure", "Stop treasure run", UiKit.Green, fontScale: 0.3f),
                () => p.m_resetRedudSkinButton = Button(ui, "ResetRedudSkin", "Reset costumes", UiKit.Red, fontScale: 0.3f),
                () => p.m_clearTutorialButton = Button(ui, "ClearTutorial", "Clear tutorials", UiKit.Grey, fontScale: 0.3f));
        });
        p.m_pages = pages;
        p.m_tabs = tabs;

        // Starts empty; DrawOverlay fills it once the panel is running. The size is the same as
        // the one PlaceOverlay gives it, so change both together.
        var overlay = ui.Text("Diagnostics", "", 30, Color.white, 1000, 760, TextAnchor.UpperLeft);
        overlay.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
        overlay.OutlineWidth = 3f;
        overlay.Wrap = false;
        UiKit.Free(overlay);
        p.m_overlay = overlay;
        return root;
    }

    /// <summary>
    /// Empty until Build assigns them, so the loops in Start and ShowPage have nothing to do on a
    /// panel made another way.
    /// </summary>
    public RectTransform[] m_pages = Array.Empty<RectTransform>();
    public Button[] m_tabs = Array.Empty<Button>();

    /// <summary>Shows one page of controls and marks its tab.</summary>
    public void ShowPage(int index)
    {
        // ShowPage(2) leaves only the third page active and its tab blue. An index outside the
        // array hides all pages and greys the tabs.
        for (int i = 0; i < m_pages.Length; i++)
        {
            if (m_pages[i] != null) m_pages[i].GameObject.SetActive(i == index);
            // A page without a tab, or a tab without a graphic, is still switched; only the
            // colouring is skipped.
            var face = i < m_tabs.Length && m_tabs[i] != null ? m_tabs[i].TargetGraphic : null;
            if (face != null) face.Color = i == index ? UiKit.Blue : UiKit.Grey;
        }
        // Pages differ in height, so the layout is asked for after the switch. Outside a
        // LevelSettingPanel this step is skipped.
        var panel = GetComponentInParent<Tavik.LevelMapNS.LevelSettingPanel>();
        if (panel != null) panel.LayoutPanel();
    }

    // ---- the features' own actions ----

    public Button? m_featureGroupButton;
    /// <summary>
    /// Runs parallel to m_featureGroupNames: the same index gives a group's column and its name.
    /// Both are empty when there are no groups.
    /// </summary>
    public RectTransform[] m_featureGroups = Array.Empty<RectTransform>();
    public string[] m_featureGroupNames = Array.Empty<string>();
    /// <summary>
    /// The buttons of all groups in one flat list, group after group.
    /// </summary>
    public DeveloperActionButton[] m_featureButtons = Array.Empty<DeveloperActionButton>();
    /// <summary>
    /// Index of the group on show; set by ShowFeatureGroup and read by the group button to find the
    /// next one.
    /// </summary>
    private int m_featureGroup;

    /// <summary>One column of buttons per group of developer actions, one group shown at a time.</summary>
    private static void BuildFeatures(UiKit ui, DebugPanel p)
    {
        var groups = DeveloperActions.Groups;
        p.m_featureGroupNames = groups.ToArray();
        // With no groups the page holds just a line of text, and the group button stays null,
        // which BindFeatures and ShowFeatureGroup allow for.
        if (groups.Count == 0)
        {
            ui.BodyText("NoFeatures", "No feature actions", 34, kWidth, 54);
            return;
        }
        p.m_featureGroupButton = Button(ui, "FeatureGroup", "", UiKit.Purple, 420, fontScale: 0.3f);
        var columns = new RectTransform[groups.Count];
        var buttons = new List<DeveloperActionButton>();
        for (int g = 0; g < groups.Count; g++)
        {
            // Evaluated at once, while g still has this pass's value; a lazy query would read g
            // after it had moved on.
            var actions = DeveloperActions.All.Where(a => a.Group == groups[g]).ToArray();
            // Creating the button is put off until Grid runs the cell inside a row, so that it
            // lands in that row.
            var cells = actions.Select(a => (Action)(() =>
            {
                // The buttons share one object name; the group and label set below tell them
                // apart.
                var b = Button(ui, "Action", a.Label, UiKit.Blue, fontScale: 0.28f).GameObject.AddComponent<DeveloperActionButton>();
                b.m_group = a.Group;
                b.m_label = a.Label;
                buttons.Add(b);
            })).ToArray();
            columns[g] = ui.Column("Group" + g, 12, () => Grid(ui, "Actions", cells));
        }
        p.m_featureGroups = columns;
        // The list is filled by the cells, so this copy must come after the columns have been
        // built.
        p.m_featureButtons = buttons.ToArray();
    }

    private void BindFeatures()
    {
        // With three groups the clicks go 0, 1, 2, 0. Math.Max keeps the divisor at 1 or more, as
        // a remainder by zero would throw.
        if (m_featureGroupButton != null)
            m_featureGroupButton.OnClick.AddListener(() => ShowFeatureGroup((m_featureGroup + 1) % Math.Max(1, m_featureGroups.Length)));
        // Runs even without groups; it then finds no columns and no label to change.
        ShowFeatureGroup(0);
    }

    /// <summary>Shows one group's actions; the group button names it and steps to the next.</summary>
    public void ShowFeatureGroup(int index)
    {
        m_featureGroup = index;
        for (int i = 0; i < m_featureGroups.Length; i++) m_featureGroups[i].GameObject.SetActive(i == index);
        // Inactive objects are searched too, so the label is found while the Features page is
        // hidden.
        var label = m_featureGroupButton != null ? m_featureGroupButton.GetComponentInChildren<Label>(includeInactive: true) : null;
        // The number shown counts from 1: index 1 of four groups ends in "(2/4)". An index past
        // the names leaves the label as it was.
        if (label != null && index < m_featureGroupNames.Length)
            label.Text = "Group: " + m_featureGroupNames[index] + " (" + (index + 1).ToString(CultureInfo.InvariantCulture) + "/" + m_featureGroupNames.Length.ToString(CultureInfo.InvariantCulture) + ")";
        var panel = GetComponentInParent<Tavik.LevelMapNS.LevelSettingPanel>();
        if (panel != null) panel.LayoutPanel();
    }

    /// <summary>
    /// Splits the cells into rows of three. Seven cells give rows starting at 0, 3 and 6, and
    /// Math.Min stops the last one at 7 so it does not run past the array.
    /// </summary>
    private static void Grid(UiKit ui, string name, params Action[] cells)
    {
        ui.Column(name, 12, () =>
        {
            for (int i = 0; i < cells.Length; i += 3)
            {
                // The row's callback captures this copy, because i itself goes on changing as the
                // loop runs.
                int start = i;
                ui.Row("Row" + (i / 3), 12, () =>
                {
                    for (int j = start; j < Math.Min(start + 3, cells.Length); j++) cells[j]();
                });
            }
        });
    }

    /// <summary>
    /// A width of 0 or less means the standard width of kButtonSize; the height is the same for all
    /// of them.
    /// </summary>
    private static Button Button(UiKit ui, string name, Term text, Color color, float width = 0f, float fontScale = 0.34f) =>
        ui.Button(name, text, width > 0f ? width : kButtonSize.x, kButtonSize.y, color, fontScale);

    private static DebugToggle Toggle(UiKit ui, string name, string caption, Color color)
    {
        var button = Button(ui, name, caption, color, fontScale: 0.3f);
        var label = button.GetComponentInChildren<Label>(includeInactive: true);
        // Bound before it wakes, so its click flips it.
        button.GameObject.SetActive(false);
        var toggle = button.GameObject.AddComponent<DebugToggle>();
        toggle.m_button = button;
        toggle.m_label = label;
        toggle.m_caption = caption;
        // Waking runs the toggle's Awake, which adds the click listener and draws "caption: OFF",
        // so the three fields must be set before this line.
        button.GameObject.SetActive(true);
        return toggle;
    }
}
