/*
 * Runs the timed part of a rescue level's screen, from building its template in code to showing
 * its end panels. The game's playing tick advances one clock, and each tick refreshes the bar and
 * label, moves the drill's target and sets off the alarm and the captive's fear once per attempt.
 * The drill follows that target in its own update, so its position can trail the clock. An attempt
 * is prepared with ResetState and SetTime, in that order if the label is to show the limit before
 * the first tick. The panel routines wait, frame by frame, until their panel has a completion code
 * or is gone.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The rescue mode's part of the level screen: the time left and its draining bar, the drill that
/// creeps toward the captive while the clock runs, the alarm past half time, and the routines of the
/// mode's three panels.</summary>
public class ZuzeVuvuzManager : Behaviour
{
    public const string TemplatePath = "BubbleGame/ZuzeVuvuz";
    public const int kWinCoins = 30;

    /// <summary>What the fail panel decided.</summary>
    public sealed class FailPanelContext
    {
        /// <summary>
        /// Written by ShowFailPanel just before it ends, so read it, or IsRetry, only after that
        /// routine has finished.
        /// </summary>
        public int completionCode;
        public bool IsRetry => completionCode == (int)ZuzeVuvuz_FailPanel.CompletionCode.Retry;
    }

    public Button? m_stopButton;
    public Button? m_pauseButton;
    public Label? m_timeLabel;
    public Image? m_timeProgressFillImage;
    public StyledTopBar? m_infoBar;
    [NonSerialized] public BubbleGame? m_bubbleGame;
    /// <summary>
    /// The limit in seconds; m_playTime counts up toward it, and the time left is always derived as
    /// the difference.
    /// </summary>
    [NonSerialized] public float m_time;
    [NonSerialized] public float m_playTime;
    public ZuzeVuvuz_FailPanel? m_failPanelPrefab;
    public ZuzeVuvuz_StopPanel? m_stopPanelPrefab;
    public ZuzeVuvuz_WinPanel? m_winPanelPrefab;
    public DrillController? m_drillController;
    /// <summary>
    /// Latch for the alarm: set when the blink is started, so later ticks don't start it again, and
    /// cleared by ResetState.
    /// </summary>
    [NonSerialized] public bool m_isTriggerAlarm;
    public RoruvCharacter? m_character;
    /// <summary>
    /// Set once the nervous animation has been asked for in this attempt, so it means "already
    /// done" rather than "still to do".
    /// </summary>
    [NonSerialized] public bool m_shouldNervous;
    public GameObject? m_sceneRoot;

    /// <summary>
    /// The handlers are kept in fields because OnDestroy must remove the very delegates that Start
    /// added; a lambda written out again there would not match.
    /// </summary>
    private Action<float>? m_onTick;
    private Action? m_onSceneStart, m_onSceneStop;

    protected override void Start()
    {
        // Read once here: if no game exists at this moment, the tick is not subscribed and the
        // clock stays still.
        m_bubbleGame = BubbleSceneManager.s_bubbleGame;
        m_onTick ??= OnPlayingTick;
        m_onSceneStart ??= () => { if (m_sceneRoot != null) m_sceneRoot.SetActive(true); };
        m_onSceneStop ??= () => { if (m_sceneRoot != null) m_sceneRoot.SetActive(false); };
        if (m_bubbleGame != null) m_bubbleGame.m_onPlayingTickEvent += m_onTick;
        BubbleSceneManager.s_onSceneStartEvent += m_onSceneStart;
        BubbleSceneManager.s_onSceneStopEvent += m_onSceneStop;
    }

    protected override void OnDestroy()
    {
        // The scene events are static, so a handler left on them would keep this object reachable
        // and still run after its destruction.
        if (m_bubbleGame != null && m_onTick != null) m_bubbleGame.m_onPlayingTickEvent -= m_onTick;
        if (m_onSceneStart != null) BubbleSceneManager.s_onSceneStartEvent -= m_onSceneStart;
        if (m_onSceneStop != null) BubbleSceneManager.s_onSceneStopEvent -= m_onSceneStop;
    }

    /// <summary>
    /// Starts a fresh count: SetTime(60) shows 01:00 over a full bar. A limit of 0 shows an empty
    /// bar and is timed out at once.
    /// </summary>
    public void SetTime(int seconds)
    {
        m_time = seconds;
        m_playTime = 0f;
        UpdateView();
    }

    /// <summary>
    /// Puts the view, the drill and the captive back for a new attempt but leaves m_time and
    /// m_playTime alone. The label stays blank until SetTime or the next tick writes it.
    /// </summary>
    public void ResetState()
    {
        if (m_timeLabel != null) m_timeLabel.Text = "";
        if (m_timeProgressFillImage != null) m_timeProgressFillImage.FillAmount = 1f;
        if (m_stopButton != null) m_stopButton.GameObject.SetActive(true);
        if (m_pauseButton != null) m_pauseButton.GameObject.SetActive(true);
        if (m_drillController != null) m_drillController.ResetState();
        // StopAlarm acts only while this flag is set, so a blinking alarm has to be stopped before
        // this reset.
        m_isTriggerAlarm = false;
        if (m_character != null) m_character.PlayAnimation(RoruvCharacter.AnimationState.Idle, true);
        m_shouldNervous = false;
    }

    /// <summary>The clock runs only while the level is started and not paused (the controller raises the tick then).</summary>
    public void OnPlayingTick(float dt)
    {
        // Capped at the limit, so 59.99 s plus a tick of 0.03 s gives exactly 60 and IsTimeout
        // turns true. The inner Max keeps the upper bound from falling below 0, where Math.Clamp
        // would throw.
        m_playTime = Math.Clamp(m_playTime + dt, 0f, Math.Max(0f, m_time));
        UpdateView();
        // The share of time used, from 0 to 1; a limit of 0 counts as fully used instead of
        // dividing by zero.
        float f = m_time > 0f ? m_playTime / m_time : 1f;
        if (m_drillController != null) m_drillController.SetTarget(f);
        // The comparison is strict: with a 60 s limit, exactly 30 s does not set off the alarm,
        // but the next tick does.
        if (f > 0.5f && !m_isTriggerAlarm)
        {
            m_isTriggerAlarm = true;
            var alarm = m_bubbleGame != null ? m_bubbleGame.AlarmEffect : null;
            if (alarm != null) alarm.StartBlink();
        }
        // Happens on the first tick of an attempt only. PlayAnimation ignores just a repeat of the
        // current state, so without this latch a later tick would pull the captive out of Win or
        // Fail.
        if (!m_shouldNervous)
        {
            m_shouldNervous = true;
            if (m_character != null) m_character.PlayAnimation(RoruvCharacter.AnimationState.Nervous, false);
        }
    }

    /// <summary>
    /// True once the elapsed time reaches the limit. Before SetTime both values are 0, so it is
    /// true then as well.
    /// </summary>
    public bool IsTimeout() => !(m_time > m_playTime);

    /// <summary>
    /// Draws the time left: 15 s used of 60 fills 0.75 of the bar and reads 00:45.
    /// </summary>
    private void UpdateView()
    {
        float f = m_time > 0f ? m_playTime / m_time : 1f;
        if (m_timeProgressFillImage != null) m_timeProgressFillImage.FillAmount = f < 0f ? 1f : Math.Clamp(1f - f, 0f, 1f);
        if (m_timeLabel != null) m_timeLabel.Text = FormatTime(m_time - m_playTime);
    }

    /// <summary>Minutes and whole seconds: 60 s reads 01:00, 29.5 s reads 00:29.</summary>
    public static string FormatTime(float remaining)
    {
        // Rounding down means the last fraction of a second already reads 00:00 while IsTimeout is
        // still false. Minutes are not split into hours, so 3600 s reads 60:00.
        int whole = Math.Max(0, (int)MathF.Floor(remaining));
        return string.Format("{0:D2}:{1:D2}", whole / 60, whole % 60);
    }

    public Bounds GetStopButtonBounds() =>
        m_stopButton != null ? GameUtility.GetBoundsInWorld((RectTransform)m_stopButton.Transform) : new Bounds();

    public void HidePauseButton()
    {
        if (m_pauseButton != null) m_pauseButton.GameObject.SetActive(false);
    }

    /// <summary>
    /// The hint toast is a child of this button, so it disappears along with it.
    /// </summary>
    public void HideStopButton()
    {
        if (m_stopButton != null) m_stopButton.GameObject.SetActive(false);
    }

    private ScenePanelManager? Panels => m_bubbleGame != null ? m_bubbleGame.m_scenePanelManager : null;

    /// <summary>
    /// Leaves m_isTriggerAlarm set on purpose of the latch: a tick that comes later in the same
    /// attempt won't start the blink again.
    /// </summary>
    private void StopAlarm()
    {
        if (!m_isTriggerAlarm) return;
        var alarm = m_bubbleGame != null ? m_bubbleGame.AlarmEffect : null;
        if (alarm != null) alarm.StopBlink();
    }

    /// <summary>
    /// Calms the scene, lets one frame pass, then shows the panel and waits for a choice. Every way
    /// out that reaches the end stores a code in the context, with Quit standing in when there is
    /// no panel to ask.
    /// </summary>
    public IEnumerator ShowFailPanel(FailPanelContext context)
    {
        StopAlarm();
        AudioManager.Instance.FadePlayListVolumeTo(0.2f);
        if (m_character != null) m_character.PlayAnimation(RoruvCharacter.AnimationState.Fail, false);
        yield return null;
        var panels = Panels;
        var panel = panels != null ? panels.CreatePanel(m_failPanelPrefab, true) : null;
        if (panel == null)
        {
            Log.Error("ZuzeVuvuzManager: no fail panel; back to the map");
            context.completionCode = (int)ZuzeVuvuz_FailPanel.CompletionCode.Quit;
            yield break;
        }
        panel.OpenPanel(false);
        // The button stays hidden when the routine ends; ResetState shows it again for the next
        // attempt.
        HidePauseButton();
        while (panel != null && panel.m_completionCode == ZuzeVuvuz_FailPanel.CompletionCode.None) yield return null;
        // The wait also ends if the panel disappears without a choice, which counts as Quit. The
        // code is read before the panel is closed.
        context.completionCode = panel != null ? (int)panel.m_completionCode : (int)ZuzeVuvuz_FailPanel.CompletionCode.Quit;
        if (panel != null) panel.ClosePanel(false);
    }

    /// <summary>
    /// Gives no result: the caller learns only that the wait is over. If no panel can be made it
    /// ends at once, with the alarm stopped but the pause button left as it was.
    /// </summary>
    public IEnumerator ShowStopPanel()
    {
        StopAlarm();
        var panels = Panels;
        var panel = panels != null ? panels.CreatePanel(m_stopPanelPrefab, true) : null;
        if (panel == null) yield break;
        panel.SetupLayer("UI", -1);
        // The panel gets its link to this manager before it opens.
        panel.SetData(this);
        panel.OpenPanel(false);
        HidePauseButton();
        while (panel != null && panel.m_completionCode == ZuzeVuvuz_StopPanel.CompletionCode.None) yield return null;
        if (panel != null) panel.ClosePanel(false);
    }

    /// <summary>
    /// Unlike the other two routines, this one touches neither the alarm nor the pause button, so a
    /// caller that wants them off must see to it.
    /// </summary>
    public IEnumerator ShowWinPanel()
    {
        var panels = Panels;
        var panel = panels != null ? panels.CreatePanel(m_winPanelPrefab, true) : null;
        if (panel == null) yield break;
        panel.OpenPanel(false);
        while (panel != null && panel.m_completionCode == ZuzeVuvuz_WinPanel.CompletionCode.None) yield return null;
        if (panel != null) panel.ClosePanel(false);
    }

    // ---- the template, built in code ----

    public static ZuzeVuvuzManager? Create(Transform parent)
    {
        // Build is only registered here, and only the first time; later calls reuse the registered
        // template.
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
        var template = Templates.Load(TemplatePath);
        var manager = template != null ? template.GetComponent<ZuzeVuvuzManager>() : null;
        if (manager == null) return null;
        // The caller gets a copy under its own parent, so changes made during play don't reach the
        // template.
        var copy = Instantiate(manager, parent, false);
        ((RectTransform)copy.Transform).Stretch();
        return copy;
    }

    private static readonly Color kBarTop = new(0.62f, 0.22f, 0.2f, 0.95f);
    private static readonly Color kBarBottom = new(0.38f, 0.1f, 0.16f, 0.95f);
    private static readonly Color kInset = new(0.12f, 0.04f, 0.08f, 0.7f);

    /// <summary>
    /// Builds the object tree and wires the manager's fields to it by hand, so a new child that the
    /// manager uses must also be assigned here.
    /// </summary>
    private static GameObject Build()
    {
        // Has to come first: the panel prefabs are loaded at the end of this method without a null
        // check.
        ZuzeVuvuzPanels.RegisterTemplates();
        var go = UIObjects.Create("ZuzeVuvuz");
        ((RectTransform)go.Transform).Stretch();
        var m = go.AddComponent<ZuzeVuvuzManager>();
        var ui = new UiKit(go.Transform);

        var barGo = UIObjects.Create("InfoBar", go.Transform);
        ((RectTransform)barGo.Transform).Stretch();
        var bar = barGo.AddComponent<StyledTopBar>();
        bar.m_canvasGroup = barGo.AddComponent<CanvasGroup>();
        bar.m_transform = (RectTransform)barGo.Transform;
        bar.m_minRequiredHeight = 420f;
        m.m_infoBar = bar;
        var back = new UiKit(barGo.Transform).ImageAt("Back", PanelArt.RoundedPanel(kBarTop, kBarBottom, 44, rim: new Color(1f, 0.7f, 0.55f, 0.95f)), Vector2.zero, Vector2.zero);
        back.Type = ImageType.Sliced;
        back.RaycastTarget = true;
        // With the anchors in opposite corners the offsets act as margins: 10 in from each side, 6
        // up from the bottom, and 70 beyond the top edge.
        back.RectTransform.AnchorMin = Vector2.zero;
        back.RectTransform.AnchorMax = Vector2.one;
        back.RectTransform.OffsetMin = new Vector2(10, 6);
        back.RectTransform.OffsetMax = new Vector2(-10, 70);
        bar.m_gameTargetView = TopBarUI.BuildTargetView(barGo.Transform, tight: false);
        ((RectTransform)bar.m_gameTargetView.Transform).Place(new Vector2(0, 1), new Vector2(170, 170), new Vector2(150, -120));

        var bu = new UiKit(barGo.Transform);
        // The time left over its draining bar.
        var track = bu.ImageAt("TimeBar", PanelArt.Capsule(), new Vector2(520, 60), new Vector2(0, -200), new Vector2(0.5f, 1));
        track.Type = ImageType.Sliced;
        track.Color = kInset;
        // At 508 by 48 inside a track of 520 by 60, the fill leaves a border of 6 on each side. It
        // must be of the Filled type for FillAmount to drain it.
        var fill = new UiKit(track.Transform).ImageAt("Fill", PanelArt.BarFill(), new Vector2(508, 48), Vector2.zero);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        fill.Color = Color.Hex("#FFD23F");
        m.m_timeProgressFillImage = fill;
        m.m_timeLabel = bu.OutlinedAt("Time", "00:00", 64, new Vector2(360, 90), new Vector2(0, -110), TextAnchor.MiddleCenter);
        ((RectTransform)m.m_timeLabel.Transform).AnchorMin = ((RectTransform)m.m_timeLabel.Transform).AnchorMax = new Vector2(0.5f, 1);

        m.m_stopButton = bu.ButtonAt("StopButton", UiKit.Tr("ZuzeVuvuz_Stop", "STOP"), new Vector2(190, 150), new Vector2(-140, -130), UiKit.Red, 0.3f);
        var srt = (RectTransform)m.m_stopButton.Transform;
        srt.AnchorMin = srt.AnchorMax = new Vector2(1, 1);
        // RescueStopHint answers a press only while the button is not interactable, so this
        // setting is what turns the hint on.
        m.m_stopButton.Interactable = false;
        // The drill is stopped only once the pandas are free; a press before that says so.
        var stopHint = m.m_stopButton.GameObject.AddComponent<RescueStopHint>();
        // A toast just under the top bar, across the screen's middle, clear of the timer and the pause button.
        var toast = new UiKit(m.m_stopButton.Transform).ImageAt("Hint", PanelArt.Capsule(), new Vector2(640, 100), new Vector2(-400, -350));
        toast.Color = new Color(0.12f, 0.08f, 0.2f, 0.85f);
        // The toast must not catch presses meant for whatever lies under it; the label and the
        // group are set the same way.
        toast.RaycastTarget = false;
        stopHint.m_hintLabel = UiKit.Fill(new UiKit(toast.Transform).Outlined("Text", UiKit.Tr("ZuzeVuvuz_Target", "Free the trapped pandas!"), 44, 640, 100));
        stopHint.m_hintLabel.RaycastTarget = false;
        // The group sits on the toast object itself, so fading or hiding the group takes the
        // capsule and its text together.
        stopHint.m_hintGroup = toast.GameObject.AddComponent<CanvasGroup>();
        stopHint.m_hintGroup.BlocksRaycasts = false;
        toast.GameObject.SetActive(false);
        m.m_pauseButton = bu.ButtonAt("PauseButton", "II", new Vector2(110, 110), new Vector2(-140, -290), UiKit.Blue, 0.4f);
        var prt = (RectTransform)m.m_pauseButton.Transform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(1, 1);

        // The scenery: the drill on the left creeps toward the captive on the right.
        var scene = UIObjects.Create("Scene", barGo.Transform);
        ((RectTransform)scene.Transform).Place(new Vector2(0.5f, 0), new Vector2(640, 120), new Vector2(0, 80));
        // The scene start and stop events show and hide this object, and with it the drill and the
        // captive.
        m.m_sceneRoot = scene;
        var su = new UiKit(scene.Transform);
        var captive = su.ImageAt("Captive", RescueArt.Captive(), new Vector2(120, 120), new Vector2(250, 0));
        m.m_character = captive.GameObject.AddComponent<RoruvCharacter>();
        m.m_character.m_image = captive;
        var drillGo = UIObjects.Create("Drill", scene.Transform);
        ((RectTransform)drillGo.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 90), Vector2.zero);
        // The controller sits on the scene object and moves the separate drill object. Its travel
        // is 360 units, from -230 to 130.
        var drill = scene.AddComponent<DrillController>();
        drill.m_drillMoveTransform = drillGo.Transform;
        drill.m_startPos = -230f;
        drill.m_endPos = 130f;
        drill.m_curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var bit = new UiKit(drillGo.Transform).ImageAt("Bit", RescueArt.Drill(0), new Vector2(200, 90), Vector2.zero);
        var anim = bit.GameObject.AddComponent<DrillAnimation>();
        anim.m_image = bit;
        anim.m_sprites = new[] { RescueArt.Drill(0), RescueArt.Drill(1), RescueArt.Drill(2) };
        // The bit has no update of its own; being in this list is what makes it turn.
        drill.m_drills = new[] { anim };
        m.m_drillController = drill;

        m.m_failPanelPrefab = Templates.Load(ZuzeVuvuz_FailPanel.TemplatePath)!.GetComponent<ZuzeVuvuz_FailPanel>();
        m.m_stopPanelPrefab = Templates.Load(ZuzeVuvuz_StopPanel.TemplatePath)!.GetComponent<ZuzeVuvuz_StopPanel>();
        m.m_winPanelPrefab = Templates.Load(ZuzeVuvuz_WinPanel.TemplatePath)!.GetComponent<ZuzeVuvuz_WinPanel>();
        return go;
    }
}

/// <summary>The drill of the rescue scenery: its moving part creeps toward where the clock says it should
/// be, and pulls back to its start in 1.5 s when the captive is saved.</summary>
public class DrillController : Behaviour
{
    /// <summary>
    /// Time for the whole travel, not for each return: 360 units in 1.5 s is 240 units a second, so
    /// a drill at -50 is back at -230 after 0.75 s.
    /// </summary>
    public const float kMoveBackSeconds = 1.5f;
    /// <summary>
    /// Moved per Tick whatever the frame's length, so 60 ticks a second give 6 units a second. When
    /// the target moves faster than that, the drill falls behind it.
    /// </summary>
    public const float kCreepPerFrame = 0.1f;

    public DrillAnimation[] m_drills = Array.Empty<DrillAnimation>();
    public float m_startPos;
    public float m_endPos;
    [NonSerialized] public float m_targetPos;
    public Transform? m_drillMoveTransform;
    public AnimationCurve m_curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>
    /// While set, Tick heads for the start and ignores m_targetPos, even if SetTarget still changes
    /// it. ResetState clears it.
    /// </summary>
    [NonSerialized] public bool m_isMovebackState;

    protected override void Update() => Tick();

    public void Tick()
    {
        foreach (var d in m_drills) if (d != null) d.Tick();
        var t = m_drillMoveTransform;
        if (t == null) return;
        float x = t.LocalPosition.x;
        float goal = m_isMovebackState ? m_startPos : m_targetPos;
        float step = m_isMovebackState ? Math.Abs(m_endPos - m_startPos) / kMoveBackSeconds * Time.DeltaTime : kCreepPerFrame;
        // Within one step of the goal the drill lands exactly on it, so it neither overshoots nor
        // trembles around it.
        x = Math.Abs(goal - x) <= step ? goal : x + Math.Sign(goal - x) * step;
        t.LocalPosition = new Vector3(x, 0f, 0f);
    }

    /// <summary>
    /// Sets only the goal; Tick does the moving. With the linear curve from -230 to 130, 0.25 gives
    /// -140 and 0.5 gives -50. The clamp keeps a curve that overshoots from sending the drill past
    /// either end.
    /// </summary>
    public void SetTarget(float percentage) =>
        m_targetPos = m_startPos + (m_endPos - m_startPos) * Math.Clamp(m_curve.Evaluate(percentage), 0f, 1f);

    /// <summary>
    /// A missing moving part counts as already back, so a wait on this cannot hang for lack of one.
    /// </summary>
    public bool IsDrillAtStartPos() => m_drillMoveTransform == null || Math.Abs(m_drillMoveTransform.LocalPosition.x - m_startPos) < 0.01f;

    public void MoveBackDrills() => m_isMovebackState = true;

    /// <summary>
    /// Jumps to the start at once, unlike MoveBackDrills, which lets Tick slide the drill there.
    /// </summary>
    public void ResetState()
    {
        if (m_drillMoveTransform != null) m_drillMoveTransform.LocalPosition = new Vector3(m_startPos, 0f, 0f);
        m_isMovebackState = false;
        m_targetPos = m_startPos;
    }
}

/// <summary>The drill's turning bit: frames shown faster as it spins up.</summary>
public class DrillAnimation : Behaviour
{
    public Image? m_image;
    public Sprite[] m_sprites = Array.Empty<Sprite>();
    /// <summary>
    /// The speed aimed for; m_curRevolvingSpeed follows it by at most 0.1 per Tick, so going from 1
    /// to 3 takes about 20 ticks.
    /// </summary>
    public float m_revolvingSpeed = 1f;
    public float m_curRevolvingSpeed = 1f;
    public float m_moveSpeed = 1f;
    public float m_frameAnimationDelay = 1f / 24f;
    [NonSerialized] public float m_lastFrameTime;
    [NonSerialized] public int m_curFrameIndex;

    /// <summary>
    /// Begins at full speed; only later changes of m_revolvingSpeed are eased.
    /// </summary>
    protected override void Start() => m_curRevolvingSpeed = m_revolvingSpeed;

    public void Tick()
    {
        // The speed divides the frame delay below, so it is kept above zero.
        if (m_revolvingSpeed <= 0f) m_revolvingSpeed = 0.1f;
        if (Math.Abs(m_curRevolvingSpeed - m_revolvingSpeed) <= 0.1f) m_curRevolvingSpeed = m_revolvingSpeed;
        else m_curRevolvingSpeed += Math.Sign(m_revolvingSpeed - m_curRevolvingSpeed) * 0.1f;
        // At speed 1 a picture lasts 1/24 s, at speed 2 it lasts 1/48 s. A Tick advances one
        // picture at most, and an empty list leaves here before the modulo could divide by zero.
        if (m_sprites.Length == 0 || Time.time < m_lastFrameTime + m_frameAnimationDelay / m_curRevolvingSpeed) return;
        m_curFrameIndex = (m_curFrameIndex + 1) % m_sprites.Length;
        if (m_image != null) m_image.Sprite = m_sprites[m_curFrameIndex];
        m_lastFrameTime = Time.time;
    }
}

/// <summary>The captive of the rescue scenery: it idles, trembles while the drill comes, cheers when saved
/// and droops when the time runs out, each with its sound.</summary>
public class RoruvCharacter : Behaviour
{
    public enum AnimationState
    {
        /// <summary>
        /// The value m_curState has before any animation, so the first request for Idle is not
        /// taken for a repeat.
        /// </summary>
        None = 0,
        Idle = 1,
        Nervous = 2,
        Win = 3,
        Fail = 4,
    }

    public Image? m_image;
    public string m_nervousAnimationName = "nervous";
    public string m_winAnimationName = "win";
    public string m_idleAnimationName = "idle";
    public string m_failAnimationName = "fail";
    [NonSerialized] public AnimationState m_curState;
    private Tween? m_track;

    public void PlayAnimation(AnimationState state, bool instant)
    {
        // Asking again for the running state changes nothing, so its tween is not restarted and
        // its sound is not played twice.
        if (state == m_curState) return;
        if (instant)
        {
            m_track?.Kill();
            m_track = null;
            Transform.LocalScale = Vector3.one;
            Transform.LocalEulerAngles = Vector3.zero;
        }
        // The tweens loop without end and can be cut off at any point, so the old one is killed
        // and the pose set to rest first. Otherwise a tilt left by Nervous would carry over into
        // the next state.
        m_track?.Kill();
        Transform.LocalEulerAngles = Vector3.zero;
        Transform.LocalScale = Vector3.one;
        switch (state)
        {
            case AnimationState.Idle:
                m_track = Transform.DOScale(new Vector3(1f, 1.05f, 1f), 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
                break;
            case AnimationState.Nervous:
                m_track = Transform.DOLocalRotate(new Vector3(0, 0, 6f), 0.12f).SetLoops(-1, LoopType.Yoyo);
                Sounds.Play(GameSounds.kHint);
                break;
            case AnimationState.Win:
                m_track = Transform.DOScale(new Vector3(1.2f, 1.2f, 1f), 0.25f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
                Sounds.Play(GameSounds.kWin);
                break;
            case AnimationState.Fail:
                m_track = Transform.DOScale(new Vector3(1.05f, 0.85f, 1f), 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
                Sounds.Play(GameSounds.kLose);
                break;
        }
        m_curState = state;
    }

    /// <summary>
    /// The endless tween would otherwise go on working on a destroyed transform.
    /// </summary>
    protected override void OnDestroy() => m_track?.Kill();
}

/// <summary>The top bar's STOP before the goal is met: it takes no press (the drill is stopped by the big STOP
/// after the win), so a press wobbles it and says what comes first.</summary>
public sealed class RescueStopHint : Behaviour, IPointerClickHandler
{
    /// <summary>
    /// The whole time on screen, including the 0.4 s fade: 1.2 s at full strength, then the fade.
    /// </summary>
    public const float kShowSeconds = 1.6f;

    public Label? m_hintLabel;
    /// <summary>The toast holding the label; it fades as one.</summary>
    public CanvasGroup? m_hintGroup;
    [NonSerialized] public int m_shownCount;
    private Routine? m_showing;

    /// <summary>
    /// Leaves the press to the button when it is interactable; without a button on the object, the
    /// hint shows.
    /// </summary>
    public void OnPointerClick(PointerEventData e)
    {
        var button = GameObject.GetComponent<Button>();
        if (button != null && button.Interactable) return;
        Show();
    }

    public void Show()
    {
        m_shownCount++;
        // The earlier routine would still hide the toast at its own end, cutting the new showing
        // short.
        if (m_showing != null) StopRoutine(m_showing);
        m_showing = StartRoutine(ShowCo());
    }

    private IEnumerator ShowCo()
    {
        // A second press can land in mid-wobble, so the scale goes back to one before the new
        // punch starts from it.
        Tween.Kill(Transform);
        Transform.LocalScale = Vector3.one;
        Transform.DOPunchScale(new Vector3(0.15f, -0.1f, 0f), 0.35f, 8, 0.6f);
        var group = m_hintGroup;
        if (group == null) yield break;
        // A fade still running from the last showing would pull the alpha down again after it is
        // set to 1.
        Tween.Kill(group);
        group.GameObject.SetActive(true);
        group.Alpha = 1f;
        yield return new WaitSeconds(kShowSeconds - 0.4f);
        // The fade runs by itself, so the wait of the same length keeps the toast active until it
        // is fully transparent.
        group.DOFade(0f, 0.4f);
        yield return new WaitSeconds(0.4f);
        group.GameObject.SetActive(false);
        m_showing = null;
    }

    /// <summary>Whether the toast is up.</summary>
    public bool IsShowing => m_hintGroup != null && m_hintGroup.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Takes the toast down at once, so it isn't still up when the button is shown again, and
    /// forgets the routine so the next Show doesn't try to stop it.
    /// </summary>
    protected override void OnDisable()
    {
        if (m_hintGroup != null) m_hintGroup.GameObject.SetActive(false);
        m_showing = null;
    }
}
