using System.Collections;
using Tavik.Engine;
using Tavik.RedudSkin;

namespace Tavik.LevelMapNS;

/// <summary>The map's HUD: the top bar with lives and coins, the play button naming the current level, the
/// settings button and the button that brings the current level back into view.</summary>
public sealed class LevelMapHud : Behaviour
{
    /// <summary>Canvas units: the top bar's height (before the notch's room), the bottom band's height, the
    /// reference width the counters are spread over, and how far the band's round buttons stand from its ends.</summary>
    public const float kTopBarHeight = 150f;
    public const float kBottomBandHeight = 230f;
    public const float kReferenceWidth = 1080f;
    public const float kBandButtonInset = 110f;
    /// <summary>Gap between the lowest bar hanging over the path and the map's view.</summary>
    public const float kTopStackGap = 12f;

    /// <summary>The band behind the top bar and whatever hangs from it across the path.</summary>
    public Image? m_topBand;
    public RectTransform? m_topBarTransform;
    public RectTransform? m_mainContentTransform;
    [NonSerialized] public LevelMap? m_levelMap;
    public Button? m_rateButton;
    public Button? m_settingButton;
    public Button? m_focusButton;
    public Button? m_coinShopButton;
    public Button? m_gemShopButton;
    public Button? m_addLiveButton;
    public LevelUIController? m_contentUIController;
    public ScrollRect? m_worldScroller;
    /// <summary>Takes the world's pointer input: off while the map is busy, focusing or arriving.</summary>
    public CanvasGroup? m_rayCaster;
    [NonSerialized] public LivesSystem? m_livesSystem;
    public Canvas? m_rootCanvas;
    public RectTransform? m_contentTopRootContainer;
    public LevelButton? m_levelButton;
    public RedudSkinEntryView? m_redudSkinEntry;
    public UICoinView? m_coinView;
    public UIGemView? m_gemView;
    public UILivesCountView? m_livesCountView;
    public UILivesTimeView? m_livesTimeView;
    public EntryIconManager? m_entryIconManager;

    private Action? m_onLanguageChanged;
    private Action? m_onBackKey;

    protected override void Start()
    {
        m_levelMap = GetComponentInParent<LevelMap>(includeInactive: true);
        if (m_levelMap == null) m_levelMap = LevelSceneManager.s_levelMap;
        m_livesSystem = App.instanceExists ? App.Instance.m_livesSystem : null;
        if (m_settingButton != null)
        {
            UIButtonSound.Add(m_settingButton, UIButtonSound.ButtonType.Open);
            m_settingButton.OnClick.AddListener(() => { if (m_levelMap != null) LevelSettingFlow.Show(m_levelMap); });
        }
        if (m_focusButton != null) m_focusButton.OnClick.AddListener(() => { if (m_levelMap != null) m_levelMap.FocusLastUnlockedLevelWithAnimation(); });
        if (m_coinShopButton != null) m_coinShopButton.OnClick.AddListener(() => { if (m_levelMap != null) m_levelMap.ShowCoinShop(); });
        if (m_gemShopButton != null) m_gemShopButton.OnClick.AddListener(() => { if (m_levelMap != null) m_levelMap.ShowGemShop(); });
        if (m_rateButton != null)
        {
            UIButtonSound.Add(m_rateButton, UIButtonSound.ButtonType.Open);
            m_rateButton.OnClick.AddListener(() => { if (m_levelMap != null) m_levelMap.ShowRate(TavikAnalytics.EventSource.LevelWorld); });
        }
        if (m_addLiveButton != null) m_addLiveButton.OnClick.AddListener(() => { if (m_levelMap != null) m_levelMap.ShowLivesShop(); });
        // The lives counter itself opens the lives shop too.
        if (m_livesCountView != null)
        {
            var pill = m_livesCountView.GetComponent<Image>();
            if (pill != null) pill.RaycastTarget = true;
            var counter = m_livesCountView.GetComponent<Button>() ?? m_livesCountView.GameObject.AddComponent<Button>();
            counter.OnClick.AddListener(() => { if (m_levelMap != null) m_levelMap.ShowLivesShop(); });
        }
        if (m_levelButton != null && m_levelButton.m_button != null)
            m_levelButton.m_button.OnClick.AddListener(() => { if (m_levelMap != null) m_levelMap.StartLevel(m_levelButton.m_levelName, false); });
        if (m_redudSkinEntry != null && m_redudSkinEntry.m_button != null)
        {
            UIButtonSound.Add(m_redudSkinEntry.m_button, UIButtonSound.ButtonType.Open);
            m_redudSkinEntry.m_button.OnClick.AddListener(() => { if (m_levelMap != null) m_levelMap.ShowRedudCloset(); });
        }
    }

