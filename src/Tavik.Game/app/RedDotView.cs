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
        m_attention?.Kill(true);
    }

    public bool IsPlaying => m_attention != null && m_attention.IsActive && !m_attention.IsComplete;

    public void PlayAnimation()
    {
        Marks.currentAnimatingDot = this;
        StartRoutine(PlayAnimationCo());
    }

    private IEnumerator PlayAnimationCo()
    {
        var target = m_viewGameObject != null ? m_viewGameObject.Transform : Transform;
        m_attention?.Kill(true);
        m_attention = target.DOPunchScale(new Vector3(0.35f, 0.35f, 0f), kAttentionSeconds, 5, 0.6f);
        yield return null;
        while (IsPlaying) yield return null;
        var marks = Marks;
        if (ReferenceEquals(marks.currentAnimatingDot, this)) marks.currentAnimatingDot = null;
    }
}

/// <summary>Lets the registered marks take turns: every one to two seconds the next one plays its attention
/// clip, one at a time, in the order they were enabled.</summary>
public sealed class RedDotController : Singleton<RedDotController>
{
    [NonSerialized] public int m_index;

    protected override void Start() => StartRoutine(LogicCo());

    private IEnumerator LogicCo()
    {
        yield return null;
        while (true)
        {
            var marks = RedDotView.Marks;
            while (marks.dots.Count == 0) yield return null;
            yield return new WaitSeconds(Rand.Range(1f, 2f));
            if (marks.dots.Count == 0)
            {
                yield return null;
                continue;
            }
            int i = m_index % marks.dots.Count;
            m_index = i + 1;
            marks.dots[i].PlayAnimation();
            while (marks.currentAnimatingDot != null) yield return null;
        }
    }
}
