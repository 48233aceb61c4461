/*
 * Builds and runs the rescue mode's lost, stop and won panels and paints their pictures point by
 * point. RegisterTemplates ties each panel's path to its static Build, which creates the widgets
 * and stores them in the panel's fields. Start then wires the buttons and launches a coroutine
 * that holds input back until m_state is Opened and, on the lost and stop panels, the entrance
 * animation has run. Each panel reports its outcome through m_completionCode, which stays None
 * until the choice or the closing sequence is final. The stop panel also needs SetData to reach
 * the drill, the captive and the HUD button.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The rescue mode's panel templates, built in code.</summary>
public static class ZuzeVuvuzPanels
{
    public static void RegisterTemplates()
    {
        // The check lets this method run repeatedly, and a template already registered under a
        // path is kept. Build is passed as a delegate, so no panel is created here.
        if (!Templates.IsRegistered(ZuzeVuvuz_FailPanel.TemplatePath)) Templates.Register(ZuzeVuvuz_FailPanel.TemplatePath, ZuzeVuvuz_FailPanel.Build);
        if (!Templates.IsRegistered(ZuzeVuvuz_StopPanel.TemplatePath)) Templates.Register(ZuzeVuvuz_StopPanel.TemplatePath, ZuzeVuvuz_StopPanel.Build);
        if (!Templates.IsRegistered(ZuzeVuvuz_WinPanel.TemplatePath)) Templates.Register(ZuzeVuvuz_WinPanel.TemplatePath, ZuzeVuvuz_WinPanel.Build);
    }
}

/// <summary>After a lost rescue level: retry or quit, once both buttons have popped in.</summary>
public class ZuzeVuvuz_FailPanel : UIPanel
{
    public const string TemplatePath = "Panels/ZuzeVuvuz_FailPanel";

    public enum CompletionCode
    {
        None = 0,
        Quit = 1,
        Retry = 2,
    }

    public Button? m_quitButton;
    public Button? m_retryButton;
    [NonSerialized] public CompletionCode m_completionCode;
    public GameObject? m_animation;
    /// <summary>
    /// Holds back clicks during the entrance; Choose drops them rather than queueing them.
    /// </summary>
    [NonSerialized] public bool m_isBusy;

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        if (m_animation != null) m_animation.SetActive(false);
        if (m_quitButton != null) m_quitButton.GameObject.SetActive(false);
        if (m_retryButton != null) m_retryButton.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        if (m_quitButton != null) m_quitButton.OnClick.AddListener(OnQuitClick);
        if (m_retryButton != null) m_retryButton.OnClick.AddListener(OnRetryClick);
        StartRoutine(StartCo());
    }

    /// <summary>
    /// Brings the pieces in one after another: the picture on opening, retry 0.4 s later, quit 0.25
    /// s after that. Clicks count once quit's 0.5 s growth ends, so roughly 1.15 s after opening.
    /// </summary>
    private IEnumerator StartCo()
    {
        m_isBusy = true;
        yield return null;
        while (m_state != State.Opened) yield return null;
        if (m_animation != null)
        {
            m_animation.SetActive(true);
            m_animation.Transform.LocalScale = Vector3.one * 0.6f;
            m_animation.Transform.DOScale(1f, 0.35f).SetEase(Ease.OutBack);
        }
        yield return new WaitSeconds(0.4f);
        yield return null;
        PopIn(m_retryButton);
        yield return new WaitSeconds(0.25f);
        // Waiting for the quit button alone is enough, since retry started 0.25 s earlier with the
        // same duration. A missing quit button gives null, which skips the wait and unlocks input
        // at once.
        var last = PopIn(m_quitButton);
        while (last != null && last.IsActive && !last.IsComplete) yield return null;
        m_isBusy = false;
    }

    private static Tween? PopIn(Button? button)
    {
        if (button == null) return null;
        // Shrunk before it is activated, so the button never shows at full size ahead of its
        // growth.
        button.Transform.LocalScale = Vector3.one * 0.01f;
        button.GameObject.SetActive(true);
        return button.Transform.DOScale(1f, 0.5f).SetEase(Ease.OutBack);
    }

    private void Choose(CompletionCode code)
    {
        // The first accepted choice stands: once the code is no longer None, later clicks on
        // either button change nothing.
        if (m_isBusy || m_completionCode != CompletionCode.None) return;
        m_completionCode = code;
    }

    public void OnQuitClick() => Choose(CompletionCode.Quit);
    public void OnRetryClick() => Choose(CompletionCode.Retry);
    public override void OnBackKeyClick() { }

    internal static GameObject Build() =>
        UiKit.Dialog<ZuzeVuvuz_FailPanel>("ZuzeVuvuz_FailPanel", UiKit.Tr("ZuzeVuvuz_TimeUp", "Time's up!"), UiKit.Red, Color.Hex("#A82A22"), 800, (ui, p) =>
        {
            p.m_animation = ui.Image("Captive", RescueArt.Captive(), 260, 260).GameObject;
            ui.BodyText("Caption", UiKit.Tr("ZuzeVuvuz_FailCaption", "The drill got through. Try again?"), 48, 700, 110);
            ui.Slot("Buttons", 720, 300, () => ui.Column("Column", 24, () =>
            {
                p.m_retryButton = ui.Button("RetryButton", UiKit.Tr("Retry", "Retry"), 460, 130, UiKit.Green);
                p.m_quitButton = ui.Button("QuitButton", UiKit.Tr("ZuzeVuvuz_Quit", "Quit"), 460, 120, UiKit.Grey);
            }));
        });
}

/// <summary>After a won rescue level: the HUD's stop button grows into this panel's big one; its press pulls
/// the drill back and the captive cheers.</summary>
public class ZuzeVuvuz_StopPanel : UIPanel
{
    public const string TemplatePath = "Panels/ZuzeVuvuz_StopPanel";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    public Button? m_stopButton;
    [NonSerialized] public CompletionCode m_completionCode;
    [NonSerialized] public ZuzeVuvuzManager? m_zuzeVuvuzManager;
    public RectTransform? m_mainTransform;
    /// <summary>
    /// Set by the button's listener and polled by StartCo, which clears it just before waiting so
    /// that an earlier press cannot count.
    /// </summary>
    [NonSerialized] public bool m_isStopClick;
    public Label? m_tipsText;

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        if (m_stopButton != null) m_stopButton.Interactable = false;
        if (m_tipsText != null) m_tipsText.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        if (m_stopButton != null)
        {
            m_stopButton.GameObject.SetActive(false);
            m_stopButton.OnClick.AddListener(() => m_isStopClick = true);
        }
        StartRoutine(StartCo());
    }

    /// <summary>
    /// Splits the panel around the top bar's order: with topBarUIOrder 100 the panel's canvas,
    /// dimmer included, gets 90 and the main part with button and tip gets 110.
    /// </summary>
    public void SetupLayer(string sortingLayerName, int topBarUIOrder)
    {
        if (m_canvas != null)
        {
            m_canvas.SortingLayerName = sortingLayerName;
            m_canvas.SortingOrder = topBarUIOrder - 10;
        }
        if (m_mainTransform == null) return;
        // The main part needs a canvas of its own to sort apart from the panel; a second call
        // reuses the one added by the first.
        var main = m_mainTransform.GetComponent<Canvas>() ?? m_mainTransform.GameObject.AddComponent<Canvas>();
        main.OverrideSorting = true;
        main.SortingLayerName = sortingLayerName;
        main.SortingOrder = topBarUIOrder + 10;
    }

    /// <summary>
    /// Call this before the panel has opened, because the button animation reads the manager right
    /// then. Without it the big button has no HUD button to start from, and the drill and cheer
    /// steps are skipped.
    /// </summary>
    public void SetData(ZuzeVuvuzManager manager) => m_zuzeVuvuzManager = manager;

    private IEnumerator StartCo()
    {
        yield return null;
        while (m_state != State.Opened) yield return null;
        yield return AnimateStopButtonCo();
        if (m_stopButton != null) m_stopButton.Interactable = true;
        m_isStopClick = false;
        while (!m_isStopClick) yield return null;
        if (m_stopButton != null) m_stopButton.Interactable = false;
        yield return new WaitSeconds(0.1f);
        var manager = m_zuzeVuvuzManager;
        var drill = manager != null ? manager.m_drillController : null;
        if (drill != null) drill.MoveBackDrills();
        AudioManager.Instance.FadePlayListVolumeTo(0.2f);
        float timer = 0f;
        bool cheered = false;
        // Runs until the drill reports its start position, with the cheer 0.5 s into the retreat.
        // A retreat of 0.3 s, or no drill at all, leaves the cheer to the check after the loop, so
        // it is called once either way.
        while (drill != null && !drill.IsDrillAtStartPos())
        {
            timer += Time.DeltaTime;
            if (timer > 0.5f && !cheered) { Cheer(); cheered = true; }
            yield return null;
        }
        if (!cheered) Cheer();
        yield return new WaitSeconds(0.5f);
        m_completionCode = CompletionCode.Close;
    }

    private void Cheer()
    {
        var character = m_zuzeVuvuzManager != null ? m_zuzeVuvuzManager.m_character : null;
        if (character != null) character.PlayAnimation(RoruvCharacter.AnimationState.Win, false);
    }

    /// <summary>The big button starts exactly over the HUD's small one, then slides to its place; it takes
    /// a press only once it has settled.</summary>
    private IEnumerator AnimateStopButtonCo()
    {
        var button = m_stopButton;
        if (button == null) yield break;
        var rt = (RectTransform)button.Transform;
        // Remembered before the button is moved, as the place it slides back to.
        var home = rt.AnchoredPosition;
        var manager = m_zuzeVuvuzManager;
        if (manager != null && manager.m_stopButton != null)
        {
            var hud = manager.GetStopButtonBounds();
            var own = GameUtility.GetBoundsInWorld(rt);
            // Matches heights: a HUD button 1 unit tall against an own height of 4 gives a scale
            // of 0.25. A height of zero keeps the scale at 1 and avoids the division.
            float ratio = own.size.y > 0f ? hud.size.y / own.size.y : 1f;
            rt.LocalScale = Vector3.one * ratio;
            // The own bounds were measured before scaling, so the centres meet only if scaling
            // leaves the button's centre in place, as a centred pivot does.
            var shift = hud.center - own.center;
            rt.Position += new Vector3(shift.x, shift.y, 0f);
            // Hidden only after its bounds are read, and in the same step that shows the big
            // button, so one seems to become the other.
            manager.HideStopButton();
        }
        button.GameObject.SetActive(true);
        button.Interactable = false;
        yield return new WaitSeconds(0.5f);
        rt.DOAnchorPos(home, 0.5f);
        rt.DOScale(1f, 0.5f);
        // Covers the two 0.5 s tweens with half a second to spare; StartCo enables the button when
        // this routine returns.
        yield return new WaitSeconds(1f);
        if (m_tipsText != null)
        {
            m_tipsText.GameObject.SetActive(true);
            m_tipsText.Color = m_tipsText.Color.WithAlpha(0f);
            m_tipsText.DOFade(1f, 0.25f);
        }
    }

    public override void OnBackKeyClick() { }

    internal static GameObject Build()
    {
        var panel = UiKit.Panel<ZuzeVuvuz_StopPanel>("ZuzeVuvuz_StopPanel");
        panel.m_backgroundCanvasGroup = UiKit.Dimmer(panel.Transform, 0.45f);
        var main = UIObjects.Create("Main", panel.Transform);
        ((RectTransform)main.Transform).Stretch();
        // The dimmer stays outside Main, which lets SetupLayer lift the button and tip without
        // lifting the dimming.
        panel.m_mainTransform = (RectTransform)main.Transform;
        var ui = new UiKit(main.Transform);
        panel.m_stopButton = ui.ButtonAt("StopButton", UiKit.Tr("ZuzeVuvuz_Stop", "STOP"), new Vector2(420, 330), new Vector2(0, 40), UiKit.Red, 0.36f);
        panel.m_tipsText = ui.OutlinedAt("Tips", UiKit.Tr("ZuzeVuvuz_StopTips", "Tap to stop the drill!"), 56, new Vector2(900, 120), new Vector2(0, -220));
        return panel.GameObject;
    }
}

/// <summary>After a saved captive: the fixed reward of 30 coins flies to the counter, then the map.</summary>
public class ZuzeVuvuz_WinPanel : UIPanel
{
    public const string TemplatePath = "Panels/ZuzeVuvuz_WinPanel";

    public enum CompletionCode
    {
        None = 0,
        Next = 1,
    }

    public Button? m_nextButton;
    public Label? m_coinLabel;
    [NonSerialized] public CompletionCode m_completionCode;
    /// <summary>
    /// A count rather than a flag, so nested busy stretches can overlap; clicks are accepted only
    /// at zero.
    /// </summary>
    [NonSerialized] public int m_isBusy;

    protected override void Start()
    {
        base.Start();
        if (m_nextButton != null) m_nextButton.OnClick.AddListener(OnNextClick);
        StartRoutine(StartCo());
    }

    private IEnumerator StartCo()
    {
        m_isBusy++;
        while (m_state != State.Opened) yield return null;
        m_isBusy--;
    }

    public void OnNextClick()
    {
        // The busy count turns clicks away while NextCo runs, and the completion code does so
        // afterwards, so a finished reward is not started again.
        if (m_isBusy > 0 || m_completionCode != CompletionCode.None) return;
        StartRoutine(NextCo());
    }

    private IEnumerator NextCo()
    {
        m_isBusy++;
        yield return null;
        StartRoutine(HideCanvasCo());
        var coins = Player.instanceExists ? Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin) : null;
        var param = new GameItemCollectParam();
        var from = m_coinLabel != null ? m_coinLabel.Transform.Position : Transform.Position;
        if (coins != null) param.AddItemData(new GameItemValue(coins, ZuzeVuvuzManager.kWinCoins), from);
        m_isBusy++;
        var parent = Transform.Parent != null ? Transform.Parent : Transform;
        // Placed beside the panel where it has a parent, because HideCanvasCo soon switches off
        // the panel's own canvas.
        var effect = GameItemCollectEffect2.Create(parent);
        if (effect != null)
        {
            // Sorts 50 above the panel: order 200 gives 250, and a missing canvas gives 150.
            effect.Setup(m_canvas != null ? m_canvas.WorldCamera : null, (m_canvas != null ? m_canvas.SortingOrder : 100) + 50, true);
            effect.Collect(param, InventoryTrace.ChangedReason.Win_Coin);
            // The effect may be destroyed while this waits, hence the null test on each check;
            // either its destruction or its hiding ends the wait.
            yield return BubbleHud.MakeWayForRewardStripCo(BubbleSceneManager.s_bubbleGame, () => effect != null && effect.m_isShow);
            while (effect != null && effect.m_isShow) yield return null;
        }
        else if (coins != null)
        {
            // Without an effect to hand the coins to, they are added directly and saved here.
            coins.ChangeGameItemValue(ZuzeVuvuzManager.kWinCoins, InventoryTrace.ChangedReason.Win_Coin);
            GrantSave.SaveNow();
        }
        m_isBusy--;
        m_completionCode = CompletionCode.Next;
        m_isBusy--;
    }

    private IEnumerator HideCanvasCo()
    {
        yield return new WaitSeconds(0.2f);
        // Switches off the drawing only, leaving the panel object active for NextCo, which still
        // has to set the completion code.
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    public override void OnBackKeyClick() { }

    internal static GameObject Build() =>
        UiKit.Dialog<ZuzeVuvuz_WinPanel>("ZuzeVuvuz_WinPanel", UiKit.Tr("ZuzeVuvuz_Saved", "Saved!"), UiKit.Green, Color.Hex("#2E9A3A"), 800, (ui, p) =>
        {
            ui.Image("Captive", RescueArt.Captive(happy: true), 260, 260);
            ui.BodyText("Caption", UiKit.Tr("ZuzeVuvuz_WinCaption", "You stopped the drill just in time!"), 48, 700, 110);
            ui.Row("Reward", 16, () =>
            {
                ui.Image("Coin", PanelArt.Coin(), 110, 110);
                // This amount is plain text, not read from kWinCoins, so changing the reward means
                // changing both.
                p.m_coinLabel = ui.Text("Coins", "+30", 72, PanelArt.kDarkText, 200, 110);
            });
            p.m_nextButton = ui.Button("NextButton", UiKit.Tr("Continue", "Continue"), 460, 140, UiKit.Green);
        });
}

/// <summary>The rescue mode's pictures, painted in code: the captive panda and the drill's turning bit.</summary>
public static class RescueArt
{
    public static Sprite Captive(bool happy = false) => PanelArt.Icon(happy ? "RescueCaptiveHappy" : "RescueCaptive", 192, p => CaptiveShader(p, happy));

    /// <summary>
    /// The frame number is part of the name, which keeps each turning step a separate picture.
    /// </summary>
    public static Sprite Drill(int frame) => PanelArt.Icon("RescueDrill" + frame, 160, p => DrillShader(p, frame));

    /// <summary>
    /// Returns the colour of one point; the first matching test wins, so the order of tests is the
    /// layering. Ears come before the head and therefore cover its edge.
    /// </summary>
    private static Color CaptiveShader(Vector2 p, bool happy)
    {
        var white = Color.Hex("#FAFAFA");
        var black = Color.Hex("#2B2B33");
        // Ears, head, eye patches, eyes and nose.
        if ((p - new Vector2(-0.52f, 0.55f)).magnitude < 0.22f || (p - new Vector2(0.52f, 0.55f)).magnitude < 0.22f) return black;
        // Stretching y by 1.1 flattens the head to a half-width of 0.72 and a half-height of about
        // 0.65; the band from 0.68 to 0.72 is its outline.
        float head = new Vector2(p.x, (p.y - 0.05f) * 1.1f).magnitude;
        if (head > 0.72f) return Color.clear;
        if (head > 0.68f) return black;
        foreach (float sx in new[] { -0.28f, 0.28f })
        {
            var e = new Vector2((p.x - sx) * 1.3f, p.y - 0.12f);
            // Skips eye and patch for a tiny dot on each eye's nose side, near x = ±0.215, y =
            // 0.12, which falls through to the final off-white as a glint.
            if ((new Vector2(sx * 0.3f, 0f) + e).magnitude < 0.02f) continue;
            if ((p - new Vector2(sx, 0.14f)).magnitude < 0.06f) return Color.white;
            if ((p - new Vector2(sx, 0.14f)).magnitude < 0.08f) return black;
            if (e.magnitude < 0.2f) return black;
        }
        if (new Vector2(p.x * 1.4f, p.y + 0.12f).magnitude < 0.09f) return black;
        // A worried mouth, or a smile once saved.
        if (happy)
        {
            // Both mouths are arcs of a ring: the smile keeps the part below y = -0.3, the worried
            // mouth the upper part of a lower ring.
            float smile = new Vector2(p.x, p.y + 0.24f).magnitude;
            if (smile > 0.12f && smile < 0.16f && p.y < -0.3f) return black;
        }
        else
        {
            float mouth = new Vector2(p.x, p.y + 0.38f).magnitude;
            if (mouth > 0.12f && mouth < 0.16f && p.y > -0.34f) return black;
        }
        return white;
    }

    private static Color DrillShader(Vector2 p, int frame)
    {
        // A handle on the left and a cone pointing right, with grooves that move with the frame.
        if (p.x < -0.35f) return Math.Abs(p.y) < 0.28f && p.x > -0.95f ? Color.Hex("#5D6475") : Color.clear;
        // The cone's half-height shrinks linearly from 0.45 at x = -0.35 to 0 at x = 0.95; at x =
        // 0.3 it is 0.225.
        float half = 0.45f * (1f - (p.x + 0.35f) / 1.3f);
        if (Math.Abs(p.y) > half || p.x > 0.95f) return Color.clear;
        // Stripes repeat every 2 units, half light and half dark. Each frame shifts them by 0.66,
        // so three frames make 1.98, almost a full period, and the pattern nearly meets itself.
        float groove = (p.x * 6f + p.y * 4f + frame * 0.66f) % 2f;
        // The remainder keeps the sign of a negative value, so -0.5 becomes 1.5; without this,
        // every negative value would count as light.
        if (groove < 0f) groove += 2f;
        return groove < 1f ? Color.Hex("#C9CED9") : Color.Hex("#8C93A3");
    }
}
