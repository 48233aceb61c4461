using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The level's heads-up display: the top bar (level, goal counter, score bar), the bottom area
/// with the swap and pause buttons and the side bars, the banner strip; it fits them to the screen and the
/// board, slides the bottom area away while a booster is loaded or at the win, and answers the back key.</summary>
public class BubbleHud : Behaviour
{
    public const float kBottomBarHiddenY = -500f;
    public const float kSideBarHiddenX = 200f;
    public const float kSlideSeconds = 0.25f;
    public const float kBottomBarY = 50f;

    /// <summary>The top bar's bounds before any layout (the board demos set it).</summary>
    public Bounds m_topBarBounds;
    public TopBarUI? m_topUI;
    [NonSerialized] public BubbleGame? m_bubbleGame;
    public Button? m_swapButton;
    public Button? m_pauseButton;
    public Button? m_cancelBoosterButton;
    public RectTransform? m_leftBarRectTransform;
    public RectTransform? m_rightBarRectTransform;
    public RectTransform? m_bottomBarCtrlRectTransform;
    public RectTransform? m_UITransform;
    public RectTransform? m_bottomUIRectTransform;
    public RectTransform? m_bannerTransform;
    public RectTransform? m_bottomBarTransform;
    public RectTransform? m_sideWallUITransform;
    public Canvas? m_uiCanvas;
    [NonSerialized] public bool m_addBubbleWithVideoButtonIsShow;
    [NonSerialized] public bool m_bottomUIIsAnimating;
    [NonSerialized] public bool m_isBottomUIShow = true;

    private Action? m_onBackKey, m_onSceneStart, m_onSceneStop;
    private Routine? m_slide;
    private readonly List<Tween> m_slideTweens = new();

    protected override void OnEnable()
    {
        m_onBackKey ??= OnBackKey;
        m_onSceneStart ??= OnSceneStart;
        m_onSceneStop ??= OnSceneStop;
        BackKeyBehaviour.s_onBackKeyClickEvent2 += m_onBackKey;
        BubbleSceneManager.s_onSceneStartEvent += m_onSceneStart;
        BubbleSceneManager.s_onSceneStopEvent += m_onSceneStop;
    }

    protected override void OnDisable()
    {
        if (m_onBackKey != null) BackKeyBehaviour.s_onBackKeyClickEvent2 -= m_onBackKey;
        if (m_onSceneStart != null) BubbleSceneManager.s_onSceneStartEvent -= m_onSceneStart;
        if (m_onSceneStop != null) BubbleSceneManager.s_onSceneStopEvent -= m_onSceneStop;
    }

    protected override void Start()
    {
        if (m_bubbleGame == null) m_bubbleGame = BubbleSceneManager.s_bubbleGame;
        if (m_pauseButton != null) m_pauseButton.OnClick.AddListener(OnPauseClick);
        if (m_swapButton != null) m_swapButton.OnClick.AddListener(OnSwapClick);
        if (m_cancelBoosterButton != null)
        {
            m_cancelBoosterButton.OnClick.AddListener(OnCancelBoosterClick);
            m_cancelBoosterButton.GameObject.SetActive(false);
        }
    }

    /// <summary>The canvas size the HUD is laid out for: 1080 wide on screens taller than 9:16, 1920 high
    /// on wider ones.</summary>
    public static Vector2 GetReferenceResolution() => GetReferenceResolution(Screen.Width, Screen.Height);

    public static Vector2 GetReferenceResolution(float width, float height)
    {
        float a = width > 0f && height > 0f ? width / height : 9f / 16f;
        float x = 1080f / a;
        return x >= 1920f ? new Vector2(1080f, x) : new Vector2(a * 1920f, 1920f);
    }

