using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.PreWarBoosterNS;

namespace Tavik.UINS;

/// <summary>The panel shown before a level is played from the map. It reports a completion code that the
/// map's start routine polls, and hands over the player's choices through a save context, so a new panel
/// can be shown with the same choices after a detour.</summary>
public abstract class BaseLevelStartPanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Play = 1,
        Close = 2,
        BuyPreWarBooster = 3,
    }

    /// <summary>The player's choice of pre-game boosters between panel openings.</summary>
    public sealed class SaveContext
    {
        public bool[] preWarChecked = new bool[3];
        public bool[] preWarPermanentChecked = new bool[3];
        public GameItem? preWarBoostWantToBuy;
        public int preWarBoostWantToBuyIndex;
        public List<GameItem> checkedGameItems = new();
        public List<GameItem> permanentCheckedGameItems = new();
    }

    [NonSerialized] public CompletionCode m_completionCode;
    [NonSerialized] public SaveContext? m_saveCtxToRestore;

    public abstract SaveContext CreateSave();
    public abstract void RestoreSave(SaveContext? save);
    public abstract void Show(LevelName levelName, LevelDef? levelDef);
}

/// <summary>The start panel of an ordinary level: its title, its goal, the best stars so far, the pre-game
/// booster slots (with their one-time tutorial and a video that wins one) and the hard
/// look for hard levels.</summary>
public sealed class NormalLevelStartPanel : BaseLevelStartPanel
{
    public const string TemplatePath = "Panels/NormalLevelStartPanel";

    public Button? m_playButton;
    public Button? m_boosterIntroButton;
    public Label? m_titleLabel;
    public Label? m_targetLabel;
    [NonSerialized] public LevelName m_levelName = LevelName.InvalidLevelName;
    [NonSerialized] public BubbleLevelDef? m_levelDef;
    [NonSerialized] public LevelItemData? m_levelItem;
    public GameObject? m_hardLevelGameObject;
    [NonSerialized] public bool m_isBusy;
    public StarBar m_starBar = new();
    public PanelSkinManager? m_panelSkin;
    public RectTransform? m_preWarBoosterBarTransform;
    public List<PreWarBoosterItemView> m_boosterItems = new();
    public Label? m_selectBoostersLabel;
    public PreWarBoosterTutorial m_preWarBoosterTutorial = new();
    /// <summary>The booster tutorial ran in this run of the app.</summary>
    public static bool m_preWarBoosterTutorialIsShow;
    public PreWarBoosterIntro? m_preWarBoosterIntro;
    public UIPanelRewardBottomBar? m_rewardBottomBar;
    public RewardBoosterToPlayerEffect? m_rewardToPlayerEffect;
    public Image? m_targetIconImage;
    public Sprite? m_targetSpriteBubble;
    public Sprite? m_targetSpriteCollection;
    [NonSerialized] public bool m_hasRewardVideoOnStartCheck;

    /// <summary>The booster the player pressed without having one.</summary>
    public GameItem? m_preWarBoosterWantToBuy { get; private set; }

    /// <summary>The one-time booster tutorial's layer.</summary>
    [Serializable]
    public sealed class PreWarBoosterTutorial
    {
        public Image? backgroundImage;
        public RectTransform? tellTransform;
        public RectTransform? tellPointTransform;
        public RectTransform? contentTransform;
        public Button? continueButton;
        public CanvasGroup? uiCanvasGroup;
        [NonSerialized] public bool continueIsClick;
    }

    /// <summary>The row of best stars.</summary>
    [Serializable]
    public sealed class StarBar
    {
        public GameObject? rootGameObject;
        public List<Image> starImages = new();
        public Sprite? starOnSprite;
        public Sprite? starOffSprite;
        public Sprite? starOffSprite_Hard;
    }