    protected override void OnEnable()
    {
        m_onBackKey ??= OnBackKey;
        BackKeyBehaviour.s_onBackKeyClickEvent2 += m_onBackKey;
        m_onLanguageChanged ??= OnLanguageChanged;
        LanguageManager.s_onCurrentLanguageChangedEvent += m_onLanguageChanged;
    }

    protected override void OnDisable()
    {
        if (m_onBackKey != null) BackKeyBehaviour.s_onBackKeyClickEvent2 -= m_onBackKey;
        if (m_onLanguageChanged != null) LanguageManager.s_onCurrentLanguageChangedEvent -= m_onLanguageChanged;
    }

    /// <summary>The play button names its level in the new language, and the lives time is written again.</summary>
    private void OnLanguageChanged()
    {
        if (m_levelButton != null && m_levelButton.m_levelName.IsValid) m_levelButton.SetLevel(m_levelButton.m_levelName);
        if (m_livesTimeView != null) m_livesTimeView.Rewrite();
        Tick();
    }

    private void OnBackKey()
    {
        if (m_levelMap != null && !m_levelMap.m_isBusy && LevelSceneManager.s_sceneIsStarted) m_levelMap.OnBackKey();
    }

    /// <summary>The closet button shows whether the costumes are unlocked.</summary>
    public void UpdateRedudClosetEntryIcon()
    {
        if (m_redudSkinEntry != null) m_redudSkinEntry.SetState(RedudSkinSystem.IsUnlock());
    }

    public void SetCurrentLevelName(LevelName levelName)
    {
        if (m_levelButton != null) m_levelButton.SetLevel(levelName);
    }