    /// <summary>Writes the screen's ratios and the target mode's room into the mode context.</summary>
    public void InitialLayout(GameModeContext context, BubbleGameModeType targetGameModeType)
    {
        var reference = GetReferenceResolution();
        context.refScreenWidth = reference.x;
        context.refScreenHeight = reference.y;
        context.screenAspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 9f / 16f;
        context.topPaddingRatio = SafeArea.GetTopPaddingRadio();
        float minHeight = m_topUI != null && m_topUI.m_looseTopBar != null ? m_topUI.m_looseTopBar.m_minRequiredHeight : TopBarUI.kLooseHeight;
        if (targetGameModeType == BubbleGameModeType.ZuzeVuvuz)
        {
            float rescue = m_topUI != null && m_topUI.m_zuzeVuvuzTopBar != null ? m_topUI.m_zuzeVuvuzTopBar.m_minRequiredHeight : minHeight;
            context.boosterBarRequiredRatio = 0f;
            context.bannerRequiredRatio = 0f;
            context.topRequiredRatio = rescue / reference.y;
            context.topTightRequiredRatio = context.topRequiredRatio;
        }
        else
        {
            context.topRequiredRatio = minHeight / reference.y;
            float tight = m_topUI != null && m_topUI.m_tightTopBar != null ? m_topUI.m_tightTopBar.m_minRequiredHeight : TopBarUI.kTightHeight;
            context.topTightRequiredRatio = Math.Min(tight, minHeight) / reference.y;
            context.boosterBarRequiredRatio = 180f / reference.y;
            context.bannerRequiredRatio = Screen.Height > 0 ? PlatformSupport.Instance.GetBannerHeight() / Screen.Height : 0f;
        }
        context.prevGameModeType = context.currentGameModeType;
        context.currentGameModeType = targetGameModeType;
    }

    public void SetupTopBar(GameModeContext context, Bounds worldBounds, float topBarHeight, float topPadding)
    {
        if (m_topUI != null) m_topUI.SetupTopBar(context, worldBounds, topBarHeight, topPadding);
    }

    private float CanvasHeight => m_UITransform != null ? m_UITransform.Size.y : GetReferenceResolution().y;

    private float WorldToCanvas(float worldY)
    {
        var game = Game;
        var stage = game != null ? game.m_stage : null;
        if (stage == null || stage.m_worldBounds.size.y <= 0f) return 0f;
        var b = stage.m_worldBounds;
        return (worldY - b.min.y) / b.size.y * CanvasHeight;
    }

    private BubbleGame? Game => m_bubbleGame != null ? m_bubbleGame : BubbleSceneManager.s_bubbleGame;

    /// <summary>Where a part of the HUD stands over this level's stage, as the player will see it. The canvas
    /// follows the level camera only while it is shown, so during the set-up (camera off) its own world
    /// corners still belong to the last level played; this reads the part in the canvas and maps it onto the
    /// stage instead. The bottom bar is taken at its shown place even while it is slid away.</summary>
    public Bounds GetBoundsOnStage(RectTransform part)
    {
        var game = Game;
        var stage = game != null ? game.m_stage : null;
        if (m_UITransform == null || stage == null || stage.m_worldBounds.size.y <= 0f) return GameUtility.GetBoundsInWorld(part);
        var canvas = m_UITransform.Size;
        if (canvas.x <= 0f || canvas.y <= 0f) return GameUtility.GetBoundsInWorld(part);
        var corners = new Vector3[4];
        part.GetWorldCorners(corners);
        var slide = Vector3.zero;
        var ctrl = m_bottomBarCtrlRectTransform;
        if (ctrl != null && ctrl.Parent != null && part.IsChildOf(ctrl))
        {
            // Shown, the bar stands at the anchored position zero.
            var a = ctrl.AnchoredPosition;
            slide = m_UITransform.InverseTransformVector(ctrl.Parent.TransformVector(new Vector3(a.x, a.y, 0f)));
        }
        var b = stage.m_worldBounds;
        var pivot = m_UITransform.Pivot;
        Bounds result = default;
        for (int i = 0; i < 4; i++)
        {
            var local = m_UITransform.InverseTransformPoint(corners[i]) - slide;
            float u = local.x / canvas.x + pivot.x, v = local.y / canvas.y + pivot.y;
            var world = new Vector3(b.min.x + u * b.size.x, b.min.y + v * b.size.y, 0f);
            if (i == 0) result = new Bounds(world, Vector3.zero);
            else result.Encapsulate(world);
        }
        return result;
    }