    private bool CanChoose => !m_isBusy && m_completionCode == CompletionCode.None;

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    protected override void Start()
    {
        base.Start();
        if (m_playButton != null) m_playButton.OnClick.AddListener(OnPlayClick);
        if (m_boosterIntroButton != null)
        {
            m_boosterIntroButton.OnClick.AddListener(OnBoosterIntroClick);
            m_boosterIntroButton.GameObject.SetActive(false);
        }
        if (m_titleLabel != null) m_titleLabel.Text = "";
        if (m_targetLabel != null) m_targetLabel.Text = "";
        if (m_preWarBoosterBarTransform != null) m_preWarBoosterBarTransform.GameObject.SetActive(false);
        if (m_preWarBoosterTutorial.contentTransform != null) m_preWarBoosterTutorial.contentTransform.GameObject.SetActive(false);
        if (m_rewardBottomBar != null) m_rewardBottomBar.GameObject.SetActive(false);
        if (m_selectBoostersLabel != null) m_selectBoostersLabel.Enabled = false;
        foreach (var item in m_boosterItems)
        {
            if (item == null || item.button == null) continue;
            var slot = item;
            item.button.OnClick.AddListener(() => OnBoosterItemClick(slot));
        }
    }

    public override void RestoreSave(SaveContext? save) => m_saveCtxToRestore = save;

    public override SaveContext CreateSave()
    {
        var save = new SaveContext();
        PreWarBoosterSlots.Snapshot(m_boosterItems, save.preWarChecked, save.preWarPermanentChecked, save.checkedGameItems, save.permanentCheckedGameItems);
        save.preWarBoostWantToBuy = m_preWarBoosterWantToBuy;
        if (m_preWarBoosterWantToBuy != null) save.preWarBoostWantToBuyIndex = PreWarBoosterSlots.IndexOf(m_boosterItems, m_preWarBoosterWantToBuy);
        return save;
    }

    public override void Show(LevelName levelName, LevelDef? levelDef)
    {
        m_levelName = levelName;
        m_levelDef = levelDef as BubbleLevelDef;
        m_levelItem = LevelManager.instanceExists ? LevelManager.Instance.GetLevel(levelName) : null;
        if (m_hardLevelGameObject != null) m_hardLevelGameObject.SetActive(false);
        OpenPanel(false);
        StartRoutine(StartCo());
    }

    /// <summary>Back to a fresh run of the app (tests restart the app in one process).</summary>
    public static void ResetTutorialStatics() => m_preWarBoosterTutorialIsShow = false;

    /// <summary>The slots open once the tutorial has run, in this run of the app or any earlier one.</summary>
    public static bool IsBarUnlocked => GameStorage.GetData().preWarBoosterBarIsUnlock || m_preWarBoosterTutorialIsShow;

    /// <summary>The booster tutorial runs once, from the level that the bar unlocks at.</summary>
    public static bool ShouldShowTutorial(LevelName levelName) =>
        levelName.index + 1 >= PreWarBoosterSlots.kUnlockLevel && !GameStorage.GetData().preWarBoosterBarIsUnlock && !m_preWarBoosterTutorialIsShow;

