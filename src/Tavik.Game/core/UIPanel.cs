/*
 * Drives a dialog from State.None through Closed, Opening, Opened and Closing. OpenPanel and
 * ClosePanel change m_state at once and normally start a routine that plays the animation, waits
 * for its end and calls the hooks. Both the instant and the animated close end in CompleteClose,
 * which hides or destroys the object. OnEnable and OnDisable keep s_activePanelList in the order
 * of enabling, and lookups read it from the end. ScenePanelManager calls SetupPanel,
 * OnAttachToManager and SetAutoDestroy before it hands a panel out.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Base of every dialog: the state machine, open and close routines with their show and hide
/// animations, hooks for derived panels, and the stack of enabled panels that the back key reads.</summary>
public class UIPanel : Behaviour
{
    public enum State
    {
        /// <summary>
        /// Holds from Awake until Start or the first OpenPanel or ClosePanel call.
        /// </summary>
        None = 0,
        Opened = 1,
        Opening = 2,
        Closed = 3,
        Closing = 4,
    }

    /// <summary>
    /// One node is kept for the panel's life and reused, so leaving the list needs no search.
    /// </summary>
    public LinkedListNode<UIPanel>? m_activePanelNode { get; private set; }
    public static LinkedList<UIPanel> s_activePanelList => s_activePanelListSlot.Value;
    private static readonly RuntimeStatic<LinkedList<UIPanel>> s_activePanelListSlot = new(() => new LinkedList<UIPanel>());
    public CanvasGroup? m_backgroundCanvasGroup;
    public static float s_lastTimeClose { get => s_lastTimeCloseSlot.Value; set => s_lastTimeCloseSlot.Value = value; }
    private static readonly RuntimeStatic<float> s_lastTimeCloseSlot = new();
    public State m_state { get; protected set; }
    public Canvas? m_canvas;
    protected StateAnimator? m_panelAnimator;
    protected ClipPlayer? m_panelAnimation;
    public static string s_defaultShowName { get => s_defaultShowNameSlot.Value; set => s_defaultShowNameSlot.Value = value; }
    private static readonly RuntimeStatic<string> s_defaultShowNameSlot = new(() => "Show");
    public static string s_defaultHideName { get => s_defaultHideNameSlot.Value; set => s_defaultHideNameSlot.Value = value; }
    private static readonly RuntimeStatic<string> s_defaultHideNameSlot = new(() => "Hide");
    protected int m_showNameHash;
    protected int m_hideNameHash;
    /// <summary>
    /// Raised after OnClosePanelCompleted and before the object is hidden or destroyed, so
    /// listeners still receive a usable panel.
    /// </summary>
    public event Action<UIPanel>? m_onCloseCompleteEvent;
    public ScenePanelManager? m_scenePanelManager { get; private set; }
    [Serialized] protected bool m_isAutoDestroy;
    public Button? m_closeButton;

    public bool IsAutoDestroy => m_isAutoDestroy;

    /// <summary>
    /// The default names are hashed here, so changing them later affects only panels constructed
    /// afterwards.
    /// </summary>
    public UIPanel()
    {
        m_showNameHash = StateAnimator.StringToHash(s_defaultShowName);
        m_hideNameHash = StateAnimator.StringToHash(s_defaultHideName);
    }

    protected override void Awake()
    {
        m_activePanelNode = new LinkedListNode<UIPanel>(this);
        m_state = State.None;
        m_panelAnimator = GetComponent<StateAnimator>();
        if (m_panelAnimator != null) m_panelAnimator.KeepStateOnDisable = true;
        m_panelAnimation = GetComponent<ClipPlayer>();
        if (m_canvas == null) m_canvas = GetComponent<Canvas>();
    }

    protected override void Start()
    {
        // Nobody has opened the panel yet, so one left active in a scene hides itself. After
        // OpenPanel the state is no longer None and the panel stays visible.
        if (m_state == State.None)
        {
            GameObject.SetActive(false);
            m_state = State.Closed;
        }
        if (m_closeButton != null) m_closeButton.OnClick.AddListener(OnCloseClick);
    }

    protected override void OnEnable()
    {
        // A linked list refuses a node that already belongs to a list, hence the check. A panel
        // enabled again joins at the end and becomes the newest.
        var node = m_activePanelNode;
        if (node != null && node.List == null) s_activePanelList.AddLast(node);
    }

    protected override void OnDisable()
    {
        var node = m_activePanelNode;
        if (node != null && node.List != null) node.List.Remove(node);
    }

    protected virtual void OnPreOpenPanel() { }
    protected virtual void OnOpenPanelStart() { }
    protected virtual void OnOpenPanelCompleted() { }
    protected virtual void OnClosePanel() { }
    protected virtual void OnClosePanelCompleted() { }
    public virtual void OnBackKeyClick() { }
    public virtual void OnCloseClick() { }
    public virtual void OnInstantiateFromPrefab() { }

    protected override void Update()
    {
        // Game time is stopped at a time scale of 0, so the clips are advanced by hand with
        // unscaled time; otherwise a panel opened during a pause would stay stuck in its
        // animation.
        if (Time.TimeScale != 0f || m_panelAnimation == null) return;
        bool any = false;
        foreach (var name in new[] { "Show", "Hide" })
        {
            var st = m_panelAnimation[name];
            if (st != null && m_panelAnimation.IsPlaying(name))
            {
                st.Time += Time.UnscaledDeltaTime;
                // Clamps a one-shot clip at its end: at 0.49 of 0.5 seconds, a step of 0.02 gives
                // 0.51, which is set back to 0.5 before the clip is disabled.
                if (st.Time >= st.Length && st.Clip.Wrap == Engine.WrapMode.Once) { st.Time = st.Length; st.Enabled = false; }
                any = true;
            }
        }
        if (any)
        {
            m_panelAnimation.Sample();
            // Poses a clip that was disabled at its end explicitly at its full length, so the
            // panel rests on the last frame.
            foreach (var name in new[] { "Show", "Hide" })
            {
                var st = m_panelAnimation[name];
                if (st != null && !st.Enabled && st.Time >= st.Length) st.Clip.SampleAnimation(GameObject, st.Length);
            }
        }
    }

    public bool IsOpenOrOpening() => m_state is State.Opened or State.Opening;
    public bool IsClosedOrClosing() => m_state is State.Closed or State.Closing;
    public bool IsShowCompleted() => m_state == State.Opened;

    public bool IsAnimationShow() =>
        m_panelAnimator != null && m_panelAnimator.GetCurrentStateInfo(0).NameHash == m_showNameHash;

    /// <summary>
    /// Searches the enabled panels of all managers, newest first, and also matches types derived
    /// from T. The method of the same name in ScenePanelManager looks under one root instead.
    /// </summary>
    public static T? GetActivePanel<T>() where T : UIPanel
    {
        for (var node = s_activePanelList.Last; node != null; node = node.Previous)
            if (node.Value is T t) return t;
        return null;
    }

    public void OpenPanel(bool instant = false)
    {
        // Must come before the state is read: the first activation runs Awake, which sets the
        // state to None.
        GameObject.SetActive(true);
        if (m_state is State.Opened or State.Opening) return;
        if (m_state == State.Closing)
        {
            // The running close is finished at once, so its completion hook and event still fire
            // before the panel opens again.
            StopRoutine("CloseCoroutine");
            // Reopening keeps the panel: an auto-destroy panel is not destroyed on this completion.
            CompleteClose(reopening: true);
        }
        else if (m_state == State.None)
        {
            m_state = State.Closed;
        }
        // CompleteClose may just have deactivated the object, and the open routine needs it
        // active.
        GameObject.SetActive(true);
        m_state = State.Opening;
        StopRoutine("OpenCoroutine");
        StartRoutine("OpenCoroutine", instant);
    }

    public void ClosePanel(bool instant = false)
    {
        if (m_state is State.Closed or State.Closing) return;
        // A panel closed while still opening is first declared open, so OnOpenPanelCompleted
        // precedes OnClosePanel. OnOpenPanelStart may not have run by then, as it waits one frame.
        if (m_state != State.Opened)
        {
            StopRoutine("OpenCoroutine");
            m_state = State.Opened;
            Guard(OnOpenPanelCompleted);
        }
        s_lastTimeClose = Time.UnscaledTime;
        m_state = State.Closing;
        // Here the whole close happens within this call, without an animation; an inactive object
        // has nothing to show and no frames to wait for.
        if (instant || !GameObject.ActiveInHierarchy)
        {
            Guard(OnClosePanel);
            CompleteClose(reopening: false);
            return;
        }
        StopRoutine("CloseCoroutine");
        StartRoutine("CloseCoroutine");
    }

    private IEnumerator OpenCoroutine(bool instant)
    {
        if (m_panelAnimator != null)
        {
            m_panelAnimator.Play(m_showNameHash, 0, instant ? 1f : 0f);
        }
        else if (m_panelAnimation != null)
        {
            if (instant)
            {
                var clip = m_panelAnimation.GetClip("Show");
                if (clip != null) clip.SampleAnimation(GameObject, 1f);
            }
            else
            {
                m_panelAnimation.Play("Show");
            }
        }
        Guard(OnPreOpenPanel);
        // The animation has been started and OnPreOpenPanel has run; the remaining hooks wait for
        // the next frame, even for an instant open.
        yield return null;
        Guard(OnOpenPanelStart);
        if (m_panelAnimator != null && m_panelAnimator.HasState(0, m_showNameHash))
        {
            // The "or" belongs to the pattern, so Enabled is required in both states. Disabling
            // the component ends the wait, and the panel then counts as opened.
            while (Enabled && m_state is State.Opened or State.Opening)
            {
                var info = m_panelAnimator.GetCurrentStateInfo(0);
                // The name is compared as well, because the progress of another state says nothing
                // about this animation; 1 means one full pass.
                if (info.NameHash == m_showNameHash && info.NormalizedTime >= 1f) break;
                yield return null;
            }
        }
        else if (m_panelAnimation != null)
        {
            while (m_panelAnimation.IsPlayingAny) yield return null;
        }
        m_state = State.Opened;
        Guard(OnOpenPanelCompleted);
    }

    private IEnumerator CloseCoroutine()
    {
        if (m_panelAnimator != null) m_panelAnimator.Play(m_hideNameHash, 0, 0f);
        else if (m_panelAnimation != null) m_panelAnimation.Play("Hide");
        Guard(OnClosePanel);
        yield return null;
        if (m_panelAnimator != null && m_panelAnimator.HasState(0, m_hideNameHash))
        {
            while (Enabled && m_state is State.Closed or State.Closing)
            {
                var info = m_panelAnimator.GetCurrentStateInfo(0);
                if (info.NameHash == m_hideNameHash && info.NormalizedTime >= 1f) break;
                yield return null;
            }
        }
        else if (m_panelAnimation != null)
        {
            while (m_panelAnimation.IsPlayingAny) yield return null;
        }
        CompleteClose(reopening: false);
    }

    /// <summary>
    /// The state is set first, so hooks and listeners already see a closed panel.
    /// </summary>
    private void CompleteClose(bool reopening)
    {
        m_state = State.Closed;
        Guard(OnClosePanelCompleted);
        try { m_onCloseCompleteEvent?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "Panel close event of " + Name); }
        if (m_isAutoDestroy && !reopening) Destroy(GameObject);
        else GameObject.SetActive(false);
    }

    /// <summary>
    /// Logs what a derived panel's hook throws. Without this, an exception would end the open or
    /// close routine midway and leave the state at Opening or Closing.
    /// </summary>
    private void Guard(Action hook)
    {
        try { hook(); }
        catch (Exception e) { Log.Exception(e, "Panel hook of " + Name); }
    }

    public void SetupPanel(Camera? camera, int sortingOrder)
    {
        // ScenePanelManager calls this on a copy that is still inactive, before Awake has looked
        // up the canvas.
        if (m_canvas == null) m_canvas = GetComponent<Canvas>();
        if (m_canvas == null)
        {
            Log.Error("SetupPanel: panel {0} has no canvas", Name);
            return;
        }
        m_canvas.WorldCamera = camera;
        m_canvas.RenderMode = camera != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
        m_canvas.SortingLayerName = "UI";
        m_canvas.SortingOrder = sortingOrder;
        // Nested under a screen canvas, the panel still sorts by its own order.
        m_canvas.OverrideSorting = true;
        Transform.SetAsLastSibling();
    }

    public void OnAttachToManager(ScenePanelManager manager) => m_scenePanelManager = manager;
    public void SetAutoDestroy(bool autoDestroy) => m_isAutoDestroy = autoDestroy;
    /// <summary>
    /// Affects only m_panelAnimator; a panel using m_panelAnimation plays the clips named "Show"
    /// and "Hide" regardless.
    /// </summary>
    public void SetAnimationOpenName(string name) => m_showNameHash = StateAnimator.StringToHash(name);
    public void SetAnimationCloseName(string name) => m_hideNameHash = StateAnimator.StringToHash(name);

    protected Vector2 GetCanvasSize()
    {
        if (m_canvas == null) return Vector2.zero;
        return m_canvas.RectTransform.Size;
    }

    public void SetupLayerOrder() { }
}