    /// <summary>Makes room for a notch above the top bar (10 units when there is none).</summary>
    public void SetupTopBar()
    {
        if (m_topBarTransform == null) return;
        float height = m_rootCanvas != null ? SafeArea.GetTopPaddingRadio() * m_rootCanvas.RectTransform.Rect.height : 0f;
        float pad = height > 0f ? height : 10f;
        float barHeight = m_topBarTransform.Rect.height + pad;
        m_topBarTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, barHeight);
        if (m_mainContentTransform != null) m_mainContentTransform.OffsetMax = new Vector2(0f, -barHeight);
    }

    public void SetInputEnabled(bool enabled)
    {
        if (m_rayCaster != null && m_rayCaster.BlocksRaycasts != enabled) m_rayCaster.BlocksRaycasts = enabled;
    }

    /// <summary>Every frame: the lives timer moves on (the coin and lives counters follow their items by
    /// themselves), and the add-lives button shows only while lives are counted.</summary>
    public void Tick()
    {
        var lives = m_livesSystem != null ? m_livesSystem : (LivesSystem.instanceExists ? LivesSystem.Instance : null);
        if (lives != null)
        {
            bool unlimited = lives.IsUnlimitedLives();
            if (m_addLiveButton != null && m_addLiveButton.GameObject.ActiveSelf == unlimited) m_addLiveButton.GameObject.SetActive(!unlimited);
        }
        if (m_livesTimeView != null) m_livesTimeView.UpdateTime();
    }

    /// <summary>The map's view runs from the bottom band up to the lowest bar hanging from the top across the
    /// path (the top bar, and a feature's bar under it such as the event bar), so that no bar ever covers a level.
    /// The view's bottom stays put, so the map does not jump when a bar comes or goes; the bars sliding away
    /// while the map is flung leave the view as it is. Returns whether the view changed.</summary>
    public bool FitViewport()
    {
        var viewport = m_worldScroller != null ? m_worldScroller.Viewport : null;
        if (viewport == null || Transform is not RectTransform self) return false;
        float height = self.Rect.height;
        if (!(height > 0f)) return false;
        // The top bar's height where it rests, not where its slide has taken it.
        float top = m_topBarTransform != null ? m_topBarTransform.Rect.height : 0f;
        if (m_mainContentTransform != null)
        {
            for (int i = 0; i < m_mainContentTransform.ChildCount; i++)
            {
                if (m_mainContentTransform.GetChild(i) is not RectTransform rt || !rt.GameObject.ActiveSelf) continue;
                // Only what hangs from the top and spans the middle of the screen, where the path runs.
                if (rt.AnchorMin.y < 1f || rt.AnchorMax.y < 1f) continue;
                if (!SpansMiddle(self, rt)) continue;
                top = MathF.Max(top, BottomFromTop(self, rt) + kTopStackGap);
            }
        }
        top = Math.Clamp(top, 0f, height * 0.5f);
        float bottom = m_contentUIController != null && m_contentUIController.m_bottomBarTransform != null ? kBottomBandHeight : 0f;
        var offsetMin = new Vector2(0f, bottom);
        var offsetMax = new Vector2(0f, -top);
        if (m_topBand != null && m_topBand.RectTransform.SizeDelta.y != top) m_topBand.RectTransform.SizeDelta = new Vector2(0f, top);
        if (viewport.OffsetMin == offsetMin && viewport.OffsetMax == offsetMax) return false;
        viewport.OffsetMin = offsetMin;
        viewport.OffsetMax = offsetMax;
        return true;
    }

    private readonly Vector3[] m_corners = new Vector3[4];

    /// <summary>How far below the HUD's top edge the part's lower edge lies, in the HUD's units.</summary>
    private float BottomFromTop(RectTransform hud, RectTransform part)
    {
        part.GetWorldCorners(m_corners);
        float low = float.MaxValue;
        for (int i = 0; i < 4; i++) low = MathF.Min(low, hud.InverseTransformPoint(m_corners[i]).y);
        return hud.Rect.yMax - low;
    }

    private bool SpansMiddle(RectTransform hud, RectTransform part)
    {
        part.GetWorldCorners(m_corners);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float x = hud.InverseTransformPoint(m_corners[i]).x;
            lo = MathF.Min(lo, x);
            hi = MathF.Max(hi, x);
        }
        float mid = hud.Rect.center.x;
        return lo < mid && hi > mid;
    }

    /// <summary>After every frame: the focus button shows while the current level is well away from the
    /// middle of the view and no focus scroll runs.</summary>
    protected override void LateUpdate()
    {
        FitViewport();
        var map = m_levelMap;
        if (map == null || !map.m_isSetup || m_focusButton == null) return;
        bool show = false;
        var indicator = map.m_levelIndicator;
        if (!map.m_isFocusingLevel && indicator != null && !map.m_levelMapContext.targetLevelIsKingLevel && map.m_levelMapContext.showCompleted)
        {
            float centre = map.m_worldBounds.center.y;
            float away = map.m_worldBounds.extents.y * 2f / 1.5f;
            show = MathF.Abs(indicator.Transform.Position.y - centre) > away;
            // The chevron points the way to the level.
            m_focusButton.Transform.LocalRotation = Quaternion.Euler(0, 0, indicator.Transform.Position.y > centre ? 0f : 180f);
        }
        if (m_focusButton.GameObject.ActiveSelf != show) m_focusButton.GameObject.SetActive(show);
    }
}

