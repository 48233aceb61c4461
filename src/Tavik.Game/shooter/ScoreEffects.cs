/*
 * Drives the shooter's short feedback effects: score popups, number toasts, two hints and an alarm
 * overlay. Popups and toasts are spawned by managers that list the running ones. The popup manager
 * polls its list in LateUpdate and returns finished popups to a queue, while a toast runs its own
 * routine and calls its manager back to be removed and destroyed. The hints and the alarm are
 * single objects that are switched on, play through a routine and switch themselves off.
 * ResetState on the managers, hints and alarm ends whatever is running without waiting for its
 * animation.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>A floating score number: white with a dark outline, it pops, rises and fades.</summary>
public class BubbleScoreEffect : Behaviour
{
    public const float kFontSize = 0.42f;
    public const float kDuration = 0.7f;

    public TextRenderer m_textMesh;
    public ClipPlayer m_animation;
    public TextRenderer[] m_outline = Array.Empty<TextRenderer>();
    /// <summary>
    /// Score whose text is already written, so a reused popup with the same score skips the text
    /// update. It starts at -1 so that a first score of 0 still gets written.
    /// </summary>
    [NonSerialized] public int m_lastScore = -1;

    public void SetScore(int score)
    {
        if (score == m_lastScore) return;
        m_lastScore = score;
        // Scores 0 to 9999 come from the string table; 10000 and up, or negative ones, are
        // formatted on the spot.
        string text = score >= 0 && score < 10000 ? IntToStringStatic.GetString(score) : score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_textMesh.Text = text;
        foreach (var o in m_outline) o.Text = text;
    }

    public void Show()
    {
        // A reused popup ended its last run faded out, so it must be made opaque before the clip
        // restarts.
        SetAlpha(1f);
        m_animation.Play();
    }

    public bool IsPlaying() => m_animation != null && m_animation.IsPlayingAny;

    protected override void LateUpdate()
    {
        var state = m_animation != null ? m_animation["Popup"] : null;
        if (state == null || !state.Enabled) return;
        // Clip time is scaled by kDuration, so the fade begins at 0.55 × 0.7 = 0.385 s and ends at
        // 0.7 s.
        SetAlpha(1f - ArtColors.SmoothStep(0.55f, 1f, state.Time / kDuration));
    }

    private void SetAlpha(float a)
    {
        m_textMesh.Color = m_textMesh.Color.WithAlpha(a);
        foreach (var o in m_outline) o.Color = o.Color.WithAlpha(a * 0.95f);
    }
}

/// <summary>The score popups over burst and emitted bubbles, pooled.</summary>
public class BubbleScoreEffectManager : Behaviour
{
    /// <summary>
    /// Order carries no meaning here, because finished popups are removed by swapping.
    /// </summary>
    [NonSerialized] public readonly List<BubbleScoreEffect> m_playingEffets = new();
    [NonSerialized] public readonly Queue<BubbleScoreEffect> m_pool = new();
    public Transform? m_containerTransform;
    /// <summary>Popups made so far (not reused).</summary>
    [NonSerialized] public int m_createdCount;

    protected override void Awake()
    {
        if (m_containerTransform == null) m_containerTransform = transform;
    }

    public void EmitScore(Vector3 worldPosition, int score)
    {
        var popup = GetScoreEffect();
        if (popup == null) return;
        m_playingEffets.Add(popup);
        popup.transform.Position = new Vector3(worldPosition.x, worldPosition.y, 0f);
        popup.SetScore(score);
        popup.Show();
    }

    /// <summary>
    /// Hands out an active popup that is not yet tracked. The caller must add it to
    /// m_playingEffets, as EmitScore does, or LateUpdate will not recycle it.
    /// </summary>
    public BubbleScoreEffect? GetScoreEffect()
    {
        BubbleScoreEffect? popup;
        if (m_pool.Count > 0) popup = m_pool.Dequeue();
        else
        {
            var template = BubbleResource.Instance.m_bubbleScorePrefab;
            if (template == null) return null;
            popup = Instantiate(template, m_containerTransform, false);
            m_createdCount++;
        }
        popup.gameObject.SetActive(true);
        return popup;
    }

    /// <summary>
    /// Leaves m_playingEffets alone, so the caller has to drop the popup from it. Recycling one
    /// popup twice would queue it twice and let two scores share it.
    /// </summary>
    public void RecycleScoreEffect(BubbleScoreEffect popup)
    {
        popup.gameObject.SetActive(false);
        m_pool.Enqueue(popup);
    }

    protected override void LateUpdate()
    {
        // Runs backwards so that the element swapped into a freed slot is one already checked.
        // With three popups, removing index 0 moves index 2 there, which was visited first.
        for (int i = m_playingEffets.Count - 1; i >= 0; i--)
        {
            var p = m_playingEffets[i];
            // Entries that have become null are dropped from the list without being pooled.
            if (p != null && p.IsPlaying()) continue;
            m_playingEffets.RemoveBySwap(i);
            if (p != null) RecycleScoreEffect(p);
        }
    }

    public void ResetState()
    {
        foreach (var p in m_playingEffets) if (p != null) RecycleScoreEffect(p);
        m_playingEffets.Clear();
    }
}

/// <summary>A "+3" / "−2" toast over the turret when shots are given or taken; toasts that follow within
/// 0.2 s merge into one.</summary>
public class NumberToastEffect : Behaviour
{
    public const float kDelay = 0.1f;
    /// <summary>
    /// Compared with m_upTime, which stands still during kDelay, so amounts can merge for roughly
    /// 0.1 + 0.2 = 0.3 s after PlayAnimation.
    /// </summary>
    public const float kMergeWindow = 0.2f;

    public TextRenderer m_label;
    public TextRenderer[] m_outline = Array.Empty<TextRenderer>();
    public StateAnimator m_animation;
    [NonSerialized] public float m_upTime;
    public Transform m_ctrlTransform;
    public int m_number { get; private set; }
    [NonSerialized] public float m_delay;
    [NonSerialized] private NumberToastEffectManager? m_manager;
    /// <summary>
    /// Set by Start or by PlayCo, whichever comes first, so that a late Start does not hide a toast
    /// already on show.
    /// </summary>
    [NonSerialized] private bool m_started;

    public static string FormatString(int number)
    {
        // Widening to long matters for int.MinValue, whose absolute value does not fit an int and
        // would make Math.Abs throw. The int overload is reached only for values under 10000.
        string digits = Math.Abs((long)number) < 10000 ? IntToStringStatic.GetString(Math.Abs(number)) : Math.Abs((long)number).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // 3 gives "+3", -2 gives "-2" with a plain hyphen, and 0 gives "0" without a sign.
        return number > 0 ? "+" + digits : number < 0 ? "-" + digits : digits;
    }

    public void PlayAnimation(NumberToastEffectManager manager, int number)
    {
        m_manager = manager;
        m_number = number;
        // Has to be set before the routine starts, since PlayCo waits for this value and Update
        // holds m_upTime at zero while it is positive.
        m_delay = kDelay;
        m_upTime = 0f;
        WriteText();
        if (m_ctrlTransform != null) m_ctrlTransform.gameObject.SetActive(false);
        StartRoutine(PlayCo());
    }

    public void UpdateNumber(int amount)
    {
        m_number += amount;
        WriteText();
    }

    private void WriteText()
    {
        var text = FormatString(m_number);
        if (m_label != null) m_label.Text = text;
        foreach (var o in m_outline) o.Text = text;
    }

    /// <summary>
    /// Ends PlayCo before it reaches Complete, so the manager gets no callback for this toast.
    /// </summary>
    public void StopAnimation() => StopAllRoutines();

    protected override void Start()
    {
        if (!m_started && m_ctrlTransform != null) m_ctrlTransform.gameObject.SetActive(false);
        m_started = true;
    }

    protected override void Update()
    {
        if (m_delay <= 0f) m_upTime += Time.DeltaTime;
    }

    private IEnumerator PlayCo()
    {
        yield return new WaitSeconds(m_delay);
        m_delay = 0f;
        // Merges during the delay can cancel out, as +3 followed by -3 does; the toast then
        // completes without being shown.
        if (m_number == 0)
        {
            Complete();
            yield break;
        }
        m_started = true;
        if (m_ctrlTransform != null) m_ctrlTransform.gameObject.SetActive(true);
        if (m_animation != null) m_animation.Play("Toast");
        // Gives Play a frame to take effect, so the loop below does not judge the toast by the
        // animator's earlier state.
        yield return null;
        while (m_animation != null && (m_animation.IsInTransition(0) || m_animation.GetCurrentStateInfo(0).NormalizedTime < 1f)) yield return null;
        Complete();
    }

    private void Complete()
    {
        if (m_manager != null) m_manager.OnEffectCompleted(this);
        else Destroy(gameObject);
    }
}

public class NumberToastEffectManager : Behaviour
{
    [NonSerialized] public readonly List<NumberToastEffect> m_effects = new();
    public NumberToastEffect m_effectPrefab;
    public Transform? m_effectContainerTransform;

    protected override void Awake()
    {
        if (m_effectPrefab == null) m_effectPrefab = Templates.Load(BubbleTemplates.kNumberToast)!.GetComponent<NumberToastEffect>()!;
        if (m_effectContainerTransform == null) m_effectContainerTransform = transform;
    }

    public void ToastNumber(Vector3 worldPosition, int number)
    {
        if (m_effects.Count > 0)
        {
            // Only the latest toast can absorb a number. It keeps its own position, and merging
            // does not restart m_upTime: +3 followed by -1 after 0.25 s shows "+2", while a change
            // after 0.4 s gets its own toast.
            var newest = m_effects[^1];
            if (newest != null && newest.m_upTime <= NumberToastEffect.kMergeWindow)
            {
                newest.UpdateNumber(number);
                return;
            }
        }
        var toast = Instantiate(m_effectPrefab, m_effectContainerTransform, false);
        toast.transform.Position = new Vector3(worldPosition.x, worldPosition.y, 0f);
        toast.gameObject.SetActive(true);
        m_effects.Add(toast);
        toast.PlayAnimation(this, number);
    }

    public void OnEffectCompleted(NumberToastEffect toast)
    {
        // A toast no longer in the list, for instance after ResetState, is ignored here, so it is
        // not destroyed a second time.
        if (!m_effects.Remove(toast)) return;
        Destroy(toast.gameObject);
    }

    public void ResetState()
    {
        foreach (var t in m_effects)
        {
            if (t == null) continue;
            t.StopAnimation();
            Destroy(t.gameObject);
        }
        m_effects.Clear();
    }
}

/// <summary>The one-time "5 shots left" hint.</summary>
public class FiveBubblesLeftHint : Behaviour
{
    public void ShowHint()
    {
        // The active flag doubles as the "running" flag, so the object must be inactive
        // beforehand. Calls during a run are ignored; once ShowCo has switched the object off, the
        // hint can play again.
        if (gameObject.ActiveSelf) return;
        gameObject.SetActive(true);
        StartRoutine(ShowCo());
    }

    private IEnumerator ShowCo()
    {
        var animator = GetComponent<StateAnimator>();
        var audio = GetComponent<AudioSource>();
        yield return null;
        if (audio != null) audio.Play();
        yield return WaitAnimator(animator);
        yield return new WaitSeconds(1.2f);
        if (animator != null) animator.Play("Exit");
        yield return WaitAnimator(animator);
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Waits until no transition is running and the current state has played through once
    /// (NormalizedTime of 1). A null animator ends the wait at once.
    /// </summary>
    internal static IEnumerator WaitAnimator(StateAnimator? animator)
    {
        while (animator != null && (animator.IsInTransition(0) || animator.GetCurrentStateInfo(0).NormalizedTime < 1f)) yield return null;
    }

    public void ResetState() => gameObject.SetActive(false);
}

/// <summary>The hint shown when an energy booster becomes full.</summary>
public class BoosterFullHintEffect : Behaviour
{
    [NonSerialized] public StateAnimator? m_animator;

    protected override void Start() => m_animator = GetComponent<StateAnimator>();

    public void Show()
    {
        if (gameObject.ActiveSelf) return;
        gameObject.SetActive(true);
        StartRoutine(ShowCo());
    }

    private IEnumerator ShowCo()
    {
        // Repeats the lookup from Start because this routine may run before Start has filled the
        // field.
        if (m_animator == null) m_animator = GetComponent<StateAnimator>();
        var audio = GetComponent<AudioSource>();
        if (audio != null) audio.Play();
        if (m_animator != null) m_animator.Play("Show");
        yield return null;
        // Two frames pass before the check so that "Show" can become the current state; a finished
        // state left from an earlier run would otherwise hide the hint immediately.
        yield return null;
        while (m_animator != null && m_animator.GetCurrentStateInfo(0).NormalizedTime < 1f) yield return null;
        gameObject.SetActive(false);
    }

    public void ResetState()
    {
        if (gameObject.ActiveSelf) gameObject.SetActive(false);
    }
}

/// <summary>The red blinking overlay of the timed rescue mode, with its alarm sound at most every 10 s.</summary>
public class AlarmEffectController : Behaviour
{
    /// <summary>
    /// Runs Idle, Blink, Stopping and back to Idle. StartBlink may also return from Stopping to
    /// Blink, and ResetState goes to Idle from any state.
    /// </summary>
    public enum State { Idle = 0, Blink = 1, Stopping = 2 }

    public const float kSoundInterval = 10f;

    public SpriteRenderer m_renderer;
    public ClipPlayer m_blinkAnimation;
    public AudioSource? m_audioSource;
    [NonSerialized] public State m_state;
    /// <summary>
    /// The handles are not cleared when a routine ends, so they are used only while m_state says
    /// the matching routine is running.
    /// </summary>
    [NonSerialized] private Routine? m_blinkRoutine, m_stopRoutine;

    /// <summary>Covers the stage's width from its bottom up to 0.1 above the board's top.</summary>
    public void Layout(Stage stage)
    {
        var world = stage.m_worldBounds;
        var board = stage.m_boardWorldBounds;
        float left = world.min.x, right = world.max.x, bottom = world.min.y, top = board.max.y + 0.1f;
        var t = m_renderer.transform;
        // The position is the centre of the covered area. With x from -3 to 3, bottom -5 and board
        // top 4, top is 4.1, the centre is (0, -0.45) and the size is 6 by 9.1.
        t.Position = new Vector3((left + right) * 0.5f, (bottom + top) * 0.5f, world.center.z);
        m_renderer.DrawMode = SpriteDrawMode.Sliced;
        m_renderer.Size = new Vector2(right - left, top - bottom);
    }

    public bool IsBlink() => m_state == State.Blink;

    public void StartBlink()
    {
        if (m_state == State.Blink) return;
        // Without this the pending StopCo would carry on, set the state to Idle and hide the
        // renderer in the middle of the new blink.
        if (m_state == State.Stopping && m_stopRoutine != null) StopRoutine(m_stopRoutine);
        // Must come before BlinkCo starts, because its loop runs only while the state is Blink.
        m_state = State.Blink;
        m_renderer.gameObject.SetActive(true);
        m_blinkAnimation.Enabled = true;
        m_blinkAnimation.Play();
        m_blinkRoutine = StartRoutine(BlinkCo());
    }

    public void StopBlink()
    {
        // Ignoring calls outside Blink keeps a repeated stop from starting a second fade.
        if (m_state != State.Blink) return;
        if (m_blinkRoutine != null) StopRoutine(m_blinkRoutine);
        m_state = State.Stopping;
        m_stopRoutine = StartRoutine(StopCo());
    }

    private IEnumerator BlinkCo()
    {
        float lastSound = 0f;
        if (m_audioSource != null) m_audioSource.Enabled = true;
        while (m_state == State.Blink)
        {
            if (Time.time - lastSound > kSoundInterval)
            {
                lastSound = Time.time;
                if (m_audioSource != null) m_audioSource.Play();
            }
            yield return null;
        }
    }

    private IEnumerator StopCo()
    {
        m_blinkAnimation.Stop();
        // The clip is stopped and disabled before the fade so that the two do not both drive the
        // renderer.
        m_blinkAnimation.Enabled = false;
        yield return null;
        var fade = m_renderer.DOFade(0f, 0.25f);
        while (fade.IsActive) yield return null;
        // The state stays Stopping for the whole 0.25 s fade, though IsBlink is already false from
        // the moment StopBlink is called.
        m_state = State.Idle;
        m_renderer.gameObject.SetActive(false);
    }

    public void ResetState()
    {
        // Cuts off either routine, so the overlay disappears at once instead of fading.
        if (m_state != State.Idle) StopAllRoutines();
        m_state = State.Idle;
        m_renderer.gameObject.SetActive(false);
        m_blinkAnimation.Enabled = false;
    }
}