    private IEnumerator StartCo()
    {
        m_isBusy = true;
        yield return null;
        bool hard = m_levelItem != null && m_levelItem.isHardLevel;
        if (m_levelDef != null && m_panelSkin != null) m_panelSkin.ChangeSkin(hard ? 1 : 0);
        StartRoutine(UpdateStarCo(hard));
        TavikAnalytics.Instance.DisplayLevelStart();
        if (m_titleLabel != null)
        {
            string word = m_levelName.IsMainGroup ? PanelKit.Tr("Level", "Level") : PanelKit.Tr("Stage", "Stage");
            m_titleLabel.Text = string.Format("{0} {1}", word, m_levelName.index + 1);
        }
        if (m_canvas != null) m_canvas.Enabled = true;
        bool collect = m_levelDef != null && m_levelDef.gemCount > 0;
        if (m_targetLabel != null) m_targetLabel.Text = collect ? PanelKit.Tr("Collect Gems", "Collect the gems") : PanelKit.Tr("Pop All Bubbles", "Pop all the bubbles");
        if (m_targetIconImage != null) m_targetIconImage.Sprite = collect ? m_targetSpriteCollection : m_targetSpriteBubble;

        bool showTutorial = ShouldShowTutorial(m_levelName);
        if (m_preWarBoosterBarTransform != null) m_preWarBoosterBarTransform.GameObject.SetActive(true);
        PreWarBoosterSlots.Restore(m_boosterItems, IsBarUnlocked, m_saveCtxToRestore?.preWarChecked, m_saveCtxToRestore?.preWarPermanentChecked);
        m_hasRewardVideoOnStartCheck = RewardVideoHelper.HasRewardVideo(UIPanelRewardBottomBar.kDefaultVideoPage);
        yield return PreWarBoosterSlots.SelectBoostersCo(m_selectBoostersLabel, m_boosterIntroButton);

        while (!IsShowCompleted()) yield return null;
        m_isBusy = false;
        if (showTutorial) yield return PreWarBoosterTutorialCo();
        if (GameStorage.GetData().preWarBoosterBarIsUnlock && m_hasRewardVideoOnStartCheck && m_rewardBottomBar != null)
        {
            m_rewardBottomBar.m_onVideoButtonClickEvent += OnVideoClick;
            TavikAnalytics.Instance.DisplayLevelStartWithVideo();
            var skin = m_rewardBottomBar.GameObject.GetComponent<PanelSkinManager>();
            if (skin != null) skin.ChangeSkin(hard);
            var bar = (RectTransform)m_rewardBottomBar.Transform;
            m_rewardBottomBar.GameObject.SetActive(true);
            bar.AnchoredPosition = new Vector2(0, -400);
            bar.DOAnchorPos(Vector2.zero, 0.35f);
        }
        if (App.s_autoLoadLevelTestMode && CanChoose) m_completionCode = CompletionCode.Play;
        yield return null;
        if (hard && m_hardLevelGameObject != null) m_hardLevelGameObject.SetActive(true);
    }

    private IEnumerator UpdateStarCo(bool hard)
    {
        var bar = m_starBar;
        if (bar.rootGameObject != null) bar.rootGameObject.SetActive(false);
        yield return null;
        int rate = m_levelItem != null ? m_levelItem.status.rate : 0;
        for (int i = 0; i < bar.starImages.Count; i++)
            bar.starImages[i].Sprite = i < rate ? bar.starOnSprite : hard ? bar.starOffSprite_Hard : bar.starOffSprite;
        if (bar.rootGameObject != null) bar.rootGameObject.SetActive(true);
    }

