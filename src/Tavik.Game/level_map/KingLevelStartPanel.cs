/*
 * Drives one showing of the panel as a coroutine that ends in a completion code. Show stores the
 * level and starts StartCo, which waits a frame, fills in the title and skin, brings in the
 * booster slots and may then slide up the video bar. Taps do no work of their own: they set
 * m_completionCode, or start the video routine, and only while CanChoose allows it. The busy
 * counter belongs to the booster picker and is shared by StartCo and the video routine.
 */
using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.PreWarBoosterNS;

namespace Tavik.UINS;

/// <summary>The start panel of the current king level: its title, the pre-game booster slots (open only once
/// the player has unlocked them on an ordinary level) and a video that wins one. The map shows it for every
/// level <see cref="KingLevelSystem.IsKingLevel"/> names.</summary>
public sealed class KingLevelStartPanel : BaseLevelStartPanel
{
    public const string TemplatePath = "Panels/KingLevelStartPanel";

    public Button? m_playButton;
    public Label? m_titleLabel;
    [NonSerialized] public LevelName m_levelName = LevelName.InvalidLevelName;
    [NonSerialized] public BubbleLevelDef? m_levelDef;
    [NonSerialized] public LevelItemData? m_levelItem;
    public PanelSkinManager? m_panelSkin;
    public PreWarBoosterPicker m_preWarBoosters = new();
    public UIPanelRewardBottomBar? m_rewardBottomBar;
    public RewardBoosterToPlayerEffect? m_rewardToPlayerEffect;
    [NonSerialized] public bool m_hasRewardVideoOnStartCheck;

    public GameItem? m_preWarBoosterWantToBuy { get; private set; }

    public bool IsBusy => m_preWarBoosters.IsBusy;
    private BusyCounter Busy => m_preWarBoosters.m_busy;
    /// <summary>
    /// The first choice wins: if Play is tapped and then Close, the code is no longer None and
    /// stays Play.
    /// </summary>
    private bool CanChoose => !IsBusy && m_completionCode == CompletionCode.None;

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        // Stays off until StartCo has set the skin and title, so the unfinished panel is not
        // drawn.
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    protected override void Start()
    {
        base.Start();
        if (m_playButton != null) m_playButton.OnClick.AddListener(OnPlayClick);
        m_preWarBoosters.Wire(OnBoosterItemClick, () => { });
        // Clearing the title and hiding the bar must happen before StartCo sets them, or its
        // results would be wiped.
        if (m_titleLabel != null) m_titleLabel.Text = "";
        if (m_rewardBottomBar != null) m_rewardBottomBar.GameObject.SetActive(false);
    }

    /// <summary>
    /// Only keeps the reference; StartCo reads it when it shows the slots, so it has to be set
    /// before then.
    /// </summary>
    public override void RestoreSave(SaveContext? save) => m_saveCtxToRestore = save;

    public override SaveContext CreateSave()
    {
        var save = new SaveContext();
        m_preWarBoosters.Snapshot(save.preWarChecked, save.preWarPermanentChecked, save.checkedGameItems, save.permanentCheckedGameItems);
        save.preWarBoostWantToBuy = m_preWarBoosterWantToBuy;
        // Without a wanted booster the index keeps the default of SaveContext.
        if (m_preWarBoosterWantToBuy != null) save.preWarBoostWantToBuyIndex = m_preWarBoosters.IndexOf(m_preWarBoosterWantToBuy);
        return save;
    }

    public override void Show(LevelName levelName, LevelDef? levelDef)
    {
        m_levelName = levelName;
        // Null for a missing definition or one of another type; StartCo then leaves the skin as it
        // is.
        m_levelDef = levelDef as BubbleLevelDef;
        m_levelItem = LevelManager.instanceExists ? LevelManager.Instance.GetLevel(levelName) : null;
        OpenPanel(false);
        StartRoutine(StartCo());
    }

