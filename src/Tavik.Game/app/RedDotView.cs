using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>A notification mark on a feature icon: the icon enables it while it has something to offer. Every
/// enabled mark is registered with the running engine, and one switch (on while a rewarded video is ready)
/// decides whether their visible parts show.</summary>
public sealed class RedDotView : Behaviour
{
    /// <summary>The marks of one engine run.</summary>
    public sealed class Registry
    {
        public readonly List<RedDotView> dots = new();
        public RedDotView? currentAnimatingDot;
        public bool visible;
    }

    public const float kAttentionSeconds = 0.6f;

    public GameObject? m_viewGameObject;
    private Tween? m_attention;

    /// <summary>The marks of the running engine.</summary>
    public static Registry Marks => Runtime.Current.GetService(() => new Registry());

    /// <summary>Shows or hides every registered mark, and every mark enabled later.</summary>
    public static void SetVisible(bool visible)
    {
        var marks = Marks;
        marks.visible = visible;
        foreach (var dot in marks.dots) dot.ApplyVisible(visible);
    }

    private void ApplyVisible(bool visible)
    {
        if (m_viewGameObject != null && m_viewGameObject.ActiveSelf != visible) m_viewGameObject.SetActive(visible);
    }

    protected override void OnEnable()
    {
        var marks = Marks;
        marks.dots.Add(this);
        ApplyVisible(marks.visible);
    }

    protected override void OnDisable()
    {
        var marks = Runtime.TryCurrent?.TryGetService<Registry>();
        if (marks == null) return;
        marks.dots.Remove(this);
        if (ReferenceEquals(marks.currentAnimatingDot, this)) marks.currentAnimatingDot = null;
        // The kept clip goes with the mark: it is never killed on its own once complete.
        m_attention?.Kill(true);
        m_attention = null;
    }

    public bool IsPlaying => m_attention != null && m_attention.IsActive && !m_attention.IsComplete;

    /// <summary>Plays the attention clip; the mark holds the turn until <see cref="EndTurnIfPlayed"/> finds the
    /// clip over. One clip per mark, replayed on each turn, so an idle map makes nothing new turn after turn.</summary>
    public void PlayAnimation()
    {
        Marks.currentAnimatingDot = this;
        if (m_attention != null && m_attention.IsActive)
        {
            // As a new clip would: from its start, first advanced in the next frame's tween phase.
            m_attention.Replay();
            return;
        }
        var target = m_viewGameObject != null ? m_viewGameObject.Transform : Transform;
        m_attention = target.DOPunchScale(new Vector3(0.35f, 0.35f, 0f), kAttentionSeconds, 5, 0.6f).SetAutoKill(false);
    }

    /// <summary>Gives the turn back once the clip has played.</summary>
    public void EndTurnIfPlayed()
    {
        if (IsPlaying) return;
        var marks = Marks;
        if (ReferenceEquals(marks.currentAnimatingDot, this)) marks.currentAnimatingDot = null;
    }
}

/// <summary>Lets the registered marks take turns: every one to two seconds the next one plays its attention
/// clip, one at a time, in the order they were enabled.</summary>
public sealed class RedDotController : Singleton<RedDotController>
{
    [NonSerialized] public int m_index;
    private readonly WaitSeconds m_wait = new(0f);

    protected override void Start() => StartRoutine(LogicCo());

    /// <summary>The turns draw their waits from the engine's shared random, between a level's own draws, so
    /// the frames they draw on are kept as they were: the wait is drawn the second frame after a clip ends
    /// (the frame after the mark gives the turn back).</summary>
    private IEnumerator LogicCo()
    {
        yield return null;
        while (true)
        {
            var marks = RedDotView.Marks;
            while (marks.dots.Count == 0) yield return null;
            yield return m_wait.Set(Rand.Range(1f, 2f));
            if (marks.dots.Count == 0)
            {
                yield return null;
                continue;
            }
            int i = m_index % marks.dots.Count;
            m_index = i + 1;
            marks.dots[i].PlayAnimation();
            yield return null;
            // Each frame: the turn is looked at first, then the mark gives it back if its clip is over.
            while (marks.currentAnimatingDot is { } playing)
            {
                playing.EndTurnIfPlayed();
                yield return null;
            }
        }
    }
}