    /// <summary>Shows the bar once, unlocks it for good and gives one of each booster the player has none of.</summary>
    private IEnumerator PreWarBoosterTutorialCo()
    {
        m_preWarBoosterTutorialIsShow = true;
        GameStorage.GetData().preWarBoosterBarIsUnlock = true;
        m_isBusy = true;
        yield return new WaitSeconds(0.25f);
        var t = m_preWarBoosterTutorial;
        var barParent = m_preWarBoosterBarTransform != null ? m_preWarBoosterBarTransform.Parent : null;
        if (t.contentTransform != null) t.contentTransform.GameObject.SetActive(true);
        if (t.backgroundImage != null) t.backgroundImage.Color = new Color(0, 0, 0, 0);
        if (t.uiCanvasGroup != null) t.uiCanvasGroup.Alpha = 0f;
        if (m_preWarBoosterBarTransform != null && t.contentTransform != null)
        {
            m_preWarBoosterBarTransform.SetParent(t.contentTransform, true);
            if (t.tellTransform != null && t.tellPointTransform != null)
            {
                // The bubble's pointer tip sits on the bar's lower edge, then a little below it.
                var corners = new Vector3[4];
                m_preWarBoosterBarTransform.GetWorldCorners(corners);
                var pos = t.tellTransform.Position;
                pos.y += corners[0].y - t.tellPointTransform.Position.y;
                t.tellTransform.Position = pos;
                t.tellTransform.SetAsLastSibling();
                t.tellTransform.AnchoredPosition += new Vector2(0, -50);
            }
        }
        yield return null;
        t.continueIsClick = false;
        if (t.continueButton != null)
        {
            t.continueButton.OnClick.RemoveAllListeners();
            t.continueButton.OnClick.AddListener(() => t.continueIsClick = true);
        }
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.DOFade(0f, 0.25f);
        if (t.backgroundImage != null) t.backgroundImage.DOFade(0.8f, 0.25f);
        yield return null;
        foreach (var item in m_boosterItems)
        {
            if (item == null) continue;
            item.SetCheck(false);
            item.SetUnlock();
        }
        yield return new WaitSeconds(0.3f);
        if (t.uiCanvasGroup != null) t.uiCanvasGroup.DOFade(1f, 0.25f);
        while (!t.continueIsClick) yield return null;
        if (t.backgroundImage != null) t.backgroundImage.DOFade(0f, 0.25f);
        if (t.uiCanvasGroup != null) t.uiCanvasGroup.DOFade(0f, 0.5f);
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.DOFade(1f, 0.25f);
        yield return null;
        foreach (var item in m_boosterItems)
        {
            if (item == null || item.gameItem == null) continue;
            if (item.gameItem.value < 1) item.gameItem.ChangeGameItemValue(1 - item.gameItem.value, InventoryTrace.ChangedReason.Init);
            item.UpdateStockCount();
        }
        GrantSave.SaveNow();
        yield return new WaitSeconds(0.25f);
        if (m_preWarBoosterBarTransform != null && barParent != null) m_preWarBoosterBarTransform.SetParent(barParent, true);
        yield return null;
        if (t.contentTransform != null) t.contentTransform.GameObject.SetActive(false);
        m_isBusy = false;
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

    /// <summary>Ticks or unticks a slot; an empty slot ends the panel asking to buy its booster.</summary>
    public void OnBoosterItemClick(PreWarBoosterItemView item)
    {
        if (!CanChoose || item == null) return;
        if (PreWarBoosterSlots.Toggle(item)) return;
        m_preWarBoosterWantToBuy = item.gameItem;
        m_completionCode = CompletionCode.BuyPreWarBooster;
    }

    public void OnBoosterIntroClick()
    {
        if (!CanChoose || m_preWarBoosterIntro == null) return;
        StartRoutine(BoosterIntroCo());
    }

    private IEnumerator BoosterIntroCo()
    {
        m_isBusy = true;
        bool hard = m_levelItem != null && m_levelItem.isHardLevel;
        m_preWarBoosterIntro!.Show(m_backgroundCanvasGroup, hard);
        while (m_preWarBoosterIntro != null && m_preWarBoosterIntro.m_isShowing) yield return null;
        m_isBusy = false;
    }

    public void OnVideoClick(bool fromButton)
    {
        if (!CanChoose) return;
        StartRoutine(VideoForBoosterCo());
    }

    /// <summary>A rewarded video wins one of the three boosters, drawn at random, for this attempt.</summary>
    private IEnumerator VideoForBoosterCo()
    {
        m_isBusy = true;
        yield return null;
        var videos = RewardVideoController.Instance;
        videos.PlayVideo(null, WatchVideoSource.LevelStart);
        yield return null;
        TavikAnalytics.Instance.ClickLevelStartVideo();
        while (videos.m_isWatchingVideo) yield return null;
        m_isBusy = false;
        if (!videos.m_shouldReward || m_boosterItems.Count == 0) yield break;
        m_isBusy = true;
        yield return new WaitSeconds(0.2f);
        if (m_rewardBottomBar != null)
        {
            var bar = (RectTransform)m_rewardBottomBar.Transform;
            var go = m_rewardBottomBar.GameObject;
            bar.DOAnchorPos(bar.AnchoredPosition + new Vector2(0, -500), 0.15f).OnComplete(() => go.SetActive(false));
        }
        yield return null;
        var slot = m_boosterItems[Rand.Range(0, m_boosterItems.Count)];
        if (m_rewardToPlayerEffect != null)
        {
            m_rewardToPlayerEffect.StartReward(m_backgroundCanvasGroup, slot);
            while (m_rewardToPlayerEffect != null && m_rewardToPlayerEffect.m_isPlaying) yield return null;
        }
        else slot.SetPermanentChecked();
        AudioManager.Instance.PlayCollectItem();
        m_isBusy = false;
    }

    protected override void OnClosePanelCompleted()
    {
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    public static void RegisterTemplate() => Templates.Register(TemplatePath, Build);

    private static GameObject Build()
    {
        var panel = PanelBuilder.CreatePanelObject<NormalLevelStartPanel>("NormalLevelStartPanel");
        panel.m_backgroundCanvasGroup = PanelBuilder.AddDimmer(panel.Transform);
        panel.m_panelSkin = panel.GameObject.AddComponent<PanelSkinManager>();
        var frame = PanelKit.AddFrame(panel.Transform, new Vector2(900, 1320), "", Color.Hex("#6CC6FF"), Color.Hex("#2F7FE0"));
        var body = frame.body;
        panel.m_titleLabel = frame.title;
        panel.m_closeButton = PanelKit.AddCloseButton(body, new Vector2(-40, -40));

        panel.m_hardLevelGameObject = LevelPanelParts.AddHardLevelBadge(body);

        // The best stars, the middle one raised.
        var stars = UIObjects.Create("Stars", body);
        ((RectTransform)stars.Transform).Place(new Vector2(0.5f, 1), new Vector2(600, 200), new Vector2(0, -290));
        panel.m_starBar.rootGameObject = stars;
        panel.m_starBar.starOnSprite = PanelArt.Star(PanelArt.StarLook.Lit);
        panel.m_starBar.starOffSprite = PanelArt.Star(PanelArt.StarLook.Off);
        panel.m_starBar.starOffSprite_Hard = PanelArt.Star(PanelArt.StarLook.Hard);
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 180f : 150f;
            var star = PanelKit.AddImage(stars.Transform, "Star" + i, panel.m_starBar.starOffSprite, new Vector2(size, size), new Vector2((i - 1) * 185f, i == 1 ? 22f : -8f));
            panel.m_starBar.starImages.Add(star);
        }

        // The goal: its icon on a soft plate, and its text.
        var plate = PanelKit.AddImage(body, "Goal", PanelArt.RoundedPanel(Color.Hex("#FFFFFF"), Color.Hex("#EAF2FF"), 40, rim: Color.Hex("#C6D6F0")), new Vector2(760, 300), Vector2.zero);
        ((RectTransform)plate.Transform).Place(new Vector2(0.5f, 1), new Vector2(760, 300), new Vector2(0, -560));
        plate.Type = ImageType.Sliced;
        PanelKit.AddText(plate.Transform, "Caption", PanelKit.Tr("Goal", "Goal"), 44, Color.Hex("#6B7390"), new Vector2(700, 60), new Vector2(0, 105));
        panel.m_targetSpriteBubble = PanelArt.Bubble(new Color32(47, 127, 224, 255));
        panel.m_targetSpriteCollection = PanelArt.Gem();
        panel.m_targetIconImage = PanelKit.AddImage(plate.Transform, "Icon", panel.m_targetSpriteBubble, new Vector2(150, 150), new Vector2(-230, -25));
        panel.m_targetLabel = PanelKit.AddText(plate.Transform, "Target", "", 54, PanelArt.kDarkText, new Vector2(440, 160), new Vector2(90, -25));
        PanelKit.AddTextSkin(panel.m_targetLabel);

        // "Pick your boosters" on a pill that fits the text, the booster page button beside it, and the slots.
        panel.m_boosterIntroButton = PreWarBoosterSlots.BuildCaption(body, -760, out panel.m_selectBoostersLabel);
        panel.m_preWarBoosterBarTransform = PreWarBoosterSlots.BuildBar(body, -910, panel.m_boosterItems);

        var play = PanelKit.AddButton(body, "Play", "", new Vector2(600, 170), Vector2.zero, PanelKit.Green);
        ((RectTransform)play.Transform).Place(new Vector2(0.5f, 0), new Vector2(600, 170), new Vector2(0, 150));
        PanelKit.AddOutlinedText(play.Transform, "Label", PanelKit.Tr("Play", "Play"), 76, new Vector2(580, 140), new Vector2(0, 4));
        panel.m_playButton = play;
        panel.m_rewardBottomBar = UIPanelRewardBottomBar.Build(panel.Transform, PanelKit.Tr("FreeBooster", "Free booster"));
        BuildTutorial(panel);
        panel.m_preWarBoosterIntro = LosePanelTemplate.BuildIntro(panel.Transform);
        panel.m_rewardToPlayerEffect = RewardBoosterToPlayerEffect.Build(panel.Transform);
        PanelBuilder.AddShowHide(panel.GameObject, "Window");
        return panel.GameObject;
    }

    /// <summary>The tutorial layer: a dimmer, and a speech bubble pointing up at the bar with its button.</summary>
    private static void BuildTutorial(NormalLevelStartPanel panel)
    {
        var t = panel.m_preWarBoosterTutorial;
        var layer = UIObjects.Create("PreWarBoosterTutorial", panel.Transform);
        ((RectTransform)layer.Transform).Stretch();
        t.contentTransform = (RectTransform)layer.Transform;
        var dim = UIObjects.Create("Background", layer.Transform);
        ((RectTransform)dim.Transform).Stretch();
        t.backgroundImage = dim.AddComponent<Image>();
        t.backgroundImage.Color = new Color(0, 0, 0, 0);
        var ui = UIObjects.Create("UI", layer.Transform);
        ((RectTransform)ui.Transform).Stretch();
        t.uiCanvasGroup = ui.AddComponent<CanvasGroup>();
        var tell = PanelKit.AddImage(ui.Transform, "Tell", PanelArt.RoundedPanel(Color.Hex("#FFFFFF"), Color.Hex("#F2F5FF"), 40), new Vector2(760, 300), new Vector2(0, -300));
        tell.Type = ImageType.Sliced;
        t.tellTransform = (RectTransform)tell.Transform;
        var point = PanelKit.AddImage(tell.Transform, "Point", PanelArt.Disc(), new Vector2(40, 40), new Vector2(0, 150));
        t.tellPointTransform = (RectTransform)point.Transform;
        var text = PanelKit.AddText(tell.Transform, "Text", PanelKit.Tr("PreWarBoosterTutorial", "Take boosters into the level! Here is one of each."), 42, PanelArt.kDarkText, new Vector2(700, 160), new Vector2(0, 40));
        PanelKit.AddTextSkin(text);
        t.continueButton = PanelKit.AddButton(tell.Transform, "Continue", PanelKit.Tr("Continue", "Continue"), new Vector2(360, 110), new Vector2(0, -90), PanelKit.Green, 0.38f);
    }
}

/// <summary>Stands in for the lives shop until the shop exists: it says that the lives are gone and when
/// the next one comes, and closes.</summary>
public sealed class LivesShopPanel : UIPanel
{
    public const string TemplatePath = "Panels/LivesShopPanel";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    [NonSerialized] public CompletionCode m_completionCode;
    public Label? m_timeLabel;
    public Button? m_okButton;

    protected override void Start()
    {
        base.Start();
        if (m_okButton != null) m_okButton.OnClick.AddListener(OnCloseClick);
    }

    protected override void Update()
    {
        base.Update();
        var lives = LivesSystem.instanceExists ? LivesSystem.Instance : null;
        if (m_timeLabel == null || lives == null) return;
        int seconds = (int)MathF.Ceiling(lives.m_nextLivesRecoveryTime);
        m_timeLabel.Text = string.Format(PanelKit.Tr("NextLifeIn", "Next life in {0}"), $"{seconds / 60:D2}:{seconds % 60:D2}");
    }

    public override void OnCloseClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    public static void RegisterTemplate() => Templates.Register(TemplatePath, Build);

    private static GameObject Build() =>
        UiKit.Dialog<LivesShopPanel>("LivesShopPanel", UiKit.Tr("NoLives", "Out of lives"), Color.Hex("#FF7F9E"), Color.Hex("#E2456B"), 820, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Image("Heart", PanelArt.Heart(), 200, 200);
            p.m_timeLabel = ui.BodyText("Time", "", 54, 740, 90);
            p.m_okButton = ui.Button("Ok", UiKit.Tr("OK", "OK"), 460, 150, UiKit.Green, 0.44f);
        });
}
