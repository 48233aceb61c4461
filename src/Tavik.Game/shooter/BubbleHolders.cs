using Tavik.Engine;

namespace Tavik;

/// <summary>Handle of a bubble's collider.</summary>
public class BubbleColliderHolder : IBubbleViewPart
{
    public BubblePattern.Type type;
    public BubbleCollider bubbleCollider;

    public void SetActive(bool active)
    {
        if (bubbleCollider != null) bubbleCollider.gameObject.SetActive(active);
    }
}

/// <summary>One pooled extra sprite drawn on a bubble (blocker lid, wing, ink blot).</summary>
public class BubbleSpriteRendererHolder : IBubbleViewPart
{
    public Transform transform;
    public SpriteRenderer spriteRenderer;
}

/// <summary>Handle of a timbo cover view.</summary>
public class TimboViewHolder : IBubbleViewPart
{
    public TimboView? m_timboView;
}

/// <summary>An authored marker on blocker covers; nothing reads it.</summary>
public class BubbleBlocker : Behaviour
{
    public SpriteRenderer m_renderer;
}
