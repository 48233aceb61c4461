/*
 * Builds the level screen's top bar in code and runs it. Create copies the registered template,
 * but no layout is in use until SetupTopBar picks one into m_curStyledTopBar, which the goal,
 * score, level, bounds and alpha calls go through. SetupTopBar therefore comes first, then
 * ResetState, and after that SetupTarget and the star scores, because ResetState clears both the
 * goal view and the score bar's milestones. While no layout is in use, most calls do nothing or
 * return a fallback. The Build methods create the loose and tight layouts from the same parts with
 * different sizes and anchors.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>One layout of the top bar: its goal counter, score bar, level label and the height it needs.</summary>
public class StyledTopBar : Behaviour
{
    public GameTargetView? m_gameTargetView;
    public UIScoreProgressBar? m_scoreProgressbar;
    /// <summary>
    /// When false, SetAlphaWithAnimation ignores requests and Update leaves the canvas group alone.
    /// ResetState still sets the group's alpha to 1.
    /// </summary>
    public bool m_supportAlpha = true;
    public CanvasGroup? m_canvasGroup;
    /// <summary>
    /// The rectangle GetBounds measures. When null, the layout's own transform is measured instead.
    /// </summary>
    public RectTransform? m_transform;
    /// <summary>In reference-resolution units.</summary>
    public float m_minRequiredHeight = 300f;
    public UI_TopBar_LevelView? m_levelView;
}

/// <summary>The top bar of the level screen: the level label, the goal counter and the score bar. It picks a
/// roomy or a tight layout to fit the height the stage gives it, fades while the player aims, and forwards
/// the HUD's calls to the layout in use.</summary>
public class TopBarUI : Behaviour
{
    /// <summary>
    /// Registration, the check in Create and the load all use this one key, so they have to stay in
    /// step.
    /// </summary>
    public const string TemplatePath = "BubbleGame/TopBarUI";
    /// <summary>
    /// Serves both as the loose layout's minimum height and as the template's starting height. A
    /// computed height of exactly 330 still gets the loose layout.
    /// </summary>
    public const float kLooseHeight = 330f;
    public const float kTightHeight = 214f;

    [NonSerialized] public BubbleGame? m_bubbleGame;
    [NonSerialized] public BubbleGame.BubbleGameTarget? m_gameTarget;
    public StyledTopBar? m_looseTopBar;
    public StyledTopBar? m_tightTopBar;
    public Canvas? m_canvas;
    /// <summary>
    /// Set only by SetupTopBar and null before it. It can also be null afterwards when the chosen
    /// mode has no bar, so each reader checks it.
    /// </summary>
    [NonSerialized] public StyledTopBar? m_curStyledTopBar;
    /// <summary>
    /// Where Update moves the alpha to. The value on screen lives in the layout's canvas group.
    /// </summary>
    [NonSerialized] public float m_targetAlpha = 1f;
    /// <summary>
    /// Parent of the loose and tight layouts. Both are stretched over it, so changing its height
    /// resizes whichever one is shown.
    /// </summary>
    public RectTransform? m_maxHeightTransform;
    /// <summary>The rescue mode's info bar, the layout of that mode; set by the rescue mode's scene parts.</summary>
    public StyledTopBar? m_zuzeVuvuzTopBar;

    private Action<bool>? m_onTargetChanged;

    protected override void Start()
    {
        m_bubbleGame = BubbleSceneManager.s_bubbleGame;
        if (m_bubbleGame != null) m_gameTarget = m_bubbleGame.m_gameTarget;
        m_targetAlpha = 1f;
    }

    protected override void Update()
    {
        var bar = m_curStyledTopBar;
        if (bar == null) return;
        // The alpha changes by at most 3 per second whatever the frame rate, so a fade from 1 to
        // 0.4 takes 0.2 seconds and a full one a third of a second.
        if (bar.m_supportAlpha && bar.m_canvasGroup != null)
            bar.m_canvasGroup.Alpha = Mathf.MoveTowards(bar.m_canvasGroup.Alpha, m_targetAlpha, 3f * Time.DeltaTime);
        // The goal view is advanced from here, so only the view of the layout in use gets ticks
        // from this bar.
        if (bar.m_gameTargetView != null) bar.m_gameTargetView.Tick(Time.DeltaTime);
    }

    /// <summary>Fits the bar into the top part of the stage: the roomy layout when there is room for it,
    /// otherwise the tight one at its own minimum height. The rescue mode uses its own bar.</summary>
    public void SetupTopBar(GameModeContext context, Bounds worldBounds, float topBarWorldHeight, float topPaddingWorld)
    {
        var own = (RectTransform)Transform;
        float worldHeight = worldBounds.size.y;
        // Converts a world height to this rectangle's units by its share of the stage. With a
        // rectangle 1920 high, a stage 20 high, a bar of 3 and padding of 0.5, h is 1920 * 3.5 /
        // 20 = 336, enough for the loose layout. Without the padding it is 288, which selects the
        // tight one. A stage height of zero or less gives 0 rather than a division by zero.
        float h = worldHeight > 0f ? own.Size.y * (topBarWorldHeight + topPaddingWorld) / worldHeight : 0f;
        if (context.currentGameModeType == BubbleGameModeType.Classic)
        {
            var loose = m_looseTopBar;
            var tight = m_tightTopBar;
            if (loose != null && h < loose.m_minRequiredHeight && tight != null)
            {
                m_curStyledTopBar = tight;
                // The height becomes the tight layout's minimum whether h was above or below it:
                // both 288 and 150 end up as 214.
                h = tight.m_minRequiredHeight;
            }
            else
            {
                // Also reached when one layout is missing: the loose one is then kept even if h is
                // too small, or the tight one is used with h as computed, not its minimum.
                m_curStyledTopBar = loose != null ? loose : tight;
            }
            SetHeight(h);
            if (loose != null) loose.GameObject.SetActive(ReferenceEquals(m_curStyledTopBar, loose));
            if (tight != null) tight.GameObject.SetActive(ReferenceEquals(m_curStyledTopBar, tight));
            if (m_zuzeVuvuzTopBar != null) m_zuzeVuvuzTopBar.GameObject.SetActive(false);
        }
        else
        {
            if (m_looseTopBar != null) m_looseTopBar.GameObject.SetActive(false);
            if (m_tightTopBar != null) m_tightTopBar.GameObject.SetActive(false);
            SetHeight(h);
            m_curStyledTopBar = m_zuzeVuvuzTopBar;
            // With no bar the mode still runs: the calls that need a layout return early or give
            // their fallback.
            if (m_curStyledTopBar == null) Log.Warning("TopBarUI: no info bar for mode {0}", context.currentGameModeType);
        }
    }

    private void SetHeight(float h)
    {
        if (m_maxHeightTransform != null) m_maxHeightTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
    }

    public void ResetState()
    {
        var bar = m_curStyledTopBar;
        if (bar == null)
        {
            Log.Error("m_curStyledTopBar is null");
            return;
        }
        if (bar.m_scoreProgressbar != null) bar.m_scoreProgressbar.ResetState();
        // The shown alpha and its target are both set to 1, so the bar is opaque at once and
        // Update has no fade left to finish.
        if (bar.m_canvasGroup != null) bar.m_canvasGroup.Alpha = 1f;
        m_targetAlpha = 1f;
        if (bar.m_gameTargetView != null) bar.m_gameTargetView.Clear();
    }

    /// <summary>Binds the level's goal to the counter and follows its changes.</summary>
    public void SetupTarget()
    {
        if (m_gameTarget == null)
        {
            // SetupTarget can be called before Start has filled m_bubbleGame, so the scene
            // manager's current game is the fallback. Once m_gameTarget is found it is kept and
            // not looked up again.
            var game = m_bubbleGame != null ? m_bubbleGame : BubbleSceneManager.s_bubbleGame;
            if (game != null) m_gameTarget = game.m_gameTarget;
        }
        if (m_gameTarget == null) return;
        m_onTargetChanged ??= OnGameTargetChanged;
        // Removing the handler before adding it keeps a single subscription when SetupTarget is
        // called again for the same goal. Without this, each change would reach the view several
        // times.
        m_gameTarget.m_onTargetChangedEvent -= m_onTargetChanged;
        m_gameTarget.m_onTargetChangedEvent += m_onTargetChanged;
        var view = CurrentTargetView;
        if (view != null) view.SetupTarget(m_gameTarget);
    }

    public void OnGameTargetChanged(bool gameIsStarted)
    {
        // The view is looked up at the time of the event, so a change goes to the layout in use
        // then, not the one in use at subscription.
        var view = CurrentTargetView;
        if (view != null) view.OnTargetChanged(gameIsStarted);
    }

    private GameTargetView? CurrentTargetView => m_curStyledTopBar != null ? m_curStyledTopBar.m_gameTargetView : null;

    public bool HasLayout => m_curStyledTopBar != null;

    public Bounds GetBounds()
    {
        var bar = m_curStyledTopBar;
        // With no layout the result is a box of zero size at this object's position, so callers
        // get a point instead of null.
        if (bar == null) return new Bounds(Transform.Position, Vector3.zero);
        var rt = bar.m_transform != null ? bar.m_transform : bar.Transform as RectTransform;
        return rt != null ? GameUtility.GetBoundsInWorld(rt) : new Bounds(bar.Transform.Position, Vector3.zero);
    }

    public Vector3 GetGemDropPoint()
    {
        var view = CurrentTargetView;
        if (view == null) return Transform.Position;
        // Prefers the view's drop point, which BuildTargetView sets to the goal icon, then the
        // view itself. Without a view the bar's own position is returned.
        return view.m_dropPointTr != null ? view.m_dropPointTr.Position : view.Transform.Position;
    }

    public void UpdateTargetWithAnimation()
    {
        var view = CurrentTargetView;
        if (view != null) view.UpdateTarget(false);
    }

    public UIScoreProgressBar? GetStarProgressBar() => m_curStyledTopBar != null ? m_curStyledTopBar.m_scoreProgressbar : null;

    /// <summary>
    /// False for the rescue bar and before any layout is chosen, so false does not imply the loose
    /// layout.
    /// </summary>
    public bool IsTight() => m_curStyledTopBar != null && ReferenceEquals(m_curStyledTopBar, m_tightTopBar);

    public void SetAlphaWithAnimation(float alpha)
    {
        // Only the target is stored and Update does the fading. A request made while the layout
        // has no alpha support is dropped, not kept for a later layout.
        if (m_curStyledTopBar != null && m_curStyledTopBar.m_supportAlpha) m_targetAlpha = alpha;
    }

    public void SetLevelInfo(LevelName levelName)
    {
        if (m_curStyledTopBar != null && m_curStyledTopBar.m_levelView != null) m_curStyledTopBar.m_levelView.SetLevel(levelName);
    }

    // ---- the template, built in code ----

    public static void RegisterTemplate() => Templates.Register(TemplatePath, Build);

    /// <summary>A copy of the top bar under a HUD canvas, stretched over it.</summary>
    public static TopBarUI? Create(Transform parent)
    {
        // Registers on first use, so callers of Create need not call RegisterTemplate themselves.
        if (!Templates.IsRegistered(TemplatePath)) RegisterTemplate();
        var template = Templates.Load(TemplatePath);
        var bar = template != null ? template.GetComponent<TopBarUI>() : null;
        if (bar == null) return null;
        var copy = Instantiate(bar, parent, false);
        ((RectTransform)copy.Transform).Stretch();
        return copy;
    }

    private static GameObject Build()
    {
        var go = UIObjects.Create("TopBarUI");
        ((RectTransform)go.Transform).Stretch();
        var top = go.AddComponent<TopBarUI>();
        top.m_canvas = go.AddComponent<Canvas>();

        var max = UIObjects.Create("MaxHeight", go.Transform);
        var mrt = (RectTransform)max.Transform;
        // Anchored along the parent's top edge with the pivot at the top, so SetHeight moves only
        // the lower edge. The zero width in SizeDelta means the full parent width.
        mrt.AnchorMin = new Vector2(0, 1);
        mrt.AnchorMax = new Vector2(1, 1);
        mrt.Pivot = new Vector2(0.5f, 1);
        mrt.SizeDelta = new Vector2(0, kLooseHeight);
        mrt.AnchoredPosition = Vector2.zero;
        top.m_maxHeightTransform = mrt;

        top.m_looseTopBar = BuildLayout(max.Transform, tight: false);
        top.m_tightTopBar = BuildLayout(max.Transform, tight: true);
        top.m_tightTopBar.GameObject.SetActive(false);
        return go;
    }

    private static readonly Color kBarTop = new(0.23f, 0.29f, 0.66f, 0.94f);
    private static readonly Color kBarBottom = new(0.13f, 0.16f, 0.42f, 0.94f);
    private static readonly Color kInset = new(0.05f, 0.07f, 0.22f, 0.78f);

    private static StyledTopBar BuildLayout(Transform parent, bool tight)
    {
        var go = UIObjects.Create(tight ? "TightTopBar" : "LooseTopBar", parent);
        var rt = (RectTransform)go.Transform;
        rt.Stretch();
        var bar = go.AddComponent<StyledTopBar>();
        bar.m_canvasGroup = go.AddComponent<CanvasGroup>();
        bar.m_transform = rt;
        bar.m_minRequiredHeight = tight ? kTightHeight : kLooseHeight;

        // The back plate runs off the top of the screen, so only its lower corners show.
        var back = new UiKit(go.Transform).ImageAt("Back", PanelArt.RoundedPanel(kBarTop, kBarBottom, 44, rim: new Color(0.55f, 0.65f, 1f, 0.95f)), Vector2.zero, Vector2.zero);
        back.Type = ImageType.Sliced;
        back.RaycastTarget = true;
        var brt = back.RectTransform;
        brt.AnchorMin = Vector2.zero;
        brt.AnchorMax = Vector2.one;
        brt.OffsetMin = new Vector2(10, 6);
        // The positive y puts the plate's top edge 70 above the layout. In a layout 330 high the
        // plate runs from 6 to 400, which is 394 high.
        brt.OffsetMax = new Vector2(-10, 70);

        // Level label.
        var pill = new UiKit(go.Transform).ImageAt("Level", PanelArt.Capsule(), tight ? new Vector2(250, 76) : new Vector2(300, 88), tight ? new Vector2(150, 22) : new Vector2(190, -84), tight ? new Vector2(0, 0.5f) : new Vector2(0, 1));
        pill.Type = ImageType.Sliced;
        pill.Color = kInset;
        var levelLabel = new UiKit(pill.Transform).OutlinedAt("Label", "Level 1", tight ? 44 : 52, Vector2.zero, Vector2.zero);
        ((RectTransform)levelLabel.Transform).Stretch();
        bar.m_levelView = pill.GameObject.AddComponent<UI_TopBar_LevelView>();
        bar.m_levelView.m_levelLabel = levelLabel;

        bar.m_gameTargetView = BuildTargetView(go.Transform, tight);
        bar.m_scoreProgressbar = BuildScore(go.Transform, tight);
        return bar;
    }

    internal static GameTargetView BuildTargetView(Transform parent, bool tight)
    {
        // The goal's diameter, from which most of its parts are sized. At 150 the ring is 144 wide
        // and the inner disc 124, leaving a visible band of 10 on each side.
        float d = tight ? 150f : 178f;
        var root = UIObjects.Create("Goal", parent);
        ((RectTransform)root.Transform).Place(tight ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1), new Vector2(d, d),
            tight ? new Vector2(410, 30) : new Vector2(0, -110));
        var view = root.AddComponent<GameTargetView>();

        var ringBack = new UiKit(root.Transform).ImageAt("RingBack", PanelArt.Disc(), new Vector2(d, d), Vector2.zero);
        ringBack.Color = kInset;
        var fill = new UiKit(root.Transform).ImageAt("Ring", null, new Vector2(d - 6, d - 6), Vector2.zero);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.Color = Color.Hex("#62E373");
        fill.FillAmount = 0f;
        view.m_fillImage = fill;
        var inner = new UiKit(root.Transform).ImageAt("Inner", PanelArt.Disc(), new Vector2(d - 26, d - 26), Vector2.zero);
        inner.Color = Color.Hex("#FFF9EC");
        var icon = new UiKit(root.Transform).ImageAt("Icon", PanelArt.Bubble(new Color32(47, 127, 224, 255)), new Vector2(d * 0.6f, d * 0.6f), new Vector2(0, d * 0.08f));
        view.m_targetImage = icon;
        view.m_dropPointTr = icon.Transform;
        view.m_iconSize = d * 0.62f;
        view.m_iconOffset = new Vector2(0, d * 0.08f);
        // The clear-all goal shows the colours still on the board, one small bubble each.
        var colors = new Image?[9];
        for (int i = 0; i < colors.Length; i++)
        {
            // Colour numbers start at 1 while the array starts at 0, so colors[0] shows colour 1
            // and colors[8] colour 9. The images stay hidden until the view needs them.
            colors[i] = new UiKit(root.Transform).ImageAt("Color" + i, BubbleArt.Get(ArtNames.Color(i + 1)), new Vector2(d * 0.3f, d * 0.3f), view.m_iconOffset);
            colors[i]!.RaycastTarget = false;
            colors[i]!.GameObject.SetActive(false);
        }
        view.m_colorImages = colors;

        var tag = new UiKit(root.Transform).ImageAt("Count", PanelArt.Capsule(), new Vector2(d * 1.05f, tight ? 56 : 62), new Vector2(0, -d * 0.46f));
        tag.Type = ImageType.Sliced;
        tag.Color = Color.Hex("#FF8A3D");
        var label = new UiKit(tag.Transform).OutlinedAt("Label", "0", tight ? 40 : 44, Vector2.zero, Vector2.zero);
        ((RectTransform)label.Transform).Stretch();
        view.m_label = label;
        return view;
    }

    private static UIScoreProgressBar BuildScore(Transform parent, bool tight)
    {
        // The score number.
        var scoreGo = UIObjects.Create("Score", parent);
        ((RectTransform)scoreGo.Transform).Place(tight ? new Vector2(1, 0.5f) : new Vector2(1, 1), new Vector2(380, 110),
            tight ? new Vector2(-250, 62) : new Vector2(-200, -84));
        var caption = new UiKit(scoreGo.Transform).TextAt("Caption", UiKit.Tr("Score", "Score"), tight ? 26 : 32, Color.Hex("#BFD0FF"), new Vector2(380, 40), new Vector2(0, tight ? 30 : 34));
        caption.Alignment = TextAnchor.MiddleCenter;
        var number = new UiKit(scoreGo.Transform).OutlinedAt("Value", "0", tight ? 46 : 58, new Vector2(380, 70), new Vector2(0, tight ? -10 : -14));
        var anim = number.GameObject.AddComponent<UINumberAnimation>();
        anim.m_label = number;
        anim.m_changeDuration = 0.5f;
        // Added after the number animation and on the same object, because UIScore.OnEnable looks
        // there for it while m_animation is still null.
        var score = number.GameObject.AddComponent<UIScore>();
        score.m_animation = anim;

        // The bar with its star markers.
        var trackGo = UIObjects.Create("ScoreBar", parent);
        var trt = (RectTransform)trackGo.Transform;
        if (tight) trt.Place(new Vector2(1, 0.5f), new Vector2(420, 46), new Vector2(-250, -28));
        else
        {
            trt.AnchorMin = new Vector2(0, 0);
            trt.AnchorMax = new Vector2(1, 0);
            trt.Pivot = new Vector2(0.5f, 0);
            // With stretched anchors the width is relative to the parent: 150 less than it, so 930
            // in a parent 1080 wide. The tight track has a fixed width of 420 instead.
            trt.SizeDelta = new Vector2(-150, 52);
            trt.AnchoredPosition = new Vector2(0, 40);
        }
        var track = trackGo.AddComponent<Image>();
        track.Sprite = PanelArt.Capsule();
        track.Type = ImageType.Sliced;
        track.Color = kInset;
        track.RaycastTarget = false;
        var bar = trackGo.AddComponent<UIScoreProgressBar>();
        // Both sprites are set before the stars are built, since each star image starts with the
        // off sprite read from the bar.
        bar.m_starOnSprite = PanelArt.Star(PanelArt.StarLook.Lit, 128);
        bar.m_starOffSprite = PanelArt.Star(PanelArt.StarLook.Off, 128);

        var fillGo = UIObjects.Create("Fill", trackGo.Transform);
        var frt = (RectTransform)fillGo.Transform;
        frt.Stretch();
        frt.OffsetMin = new Vector2(6, 6);
        frt.OffsetMax = new Vector2(-6, -6);
        var fill = fillGo.AddComponent<Image>();
        fill.Sprite = PanelArt.BarFill();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        bar.m_fillImage = fill;

        var glint = new UiKit(fillGo.Transform).ImageAt("Glint", PanelArt.Glow(), new Vector2(70, 70), Vector2.zero, new Vector2(0, 0.5f));
        // Moves the glint's anchors to the fill amount each frame, which is right only because the
        // glint is a child of the fill rectangle. The glint stays hidden below 0.03, so it is not
        // seen on an empty bar.
        var follower = fillGo.AddComponent<UIProgressBarFillFollower>();
        follower.m_fillImage = fill;
        follower.m_followImage = glint;

        // Also sets the least distance between markers: SpreadMarkers divides the first star's
        // width by the track's, so 70 / 420 keeps tight markers about 0.167 apart.
        float starSize = tight ? 70f : 88f;
        var stars = new UITopProgressBarStar?[3];
        // Positions used until SetScoreMilestone moves the markers. The last matches the bar's end
        // at 1.3 times the last star score: 1 / 1.3 is about 0.77.
        float[] defaults = { 0.3f, 0.55f, 0.77f };
        for (int i = 0; i < 3; i++)
        {
            var s = UIObjects.Create("Star" + (i + 1), trackGo.Transform);
            ((RectTransform)s.Transform).Place(new Vector2(defaults[i], 0.5f), new Vector2(starSize, starSize), new Vector2(0, 4));
            var star = s.AddComponent<UITopProgressBarStar>();
            // The picture is a child of the marker, so LightenStar can scale it without changing
            // the marker's size, which the spacing is computed from.
            star.m_starImage = new UiKit(s.Transform).ImageAt("Image", bar.m_starOffSprite, new Vector2(starSize, starSize), Vector2.zero);
            stars[i] = star;
        }
        bar.m_stars = stars;
        return bar;
    }
}