/// <summary>Slides the HUD's bars away while the player scrolls the map fast, and back once it has settled.</summary>
public sealed class LevelUIController : Behaviour
{
    public const float kShowSeconds = 0.25f;
    public const float kSideOffset = 350f;
    public const float kSettleSeconds = 0.2f;
    /// <summary>Scroll speeds (map units per second) that hide the bars, and below which they may come back.</summary>
    public const float kHideSpeed = 2f;
    public const float kStillSpeed = 0.1f;

    public RectTransform? m_leftBarTransform;
    public RectTransform? m_rightBarTransform;
    public RectTransform? m_topBarTransform;
    public RectTransform? m_bottomBarTransform;
    public bool m_isAnimating { get; private set; }
    [NonSerialized] public bool m_uiIsShow = true;
    [NonSerialized] public LevelMap? m_levelMap;
    [NonSerialized] public float m_velocitySlowdownTime;
    [NonSerialized] public bool m_enableAutoHideUI;
    public LevelMapHud? m_hud;
    private Routine? m_animation;
    private readonly List<Tween> m_moves = new();

    protected override void Start() => m_levelMap = LevelSceneManager.s_levelMap;

    public void EnableAutoHideUI(bool enable) => m_enableAutoHideUI = enable;

    private IEnumerable<(RectTransform rt, Vector2 hidden)> Bars()
    {
        if (m_leftBarTransform != null) yield return (m_leftBarTransform, new Vector2(-kSideOffset, 0));
        if (m_rightBarTransform != null) yield return (m_rightBarTransform, new Vector2(kSideOffset, 0));
        if (m_topBarTransform != null) yield return (m_topBarTransform, new Vector2(0, m_topBarTransform.Rect.height + 20f));
        if (m_bottomBarTransform != null) yield return (m_bottomBarTransform, new Vector2(0, -m_bottomBarTransform.Rect.height - 40f));
    }

    public void ShowUI(bool instant) => SetShown(true, instant);

    public void HideUI(bool instant) => SetShown(false, instant);

    private void SetShown(bool show, bool instant)
    {
        if (m_uiIsShow == show) return;
        if (m_isAnimating)
        {
            StopRoutine(m_animation);
            foreach (var t in m_moves) t.Kill();
            m_moves.Clear();
            m_isAnimating = false;
        }
        m_uiIsShow = show;
        if (instant)
        {
            foreach (var (rt, hidden) in Bars()) rt.AnchoredPosition = show ? Vector2.zero : hidden;
            return;
        }
        m_animation = StartRoutine(MoveCo(show));
    }

    private IEnumerator MoveCo(bool show)
    {
        m_isAnimating = true;
        yield return null;
        foreach (var (rt, hidden) in Bars())
            m_moves.Add(rt.DOAnchorPos(show ? Vector2.zero : hidden, kShowSeconds).SetEase(show ? Ease.OutQuad : Ease.InQuad));
        while (m_moves.Exists(t => t.IsActive && !t.IsComplete)) yield return null;
        m_moves.Clear();
        m_isAnimating = false;
    }

    protected override void LateUpdate()
    {
        var map = m_levelMap != null ? m_levelMap : LevelSceneManager.s_levelMap;
        if (map == null || !map.m_isSetup || !m_enableAutoHideUI) return;
        TickAutoHideUI(map);
    }

    private void TickAutoHideUI(LevelMap map)
    {
        if (m_isAnimating) return;
        var scroller = m_hud != null ? m_hud.m_worldScroller : null;
        float v = scroller != null ? MathF.Abs(scroller.Velocity.y) / LevelMap.kUnitScale : 0f;
        if (map.m_isFocusingLevel)
        {
            m_velocitySlowdownTime = 0f;
            if (m_uiIsShow) HideUI(false);
        }
        else if (v <= kStillSpeed)
        {
            m_velocitySlowdownTime += Time.DeltaTime;
            if (!m_uiIsShow && m_velocitySlowdownTime > kSettleSeconds) ShowUI(false);
        }
        else
        {
            m_velocitySlowdownTime = 0f;
            if (m_uiIsShow && v >= kHideSpeed) HideUI(false);
        }
    }
}

