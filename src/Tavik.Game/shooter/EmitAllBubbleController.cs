using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>What the end-of-level emission needs of the level and the board: the turret, whether shots are
/// unlimited, the solve engine's combo and root, the drop of the whole board and the emission score. The
/// level controller hands it over when it starts the show.</summary>
public interface IEmitAllBubbleBoard
{
    BubbleTurret? Turret { get; }
    /// <summary>The level played: from the seventh on a tap may skip the show.</summary>
    LevelName Level { get; }
    bool InfinityAmmo { get; }
    int Combo { get; }
    Transform? RootTransform { get; }
    void StartDropBubble(List<OnBoardBubble> bubbles, int combo);
    /// <summary>Drops are still being started.</summary>
    bool IsInDropStart { get; }
    /// <summary>Dropped bubbles are still falling.</summary>
    bool HasBubbleDroping { get; }
    /// <summary>500 points with a popup at the position.</summary>
    void AddEmitScore(Vector3 worldPosition);
    /// <summary>500 points per bubble, without popups.</summary>
    void AddEmitScore(int count);
}

/// <summary>After a win, the shots the player did not use become points in a short show: the board drops,
/// then the remaining shots fly out of the turret one every 0.1 s to random spots over the board and burst
/// for 500 points each. From the seventh level on a tap skips the show and adds the rest at once.</summary>
public class EmitAllBubbleController : Behaviour, IPointerClickHandler
{
    public const float kEmitInterval = 0.1f;
    public const int kSkippableFromLevel = 7;
    /// <summary>Longest wait for the turret to settle or for falling bubbles to land; the win goes on after it.</summary>
    public const float kMaxWait = 6f;

    public class EmitBubbleData
    {
        public BubbleView bubbleView;
        public Vector3 targetPos;
        public Vector3 startPos;
        public float startTime;
        public float duration;
        public readonly LinkedListNode<EmitBubbleData> node;

        public EmitBubbleData() => node = new LinkedListNode<EmitBubbleData>(this);
    }

