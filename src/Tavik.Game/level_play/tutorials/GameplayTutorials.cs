using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Shows how to aim: a pointer sweeps across the screen's middle, fed to the aim input so the aim
/// line follows it; any touch ends the demonstration without firing.</summary>
public class Tutorial_Swipe : TutorialPanel
{
    [NonSerialized] public Vector3 m_curPos;
    public RectTransform? m_fingerTransform;
    public GameObject? m_maskSortingGroup;

    public override void OnInstantiateFromPrefab() => TutorialOverlays.Hide(m_maskSortingGroup, m_fingerTransform);

    protected override void OnShow() => StartRoutine(AimDemo.RunCo(this, m_maskSortingGroup, m_fingerTransform, false));
}

/// <summary>Shows a shot off the side wall: the demonstrated aim points toward the left wall.</summary>
public class Tutorial_Reflection : TutorialPanel
{
    [NonSerialized] public Vector3 m_curPos;
    public RectTransform? m_fingerTransform;
    public GameObject? m_maskSortingGroup;

    public override void OnInstantiateFromPrefab() => TutorialOverlays.Hide(m_maskSortingGroup, m_fingerTransform);

    protected override void OnShow() => StartRoutine(AimDemo.RunCo(this, m_maskSortingGroup, m_fingerTransform, true));
}

/// <summary>The demonstrated aim of the two aiming overlays.</summary>
public static class AimDemo
{
    /// <summary>The aim line and the turret drawn above the overlay while it demonstrates; undone at the end.</summary>
    private sealed class Raised
    {
        private SortingGroup? m_line;
        private string m_lineLayer = "";
        private int m_lineOrder;
        private SortingGroup? m_turretGroup;

        public void Raise(BubbleGame? game)
        {
            if (game == null || m_turretGroup != null) return;
            var drawer = game.m_physicsIndicatorController != null ? game.m_physicsIndicatorController.m_drawer : null;
            m_line = drawer != null ? drawer.GetComponentInChildren<SortingGroup>() : null;
            if (m_line != null)
            {
                m_lineLayer = m_line.SortingLayerName;
                m_lineOrder = m_line.SortingOrder;
                m_line.SortingLayerName = "UI";
                m_line.SortingOrder = 1;
            }
            if (game.m_turret != null && game.m_turret.GetComponent<SortingGroup>() == null)
            {
                m_turretGroup = game.m_turret.GameObject.AddComponent<SortingGroup>();
                m_turretGroup.SortingLayerName = "UI";
                m_turretGroup.SortingOrder = 2;
            }
        }

        public void Restore()
        {
            if (m_line != null)
            {
                m_line.SortingLayerName = m_lineLayer;
                m_line.SortingOrder = m_lineOrder;
            }
            if (m_turretGroup != null) EngineObject.Destroy(m_turretGroup);
            m_turretGroup = null;
        }
    }

    public static IEnumerator RunCo(TutorialPanel panel, GameObject? mask, RectTransform? finger, bool reflection)
    {
        yield return null;
        var raised = new Raised();
        // The wall shot is raised before the overlay opens, the sweep once it has.
        if (reflection) raised.Raise(panel.m_bubbleGame);
        while (panel.m_state != UIPanel.State.Opened) yield return null;
        if (!reflection) raised.Raise(panel.m_bubbleGame);
        if (panel.m_backgroundCanvasGroup != null) panel.m_backgroundCanvasGroup.Alpha = 0f;
        if (mask != null) mask.SetActive(true);
        var game = panel.m_bubbleGame;
        var stage = game != null ? game.m_stage : null;
        Vector3 a, b;
        float speed;
        if (reflection && stage != null)
        {
            var min = stage.m_boardWorldBounds.min;
            a = new Vector3(min.x + 1f, min.y + 2f, min.z);
            b = new Vector3(min.x + 1f, min.y + 4.5f, min.z);
            speed = 1.5f;
        }
        else
        {
            var c = stage != null ? stage.m_worldBounds.center : Vector3.zero;
            a = new Vector3(c.x - 1.5f, c.y, c.z);
            b = new Vector3(c.x + 1.5f, c.y, c.z);
            speed = 2f;
        }
        var aim = game != null ? game.m_aimInput : null;
        if (finger != null) finger.GameObject.SetActive(true);
        float leg = Mathf.Max(0.01f, Vector3.Distance(a, b) / speed), t = 0f;
        panel.m_isWaitingForTouch = true;
        Log.Info("{0}: {1}, frameCount:{2}", TutorialPanel.kWaitsForTouchLogLine, panel.GetType().Name, Time.FrameCount);
        while (!(panel.m_injectedTouch || Input.GetMouseButton(0)))
        {
            t += Time.DeltaTime;
            float phase = (t / leg) % 2f;
            float s = phase <= 1f ? phase : 2f - phase;
            s = s < 0.5f ? 2f * s * s : 1f - 2f * (1f - s) * (1f - s);
            var pos = Vector3.Lerp(a, b, s);
            if (aim != null) aim.InjectInput(pos);
            if (finger != null) finger.Position = new Vector3(pos.x, pos.y, finger.Position.z);
            yield return null;
        }
        panel.m_injectedTouch = false;
        // Ends as a cancelled release: no bubble is fired.
        if (aim != null) aim.EndInjectInput();
        raised.Restore();
        if (finger != null) finger.GameObject.SetActive(false);
        if (mask != null) mask.SetActive(false);
        panel.m_isWaitingForTouch = false;
        panel.m_isCompleted = true;
    }
}