    private IEnumerator StartCo()
    {
        // Held until the slots are in and the panel's opening is complete, so that CanChoose
        // refuses taps meanwhile. It must be paired with the Release below.
        Busy.Hold();
        yield return null;
        bool hard = m_levelItem != null && m_levelItem.isHardLevel;
        if (m_levelDef != null && m_panelSkin != null) m_panelSkin.ChangeSkin(hard ? 1 : 0);
        TavikAnalytics.Instance.DisplayLevelStart();
        if (m_titleLabel != null)
        {
            string word = m_levelName.IsMainGroup ? UiKit.Tr("Level", "Level") : UiKit.Tr("Stage", "Stage");
            // The index counts from zero, so index 0 of the main group reads "Level 1".
            m_titleLabel.Text = string.Format("{0} {1}", word, m_levelName.index + 1);
        }
        if (m_canvas != null) m_canvas.Enabled = true;
        bool unlocked = GameStorage.GetData().preWarBoosterBarIsUnlock;
        // Asked once and remembered; the bar below relies on this answer, not on a new check after
        // the slots have come in.
        m_hasRewardVideoOnStartCheck = RewardVideoHelper.HasRewardVideo(UIPanelRewardBottomBar.kDefaultVideoPage);
        // With no save to restore, both lists are passed as null.
        yield return m_preWarBoosters.ShowCo(unlocked, m_saveCtxToRestore?.preWarChecked, m_saveCtxToRestore?.preWarPermanentChecked);
        // The king level has no booster page of its own.
        if (m_preWarBoosters.m_introButton != null) m_preWarBoosters.m_introButton.GameObject.SetActive(false);
        while (!IsShowCompleted()) yield return null;
        Busy.Release();
        if (unlocked && m_hasRewardVideoOnStartCheck && m_rewardBottomBar != null)
        {
            m_rewardBottomBar.m_onVideoButtonClickEvent += OnVideoClick;
            TavikAnalytics.Instance.DisplayLevelStartWithVideo();
            var skin = m_rewardBottomBar.GameObject.GetComponent<PanelSkinManager>();
            if (skin != null) skin.ChangeSkin(hard);
            var bar = (RectTransform)m_rewardBottomBar.Transform;
            m_rewardBottomBar.GameObject.SetActive(true);
            // Placed 400 units below its resting position before the tween, which then raises it
            // to zero.
            bar.AnchoredPosition = new Vector2(0, -400);
            bar.DOAnchorPos(Vector2.zero, 0.35f);
        }
        if (App.s_autoLoadLevelTestMode && CanChoose) m_completionCode = CompletionCode.Play;
    }

    public void OnPlayClick()
    {
        if (CanChoose) m_completionCode = CompletionCode.Play;
    }

    public override void OnCloseClick()
    {
        if (CanChoose) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    public void OnBoosterItemClick(PreWarBoosterItemView item)
    {
        if (!CanChoose || item == null) return;
        // True means the tap was dealt with by switching the item. Otherwise the item is
        // remembered for CreateSave and the panel ends with a request to buy it.
        if (PreWarBoosterPicker.Toggle(item)) return;
        m_preWarBoosterWantToBuy = item.gameItem;
        m_completionCode = CompletionCode.BuyPreWarBooster;
    }

    public void OnVideoClick(bool fromButton)
    {
        if (!CanChoose) return;
        // Handing over Busy lets the routine block choices through the same counter that CanChoose
        // reads.
        StartRoutine(NormalLevelStartPanel.VideoForBoosterCo(Busy, m_preWarBoosters, m_rewardBottomBar, m_rewardToPlayerEffect, m_backgroundCanvasGroup));
    }

    public static void RegisterTemplate()
    {
        // The check lets this be called repeatedly while registering Build once.
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    private static GameObject Build() =>
        UiKit.Dialog<KingLevelStartPanel>("KingLevelStartPanel", "", Color.Hex("#FFCF4A"), Color.Hex("#E89B12"), 900, (ui, p) =>
        {
            p.m_panelSkin = p.GameObject.AddComponent<PanelSkinManager>();
            p.m_titleLabel = ui.LastWindow!.title;
            p.m_closeButton = ui.CloseButton();
            ui.Image("Crown", PanelArt.Star(PanelArt.StarLook.Lit), 220, 220);
            ui.BodyText("Text", UiKit.Tr("KingLevelIntro", "A king level! Pass it to climb the ranking."), 46, 760, 130);
            p.m_preWarBoosters.Build(ui);
            p.m_playButton = ui.Button("Play", UiKit.Tr("Play", "Play"), 600, 170, UiKit.Green, 0.45f);
            // A second kit rooted at the panel itself, so the reward bar is not laid out among the
            // dialog's contents.
            var screen = new UiKit(p.Transform);
            p.m_rewardBottomBar = UIPanelRewardBottomBar.Build(screen, UiKit.Tr("FreeBooster", "Free booster"));
            p.m_rewardToPlayerEffect = RewardBoosterToPlayerEffect.Build(p.Transform);
        });
}
