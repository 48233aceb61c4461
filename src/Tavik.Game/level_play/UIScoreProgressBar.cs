using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>One star marker of the score bar.</summary>
public class UITopProgressBarStar : Behaviour
{
    public Image? m_starImage;
}

/// <summary>The score bar of the top bar: fills with the level's score, with a star marker at each of the
/// level's star scores. The bar ends 30 % beyond the last star score, so it keeps filling after three stars.</summary>
public class UIScoreProgressBar : Behaviour, IBoardStarBar
{
    public UITopProgressBarStar?[] m_stars = Array.Empty<UITopProgressBarStar?>();
    public Sprite? m_starOnSprite;
    public Sprite? m_starOffSprite;
    public Image? m_fillImage;
    public readonly List<int> m_scoreMilestones = new();
    [NonSerialized] public float m_nextPercentage;
    [NonSerialized] public float m_curPercentage;

    private Action<int>? m_onScoreChange;
    private readonly Vector3[] m_corners = new Vector3[4];

    protected override void OnEnable()
    {
        m_onScoreChange ??= OnScoreChange;
        BubbleSystem.s_onScoreChangeEvent += m_onScoreChange;
    }

    protected override void OnDisable()
    {
        if (m_onScoreChange != null) BubbleSystem.s_onScoreChangeEvent -= m_onScoreChange;
    }

    protected override void Start() => ClearFill();

    /// <summary>The level's star scores; the bar's end point is the last one × 1.3.</summary>
    public void SetScoreMilestone(int[]? scores)
    {
        m_scoreMilestones.Clear();
        if (scores == null || scores.Length == 0)
        {
            Log.Error("UIScoreProgressBar: the level has no star scores");
            return;
        }
        m_scoreMilestones.AddRange(scores);
        m_scoreMilestones.Add(Mathf.RoundToInt(scores[^1] * 1.3f));
        float end = EndPoint;
        int count = Math.Min(m_stars.Length, scores.Length);
        Span<float> xs = stackalloc float[count];
        for (int i = 0; i < count; i++) xs[i] = end > 0f ? Mathf.Clamp01(scores[i] / end) : 0f;
        SpreadMarkers(xs);
        for (int i = 0; i < count; i++)
        {
            var star = m_stars[i];
            if (star == null || star.Transform is not RectTransform rt) continue;
            rt.AnchorMin = new Vector2(xs[i], rt.AnchorMin.y);
            rt.AnchorMax = new Vector2(xs[i], rt.AnchorMax.y);
            rt.AnchoredPosition = new Vector2(0f, rt.AnchoredPosition.y);
        }
    }

    /// <summary>Star scores can lie a few points apart; their markers are kept a star's width apart
    /// along the track (pushed right, then back from the end) so that none hides another.</summary>
    private void SpreadMarkers(Span<float> xs)
    {
        if (xs.Length < 2 || m_stars[0] is not { } first || first.Transform is not RectTransform rt) return;
        float track = rt.Parent is RectTransform parent ? parent.Rect.width : 0f;
        if (track <= 0f) return;
        float gap = Mathf.Min(rt.SizeDelta.x / track, 1f / xs.Length);
        for (int i = 1; i < xs.Length; i++) xs[i] = Mathf.Max(xs[i], xs[i - 1] + gap);
        xs[^1] = Mathf.Min(xs[^1], 1f);
        for (int i = xs.Length - 2; i >= 0; i--) xs[i] = Mathf.Min(xs[i], xs[i + 1] - gap);
    }

    private float EndPoint => m_scoreMilestones.Count > 0 ? m_scoreMilestones[^1] : 0f;

    public void OnScoreChange(int score)
    {
        if (score == 0) return;
        float end = EndPoint;
        if (end <= 0f)
        {
            Log.Warning("UIScoreProgressBar: score {0} before the star scores were set", score);
            return;
        }
        m_nextPercentage = Mathf.Clamp01(score / end);
    }

    /// <summary>World position of a star marker (where the awarded star flies to).</summary>
    public Vector3 GetStarPosition(int index)
    {
        if (index < 0 || index >= m_stars.Length || m_stars[index] == null) return Transform.Position;
        var star = m_stars[index]!;
        return star.m_starImage != null ? star.m_starImage.Transform.Position : star.Transform.Position;
    }

    /// <summary>Lights a star: it starts as wide as the star that flew in and settles to its own size.</summary>
    public void LightenStar(int starIndex, float inStarWidth)
    {
        if (starIndex < 0 || starIndex >= m_stars.Length || m_stars[starIndex] == null) return;
        StartRoutine(LightenStarCo(m_stars[starIndex]!, inStarWidth));
    }

    private IEnumerator LightenStarCo(UITopProgressBarStar star, float inStarWidth)
    {
        var image = star.m_starImage;
        if (image == null) yield break;
        image.RectTransform.GetWorldCorners(m_corners);
        float width = (m_corners[3] - m_corners[0]).magnitude;
        var scale = image.Transform.LocalScale;
        if (width > 1e-6f && inStarWidth > 0f)
        {
            float k = inStarWidth / width;
            image.Transform.LocalScale = new Vector3(scale.x * k, scale.y * k, scale.z);
        }
        image.Transform.DOScale(1f, 0.25f);
        image.Sprite = m_starOnSprite;
        yield return null;
    }

    protected override void LateUpdate()
    {
        if (m_curPercentage == m_nextPercentage) return;
        m_curPercentage += (m_nextPercentage - m_curPercentage) * Mathf.Clamp01(2f * Time.DeltaTime);
        if (Mathf.Abs(m_nextPercentage - m_curPercentage) < 1e-4f) m_curPercentage = m_nextPercentage;
        if (m_fillImage != null) m_fillImage.FillAmount = m_curPercentage;
    }

    public void ResetState()
    {
        ClearFill();
        m_scoreMilestones.Clear();
        foreach (var star in m_stars)
        {
            if (star == null || star.m_starImage == null) continue;
            star.m_starImage.Sprite = m_starOffSprite;
            star.m_starImage.Transform.LocalScale = Vector3.one;
        }
    }

    private void ClearFill()
    {
        m_nextPercentage = 0f;
        m_curPercentage = 0f;
        if (m_fillImage != null) m_fillImage.FillAmount = 0f;
    }
}

/// <summary>Keeps a glint on the moving end of a filled bar, shown only away from both ends.</summary>
public class UIProgressBarFillFollower : Behaviour
{
    public Image? m_fillImage;
    public Image? m_followImage;

    protected override void LateUpdate()
    {
        if (m_fillImage == null || m_followImage == null) return;
        float fill = m_fillImage.FillAmount;
        var rt = m_followImage.RectTransform;
        var anchor = new Vector2(fill, 0.5f);
        if (rt.AnchorMin != anchor || rt.AnchorMax != anchor)
        {
            rt.AnchorMin = anchor;
            rt.AnchorMax = anchor;
        }
        bool show = fill >= 0.03f && fill <= 0.95f;
        if (m_followImage.Enabled != show) m_followImage.Enabled = show;
    }
}