/// <summary>Shows the swap spot: a touch on the turret's ring swaps the two bubbles.</summary>
public class Tutorial_SwapBubble : TutorialPanel
{
    public RectTransform? m_fingerTransform;
    public GameObject? m_maskSortingGroup;
    public RectTransform? m_maskTransform;

    public override void OnInstantiateFromPrefab() => TutorialOverlays.Hide(m_maskSortingGroup, m_fingerTransform);

    protected override void OnShow() => StartRoutine(RunCo());

    private IEnumerator RunCo()
    {
        yield return null;
        yield return WaitOpenedCo();
        ShowMask(m_maskSortingGroup);
        var turret = m_bubbleGame != null ? m_bubbleGame.m_turret : null;
        var target = turret != null && turret.m_ringEffect != null ? turret.m_ringEffect.Transform.Position
            : turret != null ? turret.GetSlotStaticPosition(0) : Vector3.zero;
        yield return SpotlightToCo(m_maskTransform, target, 0.25f, true);
        if (m_fingerTransform != null)
        {
            m_fingerTransform.Position = new Vector3(target.x + 0.5f, target.y + 0.2f, m_fingerTransform.Position.z);
            m_fingerTransform.GameObject.SetActive(true);
        }
        yield return WaitTouchCo(m_maskTransform);
        if (turret != null) turret.SwapSlots();
        Complete(m_fingerTransform != null ? m_fingerTransform.GameObject : null, m_maskSortingGroup);
    }
}

/// <summary>Points at the gems to collect, one spotlight on each gem on screen, with a dialog by the turret;
/// the continue button goes on. With no gem on screen it ends at once.</summary>
public class Tutorial_CollectableBubble : TutorialPanel
{
    public GameObject? m_maskSortingGroup;
    public RectTransform? m_maskTransform;
    public Button? m_continueButton;
    [NonSerialized] public bool m_continueIsClick;
    public RectTransform? m_dialogTransform;
    /// <summary>The spotlights in use, the template's first.</summary>
    [NonSerialized] public readonly List<RectTransform> m_spotlights = new();

    public override void OnInstantiateFromPrefab() => TutorialOverlays.Hide(m_maskSortingGroup, m_dialogTransform);

    protected override void OnShow() => StartRoutine(RunCo());

    /// <summary>The world positions of the gems on screen, in the board's order of that kind.</summary>
    public static List<Vector3> VisibleGemPositions(BubbleGame? game)
    {
        var result = new List<Vector3>();
        var board = game != null ? game.m_board : null;
        if (game == null || board == null || game.m_bubbleSystem == null) return result;
        int top = game.m_boardManager.GetVisibleTopRow(false, 0);
        foreach (var gem in board.GetKind(BubblePrefab.Type.GemCollect))
            if (gem.pos.y <= top) result.Add(game.m_bubbleSystem.GetBubbleWorldPosition(gem));
        return result;
    }

