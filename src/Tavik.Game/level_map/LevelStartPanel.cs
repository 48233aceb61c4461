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
    public sealed class SaveContext : PreWarBoosterChoice
    {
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
public sealed class NormalLevelStartPanel : PreWarLevelStartPanel
{
    public const string TemplatePath = "Panels/NormalLevelStartPanel";

    public Label? m_targetLabel;
    public GameObject? m_hardLevelGameObject;
    public StarBar m_starBar = new();
    /// <summary>The best score against the level's star scores.</summary>
    public UIStarBar? m_bestScoreBar;
    public PreWarBoosterTutorial m_preWarBoosterTutorial = new();
    /// <summary>The booster tutorial ran in this run of the app.</summary>
    public static bool m_preWarBoosterTutorialIsShow { get => m_preWarBoosterTutorialIsShowSlot.Value; set => m_preWarBoosterTutorialIsShowSlot.Value = value; }
    private static readonly RuntimeStatic<bool> m_preWarBoosterTutorialIsShowSlot = new();
    public Image? m_targetIconImage;
    public Sprite? m_targetSpriteBubble;
    public Sprite? m_targetSpriteCollection;
    /// <summary>The clear goal's colours, one small bubble each, over the icon's place.</summary>
    public Image?[] m_targetColorImages = Array.Empty<Image?>();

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

    protected override void Start()
    {
        base.Start();
        if (m_targetLabel != null) m_targetLabel.Text = "";
        if (m_preWarBoosterTutorial.contentTransform != null) m_preWarBoosterTutorial.contentTransform.GameObject.SetActive(false);
    }

    protected override void OnShow()
    {
        if (m_hardLevelGameObject != null) m_hardLevelGameObject.SetActive(false);
    }

    /// <summary>The slots open once the tutorial has run, in this run of the app or any earlier one.</summary>
    public static bool IsBarUnlocked => GameStorage.GetData().preWarBoosterBarIsUnlock || m_preWarBoosterTutorialIsShow;

    /// <summary>The booster tutorial runs once, from the level that the bar unlocks at.</summary>
    public static bool ShouldShowTutorial(LevelName levelName) =>
        levelName.index + 1 >= PreWarBoosterPicker.kUnlockLevel && !GameStorage.GetData().preWarBoosterBarIsUnlock && !m_preWarBoosterTutorialIsShow;

    protected override IEnumerator StartCo()
    {
        Busy.Hold();
        yield return null;
        bool hard = m_levelItem != null && m_levelItem.isHardLevel;
        if (m_levelDef != null && m_panelSkin != null) m_panelSkin.ChangeSkin(hard ? 1 : 0);
        StartRoutine(UpdateStarCo(hard));
        if (m_bestScoreBar != null)
        {
            var scores = m_levelDef != null ? m_levelDef.scores : null;
            m_bestScoreBar.GameObject.SetActive(scores is { Length: > 0 });
            if (scores is { Length: > 0 }) m_bestScoreBar.SetStarValue(scores);
            m_bestScoreBar.m_valueVariable?.SetValue(m_levelItem != null ? m_levelItem.status.score : 0);
        }
        TavikAnalytics.Instance.DisplayLevelStart();
        if (m_titleLabel != null)
        {
            string word = m_levelName.IsMainGroup ? UiKit.Tr("Level", "Level") : UiKit.Tr("Stage", "Stage");
            m_titleLabel.Text = string.Format("{0} {1}", word, m_levelName.index + 1);
        }
        if (m_canvas != null) m_canvas.Enabled = true;
        // The goal of this level's own board: the item it collects, or the colours it is made of.
        var (kind, colors) = GameTargetView.GoalOf(m_levelDef);
        bool collect = kind != BubblePrefab.Type.None;
        if (m_targetLabel != null) m_targetLabel.Text = collect ? UiKit.Tr("Collect Gems", "Collect the gems") : UiKit.Tr("Pop All Bubbles", "Pop all the bubbles");
        if (m_targetIconImage != null)
        {
            m_targetIconImage.Sprite = kind == BubblePrefab.Type.Power ? BubbleArt.Get(ArtNames.Power) : collect ? m_targetSpriteCollection : m_targetSpriteBubble;
            bool cluster = !collect && colors != 0 && m_targetColorImages.Length > 0;
            m_targetIconImage.Color = cluster ? Color.clear : Color.white;
            GameTargetView.LayoutColorCluster(m_targetColorImages, cluster ? colors : 0, 150f, Vector2.zero);
        }

        bool showTutorial = ShouldShowTutorial(m_levelName);
        m_hasRewardVideoOnStartCheck = RewardVideoHelper.HasRewardVideo(UIPanelRewardBottomBar.kDefaultVideoPage);
        yield return m_preWarBoosters.ShowCo(IsBarUnlocked, m_saveCtxToRestore?.preWarChecked, m_saveCtxToRestore?.preWarPermanentChecked);

        while (!IsShowCompleted()) yield return null;
        Busy.Release();
        if (showTutorial) yield return PreWarBoosterTutorialCo();
        FinishOpening(hardLook: hard);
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
        Busy.Hold();
        yield return new WaitSeconds(0.25f);
        var t = m_preWarBoosterTutorial;
        var bar = m_preWarBoosters.m_bar;
        var barParent = bar != null ? bar.Parent : null;
        if (t.contentTransform != null) t.contentTransform.GameObject.SetActive(true);
        if (t.backgroundImage != null) t.backgroundImage.Color = new Color(0, 0, 0, 0);
        if (t.uiCanvasGroup != null) t.uiCanvasGroup.Alpha = 0f;
        if (bar != null && t.contentTransform != null)
        {
            bar.SetParent(t.contentTransform, true);
            if (t.tellTransform != null && t.tellPointTransform != null)
            {
                // The bubble's pointer tip sits on the bar's lower edge, then a little below it.
                LayoutRebuilder.ForceRebuildImmediate(t.tellTransform);
                var corners = new Vector3[4];
                bar.GetWorldCorners(corners);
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
        foreach (var item in m_preWarBoosters.m_slots)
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
        foreach (var item in m_preWarBoosters.m_slots)
        {
            if (item == null || item.gameItem == null) continue;
            if (item.gameItem.value < 1) item.gameItem.ChangeGameItemValue(1 - item.gameItem.value, InventoryTrace.ChangedReason.Init);
            item.UpdateStockCount();
        }
        GrantSave.SaveNow();
        yield return new WaitSeconds(0.25f);
        if (bar != null && barParent != null) bar.SetParent(barParent, true);
        yield return null;
        if (t.contentTransform != null) t.contentTransform.GameObject.SetActive(false);
        Busy.Release();
    }

    public override void OnBoosterIntroClick()
    {
        if (!CanChoose || m_preWarBoosters.m_intro == null) return;
        StartRoutine(m_preWarBoosters.IntroCo(m_backgroundCanvasGroup, m_levelItem != null && m_levelItem.isHardLevel));
    }

    [MapPanel(TemplatePath)]
    private static GameObject Build() =>
        UiKit.Dialog<NormalLevelStartPanel>("NormalLevelStartPanel", "", UiKit.SkyTop, UiKit.SkyBottom, 900, (ui, p) =>
        {
            p.m_panelSkin = p.GameObject.AddComponent<PanelSkinManager>();
            p.m_titleLabel = ui.LastWindow!.title;
            p.m_closeButton = ui.CloseButton();
            p.m_hardLevelGameObject = LevelPanelParts.HardLevelBadge(ui);

            // The best stars, the middle one raised.
            var bar = p.m_starBar;
            bar.starOnSprite = PanelArt.Star(PanelArt.StarLook.Lit);
            bar.starOffSprite = PanelArt.Star(PanelArt.StarLook.Off);
            bar.starOffSprite_Hard = PanelArt.Star(PanelArt.StarLook.Hard);
            bar.rootGameObject = ui.Box("Stars", 600, 200, () =>
            {
                for (int i = 0; i < 3; i++)
                {
                    float size = i == 1 ? 180f : 150f;
                    bar.starImages.Add(ui.ImageAt("Star" + i, bar.starOffSprite, size, size, new Vector2((i - 1) * 185f, i == 1 ? 22f : -8f)));
                }
            }).GameObject;

            // The goal: its icon and text on a soft plate under a caption.
            p.m_targetSpriteBubble = PanelArt.Bubble(new Color32(47, 127, 224, 255));
            p.m_targetSpriteCollection = PanelArt.Gem();
            var goal = ui.Column("Goal", 10, () =>
            {
                ui.Text("Caption", UiKit.Tr("Goal", "Goal"), 44, Color.Hex("#6B7390"), 700, 60);
                ui.Row("Target", 30, () =>
                {
                    p.m_targetIconImage = ui.Image("Icon", p.m_targetSpriteBubble, 150, 150);
                    var colors = new Image?[9];
                    ui.Under(p.m_targetIconImage.Transform, () =>
                    {
                        for (int i = 0; i < colors.Length; i++)
                        {
                            colors[i] = ui.ImageAt("Color" + i, BubbleArt.Get(ArtNames.Color(i + 1)), 50, 50, Vector2.zero);
                            colors[i]!.RaycastTarget = false;
                            colors[i]!.GameObject.SetActive(false);
                        }
                    });
                    p.m_targetColorImages = colors;
                    p.m_targetLabel = ui.BodyText("Target", "", 54, 440, 160);
                });
            }, padding: new RectOffset(30, 30, 20, 30));
            var plate = goal.GameObject.AddComponent<Image>();
            plate.Sprite = PanelArt.RoundedPanel(Color.Hex("#FFFFFF"), Color.Hex("#EAF2FF"), 40, rim: Color.Hex("#C6D6F0"));
            plate.Type = ImageType.Sliced;
            plate.RaycastTarget = false;
            p.m_bestScoreBar = UIStarBar.Build(ui, 640, 40, new IntVariable());
            // The best score reads in the highlight yellow, whatever the bar's own tint.
            p.m_bestScoreBar.m_fillImage!.GameObject.AddComponent<UIImageFillEffect>();

            // "Pick your boosters" on a pill that fits the text, the booster page button beside it, and the slots.
            p.m_preWarBoosters.Build(ui);
            p.m_playButton = ui.Button("Play", UiKit.Tr("Play", "Play"), 600, 170, UiKit.Green, 0.45f);

            var screen = new UiKit(p.Transform);
            p.m_rewardBottomBar = UIPanelRewardBottomBar.Build(screen, UiKit.Tr("FreeBooster", "Free booster"));
            BuildTutorial(screen, p);
            p.m_preWarBoosters.BuildIntro(p.Transform);
            p.m_rewardToPlayerEffect = RewardBoosterToPlayerEffect.Build(p.Transform);
        });

    /// <summary>The tutorial layer: a dimmer, and a speech bubble pointing up at the bar with its button.</summary>
    private static void BuildTutorial(UiKit ui, NormalLevelStartPanel panel)
    {
        var t = panel.m_preWarBoosterTutorial;
        t.contentTransform = ui.Layer("PreWarBoosterTutorial", () =>
        {
            var dim = ui.Layer("Background");
            t.backgroundImage = dim.GameObject.AddComponent<Image>();
            t.backgroundImage.Color = new Color(0, 0, 0, 0);
            t.uiCanvasGroup = ui.Layer("UI", () =>
            {
                var tell = ui.Column("Tell", 20, () =>
                {
                    ui.BodyText("Text", UiKit.Tr("PreWarBoosterTutorial", "Take boosters into the level! Here is one of each."), 42, 700, 160);
                    t.continueButton = ui.Button("Continue", UiKit.Tr("Continue", "Continue"), 360, 110, UiKit.Green, 0.38f);
                }, padding: new RectOffset(30, 30, 30, 30));
                var bubble = tell.GameObject.AddComponent<Image>();
                bubble.Sprite = PanelArt.RoundedPanel(Color.Hex("#FFFFFF"), Color.Hex("#F2F5FF"), 40);
                bubble.Type = ImageType.Sliced;
                bubble.RaycastTarget = false;
                UiKit.Pin(tell, new Vector2(0.5f, 0.5f), new Vector2(0, -300));
                t.tellTransform = tell;
                ui.Under(tell, () => t.tellPointTransform = UiKit.Pin(ui.Image("Point", PanelArt.Disc(), 40, 40), new Vector2(0.5f, 1f), Vector2.zero).RectTransform);
            }).GameObject.AddComponent<CanvasGroup>();
        });
    }
}
