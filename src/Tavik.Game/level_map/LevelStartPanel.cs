using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapNS;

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

/// <summary>The start panel of an ordinary level: its title, its goal, the best stars so far and the hard
/// look for hard levels.</summary>
public sealed class NormalLevelStartPanel : BaseLevelStartPanel
{
    public const string TemplatePath = "Panels/NormalLevelStartPanel";

    public Button? m_playButton;
    public Label? m_titleLabel;
    public Label? m_targetLabel;
    [NonSerialized] public LevelName m_levelName = LevelName.InvalidLevelName;
    [NonSerialized] public BubbleLevelDef? m_levelDef;
    [NonSerialized] public LevelItemData? m_levelItem;
    public GameObject? m_hardLevelGameObject;
    [NonSerialized] public bool m_isBusy;
    public StarBar m_starBar = new();
    public PanelSkinManager? m_panelSkin;
    public Image? m_targetIconImage;
    public Sprite? m_targetSpriteBubble;
    public Sprite? m_targetSpriteCollection;
    [NonSerialized] public GameItem? m_preWarBoosterWantToBuy;

    /// <summary>The row of best stars.</summary>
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
    }

    public override void RestoreSave(SaveContext? save) => m_saveCtxToRestore = save;

    public override SaveContext CreateSave()
    {
        // No pre-game booster slots on this panel yet: the context carries the wanted booster only.
        var save = new SaveContext { preWarBoostWantToBuy = m_preWarBoosterWantToBuy };
        if (m_saveCtxToRestore != null)
        {
            Array.Copy(m_saveCtxToRestore.preWarChecked, save.preWarChecked, save.preWarChecked.Length);
            Array.Copy(m_saveCtxToRestore.preWarPermanentChecked, save.preWarPermanentChecked, save.preWarPermanentChecked.Length);
        }
        return save;
    }

    public override void Show(LevelName levelName, LevelDef? levelDef)
    {
        m_levelName = levelName;
        m_levelDef = levelDef as BubbleLevelDef;
        m_levelItem = LevelManager.instanceExists ? LevelManager.Instance.GetLevel(levelName) : null;
        if (m_titleLabel != null) m_titleLabel.Text = "";
        if (m_targetLabel != null) m_targetLabel.Text = "";
        if (m_hardLevelGameObject != null) m_hardLevelGameObject.SetActive(false);
        OpenPanel(false);
        StartRoutine(StartCo());
    }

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
        while (!IsShowCompleted()) yield return null;
        m_isBusy = false;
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

    public void OnPlayClick()
    {
        if (CanChoose) m_completionCode = CompletionCode.Play;
    }

    public override void OnCloseClick()
    {
        if (CanChoose) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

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
        var frame = PanelKit.AddFrame(panel.Transform, new Vector2(900, 1020), "", Color.Hex("#6CC6FF"), Color.Hex("#2F7FE0"));
        var body = frame.body;
        panel.m_titleLabel = frame.title;
        panel.m_closeButton = PanelKit.AddCloseButton(body, new Vector2(-40, -40));

        var hard = PanelKit.AddImage(body, "Hard", PanelArt.Capsule(), new Vector2(230, 64), new Vector2(120, 8), new Vector2(0, 1));
        hard.Type = ImageType.Sliced;
        hard.Color = Color.Hex("#D6246E");
        hard.Transform.LocalRotation = Quaternion.Euler(0, 0, 10);
        var hardLabel = PanelKit.AddOutlinedText(hard.Transform, "Label", PanelKit.Tr("HardLevel", "HARD"), 40, Vector2.zero, Vector2.zero);
        ((RectTransform)hardLabel.Transform).Stretch();
        hard.GameObject.SetActive(false);
        panel.m_hardLevelGameObject = hard.GameObject;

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

        var play = PanelKit.AddButton(body, "Play", "", new Vector2(600, 170), Vector2.zero, PanelKit.Green);
        ((RectTransform)play.Transform).Place(new Vector2(0.5f, 0), new Vector2(600, 170), new Vector2(0, 150));
        PanelKit.AddOutlinedText(play.Transform, "Label", PanelKit.Tr("Play", "Play"), 76, new Vector2(580, 140), new Vector2(0, 4));
        panel.m_playButton = play;
        PanelBuilder.AddShowHide(panel.GameObject, "Window");
        return panel.GameObject;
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

    private static GameObject Build()
    {
        var panel = PanelBuilder.CreatePanelObject<LivesShopPanel>("LivesShopPanel");
        panel.m_backgroundCanvasGroup = PanelBuilder.AddDimmer(panel.Transform);
        var frame = PanelKit.AddFrame(panel.Transform, new Vector2(820, 760), PanelKit.Tr("NoLives", "Out of lives"), Color.Hex("#FF7F9E"), Color.Hex("#E2456B"));
        var body = frame.body;
        panel.m_closeButton = PanelKit.AddCloseButton(body, new Vector2(-40, -40));
        var heart = PanelKit.AddImage(body, "Heart", PanelArt.Heart(), new Vector2(200, 200), Vector2.zero);
        ((RectTransform)heart.Transform).Place(new Vector2(0.5f, 1), new Vector2(200, 200), new Vector2(0, -290));
        panel.m_timeLabel = PanelKit.AddText(body, "Time", "", 54, PanelArt.kDarkText, new Vector2(740, 90), Vector2.zero);
        ((RectTransform)panel.m_timeLabel.Transform).Place(new Vector2(0.5f, 1), new Vector2(740, 90), new Vector2(0, -460));
        var ok = PanelKit.AddButton(body, "Ok", "", new Vector2(460, 150), Vector2.zero, PanelKit.Green);
        ((RectTransform)ok.Transform).Place(new Vector2(0.5f, 0), new Vector2(460, 150), new Vector2(0, 120));
        PanelKit.AddOutlinedText(ok.Transform, "Label", PanelKit.Tr("OK", "OK"), 66, new Vector2(440, 120), new Vector2(0, 4));
        panel.m_okButton = ok;
        PanelBuilder.AddShowHide(panel.GameObject, "Window");
        return panel.GameObject;
    }
}
