using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>A bubble that flips on screen: its picture shown at a scale, and its picture built again from its
/// state. The flipping controllers' view halves implement it.</summary>
public interface IBubbleFlipLook
{
    void SetScale(OnBoardBubble bubble, float scale);

    void Show(OnBoardBubble bubble);
}

/// <summary>The modified bubbles: between shots every one in view flips between its adding and its taking
/// sign, shrinking to half size and growing back; the new sign shows from the smallest moment.</summary>
[BoardElement(70)]
public class ModifiedBubbleController : BubbleController, BubbleSystem.IChangeState
{
    public const float kFlipDuration = 0.3f;
    public const float kSmallestScale = 0.5f;

    /// <summary>Set by the view half.</summary>
    public IBubbleFlipLook? m_look;

    public bool ChangeBubbleState(int stage, int topRow)
    {
        if (stage != 0) return false;
        var board = m_bubbleSystem.m_board;
        if (board == null) return false;
        var kind = board.GetKind(BubblePrefab.Type.Modified);
        if (kind.Count == 0) return false;
        var bubbles = ListPool<OnBoardBubble>.Get();
        for (var node = kind.First; node != null; node = node.Next)
            if (node.Value.pos.y <= topRow) bubbles.Add(node.Value);
        m_bubbleSystem.StartRoutine(SwitchStateCoroutine(bubbles));
        return true;
    }

    /// <summary>The scale of the flip at progress <paramref name="p"/> (0 to 1).</summary>
    public static float FlipScale(float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        return p < 0.5f
            ? Mathf.Lerp(1f, kSmallestScale, Math.Clamp(2f * p, 0f, 1f))
            : Mathf.Lerp(kSmallestScale, 1f, Math.Clamp(2f * (p - 0.5f), 0f, 1f));
    }

    /// <summary>Owns <paramref name="bubbles"/> and gives it back to the pool at its end.</summary>
    public IEnumerator SwitchStateCoroutine(List<OnBoardBubble> bubbles)
    {
        m_runningCount++;
        try
        {
            float elapsed = 0f;
            bool stateChanged = false, constructed = false;
            yield return null;
            while (true)
            {
                elapsed += Time.DeltaTime;
                float p = Math.Clamp(elapsed / kFlipDuration, 0f, 1f);
                float s = FlipScale(p);
                foreach (var bubble in bubbles)
                {
                    if (bubble.isMarkedTobeRemoved) continue;
                    m_look?.SetScale(bubble, s);
                    if (!stateChanged) bubble.def.modifiedAddState = !bubble.def.modifiedAddState;
                    if (!constructed && p >= 0.5f) m_look?.Show(bubble);
                }
                stateChanged = true;
                if (p >= 0.5f) constructed = true;
                if (p >= 1f) break;
                yield return null;
            }
        }
        finally
        {
            // Also when a reset stops the routine, so the controller never stays busy.
            m_runningCount--;
            foreach (var bubble in bubbles)
                if (!bubble.isMarkedTobeRemoved) m_look?.SetScale(bubble, 1f);
            ListPool<OnBoardBubble>.Release(bubbles);
        }
    }
}