    [NonSerialized] public IBoardLevel? m_level;
    [NonSerialized] public IEmitAllBubbleBoard? m_boardSide;
    [NonSerialized] public bool m_isClicked;
    public bool m_isEmitting { get; private set; }
    public Transform? m_tapToSkipLabelTransform;
    public AnimationCurve m_bubbleMoveCurve = new(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f));
    [NonSerialized] public readonly LinkedList<EmitBubbleData> m_emitingBubbles = new();
    /// <summary>Whether taps reach the controller (skipping is offered).</summary>
    [NonSerialized] public bool m_pointerEnabled;

    /// <summary>Starts the show for the level with its board side.</summary>
    public void StartEmitAllBubble(IBoardLevel level, IEmitAllBubbleBoard boardSide)
    {
        m_level = level;
        m_boardSide = boardSide;
        gameObject.SetActive(true);
        if (m_tapToSkipLabelTransform != null) m_tapToSkipLabelTransform.gameObject.SetActive(false);
        StartRoutine(EmitCo());
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (m_pointerEnabled) m_isClicked = true;
    }

    private IBoardLevel? Level => BoardLevel.Live(m_level);

    public static bool CanSkip(LevelName level) => !level.IsValid || level.index + 1 >= kSkippableFromLevel;

    /// <summary>The area the bubbles fly to: the board's bounds, 1 in from the sides and the top, and the lower
    /// third left out.</summary>
    public Bounds GetMoveTargetBounds()
    {
        var stage = Level?.Stage;
        var b = stage != null ? stage.BoardWorldBounds : new Bounds(Vector3.zero, new Vector3(11f, 12f, 0f));
        float left = b.min.x + 1f, right = b.max.x - 1f, top = b.max.y - 1f, bottom = b.min.y + b.size.y / 3f;
        return new Bounds(new Vector3((left + right) * 0.5f, (bottom + top) * 0.5f, b.center.z), new Vector3(right - left, top - bottom, 0f));
    }

    public void GetAllBubbles(List<OnBoardBubble> list)
    {
        var board = Level?.Board;
        if (board == null) return;
        foreach (var b in board.m_bubbles)
            if (!b.isMarkedTobeRemoved) list.Add(b);
    }

    private IEnumerator EmitCo()
    {
        m_isEmitting = true;
        var side = m_boardSide!;
        var turret = side.Turret;
        var boardList = ListPool<OnBoardBubble>.Get();
        var turretList = ListPool<BubbleView>.Get();
        try
        {
            m_pointerEnabled = CanSkip(side.Level);
            if (m_pointerEnabled && m_tapToSkipLabelTransform != null && turret != null)
            {
                var tb = turret.GetBoundsInWorld();
                var p = m_tapToSkipLabelTransform.Position;
                m_tapToSkipLabelTransform.Position = new Vector3(p.x, tb.min.y - 0.7f * tb.size.y, p.z);
                m_tapToSkipLabelTransform.gameObject.SetActive(true);
                m_tapToSkipLabelTransform.LocalScale = Vector3.one;
                m_tapToSkipLabelTransform.DOPunchScale(Vector3.one * 0.2f, 0.25f, 10, 1f);
            }
            m_isClicked = false;
            bool dropped = false, dropFinished = false;
            float lastEmit = 0f;
            var queue = turret != null ? turret.m_shootBubbleQueue : null;
            var emitPoint = turret != null ? turret.GetSlotPosition(0) : Vector3.zero;
            var area = GetMoveTargetBounds();

            float waitStart = Time.time;
            while (turret != null && turret.IsBusy && Time.time - waitStart < kMaxWait) yield return null;
            if (turret != null) turret.DetachAllSlots(turretList);
            waitStart = Time.time;

            while (true)
            {
                if (!dropped)
                {
                    dropped = true;
                    GetAllBubbles(boardList);
                    if (boardList.Count > 0) side.StartDropBubble(boardList, side.Combo);
                }
                if (side.IsInDropStart) { yield return null; continue; }
                if (m_isClicked) break;
                if (!dropFinished)
                {
                    if (side.HasBubbleDroping && Time.time - waitStart < kMaxWait) { yield return null; continue; }
                    dropFinished = true;
                }
                if (Time.time - lastEmit < kEmitInterval) { yield return null; continue; }
                lastEmit = Time.time;
                if (turretList.Count > 0)
                {
                    var view = turretList[^1];
                    turretList.RemoveAt(turretList.Count - 1);
                    if (view != null) EmitBubble(view, area);
                }
                else if (side.InfinityAmmo || queue == null)
                {
                    break;
                }
                else if (queue.GetPlayerBubbleCount() > 0)
                {
                    var def = queue.NextPlayerBubble(false);
                    var factory = BubbleFactory.Instance;
                    var view = def != null && factory != null ? factory.CreateBubbleViewFromPool(def, (side.RootTransform != null ? side.RootTransform : transform), true) : null;
                    if (view != null)
                    {
                        view.transform.Position = emitPoint;
                        EmitBubble(view, area);
                    }
                    else if (def != null) side.AddEmitScore(1);
                    if (queue.GetPlayerBubbleCount() <= 0) break;
                }
                else break;
                yield return null;
            }

            // The end: every flight lands, every bubble left scores, nothing waits for ever.
            if (!m_isClicked)
            {
                while (m_emitingBubbles.Count > 0 && !m_isClicked) yield return null;
            }
            foreach (var view in turretList)
            {
                side.AddEmitScore(1);
                Recycle(view);
            }
            turretList.Clear();
            DestroyAllEmitingBubble();
            if (queue != null)
            {
                int n = queue.GetPlayerBubbleCount();
                if (n > 0)
                {
                    side.AddEmitScore(n);
                    queue.DecreasePlayerBubble(n, true);
                }
            }
            waitStart = Time.time;
            while ((side.HasBubbleDroping || side.IsInDropStart) && Time.time - waitStart < kMaxWait) yield return null;
            if (side.HasBubbleDroping || side.IsInDropStart) Log.Warning("EmitAllBubble: dropped bubbles still falling after {0} s; the win goes on", kMaxWait);
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(boardList);
            ListPool<BubbleView>.Release(turretList);
            m_pointerEnabled = false;
            m_isEmitting = false;
        }
        gameObject.SetActive(false);
    }

    /// <summary>One flight to a random point of the area, 0.5 to 0.8 s by distance, give or take a fifth.</summary>
    public void EmitBubble(BubbleView view, Bounds area)
    {
        var target = new Vector3(Rand.Range(area.min.x, area.max.x), Rand.Range(area.min.y, area.max.y), 0f);
        var start = view.transform.Position;
        float dmin = MathF.Abs(start.y - area.min.y);
        float dmax = (new Vector3(area.max.x, area.max.y, start.z) - start).magnitude;
        float d = (target - start).magnitude;
        float k = dmax - dmin > 1e-5f ? Math.Clamp((d - dmin) / (dmax - dmin), 0f, 1f) : 0f;
        var data = new EmitBubbleData
        {
            bubbleView = view,
            targetPos = target,
            startPos = start,
            startTime = Time.time,
            duration = (0.5f + 0.3f * k) * Rand.Range(0.8f, 1.2f),
        };
        m_emitingBubbles.AddLast(data.node);
        // A light tick, not the shot: dozens of full shot sounds in a few seconds would bury the win.
        if (m_ticks.TryStart(Time.UnscaledTime)) Sounds.Play(GameSounds.kWinShotTick);
    }

    [NonSerialized] public readonly SoundThrottle m_ticks = new(kTickGap, kTicksAtOnce, kTickLength);
    /// <summary>The ticks of the spare shots: at most one every 80 ms, never more than three sounding together.</summary>
    public const float kTickGap = 0.08f;
    public const int kTicksAtOnce = 3;
    /// <summary>How long a tick is taken to sound when counting those at once.</summary>
    public const float kTickLength = 0.25f;

    protected override void Update() => TickEmitingBubble();

    public void TickEmitingBubble()
    {
        var node = m_emitingBubbles.First;
        while (node != null)
        {
            var next = node.Next;
            MoveEmitBubble(node.Value);
            node = next;
        }
    }

    /// <summary>Moves a flight along the curve; it lands when its time is up, whatever the curve says then.</summary>
    public void MoveEmitBubble(EmitBubbleData data)
    {
        float t = data.duration > 0f ? Math.Clamp((Time.time - data.startTime) / data.duration, 0f, 1f) : 1f;
        float p = Math.Clamp(m_bubbleMoveCurve.Evaluate(t), 0f, 1f);
        if (t >= 1f) p = 1f;
        var view = data.bubbleView;
        if (view != null)
        {
            var pos = data.startPos + (data.targetPos - data.startPos) * p;
            view.transform.Position = new Vector3(pos.x, pos.y, 0f);
        }
        if (p < 1f) return;
        m_emitingBubbles.Remove(data.node);
        byte color = view != null && view.m_def != null ? view.m_def.color : (byte)0;
        var at = new Vector3(data.targetPos.x, data.targetPos.y, 0f);
        Recycle(view);
        if (color != 0)
        {
            var level = Level;
            var effects = level != null ? EffectManager.Of(level.BubbleSystem) : null;
            if (effects != null) effects.PlayColorMatchWorld(at, color, false);
        }
        m_boardSide?.AddEmitScore(at);
    }

    /// <summary>Ends every flight at once, each scoring 500 without a popup.</summary>
    public void DestroyAllEmitingBubble()
    {
        while (m_emitingBubbles.First != null)
        {
            var data = m_emitingBubbles.First.Value;
            m_emitingBubbles.RemoveFirst();
            Recycle(data.bubbleView);
            m_boardSide?.AddEmitScore(1);
        }
    }

    private static void Recycle(BubbleView? view)
    {
        if (view == null) return;
        var factory = BubbleFactory.Instance;
        if (factory != null) factory.RecycleBubble(view);
        else Destroy(view.gameObject);
    }
}

/// <summary>Lets a sound start no more often than a gap allows and with no more than a few sounding at once.</summary>
public sealed class SoundThrottle
{
    private readonly float m_gap, m_length;
    private readonly int m_atOnce;
    private readonly Queue<float> m_started = new();

    public SoundThrottle(float gap, int atOnce, float length)
    {
        m_gap = gap;
        m_atOnce = Math.Max(1, atOnce);
        m_length = length;
    }

    /// <summary>Whether the sound may start at <paramref name="now"/> (seconds): not too soon after the last
    /// one, not too many still sounding. A yes counts as started.</summary>
    public bool TryStart(float now)
    {
        // A clock that went back (a new run) starts the count afresh.
        if (now < m_last) m_started.Clear();
        while (m_started.Count > 0 && now - m_started.Peek() >= m_length) m_started.Dequeue();
        if (m_started.Count > 0 && now - m_last < m_gap) return false;
        if (m_started.Count >= m_atOnce) return false;
        m_started.Enqueue(now);
        m_last = now;
        return true;
    }

    private float m_last = float.NegativeInfinity;
}
