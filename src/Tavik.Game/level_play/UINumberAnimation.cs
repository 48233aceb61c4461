using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>A label that counts from its last value to a new one over a fixed time, with thousands
/// separators.</summary>
public class UINumberAnimation : Behaviour
{
    public Label? m_label;
    public float m_changeDuration = 0.6f;
    [NonSerialized] public float m_targetValue;
    [NonSerialized] public float m_startValue;
    [NonSerialized] public float m_animationStarTime;

    protected override void Awake()
    {
        if (m_label == null) m_label = GetComponent<Label>();
    }

    protected override void Start()
    {
        m_targetValue = 0;
        m_startValue = 0;
        Show(0);
    }

    public void SetValue(int value, bool instant)
    {
        // A new value while counting carries on from the number on screen rather than jumping back.
        if (m_targetValue != m_startValue) m_startValue = Mathf.RoundToInt(CurrentValue);
        m_targetValue = value;
        m_animationStarTime = Time.time;
        if (instant || m_targetValue == m_startValue)
        {
            m_startValue = m_targetValue;
            Show(Mathf.RoundToInt(m_targetValue));
        }
    }

    public bool IsTargetValueReach() => m_startValue == m_targetValue;

    private float Progress => m_changeDuration > 0f ? Mathf.Clamp01((Time.time - m_animationStarTime) / m_changeDuration) : 1f;

    private float CurrentValue => m_startValue + (m_targetValue - m_startValue) * Progress;

    protected override void LateUpdate()
    {
        if (m_targetValue == m_startValue) return;
        float t = Progress;
        Show(Mathf.RoundToInt(CurrentValue));
        if (t >= 1f) m_startValue = m_targetValue;
    }

    private void Show(int value)
    {
        if (m_label != null) m_label.Text = value.ToString("N0", CultureInfo.InvariantCulture);
    }
}

/// <summary>The top bar's score number: follows the level's score, counting up to each new total.</summary>
public class UIScore : Behaviour
{
    public UINumberAnimation? m_animation;
    private Action<int>? m_onScoreChange;

    protected override void OnEnable()
    {
        if (m_animation == null) m_animation = GetComponent<UINumberAnimation>();
        // Through the animation, so the number it counts from is the one on screen.
        if (m_animation != null) m_animation.SetValue(0, true);
        m_onScoreChange ??= OnScoreChange;
        BubbleSystem.s_onScoreChangeEvent += m_onScoreChange;
    }

    protected override void OnDisable()
    {
        if (m_onScoreChange != null) BubbleSystem.s_onScoreChangeEvent -= m_onScoreChange;
    }

    public void OnScoreChange(int score)
    {
        if (m_animation != null) m_animation.SetValue(score, score == 0);
    }
}

/// <summary>The level label of the top bar: "Level 12", or "Stage 12" on a king level.</summary>
public class UI_TopBar_LevelView : Behaviour
{
    public Label? m_levelLabel;

    public void SetLevel(LevelName levelName)
    {
        if (m_levelLabel == null) return;
        // A level without a name is the editor's test play: it has no number to show.
        if (!levelName.IsValid)
        {
            m_levelLabel.Text = UiKit.Translate("LevelEditor", "Level editor");
            return;
        }
        string word = KingLevelSystem.IsKingLevel(levelName) ? LanguageManager2.Instance.GetTr("Stage") : LanguageManager2.Instance.GetTr("Level");
        m_levelLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", word, levelName.index + 1);
    }
}