    /// <summary>Stretches the bottom area up to the turret's lower edge and places the banner strip.</summary>
    public void SetupUI()
    {
        var game = Game;
        float h = CanvasHeight;
        var turret = game != null ? game.m_turret : null;
        if (m_bottomUIRectTransform != null && turret != null)
        {
            float b = WorldToCanvas(turret.GetBoundsInWorld().min.y);
            m_bottomUIRectTransform.AnchorMin = Vector2.zero;
            m_bottomUIRectTransform.AnchorMax = Vector2.one;
            m_bottomUIRectTransform.OffsetMin = Vector2.zero;
            m_bottomUIRectTransform.OffsetMax = new Vector2(0f, -(h - b));
        }
        float banner = Screen.Height > 0 ? h * PlatformSupport.Instance.GetBannerHeight() / Screen.Height : 0f;
        bool show = banner > 0f && !AdRemoveHelper.s_isAdRemoved;
        if (m_bannerTransform != null)
        {
            m_bannerTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, banner);
            m_bannerTransform.GameObject.SetActive(show);
        }
        if (m_bottomBarTransform != null) m_bottomBarTransform.AnchoredPosition = new Vector2(m_bottomBarTransform.AnchoredPosition.x, show ? banner : kBottomBarY);
    }

    /// <summary>The drawn side walls show only when the board is narrower than the stage.</summary>
    public void SetupSideWallUI()
    {
        if (m_sideWallUITransform == null) return;
        var game = Game;
        var stage = game != null ? game.m_stage : null;
        bool show = stage != null && Math.Abs(stage.m_boardWorldBounds.size.x - stage.m_worldBounds.size.x) > 0.3f;
        m_sideWallUITransform.GameObject.SetActive(show);
        if (!show || stage == null || stage.m_worldBounds.size.x <= 0f) return;
        // The rails stand on the board's edges, from the top bar down to the launcher.
        float perWorld = m_sideWallUITransform.Size.x / stage.m_worldBounds.size.x;
        float x = (stage.m_boardWorldBounds.extents.x + 0.06f) * perWorld;
        float top = WorldToCanvas(GetTopBarBounds().min.y);
        var turret = Game != null ? Game.m_turret : null;
        float bottom = turret != null ? WorldToCanvas(turret.GetSlotPosition(0).y) : 0f;
        for (int i = 0; i < m_sideWallUITransform.ChildCount; i++)
        {
            if (m_sideWallUITransform.GetChild(i) is not RectTransform rail) continue;
            float side = rail.AnchoredPosition.x < 0f || rail.GameObject.Name.EndsWith("Left", StringComparison.Ordinal) ? -1f : 1f;
            rail.AnchorMin = rail.AnchorMax = new Vector2(0.5f, 0f);
            rail.Pivot = new Vector2(0.5f, 0f);
            rail.SizeDelta = new Vector2(rail.SizeDelta.x, Math.Max(0f, top - bottom));
            rail.AnchoredPosition = new Vector2(side * x, bottom);
        }
    }

    public void ResetState()
    {
        if (m_topUI != null) m_topUI.ResetState();
        if (m_cancelBoosterButton != null) m_cancelBoosterButton.GameObject.SetActive(false);
        m_addBubbleWithVideoButtonIsShow = false;
    }

    /// <summary>The top bar's part of the HUD's reset.</summary>
    public void ResetTopBar()
    {
        if (m_topUI != null) m_topUI.ResetState();
    }

    public void SetupGameTarget()
    {
        if (m_topUI != null) m_topUI.SetupTarget();
    }

    public void Tick(bool gameIsStarted, bool gameIsSetup) { }

    /// <summary>After every shot: the extra-shots video offer is not made on the desktop build.</summary>
    public void OnPlayerRoundComplete()
    {
        if (m_addBubbleWithVideoButtonIsShow || GameBuild.IsPC) return;
    }

    public bool IsSupportBannerLayout() => m_bannerTransform != null && m_bannerTransform.GameObject.ActiveSelf;

    public bool IsBottomUIHide() => m_swapButton != null ? !m_swapButton.GameObject.ActiveSelf : !m_isBottomUIShow;

    public void HideUI(bool withAnimation)
    {
        if (!m_isBottomUIShow) return;
        StopSlide();
        m_isBottomUIShow = false;
        m_bottomUIIsAnimating = true;
        if (m_swapButton != null) m_swapButton.GameObject.SetActive(false);
        if (m_pauseButton != null && !withAnimation) m_pauseButton.GameObject.SetActive(false);
        if (!withAnimation)
        {
            PlaceX(m_leftBarRectTransform, -kSideBarHiddenX);
            PlaceX(m_rightBarRectTransform, kSideBarHiddenX);
            if (m_bottomBarCtrlRectTransform != null) m_bottomBarCtrlRectTransform.AnchoredPosition = new Vector2(0f, kBottomBarHiddenY);
            m_bottomUIIsAnimating = false;
            return;
        }
        m_slide = StartRoutine(SlideCo(false));
    }

    public void ShowUI()
    {
        if (m_isBottomUIShow) return;
        StopSlide();
        m_isBottomUIShow = true;
        m_bottomUIIsAnimating = true;
        // A mode without the bottom bar (the rescue mode) pauses from its own top bar.
        var game = Game;
        if (m_pauseButton != null) m_pauseButton.GameObject.SetActive(game == null || game.m_gameModeContext.hasBoosterBar);
        m_slide = StartRoutine(SlideCo(true));
    }

    private void StopSlide()
    {
        if (m_slide != null) StopRoutine(m_slide);
        m_slide = null;
        foreach (var t in m_slideTweens) t.Kill();
        m_slideTweens.Clear();
    }

    private IEnumerator SlideCo(bool show)
    {
        PlaceX(m_leftBarRectTransform, show ? -kSideBarHiddenX : 0f);
        PlaceX(m_rightBarRectTransform, show ? kSideBarHiddenX : 0f);
        if (m_leftBarRectTransform != null) m_slideTweens.Add(m_leftBarRectTransform.DOAnchorPosX(show ? 0f : -kSideBarHiddenX, kSlideSeconds));
        if (m_rightBarRectTransform != null) m_slideTweens.Add(m_rightBarRectTransform.DOAnchorPosX(show ? 0f : kSideBarHiddenX, kSlideSeconds));
        if (m_bottomBarCtrlRectTransform != null)
            m_slideTweens.Add(m_bottomBarCtrlRectTransform.DOAnchorPos(new Vector2(0f, show ? 0f : kBottomBarHiddenY), kSlideSeconds));
        yield return new WaitSeconds(0.3f);
        m_slideTweens.Clear();
        if (show && m_swapButton != null) m_swapButton.GameObject.SetActive(true);
        m_bottomUIIsAnimating = false;
        m_slide = null;
    }

    private static void PlaceX(RectTransform? rt, float x)
    {
        if (rt != null) rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.y);
    }

    /// <summary>A reward presentation slides its own currency strip along the top edge, right over the top bar
    /// and its level pill: the bar fades away while the strip shows and comes back once it has gone.</summary>
    public static IEnumerator MakeWayForRewardStripCo(BubbleGame? game, Func<bool> stripShown)
    {
        var hud = game != null ? game.m_hud : null;
        if (hud != null) hud.SetTopBarAlphaWithAnimation(0f);
        try
        {
            while (stripShown()) yield return null;
        }
        finally
        {
            if (hud != null) hud.SetTopBarAlphaWithAnimation(1f);
        }
    }

    public void SetTopBarAlphaWithAnimation(float alpha)
    {
        if (m_topUI != null) m_topUI.SetAlphaWithAnimation(alpha);
    }

    /// <summary>The top bar's bounds once it has a layout; before that, the band the stage set.</summary>
    public Bounds GetTopbarBounds() => m_topUI != null && m_topUI.HasLayout ? m_topUI.GetBounds() : m_topBarBounds;

    public Bounds GetTopBarBounds() => GetTopbarBounds();

    public Vector3 GetGemDropPoint() => m_topUI != null ? m_topUI.GetGemDropPoint() : Transform.Position;

    public void UpdateTargetWithAnimation()
    {
        if (m_topUI != null) m_topUI.UpdateTargetWithAnimation();
    }

    public UIScoreProgressBar? GetStarProgressBar() => m_topUI != null ? m_topUI.GetStarProgressBar() : null;

    public bool IsTopBarInTightMode() => m_topUI != null && m_topUI.IsTight();

    /// <summary>Nothing while the board is busy; a loaded booster is cancelled; otherwise the pause menu.</summary>
    public void OnBackKey()
    {
        var game = Game;
        if (game == null || !BubbleSceneManager.s_sceneIsStarted || game.IsBusy()) return;
        if (game.IsUsingBooster())
        {
            game.CancelBooster();
            return;
        }
        game.ShowSettingsPanel();
    }

    public void OnPauseClick()
    {
        var game = Game;
        if (game != null) game.ShowSettingsPanel();
    }

    private void OnSwapClick()
    {
        var game = Game;
        if (game == null || game.m_turret == null || !game.CanTurretShootBubble()) return;
        game.m_turret.SwapSlots();
    }

    private void OnCancelBoosterClick()
    {
        var game = Game;
        if (game != null) game.CancelBooster();
    }

    private void OnSceneStart() => SetCanvases(true);

    private void OnSceneStop() => SetCanvases(false);

    private void SetCanvases(bool on)
    {
        if (m_uiCanvas != null) m_uiCanvas.Enabled = on;
        if (m_topUI != null && m_topUI.m_canvas != null) m_topUI.m_canvas.Enabled = on;
    }
}