    private IEnumerator RunCo()
    {
        yield return null;
        while (m_state != State.Opened) yield return null;
        if (m_continueButton != null) m_continueButton.OnClick.AddListener(() => m_continueIsClick = true);
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.Alpha = 0f;
        ShowMask(m_maskSortingGroup);
        var targets = VisibleGemPositions(m_bubbleGame);
        if (targets.Count == 0 || m_maskTransform == null)
        {
            yield return null;
            Complete(m_maskSortingGroup);
            yield break;
        }
        var tweens = new List<Tweener>();
        for (int i = 0; i < targets.Count; i++)
        {
            var spot = i == 0 ? m_maskTransform : Instantiate(m_maskTransform, m_maskTransform.Parent, false);
            spot.GameObject.SetActive(true);
            spot.LocalScale = Vector3.one * 0.2f;
            tweens.Add(spot.DOScale(1f, 0.25f).SetEase(Ease.OutBack));
            spot.Position = new Vector3(targets[i].x, targets[i].y, spot.Position.z);
            m_spotlights.Add(spot);
        }
        yield return null;
        Tweener? dialogGrow = null;
        var dialog = m_dialogTransform;
        var turret = m_bubbleGame != null ? m_bubbleGame.m_turret : null;
        if (dialog != null)
        {
            var ring = turret != null && turret.m_ringEffect != null ? turret.m_ringEffect.Transform.Position
                : turret != null ? turret.GetSlotStaticPosition(0) : dialog.Position;
            dialog.Position = new Vector3(ring.x, ring.y, dialog.Position.z);
            dialog.AnchoredPosition += new Vector2(0f, 100f);
            dialog.GameObject.SetActive(true);
            dialog.LocalScale = Vector3.one * 0.5f;
            dialogGrow = dialog.DOScale(1f, 0.25f).SetEase(Ease.OutBack);
        }
        foreach (var t in tweens) yield return WaitTweenCo(t);
        yield return WaitTweenCo(dialogGrow);
        // Taps during the grow count for nothing.
        m_continueIsClick = false;
        m_injectedTouch = false;
        yield return null;
        m_isWaitingForTouch = true;
        while (!m_continueIsClick && !m_injectedTouch) yield return null;
        m_injectedTouch = false;
        Complete(m_maskSortingGroup, dialog != null ? dialog.GameObject : null);
    }
}

/// <summary>Explains a new kind of bubble with its picture; the play button or the close button goes on.</summary>
public class Tutorial_BubbleExplain : TutorialPanel
{
    public Image? m_iconImage;
    public Button? m_playButton;
    public Label? m_descLabel;
    [NonSerialized] public bool m_requestClose;

    protected override void Start()
    {
        base.Start();
        if (m_playButton != null) m_playButton.OnClick.AddListener(() => m_requestClose = true);
    }

    public override void OnCloseClick() => m_requestClose = true;

    protected override void OnShow() => StartRoutine(RunCo());

    private IEnumerator RunCo()
    {
        string iconName = m_data as string ?? "";
        if (m_iconImage != null) m_iconImage.Color = m_iconImage.Color.WithAlpha(0f);
        yield return null;
        var picture = ExplainPictures.Load(iconName);
        if (m_iconImage != null)
        {
            // A picture that cannot be had is not shown at all, rather than shown blank.
            m_iconImage.GameObject.SetActive(picture != null);
            if (picture != null)
            {
                m_iconImage.Sprite = picture;
                m_iconImage.DOFade(1f, 0.25f);
            }
        }
        yield return null;
        SetDescription(m_descLabel, "Tutorial_Explain_" + iconName);
        m_isWaitingForTouch = true;
        while (!m_requestClose && !m_injectedTouch) yield return null;
        m_isWaitingForTouch = false;
        m_isCompleted = true;
        yield return null;
        ClosePanel(false);
    }
}

/// <summary>The pictures of the new-bubble explanations, drawn in code from the board's own bubble art: the
/// kind's bubble large, over a soft glow. An icon name is a plain name (a bubble kind such as "BlackHole");
/// anything else, or a name with no picture, gives none, with a log line.</summary>
public static class ExplainPictures
{
    /// <summary>The board picture a kind's descriptor shows for it when the name is exactly a kind's; the name
    /// itself otherwise.</summary>
    private static string ArtOf(string kind) =>
        Enum.TryParse<BubblePrefab.Type>(kind, false, out var type) && type.ToString() == kind && BubbleKindLooks.Of(type) is { } look
            ? look.ExplainArt
            : kind;

    /// <summary>Letters, digits, '_' and '-' only: no folders, no "..", no addresses.</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    public static Sprite? Load(string? iconName)
    {
        if (!IsPlainName(iconName))
        {
            Log.Error("Tutorial_BubbleExplain: icon name \"{0}\" is not a plain name; no picture", iconName ?? "");
            return null;
        }
        string art = ArtOf(iconName!);
        if (!BubbleArt.Names.Contains(art))
        {
            Log.Error("Tutorial_BubbleExplain: no picture for \"{0}\"", iconName!);
            return null;
        }
        return BubbleArt.Get(art);
    }
}
