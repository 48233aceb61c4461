using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The chameleons: after every shot each chameleon in view takes another colour of the board. The
/// model changes at once; the view shrinks, shows the new colour and grows back, and the shot waits for it.</summary>
[BoardElement(50)]
public class ColorBubbleController : BubbleController
{
    /// <summary>Length of the shrink and of the grow, each.</summary>
    public const float kPhaseDuration = 0.15f;
    public const float kShrunkScale = 0.6f;

    /// <summary>Times the stage handed the controller its chameleons.</summary>
    public int m_changeCount;
    /// <summary>Set by the view half.</summary>
    public IBubbleFlipLook? m_look;

    // One colour to leave out of the draw: the chameleon's own.
    private readonly byte[] m_ignore = new byte[1];

    /// <summary>Takes over the pooled list.</summary>
    public void ChangeColorState(List<OnBoardBubble> bubbles)
    {
        m_changeCount++;
        m_bubbleSystem.RunRoutine(ChangeColorCoroutine(bubbles));
    }

    private IEnumerator ChangeColorCoroutine(List<OnBoardBubble> bubbles)
    {
        m_runningCount++;
        bool finished = false;
        try
        {
            foreach (var bubble in bubbles)
            {
                if (bubble.isMarkedTobeRemoved) continue;
                bubble.def.color = NextColor(bubble.def.color);
                bubble.NoteColorChanged();
            }

            yield return ScalePhase(bubbles, 1f, kShrunkScale);
            foreach (var bubble in bubbles)
                if (!bubble.isMarkedTobeRemoved) m_look?.Show(bubble);
            yield return null;
            yield return ScalePhase(bubbles, kShrunkScale, 1f);
            finished = true;
        }
        finally
        {
            // Cut short, the views must not stay small.
            if (!finished) SetScale(bubbles, 1f);
            ListPool<OnBoardBubble>.Release(bubbles);
            m_runningCount--;
        }
    }

    /// <summary>A colour present on the board other than <paramref name="own"/>, drawn from the turret's
    /// queue; without a turret, the first other colour of the board.</summary>
    private byte NextColor(byte own)
    {
        var turret = BoardLevel.Live(m_bubbleSystem.m_level)?.Turret;
        m_ignore[0] = own;
        var drawn = turret?.NextOtherColor(true, false, m_ignore);
        if (drawn != null) return drawn.Value;
        var manager = m_bubbleSystem.m_boardManager;
        if (manager != null)
            foreach (var color in manager.m_onBoardColors)
                if (color != own) return color;
        return own;
    }

    /// <summary>Scales the views linearly over <see cref="kPhaseDuration"/> of frame time; the first frame
    /// shows the start scale and the last the end scale.</summary>
    private IEnumerator ScalePhase(List<OnBoardBubble> bubbles, float from, float to)
    {
        float elapsed = 0f;
        while (true)
        {
            float t = Mathf.Clamp01(elapsed / kPhaseDuration);
            SetScale(bubbles, from + (to - from) * t);
            if (t >= 1f) yield break;
            elapsed += Time.DeltaTime;
            yield return null;
        }
    }

    private void SetScale(List<OnBoardBubble> bubbles, float scale)
    {
        var look = m_look;
        if (look == null) return;
        foreach (var bubble in bubbles)
            if (!bubble.isMarkedTobeRemoved) look.SetScale(bubble, scale);
    }
}
