using Tavik.Engine;

// Its own namespace: the decorative clock would otherwise hide the engine's Clock from the game's code.
namespace Tavik.Widgets;

/// <summary>A decorative clock whose hands spin backwards from the time it was shown: each frame the time
/// shown goes back by 3000 times the scaled frame time. Hands that are absent are skipped.</summary>
public sealed class Clock : Behaviour
{
    public const float kBackwardSpeed = 3000f;

    public Transform? m_secondTransform;
    public Transform? m_minuteTransform;
    public Transform? m_hourTransform;
    public float m_secondRotationOffset;
    public float m_minuteRotationOffset;
    public float m_hourRotationOffset;
    private DateTime m_dateTime;

    public DateTime m_shownTime => m_dateTime;

    protected override void OnEnable() => SetTime(Engine.Clock.Now);

    public void SetTime(DateTime time)
    {
        m_dateTime = time;
        TurnHands();
    }

    protected override void Update()
    {
        // Held at the smallest date: the hands stop rather than the clock failing.
        double back = kBackwardSpeed * (double)Time.DeltaTime;
        m_dateTime = (m_dateTime - DateTime.MinValue).TotalSeconds > back ? m_dateTime.AddSeconds(-back) : DateTime.MinValue;
        TurnHands();
    }

    /// <summary>The hands' angles in degrees (hour, minute, second) for a time and the offsets.</summary>
    public static (float hour, float minute, float second) Angles(DateTime t, float hourOffset, float minuteOffset, float secondOffset)
    {
        float h = t.Hour, m = t.Minute, s = t.Second;
        float hour = 360f - (hourOffset + h % 12f * 30f + m / 60f * 30f - 90f);
        float minute = 360f - (minuteOffset + m * 6f + s / 60f * 6f - 90f);
        float second = 360f - (s * 6f + secondOffset - 90f);
        return (hour, minute, second);
    }

    private void TurnHands()
    {
        var (hour, minute, second) = Angles(m_dateTime, m_hourRotationOffset, m_minuteRotationOffset, m_secondRotationOffset);
        if (m_hourTransform != null) m_hourTransform.LocalRotation = Quaternion.Euler(0f, 0f, hour);
        if (m_minuteTransform != null) m_minuteTransform.LocalRotation = Quaternion.Euler(0f, 0f, minute);
        if (m_secondTransform != null) m_secondTransform.LocalRotation = Quaternion.Euler(0f, 0f, second);
    }
}

/// <summary>Keeps the clip player of its object running while the game's time is stopped (paused panels):
/// every playing clip is advanced by the unscaled frame time and the player sampled once.</summary>
public sealed class LegecyAnimationHelper : Behaviour
{
    private ClipPlayer? m_animation;

    protected override void Start() => m_animation = GetComponent<ClipPlayer>();

    protected override void Update()
    {
        if (m_animation == null || Time.TimeScale != 0f) return;
        bool advanced = false;
        foreach (var state in m_animation.States)
        {
            if (!state.Enabled) continue;
            state.Time += Time.UnscaledDeltaTime * state.Speed;
            advanced = true;
        }
        if (advanced) m_animation.Sample();
    }
}

/// <summary>Keeps the game's sprite sheets; they are made in code, so there is nothing to do at creation.</summary>
public sealed class GameSpriteAtlasManager : Behaviour
{
}

/// <summary>A level drawn small as a tile map; it can fade away when the screen moves on.</summary>
public sealed class LevelPreview : Behaviour
{
    public const float kFadeOutSeconds = 0.3f;

    public Tilemap? m_tileMap;
    public Grid? m_grid;

    /// <summary>Fades the tile map's colour out; without a tile map nothing changes.</summary>
    public void Fadeout()
    {
        if (m_tileMap != null) m_tileMap.DOFade(0f, kFadeOutSeconds);
    }

    /// <summary>The preview does not follow a scroll view.</summary>
    public void FocusScroller(ScrollRect scroller) { }
}
