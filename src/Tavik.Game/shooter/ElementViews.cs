/*
 * Moves and draws the special elements of the board: timbo covers, walking bugs, smoke and the
 * spirits that fly to bubbles, next to plain holders of references for other elements. Covers,
 * bugs and spirits keep their own timers and advance when a caller passes the elapsed time to
 * TickAnimation, OnMove or Tick. Smoke instead runs a routine with tweens, and needs Init first
 * because that creates its puffs. A spirit also needs Init, which makes its list node and stores
 * the controller that hears when a target is reached or lost. Timbo views share a static list and
 * a static switch that hides them.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The shell cover of a timbo bubble: one part per neighbour direction, each opening and closing
/// with a short springy scale.</summary>
public class TimboView : Behaviour
{
    public const float kPartAnimationDuration = 0.3f;

    /// <summary>
    /// One running animation of one part, with index pointing into m_parts and time counting up to
    /// duration. StartAnimation keeps at most one of these per index.
    /// </summary>
    public class AnimationContext
    {
        public bool isOpen;
        public float time;
        public int index;
        public float duration;
    }

    /// <summary>Hides every timbo view.</summary>
    public static bool s_disableAllRenderers { get => s_disableAllRenderersSlot.Value; set => s_disableAllRenderersSlot.Value = value; }
    /// <summary>
    /// Setting the flag does not touch the views; each one reads it in UpdateRendererState, which
    /// has to be called on them afterwards.
    /// </summary>
    private static readonly RuntimeStatic<bool> s_disableAllRenderersSlot = new();
    /// <summary>Every timbo view that exists, from its creation to its removal.</summary>
    public static List<TimboView> s_activeTimboViews => s_activeTimboViewsSlot.Value;
    /// <summary>
    /// OnRemove and OnDestroy both take entries out, so code that loops over the list must not
    /// cause either during the loop.
    /// </summary>
    private static readonly RuntimeStatic<List<TimboView>> s_activeTimboViewsSlot = new(() => new List<TimboView>());

    [NonSerialized] public OnBoardBubble? m_onboardBubble;
    public List<Transform> m_parts = new();
    public GameObject m_rootGameObject;
    [NonSerialized] public readonly List<AnimationContext> m_animationContext = new();

    /// <summary>The board code's name for the bubble.</summary>
    public OnBoardBubble? m_bubble => m_onboardBubble;

    /// <summary>
    /// Tells the caller whether TickAnimation has anything to do.
    /// </summary>
    public bool m_hasAnimation => m_animationContext.Count > 0;

    public void OnCreated(OnBoardBubble bubble)
    {
        m_onboardBubble = bubble;
        // Keeps a single entry when the same view is set up twice, since Remove takes out just
        // one.
        if (!s_activeTimboViews.Contains(this)) s_activeTimboViews.Add(this);
        UpdateRendererState();
    }

    public void UpdateRendererState()
    {
        // Switches the common root, so each part keeps its own open or closed state underneath.
        if (m_rootGameObject != null) m_rootGameObject.SetActive(!s_disableAllRenderers);
    }

    public void OnRemove()
    {
        s_activeTimboViews.Remove(this);
        m_onboardBubble = null;
    }

    /// <summary>
    /// Covers a view destroyed without OnRemove; after OnRemove the entry is gone and this does
    /// nothing.
    /// </summary>
    protected override void OnDestroy() => s_activeTimboViews.Remove(this);

    /// <summary>Shows or hides a part at once, without animation.</summary>
    public void SetPart(int index, bool open)
    {
        if (index < 0 || index >= m_parts.Count) return;
        // A running animation would overwrite the scale and the active state on its next tick, so
        // it is dropped first.
        m_animationContext.RemoveAll(c => c.index == index);
        // A finished close leaves the part at scale 0.3, so the full size has to be restored
        // before it is shown again.
        m_parts[index].LocalScale = Vector3.one;
        m_parts[index].gameObject.SetActive(open);
    }

    public void StartOpenAnimation(int index) => StartAnimation(index, true);

    public void StartCloseAnimation(int index) => StartAnimation(index, false);

    /// <summary>
    /// A repeated request in the same direction lets the running animation go on. An opposite one
    /// replaces it and starts at time 0 from its own first scale, not from the current one.
    /// </summary>
    private void StartAnimation(int index, bool open)
    {
        // Runs backwards because RemoveAt shifts the later entries down.
        for (int i = m_animationContext.Count - 1; i >= 0; i--)
        {
            var c = m_animationContext[i];
            if (c.index != index) continue;
            if (c.isOpen == open) return;
            m_animationContext.RemoveAt(i);
        }
        m_animationContext.Add(new AnimationContext { isOpen = open, time = 0f, index = index, duration = kPartAnimationDuration });
    }

    /// <summary>
    /// Advances the running animations by dt seconds and removes the finished ones, again backwards
    /// because of the removals.
    /// </summary>
    public void TickAnimation(float dt)
    {
        for (int i = m_animationContext.Count - 1; i >= 0; i--)
        {
            var c = m_animationContext[i];
            c.time += dt;
            // The clamp makes the last step land exactly on the end value: 0.28 s plus a step of
            // 0.05 s gives 0.33 / 0.3 = 1.1, cut to 1.
            float t = Math.Clamp(c.time / c.duration, 0f, 1f);
            // StartAnimation accepts any index, so one without a part is discarded here.
            if (c.index < 0 || c.index >= m_parts.Count) { m_animationContext.RemoveAt(i); continue; }
            var part = m_parts[c.index];
            // The 0.3 is a scale, not the duration. OutBack overshoots 1 before it settles, and
            // InBack swells a little above 1 before it shrinks.
            float s = c.isOpen ? Tween.EasedValue(0.3f, 1f, t, Ease.OutBack) : Tween.EasedValue(1f, 0.3f, t, Ease.InBack);
            // An opening part becomes visible on its first tick, not when the animation is
            // requested.
            if (c.isOpen && !part.gameObject.ActiveSelf) part.gameObject.SetActive(true);
            part.LocalScale = new Vector3(s, s, 1f);
            if (c.time >= c.duration)
            {
                m_animationContext.RemoveAt(i);
                if (!c.isOpen) part.gameObject.SetActive(false);
            }
        }
    }
}

/// <summary>A bug walking over the board.</summary>
public class BubbleBugView : Behaviour, IBubbleViewPart
{
    public BubbleBugType m_bugType;
    public Transform m_transform;
    public SpriteRenderer m_renderer;

    /// <summary>
    /// The hooks do nothing here, so a bug without a walk cycle can be moved through the same
    /// calls.
    /// </summary>
    public virtual void OnStartMove() { }
    public virtual void OnMove(float dt) { }
    public virtual void OnEndMove() { }
}

/// <summary>The walk cycle shared by both bugs: frames advance every cycle ÷ frames seconds of walking;
/// standing shows frame 0.</summary>
public abstract class BubbleWalkingBugView : BubbleBugView
{
    public Sprite[] m_frameSprites = Array.Empty<Sprite>();
    public SpriteRenderer m_spriteRenderer;
    /// <summary>
    /// Counts the seconds spent on the current frame; it is not the length of a frame.
    /// </summary>
    public float m_frameDuration;
    public int m_frameSpriteIndex;
    /// <summary>
    /// Seconds for one full cycle, shared evenly by the frames.
    /// </summary>
    public float m_animationTime = 0.4f;

    public override void OnStartMove()
    {
        m_frameDuration = 0f;
        m_frameSpriteIndex = 0;
    }

    public override void OnMove(float dt)
    {
        m_frameDuration += dt;
        int n = m_frameSprites.Length;
        // With 4 frames and 0.4 s a frame lasts 0.1 s. One call advances one frame at most and
        // drops the surplus, so a step of 0.25 s still moves on by one. Testing n first keeps an
        // empty array away from the division and the modulo.
        if (n > 0 && m_frameDuration >= m_animationTime / n)
        {
            m_frameDuration = 0f;
            m_frameSpriteIndex = (m_frameSpriteIndex + 1) % n;
        }
        Show(m_frameSpriteIndex);
    }

    public override void OnEndMove() => Show(0);

    private void Show(int index)
    {
        // The index test also covers an empty array, for which OnEndMove still asks for frame 0.
        if (m_spriteRenderer != null && index < m_frameSprites.Length) m_spriteRenderer.Sprite = m_frameSprites[index];
    }
}

public class BubbleSpiderView : BubbleWalkingBugView
{
}

public class BubbleBeetleView : BubbleWalkingBugView
{
}

/// <summary>Smoke over the cells around a smoke bubble: puffs spread out to their cells when it shows and
/// gather back when it hides.</summary>
public class SmokeView : Behaviour, ISmokePicture
{
    /// <summary>
    /// The state last asked for, not the one arrived at: it is Open from the start of Show, so
    /// check m_isAnimating to know whether the movement is over.
    /// </summary>
    public enum State { None = 0, Close = 1, Open = 2 }

    /// <summary>
    /// One puff and the local position it spreads to. Init reuses these objects by index for other
    /// cells.
    /// </summary>
    public class Context
    {
        public SpriteRenderer renderer;
        public Transform transform;
        public Vector3 targetPos;
    }

    public const float kMoveDuration = 0.25f;
    /// <summary>
    /// The fade on hiding stops at this alpha; switching the object off removes the rest.
    /// </summary>
    public const float kHiddenAlpha = 0.1f;

    public SpriteRenderer m_rendererPrefab;
    [NonSerialized] public Vector2 m_startBoardPosition;
    [NonSerialized] public readonly List<Context> m_contexts = new();
    [NonSerialized] public Transform m_transform;
    [NonSerialized] public IBoardLevel? m_bubbleGame;
    public Material? m_materialPrefab;
    /// <summary>
    /// One material per view, shared by its puffs, so a single fade changes them all and leaves
    /// other smoke alone.
    /// </summary>
    [NonSerialized] public Material? m_material;
    [NonSerialized] public readonly List<Vector2Int> m_points = new();
    [NonSerialized] public Vector2Int m_gridPoint;
    /// <summary>
    /// Needed because m_gridPoint starts as (0, 0), which is also a real cell; without the flag a
    /// first Init for that cell would return early.
    /// </summary>
    [NonSerialized] private bool m_pointsGathered;
    public bool m_isAnimating { get; private set; }
    [NonSerialized] public State m_state;
    [NonSerialized] private Routine? m_routine;

    protected override void Awake() => m_transform = transform;

    bool ISmokePicture.IsAlive => IsAlive(this);
    public bool IsOpen => m_state == State.Open;
    public bool IsClosed => m_state == State.Close;
    public bool IsAnimating => m_isAnimating;
    public bool IsShown => gameObject.ActiveInHierarchy;

    /// <summary>
    /// Collects the cells the smoke covers and places one puff for each on the smoke's own cell,
    /// ready for Show. A repeated call for the same cell leaves the puffs as they are.
    /// </summary>
    public void Init(IBoardLevel game, Vector2Int cell)
    {
        m_bubbleGame = game;
        if (m_transform == null) m_transform = transform;
        if (m_material == null) m_material = new Material(m_materialPrefab != null ? m_materialPrefab : Material.Default);
        if (cell == m_gridPoint && m_pointsGathered) return;
        m_gridPoint = cell;
        m_pointsGathered = true;
        m_points.Clear();
        var board = BoardLevel.Live(game)?.Board;
        if (board == null) return;
        int half = Board.sMaxBubbleInRowHalf;
        // The row is passed along because neighbour columns differ between the staggered rows of a
        // hex grid.
        var offsets = HexGrid.GetRange2_OffsetPoints(cell.y);
        foreach (var o in offsets)
        {
            var p = new Vector2Int(cell.x + o.x, cell.y + o.y);
            if (p == cell || p.y > board.m_topRowY) continue;
            // A short row has one cell fewer on the right: with a half of 5, a long row runs from
            // -5 to 5 and a short one from -5 to 4.
            int max = p.y.IsLongRow() ? half : half - 1;
            if (p.x < -half || p.x > max) continue;
            m_points.Add(p);
        }
        var own = board.OffsetPointToBoardPosition(cell);
        m_startBoardPosition = new Vector2(own.x, own.y);
        for (int i = 0; i < m_points.Count; i++)
        {
            Context c;
            // Puffs are created only when there are more points than ever before. The loop below
            // hides the surplus: with 18 puffs and 12 points, the last 6 are switched off.
            if (i < m_contexts.Count) c = m_contexts[i];
            else
            {
                var r = Instantiate(m_rendererPrefab, m_transform, false);
                c = new Context { renderer = r, transform = r.transform };
                m_contexts.Add(c);
            }
            c.renderer.SharedMaterial = m_material;
            c.renderer.gameObject.SetActive(true);
            c.targetPos = board.OffsetPointToBoardPosition(m_points[i]);
            // Board positions are used as local ones, so they fit only while this object's space
            // matches the board's.
            c.transform.LocalPosition = new Vector3(m_startBoardPosition.x, m_startBoardPosition.y, 0f);
            c.transform.LocalScale = Vector3.one * BubbleView.kScale;
        }
        for (int i = m_points.Count; i < m_contexts.Count; i++) m_contexts[i].renderer.gameObject.SetActive(false);
    }

    /// <summary>
    /// Stopping the routine does not end tweens it has already started, so those on the puffs and
    /// the material are killed separately. Otherwise they would work against the next animation.
    /// </summary>
    private void StopAnimation()
    {
        if (m_routine != null) StopRoutine(m_routine);
        m_routine = null;
        foreach (var c in m_contexts) Tween.Kill(c.transform);
        if (m_material != null) Tween.Kill(m_material);
    }

    /// <summary>
    /// Ignored while already opening, but it cuts off a running hide. The object is switched on
    /// before the routine starts on it.
    /// </summary>
    public void Show(bool instant)
    {
        if (m_isAnimating && m_state == State.Open) return;
        gameObject.SetActive(true);
        m_state = State.Open;
        StopAnimation();
        m_isAnimating = true;
        m_routine = StartRoutine(ShowCo(instant));
    }

    private IEnumerator ShowCo(bool instant)
    {
        if (m_material != null) m_material.Color = new Color(1f, 1f, 1f, 0f);
        // The puffs stay transparent for a frame before anything moves, so even an instant show
        // appears only after this wait.
        yield return null;
        if (instant)
        {
            foreach (var c in m_contexts) c.transform.LocalPosition = c.targetPos;
            if (m_material != null) m_material.Color = Color.white;
        }
        else
        {
            foreach (var c in m_contexts) c.transform.DOLocalMove(c.targetPos, kMoveDuration);
            if (m_material != null) m_material.DOFade(1f, kMoveDuration);
            // Slightly longer than kMoveDuration, 0.3 against 0.25 s, so the tweens have finished
            // when m_isAnimating is cleared.
            yield return new WaitSeconds(0.3f);
        }
        m_isAnimating = false;
    }

    public void Hide(bool instant)
    {
        if (m_isAnimating && m_state == State.Close) return;
        // A view that is already off returns before m_state changes, so it keeps its earlier
        // state.
        if (!gameObject.ActiveSelf) return;
        m_state = State.Close;
        StopAnimation();
        m_isAnimating = true;
        m_routine = StartRoutine(HideCo(instant));
    }

    private IEnumerator HideCo(bool instant)
    {
        var home = new Vector3(m_startBoardPosition.x, m_startBoardPosition.y, 0f);
        if (instant)
        {
            foreach (var c in m_contexts) c.transform.LocalPosition = home;
        }
        else
        {
            foreach (var c in m_contexts) c.transform.DOLocalMove(home, kMoveDuration);
            if (m_material != null) m_material.DOFade(kHiddenAlpha, kMoveDuration);
            yield return new WaitSeconds(0.3f);
        }
        m_isAnimating = false;
        // Runs after the wait, so the puffs have reached the smoke's own cell before they vanish.
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Hides the smoke at once, without gathering the puffs. Cell, points and puffs are kept, so a
    /// later Init for the same cell returns early.
    /// </summary>
    public void ResetState()
    {
        StopAnimation();
        m_isAnimating = false;
        m_state = State.None;
        gameObject.SetActive(false);
    }
}

/// <summary>What a spirit tells its controller.</summary>
public interface IBubbleSpiritController
{
    /// <summary>
    /// The target is still set when this is called; unless it is cleared or replaced, the next tick
    /// at the target reports again.
    /// </summary>
    void OnTargetReach(BubbleSpirit spirit);
    /// <summary>
    /// The target has already been cleared by now, so TargetBubble is null here and the controller
    /// can assign a new one at once.
    /// </summary>
    void OnTargetInvalid(BubbleSpirit spirit);
}

/// <summary>A spirit (fire elf or rocket) that wanders and flies to a target bubble.</summary>
public class BubbleSpirit : Behaviour, IBoardSpirit
{
    public const float kFlySpeed = 15f;

    /// <summary>
    /// Made once in Init and kept on later calls, so the spirit holds the same node for as long as
    /// it lives and can leave a list without a search.
    /// </summary>
    [NonSerialized] public LinkedListNode<IBoardSpirit>? m_node;
    public Transform m_transform;
    [NonSerialized] public OnBoardBubble? m_targetBubble;
    public BubbleSpiritType m_spiritType;
    [NonSerialized] public bool m_isFlying;
    [NonSerialized] public bool m_isWander;
    [NonSerialized] public NoiseWander m_wander;
    [NonSerialized] public float m_idleTimeBeforeFindGotoTarget;
    [NonSerialized] public IBubbleSpiritController? m_spiritController;
    public Vector3 m_renderTargetScale = Vector3.one;

    public void Init(IBubbleSpiritController controller)
    {
        m_spiritController = controller;
        m_node ??= new LinkedListNode<IBoardSpirit>(this);
        if (m_transform == null) m_transform = transform;
    }

    public BubbleSpiritType SpiritType => m_spiritType;
    public OnBoardBubble? TargetBubble => m_targetBubble;
    LinkedListNode<IBoardSpirit> IBoardSpirit.Node => m_node!;
    public float WanderTime => m_wander.m_wanderTime;
    bool IBoardSpirit.IsAlive => IsAlive(this);
    public Vector3 Position => m_transform.Position;
    /// <summary>
    /// Any tween on the transform counts, whatever property it changes.
    /// </summary>
    public bool IsGrowing => Tween.IsTweening(m_transform);

    public bool HasTarget() => m_targetBubble != null;

    public void ClearTarget() => m_targetBubble = null;

    public virtual void StartFly() => m_isFlying = true;

    public virtual void SetWander()
    {
        m_isWander = true;
        m_wander.Reset();
    }

    public void ClearWander() => m_isWander = false;

    /// <summary>
    /// The target is not checked here; the next Tick does that. The random pause of 0.3 to 0.5 s
    /// delays the flight, and the wander flag stays as it was.
    /// </summary>
    public virtual void SetTarget(OnBoardBubble target)
    {
        m_targetBubble = target;
        m_idleTimeBeforeFindGotoTarget = Rand.Range(0.3f, 0.5f);
    }

    public bool IsTargetValid() => IsValidTarget(m_targetBubble);

    /// <summary>
    /// A bubble marked for removal or carried off by a flying wing no longer counts; one whose wing
    /// is at rest does.
    /// </summary>
    public static bool IsValidTarget(OnBoardBubble? target) =>
        target != null && !target.isMarkedTobeRemoved && !(target.wing != null && target.wing!.m_isFlying);

    /// <summary>Drops an invalid target and tells the controller; true when it did.</summary>
    protected bool DropInvalidTarget()
    {
        if (IsTargetValid()) return false;
        // Cleared before the controller is told, so a target it sets in the callback is not wiped
        // afterwards.
        ClearTarget();
        if (m_spiritController != null) m_spiritController.OnTargetInvalid(this);
        return true;
    }

    /// <summary>Flies towards the target's view; true once it is there.</summary>
    protected bool FlyToTarget(float dt)
    {
        var view = m_targetBubble != null ? m_targetBubble.bubbleView : null;
        // A target without a view cannot be flown to, so false lets the caller go on with its
        // wandering.
        if (view == null) return false;
        bool arrived = NoiseWander.MoveTowards(m_transform, view.transform.Position, kFlySpeed, dt, out float remaining);
        // Wandering ends within 1 unit of the target, so that it no longer pushes the spirit off
        // its last stretch.
        if (remaining < 1f) ClearWander();
        if (!arrived) return false;
        if (m_spiritController != null) m_spiritController.OnTargetReach(this);
        return true;
    }

    public virtual void Tick(float dt) { }
}

/// <summary>A fire elf: a little flame that wanders on noise and darts to its target.</summary>
public class BubbleSpirit_FireElf : BubbleSpirit
{
    public const float kWanderAmplitude = 1.7f;

    public AudioSource? m_audioSource;
    /// <summary>
    /// Nothing in this class resets it, so the sound starts with the first target and does not
    /// repeat for later ones unless other code clears the flag.
    /// </summary>
    [NonSerialized] public bool m_isFlyAudioPlay;

    public override void SetWander()
    {
        base.SetWander();
        // Makes the next wander start afresh instead of measuring its first step from an old noise
        // position.
        m_wander.m_lastNoisePosition = NoiseWander.kUnset;
    }

    /// <summary>
    /// While it pauses or is still on its way, control falls through to the wander step, so the
    /// noise is added to the flight. Losing or reaching the target ends the tick.
    /// </summary>
    public override void Tick(float dt)
    {
        if (m_targetBubble != null)
        {
            if (!m_isFlyAudioPlay)
            {
                m_isFlyAudioPlay = true;
                if (m_audioSource != null) m_audioSource.Play();
            }
            if (DropInvalidTarget()) return;
            if (m_idleTimeBeforeFindGotoTarget > 0f) m_idleTimeBeforeFindGotoTarget -= dt;
            else if (FlyToTarget(dt)) return;
        }
        if (m_isWander)
        {
            var d = m_wander.Step(kWanderAmplitude, dt);
            m_transform.LocalPosition += new Vector3(d.x, d.y, 0f);
        }
    }
}

/// <summary>A rocket: spins while it wanders, turns to face its target on the spot, then flies.</summary>
public class BubbleSpirit_Rocket : BubbleSpirit
{
    /// <summary>
    /// Used both for turning towards a target and for the spin: at 5 the rocket wanders with 5 full
    /// turns a second.
    /// </summary>
    public float m_rotationSpeed;
    /// <summary>
    /// Lets the random speed be drawn once, on the first Tick, so that it stays the same
    /// afterwards.
    /// </summary>
    [NonSerialized] private bool m_started;

    public override void Tick(float dt)
    {
        if (!m_started)
        {
            m_started = true;
            m_rotationSpeed = Rand.Range(4f, 6f);
        }
        if (m_targetBubble != null)
        {
            if (DropInvalidTarget()) return;
            if (m_idleTimeBeforeFindGotoTarget > 0f)
            {
                m_idleTimeBeforeFindGotoTarget -= dt;
                // The spin goes on during the pause and stops as it runs out; aiming begins on the
                // following tick.
                if (m_idleTimeBeforeFindGotoTarget <= 0f) ClearWander();
            }
            else
            {
                var view = m_targetBubble.bubbleView;
                if (view != null)
                {
                    var to = view.transform.Position - m_transform.Position;
                    to.z = 0f;
                    // 0.01 is a squared length, so closer than 0.1 units the rocket no longer
                    // turns and just flies in.
                    if (to.sqrMagnitude >= 0.01f)
                    {
                        float current = Mathf.Repeat(m_transform.EulerAngles.z, 360f);
                        float wanted = to.magnitude <= 1e-5f ? 0f : Mathf.Repeat(MathF.Atan2(to.y, to.x) * Mathf.Rad2Deg, 360f);
                        float d = wanted - current;
                        // Brings the difference into one turn, and the next line picks the shorter
                        // way. From 350 to 10 degrees, -340 becomes 20; from 10 to 350, 340
                        // becomes -20.
                        float turn = Math.Clamp(d - 360f * MathF.Floor(d / 360f), 0f, 360f);
                        if (turn > 180f) turn -= 360f;
                        // Each tick covers a share of the remaining angle: speed 5 and 0.02 s give
                        // a tenth, so 9 of 90 degrees. Below 1 degree it is left alone.
                        if (MathF.Abs(turn) > 1f)
                            m_transform.EulerAngles = new Vector3(0f, 0f, current + turn * Mathf.Clamp01(m_rotationSpeed * dt));
                        // Judged by the angle before this tick's turn. Above 15 degrees the rocket
                        // stays on the spot; below that it flies while still correcting.
                        if (MathF.Abs(turn) > 15f) return;
                    }
                }
                if (FlyToTarget(dt)) return;
            }
        }
        if (m_isWander)
        {
            m_transform.EulerAngles = new Vector3(0f, 0f, m_transform.EulerAngles.z + 360f * m_rotationSpeed * dt);
            // The rocket takes no noise step, so it has to advance the clock behind WanderTime
            // itself.
            m_wander.m_wanderTime += dt;
        }
    }
}

/// <summary>A cuttlefish resting on a bubble; pooled by the factory.</summary>
public class CuttleFishView : Behaviour, IBubbleViewPart
{
    public Transform m_transform;
}

/// <summary>A lava drop thrown by a volcano.</summary>
public class VolcanoDropView : Behaviour
{
    /// <summary>
    /// The class has no movement of its own; whoever throws the drop moves it through this
    /// transform.
    /// </summary>
    public Transform m_transform;
}

/// <summary>A collectable attached to a bubble.</summary>
public class AttachedBubbleView : Behaviour, IBubbleViewPart
{
    public enum CollectableBubleType { None = 0, Christmas = 1 }

    public CollectableBubleType m_type;
    public SpriteRenderer m_renderer;
    /// <summary>
    /// May be missing, so check it before playing anything.
    /// </summary>
    public StateAnimator? m_animator;
    /// <summary>The cover hidden when the item is collected.</summary>
    public SpriteRenderer m_coverSprite;
}

/// <summary>A gem flying to the goal counter.</summary>
public class GemCollectEffect : Behaviour
{
    public Transform m_transform;
    public SpriteRenderer m_renderer;
    public ParticleSystem m_particleSystem;
    /// <summary>
    /// Optional, unlike the renderer and the particles, so a gem may come without a clip.
    /// </summary>
    public ClipPlayer? m_animation;
}

/// <summary>A star flying to the score bar.</summary>
public class StarCollectEffect : Behaviour
{
    public Transform m_transform;
    public SpriteRenderer m_renderer;
    public ParticleSystem m_particleOnReach;
    /// <summary>
    /// Optional as well; code that plays a state has to test for null first.
    /// </summary>
    public StateAnimator? m_animator;
}
