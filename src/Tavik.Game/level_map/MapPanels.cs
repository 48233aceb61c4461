/*
 * Dialogs the map opens, and the icon that leads to one of them. Each panel's static Build creates
 * its widgets and stores them in the panel's fields; Start then hooks the listeners to those
 * fields, so Build has to have filled them by then. A click neither closes the panel nor starts a
 * level: it records an answer in m_completionCode, and the first answer stands. The routine that
 * opened the panel watches that code and acts on it, as LevelListCo does for the level list.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>How far the player is towards the next level chest: the count fades in, then the bar fills.</summary>
public sealed class LevelChestIntroPanel : UIPanel
{
    public const string TemplatePath = "Panels/LevelChestIntroPanel";
    public const float kFadeSeconds = 0.25f;
    public const float kFillSeconds = 0.25f;

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    /// <summary>
    /// None means no answer yet. The click handlers change it only from None, so a second tap or a
    /// back key pressed after the answer has no effect.
    /// </summary>
    public CompletionCode m_completionCode { get; private set; }
    public Image? m_fillImage;
    public Label? m_progressLabel;
    public Button? m_continueButton;
    /// <summary>Where the bar is filling to (read by tests).</summary>
    [NonSerialized] public float m_fillGoal;

    /// <summary>
    /// The fill and the label stay hidden until ShowProgressCo has real values, so an empty bar or
    /// a blank count is not shown while the panel opens.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        if (m_continueButton != null) m_continueButton.OnClick.AddListener(OnCloseClick);
        if (m_fillImage != null) m_fillImage.GameObject.SetActive(false);
        if (m_progressLabel != null) m_progressLabel.Enabled = false;
        StartRoutine(ShowProgressCo());
    }

    public override void OnCloseClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    /// <summary>The label and fill for a level: "done/target", or "Completed" and full when no chest is left.</summary>
    public static (string label, float fill) Progress(int levelIndex)
    {
        // A target of 0 is the sign that no chest is left; it is tested before the count is
        // formatted, so "0/0" never appears. With done 3 and target 10 the label is "3/10" and the
        // fill is the fraction as returned.
        var (fraction, done, target) = LevelChestSystem.GetProgress(levelIndex);
        return target != 0 ? (string.Format("{0}/{1}", done, target), fraction) : (UiKit.Tr("Completed", "Completed").Text, 1f);
    }

    /// <summary>
    /// Waits for the Opened state first, so that neither animation is spent while the panel is
    /// still coming in.
    /// </summary>
    private IEnumerator ShowProgressCo()
    {
        while (m_state != State.Opened) yield return null;
        // Without a player the number falls back to 1, which makes Progress look at level index 0.
        int passed = Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 1;
        var (text, fill) = Progress(passed - 1);
        m_fillGoal = fill;
        if (m_progressLabel != null)
        {
            m_progressLabel.Text = text;
            m_progressLabel.Enabled = true;
            // The fade runs from the label's current alpha, so the alpha is set to 0 in the same
            // step that enables the label; otherwise the text would show at full strength at once.
            m_progressLabel.Color = new Color(1f, 1f, 1f, 0f);
            m_progressLabel.DOFade(1f, kFadeSeconds);
        }
        // Holds the bar back by one frame, not by kFadeSeconds, so the fill runs alongside most of
        // the label's fade.
        yield return null;
        if (m_fillImage != null)
        {
            m_fillImage.GameObject.SetActive(true);
            m_fillImage.DOFillAmount(fill, kFillSeconds);
        }
    }

    public static GameObject Build() =>
        UiKit.Dialog<LevelChestIntroPanel>("LevelChestIntroPanel", UiKit.Tr("LevelChestTitle", "Level chest"), UiKit.SkyTop, UiKit.SkyBottom, 820, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Image("Chest", PanelArt.Chest(false), 260, 260);
            ui.BodyText("Text", UiKit.Tr("LevelChestIntro", "Pass levels to fill the bar.\nA chest of rewards waits at its end!"), 44, 720, 150);
            var track = ui.Image("Track", PanelArt.Capsule(), 600, 70);
            track.Color = new Color(0.2f, 0.13f, 0.35f, 0.3f);
            ui.Under(track.Transform, () =>
            {
                var fill = UiKit.Fill(ui.Image("Fill", PanelArt.BarFill(), 600, 70), 6);
                // FillAmount only has an effect on a Filled image. It starts at 0 here because
                // ShowProgressCo animates from the present amount up to the goal.
                fill.Type = ImageType.Filled;
                fill.FillMethod = FillMethod.Horizontal;
                fill.PreserveAspect = false;
                fill.FillAmount = 0f;
                fill.Color = new Color(0.55f, 1f, 0.6f, 1f);
                p.m_fillImage = fill;
                p.m_progressLabel = UiKit.Fill(ui.Outlined("Label", "", 44, 600, 70));
            });
            p.m_continueButton = ui.Button("Continue", UiKit.Tr("Continue", "Continue"), 420, 150, UiKit.Green, 0.4f);
        });
}

/// <summary>How stars fill the star chest.</summary>
public sealed class StarChestIntroPanel : UIPanel
{
    public const string TemplatePath = "Panels/StarChestIntroPanel";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    public CompletionCode m_completionCode { get; private set; }
    public Button? m_continueButton;

    protected override void Start()
    {
        base.Start();
        if (m_continueButton != null) m_continueButton.OnClick.AddListener(OnCloseClick);
    }

    /// <summary>
    /// The Continue button and the back key both end here, so the opener sees the same Close answer
    /// from either.
    /// </summary>
    public override void OnCloseClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    public static GameObject Build() =>
        UiKit.Dialog<StarChestIntroPanel>("StarChestIntroPanel", UiKit.Tr("StarChestTitle", "Star chest"), UiKit.SkyTop, UiKit.SkyBottom, 820, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Row("Stars", 10, () =>
            {
                ui.Image("Star", PanelArt.Star(PanelArt.StarLook.Lit), 110, 110);
                ui.Image("Chest", PanelArt.Chest(false), 240, 240);
                ui.Image("Star", PanelArt.Star(PanelArt.StarLook.Lit), 110, 110);
            });
            ui.BodyText("Text", UiKit.Tr("StarChestIntro", "Every star you win goes into the chest.\nFill it to open it!"), 44, 720, 150);
            p.m_continueButton = ui.Button("Continue", UiKit.Tr("Continue", "Continue"), 420, 150, UiKit.Green, 0.4f);
        });
}

/// <summary>The offer to play a rescue mini-game level.</summary>
public sealed class MiniGamePanel : UIPanel
{
    public const string TemplatePath = "Panels/MiniGamePanel";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        Play = 2,
    }

    public CompletionCode m_completionCode { get; private set; }
    public Button? m_playButton;

    protected override void Start()
    {
        base.Start();
        if (m_playButton != null) m_playButton.OnClick.AddListener(OnPlayClick);
    }

    /// <summary>
    /// Only records the wish to play; whoever opened the panel has to read Play and start the
    /// level. A Close recorded earlier wins over it.
    /// </summary>
    public void OnPlayClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Play;
    }

    public override void OnCloseClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    public static GameObject Build() =>
        UiKit.Dialog<MiniGamePanel>("MiniGamePanel", UiKit.Tr("MiniGameTitle", "Rescue the pandas"), UiKit.SkyTop, UiKit.SkyBottom, 820, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Image("Boat", MapArt.MiniGameGlyph(), 240, 240);
            ui.BodyText("Text", UiKit.Tr("MiniGameIntro", "Clear the bubbles before the time runs out!"), 44, 720, 130);
            p.m_playButton = ui.Button("Play", UiKit.Tr("Play", "Play"), 420, 150, UiKit.Green, 0.4f);
        });
}

/// <summary>A closable list of levels, a page at a time: each level a button that starts it, the open ones
/// green.</summary>
public sealed class LevelListPanel : UIPanel
{
    public const string TemplatePath = "Panels/LevelListPanel";
    public const int kColumns = 5;
    /// <summary>
    /// Thirty buttons make six rows of kColumns. Build sizes the grid box for six rows by hand, so
    /// changing either constant means changing that height too.
    /// </summary>
    public const int kPerPage = 30;

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        Play = 2,
    }

    public RectTransform? m_mainLevel;
    public RectTransform? m_testLevel;
    public Button? m_previousButton;
    public Button? m_nextButton;
    public Label? m_pageLabel;
    public CompletionCode m_completionCode { get; private set; }
    /// <summary>The level chosen with Play.</summary>
    public LevelName m_chosen { get; private set; } = LevelName.InvalidLevelName;
    /// <summary>The buttons of the page shown.</summary>
    public readonly List<Button> m_levelButtons = new();
    public int m_page { get; private set; }
    /// <summary>
    /// Read by Start to pick the first page, so a group other than 0 has to be set before Start
    /// runs.
    /// </summary>
    public int m_group;

    protected override void Start()
    {
        base.Start();
        if (m_previousButton != null) m_previousButton.OnClick.AddListener(() => ShowPage(m_page - 1));
        if (m_nextButton != null) m_nextButton.OnClick.AddListener(() => ShowPage(m_page + 1));
        // Opens on the page holding the last unlocked level: index 47 gives 47 / 30 = 1, the page
        // numbered 31 to 60. A negative index is raised to 0.
        int last = LevelManager.instanceExists ? Math.Max(0, LevelManager.Instance.GetLastUnlockedLevelIndex(m_group)) : 0;
        ShowPage(last / kPerPage);
    }

    /// <summary>
    /// Rounds up, so a part-filled page counts: 60 levels give 89 / 30 = 2 pages and 61 give 90 /
    /// 30 = 3. An empty group still has one page, which keeps the upper bound of the clamp in
    /// ShowPage from falling below 0.
    /// </summary>
    public int PageCount => LevelManager.instanceExists ? Math.Max(1, (LevelManager.Instance.GetLevelCount(m_group) + kPerPage - 1) / kPerPage) : 1;

    /// <summary>The buttons of one page of the group's levels, numbered from 1.</summary>
    public void ShowPage(int page)
    {
        var container = m_mainLevel;
        if (container == null || !LevelManager.instanceExists) return;
        m_page = Math.Clamp(page, 0, PageCount - 1);
        foreach (var old in m_levelButtons)
        {
            // Hidden before being destroyed, so the old buttons take no cells in the layout
            // rebuild below even if their removal comes later.
            old.GameObject.SetActive(false);
            Destroy(old.GameObject);
        }
        m_levelButtons.Clear();
        int count = LevelManager.Instance.GetLevelCount(m_group);
        var ui = new UiKit(container);
        // The last page stops at the level count: with 47 levels, page 1 runs over indices 30 to
        // 46 and makes 17 buttons, labelled 31 to 47.
        for (int i = m_page * kPerPage; i < Math.Min(count, (m_page + 1) * kPerPage); i++)
        {
            // Declared inside the loop so that each button's listener captures its own level.
            var name = new LevelName(m_group, i);
            var item = LevelManager.Instance.GetLevel(name);
            // Decides the colour only. A level that is locked or not found turns blue, yet its
            // button is still hooked to Choose.
            bool open = item != null && item.status.isUnlock;
            var button = ui.Button("Level" + (i + 1), (i + 1).ToString(), 120, 100, open ? UiKit.Green : UiKit.Blue, 0.4f);
            button.OnClick.AddListener(() => Choose(name));
            m_levelButtons.Add(button);
        }
        if (m_pageLabel != null) m_pageLabel.Text = string.Format("{0}/{1}", m_page + 1, PageCount);
        if (m_previousButton != null) m_previousButton.Interactable = m_page > 0;
        if (m_nextButton != null) m_nextButton.Interactable = m_page < PageCount - 1;
        // Places the new buttons at once, within this call.
        LayoutRebuilder.ForceRebuildImmediate(container);
    }

    /// <summary>
    /// Stores the level before the code, because the opener takes the code as the signal to read
    /// m_chosen. Once any answer is recorded, the choice can no longer change.
    /// </summary>
    public void Choose(LevelName levelName)
    {
        if (m_completionCode != CompletionCode.None) return;
        m_chosen = levelName;
        m_completionCode = CompletionCode.Play;
    }

    /// <summary>
    /// Leaves m_chosen invalid, which is how LevelListCo knows to start nothing.
    /// </summary>
    public override void OnCloseClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    public static GameObject Build() =>
        UiKit.Dialog<LevelListPanel>("LevelListPanel", UiKit.Tr("LevelList", "Levels"), UiKit.SkyTop, UiKit.SkyBottom, 900, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            // Room for six rows of 110 with five gaps of 14, 730 in all. Five columns of 140 with
            // four gaps take 756 of the 800 width.
            var grid = ui.Box("Levels", 800, 6 * 110 + 5 * 14);
            var g = grid.GameObject.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(140, 110);
            g.Spacing = new Vector2(14, 14);
            g.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
            g.ConstraintCount = kColumns;
            p.m_mainLevel = grid;
            ui.Row("Pages", 30, () =>
            {
                p.m_previousButton = ui.Button("Previous", "<", 160, 110, UiKit.Purple, 0.5f);
                // The "1/1" stands until ShowPage writes the real numbers; it remains if there is
                // no LevelManager.
                p.m_pageLabel = ui.BodyText("Page", "1/1", 50, 200, 110);
                p.m_nextButton = ui.Button("Next", ">", 160, 110, UiKit.Purple, 0.5f);
            });
        });
}

/// <summary>The rescue mini-game's icon: shown while a rescue level can be played; a tap offers it in its panel,
/// whose Play starts the first playable rescue level.</summary>
public sealed class MiniGameEntryIcon : LevelMapEntryIcon
{
    public override bool? IsVisible(LevelMapContext context) => ZuzeVuvuzLevelManager.HasAnyLevelCanPlay();

    /// <summary>
    /// Uses the same test as IsVisible, so the dot is lit whenever the icon has cause to be shown.
    /// </summary>
    public override void OnUpdateState(LevelMapContext context) => SetRedDot(ZuzeVuvuzLevelManager.HasAnyLevelCanPlay());

    public override IEnumerator? CreateClickRoutine(LevelMap map) => map.PlayMiniGameCo();

    [MapEntryIcon(MapIconSide.Right, 300)]
    private static LevelMapEntryIcon Build(Transform bar) =>
        EntryIconBuilder.Create<MiniGameEntryIcon>(bar, "MiniGameEntryIcon", MapArt.MiniGameGlyph(), UiKit.Red, UiKit.Tr("ZuzeVuvuz_Icon", "Rescue"));
}