/// <summary>The closet button at the head of the left bar, across from the settings button: the panda once the
/// costumes are unlocked, a locked hanger before.</summary>
public sealed class RedudSkinEntryView : Behaviour
{
    public Sprite? m_lockedIcon;
    public Sprite? m_unlockedIcon;
    public Image? m_iconImage;
    public Button? m_button;
    public GameObject? m_lockGameObject;
    /// <summary>The text of the closet's first-time tutorial.</summary>
    public Term m_tutorialString = UiKit.Tr("ClosetTutorial", "Dress up the pandas in the closet!");
    public bool m_isUnlock { get; private set; }

    public void SetState(bool isUnlock)
    {
        m_isUnlock = isUnlock;
        if (m_iconImage != null)
        {
            m_iconImage.Sprite = isUnlock ? m_unlockedIcon : m_lockedIcon;
            // A build without costumes shows the closet only once it is unlocked.
            if (!RedudSkinSystem.s_shouldEnableSkin) m_iconImage.Enabled = isUnlock;
        }
        if (m_lockGameObject != null) m_lockGameObject.SetActive(!isUnlock);
    }

    public const float kSize = 140f;

    /// <summary>The button, hung from a point of the left bar.</summary>
    public static RedudSkinEntryView Build(RectTransform bar, Vector2 position)
    {
        var go = UIObjects.Create("RedudSkinEntry", bar);
        ((RectTransform)go.Transform).Place(new Vector2(0f, 0.5f), new Vector2(kSize, kSize), position);
        var ui = new UiKit(go.Transform);
        var face = ui.ImageAt("Face", PanelArt.Disc(), new Vector2(kSize, kSize), Vector2.zero);
        face.Color = UiKit.Purple;
        face.RaycastTarget = true;
        ui.ImageAt("Gloss", PanelArt.Disc(), new Vector2(110, 60), new Vector2(0, 30)).Color = new Color(1, 1, 1, 0.25f);
        var view = go.AddComponent<RedudSkinEntryView>();
        view.m_unlockedIcon = RedudArt.GetSprite("redud/icon") ?? MapArt.HangerGlyph();
        view.m_lockedIcon = MapArt.HangerGlyph();
        view.m_iconImage = ui.ImageAt("Icon", view.m_lockedIcon, new Vector2(100, 100), Vector2.zero);
        var caption = ui.OutlinedAt("Caption", UiKit.Tr("Closet", "Closet"), 30, new Vector2(EntryIconBuilder.kCaptionWidth, 44), new Vector2(0, -84));
        caption.Wrap = false;
        var fit = go.AddComponent<CaptionFit>();
        fit.m_label = caption;
        fit.m_fontSize = caption.FontSize;
        var lockBadge = ui.ImageAt("Lock", PanelArt.Disc(), new Vector2(52, 52), new Vector2(46, -42));
        lockBadge.Color = UiKit.Grey;
        new UiKit(lockBadge.Transform).ImageAt("Glyph", MapArt.LockGlyph(), new Vector2(38, 38), Vector2.zero);
        view.m_lockGameObject = lockBadge.GameObject;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        view.m_button = button;
        view.SetState(false);
        return view;
    }
}

/// <summary>The HUD's play button: it names the level it starts.</summary>
public sealed class LevelButton : Behaviour
{
    public Button? m_button;
    public Label? m_label;
    public RectTransform? m_transform;
    public LevelName m_levelName { get; private set; } = LevelName.InvalidLevelName;

    public void SetLevel(LevelName levelName)
    {
        m_levelName = levelName;
        if (m_label == null) return;
        string word = levelName.IsMainGroup ? UiKit.Tr("Level", "Level") : UiKit.Tr("Stage", "Stage");
        m_label.Text = string.Format("{0} {1}", word, levelName.index + 1);
    }
}
